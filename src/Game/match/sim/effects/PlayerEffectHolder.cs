using Config;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>What a holder's snapshot keeps of its own: the end of the immunity window.</summary>
public sealed class HolderSnapshot
{
    public ulong immuneUntil;
}

/// <summary>
/// A player's buffs and effects, created with the player for a match: his buff set, the presenter of his buff and
/// skill effects and, each made on first use, his teammate line and ball-holder line. The player and the skills talk
/// to the holder only; it passes every step, display, reset and snapshot call on to its parts in a fixed order
/// (a line not made yet is skipped) and keeps the immunity window in which debuffs and ball-holder lines are refused.
/// Its clock is the match's played time.
/// </summary>
public partial class PlayerEffectHolder : EffectHost
{
    public const int DebuffType = 2;

    private readonly MatchPlayer owner;
    private readonly IMatchContext match;
    private readonly ReuseRing<HolderSnapshot> snapshots = new();
    private ulong immuneUntil;

    public PlayerEffectHolder(MatchPlayer owner, IMatchContext match)
    {
        this.owner = owner;
        this.match = match;
        Presenter = new BuffEffectPresenter(owner, match);
        Buffs = new PlayerBuffSet(owner, match) { RemoveOfType2 = RemoveBuff };
    }

    /// <summary>The player's buff set; none after <see cref="Release"/>.</summary>
    public PlayerBuffSet? Buffs { get; private set; }

    /// <summary>The presenter of the player's buff and skill effects; none after <see cref="Release"/>.</summary>
    public BuffEffectPresenter? Presenter { get; private set; }

    /// <summary>Made by the first teammate line.</summary>
    public TeammateLineEffect? TeammateLine { get; private set; }

    /// <summary>Made by the first ball-holder line that is not refused.</summary>
    public BallHolderLineEffect? BallHolderLine { get; private set; }

    /// <summary>End of the immunity window on the match clock; 0 when none was started.</summary>
    public ulong ImmuneUntil => immuneUntil;

    public int SnapCount => snapshots.Count();

    public override ulong CurrentTime() => match.TotalPlayedTime;

    public override MatchPhase CurrentPhase() => match.Period;

    /// <summary>
    /// Adds a buff from a skill (its id and shown name) of the source player to the set and shows its effect; value
    /// feeds a property transform. A debuff is refused silently while the player is immune.
    /// </summary>
    public virtual void AddBuff(int buffId, SkillKind source, MatchPlayer sourcePlayer, int skillId, string skillName, SFix value)
    {
        var row = ConfigMgr.Instance.Table?.GetPlayerBuffByID(buffId, null);
        if (row == null)
        {
            GameLog.LogError(MissingBuff, buffId);
            return;
        }
        if (row.BuffTpye == DebuffType && CurrentTime() < immuneUntil) return;
        Buffs?.AddBuff(buffId, sourcePlayer, skillId, skillName, value);
        Presenter?.AddBuffEffect(buffId, sourcePlayer);
    }

    public virtual void RemoveBuff(int buffId)
    {
        Buffs?.RemoveBuff(buffId);
        Presenter?.RemoveBuffEffect(buffId);
    }

    /// <summary>The player's restart of play.</summary>
    public virtual void ResetSituation()
    {
        TeammateLine?.ResetSituation();
        BallHolderLine?.ResetSituation();
    }

    /// <summary>Play stopped, or the match set to a clock time.</summary>
    public virtual void ResetForRecording()
    {
        Buffs?.ResetForRecording();
        immuneUntil = 0;
        TeammateLine?.ResetForRecording();
        BallHolderLine?.ResetForRecording();
    }

    /// <summary>Every third simulation step in open play.</summary>
    public virtual void Process()
    {
        Buffs?.Process();
        Presenter?.Process();
        TeammateLine?.Process();
        BallHolderLine?.Process();
    }

    public virtual void Release()
    {
        Presenter = null;
        Buffs = null;
        TeammateLine = null;
        BallHolderLine = null;
    }

    public virtual void TakeSnap()
    {
        var entry = snapshots.Push();
        Presenter?.TakeSnap();
        Buffs?.TakeSnap();
        TeammateLine?.TakeSnap();
        BallHolderLine?.TakeSnap();
        entry.immuneUntil = immuneUntil;
    }

    public virtual void RestoreSnap(bool oldest)
    {
        Presenter?.RestoreSnap(oldest);
        Buffs?.RestoreSnap(oldest);
        TeammateLine?.RestoreSnap(oldest);
        BallHolderLine?.RestoreSnap(oldest);
        if (snapshots.Count() > 0) immuneUntil = snapshots.Peek(oldest).immuneUntil;
    }

    public virtual void DiscardSnap(bool oldest)
    {
        snapshots.Drop(oldest);
        Presenter?.DiscardSnap(oldest);
        Buffs?.DiscardSnap(oldest);
        TeammateLine?.DiscardSnap(oldest);
        BallHolderLine?.DiscardSnap(oldest);
    }

    public virtual void ResetSnap()
    {
        Presenter?.ResetSnap();
        Buffs?.ResetSnap();
        TeammateLine?.ResetSnap();
        BallHolderLine?.ResetSnap();
        snapshots.Clear();
    }

    /// <summary>The offset the player's buffs put on his formation slot (formation units).</summary>
    public virtual SVector3 GetFormationOffset() => SVector3.zero;

    /// <summary>The player's buff set holds the buff with that id.</summary>
    public virtual bool HasBuff(int buffId) => Buffs?.HasBuff(buffId) ?? false;

    /// <summary>Plays a named effect on the player for a duration (ms) with a team index, at his root or on the screen.</summary>
    public virtual void PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen)
    {
        int ms = durationMs > int.MaxValue ? int.MaxValue : (int)durationMs;
        if (onScreen) Presenter?.ShowScreenEffect(name, ms, teamIndex);
        else Presenter?.ShowEffect(name, ms, teamIndex, EffectAnchor.root);
    }
}
