/*
 * Builds the start-up interface as a tree of nodes and widgets, using no stored prefab. Build
 * creates the main canvas, lets one private method per section add its part, hides the sections
 * that must wait, and only then attaches the components that drive the screen. BuildLogoCanvas
 * makes a separate root with a higher sorting order. The section methods share the small helpers
 * at the end, which create a node, add its widgets and set its look. No built node is kept in a
 * static field, so node names and paths are the link to later code, and renaming a node means
 * changing its lookups too.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Video;
using Engine.Widgets;
using Game.UI;

namespace Game.Framework.Startup;

/// <summary>
/// The first screen's objects, built by code on a 1280 × 720 canvas with the names <see cref="LoadResource"/>
/// looks up. Pictures come from "FirstScreen/*" among the built-in resources; without them plain colours stand in.
/// </summary>
public static class FirstScreenLayout
{
    public const string RootName = "FirstScreen";
    /// <summary>
    /// Used for both the backdrop and the still picture inside the video section, so one resource
    /// changes both.
    /// </summary>
    public const string BackdropPicture = "FirstScreen/Backdrop";
    public const string CrestPicture = "FirstScreen/Crest";
    public const string BallPicture = "FirstScreen/Ball";
    /// <summary>
    /// Length of the logo clip in seconds. The last keys in LogoClip are written as 3 rather than
    /// taken from this constant, so a new length means moving those keys as well.
    /// </summary>
    public const float LogoSeconds = 3f;

    public const string Title = "绿茵传奇";
    public const string Subtitle = "足球经理";
    public const string ConsentTitle = "用户协议与隐私政策";
    public const string ConsentBody =
        "亲爱的玩家，欢迎来到绿茵传奇！\n在开始游戏之前，请您仔细阅读并充分理解《服务条款》和《隐私政策》。" +
        "我们只会为提供游戏服务而使用必要的信息，并严格保护您的个人信息安全。\n点击「同意」即表示您已阅读并同意上述协议的全部内容。";
    public const string DeclineTitle = "温馨提示";
    public const string DeclineBody = "您需要同意《服务条款》和《隐私政策》后才能进入游戏。\n若不同意，将无法使用本游戏的服务。";
    public const string WaitText = "正在获取协议内容，请稍候……";
    public const string HealthAdvice = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    /// <summary>
    /// Colours take red, green, blue and an optional alpha, as fractions of 1. The Top and Bottom
    /// pairs are the two ends of a RoundedBox gradient; the panel pair has alpha 0.98, so panels
    /// are very slightly see-through.
    /// </summary>
    private static readonly Color Navy = new(0.043f, 0.086f, 0.17f);
    private static readonly Color PanelTop = new(0.12f, 0.19f, 0.32f, 0.98f);
    private static readonly Color PanelBottom = new(0.06f, 0.10f, 0.19f, 0.98f);
    private static readonly Color Gold = new(0.95f, 0.76f, 0.31f);
    private static readonly Color GoldDeep = new(0.72f, 0.55f, 0.2f);
    private static readonly Color Ink = new(0.88f, 0.91f, 0.96f);
    private static readonly Color Muted = new(0.62f, 0.68f, 0.78f);
    private static readonly Color GreenTop = new(0.27f, 0.76f, 0.38f);
    private static readonly Color GreenBottom = new(0.12f, 0.5f, 0.23f);
    private static readonly Color GreyTop = new(0.38f, 0.45f, 0.56f);
    private static readonly Color GreyBottom = new(0.24f, 0.29f, 0.38f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);

    /// <summary>Builds the first screen under <paramref name="parent"/> ("DontDestoryRoot") and returns its component.</summary>
    public static LoadResource Build(Node parent)
    {
        var root = new Node(RootName);
        root.SetParent(parent, worldPositionStays: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        // The logo canvas uses 110, which places it above this one; keep this number the lower of
        // the two.
        canvas.SortingOrder = 100;

        var backdrop = Stretch(root, "Backdrop");
        Picture(backdrop, BackdropPicture, Navy);
        // A dark layer at 45 percent alpha that mutes the picture. It ignores the pointer, so it
        // cannot swallow presses.
        Image(Stretch(backdrop, "Shade"), new Color(0.02f, 0.04f, 0.09f, 0.45f), takesPointer: false);

        BuildVideo(root);
        // Positions are measured from the centre with y pointing up. The canvas half size is 640 ×
        // 360, so this box spans x -615 to -465 and y 180 to 330, in the top-left corner with
        // margins of 25 and 30.
        var flag = Box(root, "Flag", new Vector2(150, 150), new Vector2(-540, 255));
        Picture(flag, CrestPicture, Gold);
        BuildProgress(root);
        BuildLogo(root);
        BuildAgreement(root);
        BuildPermission(root);
        BuildTipsDialog(root);

        // Hidden until the start-up asks for them.
        root.Find("Video")!.SetActive(false);
        flag.SetActive(false);
        // This is the progress section, a node that has the same name as the LoadResource
        // component added below to the root.
        root.Find("LoadResource")!.SetActive(false);
        root.Find("TipsAuthority")!.SetActive(false);
        // Both components are added after the tree is complete, so a lookup by name that they make
        // as soon as they are attached can find its node.
        root.AddComponent<LoadTipsView>();
        return root.AddComponent<LoadResource>();
    }

    /// <summary>Agree on the consent dialog, and confirm on the permission note (paths below the first screen).</summary>
    public const string AgreeButton = "Agreement/Win_1/Image/Button1";
    /// <summary>
    /// This button hangs from the dimmed full-screen node, not from the "Win" panel beside it, so
    /// its path has no "Win" part.
    /// </summary>
    public const string PermissionConfirmButton = "TipsAuthority/Button";

    /// <summary>Presses agree and confirm where the consent dialog or the permission note shows (the --agree switch).</summary>
    public static void AgreeWhereShown(LoadResource screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        // Each path is looked up only when its turn comes, so if the first click opens the
        // permission note at once, the same call confirms it too. A missing node, or one hidden by
        // itself or by a parent, is skipped.
        foreach (var path in (string[])[AgreeButton, PermissionConfirmButton])
            if (screen.Node.Find(path) is { ActiveInHierarchy: true } node) node.GetComponent<ButtonWidget>()?.Click();
    }

    public const string LogoCanvasName = "LogoCanvas";
    public const string CompanyMark = "绿茵工作室";
    public const string EngineMark = "自研引擎制作";

    /// <summary>
    /// The start-up logos on their own canvas above the first screen, clear of its dialogs: the studio's mark, then the
    /// engine's, fade in the top-right corner; then a turning ball beside them shows that start-up is busy.
    /// </summary>
    public static Scenes.Loading BuildLogoCanvas()
    {
        var root = new Node(LogoCanvasName);
        var canvas = root.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 110;
        // Both marks use the same box, ending at x 570 (360 + 210), so they are meant to be seen
        // in turn and not together. The ball starts at x 598 (615 - 17), which leaves a gap of 28.
        Label(root, "CompanyLogo", CompanyMark, 20, new Vector2(420, 36), new Vector2(360, 322), TextAnchor.MiddleRight, Gold, bold: true);
        Label(root, "EngineLogo", EngineMark, 18, new Vector2(420, 36), new Vector2(360, 322), TextAnchor.MiddleRight, Muted, bold: true);
        Picture(Box(root, "roller", new Vector2(34, 34), new Vector2(615, 322)), BallPicture, Color.White);
        return root.AddComponent<Scenes.Loading>();
    }

    /// <summary>
    /// The start-up tips dialog that <see cref="LoadTipsView"/> shows: "Tips" over a dimmed screen, its message
    /// "Tips/Win/Text" and the one button "Tips/Win/BtnGroup/Btn_1". Built hidden.
    /// </summary>
    public static Node BuildTipsDialog(Node parent)
    {
        // Full-screen node whose image takes the pointer, so presses beside the window land on it
        // and not on what lies behind.
        var tips = Stretch(parent, "Tips");
        Image(tips, Dim, takesPointer: true);
        var win = Box(tips, "Win", new Vector2(640, 340), Vector2.Zero);
        // Fill and Border hand back the box itself, which lets the chain end in an assignment to
        // Radius. The same form is used for the other boxes here.
        win.AddComponent<RoundedBox>().Fill(PanelTop, PanelBottom).Border(GoldDeep, 2f).Radius = 18f;
        Label(win, "Title", "提示", 30, new Vector2(560, 50), new Vector2(0, 125), TextAnchor.MiddleCenter, Gold, bold: true);
        Label(win, "Text", "", 24, new Vector2(560, 140), new Vector2(0, 20), TextAnchor.MiddleCenter, Ink).LineSpacing = 1.25f;
        var group = Box(win, "BtnGroup", new Vector2(560, 80), new Vector2(0, -115));
        // The caption is left empty, as is the message above, so whoever shows the dialog has to
        // supply both texts.
        Button(group, "Btn_1", "", Vector2.Zero, GreenTop, GreenBottom);
        tips.SetActive(false);
        return tips;
    }

    private static void BuildVideo(Node root)
    {
        var video = Stretch(root, "Video");
        // A still picture behind the player's surface, so the section has something to show
        // without a playing video.
        Picture(Stretch(video, "Image"), BackdropPicture, Navy);
        Picture(Box(video, "Man", new Vector2(360, 360), new Vector2(330, 40)), BallPicture, Color.White);
        Stretch(video, "Video").AddComponent<RawImageWidget>();
        // A node without size: it only carries the VideoPlayer, while the RawImageWidget on the
        // node above is the visible surface.
        Box(video, "MediaPlayer", Vector2.Zero, Vector2.Zero).AddComponent<VideoPlayer>();
        // The box starts at x -600 (-250 - 350). Both labels are as wide as the box and
        // left-aligned, so they share that left edge.
        var title = Box(video, "Title", new Vector2(700, 200), new Vector2(-250, 185));
        Label(title, "Name", Title, 96, new Vector2(700, 120), new Vector2(0, 30), TextAnchor.MiddleLeft, Color.White, bold: true);
        Label(title, "Sub", Subtitle, 34, new Vector2(700, 50), new Vector2(0, -60), TextAnchor.MiddleLeft, Gold);
    }

    private static void BuildProgress(Node root)
    {
        var group = Stretch(root, "LoadResource");
        // 170 high and centred at y -275, the strip spans -360 to -190 and so sits exactly on the
        // bottom edge of the canvas.
        var dialog = Box(group, "DialogRoot", new Vector2(1280, 170), new Vector2(0, -275));
        // The gradient runs from alpha 0 at the top to 0.88 at the bottom, so the strip has no
        // visible upper edge.
        dialog.AddComponent<RoundedBox>().Fill(new Color(0.02f, 0.04f, 0.09f, 0f), new Color(0.02f, 0.04f, 0.09f, 0.88f)).Radius = 0f;
        Label(dialog, "TipsText", "", 24, new Vector2(1100, 34), new Vector2(0, 52), TextAnchor.MiddleCenter, Gold);
        // Starts at x -550, the left end of the slider, while the percentage text below ends at
        // 550, its right end. The two boxes overlap between 430 and 450, so a very long text could
        // meet the number.
        Label(dialog, "DownLoadText", "", 21, new Vector2(1000, 30), new Vector2(-50, 16), TextAnchor.MiddleLeft, Ink);
        Label(dialog, "Text_Progress", "", 24, new Vector2(120, 30), new Vector2(490, 16), TextAnchor.MiddleRight, Gold, bold: true);
        // The frame is 12 wider and 12 higher than the slider at the same centre, which leaves a
        // rim of 6 on each side.
        var frame = Box(dialog, "SliderFrame", new Vector2(1112, 22), new Vector2(0, -16));
        frame.AddComponent<RoundedBox>().Fill(new Color(0.03f, 0.06f, 0.12f, 0.95f), new Color(0.03f, 0.06f, 0.12f, 0.95f)).Border(GoldDeep, 2f).Radius = 11f;
        var slider = Box(dialog, "Slider", new Vector2(1100, 10), new Vector2(0, -16)).AddComponent<SliderWidget>();
        slider.Color = new Color(0.1f, 0.15f, 0.25f);
        slider.FillColor = Gold;
        slider.RaycastTarget = false;
        Label(dialog, "Advice", HealthAdvice, 15, new Vector2(1200, 24), new Vector2(0, -60), TextAnchor.MiddleCenter, Muted);
    }

    private static void BuildLogo(Node root)
    {
        var group = Stretch(root, "LogoGroup");
        Image(group, Color.Black, takesPointer: true);
        var emblem = Box(group, "Emblem", new Vector2(600, 420), new Vector2(0, 20));
        // Starts invisible, matching the clip's first alpha key, so the emblem does not flash
        // before the animation begins.
        emblem.AddComponent<CanvasGroup>().Alpha = 0f;
        Picture(Box(emblem, "Logo", new Vector2(240, 240), new Vector2(0, 60)), CrestPicture, Gold);
        Label(emblem, "Name", Title, 64, new Vector2(600, 80), new Vector2(0, -110), TextAnchor.MiddleCenter, Color.White, bold: true);
        Label(emblem, "Sub", Subtitle, 26, new Vector2(600, 40), new Vector2(0, -165), TextAnchor.MiddleCenter, Gold);
        // The player sits on the group because the clip's curves address their target as "Emblem",
        // a child of this node. Renaming the emblem means changing both curves.
        var player = group.AddComponent<ClipPlayer>();
        player.Unscaled = true;
        player.DefaultClip = LogoClip();
        // Registers the same clip instance that is the default, so playing by name and playing the
        // default give the same animation.
        player.AddClip(player.DefaultClip, "Logo");
    }

    /// <summary>The emblem fades in while it grows a little, stays, and fades out.</summary>
    public static AnimationClip LogoClip() => new("Logo", LogoSeconds,
    [
        new ClipCurve("Emblem", ClipProperty.Alpha, [new(0f, new Vector4(0)), new(0.6f, new Vector4(1)), new(2.4f, new Vector4(1)), new(3f, new Vector4(0))]),
        new ClipCurve("Emblem", ClipProperty.LocalScale, [new(0f, new Vector4(0.88f, 0.88f, 1f, 0)), new(3f, new Vector4(1.04f, 1.04f, 1f, 0))]),
    ]);

    private static void BuildAgreement(Node root)
    {
        var agreement = Stretch(root, "Agreement");

        // Window returns the full-screen node and hands out the inner panel, named "Image". That
        // is where the "Image" in AgreeButton comes from.
        var win1 = Window(agreement, "Win_1", new Vector2(780, 480), out var panel1);
        Label(panel1, "Title", ConsentTitle, 32, new Vector2(700, 50), new Vector2(0, 190), TextAnchor.MiddleCenter, Gold, bold: true);
        Label(panel1, "Body", ConsentBody, 22, new Vector2(680, 200), new Vector2(0, 50), TextAnchor.UpperLeft, Ink).LineSpacing = 1.25f;
        LinkButton(panel1, "Button3", "《服务条款》", new Vector2(-110, -95));
        LinkButton(panel1, "Button4", "《隐私政策》", new Vector2(110, -95));
        Button(panel1, "Button2", "不同意", new Vector2(-150, -180), GreyTop, GreyBottom);
        // Button numbers do not carry a fixed meaning: here Button1 agrees, while in Win_2 Button1
        // has the quit caption and Button2 goes back.
        Button(panel1, "Button1", "同意", new Vector2(150, -180), GreenTop, GreenBottom);

        Window(agreement, "Win_2", new Vector2(600, 320), out var panel2);
        Label(panel2, "Title", DeclineTitle, 30, new Vector2(540, 46), new Vector2(0, 115), TextAnchor.MiddleCenter, Gold, bold: true);
        Label(panel2, "Body", DeclineBody, 22, new Vector2(520, 110), new Vector2(0, 20), TextAnchor.MiddleCenter, Ink).LineSpacing = 1.25f;
        Button(panel2, "Button1", "退出游戏", new Vector2(-130, -105), GreyTop, GreyBottom);
        Button(panel2, "Button2", "返回", new Vector2(130, -105), GreenTop, GreenBottom);

        Window(agreement, "Win_3", new Vector2(960, 640), out var panel3);
        // Centred at y 283 and 74 high, the header ends at 320, exactly the top edge of the 640
        // high panel. The scroll view below it ends at 235, clear of the header's lower edge at
        // 246.
        var header = Box(panel3, "Image", new Vector2(960, 74), new Vector2(0, 283));
        header.AddComponent<RoundedBox>().Fill(new Color(0.2f, 0.3f, 0.48f), new Color(0.13f, 0.2f, 0.34f)).Radius = 16f;
        Label(header, "title", "", 30, new Vector2(860, 60), Vector2.Zero, TextAnchor.MiddleCenter, Gold, bold: true);
        var scroll = Box(panel3, "Scroll View", new Vector2(900, 450), new Vector2(0, 10));
        scroll.AddComponent<ScrollViewWidget>().Color = new Color(0.03f, 0.06f, 0.12f, 0.6f);
        var viewport = Box(scroll, "Viewport", new Vector2(860, 430), Vector2.Zero);
        // The content hangs from the viewport's top edge: at y 0 it shows from its beginning.
        var content = Box(viewport, "Content", new Vector2(860, 430), Vector2.Zero);
        var cr = content.GetComponent<CanvasRect>()!;
        // Anchor and pivot must both be at the top middle. With a centred pivot, y 0 would push
        // the upper 215 of the 430 units above the viewport.
        cr.AnchorMin = cr.AnchorMax = new Vector2(0.5f, 1f);
        cr.Pivot = new Vector2(0.5f, 1f);
        var text = Stretch(content, "GameObject").AddComponent<TextWidget>();
        text.FontSize = 21;
        text.Color = Ink;
        text.Alignment = TextAnchor.UpperLeft;
        // Long texts shrink to fit the viewport rather than run past it.
        text.BestFit = true;
        Button(panel3, "Button1", "我知道了", new Vector2(0, -268), GreenTop, GreenBottom);

        var wait = Stretch(agreement, "Wait");
        Image(wait, new Color(0, 0, 0, 0.35f), takesPointer: true);
        var box = Box(wait, "Box", new Vector2(460, 90), Vector2.Zero);
        box.AddComponent<RoundedBox>().Fill(PanelTop, PanelBottom).Border(GoldDeep, 2f).Radius = 14f;
        Label(box, "Text", WaitText, 22, new Vector2(420, 60), Vector2.Zero, TextAnchor.MiddleCenter, Ink);

        win1.SetActive(true);
        // Win_2 and Win_3 are built complete and then hidden, so showing one later only needs
        // SetActive. Nothing here hides Wait.
        agreement.Find("Win_2")!.SetActive(false);
        agreement.Find("Win_3")!.SetActive(false);
    }

    private static void BuildPermission(Node root)
    {
        var tips = Stretch(root, "TipsAuthority");
        Image(tips, Dim, takesPointer: true);
        var win = Box(tips, "Win", new Vector2(760, 560), new Vector2(0, 10));
        win.AddComponent<RoundedBox>().Fill(PanelTop, PanelBottom).Border(GoldDeep, 2f).Radius = 18f;
        Label(win, "title", "", 26, new Vector2(680, 70), new Vector2(0, 225), TextAnchor.MiddleCenter, Gold, bold: true);
        // The scroll view and viewport are plain boxes here, without a ScrollViewWidget; they give
        // the content its place in the path.
        var scroll = Box(win, "Scroll View", new Vector2(680, 330), new Vector2(0, 20));
        var viewport = Box(scroll, "Viewport", new Vector2(680, 330), Vector2.Zero);
        var content = Box(viewport, "Content", new Vector2(680, 330), Vector2.Zero);
        // Each line hangs below the one before it, as the note's objects are looked up.
        Node at = content;
        // Half of the content's 330, the y of its upper edge measured from its centre. Only the
        // first line uses it; later lines are placed from the line before.
        float parentHeight = 330f, top = 165f;
        foreach (var (name, _) in LoadResource.PermissionLines)
        {
            // A name of exactly two characters marks a heading, which gets a taller font, a lower
            // box and bold text. A new line's name therefore also decides its look.
            bool heading = name.Length == 2;
            float h = heading ? 32f : 44f;
            // y is relative to the parent's centre. A heading first gives 165 - 16 = 149; a 44
            // high line under it gives -(16 + 22) = -38; a heading under that gives -(22 + 16 + 6)
            // = -44, where 6 is extra space before a heading.
            float y = at == content ? top - h / 2f : -(parentHeight / 2f + h / 2f + (heading ? 6f : 0f));
            var line = Label(at, name, "", heading ? 23 : 19, new Vector2(680, h), new Vector2(0, y), TextAnchor.MiddleLeft, heading ? Ink : Muted, bold: heading);
            // The line becomes the parent of the next, so moving or hiding one also moves or hides
            // the lines after it.
            at = line.Node;
            parentHeight = h;
        }
        Label(win, "tips", "", 17, new Vector2(680, 40), new Vector2(0, -175), TextAnchor.MiddleCenter, Muted);
        Button(tips, "Button", "", new Vector2(0, -215), GreenTop, GreenBottom);
    }

    // ---- pieces ----

    private static Node Window(Node parent, string name, Vector2 size, out Node panel)
    {
        var win = Stretch(parent, name);
        Image(win, Dim, takesPointer: true);
        panel = Box(win, "Image", size, Vector2.Zero);
        panel.AddComponent<RoundedBox>().Fill(PanelTop, PanelBottom).Border(GoldDeep, 2f).Radius = 18f;
        return win;
    }

    private static Node Stretch(Node parent, string name) => CanvasNodes.Stretch(parent, name);

    private static Node Box(Node parent, string name, Vector2 size, Vector2 position) => CanvasNodes.Box(parent, name, size, position);

    private static void Image(Node n, Color color, bool takesPointer)
    {
        var img = n.AddComponent<ImageWidget>();
        img.Color = color;
        img.RaycastTarget = takesPointer;
    }

    private static void Picture(Node n, string resource, Color fallback)
    {
        // A resource that does not load gives null and leads to the plain colour. With a texture
        // the fallback colour is not used, and in both cases the node ignores the pointer.
        if (ContentStore.Default.Load<Texture2D>(resource) is { } texture)
        {
            var raw = n.AddComponent<RawImageWidget>();
            raw.Texture = texture;
            raw.RaycastTarget = false;
        }
        else Image(n, fallback, takesPointer: false);
    }

    private static TextWidget Label(Node parent, string name, string text, int size, Vector2 box, Vector2 position, TextAnchor align, Color color, bool bold = false)
    {
        var t = Box(parent, name, box, position).AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        t.Style = bold ? FontStyle.Bold : FontStyle.Normal;
        // Returned so that callers can set LineSpacing or reach the node, as the permission lines
        // do.
        return t;
    }

    private static void Button(Node parent, string name, string caption, Vector2 position, Color top, Color bottom)
    {
        var n = Box(parent, name, new Vector2(220, 64), position);
        // The widget's own colour is clear because the RoundedBox draws the visible shape. No
        // click handler is attached here.
        n.AddComponent<ButtonWidget>().Color = Color.Clear;
        n.AddComponent<RoundedBox>().Fill(top, bottom).Border(new Color(1f, 1f, 1f, 0.25f), 1.5f).Radius = 14f;
        Label(n, "Text", caption, 26, new Vector2(220, 64), Vector2.Zero, TextAnchor.MiddleCenter, Color.White, bold: true);
    }

    private static void LinkButton(Node parent, string name, string caption, Vector2 position)
    {
        var n = Box(parent, name, new Vector2(200, 44), position);
        n.AddComponent<ButtonWidget>().Color = Color.Clear;
        Label(n, "Text", caption, 24, new Vector2(200, 44), Vector2.Zero, TextAnchor.MiddleCenter, Gold, bold: true);
    }
}
