using Game.Maths;

namespace Game.Match.Sim;

// What skill actions ask of a player's holder: buffs, the debuff immunity, the two lines and the shown effects.
// The holder's buff set, presenter and lines answer them; without those parts a request changes nothing.
public partial class PlayerEffectHolder
{
    /// <summary>Adds a buff from a skill (its id and shown name) of the source player; value feeds a property transform.</summary>
    public virtual void AddBuff(int buffId, SkillKind source, MatchPlayer sourcePlayer, int skillId, string skillName, SFix value) { }

    /// <summary>Removes the buff and its effect.</summary>
    public virtual void RemoveBuff(int buffId) { }

    /// <summary>Clears the debuffs and refuses new ones for durationMs of played time.</summary>
    public virtual void StartImmunity(int durationMs) { }

    /// <summary>A line of the named effect to a teammate for durationMs.</summary>
    public virtual void StartTeammateLine(string name, int durationMs, MatchPlayer target) { }

    /// <summary>A line of the named effect to an opponent for durationMs; refused while immune.</summary>
    public virtual void StartBallHolderLine(string name, int durationMs, MatchPlayer target) { }

    /// <summary>An effect on the player: parameters [duration, …], flags (first 1: no effect events), a team index and the caster's database id.</summary>
    public virtual void ShowActionEffect(string name, int[] parameters, int[] flags, int tag, int playerId) { }

    public virtual void ShowWingsEffect(string name, int durationMs, int tag) { }

    public virtual void ShowScreenEffect(string name, int durationMs, int tag) { }

    public virtual void StopEffect(string name) { }
}
