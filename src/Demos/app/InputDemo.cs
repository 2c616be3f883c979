using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Match.Presentation;

namespace App;

/// <summary>
/// A marker on the pitch steered by the match's local controller (the arrow keys through the gamepad
/// controller, or a game controller once one is connected; a replay scripts the keys), with its stick
/// printed on screen: shows the input path from the device to the picture.
/// </summary>
public sealed class PadCursor : Component
{
    private const float Speed = 30f; // metres per second at full deflection
    private readonly GamepadController _gamepad = new();
    private readonly JoystickController _joystick = new();
    private ScreenText? _label;
    private int _heldFrames;

    public static PadCursor Create()
    {
        var node = new Node("PadCursor") { LocalPosition = new Vector3(0f, 1f, 0f), LocalScale = new Vector3(3f, 2f, 3f) };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Cylinder);
        r.Material = new Material("PadCursor") { Color = new Color(1f, 0.85f, 0.1f) };
        var cursor = node.AddComponent<PadCursor>();
        var label = new Node("PadLabel").AddComponent<ScreenText>();
        label.Position = new Vector2(20f, 20f);
        label.Size = 24f;
        cursor._label = label;
        return cursor;
    }

    protected override void Update()
    {
        InputController controller = _joystick.Pad.GamepadSlot >= 0 ? _joystick : _gamepad;
        _gamepad.Process();
        _joystick.Process();
        var stick = new Vector2((float)controller.Direction.x, (float)controller.Direction.y);
        if (stick != Vector2.Zero) _heldFrames++;
        // Stick up runs away from the camera (+z), right along the pitch (+x).
        Node.Position += new Vector3(stick.X, 0f, stick.Y) * (Speed * Time.DeltaTime);
        if (_label.Alive())
            _label.Text = string.Create(CultureInfo.InvariantCulture,
                $"{controller.Name} stick ({stick.X:0.00}, {stick.Y:0.00})  steered {_heldFrames} frames  marker x {Node.Position.X:0.0} z {Node.Position.Z:0.0}");
    }
}
