using Game.Data;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class ReceiveDecisionTests : IDisposable
{
    private readonly ControllerWorld w = new();
    private readonly CommandList list = new();

    public ReceiveDecisionTests() => w.D.Difficulty = SFix.kOne;

    public void Dispose()
    {
        PitchAreaMgr.Clear();
        GameDefines.pitchHalfWL = 530000;
        GameDefines.pitchHalfHL = 330000;
        w.Dispose();
    }

    private static void Values(MatchPlayer p, SFix space, SFix ahead, SFix goal)
    {
        var e = p.GetFieldEvaluation();
        e.nearAheadValue = space;
        e.motionValue = ahead;
        e.goalValue = goal;
    }

    private static PlayerImage Opponent(long x, long y, long vx = 0, long vy = 0)
        => new() { position = new SRawVector3(x, y, 0L), velocity = new SRawVector3(vx, vy, 0L) };

    private (SRawVector3 Direction, long Speed) Decide(AIBrain b, bool high = false)
    {
        var d = SRawVector3.zero;
        long s = 0;
        b.DecideOnReceive(w.Frame(), list, ref d, ref s, high);
        return (d, s);
    }

    private IEnumerable<PlayerCommand> InUse() => list.Commands.Where(c => !c.isFree);

    [Theory]
    [InlineData(ActionType.ShortPass, -1, false)]
    [InlineData(ActionType.ShortPass, 0, true)]
    [InlineData(ActionType.ShortPass, 12, true)]
    [InlineData(ActionType.ShortPass, 13, false)]
    [InlineData(ActionType.ThroughPass, 15, true)]
    [InlineData(ActionType.ThroughPass, 16, false)]
    [InlineData(ActionType.HighPass, 0, true)]
    [InlineData(ActionType.HighPass, 1, false)]
    [InlineData(ActionType.HighPass, 6, false)]
    [InlineData(ActionType.HighPass, 7, true)]
    [InlineData(ActionType.HighPass, 12, true)]
    [InlineData(ActionType.Shot, 12, true)]
    public void AnOpponentCanReachTheBallOnlyWithinTheWindowOfTheKick(ActionType action, int tenths, bool expected)
    {
        // 0.65 lies between 6 and 7 tenths; 1.2 and 1.5 are the upper bounds.
        Assert.Equal(expected, AIBrain.IsInterceptWindow(action, new SFix(tenths, 10)));
        Assert.True(AIBrain.IsInterceptWindow(ActionType.HighPass, new SFix(64, 100)) == false && AIBrain.IsInterceptWindow(ActionType.HighPass, new SFix(66, 100)));
    }

    public static TheoryData<string, ActionType, int, int, PlayerImage[], float> Targets => new()
    {
        // From the origin to 20 m along x; a difficulty of 1 adds 0.2 pressure to every threat.
        { "free lane", ActionType.ShortPass, 1, 10, [], 1f },
        { "a high ball always carries 0.3", ActionType.HighPass, 1, 10, [], 0.7f },
        { "an opponent on the path at midway", ActionType.ShortPass, 1, 10, [Opponent(100000, 0)], 0f },
        { "the same, for a shot: a third of the threat and no bonus", ActionType.Shot, 3, 10, [Opponent(100000, 0)], 0.625f },
        { "a high ball flies over him", ActionType.HighPass, 1, 10, [Opponent(100000, 0)], 0.7f },
        { "behind the kicker", ActionType.ShortPass, 1, 10, [Opponent(-30000, 0)], 1f },
        // 3 m off the path early on: relief (3 + 1) / 8 + 0.5, threat 0.7 + 0.018 + 0.2 − 1 + 0.2 = 0.118.
        { "three metres off, early", ActionType.ShortPass, 1, 10, [Opponent(30000, 30000)], 0.882f },
        // A weak computer side in its own half: the threat shrinks by 1 − (0.5 − 0.3) / 0.5.
        { "weakened side", ActionType.ShortPass, 1, 5, [Opponent(100000, 0)], 0.625f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheTargetScoreAddsTheThreatOfEveryOpponentNearThePath(string name, ActionType action, int divisor, int difficultyTenths, PlayerImage[] opponents, float expected)
    {
        var p = w.Place(0, 5, 0, 0);
        w.D.Difficulty = new SFix(difficultyTenths, 10);
        var b = w.Brain(p);
        var score = (float)b.ScoreTarget(new SRawVector3(200000L, 0L, 0L), action, [.. opponents], divisor);
        Assert.True(Math.Abs(expected - score) < 0.002f, $"{name}: {score}");
    }

    [Theory]
    [InlineData(99999, 0f)]
    [InlineData(100000, 0.7f)]
    public void AHighPassToATeammateWithinTenMetresScoresNothing(long distance, float expected)
    {
        var p = w.Place(0, 5, 0, 0);
        var mate = w.Place(0, 9, distance, 0);
        var b = w.Brain(p);
        Assert.Equal(expected, (float)b.ScoreReceiver(mate, ActionType.HighPass, [], 1), 3);
    }

    [Fact]
    public void AThroughBallIsScoredAFifthOfTheDistanceAheadOfTheReceiver()
    {
        var p = w.Place(0, 5, 0, 0);
        var mate = w.Place(0, 9, 100000, 0);
        var b = w.Brain(p);
        // An opponent standing at 12 m meets the through ball, aimed at 12 m, at its end; the short pass to 10 m misses him.
        PlayerImage[] blocker = [Opponent(125000, 0)];
        Assert.True(b.ScoreReceiver(mate, ActionType.ThroughPass, [.. blocker], 1) < b.ScoreReceiver(mate, ActionType.ShortPass, [.. blocker], 1));
        Assert.Equal(b.ScoreTarget(new SRawVector3(120000L, 0L, 0L), ActionType.ThroughPass, [.. blocker], 1),
            b.ScoreReceiver(mate, ActionType.ThroughPass, [.. blocker], 1));
    }

    public static TheoryData<string, long, long, ButtonFunction?, ActionType> Choices => new()
    {
        { "a near teammate: short pass", 150000, 50000, null, ActionType.ShortPass },
        { "in space ahead within 25 m: through ball", 200000, 0, null, ActionType.ThroughPass },
        { "far away: high ball", 350000, 0, null, ActionType.HighPass },
        { "the long-pass highlight favours the through ball", 100000, 80000, ButtonFunction.e_ButtonFunction_LongPass, ActionType.ThroughPass },
        { "the short-pass highlight favours the short pass", 200000, 0, ButtonFunction.e_ButtonFunction_ShortPass, ActionType.ShortPass },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheReceiverPassesToTheBestTeammateWithTheBestKick(string name, long x, long y, ButtonFunction? highlight, ActionType expected)
    {
        // A centre midfielder at the halfway line with nothing in front of him; his teammate is in space.
        var p = w.Place(0, 5, 0, 0);
        var mate = w.Place(0, 9, x, y);
        Values(mate, SFix.kOne, SFix.kOne, SFix.kOne);
        var (b, input) = w.BrainWithInput(p);
        if (highlight is { } button)
        {
            input.Hold(button);
            b.Process();
        }
        b.SetInputController(null);
        Decide(b);
        var pass = Assert.Single(InUse());
        Assert.True(expected == pass.actionType, $"{name}: {pass.actionType}");
        Assert.Same(mate, pass.kick.intendedReceiver);
    }

    [Fact]
    public void WithTheSprintHighlightNoPassIsPlayed()
    {
        var p = w.Place(0, 5, 0, 0);
        Values(w.Place(0, 9, 150000, 50000), SFix.kOne, SFix.kOne, SFix.kOne);
        var (b, input) = w.BrainWithInput(p);
        b.Ratio = (SFix)2;
        input.Hold(ButtonFunction.e_ButtonFunction_Sprint);
        b.Process();
        Decide(b);
        Assert.Empty(InUse());
    }

    // A teammate only just better placed than the receiver, and a fast ball on the ground that is hard to
    // control in his own half: the score is positive but below the least total.
    private AIBrain ContestedScene(MatchPlayer p)
    {
        var third = new SFix(32, 100);
        Values(w.Place(0, 9, 0, 80000), third, third, third);
        w.Ball(new SRawVector3(-200000L, 0L, 0L), new SRawVector3(200000L, 0L, 0L));
        return w.Brain(p);
    }

    [Fact]
    public void AHighBallTheOpponentsReachWithin200msDropsEveryThreshold()
    {
        var p = w.Place(0, 5, -100000, 0);
        var b = ContestedScene(p);
        Decide(b, high: false);
        Assert.Empty(InUse());
        list.Init();
        // Both teams' reach times are 100 ms before the first step: the opponents are within 200 ms.
        Decide(b, high: true);
        Assert.Equal(ActionType.ShortPass, Assert.Single(InUse()).actionType);
    }

    [Fact]
    public void TheShortPassHighlightAcceptsAnyTeammateBeatingTheReceiver()
    {
        var p = w.Place(0, 5, -100000, 0);
        var b = ContestedScene(p);
        var input = new TestInput();
        b.SetInputController(input);
        input.Hold(ButtonFunction.e_ButtonFunction_ShortPass);
        b.Process();
        Decide(b);
        Assert.Equal(ActionType.ShortPass, Assert.Single(InUse()).actionType);
    }

    public static TheoryData<string, long[], int> ShotPoints => new()
    {
        // Points 1 m inside each post (+y the left) and the centre, scored from 11 m out; the aim is 2 m inside a post.
        // The blockers stand about halfway along the paths to the centre and to one post.
        { "all free: the centre", [], 0 },
        { "centre and right post covered: the left post", [490000, 0, 490000, -17800], 1 },
        { "centre and left post covered: the right post", [490000, 0, 490000, 17800], -1 },
    };

    [Theory]
    [MemberData(nameof(ShotPoints))]
    public void TheShotGoesForTheBestOfThreePointsTheCentreOnTies(string name, long[] blockers, int post)
    {
        // The aim error is drawn from the shared generator: from a state of this test's own.
        SMathUtil.SetRandomSeed(SMathUtil.DefaultSeed);
        // The goal of the default pitch (7.414 m wide).
        long aimY = post * (w.D.Ball.Dimensions.goalHalfWidthL - 2000);
        // Every opponent away from the goal but those placed on the shot's path.
        for (int i = 0; i < 11; i++) w.Place(1, i, -300000, -250000 + i * 50000);
        for (int i = 0; i < blockers.Length; i += 2) w.Place(1, 1 + i / 2, blockers[i], blockers[i + 1]);
        var p = w.Place(0, 9, 440000, 0);
        var b = w.Brain(p);
        Decide(b);
        var shot = Assert.Single(InUse(), c => c.actionType == ActionType.Shot);
        var d = shot.kick.desiredDir;
        long y = d.y * (540000 - 440000) / d.x;
        // The aim error of a 0.6 shooter is within ±0.4 m.
        Assert.True(Math.Abs(y - aimY) <= 4000, $"{name}: aimed at {y}");
        Assert.InRange((float)shot.kick.ballSpeed, 0.24f, 0.7f);
        Assert.False(shot.hasDesiredDir || shot.hasDesiredLookat);
    }

    [Fact]
    public void TheFirstTouchIsAlwaysWritten()
    {
        var p = w.Place(0, 5, 0, 0);
        var b = w.Brain(p);
        var (direction, speed) = Decide(b);
        Assert.InRange(direction.GetLength(), 9998, 10000);
        Assert.InRange(speed, 35000, 80000);
    }

    [Fact]
    public void FromACrossZoneTheBallGoesIntoTheBoxWhenNothingSaferIsOn()
    {
        PitchAreaMgr.Load(Game.Tests.Data.DataWorld.Table);
        var cross = FindPoint(9, 520000);
        // Onside of the opponents parked 45 m out.
        var box = FindPoint(3, 440000);
        // Facing across the pitch toward the box: he looks at his teammate.
        var p = w.Place(0, 7, cross.x, cross.y, facing: SRawVector3.SV010);
        var mate = w.Place(0, 9, box.x, box.y);
        // Fresh on the ball, the winger crosses only for a forward who draws crosses.
        mate.GetPlayerData().SetStat(PlayerStat.SpecialCrossingTargetBias, SFix.kDotThree, true);
        p.Step(0, p.GetActorId());
        mate.Step(0, mate.GetActorId());
        Values(mate, SFix.kOne, SFix.kOne, SFix.kOne);
        // An opponent on the ground between them leaves no safe short or through ball.
        var between = (cross + box) / 2;
        w.Place(1, 4, between.x, between.y);
        var b = w.Brain(p);
        Decide(b);
        var pass = Assert.Single(InUse());
        Assert.Equal(ActionType.CrossPass, pass.actionType);
        Assert.Same(mate, pass.kick.intendedReceiver);
    }

    // A point of the attacking half (team 0 attacks +x), from x down, in an area of the group.
    private static SRawVector3 FindPoint(int group, long from)
    {
        for (long x = from; x > 0; x -= 10000)
            for (long y = -320000; y <= 320000; y += 10000)
            {
                var at = new SRawVector3(x, y, 0L);
                if (PitchAreaMgr.IsAreaInGroup(PitchAreaMgr.FindArea(at), 0, group)) return at;
            }
        throw new InvalidOperationException($"no area of group {group} in the attacking half");
    }
}
