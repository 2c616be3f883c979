using Config;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>Snapshots of the routine manager, the HUD hand-over and the cost of its step.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TacticRoutineSnapshotTests : IDisposable
{
    // The passing routine fires a recording strategy; the dribbling one none (the recording one allocates).
    private readonly RoutineWorld world = new(t =>
    {
        t.GetTeamTacticRoutineByID(1101)!.StrategyID = [31];
        t.GetTeamTacticRoutineByID(1203)!.StrategyID = [];
    });

    public void Dispose() => world.Dispose();

    private static int Id(MatchPlayer p) => p.GetPlayerData().DatabaseID;

    /// <summary>Two queued passes and a pending one by the players at 6, 9 and 10, in the opponents' half.</summary>
    private TeamTacticRoutineMgr TwoQueuedAndOnePending()
    {
        var s = world.Spots((25, 0), (33, 0), (40, 0));
        world.PassChain(s);
        world.Act(s[2], ActionType.ShortPass, s[0]);
        return world.Routines();
    }

    private static (int, ActionType, SFix)[] State(TeamTacticRoutineMgr r)
        => [.. r.StepInfos.Select(s => (s.playerId, s.action, s.energy)), (r.PendingStep?.playerId ?? 0, r.PendingStep?.action ?? ActionType.None, r.PendingStep?.energy ?? SFix.kZero)];

    [Fact]
    public void SnapshotsHoldTheirOwnCopiesAndARestoreHandsOutFreshOnes()
    {
        world.Build([11]);
        var r = TwoQueuedAndOnePending();
        r.AddRoutineBuff(1, 5000);
        var saved = State(r);
        r.TakeSnap();

        // a change of the live records after the snapshot does not reach it
        r.PendingStep!.energy = (SFix)9;
        r.StepInfos[0].energy = (SFix)7;
        r.AddRoutineBuff(1, 9000);
        r.TakeSnap();
        r.RestoreSnap(true);
        Assert.Equal(saved, State(r));
        Assert.Equal((1, 5000ul), (r.Buffs[1].stacks, r.Buffs[1].expiresAt));

        // nor does a change of what a restore handed out, and a snapshot taken after the restore is a copy again
        r.StepInfos[1].energy = (SFix)5;
        r.RestoreSnap(true);
        Assert.Equal(saved, State(r));
        r.TakeSnap();
        r.PendingStep!.energy = (SFix)3;
        r.RestoreSnap(false);
        Assert.Equal(saved, State(r));
        // three live records and three in each of the three snapshots; nothing leaked
        Assert.Equal(12, MatchPools.KeySteps.LiveCount);

        // the strategies of the routines get every snapshot call
        Assert.Equal(["take", "take", "restore True", "restore True", "take", "restore False"], world.Strategies.Single().Calls);
        r.DiscardSnap(true);
        r.ResetSnap();
        Assert.Equal(["discard True", "resetsnap"], world.Strategies.Single().Calls.Skip(6));
    }

    [Theory]
    [InlineData(-10, true)]
    [InlineData(0, true)]
    [InlineData(10, false)]
    public void ResettingTheSnapshotsDropsAReportFromAMatchTimeNotYetReached(int clockAfter, bool dropped)
    {
        var d = world.Build([11]);
        d.TotalPlayedTime = 30000;
        var r = TwoQueuedAndOnePending();
        r.ActivateRoutine(0, r.Routines[0]);
        Assert.Equal(30000ul, r.ActivationInfo.time);
        d.TotalPlayedTime = (ulong)(30000 + clockAfter);
        r.ResetSnap();
        Assert.Equal(dropped ? 0ul : 30000ul, r.ActivationInfo.time);
        Assert.Equal(dropped ? 0 : 3, r.ActivationInfo.playerNames.Count);
    }

    [Fact]
    public void TheRestartsForgetStepsReportAndBuffsButKeepTheTick()
    {
        var d = world.Build([11]);
        var r = TwoQueuedAndOnePending();
        r.AddRoutineBuff(1, 5000);
        r.Process();
        r.ActivateRoutine(0, r.Routines[0]);
        r = TwoQueuedAndOnePending();
        d.ResetSituation(SRawVector3.zero);
        Assert.Empty(r.StepInfos);
        Assert.Null(r.PendingStep);
        Assert.Empty(r.Buffs);
        Assert.Equal((0ul, 0ul, 2), (r.ActivationInfo.time, r.StepsChangedAt, r.Countdown));
        Assert.Contains("situation", world.Strategies.Single().Calls);

        r = TwoQueuedAndOnePending();
        d.Team0.ResetState();
        Assert.Empty(r.StepInfos);
        Assert.Contains("recording", world.Strategies.Single().Calls);
    }

    [Theory]
    [InlineData(0, 0, 0ul, 0ul, 1)]        // no snapshot kept: shown at once
    [InlineData(0, 0, 900ul, 1000ul, 1)]   // the change lies before the oldest kept state
    [InlineData(0, 0, 900ul, 900ul, 0)]    // not yet: the match may still go back to before it
    [InlineData(1, 0, 0ul, 0ul, 0)]        // the other side's routines are not the user's
    public void AChangeReachesTheHudOnceTheMatchKeepsNoStateFromBeforeIt(int localSide, int team, ulong oldestSnapTime, ulong confirmedClock, int bars)
    {
        var d = world.Build([11]);
        d.LocalSide = localSide;
        d.TotalPlayedTime = 900;
        var r = TwoQueuedAndOnePending();
        var hud = new FakeHorizon(d, oldestSnapTime, confirmedClock);
        hud.Refresh(r);
        Assert.Equal(bars, world.Hud.Bars.Count);
        Assert.Equal(bars == 1 || localSide != team ? 0ul : 900ul, r.StepsChangedAt);
        if (bars == 1) Assert.Equal((0, 2), (world.Hud.Bars[0].Type, world.Hud.Bars[0].Steps));
        Assert.Equal(1, world.Links[team].Refreshes);
    }

    /// <summary>Sets the driver's snapshot horizon by taking a snapshot at the given clocks when one is asked for.</summary>
    private sealed class FakeHorizon(TeamStepDriver d, ulong oldest, ulong confirmed)
    {
        public void Refresh(TeamTacticRoutineMgr r)
        {
            if (oldest != 0)
            {
                ulong time = d.Time, clock = d.TotalPlayedTime;
                d.Time = oldest;
                d.TotalPlayedTime = confirmed;
                d.TakeSnap();
                d.Time = time;
                d.TotalPlayedTime = clock;
            }
            r.RefreshDisplay();
        }
    }

    [Fact]
    public void ATickWithQueuedStepsAndItsSnapshotsAllocateNothing()
    {
        // the dribble group: its routine has no strategy (the recording one allocates)
        var d = world.Build([12]);
        world.Routines().AddRoutineBuff(1, 1_000_000);
        var r = TwoQueuedAndOnePending();
        var e = world.P(0, 7);
        world.Place(e, 45);
        world.Take(e);
        d.Team0.SetActivePlayer(world.P(0, 4));
        Assert.Equal(3, r.StepInfos.Count);
        void Round()
        {
            for (int i = 0; i < 3; i++) r.Process();
            r.TakeSnap();
            r.RestoreSnap(false);
            r.DiscardSnap(true);
        }
        for (int i = 0; i < 10; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
