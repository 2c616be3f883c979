using Game.Maths;
using Game.Match.Presentation;

namespace Game.Framework.Match;

/// <summary>
/// A side driven by input records: the server's in an online match, the recording's in a scripted one.
/// Fed once an input frame; reads no device.
/// </summary>
public sealed class RemoteController : InputController
{
    private bool autoMode = true;

    public RemoteController() : base(ControllerKind.Remote, "remote") { }

    public override bool IsAuto => autoMode;

    /// <summary>A human drives the side unless the computer plays it.</summary>
    public override bool InputDeviceAttached => !autoMode;

    /// <summary>The control logic, then one input frame of button timing.</summary>
    public override void Process()
    {
        ApplyControlLogic();
        AdvanceInputFrame();
    }

    public override void SetDirection(int x, int y)
    {
        var d = Direction;
        d.x = new SFix(x);
        d.y = new SFix(y);
        SetStick(d);
    }

    public void SetAutoMode(bool flag) => autoMode = flag;
}
