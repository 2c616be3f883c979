/*
 * Fixes the timing rules of the routines and delayed calls that a component starts. The tests put
 * an iterator or a call on a Host component, advance headless frames and check when the code
 * resumed or how often it ran. The frame count is 0 until the first RunFrames, and a routine's
 * first step already runs inside StartRoutine, so a loop that yields null has taken one step more
 * than the frames run. Where exact due times matter, HeadlessDeltaTime sets the length of a frame.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public int Calls;
        /// <summary>
        /// Passed by name to CallRepeating and CallLater, so a search for direct calls finds none.
        /// </summary>
        public void Tick() => Calls++;
    }

    private static Host NewHost() => new Node("host").AddComponent<Host>();

    [Fact]
    public void FirstStepRunsInsideStartRoutineAndNullWaitsOneFrame()
    {
        using var ctx = EngineContext.CreateHeadless();
        var log = new List<string>();
        var host = NewHost();
        IEnumerator R()
        {
            log.Add("a" + Time.FrameCount);
            yield return null;
            log.Add("b" + Time.FrameCount);
        }
        var r = host.StartRoutine(R());
        Assert.Equal(["a0"], log);
        Assert.True(r.IsRunning);
        ctx.RunFrames(1);
        Assert.Equal(["a0", "b1"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NestedRoutineRunsSynchronouslyAndOuterWaitsForIt()
    {
        using var ctx = EngineContext.CreateHeadless();
        var log = new List<string>();
        var host = NewHost();
        IEnumerator Inner()
        {
            log.Add("inner1");
            yield return null;
            log.Add("inner2");
        }
        IEnumerator Outer()
        {
            log.Add("outer1");
            yield return Inner();
            log.Add("outer2");
        }
        host.StartRoutine(Outer());
        Assert.Equal(["outer1", "inner1"], log);
        ctx.RunFrames(1);
        // Outer goes on in the same frame in which Inner ends; no extra frame is lost between
        // "inner2" and "outer2".
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], log);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroRealWaitsDoNot()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.1f });
        var host = NewHost();
        bool scaled = false, real = false;
        IEnumerator S() { yield return Wait.Seconds(0.25f); scaled = true; }
        IEnumerator R() { yield return Wait.RealSeconds(0.25f); real = true; }
        Time.TimeScale = 0f;
        host.StartRoutine(S());
        host.StartRoutine(R());
        // Five frames of 0.1 s take the real wait past 0.25 s at the third one, while game time
        // stands still at a scale of 0.
        ctx.RunFrames(5);
        Assert.True(real);
        Assert.False(scaled);
        Time.TimeScale = 1f;
        // Three frames at full scale make 0.3 s, just past 0.25 s, so the scaled wait needs its
        // whole length after the frozen frames.
        ctx.RunFrames(3);
        Assert.True(scaled);
    }

    [Fact]
    public void OneWaitObjectServesTwoRoutinesStartedAtDifferentTimes()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.1f });
        var host = NewHost();
        // The due time must belong to each routine and not to this shared object. If the object
        // held the start time, the second routine would move it from 0 to 0.2, and the first would
        // not be due at 0.4.
        var wait = Wait.Seconds(0.3f);
        var done = new List<int>();
        IEnumerator R(int id) { yield return wait; done.Add(id); }
        host.StartRoutine(R(1));
        ctx.RunFrames(2);
        host.StartRoutine(R(2));
        ctx.RunFrames(2); // t = 0.4: first due (0.3), second not (started at 0.2)
        Assert.Equal([1], done);
        // Six frames give t = 0.6, past the second routine's due time of 0.2 + 0.3 = 0.5.
        ctx.RunFrames(2);
        Assert.Equal([1, 2], done);
    }

    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("disable", false)]
    [InlineData("destroy", true)]
    public void RoutinesEndOnDeactivationAndDestroyButNotOnDisable(string action, bool ends)
    {
        using var ctx = EngineContext.CreateHeadless();
        var host = NewHost();
        int steps = 0;
        // This loop has no end of its own, so IsDone turns true only if the engine stops it. One
        // step in StartRoutine and one in the first frame make 2; after "disable" three more
        // frames give 5, while the other two actions leave it at 2.
        IEnumerator R() { while (true) { steps++; yield return null; } }
        var r = host.StartRoutine(R());
        ctx.RunFrames(1);
        switch (action)
        {
            case "deactivate": host.Node.SetActive(false); break;
            case "disable": host.Enabled = false; break;
            case "destroy": EngineObject.Destroy(host); break;
        }
        int before = steps;
        ctx.RunFrames(3);
        Assert.Equal(ends, r.IsDone);
        Assert.Equal(ends ? before : before + 3, steps);
    }

    [Fact]
    public void EndOfFrameResumesAfterRenderInTheSameFrame()
    {
        using var ctx = EngineContext.CreateHeadless();
        var host = NewHost();
        FramePhase resumedIn = FramePhase.None;
        int resumedFrame = -1;
        bool go = false;
        IEnumerator R()
        {
            while (!go) yield return null;
            yield return Wait.EndOfFrame;
            resumedIn = ctx.Loop.CurrentPhase;
            resumedFrame = Time.FrameCount;
        }
        // The first step runs here with go still false, so the routine waits for the next frame.
        // The EndOfFrame wait therefore begins inside frame 1 and not before the loop has run.
        host.StartRoutine(R());
        go = true;
        ctx.RunFrames(1);
        Assert.Equal(FramePhase.EndOfFrame, resumedIn);
        Assert.Equal(1, resumedFrame);
    }

    [Fact]
    public void RoutineOnInactiveNodeIsNotStarted()
    {
        using var ctx = EngineContext.CreateHeadless();
        var host = NewHost();
        host.Node.SetActive(false);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        // The result is a routine that is already done, not null, so callers can read IsDone
        // without a special case.
        var r = host.StartRoutine(R());
        Assert.True(r.IsDone);
        Assert.False(ran);
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        using var ctx = EngineContext.CreateHeadless();
        var host = NewHost();
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        ctx.RunFrames(3);
        Assert.True(bad.IsDone);
        // One step in StartRoutine plus one in each of three frames. Bad throws in the first of
        // those frames and must not cost Good a step.
        Assert.Equal(4, good);
    }

    [Fact]
    public void CallRepeatingKeepsItsPeriodWithoutDrift()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.03f });
        var host = NewHost();
        host.CallRepeating(nameof(Host.Tick), 0.1f, 0.1f);
        ctx.RunFrames(100); // 3 s of game time: due at 0.1, 0.2 ... 3.0
        // The call due at 3.0 falls right on the last frame, so rounding decides between 29 and
        // 30. Counting each period from the frame that ran the call would turn 0.1 s into 0.12 s,
        // four frames of 0.03 s, and give only about 25 calls.
        Assert.InRange(host.Calls, 29, 30);
        host.CancelCalls();
        ctx.RunFrames(10);
        // Ten more frames are 0.3 s, which would lift the count above 30 if the calls were still
        // active.
        Assert.InRange(host.Calls, 29, 30);
    }

    [Fact]
    public void DelayedCallWithNoDelayRunsNextFrameNeverInsideTheCall()
    {
        using var ctx = EngineContext.CreateHeadless();
        var host = NewHost();
        int calledFrame = -1;
        host.CallLater(() => calledFrame = Time.FrameCount, 0f);
        // The initial -1 cannot be a frame number, so it shows that CallLater did not run the
        // action at once even with a delay of 0.
        Assert.Equal(-1, calledFrame);
        ctx.RunFrames(1);
        Assert.Equal(1, calledFrame);
    }

    [Fact]
    public void DestroyCancelsDelayedCallsDeactivationDoesNot()
    {
        using var ctx = EngineContext.CreateHeadless();
        var a = NewHost();
        var b = NewHost();
        a.CallLater(nameof(Host.Tick), 0.05f);
        b.CallLater(nameof(Host.Tick), 0.05f);
        EngineObject.Destroy(a);
        // Unlike a routine, a delayed call survives deactivation, so b still gets its one Tick
        // while its node is inactive.
        b.Node.SetActive(false);
        ctx.RunFrames(5);
        Assert.Equal(0, a.Calls);
        Assert.Equal(1, b.Calls);
    }
}
