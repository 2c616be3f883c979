/*
 * Checks two thread hand-offs: actions posted from another thread run on the context's main thread
 * when a frame runs, and a step worker runs one batch for each release.
 */
using Engine.Core;
using Engine.Threading;

namespace Engine.Tests.Core;

public class ThreadingTests
{
    [Fact]
    public void PostedActionsRunOnTheMainThreadInOrderAndSelfPostsWaitAFrame()
    {
        using var ctx = EngineContext.CreateHeadless();
        var seen = new List<(int Value, int Thread, int Frame)>();
        var t = new Thread(() =>
        {
            // Called on the posting thread, so that the posts made there go to this context.
            ctx.MakeCurrent();
            for (int i = 0; i < 5; i++)
            {
                // A for loop's variable is shared by its closures, and these run after the loop;
                // using i itself would record 5 five times.
                int value = i;
                MainThread.Post(() => seen.Add((value, Environment.CurrentManagedThreadId, Time.FrameCount)));
            }
        });
        t.Start();
        t.Join();
        void Again() => MainThread.Post(() => { seen.Add((99, Environment.CurrentManagedThreadId, Time.FrameCount)); });
        // Frame 1 runs Again, whose own post must wait for frame 2, so 99 is missing from the
        // first check.
        MainThread.Post(Again);
        ctx.RunFrames(1);
        Assert.Equal([0, 1, 2, 3, 4], seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(ctx.MainThreadId, s.Thread));
        ctx.RunFrames(1);
        Assert.Equal((99, ctx.MainThreadId, 2), seen[^1]);
    }

    [Fact]
    public void StepWorkerRunsOneBatchPerReleaseAndSurvivesAnException()
    {
        int batches = 0;
        var errors = new List<string>();
        using var worker = new StepWorker("team", () =>
        {
            // The count rises before the throw, so the failed second batch still counts towards
            // the five.
            if (Interlocked.Increment(ref batches) == 2) throw new InvalidOperationException("bad step");
        }, e => errors.Add(e.Message));
        for (int i = 0; i < 5; i++)
        {
            worker.Release();
            worker.WaitDone();
            Assert.False(worker.BatchOutstanding);
        }
        worker.WaitDone(); // nothing outstanding: returns at once
        Assert.Equal(5, batches);
        Assert.Equal(["bad step"], errors);
    }
}
