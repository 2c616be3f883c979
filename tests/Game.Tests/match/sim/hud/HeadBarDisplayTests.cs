/*
 * Drives the players' head bars through whole presentation frames and reads the outcome from a
 * recording HUD, its widget pool and its text roots. The constructor sets the clock to 1000, turns
 * the display settings on and makes player 1 active on both teams; a test then names a player,
 * queues changes or texts, and calls Frame or Frames. Frame leaves the clock alone, so the bar
 * layers advance per refresh, while the number and text queues depend on the time that Frames
 * adds.
 */
using Engine.Maths;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>
/// The head bar's refresh against a recording HUD: its layers frame by frame, the number and text queues, the stack,
/// the held texts of a rewindable future, the modes and markers, the sliders and the faults of a missing canvas or widget.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HeadBarDisplayTests : IDisposable
{
    private readonly DataWorld data = new(withConfig: false);
    private readonly TeamStepDriver driver = TestTeams.Driver(bodies: _ => new TestBody(), brains: _ => new CountingBrain(null!));
    private readonly FakeHud hud = new();

    public HeadBarDisplayTests()
    {
        // The event centre is static, so handlers left by another test would still be registered
        // here; Dispose clears it again for the next one.
        MatchEventCenter.ClearAllEvents();
        driver.Time = 1000;
        driver.Hud = hud;
        data.Settings.SetDamageNumShow(true);
        data.Settings.SetCursorMode(true);
        data.Settings.SetCursorModeEx(true);
        data.Settings.SetTechUIShowType(0);
        // Nobody is named unless a test says so.
        foreach (var p in driver.Team0.GetPlayers()) p.SetReachState(5000, 5000, false, false);
        // Player 1 is active on both sides, which leaves 0, 5 and 9, the players the tests look
        // at, unnamed until a test makes them active.
        driver.Team0.SetActivePlayer(driver.Team0.GetPlayerAt(1));
        driver.Team1.SetActivePlayer(driver.Team1.GetPlayerAt(1));
    }

    public void Dispose()
    {
        MatchEventCenter.ClearAllEvents();
        data.Dispose();
    }

    private MatchPlayer Home(int i) => driver.Team0.GetPlayerAt(i);

    private MatchPlayer Away(int i) => driver.Team1.GetPlayerAt(i);

    private static PlayerHeadBar Bar(MatchPlayer p) => p.GetHeadBar()!;

    private static FakeBar? Widget(MatchPlayer p) => (FakeBar?)Bar(p).Widget;

    /// <summary>One presentation pass of both teams as the match runs it.</summary>
    private void Frame()
    {
        // Each stage runs for both teams before the next begins, so neither team fetches or draws
        // while the other has yet to prepare.
        for (int t = 0; t < 2; t++) driver.Team(t).PreparePutBuffers(driver.Time);
        for (int t = 0; t < 2; t++) driver.Team(t).FetchPutBuffers(driver.Time);
        for (int t = 0; t < 2; t++) driver.Team(t).Put2D();
    }

    private void Frames(int n, ulong msEach = 0)
    {
        for (int i = 0; i < n; i++)
        {
            // The clock moves before the frame, so Frames(1, 10) draws at the new time. With
            // msEach at 0 only what counts refreshes can progress.
            driver.Time += msEach;
            Frame();
        }
    }

    // ---- the layers ----

    public static TheoryData<string, int, double, double> Layers => new()
    {
        // case, refresh, front %, back % (frame rate 4)
        { "loss", 1, 80, 100 },      // the widget comes with the change already on it
        { "loss", 2, 80, 100 },
        { "loss", 3, 80, 95 },
        { "loss", 6, 80, 80 },
        { "loss", 7, 80, 80 },
        { "gain", 1, 50, 70 },
        { "gain", 3, 55, 70 },
        { "gain", 6, 70, 70 },
        { "loss on a loss", 4, 80, 90 },
        { "loss on a loss", 5, 70, 90 }, // restarted from the layers it had
        { "loss on a loss", 6, 70, 85 },
        { "loss on a loss", 9, 70, 70 },
    };

    /// <summary>
    /// A change of 20 at frame rate 4 moves the trailing layer by 20 / 4 = 5 points a refresh. A
    /// loss from 100 puts the front at 80 at once; the back holds through refresh 2, reads 95 at
    /// refresh 3 and meets the front at 80 at refresh 6. A gain swaps the layers' parts: the back
    /// jumps to 70 and the front climbs from 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void A_loss_shows_at_once_and_drains_the_back_layer_a_gain_fills_the_front_one(string change, int refresh, double front, double back)
    {
        var p = Home(9);
        var bar = Bar(p);
        bar.FrameRate = 4;
        if (change == "gain")
        {
            var d = p.GetPlayerData();
            d.FatigueFactorInv = d.FatigueFactorInvMax / 2;
            // The stamina was halved behind the bar's back, so Restart has to bring the layers to
            // 50 first; otherwise the gain would not animate from there.
            bar.Restart();
        }
        bar.ApplyStaminaChange((SFix)(change == "gain" ? 20 : -20), HeadBarTextType.Yellow, null);
        for (int i = 1; i <= refresh; i++)
        {
            // The second loss lands before refresh 5, when the back has drained to 90. The target
            // becomes 70 and the remaining 90 - 70 = 20 is again spread over four refreshes: 85 at
            // refresh 6, 70 at refresh 9.
            if (change == "loss on a loss" && i == 5) bar.ApplyStaminaChange((SFix)(-10), HeadBarTextType.Yellow, null);
            Frame();
        }
        var w = Widget(p)!;
        Assert.Equal(front / 100, w.Front, 0.003);
        Assert.Equal(back / 100, w.Back, 0.003);
        Assert.Equal(0, w.Fill);
    }

    [Fact]
    public void Once_its_change_has_played_the_bar_goes_and_its_texts_sit_lower()
    {
        // Player 9 is not the active player, so nothing but the change itself keeps this bar up.
        var p = Home(9);
        var bar = Bar(p);
        bar.FrameRate = 2;
        bar.ApplyStaminaChange((SFix)(-10), HeadBarTextType.Yellow, null);
        Frame();
        var w = Widget(p)!;
        Assert.Equal((0f, PlayerHeadBar.TextRootHighY), ((FakeRoot)bar.HeadRoot!).Text.Position);
        Assert.Equal([PlayerHeadBar.ResetClip], w.Clips);
        // The fake's counters start at -1, so these zeros show that a fresh widget is written
        // before it is seen.
        Assert.Equal([0, 0], w.Counters);
        Assert.False(w.Ready.Shown);
        // Six more refreshes at frame rate 2 outlast both the drain and the hold after it, so the
        // widget is reset once and returned to the pool once.
        Frames(6);
        Assert.Null(bar.Widget);
        Assert.Equal((1, 1), (w.Resets, hud.FakePool.BarsBack.Count(b => ReferenceEquals(b, w))));
        Assert.Equal((0f, PlayerHeadBar.TextRootLowY), ((FakeRoot)bar.HeadRoot!).Text.Position);
        Assert.Equal(bar.Target, bar.Shown);
    }

    // ---- numbers and texts ----

    [Fact]
    public void Numbers_pop_one_every_200_ms_newest_first_and_keep_the_bar_extended_for_a_second()
    {
        var p = Home(9);
        var bar = Bar(p);
        foreach (int v in new[] { -5, -6, -7 }) bar.ShowStaminaChange((SFix)v, HeadBarTextType.Yellow, null, "", Color.White);
        // This change is smaller than one point, so it never enters the queue and the list below
        // holds three numbers.
        bar.ShowStaminaChange(new SFix(-1, 2), HeadBarTextType.Yellow, null, "", Color.White);
        Frame();
        // The clock still reads 1000, so this second frame must not pop another number.
        Frame();
        Assert.Equal(["-7"], hud.FakePool.Tips.Select(t => t.Text));
        Assert.Equal(driver.Time + 1000, bar.BarShowUntil);
        Assert.Same(bar.HeadRoot, hud.FakePool.Tips[0].Parent);
        Frames(1, 190);
        Assert.Single(hud.FakePool.Tips);
        // This reaches 1200, exactly 200 ms after the first number, and pops -6; the next call
        // reaches 1400 and pops -5.
        Frames(1, 10);
        Frames(1, 200);
        Assert.Equal(["-7", "-6", "-5"], hud.FakePool.Tips.Select(t => t.Text));
        Assert.Equal(3, bar.NumbersShown.Count);
        // The clock is now 2000. The number popped at 1000 has had its second and goes back to the
        // pool, while those from 1200 and 1400 stay.
        Frames(1, 600);
        Assert.Equal(2, bar.NumbersShown.Count);
        Assert.Single(hud.FakePool.TipsBack);
    }

    [Fact]
    public void Three_skill_texts_stack_and_fade_and_a_fourth_goes_at_once()
    {
        var bar = Bar(Home(9));
        bar.AddSkillText("one", "icon", Color.White, 0);
        Frame();
        bar.AddTechText("tech", 0);
        Frames(1, 150);
        bar.AddSkillText("three", "icon", Color.White, 0);
        Frames(1, 150);
        bar.AddSkillText("four", "icon", Color.White, 0);
        Frames(1, 150);
        // The pool was asked for four tips, yet the stack keeps the first three: a full stack
        // turns the newcomer away and does not push out the oldest.
        Assert.Equal(["one", "tech", "three", "four"], hud.FakePool.Tips.Select(t => t.Text));
        Assert.Equal(["one", "tech", "three"], bar.SkillShown.Select(e => e.name));
        var tips = bar.SkillShown.Select(e => (FakeTip)e.headWidget!).ToArray();
        // The oldest text stays at the base at full strength; later ones sit higher, shifted to
        // alternate sides, and are fainter at 0.7 and 0.5.
        Assert.Equal(((0f, 0f), 1f, 1f), (tips[0].Root, tips[0].TextAlpha, tips[0].IconAlpha));
        // A technique text has no icon to fade.
        Assert.Equal(((10f, 18f), 0.7f, 1f), (tips[1].Root, tips[1].TextAlpha, tips[1].IconAlpha));
        Assert.Equal(((-10f, 32f), 0.5f, 0.5f), (tips[2].Root, tips[2].TextAlpha, tips[2].IconAlpha));
        // The fourth was taken back as it came.
        Assert.Single(hud.FakePool.TipsBack);
        // Skill and technique texts hang on the text root, which moves with the bar's presence,
        // whereas stamina numbers hang on the head root itself.
        Assert.Same(((FakeRoot)bar.HeadRoot!).Text, hud.FakePool.Tips[1].Parent);
    }

    [Fact]
    public void Texts_the_match_may_still_rewind_wait_and_go_with_the_abandoned_future()
    {
        var bar = Bar(Home(9));
        // Stamped 100 ms before the snapshot, this text cannot be undone by a rewind and may pop
        // at once.
        driver.Time = 900;
        bar.AddSkillText("before", "", Color.White, 0);
        driver.Time = 1000;
        driver.TakeSnap();
        // This text carries the snapshot's own time, 1000, and is held: a text must be older than
        // the snapshot to be shown.
        bar.AddSkillText("after", "", Color.White, 0);
        bar.AddPerfectText("perfect after");
        bar.ShowStaminaChange((SFix)(-4), HeadBarTextType.Yellow, null, "", Color.White);
        Frames(1, 10);
        Assert.Equal(["before"], hud.FakePool.Tips.Select(t => t.Text));
        // Waiting 600 ms frees nothing, since the queues are held by the snapshot and not by the
        // popping interval.
        Frames(3, 200);
        Assert.Single(hud.FakePool.Tips);
        Assert.Equal((1, 1, 1), (bar.TextQueue.Count, bar.PerfectQueue.Count, bar.NumberQueue.Count));

        // Going back to the snapshot and dropping it abandons what was queued since then, so all
        // three queues empty without a tip being shown.
        driver.RestoreSnap(true);
        driver.ResetSnap();
        Assert.Equal((0, 0, 0), (bar.TextQueue.Count, bar.PerfectQueue.Count, bar.NumberQueue.Count));
        bar.AddSkillText("now", "", Color.White, 0);
        Frames(1, 200);
        Assert.Equal(["before", "now"], hud.FakePool.Tips.Select(t => t.Text));
    }

    /// <summary>
    /// Setting 0 queues both texts, 1 queues them only while the view is on auto, and 2 queues
    /// neither, even on auto.
    /// </summary>
    [Theory]
    [InlineData(0, false, 2)]
    [InlineData(1, false, 0)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 0)]
    public void Technique_and_mini_texts_follow_the_setting_and_the_views_auto_mode(int showType, bool auto, int queued)
    {
        data.Settings.SetTechUIShowType(showType);
        hud.IsAuto = auto;
        var bar = Bar(Home(9));
        bar.AddTechText("tech", 0);
        bar.AddMiniText("mini", 1);
        Assert.Equal(queued, bar.TextQueue.Count);
    }

    // ---- who shows what ----

    public static TheoryData<string, bool, HeadBarMode, int> Modes => new()
    {
        // situation, shown, mode, tag sprite
        { "own named in offence", true, HeadBarMode.Self, 0 },
        { "own named in defence", true, HeadBarMode.Self, 3 },
        { "own named after a number", true, HeadBarMode.BarAndTag, 0 },
        { "other named", true, HeadBarMode.BarAndName, 2 },
        { "other named after a number", true, HeadBarMode.OnlyBar, 2 },
        { "own keeper", true, HeadBarMode.BarAndName, -1 },
        { "own keeper after a number", true, HeadBarMode.OnlyBar, -1 },
        { "switch candidate in defence", true, HeadBarMode.OnlyTag, 1 },
        { "switch candidate in offence", false, HeadBarMode.None, -1 },
        { "outfield player", false, HeadBarMode.None, -1 },
        { "named, camera stopped", false, HeadBarMode.None, -1 },
        { "ball owner, camera stopped", true, HeadBarMode.Self, -1 },
    };

    /// <summary>
    /// The situation text is parsed below, so a row's wording decides its setup. "own keeper after
    /// a number", for example, picks home player 0, leaves the HUD on offence because "defence" is
    /// absent, and queues a number before the frames run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void The_mode_and_the_tag_follow_side_control_keeper_and_switch_candidate(string situation, bool shown, HeadBarMode mode, int tag)
    {
        MatchPlayer p = situation switch
        {
            _ when situation.StartsWith("own keeper", StringComparison.Ordinal) => Home(0),
            _ when situation.StartsWith("other", StringComparison.Ordinal) => Away(5),
            _ => Home(5),
        };
        if (situation.Contains("named", StringComparison.Ordinal)) p.GetTeam().SetActivePlayer(p);
        if (situation.StartsWith("switch candidate", StringComparison.Ordinal)) MakeSwitchCandidate(p);
        hud.ControlTypeOffense = !situation.Contains("defence", StringComparison.Ordinal);
        hud.CameraStopped = situation.EndsWith("camera stopped", StringComparison.Ordinal);
        if (situation.StartsWith("ball owner", StringComparison.Ordinal)) driver.SetBallOwner(p, null);
        // A number on display changes the mode: in the rows Self becomes BarAndTag, and BarAndName
        // becomes OnlyBar.
        if (situation.EndsWith("after a number", StringComparison.Ordinal))
            Bar(p).ShowStaminaChange((SFix)(-3), HeadBarTextType.Self, null, "", Color.White);
        Frames(2, 10);
        var w = Widget(p);
        Assert.Equal(shown, w != null);
        // A hidden bar has no widget, so there is no mode or tag to read.
        if (w == null) return;
        Assert.Equal(mode, w.Mode);
        Assert.Equal(tag, w.Tag);
    }

    // A slot on the player beside p, the team on the ball with p nearest: p is who a switch would give control to.
    private void MakeSwitchCandidate(MatchPlayer p)
    {
        var team = p.GetTeam();
        var controlled = team.GetPlayerAt(6);
        team.SetActivePlayer(controlled);
        // With 700 against 400 for p and 5000 for the rest of the home team, p is the nearest
        // player who is not already controlled.
        controlled.SetReachState(700, 700, false, false);
        p.SetReachState(400, 400, false, false);
        team.AddControlSlot(new TestInput(), UserControllerColor.Blue);
        driver.PossessionSide = team.GetTeamIndex();
        team.UpdateControl();
        // Checks the setup itself: if p were not the candidate, the mode row would fail here and
        // not later on a puzzling tag.
        Assert.Same(p, team.GetSwitchCandidate());
    }

    [Fact]
    public void Without_cursor_mode_no_bar_shows_but_texts_still_pop_over_the_player()
    {
        data.Settings.SetCursorMode(false);
        var p = Home(5);
        p.GetTeam().SetActivePlayer(p);
        var view = new FakeView();
        ((TestBody)p.GetModel()!).View = view;
        Bar(p).AddSkillText("skill", "", Color.White, 0);
        Bar(p).ApplyStaminaChange((SFix)(-10), HeadBarTextType.Yellow, null);
        Frame();
        Assert.Null(Bar(p).Widget);
        Assert.Equal(["skill"], hud.FakePool.Tips.Select(t => t.Text));
        // One frame places the root exactly once, at the anchor the model's view gives, even
        // though no bar is shown.
        Assert.Equal([view.HeadBarAnchor], ((FakeRoot)Bar(p).HeadRoot!).Anchors);
    }

    [Fact]
    public void The_charge_slider_shows_the_users_charge_over_500_ms_on_that_player_only()
    {
        var p = Home(5);
        p.GetTeam().SetActivePlayer(p);
        // The other side's player is named too, so it has a widget on which the absent charge can
        // be checked.
        Away(5).GetTeam().SetActivePlayer(Away(5));
        hud.ChargePlayer = p;
        hud.ChargeValue = 200;
        Frames(2);
        Assert.True(Widget(p)!.Charge.Shown);
        // The slider takes the charge as a share of 500 ms: 200 / 500 = 0.4.
        Assert.Equal(0.4, Widget(p)!.Charge.Value, 0.0001);
        Assert.Equal((false, 0f), Widget(Away(5))!.Charge);
        Assert.False(Widget(p)!.Skill.Shown);
    }

    /// <summary>
    /// Two things must agree with the HUD's button set: the button's own set, and the side, where 0
    /// passes for both, 1 only for offence and 2 only for defence. That is why Pressure_Defense on
    /// side 1 stays hidden in defence.
    /// </summary>
    [Theory]
    [InlineData(true, ControlButton.Sprint_Offense, 0, true)]
    [InlineData(true, ControlButton.Sprint_Defense, 0, false)]
    [InlineData(false, ControlButton.Sprint_Offense, 0, false)]
    [InlineData(false, ControlButton.Sprint_Defense, 0, true)]
    [InlineData(true, ControlButton.Shot_Offense, 2, false)]
    [InlineData(false, ControlButton.Pressure_Defense, 1, false)]
    [InlineData(false, ControlButton.Pressure_Defense, 2, true)]
    public void A_skill_of_the_other_button_set_or_side_has_no_slider(bool offence, ControlButton button, int side, bool shown)
        => Assert.Equal(shown, PlayerHeadBar.ShowsSkillSlider(offence, button, side));

    // ---- hiding and faults ----

    [Fact]
    public void Hiding_gives_the_widget_and_the_shown_texts_back_and_still_pops_what_is_due()
    {
        var p = Home(5);
        p.GetTeam().SetActivePlayer(p);
        var bar = Bar(p);
        bar.AddSkillText("shown", "", Color.White, 0);
        Frames(2);
        // Kept now because Hide2D clears bar.Widget, and its reset count is read afterwards.
        var w = Widget(p)!;
        bar.AddPerfectText("due");
        p.SetAimLineLength(3f);
        p.Hide2D();
        Assert.Null(bar.Widget);
        Assert.Equal((1, 0f), (w.Resets, p.GetAimLineLength()));
        // Only the text already on display comes back. The one still queued is popped by the hide
        // itself and joins NumbersShown, the list that perfect texts share with the numbers.
        Assert.Single(hud.FakePool.TipsBack);
        Assert.Empty(bar.SkillShown);
        Assert.Equal(["due"], bar.NumbersShown.Select(e => e.name));
    }

    [Fact]
    public void Without_the_match_canvas_every_refresh_logs_and_shows_nothing_while_the_stamina_still_changes()
    {
        using var log = new LogCapture();
        hud.HasCanvas = false;
        var p = Home(5);
        p.GetTeam().SetActivePlayer(p);
        var bar = Bar(p);
        // No root is remembered after a failure, so each refresh tries again and logs again; that
        // retry is also what lets the bar recover below.
        bar.Put2D();
        bar.Put2D();
        Assert.Equal(2, log.Sink.Entries.Count(e => e.Message == PlayerHeadBar.MissingCanvasMessage));
        Assert.Null(bar.HeadRoot);
        var before = p.GetStaminaPercent();
        bar.ApplyStaminaChange((SFix)(-10), HeadBarTextType.Yellow, null);
        Assert.True(p.GetStaminaPercent() < before);

        // A canvas without its head-bar layer is missing too; once both are there the bar shows.
        hud.HasCanvas = true;
        // With the canvas present, CreateHeadRoot now returns null, and the bar reports this with
        // the same message, the third in all.
        hud.HasLayer = false;
        bar.Put2D();
        Assert.Equal(3, log.Sink.Entries.Count(e => e.Message == PlayerHeadBar.MissingCanvasMessage));
        hud.HasLayer = true;
        bar.Put2D();
        Assert.NotNull(bar.Widget);
        Assert.Equal(3, log.Sink.Entries.Count(e => e.Message == PlayerHeadBar.MissingCanvasMessage));
    }

    [Fact]
    public void Without_a_widget_the_bar_stays_hidden_for_the_frame_and_its_texts_still_pop()
    {
        hud.FakePool.Empty = true;
        var p = Home(5);
        p.GetTeam().SetActivePlayer(p);
        Bar(p).AddSkillText("text", "", Color.White, 0);
        // Both frames fail to get a widget, yet the text pops once, because it needs only the head
        // root.
        Frames(2);
        Assert.Null(Bar(p).Widget);
        Assert.Single(hud.FakePool.Tips);
        hud.FakePool.Empty = false;
        // The bar asks the pool again on the next refresh, so an empty pool costs it only the
        // frames in which it was empty.
        Frame();
        Assert.NotNull(Bar(p).Widget);
    }
}
