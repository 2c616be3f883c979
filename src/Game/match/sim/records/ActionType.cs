namespace Game.Match.Sim;

/// <summary>The player actions, in the order and with the values every peer uses.</summary>
public enum ActionType
{
    None = 0,
    Movement = 1,
    BallControl = 2,
    Trap = 3,
    ShortPass = 4,
    ThroughPass = 5,
    ChipPass = 6,
    HighPass = 7,
    CrossPass = 8,
    Header = 9,
    Shot = 10,
    ChipShot = 11,
    Deflect = 12,
    Catch = 13,
    Interfere = 14,
    Trip = 15,
    Sliding = 16,
    Special = 17,
    Dash = 18,
    Charge = 19,
    FakeShot = 20,
    SkillActive = 21,
}
