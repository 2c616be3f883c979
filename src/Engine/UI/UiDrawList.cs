using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

public enum UiDrawKind { Rect, Triangles, Sprite, Text, ClipBegin, ClipEnd }

/// <summary>
/// One 2D draw: the shape in local pixels and the matrix to stage pixels (origin top-left, y down).
/// Colours carry the inherited alpha already. The draw list reuses its commands from frame to frame: read one
/// before the list is built again.
/// </summary>
public sealed class UiDrawCommand
{
    private readonly List<Vector2> _vertices = [];
    private readonly List<Color> _colors = [];

    public UiDrawKind Kind { get; internal set; }
    public Matrix3x2 Transform { get; internal set; } = Matrix3x2.Identity;
    public Color Color { get; internal set; } = Color.White;
    /// <summary>Destination in local pixels (rects, sprites); for clips the stage rectangle.</summary>
    public Rect Rect { get; internal set; }
    public UiAtlas? Atlas { get; internal set; }
    /// <summary>An engine texture (a picture or a render target) drawn instead of an atlas (bottom row first; Source is top-left based).</summary>
    public Rendering.Texture? Texture { get; internal set; }
    /// <summary>Source rectangle in the atlas, pixels, top-left origin.</summary>
    public Rect Source { get; internal set; }
    public IReadOnlyList<Vector2>? Vertices { get; private set; }
    public IReadOnlyList<Color>? Colors { get; private set; }
    public string? Text { get; internal set; }
    public string Font { get; internal set; } = "";
    public float FontSize { get; internal set; }
    public bool Bold { get; internal set; }
    public bool Italic { get; internal set; }
    /// <summary>Text: the colour at the bottom of the line when the text has a gradient.</summary>
    public Color? GradientEnd { get; internal set; }
    /// <summary>What made it (tests, debugging).</summary>
    public object? Source0 { get; internal set; }

    /// <summary>A fresh command of the kind, keeping its vertex and colour buffers.</summary>
    internal void Reset(UiDrawKind kind, Matrix3x2 transform, object? source)
    {
        Kind = kind;
        Transform = transform;
        Color = Color.White;
        Rect = Source = default;
        Atlas = null;
        Texture = null;
        Vertices = null;
        Colors = null;
        Text = null;
        Font = "";
        FontSize = 0;
        Bold = Italic = false;
        GradientEnd = null;
        Source0 = source;
    }

    /// <summary>The mesh's triangles into this command's own buffers, their colours' alpha scaled.</summary>
    internal void SetMesh(UiMeshData mesh, float alpha)
    {
        _vertices.Clear();
        _vertices.AddRange(mesh.Vertices);
        _colors.Clear();
        var colors = mesh.Colors;
        for (int i = 0; i < colors.Count; i++) _colors.Add(alpha >= 0.999f ? colors[i] : colors[i] with { A = colors[i].A * alpha });
        Vertices = _vertices;
        Colors = _colors;
    }
}

/// <summary>Turns the toolkit tree (and the canvases) into draw commands in drawing order; the backend only executes them.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = [];
    // Every command made so far: a frame takes them again in order, so a steady frame makes none.
    private readonly List<UiDrawCommand> _made = [];
    private readonly Stack<Rect> _clips = new();
    private readonly List<Layer> _layers = [];
    private readonly List<(int Order, Action<UiDrawList> Draw)> _canvasLayers = [];

    /// <summary>A canvas (kind 0) or a child of the toolkit root (kind 1) at its sorting order.</summary>
    private readonly record struct Layer(int Order, int Kind, int Index, Action<UiDrawList>? Canvas, UiObject? Child);

    // One delegate for every frame (a comparer object would be wrapped in a new one by each sort).
    private static readonly Comparison<Layer> LayerOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Index.CompareTo(b.Index);

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    /// <summary>At or below this alpha an object and its subtree are not drawn, and so take no pointer either.</summary>
    public const float InvisibleAlpha = 0.001f;

    /// <summary>How much of its alpha a greyed-out object keeps.</summary>
    public const float GrayedAlpha = 0.45f;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    /// <summary>Everything 2D of a frame: canvases and the toolkit root's children by sorting order.</summary>
    public void Build(EngineContext ctx)
    {
        Clear();
        _layers.Clear();
        _canvasLayers.Clear();
        // Canvases draw before toolkit objects of the same sorting order.
        Widgets.CanvasSystem.Collect(ctx, _canvasLayers);
        for (int i = 0; i < _canvasLayers.Count; i++) _layers.Add(new Layer(_canvasLayers[i].Order, 0, i, _canvasLayers[i].Draw, null));
        if (UiSystem.Exists(ctx))
        {
            var root = UiSystem.For(ctx).Root;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var child = root.GetChild(i);
                _layers.Add(new Layer(child.SortingOrder, 1, i, null, child));
            }
        }
        _layers.Sort(LayerOrder);
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.Canvas != null) l.Canvas(this);
            else AddObject(l.Child!, Matrix3x2.Identity, 1f);
        }
        _layers.Clear();
        _canvasLayers.Clear();
    }

    /// <summary>The next command of the frame, reused when an earlier frame made one.</summary>
    private UiDrawCommand Next(UiDrawKind kind, Matrix3x2 m, object? source)
    {
        UiDrawCommand c;
        if (_commands.Count < _made.Count) c = _made[_commands.Count];
        else _made.Add(c = new UiDrawCommand());
        c.Reset(kind, m, source);
        _commands.Add(c);
        return c;
    }

    /// <summary>Draws one object and its subtree as if its parent maps to stage space by that matrix.</summary>
    public void AddObject(UiObject o, Matrix3x2 parentToStage, float parentAlpha)
    {
        if (!o.Visible || o.IsDisposed) return;
        float alpha = parentAlpha * o.Alpha * (o.Grayed ? GrayedAlpha : 1f);
        if (alpha <= InvisibleAlpha) return;
        var m = o.LocalMatrix * parentToStage;
        switch (o)
        {
            case UiShape s:
                AddMesh(s.Mesh, m, alpha, s);
                if (s.HostedNode is { ActiveInHierarchy: true } hosted) AddHosted(hosted, s, m, alpha);
                break;
            case UiImage img: AddImage(img, m, alpha); break;
            case UiText t: AddText(t, m, alpha); break;
            case UiPicture pic: AddPicture(pic.Texture, pic.Sprite, new Rect(0, 0, pic.Width, pic.Height), pic.Tint, m, alpha, pic); break;
        }
        if (o is not UiComponent c) return;
        switch (c)
        {
            case UiProgressBar bar when bar.DrawsOwnBar:
                AddRect(new Rect(0, 0, bar.Width, bar.Height), bar.BackColor, m, alpha, bar);
                AddRect(new Rect(0, 0, (float)(bar.Width * bar.Ratio), bar.Height), bar.BarColor, m, alpha, bar);
                break;
            case UiSlider sl when sl.GetChild("bar") == null:
                AddRect(new Rect(0, sl.Height * 0.35f, sl.Width, sl.Height * 0.3f), sl.BackColor, m, alpha, sl);
                AddRect(new Rect(0, sl.Height * 0.35f, (float)(sl.Width * sl.Ratio), sl.Height * 0.3f), sl.BarColor, m, alpha, sl);
                AddRect(new Rect((float)(sl.Width * sl.Ratio) - sl.Height * 0.25f, 0, sl.Height * 0.5f, sl.Height), Color.White, m, alpha, sl);
                break;
            case UiButton b when b.ChildCount == 0:
                // A button without a template still shows where it is.
                var back = b.IsDown || b.Selected ? new Color(0.25f, 0.45f, 0.75f) : b.IsOver ? new Color(0.45f, 0.45f, 0.5f) : new Color(0.35f, 0.35f, 0.4f);
                AddRect(new Rect(0, 0, b.Width, b.Height), back, m, alpha, b);
                if (b.Title.Length > 0)
                {
                    var lay = TextLayout.Build([new TextRun(b.Title, new TextStyle(Color.White, Math.Max(10, b.Height * 0.5f), false, false))],
                        UiConfig.DefaultFont, float.PositiveInfinity, 1.2f, 0, UiSystem.Current.Measurer);
                    var off = new Vector2((b.Width - lay.Size.X) / 2, (b.Height - lay.Size.Y) / 2);
                    for (int i = 0; i < lay.Segments.Count; i++) AddSegment(lay.Segments[i], lay.Font, off, m, alpha, b);
                }
                break;
            case UiLoader loader when loader.Sprite != null:
                AddSprite(loader.Sprite, loader.SpriteRect, loader.Tint, 1f, m, alpha, loader);
                break;
        }
        bool clip = c.ClipChildren;
        if (clip) BeginClip(StageBounds(new Rect(0, 0, c.Width, c.Height), m));
        var childParent = c.ScrollOffset != Vector2.Zero ? Matrix3x2.CreateTranslation(-c.ScrollOffset) * m : m;
        for (int i = 0; i < c.ChildCount; i++) AddObject(c.GetChild(i), childParent, alpha);
        if (clip) EndClip();
    }

    private void AddHosted(Node hosted, UiShape shape, Matrix3x2 m, float alpha)
    {
        var components = hosted.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiHostedDrawing d && components[i].Enabled && !components[i].IsDestroyed) d.Draw(this, shape, m, alpha);
    }

    public void AddRect(Rect r, Color color, Matrix3x2 m, float alpha, object? source = null)
    {
        if (color.A * alpha <= 0.001f || r.Width <= 0 || r.Height <= 0) return;
        var c = Next(UiDrawKind.Rect, m, source);
        c.Rect = r;
        c.Color = color with { A = color.A * alpha };
    }

    public void AddMesh(UiMeshData mesh, Matrix3x2 m, float alpha, object? source = null)
    {
        if (mesh.Vertices.Count == 0) return;
        Next(UiDrawKind.Triangles, m, source).SetMesh(mesh, alpha);
    }

    /// <summary>A whole engine texture over the rectangle, or the sprite when there is no live texture.</summary>
    public void AddPicture(Rendering.Texture? texture, UiSprite? sprite, Rect dest, Color tint, Matrix3x2 m, float alpha, object? source = null)
    {
        if (texture is Rendering.Texture2D or Rendering.RenderTexture && texture.Alive() && texture.Width > 0 && texture.Height > 0)
        {
            var c = Next(UiDrawKind.Sprite, m, source);
            c.Texture = texture;
            c.Source = new Rect(0, 0, texture.Width, texture.Height);
            c.Rect = dest;
            c.Color = tint with { A = tint.A * alpha };
            return;
        }
        if (sprite != null) AddSprite(sprite, dest, tint, 1f, m, alpha, source);
    }

    private void AddImage(UiImage img, Matrix3x2 m, float alpha)
    {
        if (img.Sprite == null)
        {
            AddRect(new Rect(0, 0, img.Width, img.Height), img.Tint, m, alpha, img);
            return;
        }
        AddSprite(img.Sprite, new Rect(0, 0, img.Width, img.Height), img.Tint, img.FillAmount, m, alpha, img);
    }

    /// <summary>A sprite stretched over the rectangle; with a nine-grid, corners keep their size and edges stretch.</summary>
    public void AddSprite(UiSprite sprite, Rect dest, Color tint, float fill, Matrix3x2 m, float alpha, object? source = null)
    {
        var col = tint with { A = tint.A * alpha };
        var src = sprite.Rect;
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        var g = sprite.Grid9;
        if (g == Vector4.Zero || fill < 1f)
        {
            Add(new Rect(src.X, src.Y, src.Width * fill, src.Height), new Rect(dest.X, dest.Y, dest.Width * fill, dest.Height));
            return;
        }
        Span<float> sx = stackalloc float[] { src.X, src.X + g.X, src.XMax - g.Z, src.XMax };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + g.Y, src.YMax - g.W, src.YMax };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + g.X, dest.XMax - g.Z, dest.XMax };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + g.Y, dest.YMax - g.W, dest.YMax };
        for (int row = 0; row < 3; row++)
            for (int colI = 0; colI < 3; colI++)
            {
                var s = new Rect(sx[colI], sy[row], sx[colI + 1] - sx[colI], sy[row + 1] - sy[row]);
                var d = new Rect(dx[colI], dy[row], dx[colI + 1] - dx[colI], dy[row + 1] - dy[row]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0) Add(s, d);
            }

        void Add(Rect s, Rect d)
        {
            var c = Next(UiDrawKind.Sprite, m, source);
            c.Atlas = sprite.Atlas;
            c.Source = s;
            c.Rect = d;
            c.Color = col;
        }
    }

    private void AddText(UiText t, Matrix3x2 m, float alpha)
    {
        var lay = t.TextLayout;
        float top = t.VerticalAlign switch
        {
            VerticalAlign.Middle => (t.Height - lay.Size.Y) / 2,
            VerticalAlign.Bottom => t.Height - lay.Size.Y,
            _ => 0,
        };
        int line = -1;
        float lineTop = float.NaN, shift = 0;
        for (int i = 0; i < lay.Segments.Count; i++)
        {
            var seg = lay.Segments[i];
            if (seg.Position.Y != lineTop)
            {
                lineTop = seg.Position.Y;
                line++;
                float lw = lay.Lines[Math.Min(line, lay.Lines.Count - 1)].Width;
                shift = t.Align switch { TextAlign.Center => (t.Width - lw) / 2, TextAlign.Right => t.Width - lw, _ => 0 };
            }
            AddSegment(seg, lay.Font, new Vector2(shift, top), m, alpha, t);
        }
    }

    private void AddSegment(TextSegment seg, string font, Vector2 offset, Matrix3x2 m, float alpha, object source)
    {
        if (seg.Text.Length == 0) return;
        var c = seg.Style.Color;
        var cmd = Next(UiDrawKind.Text, m, source);
        cmd.Text = seg.Text;
        cmd.Font = font;
        cmd.FontSize = seg.Style.Size;
        cmd.Bold = seg.Style.Bold;
        cmd.Italic = seg.Style.Italic;
        cmd.GradientEnd = seg.Style.GradientEnd is { } g ? g with { A = g.A * alpha } : null;
        cmd.Rect = new Rect(seg.Position.X + offset.X, seg.Position.Y + offset.Y, seg.Width, seg.Style.Size);
        cmd.Color = c with { A = c.A * alpha };
    }

    public void BeginClip(Rect stageRect)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x0 = Math.Max(p.X, stageRect.X), y0 = Math.Max(p.Y, stageRect.Y);
            float x1 = Math.Min(p.XMax, stageRect.XMax), y1 = Math.Min(p.YMax, stageRect.YMax);
            stageRect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(stageRect);
        Next(UiDrawKind.ClipBegin, Matrix3x2.Identity, null).Rect = stageRect;
    }

    public void EndClip()
    {
        _clips.Pop();
        Next(UiDrawKind.ClipEnd, Matrix3x2.Identity, null).Rect = _clips.Count > 0 ? _clips.Peek() : default;
    }

    /// <summary>The axis-aligned stage box around a transformed local rectangle.</summary>
    public static Rect StageBounds(Rect local, Matrix3x2 m)
    {
        Span<Vector2> pts = [Vector2.Transform(new(local.X, local.Y), m), Vector2.Transform(new(local.XMax, local.Y), m),
            Vector2.Transform(new(local.XMax, local.YMax), m), Vector2.Transform(new(local.X, local.YMax), m)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
