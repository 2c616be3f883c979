using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

public enum PartShape { Capsule, Box, Sphere }

/// <summary>One rigid primitive of a skinned renderer, carried by a single bone: centre and extents in the bone's frame.</summary>
public sealed class RigidPart
{
    public Node? Bone { get; set; }
    public PartShape Shape { get; set; }
    [PrefabField("pos")] public Vector3 Position { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public Material? Material { get; set; }
}

/// <summary>
/// A skinned body made of rigid primitives, each following one bone. When first live it puts one mesh node per part
/// under the part's bone; the nodes show and hide with the renderer and go with it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private List<Node> _built = [];

    public RigidPart[] Parts { get; set; } = [];

    /// <summary>The mesh nodes made for the parts, in part order (parts without a bone make none).</summary>
    public IReadOnlyList<Node> PartNodes => _built;

    protected override void OnCreate()
    {
        // A copy of a live model already carries its parts' nodes (redirected to the copy).
        if (_built.Count > 0) return;
        var built = new List<Node>(Parts.Length);
        foreach (var part in Parts)
        {
            if (part.Bone == null) continue;
            var n = new Node(Node.Name + "_part");
            n.SetParent(part.Bone, false);
            n.LocalPosition = part.Position;
            // The capsule primitive is two units tall: half the height scale gives the part's full length.
            n.LocalScale = part.Shape == PartShape.Capsule ? new Vector3(part.Size.X, part.Size.Y / 2f, part.Size.Z) : part.Size;
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(part.Shape switch
            {
                PartShape.Capsule => PrimitiveKind.Capsule,
                PartShape.Sphere => PrimitiveKind.Sphere,
                _ => PrimitiveKind.Cube,
            });
            r.Material = part.Material != null ? part.Material : Material;
            r.CastShadows = CastShadows;
            r.ReceiveShadows = ReceiveShadows;
            built.Add(n);
        }
        _built = built;
    }

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    protected override void OnDestroy()
    {
        foreach (var n in _built)
            if (n.Alive()) Destroy(n);
        _built.Clear();
    }

    private void Show(bool visible)
    {
        foreach (var n in _built)
            if (n.Alive() && n.ActiveSelf != visible) n.SetActive(visible);
    }
}
