using Game.Framework.Net;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// A byte string both ways: a Lua string holding the bytes unchanged, zero bytes included. Taken from a string, an
/// array object of bytes (copied) or nil (no array, which the buffer refuses).
/// </summary>
public sealed class ByteStringKind : Kind<ScriptByteString>
{
    public static readonly ByteStringKind Instance = new();

    public override string Expected(in Call c) => "string";

    public override bool Test(in Call c, int pos) => BytesKind.Instance.Test(c, pos);

    public override ScriptByteString Take(in Call c, int pos) =>
        BytesKind.Instance.Take(c, pos) is { } bytes ? new ScriptByteString(bytes) : default;

    public override void Push(in Call c, ScriptByteString value)
    {
        // The buffer, not the length, is the value (see ScriptByteString).
        if (value.Buffer == null) lua_pushnil(c.L);
        else ScriptState.PushBytes(c.L, value.Buffer);
    }
}
