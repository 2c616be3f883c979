/*
 * Checks the values AnimClip derives from its root and body tracks: speed classes, headings,
 * turns, directions and the foot a clip ends on. Many come in two forms, an integer one in 1/10000
 * units and an SFix one, and the tests compare both where they could part. Results are cached on
 * first use, so code that edits keys directly must call InvalidateCache before it reads again.
 * Root, Bone and Yaw from the fixtures write the small clip texts used here.
 */
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>Speeds, headings, turns and directions derived from the root and body tracks, and their cache.</summary>
public class ClipDerivedTests
{
    private const string Prop = "<prop><type>movement</type></prop>";

    [Fact]
    public void A_root_that_does_not_move_gives_class_zero_and_the_last_body_yaw()
    {
        var c = Read(Root((0, 0, 0), (10, 0, 0)) + "\n" + Bone("body", (0, FixQuaternion.one), (10, Yaw(new SFix(20000))))+ "\n" + Prop);
        // The expected yaw is read from the loaded key, since writing and reading the text can
        // shift the rotation slightly.
        c.tracks[1].animation[10].rotation.ToEuler(out long _, out long _, out long yaw);
        Assert.Equal((0L, 0L, SRawVector3.zero), (c.GetStartSpeed(), c.GetEndSpeed(), c.GetRootDisplacement()));
        Assert.Equal(SMathUtil.Wrap(-31416, 31416, yaw), c.GetEndHeading());
        // The raw angle 20000 is 20000 / 65536, about 0.305 rad, or roughly 3052 in 1/10000 rad.
        Assert.InRange(c.GetEndHeading(), 3000, 3100);
        Assert.Equal((0L, SFix.kZero), (c.GetEndTurn(), c.GetEndTurnFix()));
    }

    [Fact]
    public void A_root_moving_forward_at_five_metres_a_second()
    {
        var c = Read(Root((0, 0, 0), (10, 0, -5000)) + "\n" + Bone("body", (0, FixQuaternion.one)) + "\n" + Prop);
        // The root covers 0.5 m in 10 frames, and at 100 frames a second that is 5 m/s.
        Assert.Equal((50000L, (SFix)5), (c.GetEndSpeed(), c.GetEndSpeedFix()));
        Assert.Equal(new SRawVector3(0L, -50000L, 0L), c.GetEndVelocity());
        Assert.Equal((0L, SFix.kZero), (c.GetEndHeading(), c.GetEndHeadingFix()));
        Assert.Equal(new SRawVector3(0L, -10000L, 0L), c.GetEndMoveDirection());
        Assert.Equal(new SRawVector3(0L, -5000L, 0L), c.GetRootDisplacement());
    }

    [Theory]
    [InlineData(0, 31101L, 203826L)]      // body faces forward: the side of the straight-back exit is +
    [InlineData(-5000, -31101L, -203826L)] // body turned right: the exit takes the body's side
    public void Leaving_straight_backward_takes_its_side_from_the_body(int bodyYaw, long fine, long fixRaw)
    {
        // This converts 1/10000 rad to raw SFix units: -5000 becomes -32768, half a radian to the
        // right.
        var body = bodyYaw == 0 ? FixQuaternion.one : Yaw(new SFix(bodyYaw * 65536L / 10000));
        var c = Read(Root((0, 0, 0), (10, 0, 5000)) + "\n" + Bone("body", (0, body), (10, body)) + "\n" + Prop);
        // The heading stops just short of half a turn, 3.1101 rad against 3.1416. The SFix value
        // is the same angle, 203826 / 65536.
        Assert.Equal(fine, c.GetEndHeading());
        Assert.Equal(fixRaw, c.GetEndHeadingFix().rawValue);
    }

    /// <summary>
    /// The getters return the value of the class and not the measured speed. The lower bounds
    /// 18000, 42000 and 60000 belong to the class above them.
    /// </summary>
    [Theory]
    [InlineData(17999, 0L)]
    [InlineData(18000, 35000L)]
    [InlineData(41999, 35000L)]
    [InlineData(42000, 50000L)]
    [InlineData(59999, 50000L)]
    [InlineData(60000, 80000L)]
    public void Speeds_at_a_switch_fall_into_the_higher_class(long speed, long cls)
    {
        // Keys 100 frames apart: the velocity is the displacement itself.
        var c = Read(Root((0, 0, 0), (100, 0, -speed)) + "\nbody,0,0,0,0,1\n" + Prop);
        Assert.Equal((cls, cls), (c.GetStartSpeed(), c.GetEndSpeed()));
    }

    [Fact]
    public void Values_stay_cached_until_the_cache_is_invalidated()
    {
        var c = Read(Root((0, 0, 0), (10, 0, -5000)) + "\nbody,0,0,0,0,1\n" + Prop);
        Assert.Equal(50000L, c.GetEndSpeed());
        c.tracks[0].animation[10].position = new SRawVector3(0L, -8000L, 0L);
        // The key was changed behind the clip's back, so the old class is still returned until the
        // cache is dropped.
        Assert.Equal(50000L, c.GetEndSpeed());
        c.InvalidateCache();
        Assert.Equal(80000L, c.GetEndSpeed());
    }

    // The queries read these two turns from the cache: they must follow the facings, also once a mirror has changed them.
    [Theory]
    [InlineData(0)]
    [InlineData(9000)]
    [InlineData(-24000)]
    public void The_cached_turns_follow_the_facings_through_a_mirror(int bodyYaw)
    {
        var c = Read(Root((0, 0, 0), (10, 3000, -5000)) + "\n" + Bone("body", (0, FixQuaternion.one), (10, Yaw(new SFix(bodyYaw * 65536L / 10000)))) + "\n" + Prop);
        // The first pass fills the cache before Mirror changes the facings, so the second pass
        // would catch turns left over from before the mirror.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(c.GetEndFacingFromMove().GetAngle2DRaw(c.GetStartFacing()), c.GetLookTurnRaw());
            Assert.Equal(c.GetStartFacing().GetAngle2DRaw(c.GetEndFacing()), c.GetFacingTurnRaw());
            c.Mirror();
        }
    }

    [Fact]
    public void The_nearest_direction_keeps_the_first_of_equal_best_entries()
    {
        var c = Read(Root((0, 0, 0), (10, 0, -5000)) + "\nbody,0,0,0,0,1\n" + Prop);
        // The clip heads straight along negative y, and the last two entries lie 45 degrees to
        // either side. They tie, and the earlier one is kept.
        c.SelectNearestDirection([new SRawVector3(10000L, 0L, 0L), new SRawVector3(7071L, -7071L, 0L), new SRawVector3(-7071L, -7071L, 0L)]);
        Assert.Equal(new SRawVector3(7071L, -7071L, 0L), c.GetNearestDirection());
        // By angle the second entry would be nearer. As plain dot products with the heading both
        // give the same negative score, so the first stays; entry length therefore counts.
        c.SelectNearestDirection([new SRawVector3(0L, 10000L, 0L), new SRawVector3(10000L, 10000L, 0L)]);
        Assert.Equal(new SRawVector3(0L, 10000L, 0L), c.GetNearestDirection());
    }

    /// <summary>
    /// A step count of -1 is odd too. In C# -1 % 2 is -1, so a parity test that compares with 1
    /// would miss it.
    /// </summary>
    [Theory]
    [InlineData(1, FootSide.Right, FootSide.Left)]
    [InlineData(2, FootSide.Right, FootSide.Right)]
    [InlineData(-1, FootSide.Left, FootSide.Right)]
    [InlineData(0, FootSide.Left, FootSide.Left)]
    public void The_end_foot_changes_with_an_odd_step_count(int steps, FootSide start, FootSide end)
    {
        var c = new AnimClip { footSide = start };
        c.props.steps = steps;
        Assert.Equal(end, c.GetEndFoot());
    }

    [Fact]
    public void Ankle_tables_are_read_by_side_and_kind()
    {
        var c = new AnimClip();
        c.leftAnklePositions.Add(new SRawVector3(1L, 0L, 0L));
        c.rightAnklePositions.Add(new SRawVector3(2L, 0L, 0L));
        c.rightAnkleVelocities.Add(new SRawVector3(3L, 0L, 0L));
        Assert.Equal(2L, c.GetAnklePosition(false, 0).x);
        Assert.Equal(1L, c.GetAnklePosition(true, 0).x);
        Assert.Equal(3L, c.GetAnkleVelocity(false, 0).x);
        // Index 1 is past the end of the one-entry table, and the answer is a zero vector, not an
        // exception.
        Assert.Equal(SRawVector3.zero, c.GetAnklePosition(false, 1));
    }

    [Fact]
    public void A_travelling_deflect_ends_facing_its_overall_path()
    {
        // Standing start, so the fine and SFix forms part: the SFix form turns to the path, the fine form keeps the body.
        var text = Root((0, 0, 0), (10, 1000, 0)) + "\nbody,0,0,0,0,1\n<prop><type>deflect</type></prop>";
        // Both clips have the same text, so the name alone makes the difference. The root moves
        // 0.1 m sideways in 10 frames, which is 10000 and below the 18000 switch, so the clip
        // counts as standing.
        var travelling = Read(text, "deflect_holdball_front_a");
        var plain = Read(text, "deflect_low_a");
        Assert.Equal(SFix.kZero, plain.GetEndHeadingFix());
        Assert.Equal(0L, travelling.GetEndHeading());
        // The path runs along positive x, a quarter turn from forward, and 20 raw units allow for
        // rounding in the angle.
        Assert.InRange(travelling.GetEndHeadingFix().rawValue, SFix.kPiOver2Raw - 20, SFix.kPiOver2Raw + 20);
    }
}
