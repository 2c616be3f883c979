/*
 * Checks the text schema of the configuration tables: the committed generated code must match it,
 * bad text must be refused with its line, and comments and defaults must stay out of the build
 * identifier.
 */
using Config;
using Tools.ConfigTables;

namespace Game.Tests.Data.ConfigTables;

public class ConfigSchemaTests
{
    [Fact]
    public void GeneratedCodeIsWhatTheSchemaGives()
    {
        var root = ConfigTestFiles.RepoRoot();
        var schema = ConfigSchemaText.Parse(File.ReadAllText(Path.Combine(root, ConfigSchemaText.RelativePath)));
        var expected = ConfigCodeGen.Generate(schema);
        // A checkout may hold CRLF line ends, which would make equal code look stale, so they are
        // reduced to plain line feeds first.
        var actual = File.ReadAllText(Path.Combine(root, ConfigSchemaText.GeneratedRelativePath)).Replace("\r\n", "\n");
        Assert.True(expected == actual, "ConfigTables.g.cs is stale: run 'dotnet run --project src/Tools -- gen-config'");
        Assert.Equal(Table.BuildID, schema.BuildId());
        Assert.Equal(schema.Tables.Count, ConfigSchemaInfo.Tables.Count);
    }

    /// <summary>
    /// Tables and fields are numbered from 0 without gaps: fields 0 and 2 fail because 1 is
    /// missing, and a first table numbered 1 fails too.
    /// </summary>
    [Theory]
    [InlineData("0 AIConfig AIConfigDefine\n 0 ID int32\n 2 X int32", "field number out of order")]
    [InlineData("0 AIConfig AIConfigDefine\n 0 ID string", "field 0 must be")]
    [InlineData("0 AIConfig AIConfigDefine\n 0 ID int32\n 1 X double", "unknown type")]
    [InlineData("1 AIConfig AIConfigDefine\n 0 ID int32", "out of order")]
    [InlineData("0 AIConfig AIConfigDefine\n 0 ID int32\n 1 X list<int32> = 3", "a list has no default")]
    public void SchemaErrorsNameTheLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ConfigSchemaText.Parse(text));
        Assert.Contains(message, e.Message);
        Assert.Contains("schema line", e.Message);
    }

    [Fact]
    public void CanonicalTextLeavesDefaultsOut()
    {
        // One text declares a default of -1 and the other has a comment line; both are dropped, so
        // the identifiers agree.
        var a = ConfigSchemaText.Parse("0 Q QDefine\n 0 ID int32\n 1 EndTime int32 = -1");
        var b = ConfigSchemaText.Parse("# comment\n0 Q QDefine\n 0 ID int32\n 1 EndTime int32");
        Assert.Equal("0 Q QDefine\n 0 ID int32\n 1 EndTime int32", a.CanonicalText());
        Assert.Equal(a.BuildId(), b.BuildId());
    }
}
