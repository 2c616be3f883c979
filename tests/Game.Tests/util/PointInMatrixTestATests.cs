/*
 * Tests whether a point lies in a rectangle given in raw units of 1/10000 m, first through two
 * static methods that must agree, then through a component that draws the rectangle and labels
 * both answers. Raw x and y map to the engine's x and z, so (0.5, 0, 0.2) becomes (5000, 2000, 0).
 * Nodes drive the component's points until SetPosition is called; from then on the points drive
 * the nodes.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Game.Match.Sim;
using Game.Utilities;

namespace Game.Tests.Utilities;

public class PointInMatrixTestATests
{
    // A band 1 m wide along +x from (0, 0) to (1 m, 0).
    private static readonly SRawVector3[] Band = [new(0L, -5000L, 0L), new(0L, 5000L, 0L), new(10000L, 5000L, 0L), new(10000L, -5000L, 0L)];

    /// <summary>
    /// The band reaches 5000 to either side, so y = 4999 is just inside. The last two rows lie 100
    /// units, or 1 cm, beyond each end.
    /// </summary>
    [Theory]
    [InlineData(5000, 0, true)]
    [InlineData(5000, 4999, true)]
    [InlineData(5000, 6000, false)]
    [InlineData(-100, 0, false)]
    [InlineData(10100, 0, false)]
    public void BothTestsAgreeOnASmallBand(long x, long y, bool inside)
    {
        var p = new SRawVector3(x, y, 0L);
        Assert.Equal(inside, PointInMatrixTestA.IsPointInMatrix(p, Band));
        Assert.Equal(inside, PointInMatrixTestA.IsPointInMatrixFvec(p, Band));
    }

    [Fact]
    public void TheComponentPlacesTheBandCornersDrawsItsEdgesAndLabelsBothResults()
    {
        using var ctx = EngineContext.CreateHeadless();
        var root = new Node("test");
        Node Child(string name)
        {
            var n = new Node(name);
            n.SetParent(root);
            return n;
        }
        var c = root.AddComponent<PointInMatrixTestA>();
        c.Org = Child("org");
        c.PlayerA = Child("a");
        c.PlayerB = Child("b");
        c.MatrixA = Child("ma");
        c.MatrixB = Child("mb");
        c.MatrixC = Child("mc");
        c.MatrixD = Child("md");
        c.LineRendererA = Child("la").AddComponent<PolylineRenderer>();
        c.LineRendererB = Child("lb").AddComponent<PolylineRenderer>();
        c.LineRendererC = Child("lc").AddComponent<PolylineRenderer>();
        c.LineRendererD = Child("ld").AddComponent<PolylineRenderer>();
        // With PlayerA left at the origin this yields the same corners as Band, and the point 0.2
        // m off the axis is inside its half width of 0.5 m.
        c.PlayerB.Position = new Vector3(1, 0, 0);
        c.Org.Position = new Vector3(0.5f, 0, 0.2f);
        ctx.RunFrames(1);

        Assert.Same(c, PointInMatrixTestA.Instance);
        Assert.Equal(new SRawVector3(5000L, 2000L, 0L), c.point);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.5f), c.MatrixA.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0.5f), c.MatrixC.Position) < 1e-3f);
        Assert.Equal(c.MatrixB.Position, c.LineRendererB.GetPosition(0));
        Assert.Equal(c.MatrixC.Position, c.LineRendererB.GetPosition(1));
        Assert.Equal(new SRawVector3(0L, -5000L, 0L), c.matrix[0]);
        Assert.Equal(["True", "True"], ctx.DebugGui.Labels.Select(l => l.Text));
        Assert.Equal((10f, 120f, 30f, 200f), (ctx.DebugGui.Labels[0].Pixels.X, ctx.DebugGui.Labels[0].Pixels.Y, ctx.DebugGui.Labels[1].Pixels.X, ctx.DebugGui.Labels[1].Pixels.Y));

        // fixed points: the objects follow them and no longer drive them
        c.SetPosition(new SRawVector3(5000L, 9000L, 0L), SRawVector3.zero, new SRawVector3(10000L, 0L, 0L));
        Assert.Equal(new Vector3(0.5f, 0, 0.9f), c.Org.Position);
        // This spot is inside the band, so labels that still read False show that the fixed point,
        // at y = 9000, is the one being tested.
        c.Org.Position = new Vector3(0.5f, 0, 0);
        ctx.RunFrames(1);
        Assert.Equal(["False", "False"], ctx.DebugGui.Labels.Select(l => l.Text));
    }
}
