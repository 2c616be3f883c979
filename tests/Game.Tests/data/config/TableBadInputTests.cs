/*
 * Builds damaged configuration files entry by entry and checks how loading refuses them. Body
 * collects entries in a TableWriter, and ToFile puts a header in front, with a matching checksum
 * unless a case overrides it. A file holds magic, version, build identifier and checksum, then the
 * body, so a case aimed at the body needs a header that passes; WithChecksum restores that after
 * bytes were cut. ConfigLoader.Read reports the header's verdict and the error text separately,
 * and the cases state both.
 */
using Config;
using Tools.ConfigTables;

namespace Game.Tests.Data.ConfigTables;

/// <summary>Crafted files: each must be refused as a whole, with its reason, and never half read.</summary>
public class TableBadInputTests
{
    /// <summary>
    /// A tag like these stands before a record's length and tells the reader which table the row
    /// belongs to.
    /// </summary>
    private const int AIConfigTag = 0xA0000;
    private const int CTag = 0xA0001;
    private const int TeamTacticValueTag = 0xA0024;

    private static TableWriter Body(Action<TableWriter> build)
    {
        var w = new TableWriter();
        build(w);
        return w;
    }

    /// <summary>
    /// BeginRecord and EndRecord leave the length to the writer; cases that need a wrong length
    /// write it themselves with WriteInt32.
    /// </summary>
    private static void IdRow(TableWriter w, int tableTag, int id)
    {
        w.WriteTag(tableTag);
        w.BeginRecord();
        w.WriteTag(FieldKind.Int32, 0); w.WriteInt32(id);
        w.EndRecord();
    }

    /// <summary>
    /// The two IDs differ because a repeated one would be refused as a duplicate.
    /// </summary>
    private static byte[] GoodFile() => Body(w => { IdRow(w, AIConfigTag, 1); IdRow(w, AIConfigTag, 2); }).ToFile();

    /// <summary>
    /// A file too short for its header still gives HeaderResult.OK, because running out of bytes
    /// shows in the error text alone. Lengths written by hand set the bound under test. The record
    /// exactly at the end declares 8 bytes: a four-byte tag and a four-byte value. The cut int32
    /// declares 6, leaving two bytes for its value; the row after it proves that the reader does
    /// not borrow bytes from beyond the record. The string claims 20 bytes where its record has 4
    /// left, though the file holds enough. A row without Variable is indexed under '', so a second
    /// one collides.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, HeaderResult, string?> Cases() => new()
    {
        { "well formed", GoodFile, HeaderResult.OK, null },
        { "wrong magic", () => Body(w => IdRow(w, AIConfigTag, 1)).ToFile(magic: "TX"), HeaderResult.InvalidTag, "InvalidTag" },
        { "version 3", () => Body(w => IdRow(w, AIConfigTag, 1)).ToFile(version: 3), HeaderResult.InvalidVersion, "InvalidVersion" },
        { "other build identifier", () => Body(w => IdRow(w, AIConfigTag, 1)).ToFile(buildId: new string('0', 32)), HeaderResult.InvalidType, "InvalidType" },
        { "upper-case checksum", UpperCaseChecksum, HeaderResult.InvalidData, "InvalidData" },
        { "body changed after the checksum", () => { var f = GoodFile(); f[^1] ^= 1; return f; }, HeaderResult.InvalidData, "InvalidData" },
        { "empty file", () => [], HeaderResult.OK, TableReader.OutOfBound },
        { "magic length past the end", () => [200, 0, 0, 0, (byte)'T'], HeaderResult.OK, TableReader.OutOfBound },
        { "negative magic length", () => [0xFF, 0xFF, 0xFF, 0xFF], HeaderResult.OK, TableReader.OutOfBound },
        { "negative record length", () => Body(w => { w.WriteTag(AIConfigTag); w.WriteInt32(-8); w.WriteInt32(0x10000); w.WriteInt32(1); }).ToFile(), HeaderResult.OK, TableReader.OutOfBound },
        { "record length past the file end", () => Body(w => { w.WriteTag(AIConfigTag); w.WriteInt32(100); w.WriteInt32(0x10000); w.WriteInt32(1); }).ToFile(), HeaderResult.OK, TableReader.OutOfBound },
        { "record length cut off by the end", () => Body(w => { IdRow(w, AIConfigTag, 1); w.WriteTag(AIConfigTag); w.WriteRaw([8, 0]); }).ToFile(), HeaderResult.OK, TableReader.OutOfBound },
        { "record exactly at the end", () => Body(w => { w.WriteTag(AIConfigTag); w.WriteInt32(8); w.WriteInt32(0x10000); w.WriteInt32(1); }).ToFile(), HeaderResult.OK, null },
        { "string past its record", () => Body(w => { w.WriteTag(CTag); w.WriteInt32(12); w.WriteTag(FieldKind.String, 1); w.WriteInt32(20); w.WriteInt32(0); w.WriteRaw(new byte[20]); }).ToFile(), HeaderResult.OK, TableReader.OutOfBound },
        { "negative string length", () => Body(w => { w.WriteTag(CTag); w.BeginRecord(); w.WriteTag(FieldKind.String, 1); w.WriteInt32(-1); w.EndRecord(); }).ToFile(), HeaderResult.OK, TableReader.OutOfBound },
        { "int32 cut by its record's end", () => Body(w => { w.WriteTag(AIConfigTag); w.WriteInt32(6); w.WriteInt32(0x10000); w.WriteRaw([1, 0]); IdRow(w, AIConfigTag, 2); }).ToFile(), HeaderResult.OK, TableReader.OutOfBound },
        { "bool with no byte left in its record", () => Body(w => { w.WriteTag(0xA001A); w.WriteInt32(4); w.WriteTag(FieldKind.Bool, 7); IdRow(w, AIConfigTag, 2); }).ToFile(), HeaderResult.OK, TableReader.OutOfBound },
        { "truncated in the middle of a row", () => { var f = Body(w => { IdRow(w, AIConfigTag, 1); IdRow(w, CTag, 1); }).ToFile(); return WithChecksum(f[..^3]); }, HeaderResult.OK, TableReader.OutOfBound },
        { "duplicate AIConfig ID", () => Body(w => { IdRow(w, AIConfigTag, 1); IdRow(w, AIConfigTag, 1); }).ToFile(), HeaderResult.OK, "duplicate ID '1' in table AIConfig" },
        { "two C rows without Variable", () => Body(w => { IdRow(w, CTag, 1); IdRow(w, CTag, 2); }).ToFile(), HeaderResult.OK, "duplicate Variable '' in table C" },
        { "duplicate ValueName", () => Body(w => { NamedValue(w, 1, "A"); NamedValue(w, 2, "A"); }).ToFile(), HeaderResult.OK, "duplicate ValueName 'A' in table TeamTacticValue" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadFilesAreRefusedWholeWithTheirReason(string name, Func<byte[]> file, HeaderResult header, string? error)
    {
        var result = ConfigLoader.Read(file(), "configdata.bin");
        Assert.Equal(header, result.Header);
        if (error == null)
        {
            Assert.True(result.Succeeded, name + ": " + result.Error);
            Assert.Null(result.Error);
            return;
        }
        // No table may come back even when good rows stood before the bad one, as in the duplicate
        // cases.
        Assert.Null(result.Table);
        Assert.NotNull(result.Error);
        Assert.Contains(error, result.Error);
        Assert.StartsWith("configdata.bin: ", result.Error);
    }

    [Fact]
    public void OutOfBoundFailureCarriesItsPosition()
    {
        // Two bytes cannot fill an int32. The position is 0 in the exception and in the reader
        // afterwards, so the failed read consumes nothing.
        var reader = new TableReader(new byte[] { 1, 2 });
        var e = Assert.Throws<TableReadException>(() => reader.ReadInt32());
        Assert.Equal(TableReader.OutOfBound, e.Message);
        Assert.Equal(0, e.Position);
        // On the same two bytes NextTag answers -1 instead of throwing: too few bytes for a tag
        // count as the end, not as an error.
        Assert.Equal(-1, reader.NextTag());
        Assert.Equal(0, reader.Position);
    }

    /// <summary>
    /// The caller gives different IDs with the same name, so that the name index, not the ID index,
    /// reports the duplicate.
    /// </summary>
    private static void NamedValue(TableWriter w, int id, string name)
    {
        w.WriteTag(TeamTacticValueTag);
        w.BeginRecord();
        w.WriteTag(FieldKind.Int32, 0); w.WriteInt32(id);
        w.WriteTag(FieldKind.String, 1); w.WriteString(name);
        w.EndRecord();
    }

    private static byte[] UpperCaseChecksum()
    {
        var body = Body(w => IdRow(w, AIConfigTag, 1));
        var good = body.ToFile();
        // The checksum is the fourth header entry, so the three before it are read off first. The
        // same body is then written again, and the letter case of the digest is the one thing that
        // differs from a good file.
        var reader = new TableReader(good);
        reader.ReadString(); reader.ReadInt32(); reader.ReadString();
        return body.ToFile(checksum: reader.ReadString().ToUpperInvariant());
    }

    /// <summary>Rewrites the header checksum of a file whose body was changed, so that the body itself is tested.</summary>
    internal static byte[] WithChecksum(byte[] file)
    {
        var reader = new TableReader(file);
        reader.ReadString(); reader.ReadInt32(); reader.ReadString();
        // The reader stands at the checksum's four-byte length here; adding 4 gives the place of
        // its first character.
        int sumAt = (int)reader.Position + 4;
        reader.ReadString();
        // Behind the checksum the reader stands at the body, which runs to the end of the file and
        // is what the digest covers.
        int bodyAt = (int)reader.Position;
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file.AsSpan(bodyAt)));
        var copy = (byte[])file.Clone();
        // An MD5 digest takes 32 hex characters whatever the body's length, so it overwrites the
        // old one in place and no offset moves. Writing to a clone leaves the caller's array as it
        // was.
        System.Text.Encoding.ASCII.GetBytes(sum).CopyTo(copy, sumAt);
        return copy;
    }
}
