/*
 * Checks SkillUtil's target searches, pitch geometry, value formulas and configured constants
 * against small scenes with known answers. xUnit builds a new instance for each test case, so the
 * constructor lays out the scene and Dispose takes it down around each one. The code under test
 * reads static state, which is why the classes share a collection, whose tests do not run in
 * parallel, and why Dispose puts back the goal line or the property lookup. Search results are
 * compared as short player names, formula results as doubles converted from fixed point. Positions
 * are in raw units of 1/10000 m, and an SFix has 65536 raw units to one.
 */
using Config;
using Engine;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;
using Tools.ConfigTables;

namespace Game.Tests.Match.Sim;

/// <summary>
/// The target searches on a small scene: the caster (home 9, the centre forward) on the centre spot facing +x,
/// home 4 (right back) 3 m ahead, home 5 8 m to his left, away 3 at (4, 1), away 6 6 m behind; everyone else on
/// a touch line in the half at −x.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillSearchTests : IDisposable
{
    private readonly SkillWorld world = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the static's value from
    /// before the set-up overwrites it.
    /// </summary>
    private readonly SRawVector3 goalLine = GameDefines.goalLineCenterPos;

    /// <summary>
    /// Place takes metres. ClearPitch has to run first, as it moves the players out of the way and
    /// would undo the five placements.
    /// </summary>
    public SkillSearchTests()
    {
        world.ClearPitch();
        SkillWorld.Place(world.Home(9), 0, 0);
        SkillWorld.Place(world.Home(4), 3, 0);
        SkillWorld.Place(world.Home(5), 0, 8);
        SkillWorld.Place(world.Away(3), 4, 1);
        SkillWorld.Place(world.Away(6), -6, 0);
        // Rectangles with end type 1 aim at this point. Putting it at the +x end makes them run
        // the way the caster faces, which the selector 12 rows and the 99997 result rely on.
        GameDefines.goalLineCenterPos = new SRawVector3(GameDefines.pitchHalfWL, 0, 0);
    }

    public void Dispose()
    {
        GameDefines.goalLineCenterPos = goalLine;
        world.Dispose();
    }

    private MatchPlayer Caster => world.Home(9);

    /// <summary>
    /// Joins H or A and the player's index in his team's list, such as "H4,H9", in the order the
    /// search returned them. The order is therefore part of each expectation.
    /// </summary>
    private string Names(IEnumerable<MatchPlayer> players)
        => string.Join(",", players.Select(p => (p.GetTeamIndex() == 0 ? "H" : "A") + world.Driver.Team(p.GetTeamIndex()).GetPlayers().IndexOf(p)));

    /// <summary>
    /// Fills the list from the front and leaves the rest 0: "4|12" gives 4, 12, 0 and so on, and
    /// empty text gives only zeros. More parts than AreaParamCount would run past the array and
    /// throw.
    /// </summary>
    private static int[] Area(string text)
    {
        var area = new int[SkillUtil.AreaParamCount];
        if (text.Length > 0)
        {
            var parts = text.Split('|');
            for (int i = 0; i < parts.Length; i++) area[i] = int.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        return area;
    }

    /// <summary>
    /// Selector 2 takes a radius in metres: 5 reaches home 4 at 3 m and away 3 at 4.1 m, and 10
    /// also reaches home 5 at 8 m. The caster counts as his own teammate there, but not in
    /// selectors 10, 11 and 12. The numbers of selector 4 are not squad indexes: 1 gives A0 and 12
    /// gives H9. In selector 11, 0|7|90 leaves out away 6, who is 6 m behind, while a leading 1
    /// turns the sector round and finds him.
    /// </summary>
    [Theory]
    [InlineData(SkillTargetKind.own, 5, "", "H9")]
    [InlineData(SkillTargetKind.None, 2, "5", "")]
    [InlineData(SkillTargetKind.teamMate, 0, "5", "")]
    [InlineData(SkillTargetKind.teamMate, 18, "5", "")]
    [InlineData(SkillTargetKind.teamMate, 2, "5", "H4,H9")]
    [InlineData(SkillTargetKind.teamMate, 2, "10", "H4,H5,H9")]
    [InlineData(SkillTargetKind.Opponent, 2, "5", "A3")]
    [InlineData(SkillTargetKind.teamMate, 4, "4|12", "H4,H9")]
    [InlineData(SkillTargetKind.Opponent, 4, "1", "A0")]
    [InlineData(SkillTargetKind.teamMate, 8, "", "H4,H5,H9")]
    [InlineData(SkillTargetKind.Opponent, 8, "", "A3,A6")]
    [InlineData(SkillTargetKind.teamMate, 9, "", "H0")]
    [InlineData(SkillTargetKind.Opponent, 9, "", "A0")]
    [InlineData(SkillTargetKind.teamMate, 10, "", "H4")]
    [InlineData(SkillTargetKind.Opponent, 10, "", "A3")]
    [InlineData(SkillTargetKind.teamMate, 11, "", "H0,H1,H2,H3,H4,H5,H6,H7,H8,H10")]
    [InlineData(SkillTargetKind.Opponent, 11, "0|5|360", "A3")]
    [InlineData(SkillTargetKind.Opponent, 11, "0|7|90", "A3")]
    [InlineData(SkillTargetKind.Opponent, 11, "1|7|90", "A6")]
    [InlineData(SkillTargetKind.teamMate, 12, "1|1|400|2000", "H4")]
    [InlineData(SkillTargetKind.Opponent, 12, "1|1|400|2000", "A3")]
    [InlineData(SkillTargetKind.Opponent, 12, "1|1|150|2000", "")]
    [InlineData(SkillTargetKind.Opponent, 12, "1|1|400|300", "")]
    [InlineData(SkillTargetKind.teamMate, 14, "", "")]
    public void A_target_kind_and_selector_pick_these_players(SkillTargetKind kind, int selector, string area, string expected)
    {
        // Selector 12 ends with a width and a length in hundredths of a metre. Away 3 is 4 m ahead
        // and 1 m to the side: a width of 400 holds him, 150 reaches only 0.75 m to each side, and
        // a length of 300 stops short of him.
        var targets = new List<MatchPlayer>();
        SkillUtil.SearchTargets(Caster, targets, kind, selector, Area(area));
        Assert.Equal(expected, Names(targets));
    }

    /// <summary>
    /// The area is radius, count and order. Order 1 puts the freshest first and orders 0 and 2 the
    /// most tired. A count above the number found returns them all, as the row with 10 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "H9,H5")]
    [InlineData(0, 2, "H4,H5")]
    [InlineData(1, 10, "H9,H5,H4")]
    [InlineData(2, 1, "H4")]
    public void Selector_17_orders_the_players_around_by_stamina_share(int order, int count, string expected)
    {
        // The caster keeps his starting stamina, which leaves the shares 50 % for home 4, 80 % for
        // home 5 and a higher one for home 9.
        SetStamina(world.Home(4), 50);
        SetStamina(world.Home(5), 80);
        var targets = new List<MatchPlayer>();
        SkillUtil.GetTeammateTargets(Caster, targets, 17, Area($"10|{count}|{order}"));
        Assert.Equal(expected, Names(targets));
    }

    /// <summary>
    /// Sets stamina as a share of the player's own maximum, because the ordering goes by that ratio
    /// and not by the absolute amount.
    /// </summary>
    private static void SetStamina(MatchPlayer p, int percent)
    {
        var d = p.GetPlayerData();
        d.FatigueFactorInv = d.FatigueFactorInvMax * percent / 100;
    }

    [Fact]
    public void The_stamina_comparer_puts_the_freshest_first_for_direction_plus_1()
    {
        // Only home 4 is tired. The caster and home 3 still have equal shares, which gives the 0
        // below.
        SetStamina(world.Home(4), 50);
        var fresh = new SkillUtil.FatigueRatioComparer(1);
        Assert.Equal(1, fresh.Compare(world.Home(4), Caster));
        Assert.Equal(-1, fresh.Compare(Caster, world.Home(4)));
        Assert.Equal(0, fresh.Compare(Caster, world.Home(3)));
        Assert.Equal(-1, new SkillUtil.FatigueRatioComparer(-1).Compare(world.Home(4), Caster));
    }

    [Fact]
    public void League_selectors_take_only_the_named_side()
    {
        using var data = new DataWorld();
        var club = DataWorld.Table.Club[0];
        // With −1 nobody belongs to a club, so only the two players given the club again below can
        // match its league. Without this, players with a club of the same league could turn up in
        // the lists.
        foreach (var team in new[] { world.Driver.Team0, world.Driver.Team1 })
            foreach (var p in team.GetPlayers()) p.GetPlayerData().ClubID = -1;
        world.Home(4).GetPlayerData().ClubID = club.ID;
        world.Away(3).GetPlayerData().ClubID = club.ID;
        // The search is given the league's ID while the players are given only a club ID, so a
        // match has to go from club to league.
        var area = Area(club.LeagueID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (int selector in new[] { 15, 16 })
        {
            var mates = new List<MatchPlayer>();
            var opponents = new List<MatchPlayer>();
            SkillUtil.GetTeammateTargets(Caster, mates, selector, area);
            SkillUtil.GetOpponentTargets(Caster, opponents, selector, area);
            Assert.Equal("H4", Names(mates));
            Assert.Equal("A3", Names(opponents));
        }
    }

    /// <summary>
    /// The middle lane is 200000 to 460000 raw units, 20 m to 46 m, with both ends included; one
    /// unit outside changes the lane. A reference player from the away team turns the sign round,
    /// so 460001 gives −1 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(199999, 0, -1)]
    [InlineData(200000, 0, 0)]
    [InlineData(460000, 0, 0)]
    [InlineData(460001, 0, 1)]
    [InlineData(460001, 1, -1)]
    public void The_lane_is_read_from_the_distance_to_the_far_touch_line(long d, int referenceTeam, int lane)
    {
        var p = world.Home(4);
        // Measured back from the touch line at +y, so that d is exactly the distance the lane is
        // read from.
        SkillWorld.Body(p).Position = new SRawVector3(0, GameDefines.pitchHalfHL - d, 0);
        var reference = referenceTeam == 1 ? world.Away(2) : null;
        Assert.Equal(lane, SkillUtil.GetRoadIndex(p, reference));
    }

    /// <summary>
    /// An entry at distance 0 is returned only when the list has nothing else. In the last case
    /// home 5 is 1 m from the point, the caster 7 m and home 6 more than 10 m.
    /// </summary>
    [Fact]
    public void The_nearest_in_a_list_passes_over_an_entry_exactly_at_the_point()
    {
        var at = world.Home(4).GetPosition();
        var far = SkillWorld.Place(world.Home(6), 8, 0);
        Assert.Same(far, SkillUtil.GetNearestInList([world.Home(4), far], at));
        Assert.Same(world.Home(4), SkillUtil.GetNearestInList([world.Home(4)], at));
        Assert.Same(world.Home(5), SkillUtil.GetNearestInList([far, world.Home(5), Caster], new SRawVector3(0, 70000, 0)));
    }

    [Fact]
    public void A_rectangle_without_length_holds_nothing_and_its_middle_is_inside_from_a_metre_of_half_width()
    {
        // The axis runs from (1, 2) to (9, 8) m and is 10 m long, in the direction (0.8, 0.6).
        var start = new SRawVector3(10000, 20000, 0);
        var end = new SRawVector3(90000, 80000, 0);
        var middle = new SRawVector3(50000, 50000, 0);
        // Start and end coincide here, so there is no direction to measure along, and even a point
        // exactly on them is outside.
        Assert.False(SkillUtil.IsPointInRect(start, start, start, (SFix)20000));
        Assert.False(SkillUtil.IsPointInRect(middle, middle, middle, (SFix)20000));
        // The two points that fail each break one limit. (5, 6.4) lies 1.4 × 0.8 = 1.12 m off the
        // axis, more than the half width of 1 m. (13, 11) is on the extended axis, but 15 m from
        // the start of a 10 m rectangle.
        Assert.True(SkillUtil.IsPointInRect(middle, start, end, (SFix)10000));
        Assert.False(SkillUtil.IsPointInRect(new SRawVector3(50000, 64000, 0), start, end, (SFix)10000));
        Assert.False(SkillUtil.IsPointInRect(new SRawVector3(130000, 110000, 0), start, end, (SFix)10000));
    }

    /// <summary>
    /// The segment from 0 to 1 m widened by 2 m covers x from −2 to 3 m. Home 4 at exactly 3 m
    /// stays, and home 5 one raw unit past −2 m is removed. The list is filtered in place and keeps
    /// its order.
    /// </summary>
    [Fact]
    public void The_bounding_box_keeps_a_player_on_its_edge()
    {
        var onEdge = SkillWorld.Place(world.Home(4), 3, 0);
        var beyond = world.Home(5);
        SkillWorld.Body(beyond).Position = new SRawVector3(-20001, 0, 0);
        var players = new List<MatchPlayer> { onEdge, beyond, Caster };
        SkillUtil.FilterByRectBounds(players, new SRawVector3(0, 0, 0), new SRawVector3(10000, 0, 0), (SFix)20000);
        Assert.Equal("H4,H9", Names(players));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_rectangle_of_length_0_ends_where_it_starts(int endType)
    {
        // Away from the centre spot, so that a start left at zero cannot pass for the caster's
        // position.
        SkillWorld.Place(Caster, 10, 5);
        // The ball owner and the pass receiver are set so that both exist whichever end type the
        // row asks for.
        world.Driver.SetBallOwner(world.Away(3), null);
        world.Driver.Team0.SetPassReceiver(world.Home(4));
        var start = SRawVector3.zero;
        // A value no rectangle here can have, so the test fails if the call leaves the end
        // untouched.
        var end = new SRawVector3(1, 2, 3);
        SkillUtil.GetRectPointsByAreaParam(Caster, [1, endType, 100, 0], ref start, ref end);
        Assert.Equal(Caster.GetPosition(), start);
        Assert.Equal(start, end);
    }

    [Fact]
    public void A_rectangle_runs_toward_its_target_for_at_most_its_length()
    {
        var start = SRawVector3.zero;
        var end = SRawVector3.zero;
        // A length of 1000 is 10 m, or 100000 raw units. The end falls 3 units short of that
        // because the direction is scaled by a truncated ratio: 530000 × 12365 / 65536 = 99997.
        SkillUtil.GetRectPointsByAreaParam(Caster, [1, 1, 100, 1000], ref start, ref end);
        // 10 m toward the goal line 53 m away, in fixed point: the ratio truncates to 12365 / 65536.
        Assert.Equal(new SRawVector3(99997, 0, 0), end);
        SkillUtil.GetRectPointsByAreaParam(world.Home(4), [1, 3, 100, 1000], ref start, ref end);
        // No teammate on the ball: the target stays the centre spot, 3 m away, within the 10 m.
        Assert.Equal(SRawVector3.zero, end);
        SkillUtil.GetRectPointsByAreaParam(Caster, [1, 4, 100, 1000], ref start, ref end);
        Assert.Equal(SRawVector3.zero, end);
    }

    /// <summary>
    /// Radius in metres, then angle in degrees. Away 3 at (4, 1) is about 14° off the facing, so 68
    /// still holds him; 360 adds away 6 from behind.
    /// </summary>
    [Fact]
    public void Sector_searches_keep_the_players_around_the_facing()
    {
        var targets = new List<MatchPlayer>();
        SkillUtil.CollectOpponentsAhead(Caster, targets, 3, [10, 68]);
        Assert.Equal("A3", Names(targets));
        // The searches add to the list they are given, so it is emptied between calls.
        targets.Clear();
        SkillUtil.GetPlayersInSector(Caster, targets, 3, [10, 360]);
        Assert.Equal("A3,A6", Names(targets));
        targets.Clear();
        world.Driver.SetBallOwner(world.Away(6), null);
        // The ball owner is behind the caster, outside the 90° ahead, so nothing is added. The
        // call below finds him once its leading 1 turns the sector to the back, which also shows
        // that a radius of 0 sets no limit.
        SkillUtil.GetPlayersInSector(Caster, targets, 4, [0, 90]);
        Assert.Equal("", Names(targets));
        SkillUtil.GetPlayersAround(Caster, targets, 4, [1, 0, 90]);
        Assert.Equal("A6", Names(targets));
    }

    /// <summary>
    /// Both conditions are needed: away 3 has the ball throughout, but counts as the holder only
    /// once he is also his team's active player.
    /// </summary>
    [Fact]
    public void The_opponents_ball_holder_is_the_owner_only_while_he_is_their_active_player()
    {
        var opponents = world.Driver.Team1;
        world.Driver.SetBallOwner(world.Away(3), null);
        opponents.SetActivePlayer(world.Away(6));
        Assert.Null(SkillUtil.GetOpponentBallHolder(opponents));
        opponents.SetActivePlayer(world.Away(3));
        Assert.Same(world.Away(3), SkillUtil.GetOpponentBallHolder(opponents));
    }

    /// <summary>
    /// The home side attacks toward +x, so goal-side means a smaller x than the ball, which is
    /// wherever its owner stands.
    /// </summary>
    [Fact]
    public void A_covering_teammate_is_goal_side_of_the_ball_and_preferably_across_it()
    {
        world.Driver.SetBallOwner(world.Away(3), null);
        SkillWorld.Place(world.Away(3), 10, 0);
        // Both candidates are goal-side of the ball on a line through it: the nearer to it.
        Assert.Same(world.Home(4), SkillUtil.FindTeammate(Caster, 2));
        // Home 4 is still the nearer to the ball, 8.6 m against 10.4 m for home 5, so standing
        // across it outweighs distance.
        SkillWorld.Place(world.Away(3), 10, 5);
        // Home 5 stands across the ball from the caster.
        Assert.Same(world.Home(5), SkillUtil.FindTeammate(Caster, 2));
        Assert.Null(SkillUtil.FindTeammate(Caster, 3));
        SkillWorld.Place(world.Home(4), 30, -30);
        SkillWorld.Place(world.Home(5), 30, 30);
        // Nobody within 20 m: the nearest outfield player to the caster, himself.
        Assert.Same(Caster, SkillUtil.FindTeammate(Caster, 2));
    }
}

/// <summary>The formulas and the constants they read; the constants are class-wide.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillFormulaTests : IDisposable
{
    /// <summary>
    /// Declared before the match so that the configuration is loaded first. The constructor then
    /// reads the constants from it, and Dispose goes in the reverse order.
    /// </summary>
    private readonly DataWorld data = new();
    private readonly SkillWorld world = new();

    public SkillFormulaTests() => SkillUtil.InitConfigParam();

    /// <summary>
    /// PropertyValueOf is a static hook that several tests replace with a fixed value. Left in
    /// place, it would feed that value to whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        SkillUtil.PropertyValueOf = SkillUtil.PlayerPropertyValue;
        world.Dispose();
        data.Dispose();
    }

    private MatchPlayer Caster => world.Home(9);

    private MatchPlayer Target => world.Away(4);

    /// <summary>
    /// Turns 16.16 fixed point into a double. Fixed point truncates, so the results are compared to
    /// a few decimals and not exactly.
    /// </summary>
    private static double D(SFix v) => (double)v.rawValue / 65536;

    /// <summary>
    /// Passes the raw value, v × 65536. The SFix constructor with one argument takes raw units,
    /// whereas the cast (SFix)20 gives the number 20.
    /// </summary>
    private static void Green(MatchPlayer p, PlayerGreenStat stat, double v) => p.GetPlayerData().SetGreenStat(stat, new SFix((long)(v * 65536)), false);

    /// <summary>
    /// Puts the lists into the first slots of values. A null among them stands for a missing list,
    /// where the rage sum stops. Tests that depend on actionValues replace it afterwards.
    /// </summary>
    private static SkillActionDef Action(params int[]?[] lists)
    {
        var a = new SkillActionDef { kind = SkillActionType.ChanegeRage, name = "rage", actionValues = [2, 3, 2] };
        for (int i = 0; i < lists.Length; i++) a.values[i] = lists[i];
        return a;
    }

    /// <summary>
    /// The reset sets only the defence factor and the damage region to zero; the formula parameters
    /// keep their configured values. Anything that computes damage after a reset needs
    /// InitConfigParam again.
    /// </summary>
    [Fact]
    public void The_constants_come_from_the_configuration_and_a_relogin_clears_two_of_them()
    {
        Assert.Equal(0.5, D(SkillUtil.PersonalDefenseFactor), 4);
        Assert.Equal([0.5, 1.5], SkillUtil.DamagePercentRegion.ToArray().Select(D));
        Assert.Equal([2.0, 1.0], SkillUtil.Formula4Params.ToArray().Select(D));
        Assert.Equal([2.0, 1.0, 1.0], SkillUtil.Formula5Params.ToArray().Select(D));
        SkillUtil.ResetConstParam();
        Assert.Equal(SFix.kZero, SkillUtil.PersonalDefenseFactor);
        Assert.Equal([SFix.kZero, SFix.kZero], SkillUtil.DamagePercentRegion.ToArray());
        Assert.Equal([2.0, 1.0], SkillUtil.Formula4Params.ToArray().Select(D));
    }

    [Theory]
    [InlineData("PersonalDefenseFactor", null, "has no \"PersonalDefenseFactor\"")]
    [InlineData("FormulaParm_502", "x", "\"FormulaParm_502\" = \"x\" is not an integer")]
    [InlineData("DamegePercentRegion", "50", "\"DamegePercentRegion\" needs two integers")]
    [InlineData("DamegePercentRegion", "50|y", "\"DamegePercentRegion\" = \"y\" is not an integer")]
    public void A_missing_or_malformed_constant_stops_the_set_up_naming_it(string variable, string? value, string message)
    {
        // Copies the constants and leaves out or replaces a single row: a null value drops it, any
        // other text takes its place. The other constants stay valid, so the error can only be
        // about that one.
        var src = new Table();
        foreach (var row in DataWorld.Table.C)
        {
            if (row.Variable != variable) src.C.Add(row);
            else if (value != null) src.C.Add(new CDefine { ID = row.ID, Variable = row.Variable, Value = value });
        }
        using var engine = EngineContext.CreateHeadless();
        // Written out and read back in the binary form, so the constants reach the set-up by the
        // same route as a loaded configuration.
        ConfigMgr.Instance.ReadBinDone(ConfigTestFiles.Read(TableWriter.Write(src)));
        var e = Assert.ThrowsAny<Exception>(SkillUtil.InitConfigParam);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row is 10 × (1 + 0.5) + 2 = 17: the extra value is added after the scaling and is
    /// not scaled itself. The second is 10 × (1 + 1) = 20.
    /// </summary>
    [Theory]
    [InlineData(10.0, 0.5, 0.0, 2.0, 17.0)]
    [InlineData(10.0, 0.0, 1.0, 0.0, 20.0)]
    public void A_heal_grows_with_the_casters_heal_stats(double value, double multi, double combat, double extra, double expected)
    {
        Green(Caster, PlayerGreenStat.HealMulti, multi);
        Green(Caster, PlayerGreenStat.HealMulti_combat, combat);
        Green(Caster, PlayerGreenStat.HealEXValue, extra);
        Assert.Equal(expected, D(SkillUtil.AdjustByGreenStat(new SFix((long)(value * 65536)), Caster, Target)), 3);
    }

    /// <summary>
    /// The factor is 1 + attack − defence, kept within 0.5 and 1.5, and the extras 3 and 0.5 are
    /// added afterwards. Row one: −10 × 1.1 + 3.5 = −7.5. Row two: 1.9 is cut to 1.5, giving −11.5.
    /// Without a target his defence and extra drop out: −10 × 1.2 + 3 = −9. A value of 0 takes this
    /// path too and returns the extras alone.
    /// </summary>
    [Theory]
    [InlineData(-10.0, 0.2, 0.1, true, -7.5)]
    [InlineData(-10.0, 0.9, 0.0, true, -11.5)]
    [InlineData(-10.0, 0.0, 0.9, true, -1.5)]
    [InlineData(-10.0, 0.2, 0.1, false, -9.0)]
    [InlineData(0.0, 0.2, 0.1, true, 3.5)]
    [InlineData(0.0, 0.2, 0.1, false, 3.0)]
    public void A_damage_is_scaled_by_attack_against_defence_within_the_damage_region_plus_the_extras(double value, double attack, double defence, bool withTarget, double expected)
    {
        Green(Caster, PlayerGreenStat.CapacityAtk, attack);
        Green(Target, PlayerGreenStat.CapacityDef, defence);
        Green(Caster, PlayerGreenStat.AtkEXValue, 3);
        Green(Target, PlayerGreenStat.DefEXValue, 0.5);
        var result = SkillUtil.AdjustByGreenStat(new SFix((long)(value * 65536)), Caster, withTarget ? Target : null);
        Assert.Equal(expected, D(result), 3);
    }

    /// <summary>
    /// Each list that cannot be worked out adds 0 and logs its own error, and the sum still goes
    /// through the adjustment, so the caster's extra of 2 remains.
    /// </summary>
    [Fact]
    public void Damage_formulas_without_a_target_give_the_adjusted_zero_with_one_error_per_list()
    {
        using var log = new ErrorLog();
        Green(Caster, PlayerGreenStat.AtkEXValue, 2);
        var action = Action([1, 6, 100], [3, 10, 100], [9, 1, 1]);
        Assert.Equal(2.0, D(SkillUtil.GetValueByFunctype(5, action, Caster, null)), 3);
        Assert.Equal(1, log.Count("Skill5使用伤害公式1，但是没有找到目标球员"));
        Assert.Equal(1, log.Count("Skill5使用伤害公式3，但是没有找到目标球员"));
        Assert.Equal(1, log.Count("skillID = 5公式参数错误  = 9"));
    }

    /// <summary>
    /// These cases return before the adjustment, so the caster's extra of 2 does not appear, unlike
    /// in the test above.
    /// </summary>
    [Fact]
    public void Without_a_first_list_of_three_the_damage_is_0_unadjusted()
    {
        Green(Caster, PlayerGreenStat.AtkEXValue, 2);
        Assert.Equal(SFix.kZero, SkillUtil.GetValueByFunctype(5, Action([1, 6]), Caster, Target));
        var noValues = Action([1, 6, 100]);
        noValues.actionValues = null;
        Assert.Equal(SFix.kZero, SkillUtil.GetValueByFunctype(5, noValues, Caster, Target));
    }

    /// <summary>
    /// The defence is body × the configured factor 0.5. Row one: 0.8 − 0.25 = 0.55. Row two: 0.8 −
    /// 1 is negative, so the floor of 0.3 × 0.8 = 0.24 applies. Row three takes 50 % of the first
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0.8, 0.5, 100, 0.55)]
    [InlineData(0.8, 2.0, 100, 0.24)]
    [InlineData(0.8, 0.5, 50, 0.275)]
    public void The_personal_formula_is_the_property_less_the_defence_but_at_least_three_tenths(double property, double body, int share, double expected)
    {
        SkillUtil.PropertyValueOf = (_, _) => new SFix((long)(property * 65536));
        Green(Target, PlayerGreenStat.Body, body);
        Assert.Equal(expected, D(SkillUtil.GetValueByFunctype(5, Action([1, 6, share]), Caster, Target)), 3);
    }

    [Theory]
    [InlineData(1000, 1000, 10.0)]
    [InlineData(1200, 1000, 30.0)]
    [InlineData(3000, 1000, 30.0)]
    [InlineData(800, 1000, 0.0)]
    public void The_power_formula_grows_with_the_power_ratio_above_nine_tenths_up_to_its_cap(int casterPower, int targetPower, double expected)
    {
        Caster.GetTeamData().TeamPower = casterPower;
        Target.GetTeamData().TeamPower = targetPower;
        // (q − 0.9) × 100 %, kept within 0 and 3 × 10 %, of the target's maximum stamina 100.
        Assert.Equal(expected, D(SkillUtil.GetValueByFunctype(5, Action([2, 100, 100]), Caster, Target)), 2);
    }

    [Fact]
    public void Rage_values_take_a_share_of_the_base_or_a_level_number_and_stop_at_the_first_missing_list()
    {
        Caster.GetPlayerData().Level = 11;
        // Without the null in third place the last list would add another 100 to the sum.
        var action = Action([1, 0, 5000], [0, 4, 30], null, [0, 100, 0]);
        // 20 × 5000 / 10000 = 10; 4 + 30 × 10 / 100 = 7; the fourth list is after a missing one.
        Assert.Equal(17.0, D(SkillUtil.ModelChangeRageValue(5, (SFix)20, Caster, action, null)), 3);
    }

    /// <summary>
    /// Each triple is kind, base and percentage. Kind 0 grows with the level: 10 + 50 × (3 − 1) /
    /// 100 = 11. Kind 1 takes a share of the property: 0.8 × 50 / 100 = 0.4. An incomplete triple
    /// at the end is ignored, so two numbers alone give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 10, 50, 1, 6 }, 11.0)]
    [InlineData(new[] { 0, 10 }, 0.0)]
    [InlineData(new[] { 0, 10, 50, 1, 6, 50 }, 11.4)]
    public void Strategy_energy_sums_whole_triples(int[] factors, double expected)
    {
        Caster.GetPlayerData().Level = 3;
        // 52428 raw units are 0.8.
        SkillUtil.PropertyValueOf = (_, _) => new SFix(52428);
        Assert.Equal(expected, D(SkillUtil.GetStrategyEnergy(Caster, factors)), 3);
    }

    /// <summary>
    /// 45875 raw units are just under 0.7, where the base time comes back unchanged. A property
    /// above that lengthens it, but a factor of 0 or a base of 0 leaves nothing to change.
    /// </summary>
    [Theory]
    [InlineData(3000, 45875L, 50, 3000)]
    [InlineData(3000, 65536L, 0, 3000)]
    [InlineData(0, 65536L, 50, 0)]
    [InlineData(3000, 65536L, 50, 4177)]
    public void The_keep_time_is_the_base_at_a_property_of_seven_tenths_or_without_a_factor(int baseMs, long propertyRaw, int factor, int expected)
    {
        SkillUtil.PropertyValueOf = (_, _) => new SFix(propertyRaw);
        Assert.Equal(expected, SkillUtil.GetKeepTime(Caster, [baseMs, 6, factor]));
    }

    /// <summary>
    /// Mode 1 adds milliseconds. Mode 2 adds a percentage of the total and not of the remaining
    /// time: −20 % of 10000 takes 2000 from 5000. The times are unsigned, so a result below 0 has
    /// to be held at 0 or it would wrap to a huge value.
    /// </summary>
    [Theory]
    [InlineData(5000UL, 10000UL, 1, -8000, 0UL)]
    [InlineData(5000UL, 10000UL, 1, 300, 5300UL)]
    [InlineData(5000UL, 10000UL, 2, -20, 3000UL)]
    [InlineData(5000UL, 10000UL, 2, 10, 6000UL)]
    [InlineData(5000UL, 10000UL, 2, -60, 0UL)]
    public void Times_change_in_ms_or_in_percent_of_the_total_and_stop_at_0(ulong time, ulong total, int mode, int delta, ulong expected)
        => Assert.Equal(expected, SkillUtil.AdjustTime(time, total, mode, delta));

    /// <summary>
    /// The flag is 1 &lt;&lt; (id − 1), and C# uses only the low five bits of an int shift count.
    /// ID 0 therefore shifts by 31 and gives the sign bit, and 33 shifts by 32, which counts as 0,
    /// and shares the flag of ID 1.
    /// </summary>
    [Theory]
    [InlineData(0, unchecked((int)0x80000000))]
    [InlineData(1, 1)]
    [InlineData(20, 1 << 19)]
    [InlineData(21, 1 << 20)]
    [InlineData(33, 1)]
    public void An_animation_id_is_the_flag_of_its_bit(int id, int flag)
        => Assert.Equal((SpecialMoveFlags)flag, SkillUtil.GetAnimModifyFlag(id));

    /// <summary>
    /// The first action value chooses the property, here 3, and the caster's extra of 50 is read as
    /// 50 / 100 = 0.5. Without action values the method returns false.
    /// </summary>
    [Fact]
    public void A_special_property_change_names_the_stat_and_gives_the_casters_extra_in_hundredths()
    {
        Green(Caster, PlayerGreenStat.AtkEXValue, 50);
        var action = Action([1, 6, 100]);
        action.actionValues = [3];
        Assert.True(SkillUtil.GetSpecialPropChange(5, Caster, action, out var kind, out var stat, out _, out var change));
        Assert.Equal((SpecialPropertyKind.SpecialTouchPower, PlayerStat.SpecialTouchballPower), (kind, stat));
        Assert.Equal(0.5, D(change), 3);
        action.actionValues = null;
        Assert.False(SkillUtil.GetSpecialPropChange(5, Caster, action, out _, out _, out _, out _));
    }

    /// <summary>
    /// The band is 90 % to 110 %, and the bonus counts from its nearer edge: 1.2 − 1.1 = 0.1. A
    /// ratio of 2.0 would give 0.9 and is cut to 0.2, and 0.5 − 0.9 = −0.4 is cut to −0.2.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, 0.0)]
    [InlineData(1.2, 1.0, 0.1)]
    [InlineData(2.0, 1.0, 0.2)]
    [InlineData(0.5, 1.0, -0.2)]
    public void The_power_gap_bonus_is_zero_inside_the_neutral_band_and_capped_outside(double own, double other, double expected)
    {
        var define = new MatchDefineDefine { ID = 99, InvalidRegion = [90, 110], Formula1Region = [-20, 20], Formula1Factor1 = 1, Formula1Factor2 = 1 };
        Assert.Equal(expected, D(SkillUtil.GetPowerGapFactor((int)(own * 1000), (int)(other * 1000), define)), 3);
    }

    [Fact]
    public void Without_its_match_definition_the_match_keeps_the_power_bonus_it_had()
    {
        using var log = new ErrorLog();
        // ToArray copies the values, so the check below compares the state before the call with
        // the state after it.
        var before = SkillUtil.SidePowerBonus.ToArray();
        SkillUtil.InitConstParam(world.Driver);
        Assert.Equal(1, log.Count("InitConstParam  match_define Error"));
        Assert.Equal(before, SkillUtil.SidePowerBonus.ToArray());
    }

    [Fact]
    public void A_match_definition_without_a_band_gives_no_bonus()
    {
        using var log = new ErrorLog();
        // The band has one number where two are needed. A ratio of 2 would otherwise earn a bonus,
        // so the zero comes from the missing bound.
        var define = new MatchDefineDefine { ID = 98, InvalidRegion = [90], Formula1Region = [-20, 20] };
        Assert.Equal(SFix.kZero, SkillUtil.GetPowerGapFactor(2000, 1000, define));
        Assert.Equal(1, log.Count("match definition 98: InvalidRegion needs two numbers"));
    }

    /// <summary>
    /// The result tells whether the target ended up weak, and only then is the match slowed.
    /// </summary>
    [Theory]
    [InlineData(-10, false, 0)]
    [InlineData(-97, true, 1)]
    public void Skill_damage_goes_through_the_head_bar_and_a_weak_target_slows_the_match(int damage, bool weak, int slowMotions)
    {
        var target = Target;
        var before = target.GetStaminaPercent();
        bool result = SkillUtil.ApplySkillDamage(world.Driver, Caster, (SFix)damage, target);
        Assert.Equal(weak, result);
        Assert.True(target.GetStaminaPercent() < before);
        // The loss counts at once, while the head bar still holds a change to play out.
        Assert.NotEqual(SFix.kZero, target.GetHeadBar()!.PendingChange);
        Assert.Equal(slowMotions, world.Driver.LastSlowMotion == null ? 0 : 1);
        // The slow motion is stored as its end, 150 past the current match time, and its speed,
        // 20/100.
        if (weak) Assert.Equal((world.Driver.Time + 150, new SFix(20, 100)), world.Driver.LastSlowMotion!.Value);
    }
}
