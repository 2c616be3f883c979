using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Core;
using Game.Data;
using Game.Framework.Match;
using Game.Maths;

namespace Game.Match.Presentation;

/// <summary>
/// A local controller over the engine's <see cref="VirtualPad"/>: button i is held when its key
/// (<see cref="GameDefines.kDefaultKeyIDs"/>[i]), its on-screen button or a bound gamepad button is held.
/// The stick is the on-screen stick, else the hardware stick, else the four arrow buttons summed and
/// normalised. Read once a frame, on the main thread.
/// </summary>
public abstract class PadController : InputController
{
    protected PadController(ControllerKind kind, string name) : base(kind, name)
    {
        Pad = new VirtualPad(ButtonCount);
        for (int i = 0; i < ButtonCount; i++)
        {
            var key = GameDefines.kDefaultKeyIDs[i];
            if (key != Key.None) Pad.BindKey(i, key);
        }
        if (EngineContext.CurrentOrNull != null) Input.Register(Pad);
    }

    /// <summary>The device state this controller reads; the HUD binds its on-screen buttons and stick here.</summary>
    public VirtualPad Pad { get; }

    public override void Process()
    {
        ShiftButtons();
        for (int i = 0; i < ButtonCount; i++) SetButton(i, Pad.Held(i));
        SetStick(ReadStick());
        // Shift or Ctrl with a key, or a flick of the right stick, are the keyboard's and pad's swipes.
        if (Pad.Swipe != SwipeDirection.None)
        {
            SetSwipe(Pad.Swipe);
            Pad.ClearSwipe();
        }
        ApplyControlLogic();
    }

    /// <summary>Leaves the engine's per-frame input update (the match is over).</summary>
    public void Detach()
    {
        if (EngineContext.CurrentOrNull != null) Input.Unregister(Pad);
    }

    /// <summary>The hardware stick, zero when there is none.</summary>
    protected virtual Vector2 HardwareStick() => Vector2.Zero;

    private SVector3 ReadStick()
    {
        var screen = Pad.OnScreenStick;
        var v = screen.Alive() ? screen.Value : Vector2.Zero;
        if (v == Vector2.Zero) v = HardwareStick();
        if (v != Vector2.Zero) return new SVector3(ToFix(v.X), ToFix(v.Y), SFix.kZero);
        int x = (GetButton(ButtonFunction.e_ButtonFunction_Right) ? 1 : 0) - (GetButton(ButtonFunction.e_ButtonFunction_Left) ? 1 : 0);
        int y = (GetButton(ButtonFunction.e_ButtonFunction_Up) ? 1 : 0) - (GetButton(ButtonFunction.e_ButtonFunction_Down) ? 1 : 0);
        var d = new SVector3((SFix)x, (SFix)y, SFix.kZero);
        d.Normalize();
        return d;
    }

    // The device's float becomes a raw fixed-point value here, once; everything after is integer.
    private static SFix ToFix(float f) => new((long)(f * SFix.kOneRaw));
}

/// <summary>The keyboard and the on-screen pad of the HUD.</summary>
public sealed class GamepadController() : PadController(ControllerKind.Gamepad, "gamepad");

/// <summary>
/// A hardware game controller on the first connected gamepad slot; the keys stay active. Left stick:
/// direction (dead zone 0.2). Buttons:
/// <list type="table">
/// <item><term>South</term><description>ShortPass, Pressure</description></item>
/// <item><term>East</term><description>Shot, TeamPressure</description></item>
/// <item><term>West</term><description>HighPass, Sliding</description></item>
/// <item><term>North</term><description>LongPass, KeeperRush</description></item>
/// <item><term>LeftShoulder</term><description>Switch</description></item>
/// <item><term>RightShoulder</term><description>Sprint</description></item>
/// <item><term>LeftTrigger</term><description>Skill</description></item>
/// <item><term>RightTrigger</term><description>Dribble</description></item>
/// <item><term>D-pad up, right, down, left</term><description>Tech0 to Tech3</description></item>
/// <item><term>LeftStick, RightStick (pressed)</term><description>Tech4, Tech5</description></item>
/// </list>
/// Attack and defence share a face button as they share a key (S passes short and presses).
/// </summary>
public sealed class JoystickController : PadController
{
    public const float StickDeadZone = 0.2f;

    internal static readonly (PadButton Pad, ButtonFunction Button)[] ButtonTable =
    [
        (PadButton.South, ButtonFunction.e_ButtonFunction_ShortPass), (PadButton.South, ButtonFunction.e_ButtonFunction_Pressure),
        (PadButton.East, ButtonFunction.e_ButtonFunction_Shot), (PadButton.East, ButtonFunction.e_ButtonFunction_TeamPressure),
        (PadButton.West, ButtonFunction.e_ButtonFunction_HighPass), (PadButton.West, ButtonFunction.e_ButtonFunction_Sliding),
        (PadButton.North, ButtonFunction.e_ButtonFunction_LongPass), (PadButton.North, ButtonFunction.e_ButtonFunction_KeeperRush),
        (PadButton.LeftShoulder, ButtonFunction.e_ButtonFunction_Switch), (PadButton.RightShoulder, ButtonFunction.e_ButtonFunction_Sprint),
        (PadButton.LeftTrigger, ButtonFunction.e_ButtonFunction_Skill), (PadButton.RightTrigger, ButtonFunction.e_ButtonFunction_Dribble),
        (PadButton.DpadUp, ButtonFunction.e_ButtonFunction_Tech0), (PadButton.DpadRight, ButtonFunction.e_ButtonFunction_Tech1),
        (PadButton.DpadDown, ButtonFunction.e_ButtonFunction_Tech2), (PadButton.DpadLeft, ButtonFunction.e_ButtonFunction_Tech3),
        (PadButton.LeftStick, ButtonFunction.e_ButtonFunction_Tech4), (PadButton.RightStick, ButtonFunction.e_ButtonFunction_Tech5),
    ];

    /// <summary>The pad button bound to a button, none when it has none.</summary>
    public static PadButton? PadButtonOf(ButtonFunction button)
    {
        foreach (var (pad, b) in ButtonTable)
            if (b == button) return pad;
        return null;
    }

    /// <summary>A pad button as its face is printed on the common controllers' layout.</summary>
    public static string ButtonName(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        PadButton.Select => "Back",
        PadButton.Start => "Start",
        PadButton.Guide => "Guide",
        PadButton.DpadUp => "Up",
        PadButton.DpadRight => "Right",
        PadButton.DpadDown => "Down",
        _ => "Left",
    };

    public JoystickController() : base(ControllerKind.Joystick, "joystick")
    {
        foreach (var (pad, button) in ButtonTable) Pad.BindPadButton((int)button, pad);
        FindSlot();
    }

    public override void Process()
    {
        base.Process();
        // A pad plugged in later is read from the next frame on.
        FindSlot();
    }

    protected override Vector2 HardwareStick()
    {
        if (Pad.GamepadSlot < 0 || EngineContext.CurrentOrNull == null) return Vector2.Zero;
        var pad = Input.GetGamepad(Pad.GamepadSlot);
        var v = new Vector2(pad.GetAxis(PadAxis.LeftX), pad.GetAxis(PadAxis.LeftY));
        float len = v.Length();
        if (!(len > StickDeadZone)) return Vector2.Zero;
        return len > 1f ? v / len : v;
    }

    private void FindSlot()
    {
        if (EngineContext.CurrentOrNull == null) return;
        for (int slot = 0; slot < 4; slot++)
        {
            if (!Input.GetGamepad(slot).Connected) continue;
            Pad.GamepadSlot = slot;
            return;
        }
        Pad.GamepadSlot = -1;
    }
}
