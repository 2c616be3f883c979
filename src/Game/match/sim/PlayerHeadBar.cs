namespace Game.Match.Sim;

/// <summary>
/// The bar over a player's head: stamina and the floating texts. The player calls these members; the bar's
/// own behaviour comes with the head bars. A player has none until the head bars exist.
/// </summary>
public partial class PlayerHeadBar
{
    /// <summary>The player's restart: resets the bar and drops queued texts.</summary>
    public virtual void Restart() { }

    /// <summary>Play stopped: the pop-up timers start again.</summary>
    public virtual void ResetPopupTimers() { }

    /// <summary>Releases the widget when there is one.</summary>
    public virtual void Teardown() { }

    public virtual void TakeSnap() { }

    public virtual void RestoreSnap(bool oldest) { }

    public virtual void DiscardSnap(bool oldest) { }

    public virtual void ResetSnap() { }
}
