/*
 * Checks the squads that DemoSquads.Build makes from a club level. One away squad at level 58 is
 * built once and only read, so the tests can share it. LinePlayers picks the starters of one line
 * out of it and Points averages their stats on a scale of 0 to 100, which makes them comparable
 * with the level. The tests hold each line against the level and against the other lines, the
 * whole squad against its mean, and the quirk stats against their neutral values.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>The squads built in code: ratings shaped by line around the club's level, quirks that leave play alone.</summary>
public sealed class GeneratedSquadTests
{
    private const int Level = 58;
    private static readonly TeamData Squad = DemoSquads.Build(2, "Away", 201, Level);

    // The ratings: every white stat but the sizes, the capacity additions and the special quirks.
    private static readonly PlayerStat[] Ratings =
        [.. Enumerable.Range(1, (int)PlayerStat.Num - 1).Select(s => (PlayerStat)s)
            .Where(s => s != PlayerStat.PropSize && s < PlayerStat.PlayerCapacityADD)];

    /// <summary>
    /// The same index serves as formation entry and as player index, so the first eleven players
    /// must stand in formation order, with an entry for each of 0 to 10.
    /// </summary>
    private static IEnumerable<PlayerData> LinePlayers(PlayerRoleDefine line) =>
        Enumerable.Range(0, 11).Where(i => Squad.GetFormationEntry(i)!.roleDefine == line).Select(Squad.GetPlayerData);

    /// <summary>
    /// A stat is a fraction, so 0.66 counts as 66 points. Average throws on an empty sequence,
    /// hence the check for players before it is called.
    /// </summary>
    private static double Points(IEnumerable<PlayerData> players, PlayerStat[] stats) =>
        players.SelectMany(p => stats.Select(s => (double)p.GetStat(s, true) * 100)).Average();

    public static TheoryData<PlayerRoleDefine, PlayerStat[], PlayerStat[]> Lines => new()
    {
        { PlayerRoleDefine.GK, [PlayerStat.KeeperSave, PlayerStat.KeeperCatch, PlayerStat.KeeperReflexes, PlayerStat.KeeperAssault],
            [PlayerStat.TechShot, PlayerStat.TechLongShot, PlayerStat.PhyShotPower] },
        { PlayerRoleDefine.Back, [PlayerStat.TechStandingTackle, PlayerStat.TechSlidingTackle, PlayerStat.TechMarking, PlayerStat.TechIntercept, PlayerStat.TechHeader],
            [PlayerStat.TechShot, PlayerStat.KeeperSave] },
        { PlayerRoleDefine.Mid, [PlayerStat.TechShortPass, PlayerStat.TechHighPass, PlayerStat.MentalVision, PlayerStat.TechBallControl],
            [PlayerStat.TechStandingTackle, PlayerStat.KeeperSave] },
        { PlayerRoleDefine.Front, [PlayerStat.TechShot, PlayerStat.TechLongShot, PlayerStat.PhyShotPower, PlayerStat.TechDribble, PlayerStat.MentalPositioning, PlayerStat.MentalOffensive],
            [PlayerStat.TechMarking, PlayerStat.KeeperSave] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_is_strong_at_its_own_game_and_weaker_elsewhere(PlayerRoleDefine line, PlayerStat[] strong, PlayerStat[] weak)
    {
        var players = LinePlayers(line).ToList();
        Assert.NotEmpty(players);
        // At level 58 the strong stats must average at least 66 and the weak ones stay under 58.
        Assert.True(Points(players, strong) >= Level + 8, $"{line}: its own stats average {Points(players, strong):F1} at level {Level}");
        Assert.True(Points(players, weak) < Level, $"{line}: its weak stats average {Points(players, weak):F1} at level {Level}");
        // Stronger at its own game than the rest of the squad is.
        var others = Enumerable.Range(0, 11).Select(Squad.GetPlayerData).Except(players);
        // A squad good at everything would pass the first check but fail here, since the others
        // would then match the line in its own stats.
        Assert.True(Points(players, strong) > Points(others, strong) + 8, $"{line}: {Points(players, strong):F1} against the others' {Points(others, strong):F1}");
    }

    [Fact]
    public void The_squad_keeps_its_level_and_every_rating_a_proper_fraction()
    {
        var all = Enumerable.Range(0, 11).Select(Squad.GetPlayerData).ToList();
        // The mean over eleven players must lie between 57 and 59, so what a line gains at its own
        // game it has to lose elsewhere.
        Assert.InRange(Points(all, Ratings), Level - 1, Level + 1);
        Assert.All(all, p => Assert.All(Ratings, s => Assert.InRange((double)p.GetStat(s, true), 0.01, 0.99)));
        // A level near the top keeps the keeper's ratings below 1.
        var strong = DemoSquads.Build(3, "Strong", 301, 95);
        // Eight points on top of level 95 would make 103, a fraction above 1, so this level shows
        // whether the ratings are capped.
        Assert.All(Ratings, s => Assert.True(strong.GetPlayerData(0).GetStat(s, true) < SFix.kOne, $"{s} of a level-95 keeper"));
    }

    // What each quirk must be for a player with none: the additions and biases nothing, the scales and sizes whole.
    [Theory]
    [InlineData(PlayerStat.SpecialShotBias, 0)]
    [InlineData(PlayerStat.SpecialDribbleBias, 0)]
    [InlineData(PlayerStat.SpecialAtkBias, 0)]
    [InlineData(PlayerStat.SpecialCrossingTargetBias, 0)]
    [InlineData(PlayerStat.SpecialShortPassTargetBias, 0)]
    [InlineData(PlayerStat.SpecialThroughPassTargetBias, 0)]
    [InlineData(PlayerStat.SpecialHighPassTargetBias, 0)]
    [InlineData(PlayerStat.SpecialTouchballPower, 0)]
    [InlineData(PlayerStat.SpecialRageChange, 0)]
    [InlineData(PlayerStat.PlayerCapacityADD, 0)]
    [InlineData(PlayerStat.SpecialRageExpend, 1)]
    [InlineData(PlayerStat.SpecialShotAngle, 1)]
    [InlineData(PlayerStat.PlayerCapacityMulti, 1)]
    public void Every_generated_player_is_without_quirks(PlayerStat quirk, int neutral)
    {
        // The second squad is built with no spread and without shaping by line, so the neutral
        // values are checked for both ways of building.
        foreach (var squad in new[] { Squad, DemoSquads.Build(1, "Home", 101, 62, spread: 0, byLine: false) })
            Assert.All(Enumerable.Range(0, 11), i => Assert.Equal((SFix)neutral, squad.GetPlayerData(i).GetStat(quirk, true)));
    }
}
