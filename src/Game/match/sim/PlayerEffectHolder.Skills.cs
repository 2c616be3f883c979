namespace Game.Match.Sim;

// What skill actions ask of a player's holder besides buffs: the debuff immunity, the two lines and the shown
// effects. The holder's presenter and lines answer them; until the holder has those parts a request changes nothing.
public partial class PlayerEffectHolder
{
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
