using Engine;
using Engine.Core;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Framework.Startup;
using Tools;

namespace Game.Tests.Framework.Scenes;

/// <summary>The whole content the game ships, built once for the test run by the content tool; never changed by a test.</summary>
internal static class BuiltGame
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The data folder the game runs from (built-in resources and StreamingAssets).</summary>
    public static string DataRoot => Built.Value;

    public static string StreamingAssets => Path.Combine(DataRoot, "StreamingAssets");

    private static string Build()
    {
        var output = Directory.CreateTempSubdirectory("game-content-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, true); } catch (IOException) { }
        };
        ContentBuild.Run(Path.Combine(ConfigTestFiles.RepoRoot(), "content"), output);
        return output;
    }
}

/// <summary>
/// The game as it starts from its start scene, headless, on a fresh user folder, with the update server on 127.0.0.1
/// serving a mirror of the packed content. Frames follow real time (times a speed), so the worker threads and the
/// server's answers keep their pace against the frame loop. A test plays the user: it agrees, presses Play, and so on.
/// </summary>
internal sealed class RoadRig : IDisposable
{
    private const float Speed = 6f;

    public readonly string Root = Directory.CreateTempSubdirectory("road-rig-").FullName;
    public readonly ServedFolder Server;
    public EngineContext Ctx { get; private set; } = null!;
    public Engine.Platform.DesktopSdkAggregator Channel { get; private set; } = null!;
    public string RemoteVersion { get; private set; } = "";
    private long _lastTicks;

    public RoadRig()
    {
        Server = ServedFolder.Start("", Path.Combine(Root, "served"));
        SetRemoteVersion(PackedVersion);
    }

    public static string PackedVersion => File.ReadAllLines(Path.Combine(BuiltGame.StreamingAssets, "Version.txt"))[0].Trim();

    private string BigFolder => Path.Combine(Server.Root, "Android", "Update" + VersionManager.MajorOf(PackedVersion));

    public string Mirror => Path.Combine(BigFolder, RemoteVersion);

    /// <summary>The server's version, with a mirror of the packed content in its folder.</summary>
    public void SetRemoteVersion(string version)
    {
        RemoteVersion = version;
        Directory.CreateDirectory(BigFolder);
        File.WriteAllText(Path.Combine(BigFolder, "Version.txt"), version + "\n");
        foreach (var file in Directory.GetFiles(BuiltGame.StreamingAssets, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(BuiltGame.StreamingAssets, file).Replace('\\', '/');
            if (rel.StartsWith(Tools.PackedContentStep.MirrorFolder, StringComparison.Ordinal)) continue;
            var to = Path.Combine(Mirror, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    /// <summary>A file in the mirror, with its line of the mirror's list replaced.</summary>
    public void PutMirrored(string relative, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Mirror, relative), bytes);
        var list = Path.Combine(Mirror, "files.txt");
        var lines = File.ReadAllText(list).Split('\n').ToList();
        int at = lines.FindIndex(l => l.Split('|')[0] == relative);
        Assert.True(at >= 0, relative + " is not in the mirror's list");
        lines[at] = PackedContent.Line(relative, bytes);
        File.WriteAllText(list, string.Join('\n', lines));
    }

    /// <summary>The player's mouse: every press of the rig is a click through the engine's input at the drawn centre.</summary>
    public Engine.Controls.PointerDriver Pointer { get; private set; } = null!;

    /// <summary>The account chooser the login shows, when the rig was started with one.</summary>
    public Engine.Platform.DesktopAccountChooser? Chooser { get; private set; }

    /// <summary>The start scene is asked for; its first frame creates the root, which runs the start-up.</summary>
    /// <param name="chooser">the login shows the window's account chooser, to be clicked, instead of taking the configured account</param>
    /// <param name="settings">changes to the settings the rig gives the game (the login server's address)</param>
    /// <param name="firstTime">a new player's road after the login (the tutorial first); otherwise it is stored as played through, and Play leads to the menu</param>
    public RoadRig Start(bool chooser = false, Func<AppSettings, AppSettings>? settings = null, bool firstTime = false) =>
        Begin(chooser, firstTime ? RoadStart.FirstTime : RoadStart.Played, settings);

    private enum RoadStart { FirstTime, Played, AsStored }

    private RoadRig Begin(bool chooser, RoadStart road, Func<AppSettings, AppSettings>? settings)
    {
        var options = new EngineOptions { DataRoot = BuiltGame.DataRoot, UserDataRoot = Path.Combine(Root, "User"), RandomSeed = 7 };
        Ctx = EngineContext.Create(options, new HeadlessBackend(options), new StopwatchClock());
        if (road == RoadStart.Played)
        {
            // The road's two counts come after one per in-match hint row.
            int hints = File.ReadLines(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "config", "tables", "TutorialGuide.tsv"))
                .Count(l => l.Length > 0 && l[0] != '#') - 1;
            Engine.Storage.Preferences.Default.SetString(Game.Match.Sim.MatchSetting.PrefKey_TutorialCount, string.Join("|", Enumerable.Repeat("0", Math.Max(0, hints)).Append("1").Append("1")));
            Engine.Storage.Preferences.Default.Save();
        }
        Pointer = Engine.Controls.PointerDriver.Install(Ctx);
        Application.SimulatedNetworkReach = NetworkReachKind.LocalNetwork;
        var given = new AppSettings().WithUpdateRoot(Server.Url.TrimEnd('/'));
        AppSettings.Use(settings?.Invoke(given) ?? given);
        AppConst.DebugMode = false;
        // The desktop login channel as a headless run has it: no chooser, the configured account; or the window's chooser.
        Chooser = chooser ? new Engine.Platform.DesktopAccountChooser() : null;
        Channel = Game.Sdk.DesktopSdkSetup.Install(AppSettings.Current, Chooser);
        Engine.Logging.Log.AddSink(_log);
        GameScenes.Start();
        return this;
    }

    public static MainManager Main => MainManager.Instance ?? throw new InvalidOperationException("no application root");

    /// <summary>Every frame a thirtieth of a second, whatever the clock says (a steered match's frames, key by key).</summary>
    public bool FixedFrames { get; set; }

    /// <summary>When set, every frame lasts exactly this long to the game (a machine of a known speed).</summary>
    public float? FrameSeconds { get; set; }

    public void Frame()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = _lastTicks == 0 || FixedFrames ? 1f / 30f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastTicks, now).TotalSeconds;
        _lastTicks = now;
        Ctx.Loop.RunFrame(FrameSeconds ?? Math.Min(dt * Speed, 1f / 3f));
    }

    /// <summary>Frames until the condition holds, agreeing to the consent dialog and the permission note as a user would.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + ServedFolder.Patience;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                Assert.Fail($"waited {ServedFolder.Patience} ms for {what}; " + Situation());
            if (LoadResource.Instance is { } screen && !Pointer.Busy) AgreeWhereShown(screen);
            Thread.Sleep(1);
            Frame();
        }
    }

    private readonly Engine.Logging.CapturingLogSink _log = new();

    /// <summary>Everything logged since the rig started, messages and stack traces.</summary>
    public string LoggedText => string.Join("\n", _log.Entries.Select(e => e.Message + "\n" + e.StackTrace));

    /// <summary>Where the game stands, for a failure's message: start-up, scene, the panels and pages shown, the last errors.</summary>
    public string Situation()
    {
        static string Pages(string panel) => string.Join(",", (LuaHelper.GetPanelManager()?.Parent?.Find(panel + "Panel")?.GetComponent<UiPanel>()?.Ui?.Children ?? [])
            .Select(c => c.Name + (c is UiComponent { Visible: true } ? "+" : "-")));
        string panels = string.Join("; ", ScriptRoad.OpenPanels.Select(p => p + " [" + Pages(p) + "]"));
        return $"start-up step {MainManager.Instance?.StartupStep}, scene {LevelManager.inst?.CurrentScene}, loading {LevelManager.inst?.inLoading}, " +
            $"in main {LevelManager.inst?.InSceneMain}, panels {panels}; last errors:\n" + LastErrors();
    }

    /// <summary>The errors and warnings of the log so far, newest last, for a failure's message.</summary>
    private string LastErrors() => string.Join("\n", _log.Entries
        .Where(e => e.Type is not Engine.Logging.LogType.Log)
        .TakeLast(12).Select(e => $"[{e.Type} {e.Context}] {e.Message}" + (e.Type == Engine.Logging.LogType.Exception ? "\n" + e.StackTrace : "")));

    public static UiComponent? Shown(string panel) => ScriptRoad.Shown(panel);

    /// <summary>The consent's agree or the permission note's confirm, clicked where it is drawn.</summary>
    private void AgreeWhereShown(LoadResource screen)
    {
        foreach (var path in (string[])[FirstScreenLayout.AgreeButton, FirstScreenLayout.PermissionConfirmButton])
            if (screen.Node.Find(path) is { ActiveInHierarchy: true } node && node.GetComponent<ButtonWidget>()?.StageBounds is { } at)
            {
                Pointer.Click(at);
                return;
            }
    }

    /// <summary>A click at the centre of where the panel's button is drawn; the frames until the button is let go.</summary>
    public void Press(string panel, string button)
    {
        var b = Shown(panel)?.GetChild(button) as UiButton;
        Assert.NotNull(b);
        Click(b);
    }

    /// <summary>A click at the element's drawn centre once the player sees it there (nothing, a loading view, over it).</summary>
    public void Click(UiObject element)
    {
        var b = element.StageBounds;
        var centre = new System.Numerics.Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        RunUntil(() => Covers(element, UiStage.TargetAt(centre)), $"{element} to be the one under its centre (it lies under {UiStage.TargetAt(centre)})");
        Pointer.Click(centre);
        while (Pointer.Busy) Frame();
        Frame();
    }

    /// <summary>A click at the centre of a stage rectangle, whatever lies there.</summary>
    public void ClickAt(Engine.Maths.Rect bounds)
    {
        Pointer.Click(bounds);
        while (Pointer.Busy) Frame();
        Frame();
    }

    private static bool Covers(UiObject element, object? target)
    {
        for (var o = target as UiObject; o != null; o = o.Parent)
            if (ReferenceEquals(o, element)) return true;
        return false;
    }

    /// <summary>
    /// The game ends (its context goes, as at the end of a process: the preferences are written) and starts again on
    /// the same user folder, as a fresh process reading the same data folder does.
    /// </summary>
    public RoadRig Restart(bool chooser = false)
    {
        Engine.Logging.Log.RemoveSink(_log);
        Ctx.Dispose();
        _lastTicks = 0;
        return Begin(chooser, RoadStart.AsStored, null);
    }

    /// <summary>The errors of the log so far.</summary>
    public IEnumerable<string> Errors => _log.Entries.Where(e => e.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception).Select(e => e.Message);

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(_log);
        Ctx?.Dispose();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
