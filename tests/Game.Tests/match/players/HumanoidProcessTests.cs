/*
 * Tests the decisions a match player's body makes in a step: whether the playing clip may be cut,
 * which command passes the gate, which clip level and start yaw apply, and what the action costs.
 * Rig() gives each test a fresh body, ball and match over one shared animation library. The
 * earlier tests set the playing clip's fields directly and call a single rule, while the later
 * ones run whole steps through StepOnce to check rollback and allocations. The library, the
 * fatigue entries and the random generator are static, so a test that changes a library clip must
 * put it back.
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

/// <summary>The match player's step: when a clip may be cut short, the gate, the selection's levels and limits, fatigue, IK and look weight.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidProcessTests
{
    /// <summary>
    /// The trap and short pass touch the ball at frame 14, at (-950, -2000) from the body; tests
    /// below place the ball or set the contact frame to match, so these numbers must change
    /// together.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        Standing("trap_front_t", "trap", 14, -950, -2000, 1600),
        Standing("shortpass_front_t", "shortpass", 14, -950, -2000, 1600),
        Standing("ballcontrol_t", "ballcontrol", 10, -950, -2000, 1000, frames: 90),
        ("idle_holdball_t", Clip(0, 0,
            "<type>movement</type><incoming_retain_state>right_elbow</incoming_retain_state><outgoing_retain_state>right_elbow</outgoing_retain_state>")))));

    private static AnimationLibrary Lib => s_lib.Value;

    // The fatigue entries of the authored stamina tuning (class-wide; the collection runs alone).
    private static Game.Tests.Data.DataWorld FatigueTuning()
    {
        // The data world is created before InitFatigueFactor fills the static entries. The caller
        // owns the returned world and keeps it in a using declaration until its asserts are done.
        var world = new Game.Tests.Data.DataWorld();
        GameDefines.InitFatigueFactor();
        return world;
    }

    private static ContactRig Rig(int team = 0, PlayerRole role = PlayerRole.CM)
    {
        var rig = new ContactRig(Lib, role, teamIndex: team);
        // The schedule tests work with absolute match times, so the clock starts at zero.
        rig.Match.Time = 0;
        return rig;
    }

    // ---- when a clip may be cut short ----

    [Theory]
    // the ball player with the ball 5 m away tests every 30 ms, the away side 10 ms later than the home side
    [InlineData(1, 20, true)]
    [InlineData(1, 50, true)]
    [InlineData(1, 80, true)]
    [InlineData(1, 30, false)]
    [InlineData(1, 60, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 30, true)]
    [InlineData(0, 60, true)]
    [InlineData(0, 20, false)]
    [InlineData(0, 50, false)]
    public void The_ball_players_interruption_test_runs_on_the_schedule_of_his_side(int team, ulong time, bool tested)
    {
        // Home times that test are multiples of 30, and away times leave 20 when divided by 30:
        // for the away side 50 = 30 + 20 is tested, while 30 and 60 are not.
        var rig = Rig(team);
        rig.PutBall(0, -50000);
        rig.Match.BallOwner = rig.Player;
        rig.Match.Time = time;
        Assert.Equal(tested, rig.Body.ShouldInterrupt());
    }

    [Fact]
    public void A_player_12_m_from_the_ball_off_the_play_is_never_tested_but_one_under_a_users_control_is_every_step()
    {
        var rig = Rig();
        rig.PutBall(0, -120000);
        // Walking: a slow movement would be tested every 50 ms wherever the ball is.
        rig.Body.currentAnim.anim = Lib.GetClipAt(Lib.IndexOf("run_walk_cycle"));
        // Eighty consecutive steps cover a whole round of any schedule up to 800 ms, so a false
        // result cannot come from an unlucky choice of time.
        for (ulong t = 0; t < 800; t += 10)
        {
            rig.Match.Time = t;
            Assert.False(rig.Body.ShouldInterrupt());
        }
        // Nothing else on the rig changes between the two loops, so user control alone turns the
        // answer around.
        rig.Match.Home.UserControlled.Add(rig.Player.Id);
        for (ulong t = 0; t < 100; t += 10)
        {
            rig.Match.Time = t;
            Assert.True(rig.Body.ShouldInterrupt());
        }
    }

    [Fact]
    public void Only_movements_traps_and_ball_controls_are_cut_short()
    {
        var rig = Rig();
        rig.PutBall(0, -20000);
        // Under user control the test is due at every step, which leaves the playing action as the
        // only thing that can decide the result.
        rig.Match.Home.UserControlled.Add(rig.Player.Id);
        foreach (var (action, cut) in new[] { (ActionType.Movement, true), (ActionType.Trap, true), (ActionType.BallControl, true),
                     (ActionType.Shot, false), (ActionType.Sliding, false), (ActionType.Deflect, false) })
        {
            rig.Body.currentAnim.command = action;
            Assert.Equal(cut, rig.Body.ShouldInterrupt());
        }
    }

    [Fact]
    public void A_clip_of_30_frames_ends_in_the_step_its_frame_becomes_30()
    {
        var rig = Rig();
        rig.PutBall(0, -300000);
        var a = rig.Body.currentAnim;
        Assert.Equal(30, a.anim!.GetFrameCount());
        // Frame and time are set together at 10 ms a frame. The three steps take the frame to 28,
        // 29 and 30, and the single entry in CommandsAskedAt shows that only the third asked for
        // commands.
        a.frame = 27;
        a.time = (SFix)270;
        for (int k = 0; k < 3; k++)
        {
            rig.Match.Time += 10;
            rig.Body.Process(0, 0);
        }
        // Nothing applies (the controller fills nothing): the body stands anew where it is.
        Assert.Equal([rig.Match.Time], rig.Player.CommandsAskedAt);
    }

    // ---- the gate ----

    private static PlayerCommand Cmd(ActionType a, long speed = 0)
    {
        // The speed comes in 1/10000 m/s and SFix takes a raw value with 16 fraction bits: 50000 *
        // 65536 / 10000 = 327680, which is 5.0. Multiplying first keeps the fraction that an
        // integer division would drop.
        var c = ContactRig.Command(a, new SFix(speed * 65536 / 10000));
        return c;
    }

    [Theory]
    [InlineData(ActionType.Sliding, false, true)]
    [InlineData(ActionType.Charge, false, true)]
    [InlineData(ActionType.Shot, false, false)]
    [InlineData(ActionType.Trap, false, false)]
    [InlineData(ActionType.Shot, true, true)]
    [InlineData(ActionType.Movement, true, true)]
    public void Slides_charges_and_a_saving_keepers_commands_pass_the_gate_with_the_ball_far_away_even_as_interruptions(ActionType a,
        bool savingKeeper, bool passes)
    {
        // One flag sets both the role and the saving state, so the rows compare a saving keeper
        // with a field player who is not saving; they do not tell the two conditions apart.
        var rig = Rig(role: savingKeeper ? PlayerRole.GK : PlayerRole.CM);
        rig.Player.Saving = savingKeeper;
        rig.Player.Ball = true;
        rig.PutBall(0, -300000);
        // A ball control playing: a movement would be refused as an interruption by everyone else.
        rig.Body.currentAnim.command = ActionType.BallControl;
        Assert.Equal(passes, rig.Body.MaySelect(Cmd(a), AnimSwitchReason.Interruption, 0));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_ball_seen_more_than_2_m_off_its_own_course_stops_a_ball_action_but_not_the_player_holding_it(bool misjudged, bool holds,
        bool passes)
    {
        var rig = Rig();
        rig.PutBall(0, -5000);
        rig.Body.Process(0, 0);
        // The 3 m error is purely vertical, so the distance from the ball's real course must take
        // height into account for this row to be refused.
        if (misjudged) rig.Player.Misjudgement = new SRawVector3(0L, 0L, 30000L);
        if (holds) rig.Match.BallHolder = rig.Player;
        Assert.Equal(passes, rig.Body.MaySelect(Cmd(ActionType.Trap), AnimSwitchReason.Switch, 0));
    }

    [Theory]
    // a movement of 30 frames (29 effective) may be replaced by another while 12 frames are left
    [InlineData(17, true)]
    [InlineData(18, false)]
    public void A_movement_with_12_frames_left_may_be_interrupted_by_another_and_with_11_not(int frame, bool passes)
    {
        var rig = Rig();
        rig.PutBall(0, -30000);
        // With 29 effective frames, frame 17 leaves 29 - 17 = 12 and passes, while frame 18 leaves
        // 11 and is refused.
        rig.Body.currentAnim.frame = frame;
        Assert.Equal(passes, rig.Body.MaySelect(Cmd(ActionType.Movement, 50000), AnimSwitchReason.Interruption, 0));
        // At the clip's end the same command is no interruption and always passes.
        Assert.True(rig.Body.MaySelect(Cmd(ActionType.Movement, 50000), AnimSwitchReason.Switch, 0));
    }

    [Theory]
    [InlineData(80, true)]
    [InlineData(81, false)]
    public void A_ball_control_repeats_a_ball_control_up_to_its_frame_80(int frame, bool passes)
    {
        var rig = Rig();
        rig.PutBall(0, -5000);
        rig.Body.currentAnim.command = ActionType.BallControl;
        // The clip underneath is still the 30-frame idle with its command overwritten, so the
        // limit is read from the frame number itself and not from the frames left.
        rig.Body.currentAnim.frame = frame;
        Assert.Equal(passes, rig.Body.MaySelect(Cmd(ActionType.BallControl, 50000), AnimSwitchReason.Interruption, 0));
    }

    [Fact]
    public void A_ball_control_is_never_interrupted_by_a_trap_or_a_movement()
    {
        var rig = Rig();
        rig.PutBall(0, -5000);
        rig.Body.currentAnim.command = ActionType.BallControl;
        Assert.False(rig.Body.MaySelect(Cmd(ActionType.Trap), AnimSwitchReason.Interruption, 0));
        Assert.False(rig.Body.MaySelect(Cmd(ActionType.Movement, 50000), AnimSwitchReason.Interruption, 0));
        // The same trap passes as a switch, so it is the interruption that was refused and not the
        // trap or the position of the ball.
        Assert.True(rig.Body.MaySelect(Cmd(ActionType.Trap), AnimSwitchReason.Switch, 0));
    }

    // ---- the selection ----

    [Theory]
    // clock (ms played), ball in play, restart pending, the ball player, keeper, his side controls, action: level
    [InlineData(0UL, false, false, false, false, false, ActionType.Movement, 2)]
    [InlineData(0UL, false, false, true, false, false, ActionType.Movement, 1)]
    [InlineData(1000UL, true, false, false, false, false, ActionType.Movement, 1)]
    [InlineData(1000UL, true, false, false, true, false, ActionType.Movement, 0)]
    [InlineData(1000UL, true, false, false, true, true, ActionType.Movement, 1)]
    [InlineData(1000UL, false, true, false, true, false, ActionType.Movement, 0)]
    [InlineData(1000UL, false, false, false, true, false, ActionType.Movement, 2)]
    [InlineData(1000UL, true, false, false, true, false, ActionType.Sliding, 1)]
    [InlineData(0UL, true, false, false, false, false, ActionType.Sliding, 2)]
    public void The_idle_level_follows_the_clock_the_ball_player_and_a_keepers_side(ulong played, bool inPlay, bool restart, bool ballPlayer,
        bool keeper, bool sideControls, ActionType action, int level)
    {
        // At clock 0 the level is 2 for everyone but the ball player, who gets 1, even with the
        // ball in play. Once time has been played, a keeper whose side lacks control gets 0 for a
        // movement, if the ball is in play or a restart is pending; with neither he gets 2. A
        // slide lifts that same keeper from 0 to 1.
        var rig = Rig(role: keeper ? PlayerRole.GK : PlayerRole.CM);
        rig.PutBall(0, -50000);
        rig.Match.TotalPlayedTime = played;
        rig.Match.IsBallInPlay = inPlay;
        rig.Match.IsRestartPending = restart;
        // The rig's player is on team 0, so 0 gives control to his own side and 1 to the other.
        rig.Match.ControlSide = sideControls ? 0 : 1;
        if (ballPlayer) rig.Match.BallOwner = rig.Player;
        Assert.Equal(level, rig.Body.IdleLevel(action));
    }

    [Theory]
    [InlineData(ActionType.ThroughPass, ActionType.ShortPass)]
    [InlineData(ActionType.ChipPass, ActionType.HighPass)]
    [InlineData(ActionType.ChipShot, ActionType.HighPass)]
    [InlineData(ActionType.Shot, ActionType.Shot)]
    [InlineData(ActionType.Trap, ActionType.Trap)]
    public void Through_passes_are_looked_up_as_short_passes_and_chips_as_high_passes_while_the_playback_keeps_the_action(ActionType asked,
        ActionType searched)
    {
        var rig = Rig();
        rig.Body.SetupQuery(Cmd(asked));
        Assert.Equal(searched, rig.Body.SelectionQuery.command);
        // The trap clip is started whatever the action, so CurrentAction must come from the
        // command and not from the clip's type. A contact frame of -1 means that no touch is
        // planned.
        rig.Body.StartAnim(Cmd(asked), rig.Index("trap_front_t"), new ContactChoice { contactFrame = -1 }, AnimSwitchReason.Switch);
        Assert.Equal(asked, rig.Body.CurrentAction);
    }

    [Theory]
    // body twist against the clip's start (radians × 10000), action: start yaw of the blend (radians × 10000, π/4 and π/8)
    [InlineData(15000, ActionType.Movement, 7854)]
    [InlineData(15000, ActionType.Trap, 3927)]
    [InlineData(-15000, ActionType.Trap, -3927)]
    [InlineData(2000, ActionType.Trap, 2000)]
    public void The_start_yaw_is_limited_to_a_quarter_turn_for_movements_and_an_eighth_otherwise(long twist, ActionType a, long yaw)
    {
        var rig = Rig();
        // The twist is turned into raw fixed point: 15000 becomes 98304, which is 1.5 rad. That is
        // cut to 0.7854 for a movement and 0.3927 for a trap, with the sign kept, while 0.2 rad
        // lies inside both limits and passes unchanged.
        rig.Body.motion.facingOffsetAngle = new SFix(twist * 65536 / 10000);
        rig.Body.StartAnim(Cmd(a), rig.Index("trap_front_t"), new ContactChoice { contactFrame = -1 }, AnimSwitchReason.Switch);
        // Two units of 1/10000 rad either way absorb the fixed-point rounding. Both actions start
        // the same trap clip, so the limit depends on the action.
        Assert.InRange((long)(rig.Body.currentAnim.turnCorrection.start * 10000) - yaw, -2, 2);
    }

    [Fact]
    public void An_interruption_into_the_same_action_leading_into_the_same_quadrant_is_refused()
    {
        var rig = Rig();
        var idle = Lib.GetClipAt(Lib.IndexOf("000_idlelevel1"));
        var a = rig.Body.currentAnim;
        // Two equal points give the playing clip a path without travel, so the result does not
        // hang on which idle the rig happened to start with.
        a.positions!.Clear();
        a.positions.AddRange([SRawVector3.zero, SRawVector3.zero]);
        // Each of the three calls below changes one argument of this one (the reason, the action,
        // the last number), and each change alone lifts the refusal.
        Assert.True(rig.Body.IsRefusedRequeue(AnimSwitchReason.Interruption, ActionType.Movement, idle, 2));
        Assert.False(rig.Body.IsRefusedRequeue(AnimSwitchReason.Switch, ActionType.Movement, idle, 2));
        Assert.False(rig.Body.IsRefusedRequeue(AnimSwitchReason.Interruption, ActionType.BallControl, idle, 2));
        Assert.False(rig.Body.IsRefusedRequeue(AnimSwitchReason.Interruption, ActionType.Movement, idle, 1));
    }

    /// <summary>
    /// The draw is capped at count - 1: a draw of 5 among 5 gives 4. An empty list gives 0 and not
    /// -1, so a caller must still check the count before using the result as an index.
    /// </summary>
    [Theory]
    // the generator's top value gives the count itself: the last candidate takes its place
    [InlineData(5, 5, 4)]
    [InlineData(3, 5, 3)]
    [InlineData(0, 5, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    public void The_random_swap_never_reaches_past_the_last_candidate(int draw, int count, int partner)
        => Assert.Equal(partner, Humanoid.RandomSwapIndex(draw, count));

    // ---- fatigue ----

    [Theory]
    // role, action: the pass entries it pays (the doubled actions twice), or none
    [InlineData(PlayerRole.CM, ActionType.Shot, "shot", 1)]
    [InlineData(PlayerRole.CM, ActionType.ShortPass, "pass", 1)]
    [InlineData(PlayerRole.CM, ActionType.ThroughPass, "pass", 1)]
    [InlineData(PlayerRole.CM, ActionType.CrossPass, "pass", 2)]
    [InlineData(PlayerRole.CM, ActionType.HighPass, "pass", 2)]
    [InlineData(PlayerRole.CM, ActionType.Sliding, "slide", 1)]
    [InlineData(PlayerRole.CM, ActionType.Movement, "none", 0)]
    [InlineData(PlayerRole.GK, ActionType.Deflect, "deflect", 1)]
    public void Starting_an_action_costs_its_fatigue_entry_scaled_by_the_rage_stats(PlayerRole role, ActionType a, string entry, int times)
    {
        using var world = FatigueTuning();
        var rig = Rig(role: role);
        rig.Body.ChargeFatigue(a);
        var (v, p) = entry switch
        {
            "shot" => (GameDefines.FatigueFV.Shot, GameDefines.FatigueFP.Shot),
            "pass" => (GameDefines.FatigueFV.Pass, GameDefines.FatigueFP.Pass),
            "slide" => (GameDefines.FatigueFV.Slide, GameDefines.FatigueFP.Slide),
            "deflect" => (GameDefines.FatigueFV.Deflect, GameDefines.FatigueFP.Deflect),
            _ => (SFix.kZero, SFix.kZero),
        };
        // The expected cost repeats the rule in fixed point, where the order of multiplying and
        // dividing can change the last bits; the comparison below is exact, so keep this order.
        var cost = (v + p * rig.Player.Data.FatigueFactorInvMax) / GameDefines.FatigueTimeBias * times;
        var half = SFix.kHalf;
        // Half a point is paid on top of half the cost, so a field player's movement with no entry
        // still leaves fatigue at -0.5.
        Assert.Equal(-(cost * half + half), rig.Player.Fatigue);
        // Guards against empty tuning: if the entries were all zero, the equality above would
        // still hold and prove nothing.
        Assert.Equal(times > 0, cost > SFix.kZero);
    }

    [Theory]
    [InlineData(ActionType.Shot)]
    [InlineData(ActionType.ShortPass)]
    [InlineData(ActionType.Movement)]
    public void A_keeper_pays_nothing_for_what_is_not_a_save(ActionType a)
    {
        using var world = FatigueTuning();
        var rig = Rig(role: PlayerRole.GK);
        rig.Body.ChargeFatigue(a);
        // Exactly zero is expected here, so a keeper is also spared the flat half point that a
        // field player pays for a plain movement.
        Assert.Equal(SFix.kZero, rig.Player.Fatigue);
    }

    // ---- IK and look weight ----

    [Theory]
    // span (none: −1), frame, speed (m/s): foot, strength, weight
    [InlineData(-1, -1, 5, 0f, 0, 0f, 0f)]
    [InlineData(5, 5, 5, 2f, 2, 0.9f, 0.14f)]
    [InlineData(0, 10, 10, 2f, 2, 0.63f, 0.14f)]
    [InlineData(0, 10, 0, 7f, 2, 0.6f, 0.14f)]
    [InlineData(0, 10, 10, 7f, 2, 0.42f, 0.14f)]
    public void The_planted_foot_fades_over_its_span_and_a_one_frame_span_plants_it_fully(int start, int end, int frame, float speed,
        int foot, float strength, float weight)
    {
        // At 2 m/s the strength starts at 0.9 and at 7 m/s at 0.6. By the last frame of the span
        // it has dropped to 0.7 of that: 0.9 * 0.7 = 0.63 and 0.6 * 0.7 = 0.42.
        var span = start < 0 ? null : new IkEvent { side = LimbSide.Right, startFrame = start, endFrame = end };
        Humanoid.GroundIK(span, frame, speed, out var f, out float s, out float w);
        Assert.Equal((LimbSide)foot, f);
        Assert.Equal(strength, s, 3);
        Assert.Equal(weight, w, 3);
        // A span that starts and ends on frame 5 has length zero, and dividing zero by that length
        // would give NaN; the row expects the full 0.9.
        Assert.False(float.IsNaN(s));
    }

    [Fact]
    public void A_touch_clip_whose_contact_bone_is_no_ankle_sets_no_touch_ik()
    {
        var rig = Rig();
        var clip = Lib.GetClipAt(rig.Index("trap_front_t"));
        rig.Body.StartAnim(Cmd(ActionType.Trap), rig.Index("trap_front_t"), new ContactChoice { contactFrame = 14, shift = new SRawVector3(500L, 0L, 0L) },
            AnimSwitchReason.Switch);
        // The clip belongs to the library shared by the whole class, so its touch node is put back
        // in the finally block even when an assert fails; otherwise later tests would search with
        // a changed clip.
        var saved = clip.props.touchNodeName;
        try
        {
            clip.props.touchNodeName = "left_elbow";
            rig.Body.TouchIK(clip, 7, out var side, out _);
            Assert.Equal(LimbSide.None, side);
            clip.props.touchNodeName = "left_ankle";
            rig.Body.TouchIK(clip, 7, out side, out var offset);
            Assert.Equal(LimbSide.Left, side);
            // Frame 7 is halfway to the contact at frame 14, so only part of the 500 shift may
            // show: neither nothing nor the whole.
            Assert.InRange(offset.x, 1, 499);
        }
        finally
        {
            clip.props.touchNodeName = saved;
        }
    }

    [Theory]
    // focus player, ball ahead: the bound the weight settles at
    [InlineData(true, true, 0.1f)]
    [InlineData(false, true, 1f)]
    [InlineData(false, false, 0f)]
    public void The_look_weight_settles_at_its_bounds_and_never_leaves_them(bool focus, bool ballAhead, float bound)
    {
        var rig = Rig();
        rig.PutBall(0, ballAhead ? -300000 : 300000);
        if (focus) rig.Match.Home.Focus = rig.Player;
        // Within the idle clip: at its end a body with nothing to do turns to face the ball.
        rig.Body.currentAnim.frame = 0;
        rig.Body.currentAnim.time = SFix.kZero;
        // Starting from frame 0, 28 steps stop short of the clip's 30 frames, so no new selection
        // disturbs the weight. The range is checked at every step, since the final value alone
        // would miss an overshoot on the way.
        for (int k = 0; k < 28; k++)
        {
            rig.Match.Time += 10;
            rig.Body.Process(0, 0);
            Assert.InRange(rig.Body.LookWeight, focus ? 0.1f : 0f, focus ? 0.6f : 1f);
        }
        Assert.Equal(bound, rig.Body.LookWeight, 3);
    }

    // ---- the ball in hand for a restart ----

    [Fact]
    public void The_held_ball_idle_faces_the_pitch_centre_and_makes_the_player_the_holder()
    {
        var rig = new ContactRig(Lib, PlayerRole.GK, -500000, 0);
        rig.Body.EnterHeldBallIdle();
        Assert.Same(rig.Player, rig.Match.BallHolder);
        // A mirrored copy of the clip is as good as the plain one, so the suffix is removed before
        // the names are compared.
        Assert.Equal("idle_holdball_t", rig.Body.currentAnim.anim!.name.Replace("_mirror", "", StringComparison.Ordinal));
        Assert.Equal(ActionType.Movement, rig.Body.CurrentAction);
        Assert.Equal(-1, rig.Body.ContactFrame());
        // From x = −50 m the centre lies along +x: the body's forward (0, −1) turned a quarter turn.
        var forward = SRawVector3.SV0m10.GetRotated2D(rig.Body.BaseHeading);
        // The direction has length 10000, so an x of at least 9990 allows an error of about 2.5
        // degrees from +x.
        Assert.InRange(forward.x, 9990, 10000);
        Assert.False(rig.Body.output.crossFade);
    }

    // ---- a run of steps: rollback and memory ----

    /// <summary>A ball rolled at the body from 4 m; the controller asks a trap, else a stand.</summary>
    private static ContactRig RollingBallRig()
    {
        var rig = Rig();
        rig.Match.Time = 1000;
        rig.Match.IsBallInPlay = true;
        rig.SendBall(0, -40000, 0, 0, 40000, 0);
        rig.Match.Home.Focus = rig.Player;
        var body = rig.Body;
        // The trap is put in the list before the stand, so the stand is only the fallback while no
        // trap clip can meet the ball. The list is filled anew whenever the body asks, with no
        // state kept in the callback.
        rig.Player.Commands = list =>
        {
            var trap = list.Acquire();
            trap.Init();
            trap.isFree = false;
            trap.actionType = ActionType.Trap;
            trap.hasDesiredDir = true;
            trap.desiredDir = SRawVector3.SV0m10;
            body.FillMovementCommand(list.Acquire(), SFix.kZero);
        };
        // Asks for a selection at once, so the body need not play its idle clip to the end before
        // it looks at the commands.
        body.RequestSwitch(AnimSwitchReason.Switch);
        return rig;
    }

    private static void StepOnce(ContactRig rig)
    {
        // The order matters: the ball moves first, Capture then takes in the new state, and the
        // body decides on it. The clock advances last, so all three work at the same match time.
        rig.Match.Ball.Process();
        rig.Match.Capture();
        rig.Body.Step(0, 0);
        rig.Match.Time += 10;
    }

    /// <summary>
    /// Tuples and their members compare by value, so two runs can be checked as whole lists. The
    /// clip id is the library index, which the trap check below uses to find the clip's name.
    /// </summary>
    private static (SRawVector3, int, int, SRawVector3) StateOf(ContactRig rig)
        => (rig.Body.Position, rig.Body.CurrentFrame, rig.Body.currentAnim.id, rig.Match.Ball.CurrentPos);

    [Fact]
    public void Eighty_steps_run_again_from_the_state_kept_give_the_same_bodies_and_ball()
    {
        var rig = RollingBallRig();
        SMathUtil.SetRandomSeed(4711);
        for (int k = 0; k < 5; k++) StepOnce(rig);
        // A replay needs everything the steps read: the body, the ball, the random generator's
        // state and the match clock. Leave one out and the second run can drift from the first.
        rig.Body.TakeSnap();
        rig.Match.Ball.TakeSnap();
        uint random = SMathUtil.Random().GetState();
        ulong time = rig.Match.Time;
        var first = new List<(SRawVector3, int, int, SRawVector3)>();
        for (int k = 0; k < 80; k++)
        {
            StepOnce(rig);
            first.Add(StateOf(rig));
        }
        // All four are put back before the first repeated step. The snapshot was taken five steps
        // in, so the restore returns to a body already under way and not to a fresh one.
        rig.Body.RestoreSnap(true);
        rig.Match.Ball.RestoreSnap(true);
        SMathUtil.Random().SetState(random);
        rig.Match.Time = time;
        var again = new List<(SRawVector3, int, int, SRawVector3)>();
        for (int k = 0; k < 80; k++)
        {
            StepOnce(rig);
            again.Add(StateOf(rig));
        }
        Assert.Equal(first, again);
        // The run did something: the trap was chosen and met the ball.
        Assert.Contains(first, s => rig.Lib.GetClipAt(s.Item3).name.StartsWith("trap", StringComparison.Ordinal));
    }

    // A command record keeps the user's charge counter from decision to decision; a rewound body counted on from
    // the abandoned steps' value (a kick charged 10 ms longer after a rollback).
    [Fact]
    public void A_restore_gives_the_command_records_their_charge_counters_back()
    {
        var rig = Rig();
        var queue = rig.Body.MatchCommands;
        queue.Acquire().holdTime = 30;
        queue.Acquire().holdTime = 0;
        rig.Body.TakeSnap();
        // Two records change and a third is added after the snapshot. The restore gives back 30
        // and 0; the third record stays in the queue but its counter returns to 0, not 20.
        queue[0].holdTime = 70;
        queue[1].holdTime = 10;
        queue.Acquire().holdTime = 20;
        rig.Body.RestoreSnap(true);
        Assert.Equal([30, 0, 0], queue.Commands.Select(c => c.holdTime));
    }

    [Fact]
    public void A_running_bodys_step_allocates_nothing_once_warm()
    {
        var rig = Rig();
        rig.Match.Time = 1000;
        rig.Match.IsBallInPlay = true;
        // The ball lies 40 m behind the body, so these steps only run and never touch it.
        rig.PutBall(0, 400000);
        var body = rig.Body;
        rig.Player.Commands = list => body.FillMovementCommand(list.Acquire(), (SFix)5);
        body.RequestSwitch(AnimSwitchReason.Switch);
        // The first hundred steps let buffers grow and code be compiled, so the measured hundred
        // show only what a step costs each time.
        for (int k = 0; k < 100; k++) StepOnce(rig);
        Allocations.None(() =>
        {
            for (int k = 0; k < 100; k++) StepOnce(rig);
        });
    }

    [Fact]
    public void Meeting_and_striking_a_ball_allocates_nothing_once_the_match_is_warm()
    {
        // A separate rig plays the whole scene first, so one-time work on the trap and strike
        // paths is over before measuring; the measured rig itself is still fresh.
        var warm = RollingBallRig();
        for (int k = 0; k < 120; k++) StepOnce(warm);
        var rig = RollingBallRig();
        // Room for the touches is reserved and recording is turned off beforehand, so the rig's
        // own bookkeeping is not counted against the step.
        rig.Match.Home.Touches.Capacity = 16;
        rig.Match.BallMatch.Record = false;
        // Three tries, each on a fresh ball: the trap is chosen, played and struck in every one.
        int tries = 0;
        bool struck = false;
        Allocations.None(() =>
        {
            // The measured action can run more than once. Its first run uses the ball the rig was
            // built with, and later runs must send a new one because the old ball has already been
            // played.
            if (tries++ > 0) rig.SendBall(0, -40000, 0, 0, 40000, 0);
            for (int k = 0; k < 120; k++)
            {
                var a = rig.Body.currentAnim;
                // This is read before StepOnce, which advances the clock; afterwards the touch
                // time would no longer equal the match time of the step that strikes.
                if (a.command == ActionType.Trap && a.touchMatchTime == rig.Match.Time) struck = true;
                StepOnce(rig);
            }
        });
        Assert.True(struck);
    }

    [Fact]
    public void A_started_short_pass_names_its_receiver_to_him_and_his_team_and_costs_a_pass()
    {
        using var world = FatigueTuning();
        var rig = Rig();
        // The ball lies exactly on the short pass clip's contact point, so the clip can be chosen
        // without running any steps.
        rig.PutBall(-950, -2000);
        var mate = rig.Match.Home.Add(2, PlayerRole.CM, 0, -200000);
        rig.Player.Commands = list =>
        {
            var pass = list.Acquire();
            pass.Init();
            pass.isFree = false;
            pass.actionType = ActionType.ShortPass;
            pass.hasDesiredDir = true;
            pass.desiredDir = SRawVector3.SV0m10;
            pass.kick.receiver = mate;
        };
        // The selection is called directly and asks the callback above for its commands; no step
        // runs, so the results below come from starting the clip alone.
        rig.Body.SelectFromCommands();
        Assert.Equal(ActionType.ShortPass, rig.Body.CurrentAction);
        Assert.StartsWith("shortpass_front_t", rig.Body.CurrentClipName, StringComparison.Ordinal);
        Assert.Equal(1, mate.PassReceiveState);
        Assert.Same(mate, rig.Match.Home.PassReceiver);
        Assert.Equal(-SFix.kOne, rig.Player.HeaderHeight);
        // An action without an entry costs exactly half a point, so only a value below -0.5 shows
        // that the pass itself was charged.
        Assert.True(rig.Player.Fatigue < -SFix.kHalf);
        Assert.Equal(SFix.kDotEight, rig.Body.output.blendTime);
    }
}
