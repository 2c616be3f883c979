/*
 * Checks how a body's pose reaches its model's nodes, and how placement and stepping cope with a
 * clip of a single frame. Model() builds a skeleton from the node table, and the first test steps
 * a body on it, opens a view frame and compares the root node with the body's records. The other
 * tests run bodies without a model. The animation library is loaded once and shared, while each
 * test gets its own engine context.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Game.Tests.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players;

/// <summary>The pose hand-off onto a model, and the small clips the placement and the step must survive.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class HumanoidPoseTests : IDisposable
{
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();

    public void Dispose() => _ctx.Dispose();

    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet()));

    /// <summary>The game skeleton as engine nodes carrying the bone component (engine axes, metres).</summary>
    private static SHumanoidInfo Model()
    {
        var model = new Node("model");
        var nodes = new Dictionary<string, Node>();
        foreach (var n in NodeInfoText.Parse(NodeTable).Nodes)
        {
            var node = new Node(n.Name);
            // A parent is found by name among the nodes already built, so the table must list
            // parents before their children; an empty parent name hangs the node on the model
            // itself.
            node.SetParent(n.Parent.Length == 0 ? model : nodes[n.Parent], false);
            // Table units are 1/10000 m with z up, so y and z change places: (0, -30000, 10000)
            // becomes (0, 1, -3).
            node.LocalPosition = new Vector3(n.X, n.Z, n.Y) / 10000f;
            nodes[n.Name] = node;
        }
        var info = model.AddComponent<SHumanoidInfo>();
        info.nodeInfoSource = () => NodeTable;
        info.Create();
        return info;
    }

    [Fact]
    public void The_drawn_frame_puts_the_models_root_where_the_latched_record_says_and_keeps_it_for_the_next()
    {
        var info = Model();
        var match = new FakeMatch { RootTracks = new ClipRootTracks(s_lib.Value) };
        var b = new HumanoidBase(new TestActor(), match, s_lib.Value, 0, 1, info);
        b.SetModelName("referee");
        Assert.Equal("referee", info.Node.Name);
        Assert.Same(info.nodeTable, b.Shape!.nodes);
        SMathUtil.SetRandomSeed(9);
        b.PlaceAt(new SRawVector3(20000L, -30000L, 0L), new SRawVector3(20000L, -40000L, 0L));
        for (int i = 0; i < 3; i++)
        {
            b.PrepareStep(match.Time);
            b.Process(0, 0);
            match.Time += 10;
        }
        // Render time is set to the last logic time, so the frame is drawn exactly on a finished
        // step.
        match.LastLogicTime = match.Time;
        match.RenderTime = (SFix)(long)match.Time;
        b.BeginViewFrame(match.Time);
        b.ApplyPoseToModel();
        var root = info.nodeMap["player"].LocalPosition;
        var expected = b.viewOutput.position.RevertToVec3();
        Assert.Equal(expected.X, root.X, 3);
        Assert.Equal(expected.Z, root.Z, 3);
        Assert.Equal(new SRawVector3(root), b.modelRoot.position);
        b.ResetLook();
        Assert.Equal(0f, b.LookWeight);
    }

    [Fact]
    public void A_body_without_a_model_poses_nothing_and_asks_for_a_skeleton_when_it_needs_one()
    {
        var match = new FakeMatch { RootTracks = new ClipRootTracks(s_lib.Value) };
        var b = new HumanoidBase(new TestActor(), match, s_lib.Value, 0, 1);
        b.SetModelName("linesman 1");
        // Without a skeleton this call must simply return; the two below need bones and must
        // throw, with the model name in the message.
        b.ApplyPoseToModel();
        Assert.Contains("'linesman 1'", Assert.Throws<InvalidOperationException>(() => b.GetMatrix("neck", true)).Message);
        Assert.Contains("'linesman 1'", Assert.Throws<InvalidOperationException>(b.UpdateColliderBounds).Message);
    }

    [Fact]
    public void A_one_frame_standing_clip_is_placed_at_frame_0_and_then_simply_runs_on()
    {
        const string still = "player,0,0,0,0\nbody,0,0,0,0,1\n<prop><type>movement</type></prop>\n";
        var lib = Load([("templates_2_walk", Clip(50000, 50000)), ("templates_3_sprint", Clip(80000, 80000)), ("a_still", still)]);
        var (b, m, _) = BodyFixtures.NewBody(lib);
        SMathUtil.SetRandomSeed(4);
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        Assert.StartsWith("a_still", b.currentAnim.anim!.name);
        Assert.Equal(0, b.currentAnim.frame);
        Assert.Single(b.currentAnim.positions!);
        for (int i = 0; i < 5; i++) b.Process(0, 0);
        // The frame counter runs to 5 although the clip holds one position, so it is neither
        // clamped nor wrapped, and the missing frames must not move the body.
        Assert.Equal(5, b.currentAnim.frame);
        Assert.Equal(SRawVector3.zero, b.Position);
        Assert.False(b.output.hasRootPosition);
        _ = m;
    }
}
