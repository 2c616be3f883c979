using System.Globalization;
using Engine;
using Engine.Core;
using Game.Data;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Server;

/// <summary>
/// An online match on loopback: the local server with seeded delay, loss and reordering, and two clients in this
/// process, each its own engine context with its own match driver, playing the friendly in lock-step from one seed
/// with a scripted user each. Then a third match fed the same server pairs up front, which never predicts: the
/// straight run both clients must equal.
/// </summary>
public static class OnlineLoopback
{
    public sealed record Options
    {
        public uint Seed { get; init; } = 1;
        /// <summary>The clubs and definition the server's match message names (the friendly of clubs 1 and 2 by default).</summary>
        public int Home { get; init; } = 1;
        public int Away { get; init; } = 2;
        public int Define { get; init; } = HeadlessMatch.FriendlyDefine;
        /// <summary>The side the game's own player steers (its camera and HUD side), as the server's match message gave it.</summary>
        public int LocalSide { get; init; }
        public int NetSeed { get; init; } = 1;
        public int DelayMs { get; init; } = 20;
        public double Loss { get; init; } = 0.1;
        public double Reorder { get; init; } = 0.1;
        /// <summary>Stop at this match time (a multiple of 30 ms); 0 plays to the final whistle.</summary>
        public ulong UntilTime { get; init; }
        /// <summary>A half's length of shown time in ms in place of the definition's (0: the definition's), for a short whole match.</summary>
        public ulong HalfMs { get; init; }
        /// <summary>Each client's local user, in the scripted-key form ("Right@100-400,D@380-390", input frames).</summary>
        public string[] Users { get; init; } = [User(0), User(1)];
        /// <summary>Sent to both clients once the first one's match time reaches it (0: never).</summary>
        public ulong ContinueAt { get; init; }
        public int TimeoutMs { get; init; } = 600_000;
        /// <summary>Wall time a client may take to end once the other has; longer means the two have gone out of step.</summary>
        public int EndWaitMs { get; init; } = 60_000;
        /// <summary>The share of turns in which a client runs its frame (frames of uneven length, as on real devices).</summary>
        public double FrameChance { get; init; } = 0.9;
        /// <summary>Wall time of a turn in ms: the clients' frame rate against the relay's delays (33 is a real device's 30 frames per second).</summary>
        public int FrameMs { get; init; } = 4;
        /// <summary>The configuration tables; the running game's when null.</summary>
        public Config.Table? Table { get; init; }
        /// <summary>The skill, technique and strategy definitions' bundle file; the running game's install's when null.</summary>
        public string? ConfigXml { get; init; }
        /// <summary>
        /// The shipped scripts each client's script host runs (a packed content folder with the script bundles, or a
        /// folder of script sources); the running game's install's when null.
        /// </summary>
        public string? Scripts { get; init; }
        public Game.Match.Players.Anim.AnimationLibrary? Library { get; init; }
        public Game.Match.Players.Body.BodyShape? Shape { get; init; }
        /// <summary>Run in each client's game once its match is set up (client index 0 or 1, its match): what a test hangs on it.</summary>
        public Action<int, MatchFlow>? OnSetUp { get; init; }
        /// <summary>Asked in each client's game after each of its frames; true ends the run there, without the straight run.</summary>
        public Func<int, MatchFlow, bool>? StopWhen { get; init; }
    }

    /// <summary>
    /// A user who steers all match long: every second or so a direction held for most of it, then a pass, shot or switch key tapped;
    /// the second user keeps a different rhythm, so the two sides' inputs change at different frames. The keys run for
    /// 60,000 input frames (30 minutes), longer than an eleven-a-side match can last (800 s at most, and its step limit
    /// twice that): a restart of a user's side waits for his key, so keys that ran out before the final whistle held the
    /// match out of play for ever.
    /// </summary>
    public static string User(int side, int inputFrames = 60000)
    {
        string[] directions = ["Right", "Up", "Left", "Down"];
        string[] taps = ["S", "D", "A", "Q"];
        var parts = new List<string>();
        int period = side == 0 ? 33 : 41;
        for (int k = 0, from = 10 + 7 * side; from + period < inputFrames; k++, from += period)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{directions[(k + side) % 4]}@{from}-{from + period - 8}"));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{taps[(k + 2 * side) % 4]}@{from + period - 6}-{from + period - 4}"));
        }
        return string.Join(",", parts);
    }

    public sealed record ClientResult(string Name, ulong Hash, ulong Time, int Predicted, int Confirmed, int Rollbacks, int InputFrames, int Checks);

    public sealed record Result(ClientResult[] Clients, ulong StraightHash, ulong StraightTime, int CheckValuesCompared, bool ChecksEqual, int Dropped, int HeldBack, List<string> Report);

    /// <summary>One client: its game, its driver and match, and its turn of the class-wide match state.</summary>
    private sealed class Client : IDisposable
    {
        public readonly ClientGame Game;
        public readonly MatchStatics Statics = new();
        public Launch Driver = null!;
        public HeadlessMatch Run = null!;
        private ScriptedController? user;
        private int frames;

        public Client(ClientGame game) => Game = game;

        public MatchFlow Match => Run.Match;

        public void SetUp(Options o, Config.Table table, string? configXml, string? userScript, ulong stopAt)
        {
            Statics.Load();
            Game.Do(() =>
            {
                Config.ConfigMgr.Instance.ReadBinDone(table);
                // The players' skills and techniques read their definitions as the running game's do.
                if (configXml != null) Config.ConfigMgr.Instance.ConfigXmlOpener = () => global::Game.Framework.Resources.ConfigXmlBundle.OpenFile(configXml);
                MatchRun.Prepare(o.Define);
                MatchSetting.Instance.TutorialDebug = true;
                Driver = new Node("Launch").AddComponent<Launch>();
                EngineContext.Current.RunFrames(1);
                if (userScript != null) Driver.Controllers[0] = user = ScriptedController.Parse(userScript);
                Driver.SetOnlineSync(true);
                Driver.StopAt = stopAt;
                Driver.ReceivedLog = [];
                Driver.ReplayEndLog = [];
                Driver.SentChecks = [];
                Run = new HeadlessMatch(o.Seed, Driver.Controllers, userSide: true, matchHost: new EngineMatchHost(),
                    library: o.Library, shape: o.Shape, onlineSync: true, define: o.Define, localSide: o.LocalSide,
                    squads: o.Home == 1 && o.Away == 2 && o.Define == HeadlessMatch.FriendlyDefine ? null : HeadlessMatch.Squads(o.Home, o.Away, HeadlessMatch.FriendlyDefine, []));
                // The definition sets the clock when the match is made; a shorter one goes in after it.
                if (o.HalfMs != 0) (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime) = (o.HalfMs, 2 * o.HalfMs);
                Driver.SetMatch(Run.Match, o.Seed);
                Driver.GameStart();
            });
            Statics.Save();
        }

        /// <summary>Runs action in this client's game with its match state in place.</summary>
        public T Inside<T>(Func<T> action)
        {
            Statics.Load();
            try { return Game.Do(action); }
            finally { Statics.Save(); }
        }

        public void Frame()
        {
            Statics.Load();
            try
            {
                // The user holds the keys of this frame of the script: the device the local input is read from.
                user?.Advance(frames++);
                Game.Frame();
            }
            finally { Statics.Save(); }
        }

        /// <summary>At the end: the final whistle, or the stop time with every predicted frame settled.</summary>
        public bool Done => Match.Finished || (Driver.StopAt != 0 && Match.Time >= Driver.StopAt && Driver.PredictedFrames == 0);

        /// <summary>Where the client stands and what it waits for, for a match that does not end.</summary>
        public string Describe() => string.Format(CultureInfo.InvariantCulture,
            "{0} at {1} ms, {2}, {3} input frames predicted, pairs received {4} ({5} not yet used), inputs sent {6}",
            Game.UserName, Match.Time, Match.Finished ? "final whistle" : Match.HasEnded ? "ended, not yet announced" : Match.InPlay ? "in play" : "out of play",
            Driver.PredictedFrames, Driver.ReceivedLog!.Count, Driver.ConfirmedCount + Driver.InboxCount, Driver.InputsSent);

        public ulong Hash()
        {
            Statics.Load();
            try { return Game.Do(() => Match.StateHash()); }
            finally { Statics.Save(); }
        }

        public void Dispose()
        {
            Statics.Load();
            try { Game.Do(() => Driver.DestroyMatch()); }
            finally
            {
                Game.Dispose();
                new MatchStatics().Load();
            }
        }
    }

    public static Result Run(Options o)
    {
        if (o.Users.Length != 2) throw new ArgumentException("two users are needed, one for each client", nameof(o));
        if (o.UntilTime % 30 != 0) throw new ArgumentException($"the stop time {o.UntilTime} is not a whole number of input frames (30 ms)", nameof(o));
        var previous = EngineContext.CurrentOrNull;
        MatchRun.PrepareFriendly();
        var table = o.Table ?? Config.ConfigMgr.Instance.Table ?? throw new InvalidOperationException("no configuration tables are loaded");
        string? configXml = o.ConfigXml ?? (EngineContext.CurrentOrNull != null && File.Exists(Game.Framework.Resources.ConfigXmlBundle.StreamingAssetsPath)
            ? Game.Framework.Resources.ConfigXmlBundle.StreamingAssetsPath : null);
        string scripts = o.Scripts ?? (EngineContext.CurrentOrNull != null && Directory.Exists(Path.Combine(Application.StreamingAssetsFolder, "lua"))
            ? Application.StreamingAssetsFolder
            : throw new InvalidOperationException("no scripts for the clients: the install has no packed scripts (StreamingAssets/lua) and none were given"));
        using var server = new GameServer(new GameServerOptions
        {
            Seed = (int)o.Seed,
            NetSeed = o.NetSeed,
            DelayMs = o.DelayMs,
            Loss = o.Loss,
            Reorder = o.Reorder,
        });
        server.Start();
        var a = new Client(ClientGame.Create("alice", scripts: scripts));
        var b = new Client(ClientGame.Create("bob", scripts: scripts));
        Client? straight = null;
        try
        {
            var both = new[] { a, b };
            var games = new[] { a.Game, b.Game };
            foreach (var c in both)
            {
                c.Game.Do(() => c.Game.Login(server.Host, server.LoginPort));
                Require(ClientGame.RunUntil(() => c.Game.Do(() => c.Game.InGame), 10_000, games), $"{c.Game.UserName} entering the game", server);
            }
            foreach (var c in both)
            {
                c.Game.Do(c.Game.RequestMatch);
                Require(ClientGame.RunUntil(() => c.Game.Net.CurrentUdpChannel is { HasKcp: true }, 10_000, games), $"{c.Game.UserName}'s match channel", server);
            }
            for (int i = 0; i < 2; i++)
            {
                both[i].SetUp(o, table, configXml, o.Users[i], o.UntilTime);
                int index = i;
                if (o.OnSetUp != null) both[i].Inside(() => { o.OnSetUp(index, both[index].Match); return 0; });
            }

            long deadline = Environment.TickCount64 + o.TimeoutMs;
            bool continued = false;
            // Which client runs a frame in a turn: seeded, so a run repeats its frame pattern (the relay's timing still varies).
            var pace = new Random(o.NetSeed);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            long turn = 0;
            long endWait = long.MaxValue;
            bool stopped = false;
            while (!stopped && !both.All(c => c.Done))
            {
                if (Environment.TickCount64 > deadline)
                    throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "the online match did not end within {0} ms: {1}; {2}; pairs relayed {3}",
                        o.TimeoutMs, a.Describe(), b.Describe(), server.RelayedInputs));
                // A client that has ended sends no more input: its peer has every pair it needs, unless the two have gone out of step.
                if (endWait == long.MaxValue && both.Any(c => c.Done)) endWait = Environment.TickCount64 + o.EndWaitMs;
                if (Environment.TickCount64 > endWait)
                    throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "the online match ended on one client only ({0} ms later the other still waits): {1}; {2}; pairs relayed {3}",
                        o.EndWaitMs, a.Describe(), b.Describe(), server.RelayedInputs));
                for (int i = 0; i < 2; i++)
                {
                    var c = both[i];
                    if (pace.NextDouble() < o.FrameChance || c.Done) c.Frame();
                    int index = i;
                    if (o.StopWhen != null && c.Inside(() => o.StopWhen(index, c.Match))) stopped = true;
                }
                // Frames at a steady wall rate, as a device renders them; a slow frame is not made up for.
                turn++;
                long wait = turn * o.FrameMs - wall.ElapsedMilliseconds;
                if (wait > 0) Thread.Sleep((int)wait);
                else turn = wall.ElapsedMilliseconds / Math.Max(1, o.FrameMs);
                if (!continued && o.ContinueAt != 0 && both.Any(c => c.Match.Time >= o.ContinueAt))
                {
                    server.SendContinue();
                    continued = true;
                }
            }
            var results = both.Select(c => new ClientResult(c.Game.UserName, c.Hash(), c.Match.Time, c.Driver.FramesPredicted, c.Driver.FramesConfirmed,
                c.Driver.Rollbacks, c.Driver.ReceivedLog!.Count, c.Driver.SentChecks!.Count)).ToArray();
            // What the relay did to the two clients' datagrams, taken before the straight run, which needs no server.
            var (dropped, heldBack) = server.DatagramFaults;
            var checksA = a.Driver.SentChecks!;
            var checksB = b.Driver.SentChecks!;
            int compared = Math.Min(checksA.Count, checksB.Count);
            bool checksEqual = checksA.Take(compared).SequenceEqual(checksB.Take(compared));
            if (stopped)
                return new Result(results, 0, 0, compared, checksEqual, dropped, heldBack,
                    [string.Format(CultureInfo.InvariantCulture, "stopped at {0} ms and {1} ms, before the end: no straight run", results[0].Time, results[1].Time)]);

            // The straight run: the pairs alice received, all there before the first step.
            straight = new Client(ClientGame.Create("straight", scripts: scripts));
            // It plays the server's match, which its scripts count as online, without asking the server for it.
            straight.Game.Do(() => straight.Game.Lua!.CallFunction("MatchModule.SetOnline", true));
            straight.SetUp(o, table, configXml, null, o.UntilTime);
            PlayStraight(straight, a.Driver.ReceivedLog!, a.Driver.ReplayEndLog!, deadline);
            ulong straightHash = straight.Hash();
            var report = new List<string>();
            foreach (var r in results)
                report.Add(string.Format(CultureInfo.InvariantCulture, "{0}: hash {1:x16} at {2} ms; input frames {3}: predicted {4}, confirmed as predicted {5}, rolled back {6}; check values sent {7}",
                    r.Name, r.Hash, r.Time, r.InputFrames, r.Predicted, r.Confirmed, r.Rollbacks, r.Checks));
            int changes = 0;
            for (int i = 1; i < a.Driver.ReceivedLog!.Count; i++) if (a.Driver.ReceivedLog[i] != a.Driver.ReceivedLog[i - 1]) changes++;
            report.Add(string.Format(CultureInfo.InvariantCulture, "pairs that change the input: {0}", changes));
            report.Add(string.Format(CultureInfo.InvariantCulture, "relay: datagrams dropped {0}, held back {1}", dropped, heldBack));
            // The scripts' heartbeat kept the game sessions' time exchange going through the match.
            report.Add(string.Format(CultureInfo.InvariantCulture, "scripts' time requests answered: alice {0}, bob {1}", server.TimeRequests("alice"), server.TimeRequests("bob")));
            report.Add(string.Format(CultureInfo.InvariantCulture, "straight run: hash {0:x16} at {1} ms", straightHash, straight.Match.Time));
            report.Add(string.Format(CultureInfo.InvariantCulture, "check values compared {0}: {1}", compared, checksEqual ? "equal" : "DIFFERENT"));
            bool equal = results[0].Hash == results[1].Hash && results[0].Hash == straightHash;
            report.Add(equal ? "hashes equal" : "HASHES DIFFER");
            return new Result(results, straightHash, straight.Match.Time, compared, checksEqual, dropped, heldBack, report);
        }
        finally
        {
            straight?.Dispose();
            b.Dispose();
            a.Dispose();
            previous?.MakeCurrent();
        }
    }

    /// <summary>
    /// The straight run of an online match a game played: the pairs it received, all there before the first step, on
    /// the match the server's message named; its hash and time at the final whistle. Only the kinds whose squads
    /// line up as the clubs' own (the friendly and training) are known here.
    /// </summary>
    public static (ulong Hash, ulong Time) Straight(OnlinePairs pairs, Game.Match.Players.Anim.AnimationLibrary? library = null,
        Game.Match.Players.Body.BodyShape? shape = null, string? scripts = null, int timeoutMs = 600_000, List<ulong>? frameHashes = null)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        if (pairs.Define is not (HeadlessMatch.FriendlyDefine or 13))
            throw new InvalidOperationException($"match definition {pairs.Define}: its menus' formation is not known to the straight run");
        var previous = EngineContext.CurrentOrNull;
        // Played as the game that wrote the pairs played it, on its side.
        var o = new Options { Seed = pairs.Seed, Home = pairs.Home, Away = pairs.Away, Define = pairs.Define, LocalSide = pairs.Side, Library = library, Shape = shape };
        MatchRun.Prepare(o.Define);
        var table = Config.ConfigMgr.Instance.Table ?? throw new InvalidOperationException("no configuration tables are loaded");
        string? configXml = EngineContext.CurrentOrNull != null && File.Exists(Game.Framework.Resources.ConfigXmlBundle.StreamingAssetsPath)
            ? Game.Framework.Resources.ConfigXmlBundle.StreamingAssetsPath : null;
        scripts ??= Directory.Exists(Path.Combine(Application.StreamingAssetsFolder, "lua")) ? Application.StreamingAssetsFolder
            : throw new InvalidOperationException("no scripts for the straight run: the install has no packed scripts (StreamingAssets/lua)");
        var straight = new Client(ClientGame.Create("straight", scripts: scripts));
        try
        {
            straight.Game.Do(() => straight.Game.Lua!.CallFunction("MatchModule.SetOnline", true));
            straight.SetUp(o, table, configXml, null, 0);
            straight.Inside(() => straight.Driver.FrameHashes = frameHashes);
            PlayStraight(straight, pairs.Pairs, pairs.ReplayEnds, Environment.TickCount64 + timeoutMs);
            return (straight.Hash(), straight.Match.Time);
        }
        finally
        {
            straight.Dispose();
            previous?.MakeCurrent();
        }
    }

    /// <summary>
    /// The straight run fed its pairs as the game received them: up front those before the first server's end of a
    /// replay, and when its replay shows, that end (which drops what was still waiting and seeds the generator again, as
    /// in the game), then the pairs up to the next; to the final whistle or the stop time.
    /// </summary>
    private static void PlayStraight(Client straight, IReadOnlyList<(int Word0, short Mode0, int Word1, short Mode1)> pairs, IReadOnlyList<int> replayEnds, long deadline)
    {
        int fed = 0, ended = 0;
        void FeedTo(int n) => straight.Game.Do(() =>
        {
            for (; fed < Math.Min(n, pairs.Count); fed++) straight.Driver.FeedPair(pairs[fed].Word0, pairs[fed].Mode0, pairs[fed].Word1, pairs[fed].Mode1);
        });
        FeedTo(ended < replayEnds.Count ? replayEnds[ended] : pairs.Count);
        while (!straight.Done)
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the straight run did not end in time: " + straight.Describe());
            if (ended < replayEnds.Count && straight.Match.Replaying)
            {
                straight.Inside(() =>
                {
                    straight.Driver.FeedReplayEnd();
                    return 0;
                });
                ended++;
                FeedTo(ended < replayEnds.Count ? replayEnds[ended] : pairs.Count);
            }
            straight.Frame();
        }
    }

    private static void Require(bool ok, string what, GameServer server)
    {
        if (!ok) throw new InvalidOperationException(what + " timed out; the server said:\n  " + string.Join("\n  ", server.Lines));
    }
}

/// <summary>
/// An online match as a game played it: the match the server's message named, the input pairs relayed, in order, and
/// where the server's end of a goal replay (107) came among them (the number of pairs received before each).
/// The file: "seed S home H away A define D side N", then one pair a line ("word0 mode0 word1 mode1"), and a line
/// "replay end" where a replay ended.
/// </summary>
public sealed record OnlinePairs(uint Seed, int Home, int Away, int Define, int Side, IReadOnlyList<(int Word0, short Mode0, int Word1, short Mode1)> Pairs,
    IReadOnlyList<int>? ReplayEnds = null)
{
    public const string ReplayEndLine = "replay end";

    /// <summary>Never null: no replay ended when none is given.</summary>
    public IReadOnlyList<int> ReplayEnds { get; init; } = ReplayEnds ?? [];

    public void Write(string file)
    {
        using var w = new StreamWriter(file);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {Seed} home {Home} away {Away} define {Define} side {Side}"));
        int end = 0;
        for (int i = 0; i <= Pairs.Count; i++)
        {
            while (end < ReplayEnds.Count && ReplayEnds[end] == i)
            {
                w.WriteLine(ReplayEndLine);
                end++;
            }
            if (i == Pairs.Count) break;
            var p = Pairs[i];
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{p.Word0} {p.Mode0} {p.Word1} {p.Mode1}"));
        }
    }

    /// <summary>A malformed file is a <see cref="FormatException"/> naming the line.</summary>
    public static OnlinePairs Read(string file)
    {
        var lines = File.ReadAllLines(file);
        if (lines.Length == 0) throw new FormatException("the file is empty: its first line names the match");
        var head = lines[0].Split(' ');
        long Head(int i, string name)
        {
            if (head.Length == 10 && head[i] == name && long.TryParse(head[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
            throw new FormatException($"line 1: '{lines[0]}' is not 'seed S home H away A define D side N'");
        }
        var pairs = new List<(int, short, int, short)>(lines.Length - 1);
        var ends = new List<int>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i] == ReplayEndLine)
            {
                ends.Add(pairs.Count);
                continue;
            }
            var f = lines[i].Split(' ');
            if (f.Length != 4 || !int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int w0)
                || !short.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out short m0)
                || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int w1)
                || !short.TryParse(f[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out short m1))
                throw new FormatException($"line {i + 1}: '{lines[i]}' is not four whole numbers 'word0 mode0 word1 mode1' nor '{ReplayEndLine}'");
            pairs.Add((w0, m0, w1, m1));
        }
        return new OnlinePairs(checked((uint)Head(0, "seed")), (int)Head(2, "home"), (int)Head(4, "away"), (int)Head(6, "define"), (int)Head(8, "side"), pairs, ends);
    }
}
