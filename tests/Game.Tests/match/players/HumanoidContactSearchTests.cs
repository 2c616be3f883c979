using Engine.Logging;
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;
using static Game.Tests.Match.Players.ContactClips;

namespace Game.Tests.Match.Players;

/// <summary>
/// The contact search on hand-built standing clips with known touch points against a ball at rest: candidates,
/// start frames, acceptance, the keeper's fallbacks and the result. The body stands at the rig's point facing −y.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidContactSearchTests
{
    // A save's ball in the fallback cases, and the touch points that grade 0.5, 0.3 and 0.1 against it.
    private const long SaveBallX = -15000, SaveBallY = -22000;

    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        Standing("trap_front_t", "trap", 14, -950, -2000, 1600),
        Standing("trap_chest_t", "trap", 14, 0, -2000, 12500),
        Standing("trap_plain_t", "trap", 14, 0, -2000, 12500),
        Standing("trap_late_t", "trap", 30, -950, -50000, 1600),
        Standing("shortpass_late_t", "shortpass", 30, -950, -50000, 1600),
        Standing("deflect_exact_t", "deflect", 14, -950, -3000, 1600, "<failedsave>0</failedsave>"),
        Standing("deflect_far_t", "deflect", 14, 0, -10000, 1600, "<failedsave>2</failedsave>"),
        Standing("deflect_reach_t", "deflect", 14, -7000, -22100, 1600),
        Standing("deflect_cross_t", "deflect", 14, -13000, -29000, 1600),
        Standing("deflect_cross0_t", "deflect", 14, -13000, -29000, 1600, "<failedsave>0</failedsave>"),
        Standing("deflect_near_t", "deflect", 14, -20000, -17000, 1600),
        ("deflect_twokeys_t", Clip(0, 0, "<type>deflect</type>", 40, (10, 0, -30000, 1600)).Replace("\n<prop>", ",30,-0.095,-0.3,0.16\n<prop>")),
        ("trap_short_t", Clip(0, 0, "<type>trap</type>", 20, (30, -950, -2000, 1600))),
        ("trap_nokey_t", Clip(0, 0, "<type>trap</type>")),
        Moving("shortpass_run_t", "shortpass", 50000, 14, -950, -9000, 1600))));

    private static AnimationLibrary Lib => s_lib.Value;

    [Fact]
    public void A_ball_at_the_touch_point_is_met_at_the_key_from_the_first_frame()
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(-950, -2000);
        int i = rig.Search(ActionType.Trap, out var c, clips: "trap_front_t");
        Assert.Equal(rig.Index("trap_front_t"), i);
        Assert.Equal((14, 0, false), (c.contactFrame, c.startFrame, c.timed));
        Assert.Equal(1000, (int)c.fit);
        // One step after the key, at the player's rate of 1.
        Assert.Equal(rig.Match.Time + 150, c.contactTick);
        Assert.False(rig.Body.InexactContact);
        Assert.False(rig.Player.GetExactContact());
        Assert.True(rig.Body.AnkleSampled);
    }

    [Theory]
    // facing (1/10000), ball in the body's frame (1/10000 m): the running pass meets it, whichever way the body faces the pitch
    [InlineData(0, -10000, -7500, -5000, true)]
    [InlineData(-10000, 0, -7500, -5000, true)]
    [InlineData(0, 10000, -7500, -5000, true)]
    [InlineData(10000, 0, -7500, -5000, true)]
    [InlineData(0, -10000, 5000, -7500, false)]
    [InlineData(-10000, 0, 5000, -7500, false)]
    [InlineData(0, 10000, 5000, -7500, false)]
    public void A_running_touch_fits_the_same_ball_whichever_way_the_body_faces(long fx, long fy, long bx, long by, bool found)
    {
        var facing = new SRawVector3(fx, fy, 0L);
        var rig = new ContactRig(Lib);
        rig.Body.PlaceAt(rig.At, rig.At + facing);
        var ball = new SRawVector3(bx, by, 0L).GetRotated2D(AnimationLibrary.HeadingFromForwardFix(facing.GetAngle2D()));
        rig.PutBall(ball.x, ball.y);
        int i = rig.Search(ActionType.ShortPass, out var c, clips: "shortpass_run_t");
        Assert.Equal(found ? rig.Index("shortpass_run_t") : -1, i);
        if (found) Assert.Equal((14, 0), (c.contactFrame, c.startFrame));
    }

    // A search remembers the ball it sees per time ahead; the next search must look again.
    [Fact]
    public void Each_search_sees_the_ball_where_it_is_then_not_where_the_last_search_saw_it()
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(30000, -30000);
        Assert.Equal(-1, rig.Search(ActionType.Trap, out _, clips: "trap_front_t"));
        rig.PutBall(-950, -2000);
        Assert.Equal(rig.Index("trap_front_t"), rig.Search(ActionType.Trap, out _, clips: "trap_front_t"));
        rig.PutBall(30000, -30000);
        Assert.Equal(-1, rig.Search(ActionType.Trap, out _, clips: "trap_front_t"));
        // Whole sixteenths of a metre, so that placing the ball rounds nothing.
        rig.PutBall(-625, -2500);
        rig.Body.CollectContactCandidates(rig.Lib.GetClipAt(rig.Index("trap_front_t")), 0, ActionType.Trap);
        Assert.Equal(-625, rig.Body.ContactCandidates[0].ballPoint.x);
        rig.PutBall(-1250, -2500);
        rig.Body.CollectContactCandidates(rig.Lib.GetClipAt(rig.Index("trap_front_t")), 0, ActionType.Trap);
        Assert.Equal(-1250, rig.Body.ContactCandidates[0].ballPoint.x);
    }

    [Fact]
    public void While_another_player_holds_the_ball_nothing_is_searched_and_nothing_changes()
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(-950, -2000);
        rig.Player.ExactContact = true;
        rig.Match.BallHolder = rig.Match.Away.Add(7, PlayerRole.GK, 0, 0);
        Assert.Equal(-1, rig.Search(ActionType.Trap, out _, clips: "trap_front_t"));
        Assert.False(rig.Body.AnkleSampled);
        Assert.True(rig.Player.GetExactContact());
        Assert.Equal(0, rig.Body.FitsTried);

        // The holder himself: every evaluated candidate is taken, however far the ball.
        rig.Match.BallHolder = rig.Player;
        rig.PutBall(30000, -30000);
        Assert.Equal(rig.Index("trap_front_t"), rig.Search(ActionType.Trap, out _, clips: "trap_front_t"));
    }

    [Theory]
    // ms since the last repeat touch, its foot: found?
    [InlineData(400, FootSide.Right, false)]
    [InlineData(401, FootSide.Right, true)]
    [InlineData(100, FootSide.Left, true)]
    public void A_repeat_touch_clip_of_the_same_foot_waits_400_ms(int since, FootSide foot, bool found)
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(-950, -2000);
        rig.Body.NoteRepeatTouch(rig.Match.Time - (ulong)since, foot);
        Assert.Equal(found, rig.Search(ActionType.Trap, out _, clips: "trap_front_t") >= 0);
    }

    [Fact]
    public void Chest_and_header_clips_wait_for_a_ball_that_comes_down_from_high()
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(0, -2000, 12500 - 1600);
        Assert.Empty(rig.Match.Ball.GroundPoints);
        Assert.Equal(-1, rig.Search(ActionType.Trap, out _, clips: "trap_chest_t"));
        Assert.Equal(rig.Index("trap_plain_t"), rig.Search(ActionType.Trap, out _, clips: ["trap_chest_t", "trap_plain_t"]));
    }

    [Theory]
    // action, clip (contact frame 30), the start frames tried (steps of 2)
    [InlineData(ActionType.ShortPass, "shortpass_late_t", 6)]
    [InlineData(ActionType.Trap, "trap_late_t", 11)]
    public void A_ground_pass_tries_its_last_twenty_frames_before_the_contact_and_a_trap_all_of_them(ActionType action, string clip, int starts)
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(20000, -90000);
        Assert.Equal(-1, rig.Search(action, out _, clips: clip));
        // One fit a start frame, and the timed one after it.
        Assert.Equal(starts * 2, rig.Body.FitsTried);
    }

    [Theory]
    // miss, clip: found, no-hit mark
    [InlineData(false, "deflect_exact_t", true, false)]
    [InlineData(true, "deflect_exact_t", false, true)]
    [InlineData(true, "deflect_cross_t", false, false)]
    public void With_a_miss_asked_nothing_is_accepted_exactly(bool miss, string clip, bool found, bool noHit)
    {
        var rig = new ContactRig(Lib, PlayerRole.GK);
        rig.PutBall(-950, -3000);
        Assert.Equal(found, rig.Search(ActionType.Deflect, out _, miss, clips: clip) >= 0);
        Assert.Equal(noHit, rig.Body.NoHitMark);
    }

    [Theory]
    // candidates in order, the keeper beyond his line, saving, action: the clip taken (null: none)
    [InlineData("deflect_cross_t", true, true, ActionType.Deflect, "deflect_cross_t")]
    [InlineData("deflect_reach_t", true, true, ActionType.Deflect, "deflect_reach_t")]
    [InlineData("deflect_near_t,deflect_cross_t", true, true, ActionType.Deflect, null)]
    [InlineData("deflect_cross_t,deflect_near_t", true, true, ActionType.Deflect, null)]
    [InlineData("deflect_reach_t,deflect_near_t", true, true, ActionType.Deflect, "deflect_reach_t")]
    [InlineData("deflect_cross_t,deflect_reach_t", true, true, ActionType.Deflect, "deflect_reach_t")]
    [InlineData("deflect_cross_t", false, true, ActionType.Deflect, null)]
    [InlineData("deflect_cross_t", true, false, ActionType.Deflect, null)]
    [InlineData("deflect_cross0_t", true, true, ActionType.Deflect, null)]
    [InlineData("deflect_cross_t", true, true, ActionType.Sliding, null)]
    public void A_save_that_only_comes_near_is_taken_only_when_the_ball_goes_over_the_keepers_line(string clips, bool beyond, bool saving,
        ActionType action, string? taken)
    {
        var rig = new ContactRig(Lib, PlayerRole.GK, beyond ? -535000 : 0);
        rig.Player.Saving = saving;
        rig.PutBall(SaveBallX, SaveBallY);
        int i = rig.Search(action, out var c, clips: clips.Split(','));
        Assert.Equal(taken == null ? -1 : rig.Index(taken), i);
        if (taken == null) return;
        Assert.True(rig.Body.InexactContact);
        Assert.True(rig.Player.GetExactContact());
        Assert.Equal(SRawVector3.zero, c.target);
        Assert.Equal(0, c.shift.z);
        // The contact is due at the key, counted from now.
        Assert.Equal(rig.Match.Time + (ulong)c.contactFrame * 10, c.contactTick);
    }

    [Theory]
    // candidates in order (the kept fallback first, a clip searched after it second): the kept clip's touch point
    [InlineData("deflect_reach_t,deflect_near_t", -7000, -22100)]
    [InlineData("deflect_cross_t,deflect_reach_t", -7000, -22100)]
    public void A_fallback_save_aims_its_strike_at_the_kept_clips_touch_where_the_keeper_stands(string clips, long tx, long ty)
    {
        // The strike measures its miss from the contact point to the ball on the pitch: a point given relative to
        // the body, or taken from a clip searched after the kept one, makes every fallback save miss.
        var rig = new ContactRig(Lib, PlayerRole.GK, -535000, 12000);
        rig.Player.Saving = true;
        rig.PutBall(SaveBallX, SaveBallY);
        Assert.True(rig.Search(ActionType.Deflect, out var c, clips: clips.Split(',')) >= 0);
        Assert.True(rig.Body.InexactContact);
        Assert.Equal((rig.At.x + tx, rig.At.y + ty), (c.contactPoint.x, c.contactPoint.y));
    }

    [Fact]
    public void A_touch_beyond_the_path_or_a_clip_shorter_than_its_key_is_passed_over_without_an_error()
    {
        var rig = new ContactRig(Lib, PlayerRole.GK);
        // The ball waits at the second key (frame 30), past the end of the path searched up to the first (frame 10).
        rig.PutBall(-950, -3000);
        Assert.Equal(-1, rig.Search(ActionType.Deflect, out _, clips: "deflect_twokeys_t"));
        // A 20-frame clip whose key lies at frame 30.
        rig.PutBall(-950, -2000);
        Assert.Equal(-1, rig.Search(ActionType.Trap, out _, clips: "trap_short_t"));
    }

    [Fact]
    public void A_clip_without_a_touch_key_is_said_once_at_the_load_and_passed_over_by_every_search()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var lib = Load(SmallSet(("trap_silent_x", Clip(0, 0, "<type>trap</type>")), ("run_quiet_x", Clip(50000, 50000))));
            Assert.Single(sink.Entries, e => e.Message.Contains("'trap_silent_x'", StringComparison.Ordinal) && e.Type == LogType.Warning);
            Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("run_quiet_x", StringComparison.Ordinal));
            var rig = new ContactRig(lib);
            sink.Clear();
            for (int k = 0; k < 3; k++) Assert.Equal(-1, rig.Search(ActionType.Trap, out _, clips: "trap_silent_x"));
            Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("trap_silent_x", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_search_of_a_touch_fills_the_path_it_starts_and_a_started_contact_is_pending_until_its_tick()
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(-950, -2000);
        var cmd = ContactRig.Command(ActionType.Trap);
        int i = rig.Body.StartContact([rig.Index("trap_front_t")], cmd, SRawVector3.SV0m10, false, false, out var c);
        Assert.True(i >= 0);
        var clip = Lib.GetClipAt(i);
        Assert.Equal(clip.GetFrameCount() - c.startFrame, rig.Body.ContactPath.Count);
        Assert.Equal(rig.Body.ContactPath, rig.Body.currentAnim.positions);
        Assert.True(rig.Body.HasContactFrame());
        Assert.Equal(14, rig.Body.ContactFrame());
        Assert.True(rig.Body.IsContactPending());
        rig.Match.Time = c.contactTick;
        Assert.False(rig.Body.IsContactPending());
    }
}
