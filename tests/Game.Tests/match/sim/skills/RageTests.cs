/*
 * Checks how a rage change reaches a player's stamina, from a single ChangeRage call up to the
 * actions that work the change out from a formula. xUnit builds a new instance for each case, so
 * the world, the logic and the captured events start fresh; the constructor prepares the skill
 * config, creates the logic and then hooks the static RageChange event. The tests set a stamina,
 * call the logic directly and compare the returned change, the rounded percentage, the team's
 * routine state and the captured events. Sharing one collection keeps xUnit from running them in
 * parallel with its other tests.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data;
using static Game.Tests.Match.Sim.SkillXml;

namespace Game.Tests.Match.Sim;

/// <summary>Rage changes: one change with its side modifiers, the rage actions and the RageChange event.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RageTests : IDisposable
{
    private readonly SkillKindWorld world = new();
    private readonly TestLogic logic;
    /// <summary>
    /// Filled by the constructor's listener; a test that expects no event asserts that this is
    /// still empty.
    /// </summary>
    private readonly List<(MatchPlayer? Source, MatchPlayer[] Targets, SFix[] Values)> events = [];

    public RageTests()
    {
        SkillUtil.InitConfigParam();
        logic = new TestLogic(5, Owner);
        // The spreads copy both lists while the event is being raised, so what the tests compare
        // no longer depends on the sender's lists.
        MatchEventCenter.RageChange += a => events.Add((a[0] as MatchPlayer, [.. (IReadOnlyList<MatchPlayer>)a[1]!], [.. (IReadOnlyList<SFix>)a[2]!]));
    }

    public void Dispose() => world.Dispose();

    private MatchPlayer Owner => world.Home(9);

    /// <summary>
    /// Rounds to a whole percent, so a stamina of 71.25 reads as 71; exact amounts have to be
    /// checked on ChangeRage's return value.
    /// </summary>
    private static int Percent(MatchPlayer p) => (int)SFix.Round(p.GetStaminaPercent());

    /// <summary>
    /// Sets the stamina as a fraction of one: 50 is stored as 50/100, and Percent reads it back as
    /// 50. Returns the same player so that a test can set up and keep it in one line.
    /// </summary>
    private static MatchPlayer WithStamina(MatchPlayer p, int percent)
    {
        p.GetPlayerData().FatigueFactorInv = new SFix(percent, 100);
        return p;
    }

    /// <summary>
    /// A Green gain of 10 is refused at 4 and 5 percent but lands at 50, while a Yellow one lands
    /// even at 4. Special returns the full -10 yet leaves the stamina at 50, because the change is
    /// held as pending instead.
    /// </summary>
    [Theory]
    // style, change in points, stamina before (%), applied, stamina after (%), the bar shows the change
    [InlineData(HeadBarTextType.Green, 10, 4, 0, 4, false)]
    [InlineData(HeadBarTextType.Green, 10, 5, 0, 5, false)]
    [InlineData(HeadBarTextType.Green, 10, 50, 10, 60, true)]
    [InlineData(HeadBarTextType.Yellow, 10, 4, 10, 14, true)]
    [InlineData(HeadBarTextType.Yellow, -10, 50, -10, 40, true)]
    [InlineData(HeadBarTextType.Self, -10, 50, -10, 40, false)]
    [InlineData(HeadBarTextType.None, -10, 50, -10, 40, false)]
    [InlineData(HeadBarTextType.Special, -10, 50, -10, 50, false)]
    public void One_change_goes_through_the_head_bar_in_its_style(HeadBarTextType style, int value, int before, int applied, int after, bool shown)
    {
        var target = WithStamina(world.Home(4), before);
        Assert.Equal((SFix)applied, logic.ChangeRage(Owner, target, (SFix)value, style));
        Assert.Equal(after, Percent(target));
        Assert.Equal(shown, target.GetHeadBar()!.ShowChange);
        Assert.Equal(style == HeadBarTextType.Special ? (SFix)value : SFix.kZero, target.GetPendingStamina());
    }

    /// <summary>
    /// The source side's armed 2 is added to the cost: -5 - 2 = -7, so the target falls from 50 to
    /// 43. The target plays for the other side, which shows that the source's team supplies the
    /// energy.
    /// </summary>
    [Fact]
    public void A_cost_takes_the_sides_routine_energy_and_clears_the_routine_effect()
    {
        var team = Owner.GetTeam();
        team.ArmRoutineEffect((SFix)2, Owner);
        var target = WithStamina(world.Away(4), 50);
        Assert.Equal((SFix)(-7), logic.ChangeRage(Owner, target, (SFix)(-5), HeadBarTextType.Yellow));
        Assert.Equal(43, Percent(target));
        Assert.Equal((SFix.kZero, SFix.kZero, false), (team.GetRoutineEnergy(), team.GetRoutineEffect(), team.IsRoutineArmed()));

        // A heal leaves them alone.
        team.ArmRoutineEffect((SFix)2, Owner);
        logic.ChangeRage(Owner, target, (SFix)5, HeadBarTextType.Yellow);
        Assert.Equal((SFix)2, team.GetRoutineEnergy());
    }

    /// <summary>
    /// The travel time makes the difference: 20 m at 20 m/s takes 1 s and the cost stands, while at
    /// 5 m/s it takes 4 s and the whole -7 is dropped. A ball at rest does not waive the cost.
    /// </summary>
    [Theory]
    // ball speed (m/s), the cost applied to the opposing keeper on the ball 20 m away (the side's routine energy 2 on top)
    [InlineData(0, -7)]
    [InlineData(20, -7)]
    [InlineData(5, 0)]
    public void A_cost_on_the_keeper_holding_the_ball_is_waived_when_the_ball_would_be_long_on_its_way(int speed, int applied)
    {
        var keeper = WithStamina(world.Away(0), 50);
        SkillKindWorld.Place(keeper, 30, 0);
        SkillKindWorld.Place(Owner, 10, 0);
        world.Driver.SetBallOwner(keeper, null);
        // The raw momentum counts 10000 for each m/s, so a speed of 5 is passed as 50000.
        if (speed == 0) world.Driver.Ball.ResetSituation(new SVector3((SFix)20, SFix.kZero, SFix.kZero));
        else world.Driver.Ball.SetMomentum(new SRawVector3(speed * 10000L, 0, 0));
        var team = Owner.GetTeam();
        team.ArmRoutineEffect((SFix)2, Owner);

        Assert.Equal((SFix)applied, logic.ChangeRage(Owner, keeper, (SFix)(-5), HeadBarTextType.Yellow));
        Assert.Equal(50 + applied, Percent(keeper));
        // The routine effect is used up even in the row where the cost was waived.
        Assert.Equal(SFix.kZero, team.GetRoutineEffect());
    }

    [Fact]
    public void A_heal_grows_by_the_sources_heal_stats()
    {
        var data = Owner.GetPlayerData();
        data.SetGreenStat(PlayerGreenStat.HealMulti, new SFix(1, 2), false);
        data.SetGreenStat(PlayerGreenStat.HealEXValue, new SFix(1, 16), false);
        var target = WithStamina(world.Home(4), 50);
        // 10 × (1 + 0.5) + 0.0625 × 100, applied in whole points.
        Assert.Equal(new SFix(85, 4), logic.ChangeRage(Owner, target, (SFix)10, HeadBarTextType.Yellow));
        // The returned change keeps its fraction, 85/4 = 21.25, while the stamina is compared as a
        // whole percent.
        Assert.Equal(71, Percent(target));
    }

    /// <summary>
    /// Builds an action without going through XML. Both strings are integers separated by bars, and
    /// int.Parse throws on anything else; the formula goes into slot 0, which holds null when none
    /// is given.
    /// </summary>
    private static SkillActionDef Rage(SkillActionType kind, string values, string? formula)
        => new() { kind = kind, name = kind.ToString(), actionValues = [.. values.Split('|').Select(int.Parse)], values = { [0] = formula == null ? null : [.. formula.Split('|').Select(int.Parse)] } };

    /// <summary>
    /// With a target passed in, a single action value is enough. The formula 1|6|0 comes out as
    /// zero, so a listener cannot take the event as proof that stamina changed.
    /// </summary>
    [Fact]
    public void A_rage_action_on_a_target_raises_the_event_even_with_nothing_applied()
    {
        var target = WithStamina(world.Away(4), 50);
        logic.ApplyRageAction(null, Rage(SkillActionType.ChanegeRage, "2", "1|6|0"), Owner, target);
        var e = Assert.Single(events);
        Assert.Same(Owner, e.Source);
        Assert.Equal([target], e.Targets);
        Assert.Equal([SFix.kZero], e.Values);
        Assert.Equal(50, Percent(target));
    }

    /// <summary>
    /// With no target passed in, the action finds its own, here the owner. A zero result then stays
    /// silent, unlike in the targeted form.
    /// </summary>
    [Fact]
    public void A_rage_action_on_its_own_targets_raises_the_event_only_for_changes_applied_with_lists_of_its_own()
    {
        WithStamina(Owner, 50);
        logic.ApplyRageAction(null, Rage(SkillActionType.ChanegeRage, "2|1|0", "1|6|0"), Owner, null);
        Assert.Empty(events);

        // A listener that empties the logic's scratch list still reads the event's lists.
        MatchEventCenter.RageChange += _ => logic.ScratchPlayers.Clear();
        logic.ApplyRageAction(null, Rage(SkillActionType.ChanegeRage, "2|1|0", "1|6|-1000"), Owner, null);
        var e = Assert.Single(events);
        Assert.Equal([Owner], e.Targets);
        Assert.True(e.Values[0] < SFix.kZero);
        Assert.True(Percent(Owner) < 50);
    }

    /// <summary>
    /// The formula 0|-5|0 takes exactly 5 points. Had the armed 2 been added, the stamina would
    /// read 43 instead of 45 and the energy would be gone.
    /// </summary>
    [Fact]
    public void The_tactic_rage_applies_the_formula_without_the_side_modifiers_or_an_event()
    {
        var team = Owner.GetTeam();
        team.ArmRoutineEffect((SFix)2, Owner);
        WithStamina(Owner, 50);
        logic.ApplyTacticRage(null, Rage(SkillActionType.TacticChangeRage, "2|1|0", "0|-5|0"));
        Assert.Equal(45, Percent(Owner));
        Assert.Equal((SFix)2, team.GetRoutineEnergy());
        Assert.Empty(events);
    }

    /// <summary>
    /// A positive result leaves the penalty as it was and a negative one lowers it, so the penalty
    /// grows downwards. Comparing with the value read beforehand keeps the test independent of the
    /// starting penalty.
    /// </summary>
    [Fact]
    public void The_rage_calculation_turns_costs_into_a_stamina_penalty_of_the_side_and_changes_no_stamina()
    {
        var team = Owner.GetTeam();
        WithStamina(Owner, 50);
        var before = team.GetStaminaPenalty();
        logic.CalculateRage(null, Rage(SkillActionType.CalculateRage, "2|1|0", "1|6|1000"));
        Assert.Equal(before, team.GetStaminaPenalty());
        logic.CalculateRage(null, Rage(SkillActionType.CalculateRage, "2|1|0", "1|6|-1000"));
        Assert.True(team.GetStaminaPenalty() < before);
        Assert.Equal(50, Percent(Owner));
        Assert.Empty(events);
    }
}
