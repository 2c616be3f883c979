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
    private static readonly FixQuaternion Turned = Yaw(new SFix(40000));

    /// <summary>Root keys at 0 and 10 (frame count 11), a neck with keys at 3 and 8, a single-key spine, a knee with keys at 0, 5, 10.</summary>
    private static AnimClip Fixture() => Read(
        Root((0, 0, 0), (10, 0, -3499)) + "\n" + Bone("body", (0, FixQuaternion.one)) + "\n" +
        Bone("neck", (3, FixQuaternion.one), (8, Turned)) + "\n" + Bone("spine", (4, Turned)) + "\n" +
        Bone("left_knee", (0, FixQuaternion.one), (5, Turned), (10, FixQuaternion.one)) + "\n<prop><type>movement</type></prop>");

    private static (FixQuaternion R, SRawVector3 P, bool Exact) At(AnimClip c, string bone, int frame)
    {
        var r = FixQuaternion.one;
        var p = SRawVector3.zero;
        bool exact = c.SampleAtFrame(bone, frame, ref r, ref p, true, true);
        return (r, p, exact);
    }

    private static (FixQuaternion R, SRawVector3 P) AtTime(AnimClip c, string bone, SFix time)
    {
        var r = FixQuaternion.one;
        var p = SRawVector3.zero;
        Assert.True(c.SampleAtTime(bone, time, ref r, ref p, true, true));
        return (r, p);
    }

    private static void Close(FixQuaternion a, FixQuaternion b, int within)
    {
        foreach (var (x, y) in new[] { (a.x, b.x), (a.y, b.y), (a.z, b.z), (a.w, b.w) }) Assert.InRange(y, x - within, x + within);
    }

    [Fact]
    public void On_an_interior_key_the_position_is_exact_and_the_sampler_says_so()
    {
        var c = Fixture();
        var (r, _, exact) = At(c, "left_knee", 5);
        Assert.True(exact);
        Close(Turned, r, 20);
        Assert.False(At(c, "left_knee", 4).Exact);
    }

    [Fact]
    public void Before_the_first_key_and_after_the_last_key_the_end_keys_hold()
    {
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
        Assert.Equal(new SRawVector3(0L, -3499L, 0L), At(c, "player", 10).P);
    }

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
        Assert.Equal(10002L, At(c, "player", 1).P.y);
        Assert.Equal(20001L, At(c, "player", 2).P.y);
    }

    [Fact]
    public void The_time_sampler_matches_the_frame_sampler_on_frame_times()
    {
        var c = Fixture();
        for (int f = 1; f < 10; f++)
        {
            var byFrame = At(c, "left_knee", f);
            var byTime = AtTime(c, "left_knee", (SFix)(f * 10));
            Close(byFrame.R, byTime.R, 30);
        }
        Assert.Equal(At(c, "player", 3).P.y, AtTime(c, "player", (SFix)30).P.y, 1L);
    }

    [Fact]
    public void A_missing_bone_leaves_the_outputs_alone()
    {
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
        c.SampleTrack(c.FindTrack("neck")!, 9, out FixQuaternion r, out SRawVector3 _, false, true);
        Assert.Equal(FixQuaternion.one, r);
    }

    [Fact]
    public void The_display_sampler_converts_keys_to_engine_axes()
    {
        var c = Fixture();
        c.SampleTrack(c.FindTrack("player")!, 10, out Quaternion _, out Vector3 p, true, true);
        Assert.Equal(new Vector3(0f, 0f, -0.3499f), p);
        c.SampleTrack(c.FindTrack("spine")!, 2, out Quaternion r, out Vector3 _, true, true);
        Assert.Equal(Turned.ToEngine(), r);
        c.SampleTrack(c.FindTrack("player")!, 11, out Quaternion _, out Vector3 past, true, true);
        Assert.Equal(-0.38489f, past.Z, 4);
    }

    [Fact]
    public void Sampling_allocates_nothing()
    {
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
        var s = new BoneSplineState { segment = 3, segmentFromHistory = true, tangentA = new Quaternion(1, 0, 0, 0) };
        s.recentQuats[0] = new Quaternion(0, 1, 0, 0);
        s.recentQuats[1] = new Quaternion(0, 0, 1, 0);
        s.Restart();
        Assert.True(s.useHistory);
        Assert.Equal(s.recentQuats, s.controlQuats);
        Assert.Equal((0, false, Quaternion.Identity), (s.segment, s.segmentFromHistory, s.tangentA));
    }
}
