using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Game.UI;
using Game.UI.Widgets;

namespace Bench;

/// <summary>
/// The match's message panel with 5,000 lines: one more line (the list grows by a row and keeps to the bottom) and the
/// panel's draw list; the polygon hit area's test of a point against 32 points, alone and through the canvas.
/// </summary>
[MemoryDiagnoser]
public class WidgetBenchmarks
{
    private string _root = null!;
    private EngineContext _ctx = null!;
    private FGUIEmoji _emoji = null!;
    private UiDrawList _list = null!;
    private Vector2[] _polygon = null!;
    private UIPolygon _image = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("widget-bench-").FullName;
        var folder = Path.Combine(_root, "Resources", "DebugUI", "Emoji");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(BenchPaths.RepoRoot(), "content", "ui", "packages", "Emoji", "Emoji.json"), Path.Combine(folder, "Emoji" + UiPackage.DescriptionSuffix));
        _ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = _root, UserDataRoot = Path.Combine(_root, "user") });
        var node = new Node("Emoji");
        node.AddComponent<UiPanel>();
        _emoji = node.AddComponent<FGUIEmoji>();
        _ctx.RunFrames(1);
        for (int i = 0; i < 5000; i++) _emoji.AddMsg("12.5 s  按钮 A：传球 7 → 9 · line " + i);
        _emoji.Show();
        _ctx.RunFrames(2);
        _list = new UiDrawList();
        _list.Build(_ctx);

        // A 32-point star, and the same outline as the hit area of a 300 × 300 image in the middle of a canvas.
        _polygon = new Vector2[32];
        for (int i = 0; i < 32; i++)
        {
            float r = i % 2 == 0 ? 140 : 60, a = i * MathF.PI * 2 / 32;
            _polygon[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>().DesignSize = new Vector2(1280, 720);
        var image = new Node("Polygon");
        image.SetParent(canvas, false);
        image.AddComponent<CanvasRect>().Size = new Vector2(300, 300);
        image.AddComponent<PolygonCollider2D>().Points = _polygon;
        _image = image.AddComponent<UIPolygon>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>One more line at 5,000 (the line is taken back out of the kept messages, so the count stays).</summary>
    [Benchmark]
    public int AddMsgAt5000()
    {
        _ctx.MakeCurrent();
        _emoji.AddMsg("13.0 s  摇杆 (0.71, 0.70) 冲刺");
        var messages = _emoji.messages!;
        messages.RemoveAt(messages.Count - 1);
        return messages.Count;
    }

    [Benchmark]
    public int DrawListAt5000()
    {
        _ctx.MakeCurrent();
        _list.Build(_ctx);
        return _list.Commands.Count;
    }

    [Benchmark]
    public bool PolygonTest32()
    {
        var p = new Vector2(_n++ % 200 - 100, 30);
        return PolygonCollider2D.Contains(_polygon, p);
    }

    [Benchmark]
    public bool PolygonImageHit32()
    {
        _ctx.MakeCurrent();
        return _image.AcceptsPoint(new Vector2(640 + (_n++ % 200 - 100), 390), null);
    }
}
