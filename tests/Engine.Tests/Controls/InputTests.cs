/*
 * Checks the input path from scripted devices to what game code reads: key edges, touches, virtual
 * pads and swipes. Apart from the phase test, the tests take a context and its ScriptedInput from
 * Headless, change the script, advance with RunFrames and then read Input, a VirtualPad or a
 * SwipeDetector. Devices are sampled once per frame, so a change to the script needs a RunFrames
 * before it can be asserted. Input is reached statically, without passing the context, and each
 * test disposes its own context when it ends.
 */
using System.Numerics;
using Engine.Controls;
using Engine.Core;

namespace Engine.Tests.Controls;

public class InputTests
{
    /// <summary>
    /// Returns the script along with the context, since the test has to drive the very object that
    /// the backend polls. The caller owns the context and disposes it through "using var _ = ctx",
    /// because a deconstructed tuple cannot itself be declared with using.
    /// </summary>
    private static (EngineContext Ctx, ScriptedInput Script) Headless()
    {
        var script = new ScriptedInput();
        var backend = new HeadlessBackend(new EngineOptions()) { InputSource = script };
        return (EngineContext.CreateHeadless(backend: backend), script);
    }

    /// <summary>
    /// Writes one entry per Update as frame number, held, pressed, released: "2:HP-" means that in
    /// frame 2 Space was held and had just gone down. Reading inside Update catches each frame,
    /// where a check after RunFrames would see the last one only.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<string> Seen = [];
        protected override void Update() =>
            Seen.Add($"{Time.FrameCount}:{(Input.IsKeyHeld(Key.Space) ? "H" : "-")}{(Input.WasKeyPressed(Key.Space) ? "P" : "-")}{(Input.WasKeyReleased(Key.Space) ? "R" : "-")}");
    }

    [Fact]
    public void KeyEdgesLastOneFrameAndHeldPersists()
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var probe = new Node("probe").AddComponent<KeyProbe>();
        // Space is down in frames 2 to 4 and up from frame 5, so the end frame no longer counts as
        // held and is the one that reports the release. The sixth frame shows that the release
        // edge is gone again.
        script.HoldKey(Key.Space, 2, 5);
        ctx.RunFrames(6);
        Assert.Equal(["1:---", "2:HP-", "3:H--", "4:H--", "5:--R", "6:---"], probe.Seen);
    }

    /// <summary>
    /// Records the frame number and the loop phase at the moment of each poll. The context comes in
    /// through a one-element array because the source has to exist before the context does. Poll
    /// dereferences that element, so it must be filled before the first frame runs.
    /// </summary>
    private sealed class PhaseSource(EngineContext?[] ctx, List<(int, FramePhase)> calls) : IInputSource
    {
        public void Poll(InputState state) => calls.Add((state.Frame, ctx[0]!.Loop.CurrentPhase));
    }

    [Fact]
    public void DevicesAreSampledOncePerFrameInTheInputPhase()
    {
        var calls = new List<(int, FramePhase)>();
        var holder = new EngineContext?[1];
        using var ctx = EngineContext.CreateHeadless(backend: new HeadlessBackend(new EngineOptions()) { InputSource = new PhaseSource(holder, calls) });
        holder[0] = ctx;
        ctx.RunFrames(3);
        // A second poll within a frame would add a duplicate entry, and a poll at another time
        // would carry another phase, so this one comparison covers both.
        Assert.Equal([(1, FramePhase.Input), (2, FramePhase.Input), (3, FramePhase.Input)], calls);
    }

    [Fact]
    public void EscapeIsAlsoTheBackKey()
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        script.PressKey(Key.Escape);
        ctx.RunFrames(1);
        // Only Escape is scripted, so a press on Key.Back has to come from the mapping. The
        // release below must be carried over too, or Back would stay held.
        Assert.True(Input.WasKeyPressed(Key.Back));
        script.ReleaseKey(Key.Escape);
        ctx.RunFrames(1);
        Assert.False(Input.IsKeyHeld(Key.Back));
    }

    [Fact]
    public void VirtualPadStepSamplingKeepsNowAndPreviousAndCatchesShortTaps()
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var pad = VirtualPad.ForSide(0);
        pad.BindKey(3, Key.D);
        pad.BindKey(3, Key.Space);
        var steps = new List<string>();
        // Samples the pad once and appends held now, held in the previous step and "p" for a
        // press: "10p" is a fresh press, "11" a hold and "01" the first step after a release.
        void Step()
        {
            pad.SampleStep();
            steps.Add($"{(pad.HeldInStep(3) ? 1 : 0)}{(pad.HeldInPreviousStep(3) ? 1 : 0)}{(pad.PressedInStep(3) ? "p" : "")}");
        }

        ctx.RunFrames(1);
        Step();                                   // nothing held
        script.PressKey(Key.D);
        ctx.RunFrames(1);
        Assert.True(pad.Down(3));
        Step();                                   // pressed
        ctx.RunFrames(1);
        // Down is an edge that lasts one frame: it was true in the frame of the press and is false
        // one frame later, while Held stays true.
        Assert.True(pad.Held(3) && !pad.Down(3));
        Step();                                   // still held
        script.ReleaseKey(Key.D);
        ctx.RunFrames(1);
        Assert.True(pad.Up(3));
        Step();                                   // released
        // A tap of one frame between two steps that run two frames apart still reaches the next step.
        script.PressKey(Key.Space);
        ctx.RunFrames(1);
        script.ReleaseKey(Key.Space);
        ctx.RunFrames(1);
        // Space went down in frame 5 and up in frame 6, so the key is already up here. The step
        // still gives "10p", and the next one "01", as if the key had been held for exactly one
        // step.
        Step();
        ctx.RunFrames(1);
        Step();
        Assert.Equal(["00", "10p", "11", "01", "10p", "01"], steps);
    }

    /// <summary>
    /// Diagonals are scaled to unit length: Up and Right add up to (1, 1) with length 1.4142, so
    /// each part becomes 1 / 1.4142 = 0.7071. Opposite arrows cancel to zero. The test binds no
    /// keys, so the arrows drive the stick without any setup.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.Up, Key.Right }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.Down, Key.Left }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void ArrowsGiveEightWayUnitStick(Key[] keys, float x, float y)
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var pad = VirtualPad.ForSide(0);
        foreach (var k in keys) script.PressKey(k);
        ctx.RunFrames(1);
        Assert.Equal(x, pad.Stick.X, 5);
        Assert.Equal(y, pad.Stick.Y, 5);
    }

    [Fact]
    public void GamepadStickAndButtonsReachTheBoundPadOnlyWhileConnected()
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var pad = VirtualPad.ForSide(1);
        pad.GamepadSlot = 0;
        pad.BindPadButton(0, PadButton.South);
        // Button and stick are set before the gamepad is connected, and the first frame must
        // ignore them. The same values count as soon as ConnectGamepad has run, without being set
        // a second time.
        script.SetPadButton(0, PadButton.South, true);
        script.SetPadAxis(0, PadAxis.LeftX, 1f);
        script.SetPadAxis(0, PadAxis.LeftY, 1f);
        ctx.RunFrames(1);
        Assert.False(pad.Held(0));
        Assert.False(pad.DeviceAttached);
        script.ConnectGamepad(0, "Test Pad");
        ctx.RunFrames(1);
        Assert.True(pad.Held(0));
        Assert.True(pad.DeviceAttached);
        Assert.Equal(1f, pad.Stick.Length(), 4);   // the corner is clamped to length 1
        // The list gets one entry per gamepad slot, four in all, with the connected pad at the
        // index of its slot.
        var names = new List<string>();
        Input.GetJoystickNames(names);
        Assert.Equal(["Test Pad", "", "", ""], names);
    }

    // One frame per step: "S"/"s" presses/releases a bound key, "Up" an arrow, "A"/"a" the bound pad button,
    // "stick N" puts the pad's stick at N tenths, "touch"/"untouch" an on-screen button, "knob" the on-screen stick, "-" nothing.
    public static TheoryData<string[], string> Sources() => new()
    {
        { ["-"], "K" },
        { ["A", "a", "S"], "GGK" },
        { ["S", "A", "-"], "KGG" },                  // a key still held does not win back a later press
        { ["A", "Up"], "GK" },
        { ["stick 3", "stick 9", "stick 0", "S"], "KGGK" },   // drift is no press
        { ["touch", "A", "untouch", "touch"], "OGGO" },
        { ["A", "touch"], "GO" },                      // the pad's button still held
        { ["S", "knob"], "KO" },
    };

    /// <summary>
    /// Each step runs one frame and yields one letter, so a row's string is as long as its step
    /// array. The source changes on a new press and not on a release: in "A", "a", "S" the second
    /// step keeps G, which gives GGK.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void ThePadKnowsWhichDeviceItsLatestPressCameFrom(string[] steps, string sources)
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var pad = VirtualPad.ForSide(0);
        pad.GamepadSlot = 0;
        script.ConnectGamepad(0, "Test Pad");
        pad.BindKey(0, Key.S);
        pad.BindPadButton(0, PadButton.South);
        var button = new Node("Button").AddComponent<OnScreenButton>();
        pad.BindOnScreen(0, button);
        pad.OnScreenStick = new Node("Stick").AddComponent<OnScreenStick>();
        var seen = "";
        foreach (var step in steps)
        {
            switch (step)
            {
                case "S": script.PressKey(Key.S); break;
                case "s": script.ReleaseKey(Key.S); break;
                case "Up": script.PressKey(Key.Up); break;
                case "A": script.SetPadButton(0, PadButton.South, true); break;
                case "a": script.SetPadButton(0, PadButton.South, false); break;
                case "touch": button.Held = true; break;
                case "untouch": button.Held = false; break;
                case "knob": pad.OnScreenStick.Value = new Vector2(0.6f, 0f); break;
                // "stick 9" parses the text after the first six characters and sets the axis to
                // 0.9, which counts as a press, while 0.3 does not. The step "-" matches no case
                // and just lets a frame pass.
                case var st when st.StartsWith("stick ", StringComparison.Ordinal): script.SetPadAxis(0, PadAxis.LeftX, int.Parse(st[6..]) / 10f); break;
            }
            ctx.RunFrames(1);
            // K is the fallback, so it also stands for a pad that has had no press yet, as in the
            // row with the single step "-".
            seen += pad.LastSource switch { PadSource.Gamepad => "G", PadSource.OnScreen => "O", _ => "K" };
        }
        Assert.Equal(sources, seen);
    }

    /// <summary>
    /// A swipe arises when a bound key goes down while a modifier is held: Shift gives Up and Ctrl
    /// gives Down. The modifier is pressed one frame ahead of J, so it is already held when the key
    /// edge arrives.
    /// </summary>
    [Fact]
    public void ShiftOrCtrlWithABoundKeyInjectSwipesUpAndDown()
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var pad = VirtualPad.ForSide(0);
        pad.BindKey(5, Key.J);
        pad.BindKey(6, Key.LeftShift);           // a button on Shift itself is no swipe
        script.PressKey(Key.LeftShift);
        ctx.RunFrames(1);
        Assert.Equal(SwipeDirection.None, pad.Swipe);
        Assert.True(pad.Down(6));
        script.PressKey(Key.J);
        ctx.RunFrames(1);
        Assert.Equal(SwipeDirection.Up, pad.Swipe);
        ctx.RunFrames(1);
        Assert.Equal(SwipeDirection.Up, pad.Swipe);   // kept until cleared
        // The swipe is latched, so it is cleared before the Ctrl half. J is released to make its
        // next press a new edge, and Shift so that Ctrl is the only modifier then.
        pad.ClearSwipe();
        script.ReleaseKey(Key.J);
        script.ReleaseKey(Key.LeftShift);
        script.PressKey(Key.RightControl);
        ctx.RunFrames(1);
        script.PressKey(Key.J);
        ctx.RunFrames(1);
        Assert.Equal(SwipeDirection.Down, pad.Swipe);
    }

    [Theory]
    [InlineData(200f, 0f, 3, SwipeDirection.Right)]
    [InlineData(0f, 200f, 3, SwipeDirection.Up)]          // y up: dragging up the screen
    [InlineData(-150f, -150f, 3, SwipeDirection.DownLeft)]
    [InlineData(30f, 0f, 3, SwipeDirection.None)]         // too short
    [InlineData(200f, 0f, 30, SwipeDirection.None)]       // too slow (1 s at 30 fps)
    public void MouseDragsAreTouchSwipes(float dx, float dy, int frames, SwipeDirection expected)
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var detector = new Node("swipes").AddComponent<SwipeDetector>();
        var seen = SwipeDirection.None;
        detector.Swiped += g => seen = g.Direction;
        var from = new Vector2(400, 300);
        // With an int, the third argument is a number of frames; the overload used in the next
        // test takes a float in seconds.
        script.TouchDrag(from, from + new Vector2(dx, dy), frames);
        // Runs three frames past the drag's length, which leaves time for the release to be
        // sampled and the detector to react. A rejected drag raises no event, so seen keeps its
        // initial None.
        ctx.RunFrames(frames + 3);
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(0.2f, SwipeDirection.UpRight)]
    [InlineData(0.8f, SwipeDirection.None)]
    public void TimedDragsAreSwipesWhenQuickEnough(float seconds, SwipeDirection expected)
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        var detector = new Node("swipes").AddComponent<SwipeDetector>();
        SwipeGesture? seen = null;
        detector.Swiped += g => seen = g;
        script.TouchDrag(new Vector2(100, 100), new Vector2(300, 300), seconds);
        // Forty frames at 30 per second are about 1.3 s, enough for the 0.8 s drag to finish. A
        // shorter run could give None merely because the drag was still going on.
        ctx.RunFrames(40);
        Assert.Equal(expected, seen?.Direction ?? SwipeDirection.None);
        // Skipped for the slow drag, which produces no gesture. A recognised one must end at the
        // exact target point.
        if (seen is { } g) Assert.Equal(new Vector2(300, 300), g.End);
    }

    [Fact]
    public void TouchZeroFollowsTheLeftMouseButton()
    {
        var (ctx, script) = Headless();
        using var _ = ctx;
        script.MoveMouse(new Vector2(10, 10));
        script.MouseButton(0, true);
        ctx.RunFrames(1);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        script.MoveMouse(new Vector2(15, 10));
        ctx.RunFrames(1);
        // The delta is the movement since the previous frame: (15, 10) - (10, 10) = (5, 0).
        // Comparing whole Touch values checks all four parts together.
        Assert.Equal(new Touch(0, new Vector2(15, 10), new Vector2(5, 0), TouchPhase.Moved), Input.GetTouch(0));
        ctx.RunFrames(1);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        script.MouseButton(0, false);
        ctx.RunFrames(1);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // An ended touch stays listed for one frame so that Ended can be read, and is gone in the
        // next.
        ctx.RunFrames(1);
        Assert.Equal(0, Input.TouchCount);
    }
}
