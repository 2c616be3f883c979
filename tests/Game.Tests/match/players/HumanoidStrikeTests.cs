/*
 * Checks what one strike does to the ball, to the team's records and to the sounds played. Most
 * tests call Playing, which builds a fresh ContactRig, starts one clip on it and stops the clock
 * at that clip's contact tick. They then change a single condition, call StrikeBall and read the
 * results from the rig's match, player and body. The rest call the collision, hold and kick-cap
 * methods directly. Tests share only the lazily loaded clips and the static random generator. Both
 * classes sit in one xUnit collection, so their tests do not run in parallel with each other.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;
using static Game.Tests.Match.Players.ContactClips;

namespace Game.Tests.Match.Players;

/// <summary>
/// The strike at the contact tick on hand-built standing clips: a clip is started on a ball at rest at its touch
/// point, the clock set to its contact tick, then struck. Also the controlled collision, the held ball and the kick cap.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidStrikeTests
{
    /// <summary>
    /// Loaded at first use and then shared by the tests here, so a test changes its rig's
    /// currentAnim and never the clips. The position in each clip is also where the tests put the
    /// ball: −950, −2000 for field players, −3000 ahead for the keeper. Change a clip's position
    /// and the matching Playing calls must change with it.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        Standing("trap_front_t", "trap", 14, -950, -2000, 1600),
        Standing("shortpass_header_t", "shortpass", 14, -950, -2000, 25000),
        Standing("shortpass_t", "shortpass", 14, -950, -2000, 1600),
        Standing("shot_t", "shot", 14, -950, -2000, 1600, "<touch_maxpowerfactor>1.0</touch_maxpowerfactor>"),
        Standing("trap_held_t", "trap", 14, -950, -2000, 1600, "<incoming_retain_state>right_elbow</incoming_retain_state>"),
        Standing("deflect_parry_t", "deflect", 14, -950, -3000, 1600, "<failedsave>1</failedsave>"),
        Standing("deflect_catch_t", "deflect", 14, -950, -3000, 1600,
            "<failedsave>0</failedsave><outgoing_retain_state>right_elbow</outgoing_retain_state>"),
        Standing("gk_hold_t", "movement", 14, -950, -3000, 1600,
            "<incoming_retain_state>right_elbow</incoming_retain_state><outgoing_retain_state>right_elbow</outgoing_retain_state>"),
        Standing("gk_throw_t", "shortpass", 14, -950, -3000, 1600, "<incoming_retain_state>right_elbow</incoming_retain_state>"))));

    private static AnimationLibrary Lib => s_lib.Value;

    /// <summary>The body plays clip for the action, contact tick now; the ball at rest at the touch point (1/10000 m from the body).</summary>
    private static ContactRig Playing(string clip, ActionType action, long bx, long by, long bz = 0, PlayerRole role = PlayerRole.CM,
        Action<PlayerCommand>? command = null, long vz = 0)
    {
        // The order matters. The command is adjusted before StartContact so that the choice of
        // clip sees it, and the clock moves only after the choice has given its contact tick.
        // Whatever the caller sets on the rig afterwards is seen by the strike but not by the
        // choice.
        var rig = new ContactRig(Lib, role);
        rig.Match.BallHolder = rig.Player;
        if (vz == 0) rig.PutBall(bx, by, bz);
        else rig.SendBall(bx, by, bz, 0, 0, vz);
        var cmd = ContactRig.Command(action);
        command?.Invoke(cmd);
        // Only one clip is offered, so a negative result means that it did not fit this ball. The
        // test then stops here, in its setup, instead of passing or failing later for the wrong
        // reason.
        Assert.True(rig.Body.StartContact([rig.Index(clip)], cmd, SRawVector3.SV0m10, false, false, out var c) >= 0);
        // The player counts as holder only while the clip is being chosen. Tests that assert a
        // null holder after the strike, or that want one during it, rely on this reset.
        rig.Match.BallHolder = null;
        rig.Match.Time = c.contactTick;
        rig.Match.Capture();
        return rig;
    }

    /// <summary>
    /// The comparison with zero is exact, so it proves a strike only if the ball was at rest before
    /// it. Tests with a running ball compare velocities instead.
    /// </summary>
    private static bool Moved(ContactRig rig) => rig.Match.Ball.GetMovementL() != SRawVector3.zero;

    /// <summary>
    /// The rows sit on each side of a limit that is itself a miss: 0.4 m for a ball at the feet,
    /// 0.3 m for a header. The clip with an incoming retain state is struck even at 0.9 m, more
    /// than twice the foot limit.
    /// </summary>
    [Theory]
    // clip, the miss (1/10000 m): struck?
    [InlineData("trap_front_t", 3999, true)]
    [InlineData("trap_front_t", 4000, false)]
    [InlineData("shortpass_header_t", 2999, true)]
    [InlineData("shortpass_header_t", 3000, false)]
    [InlineData("trap_held_t", 9000, true)]
    public void A_contact_strikes_only_within_its_tolerance_and_a_held_ball_always(string clip, long miss, bool struck)
    {
        var header = clip.Contains("header", StringComparison.Ordinal);
        // A header waits for a high ball coming down; it is struck where it is met.
        var rig = header
            ? Playing(clip, ActionType.ShortPass, -950, -2000, 32000 - 1599, vz: -40000)
            : Playing(clip, ActionType.Trap, -950, -2000);
        // Stops the falling ball at the clip's touch height, so that Moved starts from rest.
        // PutBall takes the height of the ball's underside, hence 25000 less the radius of 1599
        // puts the centre at 25000.
        if (header) rig.PutBall(-950, -2000, 25000 - 1599);
        // The planned touch point is moved and the ball stays where it is, so the distance between
        // them is exactly the miss.
        rig.Body.currentAnim.touchPosition = rig.Match.Ball.CurrentPos - new SRawVector3(miss, 0L, 0L);
        rig.Body.StrikeBall();
        // Any one of the three signs counts as a strike, so a row that expects none needs all
        // three to be absent: no movement, no booked touch, no dribble.
        Assert.Equal(struck, Moved(rig) || rig.Match.Home.Touches.Count > 0 || rig.Player.Dribbling);
    }

    /// <summary>
    /// The body looks along −y and the ball lies ahead of it, so a roll along +y comes at the body
    /// and one along −y runs away. The share kept grows from nothing through all to double.
    /// </summary>
    [Theory]
    // the roll's direction, relative to the line from the body to the ball: the share of the ball's own velocity kept (%)
    [InlineData("at the body", 0)]
    [InlineData("across", 100)]
    [InlineData("away", 200)]
    public void A_received_ball_keeps_its_own_velocity_by_how_it_runs_against_the_body_on_a_poor_contact(string roll, int share)
    {
        var rig = Playing("trap_front_t", ActionType.Trap, -950, -2000);
        var v = roll switch
        {
            "at the body" => new SRawVector3(0L, 30000L, 0L),
            "across" => new SRawVector3(30000L, 0L, 0L),
            _ => new SRawVector3(0L, -30000L, 0L),
        };
        rig.SendBall(0, -3000, 0, v.x, v.y, v.z);
        // The speed is read back before the strike and the expectation is built on that reading,
        // not on the 30000 sent.
        var m = rig.Match.Ball.GetMovementL();
        // Just inside the tolerance: the planned touch is all but lost and the ball's own motion decides.
        rig.Body.currentAnim.touchPosition = rig.Match.Ball.CurrentPos - new SRawVector3(3999L, 0L, 0L);
        rig.Body.StrikeBall();
        var after = rig.Match.Ball.GetMovementL().Get2D();
        long expected = m.GetLength() * share / 100;
        // Allows a tenth either way plus 0.15 m/s. If m reads 30000, a ball running away is
        // expected at 60000 and may end between 52500 and 67500, while one coming at the body must
        // end at 1500 or less.
        Assert.InRange(after.GetLength(), expected * 9 / 10 - 1500, expected * 11 / 10 + 1500);
        Assert.True(rig.Player.Dribbling);
    }

    [Theory]
    // clip, action, the player has the ball
    [InlineData("trap_front_t", ActionType.Trap, false)]
    [InlineData("trap_front_t", ActionType.BallControl, true)]
    [InlineData("shortpass_t", ActionType.ShortPass, false)]
    [InlineData("shot_t", ActionType.Shot, false)]
    public void A_touch_the_ball_refuses_leaves_the_ball_and_every_book_alone(string clip, ActionType action, bool hasBall)
    {
        var rig = Playing(clip, action, -950, -2000, 0, PlayerRole.CM, c =>
        {
            c.kick.power = SFix.kHalf;
            c.kick.inputDir = SRawVector3.SV0m10;
        });
        rig.Player.Ball = hasBall;
        rig.Match.Audio = new FakeAudio();
        // The ball is kept for an opponent's through ball.
        var rival = rig.Match.Away.Add(7, PlayerRole.ST, 0, -100000);
        // This is what makes the ball refuse the touch. The rival plays for the other team, so the
        // striking player is not the one the ball is kept for.
        rig.Match.Ball.SetSpecialTouchLevel(rival, 5000);
        // The planned touch lies exactly on the ball, so the tolerance cannot be what stops the
        // strike.
        rig.Body.currentAnim.touchPosition = rig.Match.Ball.CurrentPos;
        rig.Body.StrikeBall();
        Assert.False(Moved(rig));
        Assert.Empty(rig.Match.Home.Touches);
        Assert.Empty(((FakeAudio)rig.Match.Audio).Calls);
        Assert.False(rig.Player.Dribbling);
        // Together with the checks around it, this shows that the refusal comes before the
        // bookkeeping: a strike that counted the shot or set the pass target first would fail here
        // even though the ball stayed still.
        Assert.Equal(0, rig.Player.Shots);
        Assert.Null(rig.Match.Home.LastPassTarget);
        Assert.Null(rig.Match.BallHolder);
    }

    [Fact]
    public void A_ball_far_above_the_animated_touch_is_left_alone_but_the_repeat_touch_is_still_booked()
    {
        var rig = Playing("trap_front_t", ActionType.Trap, -950, -2000);
        rig.PutBall(-950, -2000, 11000);
        // The miss is zero again, so only the height can stop the strike. The ball's centre is at
        // 11000 + 1599 = 12599, about 1.1 m above the clip's touch at 1600.
        rig.Body.currentAnim.touchPosition = rig.Match.Ball.CurrentPos;
        rig.Body.StrikeBall();
        Assert.False(Moved(rig));
        Assert.Equal(rig.Match.Time, rig.Body.LastTouchTime);
    }

    /// <summary>
    /// The clip decides first: with failedsave 0 the keeper catches even on a Miss. Only with
    /// failedsave 1 does the quality count, and there a super save lifts a bad touch back to a full
    /// parry.
    /// </summary>
    [Theory]
    // quality, failed save, super save: what happens
    [InlineData(TouchOutcome.Miss, 1, false, "nothing")]
    [InlineData(TouchOutcome.Normal, 0, false, "catch")]
    [InlineData(TouchOutcome.Miss, 0, false, "catch")]
    [InlineData(TouchOutcome.Normal, 1, false, "parry")]
    [InlineData(TouchOutcome.BadTouch, 1, false, "weak parry")]
    [InlineData(TouchOutcome.BadTouch, 1, true, "parry")]
    public void A_save_catches_parries_or_misses_by_its_clip_and_quality(TouchOutcome q, int failedSave, bool superSave, string result)
    {
        var rig = Playing(failedSave > 0 ? "deflect_parry_t" : "deflect_catch_t", ActionType.Deflect, -950, -3000, 0, PlayerRole.GK,
            c => c.touchOutcome = q);
        rig.Player.SuperSave = superSave;
        rig.Match.Audio = new FakeAudio();
        // The ball still runs on at the keeper.
        rig.Match.Ball.SetMomentum(new SRawVector3(0L, 100000L, 0L));
        var before = rig.Match.Ball.GetMovementL();
        rig.Body.currentAnim.touchPosition = rig.Match.Ball.CurrentPos;
        rig.Body.StrikeBall();
        var v = rig.Match.Ball.GetMovementL();
        switch (result)
        {
            case "nothing":
                Assert.Equal(before, v);
                Assert.Null(rig.Match.BallHolder);
                break;
            case "catch":
                Assert.Same(rig.Player, rig.Match.BallHolder);
                Assert.Equal(["away"], ((FakeAudio)rig.Match.Audio).Calls);
                Assert.Equal(TouchKind.Accidental, Assert.Single(rig.Match.Home.Touches).Kind);
                break;
            default:
                Assert.Null(rig.Match.BallHolder);
                // Whole metres a second from 0.3 of the ball's 10 (2), lifted, kept to 0.7 (a bad touch to 0.7 of that),
                // then the keeper's touch power on top.
                long expected = result == "parry" ? 21000 : 16000;
                // The bands are 20000 to 22000 for a parry and 15000 to 17000 for a weak one. They
                // do not overlap, so neither result can pass as the other.
                Assert.InRange(v.GetLength(), expected - 1000, expected + 1000);
                break;
        }
    }

    /// <summary>
    /// The ball starts 2 m up and the target is on the ground. For 15 m the direction is (150000,
    /// 0, 1500 − 20000) made unit length, so the pass still goes downwards. At 2 m the aim is as
    /// low as at 15 m, but the scale falls from 18 to 8.
    /// </summary>
    [Theory]
    // distance to the target (m): the aim's height above it (1/10000 m), the speed scale
    [InlineData(15, 1500, 18)]
    [InlineData(25, 4000, 18)]
    [InlineData(2, 1500, 8)]
    public void A_pass_from_the_air_aims_a_little_above_a_near_target_and_more_above_a_far_one(int metres, long height, long scale)
    {
        var ball = new SRawVector3(0L, 0L, 20000L);
        var target = new SRawVector3(metres * 10000L, 0L, 0L);
        long q = Humanoid.AimFromTheAir(target, ball, false, out var dir);
        Assert.Equal(scale, q);
        Assert.Equal((new SRawVector3(target.x, 0L, height) - ball).GetNormalized(), dir);
        // The flag raises the scale by half, from 18 to 27 and from 8 to 12. The direction is not
        // compared for this call.
        Assert.Equal(scale * 15 / 10, Humanoid.AimFromTheAir(target, ball, true, out _));
    }

    [Fact]
    public void A_pass_books_the_touch_the_receiver_and_its_quality_and_plays_its_sound_unless_the_passer_holds_the_ball()
    {
        foreach (bool holding in new[] { false, true })
        {
            var rig = Playing("shortpass_t", ActionType.ShortPass, -950, -2000, 0, PlayerRole.CM, c =>
            {
                c.kick.power = SFix.kHalf;
                c.kick.inputDir = SRawVector3.SV0m10;
            });
            var mate = rig.Match.Home.Add(5, PlayerRole.CM, 0, -150000);
            // The mate can join only once Playing has built the match, which is after the clip was
            // chosen. Both receiver fields are therefore written into the command the body already
            // holds, and StrikeBall reads them from there.
            rig.Body.currentAnim.startCommand!.kick.intendedReceiver = mate;
            rig.Body.currentAnim.startCommand!.kick.receiver = mate;
            rig.Match.Audio = new FakeAudio();
            // Set after Playing, which ends by clearing the holder. Of the checks below only the
            // sound depends on it; the touch, receiver, quality and input reset are the same in
            // both rounds.
            if (holding) rig.Match.BallHolder = rig.Player;
            rig.Body.StrikeBall();
            Assert.True(Moved(rig));
            Assert.Equal(holding ? Array.Empty<string>() : new[] { "pass" }, ((FakeAudio)rig.Match.Audio).Calls);
            Assert.Same(mate, rig.Match.Home.LastPassTarget);
            Assert.NotNull(rig.Match.Home.PassQuality);
            Assert.Equal(TouchKind.IntentionalKicked, Assert.Single(rig.Match.Home.Touches).Kind);
            Assert.Equal(1, rig.Player.KickInputResets);
        }
    }

    [Fact]
    public void A_pass_with_no_team_mate_to_receive_it_still_plays_with_the_passer_as_its_receiver()
    {
        var rig = Playing("shortpass_t", ActionType.ShortPass, -950, -2000, 0, PlayerRole.CM, c =>
        {
            c.kick.power = SFix.kHalf;
            c.kick.inputDir = SRawVector3.SV0m10;
        });
        // Nothing is written into the command's receiver here, so the strike works with what the
        // choice of clip left there.
        rig.Body.StrikeBall();
        Assert.True(Moved(rig));
        // A team of one: the pass's receiver stays the passer, as the pass choice leaves it.
        Assert.Same(rig.Player, rig.Match.Home.LastPassTarget);
        Assert.NotNull(rig.Match.Home.PassQuality);
        Assert.Single(rig.Match.Home.Touches);
    }

    /// <summary>
    /// The volume is ((speed − 4) / 36) raised to the exponent and kept within 0 and 1. At 22 m/s
    /// the base is 18 / 36 = 0.5, which gives 0.6156 with exponent 0.7 and 0.5359 with 0.9. At 50
    /// m/s the base is above 1 and the result is held at 1.
    /// </summary>
    [Theory]
    // the kick's speed (m/s), the exponent: the volume (the fast power is good to about 1 %)
    [InlineData(3, 0.7f, 0f)]
    [InlineData(4, 0.7f, 0f)]
    [InlineData(22, 0.7f, 0.6156f)]
    [InlineData(22, 0.9f, 0.5359f)]
    [InlineData(50, 0.9f, 1f)]
    public void A_kicks_sound_grows_from_silence_at_4_m_s_to_full_at_40(int speed, float exponent, float volume)
    {
        float v = Humanoid.Volume(new SRawVector3(speed * 10000L, 0L, 0L), exponent);
        Assert.InRange(v, volume - 0.01f, volume + 0.01f);
    }

    [Fact]
    public void A_short_pass_is_quicker_for_a_team_with_more_power()
    {
        long Speed(int teamPower)
        {
            // Both runs start from the same seed, so they draw the same random numbers and the
            // team's power is the only difference. Without it the random part of a kick could
            // decide the comparison.
            SMathUtil.SetRandomSeed(5);
            var rig = Playing("shortpass_t", ActionType.ShortPass, -950, -2000, 0, PlayerRole.CM, c =>
            {
                c.kick.power = SFix.kHalf;
                c.kick.inputDir = SRawVector3.SV0m10;
            });
            rig.Match.Home.TeamPower = teamPower;
            rig.Body.StrikeBall();
            return rig.Match.Ball.GetMovementL().GetLength();
        }
        long weak = Speed(0), strong = Speed(300000);
        Assert.True(strong > weak, $"{strong} vs {weak}");
    }

    [Fact]
    public void A_control_touch_while_a_knock_on_runs_is_the_moves_touch_too()
    {
        var rig = Playing("trap_front_t", ActionType.BallControl, -950, -2000);
        // The move is set after the clip has started, so it is the strike itself that must notice
        // it and report the touch to the player.
        rig.Player.ActiveMove = SpecialMoveFlags.KnockOn;
        rig.Body.StrikeBall();
        Assert.True(Moved(rig));
        Assert.Equal([SpecialMoveFlags.KnockOn], rig.Player.SpecialTouches);
        Assert.True(rig.Player.Dribbling);
    }

    [Fact]
    public void The_penalty_taker_keeps_seven_tenths_of_the_shots_rise()
    {
        // A penalty in both; only the taker's shot is flattened.
        SRawVector3 Shoot(bool taker)
        {
            // The same seed for both shots gives them the same random error, which is what allows
            // the rise and the two ground components to be compared directly.
            SMathUtil.SetRandomSeed(77);
            var rig = Playing("shot_t", ActionType.Shot, -950, -2000, 0, PlayerRole.CM, c =>
            {
                c.kick.power = new SFix(8, 10);
                c.kick.inputDir = SRawVector3.SVm100;
            });
            rig.Match.CurrentSetPiece = SetPieceType.Penalty;
            rig.Match.StateChangeTime = rig.Match.Time - 10;
            if (taker) rig.Match.Home.SetPieceTaker = rig.Player;
            rig.Body.StrikeBall();
            Assert.Equal(1, rig.Player.Shots);
            return rig.Match.Ball.GetMovementL();
        }
        var other = Shoot(false);
        var spot = Shoot(true);
        // A shot with hardly any rise would make the ratio below meaningless, and one with none
        // would divide by zero.
        Assert.True(other.z > 10000, $"{other}");
        // Read back one step of flight later, so near seven tenths rather than exactly.
        Assert.InRange(spot.z * 100 / other.z, 66, 70);
        Assert.InRange(spot.x, other.x - 100, other.x + 100);
        Assert.InRange(spot.y, other.y - 100, other.y + 100);
    }

    // ---- the controlled collision and the held ball ----

    [Theory]
    // the ball's centre height, the running clip's contact (−1 none), a fallback contact: taken?
    [InlineData(1599, -1, false, true)]
    [InlineData(15999, -1, false, true)]
    [InlineData(16000, -1, false, false)]
    [InlineData(1599, 14, false, false)]
    [InlineData(1599, 14, true, true)]
    public void The_ball_player_takes_a_ball_running_into_him_unless_it_is_high_or_his_clip_has_an_exact_contact(long height, int contact,
        bool fallback, bool taken)
    {
        // No contact clip is started here; the rig's own first clip plays and its touch frame is
        // overwritten below. The height limit is 1.6 m for the ball's centre, and 1.6 m itself is
        // already too high.
        var rig = new ContactRig(Lib);
        rig.Match.BallOwner = rig.Player;
        rig.Match.IsBallInPlay = true;
        // Standing in a movement clip with the ball rolling past half a metre ahead of him.
        // A ball put on the ground sits at its radius, 0.1599 m.
        rig.SendBall(0, -5000, height - 1599, 0, -30000, 0);
        rig.Body.currentAnim.touchFrame = contact;
        // With a touch frame of 14 this flag alone decides: false leaves the ball to the clip,
        // true lets the collision take it.
        rig.Player.ExactContact = fallback;
        rig.Body.ControlledCollision();
        Assert.False(rig.Player.CollisionPending);
        Assert.Equal(taken, rig.Match.Home.Touches.Count == 1);
    }

    [Fact]
    public void A_fast_ball_taken_on_the_body_is_slowed_by_ball_control()
    {
        var v = new SRawVector3(100000L, 0L, 0L);
        // At 10 m/s and full ball control about 76 % of the speed is left, with a small margin for
        // fixed-point rounding. At 8 m/s the vector comes back exactly as it was.
        Assert.InRange(Humanoid.DampFastCollision(v, SFix.kOne).x, 75990, 76000);
        Assert.Equal(new SRawVector3(80000L, 0L, 0L), Humanoid.DampFastCollision(new SRawVector3(80000L, 0L, 0L), SFix.kOne));
    }

    /// <summary>
    /// An outgoing retain state holds the ball from the contact tick on, an incoming one only
    /// before it. So the catch holds after, the throw before, and the hold clip, which has both,
    /// still holds after its contact.
    /// </summary>
    [Theory]
    // clip, before the contact: held?
    [InlineData("deflect_catch_t", true, false)]
    [InlineData("deflect_catch_t", false, true)]
    [InlineData("gk_throw_t", true, true)]
    [InlineData("gk_throw_t", false, false)]
    [InlineData("gk_hold_t", false, true)]
    public void The_keepers_ball_is_held_at_the_elbow_only_while_his_clip_holds_it(string clip, bool before, bool held)
    {
        var rig = Playing(clip, clip.StartsWith("gk_throw", StringComparison.Ordinal) ? ActionType.ShortPass : ActionType.Deflect, -950, -3000, 0,
            PlayerRole.GK);
        // Playing leaves the clock on the contact tick, which counts as after the contact; ten
        // ticks back is before it.
        if (before) rig.Match.Time -= 10;
        rig.Match.BallHolder = rig.Player;
        rig.Body.HoldBallAtNode();
        // The player was made holder just above, so a false row shows that HoldBallAtNode itself
        // gave the ball up.
        Assert.Equal(held, ReferenceEquals(rig.Match.BallHolder, rig.Player));
        if (held) Assert.Equal(rig.Body.NodePoint("right_elbow"), rig.Match.Ball.Position);
    }

    [Fact]
    public void A_keeper_carried_out_of_his_box_is_eased_back_0_15_m_a_step()
    {
        var rig = new ContactRig(Lib, PlayerRole.GK, -450000, GameDefines.boxHalfHL + 10000);
        rig.PutBall(0, 0);
        rig.Body.LimitKeeperToBox();
        // He starts 1 m beyond the line, so one call leaves him 0.85 m outside. It takes repeated
        // calls to bring him back, not a jump to the line.
        Assert.Equal(GameDefines.boxHalfHL + 10000 - 1500, rig.Body.Position.y);
    }

    // ---- the kick's cap ----

    [Fact]
    public void A_50_m_s_high_ball_is_capped_to_42_m_s_and_lifted_by_2_m_s_and_a_slow_one_passes_unchanged()
    {
        var rig = Playing("shot_t", ActionType.Shot, -950, -2000);
        var fast = new SRawVector3(500000L, 0L, 0L);
        var capped = fast;
        rig.Body.CapKickPower(ActionType.HighPass, fast, ref capped);
        // The lift is added on top of the capped speed, so the whole vector is slightly longer
        // than 42 m/s. The values are exact fixed-point results, and a change in the order of the
        // arithmetic may shift the last digits.
        Assert.Equal(new SRawVector3(419993L, 0L, 20001L), capped);
        var slow = new SRawVector3(100000L, 0L, 0L);
        var same = slow;
        rig.Body.CapKickPower(ActionType.HighPass, slow, ref same);
        Assert.Equal(slow, same);
    }

    [Fact]
    public void Without_errors_or_inaccuracy_a_kick_is_only_capped()
    {
        var rig = Playing("shot_t", ActionType.Shot, -950, -2000);
        // Full ball control takes the inaccuracy out of the kick, so that ShapeKick has only the
        // cap left to apply.
        rig.Player.Stats[(int)PlayerStat.TechBallControl] = SFix.kOne;
        var v = new SRawVector3(500000L, 0L, 0L);
        var capped = v;
        // The expected value comes from CapKickPower itself, so this test holds for whatever cap
        // applies to a shot and checks only that ShapeKick adds nothing to it.
        rig.Body.CapKickPower(ActionType.Shot, v, ref capped);
        Assert.Equal(capped, rig.Body.ShapeKick(v, ActionType.Shot));
    }
}
