/*
 * Checks how a three-track clip becomes local rotations and positions on engine nodes. Tests build
 * their own clip and node dictionary, write a pose through Pose or straight through ApplyPose, and
 * read the nodes back; the turn limit and the trackless clip are tested by direct calls. Positions
 * start in simulation units, 10000 to the metre with z up, and end in engine metres with y up. The
 * shared xUnit collection keeps these tests from running in parallel with other classes of that
 * collection.
 */
using System.Numerics;
using Engine.Core;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Body;

/// <summary>Writing sampled poses onto engine bones.</summary>
[Collection("SharedBoneOverrides")]
public sealed class PoseWriterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the context exists before a
    /// test body makes its nodes and is not carried over to the next case.
    /// </summary>
    private readonly Engine.EngineContext _ctx = Engine.EngineContext.CreateHeadless();

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// A turn of about 45° around x in units of 1/10000: sin 22.5° is 0.3827 and cos 22.5° is
    /// 0.9239.
    /// </summary>
    private static readonly FixQuaternion Bent = new(3827, 0, 0, 9239);

    /// <summary>The root moves 0.1 m along x per frame at 0.9 m; the knee bends from frame 0 to 1.</summary>
    private static AnimClip Clip() => Read(
        "player" + string.Concat(Enumerable.Range(0, 4).Select(f => $",{f},{D(1000 * f)},0,{D(9000)}")) + "\n" + Bone("body", (0, FixQuaternion.one)) + "\n" +
        Bone("left_knee", (0, FixQuaternion.one), (1, Bent), (3, Bent)) + "\n<prop><type>movement</type></prop>");

    /// <summary>
    /// The spine has no track in the clip and starts turned by one radian, so a reset to the
    /// identity shows up in the tests.
    /// </summary>
    private static Dictionary<string, Node> Bones()
    {
        var d = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var n in new[] { "player", "body", "spine", "left_knee" }) d[n] = new Node(n);
        d["spine"].LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        return d;
    }

    /// <summary>
    /// Fixes the arguments most tests don't vary: no recorded poses, last rotations or spline
    /// states, and a time step of 10. Without overrides the writer gets a new empty dictionary, so
    /// nothing carries over between calls.
    /// </summary>
    private static void Pose(AnimClip c, Dictionary<string, Node> bones, int frame, float sub, SFix heading = default, bool hasRoot = false,
        Dictionary<string, RotationOverride>? overrides = null, float timeToStep = 0f, ModelRoot? player = null)
        => c.ApplyPose(bones, frame, sub, false, 1f, Vector3.Zero, heading, overrides ?? [], null, null, 10f, hasRoot, player, 0, timeToStep, null);

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. For
    /// unit quaternions the bound of 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void Near(Quaternion a, Quaternion b)
        => Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, $"{a} vs {b}");

    [Fact]
    public void The_middle_of_a_frame_blends_half_and_half_and_a_full_sub_frame_is_the_next_frame()
    {
        var c = Clip();
        var bones = Bones();
        // A sub-frame of -1 lands midway between frames 0 and 1: the root is at 0.05 m, half of
        // 0.1, and the knee has half its bend.
        Pose(c, bones, 0, -1f);
        Near(Quaternion.Slerp(Quaternion.Identity, Bent.ToEngine(), 0.5f), bones["left_knee"].LocalRotation);
        Assert.Equal(0.05f, bones["player"].LocalPosition.X, 5);
        // A sub-frame of 10 reaches frame 1 completely, whereas 0, as other tests pass, stays on
        // the frame itself.
        Pose(c, bones, 0, 10f);
        Near(Bent.ToEngine(), bones["left_knee"].LocalRotation);
        Assert.Equal(Quaternion.Identity, bones["spine"].LocalRotation);
    }

    [Fact]
    public void With_a_root_path_the_root_moves_only_vertically()
    {
        var bones = Bones();
        Pose(Clip(), bones, 2, 0f, SFix.kPiOver2, hasRoot: true);
        // Frame 2 holds (2000, 0, 9000). The 0.2 m along x is dropped, and the height of 0.9 m
        // lands on the engine's y.
        Assert.Equal(new Vector3(0f, 0.9f, 0f), bones["player"].LocalPosition);
    }

    [Fact]
    public void A_heading_turns_the_root_motion_and_the_body_alike()
    {
        var bones = Bones();
        Pose(Clip(), bones, 2, 0f, SFix.kPiOver2);
        var p = bones["player"].LocalPosition;
        Assert.Equal(0.2f, new Vector2(p.X, p.Z).Length(), 4);
        // The quarter turn moves the 0.2 m of travel from the engine's x axis onto its z axis.
        Assert.Equal(0f, p.X, 3);
        var turnedX = Vector3.Transform(Vector3.UnitX, bones["body"].LocalRotation);
        // Comparing the body's turned x axis with the direction of travel catches a root and body
        // that turn in opposite senses, which the length check would miss.
        Assert.Equal(Vector3.Normalize(new Vector3(p.X, 0, p.Z)).Z, turnedX.Z, 3);
    }

    [Fact]
    public void Overrides_blend_by_their_weight()
    {
        var c = Clip();
        var bones = Bones();
        var target = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
        var overrides = new Dictionary<string, RotationOverride> { ["left_knee"] = new() { weight = 0f, rotation = target } };
        Pose(c, bones, 1, 0f, overrides: overrides);
        Near(Bent.ToEngine(), bones["left_knee"].LocalRotation);
        // The dictionary holds a reference, so raising the weight here changes the override that
        // the next call reads.
        overrides["left_knee"].weight = 1f;
        Pose(c, bones, 1, 0f, overrides: overrides);
        Near(target, bones["left_knee"].LocalRotation);
    }

    [Fact]
    public void The_root_goes_straight_to_its_target_only_when_no_step_is_pending()
    {
        var c = Clip();
        var bones = Bones();
        var player = new ModelRoot();
        Pose(c, bones, 1, 0f, player: player);
        Assert.Equal(0.1f, bones["player"].LocalPosition.X, 5);
        // The model root keeps the position in simulation units and axes, with the height in z,
        // while the node above is in metres.
        Assert.Equal(new SRawVector3(1000L, 0L, 9000L), player.position);
        // The model root now stands at 0.1 m and frame 3 asks for 0.3 m, so half of the remaining
        // 0.2 m gives 0.2.
        Pose(c, bones, 3, 0f, timeToStep: 10f, player: player);
        Assert.Equal(0.2f, bones["player"].LocalPosition.X, 5); // half way: 10 / (10 + 10)
    }

    [Fact]
    public void Without_last_rotations_no_turn_limit_applies()
    {
        var c = Clip();
        var bones = Bones();
        var poses = new List<BonePose>();
        c.ApplyPose(bones, 1, 0f, true, 1f, Vector3.Zero, SFix.kZero, [], poses, null, 10f, false, null, 0, 0f, null);
        Near(Bent.ToEngine(), bones["left_knee"].LocalRotation);
        // Recorded poses follow the clip's track order; the spine is absent because it has no
        // track.
        Assert.Equal(["player", "body", "left_knee"], poses.Select(p => p.boneName));
        // With the last rotation at the identity, the knee (9π rad/s) may turn only 0.28 rad in 10 ms of its 0.79.
        var last = new Dictionary<string, Quaternion> { ["left_knee"] = Quaternion.Identity };
        c.ApplyPose(bones, 1, 0f, true, 1f, Vector3.Zero, SFix.kZero, [], poses, last, 10f, false, null, 0, 0f, null);
        // The scalar part of a unit quaternion is the cosine of half the angle, so twice its arc
        // cosine is the angle turned from the identity.
        float turned = 2f * MathF.Acos(MathF.Abs(Quaternion.Dot(Quaternion.Identity, bones["left_knee"].LocalRotation)));
        Assert.Equal(28.27388f * 0.01f, turned, 3);
    }

    [Fact]
    public void With_spline_states_each_bone_keeps_its_own_and_keys_are_passed_through()
    {
        var c = Clip();
        var bones = Bones();
        var states = new Dictionary<string, BoneSplineState>();
        c.ApplyPose(bones, 1, 0f, false, 1f, Vector3.Zero, SFix.kZero, [], null, null, 10f, false, null, 0, 0f, states);
        Assert.Equal(["player", "body", "left_knee"], states.Keys);
        var r = bones["left_knee"].LocalRotation;
        // Both sides are normalized first so that their lengths don't affect the dot product,
        // which here compares rotation alone.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(r), Quaternion.Normalize(Bent.ToEngine()))) > 0.9999f);
    }

    /// <summary>
    /// The expected values carry fixed-point truncation: 9π is 28.27433 in floating point but
    /// 28.27388 here, a gap that five decimals can tell apart.
    /// </summary>
    [Theory]
    [InlineData("left_knee", 0f, 28.273880f)]
    [InlineData("right_elbow", 0f, 28.273880f)]
    [InlineData("body", 1f, 2.355972f)]
    public void Turn_limits_are_computed_in_fixed_point(string bone, float startWeight, float limit)
        => Assert.Equal(limit, PoseWriter.TurnLimit(bone, startWeight), 5);

    /// <summary>
    /// The body's position is set to a value no reset would leave, so the last check proves that a
    /// bone without a track is left untouched.
    /// </summary>
    [Fact]
    public void Without_tracks_only_the_spine_is_reset()
    {
        var bones = Bones();
        bones["body"].LocalPosition = Vector3.One;
        new AnimClip().ApplyPoseAtFrame(bones, 0);
        Assert.Equal(Quaternion.Identity, bones["spine"].LocalRotation);
        Assert.Equal(Vector3.One, bones["body"].LocalPosition);
    }
}
