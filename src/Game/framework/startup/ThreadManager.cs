using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Config;
using Engine;
using Engine.Logging;
using Engine.Net;
using Engine.Threading;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Game.Framework.Startup;

/// <summary>
/// The application's one worker thread: downloads, size queries, the configuration read and unpacking, one
/// request at a time in the order queued. Each request's results go to the handler it was queued with.
/// Download progress and completion arrive on the transfer's thread, a configuration read on the main thread;
/// a handler called off the main thread may only store plain values.
/// </summary>
public class ThreadManager : Manager
{
    private sealed record Queued(WorkerRequest Request, Action<NotiData>? Handler, TaskCompletionSource Ran);

    private readonly object m_lockObject = new();
    private readonly Queue<Queued> events = new();
    private readonly Stopwatch sw = new();
    private readonly CancellationTokenSource _stop = new();
    private Thread? thread;
    private EngineContext? _context;
    private bool _started, _stopping;
    private string currDownFile = "";
    private int currDownCount;
    private HttpDownload? downLoadClient;
    private NotiData? updateSpeedData;
    private volatile HttpDownloadItem? _item;

    /// <summary>The item of the last zip download.</summary>
    public HttpDownloadItem? m_item => _item;

    /// <summary>The file and list index of the current download.</summary>
    public string CurrentDownloadFile => Volatile.Read(ref currDownFile);
    public int CurrentDownloadIndex => Volatile.Read(ref currDownCount);

    /// <summary>Sizes of ftp:// addresses.</summary>
    public IFtpSizeQuery FtpSizeQuery { get; set; } = new UnsupportedFtpSizeQuery();

    /// <summary>Requests queued and not yet taken.</summary>
    public int Pending
    {
        get { lock (m_lockObject) return events.Count; }
    }

    protected override void OnCreate()
    {
        _context = EngineContext.Current;
        thread = new Thread(Run) { IsBackground = true, Name = ManagerName.Thread };
    }

    protected override void Start()
    {
        lock (m_lockObject)
        {
            if (_stopping || _started) return;
            _started = true;
        }
        thread!.Start();
    }

    /// <summary>
    /// Queues a request; its results go to <paramref name="handler"/>. The task ends once the worker has run the
    /// request (for a download: started the transfer), or when the request is dropped.
    /// </summary>
    public Task AddEvent(WorkerRequest request, Action<NotiData>? handler)
    {
        ArgumentNullException.ThrowIfNull(request);
        var queued = new Queued(request, handler, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (m_lockObject)
        {
            if (_stopping)
            {
                queued.Ran.TrySetCanceled();
                return queued.Ran.Task;
            }
            events.Enqueue(queued);
            Monitor.Pulse(m_lockObject);
        }
        return queued.Ran.Task;
    }

    /// <summary>Cancels the current file download, if any; it reports nothing more.</summary>
    public void DisposeDownLoadClient()
    {
        var client = Interlocked.Exchange(ref downLoadClient, null);
        if (client == null) return;
        client.Cancel();
        client.Dispose();
    }

    /// <summary>Server certificates are accepted only when the platform reports no policy error.</summary>
    public bool MyRemoteCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None;

    protected override void OnDestroy()
    {
        DisposeDownLoadClient();
        Queued[] dropped;
        lock (m_lockObject)
        {
            _stopping = true;
            dropped = events.ToArray();
            events.Clear();
            Monitor.PulseAll(m_lockObject);
        }
        _stop.Cancel();
        _item?.Cancel();
        foreach (var q in dropped) q.Ran.TrySetCanceled();
        if (_started) thread!.Join();
    }

    private void Run()
    {
        _context!.MakeCurrent();
        while (true)
        {
            Queued item;
            lock (m_lockObject)
            {
                while (events.Count == 0 && !_stopping) Monitor.Wait(m_lockObject);
                if (_stopping) return;
                item = events.Dequeue();
            }
            try { Execute(item.Request, item.Handler); }
            catch (Exception e)
            {
                Log.Error($"{ManagerName.Thread} {item.Request.kind}: {e.Message}");
            }
            finally { item.Ran.TrySetResult(); }
        }
    }

    private void Execute(WorkerRequest request, Action<NotiData>? handler)
    {
        switch (request.kind)
        {
            case WorkerRequest.UpdateExtract:
                Deliver(handler, new NotiData(WorkerRequest.UpdateDownload, null));
                break;
            case WorkerRequest.UpdateDownload:
                OnDownloadFile(request.url, request.filePath, request.index, handler);
                break;
            case WorkerRequest.UpdateFileSize:
                OnGetFileSize(request.url, request.filePath, handler);
                break;
            case WorkerRequest.ReadConfigBin:
                OnReadConfigBin(request.url, handler);
                break;
            case WorkerRequest.UnZip:
                OnUnZip(request);
                break;
            case WorkerRequest.DownZip:
                OnDownLoadZip(request.url);
                break;
            default:
                Log.Warning($"{ManagerName.Thread}: request of unknown kind '{request.kind}' dropped");
                break;
        }
    }

    private static void Deliver(Action<NotiData>? handler, NotiData data)
    {
        if (handler == null) return;
        try { handler(data); }
        catch (Exception e) { Log.Error($"{ManagerName.Thread} handler of {data.name}: {e.Message}"); }
    }

    /// <summary>Starts the transfer and returns; progress and completion arrive on the transfer's thread.</summary>
    private void OnDownloadFile(string url, string file, int index, Action<NotiData>? handler)
    {
        Volatile.Write(ref currDownFile, file);
        Volatile.Write(ref currDownCount, index);
        DisposeDownLoadClient();
        var client = new HttpDownload(MyRemoteCertificateValidationCallback);
        Volatile.Write(ref downLoadClient, client);
        sw.Start();
        client.Progress += p => OnProgress(client, p, handler);
        client.ToFileAsync(url, file).ContinueWith(t =>
        {
            if (t.Exception != null) Log.Error($"{ManagerName.Thread} {WorkerRequest.UpdateDownload} {url}: {t.Exception.GetBaseException().Message}");
            else OnDownloadEnded(client, t.Result, file, index, handler);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnProgress(HttpDownload client, DownloadProgress p, Action<NotiData>? handler)
    {
        if (client.IsCancelled) return;
        var data = updateSpeedData ??= new NotiData(NotiData.UpdateDownloadSpeed, "");
        data.sizeKB = p.BytesReceived / 1024f;
        data.speedKBps = data.sizeKB / Math.Max(0.005f, (float)sw.Elapsed.TotalSeconds);
        Deliver(handler, data);
    }

    private void OnDownloadEnded(HttpDownload client, DownloadResult result, string file, int index, Action<NotiData>? handler)
    {
        if (client.IsCancelled || result.Outcome == DownloadOutcome.Cancelled) return;
        if (result.Outcome == DownloadOutcome.Failed)
        {
            Log.Error($"{ManagerName.Thread} {WorkerRequest.UpdateDownload}: {result.Error}");
            return;
        }
        // A transfer whose length was not announced never counts as complete.
        if (result.ExpectedBytes < 0 || result.Bytes != result.ExpectedBytes) return;
        sw.Reset();
        Deliver(handler, new NotiData(WorkerRequest.UpdateDownload, file) { index = index });
    }

    private void OnGetFileSize(string url, string file, Action<NotiData>? handler)
    {
        float total = 0, second = 0;
        var addresses = url.Split('|');
        for (int i = 0; i < addresses.Length; i++)
        {
            var address = addresses[i];
            var lower = address.ToLowerInvariant();
            if (lower.StartsWith("http://", StringComparison.Ordinal) || lower.StartsWith("https://", StringComparison.Ordinal))
            {
                long length = HttpDownload.QuerySizeAsync(address, MyRemoteCertificateValidationCallback, _stop.Token).GetAwaiter().GetResult();
                total += length / 1024f;
                if (i == 1) second = length / 1024f;
            }
            else if (lower.StartsWith("ftp://", StringComparison.Ordinal))
            {
                total = FtpSizeQuery.QuerySize(address) / 1024f;
            }
        }
        Deliver(handler, new NotiData(WorkerRequest.UpdateFileSize, file, total) { secondSizeKB = second });
    }

    /// <summary>The result, with or without tables, is handed to the main thread.</summary>
    private static void OnReadConfigBin(string path, Action<NotiData>? handler)
    {
        var result = ConfigLoader.ReadFile(path);
        if (result.Error != null) Log.Error(result.Error);
        var data = new NotiData(WorkerRequest.ReadConfigBin, path) { table = result.Table, configResult = result };
        MainThread.Post(() => Deliver(handler, data));
    }

    private static void OnUnZip(WorkerRequest request) =>
        ZipUtility.UnzipFile(request.url, request.filePath, AppSettings.Current.ArchivePassword, request.unzipCallback);

    /// <summary>Runs the transfer to its end here, then gives a complete file its name.</summary>
    private void OnDownLoadZip(string url)
    {
        var item = new HttpDownloadItem(url, Util.DataPath) { CertificateCheck = MyRemoteCertificateValidationCallback };
        _item = item;
        if (_stop.IsCancellationRequested) return;
        item.StartDownload(thread, null);
        if (item.GetProcess() >= 1f) item.FinishDownLoad();
    }
}
