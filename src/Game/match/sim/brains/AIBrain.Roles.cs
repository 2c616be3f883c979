using Game.Maths;

namespace Game.Match.Sim;

// The four off-ball roles the brain owns and asks: the outfield one of the player's formation slot, and the
// goalie role through the goalkeeper routine.
public partial class AIBrain
{
    private DefaultDefenseRole? defenseRole;
    private DefaultMidfieldRole? midfieldRole;
    private DefaultOffenseRole? offenseRole;
    private GoalieDefaultRole? goalieRole;
    // What the last role decision chose, for views that draw it.
    private RoleGroup lastRoleGroup;
    private SRawVector3 lastRoleTarget;

    /// <summary>The role that answers for a group; none for no group and once the roles are released.</summary>
    public RoleBehaviour? RoleFor(RoleGroup group) => group switch
    {
        RoleGroup.Defense => defenseRole,
        RoleGroup.Midfield => midfieldRole,
        RoleGroup.Offense => offenseRole,
        RoleGroup.Goalkeeper => goalieRole,
        _ => null,
    };

    public GoalieDefaultRole? GetGoalieRole() => goalieRole;

    /// <summary>The group of the role the last decision asked (None when it asked none).</summary>
    public RoleGroup GetLastRoleGroup() => lastRoleGroup;

    /// <summary>The point the last role decision ran the player to.</summary>
    public SRawVector3 GetLastRoleTarget() => lastRoleTarget;

    partial void CreateRoles()
    {
        defenseRole = new DefaultDefenseRole(this);
        midfieldRole = new DefaultMidfieldRole(this);
        offenseRole = new DefaultOffenseRole(this);
        goalieRole = new GoalieDefaultRole(this);
    }

    partial void ReleaseRoles()
    {
        defenseRole?.Release();
        midfieldRole?.Release();
        offenseRole?.Release();
        goalieRole?.Release();
        defenseRole = null;
        midfieldRole = null;
        offenseRole = null;
        goalieRole = null;
    }

    partial void DispatchRole(SituationSnapshot frame, ref SRawVector3 direction, ref long speed)
        => AskOutfieldRole(frame, ref direction, ref speed);

    /// <summary>
    /// Asks the outfield role of the player's slot role (not of the entry he holds) for his direction and speed;
    /// a keeper's slot, no role or a brain without roles asks none and leaves both as they came. Returns the group asked.
    /// </summary>
    public RoleGroup AskOutfieldRole(SituationSnapshot frame, ref SRawVector3 direction, ref long speed)
    {
        lastRoleGroup = RoleGroup.None;
        var group = RoleBehaviour.GroupOf(RoleBehaviour.SlotRole(player!));
        if (group == RoleGroup.Goalkeeper || RoleFor(group) is not { } role) return RoleGroup.None;
        role.DecideMove(frame, ref direction, ref speed, out lastRoleTarget);
        lastRoleGroup = group;
        return group;
    }

    partial void AssessGoalieRush(SituationSnapshot frame) => goalieRole?.UpdateShotWatch(frame);

    partial void ReadGoalieRush(ref bool rush)
    {
        if (goalieRole != null) rush = goalieRole.IsShotExpected();
    }

    partial void PositionGoalie(SituationSnapshot frame, ref SRawVector3 direction, ref long speed) => AskGoalieRole(frame, ref direction, ref speed);

    /// <summary>The goalie role places the keeper (his direction and speed); nothing without roles.</summary>
    public void AskGoalieRole(SituationSnapshot frame, ref SRawVector3 direction, ref long speed)
    {
        lastRoleGroup = RoleGroup.None;
        if (goalieRole == null) return;
        goalieRole.DecideMove(frame, ref direction, ref speed, out lastRoleTarget);
        lastRoleGroup = RoleGroup.Goalkeeper;
    }
}
