using Engine.Core;
using System.Numerics;
using Engine.Assets;
using Engine.Maths;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum WrapMode { Repeat, Clamp, Mirror }

public abstract class Texture : Asset
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
    public Vector2 TexelSize => new(Width > 0 ? 1f / Width : 0f, Height > 0 ? 1f / Height : 0f);
}

/// <summary>An RGBA texture kept on the CPU; pixel arrays run from the bottom row up.</summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height}");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Bumped by <see cref="Upload"/>; the backend re-sends the pixels when it changes.</summary>
    public int Version { get; private set; }
    public bool IsReadable => true;

    public Color32[] GetPixels() => (Color32[])_pixels.Clone();

    /// <summary>The pixels without a copy, for the backend's upload.</summary>
    internal ReadOnlySpan<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = c;
    }

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"{pixels.Length} pixels for a {Width} x {Height} texture");
        pixels.CopyTo(_pixels, 0);
    }

    public void Upload() => Version++;

    /// <summary>
    /// Reads a rectangle of a render texture (pixels, origin bottom-left) into this texture at (destX, destY): the
    /// device's copy when a backend draws into it, else the CPU buffer. Parts outside either texture are cut off.
    /// </summary>
    public void CopyFrom(Rendering.RenderTexture source, Maths.Rect region, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.Alive()) throw new ArgumentException("read back from a released render texture", nameof(source));
        var from = Rendering.Draw.BlitDevice is Rendering.IReadBackDevice device ? device.ReadPixels(source) : source.Pixels.ToArray();
        int x0 = (int)region.X, y0 = (int)region.Y, w = (int)region.Width, h = (int)region.Height;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if ((uint)sy >= (uint)source.Height || (uint)dy >= (uint)Height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if ((uint)sx < (uint)source.Width && (uint)dx < (uint)Width) _pixels[dy * Width + dx] = from[sy * source.Width + sx];
            }
        }
    }

    public byte[] EncodePng() => ImageCodecs.EncodePng(Width, Height, _pixels);

    /// <summary>Replaces the pixels with a decoded image (PNG, TGA, JPEG, BMP or GIF) and takes its size.</summary>
    public bool Decode(byte[] data, string? extensionHint = null) => Decode(data, extensionHint, out _);

    public bool Decode(byte[] data, string? extensionHint, out string error)
    {
        var img = ImageCodecs.Decode(data, out error, extensionHint);
        if (img == null) return false;
        Width = img.Width;
        Height = img.Height;
        _pixels = img.Pixels;
        Upload();
        return true;
    }

    public static Texture2D? FromBytes(byte[] data, string name, string? extensionHint, out string error)
    {
        var img = ImageCodecs.Decode(data, out error, extensionHint);
        if (img == null) return null;
        var t = new Texture2D(img.Width, img.Height) { Name = name };
        t._pixels = img.Pixels;
        return t;
    }

    protected internal override Core.EngineObject? CloneAsset()
    {
        var copy = new Texture2D(Width, Height) { Name = Name, Filter = Filter, Wrap = Wrap };
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }
}
