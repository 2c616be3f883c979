using System.Buffers.Binary;

namespace Game.Framework.Net;

/// <summary>
/// Cuts a TCP byte stream into frames: a signed 16-bit big-endian payload length, then the payload.
/// Bytes of an unfinished frame stay until later reads complete it. Used by one thread at a time.
/// </summary>
internal sealed class FrameCutter
{
    public const int MaxPayload = short.MaxValue;

    // Never more than an unfinished frame plus one read.
    private readonly byte[] _buffer;
    private int _count;

    public FrameCutter(int maxRead) => _buffer = new byte[2 + MaxPayload + maxRead];

    /// <summary>Bytes kept for the next pass.</summary>
    public int Pending => _count;

    public void Reset() => _count = 0;

    /// <summary>
    /// Appends <paramref name="data"/> and hands out every complete frame's payload, in order.
    /// A zero length is the server's close notice: it is consumed, <paramref name="onCloseNotice"/> runs and
    /// cutting stops for this pass. A length with the top bit set throws <see cref="InvalidDataException"/>.
    /// </summary>
    public void Cut(ReadOnlySpan<byte> data, Action<byte[]> onFrame, Action onCloseNotice)
    {
        if (data.Length > _buffer.Length - _count)
            throw new InvalidDataException($"read of {data.Length} bytes does not fit behind {_count} pending bytes");
        data.CopyTo(_buffer.AsSpan(_count));
        _count += data.Length;

        int pos = 0;
        try
        {
            while (_count - pos >= 2)
            {
                short length = BinaryPrimitives.ReadInt16BigEndian(_buffer.AsSpan(pos, 2));
                if (length < 0)
                    throw new InvalidDataException($"frame length 0x{(ushort)length:X4} at stream offset {pos} has the top bit set");
                if (length == 0)
                {
                    pos += 2;
                    onCloseNotice();
                    break;
                }
                if (_count - pos - 2 < length) break;
                var payload = _buffer.AsSpan(pos + 2, length).ToArray();
                pos += 2 + length;
                onFrame(payload);
            }
        }
        finally
        {
            // Keep the unread remainder at the front for the next pass.
            if (pos > 0)
            {
                _buffer.AsSpan(pos, _count - pos).CopyTo(_buffer);
                _count -= pos;
            }
        }
    }

    /// <summary>The frame for <paramref name="payload"/>, or null when its length is outside 1..32767.</summary>
    public static byte[]? Frame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 1 || payload.Length > MaxPayload) return null;
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteInt16BigEndian(frame, (short)payload.Length);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }
}
