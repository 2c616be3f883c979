/*
 * Writes small clip texts, reads them through the loader and checks the resulting tracks, ball
 * positions and properties. The loading tests compare a clip with its source values, turned by
 * hand through the same angle where a turn is due. The mirror tests share one lopsided clip, and
 * there each Mirror call is followed by SortAllFrames before the clip is read. Lengths are
 * integers with 10000 for one, and forward is -y.
 */
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The start-heading turn that ends every load, and the mirror.</summary>
public class ClipTransformTests
{
    /// <summary>
    /// Three different directions, so that a property that was skipped or mixed up with another
    /// cannot pass by chance.
    /// </summary>
    private static string Directions => "<balldirection>1,0,0</balldirection><incomingballdirection>0,1,0</incomingballdirection><bumpdirection>-1,0,0</bumpdirection>";

    /// <summary>
    /// The root travels 5000 forward in ten frames, against 1000 sideways in the standing case. The
    /// body's yaw and the root's path must come through exactly as written, with no rounding from a
    /// turn by zero.
    /// </summary>
    [Fact]
    public void A_moving_start_is_not_turned()
    {
        var yaw = Yaw(new SFix(30000));
        var c = Read(Root((0, 0, 0), (10, 0, -5000)) + "\n" + Bone("body", (0, yaw)) + "\n<prop><type>movement</type></prop>");
        Assert.Equal(yaw, c.tracks[1].animation[0].rotation);
        Assert.Equal(new SRawVector3(0L, -5000L, 0L), c.tracks[0].animation[10].position);
    }

    [Fact]
    public void A_standing_start_is_turned_to_face_forward()
    {
        var yaw = Yaw(new SFix(30000));
        // The heading the text starts with, as the loader reads it.
        var h = SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, Angle(yaw));
        // The whole clip must turn by -h, not just the body: root path, ball and all three
        // directions. If one were left out, the ball or the wanted direction would no longer fit
        // the pose.
        var c = Read(Root((0, 0, 0), (10, 1000, 0)) + "\n" + Bone("body", (0, yaw), (5, FixQuaternion.one)) +
                     "\nextension,football,5,0.5,0,0.2\n<prop><type>trap</type>" + Directions + "</prop>");
        Assert.InRange(c.GetStartHeading(), -100, 100);
        Assert.Equal(new SRawVector3(1000L, 0L, 0L).GetRotated2D(-h), c.tracks[0].animation[10].position);
        // The ball's 0.2 is read as 1999, not 2000, because the conversion to integers cuts off
        // the remainder.
        Assert.Equal(new SRawVector3(5000L, 0L, 1999L).GetRotated2D(-h), c.GetBallTrack()!.entries[5].position);
        Assert.Equal(new SRawVector3(10000L, 0L, 0L).GetRotated2D(-h), c.props.ballDirection);
        Assert.Equal(new SRawVector3(0L, 10000L, 0L).GetRotated2D(-h), c.props.incomingBallDirection);
        Assert.Equal(new SRawVector3(-10000L, 0L, 0L).GetRotated2D(-h), c.props.bumpDirection);
        // The second body key was the identity: it now carries the turn back (within the integer trigonometry).
        Assert.InRange(Angle(c.tracks[1].animation[5].rotation).rawValue, -h.rawValue - 700, -h.rawValue + 700);
    }

    /// <summary>
    /// Returns just the z angle, in radians as a fixed-point number. That is the full rotation for
    /// the pure yaws used here.
    /// </summary>
    private static SFix Angle(FixQuaternion q)
    {
        q.ToEuler(out SFix _, out SFix _, out SFix z);
        return z;
    }

    /// <summary>
    /// The leading word decides, and it is then replaced wherever it occurs in the name. In
    /// right_or_left_right both rights become left, while the left in the middle stays as it is. A
    /// side word further in, as in hold_left, or with a capital letter does not start a swap.
    /// </summary>
    [Theory]
    [InlineData("left", "right")]
    [InlineData("left_elbow", "right_elbow")]
    [InlineData("right_knee", "left_knee")]
    [InlineData("left_to_left", "right_to_right")]
    [InlineData("right_or_left_right", "left_or_left_left")]
    [InlineData("hold_left", "hold_left")]
    [InlineData("lef", "lef")]
    [InlineData("right", "left")]
    [InlineData("Left_knee", "Left_knee")]
    [InlineData("", "")]
    public void Side_names_swap_only_from_a_leading_side_word(string name, string mirrored)
        => Assert.Equal(mirrored, AnimClip.MirrorSideName(name));

    /// <summary>
    /// Nothing here is symmetric: the knees have different rotations and frame counts, the root and
    /// ball are off the centre line, and the limb events run left, then right. The yaw at frame 10
    /// gives the clip an end heading that a mirror must change.
    /// </summary>
    private static AnimClip Sided()
    {
        var text = Root((0, 0, 0), (10, 1200, -3000)) + "\n" + Bone("body", (0, FixQuaternion.one), (10, Yaw(new SFix(9000)))) + "\n" +
                   Bone("left_knee", (0, new FixQuaternion(1000, 2000, 3000, 9000))) + "\n" + Bone("right_knee", (0, new FixQuaternion(-500, 400, 300, 9900)), (4, FixQuaternion.one)) +
                   "\nextension,football,8,0.3,-0.2,0.1\nikclip,left,0,4,right,5,9\n<prop><type>shot</type><touchfoot>left</touchfoot><forcedfoot>left</forcedfoot>" +
                   "<outgoing_retain_state>right_elbow</outgoing_retain_state><incoming_special_state>left_down</incoming_special_state>" + Directions + "</prop>";
        return Read(text, "shot_a");
    }

    [Fact]
    public void Mirroring_swaps_the_sides_and_negates_x()
    {
        var c = Sided();
        // Taken before the call, since Mirror changes the clip in place and the right knee's keys
        // then belong to the left.
        var rightKnee = c.FindTrack("right_knee")!.animation[0].rotation;
        c.Mirror();
        c.SortAllFrames();
        Assert.Equal("shot_a_mirror", c.name);
        Assert.Equal(FootSide.Left, c.footSide);
        Assert.Equal([0, 4], c.FindTrack("left_knee")!.frames);
        // A reflection in x keeps the quaternion's x and w and negates y and z. Frames 0 and 4
        // move along with the rotation.
        Assert.Equal(new FixQuaternion(rightKnee.x, -rightKnee.y, -rightKnee.z, rightKnee.w), c.FindTrack("left_knee")!.animation[0].rotation);
        Assert.Equal(-1200L, c.tracks[0].animation[10].position.x);
        Assert.Equal(-2999L, c.GetBallTrack()!.entries[8].position.x);
        Assert.Equal([LimbSide.Right, LimbSide.Left], c.ikEvents.Select(e => e.side));
        Assert.Equal(("right", "left", "left_elbow", "right_down"), (c.props.touchFoot, c.props.forcedFoot, c.props.outgoingRetainState, c.props.incomingSpecialState));
        Assert.Equal((-10000L, 10000L), (c.props.ballDirection.x, c.props.bumpDirection.x));
    }

    /// <summary>
    /// Mirroring works on a copy, so the original stays as the reference. The end headings must
    /// differ after the first mirror; otherwise a Mirror that did nothing would pass the rest.
    /// Everything compared comes back exactly, with no rounding loss, except the name, which gains
    /// a suffix each time.
    /// </summary>
    [Fact]
    public void A_mirror_of_a_mirror_gives_the_clip_back()
    {
        var original = Sided();
        var twice = new AnimClip(original);
        twice.Mirror();
        twice.SortAllFrames();
        Assert.NotEqual(original.GetEndHeadingFix(), twice.GetEndHeadingFix());
        twice.Mirror();
        twice.SortAllFrames();
        Assert.Equal("shot_a_mirror_mirror", twice.name);
        Assert.Equal(original.footSide, twice.footSide);
        Assert.Equal(original.tracks.Select(t => t.name), twice.tracks.Select(t => t.name));
        for (int i = 0; i < original.tracks.Count; i++)
        {
            Assert.Equal(original.tracks[i].frames, twice.tracks[i].frames);
            foreach (int f in original.tracks[i].frames)
                Assert.Equal((original.tracks[i].animation[f].rotation, original.tracks[i].animation[f].position),
                    (twice.tracks[i].animation[f].rotation, twice.tracks[i].animation[f].position));
        }
        Assert.Equal(original.GetBallTrack()!.entries[8].position, twice.GetBallTrack()!.entries[8].position);
        Assert.Equal(original.ikEvents.Select(e => e.side), twice.ikEvents.Select(e => e.side));
        Assert.Equal((original.props.ballDirection, original.props.incomingBallDirection, original.props.bumpDirection),
            (twice.props.ballDirection, twice.props.incomingBallDirection, twice.props.bumpDirection));
        Assert.Equal((original.props.touchFoot, original.props.outgoingRetainState), (twice.props.touchFoot, twice.props.outgoingRetainState));
        Assert.Equal(original.GetEndHeadingFix(), twice.GetEndHeadingFix());
    }
}
