/*
 * Runs the lines programme frame by frame until it finishes, collecting its printed lines and its
 * link counts by clock time, then checks when each collision was reported and how long the chain
 * stayed up.
 */
using Config;
using Engine.Assets;
using Engine.Core;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Framework.Core;

namespace Game.Tests.Match.Presentation;

/// <summary>The lines demonstration's programme, headless on the built content.</summary>
[Collection(GameStaticsCollection.Name)]
public class LinesProgrammeTests(EffectDemoContentFixture fx) : IClassFixture<EffectDemoContentFixture>
{
    [Fact]
    public void BothLinesReachTheRunnerAndFireOnceAndTheChainShowsForASecond()
    {
        var lines = new List<string>();
        using var f = new FrameworkFixture();
        ConfigMgr.Instance.ReadBinDone(fx.Table);
        var p = new LinesProgramme(new ContentStore(fx.Resources), new Node("Scene"), lines.Add);
        // Keyed by the clock rounded down to 100 ms, so 2940 goes under 2900; a later frame in the
        // same slot overwrites the earlier count.
        var linkCounts = new SortedDictionary<ulong, int>();
        // The cap of 1000 frames turns a programme that never finishes into a failed assertion
        // instead of an endless loop.
        for (int frame = 0; frame < 1000 && !p.Finished; frame++)
        {
            p.Frame();
            if (p.ClockMs is > 2000 and < 3200) linkCounts[p.ClockMs / 100 * 100] = p.Links.Lines.Count;
        }
        Assert.True(p.Finished);
        Assert.Equal(["t=3380 LineCollision owner=105 target=210", "t=5690 LineCollision owner=107 target=210"],
            lines.Where(l => l.Contains("LineCollision", StringComparison.Ordinal)));
        // Two links and the holder's marker, up until a second after the chain.
        Assert.Equal(3, linkCounts[2900]);
        Assert.Equal(0, linkCounts[3100]);
        p.Release();
        MatchEffects.ClearPool();
    }
}
