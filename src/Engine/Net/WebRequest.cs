using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Net;

/// <summary>The pending part of a sent <see cref="WebRequest"/>; routines yield it.</summary>
public sealed class WebRequestSend : PendingOperation
{
    internal WebRequestSend(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void SetProgress(float value) => Progress = value;
    internal void Finish() => Complete();
}

/// <summary>
/// One GET of an http(s) address, a file:// address or a path under the content folders. The transfer runs
/// off the main thread; the request completes in the async-completions phase of a later frame. A failed
/// request, a missing file or a non-2xx answer sets the error flags and delivers no bytes.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private CancellationTokenSource? _cts;
    private WebRequestSend? _send;
    private Task? _task;
    private volatile bool _aborted;
    private bool _disposed;
    private long _downloaded;
    private long _total = -1;
    private string? _text;

    // Written by the transfer, read on the main thread once the request is done.
    private byte[]? _bytes;
    private long _code;
    private string? _error;
    private bool _networkError, _httpError;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public string Url { get; }
    public bool IsDone { get; private set; }
    public long ResponseCode => IsDone ? _code : 0;
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0..1 while running, -1 while the length is unknown, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _total);
            return total > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / total) : -1f;
        }
    }

    public bool IsNetworkError => IsDone && _networkError;
    public bool IsHttpError => IsDone && _httpError;
    public string? Error => IsDone ? _error : null;

    /// <summary>The body of a successful request; none on any error.</summary>
    public byte[]? Bytes => IsDone ? _bytes : null;

    /// <summary>The body as UTF-8 (a leading byte-order mark dropped).</summary>
    public string? Text
    {
        get
        {
            var b = Bytes;
            if (b == null) return null;
            return _text ??= new UTF8Encoding(false).GetString(b).TrimStart('\uFEFF');
        }
    }

    /// <summary>Seconds before the request gives up; 0: none.</summary>
    public int TimeoutSeconds { get; set; }

    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_send != null) throw new InvalidOperationException("headers are set before the request is sent");
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the transfer; the returned operation completes in phase 4 of a later frame.</summary>
    public WebRequestSend Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_send != null) throw new InvalidOperationException($"web request {Url} was already sent");
        var ctx = EngineContext.Current;
        _send = new WebRequestSend(this);
        _cts = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        if (_aborted) _cts.Cancel();
        // The content folders are the context's, so the address is resolved here on the main thread.
        var local = HttpClients.IsHttp(Url) ? null : LocalTarget(Url);
        var token = _cts.Token;
        _task = local == null ? Task.Run(() => FetchHttp(token)) : Task.Run(() => ReadLocal(local, token));
        SentFrame = Time.FrameCount;
        WebRequests.Of(ctx).Add(this);
        return _send;
    }

    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
    }

    /// <summary>Form-style escaping of UTF-8 text: a space becomes "+".</summary>
    public static string EscapeUrl(string text) => System.Net.WebUtility.UrlEncode(text ?? "");

    private async Task FetchHttp(CancellationToken ct)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            foreach (var h in _headers) request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            using var response = await HttpClients.Content.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            _code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                _httpError = true;
                _error = HttpClients.StatusText(response);
                return;
            }
            long total = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _total, total);
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var into = new MemoryStream(total > 0 && total < int.MaxValue ? (int)total : 0);
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                into.Write(buffer, 0, n);
                Interlocked.Add(ref _downloaded, n);
            }
            if (total >= 0 && into.Length != total)
            {
                _networkError = true;
                _error = $"the body ended after {into.Length} of {total} bytes";
                return;
            }
            _bytes = into.ToArray();
        }
        catch (OperationCanceledException) { Fail(_aborted ? "Request aborted" : "Request timeout"); }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            Fail(e.Message);
        }
    }

    private async Task ReadLocal(LocalFile target, CancellationToken ct)
    {
        try
        {
            if (target.Refusal != null) { Fail(target.Refusal); return; }
            if (!File.Exists(target.Path))
            {
                _code = 404;
                _httpError = true;
                _error = $"file not found: {target.Path}";
                return;
            }
            var bytes = await File.ReadAllBytesAsync(target.Path, ct).ConfigureAwait(false);
            Interlocked.Exchange(ref _total, bytes.Length);
            Interlocked.Exchange(ref _downloaded, bytes.Length);
            _code = 200;
            _bytes = bytes;
        }
        catch (OperationCanceledException) { Fail(_aborted ? "Request aborted" : "Request timeout"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"{target.Path}: {e.Message}");
        }
    }

    private void Fail(string error)
    {
        _networkError = true;
        _error = error;
    }

    private sealed record LocalFile(string Path, string? Refusal);

    /// <summary>
    /// A file:// address or a plain path: an absolute one must lie under the content folders, a relative one
    /// is taken below the packed content. A query ("?v=…") is not part of the file name.
    /// </summary>
    private static LocalFile LocalTarget(string url)
    {
        string path;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : StripQuery(url["file://".Length..]);
        }
        else if (url.Contains("://", StringComparison.Ordinal)) return new LocalFile(url, $"{url}: unsupported address");
        else path = StripQuery(url);

        if (!Path.IsPathRooted(path))
        {
            return SafePath.TryResolve(AppPaths.StreamingAssets, path, out var full)
                ? new LocalFile(full, null)
                : new LocalFile(path, $"{url}: path refused");
        }
        var resolved = Path.GetFullPath(path);
        foreach (var root in ContentRoots())
            if (SafePath.IsUnder(Path.GetFullPath(root), resolved)) return new LocalFile(resolved, null);
        return new LocalFile(resolved, $"{url}: outside the content folders");
    }

    private static IEnumerable<string> ContentRoots()
    {
        yield return AppPaths.DataRoot;
        yield return AppPaths.PersistentData;
    }

    private static string StripQuery(string s)
    {
        int q = s.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? s : s[..q];
    }

    internal int SentFrame { get; private set; }

    /// <summary>Called by the pump on the main thread; finishes the request once its transfer has ended.</summary>
    internal bool TryFinish()
    {
        var send = _send!;
        if (_task is not { IsCompleted: true } || Time.FrameCount <= SentFrame)
        {
            float p = DownloadProgress;
            send.SetProgress(p < 0 ? 0 : p);
            return false;
        }
        if (_task.IsFaulted) Fail(_task.Exception!.GetBaseException().Message);
        IsDone = true;
        send.Finish();
        return true;
    }
}

/// <summary>Completes the context's sent requests in the async-completions phase.</summary>
internal sealed class WebRequests
{
    private readonly List<WebRequest> _inFlight = [];

    private WebRequests(EngineContext ctx) => ctx.Loop.AddHook(FramePhase.AsyncCompletions, Process);

    public static WebRequests Of(EngineContext ctx) => ctx.Service(c => new WebRequests(c));

    public void Add(WebRequest request) => _inFlight.Add(request);

    private void Process()
    {
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var r = _inFlight[i];
            bool done;
            try { done = r.TryFinish(); }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
                done = true;
            }
            if (done) _inFlight.RemoveAt(i--);
        }
    }
}
