using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// A body without animation for headless runs: it stands where it was placed, facing where it was told,
/// and keeps its placement in its snapshots. The humanoid body replaces it wherever clips are played.
/// </summary>
public sealed class StandingBody : IActorBody
{
    private sealed class Snap
    {
        public SRawVector3 position, facing;
    }

    private readonly ReuseRing<Snap> snapshots = new();
    private SRawVector3 position;
    private SRawVector3 facing = SRawVector3.SV100;

    public SRawVector3 Position => position;
    public SRawVector3 Facing => facing;
    public SRawVector3 Velocity => SRawVector3.zero;
    public SRawVector3 BodyDirection => facing;
    public SRawVector3 MoveDirection => facing;
    public Gait MovementState => Gait.Idle;
    public SFix MotionAngle => SFix.kZero;
    public long CorrectionLength => 0;
    public ActionType CurrentAction => ActionType.Movement;
    public ActionType PreviousAction => ActionType.None;
    public int ActionFrame => 0;
    public int ActionFrameCount => 1;
    public int CommandFrame => 0;
    public int CommandContactFrame => -1;
    public int CommandMarkedFrame => -1;
    public ulong CommandEndTime => 0;
    public SRawVector3 CommandContactPoint => SRawVector3.zero;
    public SRawVector3 CommandMotion => SRawVector3.zero;
    public SRawVector3 EndVelocity => SRawVector3.zero;

    /// <summary>Shown (the match start-up shows it) and its given name; kept for inspection only.</summary>
    public bool Visible { get; private set; }
    public string Name { get; private set; } = "";

    /// <summary>The shown stand-in of a demo, if it has one.</summary>
    public IHumanoidView? View { get; set; }

    public void Step(int a, int b) { }
    public void PreparePutBuffers(ulong time) { }
    public void FetchPutBuffers(ulong time) { }
    public void Put() { }
    public void Release() { }
    public void SetVisible(bool visible) => Visible = visible;
    public void SetName(string name) => Name = name;
    public void CombineMeshes(bool leader) { }
    public bool RebuildForKeeper(bool keeper) => false;
    public void ResetIK() { }
    public void PlayIdle() { }
    public void Teleport(SRawVector3 p) => position = p;

    public void PlaceAt(SRawVector3 p, SRawVector3 lookAt)
    {
        position = p;
        Face(lookAt);
    }

    public void ResetAt(SRawVector3 lookAt) => Face(lookAt);

    public void Shift(SRawVector3 d) => position += d;

    public void RequestTrip(SRawVector3 direction, int strength) { }

    public void TakeSnap()
    {
        var s = snapshots.Push();
        s.position = position;
        s.facing = facing;
    }

    public void RestoreSnap(bool oldest)
    {
        var s = snapshots.Peek(oldest);
        position = s.position;
        facing = s.facing;
    }

    public void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    public void ResetSnap() => snapshots.Clear();

    private void Face(SRawVector3 lookAt)
    {
        var d = (lookAt - position).Get2D();
        facing = d.GetNormalized(facing);
    }
}
