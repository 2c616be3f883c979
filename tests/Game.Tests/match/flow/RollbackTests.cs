/*
 * Checks that a match depends only on its seed and input, whether it is played straight, replayed
 * from a record, or predicted and rolled back on the way. Play runs one match and returns its
 * hash, field dump, recorded input and rollback count; the tests compare such results between runs
 * with the same seed. Scripted adds an incident at a fixed frame inside a predicted window, so the
 * rollback has to undo it and bring it about again. The remaining tests cover the record's text
 * form, its end, and allocations during rollback.
 */
using Game.Match.Flow;
using Game.Match.Presentation;

namespace Game.Tests.Match.Flow;

/// <summary>A match played straight, re-played from its recorded input and rolled back on predicted windows ends in one state.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class RollbackTests : FlowTestBase
{
    /// <summary>
    /// Each entry is a key with its first and last frame. They start at 102, after the kick-off
    /// taken at 101, overlap to give combined directions, and end before Frames.
    /// </summary>
    private const string Script = "Right@102-140,Up@120-170,D@145-147,S@160-162,Left@180-220,Down@200-240";
    private const int Frames = 250;

    // The kick-off taken by hand once it is whistled (the bodies do not strike the ball yet): open play from frame 101.
    internal static void TakeKickOff(MatchFlow m, int frame)
    {
        if (frame == 101) m.Phases.SetPieceTaken();
    }

    public enum Incident { None, Foul, Advantage, Offside, Line }

    // Frame 109 lies inside a predicted window for every rewind period the tests use (windows start at 108).
    private const int IncidentFrame = 109;

    /// <summary>
    /// The returned hook can run more than once for a frame, as predicted steps are repeated, so it
    /// must act on nothing but the match and frame given. The hits list lies outside the match and
    /// is not rolled back, which is why the listener itself has to filter.
    /// </summary>
    private static Action<MatchFlow, int> Scripted(Incident incident, List<string>? hits = null) => (m, frame) =>
    {
        TakeKickOff(m, frame);
        if (frame != IncidentFrame || incident == Incident.None) return;
        var home = m.GetTeam(0)!;
        var away = m.GetTeam(1)!;
        if (incident == Incident.Line)
        {
            // An away player next to the ball owner starts a ball-holder line at him; it fires after its grace,
            // inside a later predicted window. The listener is part of the player's snapshot like the skills' own.
            var owner = m.BallOwner!;
            var chaser = away.GetPlayerAt(9);
            chaser.Teleport(owner.GetPosition() + new Game.Match.Sim.SRawVector3(30000, 0, 0));
            chaser.AddLineCollisionListener(other =>
            {
                // A predicted step's collision is rolled back with it; only the final steps count.
                if (!m.IsPredicting) hits?.Add(m.TotalPlayedTime + " " + other.GetActorId());
            });
            chaser.GetBuffHost()!.StartBallHolderLine(Game.Match.Sim.MatchEffects.Chain3Effect, 0, owner);
            return;
        }
        if (incident == Incident.Offside)
        {
            // A forward far beyond the defenders, noted, then touching the ball.
            var forward = home.GetPlayerAt(9);
            // The order matters: the forward must already stand beyond the defenders when
            // candidates are noted, and the touch must come after that. Multiplying by the attack
            // direction puts him near the end his team attacks, 40000 units short of it.
            forward.Teleport(new Game.Match.Sim.SRawVector3(home.GetAttackDirection() * (Game.Data.GameDefines.pitchHalfWL - 40000), 0, 0));
            m.Phases.RecordOffsideCandidates(0);
            home.OnBallTouched(forward, null, Game.Match.Sim.TouchKind.IntentionalKicked);
            return;
        }
        // The match's own foul record is filled in place, and handled is left false so that the
        // following steps still act on it. The advantage flag is the only difference between the
        // two foul incidents.
        var f = m.Phases.GetFoul();
        f.kind = 1;
        f.fouler = away.GetPlayerAt(4);
        f.fouled = home.GetPlayerAt(7);
        f.time = m.Time;
        f.position = f.fouled.GetPosition();
        f.handled = false;
        f.advantage = incident == Incident.Advantage;
        f.advantageShown = false;
    };

    /// <summary>
    /// A given record replaces the script as input, and a rewind of 0 is the straight run. Hash and
    /// dump are read before Destroy, as they need the live match.
    /// </summary>
    private static (ulong Hash, List<string> Dump, List<InputLine> Input, int Rollbacks) Play(uint seed, int frames, int rewind = 0,
        IReadOnlyList<InputLine>? record = null, Incident incident = Incident.None, List<string>? hits = null)
    {
        var source = record != null ? InputMatchRun.FromRecord("test record", record) : InputMatchRun.FromScript(ScriptedController.Parse(Script));
        var run = new InputMatchRun(seed, source) { RewindEvery = rewind, Recorded = [], Scripted = Scripted(incident, hits) };
        run.Run(frames);
        var result = (run.Match.StateHash(), MatchSnapshotTests.Dump(run.Match), run.Recorded!, run.Rollbacks);
        run.Match.Destroy();
        return result;
    }

    [Theory]
    [InlineData(5u, 1)]
    [InlineData(5u, 4)]
    [InlineData(9u, 7)]
    public void PredictedWindowsRolledBackOnTheRealInputEndAsTheStraightRun(uint seed, int rewind)
    {
        var straight = Play(seed, Frames);
        var rewound = Play(seed, Frames, rewind);
        // Without this check a run that never rolled back would pass as equal. Comparing the input
        // below also shows that guessed input from predicted windows does not end up in the
        // record.
        Assert.True(rewound.Rollbacks > 0);
        Assert.True(straight.Dump.SequenceEqual(rewound.Dump), "the rewound run differs:\n" + StateDump.Differences(straight.Dump, rewound.Dump));
        Assert.Equal(straight.Hash, rewound.Hash);
        Assert.Equal(straight.Input, rewound.Input);
    }

    [Theory]
    [InlineData(Incident.Foul, 4)]
    [InlineData(Incident.Foul, 6)]
    [InlineData(Incident.Advantage, 4)]
    [InlineData(Incident.Offside, 4)]
    [InlineData(Incident.Offside, 6)]
    public void AnIncidentStartingInAPredictedWindowIsRolledBackAndHappensAgainOnTheRealInput(Incident incident, int rewind)
    {
        var straight = Play(13, Frames, incident: incident);
        // The incident must change the outcome compared with a plain run of the same seed;
        // otherwise equal hashes would not show that it was replayed.
        Assert.NotEqual(Play(13, Frames).Hash, straight.Hash);
        var rewound = Play(13, Frames, rewind, incident: incident);
        Assert.True(straight.Dump.SequenceEqual(rewound.Dump), "the rewound run differs:\n" + StateDump.Differences(straight.Dump, rewound.Dump));
        Assert.Equal(straight.Hash, rewound.Hash);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void ALineLiveInPredictedWindowsFiresOnceAsInTheStraightRun(int rewind)
    {
        var straightHits = new List<string>();
        var straight = Play(13, Frames, incident: Incident.Line, hits: straightHits);
        var rewoundHits = new List<string>();
        var rewound = Play(13, Frames, rewind, incident: Incident.Line, hits: rewoundHits);
        // One hit in the straight run proves that the line fires at all. Each entry holds the
        // played time and the actor, so the rewound run must hit the same player at the same
        // moment, and only once.
        Assert.Single(straightHits);
        Assert.Equal(straightHits, rewoundHits);
        Assert.True(straight.Dump.SequenceEqual(rewound.Dump), "the rewound run differs:\n" + StateDump.Differences(straight.Dump, rewound.Dump));
        Assert.Equal(straight.Hash, rewound.Hash);
    }

    [Fact]
    public void TheRecordedInputPlayedBackEndsAsTheRunThatRecordedIt()
    {
        var recorded = Play(3, Frames);
        var text = InputRecord.Format(recorded.Input);
        var lines = InputRecord.Parse("recorded", text.Split('\n'));
        // The text form must lose nothing, or a replay from it could drift away from the run that
        // wrote it.
        Assert.Equal(recorded.Input, lines);
        var played = Play(3, Frames, record: lines);
        Assert.Equal(recorded.Hash, played.Hash);
        // The user's input reaches the match: without it the run ends elsewhere.
        Assert.NotEqual(recorded.Hash, Play(3, 150, record: [.. Enumerable.Repeat(InputLine.Neutral, Frames)]).Hash);
    }

    [Theory]
    [InlineData(new[] { "0 0 0 0", "12 65536 -65536 3", "end" }, null)]
    [InlineData(new[] { "0 0 0 0", "1 2 x 0", "end" }, "rec: line 2: '1 2 x 0' is not an input line '<buttons> <x> <y> <swipe>'")]
    [InlineData(new[] { "0 0 0 0", "1 2 3", "end" }, "rec: line 2: '1 2 3' is not an input line '<buttons> <x> <y> <swipe>'")]
    [InlineData(new[] { "0 0 0 99" }, "rec: line 1: '0 0 0 99' is not an input line '<buttons> <x> <y> <swipe>'")]
    [InlineData(new[] { "0 0 0 0", "0 0 0 0" }, "rec: line 3: the record stops without its 'end' line (cut short)")]
    public void ARecordIsReadWholeOrRefusedNamingItsLine(string[] lines, string? error)
    {
        if (error == null)
        {
            Assert.Equal([InputLine.Neutral, new InputLine(12, 65536, -65536, Engine.Controls.SwipeDirection.Up)], InputRecord.Parse("rec", lines));
            return;
        }
        Assert.Equal(error, Assert.Throws<FormatException>(() => InputRecord.Parse("rec", lines)).Message);
    }

    [Fact]
    public void AMatchThatOutlastsItsRecordStopsNamingTheRecordsEnd()
    {
        // These lines are handed over directly and not parsed, so the shortage is noticed only
        // when frame 3 asks for its input.
        var run = new InputMatchRun(1, InputMatchRun.FromRecord("short.txt", [InputLine.Neutral, InputLine.Neutral]));
        var e = Assert.Throws<InvalidOperationException>(() => run.Run(3));
        Assert.Equal("short.txt: line 3: the input record ends before the match (input frame 3 has no line)", e.Message);
        run.Match.Destroy();
    }
}

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class RollbackAllocationTests : FlowTestBase
{
    [Fact]
    public void PredictingRollingBackAndResimulatingAllocateNothingOnceTheRingsHaveGrown()
    {
        var lines = new InputLine[2000];
        var run = new InputMatchRun(4, InputMatchRun.FromRecord("lines", lines)) { RewindEvery = 4, Scripted = RollbackTests.TakeKickOff };
        // The first 400 frames let the snapshot rings and other buffers reach their size; only the
        // 200 after them are measured. The 2000 input lines are more than both runs need, so the
        // record does not end early.
        run.Run(400);
        Allocations.None(() => run.Run(200));
        run.Match.Destroy();
    }
}
