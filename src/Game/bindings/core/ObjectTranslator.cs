using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>What a script value at a position is, as far as the layer is concerned.</summary>
public enum HandleKind
{
    /// <summary>Not one of our userdata (nil, a number, a table, another library's userdata...).</summary>
    None,
    /// <summary>Our handle whose object has been released.</summary>
    Released,
    /// <summary>A handle to a reference object.</summary>
    Object,
    /// <summary>A box holding a copy of a value (or an enumeration value).</summary>
    Value,
}

/// <summary>
/// Object handles. Every userdata the layer makes starts with a header: a magic word, the value tag (for
/// boxes) and the handle slot (for objects). A slot belongs to exactly one userdata and is freed only by that
/// userdata's __gc, so a slot can never be reused while an older userdata carrying it may still be finalised.
/// </summary>
internal sealed unsafe class ObjectTranslator(ScriptState state)
{
    // Not a canonical user-space address, so no other library's userdata starts with it.
    private const ulong Magic = 0xB1AD_5C21_97E0_4C3Aul;
    internal const int ReleasedSlot = -1;
    internal const int ValueSlot = -2;
    internal const int HeaderSize = 16;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Header
    {
        public ulong Magic;
        public int Tag;
        public int Slot;
    }

    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _nextSlot;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _cacheRef;

    /// <summary>Live handles to objects (for tests and diagnostics).</summary>
    public int LiveObjects => _ids.Count;

    /// <summary>The slot of the object's current handle, or -1 (for tests and diagnostics).</summary>
    internal int SlotOf(object o) => _ids.TryGetValue(o, out int s) ? s : -1;

    /// <summary>Registry reference of the weak slot -> userdata table.</summary>
    internal int CacheRef => _cacheRef;

    internal void Init(IntPtr L)
    {
        // id -> userdata, weak values: identity while the script holds the object, no leak after.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        ScriptState.PushString(L, "__mode");
        ScriptState.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Header* HeaderAt(IntPtr L, int idx)
    {
        // Light userdata and non-userdata have a raw length of 0 (or touserdata gives null), so the
        // header is read only from full userdata at least as large as it.
        var h = (Header*)lua_touserdata(L, idx);
        if (h == null || lua_rawlen(L, idx) < HeaderSize || h->Magic != Magic) return null;
        return h;
    }

    /// <summary>Classifies the value; for an object handle also gives the object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal HandleKind Classify(IntPtr L, int idx, out object? obj, out int tag)
    {
        obj = null;
        tag = 0;
        Header* h = HeaderAt(L, idx);
        if (h == null) return HandleKind.None;
        tag = h->Tag;
        if (h->Slot == ValueSlot) return HandleKind.Value;
        if (h->Slot < 0) return HandleKind.Released;
        obj = _slots[h->Slot];
        return obj == null ? HandleKind.Released : HandleKind.Object;
    }

    /// <summary>The object-or-nil step: an object handle gives its object; anything else gives null.</summary>
    internal object? ObjectOrNil(IntPtr L, int idx)
    {
        Classify(L, idx, out object? o, out _);
        return o;
    }

    /// <summary>The payload of a value box with the given tag, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void* Payload(IntPtr L, int idx, int tag)
    {
        Header* h = HeaderAt(L, idx);
        if (h == null || h->Slot != ValueSlot || h->Tag != tag) return null;
        return (byte*)h + HeaderSize;
    }

    internal static void* NewBox(IntPtr L, int tag, int size, int metatableRef)
    {
        var h = (Header*)lua_newuserdatauv(L, (nuint)(HeaderSize + size), 0);
        h->Magic = Magic;
        h->Tag = tag;
        h->Slot = ValueSlot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        lua_setmetatable(L, -2);
        return (byte*)h + HeaderSize;
    }

    /// <summary>Pushes a reference object: the same userdata while the script still holds one.</summary>
    internal void PushObject(IntPtr L, object o)
    {
        if (_ids.TryGetValue(o, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            if (lua_rawgeti(L, -1, slot) == TUSERDATA)
            {
                Remove(L, -2);
                return;
            }
            Pop(L, 2);
            // The old userdata is unreachable but not yet finalised: give the object a new handle. The old
            // __gc will see that the object no longer maps to its slot and leave the mapping alone.
        }
        ClassInfo cls = state.Classes.ForRuntimeType(o.GetType());
        slot = AllocSlot(o);
        var h = (Header*)lua_newuserdatauv(L, HeaderSize, 0);
        h->Magic = Magic;
        h->Tag = cls.Tag;
        h->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetatableRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        Pop(L, 1);
        _ids[o] = slot;
    }

    private int AllocSlot(object o)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _nextSlot++;
            if (slot == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[slot] = o;
        return slot;
    }

    /// <summary>The __gc of every class with object handles. Catches everything, never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Collect(IntPtr L)
    {
        try
        {
            var self = (ObjectTranslator)GCHandle.FromIntPtr((IntPtr)lua_touserdata(L, UpvalueIndex(1))).Target!;
            self.Release(L, 1);
        }
        catch
        {
            // A failure here must not reach the native caller; the slot stays taken, which only costs memory.
        }
        return 0;
    }

    private void Release(IntPtr L, int idx)
    {
        Header* h = HeaderAt(L, idx);
        if (h == null || h->Slot < 0) return;
        int slot = h->Slot;
        h->Slot = ReleasedSlot; // a resurrected userdata now reads as released, never as the slot's next owner
        object? o = _slots[slot];
        _slots[slot] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
        if (o != null && _ids.TryGetValue(o, out int current) && current == slot) _ids.Remove(o);
    }

    private GCHandle _gcHandle;

    /// <summary>Pushes the __gc closure (upvalue: this translator).</summary>
    internal void PushCollector(IntPtr L)
    {
        if (!_gcHandle.IsAllocated) _gcHandle = GCHandle.Alloc(this, GCHandleType.Normal);
        lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(_gcHandle));
        lua_pushcclosure(L, &Collect, 1);
    }

    internal void FreeHandle()
    {
        if (_gcHandle.IsAllocated) _gcHandle.Free();
    }

    /// <summary>True when the value is an engine object the engine has destroyed.</summary>
    internal static bool IsDestroyed(object? o) => o is EngineObject e && e.IsDestroyed;
}
