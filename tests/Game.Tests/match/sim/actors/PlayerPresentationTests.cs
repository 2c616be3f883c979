/*
 * Checks how a player's name, marker colour, role label and aim line get from the simulation to
 * the screen. PreparePutBuffers gathers the state, FetchPutBuffers takes it over, and the getters
 * and Put2D work from what was fetched, so a change becomes visible only after both calls in that
 * order. The tests share one two-team driver with a fake HUD, and each player's test body carries
 * a fake view that records the calls made on it. Checks on the drawing read those recorded calls,
 * often only the last one.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The player's presentation state: prepared after the steps, fetched once a frame, shown or hidden from the fetched copy.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlayerPresentationTests : IDisposable
{
    private readonly DataWorld data = new(withConfig: false);
    private readonly TeamStepDriver driver = TestTeams.Driver(bodies: _ => new TestBody());
    private readonly FakeHud hud = new();

    public PlayerPresentationTests()
    {
        // The same time that PrepareAndFetch passes, so driver and buffers agree on the clock.
        driver.Time = 1000;
        driver.Hud = hud;
        data.Settings.SetCursorMode(true);
        data.Settings.SetCursorModeEx(true);
    }

    public void Dispose() => data.Dispose();

    private MatchPlayer Home(int i) => driver.Team0.GetPlayerAt(i);

    /// <summary>
    /// The view is made on the first call and kept on the body, so player and test see the same
    /// one. Call this before the action under test, or there is no view yet to record it.
    /// </summary>
    private static FakeView ViewOf(MatchPlayer p)
    {
        var body = (TestBody)p.GetModel()!;
        return (FakeView)(body.View ??= new FakeView());
    }

    private static void PrepareAndFetch(MatchPlayer p)
    {
        p.PreparePutBuffers(1000);
        p.FetchPutBuffers(1000);
    }

    [Theory]
    [InlineData(UserControllerColor.Blue, 100, 140, 255)]
    [InlineData(UserControllerColor.Green, 100, 255, 140)]
    [InlineData(UserControllerColor.Red, 255, 110, 110)]
    [InlineData(UserControllerColor.Yellow, 255, 255, 60)]
    [InlineData(UserControllerColor.Purple, 200, 80, 200)]
    [InlineData(UserControllerColor.Default, 200, 200, 200)]
    public void Each_slot_colour_has_its_marker_colour(UserControllerColor colour, long r, long g, long b)
        => Assert.Equal(new SRawVector3(r, g, b), MatchPlayer.MarkerColorOf(colour));

    [Fact]
    public void A_player_a_red_slot_controls_is_named_with_the_red_marker_until_the_slot_lets_go()
    {
        var p = Home(5);
        driver.Team0.SetActivePlayer(p);
        driver.Team0.AddControlSlot(new TestInput(), UserControllerColor.Red);
        PrepareAndFetch(p);
        Assert.Equal((true, new SRawVector3(255, 110, 110), p.GetPlayerData().LastName), (p.IsNameShown(), p.GetMarkerColor(), p.GetDisplayName()));
        // Selecting -1 makes the slot let go of its player; the name goes and the marker falls
        // back to the default grey.
        driver.Team0.GetControlSlots()[0].Select(-1);
        PrepareAndFetch(p);
        Assert.Equal((false, new SRawVector3(200, 200, 200)), (p.IsNameShown(), p.GetMarkerColor()));
    }

    [Fact]
    public void Before_the_first_fetch_nothing_is_named_and_no_aim_line_or_marker_shows()
    {
        var p = Home(5);
        driver.Team0.SetActivePlayer(p);
        var view = ViewOf(p);
        p.SetAimLineLength(2f);
        p.PreparePutBuffers(1000);
        Assert.Equal((false, ""), (p.IsNameShown(), p.GetDisplayName()));
        p.Put2D();
        Assert.Empty(hud.Shown2d);
        Assert.Equal(["roots on"], view.Calls);
    }

    [Fact]
    public void A_second_fetch_without_a_prepare_keeps_what_the_first_one_took()
    {
        var p = Home(5);
        driver.Team0.SetActivePlayer(p);
        PrepareAndFetch(p);
        // The active player changes after the first fetch. A fetch alone finds nothing new and a
        // prepare alone stays unseen, so the name disappears only with the fetch that follows the
        // second prepare.
        driver.Team0.SetActivePlayer(Home(6));
        p.FetchPutBuffers(1010);
        Assert.True(p.IsNameShown());
        p.PreparePutBuffers(1010);
        Assert.True(p.IsNameShown());
        p.FetchPutBuffers(1010);
        Assert.False(p.IsNameShown());
    }

    [Fact]
    public void With_the_label_switch_on_both_labels_show_and_the_role_label_names_the_players_role()
    {
        // The switch sits on a shared instance, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        var labels = DebugOptions.Instance.showLabels;
        try
        {
            DebugOptions.Instance.showLabels = true;
            var d = TestTeams.Driver(bodies: _ => new TestBody(), onPitch: false);
            d.PutPlayersOnPitch();
            var p = d.Team0.GetPlayerAt(9);
            PrepareAndFetch(p);
            Assert.Equal((true, true, GameDefines.GetRoleName(p.GetFormationEntry().role)), (p.IsNameShown(), p.IsRoleNameShown(), p.GetRoleLabel()));
        }
        finally { DebugOptions.Instance.showLabels = labels; }
    }

    [Theory]
    [InlineData(0, 10, 0f)]     // straight down the axis toward the mark
    [InlineData(-10, 0, -90f)]  // the mark ahead along x
    [InlineData(10, 0, 90f)]    // the mark behind
    public void The_aim_line_turns_toward_the_penalty_mark_of_the_goal_attacked_and_scales_with_its_length(double dx, double dy, float degrees)
    {
        var p = Home(5);
        driver.Team0.SetActivePlayer(p);
        // Minus the team's own side picks the goal it attacks. The player is then placed at an
        // offset from that mark, in metres times 10000, so dx = -10 leaves the mark 10 m ahead of
        // him along x.
        var mark = GameDefines.penaltyMarkPos * -driver.Team0.GetSide();
        ((TestBody)p.GetModel()!).Position = mark + new SRawVector3((long)(dx * 10000), (long)(dy * 10000), 0);
        var view = ViewOf(p);
        p.SetAimLineLength(2f);
        PrepareAndFetch(p);
        p.Put2D();
        Assert.Contains("show line", view.Calls);
        Assert.Equal(degrees, view.CrossLine.Degrees, 0.2f);
        // The length is 0.3 per unit of aim plus a fixed 0.24: an aim of 2 gives 0.84.
        Assert.Equal(2f * 0.3f + 0.24f, view.CrossLine.Length, 0.0001f);
        Assert.Equal([p], hud.Shown2d);
    }

    /// <summary>
    /// Zero aim asks for the delayed hide whether or not he is named. An aim on an unnamed player
    /// neither shows nor hides the line.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 0f, true)]
    [InlineData(false, 2f, false)]
    public void Without_an_aim_the_line_hides_after_a_second_not_at_once(bool named, float aim, bool hides)
    {
        var p = Home(5);
        driver.Team0.SetActivePlayer(named ? p : Home(6));
        var calls = ViewOf(p).Calls;
        p.SetAimLineLength(aim);
        PrepareAndFetch(p);
        p.Put2D();
        Assert.Equal(hides, calls.Contains("hide line 1"));
        Assert.DoesNotContain("show line", calls);
        Assert.Equal("roots on", calls[^1]);
    }

    [Fact]
    public void Hiding_clears_the_aim_and_the_effect_roots_and_the_team_shows_only_its_players_on_the_pitch()
    {
        var p = Home(5);
        var gone = Home(7);
        ViewOf(p);
        ViewOf(gone);
        // His view already exists when he leaves, so an empty call list at the end proves the team
        // skipped him on both Hide2D and Put2D.
        gone.LeavePitch();
        p.SetAimLineLength(1.5f);
        driver.Team0.Hide2D();
        Assert.Equal((0f, "roots off"), (p.GetAimLineLength(), ViewOf(p).Calls[^1]));
        driver.Team0.Put2D();
        Assert.NotNull(p.GetHeadBar()!.HeadRoot);
        Assert.Null(gone.GetHeadBar()?.HeadRoot);
        Assert.Empty(ViewOf(gone).Calls);
    }
}
