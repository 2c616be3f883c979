/*
 * Loads the shipped Lua scripts into a bare script state and checks what the compiled code relies
 * on. The constructor runs the modules in a fixed order and Main.lua last, so each test case
 * starts with a freshly loaded set. The tests then ask for functions by name, call those whose
 * return value decides whether loading goes on, and check the default graphics level and the atlas
 * lists. No engine or manager is started; where a script needs one, the test puts a small Lua
 * table in its place.
 */
using Game.Bindings;
using Game.Framework.Resources;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Content;

/// <summary>
/// The shipped scripts answer every function compiled code calls by name: a missing one would be a silent no-op
/// (and for some, a start-up or a scene load that never ends).
/// </summary>
public sealed class RoadScriptTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public RoadScriptTests()
    {
        // Modules run in list order and are entered in package.loaded, so a later module's require
        // gets the one loaded earlier. Moving an entry can leave a module without something it
        // requires while loading.
        foreach (var module in (string[])["logic.Protocol", "logic.Event", "ui.Panels", "ui.Settings", "ui.MenuModels", "ui.Loading", "ui.Login", "ui.MainMenu", "ui.MatchPages", "logic.FirstRoad", "logic.Game", "logic.Network", "logic.MatchModule"])
        {
            string file = Path.Combine(ConfigTestFiles.RepoRoot(), "content", "lua", module.Replace('.', '/') + ".lua");
            // The script becomes a function body, so its return value is the module. It starts on
            // the wrapper's first line, which keeps line numbers in errors right, and the newline
            // before "end" stops a closing line comment from swallowing it. The "=" makes Lua show
            // the chunk name as it is.
            _lua.DoString($"package.loaded['{module}'] = (function() {File.ReadAllText(file)}\nend)()", "=" + module);
        }
        // Main.lua runs as a plain chunk without an entry in package.loaded, after the modules are
        // in place.
        _lua.DoString(File.ReadAllText(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "lua", "Main.lua")), "=Main");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Each row is a table and a function in it; "_G" stands for globals, so the first row asks for
    /// type(_G.Main). A function that compiled code starts to call by name needs a row here to be
    /// covered.
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string> { { "_G", "Main" }, { "_G", "InitAtals" }, { "Event", "Brocast" } };
        foreach (var f in (string[])[
            "ShowLoginPanel", "ShowLoadingPanel", "GetLoadProgressBar", "EventBrocast", "CanLoadStoryAsset", "GetStoryAssetList",
            "EnterSceneMainPre", "EnterSceneMain", "OpenStoryPanel", "SceneMainReconnect", "LeaveSceneMain", "InitMatchTeamData",
            "EnterSceneBattle", "LeaveSceneBattle", "ResumeMatchLoading", "PauseMatchLoading", "DestroyConversation", "ChangeTeamData",
            "CalcTeamExpChange", "CreateNPCTeamData", "SetDefaultGraphics", "CloseLoading", "ClosePanel", "ReloadModule", "ClearAllPage",
            "ShowVersionUpdateWindow", "OnDestroy", "PanelAddPackageAsyncCallBack", "OneKeyReturn", "IsTipsShowDeepBlock",
            "OnRestartAndroidAPP", "PlayVideoFinish", "guideCallBack", "CloseGameGuide", "finishCallBack", "nodeCallBack",
            "OnReceiveChatMessage", "OnReceivePrivateChatMessage", "RoleInfo", "ShowMatchPause", "ShowMatchEnd"])
            rows.Add("Game", f);
        foreach (var f in (string[])[
            "Start", "Unload", "OnSocket", "OnCSSyncTime", "OnCSGetTeamData", "OnReRequestLoginMsg", "CSMatchLoading", "MatchEventNotify",
            "MatchPauseRequest", "SwitchTeamPlayerRequest", "OnCSServerInfo", "OnCSLogout", "CSOrderCancel", "OnSendConnectLogin",
            "OnReconnectBlock", "OnReconnectBG"])
            rows.Add("Network", f);
        foreach (var f in (string[])["InitMatch", "SimGameDataEx", "IsTraining", "IsOnline", "IsFirstMatch", "IfHaveMatchTask"])
            rows.Add("MatchModule", f);
        return rows;
    }

    /// <summary>
    /// A missing function gives "nil" and a failed comparison, while a missing table raises a Lua
    /// error. Either way the row names the culprit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_function_the_compiled_code_calls_is_there(string module, string function) =>
        Assert.Equal("function", _lua.DoString($"return type({module}.{function})")[0]);

    [Fact]
    public void The_blocking_answers_let_the_road_go_on()
    {
        // Script numbers are converted to long before comparing, so the check does not depend on
        // the numeric type the script state returns.
        Assert.Equal(0L, Convert.ToInt64(_lua.DoString("return Game.CanLoadStoryAsset()")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(-1L, Convert.ToInt64(_lua.DoString("return Game.OneKeyReturn()")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(false, _lua.DoString("return Game.IsTipsShowDeepBlock()")[0]);
        // The bar the loading view hands over is the one the scene load gets back.
        Assert.Equal(true, _lua.DoString("local bar = {}; Loading.Bind(bar); return Game.GetLoadProgressBar() == bar")[0]);
        // Relies on the bar bound just above: CloseLoading has to drop it, or the next load would
        // be handed the old one.
        Assert.Equal(true, _lua.DoString("Game.CloseLoading(); return Game.GetLoadProgressBar() == nil")[0]);
    }

    /// <summary>
    /// The level follows from the renderer name within the model text. The four software renderers
    /// give 2; a hardware renderer, a text without a renderer and one that is not ASCII give 0.
    /// </summary>
    [Theory]
    [InlineData("Desktop-Linux-x64 llvmpipe (LLVM 15.0.7, 256 bits)", 2)]
    [InlineData("Desktop-Linux-x64 softpipe", 2)]
    [InlineData("Desktop-Windows-x64 Microsoft Basic Render Driver", 2)]
    [InlineData("Desktop-Linux-x64 Google SwiftShader", 2)]
    [InlineData("Desktop-Linux-x64 NVIDIA GeForce RTX 3060/PCIe/SSE2", 0)]
    [InlineData("Desktop-Linux-x64", 0)]
    [InlineData("测试机型", 0)]
    public void The_default_graphics_start_a_software_renderer_at_the_lowest_level(string model, long level)
    {
        // MatchSetting is replaced for the call by a table that only records the chosen level. The
        // script calls SetQualitySettings as a method, so the first parameter takes the instance
        // and the second the level.
        var r = _lua.DoString($$"""
            local saved = MatchSetting
            local chosen
            MatchSetting = { Instance = { SetQualitySettings = function(_, q) chosen = q end } }
            Game.SetDefaultGraphics("{{model}}")
            MatchSetting = saved
            return chosen
            """);
        Assert.Equal(level, Convert.ToInt64(r[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_atlas_lists_name_every_list_and_a_bundle_for_each_package_and_head_atlas()
    {
        // The "{ ... }" in the script is a marker that is replaced by the quoted keys from
        // AtlasManager, so the Lua lists are checked against the names the compiled code uses. The
        // script collects each key without a table and each package without a bundle name. The
        // second loop also covers lists the keys do not mention.
        var r = _lua.DoString("""
            local lists, bundles = InitAtals()
            local missing = {}
            for _, key in ipairs({ ... }) do if type(lists[key]) ~= "table" then missing[#missing + 1] = key end end
            for _, list in pairs(lists) do
              for _, package in ipairs(list) do if type(bundles[package]) ~= "string" then missing[#missing + 1] = package end end
            end
            return table.concat(missing, ","), table.concat(lists.EnterLoginLoad, ","), bundles.PlayerHeadAtlasAl, bundles.PlayerHeadEX1AtlasAl, bundles.PlayerHeadEX2AtlasAl
            """.Replace("{ ... }", "{ \"" + string.Join("\", \"", AtlasManager.SceneListKeys) + "\" }", StringComparison.Ordinal));
        // An empty result means nothing was missing; otherwise the failure shows the missing
        // names.
        Assert.Equal("", r[0]);
        Assert.Equal("Common,Login,Loading", r[1]);
        // A head atlas without a bundle would come back as nil, which is not a string.
        Assert.All(r[2..], b => Assert.IsType<string>(b));
    }
}
