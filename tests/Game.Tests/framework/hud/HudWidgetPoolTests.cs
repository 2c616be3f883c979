/*
 * Exercises the HUD widget pool and the canvas head roots against the authored prefabs on a
 * headless engine. The usual path is WarmUp or Register to fill a stack for each widget kind, Take
 * or ShowTip to move a widget under a parent node, then GiveBack to return it to the parking node.
 * ShowTip also writes the widget and its kind into the HeadBarText record, which GiveBack can use
 * later. The first class covers normal use and one broken template; the second covers refusals,
 * allocations and the state of fresh tips. Both belong to one xUnit collection, so their tests do
 * not run in parallel with each other.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Widgets;
using Game.Framework.Hud;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Framework.Hud;

/// <summary>The HUD widget pool over the authored templates: warm-up, take and give back, filling the tips and the bar's modes.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudWidgetPoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, and field initialisers run before
    /// the constructor body, so every test has its own context in place before the parking node is
    /// made.
    /// </summary>
    private readonly EngineContext ctx = EngineContext.CreateHeadless();
    private readonly ContentStore store = new(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "prefabs"));
    private readonly Node parking;
    private readonly HudWidgetPool pool;

    public HudWidgetPoolTests()
    {
        parking = new Node("Parking");
        pool = new HudWidgetPool(parking, store.Load<Prefab>);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Defaults to an own-team record with amount zero and no name, so a test spells out only the
    /// values it checks.
    /// </summary>
    private HeadBarText Record(HeadBarTextType type, int amount = 0, string name = "", bool own = true)
    {
        var r = new HeadBarText { textType = type, amount = amount, name = name, isOwnTeam = own };
        return r;
    }

    [Fact]
    public void The_warm_up_makes_every_kind_from_the_authored_templates_once_until_cleared()
    {
        using var log = new LogCapture();
        pool.WarmUp();
        // Compares each kind's idle count with its own table row, so a shortfall in one kind
        // cannot be hidden by a surplus in another.
        foreach (var (kind, count, _) in HudWidgetPool.WarmUpTable) Assert.Equal(count, pool.IdleCount(kind));
        Assert.Equal(71, HudWidgetPool.WarmUpTable.Sum(r => r.Count));
        // The strategy banners are warmed in addition to the table: 71 from the table plus 3
        // banners make the 74 parked children checked below.
        Assert.Equal(3, pool.IdleCount(HeadWidgetType.UIStrategy));
        int made = parking.ChildCount;
        Assert.Equal(74, made);
        // A repeated warm-up must add nothing, or a second call would double the parked widgets.
        pool.WarmUp();
        Assert.Equal(made, parking.ChildCount);
        // Clear empties the stacks and also lets the next WarmUp fill them again, here back to 15
        // head bars.
        pool.Clear();
        Assert.Equal(0, pool.IdleCount(HeadWidgetType.HeadBar));
        pool.WarmUp();
        Assert.Equal(15, pool.IdleCount(HeadWidgetType.HeadBar));
        Assert.DoesNotContain(log.Sink.Entries, e => e.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Warning);
    }

    [Fact]
    public void An_empty_stack_grows_by_one_and_the_widget_given_back_last_comes_out_first()
    {
        pool.WarmUp();
        // The parent is placed off the origin, so a widget that kept its old world position would
        // not end up at local zero.
        var parent = new Node("Parent") { LocalPosition = new Vector3(40, 20, 0) };
        var taken = new List<HudWidget>();
        // Fifteen bars are warm, so the sixteenth Take finds an empty stack and has to create one.
        for (int i = 0; i < 16; i++) taken.Add(pool.Take(parent, HeadWidgetType.HeadBar)!);
        Assert.Equal(16, taken.Distinct().Count());
        Assert.All(taken, w => Assert.Equal((parent, Vector3.Zero, Vector3.One, true), (w.root.Parent, w.root.LocalPosition, w.root.LocalScale, w.root.ActiveInHierarchy)));
        foreach (var w in taken) pool.GiveBack(w, HeadWidgetType.HeadBar);
        // The extra bar joins the stack when it is given back, so the pool keeps its larger size
        // of 16.
        Assert.Equal(16, pool.IdleCount(HeadWidgetType.HeadBar));
        Assert.Same(parking, taken[0].root.Parent);
        // The stack is last in, first out: the bar returned last is handed out next.
        Assert.Same(taken[^1], pool.Take(parent, HeadWidgetType.HeadBar));
    }

    /// <summary>
    /// Checks a bar straight from the pool first, then the setters on the same bar, since the
    /// setters change what the first checks read.
    /// </summary>
    [Fact]
    public void A_fresh_bar_hides_its_sliders_and_badges_but_keeps_the_buff_group()
    {
        pool.WarmUp();
        var bar = (HeadBarWidget)pool.Take(new Node("Parent"), HeadWidgetType.HeadBar)!;
        Assert.False(bar.coolDownBar.Node.ActiveSelf);
        Assert.False(bar.skillBadge.ActiveSelf);
        Assert.False(bar.chargeBar.Node.ActiveSelf);
        Assert.False(bar.buffBadge.ActiveSelf);
        Assert.False(bar.debuffBadge.ActiveSelf);
        Assert.True(bar.buffGroup.ActiveSelf);
        Assert.Equal((1f, 1f, 1f), (bar.mainBar.MaxValue, bar.coolDownBar.MaxValue, bar.chargeBar.MaxValue));
        Assert.True(bar.HasAnimation);
        // PlayerHeadBar refers to these clips by name, so the authored template has to contain
        // both.
        Assert.NotNull(bar.animation!.GetClip(PlayerHeadBar.ChangeClip));
        Assert.NotNull(bar.animation.GetClip(PlayerHeadBar.ResetClip));

        // Index 0 addresses the buff badge and index 1 the debuff badge. A count of 3 shows the
        // badge with its text, while a count of 0 leaves the badge hidden.
        bar.ShowCounter(0, 3);
        bar.ShowCounter(1, 0);
        Assert.Equal((true, "3", false), (bar.buffBadge.ActiveSelf, bar.buffText.Text, bar.debuffBadge.ActiveSelf));
        // The fill takes its colour from the chosen entry of barSprites, so the index must lie
        // within that array.
        bar.SetFillSprite(1);
        Assert.Equal(bar.barSprites[1].Color, bar.mainBarFill.Color);
        // The first value goes to the main bar's fill image and the second to the trailing slider,
        // not both to sliders.
        bar.SetBars(0.25f, 0.75f);
        Assert.Equal((0.25f, 0.75f), (bar.mainBarFill.FillAmount, bar.trailingBar.Value));
    }

    /// <summary>
    /// Positive amounts gain a plus sign, zero has none and negative ones keep their own minus: 5
    /// gives "+5", 0 gives "0" and -3 gives "-3". The own flag selects which of the tip's two
    /// groups carries the number.
    /// </summary>
    [Theory]
    [InlineData(HeadBarTextType.Yellow, 5, true, "+5", "Yellow0")]
    [InlineData(HeadBarTextType.Self, 0, true, "0", "Self")]
    [InlineData(HeadBarTextType.Damage_Small, -3, false, "-3", "Damage_Small0")]
    [InlineData(HeadBarTextType.GreenStrong, 12, false, "+12", "GreenStrong0")]
    public void A_value_tip_shows_the_signed_number_with_the_clip_of_its_kind_on_its_sides_group(HeadBarTextType type, int value, bool own, string text, string clip)
    {
        pool.WarmUp();
        var r = Record(type, value, own: own);
        pool.ShowTip(r, new Node("Head"));
        var tip = Assert.IsType<TipWidget>(r.headWidget);
        Assert.Equal(HeadWidgetType.HeadBarTips, r.headWidgetType);
        // Names the four parts by their expected role, so the checks below read the same for
        // either side.
        var (shown, hidden, label, player) = own ? (tip.selfGroup!, tip.enemyGroup!, tip.selfText!, tip.selfAnimation!) : (tip.enemyGroup!, tip.selfGroup!, tip.enemyText!, tip.enemyAnimation!);
        Assert.Equal((true, false, text), (shown.isShown, hidden.isShown, label.Text));
        // The unused side is hidden by moving it below the threshold, so its position has to be
        // checked as well as its flag.
        Assert.True(hidden.transform.LocalPosition.Y < OffscreenToggle.Threshold);
        Assert.False(((own ? tip.enemyAnimation : tip.selfAnimation)!).IsPlaying);
        Assert.True(player.IsPlayingClip(clip));
        // The other side's number leaves the outline as the template has it.
        var outline = !own ? new Engine.Maths.Color(0, 0, 0, 0.27f) : type == HeadBarTextType.Yellow ? TipWidget.YellowOutline : TipWidget.PlainOutline;
        Assert.Equal(outline, tip.selfOutline!.EffectColor);

        // Reset is also called directly after the return, so the checks below hold for Reset
        // itself, whatever GiveBack has already cleared.
        pool.GiveBack(r);
        tip.Reset();
        Assert.Equal((false, false, ""), (tip.selfGroup!.isShown, tip.enemyGroup!.isShown, label.Text));
        Assert.False(tip.selfAnimation!.IsPlaying || tip.enemyAnimation!.IsPlaying);
    }

    /// <summary>
    /// Walks one head node through a skill text, a reuse of the same tip, a strategy banner and a
    /// perfect tip, to show which fields each kind fills.
    /// </summary>
    [Fact]
    public void Text_tips_take_the_records_text_in_their_sides_colour_and_a_strategy_its_power()
    {
        pool.WarmUp();
        var head = new Node("Head");
        var other = new Node("Other");
        // An existing child gives the sibling index a meaning: index 0 shows that the tip is put
        // before it, not appended after it.
        other.SetParent(head, false);
        var skill = Record(HeadBarTextType.SkillText, name: "Power Drive", own: false);
        pool.ShowTip(skill, head);
        var tip = Assert.IsType<TipWidget>(skill.headWidget);
        Assert.Equal(("Power Drive", HudWidgetPool.OtherSideText, 0), (tip.text!.Text, tip.text.Color, tip.root.SiblingIndex));
        // Leaves a half-transparent icon behind on purpose; the next use of this tip must bring
        // the alpha back to 1.
        tip.SetIconAlpha(0.5f);
        pool.GiveBack(skill);
        var again = Record(HeadBarTextType.SkillText, name: "Again");
        pool.ShowTip(again, head);
        // The tip just returned is on top of the stack, so the second record gets the same object
        // and any state left over would show.
        Assert.Same(tip, again.headWidget);
        Assert.Equal((HudWidgetPool.OwnSideText, 1f), (tip.text.Color, tip.icon!.Color.A));

        var strategy = Record(HeadBarTextType.StrategyText, 87, "Tiki-Taka");
        pool.ShowTip(strategy, head);
        var banner = Assert.IsType<StrategyWidget>(strategy.headWidget);
        // The banner shows its amount as plain power, "87", without the plus sign that value tips
        // add.
        Assert.Equal(("Tiki-Taka", "87"), (banner.text!.Text, banner.powerText.Text));
        Assert.True(banner.animation!.IsPlayingClip("UI_HeaderBar_Type_1"));

        var perfect = Record(HeadBarTextType.Perfect, name: "Perfect!");
        pool.ShowTip(perfect, head);
        Assert.Equal(("Perfect!", HeadWidgetType.PerfectTips), (((HudWidget)perfect.headWidget!).text!.Text, perfect.headWidgetType));
    }

    /// <summary>
    /// Each row gives the expected name text, tag visibility and bar visibility for one mode; an
    /// empty name means that the label is cleared.
    /// </summary>
    [Theory]
    [InlineData(HeadBarMode.Self, "Player", true, true)]
    [InlineData(HeadBarMode.OnlyTag, "", true, false)]
    [InlineData(HeadBarMode.OnlyBar, "", false, true)]
    [InlineData(HeadBarMode.BarAndName, "Player", false, true)]
    [InlineData(HeadBarMode.BarAndTag, "", true, true)]
    [InlineData(HeadBarMode.None, "", false, false)]
    public void A_mode_shows_its_name_tag_and_bars_and_an_unapplied_one_changes_nothing(HeadBarMode mode, string name, bool tag, bool bars)
    {
        pool.WarmUp();
        var bar = (HeadBarWidget)pool.Take(new Node("Parent"), HeadWidgetType.HeadBar)!;
        pool.ApplyHeadBarMode(mode, true, bar, "Player23");
        Assert.Equal((name, tag, bars), (bar.text!.Text, bar.tagImage.Node.ActiveSelf, bar.barGroup.ActiveSelf));
        // With the apply flag false the call must do nothing. The mode passed is one that would
        // visibly differ: None for every row except None itself, which gets Self.
        pool.ApplyHeadBarMode(mode == HeadBarMode.None ? HeadBarMode.Self : HeadBarMode.None, false, bar, "Player23");
        Assert.Equal((name, tag, bars), (bar.text!.Text, bar.tagImage.Node.ActiveSelf, bar.barGroup.ActiveSelf));
    }

    /// <summary>
    /// A template that parses but lacks a bound node must yield null from Take and log its error
    /// once, not on every attempt.
    /// </summary>
    [Fact]
    public void A_template_without_a_node_its_widget_binds_fails_with_one_error_per_match()
    {
        // The template holds only the Name node, so binding the head bar stops at the missing
        // CautionTips.
        var broken = Prefab.Parse("""{ "name": "HeadBar_New", "children": [ { "name": "Name", "components": [ { "type": "TextWidget" } ] } ] }""", out var error)!;
        Assert.Equal("", error);
        var bad = new HudWidgetPool(new Node("Parking"), _ => broken);
        using var log = new LogCapture();
        // Registering two and then taking three times gives several chances to fail, yet only one
        // message may name the template.
        bad.Register(2, HeadWidgetType.HeadBar, "HeadBar_New");
        for (int i = 0; i < 3; i++) Assert.Null(bad.Take(new Node("Parent"), HeadWidgetType.HeadBar));
        // The log is filtered by template name, so messages about other kinds do not affect the
        // count.
        var errors = log.Sink.Entries.Where(e => e.Message.Contains("HeadBar_New", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("no node 'CautionTips'", errors[0].Message, StringComparison.Ordinal);
        Assert.Null(bad.Take(new Node("Parent"), HeadWidgetType.UIStrategy));
        // Clear also forgets that the error was reported, so registering again logs it once more
        // and brings the total to 2.
        bad.Clear();
        bad.Register(1, HeadWidgetType.HeadBar, "HeadBar_New");
        Assert.Equal(2, log.Sink.Entries.Count(e => e.Message.Contains("HeadBar_New", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Checks that a head root follows a world anchor through the main camera, and is parked off
    /// the canvas when the anchor cannot be seen.
    /// </summary>
    [Fact]
    public void A_head_root_sits_where_the_main_camera_shows_its_anchor_and_leaves_the_canvas_behind_the_camera()
    {
        // The camera and its tag are set up before the HUD is built and Place is called, because
        // the root's position depends on the main camera.
        var cam = new Node("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        cam.Position = new Vector3(0, 10, -20);
        cam.LookAt(Vector3.Zero);
        var canvas = CanvasMatchHud.BuildCanvas();
        var hud = new CanvasMatchHud(canvas, pool);
        var root = (HeadBarRootNode)hud.CreateHeadRoot("Moreno")!;
        Assert.Same(canvas.Node.Find(CanvasMatchHud.LayerName), root.Node.Parent);
        Assert.Equal("TextRoot", HudNode.Of(root.TextRoot).Name);

        var anchor = new Vector3(3, 2, 4);
        root.Place(anchor);
        // Repeats the projection by hand, world to screen and then screen to canvas, to get the
        // expected local position.
        var screen = camera.WorldToScreenPoint(anchor);
        var expected = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        Assert.Equal(expected.X, root.Node.LocalPosition.X, 0.01f);
        Assert.Equal(expected.Y, root.Node.LocalPosition.Y, 0.01f);

        // The camera stands at z -20 and looks towards the origin, so a point at z -40 lies behind
        // it. Projecting such a point could still give plausible coordinates, hence the fixed
        // offscreen height.
        root.Place(new Vector3(0, 2, -40));
        Assert.Equal(HeadBarRootNode.OffscreenY, root.Node.LocalPosition.Y);
    }
}

/// <summary>The pool's refusals: a kind never registered, a template that does not load, a tip kind past the clip table; and a fresh tip's state.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudWidgetPoolFaultTests : IDisposable
{
    private readonly EngineContext ctx = EngineContext.CreateHeadless();
    private readonly ContentStore store = new(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "prefabs"));

    public void Dispose() => ctx.Dispose();

    [Fact]
    public void A_kind_never_registered_hands_out_nothing_and_a_tip_of_it_keeps_no_widget()
    {
        // Nothing is warmed or registered, so every kind is unknown to this pool.
        var pool = new HudWidgetPool(new Node("Parking"), store.Load<Prefab>);
        using var log = new LogCapture();
        Assert.Null(pool.Take(new Node("Parent"), HeadWidgetType.None));
        Assert.Contains(log.Sink.Entries, e => e.Type == Engine.Logging.LogType.Error && e.Message.Contains("None", StringComparison.Ordinal));
        var record = new HeadBarText { textType = HeadBarTextType.Yellow, amount = 4 };
        // A Yellow tip needs the HeadBarTips kind. ShowTip must survive the failed Take, leaving
        // the record without a widget and an error that names the kind.
        pool.ShowTip(record, new Node("Head"));
        Assert.Null(record.headWidget);
        Assert.Contains(log.Sink.Entries, e => e.Type == Engine.Logging.LogType.Error && e.Message.Contains(nameof(HeadWidgetType.HeadBarTips), StringComparison.Ordinal));
    }

    /// <summary>
    /// Tips come and go throughout a match, so showing and returning them must cause no garbage
    /// once the pool is warm.
    /// </summary>
    [Fact]
    public void A_warm_value_tip_shown_and_given_back_allocates_nothing()
    {
        var pool = new HudWidgetPool(new Node("Parking"), store.Load<Prefab>);
        pool.WarmUp();
        var head = new Node("Head");
        // The records are created outside the measured delegate, so only the work of the pool and
        // one engine frame is counted.
        var record = new HeadBarText { textType = HeadBarTextType.Yellow, amount = 5, isOwnTeam = true };
        var other = new HeadBarText { textType = HeadBarTextType.Damage_Small, amount = -3 };
        Allocations.None(() =>
        {
            pool.ShowTip(record, head);
            // Both tips are out at the same time, one for each side, so two warm widgets are used
            // and both text paths are measured.
            pool.ShowTip(other, head);
            ctx.RunFrames(1);
            pool.GiveBack(record);
            pool.GiveBack(other);
        });
    }

    [Fact]
    public void A_template_that_does_not_load_names_its_path_and_the_other_kinds_still_load()
    {
        // The loader fails for a single path and passes the others through, which isolates one
        // missing template among good ones.
        var pool = new HudWidgetPool(new Node("Parking"), path => path == "Effect/FatigueHub2" ? null : store.Load<Prefab>(path));
        using var log = new LogCapture();
        pool.WarmUp();
        Assert.Equal(0, pool.IdleCount(HeadWidgetType.PerfectTips));
        Assert.Contains(log.Sink.Entries, e => e.Type == Engine.Logging.LogType.Error && e.Message.Contains("'Effect/FatigueHub2'", StringComparison.Ordinal));
        Assert.Null(pool.Take(new Node("Parent"), HeadWidgetType.PerfectTips));
        // The failed kind must not stop the warm-up: all rows with another path still reach their
        // full count.
        foreach (var (kind, count, path) in HudWidgetPool.WarmUpTable)
            if (path != "Effect/FatigueHub2") Assert.Equal(count, pool.IdleCount(kind));
    }

    [Fact]
    public void A_value_tip_kind_past_the_clip_table_plays_the_first_clip()
    {
        var pool = new HudWidgetPool(new Node("Parking"), store.Load<Prefab>);
        pool.WarmUp();
        // The value 9 is cast in because it lies past the clip table; the pool must fall back to
        // the first entry, "Self", and not index out of range.
        var record = new HeadBarText { textType = (HeadBarTextType)9, amount = 1, isOwnTeam = true };
        pool.ShowTip(record, new Node("Head"));
        var tip = Assert.IsType<TipWidget>(record.headWidget);
        Assert.True(tip.selfAnimation!.IsPlayingClip("Self"));
    }

    [Fact]
    public void A_fresh_value_tip_has_both_groups_off_the_canvas_and_its_clips_stopped_and_not_playing_by_themselves()
    {
        var pool = new HudWidgetPool(new Node("Parking"), store.Load<Prefab>);
        // Registers one tip without WarmUp, so the widget examined has never been shown or reset
        // by earlier use.
        pool.Register(1, HeadWidgetType.HeadBarTips, "Effect/FatigueHub");
        var tip = (TipWidget)pool.Take(new Node("Head"), HeadWidgetType.HeadBarTips)!;
        // Runs a few frames so that a clip set to start by itself would be playing by the time it
        // is checked.
        ctx.RunFrames(3);
        foreach (var (group, clip) in new[] { (tip.selfGroup!, tip.selfAnimation!), (tip.enemyGroup!, tip.enemyAnimation!) })
        {
            Assert.False(group.isShown);
            // Hidden groups stay active and are only moved away, so a check of ActiveSelf cannot
            // tell whether a group is shown.
            Assert.True(group.gameObject.ActiveSelf);
            Assert.True(group.transform.LocalPosition.Y <= OffscreenToggle.Threshold);
            Assert.False(clip.IsPlaying);
            Assert.False(clip.PlayOnEnable);
        }
        // A value tip keeps its labels and clips per side, so the shared text and animation fields
        // stay null.
        Assert.Null(tip.text);
        Assert.Null(tip.animation);
    }

    [Fact]
    public void A_skill_tip_restarts_its_particles_even_without_a_clip_and_its_stop_stops_them()
    {
        // The Sparks node is inactive in the template, so finding its particle system shows that
        // the search includes inactive children.
        var template = Prefab.Parse("""
            { "name": "UI_SkillText", "components": [ { "type": "ClipPlayer" } ], "children": [
              { "name": "Name", "components": [ { "type": "TextWidget" } ] },
              { "name": "Icon", "components": [ { "type": "ImageWidget" } ] },
              { "name": "Sparks", "active": false, "components": [ { "type": "ParticleSystem" } ] } ] }
            """, out var error)!;
        Assert.Equal("", error);
        var pool = new HudWidgetPool(new Node("Parking"), _ => template);
        pool.Register(1, HeadWidgetType.UISkillText, "Effect/UI_SkillText");
        var tip = (TipWidget)pool.Take(new Node("Head"), HeadWidgetType.UISkillText)!;
        var sparks = Assert.Single(tip.particles);
        Assert.False(sparks.IsPlaying);
        // Removing the clip player shows that Play, Stop and Reset work without one and that the
        // particles do not depend on it.
        tip.animation = null;
        tip.Play("");
        Assert.True(sparks.IsPlaying);
        tip.Stop();
        Assert.False(sparks.IsPlaying);
        tip.Reset();
    }
}
