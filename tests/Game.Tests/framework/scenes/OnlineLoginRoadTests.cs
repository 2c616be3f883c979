/*
 * Plays the login panel by clicks against a GameServer running on loopback in the test process,
 * and checks both ends: what the panels and the game's managers hold, and what the server's
 * transcripts recorded. Most tests start the server first, because the rig's settings need its
 * port, then wait for the list and the channel's login before pressing play. The last test turns
 * this round: the game begins with a dead port, and the play press starts the server. The managers
 * read here are static singletons, so the shared collection keeps these tests from running in
 * parallel with others that use them.
 */
using Engine.Platform;
using System.Text.RegularExpressions;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Framework.Scenes;
using Game.Sdk;
using Game.UI;
using Server;

namespace Game.Tests.Framework.Scenes;

/// <summary>
/// The login panel against our real server on loopback, clicked as a player does: the server list the login server
/// gives, the login with its ticket and key, the game session's ping and time, the logout and a second login, and a
/// server that refuses, stays silent or sends what no client can read.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class OnlineLoginRoadTests
{
    private static readonly ServerListing[] TwoServers = [new(1, "绿茵一区（S1）", 1), new(2, "绿茵二区（S2）", 1)];

    /// <summary>
    /// Gives null while the panel is not shown, or when the child is missing or no text, so waits
    /// can poll it before the panel exists.
    /// </summary>
    private static string? Text(string panel, string child) => (RoadRig.Shown(panel)?.GetChild(child) as UiText)?.Text;

    private static string? ServerShown => Text(ScriptRoad.LoginPanel, "server");

    private static bool MenuShown() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true };

    private static NetworkManager Net => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;

    /// <summary>
    /// Read from the accounts file at each use. It is the first saved account, the one a rig
    /// started without the chooser logs in as; an empty file would throw here.
    /// </summary>
    private static string Account => SdkAccounts.Load(DesktopSdkSetup.AccountsFile)[0].Uid;

    private static GameServer Serve(GameServerOptions options)
    {
        // Transcripts are switched on whatever the caller passes, since Lines and the label counts
        // read them. The caller owns the returned server and disposes it.
        var server = new GameServer(options with { KeepTranscripts = true });
        server.Start();
        return server;
    }

    private static RoadRig StartAgainst(int loginPort, int timeoutMs = 5000) =>
        new RoadRig().Start(settings: s => s.WithLoginServer("127.0.0.1", loginPort, timeoutMs));

    /// <summary>The login panel with the channel's account and a server to choose.</summary>
    private static void UntilServers(RoadRig rig, string firstServer) =>
        rig.RunUntil(() => ServerShown == firstServer && MainManager.Instance?.Sdk is { isSDKLogin: true }, "the server list and the channel's login");

    /// <summary>
    /// Joins the lines of all transcripts with this label, so a second login by the same account
    /// adds to them. Received and sent are seen from the server's side.
    /// </summary>
    private static string[] Lines(GameServer server, string label, bool sent = false) =>
        [.. server.Transcripts.Where(t => t.Label == label).SelectMany(t => sent ? t.Sent : t.Received)];

    [Fact]
    public void The_listed_server_chosen_logs_in_with_ticket_and_key_keeps_ping_and_time_and_logs_out_and_in_again()
    {
        // Declared before the rig, so it is disposed after it: the client goes first, then the
        // server.
        using var server = Serve(new GameServerOptions { Servers = TwoServers });
        using var rig = StartAgainst(server.LoginPort);
        UntilServers(rig, "绿茵一区（S1）");
        // The list reached the root's server list with its labels.
        Assert.Equal(("S2", "绿茵二区(S2)"), (RoadRig.Main.GetServerInfo(2).SN, RoadRig.Main.GetServerInfo(2).FullName));
        Assert.Equal("测试球员", Text(ScriptRoad.LoginPanel, "account"));

        // One step from the first listed server to the second, which is why the login below must
        // carry serverId=2.
        rig.Press(ScriptRoad.LoginPanel, "serverNext");
        Assert.Equal("绿茵二区（S2）", ServerShown);
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.PlayButton);
        // The menus can show before the time answer arrives, so waiting for them alone could read
        // the transcript too early for its TimeRequest.
        rig.RunUntil(() => MenuShown() && RoadRig.Main.SyncClientTime != default, "the menus and the first time answer");

        var mm = RoadRig.Main;
        Assert.Contains($"LoginRequest userName={Account} serverId=2", Lines(server, "login:" + Account));
        var game = Lines(server, "game:" + Account);
        // Entering must be the session's first message. Ping and time request may follow in either
        // order, so those are only looked for.
        Assert.Equal("EnterGame", game[0].Split(' ')[0]);
        Assert.Contains(game, l => l.StartsWith("Ping ", StringComparison.Ordinal));
        Assert.Contains(game, l => l.StartsWith("TimeRequest ", StringComparison.Ordinal));
        Assert.True(Net.IsEncrypting);
        Assert.Equal(server.Options.TimeZone, mm.ServerTimeZone);
        Assert.InRange(mm.PingTime, 0, 10_000);
        Assert.True(mm.IsCallPending(nameof(MainManager.HeartBeat)));
        Assert.True(mm.LoginSuc && mm.ConnectGameServerSuc);
        Assert.Equal(("绿茵二区（S2）", 2), (mm.ServerName, mm.ServerID));
        // The event records' header names the server and the account.
        Assert.Equal("测试球员", mm.logUserName);
        Assert.Equal("绿茵二区（S2） · 测试球员", Text(ScriptRoad.MainMenuPanel, "account"));
        // Neither the ticket nor the key the login gave reached the log.
        var reply = Lines(server, "login:" + Account, sent: true).Single(l => l.StartsWith("LoginReply", StringComparison.Ordinal));
        // Both are taken from the reply the server itself recorded, the ticket as decimal digits
        // and the key as upper-case hex.
        string ticket = Regex.Match(reply, "ticket=(\\d+)").Groups[1].Value, key = Regex.Match(reply, "key=([0-9A-F]+)").Groups[1].Value;
        Assert.DoesNotContain(ticket, rig.LoggedText);
        // Case is ignored because a log could print the same hex in lower case.
        Assert.DoesNotContain(key, rig.LoggedText, StringComparison.OrdinalIgnoreCase);

        rig.Press(ScriptRoad.MainMenuPanel, "btn_logout");
        // After the logout the choice is back on the first server, so the second login goes there
        // and not to the second server.
        UntilServers(rig, "绿茵一区（S1）");
        Assert.False(mm.IsCallPending(nameof(MainManager.HeartBeat)));
        Assert.False(Net.IsEncrypting);
        Assert.False(mm.ConnectGameServerSuc);

        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.PlayButton);
        rig.RunUntil(MenuShown, "the menus after the second login");
        // Each entry into the game leaves a transcript of its own, so two under one label show a
        // new session, not the old one resumed.
        Assert.Equal(2, server.Transcripts.Count(t => t.Label == "game:" + Account));
        Assert.Equal("绿茵一区（S1） · 测试球员", Text(ScriptRoad.MainMenuPanel, "account"));
        Assert.True(Net.IsEncrypting);
    }

    /// <summary>The chooser's button of the account, clicked where it is drawn.</summary>
    private static void ChooseAccount(RoadRig rig, string uid)
    {
        // A chooser that exists but is inactive counts as closed, which the last wait of this
        // method relies on.
        Engine.Core.Node? Chooser() => Engine.Core.Node.FindByName(DesktopAccountChooser.NodeName) is { ActiveInHierarchy: true } n ? n : null;
        rig.RunUntil(() => Chooser() != null && ServerShown == "本地服务器（S1）", "the account chooser over the login panel's list");
        var panel = Chooser()!.Find("Panel")!;
        // The uid is matched with its brackets, as in "(desktop-0002)", so a longer uid that
        // contains it cannot match. Single fails on no match or on two.
        var button = Enumerable.Range(0, panel.ChildCount).Select(panel.GetChild)
            .Single(c => c.Find("Text")?.GetComponent<Engine.Widgets.TextWidget>()?.Text.Contains("(" + uid + ")", StringComparison.Ordinal) == true)
            .GetComponent<Engine.Widgets.ButtonWidget>()!;
        rig.ClickAt(button.StageBounds!.Value);
        rig.RunUntil(() => MainManager.Instance?.Sdk is { isSDKLogin: true } && Chooser() == null, "the chosen account's login");
    }

    [Fact]
    public void After_a_logout_or_a_switch_the_channel_asks_for_an_account_again_and_the_next_login_is_that_account()
    {
        using var server = Serve(new GameServerOptions());
        using var rig = new RoadRig().Start(chooser: true, settings: s => s.WithLoginServer("127.0.0.1", server.LoginPort));
        ChooseAccount(rig, "desktop-0002");
        Assert.Equal("第二账号", Text(ScriptRoad.LoginPanel, "account"));
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.PlayButton);
        rig.RunUntil(MenuShown, "the menus");
        Assert.Equal("本地服务器（S1） · 第二账号", Text(ScriptRoad.MainMenuPanel, "account"));

        rig.Press(ScriptRoad.MainMenuPanel, "btn_logout");
        ChooseAccount(rig, "desktop-0001");
        Assert.Equal("测试球员", Text(ScriptRoad.LoginPanel, "account"));
        // The channel's own switch, on the login panel: the panel names the new account and logs it in.
        rig.Channel.SwitchAccount();
        ChooseAccount(rig, "desktop-0003");
        Assert.Equal("教练", Text(ScriptRoad.LoginPanel, "account"));
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.PlayButton);
        rig.RunUntil(MenuShown, "the menus after the second login");
        Assert.Equal("本地服务器（S1） · 教练", Text(ScriptRoad.MainMenuPanel, "account"));
        // desktop-0001 is missing because it was chosen but switched away before play was pressed,
        // so it never entered the game.
        Assert.Equal(["game:desktop-0002", "game:desktop-0003"], server.Transcripts.Select(t => t.Label).Where(l => l.StartsWith("game:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Four kinds of fault, each struck once at the login and once at the entry. The expected title
    /// depends on the kind alone: a silent login and a silent entry give the same one.
    /// </summary>
    public static TheoryData<string, ServerFault, ServerFault, string> Faults => new()
    {
        { "the login refused", ServerFault.Refuse, ServerFault.None, "登录被拒绝" },
        { "the login unanswered", ServerFault.Silent, ServerFault.None, "服务器没有回应" },
        { "a login reply with a short key", ServerFault.Malformed, ServerFault.None, "服务器消息有误" },
        { "the entry refused", ServerFault.None, ServerFault.Refuse, "登录被拒绝" },
        { "the entry unanswered", ServerFault.None, ServerFault.Silent, "服务器没有回应" },
        { "an entry reply cut short", ServerFault.None, ServerFault.Malformed, "服务器消息有误" },
        { "the login hung up on", ServerFault.HangUp, ServerFault.None, "连接已断开" },
        { "the entry hung up on", ServerFault.None, ServerFault.HangUp, "连接已断开" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_that_refuses_stays_silent_or_sends_nonsense_leaves_the_player_on_the_login_panel_logged_out(
        string what, ServerFault login, ServerFault entry, string title)
    {
        using var server = Serve(new GameServerOptions { LoginFault = login, EntryFault = entry });
        // A shorter timeout than the default, so the silent rows reach their overlay sooner.
        using var rig = StartAgainst(server.LoginPort, timeoutMs: 1500);
        UntilServers(rig, "本地服务器（S1）");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.PlayButton);

        // Gives the view only on its tips page, so another page of the same view does not end the
        // wait.
        var overlay = () => CmWaitView.Instance is { controller.SelectedIndex: CmWaitView.PageTips } v ? v : null;
        rig.RunUntil(() => overlay() != null, "the overlay after " + what);
        var view = overlay()!;
        Assert.Equal(title, view.tipsTitleText!.Text);
        var mm = RoadRig.Main;
        Assert.NotNull(RoadRig.Shown(ScriptRoad.LoginPanel));
        Assert.False(mm.LoginSuc || mm.ConnectGameServerSuc, what);
        Assert.False(mm.IsCallPending(nameof(MainManager.HeartBeat)), what);
        Assert.False(Net.IsEncrypting || Net.IsConnected, what);
        // The next attempt has to begin at the login server again, even when the fault came at the
        // entry.
        Assert.Equal(ServerType.kLoginServer, Net.ServerType);

        // The player closes the tips and can try again.
        rig.Click(view.tipsButton!);
        Assert.Null(overlay());
        Assert.True(RoadRig.Shown(ScriptRoad.LoginPanel)!.GetChild(ScriptRoad.PlayButton)!.Enabled);
        // Extra frames give a late answer time to arrive; even then the menus must not open.
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.False(MenuShown());
    }

    [Fact]
    public void Without_a_login_server_the_local_entry_starts_our_server_in_the_game_and_logs_in_there()
    {
        // A port nobody listens at.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known only after the start and must be
        // read before the stop.
        listener.Start();
        int closed = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        GameServer? started = null;
        try
        {
            using var rig = StartAgainst(closed, timeoutMs: 1000);
            // Set before play is pressed, since that press calls it. It gets the configured port
            // and returns the one really listened on, where the game then logs in.
            LocalServer.Starter = port =>
            {
                Assert.Equal(closed, port);
                started = Serve(new GameServerOptions());
                return started.LoginPort;
            };
            UntilServers(rig, "本机服务器（本地）");
            // The local entry is listed without any server running; only choosing to play starts
            // one.
            Assert.Null(started);
            rig.Press(ScriptRoad.LoginPanel, ScriptRoad.PlayButton);
            rig.RunUntil(MenuShown, "the menus on the local server");
            Assert.NotNull(started);
            Assert.Single(started!.Transcripts, t => t.Label == "game:" + Account);
            Assert.Equal("本机服务器 · 测试球员", Text(ScriptRoad.MainMenuPanel, "account"));
        }
        finally
        {
            // The callback creates the server, so no using can hold it, and it is null if the test
            // failed earlier. The rig is already disposed by now.
            started?.Dispose();
        }
    }
}
