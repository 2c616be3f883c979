using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// A player's buffs and effects, created with the player for a match. It owns the player's buff set and passes the
/// player's step, reset and snapshot calls on to it; the shown effects, the line effects and the immunity window
/// come with the rest of the holder.
/// </summary>
public partial class PlayerEffectHolder
{
    public PlayerEffectHolder(MatchPlayer owner, IMatchContext match) => Buffs = new PlayerBuffSet(owner, match);

    /// <summary>The player's buff set; none after <see cref="Release"/>.</summary>
    public PlayerBuffSet? Buffs { get; private set; }

    /// <summary>Adds a buff from a skill (its id and shown name) of the source player; value feeds a property transform.</summary>
    public virtual void AddBuff(int buffId, SkillKind source, MatchPlayer sourcePlayer, int skillId, string skillName, SFix value)
        => Buffs?.AddBuff(buffId, sourcePlayer, skillId, skillName, value);

    public virtual void RemoveBuff(int buffId) => Buffs?.RemoveBuff(buffId);

    /// <summary>The player's restart of play.</summary>
    public virtual void ResetSituation() { }

    /// <summary>Play stopped, or the match set to a clock time.</summary>
    public virtual void ResetForRecording() => Buffs?.ResetForRecording();

    /// <summary>Every third simulation step in open play.</summary>
    public virtual void Process() => Buffs?.Process();

    public virtual void Release() => Buffs = null;

    public virtual void TakeSnap() => Buffs?.TakeSnap();

    public virtual void RestoreSnap(bool oldest) => Buffs?.RestoreSnap(oldest);

    public virtual void DiscardSnap(bool oldest) => Buffs?.DiscardSnap(oldest);

    public virtual void ResetSnap() => Buffs?.ResetSnap();

    /// <summary>The offset the player's buffs put on his formation slot (formation units).</summary>
    public virtual SVector3 GetFormationOffset() => SVector3.zero;

    /// <summary>The player's buff set holds the buff with that id.</summary>
    public virtual bool HasBuff(int buffId) => Buffs?.HasBuff(buffId) ?? false;

    /// <summary>Plays a named effect on the player for a duration (ms) with a team index, at his root or on the screen.</summary>
    public virtual void PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen) { }
}
