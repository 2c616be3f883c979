using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Engine.Widgets;

/// <summary>A widget under the pointer: where in its local pixels (y down, origin top-left) and its size.</summary>
internal readonly record struct CanvasHit(Widget Widget, Vector2 Local, Vector2 Size);

/// <summary>
/// Draws canvases into the 2D draw list and finds the widget under a point. A widget node's pivot sits at
/// its anchor point plus its LocalPosition (canvas pixels, y up); with the default anchors (the centre)
/// and a centred parent that is the parent's pivot. Anchors that differ stretch the rectangle with the
/// parent, its Size then adding to the stretched size.
/// </summary>
internal static class CanvasSystem
{
    /// <summary>The context's list of root canvases, refilled on each call (the pointer asks every frame: nothing is allocated).</summary>
    private sealed class ActiveList
    {
        public readonly List<Canvas> Canvases = [];
        public readonly Action<Node> Visit;

        public ActiveList() => Visit = n =>
        {
            var c = n.GetComponent<Canvas>();
            if (c != null && c.Enabled && c.Mode != CanvasMode.WorldSpace && (n.Parent == null || n.Parent.GetComponentInParent<Canvas>() == null)) Canvases.Add(c);
        };
    }

    /// <summary>Root canvases by sorting order, scene order breaking ties. The list is reused: read it before the next call.</summary>
    public static List<Canvas> ActiveCanvases(EngineContext ctx)
    {
        var active = ctx.Service(_ => new ActiveList());
        var list = active.Canvases;
        list.Clear();
        ctx.SceneManager.ForEachActive(active.Visit);
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > c.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        return list;
    }

    public static void Collect(EngineContext ctx, List<(int Order, Action<UiDrawList> Draw)> layers)
    {
        // Each canvas keeps its own layer delegate: a frame adds layers without making closures.
        foreach (var c in ActiveCanvases(ctx)) layers.Add((c.SortingOrder, c.DrawLayer ??= MakeLayer(c)));
    }

    private static Action<UiDrawList> MakeLayer(Canvas canvas) => list => Draw(canvas, list);

    /// <summary>The canvas's own rectangle in its frame (y up, origin at the centre).</summary>
    private static Rect CanvasRectOf(Canvas c)
    {
        var s = c.Size;
        return new Rect(-s.X / 2, -s.Y / 2, s.X, s.Y);
    }

    /// <summary>A node's frame (y up, origin at its pivot) into its parent's frame, and its rectangle in its own frame.</summary>
    private static (Matrix3x2 ToParent, Rect Rect) Frame(Node n, Rect parentRect)
    {
        var cr = n.GetComponent<CanvasRect>();
        Vector2 origin = Vector2.Zero;
        Rect rect = default;
        if (cr != null)
        {
            var pMin = new Vector2(parentRect.X, parentRect.Y);
            var pSize = new Vector2(parentRect.Width, parentRect.Height);
            var aMin = pMin + pSize * cr.AnchorMin;
            var aMax = pMin + pSize * cr.AnchorMax;
            bool centred = cr.AnchorMin == cr.AnchorMax && cr.AnchorMin == new Vector2(0.5f, 0.5f);
            // Default anchors keep the plain rule: relative to the parent's pivot.
            origin = centred ? Vector2.Zero : aMin + (aMax - aMin) * cr.Pivot;
            var size = (aMax - aMin) + cr.Size;
            rect = new Rect(-cr.Pivot.X * size.X, -cr.Pivot.Y * size.Y, size.X, size.Y);
        }
        var s = n.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        float z = n.LocalEulerAngles.Z;
        if (z != 0f) m *= Matrix3x2.CreateRotation(z * MathF.PI / 180f);
        return (m * Matrix3x2.CreateTranslation(origin.X + n.LocalPosition.X, origin.Y + n.LocalPosition.Y), rect);
    }

    /// <summary>From the widget's drawing frame (y down, origin at the top-left of its rect) into the node frame.</summary>
    private static Matrix3x2 DrawFrame(Rect r) => new(1, 0, 0, -1, r.X, r.YMax);

    private static void Draw(Canvas canvas, UiDrawList list)
    {
        float alpha = canvas.Node.GetComponent<CanvasGroup>() is { Enabled: true } g ? g.Alpha : 1f;
        if (alpha <= UiDrawList.InvisibleAlpha) return;
        var rect = CanvasRectOf(canvas);
        foreach (var child in canvas.Node.Children) Walk(child, canvas.CanvasToStage, rect, alpha, list);
    }

    private static void Walk(Node n, Matrix3x2 parent, Rect parentRect, float alpha, UiDrawList list)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= g.Alpha;
        if (alpha <= UiDrawList.InvisibleAlpha) return;
        var (toParent, r) = Frame(n, parentRect);
        var m = toParent * parent;
        var components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Widget w && w.Enabled && !w.IsDestroyed)
            {
                w.RectSize = new Vector2(r.Width, r.Height);
                w.Draw(list, new Rect(0, 0, r.Width, r.Height), DrawFrame(r) * m, alpha);
            }
        foreach (var child in n.Children) Walk(child, m, r, alpha, list);
    }

    /// <summary>The stage matrix of a widget's drawing frame and its size, walking down from its canvas; null when not on one.</summary>
    public static (Matrix3x2 Frame, Vector2 Size, Matrix3x2 NodeFrame)? FrameOf(Widget w)
    {
        var path = new List<Node>();
        Canvas? canvas = null;
        for (var n = w.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is { } c && (n.Parent == null || n.Parent.GetComponentInParent<Canvas>() == null))
            {
                canvas = c;
                break;
            }
            path.Add(n);
        }
        if (canvas == null) return null;
        var m = canvas.CanvasToStage;
        var rect = CanvasRectOf(canvas);
        for (int i = path.Count - 1; i >= 0; i--)
        {
            var (toParent, r) = Frame(path[i], rect);
            m = toParent * m;
            rect = r;
        }
        return (DrawFrame(rect) * m, new Vector2(rect.Width, rect.Height), m);
    }

    /// <summary>A stage point in a widget's local pixels (y down from its top-left); drags keep following outside the widget.</summary>
    public static CanvasHit? LocalPoint(Widget w, Vector2 stage)
    {
        if (FrameOf(w) is not { } f || !Matrix3x2.Invert(f.Frame, out var inv)) return null;
        return new CanvasHit(w, Vector2.Transform(stage, inv), f.Size);
    }

    /// <summary>The topmost widget that takes the pointer at the stage point.</summary>
    public static CanvasHit? HitTest(EngineContext ctx, Vector2 stage)
    {
        var canvases = ActiveCanvases(ctx);
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (HitTest(canvases[i], stage) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// The widget of one canvas that takes the pointer at the stage point: the topmost widget under it that is a raycast
    /// target hands it to what handles a press there, a button, toggle or slider on its own node or, failing that, on
    /// the nearest node above it (an image on a button's node, an icon on a button). A group's alpha alone does not
    /// stop the pointer, its <see cref="CanvasGroup.BlocksRaycasts"/> does (the hidden match pad shows on a press).
    /// </summary>
    public static CanvasHit? HitTest(Canvas canvas, Vector2 stage)
    {
        CanvasHit? best = null;
        if (canvas.Node.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return null;
        var rect = CanvasRectOf(canvas);
        Node? top = null;
        foreach (var child in canvas.Node.Children) Hit(child, canvas.CanvasToStage, rect, stage, ref best, ref top);
        return best is { } hit && top != null ? Handler(hit, top, canvas.Node, stage) : best;
    }

    // Later siblings draw on top, so the last hit found in drawing order wins.
    private static void Hit(Node n, Matrix3x2 parent, Rect parentRect, Vector2 stage, ref CanvasHit? best, ref Node? top)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return;
        var (toParent, r) = Frame(n, parentRect);
        var m = toParent * parent;
        var frame = DrawFrame(r) * m;
        if (r.Width > 0 && r.Height > 0 && Matrix3x2.Invert(frame, out var inv))
        {
            var local = Vector2.Transform(stage, inv);
            if (local.X >= 0 && local.Y >= 0 && local.X < r.Width && local.Y < r.Height)
            {
                var screen = new Vector2(stage.X, Screen.Height - stage.Y);
                var components = n.ComponentList;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Widget w && w.Enabled && w.RaycastTarget && w.AcceptsPoint(screen, null))
                    {
                        best = new CanvasHit(w, local, new Vector2(r.Width, r.Height));
                        top = n;
                        break;
                    }
            }
        }
        foreach (var child in n.Children) Hit(child, m, r, stage, ref best, ref top);
    }

    // From the node hit up to the canvas: the first button, toggle or slider takes the press. A node that reports its
    // own pointer events keeps it, as does a graphic with no handler above it (it still stops the pointer).
    private static CanvasHit Handler(CanvasHit hit, Node hitNode, Node canvasNode, Vector2 stage)
    {
        for (var n = hitNode; n != null && !ReferenceEquals(n, canvasNode); n = n.Parent)
        {
            if (Pressable(n) is { } handler)
                return ReferenceEquals(handler, hit.Widget) ? hit : LocalPoint(handler, stage) ?? hit;
            if (n.GetComponent<PointerEvents>() != null) break;
        }
        return hit;
    }

    private static Widget? Pressable(Node n)
    {
        var components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ButtonWidget or ToggleWidget or SliderWidget && components[i].Enabled && !components[i].IsDestroyed)
                return (Widget)components[i];
        return null;
    }
}
