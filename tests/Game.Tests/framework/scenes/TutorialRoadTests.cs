using Engine.Controls;
using Engine.Core;
using Engine.Timelines;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Sim;

namespace Game.Tests.Framework.Scenes;

/// <summary>
/// A new player's road with the real packed scripts, tables and timeline: after the first login the tutorial on the
/// running match (each step held on its marks, a wrong action retried, the right one going on, the exit back to the
/// menus), the stored counts that send a second start to the menu, the menu's tutorial button, and a tutorial whose
/// timeline is missing.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class TutorialRoadTests : IDisposable
{
    private readonly KeptMatchConstants constants = new();

    public void Dispose() => constants.Dispose();

    private static bool MenuShown() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    private static Director? TutorialDirector => Node.FindByName(TutorialStage.NodeName)?.GetComponent<Director>();

    /// <summary>What one tutorial looked like from the player's chair.</summary>
    private sealed class Played
    {
        public int Pauses, Retries;
        public readonly List<double> RetriedFrom = [];
        public bool PlayWentOnWhilePaused;
        public bool? GameStartAtExit;
        public ulong ExitHash;
    }

    /// <summary>
    /// The tutorial to its exit and the menu behind it: at each of its pauses, once the player has looked for a while,
    /// the next key of the script is tapped through the key driver (the window's own input path).
    /// </summary>
    private static Played PlayTutorial(RoadRig rig, KeyDriver keys, params Key[] script)
    {
        var presses = new Queue<Key>(script);
        var seen = new Played();
        rig.RunUntil(() => TutorialDirector is { State: DirectorState.Playing }, "the tutorial's timeline to play");
        rig.FixedFrames = true;
        double last = 0;
        int pausedFor = 0;
        ulong pausedAt = 0;
        var deadline = Environment.TickCount64 + 120_000;
        // To the menu, or to the road's next match.
        while (!(MenuShown() && Launch.Instance == null) && !(seen.GameStartAtExit != null && MenuMatch.Running != null && !MatchSetting.Instance.TutorialEnable))
        {
            if (Environment.TickCount64 > deadline) Assert.Fail($"the tutorial did not end; keys left {presses.Count}; " + rig.Situation());
            rig.Frame();
            if (Launch.Instance is { } launch && MenuMatch.Running is { } run && seen.GameStartAtExit == null && MatchSetting.Instance.MatchTag == MatchTag.QuiteBattle)
            {
                // The exit clip has asked for the main scene: the match driver is stopped, the scene still there.
                launch.WaitForTeamThread();
                seen.GameStartAtExit = launch.gameStart;
                seen.ExitHash = run.Match.StateHash();
            }
            if (TutorialDirector is not { Graph: { } graph } d) continue;
            if (d.CurrentTime + 1e-9 < last)
            {
                seen.Retries++;
                seen.RetriedFrom.Add(last);
            }
            last = d.CurrentTime;
            if (graph.GetRoot(0).Speed != 0)
            {
                pausedFor = 0;
                continue;
            }
            var match = MenuMatch.Running!.Match;
            Launch.Instance!.WaitForTeamThread();
            if (pausedFor++ == 0)
            {
                seen.Pauses++;
                pausedAt = match.Time;
            }
            else if (match.Time > pausedAt) seen.PlayWentOnWhilePaused = true;
            if (pausedFor == 12 && presses.Count > 0) keys.Tap(presses.Dequeue());
        }
        rig.FixedFrames = false;
        Assert.Empty(presses);
        return seen;
    }

    private static void Login(RoadRig rig)
    {
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
    }

    [Fact]
    public void A_new_player_is_taught_on_the_running_match_by_keys_then_meets_the_first_match_which_a_second_start_goes_to_at_once_and_the_tutorial_repeats_its_hash()
    {
        using var rig = new RoadRig().Start(firstTime: true);
        MenuMatch.Seed = 9;
        var keys = KeyDriver.Install(rig.Ctx);
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(() => TutorialDirector != null || MenuShown(), "the tutorial after the first login");
        Assert.False(MenuShown());
        // The tutorial is the table's tutorial definition, played on the menus' real match.
        Assert.Equal(FirstTimeRoad.TutorialDefine, MatchSetting.Instance.MatchDefineID);
        Assert.True(MatchSetting.Instance.TutorialEnable);

        // The pass step: a shot is the wrong action (held, faded, back to the step), then the pass goes on; the shot
        // step: a pass is wrong, then the shot.
        var first = PlayTutorial(rig, keys, Key.D, Key.S, Key.S, Key.D);
        Assert.Equal(2, first.Retries);
        Assert.All(first.RetriedFrom, t => Assert.InRange(t, 11.0, 17.5));
        Assert.Equal(4, first.Pauses);
        Assert.True(first.PlayWentOnWhilePaused);
        Assert.False(first.GameStartAtExit);
        Assert.Equal(1, FirstTimeRoad.Count(FirstTimeRoad.TutorialSlot));

        // Then the first match (the table's recorded one), left from the HUD's pause page: the road goes to the menu
        // and stores nothing for it.
        Assert.NotEqual(0, FirstTimeRoad.FirstMatchDefine);
        rig.RunUntil(() => MenuMatch.Running != null, "the first match after the tutorial");
        Assert.Equal(FirstTimeRoad.FirstMatchDefine, MatchSetting.Instance.MatchDefineID);
        LeaveFromThePausePage(rig);
        Assert.Equal(0, FirstTimeRoad.Count(FirstTimeRoad.FirstMatchSlot));

        // The menu offers the tutorial again: the same keys give the same match, even after the first run in this process.
        rig.Press(ScriptRoad.MainMenuPanel, "btn_tutorial");
        var again = PlayTutorial(rig, keys, Key.D, Key.S, Key.S, Key.D);
        Assert.Equal((first.Retries, first.Pauses, first.ExitHash), (again.Retries, again.Pauses, again.ExitHash));
        Assert.Equal(2, FirstTimeRoad.Count(FirstTimeRoad.TutorialSlot));
        // The road goes on where it stands: the first match, not yet played through.
        rig.RunUntil(() => MenuMatch.Running != null, "the first match after the tutorial again");
        LeaveFromThePausePage(rig);

        // A second start on the same data folder skips what was played through: no tutorial, the first match (the
        // headless CI road plays that through too, and its next start goes to the menu).
        rig.Restart();
        Login(rig);
        rig.RunUntil(() => MenuMatch.Running != null || MenuShown(), "the road on the second start");
        Assert.Null(TutorialDirector);
        Assert.Equal(FirstTimeRoad.FirstMatchDefine, MatchSetting.Instance.MatchDefineID);
    }

    /// <summary>The HUD's pause, then the pause page's quit, each clicked where it is drawn; back at the menu.</summary>
    private static void LeaveFromThePausePage(RoadRig rig)
    {
        rig.RunUntil(() => Launch.Instance is { gameStart: true } && Game.UI.MatchPanelView.Instance?.panel?.Ui != null, "the match to play");
        rig.Click(Game.UI.ViewPackages.Find(Game.UI.MatchPanelView.Instance!.panel!.Ui!, "UI.pauseBtn")!);
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.MatchPausePanel) != null, "the pause page");
        rig.Press(ScriptRoad.MatchPausePanel, "btn_quit");
        rig.RunUntil(() => MenuShown() && Launch.Instance == null, "the main menu after leaving the match");
    }

    /// <summary>The first-match bundle of the packed content with the tutorial's timeline replaced by bytes no reader takes.</summary>
    private static byte[] BundleWithBrokenTimeline()
    {
        var bundle = new MemoryStream();
        bundle.Write(File.ReadAllBytes(Path.Combine(BuiltGame.StreamingAssets, "scenefirstmatchprefab.unity3d")));
        using (var zip = new System.IO.Compression.ZipArchive(bundle, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.GetEntry(TutorialStage.TimelineOf(7)) ?? throw new InvalidOperationException("the bundle holds no tutorial timeline");
            entry.Delete();
            using var w = new StreamWriter(zip.CreateEntry(TutorialStage.TimelineOf(7), System.IO.Compression.CompressionLevel.NoCompression).Open());
            w.Write("{ \"duration\": 23, \"tracks\": [ { \"type\": \"NoSuchTrack\" ");
        }
        return bundle.ToArray();
    }

    [Theory]
    [InlineData("missing", "Tutorial8.playable")]
    [InlineData("corrupt", "Tutorial7.playable")]
    public void A_tutorial_whose_timeline_is_missing_or_corrupt_names_it_leads_to_the_menu_stores_nothing_and_is_offered_on_the_next_start(string fault, string named)
    {
        using var rig = new RoadRig();
        if (fault == "corrupt")
        {
            // The broken timeline arrives with a content update, its digest listed right.
            rig.SetRemoteVersion("1.1");
            rig.PutMirrored("scenefirstmatchprefab.unity3d", BundleWithBrokenTimeline());
        }
        rig.Start(firstTime: true);
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        if (fault == "missing")
        {
            // The tutorial is another definition, which has no timeline in the bundle.
            var table = Config.ConfigMgr.Instance.Table!;
            table.GetMatchDefineByID(7)!.IsTutorial = false;
            table.GetMatchDefineByID(8)!.IsTutorial = true;
        }
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(() => MenuShown() && Launch.Instance == null, "the main menu after the failed tutorial");
        Assert.Contains(rig.Errors, e => e.Contains(named, StringComparison.Ordinal) && e.Contains("scenefirstmatchprefab.unity3d", StringComparison.Ordinal));
        Assert.Null(TutorialDirector);
        Assert.Equal(0, FirstTimeRoad.Count(FirstTimeRoad.TutorialSlot));
        // The road stops there for this session: no first match either.
        Assert.Equal(0, FirstTimeRoad.Count(FirstTimeRoad.FirstMatchSlot));

        // Nothing was stored: the next start takes the new player to the tutorial again.
        rig.Restart();
        Login(rig);
        rig.RunUntil(() => Launch.Instance != null || MenuShown(), "the tutorial on the next start");
        Assert.Equal(FirstTimeRoad.TutorialDefine, MatchSetting.Instance.MatchDefineID);
    }
}
