namespace Game.Match.Players;

/// <summary>The foot a clip starts or ends on.</summary>
public enum FootSide
{
    Left = 0,
    Right = 1,
}

/// <summary>Why a humanoid's running action was cut short and a new one chosen.</summary>
public enum AnimSwitchReason
{
    None = 0,
    Switch = 1,
    Sliding = 2,
    Bump = 3,
    Trip = 4,
    Cheat = 5,
    Cancel = 6,
    Interruption = 7,
}
