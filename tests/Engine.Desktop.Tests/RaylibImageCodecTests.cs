/*
 * Decodes a hand-written BMP with RaylibImageCodec and checks the pixel order, then checks that
 * broken input gives null and an error text.
 */
using Engine.Assets;
using Engine.Desktop;
using Engine.Maths;

namespace Engine.Desktop.Tests;

public class RaylibImageCodecTests
{
    // A 2 x 2 BMP, 24 bit, rows stored bottom-up and padded to 4 bytes.
    private static readonly byte[] Bmp =
    [
        (byte)'B', (byte)'M', 70, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0,
        40, 0, 0, 0, 2, 0, 0, 0, 2, 0, 0, 0, 1, 0, 24, 0, 0, 0, 0, 0, 16, 0, 0, 0, 0x13, 0x0B, 0, 0, 0x13, 0x0B, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        3, 2, 1, 6, 5, 4, 0, 0,        // bottom row (BGR)
        9, 8, 7, 12, 11, 10, 0, 0,     // top row
    ];

    [Fact]
    public void BmpDecodesBottomRowFirstAndJunkIsRefused()
    {
        var codec = new RaylibImageCodec();
        var img = codec.Decode(Bmp, out var error);
        Assert.True(img != null, error);
        // The file bytes 3, 2, 1 are blue, green, red and become Color32(1, 2, 3); the two padding
        // bytes after each row must not show up as pixels.
        Assert.Equal([new Color32(1, 2, 3), new Color32(4, 5, 6), new Color32(7, 8, 9), new Color32(10, 11, 12)], img.Pixels);
        // Starts with a JPEG marker but breaks off at once, so a matching signature alone is not
        // enough.
        Assert.Null(codec.Decode([0xFF, 0xD8, 0xFF, 0x00, 1, 2], out error));
        Assert.NotEqual("", error);
        Assert.Null(codec.Decode("hello"u8, out error));
        Assert.Contains("not a JPEG", error, StringComparison.Ordinal);
    }
}
