/*
 * Builds a small running game without a screen for panel tests, driven frame by frame and read
 * back as plain strings. The constructor writes the panel template and two bundles to disk, starts
 * the resource manager on them, then adds the managers and the Lua state. A test creates panels
 * through Panels, moves time on with Frames or FramesUntil, and compares PanelList, Trace, Lines
 * and Views.Calls with what it expects. Trace empties itself when read, while the log lines and
 * view calls pile up for the life of the kit. The facade and the log are shared statics, so tests
 * dispose the kit when they end.
 */
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Framework.Resources;

namespace Game.Tests.Framework.Scenes;

/// <summary>The view manager's side as the panel manager sees it: every call written down.</summary>
internal sealed class RecordingViews : IViewManager
{
    /// <summary>
    /// In call order. Strings are written in quotes and numbers bare, so the overloads can be told
    /// apart: ShowWait("7") is the text flag, ShowWait(7,3) the numeric pair.
    /// </summary>
    public readonly List<string> Calls = [];

    public void ShowWait(string flag) => Calls.Add($"ShowWait(\"{flag}\")");
    public void ShowWait(ushort flag, ushort msgID) => Calls.Add($"ShowWait({flag},{msgID})");
    public void CloseWait(string flag) => Calls.Add($"CloseWait(\"{flag}\")");
    public void ShowBlock(string flag, int blockState) => Calls.Add($"ShowBlock(\"{flag}\",{blockState})");
    public void CloseBlock(string flag) => Calls.Add($"CloseBlock(\"{flag}\")");
    /// <summary>
    /// The fixed true lets a test tell an answer passed on from here from the false that the panel
    /// manager gives when no view manager is registered.
    /// </summary>
    public bool IsBlock()
    {
        Calls.Add("IsBlock");
        return true;
    }
    /// <summary>
    /// Only the presence of the function is recorded, as f or nil; it is not called here.
    /// </summary>
    public void OpenWindow(string title, string content, LuaFunction? func) => Calls.Add($"OpenWindow(\"{title}\",\"{content}\",{(func != null ? "f" : "nil")})");
    public void ShowSpecialTips(MatchEndType matchEndType, LuaFunction? func) => Calls.Add($"ShowSpecialTips({matchEndType})");
    public void SetClickEffect(bool isShow) => Calls.Add($"SetClickEffect({isShow})");
    public void OpenNoticeView() => Calls.Add("OpenNoticeView");
    public void CloseView(int viewType) => Calls.Add($"CloseView({viewType})");
}

/// <summary>
/// A headless framework with the UI root, the shipped panel template, a resource manager over two package bundles,
/// the atlas and panel managers, and a Lua state whose panel tables write what is called into a global trace.
/// </summary>
internal sealed class PanelKit : IDisposable
{
    /// <summary>
    /// The file name in full, which is also the key in the resource manager's Bundles. Tests pass
    /// "ugui_panels" or "UGUI_Panels" and still reach it.
    /// </summary>
    public const string PanelsBundle = "ugui_panels.unity3d";

    private readonly BundleKit _bundles;
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// The log is shared by the process, so Lines keeps only entries written by the thread that
    /// built the kit. Code under test has to log on that same thread to be seen.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// With registerViews false the view manager's slot stays empty. Despite its name,
    /// beforeTemplate runs after the template has been copied: it gets the resources folder and can
    /// delete the template or add files before the resource manager starts.
    /// </summary>
    public PanelKit(bool registerViews = true, Action<string>? beforeTemplate = null)
    {
        _bundles = new BundleKit();
        string resources = Path.Combine(_bundles.Fx.Root, "Data", "Resources");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "prefabs", "UIPanel.prefab.json"), Path.Combine(resources, "UIPanel.prefab.json"));
        beforeTemplate?.Invoke(resources);
        BundleKit.WriteEntries(PanelsBundle, ("panels_fui.bytes", BundleKit.Utf8(PanelsPackage)));
        BundleKit.WriteEntries("sceneallab.unity3d", ("cmwait_fui.bytes", BundleKit.Utf8(CmWaitPackage)));
        BundleKit.WriteManifest();
        _bundles.Res.Initialize();
        // Added after Initialize, so lines logged by the resource start-up do not show up in
        // Lines.
        Log.AddSink(_log);
        // Script panels find their parent by this tag, not by the node's name; a test that changes
        // the tag makes CreatePanel throw.
        Root = new Node("UIRoot") { Tag = PanelManager.UiRootTag };
        AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        Panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        // Views is a field initializer, so it exists before this constructor body runs, although
        // it is declared further down.
        if (registerViews) AppFacade.Instance.AddManager(ManagerName.UI, Views);
        Lua = new ScriptState();
        ScriptBindings.Register(Lua);
        // Each function notes itself before it raises, so a failing call is still in the trace.
        // "+args" is added when a second argument arrives: Start with an array gives
        // "p.Start+args". Made writes a table by its name and other values by their type, as in
        // "made(shop,userdata)". The trace table is global so that chunks run by tests can append
        // to it too.
        Lua.DoString("""
            trace = {}
            local function note(s) trace[#trace + 1] = s end
            function NewPanel(name, raiseIn)
              local t = { name = name }
              local function step(what) return function(self, args)
                note(name .. "." .. what .. (args ~= nil and "+args" or ""))
                if raiseIn == what then error(name .. " fails in " .. what) end
              end end
              t.Start, t.Update, t.LateUpdate, t.OnDestroy = step("Start"), step("Update"), step("LateUpdate"), step("OnDestroy")
              return t
            end
            function Made(...)
              local n, parts = select("#", ...), {}
              for i = 1, n do local v = select(i, ...) parts[i] = type(v) == "table" and v.name or type(v) end
              note("made(" .. table.concat(parts, ",") .. ")")
            end
            function Trace() local s = table.concat(trace, " ") trace = {} return s end
            """, "=panels");
    }

    public readonly RecordingViews Views = new();
    public Node Root { get; }
    public PanelManager Panels { get; }
    public ScriptState Lua { get; }

    /// <summary>
    /// "Panels" (bundle ugui_panels): "Main" with a full-screen "FullBg" and the content "UI" (two buttons and a text),
    /// "Plain" with two components and a graph at the top, and the shared "Box".
    /// </summary>
    public const string PanelsPackage = """
        { "name": "Panels", "components": {
            "Box": { "size": [100, 40], "children": [ { "type": "text", "name": "title", "rect": [0, 0, 100, 40] } ] },
            "Content": { "size": [1000, 600], "children": [
                { "type": "button", "name": "ok", "src": "Box", "rect": [0, 0, 100, 40] },
                { "type": "component", "name": "cancel", "src": "Box", "rect": [120, 0, 100, 40] },
                { "type": "text", "name": "caption", "rect": [0, 60, 400, 30], "text": "caption" } ] },
            "Main": { "size": [1280, 720], "children": [
                { "type": "component", "name": "FullBg", "src": "Box", "rect": [0, 0, 1280, 720] },
                { "type": "component", "name": "UI", "src": "Content", "rect": [140, 60, 1000, 600] } ] },
            "Plain": { "size": [640, 360], "children": [
                { "type": "component", "name": "a", "src": "Box", "rect": [0, 0, 100, 40] },
                { "type": "button", "name": "b", "src": "Box", "rect": [0, 50, 100, 40] },
                { "type": "graph", "name": "g", "rect": [0, 100, 10, 10], "fill": "#ffffff" } ] } } }
        """;

    public const string CmWaitPackage = """{ "name": "CmWait", "components": { "Main": { "size": [1280, 720] } } }""";

    /// <summary>A fresh panel table in the Lua state (its functions note their calls; <paramref name="raiseIn"/> raises).</summary>
    public LuaTable Table(string name, string? raiseIn = null) =>
        (LuaTable)Lua.Call("NewPanel", name, raiseIn)![0]!;

    /// <summary>
    /// Passed as the callback when a test wants to see whether, and with what, the panel manager
    /// calls back.
    /// </summary>
    public LuaFunction Made => (LuaFunction)Lua.DoString("return Made")[0]!;

    /// <summary>What the scripts were called with since the last look, oldest first.</summary>
    public string Trace() => (string)Lua.Call("Trace")![0]!;

    /// <summary>
    /// CreatePanel needs this first and otherwise only logs an error; CreatePanelAsyncEntry can
    /// load the bundle itself.
    /// </summary>
    public void RegisterPanels() => AppFacade.Instance.GetManager<AtlasManager>(ManagerName.Atals)!.AddPackage("Panels", "ugui_panels", "Test");

    /// <summary>
    /// Takes the object's full name, which is the panel name with "Panel" added: "ShopPanel" for
    /// "Shop".
    /// </summary>
    public Node? Panel(string objectName) => Root.Find(objectName);

    /// <summary>The panel objects under the UI root, "name" when shown and "name(hidden)" when not.</summary>
    public string[] PanelList()
    {
        var list = new List<string>();
        for (int i = 0; i < Root.ChildCount; i++)
        {
            var n = Root.GetChild(i);
            // A destroyed node that is still among the children counts as gone.
            if (n.IsDestroyed) continue;
            var p = n.GetComponent<UiPanel>();
            list.Add(p != null && !p.Visible ? n.Name + "(hidden)" : n.Name);
        }
        return [.. list];
    }

    public List<string> Lines(LogType type) =>
        _log.Entries.Where(e => e.Type == type && e.ThreadId == _thread).Select(e => e.Message).ToList();

    public void Frames(int n) => _bundles.Frames(n);

    public int FramesUntil(Func<bool> done) => _bundles.FramesUntil(done);

    public void Dispose()
    {
        // The sink leaves the shared log first, so nothing logged during the teardown is recorded.
        Log.RemoveSink(_log);
        Lua.Dispose();
        _bundles.Dispose();
    }
}
