using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class PlayerReachTests
{
    private readonly Dictionary<PitchActor, TestBody> bodies = [];
    private readonly TeamStepDriver d;

    public PlayerReachTests()
    {
        d = TestTeams.Driver(a => bodies[a] = new TestBody());
        foreach (var b in bodies.Values) b.Position = new SRawVector3(-400000L, 300000L, 0L);
    }

    /// <summary>The ball at rest on p, or rolling from p at v (1/10000 m/s).</summary>
    private void Ball(SRawVector3 p, SRawVector3 v = default)
    {
        d.Ball.ResetSituation(p.ToSVector3());
        if (v != default) d.Ball.SetMomentum(v);
    }

    private MatchPlayer At(int team, int index, long x, long y)
    {
        var p = d.Team(team).GetPlayerAt(index);
        bodies[p].Position = new SRawVector3(x, y, 0L);
        return p;
    }

    [Fact]
    public void WithTheBallOutOfReachTheFirstBoundStands()
    {
        var p = At(0, 5, 0, 0);
        Ball(new SRawVector3(400000L, 0L, 0L));
        p.UpdateTimeToBall(true);
        // 40 m at three quarters of 7.2 m/s.
        Assert.Equal(400000L * 1000 / (p.GetMaxSpeedUnits() * 3 / 4), p.GetTimeToBall());
        Assert.Equal(p.GetTimeToBall(), p.GetReachTime());
        Assert.True(p.GetTimeToBall() >= 3000);
        Assert.Equal(1000u, p.GetPreviousTimeToBall());
        Assert.False(p.IsBallInReach());
    }

    [Fact]
    public void ABallAtTheFeetEndsInTheEightyMillisecondShare()
    {
        var p = At(0, 5, 0, 0);
        // 0.3 m ahead (2999 units once the ball has it in fixed point): found at 10 ms, then its share of 0.6 m of 80 ms.
        Ball(new SRawVector3(3000L, 0L, 0L));
        p.UpdateTimeToBall(true);
        Assert.Equal((39u, 39u, 39u), (p.GetTimeToBall(), p.GetEarliestTime(), p.GetReachTime()));
        Assert.True(p.IsBallInReach() && p.IsFirstToBall() && p.IsSoleInReach());
        Assert.Equal(39L, p.GetEffectiveTimeToBall());
        p.SetReactionDelay(300);
        Assert.Equal(300L, p.GetEffectiveTimeToBall());
    }

    [Theory]
    // team, difficulty (percent): a ball that passes the player 0.2 s after the opponent's kick and rolls on
    [InlineData(0, 0, true)]     // a user's side reacts at once
    [InlineData(1, 100, true)]   // the computer at full strength after 200 ms
    [InlineData(1, 0, false)]    // the computer at its weakest after 700 ms: the ball has gone
    public void TheComputerWatchesTheOpponentsBallLaterAtLowerDifficulty(int team, int difficulty, bool reaches)
    {
        d.Difficulty = new SFix(difficulty, 100);
        d.Team0.OnBallTouched(d.Team0.GetPlayerAt(9), null, TouchKind.IntentionalKicked);
        var p = At(team, 5, 0, 0);
        Ball(new SRawVector3(-60000L, 5000L, 0L), new SRawVector3(300000L, 0L, 0L));
        p.UpdateTimeToBall(true);
        if (reaches) Assert.True(p.GetTimeToBall() < 700, $"time to ball {p.GetTimeToBall()}");
        else Assert.True(p.GetTimeToBall() > 700, $"time to ball {p.GetTimeToBall()}");
    }

    [Theory]
    [InlineData(10, true)]   // ST
    [InlineData(1, false)]   // CB
    [InlineData(0, false)]   // GK
    public void ATeamFarBehindSendsOnlyItsDefendersOnTime(int index, bool penalised)
    {
        var p = At(0, index, 0, 0);
        Ball(new SRawVector3(-60000L, 5000L, 0L), new SRawVector3(100000L, 0L, 0L));
        d.Team0.SetSmoothedBallRace(SFix.kOne);
        p.UpdateTimeToBall(true);
        uint fair = p.GetTimeToBall();
        d.Team0.SetSmoothedBallRace(SFix.kHalf);
        p.UpdateTimeToBall(true);
        Assert.Equal(fair + (penalised ? 600u : 0u), p.GetTimeToBall());
    }

    [Fact]
    public void TheHolderAlwaysReachesAndEveryoneElseNever()
    {
        var keeper = At(0, 0, 0, 0);
        var other = At(1, 5, 3000, 0);
        Ball(new SRawVector3(3000L, 0L, 0L));
        d.HoldingPlayer = keeper;
        keeper.UpdateTimeToBall(true);
        other.UpdateTimeToBall(true);
        Assert.Equal((1u, 1u, 1), (keeper.GetTimeToBall(), keeper.GetEarliestTime(), keeper.GetReactionDelay()));
        Assert.True(keeper.IsBallInReach() && keeper.IsFirstToBall() && keeper.IsSoleInReach());
        Assert.False(other.IsBallInReach() || other.IsFirstToBall() || other.IsSoleInReach());
    }

    [Theory]
    [InlineData(ActionType.ShortPass, false)]
    [InlineData(ActionType.ChipShot, false)]
    [InlineData(ActionType.Header, true)]
    public void AKickerWhoseContactIsMadeIsOutOfReach(ActionType action, bool inReach)
    {
        var p = At(0, 5, 0, 0);
        Ball(new SRawVector3(3000L, 0L, 0L));
        var body = bodies[p];
        body.CurrentAction = action;
        body.CommandContactFrame = 6;
        d.Time = 500;
        body.CommandEndTime = 400;
        p.UpdateTimeToBall(true);
        Assert.Equal(inReach, p.IsBallInReach());

        // While the contact is still to come the kicker races as anyone else.
        body.CommandEndTime = 520;
        p.UpdateTimeToBall(true);
        Assert.True(p.IsBallInReach());
        Assert.Equal(39u, p.GetTimeToBall());
    }

    [Theory]
    // earliest, time to ball, behind in the race, race asked: delayed
    [InlineData(1000u, 2500u, false, false, true)]   // 1000 × 1.7 (raw 111411) + 800 = 2499.99 < 2500
    [InlineData(1000u, 2499u, false, false, false)]
    [InlineData(0u, 801u, false, false, true)]
    [InlineData(1000u, 1000u, true, true, true)]
    [InlineData(1000u, 1000u, true, false, false)]
    public void ReachIsDelayedBehindInTheRaceOrWellAfterTheEarliestTime(uint earliest, uint time, bool behind, bool checkRace, bool delayed)
    {
        var p = At(0, 5, 0, 0);
        Ball(new SRawVector3(3000L, 0L, 0L));
        // Before play the race is pinned: 0.5 for the side without the ball.
        d.IsBallInPlay = false;
        d.ControlSide = behind ? 1 : 0;
        d.Team0.UpdateBallRace();
        p.SetReachState(time, time, false, false, earliest);
        Assert.Equal(delayed, p.IsReachDelayed(checkRace));
    }
    /// <summary>
    /// The ball path's boxes let a player skip the walk only where it would change nothing: over a resting ball, a
    /// rolling one and a lifted one, players from at the ball to far off, standing or running, end as walked.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0L, 0L)]
    [InlineData(100000L, 0L, -90000L, 0L)]
    [InlineData(-50000L, 30000L, 60000L, 80000L)]
    public void TheWalkWithThePathBoxesEndsAsTheWalkPointByPoint(long ballX, long ballY, long speed, long lift)
    {
        foreach (long vx in new[] { 0L, 70000L })
            for (long x = -500000; x <= 500000; x += 50000)
                for (long y = -300000; y <= 300000; y += 100000)
                {
                    var p = At(0, 5, x, y);
                    bodies[p].Velocity = new SRawVector3(vx, 0L, 0L);
                    Ball(new SRawVector3(ballX, ballY, 1100L), new SRawVector3(speed, speed / 3, lift));
                    Assert.True(d.Ball.TryGetGroundBoxes(out var path, out var whole));
                    p.UpdateTimeToBall(true);
                    var walked = (p.GetTimeToBall(), p.GetEarliestTime(), p.GetReachTime(), p.IsBallInReach());
                    p.UpdateTimeToBall(path, whole);
                    Assert.True(walked == (p.GetTimeToBall(), p.GetEarliestTime(), p.GetReachTime(), p.IsBallInReach()),
                        $"player at ({x}, {y}) moving {vx}: {walked} against {(p.GetTimeToBall(), p.GetEarliestTime(), p.GetReachTime(), p.IsBallInReach())}");
                }
    }

    public static TheoryData<string> WalkChanges => ["ball", "rolling", "lifted", "position", "velocity", "active", "none"];

    /// <summary>
    /// A walk after the player or the ball changed gives what a player walking that state for the first time
    /// gives: the answers kept from the previous walk must not leak into it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WalkChanges))]
    public void AWalkAfterAChangeEqualsAFirstWalkOfTheNewState(string change)
    {
        (uint, uint, uint, bool) Walk(PlayerReachTests rig, bool warm)
        {
            var p = rig.At(0, 5, 0, 0);
            rig.bodies[p].Velocity = new SRawVector3(20000L, 0L, 0L);
            rig.Ball(new SRawVector3(90000L, 40000L, 0L));
            if (warm)
            {
                p.UpdateTimeToBall(true);
                p.UpdateTimeToBall(true);
            }
            switch (change)
            {
                case "ball": rig.Ball(new SRawVector3(150000L, -20000L, 0L)); break;
                case "lifted": rig.Ball(new SRawVector3(90000L, 40000L, 25000L)); break;
                case "rolling": rig.Ball(new SRawVector3(90000L, 40000L, 0L), new SRawVector3(-80000L, 30000L, 0L)); break;
                case "position": rig.bodies[p].Position = new SRawVector3(-50000L, 10000L, 0L); break;
                case "velocity": rig.bodies[p].Velocity = new SRawVector3(-60000L, 20000L, 0L); break;
                case "active": rig.d.Team0.SetActivePlayer(p); break;
            }
            p.UpdateTimeToBall(true);
            return (p.GetTimeToBall(), p.GetEarliestTime(), p.GetReachTime(), p.IsBallInReach());
        }

        var fresh = new PlayerReachTests();
        Assert.Equal(Walk(fresh, false), Walk(this, true));
    }
}
