using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players;

/// <summary>Root tracks, path velocities, the blended root path, the path simulation's limits and the predicted end.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidPathTests
{
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        ("b_sprint_cycle", Clip(80000, 80000)),
        ("s_shot", Clip(0, 0, "<type>shot</type>")))));

    // The path step reuses the length it measured to turn the path velocity into a direction; that must be what
    // normalising it again gives, for the zero vector, tiny and large vectors and every quadrant.
    [Theory]
    [InlineData(0L, 0L, 0L)]
    [InlineData(1L, 0L, 0L)]
    [InlineData(-3L, 2L, 0L)]
    [InlineData(35000L, -12000L, 0L)]
    [InlineData(-80000L, -80000L, 0L)]
    [InlineData(123456789L, 987654L, 0L)]
    [InlineData(7L, -9L, 4000L)]
    public void The_unit_of_a_measured_vector_is_its_normalised_copy(long x, long y, long z)
    {
        var v = new SRawVector3(x, y, z);
        Assert.Equal(v.GetNormalized(SRawVector3.zero), HumanoidBase.UnitOf(v, v.GetLength()));
    }

    private static AnimationLibrary Lib => s_lib.Value;

    private static List<SRawVector3> Line(params long[] ys) => ys.Select(y => new SRawVector3(0L, y, 7L)).ToList();

    [Theory]
    // frame, window → velocity along y (the height is dropped)
    [InlineData(0, 0, -1000)]
    [InlineData(0, 5, -1000)]
    [InlineData(3, 0, -4000)]
    [InlineData(3, 9, -4000)]   // the last frame is its last step whatever the window
    [InlineData(1, 1, -2000)]   // the mean of the steps ending at frames 1 and 2
    [InlineData(2, 0, -3000)]
    [InlineData(7, 0, 0)]       // beyond the path
    [InlineData(5, 1, 0)]
    public void Path_velocity_at_a_frame_is_a_step_or_the_mean_of_the_steps_in_the_window(int frame, int window, long vy)
    {
        var path = Line(0, -10, -40, -80);
        Assert.Equal(new SRawVector3(0L, vy, 0L), HumanoidBase.RootVelocityAtFrame(null, path, frame, window));
    }

    [Fact]
    public void Paths_of_fewer_than_two_positions_give_no_velocity()
    {
        Assert.Equal(SRawVector3.zero, HumanoidBase.RootVelocityAtFrame(null, Line(5), 0, 1));
        Assert.Equal(SRawVector3.zero, HumanoidBase.RootVelocityAtFrame(null, [], 0, 0));
        Assert.Equal(SRawVector3.zero, HumanoidBase.PathVelocityAtTime(Line(5), SFix.kZero));
        var b = BodyFixtures.NewBody(Lib).Body;
        Assert.Equal(SRawVector3.zero, b.PathEndVelocity([]));
        Assert.Equal(SRawVector3.zero, b.PathEndVelocity(Line(5)));
        Assert.Equal(new SRawVector3(0L, -3000L, 0L), b.PathEndVelocity(Line(0, -10, -40)));
    }

    [Theory]
    [InlineData(0, -1000)]
    [InlineData(30, -4000)]   // the last frame's time
    [InlineData(15, -2333)]   // half way between the frame velocities at 1 and 2, each the mean of three steps: −2000 and −2666
    public void Path_velocity_at_a_time_interpolates_between_the_frames_around_it(int ms, long vy)
    {
        Assert.Equal(new SRawVector3(0L, vy, 0L), HumanoidBase.PathVelocityAtTime(Line(0, -10, -40, -80), (SFix)ms));
    }

    [Fact]
    public void Root_tracks_hold_every_frame_on_the_ground_and_nothing_for_a_clip_without_a_root()
    {
        var clip = Read(Root((0, 0, 0), (2, 200, -400)) + $",4,{D(0)},{D(0)},{D(9000)}\nbody,0,0,0,0,1\n<prop><type>movement</type></prop>");
        var track = ClipRootTracks.Build(clip);
        Assert.Equal(clip.GetFrameCount(), track.Count);
        Assert.Equal(new SRawVector3(100L, -200L, 0L), track[1]);
        Assert.All(track, p => Assert.Equal(0, p.z));
        var rootless = new AnimClip { frameCount = 5 };
        rootless.SetKey("body", 0, FixQuaternion.one, SRawVector3.zero);
        Assert.Empty(ClipRootTracks.Build(rootless));
        var one = ClipRootTracks.Build(Read(Root((0, 300, 0)) + "\nbody,0,0,0,0,1\n<prop><type>movement</type></prop>"));
        Assert.Equal([new SRawVector3(300L, 0L, 0L)], one);
        var tracks = new ClipRootTracks(Lib);
        Assert.Equal(Lib.ClipCount, tracks.Count);
        Assert.Same(tracks[3], tracks.ClipRootTrack(Lib.GetClipAt(3)));
        Assert.Contains("'stray'", Assert.Throws<ArgumentException>(() => tracks.ClipRootTrack(new AnimClip { name = "stray" })).Message);
        // A second set over the same library finds every clip's own track; a hint that names another clip's place is not trusted.
        var again = new ClipRootTracks(Lib);
        for (int i = 0; i < Lib.ClipCount; i++) Assert.Same(again[i], again.ClipRootTrack(Lib.GetClipAt(i)));
        Assert.Contains("'forged'", Assert.Throws<ArgumentException>(() => again.ClipRootTrack(new AnimClip { name = "forged", rootTrackHint = 3 })).Message);
    }

    [Theory]
    // contact frame − start frame, frame → step length (1/10000 m) with 1 m/s authored and 2 m/s extra
    [InlineData(20, 0, 300)]
    [InlineData(20, 3, 100 + 200 * (81 - 9) / 81)]
    [InlineData(20, 9, 100)]   // faded out over 9 frames
    [InlineData(20, 15, 100)]
    [InlineData(0, 0, 300)]    // no fade at all
    [InlineData(0, 15, 300)]
    [InlineData(-3, 0, 100)]   // cancelled from the first step on
    public void The_blended_root_path_fades_the_extra_speed_out_quadratically_before_the_contact(int contact, int frame, long stepLength)
    {
        var b = BodyFixtures.NewBody(Lib).Body;
        var root = Enumerable.Range(0, 31).Select(i => new SRawVector3(0L, -100L * i, 0L)).ToList();
        var path = new List<SRawVector3>();
        b.BlendRootPath(Lib.GetClipAt(0), path, root, 0, 20000, 0, contact, 30);
        Assert.Equal(30, path.Count);
        var step = path[frame] - (frame == 0 ? SRawVector3.zero : path[frame - 1]);
        Assert.InRange(step.GetLength(), stepLength - 1, stepLength + 1);
    }

    [Theory]
    [InlineData(65000, 70000, 90000, 75000)]
    [InlineData(59999, 70000, 90000, 59999)]
    [InlineData(70000, 70000, 90000, 90000)]
    [InlineData(60000, 70000, 90000, 60000)]
    public void An_authored_sprint_is_stretched_so_its_sprint_speed_becomes_the_top_speed(long s, long animSprint, long top, long remapped)
        => Assert.Equal(remapped, HumanoidBase.RemapSprintSpeed(s, animSprint, top));

    [Theory]
    // kind, current speed, stability, time into the clip → the largest change of velocity in one step
    [InlineData(AnimType.movement, 0, 10000, 0, 54000)]
    [InlineData(AnimType.trip, 80000, 10000, 80, 25200)]
    [InlineData(AnimType.sliding, 0, 10000, 0, 180000)]
    [InlineData(AnimType.movement, 0, 5000, 0, 27000)]
    public void A_step_changes_the_velocity_by_no_more_than_its_kind_speed_and_stability_allow(AnimType kind, long speed, long stability, long t, long max)
    {
        var delta = new SRawVector3(0L, -900000L, 0L);
        HumanoidBase.LimitKindVelocity(kind, speed, stability, t, ref delta);
        Assert.Equal(max, -delta.y);
    }

    [Fact]
    public void A_sharp_turn_at_speed_brakes_the_velocity_the_same_to_either_side_and_a_gentle_one_not_at_all()
    {
        var v = new SRawVector3(0L, -70000L, 0L);
        var left = new SRawVector3(-60000L, 60000L, 0L);
        var right = new SRawVector3(60000L, 60000L, 0L);
        HumanoidBase.LimitTurnAtSpeed(false, 70000, v, SFix.kHalf, ref left);
        HumanoidBase.LimitTurnAtSpeed(false, 70000, v, SFix.kHalf, ref right);
        Assert.Equal(-left.x, right.x);
        Assert.Equal(left.y, right.y);
        Assert.True(left.y > 60000);
        var gentle = new SRawVector3(2000L, 0L, 0L);
        HumanoidBase.LimitTurnAtSpeed(false, 70000, v, SFix.kHalf, ref gentle);
        Assert.Equal(new SRawVector3(2000L, 0L, 0L), gentle);
        // Below 1.8 m/s nothing is limited.
        var slow = new SRawVector3(-60000L, 60000L, 0L);
        HumanoidBase.LimitTurnAtSpeed(false, 18000, new SRawVector3(0L, -18000L, 0L), SFix.kHalf, ref slow);
        Assert.Equal(new SRawVector3(-60000L, 60000L, 0L), slow);
    }

    [Theory]
    [InlineData(AnimType.movement, "", 10000)]
    [InlineData(AnimType.longpass, "", 10000)]
    [InlineData(AnimType.trap, "", 10000)]
    [InlineData(AnimType.interfere, "", 5000)]
    [InlineData(AnimType.shot, "", 0)]
    [InlineData(AnimType.deflect, "", 0)]
    [InlineData(AnimType.movement, "lay_front", 0)]
    public void The_turn_weight_depends_on_the_kind_and_none_follows_a_special_state(AnimType kind, string incoming, long weight)
    {
        var clip = new AnimClip { type = kind };
        clip.props.incomingSpecialState = incoming;
        Assert.Equal(weight, HumanoidBase.KindTurnWeight(clip, kind));
    }

    [Theory]
    [InlineData(1, 5000)]
    [InlineData(2, 0)]
    public void A_trip_turns_only_when_it_is_the_first_kind_of_trip(int tripType, long weight)
    {
        var clip = new AnimClip { type = AnimType.trip };
        clip.props.tripType = tripType;
        Assert.Equal(weight, HumanoidBase.KindTurnWeight(clip, AnimType.trip));
    }

    [Fact]
    public void Nothing_is_simulated_when_the_end_lies_at_or_before_the_start()
    {
        var (b, m, _) = BodyFixtures.NewBody(Lib);
        var clip = Lib.GetClipAt(Lib.IndexOf("run_walk_cycle"));
        var path = new List<SRawVector3> { SRawVector3.SV100 };
        var v = new SRawVector3(1L, 2L, 3L);
        var p = new SRawVector3(4L, 5L, 6L);
        b.SimulateAnimPath(path, clip, clip.type, false, 0, 80000, 50000, 10000, 10000, m.GetRootPath(clip), 0, SFix.kHalf, v, ref v, ref p, 50, 5);
        Assert.Equal((1, new SRawVector3(1L, 2L, 3L), new SRawVector3(4L, 5L, 6L)), (path.Count, v, p));
    }

    private static PlayerCommand Command(SRawVector3? direction) => new()
    {
        isFree = false,
        actionType = ActionType.Movement,
        hasDesiredDir = direction != null,
        desiredDir = direction ?? SRawVector3.zero,
        desiredVel = GameDefines.kWalkVelocity,
    };

    [Fact]
    public void A_standing_body_walking_off_speeds_up_within_its_limits_and_a_shot_follows_its_own_path()
    {
        var (b, _, _) = BodyFixtures.NewBody(Lib);
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        var walk = Lib.GetClipAt(Lib.IndexOf("run_walk_cycle"));
        var path = new List<SRawVector3>();
        var yaw = SFix.kZero;
        var end = b.PredictAnimPath(walk, Command(SRawVector3.SV0m10), new SRawVector3(0L, -50000L, 0L), SRawVector3.SV0m10, path, ref yaw, 0, true, -1);
        Assert.Equal(walk.GetFrameCount(), path.Count);
        // From standing: at most 5.4 m/s more in the first step, and walking pace along the heading at the end.
        Assert.InRange(-path[0].y * 100, 1, 54000);
        Assert.InRange(end.y, -52000, -48000);
        Assert.InRange(Math.Abs(end.x), 0, 10);
        Assert.InRange(yaw.rawValue, -200, 200);
        // A path simulated for 100 ms and then continued: the rest of the clip follows on from where it stopped.
        var part = new List<SRawVector3>();
        b.PredictAnimPath(walk, Command(SRawVector3.SV0m10), new SRawVector3(0L, -50000L, 0L), SRawVector3.SV0m10, part, ref yaw, 0, true, 100);
        Assert.Equal(path.Take(10), part);
        b.PredictAnimPath(walk, Command(SRawVector3.SV0m10), new SRawVector3(0L, -50000L, 0L), SRawVector3.SV0m10, part, ref yaw, 0, false, -1);
        Assert.Equal(walk.GetFrameCount(), part.Count);
        Assert.InRange(part[^1].y - path[^1].y, -600, 600);
        Assert.Throws<ArgumentException>(() => b.PredictAnimPath(walk, Command(null), SRawVector3.zero, SRawVector3.SV0m10, [], ref yaw, 0, false, -1));
    }

    // The selection refuses a re-queue by the plain path's length before simulating it: every clip's whole path from
    // frame 0 must be that long, short clips, standing and moving ones alike.
    [Theory]
    [InlineData(1, 0L)]
    [InlineData(2, 50000L)]
    [InlineData(30, 0L)]
    [InlineData(30, 80000L)]
    [InlineData(45, 50000L)]
    public void The_plain_path_holds_one_position_a_frame(int frames, long speed)
    {
        var lib = Load(SmallSet(("z_probe", Clip(speed, speed, frames: frames))));
        var (b, _, _) = BodyFixtures.NewBody(lib);
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        var clip = lib.GetClipAt(lib.IndexOf("z_probe"));
        var path = new List<SRawVector3> { SRawVector3.SV100 };
        var yaw = SFix.kZero;
        b.PredictAnimPath(clip, Command(SRawVector3.SV0m10), new SRawVector3(0L, -speed, 0L), SRawVector3.SV0m10, path, ref yaw, 0, true, -1);
        Assert.Equal(HumanoidBase.PlainPathLength(clip), path.Count);
    }

    [Fact]
    public void A_standing_end_takes_its_yaw_from_the_weighted_entry_turn_and_a_shot_has_none()
    {
        var (b, _, _) = BodyFixtures.NewBody(Lib);
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        var shot = Lib.GetClipAt(Lib.IndexOf("s_shot"));
        var path = new List<SRawVector3>();
        var yaw = (SFix)1;
        b.PredictAnimPath(shot, Command(SRawVector3.SV100), new SRawVector3(50000L, 0L, 0L), SRawVector3.SV100, path, ref yaw, 0, true, -1);
        Assert.Equal(SFix.kZero, yaw);
        // Without a wanted direction a movement clip that never touches the ball enters with nothing and stays still.
        var idle = Lib.GetClipAt(Lib.IndexOf(AnimationLibrary.IdleLevel1Name));
        b.PredictAnimPath(idle, Command(null), new SRawVector3(50000L, 0L, 0L), SRawVector3.SV0m10, path, ref yaw, 0, true, -1);
        Assert.All(path, p => Assert.Equal(SRawVector3.zero, p));
        Assert.Equal(SFix.kZero, yaw);
    }

    [Fact]
    public void The_predicted_end_without_positions_is_the_clips_displacement_turned_by_the_heading()
    {
        var (b, _, _) = BodyFixtures.NewBody(Lib);
        b.PlaceAt(new SRawVector3(10000L, 20000L, 0L), new SRawVector3(20000L, 20000L, 0L)); // facing +x
        var walk = Lib.GetClipAt(Lib.IndexOf("run_walk_cycle"));
        b.currentAnim.anim = walk;
        b.currentAnim.positions!.Clear();
        b.currentAnim.frame = 0;
        b.CalculatePredictedSituation(out var at, out var heading);
        var d = walk.GetRootDisplacement();
        // Turned through the sine table by a quarter turn: within a few parts in a thousand.
        Assert.InRange(at.x - (10000 - d.y), -50, 50);
        Assert.InRange(at.y - 20000, -50, 50);
        Assert.Equal(SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, b.Heading + walk.GetEndHeadingFix()), heading);
        // With a path the end is its position at the last frame.
        b.currentAnim.positions.AddRange(Enumerable.Range(0, walk.GetFrameCount()).Select(i => new SRawVector3(7L * i, 0L, 0L)));
        b.CalculatePredictedSituation(out at, out _);
        Assert.Equal(new SRawVector3(10000L + 7 * walk.EffectiveFrameCount(), 20000L, 0L), at);
    }

    [Fact]
    public void A_recent_touch_and_a_knock_make_the_body_less_stable_and_good_dribblers_and_balance_help()
    {
        var (b, _, actor) = BodyFixtures.NewBody(Lib);
        var clip = Lib.GetClipAt(0);
        var half = SFix.kHalf;
        Assert.Equal(10000, b.ComputeAttributeFactors(clip, half, half, half, half));
        actor.TouchRecency = 5000;
        // A touch half a second ago: (0.8 − 0.5 × 0.3) × 0.5 of stability goes, less for a better dribbler.
        Assert.InRange(b.ComputeAttributeFactors(clip, half, half, half, half), 6750, 6752);
        Assert.InRange(b.ComputeAttributeFactors(clip, half, half, SFix.kOne, half), 7499, 7501);
        actor.TouchRecency = 10000;
        Assert.Equal(6000, b.ComputeAttributeFactors(clip, half, half, half, half)); // at most 40 %
        actor.TouchRecency = 0;
        b.AddKnock(new SRawVector3(500L, 0L, 0L));
        // (10 − 5 × balance) × 0.05 m/s − 0.1, at most 30 %.
        Assert.Equal(7250, b.ComputeAttributeFactors(clip, half, half, half, half));
        Assert.Equal(8500, b.ComputeAttributeFactors(clip, half, half, half, SFix.kOne));
    }
}
