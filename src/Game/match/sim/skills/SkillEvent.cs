using Engine.Maths;

namespace Game.Match.Sim;

/// <summary>What a skill condition tests; the values are those of the skill XML's "ID" attribute.</summary>
public enum SkillConditionType
{
    None = 0,
    IsRageEnough = 1,
    IsReady = 2,
    InArea = 3,
    ButtonActive = 4,
    IsActive = 5,
    AtkDefState = 6,
    OwnBehavior = 7,
    OtherBehavior = 8,
    InDistance = 9,
    IsBallOwner = 10,
    PitchArea = 11,
    PassTargetIsArea = 12,
    BeforeActiveTime = 13,
    AfterActiveTime = 14,
    EventDoCount = 15,
    TouchBallRole = 16,
    AnimModifyID = 17,
    PlayerInFront = 18,
    MoveDirection = 19,
    ActiveStartTiming = 20,
    IsGoal = 21,
    PlayerInArea = 22,
    TriggerProbability = 23,
    HeaderPosition = 24,
    SilentCheck = 25,
    PlayerInRectangle = 26,
    PlayerInBuff = 27,
    SpeciaScene = 28,
    EventFrameCount = 29,
    Controler = 30,
    StartStrategy = 31,
    StrategyLevel = 32,
    GoalTeam = 33,
    PlayerPosition = 34,
    BallDistance = 35,
    BallSpeed = 36,
    MatchTime = 37,
    HalfTime = 38,
    IsBuff = 39,
    GetPlayerInFrontOrBehind = 40,
    CheckRoutineType = 41,
    IsRoutineComboPlayer = 42,
    IsRoutineFinishPlayer = 43,
    CheckRoutineBehavior = 44,
    CheckFatigue = 45,
    CheckEquipedRoutine = 46,
    CheckRageChange = 47,
    Score = 48,
    IsTeamGoal = 49,
    RestrainTouchBall = 50,
    RestrainCollision = 51,
    RestrainArea = 52,
    SkillID = 53,
}

/// <summary>
/// One event of a skill: the conditions that must hold, the actions it runs, the events before and after it. The
/// definition reader fills the static part once; the skill logic keeps the run-time counters and stamps here
/// (<see cref="available"/>, <see cref="lastStartTime"/>, <see cref="lastTime"/>, <see cref="count"/>).
/// </summary>
public sealed class SkillEvent : IComparable<SkillEvent>
{
    /// <summary>The event type handled (a <see cref="MatchEventType"/> value, kept as written in the file).</summary>
    public int ID;
    public string? Name;
    public string Comment = "";
    /// <summary>Position of the event among its skill's events, from 0.</summary>
    public int order;
    /// <summary>How often the event may fire.</summary>
    public int maxCount = 1;
    public bool hasActiveCondition;
    public bool available = true;
    /// <summary>Minimum time after <see cref="lastStartTime"/> before the event may fire again.</summary>
    public int startDelay;
    public ulong lastStartTime;
    public ulong lastTime;
    public int count;
    /// <summary>The event that must come before this one.</summary>
    public int PreEvent;
    public int OutEvent;
    public List<SkillActionDef>? actions;
    public List<SkillCondition>? conditions;

    /// <summary>Orders a skill's events by <see cref="order"/>.</summary>
    public int CompareTo(SkillEvent? other)
    {
        if (other == null) return 1;
        return order < other.order ? -1 : order == other.order ? 0 : 1;
    }

    /// <summary>Makes the event fresh for another round: not fired, available, no stamps.</summary>
    public void ReInit()
    {
        count = 0;
        available = true;
        lastStartTime = 0;
        lastTime = 0;
    }
}

/// <summary>One condition of a skill event, as read from its "Condition" element.</summary>
public sealed class SkillCondition
{
    public SkillConditionType ID;
    public string? Name;
    public string Comment = "";
    public int Row;
    /// <summary>The "Color" attribute as a colour: each of the three integers divided by 255, alpha 1.</summary>
    public Color colour;
    /// <summary>The "Color" attribute as read.</summary>
    public string? Color;
    public string? StrValue;
    /// <summary><see cref="StrValue"/> split at every '|', each piece a decimal integer (0 when it does not parse); none when the text is absent or empty.</summary>
    public int[]? @params;
    /// <summary>The zone sets of a zone condition as written and mirrored, filled by the skill logic on first use.</summary>
    public ZoneMask[]? zoneMasks;
    /// <summary>Further entries the skill logic attaches.</summary>
    public object?[]? subItems;
    /// <summary>A broken parameter list of this condition has been reported; the skill logic reports it once.</summary>
    public bool paramErrorReported;
}

/// <summary>What a skill action does; the values are those of the skill XML's "ID" attribute of an "Action".</summary>
public enum SkillActionType
{
    None = 0,
    EnableSkillButton = 1,
    ShowTechName = 2,
    ShowSkillName = 3,
    ShowSpecialUI = 4,
    ShowUseTips = 5,
    ShowPerfectUI = 6,
    ChangeColddown = 7,
    ChanegeRage = 8,
    ChoosedAnimation = 9,
    CancelChoosedAnimation = 10,
    EventFrameCount = 11,
    ChangeBodyCollider = 12,
    ChangeBallCollider = 13,
    SpecialProperty = 14,
    ImmuneDebuff = 15,
    TriggerProbabilityChange = 16,
    BallEffect = 17,
    CancelChangeBodyCollider = 18,
    CancelChangeBallCollider = 19,
    SpecialPropertyFake = 20,
    CancelShowSpecialUI = 21,
    LockSkill = 22,
    UnlockSkill = 23,
    DispelBuff = 24,
    TacticChangeRage = 25,
    FindTeammate = 26,
    GiveTargetRole = 27,
    LinkTarget = 28,
    ForcePressBtn = 29,
    PressureTime = 30,
    CancelForcePressBtn = 31,
    Buff = 32,
    PlayerEffect = 33,
    DeletePlayerEffect = 34,
    LockInput = 35,
    UnlockInput = 36,
    ChanegeRageAtk = 37,
    ChanegeRageDef = 38,
    EndStrategy = 39,
    UseStrategyLevel = 40,
    ShowStrategyUI = 41,
    CalculateRage = 42,
    ShowStrategyName = 43,
    AddRageParamByBall = 44,
    VoluationRoutine = 45,
    RoutineBuff = 46,
    PlayerChangeBodyCollider = 47,
    ModifyRoutinePower = 48,
    TripOpp = 49,
    SuperArmor = 50,
    WingEffect = 51,
    TacticBuff = 52,
    ScreenEffect = 53,
    ActiveTechnich = 54,
}

/// <summary>One action of a skill event, as read from its "Action" element. Row and colour are stored, never read by the match.</summary>
public sealed class SkillActionDef : IBallSkillAction
{
    public SkillActionType kind;
    public string? name;
    public string comment = "";
    public int row;
    public Color color;
    /// <summary>The "Color" attribute as read.</summary>
    public string? colorText;
    public string actionValueText = "";
    /// <summary>"ActionValue" as a '|'-separated integer list; none unless the attribute is non-empty.</summary>
    public int[]? actionValues;
    /// <summary>"Value1" to "Value4" as read.</summary>
    public readonly string[] valueTexts = ["", "", "", ""];
    /// <summary>"Value1" to "Value4" as integer lists; each none until its attribute is non-empty.</summary>
    public readonly int[]?[] values = new int[]?[4];
    public string onEventDoCountText = "";
    public int onEventDoCount;

    /// <summary>The ActionValue number at index, 0 past its end: what the ball reads of the action it carries.</summary>
    public int GetParameter(int index) => actionValues != null && (uint)index < (uint)actionValues.Length ? actionValues[index] : 0;
}
