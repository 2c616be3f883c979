namespace Game.Match.Players.Body;

/// <summary>
/// A body's fixed-point skeleton (with its own matrix cache) and its boxes: from an assembled model's bone component,
/// or from a node-info text for a body shown nowhere (headless). One per body, since the cache is per body.
/// </summary>
public sealed class BodyShape
{
    public readonly HumanoidNodeTable nodes;
    public readonly List<HumanoidColliderInfo> colliders;

    public BodyShape(HumanoidNodeTable nodes, List<HumanoidColliderInfo> colliders)
    {
        this.nodes = nodes;
        this.colliders = colliders;
    }

    public static BodyShape Of(SHumanoidInfo model) => new(model.nodeTable, model.colliders);

    /// <summary>The "node" and "collider" lines of a node-info text; a bad line throws naming it.</summary>
    public static BodyShape FromNodeInfo(string text) => new(HumanoidNodeTable.FromText(text), HumanoidNodeInfos.CollidersFromText(text));
}
