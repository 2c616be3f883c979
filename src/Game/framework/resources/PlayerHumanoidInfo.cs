using Engine.Core;

namespace Game.Framework.Resources;

/// <summary>
/// The named parts of a player model that the kit and the match badges change: crest decal, back number,
/// captain band, the body renderer carrying the hands and the keeper's gloves; and which kind of model it is.
/// </summary>
public sealed class PlayerHumanoidInfo : Component
{
    public Node? label;
    public Node? label03;
    public Node? wrister;
    public Node? hand;
    public Node? glove;
    /// <summary>"outfield", "keeper" or "official".</summary>
    public string kind = "outfield";
}
