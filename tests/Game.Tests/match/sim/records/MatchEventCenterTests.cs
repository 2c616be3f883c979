/*
 * Tests the MatchEventCenter: when its step raises the periodic events, how dispatches reach
 * handlers, and how snapshots bring back its counter and subscriptions. Subscriptions are made on
 * class-wide events while steps, dispatches and snapshots go through the current Instance, so each
 * test begins and ends with Release. A Recorder turns raised events into strings that can be
 * compared in order, and CenterErrors collects the errors the center logs. The later tests cover
 * handler lists that change during a dispatch, use from several threads, and memory allocation.
 */
using Engine.Logging;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The event center's events are class-wide, so its tests run one at a time and start from a released center.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchEventCenterTests : IDisposable
{
    /// <summary>
    /// One shared player, recognised by reference, lets the Recorder tell the dispatched player
    /// from another one or from none.
    /// </summary>
    private static readonly MatchPlayer Player = TestPlayers.New();

    private sealed class FakeMatch : IEventCenterMatch
    {
        /// <summary>
        /// Stays null unless a test sets it, which is the case of nobody having the ball.
        /// </summary>
        public MatchPlayer? PossessionPlayer { get; set; }
    }

    /// <summary>Subscribes to all 32 events and writes what each raise carried.</summary>
    private sealed class Recorder
    {
        public readonly List<string> Raised = [];

        /// <summary>
        /// Compares references, so a different player object shows up as "other" even if its data
        /// were equal.
        /// </summary>
        private static string Who(MatchPlayer? p) => p == null ? "none" : ReferenceEquals(p, Player) ? "player" : "other";

        /// <summary>
        /// These three build one handler per event name for the common signatures; an argument
        /// array is recorded by its length alone, as in "BodyCollision[2]".
        /// </summary>
        private PlayerEventHandler P(string name) => p => Raised.Add($"{name}({Who(p)})");
        private PlainEventHandler N(string name) => () => Raised.Add(name);
        private ArgsEventHandler A(string name) => a => Raised.Add($"{name}[{a.Length}]");

        public Recorder()
        {
            MatchEventCenter.BallOwnerInDistance += P("BallOwnerInDistance");
            // Two arguments fit none of the helpers, so the handler is written out to record both
            // the player and the move flags.
            MatchEventCenter.TouchBall += (p, m) => Raised.Add($"TouchBall({Who(p)},{m})");
            MatchEventCenter.BallOwnerSwitch += P("BallOwnerSwitch");
            MatchEventCenter.BallOwnerTeamSwitch += P("BallOwnerTeamSwitch");
            MatchEventCenter.GoalEvent += P("GoalEvent");
            MatchEventCenter.ShotSccess += P("ShotSccess");
            MatchEventCenter.PasssSccess += P("PasssSccess");
            MatchEventCenter.DefenseSccess += P("DefenseSccess");
            MatchEventCenter.HeaderSccess += P("HeaderSccess");
            MatchEventCenter.SaveSccess += P("SaveSccess");
            MatchEventCenter.PeriodicBallOwner += P("PeriodicBallOwner");
            MatchEventCenter.BodyCollision += A("BodyCollision");
            MatchEventCenter.PiercedEvent += P("PiercedEvent");
            MatchEventCenter.OwnSkill += P("OwnSkill");
            MatchEventCenter.OtherSkill += P("OtherSkill");
            MatchEventCenter.RageInspect += N("RageInspect");
            MatchEventCenter.AtkDefState += N("AtkDefState");
            MatchEventCenter.SetPiece += N("SetPiece");
            MatchEventCenter.ClickButton += N("ClickButton");
            MatchEventCenter.PeriodicTick += N("PeriodicTick");
            MatchEventCenter.CenterKickOff += N("CenterKickOff");
            MatchEventCenter.Restrain += N("Restrain");
            MatchEventCenter.BecomeSpecialRole += A("BecomeSpecialRole");
            MatchEventCenter.OwnBehavior += A("OwnBehavior");
            MatchEventCenter.OtherBehavior += A("OtherBehavior");
            MatchEventCenter.StartStrategy += A("StartStrategy");
            MatchEventCenter.EndStrategy += A("EndStrategy");
            MatchEventCenter.BodyCollisionSP += A("BodyCollisionSP");
            MatchEventCenter.RoutineActivated += A("RoutineActivated");
            MatchEventCenter.RageChange += A("RageChange");
            MatchEventCenter.SkillEnd += A("SkillEnd");
            MatchEventCenter.MatchPhaseChange += ph => Raised.Add($"MatchPhaseChange({ph})");
        }
    }

    public MatchEventCenterTests() => MatchEventCenter.Release();

    /// <summary>
    /// Releasing again afterwards keeps handlers of this test from hearing the dispatches of
    /// whatever runs next in the process.
    /// </summary>
    public void Dispose() => MatchEventCenter.Release();

    /// <summary>
    /// Runs the action with a log sink attached and returns the errors that name the center. The
    /// sink is removed even if the action throws, so that it does not go on collecting from later
    /// tests.
    /// </summary>
    private static List<LogEntry> CenterErrors(Action act)
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try { act(); }
        finally { Log.RemoveSink(sink); }
        return sink.Entries.Where(e => e.Type == LogType.Error && e.Message.Contains("MatchEventCenter", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// A counter of 3 means two quiet steps and the pass in the third; a counter of 0 means the
    /// pass comes in the very next step. The start names choose how the center gets to one of these
    /// two states.
    /// </summary>
    [Theory]
    [InlineData("constructed", "3 6 9")]
    [InlineData("restored counter 3", "3 6 9")]
    [InlineData("situation reset", "1 4 7")]
    [InlineData("restored before any snapshot", "1 4 7")]
    public void The_periodic_pass_runs_every_third_step(string start, string steps)
    {
        var center = MatchEventCenter.Instance;
        center.Init(new FakeMatch { PossessionPlayer = Player });
        switch (start)
        {
            case "restored counter 3":
                // Two steps here and one after ResetSnap complete a cycle of three.
                for (int i = 0; i < 2; i++) center.Process();
                center.ResetSnap();
                // Counter 3 again after the periodic pass of the third step.
                center.Process();
                center.TakeSnap();
                // Moves the counter on after the snapshot. If the restore did not bring it back,
                // the passes would come at steps 2, 5 and 8.
                center.Process();
                center.RestoreSnap(false, false);
                break;
            case "situation reset":
                // One step in, the next pass would be two steps away; the reset brings it to the
                // next step, giving 1, 4, 7.
                center.Process();
                center.ResetSituation();
                break;
            case "restored before any snapshot":
                // The stack's first record: counter 0, so the next step runs the pass.
                center.RestoreSnap(true, false);
                break;
        }
        // Created after the setup because a restore also replaces the subscriptions and could take
        // the recorder's away.
        var rec = new Recorder();

        var seen = new List<int>();
        for (int step = 1; step <= 9; step++)
        {
            rec.Raised.Clear();
            center.Process();
            // The step event comes first in each step, with or without the periodic pass.
            Assert.Equal("ClickButton", rec.Raised[0]);
            // A single entry is a quiet step, so the step number is not noted.
            if (rec.Raised.Count == 1) continue;
            // The order matters as well as the set: the possession event closes the pass.
            Assert.Equal(["ClickButton", "RageInspect", "AtkDefState", "PeriodicTick", "PeriodicBallOwner(player)"], rec.Raised);
            seen.Add(step);
        }
        Assert.Equal(steps, string.Join(' ', seen));
    }

    [Fact]
    public void The_possession_event_waits_for_a_possession_player_and_the_step_event_can_be_raised_alone()
    {
        var center = MatchEventCenter.Instance;
        // No possession player is set, so the pass has nobody to report.
        var match = new FakeMatch();
        center.Init(match);
        var rec = new Recorder();
        for (int i = 0; i < 3; i++) center.Process();
        Assert.DoesNotContain(rec.Raised, r => r.StartsWith("PeriodicBallOwner", StringComparison.Ordinal));

        rec.Raised.Clear();
        center.RaiseStepEvent();
        Assert.Equal(["ClickButton"], rec.Raised);
        // Three steps end a cycle with the counter back at 3, and raising the step event alone
        // must not count as a step.
        Assert.Equal(3, center.StepCounter);
    }

    /// <summary>
    /// Each row gives the type number, the argument array, the expected record and whether one
    /// error is logged. Flags and phases may also come as plain integers: 2 arrives as Dash. A
    /// missing element has two outcomes: type 9 with an empty array still raises its event with no
    /// player and logs, while type 100 without a usable phase logs and raises nothing.
    /// </summary>
    public static TheoryData<int, object?[], string, bool> Dispatches => new()
    {
        { 6, [Player], "BallOwnerInDistance(player)", false },
        { 8, [Player, SpecialMoveFlags.Dash], "TouchBall(player,Dash)", false },
        { 8, [Player, 2], "TouchBall(player,Dash)", false },
        { 9, [Player], "BallOwnerSwitch(player)", false },
        { 10, [Player], "BallOwnerTeamSwitch(player)", false },
        { 11, [Player], "GoalEvent(player)", false },
        { 14, [1, 2], "BodyCollision[2]", false },
        { 15, [1], "OwnBehavior[1]", false },
        { 16, [1], "OtherBehavior[1]", false },
        { 20, [Player], "ShotSccess(player)", false },
        { 26, [1], "BecomeSpecialRole[1]", false },
        { 27, [Player], "PasssSccess(player)", false },
        { 28, [Player], "DefenseSccess(player)", false },
        { 29, [Player], "HeaderSccess(player)", false },
        { 30, [Player], "SaveSccess(player)", false },
        { 40, [Player], "PiercedEvent(player)", false },
        { 41, [1, 2, 3], "StartStrategy[3]", false },
        { 42, [], "CenterKickOff", false },
        { 43, [1], "EndStrategy[1]", false },
        { 44, [1], "BodyCollisionSP[1]", false },
        { 45, [1], "RoutineActivated[1]", false },
        { 46, [1], "RageChange[1]", false },
        { 47, [], "Restrain", false },
        { 48, [Player], "OwnSkill(player)", false },
        { 49, [Player], "OtherSkill(player)", false },
        { 51, [1], "SkillEnd[1]", false },
        { 100, [MatchPhase.SecondHalf], "MatchPhaseChange(SecondHalf)", false },
        { 100, [3], "MatchPhaseChange(FirstExtraTime)", false },
        { 101, [], "SetPiece", false },
        // Types the center does not handle, and the periodic-only events, raise nothing.
        { 12, [Player], "", false },
        { 7, [], "", false },
        { 25, [], "", false },
        { 1000, [Player], "", false },
        // A ball (anything but a player) in element 0 goes out as no player, silently.
        { 9, ["ball"], "BallOwnerSwitch(none)", false },
        { 8, ["ball", SpecialMoveFlags.None], "TouchBall(none,None)", false },
        // Arrays that lack the element the event reads.
        { 9, [], "BallOwnerSwitch(none)", true },
        { 8, [Player], "TouchBall(player,None)", true },
        { 8, [], "TouchBall(none,None)", true },
        { 8, [Player, "fast"], "TouchBall(player,None)", true },
        { 100, [], "", true },
        { 100, ["half"], "", true },
    };

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void A_dispatch_raises_the_event_of_its_type(int type, object?[] args, string raised, bool logged)
    {
        // The recorder must exist before the dispatch, because arguments are not read for an event
        // nobody listens to.
        var rec = new Recorder();
        var errors = CenterErrors(() => MatchEventCenter.Instance.DispatchEvent((MatchEventType)type, args));
        // Joining all records makes a second, unexpected event fail the comparison too, and gives
        // an empty text when nothing was raised.
        Assert.Equal(raised, string.Join(";", rec.Raised));
        Assert.Equal(logged ? 1 : 0, errors.Count);
        // The error has to name the event type, so that the faulty dispatch can be found from the
        // log.
        if (logged) Assert.Contains(((MatchEventType)type).ToString(), errors[0].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same empty TouchBall array logs an error once somebody listens, as the dispatch rows
    /// show. Without listeners the center must return before it looks at the array, even when that
    /// is null.
    /// </summary>
    [Fact]
    public void An_event_without_subscribers_reads_no_argument()
    {
        var errors = CenterErrors(() =>
        {
            MatchEventCenter.Instance.DispatchEvent(MatchEventType.TouchBall, []);
            MatchEventCenter.Instance.DispatchEvent(MatchEventType.MatchPhaseChange, null);
        });
        Assert.Empty(errors);
    }

    [Fact]
    public void Typed_dispatches_route_as_the_array_form_does()
    {
        var center = MatchEventCenter.Instance;
        var rec = new Recorder();
        // These are the types whose handlers take a player alone. Each is sent in both forms, and
        // the array form serves as the expected result.
        foreach (var type in new[] { 6, 9, 10, 11, 20, 27, 28, 29, 30, 40, 48, 49 })
        {
            rec.Raised.Clear();
            center.DispatchEvent((MatchEventType)type, [Player]);
            var viaArray = rec.Raised.ToList();
            rec.Raised.Clear();
            center.DispatchPlayer((MatchEventType)type, Player);
            Assert.Equal(viaArray, rec.Raised);
        }
        rec.Raised.Clear();
        center.DispatchTouchBall(Player, SpecialMoveFlags.PowerShot);
        center.DispatchPhase(MatchPhase.Penalties);
        center.DispatchPlain(MatchEventType.CenterKickOff);
        center.DispatchPlain(MatchEventType.Restrain);
        center.DispatchPlain(MatchEventType.SetPiece);
        // FoulEvent has no event to raise, so it is missing from the expected list.
        center.DispatchPlain(MatchEventType.FoulEvent);
        Assert.Equal(["TouchBall(player,PowerShot)", "MatchPhaseChange(Penalties)", "CenterKickOff", "Restrain", "SetPiece"], rec.Raised);

        // A type of another kind raises nothing and says so.
        rec.Raised.Clear();
        // The recorder listens to both SetPiece and GoalEvent, so an empty record proves that
        // neither went out through the wrong method.
        var errors = CenterErrors(() =>
        {
            center.DispatchPlayer(MatchEventType.SetPiece, Player);
            center.DispatchPlain(MatchEventType.GoalEvent);
        });
        Assert.Empty(rec.Raised);
        Assert.Equal(2, errors.Count);
        Assert.Contains("SetPiece", errors[0].Message, StringComparison.Ordinal);
        Assert.Contains("GoalEvent", errors[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_handler_added_during_a_dispatch_runs_from_the_next_one()
    {
        var calls = new List<string>();
        PlayerEventHandler late = _ => calls.Add("late");
        bool added = false;
        MatchEventCenter.GoalEvent += _ =>
        {
            calls.Add("first");
            // Without this guard the second dispatch would add the late handler once more.
            if (added) return;
            added = true;
            MatchEventCenter.GoalEvent += late;
        };
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.GoalEvent, Player);
        Assert.Equal(["first"], calls);
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.GoalEvent, Player);
        Assert.Equal(["first", "first", "late"], calls);
    }

    /// <summary>
    /// The exception is not caught in the center: it ends the running list, so "c" is not called,
    /// and comes out of Process.
    /// </summary>
    [Fact]
    public void A_throwing_handler_stops_its_list_and_reaches_the_caller()
    {
        var calls = new List<string>();
        MatchEventCenter.RageInspect += () => calls.Add("a");
        MatchEventCenter.RageInspect += () => throw new InvalidOperationException("trigger broke");
        MatchEventCenter.RageInspect += () => calls.Add("c");
        var center = MatchEventCenter.Instance;
        // Puts the periodic pass, which raises RageInspect, into the very next step; a new center
        // would need three.
        center.ResetSituation();
        Assert.Throws<InvalidOperationException>(center.Process);
        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void A_restore_brings_back_exactly_the_subscriptions_of_its_snapshot()
    {
        var calls = new List<string>();
        PlayerEventHandler a = _ => calls.Add("a");
        PlayerEventHandler b = _ => calls.Add("b");
        PhaseEventHandler phase = _ => calls.Add("phase");
        var center = MatchEventCenter.Instance;
        MatchEventCenter.GoalEvent += a;
        MatchEventCenter.MatchPhaseChange += phase;
        // The older snapshot holds a and the phase handler, the newer one below holds b and the
        // SetPiece handler. The two share no handler, so the calls show which one was restored.
        center.TakeSnap();

        MatchEventCenter.GoalEvent -= a;
        MatchEventCenter.GoalEvent += b;
        MatchEventCenter.MatchPhaseChange -= phase;
        MatchEventCenter.SetPiece += () => calls.Add("late");
        center.TakeSnap();

        // True picks the oldest snapshot. The newer one must survive this, since it is restored
        // further down.
        center.RestoreSnap(true, false);
        center.DispatchPlayer(MatchEventType.GoalEvent, Player);
        center.DispatchPhase(MatchPhase.FirstHalf);
        center.DispatchPlain(MatchEventType.SetPiece);
        // SetPiece was dispatched too, but its handler joined after the older snapshot and must be
        // gone.
        Assert.Equal(["a", "phase"], calls);

        calls.Clear();
        center.RestoreSnap(false, false);
        center.DispatchPlayer(MatchEventType.GoalEvent, Player);
        center.DispatchPhase(MatchPhase.FirstHalf);
        center.DispatchPlain(MatchEventType.SetPiece);
        Assert.Equal(["b", "late"], calls);

        // Dropping the newest leaves the oldest as the newest.
        calls.Clear();
        // False drops the newest record, so the same restore call as before now gives the older
        // subscriptions.
        center.DiscardSnap(false);
        center.RestoreSnap(false, false);
        center.DispatchPlayer(MatchEventType.GoalEvent, Player);
        Assert.Equal(["a"], calls);
    }

    /// <summary>
    /// From x, y, x the last x goes and x, y remains, as with ordinary C# delegates. Taking out the
    /// first would leave y, x and change the order in which handlers run.
    /// </summary>
    [Fact]
    public void Removing_takes_out_the_last_equal_entry()
    {
        var calls = new List<string>();
        PlainEventHandler x = () => calls.Add("x");
        PlainEventHandler y = () => calls.Add("y");
        MatchEventCenter.CenterKickOff += x;
        MatchEventCenter.CenterKickOff += y;
        MatchEventCenter.CenterKickOff += x;
        MatchEventCenter.CenterKickOff -= x;
        MatchEventCenter.Instance.DispatchPlain(MatchEventType.CenterKickOff);
        Assert.Equal(["x", "y"], calls);
    }

    [Fact]
    public void Release_gives_a_fresh_center_without_subscribers()
    {
        var old = MatchEventCenter.Instance;
        // The old center gets a match, a moved counter, a snapshot and listeners, so that anything
        // carried over the release would show.
        old.Init(new FakeMatch { PossessionPlayer = Player });
        old.Process();
        old.TakeSnap();
        var rec = new Recorder();

        MatchEventCenter.Release();

        var fresh = MatchEventCenter.Instance;
        Assert.NotSame(old, fresh);
        Assert.Equal(3, fresh.StepCounter);
        // The fresh center was not given a match by Init, and these three steps include its
        // periodic pass, so the pass must cope with having none.
        for (int i = 0; i < 3; i++) fresh.Process();
        fresh.DispatchEvent(MatchEventType.GoalEvent, [Player]);
        Assert.Empty(rec.Raised);
        // The new center's stack is empty: its first record has counter 0.
        fresh.RestoreSnap(true, false);
        Assert.Equal(0, fresh.StepCounter);
    }

    [Fact]
    public void A_handler_removed_during_a_dispatch_still_runs_in_it_and_not_in_the_next()
    {
        var calls = new List<string>();
        PlainEventHandler second = () => calls.Add("second");
        MatchEventCenter.Restrain += () =>
        {
            calls.Add("first");
            // On the second dispatch this removes a handler that is already gone, which must leave
            // the list as it is.
            MatchEventCenter.Restrain -= second;
        };
        MatchEventCenter.Restrain += second;
        MatchEventCenter.Instance.DispatchPlain(MatchEventType.Restrain);
        // The running dispatch keeps the list it started with, so the removal takes effect from
        // the next dispatch.
        Assert.Equal(["first", "second"], calls);
        MatchEventCenter.Instance.DispatchPlain(MatchEventType.Restrain);
        Assert.Equal(["first", "second", "first"], calls);
    }

    [Fact]
    public void A_dispatch_inside_a_dispatch_of_the_same_event_runs_the_list_as_it_stood_at_its_own_start()
    {
        var calls = new List<string>();
        PlayerEventHandler late = _ => calls.Add("late");
        // Numbers the calls and also ends the recursion: the first call adds the late handler and
        // dispatches again, the second returns at once.
        int depth = 0;
        MatchEventCenter.GoalEvent += _ =>
        {
            calls.Add("outer" + depth);
            if (depth++ > 0) return;
            MatchEventCenter.GoalEvent += late;
            MatchEventCenter.Instance.DispatchPlayer(MatchEventType.GoalEvent, Player);
        };
        MatchEventCenter.GoalEvent += _ => calls.Add("tail");
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.GoalEvent, Player);
        // The inner dispatch sees the late handler; the outer one goes on with the list it started with.
        Assert.Equal(["outer0", "outer1", "tail", "late", "tail"], calls);
    }

    [Fact]
    public void Matches_on_other_threads_subscribing_and_dispatching_at_once_each_run_their_own_handlers_whole()
    {
        // The lists are class-wide: tests side by side, or a second game in the process, touch them together.
        const int Threads = 4, Rounds = 20_000;
        // Each worker writes only the slot of its own index, so the counts need no lock.
        var missed = new int[Threads];
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // The other threads' dispatches run this handler too (the events are class-wide); its own must run it once.
            int own = Environment.CurrentManagedThreadId, heard = 0;
            PlainEventHandler mine = () => { if (Environment.CurrentManagedThreadId == own) heard++; };
            for (int r = 0; r < Rounds; r++)
            {
                MatchEventCenter.Restrain += mine;
                // A difference of 0 after the dispatch means the handler was lost to another
                // thread's change; a difference of 2 would mean it ran twice.
                int before = heard;
                MatchEventCenter.Instance.DispatchPlain(MatchEventType.Restrain);
                if (heard != before + 1) missed[t]++;
                // Removed in each round, so every dispatch starts with exactly one entry of this
                // worker's handler.
                MatchEventCenter.Restrain -= mine;
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // The results may be read only once all workers have ended, and no foreign dispatch may
        // disturb the count that follows.
        workers.ForEach(w => w.Join());
        Assert.Equal(new int[Threads], missed);
        Assert.Equal(0, MatchEventCenter.ListenersOf(this) + CountRestrain());
    }

    /// <summary>
    /// Gives 0 if a newly added handler runs exactly once, −1 if it is not called and 1 if it is
    /// called twice. Removing Count works although the expression makes a new delegate, because
    /// delegates with the same target and method are equal.
    /// </summary>
    private static int CountRestrain()
    {
        int n = 0;
        MatchEventCenter.Restrain += Count;
        MatchEventCenter.Instance.DispatchPlain(MatchEventType.Restrain);
        MatchEventCenter.Restrain -= Count;
        return n - 1;

        void Count() => n++;
    }

    [Fact]
    public void Steps_dispatches_and_snapshots_allocate_nothing()
    {
        var center = MatchEventCenter.Instance;
        // With a possession player the periodic pass raises all of its events, so the possession
        // event is measured too.
        center.Init(new FakeMatch { PossessionPlayer = Player });
        int count = 0;
        // Handlers that come and go are kept in variables, so that subscribing in the measured
        // part does not itself create delegates.
        PlainEventHandler plain = () => count++;
        MatchEventCenter.ClickButton += plain;
        MatchEventCenter.RageInspect += plain;
        MatchEventCenter.AtkDefState += plain;
        MatchEventCenter.PeriodicTick += plain;
        MatchEventCenter.SetPiece += plain;
        MatchEventCenter.PeriodicBallOwner += _ => count++;
        MatchEventCenter.TouchBall += (_, _) => count++;
        MatchEventCenter.MatchPhaseChange += _ => count++;
        // Forty handlers give dispatch, subscription and snapshot a long list to work on.
        for (int i = 0; i < 40; i++) MatchEventCenter.GoalEvent += _ => count++;
        // A skill that starts and ends in a step: its handlers join lists others listen to, and leave them, one
        // moving to the end of its list (a handler that always listens is put back after the others).
        PlayerEventHandler skill = _ => count++;
        ArgsEventHandler skillEnd = _ => count++;
        // One round touches each path that must stay free of allocation: adding and removing
        // handlers, a step, the typed dispatches and a snapshot. It takes one snapshot and
        // discards one, so rounds do not pile up records, and restoring the record just taken
        // leaves the subscriptions as they were.
        void Round()
        {
            MatchEventCenter.GoalEvent += skill;
            MatchEventCenter.SkillEnd += skillEnd;
            center.DispatchPlayer(MatchEventType.GoalEvent, Player);
            MatchEventCenter.AtkDefState -= plain;
            MatchEventCenter.AtkDefState += plain;
            MatchEventCenter.GoalEvent -= skill;
            MatchEventCenter.SkillEnd -= skillEnd;
            // Ten rounds make ten steps, so the measured part contains at least three periodic
            // passes besides the quiet steps.
            center.Process();
            center.DispatchPlayer(MatchEventType.GoalEvent, Player);
            center.DispatchTouchBall(Player, SpecialMoveFlags.Dash);
            center.DispatchPhase(MatchPhase.FirstHalf);
            center.DispatchPlain(MatchEventType.SetPiece);
            center.TakeSnap();
            center.RestoreSnap(false, false);
            center.DiscardSnap(true);
        }
        // Warm the snapshot ring to its largest size first.
        for (int i = 0; i < 10; i++) Round();
        center.ResetSnap();
        // Counts this thread's allocations alone, so work on other threads cannot spoil the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Round();
        // The difference is worked out before Assert.Equal is entered, so what the assertion
        // allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the handlers really ran; zero bytes would mean nothing if no event had been
        // raised.
        Assert.True(count > 0);
    }
}
