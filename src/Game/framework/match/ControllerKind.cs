namespace Game.Framework.Match;

/// <summary>Where a match controller's input comes from.</summary>
public enum ControllerKind
{
    Keyboard = 0,
    Gamepad = 1,
    Remote = 2,
    Joystick = 3,
}

/// <summary>How the steps of an input frame get their input: confirmed, predicted, skipped once after a rollback, or held back.</summary>
public enum FrameIndexStrategy
{
    Normal = 0,
    Predict = 1,
    Miss = 2,
    Limit = 3,
}

/// <summary>How far behind the other side's input is, as the scripts report it.</summary>
public enum DelayLevel
{
    None = 0,
    Middle = 1,
    High = 2,
}
