/*
 * Checks how ScreenAdaptation turns a platform answer into the AppConst sizes and scales, how
 * Loading plays its logos, and how GameObjectEvent calls its subscribers. Each test opens its own
 * FrameworkFixture, and time passes only when the test runs frames, thirty to the second. The
 * screen tests feed an answer of two sides and a notch, joined by bars, and then read both the
 * component and the static constants. The loading tests build their node tree through Logos and
 * then count frames to land inside each stage of the sequence.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Scenes;

public class ScreenAndLogoTests
{
    /// <summary>
    /// Three decimals absorb the shortened values in the rows: 2172 / 2436 is 0.89163 and the row
    /// says 0.8916, and both round to 0.892.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    // The platform's answer, then what reaches the application constants: notch, UI size, aspect scale,
    // notch scale, full scale, and the full-screen size and scale.
    [Theory]
    [InlineData("2436|1125|132", true, 1391, 720, 1.086f, 0.8916f, 0.64f, 1560, 720, 1.218f)]
    [InlineData("1125|2436|132", true, 1391, 720, 1.086f, 0.8916f, 0.64f, 1560, 720, 1.218f)]
    [InlineData("2048|1536|0", false, 1280, 960, 0.75f, 1f, 0.625f, 1280, 960, 0.75f)]
    [InlineData("1080|1920|0", false, 1280, 720, 1f, 1f, 0.6667f, 1280, 720, 1f)]
    [InlineData("2960|1440|0", false, 1480, 720, 1.156f, 1f, 0.5f, 1480, 720, 1.156f)]
    public void TheAnswerFitsTheDesignSizeToTheScreen(string answer, bool notch, int uiW, int uiH, float aspect, float notchScale, float full,
        int fullW, int fullH, float fullScale)
    {
        using var fx = new FrameworkFixture();
        var a = ScreenAdaptation.Create();
        // For 2436|1125|132 the notch comes off both ends, leaving 2172. The aspect scale is 2172
        // / 1125 divided by 16 / 9, about 1.086. A screen narrower than 16:9 keeps the width of
        // 1280 and grows taller, 1280 × 1536 / 2048 = 960, while a wider one keeps the height of
        // 720.
        a.ReceiveScreenParam(answer);
        Assert.Equal(notch, AppConst.IsNotchInScreen);
        Assert.Equal(uiW, AppConst.screenWidth);
        Assert.Equal(uiH, AppConst.screenHeight);
        Near(aspect, AppConst.screenScale);
        Near(notchScale, AppConst.NotchScreenScaleX);
        // The full-screen values leave the notch in: 720 / 1125 = 0.64, and 2436 × 0.64 = 1559.04
        // arrives as 1560.
        Near(full, AppConst.FullScreenScale);
        Assert.Equal(fullW, AppConst.screenFullWidth);
        Assert.Equal(fullH, AppConst.screenFullHeight);
        Near(fullScale, AppConst.ScreenToDesignScale);
    }

    [Fact]
    public void ANotchOfZeroNeverClearsOneSeenBeforeAndTheCameraStaysBesideIt()
    {
        using var fx = new FrameworkFixture();
        var a = ScreenAdaptation.Create();
        a.ReceiveScreenParam("2436|1125|132");
        var cam = new Node("GuiCamera").AddComponent<Camera>();
        a.SetCameraRectToNotchMode(cam);
        Assert.Equal(new Rect(132f / 2436f, 0f, 2172f / 2436f, 1f), cam.ViewportRect);
        a.ReceiveScreenParam("1920|1080|0");
        // The flag stays set after a zero notch while the scale returns to 1, so hasNotch alone
        // does not tell whether the viewport is cut.
        Assert.True(a.hasNotch);
        Assert.True(AppConst.IsNotchInScreen);
        Assert.Equal(1f, a.notchScaleX);
        a.SetCameraRectToNotchMode(cam);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), cam.ViewportRect);
    }

    // Answers that are not three whole numbers of a screen leave the last parameters as they were.
    [Theory]
    [InlineData("", false)]
    [InlineData("1920|1080", false)]
    [InlineData("1920|1080|0|5", false)]
    [InlineData("1920|wide|0", true)]
    [InlineData("1920|1080|", true)]
    [InlineData("0|1080|0", true)]
    [InlineData("1920|1080|-4", true)]
    [InlineData("1920|1080|960", true)]
    public void ABrokenAnswerIsIgnoredAndTheLastParametersStay(string answer, bool logged)
    {
        using var fx = new FrameworkFixture();
        var a = ScreenAdaptation.Create();
        // This good answer differs from the rows and from the 1280 by 720 start, so a value taken
        // from a broken answer would show.
        a.ReceiveScreenParam("2048|1536|0");
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            a.ReceiveScreenParam(answer);
            Assert.Equal((2048, 1536, 0), (a.longSide, a.shortSide, a.notchSize));
            Assert.Equal((1280, 960), (AppConst.screenWidth, AppConst.screenHeight));
            // A wrong number of fields is dropped silently, but three fields with an unusable
            // value log an error. 1920|1080|960 is unusable because two notches of 960 use up the
            // whole long side.
            Assert.Equal(logged, capture.Contains($"bad screen parameters '{answer}'", LogType.Error));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void CreationMeasuresTheWindowAndThreeSecondsLaterTheDesktopAnswersWithTheSimulatedNotch()
    {
        using var fx = new FrameworkFixture();
        AppSettings.Use(AppSettings.Parse("{ \"simulatedNotch\": 40 }"));
        var a = ScreenAdaptation.Create();
        Assert.Same(a, ScreenAdaptation.Instance);
        Assert.Same(Engine.Core.Scenes.PersistentScene, a.Node.Scene);
        Assert.Equal((1280, 720, false), (a.longSide, a.shortSide, a.hasNotch));
        Assert.Equal((1280, 720), (AppConst.screenWidth, AppConst.screenHeight));
        // 89 frames are 2.97 s, just short of the delay, and three more make 3.07 s, so the test
        // does not depend on the exact frame of the answer.
        fx.Ctx.RunFrames(89);
        Assert.False(a.hasNotch);
        fx.Ctx.RunFrames(3);
        Assert.True(a.hasNotch);
        Assert.Equal(40, a.notchSize);
        // The simulated 40 is taken from both ends of the window: 1200 / 720 over 16 / 9 gives
        // 0.9375.
        Near((1280f - 80f) / 720f / ScreenAdaptation.DesignAspect, AppConst.screenScale);
        var calls = ((DesktopActivity)PlatformActivity.Current).Calls;
        Assert.Equal("ScreenAdaptation", Assert.Single(calls).Method);
    }

    private static (Loading Loading, ImageWidget Company, ImageWidget Engine, Node Roller, Canvas Canvas) Logos()
    {
        var root = new Node("Loading");
        var canvas = root.AddComponent<Canvas>();
        ImageWidget Child(string name)
        {
            var n = new Node(name);
            n.SetParent(root, false);
            return n.AddComponent<ImageWidget>();
        }
        var company = Child("CompanyLogo");
        var engine = Child("EngineLogo");
        var roller = new Node("roller");
        roller.SetParent(root, false);
        // Loading is added last, when the canvas and the three named children are already in place
        // for it to find.
        return (root.AddComponent<Loading>(), company, engine, roller, canvas);
    }

    [Fact]
    public void TheLogosPlayOnUnscaledTimeSoAStoppedClockCannotHoldThem()
    {
        using var fx = new FrameworkFixture();
        bool loadEnd = false;
        // The delegate reads the local variable, so the test can end the loading later just by
        // setting it to true.
        Loading.LoadEnd = () => loadEnd;
        var (loading, company, engine, roller, canvas) = Logos();
        Time.TimeScale = 0f;
        fx.Ctx.RunFrames(1);
        Assert.False(company.Enabled);
        Assert.False(engine.Enabled);
        Assert.False(roller.ActiveSelf);

        // 30 frames a second: one frame, 0.5 s, then the fade in over 0.5 s.
        fx.Ctx.RunFrames(24);
        Assert.True(company.Enabled);
        // 25 frames are 0.83 s, inside the fade that runs from about 0.5 s to 1 s. The wide range
        // avoids tying the test to one frame's alpha.
        Assert.InRange(company.Color.A, 0.05f, 0.95f);
        fx.Ctx.RunFrames(20);
        Assert.Equal(1f, company.Color.A);
        Assert.False(engine.Enabled);
        // Then 1.5 s, the fade out, 1 s: the engine logo comes.
        fx.Ctx.RunFrames(100);
        Assert.Equal(0f, company.Color.A);
        Assert.True(engine.Enabled);
        fx.Ctx.RunFrames(70);
        Assert.Equal(1f, engine.Color.A);
        Assert.True(roller.ActiveSelf);
        // The logos are done, but LoadEnd still gives false, so the roller keeps turning and the
        // canvas stays up.
        Assert.False(loading.Finished);

        float before = roller.LocalEulerAngles.Z;
        fx.Ctx.RunFrames(7);
        Assert.NotEqual(before, roller.LocalEulerAngles.Z);
        Assert.True(canvas.Enabled);
        loadEnd = true;
        fx.Ctx.RunFrames(5);
        Assert.True(loading.Finished);
        Assert.False(canvas.Enabled);
        // The engine logo is not faded out at the end; it disappears because the canvas is
        // disabled.
        Assert.Equal(1f, engine.Color.A);
    }

    [Fact]
    public void WithoutTheRootLoadingNeverEnds()
    {
        using var fx = new FrameworkFixture();
        var (loading, _, _, roller, canvas) = Logos();
        // 400 frames are over 13 s, well beyond the 215 frames by which the logo test has its
        // roller showing.
        fx.Ctx.RunFrames(400);
        Assert.True(roller.ActiveSelf);
        Assert.False(loading.Finished);
        Assert.True(canvas.Enabled);
        loading.ShowWait();
        Assert.True(roller.ActiveSelf);
    }

    [Fact]
    public void DisablingAnObjectTellsEverySubscriberInOrderEvenWhenOneFails()
    {
        using var fx = new FrameworkFixture();
        var node = new Node("panel");
        var ev = node.AddComponent<GameObjectEvent>();
        var calls = new List<string>();
        ev.OnDisableEvent += () => calls.Add("first");
        ev.OnDisableEvent += () => throw new InvalidOperationException("subscriber failed");
        // Kept in a variable because removal below needs an equal delegate.
        Action third = () => calls.Add("third");
        ev.OnDisableEvent += third;
        node.SetActive(false);
        // Invoking the event as one multicast delegate would stop at the exception, so "third"
        // shows that the subscribers are called separately.
        Assert.Equal(["first", "third"], calls);
        node.SetActive(true);
        ev.OnDisableEvent -= third;
        ev.Enabled = false;
        // Disabling only the component raises the event as well, and the reactivation before it
        // adds no entry.
        Assert.Equal(["first", "third", "first"], calls);
    }
}
