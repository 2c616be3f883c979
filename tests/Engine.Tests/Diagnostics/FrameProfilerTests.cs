using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public class FrameProfilerTests
{
    /// <summary>
    /// Parts entered inside parts count only their own time, so a frame's parts add up to its interval; the team
    /// thread's batch is counted alongside; the driver and the pacing wait are not the loop's own work.
    /// </summary>
    [Fact]
    public void NestedPartsAreExclusiveAndAddUpToTheFrame()
    {
        long now = 0;
        var p = new FrameProfiler(4, clock: () => now, frequency: 1000);
        for (int f = 0; f < 4; f++)
        {
            p.NextFrame();
            now += 2;                                  // other: 2
            p.Enter(FramePart.Submission);
            now += 3;                                  // submission: 3 + 1
            p.Enter(FramePart.Driver);
            now += 10 + f;                             // driver: 10 + f
            p.Leave();
            now += 1;
            p.Leave();
            using (p.Measure(FramePart.Pacing)) now += 4;
            p.AddTeamBatch(7, 0);
        }
        p.NextFrame();

        Assert.Equal(4, p.Frames);
        Assert.Equal([4f, 4f, 4f, 4f], p.Samples(FramePart.Submission).ToArray());
        Assert.Equal([10f, 11f, 12f, 13f], p.Samples(FramePart.Driver).ToArray());
        Assert.Equal([2f, 2f, 2f, 2f], p.Samples(FramePart.Other).ToArray());
        Assert.Equal([20f, 21f, 22f, 23f], p.FrameTimes.ToArray());
        Assert.Equal([6f, 6f, 6f, 6f], p.OwnWork());
        Assert.Contains(p.Report(), l => l.Contains("simulation steps (team thread, alongside)") && l.Contains("7.00"));
        Assert.True(p.Full);
    }

    [Theory]
    [InlineData(new float[] { 5f }, 5f, 5f)]
    [InlineData(new float[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 14f, 15f, 16f, 17f, 18f, 19f, 100f }, 14.5f, 19f)]
    [InlineData(new float[] { 3f, 1f, 2f }, 2f, 3f)]
    public void TheNinetyFifthPercentileIsTheNearestRank(float[] values, float mean, float p95)
    {
        var (m, p) = FrameProfiler.Stats(values);
        Assert.Equal(mean, m, 3);
        Assert.Equal(p95, p);
    }
}
