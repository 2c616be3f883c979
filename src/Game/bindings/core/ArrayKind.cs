using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// Arrays as arguments: a table used as a list (1 to its raw length) becomes a new array, each entry taken as an
/// argument of the element type would be; an array object of the type passes as that same array; nil is no
/// array. Out of code the array itself crosses (nil for none).
/// </summary>
public sealed class ArrayKind<E> : Kind<E[]?>
{
    private readonly Kind<E> _element = Kinds.For<E>();

    public override string Expected(in Call c) => c.S.Classes.ScriptName(typeof(E[]));

    public override bool Test(in Call c, int pos) => lua_type(c.L, pos) switch
    {
        TNIL or TTABLE => true,
        TUSERDATA => c.S.Objects.ObjectOrNil(c.L, pos) is E[],
        _ => false,
    };

    public override E[]? Take(in Call c, int pos)
    {
        IntPtr L = c.L;
        switch (lua_type(L, pos))
        {
            case TNIL:
                return null;
            case TTABLE:
                return FromTable(c, lua_absindex(L, pos));
            case TUSERDATA:
                if (c.S.Objects.ObjectOrNil(L, pos) is E[] same) return same;
                break;
        }
        throw Kinds.ArgError(this, c, pos);
    }

    private E[] FromTable(in Call c, int pos)
    {
        IntPtr L = c.L;
        int n = (int)lua_rawlen(L, pos);
        var result = new E[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, pos, i + 1);
            int top = lua_gettop(L);
            try
            {
                result[i] = _element.Take(c, top);
            }
            catch (ScriptArgumentException)
            {
                // The argument is the table: name the array type and the entry that is wrong.
                string got = $"table (entry {i + 1}: {Kinds.GotName(c, top)})";
                throw new ScriptArgumentException(pos, Expected(c), got);
            }
            finally
            {
                lua_settop(L, top - 1);
            }
        }
        return result;
    }

    public override void Push(in Call c, E[]? value)
    {
        if (value == null) lua_pushnil(c.L);
        else c.S.Objects.PushObject(c.L, value);
    }
}
