using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// Opaque plain renderers of one material become one mesh holding their vertices where they stood in the world,
    /// normals turned as the lit shader turns them, drawn after the root's other children; transparent ones, described
    /// shaders, inactive ones and a material with a single renderer are left alone.
    /// </summary>
    [Fact]
    public void OpaquePlainRenderersOfAMaterialBecomeOneMeshInTheirWorldPlaces()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions());
        var root = new Node("Markings") { Position = new Vector3(5f, 0f, -2f), Rotation = EMath.Euler(0f, 30f, 0f) };
        var white = new Material("Line") { Color = Color.White };
        var glass = new Material("Glass") { Color = new Color(1f, 1f, 1f, 0.5f) };
        MeshRenderer Part(string name, Material mat, Vector3 at, Vector3 scale)
        {
            var n = new Node(name) { LocalScale = scale, LocalRotation = EMath.Euler(0f, 0f, 40f) };
            n.SetParent(root, false);
            n.LocalPosition = at;
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveKind.Cube);
            r.Material = mat;
            return r;
        }
        var a = Part("a", white, new Vector3(1f, 0f, 0f), new Vector3(2f, 0.1f, 0.3f));
        var b = Part("b", white, new Vector3(-3f, 0f, 4f), new Vector3(0.5f, 0.1f, 6f));
        var lone = Part("lone", new Material("Lone"), Vector3.Zero, Vector3.One);
        var seeThrough = Part("glass", glass, Vector3.Zero, Vector3.One);
        var hidden = Part("hidden", white, Vector3.Zero, Vector3.One);
        hidden.Node.SetActive(false);
        var expected = new List<Vector3>();
        foreach (var r in new[] { a, b })
            foreach (var v in r.Mesh!.Vertices) expected.Add(Vector3.Transform(v, r.Node.LocalToWorld));

        var made = StaticBatch.Combine(root);

        var batch = Assert.Single(made);
        Assert.Same(root, batch.Parent);
        Assert.Same(batch, root.Children[^1]);
        var combined = batch.GetComponent<MeshRenderer>()!;
        Assert.Same(white, combined.Material);
        Assert.Equal((false, false, true, true), (a.Enabled, b.Enabled, lone.Enabled, seeThrough.Enabled));
        Assert.True(hidden.Enabled);
        var mesh = combined.Mesh!;
        Assert.Equal(expected.Count, mesh.Vertices.Length);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], Vector3.Transform(mesh.Vertices[i], batch.LocalToWorld)) < 1e-4f, $"vertex {i}");
        Assert.Equal(a.Mesh!.Indices.Length * 2, mesh.Indices.Length);
        Assert.Equal(a.Mesh.Indices[0] + a.Mesh.Vertices.Length, mesh.Indices[a.Mesh.Indices.Length]);
        // A face normal stays square to its face under the non-uniform scale.
        var n0 = Vector3.TransformNormal(mesh.Normals[0], batch.LocalToWorld);
        var t = Matrix4x4.Invert(a.Node.LocalToWorld, out var inv) ? Matrix4x4.Transpose(inv) : default;
        var want = Vector3.Normalize(Vector3.TransformNormal(a.Mesh.Normals[0], t));
        Assert.True(Vector3.Distance(Vector3.Normalize(n0), want) < 1e-4f);
    }
}
