/*
 * Recognises JPEG, BMP or GIF data by its leading bytes, lets raylib decode it, and converts the
 * result to a bottom-up Color32 array. Failures of these checks come back as null with an error
 * text, and once the native image is valid it is released on every way out.
 */
using Engine.Assets;
using Engine.Maths;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>JPEG, BMP and GIF through raylib's image loader (CPU only, no window needed).</summary>
public sealed unsafe class RaylibImageCodec : IImageCodec
{
    public DecodedImage? Decode(ReadOnlySpan<byte> data, out string error)
    {
        string? type = data switch
        {
            [0xFF, 0xD8, 0xFF, ..] => ".jpg",
            [(byte)'B', (byte)'M', ..] => ".bmp",
            [(byte)'G', (byte)'I', (byte)'F', (byte)'8', ..] => ".gif",
            _ => null,
        };
        if (type == null)
        {
            error = "not a JPEG, BMP or GIF file";
            return null;
        }
        var image = RL.Raylib.LoadImageFromMemory(type, data.ToArray());
        if (!RL.Raylib.IsImageValid(image))
        {
            error = $"the {type[1..].ToUpperInvariant()} data could not be decoded";
            return null;
        }
        try
        {
            if (!ImageCodecs.SizeOk(image.Width, image.Height, out error)) return null;
            // Forces four bytes per pixel in R, G, B, A order, which the pointer arithmetic below
            // relies on. The conversion may replace the pixel buffer, so Data is read only
            // afterwards.
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var src = (byte*)image.Data;
            var pixels = new Color32[w * h];
            // raylib's rows run from the top; the engine's from the bottom.
            for (int y = 0; y < h; y++)
            {
                byte* row = src + (long)y * w * 4;
                // With w = 4 and h = 3, source row 0 lands at index 8 and row 2 at index 0.
                int dest = (h - 1 - y) * w;
                for (int x = 0; x < w; x++) pixels[dest + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
            }
            error = "";
            return new DecodedImage(w, h, pixels);
        }
        finally { RL.Raylib.UnloadImage(image); }
    }
}
