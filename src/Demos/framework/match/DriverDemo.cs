using System.Globalization;
using Engine;
using Engine.Controls;
using Engine.Core;
using Game.Data;
using Game.Match.Sim;

namespace Game.Framework.Match;

/// <summary>
/// The match driver on its own: a <see cref="Launch"/> steps a <see cref="DemoMatch"/> from keys scripted
/// by the seed, read through the gamepad controller, and prints frames, steps, match time and the match's
/// hash. The hash is the same for one seed whether the team thread runs the steps or the main thread does.
/// </summary>
public sealed class DriverDemo : Component
{
    /// <summary>Without a frame count the demo match lasts this long and the demo quits at its end.</summary>
    public const ulong DefaultLengthMs = 30_000;

    private Launch? launch;
    private DemoMatch? match;
    private uint seed;
    private int stopAtFrame;
    private int frames;
    private bool done;
    private Action<string>? print;

    public DemoMatch? Match => match;
    public Launch? Driver => launch;

    /// <summary>
    /// Builds the driver and the demo. frames > 0 stops after that many frames; 0 plays the demo match to its
    /// end. teamThread false runs the steps on the main thread, as the tutorial debug switch does.
    /// </summary>
    public static DriverDemo Build(uint seed, int frames, bool teamThread, Action<string>? print)
    {
        LoadConfiguration();
        MatchSetting.Instance.TutorialDebug = !teamThread;
        // The driver first: its set-up makes the controllers the demo's match binds.
        var driver = new Node("Launch").AddComponent<Launch>();
        var demo = new Node("DriverDemo").AddComponent<DriverDemo>();
        demo.seed = seed;
        demo.stopAtFrame = frames;
        demo.print = print;
        demo.launch = driver;
        if (EngineContext.Current.Backend is HeadlessBackend headless) headless.InputSource = ScriptKeys(seed, frames > 0 ? frames : 1200);
        return demo;
    }

    /// <summary>Key holds chosen by the seed: every 8 frames one or two of the match keys go down or up.</summary>
    public static ScriptedInput ScriptKeys(uint seed, int frames)
    {
        var keys = new List<Key>();
        for (int i = 0; i < InputControllerCount; i++)
            if (GameDefines.kDefaultKeyIDs[i] is var k && k != Key.None && !keys.Contains(k)) keys.Add(k);
        var script = new ScriptedInput();
        uint x = seed * 2654435761u + 12345u;
        for (int from = 2; from < frames; from += 8)
        {
            for (int j = 0; j < 2; j++)
            {
                x = x * 1664525u + 1013904223u;
                var key = keys[(int)((x >> 8) % (uint)keys.Count)];
                int length = 3 + (int)((x >> 20) % 20u);
                script.HoldKey(key, from, from + length);
            }
        }
        return script;
    }

    private const int InputControllerCount = Game.Match.Presentation.InputController.ButtonCount;

    /// <summary>
    /// The configuration and the skill definitions the demos' matches use, both from the install: a demo runs the same
    /// on a fresh data folder and on one the content was extracted into.
    /// </summary>
    internal static void LoadConfiguration()
    {
        MatchRun.LoadConfiguration();
        MatchRun.UseInstalledDefinitions();
    }

    protected override void Start()
    {
        var driver = launch!;
        match = new DemoMatch(driver.Controllers, localSide: 0, seed);
        if (stopAtFrame == 0) match.LengthMs = DefaultLengthMs;
        driver.Match = match;
        match.AttachController(match.LocalSide, 0);
        driver.gameStart = true;
    }

    protected override void LateUpdate()
    {
        if (done || match == null || launch == null) return;
        frames++;
        if (frames == stopAtFrame || match.Finished) Finish();
    }

    private void Finish()
    {
        done = true;
        // The last batch may still run beside this frame.
        launch!.WaitForTeamThread();
        var m = match!;
        var c = CultureInfo.InvariantCulture;
        print?.Invoke(string.Create(c, $"frames {frames}"));
        print?.Invoke(string.Create(c, $"steps {m.Steps} (team thread {(launch.UseTeamThread ? "on" : "off")}: {m.StepsElsewhere} off the main thread)"));
        print?.Invoke(string.Create(c, $"match time {m.Time} ms"));
        print?.Invoke(string.Create(c, $"main-thread ticks {m.TicksRun} run, {launch.QueuedMainThreadActions} queued"));
        print?.Invoke("hash " + m.Hash.ToString("x16", c));
        if (stopAtFrame == 0) Application.Quit();
    }
}
