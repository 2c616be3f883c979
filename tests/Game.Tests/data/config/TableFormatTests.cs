/*
 * Pins down the binary table format by writing files and reading them back. Whole tables go
 * through TableWriter.Write, while special entries, such as repeated or unknown tags and broken
 * text, are put together tag by tag between BeginRecord and EndRecord. The bytes are then loaded
 * with ConfigTestFiles.Read, except in the stream test, which drives TableReader itself. The last
 * test covers lookups by key and the log lines they leave.
 */
using Config;
using Tools.ConfigTables;

namespace Game.Tests.Data.ConfigTables;

public class TableFormatTests
{
    private static ConfigTableInfo T(string name) => ConfigSchemaInfo.Find(name)!;

    [Fact]
    public void EveryTableRoundTripsWithEveryFieldKind()
    {
        // A fixed seed gives the same rows on each run, so a failure can be repeated.
        var random = new Random(1234);
        var table = new Table();
        foreach (var t in ConfigSchemaInfo.Tables)
        {
            // empty lists, one element, several elements
            foreach (var (id, len) in new[] { (1, 0), (2, 1), (3, 3) })
                t.Rows(table).Add(ConfigTestFiles.FullRow(t, id, len, random));
        }
        var back = ConfigTestFiles.Read(TableWriter.Write(table));
        // Null means that no difference was found between the written and the read table.
        Assert.Null(ConfigRows.FirstDifference(table, back));
        // Rows were added with IDs 1, 2 and 3, so index 1 holds ID 2. Same demands that a lookup
        // hands out the very row in the list, not a copy.
        Assert.Same(back.PlayerBuff[1], back.GetPlayerBuffByID(2));
        Assert.Same(back.C[2], back.GetCByVariable(table.C[2].Variable));
        Assert.Same(back.TeamTacticValue[0], back.GetTeamTacticValueByValueName(table.TeamTacticValue[0].ValueName));
    }

    [Fact]
    public void RowsOfInterleavedTablesKeepTheirOwnFileOrder()
    {
        var w = new TableWriter();
        foreach (var (table, id) in new[] { ("Club", 5), ("UserPic", 9), ("Club", 2), ("UserPic", 1), ("Club", 7) })
        {
            var t = T(table);
            var row = t.Create();
            // Field 0 is the ID; the other fields keep their defaults.
            t.Fields[0].Set(row, id);
            w.WriteRow(t, row);
        }
        var back = ConfigTestFiles.Read(w.ToFile());
        // Club rows were written as 5, 2, 7 with UserPic rows between them, and the list keeps
        // that order instead of sorting by ID.
        Assert.Equal([5, 2, 7], back.Club.Select(c => c.ID));
        Assert.Equal([9, 1], back.UserPic.Select(c => c.ID));
        Assert.Empty(back.MatchDefine);
        Assert.Null(back.GetMatchDefineByID(1));
    }

    [Fact]
    public void AbsentRepeatedAndUnknownFieldsReadAsTheFormatSays()
    {
        var w = new TableWriter();
        // QualifyMatchStage without EndTime: the record's own default
        w.WriteTag(T("QualifyMatchStage").BodyTag);
        w.BeginRecord();
        w.WriteTag(FieldKind.Int32, 0); w.WriteInt32(1);
        w.EndRecord();
        // A repeated scalar keeps the last value, a repeated list tag appends; an empty string stays empty.
        w.WriteTag(T("AIConfig").BodyTag);
        w.BeginRecord();
        w.WriteTag(FieldKind.Int32, 0); w.WriteInt32(3);
        // Field 6 is a scalar, so CrossTimeT1 reads 200 below and the 100 is lost; field 1 is a
        // list, so CrossZoneA1 gets both 10 and 11.
        w.WriteTag(FieldKind.Int32, 6); w.WriteInt32(100);
        w.WriteTag(FieldKind.Int32, 6); w.WriteInt32(200);
        w.WriteTag(FieldKind.Int32, 1); w.WriteInt32(10);
        w.WriteTag(FieldKind.Int32, 1); w.WriteInt32(11);
        // a tag of no field is passed over without its value: the value is read as the next tag
        w.WriteTag(FieldKind.Float, 99); w.WriteTag(FieldKind.Int32, 7); w.WriteInt32(42);
        w.EndRecord();
        w.WriteTag(T("C").BodyTag);
        w.BeginRecord();
        w.WriteTag(FieldKind.Int32, 0); w.WriteInt32(1);
        w.WriteTag(FieldKind.String, 1); w.WriteString("Name");
        w.WriteTag(FieldKind.String, 2); w.WriteString("");
        w.EndRecord();
        // Stray bytes after the last entry end the body without error.
        w.WriteRaw([1, 2, 3]);

        var back = ConfigTestFiles.Read(w.ToFile());
        Assert.Equal(-1, back.QualifyMatchStage[0].EndTime);
        var ai = back.GetAIConfigByID(3)!;
        Assert.Equal(200, ai.CrossTimeT1);
        Assert.Equal([10, 11], ai.CrossZoneA1);
        Assert.Equal(42, ai.CrossTimeT2);
        Assert.Equal("", back.GetCByVariable("Name")!.Value);
    }

    [Fact]
    public void AReaderOverAStreamReadsTheSameAsOneOverTheBytes()
    {
        var src = new Table();
        src.UserPic.Add(new UserPicDefine { ID = 3, Name = "n", Pic = "crest_03" });
        var file = TableWriter.Write(src);
        using var stream = new NonSeekable(file);
        var reader = new TableReader(stream);
        // The bound must be the full file length even though the stream says that it cannot seek.
        Assert.Equal(file.Length, reader.Bound);
        // The header has to be read before Deserialize, because that moves the reader on to the
        // first entry of the body.
        Assert.Equal(HeaderResult.OK, reader.CheckHeader(Table.BuildID));
        var table = new Table();
        Table.Deserialize(table, reader);
        Assert.Equal("crest_03", table.GetUserPicByID(3)!.Pic);
    }

    /// <summary>
    /// Changes nothing but the CanSeek answer, so the data and the reads are those of a
    /// MemoryStream.
    /// </summary>
    private sealed class NonSeekable(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }

    [Fact]
    public void MalformedUtf8BecomesReplacementCharacters()
    {
        var w = new TableWriter();
        w.WriteTag(T("UserPic").BodyTag);
        w.BeginRecord();
        // The length and the bytes are written by hand because encoding a string cannot yield
        // 0xFF, which no valid UTF-8 text contains. That one byte becomes one U+FFFD, and the
        // letters around it survive.
        w.WriteTag(FieldKind.String, 1); w.WriteInt32(3); w.WriteRaw([0x41, 0xFF, 0x42]);
        w.EndRecord();
        Assert.Equal("A\uFFFDB", ConfigTestFiles.Read(w.ToFile()).UserPic[0].Name);
    }

    [Fact]
    public void LookupsAnswerFromTheIndexOrTheDefaultOrLogTheMiss()
    {
        var src = new Table();
        src.PlayerBuff.Add(new PlayerBuffDefine { ID = 5001, BuffName = "x" });
        src.C.Add(new CDefine { ID = 1, Variable = "FrameIndexStrategy", Value = "3|3|4|6" });
        src.TeamTacticValue.Add(new TeamTacticValueDefine { ID = 1, ValueName = "DribbleCenterMagnet", BaseValue = 3000 });
        var table = ConfigTestFiles.Read(TableWriter.Write(src));
        var sink = new ListSink();
        // The sink is attached after the load, so it collects lines from the lookups alone.
        table.TableLogger.Sinks.Add(sink);

        Assert.Equal("x", table.GetPlayerBuffByID(5001)!.BuffName);
        var def = new PlayerBuffDefine();
        // A miss with a default returns that same object and logs nothing, which the empty sink
        // confirms.
        Assert.Same(def, table.GetPlayerBuffByID(7, def));
        Assert.Empty(sink.Lines);
        Assert.Null(table.GetPlayerBuffByID(7));
        Assert.Null(table.GetCByVariable("Missing"));
        Assert.Null(table.GetTeamTacticValueByValueName("Missing"));
        Assert.Equal("3|3|4|6", table.GetCByVariable("FrameIndexStrategy")!.Value);
        Assert.Equal(3000, table.GetTeamTacticValueByValueName("DribbleCenterMagnet")!.BaseValue);
        // Three misses without a default give three lines in call order, each with the lookup's
        // name and the key asked for; the successful lookups between and after them add none.
        Assert.Equal(
        [
            (LogLevel.Error, "GetPlayerBuffByID failed, ID: 7"),
            (LogLevel.Error, "GetCByVariable failed, Variable: Missing"),
            (LogLevel.Error, "GetTeamTacticValueByValueName failed, ValueName: Missing"),
        ], sink.Lines);
    }

    private sealed class ListSink : LogSink
    {
        public readonly List<(LogLevel, string)> Lines = [];
        /// <summary>
        /// Lines are kept in the order of arrival, which the comparison of the whole list relies
        /// on.
        /// </summary>
        public override void Write(LogLevel level, string text) => Lines.Add((level, text));
    }
}
