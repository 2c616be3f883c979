using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Game.Framework.Net;

namespace Server;

/// <summary>How a field is written: the byte-buffer operation of the same name (little-endian; a buffer is an int count, then the bytes).</summary>
public enum FieldKind { Byte, Short, Int, UInt, Float, String, Buffer }

/// <param name="Optional">may be missing at the end of the message</param>
public sealed record Field(string Name, FieldKind Kind, bool Optional = false);

/// <summary>A message: its id, then its fields in order.</summary>
public sealed record MessageLayout(string Name, int Id, Field[] Fields)
{
    public override string ToString() => $"{Name} ({Id})";
}

/// <summary>
/// The messages the local servers speak, once. The scripts hold the same table (content/lua/logic/Protocol.lua; a
/// test compares the two). Ids below 1000 are the framework's own; the login and game-server exchange uses 1001 on.
/// </summary>
public static class Protocol
{
    private static Field F(string name, FieldKind kind, bool optional = false) => new(name, kind, optional);

    // Login server.
    // The server id is left out by a client that takes the login server's first server.
    public static readonly MessageLayout LoginRequest = new("LoginRequest", 1001,
        [F("userName", FieldKind.String), F("serverId", FieldKind.Int, optional: true)]);
    public static readonly MessageLayout LoginReply = new("LoginReply", 1002,
        [F("host", FieldKind.String), F("port", FieldKind.Int), F("ticket", FieldKind.UInt), F("key", FieldKind.Buffer)]);
    public static readonly MessageLayout Refused = new("Refused", 1003, [F("reason", FieldKind.String)]);
    // The server list: one entry a message, then the count, so a client knows the list is whole.
    public static readonly MessageLayout ServerListRequest = new("ServerListRequest", 1010, []);
    public static readonly MessageLayout ServerEntry = new("ServerEntry", 1011,
        [F("id", FieldKind.Int), F("name", FieldKind.String), F("state", FieldKind.Int)]);
    public static readonly MessageLayout ServerListEnd = new("ServerListEnd", 1012, [F("count", FieldKind.Int)]);

    // Game server: the entry is the one plain message; everything after it is encrypted both ways.
    public static readonly MessageLayout EnterGame = new("EnterGame", 1004, [F("ticket", FieldKind.UInt)]);
    public static readonly MessageLayout EnterGameReply = new("EnterGameReply", 1005, [F("userName", FieldKind.String)]);
    public static readonly MessageLayout TimeRequest = new("TimeRequest", 1006, [F("clientStamp", FieldKind.String)]);
    public static readonly MessageLayout TimeReply = new("TimeReply", 1007,
        [F("serverStamp", FieldKind.String), F("clientStamp", FieldKind.String), F("timeZone", FieldKind.Int)]);
    /// <summary>A match asked for, with the match the asker chose (clubs and definition); a pair plays the first asker's.</summary>
    public static readonly MessageLayout MatchRequest = new("MatchRequest", 1008,
        [F("home", FieldKind.Int, optional: true), F("away", FieldKind.Int, optional: true), F("define", FieldKind.Int, optional: true)]);
    public static readonly MessageLayout MatchEnd = new("MatchEnd", 1009, []);
    /// <summary>A client's goal replay has shown its last frame (or was skipped): the replay's number in the match.</summary>
    public static readonly MessageLayout ReplayOver = new("ReplayOver", 1020, [F("replay", FieldKind.Int)]);
    /// <summary>The match a pair plays, to both once paired: its seed, clubs and definition, and the side of the one told.</summary>
    public static readonly MessageLayout MatchStart = new("MatchStart", 1021,
        [F("seed", FieldKind.UInt), F("home", FieldKind.Int), F("away", FieldKind.Int), F("define", FieldKind.Int), F("side", FieldKind.Int)]);
    public static readonly MessageLayout Ping = new("Ping", NetworkManager.PingId, [F("sentAt", FieldKind.Float)]);
    public static readonly MessageLayout MatchServer = new("MatchServer", NetworkManager.MatchServerId,
        [F("port", FieldKind.Int), F("conv", FieldKind.UInt), F("token", FieldKind.UInt), F("host", FieldKind.String)]);
    public static readonly MessageLayout MatchFinished = new("MatchFinished", NetworkManager.MatchFinishedId, []);

    // Match server.
    public static readonly MessageLayout MatchAuth = new("MatchAuth", NetworkManager.UdpAuthId, []);
    public static readonly MessageLayout MatchAuthReply = new("MatchAuthReply", NetworkManager.UdpAuthId, [F("accepted", FieldKind.Byte)]);
    public static readonly MessageLayout Input = new("Input", 105,
        [F("step", FieldKind.Int), F("word", FieldKind.Int), F("mode", FieldKind.Short), F("check", FieldKind.Byte, optional: true)]);
    public static readonly MessageLayout Inputs = new("Inputs", 106,
        [F("word0", FieldKind.Int), F("mode0", FieldKind.Short), F("word1", FieldKind.Int), F("mode1", FieldKind.Short)]);
    public static readonly MessageLayout Continue = new("Continue", NetworkManager.ContinueId, []);
    public static readonly MessageLayout StateVerify = new("StateVerify", NetworkManager.StateVerifyId, []);
    /// <summary>The two games' check values differ: the value's match time in ms, the receiver's value, the other game's.</summary>
    public static readonly MessageLayout MatchDesync = new("MatchDesync", NetworkManager.DesyncId,
        [F("time", FieldKind.Int), F("mine", FieldKind.Int), F("theirs", FieldKind.Int)]);

    public static readonly MessageLayout[] All =
    [
        LoginRequest, LoginReply, Refused, ServerListRequest, ServerEntry, ServerListEnd, EnterGame, EnterGameReply, TimeRequest, TimeReply, MatchRequest, MatchEnd,
        Ping, MatchServer, MatchFinished, MatchAuth, MatchAuthReply, Input, Inputs, Continue, StateVerify, MatchDesync, ReplayOver, MatchStart,
    ];

    /// <summary>
    /// A writer holding the id and the values, in the layout's order and kinds: numbers as long (byte, short, int,
    /// uint) or float, texts as string, buffers as byte[]. A missing optional value ends the message.
    /// </summary>
    public static ByteBuffer Write(MessageLayout layout, params object?[] values)
    {
        if (values.Length > layout.Fields.Length)
            throw new ArgumentException($"{layout}: {values.Length} values for {layout.Fields.Length} fields");
        var b = new ByteBuffer();
        b.WriteShort((ushort)layout.Id);
        for (int i = 0; i < layout.Fields.Length; i++)
        {
            var f = layout.Fields[i];
            object? v = i < values.Length ? values[i] : null;
            if (v == null)
            {
                if (f.Optional) break;
                throw new ArgumentException($"{layout}: no value for field {f.Name}");
            }
            switch (f.Kind)
            {
                case FieldKind.Byte: b.WriteByte(unchecked((byte)Convert.ToInt64(v, CultureInfo.InvariantCulture))); break;
                case FieldKind.Short: b.WriteShort(unchecked((ushort)Convert.ToInt64(v, CultureInfo.InvariantCulture))); break;
                case FieldKind.Int: b.WriteInt(unchecked((int)Convert.ToInt64(v, CultureInfo.InvariantCulture))); break;
                case FieldKind.UInt: b.WriteUInt(unchecked((uint)Convert.ToInt64(v, CultureInfo.InvariantCulture))); break;
                case FieldKind.Float: b.WriteFloat(Convert.ToSingle(v, CultureInfo.InvariantCulture)); break;
                case FieldKind.String: b.WriteString((string)v); break;
                case FieldKind.Buffer: b.WriteBytes((byte[])v); break;
            }
        }
        return b;
    }

    /// <summary>
    /// The values of a reader positioned after the id (numbers as long, floats as float). Too few bytes for a field
    /// that is not optional throw <see cref="InvalidDataException"/> naming the message and field; so do bytes left
    /// over, unless <paramref name="exact"/> is false (a client reads past the sequence index the server appends).
    /// </summary>
    public static object?[] Read(MessageLayout layout, ByteBuffer reader, bool exact = true)
    {
        var values = new object?[layout.Fields.Length];
        for (int i = 0; i < layout.Fields.Length; i++)
        {
            var f = layout.Fields[i];
            if (f.Optional && reader.Remaining == 0) break;
            try
            {
                values[i] = f.Kind switch
                {
                    FieldKind.Byte => (long)reader.ReadByte(),
                    FieldKind.Short => (long)(short)reader.ReadShort(),
                    FieldKind.Int => (long)reader.ReadInt(),
                    FieldKind.UInt => (long)reader.ReadUInt(),
                    FieldKind.Float => reader.ReadFloat(),
                    FieldKind.String => ReadWhole(reader, 2, r => r.ReadString()),
                    FieldKind.Buffer => ReadWhole(reader, 4, r => r.ReadBytes()),
                    _ => throw new InvalidDataException($"{layout}: unknown kind of field {f.Name}"),
                };
            }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException($"{layout}: field {f.Name} cut short ({e.Message})", e);
            }
        }
        if (exact && reader.Remaining != 0) throw new InvalidDataException($"{layout}: {reader.Remaining} byte(s) after the last field");
        return values;
    }

    // A count that runs past the end is a cut message here (the buffer itself would hand out what is there).
    private static object ReadWhole(ByteBuffer reader, int countWidth, Func<ByteBuffer, object> read)
    {
        int left = reader.Remaining;
        if (left < countWidth) throw new EndOfStreamException($"{countWidth} bytes of count needed, {left} left");
        var at = reader.AsSpan()[(reader.Length - left)..];
        long count = countWidth == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(at) : BinaryPrimitives.ReadInt32LittleEndian(at);
        if (count < 0 || count > left - countWidth)
            throw new EndOfStreamException($"a count of {count} with {left - countWidth} byte(s) left");
        return read(reader);
    }

    public static MessageLayout? ById(int id, bool fromClient)
    {
        if (id == NetworkManager.UdpAuthId) return fromClient ? MatchAuth : MatchAuthReply;
        return Array.Find(All, m => m.Id == id);
    }

    /// <summary>One line of a message for logs and transcripts; fields named "port" (ephemeral) read as "*".</summary>
    public static string Describe(MessageLayout layout, object?[] values, bool maskPorts)
    {
        var sb = new StringBuilder(layout.Name);
        for (int i = 0; i < layout.Fields.Length && i < values.Length; i++)
        {
            var v = values[i];
            if (v == null) continue;
            sb.Append(' ').Append(layout.Fields[i].Name).Append('=');
            if (maskPorts && layout.Fields[i].Name == "port") sb.Append('*');
            else if (v is byte[] bytes) sb.Append(Convert.ToHexString(bytes));
            else if (v is float f) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
            else sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
