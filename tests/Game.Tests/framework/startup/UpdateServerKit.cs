/*
 * Gives the update tests a real HTTP server over a folder on disk, plus bounded waits and
 * repeatable test bytes. ServedFolder.Start turns a switch string into server options and returns
 * once the server is up; tests then add files with Put and read the recorded requests through
 * Server. LocalFolder is the counterpart for files a client writes. Both delete their folder on
 * Dispose.
 */
using Tools;

namespace Game.Tests.Framework.Startup;

/// <summary>
/// A folder served by a real update server on 127.0.0.1 (a free port), removed with the server. Waits are
/// generous bounds; they normally end within milliseconds.
/// </summary>
internal sealed class ServedFolder : IDisposable
{
    /// <summary>
    /// Milliseconds. It bounds the server start and each wait, so a hang becomes a test failure.
    /// </summary>
    public const int Patience = 20_000;

    private ServedFolder(string root, UpdateServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }
    public UpdateServer Server { get; }
    public string Url => Server.Url;

    /// <param name="switches">"ignore-range", "stall=N", "stall-answers=N", "status=PATH:CODE"; separated by blanks</param>
    public static ServedFolder Start(string switches = "", string? root = null)
    {
        // A root passed in lets a second server serve the files of a first one, but Dispose
        // deletes that folder too.
        root ??= Path.Combine(Path.GetTempPath(), "served-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var options = new UpdateServerOptions { Root = root };
        var status = new Dictionary<string, int>();
        foreach (var s in switches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (s == "ignore-range") options = options with { IgnoreRange = true };
            else if (s.StartsWith("stall=", StringComparison.Ordinal)) options = options with { StallAfter = long.Parse(s[6..]) };
            else if (s.StartsWith("stall-answers=", StringComparison.Ordinal)) options = options with { StallAnswers = int.Parse(s[14..]) };
            else if (s.StartsWith("status=", StringComparison.Ordinal))
            {
                // "status=pack.bin:404" becomes the entry pack.bin with 404. Blanks separate
                // switches and the colon ends the path, so a path can contain neither.
                var parts = s[7..].Split(':');
                status[parts[0]] = int.Parse(parts[1]);
            }
            else throw new ArgumentException("unknown switch " + s);
        }
        var server = UpdateServer.StartAsync(options with { Status = status }).WaitAsync(TimeSpan.FromMilliseconds(Patience)).GetAwaiter().GetResult();
        return new ServedFolder(root, server);
    }

    public byte[] Put(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    /// <summary>Bytes that differ at every position, so a shifted or doubled piece shows.</summary>
    public static byte[] Pattern(int length, int seed = 1)
    {
        // The fixed seed returns the same bytes for the same length on every run.
        var rng = new Random(seed);
        var b = new byte[length];
        rng.NextBytes(b);
        return b;
    }

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = Environment.TickCount64 + Patience;
        while (!condition())
        {
            // The condition is tested again before the deadline, so one that comes true during the
            // last sleep still passes.
            if (Environment.TickCount64 > deadline) Assert.Fail($"waited {Patience} ms for {what}");
            Thread.Sleep(1);
        }
    }

    public static void Await(Task task, string what)
    {
        if (!task.Wait(Patience)) Assert.Fail($"waited {Patience} ms for {what}");
    }

    public static T Await<T>(Task<T> task, string what)
    {
        // Wait returns false on a timeout alone; a task that failed throws its exception here.
        if (!task.Wait(Patience)) Assert.Fail($"waited {Patience} ms for {what}");
        return task.Result;
    }

    public void Dispose()
    {
        Server.Dispose();
        // When two servers share a root, the second Dispose finds it gone;
        // DirectoryNotFoundException is an IOException and is ignored too.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A folder of the client side, removed afterwards.</summary>
internal sealed class LocalFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "local-" + Guid.NewGuid().ToString("N"));

    public LocalFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
