using Engine.Controls;
using Engine.Core;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The on-screen joystick's options, kept on the stick's node: the input and drag radii (in knob radii) of
/// the chosen radius option, and the joystick type (0 fixed, 1 floating where the touch starts). Follows the
/// match settings while enabled.
/// </summary>
public sealed class JoystickSettings : Component
{
    public const int FixedType = 0, FloatingType = 1;

    public float InputRadius { get; private set; } = MatchSetting.JoyStickInputRadius[0];
    public float DragRadius { get; private set; } = MatchSetting.JoyStickDragRadius[0];
    public int JoystickType { get; private set; } = FixedType;

    protected override void OnEnable()
    {
        MatchSetting.Instance.JoystickSettingsChanged += Reload;
        Reload();
    }

    protected override void OnDisable() => MatchSetting.Instance.JoystickSettingsChanged -= Reload;

    /// <summary>Takes the radii of the radius option and switches to the chosen type when it differs.</summary>
    public void Reload()
    {
        var settings = MatchSetting.Instance;
        int r = Math.Clamp(settings.JoystickRadiusType, 0, MatchSetting.JoyStickInputRadius.Length - 1);
        InputRadius = MatchSetting.JoyStickInputRadius[r];
        DragRadius = MatchSetting.JoyStickDragRadius[Math.Min(r, MatchSetting.JoyStickDragRadius.Length - 1)];
        if (settings.JoystickType != JoystickType) JoystickType = settings.JoystickType;
        var stick = Node.GetComponent<OnScreenStick>();
        if (stick.Alive()) stick.Floating = JoystickType == FloatingType;
    }
}
