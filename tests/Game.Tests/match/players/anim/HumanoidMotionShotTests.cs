/*
 * Checks how a shot is planned: power curve, speed, aim, spins and the bending of a header. Each
 * test builds a Rig, which sets up a match, a shooter, a ball and a shot command, then calls the
 * planner through Plan or only its aiming part through Aim. Many tests count the steps taken from
 * the shared random generator, because the number and order of draws are part of the behaviour
 * under test. That generator is static state, so the class belongs to a collection, whose tests
 * xUnit does not run in parallel with one another. Tests that compare drawn values set the seed
 * first.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Match.Players;
using Game.Tests.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.HumanoidMotionTouchTests;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The shot's speed, inaccuracy, aim and spins, and a header's deflection, on a shooter 20 m out.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidMotionShotTests
{
    /// <summary>
    /// The three clips differ only in their touch power factor: absent, 1.0 and 0.5. They are
    /// loaded on first use and then shared by the tests, so a test must not change a clip.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        ("shot_t", Clip(0, 0, "<type>shot</type>", 40, (14, -950, -2000, 1600))),
        ("shot_full_t", Clip(0, 0, "<type>shot</type><touch_maxpowerfactor>1.0</touch_maxpowerfactor>", 40, (14, -950, -2000, 1600))),
        ("shot_half_t", Clip(0, 0, "<type>shot</type><touch_maxpowerfactor>0.5</touch_maxpowerfactor>", 40, (14, -950, -2000, 1600))))));

    private static AnimationLibrary Lib => s_lib.Value;

    /// <summary>
    /// One shot's whole scene. Positions are in 1/10000 m, so the default distance of 200000 is 20
    /// m. Build a new one for each shot, since tests change its stats, command and match in place.
    /// </summary>
    private sealed class Rig
    {
        public readonly FakeMatch Match = new();
        public readonly FakePlayer Shooter;
        public readonly MotionGoal Goal = new();
        public readonly AnimAction Action = new();
        public readonly long GoalX;

        /// <summary>The home shooter (attacking +x) 20 m (or distance) before the goal's centre, aim angle in radians off it; the ball at his feet at height.</summary>
        public Rig(SFix aim, string clip = "shot_t", bool user = true, long distance = 200000, long height = 0)
        {
            Match.RootTracks = new ClipRootTracks(Lib);
            Match.IsBallInPlay = true;
            Match.Time = 10000;
            GoalX = Match.Ball.Dimensions.pitchHalfWL;
            long x = GoalX - distance;
            Shooter = Match.Home.Add(1, PlayerRole.ST, x, 0);
            Shooter.UserDriven = user;
            // The ball takes raw SFix values, 65536 to the metre, so a height of 20000 becomes
            // 131072, which is 2 m. Multiplying before dividing keeps the fraction.
            Match.Ball.ResetSituation(new SVector3(new SFix(x * 65536 / 10000), SFix.kZero, new SFix(height * 65536 / 10000)));
            Goal.position = new SRawVector3(x, 0L, 0L);
            Goal.moveDirection = SRawVector3.SV100;
            Goal.facing = SRawVector3.SV100;
            Action.anim = Lib.GetClipAt(Lib.IndexOf(clip));
            var cmd = ContactRig.Command(ActionType.Shot);
            cmd.kick.power = new SFix(8, 10);
            cmd.kick.inputDir = SRawVector3.SV100.GetRotated2D(aim);
            // Both directions are the same here, so a test's aim angle reaches the planner
            // whichever of them it reads.
            cmd.kick.desiredDir = cmd.kick.inputDir;
            Action.startCommand = cmd;
        }

        /// <summary>
        /// Puts a keeper 1 m before the goal's centre with half catching skill. Call it before Plan
        /// or Aim, and change the returned keeper's stats before them too.
        /// </summary>
        public FakePlayer Keeper()
        {
            var k = Match.Away.Add(9, PlayerRole.GK, GoalX - 10000, 0);
            k.Stats[(int)PlayerStat.KeeperCatch] = SFix.kHalf;
            return k;
        }

        /// <summary>
        /// Frame 14 is the touch frame given to the clips above.
        /// </summary>
        public SVector3 Plan(out SFix sx, out SFix sy, out SFix sz)
            => HumanoidMotion.PlanShot(Match, Shooter, Action, 14, Goal, SVector3.zero, out sx, out sy, out sz);

        /// <summary>
        /// Runs the aiming alone, so a step count taken around it leaves out the spins' draws. The
        /// speed goes by reference because the aim may slow the shot.
        /// </summary>
        public SRawVector3 Aim(SFix inaccuracy, ref SFix speed, bool heading = false)
            => HumanoidMotion.AimShot(Match, Shooter, inaccuracy, ref speed, Action, heading);
    }

    [Fact]
    public void The_power_curve_joins_its_pieces_at_0_2_and_0_7_and_beyond_a_short_shot_gains_less_lift()
    {
        // The one-argument constructor takes a raw value, so this is 2/65536 and not two.
        var eps = new SFix(2);
        foreach (var joint in new[] { new SFix(2, 10), new SFix(7, 10) })
        foreach (bool shortShot in new[] { false, true })
        {
            // The two points lie on either side of a joint and almost touch, so a jump between the
            // pieces would show up whole in the gap.
            var gap = HumanoidMotion.PowerCurve(joint + eps, shortShot) - HumanoidMotion.PowerCurve(joint, shortShot);
            Assert.True(SFix.Abs(gap) < new SFix(5, 1000), $"{joint} {shortShot}: {gap}");
        }
        Assert.Equal(HumanoidMotion.PowerCurve(SFix.kHalf, true), HumanoidMotion.PowerCurve(SFix.kHalf, false));
        Assert.True(HumanoidMotion.PowerCurve(SFix.kOne, true) < HumanoidMotion.PowerCurve(SFix.kOne, false));
    }

    [Fact]
    public void A_clip_without_a_touch_power_factor_shoots_as_a_full_one_and_a_half_one_is_capped_at_24_75_m_s()
    {
        SFix Speed(string clip)
        {
            var rig = new Rig(SFix.kZero, clip);
            rig.Shooter.Stats[(int)PlayerStat.PhyShotPower] = SFix.kOne;
            // The rig's own power is 0.8; full power is needed to reach the speeds worked out
            // below.
            rig.Action.startCommand!.kick.power = SFix.kOne;
            var v = HumanoidMotion.ShotSpeed(out _, out var vf, SVector3.SV100, SFix.kZero, SVector3.zero, SVector3.zero, rig.Action, rig.Shooter,
                rig.Match.Ball, 200000);
            Assert.Equal(SFix.kZero, vf);
            return v;
        }
        // (30 + 15 × shot power) × (0.1 + 0.9 × the factor): 45 for a full clip, 24.75 for a half one.
        var full = Speed("shot_full_t");
        // The bound of 25 sits just above the half clip's 24.75, so it tells the two apart without
        // fixing the full clip's speed.
        Assert.True(full > (SFix)25, $"{full}");
        Assert.Equal(full, Speed("shot_t"));
        Assert.True(SFix.Abs(Speed("shot_half_t") - new SFix(2475, 100)) < new SFix(1, 100), $"{Speed("shot_half_t")}");
    }

    [Fact]
    public void A_users_centred_shot_draws_only_its_three_spins_x_then_y_then_curl()
    {
        // Takes the first two draws of the seed, then sets the same seed again so that the plan
        // draws the same values. Building the rig after that must draw nothing, or a and b would
        // no longer match the spins.
        SMathUtil.SetRandomSeed(1234);
        var a = SMathUtil.RandomFixRange(-10, 10);
        var b = SMathUtil.RandomFixRange(-10, 10);
        SMathUtil.SetRandomSeed(1234);
        var rig = new Rig(SFix.kZero);
        SFix sx = SFix.kZero, sy = SFix.kZero;
        int steps = GeneratorSteps(() => rig.Plan(out sx, out sy, out _));
        Assert.Equal(3, steps);
        // The spins' drawn parts share one factor: their ratio is the draws'.
        var kx = sx - -((SFix)rig.Action.startCommand!.kick.desiredDir.y / 10000) * 20;
        var ky = sy - -((SFix)rig.Action.startCommand!.kick.desiredDir.x / 10000) * 20;
        // Cross-multiplying tests kx : ky = a : b without dividing by a draw that could be zero.
        // With draws 4 and −6 and a shared factor of a half, 2 × −6 − −3 × 4 = 0; with the spins
        // swapped it would be 10.
        Assert.True(SFix.Abs(kx * b - ky * a) < new SFix(1, 100), $"{kx} {ky} {a} {b}");
    }

    /// <summary>
    /// The three spins take 3 steps, as for a user. The computer's placing adds one SFix draw,
    /// making 5, and the keeper's reach another, making 7.
    /// </summary>
    [Theory]
    // aim (radians off the centre), a keeper: generator steps (a four-decimal draw 1, an SFix draw 2)
    [InlineData(0.0, false, 5)]
    [InlineData(1.5, false, 5)]
    [InlineData(1.5, true, 7)]
    public void A_computers_shot_draws_its_placing_and_a_wild_one_the_keepers_reach_when_there_is_a_keeper(double aim, bool keeper, int steps)
    {
        SMathUtil.SetRandomSeed(99);
        var rig = new Rig((SFix)(long)(aim * 10) / 10, user: false);
        if (keeper) rig.Keeper();
        Assert.Equal(steps, GeneratorSteps(() => rig.Plan(out _, out _, out _)));
    }

    [Fact]
    public void A_centre_aim_goes_at_the_goals_centre_without_a_draw_and_is_not_slowed()
    {
        // The shooter stands level with the goal's centre, so a centred aim has no sideways part
        // at all.
        var rig = new Rig(SFix.kZero);
        var speed = (SFix)20;
        var d = SRawVector3.zero;
        Assert.Equal(0, GeneratorSteps(() => d = rig.Aim(SFix.kHalf, ref speed)));
        Assert.Equal(0L, d.y);
        Assert.Equal((SFix)20, speed);
    }

    /// <summary>
    /// Against a spread of about 0.83 the aims are 0.6, 1.08 and 1.33 of it, so only the middle one
    /// falls in the band and takes an SFix draw.
    /// </summary>
    [Theory]
    // aim (radians off the centre): generator steps. Aims between 0.8 and 1.2 of the spread take one draw for the post.
    [InlineData(0.5, 0)]
    [InlineData(0.9, 2)]
    [InlineData(1.1, 0)]
    public void Only_an_aim_near_the_edge_of_the_spread_draws_for_the_post(double aim, int steps)
    {
        // Full inaccuracy from 20 m: the spread is 3.5 half-angles of the goal mouth, 1.3 times that beyond 15 m (about 0.83 rad).
        var rig = new Rig(new SFix((long)(aim * 65536)));
        var speed = (SFix)20;
        Assert.Equal(steps, GeneratorSteps(() => rig.Aim(SFix.kOne, ref speed)));
    }

    [Fact]
    public void A_shot_from_under_a_metre_goes_up_and_one_from_a_ball_above_1_5_m_goes_down_a_fifth_slower()
    {
        SVector3 Shot(long distance, long height)
        {
            // Seeding before each shot gives them equal draws, so the lengths compared below
            // differ by distance and height alone.
            SMathUtil.SetRandomSeed(8);
            return new Rig(SFix.kZero, distance: distance, height: height).Plan(out _, out _, out _);
        }
        var close = Shot(5000, 0);
        // From half a metre out the shot must be nearly upright: its rise is more than twenty
        // times its ground speed.
        Assert.True(close.z > SFix.kOne && close.Get2D().GetLength() * 20 < close.z, $"{close}");
        var ground = Shot(200000, 0);
        var high = Shot(200000, 20000);
        Assert.True(ground.z > SFix.kZero && high.z < SFix.kZero, $"{ground} {high}");
        // The aim from 2 m up is a little shorter on the ground, so a shade under four fifths.
        Assert.InRange((long)(high.GetLength() * 1000 / ground.GetLength()), 785, 800);
    }

    [Fact]
    public void A_keeper_who_cannot_catch_or_has_no_fatigue_scale_still_gives_an_aim()
    {
        // Each pass sets one of the keeper's two values to zero. No seed is set, so the checks ask
        // only for a forward aim and a positive speed, which must hold for whatever is drawn.
        foreach (bool catchless in new[] { true, false })
        {
            var rig = new Rig(new SFix(15, 10), user: false);
            var keeper = rig.Keeper();
            if (catchless) keeper.Stats[(int)PlayerStat.KeeperCatch] = SFix.kZero;
            else keeper.Data.FatigueFactorInvMax = SFix.kZero;
            var speed = (SFix)20;
            var d = rig.Aim(SFix.kHalf, ref speed);
            Assert.True(d.x > 0, $"{d}");
            Assert.True(speed > SFix.kZero);
        }
    }

    [Fact]
    public void A_computer_shoots_nearer_the_centre_at_a_fresh_keeper_than_at_a_tired_one()
    {
        // Gives the sideways slope of the aim in 1/10000: a direction of (200000, 30000) gives
        // 1500. The seed is set again on each call, so only the freshness differs.
        long Wide(SFix freshness)
        {
            SMathUtil.SetRandomSeed(31);
            var rig = new Rig(new SFix(15, 10), user: false);
            rig.Keeper().Data.FatigueFactorInv = freshness;
            var speed = (SFix)20;
            var d = rig.Aim(SFix.kZero, ref speed);
            return Math.Abs(d.y * 10000 / d.x);
        }
        // The share of the keeper's fatigue scale: 0.9 and more is fresh, below 0.6 tired.
        Assert.True(Wide(SFix.kOne) < Wide(new SFix(7, 10)));
        Assert.True(Wide(new SFix(7, 10)) < Wide(SFix.kHalf));
    }

    [Fact]
    public void A_penalty_at_its_first_tick_is_aimed_by_its_own_rule_from_one_draw_at_full_speed_a_centre_aim_to_the_first_post()
    {
        var rig = new Rig(SFix.kZero);
        rig.Match.CurrentSetPiece = SetPieceType.Penalty;
        // The penalty rule applies only while the state changed at the current time, so the two
        // are made equal.
        rig.Match.StateChangeTime = rig.Match.Time;
        var speed = (SFix)20;
        var d = SRawVector3.zero;
        Assert.Equal(2, GeneratorSteps(() => d = rig.Aim(SFix.kHalf, ref speed)));
        Assert.Equal((SFix)20, speed);
        // In 1/10000 units a speed of 20 is 200000; the extra 100 leaves room for rounding.
        Assert.InRange(d.GetLength(), 190000, 200100);
        // A centre aim counts as aimed to the +1 side, whose post the home side sees at −y.
        Assert.True(d.y < 0, $"{d}");

        // A tick later it is an ordinary shot again.
        rig.Match.StateChangeTime = rig.Match.Time - 10;
        // The set piece is still a penalty and only the time has moved on, yet the aim is again
        // the drawless centre one.
        Assert.Equal(0, GeneratorSteps(() => d = rig.Aim(SFix.kHalf, ref speed)));
        Assert.Equal(0L, d.y);
    }

    /// <summary>
    /// A positive skew takes its own share off the speed, so 0.2 keeps 80% and 0.5 keeps 50%, and
    /// costs one SFix draw. Zero or less changes nothing and draws nothing.
    /// </summary>
    [Theory]
    // the header duel's skew: the speed kept (%), generator steps
    [InlineData(0.0, 100, 0)]
    [InlineData(-0.5, 100, 0)]
    [InlineData(0.2, 80, 2)]
    [InlineData(0.5, 50, 2)]
    public void A_header_won_in_the_duel_is_bent_and_slowed_and_one_lost_or_even_keeps_its_course(double skew, int kept, int steps)
    {
        var rig = new Rig(SFix.kZero);
        rig.Shooter.HeaderSkew = (SFix)(long)(skew * 10) / 10;
        rig.Match.Ball.SetMomentum(new SRawVector3(-100000L, 50000L, 0L));
        var v = new SRawVector3(150000L, 0L, 20000L);
        var before = v;
        int n = GeneratorSteps(() => HumanoidMotion.ApplyHeaderDeflection(ref v, rig.Shooter, true, rig.Match.Ball));
        Assert.Equal(steps, n);
        // Whole-number division rounds down, so one per cent less is accepted.
        Assert.InRange(v.GetLength() * 100 / before.GetLength(), kept - 1, kept);
        if (steps == 0)
        {
            Assert.InRange(v.x, before.x - 20, before.x + 20);
            Assert.InRange(v.z, before.z - 20, before.z + 20);
        }
    }

    [Fact]
    public void Only_a_header_is_deflected()
    {
        var rig = new Rig(SFix.kZero);
        // At full skew a deflection would show plainly, so an unchanged vector proves that the
        // false flag alone stops it.
        rig.Shooter.HeaderSkew = SFix.kOne;
        var v = new SRawVector3(150000L, 0L, 20000L);
        HumanoidMotion.ApplyHeaderDeflection(ref v, rig.Shooter, false, rig.Match.Ball);
        Assert.Equal(new SRawVector3(150000L, 0L, 20000L), v);
    }
}
