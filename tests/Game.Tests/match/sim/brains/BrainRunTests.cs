using Config;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>Both squads of the friendly under the computer's brains, as the ai demo runs them.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class BrainRunTests : IDisposable
{
    private readonly Table? configBefore = ConfigMgr.Instance.Table;

    public BrainRunTests() => ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);

    public void Dispose()
    {
        if (configBefore != null) ConfigMgr.Instance.ReadBinDone(configBefore);
        else ConfigMgr.Instance.Clear();
    }

    private static ulong HashOf(AiDemoProgramme run)
    {
        ulong h = 14695981039346656037UL;
        foreach (var list in run.Lists)
            foreach (var c in list.Commands)
            {
                if (c.isFree) continue;
                foreach (long v in new[] { (long)c.actionType, c.desiredDir.x, c.desiredDir.y, c.desiredVel.rawValue, c.desiredLookat.x, c.desiredLookat.y,
                    c.kick.desiredDir.x, c.kick.desiredDir.y, c.kick.ballSpeed.rawValue, c.kick.intendedReceiver?.GetActorId() ?? -1 })
                    h = unchecked((h ^ (ulong)v) * 1099511628211UL);
            }
        return h;
    }

    // Taken once the decision tables passed, and again once the off-ball roles moved the players off the ball:
    // a change of any draw, its order or a formula shows here; again once the generated squads lost their quirks.
    [Fact]
    public void ThirtySecondsOfASeededRunGiveTheSameCommandStream()
    {
        var run = new AiDemoProgramme(7, _ => { });
        for (int step = 1; step <= 3000; step++) run.Advance(step);
        Assert.Equal(0x9a7fff77527a2126UL, run.Hash);
    }

    [Fact]
    public void AnotherSeedGivesAnotherStream()
    {
        var a = new AiDemoProgramme(7, _ => { });
        var b = new AiDemoProgramme(8, _ => { });
        for (int step = 1; step <= 500; step++)
        {
            a.Advance(step);
            b.Advance(step);
        }
        Assert.NotEqual(a.Hash, b.Hash);
    }

    [Fact]
    public void RestoringTheOldestSnapshotAndReplayingGivesTheSameCommands()
    {
        // As far back as the match rewinds: its perception history keeps 12 captures beyond those it hands out.
        var run = new AiDemoProgramme(3, _ => { });
        for (int step = 1; step <= 150; step++) run.Advance(step);
        var first = new List<ulong>();
        for (int step = 151; step <= 162; step++)
        {
            run.Driver.TakeSnap();
            run.Advance(step);
            first.Add(HashOf(run));
        }
        run.Driver.RestoreSnap(true);
        var again = new List<ulong>();
        for (int step = 151; step <= 162; step++)
        {
            run.Advance(step);
            again.Add(HashOf(run));
        }
        Assert.Equal(first, again);
    }

    [Fact]
    public void TwentyTwoBrainsAllocateNothingOverAThousandSteps()
    {
        var run = new AiDemoProgramme(5, _ => { });
        for (int step = 1; step <= 600; step++) run.Advance(step);
        // A command list grows to the most commands a decision has needed; give every list room for eight.
        foreach (var list in run.Lists)
        {
            for (int i = 0; i < 8; i++) list.Acquire().isFree = false;
            list.Init();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 601; step <= 1600; step++) run.Advance(step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
