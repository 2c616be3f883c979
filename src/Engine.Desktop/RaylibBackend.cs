using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Controls;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Desktop;

public sealed record DesktopOptions(int Width = 1280, int Height = 720, string Title = "Football", bool Msaa = true);

/// <summary>The window, its frame pacing and the drawing of the engine's render list through raylib.</summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly RaylibGraphics _graphics;
    private bool _disposed;

    public RaylibBackend(DesktopOptions options)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var flags = RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.AlwaysRunWindow | RL.ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= RL.ConfigFlags.Msaa4xHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        RL.Raylib.SetWindowMinSize(640, 360);
        Engine.Platform.DesktopDeviceInfo.Renderer = GlStencil.RendererText();
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        // The backend paces the frames itself (raylib's own wait would hide inside the end of the frame).
        RL.Raylib.SetTargetFPS(0);
        _graphics = new RaylibGraphics();
        _input = new RaylibInput();
        AudioDevice = RaylibAudioDevice.Open();
    }

    private readonly RaylibInput _input;
    public IInputSource InputSource => _input;
    /// <summary>Scripted presses played over the real devices (smoke runs).</summary>
    public ScriptedInput? InputReplay { get => _input.Replay; set => _input.Replay = value; }
    public IAudioDevice AudioDevice { get; }
    public IGraphicsDevice GraphicsDevice => _graphics;
    public bool CloseRequested => RL.Raylib.WindowShouldClose();

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _paced;

    /// <summary>The last frame's interval in seconds: its work, the driver's and the wait for its turn.</summary>
    public float FrameSeconds { get; private set; }

    public void BeginFrame() { }

    /// <summary>Ends the frame (flush, swap, events), then waits for its turn at the engine's frame rate.</summary>
    public void PresentFrame()
    {
        var ctx = EngineContext.CurrentOrNull;
        var profiler = ctx?.Profiler;
        profiler?.Enter(Diagnostics.FramePart.Present);
        RL.Raylib.EndDrawing();
        profiler?.Leave();
        profiler?.MarkCpu(Diagnostics.CpuSpan.Present);
        double now = _clock.Elapsed.TotalSeconds;
        double left = _paced + 1.0 / (ctx != null ? Time.EffectiveFrameRate : 60) - now;
        if (left > 0)
        {
            profiler?.Enter(Diagnostics.FramePart.Pacing);
            RL.Raylib.WaitTime(left);
            profiler?.Leave();
            now = _clock.Elapsed.TotalSeconds;
        }
        FrameSeconds = (float)(now - _paced);
        _paced = now;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _graphics.Dispose();
        (AudioDevice as IDisposable)?.Dispose();
        RL.Raylib.CloseWindow();
    }
}

internal sealed class RaylibGraphics : IGraphicsDevice, IDisposable
{
    private readonly Dictionary<int, (int Version, RL.Mesh Mesh)> _meshes = [];
    private readonly RenderList _list = new();
    private readonly RaylibUiRenderer _ui = new();
    private RL.Shader _lit, _shadow;
    private RL.Material _material, _shadowMaterial;
    private RL.Texture2D _white;
    private int _locLightDir, _locLightColor, _locAmbient, _locUnlit, _locTexPlacement, _locShadowDir, _locShadowPlane, _locShadowColor;
    private bool _ready;
    // Skinned renderers are posed on the CPU each frame into a mesh of their own, kept by renderer.
    private readonly Dictionary<int, Mesh> _baked = [];
    private readonly List<(SkinnedMeshRenderer Renderer, Mesh Baked)> _shadows = [];
    private readonly HashSet<int> _bakedSeen = [];
    private readonly List<int> _bakedGone = [];

    /// <summary>Height of the ground the planar shadows fall on, just above the grass so they cover it.</summary>
    private const float ShadowPlaneHeight = 0.012f;

    // OpenGL blend factors and the add equation, for the shadow passes.
    private const int GlZero = 0, GlOne = 1, GlDstAlpha = 0x0304, GlOneMinusDstAlpha = 0x0305, GlFuncAdd = 0x8006;
    private const float DebugLabelSize = 20f;

    public (int Width, int Height) ScreenSize => (RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _lit = RL.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locLightDir = RL.Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = RL.Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = RL.Raylib.GetShaderLocation(_lit, "ambient");
        _locUnlit = RL.Raylib.GetShaderLocation(_lit, "unlit");
        _locTexPlacement = RL.Raylib.GetShaderLocation(_lit, "texPlacement");
        _material = RL.Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _white = GetAlbedo(_material);
        _shadow = RL.Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        _locShadowDir = RL.Raylib.GetShaderLocation(_shadow, "lightDir");
        _locShadowPlane = RL.Raylib.GetShaderLocation(_shadow, "planeHeight");
        _locShadowColor = RL.Raylib.GetShaderLocation(_shadow, "shadowColor");
        _shadowMaterial = RL.Raylib.LoadMaterialDefault();
        _shadowMaterial.Shader = _shadow;
        _litRun = new LitRun(_lit, _locUnlit, _locTexPlacement);
    }

    private LitRun _litRun = null!;
    private int _uploadsSeen;

    private FrameProfiler? _profiler;

    /// <summary>Marks a part of the frame's profile (nothing without one).</summary>
    private Profile.Section Part(FramePart part)
    {
        _profiler?.Enter(part);
        return new Profile.Section(_profiler);
    }

    /// <summary>One mesh draw through the driver, counted.</summary>
    private void GpuDraw(RL.Mesh gpu, RL.Material material, Matrix4x4 transform)
    {
        _litRun.End();
        if (_profiler is { } p)
        {
            p.Count(FrameCount.DrawCalls, 1);
            p.Count(FrameCount.Vertices, gpu.VertexCount);
            p.Enter(FramePart.Driver);
            RL.Raylib.DrawMesh(gpu, material, transform);
            p.Leave();
        }
        else RL.Raylib.DrawMesh(gpu, material, transform);
    }

    /// <summary>raylib's batch of 2D and immediate draws sent to the driver.</summary>
    private void Flush()
    {
        _litRun.End();
        _profiler?.Enter(FramePart.Driver);
        RL.Rlgl.DrawRenderBatchActive();
        _profiler?.Leave();
    }

    private static unsafe RL.Texture2D GetAlbedo(RL.Material m) => m.Maps[(int)RL.MaterialMapIndex.Albedo].Texture;

    private static unsafe void SetAlbedo(RL.Material m, RL.Texture2D t) => m.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = t;

    public void Render(EngineContext context)
    {
        EnsureReady();
        _profiler = context.Profiler;
        _programs.Profiler = _profiler;
        _ui.Profiler = _profiler;
        _quality = RenderQuality.Current;
        using (Part(FramePart.Traversal)) _list.Collect(context);
        using (Part(FramePart.Skinning)) BakeSkinned();
        using (Part(FramePart.Driver))
        {
            RL.Raylib.BeginDrawing();
            if (_stencilBits == null)
            {
                _stencilBits = GlStencil.WindowStencilBits();
                Log.Info($"window: {GlStencil.WindowSamples()} samples a pixel, {_stencilBits} stencil bits");
            }
            _stencilPasses = 0;
            ClearWindow(RL.Color.Black);
        }
        _blits ??= new GpuBlits(this);
        Draw.BlitDevice = _blits;
        // Cameras with a texture target draw first, so the window's cameras and the UI can show what they drew.
        foreach (var cam in _list.Cameras)
        {
            if (cam.TargetTexture is not { } target) continue;
            if (!CameraPostProcess.Has(cam))
            {
                RL.Raylib.BeginTextureMode(_ui.RenderTarget(target));
                DrawCamera(cam, target.Width, target.Height);
                using (Part(FramePart.Driver)) RL.Raylib.EndTextureMode();
                continue;
            }
            var drawn = RenderTexture.Rent(target.Width, target.Height, 24);
            RL.Raylib.BeginTextureMode(_ui.RenderTarget(drawn));
            DrawCamera(cam, target.Width, target.Height);
            using (Part(FramePart.Driver)) RL.Raylib.EndTextureMode();
            CameraPostProcess.Run(cam, drawn, target);
            RenderTexture.Return(drawn);
        }
        foreach (var cam in _list.Cameras)
        {
            if (cam.TargetTexture != null) continue;
            int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
            if (!CameraPostProcess.Has(cam) || w <= 0 || h <= 0)
            {
                DrawCamera(cam, w, h, window: true);
                continue;
            }
            // Post-processed window cameras draw into a texture; the chain's result is then laid over the window.
            var drawn = RenderTexture.Rent(w, h, 24);
            var shown = RenderTexture.Rent(w, h, 24);
            RL.Raylib.BeginTextureMode(_ui.RenderTarget(drawn));
            RL.Raylib.ClearBackground(RL.Color.Black);
            DrawCamera(cam, w, h);
            using (Part(FramePart.Driver)) RL.Raylib.EndTextureMode();
            CameraPostProcess.Run(cam, drawn, shown);
            BlitGpu(shown, null, null, -1);
            RenderTexture.Return(drawn);
            RenderTexture.Return(shown);
        }
        _ui.Render(context);
        foreach (var t in _list.Texts)
        {
            if (t.Text.Length == 0) continue;
            // The game's own fonts, so screen texts in Chinese draw too; new glyphs arrive with the next atlas rebuild.
            _ui.Fonts.Draw("Arial", t.Size, t.Text, false, t.Position, ToRl(t.Color));
        }
        // The immediate-mode labels go over everything else.
        var labels = context.DebugGui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.Text.Length > 0) _ui.Fonts.Draw("Arial", DebugLabelSize, l.Text, false, new Vector2(l.Pixels.X, l.Pixels.Y), RL.Color.White);
        }
        var buttons = context.DebugGui.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var r = new RL.Rectangle(b.Pixels.X, b.Pixels.Y, b.Pixels.Width, b.Pixels.Height);
            RL.Raylib.DrawRectangleRec(r, b.Held ? new RL.Color(40, 40, 40, 220) : new RL.Color(70, 70, 70, 200));
            RL.Raylib.DrawRectangleLinesEx(r, 1, new RL.Color(200, 200, 200, 255));
            float width = _ui.Fonts.MeasureWidth(b.Caption, "Arial", DebugLabelSize);
            _ui.Fonts.Draw("Arial", DebugLabelSize, b.Caption, false,
                new Vector2(r.X + (r.Width - width) / 2, r.Y + (r.Height - DebugLabelSize) / 2), RL.Color.White);
        }
    }

    /// <param name="window">the camera draws straight into the window's framebuffer (not into a texture)</param>
    private void DrawCamera(Camera cam, int targetWidth, int targetHeight, bool window = false)
    {
        _window = window;
        var node = cam.Node;
        var view = ViewportPixels(cam.ViewportRect, targetWidth, targetHeight);
        if (view.Width <= 0 || view.Height <= 0) return;
        Flush();
        GlStencil.SetMultisample(_quality.MultisampleFor(cam));
        // A texture target is drawn whole: raylib sets its viewport and projection in BeginTextureMode.
        bool full = cam.TargetTexture != null || (view.X == 0 && view.Y == 0 && view.Width == targetWidth && view.Height == targetHeight);
        if (cam.Clear == CameraClear.SolidColor || cam.Clear == CameraClear.Skybox)
        {
            // A clear covers the whole target; the scissor keeps it inside the camera's rectangle.
            if (!full) RL.Raylib.BeginScissorMode(view.X, targetHeight - (view.Y + view.Height), view.Width, view.Height);
            if (window) ClearWindow(ToRl(cam.Background));
            else RL.Raylib.ClearBackground(ToRl(cam.Background));
            if (!full) RL.Raylib.EndScissorMode();
        }
        _replacement = cam.Replacement is { } rep ? cam : null;
        var pos = RenderSpace.Point(node.Position);
        var camera = new RL.Camera3D(pos, pos + RenderSpace.Point(node.Forward), RenderSpace.Point(node.Up), cam.FieldOfView,
            cam.Orthographic ? RL.CameraProjection.Orthographic : RL.CameraProjection.Perspective);
        RL.Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        RL.Raylib.BeginMode3D(camera);
        if (!full) Viewport(cam, view);

        var light = _list.MainLight;
        var dir = light != null ? RenderSpace.Point(light.Node.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lc = light != null ? light.Color * light.Intensity : Maths.Color.White;
        float ambient = light?.AmbientLevel ?? 0.4f;
        RL.Raylib.SetShaderValue(_lit, _locLightDir, dir, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(_lit, _locLightColor, new Vector3(lc.R, lc.G, lc.B), RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(_lit, _locAmbient, ambient, RL.ShaderUniformDataType.Float);

        // What lies wholly outside the view is not sent (a replacement pass and orthographic views send everything).
        _frustum = cam.Orthographic || _replacement != null ? null
            : new ViewFrustum(node.Position, node.Forward, node.Up, cam.FieldOfView,
                full ? (float)targetWidth / targetHeight : (float)view.Width / view.Height, cam.NearClip, cam.FarClip);

        // Opaque first, then transparent back to front (the list and its distances are reused frame to frame).
        var transparent = _transparent;
        transparent.Clear();
        var eye = node.Position;
        foreach (var mr in _list.Meshes)
        {
            if ((cam.CullingMask & (1 << mr.Node.Layer)) == 0) continue;
            var mat = mr.Material;
            if (!InView(mr.Mesh!, mat, mr.Node.LocalToWorld)) continue;
            if (mat == null || !mat.IsTransparent) DrawMesh(mr);
            // A plain surface of no opacity blends to nothing and writes no depth: it changes no pixel.
            else if (_replacement != null || mat.Shader?.VertexSource != null || ((Maths.Color32)mat.Color).A != 0)
                transparent.Add((Vector3.DistanceSquared(mr.Node.Position, eye), transparent.Count, mr));
        }
        foreach (var (sr, baked) in _skinnedDraws)
            if ((cam.CullingMask & (1 << sr.Node.Layer)) != 0 && InView(baked, sr.Material, sr.Node.LocalToWorld)) DrawSurface(baked, sr.Material, sr.Node.LocalToWorld);
        Draw.ForCamera(cam, _queued);
        foreach (var d in _queued)
            if (!d.Material.IsTransparent) DrawSurface(d.Mesh, d.Material, d.Matrix);
        if (_replacement != null)
        {
            // A replacement pass draws only the tagged surfaces: no shadows, particles or lines.
            EndMode3D();
            _replacement = null;
            if (!full) RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
            return;
        }
        if (_shadows.Count > 0 && _quality.Shadows != PlanarShadowMode.Off) DrawShadows(cam, dir);
        transparent.Sort(FarthestFirst);
        if (transparent.Count > 0)
        {
            Flush();
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.DisableDepthMask();
            foreach (var (_, _, mr) in transparent) DrawMesh(mr);
            Flush();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
        }
        // One-frame draws in the transparent queues, in queue order after the scene's own.
        foreach (var d in _queued)
            if (d.Material.IsTransparent) DrawSurface(d.Mesh, d.Material, d.Matrix);
        if (_list.Particles.Count > 0) DrawParticles(cam, camera);
        if (_list.Lines.Count > 0)
        {
            // Ribbons are seen from either side and blend over the grass without hiding what lies under them.
            Flush();
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.DisableDepthMask();
            foreach (var line in _list.Lines)
                if ((cam.CullingMask & (1 << line.Node.Layer)) != 0) DrawRibbon(line);
            Flush();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
        }
        EndMode3D();
        // The 2D layers and the next camera start from the whole window again.
        if (!full) RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        if (RenderQuality.GradeFor(cam) is { } grade)
            DrawGrade(grade, full ? (0, 0, targetWidth, targetHeight) : (view.X, targetHeight - (view.Y + view.Height), view.Width, view.Height));
    }

    private RenderQuality _quality;
    private RL.Texture2D _gradeTexture;
    private (float Vignette, Maths.Color Tint, float Strength) _gradeMade;
    private const int GradeSize = 64;

    /// <summary>
    /// The post-processing volume's grade over the camera's picture: one quad multiplying what was drawn by the
    /// volume's factors (its tint and vignette, drawn once into a small texture and stretched smoothly).
    /// </summary>
    private unsafe void DrawGrade(PostProcessVolume volume, (int X, int Y, int Width, int Height) rect)
    {
        var made = (volume.Vignette, volume.Tint, volume.Strength);
        if (_gradeTexture.Id == 0 || made != _gradeMade)
        {
            if (_gradeTexture.Id != 0) RL.Raylib.UnloadTexture(_gradeTexture);
            var image = RL.Raylib.GenImageColor(GradeSize, GradeSize, RL.Color.White);
            for (int y = 0; y < GradeSize; y++)
                for (int x = 0; x < GradeSize; x++)
                    RL.Raylib.ImageDrawPixel(ref image, x, y, ToRl(volume.FactorAt((x + 0.5f) / GradeSize, (y + 0.5f) / GradeSize)));
            _gradeTexture = RL.Raylib.LoadTextureFromImage(image);
            RL.Raylib.UnloadImage(image);
            RL.Raylib.SetTextureFilter(_gradeTexture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(_gradeTexture, RL.TextureWrap.Clamp);
            _gradeMade = made;
        }
        Flush();
        RL.Raylib.BeginBlendMode(RL.BlendMode.Multiplied);
        RL.Raylib.DrawTexturePro(_gradeTexture, new RL.Rectangle(0, 0, GradeSize, GradeSize), new RL.Rectangle(rect.X, rect.Y, rect.Width, rect.Height),
            Vector2.Zero, 0f, RL.Color.White);
        Flush();
        RL.Raylib.EndBlendMode();
    }

    /// <summary>A normalised viewport rectangle (origin bottom-left) in whole window pixels, clipped to the window.</summary>
    internal static (int X, int Y, int Width, int Height) ViewportPixels(Maths.Rect r, int width, int height)
    {
        int x0 = Math.Clamp((int)MathF.Round(r.X * width), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(r.Y * height), 0, height);
        int x1 = Math.Clamp((int)MathF.Round((r.X + r.Width) * width), 0, width);
        int y1 = Math.Clamp((int)MathF.Round((r.Y + r.Height) * height), 0, height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Draws into the camera's rectangle only, with the projection's aspect taken from that rectangle.</summary>
    private static void Viewport(Camera cam, (int X, int Y, int Width, int Height) view)
    {
        // Window pixels to framebuffer pixels (they differ on high-density screens).
        float sx = (float)RL.Raylib.GetRenderWidth() / Math.Max(1, RL.Raylib.GetScreenWidth());
        float sy = (float)RL.Raylib.GetRenderHeight() / Math.Max(1, RL.Raylib.GetScreenHeight());
        RL.Rlgl.Viewport((int)(view.X * sx), (int)(view.Y * sy), (int)(view.Width * sx), (int)(view.Height * sy));
        double aspect = (double)view.Width / view.Height;
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.LoadIdentity();
        if (cam.Orthographic)
        {
            double top = cam.FieldOfView / 2.0, right = top * aspect;
            RL.Rlgl.Ortho(-right, right, -top, top, cam.NearClip, cam.FarClip);
        }
        else
        {
            double top = cam.NearClip * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180.0), right = top * aspect;
            RL.Rlgl.Frustum(-right, right, -top, top, cam.NearClip, cam.FarClip);
        }
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
    }

    /// <summary>Two triangles per segment of the line's ribbon, each vertex in the line's colour at its point.</summary>
    private static void DrawRibbon(PolylineRenderer line)
    {
        var ribbon = line.BuildRibbon();
        int points = ribbon.Length / 2;
        if (points < 2) return;
        RL.Rlgl.CheckRenderBatchLimit(6 * (points - 1));
        RL.Rlgl.Begin(RL.DrawMode.Triangles);
        for (int i = 0; i + 1 < points; i++)
        {
            var c0 = line.ColorAt(i);
            var c1 = line.ColorAt(i + 1);
            Vertex(ribbon[2 * i], c0);
            Vertex(ribbon[2 * i + 1], c0);
            Vertex(ribbon[2 * i + 3], c1);
            Vertex(ribbon[2 * i], c0);
            Vertex(ribbon[2 * i + 3], c1);
            Vertex(ribbon[2 * i + 2], c1);
        }
        RL.Rlgl.End();
    }

    private static void Vertex(Vector3 p, Maths.Color c)
    {
        Maths.Color32 b = c;
        RL.Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        var r = RenderSpace.Point(p);
        RL.Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }

    private void EndMode3D()
    {
        _litRun.End();
        using (Part(FramePart.Driver)) RL.Raylib.EndMode3D();
    }

    private ViewFrustum? _frustum;

    /// <summary>
    /// Whether a mesh drawn with this material and matrix may reach the camera's picture: always for described shaders
    /// (their vertex programs may move the vertices), else unless its box lies wholly outside the view.
    /// </summary>
    private bool InView(Mesh mesh, Material? mat, in Matrix4x4 localToWorld)
    {
        if (_frustum is not { } f || mat?.Shader?.VertexSource != null) return true;
        var (c, e) = ViewFrustum.WorldBox(mesh.Bounds, localToWorld);
        return f.Intersects(c, e);
    }

    /// <summary>Whether a planar shadow (the mesh's box laid onto the ground along the light) may reach the picture.</summary>
    private bool ShadowInView(Mesh mesh, in Matrix4x4 localToWorld, Vector3 engineLightDir)
    {
        if (_frustum is not { } f) return true;
        var (c, e) = ViewFrustum.WorldBox(mesh.Bounds, localToWorld);
        float top = c.Y + e.Y;
        var min = new Vector2(c.X - e.X, c.Z - e.Z);
        var max = new Vector2(c.X + e.X, c.Z + e.Z);
        if (top > ShadowPlaneHeight)
        {
            // The highest corners fall farthest along the light; lower points fall between them and the box.
            float k = (top - ShadowPlaneHeight) / engineLightDir.Y;
            var shift = new Vector2(-engineLightDir.X * k, -engineLightDir.Z * k);
            min = Vector2.Min(min, min + shift);
            max = Vector2.Max(max, max + shift);
        }
        var mid = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        return f.Intersects(new Vector3(mid.X, ShadowPlaneHeight, mid.Y), new Vector3(half.X, 0f, half.Y));
    }

    // Equally far surfaces keep the scene's order (a parent before its children), whatever else is in the list.
    private static readonly Comparison<(float Distance, int Order, MeshRenderer Renderer)> FarthestFirst =
        (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order);
    private readonly List<(float Distance, int Order, MeshRenderer Renderer)> _transparent = [];

    private void DrawMesh(MeshRenderer mr) => DrawSurface(mr.Mesh!, mr.Material, mr.Node.LocalToWorld);

    private readonly List<QueuedDraw> _queued = [];

    private unsafe void DrawSurface(Mesh mesh, Material? mat, Matrix4x4 localToWorld)
    {
        if (_replacement is { Replacement: { } rep })
        {
            if (!_replacement.DrawsWithReplacement(mat) || !Upload(mesh, out var tagged)) return;
            _litRun.End();
            _programs.Draw(tagged, mat!, rep.Shader, RenderSpace.Model(localToWorld), _list.MainLight, _ui);
            return;
        }
        if (!Upload(mesh, out var gpu)) return;
        if (mat?.Shader is { VertexSource: not null } described)
        {
            _litRun.End();
            _programs.Draw(gpu, mat, described, RenderSpace.Model(localToWorld), _list.MainLight, _ui);
            return;
        }
        var color = ToRl(mat?.Color ?? Maths.Color.White);
        var texture = mat?.MainTexture is Rendering.Texture2D t && _ui.EngineTexture(t) is { } gpuTexture ? gpuTexture : _white;
        // A texture sent just now left none bound.
        if (_ui.TextureUploads != _uploadsSeen)
        {
            _uploadsSeen = _ui.TextureUploads;
            _litRun.TextureUnbound();
        }
        var tiling = mat?.MainTextureScale ?? Vector2.One;
        var offset = mat?.MainTextureOffset ?? Vector2.Zero;
        _litRun.Draw(gpu, color, texture.Id, mat != null && mat.Unlit ? 1f : 0f, new Vector4(tiling, offset.X, offset.Y),
            Matrix4x4.Transpose(RenderSpace.Model(localToWorld)), _profiler);
    }

    private readonly List<(SkinnedMeshRenderer Renderer, Mesh Baked)> _skinnedDraws = [];

    /// <summary>Poses every skinned renderer of the frame once, for all cameras; meshes of renderers gone are released.</summary>
    private void BakeSkinned()
    {
        _skinnedDraws.Clear();
        _shadows.Clear();
        _bakedSeen.Clear();
        foreach (var sr in _list.Skinned)
        {
            if (!_baked.TryGetValue(sr.InstanceId, out var baked)) _baked[sr.InstanceId] = baked = new Mesh { Name = sr.Node.Name + " (posed)" };
            sr.BakePose(baked);
            _bakedSeen.Add(sr.InstanceId);
            if (sr.Material?.Shader is { PlanarShadow: true }) _shadows.Add((sr, baked));
            else _skinnedDraws.Add((sr, baked));
        }
        if (_baked.Count == _bakedSeen.Count) return;
        _bakedGone.Clear();
        foreach (var id in _baked.Keys)
            if (!_bakedSeen.Contains(id)) _bakedGone.Add(id);
        foreach (var id in _bakedGone)
        {
            var mesh = _baked[id];
            if (_meshes.Remove(mesh.InstanceId, out var gpu) && gpu.Mesh.VaoId != 0) RL.Raylib.UnloadMesh(gpu.Mesh);
            _baked.Remove(id);
        }
    }

    /// <summary>
    /// The planar shadows as the quality has them: each mesh flattened onto the ground along the light, a soft one
    /// with a lighter fringe; each covered pixel darkened once.
    /// </summary>
    private void DrawShadows(Camera cam, Vector3 lightDir)
    {
        Flush();
        var dir = lightDir.Y < -0.05f ? lightDir : Vector3.Normalize(new Vector3(lightDir.X, -0.05f, lightDir.Z));
        RL.Raylib.SetShaderValue(_shadow, _locShadowPlane, ShadowPlaneHeight, RL.ShaderUniformDataType.Float);
        var drawn = _drawnShadows;
        drawn.Clear();
        bool oneColour = true;
        foreach (var (sr, baked) in _shadows)
        {
            if ((cam.CullingMask & (1 << sr.Node.Layer)) == 0 || !ShadowInView(baked, sr.Node.LocalToWorld, RenderSpace.Point(dir)) || !Upload(baked, out var gpu)) continue;
            if (drawn.Count > 0 && sr.Material!.Color != drawn[0].Renderer.Material!.Color) oneColour = false;
            drawn.Add((sr, gpu));
        }
        if (drawn.Count == 0) return;
        var layers = _shadowLayers;
        layers.Clear();
        layers.Add((dir, 1f));
        if (_quality.Shadows == PlanarShadowMode.Soft)
        {
            // The fringe: the same shadows along two lights a little to either side, lighter, where the core left
            // the ground lit; the feet's stay sharp and the head's spread, as under a broad sun.
            var flat = new Vector3(dir.X, 0f, dir.Z);
            var along = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
            var side = Vector3.Cross(Vector3.UnitY, along) * (SoftSpread * -dir.Y);
            layers.Add((Vector3.Normalize(dir + side), SoftFringeOpacity));
            layers.Add((Vector3.Normalize(dir - side), SoftFringeOpacity));
        }
        RL.Rlgl.DisableDepthMask();
        if (oneColour && _window && _stencilBits >= 8 && _stencilPasses < 255) StencilShadows(drawn, layers);
        else MarkedShadows(drawn, layers);
        RL.Rlgl.EnableDepthMask();
    }

    // A soft shadow's fringe: its lights' sideways lean against the light's height, and its share of the opacity.
    private const float SoftSpread = 0.07f, SoftFringeOpacity = 0.45f;
    private readonly List<(Vector3 Dir, float Opacity)> _shadowLayers = [];

    private readonly List<(SkinnedMeshRenderer Renderer, RL.Mesh Gpu)> _drawnShadows = [];
    private int? _stencilBits;
    private int _stencilPasses;
    private bool _window;

    /// <summary>
    /// The shadows in two passes: the first only marks the covered pixels in the destination alpha (1 − opacity,
    /// the core's marks last so they win over the fringe's); the second darkens each marked pixel once and clears its
    /// mark, so overlapping parts do not darken twice. (Without destination alpha the second pass changes nothing.)
    /// </summary>
    private void MarkedShadows(List<(SkinnedMeshRenderer Renderer, RL.Mesh Gpu)> drawn, List<(Vector3 Dir, float Opacity)> layers)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 0) RL.Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
            else RL.Rlgl.SetBlendFactorsSeparate(GlOneMinusDstAlpha, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
            RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
            for (int l = layers.Count - 1; l >= 0; l--)
            {
                var (dir, opacity) = layers[l];
                RL.Raylib.SetShaderValue(_shadow, _locShadowDir, dir, RL.ShaderUniformDataType.Vec3);
                foreach (var (sr, gpu) in drawn)
                {
                    var c = sr.Material!.Color;
                    var colour = pass == 0 ? new Vector4(0f, 0f, 0f, 1f - c.A * opacity) : new Vector4(c.R, c.G, c.B, 1f);
                    RL.Raylib.SetShaderValue(_shadow, _locShadowColor, colour, RL.ShaderUniformDataType.Vec4);
                    GpuDraw(gpu, _shadowMaterial, Matrix4x4.Transpose(RenderSpace.Model(sr.Node.LocalToWorld)));
                }
            }
            RL.Raylib.EndBlendMode();
        }
    }

    /// <summary>
    /// Shadows of one colour in one pass a layer: each sample is darkened by the first shadow that covers it (the
    /// core's before the fringe's) and marked in the stencil, so later ones leave it. The opacity goes in as the
    /// blend constant, which the marked way's 1 − mark equals, and alpha is written 1 as there: the same picture for
    /// half the vertex work.
    /// </summary>
    private void StencilShadows(List<(SkinnedMeshRenderer Renderer, RL.Mesh Gpu)> drawn, List<(Vector3 Dir, float Opacity)> layers)
    {
        var c = drawn[0].Renderer.Material!.Color;
        int mark = ++_stencilPasses;
        using (Part(FramePart.Driver))
        {
            GlStencil.Enable(GlStencil.StencilTest);
            GlStencil.StencilMask(0xFF);
            GlStencil.StencilFunc(GlStencil.NotEqual, mark, 0xFF);
            GlStencil.StencilOp(GlStencil.Keep, GlStencil.Keep, GlStencil.Replace);
            RL.Rlgl.SetBlendFactorsSeparate(GlStencil.ConstantAlpha, GlStencil.OneMinusConstantAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
            RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
        }
        RL.Raylib.SetShaderValue(_shadow, _locShadowColor, new Vector4(c.R, c.G, c.B, 1f), RL.ShaderUniformDataType.Vec4);
        foreach (var (dir, opacity) in layers)
        {
            _litRun.End();
            GlStencil.BlendColor(0f, 0f, 0f, c.A * opacity);
            RL.Raylib.SetShaderValue(_shadow, _locShadowDir, dir, RL.ShaderUniformDataType.Vec3);
            foreach (var (sr, gpu) in drawn) GpuDraw(gpu, _shadowMaterial, Matrix4x4.Transpose(RenderSpace.Model(sr.Node.LocalToWorld)));
        }
        using (Part(FramePart.Driver))
        {
            RL.Raylib.EndBlendMode();
            GlStencil.BlendColor(0f, 0f, 0f, 0f);
            GlStencil.Disable(GlStencil.StencilTest);
        }
    }

    /// <summary>ClearBackground for the window's framebuffer, its stencil too where it has one (one clear of all).</summary>
    private void ClearWindow(RL.Color colour)
    {
        if (_stencilBits is not >= 8)
        {
            RL.Raylib.ClearBackground(colour);
            return;
        }
        RL.Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        GlStencil.StencilMask(0xFF);
        GlStencil.ClearStencil(0);
        GlStencil.Clear(GlStencil.ColorBit | GlStencil.DepthBit | GlStencil.StencilBit);
    }

    private unsafe bool Upload(Mesh mesh, out RL.Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh.InstanceId, out var cached) && cached.Version == mesh.Version)
        {
            gpu = cached.Mesh;
            return true;
        }
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        if (cached.Mesh.VaoId != 0 && cached.Mesh.VertexCount == v.Length && cached.Mesh.TriangleCount * 3 == idx.Length)
        {
            // A posed mesh changes its positions and normals every frame: the buffers are rewritten in place.
            var pv = cached.Mesh.VerticesAs<Vector3>();
            var pn = cached.Mesh.NormalsAs<Vector3>();
            for (int i = 0; i < v.Length; i++)
            {
                pv[i] = RenderSpace.Point(v[i]);
                pn[i] = i < mesh.Normals.Length ? RenderSpace.Point(mesh.Normals[i]) : Vector3.UnitY;
            }
            using (Part(FramePart.Driver))
            {
                RL.Raylib.UpdateMeshBuffer(cached.Mesh, 0, cached.Mesh.Vertices, v.Length * 12, 0);
                RL.Raylib.UpdateMeshBuffer(cached.Mesh, 2, cached.Mesh.Normals, v.Length * 12, 0);
            }
            _profiler?.Count(FrameCount.VerticesUploaded, v.Length);
            _meshes[mesh.InstanceId] = (mesh.Version, cached.Mesh);
            gpu = cached.Mesh;
            return true;
        }
        if (cached.Mesh.VaoId != 0) RL.Raylib.UnloadMesh(cached.Mesh);
        if (v.Length == 0 || v.Length > 65535 || idx.Length % 3 != 0)
        {
            Log.Warning($"mesh '{mesh.Name}' not drawn: {v.Length} vertices, {idx.Length} indices");
            gpu = default;
            _meshes[mesh.InstanceId] = (mesh.Version, default);
            return false;
        }
        var m = new RL.Mesh(v.Length, idx.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var verts = m.VerticesAs<Vector3>();
        var norms = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            verts[i] = RenderSpace.Point(v[i]);
            norms[i] = i < mesh.Normals.Length ? RenderSpace.Point(mesh.Normals[i]) : Vector3.UnitY;
            // Textures go up top row first, so the engine's v (0 at the bottom row) is turned over.
            uvs[i] = i < mesh.Uv.Length ? new Vector2(mesh.Uv[i].X, 1f - mesh.Uv[i].Y) : Vector2.Zero;
        }
        // The mirror flips handedness, so each triangle's winding is reversed.
        for (int t = 0; t < idx.Length; t += 3)
        {
            ind[t] = (ushort)idx[t];
            ind[t + 1] = (ushort)idx[t + 2];
            ind[t + 2] = (ushort)idx[t + 1];
        }
        using (Part(FramePart.Driver)) RL.Raylib.UploadMesh(ref m, false);
        _profiler?.Count(FrameCount.VerticesUploaded, v.Length);
        _meshes[mesh.InstanceId] = (mesh.Version, m);
        gpu = m;
        return true;
    }

    public unsafe void CaptureScreenshot(string path)
    {
        // 2D drawing waits in raylib's batch until the frame ends: flush it so the capture has it.
        Flush();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var png = Assets.ImageCodecs.EncodePngTopFirst(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            Log.Info("screenshot written: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"screenshot could not be written: {path}: {e.Message}"); }
        finally { RL.Raylib.UnloadImage(image); }
    }

    private static RL.Color ToRl(Maths.Color c)
    {
        Maths.Color32 b = c;
        return new RL.Color(b.R, b.G, b.B, b.A);
    }

    private readonly ShaderPrograms _programs = new();
    private Camera? _replacement;
    private GpuBlits? _blits;

    private sealed class GpuBlits(RaylibGraphics owner) : IBlitDevice, IReadBackDevice
    {
        public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass) => owner.BlitGpu(source, destination, material, pass);

        public unsafe Maths.Color32[] ReadPixels(RenderTexture source)
        {
            var image = RL.Raylib.LoadImageFromTexture(owner._ui.RenderTarget(source).Texture);
            try
            {
                RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
                var result = new Maths.Color32[source.Width * source.Height];
                var bytes = new ReadOnlySpan<byte>(image.Data, Math.Min(result.Length, image.Width * image.Height) * 4);
                // The GL texture's rows run from the bottom, as the engine's do.
                for (int i = 0; i < bytes.Length / 4; i++) result[i] = new Maths.Color32(bytes[4 * i], bytes[4 * i + 1], bytes[4 * i + 2], bytes[4 * i + 3]);
                return result;
            }
            finally { RL.Raylib.UnloadImage(image); }
        }
    }

    /// <summary>
    /// A full-target quad of the source's texture, without blending, through the material's pass (or copied).
    /// The window's own picture cannot be read back: a blit from it draws nothing.
    /// </summary>
    internal void BlitGpu(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
    {
        if (source == null || ReferenceEquals(source, destination)) return;
        var from = _ui.RenderTarget(source).Texture;
        int w = destination?.Width ?? RL.Raylib.GetScreenWidth(), h = destination?.Height ?? RL.Raylib.GetScreenHeight();
        if (destination != null) RL.Raylib.BeginTextureMode(_ui.RenderTarget(destination));
        Flush();
        RL.Rlgl.DisableColorBlend();
        bool shaded = material?.Shader is { } shader && _programs.BeginBlit(shader, material, Math.Max(0, pass), _ui);
        RL.Raylib.DrawTexturePro(from, new RL.Rectangle(0, 0, from.Width, -from.Height), new RL.Rectangle(0, 0, w, h), Vector2.Zero, 0f, RL.Color.White);
        Flush();
        if (shaded) RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableColorBlend();
        if (destination != null) using (Part(FramePart.Driver)) RL.Raylib.EndTextureMode();
    }

    /// <summary>Live particles as camera-facing quads, tinted by their colour over life.</summary>
    private void DrawParticles(Camera cam, RL.Camera3D camera)
    {
        Flush();
        RL.Rlgl.DisableDepthMask();
        foreach (var ps in _list.Particles)
        {
            if ((cam.CullingMask & (1 << ps.Node.Layer)) == 0) continue;
            var tex = ps.Settings.Texture is Rendering.Texture2D t && _ui.EngineTexture(t) is { } gpuTexture ? gpuTexture : _white;
            RL.Raylib.BeginBlendMode(ps.Settings.Blend == ParticleBlend.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float size = ps.SizeAt(p);
                var src = new RL.Rectangle(0, 0, tex.Width, tex.Height);
                RL.Raylib.DrawBillboardRec(camera, tex, src, RenderSpace.Point(p.Position), new Vector2(size, size), ToRl(ps.ColorAt(p)));
            }
            RL.Raylib.EndBlendMode();
        }
        Flush();
        RL.Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _programs.Dispose();
        foreach (var (_, (_, mesh)) in _meshes)
            if (mesh.VaoId != 0) RL.Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        _ui.Dispose();
        if (_ready)
        {
            RL.Raylib.UnloadShader(_lit);
            RL.Raylib.UnloadShader(_shadow);
            if (_gradeTexture.Id != 0) RL.Raylib.UnloadTexture(_gradeTexture);
        }
    }
}

/// <summary>
/// Plain lit surfaces drawn one after another with the program, the texture and the unchanged uniforms left bound
/// between them. Each draw sets the uniforms raylib's mesh draw sets, computed the same way (its own matrix
/// functions, in its order), without its unbinding and binding again around every draw.
/// </summary>
internal sealed unsafe class LitRun(RL.Shader shader, int locUnlit, int locTexPlacement)
{
    private readonly int _locMvp = RL.Raylib.GetShaderLocation(shader, "mvp");
    private readonly int _locModel = RL.Raylib.GetShaderLocation(shader, "matModel");
    private readonly int _locNormal = RL.Raylib.GetShaderLocation(shader, "matNormal");
    private readonly int _locView = RL.Raylib.GetShaderLocation(shader, "matView");
    private readonly int _locProjection = RL.Raylib.GetShaderLocation(shader, "matProjection");
    private readonly int _locColor = RL.Raylib.GetShaderLocation(shader, "colDiffuse");
    private readonly int _locSampler = RL.Raylib.GetShaderLocation(shader, "texture0");
    private bool _active, _set;
    private uint _texture;
    private RL.Color _color;
    private float _unlit;
    private Vector4 _placement;
    private Matrix4x4 _view, _projection, _transform;

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern Matrix4x4 MatrixMultiply(Matrix4x4 left, Matrix4x4 right);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern Matrix4x4 MatrixInvert(Matrix4x4 mat);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern Matrix4x4 MatrixTranspose(Matrix4x4 mat);

    /// <param name="transform">the model matrix as raylib takes it (transposed)</param>
    public void Draw(RL.Mesh gpu, RL.Color color, uint texture, float unlit, Vector4 placement, Matrix4x4 transform, FrameProfiler? profiler)
    {
        if (profiler != null)
        {
            profiler.Count(FrameCount.DrawCalls, 1);
            profiler.Count(FrameCount.Vertices, gpu.VertexCount);
            profiler.Enter(FramePart.Driver);
        }
        if (!_active) Begin();
        if (!_set || color.R != _color.R || color.G != _color.G || color.B != _color.B || color.A != _color.A)
        {
            var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            if (_locColor >= 0) RL.Rlgl.SetUniform(_locColor, &c, (int)RL.ShaderUniformDataType.Vec4, 1);
            _color = color;
        }
        if (!_set || unlit != _unlit)
        {
            if (locUnlit >= 0) RL.Rlgl.SetUniform(locUnlit, &unlit, (int)RL.ShaderUniformDataType.Float, 1);
            _unlit = unlit;
        }
        if (!_set || placement != _placement)
        {
            if (locTexPlacement >= 0) RL.Rlgl.SetUniform(locTexPlacement, &placement, (int)RL.ShaderUniformDataType.Vec4, 1);
            _placement = placement;
        }
        _set = true;
        if (texture != _texture)
        {
            RL.Rlgl.ActiveTextureSlot(0);
            RL.Rlgl.EnableTexture(texture);
            _texture = texture;
        }
        if (_locModel >= 0) RL.Rlgl.SetUniformMatrix(_locModel, transform);
        var model = MatrixMultiply(transform, _transform);
        if (_locNormal >= 0) RL.Rlgl.SetUniformMatrix(_locNormal, MatrixTranspose(MatrixInvert(model)));
        if (_locMvp >= 0) RL.Rlgl.SetUniformMatrix(_locMvp, MatrixMultiply(MatrixMultiply(model, _view), _projection));
        RL.Rlgl.EnableVertexArray(gpu.VaoId);
        RL.Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        profiler?.Leave();
    }

    private void Begin()
    {
        _active = true;
        _set = false;
        _texture = 0;
        RL.Rlgl.EnableShader(shader.Id);
        _view = RL.Rlgl.GetMatrixModelview();
        _projection = RL.Rlgl.GetMatrixProjection();
        _transform = RL.Rlgl.GetMatrixTransform();
        if (_locView >= 0) RL.Rlgl.SetUniformMatrix(_locView, _view);
        if (_locProjection >= 0) RL.Rlgl.SetUniformMatrix(_locProjection, _projection);
        int slot = 0;
        if (_locSampler >= 0) RL.Rlgl.SetUniform(_locSampler, &slot, (int)RL.ShaderUniformDataType.Int, 1);
    }

    /// <summary>Something bound another texture (or none) since the last draw: the next draw binds its own again.</summary>
    public void TextureUnbound() => _texture = 0;

    /// <summary>Unbinds what the run left bound; the next draw binds it again.</summary>
    public void End()
    {
        if (!_active) return;
        _active = false;
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
    }
}

internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texPlacement;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * texPlacement.xy + texPlacement.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            // Texels under half alpha are holes (numbers, crests and hair on transparent ground).
            if (texel.a < 0.5) discard;
            vec3 base = colDiffuse.rgb * texel.rgb;
            float d = max(dot(normalize(fragNormal), -normalize(lightDir)), 0.0);
            vec3 lit = base * (ambient + (1.0 - ambient) * d * lightColor);
            finalColor = vec4(mix(lit, base, unlit), colDiffuse.a);
        }
        """;

    /// <summary>The mesh flattened onto the plane y = planeHeight along the light (render space).</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 lightDir;
        uniform float planeHeight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float above = max(world.y - planeHeight, 0.0);
            vec3 ground = world.xyz - lightDir * (above / lightDir.y);
            ground.y = planeHeight;
            gl_Position = matProjection * matView * vec4(ground, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main() { finalColor = shadowColor; }
        """;
}

/// <summary>Runs the engine in a window until the game quits or the window is closed.</summary>
public static class DesktopHost
{
    /// <param name="frames">stop after this many frames (0: run until closed)</param>
    /// <param name="screenshotPath">written from the last frame</param>
    /// <param name="fixedFrameSeconds">above 0: every frame advances the engine's clocks by this, not by the measured interval</param>
    public static int Run(EngineOptions options, DesktopOptions desktop, Action<EngineContext> bootstrap, int frames = 0, string? screenshotPath = null,
        double fixedFrameSeconds = 0)
    {
        using var backend = new RaylibBackend(desktop);
        var fixedClock = fixedFrameSeconds > 0 ? new ManualClock() : null;
        using var ctx = EngineContext.Create(options, backend, fixedClock);
        bootstrap(ctx);
        int frame = 0;
        while (!Application.IsQuitting)
        {
            if (backend.CloseRequested) break;
            frame++;
            bool last = frames > 0 && frame >= frames;
            if (last && screenshotPath != null) ctx.RequestScreenshot(screenshotPath);
            if (fixedClock != null)
            {
                fixedClock.Advance(fixedFrameSeconds);
                ctx.Loop.RunFrame((float)fixedFrameSeconds);
            }
            else ctx.Loop.RunFrame(backend.FrameSeconds);
            if (last) break;
        }
        return 0;
    }
}
