/*
 * Pins down the order in which a component's lifecycle methods run, and what destroying,
 * deactivating, cloning and throwing do to it. Probe components write "node.event" entries into a
 * list held by the test, which is compared after RunFrames or straight after a call. Create and
 * enable already run inside AddComponent, so AddTraced passes the list through a static field that
 * the TracedProbe constructor reads. Tests that look at a single later frame first run one to get
 * Start out of the way, then clear the list.
 */
using System.Collections;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared trace.</summary>
internal class Probe : Component
{
    /// <summary>
    /// Null turns tracing off. To catch create and enable it must be set by the constructor, as
    /// both run before AddComponent returns.
    /// </summary>
    public List<string>? Trace;
    public Action<Probe>? OnUpdate;
    /// <summary>
    /// Read anew for each entry, even in OnDestroy, which works because a destroyed node's Name
    /// stays readable.
    /// </summary>
    private string Tag => Node.Name;

    protected override void OnCreate() => Trace?.Add(Tag + ".create");
    protected override void OnEnable() => Trace?.Add(Tag + ".enable");
    protected override void Start() => Trace?.Add(Tag + ".start");
    protected override void Update()
    {
        // Recorded before the callback, so the entry is there even when OnUpdate throws.
        Trace?.Add(Tag + ".update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Trace?.Add(Tag + ".late");
    protected override void OnDisable() => Trace?.Add(Tag + ".disable");
    protected override void OnDestroy() => Trace?.Add(Tag + ".destroy");
}

public class LifecycleTests
{
    [Fact]
    public void CreateAndEnableRunInsideAddComponentStartWaitsForTheStartPhase()
    {
        using var ctx = EngineContext.CreateHeadless();
        var trace = new List<string>();
        AddTraced(new Node("b"), trace);
        Assert.Equal(["b.create", "b.enable"], trace);
        ctx.RunFrames(1);
        Assert.Equal(["b.create", "b.enable", "b.start", "b.update", "b.late"], trace);
    }

    /// <summary>
    /// Pending has to be set before AddComponent, because the constructor runs inside that call and
    /// copies the reference into Trace.
    /// </summary>
    private static Probe AddTraced(Node n, List<string> trace)
    {
        TracedProbe.Pending = trace;
        return n.AddComponent<TracedProbe>();
    }

    private sealed class TracedProbe : Probe
    {
        /// <summary>
        /// One value per thread, so tests running in parallel on other threads cannot swap in their
        /// list between the assignment and the constructor. The value is not reset, so a probe
        /// added without AddTraced picks up the last list used on its thread.
        /// </summary>
        [ThreadStatic] public static List<string>? Pending;
        public TracedProbe() => Trace = Pending;
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        using var ctx = EngineContext.CreateHeadless();
        var trace = new List<string>();
        var host = AddTraced(new Node("host"), trace);
        bool added = false;
        host.OnUpdate = p =>
        {
            // OnUpdate runs again in the second frame and would add another "late" node without
            // this flag.
            if (added) return;
            added = true;
            AddTraced(new Node("late"), trace);
        };
        ctx.RunFrames(1);
        Assert.DoesNotContain("late.start", trace);
        Assert.DoesNotContain("late.update", trace);
        ctx.RunFrames(1);
        int start = trace.IndexOf("late.start");
        // IndexOf gives -1 for a missing entry, which would pass as "before the update" without
        // the check for start >= 0.
        Assert.True(start >= 0 && start < trace.LastIndexOf("late.update"));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndThenEqualsNone()
    {
        using var ctx = EngineContext.CreateHeadless();
        var trace = new List<string>();
        var node = new Node("n");
        var probe = AddTraced(node, trace);
        ctx.RunFrames(1);
        trace.Clear();
        bool aliveInLate = false;
        // Has a list of its own, which keeps its entries out of the exact comparison below.
        var watcher = AddTraced(new Node("w"), []);
        probe.OnUpdate = p =>
        {
            EngineObject.Destroy(p.Node);
            // Sampled in the same Update, right after Destroy: the node must still compare as
            // alive until the frame ends.
            aliveInLate = p.Node != null && !p.IsDestroyed;
        };
        ctx.RunFrames(1);
        Assert.True(aliveInLate);
        // There is no "n.late": once marked for destruction the node gets no LateUpdate. Disable
        // comes before destroy.
        Assert.Equal(["n.update", "n.disable", "n.destroy"], trace);
        // The == operator and the bool conversion treat a destroyed object as null, though the
        // variable still refers to it. That is why node! can be used below to read Name and call
        // Find.
        Assert.True(node == null);
        Assert.True(probe == null);
        Assert.False(node);
        Assert.Throws<ObjectDestroyedException>(() => node!.Find("x"));
        Assert.Equal("n", node!.Name); // name and id stay readable
        var other = new Node("o");
        EngineObject.DestroyNow(other);
        Assert.True(node == other); // two destroyed objects are equal
        Assert.False(node.Equals(other)); // but stay distinct keys
        _ = watcher;
    }

    [Fact]
    public void PendingDestroyGetsNoMoreUpdates()
    {
        using var ctx = EngineContext.CreateHeadless();
        var trace = new List<string>();
        var a = AddTraced(new Node("a"), trace);
        var b = AddTraced(new Node("b"), trace);
        ctx.RunFrames(1);
        trace.Clear();
        // The probe on "a" started first and updates first, so "b" is marked before its own turn
        // in the same frame. In the reverse order "b.update" would already be in the trace.
        a.OnUpdate = _ => EngineObject.Destroy(b);
        ctx.RunFrames(1);
        Assert.DoesNotContain("b.update", trace);
        Assert.DoesNotContain("b.late", trace);
        Assert.Contains("b.destroy", trace);
    }

    [Fact]
    public void DeactivatingAndReactivatingASubtreeDisablesAndEnablesInPreOrder()
    {
        using var ctx = EngineContext.CreateHeadless();
        var trace = new List<string>();
        var root = new Node("root");
        var child = new Node("child");
        child.SetParent(root);
        AddTraced(root, trace);
        AddTraced(child, trace);
        trace.Clear();
        root.SetActive(false);
        // The callbacks run inside SetActive, with no frame in between, parent before child. The
        // child's own flag stays true, so activating the root alone brings it back.
        Assert.Equal(["root.disable", "child.disable"], trace);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        trace.Clear();
        root.SetActive(true);
        Assert.Equal(["root.enable", "child.enable"], trace);
    }

    [Fact]
    public void ComponentOnInactiveNodeIsCreatedOnFirstActivation()
    {
        using var ctx = EngineContext.CreateHeadless();
        var trace = new List<string>();
        var n = new Node("n");
        n.SetActive(false);
        AddTraced(n, trace);
        // Two frames pass without a single call, so creation hangs on activation and not on time.
        // SetActive(true) then runs create and enable at once and leaves start to the next frame.
        ctx.RunFrames(2);
        Assert.Empty(trace);
        n.SetActive(true);
        Assert.Equal(["n.create", "n.enable"], trace);
        ctx.RunFrames(1);
        Assert.Contains("n.start", trace);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndTheLoopGoesOn()
    {
        using var ctx = EngineContext.CreateHeadless();
        var sink = new CapturingLogSink();
        // Log is static, so the sink would outlive this test. The finally block removes it even
        // when an assertion throws.
        Log.AddSink(sink);
        try
        {
            var trace = new List<string>();
            var bad = AddTraced(new Node("bad"), trace);
            AddTraced(new Node("good"), trace);
            // "bad" was added first and so throws before the other probe's turn; "good.update" in
            // the trace shows that the loop went on past the exception.
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            ctx.RunFrames(1);
            Assert.Contains("good.update", trace);
            Assert.Contains(sink.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom") && (e.Context ?? "").Contains("bad"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Probe
    {
        /// <summary>
        /// Reads the same static field as TracedProbe, so Pending has to hold the test's list
        /// before this component is added.
        /// </summary>
        public Early() => Trace = TracedProbe.Pending;
    }

    [Fact]
    public void UpdateOrderIsExecutionOrderThenFirstStart()
    {
        using var ctx = EngineContext.CreateHeadless();
        var trace = new List<string>();
        AddTraced(new Node("first"), trace);
        AddTraced(new Node("second"), trace);
        TracedProbe.Pending = trace;
        new Node("early").AddComponent<Early>();
        ctx.RunFrames(1);
        var updates = trace.Where(t => t.EndsWith(".update")).ToList();
        // "early" is added last, yet its order of -10 puts it in front. The other two have no
        // order attribute and keep the sequence in which they started.
        Assert.Equal(["early.update", "first.update", "second.update"], updates);
    }

    [Fact]
    public void PhasesRunInTheirFixedOrder()
    {
        using var ctx = EngineContext.CreateHeadless();
        var phases = new List<FramePhase>();
        ctx.Loop.PhaseEntered += phases.Add;
        ctx.RunFrames(1);
        // Expects the enum values 1 to 15, entered once each in rising order. Adding or
        // renumbering a phase means changing this range.
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (FramePhase)i), phases);
    }

    [Fact]
    public void InstantiateCopiesTheTreeRedirectsInnerReferencesAndRunsCreate()
    {
        using var ctx = EngineContext.CreateHeadless();
        var root = new Node("Player");
        var head = new Node("head");
        head.SetParent(root, false);
        var link = root.AddComponent<Linker>();
        link.Target = head;
        link.Outside = new Node("outside");
        var copy = EngineObject.Instantiate(root, null);
        Assert.Equal("Player(Clone)", copy.Name);
        var copyLink = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copyLink);
        // Target lies inside the copied tree, so the clone points to its own head. Outside lies
        // beyond the tree and stays the same object.
        Assert.Same(copy.Find("head"), copyLink.Target);
        Assert.Same(link.Outside, copyLink.Outside);
        Assert.True(copyLink.WasCreated);
        Assert.NotEqual(link.InstanceId, copyLink.InstanceId);
    }

    private sealed class Linker : Component
    {
        public Node? Target;
        public Node? Outside;
        public bool WasCreated;
        protected override void OnCreate() => WasCreated = true;
    }

    [Fact]
    public void HeadlessRunGivesTheSameTraceTwice()
    {
        // A static local function cannot capture anything from the test, and the using disposes
        // the first context before the second run starts, so the two runs share no locals.
        static List<string> Run()
        {
            using var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.02f });
            var trace = new List<string>();
            var a = AddTraced(new Node("a"), trace);
            a.StartRoutine(Ticker(trace));
            a.CallLater(() => trace.Add($"later@{Time.FrameCount}"), 0.1f);
            a.OnUpdate = p =>
            {
                // A node added in frame 5 and one destroyed in frame 8 fall within the twelve
                // frames, so the compared trace also covers changes made while the loop is
                // running.
                if (Time.FrameCount == 5) AddTraced(new Node("b" + Time.FrameCount), trace);
                if (Time.FrameCount == 8) EngineObject.Destroy(p.Node);
            };
            ctx.RunFrames(12);
            return trace;
        }

        static IEnumerator Ticker(List<string> trace)
        {
            for (int i = 0; i < 4; i++)
            {
                // The frame number is part of the entry, so a tick that shifts by one frame makes
                // the traces differ even if their order stays the same.
                trace.Add($"tick{i}@{Time.FrameCount}");
                yield return Wait.Seconds(0.05f);
            }
        }

        Assert.Equal(Run(), Run());
    }
}
