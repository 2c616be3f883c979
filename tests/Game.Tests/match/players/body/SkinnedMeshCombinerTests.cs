/*
 * Checks which skinned renderers of a model are merged into one on its root, in what order, and
 * how their mesh data is joined. Model builds a hierarchy with chosen low-detail parts missing,
 * CombineMeshesEx selects and merges, and Merged reads the chosen parts back from the root's bone
 * names. A separate test calls CombineRenderers directly to check bone offsets, vertices and bind
 * poses. Errors are observed through a log sink that is registered for the length of one test.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Match.Players.Body;
using Xunit;

namespace Game.Tests.Match.Players.Body;

/// <summary>
/// Hand-made models: every renderer a one-vertex mesh skinned to its own bone "b:" + its name, so that the merged
/// renderer's bone list tells which renderers went in and in which order.
/// </summary>
public sealed class SkinnedMeshCombinerTests : IDisposable
{
    private readonly EngineContext ctx = EngineContext.CreateHeadless();
    private readonly CapturingLogSink logs = new();

    /// <summary>
    /// The sink is registered with the static Log, so Dispose has to take it off again or it would
    /// go on collecting messages from later tests.
    /// </summary>
    public SkinnedMeshCombinerTests() => Log.AddSink(logs);

    public void Dispose()
    {
        Log.RemoveSink(logs);
        ctx.Dispose();
    }

    /// <summary>
    /// Vertex i sits at x = i, is weighted to bone i, and has a bind pose shifted by -(i + 1) along
    /// y. Every index thus leaves a distinct value, and a swapped or badly offset entry shows in
    /// the merged mesh.
    /// </summary>
    private static SkinnedMeshRenderer Part(Node parent, string name, int bones = 1, Vector3? at = null)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = at ?? Vector3.Zero;
        var r = n.AddComponent<SkinnedMeshRenderer>();
        var list = new Node[bones];
        var weights = new BoneWeight4[bones];
        var vertices = new Vector3[bones];
        var bind = new Matrix4x4[bones];
        for (int i = 0; i < bones; i++)
        {
            // The first bone has the plain part name and later ones get a suffix: a part "a" with
            // two bones gives "b:a" and "b:a#1".
            list[i] = new Node("b:" + name + (i == 0 ? "" : "#" + i));
            list[i].SetParent(n, false);
            weights[i] = BoneWeight4.One(i);
            vertices[i] = new Vector3(i, 0f, 0f);
            bind[i] = Matrix4x4.CreateTranslation(0f, -i - 1, 0f);
        }
        r.Mesh = new Mesh { Name = name, Vertices = vertices, BoneWeights = weights, BindPoses = bind, Indices = [] };
        r.Bones = list;
        return r;
    }

    /// <summary>A model with a low-detail head and glove and the body and shirt sets under "Position".</summary>
    private static Node Model(bool bodyLod2 = true, bool shirtLod2 = true, bool headLod2 = true)
    {
        // The order in which parts are added matters, because the full-detail merge is expected in
        // hierarchy order and the later of two low-detail heads or gloves wins.
        var model = new Node("model");
        var position = new Node("Position");
        position.SetParent(model, false);
        var headSkin = new Node("Brel_L_head_skin");
        headSkin.SetParent(position, false);
        if (headLod2) Part(headSkin, "head_LOD2");
        Part(headSkin, "head_LOD0");
        Part(position, "glove_LOD2");
        Part(position, "body_LOD0");
        Part(position, "body_LOD1");
        if (bodyLod2) Part(position, "body_LOD2");
        Part(position, "shirt_LOD0");
        if (shirtLod2) Part(position, "shirt_LOD2");
        Part(position, "label");
        Part(position, "label03");
        Part(position, "leader");
        Part(position, "wrister");
        Part(position, "number");
        return model;
    }

    /// <summary>
    /// Cuts off the "b:" prefix to get the part names. It throws if the root has no renderer, so a
    /// merge that did not happen fails the test.
    /// </summary>
    private static string[] Merged(Node model) => [.. model.GetComponent<SkinnedMeshRenderer>()!.Bones.Select(b => b.Name[2..])];

    [Fact]
    public void The_low_detail_set_merges_into_one_root_renderer_without_shadows_and_leaves_the_sources_alone()
    {
        var model = Model();
        var shirt = model.Find("Position/shirt_LOD2")!.GetComponent<SkinnedMeshRenderer>()!;
        var shirtMesh = shirt.Mesh;
        new Node("c").AddComponent<SkinnedMeshCombiner>().CombineMeshesEx(model, false, false);
        // The full-detail parts are in the model too, but stay out while both the low-detail body
        // and shirt exist.
        Assert.Equal(["head_LOD2", "glove_LOD2", "body_LOD2", "shirt_LOD2"], Merged(model));
        var root = model.GetComponent<SkinnedMeshRenderer>()!;
        Assert.False(root.CastShadows);
        Assert.False(root.ReceiveShadows);
        // The source renderer must keep its own mesh, its single bone and its active node, since
        // merging copies from it and does not consume it.
        Assert.Same(shirtMesh, shirt.Mesh);
        Assert.Single(shirt.Bones);
        Assert.True(shirt.Node.ActiveSelf);
    }

    [Fact]
    public void Of_two_low_detail_heads_or_gloves_the_later_in_the_hierarchy_is_taken()
    {
        var model = Model();
        // Both extra parts come after the shirt in the hierarchy, yet the expected list has them
        // first: the result is ordered head, glove, body, shirt, whatever their place among the
        // siblings. The hair also lies outside the head skin node and still counts as a head.
        Part(model.Find("Position")!, "hair_LOD2");
        Part(model.Find("Position")!, "glove2_LOD2");
        new Node("c").AddComponent<SkinnedMeshCombiner>().CombineMeshesEx(model, false, false);
        Assert.Equal(["hair_LOD2", "glove2_LOD2", "body_LOD2", "shirt_LOD2"], Merged(model));
    }

    [Fact]
    public void Without_a_low_detail_head_the_merge_goes_on_without_it()
    {
        var model = Model(headLod2: false);
        new Node("c").AddComponent<SkinnedMeshCombiner>().CombineMeshesEx(model, false, false);
        // A missing head is logged as an error but does not stop the merge, and head_LOD0 is not
        // taken in its place.
        Assert.True(logs.Contains(SkinnedMeshCombiner.NoHeadLod, LogType.Error));
        Assert.Equal(["glove_LOD2", "body_LOD2", "shirt_LOD2"], Merged(model));
    }

    // Without the low-detail body or shirt, the full-detail parts merge: the head's own parts, the inner levels, the
    // wrist band and the third label never; the captain's band for the captain; the label unless it is hidden.
    [Theory]
    [InlineData(true, false, false, false, "body_LOD0,shirt_LOD0,label,number", SkinnedMeshCombiner.NoShirtLod2)]
    [InlineData(false, true, false, false, "body_LOD0,shirt_LOD0,label,number", SkinnedMeshCombiner.NoBodyLod2)]
    [InlineData(true, false, true, false, "body_LOD0,shirt_LOD0,number", SkinnedMeshCombiner.NoShirtLod2)]
    [InlineData(true, false, false, true, "body_LOD0,shirt_LOD0,label,leader,number", SkinnedMeshCombiner.NoShirtLod2)]
    [InlineData(false, false, true, true, "body_LOD0,shirt_LOD0,leader,number", SkinnedMeshCombiner.NoBodyLod2)]
    public void Without_a_low_detail_body_or_shirt_the_full_detail_parts_merge(bool bodyLod2, bool shirtLod2, bool labelHidden, bool leader, string expected, string text)
    {
        // Losing either the low-detail body or the shirt switches the whole model to full detail.
        // With just the shirt missing, body_LOD0 is expected although body_LOD2 exists, and the
        // low-detail head and glove drop out too.
        var model = Model(bodyLod2, shirtLod2);
        new Node("c").AddComponent<SkinnedMeshCombiner>().CombineMeshesEx(model, labelHidden, leader);
        // With both missing, the row expects the body's message; whether the shirt's is logged as
        // well is not checked.
        Assert.True(logs.Contains(text, LogType.Error));
        Assert.Equal(expected.Split(','), Merged(model));
    }

    [Fact]
    public void Bones_weights_and_bind_poses_are_concatenated_in_renderer_order()
    {
        var model = new Node("model");
        // The model and both parts are offset along different axes, so a transform that is left
        // out shows up in its own coordinate.
        model.LocalPosition = new Vector3(0f, 0f, 3f);
        var a = Part(model, "a", bones: 2, at: new Vector3(1f, 0f, 0f));
        var b = Part(model, "b", bones: 3, at: new Vector3(0f, 2f, 0f));
        var root = SkinnedMeshCombiner.CombineRenderers(model, [a, b]);
        Assert.Equal(["a", "a#1", "b", "b#1", "b#2"], root.Bones.Select(n => n.Name[2..]));
        var mesh = root.Mesh!;
        // Part b's bone indices 0, 1 and 2 move up by the two bones of a and become 2, 3 and 4.
        Assert.Equal([0, 1, 2, 3, 4], mesh.BoneWeights.Select(w => w.Bone0));
        // Vertices in world space; each bind pose the part's world-to-local, then its own.
        Assert.Equal(new Vector3(2f, 0f, 3f), mesh.Vertices[1]);
        // Vertex 2 of b at (2, 0, 0), plus the part's (0, 2, 0) and the model's (0, 0, 3), gives
        // (2, 2, 3).
        Assert.Equal(new Vector3(2f, 2f, 3f), mesh.Vertices[4]);
        // Vertices are already in world space, so the part's transform is undone before its own
        // bind pose applies: (2, 2, 3) goes back to (2, 0, 0) and then to (2, -3, 0).
        var expected = b.Node.WorldToLocal * Matrix4x4.CreateTranslation(0f, -3f, 0f);
        Assert.Equal(expected, mesh.BindPoses[4]);
        Assert.Equal(a.Node.WorldToLocal * Matrix4x4.CreateTranslation(0f, -1f, 0f), mesh.BindPoses[0]);
        // Merging again replaces the root's mesh; it does not grow.
        SkinnedMeshCombiner.CombineRenderers(model, [b]);
        // The reference from the first merge sees the new bones, so the second merge reused the
        // root's renderer: three bones from b, not five plus three.
        Assert.Equal(3, root.Bones.Length);
    }
}
