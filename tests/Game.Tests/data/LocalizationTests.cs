/*
 * Tests the parsing of the localised text table, its loading from an asset bundle, lookups by key,
 * and the named colours. Parse gives text straight to a new table and returns its counts; Install
 * goes the whole way, writing a bundle in memory, setting LTLocalization.BundleSource and calling
 * Init. The source, the language and the table behind GetText are static, so the class belongs to
 * the non-parallel collection and resets them after each test. A test that changes languageName
 * calls Init again before it looks up a text.
 */
using Engine.Assets;
using Game.Data;
using Game.Framework.Core;

namespace Game.Tests.Data;

/// <summary>The localised text table: line ends, the first comma, stops on bad lines, the bundle, and the named colours.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own world. The configuration is
    /// left out because the tests here do not read it.
    /// </summary>
    private readonly DataWorld _w = new(withConfig: false);

    public void Dispose()
    {
        // These statics outlive the test, so the next one must find no bundle source, Chinese as
        // the language and an empty table.
        LTLocalization.BundleSource = null;
        LTLocalization.languageName = "chinese";
        LTLocalization.Clear();
        _w.Dispose();
    }

    private static (LTLocalization Table, int Read, int Stop) Parse(string text)
    {
        var t = new LTLocalization();
        var (read, stop) = t.Parse(text);
        return (t, read, stop);
    }

    [Fact]
    public void WindowsAndPlainLineEndsGiveTheSameTableAndTheHeaderIsNoEntry()
    {
        // A header, three entries and two blank lines, so the count is 3. Only the first comma
        // separates key from text, which lets "Hello, world" keep its own. In a text, * stands for
        // a comma and ^ for a line break, so "x*y^z" shows as "x,y", a new line and "z".
        const string lines = "key,text\nTips,Hello, world\nA,x*y^z\n\n \nB,b";
        var (plain, n1, _) = Parse(lines);
        var (windows, n2, _) = Parse(lines.Replace("\n", "\r\n"));
        Assert.Equal((3, 3), (n1, n2));
        Assert.Equal(3, windows.Count);
        Install(lines);
        Assert.Equal("Hello, world", LTLocalization.GetText("Tips"));
        Assert.Equal("x,y\nz", LTLocalization.GetText("A"));
        Assert.Equal("[NoDefine]key", LTLocalization.GetText("key"));
        Assert.Equal("[NoDefine]Nope", LTLocalization.GetText("Nope"));
        Assert.Equal(plain.Count, windows.Count);
    }

    [Fact]
    public void AnAtSignIsPlainText()
    {
        Install("h\nMail,a@b.c\nNext,n");
        Assert.Equal("a@b.c", LTLocalization.GetText("Mail"));
        Assert.Equal("n", LTLocalization.GetText("Next"));
    }

    [Theory]
    [InlineData("K2,dup", 8, 10)]
    [InlineData("nocomma", 8, 10)]
    public void ABadLineStopsTheTableAndKeepsTheLinesBefore(string bad, int read, int stop)
    {
        var lines = new List<string> { "header" };
        for (int i = 2; i <= 9; i++) lines.Add($"K{i},v{i}");
        lines.Add(bad);
        lines.Add("Late,late");
        var (table, n, at) = Parse(string.Join("\n", lines));
        Assert.Equal((read, stop), (n, at));
        Assert.Equal(8, table.Count);
    }

    [Fact]
    public void TheTableOfTheLanguageComesFromTheBundleAndTheToolkitGetsItsFile()
    {
        string? xml = null;
        // Receives the text of fguichinese.xml when Init loads the Chinese table. The bundle holds
        // no such file for English, and Init still succeeds. The callback is static, so the
        // finally block removes it.
        LTLocalization.UiTranslationLoaded = x => xml = x;
        try
        {
            Install("h\nOwnGoal,乌龙球", english: "h\nOwnGoal,own goal");
            Assert.Equal("乌龙球", LTLocalization.GetText("OwnGoal"));
            Assert.Equal("<strings/>", xml);
            LTLocalization.languageName = "English";
            Assert.True(LTLocalization.Init());
            Assert.Equal("own goal", LTLocalization.GetText("OwnGoal"));
        }
        finally
        {
            LTLocalization.UiTranslationLoaded = null;
        }
    }

    [Fact]
    public void InDebugModeTheTableStaysEmptyAndWithoutBundleInitFails()
    {
        AppConst.DebugMode = true;
        // A source that throws turns any attempt to read the bundle in debug mode into a failure.
        LTLocalization.BundleSource = () => throw new InvalidOperationException("not read in debug mode");
        Assert.True(LTLocalization.Init());
        Assert.Equal("[NoDefine]Tips", LTLocalization.GetText("Tips"));
        AppConst.DebugMode = false;
        // A missing bundle makes Init return false and does not throw, and lookups go on answering
        // with the marker and the key.
        LTLocalization.BundleSource = () => null;
        Assert.False(LTLocalization.Init());
        Assert.Equal("[NoDefine]Tips", LTLocalization.GetText("Tips"));
    }

    /// <summary>
    /// The part before the space is looked up and the rest is kept: "Club_2 7" shows the text of
    /// Club_2 followed by " 7". A name without an entry comes back unchanged, without the
    /// [NoDefine] marker that GetText adds, and so does one with a leading space.
    /// </summary>
    [Theory]
    [InlineData("chinese", "Club_1", "俱乐部1")]
    [InlineData("English", "Club_1", "Club 1")]
    [InlineData("chinese", "Club_2 7", "俱乐部2 7")]
    [InlineData("English", "Club_2 10", "Club 2 10")]
    [InlineData("chinese", "Club_9", "Club_9")]
    [InlineData("chinese", "Club_9 7", "Club_9 7")]
    [InlineData("chinese", "Real Seven", "Real Seven")]
    [InlineData("chinese", " Club_1", " Club_1")]
    [InlineData("chinese", "", "")]
    public void AClubsOrPlayersNameShowsItsKeysTextAndOtherNamesAsTheyStand(string language, string name, string shown)
    {
        Install("h\nClub_1,俱乐部1\nClub_2,俱乐部2", english: "h\nClub_1,Club 1\nClub_2,Club 2");
        LTLocalization.languageName = language;
        // Install has already loaded a table for the language set before, so a second Init is
        // needed to load the one just named.
        Assert.True(LTLocalization.Init());
        Assert.Equal(shown, LTLocalization.ShownName(name));
    }

    private static void Install(string chinese, string english = "h\n")
    {
        // The entries are needed twice, for the index and for the contents, and each call of
        // Entries builds an equal list.
        var bytes = BundleWriter.Write(BundleWriter.BuildIndex("localization", Entries()), Entries());
        List<(string, byte[])> Entries() =>
        [
            ("chinese.csv", System.Text.Encoding.UTF8.GetBytes(chinese)),
            ("english.csv", System.Text.Encoding.UTF8.GetBytes(english)),
            ("fguichinese.xml", System.Text.Encoding.UTF8.GetBytes("<strings/>")),
        ];
        // Debug mode must be off before Init, which would otherwise succeed without reading the
        // bundle.
        AppConst.DebugMode = false;
        // The bundle is opened from the same bytes each time the source is asked, so a test can
        // call Init again for another language.
        LTLocalization.BundleSource = () => AssetBundle.LoadFromMemory(bytes);
        Assert.True(LTLocalization.Init());
    }

    /// <summary>
    /// "RED" is found whatever its case, while a name without a colour of its own, here grey and
    /// lightblack, gives white. The odd fractions are bytes divided by 255: 83 gives 0.3254902 and
    /// 128 gives 0.5019608.
    /// </summary>
    [Theory]
    [InlineData("RED", 0.8f, 0.2f, 0.2f)]
    [InlineData("purpleDim", 0.3254902f, 0f, 0.5019608f)]
    [InlineData("grey", 1f, 1f, 1f)]
    [InlineData("lightblack", 1f, 1f, 1f)]
    public void NamedColoursIgnoreCaseAndDefaultToWhite(string name, float r, float g, float b)
    {
        var c = ColorConst.GetColor(name);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }
}
