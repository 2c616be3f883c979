/*
 * Checks the path the ball predicts for itself against the path it then takes, along with what is
 * drawn from it: lookups by time, the landing point and the credit for shots on target. Mean
 * positions, rolling to a stop and allocation-free stepping are tested too. Each test takes a ball
 * and match from BallRig, gives the ball a touch and advances both with match.Step. Entry 0 of a
 * prediction is CurrentPos, each later entry is 10 ms further on, and Position is already one step
 * ahead of CurrentPos.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class BallPredictionTests
{
    /// <summary>
    /// Shared by several tests, which is possible because none of them reads what the ball leaves
    /// on this player.
    /// </summary>
    private static readonly FakeBallPlayer Kicker = new(0);

    /// <summary>Runs the ball for the whole horizon and checks that the path it takes is the one predicted at the start.</summary>
    private static void AssertPathAsPredicted(Ball ball, FakeBallMatch match, int from = 1)
    {
        // The prediction is copied out before the first step, so later changes to the ball's own
        // array cannot hide a difference. Entry k must equal CurrentPos after k steps, to the
        // unit. Entry 0 is where the ball is now and is not compared.
        var predicted = new SRawVector3[Ball.PredictionLength];
        ball.GetPredictionArray(predicted);
        for (int k = 1; k < Ball.PredictionLength; k++)
        {
            match.Step(ball);
            if (k >= from) Assert.True(predicted[k] == ball.CurrentPos, $"entry {k}: predicted {predicted[k]}, reached {ball.CurrentPos}");
        }
    }

    /// <summary>
    /// Velocity x, y, z in 1/10000 m/s, then spin about x and z.
    /// </summary>
    public static TheoryData<long, long, long, int, int> Kicks => new()
    {
        { 200000, 0, 0, 0, 0 },        // driven along the ground
        { 150000, 40000, 80000, 0, 0 }, // lofted: flies, bounces, rolls
        { 40000, 0, 0, 0, 0 },          // slow roll to a stop
        { 250000, -30000, 40000, 20, -15 }, // with spin: curls
        { 0, 0, 120000, 0, 0 },         // straight up and down on the spot
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void Each_predicted_entry_is_where_the_ball_gets_that_many_steps_later(long vx, long vy, long vz, int spinX, int spinZ)
    {
        var (ball, match) = BallRig.Create();
        // The spin is set before the touch, so the path read right after the touch already has the
        // curl in it.
        ball.SetRotation((SFix)spinX, SFix.kZero, (SFix)spinZ, SFix.kOne, false);
        ball.Touch(new(vx, vy, vz), ActionType.ShortPass, Kicker);
        AssertPathAsPredicted(ball, match);
    }

    [Fact]
    public void Post_hit_is_not_foreseen_and_the_pass_that_meets_it_predicts_the_rebound()
    {
        var (ball, match) = BallRig.Create(new SVector3((SFix)50, new SFix(242941), SFix.kZero)); // in line with the post
        ball.Touch(new(150000, 0, 0), ActionType.Shot, Kicker);
        var before = new SRawVector3[Ball.PredictionLength];
        ball.GetPredictionArray(before);
        // Finds the first step at which the ball leaves the old prediction. The post is 3 m ahead
        // and the ball moves at 15 m/s, so this takes roughly 20 steps. If the paths never parted,
        // k would end at PredictionLength and fail the check below.
        int k = 1;
        for (; k < Ball.PredictionLength; k++)
        {
            match.Step(ball);
            if (ball.CurrentPos != before[k]) break;
        }
        Assert.True(k < 60, "the ball should meet the post within 0.6 s");
        Assert.True(ball.GetMovementL().x < 0, "the post sends it back: " + ball.GetMovementL());
        // The rebound pass was a full one: from here on the prediction holds again.
        AssertPathAsPredicted(ball, match);
    }

    [Fact]
    public void Entries_are_looked_up_by_time()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(100000, 0, 50000), ActionType.ShortPass, Kicker);
        match.Step(ball);
        var all = new SRawVector3[Ball.PredictionLength];
        ball.GetPredictionArray(all);
        Assert.Equal(all[0], ball.CurrentPos);
        Assert.Equal(all[0], ball.PredictL(0));
        // Times are cut down to whole 10 ms steps: 9 gives entry 0, 1505 gives entry 150 and 2995
        // gives entry 299. Later times stay on the last entry, while 0x80000000 gives the first.
        // PredictNext scales its argument differently, as 2500 gives entry 1. A target array one
        // entry too short is refused with an exception.
        Assert.Equal(all[0], ball.PredictL(9));
        Assert.Equal(ball.Position, ball.PredictL(10));
        Assert.Equal(all[1], ball.PredictNext(2500));
        Assert.Equal(all[150], ball.PredictL(1505));
        Assert.Equal(all[299], ball.PredictL(2995));
        Assert.Equal(all[299], ball.PredictL(100000));
        Assert.Equal(all[0], ball.PredictL(0x80000000u));
        Assert.Throws<ArgumentException>(() => ball.GetPredictionArray(new SRawVector3[299]));
    }

    [Fact]
    public void High_ball_leaves_its_landing_point()
    {
        var (ball, _) = BallRig.Create();
        ball.Touch(new(120000, 0, 110000), ActionType.HighPass, Kicker);
        Assert.Single(ball.GroundPoints);
        Assert.True(ball.TryPeekGroundPoint(out var landing));
        var path = new SRawVector3[Ball.PredictionLength];
        ball.GetPredictionArray(path);
        // This is the first entry above 3 m, not the highest one. The search for the touchdown
        // starts there because entries near the kick can also lie below 1599.
        int peak = Array.FindIndex(path, p => p.z > 30000);
        int touchdown = Array.FindIndex(path, peak, p => p.z < 1599);
        // The landing point takes x and y from the path but has height 0, not the height of the
        // ball's centre.
        Assert.Equal(new SRawVector3(path[touchdown].x, path[touchdown].y, 0), landing);
    }

    [Fact]
    public void Means_follow_the_history_and_restart_at_a_reset()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(100000, 0, 0), ActionType.ShortPass, Kicker);
        for (int i = 0; i < 60; i++) match.Step(ball);
        // The short and the long mean must differ first, or their agreement after the reset would
        // prove nothing.
        Assert.NotEqual(ball.GetAveragePosition(500), ball.GetAveragePosition(4000));
        var p = new SRawVector3(12345, -678, 1599);
        ball.ResetHistory(p);
        foreach (uint t in new uint[] { 0, 500, 501, 1000, 2000, 3000, 3001, 10000 }) Assert.Equal(p, ball.GetAveragePosition(t));

        // A ball that has never stepped has no history: the means stay.
        var fresh = new Ball();
        // Set up by hand because BallRig.Create takes a step, which would already give the ball a
        // history.
        fresh.BallInit(new FakeBallMatch());
        fresh.ResetSituation(SVector3.zero);
        Assert.Equal(SRawVector3.zero, fresh.GetAveragePosition(0));
    }

    [Fact]
    public void Mean_of_a_window_is_the_mean_of_its_last_positions()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(50000, 20000, 0), ActionType.ShortPass, Kicker);
        var seen = new List<SRawVector3>();
        // 450 steps are more than the 400 positions in the 4000 ms window, so nothing from before
        // the touch is left in either mean.
        for (int i = 0; i < 450; i++)
        {
            match.Step(ball);
            seen.Add(ball.Position);
        }
        // The positions are summed first and divided once; dividing each one would round
        // differently and miss the exact match.
        var last50 = seen.Skip(seen.Count - 50).Aggregate(SRawVector3.zero, (a, b) => a + b) / 50;
        Assert.Equal(last50, ball.GetAveragePosition(500));
        var last400 = seen.Skip(seen.Count - 400).Aggregate(SRawVector3.zero, (a, b) => a + b) / 400;
        Assert.Equal(last400, ball.GetAveragePosition(4000));
    }

    [Fact]
    public void Shot_heading_into_the_goal_mouth_is_credited_once()
    {
        var (ball, match) = BallRig.Create(new SVector3((SFix)40, SFix.kZero, SFix.kZero));
        var shooter = new FakeBallPlayer(0);
        match.PossessionBallPlayer = shooter;
        // Puts the team's counter one ahead of the value the latch last saw, so exactly one shot
        // can be credited.
        match.ShotCounter[0] = 1;
        ball.Touch(new(250000, 0, 20000), ActionType.Shot, shooter);
        // In 0.4 s at 25 m/s the ball covers at most 10 m and is still short of the goal line at
        // 53 m. The credit therefore comes from where the ball is heading, not from a goal.
        for (int i = 0; i < 40; i++) match.Step(ball);
        Assert.Equal(1, match.Credits);
        Assert.Equal(1, match.ShotsOnTarget[0]);
        Assert.NotNull(match.PendingShot);
        // 2 is what the fake match answers as the goal count of team 0.
        Assert.Equal(2, match.PendingShot!.Value.Goals);

        // Another shot without the team's counter advancing is refused by the latch.
        ball.ResetSituation(new SVector3((SFix)40, SFix.kZero, SFix.kZero));
        match.Step(ball);
        ball.Touch(new(250000, 0, 20000), ActionType.Shot, shooter);
        for (int i = 0; i < 40; i++) match.Step(ball);
        Assert.Equal(1, match.Credits);
    }

    [Fact]
    public void Shot_wide_of_the_goal_is_not_credited()
    {
        var (ball, match) = BallRig.Create(new SVector3((SFix)40, SFix.kZero, SFix.kZero));
        match.PossessionBallPlayer = Kicker;
        match.ShotCounter[0] = 1;
        // The ball drifts 0.4 m sideways per metre forward, about 5.2 m over the 13 m to the line,
        // well outside the post at 3.7 m. The counter is advanced as in the credited case, so only
        // the direction can stop the credit.
        ball.Touch(new(250000, 100000, 20000), ActionType.Shot, Kicker);
        for (int i = 0; i < 40; i++) match.Step(ball);
        Assert.Equal(0, match.Credits);
    }

    [Fact]
    public void Rolling_ball_slows_down_and_stops_without_turning_back()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(30000, 0, 0), ActionType.ShortPass, Kicker);
        long last = long.MaxValue;
        for (int i = 0; i < 1500; i++)
        {
            match.Step(ball);
            long vx = ball.GetMovementL().x;
            // The previous speed is the upper limit, so the ball may neither speed up nor reverse
            // at any step.
            Assert.InRange(vx, 0, last);
            last = vx;
        }
        Assert.Equal(0, last);
    }

    [Fact]
    public void Steps_and_passes_allocate_nothing()
    {
        var (ball, match) = BallRig.Create();
        var player = new FakeBallPlayer(1);
        // The fake's call log would itself allocate and spoil the measurement.
        match.Record = false;
        ball.Touch(new(200000, 10000, 60000), ActionType.Shot, Kicker);
        // These steps run outside the measured part, so one-time work on first use is not counted.
        for (int i = 0; i < 50; i++) match.Step(ball);
        Allocations.None(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                match.Step(ball);
                // Five times in the 500 steps the ball is touched anew, so the measurement covers
                // new predictions as well as plain steps.
                if (i % 100 == 0)
                {
                    ball.CanTouchBall(1, player, ActionType.Trap, true);
                    ball.Touch(new(-150000, 20000, 30000), ActionType.ShortPass, player);
                }
            }
        });
    }
}
