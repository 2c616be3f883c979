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

    public void Dispose()
    {
        LTLocalization.BundleSource = null;
        LTLocalization.Clear();
        Directory.Delete(_temp, true);
    }

    private static string ContentRoot => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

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
        Assert.Equal(first, Build(ContentRoot));
        using var engine = EngineContext.CreateHeadless();
        AppConst.DebugMode = false;
        LTLocalization.BundleSource = () => AssetBundle.LoadFromMemory(first);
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
    }

    [Theory]
    [InlineData("chinese.csv", "Key,Text\nOwnGoal,a\nOwnGoal,b\n", "chinese.csv: line 3")]
    [InlineData("chinese.csv", "Key,Text\nOwnGoal,a\nbroken\n", "chinese.csv: line 3")]
    [InlineData("english.csv", "Key,Text\nOwnGoal,a\n", "english.csv: its keys differ")]
    [InlineData("chinese.csv", "Key,Text\nOther,a\n", "the key \"OwnGoal\" is missing")]
    public void ABrokenTableFailsTheBuildNamingFileAndLine(string file, string text, string expected)
    {
        var root = Path.Combine(_temp, "content");
        var folder = Path.Combine(root, LocalizationStep.SourceFolder);
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(Path.Combine(ContentRoot, LocalizationStep.SourceFolder)))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(folder, file), text);
        var e = Assert.Throws<ContentBuildException>(() => Build(root));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
