/*
 * Checks that a ball's state can be recorded, restored and discarded, and what a reset leaves in
 * place. Tests take a ball and a fake match from BallRig, drive the ball with touches and steps,
 * and compare State texts from before and after. Run adds the path that follows, so a restore is
 * judged by later behaviour too. Records are reached from both ends: true means the oldest, false
 * the newest. The clock belongs to the match, so a test that replays steps must put MatchTime back
 * itself.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class BallSnapshotTests
{
    private static readonly FakeBallPlayer A = new(0);
    private static readonly FakeBallPlayer B = new(1);

    /// <summary>Everything a restore must bring back, as one comparable text.</summary>
    private static string State(Ball b)
    {
        var path = new SRawVector3[Ball.PredictionLength];
        b.GetPredictionArray(path);
        // Players enter as hash codes and a null player as an empty field, so a lost or swapped
        // player changes the text.
        return string.Join("|",
            string.Join(";", path), b.Position, b.GetMovementL(), b.Orientation, b.Spin, b.GetBallTouchType(),
            b.GetAveragePosition(500), b.GetAveragePosition(1000), b.GetAveragePosition(2000), b.GetAveragePosition(3000), b.GetAveragePosition(4000),
            string.Join(";", b.GroundPoints), b.TouchLevel, b.TouchLevelEndtime, b.SetTouchLevelPlayer?.GetHashCode(), b.SetTouchLevelTeamId,
            b.CollisionNeg, b.ThroughKeepTime, b.ThroughKeepPlayer?.GetHashCode(), b.ModelPower, b.ModelEffectType, b.ModelSourcePlayer?.GetHashCode(),
            b.ModelPowerEndTime, b.IsFK, string.Join(",", b.AddSkillIDs ?? [])); // none and empty act alike
    }

    private static List<SRawVector3> Run(Ball ball, FakeBallMatch match, int steps)
    {
        var path = new List<SRawVector3>();
        for (int i = 0; i < steps; i++)
        {
            match.Step(ball);
            // The position is taken after the step, so the list starts one step on and leaves out
            // the starting point.
            path.Add(ball.CurrentPos);
        }
        return path;
    }

    [Fact]
    public void Restore_brings_back_the_whole_state_and_the_same_steps_give_the_same_path()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(180000, 20000, 90000), ActionType.HighPass, A);
        Run(ball, match, 30);
        // These calls move fields off their defaults, so a field that the restore missed would
        // differ in the text. The 120 steps compared below span 1200 ms at 10 ms a step, so the
        // durations of 400, 300 and 800 ms run out inside the compared path.
        ball.SetBallTouchState(2, A, 400);
        ball.SetSpecialTouchLevel(A, 300);
        ball.AddModelPower(A, SFix.kHalf, 2, 800);
        ball.AddSkill(3, A, new FakeSkillAction(0, 20));
        ball.CollisionNeg = 77;
        ball.IsFK = true;
        ulong time = match.MatchTime;
        string saved = State(ball);
        ball.TakeSnap();

        var expected = Run(ball, match, 120);

        ball.Touch(new(-50000, 0, 0), ActionType.Trap, B);
        ball.SetBallTouchState(0, null, 0);
        Run(ball, match, 40);
        ball.RestoreSnap(false);
        // End times are kept as match times. Without this line the replay would start 160 steps
        // late, with the timers already run out.
        match.MatchTime = time;
        Assert.Equal(saved, State(ball));
        Assert.Equal(expected, Run(ball, match, 120));
        Assert.Equal(1, ball.SnapshotCount); // a restore keeps the record
    }

    [Fact]
    public void Oldest_and_newest_records_are_restored_and_discarded_from_their_ends()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(100000, 0, 0), ActionType.ShortPass, A);
        string first = State(ball);
        ball.TakeSnap();
        Run(ball, match, 10);
        string second = State(ball);
        ball.TakeSnap();
        Run(ball, match, 10);

        ball.RestoreSnap(true);
        Assert.Equal(first, State(ball));
        // Restoring the oldest record has not dropped the newer one, which can still be restored.
        ball.RestoreSnap(false);
        Assert.Equal(second, State(ball));
        ball.DiscardSnap(false);
        ball.RestoreSnap(false);
        Assert.Equal(first, State(ball));
        ball.ResetSnap();
        Assert.Equal(0, ball.SnapshotCount);
    }

    [Fact]
    public void After_a_restore_the_skill_lists_exist_and_an_empty_list_acts_as_none()
    {
        var (ball, _) = BallRig.Create();
        ball.TakeSnap();
        ball.AddSkill(3, A, new FakeSkillAction(0, 99));
        ball.RestoreSnap(false);
        Assert.NotNull(ball.AddSkillIDs);
        Assert.Empty(ball.AddSkillIDs!);
        // With a fatigue factor of zero this opponent would fail a skill's drain test, so being
        // allowed to touch shows that the empty list is not treated as a skill.
        Assert.True(ball.CanTouchBall(1, new FakeBallPlayer(1) { FatigueFactorInv = SFix.kZero }, ActionType.Trap, false));
    }

    [Fact]
    public void Reset_puts_the_ball_at_rest_on_the_spot_and_keeps_the_free_kick_mark()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(100000, 0, 50000), ActionType.HighPass, A);
        Run(ball, match, 20);
        ball.SetBallTouchState(3, A, 1000);
        ball.AddModelPower(A, SFix.kOne, 1, 1000);
        ball.IsFK = true;
        ball.PreparePutBuffers(match.MatchTime);

        ball.ResetSituation(new SVector3((SFix)10, (SFix)(-5), SFix.kZero));
        // Ten whole units become 100000 raw, and the height given as zero comes out as 1599.
        var c = new SRawVector3(100000, -50000, 1599);
        foreach (uint t in new uint[] { 0, 10, 1000, 2990, 5000 }) Assert.Equal(c, ball.PredictL(t));
        Assert.Equal(c, ball.GetAveragePosition(4000));
        Assert.Equal(SRawVector3.zero, ball.GetMovementL());
        Assert.Equal(0, ball.TouchLevel);
        Assert.Equal(SFix.kZero, ball.ModelPower);
        Assert.Equal(ActionType.None, ball.GetBallTouchType());
        Assert.True(ball.IsFK);
        ball.FetchPutBuffers(match.MatchTime);
        Assert.Equal(SRawVector3.zero, ball.ShownPosition); // the buffers were emptied
    }
}
