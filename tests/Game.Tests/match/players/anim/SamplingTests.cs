/*
 * Reads small clips from text and checks what the frame, time and display samplers return for
 * them. At and AtTime wrap the two simulation samplers, so a test can compare a bone at a frame
 * with the same bone at that frame's time, one frame being 10 units of time. Positions are
 * integers in 1/10000 m and are mostly checked to the exact unit, because the way they round is
 * part of the contract. Other tests change a track after loading, sample missing bones, count
 * allocated bytes and restart the spline state.
 */
using System.Numerics;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>Finding keys by frame and time, the blend weights, extrapolation past the end and the display sampler.</summary>
public class SamplingTests
{
    /// <summary>
    /// The SFix constructor with one argument takes the raw 16.16 value, so 40000 is about 0.61,
    /// not forty thousand.
    /// </summary>
    private static readonly FixQuaternion Turned = Yaw(new SFix(40000));

    /// <summary>Root keys at 0 and 10 (frame count 11), a neck with keys at 3 and 8, a single-key spine, a knee with keys at 0, 5, 10.</summary>
    private static AnimClip Fixture() => Read(
        Root((0, 0, 0), (10, 0, -3499)) + "\n" + Bone("body", (0, FixQuaternion.one)) + "\n" +
        Bone("neck", (3, FixQuaternion.one), (8, Turned)) + "\n" + Bone("spine", (4, Turned)) + "\n" +
        Bone("left_knee", (0, FixQuaternion.one), (5, Turned), (10, FixQuaternion.one)) + "\n<prop><type>movement</type></prop>");

    /// <summary>
    /// The outputs are passed by reference and start from known values, so a sampler that writes
    /// nothing returns those. Exact is the sampler's own answer: true on the knee's interior key at
    /// 5, false at 4 between keys.
    /// </summary>
    private static (FixQuaternion R, SRawVector3 P, bool Exact) At(AnimClip c, string bone, int frame)
    {
        var r = FixQuaternion.one;
        var p = SRawVector3.zero;
        bool exact = c.SampleAtFrame(bone, frame, ref r, ref p, true, true);
        return (r, p, exact);
    }

    /// <summary>
    /// The time sampler answers true between keys as well, unlike the frame sampler, so the
    /// assertion here tests that the track was found and sampled.
    /// </summary>
    private static (FixQuaternion R, SRawVector3 P) AtTime(AnimClip c, string bone, SFix time)
    {
        var r = FixQuaternion.one;
        var p = SRawVector3.zero;
        Assert.True(c.SampleAtTime(bone, time, ref r, ref p, true, true));
        return (r, p);
    }

    /// <summary>
    /// Compares component by component in raw units. A quaternion and its negation are the same
    /// rotation but would fail here, so the sampler's sign matters too.
    /// </summary>
    private static void Close(FixQuaternion a, FixQuaternion b, int within)
    {
        foreach (var (x, y) in new[] { (a.x, b.x), (a.y, b.y), (a.z, b.z), (a.w, b.w) }) Assert.InRange(y, x - within, x + within);
    }

    [Fact]
    public void On_an_interior_key_the_position_is_exact_and_the_sampler_says_so()
    {
        // The knee has keys at 0, 5 and 10, so 5 is neither the first nor the last. Its rotation
        // may differ from the key by up to 20 units per component.
        var c = Fixture();
        var (r, _, exact) = At(c, "left_knee", 5);
        Assert.True(exact);
        Close(Turned, r, 20);
        Assert.False(At(c, "left_knee", 4).Exact);
    }

    [Fact]
    public void Before_the_first_key_and_after_the_last_key_the_end_keys_hold()
    {
        // The neck's keys are at 3 and 8 while the clip runs to frame 10, so frames 2 and 9 lie
        // inside the clip but outside the keys. The spine has one key, at 4, and gives it at
        // frames 1 and 30 and at time 55, halfway between frames 5 and 6.
        var c = Fixture();
        Assert.Equal(FixQuaternion.one, At(c, "neck", 2).R);
        Assert.Equal(Turned, At(c, "neck", 9).R);
        Assert.Equal(Turned, At(c, "spine", 1).R);
        Assert.Equal(Turned, At(c, "spine", 30).R);
        Assert.Equal(Turned, AtTime(c, "spine", (SFix)55).R);
    }

    [Fact]
    public void Past_the_end_the_last_two_keys_are_extrapolated()
    {
        var c = Fixture();
        // u = 1 + 1/10: 3499 × 72089 / 65536 = 3848.87.
        Assert.Equal(new SRawVector3(0L, -3848L, 0L), At(c, "player", 11).P);
        // The time form reaches its end one frame earlier, with u = 1 exactly.
        Assert.Equal(new SRawVector3(0L, -3499L, 0L), AtTime(c, "player", (SFix)100).P);
        // On the last key's own frame no extrapolation enters, so the frame form gives the key
        // unchanged, the same as the time form at 100.
        Assert.Equal(new SRawVector3(0L, -3499L, 0L), At(c, "player", 10).P);
    }

    /// <summary>
    /// The key at 10 has y = -3499. Frame 1 is a tenth of the way, -349.9, cut toward zero to -349;
    /// frame 5 is half, -1749.5, cut to -1749. Frame -3 lies before the first key and holds it.
    /// </summary>
    [Theory]
    [InlineData(1, 349L)]
    [InlineData(5, 1749L)]
    [InlineData(0, 0L)]
    [InlineData(-3, 0L)]
    public void Between_keys_positions_blend_by_integer_weights(int frame, long y)
        => Assert.Equal(-y, At(Fixture(), "player", frame).P.y);

    [Fact]
    public void The_two_weights_truncate_apart()
    {
        // Keys 3 frames apart: at frame 1 the weights are 6667 and 3334, at frame 2 3334 and 6667; each pair sums to 10001.
        var c = Read(Root((0, 0, 0), (3, 0, 30000)) + "\nbody,0,0,0,0,1\n<prop><type>movement</type></prop>");
        // 30000 × 3334 / 10000 = 10002 and 30000 × 6667 / 10000 = 20001. Exact thirds would give
        // 10000 and 20000, so weights made to sum to 10000 would change these positions.
        Assert.Equal(10002L, At(c, "player", 1).P.y);
        Assert.Equal(20001L, At(c, "player", 2).P.y);
    }

    [Fact]
    public void The_time_sampler_matches_the_frame_sampler_on_frame_times()
    {
        // Frame f falls at time f × 10. The two samplers work out their blend separately, so
        // rotations may differ by 30 raw units and the position by 1.
        var c = Fixture();
        for (int f = 1; f < 10; f++)
        {
            var byFrame = At(c, "left_knee", f);
            var byTime = AtTime(c, "left_knee", (SFix)(f * 10));
            Close(byFrame.R, byTime.R, 30);
        }
        Assert.Equal(At(c, "player", 3).P.y, AtTime(c, "player", (SFix)30).P.y, 1L);
    }

    /// <summary>A root along y = 1000 per frame, keyed at uneven frames, so any blend between the right keys lands on the line.</summary>
    private static AnimClip UnevenLine()
        => Read(Root((0, 0, 0), (1, 0, 1000), (2, 0, 2000), (7, 0, 7000), (8, 0, 8000), (13, 0, 13000), (20, 0, 20000), (21, 0, 21000))
            + "\nbody,0,0,0,0,1\n<prop><type>movement</type></prop>");

    /// <summary>
    /// Frames 1, 7 and 20 sit on keys; 3, 12, 14 and 19 sit inside the wide gaps 2 to 7, 8 to 13
    /// and 13 to 20, near one end or the other, where a search off by one key would go wrong.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(14)]
    [InlineData(19)]
    [InlineData(20)]
    public void Between_uneven_keys_the_keys_around_the_frame_are_found(int frame)
    {
        // The line rises 1000 per frame, so 100 per unit of time. For frame 3 the loop samples
        // times 21, 24, 27 and 30 and expects 2100, 2400, 2700 and 3000, allowing 2 for cut-off
        // weights.
        var c = UnevenLine();
        Assert.Equal(1000L * frame, At(c, "player", frame).P.y, 2L);
        for (int ms = frame * 10 - 9; ms <= frame * 10; ms += 3)
            Assert.Equal(100L * ms, AtTime(c, "player", (SFix)ms).P.y, 2L);
    }

    [Fact]
    public void A_track_changed_after_its_sort_is_sampled_from_its_dictionary()
    {
        // The line's original key at 7 has y = 7000. A sampler still reading the keys ordered by
        // the last sort would return that instead of 5000.
        var c = UnevenLine();
        var root = c.FindTrack("player")!;
        // A frame list put in place of the sorted one: the samplers read the dictionary by frame, not the keys the
        // last sort ordered, so a key replaced there is the one sampled.
        root.frames = [0, 1, 2, 7, 8, 13, 20, 21];
        root.animation[7] = new BoneKey { position = new SRawVector3(0L, 5000L, 0L) };
        Assert.Equal(5000L, At(c, "player", 7).P.y);
        Assert.Equal(5000L, AtTime(c, "player", (SFix)70).P.y);
        // A key added and the frames sorted again: the new key counts, past the old end too.
        c.SetKey("player", 30, FixQuaternion.one, new SRawVector3(0L, 9L, 0L));
        c.SortAllFrames();
        Assert.Equal(9L, At(c, "player", 30).P.y);
        // Frame 25 is 4/9 of the way from the key at 21 to the new one at 30: 21000 - 20991 × 4 /
        // 9 is about 11671. This shows that the old last key now has a successor to blend toward.
        Assert.Equal(21000L + (9L - 21000L) * 4 / 9, At(c, "player", 25).P.y, 2L);
    }

    /// <summary>
    /// Builds the same body track with a chosen middle key at frame 4, so a clip edited after
    /// loading can be compared with one loaded with that value.
    /// </summary>
    private static AnimClip TurningBody(SFix second)
        => Read(Root((0, 0, 0), (12, 0, -5000)) + "\n" + Bone("body", (0, FixQuaternion.one), (4, Yaw(second)), (12, Yaw(new SFix(-30000))))
            + "\n<prop><type>movement</type></prop>");

    [Fact]
    public void A_body_key_turned_in_place_after_loading_is_sampled_as_if_loaded_so()
    {
        // The rotation is written straight into the key object, with no call that tells the clip.
        // The sampler therefore has to read the key's current rotation and not a copy or a product
        // worked out at load.
        var c = TurningBody(new SFix(40000));
        c.FindTrack("body")!.animation[4].rotation = Yaw(new SFix(90000));
        var loaded = TurningBody(new SFix(90000));
        // Steps of 7 fall mostly between frame times and run past the last key at 120; the frame
        // loop below starts before the first key and ends after the last.
        for (int ms = 0; ms <= 130; ms += 7)
            Assert.Equal(AtTime(loaded, "body", (SFix)ms).R, AtTime(c, "body", (SFix)ms).R);
        for (int f = -1; f <= 14; f++)
            Assert.Equal(At(loaded, "body", f).R, At(c, "body", f).R);
    }

    [Fact]
    public void The_body_finds_its_keys_by_its_frame_table_as_any_other_bone_does_by_halving()
    {
        // The same uneven keys on the body (found through its table of first keys) and on the neck (binary search),
        // sampled at every frame and at times on, just before and just after each frame's time.
        (int, FixQuaternion)[] keys = [(1, Yaw(new SFix(10000))), (2, Yaw(new SFix(30000))), (7, Yaw(new SFix(-20000))),
            (8, FixQuaternion.one), (13, Yaw(new SFix(60000))), (20, Yaw(new SFix(-50000)))];
        // The root runs to frame 22 while the bone keys cover 1 to 20. Sampling from -1 to 24 thus
        // takes in frames before the first key, after the last one and past the clip's end.
        var c = Read(Root((0, 0, 0), (22, 0, 22000)) + "\n" + Bone("body", keys) + "\n" + Bone("neck", keys)
            + "\n<prop><type>movement</type></prop>");
        for (int f = -1; f <= 24; f++)
        {
            Assert.Equal(At(c, "neck", f).R, At(c, "body", f).R);
            // These are raw offsets: -1 and 1 are the smallest SFix steps around the frame's time,
            // where a lookup that rounds could pick the neighbouring key, and 32768 is half a unit
            // of time.
            foreach (long d in new long[] { -1, 0, 1, 32768 })
            {
                var t = new SFix(f * 10L * 65536 + d);
                Assert.Equal(AtTime(c, "neck", t).R, AtTime(c, "body", t).R);
            }
        }
    }

    [Fact]
    public void A_missing_bone_leaves_the_outputs_alone()
    {
        // The odd starting values would show any write. Callers can rely on keeping their own
        // defaults when both samplers answer false for a bone the clip lacks.
        var c = Fixture();
        var r = new FixQuaternion(1, 2, 3, 4);
        var p = new SRawVector3(5L, 6L, 7L);
        Assert.False(c.SampleAtFrame("tail", 3, ref r, ref p, true, true));
        Assert.False(c.SampleAtTime("tail", (SFix)3, ref r, ref p, true, true));
        Assert.Equal((new FixQuaternion(1, 2, 3, 4), new SRawVector3(5L, 6L, 7L)), (r, p));
    }

    [Fact]
    public void Only_the_wanted_outputs_are_sampled()
    {
        var c = Fixture();
        // At frame 9 the neck would give Turned, so getting the default shows that the first flag
        // governs the rotation. An out parameter must still be assigned, and a skipped rotation
        // becomes FixQuaternion.one.
        c.SampleTrack(c.FindTrack("neck")!, 9, out FixQuaternion r, out SRawVector3 _, false, true);
        Assert.Equal(FixQuaternion.one, r);
    }

    [Fact]
    public void The_display_sampler_converts_keys_to_engine_axes()
    {
        var c = Fixture();
        c.SampleTrack(c.FindTrack("player")!, 10, out Quaternion _, out Vector3 p, true, true);
        // The simulation position (0, -3499, 0) becomes (0, 0, -0.3499) in engine axes: simulation
        // y goes to engine z, and 1/10000 m goes to metres.
        Assert.Equal(new Vector3(0f, 0f, -0.3499f), p);
        c.SampleTrack(c.FindTrack("spine")!, 2, out Quaternion r, out Vector3 _, true, true);
        Assert.Equal(Turned.ToEngine(), r);
        c.SampleTrack(c.FindTrack("player")!, 11, out Quaternion _, out Vector3 past, true, true);
        // The same extrapolation as in the simulation, 0.3499 × 1.1 = 0.38489, but in floating
        // point, so it keeps the fraction that the integer form cuts off at 3848.
        Assert.Equal(-0.38489f, past.Z, 4);
    }

    [Fact]
    public void Sampling_allocates_nothing()
    {
        // The track lookup and the first two sampling calls come before the byte count is read, so
        // what they allocate on first use is not counted. Frames -2 to 19 cover the ranges before,
        // between and past the keys.
        var c = Fixture();
        var knee = c.FindTrack("left_knee")!;
        var r = FixQuaternion.one;
        var p = SRawVector3.zero;
        c.SampleAtFrame("left_knee", 3, ref r, ref p, true, true);
        c.SampleAtTime("left_knee", (SFix)33, ref r, ref p, true, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = -2; f < 20; f++)
        {
            c.SampleAtFrame("left_knee", f, ref r, ref p, true, true);
            c.SampleAtTime("player", (SFix)(f * 7), ref r, ref p, true, true);
            c.SampleTrack(knee, f, out r, out p, true, true);
            c.SampleTrack(knee, f, out Quaternion _, out Vector3 _, true, true);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Spline_state_restart_freezes_the_recent_outputs_as_history()
    {
        // The state is filled with values that differ from a fresh one, so the checks below can
        // tell a reset field from an untouched one.
        var s = new BoneSplineState { segment = 3, segmentFromHistory = true, tangentA = new Quaternion(1, 0, 0, 0) };
        s.recentQuats[0] = new Quaternion(0, 1, 0, 0);
        s.recentQuats[1] = new Quaternion(0, 0, 1, 0);
        s.Restart();
        Assert.True(s.useHistory);
        // Arrays are compared by their elements, so this shows that the control points now hold
        // the recent outputs, not whether the two arrays are separate.
        Assert.Equal(s.recentQuats, s.controlQuats);
        Assert.Equal((0, false, Quaternion.Identity), (s.segment, s.segmentFromHistory, s.tangentA));
    }
}
