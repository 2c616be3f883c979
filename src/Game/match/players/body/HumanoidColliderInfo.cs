using System.Numerics;
using Engine.Core;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players.Body;

/// <summary>
/// A body box on a node of the skeleton, in fixed point: the box's own frame (offset and rotation in the parent
/// node's frame), its centre in that frame and its full size. The humanoid's body tests use these, not engine physics.
/// </summary>
public sealed class HumanoidColliderInfo
{
    public readonly string name;
    public readonly string parentName;
    public readonly SRawVector3 offset;
    public readonly FixQuaternion localRotation;
    public readonly SRawVector3 center;
    public readonly SRawVector3 size;

    public HumanoidColliderInfo(string name, string parentName, SRawVector3 offset, FixQuaternion localRotation, SRawVector3 center, SRawVector3 size)
    {
        this.name = name;
        this.parentName = parentName;
        this.offset = offset;
        this.localRotation = localRotation;
        this.center = center;
        this.size = size;
    }

    /// <summary>
    /// For authoring the node table: a box from a model node (its parent is the bone). The box's centre and size are
    /// engine values in the node's frame (our engine has no box collider component to read them from).
    /// </summary>
    public HumanoidColliderInfo(Node box, Vector3 boxCenter, Vector3 boxSize)
    {
        var parent = box.Parent ?? throw new ArgumentException($"collider node '{box.Name}' has no parent bone", nameof(box));
        name = box.Name;
        parentName = parent.Name;
        offset = HumanoidNodeInfos.FromEngine(box.LocalPosition);
        localRotation = new FixQuaternion(box.LocalRotation);
        center = HumanoidNodeInfos.FromEngine(boxCenter);
        size = HumanoidNodeInfos.FromEngine(boxSize);
    }
}

/// <summary>Node-table records from the live model, for authoring the node table, and the fixed-point conversion they use.</summary>
public static class HumanoidNodeInfos
{
    /// <summary>Engine (x, y, z) becomes (x, z, y) × 10000, each product formed in single precision and truncated toward zero.</summary>
    public static SRawVector3 FromEngine(Vector3 v)
    {
        float x = v.X * 10000f, y = v.Z * 10000f, z = v.Y * 10000f;
        return new SRawVector3((long)x, (long)y, (long)z);
    }

    /// <summary>A node's record from its bone: "body" always hangs under "player"; otherwise the bone's parent (none at the root).</summary>
    public static HumanoidNodeInfo FromModel(string name, Node bone)
        => new(name, name == "body" ? "player" : bone.Parent?.Name ?? "", FromEngine(bone.LocalPosition));

    /// <summary>The "collider" lines of a node-info text, in file order.</summary>
    public static List<HumanoidColliderInfo> CollidersFromText(string text)
    {
        var list = new List<HumanoidColliderInfo>();
        foreach (var c in NodeInfoText.Parse(text).Colliders)
            list.Add(new HumanoidColliderInfo(c.Name, c.Parent, new SRawVector3(c.Px, c.Py, c.Pz), new FixQuaternion(c.Qx, c.Qy, c.Qz, c.Qw),
                new SRawVector3(c.Cx, c.Cy, c.Cz), new SRawVector3(c.Sx, c.Sy, c.Sz)));
        return list;
    }
}
