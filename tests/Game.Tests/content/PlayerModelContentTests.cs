/*
 * Builds the player models once and checks that each resulting prefab can be loaded, instantiated
 * and used by the match code. The fixture runs the model step into its own folder, and the tests
 * read from there through a ContentStore, each in a headless engine context of its own. One test
 * walks through all templates and checks bones, head look, required nodes and renderer parts. The
 * other follows the part nodes of one model when its renderer is switched off and when the live
 * model is copied.
 */
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Framework.Resources;
using Game.Framework.Startup;
using Game.Match.Players.Body;
using Tools;
using Tools.Anim;
using Xunit;

namespace Game.Tests.Content;

/// <summary>The generated player, keeper and official models and heads built into a temporary folder once.</summary>
public sealed class PlayerModelContentFixture : IDisposable
{
    /// <summary>
    /// The random suffix keeps test runs at the same time out of each other's folder.
    /// </summary>
    public string Output { get; } = Path.Combine(Path.GetTempPath(), "model-content-" + Guid.NewGuid().ToString("N"));
    public string Resources => Path.Combine(Output, "Resources");

    public PlayerModelContentFixture()
    {
        // Registration comes before the build and, as the fixture is constructed before its tests,
        // before any prefab is loaded.
        GameComponents.Register();
        ContentBuild.Run(AnimationContentFixture.FindContent(), Output, steps: [new ModelStep()]);
    }

    /// <summary>Every node description under "PlayerModel", as resource paths without the extension.</summary>
    public IEnumerable<string> Templates() =>
        Directory.GetFiles(Path.Combine(Resources, "PlayerModel"), "*.prefab.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Resources, f).Replace('\\', '/')[..^".prefab.json".Length])
            .Order(StringComparer.Ordinal);

    public void Dispose()
    {
        // An IOException during cleanup, such as a file still in use, leaves the folder behind
        // instead of failing tests that have already passed.
        try { Directory.Delete(Output, true); } catch (IOException) { }
    }
}

public class PlayerModelContentTests(PlayerModelContentFixture fx) : IClassFixture<PlayerModelContentFixture>
{
    /// <summary>
    /// Each entry is both the key in the humanoid info and the name of the node it points to. The
    /// test compares the full set, so adding or removing a bone in the models needs a change here.
    /// </summary>
    private static readonly string[] BoneKeys =
    [
        "player", "body", "middle", "spine", "neck", "left_shoulder", "left_elbow", "left_thigh", "left_knee", "left_ankle",
        "right_shoulder", "right_elbow", "right_thigh", "right_knee", "right_ankle",
    ];

    /// <summary>
    /// Paths from the model's root that each template except the heads must have, officials
    /// included.
    /// </summary>
    private static readonly string[] AssemblyNodes =
    [
        "Position", "Position/Brel_L_head_skin/head_LOD2", "body/middle/Spine1", "body/middle/spine/Spine2", "body/middle/spine/neck/Neck_Head",
        "Position/body_LOD0", "Position/body_LOD1", "Position/body_LOD2", "Position/shirt_LOD0", "Position/shirt_LOD1", "Position/shirt_LOD2",
    ];

    /// <summary>
    /// Paths that players and keepers must have and officials must not.
    /// </summary>
    private static readonly string[] KitNodes = ["Position/label", "Position/number", "Position/leader"];

    /// <summary>
    /// Inactive nodes are included, so components on LODs that are switched off are counted too.
    /// </summary>
    private static List<T> All<T>(Node root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Walks up the parents from n. The root counts as below itself, and a null node gives false.
    /// </summary>
    private static bool Below(Node n, Node root)
    {
        for (var x = n; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    [Fact]
    public void Every_template_loads_as_a_prefab_and_instantiates_with_its_bones_bound()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { SynchronousIo = true });
        var store = new ContentStore(fx.Resources);
        var sink = new CapturingLogSink();
        // The sink collects what is logged during loading, so a prefab that comes back null fails
        // with the messages that mention its path.
        Log.AddSink(sink);
        var templates = fx.Templates().ToList();
        // The count is 27. Without it, a build that wrote fewer templates would pass, because the
        // loop would simply have less to check.
        Assert.Equal(9 + 2 * 9, templates.Count);
        try
        {
            foreach (var path in templates)
            {
                var prefab = store.Load<Prefab>(path);
                Assert.True(prefab != null, path + ": " + string.Join("; ", sink.Entries.Where(e => e.Message.Contains(path, StringComparison.Ordinal)).Select(e => e.Message)));
                var model = EngineObject.Instantiate(prefab);
                // The part nodes are checked only after the copy has been through a frame.
                ctx.RunFrames(1);
                // Heads are separate models with their own short bone path and no humanoid info,
                // so they get their own checks and skip the rest.
                if (path.Contains("/Head/", StringComparison.Ordinal))
                {
                    Assert.NotNull(model.Find("Spine1/Neck"));
                    Assert.NotEmpty(model.Find("head_LOD0")!.GetComponent<SkinnedMeshRenderer>()!.PartNodes);
                    Assert.NotNull(model.Find("head_LOD2")!.GetComponent<SkinnedMeshRenderer>());
                    continue;
                }
                var info = model.GetComponent<SHumanoidInfo>();
                Assert.True(info != null, path);
                // Both sides are sorted, so order does not matter, but a missing or an extra bone
                // fails.
                Assert.Equal(BoneKeys.Order(StringComparer.Ordinal), info.bones.Keys.Order(StringComparer.Ordinal));
                foreach (var key in BoneKeys)
                {
                    // The copy's own bones, not the template's.
                    var bone = info.nodeMap[key];
                    Assert.Equal(key, bone.Name);
                    Assert.Same(bone, info.bones[key]);
                    Assert.True(Below(bone, model), $"{path}: {key}");
                }
                Assert.Same(model.Find("CrossLine"), info.CrossLine);
                Assert.Equal(5, info.dbgInfo.Length);

                var look = model.GetComponent<HeadLookController>()!;
                Assert.Same(look, info.headLook);
                // Single throws unless there is exactly one segment, which must run from this
                // copy's spine to its neck.
                Assert.Same(info.spine, look.segments.Single().firstTransform);
                Assert.Same(info.neck, look.segments.Single().lastTransform);

                // The parts the assembly and the shadow merge look for: players wear crest, number and band, keepers gloves.
                bool official = path.Contains("Official", StringComparison.Ordinal), keeper = path.Contains("Glove", StringComparison.Ordinal);
                foreach (var node in AssemblyNodes) Assert.True(model.Find(node) != null, $"{path}: {node}");
                // The comparison demands presence and absence alike: a kit node that is missing on
                // a player fails, and so does one found on an official.
                foreach (var node in KitNodes) Assert.True((model.Find(node) != null) == !official, $"{path}: {node}");
                Assert.Equal(keeper, model.Find("Position/glove_LOD2") != null);
                Assert.Equal(13, All<BoxCollider>(model).Count);

                // The live renderers have put their parts on the copy's bones; the inactive LODs have not. The bare
                // skin is one mesh skinned by the copy's bones, the kit's parts a node each.
                var shirt = model.Find("Position/shirt_LOD0")!.GetComponent<SkinnedMeshRenderer>()!;
                Assert.Equal(shirt.Parts.Length, shirt.PartNodes.Count);
                Assert.All(shirt.PartNodes, n => Assert.True(Below(n, info.body!) && n.GetComponent<MeshRenderer>()!.Material != null, path));
                var skin = model.Find("Position/body_LOD0")!.GetComponent<SkinnedMeshRenderer>()!;
                Assert.True(skin.Merged && skin.PartNodes.Count == 0 && skin.Mesh != null, path);
                Assert.All(skin.Bones, b => Assert.True(Below(b, info.body!), $"{path}: {b.Name}"));
                Assert.Empty(model.Find("Position/body_LOD1")!.GetComponent<SkinnedMeshRenderer>()!.PartNodes);
            }
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_renderer_switched_off_hides_its_parts_and_a_copy_of_a_live_model_keeps_one_set()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { SynchronousIo = true });
        var prefab = new ContentStore(fx.Resources).Load<Prefab>("PlayerModel/strong_Low_New")!;
        var model = EngineObject.Instantiate(prefab);
        ctx.RunFrames(1);
        var shirt = model.Find("Position/shirt_LOD0")!;
        var renderer = shirt.GetComponent<SkinnedMeshRenderer>()!;
        // The parts hang under the bones, not under the shirt's node, so the hierarchy alone would
        // not hide them. The renderer has to pass its own state on to them.
        shirt.SetActive(false);
        Assert.All(renderer.PartNodes, n => Assert.False(n.ActiveInHierarchy));
        shirt.SetActive(true);
        Assert.All(renderer.PartNodes, n => Assert.True(n.ActiveInHierarchy));

        // The source is a live model whose bones already carry part nodes. If the copy kept those
        // and its renderer added new ones, the last count by node name would be twice the number
        // of parts.
        var copy = EngineObject.Instantiate(model);
        ctx.RunFrames(1);
        var copied = copy.Find("Position/shirt_LOD0")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(renderer.PartNodes.Count, copied.PartNodes.Count);
        Assert.All(copied.PartNodes, n => Assert.True(Below(n, copy)));
        Assert.Equal(renderer.PartNodes.Count, All<MeshRenderer>(copy).Count(r => r.Node.Name == "shirt_LOD0_part"));
    }
}
