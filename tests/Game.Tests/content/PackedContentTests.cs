/*
 * Runs the real content build into a temporary folder and checks what comes out: equal results
 * from two builds, list files that agree with the disk, and bundle dependencies in the manifest.
 * The failure tests go through CopyOfContent, damage the copy with Write or a text replacement,
 * and expect Build to throw a ContentBuildException with a given message. The last test copies a
 * good build into the game's data folder and starts the resource, script and atlas managers on it,
 * in that order. The tests share nothing but the checkout, which they only read.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Framework.Resources;
using Tools;

namespace Game.Tests.Content;

/// <summary>The packed content folder: script and UI bundles, the manifest and the three list files, and the game loading them.</summary>
public sealed class PackedContentTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each case has its own folder
    /// and fixed names such as "src" and "out" cannot collide.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("packed-content-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    private static string ContentRoot => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

    /// <summary>
    /// The steps are created anew on each call, so a second build in the same test cannot reuse
    /// anything a step kept from the first.
    /// </summary>
    private static IReadOnlyList<IContentStep> Steps() =>
        [new SkillXmlStep(), new LocalizationStep(), new UiPackageStep(), new UiBundleStep(), new LuaScriptStep(), new PackedContentStep()];

    /// <summary>
    /// Builds source into a named folder under the temporary one and returns its StreamingAssets
    /// subfolder. The lock file lies one level above that, which is why it is reached through "..".
    /// </summary>
    private string Build(string source, string name)
    {
        var output = Path.Combine(_temp, name);
        ContentBuild.Run(source, output, steps: Steps());
        return Path.Combine(output, "StreamingAssets");
    }

    /// <summary>A copy of the checkout's sources these steps read, to break.</summary>
    private string CopyOfContent()
    {
        // The target is always "src", and File.Copy throws when the file exists, so a test can
        // call this only once.
        var root = Path.Combine(_temp, "src");
        foreach (var rel in new[] { "lua", "ui", "localization", "configxml", "config", "names" })
            foreach (var file in Directory.GetFiles(Path.Combine(ContentRoot, rel), "*", SearchOption.AllDirectories))
            {
                // The path relative to the content root is kept, so error messages that name a
                // file read the same as for the checkout.
                var to = Path.Combine(root, Path.GetRelativePath(ContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        // version.json lies directly in the content root, outside the folders the loop walks, so
        // it needs its own copy.
        File.Copy(Path.Combine(ContentRoot, "version.json"), Path.Combine(root, "version.json"));
        return root;
    }

    /// <summary>
    /// Creates missing folders and replaces an existing file, so a test can add a new script or
    /// overwrite a whole package description with the same call.
    /// </summary>
    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void TwoBuildsGiveTheSameBytesAndTheListsDescribeEveryFile()
    {
        var first = Build(ContentRoot, "a");
        var second = Build(ContentRoot, "b");
        // The two builds are compared through their lock files, not file by file. They go to
        // different folders, so an output path that slipped into the lock file would also show up
        // here.
        Assert.Equal(File.ReadAllText(Path.Combine(first, "..", ContentBuild.LockFile)), File.ReadAllText(Path.Combine(second, "..", ContentBuild.LockFile)));

        string filesTxt = File.ReadAllText(Path.Combine(first, "files.txt"));
        // A newline at the end would make Split return an empty last entry, which the line format
        // below rejects.
        Assert.False(filesTxt.EndsWith('\n'));
        var lines = filesTxt.Split('\n');
        // Each line is path, size in bytes and lower-case MD5, separated by bars. The path may
        // hold neither a bar nor a carriage return, so splitting on the bar gives exactly three
        // fields and Windows line ends are refused.
        var format = new Regex("^[^|\\r]+\\|[0-9]+\\|[0-9a-f]{32}$");
        var paths = new List<string>();
        foreach (var line in lines)
        {
            Assert.Matches(format, line);
            var f = line.Split('|');
            var bytes = File.ReadAllBytes(Path.Combine(first, f[0]));
            Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), f[1]);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[2]);
            paths.Add(f[0]);
        }
        // Ordinal order puts upper case before lower case, so "StreamingAssets" comes before
        // "lua/lua64/lua_logic.unity3d". A culture-aware sort could order them differently from
        // machine to machine.
        Assert.Equal(paths.Order(StringComparer.Ordinal), paths);
        // The comparison works both ways: a file missing from the list and a listed file missing
        // on disk both fail. files.txt does not list itself, and the files under "update/" are not
        // listed either.
        var onDisk = Directory.GetFiles(first, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(first, p).Replace('\\', '/'))
            .Where(p => p != "files.txt" && !p.StartsWith("update/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, paths);
        Assert.Contains("StreamingAssets", paths);
        Assert.Contains("lua/lua64/lua_logic.unity3d", paths);

        // A path counts when it contains "lua/lua", as "lua/lua64/lua_logic.unity3d" does. Unlike
        // files.txt, this file and the version files end with a newline.
        Assert.Equal($"lua|{paths.Count(p => p.Contains("lua/lua", StringComparison.Ordinal))}\n", File.ReadAllText(Path.Combine(first, "luafilesCount.txt")));
        Assert.Equal("1.0\n", File.ReadAllText(Path.Combine(first, "Version.txt")));
        Assert.Equal("1.0\n", File.ReadAllText(Path.Combine(first, "update", "Android", "Update1", "Version.txt")));
    }

    public static TheoryData<string, string, string> BrokenScripts() => new()
    {
        { "lua/logic/Broken.lua", "local a = 1\nlocal b = 2\nlocal c = = 3\nreturn c", "lua/logic/Broken.lua:3: unexpected symbol near '='" },
        { "lua/logic/Chunk.lua", "\u001bLua", "lua/logic/Chunk.lua: a compiled chunk" },
        { "lua/logic/Half.lua", "local a = 7\nreturn a // 2 & 1", "lua/logic/Half.lua:2:10: '//' (integer division) is not Lua 5.1\nlua/logic/Half.lua:2:15: '&'" },
        { "lua/misc/Names.lua", "local r = mgr:LoadAssetBundle(\"ok\")\nmgr:UnloadAssetBundle('UI_Main')", "lua/misc/Names.lua:2: bundle name 'UI_Main' has upper-case letters" },
        { "lua/misc/File.lua", "return { file = \"ugui_Login.unity3d\" }", "lua/misc/File.lua:1: bundle name 'ugui_Login'" },
        { "lua/tools/Extra.lua", "return 1", "lua/tools/Extra.lua: its folder maps to bundle 'lua_tools'" },
        { "lua/logic/Notes.txt", "notes", "lua/logic/Notes.txt: only .lua files" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void ABrokenScriptFailsTheBuildNamingFileAndLine(string file, string text, string expected)
    {
        var root = CopyOfContent();
        Write(root, file, text);
        var e = Assert.Throws<ContentBuildException>(() => Build(root, "out"));
        // Only the start is compared, so a message may go on with further detail after the
        // expected text.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NotUtf8ScriptsAreRefused()
    {
        var root = CopyOfContent();
        // The bytes are written directly because Write would encode its text as valid UTF-8. 0xE9
        // opens a multi-byte sequence, but the line feed after it is no continuation byte, so the
        // file is refused even though the bad byte sits in a Lua comment.
        File.WriteAllBytes(Path.Combine(root, "lua", "logic", "Latin1.lua"), [0x2D, 0x2D, 0x20, 0xE9, 0x0A]);
        var e = Assert.Throws<ContentBuildException>(() => Build(root, "out"));
        Assert.Equal("lua/logic/Latin1.lua: not UTF-8 text", e.Message);
    }

    /// <summary>
    /// Gives the smallest package that refers to another one: a single component whose only child
    /// takes its source from the other package's Button. With two dollar signs, single braces are
    /// plain JSON and only double braces insert a value.
    /// </summary>
    private static string PackageUsing(string name, string other) => $$"""
        { "name": "{{name}}", "components": { "Main": { "size": [10, 10], "children": [
          { "type": "component", "name": "b", "rect": [0, 0, 10, 10], "src": "ui://{{other}}/Button" } ] } } }
        """;

    [Fact]
    public void APackageUsingAnotherPackagesItemsMakesItsBundleDependOnThatBundle()
    {
        var root = CopyOfContent();
        Write(root, "ui/packages/Login/Login.json", PackageUsing("Login", "Common"));
        // The mapping is replaced as a whole, so the build packs just these two packages and the
        // expected dependency list is exactly one bundle long.
        Write(root, UiBundleStep.MappingFile, """{ "bundles": { "ugui_common": ["Common"], "ugui_login": ["Login"] } }""");
        var output = Build(root, "out");
        using var engine = Engine.EngineContext.CreateHeadless();
        // The manifest is itself an asset inside a bundle, so the bundle is loaded from its bytes
        // first and the manifest is then taken from it by name.
        var manifestBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(output, AppConst.AssetDir)))!;
        var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["ugui_common.unity3d"], manifest.GetAllDependencies("ugui_login.unity3d"));
        Assert.Empty(manifest.GetAllDependencies("ugui_common.unity3d"));
    }

    /// <summary>
    /// Rows hold the mapping, what the Login package is made to use, and a piece of the expected
    /// message. An empty second value leaves the packages as they are. In the "Common" row Login
    /// refers to Common while the mapping holds Login alone, so the reference leads to a package
    /// without a bundle.
    /// </summary>
    public static TheoryData<string, string, string> BrokenBundles() => new()
    {
        { """{ "bundles": { "UGUI_Common": ["Common"] } }""", "", "ui/bundles.json: bundle name 'UGUI_Common' has upper-case letters" },
        { """{ "bundles": { "ugui_common": ["Nothing"] } }""", "", "names package 'Nothing', which is not a folder" },
        { """{ "bundles": { "ugui_a": ["Common"], "ugui_b": ["Common"] } }""", "", "package 'Common' is in bundles 'ugui_a' and 'ugui_b'" },
        { """{ "bundles": { "ugui_login": ["Login"] } }""", "Common", "its URLs reach package 'Common', which no bundle" },
        { """{ "bundles": { "ugui_login": ["Login"], "ugui_common": ["Common"] } }""", "cycle", "bundle manifest: dependency cycle" },
        { """{ "bundles": { "ugui_common": ["Common"] }, "resourceFolders": { "Emoji": "../UI" } }""", "", "resourceFolders: 'Emoji' needs a plain relative folder" },
        { """{ "bundles": { "ugui_common": ["Common"] }, "resourceFolders": { "Nothing": "DebugUI/Nothing" } }""", "", "resourceFolders names package 'Nothing'" },
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void ABadBundleMappingFailsTheBuild(string mapping, string loginUses, string expected)
    {
        var root = CopyOfContent();
        // Any text here makes Login use Common; only the value "cycle" is compared, and it also
        // makes Common use Login.
        if (loginUses.Length > 0)
        {
            Write(root, "ui/packages/Login/Login.json", PackageUsing("Login", "Common"));
            // Common using Login back closes a cycle between the two bundles.
            if (loginUses == "cycle") Write(root, "ui/packages/Common/Common.json", PackageUsing("Common", "Login"));
        }
        Write(root, UiBundleStep.MappingFile, mapping);
        var e = Assert.Throws<ContentBuildException>(() => Build(root, "out"));
        // Some expected pieces come from the middle of the message, so the check is for
        // containment, not for the start.
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row renames or retypes one element in a shipped package. Renaming n12 to n13 in CmWait,
    /// for example, leaves the path 'n7.n12' without a text. The MessageBox row keeps the name and
    /// changes only the type, which shows that the kind of element is checked too.
    /// </summary>
    [Theory]
    [InlineData("CmWait", "\"name\": \"n12\"", "\"name\": \"n13\"", "has no text 'n7.n12'")]
    [InlineData("CmWait", "\"CmTips\"", "\"Pages\"", "has no controller 'CmTips' with 7 pages")]
    [InlineData("Loading", "\"InOut\"", "\"Fade\"", "has no controller 'InOut' with 2 pages")]
    [InlineData("MessageBox", "\"type\": \"text\", \"name\": \"n6\"", "\"type\": \"graph\", \"name\": \"n6\"", "has no text 'n2.n6'")]
    [InlineData("Emoji", "\"name\": \"msg\"", "\"name\": \"line\"", "has no list 'list' with items holding 'msg'")]
    [InlineData("TreeView", "\"name\": \"tree1\"", "\"name\": \"tree2\"", "has no list 'tree1'")]
    public void AViewsPackageWithoutAnElementItLooksUpFailsTheBuildNamingPackageAndElement(string package, string from, string to, string expected)
    {
        var root = CopyOfContent();
        var file = Path.Combine(root, "ui", "packages", package, package + ".json");
        var text = File.ReadAllText(file);
        // If the package changes and the text to replace is gone, this fails at once; otherwise
        // the replacement would do nothing and the test would fail later with a misleading missing
        // exception.
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
        var e = Assert.Throws<ContentBuildException>(() => Build(root, "out"));
        Assert.Equal($"ui/packages/{package}/{package}.json: UI package '{package}' {expected} (its view looks them up)", e.Message);
    }

    [Fact]
    public void TheGameLoadsThePackedScriptsAndBundlesFromItsDataFolder()
    {
        var packed = Build(ContentRoot, "out");
        using var kit = new BundleKit();
        foreach (var file in Directory.GetFiles(packed, "*", SearchOption.AllDirectories))
        {
            // The packed files keep their relative paths and are in place before Initialize runs.
            // File.Copy does not overwrite, so the data folder must not already hold files of the
            // same names.
            var to = Path.Combine(BundleKit.DataPath, Path.GetRelativePath(packed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        kit.Res.Initialize();
        Assert.True(kit.Res.Initialized);

        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        Assert.Equal(["lua", "lua_logic", "lua_view"], lua.loader!.BundleNames);
        Assert.Equal(true, lua.lua!.DoString("return Game.started")[0]);
        // The module returned by require and the global must be one table; with two, state set
        // through one would not be seen through the other.
        Assert.Equal(true, lua.lua.DoString("return require('logic.Game') == Game")[0]);

        // The shared package from its bundle, and the chart the scripts draw into.
        var atlas = AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        atlas.AddPackageAsync(["Common"], new Dictionary<string, string> { ["Common"] = "ugui_common" }, "Stats");
        // Loading finishes over several frames, so frames are run until the script side has
        // recorded the panel name passed above. Calling Equals on the literal makes a nil answer
        // count as "not yet" instead of throwing.
        kit.FramesUntil(() => "Stats".Equals(lua.lua.DoString("return Game.panelsWithPackages[1]")[0]));
        // Loaded bundles are keyed with the ".unity3d" ending, while the package map above gives
        // the bare bundle name.
        Assert.NotNull(kit.Res.Bundles!["ugui_common.unity3d"]);
        var chart = Assert.IsAssignableFrom<UiComponent>(UiPackage.CreateObject("Common", "RadarChart"));
        LuaHelper.DrawRadarChart(chart, 100, [1, 0.5, 1, 0.5, 1, 0.5], Engine.Maths.Color.Green, Engine.Maths.Color.White);
        Assert.Equal(UiShapeKind.Polygon, chart.GetChild<UiShape>("n6")!.Kind);
        Assert.Empty(kit.Errors());
    }
}
