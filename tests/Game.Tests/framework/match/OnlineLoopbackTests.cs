using Engine.Core;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Content;
using Game.UI;
using Server;
using Xunit.Abstractions;

namespace Game.Tests.Framework.Match;

/// <summary>Two clients of one online match over the local server's lossy relay: one state on both, the straight run's.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class OnlineLoopbackTests(AnimationContentFixture fx, ITestOutputHelper output) : Game.Tests.Match.Flow.FlowTestBase, IClassFixture<AnimationContentFixture>
{
    /// <summary>The shipped scripts' sources, which each client's own script host runs.</summary>
    private static string Scripts => Path.Combine(Game.Tests.Data.ConfigTables.ConfigTestFiles.RepoRoot(), "content", "lua");

    [Theory]
    [InlineData(3u, 1, 0.1, 0.1)]
    [InlineData(5u, 7, 0.2, 0.3)]
    public void BothClientsEndInTheStraightRunsStateUnderLossAndReordering(uint seed, int netSeed, double loss, double reorder)
    {
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        // The shipped skills and techniques act in the match: their lines and buffs are rolled back with the rest.
        var xmlOut = Path.Combine(fx.Output, "xml-online");
        new Tools.SkillXmlStep().Run(new Tools.ContentBuildContext(fx.Source, xmlOut));
        var result = OnlineLoopback.Run(new OnlineLoopback.Options
        {
            Scripts = Scripts,
            ConfigXml = Path.Combine(xmlOut, Tools.SkillXmlStep.OutputPath),
            Seed = seed,
            NetSeed = netSeed,
            Loss = loss,
            Reorder = reorder,
            DelayMs = 15,
            UntilTime = 60000,
            Library = library,
            Shape = shape,
            TimeoutMs = 240_000,
        });
        foreach (var line in result.Report) output.WriteLine(line);
        var (a, b) = (result.Clients[0], result.Clients[1]);
        Assert.Equal(60000UL, a.Time);
        Assert.Equal(a.Time, b.Time);
        Assert.Equal(a.Hash, b.Hash);
        Assert.Equal(result.StraightHash, a.Hash);
        Assert.True(result.CheckValuesCompared > 100 && result.ChecksEqual, $"{result.CheckValuesCompared} check values compared, equal {result.ChecksEqual}");
        // The relay's loss and delay make both clients run ahead on predicted input and roll back.
        Assert.True(a.Predicted > 0 && b.Predicted > 0);
        Assert.True(a.Rollbacks + b.Rollbacks > 0);
        // The result and its report carry what the relay did.
        Assert.True(result.Dropped > 0 && result.HeldBack > 0, $"dropped {result.Dropped}, held back {result.HeldBack}");
        Assert.Contains($"relay: datagrams dropped {result.Dropped}, held back {result.HeldBack}", result.Report);
    }

    // A restart of a user's side waits for his key: the scripted users must press keys until the longest match could
    // still be playing (twice the steps to an eleven-a-side match's last whistle), or it stays out of play for ever.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheScriptedUsersPressKeysAsLongAsAnyMatchCanLast(int side)
    {
        using var kept = new KeptMatchConstants();
        Game.Data.GameDefines.kSecondExtraTime = 800000;
        long limitFrames = Game.Match.Flow.HeadlessMatch.ScheduledStepLimit(Game.Match.Sim.MatchRule.Overtime) / 3;
        var last = OnlineLoopback.User(side).Split(',')[^1];
        int until = int.Parse(last[(last.IndexOf('-') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(until >= limitFrames, $"side {side}: the keys end at input frame {until}, a match can last {limitFrames}");
    }

    // A whole match of two 20-second halves: the full length runs in the CI script.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AWholeMatchEndsAtOneStepOnBothClientsAndTheStraightRun(int netSeed)
    {
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var periods = (Game.Data.GameDefines.kFirstHalfTime, Game.Data.GameDefines.kSecondHalfTime);
        OnlineLoopback.Result result;
        try
        {
            result = OnlineLoopback.Run(new OnlineLoopback.Options
            {
                Scripts = Scripts,
                Seed = 1,
                NetSeed = netSeed,
                HalfMs = 20000,
                Library = library,
                Shape = shape,
                TimeoutMs = 240_000,
            });
        }
        finally
        {
            (Game.Data.GameDefines.kFirstHalfTime, Game.Data.GameDefines.kSecondHalfTime) = periods;
        }
        foreach (var line in result.Report) output.WriteLine(line);
        var (a, b) = (result.Clients[0], result.Clients[1]);
        // The clients' frames fall differently on the final whistle's step; the match stops at that step on each.
        Assert.Equal(result.StraightTime, a.Time);
        Assert.Equal(result.StraightTime, b.Time);
        Assert.Equal(result.StraightHash, a.Hash);
        Assert.Equal(result.StraightHash, b.Hash);
        Assert.Contains("hashes equal", result.Report);
    }

    /// <summary>What the battle scene hangs on a shown match, without its stadium: the UI root, the HUD and the overlay from their packages, the camera.</summary>
    private static (MatchPanelView Hud, CameraFollow Camera, CmWaitView Overlay) Present(MatchFlow match)
    {
        string content = Path.Combine(Game.Tests.Data.ConfigTables.ConfigTestFiles.RepoRoot(), "content");
        var resources = Path.Combine(Application.DataFolder, "Resources");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(content, "prefabs", "UIPanel.prefab.json"), Path.Combine(resources, "UIPanel.prefab.json"), overwrite: true);
        _ = new Node("UIRoot") { Tag = PanelManager.UiRootTag };
        foreach (var name in new[] { "CmWait", "Match" })
            UiPackage.AddPackage(File.ReadAllBytes(Path.Combine(content, "ui", "packages", name, name + ".json")), name, _ => null);
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        var ui = AppFacade.Instance.AddManager<UIManager>(ManagerName.UI);
        var hud = ui.Creat<MatchPanelView>(PanelId.Match)!;
        hud.Init(match);
        var overlay = ui.Creat<CmWaitView>(PanelId.CmWait)!;
        var camera = new Node("MainCamera").AddComponent<CameraFollow>();
        // The battle scene's load marks the match under way.
        MatchSetting.Instance.SetMatchTag(MatchTag.Gameing);
        return (hud, camera, overlay);
    }

    [Fact]
    public void A_reconnect_in_the_online_match_stops_its_presentation_and_opens_the_re_login_dialog()
    {
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        (MatchPanelView Hud, CameraFollow Camera, CmWaitView Overlay)? shown = null;
        ulong sentAt = 0, dialogAt = 0;
        int framesAfter = 0;
        (bool GameStart, bool HudShown, bool Stopped, string Content, string Expected)? seen = null;
        var result = OnlineLoopback.Run(new OnlineLoopback.Options
        {
            Scripts = Scripts,
            Seed = 3,
            DelayMs = 15,
            UntilTime = 60000,
            Library = library,
            Shape = shape,
            TimeoutMs = 240_000,
            OnSetUp = (i, m) =>
            {
                if (i == 0) shown = Present(m);
            },
            StopWhen = (i, m) =>
            {
                if (i != 0 || shown is not { } s) return false;
                if (sentAt == 0 && m.Time >= 9000)
                {
                    sentAt = m.Time;
                    AppFacade.Instance.SendMessageCommand(NotiConst.ReConnectMessage);
                    return false;
                }
                if (sentAt == 0) return false;
                if (dialogAt == 0 && s.Overlay.controller!.SelectedIndex == CmWaitView.PageWindow)
                {
                    dialogAt = m.Time;
                    seen = (Launch.Instance!.gameStart, s.Hud.panel!.Visible, s.Camera.GetStop(), s.Overlay.dialogContentText!.Text, Game.Data.LTLocalization.GetText("ConnectTips3"));
                }
                // The stop holds: twenty frames on the match still stands where the dialog found it.
                return dialogAt != 0 && ++framesAfter > 20;
            },
        });
        foreach (var line in result.Report) output.WriteLine(line);
        Assert.NotNull(seen);
        var (gameStart, hudShown, stopped, content, expected) = seen.Value;
        Assert.False(gameStart);
        Assert.False(hudShown);
        Assert.True(stopped);
        Assert.Equal(expected, content);
        Assert.Equal(dialogAt, result.Clients[0].Time);
        // A rollback between the message and the next look may take the match back over its predicted frames.
        const ulong predicted = (ulong)(Launch.DefaultMaxPredictedFrames * Game.Match.Presentation.InputController.InputFrameMs);
        Assert.True(sentAt <= dialogAt + predicted && dialogAt < sentAt + 1000, $"sent at {sentAt} ms, the dialog at {dialogAt} ms");
    }
}
