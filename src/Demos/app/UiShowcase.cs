/*
 * Builds a UI toolkit panel from the Showcase package and adds a canvas label beside it. Build
 * does all the wiring once: it loads the package, creates the panel, looks up its children by name
 * and attaches handlers. After that, timers, tweens and click events drive the screen. The
 * handlers share the local state they capture, namely the click count and the current progress
 * tween. Centre fits the panel to the window, first directly and then from a timer.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Engine.Widgets;
using TweenApi = Engine.Tweens.Tweens;

namespace App;

/// <summary>"--demo ui": a panel with a button, a list, a tweened progress bar and Chinese text, plus a canvas label.</summary>
public static class UiShowcase
{
    private static readonly string[] Names = ["王大力", "李明", "张伟", "陈晓东", "刘洋", "赵磊", "孙浩", "周杰", "吴凡", "郑强"];
    private static readonly string[] Roles = ["前锋", "中场", "后卫", "门将"];

    public static void Build()
    {
        var camNode = new Node("GuiCamera");
        var cam = camNode.AddComponent<Camera>();
        cam.Background = new Color(0.12f, 0.16f, 0.22f);

        // The package has to be registered before the panel is created from it; without it the
        // demo stops here with only the camera node made.
        if (UiPackage.AddPackage("UI/Showcase/Showcase") == null)
        {
            Log.Error("the showcase package is missing: build the content (dotnet build) first");
            return;
        }
        var panelNode = new Node("ShowcasePanel");
        var panel = panelNode.AddComponent<UiPanel>();
        panel.PackageName = "Showcase";
        panel.ComponentName = "Main";
        panel.SetSortingOrder(10, apply: false);
        panel.CreateUi();
        var ui = panel.Ui;
        if (ui == null) return;
        // Centre relies on this middle pivot: scaling then leaves the panel's midpoint where it
        // is.
        ui.Pivot = new Vector2(0.5f, 0.5f);
        Centre(ui);
        UiTimers.Add(0.25f, 0, _ => Centre(ui));

        // These names must match children in the package, since the null-forgiving lookups are
        // used without a check.
        var list = ui.GetChild<UiList>("list")!;
        var status = ui.GetChild<UiText>("status")!;
        var progress = ui.GetChild<UiProgressBar>("progress")!;
        var tab = ui.GetController("tab")!;
        list.ItemRenderer = (i, item) =>
        {
            var b = (UiButton)item;
            // Everything derives from the index, so a row gets the same text whenever it is
            // rendered. The product is taken before the remainder, keeping the rating within 60 to
            // 98: index 6 gives 42 % 39 = 3, hence row 7 with rating 63.
            b.Title = $"{(i + 1).ToString(CultureInfo.InvariantCulture)}. {Names[i % Names.Length]} · {Roles[i % Roles.Length]} · 能力 {(60 + i * 7 % 39).ToString(CultureInfo.InvariantCulture)}";
        };
        list.ItemCount = 200;
        list.OnClickItem.Add(item => status.Text = $"选中：{((UiButton)item).Title}");

        Tween? fill = null;
        void Restart()
        {
            // The fill loops endlessly, so the previous tween must be killed or two would write
            // the same bar.
            fill?.Kill();
            progress.Value = 0;
            fill = TweenApi.Progress(progress, 100, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(progress);
        }
        Restart();
        if (ui.GetChild("ball") is { } ball)
            TweenApi.To(() => ball.Rotation, r => ball.Rotation = r, 360f, 2f, ball).SetEase(Ease.Linear).SetLoops(-1);

        int clicks = 0;
        ui.GetChild<UiButton>("btn_start")!.OnClick.Add(_ =>
        {
            clicks++;
            tab.SelectedIndex = 0;
            status.Text = $"比赛开始！已点击 {clicks.ToString(CultureInfo.InvariantCulture)} 次";
            Restart();
        if (ui.GetChild("ball") is { } ball)
            TweenApi.To(() => ball.Rotation, r => ball.Rotation = r, 360f, 2f, ball).SetEase(Ease.Linear).SetLoops(-1);
            // The remainder keeps the target within 0 to 199: the first click asks for 1, the
            // 200th for 0.
            list.ScrollPane.ScrollToView(clicks % list.ItemCount);
        });
        ui.GetChild<UiButton>("btn_about")!.OnClick.Add(_ => tab.SelectedIndex = tab.SelectedIndex == 0 ? 1 : 0);
        var volume = ui.GetChild<UiSlider>("volume")!;
        var volumeLabel = ui.GetChild<UiText>("volumeLabel")!;
        volume.Changed.Add(v => volumeLabel.Text = "音量 " + v.ToString("0", CultureInfo.InvariantCulture));

        // A texture made at run time (a crest): red over blue, rows bottom first as engine textures store them.
        var crest = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                crest.SetPixel(x, y, y >= 16 ? new Color32(200, 40, 40) : new Color32(30, 70, 160));
        crest.Upload();
        ui.AddChild(new UiPicture { Name = "crest", X = 780, Y = 15, Width = 40, Height = 40, Texture = crest });

        // A canvas widget beside the toolkit: a label in the top-left corner.
        var canvasNode = new Node("HudCanvas");
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        var labelNode = new Node("Label");
        labelNode.SetParent(canvasNode, false);
        var rect = labelNode.AddComponent<CanvasRect>();
        rect.Size = new Vector2(420, 36);
        rect.Pivot = new Vector2(0, 1);
        // Canvas coordinates start at the centre and the label's pivot is its top-left corner, so
        // this leaves margins of 12 and 8. A 1280 by 720 design size gives (-628, 352).
        labelNode.LocalPosition = new Vector3(-canvas.DesignSize.X / 2 + 12, canvas.DesignSize.Y / 2 - 8, 0);
        var text = labelNode.AddComponent<TextWidget>();
        text.Text = "画布组件 · <color=#ffd54f>Canvas</color> widget";
        text.FontSize = 20;
        text.Color = Color.White;
    }

    /// <summary>Centred and scaled to the window (about its pivot, the centre), so resizing keeps it whole.</summary>
    private static void Centre(UiComponent ui)
    {
        // The smaller ratio wins so both dimensions fit, with 80 and 60 units of spare room. An
        // 800 by 600 panel in a 1760 by 990 window gets min(2, 1.5) = 1.5.
        float k = Math.Min(UiStage.Width / (ui.Width + 80f), UiStage.Height / (ui.Height + 60f));
        ui.Scale = new Vector2(k, k);
        // The unscaled size is right here because scaling happens about the centre.
        ui.SetPosition((UiStage.Width - ui.Width) / 2, (UiStage.Height - ui.Height) / 2);
    }
}
