using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    /// <summary>Failures give their message only (library functions), without the C# stack trace.</summary>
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
            text = h == null ? e.ToString() : h.FailureText(L, e);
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

    private string FailureText(IntPtr L, Exception e)
    {
        bool stackTrace = true;
        string text;
        if (e is ScriptArgumentException arg)
        {
            text = arg.Wrapped(Name);
            stackTrace = Profile.ArgumentErrorsCarryTrace;
        }
        else
        {
            text = e.Message;
        }
        if (e is ScriptBindingException { WithScriptTraceback: true })
            text = ScriptState.Traceback(L, text, 1);
        if (stackTrace && !Bare)
            text = text + Profile.Separator + (e.StackTrace ?? "");
        State.LastError = e;
        return text;
    }
}

/// <summary>A handler written directly against the stack: module functions of the native-module stand-ins.</summary>
public delegate int RawHandler(in Call c);

internal sealed class RawFunction(RawHandler body) : Handler
{
    internal override int Body(in Call c) => body(c);
}
