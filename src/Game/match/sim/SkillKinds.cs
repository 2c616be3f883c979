namespace Game.Match.Sim;

/// <summary>A player's skill (the main skill first in the player's list).</summary>
public partial class PlayerSkillLogic : SkillLogic
{
    /// <summary>The restrain id of the skill's configuration, which opponents' restrain conditions compare.</summary>
    protected int restrainId;

    /// <summary>A skill of owner; its configuration and definition come with <see cref="Configure"/>.</summary>
    public PlayerSkillLogic(int skillId, MatchPlayer owner) : base(skillId, owner, SkillKind.Skill) => Configure();

    public int GetRestrainId() => restrainId;

    /// <summary>Fills the configuration fields from the skill list and loads the definition.</summary>
    partial void Configure();
}

/// <summary>A player's technique.</summary>
public partial class PlayerTechLogic : SkillLogic
{
    /// <summary>A technique of owner; its configuration and definition come with <see cref="Configure"/>.</summary>
    public PlayerTechLogic(int skillId, MatchPlayer owner) : base(skillId, owner, SkillKind.Technich) => Configure();

    /// <summary>Fills the configuration fields from the technique list and loads the definition.</summary>
    partial void Configure();
}
