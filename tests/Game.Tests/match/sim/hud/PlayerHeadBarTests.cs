/*
 * Tests the head bar's own logic by calling its methods directly, without running presentation
 * frames. ApplyStaminaChange alters the stamina at once and leaves a pending change; the first
 * StepBarAnimation takes that up, and later steps move one layer towards the target. Shown is the
 * front layer and Delayed the back one, and the layer that trails depends on whether the change is
 * a loss or a gain. Text queues and snapshots are checked the same way, against a world whose
 * clock stamps the entries.
 */
using Engine.Maths;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The head bar's stamina changes, bar layers, text queues and snapshots (the bar's pool and the skill biases are class-wide).</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlayerHeadBarTests : IDisposable
{
    private readonly DataWorld data = new(withConfig: false);
    private readonly SkillWorld world = new();
    /// <summary>
    /// Read before the test body runs, so Dispose can put back the static bias that one theory
    /// changes; otherwise later tests would pay the wrong skill costs.
    /// </summary>
    private readonly SFix damageBias = GameDefines.FatigueSkillDamBias;

    public PlayerHeadBarTests() => data.Settings.SetDamageNumShow(true);

    public void Dispose()
    {
        GameDefines.FatigueSkillDamBias = damageBias;
        world.Dispose();
        data.Dispose();
    }

    private static PlayerHeadBar Bar(MatchPlayer p) => p.GetHeadBar()!;

    /// <summary>
    /// SFix keeps 16 fraction bits, so 65536 raw units are one point and a raw 688128 reads as
    /// 10.5.
    /// </summary>
    private static double D(SFix v) => (double)v.rawValue / 65536;

    /// <summary>
    /// The keeper, index 0, loses 10 whatever the bias. The last row shows that the half point is
    /// not dropped before multiplying: 10.5 × 2 = 21, not 20.
    /// </summary>
    [Theory]
    [InlineData(9, 1, -10.0, 10.0)]
    [InlineData(9, 2, -10.0, 20.0)]
    [InlineData(0, 2, -10.0, 10.0)]
    [InlineData(9, 2, -10.5, 21.0)]
    public void A_skill_cost_is_whole_points_times_the_bias_except_for_the_keeper(int index, int bias, double value, double lost)
    {
        GameDefines.FatigueSkillDamBias = (SFix)bias;
        var p = world.Home(index);
        var before = p.GetStaminaPercent();
        Bar(p).ApplyStaminaChange(new SFix((long)(value * 65536)), HeadBarTextType.Yellow, world.Away(3));
        Assert.Equal(lost, D(before - p.GetStaminaPercent()), 2);
        Assert.Equal(-lost, D(Bar(p).PendingChange), 2);
        Assert.True(Bar(p).ShowChange);
    }

    /// <summary>
    /// None and Self still pass a change of -5, but neither raises ShowChange, so the kind alone
    /// decides whether the bar is asked for.
    /// </summary>
    [Theory]
    [InlineData(HeadBarTextType.None, false)]
    [InlineData(HeadBarTextType.Self, false)]
    [InlineData(HeadBarTextType.GreenStrong, true)]
    public void Only_a_styled_change_asks_to_show_the_bar(HeadBarTextType kind, bool shows)
    {
        var bar = Bar(world.Home(9));
        bar.ApplyStaminaChange((SFix)(-5), kind, null);
        Assert.Equal(shows, bar.ShowChange);
    }

    [Fact]
    public void A_loss_drops_the_front_layer_at_once_and_drains_the_back_one_over_a_second_of_refreshes()
    {
        var p = world.Home(9);
        var bar = Bar(p);
        bar.FrameRate = 10;
        bar.ApplyStaminaChange((SFix)(-20), HeadBarTextType.Yellow, null);
        bar.StepBarAnimation();
        Assert.Equal(HpChangeKind.Reduce, bar.AnimKind);
        // The hold is one and a half times the frame rate: 15 at 10 here, 90 at 60 in the snapshot
        // test.
        Assert.Equal(15, bar.HoldFrames);
        Assert.Equal(p.GetStaminaPercent(), bar.Shown);
        Assert.Equal(100.0, D(bar.Delayed), 2);
        int refreshes = 1;
        // The back layer drains 20 / 10 = 2 points a refresh, so the starting refresh and ten
        // moves make 11; the range below also accepts 12.
        while (bar.AnimKind != HpChangeKind.None)
        {
            bar.StepBarAnimation();
            refreshes++;
        }
        Assert.InRange(refreshes, 11, 12);
        Assert.Equal(bar.Shown, bar.Delayed);
    }

    [Fact]
    public void A_gain_fills_the_front_layer_and_a_new_change_restarts_from_the_current_layers()
    {
        var p = world.Home(9);
        var d = p.GetPlayerData();
        d.FatigueFactorInv = d.FatigueFactorInvMax / 2;
        var bar = Bar(p);
        bar.FrameRate = 10;
        // Without this the layers would not start from the halved stamina, and the gain could not
        // run from 50 to 80.
        bar.Restart();
        bar.ApplyStaminaChange((SFix)30, HeadBarTextType.Green, null);
        bar.StepBarAnimation();
        Assert.Equal(HpChangeKind.Add, bar.AnimKind);
        Assert.Equal(80.0, D(bar.Delayed), 2);
        Assert.Equal(50.0, D(bar.Shown), 2);
        // Each step adds 30 / 10 = 3 points, so four of them bring the front from 50 to 62.
        for (int i = 0; i < 4; i++) bar.StepBarAnimation();
        Assert.InRange(D(bar.Shown), 61.9, 62.1);

        bar.ApplyStaminaChange((SFix)(-10), HeadBarTextType.Yellow, null);
        bar.StepBarAnimation();
        Assert.Equal(HpChangeKind.Reduce, bar.AnimKind);
        // The target is 80 - 10 = 70. A loss puts the front straight on its target, which here
        // means up from 62, while the back stays at 80 and drains from there.
        Assert.Equal(70.0, D(bar.Shown), 2);
        Assert.Equal(80.0, D(bar.Delayed), 2);
    }

    /// <summary>
    /// The limit applies to the size whatever the sign, and exactly 1 passes. The queued amount
    /// drops the fraction towards zero, so -7.6 is shown as -7.
    /// </summary>
    [Theory]
    [InlineData(0.99, false)]
    [InlineData(-0.5, false)]
    [InlineData(1.0, true)]
    [InlineData(-7.6, true)]
    public void Stamina_numbers_smaller_than_one_point_never_queue(double value, bool queued)
    {
        var bar = Bar(world.Home(9));
        bar.ShowStaminaChange(new SFix((long)(value * 65536)), HeadBarTextType.Yellow, world.Away(3), "icon", Color.White);
        Assert.Equal(queued ? 1 : 0, bar.NumberQueue.Count);
        if (queued) Assert.Equal((int)value, bar.NumberQueue[0].amount);
    }

    [Fact]
    public void A_number_records_the_side_of_its_source_and_the_users_side()
    {
        var p = SkillWorld.Place(world.Home(9), 0, 0);
        // The source stands at -2 and the player at 0, so the entry must record the source on the
        // lower side.
        SkillWorld.Place(world.Away(3), -2, 0);
        Bar(p).ShowStaminaChange((SFix)(-5), HeadBarTextType.Yellow, world.Away(3), "", Color.White);
        var entry = Bar(p).NumberQueue[0];
        Assert.Equal((1, true, world.Driver.Time), (entry.sourceAtLowerX, entry.isOwnTeam, entry.startTime));
        // With damage numbers switched off the second change adds nothing, and the queue keeps its
        // one entry.
        data.Settings.SetDamageNumShow(false);
        Bar(p).ShowStaminaChange((SFix)(-5), HeadBarTextType.Yellow, world.Away(3), "", Color.White);
        Assert.Single(Bar(p).NumberQueue);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(1, 0)]
    public void Technique_and_mini_texts_follow_the_setting(int showType, int queued)
    {
        data.Settings.SetTechUIShowType(showType);
        var bar = Bar(world.Home(9));
        bar.AddTechText("tech", 0);
        bar.AddMiniText("mini", 1);
        Assert.Equal(queued, bar.TextQueue.Count);
        if (queued > 0)
        {
            // The technique text was queued first, so the mini text is at index 1.
            Assert.Equal((HeadBarTextType.MiniText, HeadWidgetType.UIMiniText, false), (bar.TextQueue[1].textType, bar.TextQueue[1].headWidgetType, bar.TextQueue[1].isOwnTeam));
        }
    }

    [Fact]
    public void Texts_queued_in_an_abandoned_future_go_with_the_snapshots_and_a_restart_drops_every_queued_text()
    {
        var bar = Bar(world.Home(9));
        bar.AddSkillText("early", "icon", Color.White, 0);
        bar.AddPerfectText("perfect");
        // The two texts above carry the earlier time and survive ResetSnap; the skill text and the
        // number queued after this step are dropped.
        world.Advance(500);
        bar.AddSkillText("late", "icon", Color.White, 1);
        bar.ShowStaminaChange((SFix)(-3), HeadBarTextType.Yellow, null, "", Color.White);
        bar.ResetSnap();
        Assert.Equal(["early"], bar.TextQueue.Select(t => t.name));
        Assert.Single(bar.PerfectQueue);
        Assert.Empty(bar.NumberQueue);

        // Restart does not look at times, so it also removes the two texts that survived.
        bar.Restart();
        Assert.Empty(bar.TextQueue);
        Assert.Empty(bar.PerfectQueue);
    }

    [Fact]
    public void The_bar_state_round_trips_through_the_snapshots()
    {
        var bar = Bar(world.Home(9));
        bar.FrameRate = 60;
        bar.ApplyStaminaChange((SFix)(-5), HeadBarTextType.Yellow, null);
        bar.TakeSnap();
        bar.StepBarAnimation();
        bar.TakeSnap();
        bar.StepBarAnimation();
        // True restores the oldest snapshot, in which the change is still pending and nothing
        // animates. The newer one is kept, so false can return to it next.
        bar.RestoreSnap(true);
        Assert.Equal((HpChangeKind.None, -5.0, true), (bar.AnimKind, Math.Round(D(bar.PendingChange), 1), bar.ShowChange));
        bar.RestoreSnap(false);
        // Here the first step has taken up the change: nothing is pending, the request to show is
        // cleared and the hold is at its full 90.
        Assert.Equal((HpChangeKind.Reduce, 0.0, false, 90), (bar.AnimKind, D(bar.PendingChange), bar.ShowChange, bar.HoldFrames));
        bar.Teardown();
        Assert.Equal((HpChangeKind.None, 0, HeadBarMode.None), (bar.AnimKind, bar.HoldFrames, bar.AppliedMode));
    }

    [Fact]
    public void A_new_period_starts_with_bars_that_do_not_animate()
    {
        var bar = Bar(world.Home(9));
        bar.FrameRate = 10;
        bar.ApplyStaminaChange((SFix)(-20), HeadBarTextType.Yellow, null);
        bar.StepBarAnimation();
        // The loss is in mid-animation when the period changes; CheckPeriod must end it and put
        // the back layer on the target at once.
        world.Driver.Period = MatchPhase.SecondHalf;
        bar.CheckPeriod();
        Assert.Equal((HpChangeKind.None, bar.Target), (bar.AnimKind, bar.Delayed));
    }
}
