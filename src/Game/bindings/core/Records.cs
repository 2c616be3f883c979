using System.Runtime.CompilerServices;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// The script form of a value record that holds object references (a record of scene objects): a box of its own
/// class holding a copy. Its fields read and write that copy; the record changes in code only when the script
/// writes the box back where it came from.
/// </summary>
public sealed class RecordBox<V> where V : struct
{
    public V Value;

    public RecordBox(V value) => Value = value;
}

/// <summary>
/// Value records with references cross as <see cref="RecordBox{V}"/> objects: every push is a new box, a take copies
/// the value out. Nil is no record and is refused, as for any value type.
/// </summary>
public sealed class RecordKind<V> : Kind<V> where V : struct
{
    public override string Expected(in Call c) => c.S.Classes.ScriptName(typeof(RecordBox<V>));

    public override bool Test(in Call c, int pos) => lua_type(c.L, pos) == TUSERDATA && c.S.Objects.ObjectOrNil(c.L, pos) is RecordBox<V>;

    public override V Take(in Call c, int pos) =>
        c.S.Objects.ObjectOrNil(c.L, pos) is RecordBox<V> box ? box.Value : throw Kinds.ArgError(this, c, pos);

    public override void Push(in Call c, V value) => c.S.Objects.PushObject(c.L, new RecordBox<V>(value));
}

public static class ScriptStateRecords
{
    /// <summary>A value type the raw boxes cannot hold: one with object references in it.</summary>
    internal static bool HoldsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

    /// <summary>Begins the class of a value record with references; declare its fields with <c>Var</c> on the box's <c>Value</c>.</summary>
    public static ClassBuilder<RecordBox<V>> Record<V>(this ScriptState s, Profile profile, string? name = null) where V : struct =>
        s.Class<RecordBox<V>>(profile, name: name ?? typeof(V).Name);
}
