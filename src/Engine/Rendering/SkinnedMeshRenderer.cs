using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

public enum PartShape { Capsule, Box, Sphere, Quad }

/// <summary>One rigid primitive of a skinned renderer, carried by a single bone: centre and extents in the bone's frame.</summary>
public sealed class RigidPart
{
    public Node? Bone { get; set; }
    public PartShape Shape { get; set; }
    [PrefabField("pos")] public Vector3 Position { get; set; }
    [PrefabField("rot")] public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Its own material; without one the part draws with the renderer's (and follows it when that changes).</summary>
    public Material? Material { get; set; }

    /// <summary>
    /// Where the part's picture lies in the material's texture, as (x, y, width, height) in 0..1 from the bottom-left:
    /// none for the primitive's own coordinates, one rectangle for the whole part, or for a box one per face in the
    /// order +x, −x, +y, −y, +z, −z (each face seen from outside, upright).
    /// </summary>
    public Vector4[] Uv { get; set; } = [];

    /// <summary>Segments around a sphere or capsule (fewer for a cheaper part; parts of one count share a mesh); 0 the usual.</summary>
    [PrefabField("segments")] public int Segments { get; set; }
}

/// <summary>
/// A skinned body. In the form our models are written in it is a list of rigid primitives, each following one bone:
/// when first live it puts one mesh node per part under the part's bone; the nodes show and hide with the renderer and
/// go with it, and its <see cref="Mesh"/> (built on first read) holds the same parts as one mesh weighted one bone a
/// vertex. A renderer given a mesh and bones instead (a combined one) is drawn skinned from them.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private List<Node> _built = [];
    private Mesh? _mesh;
    private Node[] _bones = [];
    private Matrix4x4[] _skin = [];
    private bool[] _unitScale = [];
    private Mesh? _boundsPose;

    public RigidPart[] Parts { get; set; } = [];

    /// <summary>
    /// The parts drawn as one mesh skinned from them (one draw for the whole body, posed each frame) rather than a mesh
    /// node each; every part then draws with the renderer's material.
    /// </summary>
    [PrefabField("merged")] public bool Merged { get; set; }

    /// <summary>The mesh nodes made for the parts, in part order (parts without a bone make none; a merged renderer makes none).</summary>
    public IReadOnlyList<Node> PartNodes => _built;

    /// <summary>Drawn through its part nodes (rather than skinned from its own mesh).</summary>
    public bool IsRigid => Parts.Length > 0 && !Merged;

    private bool BuiltFromParts => Parts.Length > 0;

    /// <summary>
    /// The skinned mesh, in the renderer's own space. For a rigid renderer it is built on first read from the parts as
    /// they stand then (bones in first-use order, each vertex on its part's bone) and kept.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh == null && BuiltFromParts) BuildRigidMesh();
            return _mesh;
        }
        set => _mesh = value;
    }

    /// <summary>The bones the mesh's weights index; for a rigid renderer those of its parts, in first-use order.</summary>
    public Node[] Bones
    {
        get
        {
            if (_mesh == null && BuiltFromParts) BuildRigidMesh();
            return _bones;
        }
        set => _bones = value ?? [];
    }

    public Node? RootBone { get; set; }

    /// <summary>
    /// The world box of the body as it is posed now: for a rigid body the boxes of its part nodes, otherwise its mesh
    /// skinned by the bones as they stand.
    /// </summary>
    public override Bounds WorldBounds
    {
        get
        {
            if (IsRigid)
            {
                Bounds? all = null;
                foreach (var n in _built)
                {
                    if (!n.Alive() || n.GetComponent<MeshRenderer>() is not { } r) continue;
                    var b = r.WorldBounds;
                    all = all is { } a ? a.Encapsulate(b.Min).Encapsulate(b.Max) : b;
                }
                return all ?? base.WorldBounds;
            }
            if (Mesh == null) return base.WorldBounds;
            var posed = _boundsPose ??= new Mesh { Name = Node.Name + "_bounds" };
            BakePose(posed);
            return BoundsOf(posed.Vertices, Node.LocalToWorld);
        }
    }

    protected override void OnCreate()
    {
        // A copy of a live model already carries its parts' nodes (redirected to the copy).
        if (_built.Count > 0 || Merged) return;
        var built = new List<Node>(Parts.Length);
        foreach (var part in Parts)
        {
            if (part.Bone == null) continue;
            var n = new Node(Node.Name + "_part");
            n.SetParent(part.Bone, false);
            n.SetLocalPositionAndRotation(part.Position, part.Rotation);
            n.LocalScale = PartScale(part);
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = PartMesh(part);
            r.Material = part.Material != null ? part.Material : Material;
            r.CastShadows = CastShadows;
            r.ReceiveShadows = ReceiveShadows;
            built.Add(n);
        }
        _built = built;
    }

    protected override void OnMaterialChanged()
    {
        int at = 0;
        foreach (var part in Parts)
        {
            if (part.Bone == null) continue;
            if (at >= _built.Count) return;
            var n = _built[at++];
            if (part.Material == null && n.Alive() && n.GetComponent<MeshRenderer>() is { } r) r.Material = Material;
        }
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

    // The capsule primitive is two units tall: half the height scale gives the part's full length.
    private static Vector3 PartScale(RigidPart part) =>
        part.Shape == PartShape.Capsule ? new Vector3(part.Size.X, part.Size.Y / 2f, part.Size.Z) : part.Size;

    private static PrimitiveKind KindOf(PartShape shape) => shape switch
    {
        PartShape.Capsule => PrimitiveKind.Capsule,
        PartShape.Sphere => PrimitiveKind.Sphere,
        PartShape.Quad => PrimitiveKind.Quad,
        _ => PrimitiveKind.Cube,
    };

    /// <summary>The unit mesh a part is drawn with: the shared primitive, or one with the part's texture rectangles.</summary>
    public static Mesh PartMesh(RigidPart part) =>
        part.Uv.Length == 0 ? Mesh.Primitive(KindOf(part.Shape), part.Segments) : MappedPrimitives.Get(KindOf(part.Shape), part.Uv);

    private void BuildRigidMesh()
    {
        var bones = new List<Node>();
        var parts = new List<MeshPart>();
        var weights = new List<BoneWeight4>();
        var toRenderer = Node.WorldToLocal;
        foreach (var part in Parts)
        {
            if (part.Bone == null) continue;
            int bone = bones.IndexOf(part.Bone);
            if (bone < 0)
            {
                bone = bones.Count;
                bones.Add(part.Bone);
            }
            var mesh = PartMesh(part);
            var local = Matrix4x4.CreateScale(PartScale(part)) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Position);
            parts.Add(new MeshPart(mesh, local * part.Bone.LocalToWorld * toRenderer));
            for (int i = 0; i < mesh.Vertices.Length; i++) weights.Add(BoneWeight4.One(bone));
        }
        var combined = new Mesh { Name = Node.Name };
        combined.Combine(parts);
        combined.BoneWeights = [.. weights];
        var toWorld = Node.LocalToWorld;
        var bind = new Matrix4x4[bones.Count];
        for (int i = 0; i < bind.Length; i++) bind[i] = toWorld * bones[i].WorldToLocal;
        combined.BindPoses = bind;
        _bones = [.. bones];
        _mesh = combined;
    }

    /// <summary>
    /// Skins the mesh by its bones as they stand now into <paramref name="target"/>, in the renderer's own space (draw it
    /// with the renderer node's local-to-world matrix to see it where the body stands): positions and
    /// normals (the target's triangles, texture coordinates and colours are the mesh's). Vertices weighted to a bone
    /// the renderer lacks stay where the mesh has them. The target is reused: nothing is allocated when its size fits.
    /// </summary>
    public void BakePose(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = Mesh;
        if (mesh == null) return;
        var bones = Bones;
        var bind = mesh.BindPoses;
        if (_skin.Length < bones.Length) _skin = new Matrix4x4[bones.Length];
        var toLocal = Node.WorldToLocal;
        for (int b = 0; b < bones.Length; b++)
            _skin[b] = b < bind.Length && bones[b].Alive() ? bind[b] * bones[b].LocalToWorld * toLocal : Matrix4x4.Identity;
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var w = mesh.BoneWeights;
        var v = target.Vertices.Length == src.Length ? target.Vertices : new Vector3[src.Length];
        var n = target.Normals.Length == src.Length ? target.Normals : new Vector3[src.Length];
        int count = bones.Length;
        var skin = _skin;
        if (_unitScale.Length < bones.Length) _unitScale = new bool[bones.Length];
        for (int b = 0; b < bones.Length; b++) _unitScale[b] = KeepsLengths(skin[b]);
        int start = 0;
        if (srcN.Length >= src.Length && w.Length >= src.Length)
        {
            // Every vertex with a normal and a weight: the rigid ones take one transform, no blend.
            var sv = src.AsSpan();
            var sn = srcN.AsSpan(0, sv.Length);
            var sw = w.AsSpan(0, sv.Length);
            var dv = v.AsSpan(0, sv.Length);
            var dn = n.AsSpan(0, sv.Length);
            for (; start < sv.Length; start++)
            {
                ref readonly var bw = ref sw[start];
                int b = bw.Bone0;
                if (bw.Weight0 < 1f || (uint)b >= (uint)count) break;
                ref readonly var m = ref skin[b];
                dv[start] = Vector3.Transform(sv[start], m);
                var q1 = Vector3.TransformNormal(sn[start], m);
                if (!_unitScale[b])
                {
                    float len = q1.LengthSquared();
                    q1 = len > 0f ? q1 / MathF.Sqrt(len) : sn[start];
                }
                dn[start] = q1;
            }
        }
        for (int i = start; i < src.Length; i++)
        {
            var normal = i < srcN.Length ? srcN[i] : Vector3.UnitY;
            if (i >= w.Length)
            {
                v[i] = src[i];
                n[i] = normal;
                continue;
            }
            ref readonly var bw = ref w[i];
            // Rigid models weight every vertex to one bone: one transform, no blend.
            if (bw.Weight0 >= 1f && (uint)bw.Bone0 < (uint)count)
            {
                ref readonly var m = ref skin[bw.Bone0];
                v[i] = Vector3.Transform(src[i], m);
                var q1 = Vector3.TransformNormal(normal, m);
                float len = q1.LengthSquared();
                n[i] = len > 0f ? q1 / MathF.Sqrt(len) : normal;
                continue;
            }
            Vector3 p = Vector3.Zero, q = Vector3.Zero;
            float total = 0f;
            Accumulate(bw.Bone0, bw.Weight0, src[i], normal, count, ref p, ref q, ref total);
            Accumulate(bw.Bone1, bw.Weight1, src[i], normal, count, ref p, ref q, ref total);
            Accumulate(bw.Bone2, bw.Weight2, src[i], normal, count, ref p, ref q, ref total);
            Accumulate(bw.Bone3, bw.Weight3, src[i], normal, count, ref p, ref q, ref total);
            v[i] = total > 0f ? p / total : src[i];
            n[i] = q.LengthSquared() > 0f ? Vector3.Normalize(q) : normal;
        }
        bool fresh = !ReferenceEquals(target.Indices, mesh.Indices);
        target.Vertices = v;
        target.Normals = n;
        if (fresh)
        {
            target.Uv = mesh.Uv;
            target.Colors = mesh.Colors;
            target.Indices = mesh.Indices;
        }
    }

    // A bone matrix without scale keeps a unit normal unit: no need to normalise it again.
    private static bool KeepsLengths(in Matrix4x4 m)
    {
        static bool Unit(float x, float y, float z) => MathF.Abs(x * x + y * y + z * z - 1f) < 1e-5f;
        return Unit(m.M11, m.M12, m.M13) && Unit(m.M21, m.M22, m.M23) && Unit(m.M31, m.M32, m.M33);
    }

    private void Accumulate(int bone, float weight, Vector3 v, Vector3 normal, int count, ref Vector3 p, ref Vector3 q, ref float total)
    {
        if (weight <= 0f || (uint)bone >= (uint)count) return;
        p += Vector3.Transform(v, _skin[bone]) * weight;
        q += Vector3.TransformNormal(normal, _skin[bone]) * weight;
        total += weight;
    }
}

/// <summary>Unit primitives whose texture coordinates point into rectangles of a texture, made once per kind and layout.</summary>
internal static class MappedPrimitives
{
    private static readonly Dictionary<string, Mesh> Made = new(StringComparer.Ordinal);

    public static Mesh Get(PrimitiveKind kind, Vector4[] rects)
    {
        var key = kind + ":" + string.Join(";", rects.Select(r => $"{r.X:R},{r.Y:R},{r.Z:R},{r.W:R}"));
        lock (Made)
        {
            if (Made.TryGetValue(key, out var m) && !m.IsDestroyed) return m;
            Made[key] = m = Build(kind, rects);
            return m;
        }
    }

    private static Mesh Build(PrimitiveKind kind, Vector4[] rects)
    {
        var mesh = Mesh.CreatePrimitive(kind);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv.Length == v.Length ? (Vector2[])mesh.Uv.Clone() : new Vector2[v.Length];
        bool perFace = kind == PrimitiveKind.Cube && rects.Length == 6;
        for (int i = 0; i < v.Length; i++)
        {
            Vector4 r;
            Vector2 t;
            if (perFace)
            {
                int face = Face(n[i]);
                r = rects[face];
                t = Upright(face, v[i] * 2f);
            }
            else
            {
                r = rects[0];
                t = uv[i];
            }
            uv[i] = new Vector2(r.X + Math.Clamp(t.X, 0f, 1f) * r.Z, r.Y + Math.Clamp(t.Y, 0f, 1f) * r.W);
        }
        mesh.Uv = uv;
        mesh.Name += " (mapped)";
        return mesh;
    }

    /// <summary>The face of a box normal, in the order +x, −x, +y, −y, +z, −z.</summary>
    private static int Face(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }

    /// <summary>
    /// A face's coordinates seen from outside with y up (left-handed: from −z, +x is to the right): p runs −1..1.
    /// The top and bottom faces are seen with +z (the back) at their top edge.
    /// </summary>
    private static Vector2 Upright(int face, Vector3 p) => face switch
    {
        0 => new((p.Z + 1) / 2, (p.Y + 1) / 2),
        1 => new((1 - p.Z) / 2, (p.Y + 1) / 2),
        2 => new((p.X + 1) / 2, (p.Z + 1) / 2),
        3 => new((p.X + 1) / 2, (1 - p.Z) / 2),
        4 => new((1 - p.X) / 2, (p.Y + 1) / 2),
        _ => new((p.X + 1) / 2, (p.Y + 1) / 2),
    };
}
