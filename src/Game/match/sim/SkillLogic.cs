namespace Game.Match.Sim;

/// <summary>
/// The run-time of one skill, technique or team strategy of a player. The player drives it through these
/// lifecycle members; what a logic does in them comes with the skill run-time.
/// </summary>
public partial class SkillLogic
{
    /// <summary>A restart of play at a position.</summary>
    public virtual void ResetSituation() { }

    /// <summary>Play stopped, or the match set to a clock time.</summary>
    public virtual void ResetState() { }

    /// <summary>One simulation step in open play.</summary>
    public virtual void Process() { }

    /// <summary>Teardown: drops listeners and references.</summary>
    public virtual void Release() { }

    public virtual void TakeSnap() { }

    public virtual void RestoreSnap(bool oldest) { }

    public virtual void DiscardSnap(bool oldest) { }

    public virtual void ResetSnap() { }
}

/// <summary>A player's skill (the main skill first in the player's list).</summary>
public partial class PlayerSkillLogic : SkillLogic
{
}

/// <summary>A player's technique.</summary>
public partial class PlayerTechLogic : SkillLogic
{
}
