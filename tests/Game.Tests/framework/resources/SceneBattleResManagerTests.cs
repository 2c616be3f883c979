/*
 * Exercises the match scene's resource manager: which objects it loads, the progress it reports,
 * and how instances are made, kept and cleared. The constructor writes two bundles and a manifest,
 * initialises the resource manager and only then adds the scene's manager, with a list collecting
 * its progress reports. Tests call Load, which steps frames until the manager says it is ready,
 * and then ask for objects, effects or record texts. Loaded templates wait in prefabs until GetObj
 * turns one into an instance.
 */
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Framework.Resources;

/// <summary>The match scene's shared objects from our authored bundles, with the progress they report to the scene flow.</summary>
public sealed class SceneBattleResManagerTests : IDisposable
{
    private readonly BundleKit _kit = new();
    private readonly SceneBattleResManager _res;
    private readonly List<float> _reports = [];

    /// <summary>
    /// The order is fixed: bundles and manifest first, then Initialize, which reads the manifest,
    /// then the scene's manager, whose loads need both.
    /// </summary>
    public SceneBattleResManagerTests()
    {
        // The extra entries give the tests a small effect template and a plain text, so that
        // requests for the wrong kind can be tried.
        WriteBundle("scenebattleprefab", ("Spark.prefab", BundleKit.Utf8("""{ "name": "Spark" }""")), ("Notes.txt", BundleKit.Utf8("notes")));
        WriteBundle("scenefirstmatchprefab", ("Record_1.txt", BundleKit.Utf8("kick-off")));
        BundleKit.WriteManifest(("scenebattleprefab.unity3d", []), ("scenefirstmatchprefab.unity3d", []));
        _kit.Res.Initialize();
        _res = AppFacade.Instance.AddManager<SceneBattleResManager>(ManagerName.SceneBattleRes);
        LoadProgress.SceneFlowSink = _reports.Add;
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>A bundle of the authored templates of content/bundles/{name}, with the extra entries.</summary>
    private static void WriteBundle(string name, params (string, byte[])[] extra)
    {
        var folder = Path.Combine(ConfigTestFiles.RepoRoot(), "content", "bundles", name);
        // Only the last ".json" is cut off, so "Logo.prefab.json" becomes the entry "Logo.prefab".
        // Sorting keeps the entry order independent of the file system.
        var entries = Directory.GetFiles(folder, "*.prefab.json").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f)[..^".json".Length], File.ReadAllBytes(f))).Concat(extra).ToArray();
        BundleKit.WriteEntries(name + ".unity3d", entries);
    }

    /// <summary>
    /// The two numbers are the ends of the progress range that this load may report.
    /// </summary>
    private void Load(int start, int end)
    {
        _res.LoadRes(EScene.SceneBattle_new, start, end);
        _kit.FramesUntil(() => _res.ResLoaded);
    }

    /// <summary>
    /// Every row splits the 18 points from 47 to 65 by its number of steps. Five steps with music
    /// give 3.6 each, so 50.6 comes first; six with the guide give 3 each, so 50 does. The closing
    /// report repeats 65, making the list one longer than the steps.
    /// </summary>
    public static TheoryData<bool, bool, float[]> Sequences => new()
    {
        // Four objects: four steps of 4.5, then the end again.
        { false, false, [51.5f, 56f, 60.5f, 65f, 65f] },
        // The music step has nothing to load but counts.
        { false, true, [50.6f, 54.2f, 57.8f, 61.4f, 65f, 65f] },
        // The guide canvas: a step before it and one after.
        { true, false, [50f, 53f, 56f, 59f, 62f, 65f, 65f] },
        // Seven steps of 18/7.
        { true, true, [47f + 18f / 7, 47f + 36f / 7, 47f + 54f / 7, 47f + 72f / 7, 47f + 90f / 7, 47f + 108f / 7, 65f, 65f] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_object_and_the_music_and_guide_steps_report_an_equal_share_up_to_the_end(bool guide, bool music, float[] expected)
    {
        var mm = new Node("Root").AddComponent<MainManager>();
        // The component is needed for its guide switch alone, so it is kept from starting the
        // game.
        mm.StartsTheGame = false;
        mm.tutorialDebug = guide;
        MatchSetting.Instance.SetBgMusic(music);

        Load(47, 65);

        // The count is compared first, since the loop would not notice extra reports.
        Assert.Equal(expected.Length, _reports.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], _reports[i], 3);
        string[] loaded = guide ? ["Canvas_Guide", "Logo", "MatchCanvas", "MatchMask", "VantorelControlsCanvas"] : ["Logo", "MatchCanvas", "MatchMask", "VantorelControlsCanvas"];
        Assert.Equal(loaded, _res.prefabs.Keys.Order(StringComparer.Ordinal));
        Assert.All(_res.prefabs.Values, Assert.NotNull);
        // The record's bundle is loaded only with the guide; without it the text is null although
        // the file is on disk.
        Assert.Equal(guide ? "kick-off" : null, _res.GetRecordText("Record_1.txt", SceneBattleResManager.SceneFirstMatchPath)?.Text);
    }

    [Fact]
    public void An_object_is_made_once_and_goes_with_Clear_until_the_next_load()
    {
        Load(47, 65);
        var canvas = _res.GetObj(SceneBattleResManager.MatchCanvasName);
        Assert.Same(canvas, _res.GetObj(SceneBattleResManager.MatchCanvasName));
        Assert.NotNull(canvas.Find("SkillTextRoot"));
        // Making the instance uses up the template's entry in prefabs; the second call above was
        // answered with the instance kept from the first.
        Assert.DoesNotContain(SceneBattleResManager.MatchCanvasName, _res.prefabs.Keys);

        _res.Clear();
        // Destruction is given a frame to take effect before the canvas is checked.
        _kit.Frames(1);
        Assert.False(canvas.Alive());
        Assert.False(_res.ResLoaded);
        Assert.Empty(_res.Assetbundles);
        // After Clear the two forms of GetObj differ: with a bundle path the answer is null, while
        // a scene object asked for by name alone throws.
        Assert.Null(_res.GetObj("Notes.txt", SceneBattleResManager.SceneBattlePath));
        var e = Assert.Throws<KeyNotFoundException>(() => _res.GetObj(SceneBattleResManager.MatchCanvasName));
        Assert.Contains("'MatchCanvas' was not loaded", e.Message);

        Load(47, 65);
        var again = _res.GetObj(SceneBattleResManager.MatchCanvasName);
        Assert.NotSame(canvas, again);
        Assert.True(again.Alive());
    }

    [Fact]
    public void A_second_load_without_Clear_keeps_the_instances_already_made()
    {
        Load(47, 65);
        var mask = _res.GetObj(SceneBattleResManager.MatchMaskName);
        Load(47, 65);
        // The second load puts the template back into prefabs, yet the existing instance takes
        // precedence over it.
        Assert.Contains(SceneBattleResManager.MatchMaskName, _res.prefabs.Keys);
        Assert.Same(mask, _res.GetObj(SceneBattleResManager.MatchMaskName));
    }

    [Fact]
    public void Assets_of_the_bundles_are_handed_out_only_in_their_kind_and_only_from_loaded_bundles()
    {
        Assert.Null(_res.GetObj("Notes.txt", SceneBattleResManager.SceneBattlePath));
        Assert.Null(_res.GetEffectObj("Effect/Spark", "Spark"));
        Load(47, 65);
        Assert.IsType<TextAsset>(_res.GetObj("Notes.txt", SceneBattleResManager.SceneBattlePath));
        // A template is not a text, so the answer is null, just as for a missing entry. The record
        // below is null for another reason: its bundle was not loaded without the guide.
        Assert.Null(_res.GetRecordText("Logo.prefab", SceneBattleResManager.SceneBattlePath));
        Assert.Null(_res.GetRecordText("Missing.txt", SceneBattleResManager.SceneBattlePath));
        Assert.Null(_res.GetRecordText("Record_1.txt", SceneBattleResManager.SceneFirstMatchPath));
        Assert.Equal("Spark", _res.GetEffectObj("Effect/Spark", "Spark")?.Root.Name);
        // "Notes" exists in the bundle only as a text, so no effect template is found for it.
        Assert.Null(_res.GetEffectObj("Effect/Notes", "Notes"));
    }

    [Fact]
    public void An_effect_template_of_the_built_in_resources_comes_before_the_bundles_one()
    {
        var builtIn = Path.Combine(_kit.Fx.Root, "Data", "Resources", "Effect", "Spark.prefab.json");
        Directory.CreateDirectory(Path.GetDirectoryName(builtIn)!);
        // Both templates are named "Spark"; the child "BuiltIn" is what tells this one from the
        // bundle's.
        File.WriteAllText(builtIn, """{ "name": "Spark", "children": [ { "name": "BuiltIn" } ] }""");
        Load(47, 65);
        var spark = _res.GetEffectObj("Effect/Spark", "Spark");
        Assert.NotNull(spark);
        Assert.Equal(1, spark.Root.ChildCount);
        Assert.Equal("BuiltIn", spark.Root.GetChild(0).Name);
    }

    [Fact]
    public void Clear_with_nothing_loaded_only_empties_and_a_missing_bundle_leaves_the_object_unusable()
    {
        _res.Clear();
        Assert.Empty(_res.GameObjects);
        // The file goes after the manifest was read, so the bundle is still listed and the failure
        // comes during loading.
        File.Delete(Path.Combine(BundleKit.DataPath, "scenebattleprefab.unity3d"));
        Load(47, 65);
        Assert.Contains(_kit.Errors(), m => m.Contains("has no template MatchCanvas.prefab", StringComparison.Ordinal));
        // A load that was tried and failed gives this exception, whereas an object that was not
        // loaded at all gives KeyNotFoundException.
        var e = Assert.Throws<InvalidOperationException>(() => _res.GetObj(SceneBattleResManager.MatchCanvasName));
        Assert.Contains("could not be loaded", e.Message);
        // Progress still reaches the end of its range, so the scene flow is not held up by the
        // missing bundle.
        Assert.Equal(65f, _reports[^1]);
    }
}
