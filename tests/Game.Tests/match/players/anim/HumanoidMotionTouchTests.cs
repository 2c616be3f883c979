/*
 * Checks the planning of a control touch, the errors that loosen it, and the pass score and cone
 * used for choosing a pass. Touch tests build a Rig with a player, a ball and a clip; pass tests
 * use PassRig, which sets a passer and a receiver in a match. GeneratorSteps measures how far an
 * action moves the shared random generator, and the shot tests use it as well. Because that
 * generator is static, the class shares a collection with other tests that must not run beside it.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Match.Sim;
using Game.Tests.Match.Players;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The control touch's plan, its error factors, and the pass score and cone of the decisions.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidMotionTouchTests
{
    /// <summary>
    /// The two clips share one touch and differ in type and speed: the trap has zero speeds and so
    /// ends at rest, while the dribble keeps 30000, or 3 m/s. They are loaded once and shared, so
    /// tests must leave them unchanged.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        ("trap_idle_t", Clip(0, 0, "<type>trap</type>", 40, (14, -950, -2000, 1600))),
        ("dribble_jog_t", Clip(30000, 30000, "<type>ballcontrol</type>", 40, (14, -950, -2000, 1600))))));

    private static AnimationLibrary Lib => s_lib.Value;

    /// <summary>
    /// How many steps of the shared generator the action takes: a whole-number or four-decimal draw is one step, an
    /// SFix or long draw two.
    /// </summary>
    internal static int GeneratorSteps(Action act)
    {
        // Only the states before and after are compared, so the action must not set the seed
        // itself, or the count means nothing.
        uint from = SMathUtil.Random().GetState();
        act();
        uint to = SMathUtil.Random().GetState();
        // A private generator started from the old state is stepped until it meets the new one,
        // which leaves the shared generator where the action put it.
        var r = new SRandom(from);
        for (int n = 0; n <= 32; n++)
        {
            // Comparing before stepping lets an action without draws give 0.
            if (r.GetState() == to) return n;
            r.NextUInt(2);
        }
        // The action took more than 32 steps, or its end state cannot be reached from its start.
        return -1;
    }

    /// <summary>
    /// A player on the centre spot, facing and moving towards −y, with the ball 0.2 m ahead of him.
    /// ballZ is the ball's height in 1/10000 m.
    /// </summary>
    private sealed class Rig
    {
        public readonly FakeMatch Match = new();
        public readonly FakePlayer Player;
        public readonly MotionGoal Goal = new();
        public readonly AnimAction Action = new();

        public Rig(string clip = "trap_idle_t", long ballZ = 0)
        {
            Match.IsBallInPlay = true;
            Player = Match.Home.Add(1, PlayerRole.CM, 0, 0);
            Match.Ball.ResetSituation(new SVector3(SFix.kZero, new SFix(-2, 10), new SFix(ballZ * 65536 / 10000)));
            Goal.moveDirection = SRawVector3.SV0m10;
            Goal.facing = SRawVector3.SV0m10;
            Action.anim = Lib.GetClipAt(Lib.IndexOf(clip));
            Action.startCommand = ContactRig.Command(ActionType.Trap, new SFix(3));
        }

        /// <summary>
        /// Keeps the other arguments fixed, so results differ only by clip, ball height and frame.
        /// </summary>
        public SVector3 Touch(int frame, out SFix sx)
            => HumanoidMotion.PlanTouchVelocity(Match.Ball, Player, new SVector3(SFix.kZero, -SFix.kOne, SFix.kZero), SFix.kZero, SFix.kZero,
                SVector3.zero, Action, frame, Goal, out sx, out _, SFix.kZero);
    }

    /// <summary>
    /// A node that is neither foot nor knee counts as not kicked, and so does an empty name.
    /// </summary>
    [Theory]
    [InlineData("right_ankle", TouchKind.IntentionalKicked)]
    [InlineData("left_knee", TouchKind.IntentionalKicked)]
    [InlineData("head", TouchKind.IntentionalNonkicked)]
    [InlineData("spine", TouchKind.IntentionalNonkicked)]
    [InlineData("", TouchKind.IntentionalNonkicked)]
    public void Only_a_foot_or_knee_touch_is_a_kick(string node, TouchKind kind)
        => Assert.Equal(kind, HumanoidMotion.TouchIntentOfNode(node));

    /// <summary>
    /// Sprints keep pace unless the name says decel, and walks slow unless it says accel. The word
    /// nondecel contains decel, so a plain search for decel would wrongly class that sprint as
    /// slowing.
    /// </summary>
    [Theory]
    // clip name: which of the ball's factors (f = keeping pace, d = slowing, i = idle, 1 = none)
    [InlineData("dribble_sprint_1", 'f')]
    [InlineData("dribble_sprint_nondecel_1", 'f')]
    [InlineData("dribble_sprint_decel_1", 'd')]
    [InlineData("dribble_walk_1", 'd')]
    [InlineData("dribble_walk_accel_1", 'f')]
    [InlineData("dribble_idle_1", 'i')]
    [InlineData("trap_front_1", '1')]
    public void The_touch_distance_factor_follows_the_kind_of_run_in_the_clips_name(string name, char factor)
    {
        var ball = new FakeMatch().Ball;
        // The factors differ from one another and from 1, so a wrong choice cannot pass by chance.
        ball.FdpFactor = (SFix)2;
        ball.DpFactor = (SFix)3;
        ball.IdleFactor = (SFix)4;
        var expected = factor switch { 'f' => (SFix)2, 'd' => (SFix)3, 'i' => (SFix)4, _ => SFix.kOne };
        Assert.Equal(expected, HumanoidMotion.ClipTouchFactor(name, ball));
    }

    /// <summary>
    /// The cases fit a stretch of the range 6 to 8 onto 6 to 10: 7 becomes 6 + 1 × 4 / 2 = 8, and 8
    /// becomes 10. Speeds of 5 and 6 stay as they are.
    /// </summary>
    [Theory]
    // speed (m/s): scaled to a top speed of 10 from a reference of 8
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(7, 8)]
    [InlineData(8, 10)]
    public void Sprint_speeds_are_stretched_onto_the_players_top_speed_and_slower_ones_kept(int v, int expected)
        => Assert.Equal((SFix)expected, HumanoidMotion.ScaleSprintSpeed((SFix)v, (SFix)8, (SFix)10));

    [Fact]
    public void Perfect_ball_control_leaves_no_touch_error_but_still_takes_its_draw()
    {
        var rig = new Rig();
        rig.Player.Stats[(int)PlayerStat.TechBallControl] = SFix.kOne;
        // A body running away from the ball under a push: every error source is on.
        rig.Goal.velocity = new SRawVector3(0L, 300000L, 0L);
        SFix d = SFix.kZero, h = SFix.kZero, m = SFix.kZero;
        int steps = GeneratorSteps(() => HumanoidMotion.TouchErrorFactors(rig.Match, rig.Player, rig.Goal, new SVector3(SFix.kHalf, SFix.kZero, SFix.kZero),
            out d, out h, out m));
        Assert.Equal((SFix.kZero, SFix.kZero, SFix.kZero), (d, h, m));
        // One SFix draw is taken even when its result is cancelled, so the random numbers that
        // follow do not depend on the player's skill.
        Assert.Equal(2, steps);

        // The same scene with half the skill must give errors; otherwise the zeros above could
        // come from a scene that has none.
        rig.Player.Stats[(int)PlayerStat.TechBallControl] = SFix.kHalf;
        HumanoidMotion.TouchErrorFactors(rig.Match, rig.Player, rig.Goal, new SVector3(SFix.kHalf, SFix.kZero, SFix.kZero), out d, out h, out _);
        Assert.True(d > SFix.kZero && h > SFix.kZero);
    }

    [Fact]
    public void An_opponents_recent_touch_loosens_the_touch_when_his_side_has_the_ball()
    {
        // Both runs use the same seed and the same opponent 3 m away. Only his being recorded as
        // his side's last toucher differs, so the added error comes from that.
        SFix Distance(bool pressed)
        {
            SMathUtil.SetRandomSeed(9);
            var rig = new Rig();
            var opponent = rig.Match.Away.Add(7, PlayerRole.CM, 0, -30000);
            opponent.Recency = SFix.kHalf;
            if (pressed) rig.Match.Away.LastToucher = opponent;
            HumanoidMotion.TouchErrorFactors(rig.Match, rig.Player, rig.Goal, SVector3.zero, out var d, out _, out _);
            return d;
        }
        Assert.True(Distance(true) > Distance(false));
    }

    [Fact]
    public void A_clip_ending_at_rest_sends_the_ball_by_distance_alone_a_moving_one_by_the_time_left_too()
    {
        // Frame 20 leaves less of the clip than frame 5, and that may change the speed only when
        // the clip ends moving.
        SFix Speed(string clip, int frame) => new Rig(clip).Touch(frame, out _).Get2D().GetLength();
        Assert.Equal(Speed("trap_idle_t", 5), Speed("trap_idle_t", 20));
        Assert.NotEqual(Speed("dribble_jog_t", 5), Speed("dribble_jog_t", 20));
    }

    [Fact]
    public void A_ball_above_0_3_m_is_touched_with_seven_tenths_of_the_velocity()
    {
        // The balls lie at 0.14 m and 0.1402 m; the 1599 taken off accounts for the clip's touch
        // height, so the heights compared fall on either side of 0.3 m. So small a difference
        // cannot itself explain a ratio of 0.7.
        var low = new Rig("dribble_jog_t", 2999 - 1599).Touch(14, out _);
        var high = new Rig("dribble_jog_t", 3001 - 1599).Touch(14, out _);
        var ratio = high.GetLength() / low.GetLength();
        Assert.True(ratio > new SFix(69, 100) && ratio < new SFix(71, 100), $"{ratio}");
    }

    // ---- the pass score and the cone ----

    private static (FakeMatch Match, FakePlayer Passer, FakePlayer Receiver, AnimAction Action) PassRig(long receiverAhead, SetPieceType piece)
    {
        // The ball is in play only when there is no set piece, so the two settings always agree.
        var match = new FakeMatch { IsBallInPlay = piece == SetPieceType.None, CurrentSetPiece = piece };
        var passer = match.Home.Add(1, PlayerRole.CM, 0, 0);
        // The home side's side is −1: ahead is +x.
        var receiver = match.Home.Add(2, PlayerRole.ST, receiverAhead, 0);
        var action = new AnimAction { anim = Lib.GetClipAt(Lib.IndexOf("dribble_jog_t")) };
        return (match, passer, receiver, action);
    }

    /// <summary>
    /// The passer stands at the centre, so the band runs from 40 m to 53 m ahead with both ends
    /// included. The open-play case lies inside it and still gets no score.
    /// </summary>
    [Theory]
    // set piece, receiver ahead (1/10000 m): a score?
    [InlineData(SetPieceType.None, 450000, false)]
    [InlineData(SetPieceType.Corner, 399999, false)]
    [InlineData(SetPieceType.Corner, 400000, true)]
    [InlineData(SetPieceType.Corner, 530000, true)]
    [InlineData(SetPieceType.FreeKick, 530001, false)]
    [InlineData(SetPieceType.FreeKick, 450000, true)]
    public void A_dead_ball_pass_is_scored_only_to_a_receiver_in_the_boxs_band(SetPieceType piece, long ahead, bool scored)
    {
        var (match, passer, receiver, action) = PassRig(ahead, piece);
        // Full crossing skill keeps a low stat from bringing the score to zero, which the check
        // below would read as no score.
        passer.Stats[(int)PlayerStat.TechCrossing] = SFix.kOne;
        var q = HumanoidMotion.PassQualityBonus(match, passer, receiver, action, SRawVector3.SV100, GameDefines.kDribbleVelocity, SRawVector3.SV100);
        Assert.Equal(scored, q != SFix.kZero);
    }

    [Fact]
    public void No_score_without_a_passer_or_a_receiver()
    {
        // The corner and the distance would both allow a score, so the missing player is what the
        // test turns on.
        var (match, passer, receiver, action) = PassRig(450000, SetPieceType.Corner);
        Assert.Equal(SFix.kZero, HumanoidMotion.PassQualityBonus(match, null, receiver, action, SRawVector3.SV100, SFix.kOne, SRawVector3.SV100));
        Assert.Equal(SFix.kZero, HumanoidMotion.PassQualityBonus(match, passer, null, action, SRawVector3.SV100, SFix.kOne, SRawVector3.SV100));
    }

    /// <summary>
    /// The cost grows evenly from the dribble speed, which the cases place at 3.5 m/s: 5.5 is 2
    /// away and costs 0.1 × 2 / 4 = 0.05, while 9.5 is 6 away and stays at the limit of 0.1.
    /// </summary>
    [Theory]
    // passer's speed (m/s × 10): the pace's cost (× 100)
    [InlineData(35, 0)]
    [InlineData(55, 5)]
    [InlineData(75, 10)]
    [InlineData(95, 10)]
    public void A_pass_off_a_jogs_pace_costs_up_to_a_tenth_at_4_m_s_away_from_it(int tenths, int cost)
    {
        var (match, passer, receiver, action) = PassRig(450000, SetPieceType.Corner);
        SFix Score(SFix speed) => HumanoidMotion.PassQualityBonus(match, passer, receiver, action, SRawVector3.SV100, speed, SRawVector3.SV100);
        var lost = Score(GameDefines.kDribbleVelocity) - Score(new SFix(tenths, 10));
        Assert.True(SFix.Abs(lost - new SFix(cost, 100)) < new SFix(1, 1000), $"{lost}");
    }

    [Fact]
    public void A_kick_across_the_run_costs_a_tenth_from_three_quarters_of_a_half_turn()
    {
        var (match, passer, receiver, action) = PassRig(450000, SetPieceType.Corner);
        SFix Score(SRawVector3 kick) => HumanoidMotion.PassQualityBonus(match, passer, receiver, action, SRawVector3.SV100, GameDefines.kDribbleVelocity, kick);
        // This kick is about 42° off the run and costs nothing. The reversed one below is 180°
        // off, past the 135° where the full tenth is reached. Normalizing brings the vector to the
        // unit length of the others.
        Assert.Equal(Score(SRawVector3.SV100), Score(new SRawVector3(10000L, 9000L, 0L).GetNormalized()));
        Assert.Equal(Score(SRawVector3.SV100) - SFix.kDotOne, Score(SRawVector3.SVm100));
    }

    /// <summary>
    /// With sign −1 ahead is +x, and with 1 it is −x. At 10 m ahead the half-width is 0.8 × 10 −
    /// 0.5 = 7.5 m, so 7 is inside and 8 is wide. At the origin the half-width is already negative,
    /// so that point is wide too.
    /// </summary>
    [Theory]
    // sign, point (m) with the origin at 0: wide?
    [InlineData(-1, -5, 0, true)]
    [InlineData(-1, 0, 0, true)]
    [InlineData(-1, 10, 7, false)]
    [InlineData(-1, 10, 8, true)]
    [InlineData(1, -10, -7, false)]
    [InlineData(1, 10, 0, true)]
    public void The_cone_opens_ahead_at_four_fifths_of_the_way_less_half_a_metre_and_everything_behind_is_wide(int sign, int x, int y, bool wide)
        => Assert.Equal(wide, HumanoidMotion.IsWideOfCone(sign, SVector3.zero, new SVector3((SFix)x, (SFix)y, SFix.kZero)));
}
