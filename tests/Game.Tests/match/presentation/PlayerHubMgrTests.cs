/*
 * Drives the user player's hub with a hand-moved clock and checks its kick charge and its skill
 * tips. A tip asked for is queued with a window that opens at the clock's present value; Refresh
 * then shows it, releases it or drops it by comparing the clock with that window. Spawning and
 * releasing go through delegates that the constructor replaces, so the tests see each tip as a
 * child of the head node and each release as an entry in a list.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>The user player's hub: the charge, the tips' windows, their scale and their removal by path.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class PlayerHubMgrTests : IDisposable
{
    private readonly EngineContext ctx = EngineContext.CreateHeadless();
    private readonly Node head = new("Head");
    /// <summary>
    /// Filled by the release delegate, which only records the pair and neither destroys the node
    /// nor takes it off the head.
    /// </summary>
    private readonly List<(string Path, Node Node)> released = [];
    private readonly PlayerHubMgr hub;
    private readonly MatchPlayer player = TestPlayers.New();
    /// <summary>
    /// The hub reads this field through a closure, so assigning it moves the hub's clock; Refresh
    /// must follow before the tips react.
    /// </summary>
    private ulong now = 1000;

    public PlayerHubMgrTests()
    {
        hub = new PlayerHubMgr(() => now)
        {
            TipParent = _ => head,
            SpawnTip = (path, parent) =>
            {
                var n = new Node(path);
                n.SetParent(parent, false);
                return n;
            },
            ReleaseTip = (path, n) => released.Add((path, n)),
        };
        hub.ChangePlayer(player);
    }

    public void Dispose() => ctx.Dispose();

    [Fact]
    public void The_charge_is_set_and_added_with_the_kicks_direction_and_kind()
    {
        var dir = new SRawVector3(1, 0, 0);
        hub.SetChargeValAndDict(200, dir, ActionType.ShortPass);
        Assert.Equal((200, ActionType.ShortPass), (hub.ChargeValue, hub.ChargeKind));
        // Adding sums only the value, 200 + 10 = 210; the direction and the kind are replaced by
        // the newer ones, even by a zero direction.
        hub.AddChargeValAndDict(10, SRawVector3.zero, ActionType.ThroughPass);
        Assert.Equal((210, ActionType.ThroughPass, SRawVector3.zero), (hub.ChargeValue, hub.ChargeKind, hub.ChargeDirection));
        Assert.Same(player, hub.player);
    }

    [Theory]
    [InlineData("Tip1", "SkillUI/Tip1")]
    [InlineData("MySkillUI", "MySkillUI")]
    [InlineData("SkillUI/Tip2", "SkillUI/Tip2")]
    public void A_name_outside_the_tip_folder_gets_its_prefix(string name, string path)
    {
        hub.AddSkillUITips(name, 10, 2000);
        Assert.Equal([path], hub.Tips.Queued);
    }

    [Fact]
    public void A_tip_shows_only_inside_its_window_scaled_and_goes_back_to_its_pool_after()
    {
        // The window opens at 1000 and lasts 2000, so the tip is shown from 1000 up to 2999 and
        // released at 3000. A clock of 999, behind the start, shows nothing.
        hub.AddSkillUITips("Tip1", 15, 2000);
        now = 999;
        hub.Refresh();
        Assert.Equal(0, head.ChildCount);
        now = 1000;
        hub.Refresh();
        var tip = Assert.Single(Enumerable.Range(0, head.ChildCount).Select(head.GetChild));
        // The scale is given in tenths and touches only the ground axes: 15 gives 1.5 on X and Z,
        // while Y stays 1.
        Assert.Equal(new Vector3(1.5f, 1f, 1.5f), tip.LocalScale);
        Assert.Equal(["SkillUI/Tip1"], hub.Tips.Shown);
        now = 2999;
        hub.Refresh();
        Assert.Empty(released);
        now = 3000;
        hub.Refresh();
        Assert.Equal([("SkillUI/Tip1", tip)], released);
        Assert.Empty(hub.Tips.Shown);
        Assert.Empty(hub.Tips.Queued);
    }

    [Fact]
    public void A_tip_asked_again_by_a_step_run_again_after_a_rollback_is_held_once()
    {
        hub.AddSkillUITips("Tip1", 10, 2000);
        hub.Refresh();
        // The same path at the same clock value counts as the same request, whether the first one
        // is already shown, as Tip1, or still queued, as Tip2.
        hub.AddSkillUITips("Tip1", 10, 2000);
        hub.AddSkillUITips("Tip2", 10, 2000);
        hub.AddSkillUITips("Tip2", 10, 2000);
        Assert.Equal(["SkillUI/Tip2"], hub.Tips.Queued);
        Assert.Equal(["SkillUI/Tip1"], hub.Tips.Shown);
        // With a later clock the window differs, so Tip1 is queued anew although its first showing
        // has not ended.
        now = 1500;
        hub.AddSkillUITips("Tip1", 10, 2000);
        Assert.Equal(["SkillUI/Tip2", "SkillUI/Tip1"], hub.Tips.Queued);
    }

    [Fact]
    public void A_tip_whose_window_passed_before_a_refresh_is_dropped_unshown_and_scale_ten_keeps_the_objects_scale()
    {
        // Late covers 1000 to 1100 and Kept 1000 to 6000, so at 1200 only Kept can appear. Late
        // never got a node, hence nothing is released.
        hub.AddSkillUITips("Late", 10, 100);
        hub.AddSkillUITips("Kept", 10, 5000);
        now = 1200;
        hub.Refresh();
        Assert.Equal(["SkillUI/Kept"], hub.Tips.Shown);
        Assert.Equal(Vector3.One, head.GetChild(0).LocalScale);
        Assert.Empty(released);
    }

    [Fact]
    public void Removal_by_path_drops_the_queued_and_the_shown_tips_of_the_user_player_only()
    {
        hub.AddSkillUITips("Tip1", 10, 2000);
        hub.Refresh();
        // Moving the clock makes the second Tip1 a new request, so the same path is both shown and
        // queued when the removal comes.
        now = 1100;
        hub.AddSkillUITips("Tip1", 10, 2000);
        hub.AddSkillUITips("Tip2", 10, 2000);
        // The player is compared first: a request for somebody else leaves both lists as they
        // were.
        hub.RemoveSkillUITips(TestPlayers.New(), "Tip1");
        Assert.Equal(["SkillUI/Tip1", "SkillUI/Tip2"], hub.Tips.Queued);
        hub.RemoveSkillUITips(player, "Tip1");
        Assert.Equal(["SkillUI/Tip2"], hub.Tips.Queued);
        Assert.Empty(hub.Tips.Shown);
        Assert.Equal("SkillUI/Tip1", Assert.Single(released).Path);
        // Tip2 is still inside its window and is shown here, so that Hide has a tip to release,
        // the second one in the record.
        hub.Refresh();
        hub.Hide();
        Assert.Empty(hub.Tips.Shown);
        Assert.Equal(2, released.Count);
    }

    [Fact]
    public void Queuing_showing_and_dropping_warm_tips_allocates_nothing()
    {
        // One shared node and an empty release keep the test's own delegates from allocating
        // inside the measured action.
        var tipObject = new Node("Tip");
        hub.SpawnTip = (_, _) => tipObject;
        hub.ReleaseTip = (_, _) => { };
        // The names are built beforehand and already carry the folder, so no string has to be
        // joined while allocations are counted.
        var names = Enumerable.Range(0, 10).Select(i => "SkillUI/Tip" + i).ToArray();
        Allocations.None(() =>
        {
            for (int i = 0; i < 10; i++) hub.AddSkillUITips(names[i], 10, 500);
            hub.Refresh();
            // A step of 1000 outlasts the window of 500, so the second Refresh drops all ten tips
            // and the action ends with none left.
            now += 1000;
            hub.Refresh();
        });
    }
}
