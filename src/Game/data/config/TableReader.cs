using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Config;

/// <summary>Result of <see cref="TableReader.CheckHeader"/>.</summary>
public enum HeaderResult
{
    OK = 0,
    InvalidTag = 1,
    InvalidVersion = 2,
    InvalidType = 3,
    InvalidData = 4,
}

/// <summary>Fills one row (or the whole table) from a reader bounded to its bytes.</summary>
public delegate void DeserializeHandler<in T>(T ins, TableReader reader);

/// <summary>
/// A configuration file that cannot be read: a value past its record's bound, a bad length, a duplicate key.
/// The whole read fails; no part of the table is handed over.
/// </summary>
public sealed class TableReadException(string message, long position) : Exception(message)
{
    /// <summary>Byte offset in the file where the read stopped.</summary>
    public long Position { get; } = position;
}

/// <summary>
/// Bounded reader of the tagged little-endian configuration format. A child reader (one per record)
/// shares the parent's bytes and position and stops at the end of its record.
/// </summary>
public sealed class TableReader
{
    public const string OutOfBound = "Out of struct bound";
    public const string Magic = "TT";
    public const int Version = 4;

    /// <summary>The bytes and the one position that a reader and all its children share.</summary>
    private sealed class Source(byte[] data, int length)
    {
        public readonly byte[] Data = data;
        public readonly int Length = length;
        public int Position;
    }

    private readonly Source _src;
    private readonly int _bound;

    /// <summary>Reads the rest of the stream into memory; the bound is its length.</summary>
    public TableReader(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream(stream.CanSeek ? (int)Math.Max(0, stream.Length - stream.Position) : 0);
        stream.CopyTo(copy);
        var data = copy.GetBuffer();
        _src = new Source(data, (int)copy.Length);
        _bound = _src.Length;
    }

    public TableReader(byte[] data) : this(data, data?.Length ?? 0) { }

    /// <summary>Over the first <paramref name="length"/> bytes of a buffer.</summary>
    public TableReader(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
        _src = new Source(data, length);
        _bound = length;
    }

    private TableReader(Source src, int bound)
    {
        _src = src;
        _bound = bound;
    }

    /// <summary>Absolute position at which this reader's data ends.</summary>
    public long Bound => _bound;

    public long Position => _src.Position;

    public bool HasBytes(int n) => (long)_src.Position + n <= _bound;

    /// <summary>Fails the read unless n bytes (n ≥ 0) remain before the bound.</summary>
    public void RequireBytes(int n)
    {
        // A negative count would pass the bound test and walk backwards; it is as corrupt as one past the end.
        if (n < 0 || !HasBytes(n)) throw new TableReadException(OutOfBound, _src.Position);
    }

    /// <summary>The next tag, or -1 when fewer than 4 bytes remain (those are left unread).</summary>
    public int NextTag()
    {
        if (!HasBytes(4)) return -1;
        return ReadRaw32();
    }

    public int ReadInt32()
    {
        RequireBytes(4);
        return ReadRaw32();
    }

    public float ReadFloat()
    {
        RequireBytes(4);
        return BitConverter.Int32BitsToSingle(ReadRaw32());
    }

    public bool ReadBool()
    {
        RequireBytes(1);
        return _src.Data[_src.Position++] != 0;
    }

    public byte[] ReadBytes()
    {
        int n = ReadInt32();
        RequireBytes(n);
        var bytes = _src.Data.AsSpan(_src.Position, n).ToArray();
        _src.Position += n;
        return bytes;
    }

    /// <summary>UTF-8 text; malformed sequences become U+FFFD.</summary>
    public string ReadString()
    {
        int n = ReadInt32();
        RequireBytes(n);
        if (n == 0) return "";
        var s = Encoding.UTF8.GetString(_src.Data, _src.Position, n);
        _src.Position += n;
        return s;
    }

    /// <summary>
    /// Reads a length n and a record of n bytes through its handler. The length must fit inside this
    /// reader's bound; the record's reader stops at its end and this reader goes on from where it stopped.
    /// </summary>
    public T ReadRecord<T>(DeserializeHandler<T> handler) where T : new()
    {
        int n = ReadInt32();
        RequireBytes(n);
        var child = new TableReader(_src, _src.Position + n);
        var record = new T();
        handler(record, child);
        return record;
    }

    /// <summary>Checks magic, version, build identifier and the MD5 of everything after the checksum.</summary>
    public HeaderResult CheckHeader(string? expectedBuildId)
    {
        if (ReadString() != Magic) return HeaderResult.InvalidTag;
        if (ReadInt32() != Version) return HeaderResult.InvalidVersion;
        var buildId = ReadString();
        if (expectedBuildId != null && !string.Equals(buildId, expectedBuildId, StringComparison.Ordinal)) return HeaderResult.InvalidType;
        var stored = ReadString();
        int start = _src.Position;
        var digest = MD5.HashData(_src.Data.AsSpan(start, _src.Length - start));
        return string.Equals(Convert.ToHexStringLower(digest), stored, StringComparison.Ordinal) ? HeaderResult.OK : HeaderResult.InvalidData;
    }

    private int ReadRaw32()
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(_src.Data.AsSpan(_src.Position, 4));
        _src.Position += 4;
        return v;
    }
}
