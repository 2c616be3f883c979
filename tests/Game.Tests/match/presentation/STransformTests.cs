/*
 * Checks how a simulation pose in fixed-point numbers is carried over to an engine node. Each test
 * calls Put with a position and a rotation, then reads the result from the pose or its node.
 * Heights move from the third component to the second, and angles change sign, so most
 * expectations are worked out by hand with engine quaternions.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Tests.Match.Presentation;

public sealed class STransformTests : IDisposable
{
    private readonly EngineContext ctx = EngineContext.CreateHeadless();
    private readonly STransform pose = new(new Node("ball"), "ball");

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Converts component by component without normalising, so the caller must pass a unit
    /// quaternion.
    /// </summary>
    private static SQuaternion Fix(Quaternion q) => new((SFix)q.X, (SFix)q.Y, (SFix)q.Z, (SFix)q.W);

    [Fact]
    public void ThePositionSwapsTheHeightIntoTheSecondComponent()
    {
        pose.Put(new SVector3((SFix)1, (SFix)2, (SFix)3), SQuaternion.Identity);
        Assert.Equal(new Vector3(1, 3, 2), pose.GetPosition());
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.Zero), (pose.EulerX, pose.EulerY, pose.EulerZ));
        Assert.True(Quaternion.Dot(Quaternion.Identity, pose.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void AQuarterTurnAboutTheSimulationsUpAxisTurnsTheNodeMinusNinetyAboutTheVertical()
    {
        // Both parts are the sine and cosine of 45 degrees, half the angle, so this is a turn of
        // 90 degrees about the third axis.
        pose.Put(SVector3.zero, Fix(new Quaternion(0f, 0f, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f))));
        Assert.Equal(-90f, pose.EulerY.Y, 2);
        var expected = EMath.Euler(0f, -90f, 0f);
        // A quaternion and its negative are the same rotation, so the dot product is compared
        // without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pose.Transform.Rotation)) > 0.9999f);
    }

    [Theory]
    // Turns about each simulation axis, and all three at once: the node's rotation is Rx × Rz × Ry of the mirrored angles.
    [InlineData(0.4f, 0f, 0f)]
    [InlineData(0f, 0.3f, 0f)]
    [InlineData(0.5f, -0.2f, 1.1f)]
    public void TheRotationIsComposedFirstAxisThirdSecond(float a1, float a2, float a3)
    {
        var q = new SQuaternion(0);
        q.SetEulerAngles((SFix)a1, (SFix)a2, (SFix)a3);
        // The angles are read back from the fixed-point quaternion, so the expectation starts from
        // the rotation that Put receives and not from the rounded-off inputs.
        q.ToEulerAngles(out float e1, out float e2, out float e3);
        pose.Put(SVector3.zero, q);
        const float d = 180f / MathF.PI;
        var expected = EMath.Euler(-e1 * d, 0, 0) * EMath.Euler(0, 0, -e2 * d) * EMath.Euler(0, -e3 * d, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pose.Transform.Rotation)) > 0.99999f);
        // Not the other order, where the angles are not all about one axis.
        var other = EMath.Euler(-e1 * d, 0, 0) * EMath.Euler(0, -e3 * d, 0) * EMath.Euler(0, 0, -e2 * d);
        // With a single turn both orders give the same rotation, so only the case with three
        // angles can tell them apart.
        if (a1 != 0 && a2 != 0 && a3 != 0) Assert.True(MathF.Abs(Quaternion.Dot(other, pose.Transform.Rotation)) < 0.9999f);
    }
}
