namespace Game.Match.Sim;

/// <summary>
/// A team's tactic routines. The team creates it and drives it through these members; the routines
/// themselves fill them.
/// </summary>
public partial class TeamTacticRoutineMgr
{
    protected readonly MatchTeam team;

    public TeamTacticRoutineMgr(MatchTeam team) => this.team = team;

    /// <summary>A restart of play.</summary>
    public virtual void ResetSituation() { }

    /// <summary>The team's decision step.</summary>
    public virtual void Process() { }

    /// <summary>Play stopped, or the match set to a clock time.</summary>
    public virtual void Reset() { }

    public virtual void Put2D() { }

    public virtual void Hide2D() { }

    /// <summary>Accounts a touch of the ball by one of the team's players.</summary>
    public virtual void OnBallAction(MatchPlayer player, ActionType action) { }

    public virtual void TakeSnap() { }

    public virtual void RestoreSnap(bool oldest) { }

    public virtual void DiscardSnap(bool oldest) { }

    public virtual void ResetSnap() { }

    public virtual void Release() { }

    /// <summary>The number of tactic routines the team has equipped.</summary>
    public virtual int EquippedRoutineCount => 0;

    /// <summary>The code and the step list of equipped routine index, in the runner's order.</summary>
    public virtual void GetEquippedRoutine(int index, out int code, out IReadOnlyList<int>? steps)
    {
        code = 0;
        steps = null;
    }
}
