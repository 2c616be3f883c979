using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class RunSpeedTests : IDisposable
{
    private readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    // Every sample one second apart lies 80 m from the last: as much running as the cap counts.
    private void RunHard(MatchPlayer p)
    {
        var body = w.Body(p);
        body.Drift = new SRawVector3(8000L, 0L, 0L);
        for (int i = 0; i < 1001; i++) w.D.Step();
        body.Drift = SRawVector3.zero;
    }

    public enum Chaser { None, Near, Far }

    public static TheoryData<long, Chaser, bool, long> Rows => new()
    {
        // Beside the opposing chaser nothing is taken: the request up to 8 m/s, beyond it compressed and capped.
        { 0, Chaser.Near, false, 0 },
        { 60000, Chaser.Near, false, 60000 },
        { 80000, Chaser.Near, false, 80000 },
        { 100000, Chaser.Near, false, 80000 },
        // Far from him (or without him) the whole request goes; a request of 3.5 m/s or more keeps exactly 3.5 m/s.
        { 34999, Chaser.Far, false, 0 },
        { 35000, Chaser.Far, false, 35000 },
        { 120000, Chaser.None, false, 35000 },
        // After hard running the cap falls to 0, and the 3.5 m/s floor does not lift it.
        { 50000, Chaser.Far, true, 0 },
        { 50000, Chaser.Near, true, 50000 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheRequestIsLoweredByTheDistanceToTheOpposingChaserAndCappedByRecentRunning(long speed, Chaser chaser, bool ranHard, long expected)
    {
        // A striker with the team's advantage at its lowest and a reaction chance of exactly 1 (speed factor
        // 0.8): every share counts in full.
        var p = w.Player(0, 10);
        p.GetPlayerData().SetStat(PlayerStat.PhyVelocity, SFix.kDotFour, true);
        if (ranHard) RunHard(p);
        w.Place(0, 10, 300000, 0);
        // 1 m away, inside the near band (20 m when fresh); 70 m away, beyond the far band (65 m).
        var opponent = w.Place(1, 6, chaser == Chaser.Near ? 310000 : -400000, 0);
        if (chaser == Chaser.None) w.Player(1, 0).LeavePitch();
        else w.D.Team1.SetActivePlayer(opponent);
        var b = w.Brain(p);
        b.Advantage = SFix.kHalf;
        Assert.Equal(SFix.kDotEight, p.GetSpeedFactor());
        Assert.Equal(expected, b.LimitRunSpeed(speed));
    }

    [Fact]
    public void TheRequestNeverGoesAboveEightMetresPerSecond()
    {
        var p = w.Place(0, 5, 0, 0);
        w.D.Team1.SetActivePlayer(w.Place(1, 6, 120000, 0));
        var b = w.Brain(p);
        for (long speed = 0; speed <= 400000; speed += 7919) Assert.InRange(b.LimitRunSpeed(speed), 0, 80000);
    }

    public static TheoryData<long, long, bool, bool> ReachRows => new()
    {
        // Positions 0.12 s ahead for the chaser, 0.04 s ahead for the player.
        { 99999, 0, false, true },
        { 100000, 0, false, false },
        { 111999, -100000, false, true },
        { 99999, 0, true, false },
    };

    [Theory]
    [MemberData(nameof(ReachRows))]
    public void ThePressingReachComparesTheLookAheadPositions(long x, long vx, bool marking, bool expected)
    {
        var p = w.Place(0, 5, 0, 0);
        var chaser = w.Place(1, 6, x, 0, vx);
        if (marking) p.SetMarkTargetId(chaser.GetActorId());
        var b = w.Brain(p);
        Assert.Equal(expected, b.IsInPressingReach(chaser, 100000));
        Assert.False(b.IsInPressingReach(null, 100000));
    }

    [Fact]
    public void ThePressingReachIsLongerForDefendersAndShorterAfterRunning()
    {
        var back = w.Brain(w.Place(0, 1, 0, 0));
        var striker = w.Brain(w.Place(0, 10, 0, 0));
        // Fresh, rested, and a team that does not always react: (10 + (1 − f) × 10) × (0.4 + 0.4 + 0.2) × (0.2 +
        // 0.8 × speed factor); the three shares in SFix come to one raw unit short of 1.
        var s = SFix.kDotTwo + SFix.kDotEight * w.Player(0, 1).GetSpeedFactor();
        var whole = SFix.kDotFour + SFix.kDotFour + SFix.kDotTwo;
        Assert.Equal((SFix)20 * whole * s, back.GetPressingReach());
        Assert.Equal((SFix)10 * whole * s, striker.GetPressingReach());
        var rested = back.GetPressingReach();
        RunHard(w.Player(0, 1));
        Assert.True(back.GetPressingReach() < rested * 7 / 10);
    }

    [Theory]
    [InlineData(30, true, false, true)]
    [InlineData(5, true, false, false)]
    [InlineData(30, false, false, false)]
    [InlineData(30, true, true, false)]
    public void OnlyTheAlertChaserPressesAndNeverAgainstAHolder(int ratioTenths, bool isChaser, bool holder, bool expected)
    {
        var p = w.Place(0, 5, 0, 0);
        if (isChaser) w.D.Team0.SetActivePlayer(p);
        if (holder) w.D.HoldingPlayer = w.Player(1, 0);
        var b = w.Brain(p);
        b.Ratio = new SFix(ratioTenths, 10);
        Assert.Equal(expected, b.ShouldPressAsChaser(p));
    }
}
