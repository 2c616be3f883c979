using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Engine.Maths;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Assets;

/// <summary>A decoded picture: RGBA, rows from the bottom row up (the engine's texture layout).</summary>
public sealed record DecodedImage(int Width, int Height, Color32[] Pixels);

/// <summary>
/// PNG, TGA, JPEG, BMP and GIF in, PNG out. The decoding itself is stb's; before it runs, each kind's header is read
/// here so that an oversized or truncated file is refused with a plain error before anything is allocated for it.
/// </summary>
public static class ImageCodecs
{
    private const int MaxSide = 16384;
    private const long MaxPixels = 64L * 1024 * 1024;

    // stb keeps its failure reason in one static field: decodes take turns so each error is its own.
    private static readonly Lock StbTurn = new();

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>
    /// PNG, JPEG, BMP and GIF by their signatures; TGA, which has none, by the ".tga" hint or as the last resort.
    /// Null with the reason in <paramref name="error"/> for anything that is not a whole, sound image within 16384 per
    /// side and 64 M pixels.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data, out string error, string? extension = null)
    {
        if (data.IsEmpty)
        {
            error = "empty image file";
            return null;
        }
        string? kindError = data switch
        {
            _ when IsPng(data) => Headers.Png(data),
            [0xFF, 0xD8, 0xFF, ..] => Headers.Jpeg(data),
            [(byte)'B', (byte)'M', ..] => Headers.Bmp(data),
            [(byte)'G', (byte)'I', (byte)'F', (byte)'8', ..] => Headers.Gif(data),
            _ => null,
        };
        if (kindError == null)
        {
            var tgaError = Headers.Tga(data);
            if (tgaError != "" && !string.Equals(extension, ".tga", StringComparison.OrdinalIgnoreCase))
            {
                error = extension is null or "" ? "unknown image format" : $"cannot decode '{extension}' ({tgaError})";
                return null;
            }
            kindError = tgaError;
        }
        if (kindError != "")
        {
            error = kindError;
            return null;
        }
        return StbDecode(data, out error);
    }

    private static unsafe DecodedImage? StbDecode(ReadOnlySpan<byte> data, out string error)
    {
        ImageResult image;
        fixed (byte* p = data)
        {
            using var stream = new UnmanagedMemoryStream(p, data.Length);
            lock (StbTurn)
            {
                try { image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    error = "corrupt image data: " + e.Message;
                    return null;
                }
            }
        }
        if (!SizeOk(image.Width, image.Height, out error)) return null;
        int w = image.Width, h = image.Height;
        var pixels = new Color32[w * h];
        var dest = MemoryMarshal.AsBytes(pixels.AsSpan());
        // stb's rows run from the top; the engine's from the bottom.
        for (int y = 0; y < h; y++) image.Data.AsSpan(y * w * 4, w * 4).CopyTo(dest[((h - 1 - y) * w * 4)..]);
        return new DecodedImage(w, h, pixels);
    }

    /// <summary>A PNG of pixels in the engine's layout (bottom row first).</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> bottomFirst)
    {
        return EncodePngTopFirst(width, height, TopFirstRgba(width, height, bottomFirst));
    }

    /// <summary>
    /// A PNG of pixels in the engine's layout, written with the fastest deflate and no row filters: several times
    /// quicker than <see cref="EncodePng"/> for pictures made at load time and read back once (a few per cent bigger
    /// on flat art). The same pixels always give the same picture; the bytes may differ between runtimes.
    /// </summary>
    public static byte[] EncodePngFast(int width, int height, ReadOnlySpan<Color32> bottomFirst)
    {
        if (width <= 0 || height <= 0 || bottomFirst.Length != width * height) throw new ArgumentException($"{bottomFirst.Length} pixels for a {width} x {height} image");
        var src = MemoryMarshal.AsBytes(bottomFirst);
        int stride = width * 4;
        using var png = new MemoryStream(64 + src.Length / 4);
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0;
        WriteChunk(png, "IHDR"u8, header);
        using (var data = new MemoryStream(src.Length / 4 + 64))
        {
            using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                Span<byte> none = [0];
                for (int y = height - 1; y >= 0; y--)
                {
                    z.Write(none);
                    z.Write(src.Slice(y * stride, stride));
                }
            }
            WriteChunk(png, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        png.Write(type);
        png.Write(body);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        png.Write(word);
    }

    /// <summary>The RGBA bytes of pixels in the engine's layout with the rows turned to run from the top.</summary>
    public static byte[] TopFirstRgba(int width, int height, ReadOnlySpan<Color32> bottomFirst)
    {
        if (bottomFirst.Length != width * height) throw new ArgumentException($"{bottomFirst.Length} pixels for a {width} x {height} image");
        var src = MemoryMarshal.AsBytes(bottomFirst);
        var topFirst = new byte[src.Length];
        for (int y = 0; y < height; y++) src.Slice((height - 1 - y) * width * 4, width * 4).CopyTo(topFirst.AsSpan(y * width * 4));
        return topFirst;
    }

    /// <summary>A PNG of RGBA bytes whose rows run from the top (as screen captures come).</summary>
    public static unsafe byte[] EncodePngTopFirst(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for a {width} x {height} RGBA image");
        using var png = new MemoryStream();
        fixed (byte* p = rgba) new ImageWriter().WritePng(p, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    internal static bool SizeOk(long w, long h, out string error)
    {
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || w * h > MaxPixels)
        {
            error = $"bad image size {w} x {h}";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Each kind's header: the size within the limits, and enough bytes behind it for that many pixels. "" when sound.
    /// Only what decides an allocation or hides a truncation is read; stb checks the rest.
    /// </summary>
    private static class Headers
    {
        // Deflate turns one byte into at most 1032; a JPEG block of 64 pixels costs at least one bit; a GIF code of at
        // least 3 bits stands for at most 4096 pixels. Bounds, so no sound file is refused.
        private const long DeflateRatio = 1032;
        private const long JpegPixelsPerByte = 512;
        private const long GifPixelsPerByte = 4096 * 8 / 3;

        public static string Png(ReadOnlySpan<byte> d)
        {
            int pos = 8;
            long width = 0, height = 0, idat = 0;
            int depth = 0, colorType = -1;
            while (true)
            {
                if (pos + 12 > d.Length) return "truncated PNG (no IEND)";
                uint len = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(pos, 4));
                if (len > (uint)(d.Length - pos - 12)) return $"truncated PNG chunk at byte {pos}";
                var typeAndBody = d.Slice(pos + 4, 4 + (int)len);
                if (Crc32.HashToUInt32(typeAndBody) != BinaryPrimitives.ReadUInt32BigEndian(d.Slice(pos + 8 + (int)len, 4)))
                    return $"PNG chunk CRC mismatch at byte {pos}";
                var type = typeAndBody[..4];
                var body = typeAndBody[4..];
                if (type.SequenceEqual("IHDR"u8))
                {
                    if (body.Length != 13) return "bad IHDR";
                    width = BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                }
                else if (type.SequenceEqual("IDAT"u8)) idat += len;
                else if (type.SequenceEqual("IEND"u8)) break;
                pos += 12 + (int)len;
            }
            if (colorType < 0) return "PNG without IHDR";
            if (!SizeOk(width, height, out var error)) return error;
            int channels = colorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
            long pixelBytes = (width * channels * depth + 7) / 8 * height;
            return pixelBytes > idat * DeflateRatio + 1024 ? $"PNG image data too short for {width} x {height} ({idat} compressed bytes)" : "";
        }

        public static string Tga(ReadOnlySpan<byte> d)
        {
            if (d.Length < 18) return "truncated TGA header";
            int idLen = d[0], mapType = d[1], type = d[2];
            int mapLength = BinaryPrimitives.ReadUInt16LittleEndian(d[5..]), mapBits = d[7];
            int width = BinaryPrimitives.ReadUInt16LittleEndian(d[12..]), height = BinaryPrimitives.ReadUInt16LittleEndian(d[14..]);
            int bits = d[16];
            bool mapped = type is 1 or 9;
            if (type is not (1 or 2 or 3 or 9 or 10 or 11) || mapType != (mapped ? 1 : 0))
                return $"unsupported TGA image type {type} with colour map type {mapType}";
            if (bits is not (8 or 15 or 16 or 24 or 32)) return $"unsupported TGA depth {bits} for type {type}";
            if (!SizeOk(width, height, out var error)) return error;
            int bpp = (bits + 7) / 8;
            long count = (long)width * height;
            long pos = 18 + idLen + (mapType == 1 ? mapLength * ((mapBits + 7) / 8) : 0);
            if (type < 9)
            {
                long need = pos + count * bpp;
                return need > d.Length ? $"truncated TGA data: {width} x {height} at {bits} bits needs {need} bytes, the file has {d.Length}" : "";
            }
            // Run-length packets: a header byte, then one pixel repeated or up to 128 raw ones.
            for (long n = 0; n < count;)
            {
                if (pos >= d.Length) return $"truncated TGA data at pixel {n} of {count}";
                byte packet = d[(int)pos++];
                int run = (packet & 0x7F) + 1;
                pos += (packet & 0x80) != 0 ? bpp : run * bpp;
                n += run;
                if (pos > d.Length) return $"truncated TGA data at pixel {Math.Min(n, count)} of {count}";
            }
            return "";
        }

        public static string Bmp(ReadOnlySpan<byte> d)
        {
            if (d.Length < 26) return "truncated BMP header";
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(d[10..]);
            uint headerSize = BinaryPrimitives.ReadUInt32LittleEndian(d[14..]);
            long width, height;
            int bits;
            uint compression = 0;
            if (headerSize == 12)
            {
                width = BinaryPrimitives.ReadUInt16LittleEndian(d[18..]);
                height = BinaryPrimitives.ReadUInt16LittleEndian(d[20..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[24..]);
            }
            else
            {
                if (d.Length < 34) return "truncated BMP header";
                width = BinaryPrimitives.ReadInt32LittleEndian(d[18..]);
                height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d[22..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[28..]);
                compression = BinaryPrimitives.ReadUInt32LittleEndian(d[30..]);
            }
            if (!SizeOk(width, height, out var error)) return error;
            // Plain and bit-field rows (the ones stb reads) are padded to four bytes; no row may be missing.
            if (compression is not (0 or 3) || bits is not (1 or 4 or 8 or 16 or 24 or 32)) return "";
            long need = offset + (width * bits + 31) / 32 * 4 * height;
            return need > d.Length ? $"truncated BMP data: {width} x {height} at {bits} bits needs {need} bytes, the file has {d.Length}" : "";
        }

        public static string Jpeg(ReadOnlySpan<byte> d)
        {
            // Segments up to the first scan: the frame header holds the size.
            int pos = 2, scan = -1;
            long width = 0, height = 0;
            while (scan < 0)
            {
                if (pos + 4 > d.Length) return "truncated JPEG header";
                if (d[pos] != 0xFF) return $"corrupt JPEG header at byte {pos}";
                byte marker = d[pos + 1];
                if (marker == 0xFF) { pos++; continue; }
                if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) { pos += 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(d[(pos + 2)..]);
                if (len < 2) return $"corrupt JPEG header at byte {pos}";
                if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                {
                    if (pos + 9 > d.Length) return "truncated JPEG header";
                    height = BinaryPrimitives.ReadUInt16BigEndian(d[(pos + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(d[(pos + 7)..]);
                }
                if (marker == 0xDA) scan = pos;
                pos += 2 + len;
            }
            if (!SizeOk(width, height, out var error)) return error;
            if (width * height > d.Length * JpegPixelsPerByte) return $"JPEG data too short for {width} x {height} ({d.Length} bytes)";
            // Scan data cannot hold the end marker (a 0xFF in it is followed by 0): without one the file was cut,
            // and would decode as grey without a word.
            return d[scan..].LastIndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0 ? "truncated JPEG (no end of image after the scan)" : "";
        }

        public static string Gif(ReadOnlySpan<byte> d)
        {
            if (d.Length < 13) return "truncated GIF header";
            long width = BinaryPrimitives.ReadUInt16LittleEndian(d[6..]), height = BinaryPrimitives.ReadUInt16LittleEndian(d[8..]);
            if (!SizeOk(width, height, out var error)) return error;
            if (width * height > d.Length * GifPixelsPerByte) return $"GIF data too short for {width} x {height} ({d.Length} bytes)";
            // Blocks up to the end of the first image's data (the frame that is decoded): a cut file decodes
            // without a word otherwise.
            long pos = 13 + ColourTable(d[10]);
            while (true)
            {
                if (pos >= d.Length) return "truncated GIF (the first image is not complete)";
                switch (d[(int)pos])
                {
                    case 0x21:
                        pos = SkipSubBlocks(d, pos + 2);
                        break;
                    case 0x2C:
                        if (pos + 10 > d.Length) return "truncated GIF (the first image is not complete)";
                        pos = SkipSubBlocks(d, pos + 10 + ColourTable(d[(int)pos + 9]) + 1);
                        return pos > d.Length ? "truncated GIF (the first image is not complete)" : "";
                    case 0x3B:
                        return "GIF without an image";
                    default:
                        return $"corrupt GIF block at byte {pos}";
                }
            }

            static long ColourTable(byte flags) => (flags & 0x80) != 0 ? 3L << ((flags & 7) + 1) : 0;

            // Past the terminating empty block; beyond the end when the data stops first.
            static long SkipSubBlocks(ReadOnlySpan<byte> d, long pos)
            {
                while (pos < d.Length)
                {
                    int n = d[(int)pos++];
                    if (n == 0) return pos;
                    pos += n;
                }
                return d.Length + 1L;
            }
        }
    }
}
