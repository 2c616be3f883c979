using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Maths;

namespace Engine.Assets;

/// <summary>A decoded picture: RGBA, rows from the bottom row up (the engine's texture layout).</summary>
public sealed record DecodedImage(int Width, int Height, Color32[] Pixels);

/// <summary>Formats the engine does not decode itself (JPEG, BMP), supplied by the backend.</summary>
public interface IImageCodec
{
    DecodedImage? Decode(ReadOnlySpan<byte> data, out string error);
}

public static class ImageCodecs
{
    private const int MaxSide = 16384;
    private const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The current backend's codec for other formats, if any.</summary>
    private static IImageCodec? Extra => EngineContext.CurrentOrNull?.Backend.ExtraImageCodec;

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>PNG by its signature, TGA by extension hint or as the last resort, then the extra codec.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data, out string error, string? extension = null)
    {
        if (IsPng(data)) return Png.Decode(data, out error);
        bool tgaHint = string.Equals(extension, ".tga", StringComparison.OrdinalIgnoreCase);
        if (tgaHint) return Tga.Decode(data, out error);
        if (Extra != null)
        {
            var img = Extra.Decode(data, out error);
            if (img != null) return img;
        }
        var tga = Tga.Decode(data, out var tgaError);
        error = tga != null ? "" : extension is null or "" ? "unknown image format" : $"cannot decode '{extension}' ({tgaError})";
        return tga;
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> bottomFirst) => Png.Encode(width, height, bottomFirst);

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
}

internal static class Png
{
    public static DecodedImage? Decode(ReadOnlySpan<byte> d, out string error)
    {
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        using var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            if (pos + 12 > d.Length)
            {
                error = "truncated PNG (no IEND)";
                return null;
            }
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(pos, 4));
            if (len > (uint)(d.Length - pos - 12))
            {
                error = $"truncated PNG chunk at byte {pos}";
                return null;
            }
            var typeAndBody = d.Slice(pos + 4, 4 + (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(pos + 8 + (int)len, 4));
            if (Crc32.Compute(typeAndBody) != crc)
            {
                error = $"PNG chunk CRC mismatch at byte {pos}";
                return null;
            }
            var type = typeAndBody[..4];
            var body = typeAndBody[4..];
            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length != 13)
                {
                    error = "bad IHDR";
                    return null;
                }
                width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body));
                height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                depth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (body[10] != 0 || body[11] != 0 || interlace > 1)
                {
                    error = "unsupported PNG compression, filter or interlace method";
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) end = true;
            else if ((type[0] & 0x20) == 0)
            {
                error = $"unknown critical PNG chunk '{System.Text.Encoding.ASCII.GetString(type)}'";
                return null;
            }
            pos += 12 + (int)len;
        }
        if (colorType < 0)
        {
            error = "PNG without IHDR";
            return null;
        }
        if (!ImageCodecs.SizeOk(width, height, out error)) return null;
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthOk)
        {
            error = $"unsupported PNG colour type {colorType} at depth {depth}";
            return null;
        }
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0))
        {
            error = "palette PNG without a valid PLTE";
            return null;
        }

        int bitsPerPixel = channels * depth;
        var passes = interlace == 1
            ? new (int X0, int Y0, int Dx, int Dy)[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : [(0, 0, 1, 1)];
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            long pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw > 0 && ph > 0) expected += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        // Inflate no more than the image needs: a small file cannot make us allocate without bound.
        byte[] raw;
        long rawLength;
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // Start near the likely size; grow only as real data arrives.
            using var inflated = new MemoryStream((int)Math.Min(expected, idat.Length * 32 + 65536));
            var chunk = new byte[64 * 1024];
            while (inflated.Length < expected)
            {
                int n = z.Read(chunk, 0, (int)Math.Min(chunk.Length, expected - inflated.Length));
                if (n == 0) break;
                inflated.Write(chunk, 0, n);
            }
            raw = inflated.GetBuffer();
            rawLength = inflated.Length;
        }
        catch (InvalidDataException e)
        {
            error = "PNG image data does not inflate: " + e.Message;
            return null;
        }
        if (rawLength < expected)
        {
            error = $"PNG image data too short ({rawLength} of {expected} bytes)";
            return null;
        }

        var pixels = new Color32[width * height];
        int rawPos = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * bitsPerPixel + 7) / 8;
            int bpp = Math.Max(1, bitsPerPixel / 8);
            var prev = new byte[stride];
            var line = new byte[stride];
            for (int row = 0; row < ph; row++)
            {
                if (rawPos + 1 + stride > raw.Length)
                {
                    error = "PNG image data too short";
                    return null;
                }
                int filter = raw[rawPos];
                Array.Copy(raw, rawPos + 1, line, 0, stride);
                rawPos += 1 + stride;
                if (!Unfilter(filter, line, prev, bpp))
                {
                    error = $"bad PNG filter {filter}";
                    return null;
                }
                int y = y0 + row * dy;
                int dest = (height - 1 - y) * width; // bottom row first
                if (depth == 8 && colorType == 6)
                    for (int i = 0, b = 0; i < pw; i++, b += 4) pixels[dest + x0 + i * dx] = new Color32(line[b], line[b + 1], line[b + 2], line[b + 3]);
                else if (depth == 8 && colorType == 2 && trns == null)
                    for (int i = 0, b = 0; i < pw; i++, b += 3) pixels[dest + x0 + i * dx] = new Color32(line[b], line[b + 1], line[b + 2], 255);
                else
                    for (int i = 0; i < pw; i++)
                        pixels[dest + x0 + i * dx] = Pixel(line, i, colorType, depth, palette, trns);
                (prev, line) = (line, prev);
            }
        }
        error = "";
        return new DecodedImage(width, height, pixels);
    }

    private static bool Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += prev[i];
                return true;
            case 3:
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    private static int Sample(byte[] line, int index, int depth)
    {
        switch (depth)
        {
            case 8: return line[index];
            case 16: return (line[index * 2] << 8) | line[index * 2 + 1];
            default:
                int bit = index * depth;
                return (line[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }
    }

    private static byte To8(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    private static Color32 Pixel(byte[] line, int i, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(line, i, depth);
                byte a = trns is { Length: >= 2 } && g == ((trns[0] << 8) | trns[1]) ? (byte)0 : (byte)255;
                byte v = To8(g, depth);
                return new Color32(v, v, v, a);
            }
            case 2:
            {
                int r = Sample(line, i * 3, depth), g = Sample(line, i * 3 + 1, depth), b = Sample(line, i * 3 + 2, depth);
                byte a = trns is { Length: >= 6 } && r == ((trns[0] << 8) | trns[1]) && g == ((trns[2] << 8) | trns[3]) && b == ((trns[4] << 8) | trns[5]) ? (byte)0 : (byte)255;
                return new Color32(To8(r, depth), To8(g, depth), To8(b, depth), a);
            }
            case 3:
            {
                int idx = Sample(line, i, depth);
                if (idx * 3 + 2 >= palette!.Length) return new Color32(0, 0, 0, 0);
                byte a = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                return new Color32(palette[idx * 3], palette[idx * 3 + 1], palette[idx * 3 + 2], a);
            }
            case 4:
            {
                byte v = To8(Sample(line, i * 2, depth), depth);
                return new Color32(v, v, v, To8(Sample(line, i * 2 + 1, depth), depth));
            }
            default:
                return new Color32(To8(Sample(line, i * 4, depth), depth), To8(Sample(line, i * 4 + 1, depth), depth),
                    To8(Sample(line, i * 4 + 2, depth), depth), To8(Sample(line, i * 4 + 3, depth), depth));
        }
    }

    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> bottomFirst)
    {
        if (width <= 0 || height <= 0 || bottomFirst.Length != width * height)
            throw new ArgumentException($"{bottomFirst.Length} pixels for {width} x {height}");
        var raw = new byte[(width * 4 + 1) * height];
        int p = 0;
        for (int y = 0; y < height; y++)
        {
            raw[p++] = 0;
            var row = bottomFirst.Slice((height - 1 - y) * width, width);
            foreach (var c in row)
            {
                raw[p++] = c.R;
                raw[p++] = c.G;
                raw[p++] = c.B;
                raw[p++] = c.A;
            }
        }
        using var zms = new MemoryStream();
        using (var z = new ZLibStream(zms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR"u8, ihdr);
        WriteChunk(ms, "IDAT"u8, zms.ToArray());
        WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        s.Write(type);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Append(Crc32.Compute(type), body));
        s.Write(n);
    }
}

internal static class Tga
{
    public static DecodedImage? Decode(ReadOnlySpan<byte> d, out string error)
    {
        if (d.Length < 18)
        {
            error = "truncated TGA header";
            return null;
        }
        int idLen = d[0], mapType = d[1], type = d[2];
        int width = BinaryPrimitives.ReadUInt16LittleEndian(d[12..]), height = BinaryPrimitives.ReadUInt16LittleEndian(d[14..]);
        int bits = d[16], descriptor = d[17];
        bool rle = type is 10 or 11;
        bool gray = type is 3 or 11;
        if (type is not (2 or 3 or 10 or 11) || mapType != 0)
        {
            error = $"unsupported TGA image type {type}";
            return null;
        }
        if (gray ? bits != 8 : bits is not (24 or 32))
        {
            error = $"unsupported TGA depth {bits} for type {type}";
            return null;
        }
        if (!ImageCodecs.SizeOk(width, height, out error)) return null;
        int bpp = bits / 8;
        int pos = 18 + idLen;
        int count = width * height;
        var ordered = new Color32[count]; // in file order
        int n = 0;
        while (n < count)
        {
            int run = 1;
            bool repeat = false;
            if (rle)
            {
                if (pos >= d.Length) break;
                byte h = d[pos++];
                run = (h & 0x7F) + 1;
                repeat = (h & 0x80) != 0;
            }
            else run = count;
            run = Math.Min(run, count - n);
            for (int i = 0; i < run; i++)
            {
                int at = repeat ? pos : pos + i * bpp;
                if (at + bpp > d.Length)
                {
                    error = $"truncated TGA data at pixel {n + i} of {count}";
                    return null;
                }
                ordered[n + i] = gray
                    ? new Color32(d[at], d[at], d[at], 255)
                    : new Color32(d[at + 2], d[at + 1], d[at], bpp == 4 ? d[at + 3] : (byte)255);
            }
            pos += repeat ? bpp : run * bpp;
            n += run;
        }
        if (n < count)
        {
            error = $"truncated TGA data at pixel {n} of {count}";
            return null;
        }
        bool topFirst = (descriptor & 0x20) != 0, rightFirst = (descriptor & 0x10) != 0;
        var pixels = new Color32[count];
        for (int row = 0; row < height; row++)
        {
            int destRow = topFirst ? height - 1 - row : row;
            for (int x = 0; x < width; x++)
                pixels[destRow * width + (rightFirst ? width - 1 - x : x)] = ordered[row * width + x];
        }
        error = "";
        return new DecodedImage(width, height, pixels);
    }
}
