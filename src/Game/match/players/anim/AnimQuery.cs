using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// The request a humanoid fills when it needs a new clip: the wanted command and the switches and reference values
/// that narrow the library down. Fields marked "kept" are left alone by <see cref="Release"/>: a request sets them
/// whenever it sets the switch that makes them count.
/// </summary>
public sealed class AnimQuery
{
    public bool hasCommand;
    public ActionType command; // kept
    public bool spareFlag;
    public FootSide foot = FootSide.Left;
    public bool useForcedFoot;
    public FootSide strongFoot = FootSide.Right;
    public bool useLookDirection;
    public SRawVector3 lookDirection; // kept
    public bool allowLastDitch;
    public bool useMoveMode;
    public bool exactMoveMode;
    public bool strictIdleStart;
    public bool strictSprintStart;
    public bool monotonicSpeed;
    public Gait currentMoveMode; // kept
    public bool useEndMoveMode;
    public Gait endMoveMode; // kept
    public TouchOutcome touchResult = TouchOutcome.Normal;
    public bool useDirection;
    public SRawVector3 direction; // kept
    public bool tightDirection;
    public bool checkTurn;
    public bool useIncomingBallDirection;
    public SRawVector3 incomingBallDirection; // kept
    public bool useBallDirection;
    public SRawVector3 wantedBallDirection; // kept
    public bool useTripType;
    public int tripType; // kept
    public bool noSprintEnd;
    public string outgoingRetainState = "";
    public string outgoingSpecialState = "";
    public string incomingRetainState = "";
    public string incomingSpecialState = "";
    public int wantedSpecialVar1 = -1;
    public int wantedSpecialVar2 = -1;

    // The direction's two angles the type tree's end-speed nodes test, each kept for the last direction it was worked out
    // for: every such node a query visits asks the same.
    private SRawVector3 turnDirection, headingDirection;
    private long turnFromAhead, heading;
    private bool turnKnown, headingKnown;

    /// <summary>|SV0m10.GetAngle2DRaw(direction)|.</summary>
    public long DirectionTurnFromAhead()
    {
        if (!turnKnown || direction != turnDirection)
        {
            turnFromAhead = Math.Abs(SRawVector3.SV0m10.GetAngle2DRaw(direction));
            turnDirection = direction;
            turnKnown = true;
        }
        return turnFromAhead;
    }

    /// <summary>|AnimationLibrary.HeadingFromForward(direction.GetAngle2DRaw())|.</summary>
    public long DirectionHeading()
    {
        if (!headingKnown || direction != headingDirection)
        {
            heading = Math.Abs(AnimationLibrary.HeadingFromForward(direction.GetAngle2DRaw()));
            headingDirection = direction;
            headingKnown = true;
        }
        return heading;
    }

    /// <summary>Back to the defaults, leaving the kept reference values.</summary>
    public void Release()
    {
        hasCommand = false;
        spareFlag = false;
        foot = FootSide.Left;
        useForcedFoot = false;
        strongFoot = FootSide.Right;
        useLookDirection = false;
        allowLastDitch = false;
        useMoveMode = false;
        exactMoveMode = false;
        strictIdleStart = false;
        strictSprintStart = false;
        monotonicSpeed = false;
        useEndMoveMode = false;
        touchResult = TouchOutcome.Normal;
        useDirection = false;
        tightDirection = false;
        checkTurn = false;
        useIncomingBallDirection = false;
        useBallDirection = false;
        useTripType = false;
        noSprintEnd = false;
        outgoingRetainState = "";
        outgoingSpecialState = "";
        incomingRetainState = "";
        incomingSpecialState = "";
        wantedSpecialVar1 = -1;
        wantedSpecialVar2 = -1;
    }
}
