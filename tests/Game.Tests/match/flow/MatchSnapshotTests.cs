/*
 * Checks that a match snapshot brings back the saved state and that effects of steps which may
 * still be rolled back are held until those steps are final. The first class plays a seeded match
 * to a chosen moment, dumps its fields, takes a snapshot, steps on, restores and compares both
 * dump and hash. The dump leaves out fields by name and by type, and reads histories by content.
 * The second class uses FlowRig to follow the oldest snapshot's clock, held calls and check values
 * as snapshots are taken, dropped, restored or reset.
 */
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>Whole-match snapshots: the round trip field by field, the snapshot clocks, held calls and check values, misuse.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchSnapshotTests : FlowTestBase
{
    // What a snapshot leaves out on purpose: the records themselves, pacing, presentation, the per-step flags.
    private static readonly string[] NotSaved =
    [
        "snapshots", "snaps", "snapRing", "userSnapshots", "brainSnapshots", "pacer", "host", "bodies", "brains", "rootTracks",
        "AnimationLibrary", "Hud", "noHudNoted", "RenderTime", "DisplayBallAhead10", "LastLogicTime", "SnapshotRecording",
        "onMatchEnd", "GameOver", "notifications", "noSnapshotWarned", "inStep",
        // A brain's decision context is fetched afresh at each decision; the ball's scratch vectors likewise.
        "context", "workMovement", "workPosition", "workSpin", "scratchPlayers", "workSketches", "scratchImage", "elapsedMs",
        // Written at each step's start for a re-run; the kept snapshot itself; lists a restore opens empty.
        "rngState", "OldestSnapTime", "AddSkillPlayers", "AddSkillIDs", "AddSkillEventActions",
        // Presentation; a brain's button hints, set afresh right before each read.
        "positionPutBuffer", "orientationPutBuffer", "highPassAllowed", "shortPassAllowed", "longPassAllowed", "shotAllowed",
        // The goal replay: the shown frames' recording and the passes of the frames around it (pacing).
        "Recording", "replayScene", "ReplayFramesDone", "ReplayStarted", "passesThisFrame", "idlePass",
        // The report's watch of the lines, sampled by the presentation pass of frames actually shown.
        "Lines",
    ];

    // Rings and histories by what they hold, oldest first, not by where it lies in their storage.
    private static IEnumerable<(string, object?)>? Logical(object o)
    {
        // Only the entries that can be read back are listed, capped at Visible, together with the
        // capture count. Leftovers elsewhere in the storage then cannot make two equal histories
        // look different. Null is returned for types that need no such view.
        switch (o)
        {
            case SituationHistory h:
            {
                var parts = new List<(string, object?)> { ("Captures", h.Captures) };
                int visible = Math.Min(h.Count, SituationHistory.Visible);
                for (int k = 0; k < visible; k++) parts.Add(("capture" + k, h.Get(k)));
                return parts;
            }
        }
        var t = o.GetType();
        // The type is matched by name and read by reflection, with Item being the name C# gives an
        // indexer. Renaming the type or these properties is not caught by the compiler: a renamed
        // type simply loses its logical view, and a renamed property fails at run time.
        if (t.Name == "PositionHistory")
        {
            int n = (int)t.GetProperty("Count")!.GetValue(o)!;
            var indexer = t.GetProperty("Item")!;
            var parts = new List<(string, object?)> { ("Count", n) };
            for (int i = 0; i < n; i++) parts.Add(("at" + i, indexer.GetValue(o, [i])));
            return parts;
        }
        return null;
    }

    /// <summary>
    /// The namespace tests are prefix matches, so nested namespaces are left out too. A type
    /// without a namespace skips them but is still checked against the remaining conditions.
    /// </summary>
    private static bool NotSavedType(Type t) =>
        t.Namespace is { } ns && (ns.StartsWith("Config", StringComparison.Ordinal) || ns.StartsWith("Engine", StringComparison.Ordinal)
            || ns.StartsWith("System.Threading", StringComparison.Ordinal))
        || t == typeof(MatchOfficials) || t.Name.Contains("PutBuffer", StringComparison.Ordinal)
        || t == typeof(Game.Match.Players.Anim.AnimationLibrary);

    /// <summary>
    /// RollbackTests compares its runs through this same method, so a name added to NotSaved also
    /// stops being compared there.
    /// </summary>
    internal static List<string> Dump(MatchFlow m) => StateDump.Of(m, NotSaved, NotSavedType, Logical);

    /// <summary>
    /// A step is counted by the match time moving on, not by a pass of the loop, since a pass may
    /// leave the time where it was. The match must still be advancing, or the inner loop does not
    /// end.
    /// </summary>
    private static void Steps(MatchFlow m, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ulong before = m.Time;
            while (m.Time == before)
            {
                m.StepDue();
                m.PreStep();
                m.Process();
            }
        }
    }

    public enum Moment { BeforeKickOffWhistle, KickOffWaiting, OpenPlayRollingBall }

    [Theory]
    [InlineData(Moment.BeforeKickOffWhistle, 3u)]
    [InlineData(Moment.KickOffWaiting, 7u)]
    [InlineData(Moment.OpenPlayRollingBall, 11u)]
    public void TakeThreeStepsRestoreOldestGivesBackEverySavedField(Moment moment, uint seed)
    {
        var run = new HeadlessMatch(seed);
        var m = run.Match;
        switch (moment)
        {
            case Moment.BeforeKickOffWhistle: Steps(m, 40); break;
            case Moment.KickOffWaiting: Steps(m, 420); break;
            case Moment.OpenPlayRollingBall:
                // The kick-off is ended by hand and the ball placed directly, so its prediction is
                // recalculated from the new position before the next steps use it. The 20 steps
                // after that let play develop before the snapshot.
                Steps(m, 302);
                m.Phases.SetPieceTaken();
                m.Ball.SetPosition(new SRawVector3(20000, -5000, 0));
                m.Ball.CalculatePrediction(true);
                Steps(m, 20);
                break;
        }
        // Dump and hash are taken before the snapshot, so a TakeSnap that disturbed the match
        // would show up as a difference as well.
        var saved = Dump(m);
        ulong hash = m.StateHash();
        m.TakeSnap();
        Steps(m, 3);
        // Without a change in these three steps the comparison after the restore would prove
        // nothing.
        Assert.NotEqual(hash, m.StateHash());
        m.RestoreSnap(oldest: true, keepBallHistory: true);
        var restored = Dump(m);
        // The dump is compared first because its failure message lists the differing fields, while
        // a hash mismatch only says that something differs.
        Assert.True(saved.SequenceEqual(restored), "fields differ after the restore:\n" + StateDump.Differences(saved, restored, 400));
        Assert.Equal(hash, m.StateHash());
        m.Destroy();
    }
}

/// <summary>The snapshot clocks, calls and check values held until final, and the operations misused.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchSnapshotHoldingTests : FlowTestBase
{
    /// <summary>
    /// 500 steps of 10 ms put the first snapshot at 5000 and the second at 5010. While a snapshot
    /// is kept, the confirmed clock stays at the played time of the oldest one, however far the
    /// match has run on. With none kept, the oldest time is 0 and the confirmed clock is one past
    /// the played time.
    /// </summary>
    [Fact]
    public void TheOldestSnapshotTimeFollowsTakesAndDrops()
    {
        var rig = new FlowRig();
        var m = rig.M;
        rig.Steps(500);
        Assert.Equal((0UL, m.TotalPlayedTime + 1), (m.OldestSnapTime, m.ConfirmedClockMs));
        m.TakeSnap();
        ulong played = m.TotalPlayedTime;
        rig.Steps(1);
        m.TakeSnap();
        Assert.Equal((5000UL, played), (m.OldestSnapTime, m.ConfirmedClockMs));
        m.DiscardSnap(oldest: true);
        Assert.Equal(5010UL, m.OldestSnapTime);
        m.DiscardSnap(oldest: true);
        Assert.Equal(0UL, m.OldestSnapTime);
        m.TakeSnap();
        m.ResetSnap();
        Assert.Equal((0UL, 0), (m.OldestSnapTime, m.SnapshotCount));
    }

    public enum Then { DropOldest, RollBackAndRerun, ResetAll }

    // An online event posted by a player's step at 3050 ms, while the snapshot of that step is kept.
    [Theory]
    [InlineData(Then.DropOldest, 1)]
    [InlineData(Then.RollBackAndRerun, 1)]
    [InlineData(Then.ResetAll, 1)]
    public void ACallOfAPredictedStepIsSentOnceWhenItsStepIsFinal(Then then, int sent)
    {
        var rig = new FlowRig(online: true);
        var m = rig.M;
        // The hook looks at the match time, so a re-run of the step posts the event again. That is
        // how the rollback case shows that the first, withdrawn call is not sent in addition to
        // the second.
        rig.Body(0, 3).Stepped = (_, _) =>
        {
            if (m.Time == 3050) m.PostOnlineEvent(9, 1, 2, (uint)m.Time, 1);
        };
        rig.Steps(305);
        // Earlier steps may already have sent notifications, so the test counts from here. After
        // 305 steps the time is 3050, and the snapshot taken now makes the posting step a
        // predicted one.
        int before = m.notifications.Count;
        m.TakeSnap();
        rig.Steps(1);
        Assert.Equal((1, before), (m.HeldCallCount, m.notifications.Count));
        switch (then)
        {
            case Then.DropOldest:
                m.DiscardSnap(oldest: true);
                break;
            case Then.RollBackAndRerun:
                m.RestoreSnap(oldest: true);
                // The restore throws the held call away unsent; the step run next has to post it
                // afresh.
                Assert.Equal((0, before), (m.HeldCallCount, m.notifications.Count));
                rig.Steps(1);
                m.DiscardSnap(oldest: true);
                break;
            // ResetSnap with two snapshots kept makes the steps behind them final, so the held
            // call is sent and not lost.
            case Then.ResetAll:
                m.TakeSnap();
                m.ResetSnap();
                break;
        }
        Assert.Equal((0, before + sent), (m.HeldCallCount, m.notifications.Count));
    }

    /// <summary>
    /// A check value is due every tenth step: none after nine, one after the tenth. It is the
    /// lowest byte of the ball's x + y, and the unchecked cast lets a negative sum wrap, so -530858
    /// gives 86.
    /// </summary>
    [Fact]
    public void CheckValuesGoOutInOrderOnlyForFinalSteps()
    {
        var rig = new FlowRig(onlineSync: true);
        var m = rig.M;
        rig.BallAt(123456, -654321 + 7);
        rig.Steps(9);
        Assert.Empty(m.checksumQueue);
        rig.Steps(1);
        var p = m.Ball.CurrentPos;
        byte first = unchecked((byte)(int)(p.x + p.y));
        Assert.Equal([first], m.checksumQueue);
        m.checksumQueue.Clear();
        // Predicted steps 100..190: the value at 200 waits until the snapshot of step 190 is dropped as oldest.
        for (int i = 0; i < 10; i++)
        {
            m.TakeSnap();
            rig.Steps(1);
        }
        Assert.Empty(m.checksumQueue);
        for (int i = 0; i < 9; i++) m.DiscardSnap(oldest: true);
        Assert.Empty(m.checksumQueue);
        m.DiscardSnap(oldest: true);
        Assert.Single(m.checksumQueue);
    }

    /// <summary>
    /// The warning is shared between restoring and discarding: three calls of both kinds leave one
    /// log entry, and the match state keeps its hash.
    /// </summary>
    [Fact]
    public void OperationsWithoutASnapshotDoNothingAndWarnOnce()
    {
        using var log = new Game.Tests.Data.LogCapture();
        var rig = new FlowRig();
        var m = rig.M;
        rig.Steps(20);
        ulong hash = m.StateHash();
        m.RestoreSnap(oldest: true);
        m.DiscardSnap(oldest: false);
        m.RestoreSnap(oldest: false);
        Assert.Equal(hash, m.StateHash());
        Assert.Single(log.Sink.Entries, e => e.Message.Contains("with no snapshot kept", StringComparison.Ordinal));
    }

    /// <summary>
    /// Valid numbers run from 0 to one below the count kept, so with two kept 1 is accepted and 2
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "UpdateSnap: snapshot -1 is not kept (0 kept)")]
    [InlineData(2, 2, "UpdateSnap: snapshot 2 is not kept (2 kept)")]
    [InlineData(2, 1, null)]
    public void UpdateSnapNamesASnapshotThatIsNotKept(int kept, int n, string? error)
    {
        var rig = new FlowRig();
        var m = rig.M;
        for (int i = 0; i < kept; i++)
        {
            m.TakeSnap();
            rig.Steps(1);
        }
        if (error == null)
        {
            Assert.True(m.UpdateSnap(n));
            return;
        }
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => m.UpdateSnap(n));
        // Only the start is compared, since ArgumentOutOfRangeException can add the parameter name
        // and value to its message.
        Assert.StartsWith(error, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The false result tells the caller that nothing was corrected in place, and the rerun flag
    /// must not stay set after the refusal.
    /// </summary>
    [Fact]
    public void ACorrectionInPlaceIsRefusedSoEveryMismatchRollsBackInFull()
    {
        var rig = new FlowRig();
        Assert.False(rig.M.ResimulateControlled(new HashSet<int> { 0 }));
        Assert.False(rig.M.RerunningControlled);
    }
}
