/*
 * Checks where TeamPositioning puts the players at each kind of restart. Most tests build a
 * PositioningRig, lay the ball, call ArrangeSetPiece and measure the positions that result; others
 * ask for a corner, throw-in or penalty area directly. The ball has to lie in place before the
 * restart is arranged, because the spots are worked out from it. Distances are in units of 10000
 * to the metre, and a team's side is the sign of x at its own goal. KickOffDrawTests checks the
 * random numbers that a kick-off uses up.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>
/// The rig's constructor writes the pitch size into static fields of GameDefines, so these tests
/// must not run beside others that use them.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class PositioningRestartTests : IDisposable
{
    private const long L = PositioningRig.HalfLength, W = PositioningRig.HalfWidth;

    public void Dispose() => MatchEventCenter.ClearAllEvents();

    /// <summary>
    /// BallAt resets both teams and therefore comes before the arrangement. The IsFK flag is
    /// cleared in between, so that a set flag afterwards can only come from the restart.
    /// </summary>
    private static PositioningRig Arranged(SetPieceType kind, int awarded, long bx, long by)
    {
        var rig = new PositioningRig();
        rig.BallAt(bx, by);
        rig.D.Ball.IsFK = false;
        rig.D.ArrangeSetPiece(kind, awarded);
        return rig;
    }

    private static SRawVector3 Ball(long x, long y) => new(x, y, 0L);

    // What the truncated unit vector and product take off a push out to a circle, at most.
    private const long PushRounding = 15;

    /// <summary>
    /// The expected values are shares of the pitch in floating point, while positions are whole
    /// units. The default tolerance of 20 units is 2 mm.
    /// </summary>
    private static void Near(double expected, long actual, double tolerance = 20) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected about {expected}, got {actual}");

    [Theory]
    // awarded team, ball
    [InlineData(0, 300000, 80000)]
    [InlineData(1, -350000, -100000)]
    [InlineData(0, 480000, 200000)]
    [InlineData(1, 0, 0)]
    [InlineData(0, -200000, 300000)]
    [InlineData(1, 450000, -250000)]
    public void AtAFreeKickTheDefendersKeepNineFifteenAndTheTakerStandsBehindTheBall(int awarded, long bx, long by)
    {
        var rig = Arranged(SetPieceType.FreeKick, awarded, bx, by);
        var b = Ball(bx, by);
        int other = 1 - awarded;
        // Pushed out to 9.15 m along a truncated unit vector, a player may end a few units (under a millimetre) short of 91499.
        Assert.All(rig.OnPitch(other), p => Assert.True(p.GetPosition().GetDistance(b) >= 91499 - PushRounding, $"{p.GetActorId()} at {p.GetPosition()}"));
        var taker = rig.Of(awarded).GetTaker()!;
        Assert.Null(rig.Of(other).GetTaker());
        // The taker's own team mates need only keep 8.5 m, less the rounding of the push.
        Assert.All(rig.Outfield(awarded).Where(p => p != taker), p => Assert.True(p.GetPosition().GetDistance(b) >= 85000 - PushRounding));

        // 3 m from the ball, about 29 degrees off the line from the goal attacked through the ball.
        int side = rig.D.Team(awarded).GetSide();
        // Points from the goal under attack to the ball. For team 0, side -1, and the ball at
        // (300000, 80000), the goal is at x = 530000 and the vector is (-230000, 80000).
        var fromGoal = b - new SRawVector3(-side * L, 0L, 0L);
        var off = taker.GetPosition() - b;
        double length = PositioningRig.Distance(taker.GetPosition(), b);
        Assert.InRange(length, 29990, 30000);
        // The dot product over both lengths is the cosine of the angle. The cosine of 29 degrees
        // is about 0.875, and the allowed range covers roughly 27.7 to 29.5 degrees.
        double cos = (fromGoal.x * (double)off.x + fromGoal.y * (double)off.y) / (length * PositioningRig.Distance(fromGoal, SRawVector3.zero));
        Assert.InRange(cos, 0.870, 0.885);
        // The cosine is the same on both sides of the line, so the sign of the cross product has
        // to tell them apart: negative means clockwise.
        Assert.True(fromGoal.x * (double)off.y - fromGoal.y * (double)off.x < 0, "turned clockwise");

        // The defending keeper 1 m off the centre of his goal, away from the ball's touch line.
        var keeper = rig.P(other, 0);
        // A ball exactly in the middle counts as the positive side, so the keeper then stands at y
        // = -10000.
        int s = by < 0 ? -1 : 1;
        // 98 % of 530000 is 519400, which puts the keeper 1.06 m in front of his goal line.
        Assert.Equal(new SRawVector3(rig.D.Team(other).GetSide() * L * 98 / 100, -s * 10000L, 0L), keeper.GetPosition());
        Assert.Equal(new SRawVector3(side * L * 98 / 100, 0L, 0L), rig.P(awarded, 0).GetPosition());
    }

    /// <summary>
    /// The ball at (375000, 200000) is 25.3 m from the goal centre, which alone would give 4
    /// players, but only 15.5 m from the goal line, so 3. At x = 365000 it is 16.5 m from the line
    /// and the 4 stand.
    /// </summary>
    [Theory]
    // ball (team 1 defends the goal at +x, 53 m from the centre): players in the wall. 3 within 16 m of the goal line or
    // beyond 28 m from the goal centre, 5 up to 22 m, 4 between; none beyond 40 m.
    [InlineData(310000, 0, 5)]
    [InlineData(310000, -1, 5)]
    [InlineData(310000, 1, 5)]
    [InlineData(309999, 0, 4)]
    [InlineData(250000, 0, 4)]
    [InlineData(249999, 0, 3)]
    [InlineData(130001, 0, 3)]
    [InlineData(130000, 0, 0)]
    [InlineData(375000, 200000, 3)]
    [InlineData(365000, 200000, 4)]
    public void TheWallFansOutOnTheLineToTheGoal(long bx, long by, int expected)
    {
        var rig = Arranged(SetPieceType.FreeKick, 0, bx, by);
        var b = Ball(bx, by);
        var toGoal = new SRawVector3(L, 0L, 0L) - b;
        toGoal.Normalize();
        int s = by < 0 ? -1 : 1;
        var occupied = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Rebuilds the five possible places by turning the unit vector sideways in steps of
            // 0.07, about 0.64 m at this distance. For by = 0 the factors run from 2 down to -2,
            // for by = -1 from 0 down to -4.
            var v = toGoal + new SRawVector3(0L, (1 - i + s) * 10000L * 7 / 100, 0L);
            v.Normalize();
            // A normalized vector is 10000 long, one metre, so the factor 9.15 gives 91500 units.
            var spot = b + v * new SFix(915, 100);
            if (rig.OnPitch(1).Any(p => PositioningRig.Distance(p.GetPosition(), spot) <= 2)) occupied.Add(i);
        }
        // The occupied places must be exactly the first ones counted from 0, without a gap and
        // with nobody on a later one.
        Assert.True(Enumerable.Range(0, expected).SequenceEqual(occupied), string.Join(" ", rig.OnPitch(1).Select(p => p.GetActorId() + ":" + p.GetPosition() + ":" + PositioningRig.Distance(p.GetPosition(), b).ToString("F0"))));
        Assert.Equal(expected > 0, rig.D.Ball.IsFK);
    }

    [Fact]
    public void AtAKickOffNobodyButTheTwoAtTheBallIsInsideTheCircleOrTheOtherHalf()
    {
        var rig = new PositioningRig();
        rig.BallAt(0, 0);
        // Taken after the ball is laid, so that only the messages of the restart itself are
        // counted.
        int sent = rig.D.MessagesSent;
        rig.D.ArrangeSetPiece(SetPieceType.KickOff, 0);
        Assert.Equal(20, rig.D.MessagesSent - sent);
        Assert.Equal(TeamPositioning.ResetCameraMessage, rig.D.LastMessage.Name);

        var taker = rig.Of(0).GetTaker()!;
        Assert.Equal(new SRawVector3(0L, 3000L, 0L), taker.GetPosition());
        // Single throws unless exactly one player stands on this spot, so the lookup is a check as
        // well.
        var second = rig.OnPitch(0).Single(p => p.GetPosition() == new SRawVector3(-12000L, -89300L, 0L));
        for (int t = 0; t < 2; t++)
        {
            int side = rig.D.Team(t).GetSide();
            Assert.Equal(new SRawVector3(side * L * 98 / 100, 0L, 0L), rig.P(t, 0).GetPosition());
            foreach (var p in rig.Outfield(t).Where(p => p != taker && p != second))
            {
                // The others stay 9.8 m from the centre, less one unit and the rounding of the
                // push.
                Assert.True(p.GetPosition().GetLength() >= 97999 - PushRounding, $"{p.GetActorId()} at {p.GetPosition()}");
                // Multiplied by the side, x is positive in the team's own half whichever end it
                // defends, so this demands at least half a metre behind the halfway line.
                Assert.True(p.GetPosition().x * side >= 5000, $"{p.GetActorId()} at {p.GetPosition()}");
            }
        }
        // The ball is dead, so the race is pinned at once: 1.5 for the team awarded the kick, 0.5
        // for the other.
        Assert.Equal(SFix.kOneAndHalf, rig.D.Team0.GetSmoothedBallRace());
        Assert.Equal(SFix.kHalf, rig.D.Team1.GetSmoothedBallRace());
    }

    [Fact]
    public void AtAGoalKickTheTakerStandsBeyondTheBallAndTheBandsHoldTheOthers()
    {
        var b = Ball(475000, 60000);
        var rig = new PositioningRig();
        rig.BallAt(b.x, b.y);
        int sent = rig.D.MessagesSent;
        rig.D.ArrangeSetPiece(SetPieceType.GoalKick, 1);
        Assert.Equal(sent, rig.D.MessagesSent);

        var taker = rig.Of(1).GetTaker()!;
        Assert.InRange(PositioningRig.Distance(taker.GetPosition(), b), 22990, 23000);
        // The ball lies 5.5 m in front of team 1's goal line. A taker farther from the centre than
        // the ball stands on its goal side, facing up the pitch.
        Assert.True(taker.GetPosition().GetLength() > b.GetLength());
        // Team 1 (goal at +x) from 60 % of its own half to 10 % of the other; team 0 within 30 % of the line.
        Assert.All(rig.Outfield(1).Where(p => p != taker), p => Assert.InRange(p.GetPosition().x, -53000, 318000));
        Assert.All(rig.Outfield(0), p => Assert.InRange(p.GetPosition().x, -159000, 159000));
    }

    [Theory]
    // team, awarded, role → the rectangle along x as shares of the own half (+1 the own goal line), across as shares
    // of the half width around the centre (plus a tenth of the ball's y for the defending wide players)
    [InlineData(0, true, PlayerRole.LB, -0.6, -0.93, 0.7, 0.0)]
    [InlineData(1, true, PlayerRole.RB, -0.6, -0.93, 0.7, 0.0)]
    [InlineData(0, true, PlayerRole.CB, -0.1, -0.93, 0.7, 0.0)]
    [InlineData(1, true, PlayerRole.ST, -0.1, -0.93, 0.2, 0.0)]
    [InlineData(0, false, PlayerRole.CF, 0.95, 0.3, 0.4, 0.0)]
    [InlineData(1, false, PlayerRole.CB, 0.95, 0.5, 0.4, 0.0)]
    [InlineData(0, false, PlayerRole.LM, 0.95, 0.5, 0.4, 0.1)]
    [InlineData(1, false, PlayerRole.RWF, 0.95, 0.5, 0.4, 0.1)]
    public void CornerRectanglesDependOnTheRole(int team, bool awarded, PlayerRole role, double from, double to, double across, double follow)
    {
        var rig = new PositioningRig();
        int side = rig.D.Team(team).GetSide();
        // The corner at the end the awarded team attacks.
        int end = awarded ? -side : side;
        var b = Ball(end * L, -W);
        var a = rig.Of(team).CornerArea(awarded, b, role);
        // For the LB of team 0, side -1, the shares -0.6 and -0.93 give x from 318000 to 492900,
        // near the goal he attacks.
        Near(from * side * L, a.xFrom);
        Near(to * side * L, a.xTo);
        // The ball's y is -330000 here, so a follow of 0.1 moves the band by -33000. The LM's
        // 132000 either side of the centre becomes -165000 to 99000.
        Near(-across * W + follow * b.y, a.yFrom);
        Near(across * W + follow * b.y, a.yTo);
    }

    [Fact]
    public void AtACornerThePlayersStandWhereTheirRectanglesPutThemAndTheTakerBeyondTheFlag()
    {
        var b = Ball(-L, W);
        var rig = Arranged(SetPieceType.Corner, 1, b.x, b.y);
        var taker = rig.Of(1).GetTaker()!;
        Assert.InRange(PositioningRig.Distance(taker.GetPosition(), b), 22990, 23000);
        // Beyond both the goal line and the touch line, so the taker stands outside the pitch at
        // the flag.
        Assert.True(taker.GetPosition().x < -L && taker.GetPosition().y > W);
        for (int t = 0; t < 2; t++)
        {
            long keepAway = t == 1 ? 20000 : 50000;
            // Players within the keep-away distance, 2 m for the taker's team and 5 m for the
            // defenders, have been pushed off their solved spots and can't be compared.
            foreach (var p in rig.Outfield(t).Where(p => p != taker && PositioningRig.Distance(p.GetPosition(), b) > keepAway))
            {
                var a = rig.Of(t).CornerArea(t == 1, b, p.GetTeamFormationEntry()!.role);
                var solved = DecisionUtil.GetFormationTarget(p, a.xFrom, a.xTo, a.yFrom, a.yTo, a.attractX, a.weightX, a.attractY, a.weightY,
                    a.focus, a.focusWeight, a.depthTarget, a.depthWeight, false);
                // Exact equality: any shift after the solving, for a player not near the ball,
                // would fail here.
                Assert.Equal(solved, p.GetPosition());
            }
        }
    }

    [Theory]
    // team, awarded, ball → band along x, pull points, band across. Near a corner flag the ball's x stops at 80 %
    // of the half length and a band that would run past 90 % is shifted back.
    [InlineData(0, true, 100000, -330000, -218000, 312000, 140000, -303600, -280500, 115500)]
    [InlineData(0, true, 520000, 330000, 26500, 477000, 464000, 303600, -115500, 280500)]
    [InlineData(1, false, 520000, 330000, 477000, 132500, 477000, 66000, -115500, 280500)]
    [InlineData(1, false, -520000, -330000, 106000, -371000, -159000, -297000, -280500, 115500)]
    [InlineData(1, true, -100000, 330000, 218000, -312000, -140000, 303600, -115500, 280500)]
    public void ThrowInBandsSlideWithTheBall(int team, bool awarded, long bx, long by,
        long xFrom, long xTo, long attractX, long attractY, long yFrom, long yTo)
    {
        var rig = new PositioningRig();
        // In the first row the band reaches 318000 behind the ball and 212000 ahead of it. In the
        // second the ball's x stops at 424000, so the far end would be 636000. It is held at
        // 477000, and the near end moves back by half the excess of 159000, from 106000 to 26500.
        var a = rig.Of(team).ThrowInArea(awarded, Ball(bx, by));
        Near(xFrom, a.xFrom);
        Near(xTo, a.xTo);
        Near(attractX, a.attractX);
        Near(attractY, a.attractY);
        // The band across is centred on a quarter of the ball's y and reaches 198000 to either
        // side: for -330000 the centre is -82500 and the edges are -280500 and 115500.
        Assert.Equal((yFrom, yTo), (a.yFrom, a.yTo));
    }

    [Fact]
    public void AtAThrowInTheTakerStandsHalfAMetreOutside()
    {
        var b = Ball(100000, -W);
        var rig = Arranged(SetPieceType.ThrowIn, 0, b.x, b.y);
        var taker = rig.Of(0).GetTaker()!;
        Assert.InRange(PositioningRig.Distance(taker.GetPosition(), b), 4990, 5000);
        // The ball is on the touch line at -W, so a smaller y is off the pitch.
        Assert.True(taker.GetPosition().y < -W);
    }

    [Theory]
    // the solved spot → where it ends for a penalty at the mark 11 m in front of the goal at +x (or −x)
    [InlineData(1, 380000, 200000, 365000, 200000)]
    [InlineData(1, 230000, 0, 230000, -50000)]
    [InlineData(1, 230000, 1, 230000, 50001)]
    [InlineData(1, 336000, 47500, 336000, 47500)]
    [InlineData(-1, -380000, -200000, -365000, -200000)]
    [InlineData(-1, -230000, 0, -230000, -50000)]
    [InlineData(-1, -230000, -1, -230000, -50001)]
    public void PenaltySpotsLeaveTheAreaAndTheRing(int end, long x, long y, long ex, long ey)
    {
        // Built only for its constructor, which sets the pitch size in GameDefines.
        _ = new PositioningRig();
        var mark = Ball(end * 420000L, 0L);
        // A spot in the area moves out to x = 365000, 16.5 m from the goal line. One straight
        // behind the mark goes 5 m sideways, with y = 0 counted as negative. The spot (336000,
        // 47500) is exactly 9.65 m from the mark and stays.
        Assert.Equal(Ball(ex, ey), TeamPositioning.KeepOffPenalty(Ball(x, y), mark));
    }

    [Fact]
    public void ASpotSolvedOntoTheBallHasNoDirectionOutAndStaysThere()
    {
        _ = new PositioningRig();
        var b = Ball(350000, 0);
        // Spot and ball coincide, so the vector between them is zero and can't be normalized into
        // a direction. The spot is also outside the area, so it comes back unchanged.
        Assert.Equal(b, TeamPositioning.KeepOffPenalty(b, b));
    }

    [Fact]
    public void APenaltySpotInsideTheRingGoesOutToNineSixtyFive()
    {
        _ = new PositioningRig();
        var mark = Ball(420000L, 0L);
        // Leaving the area comes first, to (365000, 40000), still only 6.8 m from the mark. The
        // push out of the ring then ends near (342000, 56800). In the opposite order he would
        // finish about 10.2 m away, outside the range below.
        var at = TeamPositioning.KeepOffPenalty(Ball(400000, 40000), mark);
        Assert.InRange(PositioningRig.Distance(at, mark), 96490, 96499);
        Assert.True(at.x < 400000 && at.y > 40000);
    }

    [Fact]
    public void AtAPenaltyEverybodyButTheTakerKeepsOffTheMark()
    {
        var mark = Ball(-420000L, 0L);
        var rig = Arranged(SetPieceType.Penalty, 1, mark.x, mark.y);
        var taker = rig.Of(1).GetTaker()!;
        // Four metres from the mark towards the centre, as team 1 attacks the goal at -x, and two
        // metres to the side.
        Assert.Equal(new SRawVector3(-380000L, 20000L, 0L), taker.GetPosition());
        for (int t = 0; t < 2; t++)
            Assert.All(rig.Outfield(t).Where(p => p != taker), p => Assert.True(p.GetPosition().GetDistance(mark) >= 96499 - PushRounding));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTeamsPenaltyTakerTakesItWhenOnThePitchElseTheNearest(bool onPitch)
    {
        var rig = new PositioningRig(onPitch: false);
        // Nobody is on the pitch until CreateModel is called for him, so skipping index 10 leaves
        // the configured taker out of the match.
        foreach (var p in rig.D.Team0.GetPlayers().Concat(rig.D.Team1.GetPlayers()))
            if (onPitch || p != rig.P(1, 10)) p.CreateModel(null);
        var configured = rig.P(1, 10);
        // Has to be set before the restart, which looks for the taker while it arranges the
        // penalty.
        rig.D.Team1.GetTeamData().PenaltyPlayerDatabaseID = configured.GetPlayerData().DatabaseID;
        rig.BallAt(-420000, 0);
        rig.D.ArrangeSetPiece(SetPieceType.Penalty, 1);
        var taker = rig.Of(1).GetTaker()!;
        Assert.True(taker.IsOnPitch());
        Assert.Equal(onPitch, taker == configured);
        Assert.Equal(new SRawVector3(-380000L, 20000L, 0L), taker.GetPosition());
    }

    [Theory]
    // the player's team (team 0 takes the restart), his distance from the ball → his distance after
    [InlineData(0, 19999, 20000)]
    [InlineData(0, 20000, 20000)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 49999, 50000)]
    [InlineData(1, 50000, 50000)]
    [InlineData(1, 20000, 50000)]
    [InlineData(1, 0, 0)]
    public void PlayersTooNearTheBallArePushedOutAndOnesAtTheLimitStay(int team, long distance, long expected)
    {
        var rig = new PositioningRig();
        rig.BallAt(0, 0);
        // Both rows stand 30 m from the ball, so only the taker and the player under test are near
        // enough to be moved.
        rig.Row(0, -300000);
        rig.Row(1, 300000);
        var taker = rig.P(0, 10);
        rig.Put(taker, 10000, 0);
        rig.Of(0).SetTakerByDatabaseId(taker.GetPlayerData().DatabaseID);
        var p = rig.P(team, 5);
        rig.Put(p, distance, 0);
        // A recorded restart places everybody where he stands, then keeps the others away.
        rig.D.ArrangeSetPiece(SetPieceType.Recording, 0);
        // At distance 0 there is no direction to push him in, so he stays on the ball. Elsewhere
        // the push runs along the x axis and loses nothing to rounding.
        Assert.Equal(new SRawVector3(expected, 0L, 0L), p.GetPosition());
        // The taker stands 1 m from the ball, inside the 2 m kept by his team mates, and must not
        // be pushed away.
        Assert.Equal(new SRawVector3(10000L, 0L, 0L), taker.GetPosition());
        Assert.Same(taker, rig.Of(0).GetTaker());
        Assert.Same(taker, rig.D.Team0.GetActivePlayer());
    }

    [Fact]
    public void ARestartOfNoKindOnlyRecordsTheKind()
    {
        var rig = Arranged(SetPieceType.Corner, 0, L, W);
        var taker = rig.Of(0).GetTaker();
        // ToArray takes the positions now. A lazy query would read them only in the comparison,
        // after the second call, and so compare them with themselves.
        var where = rig.D.Team0.GetPlayers().Concat(rig.D.Team1.GetPlayers()).Select(p => p.GetPosition()).ToArray();
        rig.D.ArrangeSetPiece(SetPieceType.None, -1);
        Assert.Equal(SetPieceType.None, rig.Of(0).GetSetPieceKind());
        Assert.Same(taker, rig.Of(0).GetTaker());
        Assert.Equal(where, rig.D.Team0.GetPlayers().Concat(rig.D.Team1.GetPlayers()).Select(p => p.GetPosition()));
    }
}

/// <summary>
/// The random generator is static, and a draw by another test running at the same time would change
/// both the layout and the final state.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class KickOffDrawTests
{
    private static (SRawVector3[] Layout, uint State) KickOff(uint seed)
    {
        var d = TestTeams.Driver(_ => new TestBody());
        d.ResetSituation(SRawVector3.zero);
        // Seeded only after the driver is built and reset, so numbers drawn during the set-up
        // don't count.
        SMathUtil.SetRandomSeed(seed);
        d.ArrangeSetPiece(SetPieceType.KickOff, 1);
        return (d.Team0.GetPlayers().Concat(d.Team1.GetPlayers()).Select(p => p.GetPosition()).ToArray(), SMathUtil.Random().GetState());
    }

    [Fact]
    public void TheKickOffDrawsOneNumberPerOutfieldPlayer()
    {
        var (layout, state) = KickOff(4242);
        var again = KickOff(4242);
        Assert.Equal(layout, again.Layout);
        Assert.Equal(state, again.State);
        SMathUtil.SetRandomSeed(4242);
        // Replays twenty draws from the same seed, one for each of the ten outfield players of
        // both teams. One draw more or less in the kick-off would leave the generator in another
        // state.
        for (int i = 0; i < 20; i++) SMathUtil.RandomFixRange(-2, 2);
        Assert.Equal(SMathUtil.Random().GetState(), state);
        // Another seed must move somebody, which shows that the numbers drawn really reach the
        // positions.
        Assert.NotEqual(layout, KickOff(4243).Layout);
    }
}
