using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Body;

/// <summary>Fixed-point node matrices, ankle tables and planar velocities.</summary>
public class NodeGeometryTests
{
    private const string Nodes = "node,player,,0,0,0\nnode,body,player,0,0,9500\nnode,left_thigh,body,950,0,-600\nnode,left_knee,left_thigh,0,0,-4300\nnode,left_ankle,left_knee,0,0,-4000\n" +
                                 "node,right_thigh,body,-950,0,-600\nnode,right_knee,right_thigh,0,0,-4300\nnode,right_ankle,right_knee,0,0,-4000\n";

    private static readonly HumanoidNodeTable Table = HumanoidNodeTable.FromText(Nodes);

    /// <summary>The root walks 0.1 m per frame along x and rises 0.05 m; the body turns; the left knee bends at frame 5.</summary>
    private static AnimClip Walk()
    {
        var text = "player" + string.Concat(Enumerable.Range(0, 11).Select(f => $",{f},{D(1000 * f)},{D(0)},{D(500)}")) + "\n" +
                   Bone("body", (0, Yaw(new SFix(20000)))) + "\n" +
                   Bone("left_knee", (0, FixQuaternion.one), (5, new FixQuaternion(3827, 0, 0, 9239)), (10, FixQuaternion.one)) + "\n<prop><type>movement</type></prop>";
        return Read(text);
    }

    private static SRawVector3 Translation(SMatrix4 m) => new(m.m03 * 10000, m.m13 * 10000, m.m23 * 10000);

    [Fact]
    public void The_root_takes_the_clip_root_and_in_place_only_its_height()
    {
        var c = Walk();
        var scale = new SRawVector3(10000L, 10000L, 10000L);
        var free = NodeGeometry.NodeMatrix(Table, "player", c, 4, SFix.kZero, SRawVector3.zero, scale, false, false);
        var held = NodeGeometry.NodeMatrix(Table, "player", c, 4, SFix.kZero, SRawVector3.zero, scale, false, true);
        // (4000, 0, 500) through SFix and back truncates twice.
        Assert.Equal(new SRawVector3(3999L, 0L, 499L), Translation(free));
        Assert.Equal(new SRawVector3(0L, 0L, 499L), Translation(held));
    }

    [Fact]
    public void The_body_turns_by_the_angle_and_in_place_drops_its_own_rotation()
    {
        var c = Walk();
        var scale = new SRawVector3(10000L, 10000L, 10000L);
        var turned = NodeGeometry.NodeMatrix(Table, "body", c, 0, SFix.kPiOver2, SRawVector3.zero, scale, false, true);
        // A quarter turn about z in place: the body's x axis becomes y.
        Assert.InRange(turned.m00.rawValue, -300, 300);
        Assert.InRange(turned.m10.rawValue, 65236, 65836);
        var own = NodeGeometry.NodeMatrix(Table, "body", c, 0, SFix.kZero, SRawVector3.zero, scale, false, false);
        Assert.NotEqual(own.m10, SFix.kZero);
    }

    // The chains multiply through their own product; it must be the matrix type's, cell for cell, small transforms and
    // wrapping raw values alike.
    [Theory]
    [InlineData(1, 1L << 17)]
    [InlineData(2, 1L << 24)]
    [InlineData(3, 1L << 40)]
    [InlineData(4, long.MaxValue)]
    public void The_chain_product_is_the_matrix_product(int seed, long range)
    {
        var rng = new Random(seed);
        SMatrix4 Any()
        {
            var m = SMatrix4.Zero;
            m.m00 = Cell(); m.m01 = Cell(); m.m02 = Cell(); m.m03 = Cell();
            m.m10 = Cell(); m.m11 = Cell(); m.m12 = Cell(); m.m13 = Cell();
            m.m20 = Cell(); m.m21 = Cell(); m.m22 = Cell(); m.m23 = Cell();
            m.m30 = Cell(); m.m31 = Cell(); m.m32 = Cell(); m.m33 = Cell();
            return m;
        }
        SFix Cell() => new(rng.NextInt64(-range, range));
        for (int i = 0; i < 50; i++)
        {
            var a = Any();
            var b = Any();
            Assert.Equal(a * b, NodeGeometry.Multiply(a, b));
        }
    }

    [Fact]
    public void Cached_matrices_win_until_the_cache_is_cleared()
    {
        var c = Walk();
        var scale = new SRawVector3(10000L, 10000L, 10000L);
        NodeGeometry.CacheNodeMatrices(Table, c, 5, SFix.kZero, SRawVector3.zero, scale, false);
        Assert.Equal(8, Table.nodeMatrix.Count);
        var atFive = Table.nodeMatrix["left_ankle"];
        Assert.Equal(atFive, NodeGeometry.NodeMatrix(Table, "left_ankle", c, 9, SFix.kZero, SRawVector3.zero, scale, false, false));
        Table.nodeMatrix.Clear();
        Assert.NotEqual(atFive, NodeGeometry.NodeMatrix(Table, "left_ankle", c, 9, SFix.kZero, SRawVector3.zero, scale, false, false));
    }

    [Fact]
    public void Ankles_sit_under_the_hips_in_place()
    {
        var table = HumanoidNodeTable.FromText(Nodes);
        var c = Walk();
        var right = NodeGeometry.AnklePosition(table, false, c, 0);
        Assert.Equal((-949L, 0L), (right.x, right.y));
        Assert.InRange(right.z, 500 + 9500 - 600 - 8300 - 2, 500 + 9500 - 600 - 8300 + 2);
        Assert.Equal(NodeGeometry.AnkleVelocity(table, true, c, 0), NodeGeometry.AnkleVelocity(table, true, c, 1));
        Assert.NotEqual(SRawVector3.zero, NodeGeometry.AnkleVelocity(table, true, c, 4));
    }

    [Fact]
    public void Ankle_tables_cover_the_frames_before_the_touch()
    {
        var table = HumanoidNodeTable.FromText(Nodes);
        var c = Walk();
        c.props.touchFrame = -1;
        c.BuildAnkleTracks(table);
        Assert.Empty(c.leftAnklePositions);
        c.props.touchFrame = 4;
        c.BuildAnkleTracks(table);
        Assert.Equal([4, 4, 4, 4], new[] { c.leftAnklePositions.Count, c.rightAnklePositions.Count, c.leftAnkleVelocities.Count, c.rightAnkleVelocities.Count });
        Assert.Equal(NodeGeometry.AnklePosition(table, true, c, 3), c.GetAnklePosition(true, 3));
    }

    // The tables reuse each frame's ankles for its neighbours' velocities; every entry must still be what the chain gives,
    // the clip's ends (first frame, last frame, frames past it) included.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(14)]
    public void Ankle_tables_match_the_chain_frame_by_frame(int touch)
    {
        var table = HumanoidNodeTable.FromText(Nodes);
        var c = Walk();
        c.props.touchFrame = touch;
        c.BuildAnkleTracks(table);
        Assert.Equal(touch, c.leftAnkleVelocities.Count);
        for (int f = 0; f < touch; f++)
            foreach (bool left in new[] { true, false })
            {
                Assert.Equal(NodeGeometry.AnklePosition(table, left, c, f), c.GetAnklePosition(left, f));
                Assert.Equal(NodeGeometry.AnkleVelocity(table, left, c, f), c.GetAnkleVelocity(left, f));
            }
    }

    // The contact search reads the ankles through the clip's frame cache: whatever the table, the frame or the state of
    // the matrix cache, it must answer what the node chain gives.
    [Fact]
    public void The_frame_cache_answers_what_the_ankle_chain_gives()
    {
        var c = Walk();
        c.ankleFrames = new AnkleFrameCache(c.GetFrameCount() + 1);
        var first = HumanoidNodeTable.FromText(Nodes);
        var longerShins = HumanoidNodeTable.FromText(Nodes.Replace("0,0,-4000", "0,0,-4400"));
        void AllFramesAgree(HumanoidNodeTable table)
        {
            for (int f = -1; f <= c.GetFrameCount() + 1; f++)
                foreach (bool left in new[] { true, false })
                {
                    Assert.Equal(NodeGeometry.AnklePosition(table, left, c, f), NodeGeometry.SharedAnklePosition(table, left, c, f));
                    Assert.Equal(NodeGeometry.AnkleVelocity(table, left, c, f), NodeGeometry.SharedAnkleVelocity(table, left, c, f));
                }
        }
        // Filled, then read back; the second table is not the one the cache holds.
        for (int pass = 0; pass < 2; pass++)
        {
            AllFramesAgree(first);
            AllFramesAgree(longerShins);
        }
        var scale = new SRawVector3(10000L, 10000L, 10000L);
        NodeGeometry.CacheNodeMatrices(first, c, 5, SFix.kZero, SRawVector3.zero, scale, false);
        Assert.Equal(NodeGeometry.AnklePosition(first, true, c, 9), NodeGeometry.SharedAnklePosition(first, true, c, 9));
        first.nodeMatrix.Clear();
        // New keys, told to the clip: the cache starts again.
        c.FindTrack("left_knee")!.animation[5].rotation = FixQuaternion.one;
        c.InvalidateCache();
        AllFramesAgree(first);
    }

    // The window's mean divides by a constant for one to three steps: it must truncate as the vector division does,
    // toward zero for negative sums, odd ones and the extremes.
    [Theory]
    [InlineData(7L, -7L, 0L)]
    [InlineData(-1L, 1L, 2L)]
    [InlineData(-5L, 5L, -4L)]
    [InlineData(123457L, -98765L, 31L)]
    [InlineData(long.MinValue, long.MaxValue, -3L)]
    public void The_window_mean_truncates_as_the_vector_division_does(long x, long y, long z)
    {
        var sum = new SRawVector3(x, y, z);
        for (int count = 1; count <= 5; count++) Assert.Equal(sum / count, NodeGeometry.MeanOf(sum, count));
    }

    [Fact]
    public void Planar_velocities_average_the_steps_inside_the_window()
    {
        SRawVector3[] path = [new(0L, 0L, 0L), new(10L, 0L, 5L), new(30L, 0L, 0L), new(60L, 0L, 0L), new(100L, 0L, 0L)];
        Assert.Equal(new SRawVector3(2000L, 0L, 0L), NodeGeometry.PlanarVelocityAt(path, 2, 0));
        Assert.Equal(new SRawVector3(2000L, 0L, 0L), NodeGeometry.PlanarVelocityAt(path, 1, 2)); // (1000 + 2000 + 3000) / 3
        Assert.Equal(new SRawVector3(1000L, 0L, 0L), NodeGeometry.PlanarVelocityAt(path, 0, 2));
        Assert.Equal(new SRawVector3(4000L, 0L, 0L), NodeGeometry.PlanarVelocityAt(path, 4, 2));
        Assert.Equal(SRawVector3.zero, NodeGeometry.PlanarVelocityAt([SRawVector3.zero], 0, 1));
    }

    [Fact]
    public void A_node_the_table_lacks_is_an_error()
        => Assert.Throws<KeyNotFoundException>(() => NodeGeometry.NodeMatrix(Table, "tail", Walk(), 0, SFix.kZero, SRawVector3.zero, SRawVector3.zero, false, false));
}
