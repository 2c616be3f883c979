namespace Game.Match.Sim;

// The holder's shown parts follow the player's 2D overlay.
public partial class PlayerEffectHolder
{
    /// <summary>The player's 2D overlay is shown this frame.</summary>
    public virtual void Put2D() { }

    /// <summary>The player's 2D overlay is hidden.</summary>
    public virtual void Hide2D() { }
}
