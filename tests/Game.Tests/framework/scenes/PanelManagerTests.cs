/*
 * Tests the panel manager and the component that runs a Lua table's functions, each test in a
 * PanelKit of its own. Most manager operations are rows of one table: a row runs its calls, and
 * then the panels, the script trace, the errors and the view manager's calls are compared. Tests
 * that need another set-up or look inside the built panel stand alone, such as those without a
 * view manager, UI root or template. The second class steps frames and reads the trace between
 * them; reading empties it, so each assertion covers only what happened since the one before.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Game.Tests.Framework.Scenes;

public class PanelManagerTests
{
    /// <summary>One row: what a script does, then the panels under the root, the script calls, the errors and what the view manager got.</summary>
    internal sealed record Case(Action<PanelKit> Run, string[] Panels, string Trace = "", string[]? Errors = null, string[]? ViewCalls = null);

    /// <summary>
    /// Left-out fields are expectations too: no script calls, no errors, no view manager calls. The
    /// theory passes only the key, because Case is internal and a public test method cannot take it
    /// as a parameter.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a second CreatePanel of an open panel does nothing"] = new(k =>
        {
            k.RegisterPanels();
            k.Panels.CreatePanel("Panels", "Shop", "Main", k.Table("shop"), true, k.Made);
            // Both the table and the callback of this call are dropped: the trace holds one
            // "made", with the first table. The panel is hidden because CreatePanel leaves showing
            // it to the script.
            k.Panels.CreatePanel("Panels", "Shop", "Main", k.Table("again"), true, k.Made);
        }, ["ShopPanel(hidden)"], "made(shop,userdata)"),
        ["CreatePanel of a package that is not registered logs and makes nothing"] = new(k =>
            k.Panels.CreatePanel("Panels", "Shop", "Main", k.Table("shop"), true, k.Made),
            [], Errors: ["PanelManager CreatePanel Error : Shop"]),
        ["CreatePanel without a panel name names it after the package"] = new(k =>
        {
            k.RegisterPanels();
            k.Panels.CreatePanel("Panels", "", "Main", k.Table("p"), false, null);
            // The empty name gives "PanelsPanel" again, so this counts as already open and the
            // callback stays silent. The call before shows that a null callback is accepted.
            k.Panels.CreatePanel("Panels", "", "Main", k.Table("q"), false, k.Made);
        }, ["PanelsPanel(hidden)"]),
        ["a closed panel is made again once it is gone"] = new(k =>
        {
            k.RegisterPanels();
            k.Panels.CreatePanel("Panels", "Shop", "Main", k.Table("shop"), true, k.Made);
            k.Panels.ClosePanel("Panels", "Shop");
            // Closing a panel that is not open is silent; the row expects no error.
            k.Panels.ClosePanel("Panels", "NotOpen");
            // The closed object goes away with the next frame, and only then is the name free. The
            // first table had no frame before it was closed, so the trace shows its OnDestroy
            // without a Start.
            k.Frames(1);
            k.Panels.CreatePanel("Panels", "Shop", "Main", k.Table("shop2"), true, k.Made);
        }, ["ShopPanel(hidden)"], "made(shop,userdata) shop.OnDestroy made(shop2,userdata)"),
        ["CreateView of CmWait adds the package through the atlas manager and builds CmWaitPanel from Main"] = new(k =>
        {
            // The package is not registered beforehand, and the object is returned without a frame
            // passing. The bundle name in mixed case still finds sceneallab.unity3d.
            var go = k.Panels.CreateView("CmWait", "SceneAllAB", "CmWait", false)!;
            Assert.Equal("Main", go.GetComponent<UiPanel>()!.ComponentName);
            // A view made this way has no Lua table, so no script component is attached.
            Assert.Null(go.GetComponent<LuaBehaviour>());
        }, ["CmWaitPanel"]),
        ["CreateView of a package that cannot be added gives nothing"] = new(k =>
            Assert.Null(k.Panels.CreateView("Nowhere", "ugui_panels", "Nowhere", false)),
            [], Errors: ["AddPackage Error : Nowhere"]),
        ["CreatePanelAsyncEntry of a registered package shows the panel and calls back at once"] = new(k =>
        {
            k.RegisterPanels();
            k.Panels.CreatePanelAsyncEntry("Panels", "ugui_panels", k.Table("a"), true, k.Made);
            // Read here to prove that the callback ran inside the call, with the object alone and
            // no table. It also empties the trace, so the row's empty trace shows that the second
            // call did not call back.
            Assert.Equal("made(userdata)", k.Trace());
            k.Panels.CreatePanelAsyncEntry("Panels", "ugui_panels", k.Table("b"), true, k.Made);
        }, ["PanelsPanel"]),
        ["CreatePanelAsyncEntry loads the bundle first and leaves the panel hidden for the script"] = new(k =>
        {
            k.Panels.CreatePanelAsyncEntry("Panels", "UGUI_Panels", k.Table("a"), true, k.Made);
            // The first load is still running, so this request is turned down with the error in
            // the row and its callback is lost. The error names the bundle in lower case, though
            // the first call wrote it in capitals.
            k.Panels.CreatePanelAsyncEntry("Panels", "ugui_panels", k.Table("b"), true, k.Made);
            Assert.Equal("", k.Trace());
            // The load is spread over frames, so the number needed is not fixed here.
            k.FramesUntil(() => k.Panel("PanelsPanel") != null);
        }, ["PanelsPanel(hidden)"], "made(userdata)", Errors: ["LoadAssetBundleAsync 加载中 : ugui_panels.unity3d"]),
        ["CreatePanelAsyncEntry of a missing bundle logs the bundle file"] = new(k =>
        {
            k.Panels.CreatePanelAsyncEntry("Gone", "ugui_gone", k.Table("a"), true, k.Made);
            // The frames give the load time to fail. No panel is made and the callback is not
            // called.
            k.Frames(3);
        }, [], Errors: ["加载AssetBundle ugui_gone.unity3d 失败!!!"]),
        ["waits, blocks and windows reach the view manager converted"] = new(k =>
        {
            k.Panels.ShowWait(7, 3);
            // A lone number is turned into text, so this and the next call arrive alike as "7";
            // with a message number, as above, it stays numeric.
            k.Panels.ShowWait(7);
            k.Panels.ShowWait("7");
            // The flag is cut to 16 bits: 65541 - 65536 = 5.
            k.Panels.ShowWait(65541, 0);
            k.Panels.CloseWait(5);
            k.Panels.ShowBlock(5, 2);
            k.Panels.ShowBlock("x", 1);
            k.Panels.CloseBlock(5);
            Assert.True(k.Panels.IsBlock());
            k.Panels.OpenWindow("t", "c", null);
            // The number becomes a MatchEndType: -1 arrives as None and 4, below, as MatchLoseEnd.
            k.Panels.OpenSpecWindow(-1, null);
            k.Panels.OpenSpecWindow(4, null);
            k.Panels.SetClickEffect(false);
            k.Panels.OpenNoticeView();
            k.Panels.CloseCSharpPanel(6);
            Assert.Empty(k.Panels.GetScaleCoefficient());
            // Each call gives a new collection, so a caller that fills one does not change what
            // the next caller gets.
            Assert.NotSame(k.Panels.GetScaleCoefficient(), k.Panels.GetScaleCoefficient());
        }, [], ViewCalls: ["ShowWait(7,3)", "ShowWait(\"7\")", "ShowWait(\"7\")", "ShowWait(5,0)", "CloseWait(\"5\")", "ShowBlock(\"5\",2)",
            "ShowBlock(\"x\",1)", "CloseBlock(\"5\")", "IsBlock", "OpenWindow(\"t\",\"c\",nil)", "ShowSpecialTips(None)",
            "ShowSpecialTips(MatchLoseEnd)", "SetClickEffect(False)", "OpenNoticeView", "CloseView(6)"]),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// Panels, trace and view calls must match exactly and in order. Errors are looser: listed ones
    /// must be present, but a row that lists none fails on any error.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void PanelOperations(string name)
    {
        var c = Cases[name];
        using var k = new PanelKit();
        c.Run(k);
        Assert.Equal(c.Panels, k.PanelList());
        Assert.Equal(c.Trace, k.Trace());
        // The loaders below may add their own lines; these must be among them.
        var errors = k.Lines(LogType.Error);
        if (c.Errors == null) Assert.Empty(errors);
        else foreach (var e in c.Errors) Assert.Contains(e, errors);
        Assert.Equal(c.ViewCalls ?? [], k.Views.Calls);
    }

    /// <summary>
    /// The warning is kept per operation name, not per overload or per call: three ShowWait calls
    /// through three overloads give one warning, and so do two IsBlock calls.
    /// </summary>
    [Fact]
    public void WithoutAViewManagerEachOperationWarnsOnceAndDoesNothing()
    {
        using var k = new PanelKit(registerViews: false);
        k.Panels.ShowWait(1);
        k.Panels.ShowWait("2");
        k.Panels.ShowWait(1, 2);
        Assert.False(k.Panels.IsBlock());
        Assert.False(k.Panels.IsBlock());
        k.Panels.CloseBlock("x");
        var warnings = k.Lines(LogType.Warning).Where(w => w.Contains("no view manager", StringComparison.Ordinal)).ToList();
        // Cuts the operation out of the text between "PanelManager." and the first colon. The
        // order is that of the first calls.
        Assert.Equal(["ShowWait", "IsBlock", "CloseBlock"], warnings.Select(w => w["PanelManager.".Length..w.IndexOf(':')]));
    }

    [Fact]
    public void APanelIsAChildOfTheUiRootOnLayer10WithItsPackageComponentFullScreen()
    {
        using var k = new PanelKit();
        k.RegisterPanels();
        k.Panels.CreatePanel("Panels", "Shop", "Main", k.Table("shop"), false, null);
        var go = k.Panel("ShopPanel")!;
        Assert.Equal(PanelManager.PanelLayer, go.Layer);
        Assert.Same(k.Root, go.Parent);
        var panel = go.GetComponent<UiPanel>()!;
        Assert.Equal(("Panels", "Main"), (panel.PackageName, panel.ComponentName));
        Assert.Equal(new Vector2(UiStage.Width, UiStage.Height), panel.Ui!.Size);
        // Two trees are involved: the node hangs under the kit's root, while its UI component
        // hangs under the UI system's own root.
        Assert.Same(UiRoot.Instance, panel.Ui.Parent);
    }

    /// <summary>
    /// The lists are exact and in walk order, so whatever is missing must have batching off: "UI"
    /// itself, for example, is a component but is not batched.
    /// </summary>
    public static TheoryData<string, string[]> BatchingCases => new()
    {
        // With "UI" or "FullBg": the background and the direct component children of "UI" ("caption" is a text).
        { "Main", ["FullBg", "UI.ok", "UI.cancel"] },
        // Without either: the root's direct component children.
        { "Plain", ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(BatchingCases))]
    public void BatchingIsSwitchedOnWhereThePackageLayoutSays(string component, string[] batched)
    {
        using var k = new PanelKit();
        k.RegisterPanels();
        // Makes a panel object without a table or a callback and returns its node.
        var ui = k.Panels.onCreatPanel("Panels", false, "P", component).GetComponent<UiPanel>()!.Ui!;
        var all = new List<string>();
        Walk(ui, "", all);
        Assert.Equal(batched, all);
    }

    /// <summary>
    /// Visits parents before children and also goes below components that are not batched, so
    /// batching switched on too deep would show up. A child of "UI" is written as "UI.ok". The
    /// starting component itself is not checked.
    /// </summary>
    private static void Walk(UiComponent c, string prefix, List<string> batched)
    {
        foreach (var child in c.Children)
        {
            if (child is not UiComponent comp) continue;
            if (comp.Batching) batched.Add(prefix + comp.Name);
            Walk(comp, prefix + comp.Name + ".", batched);
        }
    }

    /// <summary>
    /// "UI" is laid out at x 140 with width 1000, so its middle is 140 + 500 = 640. Scaled by 0.9
    /// it is 900 wide, and keeping that middle puts its left edge at 640 - 450 = 190. Without the
    /// notch or without fit, the layout stays as it is in the package.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float> NotchCases => new()
    {
        // notch, fit: pivot x of "UI", its width and its x
        { true, true, 0.5f, 900f, 190f },
        { false, true, 0f, 1000f, 140f },
        { true, false, 0f, 1000f, 140f },
    };

    [Theory]
    [MemberData(nameof(NotchCases))]
    public void OnANotchedScreenTheContentIsNarrowedAboutItsMiddle(bool notch, bool fit, float pivotX, float width, float x)
    {
        using var k = new PanelKit();
        // Set before the panel is made, because the content is fitted during creation. The 0.9 is
        // passed in each row, so the notch flag alone decides whether it counts.
        AppConst.SetScreenParam(notch, 1280, 720, 1f, 0.9f, 1f);
        k.RegisterPanels();
        var root = k.Panels.onCreatPanel("Panels", fit).GetComponent<UiPanel>()!.Ui!;
        var ui = root.GetChild("UI")!;
        Assert.Equal((pivotX, width, x), (ui.Pivot.X, ui.Width, ui.X));
        // Only the content is narrowed; the panel around it still fills the stage.
        Assert.Equal(new Vector2(UiStage.Width, UiStage.Height), root.Size);
    }

    [Fact]
    public void RemovePackageUnregistersThePackageAndUnloadsTheBundleOfThatName()
    {
        using var k = new PanelKit();
        k.RegisterPanels();
        var res = AppFacade.Instance.GetManager<Game.Framework.Resources.ResourceManager>(ManagerName.Resource)!;
        // The one name is used for both the package and the bundle. No bundle is called "panels",
        // so this drops the package and leaves ugui_panels loaded.
        k.Panels.RemovePackage("Panels");
        Assert.Null(UiPackage.GetByName("Panels"));
        Assert.True(res.Bundles!.ContainsKey(PanelKit.PanelsBundle));
        // Here the name matches the bundle, once in lower case and with its extension, and no
        // package.
        k.Panels.RemovePackage("UGUI_Panels");
        Assert.False(res.Bundles.ContainsKey(PanelKit.PanelsBundle));
    }

    [Fact]
    public void WithoutAUiRootCreatingAScriptPanelIsAClearError()
    {
        using var k = new PanelKit();
        k.RegisterPanels();
        // The node still exists, but the lookup by tag no longer finds it.
        k.Root.Tag = "Untagged";
        var e = Assert.Throws<InvalidOperationException>(() => k.Panels.CreatePanel("Panels", "Shop", "Main", k.Table("shop"), true, null));
        Assert.Contains("GuiCamera", e.Message, StringComparison.Ordinal);
        // A compiled view's panel becomes a root object instead.
        Assert.True(k.Panels.onCreatPanel("Panels").IsRoot);
    }

    [Fact]
    public void WithoutTheTemplatePanelsAreStillMadeAfterOneError()
    {
        // The kit has already copied the template when this runs, so deleting it leaves the
        // resource manager without one.
        using var k = new PanelKit(beforeTemplate: resources => File.Delete(Path.Combine(resources, "UIPanel.prefab.json")));
        k.RegisterPanels();
        k.Panels.onCreatPanel("Panels", false, "A");
        k.Panels.onCreatPanel("Panels", false, "B");
        Assert.Equal(["APanel", "BPanel"], k.PanelList());
        // Two panels were made, yet the missing template is reported once.
        Assert.Single(k.Lines(LogType.Error), e => e.Contains("\"UIPanel\"", StringComparison.Ordinal));
    }
}

public class LuaBehaviourTests
{
    [Fact]
    public void ATablesFunctionsRunInTheComponentsLifecycleWithTheTable()
    {
        using var k = new PanelKit();
        k.RegisterPanels();
        var table = k.Table("p");
        k.Panels.CreatePanel("Panels", "P", "Main", table, true, k.Made);
        Assert.Equal("made(p,userdata)", k.Trace());
        // The table is given its own panel object under "gameObject", which is how a script
        // reaches it.
        Assert.Same(k.Panel("PPanel"), table["gameObject"]);
        // Over two frames Start runs once, ahead of the first Update, and each LateUpdate follows
        // the Update of its frame.
        k.Frames(2);
        // Start gets the panel's (empty) argument array.
        Assert.Equal("p.Start+args p.Update p.LateUpdate p.Update p.LateUpdate", k.Trace());
        k.Panels.ClosePanel("Panels", "P");
        k.Frames(1);
        // The frame that removes the panel runs neither Update nor LateUpdate for it. The further
        // frame below shows that OnDestroy is not repeated.
        Assert.Equal("p.OnDestroy", k.Trace());
        k.Frames(1);
        Assert.Equal("", k.Trace());
        var behaviour = k.Panel("PPanel");
        Assert.Null(behaviour);
    }

    [Fact]
    public void AFunctionThatRaisesIsLoggedWithItsTracebackAndEveryPanelGoesOn()
    {
        using var k = new PanelKit();
        k.RegisterPanels();
        k.Panels.CreatePanel("Panels", "A", "Main", k.Table("a", raiseIn: "Update"), true, null);
        k.Panels.CreatePanel("Panels", "B", "Main", k.Table("b"), true, null);
        k.Frames(2);
        // Each phase goes through the panels in creation order before the next phase begins. The
        // failing Update stops neither panel B nor A's own LateUpdate, and it is called again in
        // the second frame, hence two errors below.
        Assert.Equal("a.Start+args b.Start+args a.Update b.Update a.LateUpdate b.LateUpdate a.Update b.Update a.LateUpdate b.LateUpdate", k.Trace());
        var errors = k.Lines(LogType.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.StartsWith("[LuaBehaviour] APanel.Update: ", e, StringComparison.Ordinal);
            Assert.Contains("a fails in Update", e, StringComparison.Ordinal);
            Assert.Contains("stack traceback", e, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void InitTakesTheTablesFunctionsThroughItsClassAndNotThoseAddedLater()
    {
        using var k = new PanelKit();
        var go = new Node("Q");
        var b = go.AddComponent<LuaBehaviour>();
        // Update is reachable only through the metatable's __index, while the function under the
        // empty key sits in the table itself.
        var table = (Game.Bindings.LuaTable)k.Lua.DoString("""
            local Class = {}
            Class.__index = Class
            function Class.Update(self) trace[#trace + 1] = "class.Update" end
            local t = setmetatable({}, Class)
            t[""] = function(...) trace[#trace + 1] = "callfunc " .. select("#", ...) end
            last = t
            return t
            """)[0]!;
        b.Init(table, 3, [1.5, "x"]);
        // Init has already picked out the functions, so this LateUpdate must not appear in the
        // trace.
        k.Lua.DoString("last.LateUpdate = function() trace[#trace + 1] = 'late' end");
        // Runs the function stored under the empty key; the arguments given here do not reach it,
        // so it counts 0.
        b.CallFunc("ignored", 2);
        k.Frames(1);
        Assert.Equal("callfunc 0 class.Update", k.Trace());
        Assert.Equal(new object?[] { 1.5, "x" }, b.args);
    }

    /// <summary>
    /// The object's name alone decides whether unused assets are released; the rest of the set-up
    /// is the same in each row.
    /// </summary>
    public static TheoryData<string, bool> ReleaseCases => new()
    {
        { "StoryPanel", true },
        { "HallClubPlanPanel", true },
        { "ShopPanel", false },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void DestroyingTheStoryAndClubPlanPanelsAlsoReleasesUnreferencedAssets(string name, bool released)
    {
        using var k = new PanelKit(beforeTemplate: resources => File.WriteAllText(Path.Combine(resources, "probe.txt"), "probe"));
        // The store hands out the same object while it keeps the asset, so this reference is
        // compared with a second load at the end. The local variable does not count as a use that
        // holds the asset in the store.
        var before = ContentStore.Default.Load<TextAsset>("probe");
        var go = new Node(name);
        go.AddComponent<LuaBehaviour>().Init(k.Table(name), 0, null);
        EngineObject.Destroy(go);
        // Destroy takes effect with the frame, which runs OnDestroy and, for the two names, the
        // release.
        k.Frames(1);
        Assert.EndsWith(name + ".OnDestroy", k.Trace(), StringComparison.Ordinal);
        // A different object means the store had dropped the asset and read it again.
        Assert.Equal(released, !ReferenceEquals(before, ContentStore.Default.Load<TextAsset>("probe")));
    }
}
