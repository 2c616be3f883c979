/*
 * Covers the text side of clips: ClipDecimal, which turns integer units of 1/10000 into decimal
 * text and back, and AnimClip.TryRead, which builds a whole clip from such text. Decoding loses a
 * little by truncation, so Encode has to choose a text that survives it. Bad text is reported
 * through a false result, while a value too large to encode throws.
 */
using Game.Match.Sim;
using Game.Match.Players.Anim;
using Xunit;

namespace Game.Tests.Match.Players.Anim;

public class ClipDecimalTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(3499L)]
    [InlineData(-3499L)]
    [InlineData(3500L)]
    [InlineData(-3500L)]
    [InlineData(9999L)]
    [InlineData(-9999L)]
    [InlineData(10000L)]
    [InlineData(-10000L)]
    [InlineData(10001L)]
    [InlineData(-10001L)]
    [InlineData(123456789L)]
    [InlineData(ClipDecimal.MaxExact)]
    [InlineData(-ClipDecimal.MaxExact)]
    public void Encoded_values_read_back_exactly(long k)
    {
        // Plain decimal notation would not do: the text 0.35 decodes to 3499, so Encode must write
        // something slightly larger for 3500.
        var text = ClipDecimal.Encode(k);
        Assert.True(ClipDecimal.TryDecode(text, out long back), text);
        Assert.Equal(k, back);
    }

    /// <summary>
    /// The results fit a cut to 1/65536 followed by a cut to 1/10000: 0.35 becomes 22937, and 22937
    /// × 10000 / 65536 gives 3499. Both cuts go towards zero, so -0.35 gives -3499.
    /// </summary>
    [Theory]
    [InlineData("0.35", 3499L)]
    [InlineData("-0.35", -3499L)]
    [InlineData("0.0001", 0L)]
    [InlineData(" 2.5 ", 25000L)]
    [InlineData(".5", 5000L)]
    [InlineData("1.", 10000L)]
    public void Decimals_truncate_twice_like_the_loader(string text, long expected)
    {
        Assert.True(ClipDecimal.TryDecode(text, out long k));
        Assert.Equal(expected, k);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1.2.3")]
    [InlineData("abc")]
    [InlineData("0.1x")]
    public void Bad_decimals_are_refused(string text) => Assert.False(ClipDecimal.TryDecode(text, out _));

    [Fact]
    public void Values_past_the_exact_range_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipDecimal.Encode(ClipDecimal.MaxExact + 1));

    [Fact]
    public void A_clip_text_reads_into_tracks_ball_keys_spans_and_props()
    {
        const string text = "player,0,0,0,0,10,0,-0.35,0\nbody,0,0,0,0,1\nleft_knee,4,0.1,0,0,0.99\nleft_knee,2,0,0,0,1\n" +
                            "extension,football,10,0.25,-0.5,0.2\nikclip,left,0,5,right,6,9\n<prop><type>shortpass</type>\n<steps>2</steps></prop>";
        Assert.True(AnimClip.TryRead("x", text, out var c, out var error), error?.Message);
        // Tracks keep the order of the text. The football and ikclip lines go to the ball track
        // and the limb spans, not into this list.
        Assert.Equal(["player", "body", "left_knee"], c.tracks.Select(t => t.name));
        Assert.Equal(new SRawVector3(0L, -3499L, 0L), c.tracks[0].animation[10].position);
        // The text gives frame 4 before frame 2, so reading has to sort the keys of a track.
        Assert.Equal([2, 4], c.FindTrack("left_knee")!.frames);
        var ball = Assert.Single(c.GetBallTrack()!.entries);
        // The last coordinate is written as 0.2 and arrives as 1999 because of the double
        // truncation.
        Assert.Equal((10, new SRawVector3(2500L, -5000L, 1999L)), (ball.Key, ball.Value.position));
        Assert.Equal([(LimbSide.Left, 0, 5), (LimbSide.Right, 6, 9)], c.ikEvents.Select(e => (e.side, e.startFrame, e.endFrame)));
        Assert.Equal(AnimType.shortpass, c.type);
        Assert.Equal(2, c.props.steps);
        // Frames count from 0, so a last key at frame 10 makes 11 frames.
        Assert.Equal(11, c.frameCount);
    }

    [Theory]
    [InlineData("body,0,0,0,0,1\nplayer,0,0,0,0\n<prop></prop>", "first two bone lines")]
    [InlineData("player,0,0,0\nbody,0,0,0,0,1\n<prop></prop>", "line 1")]
    [InlineData("player,0,0,0,0\nbody,x,0,0,0,1\n<prop></prop>", "line 2")]
    [InlineData("player,0,0,0,0\nbody,0,0,0,0,1\nikclip,left,0\n<prop></prop>", "line 3")]
    [InlineData("player,0,0,0,0\nbody,0,0,0,0,1\n<prop><type>", "property block")]
    [InlineData("player,0,0,0,0\nbody,0,0,0,0,1\n<props></props>", "<prop>")]
    public void Broken_clip_texts_name_the_clip_and_the_place(string text, string where)
    {
        Assert.False(AnimClip.TryRead("broken", text, out _, out var e));
        Assert.Contains("'broken'", e!.Message);
        Assert.Contains(where, e.Message);
    }
}
