using System.Buffers.Binary;
using Engine.Logging;

namespace Game.Framework.Net;

/// <summary>
/// A byte array with a read and a write position, taken from a pool and given back after one send: the match
/// input goes out in one every frame, so it must not allocate. Values are little-endian. Scripts cannot make one.
/// Taking and releasing may happen on any thread; one buffer is used by one thread at a time.
/// </summary>
public sealed class PooledByteBuffer
{
    private static readonly Stack<PooledByteBuffer> Free = new();
    private byte[] _data;
    private bool _inPool;

    private PooledByteBuffer(int capacity) => _data = new byte[Math.Max(1, capacity)];

    /// <summary>An empty buffer of at least <paramref name="capacity"/> bytes, from the pool when one is free.</summary>
    public static PooledByteBuffer Take(int capacity)
    {
        PooledByteBuffer? b = null;
        lock (Free)
            if (Free.Count > 0) b = Free.Pop();
        b ??= new PooledByteBuffer(capacity);
        if (b._data.Length < capacity) b._data = new byte[capacity];
        b._inPool = false;
        b.ReaderIndex = 0;
        b.WriterIndex = 0;
        return b;
    }

    /// <summary>Buffers waiting in the pool (tests).</summary>
    internal static int PooledCount
    {
        get { lock (Free) return Free.Count; }
    }

    public int Capacity => _data.Length;
    public int ReaderIndex { get; set; }
    public int WriterIndex { get; private set; }
    public int ReadableBytes => WriterIndex - ReaderIndex;

    /// <summary>The bytes between the read and the write position; valid until the next write or the release.</summary>
    public ReadOnlySpan<byte> Readable => _data.AsSpan(ReaderIndex, ReadableBytes);

    public void WriteByte(byte v) => Append(1)[0] = v;
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Append(2), v);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), v);

    /// <summary>Back to the pool; the buffer must not be used afterwards. A second release is logged and ignored.</summary>
    public void Release()
    {
        lock (Free)
        {
            if (_inPool)
            {
                Log.Warning("PooledByteBuffer released twice; the second release is ignored");
                return;
            }
            _inPool = true;
            Free.Push(this);
        }
    }

    private Span<byte> Append(int count)
    {
        if (_inPool) throw new ObjectDisposedException(nameof(PooledByteBuffer), "the buffer was given back to its pool");
        if (WriterIndex + count > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, WriterIndex + count));
        var span = _data.AsSpan(WriterIndex, count);
        WriterIndex += count;
        return span;
    }
}
