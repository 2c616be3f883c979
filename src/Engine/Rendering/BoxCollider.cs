using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>An axis-aligned box in the node's frame: a hit volume only, it neither draws nor moves anything.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnEnable() => Colliders.Add(this);
    protected override void OnDisable() => Colliders.Remove(this);
    protected override void OnDestroy() => Colliders.Remove(this);

    /// <summary>The box in world space, as the bounds of its eight transformed corners.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Node.LocalToWorld;
            var half = Size / 2f;
            var result = new Bounds(Vector3.Transform(Center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * half;
                result = result.Encapsulate(Vector3.Transform(corner, m));
            }
            return result;
        }
    }
}
