using System.Text;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.UI;

namespace Game.Tests.Framework.Scenes;

/// <summary>
/// The first match and its coach through the game: the menus start it, the pointer touches each coach dialogue where it
/// is drawn, and while one shows no step runs. A broken record sends the player back to the main menu, naming the file.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class FirstMatchRoadTests : IDisposable
{
    private readonly KeptMatchConstants constants = new();

    private readonly uint seedBefore = MenuMatch.Seed;

    public void Dispose()
    {
        MenuMatch.Seed = seedBefore;
        constants.Dispose();
    }

    private static bool MenuShown() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    private static RoadRig AtTheMenu(RoadRig rig)
    {
        rig.Start();
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu");
        // Short halves, so that the coach's second half comes soon.
        foreach (var def in Config.ConfigMgr.Instance.Table!.MatchDefine) def.MatchTime = def.MatchTimeNormal = 40;
        return rig;
    }

    private static void Drive(RoadRig rig, MenuMatchRoad road, Func<bool> until)
    {
        var deadline = Environment.TickCount64 + 120_000;
        while (!road.Finished && !until())
        {
            if (Environment.TickCount64 >= deadline)
                Assert.Fail($"the road stood at {road.Current} ({Where()}); " + rig.Situation());
            road.Step();
            rig.Frame();
            if (LoadingPanelView.Instance?.panel?.Visible == true) Thread.Sleep(10);
        }
    }

    // The match as it stands, for a failure's message.
    private static string Where() => MenuMatch.Running?.Match is { } m
        ? $"Time {m.Time}, played {m.PlayedTime}, {m.Period}, ball in play {m.IsBallInPlay}, restart {m.CurrentSetPiece}, recorder {m.RecorderState}, steps {Launch.Instance?.ProcessNum}"
        : "no match";

    public static TheoryData<int, int, string> Kinds() => new()
    {
        // The scripted first match: each record opens with its coach line.
        { ScriptedFirstMatch.Define, 2, "FirstMatch_Welcome" },
        // A friendly as the player's very first match: the HUD's own first-match steps.
        { 15, 3, "FirstMatch_Welcome" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_coach_line_holds_the_match_time_until_the_pointer_touches_it_then_play_goes_on(int kind, int dialogues, string firstText)
    {
        using var rig = AtTheMenu(new RoadRig());
        var road = new MenuMatchRoad(MenuMatchSpec.Parse($"1,2,home,{kind}"), rig.Pointer) { HoldAtDialogue = true };
        Drive(rig, road, () => road.Holding);
        Assert.Equal(MenuMatchRoad.Stage.Playing, road.Current);
        var hud = MatchPanelView.Instance!;
        Assert.Equal(LTLocalization.GetText(firstText), hud.Dialogue is { } d ? LTLocalization.GetText(d.Text) : null);
        var launch = Launch.Instance!;
        var match = MenuMatch.Running!.Match;
        for (int i = 0; i < 5; i++) rig.Frame();
        ulong held = match.Time;
        for (int i = 0; i < 40; i++) rig.Frame();
        Assert.Equal((held, 0), (match.Time, launch.ProcessNum));
        // Enter would go on too; here the pointer does, on the box where it is drawn.
        road.HoldAtDialogue = false;
        Drive(rig, road, () => road.DialoguesTouched == 1 && !hud.DialogueVisible);
        for (int i = 0; i < 40; i++) rig.Frame();
        Assert.True(match.Time > held, $"the match stood at {held} after the touch");
        Assert.Equal(3, launch.ProcessNum);
        Drive(rig, road, () => false);
        Assert.Equal(MenuMatchRoad.Stage.Done, road.Current);
        Assert.Equal(dialogues, road.DialoguesTouched);
        Assert.True(MenuShown());
    }

    [Fact]
    public void The_recorded_first_match_plays_the_same_way_every_time_in_one_process()
    {
        using var rig = AtTheMenu(new RoadRig());
        MenuMatch.Seed = 5;
        var runs = new List<(ulong Hash, string Times)>();
        for (int i = 0; i < 2; i++)
        {
            var road = new MenuMatchRoad(MenuMatchSpec.Parse($"2,1,home,{ScriptedFirstMatch.Define}"), rig.Pointer);
            Drive(rig, road, () => false);
            Assert.Equal(MenuMatchRoad.Stage.Done, road.Current);
            runs.Add((road.Result!.Hash, string.Join(",", road.DialogueTimes)));
        }
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void Hints_show_in_the_matches_and_at_the_moments_their_rows_name()
    {
        using var rig = AtTheMenu(new RoadRig());
        var keys = (Engine.Controls.ScriptedInput)((Engine.HeadlessBackend)rig.Ctx.Backend).InputSource;
        var seen = new List<string>();
        bool Seen(string key)
        {
            if (MatchPanelView.Instance?.HintShown is { } h && !seen.Contains(h.Title)) seen.Add(h.Title);
            return seen.Contains(LTLocalization.GetText(key));
        }
        // A friendly: the pass hint at its first minute, the stamina hint once the sprint key is held.
        var friendly = new MenuMatchRoad(MenuMatchSpec.Parse("1,2,home,15"), rig.Pointer);
        Drive(rig, friendly, () => Seen("Hint_Pass"));
        Assert.DoesNotContain(LTLocalization.GetText("Hint_Stamina"), seen);
        keys.PressKey(Engine.Controls.Key.E);
        Drive(rig, friendly, () => Seen("Hint_Stamina"));
        keys.ReleaseKey(Engine.Controls.Key.E);
        Drive(rig, friendly, () => false);
        Assert.Equal(MenuMatchRoad.Stage.Done, friendly.Current);
        var counts = MatchSetting.Instance.GetTutorialCounts()!;
        Assert.Equal((1, 1), (counts[0], counts[2]));
        // The scripted first match is no match of the pass hint's rows.
        seen.Clear();
        var first = new MenuMatchRoad(MenuMatchSpec.Parse($"1,2,home,{ScriptedFirstMatch.Define}"), rig.Pointer);
        Drive(rig, first, () => Seen("Hint_Pass"));
        Assert.Equal(MenuMatchRoad.Stage.Done, first.Current);
        Assert.DoesNotContain(LTLocalization.GetText("Hint_Pass"), seen);
    }

    [Fact]
    public void The_menus_guide_runs_on_the_first_visit_points_at_the_friendly_card_and_not_again_after_a_restart()
    {
        using var rig = AtTheMenu(new RoadRig());
        var guides = AppFacade.Instance.GetManager<GuideManager>(ManagerName.Guide)!;
        string Status() => (RoadRig.Shown(ScriptRoad.MainMenuPanel)?.GetChild("status") as Engine.UI.UiText)?.Text ?? "";
        rig.RunUntil(() => guides.curGuideName == MenuGuide.GuideName && Status().Contains("友谊赛", StringComparison.Ordinal), "the guide's step on the friendly card");
        // Its pause waits for the player: no talk line until the card is clicked.
        for (int i = 0; i < 60; i++) rig.Frame();
        Assert.DoesNotContain("教练", Status(), StringComparison.Ordinal);
        rig.Press(ScriptRoad.MainMenuPanel, "btn_friendly");
        rig.RunUntil(() => Status().StartsWith("教练：", StringComparison.Ordinal), "the coach's line after the click");
        rig.RunUntil(() => guides.curGuideName == null, "the guide's end");
        Assert.True(MatchSetting.Instance.Prefs.HasKey(MenuGuide.DoneKey));
        // A new start on the same data folder: the menu without its guide.
        rig.Restart();
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel again");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(MenuShown, "the main menu again");
        for (int i = 0; i < 90; i++) rig.Frame();
        Assert.Null(AppFacade.Instance.GetManager<GuideManager>(ManagerName.Guide)!.curGuideName);
        Assert.Equal("选择一个比赛模式", Status());
    }

    // The hot update brings the first match's scene bundle with each record as given (none leaves it out).
    private static void UpdateFirstMatchBundle(RoadRig rig, Func<string, string, string?> record)
    {
        rig.SetRemoteVersion("1.1");
        rig.PutMirrored(ScriptedFirstMatch.BundleFile, FirstMatchBundle(record));
    }

    private static byte[] FirstMatchBundle(Func<string, string, string?> record)
    {
        var folder = Path.Combine(Game.Tests.Data.ConfigTables.ConfigTestFiles.RepoRoot(), "content", Tools.RecordFirstMatchVerb.RecordsFolder);
        var entries = new List<(string Path, byte[] Data)> { ("Canvas_Guide.prefab", File.ReadAllBytes(Path.Combine(folder, "Canvas_Guide.prefab.json"))) };
        foreach (var file in Directory.GetFiles(folder, "record*.txt").Order(StringComparer.Ordinal))
            if (record(Path.GetFileName(file), File.ReadAllText(file)) is { } text) entries.Add((Path.GetFileName(file), Encoding.UTF8.GetBytes(text)));
        var bundle = ScriptedFirstMatch.BundleFile;
        return Engine.Assets.BundleWriter.Write(Engine.Assets.BundleWriter.BuildIndex(bundle, entries), entries);
    }

    public static TheoryData<string, string> BrokenRecords() => new()
    {
        { "missing", "the first record record0.txt is missing" },
        { "corrupt", "the record record0.txt: line 3: " },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_first_match_whose_record_is_missing_or_corrupt_names_the_file_and_leaves_the_player_at_the_main_menu(string fault, string error)
    {
        using var log = new Game.Tests.Data.LogCapture();
        using var rig = new RoadRig();
        UpdateFirstMatchBundle(rig, (name, text) => name != "record0.txt" ? text
            : fault == "missing" ? null : string.Join('\n', text.Split('\n').Select((l, n) => n == 2 ? "7 up 0 0" : l)));
        AtTheMenu(rig);
        var road = new MenuMatchRoad(MenuMatchSpec.Parse($"1,2,home,{ScriptedFirstMatch.Define}"), rig.Pointer);
        Drive(rig, road, () => false);
        Assert.Equal(MenuMatchRoad.Stage.Failed, road.Current);
        Assert.True(log.Has(error), rig.Situation());
        Assert.True(log.Has(ScriptedFirstMatch.BundleFile), rig.Situation());
        rig.RunUntil(MenuShown, "the main menu again");
        Assert.Null(MenuMatch.Running);
        // The menu still plays a match.
        var friendly = new MenuMatchRoad(MenuMatchSpec.Parse("1,2,watch,15"), rig.Pointer);
        Drive(rig, friendly, () => false);
        Assert.Equal(MenuMatchRoad.Stage.Done, friendly.Current);
    }

    public static TheoryData<int, uint, int> UnpressedMatches()
    {
        var d = new TheoryData<int, uint, int>();
        // The first match with only its first half's record: after it the match places its own restarts again, and
        // the player's own controller steers his side (the seeds differ in whose restart comes first, and what kind).
        for (uint seed = 1; seed <= 6; seed++) d.Add(ScriptedFirstMatch.Define, seed, 1);
        // A friendly nobody presses a key in: the user side's restarts are kicked for him.
        d.Add(15, 2, 3);
        return d;
    }

    [Theory]
    [MemberData(nameof(UnpressedMatches))]
    public void A_match_whose_user_presses_nothing_plays_on_to_its_final_whistle_also_when_its_records_end_early(int kind, uint seed, int dialogues)
    {
        using var rig = new RoadRig();
        UpdateFirstMatchBundle(rig, (name, text) => name == "record0.txt" ? text : null);
        AtTheMenu(rig);
        MenuMatch.Seed = seed;
        var road = new MenuMatchRoad(MenuMatchSpec.Parse($"1,2,home,{kind}"), rig.Pointer);
        Drive(rig, road, () => false);
        Assert.Equal(MenuMatchRoad.Stage.Done, road.Current);
        Assert.Equal(dialogues, road.DialoguesTouched);
        Assert.Contains(road.Result!.Report, l => l.StartsWith("halves: ", StringComparison.Ordinal) && l.EndsWith("final whistle", StringComparison.Ordinal));
    }
}
