/*
 * Checks that the match phases survive a rewind. One test plays the same scripted situation twice,
 * once straight through and once with a predicted stretch that is restored and run again, and
 * compares the state hashes at the same clock time. The other saves a stoppage full of detail,
 * plays past it and restores it. The script depends on the clock alone, so rewinding the clock
 * makes its events happen again. Each run builds its own fixture, which sets the same random seed.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>The phases in an online match: steps predicted ahead of the confirmed input, rewound and run again.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class PhaseRollbackTests
{
    /// <summary>
    /// In Foul the fouled player has the ball himself; in Advantage a team-mate has it, so play can
    /// go on.
    /// </summary>
    public enum Situation { Foul, Offside, Advantage }

    /// <summary>
    /// With steps of 10 ms the window covers at most 4000 ms, which is less than the 5000 ms of the
    /// whole run, so the end lies beyond anything predicted.
    /// </summary>
    private const int WindowSteps = 400;
    private const int RunMs = 5000;

    // Open play with team 1's back line at 20 m; the situation's events happen at fixed times after the window opens.
    private static (PhaseFixture F, Action<ulong> Events) Set(Situation s)
    {
        var f = new PhaseFixture();
        f.KickOff();
        f.Run(500);
        BackLine(f);
        ulong w = f.D.Time;
        var victim = f.P(0, 5);
        var tackler = f.P(1, 5);
        var receiver = f.P(0, 10);
        // Must be called before the step at the same clock time. It compares for equality, so a
        // skipped time would lose its event.
        void Events(ulong now)
        {
            // The "or" belongs to the pattern, so the time condition applies to both situations.
            if (s is Situation.Foul or Situation.Advantage && now == w + 50)
            {
                Place(victim, M(-5, 0), M(10, 0));
                Place(tackler, M(-6, 0), M(-5, 0));
                Body(tackler).Play(ActionType.Sliding, 4, -1, 0, SRawVector3.zero);
                var onBall = s == Situation.Foul ? victim : f.P(0, 6);
                f.D.Team0.SetActivePlayer(onBall);
                f.D.SetBallOwner(onBall, null);
                // The arguments are evaluated first: the victim's body takes the contact, and its
                // result is then judged together with the tackle started above.
                f.Phases.JudgeContact(victim, tackler, 3, victim.OnBodyContact(SRawVector3.SV100, 2, tackler));
            }
            if (s == Situation.Offside && now == w + 20)
            {
                // Ten metres beyond the line at the pass; his touch 280 ms later is what brings
                // the offside.
                Place(receiver, M(30, 5), M(0, 0));
                f.Kick(f.P(0, 6), M(12, 2));
            }
            if (s == Situation.Offside && now == w + 300) f.Kick(receiver, M(3, 0), ActionType.BallControl);
        }
        return (f, Events);
    }

    // Team 1's keeper at 50 m, its back four at 20 m (the offside line), the rest at 10 m; the ball on the spot.
    private static void BackLine(PhaseFixture f)
    {
        Place(f.P(1, 0), M(50, 0), M(0, 0));
        for (int i = 1; i <= 10; i++) Place(f.P(1, i), M(i <= 4 ? 20 : 10, -25 + 5 * i), M(0, 0));
        f.PlaceBall(M(0, 0));
        f.D.Step();
    }

    private static (ulong Hash, bool Stopped, int Events) Play(Situation s, bool predicted)
    {
        var (f, events) = Set(s);
        using var _ = f;
        // Fixed before any prediction, so both kinds of run stop at the same clock time.
        ulong end = f.D.Time + RunMs;
        bool stopped = false;
        if (predicted)
        {
            f.D.IsPredicting = true;
            for (int i = 0; i < WindowSteps; i++)
            {
                // The snapshot comes before the events, so a restored state does not yet contain
                // what they did and they can be played again.
                f.D.TakeSnap();
                events(f.D.Time);
                f.D.Step();
                // A step that forbids further prediction ends the window early. The result is
                // kept, because the caller checks which situations do this.
                if (!f.D.PredictionAllowed)
                {
                    stopped = true;
                    break;
                }
            }
            f.D.RestoreSnap(true);
            f.D.ResetSnap();
            f.D.IsPredicting = false;
        }
        while (f.D.Time < end)
        {
            events(f.D.Time);
            f.D.Step();
        }
        return (f.D.StateHash(), stopped, f.Log.Count);
    }

    [Theory]
    [InlineData(Situation.Foul, true)]
    [InlineData(Situation.Offside, true)]
    [InlineData(Situation.Advantage, false)]
    public void APredictedWindowRewoundAndRunAgainEndsAsTheStraightRun(Situation s, bool stopsPrediction)
    {
        // The first run disposes its fixture before the second starts; both change the same static
        // settings.
        var straight = Play(s, predicted: false);
        var rewound = Play(s, predicted: true);
        Assert.Equal(stopsPrediction, rewound.Stopped);
        Assert.Equal(straight.Hash, rewound.Hash);
    }

    [Fact]
    public void ARestoredStateHasTheSavedRestartTakerCandidatesFoulAndCards()
    {
        using var f = new PhaseFixture();
        f.KickOff();
        f.Run(500);
        BackLine(f);
        Place(f.P(0, 10), M(30, 5), M(0, 0));
        f.Kick(f.P(0, 6), M(12, 2));
        var foul = f.Phases.GetFoul();
        (foul.fouler, foul.fouled, foul.kind, foul.advantage, foul.time, foul.handled) = (f.P(1, 7), f.P(0, 7), 2, true, 4000, false);
        // The queued card keeps its own fouler and kind: the foul record is overwritten right
        // after this, and the card must still name player 7 with kind 2.
        f.Phases.QueuePendingCard();
        (foul.fouler, foul.kind, foul.handled) = (f.P(1, 8), 1, true);
        // The touch line is at 33 m, so a ball at 40 m stops play in the next step and gives a
        // restart to save.
        f.PlaceBall(M(0, 40));
        f.D.Step();
        Assert.True(f.SetPiece.active);
        ulong saved = f.Phases.StateHash(0);
        var taker = f.SetPiece.setPieceTaker;
        f.D.TakeSnap();

        // Taking the restart clears it and the pending card, so the restore below has real
        // differences to undo.
        f.RunUntil(() => f.D.IsSetPieceInProgress);
        f.Kick(f.SetPiece.setPieceTaker!, M(0, -5));
        f.Run(100);
        Assert.False(f.SetPiece.active);
        Assert.Empty(f.Phases.GetPendingCards());
        Assert.NotEqual(saved, f.Phases.StateHash(0));

        f.D.RestoreSnap(false);
        Assert.Equal(saved, f.Phases.StateHash(0));
        Assert.True(f.SetPiece.active);
        Assert.Same(taker, f.SetPiece.setPieceTaker);
        Assert.True(f.Phases.TryGetOffsideCandidate(f.P(0, 10), out var caught));
        Assert.Equal(M(30, 5), caught);
        var card = Assert.Single(f.Phases.GetPendingCards());
        Assert.Equal((f.P(1, 7), 2), (card.fouler, card.kind));
        // The variable was fetched before the snapshot, so this also shows that restoring writes
        // into the same foul record instead of replacing it.
        Assert.Equal((f.P(1, 8), 1, false, true), (foul.fouler, foul.kind, foul.advantage, foul.handled));
    }
}
