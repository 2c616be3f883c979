/*
 * Packs the localisation tables into a bundle and checks it from three sides. The first test loads
 * the packed bytes through the static LTLocalization, as the game would, and looks up texts in
 * both languages. The theory breaks one file in a copy of the sources and expects the build to
 * stop with a message naming the trouble. The last test scans the C# sources for literal keys and
 * compares them with the keys the build step checks. Dispose resets LTLocalization, whose state
 * outlives a single test.
 */
using Engine;
using Engine.Assets;
using Game.Data;
using Game.Framework.Core;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;
using Tools;

namespace Game.Tests.Content;

/// <summary>The localisation step of the content build, over the checkout's tables and over broken copies.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LocalizationContentTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("loc-content-").FullName;

    /// <summary>
    /// The static source is dropped along with the loaded texts; otherwise a later test could still
    /// reach the bundle built here.
    /// </summary>
    public void Dispose()
    {
        LTLocalization.BundleSource = null;
        LTLocalization.Clear();
        Directory.Delete(_temp, true);
    }

    private const string ClubSquadsPrefix = Game.Match.Sim.ClubSquads.NamePrefix;

    private static string ContentRoot => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

    /// <summary>
    /// Runs the step directly on its own context and returns the packed file's bytes. Repeated
    /// calls write to the same output path, so a caller must keep the returned array rather than
    /// rely on the file.
    /// </summary>
    private byte[] Build(string root)
    {
        var ctx = new ContentBuildContext(root, Path.Combine(_temp, "out"));
        new LocalizationStep().Run(ctx);
        return File.ReadAllBytes(Path.Combine(_temp, "out", LocalizationStep.OutputPath));
    }

    [Fact]
    public void TheShippedTablesPackIntoTheBundleTheGameReads()
    {
        var first = Build(ContentRoot);
        // Packing the same sources twice must give identical bytes, so nothing that varies between
        // runs, such as a time or an unordered enumeration, may reach the bundle.
        Assert.Equal(first, Build(ContentRoot));
        using var engine = EngineContext.CreateHeadless();
        AppConst.DebugMode = false;
        // The source is a delegate that opens a new bundle from the kept bytes on each call, which
        // lets Init run once for each language below.
        LTLocalization.BundleSource = () => AssetBundle.LoadFromMemory(first);
        // The language has to be chosen before Init, which is why the switch to English further
        // down calls Init again before looking up a text.
        LTLocalization.languageName = "chinese";
        Assert.True(LTLocalization.Init());
        Assert.Equal("乌龙球", LTLocalization.GetText("OwnGoal"));
        Assert.Equal("连接失败,请检查网络", LTLocalization.GetText("ConnectTips1"));
        LTLocalization.languageName = "english";
        Assert.True(LTLocalization.Init());
        Assert.Equal("Friendly", LTLocalization.GetText("Ui_Friendly"));
        LTLocalization.languageName = "chinese";

        // every match definition, club and league name the HUD shows has a text
        foreach (var m in DataWorld.Table.MatchDefine) Assert.DoesNotContain("[NoDefine]", LTLocalization.GetText(m.Name));
        foreach (var c in DataWorld.Table.Club) Assert.DoesNotContain("[NoDefine]", LTLocalization.GetText(c.ClubName) + LTLocalization.GetText(c.LeagueName));
        // and every routine the routine report names
        foreach (var r in DataWorld.Table.TeamTacticRoutine) Assert.DoesNotContain("[NoDefine]", LTLocalization.GetText(r.name));
        // the clubs' players carry the generated names
        Assert.Equal(11, LTLocalization.Current!.Keys.Count(k => k.StartsWith(ClubSquadsPrefix + "1", StringComparison.Ordinal) && k.Length == ClubSquadsPrefix.Length + 3));
        // Goes through NameKey instead of spelling the key out, so a change in how the code forms
        // player keys shows up against the names the build generated.
        Assert.DoesNotContain("[NoDefine]", LTLocalization.GetText(Game.Match.Sim.ClubSquads.NameKey(111)));
    }

    [Theory]
    [InlineData("chinese.csv", "Key,Text\nOwnGoal,a\nOwnGoal,b\n", "chinese.csv: line 3")]
    [InlineData("chinese.csv", "Key,Text\nOwnGoal,a\nbroken\n", "chinese.csv: line 3")]
    [InlineData("english.csv", "+Extra,x", "english.csv: its keys differ from localization/chinese.csv (first difference: \"Extra\")")]
    [InlineData("chinese.csv", "Key,Text\nOther,a\n", "the key \"OwnGoal\" is missing (the match needs it)")]
    [InlineData("chinese.csv", "-Skill_PowerShot", "chinese.csv: the key \"Skill_PowerShot\" is missing (PlayerSkillList 1001 Name needs it)")]
    [InlineData("english.csv", "-MatchHud_Routine", "english.csv: the key \"MatchHud_Routine\" is missing (the match HUD needs it)")]
    [InlineData("english.csv", "-Club_3", "english.csv: the key \"Club_3\" is missing (Club 3 ClubName needs it)")]
    [InlineData("chinese.csv", "+PlayerName_101,x", "chinese.csv: line")]
    [InlineData("names/given.txt", "伟 Wei\n", "names/given.txt: line 1: expected the characters, a tab and the pinyin")]
    [InlineData("names/surnames.txt", "王2\tWang\n", "names/surnames.txt: line 1: \"王2\" holds a digit")]
    public void ABrokenTableFailsTheBuildNamingFileAndLine(string file, string text, string expected)
    {
        var root = Path.Combine(_temp, "content");
        // GetFiles does not descend into subfolders, so each folder the step reads has to be
        // listed here. The config folders are needed because some required keys come from table
        // rows, such as PlayerSkillList 1001.
        foreach (var sub in new[] { LocalizationStep.SourceFolder, SquadNames.Folder, "config/tables", "config/gen" })
        {
            var folder = Path.Combine(root, sub);
            Directory.CreateDirectory(folder);
            foreach (var f in Directory.GetFiles(Path.Combine(ContentRoot, sub)))
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        }
        // A bare name such as "chinese.csv" lies in the localisation folder, while one with a
        // slash, such as "names/given.txt", is taken from the content root.
        var path = Path.Combine(root, file.Contains('/') ? file : Path.Combine(LocalizationStep.SourceFolder, file));
        // "-Key" drops that key's line from the shipped table, "+line" adds a line to it; anything else replaces the file.
        if (text.StartsWith('-')) text = string.Join('\n', File.ReadAllLines(path).Where(l => !l.StartsWith(text[1..] + ",", StringComparison.Ordinal))) + "\n";
        else if (text.StartsWith('+')) text = File.ReadAllText(path) + text[1..] + "\n";
        // Dropping a key matches it together with its comma, so "-Club_3" removes the line
        // "Club_3,..." but would leave one starting "Club_30,". An added line goes at the very end
        // of the file.
        File.WriteAllText(path, text);
        var e = Assert.Throws<ContentBuildException>(() => Build(root));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    // Code that asks for a key the build does not check would show "[NoDefine]" unnoticed.
    [Fact]
    public void EveryKeyTheCodeAsksForByNameIsOneTheBuildChecks()
    {
        var checkedKeys = LocalizationStep.CodeKeys.Select(k => k.Key).ToHashSet(StringComparer.Ordinal);
        // Group 1 takes a literal passed straight to one of the four calls; group 2 takes a
        // "MatchHud_" literal anywhere, since those may be passed on through variables. The first
        // character must be a letter, so a format string like "{0}" is not mistaken for a key.
        // Other keys held in variables are not seen.
        var asked = new System.Text.RegularExpressions.Regex("(?:GetText|Localize|Format|TryGetText)\\(\"([A-Za-z][A-Za-z0-9_]*)\"|\"(MatchHud_[A-Za-z0-9_]+)\"");
        var src = Path.Combine(ConfigTestFiles.RepoRoot(), "src");
        var missing = new List<string>();
        foreach (var dir in new[] { "Game", "App" })
            foreach (var file in Directory.GetFiles(Path.Combine(src, dir), "*.cs", SearchOption.AllDirectories))
                foreach (System.Text.RegularExpressions.Match m in asked.Matches(File.ReadAllText(file)))
                {
                    // The pattern's two alternatives each fill their own group, so exactly one of
                    // them holds the key.
                    var key = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                    // Misses are collected rather than asserted one by one, so a single failing
                    // run lists each file and key to add.
                    if (!checkedKeys.Contains(key)) missing.Add($"{Path.GetRelativePath(src, file)}: \"{key}\"");
                }
        Assert.Empty(missing);
    }
}
