using System.Globalization;
using Engine;
using Engine.Core;
using Game.Match.Flow;

namespace Game.Framework.Match;

/// <summary>"--headless --match": the friendly from the seed to the final whistle, the result and the state hash printed.</summary>
public static class MatchRun
{
    /// <summary>What a match scene prepares before it builds the match: the configuration, the friendly's rules, clock, pitch and fatigue.</summary>
    public static void PrepareFriendly() => Prepare(HeadlessMatch.FriendlyDefine);

    /// <summary>The configuration, then the rules, clock, pitch and fatigue of match definition define.</summary>
    public static void Prepare(int define)
    {
        LoadTables();
        Apply(define);
    }

    // The configuration and what the game's start-up reads from it for a match: the pitch areas the players' zones
    // and the brains' area rules (crosses, the forbidden zone, skill conditions) are decided on.
    private static void LoadTables()
    {
        if (Config.ConfigMgr.Instance.Table == null)
        {
            LoadConfiguration();
            UseInstalledDefinitions();
        }
        Game.Match.Sim.PitchAreaMgr.EnsureLoaded(Config.ConfigMgr.Instance.Table!);
    }

    // The definition's rules, clock, pitch and fatigue, class-wide.
    private static void Apply(int define)
    {
        Game.Match.Sim.MatchSetting.Instance.SetMatchDefine(define);
        Data.GameDefines.ApplyMatchDefine();
    }

    /// <summary>The configuration from the packed data file, unless a table is loaded already.</summary>
    public static void LoadConfiguration()
    {
        if (Config.ConfigMgr.Instance.Table != null) return;
        var path = Path.Combine(Application.StreamingAssetsFolder, Config.ConfigLoader.DataFile);
        var result = Config.ConfigLoader.ReadFile(path);
        if (!result.Succeeded) throw new InvalidOperationException(result.Error);
        Config.ConfigMgr.Instance.ReadBinDone(result.Table);
    }

    /// <summary>
    /// The skill and strategy definitions as the install ships them, beside the packed configuration: whatever the data
    /// folder holds (nothing on a fresh one, the extracted bundle later) is not read. A bundle already open is closed.
    /// </summary>
    public static void UseInstalledDefinitions()
    {
        var mgr = Config.ConfigMgr.Instance;
        mgr.UnLoadConfigXML();
        mgr.ConfigXmlOpener = Game.Framework.Resources.ConfigXmlBundle.OpenFromStreamingAssets;
    }

    /// <summary>The animation library under a "Resources" folder and the text of its node table.</summary>
    public static (Game.Match.Players.Anim.AnimationLibrary Library, string NodeInfo) LoadLibrary(string resources)
    {
        var library = new Game.Match.Players.Anim.AnimationLibrary();
        library.Init(resources);
        return (library, File.ReadAllText(Path.Combine(resources, Game.Match.Players.Anim.AnimationLibrary.NodeInfoAsset + ".txt")));
    }

    /// <summary>The players' bodies play the animation library's clips: the library and the body shape of the content.</summary>
    public static (Game.Match.Players.Anim.AnimationLibrary Library, Game.Match.Players.Body.BodyShape Shape) LoadBodies(string resources)
    {
        var (lib, nodeInfo) = LoadLibrary(resources);
        return (lib, Game.Match.Players.Body.BodyShape.FromNodeInfo(nodeInfo));
    }

    /// <summary>
    /// 0 when the match ended and its result was printed; 1, with the error and no result, when it did not end.
    /// With user, side 0 is played through the match driver by its local controller, from the keys the headless
    /// input source scripts; without, both sides are the computer's, stepped frame by frame.
    /// </summary>
    public static int Run(uint seed, Action<string> print, Action<string> error, bool user = false, string? resources = null, long untilTime = -1,
        int define = HeadlessMatch.FriendlyDefine, Action<string>? skillTrace = null)
    {
        LoadTables();
        if (Config.ConfigMgr.Instance.Table?.GetMatchDefineByID(define) == null)
        {
            error(string.Create(CultureInfo.InvariantCulture, $"match: definition {define} is not in the configuration"));
            return 2;
        }
        Apply(define);
        Game.Match.Players.Anim.AnimationLibrary? library = null;
        Game.Match.Players.Body.BodyShape? shape = null;
        if (resources != null) (library, shape) = LoadBodies(resources);
        Launch? driver = null;
        HeadlessMatch run;
        bool debugBefore = Game.Match.Sim.MatchSetting.Instance.TutorialDebug;
        // A recorded match plays its records on the user's side, through the driver as the window does.
        bool recorded = Game.Match.Sim.MatchSetting.Instance.RecorderEnable;
        MatchRecorder? recorder = null;
        if (user || recorded)
        {
            Game.Match.Sim.MatchSetting.Instance.TutorialDebug = true;
            driver = new Node("Launch").AddComponent<Launch>();
            EngineContext.Current.RunFrames(1);
            run = new HeadlessMatch(seed, driver.Controllers, userSide: true, matchHost: new EngineMatchHost(), library: library, shape: shape, define: define);
            driver.SetMatch(run.Match, seed);
            if (recorded)
            {
                try { recorder = ScriptedFirstMatch.Start(run.Match, driver, null, 0); }
                catch (InvalidDataException e)
                {
                    error("match: " + e.Message);
                    driver.DestroyMatch();
                    EngineObject.Destroy(driver.Node);
                    EngineContext.Current.RunFrames(1);
                    Game.Match.Sim.MatchSetting.Instance.TutorialDebug = debugBefore;
                    return 2;
                }
            }
            driver.GameStart();
        }
        else run = new HeadlessMatch(seed, library: library, shape: shape, define: define);
        if (skillTrace != null) MatchSkillTrace.Attach(run.Match, skillTrace);
        // The replays hold the steps and change nothing of the match: the hash stays the one without them.
        run.Match.ReplayStarted = t => print(string.Create(CultureInfo.InvariantCulture, $"replay {run.Match.ReplayCount} at Time {t}"));
        List<string> report;
        try
        {
            if (untilTime >= 0 && driver == null)
            {
                // The window's run compares its hash at its last frame's logic time with this one.
                while (run.Match.Time < (ulong)untilTime && !run.Match.Finished)
                {
                    run.CheckLimit(run.Steps);
                    run.Frame();
                }
                print(string.Create(CultureInfo.InvariantCulture, $"Time {run.Match.Time}"));
                print("hash " + run.Match.StateHash().ToString("x16", CultureInfo.InvariantCulture));
                return 0;
            }
            if (driver == null) run.Run();
            else
            {
                var watch = recorder != null ? new RecorderWatch(recorder, print) : null;
                while (!run.Match.Finished)
                {
                    run.CheckLimit((long)(run.Match.Time / 10));
                    EngineContext.Current.RunFrames(1);
                    watch?.Frame(run.Match);
                }
            }
            // The report reads the teams, which the match's end destroys.
            report = [.. run.Report()];
        }
        catch (InvalidOperationException e)
        {
            error("match: " + e.Message);
            return 1;
        }
        finally
        {
            if (driver != null)
            {
                driver.DestroyMatch();
                // The driver goes with its match: a later run in this process makes its own.
                EngineObject.Destroy(driver.Node);
                EngineContext.Current.RunFrames(1);
            }
            else run.Match.Destroy();
            Game.Match.Sim.MatchSetting.Instance.TutorialDebug = debugBefore;
        }
        foreach (var line in report) print(line);
        return 0;
    }

    /// <summary>
    /// What a headless recorded match prints of its recorder: each record as it starts to play, each dialogue it
    /// holds play for, and the touch that ends it (made by itself, a second of frames later, as nobody reads it).
    /// </summary>
    private sealed class RecorderWatch(MatchRecorder recorder, Action<string> print)
    {
        public const int TouchAfterFrames = 30;
        private RecordedPlay? shown;
        private int heldFrames;
        private ulong heldAt;

        public void Frame(MatchFlow match)
        {
            var c = CultureInfo.InvariantCulture;
            if (!ReferenceEquals(recorder.Current, shown) && recorder.Current is { } r)
                print(string.Create(c, $"record {r.Name} plays from Time {match.Time}, ball at {r.Ball.x},{r.Ball.y},{r.Ball.z}, taker {r.Taker}, {r.Lines.Count} input lines"));
            shown = recorder.Current;
            if (recorder.RecorderState != RecorderState.Guide)
            {
                heldFrames = 0;
                return;
            }
            if (heldFrames++ == 0)
            {
                heldAt = match.Time;
                print(string.Create(c, $"dialogue {recorder.Current?.Dialog} holds play at Time {match.Time}"));
            }
            if (heldFrames < TouchAfterFrames) return;
            if (match.Time != heldAt) throw new InvalidOperationException($"the dialogue's hold let the match run from Time {heldAt} to {match.Time}");
            recorder.TouchGuide();
            print(string.Create(c, $"dialogue touched after {heldFrames} frames, Time still {match.Time}"));
        }
    }

    /// <summary>
    /// Side 0 played from input lines without the match driver: --user's keys (recorded to recordPath when
    /// given) or a record played back, with a rollback every rewind input frames. 0 with the result printed;
    /// 2 when the record cannot be read (before the first step); 1 when the match did not end or outlasted the record.
    /// </summary>
    public static int RunInput(uint seed, string? userSpec, string? recordPath, string? playPath, int rewind, Action<string> print, Action<string> error,
        string? resources = null)
    {
        List<InputLine>? played = null;
        if (playPath != null)
        {
            try { played = InputRecord.Load(playPath); }
            catch (FormatException e)
            {
                error("match: " + e.Message);
                return 2;
            }
        }
        PrepareFriendly();
        Game.Match.Players.Anim.AnimationLibrary? library = null;
        Game.Match.Players.Body.BodyShape? shape = null;
        if (resources != null) (library, shape) = LoadBodies(resources);
        var source = played != null
            ? InputMatchRun.FromRecord(playPath!, played)
            : InputMatchRun.FromScript(Game.Match.Presentation.ScriptedController.Parse(userSpec ?? "", "--user"));
        var run = new InputMatchRun(seed, source, library, shape) { RewindEvery = rewind, Recorded = recordPath != null ? [] : null };
        List<string> report;
        try
        {
            run.Run();
            // The report reads the teams, which the match's end destroys.
            report = [.. run.Headless.Report()];
        }
        catch (InvalidOperationException e)
        {
            error("match: " + e.Message);
            return 1;
        }
        finally { run.Match.Destroy(); }
        if (recordPath != null) File.WriteAllText(recordPath, InputRecord.Format(run.Recorded!));
        foreach (var line in report) print(line);
        return 0;
    }
}
