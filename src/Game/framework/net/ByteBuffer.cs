using System.Buffers.Binary;
using System.Text;

namespace Game.Framework.Net;

/// <summary>
/// A byte string as the script bridge hands it over: an array plus a length. The buffer always uses the
/// whole array and ignores the length, so scripts and compiled code agree on what a value holds.
/// </summary>
public readonly struct ScriptByteString(byte[] buffer, int length)
{
    public byte[] Buffer { get; } = buffer;
    public int Length { get; } = length;

    public ScriptByteString(byte[] buffer) : this(buffer, buffer.Length) { }
}

/// <summary>
/// The message buffer shared by compiled code, scripts and the servers. Either a writer (created empty,
/// grows at its end) or a reader (a view over the array it was given, consumed from the front).
/// Every multi-byte value is little-endian. One thread at a time.
/// </summary>
public sealed class ByteBuffer
{
    private const int InitialCapacity = 64;

    // The content: in a writer [0, _length) of a growing array; in a reader the whole array given (not copied).
    private byte[]? _data;
    private int _length;
    private int _position;
    private bool _isWriter;

    /// <summary>An empty writer.</summary>
    public ByteBuffer()
    {
        _data = new byte[InitialCapacity];
        _isWriter = true;
    }

    /// <summary>A reader over <paramref name="data"/> at its first byte; a null array gives an empty writer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            _data = new byte[InitialCapacity];
            _isWriter = true;
            return;
        }
        _data = data;
        _length = data.Length;
    }

    public bool IsWriter => _data != null && _isWriter;
    public bool IsReader => _data != null && !_isWriter;
    public bool IsClosed => _data == null;

    /// <summary>Bytes of content, first to last.</summary>
    public int Length => _data == null ? 0 : _length;

    /// <summary>Bytes a reader has not consumed yet.</summary>
    public int Remaining => IsReader ? _length - _position : 0;

    // ---- writing ----

    public void WriteByte(byte v) => Append(1)[0] = v;
    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Append(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Append(8), v);

    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        RequireWriter();
        int count = Encoding.UTF8.GetByteCount(v);
        // The count is 16 bits wide; writing a cut count would corrupt every value behind the string.
        if (count > ushort.MaxValue)
            throw new ArgumentException($"string encodes to {count} bytes of UTF-8, more than the 65535 a message string can hold", nameof(v));
        var span = Append(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        Encoding.UTF8.GetBytes(v, span[2..]);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var span = Append(4 + v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span, v.Length);
        v.CopyTo(span[4..]);
    }

    public void WriteRawBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        v.CopyTo(Append(v.Length));
    }

    public void WriteRawBytes(byte[] v, int size)
    {
        ArgumentNullException.ThrowIfNull(v);
        RequireWriter();
        if ((uint)size > (uint)v.Length)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"size must be within 0..{v.Length}, the array's length");
        v.AsSpan(0, size).CopyTo(Append(size));
    }

    /// <summary>Raw bytes of a span (compiled callers; no count).</summary>
    public void WriteRawBytes(ReadOnlySpan<byte> v) => v.CopyTo(Append(v.Length));

    public void WriteBuffer(ScriptByteString value) => WriteBytes(RequireArray(value));
    public void WriteRawBuffer(ScriptByteString value) => WriteRawBytes(RequireArray(value));

    // ---- reading ----

    public byte ReadByte() => Take(1)[0];
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A short count then UTF-8; when fewer bytes remain than announced, the string of what is there.</summary>
    public string ReadString()
    {
        int count = ReadShort();
        return Encoding.UTF8.GetString(TakeUpTo(count));
    }

    /// <summary>An int count then the bytes; when fewer remain than announced, the shorter array of what is there.</summary>
    public byte[] ReadBytes()
    {
        RequireReader();
        if (_length - _position < 4) throw EndOfData(4);
        int count = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_position, 4));
        if (count < 0) throw new ArgumentException($"byte count {count} at offset {_position} is negative");
        _position += 4;
        return TakeUpTo(count).ToArray();
    }

    public ScriptByteString ReadBuffer()
    {
        var bytes = ReadBytes();
        return new ScriptByteString(bytes, bytes.Length);
    }

    /// <summary>A copy of the whole content, whatever has been read.</summary>
    public ScriptByteString ReadRawBuffer()
    {
        RequireReader();
        var bytes = ToBytes();
        return new ScriptByteString(bytes, bytes.Length);
    }

    // ---- whole buffer ----

    /// <summary>A new array with the whole content, first byte to last (for a reader, including what was read).</summary>
    public byte[] ToBytes()
    {
        RequireOpen();
        return _data.AsSpan(0, _length).ToArray();
    }

    /// <summary>The whole content without a copy; valid until the next write or Close.</summary>
    public ReadOnlySpan<byte> AsSpan()
    {
        RequireOpen();
        return _data.AsSpan(0, _length);
    }

    /// <summary>Writes go straight to the content, so there is nothing pending; kept for the script interface.</summary>
    public void Flush() => RequireWriter();

    /// <summary>Empties a writer for reuse; its array is kept.</summary>
    public void Clear()
    {
        RequireWriter();
        _length = 0;
    }

    /// <summary>Drops the content; any later use, a second Close included, is an error.</summary>
    public void Close()
    {
        RequireOpen();
        _data = null;
        _length = 0;
        _position = 0;
    }

    // ---- helpers ----

    private Span<byte> Append(int count)
    {
        RequireWriter();
        int needed = _length + count;
        if (needed > _data!.Length)
        {
            int capacity = Math.Max(needed, _data.Length * 2);
            Array.Resize(ref _data, capacity);
        }
        var span = _data.AsSpan(_length, count);
        _length = needed;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        RequireReader();
        if (_length - _position < count) throw EndOfData(count);
        var span = _data.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int count)
    {
        int n = Math.Min(count, _length - _position);
        var span = _data!.AsSpan(_position, n);
        _position += n;
        return span;
    }

    private EndOfStreamException EndOfData(int count) =>
        new($"end of data: {count} bytes needed at offset {_position}, {_length - _position} left");

    private static byte[] RequireArray(ScriptByteString value) =>
        value.Buffer ?? throw new ArgumentNullException(nameof(value), "byte string has no array");

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_data))]
    private void RequireOpen()
    {
        if (_data == null) throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer was closed");
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_data))]
    private void RequireWriter()
    {
        RequireOpen();
        if (!_isWriter) throw new InvalidOperationException("this buffer is a reader; it cannot be written");
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_data))]
    private void RequireReader()
    {
        RequireOpen();
        if (_isWriter) throw new InvalidOperationException("this buffer is a writer; it cannot be read");
    }
}
