/*
 * Pins the exact behaviour of HumanoidBase, from its constructor to Clear. The tests share one
 * small clip library, loaded on first use, but each builds its own body and match, so state set on
 * a body never reaches another test. Most tests put the body in a known state through PlaceAt,
 * currentAnim or a request, make one call and compare raw integers, where positions count 1/10000
 * m and SFix values 1/65536. The collection attribute keeps the class from running in parallel
 * with others of the same collection.
 */
using System.Numerics;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players;

/// <summary>Construction, trips, displacement, boxes, node overrides and the view frame of the base body.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidBaseTests
{
    /// <summary>
    /// Trip clips differ by their triptype property and u_lay by its outgoing special state, which
    /// is what the trip test needs to tell them apart. The library is shared, so a test must not
    /// change a clip.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        ("b_sprint_cycle", Clip(80000, 80000)),
        ("t_trip1", Clip(0, 0, "<type>trip</type><triptype>1</triptype>")),
        ("t_trip2", Clip(0, 0, "<type>trip</type><triptype>2</triptype>")),
        ("u_lay", Clip(0, 0, "<type>special</type><outgoing_special_state>lay_front</outgoing_special_state>")))));

    private static AnimationLibrary Lib => s_lib.Value;

    private static HumanoidBase Body() => BodyFixtures.NewBody(Lib).Body;

    [Fact]
    public void The_quantisation_sets_hold_their_exact_raws_and_the_scorers_one_key_per_clip()
    {
        var b = Body();
        // 51471 / 65536 is 0.7854 rad, an eighth of a turn. A negative partner is often one unit
        // further from zero, but not by a fixed rule: the coarse set has -102943 where the fine
        // one has -102944. The order of the entries is checked as well.
        Assert.Equal([0L, 51471, -51472, 102943, -102943, 154415, -154416], b.angleSet.Select(a => a.rawValue));
        Assert.Equal([0L, 22851, -22852, 51471, -51472, 102943, -102944, 154415, -154416, 205679, -205680], b.fineAngleSet.Select(a => a.rawValue));
        var d0 = SRawVector3.SV0m10;
        // The same angles in 1/10000 rad, so 7854 is again an eighth of a turn. Here the coarse
        // set puts the negative turn of each pair first, unlike the coarse angles above.
        Assert.Equal(new[] { d0 }.Concat(new long[] { -7854, 7854, -15708, 15708, -23562, 23562 }.Select(d0.GetRotated2DRaw)), b.directionSet);
        Assert.Equal(new[] { d0 }.Concat(new long[] { 3487, -3487, 7854, -7854, 15708, -15708, 23562, -23562, 31384, -31384 }.Select(d0.GetRotated2DRaw)),
            b.fineDirectionSet);
        // Each cache needs exactly one slot per clip of the library, so a new scorer with a cache
        // belongs in this list.
        foreach (var length in new[] { b.targetScorer.cache.Length, b.baseAnimScorer.cache.Length, b.moveScorer.cache.Length, b.propertyScorer.cache.Length,
                     b.bodyScorer.cache.Length, b.gaitScorer.cache.Length, b.offsetScorer.cache.Length, b.preferredScorer.cache.Length,
                     b.retainScorer.cache.Length, b.footScorer.cache.Length })
            Assert.Equal(Lib.ClipCount, length);
        Assert.Equal(1000, b.sortBufferA.Length);
        // 180 cm is the default height: 1 / 180 × 180 in fixed point.
        Assert.Equal((SFix.kOne / (SFix)180 * (SFix)180).rawValue, b.HeightScale.rawValue);
    }

    [Fact]
    public void A_missing_match_participant_or_library_is_named()
    {
        // Supplies a valid match and participant, so that each constructor call below lacks just
        // one argument and the message can only be about that one.
        var (_, match, actor) = BodyFixtures.NewBody(Lib);
        Assert.Contains("match", Assert.Throws<ArgumentNullException>(() => new HumanoidBase(actor, null!, Lib, 0, 1)).Message);
        Assert.Contains("participant", Assert.Throws<ArgumentNullException>(() => new HumanoidBase(null!, match, Lib, 0, 1)).Message);
        Assert.Contains("library", Assert.Throws<ArgumentNullException>(() => new HumanoidBase(actor, match, null!, 0, 1)).Message);
    }

    [Theory]
    // pending switch, running action, running clip, trip type asked: accepted?
    [InlineData("none", "Movement", "run_walk_cycle", 1, true)]
    [InlineData("bump", "Movement", "run_walk_cycle", 1, false)]
    [InlineData("none", "Trip", "t_trip1", 1, false)]
    [InlineData("none", "Trip", "t_trip1", 2, true)]
    [InlineData("none", "Trip", "t_trip2", 3, false)]
    [InlineData("none", "Sliding", "run_walk_cycle", 3, false)]
    [InlineData("none", "Special", "u_lay", 1, false)]
    public void A_trip_is_taken_only_when_nothing_stands_in_its_way(string pending, string action, string clip, int type, bool accepted)
    {
        // The running clip matters as well as the action: a type 1 trip gives way to type 2 but
        // not to another type 1, and a type 2 trip does not give way to type 3. A slide, or a clip
        // that ends lying down, refuses the trip too.
        var b = Body();
        b.currentAnim.anim = Lib.GetClipAt(Lib.IndexOf(clip));
        b.currentAnim.command = Enum.Parse<ActionType>(action);
        if (pending == "bump") b.RequestSwitch(AnimSwitchReason.Bump);
        b.RequestTrip(new SRawVector3(10000L, 0L, 0L), type);
        // A refused request must leave no trace: a bump that was pending stays the reason, and the
        // pending trip type stays 0.
        Assert.Equal(accepted ? AnimSwitchReason.Trip : pending == "bump" ? AnimSwitchReason.Bump : AnimSwitchReason.None, b.SwitchReason);
        Assert.Equal(accepted ? type : 0, b.PendingTripType);
    }

    [Fact]
    public void The_player_holding_the_ball_in_his_hands_is_never_tripped()
    {
        // HoldingPlayer takes a MatchPlayer, so the body is built here around a real one instead
        // of the TestActor that NewBody would give it.
        var player = TestPlayers.New();
        var match = new Game.Tests.Match.Sim.FakeMatch { RootTracks = new ClipRootTracks(Lib) };
        var b = new HumanoidBase(player, match, Lib, 0, 0, null, Game.Match.Players.Body.BodyShape.FromNodeInfo(NodeTable));
        match.HoldingPlayer = player;
        b.RequestTrip(SRawVector3.SV100, 1);
        Assert.Equal(AnimSwitchReason.None, b.SwitchReason);
        // Only the holder changes between the two identical requests, so the holding alone
        // explains the first refusal.
        match.HoldingPlayer = null;
        b.RequestTrip(SRawVector3.SV100, 1);
        Assert.Equal(AnimSwitchReason.Trip, b.SwitchReason);
    }

    /// <summary>
    /// The first command has the type asked for and the last has type 1, but the way between is no
    /// plain countdown: 2 is followed by 3, and 5 goes straight to 3.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 2, 3, 1 })]
    [InlineData(3, new[] { 3, 2, 1 })]
    [InlineData(5, new[] { 5, 3, 1 })]
    public void The_commands_of_a_trip_go_from_its_type_down_to_one(int type, int[] types)
    {
        var b = Body();
        var list = new CommandList();
        // QueueTripCommands is given only the list and the type; the offset checked below comes
        // from the vector stored by this request.
        b.RequestTrip(new SRawVector3(12345L, -6789L, 0L), type);
        b.QueueTripCommands(list, type);
        Assert.Equal(types, list.Commands.Select(c => c.tripType));
        // Worked through: 12345 × 65536 / 10000 is cut to 80904, which goes back as 12344.97 and
        // is cut to 12344. -6789 becomes -44492 and then -6788, so both cuts go towards zero.
        Assert.All(list.Commands, c =>
        {
            Assert.False(c.isFree);
            Assert.Equal(ActionType.Trip, c.actionType);
            Assert.True(c.hasTripType && c.useTargetOffset && !c.hasDesiredDir);
            // The offset goes through SFix and back, truncating twice.
            Assert.Equal(new SRawVector3(12344L, -6788L, 0L), c.targetOffset);
        });
    }

    [Theory]
    [InlineData(500, 0, 500, 0)]
    // A knock that grows beyond 0.1 m/s is cut to its direction times 0.1 (raw 6553): just under 1000.
    [InlineData(900, 600, 832, 554)]
    [InlineData(2000, 0, 999, 0)]
    public void Shifting_moves_every_position_and_keeps_the_knock_short(long dx, long dy, long knockX, long knockY)
    {
        var b = Body();
        b.PlaceAt(new SRawVector3(10000L, 20000L, 0L), new SRawVector3(10000L, 0L, 0L));
        var d = new SRawVector3(dx, dy, 0L);
        // Only the knock is limited; the push velocity stays at the full shift times 100. For the
        // shift (900, 600), about 1082 long, the push is (90000, 60000) while the knock is scaled
        // down to (832, 554).
        b.ShiftBy(d);
        Assert.Equal(new SRawVector3(10000L + dx, 20000L + dy, 0L), b.Position);
        Assert.Equal(b.Position, b.BasePosition);
        Assert.Equal(b.Position, b.PredictedEndPosition);
        Assert.Equal(d * 100, b.motion.pushVelocity);
        Assert.Equal(d, b.currentAnim.pushOffset);
        Assert.Equal(new SRawVector3(knockX, knockY, 0L), b.KnockVelocity);
    }

    [Fact]
    public void Box_corners_follow_the_bits_of_their_index_and_bounds_start_at_a_million()
    {
        // Bit 0 of the index picks the upper x, bit 1 the upper y and bit 2 the upper z. Half of
        // the odd size 1001 is cut to 500, so x runs from 100 - 500 = -400 to 100 + 500 = 600.
        var b = Body();
        b.FillBoxCorners(new SRawVector3(100L, 200L, 300L), new SRawVector3(1001L, 1000L, 1000L));
        Assert.Equal(new SRawVector3(-400L, -300L, -200L), b.BoxCorners[0]);
        Assert.Equal(new SRawVector3(600L, -300L, -200L), b.BoxCorners[1]);
        Assert.Equal(new SRawVector3(-400L, 700L, -200L), b.BoxCorners[2]);
        Assert.Equal(new SRawVector3(600L, 700L, 800L), b.BoxCorners[7]);
        var c = new ColliderPoints();
        HumanoidBase.SetColliderBounds(c, [.. b.BoxCorners]);
        Assert.Equal((new SRawVector3(-400L, -300L, -200L), new SRawVector3(600L, 700L, 800L)), (c.lower, c.upper));
        // Points beyond ±100 m leave the starting values.
        HumanoidBase.SetColliderBounds(c, [new SRawVector3(2000000L, -2000000L, 0L)]);
        // The collider still held the box from before, so a lower x of 1000000 instead of -400
        // shows that each call starts afresh. Lower starts at 1000000 and upper at -1000000; the
        // point's x of 2000000 moves only the upper bound and its y of -2000000 only the lower.
        Assert.Equal((new SRawVector3(1000000L, -2000000L, 0L), new SRawVector3(2000000L, -1000000L, 0L)), (c.lower, c.upper));
    }

    [Fact]
    public void Collider_bounds_place_every_box_of_the_skeleton_around_the_body()
    {
        // The second collider names a node the skeleton does not have. It must be passed over
        // without an exception and without stopping the first from being placed.
        var text = NodeTable + "collider,thigh_box,left_thigh,0,0,-2000,0,0,0,10000,0,0,0,1600,1600,4000\ncollider,lost_box,no_such_node,0,0,0,0,0,0,10000,0,0,0,1000,1000,1000\n";
        var match = new Game.Tests.Match.Sim.FakeMatch { RootTracks = new ClipRootTracks(Lib) };
        var b = new HumanoidBase(new TestActor(), match, Lib, 0, 1, null, Game.Match.Players.Body.BodyShape.FromNodeInfo(text));
        // The second point lies straight down -y from the first, so the body faces -y and its left
        // thigh is on the +x side.
        b.PlaceAt(new SRawVector3(50000L, 0L, 0L), new SRawVector3(50000L, -10000L, 0L));
        // Placing the body does not compute bounds; they are null until UpdateColliderBounds has
        // run.
        Assert.Null(b.GetBounds("thigh_box"));
        b.UpdateColliderBounds();
        // On x the centre is 50950 and half the size 800, giving 50150 to 51750. On z the centre
        // is 6900 and half the size 2000, giving 4900 to 8900. The 5 units either way leave room
        // for rounding.
        var box = b.GetBounds("thigh_box")!;
        // The left thigh hangs 0.95 m to the side and 0.89 m up; its box runs 0.2 m below the joint.
        Assert.InRange(box.lower.x, 50000 + 950 - 800 - 5, 50000 + 950 - 800 + 5);
        Assert.InRange(box.upper.x, 50000 + 950 + 800 - 5, 50000 + 950 + 800 + 5);
        Assert.InRange(box.lower.z, 8900 - 2000 - 2000 - 5, 8900 - 2000 - 2000 + 5);
        Assert.InRange(box.upper.z, 8900 - 2000 + 2000 - 5, 8900 - 2000 + 2000 + 5);
        Assert.Null(b.GetBounds("lost_box"));
    }

    [Fact]
    public void Node_overrides_are_added_only_with_a_weight_and_a_zero_weight_keeps_the_rotation()
    {
        var b = Body();
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        b.SetNodeOverride("neck", 0f, q, true);
        Assert.Empty(b.nodeOverrides);
        b.SetNodeOverride("neck", 0.5f, q, true);
        // For an entry already there, a zero weight changes the weight alone: the identity
        // rotation and the false flag passed here are ignored, and the entry stays in the
        // dictionary.
        b.SetNodeOverride("neck", 0f, Quaternion.Identity, false);
        var o = b.nodeOverrides["neck"];
        Assert.Equal((0f, q, true), (o.weight, o.rotation, o.additive));
    }

    [Fact]
    public void The_first_view_frame_clears_the_pose_caches_and_keeps_the_blend_restart_for_the_next()
    {
        var b = Body();
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        Assert.True(b.ClearPoseCachesPending && b.RestartPoseBlendsPending);
        // The two flags set at this point are used up one frame apart, so the asserts between the
        // calls depend on their place. After this first frame the previous and the current output
        // hold the same clip.
        b.BeginViewFrame(10);
        Assert.False(b.ClearPoseCachesPending);
        Assert.True(b.RestartPoseBlendsPending);
        Assert.Same(b.prevOutput.anim, b.viewOutput.anim);
        b.BeginViewFrame(20);
        Assert.False(b.RestartPoseBlendsPending);
    }

    [Fact]
    public void A_cleared_body_says_so_when_asked_again()
    {
        var b = Body();
        // The name has to be set before Clear and must outlive it, since the exception message
        // reports it.
        b.SetModelName("referee");
        b.Clear();
        Assert.Contains("referee", Assert.Throws<ObjectDisposedException>(() => b.Process(0, 0)).Message);
        // Clearing twice is allowed; an exception here would fail the test.
        b.Clear();
    }
}
