using System.Buffers.Binary;
using System.Numerics;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A static triangle mesh read from a ".mesh" file, for scenery made once by the content build. The file: "MSH1", the
/// vertex count, the index count and a byte (1 when texture coordinates follow), all little-endian; then per vertex its
/// position and normal (six floats), then per vertex its texture coordinate (two floats) when present, then the indices
/// (int32, three a triangle). At most <see cref="MaxVertices"/> vertices, the most one draw takes.
/// </summary>
public sealed class MeshAsset : Asset
{
    public const string Extension = ".mesh";
    public const int MaxVertices = 65535;
    private static readonly byte[] Magic = "MSH1"u8.ToArray();

    private MeshAsset(Mesh mesh)
    {
        Mesh = mesh;
        Name = mesh.Name;
    }

    public Mesh Mesh { get; }

    /// <summary>The bytes of a mesh file for the mesh's vertices, normals, texture coordinates and indices.</summary>
    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        if (v.Length > MaxVertices) throw new ArgumentException($"{v.Length} vertices; a mesh file holds at most {MaxVertices}", nameof(mesh));
        bool uv = mesh.Uv.Length == v.Length && v.Length > 0;
        var idx = mesh.Indices;
        var bytes = new byte[13 + v.Length * 24 + (uv ? v.Length * 8 : 0) + idx.Length * 4];
        Span<byte> w = bytes;
        Magic.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(w[8..], idx.Length);
        w[12] = uv ? (byte)1 : (byte)0;
        int at = 13;
        static void F(byte[] to, ref int at, float f) { BinaryPrimitives.WriteSingleLittleEndian(to.AsSpan(at), f); at += 4; }
        for (int i = 0; i < v.Length; i++)
        {
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            F(bytes, ref at, v[i].X); F(bytes, ref at, v[i].Y); F(bytes, ref at, v[i].Z);
            F(bytes, ref at, n.X); F(bytes, ref at, n.Y); F(bytes, ref at, n.Z);
        }
        if (uv)
            foreach (var t in mesh.Uv) { F(bytes, ref at, t.X); F(bytes, ref at, t.Y); }
        foreach (var i in idx) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), i); at += 4; }
        return bytes;
    }

    /// <summary>Reads a mesh file; null with <paramref name="error"/> saying what is wrong.</summary>
    public static Mesh? Parse(ReadOnlySpan<byte> b, string name, out string error)
    {
        error = "";
        if (b.Length < 13 || !b[..4].SequenceEqual(Magic)) { error = "not a mesh file (no \"MSH1\" header)"; return null; }
        int vertices = BinaryPrimitives.ReadInt32LittleEndian(b[4..]), indices = BinaryPrimitives.ReadInt32LittleEndian(b[8..]);
        bool uv = b[12] == 1;
        if (b[12] > 1) { error = $"texture coordinate flag {b[12]} (0 or 1)"; return null; }
        if (vertices < 0 || vertices > MaxVertices) { error = $"{vertices} vertices (0 to {MaxVertices})"; return null; }
        if (indices < 0 || indices % 3 != 0) { error = $"{indices} indices: not whole triangles"; return null; }
        long expected = 13L + vertices * 24L + (uv ? vertices * 8L : 0) + indices * 4L;
        if (b.Length != expected) { error = $"{b.Length} bytes where {vertices} vertices and {indices} indices take {expected}"; return null; }
        var pos = new Vector3[vertices];
        var nor = new Vector3[vertices];
        var tex = uv ? new Vector2[vertices] : [];
        int at = 13;
        static float F(ReadOnlySpan<byte> s, ref int at) { float f = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; return f; }
        for (int i = 0; i < vertices; i++)
        {
            pos[i] = new Vector3(F(b, ref at), F(b, ref at), F(b, ref at));
            nor[i] = new Vector3(F(b, ref at), F(b, ref at), F(b, ref at));
            if (!float.IsFinite(pos[i].X + pos[i].Y + pos[i].Z)) { error = $"vertex {i}: not a finite position"; return null; }
        }
        for (int i = 0; i < tex.Length; i++) tex[i] = new Vector2(F(b, ref at), F(b, ref at));
        var idx = new int[indices];
        for (int i = 0; i < indices; i++)
        {
            idx[i] = BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
            at += 4;
            if ((uint)idx[i] >= (uint)vertices) { error = $"index {i} is {idx[i]}, past the {vertices} vertices"; return null; }
        }
        return new Mesh { Name = name, Vertices = pos, Normals = nor, Uv = tex, Indices = idx };
    }

    internal static Asset? Read(AssetSource s, out string error) =>
        Parse(s.Bytes, s.Name, out error) is { } mesh ? new MeshAsset(mesh) : null;
}
