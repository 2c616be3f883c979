/*
 * Animates values over time. The Tweens factory methods wrap reading and writing closures in a
 * Tween, and the Tween constructor queues itself on the TweenRunner of the current EngineContext.
 * In the tween phase the runner moves queued tweens to its running list, steps them with the
 * frame's two clock deltas and then drops the inactive ones. Step turns elapsed time into an eased
 * fraction, which the apply closure maps to a value. The begin closure runs once, just before the
 * first apply, so a start value is read after the delay and SetRelative must be called before that
 * moment to count.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;

namespace Engine.Tweens;

/// <summary>
/// One animated value. It starts at the first tween phase after it was made, waits its delay, then moves
/// from its start to its end over the duration; at the end it sets the exact end value, calls OnUpdate,
/// then OnComplete, and is killed. A tween whose target is a destroyed engine object (or a disposed UI
/// object) is killed silently before it would touch it; one whose callback throws is logged and killed.
/// However it ends, its kill step runs once, so whoever holds resources for it can let them go.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner _runner;
    private readonly Action<float> _apply;
    private readonly Action<Tween>? _begin;
    private Action? _onUpdate, _onComplete, _onKill;
    /// <summary>
    /// Seconds on the tween's clock, delay included; the play time is this minus Delay.
    /// </summary>
    private double _elapsed;
    private bool _begun;

    internal Tween(TweenRunner runner, float duration, Action<float> apply, Action<Tween>? begin, object? target)
    {
        _runner = runner;
        // A negative duration becomes 0, which Step treats as finishing as soon as the delay is
        // over.
        Duration = Math.Max(0f, duration);
        _apply = apply;
        _begin = begin;
        Target = target;
        Ease = Tweens.DefaultEase;
        // This only queues the tween. Its first step comes in a later tween phase, so setters
        // chained onto the new tween take effect before anything is applied.
        runner.Add(this);
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool Relative { get; private set; }
    public bool Unscaled { get; private set; }
    public object? Target { get; private set; }
    /// <summary>
    /// Goes from true to false once and never back; the runner removes the tween after its next
    /// pass.
    /// </summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>Seconds played since the delay ran out.</summary>
    public float Elapsed => (float)Math.Max(0, _elapsed - Delay);

    /// <summary>
    /// Unset is resolved here, with the default in force at the time of the call, so changing
    /// DefaultEase later does not reach this tween.
    /// </summary>
    public Tween SetEase(Ease ease) { Ease = ease == Ease.Unset ? Tweens.DefaultEase : ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Number of plays; -1 for ever. Yoyo plays every second one backwards.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        // Zero means one play, and any negative count is stored as -1, which fails the Loops > 0
        // test in Step and so never runs out.
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>The end is taken as an offset from the start value read when the tween begins.</summary>
    public Tween SetRelative(bool relative = true) { Relative = relative; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween OnUpdate(Action a) { _onUpdate = a; return this; }
    /// <summary>Replaces the earlier completion step; a no-op on a killed tween.</summary>
    public Tween OnComplete(Action a) { if (IsActive) _onComplete = a; return this; }
    public Tween OnKill(Action a) { _onKill = a; return this; }

    /// <summary>
    /// Without complete, the value stays where the last step left it and OnComplete is not called;
    /// only the kill step runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        End();
    }

    /// <summary>Jumps to the end value and completes now.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (TargetGone())
        {
            End();
            return;
        }
        // A tween completed before its first step has not read its start or worked out a relative
        // end yet, so that must happen before the end value is applied.
        if (!_begun) Begin();
        Finish();
    }

    /// <summary>
    /// A null target, or one of another type, counts as present, so such a tween ends only by time,
    /// by a kill or by a throwing callback.
    /// </summary>
    internal bool TargetGone() => Target switch
    {
        EngineObject eo => eo.IsDestroyed,
        UiObject ui => ui.IsDisposed,
        _ => false,
    };

    /// <summary>Advances by this frame's time; false once the tween is no longer active.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return;
        if (TargetGone())
        {
            End();
            return;
        }
        try
        {
            _elapsed += Unscaled ? unscaledDelta : scaledDelta;
            // Time past the delay is carried into the play: with a delay of 0.5 and 0.52 elapsed,
            // the first applied position is 0.02 seconds in.
            if (_elapsed < Delay) return;
            if (!_begun) Begin();
            double local = _elapsed - Delay;
            // Must come before the division by Duration below.
            if (Duration <= 0f)
            {
                Finish();
                return;
            }
            // Zero-based index of the current play. With a duration of 2 and 5 seconds played,
            // loop is 2 and frac becomes 0.5; if Loops were 2, the tween would finish here
            // instead.
            long loop = (long)Math.Floor(local / Duration);
            if (Loops > 0 && loop >= Loops)
            {
                Finish();
                return;
            }
            float frac = (float)((local - loop * (double)Duration) / Duration);
            // Odd plays run backwards. The fraction is mirrored before easing, so the way back
            // retraces the same curve: 0.25 into play 1 gives the value that play 0 had at 0.75.
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1f - frac;
            _apply(Easing.Evaluate(Ease, frac));
            _onUpdate?.Invoke();
        }
        catch (Exception e)
        {
            // Reached when the begin, apply or update step throws. The exception stays inside this
            // tween, so the runner's loop goes on to the others.
            Log.Exception(e);
            End();
        }
    }

    private void Begin()
    {
        _begun = true;
        _begin?.Invoke(this);
    }

    private void Finish()
    {
        try
        {
            // An even, finite number of yoyo plays ends where it started: 2 plays finish at 0, 3
            // plays at 1. An endless yoyo completed by hand finishes at 1.
            bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
            // The plain 0 or 1 skips the easing function, so the last value does not depend on the
            // curve or on how far the frame overshot.
            _apply(backwards ? 0f : 1f);
            _onUpdate?.Invoke();
            var done = _onComplete;
            // Cleared before the callback, so a Kill or Complete called from inside it returns at
            // once and ActiveCount no longer includes this tween.
            IsActive = false;
            done?.Invoke();
        }
        catch (Exception e) { Log.Exception(e); }
        // Also reached after an exception above, so the kill step runs even when the completion
        // step was skipped or failed.
        End();
    }

    private void End()
    {
        IsActive = false;
        var k = _onKill;
        // Taken out before the call, so a second End, for instance from a callback that kills this
        // same tween, finds nothing to run.
        _onKill = null;
        try { k?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

internal sealed class TweenRunner
{
    /// <summary>
    /// One runner per context. The table holds its keys weakly, so an entry does not by itself keep
    /// a context alive.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineContext, TweenRunner> Runners = new();
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];

    /// <summary>
    /// The hook is added when the runner is made, so the first use of For with a context is what
    /// starts its stepping.
    /// </summary>
    private TweenRunner(EngineContext ctx) => ctx.Loop.AddHook(FramePhase.TweensAndAnimation, Step);

    public static TweenRunner For(EngineContext ctx) => Runners.GetValue(ctx, c => new TweenRunner(c));

    public int ActiveCount => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    /// <summary>
    /// New tweens wait in a separate list, so a callback can make one while Step is walking _tweens
    /// without changing that list.
    /// </summary>
    public void Add(Tween t) => _added.Add(t);

    private void Step()
    {
        // Tweens made before this phase start now; ones made by a callback start next frame.
        _tweens.AddRange(_added);
        _added.Clear();
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++) _tweens[i].Step(dt, udt);
        // Removal waits until the loop is done, because removing during it would shift the indices
        // of tweens not yet stepped.
        _tweens.RemoveAll(t => !t.IsActive);
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        // Works on copies, since kill and completion callbacks may make tweens; those made during
        // this call are not killed by it.
        foreach (var list in new[] { _tweens.ToArray(), _added.ToArray() })
            foreach (var t in list)
            {
                // Equals is tried as well as identity, so equal strings or boxed values match as
                // targets. A tween without a target is never matched.
                if (!t.IsActive || t.Target == null || !(ReferenceEquals(t.Target, target) || t.Target.Equals(target))) continue;
                t.Kill(complete);
                n++;
            }
        return n;
    }
}

/// <summary>Makes tweens. Each one runs in the tween phase on the scaled clock unless set unscaled.</summary>
public static class Tweens
{
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// Looked up on each use, so a tween belongs to the context that is current when it is made.
    /// </summary>
    private static TweenRunner Runner => TweenRunner.For(EngineContext.Current);

    /// <summary>Tweens alive in this context (tests and the debug view).</summary>
    public static int ActiveCount => Runner.ActiveCount;

    /// <summary>
    /// The start is fixed at the call, and end is a captured local that the begin step rewrites for
    /// a relative tween: from 2 with to 3 ends at 5. There is no target, so Kill by target finds it
    /// only after SetTarget.
    /// </summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate)
    {
        float end = to;
        return new Tween(Runner, duration, e => onUpdate(from + (end - from) * e), t => { if (t.Relative) end = from + to; }, null);
    }

    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate)
    {
        var end = to;
        return new Tween(Runner, duration, e => onUpdate(from + (end - from) * e), t => { if (t.Relative) end = from + to; }, null);
    }

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        var end = to;
        return new Tween(Runner, duration, e => onUpdate(from + (end - from) * e), t => { if (t.Relative) end = from + to; }, null);
    }

    /// <summary>
    /// There is no begin step here, so the end colour is used as given.
    /// </summary>
    public static Tween Value(Color from, Color to, float duration, Action<Color> onUpdate) =>
        new(Runner, duration, e => onUpdate(LerpUnclamped(from, to, e)), null, null);

    /// <summary>
    /// The getter is called once, when the tween begins, so after a delay it starts from the value
    /// of that moment. If it reads 4 and end is 3, a relative tween ends at 7 and an absolute one
    /// at 3.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        float from = 0f, to = end;
        return new Tween(Runner, duration, e => setter(from + (to - from) * e), t =>
        {
            from = getter();
            if (t.Relative) to = from + end;
        }, target);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null)
    {
        Vector2 from = default, to = end;
        return new Tween(Runner, duration, e => setter(from + (to - from) * e), t =>
        {
            from = getter();
            if (t.Relative) to = from + end;
        }, target);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null)
    {
        Vector3 from = default, to = end;
        return new Tween(Runner, duration, e => setter(from + (to - from) * e), t =>
        {
            from = getter();
            if (t.Relative) to = from + end;
        }, target);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null)
    {
        Color from = default;
        return new Tween(Runner, duration, e => setter(LerpUnclamped(from, end, e)), _ => from = getter(), target);
    }

    // ---- scene nodes ----
    public static Tween LocalMove(Node node, Vector3 end, float duration) =>
        To(() => node.LocalPosition, v => node.LocalPosition = v, end, duration, node);

    public static Tween Move(Node node, Vector3 end, float duration) =>
        To(() => node.Position, v => node.Position = v, end, duration, node);

    public static Tween Scale(Node node, Vector3 end, float duration) =>
        To(() => node.LocalScale, v => node.LocalScale = v, end, duration, node);

    public static Tween MaterialFloat(Material material, string property, float end, float duration) =>
        To(() => material.GetFloat(property), v => material.SetFloat(property, v), end, duration, material);

    public static Tween MaterialColor(Material material, Color end, float duration) =>
        To(() => material.Color, c => material.Color = c, end, duration, material);

    // ---- canvas widgets ----
    public static Tween Alpha(CanvasGroup group, float end, float duration) =>
        To(() => group.Alpha, v => group.Alpha = v, end, duration, group);

    /// <summary>
    /// Each step reads the widget's colour afresh and replaces only its alpha, so red, green and
    /// blue set by other code during the fade are kept.
    /// </summary>
    public static Tween Fade(Widget widget, float end, float duration) =>
        To(() => widget.Color.A, v => widget.Color = widget.Color with { A = v }, end, duration, widget);

    public static Tween Color(Widget widget, Color end, float duration) =>
        To(() => widget.Color, c => widget.Color = c, end, duration, widget);

    // ---- toolkit objects ----
    public static Tween Move(UiObject o, Vector2 end, float duration) =>
        To(() => o.Position, v => o.Position = v, end, duration, o);

    public static Tween Scale(UiObject o, Vector2 end, float duration) =>
        To(() => o.Scale, v => o.Scale = v, end, duration, o);

    public static Tween Fade(UiObject o, float end, float duration) =>
        To(() => o.Alpha, v => o.Alpha = v, end, duration, o);

    public static Tween Color(UiText text, Color end, float duration) =>
        To(() => text.TextColor, c => text.TextColor = c, end, duration, text);

    public static Tween Color(UiShape shape, Color end, float duration) =>
        To(() => shape.FillColor, c => shape.FillColor = c, end, duration, shape);

    /// <summary>
    /// Animated in float precision, although the bar's value is a double.
    /// </summary>
    public static Tween Progress(UiProgressBar bar, double end, float duration) =>
        To(() => (float)bar.Value, v => bar.Value = v, (float)end, duration, bar);

    /// <summary>Kills every tween with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>
    /// The fraction is not limited to 0..1, so a curve that overshoots gives channels beyond either
    /// colour.
    /// </summary>
    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
