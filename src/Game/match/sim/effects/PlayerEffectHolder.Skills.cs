namespace Game.Match.Sim;

// What skill actions ask of a player's holder besides buffs: the debuff immunity, the two lines and the shown effects.
public partial class PlayerEffectHolder
{
    /// <summary>Clears the debuffs (with their effects) and refuses new ones, and ball-holder lines, for durationMs.</summary>
    public virtual void StartImmunity(int durationMs)
    {
        Buffs?.RemoveAllOfType2();
        long end = unchecked((long)CurrentTime()) + durationMs;
        immuneUntil = end < 0 ? 0 : (ulong)end;
    }

    /// <summary>A line of the named effect to a teammate for durationMs; never refused.</summary>
    public virtual void StartTeammateLine(string name, int durationMs, MatchPlayer target)
    {
        TeammateLine ??= new TeammateLineEffect(owner, match, snapshots.Count());
        TeammateLine.StartLine(name, durationMs, target);
    }

    /// <summary>A line of the named effect to the opposing ball holder for durationMs; refused while immune; none without a holder (reported).</summary>
    public virtual void StartBallHolderLine(string name, int durationMs, MatchPlayer? target)
    {
        if (CurrentTime() < immuneUntil) return;
        BallHolderLine ??= new BallHolderLineEffect(owner, match, snapshots.Count());
        BallHolderLine.StartLine(name, durationMs, target);
    }

    /// <summary>An effect on the player: parameters [duration, …], flags (first 1: no effect events), a team index and the caster's database id.</summary>
    public virtual void ShowActionEffect(string name, int[] parameters, int[] flags, int tag, int playerId)
        => Presenter?.ShowActionEffect(name, parameters, flags, tag, playerId);

    public virtual void ShowWingsEffect(string name, int durationMs, int tag) => Presenter?.ShowWingsEffect(name, durationMs, tag);

    public virtual void ShowScreenEffect(string name, int durationMs, int tag) => Presenter?.ShowScreenEffect(name, durationMs, tag);

    public virtual void StopEffect(string name) => Presenter?.StopEffect(name);
}
