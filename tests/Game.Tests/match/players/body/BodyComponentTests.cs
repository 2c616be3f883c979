/*
 * Tests the component that binds a model's bones and bends its legs, together with the controller
 * that turns its head. Model builds the skeleton as engine nodes, attaches the component and calls
 * Create, after which a test makes requests and reads the node poses back. Leg requests are stored
 * by the Set methods and carried out by ApplyLegIK, while SolveLegIK moves a leg at once. Head
 * look works in the same two steps: a target and an effect are set, then Apply uses them up. Fades
 * and delays depend on the engine's frame time, so those tests run frames in between.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Game.Tests.Match.Players.Anim;
using Xunit;

namespace Game.Tests.Match.Players.Body;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so a case starts with
/// its own engine context and no scheduled work carries over.
/// </summary>
public sealed class BodyComponentTests : IDisposable
{
    /// <summary>
    /// A frame lasts a fixed 0.05 s, the number behind the fade and delay checks: two frames make a
    /// tenth of a second.
    /// </summary>
    private readonly EngineContext _ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.05f });

    public void Dispose() => _ctx.Dispose();

    /// <summary>The game skeleton as engine nodes (engine axes: x, z up as y, y as z; metres), carrying the bone component.</summary>
    private static (Node Model, SHumanoidInfo Info) Model(string nodeInfo = LibraryFixtures.NodeTable)
    {
        // The engine nodes are built from the standard table whatever nodeInfo holds; that
        // argument reaches the component alone, so a test can vary the text without changing the
        // bones.
        var model = new Node("model");
        var nodes = new Dictionary<string, Node>();
        foreach (var n in NodeInfoText.Parse(LibraryFixtures.NodeTable).Nodes)
        {
            var node = new Node(n.Name);
            // Parents are looked up by name, so the table must list a parent before its children.
            // The node with an empty parent hangs from the model.
            node.SetParent(n.Parent.Length == 0 ? model : nodes[n.Parent], false);
            node.LocalPosition = new Vector3(n.X, n.Z, n.Y) / 10000f;
            nodes[n.Name] = node;
        }
        // Knees slightly bent, as in every clip: a straight leg has no bend plane.
        foreach (var knee in new[] { "left_knee", "right_knee" }) nodes[knee].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
        var info = model.AddComponent<SHumanoidInfo>();
        // The source must be set before Create, which reads the text to fill the node table.
        info.nodeInfoSource = () => nodeInfo;
        info.Create();
        return (model, info);
    }

    /// <summary>
    /// Takes world positions and rotations, so a turn anywhere up the chain shows in the bones
    /// below it.
    /// </summary>
    private static List<(Vector3, Quaternion)> Snapshot(SHumanoidInfo info)
        => info.nodeMap.Values.Select(n => (n.Position, n.Rotation)).ToList();

    [Fact]
    public void Creation_binds_the_bones_reads_the_table_and_lists_transforms_for_the_replay()
    {
        var (model, info) = Model();
        // The order of the keys is compared too, not just which bones were bound.
        Assert.Equal(AnimationLibrary.NodeMapOrder, info.nodeMap.Keys);
        Assert.Equal(15, info.nodeTable.nodeInfos.Count);
        var list = new List<Node>();
        info.GetTransforms(list);
        Assert.Equal(15, list.Count);
        Assert.Equal("neck", list[2].Name);
        Assert.NotNull(model.Find("ReplayRoot"));
        Assert.Equal(new Vector3(0f, 0.05f, 0f), model.Find("ReplayRoot")!.GetComponent<Game.Match.Flow.ReplayEffectPosRotHold>()!.Offset);
        Assert.Null(info.GetEffectRoot(EffectAnchor.root));
        // The root and screen anchors have no bone and give null, whereas asking for the node info
        // of a name missing from the table throws.
        Assert.Null(info.GetEffectRoot(EffectAnchor.screen));
        Assert.Equal("left_knee", info.GetEffectRoot(EffectAnchor.left_knee)!.Name);
        Assert.Throws<KeyNotFoundException>(() => info.GetNodeInfo("head"));
    }

    [Fact]
    public void Node_info_with_windows_line_ends_reads_the_same_and_a_repeated_node_stops_the_reading()
    {
        // The last three numbers of the collider line are its size. A carriage return left on the
        // line would sit on the final 2600, so the size check covers the line ends.
        var (_, crlf) = Model(LibraryFixtures.NodeTable.Replace("\n", "\r\n") + "collider,head,neck,0,0,0,0,0,0,10000,0,0,1200,2000,2200,2600\r\n");
        Assert.Equal(15, crlf.nodeTable.nodeInfos.Count);
        Assert.Equal(new SRawVector3(0L, 0L, -4000L), crlf.GetNodeInfo("left_ankle").offset);
        Assert.Equal(new SRawVector3(2000L, 2200L, 2600L), Assert.Single(crlf.colliders).size);
        var (_, twice) = Model(LibraryFixtures.NodeTable + "node,neck,spine,0,0,1\ncollider,head,neck,0,0,0,0,0,0,10000,0,0,1200,2000,2200,2600\n");
        // The second neck line ends the reading, so the collider after it is not read and the
        // replay root is not made. The good lines before it do not make up for a repeated name.
        Assert.Empty(twice.colliders);
        Assert.Null(twice.replayEffectRoot);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_copy_of_a_model_binds_its_own_bones_and_keeps_its_own_node_table_and_boxes(bool createdFirst)
    {
        // The flag decides whether the template was already created when it is copied. Created
        // first, it has a bound map and table that the copies must replace with their own;
        // otherwise they start from an unbound component.
        var text = LibraryFixtures.NodeTable + "collider,head,neck,0,0,0,0,0,0,10000,0,0,1200,2000,2200,2600\n";
        var template = new Node("template");
        var nodes = new Dictionary<string, Node>();
        foreach (var n in NodeInfoText.Parse(LibraryFixtures.NodeTable).Nodes)
        {
            var node = new Node(n.Name);
            node.SetParent(n.Parent.Length == 0 ? template : nodes[n.Parent], false);
            nodes[n.Name] = node;
        }
        var original = template.AddComponent<SHumanoidInfo>();
        original.nodeInfoSource = () => text;
        if (createdFirst) original.Create();
        // The copies are given no text source of their own here, yet they read 15 nodes and one
        // collider below, so the template's source must carry over to them.
        var copies = new[] { EngineObject.Instantiate(template, null), EngineObject.Instantiate(template, null) };
        var infos = copies.Select(c => c.GetComponent<SHumanoidInfo>()!).ToArray();
        foreach (var i in infos) i.Create();
        for (int k = 0; k < 2; k++)
        {
            var info = infos[k];
            Assert.Same(copies[k].Find("player"), info.nodeMap["player"]);
            // A bone reference still pointing into the template would fail here, and such a copy
            // would move the template's skeleton instead of its own.
            Assert.All(info.Nodes, n => Assert.True(n.IsChildOf(copies[k])));
            Assert.Equal(15, info.nodeTable.nodeInfos.Count);
            Assert.Single(info.colliders);
            Assert.NotSame(original.nodeTable, info.nodeTable);
        }
        // The two copies must not share matrices or maps, or posing one player would overwrite the
        // pose of the other.
        Assert.NotSame(infos[0].nodeTable.nodeMatrix, infos[1].nodeTable.nodeMatrix);
        Assert.NotSame(infos[0].nodeMap, infos[1].nodeMap);
    }

    [Fact]
    public void Authoring_conversions()
    {
        // Metres become 1/10000 m and the last two axes swap: (0.1, 0.95, -0.02) gives (1000,
        // -200, 9500).
        Assert.Equal(new SRawVector3(1000L, -200L, 9500L), HumanoidNodeInfos.FromEngine(new Vector3(0.1f, 0.95f, -0.02f)));
        var (model, info) = Model();
        var body = info.nodeMap["body"];
        var holder = new Node("Position");
        holder.SetParent(model, false);
        // The body now hangs from a node named Position directly under the model, yet its parent
        // is still given as player. The knee below shows the ordinary case, the name of its real
        // parent.
        body.SetParent(holder, true);
        Assert.Equal("player", HumanoidNodeInfos.FromModel("body", body).parentName);
        Assert.Equal("left_thigh", HumanoidNodeInfos.FromModel("left_knee", info.nodeMap["left_knee"]).parentName);
        _ = model;
    }

    [Fact]
    public void Without_requests_the_late_step_moves_nothing_and_the_first_solve_measures_the_legs()
    {
        var (_, info) = Model();
        // With no request made, running frames must leave the pose exactly as it was, hence plain
        // equality without a tolerance.
        var before = Snapshot(info);
        _ctx.RunFrames(2);
        Assert.Equal(before, Snapshot(info));
        // No side is chosen, so no bone moves, but the call still measures the legs: 4300 and 4000
        // in the node table give 0.43 m and 0.40 m.
        info.SolveLegIK(LimbSide.None, Vector3.Zero);
        Assert.Equal(0.43f, info.upperLegLength, 4);
        Assert.Equal(0.40f, info.lowerLegLength, 4);
        Assert.Equal(before, Snapshot(info));
        // A length that is already set is kept. Measuring again on a later solve would put 0.43
        // back in its place.
        info.upperLegLength = 0.5f;
        info.SolveLegIK(LimbSide.None, Vector3.Zero);
        Assert.Equal(0.5f, info.upperLegLength);
    }

    // In the leg's bend plane the solve is exact; out of it the swing after the bend leaves a few centimetres.
    [Theory]
    [InlineData(0.095f, 0.5f, 0.3f, 0.005f)]
    [InlineData(0.095f, 0.2f, -0.1f, 0.005f)]
    [InlineData(0.2f, 0.3f, 0.1f, 0.03f)]
    [InlineData(-0.1f, 0.25f, -0.2f, 0.05f)]
    public void A_reachable_goal_brings_the_ankle_there_and_keeps_the_foot_rotation(float x, float y, float z, float tolerance)
    {
        var (_, info) = Model();
        var ankle = info.nodeMap["left_ankle"];
        var footRotation = ankle.Rotation;
        // The left thigh sits at (0.095, 0.89, 0) and the leg spans at most 0.83 m. The first goal
        // is about 0.49 m away and the others about 0.70, 0.61 and 0.70 m, so the ankle can get to
        // them.
        var goal = new Vector3(x, y, z);
        info.SolveLegIK(LimbSide.Left, goal);
        Assert.True(Vector3.Distance(ankle.Position, goal) < tolerance, $"ankle at {ankle.Position}, goal {goal}");
        // Thigh and knee turn to reach the goal, which would swing the foot along, so the solve
        // has to give the ankle its old world rotation back.
        Assert.True(Quaternion.Dot(footRotation, ankle.Rotation) > 0.9999f);
    }

    [Fact]
    public void A_far_goal_straightens_the_leg_toward_it()
    {
        var (_, info) = Model();
        var thigh = info.nodeMap["right_thigh"].Position;
        // The goal is about 2.08 m from the thigh, far beyond the 0.83 m of the leg.
        var goal = thigh + new Vector3(0.3f, -2f, 0.5f);
        info.SolveLegIK(LimbSide.Right, goal);
        var ankle = info.nodeMap["right_ankle"].Position;
        // The leg stops about a centimetre short of its full length, so it never becomes quite
        // straight, and the check below shows that it still points at the goal.
        Assert.Equal(0.83f - 0.01f, Vector3.Distance(thigh, ankle), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(ankle - thigh), Vector3.Normalize(goal - thigh)) > 0.999f);
    }

    [Fact]
    public void A_ground_pin_far_away_pulls_the_ankle_only_half_a_metre()
    {
        var (_, info) = Model();
        var ankle = info.nodeMap["left_ankle"];
        var start = ankle.Position;
        // The ground height is asked for 2 m above the ankle. The pin records that full height,
        // while the solve moves the ankle at most 0.5 m toward it.
        info.SetGroundIK(LimbSide.Left, 1f, false, start.Y + 2f);
        info.ApplyLegIK();
        Assert.Equal(new Vector3(start.X, start.Y + 2f, start.Z), info.groundIKPin);
        Assert.True(Vector3.Distance(ankle.Position, start + new Vector3(0, 0.5f, 0)) < 0.01f, $"{ankle.Position}");
    }

    [Fact]
    public void Ground_IK_fades_out_over_a_tenth_of_a_second_and_a_new_request_re_pins()
    {
        var (_, info) = Model();
        info.SetGroundIK(LimbSide.Left, 1f, false, 0.14f);
        info.ApplyLegIK();
        // Running a frame gives the engine a frame time of 0.05 s. The fade is then stepped by the
        // calls with no side, not by the passing of frames.
        _ctx.RunFrames(1);
        info.SetGroundIK(LimbSide.None, 0, false, 0);
        // One step takes 0.05 / 0.1 = 0.5 off the weight of 1, and the next call brings it to 0.
        // The side is kept during the fade and is cleared by the call after that.
        Assert.Equal(0.5f, info.groundIKWeight, 4);
        Assert.Equal(LimbSide.Left, info.groundIKSide);
        Assert.True(info.groundIKFading);
        info.SetGroundIK(LimbSide.None, 0, false, 0);
        Assert.Equal(0f, info.groundIKWeight);
        info.SetGroundIK(LimbSide.None, 0, false, 0);
        Assert.Equal(LimbSide.None, info.groundIKSide);

        info.SetGroundIK(LimbSide.Right, 1f, false, 0.14f);
        info.ApplyLegIK();
        info.SetGroundIK(LimbSide.None, 0, false, 0);
        // The pin is still in place while fading, and it is saved here to prove that it was not
        // zero before the new request.
        var pin = info.groundIKPin;
        info.SetGroundIK(LimbSide.Right, 1f, false, 0.14f);
        // Asking for the same side during a fade drops the old pin, so the next ApplyLegIK takes a
        // new one from where the ankle is then.
        Assert.Equal(Vector3.Zero, info.groundIKPin);
        Assert.NotEqual(Vector3.Zero, pin);
    }

    [Fact]
    public void A_ground_pin_on_the_air_side_takes_the_air_offset_and_ends_the_air_reach()
    {
        var (_, info) = Model();
        info.enableAirIK = true;
        info.SetAirIK(LimbSide.Left, new Vector3(0.1f, 0, 0));
        info.SetAirIKBias(0.5f);
        // The ankle is read before ApplyLegIK moves it, since the expected pin is built from this
        // position: x plus the air offset of 0.1, z unchanged, and the height from the ground
        // request.
        var a = info.nodeMap["left_ankle"].Position;
        info.SetGroundIK(LimbSide.Left, 1f, false, 0.2f);
        info.ApplyLegIK();
        Assert.Equal(new Vector3(a.X + 0.1f, 0.2f, a.Z), info.groundIKPin);
        // Once the ground holds the foot, the air side and its bias are cleared, so the two do not
        // pull on the same leg.
        Assert.Equal(LimbSide.None, info.GetAirIK());
        Assert.Equal(0f, info.airIKBias);
    }

    [Fact]
    public void The_hide_of_the_direction_line_is_scheduled_once()
    {
        var (model, info) = Model();
        var line = new Node("CrossLine");
        line.SetParent(model, false);
        info.CrossLine = line;
        info.DelayHideCrossLine(0.2f);
        // The second request arrives while the first is pending and adds nothing that the checks
        // below can see.
        info.DelayHideCrossLine(0.2f);
        Assert.True(info.crossLineHidePending);
        // Six frames make 0.3 s, which is past the 0.2 s delay. The pending flag must fall with
        // the hide, or a later request would be taken for a repeat.
        _ctx.RunFrames(6);
        Assert.False(line.ActiveInHierarchy);
        Assert.False(info.crossLineHidePending);
        info.ShowCrossLine();
        Assert.True(line.ActiveInHierarchy);
    }

    /// <summary>
    /// The multiplier gives 20 × 0.6 = 12. At 100 it would give 60, but the result is 70, so wide
    /// angles turn further than the multiplier says, and 150 stops at 80. A negative angle or
    /// multiplier flips the sign.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.6f, 12f)]
    [InlineData(100f, 0.6f, 70f)]
    [InlineData(150f, 0.6f, 80f)]
    [InlineData(-20f, 0.6f, -12f)]
    [InlineData(20f, -0.6f, -12f)]
    public void Head_look_shapes_the_angle(float angle, float multiplier, float shaped)
        => Assert.Equal(shaped, HeadLookController.Shape(angle, new BendingSegment { bendingMultiplier = multiplier }), 4);

    /// <summary>
    /// First and last bone are both the neck, which makes a chain of one. The neck still needs a
    /// parent, hence the spine. SetUp comes last, after the bones are placed and the segment is
    /// assigned.
    /// </summary>
    private static (HeadLookController Look, Node Neck) Looker()
    {
        var root = new Node("root");
        var spine = new Node("spine");
        spine.SetParent(root, false);
        var neck = new Node("neck");
        neck.SetParent(spine, false);
        neck.LocalPosition = new Vector3(0, 1.5f, 0);
        var look = root.AddComponent<HeadLookController>();
        look.segments = [new BendingSegment { firstTransform = neck, lastTransform = neck, responsiveness = 5 }];
        look.SetUp();
        return (look, neck);
    }

    [Fact]
    public void Head_look_applies_once_per_request_and_approaches_the_shaped_angle()
    {
        var (look, neck) = Looker();
        look.effect = 0;
        var rest = neck.Rotation;
        // With no effect requested, Apply leaves the neck at its resting rotation.
        look.Apply(0.1f);
        Assert.Equal(rest, neck.Rotation);
        // A target 20° to the side (rest look is −z): half of the 12° after one 0.1 s frame.
        look.target = neck.Position + new Vector3(-MathF.Sin(20f / 57.29578f), 0, -MathF.Cos(20f / 57.29578f)) * 5;
        look.effect = 1;
        // A step of no time does not use up the request. The next real step does: it turns the
        // head and sets the effect back to 0.
        look.Apply(0);
        Assert.Equal(1f, look.effect);
        look.Apply(0.1f);
        Assert.Equal(0f, look.effect);
        // The 20 degrees are shaped to 12, and 0.1 s at responsiveness 5 covers half of that, so
        // 6.
        Assert.Equal(6f, MathF.Abs(look.segments[0].angleH), 2);
        var turned = neck.Rotation;
        // The angle between two rotations is twice the arc cosine of their dot product. The clamp
        // keeps a rounding error above 1 from giving NaN.
        Assert.Equal(6f, MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rest, turned)), 0, 1)) * 2 * 57.29578f, 1);
        // The request is spent, so without a new effect this call must not turn the neck any
        // further.
        look.Apply(0.1f);
        Assert.Equal(turned, neck.Rotation);
    }

    [Fact]
    public void A_three_bone_chain_shares_the_turn_and_held_joints_keep_their_world_rotation()
    {
        var root = new Node("root");
        var middle = new Node("middle");
        middle.SetParent(root, false);
        var spine = new Node("spine");
        spine.SetParent(middle, false);
        spine.LocalPosition = new Vector3(0, 0.3f, 0);
        var neck = new Node("neck");
        neck.SetParent(spine, false);
        neck.LocalPosition = new Vector3(0, 0.3f, 0);
        var head = new Node("head");
        head.SetParent(neck, false);
        head.LocalPosition = new Vector3(0, 0.2f, 0);
        var arm = new Node("arm");
        arm.SetParent(spine, false);
        var look = root.AddComponent<HeadLookController>();
        look.segments = [new BendingSegment { firstTransform = spine, lastTransform = head, responsiveness = 10 }];
        // The arm hangs from the spine and would turn with it; listing it here makes the
        // controller put its world rotation back.
        look.nonAffectedJoints = [new NonAffectedJoints { joint = arm }];
        look.SetUp();
        // Spine, neck and head count as the chain. The middle node above it and the arm beside it
        // do not.
        Assert.Equal(3, look.segments[0].chainLength);
        var armBefore = arm.Rotation;
        look.target = head.Position + new Vector3(-1, 0, -1) * 3;
        look.effect = 1;
        look.Apply(0.1f);
        // Reads the angle from w alone, which works because the nodes start unrotated, so their
        // world rotation is the turn itself.
        float Angle(Node n) => MathF.Acos(Math.Clamp(MathF.Abs(n.Rotation.W), 0, 1)) * 2 * 57.29578f;
        float whole = Angle(head);
        Assert.True(whole > 1f);
        // The bones take equal shares that add up along the chain: a third at the spine, two
        // thirds at the neck, the whole at the head.
        Assert.Equal(whole / 3, Angle(spine), 1);
        Assert.Equal(whole * 2 / 3, Angle(neck), 1);
        Assert.True(Quaternion.Dot(armBefore, arm.Rotation) > 0.99999f);
    }

    [Fact]
    public void The_settings_menu_holds_the_head_still()
    {
        var (model, info) = Model();
        var look = model.AddComponent<HeadLookController>();
        info.headLook = look;
        look.effect = 0;
        // The hook is static and shared by all instances, so it is cleared in the finally block
        // even if the assertion fails; otherwise later tests would find the menu open.
        SHumanoidInfo.settingsMenuOpen = () => true;
        try
        {
            info.SetLookTarget(Vector3.One, 1f);
            Assert.Equal(0f, look.effect);
        }
        finally { SHumanoidInfo.settingsMenuOpen = null; }
        info.SetLookTarget(Vector3.One, 0.7f);
        Assert.Equal(0.7f, look.effect);
        Assert.Equal(Vector3.One, look.target);
        // ResetIK also withdraws a pending head look by setting its effect to 0.
        info.ResetIK();
        Assert.Equal(0f, look.effect);
    }

    [Fact]
    public void Look_rotation_takes_forward_and_up()
    {
        // Forward is +z here: looking along x must carry z onto x and leave y alone, as the two
        // checks confirm.
        var q = HeadLookController.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), Vector3.UnitX) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, q), Vector3.UnitY) < 1e-5f);
    }
}
