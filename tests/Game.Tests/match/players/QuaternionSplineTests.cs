/*
 * Checks the quaternion spline helpers on inputs whose answer is known beforehand: curve ends, a
 * nearly equal pair and the identity. Results that pass through several floating-point steps are
 * compared by dot product, which also demands the same sign, since a negated quaternion would
 * score near -1.
 */
using System.Numerics;
using Game.Match.Players;
using Xunit;

namespace Game.Tests.Match.Players;

public class QuaternionSplineTests
{
    private static readonly Quaternion A = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f);
    private static readonly Quaternion B = Quaternion.CreateFromYawPitchRoll(-0.3f, 0.5f, 0.2f);

    [Fact]
    public void Squad_passes_through_its_ends()
    {
        var a = QuaternionSpline.Intermediate(Quaternion.Identity, A, B);
        var b = QuaternionSpline.Intermediate(A, B, Quaternion.Identity);
        Assert.True(Quaternion.Dot(QuaternionSpline.Squad(A, a, b, B, 0f), A) > 0.99999f);
        var end = QuaternionSpline.Squad(A, a, b, B, 1f);
        Assert.True(Quaternion.Dot(end, B) > 0.99999f);
    }

    [Fact]
    public void Nearly_equal_rotations_slerp_to_the_first()
    {
        // The dot product with the identity is about 0.99995. At t = 1 an ordinary slerp would
        // return the identity, but here the first argument must come back exactly.
        var near = Quaternion.Normalize(new Quaternion(0.01f, 0f, 0f, 1f));
        Assert.True(Quaternion.Dot(near, Quaternion.Identity) > 0.9999f);
        Assert.Equal(near, QuaternionSpline.SlerpDirect(near, Quaternion.Identity, 1f));
    }

    [Fact]
    public void Log_and_exp_of_the_identity_and_a_flat_intermediate()
    {
        Assert.Equal(new Quaternion(0, 0, 0, 0), QuaternionSpline.Log(Quaternion.Identity));
        Assert.Equal(Quaternion.Identity, QuaternionSpline.Exp(new Quaternion(0, 0, 0, 0)));
        Assert.True(Quaternion.Dot(A, QuaternionSpline.Intermediate(A, A, A)) > 0.99999f);
    }
}
