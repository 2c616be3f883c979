using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// A body a script moves by hand for headless scenes of set situations: where it stands and faces, the action
/// it plays with its frames, and the command's ball contact. A kick is an action with a contact frame and a
/// contact time; the command has met the ball once the clock has reached that time. Everything it shows is
/// kept in its snapshots.
/// </summary>
public sealed class ScriptedBody : IActorBody
{
    private sealed class Snap
    {
        public SRawVector3 position, facing, contactPoint;
        public ActionType action;
        public int frame, contactFrame;
        public ulong contactTime;
        public string clip = "";
    }

    private readonly ReuseRing<Snap> snapshots = new();

    public SRawVector3 Position { get; set; }
    public SRawVector3 Facing { get; set; } = SRawVector3.SV100;
    public SRawVector3 Velocity => SRawVector3.zero;
    public SRawVector3 BodyDirection => Facing;
    public SRawVector3 MoveDirection => Facing;
    public Gait MovementState => Gait.Idle;
    public SFix MotionAngle => SFix.kZero;
    public long CorrectionLength => 0;
    public ActionType CurrentAction { get; set; } = ActionType.Movement;
    public string CurrentClipName { get; set; } = "";
    public ActionType PreviousAction => ActionType.None;
    public int ActionFrame => CommandFrame;
    public int ActionFrameCount => 30;
    public int CommandFrame { get; set; }
    public int CommandContactFrame { get; set; } = -1;
    public int CommandMarkedFrame => -1;
    public ulong CommandEndTime { get; set; }
    public SRawVector3 CommandContactPoint { get; set; }
    public SRawVector3 CommandMotion => SRawVector3.zero;
    public SRawVector3 EndVelocity => SRawVector3.zero;

    /// <summary>Plays action with its contact (frame and time of the contact with the ball, at point); −1 for an action that meets no ball.</summary>
    public void Play(ActionType action, int frame, int contactFrame, ulong contactTime, SRawVector3 contactPoint)
    {
        CurrentAction = action;
        CommandFrame = frame;
        CommandContactFrame = contactFrame;
        CommandEndTime = contactTime;
        CommandContactPoint = contactPoint;
    }

    /// <summary>Back to plain movement, touching nothing.</summary>
    public void Stand() => Play(ActionType.Movement, 0, -1, 0, SRawVector3.zero);

    public void Step(int a, int b) { }
    public void PreparePutBuffers(ulong time) { }
    public void FetchPutBuffers(ulong time) { }
    public void Put() { }
    public void Release() { }
    public void SetVisible(bool visible) { }
    public void SetName(string name) { }
    public void CombineMeshes(bool leader) { }
    public bool RebuildForKeeper(bool keeper) => false;
    public void ResetIK() { }
    public void PlayIdle() { }
    public void Teleport(SRawVector3 p) => Position = p;

    /// <summary>Stands at p facing lookAt: whatever it was playing ends.</summary>
    public void PlaceAt(SRawVector3 p, SRawVector3 lookAt)
    {
        Position = p;
        ResetAt(lookAt);
    }

    public void ResetAt(SRawVector3 lookAt)
    {
        Face(lookAt);
        Stand();
    }

    public void Shift(SRawVector3 d) => Position += d;

    public void RequestTrip(SRawVector3 direction, int strength) { }

    private void Face(SRawVector3 lookAt) => Facing = (lookAt - Position).Get2D().GetNormalized(Facing);

    public void TakeSnap()
    {
        var s = snapshots.Push();
        s.position = Position;
        s.facing = Facing;
        s.contactPoint = CommandContactPoint;
        s.action = CurrentAction;
        s.frame = CommandFrame;
        s.contactFrame = CommandContactFrame;
        s.contactTime = CommandEndTime;
        s.clip = CurrentClipName;
    }

    public void RestoreSnap(bool oldest)
    {
        var s = snapshots.Peek(oldest);
        Position = s.position;
        Facing = s.facing;
        CommandContactPoint = s.contactPoint;
        CurrentAction = s.action;
        CommandFrame = s.frame;
        CommandContactFrame = s.contactFrame;
        CommandEndTime = s.contactTime;
        CurrentClipName = s.clip;
    }

    public void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    public void ResetSnap() => snapshots.Clear();
}
