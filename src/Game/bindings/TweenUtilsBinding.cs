using System.Numerics;
using Engine.Tweens;
using Game.Utilities;

namespace Game.Bindings;

/// <summary>
/// The tween helpers as the static library <c>TweenUtils</c>, with the tween class the helpers hand out and take
/// back, and the ease enumeration by name. The two members with two forms choose by the argument count alone.
/// </summary>
public static class TweenUtilsBinding
{
    public static void RegisterTypes(ScriptState s)
    {
        s.Enum<Ease>(Profile.P19);
        s.Class<Tween>(Profile.P19).End();
    }

    public static void Register(ScriptState s) => s.Library("TweenUtils", Profile.P19)
        .Method("TweenFloat", Form.S((float from, float to, float duration, LuaFunction? onUpdate) => TweenUtils.TweenFloat(from, to, duration, onUpdate!)))
        .Method("TweenVector2", Form.S((Vector2 from, Vector2 to, float duration, LuaFunction? onUpdate) => TweenUtils.TweenVector2(from, to, duration, onUpdate!)))
        .Method("TweenVector3", Form.S((Vector3 from, Vector3 to, float duration, LuaFunction? onUpdate) => TweenUtils.TweenVector3(from, to, duration, onUpdate!)))
        .Method("SetEase", Form.S((Tween? tween, Ease ease) => TweenUtils.SetEase(tween, ease)))
        .Method("OnComplete",
            Form.S((Tween? tween, LuaFunction? func, object? arg) => TweenUtils.OnComplete(tween, func!, arg)),
            Form.S((Tween? tween, LuaFunction? func) => TweenUtils.OnComplete(tween, func!)))
        .Method("SetDelay", Form.S((Tween? tween, float seconds) => TweenUtils.SetDelay(tween, seconds)))
        .Method("SetLoops",
            Form.S((Tween? tween, int loops, bool yoyo) => TweenUtils.SetLoops(tween, loops, yoyo)),
            Form.S((Tween? tween, int loops) => TweenUtils.SetLoops(tween, loops)))
        .Method("SetTarget", Form.S((Tween? tween, object? target) => TweenUtils.SetTarget(tween, target)))
        .End();
}
