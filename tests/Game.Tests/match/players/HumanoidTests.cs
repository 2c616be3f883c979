/*
 * Checks the body's own state and movement apart from the strike. Each test builds its own
 * ContactRig, sets the few fields that matter, calls one method of the body and reads the result
 * from the body, the player or the pose output. The playback tests go through StartAnim, then move
 * the match clock and call AdvancePlayback, and where the pose matters follow with
 * UpdateRootOffsets and WritePoseOutput, in that order. Time is in milliseconds, with a clip frame
 * every 10, and lengths are in 1/10000 m.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;
using static Game.Tests.Match.Players.ContactClips;

namespace Game.Tests.Match.Players;

/// <summary>The match player's body: its snapshots, queries, collision predicates, the contact correction and playing a contact clip.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidTests
{
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        Standing("trap_front_t", "trap", 14, -950, -2000, 1600),
        Standing("shortpass_header_t", "shortpass", 20, 0, -2000, 20000))));

    private static AnimationLibrary Lib => s_lib.Value;

    /// <summary>
    /// Kept apart from the other clips, so only the test that needs a trip loads it. Its triptype
    /// of 1 is the type which that test passes to RequestTrip.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_trips = new(() => Load(SmallSet(("trip_stumble_t", Clip(0, 0, "<type>trip</type><triptype>1</triptype>")))));

    [Fact]
    public void A_trip_clip_tells_the_player_he_trips_and_the_next_clip_that_he_no_longer_does()
    {
        var rig = new ContactRig(s_trips.Value);
        rig.Body.RequestTrip(SRawVector3.SV100, 1);
        // RequestTrip only leaves a request; the clip starts, and the player is told, in this
        // step.
        rig.Body.StepAnimation();
        Assert.StartsWith("trip_stumble_t", rig.Body.CurrentClipName);
        Assert.True(rig.Player.Tripping);
        rig.Match.Time += 10;
        Assert.True(rig.Body.SelectAnim(ContactRig.Command(ActionType.Movement), AnimSwitchReason.Switch, false));
        Assert.False(rig.Player.Tripping);
    }

    [Fact]
    public void The_repeat_touch_time_and_foot_come_back_with_the_snapshot_they_were_taken_in()
    {
        // RestoreSnap(false) gives back the newer snapshot and RestoreSnap(true) the older. Two
        // are taken here, at 500 and 900, while the 1200 noted last is in neither and is lost at
        // the first restore.
        var b = new ContactRig(Lib).Body;
        b.NoteRepeatTouch(500, FootSide.Right);
        b.TakeSnap();
        b.NoteRepeatTouch(900, FootSide.Left);
        b.TakeSnap();
        b.NoteRepeatTouch(1200, FootSide.Right);
        b.RestoreSnap(false);
        Assert.Equal((900UL, FootSide.Left), (b.LastTouchTime, b.LastTouchSide));
        b.RestoreSnap(true);
        Assert.Equal((500UL, FootSide.Right), (b.LastTouchTime, b.LastTouchSide));
        // Drops the newer snapshot, so the same RestoreSnap(false) that gave 900 now gives 500.
        b.DiscardSnap(false);
        b.NoteRepeatTouch(1300, FootSide.Left);
        b.RestoreSnap(false);
        Assert.Equal((500UL, FootSide.Right), (b.LastTouchTime, b.LastTouchSide));
        // With no snapshot left a restore changes nothing, and the 1400 noted just before it
        // stays.
        b.ResetSnap();
        b.NoteRepeatTouch(1400, FootSide.Left);
        b.RestoreSnap(false);
        Assert.Equal((1400UL, FootSide.Left), (b.LastTouchTime, b.LastTouchSide));
    }

    /// <summary>
    /// The last step of 250 − 100 = 150 in 10 ms makes 15000 a second, and a rate of 32768, one
    /// half in fixed point, halves it to 7500. A path with fewer than two points has no step and
    /// gives zero.
    /// </summary>
    [Theory]
    // path (x steps, 1/10000 m), anim rate: end velocity x
    [InlineData(new long[0], 65536, 0)]
    [InlineData(new long[] { 500 }, 65536, 0)]
    [InlineData(new long[] { 0, 100, 250 }, 65536, 15000)]
    [InlineData(new long[] { 0, 100, 250 }, 32768, 7500)]
    public void A_paths_end_velocity_is_its_last_step_per_second_at_the_players_rate(long[] xs, long rate, long vx)
    {
        var rig = new ContactRig(Lib);
        rig.Player.AnimRate = new SFix(rate);
        var path = xs.Select(x => new SRawVector3(x, 0L, 0L)).ToList();
        Assert.Equal(new SRawVector3(vx, 0L, 0L), rig.Body.PathEndVelocity(path));
    }

    /// <summary>
    /// The numbers are fixed point with 65536 as one, and the rows sit at the limits. In a movement
    /// clip the own recency may reach 0.01, the distance must be under 0.6 and the distance ahead
    /// over 0.65. A trip needs the ball, allows a recency up to 0.7 and wants the distance under
    /// 0.4, whatever lies ahead.
    /// </summary>
    [Theory]
    // own recency, the opponents', distance now, 200 ms ahead, the action playing, has the ball: controlled?
    [InlineData(0, 0, 32768, 42598, ActionType.Movement, false, false)]
    [InlineData(0, 0, 32768, 42599, ActionType.Movement, false, true)]
    [InlineData(655, 655, 32768, 50000, ActionType.Movement, false, true)]
    [InlineData(656, 0, 32768, 50000, ActionType.Movement, false, false)]
    [InlineData(0, 0, 39321, 50000, ActionType.Movement, false, false)]
    [InlineData(0, 0, 32768, 50000, ActionType.Trap, false, false)]
    [InlineData(45875, 45875, 26213, 0, ActionType.Trip, true, true)]
    [InlineData(45875, 45875, 26214, 0, ActionType.Trip, true, false)]
    [InlineData(45876, 0, 1000, 0, ActionType.Trip, true, false)]
    [InlineData(0, 0, 1000, 0, ActionType.Trip, false, false)]
    public void A_collision_is_the_bodys_own_when_it_runs_through_a_quiet_ball_or_trips_over_its_own(long recA, long recB, long distance,
        long ahead, ActionType action, bool hasBall, bool controlled)
    {
        var rig = new ContactRig(Lib);
        rig.Player.Ball = hasBall;
        rig.Body.currentAnim.command = action;
        Assert.Equal(controlled, rig.Body.IsControlledCollision(new SFix(recA), new SFix(recB), new SFix(distance), new SFix(ahead)));
    }

    [Fact]
    public void A_hand_held_ball_sits_a_third_of_a_metre_along_the_holding_bone()
    {
        var rig = new ContactRig(Lib, PlayerRole.GK, 20000, 10000);
        // The straight right arm: the elbow 1.12 m up, 0.18 m to the right; the point 0.353 m below it.
        var p = rig.Body.NodePoint("right_elbow");
        // The body's right is towards −x, so the elbow's 0.18 m is taken off its x of 20000. The
        // margins of one unit absorb rounding.
        Assert.InRange(p.x, 20000 - 1801, 20000 - 1799);
        Assert.InRange(p.y, 10000 - 1, 10000 + 1);
        Assert.InRange(p.z, 11200 - 3530, 11200 - 3528);
    }

    // ---- the contact correction ----

    private static ContactRig OwnerRig()
    {
        // Sets up a player for whom a correction is due. The tests below start from this, and the
        // zero cases each take away one condition, so a new condition in ContactCorrection must be
        // met here too.
        var rig = new ContactRig(Lib);
        rig.Match.BallOwner = rig.Player;
        rig.Match.Home.Focus = rig.Player;
        rig.Player.Ball = true;
        return rig;
    }

    /// <summary>Where the standing body's idle ends up reaching for a ground ball: the reach ahead of it.</summary>
    private static SRawVector3 IdleReach(ContactRig rig)
        => SRawVector3.FromSVector3(HumanoidMotion.ReachVector(SFix.kZero, SFix.kZero, (SFix)rig.Match.Ball.CurrentPos.z / 10000));

    [Fact]
    public void The_correction_carries_the_reach_onto_the_ball_and_stops_6_cm_short()
    {
        var rig = OwnerRig();
        // The reach depends on the ball's height, so it is worked out before the ball is moved;
        // PutBall then leaves the ball on the ground, where that height still holds.
        var q = IdleReach(rig);
        rig.PutBall(q.x, q.y - 1600);
        var d = rig.Body.ContactCorrection();
        Assert.InRange(d.x, -2, 2);
        // The ball lies 1600 beyond the reach and the last 600 are left open, so the body is moved
        // 1000 forward, which is −y.
        Assert.InRange(d.y, -1003, -997);
        Assert.Equal(0, d.z);
    }

    [Theory]
    [InlineData("not the ball owner")]
    [InlineData("6 cm")]
    [InlineData("holder")]
    [InlineData("clock")]
    [InlineData("late")]
    [InlineData("short ball path")]
    public void The_correction_is_zero_when_the_situation_does_not_call_for_it(string why)
    {
        var rig = OwnerRig();
        var q = IdleReach(rig);
        // At 550 the gap is already inside the 600 that is left open. The other cases keep the
        // 1600 that gives a correction in the test above, so their zero can only come from the
        // condition they change.
        rig.PutBall(q.x, q.y - (why == "6 cm" ? 550 : 1600));
        switch (why)
        {
            case "not the ball owner": rig.Match.BallOwner = null; break;
            case "holder": rig.Match.BallHolder = rig.Match.Away.Add(9, PlayerRole.GK, 0, 0); break;
            case "clock": rig.Match.IsBallInPlay = false; break;
            // The ball is looked at 3 s ahead, 2.6 s more than the idle lasts.
            case "late": rig.Player.TimeToBall = 3000; break;
            case "short ball path": rig.Player.Ball = false; break;
        }
        Assert.Equal(SRawVector3.zero, rig.Body.ContactCorrection());
    }

    // ---- playing a contact clip ----

    private static ContactChoice Timed(ulong now) => new()
    {
        contactFrame = 20, startFrame = 0, timed = true, contactTick = now + 200, fit = (SFix)1000, target = new SRawVector3(2100L, 0L, 0L),
    };

    [Fact]
    public void A_timed_clip_runs_up_to_a_quarter_fast_toward_its_contact_tick_and_reports_a_capped_rate()
    {
        var rig = new ContactRig(Lib);
        ulong start = rig.Match.Time;
        var cmd = ContactRig.Command(ActionType.Trap);
        rig.Body.StartAnim(cmd, rig.Index("trap_front_t"), Timed(start), AnimSwitchReason.Switch);
        rig.Match.Time = start + 100;
        rig.Body.AdvancePlayback();
        var a = rig.Body.currentAnim;
        // 100 ms × (1 + 0.5 / 4).
        Assert.Equal(new SFix(225, 2), a.time);
        // 112.5 ms at 10 ms a frame, rounded down. Played at normal speed the clip would be at
        // frame 10.
        Assert.Equal(11, a.frame);
        Assert.Equal(GameDefines.kAnimMaxPlaySpeed, a.playRate);
        Assert.True(a.syncToTouch);
        // This is the contact tick, where the clip stops chasing the clock and returns to normal
        // speed.
        rig.Match.Time = start + 200;
        rig.Body.AdvancePlayback();
        Assert.False(a.syncToTouch);
        Assert.Equal(SFix.kOne, a.playRate);
    }

    [Fact]
    public void The_contact_correction_grows_to_its_target_at_the_contact_frame_and_the_pose_follows_the_path()
    {
        var rig = new ContactRig(Lib);
        ulong start = rig.Match.Time;
        var choice = Timed(start);
        // Without timing the clip plays at normal speed, so ten steps of 10 ms are exactly 100 ms
        // of clip time.
        choice.timed = false;
        rig.Body.StartAnim(ContactRig.Command(ActionType.Trap), rig.Index("trap_front_t"), choice, AnimSwitchReason.Switch);
        var a = rig.Body.currentAnim;
        // A path of zeros adds no movement of its own, so the written position is the start plus
        // the correction and nothing else.
        a.positions!.AddRange(Enumerable.Repeat(SRawVector3.zero, 40));
        for (int k = 0; k < 10; k++)
        {
            rig.Match.Time += 10;
            rig.Body.AdvancePlayback();
        }
        rig.Body.UpdateRootOffsets();
        // 100 of the 210 ms to one frame past the contact.
        Assert.Equal(new SRawVector3(1000L, 0L, 0L), a.rootCorrectionApplied);
        rig.Body.WritePoseOutput();
        Assert.True(rig.Body.output.hasRootPosition);
        Assert.Equal(rig.At + new SRawVector3(1000L, 0L, 0L), rig.Body.output.position);
        // Without a path there is no root position to give, and the flag must go back to false
        // although the previous call set it.
        a.positions!.Clear();
        rig.Body.WritePoseOutput();
        Assert.False(rig.Body.output.hasRootPosition);
    }

    [Fact]
    public void A_header_rises_to_its_jump_at_the_contact_frame()
    {
        var rig = new ContactRig(Lib);
        var choice = new ContactChoice { contactFrame = 20, contactTick = rig.Match.Time + 210, fit = (SFix)1000, shift = new SRawVector3(0L, 0L, 3000L) };
        rig.Body.StartAnim(ContactRig.Command(ActionType.ShortPass), rig.Index("shortpass_header_t"), choice, AnimSwitchReason.Switch);
        var a = rig.Body.currentAnim;
        Assert.Equal(3000, a.jumpHeight);
        a.positions!.AddRange(Enumerable.Repeat(SRawVector3.zero, 40));
        // Frame and time are set by hand in place of AdvancePlayback. Frame 10 is halfway to the
        // contact at 20, so half of the 3000 jump is expected.
        a.frame = 10;
        a.time = (SFix)100;
        rig.Body.WritePoseOutput();
        Assert.Equal(1500, rig.Body.output.position.z);
    }
}
