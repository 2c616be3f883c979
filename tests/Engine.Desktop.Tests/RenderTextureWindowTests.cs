using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>A test that opens a real window: skipped where there is no display (CI runs it under xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display: run under xvfb-run";
    }
}

/// <summary>
/// The one window (and its engine) the window tests share, opened on first use: raylib keeps one window a process,
/// and opening one again right after closing it does not always succeed. Each test makes the engine current and
/// removes the scene it built.
/// </summary>
public sealed class OneWindow : IDisposable
{
    private EngineContext? _ctx;

    public EngineContext Ctx
    {
        get
        {
            _ctx ??= EngineContext.Create(new EngineOptions { ScreenSize = (320, 240) }, new RaylibBackend(new DesktopOptions(320, 240, "window tests", Msaa: false)));
            _ctx.MakeCurrent();
            return _ctx;
        }
    }

    /// <summary>Every node of the scene gone, before the next test builds its own.</summary>
    public void Clear()
    {
        if (_ctx == null) return;
        var probe = new Node("probe");
        var roots = new List<Node>();
        probe.Scene!.GetRootNodes(roots);
        foreach (var n in roots) EngineObject.Destroy(n);
        _ctx.RunFrames(1);
    }

    public void Dispose() => _ctx?.Dispose();
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<OneWindow>
{
    public const string Name = "one window";
}

[Collection(WindowCollection.Name)]
public class RenderTextureWindowTests(OneWindow window)
{
    [WindowFact]
    public void A_camera_draws_into_its_texture_a_blit_copies_it_and_the_read_back_holds_the_colours()
    {
        var ctx = window.Ctx;
        window.Clear();
        var target = new RenderTexture(64, 32);
        var cam = new Node("cam").AddComponent<Camera>();
        cam.Background = new Color(1f, 0f, 0f, 1f);
        cam.TargetTexture = target;
        // A unlit green cube left of the middle, low in the picture (about x 14 to 28, y 2 to 12).
        var box = new Node("box") { Position = new Vector3(-2f, -2f, 5f), LocalScale = new Vector3(2.5f, 2.5f, 0.1f) };
        box.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        box.GetComponent<MeshRenderer>()!.Material = new Material("flat") { Color = new Color(0f, 1f, 0f), Unlit = true };
        ctx.RunFrames(2);

        var copy = new RenderTexture(32, 16, 0);
        Draw.Blit(target, copy);
        var read = new Texture2D(64, 32);
        read.CopyFrom(target, new Rect(0, 0, 64, 32), 0, 0);
        var half = new Texture2D(32, 16);
        half.CopyFrom(copy, new Rect(0, 0, 32, 16), 0, 0);

        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixel(60, 28));
        Assert.Equal(new Color32(0, 255, 0, 255), read.GetPixel(21, 5));
        Assert.Equal(new Color32(255, 0, 0, 255), half.GetPixel(30, 14));
        Assert.Equal(new Color32(0, 255, 0, 255), half.GetPixel(10, 2));
    }
}
