using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Framework.Match;

/// <summary>The end of an online match in a predicted input frame: rolled back with it, never announced before it is confirmed.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchEndSyncTests(AnimationContentFixture fx) : IClassFixture<AnimationContentFixture>
{
    private const int Sprint = 1 << (int)ButtonFunction.e_ButtonFunction_Sprint;
    private const int Switch = 1 << (int)ButtonFunction.e_ButtonFunction_Switch;
    private const int ShortPass = 1 << (int)ButtonFunction.e_ButtonFunction_ShortPass;
    private const int Dir0 = 0x800000;
    private const int Dir4 = 4 << 24 | 0x800000;
    private const int Pairs = 700;

    private sealed record Run(ulong Hash, ulong Time, bool EndedPredicted, int RollbacksOverTheEnd, CorrectionCause LastCause, string AtEnd);

    /// <summary>The friendly with a scheduled end, driven online; pair k arrives at frame arrival(k), its words from word(k).</summary>
    private Run Play(uint endAt, Func<int, int> arrival, Func<int, (int, int)> word)
    {
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        using var w = new MatchWorld();
        var l = w.Launch;
        l.SetOnlineSync(true);
        var headless = new HeadlessMatch(3, l.Controllers, userSide: true, matchHost: new EngineMatchHost(), library: library, shape: shape, onlineSync: true);
        var m = headless.Match;
        l.SetMatch(m, 3);
        l.GameStart();
        m.MatchData.SetMatchEndTime(endAt, 2);
        bool endedPredicted = false;
        int rollbacksBefore = 0;
        string atEnd = "";
        int next = 0;
        for (int f = 0; !m.Finished; f++)
        {
            Assert.True(f < 4 * Pairs, $"the match has not ended after {f} frames, at {m.Time} ms, played {m.PlayedTime}, {m.Period}, {m.CurrentSetPiece}, in play {m.IsBallInPlay}");
            while (next < Pairs && arrival(next) <= f)
            {
                var (w0, w1) = word(next++);
                l.OnPlayerInput(Launch.PairMessage(w0, -1, w1, -1));
            }
            w.Ctx.RunFrames(1);
            Assert.False(m.Finished && l.PredictedFrames > 0, $"the end is announced with {l.PredictedFrames} predicted frames outstanding");
            if (m.HasEnded && atEnd == "") atEnd = $"frame {f}, {m.Time} ms, in play {m.InPlay}, predicted frames {l.PredictedFrames}, step {l.SubStep} of its frame";
            if (!endedPredicted && m.HasEnded && l.PredictedFrames > 0)
            {
                endedPredicted = true;
                rollbacksBefore = l.Rollbacks;
            }
        }
        var run = new Run(m.StateHash(), m.Time, endedPredicted, endedPredicted ? l.Rollbacks - rollbacksBefore : 0, l.LastRollbackCause, atEnd);
        l.DestroyMatch();
        return run;
    }

    // Both users run, and tap a pass now and then (the kick-off waits for its taker's).
    private static (int, int) Steady(int k) => (Sprint | Dir4 | (k % 40 < 2 ? ShortPass : 0), Dir0 | (k % 40 is >= 20 and < 22 ? ShortPass : 0));

    public enum Change { None, Direction, Switch }

    [Theory]
    [InlineData(6000u, 0, Change.Switch)]
    [InlineData(6010u, 1, Change.Switch)]
    [InlineData(6020u, 2, Change.Switch)]
    [InlineData(6000u, 2, Change.Direction)]
    [InlineData(6010u, 1, Change.None)]
    public void AnEndInAPredictedFrameEndsAsTheStraightRun(uint endAt, int framesBefore, Change change)
    {
        var straight = Play(endAt, _ => 0, Steady);
        Assert.False(straight.EndedPredicted);
        // The input frame of the ending step (the first frame plays the empty start pair, so frame n plays pair n − 1);
        // its pair and those of the frames before it held back, so the match predicts them and ends on predicted input.
        int endFrame = (int)((straight.Time - 10) / 30);
        int held = endFrame - 1 - framesBefore;
        (int, int) Changed(int k) => k < held || change == Change.None ? Steady(k)
            : change == Change.Switch ? (Sprint | Dir4 | Switch, Dir0) : (Sprint | Dir0, Dir4);
        var late = Play(endAt, k => k < held ? 0 : endFrame + 20, Changed);
        var changedStraight = Play(endAt, _ => 0, Changed);

        Assert.True(late.EndedPredicted, $"the match did not end in a predicted frame: {late.AtEnd}");
        // A switch rolls the whole prediction back, over the end; an unchanged input confirms it.
        if (change == Change.Switch) Assert.True(late.RollbacksOverTheEnd > 0 && late.LastCause == CorrectionCause.Switch, late.ToString());
        if (change == Change.None) Assert.Equal(0, late.RollbacksOverTheEnd);
        Assert.Equal(changedStraight.Time, late.Time);
        Assert.Equal(changedStraight.Hash, late.Hash);
    }
}
