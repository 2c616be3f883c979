using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;
using static Game.Tests.Match.Players.ContactClips;

namespace Game.Tests.Match.Players;

/// <summary>The parts of the contact search one by one: candidates, the height test, the fit, the tolerances and the helpers.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidContactPartsTests
{
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        Standing("trap_front_t", "trap", 14, -950, -2000, 1600),
        Standing("trap_header_t", "trap", 14, 0, -2000, 20000),
        Standing("deflect_spread_t", "deflect", 14, 0, -10000, 1600, "<failedsave>2</failedsave>"),
        Standing("deflect_t", "deflect", 14, 0, -10000, 1600),
        Standing("deflect_000_t", "deflect", 14, 0, -10000, 1600),
        Moving("ballcontrol_walk_close_t", "ballcontrol", 50000, 14, -950, -2000, 1600),
        ("trap_bent_t", Clip(0, 0, "<type>trap</type>", 40, (14, -950, -2000, 1600), allBones: true)
            .Replace("right_thigh,0,0,0,0,1,39,0,0,0,1", "right_thigh,0,0.7071,0,0,0.7071,39,0.7071,0,0,0.7071")))));

    private static AnimationLibrary Lib => s_lib.Value;

    private static AnimClip ClipNamed(string name) => Lib.GetClipAt(Lib.IndexOf(name));

    // ---- candidates ----

    [Theory]
    // ball z, touch z, action, low-ball relief, clip, holder: passes?
    [InlineData(1100, 4100, ActionType.Trap, true, "trap_front_t", false, true)]
    [InlineData(1100, 4100, ActionType.Trap, false, "trap_front_t", false, false)]
    [InlineData(3000, 6000, ActionType.Trap, false, "trap_front_t", false, false)]
    [InlineData(3000, 6000, ActionType.Deflect, false, "trap_front_t", false, true)]
    [InlineData(17500, 20000, ActionType.Trap, false, "trap_header_t", false, false)]
    [InlineData(19000, 20000, ActionType.Trap, false, "trap_header_t", false, true)]
    [InlineData(1600, 15000, ActionType.Trap, false, "trap_front_t", true, true)]
    [InlineData(17500, 20000, ActionType.Trap, false, "trap_header_t", true, false)]
    public void The_height_test_allows_more_for_high_touches_high_balls_saves_and_low_balls_with_relief(long ballZ, long touchZ,
        ActionType action, bool relief, string clip, bool holder, bool ok)
    {
        var rig = new ContactRig(Lib);
        if (holder) rig.Match.BallHolder = rig.Player;
        Assert.Equal(ok, rig.Body.IsContactHeightOk(new SRawVector3(0L, 0L, ballZ), new SRawVector3(0L, 0L, touchZ), action, relief, ClipNamed(clip)));
    }

    [Theory]
    // body x, ball x (both 1/10000 m from the touch line's side: beyond by the given amount), action, holder: a record?
    [InlineData(700, ActionType.Trap, false, false)]
    [InlineData(500, ActionType.Trap, false, true)]
    [InlineData(700, ActionType.Deflect, false, true)]
    [InlineData(700, ActionType.Trap, true, true)]
    public void A_touch_whose_ball_is_beyond_a_line_by_more_than_6_cm_gives_no_record_but_to_a_save_or_the_holder(long beyond,
        ActionType action, bool holder, bool record)
    {
        long edge = BallDimensions.Default.pitchHalfWL;
        var rig = new ContactRig(Lib, PlayerRole.GK, edge - 1700);
        if (holder) rig.Match.BallHolder = rig.Player;
        rig.PutBall(1700 + beyond, -2000);
        rig.Body.CollectContactCandidates(ClipNamed("trap_front_t"), 0, action);
        Assert.Equal(record ? 1 : 0, rig.Body.ContactCandidates.Length);
    }

    [Theory]
    // ball from the touch point (1/10000 m along −y), action: the records kept
    [InlineData(30000, ActionType.Deflect, 4)]
    [InlineData(50000, ActionType.Deflect, 0)]
    [InlineData(50000, ActionType.Trap, 4)]
    public void A_slow_save_gives_up_its_collection_at_a_ball_more_than_4_m_away(long away, ActionType action, int records)
    {
        var rig = new ContactRig(Lib, PlayerRole.GK);
        rig.PutBall(0, -10000 - away);
        rig.Body.CollectContactCandidates(ClipNamed("deflect_spread_t"), 0, action);
        Assert.Equal(records, rig.Body.ContactCandidates.Length);
    }

    [Fact]
    public void A_records_values_are_the_touch_and_the_ball_in_the_selection_frame_in_the_middle_out_key_order()
    {
        var rig = new ContactRig(Lib, PlayerRole.GK);
        // Whole sixteenths of a metre, so that placing the ball rounds nothing.
        rig.PutBall(3125, -12500);
        rig.Body.CollectContactCandidates(ClipNamed("deflect_spread_t"), 0, ActionType.Deflect);
        var records = rig.Body.ContactCandidates.ToArray();
        // The library's lead-in keys at 8, 10, 12 before the touch at 14: the middle one first.
        Assert.Equal([12, 10, 8, 14], records.Select(r => r.touchFrame));
        var last = records[^1];
        // The height goes through metres and back, truncated: 0.16 m comes back as 1599.
        Assert.Equal(new SRawVector3(0L, -10000L, 1599L), last.touchPoint);
        Assert.Equal(SRawVector3.zero, last.rootPoint);
        Assert.Equal(SRawVector3.zero, last.rootTravel);
        Assert.Equal(3125, last.ballPoint.x);
        Assert.Equal(-12500, last.ballPoint.y);
        Assert.Equal(SRawVector3.zero, last.ballVelocity);
        Assert.True(last.ballPointValid && last.timedBallPointValid);
    }

    [Fact]
    public void Touch_heights_scale_with_the_players_size()
    {
        var rig = new ContactRig(Lib);
        rig.Player.Data.Height = (SFix)90;
        rig.PutBall(-950, -2000);
        rig.Body.CollectContactCandidates(ClipNamed("trap_front_t"), 0, ActionType.Trap);
        Assert.Equal(799, rig.Body.ContactCandidates[0].touchPoint.z);
    }

    // ---- the fit ----

    // A fit with nothing moving and the reach tip far from both points: the reach radius is then 0.3 + 0.1 = 0.4 m,
    // trunc(0.39998 × 10000) in raw units.
    private static SFix Fit(ContactRig rig, string clip, ActionType a, SRawVector3 E, SRawVector3 B)
        => rig.Body.FitContact(ClipNamed(clip), a, SRawVector3.zero, SRawVector3.zero, SRawVector3.zero, SFix.kZero,
            new SRawVector3(1000000L, 0L, 0L), SRawVector3.zero, E, B, SRawVector3.zero, SFix.kDotThree, SFix.kZero, B);

    // The user's player holding the ball for 500 ms, with the assistance of that many ms at 50 % and that radius.
    private static ContactRig UserAssisted(ContactRig rig, int bonusMs, SFix bonusRadius)
    {
        rig.Match.BonusMs = bonusMs;
        rig.Match.BonusPercent = 50;
        rig.Match.BonusRadius = bonusRadius;
        rig.Match.Home.UserControlled.Add(rig.Player.Id);
        rig.Player.Ball = true;
        rig.Player.UserHoldTime = 500;
        rig.Match.BallController = rig.Player;
        return rig;
    }

    [Theory]
    // ball distance from the contact point, assistance (ms, percent, radius), action: fits?
    [InlineData(3999, 0, ActionType.Trap, true)]
    [InlineData(4000, 0, ActionType.Trap, false)]
    [InlineData(5000, 0, ActionType.Trap, false)]
    [InlineData(5000, 1000, ActionType.Trap, true)]
    [InlineData(5600, 1000, ActionType.Trap, false)]
    [InlineData(5000, 1000, ActionType.BallControl, false)]
    public void A_ball_at_the_reach_radius_fits_and_the_users_assistance_widens_it(long distance, int bonusMs, ActionType a, bool fits)
    {
        var rig = UserAssisted(new ContactRig(Lib), bonusMs, SFix.kDotOne);
        var E = new SRawVector3(0L, -20000L, 0L);
        Assert.Equal(fits ? SFix.kOne : SFix.kZero, Fit(rig, "trap_front_t", a, E, E + new SRawVector3(distance, 0L, 0L)));
    }

    private static readonly Lazy<AnimationLibrary> s_reachLib = new(() => Load(SmallSet(
        Standing("trap_front_t", "trap", 14, -950, -2000, 1600),
        Standing("shortpass_t", "shortpass", 14, -950, -2000, 1600),
        Moving("ballcontrol_run_t", "ballcontrol", 80000, 14, -950, -2000, 1600),
        Moving("ballcontrol_walk_t", "ballcontrol", 50000, 14, -950, -2000, 1600))));

    private static SRawVector3 Flat(Random rng, int most) => new(rng.Next(-most, most + 1), rng.Next(-most, most + 1), 0);

    // The search passes over the fit of a ball its bound rules out; whatever the motion, reach, slack and assistance,
    // such a ball must be one the fit turns down. Balls spread from the contact point to well past the bound, so
    // that both answers come up.
    [Theory]
    [InlineData("trap_front_t", ActionType.Trap, 0, 1)]
    [InlineData("shortpass_t", ActionType.ShortPass, 1000, 2)]
    [InlineData("ballcontrol_run_t", ActionType.BallControl, 0, 3)]
    [InlineData("ballcontrol_walk_t", ActionType.BallControl, 1000, 4)]
    [InlineData("ballcontrol_walk_t", ActionType.Interfere, 1000, 5)]
    public void A_ball_beyond_the_reach_bound_never_fits(string clipName, ActionType a, int bonusMs, int seed)
    {
        var lib = s_reachLib.Value;
        var rig = UserAssisted(new ContactRig(lib), bonusMs, SFix.kHalf);
        var clip = lib.GetClipAt(lib.IndexOf(clipName));
        var widen = Humanoid.ControlReach(clip.NameMarks);
        var rng = new Random(seed);
        bool ruledOut = false, fitted = false;
        for (int round = 0; round < 3000; round++)
        {
            var E = Flat(rng, 30000);
            var B = E + Flat(rng, 45000);
            var reach = new SFix(rng.Next(0, 80000));
            var slack = new SFix(rng.Next(0, 130000));
            var rootVel = Flat(rng, 90000);
            var exitVel = Flat(rng, 90000);
            var bodyVel = Flat(rng, 90000);
            var contactDir = Flat(rng, 30000);
            if (round % 2 == 0)
            {
                // Near the widest the fit allows: the reach tip at the contact point, the body and the clip's exit
                // cancelling (the slowest scale), the root pushing the contact point towards the ball.
                contactDir = E + Flat(rng, 300);
                bodyVel = -exitVel + Flat(rng, 300);
                rootVel = (E - B).GetNormalizedTo(rng.Next(40000, 400000)) + Flat(rng, 300);
            }
            var score = rig.Body.FitContact(clip, a, rootVel, bodyVel, exitVel, new SFix(rng.Next(-205887, 205888)),
                contactDir, Flat(rng, 15000), E, B, Flat(rng, 200000), reach, slack, Flat(rng, 50000));
            fitted |= score == SFix.kOne;
            if (!rig.Body.OutOfFitReach(a, B - E, reach, slack, widen, rootVel, contactDir)) continue;
            ruledOut = true;
            Assert.Equal(SFix.kZero, score);
        }
        Assert.True(ruledOut && fitted);
    }

    [Theory]
    // ball point: fits?
    [InlineData(0, -1000, true)]
    [InlineData(20000, -40000, false)]
    public void A_walking_close_control_fits_any_ball_no_farther_than_its_contact_point(long bx, long by, bool fits)
    {
        var rig = new ContactRig(Lib);
        Assert.Equal(fits ? SFix.kOne : SFix.kZero,
            Fit(rig, "ballcontrol_walk_close_t", ActionType.BallControl, new SRawVector3(0L, -30000L, 0L), new SRawVector3(bx, by, 0L)));
    }

    [Theory]
    // expected contact point, ball point (the ball there now too), clip: grade
    [InlineData(-20000, -17000, -15000, -22000, "deflect_t", 6553)]
    [InlineData(-20000, -17000, -15000, -22000, "deflect_000_t", 0)]
    [InlineData(-13000, -29000, -15000, -22000, "deflect_t", 19660)]
    [InlineData(-7000, -22100, -15000, -22000, "deflect_t", 32768)]
    [InlineData(20000, -17000, -15000, -22000, "deflect_t", 0)]
    [InlineData(500, -25000, -500, -25500, "deflect_t", 32768)]
    public void A_missed_save_is_graded_by_where_the_ball_passes_the_body(long ex, long ey, long bx, long by, string clip, long grade)
    {
        var rig = new ContactRig(Lib, PlayerRole.GK);
        var E = new SRawVector3(ex, ey, 0L);
        var B = new SRawVector3(bx, by, 0L);
        var H = (SFix)4000 / 10000;
        var score = rig.Body.GradeDeflect(ClipNamed(clip), B - E, SRawVector3.zero, SRawVector3.SV0m10, E, B, H, SFix.kDotThree, SFix.kZero,
            SRawVector3.zero, B);
        Assert.Equal(grade, score.rawValue);
    }

    // ---- tolerances and helpers ----

    [Theory]
    // action, ball height, special move, kick seen, keeper assault: reach and slack (raw)
    [InlineData(ActionType.BallControl, 1600, false, true, 50, 5897, 0)]
    [InlineData(ActionType.BallControl, 1600, false, false, 50, 19660, 0)]
    [InlineData(ActionType.ShortPass, 1600, false, false, 50, 25557, 9830)]
    [InlineData(ActionType.ShortPass, 20000, false, false, 50, 33223, 26214)]
    [InlineData(ActionType.ShortPass, 1600, true, false, 50, 38335, 108134)]
    [InlineData(ActionType.Sliding, 1600, false, false, 50, 27523, 13107)]
    [InlineData(ActionType.Deflect, 20000, false, false, 90, 28309, 15728)]
    [InlineData(ActionType.Trap, 20000, false, true, 50, 7666, 16384)]
    public void The_contact_tolerance_widens_by_action_height_special_move_and_narrows_for_a_control_beside_a_kick(ActionType a, long height,
        bool special, bool kickSeen, int keeperAssault, long reach, long slack)
    {
        var rig = new ContactRig(Lib);
        rig.Player.Stats[(int)PlayerStat.KeeperAssault] = new SFix(keeperAssault, 100);
        var cmd = ContactRig.Command(a);
        if (special) cmd.specialMoves = SpecialMoveFlags.KnockOn;
        var r = SFix.kDotThree;
        var s = SFix.kZero;
        rig.Body.SetContactTolerance(cmd, a, ref r, ref s, height, kickSeen, 14);
        Assert.Equal((reach, slack), (r.rawValue, s.rawValue));
    }

    [Fact]
    public void Right_after_a_touch_the_tolerance_narrows_less_for_a_player_who_controls_the_ball_well()
    {
        var rig = new ContactRig(Lib);
        rig.Player.Recency = SFix.kOne;
        var cmd = ContactRig.Command(ActionType.Trap);
        var y = SFix.kOne - SMathUtil.EaseBlend(SFix.kOne, SFix.kOne) * new SFix(97, 100) * (SFix.kOne - SFix.kHalf * SFix.kDotOne);
        var r = SFix.kDotThree;
        var s = SFix.kOne;
        rig.Body.SetContactTolerance(cmd, ActionType.Trap, ref r, ref s, 1600, false, 14);
        Assert.Equal((SFix.kDotThree * y, y), (r, s));
        Assert.True(r < SFix.kDotOne);
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 1, 0 })]
    [InlineData(4, new[] { 2, 1, 0, 3 })]
    [InlineData(5, new[] { 2, 1, 0, 3, 4 })]
    [InlineData(0, new int[0])]
    public void Touch_keys_are_tried_middle_out(int n, int[] order)
    {
        var list = new List<int> { 9, 9 };
        Humanoid.BuildTouchOrder(list, n);
        Assert.Equal(order, list);
    }

    [Theory]
    // clip, from: frame, best (-1 for the limit)
    [InlineData("trap_front_t", 0, 0, 0)]
    [InlineData("trap_front_t", 5, 5, 0)]
    [InlineData("trap_front_t", 14, 14, -1)]
    [InlineData("trap_front_t", 20, 20, -1)]
    [InlineData("trap_bent_t", 1, 15, -1)]
    public void The_pose_match_takes_the_first_start_frame_whose_ankles_are_near_and_runs_out_at_the_contact(string clip, int from, int frame, long best)
    {
        var rig = new ContactRig(Lib);
        rig.PutBall(-950, -2000);
        // The first search of the step samples the body's own ankles.
        rig.Search(ActionType.Trap, out _, clips: "trap_front_t");
        Assert.Equal(frame, rig.Body.FindPoseMatchFrame(ClipNamed(clip), from, 16_000_000, out long b));
        Assert.Equal(best < 0 ? 16_000_000 : best, b);
    }

    [Theory]
    // clip, ball speed (1/10000 m/s along x): a touch needed?
    [InlineData("trap_front_t", 0, false)]
    [InlineData("trap_front_t", 30000, true)]
    [InlineData("ballcontrol_walk_close_t", 0, true)]
    public void A_standing_control_needs_a_touch_only_once_the_ball_or_the_clip_moves(string clip, long ballSpeed, bool needs)
    {
        var rig = new ContactRig(Lib);
        rig.SendBall(-950, -2000, 0, ballSpeed, 0, 0);
        Assert.Equal(needs, rig.Body.NeedsTouch(rig.Index(clip), ContactRig.Command(ActionType.BallControl)));
    }
}
