using Engine.Assets;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class ImageCodecTests
{
    private const int W = 7, H = 5;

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

    private static Color32 Expected(string fixture, int x, int y) => fixture switch
    {
        nameof(ImageFixtures.Adam7Rgb) => Pattern(x, y) with { A = 255 },
        nameof(ImageFixtures.Rgba16) => Wide(Pattern(x, y), x % 3),
        nameof(ImageFixtures.Palette2) => Palette[(x + y) % 4],
        _ => x == 0 && y == 0 ? new Color32(0x12, 0x12, 0x12, 0) : Gray((x * 9000 + y * 1000) % 65536 >> 8),
    };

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
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Assert.True(Expected(name, x, y) == img.Pixels[(H - 1 - y) * W + x], $"{name} pixel ({x}, {y}): {img.Pixels[(H - 1 - y) * W + x]}");
    }

    [Fact]
    public void PngFromAnotherEncoderMatchesItsPattern()
    {
        var img = ImageCodecs.Decode(Convert.FromBase64String(ImageFixtures.StbRgba), out var error)!;
        Assert.Equal("", error);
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
        Assert.Equal([new Color32(7, 6, 5, 8), new Color32(11, 10, 9, 12), new Color32(3, 2, 1, 4), new Color32(3, 2, 1, 4)], rle.Pixels);
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var png = Convert.FromBase64String(ImageFixtures.Rgba16);
        var badCrc = (byte[])png.Clone();
        badCrc[20] ^= 0xFF;
        var badData = (byte[])png.Clone();
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        badData[idat + 6] ^= 0xFF;
        return new()
        {
            { "truncated png", png[..(png.Length / 2)], "truncated" },
            { "bad crc", badCrc, "CRC" },
            { "bad size", Fix(SetBytes(png, 16, [0, 0, 0, 0])), "size" },
            { "claims a huge size", Fix(SetBytes(png, 16, [0, 0, 0x40, 0, 0, 0, 0x10, 0])), "too short" },
            { "truncated tga", TgaRle[..^3], "truncated" },
            { "tga type", SetBytes(TgaPlain, 2, [1]), "type" },
            { "empty", [], "" },
        };

        static byte[] SetBytes(byte[] src, int at, byte[] v)
        {
            var c = (byte[])src.Clone();
            v.CopyTo(c, at);
            return c;
        }

        static byte[] Fix(byte[] p)
        {
            // Recompute the IHDR CRC so only the size is wrong.
            var crc = Crc32.Compute(p.AsSpan(12, 17));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(29), crc);
            return p;
        }
    }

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
        var img = ImageCodecs.Decode(data, out var error, name.Contains("tga") ? ".tga" : null);
        Assert.Null(img);
        Assert.Contains(errorPart, error, StringComparison.Ordinal);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void TextureEncodesPngThatDecodesToTheSamePixels()
    {
        using var ctx = EngineContext.CreateHeadless();
        var t = new Texture2D(W, H);
        var pixels = new Color32[W * H];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Pattern(i % W, i / W);
        t.SetPixels(pixels);
        var back = new Texture2D(1, 1);
        Assert.True(back.Decode(t.EncodePng()));
        Assert.Equal((W, H), (back.Width, back.Height));
        Assert.Equal(pixels, back.GetPixels());
    }
}
