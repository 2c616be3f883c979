/*
 * Checks how ToolMain.Run answers command lines: malformed ones, requests for help, and a
 * well-formed one that names a folder which does not exist. Exit code 2 means the line was
 * refused, 1 that the verb failed, and 0 success, help included. Both output streams are passed in
 * as writers, so the tests can read them without touching the console.
 */
using Tools;

namespace Game.Tests.ContentTool;

public class ToolCommandLineTests
{
    [Theory]
    [InlineData("", "Required command")]
    [InlineData("pack-bundel --in a --out b", "Did you mean")]
    [InlineData("pack-bundle --in a", "--out")]
    [InlineData("pack-bundle --in a --out b --inn c", "'--inn'")]
    [InlineData("pack-bundle --in", "--in")]
    [InlineData("dump-config", "FILE")]
    [InlineData("dump-config a b", "'b'")]
    [InlineData("dump-skill-xml", "FILE")]
    [InlineData("gen-config --repo", "--repo")]
    [InlineData("build-content --source x", "--source")]
    public void BadLinesRunNothingAndExit2WithTheErrorAndUsage(string line, string expected)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // RemoveEmptyEntries turns the empty line into no arguments at all instead of one empty
        // argument, which is how the missing command case is reached.
        Assert.Equal(2, ToolMain.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), stdout, stderr));
        Assert.Equal("", stdout.ToString());
        Assert.Contains(expected, stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("Usage:", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsEveryVerbAndItsOptions()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, ToolMain.Run(["--help"], stdout, TextWriter.Null));
        foreach (var verb in new[] { "build-content", "dump-config", "dump-skill-xml", "gen-config", "gen-tables", "pack-bundle" })
            Assert.Contains(verb, stdout.ToString(), StringComparison.Ordinal);
        // A fresh writer keeps the general help captured above from satisfying the checks on the
        // verb's own help.
        stdout = new StringWriter();
        Assert.Equal(0, ToolMain.Run(["pack-bundle", "--help"], stdout, TextWriter.Null));
        foreach (var option in new[] { "--in", "--out", "--name", "--manifest" })
            Assert.Contains(option, stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingCheckoutIsAnErrorNotACrash()
    {
        var stderr = new StringWriter();
        // The new GUID gives a path that does not exist, and the error has to repeat that path in
        // full.
        var missing = Path.Combine(Path.GetTempPath(), "no-checkout-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(1, ToolMain.Run(["gen-config", "--repo", missing], TextWriter.Null, stderr));
        Assert.Contains("error: ", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains(missing, stderr.ToString(), StringComparison.Ordinal);
    }
}
