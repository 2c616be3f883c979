/*
 * Covers the input side of a match: local controllers that read devices, a remote controller fed
 * by code, and the pooled input records. Local tests script a headless input source, run one
 * engine frame to sample it and then call Process to read it. Remote tests set buttons and
 * direction directly, and each Process stands for one input frame of 30 ms. Raw fixed-point values
 * are used throughout, with 65536 as one.
 */
using Engine;
using Engine.Controls;
using Engine.Core;
using Game.Framework.Match;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Tests.Framework.Match;

public class LocalControllerTests
{
    private sealed class Device : IDisposable
    {
        public readonly EngineContext Ctx = EngineContext.CreateHeadless();
        public readonly ScriptedInput Input = new();

        /// <summary>
        /// The scripted source replaces the headless backend's input, so it has to be in place
        /// before the first frame is run.
        /// </summary>
        public Device() => ((HeadlessBackend)Ctx.Backend).InputSource = Input;

        /// <summary>One frame's sampling, then the controller's read of it.</summary>
        public void Frame(InputController c)
        {
            // The engine frame must come first, since it samples the devices; Process alone would
            // read the state of the frame before.
            Ctx.RunFrames(1);
            c.Process();
        }

        public void Dispose() => Ctx.Dispose();
    }

    /// <summary>
    /// Lists the held button indices in ascending order, so the expected arrays must be sorted too.
    /// </summary>
    private static int[] Held(InputController c) => Enumerable.Range(0, InputController.ButtonCount).Where(c.GetButton).ToArray();

    public static TheoryData<Key, int[]> KeyButtons => new()
    {
        { Key.S, [7, 11] },   // short pass and pressure share the key
        { Key.W, [4, 9] },
        { Key.A, [6, 10] },
        { Key.D, [8] },
        { Key.Up, [0] },
        { Key.Q, [13] },
        { Key.Space, [14] },
        { Key.Digit6, [22] },
        { Key.V, [] },        // the two codes after the 23 buttons are not bound
        { Key.Enter, [] },
    };

    /// <summary>
    /// Three reads follow one key: on the first it is held and pressed, on the second held only,
    /// and after release only the previous state still has it.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyButtons))]
    public void AKeyHoldsItsButtonsAndIsAPressOnlyInTheFirstRead(Key key, int[] buttons)
    {
        using var d = new Device();
        var c = new GamepadController();
        d.Input.PressKey(key);
        d.Frame(c);
        Assert.Equal(buttons, Held(c));
        Assert.All(buttons, b => Assert.True(c.IsPressed(b)));
        d.Frame(c);
        Assert.Equal(buttons, Held(c));
        Assert.All(buttons, b => Assert.False(c.IsPressed(b)));
        d.Input.ReleaseKey(key);
        d.Frame(c);
        Assert.Empty(Held(c));
        Assert.All(buttons, b => Assert.True(c.GetPrevButton(b)));
    }

    /// <summary>
    /// Expected x and y are raw values. Opposite arrows cancel to zero, and a diagonal has length
    /// one: 65536 divided by the square root of 2 is about 46341 on each axis.
    /// </summary>
    public static TheoryData<Key[], int, int> ArrowSticks => new()
    {
        { [Key.Up], 0, 65536 },
        { [Key.Left], -65536, 0 },
        { [Key.Up, Key.Down], 0, 0 },
        { [Key.Right, Key.Down], 46341, -46341 },
    };

    [Theory]
    [MemberData(nameof(ArrowSticks))]
    public void TheArrowsAreSummedAndNormalised(Key[] keys, int x, int y)
    {
        using var d = new Device();
        var c = new GamepadController();
        foreach (var k in keys) d.Input.PressKey(k);
        d.Frame(c);
        // Within a unit of the last place: the length comes from a fixed-point square root.
        Assert.InRange(c.Direction.x.rawValue, x - 1, x + 1);
        Assert.InRange(c.Direction.y.rawValue, y - 1, y + 1);
        Assert.Equal(x != 0 || y != 0, c.DirectionHeld);
    }

    [Fact]
    public void TheOnScreenStickComesBeforeTheArrows()
    {
        using var d = new Device();
        var c = new GamepadController();
        var stick = new Node("Stick").AddComponent<OnScreenStick>();
        c.Pad.OnScreenStick = stick;
        // The stick is taken as it is, without normalising: 0.5 becomes 32768 and -0.25 becomes
        // -16384.
        stick.Value = new System.Numerics.Vector2(0.5f, -0.25f);
        d.Input.PressKey(Key.Up);
        d.Frame(c);
        Assert.Equal((32768L, -16384L), (c.Direction.x.rawValue, c.Direction.y.rawValue));
        // A centred stick does not block the keys: the Up arrow, still held, takes over and gives
        // a full 65536.
        stick.Value = System.Numerics.Vector2.Zero;
        d.Frame(c);
        Assert.Equal((0L, 65536L), (c.Direction.x.rawValue, c.Direction.y.rawValue));
    }

    [Fact]
    public void AGameControllerDrivesButtonsAndStickWithADeadZoneAndTheKeysStayActive()
    {
        using var d = new Device();
        var c = new JoystickController();
        Assert.Equal(-1, c.Pad.GamepadSlot);
        d.Input.ConnectGamepad(2, "Wireless Controller");
        // The new gamepad is picked up while processing a frame, so the slot stays -1 until then.
        d.Frame(c);
        Assert.Equal(2, c.Pad.GamepadSlot);
        d.Input.SetPadButton(2, PadButton.South, true);
        d.Input.SetPadButton(2, PadButton.RightShoulder, true);
        d.Input.SetPadAxis(2, PadAxis.LeftX, 0.15f);
        d.Input.PressKey(Key.D);
        d.Frame(c);
        // The D key gives 8 and the two pad buttons give the rest, so pad and keyboard are
        // combined. The 0.15 stick deflection falls inside the dead zone and yields no direction.
        Assert.Equal([7, 8, 11, 15], Held(c));
        Assert.False(c.DirectionHeld);
        d.Input.SetPadAxis(2, PadAxis.LeftX, 0f);
        d.Input.SetPadAxis(2, PadAxis.LeftY, 1f);
        d.Frame(c);
        Assert.Equal((0L, 65536L), (c.Direction.x.rawValue, c.Direction.y.rawValue));
        // Every entry of the pad table must fit the button array, or pressing that pad button
        // would be an index out of range.
        Assert.All(JoystickController.ButtonTable, e => Assert.InRange((int)e.Button, 0, InputController.ButtonCount - 1));
    }
}

public class RemoteControllerTests
{
    [Fact]
    public void AModeRequestTakesEffectInProcessAndTheSwitchCountCountsInputFramesUpToNinety()
    {
        var c = new RemoteController();
        Assert.True(c.ManualControl);
        Assert.Equal(90, c.SwitchCountdown);
        // The request is only stored; the mode changes in the next Process, which also sets the
        // count to 0. Each later Process adds one, up to 90.
        c.RequestManualControl(false);
        Assert.True(c.ManualControl);
        c.Process();
        Assert.False(c.ManualControl);
        Assert.Equal(0, c.SwitchCountdown);
        c.Process();
        c.Process();
        Assert.Equal(2, c.SwitchCountdown);
        // Asking for the mode it already has restarts nothing.
        c.RequestManualControl(false);
        c.Process();
        Assert.Equal(3, c.SwitchCountdown);
        // The count is 3 here, so 200 more frames would reach 203 without the cap.
        for (int i = 0; i < 200; i++) c.Process();
        Assert.Equal(90, c.SwitchCountdown);
    }

    /// <summary>
    /// Each tuple is one input frame with its expected hold time and double-tap result. Releasing
    /// the button sets the hold time back to 0.
    /// </summary>
    [Fact]
    public void HeldButtonsGainThirtyMillisecondsAnInputFrameAndASecondPressWithin300IsADoubleTap()
    {
        var c = new RemoteController();
        const int shot = (int)ButtonFunction.e_ButtonFunction_Shot;
        // Pressed at 0 and 90 ms (a double tap), then again at 420 ms, 330 ms after the last press.
        var frames = new (bool Held, int Hold, bool Double)[]
        {
            (true, 30, false), (true, 60, false), (false, 0, false), (true, 30, true),
            (false, 0, false), (false, 0, false), (false, 0, false), (false, 0, false), (false, 0, false),
            (false, 0, false), (false, 0, false), (false, 0, false), (false, 0, false), (false, 0, false),
            (true, 30, false),
        };
        foreach (var (held, hold, twice) in frames)
        {
            // The test copies the current buttons to the previous ones before each frame, so that
            // a press shows as a change from up to down.
            for (int i = 0; i < InputController.ButtonCount; i++) c.SetPrevButton(i, c.GetButton(i));
            c.SetButton(shot, held);
            c.Process();
            Assert.Equal((hold, twice), (c.GetHoldTime(shot), c.IsDoubleTap(shot)));
        }
        Assert.Equal(frames.Length * 30L, c.Clock);
    }

    [Fact]
    public void SnapshotsRestoreTheOldestOrNewestAndUpdateSnapRewritesOneThenProcesses()
    {
        var c = new RemoteController();
        for (int i = 1; i <= 3; i++)
        {
            // Buttons accumulate over the loop: the first snapshot holds button 1, the second 1
            // and 2, the third 1 to 3.
            c.SetButton(i, true);
            c.SetDirection(i * 1000, -i);
            c.TakeSnap();
        }
        // Changes the mode and one more button after the last snapshot, so a restore has to undo
        // both.
        c.RequestManualControl(false);
        c.Process();
        c.SetButton(9, true);
        c.RestoreSnap(oldest: true);
        Assert.Equal((true, false, false), (c.GetButton(1), c.GetButton(9), c.GetButton(2) && c.GetButton(3)));
        Assert.True(c.ManualControl);
        Assert.Equal(1000L, c.Direction.x.rawValue);
        c.RestoreSnap(oldest: false);
        Assert.Equal(3000L, c.Direction.x.rawValue);
        // Restoring only reads a snapshot, so all three are still stored.
        Assert.Equal(3, c.SnapCount);

        c.SetDirection(7777, 0);
        long clock = c.Clock;
        // The current state goes into the middle snapshot before Process runs, so the live clock
        // moves on by 30 while the snapshot keeps the old clock.
        c.UpdateSnap(1);
        Assert.Equal(clock + 30, c.Clock);
        // Dropping the oldest turns index 1 into index 0, so the next restore reads the rewritten
        // snapshot. Two remain, which makes index 2 invalid below.
        c.DiscardSnap(oldest: true);
        c.RestoreSnap(oldest: true);
        Assert.Equal(7777L, c.Direction.x.rawValue);
        Assert.Equal(clock, c.Clock);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.UpdateSnap(2));
        c.ResetSnap();
        Assert.Throws<InvalidOperationException>(() => c.RestoreSnap(oldest: true));
    }

    [Fact]
    public void TheStickComesFromRawValuesWithAnIntegerViewAndResetKeepsTheMode()
    {
        var c = new RemoteController();
        c.SetDirection(32768, -65536);
        // The integer view scales one to 10000: 32768 * 10000 / 65536 is 5000.
        Assert.Equal(new Game.Match.Sim.SRawVector3(5000L, -10000L, 0L), c.DirectionL);
        Assert.True(c.DirectionHeld && c.DirectionHeldL);
        c.SetButton(4, true);
        c.SetSwipe(SwipeDirection.Up);
        c.RequestManualControl(false);
        c.Process();
        c.Reset();
        Assert.False(c.GetButton(4) || c.DirectionHeld);
        Assert.Equal(SwipeDirection.None, c.Swipe);
        Assert.Equal(SVector3.zero, c.Direction);
        // Reset clears buttons, stick, swipe and clock, but manual control stays off as last
        // requested.
        Assert.False(c.ManualControl);
        Assert.Equal(0L, c.Clock);
    }

    /// <summary>
    /// The rows are the first index below the range, the first above it and the largest int;
    /// reading and writing must both refuse them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(23)]
    [InlineData(int.MaxValue)]
    public void AButtonIndexOutsideTheTwentyThreeIsRefusedByName(int index)
    {
        var c = new RemoteController();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => c.GetButton(index));
        Assert.Equal("i", e.ParamName);
        Assert.Contains("0 to 22", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetPrevButton(index, true));
    }

    /// <summary>
    /// A new controller plays automatically, and InputDeviceAttached is the opposite of IsAuto
    /// before and after the change.
    /// </summary>
    [Fact]
    public void TheAutoFlagSaysWhoPlaysTheSide()
    {
        var c = new RemoteController();
        Assert.True(c.IsAuto);
        Assert.False(c.InputDeviceAttached);
        c.SetAutoMode(false);
        Assert.False(c.IsAuto);
        Assert.True(c.InputDeviceAttached);
    }
}

public class FrameInputTests
{
    [Fact]
    public void ThePoolHandsOutClearedRecordsAndReturnsListsAndQueuesEmpty()
    {
        var pool = new FrameInputPool();
        var fresh = pool.Take();
        // A cleared record has modeSwitch at -1, not 0, because 0 is a real value that SameInput
        // tells apart.
        Assert.Equal((0, 0f, 0, 0, 0, SwipeDirection.None, -1), (fresh.step, fresh.sentAt, fresh.buttons, fresh.dirX, fresh.dirY, fresh.swipe, fresh.modeSwitch));
        fresh.buttons = 5;
        fresh.modeSwitch = 1;
        fresh.sentAt = 3f;
        pool.Return(fresh);
        var again = pool.Take();
        // Getting the same object back shows that it was reused, so the dirty values set above
        // must have been cleared.
        Assert.Same(fresh, again);
        Assert.Equal((0, -1, 0f), (again.buttons, again.modeSwitch, again.sentAt));

        var list = new List<FrameInput> { pool.Take(), pool.Take() };
        pool.Return(list);
        Assert.Empty(list);
        var queue = new Queue<FrameInput>([pool.Take(), pool.Take(), pool.Take()]);
        pool.Return(queue);
        Assert.Empty(queue);
        // The list returned two records; the queue reused those and added a third, so three are
        // free. The record in again is still out.
        Assert.Equal(3, pool.FreeCount);
    }

    /// <summary>
    /// Each row changes one field of an otherwise equal record; the last value says whether
    /// SameInput should still call the two equal.
    /// </summary>
    public static TheoryData<string, Action<FrameInput>, bool> Differences => new()
    {
        { "step", r => r.step = 9, true },
        { "sentAt", r => r.sentAt = 1.5f, true },
        { "buttons", r => r.buttons = 1 << 22, false },
        { "dirX", r => r.dirX = 1, false },
        { "dirY", r => r.dirY = -1, false },
        { "swipe", r => r.swipe = SwipeDirection.Down, false },
        { "modeSwitch", r => r.modeSwitch = 0, false },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void SameInputIgnoresOnlyWhenTheInputWasSampled(string field, Action<FrameInput> change, bool same)
    {
        var a = new FrameInput { buttons = 3, dirX = 100, dirY = 200 };
        var b = new FrameInput { buttons = 3, dirX = 100, dirY = 200 };
        change(b);
        // The field name is passed as the failure message, so a failing row says which field was
        // compared wrongly.
        Assert.True(same == a.SameInput(b), field);
    }
}
