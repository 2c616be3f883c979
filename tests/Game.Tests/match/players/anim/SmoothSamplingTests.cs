/*
 * Checks the smooth sampler used for display, which runs a spline through a bone's keys and
 * carries a state object between calls. After Restart that state supplies the recent outputs as a
 * starting history, from which the neck blends and the body does not. The clip also has scratch
 * control points shared by its bones, so one bone's sample can leave values behind for the next.
 * The fixture gives the bones different numbers of keys to reach these cases, and two single-key
 * knees to test the bend limit.
 */
using System.Numerics;
using Engine.Maths;
using Game.Maths;
using Game.Match.Players.Anim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The display's squad spline with its history.</summary>
public class SmoothSamplingTests
{
    private static readonly FixQuaternion Turned = Yaw(new SFix(40000));
    /// <summary>
    /// Components are in 1/10000: 3827 and 9239 are the sine and cosine of 22.5 degrees, which
    /// makes a 45 degree turn about x.
    /// </summary>
    private static readonly FixQuaternion Bent = new(3827, 0, 0, 9239);

    private static AnimClip Fixture() => Read(
        Root((0, 0, 0), (20, 0, -3499)) + "\n" + Bone("body", (0, FixQuaternion.one), (10, Turned), (20, FixQuaternion.one)) + "\n" +
        Bone("spine", (4, Turned)) + "\n" + Bone("neck", (0, FixQuaternion.one), (5, Turned), (10, FixQuaternion.one), (15, Turned)) + "\n" +
        Bone("left_knee", (0, Bent)) + "\n" + Bone("right_knee", (0, new FixQuaternion(-2588, 0, 0, 9659))) + "\n<prop><type>movement</type></prop>");

    /// <summary>
    /// Takes the absolute dot product because q and -q are the same rotation, and normalizes first
    /// so that length plays no part. The limit of 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static void Near(Quaternion a, Quaternion b)
        => Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.9999f, $"{a} vs {b}");

    [Fact]
    public void A_single_key_gives_that_key_outside_history()
    {
        var c = Fixture();
        // Another bone's sample leaves the clip's scratch behind; a single key must not read it.
        c.SampleSmooth(c.FindTrack("neck")!, 7.5f, 0, new BoneSplineState(), 12);
        Near(Turned.ToEngine(), c.SampleSmooth(c.FindTrack("spine")!, 7.5f, 0, new BoneSplineState(), 12));
        // A zeroed control point would spoil the result if it were read. Frame 1 also lies before
        // the spine's key at 4, so this covers that side as well.
        c.controlQuats[2] = default;
        Near(Turned.ToEngine(), c.SampleSmooth(c.FindTrack("spine")!, 1f, 0, new BoneSplineState(), 12));
    }

    [Fact]
    public void The_spline_passes_through_keys_and_rests_past_the_last_on_the_key_before_it()
    {
        var c = Fixture();
        var neck = c.FindTrack("neck")!;
        // One state serves the three calls, so the segment has to be found again as the frame
        // moves forward.
        var state = new BoneSplineState();
        Near(Turned.ToEngine(), c.SampleSmooth(neck, 5f, 0, state, 12));
        Near(FixQuaternion.one.ToEngine(), c.SampleSmooth(neck, 10f, 0, state, 12));
        // The neck's keys are at 0, 5, 10 and 15, so frame 10 starts the segment with index 2.
        Assert.Equal(2, state.segment);
        // Frame 40 lies past the last key at 15, which is Turned. The result is the key at 10
        // instead, so a longer time does not reach the final key.
        Near(FixQuaternion.one.ToEngine(), c.SampleSmooth(neck, 40f, 0, state, 12));
    }

    [Fact]
    public void The_body_never_blends_from_history()
    {
        var c = Fixture();
        var state = new BoneSplineState();
        // Restart turns the recent outputs into history, so they must be set before it. A yaw of 2
        // radians is far from the body's first key, and any blend from it would show.
        state.recentQuats[0] = state.recentQuats[1] = Quaternion.CreateFromYawPitchRoll(2f, 0f, 0f);
        state.Restart();
        Near(FixQuaternion.one.ToEngine(), c.SampleSmooth(c.FindTrack("body")!, 0f, 0, state, 12));
        Assert.False(state.segmentFromHistory);
        // Another bone in the same state starts from the history.
        var other = new BoneSplineState();
        other.recentQuats[0] = other.recentQuats[1] = Quaternion.CreateFromYawPitchRoll(2f, 0f, 0f);
        other.Restart();
        c.SampleSmooth(c.FindTrack("neck")!, 0f, 0, other, 12);
        Assert.True(other.segmentFromHistory);
    }

    [Fact]
    public void A_knee_bent_the_wrong_way_is_held_at_358_degrees()
    {
        var c = Fixture();
        // 30 degrees about the engine's x axis becomes 358; -45 (315) is a knee bent the right way and stays.
        Assert.Equal(358f, EMath.ToEuler(c.SampleSmooth(c.FindTrack("right_knee")!, 3f, 0, new BoneSplineState(), 12)).X, 2);
        // The left knee passes through unchanged, which shows that the limit acts on the direction
        // of the bend and not on knees as such.
        Assert.Equal(315f, EMath.ToEuler(c.SampleSmooth(c.FindTrack("left_knee")!, 3f, 0, new BoneSplineState(), 12)).X, 0);
    }
}
