using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Engine.Widgets;

/// <summary>A widget under the pointer: where in its local pixels (y down, origin top-left) and its size.</summary>
internal readonly record struct CanvasHit(Widget Widget, Vector2 Local, Vector2 Size);

/// <summary>Draws canvases into the 2D draw list and finds the widget under a point.</summary>
internal static class CanvasSystem
{
    public static List<Canvas> ActiveCanvases(EngineContext ctx)
    {
        var list = new List<Canvas>();
        ctx.SceneManager.ForEachActive(n =>
        {
            var c = n.GetComponent<Canvas>();
            if (c != null && c.Enabled && c.Mode != CanvasMode.WorldSpace && (n.Parent == null || n.Parent.GetComponentInParent<Canvas>() == null)) list.Add(c);
        });
        // Stable by sorting order: scene order breaks ties.
        return list.Select((c, i) => (c, i)).OrderBy(x => x.c.SortingOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    public static void Collect(EngineContext ctx, List<(int Order, Action<UiDrawList> Draw)> layers)
    {
        foreach (var c in ActiveCanvases(ctx))
        {
            var canvas = c;
            layers.Add((canvas.SortingOrder, list => Draw(canvas, list)));
        }
    }

    private static void Draw(Canvas canvas, UiDrawList list)
    {
        var m = canvas.CanvasToStage;
        float alpha = canvas.Node.GetComponent<CanvasGroup>() is { Enabled: true } g ? g.Alpha : 1f;
        if (alpha <= 0.001f) return;
        foreach (var child in canvas.Node.Children) Walk(child, m, alpha, list);
    }

    /// <summary>A node's own frame (y up, origin at its pivot) into its parent's.</summary>
    private static Matrix3x2 LocalMatrix(Node n)
    {
        var s = n.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        float z = n.LocalEulerAngles.Z;
        if (z != 0f) m *= Matrix3x2.CreateRotation(z * MathF.PI / 180f);
        return m * Matrix3x2.CreateTranslation(n.LocalPosition.X, n.LocalPosition.Y);
    }

    /// <summary>From the widget's drawing frame (y down, origin at the top-left of its rect) into the node frame.</summary>
    private static Matrix3x2 DrawFrame(Rect r) => new(1, 0, 0, -1, r.X, r.YMax);

    private static Rect RectOf(Node n) => n.GetComponent<CanvasRect>() is { } cr ? cr.LocalRect : default;

    private static void Walk(Node n, Matrix3x2 parent, float alpha, UiDrawList list)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        var m = LocalMatrix(n) * parent;
        var r = RectOf(n);
        foreach (var comp in n.ComponentList)
            if (comp is Widget w && w.Enabled && !w.IsDestroyed) w.Draw(list, new Rect(0, 0, r.Width, r.Height), DrawFrame(r) * m, alpha);
        foreach (var child in n.Children) Walk(child, m, alpha, list);
    }

    /// <summary>The topmost widget that takes the pointer at the stage point.</summary>
    public static CanvasHit? HitTest(EngineContext ctx, Vector2 stage)
    {
        var canvases = ActiveCanvases(ctx);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            CanvasHit? best = null;
            if (canvases[i].Node.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) continue;
            foreach (var child in canvases[i].Node.Children) Hit(child, canvases[i].CanvasToStage, stage, ref best);
            if (best != null) return best;
        }
        return null;
    }

    // Later siblings draw on top, so the last hit found in drawing order wins.
    private static void Hit(Node n, Matrix3x2 parent, Vector2 stage, ref CanvasHit? best)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return;
        var m = LocalMatrix(n) * parent;
        var r = RectOf(n);
        var frame = DrawFrame(r) * m;
        if (r.Width > 0 && r.Height > 0 && Matrix3x2.Invert(frame, out var inv))
        {
            var local = Vector2.Transform(stage, inv);
            if (local.X >= 0 && local.Y >= 0 && local.X < r.Width && local.Y < r.Height)
            {
                var screen = new Vector2(stage.X, Screen.Height - stage.Y);
                foreach (var comp in n.ComponentList)
                    if (comp is Widget w && w.Enabled && w.RaycastTarget && w.AcceptsPoint(screen, null))
                    {
                        best = new CanvasHit(w, local, r.Size());
                        break;
                    }
            }
        }
        foreach (var child in n.Children) Hit(child, m, stage, ref best);
    }

    private static Vector2 Size(this Rect r) => new(r.Width, r.Height);
}
