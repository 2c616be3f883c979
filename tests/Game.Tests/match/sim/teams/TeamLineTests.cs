/*
 * Checks the position rules in DecisionUtil: the offside line, the last man and the players
 * nearest to a line. Each test places players and the ball in a FakeMatch, calls one function and
 * compares the result. The offside tests also build a SituationSnapshot, which must happen after
 * everyone is placed. Rows give whole metres, while the match holds 1/10000 m, hence the factor of
 * 10000.
 */
using Game.Data;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class TeamLineTests
{
    // The away side defends the goal at +x. Defenders as x in metres (first the keeper), with velocities
    // in m/s; the ball at ballX metres.
    [Theory]
    [InlineData(new[] { -5, -10, -20 }, new[] { 0, 0, 0 }, -15, 0, 0, "everyone and the ball in the other half: the halfway line")]
    [InlineData(new[] { 50, 30, 25 }, new[] { 0, 0, 0 }, 0, 0, 300000, "the second-deepest player")]
    [InlineData(new[] { 50, 30, 25 }, new[] { 0, 0, 0 }, 40, 0, 400000, "the ball deeper than the second-deepest")]
    [InlineData(new[] { 50, 30, 29 }, new[] { 0, -5, 0 }, 0, 400, 290000, "players moved ahead by their velocity")]
    [InlineData(new[] { 60, 58, 20 }, new[] { 0, 0, 0 }, 0, 0, 530000, "beyond the goal line: cut to it")]
    [InlineData(new[] { 50, 30, 25 }, new[] { 0, 0, 0 }, 56, 0, 530000, "a ball beyond the goal line, cut too")]
    public void TheOffsideLineIsTheSecondDeepestDefenderOrTheBall(int[] xs, int[] vxs, int ballX, int lookAhead, long expect, string why)
    {
        var m = new FakeMatch();
        for (int i = 0; i < xs.Length; i++) m.Away.Add(20 + i, i == 0 ? PlayerRole.GK : PlayerRole.CB, xs[i] * 10000L, 0, vxs[i] * 10000L);
        // The attacker stands at 45 m, a value no row expects: the line comes from the defending
        // side and the ball.
        m.Home.Add(1, PlayerRole.ST, 450000, 0);
        m.PlaceBall(ballX, 0);
        var s = new SituationSnapshot(m);
        s.Build();
        // In the fourth row 400 ms at -5 m/s takes the defender from 30 m to 28 m, so the one at
        // 29 m becomes second-deepest and the line is 290000. The limits are the halfway line at 0
        // and the goal line at 53 m, which cuts 58 m and a ball at 56 m alike.
        long line = DecisionUtil.GetOffsideLine(m, s, 1, lookAhead);
        Assert.True(expect == line, $"{why}: {line}");
    }

    [Fact]
    public void TheOffsideLineOfTheHomeSideLiesTowardNegativeX()
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.GK, -500000, 0);
        m.Home.Add(2, PlayerRole.CB, -250000, 0);
        m.Home.Add(3, PlayerRole.CB, -100000, 0);
        var s = new SituationSnapshot(m);
        s.Build();
        // Depth is mirrored for side 0: the keeper at -50 m is deepest, and the next lowest x, -25
        // m, sets the line.
        Assert.Equal(-250000, DecisionUtil.GetOffsideLine(m, s, 0, 0));
    }

    // The home side defends the goal at −x; the ball is on the halfway line.
    [Theory]
    [InlineData(new[] { -50, -30, -20 }, 0, 0)] // two outfield players deeper: none
    [InlineData(new[] { -50, -30, 20 }, 0, 2)]
    [InlineData(new[] { -50, 10, 20 }, 0, 0)] // only the keeper is deeper, and he never counts
    [InlineData(new[] { -50, -30, -20 }, 25, 0)]
    [InlineData(new[] { -50, -30, 20 }, -35, 0)] // the ball deeper than everyone but the keeper
    public void TheLastManIsTheOnlyOutfieldPlayerBetweenTheBallAndHisGoal(int[] xs, int ballX, int expectId)
    {
        var m = new FakeMatch();
        for (int i = 0; i < xs.Length; i++) m.Home.Add(i + 1, i == 0 ? PlayerRole.GK : PlayerRole.CB, xs[i] * 10000L, 0);
        m.PlaceBall(ballX, 0);
        // Ids start at 1, so 0 can stand for no last man. In the second row only player 2, at -30
        // m, is an outfield player behind the ball at 0. In the last row the ball at -35 m is
        // already past him.
        Assert.Equal(expectId, DecisionUtil.FindLastMan(m.Home, m.Ball)?.GetActorId() ?? 0);
    }

    [Fact]
    public void NoLastManWhileTheTeamKeepsNoneOrHisOnlyRivalIsOffThePitch()
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.GK, -500000, 0);
        m.Home.Add(2, PlayerRole.CB, -300000, 0);
        var other = m.Home.Add(3, PlayerRole.CB, -200000, 0);
        // With player 3 off the pitch, player 2 is the only outfield player left behind the ball.
        other.Active = false;
        Assert.Equal(2, DecisionUtil.FindLastMan(m.Home, m.Ball)!.GetActorId());
        // The same positions gave player 2 just before, so the null comes from this flag alone.
        m.Home.LastManOff = true;
        Assert.Null(DecisionUtil.FindLastMan(m.Home, m.Ball));
    }

    [Theory]
    [InlineData(55, 10, false, "4,2,1,3")] // 2 m behind the attacked goal line at +x: the most advanced first
    [InlineData(55, 3, false, "4,2,1")]
    [InlineData(55, 10, true, "4,1,3")]
    [InlineData(-55, 2, false, "3,1")] // the line at the other end
    [InlineData(0, 10, false, "4,2,1,3")] // sign(0) counts as positive
    public void ThePlayersNearestToALineComeNearestFirstUpToTheCount(long line, int max, bool skipUser, string expect)
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CM, 400000, 0);
        m.Home.Add(2, PlayerRole.CM, 500000, 0);
        m.Home.Add(3, PlayerRole.CM, -100000, 0);
        m.Home.Add(4, PlayerRole.CM, 600000, 0);
        // Player 5 is inactive and must not appear in any row, even where his x of 0 would place
        // him before player 1.
        m.Home.Add(5, PlayerRole.CM, 0, 0).Active = false;
        // Player 2 is left out only in the row that sets skipUser.
        m.Home.UserControlled.Add(2);
        var result = new List<ISimPlayer>();
        DecisionUtil.CollectNearestToLine(m.Home, line, skipUser, result, max);
        Assert.Equal(expect, string.Join(",", result.Select(p => p.GetActorId())));
    }

    [Fact]
    public void TheNearestToALineAreAppendedToWhatTheResultHolds()
    {
        var m = new FakeMatch();
        var first = m.Home.Add(1, PlayerRole.CM, 400000, 0);
        m.Home.Add(2, PlayerRole.CM, 500000, 0);
        var result = new List<ISimPlayer> { first };
        DecisionUtil.CollectNearestToLine(m.Home, 55, false, result, 2);
        // Player 2 is further forward but goes behind the entry already held, and player 1 is not
        // listed a second time.
        Assert.Equal([1, 2], result.Select(p => p.GetActorId()));
    }
}
