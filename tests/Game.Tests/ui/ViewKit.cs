using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Tests.Data.ConfigTables;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The panel manager as the UI manager sees it: every CreateView written down; packages named in Refuse give none.</summary>
internal sealed class RecordingPanels : PanelManager
{
    public readonly List<string> Created = [];
    public readonly HashSet<string> Refuse = new(StringComparer.Ordinal);

    public override Node? CreateView(string packagename, string assetBundleName, string panelName, bool FitProfiledScreen)
    {
        Created.Add($"{packagename}/{assetBundleName}/{panelName}/{FitProfiledScreen}");
        return Refuse.Contains(packagename) ? null : base.CreateView(packagename, assetBundleName, panelName, FitProfiledScreen);
    }
}

/// <summary>The atlas manager as the UI manager sees it: every release written down.</summary>
internal sealed class RecordingAtlas : AtlasManager
{
    public readonly List<string> Released = [];

    public override void RemoveAltalsPackage(string packageName, string assetBundleName, string panelName, bool isPanelRemove = true) =>
        Released.Add($"{packageName}/{assetBundleName}/{panelName}/{isPanelRemove}");
}

/// <summary>The script side: each call written down ("Game.IsTipsShowDeepBlock()"); preset answers by function name.</summary>
internal sealed class RecordingHost : IScriptHost
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<string, object?[]?> Answers = new(StringComparer.Ordinal);

    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        Calls.Add($"{funcName}({string.Join(",", args)})");
        return Answers.TryGetValue(funcName, out var a) ? a : null;
    }

    public void LuaGC() { }
}

/// <summary>Counts how often its object became active: one click effect played per activation.</summary>
internal sealed class PlayCounter : Component
{
    public int Plays;
    protected override void OnEnable() => Plays++;
}

/// <summary>
/// A headless framework with frames of a quarter second (times come out exact), the UI root and the shipped panel
/// template, the shipped packages of the compiled views registered, recording panel and atlas managers, the UI manager,
/// a recording script host, a scripted pointer and a localised table whose every text is "loc:" and its key.
/// </summary>
internal sealed class ViewKit : IDisposable
{
    public const float Frame = 0.25f;

    public static readonly string[] Keys =
    [
        "Tips", "ConnectTips", "ConnectTips1", "Rerequest", "GameOver", "UGiveUp", "RGiveUp", "UFLose", "RFLose", "ClickCT", "Cancle", "Confirm",
        "NetworkE", "NetworkE_2", "NetworkE_3", "ConnectTips2", "ConnectTips3", "ConnectTips4", "ConnectTips5", "ConnectTips6", "ReConnect",
        "ReStartTips", "ReStartM", "UpdateTips", "UpdateCt", "Relogin", "Confirm1", "LoginTips",
        .. Enumerable.Range(1, 9).Select(i => $"LoadTips{i}"),
    ];

    private readonly string _root = Directory.CreateTempSubdirectory("views-").FullName;
    private readonly CapturingLogSink _log = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <param name="packages">package name → its description JSON, in place of the shipped one (a broken package)</param>
    /// <param name="realClock">the engine's real clock, in place of one that moves with the frames</param>
    public ViewKit(IReadOnlyDictionary<string, string>? packages = null, bool withHost = true, IRealClock? realClock = null)
    {
        var resources = Path.Combine(_root, "Data", "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Effect"));
        File.Copy(Path.Combine(Content, "prefabs", "UIPanel.prefab.json"), Path.Combine(resources, "UIPanel.prefab.json"));
        Directory.CreateDirectory(Path.Combine(resources, "Fonts"));
        File.Copy(Path.Combine(Content, "prefabs", "Fonts", "YaHeiFont.prefab.json"), Path.Combine(resources, "Fonts", "YaHeiFont.prefab.json"));
        ComponentRegistry.Register<PlayCounter>("TestPlayCounter");
        File.WriteAllText(Path.Combine(resources, "Effect", "Effect_UI_Click.prefab.json"),
            """{ "name": "Effect_UI_Click", "components": [ { "type": "TestPlayCounter" } ], "children": [] }""");
        var options = new EngineOptions
        {
            DataRoot = Path.Combine(_root, "Data"), UserDataRoot = Path.Combine(_root, "User"), HeadlessDeltaTime = Frame, RandomSeed = 11,
        };
        Ctx = realClock == null ? EngineContext.CreateHeadless(options) : EngineContext.Create(options, new HeadlessBackend(options), realClock);
        Log.AddSink(_log);
        AppConst.DebugMode = false;
        UiStage.SetPointerSource(Pointer);
        _ = new Node(ManagerName.Game);
        _ = new Node("UIRoot") { Tag = PanelManager.UiRootTag };
        foreach (var name in new[] { "CmWait", "Loading", "MessageBox", "Match", "Notice" })
        {
            var json = packages != null && packages.TryGetValue(name, out var own) ? own
                : File.ReadAllText(Path.Combine(Content, "ui", "packages", name, name + ".json"));
            UiPackage.AddPackage(System.Text.Encoding.UTF8.GetBytes(json), name, _ => null);
        }
        Panels = AppFacade.Instance.AddManager<RecordingPanels>(ManagerName.Panel);
        Atlas = AppFacade.Instance.AddManager<RecordingAtlas>(ManagerName.Atals);
        Ui = AppFacade.Instance.AddManager<UIManager>(ManagerName.UI);
        if (withHost) AppFacade.Instance.AddManager(ManagerName.Lua, Host);
        InstallTexts();
    }

    public static string Content => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

    public EngineContext Ctx { get; }
    public RecordingPanels Panels { get; }
    public RecordingAtlas Atlas { get; }
    public UIManager Ui { get; }
    public RecordingHost Host { get; } = new();
    public ScriptedPointer Pointer { get; } = new();

    private static void InstallTexts()
    {
        var csv = "Key,Text\n" + string.Join("\n", Keys.Select(k => $"{k},loc:{k}"));
        var entries = new List<(string, byte[])> { ("chinese.csv", System.Text.Encoding.UTF8.GetBytes(csv)) };
        var bytes = BundleWriter.Write(BundleWriter.BuildIndex("localization", entries), entries);
        LTLocalization.BundleSource = () => AssetBundle.LoadFromMemory(bytes);
        Assert.True(LTLocalization.Init());
    }

    /// <summary>The overlay, made through the UI manager and past its first frame.</summary>
    public CmWaitView Wait()
    {
        var w = Ui.Creat<CmWaitView>(PanelId.CmWait);
        Assert.NotNull(w);
        Frames(1);
        Host.Calls.Clear();
        return w;
    }

    public void Frames(int n) => Ctx.RunFrames(n);

    public void Seconds(float s) => Frames((int)Math.Round(s / Frame));

    public List<string> Lines(LogType type) =>
        _log.Entries.Where(e => e.Type == type && e.ThreadId == _thread).Select(e => e.Message).ToList();

    public void Dispose()
    {
        Log.RemoveSink(_log);
        LTLocalization.BundleSource = null;
        LTLocalization.Clear();
        Ctx.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
