/*
 * Packs files into the bundle container in memory and hands back the finished bytes. PackFolder
 * gathers and checks a folder's files, takes the index found there or has BuildIndex derive one,
 * and passes both to Write. BuildIndex and Write can also be called directly, so Write checks
 * paths again and does its own ordering and duplicate checks. WriteHeader lays out both kinds of
 * zip header for it. No state is kept between calls, and input the checks refuse ends in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Engine.Audio;
using Engine.Storage;

namespace Engine.Assets;

/// <summary>
/// Writes our bundle container: a zip of stored entries, the index "__bundle.json" first and the rest in
/// ordinal order, every timestamp 1980-01-01 00:00, no extra fields, no comments, UTF-8 names. The same
/// input gives the same bytes on every machine and runtime.
/// </summary>
public static class BundleWriter
{
    /// <summary>
    /// A DOS date holds the year minus 1980 from bit 9, the month from bit 5 and the day below: 0,
    /// 1 and 1 give 33. Plain zero would mean month 0 and day 0, which is no date.
    /// </summary>
    private const ushort DosDate1980 = (0 << 9) | (1 << 5) | 1; // 1980-01-01
    /// <summary>
    /// Bit 11 of the zip flags declares the name to be UTF-8; without it readers may take non-ASCII
    /// names for an old code page.
    /// </summary>
    private const ushort Utf8Flag = 1 << 11;

    /// <summary>Packs a folder: its own "__bundle.json" if it has one, else an index of its files with kinds by extension.</summary>
    public static byte[] PackFolder(string folder, string bundleName)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new InvalidDataException($"no folder '{folder}'");
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .ToList();
        // Directory.GetFiles promises no order. BuildIndex and Write sort again, so what this
        // settles is which bad file is reported first.
        files.Sort(StringComparer.Ordinal);
        var contents = new List<(string, byte[])>();
        byte[]? index = null;
        foreach (var rel in files)
        {
            if (SafePath.Problem(rel) is { } problem) throw new InvalidDataException($"file '{rel}' cannot be packed ({problem})");
            var bytes = File.ReadAllBytes(Path.Combine(root, rel));
            // Only the exact name at the root counts as the index; "sub/__bundle.json" is ordinary
            // content. One spelt in another case also goes to contents, and Write then refuses it
            // as differing only in case.
            if (rel == BundleData.IndexEntry) index = bytes;
            else contents.Add((rel, bytes));
        }
        // An index found in the folder is used byte for byte, and bundleName is then ignored.
        index ??= BuildIndex(bundleName, contents);
        return Write(index, contents);
    }

    /// <summary>
    /// An index of the given entries: asset name = entry path, kind by extension ("binary" when unknown) unless
    /// <paramref name="kindOf"/> names one.
    /// </summary>
    public static byte[] BuildIndex(string bundleName, IReadOnlyList<(string Path, byte[] Data)> entries, Func<string, string?>? kindOf = null)
    {
        var sorted = entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        using var ms = new MemoryStream();
        // The newline is set because the writer's default follows the platform, which would change
        // the bytes between machines.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", bundleName);
            w.WriteStartArray("assets");
            foreach (var (path, data) in sorted)
            {
                var kind = AssetKinds.ForFileName(path, out var ext);
                w.WriteStartObject();
                w.WriteString("name", path);
                w.WriteString("kind", kindOf?.Invoke(path) ?? AssetKinds.BundleKindOf(path));
                w.WriteString("path", path);
                w.WriteStartObject("meta");
                // The file itself decides this, whatever kindOf answers. 66150 frames at 44100 Hz
                // give the length "1.5", with a point in every culture. A WAV that cannot be read
                // keeps an empty meta and is no error.
                if (kind?.Name == "audio" && ext == ".wav" && WavInfo.TryRead(data, out var wav, out _))
                {
                    w.WriteString("length", (wav.Frames / (double)wav.SampleRate).ToString("R", CultureInfo.InvariantCulture));
                    w.WriteString("frequency", wav.SampleRate.ToString(CultureInfo.InvariantCulture));
                    w.WriteString("channels", wav.Channels.ToString(CultureInfo.InvariantCulture));
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Disposing the writer above flushed its buffer, so this newline lands after the JSON.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>The container bytes for an index and its entries.</summary>
    public static byte[] Write(byte[] index, IReadOnlyList<(string Path, byte[] Data)> entries)
    {
        var ordered = new List<(string Path, byte[] Data)> { (BundleData.IndexEntry, index) };
        // An entry bearing the index's name is dropped in favour of the index argument.
        ordered.AddRange(entries.Where(e => e.Path != BundleData.IndexEntry).OrderBy(e => e.Path, StringComparer.Ordinal));
        // Sorting puts equal paths side by side. Slot 0 is the index, whose name was filtered out
        // of the rest, so the first pair to compare is 1 and 2.
        for (int i = 2; i < ordered.Count; i++)
            if (ordered[i].Path == ordered[i - 1].Path) throw new InvalidDataException($"entry '{ordered[i].Path}' appears twice");
        // Look-ups ignore case, so two names in one bundle that differ only in case would shadow each other.
        var byCase = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (path, _) in ordered)
            if (!byCase.TryAdd(path, path))
                throw new InvalidDataException($"entries '{byCase[path]}' and '{path}' differ only in case");

        using var ms = new MemoryStream();
        // The central directory follows all entries but needs each one's offset, so it is built
        // alongside and appended after the loop.
        var central = new MemoryStream();
        foreach (var (path, data) in ordered)
        {
            if (SafePath.Problem(path) is { } problem) throw new InvalidDataException($"entry '{path}' is not a safe path ({problem})");
            var name = Encoding.UTF8.GetBytes(path);
            if (name.Length > ushort.MaxValue) throw new InvalidDataException($"entry name too long: {path}");
            // Offsets and sizes are 32-bit fields, and all ones there means "see the Zip64
            // record", so 0xFFFFFFFE is the highest value let through.
            if (ms.Position > uint.MaxValue - 1 || (long)data.Length > uint.MaxValue - 1)
                throw new InvalidDataException("bundle larger than 4 GB");
            uint offset = (uint)ms.Position;
            uint crc = Crc32.HashToUInt32(data);
            WriteHeader(ms, 0x04034b50, central: false, crc, (uint)data.Length, name, 0);
            ms.Write(data);
            WriteHeader(central, 0x02014b50, central: true, crc, (uint)data.Length, name, offset);
        }
        uint centralOffset = (uint)ms.Position;
        central.Position = 0;
        central.CopyTo(ms);
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)ordered.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)ordered.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], centralOffset);
        ms.Write(end);
        // The count, index included, was cut to 16 bits above; throwing before the return keeps a
        // wrapped one (65536 becomes 0) from getting out.
        if (ordered.Count > ushort.MaxValue) throw new InvalidDataException("more than 65535 entries");
        return ms.ToArray();
    }

    private static void WriteHeader(Stream s, uint signature, bool central, uint crc, uint size, byte[] name, uint offset)
    {
        // Fields not written below must be zero, which relies on stackalloc memory starting
        // cleared, as it does unless SkipLocalsInit is set.
        Span<byte> h = stackalloc byte[central ? 46 : 30];
        BinaryPrimitives.WriteUInt32LittleEndian(h, signature);
        // From "version needed" to the name length both headers share one layout, which the
        // central one starts two bytes later. The name length thus lands at 26 in a local header
        // and at 28 in a central one.
        int p = 4;
        if (central)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(h[p..], 20); // made by: MS-DOS, 2.0
            p += 2;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(h[p..], 10); // needed: 1.0 (stored)
        BinaryPrimitives.WriteUInt16LittleEndian(h[(p + 2)..], Utf8Flag);
        BinaryPrimitives.WriteUInt16LittleEndian(h[(p + 4)..], 0); // stored
        BinaryPrimitives.WriteUInt16LittleEndian(h[(p + 6)..], 0); // 00:00:00
        BinaryPrimitives.WriteUInt16LittleEndian(h[(p + 8)..], DosDate1980);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(p + 10)..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(p + 14)..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(p + 18)..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(h[(p + 22)..], (ushort)name.Length);
        // extra length 0; central: comment 0, disk 0, internal 0, external 0
        if (central) BinaryPrimitives.WriteUInt32LittleEndian(h[42..], offset);
        s.Write(h);
        s.Write(name);
    }
}
