using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The body as the simulation reads and drives it: the motion state, the clip being played and its contact, the
/// step, the presentation calls and the snapshots, on the body's own members.
/// </summary>
public partial class HumanoidBase : IActorBody
{
    public SRawVector3 MoveDirection => motion.moveDirection;
    public Gait MovementState => motion.moveMode;
    public SFix MotionAngle => motion.angle;
    /// <summary>How far the scene has been shifted under the clip being played.</summary>
    public long CorrectionLength => currentAnim.pushOffset.GetLength();
    public int ActionFrame => currentAnim.frame;
    public int ActionFrameCount => CurrentFrameCount;
    public int CommandFrame => currentAnim.frame;
    public int CommandContactFrame => currentAnim.touchFrame;
    /// <summary>The body marks no decision frame of its own: −1 (the contact frame is the only marked one).</summary>
    public int CommandMarkedFrame => -1;
    public ulong CommandEndTime => currentAnim.touchMatchTime;
    public SRawVector3 CommandContactPoint => currentAnim.touchPosition;

    /// <summary>What the command that started the clip asked for: its direction times its speed.</summary>
    public SRawVector3 CommandMotion
    {
        get
        {
            var c = currentAnim.startCommand;
            return c == null ? SRawVector3.zero : c.desiredDir * c.desiredVel;
        }
    }

    public SRawVector3 EndVelocity => currentAnim.endVelocity;
    public string CurrentClipName => currentAnim.anim?.name ?? "";
    public MatchPlayer? CommandReceiver => currentAnim.startCommand?.kick.receiver as MatchPlayer;

    /// <summary>One simulation step: the pose record of the last step is latched, then the step runs.</summary>
    public void Step(int a, int b)
    {
        PrepareStep(sim.Time);
        Process(a, b);
    }

    /// <summary>The step has latched its record already.</summary>
    public void PreparePutBuffers(ulong time) { }

    public void FetchPutBuffers(ulong time) => BeginViewFrame(time);

    public void Put() => ApplyPoseToModel();

    public void Release() => Clear();

    public void SetVisible(bool visible) => Model?.SetActive(visible);

    public void SetName(string modelName) => SetModelName(modelName);

    public bool RebuildForKeeper(bool keeper) => keeper != isKeeperModel && RefreshModelForRole();

    public void ResetIK() => ResetModelIK();

    /// <summary>The standing idle clip from a random frame, where the body stands; nothing when the library has none.</summary>
    public void PlayIdle()
    {
        ThrowIfCleared();
        int idle = DefaultIdleAnim();
        if (idle >= 0) StartIdleAt(idle);
    }

    public void Teleport(SRawVector3 p) => SetBasePosition(p);

    public void ResetAt(SRawVector3 lookAt) => ResetSituation(lookAt);

    public void Shift(SRawVector3 d) => ShiftBy(d);
}
