namespace Game.Match.Sim;

// The values are stored in snapshots, compared as numbers and used as identifiers in the skill data.

/// <summary>The kind of restart.</summary>
public enum SetPieceType
{
    None = 0,
    KickOff = 1,
    GoalKick = 2,
    FreeKick = 3,
    Corner = 4,
    ThrowIn = 5,
    Penalty = 6,
    Tutorial = 7,
    Recording = 8,
}

/// <summary>How a restart is taken.</summary>
public enum SetPieceKickType
{
    None = 0,
    Position = 1,
    ShortPass = 2,
    HighPass = 3,
    LongPass = 4,
    Shoot = 5,
}

/// <summary>A role a player takes for a while beside his formation role.</summary>
public enum SpecialRole
{
    PossessionCollision = 1,
    Collision = 2,
    ForwardRun = 3,
    CrossRun = 4,
    HeaderRun = 5,
    GroundCatch = 6,
    LastOneOfDefense = 7,
    KeepSprint = 8,
    KeepPressure = 9,
    KeepPossession = 10,
    Size = 11,
}

/// <summary>The colour of a user's player marker.</summary>
public enum UserControllerColor
{
    Blue = 0,
    Green = 1,
    Red = 2,
    Yellow = 3,
    Purple = 4,
    Default = 5,
}

/// <summary>The animation a skill chooses for a player's next action.</summary>
public enum AnimModifyKind
{
    None = 0,
    KnockOn = 1,
    Dash = 2,
    Charge = 3,
    PowerShot = 4,
    PowerSliding = 5,
    Pressure = 6,
    PowerDash = 7,
    CrossOver = 8,
    ChargePower = 9,
    PowerDribble = 10,
    Shot = 11,
    ThroughPass = 12,
    DiagonalHighPass = 13,
    CrossPass = 14,
    CrossGroudPass = 15,
    SwervingShot = 16,
    BackShot = 17,
    HeadShot = 18,
    HighPass = 19,
    HighPassCounterAttack = 20,
    IgnoreInput = 21,
}

/// <summary>The button a skill is bound to.</summary>
public enum ControlButton
{
    Sprint_Offense = 0,
    Pass_Offense = 1,
    Shot_Offense = 2,
    Through_Offense = 3,
    Pressure_Defense = 4,
    Switch_Defense = 5,
    Sliding_Defense = 6,
    Sprint_Defense = 7,
    EControlBtnSize = 8,
}

/// <summary>Where a skill's chosen shot aims.</summary>
public enum ShotAimMode
{
    None = 0,
    GoalCenter = 1,
    BestShotAngle = 2,
}

/// <summary>The special properties a skill may change; entry k holds stat 48 + k.</summary>
public enum SpecialPropertyKind
{
    None = 0,
    SpecialShotAngle = 1,
    SpecialShotHeight = 2,
    SpecialTouchPower = 3,
    SpecialCurve = 4,
    SpecialRageExpend = 5,
    SpecialPassHeight = 6,
    Num = 7,
}
