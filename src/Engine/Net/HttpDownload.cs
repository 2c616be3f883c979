using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using Engine.Logging;

namespace Engine.Net;

public enum DownloadOutcome { Completed, Cancelled, Failed }

/// <summary>Bytes in the file so far and the announced total (-1 unknown, then the percentage stays 0).</summary>
public readonly record struct DownloadProgress(long BytesReceived, long TotalBytes, int Percentage);

/// <summary>How a transfer ended. <see cref="ExpectedBytes"/> is the announced total, -1 when none was announced.</summary>
public readonly record struct DownloadResult(DownloadOutcome Outcome, long Bytes, string? Error, long ExpectedBytes = -1);

/// <summary>
/// The answer to a range request: a 206 with the start of its Content-Range, a 200 from byte 0, or a 416
/// (and any other status) with an empty body. Nothing is checked here; the caller decides what counts.
/// Disposing the body releases the response.
/// </summary>
public sealed record RangeResponse(int Status, long StartByte, long TotalLength, Stream Body) : IDisposable
{
    public void Dispose() => Body.Dispose();
}

/// <summary>
/// File transfers over HTTP (and from file:// addresses: the local update mirror), usable from any thread. Progress is raised on a pool thread; completion is
/// reported only after the file is flushed and closed, and a cancelled transfer reports nothing more.
/// </summary>
public sealed class HttpDownload : IDisposable
{
    private const int PieceBytes = 128 * 1024;

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _cts = new();
    private volatile bool _cancelled;
    private int _disposed;

    /// <param name="certificateCheck">the check of server certificates for this client; none: no policy error allowed</param>
    public HttpDownload(RemoteCertificateValidationCallback? certificateCheck = null)
    {
        _client = HttpClients.Create(maxRedirects: 10, maxHeaderKilobytes: 64, certificateCheck);
    }

    /// <summary>Raised after each piece is written, on a pool thread.</summary>
    public event Action<DownloadProgress>? Progress;

    public bool IsCancelled => _cancelled;

    /// <summary>
    /// GETs <paramref name="url"/> into <paramref name="filePath"/>. With <paramref name="fromByte"/> above 0 a range
    /// is asked for: a 206 from that byte appends, a 200 rewrites the file from 0, anything else fails.
    /// A non-2xx answer fails without touching the file. A file:// address is copied whole.
    /// </summary>
    public async Task<DownloadResult> ToFileAsync(string url, string filePath, long fromByte = 0, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentOutOfRangeException.ThrowIfNegative(fromByte);
        if (IsFileUrl(url)) return await FromFileAsync(url, filePath, ct).ConfigureAwait(false);
        if (!HttpClients.IsHttp(url)) return new DownloadResult(DownloadOutcome.Failed, 0, $"{url}: not an http(s) or file address");
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token, ct);
        var token = linked.Token;
        long received = 0, total = -1;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (fromByte > 0) request.Headers.Range = new RangeHeaderValue(fromByte, null);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long start;
            if (fromByte > 0 && response.StatusCode == HttpStatusCode.PartialContent)
            {
                start = response.Content.Headers.ContentRange?.From ?? -1;
                if (start != fromByte)
                    return new DownloadResult(DownloadOutcome.Failed, 0, $"{url}: range answer starts at byte {start}, asked for {fromByte}");
            }
            else if (response.StatusCode == HttpStatusCode.OK) start = 0;
            else return new DownloadResult(DownloadOutcome.Failed, 0, $"{url}: {HttpClients.StatusText(response)}");

            if (response.Content.Headers.ContentLength is long length) total = start + length;
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(filePath, start > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write,
                             FileShare.Read, bufferSize: 1, FileOptions.Asynchronous))
            {
                if (start > 0)
                {
                    if (file.Length < start)
                        return new DownloadResult(DownloadOutcome.Failed, 0, $"{filePath}: holds {file.Length} bytes, fewer than the resume point {start}");
                    file.SetLength(start);
                    file.Position = start;
                }
                received = start;
                var buffer = new byte[PieceBytes];
                while (true)
                {
                    int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (n == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    received += n;
                    Report(received, total);
                }
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            if (total >= 0 && received != total)
                return new DownloadResult(DownloadOutcome.Failed, received, $"{url}: the body ended after {received} of {total} bytes", total);
            return _cancelled
                ? new DownloadResult(DownloadOutcome.Cancelled, received, null, total)
                : new DownloadResult(DownloadOutcome.Completed, received, null, total);
        }
        catch (Exception) when (token.IsCancellationRequested || _cancelled)
        {
            return new DownloadResult(DownloadOutcome.Cancelled, received, null, total);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or ObjectDisposedException)
        {
            return new DownloadResult(DownloadOutcome.Failed, received, $"{url}: {e.Message}", total);
        }
    }

    private static bool IsFileUrl(string url) => url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A file:// address (the local update mirror) copied whole, in the same pieces and with the same reports as a
    /// transfer; the query ("?v=…") is not part of the name, and a missing file fails without touching the target.
    /// </summary>
    private async Task<DownloadResult> FromFileAsync(string url, string filePath, CancellationToken ct)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token, ct);
        var token = linked.Token;
        long received = 0, total = -1;
        try
        {
            string source = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file://".Length..];
            if (!File.Exists(source)) return new DownloadResult(DownloadOutcome.Failed, 0, $"{url}: file not found");
            await using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.Asynchronous);
            total = from.Length;
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            await using (var file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1, FileOptions.Asynchronous))
            {
                var buffer = new byte[PieceBytes];
                int n;
                while ((n = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    received += n;
                    Report(received, total);
                }
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            return _cancelled
                ? new DownloadResult(DownloadOutcome.Cancelled, received, null, total)
                : new DownloadResult(DownloadOutcome.Completed, received, null, total);
        }
        catch (Exception) when (token.IsCancellationRequested || _cancelled)
        {
            return new DownloadResult(DownloadOutcome.Cancelled, received, null, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            return new DownloadResult(DownloadOutcome.Failed, received, $"{url}: {e.Message}", total);
        }
    }

    private void Report(long received, long total)
    {
        if (_cancelled) return;
        int percentage = total > 0 ? (int)Math.Min(100, received * 100 / total) : 0;
        try { Progress?.Invoke(new DownloadProgress(received, total, percentage)); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Stops the transfer; safe from any thread, also while progress is being reported.</summary>
    public void Cancel()
    {
        if (_cancelled) return;
        _cancelled = true;
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Cancel();
        _client.Dispose();
    }

    /// <summary>The length a GET of <paramref name="url"/> announces, without reading the body; -1 when unknown or not a 2xx answer.</summary>
    public static Task<long> QuerySizeAsync(string url, CancellationToken ct = default) => QuerySizeAsync(url, null, ct);

    /// <inheritdoc cref="QuerySizeAsync(string, CancellationToken)"/>
    public static async Task<long> QuerySizeAsync(string url, RemoteCertificateValidationCallback? certificateCheck, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var owned = certificateCheck == null ? null : HttpClients.Create(maxRedirects: 4, maxHeaderKilobytes: 4, certificateCheck);
        try
        {
            using var response = await (owned ?? HttpClients.Size).GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return -1;
            return response.Content.Headers.ContentLength ?? -1;
        }
        finally { owned?.Dispose(); }
    }

    /// <summary>GET with "Range: bytes=<paramref name="fromByte"/>-" (no range for 0), reporting what came back.</summary>
    public static Task<RangeResponse> OpenRangeAsync(string url, long fromByte, CancellationToken ct = default) =>
        OpenRangeAsync(url, fromByte, null, ct);

    /// <inheritdoc cref="OpenRangeAsync(string, long, CancellationToken)"/>
    public static async Task<RangeResponse> OpenRangeAsync(string url, long fromByte, RemoteCertificateValidationCallback? certificateCheck,
        CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegative(fromByte);
        var owned = certificateCheck == null ? null : HttpClients.Create(maxRedirects: 10, maxHeaderKilobytes: 64, certificateCheck);
        HttpResponseMessage? response = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (fromByte > 0) request.Headers.Range = new RangeHeaderValue(fromByte, null);
            response = await (owned ?? HttpClients.Content).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var headers = response.Content.Headers;
            long? length = headers.ContentLength;
            switch (status)
            {
                case 206:
                {
                    long start = headers.ContentRange?.From ?? 0;
                    long total = headers.ContentRange?.Length ?? (length is long l ? start + l : -1);
                    var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                    return new RangeResponse(status, start, total, new OwningStream(body, response, owned));
                }
                case 200:
                {
                    var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                    return new RangeResponse(status, 0, length ?? -1, new OwningStream(body, response, owned));
                }
                default:
                {
                    long total = status == 416 ? headers.ContentRange?.Length ?? -1 : -1;
                    response.Dispose();
                    owned?.Dispose();
                    return new RangeResponse(status, 0, total, Stream.Null);
                }
            }
        }
        catch
        {
            response?.Dispose();
            owned?.Dispose();
            throw;
        }
    }

    /// <summary>A response body that releases its response (and its own client, if any) when disposed.</summary>
    private sealed class OwningStream(Stream inner, HttpResponseMessage response, HttpClient? client) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => inner.ReadAsync(buffer, offset, count, ct);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => inner.ReadAsync(buffer, ct);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                response.Dispose();
                client?.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
