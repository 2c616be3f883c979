/*
 * Checks a player's head bar from the match step to the canvas. The constructor builds a warmed-up
 * widget pool, the match HUD and a main camera, and gives the HUD to a team driver; Frame then
 * advances the clock and runs one engine frame and the teams' display steps. One test reads the
 * widgets' state, one reads the draw commands built from the same context, and one measures
 * allocations with a second driver on the same HUD. The user's player needs a view with an anchor
 * before the first Frame, since the bar is placed by it.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Hud;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>A player's head bar on the real match canvas with the authored widgets, frame by frame as the match shows it.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HeadBarCanvasTests : IDisposable
{
    private readonly DataWorld data = new(withConfig: false);
    private readonly TeamStepDriver driver = TestTeams.Driver(bodies: _ => new TestBody());
    private readonly CanvasMatchHud hud;
    private readonly Camera camera;

    /// <summary>
    /// Settings and HUD are in place before any Frame runs. The camera stands behind and above the
    /// pitch centre looking at it, so the anchors used in the tests project to points in front of
    /// it.
    /// </summary>
    public HeadBarCanvasTests()
    {
        var store = new ContentStore(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "prefabs"));
        var pool = new HudWidgetPool(new Node("Parking"), store.Load<Prefab>);
        pool.WarmUp();
        hud = new CanvasMatchHud(CanvasMatchHud.BuildCanvas(), pool);
        var cam = new Node("Main Camera") { Tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        cam.Position = new Vector3(0, 9, -22);
        cam.LookAt(new Vector3(0, 1.5f, 0));
        driver.Time = 1000;
        driver.Hud = hud;
        data.Settings.SetCursorMode(true);
        data.Settings.SetCursorModeEx(true);
        data.Settings.SetDamageNumShow(true);
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Moves the match clock by ms, but runs a single engine frame whatever ms is. Both teams
    /// finish each display step before either starts the next: prepare, then fetch, then draw.
    /// </summary>
    private void Frame(ulong ms = 10)
    {
        driver.Time += ms;
        data.Context.RunFrames(1);
        for (int t = 0; t < 2; t++) driver.Team(t).PreparePutBuffers(driver.Time);
        for (int t = 0; t < 2; t++) driver.Team(t).FetchPutBuffers(driver.Time);
        for (int t = 0; t < 2; t++) driver.Team(t).Put2D();
    }

    [Fact]
    public void The_users_player_shows_its_bar_name_and_numbers_over_its_head_on_the_match_canvas()
    {
        var p = driver.Team0.GetPlayerAt(9);
        p.GetPlayerData().LastName = "Moreno10";
        driver.Team0.SetActivePlayer(p);
        var view = new FakeView { HeadBarAnchor = new Vector3(2, 3.8f, 1) };
        ((TestBody)p.GetModel()!).View = view;
        var bar = p.GetHeadBar()!;
        bar.FrameRate = 10;
        Frame();
        Frame();

        var w = Assert.IsType<HeadBarWidget>(bar.Widget);
        var root = ((HeadBarRootNode)bar.HeadRoot!).Node;
        Assert.Same(hud.Canvas!.Node.Find(CanvasMatchHud.LayerName), root.Parent);
        Assert.Equal("Moreno10", root.Name);
        Assert.Same(root, w.root.Parent);
        Assert.True(w.root.ActiveInHierarchy);
        // The node keeps the full name Moreno10, while the text shown on the bar drops the
        // trailing digits.
        Assert.Equal(("Moreno", true, true), (w.text!.Text, w.tagImage.Node.ActiveSelf, w.barGroup.ActiveSelf));
        Assert.Equal(w.tagSprites[0].Color, w.tagImage.Color);
        Assert.Equal(w.barSprites[0].Color, w.mainBarFill.Color);
        // The expected place is worked out independently: the anchor is projected by the camera
        // and then converted to canvas units, to be compared with the bar root's local position.
        var screen = camera.WorldToScreenPoint(view.HeadBarAnchor);
        var expected = hud.Canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        Assert.Equal(expected.X, root.LocalPosition.X, 0.01f);
        Assert.Equal(expected.Y, root.LocalPosition.Y, 0.01f);

        // Two separate calls: Apply changes the stamina the bar shows, Show pops the number. From
        // a full bar, -20 leaves a main fill of 0.8.
        bar.ApplyStaminaChange((SFix)(-20), HeadBarTextType.Yellow, null);
        bar.ShowStaminaChange((SFix)(-20), HeadBarTextType.Yellow, null, "", Color.White);
        Frame();
        var number = Assert.IsType<TipWidget>(bar.NumbersShown.Single().headWidget);
        Assert.Same(root, number.root.Parent);
        Assert.Equal(("-20", true), (number.selfText!.Text, number.selfAnimation!.IsPlayingClip("Yellow0")));
        Assert.True(w.animation!.IsPlayingClip(PlayerHeadBar.ChangeClip));
        // The number pushed the name off: the bar and tag stay.
        Assert.Equal(("", true), (w.text.Text, w.tagImage.Node.ActiveSelf));
        Assert.Equal(0.8f, w.mainBarFill.FillAmount, 0.005f);
        Assert.Equal(1f, w.trailingBar.Value, 0.005f);
        // The main fill drops at once, but the trailing bar still stands at 1 after the first
        // frame and is halfway down to 0.8 five frames later.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0.9f, w.trailingBar.Value, 0.005f);

        // A second later the number is back in the pool, and once hidden the bar is too.
        Frame(1000);
        Assert.Empty(bar.NumbersShown);
        Assert.Same(hud.Pool.ParkingRoot, number.root.Parent);
        // No Frame follows: hiding must itself give the widget back to the parking root, with its
        // text emptied for the next holder.
        driver.Team0.Hide2D();
        Assert.Null(bar.Widget);
        Assert.Same(hud.Pool.ParkingRoot, w.root.Parent);
        Assert.Equal("", w.text.Text);
    }

    // Stage pixels (y down, origin top-left) of a draw command's rectangle.
    private static Rect Stage(UiDrawCommand c) => UiDrawList.StageBounds(c.Rect, c.Transform);

    /// <summary>
    /// Builds a fresh list from the whole context, so the commands of other widgets are in it too
    /// and callers must filter by source or text.
    /// </summary>
    private UiDrawList Draw()
    {
        var list = new UiDrawList();
        list.Build(data.Context);
        return list;
    }

    [Fact]
    public void The_drawn_frame_shows_the_bar_over_the_players_head_drains_its_fill_and_pops_the_number_and_nothing_once_hidden()
    {
        var p = driver.Team0.GetPlayerAt(9);
        p.GetPlayerData().LastName = "Moreno10";
        driver.Team0.SetActivePlayer(p);
        var view = new FakeView { HeadBarAnchor = new Vector3(-3, 3.8f, 2) };
        ((TestBody)p.GetModel()!).View = view;
        var bar = p.GetHeadBar()!;
        Frame();
        Frame();
        var w = Assert.IsType<HeadBarWidget>(bar.Widget);
        var screen = camera.WorldToScreenPoint(view.HeadBarAnchor);
        // The camera's screen point has y running up and the stage has it running down, so y is
        // flipped by the screen height.
        var anchor = new Vector2(screen.X, Screen.Height - screen.Y);

        var list = Draw();
        var name = Assert.Single(list.Commands, c => c.Kind == UiDrawKind.Text && c.Text == "Moreno");
        // Matched by reference, because the other bars draw fills from nodes of the same name.
        var fill = Assert.Single(list.Commands, c => ReferenceEquals(c.Source0, w.mainBarFill));
        // The name and the bar sit close over the anchor (the template's offsets are a few dozen pixels).
        foreach (var r in new[] { Stage(name), Stage(fill) })
        {
            Assert.InRange(r.X + r.Width / 2, anchor.X - 80, anchor.X + 80);
            Assert.InRange(r.Y + r.Height / 2, anchor.Y - 120, anchor.Y + 40);
        }
        // Kept as the measure of a full bar: after -25 the fill must be 0.75 of this width.
        float fullWidth = Stage(fill).Width;
        // The idle widgets wait where no canvas draws: only the fills of bars held (this one and the goalkeepers') are drawn.
        var held = new[] { driver.Team0, driver.Team1 }.SelectMany(t => t.GetPlayers()).Select(q => q.GetHeadBar()?.Widget).OfType<HeadBarWidget>().Select(h => h.mainBarFill).ToList();
        var drawnFills = list.Commands.Where(c => c.Source0 is ImageWidget img && img.Node.Name == w.mainBarFill.Node.Name).Select(c => (ImageWidget)c.Source0!).ToList();
        Assert.Equal(3, held.Count);
        // The sets show that the same fills are held and drawn; the count after it is needed
        // because a set would hide a fill drawn twice.
        Assert.Equal(held.ToHashSet(), drawnFills.ToHashSet());
        Assert.Equal(held.Count, drawnFills.Count);

        bar.ApplyStaminaChange((SFix)(-25), HeadBarTextType.Yellow, null);
        bar.ShowStaminaChange((SFix)(-25), HeadBarTextType.Yellow, null, "", Color.White);
        Frame();
        list = Draw();
        Assert.Equal(0.75f * fullWidth, Stage(Assert.Single(list.Commands, c => ReferenceEquals(c.Source0, w.mainBarFill))).Width, 0.5f);
        var number = Assert.Single(list.Commands, c => c.Kind == UiDrawKind.Text && c.Text == "-25");
        Assert.InRange(Stage(number).X + Stage(number).Width / 2, anchor.X - 120, anchor.X + 120);
        Assert.DoesNotContain(list.Commands, c => c.Kind == UiDrawKind.Text && c.Text == "Moreno");

        driver.Team0.Hide2D();
        list = Draw();
        Assert.DoesNotContain(list.Commands, c => ReferenceEquals(c.Source0, w.mainBarFill));
        // The or belongs to the pattern, so the kind check applies to both texts.
        Assert.DoesNotContain(list.Commands, c => c.Kind == UiDrawKind.Text && c.Text is "-25" or "Moreno");
    }

    /// <summary>
    /// A view with a fixed anchor whose other members do nothing, so the view adds no allocations
    /// of its own to the measured frames.
    /// </summary>
    private sealed class QuietView(Vector3 anchor) : IHumanoidView
    {
        public Vector3 HeadBarAnchor => anchor;
        public void ShowEffectAndTalenRoot(bool shown) { }
        public void ShowCrossLine() { }
        public void SetCrossLine(float degrees, float length) { }
        public void DelayHideCrossLine(float seconds) { }
        public void ShowDebugValue(SFix value) { }
    }

    [Fact]
    public void Refreshing_every_players_bar_with_numbers_and_skill_texts_popping_allocates_nothing_once_warm()
    {
        // The switch lives on a shared instance, so its value is saved here and put back in the
        // finally block even when an assertion fails.
        var labels = DebugOptions.Instance.showLabels;
        try
        {
            // The label switch names every player, so that each bar holds a widget.
            DebugOptions.Instance.showLabels = true;
            var all = TestTeams.Driver(bodies: _ => new TestBody(), onPitch: false);
            all.Hud = hud;
            all.PutPlayersOnPitch();
            all.Time = 1000;
            var bars = new List<PlayerHeadBar>();
            // Each player gets his own anchor one unit further along x, starting at -10, and his
            // bar is collected in the same order.
            for (int t = 0; t < 2; t++)
                foreach (var q in all.Team(t).GetPlayers())
                {
                    ((TestBody)q.GetModel()!).View = new QuietView(new Vector3(bars.Count - 10, 3.8f, 0));
                    bars.Add(q.GetHeadBar()!);
                }
            int frame = 0;
            // One display frame of 10 ms without an engine frame, so the measurement covers the
            // teams' display steps and the bars rather than the engine's own work.
            void Run()
            {
                frame++;
                all.Time += 10;
                // A burst comes every 30 frames, or 300 ms. The amounts run from -3 to -7 by bar
                // index, and i / 11 is integer division, giving 0 for the first eleven bars and 1
                // for the next eleven.
                if (frame % 30 == 0)
                    for (int i = 0; i < bars.Count; i++)
                    {
                        bars[i].ShowStaminaChange((SFix)(-3 - i % 5), HeadBarTextType.Yellow, null, "", Color.White);
                        bars[i].AddSkillText("Power Drive", "", Color.White, i / 11);
                    }
                for (int t = 0; t < 2; t++) all.Team(t).PreparePutBuffers(all.Time);
                for (int t = 0; t < 2; t++) all.Team(t).FetchPutBuffers(all.Time);
                for (int i = 0; i < bars.Count; i++) bars[i].Put2D();
            }
            // The 400 warm-up frames hold 13 bursts (frames 30 to 390), which lets pools and
            // buffers grow; the 300 measured ones hold 10 more (420 to 690).
            for (int i = 0; i < 400; i++) Run();
            Assert.All(bars, b => Assert.NotNull(b.Widget));
            Allocations.None(() => { for (int i = 0; i < 300; i++) Run(); });
        }
        finally { DebugOptions.Instance.showLabels = labels; }
    }
}
