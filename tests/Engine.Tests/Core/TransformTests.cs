/*
 * Pins down the conventions of node transforms and Euler angles: how position, rotation and scale
 * combine down a parent chain, what re-parenting keeps, how a path finds a child, and in which
 * order the angles apply. Tests that build nodes first create a headless context and hold it until
 * they end; the Euler tests need only the maths. Vectors are compared by distance through Near,
 * because rotations leave small rounding errors.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldTransformsThroughThreeLevelsWithRotationAndNonUniformScale()
    {
        using var ctx = EngineContext.CreateHeadless();
        var a = new Node("a") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 1, 1) };
        var b = new Node("b");
        b.SetParent(a, false);
        b.LocalPosition = new Vector3(1, 0, 0);
        b.LocalRotation = EMath.Euler(0, 90, 0); // forward turns to +x
        var c = new Node("c");
        c.SetParent(b, false);
        c.LocalPosition = new Vector3(0, 0, 3);
        // b sits at 10 + 2*1 = 12 on x; c is 3 along b's forward (world +x), stretched by a's x scale
        Near(new Vector3(12, 0, 0), b.Position);
        // Through b's turn c's offset becomes (3, 0, 0); adding b's 1 gives 4, a's scale makes it
        // 8, and a's position 18.
        Near(new Vector3(18, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Near(new Vector3(0, 0, 3), c.LocalPosition);
        // moving the root moves the whole chain
        a.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(8, 5, 0), c.Position);
        // The way back: 8 divided by a's scale is 4, less b's 1 is 3, and undoing b's turn puts it
        // on z.
        Near(new Vector3(0, 0, 3), b.InverseTransformPoint(c.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPose(bool worldStays)
    {
        using var ctx = EngineContext.CreateHeadless();
        var parent = new Node("p") { LocalPosition = new Vector3(1, 2, 3), LocalRotation = EMath.Euler(0, 90, 0) };
        var child = new Node("c") { LocalPosition = new Vector3(5, 0, 0) };
        child.SetParent(parent, worldStays);
        // With true the child stays at world (5, 0, 0) although the parent is moved and turned;
        // with false the same numbers are kept as the local position.
        if (worldStays) Near(new Vector3(5, 0, 0), child.Position);
        else Near(new Vector3(5, 0, 0), child.LocalPosition);
        Assert.Same(parent, child.Parent);
        Assert.True(child.IsChildOf(parent));
    }

    [Fact]
    public void FindWalksSegmentsExactlyAndRefusesEmptyOnes()
    {
        using var ctx = EngineContext.CreateHeadless();
        var root = new Node("root");
        Node Make(string name, Node parent) { var n = new Node(name); n.SetParent(parent, false); return n; }
        var body = Make("body", root);
        var middle = Make("middle", body);
        var spine = Make("spine", middle);
        // Differs from spine only in case, so the lookup has a near match to tell apart.
        Make("Spine", middle);
        Assert.Same(spine, root.Find("body/middle/spine"));
        Assert.Same(body, root.Find("body"));
        // An empty segment fails the whole lookup instead of being skipped, and so do a leading
        // and a trailing slash.
        Assert.Null(root.Find("body//middle"));
        Assert.Null(root.Find("/body"));
        Assert.Null(root.Find("body/middle/"));
        Assert.Null(root.Find("BODY"));
        Assert.Null(root.Find(""));
    }

    [Fact]
    public void CannotParentUnderOwnDescendant()
    {
        using var ctx = EngineContext.CreateHeadless();
        var a = new Node("a");
        var b = new Node("b");
        b.SetParent(a);
        // b already hangs under a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// Angles come back in the range from 0 to 360, so -30 returns as 330 and -90 as 270.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 50f, 30f, 40f, 50f)]
    [InlineData(358f, 20f, 10f, 358f, 20f, 10f)]
    [InlineData(-30f, 200f, 5f, 330f, 200f, 5f)]
    [InlineData(0f, 90f, -90f, 0f, 90f, 270f)]
    public void EulerRoundTrips(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = EMath.ToEuler(EMath.Euler(x, y, z));
        Assert.Equal(ex, e.X, 0.01f);
        Assert.Equal(ey, e.Y, 0.01f);
        Assert.Equal(ez, e.Z, 0.01f);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // Euler(0, 90, 0) turns forward to the right
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EMath.Euler(0, 90, 0)));
        // A quaternion product applies its right operand first, so this turns about z, then x,
        // then y.
        var composed = EMath.Euler(0, 30, 0) * EMath.Euler(20, 0, 0) * EMath.Euler(0, 0, 10);
        var direct = EMath.Euler(20, 30, 10);
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(composed, direct)) > 0.99999f);
    }

    [Fact]
    public void LookRotationPointsForwardAtTheTarget()
    {
        using var ctx = EngineContext.CreateHeadless();
        var n = new Node("cam") { Position = new Vector3(0, 10, -20) };
        n.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -10, 20)), n.Forward);
        // The forward check alone would also pass for a node rolled upside down.
        Assert.True(n.Up.Y > 0);
    }
}
