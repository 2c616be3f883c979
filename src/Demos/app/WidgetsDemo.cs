using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.UI;
using Game.UI.Widgets;

namespace App;

/// <summary>
/// "--demo widgets": the intro video's stand-in (its poster, for the sidecar's two seconds), then over the stadium a banner
/// sliding through its four images, a panel with a colour selector, a star-shaped button that reacts only inside its star
/// and the two YaHei faces, and the match's message panel filling with lines. The "Debug-Tree" button (or the space key)
/// opens the tree of loaded bundles and packages. Each step is printed.
/// </summary>
public static class WidgetsDemo
{
    public static void Build()
    {
        if (BundlesDemo.StadiumOverPackedContent() is not { } gm) return;
        var facade = AppFacade.Instance;
        var atlas = facade.GetManager<AtlasManager>(ManagerName.Atals)!;
        // Two packages from their bundles, so the tree has something tracked to show.
        atlas.AddPackage("Common", "ugui_common", "WidgetsDemo");
        atlas.AddPackage("Showcase", "ugui_showcase", "WidgetsDemo");
        facade.AddManager<PanelManager>(ManagerName.Panel);
        // The tree of loaded content is a debug build's: the UI manager makes it when it starts.
        AppConst.DebugMode = true;
        facade.AddManager<UIManager>(ManagerName.UI);

        var camera = Node.FindByTag("MainCamera");
        var banner = camera != null ? Banner(camera) : null;
        var panel = Panel();
        panel.SetActive(false);
        var emojiNode = new Node("Emoji");
        emojiNode.AddComponent<UiPanel>();
        var emoji = emojiNode.AddComponent<FGUIEmoji>();

        var driver = gm.AddComponent<WidgetsDemoDriver>();
        driver.Panel = panel;
        driver.Banner = banner;
        driver.Emoji = emoji;
        // The intro reports its end to the scripts; here the demo stands in for them.
        facade.AddManager(ManagerName.Lua, new WidgetsDemoScripts(driver));
        Intro();
    }

    /// <summary>The intro's playlist with its poster drawn full-screen over everything until the playlist ends.</summary>
    private static void Intro()
    {
        var node = new Node("IntroVideo");
        // Set up inactive, as a scene would load it: the playlist starts once it has its item.
        node.SetActive(false);
        var canvas = node.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 500;
        var surface = new Node("Surface");
        surface.SetParent(node, false);
        var rect = surface.AddComponent<CanvasRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
        var raw = surface.AddComponent<RawImageWidget>();
        raw.Color = Color.Black;
        var playlist = node.AddComponent<PlaylistPlayer>();
        playlist.Items.Add((VideoLocation.StreamingAssets, "Video/Intro.mp4"));
        node.AddComponent<IntroVideo>().mediaPlayer = playlist;
        playlist.CurrentPlayer.Events += (player, type, _) =>
        {
            if (type != VideoEventType.FirstFrameReady) return;
            raw.Texture = player.Frame;
            raw.Color = Color.White;
        };
        node.SetActive(true);
        Console.WriteLine("the intro video plays (its poster stands in for the picture)");
    }

    /// <summary>A quad before the camera showing a quarter of a four-image texture; the banner slides it.</summary>
    private static BannerControl Banner(Node camera)
    {
        var node = new Node("Banner");
        node.SetParent(camera, false);
        // 5 m ahead of a 44° camera: the top fifth of the screen, 900 pixels wide.
        node.LocalPosition = new Vector3(0, 1.5f, 5f);
        node.LocalScale = new Vector3(5.1f, 0.8f, 1f);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Primitive(PrimitiveKind.Quad);
        var material = new Material("banner") { Unlit = true, MainTexture = BannerPicture() };
        material.MainTextureScale = new Vector2(1, 0.25f);
        renderer.Material = material;
        var banner = node.AddComponent<BannerControl>();
        banner.stayTime = 1f;
        banner.waitPeriod = 0f;
        banner.Enabled = false;
        return banner;
    }

    /// <summary>Four banner images stacked: a colour each, a ball, and stripes that stand in for a slogan.</summary>
    private static Texture2D BannerPicture()
    {
        const int w = 768, h = 128;
        var t = new Texture2D(w, h * 4) { Name = "banner" };
        Color32[] top = [new(30, 110, 200, 255), new(200, 60, 50, 255), new(30, 150, 80, 255), new(220, 160, 30, 255)];
        var pixels = new Color32[w * h * 4];
        for (int part = 0; part < 4; part++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float k = 0.55f + 0.45f * y / h;
                    var c = top[part];
                    var col = new Color32((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), 255);
                    int bx = 90 + part * 170, by = 64;
                    int dx = x - bx, dy = y - by;
                    if (dx * dx + dy * dy < 44 * 44) col = ((dx / 14 + dy / 14) & 1) == 0 ? new Color32(250, 250, 250, 255) : new Color32(30, 30, 30, 255);
                    else if (y % 32 is >= 12 and < 20 && x > 240 - part * 40 && x < 720 - part * 30 && (x / 23) % 3 != 2) col = new Color32(255, 255, 255, 230);
                    else if (y < 6 || y >= h - 6) col = new Color32(20, 20, 24, 255);
                    pixels[(part * h + y) * w + x] = col;
                }
        t.SetPixels(pixels);
        t.Upload();
        return t;
    }

    /// <summary>The widgets panel in the middle of the screen, between the tree (left) and the messages (right).</summary>
    private static Node Panel()
    {
        var root = new Node("WidgetsPanel");
        var canvas = root.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 50;
        // Canvas pixels about the centre, y up: the panel spans x 440–790 and y 170–710 of the screen.
        var frame = Box(root, "Frame", new Vector2(350, 540), new Vector2(-25, -80));
        frame.AddComponent<RoundedBox>().Fill(new Color(0.07f, 0.11f, 0.18f, 0.92f), new Color(0.04f, 0.06f, 0.1f, 0.92f))
            .Border(new Color(0.3f, 0.45f, 0.65f), 1.5f).Radius = 12f;
        Text(frame, "Title", "小部件 · Widgets", 24, new Vector2(0, 240), FontStyle.Bold);
        Text(frame, "Regular", "常规字体 YaHei Regular", 20, new Vector2(0, 196), FontStyle.Normal);
        Text(frame, "Bold", "粗体字体 YaHei Bold", 20, new Vector2(0, 164), FontStyle.Bold);

        // The selector: a swatch, its name, and a button that moves to the next colour.
        var swatch = Box(frame, "Swatch", new Vector2(64, 40), new Vector2(-120, 110));
        var swatchImage = swatch.AddComponent<ImageWidget>();
        swatchImage.RaycastTarget = false;
        var label = Text(frame, "SelectorLabel", "", 18, new Vector2(10, 110), FontStyle.Normal, new Vector2(170, 30));
        var next = Box(frame, "Next", new Vector2(200, 44), new Vector2(0, 62));
        var nextButton = next.AddComponent<ButtonWidget>();
        nextButton.Color = Color.Clear;
        next.AddComponent<RoundedBox>().Fill(new Color(0.2f, 0.5f, 0.85f), new Color(0.1f, 0.3f, 0.6f)).Radius = 10f;
        Text(next, "Text", "下一个颜色 Next", 18, Vector2.Zero, FontStyle.Bold, new Vector2(200, 44));
        var selector = frame.AddComponent<KitColourSelector>();
        selector.Swatch = swatchImage;
        selector.Label = label.Node.GetComponent<YaHeiText>();
        selector.index = 0;
        nextButton.Clicked += selector.NextValue;

        // The star: drawn by one widget, hit only inside its outline through the polygon image over it.
        var star = Box(frame, "Star", new Vector2(220, 220), new Vector2(0, -100));
        var look = star.AddComponent<StarShape>();
        var area = star.AddComponent<PolygonCollider2D>();
        area.Points = StarShape.Outline(105, 45);
        star.AddComponent<UIPolygon>();
        var clicks = Text(frame, "Clicks", "点击星形（仅星内）· tap the star", 16, new Vector2(0, -238), FontStyle.Normal, new Vector2(330, 30));
        int count = 0;
        star.AddComponent<PointerEvents>().Raised += (kind, _) =>
        {
            if (kind != PointerEventKind.Click) return;
            count++;
            look.Lit = !look.Lit;
            clicks.Text = $"星形被点击 {count.ToString(CultureInfo.InvariantCulture)} 次 · clicks";
            FGUIEmoji.Instance?.AddMsg($"star clicked ({count.ToString(CultureInfo.InvariantCulture)})");
        };
        return root;
    }

    private static Node Box(Node parent, string name, Vector2 size, Vector2 position)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = new Vector3(position, 0);
        n.AddComponent<CanvasRect>().Size = size;
        return n;
    }

    private static YaHeiText Text(Node parent, string name, string text, int size, Vector2 position, FontStyle style, Vector2? box = null)
    {
        var t = Box(parent, name, box ?? new Vector2(330, 30), position).AddComponent<YaHeiText>();
        t.Text = text;
        t.FontSize = size;
        t.Style = style;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        return t;
    }
}

/// <summary>The demo's stand-in for the scripts: the intro's "Game.PlayVideoFinish" brings the widgets.</summary>
internal sealed class WidgetsDemoScripts(WidgetsDemoDriver driver) : IScriptHost
{
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        Console.WriteLine($"script call {funcName}");
        if (funcName == "Game.PlayVideoFinish") driver.IntroFinished();
        return null;
    }

    public void LuaGC() { }
}

/// <summary>Shows the widgets after the intro and feeds the message panel a line every 0.4 s; prints the tree's toggles.</summary>
public sealed class WidgetsDemoDriver : Component
{
    private static readonly string[] Lines =
    [
        "按钮 A：传球 7 → 9", "摇杆 (0.71, 0.70) 冲刺", "按钮 B：射门 力度 82", "切换球员 → 11 号", "button C: slide tackle",
        "摇杆 (-1.00, 0.00)", "按钮 A：长传 4 → 10", "skill 1001 ready", "按钮 D：盘带加速", "stick released",
    ];

    public Node? Panel;
    public BannerControl? Banner;
    public FGUIEmoji? Emoji;
    private bool _shown, _treeShown;
    private float _since;
    private int _line;

    public void IntroFinished()
    {
        if (_shown) return;
        _shown = true;
        Panel?.SetActive(true);
        if (Banner != null) Banner.Enabled = true;
        Emoji?.Show();
        Console.WriteLine($"frame {Time.FrameCount}: the widgets, the banner and the messages (Debug-Tree or space opens the tree)");
    }

    protected override void Update()
    {
        var tree = UIManager.Instance?.TreePanel;
        if (tree != null && tree.isShowing != _treeShown)
        {
            _treeShown = tree.isShowing;
            Console.WriteLine($"frame {Time.FrameCount}: the debug tree {(_treeShown ? "opens" : "closes")}");
        }
        if (!_shown || Emoji == null) return;
        _since += Time.DeltaTime;
        if (_since < 0.4f) return;
        _since = 0;
        Emoji.AddMsg($"{Time.GameTime.ToString("00.0", CultureInfo.InvariantCulture)} s  {Lines[_line++ % Lines.Length]}");
    }
}

/// <summary>A selector of four kit colours shown on a swatch with the colour's name.</summary>
public sealed class KitColourSelector : UGUISelector
{
    private static readonly (string Name, Color Color)[] Colours =
        [("蓝 blue", new Color(0.15f, 0.4f, 0.85f)), ("红 red", new Color(0.85f, 0.2f, 0.2f)), ("绿 green", new Color(0.2f, 0.65f, 0.3f)), ("金 gold", new Color(0.9f, 0.7f, 0.15f))];

    private int _index;
    public ImageWidget? Swatch;
    public TextWidget? Label;

    public override int Count => Colours.Length;

    public override int index
    {
        get => _index;
        set
        {
            _index = Math.Clamp(value, 0, Colours.Length - 1);
            if (Swatch != null) Swatch.Color = Colours[_index].Color;
            if (Label != null) Label.Text = $"颜色 {(_index + 1).ToString(CultureInfo.InvariantCulture)}/{Count.ToString(CultureInfo.InvariantCulture)} · {Colours[_index].Name}";
        }
    }
}

/// <summary>A five-pointed star filling its rectangle's middle; lit after each click.</summary>
public sealed class StarShape : Widget
{
    public bool Lit;

    public StarShape()
    {
        OwnMeshOnly = true;
        RaycastTarget = false;
    }

    /// <summary>The outline about the centre, y up, the first point straight up.</summary>
    public static Vector2[] Outline(float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return points;
    }

    protected override void BuildMesh(UiMeshData mesh)
    {
        var centre = RectSize / 2;
        var outline = Outline(105, 45);
        var fill = Lit ? new Color(1f, 0.82f, 0.2f) : new Color(0.95f, 0.55f, 0.15f);
        var middle = Lit ? new Color(1f, 0.95f, 0.6f) : new Color(1f, 0.75f, 0.35f);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            // The drawing frame is y down from the top-left.
            mesh.Triangle(centre, new Vector2(centre.X + a.X, centre.Y - a.Y), new Vector2(centre.X + b.X, centre.Y - b.Y), middle, fill, fill);
        }
    }
}
