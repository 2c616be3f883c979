/*
 * Holds one saved state of the ball as plain data, so the code that saves and restores must copy
 * each field itself. The collections are readonly and live as long as the record, so refilling a
 * used one needs them cleared first, or old entries stay in front.
 */
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>One saved state of the <see cref="Ball"/>: every simulated value, the lists in the record's own lists.</summary>
public sealed class BallSnapshot
{
    public bool forceFullPrediction;
    public SRawVector3 movement;
    public FixQuaternion spin = FixQuaternion.one;
    public readonly List<SRawVector3> prediction = new(Ball.PredictionLength);
    public readonly List<bool> predictionNetFlags = new(Ball.PredictionLength);
    /// <summary>
    /// Capacity for one entry beyond HistoryLength, so holding that many does not make the list
    /// grow.
    /// </summary>
    public readonly List<SRawVector3> history = new(Ball.HistoryLength + 1);
    public SRawVector3 horizonMovement;
    public FixQuaternion horizonSpin = FixQuaternion.one;
    public SRawVector3 position;
    public FixQuaternion orientation = FixQuaternion.one;
    public ActionType touchType;
    public SRawVector3 average500, average1000, average2000, average3000, average4000;
    public SRawVector3 sum50, sum100, sum200, sum300, sum400;
    public bool highBall;
    public readonly Queue<SRawVector3> groundPoints = new();
    public short TouchLevel;
    public ulong TouchLevelEndtime;
    /// <summary>
    /// A reference: restoring it brings back which player this was, not the state that player had
    /// then.
    /// </summary>
    public IBallPlayer? SetTouchLevelPlayer;
    public int SetTouchLevelTeamId;
    public ulong CollisionNeg;
    public ulong ThroughKeepTime;
    public IBallPlayer? ThroughKeepPlayer;
    public SFix ModelPower;
    public short ModelEffectType;
    public IBallPlayer? ModelSourcePlayer;
    public ulong ModelPowerEndTime;
    public bool isFK;
    public readonly List<IBallPlayer> AddSkillPlayers = [];
    public readonly List<int> AddSkillIDs = [];
    public readonly List<IBallSkillAction> AddSkillEventActions = [];
}
