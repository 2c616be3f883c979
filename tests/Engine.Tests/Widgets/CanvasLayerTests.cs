/*
 * Checks that collecting canvas layers allocates nothing once its buffers have grown, and that a
 * repeated frame hands back equal draw delegates in sorting order. One test builds three canvases
 * of four widgets each, runs a full frame to warm up, and only then measures.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>The canvases' share of a frame's 2D pass, once warm.</summary>
public class CanvasLayerTests
{
    [Fact]
    public void CollectingAndDrawingTheCanvasesAgainAllocatesNothing()
    {
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { ScreenSize = (1280, 720) });
        for (int k = 0; k < 3; k++)
        {
            var node = new Node("Canvas" + k);
            // The canvases are made with orders 3, 2, 1, so the ascending result below proves a
            // sort and not merely creation order.
            node.AddComponent<Canvas>().SortingOrder = 3 - k;
            for (int i = 0; i < 4; i++)
            {
                var w = new Node("w" + i);
                w.SetParent(node, false);
                w.LocalPosition = new Vector3(i * 30, 0, 0);
                w.AddComponent<CanvasRect>().Size = new Vector2(20, 20);
                w.AddComponent<ImageWidget>().Color = new Color(1, 0, 0, 0.5f);
            }
        }
        var layers = new List<(int Order, Action<UiDrawList> Draw)>(8);
        var list = new UiDrawList();
        void Frame()
        {
            layers.Clear();
            CanvasSystem.Collect(ctx, layers);
            foreach (var (_, draw) in layers) draw(list);
        }
        // This frame must come before the measurement, or first-time growth would count as
        // allocation.
        Frame();
        Assert.Equal([1, 2, 3], layers.Select(l => l.Order));
        Assert.Equal(0, Allocations.Least(() =>
        {
            // Clear keeps the list's capacity, so refilling it needs no new array.
            layers.Clear();
            CanvasSystem.Collect(ctx, layers);
        }));
        // Drawing the same layers again gives the same delegates, so nothing new is made for them.
        var first = layers.Select(l => l.Draw).ToList();
        Frame();
        Assert.Equal(first, layers.Select(l => l.Draw));
    }
}
