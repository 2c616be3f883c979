using Game.Framework.Net;

namespace Game.Bindings;

/// <summary>
/// The message buffer as <c>LuaFramework.ByteBuffer</c>: a writer from <c>New()</c> (or <c>New(nil)</c>), a reader
/// over the bytes given to <c>New(data)</c>. Byte strings keep every byte; <c>ReadBytes</c> and <c>ToBytes</c> give
/// array objects. Misuse (a read on a writer, a write on a reader, any use after <c>Close</c>) is the buffer's own
/// error, raised before anything changes.
/// </summary>
public static class ByteBufferBinding
{
    public static void Register(ScriptState s) => s.Class<ByteBuffer>(Profile.P18)
        .Method("Close", Form.I((ByteBuffer b) => b.Close()))
        .Method("WriteByte", Form.I((ByteBuffer b, byte v) => b.WriteByte(v)))
        .Method("WriteInt", Form.I((ByteBuffer b, int v) => b.WriteInt(v)))
        .Method("WriteUInt", Form.I((ByteBuffer b, uint v) => b.WriteUInt(v)))
        // Truncated toward zero to 32 bits, then the low 16 bits, as for a byte.
        .Method("WriteShort", Form.I((ByteBuffer b, int v) => b.WriteShort(unchecked((ushort)v))))
        .Method("WriteLong", Form.I((ByteBuffer b, long v) => b.WriteLong(v)))
        .Method("WriteFloat", Form.I((ByteBuffer b, float v) => b.WriteFloat(v)))
        .Method("WriteDouble", Form.I((ByteBuffer b, double v) => b.WriteDouble(v)))
        .Method("WriteString", Form.I((ByteBuffer b, string? v) => b.WriteString(v!)))
        .Method("WriteBytes", Form.I((ByteBuffer b, byte[]? v) => b.WriteBytes(v!)))
        .Method("WriteRawBytes",
            Form.I((ByteBuffer b, byte[]? v, int size) => b.WriteRawBytes(v!, size)),
            Form.I((ByteBuffer b, byte[]? v) => b.WriteRawBytes(v!)))
        .Method("WriteBuffer", Form.I((ByteBuffer b, ScriptByteString v) => b.WriteBuffer(v)))
        .Method("WriteRawBuffer", Form.I((ByteBuffer b, ScriptByteString v) => b.WriteRawBuffer(v)))
        .Method("ReadByte", Form.I((ByteBuffer b) => b.ReadByte()))
        .Method("ReadInt", Form.I((ByteBuffer b) => b.ReadInt()))
        .Method("ReadUInt", Form.I((ByteBuffer b) => b.ReadUInt()))
        .Method("ReadShort", Form.I((ByteBuffer b) => (int)b.ReadShort()))
        .Method("ReadLong", Form.I((ByteBuffer b) => b.ReadLong()))
        .Method("ReadFloat", Form.I((ByteBuffer b) => b.ReadFloat()))
        .Method("ReadDouble", Form.I((ByteBuffer b) => b.ReadDouble()))
        .Method("ReadString", Form.I((ByteBuffer b) => b.ReadString()))
        .Method("ReadBytes", Form.I((ByteBuffer b) => b.ReadBytes()))
        .Method("ReadBuffer", Form.I((ByteBuffer b) => b.ReadBuffer()))
        .Method("ReadRawBuffer", Form.I((ByteBuffer b) => b.ReadRawBuffer()))
        .Method("ToBytes", Form.I((ByteBuffer b) => b.ToBytes()))
        .Method("Flush", Form.I((ByteBuffer b) => b.Flush()))
        .Ctor(Form.S(() => new ByteBuffer()), Form.S((byte[]? data) => new ByteBuffer(data)))
        .Text()
        .End();
}
