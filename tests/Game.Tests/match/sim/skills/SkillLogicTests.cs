/*
 * Exercises one skill logic at a time, from reading its event definitions to subscribing, firing,
 * ending and being restored. Logic builds a TestLogic on home player 9 from generated XML events
 * and attaches the trace; Goal and Header then dispatch through the shared MatchEventCenter, and
 * the tests read the trace lines, the error log and the logic's own times and counts. Activation
 * goes through OnActive, while the end of the active time is noticed in Process, so a test has to
 * advance the clock and then call Process to see it. The event center and ConfigMgr are static, so
 * the class runs in the statics collection and disposes its world after a test.
 */
using System.Text;
using Config;
using Engine;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;
using static Game.Tests.Match.Sim.SkillXml;

namespace Game.Tests.Match.Sim;

/// <summary>Loading, listening, the event loop, the active time and the snapshots of one skill logic.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillLogicTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world and the trace
    /// start fresh every time.
    /// </summary>
    private readonly SkillWorld world = new();
    private readonly TraceLines trace = new();

    public void Dispose() => world.Dispose();

    private MatchPlayer Owner => world.Home(9);

    /// <summary>
    /// The sink is attached after the events are loaded, so the trace covers what happens from then
    /// on. Tests may drop the result: the logic's subscriptions are enough for it to keep hearing
    /// events.
    /// </summary>
    private TestLogic Logic(params string[] events)
    {
        var logic = TestLogic.With(Owner, events);
        logic.TraceSink = trace;
        return logic;
    }

    private void Goal() => MatchEventCenter.Instance.DispatchPlayer(MatchEventType.GoalEvent, Owner);

    /// <summary>
    /// Defaults to an opponent, since a logic hears headers whoever makes them.
    /// </summary>
    private void Header(MatchPlayer? p = null) => MatchEventCenter.Instance.DispatchPlayer(MatchEventType.HeaderSccess, p ?? world.Away(3));

    /// <summary>A configuration bundle of named files that remembers what was asked of it.</summary>
    private sealed class Files(Dictionary<string, string> files) : IConfigXmlSource
    {
        public readonly List<string> Asked = [];

        public byte[]? Read(string assetName)
        {
            Asked.Add(assetName);
            // Null stands for a file that is not in the bundle; the logic then ends up with no
            // events.
            return files.TryGetValue(assetName, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        }

        public void Unload() { }
    }

    /// <summary>
    /// A kind of None falls back to the technique file name.
    /// </summary>
    [Theory]
    [InlineData(SkillKind.Skill, "SkillEvent_5.xml")]
    [InlineData(SkillKind.Technich, "TechEvent_5.xml")]
    [InlineData(SkillKind.TeamStrategy, "TeamStrategy_5.xml")]
    [InlineData(SkillKind.None, "TechEvent_5.xml")]
    public void The_definition_is_read_from_the_file_named_by_the_kind(SkillKind kind, string file)
    {
        using var engine = EngineContext.CreateHeadless();
        // The bundle holds the expected name alone, so a request for another name would show both
        // in Asked and as a missing event.
        var bundle = new Files(new() { [file] = Doc(Event(MatchEventType.GoalEvent, 1, 0)) });
        ConfigMgr.Instance.ConfigXmlOpener = () => bundle;
        var logic = new TestLogic(5, Owner, kind) { TraceSink = trace };
        logic.LoadEvents(5);

        Assert.Equal([file], bundle.Asked);
        Assert.Equal(1, logic.EventCount);
        Assert.True(logic.IsSubscribed);
        Goal();
        Assert.Equal(1, trace.Fired(MatchEventType.GoalEvent));
    }

    [Fact]
    public void Without_a_file_the_logic_has_no_events_and_cannot_activate()
    {
        using var engine = EngineContext.CreateHeadless();
        ConfigMgr.Instance.ConfigXmlOpener = () => new Files([]);
        using var log = new ErrorLog();
        var logic = new TestLogic(5, Owner) { TraceSink = trace };
        logic.LoadEvents(5);

        Assert.Equal(0, logic.EventCount);
        Assert.False(logic.IsSubscribed);
        // With no events loaded, running one does nothing and reports nothing; the single error
        // counted below comes from OnActive. UnsubscribeAll must also cope with a logic that never
        // subscribed.
        logic.DoEvent(MatchEventType.GoalEvent, Owner, AnimModifyKind.None, ActionType.None, false, null);
        Assert.False(logic.OnActive());
        Assert.Equal(1, log.Count(SkillLogic.NoActiveEventMessage));
        logic.UnsubscribeAll();
        Assert.Empty(trace.Lines);
    }

    [Fact]
    public void An_event_without_a_pre_event_is_reported_at_every_subscription_and_never_listens()
    {
        using var log = new ErrorLog();
        // The second argument of Event is the pre-event, and 0 means none. The error appears once
        // at loading and again in OnActive, because activation subscribes the events anew; the
        // active event itself still works.
        var logic = Logic(Event(MatchEventType.GoalEvent, 0, 0), Active);
        const string message = "skillorTalent Skill  5 XML配置文件 事件11不包含PreEvent";
        Assert.Equal(1, log.Count(message));
        Goal();
        Assert.True(logic.OnActive());
        Assert.Equal(2, log.Count(message));
        Assert.Equal(0, trace.Fired(MatchEventType.GoalEvent));
    }

    /// <summary>
    /// The rows are an id that is not a number, a document type declaration, a condition element
    /// the loader rejects and a file cut off in the middle. One bad element discards the whole
    /// file, and the error carries both the file name and the detail.
    /// </summary>
    [Theory]
    [InlineData("<Skill><Event ID=\"x\" Name=\"n\" Comment=\"\"><PreEvent PreEvent=\"1\"/></Event></Skill>", "attribute \"ID\"")]
    [InlineData("<!DOCTYPE Skill [<!ENTITY e \"x\">]><Skill/>", "not readable as XML")]
    [InlineData("<Skill><Event ID=\"11\" Name=\"n\" Comment=\"\"><PreEvent PreEvent=\"1\"/><Condition ID=\"2\" Name=\"c\" Comment=\"\" Color=\"1\"/></Event></Skill>", "<Condition>")]
    [InlineData("<Skill><Event ID=\"11\" Name=\"n\"", "not readable as XML")]
    public void A_malformed_file_gives_no_events_and_one_error_naming_the_file(string xml, string detail)
    {
        using var log = new ErrorLog();
        var logic = new TestLogic(5, Owner).Load(xml);
        Assert.Equal(0, logic.EventCount);
        Assert.False(logic.IsSubscribed);
        Assert.Equal(1, log.Count("SkillEvent_5.xml"));
        Assert.Equal(1, log.Count(detail));
    }

    /// <summary>
    /// The parameters are the parts of the string between the bars: null gives 0 of 1, "1|2" gives
    /// 2 of 3 and "1|2|3" gives 3 of 4. Unlike malformed XML, this costs only the event concerned,
    /// so the header event behind it is still loaded.
    /// </summary>
    [Theory]
    [InlineData(SkillConditionType.BeforeActiveTime, null, 1)]
    [InlineData(SkillConditionType.CheckFatigue, "1|2", 3)]
    [InlineData(SkillConditionType.CheckRageChange, "1|2|3", 4)]
    public void An_event_whose_condition_lacks_a_parameter_is_left_out_when_the_file_loads(SkillConditionType type, string? strValue, int needed)
    {
        using var log = new ErrorLog();
        var logic = Logic(Event(MatchEventType.GoalEvent, 1, 0, Condition(type, strValue)), Event(MatchEventType.HeaderSccess, 1, 0));
        Assert.Equal([(int)MatchEventType.HeaderSccess], logic.Events!.Select(e => e.ID));
        Assert.Equal(1, log.Count($"condition {type} needs {needed} parameter(s)"));
    }

    [Fact]
    public void A_buff_action_whose_buff_cannot_be_targeted_is_left_out_and_a_long_area_list_is_used_in_part()
    {
        using var data = new DataWorld();
        using var log = new ErrorLog();
        // The second buff action is dropped whole because one of its two ids is unknown. The third
        // has 12 values, of which 3 come before the area list; the remaining 9 are cut to 7 and
        // the action is kept.
        var logic = Logic(Event(MatchEventType.Active, 1, 0,
            Action(SkillActionType.Buff, "5001"),
            Action(SkillActionType.Buff, "5001|9999"),
            Action(SkillActionType.TacticChangeRage, "2|3|2|1|2|3|4|5|6|7|8|9")));
        Assert.Equal([SkillActionType.Buff, SkillActionType.TacticChangeRage], logic.Events![0].actions!.Select(a => a.kind));
        Assert.Equal(1, log.Count("buff 9999 is not in the PlayerBuff table; the action is left out"));
        Assert.Equal(1, log.Count("9 area parameters, only the first 7 are used"));

        // Buff 5001 is the caster's own.
        var targets = new List<MatchPlayer>();
        SkillUtil.GetEffectedPlayers(Owner, targets, 5001, 5);
        Assert.Equal([Owner], targets);
        // An unknown buff finds no targets, so the list still holds just the one player.
        SkillUtil.GetEffectedPlayers(Owner, targets, 9999, 5);
        Assert.Single(targets);
    }

    [Fact]
    public void A_restart_of_play_clears_the_owners_chosen_animation_and_the_teardown_silences_the_logic()
    {
        var logic = Logic(Event(MatchEventType.GoalEvent, 1, 0), Active);
        var choose = new SkillActionDef { kind = SkillActionType.ChoosedAnimation, actionValues = [4] };
        choose.values[0] = [1, 2];
        choose.values[1] = [2, 1, 7];
        Owner.ChooseSkillAnimation(choose, 500);
        Assert.Equal((AnimModifyKind)(int)SpecialMoveFlags.PowerShot, Owner.GetChosenAnim());
        Assert.Equal((2, ShotAimMode.GoalCenter, 7), (Owner.GetChosenPassTarget(), Owner.GetChosenShotAim(), Owner.GetChosenShotParam()));

        // Clears the owner's chosen animation but keeps the subscriptions, as the goal that
        // follows shows; Release is what takes them off.
        logic.ResetSituation();
        Assert.Equal(AnimModifyKind.None, Owner.GetChosenAnim());
        Goal();
        Assert.Equal(1, trace.Fired(MatchEventType.GoalEvent));
        logic.Release();
        Goal();
        Assert.Equal(1, trace.Fired(MatchEventType.GoalEvent));
        Assert.False(logic.IsSubscribed);
    }

    /// <summary>
    /// Events with an IsActive condition form the active group: they are subscribed by OnActive and
    /// removed when the active time ends. The goal event has no such condition and listens from
    /// loading on. AtkDefState joins with the first activation but is not removed at the end, so
    /// afterwards it is still evaluated and fails its condition.
    /// </summary>
    [Fact]
    public void The_active_group_listens_only_while_active_and_the_always_listening_types_stay()
    {
        var logic = Logic(
            Event(MatchEventType.GoalEvent, 1, 0),
            Event(MatchEventType.HeaderSccess, 1, 0, Condition(SkillConditionType.IsActive)),
            Event(MatchEventType.AtkDefState, 1, 0, Condition(SkillConditionType.IsActive)),
            Active);
        logic.ActiveTime = 100;
        logic.Cooldown = 1000;

        void Raise()
        {
            trace.Clear();
            Goal();
            Header();
            // AtkDefState is not dispatched by hand here; it comes out of the center's own reset
            // and processing.
            MatchEventCenter.Instance.ResetSituation();
            MatchEventCenter.Instance.Process();
        }

        Raise();
        Assert.Equal(["fired GoalEvent"], trace.Lines);

        Assert.True(logic.OnActive());
        Raise();
        Assert.Equal(["fired GoalEvent", "HeaderSccess: IsActive pass", "fired HeaderSccess", "AtkDefState: IsActive pass", "fired AtkDefState"], trace.Lines);

        world.Advance(100);
        // The clock alone does not end the skill. This call sees that the 100 ms are over and
        // takes the header listener off.
        logic.Process();
        Raise();
        // After the active time the attack-defence check still listens; its condition now fails.
        Assert.Equal(["fired GoalEvent", "AtkDefState: IsActive fail"], trace.Lines);

        logic.UnsubscribeAll();
        Raise();
        Assert.Empty(trace.Lines);
        Assert.All(logic.Events!, e => Assert.False(e.available));
    }

    /// <summary>
    /// OnEventEnd removes the active group's listeners although the 1000 ms have not passed. The
    /// active time itself keeps running, so the IsActive condition of the line collision still
    /// passes and the event fires, while the header has lost its listener.
    /// </summary>
    [Fact]
    public void A_line_collision_keeps_listening_when_the_active_group_ends_early()
    {
        var logic = Logic(
            Event(MatchEventType.LineCollision, 1, 0, Condition(SkillConditionType.IsActive)),
            Event(MatchEventType.HeaderSccess, 1, 0, Condition(SkillConditionType.IsActive)),
            Active);
        logic.ActiveTime = 1000;
        Assert.True(logic.OnActive());
        logic.OnEventEnd();
        Owner.RaiseLineCollision(world.Away(2));
        Header();
        Assert.Equal(1, trace.Fired(MatchEventType.LineCollision));
        Assert.Equal(0, trace.Fired(MatchEventType.HeaderSccess));
    }

    /// <summary>
    /// EventDoCount caps how often the event fires within one activation. With a limit of 3, five
    /// headers give three firings and a count of 3; the next activation starts counting from zero,
    /// so the second round gives the same numbers.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public void An_active_group_event_fires_up_to_its_count_per_activation(int maxCount, int fired)
    {
        var logic = Logic(
            Event(MatchEventType.HeaderSccess, 1, 0, Condition(SkillConditionType.IsActive), Condition(SkillConditionType.EventDoCount, maxCount.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            Active);
        logic.ActiveTime = 100;
        logic.Cooldown = 200;
        for (int round = 0; round < 2; round++)
        {
            trace.Clear();
            Assert.True(logic.OnActive());
            for (int i = 0; i < 5; i++) Header();
            Assert.Equal(fired, trace.Fired(MatchEventType.HeaderSccess));
            Assert.Equal(fired, logic.Events![0].count);
            // 200 ms covers both the active time of 100 and the cooldown of 200. Process then ends
            // the first activation, so OnActive can succeed in the next round.
            world.Advance(200);
            logic.Process();
        }
    }

    [Fact]
    public void The_header_event_fires_for_any_player_and_the_shot_event_only_for_the_owner()
    {
        Logic(Event(MatchEventType.HeaderSccess, 1, 0), Event(MatchEventType.ShotSccess, 1, 0));
        Header(world.Away(5));
        // A shot by a teammate must leave no trace line, whereas the opponent's header above does.
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.ShotSccess, world.Home(2));
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.ShotSccess, Owner);
        Assert.Equal(["fired HeaderSccess", "fired ShotSccess"], trace.Lines);
    }

    /// <summary>
    /// IsReady is more than a query: the first call after the cooldown has run out ends the active
    /// group and sets CooldownEnd to 0. The second call finds 0 and only answers true, so Ends
    /// stays at 1. At the start no cooldown has been set, so being ready ends nothing.
    /// </summary>
    [Fact]
    public void Readiness_ends_the_active_group_once_when_the_cooldown_runs_out()
    {
        var logic = Logic(Active);
        Assert.True(logic.IsReady());
        Assert.Equal(0, logic.Ends);

        logic.Cooldown = 500;
        Assert.True(logic.OnActive());
        Assert.False(logic.IsReady());
        Assert.False(logic.OnActive());
        world.Advance(500);
        Assert.True(logic.IsReady());
        Assert.True(logic.IsReady());
        Assert.Equal(1, logic.Ends);
        Assert.Equal(0UL, logic.CooldownEnd);
    }

    /// <summary>
    /// Process ends the skill once no more than 10 ms remain. With 30 ms, the step at 20 has 10
    /// left and ends it, whether the activation came before or after Process in step 0. With 0 ms,
    /// an activation before Process ends in the same step, while one after it has to wait for the
    /// next step at 10.
    /// </summary>
    [Theory]
    [InlineData(30, false, 20)]
    [InlineData(30, true, 20)]
    [InlineData(0, false, 0)]
    [InlineData(0, true, 10)]
    public void The_active_time_ends_once_in_the_first_step_within_10_ms_of_its_end(int activeMs, bool afterProcess, int endsAfterMs)
    {
        // afterProcess: the activation comes later in the step than the skills' turn (a touch or an animation event).
        var logic = Logic(Active);
        logic.ActiveTime = activeMs;
        var ends = new List<ulong>();
        MatchEventCenter.SkillEnd += _ => ends.Add(world.Driver.TotalPlayedTime);
        int callbacks = 0;
        logic.AddOnActiveEnd(() => callbacks++);
        ulong start = world.Driver.TotalPlayedTime;

        // The loop runs well past the longest active time, so a second end or callback would be
        // recorded too.
        for (int step = 0; step <= 10; step++)
        {
            if (step == 0 && !afterProcess) Assert.True(logic.OnActive());
            logic.Process();
            if (step == 0 && afterProcess) Assert.True(logic.OnActive());
            world.Advance(10);
        }

        Assert.Equal([start + (ulong)endsAfterMs], ends);
        Assert.Equal(1, callbacks);
        Assert.Equal(["active", "ended"], trace.Lines);
    }

    [Fact]
    public void A_strategy_end_of_the_own_side_ends_the_active_time_without_the_end_event()
    {
        var logic = Logic(Event(MatchEventType.EndStrategy, 1, 0), Active);
        logic.ActiveTime = 1000;
        Assert.True(logic.OnActive());
        int ends = 0;
        MatchEventCenter.SkillEnd += _ => ends++;

        // The argument is the side whose strategy ended: 1 is the opponents' and is ignored, 0 is
        // the owner's and clears ActiveEnd at once. With ActiveEnd at 0, the later Process has
        // nothing left to end, so SkillEnd is not raised.
        MatchEventCenter.Instance.DispatchEvent(MatchEventType.EndStrategy, [1]);
        Assert.NotEqual(0UL, logic.ActiveEnd);
        MatchEventCenter.Instance.DispatchEvent(MatchEventType.EndStrategy, [0]);
        Assert.Equal(0UL, logic.ActiveEnd);
        logic.Process();
        Assert.Equal(0, ends);
        Assert.Equal(1, trace.Fired(MatchEventType.EndStrategy));
    }

    [Fact]
    public void An_activation_during_a_dispatch_neither_skips_nor_repeats_a_listener()
    {
        // The first logic's goal event activates it, which takes its goal listener off and puts it back while
        // the goal is being raised; the second logic is still called once, the first not again.
        var first = Logic(Event(MatchEventType.GoalEvent, 1, 2), Event(MatchEventType.GoalEvent, 1, 0, Condition(SkillConditionType.IsActive)), Active);
        first.ActiveTime = 1000;
        var secondTrace = new TraceLines();
        var second = TestLogic.With(world.Home(8), Event(MatchEventType.GoalEvent, 1, 0));
        second.TraceSink = secondTrace;

        Goal();
        Assert.True(first.IsActive());
        // The activation happens inside the first goal event. The logic's second goal event is
        // checked after it, still for the same goal, so its IsActive condition already passes.
        Assert.Equal(["fired GoalEvent", "active", "GoalEvent: IsActive pass", "fired GoalEvent"], trace.Lines);
        Assert.Equal(1, secondTrace.Fired(MatchEventType.GoalEvent));
    }

    /// <summary>
    /// The last two rows differ only in stamina: with the gate open and no lock, the user's player
    /// fires at 100 percent but not at 20.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, 100, false)]
    [InlineData(true, 2000, false, 100, false)]
    [InlineData(true, 0, false, 100, false)]
    [InlineData(true, 0, true, 20, false)]
    [InlineData(true, 0, true, 100, true)]
    public void The_button_fires_for_the_users_player_without_lock_with_the_gate_open_and_enough_stamina(bool user, ulong lockMs, bool gate, int staminaPercent, bool fires)
    {
        var logic = Logic(Event(MatchEventType.ClickButton, 1, 0));
        logic.ButtonAvailable = gate;
        Owner.SetUserControlled(user);
        if (lockMs != 0) Owner.LockSkills(lockMs);
        var d = Owner.GetPlayerData();
        d.FatigueFactorInv = d.FatigueFactorInvMax * staminaPercent / 100;
        // The button event is raised from the center's step, so setting the state alone fires
        // nothing.
        MatchEventCenter.Instance.Process();
        Assert.Equal(fires ? 1 : 0, trace.Fired(MatchEventType.ClickButton));
    }

    /// <summary>
    /// The two conversions must be inverses of each other for these values: the touch carries a
    /// flag, and the skill's conditions work with the kind.
    /// </summary>
    [Theory]
    [InlineData(SpecialMoveFlags.None, AnimModifyKind.None)]
    [InlineData(SpecialMoveFlags.KnockOn, AnimModifyKind.KnockOn)]
    [InlineData(SpecialMoveFlags.PowerShot, AnimModifyKind.PowerShot)]
    [InlineData(SpecialMoveFlags.IgnoreInput, AnimModifyKind.IgnoreInput)]
    public void A_touch_raises_the_flag_and_the_skill_reads_its_kind(SpecialMoveFlags flag, AnimModifyKind kind)
    {
        Assert.Equal(kind, SkillLogic.ToAnimModifyKind(flag));
        Assert.Equal(flag, SkillUtil.FlagOf(kind));
    }

    /// <summary>
    /// Writes the times, counters and locks of a logic into one string, so two moments can be
    /// compared with a single assertion. The locks are sorted by button because a dictionary
    /// promises no order; a logic without locks adds nothing.
    /// </summary>
    private string State(TestLogic logic)
    {
        var b = new StringBuilder();
        b.Append($"{logic.ActiveStart} {logic.ActiveEnd} {logic.CooldownEnd} {logic.FoundTeammateId} {logic.EventFrameCount};");
        foreach (var e in logic.Events!) b.Append($" {e.available} {e.lastStartTime} {e.lastTime} {e.count}");
        var locks = logic.ButtonLocks;
        if (locks != null) foreach (var pair in locks.OrderBy(p => p.Key)) b.Append($" {pair.Key}={pair.Value}");
        return b.ToString();
    }

    [Fact]
    public void A_restored_logic_mid_activation_reaches_the_same_state_from_the_same_events()
    {
        var logic = Logic(
            Event(MatchEventType.HeaderSccess, 1, 0, Condition(SkillConditionType.IsActive), Condition(SkillConditionType.EventDoCount, "3")),
            Event(MatchEventType.GoalEvent, 1, 0),
            Active);
        logic.ActiveTime = 500;
        logic.Cooldown = 2000;
        int ends = 0;
        logic.AddOnActiveEnd(() => ends++);
        Assert.True(logic.OnActive());
        world.Advance(100);
        Header();
        Goal();
        // Set before the save and therefore part of it. The Pass lock that Play sets comes later
        // and must be gone after the restore.
        logic.SetButtonLock(ActionButton.Shot, 1400);
        // The match saves and restores the event center's listeners with the skills.
        logic.TakeSnap();
        MatchEventCenter.Instance.TakeSnap();
        string saved = State(logic);

        // Takes the logic from the save past its end: two more headers bring the count to its
        // limit of 3, then 40 steps of 10 ms run beyond the rest of the 500 ms active time, which
        // raises the end callback once.
        void Play()
        {
            world.Advance(100);
            Header();
            Header();
            logic.SetButtonLock(ActionButton.Pass, 1700);
            for (int i = 0; i < 40; i++)
            {
                logic.Process();
                world.Advance(10);
            }
        }

        Play();
        string played = State(logic);
        Assert.NotEqual(saved, played);
        Assert.Equal(1, ends);

        // Puts the clock back to the moment of the save. The logic stores absolute times, so the
        // replay would otherwise give other values than the first run.
        world.Driver.TotalPlayedTime = 1100;
        logic.AddOnActiveEnd(() => ends += 100);
        logic.RestoreSnap(false);
        MatchEventCenter.Instance.RestoreSnap(false);
        MatchEventCenter.Instance.ResetSnap();
        Assert.Equal(saved, State(logic));
        Play();
        // The same events from the same state must give the same times, counts and locks. The end
        // callback has now run once per playthrough, making 2; had the callback added after the
        // save survived, the sum would be above 100.
        Assert.Equal(played, State(logic));
        // The callbacks were restored with the state: the one added after the save is gone.
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Running_events_stepping_and_saving_a_logic_allocate_nothing_once_warm()
    {
        var logic = Logic(
            Event(MatchEventType.PreActive, 1, 0, Condition(SkillConditionType.IsReady), Condition(SkillConditionType.AtkDefState, "1|5000"), Condition(SkillConditionType.PitchArea, "2")),
            Event(MatchEventType.ConstantBuff, 1, 0, Condition(SkillConditionType.IsBallOwner, "2")),
            Active);
        // Tracing builds strings, which would count as allocations.
        logic.TraceSink = null;
        logic.ActiveTime = 30;
        // The owner has to stand where the pitch area condition passes; otherwise the event would
        // not fire and the measurement would miss the path through it.
        SkillWorld.Place(Owner, -10, 0);
        logic.SetButtonLock(ActionButton.Pass, 5000);

        void Round()
        {
            for (int i = 0; i < 200; i++)
            {
                logic.DoEvent(MatchEventType.PreActive, null, AnimModifyKind.None, ActionType.None, false, null);
                logic.Process();
                logic.TakeSnap();
                logic.RestoreSnap(false);
                // Drops the snapshot just taken, so none pile up and the storage from the first
                // rounds is used again.
                logic.DiscardSnap(true);
                world.Advance(10);
            }
        }

        // The warm-up round absorbs the one-time costs, such as buffers growing to their size;
        // only the second round is measured. The counter is per thread, so work on other threads
        // does not disturb it.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two rounds of 200 runs, each of which fired. Restoring the snapshot taken a moment
        // earlier in the same pass does not lose the count.
        Assert.Equal(400, logic.Events![0].count);
    }

    // What a skill's start and end do to the lists others listen on: its handlers join and leave the event center's,
    // the owner's and its own, with other skills of the same player already there.
    [Theory]
    [InlineData(MatchEventType.GoalEvent)]
    [InlineData(MatchEventType.AtkDefState)]
    [InlineData(MatchEventType.AnimationBegin)]
    [InlineData(MatchEventType.AnimationEnd)]
    [InlineData(MatchEventType.LineCollision)]
    public void Starting_and_ending_a_skill_among_others_allocates_nothing_once_warm(MatchEventType type)
    {
        var logics = new[] { Logic(), Logic(), Logic() };
        foreach (var l in logics) l.TraceSink = null;
        void Round()
        {
            for (int i = 0; i < 50; i++)
            {
                foreach (var l in logics) l.SubscribeEvent(type, true, false);
                Owner.TakeSnap();
                logics[1].TakeSnap();
                Goal();
                Owner.RaiseAnimationBegin(AnimModifyKind.None);
                Owner.RaiseLineCollision(world.Away(3));
                logics[1].Process();
                // The middle logic leaves before the first one, so handlers are removed from
                // inside the lists and not merely from their end. The restores that follow bring
                // back the state saved while all three were listening.
                logics[1].SubscribeEvent(type, false, false);
                logics[0].SubscribeEvent(type, false, false);
                Owner.RestoreSnap(false);
                logics[1].RestoreSnap(false);
                Owner.DiscardSnap(true);
                logics[1].DiscardSnap(true);
                // Takes all three off again, including those the restore may have put back, so the
                // lists do not grow from one pass to the next.
                foreach (var l in logics) l.SubscribeEvent(type, false, true);
            }
        }

        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Snapshots_walk_forward_from_the_oldest_and_the_newest_is_the_last_saved()
    {
        // Outside its active time a restored logic keeps the counts it restored (only its listeners change).
        var logic = Logic(Event(MatchEventType.GoalEvent, 1, 0), Active);
        // Leaves three snapshots with goal counts of 1, 2 and 3.
        for (int i = 0; i < 3; i++)
        {
            Goal();
            logic.TakeSnap();
        }
        // True picks the oldest snapshot and false the newest. Restoring does not consume a
        // snapshot, so it takes the discard of the oldest to move on from count 1 to count 2, and
        // the newest with count 3 remains available.
        logic.RestoreSnap(true);
        Assert.Equal(1, logic.Events![0].count);
        logic.DiscardSnap(true);
        logic.RestoreSnap(true);
        Assert.Equal(2, logic.Events[0].count);
        logic.RestoreSnap(false);
        Assert.Equal(3, logic.Events[0].count);
    }
}
