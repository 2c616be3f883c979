using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Widgets;

public enum CanvasMode { Overlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a widget tree. Its design size is fitted to the screen (<see cref="Scale"/>); the widgets
/// under it are placed in canvas pixels, y up, relative to their parent's pivot (the canvas's is its centre).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; }
    public Camera? Camera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }
    public Vector2 DesignSize { get; set; } = new(1136, 640);

    /// <summary>The canvas's draw layer, made on its first frame.</summary>
    internal Action<UI.UiDrawList>? DrawLayer;

    // Widgets take the pointer through the stage, which starts with the first canvas.
    protected override void OnEnable() => UI.UiSystem.For(EngineContext.Current);

    /// <summary>Canvas pixels to screen pixels: the design size fitted inside the screen.</summary>
    public float Scale
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            return DesignSize.X > 0 && DesignSize.Y > 0 ? Math.Min(w / DesignSize.X, h / DesignSize.Y) : 1f;
        }
    }

    /// <summary>The canvas rectangle in canvas pixels (the whole screen divided by the scale).</summary>
    public Vector2 Size => new(Screen.Width / Scale, Screen.Height / Scale);

    /// <summary>Canvas pixels (y up, origin at the centre) to stage pixels (y down, origin top-left).</summary>
    public Matrix3x2 CanvasToStage => Matrix3x2.CreateScale(Scale, -Scale) * Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>Stage pixels to canvas pixels.</summary>
    public Vector2 StageToCanvas(Vector2 stage) => Matrix3x2.Invert(CanvasToStage, out var inv) ? Vector2.Transform(stage, inv) : Vector2.Zero;

    public Vector2 ScreenToCanvas(Vector2 screenBottomLeft) => StageToCanvas(new Vector2(screenBottomLeft.X, Screen.Height - screenBottomLeft.Y));
}

/// <summary>Size and pivot of a widget node; its position is the node's LocalPosition (canvas pixels, y up).</summary>
public sealed class CanvasRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in the node's own space (y up, origin at the pivot).</summary>
    public Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);
}

/// <summary>Fades a widget subtree and can stop it taking the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool BlocksRaycasts { get; set; } = true;
}

public abstract class Widget : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public Material? Material { get; set; }

    /// <summary>The size of the rectangle the widget was last drawn into (canvas pixels); <see cref="BuildMesh"/> shapes fit it.</summary>
    public Vector2 RectSize { get; internal set; }

    /// <summary>Extra triangles in the widget's local pixels (y down, origin top-left); derived widgets add shapes.</summary>
    protected internal virtual void BuildMesh(UiMeshData mesh) { }

    /// <summary>Set by a derived widget whose look is only what <see cref="BuildMesh"/> gives (an empty mesh draws nothing).</summary>
    protected bool OwnMeshOnly { get; set; }

    /// <summary>
    /// A screen point (pixels, y up from the bottom) in the widget node's own frame: canvas pixels about its pivot, y up.
    /// False when the widget is on no canvas.
    /// </summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (CanvasSystem.FrameOf(this) is not { } f || !Matrix3x2.Invert(f.NodeFrame, out var inv)) return false;
        local = Vector2.Transform(new Vector2(screenPoint.X, Screen.Height - screenPoint.Y), inv);
        return true;
    }

    /// <summary>Where the widget is drawn: the stage box (pixels, y down) around its rectangle; null when it is on no canvas.</summary>
    public Rect? StageBounds => CanvasSystem.FrameOf(this) is { } f ? UiDrawList.StageBounds(new Rect(0, 0, f.Size.X, f.Size.Y), f.Frame) : null;

    /// <summary>Called for every hit candidate under the pointer; a shaped widget can refuse points.</summary>
    public virtual bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera) => true;

    [ThreadStatic] private static UiMeshData? s_meshScratch;
    private protected static UiMeshData ScratchMesh()
    {
        var mesh = s_meshScratch ??= new UiMeshData();
        mesh.Vertices.Clear();
        mesh.Colors.Clear();
        return mesh;
    }

    /// <summary>Draws the widget's own look into its local rectangle.</summary>
    internal virtual void Draw(UiDrawList list, Rect local, Matrix3x2 m, float alpha)
    {
        if (!OwnMeshOnly) list.AddRect(local, Color, m, alpha, this);
        // One scratch mesh for every widget: drawing runs on the main thread, and the draw list copies what it takes.
        var mesh = ScratchMesh();
        BuildMesh(mesh);
        if (mesh.Vertices.Count > 0) list.AddMesh(mesh, m, alpha, this);
    }

    internal virtual void PointerDown(Vector2 local, Vector2 size) { }
    internal virtual void PointerDrag(Vector2 local, Vector2 size) { }
    internal virtual void PointerClick() { }
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum Overflow { Wrap, Overflow }

/// <summary>A font face by name (mapped to a font file by the backend's table).</summary>
public sealed class Font : EngineObject
{
    public Font(string familyName) { FamilyName = familyName; Name = familyName; }
    public string FamilyName { get; }
}

public class TextWidget : Widget
{
    private UiText? _view;

    public TextWidget() => RaycastTarget = false;
    public string Text { get; set; } = "";
    public Font? Font { get; set; }
    public FontStyle Style { get; set; }
    public int FontSize { get; set; } = 24;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>"&lt;b&gt;", "&lt;i&gt;", "&lt;color=#rrggbb&gt;", "&lt;size=n&gt;".</summary>
    public bool RichText { get; set; } = true;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Overflow Horizontal { get; set; } = Overflow.Wrap;
    public Overflow Vertical { get; set; } = Overflow.Overflow;
    public bool BestFit { get; set; }

    internal override void Draw(UiDrawList list, Rect local, Matrix3x2 m, float alpha)
    {
        var mesh = ScratchMesh();
        BuildMesh(mesh);
        if (mesh.Vertices.Count > 0) list.AddMesh(mesh, m, alpha, this);
        if (Text.Length == 0) return;
        // Lay out through a toolkit text so markup, wrapping and alignment are the same everywhere.
        // Kept between frames so its layout is only redone when the text or the box changes.
        if (_view == null || _view is UiRichText != RichText) _view = RichText ? new UiRichText() : new UiText();
        var t = _view;
        t.Markup = RichText;
        Configure(t, local);
        list.AddObject(t, m, alpha);
    }

    private void Configure(UiText t, Rect local)
    {
        t.Text = Text; t.TextColor = Color; t.FontSize = FontSize; t.Font = Font?.FamilyName;
        t.Bold = Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        t.LineSpacing = 1.2f * LineSpacing;
        t.WordWrap = Horizontal == Overflow.Wrap;
        t.SetSize(local.Width, local.Height);
        t.Align = ((int)Alignment % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        t.VerticalAlign = ((int)Alignment / 3) switch { 0 => VerticalAlign.Top, 1 => VerticalAlign.Middle, _ => VerticalAlign.Bottom };
        if (!BestFit) return;
        // Shrinks the size until the text fits its box (never below 6 px).
        while (t.FontSize > 6 && (t.TextLayout.Size.Y > local.Height + 0.5f || t.TextLayout.Size.X > local.Width + 0.5f)) t.FontSize--;
    }

    /// <summary>The size the text is drawn at (smaller than FontSize when best fit shrinks it).</summary>
    public float DrawnFontSize => _view?.FontSize ?? FontSize;
}

public enum ImageKind { Simple, Sliced, Filled }

public class ImageWidget : Widget
{
    public UiSprite? Sprite { get; set; }
    public float FillAmount { get; set; } = 1f;
    public ImageKind Kind { get; set; }

    internal override void Draw(UiDrawList list, Rect local, Matrix3x2 m, float alpha)
    {
        float fill = Kind == ImageKind.Filled ? Math.Clamp(FillAmount, 0, 1) : 1f;
        // A button on the same node swaps in the sprite of its state, where it has one.
        var sprite = Node.GetComponent<ButtonWidget>()?.StateSprite() ?? Sprite;
        if (OwnMeshOnly) { }
        else if (sprite != null) list.AddSprite(sprite, local, Color, fill, m, alpha, this);
        else list.AddRect(new Rect(local.X, local.Y, local.Width * fill, local.Height), Color, m, alpha, this);
        var mesh = ScratchMesh();
        BuildMesh(mesh);
        if (mesh.Vertices.Count > 0) list.AddMesh(mesh, m, alpha, this);
    }
}

/// <summary>A texture (tinted by the colour); the material is kept for the backend, which draws the texture plainly.</summary>
public sealed class RawImageWidget : Widget
{
    public Texture? Texture { get; set; }

    internal override void Draw(UiDrawList list, Rect local, Matrix3x2 m, float alpha) => list.AddPicture(Texture, null, local, Color, m, alpha, this);
}

public sealed class SliderWidget : Widget
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public Color FillColor { get; set; } = new(0.2f, 0.7f, 0.3f);
    public event Action<float>? ValueChanged;
    public bool Selected { get; internal set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (v == _value) return;
            _value = v;
            try { ValueChanged?.Invoke(v); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public float NormalizedValue => MaxValue != MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;

    internal override void Draw(UiDrawList list, Rect local, Matrix3x2 m, float alpha)
    {
        list.AddRect(local, Color, m, alpha, this);
        list.AddRect(new Rect(local.X, local.Y, local.Width * NormalizedValue, local.Height), FillColor, m, alpha, this);
    }

    internal override void PointerDown(Vector2 local, Vector2 size)
    {
        Selected = true;
        PointerDrag(local, size);
    }

    internal override void PointerDrag(Vector2 local, Vector2 size) =>
        Value = MinValue + Math.Clamp(local.X / Math.Max(1f, size.X), 0f, 1f) * (MaxValue - MinValue);
}

/// <summary>The sprites a button's image shows in its states other than the normal one; none keeps the image's own.</summary>
public struct SpriteState
{
    public UiSprite? Highlighted;
    public UiSprite? Pressed;
    public UiSprite? Selected;
    public UiSprite? Disabled;
}

public sealed class ButtonWidget : Widget
{
    public event Action? Clicked;
    public bool Interactable { get; set; } = true;

    /// <summary>What the image on the button's node shows when it is hovered, held, selected or not interactable.</summary>
    public SpriteState SpriteState { get; set; }

    /// <summary>
    /// The sprite of the state the button is in, or none: not interactable, then held down with the pointer on it,
    /// then selected, then under the pointer.
    /// </summary>
    internal UiSprite? StateSprite()
    {
        var s = SpriteState;
        if (s.Highlighted == null && s.Pressed == null && s.Selected == null && s.Disabled == null) return null;
        if (!Interactable) return s.Disabled;
        var ui = UI.UiSystem.Current;
        // A press on the node's image is the button's: the hit test hands it over.
        bool over = ReferenceEquals(ui.CanvasHovered?.Node, Node);
        if (over && ReferenceEquals(ui.CanvasPressed?.Node, Node)) return s.Pressed;
        if (ReferenceEquals(ui.CanvasSelected, Node)) return s.Selected;
        return over ? s.Highlighted : null;
    }

    internal override void PointerClick() => Click();

    /// <summary>Runs the click handlers as a press and release on the button would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        try { Clicked?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

public sealed class ToggleWidget : Widget
{
    private bool _on;
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _on;
        set
        {
            if (_on == value) return;
            _on = value;
            try { ValueChanged?.Invoke(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal override void PointerClick() => IsOn = !IsOn;
}

public sealed class ScrollViewWidget : Widget
{
    public Node Content => Node.Find("Content") ?? Node;
}

public sealed class OutlineEffect : Component
{
    public Color EffectColor { get; set; } = Color.Black;
}

public enum PointerEventKind { Click, Down, Enter, Exit, Up, Select, UpdateSelected, Deselect }

/// <summary>
/// Reports pointer events over its node's widget, and the selection: <see cref="PointerEventKind.Select"/> when the
/// node becomes the selected one, <see cref="PointerEventKind.UpdateSelected"/> once a frame while it stays selected,
/// <see cref="PointerEventKind.Deselect"/> when another node (or none) takes the selection.
/// </summary>
public class PointerEvents : Component
{
    public event Action<PointerEventKind, Vector2>? Raised;

    internal void Raise(PointerEventKind kind, Vector2 stage)
    {
        try { OnPointerEvent(kind, stage); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Runs the <see cref="Raised"/> handlers; a derived receiver may handle the events itself instead.</summary>
    protected virtual void OnPointerEvent(PointerEventKind kind, Vector2 stage) => Raised?.Invoke(kind, stage);
}

/// <summary>
/// The selected widget node of the canvases. A press on an interactable button, slider or toggle selects its node;
/// a press on anything else clears the selection. The selected node hears <see cref="PointerEventKind.UpdateSelected"/>
/// every frame (before the frame's pointer events) while it is active.
/// </summary>
public static class CanvasSelection
{
    /// <summary>The selected node, or null (a node that went inactive or was destroyed is no longer selected).</summary>
    public static Node? Selected => UI.UiSystem.Current.CanvasSelected;

    /// <summary>Selects a node (null clears); selecting the selected node again changes nothing.</summary>
    public static void Select(Node? node) => UI.UiSystem.Current.SelectCanvasNode(node, UI.UiSystem.Current.LastPointer.Position);

    /// <summary>Whether a press on this widget selects its node.</summary>
    internal static bool Selectable(Widget w) => w switch
    {
        ButtonWidget b => b.Interactable,
        SliderWidget or ToggleWidget => true,
        _ => false,
    };
}
