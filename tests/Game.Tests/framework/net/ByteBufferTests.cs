/*
 * Checks the byte layout, the error behaviour and the ownership rules of ByteBuffer, which is a
 * writer when made without an array and a reader when given one. Table-driven theories run small
 * lambdas against a fresh buffer: one table pins written bytes as hex, one decodes hex, and two
 * list calls that must raise. Single facts cover growth, a round trip of the kinds, size limits,
 * sharing of the array and use after Close. The tests share no buffer, so they can run in any
 * order.
 */
using Game.Framework.Net;

namespace Game.Tests.Framework.Net;

public class ByteBufferTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Each row holds a label, the write and the expected bytes in hex. Numbers go low byte first:
    /// 200 is 0x00C8 and comes out as C8 00. A string carries a two-byte count of its UTF-8 bytes,
    /// not of its characters, so "é" gives 0200 and then C3A9. WriteBytes puts a four-byte count
    /// first, while the raw variants put none. The "short then float" row shows that nothing is
    /// padded between values.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short 200", b => b.WriteShort(200), "C800" },
        { "short max", b => b.WriteShort(ushort.MaxValue), "FFFF" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "int min", b => b.WriteInt(int.MinValue), "00000080" },
        { "uint max", b => b.WriteUInt(uint.MaxValue), "FFFFFFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "long -1", b => b.WriteLong(-1), "FFFFFFFFFFFFFFFF" },
        { "float 1.5", b => b.WriteFloat(1.5f), "0000C03F" },
        { "double 1.5", b => b.WriteDouble(1.5), "000000000000F83F" },
        { "short then float", b => { b.WriteShort(200); b.WriteFloat(1.5f); }, "C8000000C03F" },
        { "string abc", b => b.WriteString("abc"), "0300616263" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string é", b => b.WriteString("é"), "0200C3A9" },
        { "bytes", b => b.WriteBytes([1, 2, 3]), "03000000010203" },
        { "bytes empty", b => b.WriteBytes([]), "00000000" },
        { "raw bytes", b => b.WriteRawBytes([1, 2, 3]), "010203" },
        { "raw bytes, size 2", b => b.WriteRawBytes([1, 2, 3], 2), "0102" },
        { "raw bytes, size 0", b => b.WriteRawBytes([1, 2, 3], 0), "" },
        { "script buffer uses whole array", b => b.WriteBuffer(new ScriptByteString([7, 8, 9], 1)), "03000000070809" },
        { "script raw buffer uses whole array", b => b.WriteRawBuffer(new ScriptByteString([7, 8, 9], 1)), "070809" },
    };

    /// <summary>
    /// The label only names the case in the test report; the comparison is on the full hex text, so
    /// one byte too many fails as surely as a wrong one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_give_the_little_endian_layout(string name, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.Equal(hex, Hex(b.ToBytes()));
    }

    /// <summary>
    /// Writes 4000 bytes in four-byte steps and reads them back through a second buffer, so bytes
    /// lost or moved while the storage grows show up as a wrong number.
    /// </summary>
    [Fact]
    public void Writer_grows_past_its_first_storage()
    {
        var b = new ByteBuffer();
        for (int i = 0; i < 1000; i++) b.WriteInt(i);
        var r = new ByteBuffer(b.ToBytes());
        for (int i = 0; i < 1000; i++) Assert.Equal(i, r.ReadInt());
    }

    /// <summary>
    /// The layout holds no type marks, so the reads below must follow the order of the writes
    /// exactly; one read of the wrong width shifts everything after it. The values sit at the edges
    /// of their types, where a sign or width mistake would show.
    /// </summary>
    [Fact]
    public void Every_kind_round_trips()
    {
        var w = new ByteBuffer();
        w.WriteByte(255);
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteUInt(uint.MaxValue);
        w.WriteLong(long.MinValue);
        w.WriteFloat(float.NegativeInfinity);
        w.WriteFloat(float.Epsilon);
        w.WriteDouble(-0.0);
        w.WriteDouble(double.NaN);
        // Mixes characters of one and three UTF-8 bytes, so a count taken in characters would cut
        // the text short and spoil the reads after it.
        w.WriteString("主场 goal ⚽");
        w.WriteBytes([0, 1, 254, 255]);
        w.WriteBuffer(new ScriptByteString([42]));
        w.WriteRawBytes([9, 9]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(255, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(uint.MaxValue, r.ReadUInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(float.NegativeInfinity, r.ReadFloat());
        Assert.Equal(float.Epsilon, r.ReadFloat());
        // The sign is tested by itself because -0.0 compares equal to 0.0, so a plain comparison
        // would miss a lost sign bit.
        Assert.True(double.IsNegative(r.ReadDouble()));
        Assert.True(double.IsNaN(r.ReadDouble()));
        Assert.Equal("主场 goal ⚽", r.ReadString());
        Assert.Equal(new byte[] { 0, 1, 254, 255 }, r.ReadBytes());
        var buffer = r.ReadBuffer();
        Assert.Equal(new byte[] { 42 }, buffer.Buffer);
        Assert.Equal(1, buffer.Length);
        // The two raw bytes were written without a count and are left unread, so exactly they must
        // remain; this also shows that the earlier reads took neither too much nor too little.
        Assert.Equal(2, r.Remaining);
    }

    /// <summary>
    /// Expected values are cast because both sides are boxed as object, and a boxed ushort does not
    /// equal a boxed int of the same value. The "cut short" rows fix a lenient rule: a count larger
    /// than the data yields what is there, so count 5 with three bytes left gives "abc".
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>, object> Reads => new()
    {
        { "short FFFF", "FFFF", b => b.ReadShort(), (ushort)65535 },
        { "string é", "0200C3A9", b => b.ReadString(), "é" },
        { "string cut short", "0500616263", b => b.ReadString(), "abc" },
        { "bytes cut short", "0400000001", b => b.ReadBytes(), new byte[] { 1 } },
        { "byte", "7F", b => b.ReadByte(), (byte)0x7F },
        { "uint", "FFFFFFFF", b => b.ReadUInt(), uint.MaxValue },
        { "float", "0000C03F", b => b.ReadFloat(), 1.5f },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_decode_the_layout(string name, string hex, Func<ByteBuffer, object> read, object expected)
    {
        var b = new ByteBuffer(Convert.FromHexString(hex));
        Assert.Equal(expected, read(b));
    }

    /// <summary>
    /// Each row has too few bytes for a number or for the count in front of a string or byte array.
    /// Unlike a body that is cut short, an incomplete count is an error.
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>> EndOfData => new()
    {
        { "byte of nothing", "", b => b.ReadByte() },
        { "short of 1", "01", b => b.ReadShort() },
        { "int of 3", "010203", b => b.ReadInt() },
        { "uint of 3", "010203", b => b.ReadUInt() },
        { "long of 7", "01020304050607", b => b.ReadLong() },
        { "float of 2", "0102", b => b.ReadFloat() },
        { "double of 4", "01020304", b => b.ReadDouble() },
        { "string count of 1", "01", b => b.ReadString() },
        { "bytes count of 3", "010000", b => b.ReadBytes() },
    };

    /// <summary>
    /// The remaining size must still be the whole input after the failure, so a caller can catch
    /// the exception without having lost the partial bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndOfData))]
    public void Fixed_values_past_the_end_raise_end_of_data_and_consume_nothing(string name, string hex, Func<ByteBuffer, object> read)
    {
        var bytes = Convert.FromHexString(hex);
        var b = new ByteBuffer(bytes);
        Assert.Throws<EndOfStreamException>(() => read(b));
        Assert.Equal(bytes.Length, b.Remaining);
    }

    /// <summary>
    /// Four FF bytes read as the count -1. Assert.Throws accepts only the exact type, so neither a
    /// subclass of ArgumentException nor the end-of-data exception would pass.
    /// </summary>
    [Fact]
    public void Negative_byte_count_is_an_argument_error()
    {
        var b = new ByteBuffer(Convert.FromHexString("FFFFFFFF01"));
        Assert.Throws<ArgumentException>(() => b.ReadBytes());
    }

    /// <summary>
    /// The flag picks the buffer that is misused: true for a writer, false for a reader. The rows
    /// cover calls of the wrong mode, null arguments, sizes outside the array and a string one byte
    /// longer than its two-byte count can express.
    /// </summary>
    public static TheoryData<string, bool, Action<ByteBuffer>> UsageErrors => new()
    {
        { "write to reader", false, b => b.WriteInt(1) },
        { "write string to reader", false, b => b.WriteString("a") },
        { "raw bytes to reader", false, b => b.WriteRawBytes([1], 1) },
        { "flush a reader", false, b => b.Flush() },
        { "read from writer", true, b => b.ReadByte() },
        { "read string from writer", true, b => b.ReadString() },
        { "read bytes from writer", true, b => b.ReadBytes() },
        { "raw buffer of writer", true, b => b.ReadRawBuffer() },
        { "null string", true, b => b.WriteString(null!) },
        { "null bytes", true, b => b.WriteBytes(null!) },
        { "null raw bytes", true, b => b.WriteRawBytes(null!) },
        { "size past the array", true, b => b.WriteRawBytes([1, 2], 3) },
        { "negative size", true, b => b.WriteRawBytes([1, 2], -1) },
        { "string over 65535 bytes", true, b => b.WriteString(new string('x', 65536)) },
    };

    /// <summary>
    /// The rows raise different exception types, so ThrowsAny is used. What matters more is that a
    /// refused call leaves no trace, such as a count written before the argument was checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void Usage_errors_raise_and_leave_the_buffer_as_it_was(string name, bool writer, Action<ByteBuffer> misuse)
    {
        ByteBuffer b;
        if (writer)
        {
            b = new ByteBuffer();
            // Gives the writer content before the misuse, so that an error which clears or
            // overwrites earlier bytes is noticed as well as one that appends.
            b.WriteShort(7);
        }
        else
        {
            b = new ByteBuffer([7, 0]);
        }
        var before = b.ToBytes();
        Assert.ThrowsAny<Exception>(() => misuse(b));
        Assert.Equal(before, b.ToBytes());
        // Equal bytes do not prove that the read position stayed put, so the reader must still
        // deliver its first value: 07 00 is 7.
        if (!writer) Assert.Equal(7, b.ReadShort());
    }

    /// <summary>
    /// 65535 is the largest count two bytes can hold, and each "x" takes one byte in UTF-8.
    /// Together with the 65536 case among the usage errors this pins the limit from both sides.
    /// </summary>
    [Fact]
    public void String_of_exactly_65535_bytes_fits()
    {
        var text = new string('x', 65535);
        var w = new ByteBuffer();
        w.WriteString(text);
        Assert.Equal(text, new ByteBuffer(w.ToBytes()).ReadString());
    }

    /// <summary>
    /// ReadInt takes 4 of the 10 bytes. ToBytes and ReadRawBuffer must still give all 10 and must
    /// not move the position, which leaves 6 remaining.
    /// </summary>
    [Fact]
    public void Reader_ToBytes_and_raw_buffer_return_the_whole_array_whatever_was_read()
    {
        var data = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        var b = new ByteBuffer(data);
        b.ReadInt();
        Assert.Equal(data, b.ToBytes());
        Assert.Equal(data, b.ReadRawBuffer().Buffer);
        Assert.Equal(6, b.Remaining);
    }

    /// <summary>
    /// A null array selects writer mode instead of raising, and the buffer must be usable for
    /// writing straight away.
    /// </summary>
    [Fact]
    public void Null_array_gives_an_empty_writer()
    {
        var b = new ByteBuffer(null);
        Assert.True(b.IsWriter);
        Assert.Empty(b.ToBytes());
        b.WriteByte(1);
        Assert.Equal(new byte[] { 1 }, b.ToBytes());
    }

    /// <summary>
    /// The array is changed after the reader was made, and the read gives 5 instead of 1. Callers
    /// that reuse a receive array must therefore finish reading first.
    /// </summary>
    [Fact]
    public void Reader_is_a_view_of_the_array_not_a_copy()
    {
        var data = new byte[] { 1, 0 };
        var b = new ByteBuffer(data);
        data[0] = 5;
        Assert.Equal(5, b.ReadShort());
    }

    /// <summary>
    /// The closed check comes before the mode check: WriteInt on a closed reader and ReadInt on a
    /// closed writer must raise ObjectDisposedException, not the error for the wrong mode. IsClosed
    /// stays readable, and a second Close is itself an error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Any_use_after_Close_is_an_error(bool writer)
    {
        var b = writer ? new ByteBuffer() : new ByteBuffer([1, 2, 3, 4]);
        b.Close();
        Assert.True(b.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => b.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => b.ReadInt());
        Assert.Throws<ObjectDisposedException>(() => b.Flush());
        Assert.Throws<ObjectDisposedException>(() => b.Close());
    }
}
