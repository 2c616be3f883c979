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
    ];

    // Rings and histories by what they hold, oldest first, not by where it lies in their storage.
    private static IEnumerable<(string, object?)>? Logical(object o)
    {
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

    private static bool NotSavedType(Type t) =>
        t.Namespace is { } ns && (ns.StartsWith("Config", StringComparison.Ordinal) || ns.StartsWith("Engine", StringComparison.Ordinal)
            || ns.StartsWith("System.Threading", StringComparison.Ordinal))
        || t == typeof(MatchOfficials) || t.Name.Contains("PutBuffer", StringComparison.Ordinal)
        || t == typeof(Game.Match.Players.Anim.AnimationLibrary);

    internal static List<string> Dump(MatchFlow m) => StateDump.Of(m, NotSaved, NotSavedType, Logical);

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
                Steps(m, 302);
                m.Phases.SetPieceTaken();
                m.Ball.SetPosition(new SRawVector3(20000, -5000, 0));
                m.Ball.CalculatePrediction(true);
                Steps(m, 20);
                break;
        }
        var saved = Dump(m);
        ulong hash = m.StateHash();
        m.TakeSnap();
        Steps(m, 3);
        Assert.NotEqual(hash, m.StateHash());
        m.RestoreSnap(oldest: true, keepBallHistory: true);
        var restored = Dump(m);
        Assert.True(saved.SequenceEqual(restored), "fields differ after the restore:\n" + StateDump.Differences(saved, restored, 400));
        Assert.Equal(hash, m.StateHash());
        m.Destroy();
    }
}
