/*
 * Checks render textures from creation to display: copying a template, refusing bad formats,
 * serving as a camera's target, renting, loading from files and being drawn by a picture. Tests
 * that need a camera, content or the interface open a headless context or fixture first, while the
 * others use textures on their own. Expected sizes are chosen to differ from the defaults or from
 * each other, so a value taken from the wrong place shows up.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void ACopyOfATemplateTakesItsSettingsAtItsOwnSize()
    {
        var template = new RenderTexture(256, 256, 16, 4) { Name = "PlayerRT", Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
        // Depth, samples, name, filter and wrap come from the template; only the size is the
        // copy's own.
        var copy = new RenderTexture(template, 680, 680);
        Assert.Equal((680, 680, 16, 4, "PlayerRT", FilterMode.Point, WrapMode.Clamp),
            (copy.Width, copy.Height, copy.DepthBits, copy.MsaaSamples, copy.Name, copy.Filter, copy.Wrap));
        Assert.Equal(256, template.Width);
        // The copy has its own pixels, so painting it must leave the template blank.
        copy.ClearColor(new Color(1, 0, 0, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel(679, 0));
        Assert.Equal(default, template.GetPixel(0, 0));
    }

    /// <summary>
    /// Each row has one bad argument among good ones, so the message can only be about that one.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 24, 1, "render texture size 0 x 10")]
    [InlineData(10, 9000, 24, 1, "render texture size 10 x 9000")]
    [InlineData(10, 10, 12, 1, "depth bits 12")]
    [InlineData(10, 10, 24, 3, "msaa samples 3")]
    public void ABadSizeOrFormatIsRefused(int w, int h, int depth, int msaa, string fault)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth, msaa));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACameraWithATargetMeasuresItsPixelsOnTheTexture()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions());
        var cam = new Node("RenderImageCamera").AddComponent<Camera>();
        // Taken before a target is set, as the width the camera must report again once the texture
        // is gone.
        int screenW = cam.PixelWidth;
        var rt = new RenderTexture(680, 680);
        cam.TargetTexture = rt;
        cam.Node.Position = new Vector3(0, 0, -10);
        Assert.Equal((680, 680), (cam.PixelWidth, cam.PixelHeight));
        // The camera at z -10 looks straight at the origin, which therefore lands in the middle:
        // 680 / 2 = 340 on both axes.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(340f, centre.X, 3);
        Assert.Equal(340f, centre.Y, 3);
        // A released texture counts as none: the camera falls back to the window.
        EngineObject.DestroyNow(rt);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(screenW, cam.PixelWidth);
    }

    [Fact]
    public void RentedTexturesAreReusedBySizeAfterTheirReturn()
    {
        var a = RenderTexture.Rent(31, 17);
        // The first texture is still out, so the same size must yield a second one.
        var b = RenderTexture.Rent(31, 17);
        Assert.NotSame(a, b);
        RenderTexture.Return(a);
        Assert.Same(a, RenderTexture.Rent(31, 17));
        // One row more in height is already another size, as the match is exact.
        Assert.NotSame(b, RenderTexture.Rent(31, 18));
    }

    [Fact]
    public void TextureFilesLoadAsTheirKindAndAPictureShowsOne()
    {
        using var temp = new TempFolder();
        temp.File("Resources/RenderTexture/PlayerRT.rendertexture.json", """{ "width": 512, "height": 256, "depth": 16, "filter": "point" }""");
        temp.File("Resources/RenderTexture/Broken.rendertexture.json", """{ "width": 0 }""");
        // The data root points at the temporary folder, so the default store finds the files
        // written above. They are asked for without the Resources folder or the file extensions.
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = temp.Path, UserDataRoot = Path.Combine(temp.Path, "user") });
        var rt = ContentStore.Default.Load<RenderTexture>("RenderTexture/PlayerRT");
        Assert.NotNull(rt);
        Assert.Equal((512, 256, 16, FilterMode.Point), (rt.Width, rt.Height, rt.DepthBits, rt.Filter));
        // A width of 0 is refused when a texture is constructed directly, but through the store it
        // gives null instead of an exception.
        Assert.Null(ContentStore.Default.Load<RenderTexture>("RenderTexture/Broken"));
        // The file exists but is of another kind, which also gives null.
        Assert.Null(ContentStore.Default.Load<Texture2D>("RenderTexture/PlayerRT"));
    }

    [Fact]
    public void APictureShowsARenderTextureWhole()
    {
        using var f = new Engine.Tests.UI.UiFixture();
        var rt = new RenderTexture(680, 680);
        UiRoot.Instance.AddChild(new UiPicture { Width = 300, Height = 300, Texture = rt });
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var cmd = Assert.Single(list.Commands);
        Assert.Same(rt, cmd.Texture);
        // The source rectangle spans all 680 pixels and the target only 300, so the texture is
        // scaled down and not cropped.
        Assert.Equal((new Rect(0, 0, 680, 680), new Rect(0, 0, 300, 300)), (cmd.Source, cmd.Rect));
    }
}
