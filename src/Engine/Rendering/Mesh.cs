using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

public enum PrimitiveKind { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>Triangle mesh in engine space. Every setter bumps <see cref="Version"/> so the backend re-uploads.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _indices = [];
    private BoneWeight4[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];

    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Version++; RecalculateBounds(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value; Version++; } }
    public Color32[] Colors { get => _colors; set { _colors = value; Version++; } }
    public int[] Indices { get => _indices; set { _indices = value; Version++; } }
    /// <summary>Per vertex: up to four bones of the skinning renderer's bone array and their weights (empty: not skinned).</summary>
    public BoneWeight4[] BoneWeights { get => _boneWeights; set { _boneWeights = value; Version++; } }

    /// <summary>
    /// Per bone of the skinning renderer: the matrix from the mesh's own space into the bone's space at bind time
    /// (row vectors: a vertex times its bind pose times the bone's local-to-world is where it is drawn).
    /// </summary>
    public Matrix4x4[] BindPoses { get => _bindPoses; set { _bindPoses = value; Version++; } }

    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the mesh with the parts one after the other, in part order: every vertex transformed by its part's
    /// matrix (normals by its rotation and scale), with its texture coordinate, colour and bone weight; all triangles
    /// in the one index list. A part lacking an attribute others have gets zeros (white for colours) for its vertices.
    /// Bind poses are left empty: they belong to whoever skins the result.
    /// </summary>
    public void Combine(IReadOnlyList<MeshPart> parts)
    {
        int vertices = 0, indices = 0;
        bool uv = false, colours = false, weights = false;
        foreach (var p in parts)
        {
            ArgumentNullException.ThrowIfNull(p.Mesh, nameof(parts));
            vertices += p.Mesh._vertices.Length;
            indices += p.Mesh._indices.Length;
            uv |= p.Mesh._uv.Length > 0;
            colours |= p.Mesh._colors.Length > 0;
            weights |= p.Mesh._boneWeights.Length > 0;
        }
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var t = uv ? new Vector2[vertices] : [];
        var c = colours ? new Color32[vertices] : [];
        var w = weights ? new BoneWeight4[vertices] : [];
        var idx = new int[indices];
        int at = 0, iat = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            for (int i = 0; i < m._vertices.Length; i++)
            {
                v[at + i] = Vector3.Transform(m._vertices[i], p.Transform);
                var normal = i < m._normals.Length ? Vector3.TransformNormal(m._normals[i], p.Transform) : Vector3.Zero;
                n[at + i] = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : normal;
                if (uv && i < m._uv.Length) t[at + i] = m._uv[i];
                if (colours) c[at + i] = i < m._colors.Length ? m._colors[i] : new Color32(255, 255, 255, 255);
                if (weights && i < m._boneWeights.Length) w[at + i] = m._boneWeights[i];
            }
            for (int i = 0; i < m._indices.Length; i++) idx[iat + i] = m._indices[i] + at;
            at += m._vertices.Length;
            iat += m._indices.Length;
        }
        _vertices = v;
        _normals = n;
        _uv = t;
        _colors = c;
        _indices = idx;
        _boneWeights = w;
        _bindPoses = [];
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Unit-sized primitives centred on the origin (the plane is 10 x 10 on y = 0, like the usual editor plane).</summary>
    public static Mesh CreatePrimitive(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => MeshBuilder.Box(Vector3.One),
        PrimitiveKind.Sphere => MeshBuilder.Sphere(0.5f, 24, 16),
        PrimitiveKind.Capsule => MeshBuilder.Capsule(0.5f, 2f, 20, 8),
        PrimitiveKind.Cylinder => MeshBuilder.Cylinder(0.5f, 2f, 24),
        PrimitiveKind.Plane => MeshBuilder.Plane(10f, 10f),
        PrimitiveKind.Quad => MeshBuilder.Quad(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static readonly Dictionary<PrimitiveKind, Mesh> Shared = [];
    private static readonly Dictionary<(PrimitiveKind, int), Mesh> SharedCoarse = [];

    /// <summary>
    /// The shared sphere or capsule of that many segments around (its stacks follow: a quarter of them per capsule cap,
    /// half for a sphere), one instance per count; 0, and the other kinds, give the usual primitive.
    /// </summary>
    public static Mesh Primitive(PrimitiveKind kind, int segments)
    {
        if (segments <= 0 || kind is not (PrimitiveKind.Sphere or PrimitiveKind.Capsule)) return Primitive(kind);
        segments = Math.Clamp(segments, 3, 64);
        lock (SharedCoarse)
        {
            if (!SharedCoarse.TryGetValue((kind, segments), out var m) || m.IsDestroyed)
                SharedCoarse[(kind, segments)] = m = kind == PrimitiveKind.Sphere
                    ? MeshBuilder.Sphere(0.5f, segments, Math.Max(3, segments / 2))
                    : MeshBuilder.Capsule(0.5f, 2f, segments, Math.Max(1, segments / 4));
            return m;
        }
    }

    /// <summary>One shared instance per kind, for renderers that don't change their mesh.</summary>
    public static Mesh Primitive(PrimitiveKind kind)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(kind, out var m) || m.IsDestroyed)
                Shared[kind] = m = CreatePrimitive(kind);
            return m;
        }
    }
}

/// <summary>Four bone indices and their weights for one vertex.</summary>
public readonly record struct BoneWeight4(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    /// <summary>The whole vertex on one bone.</summary>
    public static BoneWeight4 One(int bone) => new(bone, 0, 0, 0, 1f, 0f, 0f, 0f);

    /// <summary>The same weights with every index moved by <paramref name="offset"/>.</summary>
    public BoneWeight4 Shifted(int offset) => this with { Bone0 = Bone0 + offset, Bone1 = Bone1 + offset, Bone2 = Bone2 + offset, Bone3 = Bone3 + offset };
}

/// <summary>A mesh and the matrix that places it, for <see cref="Mesh.Combine"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform);

/// <summary>Builds primitive meshes; triangles wind clockwise seen from outside (left-handed, y up).</summary>
public static class MeshBuilder
{
    private sealed class Buffers
    {
        public readonly List<Vector3> V = [];
        public readonly List<Vector3> N = [];
        public readonly List<Vector2> T = [];
        public readonly List<int> I = [];

        public Mesh ToMesh(string name) => new()
        {
            Name = name, Vertices = V.ToArray(), Normals = N.ToArray(), Uv = T.ToArray(), Indices = I.ToArray(),
        };

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int s = V.Count;
            V.AddRange([a, b, c, d]);
            N.AddRange([n, n, n, n]);
            T.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            AddFacing(s, s + 1, s + 2, n);
            AddFacing(s, s + 2, s + 3, n);
        }

        /// <summary>Adds the triangle wound so that it faces along n in a left-handed frame.</summary>
        public void AddFacing(int a, int b, int c, Vector3 n)
        {
            // Clockwise seen from the front in our left-handed frame: the plain cross product points outwards.
            var cross = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(cross, n) >= 0) I.AddRange([a, b, c]);
            else I.AddRange([a, c, b]);
        }
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Buffers();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY);
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        return b.ToMesh("Cube");
    }

    public static Mesh Plane(float width, float depth)
    {
        var b = new Buffers();
        float x = width / 2, z = depth / 2;
        b.Quad(new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z), Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    public static Mesh Quad(float width, float height)
    {
        var b = new Buffers();
        float x = width / 2, y = height / 2;
        b.Quad(new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var b = new Buffers();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.V.Add(n * radius);
                b.N.Add(n);
                b.T.Add(new Vector2((float)j / slices, (float)i / stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, c = a + slices + 1;
                var n = b.N[a] + b.N[c + 1];
                if (i != 0) b.AddFacing(a, c, a + 1, n);
                if (i != stacks - 1) b.AddFacing(a + 1, c, c + 1, n);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>A cylinder along y, from -height/2 to height/2, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new Buffers();
        float h = height / 2;
        for (int j = 0; j < slices; j++)
        {
            float t0 = 2 * MathF.PI * j / slices, t1 = 2 * MathF.PI * (j + 1) / slices;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            int s = b.V.Count;
            b.V.AddRange([n0 * radius + new Vector3(0, -h, 0), n1 * radius + new Vector3(0, -h, 0), n1 * radius + new Vector3(0, h, 0), n0 * radius + new Vector3(0, h, 0)]);
            b.N.AddRange([n0, n1, n1, n0]);
            b.T.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            b.AddFacing(s, s + 1, s + 2, n0 + n1);
            b.AddFacing(s, s + 2, s + 3, n0 + n1);
            foreach (var sign in new[] { 1f, -1f })
            {
                int c = b.V.Count;
                var up = new Vector3(0, sign, 0);
                b.V.AddRange([new Vector3(0, sign * h, 0), n0 * radius + new Vector3(0, sign * h, 0), n1 * radius + new Vector3(0, sign * h, 0)]);
                b.N.AddRange([up, up, up]);
                b.T.AddRange([new(0.5f, 0.5f), new(0, 0), new(1, 0)]);
                b.AddFacing(c, c + 1, c + 2, up);
            }
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>A capsule along y of total height <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var b = new Buffers();
        float half = MathF.Max(0, height / 2 - radius);
        int rings = capStacks * 2 + 1;
        for (int i = 0; i <= rings; i++)
        {
            float phi, offset;
            if (i <= capStacks) { phi = MathF.PI / 2 * i / capStacks; offset = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (i - capStacks - 1) / capStacks; offset = -half; }
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.V.Add(n * radius + new Vector3(0, offset, 0));
                b.N.Add(n);
                b.T.Add(new Vector2((float)j / slices, (float)i / rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, c = a + slices + 1;
                var n = b.N[a] + b.N[c + 1];
                if (b.V[a] != b.V[a + 1]) b.AddFacing(a, c, a + 1, n);
                if (b.V[c] != b.V[c + 1]) b.AddFacing(a + 1, c, c + 1, n);
            }
        return b.ToMesh("Capsule");
    }
}
