/*
 * Exercises the object pool and the timer manager against a framework fixture that can be stepped
 * frame by frame. Each test class has a Setup that builds the fixture, adds the manager under test
 * to AppFacade.Instance and returns both, and the test disposes the fixture when it ends. Pool
 * tests take and release nodes by pool name and compare references, parents and counts. Timer
 * tests register probes that write their name to a shared trace list, run a counted number of 1/30
 * s frames, and compare the trace with the expected runs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Scenes;

internal sealed class EffectProbe : Component, IPooledEffect
{
    /// <summary>
    /// Keeps order as well as number, so a test can tell a stop before the play from one after it.
    /// </summary>
    public readonly List<string> Calls = [];
    public void Play() => Calls.Add("play");
    public void Stop() => Calls.Add("stop");
}

internal sealed class TimerProbe(string name, List<string> trace) : ITimerBehaviour
{
    /// <summary>
    /// Runs after the name is recorded, so a probe whose action throws still leaves its entry in
    /// the trace.
    /// </summary>
    public Action? During;
    public void TimerUpdate()
    {
        trace.Add(name);
        During?.Invoke();
    }
}

public class ObjectPoolTests
{
    /// <summary>
    /// The fixture is handed back so that the caller can dispose it; the template is a bare node,
    /// and a test that needs components adds them before it creates the pool.
    /// </summary>
    private static (FrameworkFixture, ObjectPoolManager, Node) Setup()
    {
        var fx = new FrameworkFixture();
        var pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        var template = new Node("Effect");
        return (fx, pools, template);
    }

    [Fact]
    public void AnEmptyPoolMakesAFreshObjectEachTimeAndHandsBackTheLastReleased()
    {
        var (fx, pools, template) = Setup();
        using var _ = fx;
        // An initial size of 0 parks nothing, so both Gets below have to make a node.
        pools.CreatePool("fx", 0, 10, template);

        var a = pools.Get("fx")!;
        var b = pools.Get("fx")!;
        Assert.NotSame(a, b);
        // The pool works as a stack: a goes in, then b, so b comes out first and a second. The
        // third Get finds it empty and makes a new node.
        pools.Release("fx", a);
        pools.Release("fx", b);
        Assert.Same(b, pools.Get("fx"));
        Assert.Same(a, pools.Get("fx"));
        Assert.NotSame(a, pools.Get("fx"));
    }

    [Fact]
    public void ReleasedObjectsAreParkedFarAwayUnderAnInactiveRoot()
    {
        var (fx, pools, template) = Setup();
        using var _ = fx;
        var pool = pools.CreatePool("fx", 2, 10, template);
        Assert.Equal(2, pool.AvailableCount);

        var go = pools.Get("fx")!;
        // A position other than zero, so that the reset done by the release can be seen.
        go.LocalPosition = new Vector3(1, 2, 3);
        pools.Release("fx", go);

        var root = pools.PoolRootObject;
        Assert.Same(root, go.Parent);
        Assert.Equal(Vector3.Zero, go.LocalPosition);
        // The distance sits on the root. A parked node has local position zero and is therefore at
        // (10000, -10000, 10000) without an offset of its own.
        Assert.Equal(new Vector3(10000, -10000, 10000), root.LocalPosition);
        Assert.Same(fx.GameManagerNode, root.Parent);
        Assert.False(root.ActiveSelf);
        // The node is inactive through its parent: the root's own flag is off, and that switches
        // off what hangs below it.
        Assert.False(go.ActiveInHierarchy);
        Assert.Equal("ObjectPool", root.Name);
        Assert.True(pools.UIRootObject.ActiveSelf);
        Assert.Equal("UIPool", pools.UIRootObject.Name);
    }

    [Fact]
    public void ReleaseRenamesTheObjectEvenWithoutAPool()
    {
        var (fx, pools, _) = Setup();
        using var __ = fx;
        var stray = new Node("stray");
        // The rename does not depend on finding a pool. With none of that name the node gets no
        // parent, and a later Get returns null instead of making one.
        pools.Release("nopool", stray);
        Assert.Equal("nopool", stray.Name);
        Assert.Null(stray.Parent);
        Assert.Null(pools.Get("nopool"));
    }

    [Fact]
    public void ASecondReleaseOfAnIdleObjectIsLoggedOnceAndIgnored()
    {
        var (fx, pools, template) = Setup();
        using var _ = fx;
        // A name no other test uses, so the error lines counted below can come from this test
        // alone.
        string name = "fx-" + Guid.NewGuid().ToString("N");
        var pool = pools.CreatePool(name, 0, 10, template);
        var go = pools.Get(name)!;
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            pools.Release(name, go);
            pools.Release(name, go);
            Assert.Equal(1, pool.AvailableCount);
            Assert.Single(sink.Entries, e => e.Type == LogType.Error && e.Message.Contains(name, StringComparison.Ordinal));
            // Had the second release been stored too, both of these Gets would return the same
            // node to two holders.
            Assert.Same(go, pools.Get(name));
            Assert.NotSame(go, pools.Get(name)); // not handed out twice
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void EffectsRestartWhenTakenAndStopWhenReturned()
    {
        var (fx, pools, template) = Setup();
        using var _ = fx;
        // Has to come before CreatePool, which with size 1 already copies the template.
        template.AddComponent<EffectProbe>();
        pools.CreatePool("fx", 1, 10, template);

        var go = pools.Get("fx")!;
        pools.Release("fx", go);

        // One Get and one Release leave three calls: the play has a stop before it, and the
        // release adds the last one. A stop in this list therefore does not by itself mean a
        // release.
        Assert.Equal(["stop", "play", "stop"], go.GetComponent<EffectProbe>()!.Calls);
    }

    [Fact]
    public void APoolFromAPrefabTemplateHandsOutCopiesOfItAndReusesReleasedOnes()
    {
        var (fx, pools, _) = Setup();
        using var __ = fx;
        var prefab = Engine.Assets.Prefab.Parse("""
            { "name": "Spark", "components": [ { "type": "AudioSource" } ], "children": [ { "name": "Glow" } ] }
            """, out string error)!;
        Assert.Equal("", error);
        var pool = pools.CreatePool("spark", 2, 10, prefab);
        Assert.Equal(2, pool.AvailableCount);
        // The pool keeps the prefab object itself as its template; what it hands out are nodes
        // made from it.
        Assert.Same(prefab, pool.poolObjectTemplate);

        var a = pools.Get("spark")!;
        var b = pools.Get("spark")!;
        var c = pools.Get("spark")!; // the pool is empty now: a fresh copy
        foreach (var go in new[] { a, b, c })
        {
            Assert.NotSame(prefab.Root, go);
            Assert.NotNull(go.Scene);
            Assert.NotNull(go.GetComponent<Engine.Audio.AudioSource>());
            Assert.NotNull(go.Find("Glow"));
        }
        // A set of three references proves that no node was handed out twice, including the one
        // made after the two parked copies ran out.
        Assert.Equal(3, new HashSet<Node>([a, b, c]).Count);
        Assert.Equal(1, prefab.Root.ChildCount); // the template itself is untouched

        pools.Release("spark", c);
        Assert.Same(c, pools.Get("spark"));
    }

    [Fact]
    public void AnObjectReturnedAfterItsPoolWasReplacedJoinsTheNewPool()
    {
        var (fx, pools, template) = Setup();
        using var _ = fx;
        pools.CreatePool("fx", 0, 10, template);
        // This node belongs to the first pool, which the next CreatePool replaces under the same
        // name. Release finds its pool by name, so the node lands in the new one.
        var go = pools.Get("fx")!;
        var fresh = pools.CreatePool("fx", 0, 10, template);
        pools.Release("fx", go);
        Assert.Same(fresh, pools.GetPool("fx"));
        Assert.True(fresh.IsParked(go));
    }

    [Fact]
    public void ClearDestroysTheParkingPlacesAndForgetsThePools()
    {
        var (fx, pools, template) = Setup();
        using var _ = fx;
        pools.CreatePool("fx", 3, 10, template);
        var root = pools.PoolRootObject;
        var ui = pools.UIRootObject;
        pools.Clear();
        // A frame passes before the nodes are checked, so the result holds whether they are
        // destroyed at once or at the end of the frame.
        fx.Ctx.RunFrames(1);
        Assert.False(root.Alive());
        Assert.False(ui.Alive());
        Assert.Null(pools.GetPool("fx"));
        // Asking for the root after Clear makes a new one, so a reference held from before must
        // not be reused.
        Assert.NotSame(root, pools.PoolRootObject);
    }

    [Fact]
    public void TakingAndReturningAllocatesNothingOnceThePoolHasGrown()
    {
        var (fx, pools, template) = Setup();
        using var _ = fx;
        pools.CreatePool("fx", 0, 10, template);
        var held = new Node[8];
        // Round one makes the eight nodes and grows the storage; round two goes through the reuse
        // path once, so first-use costs stay out of the measurement.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < held.Length; i++) held[i] = pools.Get("fx")!;
            for (int i = 0; i < held.Length; i++) pools.Release("fx", held[i]);
        }
        // The counter covers the current thread, so tests running on other threads do not disturb
        // it. The measured part is 50 rounds of 8 takes and 8 returns, and a single allocation in
        // any of them fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < held.Length; i++) held[i] = pools.Get("fx")!;
            for (int i = 0; i < held.Length; i++) pools.Release("fx", held[i]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class TimerManagerTests
{
    private static (FrameworkFixture, TimerManager) Setup()
    {
        var fx = new FrameworkFixture();
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        return (fx, timers);
    }

    // 45 frames of 1/30 s: the first run comes on the frame after the start, then one per second.
    [Theory]
    [InlineData(1f, 45, 2)]
    [InlineData(2f, 45, 3)]
    [InlineData(0f, 45, 1)]
    [InlineData(0f, 300, 1)]
    public void RunsFollowScaledGameTime(float timeScale, int frames, int expectedRuns)
    {
        var (fx, timers) = Setup();
        using var _ = fx;
        // At scale 2 the 45 frames count as 3 s: runs come at the first frame and 1 s and 2 s
        // later, and a fourth would need 3 s after the first run. At scale 0 the first run still
        // comes, but no second, even after 300 frames.
        Time.TimeScale = timeScale;
        var trace = new List<string>();
        timers.AddTimerEvent(new TimerInfo("a", new TimerProbe("a", trace)));
        fx.Ctx.RunFrames(frames);
        Assert.Equal(expectedRuns, trace.Count);
        Assert.Equal(1f, timers.Interval);
    }

    [Fact]
    public void TargetsAreCalledInListOrderAndATargetAddedDuringARunIsCalledInThatRun()
    {
        var (fx, timers) = Setup();
        using var _ = fx;
        // With time frozen just the first run happens, so the three trace entries all belong to
        // that one run.
        Time.TimeScale = 0f;
        var trace = new List<string>();
        var late = new TimerInfo("late", new TimerProbe("late", trace));
        // The late target is added while the first is being called; it goes to the end of the
        // list, behind the second, and the running pass still reaches it.
        var first = new TimerProbe("first", trace) { During = () => timers.AddTimerEvent(late) };
        timers.AddTimerEvent(new TimerInfo("first", first));
        timers.AddTimerEvent(new TimerInfo("second", new TimerProbe("second", trace)));

        fx.Ctx.RunFrames(3);

        Assert.Equal(["first", "second", "late"], trace);
    }

    [Fact]
    public void RemovalStopAndResumeActAtTheNextRun()
    {
        var (fx, timers) = Setup();
        using var _ = fx;
        var trace = new List<string>();
        var kept = new TimerInfo("kept", new TimerProbe("kept", trace));
        var stopped = new TimerInfo("stopped", new TimerProbe("stopped", trace));
        var removed = new TimerInfo("removed", new TimerProbe("removed", trace));
        // The kept target is passed twice but listed once, hence a count of 3 and not 4.
        foreach (var t in new[] { kept, stopped, removed, kept }) timers.AddTimerEvent(t);
        Assert.Equal(3, timers.Count);

        // A resume after a removal takes the removal back. A stopped target stays in the list
        // without being called, a removed one leaves it, so two of the three remain.
        timers.RemoveTimerEvent(kept);
        timers.ResumeTimerEvent(kept);
        timers.StopTimerEvent(stopped);
        timers.RemoveTimerEvent(removed);
        fx.Ctx.RunFrames(45);

        Assert.Equal(["kept", "kept"], trace);
        Assert.Equal(2, kept.tick);
        Assert.Equal(0, stopped.tick);
        Assert.Equal(2, timers.Count);
    }

    [Fact]
    public void StartTimerAddsAScheduleAndStopTimerCancelsThemAll()
    {
        var (fx, timers) = Setup();
        using var _ = fx;
        var trace = new List<string>();
        timers.AddTimerEvent(new TimerInfo("a", new TimerProbe("a", trace)));
        fx.Ctx.RunFrames(2);
        Assert.Single(trace);

        // Adds a schedule beside the running one, with its own first run on the next frame. The
        // old schedule's second run is due 1 s after its first, beyond the 12 frames (0.4 s) run
        // up to the third entry, so that entry comes from the new schedule.
        timers.StartTimer(0.25f);
        fx.Ctx.RunFrames(1);
        Assert.Equal(2, trace.Count);
        Assert.Equal(0.25f, timers.Interval);
        fx.Ctx.RunFrames(9); // 0.3 s more: one run of the new schedule
        Assert.Equal(3, trace.Count);

        timers.StopTimer();
        // 60 frames are 2 s, long enough for either schedule to have run again if it were still
        // alive.
        fx.Ctx.RunFrames(60);
        Assert.Equal(3, trace.Count);
    }

    [Fact]
    public void AFailingOrDestroyedTargetDoesNotStopTheOthers()
    {
        var (fx, timers) = Setup();
        using var _ = fx;
        var trace = new List<string>();
        var failing = new TimerProbe("failing", trace) { During = () => throw new InvalidOperationException("timer broke") };
        var gone = new Node("gone").AddComponent<EngineTarget>();
        timers.AddTimerEvent(new TimerInfo("failing", failing));
        timers.AddTimerEvent(new TimerInfo("gone", gone));
        timers.AddTimerEvent(new TimerInfo("after", new TimerProbe("after", trace)));
        // Destroyed after registration, so the manager still holds the target when its run comes.
        EngineObject.DestroyNow(gone.Node);

        fx.Ctx.RunFrames(2);

        Assert.Equal(["failing", "after"], trace);
        // The throwing target keeps its place and will be called again; the destroyed one is
        // dropped from the list.
        Assert.Equal(2, timers.Count);
    }

    /// <summary>
    /// A timer target that is also an engine component, and so can be destroyed while it is
    /// registered.
    /// </summary>
    private sealed class EngineTarget : Component, ITimerBehaviour
    {
        public void TimerUpdate() => throw new InvalidOperationException("called on a destroyed target");
    }
}
