/*
 * Builds the set of code points one font can draw from the bytes of its file. Read finds the cmap
 * table through the table directory, ranks its subtables and passes the best one to Format12 or
 * Format4. These walk the character ranges and call Add for code points whose glyph number is not
 * 0, the missing glyph. Contains then answers from the bit set alone, without the font's bytes.
 */
using System.Buffers.Binary;
using System.Collections;

namespace Engine.UI;

/// <summary>
/// Which code points a TrueType/OpenType font has glyphs for, read from its character map (formats 4 and 12).
/// Texts are split by it over a chain of fonts, so a Latin face and a CJK face together draw any text.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// One bit for each code point from 0 to 0x10FFFF, about 136 KiB per instance.
    /// </summary>
    private readonly BitArray _bits = new(0x110000);

    public int Count { get; private set; }

    /// <summary>
    /// The range test comes first because the BitArray indexer throws outside its length.
    /// </summary>
    public bool Contains(int codepoint) => codepoint >= 0 && codepoint < 0x110000 && _bits[codepoint];

    /// <summary>Reads the character map; throws <see cref="InvalidDataException"/> for a file that is not a font.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("too short for a font file");
        uint tag0 = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (tag0 == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not read; ship a single .ttf or .otf");
        int numTables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 2 starts at byte 44; the
            // table's offset is 8 bytes into its record.
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) throw new InvalidDataException("table directory runs past the end");
            if (BinaryPrimitives.ReadUInt32BigEndian(font[rec..]) == 0x636D6170) cmap = (int)U32(font, rec + 8);
        }
        if (cmap < 0 || cmap + 4 > font.Length) throw new InvalidDataException("no character map (cmap)");

        int best = -1, bestRank = -1;
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int offset = cmap + (int)U32(font, rec + 4);
            if (offset + 2 > font.Length) continue;
            int format = U16(font, offset);
            // Format 12 ranks higher because it can reach code points above 0xFFFF, while format 4
            // holds 16-bit ones only.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => -1,
            };
            // Strictly greater, so the first of equal rank wins and an unsupported subtable, at
            // -1, is never picked.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map of format 4 or 12");

        var cov = new FontCoverage();
        if (U16(font, best) == 12) cov.Format12(font, best);
        else cov.Format4(font, best);
        return cov;
    }

    private void Add(int cp)
    {
        // Skipping bits already set keeps Count a number of distinct code points even when ranges
        // overlap.
        if (cp <= 0 || cp >= 0x110000 || _bits[cp]) return;
        _bits[cp] = true;
        Count++;
    }

    private void Format12(ReadOnlySpan<byte> f, int at)
    {
        long groups = U32(f, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            // A table cut short ends the walk, and the groups read so far are kept.
            if (rec + 12 > f.Length) break;
            // Clamping the end bounds the loop below, whatever the file says.
            long start = U32(f, rec), end = Math.Min(U32(f, rec + 4), 0x10FFFF), glyph = U32(f, rec + 8);
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) Add((int)c);
        }
    }

    private void Format4(ReadOnlySpan<byte> f, int at)
    {
        int segs = U16(f, at + 6) / 2;
        // The four arrays lie one after another, with a 2-byte pad after the first. With at 0 and
        // 3 segments they start at 14, 22, 28 and 34.
        int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(f, rangeAt);
            // 0xFFFF is left out, as it belongs to the segment that closes the table.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: 0x41 with a delta of -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range value is a byte distance from its own position. With rangeAt 100,
                    // range 8 and c two past start, the glyph is read at 112.
                    int p = rangeAt + range + (c - start) * 2;
                    if (p + 2 > f.Length) break;
                    glyph = U16(f, p);
                    // A stored 0 means no glyph, so delta must not turn it into one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) Add(c);
            }
        }
    }

    /// <summary>
    /// Throws InvalidDataException for a bad position, which FontLibrary.Load catches, logging a
    /// warning and skipping the font.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f[at..]) : throw new InvalidDataException($"read past the end at {at}");

    /// <summary>
    /// Returned as long so that values above int.MaxValue stay positive.
    /// </summary>
    private static long U32(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f[at..]) : throw new InvalidDataException($"read past the end at {at}");
}
