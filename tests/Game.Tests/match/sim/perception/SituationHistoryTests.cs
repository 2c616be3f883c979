using Game.Data;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class SituationHistoryTests
{
    private static (FakeMatch Match, SituationHistory History) Run(int steps)
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CM, 0, 0);
        var h = new SituationHistory();
        for (int i = 0; i < steps; i++)
        {
            h.Capture(m);
            m.Time += 10;
        }
        return (m, h);
    }

    // After 40 steps (time 400): which capture a delay gets, in steps back from the newest.
    [Theory]
    [InlineData(0, false, 0UL, 0)]
    [InlineData(-30, false, 0UL, 0)]
    [InlineData(14, false, 0UL, 1)]
    [InlineData(15, false, 0UL, 2)] // halves round up
    [InlineData(120, false, 0UL, 12)]
    [InlineData(1000, false, 0UL, 29)] // at most the 30 visible captures
    [InlineData(120, true, 350UL, 5)] // in play: no farther back than the current stretch of play
    [InlineData(120, true, 400UL, 0)]
    [InlineData(120, true, 900UL, 0)] // a stop time ahead of the clock cuts to now
    public void ADelayGetsTheCaptureOfItsRoundedStepsWithinThePlayedStretch(int delay, bool inPlay, ulong stateChange, int expectBack)
    {
        var (m, h) = Run(40);
        m.IsBallInPlay = inPlay;
        m.StateChangeTime = stateChange;
        var s = h.GetSnapshot(m, delay)!;
        Assert.Same(h.Get(expectBack), s);
        Assert.Equal((uint)(expectBack * 10), s.elapsedMs);
        Assert.Equal(390UL - (ulong)(expectBack * 10), s.captureTime);
    }

    [Fact]
    public void EarlyInTheMatchTheDelayIsCutToTheTimeSinceKickOff()
    {
        var (m, h) = Run(3);
        Assert.Equal(0UL, h.GetSnapshot(m, 500)!.captureTime);
        m.Time = 10;
        Assert.Equal(10u, h.GetSnapshot(m, 500)!.elapsedMs);
        Assert.Null(new SituationHistory().GetSnapshot(m, 0));
    }

    [Fact]
    public void AFullRingRefillsItsOldestCapture()
    {
        var (m, h) = Run(SituationHistory.Capacity);
        var oldest = h.Get(SituationHistory.Capacity - 1);
        Assert.Equal(0UL, oldest!.captureTime);
        h.Capture(m);
        Assert.Same(oldest, h.Get(0));
        Assert.Equal((ulong)SituationHistory.Capacity * 10, oldest.captureTime);
        Assert.Equal(SituationHistory.Capacity, h.Count);
        Assert.Null(h.Get(SituationHistory.Capacity));
    }

    [Fact]
    public void ARewindTakesBackTheLaterCapturesAndTheNextCapturesRefillThem()
    {
        var (m, h) = Run(20);
        long mark = h.Captures - 5;
        var dropped = h.Get(2);
        h.RewindTo(mark);
        Assert.Equal(15, h.Count);
        Assert.Equal(140UL, h.Get(0)!.captureTime);
        m.Time = 150;
        for (int i = 0; i < 3; i++)
        {
            h.Capture(m);
            m.Time += 10;
        }
        Assert.Same(dropped, h.Get(0));
        Assert.Equal(170UL, dropped!.captureTime);
        h.RewindTo(h.Captures + 1);
        Assert.Equal(18, h.Count);
    }

    // A rollback as deep as the humanoid demo's run ahead still leaves every visible
    // delay the capture it had before: a short window here made the bodies perceive an older step after a restore.
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(Game.Match.Presentation.PositioningProgramme.RollbackSteps)]
    public void AfterARollbackEveryDelayGetsTheCaptureItGotBefore(int ahead)
    {
        var (m, h) = Run(60);
        var before = new SituationSnapshot?[SituationHistory.Visible];
        for (int k = 0; k < before.Length; k++) before[k] = h.GetSnapshot(m, k * 10);
        var times = before.Select(s => s!.captureTime).ToArray();
        long mark = h.Captures;
        ulong now = m.Time;
        for (int i = 0; i < ahead; i++)
        {
            h.Capture(m);
            m.Time += 10;
        }
        h.RewindTo(mark);
        m.Time = now;
        for (int k = 0; k < before.Length; k++) Assert.Equal(times[k], h.GetSnapshot(m, k * 10)!.captureTime);
    }

    [Fact]
    public void ClearReleasesAndForgetsEveryCapture()
    {
        var (m, h) = Run(5);
        var s = h.Get(0)!;
        h.Clear();
        Assert.Null(s.match);
        Assert.Equal((0, 0L), (h.Count, h.Captures));
        Assert.Null(h.GetSnapshot(m, 0));
    }
}
