/*
 * Drives AtlasManager over small bundle files written to disk, checking who holds a UI package,
 * when the package is registered with the toolkit and when its bundle is unloaded. The constructor
 * writes the bundles and the manifest, initializes the resource manager and then adds the atlas
 * manager. Tests go through Add and Remove, or through the list calls after InitAtals, and compare
 * three views: the manager's Packages and AssetBundles counts, UiPackage's registry and the
 * resource manager's loaded bundles. List work spreads over frames, so those tests advance time
 * with the kit's Frames or FramesUntil.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Resources;

namespace Game.Tests.Framework.Resources;

public sealed class AtlasManagerTests : IDisposable
{
    /// <summary>
    /// Built by the field initializer, so the data folder exists before the constructor body writes
    /// bundles into it.
    /// </summary>
    private readonly BundleKit _kit = new();
    private readonly AtlasManager _atlas;

    public AtlasManagerTests()
    {
        // PackA and PackB share a bundle; every other package has its own.
        Pack("shared.unity3d", "PackA", "PackB");
        foreach (var p in new[] { "PackC", "PackD", "PackE", "PackF" }) Pack(p.ToLowerInvariant() + ".unity3d", p);
        // No bundles are passed, so the manifest declares no dependencies. It and the bundles are
        // on disk before Initialize runs.
        BundleKit.WriteManifest();
        _kit.Res.Initialize();
        _atlas = AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
    }

    public void Dispose() => _kit.Dispose();

    private ResourceManager Res => _kit.Res;

    private static byte[] Description(string package) => BundleKit.Utf8($$"""{ "name": "{{package}}", "components": { "Main": { "size": [10, 10] } } }""");

    /// <summary>A bundle of packages, each description under its lower-case name as the content build writes it.</summary>
    private static void Pack(string bundleFile, params string[] packages) =>
        BundleKit.WriteEntries(bundleFile, [.. packages.Select(p => (p.ToLowerInvariant() + UiPackage.DescriptionSuffix, Description(p)))]);

    /// <summary>
    /// Gives the bundle name callers pass, not the file name: PackB gives "Shared", whose file is
    /// "shared.unity3d".
    /// </summary>
    private static string BundleOf(string package) => package is "PackA" or "PackB" ? "Shared" : package;

    /// <summary>
    /// Null means the manager has no entry for the package, which is different from an entry with
    /// no holders.
    /// </summary>
    private Dictionary<string, int>? Holders(string package) => _atlas.Packages.TryGetValue(package, out var h) ? h : null;

    private bool Registered(string package) => UiPackage.GetByName(package) != null;

    /// <summary>
    /// Checks the resource manager's own table under the lower-case file name, and that the entry
    /// is alive. PackA and PackB give the same answer because they share a bundle.
    /// </summary>
    private bool BundleLoaded(string package) =>
        Res.Bundles!.TryGetValue(BundleOf(package).ToLowerInvariant() + ".unity3d", out var b) && b.Alive();

    private void Add(string package, string panel) => _atlas.AddPackage(package, BundleOf(package), panel);

    private void Remove(string package, string panel, bool isPanelRemove = true) => _atlas.RemoveAltalsPackage(package, BundleOf(package), panel, isPanelRemove);

    /// <summary>
    /// Counts error lines containing the repeated-load text, so other errors don't affect the
    /// result.
    /// </summary>
    private int RepeatErrors() => _kit.Errors().Count(e => e.Contains("重复加载图集", StringComparison.Ordinal));

    [Fact]
    public void TwoPanelsShareAPackageAndEachReleaseEndsOnlyItsOwnHold()
    {
        Add("PackC", "PanelA");
        Add("PackC", "PanelB");
        Assert.Equal(new Dictionary<string, int> { ["PanelA"] = 1, ["PanelB"] = 1 }, Holders("PackC"));
        Assert.Equal(["packc.unity3d"], Res.Bundles!.Keys);

        // A second add by the same panel raises its count to 2 and logs an error, but still
        // succeeds.
        Add("PackC", "PanelA");
        Assert.Equal(2, Holders("PackC")!["PanelA"]);
        Assert.Single(_kit.Errors(), e => e.EndsWith("界面PanelA重复加载图集PackC,加载次数为2", StringComparison.Ordinal));

        // One release drops PanelA entirely although its count is 2: a release removes the holder,
        // it doesn't count down. PanelB's hold keeps the package registered.
        Remove("PackC", "PanelA");
        Assert.Equal(["PanelB"], Holders("PackC")!.Keys);
        Assert.True(Registered("PackC"));
        Remove("PackC", "PanelB");
        Assert.Null(Holders("PackC"));
        Assert.False(Registered("PackC"));
        Assert.False(BundleLoaded("PackC"));
        Assert.Empty(_atlas.AssetBundles);
    }

    [Fact]
    public void TheManagersOwnHoldIsNeverCountedTwice()
    {
        // Unlike a panel, SelfHolder stays at 1 when added twice, and no repeat error is logged.
        Add("PackC", AtlasManager.SelfHolder);
        Add("PackC", AtlasManager.SelfHolder);
        Assert.Equal(1, Holders("PackC")![AtlasManager.SelfHolder]);
        Assert.Equal(0, RepeatErrors());
    }

    [Fact]
    public void TheBundleGoesWithItsLastPackage()
    {
        Add("PackA", "Panel");
        Add("PackB", "Panel");
        // AssetBundles is keyed by the bundle name given to AddPackage and counts per package, so
        // one bundle here has two entries.
        Assert.Equal(new Dictionary<string, int> { ["PackA"] = 1, ["PackB"] = 1 }, _atlas.AssetBundles["Shared"]);
        // Releasing PackA must leave the shared file loaded, since PackB still depends on it. The
        // bundle goes when PackB, its last package, is released.
        Remove("PackA", "Panel");
        Assert.True(BundleLoaded("PackB"));
        Assert.True(Registered("PackB"));
        Remove("PackB", "Panel");
        Assert.False(BundleLoaded("PackB"));
        Assert.Empty(_atlas.AssetBundles);
    }

    public static TheoryData<bool, bool> StayCases() => new()
    {
        // the panel's release is a panel removal; the package stays with the manager
        { true, true },
        { false, false },
    };

    /// <summary>
    /// With isPanelRemove true, releasing a package on the Stay list swaps the panel's hold for one
    /// SelfHolder hold, so it remains registered. With false the same release unloads it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StayCases))]
    public void APanelsLastReleaseOfAStayPackageHandsItToTheManager(bool isPanelRemove, bool stays)
    {
        _atlas.InitAtals(Lists(("Stay", ["PackC"])), BundleTable("PackC"));
        Add("PackC", "Panel");
        Remove("PackC", "Panel", isPanelRemove);
        Assert.Equal(stays, Registered("PackC"));
        if (!stays) return;
        Assert.Equal(new Dictionary<string, int> { [AtlasManager.SelfHolder] = 1 }, Holders("PackC"));

        // Unloading the Stay list drops the manager's hold, which was the last one, so the package
        // and its bundle go.
        _atlas.UnLoadAtlas(SceneAtlas.Stay);
        Assert.False(Registered("PackC")); // the first package goes inside the call
        Assert.False(BundleLoaded("PackC"));
    }

    /// <summary>
    /// Unloading starts inside the call and goes on one package per frame: PackC goes at once,
    /// PackD is handled in the next frame and PackE after that. PackD loses its SelfHolder hold but
    /// survives through OpenPanel.
    /// </summary>
    [Fact]
    public void UnloadingAListReleasesOnePackageAFrameAndKeepsWhatPanelsHold()
    {
        _atlas.InitAtals(Lists(("EnterMainDel", ["PackC", "PackD", "PackE"])), BundleTable("PackC", "PackD", "PackE"));
        foreach (var p in new[] { "PackC", "PackD", "PackE" }) Add(p, AtlasManager.SelfHolder);
        Add("PackD", "OpenPanel");
        // Taken as a baseline because the pool is static. The running unload holds two pooled
        // lists, and both must be back once it ends.
        int liveLists = AtlasManager.stringListPool.LiveCount;

        _atlas.UnLoadAtlas(SceneAtlas.EnterMainDel);
        Assert.Equal(liveLists + 2, AtlasManager.stringListPool.LiveCount);
        Assert.Equal([false, true, true], new[] { Registered("PackC"), Registered("PackD"), Registered("PackE") });
        _kit.Frames(1);
        Assert.Equal(["OpenPanel"], Holders("PackD")!.Keys);
        Assert.True(Registered("PackE"));
        _kit.Frames(2);
        Assert.Equal([false, true, false], new[] { Registered("PackC"), Registered("PackD"), Registered("PackE") });
        Assert.Equal(liveLists, AtlasManager.stringListPool.LiveCount);
    }

    /// <summary>
    /// Progress runs from 20 to 50. With four packages the step is 7, the whole part of 30 / 4 =
    /// 7.5, giving 27, 34, 41 and 48; the end value 50 then comes as a separate report. An empty
    /// list reports just 50.
    /// </summary>
    public static TheoryData<int, int, float[]> ProgressCases() => new()
    {
        // notice type (1 first screen, other: scene flow), packages in the list, the values reported
        { 1, 4, [27, 34, 41, 48, 50] },
        { 2, 4, [27, 34, 41, 48, 50] },
        { 2, 0, [50] },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void LoadingASceneListReportsEachPackageThenTheEnd(int noticeType, int count, float[] expected)
    {
        var packs = new[] { "PackC", "PackD", "PackE", "PackF" }.Take(count).ToArray();
        _atlas.InitAtals(Lists(("EnterMain_Hall_Load", packs)), BundleTable(packs));
        var firstScreen = new List<float>();
        var sceneFlow = new List<float>();
        LoadProgress.FirstScreenSink = firstScreen.Add;
        // These checks run during the load itself: AtalsLoaded must already be true when 50 is
        // reported and still false at the earlier values, so a listener can rely on the flag at
        // the end.
        LoadProgress.SceneFlowSink = v =>
        {
            sceneFlow.Add(v);
            if (v == 50) Assert.True(_atlas.AtalsLoaded);
            else Assert.False(_atlas.AtalsLoaded);
        };
        _atlas.LoadSceneAtlas(SceneAtlas.EnterMainHallLoad, 20, 50, noticeType);
        // The condition is tested before a frame runs, so the empty list may finish without one.
        _kit.FramesUntil(() => _atlas.AtalsLoaded);
        Assert.Equal(expected, noticeType == 1 ? firstScreen : sceneFlow);
        // The notice type picks one sink; the other must receive nothing.
        Assert.Empty(noticeType == 1 ? sceneFlow : firstScreen);
        Assert.All(packs, p => Assert.Equal(new Dictionary<string, int> { [AtlasManager.SelfHolder] = 1 }, Holders(p)));
    }

    /// <summary>
    /// Stay loads nothing here even though its list contains PackC, EnterBattleLoad has no list,
    /// and None selects none. In these cases the end value 46 is reported and the flag set inside
    /// the call, with no frame run.
    /// </summary>
    [Theory]
    [InlineData(SceneAtlas.Stay)]
    [InlineData(SceneAtlas.EnterBattleLoad)]
    [InlineData(SceneAtlas.None)]
    public void ASelectorWithNothingToLoadEndsAtOnce(SceneAtlas selector)
    {
        _atlas.InitAtals(Lists(("Stay", ["PackC"])), BundleTable("PackC"));
        var reported = new List<float>();
        LoadProgress.SceneFlowSink = reported.Add;
        _atlas.LoadSceneAtlas(selector, 30, 46, 2);
        Assert.True(_atlas.AtalsLoaded);
        Assert.Equal([46f], reported);
        Assert.False(Registered("PackC"));
    }

    [Fact]
    public void AddingPackagesForAPanelEndsWithTheScriptCallback()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The script function must exist before the first AddPackageAsync, because an empty
        // request calls it back immediately.
        lua.lua!.DoString("Game = { PanelAddPackageAsyncCallBack = function(p) calls = (calls or 0) + 1; last = p end }");
        _atlas.AddPackageAsync([], new Dictionary<string, string>(), "Empty");
        Assert.Equal("Empty", lua.lua.DoString("return last")[0]); // at once, without a frame

        // The table maps package to bundle name, while the second one gives the packages to load.
        var table = (Game.Bindings.LuaTable)lua.lua.DoString("return { PackC = 'PackC', PackD = 'PackD' }")[0]!;
        var names = (Game.Bindings.LuaTable)lua.lua.DoString("return { 'PackC', 'PackD' }")[0]!;
        _atlas.AddPackageAsync(names, table, "Menu");
        // Still "Empty": with packages to load, the callback waits for later frames.
        Assert.Equal("Empty", lua.lua.DoString("return last")[0]);
        _kit.FramesUntil(() => "Menu".Equals(lua.lua.DoString("return last")[0]));
        Assert.True(Registered("PackC") && Registered("PackD"));
        Assert.Equal(["Menu"], Holders("PackD")!.Keys);
    }

    /// <summary>
    /// Three releases that match no hold: an unknown package, a panel that doesn't hold PackC, and
    /// the manager itself, which doesn't either. They leave the holders alone and log no error.
    /// </summary>
    [Fact]
    public void ReleasesThatDoNotMatchChangeNothing()
    {
        Add("PackC", "Panel");
        Remove("PackX", "Panel");
        Remove("PackC", "Stranger");
        Remove("PackC", AtlasManager.SelfHolder);
        Assert.Equal(["Panel"], Holders("PackC")!.Keys);
        Assert.True(Registered("PackC"));
        Assert.Empty(_kit.Errors());
    }

    [Fact]
    public void APackageTheToolkitForgotIsLoadedAgain()
    {
        Add("PackC", "Panel");
        // Removed behind the manager's back, so its entry for PackC is now stale. The next add
        // logs this, discards the old holders and loads afresh, which is why Panel is missing
        // afterwards.
        UiPackage.RemovePackage("PackC");
        Add("PackC", "Other");
        Assert.Contains(_kit.Errors(), e => e.EndsWith("package [PackC] 从UIPackage里面删除了，但是没有从packages里面移除", StringComparison.Ordinal));
        Assert.True(Registered("PackC"));
        Assert.Equal(["Other"], Holders("PackC")!.Keys);
    }

    /// <summary>
    /// The first case names a bundle with no file; the second loads a real bundle that has no
    /// description for PackZ.
    /// </summary>
    public static TheoryData<string, string, string> FailedAdds() => new()
    {
        { "PackZ", "NoSuchBundle", "加载AssetBundle NoSuchBundle 失败!!!" },
        { "PackZ", "PackC", "AddPackage Error : PackZ" },
    };

    [Theory]
    [MemberData(nameof(FailedAdds))]
    public void AFailedAddLeavesTheHoldersAsTheyWere(string package, string bundle, string error)
    {
        _atlas.AddPackage(package, bundle, "Panel");
        // Compares whole messages, not substrings.
        Assert.Contains(error, _kit.Errors());
        Assert.Null(Holders(package));
        Assert.False(Registered(package));
    }

    [Fact]
    public void InDebugModePackagesComeFromTheProjectFolderAndNoBundleIsTouched()
    {
        // Set after the constructor, since BundleKit turns debug mode off.
        AppConst.DebugMode = true;
        var folder = Path.Combine(Application.DataFolder, "Assets", "Art", "UI", "PackC");
        Directory.CreateDirectory(folder);
        // The file keeps the package's own casing here, while bundle entries are lower-case.
        File.WriteAllBytes(Path.Combine(folder, "PackC" + UiPackage.DescriptionSuffix), Description("PackC"));
        Add("PackC", "Panel");
        Assert.True(Registered("PackC"));
        Assert.Empty(Res.Bundles!);
        Remove("PackC", "Panel");
        Assert.False(Registered("PackC"));
        Assert.Empty(_atlas.AssetBundles);
    }

    [Fact]
    public void TheListsFillInOrderAndABundlelessPackageChangesNothing()
    {
        var sceneAtlas = Lists(("EnterLoginLoad", ["PackD", "PackC", "PackD"]), ("BattleFinishStay", ["PackE"]), ("Stay", ["PackC"]));
        // PackE has no bundle in the table, so InitAtals throws, and the lists checked below are
        // still empty: a bad table leaves nothing half filled.
        var bad = Assert.Throws<ArgumentException>(() => _atlas.InitAtals(sceneAtlas, BundleTable("PackC", "PackD")));
        Assert.Contains("'PackE' of list BattleFinishStay", bad.Message, StringComparison.Ordinal);
        Assert.Empty(_atlas.EnterLoginLoad);
        Assert.Empty(_atlas.PlayerHeadPackageABName);

        _atlas.InitAtals(sceneAtlas, BundleTable("PackC", "PackD", "PackE"));
        // The duplicate PackD collapses into its first position, so list order is kept.
        Assert.Equal(["PackD", "PackC"], _atlas.EnterLoginLoad.Keys);
        Assert.Equal(AtlasManager.HeadAtlasKeys, _atlas.PlayerHeadPackageABName.Keys);

        // Appends PackE to the Stay list; the matching remove takes it off and leaves PackC.
        _atlas.AddBattleFinishStayToStay();
        Assert.Equal(["PackC", "PackE"], _atlas.StayAtals.Keys);
        _atlas.RemoveBattleFinishStayToStay();
        Assert.Equal(["PackC"], _atlas.StayAtals.Keys);

        Add("PackC", "Panel");
        // Clear unloads PackC despite the panel's hold, and empties the lists too.
        _atlas.Clear();
        Assert.Empty(_atlas.Packages);
        Assert.False(Registered("PackC"));
        Assert.False(BundleLoaded("PackC"));
        Assert.Empty(_atlas.EnterLoginLoad);
        Assert.Empty(_atlas.StayAtals);
        Assert.Empty(_atlas.PlayerHeadPackageABName);
    }

    /// <summary>
    /// The static instance follows the component's lifecycle: it is null until a frame has run
    /// after adding, and null again a frame after removal.
    /// </summary>
    [Fact]
    public void TheInstanceIsSetWhenTheComponentStarts()
    {
        Assert.Null(AtlasManager.inst);
        _kit.Frames(1);
        Assert.Same(_atlas, AtlasManager.inst);
        AppFacade.Instance.RemoveManager(ManagerName.Atals);
        _kit.Frames(1);
        Assert.Null(AtlasManager.inst);
    }

    private static Dictionary<string, IReadOnlyList<string>> Lists(params (string Key, string[] Packages)[] lists) =>
        lists.ToDictionary(l => l.Key, l => (IReadOnlyList<string>)l.Packages, StringComparer.Ordinal);

    /// <summary>
    /// Maps packages to bundle names and adds the head atlas keys, from which InitAtals fills
    /// PlayerHeadPackageABName. A package named twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> BundleTable(params string[] packages)
    {
        var table = packages.ToDictionary(p => p, BundleOf, StringComparer.Ordinal);
        foreach (var key in AtlasManager.HeadAtlasKeys) table[key] = key.ToLowerInvariant();
        return table;
    }
}
