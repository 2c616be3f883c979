/*
 * Serves files over HTTP from one background loop that starts in the constructor, so the port is
 * already listening when the constructor returns. The loop takes one request at a time: it waits
 * for a context, has it answered, closes the response and waits again. Disposing stops the
 * listener, which makes the pending wait throw and so ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Engine.Storage;

namespace App;

/// <summary>
/// A small file server of our own on 127.0.0.1 for the demos: GET of the files under one folder (confined to it),
/// 404 for anything else. It stops when disposed or when the process ends.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;

    public LoopbackFileServer(string root)
    {
        _root = Path.GetFullPath(root);
        // HttpListener needs a definite port, so a TcpListener bound to port 0 gets a free one
        // from the system and releases it first. Attempts 0 to 4 give five tries; the fifth
        // failure reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 4)
            {
                // The free port was taken in between: pick another.
            }
        }
        _ = Task.Run(Serve);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    public int Port { get; private set; }

    public string Url => $"http://127.0.0.1:{Port}/";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // A client that hangs up or a failed read costs only this request: it is logged and
            // the loop goes on.
            try { await Answer(context).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or IOException) { Log.Warning("loopback server: " + e.Message); }
            finally { context.Response.Close(); }
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        // The query string is not part of AbsolutePath, so "/a%20b.txt?x=1" becomes "a b.txt"; "/"
        // becomes empty and gets the 404.
        string relative = Uri.UnescapeDataString(context.Request.Url?.AbsolutePath.TrimStart('/') ?? "");
        string? file = null;
        if (context.Request.HttpMethod == "GET" && relative.Length > 0 && SafePath.TryResolve(_root, relative, out var full) && File.Exists(full)) file = full;
        if (file == null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        context.Response.ContentType = "text/plain; charset=utf-8";
        // Set before the first write, because the headers go out with it.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Makes a second call harmless, as when the owner has disposed it before the process exit
        // handler runs.
        if (!_listener.IsListening) return;
        _listener.Stop();
        _listener.Close();
    }
}
