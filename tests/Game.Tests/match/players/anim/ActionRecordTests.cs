/*
 * Pins how the animation records start, copy and release. CopyFrom fills an existing record, while
 * the copy constructors build new parts; the tests tell sharing from copying by comparing
 * references, or by changing one side and reading the other. AnimClip.sharedBoneOverrides is
 * static and one test fills it, so the class sits in a named xunit collection, whose tests do not
 * run in parallel with each other.
 */
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Xunit;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The action, playback and motion records and their copies.</summary>
[Collection("SharedBoneOverrides")]
public class ActionRecordTests
{
    [Fact]
    public void A_fresh_action_has_no_touch_and_plays_at_rate_one()
    {
        var a = new AnimAction();
        Assert.False(a.HasTouch());
        // A touch frame of -1 goes with HasTouch being false.
        Assert.Equal((-1, SFix.kOne, ActionType.None), (a.touchFrame, a.playRate, a.command));
        Assert.NotNull(a.anim);
    }

    [Fact]
    public void Copying_an_action_shares_the_clip_but_not_its_parts()
    {
        var clip = new AnimClip { name = "c" };
        var src = new AnimAction { anim = clip, frame = 7, touchFrame = 12, command = ActionType.Shot };
        src.turnCorrection.end = SFix.kOne;
        src.positions!.Add(new SRawVector3(1L, 2L, 3L));
        var dst = new AnimAction();
        dst.CopyFrom(src);
        Assert.Same(clip, dst.anim);
        Assert.Equal((7, 12, ActionType.Shot, SFix.kOne), (dst.frame, dst.touchFrame, dst.command, dst.turnCorrection.end));
        // Changing the target after the copy shows that the turn correction and the position list
        // are separate objects: the source keeps kOne and its single position.
        dst.turnCorrection.end = SFix.kHalf;
        dst.positions!.Add(SRawVector3.zero);
        Assert.Equal(SFix.kOne, src.turnCorrection.end);
        Assert.Single(src.positions);

        // The target holds two positions by now, one copied and one added. Copying from an empty
        // record must leave none, so CopyFrom replaces the list's contents instead of appending.
        var empty = new AnimAction();
        dst.CopyFrom(empty);
        Assert.Empty(dst.positions);

        // Unlike CopyFrom, the constructor also copies the clip, so the new action can change its
        // clip without touching the source's.
        var deep = new AnimAction(src);
        Assert.NotSame(clip, deep.anim);
        Assert.Equal("c", deep.anim!.name);
        Assert.NotSame(src.positions, deep.positions);
    }

    [Fact]
    public void The_starting_command_is_owned_and_copied_into_place()
    {
        var src = new AnimAction();
        src.startCommand!.actionType = ActionType.Dash;
        src.startCommand.desiredVel = SFix.kOne;
        src.startCommand.kick.power = SFix.kHalf;
        var dst = new AnimAction();
        // Held so that the test can prove CopyFrom writes into the command the target already has;
        // anyone keeping a reference to it sees the new values.
        var own = dst.startCommand;

        dst.CopyFrom(src);
        Assert.Same(own, dst.startCommand);
        Assert.Equal((ActionType.Dash, SFix.kOne, SFix.kHalf), (own!.actionType, own.desiredVel, own.kick.power));

        var deep = new AnimAction(src);
        Assert.NotSame(src.startCommand, deep.startCommand);
        Assert.NotSame(src.startCommand.kick, deep.startCommand!.kick);
        Assert.Equal((ActionType.Dash, false), (deep.startCommand.actionType, deep.startCommand.isFree));
        // A change to the source after the copy must not show up in the deep copy.
        src.startCommand.actionType = ActionType.Shot;
        Assert.Equal(ActionType.Dash, deep.startCommand.actionType);

        deep.Release();
        Assert.Null(deep.startCommand);
    }

    [Fact]
    public void An_action_is_a_special_chain_when_either_special_state_is_set()
    {
        var a = new AnimAction();
        Assert.False(a.IsSpecialChain());
        a.anim!.props.outgoingSpecialState = "lay_front";
        Assert.True(a.IsSpecialChain());
        // Cleared so that the next assertion depends on the incoming state alone.
        a.anim.props.outgoingSpecialState = "";
        a.anim.props.incomingSpecialState = "lay_back";
        Assert.True(a.IsSpecialChain());
    }

    [Fact]
    public void Releasing_an_action_empties_the_shared_overrides()
    {
        // Seeded first, because the emptiness check after Release would otherwise pass without
        // Release doing anything.
        AnimClip.sharedBoneOverrides["neck"] = new RotationOverride { weight = 1 };
        var a = new AnimAction();
        a.Release();
        Assert.Empty(AnimClip.sharedBoneOverrides);
        Assert.Null(a.anim);
    }

    [Fact]
    public void A_playback_copy_writes_overrides_over_the_targets_own()
    {
        // CopyFrom merges the override tables: 'neck' arrives as the same object the source holds,
        // and 'left_knee', which only the target has, survives. The copy constructor gives the new
        // playback a table of its own.
        var neck = new RotationOverride { weight = 0.5f };
        var knee = new RotationOverride { weight = 1f };
        var src = new AnimPlayback { time = 35f, crossFade = false, blendTime = SFix.kOne };
        src.boneOverrides["neck"] = neck;
        var dst = new AnimPlayback();
        dst.boneOverrides["left_knee"] = knee;
        dst.CopyFrom(src);
        Assert.Equal((35f, false, SFix.kOne), (dst.time, dst.crossFade, dst.blendTime));
        Assert.Same(neck, dst.boneOverrides["neck"]);
        Assert.Same(knee, dst.boneOverrides["left_knee"]);
        var copy = new AnimPlayback(src);
        Assert.NotSame(src.boneOverrides, copy.boneOverrides);
        Assert.Equal(32768L, new AnimPlayback().blendTime.rawValue);
    }

    /// <summary>
    /// The presented time is time + rate * ahead, split into frames of 10 units. So 35 + 2 * 4 = 43
    /// gives frame 4 with 3 left over, while -20 + 5 = -15 is held at frame 0 with nothing left
    /// over.
    /// </summary>
    [Theory]
    [InlineData(35f, 1f, 0f, 3, 5f)]
    [InlineData(35f, 2f, 4f, 4, 3f)]
    [InlineData(-20f, 1f, 5f, 0, 0f)]
    public void A_playback_is_presented_ahead_of_the_last_step(float time, float rate, float ahead, int frame, float subFrame)
    {
        new AnimPlayback { time = time, playRate = rate }.PresentedTime(ahead, out int f, out float s);
        Assert.Equal((frame, subFrame), (f, s));
    }

    [Fact]
    public void A_copied_motion_goal_is_independent()
    {
        var src = new MotionGoal { speed = SFix.kOne, moveMode = Gait.Walk, velocity = new SRawVector3(1L, 2L, 3L) };
        var dst = new MotionGoal();
        dst.CopyFrom(src);
        // Writing one component of the target's velocity must leave the source's x at 1.
        dst.velocity.x = 9;
        Assert.Equal((SFix.kOne, Gait.Walk, 1L, 9L), (dst.speed, dst.moveMode, src.velocity.x, dst.velocity.x));
        var snap = new HumanoidSnapshot();
        Assert.Equal((-1, Game.Match.Players.FootSide.Left), (snap.currentAnim.touchFrame, snap.lastStepTouchFoot));
    }

    /// <summary>
    /// The angle belongs to the facing passed to DeferFacingAngle, not to the facing held when the
    /// angle is read. The copy is made before either angle is read, so it has to carry the pending
    /// facing with it.
    /// </summary>
    [Theory]
    [InlineData(0L, -10000L)]
    [InlineData(7071L, -7071L)]
    [InlineData(-10000L, 0L)]
    [InlineData(-3L, 9999L)]
    public void A_deferred_facing_angle_is_the_deferred_facing_s_own_through_copies_and_later_facings(long x, long y)
    {
        var facing = new SRawVector3(x, y, 0L);
        var src = new MotionGoal { facing = facing };
        src.DeferFacingAngle(src.facing);
        var copy = new MotionGoal();
        copy.CopyFrom(src);
        src.facing = SRawVector3.SV0m10;
        copy.facing = SRawVector3.SV0m10;
        var expected = facing.GetAngle2D(SRawVector3.SV0m10);
        Assert.Equal((expected, expected), (src.facingAngle, copy.facingAngle));

        // An angle assigned outright wins over a facing deferred just before it, and CopyFrom must
        // pass on that angle and drop the copy's earlier one.
        src.DeferFacingAngle(facing);
        src.facingAngle = SFix.kHalf;
        copy.CopyFrom(src);
        Assert.Equal((SFix.kHalf, SFix.kHalf), (src.facingAngle, copy.facingAngle));
    }
}
