using System.Globalization;
using Engine.Core;
using Server;

namespace App;

/// <summary>
/// "--demo net": the local server in this process and two headless clients through the whole exchange: login,
/// the encrypted game session with ping and time, the match server's assignment and authorisation, 20 input frames
/// relayed between the two over KCP, continue and state check, and the match end that closes the channels. Prints
/// each connection's messages as hashes (from the server's transcripts; ports masked) and what each client's scripts
/// and match driver received, then one hash of it all, the same on every run: the clients' frame clock stands still,
/// so no repeating ping, heartbeat or retried authorisation adds a message, and the server's clock is fixed.
/// </summary>
public static class NetDemo
{
    private const int StepTimeoutMs = 10_000;
    private const int InputFrames = 20;

    public static void Build(int seed)
    {
        try
        {
            // Printed once the clients and the server are gone (closing the connections logs its own lines).
            foreach (var line in Run(seed)) Console.WriteLine(line);
        }
        catch (NetDemoFailed e)
        {
            Console.WriteLine("net demo failed: " + e.Message);
        }
        Application.Quit();
    }

    private sealed class NetDemoFailed(string message) : Exception(message);

    /// <summary>The exchange; the printed lines, the last one "hash H".</summary>
    public static List<string> Run(int seed)
    {
        using var server = new GameServer(new GameServerOptions
        {
            Seed = seed,
            KeepTranscripts = true,
            Clock = static () => 1_750_000_000_000.0,
            TimeZone = 8,
        });
        server.Start();
        var epoch = DateTime.UnixEpoch.ToLocalTime();
        Func<DateTime> clock = () => epoch.AddMilliseconds(1_749_999_999_990.25);
        using var a = ClientGame.Create("alice", frameSeconds: 0f, localNow: clock, heartbeat: false);
        using var b = ClientGame.Create("bob", frameSeconds: 0f, localNow: clock, heartbeat: false);
        var both = new[] { a, b };

        void Step(string what, Func<bool> done)
        {
            if (!ClientGame.RunUntil(done, StepTimeoutMs, both))
                throw new NetDemoFailed(what + "; the server said:\n  " + string.Join("\n  ", server.Lines));
        }

        // One after the other, so every run sends the same messages in the same order on each connection.
        foreach (var c in both)
        {
            c.Do(() => c.Script.Login(server.Host, server.LoginPort));
            Step($"{c.Script.UserName} entering the game", () => c.Script.Phase == ScriptedClient.Stage.InGame && c.Script.TimeReplies == 1);
        }
        foreach (var c in both)
        {
            c.Do(c.Script.RequestMatch);
            Step($"{c.Script.UserName}'s match channel", () => c.Net.CurrentUdpChannel is { HasKcp: true });
        }
        var words = new Random(seed);
        for (int frame = 0; frame < InputFrames; frame++)
        {
            int step = frame * 3;
            int wa = words.Next(0, 1 << 23), wb = words.Next(0, 1 << 23);
            a.Do(() => a.Script.SendInput(step, wa, check: (byte)step));
            b.Do(() => b.Script.SendInput(step, wb, check: (byte)step));
            a.Frame();
            b.Frame();
        }
        Step("the relayed inputs", () => both.All(c => c.Script.Inputs.Count == InputFrames));
        server.SendContinue();
        server.SendStateVerify();
        Step("continue and state check", () => both.All(c => c.Script.Continues == 1 && c.Script.StateVerifies == 1));
        foreach (var c in both) c.Do(c.Script.ReportMatchEnd);
        Step("the match end", () => both.All(c => c.Net.CurrentUdpChannel == null));

        var lines = new List<string>();
        foreach (var t in server.Transcripts.OrderBy(t => t.Label, StringComparer.Ordinal))
            lines.Add($"{t.Label,-12} in {Hex(Transcript.Hash(t.Received))} ({t.Received.Count}) out {Hex(Transcript.Hash(t.Sent))} ({t.Sent.Count})");
        foreach (var c in both)
        {
            var messages = c.Script.Messages.Select(Describe);
            var inputs = c.Script.Inputs.Select(i => i.ToString());
            lines.Add($"{c.Script.UserName,-12} scripts {Hex(Transcript.Hash(messages))} ({c.Script.Messages.Count}) inputs {Hex(Transcript.Hash(inputs))} ({c.Script.Inputs.Count})");
        }
        lines.Add("hash " + Hex(Transcript.Hash(lines)));
        return lines;
    }

    // A message the scripts got, as the transcripts write it (ports masked); ids of no message by number.
    private static string Describe((int Id, byte[] Body) m)
    {
        var layout = Protocol.ById(m.Id, fromClient: false);
        if (layout == null) return m.Id.ToString(CultureInfo.InvariantCulture) + " " + Convert.ToHexString(m.Body);
        return Protocol.Describe(layout, Protocol.Read(layout, new Game.Framework.Net.ByteBuffer(m.Body), exact: false), maskPorts: true);
    }

    private static string Hex(ulong h) => h.ToString("x16", CultureInfo.InvariantCulture);
}
