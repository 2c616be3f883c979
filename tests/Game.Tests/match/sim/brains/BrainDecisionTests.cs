/*
 * Checks which commands an AI brain puts in the list for a given situation. ControllerWorld
 * supplies the match and players; a test places them, sets the match flags, and then builds the
 * brain, because Brain captures the situation and processes it at once. Some tests go through
 * FillCommands, which picks the branch, and others call a single decision method with a fresh
 * Frame. Results are read from the list and from ref arguments for direction, speed and forced
 * movement.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// Tests in one collection do not run in parallel, which matters because the random seed set below
/// is shared static state.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class BrainDecisionTests : IDisposable
{
    private readonly ControllerWorld w = new();
    private readonly CommandList list = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The list holds its commands in slots that may be free, so unused ones are filtered out
    /// before comparing.
    /// </summary>
    private IReadOnlyList<PlayerCommand> InUse() => [.. list.Commands.Where(c => !c.isFree)];

    public enum Phase { Celebration, RestartWait, Stoppage, Taker }

    [Theory]
    [InlineData(Phase.Celebration)]
    [InlineData(Phase.RestartWait)]
    [InlineData(Phase.Stoppage)]
    [InlineData(Phase.Taker)]
    public void APhaseBranchMakesAllTheCommandsAndNoMovementIsAdded(Phase phase)
    {
        var p = w.Place(0, 5, -100000, 0);
        var b = w.Brain(p);
        // Stoppage sets none of these flags: it is what remains when the ball is out of play with
        // no celebration or restart window.
        w.D.IsBallInPlay = phase == Phase.Taker;
        w.D.IsGoalCelebration = phase == Phase.Celebration;
        w.D.InRestartWindow = phase == Phase.RestartWait;
        if (phase == Phase.Taker)
        {
            w.D.IsSetPieceInProgress = true;
            b.Kind = SetPieceType.ThrowIn;
            b.Taker = p;
        }
        SMathUtil.SetRandomSeed(5);
        b.FillCommands(list);
        var made = InUse().Select(c => c.actionType).ToArray();

        var direct = new CommandList();
        // The same seed is set before both runs, so random choices inside the branch come out
        // alike and a difference can be blamed on FillCommands.
        SMathUtil.SetRandomSeed(5);
        bool keep = true;
        switch (phase)
        {
            case Phase.Celebration: b.CelebrationMove(direct); break;
            case Phase.RestartWait: b.RestartWaitMove(direct); break;
            case Phase.Stoppage: b.StoppageMove(direct); break;
            default: b.DecideOnBall(w.Frame(), direct, ref keep); break;
        }
        // The branch called alone gives the expected list. A movement command added by
        // FillCommands would make its list longer.
        Assert.Equal(direct.Commands.Where(c => !c.isFree).Select(c => c.actionType), made);
    }

    [Fact]
    public void DuringASetPieceAPlayerOffTheBallOnlyStandsAndWatches()
    {
        var p = w.Place(0, 5, -100000, 0, facing: SRawVector3.SV010);
        w.Ball(new SRawVector3(0L, 0L, 0L));
        w.D.IsSetPieceInProgress = true;
        var b = w.Brain(p);
        // Another player is the taker, so this one takes the branch for players off the ball.
        b.Taker = w.Player(0, 9);
        b.FillCommands(list);
        var c = Assert.Single(InUse());
        Assert.Equal((ActionType.Movement, SRawVector3.SV010, SFix.kZero), (c.actionType, c.desiredDir, c.desiredVel));
        // From x = -100000 the offset of 100000 reaches the ball's x of 0. He keeps his facing, at
        // zero speed, and watches the ball.
        Assert.Equal(p.GetPosition() + new SRawVector3(100000L, 0L, 0L), c.desiredLookat);
    }

    // A centre back 5 m in front of his goal, the ball coming down on him from a lob that is still above
    // 1.5 m when he can reach it (his reach time is the 1000 ms a player starts with).
    private TestBrain LobbedBack(SRawVector3 facing)
    {
        var p = w.Place(0, 1, -480000, 0, facing: facing);
        w.Ball(new SRawVector3(-300000L, 0L, 0L), new SRawVector3(-100000L, 0L, 80000L));
        return w.Brain(p);
    }

    private void Receive(AIBrain b)
    {
        var d = SRawVector3.zero;
        long s = 0;
        b.DecideOnReceive(w.Frame(), list, ref d, ref s, true);
    }

    [Fact]
    public void AHeaderClearanceIsAHighPassThenAThroughBallUpAndAway()
    {
        // Facing his own goal: no teammate within a right angle of his heading.
        var b = LobbedBack(SRawVector3.SVm100);
        Receive(b);
        var clear = InUse();
        // Just the first two are compared, as further commands may follow them.
        Assert.Equal([ActionType.HighPass, ActionType.ThroughPass], clear.Select(c => c.actionType).Take(2));
        Assert.Equal((SFix.kDotSeven, SFix.kDotSeven), (clear[0].kick.power, clear[0].kick.ballSpeed));
        Assert.Equal((SFix.kDotEight, SFix.kDotEight), (clear[1].kick.power, clear[1].kick.ballSpeed));
        Assert.Equal(clear[0].kick.desiredDir, clear[1].kick.desiredDir);
        var c = clear[0].kick.desiredDir;
        // His own goal is at negative x, so a positive x sends the ball away from it.
        Assert.True(c.z > 0 && c.x > 0, $"cleared toward {c}");
        Assert.False(clear[0].hasDesiredDir || clear[0].hasDesiredLookat);
    }

    [Fact]
    public void AHeaderGoesToTheNearestTeammateAheadOutsideTheBoxes()
    {
        var b = LobbedBack(SRawVector3.SV100);
        // He stands 130000 ahead and 50000 to the side, well within a right angle of the heading,
        // unlike in the clearance test.
        var mate = w.Place(0, 5, -350000, 50000);
        Receive(b);
        var pass = InUse()[0];
        Assert.Equal(ActionType.ShortPass, pass.actionType);
        Assert.Same(mate, pass.kick.intendedReceiver);
        Assert.DoesNotContain(InUse(), c => c.actionType == ActionType.ThroughPass);
    }

    [Fact]
    public void TheGoalkeeperOffTheBallIsPlacedByHisRoleAndTriesHisSave()
    {
        var keeper = w.Place(0, 0, -500000, 0);
        w.Ball(new SRawVector3(-440000L, 0L, 0L), new SRawVector3(-150000L, 0L, 0L));
        var b = w.Brain(keeper);
        var d = keeper.GetFacing();
        long s = 0;
        var kd = keeper.GetFacing();
        long ks = 0;
        bool forced = false;
        b.DecideAsGoalkeeper(w.Frame(), list, ref forced, ref d, ref s, ref kd, ref ks);
        // The flag tells the caller that the role has fixed the keeper's movement; the save
        // attempt is the one command made.
        Assert.True(forced);
        Assert.Equal(ActionType.Deflect, Assert.Single(InUse()).actionType);
    }

    [Fact]
    public void AKeeperOnTheBallHeTouchedLastDecidesAsAReceiver()
    {
        var keeper = w.Place(0, 0, -480000, 0);
        w.Ball(new SRawVector3(-478000L, 0L, 0L));
        w.D.HoldingPlayer = keeper;
        w.D.Team0.OnBallTouched(keeper, null, TouchKind.IntentionalNonkicked);
        // The reach time depends on the ball and the touch set above, so it is refreshed after
        // them and before the brain perceives the situation.
        keeper.UpdateTimeToBall(true);
        var b = w.Brain(keeper);
        var d = SRawVector3.zero;
        long s = 0;
        var kd = keeper.GetFacing();
        long ks = 0;
        bool forced = false;
        b.DecideAsGoalkeeper(w.Frame(), list, ref forced, ref d, ref s, ref kd, ref ks);
        // The flag stays false, in contrast to the test above, so placement by role was not used.
        Assert.False(forced);
        // The first touch of the receive decision writes the direction.
        Assert.NotEqual(SRawVector3.zero, d);
    }
}
