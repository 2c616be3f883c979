using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.UI;
using Server;

namespace Game.Tests.Framework.Scenes;

/// <summary>
/// The menus' online match against our real server on loopback, the opponent a scripted client of the same protocol,
/// when the match cannot go on: the server killed, the opponent gone, the two games out of step. The game must show
/// the overlay's dialog saying why, end its match at once and be back at the login panel by the dialog's button, clicked
/// where it is drawn: never a hang.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class OnlineMatchLossTests : IDisposable
{
    // From the loss to the login panel: the dialog is clicked as soon as it shows, so this is the game's own time.
    private const int BoundMs = 20_000;

    private readonly KeptMatchConstants constants = new();

    public void Dispose() => constants.Dispose();

    public enum Loss { ServerKilled, OpponentGone, ChecksApart }

    private static CmWaitView Overlay => CmWaitView.Instance ?? throw new InvalidOperationException("no overlay");

    [Theory]
    [InlineData(Loss.ServerKilled)]
    [InlineData(Loss.OpponentGone)]
    [InlineData(Loss.ChecksApart)]
    public void The_game_left_shows_why_ends_its_match_and_is_back_at_the_login_panel_within_the_bound(Loss loss)
    {
        var server = new GameServer(new GameServerOptions());
        server.Start();
        using var peer = ClientGame.Create("opponent");
        try
        {
            using var rig = new RoadRig().Start(settings: s => s.WithLoginServer("127.0.0.1", server.LoginPort, 5000));
            rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
            rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
            rig.RunUntil(() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true }, "the main menu");
            MatchSetting.Instance.Prefs.SetInt(Launch.FirstTimeKey, 1);

            peer.Do(() => peer.Script.Login(server.Host, server.LoginPort));
            Assert.True(ClientGame.RunUntil(() => peer.InGame, 20_000, peer), "the opponent's login");
            peer.Do(peer.Script.RequestMatch);

            // The opponent's loss is left by the dialog's other button: it goes back as well.
            bool byCancel = loss == Loss.OpponentGone, cancelled = false;
            var road = new MenuMatchRoad(MenuMatchSpec.Parse("1,2,online,15"), rig.Pointer) { HoldAtLost = byCancel };
            string? lostFor = null;
            bool peerPlays = true;
            int sent = 0, played = 0;
            long lostAt = 0;
            bool endedUnderDialog = false;
            var deadline = Environment.TickCount64 + 180_000;
            while (!road.Finished && !(cancelled && RoadRig.Shown(ScriptRoad.LoginPanel) != null && MenuMatch.Running == null))
            {
                Assert.True(Environment.TickCount64 < deadline, $"the road stood at {road.Current} (blocked: {road.BlockedBy}); " + rig.Situation());
                road.Step();
                rig.Frame();
                // Once paired, one input a frame, as a game sends; out of step its check values are not the game's.
                if (peerPlays && peer.Net.SocketClient.IsConnected && peer.Script.Messages.Any(m => m.Id == Protocol.MatchStart.Id))
                {
                    int n = sent++;
                    byte? check = loss == Loss.ChecksApart ? (byte)(n % 2) : null;
                    peer.Do(() => peer.Script.SendInput(n, 0, check: check));
                }
                peer.Frame();
                if (road.Current == MenuMatchRoad.Stage.Playing && lostAt == 0 && ++played == 90)
                {
                    lostAt = Environment.TickCount64;
                    if (loss == Loss.ServerKilled) server.Dispose();
                    if (loss == Loss.OpponentGone)
                    {
                        peerPlays = false;
                        peer.Do(() => peer.Net.SocketClient.Shutdown());
                    }
                }
                if ((road.Current == MenuMatchRoad.Stage.Returning || road.Holding) && Launch.Instance is { } driver && lostAt != 0 && !endedUnderDialog)
                {
                    // The dialog, and the match ended under it: no steps, the scripts' session closed.
                    Assert.False(driver.gameStart);
                    Assert.Contains("the match ends for this game", rig.LoggedText, StringComparison.Ordinal);
                    Assert.Equal("", Util.CallMethod("Network", "Stage") is [string stage, ..] ? stage : null);
                    endedUnderDialog = true;
                }
                if (byCancel && road.Holding && !cancelled)
                {
                    lostFor = Launch.Instance?.OnlineEndReason;
                    rig.Click(Overlay.cancelButton!);
                    cancelled = true;
                }
                if (loss == Loss.ChecksApart && lostAt == 0 && Launch.Instance?.OnlineEndReason != null) lostAt = Environment.TickCount64;
            }
            Assert.True(road.Current == MenuMatchRoad.Stage.Done || cancelled, road.Failure);
            lostFor ??= road.LostFor;
            Assert.True(endedUnderDialog);
            Assert.True(Environment.TickCount64 - lostAt <= BoundMs, $"{Environment.TickCount64 - lostAt} ms from the loss to the login panel");
            Assert.NotNull(RoadRig.Shown(ScriptRoad.LoginPanel));
            Assert.Null(MenuMatch.Running);

            var (title, content) = loss == Loss.ChecksApart ? Launch.DesyncTexts : Launch.LostTexts;
            Assert.Equal((LTLocalization.GetText(title), LTLocalization.GetText(content)), (Overlay.dialogTitleText!.Text, Overlay.dialogContentText!.Text));
            switch (loss)
            {
                case Loss.ServerKilled:
                    Assert.Contains("connection to the game server was lost", lostFor, StringComparison.Ordinal);
                    break;
                case Loss.OpponentGone:
                    Assert.Contains("opponent is gone", lostFor, StringComparison.Ordinal);
                    Assert.Contains(server.Lines, l => l.Contains("match channel is finished (205)", StringComparison.Ordinal));
                    break;
                case Loss.ChecksApart:
                    // Both games were told, the game left logged the frame and both values.
                    var told = Assert.Single(peer.Script.Desyncs);
                    string line = $"desync at input frame {told.Time / 30} (match time {told.Time} ms): this game's check value {told.Theirs}, the other game's {told.Mine}";
                    Assert.Contains(line, rig.LoggedText, StringComparison.Ordinal);
                    Assert.Contains(line, lostFor, StringComparison.Ordinal);
                    Assert.Contains(server.Lines, l => l.Contains("check value mismatch at input frame", StringComparison.Ordinal));
                    break;
            }
        }
        finally
        {
            server.Dispose();
        }
    }
}
