/*
 * Drives MatchTeam through the step driver of TestTeams and reads the result from its getters. A
 * test sets the ball, phase or holder on the driver, refreshes the ball race of one or both teams
 * with UpdateBallRace, then calls Process, or lets Step run the driver. Each team computes its
 * race against the value its opponent has stored, so the order of the two refreshes changes the
 * result. CountingPositioning takes the place of a team's positioning where only the times of the
 * calls matter.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>A positioning that counts the team's calls.</summary>
internal sealed class CountingPositioning(MatchTeam team) : TeamPositioning(team)
{
    /// <summary>
    /// Each entry pairs a call with the match time at which it came. The overrides don't call the
    /// base class, so a team using this spy moves nobody.
    /// </summary>
    public readonly List<(string Call, ulong Time)> Calls = [];
    public override void Process() => Calls.Add(("process", team.GetMatch().Time));
    public override void ReassignSlots() => Calls.Add(("reassign", team.GetMatch().Time));
    public override void AssignMarking() => Calls.Add(("marking", team.GetMatch().Time));
    public override void ResetSituation() => Calls.Add(("reset", team.GetMatch().Time));
}

/// <summary>
/// Tests of one xUnit collection don't run in parallel with each other, which matters because the
/// match code keeps static state such as the event centre.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class MatchTeamTests : IDisposable
{
    /// <summary>
    /// Runs after each test. The event centre is static, so a handler subscribed in one test would
    /// otherwise still be called in the next.
    /// </summary>
    public void Dispose() => MatchEventCenter.ClearAllEvents();

    /// <summary>
    /// Turns metres into position units, 10000 to the metre: M(-30, 0) is x = -300000.
    /// </summary>
    private static SRawVector3 M(int x, int y) => new(x * 10000L, y * 10000L, 0L);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NumbersDefaultsAndTheRestartValues(bool afterRestart)
    {
        var d = TestTeams.Driver();
        if (afterRestart)
        {
            // A step and a pass receiver disturb the start values first, so the second case passes
            // only if the restart brings them back.
            d.Step();
            d.Team0.SetPassReceiver(d.Team0.GetPlayerAt(4));
            d.ResetSituation(M(0, 0));
        }
        for (int t = 0; t < 2; t++)
        {
            var team = d.Team(t);
            var ps = team.GetPlayers();
            // Actor ids run on across the teams: 0 to 10 for team 0, 11 to 21 for team 1.
            Assert.Equal(Enumerable.Range(11 * t, 11), ps.Select(p => p.GetActorId()));
            Assert.Same(ps[0], team.GetActivePlayer());
            Assert.Equal((100, 100, SFix.kOne, SFix.kOne, false, false, 1000), (team.GetLeastTimeToBall(), team.GetLeastReachTime(),
                team.GetBallRaceRatio(), team.GetSmoothedBallRace(), team.IsAttacking(), team.IsBallInReach(), team.GetSwitchCooldown()));
            Assert.Null(team.GetPassReceiver());
            Assert.Null(team.GetLastToucher());
            Assert.Equal(TouchKind.None, team.GetLastTouchKind());
            foreach (var p in ps)
            {
                Assert.Equal((1000u, 1000u, 1000u, 1000u), (p.GetTimeToBall(), p.GetEarliestTime(), p.GetPreviousTimeToBall(), p.GetReachTime()));
                Assert.Equal((-1, -SFix.kOne, false), (p.GetMarkTargetId(), p.GetHeaderDuelValue(), p.IsBallInReach()));
            }
        }
        Assert.Equal(11, d.Team1.GetSquadSize());
    }

    [Fact]
    public void AWrongLineupIsRefusedNamingTeamIndexAndValue()
    {
        MatchTeam.ResetPlayerCounter();
        var d = TestTeams.Driver(onPitch: false);
        var team = new MatchTeam(1, d, TestTeams.New(3, 301));
        // Lineup entries count from 1 to the squad size of 11, so 12 is one too high and 0 one too
        // low. The position named in the message counts from 0.
        var e = Assert.Throws<ArgumentException>(() => team.CreatePlayers([1, 2, 12]));
        Assert.Contains("team 1: lineup entry 2 is 12", e.Message);
        e = Assert.Throws<ArgumentException>(() => team.CreatePlayers([0]));
        Assert.Contains("lineup entry 0 is 0", e.Message);
        e = Assert.Throws<ArgumentException>(() => team.CreatePlayers(Enumerable.Range(1, 12).ToArray()));
        Assert.Contains("names 12 players but the team has 11", e.Message);
        // Nobody may be left behind by a refused lineup, although entries 1 and 2 of the first one
        // were valid.
        Assert.Empty(team.GetPlayers());
    }

    [Fact]
    public void ATeamWithNobodyOnThePitchStartsItsRaceFromTheFar()
    {
        var d = TestTeams.Driver(onPitch: false);
        d.Team1.UpdateBallRace();
        // With no player to offer a time, both minimums keep their start value of 100000, far
        // above the 100 of a restart.
        Assert.Equal((100000, 100000, false), (d.Team1.GetLeastTimeToBall(), d.Team1.GetLeastReachTime(), d.Team1.IsBallInReach()));
    }

    [Fact]
    public void TeamZeroRacesAgainstTheOpponentsValueOfThePreviousStep()
    {
        var d = TestTeams.Driver();
        d.ResetSituation(M(-30, 0));
        d.Team0.UpdateBallRace();
        int own = d.Team0.GetLeastTimeToBall();
        // Team 1 has not refreshed yet: its 100 of the restart counts.
        Assert.Equal((SFix)(100 + 1500) / (own + 1500), d.Team0.GetBallRaceRatio());
        d.Team1.UpdateBallRace();
        // Team 1 refreshes second and so already meets team 0's new value instead of the 100.
        Assert.Equal((SFix)(own + 1500) / (d.Team1.GetLeastTimeToBall() + 1500), d.Team1.GetBallRaceRatio());
    }

    [Fact]
    public void TheSmoothedRaceFollowsAtMostFiveThousandthsAStepInsideItsBand()
    {
        var d = TestTeams.Driver();
        d.ResetSituation(M(-35, 0));
        var step = new SFix(5, 1000);
        var last = new[] { d.Team0.GetSmoothedBallRace(), d.Team1.GetSmoothedBallRace() };
        bool reachedTop = false;
        // From 1.0 at 0.005 a step, 1.4 is at least 80 steps away, so 400 steps leave room. The
        // top is remembered once reached, as the lead need not last to the end.
        for (int i = 0; i < 400; i++)
        {
            d.Step();
            for (int t = 0; t < 2; t++)
            {
                var s = d.Team(t).GetSmoothedBallRace();
                Assert.InRange(s.rawValue, SFix.kHalf.rawValue, SFix.kOneAndHalf.rawValue);
                Assert.True(SFix.Abs(s - last[t]) <= step, $"step {i} team {t}: {last[t]} to {s}");
                last[t] = s;
            }
            reachedTop |= d.Team0.GetSmoothedBallRace() > (SFix)1 + new SFix(4, 10);
        }
        // Team 0's keeper stands next to the ball: the team leads the race.
        Assert.True(reachedTop);
        Assert.True(d.Team1.GetSmoothedBallRace() < SFix.kOne);
    }

    public static TheoryData<string, int, int> Pins => new()
    {
        // state, the index of the team holding the ball (−1: nobody), the team expected at 1.5 (−1: neither)
        { "before play", 1, 1 },
        { "before play", -1, -1 },
        { "set piece", 0, 0 },
        { "holder", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public void WhileTheBallIsDeadOrHeldTheRaceIsPinned(string state, int holding, int top)
    {
        // A top of -1 matches neither index, so both teams are then expected at 0.5. The holder
        // case needs a real team index, because it looks up that team's player.
        var d = TestTeams.Driver();
        d.ResetSituation(M(0, 0));
        d.ControlSide = holding;
        if (state == "before play") d.IsBallInPlay = false;
        if (state == "set piece") d.IsSetPieceInProgress = true;
        if (state == "holder") d.HoldingPlayer = d.Team(holding).GetPlayerAt(0);
        d.Team0.UpdateBallRace();
        d.Team1.UpdateBallRace();
        for (int t = 0; t < 2; t++)
        {
            var expected = t == top ? SFix.kOneAndHalf : SFix.kHalf;
            // The smoothed value must jump to its pin in a single update, not creep there by 0.005
            // a step.
            Assert.Equal((expected, expected), (d.Team(t).GetBallRaceRatio(), d.Team(t).GetSmoothedBallRace()));
        }
    }

    [Theory]
    [InlineData(MatchPhase.PreMatch, -1)]
    [InlineData(MatchPhase.FirstHalf, -1)]
    [InlineData(MatchPhase.SecondHalf, 1)]
    [InlineData(MatchPhase.FirstExtraTime, -1)]
    [InlineData(MatchPhase.SecondExtraTime, 1)]
    [InlineData(MatchPhase.Penalties, -1)]
    public void TheSideSwapsInTheSecondHalves(MatchPhase phase, int team0Side)
    {
        var d = TestTeams.Driver();
        d.Period = phase;
        // The side is the sign of x at the team's own goal, and the attack runs the other way. The
        // goal direction is that sign as a vector of one metre.
        Assert.Equal((team0Side, -team0Side, -team0Side), (d.Team0.GetSide(), d.Team1.GetSide(), d.Team0.GetAttackDirection()));
        Assert.Equal(new SRawVector3(team0Side * 10000L, 0L, 0L), d.Team0.GetOwnGoalDirection());
    }

    /// <summary>
    /// The rows fit a cycle of 400 with team 1 shifted by 200: team 0 reassigns at 0 and 400, team
    /// 1 at 200 and 600, and each team's markers come 100 before its slots, at 300 and 100.
    /// </summary>
    [Theory]
    // time, team, reassign, marking
    [InlineData(0, 0, true, false)]
    [InlineData(300, 0, false, true)]
    [InlineData(400, 0, true, false)]
    [InlineData(200, 0, false, false)]
    [InlineData(200, 1, true, false)]
    [InlineData(100, 1, false, true)]
    [InlineData(600, 1, true, false)]
    [InlineData(300, 1, false, false)]
    public void EachTeamReassignsSlotsAndMarkersAtItsOwnTimes(ulong time, int team, bool reassign, bool marking)
    {
        var d = TestTeams.Driver();
        var spy = new CountingPositioning(d.Team(team));
        d.Team(team).UsePositioning(spy);
        d.Time = time;
        d.Team(team).Process();
        Assert.Equal(reassign, spy.Calls.Contains(("reassign", time)));
        Assert.Equal(marking, spy.Calls.Contains(("marking", time)));
        Assert.Contains(("process", time), spy.Calls);

        // Outside open play the positioning is not asked at all.
        spy.Calls.Clear();
        d.IsSetPieceInProgress = true;
        d.Team(team).Process();
        Assert.Empty(spy.Calls);
    }

    [Fact]
    public void TheOnlyDefenderBehindTheBallBecomesTheLastMan()
    {
        // The driver asks for a body per player while it is being built, so the dictionary is
        // filled by the time Driver returns.
        var bodies = new Dictionary<PitchActor, TestBody>();
        var d = TestTeams.Driver(a => bodies[a] = new TestBody());
        var team = d.Team1;
        // Team 1 defends +x: every outfield player in front of the ball but its number 12.
        foreach (var p in team.GetPlayers()) bodies[p].Position = M(-20, 0);
        // Index 1 is actor 12. He stands at x = 30, between the ball at 10 and his goal at 53,
        // while all his team mates are at -20 on the far side of the ball.
        bodies[team.GetPlayerAt(1)].Position = M(30, 5);
        d.ResetSituation(M(10, 0));
        MatchPlayer? seen = null;
        SpecialRole? role = null;
        // Subscribed before Process, which raises the event. The arguments come as plain objects:
        // the player first, then the role.
        MatchEventCenter.BecomeSpecialRole += args => (seen, role) = ((MatchPlayer?)args[0], (SpecialRole?)args[1]);
        team.Process();
        Assert.Same(team.GetPlayerAt(1), team.GetLastDefender());
        Assert.Same(team.GetPlayerAt(1), seen);
        Assert.Equal(SpecialRole.LastOneOfDefense, role);
    }

    [Theory]
    // smoothed race (thousandths), ball height (cm), opponent alone in reach while the other side controls: attacking
    [InlineData(900, 0, false, true)]   // 0.9 is the threshold right after the last toucher took control
    [InlineData(899, 0, false, false)]
    [InlineData(899, 150, false, true)]  // a high ball: the race does not count
    [InlineData(1200, 0, true, false)]  // the other side alone in reach and in control
    [InlineData(900, 0, true, false)]
    public void TheAttackStateWeighsRaceBallHeightAndReach(int race, int ballCm, bool opponentAlone, bool attacking)
    {
        var bodies = new Dictionary<PitchActor, TestBody>();
        var d = TestTeams.Driver(a => bodies[a] = new TestBody());
        // Everybody is sent more than 60 m from the ball at x = 20, so only a player placed there
        // on purpose can have it in reach.
        foreach (var b in bodies.Values) b.Position = M(-40, 30);
        var ball = new SRawVector3(200000L, 0L, ballCm * 100L);
        if (opponentAlone) bodies[d.Team1.GetPlayerAt(3)].Position = new SRawVector3(200000L, 0L, 0L);
        d.ResetSituation(ball);
        d.Team0.UpdateBallRace();
        d.Team1.UpdateBallRace();
        // Guards the set-up: the opponent put under the ball must really count as in reach before
        // the state is judged.
        Assert.Equal(opponentAlone && ballCm == 0, d.Team1.IsBallInReach());
        var team = d.Team0;
        // A last toucher who has just got control: recency 1, threshold 0.9.
        team.OnBallTouched(team.GetPlayerAt(5), new Game.Match.Players.Anim.AnimAction { command = ActionType.BallControl }, TouchKind.IntentionalNonkicked);
        // Overwrites what UpdateBallRace has just worked out, so it has to come after those calls.
        // A row of 899 becomes 0.899, a thousandth short of the threshold.
        team.SetSmoothedBallRace(new SFix(race, 1000));
        d.ControlSide = opponentAlone ? 1 : 0;
        team.Process();
        Assert.Equal(attacking, team.IsAttacking());
    }

    [Fact]
    public void TimeWastingCountsOnlyWithTheBallInTheOwnHalf()
    {
        var d = TestTeams.Driver();
        var team = d.Team0;
        // Team 0 defends −x.
        d.ResetSituation(M(-20, 0));
        d.SetBallOwner(team.GetPlayerAt(0), null);
        d.HoldingPlayer = team.GetPlayerAt(0);
        // Each Process adds 10 to both counters, so three calls make 30.
        for (int i = 0; i < 3; i++) team.Process();
        Assert.Equal((30, 30), (team.GetOwnHalfTime(), team.GetKeeperHoldTime()));
        // Without a holder the keeper's time drops to 0 on the next step, while the time in the
        // own half runs on to 40.
        d.HoldingPlayer = null;
        team.Process();
        Assert.Equal((40, 0), (team.GetOwnHalfTime(), team.GetKeeperHoldTime()));
        // The same player owns the ball, but now in the other half. If the step still counted, the
        // time would be at least 10.
        d.ResetSituation(M(20, 0));
        d.SetBallOwner(team.GetPlayerAt(0), null);
        team.Process();
        Assert.Equal((0, 0), (team.GetOwnHalfTime(), team.GetKeeperHoldTime()));
    }
}
