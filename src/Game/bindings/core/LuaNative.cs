/*
 * Binds managed code to a Lua state, which it drives through that state's value stack: arguments
 * are pushed, a native call consumes them, and results are read by index and popped. The class
 * keeps no state of its own; everything lives behind the L pointer passed to each call. A state
 * begins with luaL_newstate and ends with lua_close, and in between a chunk is compiled by
 * luaL_loadbufferx and run through PCall. The helpers at the end combine these calls into common
 * stack moves, so each one changes the stack height or order that its caller must track.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Bindings;

/// <summary>
/// The raw Lua 5.4 C API the layer uses, bound straight to the native library that the KeraLua package
/// ships. Calls that can neither allocate nor run Lua code are marked <see cref="SuppressGCTransitionAttribute"/>:
/// they are the hot path of every handler. Anything that may allocate can run a garbage step and with it a
/// __gc handler, which is managed code, so those calls keep the normal transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Passed as nresults to keep every value the function returns, so the caller must compare
    /// lua_gettop before and after to count them.
    /// </summary>
    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    /// <summary>
    /// Works out to -1001000, below any real stack index, so one int can address either a stack
    /// slot or the registry. The value must match the native build, because the library does the
    /// same arithmetic on it.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_OK = 0;
    public const int LUA_ERRMEM = 4;

    /// <summary>The first byte of a compiled chunk ("\x1bLua").</summary>
    public const byte LUA_SIGNATURE0 = 0x1B;

    /// <summary>
    /// TNONE means the index lies above the top of the stack, while TNIL means a slot exists and
    /// holds nil. This is how a missing argument differs from an explicit nil.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    /// <summary>
    /// GCCOUNT returns whole kilobytes and GCCOUNTB the remaining bytes, so the heap size is
    /// GCCOUNT * 1024 + GCCOUNTB; 3 and 100 give 3172 bytes.
    /// </summary>
    public const int GCCOLLECT = 2, GCCOUNT = 3, GCCOUNTB = 4;

    /// <summary>
    /// Upvalues sit just below the registry index: UpvalueIndex(1) is -1001001. Numbering starts at
    /// 1, and the result only has meaning inside the running C closure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // ---- no allocation, no Lua code: suppressed transition ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Also accepts strings that convert to a number, without changing the slot. Failure returns 0,
    /// so only isnum tells it from a real 0; isnum may be null.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// A float converts only if its value is integral: 3.0 gives 3, while 3.5 gives 0 with isnum
    /// set to 0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Tests the stored subtype, so 3.0 yields 0 here even though lua_tointegerx converts it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isnumber(IntPtr L, int idx);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr L, int idx);

    /// <summary>
    /// Ignores __len. Gives bytes for a string, the block size for a full userdata and the border
    /// for a table.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nuint lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, void* p);

    /// <summary>
    /// Turns the slots from idx to the top by n places towards the top, or downwards when n is
    /// negative. A pseudo-index is not allowed, since the range must be real stack slots.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    /// <summary>
    /// Turns a relative index into one that survives later pushes: with five values on the stack,
    /// -1 becomes 5.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    // A string value's bytes; never called on a number (that would convert the slot in place and allocate).
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    // ---- may allocate or run Lua code ----
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr luaL_newstate();

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_close(IntPtr L);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_openlibs(IntPtr L);

    /// <summary>
    /// Pushes do not grow the stack themselves, so reserve room here before pushing many values.
    /// Returns 0 instead of raising an error when it cannot grow.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values from the stack and stores them as the closure's upvalues, the first pushed
    /// becoming upvalue 1.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr L, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr L, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop only the value between steps so the key remains for the next call.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Pops the top value and stores it in table t under an integer key, which keeps it from being
    /// collected until luaL_unref releases that key.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Pops the function and its arguments. On failure exactly one error value is left, whatever
    /// nresults asked for.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Compiles without running: pushes the function on LUA_OK, otherwise an error message.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr L, int what, int arg);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setwarnf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, byte*, int, void> f, IntPtr ud);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> lua_getallocf(IntPtr L, IntPtr* ud);

    /// <summary>
    /// The new allocator will also be asked to resize and free blocks that the previous one handed
    /// out, so it must be able to handle them.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> f, IntPtr ud);

    // ---- helpers ----
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void Remove(IntPtr L, int idx)
    {
        // Moves the doomed slot to the top while keeping the others in order: removing index 1
        // from a, b, c gives b, c, a, and the pop leaves b, c.
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Moves the top value down to idx and shifts the rest up: a, b, c with idx 1 becomes c, a, b.
    /// The height stays the same.
    /// </summary>
    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// The zero context and continuation mean the called code cannot yield across this call. Pass
    /// msgh as 0 for no message handler, otherwise as its stack index.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    /// <summary>
    /// Leaves the globals table on the stack, so the caller has to pop it.
    /// </summary>
    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// <summary>
    /// Both userdata kinds share one name, as in Lua's own type names, so the text cannot tell
    /// light from full.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TUSERDATA => "userdata",
        TTHREAD => "thread",
        _ => "?",
    };
}

