/*
 * Exercises the desktop activity, which records the calls made to it and answers some of them,
 * either at once by return value or later by a message to a node. Messages find their target by
 * node name and method name, so those strings have to match the nodes and the Receiver component
 * built here. Each test creates its own headless context first, because the nodes, the frame count
 * and the current activity depend on it. The last test stands apart and checks how a camera
 * projects into part of the screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Platform;

public class ActivityTests
{
    public sealed class Receiver : Component
    {
        public readonly List<string> Texts = [];
        /// <summary>
        /// Called by its name as a string, so renaming it breaks delivery without a compile error.
        /// The frame number in front lets a test see when a text arrived.
        /// </summary>
        public void ReceiveScreenParam(string text)
        {
            if (text == "boom") throw new InvalidOperationException("receiver failed");
            Texts.Add($"{Time.FrameCount}:{text}");
        }
    }

    /// <summary>
    /// The longer side comes first whichever way the window is turned: 720 by 1280 is also answered
    /// as 1280|720. The notch is passed on as the third number.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, "1280|720|0")]
    [InlineData(720, 1280, 0, "1280|720|0")]
    [InlineData(2436, 1125, 132, "2436|1125|132")]
    public void TheScreenQueryIsAnsweredOnTheNextFrameFromTheWindowAndTheSimulatedNotch(int w, int h, int notch, string answer)
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (w, h) });
        var receiver = new Node("ScreenAdaptation").AddComponent<Receiver>();
        var activity = new DesktopActivity { SimulatedNotch = notch };
        ctx.RunFrames(2);
        Assert.Null(activity.Call("ScreenAdaptation"));
        // The answer must not arrive inside the call, so the list is still empty here.
        Assert.Empty(receiver.Texts);
        ctx.RunFrames(2);
        // Two frames ran before the call, so the prefix 3 marks the very next frame.
        Assert.Equal([$"3:{answer}"], receiver.Texts);
        Assert.Equal("ScreenAdaptation", Assert.Single(activity.Calls).Method);
    }

    [Fact]
    public void EveryCallIsRecordedAndTheFewThatNeedAnAnswerGetOne()
    {
        using var ctx = EngineContext.CreateHeadless();
        var activity = new DesktopActivity();
        Assert.Null(activity.Call("OnOpenGame"));
        Assert.True(activity.Call<bool>("hasInstallPermission"));
        Assert.Equal(Environment.ProcessId, activity.CallStatic("android.os.Process", "myPid"));
        // The boxed value must be exactly a long, as an int would fail the type check.
        long ms = Assert.IsType<long>(activity.CallStatic("java.lang.System", "currentTimeMillis"));
        Assert.InRange(ms, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
        activity.Call("SDKLogEvent", "firstGame_start", "firstGame_start", "true");
        // Calls are listed in order; static ones carry their class name, and string arguments are
        // quoted.
        Assert.Equal(["OnOpenGame()", "hasInstallPermission()", "android.os.Process.myPid()", "java.lang.System.currentTimeMillis()",
            "SDKLogEvent(\"firstGame_start\", \"firstGame_start\", \"true\")"], activity.Calls.Select(c => c.ToString()));

        // A test's own answer comes first.
        activity.Answer = c => c.Method == "GetChannelType" ? 7 : null;
        Assert.Equal(7, activity.Call<int>("GetChannelType"));
        // Answer returns null for this method, which means no answer of its own, so the built-in
        // one is used.
        Assert.True(activity.Call<bool>("hasInstallPermission"));
    }

    [Fact]
    public void ADeliveryToAMissingObjectIsLoggedAndAReceiversFailureGoesNoFurther()
    {
        using var ctx = EngineContext.CreateHeadless();
        var receiver = new Node("Target").AddComponent<Receiver>();
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            PlatformMessages.Deliver("NoSuchObject", "ReceiveScreenParam", "1|2|3");
            // The receiver throws on this text. The exception is logged and does not reach the
            // caller, otherwise the test would end here.
            PlatformMessages.Deliver("Target", "ReceiveScreenParam", "boom");
            PlatformMessages.Deliver("Target", "ReceiveScreenParam", "after");
            Assert.True(capture.Contains("no object named 'NoSuchObject'", LogType.Warning));
            Assert.True(capture.Contains("receiver failed", LogType.Exception));
            // The prefix is 0 because no frame has run: Deliver calls the receiver directly.
            Assert.Equal(["0:after"], receiver.Texts);
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void TheCurrentActivityBelongsToItsContext()
    {
        using var a = EngineContext.CreateHeadless();
        var first = PlatformActivity.Current;
        Assert.IsType<DesktopActivity>(first);
        var mine = new DesktopActivity();
        PlatformActivity.Current = mine;
        Assert.Same(mine, PlatformActivity.Current);
        using var b = EngineContext.CreateHeadless();
        // Creating the second context made it the current one, so Current now gives that context's
        // activity.
        Assert.NotSame(mine, PlatformActivity.Current);
    }

    [Fact]
    public void ACameraWithAViewportRectangleProjectsIntoItsPartOfTheScreen()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (2000, 1000) });
        var node = new Node("cam") { Position = new Vector3(0, 0, -10) };
        var cam = node.AddComponent<Camera>();
        cam.ViewportRect = new Maths.Rect(0.1f, 0f, 0.8f, 1f);
        // The rectangle is given in fractions of the screen: 0.1 and 0.8 of 2000 are 200 and 1600.
        Assert.Equal(new Maths.Rect(200, 0, 1600, 1000), cam.PixelRect);
        // The aspect comes from the rectangle, 1600 / 1000, and not from the whole screen, which
        // would give 2.
        Assert.Equal(1.6f, cam.Aspect, 4);
        // The view's centre is the rectangle's centre, and the way back lands on the same point.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The left edge at 200 plus half of 1600 is 1000.
        Assert.Equal(1000f, centre.X, 2);
        Assert.Equal(500f, centre.Y, 2);
        var p = new Vector3(2, 1, 0);
        var screen = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }
}
