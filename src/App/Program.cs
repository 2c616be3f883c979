using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Game.Framework.Match;
using Game.Framework.Startup;
using Game.Match.Presentation;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        Log.AddSink(new ConsoleLogSink { MinimumShown = LogType.Warning });
        GameComponents.Register();
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        var engineOptions = new EngineOptions { RandomSeed = options.Seed };
        RollingFileLogSink? file = null;
        try
        {
            file = OpenLogFile(engineOptions);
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
        if (options.Demo == "ball")
        {
            BallDemo.Build(options.Headless);
            return;
        }
        if (options.Demo == "ui")
        {
            UiShowcase.Build();
            return;
        }
        if (options.Demo == "driver")
        {
            DriverDemo.Build(unchecked((uint)options.Seed), options.Frames, !options.NoTeamThread, Console.WriteLine);
            return;
        }
        if (options.Viewer)
        {
            Viewer.Build(options.Clip, options.ClipFrame, options.Transition);
            return;
        }
        PitchScene.Build();
        if (options.Replay != null || options.InputDemo)
        {
            PadCursor.Create();
            var replay = options.Replay != null ? PadCursor.ParseReplay(options.Replay) : null;
            if (ctx.Backend is RaylibBackend window) window.InputReplay = replay;
            else if (ctx.Backend is HeadlessBackend headless && replay != null) headless.InputSource = replay;
        }
        Log.Info($"scene built, seed {options.Seed.ToString(CultureInfo.InvariantCulture)}");
    }

    private static int RunWindow(AppOptions options, EngineOptions engineOptions) =>
        DesktopHost.Run(engineOptions, new DesktopOptions(), ctx => Bootstrap(ctx, options), options.Frames, options.ScreenshotPath);

    private static int RunHeadless(AppOptions options, EngineOptions engineOptions)
    {
        using var ctx = EngineContext.CreateHeadless(engineOptions);
        Bootstrap(ctx, options);
        if (options.Frames > 0 || options.Demo is "ball" or "driver")
        {
            // The ball and driver demos without a frame count run as fast as they can until they are done.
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
        Console.WriteLine($"frames {Time.FrameCount}");
        return 0;
    }
}

public sealed class AppOptions
{
    public const string Usage = """
        usage: App [options]
          --headless          run the frame loop without a window
          --frames N          stop after N frames
          --screenshot PATH   write a PNG of the last frame (with a window)
          --seed N            seed of the presentation randomness
          --viewer            the animation data viewer (space, arrows, q/e, r)
          --clip NAME         with --viewer: show this clip, paused; --frames N then picks its frame
          --transition        with --viewer: play a locomotion clip, a generated transition with a turn, and the next locomotion clip (key T)
          --input-demo        a marker steered by the arrow keys or a gamepad
          --replay SPEC       scripted key holds over the devices, e.g. Right@5-25,Up@10-20 (implies --input-demo)
          --demo ui           the UI toolkit showcase instead of the stadium
          --demo ball         kicks of the ball from the centre spot (headless: its state every 100 ms and a hash)
          --demo driver       the match driver stepping a stand-in match from scripted keys: frames, steps, match time, hash
          --no-team-thread    with --demo driver: run the steps on the main thread
          --help              this text
        """;

    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Seed { get; private set; }
    public string? Demo { get; private set; }
    public bool Help { get; private set; }
    public bool Viewer { get; private set; }
    public string? Clip { get; private set; }
    public int ClipFrame { get; private set; }
    public bool Transition { get; private set; }
    /// <summary>The demos that --demo knows.</summary>
    public static readonly string[] Demos = ["ui", "ball", "driver"];

    public bool NoTeamThread { get; private set; }
    public bool InputDemo { get; private set; }
    public string? Replay { get; private set; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(a, Next(), 1); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--seed": o.Seed = ParseInt(a, Next(), int.MinValue); break;
                case "--input-demo": o.InputDemo = true; break;
                case "--no-team-thread": o.NoTeamThread = true; break;
                case "--replay": o.Replay = Next(); PadCursor.ParseReplay(o.Replay); break;
                case "--demo": o.Demo = Next() is var d && Demos.Contains(d) ? d : throw new ArgumentException($"--demo: one of {string.Join(", ", Demos)}"); break;
                case "--help" or "-h": o.Help = true; break;
                case "--viewer": o.Viewer = true; break;
                case "--clip": o.Clip = Next(); break;
                case "--transition": o.Transition = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // The viewer on one clip shows clip frame N, paused, and renders a few frames for the picture.
        if (o.Viewer && o.Clip != null)
        {
            o.ClipFrame = o.Frames;
            o.Frames = o.ScreenshotPath != null ? 5 : 0;
        }
        // A screenshot needs a last frame: without a count take the 60th.
        if (o.ScreenshotPath != null && o.Frames == 0) o.Frames = 60;
        return o;
    }

    private static int ParseInt(string name, string text, int min) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min
            ? v
            : throw new ArgumentException($"{name}: '{text}' is not a valid number");
}
