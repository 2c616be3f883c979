using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Engine.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Tools;

/// <summary>What the update server serves and the faults it plays.</summary>
public sealed record UpdateServerOptions
{
    public required string Root { get; init; }

    /// <summary>0: a free port.</summary>
    public int Port { get; init; }

    /// <summary>Answer every request with the whole file (200), as a server without ranges does.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Send this many body bytes, then nothing more until the client gives up; -1: off.</summary>
    public long StallAfter { get; init; } = -1;

    /// <summary>With <see cref="StallAfter"/>: stall only the first this many answers of each path, then serve it whole; 0: every answer.</summary>
    public int StallAnswers { get; init; }

    /// <summary>Paths below the root (no leading "/") answered with a fixed status instead of their file.</summary>
    public IReadOnlyDictionary<string, int> Status { get; init; } = new Dictionary<string, int>();
}

/// <summary>One request as the server saw it.</summary>
public sealed record ServedRequest(string Method, string Path, string? Range, int Status, long BodyBytes);

/// <summary>
/// The local update server: files below a root over HTTP on 127.0.0.1, with byte ranges, so the start-up
/// downloads can be run by hand and in tests. Every answer carries its Content-Length; the query is ignored.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable, IDisposable
{
    private const int PieceBytes = 128 * 1024;

    private readonly WebApplication _app;
    private readonly UpdateServerOptions _options;
    private readonly string _root;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly ConcurrentDictionary<string, int> _stalled = new(StringComparer.Ordinal);
    private int _stopped;

    private UpdateServer(WebApplication app, UpdateServerOptions options, string root)
    {
        _app = app;
        _options = options;
        _root = root;
    }

    public int Port { get; private set; }
    public string Root => _root;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>Cancelled when the server stops, by <see cref="StopAsync"/> or by the host's own shutdown.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>The requests answered so far, in the order they ended.</summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    public static async Task<UpdateServer> StartAsync(UpdateServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.Root)) throw new ArgumentException("the update server needs a root folder");
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"update server root '{options.Root}' is not a folder");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is outside 0..65535");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.Port);
        });
        var app = builder.Build();
        var server = new UpdateServer(app, options, root);
        app.Run(server.Handle);
        await app.StartAsync(ct).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = (request.Path.Value ?? "").TrimStart('/');
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        long sent = 0;
        bool logged = false;
        // The client may see the whole answer before this handler returns: an answer is logged before its last
        // bytes go out, so whoever reads the log after a completed transfer finds it there.
        void Log(int status, long bytes)
        {
            if (logged) return;
            logged = true;
            _requests.Enqueue(new ServedRequest(request.Method, path, range, status, bytes));
        }
        try
        {
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                Log(405, 0);
                await Plain(response, 405, "method not allowed\n").ConfigureAwait(false);
                return;
            }
            if (_options.Status.TryGetValue(path, out var forced))
            {
                Log(forced, 0);
                await Plain(response, forced, $"status {forced} for {path}\n").ConfigureAwait(false);
                return;
            }
            if (!SafePath.TryResolve(_root, path, out var file) || !File.Exists(file))
            {
                Log(404, 0);
                await Plain(response, 404, $"not found: {path}\n").ConfigureAwait(false);
                return;
            }

            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.Asynchronous);
            long length = stream.Length;
            long from = 0, to = length - 1;
            response.Headers.AcceptRanges = "bytes";
            response.ContentType = ContentType(file);
            if (range != null && !_options.IgnoreRange && ParseRange(range, length) is var (a, b, satisfiable))
            {
                if (!satisfiable)
                {
                    response.StatusCode = 416;
                    response.Headers.ContentRange = $"bytes */{length}";
                    response.ContentLength = 0;
                    return;
                }
                (from, to) = (a, b);
                response.StatusCode = 206;
                response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
            }
            else response.StatusCode = 200;
            long count = to - from + 1;
            response.ContentLength = count;
            if (HttpMethods.IsHead(request.Method)) return;

            stream.Position = from;
            long limit = Stalls(path) ? Math.Min(count, _options.StallAfter) : count;
            var buffer = new byte[PieceBytes];
            var aborted = context.RequestAborted;
            while (sent < limit)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), aborted).ConfigureAwait(false);
                if (n == 0) break;
                if (sent + n == count) Log(response.StatusCode, count);
                await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
                sent += n;
            }
            if (sent < count)
            {
                // The stall: the rest never comes. Hold the connection until the client gives up or we stop.
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                using var both = CancellationTokenSource.CreateLinkedTokenSource(aborted, _stopping.Token);
                try { await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                context.Abort();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away mid-answer.
        }
        finally
        {
            Log(response.StatusCode, sent);
        }
    }

    /// <summary>Whether this answer of the path stalls; counts the stalled answers per path.</summary>
    private bool Stalls(string path)
    {
        if (_options.StallAfter < 0) return false;
        if (_options.StallAnswers <= 0) return true;
        return _stalled.AddOrUpdate(path, 1, (_, n) => n + 1) <= _options.StallAnswers;
    }

    private static Task Plain(HttpResponse response, int status, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = bytes.Length;
        return HttpMethods.IsHead(response.HttpContext.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>
    /// One range of "bytes=a-", "bytes=a-b" or "bytes=-n" against a file of <paramref name="length"/> bytes; null
    /// for anything else (several ranges, other units, malformed), which is answered with the whole file.
    /// </summary>
    public static (long From, long To, bool Satisfiable)? ParseRange(string header, long length)
    {
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var spec = h[6..].Trim();
        if (spec.Contains(',', StringComparison.Ordinal)) return null;
        int dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0) return null;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var suffix)) return null;
            if (suffix == 0 || length == 0) return (0, 0, false);
            return (Math.Max(0, length - suffix), length - 1, true);
        }
        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out var from)) return null;
        long to = length - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var end) || end < from) return null;
            to = Math.Min(end, length - 1);
        }
        return from >= length ? (0, 0, false) : (from, to, true);
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".txt" or ".lua" or ".manifest" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".html" => "text/html; charset=utf-8",
        ".png" => "image/png",
        ".zip" => "application/zip",
        _ => "application/octet-stream",
    };

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _stopping.CancelAsync().ConfigureAwait(false);
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(grace.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
