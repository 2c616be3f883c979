/*
 * Checks a track of ball positions keyed by frame: lookup in frame order, shifting of frames,
 * loading from text fields and mirroring. Track builds one with x equal to the frame, so a
 * position reveals which key it came from.
 */
using Game.Maths;
using Game.Match.Sim;
using Xunit;

namespace Game.Tests.Match.Sim;

/// <summary>The "football" extension: ball keys by frame.</summary>
public class BallTrackTests
{
    private static BallTrack Track(params int[] frames)
    {
        var t = new BallTrack(null);
        foreach (int f in frames) t.SetFrame(f, new(0), new SRawVector3(f, 0L, 0L), SFix.kZero);
        return t;
    }

    [Fact]
    public void Touches_come_in_frame_order()
    {
        var t = Track(30, 5, 12);
        Assert.True(t.GetTouch(0, out var p, out int f));
        Assert.Equal((5, 5L), (f, p.x));
        Assert.True(t.GetTouch(2, out _, out f));
        Assert.Equal(30, f);
        Assert.False(t.GetTouch(3, out _, out _));
        var pos = new SRawVector3(9L, 9L, 9L);
        int frame = 77;
        // On an empty track the call returns false and leaves both ref arguments as they were.
        Assert.False(Track().GetFirstTouch(ref pos, ref frame));
        Assert.Equal((new SRawVector3(9L, 9L, 9L), 77), (pos, frame));
        Assert.True(t.GetFirstTouch(ref pos, ref frame));
        Assert.Equal(5, frame);
    }

    [Theory]
    [InlineData(-1, new[] { 5, 8 })]
    [InlineData(1, new[] { 5, 8, 10 })]
    public void Shifting_frames_drops_or_opens_a_frame(int direction, int[] expected)
    {
        var t = Track(5, 7, 9);
        // With -1 the key at 7 is lost and 9 becomes 8. With 1 both 7 and 9 move up, leaving 7
        // open.
        t.ShiftFrames(7, direction);
        Assert.Equal(expected, t.entries.Keys.Order());
    }

    [Fact]
    public void Lines_parse_with_the_fixed_point_truncation_and_bad_fields_become_zero()
    {
        var t = new BallTrack(null);
        var problems = new List<int>();
        // After two header fields come groups of frame, x, y and z. The bad frame "x" at index 10
        // becomes frame 0, and the last group, starting at index 18, is reported because it is
        // incomplete. 0.35 truncates to 22937/65536, hence 3499.
        t.Load("extension,football,12,0.5,0.25,1.5,3,0.35,0,0,x,1,1,1,4,y,0,0,6,1".Split(','), (field, _) => problems.Add(field));
        Assert.Equal(new SRawVector3(5000L, 2500L, 15000L), t.entries[12].position);
        Assert.Equal(3499L, t.entries[3].position.x);
        Assert.Equal(10000L, t.entries[0].position.x);
        Assert.Equal(0L, t.entries[4].position.x);
        Assert.Equal([10, 15, 18], problems);
        t.Mirror();
        t.Mirror();
        Assert.Equal(new SRawVector3(5000L, 2500L, 15000L), t.entries[12].position);
    }
}
