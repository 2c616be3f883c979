/*
 * Follows a key step from the ball action to the activation of a routine. Taking the ball and
 * acting on it go through RoutineWorld to the routine manager, which keeps the latest action as a
 * pending step and queues it when a teammate takes the ball. Every third Process call evaluates
 * the state, and a routine that matches is activated: it raises an event, triggers the strategies,
 * writes the report and empties the steps. Most tests drive that whole path, while others call the
 * matching or the activation directly. Players must be placed before they act, since positions and
 * areas are read from them.
 */
using Config;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>Key steps from ball actions, the evaluation tick, the routine test and the activation, on the authored rows.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TacticRoutineStepTests : IDisposable
{
    /// <summary>
    /// Created by the test through World and released by Dispose, which also clears the static
    /// events and pools the world has used.
    /// </summary>
    private RoutineWorld? world;

    public void Dispose() => world?.Dispose();

    private RoutineWorld World(Action<Table>? edit = null) => world = new RoutineWorld(edit);

    /// <summary>
    /// Steps, links and strategy calls name players by this database id, not by their index in the
    /// team.
    /// </summary>
    private static int Id(MatchPlayer p) => p.GetPlayerData().DatabaseID;

    [Fact]
    public void TheTickRunsOnTheThirdCallAndOnEveryThirdAfter()
    {
        var w = World();
        var d = w.Build([11]);
        var r = w.Routines();
        var a = w.P(0, 6);
        w.Place(a, 30);
        d.IsBallInPlay = false; // a tick with the clock stopped clears the steps: that is what shows it ran
        // The first round shows that the tick comes on the third call after the build, the second
        // that the count starts again from there.
        for (int round = 0; round < 2; round++)
        {
            w.Take(a);
            w.Act(a, ActionType.ShortPass, w.P(0, 9));
            r.Process();
            r.Process();
            // Two calls must leave the step alone; without this check a tick on every call would
            // pass as well.
            Assert.NotNull(r.PendingStep);
            r.Process();
            Assert.Null(r.PendingStep);
            Assert.Equal(3, r.Countdown);
        }
    }

    /// <summary>
    /// The halfway line still counts as the own half: x = 0 queues nothing.
    /// </summary>
    [Theory]
    [InlineData(-20, 0)]
    [InlineData(0, 0)]
    [InlineData(20, 1)]
    public void APassInTheOwnHalfIsDiscardedWhenItIsCommitted(double x, int queued)
    {
        var w = World();
        w.Build([11]);
        MatchPlayer a = w.P(0, 6), b = w.P(0, 9);
        w.Place(a, x);
        w.Take(a);
        w.Act(a, ActionType.ShortPass, b);
        // The receiver's touch is what commits the pending pass. It empties the pending slot
        // whether the step is queued or discarded.
        w.Take(b);
        Assert.Equal(queued, w.Routines().StepInfos.Count);
        Assert.Null(w.Routines().PendingStep);
    }

    [Fact]
    public void APlayerWhoTakesTheBallAgainLosesHisEarlierStep()
    {
        var w = World();
        w.Build([11]);
        MatchPlayer a = w.P(0, 6), b = w.P(0, 9), c = w.P(0, 10);
        foreach (var (p, x) in new[] { (a, 20.0), (b, 25.0), (c, 30.0) }) w.Place(p, x);
        w.Take(a);
        w.Act(a, ActionType.ShortPass, b);
        w.Take(b);
        w.Act(b, ActionType.HighPass, a);
        // Taking the ball a second time costs the player his short pass, so the queue starts with
        // b's step and holds each player once.
        w.Take(a);
        w.Act(a, ActionType.ThroughPass, c);
        w.Take(c);
        var q = w.Routines().StepInfos;
        Assert.Equal([(Id(b), ActionType.HighPass, Id(a)), (Id(a), ActionType.ThroughPass, Id(c))], q.Select(s => (s.playerId, s.action, s.targetId)));
        Assert.All(q, s => Assert.Equal(KeyStepKind.Pass, s.kind));
        // The last player to take the ball is followed as the dribbler, even before he acts.
        Assert.Same(c, w.Routines().Dribbler);
    }

    // The dribbler faces +x: an opponent 2.5 m ahead and 0.8 m aside stands inside the 68° cone within 3 m; one at 45°, behind or 3.5 m ahead does not.
    [Theory]
    [InlineData(0.99, true, 0, 0, false)]
    [InlineData(1.0, true, 0, 0, true)]
    [InlineData(1.5, false, 0, 0, false)]
    [InlineData(1.5, false, 2.5, 0.8, true)]
    [InlineData(1.5, false, 1.5, 1.5, false)]
    [InlineData(1.5, false, -2.5, 0, false)]
    [InlineData(1.5, false, 3.5, 0, false)]
    public void ADribbleCountsFromOneMetreTowardTheGoalWhenSprintingOrWithAnOpponentAhead(double advance, bool sprint, double ahead, double aside, bool counts)
    {
        var w = World();
        w.Build([12]);
        var a = w.P(0, 9);
        w.Place(a, 20);
        // The advance is measured from where he takes the ball, so this must come before the next
        // move.
        w.Take(a);
        // The 2 m sideways do not count: with an advance of 0.99 he has moved more than 2 m in all
        // and still gets no dribble.
        w.Place(a, 20 + advance, 2);
        // Zero ahead means that no opponent is moved. The counting row has him about 18° off the
        // running direction and 2.6 m away, inside the 34° to either side; 1.5 by 1.5 m is 45° and
        // falls outside.
        if (ahead != 0) w.Place(w.P(1, 4), 20 + advance + ahead, 2 + aside);
        RoutineWorld.Body(a).MovementState = sprint ? Gait.Sprint : Gait.Dribble;
        w.Act(a, ActionType.BallControl);
        var pending = w.Routines().PendingStep;
        Assert.Equal(counts, pending != null);
        Assert.Equal(counts, w.Routines().DribbleRegistered);
        if (pending != null) Assert.Equal((KeyStepKind.Dribble, ActionType.BallControl, Id(a)), (pending.kind, pending.action, pending.playerId));
    }

    [Fact]
    public void AShotByThePendingDribblerRefreshesHisDribbleStep()
    {
        var w = World();
        w.Build([12]);
        var a = w.P(0, 9);
        w.Place(a, 20);
        w.Take(a);
        w.Place(a, 22);
        RoutineWorld.Body(a).MovementState = Gait.Sprint;
        w.Act(a, ActionType.BallControl);
        var step = w.Routines().PendingStep!;
        w.Place(a, 30, 4);
        // The call returns false and yet changes the pending step: energy, position and area
        // follow the shot, while kind and action stay those of the dribble.
        Assert.False(w.Routines().TrackBallAction(a, ActionType.Shot, (SFix)3, null));
        // The record itself is updated, not replaced, so a reference taken earlier shows the new
        // values.
        Assert.Same(step, w.Routines().PendingStep);
        Assert.Equal((KeyStepKind.Dribble, ActionType.BallControl, (SFix)3, 300000L, 40000L, a.GetZoneId()),
            (step.kind, step.action, step.energy, step.position.x, step.position.y, step.area));
    }

    [Fact]
    public void WithTooFewQueuedStepsNoAreaCanActivate()
    {
        // Two queued steps needed: one is too few.
        var w = World(t => t.GetCByVariable("UseTeamTacticRoutineStepMin")!.Value = "2");
        w.Build([11]);
        var r = w.Routines();
        var spots = w.Spots((30, 0), (35, 0), (40, 0));
        MatchPlayer a = spots[0], b = spots[1], c = spots[2];
        w.Driver.Team0.SetActivePlayer(b);
        // The chain leaves one queued step, a's pass. The pass that b plays next stays pending, as
        // nobody takes the ball after it, and does not count toward the two queued steps needed.
        w.PassChain(a, b);
        w.Act(b, ActionType.ShortPass, c);
        Assert.True(r.EvaluatePending);
        w.Tick();
        Assert.Equal((1, 0), (r.StepInfos.Count, r.CanActiveType));
        // The tick uses up the request for a test even when nothing can activate, so a later tick
        // does not repeat it by itself.
        Assert.False(r.EvaluatePending);
        Assert.Equal(0ul, r.ActivationInfo.time);
        Assert.Empty(r.ActivationInfo.playerNames);
    }

    // Step lists of a routine against a pending step of a team-0 (s = −1) or team-1 (s = +1) player standing at x.
    [Theory]
    [InlineData(0, 20, KeyStepKind.Dribble, ActionType.BallControl, 1, "2|0|0|0|1", false, true)]
    [InlineData(0, -20, KeyStepKind.Dribble, ActionType.BallControl, 1, "2|0|0|0|1", false, false)]
    [InlineData(1, -20, KeyStepKind.Dribble, ActionType.BallControl, 1, "2|0|0|0|1", false, true)]
    [InlineData(1, 20, KeyStepKind.Dribble, ActionType.BallControl, 1, "2|0|0|0|1", false, false)]
    [InlineData(0, 20, KeyStepKind.Dribble, ActionType.BallControl, 1, "2|4|0|0|1", false, false)]
    [InlineData(0, 20, KeyStepKind.Dribble, ActionType.None, 1, "2|4|0|0|1", false, true)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "2|4|0|0|1", false, false)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "1|4|0|0|4", false, true)]
    [InlineData(0, 5, KeyStepKind.Pass, ActionType.ShortPass, 1, "1|4|0|0|4", false, false)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "0|0|0|0|0|7", false, false)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "0|0|0|0|0|0|0|0|3", false, true)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "0|0|0|0|0|0|0|0|4", false, false)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "0|0|0|0|0|0|0|0|0|0|0|7", false, true)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "0|0|0|0|0|0|0|0|0|0|0|0|11", false, true)]
    [InlineData(0, 20, KeyStepKind.Pass, ActionType.ShortPass, 1, "0|0|0|0|0|0|0|0|0|0|0|0|10", false, false)]
    [InlineData(0, 20, KeyStepKind.Dribble, ActionType.BallControl, 2, "2|0|0|0|1", false, false)]
    [InlineData(0, 20, KeyStepKind.Dribble, ActionType.BallControl, 2, "2|0|0|0|1", true, true)]
    public void ARoutineMatchesWhenEveryNonZeroStepParameterHolds(int team, double x, KeyStepKind kind, ActionType action, int type, string steps, bool opponentNear, bool matches)
    {
        // Most rows change one thing from a neighbouring row, so a failure points to one
        // condition. The areas are mirrored for team 1: x = −20 is for it what x = 20 is for team
        // 0.
        var w = World();
        w.Build([11], away: t => t.perks = [11]);
        var r = w.Routines(team);
        // the focus player is the roles' 7th (a midfielder, role id 7); the pass goes to the 11th (role id 11)
        MatchPlayer focus = w.P(team, 6), target = w.P(team, 10);
        // The focus player has to be the team's active player as well as the one with the pending
        // step.
        w.Driver.Team(team).SetActivePlayer(focus);
        w.Place(focus, x);
        // 2.5 m lies within the dribble trigger range of 3 and 8 m outside it. Only the type 2
        // routine depends on this; type 1 matches with the opponent far away.
        w.Place(w.P(1 - team, 3), x + (opponentNear ? 2.5 : 8));
        r.RegisterKeyStep(focus, action, kind, SFix.kZero, 0, target);
        // A parameter's place in the list decides what it asks for, and 0 asks for nothing. The
        // first is the step kind, 1 for a pass and 2 for a dribble; the fifth is an area group.
        // Thus "1|4|0|0|4" matches a short pass at x = 20 but not at x = 5, where the area fails.
        var define = new TeamTacticRoutineDefine { ID = 1900, Type = type, Step = [.. steps.Split('|').Select(int.Parse)] };
        Assert.Equal(matches, r.MatchesRoutine(new TacticRoutineEntry(1900, 101, define)));
    }

    [Theory]
    [InlineData("0|0|5", "战术参数3错误1900")]
    [InlineData("0|0|0|5", "战术参数4错误1900")]
    [InlineData("0|0|0|0|0|0|0|0|0|5", "战术参数9错误1900")]
    public void TheUnusedStepParametersAreReportedAndSetNoCondition(string steps, string message)
    {
        var w = World();
        w.Build([11]);
        var focus = w.P(0, 6);
        w.Driver.Team0.SetActivePlayer(focus);
        w.Routines().RegisterKeyStep(focus, ActionType.ShortPass, KeyStepKind.Pass, SFix.kZero, 0, null);
        using var log = new LogCapture();
        var define = new TeamTacticRoutineDefine { ID = 1900, Type = 1, Step = [.. steps.Split('|').Select(int.Parse)] };
        // The parameter is logged and then passed over, so the routine still matches; a condition
        // that could not hold would give false here.
        Assert.True(w.Routines().MatchesRoutine(new TacticRoutineEntry(1900, 101, define)));
        Assert.True(log.Has(message));
    }

    /// <summary>
    /// Buff 9002 names group 11 without a replacement, which lets the parameters given for 9002
    /// land on the pass chain's own group. The two strategy ids show that a routine triggers more
    /// than one.
    /// </summary>
    private static void PassChainParameters(Table t)
    {
        t.TeamBuff.Add(new TeamBuffDefine { ID = 9002, TeamTacticRoutineGroupID = [11] });
        t.GetTeamTacticRoutineByID(1101)!.StrategyID = [31, 32];
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 18)]
    public void AOneStepRoutineGivesItsContributionAsPowerAndReportsEveryParticipant(int raised, int power)
    {
        var w = World(PassChainParameters);
        MatchSetting.Instance.InitTeamBuffID(w.Lua("{ 9002 }"), w.Lua("{}"));
        MatchSetting.Instance.InitTacticRoutineGroupAddParam(w.Lua("{ 9002, 150, 2, 0 }"));
        var d = w.Build([11]);
        // Two different clocks, so the asserts can tell them apart: the report is stamped with the
        // played time, while the slow motion counts from Time.
        d.TotalPlayedTime = 4000;
        d.Time = 5000;
        var r = w.Routines();
        var spots = w.Spots((30, 0), (35, 0), (40, 0));
        MatchPlayer a = spots[0], b = spots[1], c = spots[2];
        object?[]? seen = null;
        ArgsEventHandler listener = args =>
        {
            // A listener may write into this array, and the manager reads it after the event.
            // Raising the first entry from 0 to 1 doubles the power from 9 to 18.
            seen = args;
            ((SFix[])args[4]!)[0] = (SFix)raised;
        };
        MatchEventCenter.RoutineActivated += listener;

        w.Take(a);
        // The skill's step carries energy 4 and no target, which is why its link later shows
        // target id 0.
        r.OnSkillKeyStep(a, 1001, ActionType.ShortPass, KeyStepKind.Pass, (SFix)4);
        w.Take(b);
        w.Act(b, ActionType.ShortPass, c);
        // Called directly, without tick or matching, so that one queued step is enough for the
        // test.
        r.ActivateRoutine(0, r.Routines[0]);

        Assert.NotNull(seen);
        Assert.Equal((0, 101, 0), ((int)seen[0]!, (int)seen[1]!, ((List<SFix>)seen[2]!).Count));
        // The event lists the players of the queued steps only; b, whose step is still pending,
        // activates the routine and is not among them.
        Assert.Equal([Id(a)], (List<int>)seen[3]!);
        Assert.Equal((int)KeyStepKind.Pass, (int)seen[5]!);

        var info = r.ActivationInfo;
        Assert.Equal((SFix)power, info.power);
        Assert.Equal((4000ul, (short)1), (info.time, info.routineType));
        Assert.Equal([a.GetPlayerData().LastName, b.GetPlayerData().LastName], info.playerNames);
        // the report shows each queued contribution times EnergyFactor / 100 (100 here); the activating player shows none
        Assert.Equal([(SFix)power, SFix.kZero], info.energies);
        Assert.Equal([1001, 0], info.skillIds);
        Assert.Equal([(Id(a), 0), (Id(b), Id(c))], w.Links[0].Shown.Single());
        // 5600 is the match time of 5000 plus 600, at half speed.
        Assert.Equal((5600ul, SFix.kHalf), d.LastSlowMotion);
        // both strategies of the routine fire for the activating player with the power
        Assert.Equal([31, 32], w.Strategies.Select(s => s.Id));
        Assert.All(w.Strategies, s => Assert.Equal([$"trigger {Id(b)} {((SFix)power).rawValue}"], s.Calls));
        Assert.Empty(r.StepInfos);
        Assert.Null(r.PendingStep);
    }

    [Fact]
    public void APassChainInTheFinalThirdActivatesTheAuthoredRoutine()
    {
        var w = World();
        var d = w.Build([11, 12]);
        d.TotalPlayedTime = 60000;
        var r = w.Routines();
        var spots = w.Spots((25, 5), (33, -6), (40, 26));
        MatchPlayer a = spots[0], b = spots[1], c = spots[2];
        // Guards the premise: c must stand in an area of the pass chain, since in the box the
        // dribble's type 2 would take its place.
        Assert.Equal(1, r.AreaTypes[(short)c.GetZoneId()]);
        var fired = w.CountActivations();

        // Two passes are queued once c has the ball. His cross below stays pending and makes him
        // the third name in the report.
        w.PassChain(a, b, c);
        // The tick tests the area of the active player, so c has to be chosen before it runs.
        d.Team0.SetActivePlayer(c);
        w.Act(c, ActionType.CrossPass, b);
        w.Tick();

        Assert.Equal(1, fired());
        var info = r.ActivationInfo;
        Assert.Equal((SFix)2, info.power);
        Assert.Equal(3, info.playerNames.Count);
        Assert.Equal((60000ul, (short)1), (info.time, info.routineType));
        Assert.Empty(r.StepInfos);
        Assert.Null(r.PendingStep);
        Assert.Equal((d.Time + 600, SFix.kHalf), d.LastSlowMotion);

        // the queue is used up: the next tick finds nothing to activate
        w.Tick();
        // Without this second tick a routine that fires again on the same steps would go
        // unnoticed.
        Assert.Equal(1, fired());
    }

    [Fact]
    public void TheOtherSideOnTheBallClearsTheStepsAndNoPerkStopsTheTick()
    {
        var w = World();
        var d = w.Build([11]);
        var r = w.Routines();
        var a = w.P(0, 6);
        w.Place(a, 30);
        w.Take(a);
        w.Act(a, ActionType.ShortPass, w.P(0, 9));
        // While perks are off, a tick must leave the steps alone, neither activating nor clearing
        // them.
        d.NoPerk = true;
        w.Tick();
        Assert.NotNull(r.PendingStep);
        d.NoPerk = false;
        // Possession passes to team 1 here, and the next tick of team 0 then drops both the
        // pending step and the dribbler.
        w.Take(w.P(1, 5));
        w.Tick();
        Assert.Null(r.PendingStep);
        Assert.Null(r.Dribbler);
    }

    [Fact]
    public void ASprintingBallPlayerAsksForATestWhenTheTeamHasADribbleRoutine()
    {
        var w = World();
        var d = w.Build([12]);
        var r = w.Routines();
        var spots = w.Spots((30, 0), (35, 0), (45, 0));
        MatchPlayer a = spots[0], b = spots[1], c = spots[2];
        // Stands about 1.4 m from c once he has moved to x = 47, well within the trigger range
        // that the dribble routine needs.
        w.Place(w.P(1, 3), 48, 1);
        var fired = w.CountActivations();
        w.PassChain(a, b, c);
        // Two metres on from where he took the ball, enough for the sprint to count as a dribble.
        w.Place(c, 47);
        RoutineWorld.Body(c).MovementState = Gait.Sprint;
        w.Act(c, ActionType.BallControl);
        Assert.Equal(KeyStepKind.Dribble, r.PendingStep!.kind);

        // the test asked for by the dribble finds no area while the focus player stands outside the box
        d.Team0.SetActivePlayer(a);
        // This tick uses up the request made by the dribble while a, at x = 30, is the focus
        // player.
        w.Tick();
        d.Team0.SetActivePlayer(c);
        w.Tick();
        // The area now allows type 2, but no request is left, so nothing fires: showing a type and
        // testing its routines are separate steps.
        Assert.Equal((2, 0), (r.CanActiveType, fired()));
        // a sprint clip of the ball player asks again
        RoutineWorld.Body(c).CurrentClipName = "dribble_sprint_fast";
        // The sprint clip renews the request during the tick itself, without a new ball action,
        // and the routine fires on the dribble step that is still pending.
        w.Tick();
        Assert.Equal(1, fired());
        Assert.Equal((short)2, r.ActivationInfo.routineType);
    }
}
