namespace Game.Match.Sim;

/// <summary>
/// Where a team's players stand: target positions, shape, slot assignment and restart layouts. The team
/// creates it and drives it through these members; the positioning itself fills them.
/// </summary>
public partial class TeamPositioning
{
    protected readonly MatchTeam team;

    public TeamPositioning(MatchTeam team) => this.team = team;

    /// <summary>The team's shape step, in open play.</summary>
    public virtual void Process() { }

    /// <summary>Periodic slot reassignment (every 400 ms per team, open play).</summary>
    public virtual void ReassignSlots() { }

    /// <summary>Periodic marking assignment (every 400 ms per team, open play).</summary>
    public virtual void AssignMarking() { }

    /// <summary>The pass resolution names one of the team's players as the target of a forward pass.</summary>
    public virtual void NoteForwardPassTarget(MatchPlayer receiver) { }

    public virtual void ResetSituation() { }

    public virtual void TakeSnap() { }

    public virtual void RestoreSnap(bool oldest) { }

    public virtual void DiscardSnap(bool oldest) { }

    public virtual void ResetSnap() { }

    public virtual void Destroy() { }
}
