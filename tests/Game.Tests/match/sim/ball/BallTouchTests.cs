/*
 * Checks who may touch the ball and what a touch changes. CanTouchBall is tried against the things
 * that can refuse a player: a through keep, a touch level, power left on the ball and skills
 * attached to it. The last two are used up by being tested, so a call can change the answer to the
 * next one. The remaining tests cover Touch, SetRotation, SetPosition and DebugTouch.
 * FakeBallMatch logs the ball's calls in order, and FakeBallPlayer records the effects and keeps
 * it is given.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class BallTouchTests
{
    private static readonly FakeBallPlayer A = new(0);

    [Fact]
    public void During_a_through_keep_only_the_reserving_team_and_goalkeepers_may_touch()
    {
        var (ball, match) = BallRig.Create();
        ball.SetSpecialTouchLevel(A, 500);
        ball.SetBallTouchState(5, A, 1000); // touch levels do not matter to an opponent outfield player
        Assert.False(ball.CanTouchBall(1, new FakeBallPlayer(1, level: 9), ActionType.Trap, false));
        Assert.True(ball.CanTouchBall(1, new FakeBallPlayer(1, keeper: true, level: 9), ActionType.Catch, false));
        Assert.True(ball.CanTouchBall(0, new FakeBallPlayer(0, level: 9), ActionType.Trap, false));
        match.MatchTime += 500; // the keep ends at its time
        // The touch level of 5 still runs until 1000 ms, so this opponent passes on his level 9.
        // The refusal above, with the same level, therefore came from the keep.
        Assert.True(ball.CanTouchBall(1, new FakeBallPlayer(1, level: 9), ActionType.Trap, false));
    }

    [Theory]
    [InlineData(0, false, 2, true)]  // team mate: 2 + 1 reaches 3
    [InlineData(1, false, 2, false)] // opponent outfield player
    [InlineData(1, true, 2, true)]   // opponent goalkeeper: 2 + 1
    [InlineData(1, false, 3, true)]  // opponent strong enough on its own
    public void Touch_level_three_set_by_a_team_zero_player(int team, bool keeper, short level, bool allowed)
    {
        var (ball, _) = BallRig.Create();
        ball.SetBallTouchState(3, A, 1000);
        Assert.Equal(0, ball.SetTouchLevelTeamId);
        Assert.Equal(allowed, ball.CanTouchBall(team, new FakeBallPlayer(team, keeper, level), ActionType.Trap, false));
    }

    [Fact]
    public void Touch_level_expires_in_the_step_after_its_end_time()
    {
        var (ball, match) = BallRig.Create();
        // Steps run at 0, 10, 20 and 30 ms from the start. The level is dropped once the clock is
        // past its end, so the fifth step, at 40 ms, clears it.
        ball.SetBallTouchState(2, A, 30);
        for (int i = 0; i < 4; i++) match.Step(ball); // the last of these runs at the end time itself
        Assert.Equal(2, ball.TouchLevel);
        match.Step(ball);
        Assert.Equal(0, ball.TouchLevel);
        Assert.Null(ball.SetTouchLevelPlayer);
        Assert.Equal(-1, ball.SetTouchLevelTeamId);
    }

    [Fact]
    public void Without_checkPower_the_power_is_neither_tested_nor_cleared()
    {
        var (ball, match) = BallRig.Create();
        ball.AddModelPower(A, SFix.kOne, 0, 1000);
        // An opponent would be contested here if the last argument were true, as the next test
        // shows. The untouched power and the missing log entry prove that the contest was skipped.
        Assert.True(ball.CanTouchBall(1, new FakeBallPlayer(1), ActionType.Trap, false));
        Assert.Equal(SFix.kOne, ball.ModelPower);
        Assert.DoesNotContain("contest", match.Calls);
    }

    [Theory]
    [InlineData(true, 0, false)]
    [InlineData(true, 2, false)]
    [InlineData(false, 0, true)]
    public void Power_on_the_ball_is_contested_by_an_opponent(bool sourceWins, short effectType, bool allowed)
    {
        var (ball, match) = BallRig.Create();
        // A new player rather than the shared A, because PowerCleared is compared with an exact
        // count.
        var source = new FakeBallPlayer(0);
        match.PowerWins = sourceWins;
        ball.AddModelPower(source, SFix.kOne, effectType, 1000);
        Assert.Equal(allowed, ball.CanTouchBall(1, new FakeBallPlayer(1), ActionType.Trap, true));
        // The contest uses up the power whether the source wins or loses, so one opponent's
        // attempt clears it from both the ball and the source.
        Assert.Equal(1, source.PowerCleared);
        Assert.Equal(SFix.kZero, ball.ModelPower);
        Assert.Null(ball.ModelSourcePlayer);
        // A winning source is named as keeper of the through ball; after a loss nobody is.
        Assert.Equal(sourceWins ? source : null, ball.ThroughKeepPlayer);
        // The source's own keep time is written just for effect type 2. With type 0 it stays 0,
        // even though the ball names him as the keeping player.
        Assert.Equal(effectType == 2 ? match.MatchTime + 500 : 0, source.ThroughKeepUntil);
    }

    [Fact]
    public void Power_does_not_stop_team_mates_or_goalkeepers()
    {
        var (ball, match) = BallRig.Create();
        ball.AddModelPower(A, SFix.kOne, 0, 1000);
        // The source would win a contest, so these two touches are allowed because no contest
        // takes place. The power still being there confirms it.
        match.PowerWins = true;
        Assert.True(ball.CanTouchBall(0, new FakeBallPlayer(0), ActionType.Trap, true));
        Assert.True(ball.CanTouchBall(1, new FakeBallPlayer(1, keeper: true), ActionType.Catch, true));
        Assert.Equal(SFix.kOne, ball.ModelPower);
    }

    [Fact]
    public void Skills_on_the_ball_are_consumed_by_the_first_outfield_player_tested_even_a_team_mate()
    {
        var (ball, _) = BallRig.Create();
        ball.AddSkill(7, A, new FakeSkillAction(0, 90));
        // His factor is far below the 90 % share, so he would be stopped if the skill were still
        // on the ball when he tries.
        var weakOpponent = new FakeBallPlayer(1) { FatigueFactorInv = new SFix(100) };
        Assert.True(ball.CanTouchBall(1, new FakeBallPlayer(1, keeper: true), ActionType.Catch, false)); // keepers do not consume
        Assert.NotNull(ball.AddSkillIDs);
        Assert.True(ball.CanTouchBall(0, new FakeBallPlayer(0), ActionType.Trap, false));
        // The team mate was allowed through but still emptied the list, which is why the weak
        // opponent passes next.
        Assert.Null(ball.AddSkillIDs);
        Assert.True(ball.CanTouchBall(1, weakOpponent, ActionType.Trap, false));
    }

    [Theory]
    [InlineData(40, 0.3, false)] // tired below the 40 % share: fails to control
    [InlineData(40, 0.5, true)]
    [InlineData(0, 0.04, false)] // the game's weak value 0.05 holds when the skill's share is lower
    [InlineData(0, 0.06, true)]
    public void Skill_drain_stops_a_tired_opponent(int sharePercent, double fatigue, bool allowed)
    {
        var (ball, match) = BallRig.Create();
        ball.AddSkill(7, A, new FakeSkillAction(0, sharePercent));
        // Fixed point with 65536 as one: 0.3 becomes 19660 after truncation. The player needs the
        // larger of the skill's share and 0.05, so 0.3 fails against 0.40, while 0.06 passes
        // against a share of 0.
        var opponent = new FakeBallPlayer(1) { FatigueFactorInv = new SFix((long)(fatigue * 65536)) };
        Assert.Equal(allowed, ball.CanTouchBall(1, opponent, ActionType.Trap, false));
        // The skill is gone after the test, whether or not it stopped the opponent.
        Assert.Null(ball.AddSkillPlayers);
        Assert.Contains(opponent.Shown, s => s.StartsWith("drain", StringComparison.Ordinal));
        if (!allowed)
        {
            Assert.Contains("Fx_body_shield_through 2000 0 False", opponent.Shown);
            Assert.Contains("Fx_body_skill21_2scr 2000 0 True", opponent.Shown);
            // Stopping the opponent also reserves the ball for the skill's owner for 500 ms, which
            // keeps the other team's outfield players off it.
            Assert.Same(A, ball.ThroughKeepPlayer);
            Assert.Equal(match.MatchTime + 500, ball.ThroughKeepTime);
        }
    }

    [Fact]
    public void Touch_starts_from_where_the_world_sees_the_ball_and_clears_power_and_skills()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(100000, 0, 30000), ActionType.ShortPass, A);
        match.Step(ball);
        var seen = ball.CurrentPos;
        ball.AddModelPower(A, SFix.kOne, 0, 1000);
        ball.AddSkill(1, A, new FakeSkillAction());
        // Drops the entries of the first touch and the step, so that the log compared below holds
        // just the two traps.
        match.Calls.Clear();
        ball.IsFK = true;

        ball.Touch(new(0, 80000, 0), ActionType.Trap, A);
        Assert.Equal(seen, ball.CurrentPos);
        var afterFirst = ball.Position;
        ball.Touch(new(0, 80000, 0), ActionType.Trap, A);
        Assert.Equal(seen, ball.CurrentPos); // two touches in one step start from the same point
        // Had the second touch built on the result of the first, Position would have moved on
        // again.
        Assert.Equal(afterFirst, ball.Position);

        // Both teams are told of the touch before either is reset, and the second touch repeats
        // the whole sequence.
        Assert.Equal(["tell 0 Trap", "tell 1 Trap", "reset 0", "reset 1", "tell 0 Trap", "tell 1 Trap", "reset 0", "reset 1"], match.Calls);
        Assert.Equal(ActionType.Trap, ball.GetBallTouchType());
        Assert.False(ball.IsFK);
        Assert.Equal(SFix.kZero, ball.ModelPower);
        Assert.Null(ball.AddSkillIDs);
    }

    [Fact]
    public void Shot_tells_the_audio_and_keeps_the_free_kick_mark()
    {
        var (ball, match) = BallRig.Create();
        ball.IsFK = true;
        var holder = new FakeBallPlayer(1);
        match.PossessionBallPlayer = holder;
        // Gives team 1 a shot that has not been seen yet, with a team 1 player in possession, so
        // that the touch by A has something to settle.
        match.ShotCounter[1] = 1;
        ball.Touch(new(200000, 0, 0), ActionType.Shot, A);
        // The audio call comes first in the log, ahead of the messages to the teams.
        Assert.Equal("shot struck", match.Calls[0]);
        // A shot leaves the mark set, whereas the trap in the test above clears it.
        Assert.True(ball.IsFK);
        Assert.Equal(1, match.ShotSeen[1]); // another player's touch marks the pending shot as seen
        Assert.Equal(0, match.ShotsOnTarget[1]);
    }

    [Fact]
    public void Spin_is_blended_towards_the_target_rotation()
    {
        var (ball, _) = BallRig.Create();
        var identity = ball.Spin;
        ball.SetRotation(SFix.kZero, SFix.kZero, SFix.kZero, SFix.kOne, false);
        Assert.Equal(identity, ball.Spin); // already there: kept as it is
        ball.SetRotation(SFix.kZero, SFix.kZero, (SFix)20, SFix.kOne, false);
        var full = ball.Spin;
        Assert.True(full.z > 0 && full.x == 0 && full.y == 0, full.ToString()); // 0.2 rad per step about z
        ball.SetRotation(SFix.kZero, SFix.kZero, (SFix)1000, SFix.kOne, false);
        // The components are scaled by 10000 and hold the sine of half the angle. A rate of 1000
        // would be 10 rad per step; the clamp makes the half angle 0.245 pi, whose sine of about
        // 0.696 gives roughly 6960.
        Assert.InRange(ball.Spin.z, 6900, 7000); // clamped at 0.49 pi per step: sin(0.245 pi)
    }

    [Fact]
    public void SetPosition_pins_the_ball_and_restarts_the_history()
    {
        var (ball, match) = BallRig.Create();
        ball.Touch(new(100000, 0, 0), ActionType.ShortPass, A);
        match.Step(ball);
        var p = new SRawVector3(5000, 6000, 1599);
        ball.SetPosition(p);
        Assert.Equal(SRawVector3.zero, ball.GetMovementL());
        // An average over 4000 ms equal to the new point shows that no earlier positions are left
        // in the history.
        Assert.Equal(p, ball.GetAveragePosition(4000));
        match.Step(ball);
        // The step does not move the ball, so nothing of the earlier pass survives.
        Assert.Equal(p, ball.CurrentPos);
    }

    [Fact]
    public void DebugTouch_resets_the_touch_state_of_both_teams()
    {
        var (ball, match) = BallRig.Create();
        ball.DebugTouch(new(10000, 0, 0));
        // Unlike Touch, this logs no "tell" entries; the two state resets are the whole log.
        Assert.Equal(["reset state 0", "reset state 1"], match.Calls);
        Assert.InRange(ball.GetMovementL().x, 9000, 10000);
    }
}
