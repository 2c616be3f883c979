/*
 * Converts between script functions and delegates of type D. Take wraps a function in a
 * LuaFunction and hands it to Factory, whose delegate boxes its arguments, calls the function and
 * passes the results through DelegateResults.First unless D returns void. Push sends a delegate as
 * an object, which Take later returns as it is.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// A delegate of a declared type made from a script function: it calls the function with its arguments as
/// script values and takes the first result as its return value. A delegate object passes as itself.
/// </summary>
public sealed class DelegateKind<D> : Kind<D?> where D : Delegate
{
    /// <summary>
    /// Held per closed D, so the expression tree is compiled once for a delegate type; the state
    /// comes in with the LuaFunction.
    /// </summary>
    private static readonly Func<LuaFunction, D> Factory = BuildFactory();

    public override string Expected(in Call c) => c.S.Classes.ScriptName(typeof(D));

    public override bool Test(in Call c, int pos)
    {
        int t = lua_type(c.L, pos);
        return t is TFUNCTION or TNIL || c.S.Objects.ObjectOrNil(c.L, pos) is D;
    }

    public override D? Take(in Call c, int pos)
    {
        switch (lua_type(c.L, pos))
        {
            case TNIL: return null;
            // Passing the same function twice gives two delegates that do not compare equal.
            case TFUNCTION: return Factory(new LuaFunction(c.S, c.S.Ref(c.L, pos)));
        }
        if (c.S.Objects.ObjectOrNil(c.L, pos) is D d) return d;
        throw Kinds.ArgError(this, c, pos);
    }

    public override void Push(in Call c, D? value)
    {
        if (value == null) lua_pushnil(c.L);
        else c.S.Objects.PushObject(c.L, value);
    }

    public static D FromFunction(LuaFunction f) => Factory(f);

    /// <summary>
    /// For a delegate (int a) returning string it builds fn =&gt; a =&gt;
    /// First&lt;string&gt;(fn.Call(new object[] { a })).
    /// </summary>
    private static Func<LuaFunction, D> BuildFactory()
    {
        MethodInfo invoke = typeof(D).GetMethod("Invoke")!;
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Value types need the explicit conversion, since an array initialiser does not box by
        // itself.
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call))!, args);
        if (invoke.ReturnType != typeof(void))
        {
            var first = typeof(DelegateResults).GetMethod(nameof(DelegateResults.First))!.MakeGenericMethod(invoke.ReturnType);
            call = Expression.Call(first, call);
        }
        var inner = Expression.Lambda(typeof(D), call, ps);
        return Expression.Lambda<Func<LuaFunction, D>>(inner, fn).Compile();
    }
}

internal static class DelegateResults
{
    /// <summary>The first result as the delegate's return type: numbers convert, nothing gives the default.</summary>
    public static R First<R>(object?[] results)
    {
        object? v = results.Length > 0 ? results[0] : null;
        if (v == null) return default!;
        if (v is R r) return r;
        Type t = Nullable.GetUnderlyingType(typeof(R)) ?? typeof(R);
        // Truncation comes first because ChangeType would round: 2.9 becomes 2 for an int, not 3.
        // For bool, anything but 0 is true; a number outside the target's range throws
        // OverflowException.
        if (v is double d && t.IsPrimitive) return (R)Convert.ChangeType(t == typeof(bool) ? d != 0 : Math.Truncate(d), t, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"the script function returned {v.GetType().Name} where {typeof(R).Name} was expected");
    }
}
