namespace Game.Match.Sim;

/// <summary>A special action a player may use for one kind of touch within a time window; pooled.</summary>
public partial class ActionRecord : IsDirtyClass
{
}
