/*
 * Gathers well-formed inputs for fuzzing the game's readers and the tools to damage them with aim.
 * FuzzContentFixture does its work in the constructor: it runs three content build steps into a
 * temporary folder, then reads back or encodes samples into byte arrays that stay in memory until
 * the folder is deleted on disposal. ProtocolMessages supplies the random message bodies, which
 * FrameStream then wraps into framed streams, so messages must exist before streams. Structure
 * works on any zip, PNG or TGA bytes: its hotspot methods give offset and length pairs worth
 * damaging, and its repair methods recompute checksums so that damage gets past the CRC check to
 * the parsing behind it.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Maths;
using Engine.Storage;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Framework.Net.Kcp;
using Game.Framework.Startup;
using Game.Match.Sim;
using Game.Tests.Content;
using Game.Tests.Framework.Net.Kcp;
using Tools;
using Tools.Anim;

namespace Game.Tests.Fuzz;

/// <summary>The real content the readers are fuzzed with: built once by the content build, or written by the game's own writers.</summary>
public sealed class FuzzContentFixture : IDisposable
{
    /// <summary>
    /// KCP endpoints reject packets whose conversation number is not their own, so a reader fed
    /// KcpPackets has to be opened with this same number.
    /// </summary>
    public const uint KcpConv = 7;

    public string Output { get; } = Directory.CreateTempSubdirectory("fuzz-content-").FullName;
    /// <summary>
    /// Lies inside Output, so the one recursive delete in Dispose also removes preferences and user
    /// data written here.
    /// </summary>
    public string Scratch => Path.Combine(Output, "scratch");

    /// <summary>
    /// The order of the steps matters: the build must finish before Resource can read its output,
    /// Scratch must exist before preferences are saved there, and Messages must be filled before
    /// FrameStream picks from it.
    /// </summary>
    public FuzzContentFixture()
    {
        GameComponents.Register();
        string source = AnimationContentFixture.FindContent();
        ContentBuild.Run(source, Output, steps: [new AnimationStep(), new ModelStep(), new LocalizationStep()]);
        Directory.CreateDirectory(Scratch);
        string resources = Path.Combine(Output, "Resources");
        byte[] Resource(string path) => File.ReadAllBytes(Path.Combine(resources, path));

        // This one array becomes both a FolderFiles entry and the first of Images, so a test must
        // damage a copy; a change in place would show up in both lists.
        var atlas = File.ReadAllBytes(Path.Combine(source, "ui", "packages", "Showcase", "showcase_atlas0.png"));
        FolderFiles =
        [
            ("330370.prefab", Resource("PlayerModel/Head/Low/330370/Prefab/330370.prefab.json")),
            ("FakeShadow.mat", Resource("PlayerModel/Materials/Shadow/FakeShadow.mat.json")),
            ("showcase_atlas0.png", atlas),
            ("chinese.csv", File.ReadAllBytes(Path.Combine(source, "localization", "chinese.csv"))),
            ("strong_Low_New_Info.txt", Resource("PlayerModel/NodeInfo/strong_Low_New_Info.txt")),
        ];
        // Index and files go together: the index is computed from these exact bytes, so a changed
        // file needs a new index.
        FolderIndex = BundleWriter.BuildIndex("fuzzfolder.unity3d", FolderFiles);
        ZipBundles =
        [
            File.ReadAllBytes(Path.Combine(Output, LocalizationStep.OutputPath)),
            BundleWriter.Write(BundleWriter.BuildIndex("heads.unity3d", FolderFiles), FolderFiles),
        ];

        // The Lua bundles depend on nothing, while the three added ones form a chain: ugui_match
        // names ugui_mainmenu, which names ugui_common. That gives the manifest empty, single and
        // double dependency lists.
        var bundles = LuaManager.BundleFiles.Select(b => (b + AppConst.ExtName, (IReadOnlyList<string>)[])).ToList<(string, IReadOnlyList<string>)>();
        bundles.Add(("ugui_common" + AppConst.ExtName, []));
        bundles.Add(("ugui_mainmenu" + AppConst.ExtName, ["ugui_common" + AppConst.ExtName]));
        bundles.Add(("ugui_match" + AppConst.ExtName, ["ugui_mainmenu" + AppConst.ExtName, "lua" + AppConst.ExtName]));
        Manifest = BundleManifest.Write(BundleManifest.Resolve(bundles));

        Prefabs =
        [
            Resource("PlayerModel/strong_Low_New.prefab.json"),
            Resource("PlayerModel/strong_Low_Glove_N.prefab.json"),
            Resource("PlayerModel/PlayerBlueOfficial.prefab.json"),
            Resource("PlayerModel/Head/High/330370/330370.prefab.json"),
            Resource("PlayerModel/Head/Low/330371/Prefab/330371.prefab.json"),
            Resource("PlayerModel/Materials/Shadow/FakeShadow.mat.json"),
        ];

        // Decoding gives the pixels for the re-encoded samples. If it returned null, the next use
        // would throw and no test using the fixture would run.
        var decoded = ImageCodecs.Decode(atlas, out _)!;
        Images =
        [
            atlas,
            ImageCodecs.EncodePng(decoded.Width, decoded.Height, decoded.Pixels),
            ImageCodecs.EncodePng(24, 9, Gradient(24, 9)),
            Tga(decoded, bits: 32, rle: false, topFirst: false),
            Tga(decoded, bits: 24, rle: true, topFirst: true),
            Tga(new DecodedImage(24, 9, Gradient(24, 9)), bits: 8, rle: true, topFirst: false),
        ];

        // Every sixteenth clip text in name order: idles, runs, kicks, keeper saves and falls among them.
        var clips = Directory.GetFiles(Path.Combine(resources, "Andriod", "Animations"), "*.txt").Order(StringComparer.Ordinal).ToList();
        // GetFiles promises no order, so the ordinal sort above keeps the choice the same on every
        // machine. With 33 clips, indexes 0, 16 and 32 would be taken.
        Clips = [.. clips.Where((_, i) => i % 16 == 0).Select(File.ReadAllBytes)];

        Localisation = [.. Directory.GetFiles(Path.Combine(source, "localization"), "*.csv").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];

        NodeInfo = Resource("PlayerModel/NodeInfo/strong_Low_New_Info.txt");

        var prefsFile = Path.Combine(Scratch, "real-" + Preferences.FileName);
        var prefs = Preferences.Open(prefsFile);
        // The values cover cases a plain settings file would lack: a negative integer, NaN, digits
        // kept as a string, and text with quotes, a newline and non-ASCII characters.
        prefs.SetInt(MatchSetting.KeyInited, 1);
        prefs.SetInt(MatchSetting.KeyMatchDifficulty, 3);
        prefs.SetInt(MatchSetting.KeyDamageNumShowMode, -1);
        prefs.SetFloat(MatchSetting.PrefKey_BgMusic, 0.75f);
        prefs.SetFloat(MatchSetting.PrefKey_Music, float.NaN);
        prefs.SetString(MatchSetting.KeyLoginUID, "10086");
        prefs.SetString("PlayerName", "张伟 \"Zhang\"\n");
        prefs.Save();
        PreferencesFile = File.ReadAllBytes(prefsFile);

        // One seeded generator feeds both the messages and the streams, so adding or reordering a
        // draw changes everything after it. The 24 messages give six of each of the four layouts;
        // streams 0, 4 and 8 of the 12 get the closing bytes.
        var random = new Random(7);
        Messages = [.. Enumerable.Range(0, 24).Select(i => ProtocolMessages.Write(i % ProtocolMessages.Layouts.Length, random))];
        FrameStreams = [.. Enumerable.Range(0, 12).Select(i => FrameStream(random, closeAtEnd: i % 4 == 0))];
        KcpPackets = KcpTraffic();
    }

    public IReadOnlyList<byte[]> ZipBundles { get; }
    public IReadOnlyList<(string Path, byte[] Data)> FolderFiles { get; }
    public byte[] FolderIndex { get; }
    public byte[] Manifest { get; }
    public IReadOnlyList<byte[]> Prefabs { get; }
    public IReadOnlyList<byte[]> Images { get; }
    public IReadOnlyList<byte[]> Clips { get; }
    public IReadOnlyList<byte[]> Localisation { get; }
    public byte[] PreferencesFile { get; }
    public byte[] NodeInfo { get; }
    public IReadOnlyList<byte[]> Messages { get; }
    public IReadOnlyList<byte[]> FrameStreams { get; }
    public IReadOnlyList<byte[]> KcpPackets { get; }

    /// <summary>A headless engine over the built content, current on the calling thread.</summary>
    public IDisposable Engine() => EngineContext.CreateHeadless(new EngineOptions
    {
        DataRoot = Output,
        UserDataRoot = Path.Combine(Scratch, "user-" + Environment.CurrentManagedThreadId),
        SynchronousIo = true,
    });

    /// <summary>
    /// At 24 by 9 only red wraps around: green peaks at 230, blue at 224 and alpha falls no lower
    /// than 40. Neighbouring pixels always differ in red, by 7 modulo 256.
    /// </summary>
    private static Color32[] Gradient(int width, int height) =>
        [.. Enumerable.Range(0, width * height).Select(i => new Color32((byte)(i * 7), (byte)(i % width * 10), (byte)(i / width * 28), (byte)(255 - i)))];

    /// <summary>A TGA file as image editors write them: true colour or grey, plain or run-length encoded.</summary>
    private static byte[] Tga(DecodedImage image, int bits, bool rle, bool topFirst)
    {
        var b = new List<byte>();
        // Image type 2 is true colour and 3 is grey, with 8 added for run-length encoding, so the
        // three samples are types 2, 10 and 11. These twelve bytes and the six below make up the
        // 18-byte header.
        b.AddRange([0, 0, (byte)((bits == 8 ? 3 : 2) + (rle ? 8 : 0)), 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        b.AddRange([(byte)image.Width, (byte)(image.Width >> 8), (byte)image.Height, (byte)(image.Height >> 8), (byte)bits, (byte)(topFirst ? 0x20 : 0)]);
        var pixels = new List<byte[]>();
        for (int row = 0; row < image.Height; row++)
            for (int x = 0; x < image.Width; x++)
            {
                // Pixels are held bottom row first, so a top-first file takes its rows from the
                // end; the 0x20 flag in the header tells the reader which order was used.
                var c = image.Pixels[(topFirst ? image.Height - 1 - row : row) * image.Width + x];
                pixels.Add(bits switch { 8 => [c.R], 24 => [c.B, c.G, c.R], _ => [c.B, c.G, c.R, c.A] });
            }
        for (int i = 0; i < pixels.Count;)
        {
            if (!rle)
            {
                b.AddRange(pixels[i++]);
                continue;
            }
            // Runs are found in the flat pixel list, so they may cross from one row into the next.
            // They stop at 128 because the packet header has seven bits for the count minus one:
            // 128 equal pixels give 0xFF.
            int run = 1;
            while (run < 128 && i + run < pixels.Count && pixels[i + run].AsSpan().SequenceEqual(pixels[i])) run++;
            if (run > 1)
            {
                b.Add((byte)(0x80 | (run - 1)));
                b.AddRange(pixels[i]);
            }
            else
            {
                // A lone pixel becomes a raw packet with count 1, stored as 0. The grey gradient
                // has no equal neighbours, so its 216 pixels take 432 bytes after the header.
                b.Add(0);
                b.AddRange(pixels[i]);
            }
            i += run;
        }
        return [.. b];
    }

    private byte[] FrameStream(Random random, bool closeAtEnd)
    {
        // Holds 3 to 11 framed messages, then in about one stream of three a zero-filled frame of
        // 9,000 to 19,999 bytes, then two zero bytes if closeAtEnd is set.
        var stream = new List<byte>();
        for (int n = random.Next(3, 12); n > 0; n--)
            stream.AddRange(FrameCutter.Frame(Messages[random.Next(Messages.Count)])!);
        if (random.Next(3) == 0) stream.AddRange(FrameCutter.Frame(new byte[random.Next(9000, 20000)])!);
        if (closeAtEnd) stream.AddRange([0, 0]);
        return [.. stream];
    }

    /// <summary>The packets of a real exchange: pushes (small and fragmented), acknowledgements and window talk.</summary>
    private static List<byte[]> KcpTraffic()
    {
        var packets = new List<byte[]>();
        var link = new SimulatedLink(seed: 3, loss: 0, minDelay: 1, maxDelay: 3, conv: KcpConv)
        {
            Filter = (_, packet) =>
            {
                // The list grows as a side effect of stepping the link, so it is complete only
                // once the loop below has ended.
                packets.Add(packet);
                return true;
            },
        };
        link.Step();
        // Sizes run from 5 to 3,000 bytes so that some messages fit one packet and others are
        // split. The size is mixed into each byte, so payloads of different sizes start
        // differently.
        foreach (int size in new[] { 12, 300, 3000, 40, 1400, 5 }) link.A.Send(new byte[size].Select((_, i) => (byte)(i * 31 + size)).ToArray());
        link.B.Send(Encoding.UTF8.GetBytes("acknowledged"));
        for (int t = 0; t < 300; t++)
        {
            link.Step();
            SimulatedLink.Drain(link.A);
            SimulatedLink.Drain(link.B);
        }
        return packets;
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the run; exceptions
        // other than IOException still surface.
        try { Directory.Delete(Output, true); } catch (IOException) { }
    }
}

/// <summary>Messages as the game's protocol lays them out: a layout number, then the layout's fields.</summary>
public static class ProtocolMessages
{
    public enum Field { Byte, Short, Int, UInt, Long, Float, Double, String, Bytes }

    /// <summary>
    /// The position in this array is the layout number that Write puts in the first byte, so
    /// reordering the rows changes what existing messages mean.
    /// </summary>
    public static readonly Field[][] Layouts =
    [
        [Field.Int, Field.String, Field.String, Field.Int],
        [Field.Short, Field.Int, Field.Long, Field.Float, Field.Double, Field.Float],
        [Field.Byte, Field.Bytes, Field.String],
        [Field.UInt, Field.Int, Field.Int, Field.String, Field.Bytes, Field.Long, Field.Short],
    ];

    private static readonly string[] Texts = ["", "张伟", "Player One", "友谊赛 Friendly", "{\"id\":3}", new string('x', 300)];

    /// <summary>
    /// Writes the layout byte and then one value per field, with nothing to mark field types; a
    /// reader must take the layout from the first byte and call Read for its fields in the same
    /// order. An out-of-range layout throws.
    /// </summary>
    public static byte[] Write(int layout, Random r)
    {
        var w = new ByteBuffer();
        w.WriteByte((byte)layout);
        foreach (var f in Layouts[layout])
        {
            switch (f)
            {
                case Field.Byte: w.WriteByte((byte)r.Next(256)); break;
                case Field.Short: w.WriteShort((ushort)r.Next(65536)); break;
                case Field.Int: w.WriteInt(r.Next(int.MinValue, int.MaxValue)); break;
                case Field.UInt: w.WriteUInt((uint)r.NextInt64(uint.MaxValue)); break;
                case Field.Long: w.WriteLong(r.NextInt64()); break;
                case Field.Float: w.WriteFloat((float)(r.NextDouble() * 100 - 50)); break;
                case Field.Double: w.WriteDouble(r.NextDouble() * 1e6); break;
                case Field.String: w.WriteString(Texts[r.Next(Texts.Length)]); break;
                default: w.WriteBytes(Encoding.UTF8.GetBytes(Texts[r.Next(Texts.Length)])); break;
            }
        }
        return w.ToBytes();
    }

    /// <summary>
    /// Mirrors the switch in Write and drops the value, since only the reading itself is exercised.
    /// A new Field without a case in both switches would be treated as Bytes.
    /// </summary>
    public static void Read(ByteBuffer b, Field f)
    {
        switch (f)
        {
            case Field.Byte: b.ReadByte(); break;
            case Field.Short: b.ReadShort(); break;
            case Field.Int: b.ReadInt(); break;
            case Field.UInt: b.ReadUInt(); break;
            case Field.Long: b.ReadLong(); break;
            case Field.Float: b.ReadFloat(); break;
            case Field.Double: b.ReadDouble(); break;
            case Field.String: b.ReadString(); break;
            default: b.ReadBuffer(); break;
        }
    }
}

/// <summary>Where the structure of a zip, PNG or TGA file lies, and its checksums set right after damage.</summary>
public static class Structure
{
    private const uint LocalHeader = 0x04034B50, CentralRecord = 0x02014B50, EndRecord = 0x06054B50;

    /// <summary>Every local header, central directory record and the end record.</summary>
    public static IReadOnlyList<(int, int)> ZipHotspots(byte[] zip)
    {
        var hot = new List<(int, int)>();
        // Looks at every byte offset rather than following the directory, so a signature that
        // occurs by chance inside entry data is also listed. The lengths 30, 46 and 22 are the
        // fixed parts, without names, and may reach past the end of a cut-off file.
        for (int i = 0; i + 4 <= zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig == LocalHeader) hot.Add((i, 30));
            else if (sig == CentralRecord) hot.Add((i, 46));
            else if (sig == EndRecord) hot.Add((i, 22));
        }
        return hot;
    }

    /// <summary>The CRC of each stored entry computed again over the bytes its headers now point at.</summary>
    public static byte[] ZipRepair(byte[] zip)
    {
        // Works on a copy, so the caller's bytes stay as they were.
        var z = (byte[])zip.Clone();
        for (int i = 0; i + 46 <= z.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(z.AsSpan(i)) != CentralRecord) continue;
            // Offsets and sizes are widened to long so that damaged values near 4,294,967,295 fail
            // the range checks below instead of wrapping. Records that fail a check keep their old
            // CRC.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(z.AsSpan(i + 20));
            long local = BinaryPrimitives.ReadUInt32LittleEndian(z.AsSpan(i + 42));
            if (local + 30 > z.Length || BinaryPrimitives.ReadUInt32LittleEndian(z.AsSpan((int)local)) != LocalHeader) continue;
            // Data follows the local header's name and extra field, whose lengths are read from
            // that header. A header at 0 with a 13-byte name and no extra field puts the data at
            // 43.
            long data = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(z.AsSpan((int)local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(z.AsSpan((int)local + 28));
            if (data + size > z.Length) continue;
            uint crc = System.IO.Hashing.Crc32.HashToUInt32(z.AsSpan((int)data, (int)size));
            // The CRC is kept twice, at 16 in the central record and at 14 in the local header;
            // both are set so that a reader using either one agrees.
            BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(i + 16), crc);
            BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan((int)local + 14), crc);
        }
        return z;
    }

    /// <summary>A PNG's signature and the length and type of every chunk (the header chunk whole); a TGA's header.</summary>
    public static IReadOnlyList<(int, int)> ImageHotspots(byte[] image)
    {
        if (!ImageCodecs.IsPng(image)) return [(0, 18)];
        // 33 bytes are the 8-byte signature plus the whole header chunk: 4 for length, 4 for type,
        // 13 of data and 4 of CRC.
        var hot = new List<(int, int)> { (0, 33) };
        for (int at = 8; at + 12 <= image.Length;)
        {
            // Only length and type are marked, not the data. A chunk takes 12 bytes besides its
            // data, so the 13-byte header chunk at 8 leads to the next at 33.
            hot.Add((at, 8));
            at += 12 + (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(image.AsSpan(at)), int.MaxValue - 12L);
        }
        return hot;
    }

    /// <summary>Each PNG chunk's CRC computed again over its type and data, as far as the chunk lengths hold.</summary>
    public static byte[] ImageRepair(byte[] image)
    {
        // Anything but a PNG comes back as the same array, not a copy.
        if (!ImageCodecs.IsPng(image)) return image;
        var p = (byte[])image.Clone();
        for (long at = 8; at + 12 <= p.Length;)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan((int)at));
            // Once a length points past the end, the next chunk cannot be located, so this chunk
            // and those after it keep the CRC they had.
            if (at + 12 + length > p.Length) break;
            // The CRC covers type and data but not the length. For the header chunk at 8 that is
            // 17 bytes from offset 12, with the result stored big-endian at 29.
            uint crc = System.IO.Hashing.Crc32.HashToUInt32(p.AsSpan((int)at + 4, (int)length + 4));
            BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan((int)(at + 8 + length)), crc);
            at += 12 + length;
        }
        return p;
    }
}
