/*
 * Runs Lua snippets against the bound atlas, resource, panel and sound managers and the script
 * panel component, and checks what comes back to Lua, what the managers hold afterwards and what
 * was logged. The kit builds a running framework over small bundles written to disk, lets one
 * frame pass so that the managers start, and then hands the host objects to Lua as globals. Table
 * cases go through the fixture's Check, which compares a value or the start of an error text. The
 * other tests mix snippets with stepped frames, because loads, routines and panel callbacks make
 * progress as frames run. The managers are looked up on the shared AppFacade.Instance, so a kit
 * has to be disposed before the next one is built.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Tests.Framework.Resources;
using Game.Tests.Framework.Scenes;

namespace Game.Tests.Bindings;

/// <summary>
/// The panel kit's framework (UI root, panel template, the bundles "ugui_panels" and "sceneallab", the resource,
/// atlas and panel managers, recording views) with a sound manager, a few more bundles and a script panel
/// component, all reachable from Lua as the globals atlas, res, panels, sound and beh.
/// </summary>
internal sealed class ManagerBindingKit : IDisposable
{
    /// <summary>
    /// Holds the framework and the Lua state that the rest of this kit borrows, so it is built
    /// first and disposed last.
    /// </summary>
    public readonly PanelKit Kit;
    /// <summary>
    /// Wraps Kit.Lua through the shared-state constructor. The fixture therefore does not own the
    /// state, and its getter and setter helpers are defined in the same globals the snippets use.
    /// </summary>
    public readonly LuaFixture Lua;
    public readonly SoundManager Sound;
    /// <summary>
    /// Sits on its own node and is left without Init, so a snippet that reads beh.L_table before
    /// binding a table gets nil.
    /// </summary>
    public readonly LuaBehaviour Behaviour;

    /// <summary>
    /// The order matters: files first, then the sound manager and the component, then one frame,
    /// and the Lua globals last, since they refer to managers that must already exist.
    /// </summary>
    public ManagerBindingKit()
    {
        Kit = new PanelKit(beforeTemplate: resources =>
        {
            // The callback gets the resource folder while the panel kit is still being set up. The
            // clip has 2 * 8000 = 16000 samples at a rate of 8000, which gives the 2 that the
            // PlaySoundEffect cases expect as a result.
            Directory.CreateDirectory(Path.Combine(resources, "Audio", "T"));
            File.WriteAllBytes(Path.Combine(resources, "Audio", "T", "fx.wav"), AudioClip.EncodeWav(new short[2 * 8000], 8000));
        });
        // The capital A is deliberate test data: loading keeps the case of a name and unloading
        // lower-cases it, which a name already in lower case could not show. The three bundles
        // below use the ugui_ prefix that LoadUGUIAsset puts before a lower-cased folder name.
        BundleKit.Write("Abc.unity3d", "a.txt");
        BundleKit.Write("ugui_texts.unity3d", "hello.txt");
        BundleKit.Write("ugui_dialogue.unity3d", "line.txt");
        BundleKit.Write("ugui_story.unity3d", "scene.txt");
        Sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        Behaviour = new Node("ScriptPanel").AddComponent<LuaBehaviour>();
        Kit.Frames(1); // the managers start
        Lua = new LuaFixture(Kit.Lua);
        // Snippets are plain text and cannot name a host object, so these functions take the
        // objects as arguments and store them as globals. hello() hands back the asset loaded by
        // the host, which lets a case compare object identity rather than content.
        Lua.Run("""
            function put2(h) helloAsset = h end
            function put(a, r, p, s, b, t) atlas, res, panels, sound, beh, textType = a, r, p, s, b, t end
            function hello() return helloAsset end
            """);
        // The arguments are matched by position with put(a, r, p, s, b, t), so a new global has to
        // be added in both places. The last one is a System.Type value, used by the cases that
        // pass an asset type.
        Kit.Lua.Call("put", AppFacade.Instance.GetManager<AtlasManager>(ManagerName.Atals), AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource),
            Kit.Panels, Sound, Behaviour, typeof(TextAsset));
        // This load leaves ugui_texts in the resource manager before a test begins. Cases on that
        // bundle therefore see it as already loaded, and a test that needs it read from disk again
        // has to call Clear first.
        Kit.Lua.Call("put2", Res.LoadAssetBundle("ugui_texts")!.LoadAsset("hello.txt"));
    }

    /// <summary>
    /// Looks the manager up at each use and assumes that it is registered, which holds from the end
    /// of the constructor until Dispose.
    /// </summary>
    public ResourceManager Res => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
    public AtlasManager Atlas => AppFacade.Instance.GetManager<AtlasManager>(ManagerName.Atals)!;

    public void Dispose()
    {
        // The fixture goes first while the state still exists. Its Dispose leaves the state alone,
        // because the state was passed in as shared, and Kit.Dispose then ends the framework.
        Lua.Dispose();
        Kit.Dispose();
    }
}

public sealed class ManagerBindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so a snippet starts with fresh
    /// globals and managers and cannot see what an earlier row of a table did.
    /// </summary>
    private readonly ManagerBindingKit _k = new();

    public void Dispose() => _k.Dispose();

    private LuaFixture Lua => _k.Lua;

    /// <summary>
    /// Whole-number expectations are turned into doubles by Check, since Lua numbers arrive as
    /// doubles. An expectation starting with "error:" is matched as a prefix of the error text.
    /// Argument numbers count the object before the colon as the first: in
    /// atlas:RemoveAltalsPackage('a', 'b', 'c', 1) the bad value is written fourth and reported as
    /// #5, and atlas:Clear(1) is reported as taking '2' arguments.
    /// </summary>
    public static TheoryData<string, object?> AtlasCases => new()
    {
        { "return LuaFramework.AtlasManager.inst == atlas and atlas.inst == atlas", true },
        { "atlas:AddPackage('Panels', 'ugui_panels', 'P') return atlas.Packages:get_Item('Panels'):get_Item('P')", 1 },
        { "atlas:AddPackage('Panels', 'ugui_panels', 'P') return atlas.AssetBundles:get_Item('ugui_panels'):get_Item('Panels')", 1 },
        { """
          local p, b = atlas.Packages, atlas.AssetBundles
          atlas:AddPackage('Panels', 'ugui_panels', 'P')
          atlas:Clear()
          return rawequal(p, atlas.Packages) and rawequal(b, atlas.AssetBundles) and p.Count == 0 and b.Count == 0 and atlas.AtalsLoaded == false
          """, true },
        // Three texts: the text form with the flag true; the last holder's release removes the package.
        { "atlas:AddPackage('Panels', 'ugui_panels', 'P') atlas:RemoveAltalsPackage('Panels', 'ugui_panels', 'P') return atlas.Packages:ContainsKey('Panels')", false },
        { "atlas:AddPackage('Panels', 'ugui_panels', 'P') atlas:RemoveAltalsPackage({ 'Panels' }, { Panels = 'ugui_panels' }, 'P') return atlas.Packages:ContainsKey('Panels')", false },
        { "atlas:AddPackage('Panels', 'ugui_panels', 'P') atlas:RemoveAltalsPackage('Panels', 'ugui_panels', 'P', false) return atlas.Packages.Count", 0 },
        { "atlas:RemoveAltalsPackage(nil, nil, nil)", "error:Object reference not set to an instance of an object." },
        { "atlas:RemoveAltalsPackage(1, 2, 3)", "error:invalid arguments to method: LuaFramework.AtlasManager.RemoveAltalsPackage" },
        { "atlas:RemoveAltalsPackage('a', 'b')", "error:invalid arguments to method: LuaFramework.AtlasManager.RemoveAltalsPackage" },
        { "atlas:RemoveAltalsPackage('a', 'b', 'c', 1)", "error:test:1: bad argument #5 to 'RemoveAltalsPackage' (boolean expected, got number)" },
        { "atlas:LoadSceneAtlas(LuaFramework.SceneAtlas.None, 0, 100) return atlas.AtalsLoaded", true },
        { "atlas:LoadSceneAtlas(LuaFramework.SceneAtlas.EnterLoginLoad, 2.9, -2.9, 1) return atlas.AtalsLoaded", true },
        { "atlas:LoadSceneAtlas(1, 0, 100)", "error:test:1: bad argument #2 to 'LoadSceneAtlas' (LuaFramework.SceneAtlas expected, got number)" },
        { "atlas:LoadSceneAtlas(nil, 0, 100)", "error:Object reference not set to an instance of an object." },
        { "atlas:LoadSceneAtlas(LuaFramework.SceneAtlas.None, 0)", "error:invalid arguments to method: LuaFramework.AtlasManager.LoadSceneAtlas" },
        { "atlas:UnLoadAtlas(LuaFramework.SceneAtlas.EnterBattleLoad) return atlas.Packages.Count", 0 },
        { "atlas:OnAddPackageAsync('a', 'b')", "error:invalid arguments to method: LuaFramework.AtlasManager.OnAddPackageAsync" },
        { "return tostring(atlas:OnAddPackageAsync('Panels', 'ugui_panels', 'P', false))", "System.Collections.IEnumerator" },
        { "atlas:InitAtals({}, {})", "error:InitAtals: the bundle table has no entry for the head atlas 'PlayerHeadAtlasAl'" },
        { "atlas:Clear(1)", "error:no overload for method takes '2' arguments" },
        { "atlas.AtalsLoaded = true", "error:test:1: variable 'AtalsLoaded' of LuaFramework.AtlasManager is read-only" },
        { "return getter(atlas, 'Packages')(nil)", "error:attempt to index Packages on a nil value" },
        { "return getter(atlas, 'AtalsLoaded')(res)", "error:Unable to cast object of type 'LuaFramework.ResourceManager' to type 'LuaFramework.AtlasManager'" },
        { "return tostring(LuaFramework.SceneAtlas.Stay) .. ' ' .. LuaFramework.SceneAtlas.Stay:ToInt()", "Stay 8" },
    };

    [Theory]
    [MemberData(nameof(AtlasCases))]
    public void AtlasManagerFromScripts(string snippet, object? expected) => Lua.Check(snippet, expected);

    /// <summary>
    /// Runs with both values of the last flag, because the rule is the same for them: calling the
    /// method just creates the iterator, and its body waits until something steps it.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    public void AnIteratorFromTheAtlasManagerDoesNothingUntilARoutineRunsIt(string isSync)
    {
        Lua.Run($"it = atlas:OnAddPackageAsync('Panels', 'ugui_panels', 'P', {isSync})");
        // Frames alone must not advance the iterator. Without these three frames the empty checks
        // would also pass for a load that was merely slow to start.
        _k.Kit.Frames(3);
        Assert.Empty(_k.Atlas.Packages);
        Assert.Empty(_k.Atlas.AssetBundles);

        Lua.Run("routine = atlas:StartRoutine(it)");
        _k.Kit.FramesUntil(() => _k.Atlas.Packages.ContainsKey("Panels"));
        // Packages counts holders by package and then by holder name, so one load by 'P' gives 1.
        // AssetBundles is keyed the other way, from the bundle to the packages that use it.
        Assert.Equal(1, _k.Atlas.Packages["Panels"]["P"]);
        Assert.Equal(["Panels"], _k.Atlas.AssetBundles["ugui_panels"].Keys);
    }

    /// <summary>
    /// The third argument is the progress reported at the end, cut toward zero: -2.9 becomes -2 and
    /// 7.9 becomes 7. The calls with no fourth argument or with 1 report to the first-screen sink,
    /// and the call with 2 reports to the scene sink.
    /// </summary>
    [Theory]
    [InlineData("atlas:LoadSceneAtlas(LuaFramework.SceneAtlas.None, 2.9, -2.9)", "first -2")]
    [InlineData("atlas:LoadSceneAtlas(LuaFramework.SceneAtlas.Stay, 0, 7.9, 2)", "scene 7")]
    [InlineData("atlas:LoadSceneAtlas(LuaFramework.SceneAtlas.EnterBattleLoad, 0, 100, 1)", "first 100")]
    public void LoadSceneAtlasReportsItsEndOnTheNoticeTypeWithIntegerProgress(string snippet, string reported)
    {
        // Both sinks write to one list with their own tag, so a single comparison shows which sink
        // was called, with what value, and that there was exactly one report. They are set before
        // the snippet because the report comes while the call runs.
        var seen = new List<string>();
        LoadProgress.FirstScreenSink = v => seen.Add("first " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LoadProgress.SceneFlowSink = v => seen.Add("scene " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Lua.Run(snippet);
        Assert.Equal([reported], seen);
        Assert.Equal(true, Lua.Value("return atlas.AtalsLoaded"));
    }

    [Fact]
    public void AScriptCanStepAnIteratorByHand()
    {
        Lua.Run("it = atlas:OnAddPackageAsync('Panels', 'ugui_panels', 'P', false)");
        Assert.Empty(_k.Atlas.Packages);
        // The loop drains the iterator without running a frame, so the load must be able to finish
        // by stepping alone. The extra MoveNext checks that a finished iterator keeps answering
        // false instead of starting again or raising an error.
        Assert.Equal(false, Lua.Value("while it:MoveNext() do end return it:MoveNext()"));
        Assert.Equal(1, _k.Atlas.Packages["Panels"]["P"]);
    }

    /// <summary>
    /// LoadUGUIAsset splits its path at the last slash, lower-cases the folder and builds the
    /// bundle name from it: 'Texts/hello.txt' means hello.txt in ugui_texts.unity3d, and
    /// '../../x/y' means y in 'ugui_../../x.unity3d'. LoadOtherAsset adds no prefix, and when two
    /// texts are given it takes the path from the second. A failed load leaves its key in Bundles,
    /// as the 'nothere' row shows, while an asset missing from a loaded bundle gives nil.
    /// </summary>
    public static TheoryData<string, object?> ResourceCases => new()
    {
        { "return res.Initialized", true },
        // Case kept when loading, lower-cased when unloading: the entry stays.
        { """
          local b = res:LoadAssetBundle('Abc')
          res:UnloadAssetBundle('Abc')
          return tostring(b ~= nil) .. ' ' .. tostring(res.Bundles:ContainsKey('Abc.unity3d')) .. ' ' .. tostring(res.Bundles:ContainsKey('abc.unity3d'))
          """, "true true false" },
        { "return tostring(res:LoadAssetBundle('nothere')) .. ' ' .. tostring(res:LoadAssetBundle('nothere')) .. ' ' .. tostring(res.Bundles:ContainsKey('nothere.unity3d'))", "nil nil true" },
        { "res:LoadAssetBundle('ugui_texts') local got res:LoadAssetBundleASync('UGUI_Texts', function(v) got = v end) return got", 1 },
        { "res:LoadAssetBundle('ugui_texts') res:LoadAssetBundleASync('ugui_texts', nil, true, true) return 1", 1 },
        { "local it = res:LoadAssetBundleAsync('Abc', function() end) return tostring(res.Bundles:ContainsKey('Abc.unity3d'))", "false" },
        { "return res:LoadUGUIAsset('Texts/hello.txt') == hello()", true },
        { "return res:LoadUGUIAsset('Texts/hello.txt', textType) == hello()", true },
        { "return res:LoadUGUIAsset('Texts/hello.txt', nil) == hello()", true },
        { "return res:LoadUGUIAsset('Texts/hello.txt', res)", "error:bad argument #3 to 'LoadUGUIAsset' (System.Type expected, got LuaFramework.ResourceManager)" },
        { "return res:LoadUGUIAsset('Texts/none.txt')", null },
        { "return res:LoadOtherAsset('ignored', 'ugui_texts/hello.txt') == hello()", true },
        { "return res:LoadOtherAsset('ugui_texts/hello.txt') == hello()", true },
        { "return res:LoadOtherAsset('x', 'ugui_texts/hello.txt', 5)", "error:bad argument #4 to 'LoadOtherAsset' (System.Type expected, got number)" },
        { "return res:LoadUGUIAsset('Texts/hello.txt', 5)", "error:bad argument #3 to 'LoadUGUIAsset' (System.Type expected, got number)" },
        { "return res:LoadUGUIAsset('hello.txt')", "error:asset path 'hello.txt' has no '/'" },
        { "return res:LoadUGUIAsset('Missing/x')", "error:asset 'Missing/x': its bundle 'ugui_missing.unity3d' cannot be loaded" },
        { "return res:LoadUGUIAsset('../../x/y')", "error:asset '../../x/y': its bundle 'ugui_../../x.unity3d' cannot be loaded" },
        { "return res:LoadUGUIAsset()", "error:invalid arguments to method: LuaFramework.ResourceManager.LoadUGUIAsset" },
        { "return res:LoadOtherAsset('a', 'b', textType, 1)", "error:invalid arguments to method: LuaFramework.ResourceManager.LoadOtherAsset" },
        { "local got res:LoadPrefab('UGUI_Texts', { 'hello.txt', 'none.txt' }, function(a) got = a end) return got.Length == 1 and got[0] == hello()", true },
        { "local got res:LoadPrefab('ugui_texts', { 'none.txt' }, function(a) got = a end) return got.Length", 0 },
        { "local called res:LoadPrefab('nothere', { 'a' }, function() called = true end) return called", "error:LoadPrefab: the bundle 'nothere' cannot be loaded" },
        { "res:LoadPrefab('ugui_texts', nil, nil)", "error:LoadPrefab: no asset names" },
        { "res:LoadAssetBundleASync('x')", "error:invalid arguments to method: LuaFramework.ResourceManager.LoadAssetBundleASync" },
        { "res:LoadUGUIAssetBundleSync({})", "error:invalid arguments to method: LuaFramework.ResourceManager.LoadUGUIAssetBundleSync" },
        { "res:LoadUGUIAssetBundleSync(nil, nil)", "error:LoadUGUIAssetBundleSync: no bundle names" },
        { "res:UnloadStoryBundle(5)", "error:invalid arguments to method: LuaFramework.ResourceManager.UnloadStoryBundle" },
        { "res:UnloadStoryBundle(true, 1)", "error:invalid arguments to method: LuaFramework.ResourceManager.UnloadStoryBundle" },
        { "res:UnloadAssetBundle()", "error:no overload for method takes '1' arguments" },
        { "res:Clear() return tostring(res.Initialized) .. ' ' .. res.Bundles.Count", "false 0" },
        { "return getter(res, 'Bundles')(nil)", "error:attempt to index Bundles on a nil value" },
        { "res.Bundles = nil", "error:test:1: variable 'Bundles' of LuaFramework.ResourceManager is read-only" },
    };

    /// <summary>
    /// Whether a bad-argument text begins with "test:1:" depends on the snippet. In "return
    /// res:LoadUGUIAsset(...)" the bound method is a tail call, so no Lua frame is left to supply a
    /// position and the text starts at "bad argument". A call written as a statement keeps its
    /// frame and gets the prefix. Adding or removing "return" in a row therefore changes its
    /// expected text.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResourceCases))]
    public void ResourceManagerFromScripts(string snippet, object? expected) => Lua.Check(snippet, expected);

    [Fact]
    public void ABundleWhoseDigestIsNotTheListedOneIsNotLoaded()
    {
        // Computes the digest of the file as it lies on disk, since the bundle is written anew for
        // each kit and a fixed digest in the test would be brittle.
        string Md5(string file) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(BundleKit.DataPath, file))));
        // Two entries carry digests that do not match their files, and one carries the right
        // digest in upper case, which must still be accepted. The last line has no separators and
        // must not stop the other entries from being applied.
        File.WriteAllLines(Path.Combine(BundleKit.DataPath, ResourceManager.DigestListName),
            ["Abc.unity3d|10|" + new string('0', 32), "ugui_story.unity3d|10|" + new string('f', 32), "ugui_texts.unity3d|10|" + Md5("ugui_texts.unity3d").ToUpperInvariant(), "bad line"]);
        // The managers started in the kit's constructor, before this list was written, so
        // Initialize has to run again to pick it up. Clear comes first: it drops the ugui_texts
        // bundle loaded there, so that the load below goes through the digest check, and it resets
        // Initialized.
        _k.Res.Clear();
        _k.Res.Initialize();

        // Abc is asked for twice on purpose. Both loads give nil, and the check that follows finds
        // a single log line, so a refused bundle is not reported again on the second request.
        Assert.Equal("nil nil true", Lua.Value("return tostring(res:LoadAssetBundle('Abc')) .. ' ' .. tostring(res:LoadAssetBundle('Abc')) .. ' ' .. tostring(res:LoadUGUIAsset('Texts/hello.txt') ~= nil)"));
        Assert.Single(_k.Kit.Lines(LogType.Error), l => l.StartsWith("asset bundle 'Abc.unity3d' refused: its digest ", StringComparison.Ordinal));
        // The list load takes a different path from the direct load, so the refusal is checked
        // there too. The callback must still come, or a script waiting for it would hang, but the
        // refused bundle gets no entry in Bundles.
        Lua.Run("done = nil res:LoadUGUIAssetBundleSync({ 'UGUI_Story' }, function(list) done = list end)");
        _k.Kit.FramesUntil(() => Lua.Value("return done") != null);
        Assert.False(_k.Res.Bundles!.ContainsKey("ugui_story.unity3d"));
        Assert.Single(_k.Kit.Lines(LogType.Error), l => l.StartsWith("asset bundle 'ugui_story.unity3d' refused: its digest ", StringComparison.Ordinal));
    }

    /// <summary>Names from scripts that would leave the data or resource folder: nothing outside is opened, and the refusal is logged.</summary>
    [Theory]
    [InlineData("return res:LoadAssetBundle('../outside')", "asset bundle '../outside.unity3d' refused")]
    [InlineData("return pcall(res.LoadUGUIAsset, res, '../../x/y')", "asset bundle 'ugui_../../x.unity3d' refused")]
    [InlineData("return pcall(res.LoadOtherAsset, res, '/etc/passwd/x')", "asset bundle '/etc/passwd.unity3d' refused")]
    [InlineData("atlas:AddPackage('P', '../../up', 'x') return atlas.Packages.Count", "asset bundle '../../up.unity3d' refused")]
    [InlineData("return sound:LoadAudioClip('../../Audio/T/fx')", "path refused: '../../Audio/T/fx'")]
    public void NamesLeavingTheirFolderAreRefused(string snippet, string logged)
    {
        // The rows that use pcall call methods that raise an error for a bundle they cannot load.
        // Catching it in Lua keeps Run from throwing, so the test reaches the log check. pcall
        // needs the method and its object passed separately, hence res.LoadUGUIAsset, res.
        Lua.Run(snippet);
        // Errors and warnings are searched together, so the test fixes the wording of a refusal
        // but not the level at which it is logged.
        var lines = _k.Kit.Lines(LogType.Error).Concat(_k.Kit.Lines(LogType.Warning));
        Assert.Contains(lines, l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void StoryBundlesKeepTheDialogueBundleUnlessAllGo()
    {
        // The names are given in mixed case and come back in lower case with the extension added.
        // The callback's list is a host collection indexed from 0, so done[0] is the first name.
        Lua.Run("done = nil res:LoadUGUIAssetBundleSync({ 'UGUI_Dialogue', 'ugui_story' }, function(list) done = list end, false, true)");
        _k.Kit.FramesUntil(() => Lua.Value("return done") != null);
        Assert.Equal("ugui_dialogue.unity3d ugui_story.unity3d", Lua.Value("return done[0] .. ' ' .. done[1]"));

        // A text, false and no argument are tried one after another on the same loaded bundles.
        // The dialogue bundle must outlive all three, while the story bundle must be gone by the
        // end of the loop. Passing true is what unloads the dialogue bundle as well.
        foreach (var keep in new[] { "res:UnloadStoryBundle('ugui_dialogue.unity3d')", "res:UnloadStoryBundle(false)", "res:UnloadStoryBundle()" })
        {
            Lua.Run(keep);
            Assert.True(_k.Res.Bundles!.ContainsKey("ugui_dialogue.unity3d"), keep);
        }
        Assert.False(_k.Res.Bundles!.ContainsKey("ugui_story.unity3d"));
        Lua.Run("res:UnloadStoryBundle(true)");
        Assert.False(_k.Res.Bundles!.ContainsKey("ugui_dialogue.unity3d"));
    }

    [Fact]
    public void AnAsynchronousLoadReportsOnceLaterAndAFailingProgressCallbackIsLogged()
    {
        // The counter goes up before the error is raised, so a failing call is still counted.
        // ugui_story has not been loaded yet, which is why the count is 0 right after the call.
        // For a loaded bundle, the ugui_texts row in ResourceCases shows the callback running at
        // once.
        Lua.Run("calls = 0 res:LoadAssetBundleASync('ugui_story', function(v) calls = calls + 1 error('progress breaks') end)");
        Assert.Equal(0.0, Lua.Value("return calls"));
        _k.Kit.FramesUntil(() => Lua.Value("return calls") is 1.0);
        // The extra frames would reveal a callback that is repeated after its error. The count has
        // to stay at 1.
        _k.Kit.Frames(3);
        Assert.Equal(1.0, Lua.Value("return calls"));
        Assert.Contains(_k.Kit.Lines(LogType.Error), l => l.Contains("progress callback of 'ugui_story'", StringComparison.Ordinal) && l.Contains("progress breaks", StringComparison.Ordinal)
            && l.Contains("stack traceback", StringComparison.Ordinal));
        // The script's error must not undo the load: the bundle is kept although its callback
        // failed.
        Assert.True(_k.Res.Bundles!.ContainsKey("ugui_story.unity3d"));
    }

    [Fact]
    public void TheBundleIteratorHandsItsCallbackTheBundleAndAFailingCallbackOnlyEndsThatRoutine()
    {
        // The resource manager makes the iterator and the sound manager runs it, so a routine is
        // not tied to the manager that created its iterator.
        Lua.Run("got = nil it = res:LoadAssetBundleAsync('Abc', function(b) got = b end) sound:StartRoutine(it)");
        _k.Kit.FramesUntil(() => Lua.Value("return got") != null);
        Assert.Same(_k.Res.Bundles!["Abc.unity3d"], Lua.Value("return got"));

        Lua.Run("sound:StartRoutine(res:LoadAssetBundleAsync('ugui_story', function(b) error('callback breaks') end))");
        _k.Kit.FramesUntil(() => _k.Res.Bundles!.ContainsKey("ugui_story.unity3d"));
        // The bundle may be listed before its callback has run, so two more frames are given for
        // the error to reach the log.
        _k.Kit.Frames(2);
        Assert.Contains(_k.Kit.Lines(LogType.Error), l => l.Contains("callback breaks", StringComparison.Ordinal));
    }

    /// <summary>A script's call, its result and what reached the view manager.</summary>
    public static TheoryData<string, object?, string> PanelCases => new()
    {
        { "panels:ShowWait(5)", null, "ShowWait(\"5\")" },
        { "panels:ShowWait('5')", null, "ShowWait(\"5\")" },
        { "panels:ShowWait(5.9)", null, "ShowWait(\"5\")" },
        { "panels:ShowWait(65541, 0)", null, "ShowWait(5,0)" },
        { "panels:ShowWait('wait')", null, "ShowWait(\"wait\")" },
        { "panels:ShowWait({})", "error:invalid arguments to method: LuaFramework.PanelManager.ShowWait", "" },
        { "panels:ShowWait()", "error:invalid arguments to method: LuaFramework.PanelManager.ShowWait", "" },
        { "panels:ShowWait(1, 2, 3)", "error:invalid arguments to method: LuaFramework.PanelManager.ShowWait", "" },
        { "panels:CloseWait(5) panels:CloseWait('5')", null, "CloseWait(\"5\") CloseWait(\"5\")" },
        { "panels:CloseWait(true)", "error:invalid arguments to method: LuaFramework.PanelManager.CloseWait", "" },
        { "panels:ShowBlock('a', 2) panels:ShowBlock(7, 1)", null, "ShowBlock(\"a\",2) ShowBlock(\"7\",1)" },
        { "panels:ShowBlock(7, 'x')", "error:invalid arguments to method: LuaFramework.PanelManager.ShowBlock", "" },
        { "panels:ShowBlock(7)", "error:invalid arguments to method: LuaFramework.PanelManager.ShowBlock", "" },
        { "panels:CloseBlock('a') panels:CloseBlock(3)", null, "CloseBlock(\"a\") CloseBlock(\"3\")" },
        { "panels:CloseBlock({})", "error:invalid arguments to method: LuaFramework.PanelManager.CloseBlock", "" },
        { "return panels:IsBlock()", true, "IsBlock" },
        { "panels:OpenWindow('t', 'c', function() end)", null, "OpenWindow(\"t\",\"c\",f)" },
        { "panels:OpenSpecWindow(2, nil)", null, "ShowSpecialTips(MatchForceEnd)" },
        { "panels:SetClickEffect(true)", null, "SetClickEffect(True)" },
        { "panels:SetClickEffect(1)", "error:test:1: bad argument #2 to 'SetClickEffect' (boolean expected, got number)", "" },
        { "panels:CloseCSharpPanel(6)", null, "CloseView(6)" },
        { "panels:OpenNoticeView()", null, "OpenNoticeView" },
        { "local a, b = panels:GetScaleCoefficient(), panels:GetScaleCoefficient() return a.Count == 0 and b.Count == 0 and not rawequal(a, b)", true, "" },
        { "panels:ClosePanel('Panels', 'Nothing') return 1", 1, "" },
        { "panels:CreatePanel('Panels', 'X', 'Main', {})", "error:invalid arguments to method: LuaFramework.PanelManager.CreatePanel", "" },
        { "panels:CreatePanelAsyncEntry('Panels', 'ugui_panels', {})", "error:invalid arguments to method: LuaFramework.PanelManager.CreatePanelAsyncEntry", "" },
        { "panels:onCreatPanel()", "error:invalid arguments to method: LuaFramework.PanelManager.onCreatPanel", "" },
        { "panels:IsBlock(1)", "error:no overload for method takes '2' arguments", "" },
    };

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void PanelManagerFromScripts(string snippet, object? expected, string viewCalls)
    {
        // ShowWait picks its form by the number of arguments. Alone, a number becomes text without
        // its fraction, so 5.9 reaches the view as "5". With a second argument it stays a number
        // and is cut to 16 bits: 65541 - 65536 = 5.
        Lua.Check(snippet, expected);
        // The recorded calls are joined with spaces and compared whole, so an extra call fails the
        // test as well. Rows with an empty text check that the call was turned down, or handled,
        // without reaching the views.
        Assert.Equal(viewCalls, string.Join(" ", _k.Kit.Views.Calls));
    }

    [Fact]
    public void CreatePanelForAnOpenPanelDoesNothingAndAfterCloseMakesItAgain()
    {
        _k.Kit.RegisterPanels();
        Lua.Run("""
            made = 0
            local function count(t, panel) made = made + 1 end
            function open() panels:CreatePanel('Panels', 'X', 'Main', NewPanel('x'), true, count) end
            """);
        // The second open() finds XPanel already there, so neither a second panel nor a second
        // callback is expected, and made stays at 1.
        Lua.Run("open() open()");
        Assert.Equal(1.0, Lua.Value("return made"));
        Assert.Equal(["XPanel(hidden)"], _k.Kit.PanelList());

        Lua.Run("panels:ClosePanel('Panels', 'X')");
        // A frame passes between closing and opening again so that the old panel is gone before
        // its name is looked up. A count of 2 with one listed panel then shows a new panel and not
        // a second copy.
        _k.Kit.Frames(1);
        Lua.Run("open()");
        Assert.Equal(2.0, Lua.Value("return made"));
        Assert.Equal(["XPanel(hidden)"], _k.Kit.PanelList());
    }

    [Fact]
    public void CreatePanelAsyncEntryCallsBackAtOnceForALoadedPackageAndLaterForOneItLoads()
    {
        // RegisterPanels is not called here, so the package has to be loaded first and the
        // callback cannot come within the same snippet. The mixed-case bundle name must find
        // ugui_panels all the same.
        Lua.Run("got = nil panels:CreatePanelAsyncEntry('Panels', 'UGUI_Panels', NewPanel('later'), true, function(p) got = p end)");
        Assert.Null(Lua.Value("return got"));
        Kit.FramesUntil(() => Lua.Value("return got") != null);
        Assert.Equal(["PanelsPanel(hidden)"], Kit.PanelList());
        // The callback receives the UiPanel component and not the node that carries it, unlike
        // onCreatPanel, whose result is the node itself.
        Assert.Same(Kit.Panel("PanelsPanel")!.GetComponent<Engine.UI.UiPanel>(), Lua.Value("return got"));

        Lua.Run("panels:ClosePanel('', 'Panels')");
        Kit.Frames(1);
        // The package is loaded by now, so the callback must have run before the snippet ends,
        // with no frame in between. The flag is false this time and the panel is listed without
        // "(hidden)"; with true, above, it was hidden.
        Lua.Run("got = nil panels:CreatePanelAsyncEntry('Panels', 'ugui_panels', NewPanel('now'), false, function(p) got = p end, 3)");
        Assert.NotNull(Lua.Value("return got"));
        Assert.Equal(["PanelsPanel"], Kit.PanelList());
    }

    [Fact]
    public void OnCreatPanelWithThePackageAloneBuildsAVisiblePanelNamedAfterIt()
    {
        _k.Kit.RegisterPanels();
        Lua.Run("made = panels:onCreatPanel('Panels')");
        Assert.Equal(["PanelsPanel"], _k.Kit.PanelList());
        Assert.Same(_k.Kit.Panel("PanelsPanel"), Lua.Value("return made"));
        // No Lua table was passed, so there is nothing to bind and the new panel must not carry a
        // script component.
        Assert.Null(_k.Kit.Panel("PanelsPanel")!.GetComponent<LuaBehaviour>());
    }

    /// <summary>
    /// The number after the table is not part of args: Init({}, 0, 5, 'x') keeps two values, 5 and
    /// 'x', and Init({}, 0) leaves args nil. args is a host array indexed from 0, so { 1, 'a' }
    /// gives 'a' at args[1]. The counting row ends at 2 because its function sees no arguments in
    /// either CallFunc: 1 + 0 twice.
    /// </summary>
    public static TheoryData<string, object?> BehaviourCases => new()
    {
        { "beh:Init({}, 0, 5, 'x') return beh.args.Length .. ' ' .. beh.args[0] .. ' ' .. beh.args[1]", "2 5 x" },
        { "beh:Init({}, 0) return beh.args", null },
        { "local t = {} beh:Init(t, 3.7) return rawequal(beh.L_table, t) and t.gameObject ~= nil", true },
        { "beh:Init(LuaFramework.PanelType.Login) return tostring(beh.PanleType)", "Login" },
        { "beh:Init(2)", "error:invalid arguments to method: LuaFramework.LuaBehaviour.Init" },
        { "beh:Init(LuaFramework.PanelType.Login, 1)", "error:invalid arguments to method: LuaFramework.LuaBehaviour.Init" },
        { "beh:Init('t', 0)", "error:invalid arguments to method: LuaFramework.LuaBehaviour.Init" },
        { "beh:Init({}, '0')", "error:invalid arguments to method: LuaFramework.LuaBehaviour.Init" },
        { "beh:Init()", "error:invalid arguments to method: LuaFramework.LuaBehaviour.Init" },
        { "beh:Init(nil, 0)", "error:LuaBehaviour.Init: no table to bind" },
        { "LuaFramework.LuaBehaviour.Init(nil, {}, 0)", "error:Object reference not set to an instance of an object." },
        { "beh:Init({}, 0) beh:CallFunc(1, 2) return 1", 1 },
        { "local n = 0 beh:Init({ [''] = function(...) n = n + 1 + select('#', ...) end }, 0) beh:CallFunc('a', 'b') beh:CallFunc() return n", 2 },
        { "return beh.L_table", null },
        { "beh.L_table = 5", "error:test:1: bad argument #2 to 'L_table' (table expected, got number)" },
        { "beh.args = { 1, 'a' } return beh.args.Length .. beh.args[1]", "2a" },
        { "beh.args = { 1 } beh.args = nil return beh.args", null },
        { "return getter(beh, 'L_table')(nil)", "error:attempt to index L_table on a nil value" },
        { "return getter(beh, 'args')(nil)", "error:attempt to index args on a nil value" },
        { "return beh == beh and beh ~= sound", true },
    };

    [Theory]
    [MemberData(nameof(BehaviourCases))]
    public void LuaBehaviourFromScripts(string snippet, object? expected) => Lua.Check(snippet, expected);

    [Fact]
    public void APanelTableRunsThroughItsLifecycleWithTheFunctionsTakenAtInit()
    {
        // Init takes the functions from the table it is given, and the later assignment to L_table
        // changes just the self passed to them. The functions of first therefore run with the name
        // 'second'. Start also receives args, and its Length and first value make the "1a" in the
        // log.
        Lua.Run("""
            log = {}
            local function note(s) log[#log + 1] = s end
            first = { name = 'first' }
            function first.Start(self, args) note('Start ' .. self.name .. ' ' .. (args and args.Length .. args[0] or 'none')) end
            function first.Update(self) note('Update ' .. self.name) end
            function first.OnDestroy(self) note('OnDestroy ' .. self.name) end
            function bind(b)
              b:Init(first, 0, 'a')
              function first.LateUpdate(self) note('late ' .. self.name) end  -- added after Init: never called
              b.L_table = { name = 'second' }
            end
            """);
        var panel = new Node("Fresh").AddComponent<LuaBehaviour>();
        Kit.Lua.Call("bind", panel);
        _k.Kit.Frames(1);
        // One frame runs Start and then Update. The exact text also proves that the LateUpdate
        // added after Init stayed out.
        Assert.Equal("Start second 1a, Update second", Lua.Value("return table.concat(log, ', ')"));

        Lua.Run("log = {}");
        EngineObject.Destroy(panel.Node);
        _k.Kit.Frames(2);
        // OnDestroy comes once although two frames ran, and no Update follows the destruction. It
        // too uses the function taken at Init with the replaced table.
        Assert.Equal("OnDestroy second", Lua.Value("return table.concat(log, ', ')"));
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndTheOtherPanelsGoOn()
    {
        Lua.Run("""
            calls = { good = 0, bad = 0 }
            function table_of(name, fails)
              return { Update = function() calls[name] = calls[name] + 1 if fails then error(name .. ' breaks') end end }
            end
            """);
        // The failing panel is created and bound before the good one, so an error that broke off
        // the update pass would show up as a lower count for good.
        var bad = new Node("Bad").AddComponent<LuaBehaviour>();
        var good = new Node("Good").AddComponent<LuaBehaviour>();
        Lua.Run("function bind(b, g) b:Init(table_of('bad', true), 0) g:Init(table_of('good', false), 0) end");
        Kit.Lua.Call("bind", bad, good);
        _k.Kit.Frames(3);
        Assert.Equal("3 3", Lua.Value("return calls.bad .. ' ' .. calls.good"));
        var errors = _k.Kit.Lines(LogType.Error).Where(l => l.Contains("bad breaks", StringComparison.Ordinal)).ToList();
        // Three frames give three log entries: a panel that fails is neither switched off nor
        // silenced after its first error.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, l => Assert.Contains("stack traceback", l, StringComparison.Ordinal));
    }

    private PanelKit Kit => _k.Kit;

    [Fact]
    public void FiftyScriptPanelsRunAFrameWithoutAllocating()
    {
        Lua.Run("function make() return { Update = function(self) self.n = (self.n or 0) + 1 end, LateUpdate = function() end } end");
        for (int i = 0; i < 50; i++)
        {
            var b = new Node("P" + i).AddComponent<LuaBehaviour>();
            // make() runs once per panel, so the fifty panels have separate tables and counters.
            // Update writes a field and LateUpdate is empty, which leaves mainly the cost of
            // calling from the host into Lua.
            Lua.Run("function bind(b) b:Init(make(), 0) end");
            Kit.Lua.Call("bind", b);
        }
        // The first frames do one-time work, such as Start and creating the field n in each table.
        // They run before the measurement so that it covers a steady frame.
        Kit.Frames(3);
        Allocations.None(() => Kit.Frames(1));
    }

    /// <summary>
    /// The first value of a row switches sound effects on or off. PlaySoundEffect answers with the
    /// clip's length, 16000 / 8000 = 2, or with 0 when nothing plays: effects are off, the clip is
    /// missing or the path is nil.
    /// </summary>
    public static TheoryData<bool, string, object?> SoundCases => new()
    {
        { true, "return sound:PlaySoundEffect('Audio/T/fx')", 2 },
        { true, "return sound:PlaySoundEffect('Audio/T/fx', true)", 2 },
        { false, "return sound:PlaySoundEffect('Audio/T/fx', true)", 0 },
        { true, "return sound:PlaySoundEffect('Audio/T/none')", 0 },
        { true, "return sound:PlaySoundEffect(nil)", 0 },
        { true, "return sound:PlaySoundEffect()", "error:invalid arguments to method: LuaFramework.SoundManager.PlaySoundEffect" },
        { true, "return sound:PlaySoundEffect('a', true, 1)", "error:invalid arguments to method: LuaFramework.SoundManager.PlaySoundEffect" },
        { true, "return sound:PlaySoundEffect('Audio/T/fx', 1)", "error:bad argument #3 to 'PlaySoundEffect' (boolean expected, got number)" },
        { true, "return sound:CanPlaySoundEffect()", true },
        { false, "return sound:CanPlaySoundEffect()", false },
        { true, "return sound:LoadAudioClip(nil)", null },
        { true, "return sound:LoadAudioClip('Audio/T/fx') ~= nil", true },
        { true, "sound:SetClickSound(nil, 'x')", "error:Value cannot be null." },
        { true, "sound:ResetAudio(1)", "error:no overload for method takes '2' arguments" },
        { true, "sound:SetVolume()", "error:no overload for method takes '1' arguments" },
        { true, "return sound == LuaFramework.AtlasManager.inst", false },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void SoundManagerFromScripts(bool effectsOn, string snippet, object? expected)
    {
        // The setting is written after the sound manager has started, so the rows with effects off
        // also show that the manager does not rely on a value read at start.
        Preferences.Default.SetInt(SoundManager.SoundEffectKey, effectsOn ? 1 : 0);
        Lua.Check(snippet, expected);
        // An effect, when it plays, never leaves the music's scale lowered unless it was asked to dodge.
        if (!snippet.Contains("true", StringComparison.Ordinal)) Assert.Equal(1f, _k.Sound.volumeScale);
        // The check above skips snippets that contain the word true. With effects off nothing
        // plays, so the scale has to stay at 1 for PlaySoundEffect('Audio/T/fx', true) as well.
        if (!effectsOn) Assert.Equal(1f, _k.Sound.volumeScale);
    }

    [Fact]
    public void SetVolumeZeroSilencesTheMusicAtOnceAndThroughTheNextFade()
    {
        Lua.Run("sound:SwitchBacksound('Audio/T/fx')");
        // The clip is not expected to be there right after the call, so frames run until it is
        // set, and a few more let the volume rise.
        Kit.FramesUntil(() => _k.Sound.Audio!.Clip != null);
        Kit.Frames(3);
        // This guards the test itself: if the music were still silent here, the zero checks below
        // would pass without proving anything.
        Assert.True(_k.Sound.Audio!.Volume > 0f);
        Lua.Run("sound:SetVolume(0)");
        Assert.Equal(0f, _k.Sound.Audio.Volume);
        Lua.Run("sound:CloseBacksound()");
        // Closing the music fades it out over several frames. The volume is checked after each
        // one, because a fade that started from the old volume would be audible briefly and still
        // end at 0.
        for (int i = 0; i < 5; i++)
        {
            Kit.Frames(1);
            Assert.Equal(0f, _k.Sound.Audio.Volume);
        }
    }

    [Fact]
    public void ScriptsSeeTheManagersUnderTheirFrameworkBases()
    {
        var classes = Kit.Lua.Classes;
        // The lists are compared in full and in order: methods, then __eq and __tostring, then
        // variables. Adding, renaming or moving a bound member means changing its list here.
        // StartRoutine is called on atlas and sound in the tests above but appears in neither
        // list, so a list does not show everything a script can reach.
        Assert.Equal(
            ["OnAddPackageAsync", "InitAtals", "LoadSceneAtlas", "UnLoadAtlas", "AddPackageAsync", "AddPackage", "RemoveAltalsPackage", "AddBattleFinishStayToStay",
             "RemoveBattleFinishStayToStay", "Clear", "__eq", "__tostring", "inst", "AtalsLoaded", "AssetBundles", "Packages"],
            Members<AtlasManager>());
        Assert.Equal(
            ["Initialize", "LoadUGUIAsset", "LoadOtherAsset", "LoadPrefab", "LoadAssetBundle", "LoadAssetBundleAsync", "LoadAssetBundleASync", "LoadUGUIAssetBundleSync",
             "UnloadAssetBundle", "UnloadStoryBundle", "Clear", "__eq", "__tostring", "Bundles", "Initialized"],
            Members<ResourceManager>());
        Assert.Equal(
            ["CreatePanelAsyncEntry", "CreatePanel", "CreateView", "GetScaleCoefficient", "ScreenAdaption", "RemovePackage", "ClosePanel", "OpenNoticeView", "onCreatPanel",
             "ShowWait", "CloseWait", "ShowBlock", "CloseBlock", "IsBlock", "OpenWindow", "OpenSpecWindow", "SetClickEffect", "CloseCSharpPanel", "__eq", "__tostring"],
            Members<PanelManager>());
        Assert.Equal(["Init", "CallFunc", "__eq", "__tostring", "L_table", "args"], Members<LuaBehaviour>());
        Assert.Equal(
            ["LoadAudioClip", "ResetAudio", "CanPlayBackSound", "SwitchBacksound", "CloseBacksound", "CloseBacksoundImmediately", "CanPlaySoundEffect", "PlaySoundEffect",
             "SetClickSound", "SetVolume", "__eq", "__tostring"],
            Members<SoundManager>());
        Assert.Equal("LuaFramework.Manager LuaFramework.View LuaFramework.Manager", string.Join(" ",
            BaseOf<SoundManager>(), BaseOf<LuaBehaviour>(), BaseOf<PanelManager>()));

        // A class that is not registered gives an empty list, so the comparison fails and shows
        // the missing names instead of stopping on a lookup error.
        IReadOnlyList<string> Members<T>() => classes.TryGet(typeof(T), out var info) ? info.Members : [];
        string BaseOf<T>() => classes.TryGet(typeof(T), out var info) ? info.Base!.FullName : "";
    }
}
