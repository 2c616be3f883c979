/*
 * Runs skill actions one at a time and checks what they leave on the skill logic, the players, the
 * teams and the recorded display calls. Act writes an action as XML, Logic loads it as the only
 * action of an Active event for skill 5, and Run executes it directly through DoAction without
 * firing the event. The string form of Run loads a new logic on each call, so effects on players
 * and teams carry over between calls while the logic's own state does not; tests that need that
 * state keep one logic and run it again. Expected times are taken from the driver's clocks.
 */
using System.Globalization;
using System.Text;
using Config;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data;
using static Game.Tests.Match.Sim.SkillXml;

namespace Game.Tests.Match.Sim;

/// <summary>The skill actions, each run once or twice on a small definition with the owner the home centre forward.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillActionTests : IDisposable
{
    /// <summary>
    /// Adds routine buff 4 to the tables, which the routine buff test needs for its case of an id
    /// above 3.
    /// </summary>
    private readonly SkillKindWorld world = new(t => t.TeamTacticRoutineBuff.Add(new TeamTacticRoutineBuffDefine { ID = 4, AddMax = 1, TeamTacticRoutineStep = -1 }));

    public void Dispose() => world.Dispose();

    private MatchPlayer Owner => world.Home(9);

    /// <summary>An action element with its ActionValue and Value1 to Value3 (none left out) and its OnEventDoCount.</summary>
    private static string Act(SkillActionType type, string? v = null, string? l0 = null, string? l1 = null, string? l2 = null, int doCount = 0)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<Action ID=\"{(int)type}\" Name=\"{type}\" Comment=\"\" Color=\"1,1,1\"");
        if (v != null) b.Append(CultureInfo.InvariantCulture, $" ActionValue=\"{v}\"");
        if (l0 != null) b.Append(CultureInfo.InvariantCulture, $" Value1=\"{l0}\"");
        if (l1 != null) b.Append(CultureInfo.InvariantCulture, $" Value2=\"{l1}\"");
        if (l2 != null) b.Append(CultureInfo.InvariantCulture, $" Value3=\"{l2}\"");
        if (doCount != 0) b.Append(CultureInfo.InvariantCulture, $" OnEventDoCount=\"{doCount}\"");
        return b.Append("/>").ToString();
    }

    /// <summary>
    /// activeTime matters to actions that take their duration from the skill, such as LockInput,
    /// LinkTarget and a tip with text alone.
    /// </summary>
    private TestLogic Logic(string action, int activeTime = 1000)
    {
        var logic = new TestLogic(5, Owner) { ActiveTime = activeTime };
        return logic.Load(Doc(Event(MatchEventType.Active, 1, 0, action)));
    }

    /// <summary>Runs the logic's only action once with the target and arguments given.</summary>
    private static TestLogic Run(TestLogic logic, MatchPlayer? target = null, object?[]? args = null)
    {
        var e = logic.Events![0];
        logic.DoAction(e, e.actions![0], target, args ?? []);
        return logic;
    }

    private TestLogic Run(string action, MatchPlayer? target = null, object?[]? args = null, int activeTime = 1000)
        => Run(Logic(action, activeTime), target, args);

    /// <summary>
    /// Read anew on each use, so after world.Advance an expression such as Now + 500 means a later
    /// moment than before.
    /// </summary>
    private ulong Now => world.Driver.TotalPlayedTime;

    /// <summary>
    /// The button and the tips are still on after 70 and off after 80 in total, so their time runs
    /// out between the two. The cooldown moves from its preset end: 5000 + 500 = 5500.
    /// </summary>
    [Fact]
    public void The_skills_own_timers_and_counters()
    {
        var button = Run(Act(SkillActionType.EnableSkillButton));
        var tips = Run(Act(SkillActionType.ShowUseTips));
        var frames = Run(Act(SkillActionType.EventFrameCount, "7"));
        var cooldown = Logic(Act(SkillActionType.ChangeColddown, "1|500"));
        cooldown.CooldownEndAt = 5000;
        Run(cooldown);
        Assert.Equal(7, frames.EventFrameCount);
        Assert.Equal(5500UL, cooldown.CooldownEnd);
        world.Advance(70);
        Assert.True(button.IsButtonEnabled() && tips.IsUseTipsShown());
        world.Advance(10);
        Assert.False(button.IsButtonEnabled() || tips.IsUseTipsShown());
    }

    /// <summary>
    /// In the last row None stands for no entry at all: style 4 must leave the text queue empty.
    /// </summary>
    [Theory]
    [InlineData("1", HeadBarTextType.SkillText)]
    [InlineData("2", HeadBarTextType.TechText)]
    [InlineData("3", HeadBarTextType.MiniText)]
    [InlineData("4", HeadBarTextType.None)]
    public void The_technique_name_shows_as_the_style_says(string style, HeadBarTextType shown)
    {
        Run(Act(SkillActionType.ShowTechName, style));
        var queue = Owner.GetHeadBar()!.TextQueue;
        if (shown == HeadBarTextType.None) Assert.Empty(queue);
        else Assert.Equal(shown, Assert.Single(queue).textType);
    }

    /// <summary>
    /// The full form reads text, duration, scale, but the recorder prints the scale before the
    /// duration. Text alone gets scale 10 and the active time, here 800. A duration that is not a
    /// number logs one error and shows nothing, yet cancelling still removes by the text before the
    /// first bar.
    /// </summary>
    [Theory]
    [InlineData("tip|3000|2", "add tip 2 3000", "remove 9 tip")]
    [InlineData("SkillUI/Fx_tip", "add SkillUI/Fx_tip 10 800", "remove 9 SkillUI/Fx_tip")]
    [InlineData("", null, "remove 9 ")]
    [InlineData("tip|x|2", null, "remove 9 tip")]
    public void A_skill_tip_is_text_duration_and_scale_or_a_text_for_the_active_time(string valueText, string? shown, string removed)
    {
        var tips = new RecordingTips();
        world.Driver.SkillTips = tips;
        using var log = new ErrorLog();
        Run(Act(SkillActionType.ShowSpecialUI, valueText), activeTime: 800);
        Assert.Equal(shown == null ? Array.Empty<string>() : [shown], tips.Calls);
        Assert.Equal(valueText == "tip|x|2" ? 1 : 0, log.Count("ShowSpecialUI"));
        // Cleared so that the last assertion sees only what the cancelling action did.
        tips.Calls.Clear();
        Run(Act(SkillActionType.CancelShowSpecialUI, valueText));
        Assert.Equal([removed], tips.Calls);
    }

    /// <summary>
    /// The locks live on the logic, so the same one has to run twice. If the first run is at T, the
    /// locks end at T + 500; the second, at T + 200, moves them to T + 700, which is Now + 500.
    /// </summary>
    [Fact]
    public void Locked_buttons_keep_one_entry_each_with_the_later_end_and_only_locked_ones_unlock()
    {
        var logic = Logic(Act(SkillActionType.LockInput, "3|4"), activeTime: 500);
        Run(logic);
        world.Advance(200);
        Run(logic);
        Assert.Equal([(ActionButton)3, (ActionButton)4], logic.ButtonLocks!.Keys.Order());
        Assert.All(logic.ButtonLocks.Values, until => Assert.Equal(Now + 500, until));

        var unlock = logic.Events![0];
        // Built by hand so that it runs on the logic that holds the locks. Button 3 is locked and
        // drops to 0 while keeping its entry; button 9 never was, and must not gain one.
        var a = new SkillActionDef { kind = SkillActionType.UnlockInput, actionValues = [3, 9] };
        logic.DoAction(unlock, a, null, []);
        Assert.Equal(0UL, logic.ButtonLocks[(ActionButton)3]);
        Assert.Equal(Now + 500, logic.ButtonLocks[(ActionButton)4]);
        Assert.False(logic.ButtonLocks.ContainsKey((ActionButton)9));
    }

    [Fact]
    public void Target_roles_by_mode_for_the_searchs_players()
    {
        // The nearest player is read from the team after a step of the match, and mode 2 below
        // marks that player.
        world.Driver.Step();
        var nearest = world.Driver.Team1.GetNearestPlayer();
        Assert.NotNull(nearest);
        var mate = world.Home(7);
        using var log = new ErrorLog();

        // The first value is the mode: 3 sets the target role for 2000, 2 marks the nearest
        // opponent and 1 sets a forward run for 5000. These ends are measured on Driver.Time, not
        // on the clock behind Now.
        Run(Act(SkillActionType.GiveTargetRole, "3|1|0"));
        Assert.Equal(world.Driver.Time + 2000, Owner.GetTargetRoleUntil());
        Run(Act(SkillActionType.GiveTargetRole, "2|1|0"));
        Assert.Equal(nearest.GetActorId(), Owner.GetMarkTargetId());
        Run(Act(SkillActionType.GiveTargetRole, "1|1|0"));
        Assert.Equal(world.Driver.Time + 5000, Owner.GetForwardRunUntil());

        // Mode 5 has no role behind it. Two runs of the same logic log the message once and leave
        // the owner's role time alone. The text passed to Count has to match the logged message,
        // so it stays in its own language.
        ulong role = Owner.GetTargetRoleUntil();
        var other = Logic(Act(SkillActionType.GiveTargetRole, "5|1|0"));
        Run(other);
        Run(other);
        Assert.Equal(role, Owner.GetTargetRoleUntil());
        Assert.Equal(-1, mate.GetMarkTargetId());
        Assert.Equal(1, log.Count("GiveTargetRole 缺少赋予其他角色逻辑"));
    }

    /// <summary>
    /// FindTeammate leaves its result in FoundTeammateId and LinkTarget reads it, so the four
    /// actions share one logic and must run in order. An id of 0 means nobody was found and sends
    /// the line to the opponents' ball holder; without an effect name the line uses Fx_chain3.
    /// </summary>
    [Fact]
    public void A_link_goes_to_the_teammate_found_and_else_to_the_opponents_ball_holder()
    {
        world.Driver.Step();
        var holder = RecordingHolder.On(Owner, world.Driver);
        // The opponents hold the ball: their active player is the match's ball owner; the one they pass to is their nearest.
        var ballHolder = world.Driver.Team1.GetActivePlayer()!;
        world.Driver.SetBallOwner(ballHolder, null);
        // Makes the nearest opponent someone other than the ball holder; if they were the same
        // player, the test could not tell which of the two the link picks.
        world.Driver.Team1.SetPassReceiver(ReferenceEquals(world.Away(5), ballHolder) ? world.Away(6) : world.Away(5));
        Assert.NotSame(ballHolder, world.Driver.Team1.GetNearestPlayer());

        var logic = new TestLogic(5, Owner) { ActiveTime = 1200 }.Load(Doc(Event(MatchEventType.Active, 1, 0,
            Act(SkillActionType.FindTeammate, "9"), Act(SkillActionType.LinkTarget), Act(SkillActionType.FindTeammate, "1"), Act(SkillActionType.LinkTarget, "Fx_x"))));
        var e = logic.Events![0];
        logic.DoAction(e, e.actions![0], null, []);
        Assert.Equal(0, logic.FoundTeammateId);
        logic.DoAction(e, e.actions[1], null, []);
        logic.DoAction(e, e.actions[2], null, []);
        int mate = logic.FoundTeammateId;
        Assert.NotEqual(0, mate);
        logic.DoAction(e, e.actions[3], null, []);

        Assert.Equal([$"opponent line Fx_chain3 1200 {ballHolder.GetActorId()}", $"teammate line Fx_x 1200 {mate}"], holder.Calls);

        // Nobody of theirs holds the ball: the line is asked for without a target, and the holder's line starts none.
        world.Driver.SetBallOwner(world.Home(4), null);
        // Searches in vain again to set the found id back to 0; the mate found earlier would
        // otherwise still be linked.
        logic.DoAction(e, e.actions[0], null, []);
        logic.DoAction(e, e.actions[1], null, []);
        Assert.Equal("opponent line Fx_chain3 1200 none", holder.Calls[^1]);
    }

    /// <summary>
    /// Without a target, buff 5001 lands on the owner through its own target rule. With one, 5002
    /// goes to that player and not to the owner.
    /// </summary>
    [Fact]
    public void Buffs_go_to_the_target_or_to_the_buffs_own_targets_and_a_missing_buff_adds_nothing()
    {
        using var log = new ErrorLog();
        var other = world.Away(3);
        Run(Act(SkillActionType.Buff, "5001"));
        Run(Act(SkillActionType.Buff, "5002"), target: other);
        // A definition naming a missing buff loses the action at load; one built otherwise meets the run-time check.
        var logic = Logic(Act(SkillActionType.Buff, "5001"));
        // Puts the unknown id 4242 straight into DoAction, past the loader.
        logic.DoAction(logic.Events![0], new SkillActionDef { kind = SkillActionType.Buff, actionValues = [4242] }, null, []);
        Assert.True(Owner.GetBuffHost()!.HasBuff(5001));
        Assert.True(other.GetBuffHost()!.HasBuff(5002));
        Assert.False(Owner.GetBuffHost()!.HasBuff(5002));
        Assert.Equal(1, log.Count("PlayerBuff 表不包含id4242。 来自技能 ID = 5"));

        Run(Act(SkillActionType.DispelBuff, "5001"));
        Assert.False(Owner.GetBuffHost()!.HasBuff(5001));
    }

    /// <summary>
    /// The search 1|0 would pick the owner, but a target passed in takes its place, so the other
    /// holder must stay empty. Deleting needs only the effect's name and records a plain stop.
    /// </summary>
    [Theory]
    [InlineData(true, false, "effect Fx [1000,0,0] [1] 0 110")]
    [InlineData(true, true, "effect Fx [1000,0,0] [1] 0 110")]
    [InlineData(false, false, "stop Fx")]
    public void Effects_show_on_the_target_or_the_searchs_players(bool add, bool onTarget, string call)
    {
        var target = world.Away(3);
        var onOwner = RecordingHolder.On(Owner, world.Driver);
        var onOther = RecordingHolder.On(target, world.Driver);
        Run(Act(add ? SkillActionType.PlayerEffect : SkillActionType.DeletePlayerEffect, "Fx", "1000|0|0", "1|0", "1"), onTarget ? target : null);
        Assert.Equal([call], (onTarget ? onOther : onOwner).Calls);
        Assert.Empty((onTarget ? onOwner : onOther).Calls);
    }

    /// <summary>
    /// The wings' effect name comes from the team data and the action gives only the duration. The
    /// recorder lists the calls in the order they ran, so the three actions must keep theirs.
    /// </summary>
    [Fact]
    public void Immunity_wings_screen_effects_and_colliders_reach_their_players()
    {
        var holder = RecordingHolder.On(Owner, world.Driver);
        Owner.GetTeamData().Wings = "Fx_wings";
        Run(Act(SkillActionType.ImmuneDebuff, "2500|1|0"));
        Run(Act(SkillActionType.WingEffect, "900"));
        Run(Act(SkillActionType.ScreenEffect, "Fx_scr", "400"));
        Assert.Equal(["immunity 2500", "wings Fx_wings 900 0", "screen Fx_scr 400 0"], holder.Calls);

        Run(Act(SkillActionType.ChangeBodyCollider, "3|200"));
        Assert.Equal(3, Owner.GetTouchLevelValue());
        var target = world.Away(3);
        // Unlike PlayerEffect, this action reaches the owner as well as the target: the owner's
        // level drops from 3 to 2 and the target's becomes 2.
        Run(Act(SkillActionType.PlayerChangeBodyCollider, "2|200", null, "1|0"), target);
        Assert.Equal((2, 2), (Owner.GetTouchLevelValue(), target.GetTouchLevelValue()));
    }

    /// <summary>
    /// TripOpp finds its player in the event arguments, not in the target. Trip values move by
    /// kDotThree a point, up for TripOpp and down for SuperArmor, and the expected values are built
    /// from the same constant so that they match exactly.
    /// </summary>
    [Fact]
    public void Trip_values_pressure_time_and_the_skill_lock()
    {
        var tripped = world.Away(3);
        Run(Act(SkillActionType.TripOpp, "10"), args: [tripped]);
        Run(Act(SkillActionType.SuperArmor, "5"));
        Run(Act(SkillActionType.PressureTime, "700"));
        Assert.Equal(SFix.kDotThree * 10, tripped.GetTripValue());
        Assert.Equal(-(SFix.kDotThree * 5), Owner.GetTripValue());
        Assert.Equal(700, Owner.GetPressureTime());

        var lockSkills = Logic(Act(SkillActionType.LockSkill, "1|0", "300"));
        Run(lockSkills);
        Assert.Equal(Now + 300, Owner.GetSkillLockUntil());
        // A second lock does not extend a running one. Set at T, it ends at T + 300; run again at
        // T + 100 the end stays put, which is now Now + 200. Button locks behave the other way and
        // take the later end.
        world.Advance(100);
        Run(lockSkills);
        Assert.Equal(Now + 200, Owner.GetSkillLockUntil());
    }

    /// <summary>
    /// Goes through DoEvent because the count is of firings: with a do count of 2 the first goal
    /// changes nothing and the second sets the animation. Cancelling works from another logic,
    /// since the choice is kept on the player.
    /// </summary>
    [Fact]
    public void The_chosen_animation_with_a_do_count_waits_for_that_firing_of_its_event()
    {
        var logic = new TestLogic(5, Owner) { ActiveTime = 600 }.Load(Doc(Event(MatchEventType.GoalEvent, 1, 0,
            Act(SkillActionType.ChoosedAnimation, "2", null, null, null, doCount: 2))));
        void Goal() => logic.DoEvent(MatchEventType.GoalEvent, Owner, AnimModifyKind.None, ActionType.None, false, null);
        Goal();
        Assert.Equal(AnimModifyKind.None, Owner.GetChosenAnim());
        Goal();
        Assert.Equal((AnimModifyKind)(int)SkillUtil.GetAnimModifyFlag(2), Owner.GetChosenAnim());
        Run(Act(SkillActionType.CancelChoosedAnimation));
        Assert.Equal(AnimModifyKind.None, Owner.GetChosenAnim());
    }

    /// <summary>
    /// Ids and durations pair up by position: buff 1 runs for 2000 on the own side, and buff 4 for
    /// 3000 on the other.
    /// </summary>
    [Fact]
    public void Routine_buffs_go_to_the_own_sides_routines_or_for_a_buff_above_3_to_the_other_side()
    {
        using var log = new ErrorLog();
        Run(Act(SkillActionType.TacticBuff, "1|4", "2000|3000"));
        var own = world.Driver.Team0.GetRunner()!.Buffs;
        var other = world.Driver.Team1.GetRunner()!.Buffs;
        Assert.Equal(Now + 2000, own[1].expiresAt);
        Assert.Equal(Now + 3000, other[4].expiresAt);
        Assert.False(own.ContainsKey(4));

        // Two ids with a single duration do not pair up, and the mismatch is logged.
        Run(Act(SkillActionType.TacticBuff, "1|4", "2000"));
        Assert.Equal(1, log.Count("技能TacticBuff 参数 错误  ID = 5"));
    }

    /// <summary>
    /// Mode 0 raises the own side's powers by half and mode 1 the other side's. Mode 2 touches only
    /// the slot whose id is the owner's, taking it from 1 to 0.5, and only for the own side. Mode 3
    /// changes nothing.
    /// </summary>
    [Theory]
    // mode, side of the routine, the powers after [1, 1, 1] for the ids [other, owner, other]
    [InlineData(0, 0, "1.5|1.5|1.5")]
    [InlineData(0, 1, "1|1|1")]
    [InlineData(1, 1, "1.5|1.5|1.5")]
    [InlineData(1, 0, "1|1|1")]
    [InlineData(2, 0, "1|0.5|1")]
    [InlineData(2, 1, "1|1|1")]
    [InlineData(3, 0, "1|1|1")]
    public void A_routines_powers_change_by_the_mode_and_the_side(int mode, int side, string expected)
    {
        int id = Owner.GetPlayerData().DatabaseID;
        // The action changes this array in place, so the test reads its result here. Its slots
        // line up with the id list, where the owner is in the middle.
        var powers = new[] { SFix.kOne, SFix.kOne, SFix.kOne };
        Run(Act(SkillActionType.ModifyRoutinePower, mode.ToString(CultureInfo.InvariantCulture), "50"),
            args: [side, 0, new List<SFix>(), new List<int> { 7, id, 8 }, powers, 1]);
        Assert.Equal(expected, string.Join("|", powers.Select(p => ((float)p).ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Some rows have a value too many instead of too few, such as PressureTime with 1|2 where one
    /// number is expected. The messages differ in wording and spacing from action to action, and
    /// each row has to repeat its own exactly.
    /// </summary>
    [Theory]
    [InlineData(SkillActionType.ShowTechName, "1|2", null, null, "5 ShowTechName param Error!")]
    [InlineData(SkillActionType.ChangeColddown, "1", null, null, "Skill 5 ChangeColddown param Error!")]
    [InlineData(SkillActionType.EventFrameCount, null, null, null, "5 EventFrameCount param Error!")]
    [InlineData(SkillActionType.ChangeBodyCollider, "1", null, null, "5 ChangeBodyCollider param Error!")]
    [InlineData(SkillActionType.ForcePressBtn, "1", null, null, "skill 5 ForcePressBtn Param Error")]
    [InlineData(SkillActionType.PressureTime, "1|2", null, null, "skill 5 PressureTime Param Error")]
    [InlineData(SkillActionType.LockSkill, "1|0", "1|2", null, "skill 5 LockSkill Param Error")]
    [InlineData(SkillActionType.GiveTargetRole, "3|1", null, null, "5 GiveTargetRole action param error! ")]
    [InlineData(SkillActionType.ChanegeRageAtk, "1|2", null, null, "5  Action ChanegeRageAtk Param Error!")]
    [InlineData(SkillActionType.PlayerEffect, "Fx", "1|2", "1|0", "Skill 5 AddEffect param error")]
    [InlineData(SkillActionType.ImmuneDebuff, "100|1", null, null, "5 ImmuneDebuff param Error!")]
    [InlineData(SkillActionType.ChanegeRage, null, null, null, "技能5 行为ChanegeRage参数错误")]
    public void An_action_short_of_values_is_reported_once_and_does_nothing(SkillActionType type, string? v, string? l0, string? l1, string message)
    {
        using var log = new ErrorLog();
        var logic = Logic(Act(type, v, l0, l1));
        // Kept in hundredths of a percent, so that a change smaller than one point would still
        // show.
        int stamina = (int)(Owner.GetStaminaPercent() * 100);
        // Both runs use the same logic, which is what makes the count of one show that a repeated
        // error is not logged again.
        Run(logic);
        Run(logic);
        Assert.Equal(1, log.Count(message));
        // These are the untouched starting values: -1 for no marked player and 0 for the rest.
        Assert.Equal((-1, 0, 0), (Owner.GetMarkTargetId(), (int)Owner.GetTouchLevelValue(), Owner.GetPressureTime()));
        Assert.Equal((0UL, 0), (logic.CooldownEnd, logic.EventFrameCount));
        Assert.Equal(stamina, (int)(Owner.GetStaminaPercent() * 100));
    }
}
