using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Game.Framework.Startup;
using Game.Match.Presentation;

namespace App;

public static class Program
{
    /// <summary>The built content beside the executable.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "Data");

    public static int Main(string[] args)
    {
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        Log.AddSink(new ConsoleLogSink { MinimumShown = LogType.Warning });
        return AppCommandLine.Run(args, Console.Out, Console.Error, Start);
    }

    private static int Start(AppOptions options)
    {
        GameComponents.Register();
        var engineOptions = new EngineOptions { RandomSeed = options.Seed };
        if (options.Demo?.Engine is { } adjust) engineOptions = adjust(engineOptions);
        RollingFileLogSink? file = null;
        try
        {
            file = OpenLogFile(engineOptions);
            if (options.LuaFile != null) return LuaRun.Run(options.LuaFile, engineOptions, Console.Out, Console.Error);
            if (options.Match && options.Headless) return RunMatch(options, engineOptions);
            return options.Headless ? RunHeadless(options, engineOptions) : RunWindow(options, engineOptions);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine("fatal: " + e);
            return 1;
        }
        finally
        {
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static RollingFileLogSink? OpenLogFile(EngineOptions engineOptions)
    {
        try
        {
            using var probe = EngineContext.CreateHeadless(engineOptions);
            var sink = new RollingFileLogSink(Path.Combine(Application.PersistentDataFolder, "logs", "game.log"));
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("no log file: " + e.Message);
            return null;
        }
    }

    private static void Bootstrap(EngineContext ctx, AppOptions options)
    {
        // Scripted keys reach whatever scene runs: the input demo's marker or a demo's player.
        if (options.Replay != null)
        {
            var replay = AppCommandLine.ParseReplay(options.Replay);
            if (ctx.Backend is RaylibBackend window) window.InputReplay = replay;
            else if (ctx.Backend is HeadlessBackend headless) headless.InputSource = replay;
        }
        if (options.Demo != null)
        {
            options.Demo.Build(options);
            return;
        }
        if (options.Match)
        {
            WindowMatch.Build(options);
            return;
        }
        if (options.Viewer)
        {
            Viewer.Build(options.Clip, options.ClipFrame, options.Transition);
            return;
        }
        if (options.Replay != null || options.InputDemo)
        {
            StadiumDemo.Build();
            PadCursor.Create();
            return;
        }
        StartupRun.Build(options);
    }

    private static int RunWindow(AppOptions options, EngineOptions engineOptions)
    {
        // The start-up's run writes its screenshot itself, from the screen it ends on.
        // Only the window's creation gives it samples: they are asked for when the level this run starts at wants
        // anti-aliasing; the level then switches multisampling on and off as it draws. The game's first run asks for
        // none: the scripts choose its level by the window's renderer, known only once the window exists. The window
        // match starts a first run at the best.
        int quality = options.Quality ?? StoredQuality(engineOptions) ?? (options.Match ? 0 : 2);
        var desktop = new DesktopOptions(Msaa: quality <= 1);
        int rc = DesktopHost.Run(engineOptions, desktop, ctx => Bootstrap(ctx, options), options.Frames, options.Startup ? null : options.ScreenshotPath,
            fixedFrameSeconds: options.FrameTime / 1000.0);
        return StartupRun.Failed ? 1 : rc;
    }

    // The stored preferences as the game will find them, read before its window and engine exist.
    private static int? StoredQuality(EngineOptions engineOptions)
    {
        using var probe = EngineContext.CreateHeadless(engineOptions);
        return Game.Match.Sim.MatchSetting.StoredQuality(Engine.Storage.Preferences.Default);
    }

    private static int RunMatch(AppOptions options, EngineOptions engineOptions)
    {
        using var ctx = EngineContext.CreateHeadless(engineOptions);
        if (options.OnlineLoopback) return OnlineLoopbackRun(options);
        if (options.OnlinePairs != null) return OnlinePairsRun(options);
        if (options.RecordInput != null || options.PlayInput != null || options.Rewind > 0)
            return Game.Framework.Match.MatchRun.RunInput(unchecked((uint)options.Seed), options.User, options.RecordInput, options.PlayInput, options.Rewind,
                Console.WriteLine, Console.Error.WriteLine, resources: Path.Combine(DataFolder, "Resources"));
        if (options.User != null) ((HeadlessBackend)ctx.Backend).InputSource = AppCommandLine.ParseReplay(options.User);
        return Game.Framework.Match.MatchRun.Run(unchecked((uint)options.Seed), Console.WriteLine, Console.Error.WriteLine, user: options.User != null,
            resources: Path.Combine(DataFolder, "Resources"), untilTime: options.UntilTime, define: options.Define,
            skillTrace: options.SkillTrace ? Console.WriteLine : null);
    }

    /// <summary>--online-loopback: 0 when both clients and the straight run end in one state, 1 otherwise.</summary>
    private static int OnlineLoopbackRun(AppOptions options)
    {
        var (library, shape) = Game.Framework.Match.MatchRun.LoadBodies(Path.Combine(DataFolder, "Resources"));
        ulong until = options.UntilTime > 0 ? (ulong)options.UntilTime : 0;
        if (until % 30 != 0)
        {
            Console.Error.WriteLine($"--until-time: {until} is not a whole number of input frames (30 ms) for --online-loopback");
            return 2;
        }
        try
        {
            var result = Server.OnlineLoopback.Run(new Server.OnlineLoopback.Options
            {
                Seed = unchecked((uint)options.Seed),
                NetSeed = options.NetSeed,
                UntilTime = until,
                Library = library,
                Shape = shape,
            });
            foreach (var line in result.Report) Console.WriteLine(line);
            bool equal = result.Clients[0].Hash == result.Clients[1].Hash && result.Clients[0].Hash == result.StraightHash && result.ChecksEqual;
            return equal ? 0 : 1;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Console.Error.WriteLine("online loopback: " + e.Message);
            return 1;
        }
    }

    /// <summary>--online-pairs: the online match of a pairs file played straight; 0 with its hash printed, 2 for a bad file.</summary>
    private static int OnlinePairsRun(AppOptions options)
    {
        string file = options.OnlinePairs!;
        Server.OnlinePairs pairs;
        try
        {
            pairs = Server.OnlinePairs.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"--online-pairs {file}: {e.Message}");
            return 2;
        }
        var (library, shape) = Game.Framework.Match.MatchRun.LoadBodies(Path.Combine(DataFolder, "Resources"));
        try
        {
            var hashes = options.FrameHashes != null ? new List<ulong>() : null;
            (ulong hash, ulong time) result;
            try { result = Server.OnlineLoopback.Straight(pairs, library, shape, timeoutMs: 90_000, frameHashes: hashes); }
            finally
            {
                if (hashes != null) MenuMatchRun.WriteFrameHashes(options.FrameHashes!, hashes);
            }
            var (hash, time) = result;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"straight run of {pairs.Pairs.Count} pairs: Time {time}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hash {hash:x16}"));
            return 0;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Console.Error.WriteLine("online pairs: " + e.Message);
            return 1;
        }
    }

    private static int RunHeadless(AppOptions options, EngineOptions engineOptions)
    {
        using var ctx = EngineContext.CreateHeadless(engineOptions);
        Bootstrap(ctx, options);
        if (options.Frames > 0 || options.Demo is { RunsToItsEnd: true } || options.Startup)
        {
            // A demo that runs to its end, without a frame count, runs as fast as it can until its last kick.
            ctx.RunFrames(options.Frames > 0 ? options.Frames : int.MaxValue);
        }
        else
        {
            // No frame count: run in real time until the game quits (Ctrl+C ends the process).
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            while (!Application.IsQuitting)
            {
                double target = 1.0 / Time.EffectiveFrameRate;
                double now = clock.Elapsed.TotalSeconds;
                if (now - last < target) Thread.Sleep(TimeSpan.FromSeconds(target - (now - last)));
                now = clock.Elapsed.TotalSeconds;
                ctx.Loop.RunFrame((float)(now - last));
                last = now;
            }
        }
        if (options.ScreenshotPath != null) Console.Error.WriteLine("--screenshot needs a window; nothing written in a headless run");
        // The start-up's run ends on its own last line.
        if (!options.Startup) Console.WriteLine($"frames {Time.FrameCount}");
        return StartupRun.Failed ? 1 : 0;
    }
}
