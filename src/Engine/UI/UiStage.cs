using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>One pointer as the stage sees it: stage pixels (origin top-left, y down), the main button, the wheel.</summary>
public readonly record struct UiPointerState(Vector2 Position, bool Down, float Wheel = 0f, bool Present = true);

/// <summary>Where the stage reads the pointer each frame; the desktop feeds the mouse, tests a <see cref="ScriptedPointer"/>.</summary>
public interface IUiPointerSource
{
    UiPointerState Read();
}

/// <summary>A pointer driven by a test: set the state, run a frame.</summary>
public sealed class ScriptedPointer : IUiPointerSource
{
    private float _wheel;
    public Vector2 Position { get; set; }
    public bool Down { get; set; }
    public bool Present { get; set; } = true;

    public void MoveTo(float x, float y) => Position = new Vector2(x, y);
    public void Press(float x, float y) { MoveTo(x, y); Down = true; }
    public void Release() => Down = false;
    public void Scroll(float wheel) => _wheel += wheel;

    public UiPointerState Read()
    {
        var s = new UiPointerState(Position, Down, _wheel, Present);
        _wheel = 0;
        return s;
    }
}

/// <summary>The engine's input (mouse or scripted): screen pixels y up become stage pixels y down.</summary>
public sealed class InputPointerSource : IUiPointerSource
{
    public UiPointerState Read()
    {
        var ctx = EngineContext.Current;
        var st = ctx.InputSystem.State;
        var p = st.MousePosition;
        float h = ctx.Backend.GraphicsDevice.ScreenSize.Height;
        return new UiPointerState(new Vector2(p.X, h - p.Y), st.IsMouseHeld(0), st.MouseWheel);
    }
}

/// <summary>Plays the toolkit's one-shot sounds instead of the engine's audio (tests, tools).</summary>
public interface IUiSoundPlayer
{
    void PlayOneShot(UiSound sound, float volume);
}

/// <summary>The toolkit's state in one engine context: the root, the pointer, timers, packages.</summary>
internal sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineContext, UiSystem> Systems = new();
    private readonly EngineContext _ctx;
    private readonly List<UiObject> _hoverChain = [];
    private List<UiObject> _pressChain = [];
    private UiObject? _pressTarget;
    private Vector2 _pressPos, _lastPos;
    private bool _wasDown, _dragging, _clickCancelled;
    private UiObject? _dragObject;
    private UiComponent? _dragList;

    internal readonly UiTimerQueue Timers;
    internal readonly UiPackageRegistry Packages = new();
    internal readonly List<(UiSound Sound, float Volume)> PlayedSounds = [];

    private UiSystem(EngineContext ctx)
    {
        _ctx = ctx;
        Timers = new UiTimerQueue(ctx);
        var size = ctx.Backend.GraphicsDevice.ScreenSize;
        Root = new UiComponent { Name = "Root", IsStageRoot = true, Opaque = false, Width = size.Width, Height = size.Height };
        ctx.Loop.AddHook(FramePhase.UiEvents, ProcessEvents);
        ctx.Loop.AddHook(FramePhase.UiLayout, LayoutPhase);
    }

    public static UiSystem For(EngineContext ctx) => Systems.GetValue(ctx, c => new UiSystem(c));
    public static UiSystem Current => For(EngineContext.Current);
    public static bool Exists(EngineContext ctx) => Systems.TryGetValue(ctx, out _);

    public UiComponent Root { get; }
    /// <summary>The engine's input by default; tests may drive a scripted pointer instead.</summary>
    public IUiPointerSource? Pointer { get; set; } = new InputPointerSource();
    public ITextMeasurer Measurer { get; set; } = FixedAdvanceMeasurer.Instance;
    public IUiSoundPlayer? SoundPlayer { get; set; }
    public float SoundVolume { get; set; } = 1f;
    public UiPointerState LastPointer { get; private set; }
    public UiObject? HoverTarget => _hoverChain.Count > 0 ? _hoverChain[0] : null;
    public UiDragAgent Drag { get; } = new();

    public void PlaySound(UiSound sound, float volumeScale)
    {
        if (SoundVolume <= 0f) return;
        float v = SoundVolume * volumeScale;
        PlayedSounds.Add((sound, v));
        if (PlayedSounds.Count > 64) PlayedSounds.RemoveAt(0);
        try
        {
            if (SoundPlayer != null) SoundPlayer.PlayOneShot(sound, v);
            else if (sound.Clip is { } clip) PlayClip(clip, v);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A one-shot on the engine's audio, in the UI channel.</summary>
    public void PlayClip(Audio.AudioClip clip, float volume)
    {
        if (!clip.Alive()) return;
        var audio = Audio.AudioSystem.Of(_ctx);
        audio.Device.Play(clip, new Audio.VoiceParams(volume * audio.ChannelVolumes[(int)Audio.AudioChannel.Ui], 1f, false));
    }

    private void SyncRootSize()
    {
        var size = _ctx.Backend.GraphicsDevice.ScreenSize;
        Root.SetSize(size.Width, size.Height);
    }

    /// <summary>Phase 6: pointer enter/leave, press, move, release and click.</summary>
    private void ProcessEvents()
    {
        SyncRootSize();
        if (Pointer == null) return;
        var s = Pointer.Read();
        LastPointer = s;
        Widgets.CanvasHit? canvasHit = null;
        var hit = s.Present ? HitStack(s.Position, out canvasHit) : null;
        UpdateHover(hit);
        // Game code that reads the pointer asks this before acting on a press meant for the UI.
        _ctx.InputSystem.State.PointerOverUi = hit != null;

        if (s.Wheel != 0f && hit != null)
            for (UiObject? o = hit; o != null; o = o.Parent)
                if (o is UiComponent { ScrollPane: { MaxPos: > 0 } pane })
                {
                    pane.Pos -= s.Wheel * 40f;
                    break;
                }

        if (s.Down && !_wasDown) Press(hit, s.Position);
        else if (s.Down && _wasDown && s.Position != _lastPos) Move(s.Position);
        else if (!s.Down && _wasDown) Release(hit, s.Position);
        // A canvas on top takes the pointer unless a press on a toolkit object is held.
        CanvasEvents(_pressTarget == null ? canvasHit : null, s);
        // Objects in the scene take the pointer where no UI does.
        float screenH = _ctx.Backend.GraphicsDevice.ScreenSize.Height;
        Rendering.Colliders.UpdateHover(_ctx, s.Present && !_ctx.InputSystem.State.PointerOverUi ? new Vector2(s.Position.X, screenH - s.Position.Y) : null);
        _wasDown = s.Down;
        _lastPos = s.Position;
    }

    /// <summary>
    /// What takes the pointer at a stage point, walking the layers the draw list draws from the top: the toolkit
    /// root's children and the canvases by sorting order, a canvas under toolkit objects of its own order, a later
    /// layer above an earlier one. The first layer with something under the point gets it, toolkit object or widget.
    /// </summary>
    internal UiObject? HitStack(Vector2 point, out Widgets.CanvasHit? canvasHit)
    {
        canvasHit = null;
        var canvases = Widgets.CanvasSystem.ActiveCanvases(_ctx);
        int ui = Root.ChildCount - 1, cv = canvases.Count - 1;
        while (ui >= 0 || cv >= 0)
        {
            // Root children are kept in sorting order, the canvases too: take the upper of the two tops.
            bool takeUi = cv < 0 || (ui >= 0 && Root.GetChild(ui).SortingOrder >= canvases[cv].SortingOrder);
            if (takeUi)
            {
                var hit = Root.GetChild(ui--).HitTest(point);
                if (hit != null) return hit;
            }
            else if (Widgets.CanvasSystem.HitTest(canvases[cv--], point) is { } w)
            {
                canvasHit = w;
                return null;
            }
        }
        return null;
    }

    private Widgets.Widget? _canvasHover, _canvasPress;
    private Node? _canvasSelected;

    /// <summary>The canvas widget under the pointer, and the one the pointer went down on while it is held.</summary>
    internal Widgets.Widget? CanvasHovered => _canvasHover;
    internal Widgets.Widget? CanvasPressed => _canvasPress;

    public Node? CanvasSelected
    {
        get
        {
            if (_canvasSelected != null && (!_canvasSelected.Alive() || !_canvasSelected.ActiveInHierarchy)) _canvasSelected = null;
            return _canvasSelected;
        }
    }

    public void SelectCanvasNode(Node? node, Vector2 stage)
    {
        if (!node.Alive()) node = null;
        if (ReferenceEquals(node, CanvasSelected)) return;
        var previous = CanvasSelected;
        _canvasSelected = node;
        if (previous.Alive()) previous.GetComponent<Widgets.PointerEvents>()?.Raise(Widgets.PointerEventKind.Deselect, stage);
        if (node != null) node.GetComponent<Widgets.PointerEvents>()?.Raise(Widgets.PointerEventKind.Select, stage);
    }

    private void CanvasEvents(Widgets.CanvasHit? hit, UiPointerState s)
    {
        if (CanvasSelected is { } selected) selected.GetComponent<Widgets.PointerEvents>()?.Raise(Widgets.PointerEventKind.UpdateSelected, s.Position);
        var w = hit?.Widget;
        if (w != null) _ctx.InputSystem.State.PointerOverUi = true;
        if (!ReferenceEquals(w, _canvasHover))
        {
            if (_canvasHover.Alive()) PointerEventsOf(_canvasHover)?.Raise(Widgets.PointerEventKind.Exit, s.Position);
            if (w != null) PointerEventsOf(w)?.Raise(Widgets.PointerEventKind.Enter, s.Position);
            _canvasHover = w;
        }
        // A press away from every widget clears the selection, as one on a widget that cannot be selected does.
        if (s.Down && !_wasDown && w == null) SelectCanvasNode(null, s.Position);
        if (s.Down && !_wasDown && w != null && hit != null)
        {
            _canvasPress = w;
            PointerEventsOf(w)?.Raise(Widgets.PointerEventKind.Down, s.Position);
            // Selected before the press acts, so a slider's first value change already comes from a selected slider.
            SelectCanvasNode(Widgets.CanvasSelection.Selectable(w) ? w.Node : null, s.Position);
            // No lambdas here: one capturing these locals would be allocated on every frame's call.
            try { w.PointerDown(hit.Value.Local, hit.Value.Size); }
            catch (Exception e) { Log.Exception(e); }
        }
        else if (s.Down && _wasDown && _canvasPress.Alive() && s.Position != _lastPos && Widgets.CanvasSystem.LocalPoint(_canvasPress, s.Position) is { } at)
        {
            try { _canvasPress.PointerDrag(at.Local, at.Size); }
            catch (Exception e) { Log.Exception(e); }
        }
        else if (!s.Down && _wasDown && _canvasPress != null)
        {
            var pressed = _canvasPress;
            _canvasPress = null;
            if (!pressed.Alive()) return;
            if (pressed is Widgets.SliderWidget slider) slider.Selected = false;
            PointerEventsOf(pressed)?.Raise(Widgets.PointerEventKind.Up, s.Position);
            if (ReferenceEquals(w, pressed))
            {
                Guard(pressed.PointerClick);
                PointerEventsOf(pressed)?.Raise(Widgets.PointerEventKind.Click, s.Position);
            }
        }
    }

    private static Widgets.PointerEvents? PointerEventsOf(Widgets.Widget w) => w.Node.GetComponent<Widgets.PointerEvents>();

    private static List<UiObject> Chain(UiObject? o)
    {
        var list = new List<UiObject>();
        for (; o != null; o = o.Parent) list.Add(o);
        return list;
    }

    private readonly List<UiObject> _hoverScratch = [];

    private void UpdateHover(UiObject? hit)
    {
        // The pointer is read every frame: the chain is built in a reused list.
        var chain = _hoverScratch;
        chain.Clear();
        for (var o = hit; o != null; o = o.Parent) chain.Add(o);
        if (chain.Count > 0 && chain[^1] is UiComponent c && c.IsStageRoot) chain.RemoveAt(chain.Count - 1);
        // Leaving: deepest first; entering: outermost first.
        foreach (var o in _hoverChain)
            if (!chain.Contains(o)) Fire(o, UiStage.EventKind.RollOut, o.Position);
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(chain[i])) Fire(chain[i], UiStage.EventKind.RollOver, chain[i].Position);
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    private static void Fire(UiObject o, UiStage.EventKind kind, Vector2 pos)
    {
        if (kind == UiStage.EventKind.RollOver)
        {
            Guard(o.HandleRollOver);
            o.OnRollOver.Invoke(new UiEventContext(o, pos));
        }
        else
        {
            Guard(o.HandleRollOut);
            o.OnRollOut.Invoke(new UiEventContext(o, pos));
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Press(UiObject? hit, Vector2 pos)
    {
        _pressTarget = hit;
        _pressChain = Chain(hit);
        _pressPos = pos;
        _dragging = false;
        _clickCancelled = false;
        _dragObject = null;
        _dragList = null;
        foreach (var o in _pressChain)
        {
            if (_dragObject == null && o.Draggable) _dragObject = o;
            if (_dragList == null && o is UiComponent { ScrollPane: not null } l) _dragList = l;
        }
        if (hit == null) return;
        UiStage.Bubble(hit, new UiEventContext(hit, pos), UiStage.EventKind.TouchBegin, playSound: false);
    }

    private void Move(Vector2 pos)
    {
        Drag.Follow(pos);
        if (_pressTarget == null) return;
        var delta = pos - _lastPos;
        if (!_dragging && Vector2.Distance(pos, _pressPos) > UiStage.DragThreshold && (_dragObject != null || (_dragList?.ScrollPane is { MaxPos: > 0 })))
        {
            _dragging = true;
            _clickCancelled = true;
        }
        if (_dragging)
        {
            if (_dragObject != null && !_dragObject.IsDisposed)
            {
                var parent = _dragObject.Parent;
                var scale = parent != null ? parent.StageToLocal(pos) - parent.StageToLocal(_lastPos) : delta;
                _dragObject.Position += scale;
            }
            else if (_dragList?.ScrollPane is { } pane) pane.Pos -= _dragList is UiList { LayoutKind: UiListLayout.Row } ? delta.X : delta.Y;
        }
        var ctx = new UiEventContext(_pressTarget, pos);
        foreach (var o in _pressChain)
        {
            if (o.IsDisposed) continue;
            ctx.Sender = o;
            Guard(() => o.HandleTouchMove(ctx));
        }
    }

    private void Release(UiObject? hit, Vector2 pos)
    {
        var target = _pressTarget;
        var pressChain = _pressChain;
        _pressTarget = null;
        _pressChain = [];
        if (Drag.Active)
        {
            Drag.Drop(hit);
            return;
        }
        if (target == null || target.IsDisposed) return;
        // The release goes to what was pressed, wherever the pointer is now.
        UiStage.Bubble(target, new UiEventContext(target, pos), UiStage.EventKind.TouchEnd, playSound: false);
        if (_clickCancelled || hit == null) return;
        // The click goes to the deepest object under both the press and the release.
        UiObject? common = null;
        for (UiObject? o = hit; o != null; o = o.Parent)
            if (pressChain.Contains(o))
            {
                common = o;
                break;
            }
        if (common == null || (common is UiComponent c && c.IsStageRoot)) return;
        UiStage.Bubble(common, new UiEventContext(common, pos), UiStage.EventKind.Click, playSound: true);
    }

    /// <summary>Phase 12: toolkit timers on the unscaled clock, then layout.</summary>
    private void LayoutPhase()
    {
        Timers.Run();
        SyncRootSize();
        Root.Layout();
    }
}

/// <summary>The toolkit's stage: pointer state in stage pixels (origin top-left, y down).</summary>
public static class UiStage
{
    internal enum EventKind { TouchBegin, TouchEnd, Click, RollOver, RollOut }

    /// <summary>Pixels the pointer must move before a press becomes a drag (and no longer a click).</summary>
    public const float DragThreshold = 6f;

    private static UiSystem S => UiSystem.Current;

    public static int TouchCount => S.LastPointer.Down ? 1 : 0;
    public static Vector2 TouchPosition => S.LastPointer.Position;
    public static bool IsTouchOnUi => S.HoverTarget != null;
    public static UiObject? TouchTarget => S.HoverTarget;
    public static float Width => S.Root.Width;
    public static float Height => S.Root.Height;

    /// <summary>
    /// What a press at the stage point would land on now: the toolkit object or the canvas widget on top there, as the
    /// pointer's own hit test finds it; null where nothing takes touches.
    /// </summary>
    public static object? TargetAt(Vector2 stagePoint)
    {
        var hit = S.HitStack(stagePoint, out var widget);
        return (object?)hit ?? widget?.Widget;
    }

    /// <summary>Where the stage reads the pointer (the desktop sets the mouse; tests a scripted pointer).</summary>
    public static void SetPointerSource(IUiPointerSource? source) => S.Pointer = source;

    public static void SetTextMeasurer(ITextMeasurer measurer) => S.Measurer = measurer;

    public static void SetSoundPlayer(IUiSoundPlayer? player) => S.SoundPlayer = player;

    /// <summary>Sounds played in this context, oldest first (at most 64; tests and the debug view).</summary>
    public static IReadOnlyList<(UiSound Sound, float Volume)> PlayedSounds => S.PlayedSounds;

    /// <summary>Runs the event on the target and then on each parent, until a handler stops it.</summary>
    internal static void Bubble(UiObject target, UiEventContext ctx, EventKind kind, bool playSound)
    {
        for (UiObject? o = target; o != null && !ctx.IsPropagationStopped; o = o.Parent)
        {
            if (o.IsDisposed) break;
            ctx.Sender = o;
            try
            {
                switch (kind)
                {
                    case EventKind.TouchBegin: o.HandleTouchBegin(ctx); break;
                    case EventKind.TouchEnd: o.HandleTouchEnd(ctx); break;
                    case EventKind.Click:
                        o.HandleClick(ctx);
                        // One click, one sound: the innermost button's.
                        if (playSound && o is UiButton b && b.ClickSound is { } snd)
                        {
                            playSound = false;
                            UiRoot.PlayOneShotSound(snd, b.SoundVolumeScale * UiConfig.ButtonSoundVolumeScale);
                        }
                        break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
            var ev = kind switch
            {
                EventKind.TouchBegin => o.OnTouchBegin,
                EventKind.TouchEnd => o.OnTouchEnd,
                _ => o.OnClick,
            };
            ev.Invoke(ctx);
        }
    }
}

/// <summary>The toolkit's single root: panels and free objects hang under it, drawn by sorting order.</summary>
public static class UiRoot
{
    public static UiComponent Instance => UiSystem.Current.Root;

    /// <summary>1 or 0 in the game's settings; scales every toolkit sound.</summary>
    public static float SoundVolume
    {
        get => UiSystem.Current.SoundVolume;
        set => UiSystem.Current.SoundVolume = Math.Clamp(value, 0f, 1f);
    }

    public static void PlayOneShotSound(UiSound clip, float volumeScale = 1f) => UiSystem.Current.PlaySound(clip, volumeScale);

    /// <summary>Any engine clip as a toolkit one-shot (scaled by <see cref="SoundVolume"/>).</summary>
    public static void PlayOneShotSound(Audio.AudioClip clip, float volumeScale = 1f)
    {
        var s = UiSystem.Current;
        if (s.SoundVolume > 0f) s.PlayClip(clip, s.SoundVolume * volumeScale);
    }
}

public static class UiConfig
{
    private static readonly ConditionalWeakTable<EngineContext, Settings> All = new();
    private static Settings S => All.GetValue(EngineContext.Current, _ => new Settings());

    private sealed class Settings
    {
        public string DefaultFont = "Source Han Sans CN Normal";
        public string? ButtonSound;
        public (string Url, UiSound? Item)? ButtonSoundResolved;
        public float ButtonSoundVolumeScale = 0.8f;
        public bool DepthSupport;
    }

    /// <summary>Face name of texts without their own; mapped to our CJK font file by the font table.</summary>
    public static string DefaultFont { get => S.DefaultFont; set => S.DefaultFont = value; }
    /// <summary>
    /// The sound a button click plays when the button has none: a package item ("ui://pkg/sound") or a built-in audio
    /// resource of the content ("Audio/UI/click").
    /// </summary>
    public static string? ButtonSound { get => S.ButtonSound; set => S.ButtonSound = value; }

    /// <summary>The configured click sound, found once per setting; none (warned once) when it is in neither place.</summary>
    internal static UiSound? ButtonSoundItem
    {
        get
        {
            var s = S;
            if (s.ButtonSound is not { } url) return null;
            if (s.ButtonSoundResolved is { } done && done.Url == url) return done.Item;
            UiSound? item;
            if (url.StartsWith("ui://", StringComparison.Ordinal)) item = UiPackage.FindItem(url) as UiSound;
            else
            {
                var clip = Assets.ContentStore.Default.Load<Audio.AudioClip>(url);
                item = clip != null ? new UiSound { Name = url, Clip = clip } : null;
                if (item == null) Log.Warning($"UI button sound not found: '{url}'");
            }
            s.ButtonSoundResolved = (url, item);
            return item;
        }
    }
    public static float ButtonSoundVolumeScale { get => S.ButtonSoundVolumeScale; set => S.ButtonSoundVolumeScale = value; }
    public static bool DepthSupportForPaintingMode { get => S.DepthSupport; set => S.DepthSupport = value; }

    /// <summary>Asks the backend to drop its glyph atlases (they are rebuilt on the next draw).</summary>
    public static void ClearFontCache() => FontCacheGeneration++;

    internal static int FontCacheGeneration;
}

/// <summary>Drag and drop between toolkit objects: the proxy follows the pointer, the release drops on what is under it.</summary>
public sealed class UiDragAgent
{
    private UiLoader? _proxy;

    /// <summary>Follows the pointer while a drag is on, showing the drag's icon; never hit by the pointer.</summary>
    public UiLoader DragProxy
    {
        get
        {
            if (_proxy == null || _proxy.IsDisposed)
                _proxy = new UiLoader { Name = "DragProxy", Touchable = false, Visible = false, Width = 64, Height = 64, Pivot = new Vector2(0.5f, 0.5f), SortingOrder = int.MaxValue, Fill = UiLoaderFill.Fit };
            return _proxy;
        }
    }

    internal void Follow(Vector2 stage)
    {
        if (_proxy == null || !Active) return;
        _proxy.SetPosition(stage.X - _proxy.Width / 2, stage.Y - _proxy.Height / 2);
    }

    public bool Active { get; private set; }
    public UiObject? Source { get; private set; }
    public object? Data { get; private set; }
    public string? Icon { get; private set; }

    internal void Start(UiObject source, string? icon, object? data)
    {
        Active = true;
        Source = source;
        Icon = icon;
        Data = data;
        var proxy = DragProxy;
        proxy.Url = icon;
        proxy.Visible = !string.IsNullOrEmpty(icon);
        if (proxy.Parent == null) UiSystem.Current.Root.AddChild(proxy);
        Follow(UiSystem.Current.LastPointer.Position);
    }

    internal void Drop(UiObject? target)
    {
        var source = Source;
        var data = Data;
        Cancel();
        if (source == null) return;
        for (var o = target; o != null; o = o.Parent)
            if (o.OnDrop.Count > 0)
            {
                o.OnDrop.Call(new UiDropEvent(source, data));
                return;
            }
    }

    public void Cancel()
    {
        Active = false;
        Source = null;
        Data = null;
        if (_proxy != null) _proxy.Visible = false;
    }
}

public static class UiDragDrop
{
    public static UiDragAgent Agent => UiSystem.Current.Drag;
    public static UiObject DragProxy => UiSystem.Current.Drag.DragProxy;

    public static void StartDrag(UiObject source, string? icon, object? data) => UiSystem.Current.Drag.Start(source, icon, data);
}

/// <summary>
/// Toolkit timers on the unscaled clock, run in the UI layout phase: at most one call per timer per frame,
/// next due = previous due + interval. Adding a callback that is already registered replaces it.
/// </summary>
public static class UiTimers
{
    private static UiTimerQueue Q => UiSystem.Current.Timers;

    /// <param name="repeat">number of calls; 0 repeats until removed</param>
    public static void Add(float intervalSeconds, int repeat, Action<object?> callback, object? param = null) => Q.Add(intervalSeconds, repeat, callback, param);

    public static void CallLater(Action<object?> callback, float delaySeconds = 0f, object? param = null) => Q.Add(delaySeconds, 1, callback, param);

    public static bool Exists(Action<object?> callback) => Q.Exists(callback);

    public static void Remove(Action<object?> callback) => Q.Remove(callback);

    public static int Count => Q.Count;
}

internal sealed class UiTimerQueue(EngineContext ctx)
{
    private sealed class Entry
    {
        public required Action<object?> Callback;
        public object? Param;
        public double Interval, Due;
        public int Remaining; // 0: for ever
        public bool Removed;
    }

    private readonly List<Entry> _entries = [];

    private double Now => ctx.TimeState.UnscaledTime;

    public int Count => _entries.Count(e => !e.Removed);

    public void Add(float interval, int repeat, Action<object?> callback, object? param)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Remove(callback);
        double iv = Math.Max(0, interval);
        _entries.Add(new Entry { Callback = callback, Param = param, Interval = iv, Due = Now + iv, Remaining = Math.Max(0, repeat) });
    }

    public bool Exists(Action<object?> callback) => _entries.Exists(e => !e.Removed && e.Callback == callback);

    public void Remove(Action<object?> callback)
    {
        foreach (var e in _entries)
            if (e.Callback == callback) e.Removed = true;
        _entries.RemoveAll(e => e.Removed);
    }

    public void Run()
    {
        double now = Now;
        foreach (var e in _entries.ToArray())
        {
            if (e.Removed || now + 1e-9 < e.Due) continue;
            e.Due += e.Interval;
            if (e.Remaining > 0 && --e.Remaining == 0) e.Removed = true;
            try { e.Callback(e.Param); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _entries.RemoveAll(e => e.Removed);
    }
}
