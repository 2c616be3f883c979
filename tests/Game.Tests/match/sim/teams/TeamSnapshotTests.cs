/*
 * Checks that a match state can be saved, restored and replayed with identical results, and that
 * stepping two full teams allocates nothing. The constructor builds a driver over fake bodies with
 * fixed drifts, and Run advances it. Whole-match tests compare StateHash before and after a
 * restore, while the player tests change single values between TakeSnap and RestoreSnap. The flag
 * given to RestoreSnap and DiscardSnap picks the oldest snapshot when true and the newest when
 * false.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class TeamSnapshotTests
{
    /// <summary>
    /// The driver's factory callback fills this while the constructor runs, one body for each actor
    /// it asks about.
    /// </summary>
    private readonly Dictionary<PitchActor, TestBody> bodies = [];
    private readonly TeamStepDriver d;

    public TeamSnapshotTests()
    {
        d = TestTeams.Driver(a => bodies[a] = new TestBody());
        // Every body drifts its own way; the ball is struck across the pitch.
        int k = 0;
        // Sorting by actor id ties each drift to a fixed actor, since a dictionary promises no
        // order of its own.
        foreach (var (actor, body) in bodies.OrderBy(e => e.Key.GetActorId()))
        {
            // Actors still at the origin are spread along x in steps of 20000: k = 0 stands at
            // -200000 and k = 10 at 0. The others keep their place.
            body.Position = actor.GetPosition() == SRawVector3.zero ? new SRawVector3(k * 20000L - 200000, 0L, 0L) : body.Position;
            // The two remainders give x drifts from -120 to 120 and y drifts from -70 to 70, so k
            // = 0 moves by (-120, -70).
            body.Drift = new SRawVector3((k % 5 - 2) * 60L, (k % 3 - 1) * 70L, 0L);
            k++;
        }
        d.ResetSituation(new SRawVector3(-100000L, 20000L, 0L));
        d.Ball.SetMomentum(new SRawVector3(120000L, -15000L, 0L));
    }

    private void Run(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            d.Step();
            // A fresh strike now and then keeps the race moving.
            if (d.Time % 1500 == 0) d.Ball.SetMomentum(new SRawVector3((long)(d.Time % 7 * 30000) - 90000, 60000L, 0L));
        }
    }

    [Fact]
    public void AfterARestoreTheSameStepsGiveTheSameState()
    {
        Run(300);
        d.TakeSnap();
        Run(100);
        ulong ahead = d.StateHash();
        d.RestoreSnap(false);
        Run(100);
        Assert.Equal(ahead, d.StateHash());
    }

    /// <summary>
    /// Restoring does not use a snapshot up: after the newest is restored the oldest is still
    /// there, and 100 steps from it reach the same state as 50 from the newest.
    /// </summary>
    [Fact]
    public void OldestAndNewestRestoreTheirOwnStates()
    {
        Run(300);
        d.TakeSnap();
        ulong atFirst = d.StateHash();
        Run(50);
        d.TakeSnap();
        ulong atSecond = d.StateHash();
        Run(50);
        ulong after = d.StateHash();
        Assert.NotEqual(atFirst, atSecond);

        d.RestoreSnap(false);
        Assert.Equal(atSecond, d.StateHash());
        Run(50);
        Assert.Equal(after, d.StateHash());

        d.RestoreSnap(true);
        Assert.Equal(atFirst, d.StateHash());
        Run(100);
        Assert.Equal(after, d.StateHash());

        // With the oldest gone, the second snapshot becomes the oldest, so the same flag now leads
        // to its state.
        d.DiscardSnap(true);
        d.RestoreSnap(true);
        Assert.Equal(atSecond, d.StateHash());
        d.ResetSnap();
        Assert.Equal((0, 0), (d.Team0.GetSnapshotCount(), d.Team0.GetPlayerAt(3).GetSnapshotCount()));
    }

    /// <summary>
    /// Each value is overwritten after the snapshot, so the assertions can pass only if the restore
    /// brings it back.
    /// </summary>
    [Fact]
    public void APlayerRestoresEverySavedValueAndItsListeners()
    {
        var p = d.Team0.GetPlayerAt(4);
        int begins = 0, lines = 0;
        MatchPlayer.AnimationEventHandler begin = _ => begins++;
        p.AddAnimationBeginListener(begin);
        p.AddAnimationBeginListener(begin);
        p.SetMarkTargetId(17);
        p.SetForwardRunUntil(900);
        p.SetCrossRunUntil(800);
        p.SetTargetRoleUntil(700);
        p.SetCrossRunTarget(new SRawVector3(1L, 2L, 3L));
        p.SetDisplayAnchor(new SRawVector3(4L, 5L, 6L));
        p.SetPassTarget(true);
        p.SetContestBonus(SFix.kHalf);
        p.SetReachState(321, 210, true, false, 120);
        p.SetSpecialProperty(SpecialPropertyKind.SpecialCurve, (SFix)3);
        p.SetLastTouchKind(TouchKind.Accidental);
        p.TakeSnap();

        p.ClearListeners();
        p.AddLineCollisionListener(_ => lines++);
        p.SetMarkTargetId(-1);
        p.SetForwardRunUntil(0);
        p.SetCrossRunUntil(0);
        p.SetTargetRoleUntil(0);
        p.SetCrossRunTarget(SRawVector3.zero);
        p.SetDisplayAnchor(SRawVector3.zero);
        p.SetPassTarget(false);
        p.SetContestBonus(SFix.kZero);
        p.SetReachState(5, 5, false, true, 5);
        p.SetSpecialProperty(SpecialPropertyKind.SpecialCurve, SFix.kZero);
        p.SetLastTouchKind(TouchKind.None);

        p.RestoreSnap(true);
        Assert.Equal((17, 900UL, 800UL, 700UL), (p.GetMarkTargetId(), p.GetForwardRunUntil(), p.GetCrossRunUntil(), p.GetTargetRoleUntil()));
        Assert.Equal((new SRawVector3(1L, 2L, 3L), new SRawVector3(4L, 5L, 6L)), (p.GetCrossRunTarget(), p.GetDisplayAnchor()));
        Assert.Equal((true, SFix.kHalf, TouchKind.Accidental), (p.GetPassTarget(), p.GetContestBonus(), p.GetLastTouchKind()));
        Assert.Equal((321u, 210u, 120u, true, false), (p.GetTimeToBall(), p.GetReachTime(), p.GetEarliestTime(), p.IsBallInReach(), p.IsSoleInReach()));
        Assert.Equal((SFix)3, p.GetSpecialProperty(SpecialPropertyKind.SpecialCurve));
        p.RaiseAnimationBegin(AnimModifyKind.Dash);
        p.RaiseLineCollision(p);
        // The handler added twice is called twice; the one added after the snapshot is gone.
        Assert.Equal((2, 0), (begins, lines));
    }

    /// <summary>
    /// The second snapshot is recorded for the team but not for the absent player, so the counts
    /// differ. Restoring the team's oldest state must then leave him alone: his mark stays 33 and
    /// he stays off the pitch.
    /// </summary>
    [Fact]
    public void APlayerOffThePitchKeepsTheRecordsHeHadWhenHeLeft()
    {
        var p = d.Team0.GetPlayerAt(7);
        d.TakeSnap();
        p.LeavePitch();
        d.TakeSnap();
        Assert.Equal((1, 2), (p.GetSnapshotCount(), d.Team0.GetSnapshotCount()));
        p.SetMarkTargetId(33);
        d.RestoreSnap(true);
        Assert.Equal(33, p.GetMarkTargetId());
        Assert.False(p.IsOnPitch());
    }

    /// <summary>
    /// The restore writes the saved enabled flag back into the same record object. The reset then
    /// keeps the action that began at 100 and drops the one due at 500, because a start equal to
    /// the played time counts as not yet started.
    /// </summary>
    [Fact]
    public void ResettingTheHistoryDropsTheActionsNotYetStarted()
    {
        var p = d.Team1.GetPlayerAt(2);
        var early = new ActionRecord { startTime = 100, enabled = 1 };
        var late = new ActionRecord { startTime = 500, enabled = 1, IsDirty = false };
        p.SetActionEffects([early, late]);
        d.TotalPlayedTime = 500;
        p.TakeSnap();
        early.enabled = 0;
        p.RestoreSnap(false);
        Assert.Equal(1, early.enabled);
        p.ResetSnap();
        Assert.Equal([early], p.GetActionEffects());
        Assert.True(late.IsDirty);
        Assert.Equal(0, p.GetSnapshotCount());
    }

    [Fact]
    public void TwoFullTeamsStepWithoutAllocating()
    {
        // The first steps pay for one-time costs such as JIT compilation, which would otherwise be
        // counted as allocations of the simulation.
        Run(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
