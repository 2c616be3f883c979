using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Logging;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>What a handler works with during one call: the calling thread, the state and the class's profile.</summary>
public readonly struct Call(IntPtr l, ScriptState state, Profile profile, bool byTest = false)
{
    public readonly IntPtr L = l;
    public readonly ScriptState S = state;
    public readonly Profile P = profile;

    /// <summary>The form was chosen by its type tests: its tested positions are taken unchecked.</summary>
    public readonly bool ByTest = byTest;

    public Call Tested() => new(L, S, P, true);
}

/// <summary>
/// One C function seen by Lua. Every handler has the same native entry; the managed object comes from the
/// closure's upvalue. The body never raises into Lua: success leaves the results, failure leaves nils and the
/// message, and the Lua wrapper from the prelude raises.
/// </summary>
public abstract unsafe class Handler
{
    internal ScriptState State = null!;

    /// <summary>The state's memory-refusal flag, cleared while the body runs.</summary>
    internal int* Armed;
    internal Profile Profile = Profile.P16;

    /// <summary>Fixed number of results the wrapper expects; -1 for a variable count (status first).</summary>
    internal int Results = 1;

    /// <summary>The name used in argument errors.</summary>
    internal string Name = "?";

    /// <summary>Failures give their message only (library functions), without a traceback.</summary>
    internal bool Bare;

    internal abstract int Body(in Call c);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Dispatch(IntPtr L)
    {
        Handler? h = null;
        // Read outside the try block, where the native call is inlined; it cannot fail.
        IntPtr up = (IntPtr)lua_touserdata(L, UpvalueIndex(1));
        int* armed = null;
        int wasArmed = 0;
        try
        {
            // Only PushRawHandler makes these closures, with a handle to a Handler: no cast check needed.
            h = Unsafe.As<Handler>(GCHandle.FromIntPtr(up).Target!);
            // A refused allocation raises, and that must never happen inside this frame.
            armed = h.Armed;
            wasArmed = *armed;
            *armed = 0;
            int n = h.Body(new Call(L, h.State, h.Profile));
            n = h.Succeed(L, n);
            *armed = wasArmed;
            return n;
        }
        catch (Exception e)
        {
            int n = Fail(L, h, e);
            if (armed != null) *armed = wasArmed;
            return n;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Succeed(IntPtr L, int pushed)
    {
        int want = Results;
        if (want >= 0)
        {
            if (pushed == want) return want;
            if (pushed > want)
            {
                // Keep the first 'want' of the pushed values.
                lua_settop(L, -(pushed - want) - 1);
                return want;
            }
            for (int i = pushed; i < want; i++) lua_pushnil(L);
            return want;
        }
        lua_pushboolean(L, 1);
        lua_rotate(L, -pushed - 1, 1);
        return pushed + 1;
    }

    private static int Fail(IntPtr L, Handler? h, Exception e)
    {
        string text;
        try
        {
            text = h == null ? e.Message : h.FailureText(L, e);
        }
        catch
        {
            text = "script binding failure";
        }
        lua_settop(L, 0);
        int nils = h == null ? -1 : h.Results;
        if (nils < 0)
        {
            lua_pushboolean(L, 0);
            ScriptState.PushString(L, text, cutAtNul: false);
            return 2;
        }
        for (int i = 0; i < nils; i++) lua_pushnil(L);
        ScriptState.PushString(L, text, cutAtNul: false);
        return nils + 1;
    }

    /// <summary>
    /// The script error's text: the message, then the script's own traceback from where it called the binding.
    /// The compiled code's stack trace is the developer's: it goes to the debug log, never to the script.
    /// An argument error is worded as Lua 5.1's library words one, with the calling line in front.
    /// </summary>
    private string FailureText(IntPtr L, Exception e)
    {
        State.LastError = e;
        Log.Info("script binding '" + Name + "' failed: " + e);
        var (where, level) = State.ScriptCaller(L);
        bool trace = !Bare;
        string text;
        if (e is ScriptArgumentException arg)
        {
            text = where + arg.Wrapped(Name);
            trace &= Profile.ArgumentErrorsCarryTrace;
        }
        else
        {
            text = e.Message;
        }
        if (e is ScriptBindingException { WithScriptTraceback: true })
        {
            // The layer's method and constructor texts carry the traceback inside the message: once is enough.
            text = ScriptState.Traceback(L, text, level);
            trace = false;
        }
        if (trace) text = text + Profile.Separator + ScriptState.Traceback(L, null, level);
        return text;
    }
}

/// <summary>A handler written directly against the stack: module functions of the native-module stand-ins.</summary>
public delegate int RawHandler(in Call c);

internal sealed class RawFunction(RawHandler body) : Handler
{
    internal override int Body(in Call c) => body(c);
}
