/*
 * Runs a local HTTP server for a folder, with options to make its answers misbehave on purpose.
 * Command declares the options as text with validators, and its action reads them again through
 * the same small parsers to fill UpdateServerOptions. The first Run turns signals into a
 * cancellation token; the second starts the server, blocks until it is told to stop and returns 0.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tools;

/// <summary>serve-update: the update server on 127.0.0.1 until Ctrl+C.</summary>
public static class ServeUpdate
{
    public static Command Command()
    {
        var root = new Option<string>("--root") { Description = "the folder to serve", HelpName = "DIR", Required = true };
        // Numbers are read here, not by the parser, so that a bad one is named with its option.
        var port = new Option<string>("--port") { Description = "the port on 127.0.0.1 (0: a free one)", HelpName = "N" };
        // An option that wasn't given has no value and passes. Validator and action share one
        // parser, so they can't disagree about what is valid.
        port.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } v && Port(v) == null) r.AddError($"--port '{v}' is not a port number (0 to 65535)");
        });
        var ignoreRange = new Option<bool>("--ignore-range") { Description = "answer every request with the whole file (200), ranges or not" };
        var stallAfter = new Option<string>("--stall-after") { Description = "send this many body bytes of each answer, then nothing more", HelpName = "BYTES" };
        stallAfter.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } v && ByteCount(v) == null) r.AddError($"--stall-after '{v}' is not a byte count");
        });
        var stallAnswers = new Option<string>("--stall-answers") { Description = "with --stall-after: stall only the first N answers of each path (0: every answer)", HelpName = "N" };
        stallAnswers.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } v && Count(v) == null) r.AddError($"--stall-answers '{v}' is not a whole number of 0 or more");
        });
        var status = new Option<string[]>("--status") { Description = "answer PATH with CODE instead of its file (repeatable)", HelpName = "PATH=CODE" };
        status.Validators.Add(r =>
        {
            // Each bad entry adds its own error, so one run names them all.
            foreach (var item in r.GetValueOrDefault<string[]>() ?? [])
                if (StatusEntry(item) == null) r.AddError($"--status '{item}' is not PATH=CODE with a code from 100 to 599");
        });
        return ToolMain.Verb("serve-update", "serve a folder over HTTP on 127.0.0.1 with byte ranges, as the update server", (r, stdout) =>
        {
            var folder = r.GetValue(root)!;
            // Checked in the action, so a missing folder is a failed verb with exit code 1 and not
            // a bad command line.
            if (!Directory.Exists(folder)) throw new ContentBuildException($"serve-update: no folder '{folder}'");
            var codes = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var item in r.GetValue(status) ?? [])
            {
                var (path, code) = StatusEntry(item)!.Value;
                // The last entry for a path wins. Paths are compared with case.
                codes[path] = code;
            }
            // The forced non-null reads rely on the validators having refused unreadable text. -1
            // stands for no --stall-after and can't be typed, since ByteCount accepts no sign; 0
            // is a real count.
            var options = new UpdateServerOptions
            {
                Root = folder, Port = Port(r.GetValue(port) ?? "0")!.Value, IgnoreRange = r.GetValue(ignoreRange),
                StallAfter = r.GetValue(stallAfter) is { } stall ? ByteCount(stall)!.Value : -1,
                StallAnswers = r.GetValue(stallAnswers) is { } answers ? Count(answers)!.Value : 0, Status = codes,
            };
            return Run(options, stdout);
        }, root, port, ignoreRange, stallAfter, stallAnswers, status);
    }

    /// <summary>
    /// Digits only: "+80", " 80" and "-1" give null, as do 70000 and numbers too big for an int.
    /// </summary>
    private static int? Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 ? p : null;

    private static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>
    /// A long, so counts beyond 2147483647 bytes can be given.
    /// </summary>
    private static long? ByteCount(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static (string Path, int Code)? StatusEntry(string item)
    {
        // The last equals sign splits the entry, so the path may contain others: "/a=b.bin=404"
        // gives "a=b.bin" and 404. No sign, or one at the very start, is refused.
        int eq = item.LastIndexOf('=');
        if (eq <= 0 || !int.TryParse(item.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code is < 100 or > 599) return null;
        return (item[..eq].TrimStart('/'), code);
    }

    /// <summary>Serves until Ctrl+C or SIGTERM.</summary>
    public static int Run(UpdateServerOptions options, TextWriter stdout)
    {
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext c)
        {
            // Without this the signal would end the process at once, before the server is disposed
            // and "stopped" is printed.
            c.Cancel = true;
            stop.Cancel();
        }
        // Disposal runs in reverse order, so both handlers are unregistered before the source they
        // cancel is disposed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return Run(options, stdout, stop.Token);
    }

    /// <summary>Prints where it serves as its first line, then serves until <paramref name="stop"/> or the host's own shutdown.</summary>
    public static int Run(UpdateServerOptions options, TextWriter stdout, CancellationToken stop)
    {
        UpdateServer server;
        // GetResult throws the IOException itself, not wrapped in an AggregateException as Wait or
        // Result would, so the catch below matches it.
        try { server = UpdateServer.StartAsync(options).GetAwaiter().GetResult(); }
        catch (IOException e) { throw new ContentBuildException($"serve-update: cannot listen on port {options.Port}: {e.Message}"); }
        using (server)
        {
            stdout.WriteLine($"serving {options.Root} at {server.Url}");
            // Pushes the address out before blocking, so a program reading this output through a
            // pipe can connect.
            stdout.Flush();
            WaitHandle.WaitAny([stop.WaitHandle, server.Stopping.WaitHandle]);
            stdout.WriteLine("stopped");
        }
        return 0;
    }
}
