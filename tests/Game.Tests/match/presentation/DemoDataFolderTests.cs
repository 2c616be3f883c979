using Config;
using Engine;
using Game.Framework.Resources;
using Game.Match.Presentation;
using Game.Tests.Framework.Scenes;

namespace Game.Tests.Match.Presentation;

/// <summary>
/// The demos whose players read skill definitions, headless on the shipped content: a run on a fresh data folder and one
/// on a folder the packed content was extracted into (the window match or the game's start leave it so) print the same.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class DemoDataFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("demo-data-folder-").FullName;
    private readonly Table? configBefore = ConfigMgr.Instance.Table;
    private readonly Func<IConfigXmlSource?> openerBefore = ConfigMgr.Instance.ConfigXmlOpener;
    private readonly KeptMatchConstants constants = new();

    public void Dispose()
    {
        constants.Dispose();
        var mgr = ConfigMgr.Instance;
        mgr.Clear();
        mgr.ConfigXmlOpener = openerBefore;
        if (configBefore != null) mgr.ReadBinDone(configBefore);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static string Resources => Path.Combine(BuiltGame.DataRoot, "Resources");

    public static TheoryData<string> Demos() => ["humanoid", "humanoid-squads", "user"];

    private static void Build(string demo, Action<string> print)
    {
        switch (demo)
        {
            case "humanoid": PassageDemo.Build(true, Resources, print); break;
            case "humanoid-squads": PositioningDemo.Build(true, 1, Resources, print, matchBodies: true); break;
            case "user": UserDemo.Build(1, null, print); break;
            default: throw new ArgumentOutOfRangeException(nameof(demo), demo, "not a demo of this test");
        }
    }

    // One run as a new process starts it: no table yet, the skill definitions opened from where the game opens them.
    private List<string> Run(string demo, string user, bool extracted)
    {
        var mgr = ConfigMgr.Instance;
        mgr.Clear();
        mgr.ConfigXmlOpener = ConfigXmlBundle.OpenFromDataFolder;
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = BuiltGame.DataRoot, UserDataRoot = Path.Combine(root, user) });
        if (extracted) Assert.True(ResourceManager.CopyPackedContent());
        var lines = new List<string>();
        Build(demo, lines.Add);
        mgr.UnLoadConfigXML();
        return lines;
    }

    [Theory]
    [MemberData(nameof(Demos))]
    public void A_demo_prints_the_same_on_a_fresh_and_on_an_extracted_data_folder(string demo)
    {
        var fresh = Run(demo, demo + "-fresh", extracted: false);
        var warm = Run(demo, demo + "-warm", extracted: true);
        Assert.StartsWith("hash ", fresh[^1], StringComparison.Ordinal);
        Assert.Equal(fresh, warm);
        // The passage's players are scripted: the default skills and techniques that shipped content gives every
        // other player must not take a touch from the director (the keeper's catch, his throw, the header).
        if (demo == "humanoid") Assert.DoesNotContain(warm, l => l.EndsWith(": timed out", StringComparison.Ordinal));
    }
}
