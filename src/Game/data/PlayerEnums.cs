/*
 * Gives the numbers by which player roles, match form and the two sets of player stats are stored
 * and looked up. Roles and form have their values written out, while the stat enums count up from
 * 0 by position. A name put in the middle of a stat enum therefore moves each later slot, and data
 * written by number would land on the wrong stat.
 */
namespace Game.Data;

/// <summary>
/// No role has the value 0, so a default PlayerRole names none of them. Count is one past ST, so an
/// array indexed by role needs 14 slots.
/// </summary>
public enum PlayerRole
{
    GK = 1,
    CB = 2,
    LB = 3,
    RB = 4,
    DM = 5,
    LM = 6,
    RM = 7,
    CM = 8,
    AM = 9,
    LWF = 10,
    RWF = 11,
    CF = 12,
    ST = 13,
    Count = 14,
}

/// <summary>A player's form before the match.</summary>
public enum PlayerStateKind
{
    None = 0,
    VeryGood = 1,
    Good = 2,
    Normal = 3,
    Bad = 4,
    VeryBad = 5,
}

/// <summary>White stats: slot numbers of the 63-slot arrays. 34 and later are the special stats.</summary>
public enum PlayerStat
{
    None, TechShortPass, TechHighPass, TechCrossing, TechKick, TechCurve, TechShot, TechLongShot, PhyShotPower,
    MentalPositioning, Techpenaltykick, PhyStamina, Phystrength, PhyAggres, PhyJump, PhyReaction, TechStandingTackle,
    TechSlidingTackle, TechMarking, TechIntercept, TechHeader, PhyAcceleration, PhyVelocity, PhyAgility,
    TechBallControl, TechDribble, PhyBalance, MentalCalmness, KeeperKicking, KeeperSave, KeeperAssault,
    KeeperReflexes, KeeperCatch, PropSize, Capacity, MentalVision, MentalDefensive, MentalOffensive, MentalWorkrate,
    MentalResilience, MentalDetermination, MentalAdaptability, PhyInvaliding, MentalStability, MentalExcitement,
    MentalDisposition, PlayerCapacityADD, PlayerCapacityMulti, HidePropSize, SpecialShotAngle, SpecialShotHeight,
    SpecialTouchballPower, SpecialCurve, SpecialRageExpend, SpecialPassHeight, SpecialRageChange, SpecialDribbleBias,
    SpecialShotBias, SpecialAtkBias, SpecialCrossingTargetBias, SpecialShortPassTargetBias,
    SpecialThroughPassTargetBias, SpecialHighPassTargetBias, Num,
}

/// <summary>Green stats: slot numbers of the 35-slot arrays.</summary>
public enum PlayerGreenStat
{
    /// <summary>
    /// Pass to Capacity (1 to 9) have their Multi partner ten slots on: Shot is 2 and ShotMulti 12.
    /// </summary>
    None, Pass, Shot, Body, Defence, Dribble, Save, Assault, Catch, Capacity, PropSize, PassMulti, ShotMulti,
    BodyMulti, DefenceMulti, DribbleMulti, SaveMulti, AssaultMulti, CatchMulti, CapacityMulti, AllMulti,
    CapacityAtk, CapacityDef, AtkEXValue, DefEXValue, HealMulti, HealEXValue, CapacityAtk_combat,
    CapacityDef_combat, HealMulti_combat, AllValue, GoalKeeperAllValue, GoalKeeperAllMulti, PlayerAllValue,
    PlayerAllMulti, Num,
}
