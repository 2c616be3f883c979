/*
 * Checks the binary buffer that scripts and compiled code exchange, by writing from Lua and
 * comparing the bytes as hex text, and by reading from byte strings written out in the rows. Each
 * snippet runs after a prelude that defines the hex helpers and a fresh writer w. A buffer made
 * without data is a writer and one made from bytes is a reader, and the rows cover both roles, the
 * behaviour at the end of the data and the state left by refused calls. One further test passes
 * buffers between compiled code and a script in both directions, and another pins the order of the
 * member names.
 */
using Game.Bindings;
using Game.Framework.Net;

namespace Game.Tests.Bindings;

/// <summary>LuaFramework.ByteBuffer: the byte layouts, byte strings, the reader and writer roles and their misuse.</summary>
public sealed class ByteBufferBindingTests : IDisposable
{
    /// <summary>
    /// A new Lua fixture for each row, since xunit constructs the class anew for every one.
    /// </summary>
    private readonly LuaFixture _f = new(ScriptBindings.Register);

    public void Dispose() => _f.Dispose();

    // hex(w): the writer's bytes as "01 02"; hex of a byte string with hexs.
    private const string Prelude = """
        local B = LuaFramework.ByteBuffer
        local function hexa(a) local t = {} for i = 0, a.Length - 1 do t[#t + 1] = string.format('%02X', a[i]) end return table.concat(t, ' ') end
        local function hex(b) return hexa(b:ToBytes()) end
        local function hexs(s) local t = {} for i = 1, #s do t[i] = string.format('%02X', s:byte(i)) end return table.concat(t, ' ') end
        local w = B.New()
        """;

    /// <summary>
    /// Numbers are little-endian and keep only the bytes that fit: 513 is 0x0201 and is written as
    /// 01 02, 65535.9 is cut to 65535 and gives FF FF, and 65536 gives 00 00. WriteString puts a
    /// 2-byte length before its UTF-8 bytes, so one Chinese character has length 3, and 65535 bytes
    /// is the longest text: with its prefix it makes 65537. WriteBytes and WriteBuffer use a 4-byte
    /// length, and the raw forms write none. A length larger than the data returns what is left,
    /// while a number that does not fit whole is refused.
    /// </summary>
    public static TheoryData<string, object?> Layouts() => new()
    {
        { "w:WriteShort(513) return hex(w)", "01 02" },
        { "w:WriteShort(65535.9) w:WriteShort(-1) w:WriteShort(65536) return hex(w)", "FF FF FF FF 00 00" },
        { "w:WriteString('abc') return hex(w)", "03 00 61 62 63" },
        { "w:WriteString('') return hex(w)", "00 00" },
        { "w:WriteString(12) return hex(w)", "02 00 31 32" },
        { "w:WriteString('中') return hex(w)", "03 00 E4 B8 AD" },
        { "w:WriteBytes('\\170\\187') return hex(w)", "02 00 00 00 AA BB" },
        { "w:WriteRawBytes('\\170\\187') return hex(w)", "AA BB" },
        { "w:WriteRawBytes('\\170\\187\\204', 2) return hex(w)", "AA BB" },
        { "w:WriteBuffer('\\0\\1') w:WriteRawBuffer('\\0\\2') return hex(w)", "02 00 00 00 00 01 00 02" },
        { "w:WriteBytes(B.New('\\7\\8'):ToBytes()) return hex(w)", "02 00 00 00 07 08" },
        { "w:WriteFloat(1) return hex(w)", "00 00 80 3F" },
        { "w:WriteDouble(-2) return hex(w)", "00 00 00 00 00 00 00 C0" },
        { "w:WriteInt(-1) w:WriteInt(2.9) return hex(w)", "FF FF FF FF 02 00 00 00" },
        { "w:WriteUInt(4294967295) w:WriteUInt(2^31) return hex(w)", "FF FF FF FF 00 00 00 80" },
        { "w:WriteUInt(-1) return hex(w)", "FF FF FF FF" },
        { "w:WriteByte(256) w:WriteByte(-1) w:WriteByte(7.9) return hex(w)", "00 FF 07" },
        { "w:WriteLong(-2) w:WriteLong(2^40) return hex(w)", "FE FF FF FF FF FF FF FF 00 00 00 00 00 01 00 00" },
        { "w:WriteLong(math.maxinteger) return hex(w)", "FF FF FF FF FF FF FF 7F" },
        // reads: little-endian, unsigned where the member says so, 64-bit values as integers
        { "return B.New('\\255\\255'):ReadShort()", 65535 },
        { "return B.New('\\255\\255\\255\\255'):ReadInt()", -1 },
        { "return B.New('\\255\\255\\255\\255'):ReadUInt()", 4294967295L },
        { "return B.New('\\255\\255\\255\\255\\255\\255\\255\\127'):ReadLong() == math.maxinteger", true },
        { "return math.type(B.New('\\1\\0\\0\\0\\0\\0\\0\\0'):ReadLong())", "integer" },
        { "return B.New('\\0\\0\\192\\63'):ReadFloat()", 1.5 },
        { "return B.New('\\200'):ReadByte()", 200 },
        { "w:WriteDouble(0.1) return B.New(w:ToBytes()):ReadDouble()", 0.1 },
        { "w:WriteString('héllo') return B.New(w:ToBytes()):ReadString()", "héllo" },
        // byte strings keep their zero bytes; byte arrays come as array objects
        { "return hexs(B.New('\\3\\0\\0\\0\\0\\1\\0'):ReadBuffer())", "00 01 00" },
        { "local a = B.New('\\2\\0\\0\\0\\0\\9'):ReadBytes() return tostring(a) .. ' ' .. hexa(a)", "Byte[] 00 09" },
        { "return hexs(B.New('\\4\\0\\0\\0\\1\\2'):ReadBuffer())", "01 02" },
        { "B.New('\\255\\255\\255\\255'):ReadBytes()", "error:byte count -1 at offset 0 is negative" },
        { "local r = B.New('\\1\\2\\3') r:ReadByte() r:ReadByte() return hexs(r:ReadRawBuffer()) .. ' / ' .. r:ReadByte()", "01 02 03 / 3" },
        { "return hex(B.New('\\0\\9\\0'))", "00 09 00" },
        { "local r = B.New('\\1\\2') r:ReadByte() return hex(r)", "01 02" },
        { "local a = B.New('\\5'):ToBytes() local r = B.New(a) a[0] = 6 return r:ReadByte()", 5 },
        // the roles: a read on a writer, a write on a reader, anything after Close
        { "return tostring(B.New(nil):ToBytes().Length) .. tostring(pcall(B.New(nil).WriteInt, B.New(nil), 1))", "0true" },
        { "w:ReadByte()", "error:this buffer is a writer; it cannot be read" },
        { "B.New('\\1'):WriteByte(1)", "error:this buffer is a reader; it cannot be written" },
        { "B.New('\\1'):Flush()", "error:this buffer is a reader; it cannot be written" },
        { "w:WriteInt(1) w:Flush() return hex(w)", "01 00 00 00" },
        { "w:Close() w:Close()", "error:the buffer was closed" },
        { "w:Close() w:ToBytes()", "error:the buffer was closed" },
        { "local r = B.New('\\1') r:Close() r:ReadByte()", "error:the buffer was closed" },
        // past the end: an error, and the reader stays where it was
        { "local r = B.New('\\1\\2\\3') r:ReadInt()", "error:end of data: 4 bytes needed at offset 0, 3 left" },
        { "local r = B.New('\\1\\2\\3') pcall(r.ReadInt, r) return r:ReadShort()", 513 },
        { "local r = B.New('\\5\\0\\1\\2') return hexs(r:ReadString())", "01 02" },
        { "local r = B.New('\\5') r:ReadString()", "error:end of data: 2 bytes needed at offset 0, 1 left" },
        // refused arguments append nothing
        { "pcall(w.WriteString, w, nil) pcall(w.WriteBytes, w, nil) pcall(w.WriteRawBuffer, w, nil) return hex(w)", "" },
        { "w:WriteString(nil)", "error:Value cannot be null." },
        { "w:WriteBuffer(nil)", "error:byte string has no array" },
        { "w:WriteRawBytes('\\1\\2', 3)", "error:size must be within 0..2" },
        { "w:WriteRawBytes('\\1\\2', -1)", "error:size must be within 0..2" },
        { "w:WriteString(string.rep('x', 65536))", "error:string encodes to 65536 bytes" },
        { "pcall(w.WriteString, w, string.rep('x', 65536)) w:WriteString(string.rep('x', 65535)) return w:ToBytes().Length", 65537 },
        { "w:WriteInt('x')", "error:test:5: bad argument #2 to 'WriteInt' (number expected, got string)" },
        { "w:WriteBytes(5)", "error:test:5: bad argument #2 to 'WriteBytes' (string expected, got number)" },
        // forms and counts
        { "w:WriteRawBytes()", "error:invalid arguments to method: LuaFramework.ByteBuffer.WriteRawBytes" },
        { "w:WriteRawBytes('\\1', 1, 2)", "error:invalid arguments to method: LuaFramework.ByteBuffer.WriteRawBytes" },
        { "w:WriteInt(1, 2)", "error:no overload for method takes '3' arguments" },
        { "w.WriteInt(1)", "error:no overload for method takes '1' arguments" },
        { "B.New(nil, nil)", "error:invalid arguments to ctor method: LuaFramework.ByteBuffer.New" },
        { "return tostring(w)", "LuaFramework.ByteBuffer" },
        { "return w == B.New()", false },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void ByteBufferMembers(string snippet, object? expected) => _f.Check(Prelude + snippet, expected);

    /// <summary>
    /// Sends a message through a script function and back, which shows that both sides agree on the
    /// layout and that the same class is used on both. The id goes in as a short and comes back as
    /// an int, E9 03 and then E9 03 00 00 for 1001, so a reply that merely echoed the input would
    /// fail.
    /// </summary>
    [Fact]
    public void ABufferFromCompiledCodeReadsInTheScriptAndBack()
    {
        var msg = new ByteBuffer();
        msg.WriteShort(1001);
        msg.WriteString("ok");
        // relay is a global function, because State.Call finds it by name afterwards.
        _f.Run("function relay(b) local id, text = b:ReadShort(), b:ReadString() local w = LuaFramework.ByteBuffer.New() w:WriteInt(id) w:WriteString(text .. '!') return w end");
        // msg is a writer and cannot be read, so its bytes go into a second buffer, which is a
        // reader. Assert.IsType demands the exact class, so the script's return value must arrive
        // as a real ByteBuffer and not as a Lua wrapper.
        var reply = Assert.IsType<ByteBuffer>(_f.State.Call("relay", new ByteBuffer(msg.ToBytes()))![0]);
        // The reply is a writer as well, the one the script made with New, and needs the same step
        // before it can be read.
        var r = new ByteBuffer(reply.ToBytes());
        // The reads must follow the order in which the script wrote, because the bytes carry no
        // field names or types.
        Assert.Equal(1001, r.ReadInt());
        Assert.Equal("ok!", r.ReadString());
    }

    /// <summary>
    /// The order is part of the check. Writers come before readers, with Close at the front and New
    /// and __tostring at the end, and a new member belongs at its registered position.
    /// </summary>
    [Fact]
    public void ItsNamesComeInTheirRegistrationOrder()
    {
        Assert.True(_f.State.Classes.TryGet(typeof(ByteBuffer), out var info));
        Assert.Equal("LuaFramework.ByteBuffer", info.FullName);
        Assert.Equal(
        [
            "Close", "WriteByte", "WriteInt", "WriteUInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString",
            "WriteBytes", "WriteRawBytes", "WriteBuffer", "WriteRawBuffer", "ReadByte", "ReadInt", "ReadUInt", "ReadShort", "ReadLong",
            "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "ReadRawBuffer", "ToBytes", "Flush", "New", "__tostring",
        ], info.Members);
    }
}
