using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Engine.Threading;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Tests.Data;

namespace Game.Tests.Framework.Match;

/// <summary>The network manager as the driver sees it: its drain, here one that can fail.</summary>
internal sealed class FailingNetwork : Manager, INetworkDrain
{
    public int Calls;
    public string? FailWith;

    public Func<int, Game.Framework.Net.ByteBuffer, bool>? MatchMessageHook { get; set; }

    public void Process()
    {
        Calls++;
        if (FailWith is { } text)
        {
            FailWith = null;
            throw new InvalidOperationException(text);
        }
    }
}

internal sealed class RecordingHost : IScriptHost
{
    public readonly List<string> Calls = [];
    public Func<string, object?[]?>? OnCall;

    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        lock (Calls) Calls.Add(funcName);
        return OnCall?.Invoke(funcName);
    }

    public void LuaGC() { }
}

[Collection(GameStaticsCollection.Name)]
public class FrameLoopTests
{
    /// <summary>Runs the body on a thread of its own (it creates the game there, so that thread is the main thread) and fails if it hangs.</summary>
    internal static void WithinTimeLimit(string what, Action body, Action? unblock = null)
    {
        var work = Task.Factory.StartNew(body, TaskCreationOptions.LongRunning);
        if (!work.Wait(TimeSpan.FromSeconds(20)))
        {
            unblock?.Invoke();
            Assert.Fail($"{what}: the driver hung");
        }
        if (work.IsFaulted) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(work.Exception!.InnerException!).Throw();
    }

    public static TheoryData<int, bool> RatesAndThreads => new() { { 30, true }, { 30, false }, { 60, true }, { 60, false } };

    [Theory]
    [MemberData(nameof(RatesAndThreads))]
    public void OneSecondOfFramesRunsNinetyStepsOnTheChosenThread(int fps, bool teamThread)
    {
        using var w = new DriverWorld(teamThread, fps);
        var m = w.StartMatch();
        w.Frames(fps);
        Assert.Equal(900UL, m.Time);
        Assert.Equal(90, m.Steps);
        Assert.Equal(teamThread ? 90 : 0, m.StepsElsewhere);
        Assert.Equal(teamThread, w.Launch.UseTeamThread);
        // Every frame presents once; the queued tick work of the steps ran on the main thread.
        Assert.Equal(fps, m.Puts);
        Assert.True(m.TicksRun >= 2);
    }

    [Fact]
    public void TheSameKeysGiveTheSameHashWithAndWithoutTheTeamThread()
    {
        static ulong Run(bool teamThread, uint keys)
        {
            using var w = new DriverWorld(teamThread);
            ((Engine.HeadlessBackend)w.Ctx.Backend).InputSource = DriverDemo.ScriptKeys(keys, 90);
            var m = w.StartMatch();
            w.Frames(90);
            Assert.Equal(270, m.Steps);
            return m.Hash;
        }
        Assert.Equal(Run(true, 7), Run(false, 7));
        // The keys do reach the steps.
        Assert.NotEqual(Run(true, 7), Run(true, 8));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ProcessNumNewZeroStopsTheStepsFromTheNextFrameAndThreeResumesThem(bool teamThread)
    {
        using var w = new DriverWorld(teamThread);
        var m = w.StartMatch();
        w.Frames(4);
        Assert.Equal(12, m.Steps);
        w.Launch.ProcessNumNew = 0;
        w.Frames(5);
        Assert.Equal(12, m.Steps);
        Assert.Equal(9, m.Puts);
        w.Launch.ProcessNumNew = 3;
        w.Frames(2);
        Assert.Equal(18, m.Steps);
    }

    [Fact]
    public void AnOverlayOpenedDuringABatchEndsItAfterThePassAndTheMainThreadNeverWaits()
    {
        using var gate = new ManualResetEventSlim(false);
        WithinTimeLimit("frames under the overlay", () => OverlayDuringABatch(gate), gate.Set);
    }

    private static void OverlayDuringABatch(ManualResetEventSlim gate)
    {
        using var w = new DriverWorld(teamThread: true);
        var m = w.StartMatch();
        var host = new RecordingHost();
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        w.Frames(2);
        w.FrameHeldAt(60, gate);
        w.Launch.isSetting = true;
        m.notifications.Post("Hud", "Shown", null);
        // The batch is stuck in its first pass; frames under the overlay must not wait for it.
        w.Ctx.RunFrames(3);
        gate.Set();
        w.Launch.WaitForTeamThread();
        Assert.Equal(7, m.Steps);
        Assert.Contains("Hud.Shown", host.Calls);
        w.Launch.isSetting = false;
        w.Frames(1);
        Assert.Equal(10, m.Steps);
    }

    [Fact]
    public void StepsRunOffTheMainThreadAndTheirEngineWorkRunsOnIt()
    {
        using var w = new DriverWorld(teamThread: true);
        var m = w.StartMatch();
        var marker = new Node("Marker");
        int moved = 0;
        m.TickWork = () =>
        {
            marker.LocalPosition = new System.Numerics.Vector3(++moved, 0, 0);
        };
        bool anyOnMain = false;
        m.Step = _ => anyOnMain |= MainThread.IsCurrent;
        w.Frames(31);
        Assert.False(anyOnMain);
        Assert.Equal(93, m.StepsElsewhere);
        // Ticks at 300, 600 and 900 ms, each run by the presentation pass after its batch.
        Assert.Equal(3, moved + w.Launch.QueuedMainThreadActions);
        Assert.Equal(3, m.TicksRun + w.Launch.QueuedMainThreadActions);
        Assert.Equal(moved, marker.LocalPosition.X);
    }

#if DEBUG
    [Fact]
    public void ANodeTouchedInAStepIsRefusedOnTheTeamThread()
    {
        using var w = new DriverWorld(teamThread: true);
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var m = w.StartMatch();
            var node = new Node("Touched");
            m.Step = now =>
            {
                if (now == 0) node.SetActive(false);
            };
            w.Frames(2);
            Assert.Contains(sink.Entries, e => e.Message.StartsWith("TeamThreadError: ", StringComparison.Ordinal) && e.Message.Contains(nameof(WrongThreadException)));
            Assert.True(node.ActiveSelf);
        }
        finally { Log.RemoveSink(sink); }
    }
#endif

    [Fact]
    public void FacadeMessagesSentInAStepArriveOnTheMainThreadInOrderAndMainThreadSendsAtOnce()
    {
        using var w = new DriverWorld(teamThread: true);
        var m = w.StartMatch();
        var seen = new List<(string, bool)>();
        var view = new ThreadView(seen);
        Game.Framework.Core.Controller.Instance.RegisterViewCommand(view, ["StepA", "StepB"]);
        m.Step = now =>
        {
            if (now != 30) return;
            AppFacade.Instance.SendMessageCommand("StepA");
            AppFacade.Instance.SendMessageCommand("StepB");
        };
        w.Ctx.RunFrames(2);
        w.Launch.WaitForTeamThread();
        Assert.Empty(seen);
        w.Frames(1);
        Assert.Equal([("StepA", true), ("StepB", true)], seen);
        AppFacade.Instance.SendMessageCommand("StepB");
        Assert.Equal(("StepB", true), seen[^1]);
    }

    private sealed class ThreadView(List<(string, bool)> seen) : IView
    {
        public void OnMessage(IMessage message) => seen.Add((message.Name, MainThread.IsCurrent));
    }

    public static TheoryData<string> Faults => new() { "network drain", "queued action", "script call", "batch", "destroy during batch" };

    /// <summary>Whatever fails in a frame, the next frames run and nothing waits for ever.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultInAFrameLeavesTheMatchRunning(string fault)
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var marker = "fault-" + Guid.NewGuid().ToString("N");
            WithinTimeLimit(fault, () =>
            {
                using var w = new DriverWorld(teamThread: true);
                var m = w.StartMatch();
                var host = new RecordingHost();
                AppFacade.Instance.AddManager(ManagerName.Lua, host);
                RunFault(w, m, fault, marker, host);
            });
            if (fault != "destroy during batch") Assert.Contains(sink.Entries, e => e.Message.Contains(marker));
            if (fault == "batch")
                Assert.Single(sink.Entries, e => e.Message.StartsWith(Launch.TeamThreadErrorPrefix, StringComparison.Ordinal) && e.Message.Contains(marker));
        }
        finally { Log.RemoveSink(sink); }
    }

    private static void RunFault(DriverWorld w, TestMatch m, string fault, string marker, RecordingHost host)
    {
        switch (fault)
        {
            case "network drain":
                {
                    _ = new Node(ManagerName.Game);
                    var net = AppFacade.Instance.AddManager<FailingNetwork>(ManagerName.Network);
                    w.Frames(2);
                    net.FailWith = marker;
                    w.Frames(1);
                    Assert.Equal(6, m.Steps);
                    // The failed frame released no batch; the next ones step as before.
                    w.Frames(3);
                    Assert.Equal(15, m.Steps);
                    Assert.Equal(6, net.Calls);
                    break;
                }
            case "queued action":
                {
                    int after = 0;
                    w.Launch.QueueFuntionsInMainThread(() => throw new InvalidOperationException(marker));
                    w.Launch.QueueFuntionsInMainThread(() => after++);
                    w.Frames(3);
                    Assert.Equal(1, after);
                    Assert.Equal(9, m.Steps);
                    break;
                }
            case "script call":
                {
                    host.OnCall = name => name == "Bad.Call" ? throw new InvalidOperationException(marker) : null;
                    m.notifications.Post("Bad", "Call", null);
                    m.notifications.Post("Good", "Call", null);
                    w.Frames(3);
                    Assert.Contains("Good.Call", host.Calls);
                    Assert.Equal(9, m.Steps);
                    break;
                }
            case "batch":
                {
                    bool thrown = false;
                    m.Step = now =>
                    {
                        if (now != 30 || thrown) return;
                        thrown = true;
                        throw new InvalidOperationException(marker);
                    };
                    w.Frames(4);
                    // The failing pass ends its batch; the next frames step on from where it failed.
                    Assert.Equal(9, m.Steps);
                    Assert.Equal(90UL, m.Time);
                    break;
                }
            case "destroy during batch":
                {
                    using var gate = new ManualResetEventSlim(false);
                    w.Frames(1);
                    w.FrameHeldAt(30, gate);
                    _ = Task.Delay(100).ContinueWith(_ => gate.Set());
                    // Destroying the match first waits for the batch in flight; the driver's own end then stops its thread.
                    w.Launch.DestroyMatch();
                    Assert.True(m.Destroyed);
                    Assert.False(m.DestroyedDuringStep);
                    Assert.Equal(4, m.Steps);
                    EngineObject.Destroy(w.Launch);
                    w.Ctx.RunFrames(3);
                    Assert.Null(Launch.Instance);
                    Assert.Equal(4, m.Steps);
                    break;
                }
            default: throw new ArgumentException(fault);
        }
    }
}

[Collection(GameStaticsCollection.Name)]
public class DriverAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SteadyFramesAllocateNothingOnEitherThread(bool teamThread)
    {
        using var w = new DriverWorld(teamThread);
        var m = w.StartMatch();
        var stepBytes = new long[500];
        int steps = 0;
        m.Step = _ =>
        {
            if (steps < stepBytes.Length) stepBytes[steps] = GC.GetAllocatedBytesForCurrentThread();
            steps++;
        };
        // Warm-up: pools and lists reach their size, the first ticks and script calls run.
        for (int i = 0; i < 40; i++) w.Launch.RunFrame();
        w.Launch.WaitForTeamThread();
        int from = steps;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) w.Launch.RunFrame();
        long mainBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        w.Launch.WaitForTeamThread();
        Assert.Equal(0L, mainBytes);
        Assert.Equal(0L, stepBytes[steps - 1] - stepBytes[from]);
        Assert.Equal(140 * 3, m.Steps);
    }
}
