/*
 * Puts one skill condition at a time into a small event document, loads it into a TestLogic and
 * asks CheckConditions whether the event may run. In the first class Holding builds that logic,
 * and a test then sets positions, ball, clock or player data in a SkillWorld before Check compares
 * the result with its row. The second class needs no match: it seeds the shared random generator
 * and predicts the draw a trigger condition will make. Both classes belong to xunit collections
 * because they touch static state such as the zone table, the configuration, the generator and the
 * property hook. Each Dispose puts back the static state its class has to release.
 */
using Config;
using System.Text;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;
using static Game.Tests.Match.Sim.SkillXml;

namespace Game.Tests.Match.Sim;

/// <summary>The conditions of skill events, each on a player of a small match with hand-placed players.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillConditionTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each theory row, so a row starts with its own
    /// match and sees no positions or goals left by another.
    /// </summary>
    private readonly SkillWorld world = new();

    /// <summary>
    /// The ball at the origin is a premise of the distance rows: a player placed at (3, 0) is 3
    /// metres from it.
    /// </summary>
    public SkillConditionTests()
    {
        world.ClearPitch();
        world.Ball(0, 0);
    }

    /// <summary>
    /// The zone table is static and outlives the world, so it is cleared even though only the zone
    /// test loads it; otherwise later tests would run with zones loaded.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        PitchAreaMgr.Clear();
    }

    /// <summary>
    /// Plays for team 0, the side at minus x that attacks towards plus x in the first half. Zone,
    /// half and score rows are written from that side.
    /// </summary>
    private MatchPlayer Owner => world.Home(9);

    // A logic whose one event holds the condition; the event has no source, so nothing listens.
    private TestLogic Holding(SkillConditionType type, string? strValue, MatchPlayer? owner = null, List<int>? rage = null)
        => new TestLogic(5, owner ?? Owner) { Rage = rage ?? [0, 0, 100] }.Load(Doc(Event(MatchEventType.PreActive, 1, 0, Condition(type, strValue)), Active));

    /// <summary>
    /// Index 0 is the event with the condition because Holding writes it ahead of the Active event.
    /// The args array is read by position, and the meaning of a position depends on the condition.
    /// </summary>
    private static bool Check(TestLogic logic, MatchPlayer? player = null, ActionType touch = ActionType.None, object?[]? args = null, AnimModifyKind anim = AnimModifyKind.None)
        => logic.CheckConditions(logic.Events![0], player, anim, touch, args);

    /// <summary>
    /// Builds a new logic on each call, so nothing carries over between two checks. A test that
    /// needs an activation, a collected player list or a report made once keeps its own logic from
    /// Holding.
    /// </summary>
    private bool Check(SkillConditionType type, string? strValue, MatchPlayer? player = null, ActionType touch = ActionType.None, object?[]? args = null)
        => Check(Holding(type, strValue), player, touch, args);

    /// <summary>
    /// The messages are matched as they are logged, not by enum name: BallDistance reports under
    /// StrategyState, and GetPlayerInFrontOrBehind shares the text of PlayerInFront. A null value
    /// stands for a missing StrValue attribute.
    /// </summary>
    [Theory]
    [InlineData(SkillConditionType.IsRageEnough, "1", "5 IsRageEnough Param Error!")]
    [InlineData(SkillConditionType.InDistance, "1|2|3", "skill 5 condition inDistance Param Error!")]
    [InlineData(SkillConditionType.TriggerProbability, "100|0", "5 TriggerProbability Param Error!")]
    [InlineData(SkillConditionType.PlayerInBuff, "1", "5 PlayerInBuff Param Error!")]
    [InlineData(SkillConditionType.EventFrameCount, "1|2", "5 EventFrameCount param error!")]
    [InlineData(SkillConditionType.Controler, null, "5 Controler param error!")]
    [InlineData(SkillConditionType.StartStrategy, "1|2", "5 StartStrategy param error!")]
    [InlineData(SkillConditionType.StrategyLevel, "1", "5 StrategyLevel param error!")]
    [InlineData(SkillConditionType.GoalTeam, "1|1", "5 GoalTeam param error!")]
    [InlineData(SkillConditionType.BallDistance, "1", "5 StrategyState param error!")]
    [InlineData(SkillConditionType.Score, null, "5 Score param error!")]
    [InlineData(SkillConditionType.PlayerInFront, "1|2|3", "5 CheckPlayerInFront Error!!!!!!")]
    [InlineData(SkillConditionType.GetPlayerInFrontOrBehind, "1|2|3|4", "5 CheckPlayerInFront Error!!!!!!")]
    [InlineData(SkillConditionType.MoveDirection, "1", "5 CheckMoveDirection Param Error!")]
    [InlineData(SkillConditionType.IsGoal, null, "5 CheckIsGoal Param Error!")]
    [InlineData(SkillConditionType.PlayerInArea, "1|2", "5 CheckPlayerInArea Param Error!")]
    [InlineData(SkillConditionType.PlayerInRectangle, "1|2|3", "5 CheckPlayerInRectangle Param Error!")]
    public void A_wrong_parameter_count_fails_and_is_reported_once(SkillConditionType type, string? strValue, string message)
    {
        using var log = new ErrorLog();
        // Both checks run on this one logic. Two failures with a count of 1 show that the report
        // is made once per logic and not once per check.
        var logic = Holding(type, strValue);
        Assert.False(Check(logic, Owner));
        Assert.False(Check(logic, Owner));
        Assert.Equal(1, log.Count(message));
    }

    /// <summary>
    /// The logic has never been activated and the match has just begun, which is why IsReady
    /// passes, IsActive fails and half 1 is the current one. Controler takes 7 like 1, and only the
    /// row with 0 fails.
    /// </summary>
    [Theory]
    [InlineData(SkillConditionType.None, null, true)]
    [InlineData(SkillConditionType.ButtonActive, null, true)]
    [InlineData(SkillConditionType.HeaderPosition, null, true)]
    [InlineData(SkillConditionType.SilentCheck, null, true)]
    [InlineData(SkillConditionType.SpeciaScene, null, true)]
    [InlineData(SkillConditionType.StartStrategy, "1|2|3", false)]
    [InlineData(SkillConditionType.StrategyLevel, "1|2|3|4", false)]
    [InlineData(SkillConditionType.HalfTime, "1", true)]
    [InlineData(SkillConditionType.HalfTime, "2", false)]
    [InlineData(SkillConditionType.EventFrameCount, "0", true)]
    [InlineData(SkillConditionType.EventFrameCount, "1", false)]
    [InlineData(SkillConditionType.Controler, "0", false)]
    [InlineData(SkillConditionType.Controler, "1", true)]
    [InlineData(SkillConditionType.Controler, "7", true)]
    [InlineData(SkillConditionType.IsActive, null, false)]
    [InlineData(SkillConditionType.IsReady, null, true)]
    public void Conditions_that_read_only_the_logic_and_the_match_clock(SkillConditionType type, string? strValue, bool passes)
        => Assert.Equal(passes, Check(type, strValue, Owner));

    /// <summary>
    /// Each failing row breaks one bound. With 50 % stamina, 40 needed and a window of 30 to 60 the
    /// check passes; a need of 60, a lower end of 55 or an upper end of 45 stops it. At 4 % the
    /// numbers 0, 0, 100 would let it through, so there the separate weak level decides.
    /// </summary>
    [Theory]
    [InlineData(50, 40, 30, 60, true)]
    [InlineData(50, 60, 30, 60, false)]
    [InlineData(50, 40, 55, 60, false)]
    [InlineData(50, 40, 30, 45, false)]
    [InlineData(4, 0, 0, 100, false)]
    public void The_rage_condition_needs_stamina_above_the_weak_level_inside_the_rage_window(int percent, int least, int low, int high, bool passes)
    {
        var d = Owner.GetPlayerData();
        // Stamina is set as a share of the player's own maximum, so the rows stay percentages
        // whatever that maximum is.
        d.FatigueFactorInv = d.FatigueFactorInvMax * percent / 100;
        Assert.Equal(passes, Check(Holding(SkillConditionType.IsRageEnough, "0|0", rage: [least, low, high]), Owner));
    }

    [Fact]
    public void A_rage_condition_without_three_rage_numbers_leaves_its_event_out_when_the_file_loads()
    {
        using var log = new ErrorLog();
        var logic = Holding(SkillConditionType.IsRageEnough, "0|0", rage: [10, 20]);
        // The loader drops the faulty event and keeps the rest, so index 0 is now the Active
        // event. Check would judge that one, which is why the test reads the event list instead.
        Assert.Equal([(int)MatchEventType.Active], logic.Events!.Select(e => e.ID));
        Assert.Equal(1, log.Count("the rage condition needs three numbers in the skill's RageRequire, it has 2"));
    }

    [Theory]
    [InlineData(45, -10, false)]
    [InlineData(45, 0, true)]
    [InlineData(90, 0, true)]
    [InlineData(0, 0, true)]
    public void The_match_time_condition_compares_with_its_share_of_the_second_half_end(int minute, int offsetMs, bool passes)
    {
        // Multiplying before dividing keeps the whole-number division from cutting early. Minute
        // 90 gives kSecondHalfTime / 60 and minute 45 half of that.
        ulong threshold = (ulong)minute * GameDefines.kSecondHalfTime / 5400;
        // The sum is made in signed numbers because the offset may be negative. Ten below the
        // threshold fails, the threshold itself passes.
        world.Driver.TotalPlayedTime = (ulong)((long)threshold + offsetMs);
        Assert.Equal(passes, Check(SkillConditionType.MatchTime, minute.ToString(System.Globalization.CultureInfo.InvariantCulture), Owner));
    }

    /// <summary>
    /// Both bounds are inclusive: with 500 ms asked and 500 ms elapsed, BeforeActiveTime and
    /// AfterActiveTime both pass. Ten milliseconds to the wrong side fails either.
    /// </summary>
    [Theory]
    [InlineData(SkillConditionType.BeforeActiveTime, 500, 500, true)]
    [InlineData(SkillConditionType.BeforeActiveTime, 500, 510, false)]
    [InlineData(SkillConditionType.AfterActiveTime, 500, 490, false)]
    [InlineData(SkillConditionType.AfterActiveTime, 500, 500, true)]
    public void The_active_time_conditions_measure_from_the_activation(SkillConditionType type, int ms, ulong elapsed, bool passes)
    {
        var logic = Holding(type, ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The activation has to come before the clock advances, since the elapsed time is counted
        // from it.
        Assert.True(logic.OnActive());
        world.Advance(elapsed);
        Assert.Equal(passes, Check(logic, Owner));
    }

    /// <summary>
    /// For team 1 a written zone z is compared as 52 − z + 1, so 31 becomes 22 and passes while 22
    /// becomes 31 and fails. A list that starts with 0 fails even with 22 beside it, and 64 matches
    /// for neither side.
    /// </summary>
    [Theory]
    [InlineData(0, "22", true)]
    [InlineData(0, "31", false)]
    [InlineData(1, "31", true)]
    [InlineData(1, "22", false)]
    [InlineData(0, "5|22|40", true)]
    [InlineData(0, "0|22", false)]
    [InlineData(1, "64", false)]
    [InlineData(0, "64", false)]
    public void A_zone_is_read_as_written_for_the_side_at_minus_x_and_mirrored_for_the_other(int team, string areas, bool passes)
    {
        PitchAreaMgr.Load(DataWorld.Table);
        // Both players stand on the centre spot, zone 22; zone 31 is its mirror (52 − 22 + 1).
        var player = team == 0 ? Owner : world.Away(9);
        SkillWorld.Place(player, 0, 0);
        world.Driver.Step();
        // Checks the premise before the condition: if the table or the step no longer puts the
        // centre spot in zone 22, the failure shows here and not as a wrong condition result.
        Assert.Equal(22, player.GetZoneId());
        Assert.Equal(passes, Check(Holding(SkillConditionType.InArea, areas, player), player));
    }

    [Fact]
    public void The_area_masks_keep_zone_ids_1_to_63_and_mirror_over_the_zone_count()
    {
        var c = new SkillCondition { ID = SkillConditionType.InArea, @params = [1, 63, 64] };
        // Entry 0 holds the zones as written and entry 1 their mirror, so zone 1 turns up in the
        // second mask as 52 − 1 + 1 = 52.
        var masks = SkillLogic.BuildAreaMasks(c);
        Assert.True(SkillEventReader.HasZone(masks[0], 1));
        Assert.True(SkillEventReader.HasZone(masks[0], 63));
        // 64 sets the sign bit, which no zone matches.
        Assert.True((long)masks[0] < 0);
        Assert.True(SkillEventReader.HasZone(masks[1], 52));
    }

    /// <summary>
    /// Form 1 wants the owner on the ball and form 2 wants him off it, and both also want the ball
    /// close: 1.5 m is near enough in form 1, 2.5 m is not. Form 3 and a missing value fail even
    /// for an owner 1 m away.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1.5, true)]
    [InlineData("1", true, 2.5, false)]
    [InlineData("1", false, 1.0, false)]
    [InlineData("2", false, 1.0, true)]
    [InlineData("2", true, 1.0, false)]
    [InlineData("2", false, 3.0, false)]
    [InlineData("3", true, 1.0, false)]
    [InlineData(null, true, 1.0, false)]
    public void The_ball_owner_condition_needs_the_ball_near_in_both_forms(string? strValue, bool owns, double metres, bool passes)
    {
        SkillWorld.Place(Owner, metres, 0);
        if (owns) world.Driver.SetBallOwner(Owner, null);
        Assert.Equal(passes, Check(SkillConditionType.IsBallOwner, strValue, Owner));
    }

    /// <summary>
    /// These rows turn on the touch alone, as the test gives nobody the ball. That is why code 11
    /// fails here with BallControl, while the next test hands the ball over and sees the same pair
    /// pass. In "16|0" the leading 16 ends the test with a failure.
    /// </summary>
    [Theory]
    [InlineData("16|0", ActionType.Movement, false)]
    [InlineData("0", ActionType.None, true)]
    [InlineData("3|1", ActionType.ShortPass, true)]
    [InlineData("2|5", ActionType.ShortPass, false)]
    [InlineData("7", ActionType.Shot, true)]
    [InlineData("8", ActionType.Shot, false)]
    [InlineData("4", ActionType.Header, false)]
    [InlineData("17|19|28", ActionType.SkillActive, true)]
    [InlineData("11", ActionType.BallControl, false)]
    [InlineData("13", ActionType.Movement, true)]
    [InlineData("15", ActionType.Movement, false)]
    public void A_behaviour_passes_at_its_first_matching_code_and_code_16_fails_the_test(string codes, ActionType touch, bool passes)
        => Assert.Equal(passes, Check(SkillConditionType.OwnBehavior, codes, Owner, touch));

    [Fact]
    public void The_ball_owner_codes_tell_the_owner_on_the_ball_from_the_others()
    {
        var logic = Holding(SkillConditionType.OwnBehavior, "11");
        world.Driver.SetBallOwner(Owner, null);
        Assert.True(Check(logic, Owner, ActionType.BallControl));
        // The teammate brings the same touch and the same logic, so only the comparison with the
        // ball owner can turn the result.
        Assert.False(Check(logic, world.Home(3), ActionType.BallControl));
    }

    /// <summary>
    /// The count is read in two ways. A wanted 0 means nobody, so one opponent fails it; a wanted 2
    /// is a minimum, so three opponents still pass.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, true)]
    public void Players_in_a_half_are_counted_exactly_for_none_and_at_least_for_more(int wanted, int opponentsThere, bool passes)
    {
        // The opponents go to x = 10, 11, 12, all in the half team 0 attacks. The counts hold
        // because the constructor has cleared everyone else off the pitch.
        for (int i = 0; i < opponentsThere; i++) SkillWorld.Place(world.Away(i), 10 + i, 0);
        // Team 0 attacks +x in the first half; half 1 is that half, target type 3 the opponents.
        Assert.Equal(passes, Check(SkillConditionType.PlayerInArea, $"1|3|{wanted}", Owner));
    }

    /// <summary>
    /// Both checks ask for zero players of the owner's kind, so a pass means he was not counted. At
    /// x = 0 neither half counts him.
    /// </summary>
    [Fact]
    public void A_player_on_the_halfway_line_is_in_neither_half()
    {
        SkillWorld.Place(Owner, 0, 5);
        Assert.True(Check(SkillConditionType.PlayerInArea, "1|1|0", Owner));
        Assert.True(Check(SkillConditionType.PlayerInArea, "2|1|0", Owner));
        // The step is tiny but survives fixed point: at 65536 units to the metre, 0.0001 is about
        // six units. The player now counts in half 2, and a wanted 0 fails.
        SkillWorld.Place(Owner, -0.0001, 5);
        Assert.False(Check(SkillConditionType.PlayerInArea, "2|1|0", Owner));
    }

    /// <summary>
    /// Exactly two values mean a mode and a limit for the ball race: a race of 1.0 lies above 9000,
    /// so mode 1 passes and mode 2 fails, and below 12000, so mode 2 passes. With one or three
    /// values the limit is not used and the first value decides, as "2|1|3" gives the same as "2".
    /// </summary>
    [Theory]
    [InlineData("1|9000", 1.0, true)]
    [InlineData("2|9000", 1.0, false)]
    [InlineData("2|12000", 1.0, true)]
    [InlineData("3|9000", 1.0, false)]
    [InlineData("1", 0.6, true)]
    [InlineData("2", 0.6, true)]
    [InlineData("3", 0.6, false)]
    [InlineData("2|1|3", 0.6, true)]
    public void The_attack_state_compares_the_smoothed_ball_race_with_two_values_and_otherwise_the_mode(string strValue, double race, bool passes)
    {
        // SFix takes raw units with 65536 to 1.0, so a race of 0.6 is stored as 39321.
        world.Driver.Team0.SetSmoothedBallRace(new SFix((long)(race * 65536)));
        Assert.Equal(passes, Check(SkillConditionType.AtkDefState, strValue, Owner));
    }

    /// <summary>
    /// Value 1 is the half the owner's team attacks and 2 the half it defends. At x = −10 the value
    /// 3 fails.
    /// </summary>
    [Theory]
    [InlineData(10, "1", true)]
    [InlineData(10, "2", false)]
    [InlineData(-10, "2", true)]
    [InlineData(-10, "3", false)]
    public void The_pitch_half_is_the_one_the_owners_team_attacks_or_defends(double x, string strValue, bool passes)
    {
        SkillWorld.Place(Owner, x, 0);
        Assert.Equal(passes, Check(SkillConditionType.PitchArea, strValue, Owner));
    }

    /// <summary>
    /// Value 1 asks for a last goal by the owner's side, which is 0 here. When side 1 scored last,
    /// 5 passes just as 2 does, and a scorer of −1 does not satisfy 1.
    /// </summary>
    [Theory]
    [InlineData(-1, "1", false)]
    [InlineData(0, "1", true)]
    [InlineData(1, "1", false)]
    [InlineData(1, "2", true)]
    [InlineData(1, "5", true)]
    public void The_goal_team_condition_reads_the_last_scoring_side(int scorer, string strValue, bool passes)
    {
        world.Driver.LastScoringSide = scorer;
        Assert.Equal(passes, Check(SkillConditionType.GoalTeam, strValue, Owner));
    }

    /// <summary>
    /// Read from the owner's side: 0 is level, 1 ahead, 2 behind. At 1 to 2 the value 2 passes and
    /// 1 fails, while an unlisted 9 passes at 0 to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "0", true)]
    [InlineData(2, 1, "1", true)]
    [InlineData(1, 2, "2", true)]
    [InlineData(1, 2, "1", false)]
    [InlineData(0, 0, "9", true)]
    public void The_score_condition_compares_the_two_sides_goals(int own, int other, string strValue, bool passes)
    {
        var data = world.Driver.GetMatchData()!;
        for (int i = 0; i < own; i++) data.AddGoalCount(0);
        for (int i = 0; i < other; i++) data.AddGoalCount(1);
        Assert.Equal(passes, Check(SkillConditionType.Score, strValue, Owner));
    }

    /// <summary>
    /// The first number is the direction and the second the limit in metres. At 3 m direction 1
    /// passes inside a limit of 5 and direction 2 beyond a limit of 2; with direction 7 even a
    /// limit of 0 lets the check through.
    /// </summary>
    [Theory]
    [InlineData("1|5", 3.0, true)]
    [InlineData("2|5", 3.0, false)]
    [InlineData("1|2", 3.0, false)]
    [InlineData("2|2", 3.0, true)]
    [InlineData("7|0", 3.0, true)]
    public void The_ball_distance_is_measured_on_the_ground_in_metres(string strValue, double metres, bool passes)
    {
        SkillWorld.Place(Owner, metres, 0);
        Assert.Equal(passes, Check(SkillConditionType.BallDistance, strValue, Owner));
    }

    [Fact]
    public void The_position_condition_refuses_an_unadapted_role_and_otherwise_reads_the_current_role()
    {
        var d = Owner.GetPlayerData();
        d.AdaptValue = 0;
        d.Currole = 12;
        // Without a configuration the unadapted value is 0; an earlier test may have left one in place.
        var mgr = ConfigMgr.Instance;
        // ConfigMgr is shared by the whole process, so the table is remembered before Clear and
        // handed back in the finally block, even when an assertion in between throws.
        var earlier = mgr.Table;
        mgr.Clear();
        try
        {
            Assert.False(Check(SkillConditionType.PlayerPosition, null, Owner));
            d.AdaptValue = 100;
            // With the player adapted, a missing list accepts his role. With a list, role 12 has
            // to be in it: "9|12" passes and "9|13" fails.
            Assert.True(Check(SkillConditionType.PlayerPosition, null, Owner));
            Assert.True(Check(SkillConditionType.PlayerPosition, "9|12", Owner));
            Assert.False(Check(SkillConditionType.PlayerPosition, "9|13", Owner));
        }
        finally
        {
            // A null table means there was nothing loaded before, and the manager then simply
            // stays cleared.
            if (earlier != null) mgr.ReadBinDone(earlier);
        }
    }

    /// <summary>
    /// The value is a row of pairs, and one matching pair is enough: in "1|0|3|3" the second pair
    /// accepts the opponent. The first number picks owner, teammate or opponent, the second narrows
    /// it. So "2|1" refuses the owner while "2|3" takes him in, and "3|9" accepts the keeper but
    /// not an outfield opponent.
    /// </summary>
    [Theory]
    [InlineData("1|0", 0, true)]
    [InlineData("2|1", 0, false)]
    [InlineData("2|1", 1, true)]
    [InlineData("2|3", 0, true)]
    [InlineData("2|4", 1, false)]
    [InlineData("3|3", 2, true)]
    [InlineData("3|1", 2, false)]
    [InlineData("3|1", 3, true)]
    [InlineData("3|9", 4, true)]
    [InlineData("3|9", 2, false)]
    [InlineData("1|0|3|3", 2, true)]
    public void The_touch_role_pairs_name_the_owner_a_teammate_or_an_opponent(string strValue, int who, bool passes)
    {
        // who: 0 the owner, 1 a teammate, 2 an opponent, 3 the opponent on the ball, 4 the opponents' keeper
        var q = who switch { 0 => Owner, 1 => world.Home(4), 2 => world.Away(5), 3 => world.Away(6), _ => world.Away(0) };
        // The ball goes to the same opponent in each row, so cases 2 and 3 differ only in who has
        // it: "3|1" refuses Away(5) and accepts Away(6).
        world.Driver.SetBallOwner(world.Away(6), null);
        Assert.Equal(passes, Check(SkillConditionType.TouchBallRole, strValue, q));
    }

    /// <summary>
    /// The numbers are radius, full sector angle, target type and count, with the owner facing plus
    /// x. The point (3, 3) lies 45 degrees off and 4.24 m away: outside a 60 degree sector, which
    /// reaches 30 degrees to each side, but inside one of 120. A count of 0 passes only while the
    /// sector is empty.
    /// </summary>
    [Theory]
    [InlineData("5|60|3|1", 3.0, 0.0, true)]
    [InlineData("5|60|3|0", 3.0, 0.0, false)]
    [InlineData("5|60|3|0", -3.0, 0.0, true)]
    [InlineData("5|60|3|1", 3.0, 3.0, false)]
    [InlineData("5|120|3|1", 3.0, 3.0, true)]
    [InlineData("2|60|3|1", 3.0, 0.0, false)]
    public void Players_in_front_are_those_in_the_sector_around_the_facing(string strValue, double dx, double dy, bool passes)
    {
        SkillWorld.Place(Owner, 0, 0);
        SkillWorld.Place(world.Away(4), dx, dy);
        Assert.Equal(passes, Check(SkillConditionType.PlayerInFront, strValue, Owner));
    }

    /// <summary>
    /// A leading mode comes before the four numbers of the front search. An opponent at x = −3 is
    /// found by mode 1, missed by mode 0 with 60 degrees, and found by mode 0 again once the sector
    /// is the full circle.
    /// </summary>
    [Theory]
    [InlineData("1|5|60|3|1", -3.0, true)]
    [InlineData("0|5|60|3|1", -3.0, false)]
    [InlineData("0|5|360|3|1", -3.0, true)]
    public void The_front_or_behind_search_opens_its_sector_behind_in_mode_1(string strValue, double dx, bool passes)
    {
        SkillWorld.Place(Owner, 0, 0);
        SkillWorld.Place(world.Away(4), dx, 0);
        Assert.Equal(passes, Check(SkillConditionType.GetPlayerInFrontOrBehind, strValue, Owner));
    }

    /// <summary>
    /// The source of the change is an opponent, so only the owner's gain of 5 counts and the 50 of
    /// his teammate is passed over. Against 10, comparison 1 (more) fails and comparison 2 (less)
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("1|0|1|10", 5, 50, false)]
    [InlineData("1|0|2|10", 5, 50, true)]
    [InlineData("0|0|1|10", 5, 50, false)]
    public void A_rage_change_of_another_player_is_judged_on_the_owners_own_entry(string strValue, int ownerGain, int otherGain, bool passes)
    {
        var logic = Holding(SkillConditionType.CheckRageChange, strValue);
        var targets = new List<MatchPlayer> { world.Home(2), Owner };
        // Targets and values belong together by index, so the owner's gain stands second, as he
        // does in the target list.
        var values = new List<SFix> { (SFix)otherGain, (SFix)ownerGain };
        Assert.Equal(passes, Check(logic, null, args: [world.Away(3), targets, values]));
        // The matching players are left in ScratchPlayers, so the list has to agree with the
        // result: the owner on a pass, empty on a failure.
        Assert.Equal(passes ? [Owner] : Array.Empty<MatchPlayer>(), logic.ScratchPlayers);
    }

    [Fact]
    public void A_rage_change_of_the_owners_own_skill_collects_every_matching_target()
    {
        var logic = Holding(SkillConditionType.CheckRageChange, "0|1|1|10");
        var targets = new List<MatchPlayer> { world.Away(2), world.Away(3), world.Away(4) };
        // Costs (negative) read as gains with the sign flag; 5 % of 100 does not exceed 10 %.
        var values = new List<SFix> { (SFix)(-50), (SFix)(-5), (SFix)(-30) };
        // With the owner himself as the source, each target is judged on its own value and the
        // matches keep the order of the target list.
        Assert.True(Check(logic, null, args: [Owner, targets, values]));
        Assert.Equal([world.Away(2), world.Away(4)], logic.ScratchPlayers);
    }

    /// <summary>
    /// Modes 0 and 1 compare the second number with the leading 3 of code 301, mode 0 for side 0
    /// and mode 1 for side 1. Mode 2 compares the third number with the closing 1, so "2|0|1"
    /// passes and "2|0|2" fails.
    /// </summary>
    [Theory]
    [InlineData("0|3|0", 0, 301, true)]
    [InlineData("0|3|0", 1, 301, false)]
    [InlineData("0|2|0", 0, 301, false)]
    [InlineData("1|3|0", 1, 301, true)]
    [InlineData("2|0|1", 0, 301, true)]
    [InlineData("2|0|2", 0, 301, false)]
    public void The_routine_type_reads_the_side_and_the_code_of_the_activation(string strValue, int side, int code, bool passes)
        => Assert.Equal(passes, Check(SkillConditionType.CheckRoutineType, strValue, args: [side, code]));

    [Fact]
    public void The_routine_players_are_looked_up_by_database_id()
    {
        int me = Owner.GetPlayerData().DatabaseID;
        // The nulls keep the later entries at their positions: the list of database ids has to be
        // at index 3 and the behaviour, here 4, at index 5. The owner's id is second and last in
        // the list.
        object?[] args = [0, 301, null, new List<int> { 1, me }, null, 4];
        Assert.True(Check(SkillConditionType.IsRoutineFinishPlayer, null, args: args));
        Assert.True(Check(SkillConditionType.IsRoutineComboPlayer, "1", args: args));
        Assert.False(Check(SkillConditionType.IsRoutineComboPlayer, "0", args: args));
        Assert.True(Check(SkillConditionType.CheckRoutineBehavior, "4", args: args));
        Assert.False(Check(SkillConditionType.CheckRoutineBehavior, "5", args: args));
    }

    /// <summary>
    /// The middle number is the comparison and the last one the percentage. Against 50, comparison
    /// 0 passes at 50, 1 passes at 60, and 2 fails at 60 but passes at 40. No player is handed in,
    /// so the stamina read is the owner's.
    /// </summary>
    [Theory]
    [InlineData("0|0|50", 50, true)]
    [InlineData("0|1|50", 60, true)]
    [InlineData("0|2|50", 60, false)]
    [InlineData("0|2|50", 40, true)]
    public void The_fatigue_condition_compares_the_stamina_share(string strValue, int percent, bool passes)
    {
        var d = Owner.GetPlayerData();
        d.FatigueFactorInv = d.FatigueFactorInvMax * percent / 100;
        Assert.Equal(passes, Check(SkillConditionType.CheckFatigue, strValue));
    }

    /// <summary>
    /// The event brings the player and the skill id in that order. "1|0|77" needs both the owner
    /// and skill 77, while "2|1|0" accepts a teammate's skill 12 although 12 is not in the value.
    /// </summary>
    [Theory]
    [InlineData("1|0|77", 0, 77, true)]
    [InlineData("1|0|77", 0, 78, false)]
    [InlineData("1|0|77", 1, 77, false)]
    [InlineData("2|1|0", 1, 12, true)]
    public void The_skill_id_condition_reads_the_player_and_the_skill_of_the_event(string strValue, int who, int id, bool passes)
    {
        var q = who == 0 ? Owner : world.Home(4);
        Assert.Equal(passes, Check(SkillConditionType.SkillID, strValue, args: [q, id]));
    }

    /// <summary>A skill whose restrain id the test chooses.</summary>
    private sealed class RestrainSkill : PlayerSkillLogic
    {
        /// <summary>
        /// Loads a document with just the Active event, because the tests need OnActive to succeed
        /// before the skill can restrain anyone.
        /// </summary>
        public RestrainSkill(MatchPlayer owner, int restrain) : base(7, owner)
        {
            restrainId = restrain;
            LoadEvents(7, "SkillEvent_7.xml", Encoding.UTF8.GetBytes(Doc(Active)));
        }
    }

    /// <summary>
    /// One listed id is enough, so "7|8" finds restrain id 7. The other rows each take away one
    /// need: the skill is not active, the id is not listed, or the toucher is a teammate.
    /// </summary>
    [Theory]
    [InlineData(1, true, "7|8", true)]
    [InlineData(1, false, "7|8", false)]
    [InlineData(1, true, "8", false)]
    [InlineData(0, true, "7", false)]
    public void A_restrained_touch_needs_an_opponent_whose_main_skill_is_active_with_that_id(int team, bool active, string ids, bool passes)
    {
        var toucher = team == 1 ? world.Away(7) : world.Home(7);
        var skill = new RestrainSkill(toucher, 7);
        toucher.SetSkillLogics([skill]);
        if (active) Assert.True(skill.OnActive());
        // Nobody owns the ball and the toucher is given as the second argument. RestrainTouchBall
        // has to find him through the driver, as it gets no args, whereas RestrainCollision
        // receives him in args.
        world.Driver.SetBallOwner(null, toucher);
        Assert.Equal(passes, Check(SkillConditionType.RestrainTouchBall, ids, Owner));
        Assert.Equal(passes, Check(SkillConditionType.RestrainCollision, ids, Owner, args: [toucher]));
    }

    /// <summary>
    /// The radius comes first and the accepted ids after it. At 3 m a radius of 5 with id 7 passes;
    /// a radius of 2, another id or no id at all fails.
    /// </summary>
    [Theory]
    [InlineData("5|7", 3.0, true)]
    [InlineData("2|7", 3.0, false)]
    [InlineData("5|8", 3.0, false)]
    [InlineData("5", 3.0, false)]
    public void A_restrain_area_looks_for_such_an_opponent_within_the_radius(string strValue, double metres, bool passes)
    {
        var opponent = world.Away(7);
        var skill = new RestrainSkill(opponent, 7);
        opponent.SetSkillLogics([skill]);
        Assert.True(skill.OnActive());
        SkillWorld.Place(Owner, 0, 0);
        SkillWorld.Place(opponent, metres, 0);
        Assert.Equal(passes, Check(SkillConditionType.RestrainArea, strValue, Owner));
    }

    /// <summary>
    /// The rows treat 500 as before the activation and 1500 as after it, so they depend on where
    /// SkillWorld starts its clock. Value 0 passes for the earlier goal and 1 for the later one.
    /// </summary>
    [Theory]
    [InlineData("0", 500UL, true)]
    [InlineData("1", 500UL, false)]
    [InlineData("1", 1500UL, true)]
    [InlineData("2", 1500UL, false)]
    public void The_goal_condition_compares_the_owners_last_goal_with_the_activation(string strValue, ulong goalAt, bool passes)
    {
        var logic = Holding(SkillConditionType.IsGoal, strValue);
        Assert.True(logic.OnActive());
        Owner.GetPlayerData().LastGoalTime = goalAt;
        Assert.Equal(passes, Check(logic, Owner));
    }
}

/// <summary>The trigger draw: one draw from the match's generator per check.</summary>
[Collection(SharedRandomCollection.Name)]
public sealed class SkillTriggerTests : IDisposable
{
    private readonly MatchPlayer owner = TestPlayers.New();

    /// <summary>
    /// The arctangent test replaces this static hook, and a leftover stub would feed made-up
    /// property values to later tests.
    /// </summary>
    public void Dispose() => SkillUtil.PropertyValueOf = SkillUtil.PlayerPropertyValue;

    private bool Draw(TestLogic logic) => logic.CheckConditions(logic.Events![0], owner, AnimModifyKind.None, ActionType.None, null);

    /// <summary>
    /// The value reads percent, property id, weight. With a weight of 0 the property has no
    /// influence and the percentage alone is the chance.
    /// </summary>
    private TestLogic Trigger(string p) => TestLogic.With(owner, Event(MatchEventType.PreActive, 1, 0, Condition(SkillConditionType.TriggerProbability, p)));

    // The draw the condition will make next, without consuming it.
    private static SFix NextDraw()
    {
        uint state = SMathUtil.Random().GetState();
        var r = SMathUtil.RandomFixRange(0, 1);
        // Seeding with the saved state puts the generator back where it was, so the condition's
        // own draw gives the value returned here. The predictions below rest on this.
        SMathUtil.SetRandomSeed(state);
        return r;
    }

    [Fact]
    public void A_certain_trigger_always_passes_and_each_check_draws_once()
    {
        SMathUtil.SetRandomSeed(3);
        var logic = Trigger("100|0|0");
        for (int i = 0; i < 200; i++)
        {
            // The state has to move even though a chance of 100 % leaves nothing to decide.
            // Skipping the draw would shift every random result that follows it in the sequence.
            uint before = SMathUtil.Random().GetState();
            Assert.True(Draw(logic));
            Assert.NotEqual(before, SMathUtil.Random().GetState());
        }
    }

    [Fact]
    public void A_trigger_of_0_passes_only_on_a_draw_of_exactly_0()
    {
        uint seed = 0;
        while (true)
        {
            SMathUtil.SetRandomSeed(seed);
            // Draws are fixed-point numbers, so an exact 0 does occur for some seed, and the loop
            // runs until it finds one. That draw passes a chance of 0 because the condition tests
            // draw <= chance.
            if (NextDraw() == SFix.kZero) break;
            seed++;
        }
        var logic = Trigger("0|0|0");
        SMathUtil.SetRandomSeed(seed);
        Assert.True(Draw(logic));
        SMathUtil.SetRandomSeed(seed + 1);
        // Guards the counterexample: the next seed must not also draw 0. NextDraw leaves the state
        // alone, so the check below gets this same nonzero draw.
        Assert.NotEqual(SFix.kZero, NextDraw());
        Assert.False(Draw(logic));
    }

    /// <summary>
    /// At property 1.0 with 50 % and weight 100, k is 100 − 90 = 10 and the chance 0.5 + atan(0.2),
    /// about 0.70. At 0.5, k is −40 and the chance 0.5 + atan(−0.8) falls below 0, so no draw
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(50, 1.0, 100)]
    [InlineData(50, 0.9, 100)]
    [InlineData(50, 0.5, 100)]
    [InlineData(30, 1.2, 50)]
    public void The_chance_moves_with_the_arctangent_of_the_owners_property(int percent, double property, int weight)
    {
        // The stub ignores the player and the property id, so the 6 in the value has no effect on
        // the number returned.
        SkillUtil.PropertyValueOf = (_, _) => new SFix((long)(property * 65536));
        var logic = Trigger($"{percent}|6|{weight}");
        int k = (int)(new SFix((long)(property * 65536)) * 100 - (SFix)90);
        // Worked out in SFix, like the draw it is compared with; floating point could round
        // differently and flip a draw that lies close to the chance.
        var chance = new SFix(percent, 100) + SFix.Atan(new SFix(k, 50)) * weight / 100;
        SMathUtil.SetRandomSeed(11);
        // Arguments are evaluated from left to right, so the draw is previewed before the
        // condition consumes it. In the other order the preview would show the following draw.
        for (int i = 0; i < 100; i++) Assert.Equal(NextDraw() <= chance, Draw(logic));
    }
}
