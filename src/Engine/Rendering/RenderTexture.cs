using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A texture cameras draw into (<see cref="Camera.TargetTexture"/>) and pictures show. The colour buffer lives on
/// the CPU until a backend gives it a device copy: headless it is only cleared, never drawn into.
/// </summary>
public sealed class RenderTexture : Texture
{
    private const int MaxSide = 8192;
    private static readonly List<RenderTexture> Pool = [];
    private readonly Color32[] _pixels;

    public RenderTexture(int width, int height, int depthBits = 24, int msaaSamples = 1)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width} x {height} (1 to {MaxSide} a side)");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), $"depth bits {depthBits} (0, 16, 24 or 32)");
        if (msaaSamples is not (1 or 2 or 4 or 8)) throw new ArgumentOutOfRangeException(nameof(msaaSamples), $"msaa samples {msaaSamples} (1, 2, 4 or 8)");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        MsaaSamples = msaaSamples;
        _pixels = new Color32[width * height];
    }

    /// <summary>A new texture with the template's settings (name, depth, samples, filter, wrap) at another size.</summary>
    public RenderTexture(RenderTexture template, int width, int height)
        : this(width, height, template.DepthBits, template.MsaaSamples)
    {
        Name = template.Name;
        Filter = template.Filter;
        Wrap = template.Wrap;
    }

    public int DepthBits { get; }
    public int MsaaSamples { get; }

    /// <summary>Bumped by every clear and every blit into it; the backend clears its device copy when a clear changes it.</summary>
    public int Version { get; private set; }

    /// <summary>The colour last cleared to (the backend's clear of its copy).</summary>
    public Color32 LastClear { get; private set; }

    /// <summary>The texture draws go to outside a camera pass; null is the window.</summary>
    public static RenderTexture? Active { get; set; }

    public Color32 GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>One texel of the CPU buffer (headless read-back tests); outside the texture nothing changes.</summary>
    internal void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = c;
    }

    public void ClearColor(Color c)
    {
        var c32 = (Color32)c;
        Array.Fill(_pixels, c32);
        LastClear = c32;
        Version++;
    }

    /// <summary>A temporary texture of that size, reused from earlier <see cref="Return"/>s when one fits.</summary>
    public static RenderTexture Rent(int width, int height, int depthBits = 0)
    {
        lock (Pool)
        {
            for (int i = Pool.Count - 1; i >= 0; i--)
            {
                var rt = Pool[i];
                if (!rt.Alive()) { Pool.RemoveAt(i); continue; }
                if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits)
                {
                    Pool.RemoveAt(i);
                    return rt;
                }
            }
        }
        return new RenderTexture(width, height, depthBits) { Name = "temporary" };
    }

    public static void Return(RenderTexture rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        lock (Pool)
            if (!Pool.Contains(rt)) Pool.Add(rt);
    }

    /// <summary>Counts a draw into the texture (a blit), as a clear does.</summary>
    internal void MarkWritten() => Version++;

    /// <summary>The other texture's colours, nearest texel, at this texture's size (the headless blit).</summary>
    internal void CopyScaled(RenderTexture source)
    {
        if (source.Width == Width && source.Height == Height)
        {
            source._pixels.AsSpan().CopyTo(_pixels);
            return;
        }
        for (int y = 0; y < Height; y++)
        {
            var from = source._pixels.AsSpan((int)((long)y * source.Height / Height) * source.Width, source.Width);
            var to = _pixels.AsSpan(y * Width, Width);
            // Fixed-point steps across the source row: no division per texel.
            long step = ((long)source.Width << 16) / Width, at = 0;
            for (int x = 0; x < to.Length; x++, at += step) to[x] = from[(int)(at >> 16)];
        }
    }

    /// <summary>The colour buffer, bottom row first (headless read-back).</summary>
    internal ReadOnlySpan<Color32> Pixels => _pixels;

    protected internal override Core.EngineObject? CloneAsset() => new RenderTexture(this, Width, Height);

    /// <summary>".rendertexture.json": <c>{ "width": 680, "height": 680, "depth": 24, "msaa": 1, "filter": "bilinear" }</c>.</summary>
    public static RenderTexture Parse(string json, string name)
    {
        using var doc = JsonText.Parse(json, default, why => new FormatException($"render texture '{name}': {why}"));
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object) throw new FormatException($"render texture '{name}': not an object");
        int Int(string key, int fallback)
        {
            if (!r.TryGetProperty(key, out var v)) return fallback;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"render texture '{name}': $.{key}: not a whole number");
        }
        var filter = FilterMode.Bilinear;
        if (r.TryGetProperty("filter", out var f))
            filter = (f.ValueKind == JsonValueKind.String ? f.GetString() : null) switch
            {
                "point" => FilterMode.Point,
                "bilinear" => FilterMode.Bilinear,
                "trilinear" => FilterMode.Trilinear,
                _ => throw new FormatException($"render texture '{name}': $.filter: not point, bilinear or trilinear"),
            };
        try { return new RenderTexture(Int("width", 256), Int("height", 256), Int("depth", 24), Int("msaa", 1)) { Name = name, Filter = filter }; }
        catch (ArgumentOutOfRangeException e) { throw new FormatException($"render texture '{name}': {e.Message}"); }
    }

    internal static Asset? Read(AssetSource s, out string error) => AssetKinds.FromText(s, out error, Parse);
}
