/*
 * Checks a renderer that builds a figure from simple shapes fixed to bones, in both of its forms.
 * In the first, each part becomes a node under its bone and lives as long as the renderer. In the
 * second, the parts are merged into one mesh that is posed from the bones. Both tests start from
 * the same parsed rig, instantiated into a headless context and run for one frame; the second adds
 * its own merged renderer beside the existing one.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    /// <summary>A two-bone rig with a renderer whose parts sit on the bones, and an inactive LOD with parts of its own.</summary>
    private const string Rig = """
    {
      "name": "rig",
      "children": [
        { "name": "hip", "children": [ { "name": "knee", "pos": [0, -0.4, 0] } ] },
        { "name": "lod0", "components": [ { "type": "SkinnedMeshRenderer", "parts": [
            { "bone": "hip", "shape": "capsule", "pos": [0, -0.2, 0], "size": [0.15, 0.4, 0.15],
              "material": { "name": "skin", "shader": "Lit", "color": [0.9, 0.7, 0.5, 1] } },
            { "bone": "hip/knee", "shape": "box", "pos": [0, -0.1, 0.05], "size": [0.1, 0.05, 0.25],
              "material": { "name": "boot", "shader": "Lit", "color": [0, 0, 0, 1] } },
            { "bone": "hip/knee", "shape": "sphere", "pos": [0, 0, 0], "size": [0.1, 0.1, 0.1] } ] } ] },
        { "name": "lod1", "active": false, "components": [ { "type": "SkinnedMeshRenderer", "parts": [
            { "bone": "hip", "shape": "box", "pos": [0, 0, 0], "size": [1, 1, 1] } ] } ] },
        { "name": "box", "components": [ { "type": "BoxCollider", "center": [0, 1, 0], "size": [0.5, 2, 0.3] } ] }
      ]
    }
    """;

    /// <summary>
    /// A parse failure gives a null prefab, and its error text becomes the assertion's message. One
    /// frame runs before the rig is returned, so tests look at it after that step.
    /// </summary>
    private static Node Build(EngineContext ctx)
    {
        var prefab = Prefab.Parse(Rig, out var error);
        Assert.True(prefab != null, error);
        var rig = EngineObject.Instantiate(prefab);
        ctx.RunFrames(1);
        return rig;
    }

    [Fact]
    public void Parts_go_on_their_bones_with_their_shapes_and_go_with_the_renderer()
    {
        using var ctx = EngineContext.CreateHeadless();
        var rig = Build(ctx);
        var renderer = rig.Find("lod0")!.GetComponent<SkinnedMeshRenderer>()!;
        // Kept in a variable because the nodes are examined again after their renderer has been
        // destroyed.
        var nodes = renderer.PartNodes;
        Assert.Equal(3, nodes.Count);
        // Nodes come in the order the parts are listed, and two parts may share a bone.
        Assert.Equal([rig.Find("hip"), rig.Find("hip/knee"), rig.Find("hip/knee")], nodes.Select(n => n.Parent));
        Assert.All(nodes, n => Assert.Equal("lod0_part", n.Name));
        // The capsule primitive is two units tall: its height scale is half the part's length.
        Assert.Equal(new Vector3(0.15f, 0.2f, 0.15f), nodes[0].LocalScale);
        // A part's position is relative to its bone, so it becomes the node's local position
        // unchanged.
        Assert.Equal(new Vector3(0, -0.1f, 0.05f), nodes[1].LocalPosition);
        Assert.Equal([Mesh.Primitive(PrimitiveKind.Capsule), Mesh.Primitive(PrimitiveKind.Cube), Mesh.Primitive(PrimitiveKind.Sphere)],
            nodes.Select(n => n.GetComponent<MeshRenderer>()!.Mesh));
        Assert.Equal("boot", nodes[1].GetComponent<MeshRenderer>()!.Material!.Name);
        // The second renderer's node is inactive, so it has built nothing although a frame has
        // run.
        Assert.Empty(rig.Find("lod1")!.GetComponent<SkinnedMeshRenderer>()!.PartNodes);

        // A LOD switched on builds its parts then; the renderer's end removes them.
        rig.Find("lod1")!.SetActive(true);
        Assert.Single(rig.Find("lod1")!.GetComponent<SkinnedMeshRenderer>()!.PartNodes);
        EngineObject.Destroy(rig.Find("lod0")!);
        ctx.RunFrames(1);
        Assert.All(nodes, n => Assert.False(n.Alive()));
        // The bones outlive the renderer: under the hip the knee remains, along with the part just
        // built by the other LOD, while the first LOD's capsule is gone.
        var left = new List<string>();
        foreach (var c in rig.Find("hip")!.Children) left.Add(c.Name);
        Assert.Equal(["knee", "lod1_part"], left);

        var box = rig.Find("box")!.GetComponent<BoxCollider>()!;
        // The box's node and its parents are unmoved, so the local centre is also the world
        // centre.
        Assert.Equal(new Vector3(0, 1, 0), box.WorldBounds.Center);
    }

    [Fact]
    public void A_merged_renderer_draws_its_coarse_parts_as_one_posed_mesh_that_follows_the_bones()
    {
        using var ctx = EngineContext.CreateHeadless();
        var rig = Build(ctx);
        var lod = rig.Find("lod0")!;
        var merged = new Node("skin");
        merged.SetParent(rig, false);
        var hip = rig.Find("hip")!;
        var renderer = merged.AddComponent<SkinnedMeshRenderer>();
        // Merging is chosen and the parts are assigned before the frame below, after which the
        // result is examined.
        renderer.Merged = true;
        renderer.Parts =
        [
            new RigidPart { Bone = hip, Shape = PartShape.Capsule, Size = new Vector3(0.15f, 0.4f, 0.15f), Segments = 8 },
            new RigidPart { Bone = rig.Find("hip/knee"), Shape = PartShape.Sphere, Size = new Vector3(0.1f, 0.1f, 0.1f), Segments = 8 },
            new RigidPart { Bone = rig.Find("hip/knee"), Shape = PartShape.Capsule, Size = new Vector3(0.1f, 0.3f, 0.1f), Segments = 8 },
        ];
        ctx.RunFrames(1);

        // No node per part: one mesh of the three, the capsules of one count sharing a primitive far smaller than the usual.
        Assert.Empty(renderer.PartNodes);
        Assert.False(renderer.IsRigid);
        var capsule = Mesh.Primitive(PrimitiveKind.Capsule, 8);
        // Primitives are shared per shape and segment count, so asking twice gives the same
        // object.
        Assert.Same(capsule, Mesh.Primitive(PrimitiveKind.Capsule, 8));
        Assert.True(capsule.Vertices.Length * 4 < Mesh.Primitive(PrimitiveKind.Capsule).Vertices.Length);
        // A cube has no roundness to reduce, so the segment count makes no difference and the
        // usual mesh comes back.
        Assert.Same(Mesh.Primitive(PrimitiveKind.Cube), Mesh.Primitive(PrimitiveKind.Cube, 8));
        // Merging drops no vertices: two capsules and one sphere, all of 8 segments, add up to the
        // total.
        Assert.Equal(2 * capsule.Vertices.Length + Mesh.Primitive(PrimitiveKind.Sphere, 8).Vertices.Length, renderer.Mesh!.Vertices.Length);
        var list = new RenderList();
        list.Collect(ctx);
        Assert.Contains(renderer, list.Skinned);
        // The unmerged renderer is drawn through its part nodes, so it must not be listed here as
        // well.
        Assert.DoesNotContain(lod.GetComponent<SkinnedMeshRenderer>()!, list.Skinned);

        // Posed, the mesh moves with its bones as the parts would.
        var posed = new Mesh();
        renderer.BakePose(posed);
        // The centre is copied out as a value because the next bake writes into the same mesh.
        var before = posed.Bounds.Center;
        // The knee hangs under the hip, so moving the hip carries all three parts, and the centre
        // shifts by the same 2 units.
        hip.Position += new Vector3(0f, 0f, 2f);
        renderer.BakePose(posed);
        Assert.Equal(before.Z + 2f, posed.Bounds.Center.Z, 3);
    }
}
