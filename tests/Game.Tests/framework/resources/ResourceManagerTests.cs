/*
 * Runs the resource manager against real bundle files in a temporary kit: loading, dependencies,
 * shared and coordinated asynchronous loads, failures and unloading. A test usually writes its
 * bundles, calls Init to write the manifest and initialise the manager, then loads by name and
 * inspects the manager's map of file name to bundle. Asynchronous operations report through
 * callbacks, so the tests step frames until a flag or count set there changes. Several tests rely
 * on a callback that fires inside the call, and these run no frames at all.
 */
using Engine.Assets;
using Engine.Core;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Resources;

namespace Game.Tests.Framework.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so every case
    /// starts with its own kit and Dispose ends it.
    /// </summary>
    private readonly BundleKit _kit = new();
    private ResourceManager Res => _kit.Res;

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The manifest has to be on disk before Initialize reads it. Called with no arguments it
    /// writes a manifest that lists no bundles, which still counts as initialised; bundles missing
    /// from it load without dependencies.
    /// </summary>
    private void Init(params (string Bundle, string[] Direct)[] manifest)
    {
        BundleKit.WriteManifest(manifest);
        Res.Initialize();
        Assert.True(Res.Initialized);
    }

    [Fact]
    public void ABundleIsReadOnceAndThenServedFromTheMap()
    {
        BundleKit.Write("guideprefab.unity3d", "Guide.txt");
        Init(("guideprefab.unity3d", []));
        var first = Res.LoadAssetBundle("guideprefab");
        Assert.NotNull(first);
        Assert.Equal("text of Guide.txt", first.LoadAsset<TextAsset>("Guide.txt")!.Text);
        // With the file gone, only the map can answer the next two calls. They also show that a
        // name with or without the extension leads to the same entry.
        File.Delete(Path.Combine(BundleKit.DataPath, "guideprefab.unity3d"));
        Assert.Same(first, Res.LoadAssetBundle("guideprefab"));
        Assert.Same(first, Res.LoadAssetBundle("guideprefab.unity3d"));
    }

    public static TheoryData<string, string> CaseRules() => new()
    {
        // operation, the key it leaves in the map for the name "Abc" (or "Abc/Item.txt" for the path forms)
        { "LoadAssetBundle", "Abc.unity3d" },
        { "LoadAsset", "abc.unity3d" },
        { "LoadPrefab", "abc.unity3d" },
        { "LoadOtherAsset", "abc.unity3d" },
        { "LoadUGUIAsset", "ugui_abc.unity3d" },
        { "LoadAssetBundleAsync", "Abc.unity3d" },
        { "LoadAssetBundleASync", "abc.unity3d" },
        { "LoadUGUIAssetBundleSync", "abc.unity3d" },
    };

    [Theory]
    [MemberData(nameof(CaseRules))]
    public void EachOperationKeepsOrLowerCasesTheNameAsItsTableSays(string operation, string key)
    {
        // Linux names are case-sensitive: both files exist and are different bundles.
        foreach (var f in new[] { "Abc.unity3d", "abc.unity3d", "ugui_abc.unity3d" }) BundleKit.Write(f, "Item.txt");
        Init();
        // The synchronous operations set the flag at once; the others set it from their callback,
        // which may need frames to come.
        bool done = false;
        switch (operation)
        {
            case "LoadAssetBundle": Res.LoadAssetBundle("Abc"); done = true; break;
            case "LoadAsset": Assert.NotNull(Res.LoadAsset<TextAsset>("Abc", "Item.txt")); done = true; break;
            // The missing item is left out of the result instead of appearing as null, so two
            // requested names give one object.
            case "LoadPrefab": Assert.Single(Res.LoadPrefab("Abc", ["Item.txt", "Missing.txt"])); done = true; break;
            case "LoadOtherAsset": Assert.NotNull(Res.LoadOtherAsset("ignored", "Abc/Item.txt")); done = true; break;
            case "LoadUGUIAsset": Assert.IsType<TextAsset>(Res.LoadUGUIAsset("Abc/Item.txt", typeof(TextAsset))); done = true; break;
            case "LoadAssetBundleAsync": Res.StartRoutine(Res.LoadAssetBundleAsync("Abc", b => done = b != null)); break;
            // The callback carries progress, and only the value 1 means that the load has ended.
            case "LoadAssetBundleASync": Res.LoadAssetBundleASync("Abc", v => done = v == 1f); break;
            case "LoadUGUIAssetBundleSync": Res.LoadUGUIAssetBundleSync(["Abc"], _ => done = true); break;
        }
        _kit.FramesUntil(() => done);
        // The manifest is empty, so no dependency adds an entry and the single key shows exactly
        // which file the operation chose.
        Assert.Equal([key], Res.Bundles!.Keys);
        Assert.NotNull(Res.Bundles[key]);

        // The unload lower-cases: a bundle kept under "Abc.unity3d" is not found by it.
        Res.UnloadAssetBundle("Abc");
        // Unloading "Abc" looks for "abc.unity3d". That entry goes and leaves the map empty, while
        // "Abc.unity3d" and "ugui_abc.unity3d" do not match and stay.
        Assert.Equal(key == "Abc.unity3d" ? ["Abc.unity3d"] : key == "ugui_abc.unity3d" ? [key] : [], Res.Bundles.Keys);
    }

    [Fact]
    public void AMissingFileLeavesAnEmptyEntryThatIsNotRetriedUntilUnloaded()
    {
        Init();
        // The failed load is remembered as a key with a null value, so the map holding a key does
        // not mean that a bundle is there.
        Assert.Null(Res.LoadAssetBundle("late"));
        Assert.True(Res.Bundles!.ContainsKey("late.unity3d"));
        BundleKit.Write("late.unity3d", "a.txt");
        // The file exists by now, yet the null entry answers first and the disk is not read again.
        Assert.Null(Res.LoadAssetBundle("late"));
        bool called = false;
        Res.StartRoutine(Res.LoadAssetBundleAsync("late", b => called = b == null));
        Assert.True(called); // from the map, inside the call
        // Removing the null entry is what lets the next load look at the disk.
        Res.UnloadAssetBundle("late");
        Assert.NotNull(Res.LoadAssetBundle("late"));
    }

    /// <summary>
    /// Each case writes a file that exists but cannot be used: plain text, the first half of a
    /// valid bundle, and an archive with an entry path that climbs out of its folder.
    /// </summary>
    public static TheoryData<string, Action<string>> BrokenFiles() => new()
    {
        { "not a zip", f => File.WriteAllBytes(f, BundleKit.Utf8("this is not an archive")) },
        { "cut short", f => { BundleKit.Write(Path.GetFileName(f), "a.txt", "b.txt"); var b = File.ReadAllBytes(f); File.WriteAllBytes(f, b[..(b.Length / 2)]); } },
        { "entry escapes", f => BundleKit.WriteRawZip(Path.GetFileName(f), "a.txt", "../outside.txt") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenBundleLoadsAsNothingWithAnErrorNamingTheFile(string why, Action<string> write)
    {
        // The text only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = why;
        string file = Path.Combine(BundleKit.DataPath, "broken.unity3d");
        write(file);
        Init();
        Assert.Null(Res.LoadAssetBundle("broken"));
        Assert.Contains(_kit.Errors(), e => e.Contains("broken.unity3d", StringComparison.Ordinal));
        // The second request finds the null entry left by the first, so its callback gets null
        // without a frame being run.
        bool called = false;
        Res.StartRoutine(Res.LoadAssetBundleAsync("broken", b => called = b == null));
        Assert.True(called);
    }

    [Fact]
    public void DependenciesLoadFirstInTheManifestsOrder()
    {
        foreach (var f in new[] { "base.unity3d", "mid.unity3d", "top.unity3d" }) BundleKit.Write(f, "x.txt");
        Init(("base.unity3d", []), ("mid.unity3d", ["base.unity3d"]), ("top.unity3d", ["mid.unity3d"]));
        // "top" names only "mid" directly; "base" is found through "mid" and must come before it,
        // since a bundle's dependencies have to be in place first.
        Assert.Equal(["base.unity3d", "mid.unity3d"], Res.Manifest!.GetAllDependencies("top.unity3d"));
        Assert.NotNull(Res.LoadAssetBundle("top"));
        // The keys are compared in sequence, so this checks the order of loading as well as the
        // set of bundles loaded.
        Assert.Equal(["base.unity3d", "mid.unity3d", "top.unity3d"], Res.Bundles!.Keys);
    }

    [Fact]
    public void AManifestWithACycleDoesNotRecurseForEver()
    {
        BundleKit.Write("a.unity3d", "x.txt");
        BundleKit.Write("b.unity3d", "x.txt");
        // Each bundle names the other. Loading "a" asks for "b", which asks for "a" again; that
        // repeated request is logged as an error and the chain ends there, with both bundles still
        // loaded.
        BundleKit.WriteRawManifest("""{ "bundles": { "a.unity3d": ["b.unity3d"], "b.unity3d": ["a.unity3d"] }, "variants": [] }""");
        Res.Initialize();
        Assert.NotNull(Res.LoadAssetBundle("a"));
        Assert.NotNull(Res.Bundles!["b.unity3d"]);
        Assert.Contains(_kit.Errors(), e => e.Contains("'a.unity3d' as a dependency", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAManifestTheManagerStaysUninitialisedAndLoadsGoOnWithoutDependencies()
    {
        // Two states differ here: before Initialize is called a load throws, but after an
        // Initialize that found no manifest a load works, logs an error about the manifest and
        // skips dependencies.
        Assert.Throws<InvalidOperationException>(() => Res.LoadAssetBundle("a"));
        Res.Initialize();
        Assert.False(Res.Initialized);
        Assert.Contains(Game.Framework.Scenes.Util.DataPath + "StreamingAssets not exist.", _kit.Errors());
        BundleKit.Write("a.unity3d", "x.txt");
        var a = Res.LoadAssetBundle("a");
        Assert.NotNull(a);
        Assert.Contains("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()", _kit.Errors());

        // The manifest arrives: the bundle loaded meanwhile is kept, not loaded a second time.
        BundleKit.WriteManifest(("a.unity3d", []));
        // Initialize may be called again after a failed attempt, and it must keep the map: a
        // caller already holds the first bundle.
        Res.Initialize();
        Assert.True(Res.Initialized);
        Assert.Same(a, Res.LoadAssetBundle("a"));
    }

    [Fact]
    public void TwoSingleFlightLoadsOfOneBundleShareOneLoad()
    {
        BundleKit.Write("shared.unity3d", "x.txt");
        Init();
        var got = new List<AssetBundle?>();
        // Both routines start before any frame runs, so the second meets the first one still in
        // flight. It logs the "loading" message once, waits and receives the same object.
        Res.StartRoutine(Res.LoadAssetBundleAsync("shared", got.Add));
        Res.StartRoutine(Res.LoadAssetBundleAsync("shared", got.Add));
        _kit.FramesUntil(() => got.Count == 2);
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Single(_kit.Errors(), e => e == "LoadAssetBundleAsync 加载中 : shared.unity3d");
        // The manager's map could hide a duplicate behind one key, so the engine's own list of
        // loaded bundles is counted too.
        var all = new List<AssetBundle>();
        AssetBundle.GetAllLoaded(all);
        Assert.Single(all, b => b.FileName == "shared.unity3d");
    }

    [Fact]
    public void ASynchronousLoadDuringAnAsynchronousOneGivesBothTheSameBundle()
    {
        BundleKit.Write("both.unity3d", "x.txt");
        Init();
        AssetBundle? late = null;
        bool called = false;
        Res.StartRoutine(Res.LoadAssetBundleAsync("both", b => { late = b; called = true; }));
        // The asynchronous load has started but no frame has run, so this call completes first.
        // The routine must then take over the bundle it finds instead of replacing or unloading
        // it, hence the checks for the same object and for its being alive.
        var now = Res.LoadAssetBundle("both");
        Assert.NotNull(now);
        _kit.FramesUntil(() => called);
        Assert.Same(now, late);
        Assert.Same(now, Res.Bundles!["both.unity3d"]);
        Assert.True(now.Alive());
    }

    [Fact]
    public void ACoordinatedLoadOfALoadedBundleReportsInsideTheCall()
    {
        BundleKit.Write("ui.unity3d", "x.txt");
        Init();
        Res.LoadAssetBundle("ui");
        float reported = 0;
        // No frames are run: the loaded bundle is found under the lower-cased name "ui.unity3d"
        // and the progress of 1 arrives before the call returns.
        Res.LoadAssetBundleASync("UI", v => reported = v);
        Assert.Equal(1f, reported);
    }

    [Fact]
    public void ACoordinatedLoadWaitsAtMostFiveSecondsForAnotherThatNeverFinishes()
    {
        BundleKit.Write("stuck.unity3d", "x.txt");
        BundleKit.Write("mine.unity3d", "x.txt");
        Init();
        // A coordinated load whose routine is stopped mid-flight (as a content restart stops them) never finishes.
        Res.LoadAssetBundleASync("stuck", null);
        // The name is listed as loading as soon as the call returns, and stopping the routines
        // leaves it listed, which is what the next load has to wait for.
        Assert.Equal(["stuck.unity3d"], Res.LoadingUGUIBundles);
        Res.StopAllRoutines();

        bool done = false;
        Res.LoadAssetBundleASync("mine", v => done = v == 1f);
        double start = Time.GameTimeAsDouble;
        _kit.FramesUntil(() => done, max: 400);
        // Its own load ends on the next frame; then 50 waits of 0.1 s, each ending on the first frame at or past it.
        double waited = Time.GameTimeAsDouble - start;
        // Fifty waits of 0.1 s give the lower bound of 5 s. Each may overshoot by up to a frame of
        // 1/30 s, so the upper bound is 50 * 0.1333 + 0.1, about 6.77 s.
        Assert.InRange(waited, 5.0, 50 * (0.1 + 1 / 30.0) + 0.1);
        Assert.Contains("加载资源失败stuck.unity3d", _kit.Errors());
        // Giving up also clears the stuck name from the list, so that later loads do not wait for
        // it again.
        Assert.Empty(Res.LoadingUGUIBundles);
        Assert.NotNull(Res.Bundles!["mine.unity3d"]);
        Assert.False(Res.Bundles.ContainsKey("stuck.unity3d"));
    }

    [Fact]
    public void ACoordinatedLoadThatFailsStillFinishes()
    {
        Init();
        float reported = 0;
        Res.LoadAssetBundleASync("nowhere", v => reported = v);
        // Progress reaches 1 on failure too; a caller waiting for it would otherwise hang. It
        // therefore means "ended", and success has to be read from the map.
        _kit.FramesUntil(() => reported == 1f);
        Assert.Contains(_kit.Errors(), e => e.EndsWith("<color=#9D2100>Failed to load AssetBundle nowhere.unity3d!</color>", StringComparison.Ordinal));
        // Unlike the plain synchronous load, this one leaves no null entry behind.
        Assert.False(Res.Bundles!.ContainsKey("nowhere.unity3d"));
    }

    [Fact]
    public void SeveralBundlesListEachDependencyThenTheBundleLowerCased()
    {
        BundleKit.Write("ui_common.unity3d", "x.txt");
        BundleKit.Write("ui_main.unity3d", "y.txt");
        Init(("ui_common.unity3d", []), ("ui_main.unity3d", ["ui_common.unity3d"]));
        List<string>? names = null;
        // The callback receives file names, not bundles: the dependency first, then the requested
        // "UI_Main" as "ui_main.unity3d".
        Res.LoadUGUIAssetBundleSync(["UI_Main"], n => names = n, loadDepend: true);
        _kit.FramesUntil(() => names != null);
        Assert.Equal(["ui_common.unity3d", "ui_main.unity3d"], names);
        Assert.All(Res.Bundles!.Values, Assert.NotNull);
    }

    [Fact]
    public void StoryBundlesGoTogetherButTheCommonOneOnlyWithAll()
    {
        BundleKit.Write("ugui_dialogue.unity3d", "x.txt");
        BundleKit.Write("story1.unity3d", "x.txt");
        Init();
        int done = 0;
        // Each load is awaited before the next begins, which fixes the order in which the story
        // list is filled.
        Res.LoadAssetBundleASync("ugui_dialogue", _ => done++, isStoryBundle: true);
        _kit.FramesUntil(() => done == 1);
        Res.LoadAssetBundleASync("story1", _ => done++, isStoryBundle: true);
        _kit.FramesUntil(() => done == 2);
        Assert.Equal(["ugui_dialogue.unity3d", "story1.unity3d"], Res.StoryBundles);
        var story = Res.Bundles!["story1.unity3d"]!;

        // Naming the common bundle directly does not unload it; the call leaves it in the map.
        Res.UnloadStoryBundle("ugui_dialogue.unity3d");
        Assert.True(Res.Bundles.ContainsKey("ugui_dialogue.unity3d"));
        // False unloads the story bundles except the common one, and true below takes that as
        // well. The list and the map have to shrink together.
        Res.UnloadStoryBundle(false);
        Assert.Equal(["ugui_dialogue.unity3d"], Res.StoryBundles);
        Assert.Equal(["ugui_dialogue.unity3d"], Res.Bundles.Keys);
        Assert.False(story.Alive());
        Res.UnloadStoryBundle(true);
        Assert.Empty(Res.StoryBundles);
        Assert.Empty(Res.Bundles);
    }

    [Fact]
    public void UnloadDestroysWhatWasLoadedFromTheBundleAndClearGoesBackToUninitialised()
    {
        BundleKit.Write("a.unity3d", "x.txt");
        BundleKit.Write("b.unity3d", "x.txt");
        Init();
        var asset = Res.LoadAsset<TextAsset>("a", "x.txt");
        var b = Res.LoadAssetBundle("b");
        // The capital "A" is lower-cased to find "a.unity3d". Unloading also destroys the assets
        // that came from the bundle, so references held elsewhere go dead.
        Res.UnloadAssetBundle("A");
        Assert.False(asset.Alive());
        // Unloading a name that is not in the map does nothing and does not throw.
        Res.UnloadAssetBundle("never-loaded");

        Res.Clear();
        Assert.False(Res.Initialized);
        // The map itself survives as an empty one, and Initialize can bring the manager back into
        // use.
        Assert.Empty(Res.Bundles!);
        Assert.False(b.Alive());
        Res.Initialize();
        Assert.True(Res.Initialized);
    }

    [Theory]
    [InlineData("NoSlash.prefab")]
    [InlineData("")]
    public void AnAssetPathWithoutAFolderIsAnError(string path)
    {
        Init();
        var e = Assert.Throws<ArgumentException>(() => Res.LoadOtherAsset(path));
        // The message quotes the path, so even the empty one shows up as a pair of quotes.
        Assert.Contains($"'{path}'", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => Res.LoadUGUIAsset(path));
    }

    [Fact]
    public void AScriptCallerGetsThePathErrorAsAScriptError()
    {
        Init();
        using var s = new ScriptState();
        // The method is exposed to scripts under the library name "Res", so the exception has to
        // cross from the host into the script's error handling.
        s.InModule("", g => g.Library("Res", Profile.P18).Method("LoadOtherAsset", Form.S((string p) => (object?)Res.LoadOtherAsset(p))).End());
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("return Res.LoadOtherAsset('TeamShirt.prefab')"));
        Assert.Contains("'TeamShirt.prefab' has no '/'", e.Message, StringComparison.Ordinal);
        // The script state must still run code after the error has passed through it.
        Assert.Equal(3.0, s.DoString("return 1 + 2")[0]);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void ABundleNameThatLeavesTheDataFolderIsRefused(string name)
    {
        // The three names are a parent path, an absolute path and one with a backslash. Both ways
        // of loading answer with null and a logged refusal instead of throwing.
        Init();
        Assert.Null(Res.LoadAssetBundle(name));
        Assert.Null(Res.LoadOtherAsset("x", name + "/item"));
        Assert.Contains(_kit.Errors(), e => e.Contains("refused", StringComparison.Ordinal));
    }
}
