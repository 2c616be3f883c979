/*
 * Loads small sets of clip texts into an AnimationLibrary and checks what comes out: the order of
 * the clips, the transitions generated from the templates, the properties worked out for each clip
 * and the errors that stop a load. Init may succeed once per library, after which clips are
 * reached by index or by name until Release ends its use. Motion samples need no clips, so those
 * tests work on a library that was never initialised. Exact indexes matter because a clip is
 * addressed by its place in the list.
 */
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players.Anim;

public class AnimationLibraryTests
{
    /// <summary>
    /// Generated pairs put the mirror at the even index and its source right after it, while loaded
    /// clips come before their mirrors. The templates only feed the generation and do not appear as
    /// clips themselves, and 000_idlelevel1 is listed without a mirror.
    /// </summary>
    [Fact]
    public void Registration_order_is_generated_mirror_first_then_each_loaded_clip_and_its_mirror()
    {
        var lib = Load(SmallSet(("shot_walk_d0", Clip(50000, 50000, "<type>shot</type>"))));
        var names = lib.GetClips().Select(c => c.name).ToList();
        Assert.DoesNotContain(names, n => n.Contains("templates"));
        int firstLoaded = names.FindIndex(n => !n.StartsWith("autogen", StringComparison.Ordinal));
        // An even count is what lets the loop below step through the generated clips two at a
        // time.
        Assert.True(firstLoaded > 0 && firstLoaded % 2 == 0, "generated clips come in pairs ahead of the loaded ones");
        for (int i = 0; i < firstLoaded; i += 2)
        {
            Assert.EndsWith("_mirror", names[i]);
            Assert.Equal(names[i] , names[i + 1] + "_mirror");
            Assert.Equal(1, lib.GetClipAt(i).props.priority);
        }
        Assert.Equal(["000_idlelevel1", "run_walk_cycle", "run_walk_cycle_mirror", "shot_walk_d0", "shot_walk_d0_mirror"], names[firstLoaded..]);
    }

    [Fact]
    public void The_same_content_gives_the_same_indexes_whatever_order_the_texts_come_in()
    {
        var set = SmallSet(("shot_walk_d0", Clip(50000, 50000, "<type>shot</type>")), ("a_trap", Clip(0, 0, "<type>trap</type>")),
            ("B_upper", Clip(35000, 35000)));
        var first = Load(set).GetClips().Select(c => c.name).ToList();
        // Enumerable.Reverse leaves the source set as it is, so both loads get the same texts and
        // differ only in their order.
        var reversed = Enumerable.Reverse(set).ToList();
        var second = Load(reversed).GetClips().Select(c => c.name).ToList();
        Assert.Equal(first, second);
        // Ordinal order: upper case before lower case, digits first.
        Assert.True(first.IndexOf("000_idlelevel1") < first.IndexOf("B_upper") && first.IndexOf("B_upper") < first.IndexOf("a_trap"));
    }

    [Fact]
    public void Transitions_follow_the_plausibility_rules_for_each_pair()
    {
        var lib = Load(SmallSet());
        // Mirrors are dropped first, because each generated clip has one and the counts below
        // would otherwise mix in the mirrored names.
        var names = lib.GetClips().Where(c => !c.name.EndsWith("_mirror")).Select(c => c.name).Where(n => n.StartsWith("autogen")).ToList();
        // idle→idle and walk→idle: all nine angles; idle→walk: refused (two classes up); walk→walk: only up to ±π/2.
        Assert.Equal(9, names.Count(n => n.StartsWith("autogen [v0 b0.0000] => [v0", StringComparison.Ordinal)));
        Assert.DoesNotContain(names, n => n.StartsWith("autogen [v0 b0.0000] => [v2", StringComparison.Ordinal));
        Assert.Equal(9, names.Count(n => n.StartsWith("autogen [v2 b0.0000] => [v0", StringComparison.Ordinal)));
        Assert.Equal(5, names.Count(n => n.StartsWith("autogen [v2 b0.0000] => [v2", StringComparison.Ordinal)));
        Assert.All(names, n => Assert.Equal(1, lib.GetClipAt(lib.IndexOf(n)).props.priority));
    }

    [Fact]
    public void A_transition_root_integrates_the_blend_of_the_two_velocities()
    {
        var lib = Load(SmallSet());
        var walkStraight = lib.GetClipAt(lib.IndexOf("autogen [v2 b0.0000] => [v2 b0.0000 a0.0000]"));
        // The first track is the root. Forward is negative y, in units of 1/10000 m.
        var root = walkStraight.tracks[0];
        Assert.Contains(1, root.frames);
        Assert.Contains(23, root.frames);
        // Walking on at 5 m/s: 0.05 m per frame all along, so frame 23 lies 1.15 m ahead.
        var at23 = root.animation[23].position;
        Assert.Equal(0, at23.x);
        // The margin of 50 units is 5 mm over 23 summed frames, room for fixed-point truncation.
        Assert.InRange(at23.y, -11500 - 50, -11500 + 50);
        // The speeds are read back from the generated keys, which shows that the blend starts and
        // ends in the walk class it was made for.
        Assert.Equal(50000, walkStraight.GetStartSpeed());
        Assert.Equal(50000, walkStraight.GetEndSpeed());
    }

    /// <summary>
    /// The first two numbers are the speed levels before and after, the third picks the turn. Going
    /// from 0 up to 2 is refused even without a turn, and the same bucket 3 that is allowed from
    /// dribble to dribble is refused from sprint to sprint.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 2, 0, false)]
    [InlineData(3, 3, 1, true)]
    [InlineData(3, 3, 3, false)]
    [InlineData(1, 1, 3, true)]
    [InlineData(1, 1, 5, false)]
    [InlineData(2, 1, 4, true)]
    public void Plausibility_by_levels_and_bucket(int d, int f, int bucket, bool ok)
        => Assert.Equal(ok, AnimationLibrary.TransitionAllowed(d, f, SFix.kZero, SFix.kZero, AnimationLibrary.TransitionAngle(bucket)));

    /// <summary>
    /// The two end turns are neighbouring raw values, 52126 and 52127, so the limit is pinned to a
    /// single step: the first still passes and the second does not.
    /// </summary>
    [Fact]
    public void Sprint_into_dribble_needs_a_small_end_turn()
    {
        var small = new SFix(51471 + 655);
        var large = new SFix(51471 + 656);
        Assert.True(AnimationLibrary.TransitionAllowed(3, 1, SFix.kZero, small, SFix.kZero));
        Assert.False(AnimationLibrary.TransitionAllowed(3, 1, SFix.kZero, large, SFix.kZero));
    }

    [Fact]
    public void One_template_that_makes_a_transition_is_a_clear_error_not_an_index_failure()
    {
        // One template remains after this filter. A transition takes two, so the load has to stop
        // with a message that names the lone template.
        var set = SmallSet().Where(a => a.Name != "templates_2_walk");
        var e = Assert.Throws<AnimLibraryException>(() => Load(set));
        Assert.Contains("templates_1_idle", e.Message);
        Assert.Contains("second template", e.Message);
    }

    [Fact]
    public void A_template_without_a_track_of_the_second_template_stops_loading_with_its_name()
    {
        // Renaming the body track leaves this template without a counterpart for the body track of
        // the walk template, and the two can no longer be blended.
        var text = Clip(0, 0).Replace("body,", "middle,");
        var set = SmallSet().Select(a => a.Name == "templates_1_idle" ? (a.Name, text) : a);
        var e = Assert.Throws<AnimLibraryException>(() => Load(set));
        Assert.Contains("templates_1_idle", e.Message);
    }

    /// <summary>
    /// Loading goes on past the first bad text so that one exception can list them all. It then
    /// leaves the library empty, and a query on it returns nothing and does not throw.
    /// </summary>
    [Fact]
    public void A_broken_clip_stops_the_load_naming_every_bad_clip_and_leaves_nothing_to_query()
    {
        var lib = new AnimationLibrary();
        // The first text has a step count that is not a number, the second a property block that
        // is never closed.
        var set = SmallSet(("bad_one", Clip(0, 0, "<type>movement</type><steps>two</steps>")), ("bad_two", "player,0,0,0,0\n<prop>"));
        var e = Assert.Throws<AnimLibraryException>(() => lib.Init(set, Skeleton()));
        Assert.Contains("bad_one", e.Message);
        Assert.Contains("bad_two", e.Message);
        Assert.Equal(0, lib.ClipCount);
        var result = new List<int>();
        lib.Query(result, new AnimQuery());
        Assert.Empty(result);
    }

    [Fact]
    public void Two_texts_with_one_name_stop_the_load()
    {
        // The base set already holds run_walk_cycle, so this entry is the second text under that
        // name.
        var set = SmallSet(("run_walk_cycle", Clip(0, 0)));
        Assert.Contains("second clip text", Assert.Throws<AnimLibraryException>(() => Load(set)).Message);
    }

    [Fact]
    public void An_index_outside_the_library_says_which_and_how_many()
    {
        var lib = Load(SmallSet());
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => lib.GetClipAt(914));
        Assert.Contains($"914 is outside the library's {lib.ClipCount} clips", e.Message);
        // A loaded library refuses a second Init. This has to be checked before Release, after
        // which access to the clips throws ObjectDisposedException instead.
        Assert.Throws<InvalidOperationException>(() => lib.Init(SmallSet(), Skeleton()));
        lib.Release();
        Assert.Throws<ObjectDisposedException>(() => lib.GetClips());
    }

    [Fact]
    public void A_small_library_gives_the_preview_its_last_clip_and_says_so()
    {
        var sink = new Engine.Logging.CapturingLogSink();
        // The log is shared by the whole process, so the sink is taken out again in the finally
        // block even when an assertion fails.
        Engine.Logging.Log.AddSink(sink);
        try
        {
            var lib = Load(SmallSet());
            // The preview wants clip 914. With fewer clips it falls back to the last index and
            // logs that it did.
            Assert.Equal(lib.ClipCount - 1, lib.PreviewClip());
            Assert.True(sink.Contains("fewer than the preview's clip 914"));
            Assert.StartsWith("autogen", lib.GetClipAt(lib.FirstIdleClip()).name);
            var empty = new AnimationLibrary();
            // An empty set loads without any templates, and both lookups then answer -1.
            empty.Init([], Skeleton());
            Assert.Equal(-1, empty.PreviewClip());
            Assert.Equal(-1, empty.FirstIdleClip());
            Assert.True(sink.Contains("no humanoid has a first idle clip"));
        }
        finally { Engine.Logging.Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Sample 0 stands still and three blocks of eleven follow: 1 to 11 dribble, 12 to 22 walk, 23
    /// to 33 sprint. The first and last of a block have the same position, so the turn is held in
    /// the angle and not in the position.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 0, -35000)]
    [InlineData(11, 1, 0, -35000)]
    [InlineData(12, 2, 0, -50000)]
    [InlineData(22, 2, 0, -50000)]
    [InlineData(23, 3, 0, -80000)]
    [InlineData(33, 3, 0, -80000)]
    public void Motion_samples(int id, int mode, long x, long y)
    {
        var s = new AnimationLibrary().GetMotionSample(id);
        Assert.Equal(id, s.id);
        Assert.Equal((Gait)mode, s.mode);
        Assert.Equal(new SRawVector3(x, y, 0L), s.position);
    }

    [Fact]
    public void Motion_sample_headings_step_by_the_truncated_degree()
    {
        var lib = new AnimationLibrary();
        Assert.Equal(34, lib.MotionSampleCount);
        // One degree counts as 1143 raw units, cut down and not rounded. Sample 2 is 20 degrees,
        // 20 × 1143 = 22860, and sample 21 is minus 135 degrees.
        Assert.Equal(22860, lib.GetMotionSample(2).angle.rawValue);
        Assert.Equal(-1143L * 135, lib.GetMotionSample(21).angle.rawValue);
    }

    /// <summary>
    /// Samples 12 and 22 both lie at (0, -50000), and the lower id is returned. A speed of 17999
    /// gives sample 0 although 35000 is nearer by plain distance, 17001 against 17999, so raw
    /// distance alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(0, -50000, 12)]
    [InlineData(0, -17999, 0)]
    [InlineData(0, -80000, 23)]
    [InlineData(0, -36000, 1)]
    [InlineData(0, 0, 0)]
    public void End_motion_is_the_first_nearest_sample(long x, long y, int id)
        => Assert.Equal(id, new AnimationLibrary().FindEndMotionId(new SRawVector3(x, y, 0L)));

    [Fact]
    public void Complexity_of_standing_and_of_an_acceleration_to_sprint()
    {
        var lib = Load(SmallSet(("accel_sprint", Clip(0, 80000))));
        Assert.Equal(SFix.kZero, lib.GetClipAt(lib.IndexOf("000_idlelevel1")).props.complexity);
        // d = 1/2 + 1/2, m = 1/2, f = 1 × m × m: (1 + 4/4) / 6.5.
        var expected = (SFix)2 / new SFix(13, 2);
        var got = lib.GetClipAt(lib.IndexOf("accel_sprint")).props.complexity;
        // The expected value is 2 / 6.5, about 0.308. Four raw units either way allow for rounding
        // in the fixed-point steps.
        Assert.InRange(got.rawValue, expected.rawValue - 4, expected.rawValue + 4);
    }

    [Fact]
    public void A_clip_without_ball_keys_has_no_touch_and_no_lead_in()
    {
        var lib = Load(SmallSet(("deflect_none", Clip(0, 0, "<type>deflect</type>"))));
        var c = lib.GetClipAt(lib.IndexOf("deflect_none"));
        Assert.Equal(-1, c.props.touchFrame);
        Assert.Equal("", c.props.touchNodeName);
        // The ball track exists but holds no keys. Without a touch to lead up to, loading a
        // deflect adds none.
        Assert.Equal(0, c.GetBallTrack()!.GetCount());
    }

    /// <summary>
    /// Three keys are added 6, 4 and 2 frames before the touch. With a touch at 4 the earliest
    /// falls on frame -2, so frames before the start of the clip are kept and not clamped.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { 14, 16, 18, 20 })]
    [InlineData(4, new[] { -2, 0, 2, 4 })]
    public void A_deflect_gains_lead_in_keys_and_keeps_its_touch_frame(int touch, int[] frames)
    {
        var lib = Load(SmallSet(("deflect_catch", Clip(0, 0, "<type>deflect</type>", 40, (touch, -1800, -2500, 11200), allBones: true))));
        var c = lib.GetClipAt(lib.IndexOf("deflect_catch"));
        // The earliest ball key is now six frames before the touch, yet touchFrame must still name
        // the key written in the text.
        Assert.Equal(touch, c.props.touchFrame);
        Assert.Equal(frames, c.GetBallTrack()!.entries.Keys.Order().ToArray());
        // Standing still, the bone does not move: every lead-in key sits on the touch key.
        Assert.All(frames, f => Assert.Equal(new SRawVector3(-1800L, -2500L, 11200L), c.GetBallTrack()!.entries[f].position));
    }

    /// <summary>
    /// Negative x is the right side here, so a ball at x -950 near the ground picks right_ankle and
    /// its mirror image picks left_ankle.
    /// </summary>
    [Theory]
    [InlineData(-950, 0, 600, "right_ankle")]
    [InlineData(950, 0, 600, "left_ankle")]
    [InlineData(0, -1000, 14500, "neck")]
    [InlineData(-1800, 0, 11200, "right_elbow")]
    public void The_touch_bone_is_the_one_nearest_the_first_ball_key(long x, long y, long z, string bone)
    {
        var lib = Load(SmallSet(("shot_idle_d0", Clip(0, 0, "<type>shot</type>", 40, (18, x, y, z), allBones: true))));
        var c = lib.GetClipAt(lib.IndexOf("shot_idle_d0"));
        Assert.Equal(18, c.props.touchFrame);
        Assert.Equal(bone, c.props.touchNodeName);
        // The mirror touches with the other side.
        var m = lib.GetClipAt(lib.IndexOf("shot_idle_d0_mirror"));
        Assert.Equal(AnimClip.MirrorSideName(bone), m.props.touchNodeName);
    }

    [Fact]
    public void Between_two_bones_at_one_distance_the_first_of_the_node_map_wins()
    {
        // The ball sits 1000 units from each ankle and 25000 from player and body. Only the order
        // of the node map can decide, and left_ankle is listed first.
        var above = Read("shot_tie", Clip(0, 0, "<type>shot</type>", 20, (5, 0, 0, 25000)));
        AnimationLibrary.FindTouchFrame(above, Game.Match.Players.Body.HumanoidNodeTable.FromText(
            "node,player,,0,0,0\nnode,body,player,0,0,50000\nnode,left_ankle,player,1000,0,25000\nnode,right_ankle,player,-1000,0,25000\n"));
        Assert.Equal("left_ankle", above.props.touchNodeName);
    }

    private static AnimClip Read(string name, string text)
    {
        // The message argument is evaluated before the assertion runs, also on success when there
        // is no error, hence the null-conditional access.
        Assert.True(AnimClip.TryRead(name, text, out var c, out var e), e?.Message);
        return c;
    }
}
