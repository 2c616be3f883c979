namespace Game.Match.Sim;

// The holder's shown parts, on displayed frames only.
public partial class PlayerEffectHolder
{
    /// <summary>The player is shown this frame.</summary>
    public virtual void Put2D()
    {
        Presenter?.Put2D();
        TeammateLine?.Put2D();
        BallHolderLine?.Put2D();
    }

    /// <summary>The player is not shown.</summary>
    public virtual void Hide2D()
    {
        Presenter?.Hide2D();
        TeammateLine?.Hide2D();
        BallHolderLine?.Hide2D();
    }
}
