/*
 * Holds the numbers a football match is played by as process-wide static fields, along with the
 * lookups that turn role codes, stat texts and skill functions into enum values. ApplyMatchDefine
 * refreshes the clock and pitch from MatchSetting and then the fatigue tuning from the constant
 * table, so both sources must be filled before it runs. Many quantities exist twice, as a long
 * counting 1/10000 of a unit and as an SFix, and the two forms have to change together. The fields
 * belong to no single match: each preparation overwrites what the last one set, and
 * CurrentBallDimensions copies whatever they hold when it is called. The text and role lookups
 * work without any preparation.
 */
using Config;
using Engine.Controls;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Data;

/// <summary>Stamina cost of one kind of action: a fixed part and a player-dependent factor.</summary>
public sealed class FatigueCost
{
    /// <summary>
    /// One instance carries one number per action; the two parts of a cost are two instances,
    /// FatigueFV and FatigueFP, so a new action needs a value in both.
    /// </summary>
    public SFix Move, Pass, Shot, Deflect, Slide;
}

/// <summary>A stamina band: at or below its threshold the stats are multiplied by its factors.</summary>
public struct FatigueBiasBand
{
    /// <summary>
    /// The band is a struct, so reading it from FatigueBias gives a copy; changing a field of that
    /// copy leaves the shared band as it was.
    /// </summary>
    public SFix Threshold, TechFactor, PhyFactor;

    public FatigueBiasBand(SFix threshold, SFix tech, SFix phy)
    {
        Threshold = threshold;
        TechFactor = tech;
        PhyFactor = phy;
    }
}

public sealed class FatigueBiasBands
{
    /// <summary>
    /// The thresholds nest: with 0.5, 0.25 and 0.05, a stamina of 0.2 is below the first two, so
    /// the order in which a reader tests the bands decides which factors apply.
    /// </summary>
    public FatigueBiasBand Band1, Band2, Band3;
}

/// <summary>The skill functions of the skill definitions, in their numeric order.</summary>
public enum SkillFunction
{
    /// <summary>
    /// Values count up from 0, so shortpass is 10 and size, the last, is 24, the number of entries
    /// before it. Inserting or moving a name shifts the ones after it and breaks stored numbers.
    /// </summary>
    empty, outgoingSpecialState, incomingSpecialState, specialVar1, specialVar2, type, trap, deflect, interfere, trip,
    shortpass, longpass, shot, sliding, movement, special, ballcontrol, highpass, catchs, outgoingRetainState,
    incomingRetainState, dash, charge, fakeshot, size,
}

/// <summary>
/// The match constants. Most are fixed; the clock, pitch and fatigue groups are recomputed from the match
/// settings and the constant table when a match scene prepares a match
/// (<see cref="CalculateMatchTime"/>, <see cref="SetPitchSize"/>, <see cref="InitFatigueFactor"/>, in that order).
/// </summary>
public static class GameDefines
{
    public const int kLogicFrameTime = 10;
    public const int KGreenPropStartID = 201;
    public const int kLinemenDelay = 2000;
    public const int kAvailableImageNum = 30;
    public const int kAttackToAutoTime = 90;
    public const int kDefenseToAutoTime = 45;
    public const int kExternalControllerDelayTime = 300;
    public const int kAnimIntervalMS = 10;
    /// <summary>
    /// Speeds in 1/10000 units, each with an SFix twin further down: 35000 is 3.5, and
    /// kDribbleVelocity holds the same 3.5 as 229376 / 65536.
    /// </summary>
    public const long kIdleVelocityL = 0, kDribbleVelocityL = 35000, kWalkVelocityL = 50000, kSprintVelocityL = 80000;
    /// <summary>
    /// Each switch point lies between the two speeds it separates, such as 42000 between dribble at
    /// 35000 and walk at 50000; moving a speed past its switch point would put it in the wrong
    /// gait.
    /// </summary>
    public const long kIdleDribbleSwitchL = 18000, kDribbleWalkSwitchL = 42000, kWalkSprintSwitchL = 60000;
    public const long kMaxBallVelocityL = 500000;
    public const long kLostPossessionDistL = 50000, kLostPossessionHeightL = 5000, kLostPossessionMovementDiffL = 60000;
    public const bool kQuantizeDirection = true;
    /// <summary>
    /// Sixteen directions make steps of 22.5 degrees.
    /// </summary>
    public const int kQuantizeDirectionCount = 16;
    public const long kAnalogStickDeadzoneL = 7500;
    public const uint kBallPredictionSizeMS = 3000;
    public const uint kBallHistorySizeMS = 4000;
    public const uint kHighBallCollisionNeg = 200;
    public const long kBallDistanceOptimizeThresholdL = 100000;
    public const int kPlayerNum = 11;
    public const uint kDefaultTouchOffsetMS = 80;
    public const uint kStandStableMS = 600;
    public const int kTemporalSmootherHistoryMS = 0;
    public const long kLineHalfWL = 600;
    public const long kGoalLineOffset = 600;
    public const long kHeaderOffset = 4000;
    public const int kPauseTime = 60;
    public const int kTriangleMeshElementCount = 5;

    // clock group
    public static int kMatchTotalTimeSec = 300;
    /// <summary>
    /// These starting values agree with each other: 225 of 300 seconds are normal time, 75 are
    /// extra time, and 5400 / 225 gives the time speed of 24.
    /// </summary>
    public static int kMatchTimeSec = 225;
    public static int kExtraTimeSec = 75;
    public static int[] DelayingTriggerSec = [15, 30];
    /// <summary>
    /// The same triggers as DelayingTriggerSec times 1000. CalculateMatchTime rewrites the two
    /// elements in place, so code that kept this array sees the new values, whereas
    /// DelayingTriggerSec becomes a different array.
    /// </summary>
    public static int[] DelayingTriggerms = [15000, 30000];
    public static int kMatchTimeSpeed = 24;
    /// <summary>
    /// Period ends in milliseconds, counted from kick-off rather than from the start of each
    /// period, so they must not decrease from left to right.
    /// </summary>
    public static ulong kFirstHalfTime = 300000, kSecondHalfTime = 600000, kFirstExtraTime = 700000, kSecondExtraTime = 800000;
    public static ulong kForceEndTime;

    public static SFix kIdleVelocity = SFix.kZero;
    public static SFix kDribbleVelocity = new(229376);
    public static SFix kWalkVelocity = new(327680);
    public static SFix kSprintVelocity = new(524288);
    public static SFix kAnimMaxPlaySpeed = new(98304);
    /// <summary>
    /// With a top play speed of 1.5 this is 2 / (1 + 1.5) = 0.8. Static initializers run in textual
    /// order, so it has to stay below kAnimMaxPlaySpeed, and it does not follow a later change of
    /// that field.
    /// </summary>
    public static SFix kAnimPlaySpeedFactor = SFix.kTwo / (SFix.kOne + kAnimMaxPlaySpeed);
    public static SFix kIdleDribbleSwitch = new(117964), kDribbleWalkSwitch = new(275251), kWalkSprintSwitch = new(393216);
    public static SFix kAnimSprintVelocity = new(458752);
    public static long kAnimSprintVelocityL = 70000;
    /// <summary>
    /// 10485 / 65536 is just under 0.16, the closest step below the 1600 of kBallRadiusL, so the
    /// two forms differ by a tiny rounding.
    /// </summary>
    public static SFix kBallRadius = new(10485);
    public static SFix kMaxBallVelocity = new(3276800);
    public static SFix kLostPossessionDist = new(327680);
    public static SFix kLostPossessionHeight = new(32768);
    public static SFix kLostPossessionMovementDiff = new(393216);
    public static SFix kAnalogStickDeadzone = new(49152);
    public static SFix kDefaultDifficulty = SFix.kDotThree;
    public static SFix kDefaultMatchDuration = SFix.kDotFour;
    public static SFix kDefaultQuantizedDirectionBias = SFix.kOne, kDefaultAgilityFactor = SFix.kOne;
    public static SFix kDefaultAccelerationFactor = SFix.kHalf;
    public static SFix kDefaultShortPassAutoDirection = SFix.kOne, kDefaultShortPassAutoPower = SFix.kDotFour;
    public static SFix kDefaultThroughPassAutoDirection = SFix.kDotThree, kDefaultThroughPassAutoPower = SFix.kDotFour;
    public static SFix kDefaultHighPassAutoDirection = SFix.kDotSeven, kDefaultHighPassAutoPower = SFix.kDotNine;
    public static SFix kDefaultShotAutoDirection = SFix.kOne;
    public static SFix kDefaultShootPower = new(2949120);
    public static SFix kDistanceToVelocityMultiplier = new(170393);
    public static int passPressInputMS = 500;
    public static int kTeamPossesionDuringMS = 8000;
    public static SFix kBallDistanceOptimizeThreshold = new(655360);
    public static SFix kDefaultPlayerHeight = (SFix)180;
    public static long kBallRadiusL = 1600;

    // pitch group
    public static SFix pitchHalfW = (SFix)53, pitchHalfH = (SFix)33, pitchHalfH_Eleven = (SFix)33;
    public static long pitchHalfWL = 530000, pitchHalfHL = 330000;
    public static long[] LMRRoadLine = [200000, 460000];
    public static long CriticalWidthL = 250000;
    /// <summary>
    /// Twin of kLineHalfWL: 3932 / 65536 is about 0.06, as is 600 / 10000. It does not depend on
    /// the pitch settings.
    /// </summary>
    public static SFix kLineHalfW = new(3932);
    public static SFix boxWidth = new(1074790), boxHalfH = new(1313996);
    public static long boxWidthL = 164000, boxHalfHL = 200500;
    public static long penaltyMark = 110000;
    /// <summary>
    /// Both keep their default value until SetPitchSize has run, since they are derived from the
    /// pitch length.
    /// </summary>
    public static SRawVector3 penaltyMarkPos, goalLineCenterPos;
    public static SFix goalDepth = new(146800), goalHeight = new(163840), goalHalfWidth = new(242941);
    public static long goalDepthL = 22400, goalHeightL = 25000, goalHalfWidthL = 37070, goalWidthL = 74140;
    public static SFix kFormationWebScale = new(49152);
    public static bool playerSkillActive;
    public static int DefaultControls = 2;

    // fatigue group
    public static readonly FatigueCost FatigueFV = new();
    public static readonly FatigueCost FatigueFP = new();
    public static readonly FatigueBiasBands FatigueBias = new();
    /// <summary>
    /// Set by CalculateMatchTime and not by InitFatigueFactor, because it depends on the match
    /// length.
    /// </summary>
    public static SFix FatigueTimeBias = SFix.kOne;
    public static SFix FatigueHalfRelexP = SFix.kHalf;
    public static SFix FatigueRecovery = new(163840);
    public static SFix FatigueSkillDamBias = SFix.kOne, FatigueSkillRecBias = SFix.kOne;
    public static SFix FatigueSprintBias = SFix.kHalf;
    public static SFix FatigueHasPossessionBias = SFix.kDotTwo;
    public static SFix FatigueWeakValue = new(3276);

    public static System.Numerics.Vector3 kBallNormalScale = new(1.5f), kBallCloseScale = new(1.2f);
    public static bool passLineConnectPlayerMode;

    /// <summary>
    /// The position in the array carries the meaning, not the key: W, A and S each occur twice and
    /// the sixth entry is Key.None, so a key cannot be traced back to a single position. The
    /// elements stay writable although the field is readonly.
    /// </summary>
    public static readonly Key[] kDefaultKeyIDs =
    [
        Key.Up, Key.Right, Key.Down, Key.Left, Key.W, Key.None, Key.A, Key.S, Key.D, Key.W, Key.A, Key.S, Key.R, Key.Q,
        Key.Space, Key.E, Key.C, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.V, Key.Enter,
    ];

    /// <summary>Called at the end of <see cref="SetPitchSize"/> so the playfield areas follow the new pitch.</summary>
    public static event Action? PlayfieldResized;

    /// <summary>
    /// ApplyMatchDefine does not call this, so preparing a match alone keeps the current skill
    /// switch and control choice.
    /// </summary>
    public static void InitGameSetting()
    {
        playerSkillActive = false;
        DefaultControls = 2;
    }

    /// <summary>
    /// The class-wide constants a match plays by, from the match definition the match settings hold: its clock,
    /// its pitch and the fatigue costs.
    /// </summary>
    public static void ApplyMatchDefine()
    {
        // A step that throws leaves the work of the earlier ones in force. With the configuration
        // tables not loaded, for example, the new clock and pitch already apply when
        // InitFatigueFactor fails.
        CalculateMatchTime();
        SetPitchSize();
        InitFatigueFactor();
    }

    /// <summary>The match clock: lengths, halves, extra time, time speed and the forced end.</summary>
    public static void CalculateMatchTime()
    {
        var s = MatchSetting.Instance;
        kMatchTotalTimeSec = s.MatchTime;
        kMatchTimeSec = s.MatchTimeNormal;
        // Extra time is whatever the total leaves over: 300 - 225 = 75 seconds. It goes negative
        // if normal time is longer than the total.
        kExtraTimeSec = kMatchTotalTimeSec - kMatchTimeSec;
        var triggers = s.DelayingTriggerSec;
        // Both elements are read below, so a short array is refused here by name of the match
        // definition. The three second counts above have already changed by then; the remaining
        // clock values have not.
        if (triggers.Length < 2)
            throw new IndexOutOfRangeException($"match definition {s.MatchDefineID}: DelayingTrigger holds {triggers.Length} values, the match needs two");
        DelayingTriggerSec = triggers;
        // The length is scaled so that 400 seconds give a base of 1 and therefore a bias of 4. A
        // 300-second match gives 0.75 to the power 0.6, times 4, about 3.37; the exponent makes
        // the bias grow more slowly than the length.
        FatigueTimeBias = SFix.Pow((SFix)kMatchTotalTimeSec * SFix.kDot01 * SFix.kOneFourth, SFix.kDotSix) * 4;
        // Half of normal time in milliseconds, hence 500 per second: 225 seconds give 112500, and
        // the second half ends at 225000. The long literal keeps the product from overflowing int.
        kFirstHalfTime = unchecked((ulong)(kMatchTimeSec * 500L));
        kSecondHalfTime = 2 * kFirstHalfTime;
        // Extra time is split the same way: 75 seconds end the first part at 262500 and the second
        // at 300000. A negative extra time wraps in the cast and wraps back in the sum, so -25
        // seconds gives 225000 - 12500 = 212500.
        kFirstExtraTime = unchecked(kSecondHalfTime + (ulong)(kExtraTimeSec * 500L));
        kSecondExtraTime = unchecked(kSecondHalfTime + (ulong)(kExtraTimeSec * 1000L));
        // Match-clock seconds per real second, with 5400 being 90 minutes. Integer division drops
        // the remainder, so 400 seconds give 13, and anything above 5400 seconds gives 0.
        kMatchTimeSpeed = kMatchTimeSec == 0 ? 0 : 5400 / kMatchTimeSec;
        int endMinutes = s.MatchBG?.EndTime ?? 0;
        // Converts minutes on the match clock to real milliseconds: 90 minutes at speed 24 are
        // 5400000 / 24 = 225000. The speed test also covers the 0 that a very long match produces,
        // and the result is 0 when no positive end time is set.
        kForceEndTime = endMinutes > 0 && kMatchTimeSpeed != 0 ? (ulong)(endMinutes * 60000L / kMatchTimeSpeed) : 0;
        DelayingTriggerms[0] = DelayingTriggerSec[0] * 1000;
        DelayingTriggerms[1] = DelayingTriggerSec[1] * 1000;
    }

    /// <summary>Pitch, penalty box and goal sizes from the match settings (lengths in 1/10000 m).</summary>
    public static void SetPitchSize()
    {
        var s = MatchSetting.Instance;
        // A width of 1060000 gives 53 here and 530000 in pitchHalfWL. The fixed-point value is
        // divided from the full width, so it keeps the half that the integer division below drops
        // for an odd width.
        pitchHalfW = (SFix)s.PitchWidth / 10000 / 2;
        pitchHalfH = (SFix)s.PitchHeight / 10000 / 2;
        pitchHalfWL = s.PitchWidth / 2;
        pitchHalfHL = s.PitchHeight / 2;
        boxWidth = (SFix)s.PenaltyAreaWidth / 10000;
        boxHalfH = (SFix)s.PenaltyAreaHeight / 10000 / 2;
        boxWidthL = s.PenaltyAreaWidth;
        boxHalfHL = s.PenaltyAreaHeight / 2;
        penaltyMark = s.PenaltyPoint;
        // The x axis runs along the pitch length with the centre spot at zero, so the mark is
        // measured back from the goal line: 530000 - 110000 = 420000. It needs pitchHalfWL and
        // penaltyMark assigned first.
        penaltyMarkPos = new SRawVector3(pitchHalfWL - penaltyMark, 0, 0);
        goalLineCenterPos = new SRawVector3(pitchHalfWL, 0, 0);
        goalDepth = (SFix)s.GoalDepth / 10000;
        goalHeight = (SFix)s.GoalHeight / 10000;
        goalHalfWidth = (SFix)s.GoalWidth / 10000 / 2;
        goalDepthL = s.GoalDepth;
        goalHeightL = s.GoalHeight;
        goalHalfWidthL = s.GoalWidth / 2;
        goalWidthL = s.GoalWidth;
        CriticalWidthL = s.CriticalWidth;
        // The goal lines are built from the pitch size: the next request builds them for this pitch.
        SimTables.ResetGoalGeometry();
        // Raised last so that handlers read only new sizes, and on each call, even if the size is
        // unchanged. An exception from a handler passes to the caller and keeps ApplyMatchDefine
        // from reaching the fatigue step.
        PlayfieldResized?.Invoke();
    }

    /// <summary>Stamina tuning: fixed bands and costs, the rest from the constant table.</summary>
    public static void InitFatigueFactor()
    {
        // The pairs are fractions: at half stamina or less both factors are 0.85, at a quarter
        // 0.5, and at 0.05 they fall to 0.2.
        FatigueBias.Band1 = new FatigueBiasBand(SFix.kDotFive, new SFix(85, 100), new SFix(85, 100));
        FatigueBias.Band2 = new FatigueBiasBand(SFix.kOneFourth, SFix.kHalf, SFix.kHalf);
        FatigueBias.Band3 = new FatigueBiasBand(new SFix(5, 100), new SFix(2, 10), new SFix(2, 10));
        // Movement costs are far smaller than those of single actions: 0.0002 here against 0.02
        // for a pass.
        FatigueFV.Move = new SFix(2, 10000);
        FatigueFV.Pass = new SFix(2, 100);
        FatigueFV.Shot = new SFix(4, 100);
        FatigueFV.Deflect = new SFix(5, 100);
        FatigueFV.Slide = new SFix(8, 100);
        FatigueFP.Move = new SFix(40, 10000);
        FatigueFP.Pass = new SFix(15, 100);
        FatigueFP.Shot = new SFix(4, 10);
        FatigueFP.Deflect = new SFix(25, 100);
        FatigueFP.Slide = new SFix(4, 10);
        // Checked only after the fixed values are written, so those are in place even when this
        // throws.
        var table = ConfigMgr.Instance.Table ?? throw new InvalidOperationException("InitFatigueFactor: the configuration tables are not loaded");
        // Stored in tenths, unlike the percentages below: a table value of 25 gives 2.5, the
        // starting value of the field. The five reads are separate, so a bad entry leaves the ones
        // before it already replaced.
        FatigueRecovery = Required(table, "FatigueRecovery", 10);
        FatigueSkillDamBias = Required(table, "FatigueSkillDamBias", 100);
        FatigueSkillRecBias = Required(table, "FatigueSkillRecBias", 100);
        FatigueSprintBias = Required(table, "FatigueSprintBias", 100);
        FatigueHasPossessionBias = Required(table, "FatigueHasPossessionBias", 100);
    }

    /// <summary>
    /// Reads one whole-number constant and divides it, so the table can express fractions without
    /// decimals: 20 with divisor 100 becomes 0.2. A missing or unreadable entry throws with its
    /// name instead of falling back to the starting value.
    /// </summary>
    private static SFix Required(Table table, string variable, int divisor)
    {
        var c = table.GetCByVariable(variable) ?? throw new KeyNotFoundException($"InitFatigueFactor: the constant table has no \"{variable}\"");
        // The invariant culture makes the result independent of the machine's language. A sign and
        // surrounding spaces are accepted; "2.5" or a number beyond the int range is not.
        if (!int.TryParse(c.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"InitFatigueFactor: \"{variable}\" = \"{c.Value}\" is not an integer");
        return new SFix(v, divisor);
    }

    // ------------------------------------------------------------------ position codes and stat names

    private static readonly string[] RoleCodes = ["", "GK", "CB", "LB", "RB", "DM", "LM", "RM", "CM", "AM", "LWF", "RWF", "CF", "ST"];

    /// <summary>
    /// The index in RoleCodes is the enum number, so the array must keep the order of PlayerRole.
    /// The comparison is case-sensitive, and null or an unknown code gives CM.
    /// </summary>
    public static PlayerRole GetRoleFromString(string? code)
    {
        for (int i = 1; i < RoleCodes.Length; i++)
            if (string.Equals(RoleCodes[i], code, StringComparison.Ordinal)) return (PlayerRole)i;
        return PlayerRole.CM;
    }

    /// <summary>
    /// The range test keeps a role outside GK to ST from indexing the array. The "undefined" it
    /// returns is not a role code, so passing it to GetRoleFromString yields CM.
    /// </summary>
    public static string GetRoleName(PlayerRole role) => role is >= PlayerRole.GK and <= PlayerRole.ST ? RoleCodes[(int)role] : "undefined";

    /// <summary>
    /// Differs from GetRoleName only in its fallback, which is a real code and therefore converts
    /// back to a role.
    /// </summary>
    public static string GetRoleNameFromRole(PlayerRole role) => role is >= PlayerRole.GK and <= PlayerRole.ST ? RoleCodes[(int)role] : "CF";

    /// <summary>
    /// Positions are fractions from -1 to 1, not metres: x runs from the own goal at -1 towards the
    /// opponent's, and y is positive for left-sided roles. A left back stands at (-0.7, 0.8). CF
    /// and ST share one spot, and an unknown role gets the centre, like CM.
    /// </summary>
    public static SVector3 GetDefaultRolePosition(PlayerRole role)
    {
        var z = SFix.kZero;
        var eight = new SFix(8, 10);
        return role switch
        {
            PlayerRole.GK => new SVector3(-SFix.kOne, z, z),
            PlayerRole.CB => new SVector3(-SFix.kDotNine, z, z),
            PlayerRole.LB => new SVector3(-SFix.kDotSeven, eight, z),
            PlayerRole.RB => new SVector3(-SFix.kDotSeven, -eight, z),
            PlayerRole.DM => new SVector3(-SFix.kDotFour, z, z),
            PlayerRole.LM => new SVector3(z, SFix.kDotEight, z),
            PlayerRole.RM => new SVector3(z, -SFix.kDotEight, z),
            PlayerRole.CM => new SVector3(z, z, z),
            PlayerRole.AM => new SVector3(SFix.kDotThree, z, z),
            PlayerRole.LWF => new SVector3(SFix.kDotSeven, SFix.kDotSeven, z),
            PlayerRole.RWF => new SVector3(SFix.kDotSeven, -SFix.kDotSeven, z),
            PlayerRole.CF or PlayerRole.ST => new SVector3(SFix.kDotEight, z, z),
            _ => new SVector3(z, z, z),
        };
    }

    /// <summary>
    /// Keys match exactly, including case. The indexer form lets a repeated key silently replace
    /// the earlier entry instead of throwing, so check for duplicates when adding one.
    /// </summary>
    private static readonly Dictionary<string, PlayerStat> StatTexts = new(StringComparer.Ordinal)
    {
        ["Technical_Shortpass"] = PlayerStat.TechShortPass, ["Technical_Highpass"] = PlayerStat.TechHighPass,
        ["Technical_Crossing"] = PlayerStat.TechCrossing, ["Technical_Freekick"] = PlayerStat.TechKick,
        ["Technical_Curve"] = PlayerStat.TechCurve, ["Technical_Shot"] = PlayerStat.TechShot,
        ["Technical_Longshot"] = PlayerStat.TechLongShot, ["Physical_Shotpower"] = PlayerStat.PhyShotPower,
        ["Mental_Positioning"] = PlayerStat.MentalPositioning, ["Technical_Penaltykick"] = PlayerStat.Techpenaltykick,
        ["Physical_Stamina"] = PlayerStat.PhyStamina, ["Physical_Strength"] = PlayerStat.Phystrength,
        ["Physical_Aggression"] = PlayerStat.PhyAggres, ["Physical_Jump"] = PlayerStat.PhyJump,
        ["Physical_Reaction"] = PlayerStat.PhyReaction, ["Technical_Standingtackle"] = PlayerStat.TechStandingTackle,
        ["Technical_Slidingtackle"] = PlayerStat.TechSlidingTackle, ["Technical_Marking"] = PlayerStat.TechMarking,
        ["Technical_Interceptions"] = PlayerStat.TechIntercept, ["Technical_Header"] = PlayerStat.TechHeader,
        ["Physical_Acceleration"] = PlayerStat.PhyAcceleration, ["Physical_Velocity"] = PlayerStat.PhyVelocity,
        ["Physical_Agility"] = PlayerStat.PhyAgility, ["Technical_Ballcontrol"] = PlayerStat.TechBallControl,
        ["Technical_Dribble"] = PlayerStat.TechDribble, ["Physical_Balance"] = PlayerStat.PhyBalance,
        ["Mental_Calmness"] = PlayerStat.MentalCalmness, ["Goalkeeper_Kicking"] = PlayerStat.KeeperKicking,
        ["Goalkeeper_Save"] = PlayerStat.KeeperSave, ["Goalkeeper_Assault"] = PlayerStat.KeeperAssault,
        ["Goalkeeper_Reflexes"] = PlayerStat.KeeperReflexes, ["Goalkeeper_Catch"] = PlayerStat.KeeperCatch,
        ["Player_Capacity"] = PlayerStat.Capacity, ["Mental_DefensivePositioning"] = PlayerStat.MentalDefensive,
        ["Mental_OffensivePositioning"] = PlayerStat.MentalOffensive, ["Mental_Workrate"] = PlayerStat.MentalWorkrate,
        ["Mental_Resilience"] = PlayerStat.MentalResilience, ["Mental_Determination"] = PlayerStat.MentalDetermination,
        ["Mental_Adaptability"] = PlayerStat.MentalAdaptability, ["Physical_Invaliding"] = PlayerStat.PhyInvaliding,
        ["Mental_Stability"] = PlayerStat.MentalStability, ["Mental_Excitement"] = PlayerStat.MentalExcitement,
        ["Mental_Disposition"] = PlayerStat.MentalDisposition, ["Special_ShotAngle"] = PlayerStat.SpecialShotAngle,
        ["Special_ShotHeight"] = PlayerStat.SpecialShotHeight, ["Special_TouchBallPower"] = PlayerStat.SpecialTouchballPower,
        ["Special_Curve"] = PlayerStat.SpecialCurve, ["Special_RageExpend"] = PlayerStat.SpecialRageExpend,
        ["Special_PassHeight"] = PlayerStat.SpecialPassHeight, ["Special_RageChange"] = PlayerStat.SpecialRageChange,
        ["Special_DribbleBias"] = PlayerStat.SpecialDribbleBias, ["Special_ShotBias"] = PlayerStat.SpecialShotBias,
        ["Special_AtkBias"] = PlayerStat.SpecialAtkBias, ["Special_CrossingTargetBias"] = PlayerStat.SpecialCrossingTargetBias,
        ["Special_ShortPassTargetBias"] = PlayerStat.SpecialShortPassTargetBias,
        ["Special_ThroughPassTargetBias"] = PlayerStat.SpecialThroughPassTargetBias,
        ["Special_HighPassTargetBias"] = PlayerStat.SpecialHighPassTargetBias,
    };

    /// <summary>The stat of a property text; a text without a stat gives MentalVision.</summary>
    public static PlayerStat GetStatFromString(string? text) =>
        text != null && StatTexts.TryGetValue(text, out var s) ? s : PlayerStat.MentalVision;

    private static readonly Dictionary<string, PlayerGreenStat> GreenTexts = BuildGreenTexts();

    /// <summary>
    /// The accepted texts are the enum member names themselves, so renaming a member of
    /// PlayerGreenStat also changes which data texts are recognised.
    /// </summary>
    private static Dictionary<string, PlayerGreenStat> BuildGreenTexts()
    {
        var d = new Dictionary<string, PlayerGreenStat>(StringComparer.Ordinal);
        // Walks the numeric values from Pass to PlayerAllMulti inclusive. A gap in the numbering
        // would add a key made of digits, and a member placed outside this range would not be
        // found.
        for (var g = PlayerGreenStat.Pass; g <= PlayerGreenStat.PlayerAllMulti; g++)
        {
            // The excluded kinds get no key, so their names take the same fallback as an unknown
            // text.
            if (g is PlayerGreenStat.PropSize or PlayerGreenStat.CapacityAtk_combat or PlayerGreenStat.CapacityDef_combat or PlayerGreenStat.HealMulti_combat) continue;
            d[g.ToString()] = g;
        }
        return d;
    }

    /// <summary>The green stat of its member name; other texts (PropSize and the combat kinds too) give Pass.</summary>
    public static PlayerGreenStat GetGreenStatFromString(string? text) =>
        text != null && GreenTexts.TryGetValue(text, out var g) ? g : PlayerGreenStat.Pass;

    /// <summary>
    /// The names do not match one to one: longpass becomes ThroughPass, while highpass becomes
    /// HighPass. Entries that describe state or data rather than an action, such as type,
    /// specialVar1 and size, give None.
    /// </summary>
    public static ActionType StringToFunctionType(SkillFunction f) => f switch
    {
        SkillFunction.trap => ActionType.Trap,
        SkillFunction.deflect => ActionType.Deflect,
        SkillFunction.interfere => ActionType.Interfere,
        SkillFunction.trip => ActionType.Trip,
        SkillFunction.shortpass => ActionType.ShortPass,
        SkillFunction.longpass => ActionType.ThroughPass,
        SkillFunction.shot => ActionType.Shot,
        SkillFunction.sliding => ActionType.Sliding,
        SkillFunction.movement => ActionType.Movement,
        SkillFunction.special => ActionType.Special,
        SkillFunction.ballcontrol => ActionType.BallControl,
        SkillFunction.highpass => ActionType.HighPass,
        SkillFunction.catchs => ActionType.Catch,
        SkillFunction.dash => ActionType.Dash,
        SkillFunction.charge => ActionType.Charge,
        SkillFunction.fakeshot => ActionType.FakeShot,
        _ => ActionType.None,
    };

    /// <summary>The pitch, goal and constants the ball reads, as the match being prepared set them.</summary>
    public static BallDimensions CurrentBallDimensions() => new()
    {
        pitchHalfWL = pitchHalfWL,
        pitchHalfHL = pitchHalfHL,
        boxWidthL = boxWidthL,
        goalHalfWidthL = goalHalfWidthL,
        goalWidthL = goalWidthL,
        goalHeightL = goalHeightL,
        goalDepthL = goalDepthL,
        goalHeight = goalHeight,
        kSprintVelocity = kSprintVelocity,
        kIdleDribbleSwitch = kIdleDribbleSwitch,
        FatigueWeakValue = FatigueWeakValue,
    };

    /// <summary>The stat of an index as the skill data counts them: one up from 33, two up from 48.</summary>
    public static PlayerStat GetPlayerStat(int index) => (PlayerStat)(index < 33 ? index : index < 48 ? index + 1 : index + 2);
}
