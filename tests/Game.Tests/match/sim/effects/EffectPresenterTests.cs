/*
 * Follows effect records from the queue to the screen and back to their pool, first for the
 * presenter base and then for the effect that hangs on the ball. AddPending queues a record,
 * ShowNextPending or Put2D makes its object through the fake scene, and later Put2D calls take it
 * off by time, period or touch. Tests move the driver's clocks by hand, so every deadline is
 * exact. Hide2D and Release empty the lists, though the ball effect's Hide2D waits for a deadline
 * first.
 */
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The presenter base on a driver with a fake scene, its objects hung under the scene's root.</summary>
internal sealed class BasePresenter : EffectPresenter
{
    /// <summary>
    /// The root must be set, because the fake scene refuses to make an object without a parent.
    /// </summary>
    public BasePresenter(IMatchContext match, MatchPlayer? owner, object root) : base(match, owner) => effectRoot = root;
}

/// <summary>A driver with the fake scene, the clocks set together.</summary>
internal sealed class EffectDriverWorld
{
    /// <summary>
    /// The scene's log reads this driver's played time at the moment of each entry, so moving the
    /// clock needs no further wiring.
    /// </summary>
    public readonly TeamStepDriver Driver = TestTeams.Driver(bodies: _ => new TestBody());
    public readonly FakeEffectScene Scene;

    public EffectDriverWorld()
    {
        Scene = new FakeEffectScene(() => Driver.TotalPlayedTime);
        Driver.EffectScene = Scene;
    }

    /// <summary>
    /// Sets the step clock and the played time together; tests of the hide deadline later move
    /// Driver.Time alone.
    /// </summary>
    public void At(ulong t) => Driver.Time = Driver.TotalPlayedTime = t;

    public MatchPlayer Home(int i) => Driver.Team0.GetPlayerAt(i);

    /// <summary>
    /// The number AddPending takes to tie a record to a player.
    /// </summary>
    public int Id(MatchPlayer p) => p.GetPlayerData().DatabaseID;
}

[Collection(GameStaticsCollection.Name)]
public sealed class EffectPresenterTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    public void No_effect_is_never_queued(string name)
    {
        var w = new EffectDriverWorld();
        var p = new BasePresenter(w.Driver, null, w.Scene.Root);
        p.AddPending(name, 1, 100);
        Assert.Empty(p.Pending);
    }

    [Fact]
    public void The_newest_ready_record_is_shown_first_one_per_call_and_one_not_yet_confirmed_waits()
    {
        var w = new EffectDriverWorld();
        var p = new BasePresenter(w.Driver, null, w.Scene.Root);
        w.At(100);
        p.AddPending("Old", 1, 0);
        w.At(200);
        p.AddPending("Mid", 1, 0);
        // A snapshot kept at played time 250: the horizon.
        w.At(250);
        w.Driver.TakeSnap();
        w.At(300);
        p.AddPending("New", 1, 0);

        // New, queued at 300, lies past the horizon of 250 and is passed over, so Mid from 200 is
        // the newest one ready.
        Assert.Equal("Mid", p.ShowNextPending()!.resourceName);
        Assert.Equal("Old", p.ShowNextPending()!.resourceName);
        Assert.Null(p.ShowNextPending());
        // Confirmed once no snapshot is kept any more.
        w.Driver.ResetSnap();
        var shown = p.ShowNextPending()!;
        Assert.Equal(("New", 300UL, true), (shown.resourceName, shown.shownTime, shown.visible));
        // Shown keeps the order of display, not the order of queuing.
        Assert.Equal(["Mid", "Old", "New"], p.Shown.Select(r => r.resourceName));
    }

    [Fact]
    public void A_record_whose_object_cannot_be_made_is_dropped_with_its_text_and_the_next_older_one_shown()
    {
        var w = new EffectDriverWorld();
        using var log = new LogCapture();
        w.Scene.Missing.Add("Gone");
        var p = new BasePresenter(w.Driver, null, w.Scene.Root);
        p.AddPending("Fine", 1, 0);
        p.AddPending("Gone", 1, 0);
        // Gone was queued last and is tried first; its failure does not use up the call, which
        // goes on to Fine.
        Assert.Equal("Fine", p.ShowNextPending()!.resourceName);
        Assert.True(log.Has("添加特效Gone失败"));
        Assert.Empty(p.Pending);
    }

    /// <summary>
    /// Shown at 100 with 500 ms, a record lasts through 599 and is gone at 600. With duration 0 it
    /// ends when the period differs from the one it is bound to, except that a binding to PreMatch
    /// never ends it.
    /// </summary>
    [Theory]
    // duration, period bound to, period now, clock → expired
    [InlineData(500, MatchPhase.PreMatch, MatchPhase.FirstHalf, 599, false)]
    [InlineData(500, MatchPhase.PreMatch, MatchPhase.FirstHalf, 600, true)]
    [InlineData(0, MatchPhase.PreMatch, MatchPhase.SecondHalf, 999999, false)]
    [InlineData(0, MatchPhase.FirstHalf, MatchPhase.FirstHalf, 999999, false)]
    [InlineData(0, MatchPhase.FirstHalf, MatchPhase.SecondHalf, 101, true)]
    public void A_shown_record_ends_by_its_time_or_its_period(int duration, MatchPhase boundTo, MatchPhase now, ulong clock, bool expired)
    {
        var w = new EffectDriverWorld();
        var p = new BasePresenter(w.Driver, null, w.Scene.Root);
        w.At(100);
        w.Driver.Period = MatchPhase.FirstHalf;
        p.AddPending("A", 1, duration);
        // Overrides the period on the queued record, so that the binding can differ from the
        // period in which it is shown.
        p.Pending[0].phase = boundTo;
        p.ShowNextPending();
        w.Driver.Period = now;
        w.At(clock);
        p.Put2D();
        Assert.Equal(expired, p.Shown.Count == 0);
        Assert.Equal(expired, w.Scene.Made[0].Returned);
    }

    [Fact]
    public void A_reset_of_the_snapshots_drops_only_the_records_queued_now_or_later_and_an_empty_ring_is_harmless()
    {
        var w = new EffectDriverWorld();
        var p = new BasePresenter(w.Driver, null, w.Scene.Root);
        w.At(100);
        p.AddPending("Before", 1, 0);
        w.At(200);
        p.AddPending("Now", 1, 0);
        // No snapshot was taken, so these three calls meet an empty ring with both flag values.
        // ResetSnap then cuts at the current clock of 200: Now, queued at exactly 200, goes, and
        // Before from 100 stays.
        p.DiscardSnap(true);
        p.DiscardSnap(false);
        p.RestoreSnap(true);
        p.ResetSnap();
        Assert.Equal(["Before"], p.Pending.Select(r => r.resourceName));
    }

    [Fact]
    public void Hiding_and_releasing_give_back_every_object_and_record()
    {
        var w = new EffectDriverWorld();
        var p = new BasePresenter(w.Driver, null, w.Scene.Root);
        p.AddPending("A", 1, 0);
        p.AddPending("B", 1, 0);
        p.ShowNextPending();
        // Counted with one record shown and one still queued, so hiding must lower it by two. The
        // pool is static, hence a difference rather than an absolute count.
        int live = MatchPools.VisualEffects.LiveCount;
        p.Hide2D();
        Assert.Equal((0, 0), (p.Shown.Count, p.Pending.Count));
        Assert.Equal(live - 2, MatchPools.VisualEffects.LiveCount);
        Assert.True(w.Scene.Made[0].Returned);
        p.AddPending("C", 1, 0);
        p.Release();
        Assert.Empty(p.Pending);
        // Without its match it shows nothing.
        p.AddPending("D", 1, 0);
        Assert.Null(p.ShowNextPending());
    }

    /// <summary>
    /// The trail is recognised by its whole name: with a suffix added it obeys the record's
    /// followHeading flag like other effects.
    /// </summary>
    [Theory]
    [InlineData("Fx_body_buff5_red", true, true)]
    [InlineData("Fx_body_buff5_red", false, false)]
    [InlineData("MotionTrailEffect", true, false)]
    [InlineData("MotionTrailEffect_x", true, true)]
    public void Only_a_trail_never_follows_the_heading(string name, bool followHeading, bool follows)
        => Assert.Equal(follows, EffectPresenter.FollowsHeading(new VisualEffectRecord { resourceName = name, followHeading = followHeading }));
}

[Collection(GameStaticsCollection.Name)]
public sealed class BallEffectTests : IDisposable
{
    private readonly EffectDriverWorld w = new();
    private readonly BallEffect fx;

    public BallEffectTests()
    {
        fx = new BallEffect(w.Driver.Ball, w.Driver);
        w.At(100);
    }

    /// <summary>
    /// Touches reach the effect through the shared MatchEventCenter instance, so each test releases
    /// its own effect at the end.
    /// </summary>
    public void Dispose() => fx.Release();

    private MatchPlayer Owner => w.Home(9);
    private MatchPlayer Other => w.Home(8);

    /// <summary>
    /// Queues a record for Owner and displays it at once. Duration 0 means that time alone never
    /// ends it, which leaves touches, the holder and hiding as the causes under test.
    /// </summary>
    private FakeEffect Shown(string name = "Fx_ball")
    {
        fx.AddPending(name, w.Id(Owner), 0);
        fx.Put2D();
        return w.Scene.Made.Last();
    }

    [Fact]
    public void The_effect_hangs_on_the_ball_and_a_touch_by_its_own_player_leaves_it()
    {
        var obj = Shown();
        Assert.Same(w.Scene.BallNode, obj.Parent);
        MatchEventCenter.Instance.DispatchTouchBall(Owner, SpecialMoveFlags.None);
        fx.Put2D();
        Assert.Equal((1, false), (fx.Shown.Count, obj.Returned));
    }

    [Fact]
    public void A_touch_by_another_player_takes_the_effect_off_on_the_next_frame()
    {
        var obj = Shown();
        MatchEventCenter.Instance.DispatchTouchBall(Other, SpecialMoveFlags.None);
        // The touch itself only marks the record; the object is given back by the following Put2D.
        Assert.True(fx.Shown[0].markedForRemoval);
        fx.Put2D();
        Assert.Equal((0, true), (fx.Shown.Count, obj.Returned));
    }

    [Theory]
    // holder when confirmed: none, the effect's player, another player
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_predicted_touch_only_hides_and_the_confirmed_holder_decides(int holder, bool kept)
    {
        var obj = Shown();
        w.Driver.IsPredicting = true;
        fx.OnTouchBall(Other, SpecialMoveFlags.None);
        // A prediction may be undone, so the touch clears visible and leaves the record unmarked.
        // Put2D then switches the object off but keeps it, ready to be switched on again.
        Assert.Equal((false, false), (fx.Shown[0].markedForRemoval, fx.Shown[0].visible));
        fx.Put2D();
        Assert.False(obj.Active);
        Assert.Single(fx.Shown);

        w.Driver.IsPredicting = false;
        // The confirmed holder settles it: with no holder or the effect's own player the object
        // becomes active again, with another player it is given back.
        w.Driver.SetBallOwner(holder switch { 0 => null, 1 => Owner, _ => Other }, null);
        fx.Put2D();
        Assert.Equal(kept, fx.Shown.Count == 1);
        Assert.Equal(kept, obj.Active && !obj.Returned);
    }

    /// <summary>
    /// The first hidden frame, at 100, sets the deadline 750 ms ahead at 850, or 1500 ms ahead at
    /// 1600 for a rate of 60. Rates of 0 and -1 get the same 750 ms as 30. Later hidden frames do
    /// not push it back: after one at 820, the one at 860 still clears.
    /// </summary>
    [Theory]
    // target frame rate, step clock of the later hidden frames → cleared on the frame at or after the deadline
    [InlineData(30, new ulong[] { 849 }, false)]
    [InlineData(30, new ulong[] { 820, 860 }, true)]
    [InlineData(30, new ulong[] { 850 }, true)]
    [InlineData(-1, new ulong[] { 849, 850 }, true)]
    [InlineData(0, new ulong[] { 849 }, false)]
    [InlineData(60, new ulong[] { 1599 }, false)]
    public void Hidden_effects_are_cleared_on_the_first_hidden_frame_at_or_after_the_deadline(int rate, ulong[] later, bool cleared)
    {
        w.Driver.TargetFrameRate = rate;
        var obj = Shown();
        // Clearing must empty the queue as well as the shown list, so one record is left waiting.
        fx.AddPending("Queued", w.Id(Owner), 0);
        fx.Hide2D();
        Assert.Equal(850UL + (rate == 60 ? 750UL : 0), fx.HideDeadline);
        foreach (var t in later)
        {
            // Only the step clock moves, which is the clock the deadline is measured on.
            w.Driver.Time = t;
            fx.Hide2D();
        }
        Assert.Equal(cleared, obj.Returned);
        Assert.Equal(cleared ? 0 : 1, fx.Pending.Count);
    }

    [Fact]
    public void A_displayed_frame_before_the_deadline_cancels_the_clearing()
    {
        var obj = Shown();
        fx.Hide2D();
        w.Driver.Time = 500;
        fx.Put2D();
        // The value 1 stands for no deadline. Although 900 is past both it and the old 850, the
        // next hidden frame clears nothing and starts a new wait, 900 + 750 = 1650.
        Assert.Equal(1UL, fx.HideDeadline);
        w.Driver.Time = 900;
        fx.Hide2D();
        Assert.False(obj.Returned);
        Assert.Equal(1650UL, fx.HideDeadline);
    }
}
