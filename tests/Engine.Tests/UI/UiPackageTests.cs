/*
 * Checks how JSON package descriptions turn into UI objects and how those objects behave once
 * made. Several tests register the Tips description, create its Main component by package and
 * component name, and drive it through controllers, frames or the pointer. Others give broken
 * descriptions, paths, a bundle or a string table to the loading side, where AddPackage answers a
 * failure with null and Validate throws. Registration must come before creation, because names are
 * looked up in static package state.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiPackageTests
{
    /// <summary>
    /// The tests depend on these numbers. Page entries use page indexes, and CmTips names its pages
    /// "0" to "6", so name and index agree there. An object keeps its authored value on a page that
    /// has no entry for it: n1 moves only on page 3, and title changes its text only on page 2. In
    /// show6 the alpha item fills 0 to 0.5 s, while the move waits until 0.2 s and ends at the same
    /// moment.
    /// </summary>
    private const string Tips = """
        {
          "name": "Tips",
          "components": {
            "Main": {
              "size": [400, 300],
              "controllers": [ { "name": "CmTips", "pages": ["0","1","2","3","4","5","6"], "selected": 0 } ],
              "transitions": [
                { "name": "show6", "on": { "controller": "CmTips", "page": 6 },
                  "items": [ { "target": "n6", "type": "alpha", "time": 0, "duration": 0.5, "from": 0, "to": 1, "ease": "Linear" },
                             { "target": "n6", "type": "xy", "time": 0.2, "duration": 0.3, "from": [0, 0], "to": [30, 60], "ease": "Linear" } ] }
              ],
              "children": [
                { "type": "text", "name": "title", "rect": [0, 0, 400, 40], "text": "标题", "color": "#ffffff", "size": 24,
                  "pages": { "CmTips": { "text": { "2": "第二页" } } } },
                { "type": "graph", "name": "n1", "rect": [10, 50, 100, 30], "fill": "#ff0000",
                  "pages": { "CmTips": { "visible": [1, 3], "xy": { "3": [200, 50] } } } },
                { "type": "graph", "name": "n6", "rect": [0, 0, 50, 50], "fill": "#00ff00", "pages": { "CmTips": { "visible": [6] } } },
                { "type": "button", "name": "btn_1", "src": "Button", "rect": [10, 250, 120, 40], "title": "确定" }
              ]
            },
            "Button": {
              "extension": "button",
              "size": [120, 40],
              "controllers": [ { "name": "button", "pages": ["up", "down", "over"] } ],
              "children": [
                { "type": "graph", "name": "bg_up", "rect": [0, 0, 120, 40], "fill": "#336699", "pages": { "button": { "visible": [0, 2] } } },
                { "type": "graph", "name": "bg_down", "rect": [0, 0, 120, 40], "fill": "#113355", "pages": { "button": { "visible": [1] } } },
                { "type": "text", "name": "title", "rect": [0, 0, 120, 40], "align": "center", "valign": "middle" }
              ]
            }
          }
        }
        """;

    [Fact]
    public void ObjectsAreMadeWithTheirChildrenNamesAndTemplateTypes()
    {
        using var f = new UiFixture();
        var pkg = UiFixture.Package(Tips);
        Assert.Same(pkg, UiPackage.GetByName("Tips"));
        var main = Assert.IsType<UiComponent>(UiPackage.CreateObject("Tips", "Main"));
        Assert.Equal(new Vector2(400, 300), main.Size);
        var btn = main.GetChild<UiButton>("btn_1");
        Assert.NotNull(btn);
        // The title given where Main places the button ends up in the template's own text child
        // named "title", so both reads must agree.
        Assert.Equal("确定", btn.Title);
        Assert.Equal("确定", btn.GetChild<UiText>("title")!.Text);
        Assert.Null(main.GetChild<UiButton>("title"));   // a child of another type is no button
        Assert.Equal(new Vector2(10, 250), btn.Position);
        Assert.Equal("ui://Tips/Button", btn.ResourceUrl);
        Assert.Same(pkg.GetComponent("Button"), UiPackage.FindItem("ui://Tips/Button"));
        Assert.Null(UiPackage.FindItem("ui://Tips/Nothing"));

        // Removing the package takes away the lookup by name and with it the means to create
        // further objects from it.
        UiPackage.RemovePackage("Tips");
        Assert.Null(UiPackage.GetByName("Tips"));
        Assert.Null(UiPackage.CreateObject("Tips", "Main"));
    }

    [Fact]
    public void PageChangesApplyPageStatesAndSelectingTheCurrentPageDoesNothing()
    {
        using var f = new UiFixture();
        UiFixture.Package(Tips);
        // Main is neither put under the root nor given a frame here: page states apply within the
        // assignment to the controller.
        var main = (UiComponent)UiPackage.CreateObject("Tips", "Main")!;
        var c = main.GetController("CmTips")!;
        var n1 = main.GetChild("n1")!;
        var title = main.GetChild<UiText>("title")!;
        int changes = 0;
        c.Changed += _ => changes++;

        Assert.False(n1.Visible);                // page 0: not among [1, 3]
        c.SelectedIndex = 1;
        Assert.True(n1.Visible);
        Assert.Equal(new Vector2(10, 50), n1.Position);
        c.SelectedIndex = 3;
        Assert.Equal(new Vector2(200, 50), n1.Position);
        // Pages can be chosen by name as well as by index. Coming from page 3, this also shows
        // that the moved position is undone and not carried over.
        c.SelectedPage = "2";
        Assert.False(n1.Visible);
        Assert.Equal(new Vector2(10, 50), n1.Position);   // pages without a position get the authored one
        Assert.Equal("第二页", title.Text);
        c.SelectedIndex = 0;
        Assert.Equal("标题", title.Text);
        // The four changes are the moves to pages 1, 3, 2 and 0. Selecting page 0 once more raises
        // no event and leaves PreviousIndex at 2, the page left by the last real change.
        Assert.Equal(4, changes);
        c.SelectedIndex = 0;
        Assert.Equal(4, changes);
        Assert.Equal(2, c.PreviousIndex);
    }

    [Fact]
    public void EnteringAPageAnewReplaysItsTransitionOnRealTime()
    {
        using var f = new UiFixture();
        UiFixture.Package(Tips);
        var main = (UiComponent)UiPackage.CreateObject("Tips", "Main")!;
        UiRoot.Instance.AddChild(main);
        var c = main.GetController("CmTips")!;
        var t = main.GetTransition("show6")!;
        var n6 = main.GetChild("n6")!;
        Time.TimeScale = 0f;   // menus animate while the game is paused

        // Entering page 6 starts the transition inside the assignment, so the play count and the
        // start alpha can be read before a frame has run.
        c.SelectedIndex = 6;
        Assert.True(n6.Visible);
        Assert.Equal(1, t.PlayCount);
        Assert.Equal(0f, n6.Alpha);            // the start state applies at once
        f.Frame(5);                            // 1/6 s
        // After 5/30 s of a 0.5 s linear fade, alpha is about 0.333; the range leaves room for
        // rounding. The move starts only at 0.2 s, so the position is still zero.
        Assert.InRange(n6.Alpha, 0.3f, 0.37f);
        Assert.Equal(Vector2.Zero, n6.Position);
        f.Frame(10);                           // 0.5 s: done
        Assert.False(t.Playing);
        Assert.Equal(1f, n6.Alpha);
        Assert.Equal(new Vector2(30, 60), n6.Position);

        c.SelectedIndex = 6;                   // same page: nothing
        Assert.Equal(1, t.PlayCount);
        // Leaving for page 0 makes the next selection a real change. The transition then starts
        // over from its first state, so alpha drops from 1 to 0 again.
        c.SelectedIndex = 0;
        c.SelectedIndex = 6;
        Assert.Equal(2, t.PlayCount);
        Assert.Equal(0f, n6.Alpha);
        Assert.True(t.Playing);
    }

    [Fact]
    public void ButtonTemplatesShowTheirStatePages()
    {
        using var f = new UiFixture();
        UiFixture.Package(Tips);
        var main = (UiComponent)UiPackage.CreateObject("Tips", "Main")!;
        UiRoot.Instance.AddChild(main);
        var btn = main.GetChild<UiButton>("btn_1")!;
        var page = btn.GetController("button")!;
        // The button covers 10..130 by 250..290 on the stage, so (20, 260) is inside it. Pointer
        // changes are followed by a frame before the state page is read.
        f.Pointer.MoveTo(20, 260);
        f.Frame();
        Assert.Equal("over", page.SelectedPage);
        f.Pointer.Press(20, 260);
        f.Frame();
        Assert.Equal("down", page.SelectedPage);
        Assert.True(btn.GetChild("bg_down")!.Visible);
        Assert.False(btn.GetChild("bg_up")!.Visible);
        // The pointer still rests on the button after the release, so the page goes back to "over"
        // and not to "up".
        f.Pointer.Release();
        f.Frame();
        Assert.Equal("over", page.SelectedPage);
    }

    /// <summary>
    /// Each row pairs a description with the text that its message must contain: the place where
    /// one is known, such as components.Main.children[0] (a), and the reason. Limits in the
    /// messages come from the description itself: one atlas allows only index 0, hence "0..0", and
    /// pages a and b leave no page 2.
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON (line 1, byte 2)")]
    [InlineData("""{"components":{}}""", "a package needs a name")]
    [InlineData("""{"name":"P"}""", "components")]
    [InlineData("""{"name":"P","components":{"Main":{"children":[{"type":"buton","name":"a","rect":[0,0,1,1]}]}}}""", "components.Main.children[0] (a): unknown type 'buton'")]
    [InlineData("""{"name":"P","components":{"Main":{"children":[{"type":"text","name":"a","rect":[0,0,1]}]}}}""", "children[0] (a).rect: must be a list of 4 numbers")]
    [InlineData("""{"name":"P","components":{"Main":{"children":[{"type":"text","name":"a","rect":[0,0,1,1]},{"type":"text","name":"a","rect":[0,0,1,1]}]}}}""", "two children are named 'a'")]
    [InlineData("""{"name":"P","components":{"Main":{"children":[{"type":"button","name":"b","src":"Nope","rect":[0,0,1,1]}]}}}""", "component 'Nope' is not in package 'P'")]
    [InlineData("""{"name":"P","components":{"Main":{"children":[{"type":"text","name":"a","rect":[0,0,1,1],"pages":{"c1":{"visible":[0]}}}]}}}""", "no controller 'c1'")]
    [InlineData("""{"name":"P","components":{"Main":{"controllers":[{"name":"c1","pages":["a","b"]}],"children":[{"type":"text","name":"a","rect":[0,0,1,1],"pages":{"c1":{"visible":[2]}}}]}}}""", "controller 'c1' has no page 2")]
    [InlineData("""{"name":"P","atlases":["../x.png"],"components":{}}""", "atlases[0]: '../x.png' is not a file name")]
    [InlineData("""{"name":"P","atlases":["a.png"],"sprites":{"s":{"atlas":1,"rect":[0,0,1,1]}},"components":{}}""", "sprites.s: atlas index must be 0..0")]
    [InlineData("""{"name":"P","components":{"Main":{"children":[{"type":"graph","name":"g","rect":[0,0,1,1],"fill":"red"}]}}}""", "fill 'red' is not a colour")]
    [InlineData("""{"name":"P","components":{"Main":{"transitions":[{"name":"t","items":[{"type":"xy","target":"ghost"}]}]}}}""", "no child 'ghost'")]
    public void BrokenDescriptionsAreRefusedWithWhereAndWhat(string json, string expected)
    {
        using var f = new UiFixture();
        // The same bytes go through both entry points. Validate throws with the source name at the
        // front of the message, while AddPackage turns the failure into null, so its callers have
        // to check the result.
        var e = Assert.Throws<UiPackageException>(() => UiPackageReader.Validate(Encoding.UTF8.GetBytes(json), "p_fui.bytes"));
        Assert.StartsWith("p_fui.bytes", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Null(UiPackage.AddPackage(Encoding.UTF8.GetBytes(json), "p_fui.bytes", _ => null));
    }

    [Fact]
    public void ResourcePathsThatLeaveTheResourceFolderAreRefused()
    {
        using var f = new UiFixture();
        // The list mixes paths that climb out directly or after a step down, a rooted path and an
        // empty one. "UI/./x" would resolve to a place inside the folder, and null is expected for
        // it too.
        foreach (var p in new[] { "../x", "/etc/x", "a/../../b", "UI/./x", "" })
            Assert.Null(UiPackage.AddPackage(p));
    }

    [Fact]
    public void PanelsShowTheirComponentUnderTheRootAndFollowTheirNode()
    {
        using var f = new UiFixture();
        UiFixture.Package(Tips);
        var node = new Node("panel");
        var panel = node.AddComponent<UiPanel>();
        // Both names have to be set before CreateUi, which uses them to make the component.
        panel.PackageName = "Tips";
        panel.ComponentName = "Main";
        // No component exists yet, so the order is only stored, and CreateUi hands 700 to the new
        // component. With apply: true, the later call reaches the existing component at once.
        panel.SetSortingOrder(700, apply: false);
        panel.CreateUi();
        var ui = panel.Ui!;
        Assert.Same(UiRoot.Instance, ui.Parent);
        Assert.Equal(700, ui.SortingOrder);
        panel.SetSortingOrder(5000, apply: true);
        Assert.Equal(5000, ui.SortingOrder);
        node.SetActive(false);
        Assert.False(ui.Visible);
        node.SetActive(true);
        Assert.True(ui.Visible);
        // The component was kept in a local, so it can still be inspected after its node is gone.
        // Its disposal and its removal from the root are checked after a frame has run.
        EngineObject.Destroy(node);
        f.Frame();
        Assert.True(ui.IsDisposed);
        Assert.Equal(0, UiRoot.Instance.ChildCount);
    }
}

/// <summary>
/// Covers two other sources of package content: the entries of an asset bundle, and a string table
/// that replaces authored texts.
/// </summary>
public class UiPackageSourceTests
{
    [Fact]
    public void APackageLoadsFromABundleWithItsImagesAndSounds()
    {
        using var f = new UiFixture();
        var tex = new Engine.Rendering.Texture2D(4, 2);
        tex.SetPixel(0, 0, new Engine.Maths.Color32(255, 0, 0));
        var wav = Engine.Audio.AudioClip.CreateSilent("click", 0.1f);
        var desc = """{ "name": "CmWait", "atlases": ["cmwait_atlas0.png"], "sprites": { "bg": { "atlas": 0, "rect": [0, 0, 4, 2] } }, "sounds": { "click": "click.wav" }, "components": { "Main": { "size": [10, 10] } } }""";
        // The entry names must match the file names in the description, because the atlas and the
        // sound are found in the bundle by them.
        var entries = new List<(string, byte[])>
        {
            ("cmwait_fui.bytes", System.Text.Encoding.UTF8.GetBytes(desc)),
            ("cmwait_atlas0.png", tex.EncodePng()),
            ("click.wav", wav.Data.ToArray()),
        };
        // The index and the bundle body are built from the same entries list, so that the index
        // describes what is written.
        var bytes = Engine.Assets.BundleWriter.Write(Engine.Assets.BundleWriter.BuildIndex("sceneallab.unity3d", entries), entries);
        var bundle = Engine.Assets.AssetBundle.LoadFromMemory(bytes)!;
        var pkg = UiPackage.AddPackage(bundle, "cmwait_fui.bytes");
        Assert.NotNull(pkg);
        Assert.Equal("CmWait", pkg.Name);
        // The atlas is fetched as encoded bytes through its Load delegate. PNG keeps pixels
        // exactly, so the red pixel can be compared without a tolerance.
        var atlasBytes = pkg.GetSprite("bg")!.Atlas.Load!()!;
        var back = new Engine.Rendering.Texture2D(1, 1);
        Assert.True(back.Decode(atlasBytes, ".png"));
        Assert.Equal(new Engine.Maths.Color32(255, 0, 0), back.GetPixel(0, 0));
        Assert.Equal(0.1f, pkg.GetSound("click")!.Clip!.Length, 3);
        // An entry that the bundle does not hold gives null, not an exception.
        Assert.Null(UiPackage.AddPackage(bundle, "missing_fui.bytes"));
    }

    [Fact]
    public void TheStringTableTranslatesTextsOfObjectsMadeAfterIt()
    {
        using var f = new UiFixture();
        UiFixture.Package("""{ "name": "Msg", "components": { "Main": { "children": [ { "type": "text", "name": "tips", "rect": [0, 0, 10, 10], "text": "Loading" } ] } } }""");
        var doc = new System.Xml.XmlDocument();
        // The key is made of package, component and child name, as in Msg:Main.tips.
        doc.LoadXml("""<strings><string name="Msg:Main.tips">加载中</string></strings>""");
        // One object is made on each side of SetStringTable. The package was registered before the
        // table, so registration does not fix the texts, yet an object that already exists keeps
        // the text it was made with.
        var before = (UiComponent)UiPackage.CreateObject("Msg", "Main")!;
        UiPackage.SetStringTable(doc);
        var after = (UiComponent)UiPackage.CreateObject("Msg", "Main")!;
        Assert.Equal("Loading", before.GetChild<UiText>("tips")!.Text);
        Assert.Equal("加载中", after.GetChild<UiText>("tips")!.Text);
    }
}
