/*
 * Checks that ImageCodecs turns PNG, TGA, BMP, GIF and JPEG bytes into Color32 pixels stored
 * bottom row first, and that damaged bytes give a null image with an error text instead of an
 * exception. Good inputs are small hand-written arrays or base64 fixtures whose colours are known
 * or recomputed by formula, so a wrong pixel can be reported by position. The bad inputs are
 * mostly copies of good ones with a few bytes altered or cut off. The last tests go the other way,
 * encoding pixels to PNG and decoding them again.
 */
using Engine.Assets;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class ImageCodecTests
{
    /// <summary>
    /// The images in Fixtures have this size too, so it cannot change without new fixture data.
    /// Unequal sides make swapped axes show up.
    /// </summary>
    private const int W = 7, H = 5;

    /// <summary>
    /// Gives neighbouring positions different colours, to expose shifted or flipped pixels.
    /// Pattern(1, 2) has R 37 + 22 = 59, G 5 + 120 = 125, B 18 and A 255 - 30 = 225. In larger
    /// images the alpha goes below zero and the byte cast wraps it.
    /// </summary>
    private static Color32 Pattern(int x, int yTop) =>
        new((byte)((x * 37 + yTop * 11) % 256), (byte)((x * 5 + yTop * 60) % 256), (byte)(x * yTop * 9 % 256), (byte)(255 - (x + yTop) * 10));

    private static readonly Color32[] Palette = [new(10, 20, 30, 0), new(200, 100, 50, 128), new(0, 255, 0, 255), new(9, 9, 9, 255)];

    public static TheoryData<string, string> Fixtures => new()
    {
        { nameof(ImageFixtures.Adam7Rgb), ImageFixtures.Adam7Rgb },
        { nameof(ImageFixtures.Rgba16), ImageFixtures.Rgba16 },
        { nameof(ImageFixtures.Palette2), ImageFixtures.Palette2 },
        { nameof(ImageFixtures.Gray16), ImageFixtures.Gray16 },
    };

    /// <summary>
    /// Recomputes a fixture's pixel, with y counted from the top. The last arm serves Gray16: pixel
    /// (0, 0) alone is transparent, and the others keep the high byte of a 16-bit grey, so (6, 4)
    /// is 58000 &gt;&gt; 8 = 226.
    /// </summary>
    private static Color32 Expected(string fixture, int x, int y) => fixture switch
    {
        nameof(ImageFixtures.Adam7Rgb) => Pattern(x, y) with { A = 255 },
        nameof(ImageFixtures.Rgba16) => Wide(Pattern(x, y), x % 3),
        nameof(ImageFixtures.Palette2) => Palette[(x + y) % 4],
        _ => x == 0 && y == 0 ? new Color32(0x12, 0x12, 0x12, 0) : Gray((x * 9000 + y * 1000) % 65536 >> 8),
    };

    /// <summary>
    /// Widens each channel to 16 bits and keeps the high byte. Multiplying by 257 puts the byte in
    /// both halves, so 200 with low 2 becomes 51402, and 51402 &gt;&gt; 8 is 200 again.
    /// </summary>
    private static Color32 Wide(Color32 c, int low)
    {
        static byte Hi(int v, int low) => (byte)((v * 257 + low) >> 8);
        return new Color32(Hi(c.R, low), Hi(c.G, low), Hi(c.B, low), Hi(c.A, low));
    }

    private static Color32 Gray(int v) => new((byte)v, (byte)v, (byte)v, 255);

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void PngVariantsDecodeBottomRowFirst(string name, string base64)
    {
        var img = ImageCodecs.Decode(Convert.FromBase64String(base64), out var error);
        Assert.True(img != null, error);
        Assert.Equal((W, H), (img.Width, img.Height));
        // Here y counts from the top while Pixels starts at the bottom, hence row H - 1 - y. The
        // top-left pixel sits at index 4 * 7 = 28.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Assert.True(Expected(name, x, y) == img.Pixels[(H - 1 - y) * W + x], $"{name} pixel ({x}, {y}): {img.Pixels[(H - 1 - y) * W + x]}");
    }

    [Fact]
    public void PngFromAnotherEncoderMatchesItsPattern()
    {
        var img = ImageCodecs.Decode(Convert.FromBase64String(ImageFixtures.StbRgba), out var error)!;
        Assert.Equal("", error);
        // This fixture is 5 x 3, so its top-right pixel (4, 0) is found at index 2 * 5 + 4 = 14
        // and must be (200, 0, 80, 215).
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                Assert.Equal(new Color32((byte)(x * 50), (byte)(y * 80), (byte)((x + y) * 20), (byte)(255 - x * 10)), img.Pixels[(2 - y) * 5 + x]);
    }

    // 2 x 2 TGA images: bottom-left origin uncompressed 24 bit; top-left origin RLE 32 bit.
    private static readonly byte[] TgaPlain =
    [
        0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, 24, 0,
        1, 2, 3, 4, 5, 6,      // bottom row: BGR
        7, 8, 9, 10, 11, 12,   // top row
    ];

    /// <summary>
    /// Descriptor 0x28 combines the top-left origin flag (0x20) with 8 alpha bits. In a packet byte
    /// the high bit marks a run and the low seven bits hold the count less one, so 0x81 repeats one
    /// pixel twice and 0x01 announces two raw pixels.
    /// </summary>
    private static readonly byte[] TgaRle =
    [
        0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, 32, 0x28,
        0x81, 1, 2, 3, 4,              // top row: one colour repeated twice
        0x01, 5, 6, 7, 8, 9, 10, 11, 12, // bottom row: two raw pixels
    ];

    [Fact]
    public void TgaUncompressedAndRunLengthDecodeToBottomFirstRgba()
    {
        var plain = ImageCodecs.Decode(TgaPlain, out var e1, ".tga")!;
        Assert.Equal("", e1);
        Assert.Equal([new Color32(3, 2, 1), new Color32(6, 5, 4), new Color32(9, 8, 7), new Color32(12, 11, 10)], plain.Pixels);
        var rle = ImageCodecs.Decode(TgaRle, out var e2, ".tga")!;
        Assert.Equal("", e2);
        // The file stores its top row first, so the decoder must swap the rows: the raw pair
        // leads, and its BGRA bytes 5, 6, 7, 8 come out as (7, 6, 5, 8).
        Assert.Equal([new Color32(7, 6, 5, 8), new Color32(11, 10, 9, 12), new Color32(3, 2, 1, 4), new Color32(3, 2, 1, 4)], rle.Pixels);
    }

    // A 2 x 2 BMP, 24 bit, rows stored bottom-up and padded to 4 bytes.
    private static readonly byte[] Bmp =
    [
        (byte)'B', (byte)'M', 70, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0,
        40, 0, 0, 0, 2, 0, 0, 0, 2, 0, 0, 0, 1, 0, 24, 0, 0, 0, 0, 0, 16, 0, 0, 0, 0x13, 0x0B, 0, 0, 0x13, 0x0B, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        3, 2, 1, 6, 5, 4, 0, 0,        // bottom row (BGR)
        9, 8, 7, 12, 11, 10, 0, 0,     // top row
    ];

    private static readonly byte[] Jpeg = Convert.FromBase64String(ImageFixtures.Jpeg16x8);
    private static readonly byte[] Gif = Convert.FromBase64String(ImageFixtures.Gif3x2);

    // A 2 x 2 colour-mapped TGA: two 24-bit palette entries, bottom row 0 1, top row 1 0.
    private static readonly byte[] TgaMapped =
    [
        0, 1, 1, 0, 0, 2, 0, 24, 0, 0, 0, 0, 2, 0, 2, 0, 8, 0,
        30, 20, 10, 60, 50, 40,
        0, 1, 1, 0,
    ];

    /// <summary>Kind, file, size, and pixels (x, y from the bottom) with the largest difference allowed per channel.</summary>
    public static TheoryData<string, byte[], int, int, (int X, int Y, Color32 Colour)[], int> Kinds() => new()
    {
        { "bmp", Bmp, 2, 2, [(0, 0, new(1, 2, 3)), (1, 0, new(4, 5, 6)), (0, 1, new(7, 8, 9)), (1, 1, new(10, 11, 12))], 0 },
        { "gif", Gif, 3, 2, [(0, 1, new(255, 0, 0)), (2, 1, new(0, 0, 255)), (0, 0, new(255, 255, 255)), (1, 0, new(0, 0, 255)), (2, 0, new(0, 255, 0))], 0 },
        { "jpeg", Jpeg, 16, 8, [(3, 4, new(200, 30, 30)), (12, 4, new(30, 60, 200)), (0, 0, new(200, 30, 30)), (15, 7, new(30, 60, 200))], 8 },
        { "tga", TgaMapped, 2, 2, [(0, 0, new(10, 20, 30)), (1, 0, new(40, 50, 60)), (0, 1, new(40, 50, 60)), (1, 1, new(10, 20, 30))], 0 },
    };

    /// <summary>
    /// Compares chosen pixels whose y already counts from the bottom, so the index needs no flip.
    /// JPEG is lossy and gets a tolerance of 8; the other kinds must match exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindDecodesToItsSizeBottomRowFirst(string kind, byte[] data, int width, int height, (int X, int Y, Color32 Colour)[] pixels, int tolerance)
    {
        // The kind doubles as the file extension, which matters for TGA because that format has no
        // leading signature.
        var img = ImageCodecs.Decode(data, out var error, "." + kind);
        Assert.True(img != null, $"{kind}: {error}");
        Assert.Equal((width, height), (img.Width, img.Height));
        foreach (var (x, y, c) in pixels)
        {
            var got = img.Pixels[y * width + x];
            Assert.True(Math.Abs(got.R - c.R) <= tolerance && Math.Abs(got.G - c.G) <= tolerance && Math.Abs(got.B - c.B) <= tolerance && got.A == 255,
                $"{kind} pixel ({x}, {y}): {got}, expected {c}");
        }
    }

    /// <summary>
    /// Pairs each bad input with a fragment of the error it must cause. The BMP sizes straddle a
    /// limit: a width of 16384 passes the size check and fails for lack of data, while 16385 is
    /// refused as a size.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken()
    {
        var png = Convert.FromBase64String(ImageFixtures.Rgba16);
        var badCrc = (byte[])png.Clone();
        // Byte 20 belongs to the height inside IHDR. The stored CRC stays as it was, so the
        // mismatch has to be reported.
        badCrc[20] ^= 0xFF;
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        var badData = (byte[])png.Clone();
        // The data starts at idat + 4 with a two-byte zlib header, so idat + 6 is the first
        // deflate byte. The CRC is then recomputed from the chunk's length field at idat - 4, so
        // the failure comes from inflating and not from the checksum.
        badData[idat + 6] ^= 0xFF;
        FixCrc(badData, idat - 4);
        // Finds the baseline frame header. Its height is a big-endian pair at sof + 5 and its
        // width follows at sof + 7, so 0x10, 0, 0x40, 0 claims 16384 x 4096.
        int sof = IndexOf(Jpeg, [0xFF, 0xC0]);
        return new()
        {
            { "truncated png", png[..(png.Length / 2)], "truncated" },
            { "bad crc", badCrc, "CRC" },
            { "png data that does not inflate", badData, "corrupt image data" },
            { "bad size", FixCrc(SetBytes(png, 16, [0, 0, 0, 0]), 8), "size" },
            { "claims a huge size", FixCrc(SetBytes(png, 16, [0, 0, 0x40, 0, 0, 0, 0x10, 0]), 8), "too short" },
            { "truncated tga", TgaRle[..^3], "truncated" },
            { "tga type", SetBytes(TgaPlain, 2, [1]), "type" },
            { "tga: an 18-byte header claiming 8192 x 8192 x 32", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x20, 0, 0x20, 32, 0], "truncated TGA data: 8192 x 8192 at 32 bits needs 268435474 bytes, the file has 18" },
            { "truncated bmp", Bmp[..^4], "truncated BMP data" },
            { "bmp claims a huge size", SetBytes(Bmp, 18, [0, 0x40, 0, 0, 0, 0x10, 0, 0]), "truncated BMP data: 16384 x 4096" },
            { "bmp too wide", SetBytes(Bmp, 18, [1, 0x40, 0, 0]), "bad image size 16385 x 2" },
            { "truncated jpeg", Jpeg[..^2], "truncated JPEG" },
            { "jpeg cut in its header", Jpeg[..(sof + 4)], "truncated JPEG header" },
            { "jpeg claims a huge size", SetBytes(Jpeg, sof + 5, [0x10, 0, 0x40, 0]), "JPEG data too short for 16384 x 4096" },
            { "truncated gif", Gif[..^5], "truncated GIF" },
            { "gif claims a huge size", SetBytes(Gif, 6, [0, 0x40, 0, 0x10]), "GIF data too short for 16384 x 4096" },
            { "not an image", "hello"u8.ToArray(), "unknown image format" },
            { "empty", [], "empty" },
        };

        // Works on a clone because several cases share the source arrays.
        static byte[] SetBytes(byte[] src, int at, byte[] v)
        {
            var c = (byte[])src.Clone();
            v.CopyTo(c, at);
            return c;
        }

        // Recomputes the CRC of the chunk at this offset so only its contents are wrong.
        static byte[] FixCrc(byte[] p, int chunk)
        {
            // A PNG chunk is a big-endian length, a four-byte type, the data, then a CRC over type
            // and data. For IHDR at 8 with 13 data bytes, bytes 12 to 28 are hashed and the result
            // is written at 29. The array is changed in place, so callers pass a copy.
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(p.AsSpan(chunk));
            var crc = System.IO.Hashing.Crc32.HashToUInt32(p.AsSpan(chunk + 4, 4 + len));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(chunk + 8 + len), crc);
            return p;
        }
    }

    /// <summary>
    /// Returns the first match or -1; a needle longer than hay never enters the loop.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenImagesGiveAnErrorNotAnException(string name, byte[] data, string errorPart)
    {
        // The case name selects the extension, so a new TGA case needs lower-case "tga" in its
        // name or the decoder gets no hint.
        var img = ImageCodecs.Decode(data, out var error, name.Contains("tga") ? ".tga" : null);
        Assert.Null(img);
        Assert.Contains(errorPart, error, StringComparison.Ordinal);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void AHeaderAloneAllocatesNothingForThePixelsItClaims()
    {
        // These 18 bytes claim 8192 x 8192 at 32 bits, which is 256 MiB of pixels. The counter
        // covers only this thread, so parallel tests do not disturb it, and 64 KiB leaves room for
        // the error text.
        byte[] header = [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x20, 0, 0x20, 32, 0];
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ImageCodecs.Decode(header, out var error, ".tga"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, error);
    }

    [Fact]
    public void TextureEncodesPngThatDecodesToTheSamePixels()
    {
        using var ctx = EngineContext.CreateHeadless();
        var t = new Texture2D(W, H);
        var pixels = new Color32[W * H];
        // Row i / W is the stored row with no flip, since SetPixels and GetPixels are compared in
        // the same order.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Pattern(i % W, i / W);
        t.SetPixels(pixels);
        // Starts at 1 x 1 so that Decode has to take its size from the file.
        var back = new Texture2D(1, 1);
        Assert.True(back.Decode(t.EncodePng()));
        Assert.Equal((W, H), (back.Width, back.Height));
        Assert.Equal(pixels, back.GetPixels());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(W, H)]
    [InlineData(256, 256)]
    public void FastPngDecodesToTheSamePixels(int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Pattern(i % width, i / width);
        var png = ImageCodecs.EncodePngFast(width, height, pixels);
        var back = ImageCodecs.Decode(png, out var error);
        Assert.True(back != null, error);
        Assert.Equal((width, height), (back!.Width, back.Height));
        Assert.Equal(pixels, back.Pixels);
        // The array holds exactly width * height colours, so one more column must be refused.
        Assert.Throws<ArgumentException>(() => ImageCodecs.EncodePngFast(width + 1, height, pixels));
    }
}
