using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// A player's buffs and effects. The player calls these members; what the holder does comes with the effect
/// holder itself. A player has none until its skills are built.
/// </summary>
public partial class PlayerEffectHolder
{
    /// <summary>The player's restart of play.</summary>
    public virtual void ResetSituation() { }

    /// <summary>Play stopped, or the match set to a clock time.</summary>
    public virtual void ResetForRecording() { }

    /// <summary>Every third simulation step in open play.</summary>
    public virtual void Process() { }

    public virtual void Release() { }

    public virtual void TakeSnap() { }

    public virtual void RestoreSnap(bool oldest) { }

    public virtual void DiscardSnap(bool oldest) { }

    public virtual void ResetSnap() { }

    /// <summary>The offset the player's buffs put on his formation slot (formation units).</summary>
    public virtual SVector3 GetFormationOffset() => SVector3.zero;

    /// <summary>The player's buff list holds the buff with that id.</summary>
    public virtual bool HasBuff(int buffId) => false;

    /// <summary>Plays a named effect on the player for a duration (ms) with a team index, at his root or on the screen.</summary>
    public virtual void PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen) { }
}
