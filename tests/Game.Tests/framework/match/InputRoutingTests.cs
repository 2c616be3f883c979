/*
 * Checks how the driver carries input from keys, pads, swipes and remote records to its
 * controllers, and how it decides which controller plays which side of the match. A test usually
 * builds a DriverWorld, whose first frame creates the controllers, then starts a match with
 * controller 0 on side 0. It changes the scripted keys or calls the driver directly, and runs
 * frames so that the driver acts on the change. Frames also waits for the team thread, so match
 * and controllers can be read right after it.
 */
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Hud;
using Game.Framework.Match;
using Game.Match.Presentation;
using Game.Maths;
using Game.Tests.Data;

namespace Game.Tests.Framework.Match;

/// <summary>
/// DriverWorld writes to shared instances such as MatchSetting and ConfigMgr; xUnit runs the tests
/// of one collection one after another, so these classes do not disturb each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class InputRoutingTests
{
    [Fact]
    public void TheSetUpMakesTheGamepadLocalAndTwoRemotes()
    {
        using var w = new DriverWorld();
        var c = w.Launch.Controllers;
        Assert.Equal(3, c.Count);
        Assert.Same(w.Launch.Gamepad, c[0]);
        Assert.Equal(("gamepad", ControllerKind.Gamepad), (c[0].Name, c[0].Kind));
        Assert.All(c.Skip(1), r => Assert.Equal(("remote", ControllerKind.Remote), (r.Name, r.Kind)));
        Assert.Same(c[0], w.Launch.GetLocalController());
        Assert.False(w.Launch.AllowChangeControl);
        Assert.Null(w.Launch.GameControllerWatcher);
        Assert.Same(w.Launch, Launch.Instance);
    }

    /// <summary>
    /// The columns are the record's mode switch, manual control before it and manual control after
    /// it. Both switching rows start from the opposite state, so they pass only if the switch
    /// really takes effect.
    /// </summary>
    public static TheoryData<int, bool, bool> ModeSwitches => new()
    {
        { -1, true, true },   // no switch: the request stays as it was
        { 0, true, false },
        { 1, false, true },
    };

    [Theory]
    [MemberData(nameof(ModeSwitches))]
    public void SetInputAppliesButtonsStickSwipeAndTheModeSwitch(int modeSwitch, bool manualBefore, bool manualAfter)
    {
        using var w = new DriverWorld();
        var remote = w.Launch.Controllers[1];
        // A remote starts under manual control, so only the row that begins without it needs
        // preparing. The request alone changes nothing yet; Process makes it take effect.
        if (!manualBefore)
        {
            remote.RequestManualControl(false);
            remote.Process();
        }
        // Button 3 is down before the record arrives and is missing from it, so SetInput must both
        // release it and keep it as the previous state.
        remote.SetButton(3, true);
        // Bits above the 23 buttons are ignored.
        var record = new FrameInput { buttons = (1 << 0) | (1 << 22) | (1 << 23) | (1 << 30), dirX = -65536, dirY = 100, swipe = SwipeDirection.Up, modeSwitch = modeSwitch };
        w.Launch.SetInput(remote, record);
        // Directions travel as raw fixed-point numbers in which 65536 is one, so the record's dirX
        // of -65536 means -1 and must arrive without rounding.
        Assert.Equal([0, 22], Enumerable.Range(0, 23).Where(remote.GetButton));
        Assert.True(remote.GetPrevButton(3));
        Assert.Equal((-65536L, 100L), (remote.Direction.x.rawValue, remote.Direction.y.rawValue));
        Assert.Equal(SwipeDirection.Up, remote.Swipe);
        remote.Process();
        Assert.Equal(manualAfter, remote.ManualControl);

        var back = new FrameInput();
        // Reading back gives the masked buttons, 1 + 4194304 = 4194305, and a mode switch of -1
        // even in the rows that asked for a switch, so a request is not repeated from the
        // read-back.
        w.Launch.GetInput(remote, back, snap: false);
        Assert.Equal((1 | (1 << 22), -65536, 100, SwipeDirection.Up, -1), (back.buttons, back.dirX, back.dirY, back.swipe, back.modeSwitch));
    }

    [Fact]
    public void SetJoystickStateSwapsTheLocalControllerAndHandsTheLocalTeamOver()
    {
        using var w = new DriverWorld();
        var l = w.Launch;
        // A button still down on the outgoing controller must be cleared by the swap, or it would
        // count as held when the gamepad comes back.
        l.Controllers[0].SetButton(5, true);
        l.SetJoystickState(true);
        Assert.True(l.UseJoystick);
        Assert.Same(l.Joystick, l.Controllers[0]);
        Assert.False(l.Gamepad!.GetButton(5));
        var m = w.StartMatch();
        Assert.Same(l.Joystick, m.SideController(0));
        // This swap happens with a match running, so replacing the entry in Controllers is not
        // enough: side 0 must be handed to the new controller too.
        l.SetJoystickState(false);
        Assert.Same(l.Gamepad, l.Controllers[0]);
        Assert.Same(l.Gamepad, m.SideController(0));
        // Key T is the test toggle.
        w.Keys.PressKey(Key.T);
        w.Frames(1);
        Assert.Same(l.Joystick, m.SideController(0));
    }

    [Fact]
    public void ApplyRemoteControlChangesIsFalseOfflineAndOnlineAttachesOrReleasesTheChangedSide()
    {
        using var w = new DriverWorld();
        var l = w.Launch;
        var m = w.StartMatch();
        l.AllowChangeControl = true;
        // Controller 2 belongs to side 1, as controller 0 is the local one. Its control does
        // change here, yet offline the call reports nothing, even with AllowChangeControl set.
        l.SetInput(l.Controllers[2], new FrameInput { modeSwitch = 0 });
        l.Controllers[2].Process();
        Assert.False(l.Controllers[2].ManualControl);
        Assert.False(l.ApplyRemoteControlChanges());

        l.SetOnlineSync(true);
        l.AllowChangeControl = false;
        // A change waits until changing control is allowed.
        Assert.False(l.ApplyRemoteControlChanges());
        l.AllowChangeControl = true;
        // Side 1 gets its controller by hand, so that the release below has something to take
        // away.
        m.AttachController(1, 2);
        Assert.True(l.ApplyRemoteControlChanges());
        Assert.Null(m.SideController(1));
        // The change has been used up by the call before, so a repeated call finds nothing to do
        // and returns false.
        Assert.False(l.ApplyRemoteControlChanges());
        // Process is not called this time: ApplyRemoteControlChanges itself picks up the requested
        // switch and puts controller 2 back on side 1.
        l.SetInput(l.Controllers[2], new FrameInput { modeSwitch = 1 });
        Assert.True(l.ApplyRemoteControlChanges());
        Assert.Same(l.Controllers[2], m.SideController(1));
        Assert.Same(l.Controllers[0], m.SideController(0));
    }

    [Fact]
    public void CoachModeOfflineReleasesAndReattachesTheLocalTeam()
    {
        using var w = new DriverWorld();
        var l = w.Launch;
        var m = w.StartMatch();
        // The call only records the switch, 0 for releasing and 1 for taking back control; the
        // side changes hands in the next frame.
        l.ModeSwitched(false);
        Assert.Equal(0, l.PendingModeSwitch);
        Assert.True(l.AllowChangeControl);
        w.Frames(1);
        Assert.Null(m.SideController(0));
        Assert.False(l.GetLocalController().LastKnownManual);
        Assert.True(l.coachModeLastEanbleTime >= 0f);
        l.ModeSwitched(true);
        Assert.Equal(1, l.PendingModeSwitch);
        w.Frames(1);
        Assert.Same(l.Controllers[0], m.SideController(0));

        // Online the switch waits for the server.
        l.SetOnlineSync(true);
        l.ModeSwitched(false);
        w.Frames(1);
        Assert.True(l.GetLocalController().ManualControl);
    }

    [Fact]
    public void TheLocalControllerGetsNothingWhileInputIsOffAndTheRestartsAutoPress()
    {
        using var w = new DriverWorld();
        var m = w.StartMatch();
        var local = w.Launch.GetLocalController();
        w.Keys.PressKey(Key.D);
        w.Keys.PressKey(Key.Up);
        m.AutoPressButton = ButtonFunction.e_ButtonFunction_ShortPass;
        w.Frames(1);
        Assert.Equal([0, 7, 8], Enumerable.Range(0, 23).Where(local.GetButton));
        // Size stands for no automatic press, so nothing from the restart can reach the controller
        // in the next frame.
        m.AutoPressButton = ButtonFunction.e_ButtonFunction_Size;
        m.InputEnabled = false;
        // Both keys are still down, as nothing releases them, so the empty buttons and direction
        // come from InputEnabled alone.
        w.Frames(1);
        Assert.All(Enumerable.Range(0, 23), i => Assert.False(local.GetButton(i)));
        Assert.Equal(SVector3.zero, local.Direction);
        // The remote sides are not the local user's: no auto press for them.
        m.AutoPressButton = ButtonFunction.e_ButtonFunction_Shot;
        w.Launch.Controllers[1].Process();
        Assert.False(w.Launch.Controllers[1].GetButton(8));
    }

    // One frame each: "S" the pass key held, "A" the restart pressing it by itself, "-" neither. Seen: "p" pressed
    // this frame, "h" held, "-" up.
    [Theory]
    [InlineData("-,A,A,A,-", "-,p,h,h,-")]
    [InlineData("S,S,SA,SA,SA,S", "p,h,-,p,h,h")]     // the key held through: let go once, then pressed for him
    [InlineData("-,SA,SA,A,-", "-,p,h,h,-")]          // the user's own press in the first frame
    [InlineData("S,-,A,A", "p,-,p,h")]
    public void TheRestartsAutoPressIsAPressEvenWhileTheUserHoldsItsKey(string frames, string seen)
    {
        // In the second row the key is already held when the restart wants its pass, so a new
        // press needs one frame with the button up: p,h,-,p. In the last row the user has let go a
        // frame earlier, so the automatic press shows at once.
        using var w = new DriverWorld();
        var m = w.StartMatch();
        var local = w.Launch.GetLocalController();
        const ButtonFunction pass = ButtonFunction.e_ButtonFunction_ShortPass;
        var shown = new List<string>();
        foreach (var f in frames.Split(','))
        {
            if (f.Contains('S')) w.Keys.PressKey(Key.S);
            else w.Keys.ReleaseKey(Key.S);
            m.AutoPressButton = f.Contains('A') ? pass : ButtonFunction.e_ButtonFunction_Size;
            w.Frames(1);
            // IsPressed is asked first, because a button pressed in this frame also counts as held
            // and would otherwise show as "h".
            shown.Add(local.IsPressed(pass) ? "p" : local.GetButton(pass) ? "h" : "-");
        }
        Assert.Equal(seen, string.Join(",", shown));
    }

    [Theory]
    [InlineData(DelayLevel.Middle, 5, 0)]
    [InlineData(DelayLevel.High, 5, 5)]
    [InlineData(DelayLevel.None, 9, 0)]
    public void SetDelayModeShowsTheWaitForTheRivalForTheSustainOnlyWhenHigh(DelayLevel level, int sustain, int shown)
    {
        using var w = new DriverWorld();
        var bodies = new List<object?>();
        Game.Framework.Core.Controller.Instance.RegisterViewCommand(new BodyView(bodies), [NotiConst.Show_Wait_Rival]);
        w.Launch.SetDelayMode(1, level, 1234, sustain);
        // One message is expected at each level: High carries the sustain time, the other levels
        // carry 0 whatever sustain was passed.
        Assert.Equal(new object?[] { shown }, bodies);
    }

    private sealed class BodyView(List<object?> bodies) : IView
    {
        public void OnMessage(IMessage message) => bodies.Add(message.Body);
    }

    [Fact]
    public void SwipesOfTheCanvasReachTheLocalControllerUntilTheSimulationTakesThem()
    {
        using var w = new DriverWorld();
        var canvas = new Node("Canvas");
        var child = new Node("Pad");
        child.SetParent(canvas);
        child.SetActive(false);
        var detector = child.AddComponent<SwipeDetector>();
        // Bound while inactive; a missing canvas binds nothing and says nothing.
        w.Launch.BindOnSwipeEvent(canvas);
        w.Launch.BindOnSwipeEvent(null);
        child.SetActive(true);
        var seen = SwipeDirection.None;
        // The detector's own report is the expected value, so the test checks that the swipe is
        // passed on and not how a drag is classified.
        detector.Swiped += g => seen = g.Direction;
        w.Keys.TouchDrag(new System.Numerics.Vector2(300f, 300f), new System.Numerics.Vector2(300f, 500f), 4);
        w.Frames(8);
        Assert.NotEqual(SwipeDirection.None, seen);
        Assert.Equal(seen, w.Launch.GetLocalController().Swipe);
        // The swipe outlives the frames run after the drag; it stays on the controller until this
        // call removes it.
        w.Launch.ClearSwipeDirection();
        Assert.Equal(SwipeDirection.None, w.Launch.GetLocalController().Swipe);
    }

    [Fact]
    public void ATimedSpeedChangeThatEndsByItselfIsClearedOnceItsTimeHasPassed()
    {
        using var w = new DriverWorld();
        var m = w.StartMatch();
        // Half speed is 65536 / 2 = 32768 raw. The twelve frames below hold 36 steps of 10 ms at
        // full speed, 360 ms against the 100 ms of the slowdown.
        m.SetSlowMotion(100, new SFix(1, 2), autoResume: true);
        Assert.Equal(32768L, m.StepScale.rawValue);
        w.Frames(12);
        Assert.Equal(0UL, m.HoldUntil);
        Assert.Equal(65536L, m.StepScale.rawValue);
        Assert.True(m.Time > 100);
    }

    [Fact]
    public void RemoteAutoModeIsSetPerSideAndAnUnknownSideIsRefused()
    {
        using var w = new DriverWorld();
        // Sides count from 0 and their remotes follow the local controller, so side 1 is
        // controller 2 and side 2 has none.
        w.Launch.SetRemoteAutoMode(1, false);
        Assert.False(w.Launch.Controllers[2].IsAuto);
        Assert.True(w.Launch.Controllers[1].IsAuto);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => w.Launch.SetRemoteAutoMode(2, true));
        Assert.Equal("sideID", e.ParamName);
    }

    /// <summary>
    /// Each row pairs a table with text its log message must contain. Parts are counted from 1, and
    /// an empty part between two bars is an error, not skipped.
    /// </summary>
    public static TheoryData<string, string?> BadStrategies => new()
    {
        { "", "the value is empty" },
        { "3|x|4", "part 2 'x' of '3|x|4' is not an integer" },
        { "3||4", "part 2 '' of '3||4'" },
        { "3|4.5", "part 2 '4.5'" },
    };

    [Theory]
    [MemberData(nameof(BadStrategies))]
    public void ABadStepsTableStopsTheSetUpNamingTheVariableAndThePart(string value, string? expected)
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            using var w = new DriverWorld(strategy: value);
            // The failure is logged and not thrown to the caller, so the world is still built,
            // only without controllers.
            Assert.Contains(sink.Entries, e => e.Message.Contains("FrameIndexStrategy: ") && e.Message.Contains(expected!));
            Assert.Empty(w.Launch.Controllers);
            // StartMatch would attach controller 0, which does not exist here, so the match is put
            // in place by hand. With a good table, three frames would make 9 steps.
            var m = new TestMatch(w.Launch.Controllers, 0);
            w.Launch.Match = m;
            w.Launch.gameStart = true;
            w.Frames(3);
            Assert.Equal(0, m.Steps);
        }
        finally { Log.RemoveSink(sink); }
        // A well-formed table goes through the same parser, to show that the rows above fail for
        // their content.
        Assert.Equal([3, 3, 4, 6], Launch.ParseStrategyTable("3|3|4|6"));
    }

    [Fact]
    public void TheGamepadWatcherIsAddedAtSetUpAndSwitchesTheControlsWhenAPadComesAndGoes()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            using var w = new DriverWorld(checkGameController: true);
            var watcher = w.Launch.GameControllerWatcher!;
            Assert.NotNull(watcher);
            Assert.False(w.Launch.UseJoystick);
            w.Keys.ConnectGamepad(1, "Xbox Wireless Controller");
            // The first poll ran at the watcher's start; the next comes a second of game time later.
            w.Frames(29);
            // At 30 frames a second the next poll is due after about 30 frames: 29 are too few,
            // and two more pass it. The later waits of 31 frames each cover a poll for the same
            // reason.
            Assert.False(watcher.connected);
            w.Frames(2);
            Assert.True(watcher.connected);
            Assert.Equal(GamepadFamily.Xbox, watcher.controllerType);
            Assert.True(w.Launch.UseJoystick);
            Assert.Same(w.Launch.Joystick, w.Launch.Controllers[0]);
            Assert.Contains(sink.Entries, e => e.Message == "GameController Connected  Xbox Wireless Controller" && e.Type == LogType.Error);

            // Another pad in place of the first is not noticed while one stays.
            w.Keys.ConnectGamepad(0, "DualSense");
            w.Keys.DisconnectGamepad(1);
            w.Frames(31);
            Assert.Equal(GamepadFamily.Xbox, watcher.controllerType);
            w.Keys.DisconnectGamepad(0);
            w.Frames(31);
            Assert.False(watcher.connected);
            Assert.Equal(GamepadFamily.Null, watcher.controllerType);
            Assert.False(w.Launch.UseJoystick);
            // One message of each kind in the whole run confirms that exchanging the pads was seen
            // neither as a loss nor as a new connection.
            Assert.Equal(1, sink.Entries.Count(e => e.Message == "Disconnected"));
            Assert.Equal(1, sink.Entries.Count(e => e.Message == "Connected"));
        }
        finally { Log.RemoveSink(sink); }
    }
}

/// <summary>
/// These cases call only the static FamilyOf and touch no shared game state, so the class stays
/// outside the collection.
/// </summary>
public class GamepadFamilyTests
{
    /// <summary>
    /// "Dual Xbox" fixes the precedence: Xbox wins when a name would fit both families. "DUALSHOCK
    /// 4" and "xbox one" fall to Others by their letter case alone.
    /// </summary>
    [Theory]
    [InlineData("Xbox 360 Controller", GamepadFamily.Xbox)]
    [InlineData("DualSense Wireless Controller", GamepadFamily.PS)]
    [InlineData("Dual Xbox", GamepadFamily.Xbox)]
    [InlineData("DUALSHOCK 4", GamepadFamily.Others)]
    [InlineData("xbox one", GamepadFamily.Others)]
    [InlineData("Generic USB Joystick", GamepadFamily.Others)]
    public void TheFamilyComesFromCaseSensitiveWordsOfTheName(string name, GamepadFamily family) =>
        Assert.Equal(family, GameController.FamilyOf(name));
}
