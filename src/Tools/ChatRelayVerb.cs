/*
 * Runs the chat relay as a blocking command. Command checks the port while the command line is
 * parsed, so the action can unwrap it without another test, and its signal handlers do no more
 * than cancel a token. Run waits on that token, then disposes the relay before reporting that it
 * stopped.
 */
using System.CommandLine;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine.Platform.Chat;

namespace Tools;

/// <summary>chat-relay: the desktop chat relay on 127.0.0.1 until Ctrl+C or SIGTERM.</summary>
public static class ChatRelayVerb
{
    public static Command Command()
    {
        var port = new Option<string>("--port") { Description = "the port on 127.0.0.1 (0: a free one)", HelpName = "N" };
        port.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } v && Port(v) == null) r.AddError($"--port '{v}' is not a port number (0 to 65535)");
        });
        return ToolMain.Verb("chat-relay", "run the chat relay (rooms, private messages, voice files, history) on 127.0.0.1", (r, stdout) =>
        {
            using var stop = new CancellationTokenSource();
            void OnSignal(PosixSignalContext c)
            {
                // Suppresses the default termination, so Run can dispose the relay and return 0.
                c.Cancel = true;
                stop.Cancel();
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            return Run(Port(r.GetValue(port) ?? "0")!.Value, stdout, stop.Token);
        }, port);
    }

    /// <summary>
    /// NumberStyles.None refuses signs and spaces, so "-1" gives null and only the upper bound
    /// needs testing.
    /// </summary>
    private static int? Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 ? p : null;

    /// <summary>Prints where it listens as its first line, then relays until <paramref name="stop"/>.</summary>
    public static int Run(int port, TextWriter stdout, CancellationToken stop)
    {
        ChatRelay relay;
        try { relay = new ChatRelay(port); }
        catch (SocketException e) { throw new ContentBuildException($"chat-relay: cannot listen on port {port}: {e.SocketErrorCode}"); }
        using (relay)
        {
            // Prints the relay's own port, because an argument of 0 does not tell which one was
            // chosen.
            stdout.WriteLine($"chat relay at 127.0.0.1:{relay.Port}");
            stdout.Flush();
            stop.WaitHandle.WaitOne();
        }
        stdout.WriteLine("stopped");
        return 0;
    }
}
