using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class TouchAndMarkingTests : IDisposable
{
    private readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    // remaining stamina share, pressure (both raw, the maximum 1): the touch factor (raw)
    [InlineData(65536L, 0L, 85196L)]       // fresh: 1.3
    [InlineData(52428L, 0L, 85196L)]       // exactly 0.8 still the top column
    [InlineData(52427L, 0L, 75366L)]       // 1.15
    [InlineData(39321L, 0L, 75366L)]       // 0.6 itself: 1.15
    [InlineData(39320L, 0L, 65536L)]       // 1.0
    [InlineData(16384L, 0L, 65536L)]       // exactly 0.25: 1.0
    [InlineData(16383L, 0L, 52428L)]       // 0.8
    [InlineData(655L, 0L, 39321L)]         // exhausted at 0.01: 0.6
    [InlineData(65536L, 9830L, 85196L)]    // pressure exactly 0.15 is still band 0
    [InlineData(65536L, 9831L, 72089L)]    // band 1: 1.1
    [InlineData(65536L, -39321L, 65536L)]  // band 2 by the size of the pressure: 1.0
    [InlineData(65536L, 98304L, 52428L)]   // band 3, fresh: 0.8
    [InlineData(600L, 98304L, 39321L)]     // band 3, exhausted: 0.6
    public void TheTouchFactorFollowsStaminaAndPressure(long stamina, long pressure, long factor)
    {
        var p = w.Player(0, 6);
        var data = p.GetPlayerData();
        data.FatigueFactorInvMax = SFix.kOne;
        data.FatigueFactorInv = new SFix(stamina);
        var c = w.Controller(p);
        c.Pressure = new SFix(pressure);
        Assert.Equal(factor, c.TouchFatigueFactor().rawValue);
    }

    /// <summary>
    /// A ball rolling at about 20 m/s straight through the receiver at the origin (every stat 0.6, reaction 0,
    /// stamina 0.55: factor 1), the opposing kicker as far from him as the ball goes in the flight time (s).
    /// </summary>
    private TestController Receiver(int team, double flight, SFix power, SFix catching)
    {
        var p = w.Place(team, 6, 0, 0);
        var data = p.GetPlayerData();
        data.FatigueFactorInv = new SFix(55, 100);
        data.SetStat(PlayerStat.PhyReaction, SFix.kZero, true);
        data.SetStat(PlayerStat.KeeperCatch, catching, true);
        w.Ball(new SRawVector3(-100000L, 0L, 0L), new SRawVector3(200000L, 0L, 0L));
        double speed = (float)w.D.Ball.GetMovement().GetLength();
        var kicker = w.Place(1 - team, 9, 0, (long)Math.Round(flight * speed * 10000));
        kicker.GetPlayerData().SetStat(PlayerStat.PhyShotPower, power, true);
        w.D.Team(1 - team).OnBallTouched(kicker, null, TouchKind.IntentionalKicked);
        return w.Controller(p);
    }

    [Theory]
    // receiver's team, flight time (s), kicker's power, receiver's catching: the grade
    [InlineData(0, 0.2, 60, 60, TouchOutcome.Miss)]       // q = 0.35 below 0.46
    [InlineData(0, 0.349, 60, 60, TouchOutcome.Touch)]    // q ≈ 0.469: passes, not by 0.05, a quick ball
    [InlineData(0, 0.349, 100, 0, TouchOutcome.BadTouch)] // the power takes 0.05 off
    [InlineData(0, 0.349, 0, 100, TouchOutcome.Normal)]   // a stronger catch raises it
    [InlineData(0, 0.5, 60, 60, TouchOutcome.Normal)]     // q = 0.62
    [InlineData(1, 0.349, 60, 60, TouchOutcome.Miss)]     // the computer's side at level 0.2 needs 0.6
    public void TheTouchIsGradedByFlightTimeAndPower(int team, double flight, int power, int catching, TouchOutcome grade)
    {
        // The kicker's side plays at full strength when the receiver is the user's; the computer's receiver at 0.2.
        w.D.Difficulty = team == 0 ? SFix.kOne : SFix.kDotTwo;
        var c = Receiver(team, flight, new SFix(power, 100), new SFix(catching, 100));
        Assert.Equal(grade, c.EvaluateTouch());
    }

    [Theory]
    // ball speed (1/10000 m/s), the kick was a penalty: the pressure of the opponent's stamina penalty of −2.5
    [InlineData(200000L, false, -163840L)]
    [InlineData(200000L, true, -327680L)]
    [InlineData(99999L, false, 0L)]   // below the shipped 10 m/s: none
    public void TheIncomingBallPutsTheKickersTeamsPressureOnTheReceiver(long speed, bool penalty, long pressure)
    {
        var c = Receiver(0, 0.4, SFix.kHalf, SFix.kHalf);
        w.D.Team1.AddStaminaPenalty((SFix)(-250));
        if (penalty)
        {
            w.D.CurrentSetPieceKind = SetPieceType.Penalty;
            w.D.RestartTime = w.D.Time;
        }
        w.Ball(new SRawVector3(-100000L, 0L, 0L), new SRawVector3(speed, 0L, 0L));
        c.EvaluateTouch();
        Assert.Equal(pressure, c.Pressure.rawValue);
    }

    [Fact]
    public void WithoutAnOpposingKickerTheTouchIsNormalAndThePressureStays()
    {
        var p = w.Place(0, 6, 0, 0);
        w.Ball(new SRawVector3(-100000L, 0L, 0L), new SRawVector3(200000L, 0L, 0L));
        var c = w.Controller(p);
        c.Pressure = (SFix)3;
        Assert.Equal(TouchOutcome.Normal, c.EvaluateTouch());
        Assert.Equal((SFix)3, c.Pressure);
        Assert.Equal(0, RawSegment.pool.LiveCount);
    }

    /// <summary>
    /// Team 0's centre-back marks team 1's number 9, standing at x = −30 m: 8 m short of it, 15 m from the own
    /// goal at x = −53 m, lies x = −45 m. The marker stands on his marking point.
    /// </summary>
    private (TestController Marker, SRawVector3 Target) Marking(long defensiveLine, long markAt)
    {
        w.DefensiveLine(0, defensiveLine);
        var o = w.Place(1, 9, -300000, 0);
        var p = w.Place(0, 1, markAt, 0);
        p.SetMarkTargetId(o.GetActorId());
        return (w.Controller(p), new SRawVector3(-350000L, 100000L, 0L));
    }

    [Theory]
    // defensive line x, where the marking point ends up (x): behind the line it moves onto it
    [InlineData(-500000L, -450000L)]
    [InlineData(-400000L, -400000L)]
    public void TheTargetIsBroughtWithinFourMetresLessOfTheMarkingPoint(long line, long markX)
    {
        var (c, target) = Marking(line, markX);
        var t = target;
        c.ApplyMarking(ref t, SFix.kOne, -1);
        var mark = new SRawVector3(markX, 0L, 0L);
        long h = -300000 - markX;
        // On the way from the target to the point, h − 4 m short of it (the crossing's parameter is kept to
        // 1/10000, a few millimetres here).
        Assert.InRange((mark - t).GetLength(), h - 40000 - 30, h - 40000 + 30);
        var along = (mark - target).GetNormalized();
        var moved = (t - target).GetNormalized();
        Assert.InRange(along.Dot(moved), 9998, 10000);
    }

    [Theory]
    [InlineData("weight 0")]
    [InlineData("goalkeeper")]
    [InlineData("stopped")]
    [InlineData("nobody to mark")]
    public void TheTargetStaysWhenThereIsNothingToMark(string why)
    {
        var (c, target) = Marking(-500000, -450000);
        if (why == "goalkeeper")
        {
            var keeper = w.Place(0, 0, -500000, 0);
            keeper.SetMarkTargetId(w.Player(1, 9).GetActorId());
            c = w.Controller(keeper);
        }
        if (why == "stopped") w.D.IsBallInPlay = false;
        if (why == "nobody to mark") c.GetMatchPlayer()!.SetMarkTargetId(-1);
        var t = target;
        c.ApplyMarking(ref t, why == "weight 0" ? SFix.kZero : SFix.kOne, -1);
        Assert.Equal(target, t);
    }

    [Theory]
    // extra distance, opponent's velocity: 0.8 m plus extra goal-side, moved by 0.14 s of his run
    [InlineData(0L, 0L, -308000L)]
    [InlineData(20000L, 0L, -328000L)]
    [InlineData(0L, 10000L, -306600L)]
    public void TheMarkingPointIsGoalSideOfTheOpponent(long extra, long vx, long x)
    {
        var o = w.Place(1, 9, -300000, 0, vx);
        var c = w.Controller(w.Player(0, 1));
        Assert.Equal(new SRawVector3(x, 0L, 0L), c.MarkingPoint(o, extra));
    }
}
