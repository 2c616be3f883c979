/*
 * Checks how scene changes, match start and end, login and reconnection drive the script side, the
 * atlas packages and the match driver. FlowRig builds a headless framework whose Lua modules write
 * each call to a list, with RecordingMatchScene as the current match and a StepLog in the SDK
 * slot. A test sets the story answers or the match tag, calls LevelManager or MainManager, steps
 * frames, and compares the recorded calls. Reading the calls empties the list, so where a test
 * reads them decides what the next comparison sees.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Framework.Core;
using Game.Tests.Framework.Startup;

namespace Game.Tests.Framework.Scenes;

/// <summary>The match driver's side of a match scene, as the scene flow and the root use it: what they asked, in order.</summary>
internal sealed class RecordingMatchScene : IMatchScene
{
    public readonly List<string> Calls = [];
    /// <summary>
    /// Kept out of the call text, because a seed drawn at random has no fixed value to compare
    /// with.
    /// </summary>
    public uint Seed;

    public void InitGame(int mySideId, int matchDifficulty, bool oppAutoMode, uint randomSeed)
    {
        Seed = randomSeed;
        Calls.Add($"InitGame {mySideId} {matchDifficulty} {oppAutoMode}");
    }

    public void GameStart() => Calls.Add("GameStart");

    public void DestroyMatch() => Calls.Add("DestroyMatch");
}

/// <summary>
/// A headless framework with the scene flow, a script host whose modules record every call the flow makes, the atlas
/// manager with one package per list (named for this rig, so log lines are its own), the SDK's step report and a
/// match driver seam that records. Every scene has a factory except those left out.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    /// <summary>
    /// The recorder turns each argument into text and joins them with spaces; counting with select
    /// keeps nil and false in their places. ChangeLoadingValue is not recorded but written to the
    /// bar, if there is one. CanLoadStoryAsset gives the story's answers in turn and repeats the
    /// last. CSMatchLoading leaves its ms argument out of the record, so expected lines hold side,
    /// stage and the two flags.
    /// </summary>
    private const string Script = """
        calls = {}
        local function rec(...)
          local t = {}
          for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
          calls[#calls + 1] = table.concat(t, " ")
        end
        story = { 0 }
        asked = 0
        bar = nil
        function SetBar(b) bar = b end
        Game = {
          ShowLoadingPanel = function() rec("ShowLoadingPanel") end,
          GetLoadProgressBar = function() return bar end,
          EventBrocast = function(name, v)
            if name == "ChangeLoadingValue" then if bar then bar.value = v end else rec("EventBrocast", name) end
          end,
          CanLoadStoryAsset = function() asked = asked + 1; return story[math.min(asked, #story)] end,
          EnterSceneMainPre = function() rec("EnterSceneMainPre") end,
          EnterSceneMain = function() rec("EnterSceneMain") end,
          OpenStoryPanel = function() rec("OpenStoryPanel") end,
          SceneMainReconnect = function() rec("SceneMainReconnect") end,
          LeaveSceneMain = function() rec("LeaveSceneMain") end,
          InitMatchTeamData = function() rec("InitMatchTeamData") end,
          EnterSceneBattle = function() rec("EnterSceneBattle") end,
          LeaveSceneBattle = function() rec("LeaveSceneBattle") end,
          CloseLoading = function() rec("CloseLoading") end,
          ClosePanel = function(n) rec("ClosePanel", n) end,
          ReloadModule = function() rec("ReloadModule") end,
          ShowLoginPanel = function() rec("ShowLoginPanel") end,
          ShowVersionUpdateWindow = function() rec("ShowVersionUpdateWindow") end,
          ChangeTeamData = function(t) rec("ChangeTeamData", t.name) end,
          CalcTeamExpChange = function(t) rec("CalcTeamExpChange", t.name) end,
        }
        Network = {
          OnReRequestLoginMsg = function() rec("OnReRequestLoginMsg") end,
          CSMatchLoading = function(side, stage, ms, f, send) rec("CSMatchLoading", side, stage, f, send) end,
          OnCSGetTeamData = function() rec("OnCSGetTeamData") end,
        }
        MatchModule = { InitMatch = function(n) rec("InitMatch", n) end }
        Event = { Brocast = function(n) rec("Brocast", n) end }
        """;

    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the fixture exists
    /// before the objects that are made after it.
    /// </summary>
    public readonly FrameworkFixture Fx = new();
    /// <summary>
    /// Eight hex digits that go into the package and bundle names, so a log line naming a bundle
    /// can be tied to this rig.
    /// </summary>
    public readonly string Tag = Guid.NewGuid().ToString("N")[..8];
    public readonly LuaManager Lua;
    public readonly AtlasManager Atlas;
    public readonly LevelManager Level;
    public readonly StepLog Steps = new();
    public readonly RecordingMatchScene Match = new();
    public readonly UiProgressBar Bar = new();
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// Lines filters by the thread that built the rig, so what is logged from a worker thread is
    /// not found there.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Scenes passed here get no factory, which is how a test makes a load that has to be refused.
    /// </summary>
    public FlowRig(params EScene[] without)
    {
        Log.AddSink(_log);
        AppConst.DebugMode = false;
        // The managers live across scene changes, as the root keeps them in the game.
        Engine.Core.Scenes.KeepAcrossScenes(Fx.GameManagerNode);
        foreach (var scene in Enum.GetValues<EScene>())
            if (Array.IndexOf(without, scene) < 0) Engine.Core.Scenes.Register(scene.ToString(), _ => { new Node(scene + " camera"); });
        // The step log takes the SDK manager's slot, so the steps the flow reports, such as
        // "201/1" for a version check, can be read back.
        AppFacade.Instance.AddManager(ManagerName.SDK, Steps);
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The script has to run before SetBar is called, since it defines that function and the
        // tables the managers call into.
        Lua.lua!.DoString(Script);
        Lua.CallFunction("SetBar", Bar);
        Atlas = AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        // With the tag 1a2b3c4d the list "Stay" holds the one package "Stay_1a2b3c4d", mapped to
        // the bundle "stay_1a2b3c4d". One package per list means that a package asked for or
        // released identifies its list.
        var lists = AtlasManager.SceneListKeys.ToDictionary(k => k, k => (IReadOnlyList<string>)[Package(k)]);
        var bundles = lists.Values.SelectMany(l => l).ToDictionary(p => p, p => p.ToLowerInvariant());
        foreach (var head in AtlasManager.HeadAtlasKeys) bundles[head] = head.ToLowerInvariant();
        Atlas.InitAtals(lists, bundles);
        AppFacade.Instance.AddManager<Game.Framework.Startup.VersionManager>(ManagerName.Version);
        Level = AppFacade.Instance.AddManager<LevelManager>(ManagerName.Level);
        MatchScene.Current = Match;
        // Throws away what the set-up itself recorded, so that a test starts with an empty list.
        Calls();
    }

    /// <summary>The one package of a scene list (its key and this rig's tag).</summary>
    public string Package(string listKey) => listKey + "_" + Tag;

    /// <summary>
    /// Must lower the case just as the constructor's bundle map does, or the log searches would
    /// miss.
    /// </summary>
    public string Bundle(string listKey) => Package(listKey).ToLowerInvariant();

    /// <summary>The script calls since the last look, and forgets them.</summary>
    public string[] Calls()
    {
        // The calls cross from Lua as one string joined with '|', so no recorded text may contain
        // that sign. An empty string becomes an empty array, because Split would give one empty
        // entry.
        var text = (string?)Lua.lua!.DoString("local s = table.concat(calls, '|'); calls = {}; return s")[0];
        return string.IsNullOrEmpty(text) ? [] : text.Split('|');
    }

    /// <summary>
    /// Also sets the count of askings back to 0, so StoryAsked counts from the latest call of this
    /// method.
    /// </summary>
    public void Story(params int[] answers) => Lua.lua!.DoString("asked = 0; story = { " + string.Join(", ", answers) + " }");

    /// <summary>
    /// Convert takes whichever number type the script host hands back, where a direct cast would
    /// tie the test to one.
    /// </summary>
    public int StoryAsked => Convert.ToInt32(Lua.lua!.DoString("return asked")[0], System.Globalization.CultureInfo.InvariantCulture);

        public bool Logged(string fragment) => Lines(fragment).Count > 0;

    /// <summary>Lines of this rig's thread (other tests log alongside) with the fragment.</summary>
    public List<string> Lines(string fragment) =>
        [.. _log.Entries.Where(e => e.ThreadId == _thread).Select(e => e.Message).Where(m => m.Contains(fragment, StringComparison.Ordinal))];

    public void Frames(int n) => Fx.Ctx.RunFrames(n);

    /// <summary>Frames until the condition holds; the frames it took.</summary>
    public int FramesUntil(Func<bool> done, int max = 2000)
    {
        // The condition is looked at before each frame, so one that already holds returns 0 and
        // runs nothing. A condition that calls Calls() empties the list at every look.
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            Fx.Ctx.RunFrames(1);
        }
        Assert.Fail($"not done after {max} frames: scene {Level.CurrentScene}, progress {Level.pbValue}, bar {Bar.Value}, waiting {Level.waitLoginMsg}");
        // Not reached, since Assert.Fail throws; the compiler needs a return here.
        return max;
    }

    public void Dispose()
    {
        // The sink goes first, so the fixture's own teardown is not collected.
        Log.RemoveSink(_log);
        Fx.Dispose();
    }
}

public sealed class LevelManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own rig.
    /// The 3v3 scene is left out for the test of a refused load.
    /// </summary>
    private readonly FlowRig _rig = new(EScene.SceneBattle_3v3);

    public void Dispose() => _rig.Dispose();

    private LevelManager Level => _rig.Level;

    private static MainManager Root()
    {
        var mm = new Node("Root").AddComponent<MainManager>();
        // Set before any frame runs, so the root is there for the flow to consult without starting
        // the game by itself.
        mm.StartsTheGame = false;
        // Without this the root would go with the old scene when a test loads the next one.
        Engine.Core.Scenes.KeepAcrossScenes(mm.Node);
        return mm;
    }

    private void LoadMain()
    {
        Level.LoadScene(EScene.SceneMain);
        _rig.FramesUntil(() => !Level.inLoading);
    }

    // Story answers in turn (the last repeats), the dialogue switch, the start from the start scene; the menu
    // atlases asked for, the scripts' entry, how often the decision was asked.
    public static TheoryData<int[], bool, bool, string, string, int> StoryCases => new()
    {
        { [0], false, true, "EnterMain_Hall_Load", "EnterSceneMain", 2 },
        { [-1, -1, -1, 0], false, true, "EnterMain_Hall_Load", "EnterSceneMain", 5 },
        { [2], false, true, "EnterMain_Glory_Load", "OpenStoryPanel", 2 },
        { [2], true, true, "EnterMain_Hall_Load", "EnterSceneMain", 2 },
        { [2], true, false, "EnterMain_Glory_Load", "OpenStoryPanel", 2 },
    };

    [Theory]
    [MemberData(nameof(StoryCases))]
    public void The_story_answer_picks_the_menu_atlases_and_the_scripts_entry(int[] answers, bool dialogSkip, bool fromStart, string atlasList, string entry, int asked)
    {
        var mm = Root();
        mm.dialogSkip = dialogSkip;
        // A new level manager stands at Loading, the start scene. Moving it to Empty makes the
        // same load one from elsewhere, where the dialogue switch no longer overrides answer 2.
        if (!fromStart) Level.CurrentScene = EScene.Empty;
        _rig.Story(answers);
        LoadMain();

        var calls = _rig.Calls();
        // The decision is asked once more after the answer that settles it: three times -1, then
        // 0, then one further asking make 5, and an immediate answer makes 2.
        Assert.Equal(asked, _rig.StoryAsked);
        // The rig's bundle cannot be loaded, and the failure line (the Chinese text says that
        // loading the AssetBundle failed) names the bundle that was asked for. The other list's
        // line must be missing.
        Assert.True(_rig.Logged($"加载AssetBundle {_rig.Bundle(atlasList)} 失败"), "the atlas load of " + atlasList);
        string other = atlasList == "EnterMain_Hall_Load" ? "EnterMain_Glory_Load" : "EnterMain_Hall_Load";
        Assert.False(_rig.Logged($"加载AssetBundle {_rig.Bundle(other)} 失败"));
        Assert.Equal(["ShowLoadingPanel", "EnterSceneMainPre", "EventBrocast Login_Close", entry, "InitMatch 0"], calls);
        Assert.Equal(EScene.SceneMain, Level.CurrentScene);
        // A finished load leaves all three progress values at 0, ready for the next one.
        Assert.Equal((0f, 0f, 0f), (Level.pbValue, Level.ExLoadValue, Level.sceneLoadValue));
        Assert.Equal(MatchTag.Normal, MatchSetting.Instance.MatchTag);
    }

    [Fact]
    public void While_the_story_is_undecided_the_load_holds_below_the_atlases()
    {
        _rig.Story(-1);
        Level.LoadScene(EScene.SceneMain);
        // 120 frames are 4 s, in which the answer stays -1 and the decision is asked again and
        // again.
        _rig.Frames(120);
        Assert.True(Level.inLoading);
        Assert.True(Level.ExLoadValue < 20, "resource progress " + Level.ExLoadValue);
        Assert.True(_rig.StoryAsked > 10);
        // This look also empties the list, so the EnterSceneMain found at the end was called after
        // the new answer.
        Assert.DoesNotContain("EnterSceneMain", _rig.Calls());
        Assert.Contains(_rig.Lines("the load waits for"), l => l.Contains("Game.CanLoadStoryAsset", StringComparison.Ordinal));
        _rig.Story(0);
        _rig.FramesUntil(() => !Level.inLoading);
        Assert.Contains("EnterSceneMain", _rig.Calls());
    }

    [Fact]
    public void Held_for_the_login_messages_the_menu_load_fills_its_bar_but_ends_only_once_they_arrived()
    {
        Level.LoadScene(EScene.SceneMain);
        Level.SetWaitLoginMsg(true);
        // The condition empties the list at each look, so the calls from the start of the load are
        // gone when it returns, and the exact lists below hold later calls alone.
        _rig.FramesUntil(() => _rig.Calls().Contains("OnReRequestLoginMsg"));
        Assert.True(_rig.Bar.Value > 99);
        Assert.True(Level.inLoading);

        // Asked again every 5 s (150 frames), and the completion waits.
        _rig.Frames(149);
        Assert.Empty(_rig.Calls());
        // 149 frames stay short of the 150 between two askings and these two go past it, which
        // leaves room for rounding in the summed frame times.
        _rig.Frames(2);
        Assert.Equal(["OnReRequestLoginMsg"], _rig.Calls());

        Level.SetWaitLoginMsg(false);
        _rig.FramesUntil(() => !Level.inLoading);
        Assert.Equal(["EventBrocast Login_Close", "EnterSceneMain", "InitMatch 0"], _rig.Calls());
    }

    [Fact]
    public void Without_a_progress_bar_a_load_never_ends_and_says_so_at_most_once_a_second()
    {
        // Taken away inside the script, so GetLoadProgressBar returns nil while the rig keeps its
        // bar to hand back later.
        _rig.Lua.lua!.DoString("bar = nil");
        Level.LoadScene(EScene.Empty);
        _rig.Frames(300);
        Assert.True(Level.inLoading);
        int lines = _rig.Lines("the loading panel's progress bar").Count;
        // 300 frames are 10 s, so one line a second gives about ten, with one either way for the
        // edges.
        Assert.InRange(lines, 9, 11);
        _rig.Lua.CallFunction("SetBar", _rig.Bar);
        // The same load ends once the bar is back, so it was waiting and had not been dropped.
        _rig.FramesUntil(() => !Level.inLoading);
    }

    // Frames of resource progress pushed after the match set-up began; the reports seen in each of those frames.
    public static TheoryData<float[], string[]> ThresholdCases => new()
    {
        { [85, 85, 85, 85], ["60", "80", "", ""] },
        { [60, 80, 99, 100], ["60", "80", "99", ""] },
        { [85, 100, 100], ["60", "", ""] },
        { [100], [""] },
    };

    [Theory]
    [MemberData(nameof(ThresholdCases))]
    public void A_match_load_reports_one_threshold_a_frame_in_order_and_always_ends_with_100(float[] pushes, string[] perFrame)
    {
        Level.LoadScene(EScene.SceneBattle_new, 1, 2, true, 7u);
        // Read before any frame has run: the team data is set up inside LoadScene itself.
        Assert.Equal(["InitMatchTeamData"], _rig.Calls());
        // By the frame in which the match is built the report of 30 has gone out, so the pushes
        // below start with 60 as the next threshold.
        _rig.FramesUntil(() => _rig.Match.Calls.Count > 0);
        Assert.Equal(["InitGame 1 2 True"], _rig.Match.Calls);
        Assert.Equal(7u, _rig.Match.Seed);
        Assert.Equal(["CSMatchLoading 1 30 false false", "EnterSceneBattle"], _rig.Calls());
        Assert.Equal(MatchTag.Gameing, MatchSetting.Instance.MatchTag);

        for (int i = 0; i < pushes.Length; i++)
        {
            // One push of 85 passes both 60 and 80, yet they go out in separate frames. A push of
            // 100 ends the intermediate reports: after 85 and then 100 the 80 is not sent, and 100
            // itself is reported when the load ends.
            Level.ExLoadResourceValue(pushes[i]);
            _rig.Frames(1);
            // The stage is the third word: "CSMatchLoading 1 60 false false" gives "60". A
            // recorded call with fewer than three words would throw here.
            var reports = _rig.Calls().Select(c => c.Split(' ')[2]);
            Assert.Equal(perFrame[i], string.Join(",", reports));
        }
        // Rows that stopped at 85 need this push to finish; for the others it repeats a value
        // already reached.
        Level.ExLoadResourceValue(100);
        _rig.FramesUntil(() => !Level.inLoading);
        Assert.Equal("CSMatchLoading 1 100 false false", _rig.Calls()[^1]);
    }

    // The scene left and the next one; the atlas list released and whether the match went.
    public static TheoryData<EScene, EScene, string?, string[]> UnloadCases => new()
    {
        { EScene.SceneMain, EScene.Empty, "Stay", ["LeaveSceneMain"] },
        { EScene.SceneMain, EScene.Loading, "Stay", ["LeaveSceneMain"] },
        { EScene.SceneMain, EScene.SceneMain, "Stay", ["LeaveSceneMain"] },
        { EScene.SceneMain, EScene.SceneBattle_new, "EnterBattleDel", ["LeaveSceneMain"] },
        { EScene.SceneBattle_5v5, EScene.SceneMain, "EnterMainDel", ["DestroyMatch", "LeaveSceneBattle"] },
        { EScene.SceneBattle_FirstMatch, EScene.Empty, "EnterMainDel", ["DestroyMatch", "LeaveSceneBattle"] },
        { EScene.SceneBattle_tutorial, EScene.SceneMain, null, [] },
        { EScene.Empty, EScene.SceneMain, null, [] },
    };

    [Theory]
    [MemberData(nameof(UnloadCases))]
    public void Leaving_a_scene_releases_by_where_it_goes(EScene scene, EScene next, string? released, string[] calls)
    {
        string[] lists = ["Stay", "EnterBattleDel", "EnterMainDel", "EnterGloryDel"];
        // Each package is planted with a single holder at count 1, so one release is enough to
        // remove it from the dictionary.
        foreach (var list in lists) _rig.Atlas.Packages[_rig.Package(list)] = new() { [AtlasManager.SelfHolder] = 1 };
        // A marker value: leaving a match sets the distance back to AppConst.ShadowDistance, and
        // leaving another scene must let the 80 stand.
        GraphicsSettings.ShadowDistance = 80;
        Level.UnLoadScene(scene, next);
        _rig.Frames(2);
        // The match driver's calls are put before the scripts', so the comparison says nothing
        // about the order between the two groups.
        Assert.Equal(calls, _rig.Match.Calls.Concat(_rig.Calls()));
        // Exactly the named list may be missing; with null as the expected list all four must
        // still be there.
        foreach (var list in lists) Assert.Equal(list != released, _rig.Atlas.Packages.ContainsKey(_rig.Package(list)));
        bool match = LevelManager.IsMatchScene(scene);
        Assert.Equal(match ? AppConst.ShadowDistance : 80, GraphicsSettings.ShadowDistance);
        // Leaving a match scene is also a moment at which the version is compared, seen as step
        // "201/1".
        Assert.Equal(match, _rig.Steps.Steps.Contains("201/1"));
    }

    [Fact]
    public void A_script_error_on_the_way_is_logged_with_its_traceback_and_the_load_goes_on()
    {
        // Two kinds of script trouble: a function that raises an error by indexing nil, and an
        // entry function that is missing. Answer 3 leads to the missing one, so neither menu entry
        // shows up in the calls, yet the load ends in the menu scene.
        _rig.Lua.lua!.DoString("Game.EnterSceneMainPre = function() local t = nil; return t.field end\nGame.OpenStoryPanel = nil");
        _rig.Story(3);
        LoadMain();
        Assert.Contains(_rig.Lines("Game.EnterSceneMainPre"), l => l.Contains("stack traceback", StringComparison.Ordinal));
        Assert.Equal(["ShowLoadingPanel", "EventBrocast Login_Close", "InitMatch 0"], _rig.Calls());
        Assert.Equal(EScene.SceneMain, Level.CurrentScene);
    }

    [Fact]
    public void A_scene_without_a_factory_is_refused_by_name_and_the_current_scene_stays()
    {
        Level.LoadScene(EScene.SceneBattle_3v3, 0, 1, true, 3u);
        Assert.Equal(EScene.Loading, Level.CurrentScene);
        Assert.False(Level.inLoading);
        Assert.True(_rig.Logged("no scene named 'SceneBattle_3v3' is registered"));
        // A match load would first set up the team data; the empty list shows that the refusal
        // comes before it.
        Assert.Empty(_rig.Calls());
    }

    [Theory]
    [InlineData(new object[] { 0, 1, true }, "got 3")]
    [InlineData(new object[] { 0, "hard", true, 4u }, "hard")]
    public void A_match_load_with_bad_arguments_is_refused_with_what_is_wrong(object[] args, string named)
    {
        // The array is spread as the call's own arguments. The first row has three where four are
        // needed, and the second has text in the place of the difficulty number.
        Level.LoadScene(EScene.SceneBattle_new, args);
        Assert.False(Level.inLoading);
        Assert.Contains(_rig.Lines("the match scene is not loaded"), l => l.Contains(named, StringComparison.Ordinal));
        // A few frames, so that a match set-up begun late would also be caught.
        _rig.Frames(5);
        Assert.Empty(_rig.Match.Calls);
    }

    [Fact]
    public void The_tutorial_scene_is_only_recorded()
    {
        Level.LoadScene(EScene.SceneBattle_tutorial);
        _rig.Frames(5);
        // The scene is noted as current and the loading flag stays up, but no script is called and
        // nothing in these frames ends the load.
        Assert.Equal((EScene.Loading, EScene.SceneBattle_tutorial, true), (Level.preScene, Level.CurrentScene, Level.inLoading));
        Assert.Empty(_rig.Calls());
    }

    [Theory]
    [InlineData(40, 70, 30, 40)]
    [InlineData(60, 50, 10, 50)]
    [InlineData(0, 100, 30, 30)]
    public void The_shown_progress_is_the_lower_side_and_a_lower_report_changes_nothing(float ex, float scene, float lower, float shown)
    {
        Level.ExLoadResourceValue(ex);
        Level.SceneLoadValue(scene);
        Level.ExLoadResourceValue(lower);
        // Each side keeps its highest report, and the smaller side is shown. With 40 and 70, a
        // report of 30 leaves 40; with 0 and 100, a report of 30 is a rise and moves the shown
        // value to 30.
        Assert.Equal(Math.Max(ex, lower), Level.ExLoadValue);
        Assert.Equal(shown, Level.pbValue);
    }

    [Theory]
    [InlineData(MatchTag.Normal, false, true)]
    [InlineData(MatchTag.Gameing, false, false)]
    [InlineData(MatchTag.Normal, true, false)]
    [InlineData(MatchTag.Result, false, true)]
    public void The_version_check_waits_while_a_match_runs_or_an_update_is_known(MatchTag tag, bool known, bool compares)
    {
        MatchSetting.Instance.SetMatchTag(tag);
        Level.needHotFix = known;
        Level.CheckHotFix();
        // Step "201/1" marks a comparison that was really made. A running match or a known update
        // each prevents it, while the result stage of a match does not.
        Assert.Equal(compares, _rig.Steps.Steps.Contains("201/1"));
    }

    [Fact]
    public void The_periodic_check_is_armed_once_and_fires_every_15_minutes()
    {
        Level.SetCheckVersion();
        // Armed a second time on purpose: two timers would put the step in the list twice at the
        // end.
        Level.SetCheckVersion();
        Assert.True(Level.VersionCheckArmed);
        // 26970 frames are 899 s, one second short of 15 minutes; the 31 frames that follow end
        // just past 900 s.
        _rig.Fx.Ctx.RunFrames(30 * 899);
        Assert.DoesNotContain("201/1", _rig.Steps.Steps);
        _rig.Fx.Ctx.RunFrames(31);
        Assert.Equal(["201/1"], _rig.Steps.Steps.Where(s => s == "201/1"));
    }

    [Fact]
    public void A_re_login_stops_the_loads_resets_the_match_and_comes_back_to_the_login_panel()
    {
        var mdm = AppFacade.Instance.AddManager<MatchDataManager>(ManagerName.MatchData);
        MatchSetting.Instance.SetMatchTag(MatchTag.Gameing);
        Level.LoadScene(EScene.SceneMain);
        // Brings the menu load under way, so the re-login has something to stop.
        _rig.Frames(3);
        _rig.Calls();

        Level.ReLogin();
        // The scene and the match tag change within the call, before another frame runs.
        Assert.Equal(EScene.Empty, Level.CurrentScene);
        Assert.Equal(MatchTag.None, MatchSetting.Instance.MatchTag);
        Assert.Null(mdm.MatchData);
        _rig.FramesUntil(() => !Level.inLoading);
        // Calls gathered during the wait above are still in the list at the first look here, so a
        // login panel shown in that time is not missed.
        _rig.FramesUntil(() => _rig.Calls() is { Length: > 0 } c && c[^1] == "ShowLoginPanel");
        Assert.True(_rig.Logged("LevelManager::ReLogin"));
    }
}

public sealed class MainManagerFlowTests : IDisposable
{
    private readonly FlowRig _rig = new();
    private readonly MainManager _mm;

    /// <summary>
    /// The rig's field is initialised before this body, so its managers are in place when the root
    /// component is added.
    /// </summary>
    public MainManagerFlowTests()
    {
        _mm = new Node("Root").AddComponent<MainManager>();
        _mm.StartsTheGame = false;
        Engine.Core.Scenes.KeepAcrossScenes(_mm.Node);
    }

    public void Dispose() => _rig.Dispose();

    private LevelManager Level => _rig.Level;

    /// <summary>
    /// The name is the one field the recording script reads. The table belongs to the caller, which
    /// disposes it.
    /// </summary>
    private LuaTable Team() => (LuaTable)_rig.Lua.lua!.DoString("return { name = 'Club' }")[0]!;

    [Fact]
    public void The_managers_are_added_in_their_order_and_those_of_later_work_are_skipped_with_one_line()
    {
        string[] order =
        [
            "GameSDKManager", "PanelManager", "VersionManager", "LuaManager", "NetworkManager", "MatchDataManager", "LevelManager",
            "SoundManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "GameManager", "UIManager", "GuideManager",
            "PlayerModelManager", "AtalsManager", "SceneBattleResManager",
        ];
        // The keys are compared letter for letter and in sequence, so a manager added, moved or
        // respelled has to be changed here as well.
        Assert.Equal(order, MainManager.ManagerOrder.Select(r => r.Key));

        using var fx = new FrameworkFixture();
        int thread = Environment.CurrentManagedThreadId;
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            // The set-up runs on a second root, on this fixture's manager node, and not on the one
            // built in the constructor.
            var mm = fx.GameManagerNode.AddComponent<MainManager>();
            mm.StartsTheGame = false;
            mm.SetUpMgrs();
            foreach (var (key, add) in MainManager.ManagerOrder)
            {
                bool present = AppFacade.Instance.GetManager<Component>(key) != null;
                // An entry without an add function must be absent and logged once; one with a
                // function must be present and leave no such line.
                Assert.True(present == (add != null), key);
                // Only this thread's lines: the road's own tests run their set-up alongside.
                int lines = log.Entries.Count(e => e.ThreadId == thread && e.Message == $"MainManager.SetUpMgrs: \"{key}\" is not part of this build; skipped");
                Assert.Equal(add == null ? 1 : 0, lines);
            }
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData(0, EScene.SceneBattle_new)]
    [InlineData(1, EScene.SceneBattle_new)]
    [InlineData(2, EScene.SceneBattle_2v2)]
    [InlineData(3, EScene.SceneBattle_3v3)]
    [InlineData(4, EScene.SceneBattle_5v5)]
    [InlineData(5, EScene.SceneBattle_new)]
    public void The_ground_type_chooses_the_match_scene(int groundType, EScene scene) => Assert.Equal(scene, MainManager.BattleSceneOf(groundType));

    [Theory]
    [InlineData(7u)]
    [InlineData(0u)]
    [InlineData(uint.MaxValue)]
    public void A_match_is_built_with_the_given_seed_or_with_one_drawn_for_seed_0(uint seed)
    {
        _mm.LoadSceneBattle(1, 3, false, seed);
        Assert.Equal(EScene.SceneBattle_new, Level.CurrentScene);
        _rig.FramesUntil(() => _rig.Match.Calls.Count > 0);
        Assert.Equal(["InitGame 1 3 False"], _rig.Match.Calls);
        // A seed other than 0 arrives unchanged, even uint.MaxValue, so it may not pass through a
        // narrower type on the way. For 0 a seed from 1 to 2147483646 is drawn, so the match does
        // not receive 0.
        if (seed != 0) Assert.Equal(seed, _rig.Match.Seed);
        else Assert.InRange(_rig.Match.Seed, 1u, (uint)int.MaxValue - 1);
    }

    // The match tag, the re-init switch; what the scripts are told, and whether the menus load.
    public static TheoryData<MatchTag, bool, string[], bool> DispatchCases => new()
    {
        { MatchTag.Normal, false, ["ChangeTeamData Club"], false },
        { MatchTag.Result, true, ["ChangeTeamData Club"], false },
        { MatchTag.QuiteBattle, true, ["ChangeTeamData Club"], false },
        { MatchTag.Result, false, ["CalcTeamExpChange Club", "Brocast MatchResultDataReady"], false },
        { MatchTag.QuiteBattle, false, ["ChangeTeamData Club", "LeaveSceneBattle", "ShowLoadingPanel"], true },
        { MatchTag.Gameing, false, [], false },
        { MatchTag.None, false, [], false },
    };

    [Theory]
    [MemberData(nameof(DispatchCases))]
    public void Team_data_goes_where_the_match_tag_says(MatchTag tag, bool reInit, string[] calls, bool toMenus)
    {
        // Added here because the rig does not bring a match data manager.
        AppFacade.Instance.AddManager<MatchDataManager>(ManagerName.MatchData);
        Level.CurrentScene = EScene.SceneBattle_new;
        MatchSetting.Instance.SetMatchTag(tag);
        using var team = Team();
        _mm.DispatchTeamData(team, reInit);
        // Four frames are enough for the menu load to show its panel and too few to reach
        // EnterSceneMainPre, which would otherwise appear in the list.
        _rig.Frames(4);
        Assert.Equal(calls, _rig.Calls());
        // Of these rows, only quitting a match without a re-init takes the match down and moves on
        // to the menus; the others leave the scene as it was.
        Assert.Equal(toMenus ? ["DestroyMatch"] : [], _rig.Match.Calls);
        Assert.Equal(toMenus ? EScene.SceneMain : EScene.SceneBattle_new, Level.CurrentScene);
    }

    // Where the report finds the game, which report, the answer; the scripts' calls, the scene after, whether the menu load waits.
    public static TheoryData<EScene, bool, bool, string[], EScene, bool> ConnectCases => new()
    {
        { EScene.SceneMain, false, true, ["InitMatch 0", "SceneMainReconnect", "EnterSceneMain", "EventBrocast Login_Close"], EScene.SceneMain, false },
        { EScene.Loading, false, true, ["InitMatch 0", "ShowLoadingPanel"], EScene.SceneMain, true },
        { EScene.Empty, false, true, ["InitMatch 0", "ShowLoadingPanel"], EScene.SceneMain, true },
        { EScene.SceneMain, true, true, ["InitMatch 0"], EScene.SceneMain, false },
        { EScene.Empty, true, true, ["InitMatch 0", "ShowLoadingPanel"], EScene.SceneMain, true },
        { EScene.Loading, false, false, [], EScene.Loading, false },
        { EScene.SceneMain, true, false, [], EScene.SceneMain, false },
    };

    [Theory]
    [MemberData(nameof(ConnectCases))]
    public void A_connection_report_refreshes_the_menus_in_place_or_loads_them(EScene scene, bool reconnect, bool suc, string[] calls, EScene after, bool waits)
    {
        Level.CurrentScene = scene;
        // Starts from Result, so that the change to Normal on success, and its absence on failure,
        // can both be seen.
        MatchSetting.Instance.SetMatchTag(MatchTag.Result);
        if (reconnect) _mm.ReconnectGameServerSuccess(suc);
        else _mm.ConnectGameServerSuccess(suc);
        Assert.Equal(suc, _mm.ConnectGameServerSuc);
        // No frame is run in between, so the listed calls are made inside the report itself. In
        // the menus a first connection refreshes in place and a reconnection does less; from other
        // scenes both begin a menu load.
        Assert.Equal(calls, _rig.Calls());
        Assert.Equal(after, Level.CurrentScene);
        // A load begun by the report is held for the login messages, while a refresh in place has
        // nothing to hold.
        Assert.Equal(waits, Level.waitLoginMsg);
        Assert.Equal(suc ? MatchTag.Normal : MatchTag.Result, MatchSetting.Instance.MatchTag);
    }

    [Theory]
    [InlineData("ann", "s3cret-pw")]
    [InlineData("", "s3cret-pw")]
    [InlineData(null, null)]
    public void A_login_keeps_the_name_in_the_preferences_and_the_password_only_in_the_protected_store(string? name, string? password)
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            // The sink covers the login call, so that the log can be searched for the password
            // below.
            _mm.LoginSuccess(true, name, password);
        }
        finally
        {
            Log.RemoveSink(log);
        }
        var prefs = Preferences.Default;
        Assert.True(_mm.LoginSuc);
        Assert.Equal(1, prefs.GetInt(AppConst.PlayerPrefs_Logined));
        Assert.Equal(1, prefs.GetInt(MatchSetting.KeyAgreementCount));
        // An empty name counts like null: the login and agreement marks are still set, but neither
        // name nor password is stored, even when a password was given.
        bool named = !string.IsNullOrEmpty(name);
        Assert.Equal(named, prefs.HasKey(AppConst.PlayerPrefs_UserName));
        Assert.Equal(named, SecretStore.TryGet(AppConst.PlayerPrefs_UserPassWord, out var stored));
        if (named)
        {
            Assert.Equal(password, stored);
            // Reading the password key through the preferences gives the stored secret, although
            // the preferences file checked below does not contain it.
            Assert.Equal(password, prefs.GetString(AppConst.PlayerPrefs_UserPassWord));
        }
        // The test calls no Save of its own, so the file must already exist when it is read. The
        // search uses a fragment, which would also find the password inside a longer text.
        string file = File.ReadAllText(Path.Combine(AppPaths.ConfigDir, Preferences.FileName));
        Assert.DoesNotContain("s3cret", file);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3cret", StringComparison.Ordinal));

        _mm.OnDisconnected();
        Assert.False(_mm.LoginSuc || _mm.ConnectGameServerSuc);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(null, true)]
    public void A_stored_background_sound_off_silences_the_music_source_from_creation(int? stored, bool enabled)
    {
        // Null leaves the key unset, which counts as sound on; a stored 0 is what silences the
        // source.
        if (stored is { } v) Preferences.Default.SetInt(MainManager.BackSoundKey, v);
        var node = new Node("Music");
        // The source has to be on the node before the root component, whose creation switches it
        // off.
        var source = node.AddComponent<Engine.Audio.AudioSource>();
        var mm = node.AddComponent<MainManager>();
        mm.StartsTheGame = false;
        // Checked without running a frame, so the source is silent before it could start to play.
        Assert.Equal(enabled, source.Enabled);
    }

    [Fact]
    public void Leaving_a_match_stops_the_music_tags_the_return_and_asks_the_scripts_for_the_team()
    {
        _mm.BackToSceneMain();
        // The tag decides what happens next: team data arriving under QuiteBattle is what loads
        // the menus, so leaving asks for that data and starts no load here.
        Assert.Equal(MatchTag.QuiteBattle, MatchSetting.Instance.MatchTag);
        Assert.Equal(["OnCSGetTeamData"], _rig.Calls());
    }
}
