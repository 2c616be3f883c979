/*
 * Draws one frame's UI command list through raylib. Render builds the list from the engine context
 * and runs its commands in order: clip commands change a stack of scissor rectangles, and the
 * other kinds draw under their own transform. Three caches hold GPU copies: atlas textures by key,
 * engine textures by instance id and version, and render targets by instance id. They are filled
 * on first use, shared with ShaderPrograms through EngineTexture and RenderTarget, and released in
 * Dispose. Since raylib batches geometry, state changes here are bracketed by flushes, and their
 * order matters.
 */
using System.Numerics;
using Engine.Logging;
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Executes the engine's 2D draw list (toolkit panels and canvases) after the 3D cameras.</summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private readonly UiDrawList _list = new();
    private readonly RaylibFonts _fonts = new();

    /// <summary>The glyph atlases, shared with the plain screen texts.</summary>
    internal RaylibFonts Fonts => _fonts;
    /// <summary>
    /// A null value records an atlas that failed to load, so it is neither read nor reported again
    /// on later frames.
    /// </summary>
    private readonly Dictionary<string, RL.Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// The open clip rectangles, innermost on top. The top one is applied as it comes, without
    /// intersecting it with those below.
    /// </summary>
    private readonly Stack<Maths.Rect> _clips = new();
    /// <summary>
    /// The context seen by the last Render, kept so the text measurer is set again only when the
    /// context changes.
    /// </summary>
    private EngineContext? _hooked;

    public void Render(EngineContext context)
    {
        if (!ReferenceEquals(_hooked, context))
        {
            _hooked = context;
            UiStage.SetTextMeasurer(_fonts);
        }
        Profiler?.Enter(Diagnostics.FramePart.Traversal);
        _list.Build(context);
        Profiler?.Leave();
        if (_list.Commands.Count == 0) return;
        _fonts.Flush();
        // Batched vertices are drawn with the state in force when the batch goes out, so geometry
        // from before the UI must leave while culling is still on.
        Flush();
        // Mirrored or rotated transforms flip the winding; 2D draws both ways.
        RL.Rlgl.DisableBackfaceCulling();
        var commands = _list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            // A command that throws is logged and the rest of the list still runs; Draw pops its
            // matrix in a finally block, so the next command starts from a clean stack.
            try { Draw(commands[i]); }
            catch (Exception e) { Log.Exception(e); }
        }
        // The UI's own vertices must go out before the scissor and the culling state are put back.
        Flush();
        // A list that ends with a clip still open would otherwise go on cutting whatever is drawn
        // next.
        if (_clips.Count > 0) RL.Raylib.EndScissorMode();
        _clips.Clear();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The frame's profile, when one runs.</summary>
    public Diagnostics.FrameProfiler? Profiler { get; set; }

    /// <summary>
    /// Sends the batched vertices to the device and books the time under the driver part of the
    /// profile.
    /// </summary>
    private void Flush()
    {
        Profiler?.Enter(Diagnostics.FramePart.Driver);
        RL.Rlgl.DrawRenderBatchActive();
        Profiler?.Leave();
    }

    private void Draw(UiDrawCommand cmd)
    {
        switch (cmd.Kind)
        {
            case UiDrawKind.ClipBegin:
                // raylib has one scissor at a time, so the outer one is closed before the inner
                // one opens.
                if (_clips.Count > 0) RL.Raylib.EndScissorMode();
                _clips.Push(cmd.Rect);
                Scissor(cmd.Rect);
                return;
            case UiDrawKind.ClipEnd:
                RL.Raylib.EndScissorMode();
                if (_clips.Count > 0) _clips.Pop();
                // Ending a clip brings the enclosing one back: after begin A, begin B, end, the
                // scissor is A again.
                if (_clips.Count > 0) Scissor(_clips.Peek());
                return;
        }
        RL.Rlgl.PushMatrix();
        // The 3x2 transform is widened to 4x4 with z left unchanged. A move by (10, 20) lies in
        // M31 and M32, goes into the fourth row, and after the transpose stands in M14 and M24.
        var m = cmd.Transform;
        // raylib takes its matrices transposed relative to System.Numerics (translation in M14/M24).
        RL.Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1)));
        try
        {
            switch (cmd.Kind)
            {
                case UiDrawKind.Rect:
                    RL.Raylib.DrawRectangleRec(new RL.Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), ToRl(cmd.Color));
                    break;
                case UiDrawKind.Triangles:
                    DrawTriangles(cmd);
                    break;
                case UiDrawKind.Sprite:
                    // The source is chosen in order: a render target, then an engine texture, then
                    // the atlas. When the last two yield no texture, nothing is drawn.
                    if (cmd.Texture is Rendering.RenderTexture target)
                    {
                        // Render targets are stored bottom row first by OpenGL: a negative source height turns them up.
                        RL.Raylib.DrawTexturePro(RenderTarget(target).Texture, new RL.Rectangle(cmd.Source.X, cmd.Source.Y, cmd.Source.Width, -cmd.Source.Height),
                            new RL.Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), Vector2.Zero, 0f, ToRl(cmd.Color));
                    }
                    else if ((cmd.Texture is Rendering.Texture2D t2 ? EngineTexture(t2) : Texture(cmd.Atlas!)) is { } tex)
                        RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(cmd.Source.X, cmd.Source.Y, cmd.Source.Width, cmd.Source.Height),
                            new RL.Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), Vector2.Zero, 0f, ToRl(cmd.Color));
                    break;
                case UiDrawKind.Text:
                {
                    // The root of the determinant's size is the mean scale of the transform:
                    // stretching by 2 and 8 gives 4. Rotation leaves it unchanged, and Abs keeps
                    // mirrored transforms from giving the root of a negative number.
                    float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
                    // The text starts a tenth of the font size below the top of its rectangle, so
                    // size 20 moves it down by 2.
                    _fonts.Draw(cmd.Font, cmd.FontSize, cmd.Text!, cmd.Bold, new Vector2(cmd.Rect.X, cmd.Rect.Y + cmd.FontSize * 0.1f), ToRl(cmd.Color), scale,
                        cmd.GradientEnd is { } g ? ToRl(g) : null, cmd.Italic);
                    break;
                }
            }
        }
        finally { RL.Rlgl.PopMatrix(); }
    }

    /// <summary>
    /// The origin is rounded down and the size up, each on its own: X 10.6 and width 20.2 become 10
    /// and 21. A negative size becomes 0.
    /// </summary>
    private static void Scissor(Maths.Rect r) =>
        RL.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    /// <summary>
    /// Takes the vertices three at a time and leaves out an incomplete last group, so 7 vertices
    /// give 2 triangles. Colors needs an entry for each vertex drawn, set before the vertex because
    /// rlgl gives a vertex the current colour.
    /// </summary>
    private static void DrawTriangles(UiDrawCommand cmd)
    {
        var v = cmd.Vertices!;
        var c = cmd.Colors!;
        RL.Rlgl.Begin(RL.DrawMode.Triangles);
        for (int i = 0; i + 2 < v.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                Maths.Color32 col = c[i + k];
                RL.Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                RL.Rlgl.Vertex2f(v[i + k].X, v[i + k].Y);
            }
        RL.Rlgl.End();
    }

    /// <summary>
    /// Version is the one whose pixels were last uploaded; a different number on the engine texture
    /// marks the copy as stale.
    /// </summary>
    private readonly Dictionary<int, (int Version, RL.Texture2D Gpu)> _engineTextures = [];

    /// <summary>An engine texture on the GPU, uploaded again when its pixels changed.</summary>
    private readonly Dictionary<int, (Rendering.RenderTexture Owner, RL.RenderTexture2D Gpu)> _targets = [];

    /// <summary>The device copy of a render texture, made on first use; copies of released textures go at the same time.</summary>
    internal RL.RenderTexture2D RenderTarget(Rendering.RenderTexture rt)
    {
        // Size and filter are read only when the copy is made; a known id returns its copy as it
        // is.
        if (_targets.TryGetValue(rt.InstanceId, out var c)) return c.Gpu;
        // Ids of released owners are gathered first and removed after the walk. The list is
        // created only when there is something to remove.
        List<int>? gone = null;
        foreach (var (id, entry) in _targets)
            if (entry.Owner.IsDestroyed) (gone ??= []).Add(id);
        if (gone != null)
            foreach (var id in gone)
            {
                RL.Raylib.UnloadRenderTexture(_targets[id].Gpu);
                _targets.Remove(id);
            }
        var gpu = RL.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        RL.Raylib.SetTextureFilter(gpu.Texture, rt.Filter == Rendering.FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        _targets[rt.InstanceId] = (rt, gpu);
        return gpu;
    }

    /// <summary>Engine textures sent to the device so far; each send leaves no texture bound.</summary>
    internal int TextureUploads { get; private set; }

    /// <summary>
    /// The cache owns the returned handle and unloads it when a newer version is asked for, so
    /// fetch it for each use instead of keeping it.
    /// </summary>
    internal RL.Texture2D? EngineTexture(Rendering.Texture2D t)
    {
        if (_engineTextures.TryGetValue(t.InstanceId, out var c) && c.Version == t.Version) return c.Gpu;
        if (_engineTextures.TryGetValue(t.InstanceId, out c)) RL.Raylib.UnloadTexture(c.Gpu);
        TextureUploads++;
        var gpu = Upload(t.Width, t.Height, t.Pixels);
        RL.Raylib.SetTextureFilter(gpu, t.Filter == Rendering.FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        _engineTextures[t.InstanceId] = (t.Version, gpu);
        return gpu;
    }

    /// <summary>Pixels in the engine's layout (bottom row first) as a GPU texture; raylib's rows run from the top.</summary>
    private static unsafe RL.Texture2D Upload(int width, int height, ReadOnlySpan<Maths.Color32> bottomFirst)
    {
        var rgba = Assets.ImageCodecs.TopFirstRgba(width, height, bottomFirst);
        fixed (byte* p = rgba)
        {
            var image = new RL.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            // raylib reads the pixels through the raw pointer, so this runs while the array is
            // pinned. The GPU gets its own copy, and the array stays with the garbage collector.
            return RL.Raylib.LoadTextureFromImage(image);
        }
    }

    private RL.Texture2D? Texture(UiAtlas atlas)
    {
        if (_textures.TryGetValue(atlas.Key, out var t)) return t;
        RL.Texture2D? tex = null;
        try
        {
            // An existing file wins; the Load delegate is asked only when there is no path or no
            // file there.
            byte[]? bytes = atlas.FilePath != null && File.Exists(atlas.FilePath) ? File.ReadAllBytes(atlas.FilePath) : atlas.Load?.Invoke();
            if (bytes != null)
            {
                var image = Assets.ImageCodecs.Decode(bytes, out var error, Path.GetExtension(atlas.Name));
                if (image == null) Log.Warning($"atlas {atlas.Name}: {error}");
                else
                {
                    tex = Upload(image.Width, image.Height, image.Pixels);
                    RL.Raylib.SetTextureFilter(tex.Value, RL.TextureFilter.Bilinear);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"atlas {atlas.Name}: {e.Message}"); }
        if (tex == null) Log.Warning($"atlas {atlas.Name} could not be loaded; its sprites are not drawn");
        // Failures are stored too, which keeps the warnings above to one round per key.
        _textures[atlas.Key] = tex;
        return tex;
    }

    private static RL.Color ToRl(Maths.Color c)
    {
        Maths.Color32 b = c;
        return new RL.Color(b.R, b.G, b.B, b.A);
    }

    /// <summary>
    /// Needs the raylib window still open, as unloading talks to the GPU. Clearing each cache keeps
    /// a handle from being unloaded twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t != null) RL.Raylib.UnloadTexture(t.Value);
        _textures.Clear();
        foreach (var (_, gpu) in _engineTextures.Values) RL.Raylib.UnloadTexture(gpu);
        _engineTextures.Clear();
        foreach (var (_, gpu) in _targets.Values) RL.Raylib.UnloadRenderTexture(gpu);
        _targets.Clear();
        _fonts.Dispose();
    }
}
