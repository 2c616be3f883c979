/*
 * Checks how a camera's normalised rectangle maps to window pixels, and how raylib packs glyphs
 * into a font atlas. The viewport tests compare RaylibGraphics.ViewportPixels with fixed pixels
 * and Camera with raylib's projection. The font test takes its code points from
 * RaylibFonts.PackingList, lets raylib build the atlas in native memory and inspects each
 * rectangle, which is why it is unsafe and frees its results itself.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Desktop.Tests;

public class ViewportAndFontTests
{
    // A normalised rectangle on an 800 × 600 window and the pixels drawn into.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 800, 600)]
    [InlineData(0.1f, 0f, 0.8f, 1f, 80, 0, 640, 600)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 400, 300, 400, 300)]
    [InlineData(-0.2f, 0f, 0.7f, 1f, 0, 0, 400, 600)]     // clipped to the window
    [InlineData(0.9f, 0f, 0.5f, 1.5f, 720, 0, 80, 600)]
    [InlineData(0.3f, 0f, 0f, 1f, 240, 0, 0, 600)]        // nothing to draw into
    public void AViewportRectangleBecomesWindowPixels(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        // For the clipped case, the left edge -0.2 becomes 0 and the right edge -0.2 + 0.7 = 0.5
        // becomes 400, so the width shrinks to 400 instead of staying at 560.
        Assert.Equal((px, py, pw, ph), RaylibGraphics.ViewportPixels(new Rect(x, y, w, h), 800, 600));
    }

    [Fact]
    public void ACameraInPartOfTheScreenLandsOnRaylibsPixelsShiftedIntoItsRectangle()
    {
        const int width = 800, height = 600;
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (width, height) });
        var node = new Node("cam") { Position = new Vector3(0, 10, -10) };
        node.LookAt(Vector3.Zero);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.ViewportRect = new Rect(0.125f, 0f, 0.75f, 1f);
        var world = new Vector3(1, 0, 2);

        var ours = cam.WorldToScreenPoint(world);
        var rlCam = new RL.Camera3D(RenderSpace.Point(node.Position), RenderSpace.Point(node.Position) + RenderSpace.Point(node.Forward),
            RenderSpace.Point(node.Up), 45f, RL.CameraProjection.Perspective);
        // The width is that of the rectangle, 0.75 × 800 = 600, because raylib knows nothing of
        // the offset; the 100 added below is 0.125 × 800.
        var theirs = RL.Raylib.GetWorldToScreenEx(RenderSpace.Point(world), rlCam, 600, height);

        Assert.Equal(100 + theirs.X, ours.X, 0.01f);
        Assert.Equal(height - theirs.Y, ours.Y, 0.01f);
    }

    private static string FontFile()
    {
        // Climbs from the test's output folder until a parent holds the solution file, so the font
        // is found whatever the depth of the build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content", "fonts", "DroidSansFallbackFull.ttf");
        throw new FileNotFoundException("the repository root");
    }

    /// <summary>Packs the code points as the backend does and checks that every glyph got its own place in the atlas.</summary>
    [Theory]
    [InlineData(26, "同意")]
    [InlineData(26, "不同意")]
    [InlineData(64, "确认")]
    [InlineData(22, "亲爱的玩家欢迎来到绿茵传奇在开始游戏之前请您仔细阅读并充分理解服务条款和隐私政策我们只会为提供游戏服务而使用必要的信息并严格保护您的个人信息安全点击同意即表示您已阅读并同意上述协议的全部内容")]
    public unsafe void EveryGlyphOfAFewLargeOnesGetsItsPlaceInTheAtlas(int size, string text)
    {
        // Repeated characters are dropped, or one glyph would be expected in two places.
        var unique = text.EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray();
        // Loading, packing and freeing use cps.Length, while the checks cover the first
        // unique.Length entries; the two counts are not interchangeable.
        var cps = RaylibFonts.PackingList(unique);
        var bytes = File.ReadAllBytes(FontFile());
        RL.GlyphInfo* glyphs;
        // The managed arrays need pinning only for this call; the glyphs it returns are native
        // memory.
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = RL.Raylib.LoadFontData(data, bytes.Length, size, cp, cps.Length, RL.FontType.Default);
        Assert.True(glyphs != null);
        RL.Rectangle* recs = null;
        var image = RL.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, 4, 1);
        try
        {
            var placed = new List<RL.Rectangle>();
            for (int i = 0; i < unique.Length; i++)
            {
                var r = recs[i];
                Assert.Equal(glyphs[i].Image.Width, (int)r.Width);
                Assert.Equal(glyphs[i].Image.Height, (int)r.Height);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= image.Width && r.Y + r.Height <= image.Height, $"glyph {i} outside the atlas");
                // The comparisons are strict, so rectangles that merely share an edge do not count
                // as overlapping.
                foreach (var o in placed)
                    Assert.False(r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height, $"glyph {i} overlaps another");
                placed.Add(r);
            }
        }
        finally
        {
            // Raylib allocated all three, so the garbage collector will not free them; the finally
            // block does so even when an assertion throws.
            RL.Raylib.UnloadImage(image);
            RL.Raylib.UnloadFontData(glyphs, cps.Length);
            RL.Raylib.MemFree(recs);
        }
    }
}
