using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;

namespace Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A text. With <see cref="Markup"/> it reads "[color=#rrggbb]", "[b]", "[i]", "[size=n]", "[url]" tags.</summary>
public class UiText : UiObject
{
    private string _text = "";
    private TextLayoutResult? _layout;
    private int _layoutKey;

    public UiText() => Touchable = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color TextColor { get; set; } = Color.Black;
    public float FontSize { get; set; } = 20f;
    /// <summary>Face name; null is <see cref="UiConfig.DefaultFont"/>.</summary>
    public string? Font { get; set; }
    public TextAlign Align { get; set; }
    public VerticalAlign VerticalAlign { get; set; }
    public bool Markup { get; set; }
    /// <summary>The size follows the text.</summary>
    public bool AutoSize { get; set; }
    /// <summary>The height follows the text, laid out (and wrapped) at the width as it is.</summary>
    public bool AutoHeight { get; set; }
    /// <summary>Breaks lines at the width (CJK anywhere, Latin at spaces when it can).</summary>
    public bool WordWrap { get; set; }
    public bool Bold { get; set; }
    public float LineSpacing { get; set; } = 1.2f;
    public float LetterSpacing { get; set; }

    internal virtual bool AngleTags => false;

    /// <summary>The laid-out lines of the current text in local pixels.</summary>
    public TextLayoutResult TextLayout
    {
        get
        {
            var measurer = UiSystem.Current.Measurer;
            int key = HashCode.Combine(_text, FontSize, Font, Markup, WordWrap && !AutoSize ? Width : -1f, LineSpacing, LetterSpacing, HashCode.Combine(Bold, measurer, measurer.Generation, TextColor));
            if (_layout == null || key != _layoutKey)
            {
                var runs = Markup || AngleTags ? TextMarkup.Parse(_text, new TextStyle(TextColor, FontSize, Bold, false), AngleTags) : [new TextRun(_text, new TextStyle(TextColor, FontSize, Bold, false))];
                _layout = Engine.UI.TextLayout.Build(runs, Font ?? UiConfig.DefaultFont, WordWrap && !AutoSize ? Width : float.PositiveInfinity, LineSpacing, LetterSpacing, measurer);
                _layoutKey = key;
            }
            return _layout;
        }
    }

    /// <summary>The text's size in pixels.</summary>
    public Vector2 TextSize => TextLayout.Size;

    internal override void Layout()
    {
        if (AutoSize)
        {
            var s = TextLayout.Size;
            SetSize(MathF.Ceiling(s.X), MathF.Ceiling(s.Y));
        }
        else if (AutoHeight) Height = MathF.Ceiling(TextLayout.Size.Y);
    }
}

/// <summary>A text that also reads "&lt;b&gt;", "&lt;i&gt;", "&lt;color=#rrggbb&gt;" and "&lt;size=n&gt;".</summary>
public sealed class UiRichText : UiText
{
    public UiRichText() => Markup = true;
    internal override bool AngleTags => true;
}

/// <summary>A sprite of a package atlas, cut by nine-grid when it has one.</summary>
public sealed class UiSprite
{
    public required string Name { get; init; }
    public required UiPackage Package { get; init; }
    public required UiAtlas Atlas { get; init; }
    public required Rect Rect { get; init; }
    /// <summary>Nine-grid borders: left, top, right, bottom (zero: plain stretch).</summary>
    public Vector4 Grid9 { get; init; }
    public string Url => $"ui://{Package.Name}/{Name}";
}

/// <summary>An image file of a package, read by the backend on first draw.</summary>
public sealed class UiAtlas
{
    public required string Name { get; init; }
    /// <summary>Where the file is when the package came from a folder.</summary>
    public string? FilePath { get; init; }
    /// <summary>The file's bytes (bundles).</summary>
    public Func<byte[]?>? Load { get; init; }
    public string Key => FilePath ?? Name;
}

/// <summary>A one-shot sound of a package ("ui://Sound/click").</summary>
public sealed class UiSound
{
    private Audio.AudioClip? _clip;
    private bool _tried;

    public required string Name { get; init; }
    public string? FilePath { get; init; }
    public Func<byte[]?>? Load { get; init; }

    /// <summary>The sound as an engine clip, read on first use; null (warned once) when it cannot be read.</summary>
    public Audio.AudioClip? Clip
    {
        get
        {
            if (_tried) return _clip;
            _tried = true;
            var bytes = Load?.Invoke() ?? (FilePath != null && File.Exists(FilePath) ? File.ReadAllBytes(FilePath) : null);
            var ext = Path.GetExtension(FilePath ?? Name);
            if (bytes == null) Log.Warning($"UI sound '{Name}': no data");
            else if (!Audio.AudioClip.TryCreate(bytes, ext.Length > 0 ? ext : ".wav", Name, out _clip, out var error)) Log.Warning($"UI sound '{Name}': {error}");
            return _clip;
        }
        init => (_clip, _tried) = (value, value != null);
    }
}

public sealed class UiImage : UiObject
{
    private string? _url;

    public UiImage() => Touchable = false;

    /// <summary>"ui://pkg/sprite"; setting it resolves the sprite.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            _url = value;
            Sprite = string.IsNullOrEmpty(value) ? null : UiPackage.FindItem(value) as UiSprite;
        }
    }

    public UiSprite? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;
    /// <summary>Horizontal fill from the left, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>A texture made at run time (crests, heads, render results), or a package sprite; the material is kept for the backend.</summary>
public sealed class UiPicture : UiObject
{
    private string? _url;

    public UiPicture() => Touchable = false;

    public string? Url
    {
        get => _url;
        set
        {
            _url = value;
            Sprite = string.IsNullOrEmpty(value) ? null : UiPackage.FindItem(value) as UiSprite;
        }
    }

    public UiSprite? Sprite { get; set; }
    public Rendering.Texture? Texture { get; set; }
    public Rendering.Material? Material { get; set; }
    public Color Tint { get; set; } = Color.White;
}

public enum UiLoaderFill { None, Scale, Fit }

/// <summary>Shows a sprite or a component given by URL inside its rectangle.</summary>
public sealed class UiLoader : UiComponent
{
    private string? _url;
    private UiObject? _content;

    public UiLoader() => Opaque = false;

    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value;
            if (_content != null)
            {
                RemoveChild(_content, dispose: true);
                _content = null;
            }
            Sprite = null;
            if (string.IsNullOrEmpty(value)) return;
            switch (UiPackage.FindItem(value))
            {
                case UiSprite s: Sprite = s; break;
                case UiComponentTemplate t:
                    _content = t.Package.Create(t.Name);
                    if (_content != null) AddChild(_content);
                    break;
            }
        }
    }

    public UiSprite? Sprite { get; private set; }
    public UiObject? Content => _content;
    public UiLoaderFill Fill { get; set; } = UiLoaderFill.Scale;
    public Color Tint { get; set; } = Color.White;

    /// <summary>Where the sprite is drawn in local pixels.</summary>
    public Rect SpriteRect
    {
        get
        {
            if (Sprite == null) return default;
            var r = Sprite.Rect;
            switch (Fill)
            {
                case UiLoaderFill.None: return new Rect((Width - r.Width) / 2, (Height - r.Height) / 2, r.Width, r.Height);
                case UiLoaderFill.Fit:
                    float k = Math.Min(Width / Math.Max(1, r.Width), Height / Math.Max(1, r.Height));
                    return new Rect((Width - r.Width * k) / 2, (Height - r.Height * k) / 2, r.Width * k, r.Height * k);
                default: return new Rect(0, 0, Width, Height);
            }
        }
    }
}

/// <summary>Triangles in local pixels with one colour per vertex.</summary>
public sealed class UiMeshData
{
    public readonly List<Vector2> Vertices = [];
    public readonly List<Color> Colors = [];

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Colors.Add(ca); Colors.Add(cb); Colors.Add(cc);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Triangle(a, b, c, col, col, col);
        Triangle(a, c, d, col, col, col);
    }

    public void Clear()
    {
        Vertices.Clear();
        Colors.Clear();
    }
}

public enum UiShapeKind { None, Rect, RoundRect, Ellipse, Polygon, RegularPolygon, Polyline }

/// <summary>A drawn shape. Its triangles are rebuilt only after one of the drawing calls or a size change.</summary>
public sealed class UiShape : UiObject
{
    private readonly UiMeshData _mesh = new();
    private bool _dirty = true;
    private Vector2 _builtSize;
    private Vector2[] _points = [];

    /// <summary>The points of the last polygon or line drawn, in the shape's own space.</summary>
    public ReadOnlySpan<Vector2> Points => _points;
    private Color32[] _pointColors = [];
    private float[] _distances = [];
    private int _sides;
    private float _shapeRotation;
    private bool _roundEnds;
    private Color _fill = Color.White;
    private Node? _hosted;
    private bool _hostShown;

    public UiShapeKind Kind { get; private set; }
    public float LineSize { get; private set; }
    public Color LineColor { get; private set; } = Color.Black;
    public float CornerRadius { get; private set; }

    public Color FillColor
    {
        get => _fill;
        set
        {
            _fill = value;
            _dirty = true;
        }
    }

    /// <summary>Times the triangles were rebuilt (tests: shapes are rebuilt only when marked dirty).</summary>
    public int BuildCount { get; private set; }

    public void DrawRect(float lineSize, Color lineColor, Color fillColor) => Set(UiShapeKind.Rect, lineSize, lineColor, fillColor);

    public void DrawRoundRect(float radius, float lineSize, Color lineColor, Color fillColor)
    {
        CornerRadius = radius;
        Set(UiShapeKind.RoundRect, lineSize, lineColor, fillColor);
    }

    public void DrawEllipse(float lineSize, Color lineColor, Color fillColor) => Set(UiShapeKind.Ellipse, lineSize, lineColor, fillColor);

    /// <summary>One colour per point (a radar chart); fewer colours repeat the fill colour.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color32> colors)
    {
        _points = points.ToArray();
        _pointColors = colors.ToArray();
        Set(UiShapeKind.Polygon, 0, LineColor, _fill);
    }

    /// <summary>A regular polygon inside the rectangle; each corner at its distance (0..1) from the centre.</summary>
    public void DrawRegularPolygon(int sides, float lineSize, Color32 center, Color32 line, Color32 fill, float rotation, ReadOnlySpan<float> distances)
    {
        _sides = Math.Max(3, sides);
        _shapeRotation = rotation;
        _distances = distances.ToArray();
        _pointColors = [center];
        Set(UiShapeKind.RegularPolygon, lineSize, line, fill);
    }

    /// <summary>Straight segments of the given width.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, bool roundEnds)
    {
        _points = points.ToArray();
        _roundEnds = roundEnds;
        Set(UiShapeKind.Polyline, width, LineColor, _fill);
    }

    public void Clear()
    {
        Kind = UiShapeKind.None;
        _dirty = true;
    }

    private void Set(UiShapeKind kind, float lineSize, Color lineColor, Color fill)
    {
        Kind = kind;
        LineSize = lineSize;
        LineColor = lineColor;
        _fill = fill;
        _dirty = true;
    }

    /// <summary>
    /// A scene node shown with this shape: hiding the shape deactivates it, showing it again activates it. Components of
    /// the node that draw in 2D (<see cref="IUiHostedDrawing"/>) are drawn with the shape, in its local pixels.
    /// </summary>
    public void HostNode(Node? node)
    {
        _hosted = node;
        _hostShown = node.Alive() && node.ActiveSelf;
        SyncHosted();
    }

    public Node? HostedNode => _hosted.Alive() ? _hosted : null;

    private void SyncHosted()
    {
        if (!_hosted.Alive()) return;
        bool show = VisibleInHierarchy && OnStage;
        if (show == _hostShown) return;
        _hostShown = show;
        _hosted.SetActive(show);
    }

    internal override void Layout() => SyncHosted();

    // Hiding and showing again in one frame must still restart the hosted node.
    internal override void VisibleChanged() => SyncHosted();

    /// <summary>The triangles in local pixels.</summary>
    public UiMeshData Mesh
    {
        get
        {
            if (_dirty || _builtSize != Size) Build();
            return _mesh;
        }
    }

    private void Build()
    {
        _dirty = false;
        _builtSize = Size;
        BuildCount++;
        _mesh.Clear();
        float w = Width, h = Height;
        switch (Kind)
        {
            case UiShapeKind.Rect:
                if (_fill.A > 0) _mesh.Quad(new(0, 0), new(w, 0), new(w, h), new(0, h), _fill);
                if (LineSize > 0) Outline([new(0, 0), new(w, 0), new(w, h), new(0, h)]);
                break;
            case UiShapeKind.RoundRect:
            {
                var pts = RoundRectPoints(w, h, Math.Min(CornerRadius, Math.Min(w, h) / 2));
                Fan(pts, _fill, _fill);
                if (LineSize > 0) Outline(pts);
                break;
            }
            case UiShapeKind.Ellipse:
            {
                var pts = new Vector2[40];
                for (int i = 0; i < pts.Length; i++)
                {
                    float a = i * MathF.Tau / pts.Length;
                    pts[i] = new Vector2(w / 2 + MathF.Cos(a) * w / 2, h / 2 + MathF.Sin(a) * h / 2);
                }
                Fan(pts, _fill, _fill);
                if (LineSize > 0) Outline(pts);
                break;
            }
            case UiShapeKind.Polygon:
            {
                if (_points.Length < 3) break;
                var centre = Vector2.Zero;
                foreach (var p in _points) centre += p;
                centre /= _points.Length;
                Color avg = default;
                for (int i = 0; i < _points.Length; i++)
                {
                    var c = PointColor(i);
                    avg = new Color(avg.R + c.R / _points.Length, avg.G + c.G / _points.Length, avg.B + c.B / _points.Length, avg.A + c.A / _points.Length);
                }
                for (int i = 0; i < _points.Length; i++)
                {
                    int j = (i + 1) % _points.Length;
                    _mesh.Triangle(centre, _points[i], _points[j], avg, PointColor(i), PointColor(j));
                }
                break;
            }
            case UiShapeKind.RegularPolygon:
            {
                var pts = new Vector2[_sides];
                float r = Math.Min(w, h) / 2;
                for (int i = 0; i < _sides; i++)
                {
                    float d = i < _distances.Length ? _distances[i] : 1f;
                    float a = (_shapeRotation - 90f) * MathF.PI / 180f + i * MathF.Tau / _sides;
                    pts[i] = new Vector2(w / 2 + MathF.Cos(a) * r * d, h / 2 + MathF.Sin(a) * r * d);
                }
                Color centre = _pointColors.Length > 0 ? _pointColors[0] : _fill;
                Fan(pts, centre, _fill);
                if (LineSize > 0) Outline(pts);
                break;
            }
            case UiShapeKind.Polyline:
                for (int i = 0; i + 1 < _points.Length; i++) Segment(_points[i], _points[i + 1], LineSize, _fill);
                if (_roundEnds && _points.Length > 0)
                {
                    Dot(_points[0], LineSize / 2, _fill);
                    Dot(_points[^1], LineSize / 2, _fill);
                }
                break;
        }
    }

    private Color PointColor(int i) => i < _pointColors.Length ? _pointColors[i] : _fill;

    private void Fan(Vector2[] pts, Color centre, Color rim)
    {
        if (pts.Length < 3 || (centre.A <= 0 && rim.A <= 0)) return;
        var c = new Vector2(Width / 2, Height / 2);
        for (int i = 0; i < pts.Length; i++) _mesh.Triangle(c, pts[i], pts[(i + 1) % pts.Length], centre, rim, rim);
    }

    private void Outline(Vector2[] pts)
    {
        for (int i = 0; i < pts.Length; i++) Segment(pts[i], pts[(i + 1) % pts.Length], LineSize, LineColor);
    }

    private void Segment(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-8f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        _mesh.Quad(a + n, b + n, b - n, a - n, color);
    }

    private void Dot(Vector2 c, float r, Color color)
    {
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            _mesh.Triangle(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, color, color, color);
        }
    }

    private static Vector2[] RoundRectPoints(float w, float h, float r)
    {
        if (r <= 0) return [new(0, 0), new(w, 0), new(w, h), new(0, h)];
        const int seg = 6;
        var pts = new List<Vector2>();
        void Arc(float cx, float cy, float startDeg)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        }
        Arc(w - r, r, -90);
        Arc(w - r, h - r, 0);
        Arc(r, h - r, 90);
        Arc(r, r, 180);
        return pts.ToArray();
    }
}

public enum ProgressTitle { Percent, ValueAndMax, Value, None }

/// <summary>A bar: its child "bar" is sized to the value; without one it draws its own fill. A child "title" shows the value.</summary>
public sealed class UiProgressBar : UiComponent
{
    private protected override bool OpaqueByDefault => true;

    private float _barFullWidth = -1;

    public double Value { get; set; }
    public double Min { get; set; }
    public double Max { get; set; } = 100;
    public ProgressTitle TitleType { get; set; } = ProgressTitle.Percent;
    public Color BarColor { get; set; } = new(0.2f, 0.7f, 0.3f);
    public Color BackColor { get; set; } = new(0.15f, 0.15f, 0.15f, 0.8f);

    public double Ratio => Max > Min ? Math.Clamp((Value - Min) / (Max - Min), 0, 1) : 0;

    internal override void Layout()
    {
        if (GetChild("bar") is { } bar)
        {
            if (_barFullWidth < 0) _barFullWidth = bar.Width;
            bar.Width = (float)(_barFullWidth * Ratio);
        }
        if (GetChild("title") is UiText title)
        {
            title.Text = TitleType switch
            {
                ProgressTitle.Percent => Math.Round(Ratio * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%",
                ProgressTitle.ValueAndMax => $"{Math.Round(Value).ToString(System.Globalization.CultureInfo.InvariantCulture)}/{Math.Round(Max).ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                ProgressTitle.Value => Math.Round(Value).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => "",
            };
        }
        base.Layout();
    }

    internal bool DrawsOwnBar => GetChild("bar") == null;
}

/// <summary>A progress bar the pointer drags; Changed fires with each new value.</summary>
public sealed class UiSlider : UiComponent
{
    private protected override bool OpaqueByDefault => true;

    private double _value;

    public double Value
    {
        get => _value;
        set => _value = Math.Clamp(value, Min, Max);
    }

    public double Min { get; set; }
    public double Max { get; set; } = 100;
    public bool WholeNumbers { get; set; }
    public Color BarColor { get; set; } = new(0.2f, 0.55f, 0.9f);
    public Color BackColor { get; set; } = new(0.15f, 0.15f, 0.15f, 0.8f);
    public UiEvent<double> Changed { get; } = new();

    public double Ratio => Max > Min ? Math.Clamp((Value - Min) / (Max - Min), 0, 1) : 0;

    internal override void HandleTouchBegin(UiEventContext context) => SetFromStage(context.StagePosition);
    internal override void HandleTouchMove(UiEventContext context) => SetFromStage(context.StagePosition);

    private void SetFromStage(Vector2 stage)
    {
        var local = StageToLocal(stage);
        double v = Min + Math.Clamp(local.X / Math.Max(1f, Width), 0, 1) * (Max - Min);
        if (WholeNumbers) v = Math.Round(v);
        if (Math.Abs(v - _value) < 1e-9) return;
        Value = v;
        Changed.Call(_value);
    }

    internal override void Layout()
    {
        if (GetChild("bar") is { } bar) bar.Width = (float)(Width * Ratio);
        if (GetChild("grip") is { } grip) grip.X = (float)(Width * Ratio) - grip.Width / 2;
        base.Layout();
    }
}

public enum UiButtonMode { Common, Check, Radio }

/// <summary>
/// A button. Its controller "button" (when the template has one) shows the pages "up", "down", "over" and
/// "selectedOver"; a child "title" shows <see cref="Title"/> and a loader "icon" the <see cref="Icon"/>.
/// </summary>
public sealed class UiButton : UiComponent
{
    private protected override bool OpaqueByDefault => true;

    private string _title = "";
    private string? _icon;
    private bool _selected, _down, _over;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (GetChild("title") is UiText t) t.Text = _title;
            else if (GetChild("title") is UiLabel l) l.Title = _title;
        }
    }

    public string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (GetChild("icon") is UiLoader loader) loader.Url = value;
        }
    }

    public UiButtonMode Mode { get; set; }

    public bool Selected
    {
        get => _selected;
        set
        {
            if (Mode == UiButtonMode.Common || _selected == value) return;
            _selected = value;
            ShowState();
        }
    }

    /// <summary>Held down by the pointer (or by a simulated click's press effect).</summary>
    public bool IsDown => _down;
    public bool IsOver => _over;

    public UiSound? Sound { get; set; }
    public float SoundVolumeScale { get; set; } = 1f;

    /// <summary>A click selects this page of that controller (tab buttons).</summary>
    public UiController? RelatedController { get; set; }
    public string? RelatedPage { get; set; }

    /// <summary>Runs the click handlers as if clicked; the press effect shows the down look for 0.1 s of real time.</summary>
    public void SimulateClick(bool pressEffect = true)
    {
        if (pressEffect)
        {
            SetDown(true);
            UiTimers.CallLater(_ => SetDown(false), 0.1f);
        }
        var ctx = new UiEventContext(this, LocalToStage(new Vector2(Width / 2, Height / 2)));
        UiStage.Bubble(this, ctx, UiStage.EventKind.Click, playSound: false);
    }

    private void SetDown(bool down)
    {
        _down = down;
        ShowState();
    }

    private void ShowState()
    {
        var c = GetController("button");
        if (c == null) return;
        string page = _down ? "down" : _selected ? (_over && c.HasPage("selectedOver") ? "selectedOver" : "down") : _over && c.HasPage("over") ? "over" : "up";
        if (c.HasPage(page)) c.SelectedPage = page;
    }

    internal override void HandleTouchBegin(UiEventContext context) => SetDown(true);
    internal override void HandleTouchEnd(UiEventContext context) => SetDown(false);

    internal override void HandleRollOver()
    {
        _over = true;
        ShowState();
    }

    internal override void HandleRollOut()
    {
        _over = false;
        ShowState();
    }

    internal override void HandleClick(UiEventContext context)
    {
        if (Mode == UiButtonMode.Check) Selected = !Selected;
        else if (Mode == UiButtonMode.Radio) Selected = true;
        if (RelatedController != null && RelatedPage != null) RelatedController.SelectedPage = RelatedPage;
    }

    /// <summary>The sound a real click plays: its own, else the configured default.</summary>
    internal UiSound? ClickSound => Sound ?? UiConfig.ButtonSoundItem;
}

/// <summary>A component with a title and an icon.</summary>
public sealed class UiLabel : UiComponent
{
    private string _title = "";
    private string? _icon;

    public UiLabel() => Opaque = false;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (GetChild("title") is UiText t) t.Text = _title;
        }
    }

    public string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (GetChild("icon") is UiLoader loader) loader.Url = value;
        }
    }
}

/// <summary>A named grouping rectangle with no look of its own.</summary>
public sealed class UiGroup : UiObject
{
    public UiGroup() => Touchable = false;
}
