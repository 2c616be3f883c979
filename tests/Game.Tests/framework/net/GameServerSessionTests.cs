/*
 * Runs a real GameServer on loopback and plays client games against it, from login through the
 * encrypted game session to the UDP match channel. A typical test starts a server, creates
 * clients, brings them in with EnterGame or InMatch, lets them send through their script and waits
 * with Until for the effect. Client code must run through Do, which enters that game's context,
 * and games move on only while frames are run for them. Results are read from the client scripts,
 * the server's log lines and its transcripts. Later tests bypass the client and send hand-made
 * bytes.
 */
using System.Net;
using System.Net.Sockets;
using Game.Framework.Core;
using Game.Framework.Net;
using Server;
using static Game.Tests.Framework.Net.NetTestKit;

namespace Game.Tests.Framework.Net;

/// <summary>Clients (network manager, root, scripted exchange) against the local server on loopback.</summary>
public sealed class GameServerSessionTests : IDisposable
{
    /// <summary>
    /// Servers and clients in order of creation; Server and Client add to it, and Dispose empties
    /// the test's resources from the end.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Goes backwards so that clients are gone before the server they are connected to.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    /// <summary>
    /// Passing options replaces the default as a whole, so a test that reads transcripts must set
    /// KeepTranscripts itself. The server is put on the list before Start, so it is disposed even
    /// when starting fails.
    /// </summary>
    private GameServer Server(GameServerOptions? options = null)
    {
        var s = new GameServer(options ?? new GameServerOptions { KeepTranscripts = true });
        _owned.Add(s);
        s.Start();
        return s;
    }

    /// <summary>
    /// frameSeconds is the game time of one frame; tests of timers pass a larger step to cover
    /// seconds in few frames.
    /// </summary>
    private ClientGame Client(string name, float frameSeconds = 1f / 30f)
    {
        var c = ClientGame.Create(name, frameSeconds);
        _owned.Add(c);
        return c;
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so the server's lines are collected after the
    /// wait and show its final state. Only the games passed here are run while waiting; leaving one
    /// out keeps it standing still, and some tests rely on that.
    /// </summary>
    private static void Until(Func<bool> condition, string what, GameServer server, params ClientGame[] games) =>
        Assert.True(ClientGame.RunUntil(condition, Patience, games), $"waited for {what}; server said:\n" + string.Join("\n", server.Lines));

    /// <summary>
    /// Starts all logins before waiting, so the clients come in side by side. The wait includes a
    /// first time reply, which proves that an exchange has worked in the new session.
    /// </summary>
    private static void EnterGame(GameServer server, params ClientGame[] clients)
    {
        foreach (var c in clients) c.Do(() => c.Script.Login(server.Host, server.LoginPort));
        Until(() => clients.All(c => c.Script.Phase == ScriptedClient.Stage.InGame && c.Script.TimeReplies > 0), "the game sessions", server, clients);
    }

    /// <summary>
    /// The list of all games should include the one being authorised, since its answer is handled
    /// in its own frames.
    /// </summary>
    private static void Authorise(GameServer server, ClientGame c, params ClientGame[] all)
    {
        c.Do(c.Script.RequestMatch);
        Until(() => c.Net.CurrentUdpChannel?.AuthState == UdpAuthState.Success, $"{c.Script.UserName}'s authorisation", server, all);
    }

    /// <summary>Both clients in the game, then on the match channel, paired in this order.</summary>
    private static void InMatch(GameServer server, ClientGame a, ClientGame b)
    {
        EnterGame(server, a, b);
        // The first client is fully authorised before the second asks for a match, which settles
        // who is the first asker and whose values come first in each relayed pair.
        Authorise(server, a, a, b);
        Authorise(server, b, a, b);
    }

    /// <summary>Twenty input frames from both, one a frame; then until both have them back.</summary>
    private static void RelayTwenty(GameServer server, ClientGame a, ClientGame b, Action<int> sendA, Action<int> sendB)
    {
        for (int i = 0; i < 20; i++)
        {
            // A for loop has one variable shared by its lambdas; the copy gives each lambda its
            // own frame number.
            int frame = i;
            a.Do(() => sendA(frame));
            b.Do(() => sendB(frame));
            a.Frame();
            b.Frame();
        }
        Until(() => a.Script.Inputs.Count == 20 && b.Script.Inputs.Count == 20, "20 relayed inputs", server, a, b);
    }

    /// <summary>
    /// Labels name the connection and the user, as in "match:alice" or "game:alice", and the
    /// direction is seen from the server. Single raises when there is no such transcript or more
    /// than one. The prefix "Input" also matches "Inputs", so the direction is what tells a
    /// client's input from the relayed pair.
    /// </summary>
    private static string[] Lines(GameServer server, string label, string prefix, bool sent = false)
    {
        var t = server.Transcripts.Single(x => x.Label == label);
        return (sent ? t.Sent : t.Received).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    // The game's own script host in a client game: its root holds only the session (no start-up, so no second
    // script host beside it), and the shipped network module logs in, keeps the heartbeat's time exchange going and
    // marks the match it asks for online.
    [Fact]
    public void The_shipped_scripts_log_in_keep_the_time_exchange_and_make_the_asked_match_online()
    {
        var server = Server();
        string scripts = Path.Combine(Game.Tests.Data.ConfigTables.ConfigTestFiles.RepoRoot(), "content", "lua");
        // Each error is stored with the context it was logged in and sorted out only at the end,
        // because errors during the client's creation arrive before its context is known here.
        var errors = new List<(Engine.EngineContext? Where, string What)>();
        Engine.EngineContext? mine = null;
        void Note(string message, string trace, Engine.Logging.LogType type)
        {
            // The log is shared with the tests running beside this one: only what this game's context logs counts.
            if (type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception
                && (message.Contains("LuaManager", StringComparison.Ordinal) || message.Contains("MainManager", StringComparison.Ordinal) || message.Contains("InvalidCast", StringComparison.Ordinal)))
                lock (errors) errors.Add((Engine.EngineContext.CurrentOrNull, message));
        }
        // The log event outlives the test, so the finally block has to take the handler off again
        // whatever happens in between.
        Engine.Logging.Log.MessageReceived += Note;
        try
        {
            var c = ClientGame.Create("ann", scripts: scripts);
            _owned.Add(c);
            mine = c.Context;
            // Inside Do the facade must resolve to this client's own script host; a different
            // object would mean that the checks below look at another host.
            Assert.Same(c.Lua, c.Do(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)));
            c.Do(() => c.Login(server.Host, server.LoginPort));
            // Frames of 1/30 s: the heartbeat asks again 5 s of game time after the entry's request.
            Until(() => c.Do(() => c.InGame) && server.TimeRequests("ann") >= 2, "the scripts' session and a heartbeat", server, c);
            c.Do(c.RequestMatch);
            Until(() => c.Net.CurrentUdpChannel?.AuthState == UdpAuthState.Success, "the match channel", server, c);
            Assert.True(c.Do(() => Game.Match.Sim.MatchSetting.Instance.IsOnline()));
        }
        finally
        {
            Engine.Logging.Log.MessageReceived -= Note;
        }
        // The handler may run on threads of other tests, hence the lock here as well as there.
        lock (errors) Assert.Empty(errors.Where(e => ReferenceEquals(e.Where, mine)).Select(e => e.What));
    }

    /// <summary>
    /// Follows one match from login to its end. The input values are 100 and up for alice and 200
    /// and up for bob, so a swapped side or a shifted frame is visible in the relayed pairs.
    /// </summary>
    [Fact]
    public void Two_clients_log_in_enter_encrypted_and_relay_twenty_input_frames_until_205_closes_the_channel()
    {
        var server = Server();
        var a = Client("alice");
        var b = Client("bob");
        EnterGame(server, a, b);
        foreach (var c in new[] { a, b })
        {
            Assert.True(c.Net.IsEncrypting);
            Assert.Equal(ServerType.kGameServer, c.Net.ServerType);
            // The server's index reached the client through every decrypted message.
            Assert.True(c.Net.ServerIndex >= 2);
            // Time: the root took the server's answer.
            Assert.Equal(server.Options.TimeZone, c.Main.ServerTimeZone);
        }
        Authorise(server, a, a, b);
        Authorise(server, b, a, b);
        // The channels are kept in an array because CurrentUdpChannel becomes null after the end,
        // and their sockets are still to be examined then.
        var channels = new[] { a.Net.CurrentUdpChannel!, b.Net.CurrentUdpChannel! };
        Assert.All(channels, ch => Assert.True(ch.HasKcp));
        RelayTwenty(server, a, b,
            frame => a.Script.SendInput(frame, 100 + frame, check: 7),
            frame => b.Script.SendInput(frame, 200 + frame, mode: (short)(frame == 5 ? 1 : -1), check: 7));
        // A relayed pair is the first asker's value and mode, then the second's, in the same order
        // for both clients. For frame 5 it is (105, -1, 205, 1); the mode is -1 where none was
        // given.
        var expected = Enumerable.Range(0, 20).Select(i => (100 + i, -1, 200 + i, i == 5 ? 1 : -1)).ToArray();
        Assert.Equal(expected, a.Script.Inputs);
        Assert.Equal(expected, b.Script.Inputs);
        // Finding the twenty inputs in the match transcript shows that they came over the match
        // channel and not over the game connection.
        Assert.Equal(20, Lines(server, "match:alice", "Input").Length);
        Assert.DoesNotContain(server.Lines, l => l.Contains("mismatch", StringComparison.Ordinal));

        a.Do(a.Script.ReportMatchEnd);
        b.Do(b.Script.ReportMatchEnd);
        Until(() => a.Net.CurrentUdpChannel == null && b.Net.CurrentUdpChannel == null, "205 on both", server, a, b);
        // 205 closed the channels' sockets, not only forgot them.
        Assert.All(channels, ch => Assert.Null(ch.LocalEndPoint));
        Assert.Single(Lines(server, "game:alice", "MatchFinished", sent: true));
    }

    // Each input frame's check value (null: none rides on it). The clients confirm steps at their own pace, so the same
    // value may ride on different input frames; only the n-th values of both are of one step. A mismatch ends the relay
    // after the pair that carried it.
    public static TheoryData<string, byte?[], byte?[], string[], int> CheckValues() => new()
    {
        { "one value each, differing", [3], [4], ["check value mismatch at input frame 3 (match time 100 ms, check value 1): carol 3, dave 4"], 1 },
        { "equal values at different paces", [1, null, 2, null, 3, null, 4, null, null, null], [null, null, null, null, null, 1, 2, 3, 4, null], [], 10 },
        { "the third differs", [1, null, 2, null, 3, null, 4, null, null, null], [null, null, null, null, null, 1, 2, 9, 4, null],
            ["check value mismatch at input frame 10 (match time 300 ms, check value 3): carol 3, dave 9"], 8 },
        { "one side's last value not yet sent", [1, 2, 3], [1, 2, null], [], 3 },
    };

    /// <summary>
    /// In the row "the third differs" carol's values ride on frames 0, 2, 4 and 6 and dave's on 5,
    /// 6, 7 and 8. The third ones, 3 and 9, are both known once dave's frame 7 arrives, so pairs 0
    /// to 7 go out, which makes 8. The input frame in the log line belongs to the value's match
    /// time and not to the frame that carried it. In the last row dave has no third value, so
    /// carol's stays uncompared.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckValues))]
    public void Check_values_are_compared_by_their_count_and_a_mismatch_ends_the_relay(string what, byte?[] checksA, byte?[] checksB, string[] logged, int pairs)
    {
        var server = Server();
        var a = Client("carol");
        var b = Client("dave");
        InMatch(server, a, b);
        // One client runs ahead: all its inputs are sent before the other's first.
        for (int i = 0; i < checksA.Length; i++)
        {
            int frame = i;
            a.Do(() => a.Script.SendInput(frame, 1, check: checksA[frame]));
            a.Frame();
        }
        for (int i = 0; i < checksB.Length; i++)
        {
            int frame = i;
            b.Do(() => b.Script.SendInput(frame, 2, check: checksB[frame]));
            b.Frame();
        }
        // Each client must be told of a mismatch exactly as often as the server logs one, which is
        // zero or one time here.
        int told = logged.Length;
        Until(() => a.Script.Inputs.Count == pairs && b.Script.Inputs.Count == pairs && a.Script.Desyncs.Count == told && b.Script.Desyncs.Count == told,
            "the relayed pairs", server, a, b);
        // Log lines are cut at the semicolon, so the wording after it may change without breaking
        // the table.
        Assert.True(logged.SequenceEqual(server.Lines.Where(l => l.Contains("mismatch", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(';', StringComparison.Ordinal)])),
            what + "; server said:\n" + string.Join("\n", server.Lines));
        // Runs on for ten more frames, so that a relay that failed to stop would raise the count
        // checked next. RelayedInputs counts pairs, not single inputs.
        for (int i = 0; i < 10; i++)
        {
            a.Frame();
            b.Frame();
        }
        Assert.Equal(pairs, server.RelayedInputs);
        // Nobody was dropped.
        Assert.DoesNotContain(server.Lines, l => l.Contains("dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// With RefuseAuth the channel object exists but ends in the Failed state without KCP. Inputs
    /// must then take the game connection, which the transcripts prove: "Input" arrives under
    /// "game:erin" and the pair goes out as "Inputs" under "game:frank".
    /// </summary>
    [Fact]
    public void Before_authorisation_the_input_travels_encrypted_over_tcp_and_comes_back_the_same_way()
    {
        var server = Server(new GameServerOptions { KeepTranscripts = true, RefuseAuth = true });
        var a = Client("erin");
        var b = Client("frank");
        EnterGame(server, a, b);
        foreach (var c in new[] { a, b })
        {
            c.Do(c.Script.RequestMatch);
            Until(() => c.Net.CurrentUdpChannel?.AuthState == UdpAuthState.Failed, "the refusal", server, a, b);
            Assert.False(c.Net.CurrentUdpChannel!.HasKcp);
        }
        a.Do(() => a.Script.SendInput(0, 11));
        b.Do(() => b.Script.SendInput(0, 22));
        Until(() => a.Script.Inputs.Count == 1 && b.Script.Inputs.Count == 1, "the relayed pair", server, a, b);
        Assert.Equal((11, -1, 22, -1), a.Script.Inputs[0]);
        Assert.Single(Lines(server, "game:erin", "Input"));
        Assert.Single(Lines(server, "game:frank", "Inputs", sent: true));
    }

    /// <summary>
    /// Both messages are sent by the server on demand here. The counts must be exactly 1, so a
    /// message delivered twice keeps the wait from ending at the right state.
    /// </summary>
    [Fact]
    public void Continue_and_state_verify_reach_the_match_driver_of_both_clients()
    {
        var server = Server();
        var a = Client("gina");
        var b = Client("hal");
        InMatch(server, a, b);
        server.SendContinue();
        server.SendStateVerify();
        Until(() => new[] { a, b }.All(c => c.Script.Continues == 1 && c.Script.StateVerifies == 1), "107 and 108", server, a, b);
    }

    // The pair plays the first asker's match: both are told its seed, clubs and definition, each its own side.
    [Fact]
    public void A_pair_is_sent_the_first_askers_match_with_one_seed_and_a_side_each()
    {
        var server = Server();
        var a = Client("nia");
        var b = Client("oto");
        EnterGame(server, a, b);
        // The two clients ask for different matches, so the answer shows whose request was taken.
        // Waiting for nia's channel before oto asks makes her the first asker.
        a.Do(() => a.Script.Send(Protocol.MatchRequest, 3L, 4L, 6L));
        Until(() => a.Net.CurrentUdpChannel != null, "nia's match channel", server, a, b);
        b.Do(() => b.Script.Send(Protocol.MatchRequest, 1L, 2L, 15L));
        // Gives null until a match message has arrived, which lets the same function serve as wait
        // condition and as result.
        static object?[]? Start(ClientGame c) => c.Script.Messages.Where(m => m.Id == Protocol.MatchStart.Id)
            .Select(m => Protocol.Read(Protocol.MatchStart, new ByteBuffer(m.Body), exact: false)).FirstOrDefault();
        Until(() => Start(a) != null && Start(b) != null, "the match message on both", server, a, b);
        var (sa, sb) = (Start(a)!, Start(b)!);
        // The first value is compared with itself here because the seed is not known beforehand;
        // the next line is what shows that both clients got the same one. The last value is the
        // side, 0 for the first asker and 1 for the second.
        Assert.Equal([sa[0], 3L, 4L, 6L, 0L], sa);
        Assert.Equal([sa[0], 3L, 4L, 6L, 1L], sb);
        // The channel's address came first, on the second asker's connection too.
        Assert.True(b.Script.Messages.FindIndex(m => m.Id == Protocol.MatchServer.Id) < b.Script.Messages.FindIndex(m => m.Id == Protocol.MatchStart.Id));
    }

    /// <summary>
    /// BothOver has both games report the end of the replay; OneOverThenTheWait leaves the second
    /// silent, so only the server's timer can end it.
    /// </summary>
    public enum ReplayEnd { BothOver, OneOverThenTheWait }

    // The server ends a goal replay for both games itself: once both report it over, or the wait after the first runs out.
    [Theory]
    [InlineData(ReplayEnd.BothOver)]
    [InlineData(ReplayEnd.OneOverThenTheWait)]
    public void The_server_sends_107_to_both_when_the_goal_replay_is_over(ReplayEnd how)
    {
        // The wait is a minute when both report, so the timer cannot be what ends the replay
        // within the test. In the other case it is 400 ms, longer than the 200 ms during which
        // nothing may happen.
        var server = Server(new GameServerOptions { KeepTranscripts = true, ReplayWaitMs = how == ReplayEnd.BothOver ? 60_000 : 400 });
        var a = Client("jo");
        var b = Client("kim");
        InMatch(server, a, b);
        a.Do(() => a.Script.Send(Protocol.ReplayOver, 1L));
        // Alone, a game's end of replay ends nothing before the wait.
        ClientGame.RunUntil(() => false, 200, a, b);
        Assert.All(new[] { a, b }, c => Assert.Equal(0, c.Script.Continues));
        if (how == ReplayEnd.BothOver) b.Do(() => b.Script.Send(Protocol.ReplayOver, 1L));
        Until(() => new[] { a, b }.All(c => c.Script.Continues == 1), "107 on both", server, a, b);
        // A repeated or older report starts no second end.
        a.Do(() => a.Script.Send(Protocol.ReplayOver, 1L));
        b.Do(() => b.Script.Send(Protocol.ReplayOver, 1L));
        // The condition is never true, so the games run for the full 600 ms. That is longer than
        // the 400 ms wait, so a timer wrongly started by the repeated reports would run out and
        // send a second 107.
        ClientGame.RunUntil(() => false, 600, a, b);
        Assert.All(new[] { a, b }, c => Assert.Equal(1, c.Script.Continues));
        Assert.Contains(server.Lines, l => l.Contains("replay 1 of jo and kim ended (107)", StringComparison.Ordinal));
    }

    /// <summary>
    /// ConnectionClosed shuts the opponent's game connection; InputsStopped leaves it open and only
    /// lets the opponent fall silent.
    /// </summary>
    public enum PeerLoss { ConnectionClosed, InputsStopped }

    // A lost opponent would leave the survivor waiting for pairs for ever: the server finishes its match channel (205)
    // at once, before its final whistle, and relays nothing more.
    [Theory]
    [InlineData(PeerLoss.ConnectionClosed)]
    [InlineData(PeerLoss.InputsStopped)]
    public void The_survivor_of_a_lost_opponent_has_its_match_channel_finished_at_once(PeerLoss how)
    {
        // The short peer timeout lets the silent case finish within the test's patience.
        var server = Server(new GameServerOptions { KeepTranscripts = true, PeerTimeoutMs = 500 });
        var a = Client("lee");
        var b = Client("max");
        InMatch(server, a, b);
        a.Do(() => a.Script.SendInput(0, 1));
        b.Do(() => b.Script.SendInput(0, 2));
        Until(() => a.Script.Inputs.Count == 1, "the first pair", server, a, b);
        if (how == PeerLoss.ConnectionClosed) b.Do(() => b.Net.SocketClient.Shutdown());
        // Grows inside the wait condition, so each check sends the next input. The survivor thus
        // keeps sending, and only the opponent, whose frames are no longer run, goes quiet.
        int step = 1;
        Until(() =>
        {
            a.Do(() => a.Script.SendInput(step++, 1));
            return a.Net.CurrentUdpChannel == null;
        }, "205 to the survivor", server, a);
        // No 108 came before the channel closed, and the one pair from before the loss is still
        // the only one, so later inputs were not relayed without a partner.
        Assert.Equal(0, a.Script.StateVerifies);
        Assert.Single(a.Script.Inputs);
        Assert.Contains(server.Lines, l => l.Contains("max is lost", StringComparison.Ordinal) && l.Contains("lee's match channel is finished (205)", StringComparison.Ordinal));
    }

    // Two games whose check values differ play two matches: each is told the value's time and both values, its own first.
    [Fact]
    public void A_check_value_mismatch_tells_both_games_the_time_and_both_values()
    {
        var server = Server();
        var a = Client("lee");
        var b = Client("max");
        InMatch(server, a, b);
        // The first values agree, so they must be compared and passed over without a message; only
        // 40 against 41 may be reported. Each game gets the time and then the two values, which is
        // why the results below are mirrored.
        a.Do(() => a.Script.SendInput(0, 1, check: 17));
        b.Do(() => b.Script.SendInput(0, 2, check: 17));
        a.Do(() => a.Script.SendInput(1, 1, check: 40));
        b.Do(() => b.Script.SendInput(1, 2, check: 41));
        Until(() => a.Script.Desyncs.Count == 1 && b.Script.Desyncs.Count == 1, "109 to both", server, a, b);
        // The second value (match time 200 ms, input frame 6) is the first apart; each is told its own first.
        Assert.Equal((200, 40, 41), a.Script.Desyncs[0]);
        Assert.Equal((200, 41, 40), b.Script.Desyncs[0]);
        Assert.Contains(server.Lines, l => l.Contains("check value mismatch at input frame 6 (match time 200 ms, check value 2): lee 40, max 41", StringComparison.Ordinal));
    }

    [Fact]
    public void Authorisation_is_retried_every_second_until_a_delayed_answer()
    {
        // The delayed answer leaves the client unauthorised long enough to repeat its request.
        var server = Server(new GameServerOptions { AuthDelayMs = 400 });
        var a = Client("ivy");
        EnterGame(server, a);
        // The retry timer runs on game time, which depends on the frames run, so the bound is
        // measured with the game's clock and not with a wall clock.
        double start = a.Do(() => Engine.Core.Time.GameTimeAsDouble);
        Authorise(server, a, a);
        double waited = a.Do(() => Engine.Core.Time.GameTimeAsDouble) - start;
        int requests = server.AuthRequests("ivy");
        Assert.True(requests >= 2, $"{requests} request(s)");
        // One immediately, then one per second of game time.
        Assert.InRange(requests, 2, (int)waited + 2);
    }

    /// <summary>
    /// A chain is a timed call that starts itself again. If a second assignment or ping added a
    /// chain instead of replacing the old one, more messages would be counted than the exact
    /// numbers below allow.
    /// </summary>
    [Fact]
    public void A_second_assignment_and_repeated_pings_each_replace_their_chain()
    {
        // The answer is put off for ten minutes, so authorisation never completes during the test
        // and the retries go on.
        var server = Server(new GameServerOptions { KeepTranscripts = true, AuthDelayMs = 600_000 });
        var a = Client("jack", frameSeconds: 0.25f);
        EnterGame(server, a);
        a.Do(a.Script.RequestMatch);
        // Stops in the frame that handled the assignment (and sent the first request).
        Until(() => a.Net.CurrentUdpChannel != null, "the assignment", server, a);
        // 13 frames of 0.25 s are 3.25 s, enough for retries at 1, 2 and 3 s but not at 4. With
        // the immediate request that makes 4.
        for (int i = 0; i < 13; i++) a.Frame();
        // No game is passed, so game time stands still while the server catches up and no further
        // retry can be sent.
        Until(() => server.AuthRequests("jack") == 4, "three retries in three seconds", server);

        // The same assignment once more, as a repeated message would bring it.
        var udp = a.Net.CurrentUdpChannel!;
        // Written in the field order of the assignment message: port, conversation, token, host. A
        // writer cannot be read, so its bytes are wrapped in a second buffer before the event is
        // raised.
        var again = new Game.Framework.Net.ByteBuffer();
        again.WriteInt(udp.Port);
        again.WriteUInt(udp.Conv);
        again.WriteUInt(udp.Token);
        again.WriteString(udp.Host!);
        a.Do(() => NetworkManager.Events.Add(NetworkManager.MatchServerId, new Game.Framework.Net.ByteBuffer(again.ToBytes())));
        for (int i = 0; i < 13; i++) a.Frame();
        Until(() => server.AuthRequests("jack") >= 8, "one immediate request and three retries", server);
        // Waiting for "at least 8" ends as soon as 8 are there; the pause gives surplus requests
        // time to arrive before the exact count.
        Thread.Sleep(100);
        Assert.Equal(8, server.AuthRequests("jack"));

        // Pings: the session started a chain; two more calls, then 30 s: one chain is left, so one more ping.
        a.Do(a.Net.SendPing);
        a.Do(a.Net.SendPing);
        int Pings() => Lines(server, "game:jack", "Ping").Length;
        Until(() => Pings() >= 3, "the pings", server);
        Thread.Sleep(100);
        int before = Pings();
        // 121 frames of 0.25 s are 30.25 s, just past one ping interval, so a single chain fires
        // once and leftover chains would add to it.
        for (int i = 0; i < 121; i++) a.Frame();
        Until(() => Pings() > before, "the chained ping", server);
        Thread.Sleep(100);
        Assert.Equal(before + 1, Pings());
    }

    /// <summary>
    /// The rows cover the two reasons for a closed connection: a loss must send one reconnect
    /// message, while a wanted logout must send none.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_game_server_close_asks_to_reconnect_once_unless_logging_out(bool logout, int expected)
    {
        var server = Server();
        var a = Client("kim");
        EnterGame(server, a);
        var commands = new CommandLog();
        var wait = new RecordingWaitView();
        a.Do(() =>
        {
            // Both messages are registered, so a request to log in again would also land in the
            // list and fail the comparison.
            Controller.Instance.RegisterViewCommand(commands, [NotiConst.ReLoginMessage, NotiConst.ReConnectMessage]);
            NetworkManager.WaitView = wait;
            a.Net.Logout = logout;
        });
        // Makes sure the heartbeat is scheduled before the close; otherwise its absence afterwards
        // would prove nothing.
        Assert.True(a.Do(() => a.Main.IsCallPending(nameof(MainManager.HeartBeat))));
        server.DropGameClients();
        // The close event handled (the overlay cleared), then a few frames more.
        Until(() => wait.Calls.Contains("ShowNothing"), "the close", server, a);
        // The extra frames give a second reconnect message the chance to appear.
        for (int i = 0; i < 10; i++) a.Frame();
        Assert.Equal(Enumerable.Repeat(NotiConst.ReConnectMessage, expected), commands.Names);
        // After an unwanted close the heartbeat call must be cancelled; when logging out it is
        // still pending at this point.
        Assert.Equal(logout, a.Do(() => a.Main.IsCallPending(nameof(MainManager.HeartBeat))));
    }

    /// <summary>
    /// The link drops, holds back and delays datagrams, yet both clients must get all twenty pairs
    /// without gaps. The second client sends negated numbers, so exchanged sides would show from
    /// frame 1 on.
    /// </summary>
    [Fact]
    public void Inputs_cross_a_lossy_reordering_delaying_link_whole_and_in_order()
    {
        var server = Server(new GameServerOptions { Loss = 0.15, Reorder = 0.2, DelayMs = 3, NetSeed = 5 });
        var a = Client("lea");
        var b = Client("max");
        InMatch(server, a, b);
        RelayTwenty(server, a, b, frame => a.Script.SendInput(frame, frame), frame => b.Script.SendInput(frame, -frame));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (i, -1, -i, -1)), a.Script.Inputs);
        Assert.Equal(a.Script.Inputs, b.Script.Inputs);
    }

    [Fact]
    public void Logins_without_a_name_and_entries_with_an_unknown_ticket_are_refused()
    {
        var server = Server();
        var a = Client("");
        a.Do(() => a.Script.Login(server.Host, server.LoginPort));
        Until(() => a.Script.Phase == ScriptedClient.Stage.Refused, "the refusal", server, a);
        Assert.Equal("no user name", a.Script.RefusedFor);

        // An entry with a ticket no login gave.
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, server.GamePort);
        var s = raw.Client;
        s.ReceiveTimeout = Patience;
        // The frame length has its high byte first, 00 08 for eight bytes, while the message id
        // behind it has its low byte first: EC 03 is 1004.
        s.Send([0x00, 0x08, 0xEC, 0x03, 0x39, 0x30, 0x00, 0x00, 0x00, 0x00]);
        var payload = NetWorld.ReadPayload(s);
        var reply = new Game.Framework.Net.ByteBuffer(payload);
        Assert.Equal(Protocol.Refused.Id, reply.ReadShort());
        Assert.Equal("unknown ticket", reply.ReadString());
        // The refusal must reach the client before the server closes the connection, so the reply
        // is read first and the end of the stream after it.
        Assert.True(LoopbackTcpServer.ReadsEnd(s));
    }

    /// <summary>
    /// Each row names the port, the raw frame and a part of the log line. In 0002E703 the length is
    /// 2 and the id 0x03E7, which is 999. In 0004E9030500 a string of 5 bytes is announced and none
    /// follow; message decoding treats that as an error, although ByteBuffer.ReadString alone
    /// returns what is there.
    /// </summary>
    public static TheoryData<string, string, string> BadFrames => new()
    {
        { "login", "0002E703", "unknown message id 999" },
        { "login", "0004E9030500", "LoginRequest (1001): field userName cut short" },
        { "login", "0003E90305", "LoginRequest (1001): field userName cut short" },
        { "game", "0004F0030000", "MatchRequest (1008) before the entry" },
        { "game", "0001AA", "has no id and index" },
        { "game", "0000", "a zero-length frame" },
    };

    /// <summary>
    /// The parameter called server only chooses the port; the server itself is s. A normal client
    /// entering afterwards proves that the listener and the other sessions outlived the bad
    /// connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_malformed_frame_drops_that_connection_and_the_others_are_served(string server, string bytes, string logged)
    {
        var s = Server();
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, server == "login" ? s.LoginPort : s.GamePort);
        raw.Client.ReceiveTimeout = Patience;
        raw.Client.Send(Hex(bytes));
        Assert.True(LoopbackTcpServer.ReadsEnd(raw.Client));
        // The closed connection and the log line are seen through different channels, so the line
        // is waited for instead of being read once.
        WaitUntil(() => s.Lines.Any(l => l.Contains(logged, StringComparison.Ordinal)), logged);
        var a = Client("nina");
        EnterGame(s, a);
    }

    /// <summary>
    /// The end of the expected text carries meaning: the test takes a line ending in "dropped" as a
    /// sign that the client must be gone, so new rows have to keep to that wording.
    /// </summary>
    public static TheoryData<string, string> BadDatagrams => new()
    {
        { "short", "shorter than its header" },
        { "unknown conversation", "for unknown conversation" },
        { "wrong token", "with a wrong token; ignored" },
        { "bad statistics", "a statistics datagram of 5 bytes; ignored" },
        { "unknown raw message", "a raw message 999 of 2 bytes; dropped" },
        { "one-byte raw message", "a raw message of 1 byte(s); dropped" },
    };

    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void Malformed_datagrams_are_logged_and_only_a_malformed_client_is_dropped(string what, string logged)
    {
        // With the answer held back for ten minutes, olga stays at one unanswered request, which
        // gives a steady count to compare with.
        var server = Server(new GameServerOptions { AuthDelayMs = 600_000 });
        var a = Client("olga");
        var b = Client("paul");
        EnterGame(server, a, b);
        a.Do(a.Script.RequestMatch);
        Until(() => server.AuthRequests("olga") == 1, "olga's request", server, a);
        var udp = a.Net.CurrentUdpChannel!;
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Builds the eight-byte datagram header: the conversation number and then a second word,
        // which is the token except in the statistics case, where it is 0.
        byte[] Header(uint conv, uint word) => [.. BitConverter.GetBytes(conv), .. BitConverter.GetBytes(word)];
        // The 3-byte datagram is shorter than the eight-byte header. E7 03 is the unknown id 999,
        // low byte first, and the last case has a single byte where a two-byte id is needed.
        byte[] datagram = what switch
        {
            "short" => [1, 2, 3],
            "unknown conversation" => [.. Header(udp.Conv + 1, udp.Token), 0xCB, 0x00],
            "wrong token" => [.. Header(udp.Conv, udp.Token + 1), 0xCB, 0x00],
            "bad statistics" => [.. Header(udp.Conv, 0), 1, 2, 3, 4, 5],
            "unknown raw message" => [.. Header(udp.Conv, udp.Token), 0xE7, 0x03],
            _ => [.. Header(udp.Conv, udp.Token), 0x01],
        };
        // The datagram leaves from a socket that is not olga's, so conversation and token, not the
        // sender's address, tie it to her session.
        raw.Send(datagram, datagram.Length, new IPEndPoint(IPAddress.Loopback, server.MatchPort));
        WaitUntil(() => server.Lines.Any(l => l.Contains(logged, StringComparison.Ordinal)), logged);
        bool dropped = logged.EndsWith("dropped", StringComparison.Ordinal);
        // Dropping a client also removes its request count, so 0 stands for dropped and 1 for
        // untouched. Olga's frames are not run after her first request, so the count cannot grow
        // in the meantime.
        Assert.Equal(dropped ? 0 : 1, server.AuthRequests("olga"));
        // The other client is still served.
        b.Do(b.Script.RequestMatch);
        Until(() => server.AuthRequests("paul") == 1, "paul's request", server, b);
    }
}
