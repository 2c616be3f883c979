/*
 * Drives the base body through its 10 ms step and checks what changes from one step to the next:
 * knock and exertion decay, frame counting, clip switches, trips, placement, cached angles, pose
 * time and snapshots. A test places a body on a fake match, gives its controller a Fill callback
 * that writes the commands, and then calls Step, which prepares, processes and moves the match
 * clock on. The order matters: the body must be placed before it is stepped, and the clock belongs
 * to the match, not to the body. The random generator and the log sinks are static, so the class
 * sits in the shared collection, whose tests do not run in parallel.
 */
using Engine.Logging;
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players;

/// <summary>The 10 ms step of the base body: decays, frames and switches, blends, placement, the pose time and snapshots.</summary>
[Collection(GameStaticsCollection.Name)]
public class HumanoidStepTests
{
    /// <summary>
    /// The specialvar1 values 7 and 8 let a command pick one of the two special clips, which differ
    /// in exertion: 0.5 is raw 32768 and 0.001 is raw 65. Each trip type has one clip, so the name
    /// of the clip shows which type was played.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        ("b_sprint_cycle", Clip(80000, 80000)),
        ("c_effort", Clip(0, 0, "<type>special</type><exertion>0.5</exertion><specialvar1>7</specialvar1>")),
        ("c_light", Clip(0, 0, "<type>special</type><exertion>0.001</exertion><specialvar1>8</specialvar1>")),
        ("t_trip1", Clip(0, 0, "<type>trip</type><triptype>1</triptype>")),
        ("t_trip2", Clip(0, 0, "<type>trip</type><triptype>2</triptype>")),
        ("t_trip3", Clip(0, 0, "<type>trip</type><triptype>3</triptype>")))));

    private static AnimationLibrary Lib => s_lib.Value;

    /// <summary>
    /// Adds clips from standing to walking and back, so the body can set off after a placement,
    /// which leaves it standing.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_walking = new(() => Load(SmallSet(("a_walk_start", Clip(0, 50000)), ("a_walk_stop", Clip(50000, 0)))));

    /// <summary>A placed body whose controller asks for nothing (the commands list stays free) unless the test says.</summary>
    private static (HumanoidBase Body, FakeMatch Match, TestActor Actor) Placed(uint seed = 7)
    {
        // Placement draws from the shared generator, so the seed must be set before it for the
        // starting frame to repeat.
        SMathUtil.SetRandomSeed(seed);
        var (b, m, a) = BodyFixtures.NewBody(Lib);
        m.Time = 1000;
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        return (b, m, a);
    }

    private static void Step(HumanoidBase b, FakeMatch m)
    {
        // The clock moves on only after both calls, so preparation and processing see the same
        // match time.
        b.PrepareStep(m.Time);
        b.Process(0, 0);
        m.Time += 10;
    }

    /// <summary>Steps until the body starts a new clip (its start time changes).</summary>
    private static void StepToNextClip(HumanoidBase b, FakeMatch m)
    {
        // The start time is compared and not the clip, because the same clip may be started again.
        // The loop stops after 200 steps, or two seconds, and the assertion then fails instead of
        // letting the test go on with the old clip.
        ulong start = b.currentAnim.startMatchTime;
        for (int i = 0; i < 200 && b.currentAnim.startMatchTime == start; i++) Step(b, m);
        Assert.NotEqual(start, b.currentAnim.startMatchTime);
    }

    private static void Special(CommandList list, int variant)
    {
        // A slot taken from the list has to be marked as not free and given its variant, since the
        // special clips are told apart by that number.
        var c = list.Acquire();
        c.isFree = false;
        c.actionType = ActionType.Special;
        c.hasSpecialVar1 = true;
        c.specialVar1 = variant;
    }

    /// <summary>
    /// The products are cut to whole units: 60 gives 57, then 54 (from 54.15), then 51 (from 51.3).
    /// The next would be 48, which is within the limit of 49, so the knock drops to zero instead of
    /// creeping on in tiny steps.
    /// </summary>
    [Fact]
    public void A_knock_loses_five_percent_a_step_and_stops_once_it_is_49_or_less()
    {
        var (b, m, _) = Placed();
        b.AddKnock(new SRawVector3(60L, 0L, 0L));
        var seen = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            Step(b, m);
            seen.Add(b.KnockVelocity.x);
        }
        Assert.Equal([57L, 54, 51, 0], seen);
    }

    /// <summary>
    /// One step takes off 131 raw units, about 0.002. From 32768 that leaves 32637, while 65 is
    /// less than one step's loss and must end at zero, not below it.
    /// </summary>
    [Theory]
    // the clip's exertion (raw), the body's exertion after the start, one step later
    [InlineData(7, 32768, 32768 - 131)]
    [InlineData(8, 65, 0)]
    public void A_demanding_clip_raises_the_exertion_which_then_decays_to_no_less_than_zero(int variant, long afterStart, long afterStep)
    {
        var (b, m, a) = Placed();
        a.Fill = list => Special(list, variant);
        StepToNextClip(b, m);
        Assert.StartsWith(variant == 7 ? "c_effort" : "c_light", b.currentAnim.anim!.name);
        Assert.Equal(afterStart, b.GetExertion().rawValue);
        Step(b, m);
        Assert.Equal(afterStep, b.GetExertion().rawValue);
    }

    /// <summary>
    /// The first entry is frame 0 of the new clip and 29 steps follow. They show frames 1 to 28,
    /// and where frame 29 would come the next clip is already at frame 0, so the last frame is not
    /// shown.
    /// </summary>
    [Fact]
    public void A_30_frame_clip_shows_frames_0_to_28_and_its_successor_starts_at_29_with_a_blend_of_six_tenths()
    {
        var (b, m, a) = Placed();
        a.Fill = list => TestActor.Move(list, SRawVector3.SV0m10, SFix.kZero, b.Position);
        StepToNextClip(b, m);
        Assert.Equal(30, b.currentAnim.anim!.GetFrameCount());
        var frames = new List<int> { b.currentAnim.frame };
        Assert.Equal(SFix.kDotSix, b.output.blendTime);
        Assert.True(b.output.crossFade);
        for (int i = 0; i < 29; i++)
        {
            Step(b, m);
            frames.Add(b.currentAnim.frame);
        }
        Assert.Equal(Enumerable.Range(0, 29).Append(0), frames);
        // The yaw blend factor runs from 1/30 to 29/30 and never reaches 1: the output heading stays the path's.
        Assert.True(b.output.hasRootPosition);
    }

    [Fact]
    public void A_trip_plays_at_once_without_asking_the_controller_and_blends_fully()
    {
        var (b, m, a) = Placed();
        Step(b, m);
        // Counted after an ordinary step, so that the trip step alone is measured.
        int asked = a.FillCalls;
        b.RequestTrip(new SRawVector3(0L, 10000L, 0L), 2);
        Step(b, m);
        Assert.Equal(asked, a.FillCalls);
        Assert.Equal([ActionType.Trip, ActionType.Trip, ActionType.Trip, ActionType.Movement],
            b.Commands.Commands.Where(c => !c.isFree).Select(c => c.actionType));
        // The requested type comes first and the other two follow as substitutes, going round from
        // 3 to 1. The movement after them is the last resort if no trip clip fits.
        Assert.Equal([2, 3, 1], b.Commands.Commands.Take(3).Select(c => c.tripType));
        Assert.StartsWith("t_trip2", b.currentAnim.anim!.name);
        Assert.Equal(ActionType.Trip, b.CurrentAction);
        Assert.Equal(0, b.currentAnim.frame);
        Assert.Equal(SFix.kOne, b.output.blendTime);
        // Both the pending type and the switch reason must be cleared once the trip plays, or the
        // next step would start it again.
        Assert.Equal(0, b.PendingTripType);
        Assert.Equal(AnimSwitchReason.None, b.SwitchReason);
    }

    /// <summary>
    /// When the end of a clip brings no successor, the body keeps the clip and goes on counting
    /// frames past its length. There is no root position for such frames, so the output falls back
    /// to the base position. The trip ends this state, because it brings its own commands and needs
    /// no answer from the controller.
    /// </summary>
    [Fact]
    public void After_a_refused_request_at_the_last_frame_the_frame_runs_on_until_a_trip()
    {
        var (b, m, a) = Placed();
        // The base body plays no shots: every request at the end of the clip is refused.
        a.Fill = list =>
        {
            var c = list.Acquire();
            c.isFree = false;
            c.actionType = ActionType.Shot;
        };
        var clip = b.currentAnim.anim!;
        for (int i = 0; i < 80; i++) Step(b, m);
        Assert.Same(clip, b.currentAnim.anim);
        Assert.True(b.currentAnim.frame > clip.GetFrameCount() + 40);
        Assert.False(b.output.hasRootPosition);
        Assert.Equal(b.BasePosition, b.output.position);
        int asked = a.FillCalls;
        // The controller is asked once in all 80 steps: a refused request is not repeated on every
        // later frame.
        Assert.Equal(1, asked);
        b.RequestTrip(SRawVector3.SV100, 1);
        Step(b, m);
        Assert.StartsWith("t_trip1", b.currentAnim.anim!.name);
        Assert.True(b.output.hasRootPosition);
    }

    /// <summary>
    /// In the first row the look point is the body's own position, which gives no direction, so the
    /// heading is 0 and the body faces −y. Looking along x gives π / 2 (102943), and looking along
    /// +y gives π, with 205886 in place of 205887. The facing is allowed 20 units of rounding on a
    /// length of 10000.
    /// </summary>
    [Theory]
    [InlineData(100000, 0, 100000, 0, 0, 0, -10000)]
    [InlineData(0, 0, 10000, 0, 102943, 10000, 0)]
    [InlineData(0, 0, 0, 50000, 205886, 0, 10000)] // the arc tangent's π, a unit short
    public void Placement_faces_the_look_point_stands_still_and_starts_an_idle_clip(long px, long py, long lx, long ly, long heading, long fx, long fy)
    {
        SMathUtil.SetRandomSeed(3);
        var (b, m, _) = BodyFixtures.NewBody(Lib);
        // A knock and a switch request are left pending on purpose, to show that placement clears
        // them.
        b.AddKnock(new SRawVector3(5000L, 0L, 0L));
        b.RequestSwitch(AnimSwitchReason.Bump);
        var p = new SRawVector3(px, py, 0L);
        b.PlaceAt(p, new SRawVector3(lx, ly, 0L));
        Assert.Equal(heading, b.Heading.rawValue);
        Assert.Equal(b.Heading, b.BaseHeading);
        Assert.InRange(b.Facing.x - fx, -20, 20);
        Assert.InRange(b.Facing.y - fy, -20, 20);
        Assert.Equal(p, b.Position);
        Assert.Equal(SRawVector3.zero, b.Velocity);
        Assert.Equal(Gait.Idle, b.CurrentGait);
        Assert.Equal(SRawVector3.zero, b.KnockVelocity);
        Assert.Equal(AnimSwitchReason.None, b.SwitchReason);
        Assert.Equal(ActionType.Movement, b.CurrentAction);
        Assert.Equal(ActionType.None, b.PreviousAction);
        Assert.InRange(b.currentAnim.frame, 0, b.currentAnim.anim!.EffectiveFrameCount() - 1);
        Assert.Equal(b.currentAnim.anim.GetFrameCount(), b.currentAnim.positions!.Count);
        Assert.False(b.output.crossFade);
        Assert.Equal(p, b.prevOutput.position);
        // The first step takes its velocity from the placement: no spike.
        b.Process(0, 0);
        // 1000 units are 0.1 m/s. If the step measured from a position before the placement, the
        // body would seem to have jumped and the velocity would be far above this.
        Assert.InRange(b.Velocity.GetLength(), 0, 1000);
        _ = m;
    }

    [Fact]
    public void A_reset_stands_the_body_where_it_is_and_drops_its_snapshot()
    {
        var (b, m, a) = Placed();
        m.Snapshot = null;
        a.Fill = list => TestActor.Move(list, SRawVector3.SV100, GameDefines.kWalkVelocity, b.Position);
        for (int i = 0; i < 60; i++) Step(b, m);
        var at = b.Position;
        // The look point is taken relative to the present position, so the reset turns the body
        // without moving it.
        b.ResetSituation(at + SRawVector3.SV010);
        Assert.Equal(at, b.Position);
        Assert.Equal(SRawVector3.zero, b.Velocity);
        Assert.Null(b.Snapshot);
    }

    // The motion state keeps the angles of the fixed facings in tables: a body whose snapping set was turned must
    // still get its own set's angles, and moving or standing the angles are those of the facings themselves.
    [Theory]
    [InlineData(0L, false)]
    [InlineData(0L, true)]
    [InlineData(1200L, true)]
    [InlineData(-20000L, true)]
    public void The_motion_angles_are_those_of_the_offset_and_snapped_facings(long setTurn, bool moving)
    {
        var (b, m, a) = BodyFixtures.NewBody(s_walking.Value);
        m.Time = 1000;
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        // The angle is in ten-thousandths of a radian, so 1200 turns the set by 0.12 rad and
        // −20000 by −2 rad. The set is turned after placement, so angles taken over from the usual
        // set would show up as wrong below.
        for (int k = 0; k < b.directionSet.Count; k++) b.directionSet[k] = b.directionSet[k].GetRotated2DRaw(setTurn);
        a.Fill = list => TestActor.Move(list, SRawVector3.SV100, moving ? GameDefines.kWalkVelocity : SFix.kZero, b.Position);
        bool moved = false;
        for (int i = 0; i < 60; i++)
        {
            Step(b, m);
            var s = b.motion;
            Assert.Equal(s.snappedFacing.GetAngle2D(SRawVector3.SV0m10), s.snappedFacingAngle);
            Assert.Equal(s.facingOffset.GetAngle2D(SRawVector3.SV0m10), s.facingOffsetAngle);
            // Only a moving body is required to have its snapped facing in its own set; the two
            // angles above must hold while standing too.
            if (s.moveMode == Gait.Idle) continue;
            moved = true;
            Assert.Contains(s.snappedFacing, b.directionSet);
        }
        // Guards against an empty proof: if the body had never set off, the check of the set would
        // have been skipped throughout.
        Assert.Equal(moving, moved);
    }

    // The motion state keeps the cosine and sine of the base heading from step to step: after every new clip (a new
    // heading) the clip velocity must be turned by the heading the body has now.
    [Fact]
    public void The_clip_velocity_is_turned_by_the_present_base_heading()
    {
        var (b, m, a) = BodyFixtures.NewBody(s_walking.Value);
        m.Time = 1000;
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        var headings = new HashSet<SFix>();
        // Three ways well apart force turns, so the base heading has to change between clips.
        foreach (var way in new[] { SRawVector3.SV100, SRawVector3.SV0m10, new SRawVector3(-7071L, 7071L, 0L) })
        {
            a.Fill = list => TestActor.Move(list, way, GameDefines.kWalkVelocity, b.Position);
            for (int i = 0; i < 50; i++)
            {
                Step(b, m);
                // Brings the motion state up to the frame and heading reached by the step, so both
                // sides of the comparison describe the same moment.
                b.UpdateMotionState(false);
                var clip = b.currentAnim.anim!;
                var path = m.GetRootPath(clip);
                // A clip without a root path has no velocity to compare.
                if (path.Count == 0) continue;
                // Worked out afresh from the path and the present heading, so a cosine and sine
                // left from an earlier heading would give a different vector.
                var expected = HumanoidBase.RootVelocityAtFrame(clip, path, b.currentAnim.frame, 1).GetRotated2DRaw((long)(b.BaseHeading * 10000));
                Assert.Equal(expected, b.motion.clipVelocity);
                if (expected != SRawVector3.zero) headings.Add(b.BaseHeading);
            }
        }
        // With a single heading, stale values would pass unnoticed, so at least two must have
        // occurred while the clip was moving.
        Assert.True(headings.Count > 1);
    }

    /// <summary>
    /// 150000 units are 15 m and 130000 are 13 m, on either side of the limit. The last two rows
    /// keep the far distance and show that an override or a replay is enough on its own to cancel
    /// the flag.
    /// </summary>
    [Theory]
    [InlineData(150000, false, false, true)]
    [InlineData(130000, false, false, false)]
    [InlineData(150000, true, false, false)]
    [InlineData(150000, false, true, false)]
    public void A_body_more_than_14_m_from_the_play_is_far_from_the_ball_unless_overridden_or_in_a_replay(long x, bool overridden, bool replay, bool far)
    {
        var (b, m, a) = Placed();
        b.PlaceAt(new SRawVector3(x, 0L, 0L), SRawVector3.zero);
        a.Override = overridden;
        m.Replaying = replay;
        b.PrepareStep(m.Time);
        Assert.Equal(far, b.FarFromBall);
        // Preparation also stamps the previous output with the match time, whether the body is far
        // or not.
        Assert.Equal(m.Time, b.prevOutput.latchStamp);
    }

    /// <summary>
    /// The time since the last step is scaled by the rate and added to the view time, and frames
    /// last 10 ms. The first row gives 30 + 7.5 = 37.5, so frame 3 with 7.5 ms left over. The last
    /// gives 40 + 0.5 × 20 = 50, frame 5. In the third, 100 − 300 is below zero and is held at 0.
    /// </summary>
    [Theory]
    // view time, rate, render time, last logic time → pose frame, fraction
    [InlineData(30f, 1f, 1007.5f, 1000UL, 3, 7.5f)]
    [InlineData(20f, 1f, 1000f, 1000UL, 2, 0f)]
    [InlineData(100f, 1f, 700f, 1000UL, 0, 0f)]
    [InlineData(40f, 0.5f, 1020f, 1000UL, 5, 0f)]
    public void The_pose_runs_ahead_of_the_last_step_by_the_render_time_and_never_before_the_clip(float time, float rate, float render, ulong logic,
        int frame, float fraction)
    {
        float poseTime = HumanoidBase.PoseTime(time, rate, (SFix)render, logic);
        HumanoidBase.PoseFrame(poseTime, out int f, out float sub);
        Assert.Equal(frame, f);
        Assert.Equal(fraction, sub, 3);
    }

    /// <summary>Everything the body keeps between steps, as text.</summary>
    private static string State(HumanoidBase b)
    {
        var a = b.currentAnim;
        var g = b.motion;
        // Fixed-point values are written raw, so a difference of a single unit shows. State added
        // to the body belongs here too if later steps depend on it, or the replay below cannot
        // notice that it was not restored.
        return string.Join(' ', a.anim?.name, a.id, a.frame, a.time.rawValue, a.command, a.startMatchTime, a.turnCorrection.start.rawValue,
            a.turnCorrection.end.rawValue, a.turnOffset.rawValue, a.startVelocity, a.endVelocity, string.Join(';', a.positions!), g.position,
            g.angle.rawValue, g.moveDirection, g.moveMode, g.speed.rawValue, g.measuredVelocity, g.baseVelocity, g.clipVelocity, g.velocity,
            g.facing, g.facingAngle.rawValue, g.facingOffset, g.snappedFacing, g.foot, b.BasePosition, b.BaseHeading.rawValue,
            b.PredictedEndPosition, b.PredictedEndHeading.rawValue, b.PreviousAction, b.SwitchReason, b.InterruptCooldown, b.KnockVelocity,
            b.GetExertion().rawValue, b.output.anim?.name, b.output.position, b.output.rotation.rawValue, b.output.blendTime.rawValue);
    }

    [Fact]
    public void After_200_steps_the_oldest_snapshot_restores_a_state_from_which_the_same_steps_follow()
    {
        var (b, m, a) = Placed(11);
        // A course that turns every 700 ms and changes pace, read from the match clock only.
        a.Fill = list =>
        {
            long k = (long)(m.Time / 700 % 4);
            var dir = SRawVector3.SV0m10.GetRotated2DRaw(k * 15708);
            TestActor.Move(list, dir, k == 3 ? GameDefines.kSprintVelocity : GameDefines.kWalkVelocity, b.Position);
        };
        ulong start = m.Time;
        var first = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            b.TakeSnap();
            // The knock comes from outside the body, so no snapshot can bring it back; the replay
            // has to add it at the same step, before the state is read.
            if (i == 120) b.AddKnock(new SRawVector3(3000L, 0L, 0L));
            first.Add(State(b));
            Step(b, m);
        }
        Assert.Equal(200, b.SnapCount);
        // Makes sure the run really changes, because a body standing still would pass the
        // comparison without proving much.
        Assert.True(first.Distinct().Count() > 150);
        // True picks the oldest snapshot, the one taken before the first step. Restoring removes
        // none of them: discarding one afterwards leaves 199.
        b.RestoreSnap(true);
        // The match clock is not part of the body's snapshot and must be set back by hand, or the
        // commands and start times would differ.
        m.Time = start;
        for (int i = 0; i < 200; i++)
        {
            if (i == 120) b.AddKnock(new SRawVector3(3000L, 0L, 0L));
            Assert.Equal(first[i], State(b));
            Step(b, m);
        }
        b.DiscardSnap(true);
        Assert.Equal(199, b.SnapCount);
        b.ResetSnap();
        Assert.Equal(0, b.SnapCount);
        // With nothing kept a restore changes nothing.
        var now = State(b);
        b.RestoreSnap(false);
        Assert.Equal(now, State(b));
    }

    [Fact]
    public void Steps_and_snapshots_allocate_nothing_once_the_body_has_warmed_up()
    {
        var (b, m, a) = Placed(5);
        // The delegate is created once, before the measured run, so it does not count as an
        // allocation of the steps.
        a.Fill = list =>
        {
            long k = (long)(m.Time / 500 % 4);
            TestActor.Move(list, SRawVector3.SV0m10.GetRotated2DRaw(k * 7854), k == 2 ? GameDefines.kSprintVelocity : GameDefines.kWalkVelocity, b.Position);
        };
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                b.TakeSnap();
                Step(b, m);
                // Dropping the oldest keeps at most 30 snapshots between steps. Without a limit
                // the store would go on growing and would have to allocate.
                if (b.SnapCount > 30) b.DiscardSnap(true);
            }
        }
        // The course repeats every 2000 ms, so 600 steps go through it three times. That lets
        // buffers and caches reach their full size before the second run is measured.
        Run(600);
        // The count is per thread, so work done elsewhere in the process does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each of the 50 steps asks for a switch, and each finds no idle to start. The body must then
    /// stay where it is with its action still None, and the error may be logged only once, or it
    /// would fill the log at every step.
    /// </summary>
    [Fact]
    public void Without_a_standing_idle_the_body_keeps_its_clip_and_says_so_once_naming_itself()
    {
        var lib = Load([("templates_2_walk", Clip(50000, 50000)), ("templates_3_sprint", Clip(80000, 80000)), ("run_walk_cycle", Clip(50000, 50000))]);
        Assert.Equal(-1, lib.FirstIdleClip());
        var (b, m, a) = BodyFixtures.NewBody(lib);
        b.SetModelName("linesman 2");
        a.Fill = list => TestActor.Move(list, SRawVector3.SV100, SFix.kZero, b.Position);
        var log = new CapturingLogSink();
        // The sinks are shared by the whole process, so the finally block takes this one out even
        // when a step throws.
        Log.AddSink(log);
        try
        {
            b.PlaceAt(new SRawVector3(10000L, 0L, 0L), SRawVector3.zero);
            for (int i = 0; i < 50; i++)
            {
                b.RequestSwitch(AnimSwitchReason.Interruption);
                Step(b, m);
            }
        }
        finally { Log.RemoveSink(log); }
        // The name is looked for inside quotes, which shows that the message carries the model
        // name set above and tells which body is affected.
        Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("'linesman 2'", StringComparison.Ordinal));
        Assert.Equal(new SRawVector3(10000L, 0L, 0L), b.Position);
        Assert.Equal(ActionType.None, b.CurrentAction);
    }
}
