using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Tweens;
using Game.Bindings;

namespace Game.Utilities;

/// <summary>
/// Tweens driven by script functions: a number, a 2-vector or a 3-vector animated over time, the function called
/// with the current value on every tween step (main thread, tween phase), and the ease, delay, loops, target and
/// completion function set afterwards. The tween holds its script references until it ends, however it ends;
/// a function handed to a tween that has already ended is released at once and never called.
/// </summary>
public static class TweenUtils
{
    private static readonly ConditionalWeakTable<Tween, ScriptTween> Scripted = new();

    /// <summary>A linear tween from <paramref name="from"/> to <paramref name="to"/>; an error of onUpdate is logged and the tween goes on.</summary>
    public static Tween TweenFloat(float from, float to, float duration, LuaFunction onUpdate)
    {
        var script = new ScriptTween(Checked(onUpdate, nameof(TweenFloat)), catchErrors: true);
        return script.Own(Tweens.Value(from, to, duration, script.Float).SetEase(Ease.Linear));
    }

    /// <summary>The same for a 2-vector, with the default ease.</summary>
    public static Tween TweenVector2(Vector2 from, Vector2 to, float duration, LuaFunction onUpdate)
    {
        var script = new ScriptTween(Checked(onUpdate, nameof(TweenVector2)), catchErrors: true);
        return script.Own(Tweens.Value(from, to, duration, script.Vector2));
    }

    /// <summary>
    /// The same for a 3-vector, with the default ease; an error of onUpdate is not caught here, so the tween
    /// runner logs it and kills the tween.
    /// </summary>
    public static Tween TweenVector3(Vector3 from, Vector3 to, float duration, LuaFunction onUpdate)
    {
        var script = new ScriptTween(Checked(onUpdate, nameof(TweenVector3)), catchErrors: false);
        return script.Own(Tweens.Value(from, to, duration, script.Vector3));
    }

    public static void SetEase(Tween? tween, Ease ease) => Required(tween, nameof(SetEase)).SetEase(ease);

    public static void SetDelay(Tween? tween, float seconds) => Required(tween, nameof(SetDelay)).SetDelay(seconds);

    public static void SetLoops(Tween? tween, int loops) => Required(tween, nameof(SetLoops)).SetLoops(loops);

    /// <summary>With <paramref name="yoyo"/> every loop plays forwards and then backwards; otherwise each starts again.</summary>
    public static void SetLoops(Tween? tween, int loops, bool yoyo) =>
        Required(tween, nameof(SetLoops)).SetLoops(loops, yoyo ? LoopType.Yoyo : LoopType.Restart);

    public static void SetTarget(Tween? tween, object? target)
    {
        var t = Required(tween, nameof(SetTarget));
        var before = t.Target;
        t.SetTarget(target!);
        if (before is LuaRef old && !ReferenceEquals(old, target) && Scripted.TryGetValue(t, out _)) old.Dispose();
    }

    /// <summary>Called once, with no arguments, when the tween completes; replaces the completion step set before.</summary>
    public static void OnComplete(Tween? tween, LuaFunction func) => SetComplete(tween, func, null, withArg: false);

    /// <summary>The same, called with <paramref name="arg"/> as its only argument; a script table given is released after the call.</summary>
    public static void OnComplete(Tween? tween, LuaFunction func, object? arg) => SetComplete(tween, func, arg, withArg: true);

    private static void SetComplete(Tween? tween, LuaFunction func, object? arg, bool withArg)
    {
        Checked(func, nameof(OnComplete));
        if (tween == null || !tween.IsActive)
        {
            // Never called: nothing may keep the function or the table alive.
            func.Dispose();
            (arg as LuaRef)?.Dispose();
            return;
        }
        Scripted.GetValue(tween, static t => new ScriptTween(t)).SetComplete(func, arg, withArg);
    }

    private static Tween Required(Tween? tween, string member) =>
        tween ?? throw new ArgumentNullException(nameof(tween), $"TweenUtils.{member}: no tween");

    private static LuaFunction Checked(LuaFunction? f, string member) =>
        f ?? throw new ArgumentNullException(nameof(f), $"TweenUtils.{member}: no script function");

    /// <summary>The script side of one tween: its update function, its completion function and that function's argument.</summary>
    private sealed class ScriptTween
    {
        private readonly bool _catchErrors;
        private readonly Action _completeStep;
        private LuaFunction? _update, _complete;
        private object? _arg;
        private bool _withArg;
        private Tween? _tween;

        public ScriptTween(LuaFunction update, bool catchErrors) : this()
        {
            _update = update;
            _catchErrors = catchErrors;
        }

        /// <summary>A tween made elsewhere that a script gives a completion function.</summary>
        public ScriptTween(Tween tween) : this() => _tween = tween;

        private ScriptTween() => _completeStep = Complete;

        /// <summary>Takes the tween made for this update function: its references go when it ends.</summary>
        public Tween Own(Tween tween)
        {
            _tween = tween;
            Scripted.Add(tween, this);
            tween.OnKill(Release);
            return tween;
        }

        public void Float(float value)
        {
            if (Live(_update) is { } f) Call(f, DoubleKind.Instance, value);
        }

        public void Vector2(Vector2 value)
        {
            if (Live(_update) is { } f) Call(f, EngineVector2Kind.Instance, value);
        }

        public void Vector3(Vector3 value)
        {
            if (Live(_update) is { } f) Call(f, EngineVector3Kind.Instance, value);
        }

        // A function whose script state has closed is skipped: the scripts that wanted the values are gone.
        private static LuaFunction? Live(LuaFunction? f) => f is { IsAlive: true } ? f : null;

        private void Call<V>(LuaFunction f, Kind<V> kind, V value)
        {
            if (!_catchErrors)
            {
                f.State.Invoke(f, kind, value);
                return;
            }
            try
            {
                f.State.Invoke(f, kind, value);
            }
            catch (LuaScriptException e)
            {
                Log.Error(e.Message);
            }
        }

        public void SetComplete(LuaFunction func, object? arg, bool withArg)
        {
            DropComplete();
            _complete = func;
            _arg = arg;
            _withArg = withArg;
            _tween!.OnComplete(_completeStep);
        }

        private void Complete()
        {
            var f = _complete;
            var arg = _arg;
            bool withArg = _withArg;
            _complete = null;
            _arg = null;
            if (f == null) return;
            try
            {
                if (!f.IsAlive) return;
                if (withArg) f.State.Invoke(f, AnyKind.Instance, arg);
                else f.State.Invoke(f);
            }
            catch (LuaScriptException e)
            {
                Log.Error(e.Message);
            }
            finally
            {
                f.Dispose();
                (arg as LuaRef)?.Dispose();
            }
        }

        private void DropComplete()
        {
            _complete?.Dispose();
            (_arg as LuaRef)?.Dispose();
            _complete = null;
            _arg = null;
        }

        /// <summary>The tween has ended (completed, killed, or stopped by an error): every script reference goes.</summary>
        private void Release()
        {
            _update?.Dispose();
            _update = null;
            DropComplete();
            if (_tween?.Target is LuaRef target) target.Dispose();
        }
    }
}
