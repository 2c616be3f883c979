using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>The group of formation roles one role behaviour answers for.</summary>
public enum RoleGroup
{
    /// <summary>No role is asked (no role, or a value outside the table).</summary>
    None = 0,
    Defense = 1,
    Midfield = 2,
    Offense = 3,
    /// <summary>The keeper, who reaches his role through the goalkeeper routine only.</summary>
    Goalkeeper = 4,
}

/// <summary>
/// Where one computer-steered player runs while he is not dealing with the ball: his formation duty, the state
/// of play and his side's tactics turned into one direction and one speed. A role keeps no decision state; it
/// reads the match, may call its owner's planning queries, and writes nothing but its two outputs. The owner
/// builds one role of each kind and asks the one of the player's formation slot.
/// </summary>
public abstract class RoleBehaviour
{
    /// <summary>The fastest a role lets a player run, 1/10000 m/s.</summary>
    public const long SprintSpeed = 80000;

    protected AIBrain? owner;
    protected string name = "";
    protected PitchActor? agent;
    protected MatchTeam? team;
    protected IMatchContext? match;

    /// <summary>A role of owner, which must already be bound to its player.</summary>
    protected RoleBehaviour(AIBrain owner)
    {
        this.owner = owner;
        agent = owner.GetAgent() ?? throw new ArgumentException("a role needs a controller already bound to its player", nameof(owner));
        team = owner.GetTeam();
        match = owner.GetMatch();
    }

    /// <summary>The agent as a match player; none for any other agent and after <see cref="Release"/>.</summary>
    public MatchPlayer? Player() => agent as MatchPlayer;

    public string Name() => name;

    /// <summary>Lets go of the owner, agent, team and match; the role is not asked again.</summary>
    public void Release()
    {
        owner = null;
        team = null;
        match = null;
        agent = null;
    }

    /// <summary>
    /// One decision. direction comes in as the agent's heading and speed as 0; out go the unit direction to run in
    /// and the wanted speed in 1/10000 m/s. A decision that decides nothing leaves both as they came.
    /// </summary>
    public void DecideMove(SituationSnapshot context, ref SRawVector3 direction, ref long speed)
        => DecideMove(context, ref direction, ref speed, out _);

    /// <summary>
    /// The same decision, also handing out the point the player runs to (the agent's own position when the role
    /// chose none), for views that draw it. The base role decides nothing.
    /// </summary>
    public virtual void DecideMove(SituationSnapshot context, ref SRawVector3 direction, ref long speed, out SRawVector3 target)
    {
        Bound();
        target = agent!.GetPosition();
    }

    /// <summary>Which role answers for a formation slot of this role.</summary>
    public static RoleGroup GroupOf(PlayerRole slotRole) => slotRole switch
    {
        PlayerRole.CB or PlayerRole.LB or PlayerRole.RB => RoleGroup.Defense,
        PlayerRole.DM or PlayerRole.LM or PlayerRole.RM or PlayerRole.CM or PlayerRole.AM => RoleGroup.Midfield,
        PlayerRole.LWF or PlayerRole.RWF or PlayerRole.CF or PlayerRole.ST => RoleGroup.Offense,
        PlayerRole.GK => RoleGroup.Goalkeeper,
        _ => RoleGroup.None,
    };

    /// <summary>The role of the player's formation slot (his own entry while his team has none for his place).</summary>
    public static PlayerRole SlotRole(MatchPlayer player) => (player.GetTeamFormationEntry() ?? player.GetFormationEntry()).role;

    /// <summary>The owner; a released role cannot decide.</summary>
    protected AIBrain Bound()
        => owner ?? throw new InvalidOperationException($"the role \"{name}\" was released: no controller asks it any more");

    // ---- the steps the outfield roles share ----

    /// <summary>
    /// The formation point: the slot's target blended toward the held place's by the distance to the ball owner
    /// (<see cref="SlotWeight"/> with scaleTenths); with equal slot and held roles the slot's target is asked once
    /// and blended with itself, or taken as it is when slotWhenRolesMatch. False, with nothing asked, when nobody
    /// is on the ball.
    /// </summary>
    protected bool FormationPoint(MatchPlayer p, int scaleTenths, bool slotWhenRolesMatch, out TeamPositioning positioning, out SRawVector3 point)
    {
        positioning = team!.GetPositioning()!;
        point = p.GetPosition();
        var holder = match!.BallOwner;
        if (holder == null) return false;
        var a = positioning.GetTargetPosition(p, false);
        var w = SlotWeight(point.GetDistance(holder.GetPosition()), scaleTenths);
        var b = a;
        if (SlotRole(p) != p.GetFormationEntry().role) b = positioning.GetTargetPosition(p, true);
        else if (slotWhenRolesMatch) w = SFix.kOne;
        point = Blend(a, b, w);
        return true;
    }

    /// <summary>
    /// The weight of the slot's formation target against the held one by the distance to the ball owner: the share
    /// of the way from 15 m to 20 m, scaled by scaleTenths / 10, then eased.
    /// </summary>
    protected static SFix SlotWeight(long distanceToOwner, int scaleTenths)
    {
        var e = SMathUtil.InverseLerpToFix(distanceToOwner, 150000, 200000) * scaleTenths / 10;
        return SMathUtil.EaseBlend(e, SFix.kOne);
    }

    /// <summary>a × w + b × (1 − w), each vector scaled by its weight.</summary>
    protected static SRawVector3 Blend(SRawVector3 a, SRawVector3 b, SFix w) => a * w + b * (SFix.kOne - w);

    /// <summary>The point drawn by share toward the owner's support run from it (the run as <see cref="ChooseRun"/> picks it).</summary>
    protected SRawVector3 PullTowardRun(SituationSnapshot context, SRawVector3 point, SFix share, SFix forwardThreshold)
        => Blend(owner!.ComposeOffBallTarget(context, point, ChooseRun(share, forwardThreshold)), point, share);

    /// <summary>
    /// The run to ask for: a forward run when the share is above the threshold and the forward-run window is
    /// open, else a cross run while that window is open, else none.
    /// </summary>
    protected RunType ChooseRun(SFix share, SFix forwardThreshold)
    {
        var a = agent!;
        if (share > forwardThreshold && a.IsForwardRunning()) return RunType.ForwardRun;
        if (a.GetCrossRunUntil() > match!.Time) return RunType.CrossRun;
        return RunType.None;
    }

    /// <summary>(basis − attack factor − possession advantage) clamped to 0..1, to the power exponent.</summary>
    public static SFix MarkingWeight(SFix basis, SFix attackFactor, SFix advantage, SFix exponent)
        => SFix.Pow(SFix.Clamp(basis - attackFactor - advantage, SFix.kZero, SFix.kOne), exponent);

    /// <summary>The point pulled toward the player's man by the marking weight of his held role.</summary>
    protected void Mark(MatchPlayer p, ref SRawVector3 point, SFix basis, SFix advantage, SFix exponent)
        => owner!.ApplyMarking(ref point, MarkingWeight(basis, DecisionUtil.GetRoleAttackWeight(p.GetFormationEntry().role), advantage, exponent), -1);

    /// <summary>
    /// The outfield roles' last step: the direction toward target (the heading when already there) and the speed
    /// the remaining distance asks (× 2.6 per metre), limited by the owner's effort and to 0..8 m/s.
    /// </summary>
    protected void MoveToward(SRawVector3 target, SRawVector3 from, ref SRawVector3 direction, ref long speed)
    {
        direction = (target - from).GetNormalized(agent!.GetFacing(), out long length);
        long raw = (long)((SFix)length * GameDefines.kDistanceToVelocityMultiplier);
        speed = SMathUtil.Clamp(owner!.LimitRunSpeed(raw), 0, SprintSpeed);
    }
}
