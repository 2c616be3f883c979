using System.Numerics;
using Engine.Logging;
using Engine.Maths;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// Named pages of a component. Selecting a different page applies every page state bound to it (the
/// children's visibility, position, alpha, colour, text) and plays the transitions bound to entering it.
/// Selecting the current page does nothing.
/// </summary>
public sealed class UiController
{
    private readonly List<string> _pages;
    private int _selected;

    public UiController(string name, IEnumerable<string> pages, int selected = 0)
    {
        Name = name;
        _pages = pages.ToList();
        _selected = _pages.Count == 0 ? -1 : Math.Clamp(selected, 0, _pages.Count - 1);
        PreviousIndex = -1;
    }

    public string Name { get; }
    public UiComponent? Owner { get; internal set; }
    public int PageCount => _pages.Count;
    public string GetPageName(int index) => _pages[index];
    public int PreviousIndex { get; private set; }
    public event Action<UiController>? Changed;

    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Count)
            {
                Log.Warning($"controller '{Name}': page {value} does not exist ({_pages.Count} pages)");
                return;
            }
            if (value == _selected) return;
            PreviousIndex = _selected;
            _selected = value;
            Owner?.ApplyController(this);
            try { Changed?.Invoke(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public string SelectedPage
    {
        get => _selected >= 0 ? _pages[_selected] : "";
        set
        {
            int i = _pages.IndexOf(value);
            if (i < 0) Log.Warning($"controller '{Name}': no page '{value}'");
            else SelectedIndex = i;
        }
    }

    public bool HasPage(string name) => _pages.Contains(name);

    /// <summary>Sets the page without applying states or firing Changed (used while building).</summary>
    internal void SetSilently(int index) => _selected = index;
}

public enum UiGearKind { Visible, XY, Size, Alpha, Color, Text, Scale }

/// <summary>One property of a child that a controller sets per page; pages without an entry keep the default.</summary>
internal sealed class UiGear
{
    public required UiController Controller { get; init; }
    public required UiGearKind Kind { get; init; }
    public HashSet<int> VisiblePages { get; } = [];
    public Dictionary<int, Vector4> Values { get; } = [];
    public Dictionary<int, string> Texts { get; } = [];
    public Vector4 Default;
    public string DefaultText = "";

    public void CaptureDefault(UiObject o)
    {
        switch (Kind)
        {
            case UiGearKind.XY: Default = new Vector4(o.X, o.Y, 0, 0); break;
            case UiGearKind.Size: Default = new Vector4(o.Width, o.Height, 0, 0); break;
            case UiGearKind.Scale: Default = new Vector4(o.Scale, 0, 0); break;
            case UiGearKind.Alpha: Default = new Vector4(o.Alpha, 0, 0, 0); break;
            case UiGearKind.Color: Default = UiLook.ColorOf(o) is { } c ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.One; break;
            case UiGearKind.Text: DefaultText = UiLook.TextOf(o) ?? ""; break;
        }
    }

    public void Apply(UiObject o)
    {
        int page = Controller.SelectedIndex;
        if (Kind == UiGearKind.Visible)
        {
            o.Visible = VisiblePages.Contains(page);
            return;
        }
        if (Kind == UiGearKind.Text)
        {
            UiLook.SetText(o, Texts.TryGetValue(page, out var t) ? t : DefaultText);
            return;
        }
        var v = Values.TryGetValue(page, out var found) ? found : Default;
        switch (Kind)
        {
            case UiGearKind.XY: o.SetPosition(v.X, v.Y); break;
            case UiGearKind.Size: o.SetSize(v.X, v.Y); break;
            case UiGearKind.Scale: o.Scale = new Vector2(v.X, v.Y); break;
            case UiGearKind.Alpha: o.Alpha = v.X; break;
            case UiGearKind.Color: UiLook.SetColor(o, new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }
}

/// <summary>The "colour" and "text" of an object, whatever its kind.</summary>
internal static class UiLook
{
    public static Color? ColorOf(UiObject o) => o switch
    {
        UiText t => t.TextColor,
        UiShape s => s.FillColor,
        UiImage i => i.Tint,
        _ => null,
    };

    public static void SetColor(UiObject o, Color c)
    {
        switch (o)
        {
            case UiText t: t.TextColor = c; break;
            case UiShape s: s.FillColor = c; break;
            case UiImage i: i.Tint = c; break;
        }
    }

    public static string? TextOf(UiObject o) => o switch
    {
        UiText t => t.Text,
        UiButton b => b.Title,
        UiLabel l => l.Title,
        _ => null,
    };

    public static void SetText(UiObject o, string text)
    {
        switch (o)
        {
            case UiText t: t.Text = text; break;
            case UiButton b: b.Title = text; break;
            case UiLabel l: l.Title = text; break;
        }
    }
}

public enum UiTransitionProperty { XY, Size, Scale, Rotation, Alpha, Color, Visible }

/// <summary>One keyed change of a transition: at Time, over Duration, the target's property goes From → To.</summary>
public sealed record UiTransitionItem(string Target, UiTransitionProperty Property, float Time, float Duration, Vector4 From, Vector4 To, Ease Ease = Ease.OutQuad);

/// <summary>
/// A timed animation of a component's children, played on the unscaled clock (menus animate while the game
/// is paused). A transition bound to a controller page replays each time that page is entered anew.
/// </summary>
public sealed class UiTransition
{
    private readonly List<UiTransitionItem> _items;
    private Tween? _tween;
    private Action? _onComplete;

    public UiTransition(string name, IEnumerable<UiTransitionItem> items)
    {
        Name = name;
        _items = items.OrderBy(i => i.Time).ToList();
        TotalDuration = _items.Count == 0 ? 0f : _items.Max(i => i.Time + i.Duration);
    }

    public string Name { get; }
    public UiComponent? Owner { get; internal set; }
    public float TotalDuration { get; }
    public IReadOnlyList<UiTransitionItem> Items => _items;
    public bool Playing => _tween != null && _tween.IsActive;
    /// <summary>Plays once when the component is made.</summary>
    public bool AutoPlay { get; init; }
    /// <summary>Starts again at its end until stopped (a spinner); its completion callback never runs.</summary>
    public bool Loop { get; init; }
    /// <summary>How many times Play was called (tests and the debug view).</summary>
    public int PlayCount { get; private set; }

    internal UiController? BoundController { get; set; }
    internal string? BoundControllerName { get; set; }
    internal int BoundPage { get; set; } = -1;

    internal bool IsBoundTo(UiController c) => ReferenceEquals(BoundController, c) && c.SelectedIndex == BoundPage;

    public void Play(Action? onComplete = null)
    {
        Stop();
        PlayCount++;
        _onComplete = onComplete;
        Evaluate(0f);
        if (TotalDuration <= 0f)
        {
            Evaluate(float.MaxValue);
            Done();
            return;
        }
        _tween = Tweens.Tweens.Value(0f, TotalDuration, TotalDuration, Evaluate).SetEase(Ease.Linear).SetUnscaled().SetTarget(this);
        if (Loop) _tween.SetLoops(-1);
        if (Owner != null) _tween.OnUpdate(() => { if (Owner.IsDisposed) Stop(); });
        _tween.OnComplete(Done);
    }

    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Stop()
    {
        var t = _tween;
        _tween = null;
        _onComplete = null;
        t?.Kill();
    }

    private void Done()
    {
        _tween = null;
        var cb = _onComplete;
        _onComplete = null;
        try { cb?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Applies every item that has begun by time t (seconds from the start).</summary>
    internal void Evaluate(float t)
    {
        if (Owner == null) return;
        foreach (var item in _items)
        {
            if (t < item.Time) continue;
            var target = item.Target.Length == 0 ? Owner : Owner.GetChildByPath(item.Target);
            if (target == null) continue;
            float k = item.Duration <= 0f ? 1f : Easing.Evaluate(item.Ease, Math.Min(1f, (t - item.Time) / item.Duration));
            var v = item.From + (item.To - item.From) * k;
            switch (item.Property)
            {
                case UiTransitionProperty.XY: target.SetPosition(v.X, v.Y); break;
                case UiTransitionProperty.Size: target.SetSize(v.X, v.Y); break;
                case UiTransitionProperty.Scale: target.Scale = new Vector2(v.X, v.Y); break;
                case UiTransitionProperty.Rotation: target.Rotation = v.X; break;
                case UiTransitionProperty.Alpha: target.Alpha = v.X; break;
                case UiTransitionProperty.Color: UiLook.SetColor(target, new Color(v.X, v.Y, v.Z, v.W)); break;
                case UiTransitionProperty.Visible: target.Visible = item.To.X != 0f; break;
            }
        }
    }
}
