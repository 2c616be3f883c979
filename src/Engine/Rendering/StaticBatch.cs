using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Geometry that never moves drawn as few meshes: the opaque plain renderers below a root are combined, per material
/// and in the order they are drawn, into meshes in the root's space on nodes appended under the root (so they draw
/// where the originals did, after the root's other children); the originals' renderers are switched off. Call it once
/// the geometry is final: later changes to the originals do not reach the batch. Renderers with a described shader
/// (their vertex programs may need their own matrices), transparent ones (they are sorted one by one) and inactive
/// ones are left as they are.
/// </summary>
public static class StaticBatch
{
    /// <summary>The vertices one batch mesh may hold (the renderer's index format).</summary>
    public const int MaxVertices = 65535;

    /// <summary>Combines the renderers below <paramref name="root"/>; returns the batch nodes made.</summary>
    public static IReadOnlyList<Node> Combine(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found);
        var groups = new List<(Material? Material, List<MeshRenderer> Renderers)>();
        foreach (var r in found)
        {
            if (!r.Enabled || !r.Node.ActiveInHierarchy || r.Mesh is not { } mesh || mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) continue;
            var mat = r.Material;
            if (mat != null && (mat.IsTransparent || mat.Shader?.VertexSource != null)) continue;
            var group = groups.FindIndex(g => ReferenceEquals(g.Material, mat));
            if (group < 0) groups.Add((mat, [r]));
            else groups[group].Renderers.Add(r);
        }
        var made = new List<Node>();
        var toRoot = root.WorldToLocal;
        foreach (var (mat, renderers) in groups)
        {
            if (renderers.Count < 2) continue;
            int start = 0;
            while (start < renderers.Count)
            {
                int end = start, vertices = 0;
                while (end < renderers.Count && vertices + renderers[end].Mesh!.Vertices.Length <= MaxVertices) vertices += renderers[end++].Mesh!.Vertices.Length;
                if (end == start) end = start + 1;
                made.Add(Build(root, mat, renderers, start, end, toRoot));
                start = end;
            }
        }
        return made;
    }

    private static Node Build(Node root, Material? mat, List<MeshRenderer> renderers, int start, int end, in Matrix4x4 toRoot)
    {
        int vertices = 0, indices = 0;
        bool uv = false;
        for (int k = start; k < end; k++)
        {
            var m = renderers[k].Mesh!;
            vertices += m.Vertices.Length;
            indices += m.Indices.Length;
            uv |= m.Uv.Length > 0;
        }
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var t = uv ? new Vector2[vertices] : [];
        var idx = new int[indices];
        int at = 0, iat = 0;
        for (int k = start; k < end; k++)
        {
            var r = renderers[k];
            var m = r.Mesh!;
            var matrix = r.Node.LocalToWorld * toRoot;
            // Normals as the lit shader turns them: by the inverse transpose.
            var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                v[at + i] = Vector3.Transform(m.Vertices[i], matrix);
                var normal = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                n[at + i] = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : normal;
                if (uv && i < m.Uv.Length) t[at + i] = m.Uv[i];
            }
            var src = m.Indices;
            for (int i = 0; i < src.Length; i++) idx[iat + i] = src[i] + at;
            at += m.Vertices.Length;
            iat += src.Length;
            r.Enabled = false;
        }
        var node = new Node("StaticBatch " + (mat?.Name ?? "default"));
        node.SetParent(root, false);
        node.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        node.LocalScale = Vector3.One;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh { Name = node.Name, Vertices = v, Normals = n, Uv = t, Indices = idx };
        renderer.Material = mat;
        return node;
    }
}
