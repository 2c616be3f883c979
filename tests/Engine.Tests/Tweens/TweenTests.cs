/*
 * Runs tweens inside a headless engine context and checks what their setters, callbacks and
 * targets show after a counted number of frames. The easing curves need no context and are
 * evaluated directly. The other tests create a context, start tweens, step it with RunFrames and
 * then read the results. Tweens move only while frames run, so the expected values follow from the
 * frame count at a thirtieth of a second each, and changing a duration means recounting the
 * frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Tweens;
using Engine.UI;
using Engine.Widgets;
using TweenApi = Engine.Tweens.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    // 30 frames a second headless.
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Results are compared to four decimals. InOutQuad takes one point from each half: 2 × 0.25² =
    /// 0.125, then 1 − (2 − 2 × 0.75)² / 2 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]    // overshoots
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    public void EasesGiveTheirCurve(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The comparison has no tolerance. An exponential curve such as 2^(10t − 10) gives about 0.001
    /// at zero, so a formula like that must treat its ends separately to pass.
    /// </summary>
    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Enumerating the enum brings a newly added ease under this check without a new data row.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
    }

    [Fact]
    public void AValueTweenStartsInTheNextTweenPhaseAndEndsOnTheExactValue()
    {
        using var ctx = EngineContext.CreateHeadless();
        var seen = new List<float>();
        var order = new List<string>();
        var tw = TweenApi.Value(10f, 20f, 0.5f, v => seen.Add(v)).SetEase(Ease.Linear)
            .OnUpdate(() => order.Add("update")).OnComplete(() => order.Add("complete"));
        Assert.Empty(seen);                                   // not inside the call
        // Three frames are 0.1 s, a fifth of the duration, so the value has gone from 10 to 12.
        ctx.RunFrames(3);
        Assert.Equal(3, seen.Count);
        Assert.Equal(10f + 10f * 3 * Frame / 0.5f, seen[^1], 3);
        // Now 23 frames in total, well past the fifteenth. A setter still called after the end
        // would raise the count checked below.
        ctx.RunFrames(20);
        Assert.Equal(20f, seen[^1]);
        Assert.Equal(15, seen.Count);                          // 0.5 s = 15 frames, the last one exact
        // The final value is delivered before completion is announced, so a completion handler can
        // rely on the end state.
        Assert.Equal(["update", "complete"], order.Skip(order.Count - 2));
        Assert.Single(order, "complete");
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void DelaysYoyoLoopsAndRelativeEnds()
    {
        using var ctx = EngineContext.CreateHeadless();
        float v = -1;
        // The delay takes 3 frames and each pass 6, so the whole run is over after 15 frames.
        TweenApi.Value(0f, 1f, 0.2f, x => v = x).SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo);
        ctx.RunFrames(2);
        Assert.Equal(-1f, v);                     // still waiting
        ctx.RunFrames(7);                         // 0.2 s into the play: at the top
        Assert.Equal(1f, v, 3);
        // Twelve frames are 0.4 s: 0.1 s of delay, 0.2 s up and half of the 0.2 s way down.
        ctx.RunFrames(3);                         // coming back
        Assert.Equal(0.5f, v, 3);
        ctx.RunFrames(10);
        Assert.Equal(0f, v);                      // an even yoyo ends where it began

        var node = new Node("n") { LocalPosition = new Vector3(1, 2, 3) };
        // A relative end is added to the start position: (1, 2, 3) + (0, −3, 0) = (1, −1, 3). Five
        // frames outlast the 0.1 s.
        TweenApi.LocalMove(node, new Vector3(0, -3, 0), 0.1f).SetRelative();
        ctx.RunFrames(5);
        Assert.Equal(new Vector3(1, -1, 3), node.LocalPosition);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledTweensButNotUnscaledOnes()
    {
        using var ctx = EngineContext.CreateHeadless();
        float scaled = 0, unscaled = 0;
        TweenApi.Value(0f, 1f, 1f, x => scaled = x).SetEase(Ease.Linear);
        TweenApi.Value(0f, 1f, 1f, x => unscaled = x).SetEase(Ease.Linear).SetUnscaled();
        Time.TimeScale = 0f;
        // Fifteen frames are half a second of unscaled time, which takes a one-second linear tween
        // to 0.5.
        ctx.RunFrames(15);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void KillByTargetStopsItsTweensAndCanCompleteThem()
    {
        using var ctx = EngineContext.CreateHeadless();
        var a = new UiComponent();
        var b = new UiComponent();
        bool killed = false, completed = false;
        TweenApi.Fade(a, 0f, 1f).OnKill(() => killed = true);
        TweenApi.Move(a, new Vector2(100, 0), 1f);
        TweenApi.Move(b, new Vector2(50, 50), 1f).OnComplete(() => completed = true);
        ctx.RunFrames(3);
        // The count covers both the fade and the move on a, while the tween on b keeps running.
        Assert.Equal(2, TweenApi.Kill(a));
        Assert.True(killed);
        var posA = a.Position;
        ctx.RunFrames(3);
        Assert.Equal(posA, a.Position);

        // Only 6 of 30 frames have passed, so b can be at its end position only because completing
        // jumps there and then runs OnComplete.
        Assert.Equal(1, TweenApi.Kill(b, complete: true));
        Assert.True(completed);
        Assert.Equal(new Vector2(50, 50), b.Position);
        Assert.Equal(0, TweenApi.ActiveCount);
    }

    [Fact]
    public void ADestroyedTargetKillsItsTweensSilently()
    {
        using var ctx = EngineContext.CreateHeadless();
        // The sink records log entries, so the test can tell a quiet kill from one that logs about
        // a destroyed target.
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var node = new Node("canvas");
            var group = node.AddComponent<CanvasGroup>();
            var widgetNode = new Node("img");
            var img = widgetNode.AddComponent<ImageWidget>();
            bool completed = false;
            var t1 = TweenApi.Alpha(group, 0f, 1f).OnComplete(() => completed = true);
            var t2 = TweenApi.Fade(img, 0f, 1f);
            var ui = new UiComponent();
            var t3 = TweenApi.Scale(ui, new Vector2(2, 2), 1f);
            ctx.RunFrames(2);
            // Three kinds of target go away here: a component through its node, a widget through
            // its node, and a UI object through Dispose.
            EngineObject.Destroy(node);
            EngineObject.Destroy(widgetNode);
            ui.Dispose();
            // Forty frames exceed the one-second durations, so a tween that survived its target
            // would have completed by now and set the flag.
            ctx.RunFrames(40);
            Assert.False(t1.IsActive);
            Assert.False(t2.IsActive);
            Assert.False(t3.IsActive);
            Assert.False(completed);
            Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("destroyed", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void ACallbackThatThrowsKillsOnlyItsTween()
    {
        using var ctx = EngineContext.CreateHeadless();
        float other = 0;
        // The setter throws on its first update. The second tween shares the same tween phase and
        // must still advance.
        var bad = TweenApi.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("tween callback fails"));
        var good = TweenApi.Value(0f, 1f, 1f, x => other = x);
        ctx.RunFrames(3);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.True(other > 0);
        bad.OnComplete(() => throw new InvalidOperationException("never"));   // a no-op on a killed tween
        bad.Complete();
    }

    [Theory]
    [InlineData("completes")]
    [InlineData("killed")]
    [InlineData("callback throws")]
    [InlineData("target destroyed")]
    public void EveryEndRunsTheKillStepOnce(string end)
    {
        using var ctx = EngineContext.CreateHeadless();
        var node = new Node("target");
        int kills = 0;
        // The setter throws for one data row only. In the other rows the tween runs normally until
        // something else ends it.
        var t = TweenApi.Value(0f, 1f, 0.5f, _ => { if (end == "callback throws") throw new InvalidOperationException("tween callback fails"); })
            .SetTarget(node).OnKill(() => kills++);
        // After two frames the tween is still running, except in the throwing case, where the
        // first update has already ended it.
        ctx.RunFrames(2);
        if (end == "killed") t.Kill();
        if (end == "target destroyed") EngineObject.Destroy(node);
        // A full second outlasts the 0.5 s duration, so the "completes" row reaches its natural
        // end here.
        ctx.RunFrames(30);
        // Killing a tween that has already ended must not run the kill step again, so the count
        // stays at one.
        t.Kill();
        Assert.False(t.IsActive);
        Assert.Equal(1, kills);
    }
}
