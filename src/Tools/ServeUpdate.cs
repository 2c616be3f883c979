using System.Globalization;
using System.Runtime.InteropServices;

namespace Tools;

/// <summary>serve-update: the update server on 127.0.0.1 until Ctrl+C.</summary>
public static class ServeUpdate
{
    public const string Usage =
        "serve-update --root DIR [--port N] [--ignore-range] [--stall-after BYTES] [--status PATH=CODE[,PATH=CODE...]]   serve DIR over HTTP on 127.0.0.1";

    public static int Run(Options o, TextWriter stdout)
    {
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return Run(o, stdout, stop.Token);
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled or the host shuts down.</summary>
    public static int Run(Options o, TextWriter stdout, CancellationToken stop)
    {
        var options = ParseOptions(o);
        UpdateServer server;
        try { server = UpdateServer.StartAsync(options).GetAwaiter().GetResult(); }
        catch (IOException e) { throw new ContentBuildException($"serve-update: cannot listen on port {options.Port}: {e.Message}"); }
        using (server)
        {
            stdout.WriteLine($"serving {options.Root} at {server.Url}");
            stdout.Flush();
            WaitHandle.WaitAny([stop.WaitHandle, server.Stopping.WaitHandle]);
            stdout.WriteLine("stopped");
        }
        return 0;
    }

    /// <summary>The server options of the command line; a bad value names the option and the value.</summary>
    public static UpdateServerOptions ParseOptions(Options o)
    {
        var root = o.Get("--root") ?? (o.Positional.Count > 0 ? o.Positional[0] : null)
            ?? throw new ContentBuildException("serve-update needs --root DIR");
        if (!Directory.Exists(root)) throw new ContentBuildException($"serve-update: no folder '{root}'");
        int port = 0;
        if (o.Get("--port") is { } p && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            throw new ContentBuildException($"serve-update: --port '{p}' is not a port number (0 to 65535)");
        long stall = -1;
        if (o.Has("--stall-after") && !long.TryParse(o.Get("--stall-after"), NumberStyles.None, CultureInfo.InvariantCulture, out stall))
            throw new ContentBuildException($"serve-update: --stall-after '{o.Get("--stall-after")}' is not a byte count");
        var status = new Dictionary<string, int>(StringComparer.Ordinal);
        if (o.Has("--status"))
        {
            foreach (var item in (o.Get("--status") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = item.LastIndexOf('=');
                if (eq <= 0 || !int.TryParse(item.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code is < 100 or > 599)
                    throw new ContentBuildException($"serve-update: --status '{item}' is not PATH=CODE with a code from 100 to 599");
                status[item[..eq].TrimStart('/')] = code;
            }
            if (status.Count == 0) throw new ContentBuildException("serve-update: --status needs PATH=CODE");
        }
        return new UpdateServerOptions
        {
            Root = root, Port = port, IgnoreRange = o.Has("--ignore-range"), StallAfter = stall, Status = status,
        };
    }
}
