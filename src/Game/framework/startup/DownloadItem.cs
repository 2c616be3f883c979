using System.Collections;
using System.Net.Security;
using System.Runtime.ExceptionServices;
using Engine.Core;
using Engine.Net;
using Engine.Storage;
using Game.Framework.Scenes;

namespace Game.Framework.Startup;

/// <summary>One file downloaded into a folder; the field names are the scripts'.</summary>
public abstract class DownloadItem
{
    protected float startTime;
    protected long loadLength;
    public bool DownloadItemFinish;
    protected string m_srcUrl;
    protected string m_savePath;
    protected string m_fileNameWithoutExt;
    protected string m_fileExt;
    protected string m_saveFilePath;
    protected long m_fileLength;
    protected long m_currentLength;
    protected float m_speed;
    protected bool m_isStartDownload;

    /// <param name="url">the address; its last path segment names the file</param>
    /// <param name="path">the folder to save into</param>
    protected DownloadItem(string url, string path)
    {
        m_srcUrl = url ?? "";
        m_savePath = path ?? "";
        if (m_savePath.Length > 0 && !m_savePath.EndsWith('/')) m_savePath += "/";
        var name = FileNameOf(m_srcUrl);
        m_fileNameWithoutExt = Path.GetFileNameWithoutExtension(name);
        m_fileExt = Path.GetExtension(name);
        m_saveFilePath = m_savePath + m_fileNameWithoutExt + m_fileExt;
    }

    public bool isStartDownload => m_isStartDownload;

    /// <summary>The folder of the target file is created when address and folder are given.</summary>
    public virtual void StartDownload(Thread? thread, Action? callback = null)
    {
        if (string.IsNullOrEmpty(m_srcUrl) || string.IsNullOrEmpty(m_savePath)) return;
        Util.CreateDirectory(m_saveFilePath);
    }

    public abstract float GetProcess();
    public abstract long GetCurrentLength();
    public abstract long GetLength();
    public abstract float GetSpeed();
    public abstract void Destroy();
    public abstract void FinishDownLoad();

    /// <summary>The last path segment of the address, unescaped; it must be a plain file name.</summary>
    private static string FileNameOf(string url)
    {
        if (url.Length == 0) return "";
        string path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : url.Split('?', '#')[0];
        var segment = path[(path.LastIndexOf('/') + 1)..];
        if (!SafePath.IsSafeName(segment))
            throw new ArgumentException($"download address {url}: its last segment '{segment}' is not a plain file name", nameof(url));
        return segment;
    }
}

/// <summary>
/// A download through a ".temp" file that resumes an interrupted transfer with a range request. A range
/// answer counts only when it starts where the temporary file ends; a whole-file answer rewrites it from the
/// start, and an unsatisfiable range starts over. Only a complete file is moved to its name.
/// </summary>
public sealed class HttpDownloadItem : DownloadItem
{
    public const string m_tempFileExt = ".temp";
    private const int PieceBytes = 20480;

    private RangeResponse? response;
    private Stream? stream;
    private FileStream? fileStream;
    private Action? callback;
    private int bufferMaxLength;
    private readonly string m_tempSaveFilePath;
    private readonly CancellationTokenSource _cancel = new();

    public HttpDownloadItem(string url, string path) : base(url, path)
    {
        bufferMaxLength = PieceBytes;
        m_tempSaveFilePath = m_savePath + m_fileNameWithoutExt + m_tempFileExt;
    }

    /// <summary>The check of server certificates; none: no policy error allowed.</summary>
    public RemoteCertificateValidationCallback? CertificateCheck { get; init; }

    /// <summary>A piece that takes longer than this ends the transfer, leaving the temporary file for a resume.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public string TempFilePath => m_tempSaveFilePath;
    public string SaveFilePath => m_saveFilePath;

    /// <summary>The blocking transfer, on the calling thread (the thread argument is not used). Errors go to the caller.</summary>
    public override void StartDownload(Thread? thread, Action? callback = null)
    {
        base.StartDownload(thread, callback);
        this.callback = callback;
        Open();
        var buffer = new byte[bufferMaxLength];
        while (m_currentLength < m_fileLength)
        {
            int n = ReadPiece(buffer, _cancel.Token);
            if (n <= 0) break;
            Append(buffer, n);
            Thread.Sleep(1);
        }
        ReleaseBody();
        // An incomplete file is closed now; the next transfer resumes from its length.
        if (m_currentLength < m_fileLength) CloseFile();
        else fileStream?.Flush();
    }

    /// <summary>The step-routine transfer: one piece per frame, then the move to the final name and the callback.</summary>
    public IEnumerator Download(Action? callback = null)
    {
        base.StartDownload(null, callback);
        this.callback = callback;
        var open = Task.Run(Open);
        while (!open.IsCompleted) yield return null;
        if (open.Exception != null) ExceptionDispatchInfo.Throw(open.Exception.GetBaseException());
        startTime = Time.GameTime;
        var buffer = new byte[bufferMaxLength];
        while (m_currentLength < m_fileLength)
        {
            var read = Task.Run(() => ReadPiece(buffer, _cancel.Token));
            while (!read.IsCompleted) yield return null;
            if (read.Result <= 0)
            {
                ReleaseBody();
                CloseFile();
                yield break;
            }
            Append(buffer, read.Result);
            m_speed = loadLength / 1024f / Math.Max(0.005f, Time.GameTime - startTime);
            if (m_currentLength < m_fileLength) yield return null;
        }
        m_isStartDownload = false;
        ReleaseBody();
        CloseFile();
        File.Move(m_tempSaveFilePath, m_saveFilePath);
        callback?.Invoke();
    }

    /// <summary>Moves a complete transfer of more than 10 bytes to its name; otherwise nothing happens.</summary>
    public override void FinishDownLoad()
    {
        if (m_currentLength < m_fileLength || m_fileLength <= 10) return;
        DownloadItemFinish = true;
        m_isStartDownload = false;
        ReleaseBody();
        CloseFile();
        // Fails when a file of that name exists, as the caller expects.
        File.Move(m_tempSaveFilePath, m_saveFilePath);
        callback?.Invoke();
    }

    public override float GetProcess() =>
        m_fileLength < 1 ? 0f : (float)Math.Clamp((double)m_currentLength / m_fileLength, 0.0, 1.0);

    public override long GetCurrentLength() => m_currentLength;
    public override long GetLength() => m_fileLength;
    public override float GetSpeed() => m_speed;

    public override void Destroy() { }

    /// <summary>Ends a running transfer at its next piece; what arrived stays in the temporary file.</summary>
    public void Cancel() => _cancel.Cancel();

    /// <summary>Asks for the rest of the temporary file, or for the whole file, and opens the temporary file to match.</summary>
    private void Open()
    {
        DownloadItemFinish = false;
        if (string.IsNullOrEmpty(m_srcUrl)) throw new ArgumentException("download item without an address");
        long have = File.Exists(m_tempSaveFilePath) ? new FileInfo(m_tempSaveFilePath).Length : 0;
        for (int attempt = 0; ; attempt++)
        {
            var answer = HttpDownload.OpenRangeAsync(m_srcUrl, have, CertificateCheck, _cancel.Token).GetAwaiter().GetResult();
            bool resumes = answer.Status == 206 && answer.StartByte == have;
            if (resumes || answer.Status == 200)
            {
                long from = resumes ? have : 0;
                if (answer.TotalLength < 0)
                {
                    answer.Dispose();
                    throw new IOException($"{m_srcUrl}: the server announced no length");
                }
                fileStream = new FileStream(m_tempSaveFilePath, from > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.Read);
                fileStream.SetLength(from);
                fileStream.Position = from;
                response = answer;
                stream = answer.Body;
                m_currentLength = from;
                m_isStartDownload = true;
                bufferMaxLength = PieceBytes;
                m_fileLength = answer.TotalLength;
                loadLength = 0;
                return;
            }
            answer.Dispose();
            // A range the server cannot satisfy, or one that starts elsewhere: the temporary file is of no use.
            if (attempt == 0 && have > 0 && answer.Status is 416 or 206)
            {
                File.Delete(m_tempSaveFilePath);
                have = 0;
                continue;
            }
            throw new IOException($"{m_srcUrl}: HTTP {answer.Status}");
        }
    }

    /// <summary>Bytes of the next piece; 0 when the body ended, broke off or took longer than the read time-out.</summary>
    private int ReadPiece(byte[] buffer, CancellationToken ct)
    {
        var body = stream;
        if (body == null) return 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            return body.ReadAsync(buffer.AsMemory(0, bufferMaxLength), timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            return 0;
        }
    }

    private void Append(byte[] buffer, int n)
    {
        loadLength += n;
        m_currentLength += n;
        fileStream!.Write(buffer, 0, n);
    }

    private void ReleaseBody()
    {
        stream = null;
        response?.Dispose();
        response = null;
    }

    private void CloseFile()
    {
        fileStream?.Dispose();
        fileStream = null;
    }
}
