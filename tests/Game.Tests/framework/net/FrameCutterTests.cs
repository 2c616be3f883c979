/*
 * Checks FrameCutter, which cuts a byte stream into payloads, each led by a two-byte length with
 * the high byte first. Cut takes one read at a time, hands out finished payloads, keeps an
 * unfinished rest for the next read, and reports a zero length through a second callback. Frame is
 * the opposite direction and adds the length to a payload. The tests vary where the reads split
 * the stream and probe the limits of the length field.
 */
using Game.Framework.Net;

namespace Game.Tests.Framework.Net;

public class FrameCutterTests
{
    // Reads are separated by '|'; the expected frames are the payloads handed out over all reads, in order.
    [Theory]
    [InlineData("0002AABB0001CC", "AABB,CC", 0, 0)]
    [InlineData("0003AA|BBCC", "AABBCC", 0, 0)]
    [InlineData("00", "", 0, 1)]
    [InlineData("00|01|AA", "AA", 0, 0)]
    [InlineData("00000001AA", "", 1, 3)]
    [InlineData("00000001AA|00", "AA", 1, 1)]
    [InlineData("0001AA0002BB", "AA", 0, 3)]
    [InlineData("0001AA0002BB|CC0001DD", "AA,BBCC,DD", 0, 0)]
    [InlineData("", "", 0, 0)]
    public void Cuts_frames_across_reads(string reads, string frames, int closeNotices, int pending)
    {
        // Pending counts held bytes with their length field: after 0001AA0002BB the rest 0002BB
        // gives 3. A zero length also stops the cutting of that read, so 00000001AA leaves 0001AA
        // pending, and the next read delivers AA.
        var cutter = new FrameCutter(SocketClient.ReadBufferSize);
        var got = new List<string>();
        int notices = 0;
        foreach (var read in reads.Split('|'))
            cutter.Cut(Convert.FromHexString(read), p => got.Add(Convert.ToHexString(p)), () => notices++);
        Assert.Equal(frames, string.Join(",", got));
        Assert.Equal(closeNotices, notices);
        Assert.Equal(pending, cutter.Pending);
    }

    /// <summary>
    /// The two length bytes can be judged before any payload arrives, as "8000" shows. Lengths
    /// therefore run only to 0x7FFF.
    /// </summary>
    [Theory]
    [InlineData("8000")]
    [InlineData("FFFF00")]
    [InlineData("0001AA8001")]
    public void Length_with_the_top_bit_set_is_a_framing_error(string read)
    {
        var cutter = new FrameCutter(SocketClient.ReadBufferSize);
        var got = new List<byte[]>();
        var e = Assert.Throws<InvalidDataException>(() => cutter.Cut(Convert.FromHexString(read), got.Add, () => { }));
        Assert.Contains("top bit", e.Message);
        // Frames before the bad length were handed out.
        Assert.Equal(read.StartsWith("0001AA") ? 1 : 0, got.Count);
    }

    [Fact]
    public void Largest_frame_split_over_many_reads_arrives_whole()
    {
        // Neighbouring bytes differ and the pattern repeats only after 256 bytes, so most lost,
        // doubled or swapped pieces change the comparison.
        var payload = Enumerable.Range(0, FrameCutter.MaxPayload).Select(i => (byte)(i * 7)).ToArray();
        var frame = FrameCutter.Frame(payload)!;
        Assert.Equal("7FFF", Convert.ToHexString(frame, 0, 2));
        var cutter = new FrameCutter(SocketClient.ReadBufferSize);
        var got = new List<byte[]>();
        // The frame is two bytes longer than its payload, 32769 in all; Math.Min shortens the last
        // piece to what is left.
        for (int at = 0; at < frame.Length; at += SocketClient.ReadBufferSize)
            cutter.Cut(frame.AsSpan(at, Math.Min(SocketClient.ReadBufferSize, frame.Length - at)), got.Add, () => { });
        Assert.Equal(payload, Assert.Single(got));
    }

    /// <summary>
    /// Frame answers null instead of raising. Size 0 is refused because a zero length on the wire
    /// is the close notice, and 32768 because it would set the top bit. For 32767 the length bytes
    /// are 7F FF, and putting them together gives the size back.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(32767, true)]
    [InlineData(32768, false)]
    [InlineData(70000, false)]
    public void Frame_refuses_payloads_outside_the_length_field(int size, bool framed)
    {
        var frame = FrameCutter.Frame(new byte[size]);
        Assert.Equal(framed, frame != null);
        if (frame != null) Assert.Equal(size, (frame[0] << 8) | frame[1]);
    }
}
