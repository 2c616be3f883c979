using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// A ceiling on a state's memory, so a downloaded script cannot take the machine's. Lua raises "not enough memory"
/// when its allocator refuses, which is safe only while script code runs inside a protected call of the host: from
/// a handler's own API call the error would cross .NET frames, and outside every protected call it would end the
/// process. So refusals are armed around the host's calls into scripts and disarmed while a handler runs.
/// </summary>
internal sealed unsafe class ScriptMemory : IDisposable
{
    private struct Budget
    {
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> Inner;
        public IntPtr InnerUd;
        public long Used;
        public long Limit;
        public int Armed;
    }

    private Budget* _b = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
    private bool _installed;

    /// <summary>Set while refusals may happen: the host's protected call is running script code.</summary>
    internal int* Armed => &_b->Armed;

    public long Limit => _b->Limit;

    /// <summary>Bytes in use as counted since the limit was first set (the state's own count before that).</summary>
    public long Used => _b->Used;

    /// <summary>Sets the ceiling in bytes (0: none); the counting allocator goes in on first use and stays.</summary>
    public void SetLimit(IntPtr L, long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (!_installed && bytes > 0)
        {
            IntPtr ud;
            _b->Inner = lua_getallocf(L, &ud);
            _b->InnerUd = ud;
            _b->Used = lua_gc(L, GCCOUNT, 0) * 1024L + lua_gc(L, GCCOUNTB, 0);
            lua_setallocf(L, &Allocate, (IntPtr)_b);
            _installed = true;
        }
        _b->Limit = bytes;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var b = (Budget*)ud;
        // Without a block, osize is the kind of object asked for, not a size.
        long grow = (long)nsize - (ptr == IntPtr.Zero ? 0 : (long)osize);
        if (grow > 0 && b->Armed != 0 && b->Limit > 0 && b->Used + grow > b->Limit) return IntPtr.Zero;
        IntPtr r = b->Inner(b->InnerUd, ptr, osize, nsize);
        if (r != IntPtr.Zero || nsize == 0) b->Used += grow;
        return r;
    }

    /// <summary>Runs a protected call with refusals armed (restored after, for nested calls from handlers).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ArmedCall(IntPtr L, int nargs, int nresults, int msgh)
    {
        int was = _b->Armed;
        _b->Armed = 1;
        int status = PCall(L, nargs, nresults, msgh);
        _b->Armed = was;
        return status;
    }

    /// <summary>Frees the counter; only after the state is closed, which still allocates through it.</summary>
    public void Dispose()
    {
        if (_b == null) return;
        NativeMemory.Free(_b);
        _b = null;
    }
}
