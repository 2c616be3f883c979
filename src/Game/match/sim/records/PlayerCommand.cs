using Game.Maths;

namespace Game.Match.Sim;

/// <summary>A yes/no setting that may also be left to the animation selection.</summary>
public enum TriState
{
    False = 0,
    True = 1,
    Dynamic = 2,
}

/// <summary>Special moves that accompany an action; single bits that combine.</summary>
[Flags]
public enum SpecialMoveFlags
{
    None = 0,
    KnockOn = 1,
    Dash = 2,
    Charge = 4,
    PowerShot = 8,
    PowerSliding = 16,
    Pressure = 32,
    PowerDash = 64,
    CrossOver = 128,
    ChargePower = 256,
    PowerDribble = 512,
    Shot = 1024,
    ThroughPass = 2048,
    DiagonalHighPass = 4096,
    CrossPass = 8192,
    CrossGroudPass = 16384,
    SwervingShot = 32768,
    BackShot = 65536,
    HeadShot = 131072,
    HighPass = 262144,
    HighPassCounterAttack = 524288,
    IgnoreInput = 1048576,
}

/// <summary>
/// What a pass or shot needs: the requested direction and power with their assist weights, and what the kick
/// resolver decided (ball direction, speed and receiver). Owned by one <see cref="PlayerCommand"/>.
/// </summary>
public sealed class KickParams
{
    public SRawVector3 inputDir;
    public SFix power;
    public SFix autoDirection;
    public SFix autoPower;
    public SRawVector3 desiredDir;
    /// <summary>Nonzero once the resolver has handled the kick.</summary>
    public SFix ballSpeed;
    public ISimPlayer? receiver;
    /// <summary>The brain's choice before resolution; null lets the resolver choose.</summary>
    public ISimPlayer? intendedReceiver;

    public KickParams() { }

    public KickParams(KickParams other) => Clone(other);

    public void Clone(KickParams other)
    {
        inputDir = other.inputDir;
        power = other.power;
        autoDirection = other.autoDirection;
        autoPower = other.autoPower;
        desiredDir = other.desiredDir;
        ballSpeed = other.ballSpeed;
        receiver = other.receiver;
        intendedReceiver = other.intendedReceiver;
    }

    public void Clear()
    {
        inputDir = SRawVector3.zero;
        power = SFix.kZero;
        autoDirection = SFix.kZero;
        autoPower = SFix.kZero;
        desiredDir = SRawVector3.zero;
        ballSpeed = SFix.kZero;
        receiver = null;
        intendedReceiver = null;
    }
}

/// <summary>
/// One request of a player's brain to the player's body: the action, where to move and how fast, where to look
/// and how to kick. Commands live in a command list and are rewritten in place; a list walks them in preference
/// order and the first the body can animate wins.
/// </summary>
public sealed class PlayerCommand
{
    /// <summary>The slot is not in use. Never copied.</summary>
    public bool isFree;
    public ActionType actionType = ActionType.Movement;
    public bool hasDesiredDir;
    public SRawVector3 desiredDir;
    public TriState directionMode = TriState.Dynamic;
    public SFix desiredVel;
    public bool hasDesiredLookat;
    public SRawVector3 desiredLookat;
    /// <summary>Owned, never replaced: <see cref="Init"/> clears it and <see cref="Clone"/> writes into it.</summary>
    public readonly KickParams kick;
    public TouchOutcome touchOutcome = TouchOutcome.Normal;
    public bool hasTripType;
    public int tripType = 1;
    public bool hasBumpDirection;
    public SVector3 bumpDirection;
    public bool hasSpecialVar1;
    public int specialVar1;
    public bool hasSpecialVar2;
    public int specialVar2;
    public SpecialMoveFlags specialMoves = SpecialMoveFlags.None;
    /// <summary>The user brain's charge counter on kick commands; <see cref="Init"/> keeps it across slot reuse.</summary>
    public int holdTime;
    public string commandDebug = "";
    /// <summary>The acting player's own action record, shared: a command never resets or releases it.</summary>
    public ActionRecord? actionEvent;
    /// <summary>The effect offset the body applies to the clip's contact point.</summary>
    public bool useTargetOffset;
    public SRawVector3 targetOffset;
    /// <summary>Bit 0: the control touch is boosted by 1.35; bit 15: the shot curl is forced.</summary>
    public int flags;

    /// <summary>A new command is in use.</summary>
    public PlayerCommand() => kick = new KickParams();

    /// <summary>A copy in use with its own kick record; the action record and the debug text are shared.</summary>
    public PlayerCommand(PlayerCommand other)
    {
        kick = new KickParams(other.kick);
        CopyFields(other);
    }

    /// <summary>Frees the command and makes it neutral; the hold counter stays and the kick record is cleared in place.</summary>
    public void Init()
    {
        isFree = true;
        actionType = ActionType.Movement;
        hasDesiredDir = false;
        desiredDir = SRawVector3.zero;
        directionMode = TriState.Dynamic;
        desiredVel = SFix.kZero;
        hasDesiredLookat = false;
        desiredLookat = SRawVector3.zero;
        kick.Clear();
        touchOutcome = TouchOutcome.Normal;
        hasTripType = false;
        tripType = 1;
        hasBumpDirection = false;
        bumpDirection = SVector3.zero;
        hasSpecialVar1 = false;
        specialVar1 = 0;
        hasSpecialVar2 = false;
        specialVar2 = 0;
        specialMoves = SpecialMoveFlags.None;
        commandDebug = "";
        // Only the reference goes: the record belongs to its player, who releases it.
        actionEvent = null;
        useTargetOffset = false;
        targetOffset = SRawVector3.zero;
        flags = 0;
    }

    /// <summary>Copies every field of other but the free flag into this command; the kick values go into this command's own record.</summary>
    public void Clone(PlayerCommand other)
    {
        kick.Clone(other.kick);
        CopyFields(other);
    }

    private void CopyFields(PlayerCommand o)
    {
        actionType = o.actionType;
        hasDesiredDir = o.hasDesiredDir;
        desiredDir = o.desiredDir;
        directionMode = o.directionMode;
        desiredVel = o.desiredVel;
        hasDesiredLookat = o.hasDesiredLookat;
        desiredLookat = o.desiredLookat;
        touchOutcome = o.touchOutcome;
        hasTripType = o.hasTripType;
        tripType = o.tripType;
        hasBumpDirection = o.hasBumpDirection;
        bumpDirection = o.bumpDirection;
        hasSpecialVar1 = o.hasSpecialVar1;
        specialVar1 = o.specialVar1;
        hasSpecialVar2 = o.hasSpecialVar2;
        specialVar2 = o.specialVar2;
        specialMoves = o.specialMoves;
        holdTime = o.holdTime;
        commandDebug = o.commandDebug;
        actionEvent = o.actionEvent;
        useTargetOffset = o.useTargetOffset;
        targetOffset = o.targetOffset;
        flags = o.flags;
    }
}
