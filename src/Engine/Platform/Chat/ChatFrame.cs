using System.Buffers.Binary;
using System.Text;

namespace Engine.Platform.Chat;

/// <summary>
/// The relay's one frame format, little-endian throughout:
/// <code>
/// u32 length (bytes after this field, 5 .. MaxFrame) | u8 kind | u32 request id | payload
/// payload fields: text = u32 byte count + UTF-8; bytes = u32 count + data; u8, u32, u64, i32 as they are
/// </code>
/// A client numbers its requests; the relay's reply carries the same id (kind Reply, payload starting with the
/// i32 code). Pushed messages (kind Push) carry id 0. A voice file may be at most <see cref="MaxVoiceBytes"/>.
/// </summary>
public static class ChatFrame
{
    public const int MaxVoiceBytes = 2 * 1024 * 1024;
    public const int MaxFrame = MaxVoiceBytes + 64 * 1024;
    public const int MaxText = 16 * 1024;

    // client → relay
    public const byte Login = 1, Logout = 2, Join = 3, Leave = 4, SendText = 5, RoomHistory = 6, SendVoice = 7,
        Download = 8, Block = 9, Contacts = 10;
    // relay → client
    public const byte Reply = 100, Push = 101;

    public static bool IsKnown(byte kind) => kind is >= Login and <= Contacts or Reply or Push;

    /// <summary>Builds one frame.</summary>
    public sealed class Writer
    {
        private readonly MemoryStream _s = new();

        public Writer(byte kind, uint requestId)
        {
            _s.Write(stackalloc byte[4]);
            _s.WriteByte(kind);
            U32(requestId);
        }

        public Writer U8(byte v) { _s.WriteByte(v); return this; }

        public Writer U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            _s.Write(b);
            return this;
        }

        public Writer I32(int v) => U32(unchecked((uint)v));

        public Writer U64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            _s.Write(b);
            return this;
        }

        public Writer Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            U32((uint)bytes.Length);
            _s.Write(bytes);
            return this;
        }

        public Writer Bytes(ReadOnlySpan<byte> data)
        {
            U32((uint)data.Length);
            _s.Write(data);
            return this;
        }

        public Writer Message(ChatMessage m) =>
            U8((byte)m.Kind).U8((byte)m.ChatType).Text(m.Sender).Text(m.Receiver).U32(m.CreateTime).U64(m.MessageId)
                .Text(m.Content).Text(m.Attached).Text(m.RecognizedText).I32(m.Duration);

        public byte[] ToArray()
        {
            var a = _s.ToArray();
            BinaryPrimitives.WriteUInt32LittleEndian(a, (uint)(a.Length - 4));
            return a;
        }
    }

    /// <summary>Reads the body of one frame (after the length); any overrun is a <see cref="ChatFrameException"/>.</summary>
    public ref struct Reader(ReadOnlySpan<byte> body)
    {
        private readonly ReadOnlySpan<byte> _b = body;
        private int _p;

        public byte Kind => _b[0];
        public uint RequestId => BinaryPrimitives.ReadUInt32LittleEndian(_b[1..]);

        public static Reader Open(ReadOnlySpan<byte> body)
        {
            if (body.Length < 5) throw new ChatFrameException($"frame of {body.Length} bytes is shorter than its header");
            return new Reader(body) { _p = 5 };
        }

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            if (n < 0 || _p + n > _b.Length) throw new ChatFrameException($"frame kind {Kind}: {what} runs past the end at byte {_p}");
            var s = _b.Slice(_p, n);
            _p += n;
            return s;
        }

        public byte U8() => Take(1, "u8")[0];
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "u32"));
        public int I32() => unchecked((int)U32());
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, "u64"));

        public string Text()
        {
            uint n = U32();
            if (n > MaxText) throw new ChatFrameException($"frame kind {Kind}: text of {n} bytes is over {MaxText}");
            return Encoding.UTF8.GetString(Take((int)n, "text"));
        }

        public byte[] Bytes(int max)
        {
            uint n = U32();
            if (n > max) throw new ChatFrameException($"frame kind {Kind}: {n} bytes of data is over the limit of {max}");
            return Take((int)n, "data").ToArray();
        }

        public ChatMessage Message() => new()
        {
            Kind = (ChatMessageKind)U8(), ChatType = (ChatType)U8(), Sender = Text(), Receiver = Text(), CreateTime = U32(),
            MessageId = U64(), Content = Text(), Attached = Text(), RecognizedText = Text(), Duration = I32(),
        };

        public void End()
        {
            if (_p != _b.Length) throw new ChatFrameException($"frame kind {Kind}: {_b.Length - _p} bytes left over");
        }
    }

    /// <summary>Checks a frame's length field; a bad one is a <see cref="ChatFrameException"/>.</summary>
    public static int BodyLength(ReadOnlySpan<byte> lengthField)
    {
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(lengthField);
        if (n < 5 || n > MaxFrame) throw new ChatFrameException($"frame length {n} is outside 5 .. {MaxFrame}");
        return (int)n;
    }
}
