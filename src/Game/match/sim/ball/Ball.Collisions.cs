/*
 * Rebounds the ball from the goal frame and the boards and lets the nets slow and push it, all in
 * place on workPosition and workMovement. The order matters, because each test reads the state the
 * one before it left. Woodwork moves the ball out to the contact distance and turns its velocity,
 * while Boards and Nets change the velocity alone. A frame or board hit sets recompute; a net
 * touch does not, and is recorded in netTouched and predictionNetFlags instead.
 */
using Game.Maths;

namespace Game.Match.Sim;

// Goal frame, boards and nets, tested in the first step of a prediction pass only: a predicted path never
// shows a future rebound; the pass in which the rebound really happens corrects it.
public sealed partial class Ball
{
    /// <summary>
    /// Unit vectors have length 10000. These stand in for the contact normal when the ball's centre
    /// lies exactly on a post's axis and so gives no direction.
    /// </summary>
    private static readonly SRawVector3 kTowardsFieldFromNegative = new(10000L, 0L, 0L);
    private static readonly SRawVector3 kTowardsFieldFromPositive = new(-10000L, 0L, 0L);
    private static readonly SRawVector3 kBarFallbackNegative = new(0L, 0L, 10000L);
    private static readonly SRawVector3 kBarFallbackPositive = new(0L, 0L, -10000L);

    private static long Abs(long v) => v < 0 ? -v : v;

    /// <summary>The collision tests of a first step on the given state, without the rest of the step (tests).</summary>
    internal bool Collide(ref SRawVector3 p, ref SRawVector3 v)
    {
        workPosition = p;
        workMovement = v;
        bool recompute = false;
        Woodwork(ref recompute);
        Boards(ref recompute);
        // A 10 ms step at offset 10 writes entry 1 of predictionNetFlags, the one BallTouchesNet
        // reads.
        Nets(10, 10);
        p = workPosition;
        v = workMovement;
        return recompute;
    }

    /// <summary>Posts, then the crossbar, with the state the post test leaves.</summary>
    private void Woodwork(ref bool recompute)
    {
        ref var p = ref workPosition;
        ref var v = ref workMovement;
        var dims = Dimensions;
        var contact = radius + postRadius;
        if (Fx(p.z) >= (dims.goalHeight + contact) * 10000) return;
        var reach = contact * 10000;
        bool hit = false;

        // Taking absolute values folds the four posts onto one, so a single distance test covers
        // them; the signs of p pick the real post afterwards.
        var d = new SRawVector3(Abs(p.x), Abs(p.y), 0) - new SRawVector3(dims.pitchHalfWL, dims.goalHalfWidthL, 0);
        if (Fx(d.GetLength()) < reach)
        {
            var post = new SRawVector3(SMathUtil.Sign(p.x) * dims.pitchHalfWL, SMathUtil.Sign(p.y) * dims.goalHalfWidthL, 0);
            var n = (new SRawVector3(p.x, p.y, 0) - post).GetNormalized(p.x < 0 ? kTowardsFieldFromNegative : kTowardsFieldFromPositive);
            // The post and n lie in the ground plane, so the height is read before p is
            // overwritten and put back after.
            var z = M(p.z);
            p = post + n * contact;
            p.z = L(z * 10000);
            var h = new SRawVector3(v.x, v.y, 0);
            var u = Deflect(h, n);
            v = new SRawVector3(u.x, u.y, 0) + new SRawVector3(0, 0, v.z);
            hit = true;
        }

        // The same folding in the x-z plane covers both crossbars. It reads the p the post test
        // may have moved, so near a corner one step can deflect the ball twice.
        var e = new SRawVector3(Abs(p.x), 0, Abs(p.z)) - new SRawVector3(dims.pitchHalfWL, 0, dims.goalHeightL);
        if (Fx(e.GetLength()) < reach && Fx(Abs(p.y)) < Fx(dims.goalHalfWidthL) + reach)
        {
            var bar = new SRawVector3(SMathUtil.Sign(p.x) * dims.pitchHalfWL, 0, dims.goalHeightL);
            var n = (new SRawVector3(p.x, 0, p.z) - bar).GetNormalized(p.x < 0 ? kBarFallbackNegative : kBarFallbackPositive);
            var y = M(p.y);
            p = bar + n * contact;
            p.y = L(y * 10000);
            var h = new SRawVector3(v.x, 0, v.z);
            var u = Deflect(h, n);
            v = new SRawVector3(u.x, 0, u.z) + new SRawVector3(0, v.y, 0);
            hit = true;
        }

        if (hit) recompute = true;
    }

    /// <summary>The speed h keeps, turned towards the outward normal n and cut to 0.8.</summary>
    private static SRawVector3 Deflect(SRawVector3 h, SRawVector3 n)
    {
        // The normal is added to the incoming direction rather than mirroring it. A ball with no
        // speed in this plane takes n as its direction but still ends at zero, as the length
        // scales the result.
        var d = h.GetNormalized(n);
        var u = (d + n * kDeflectNormal).GetNormalized(SRawVector3.zero);
        // Dividing by 10000 removes the unit vector's scale: a length of 200000 gives 160000.
        return u * h.GetLength() * 8 / 10 / 10000;
    }

    /// <summary>The fence around the pitch, whatever its size: 1.17 m high at x = ±63.06 m and y = ±40.2 m.</summary>
    private void Boards(ref bool recompute)
    {
        ref var p = ref workPosition;
        ref var v = ref workMovement;
        if (M(p.z) > kBoardHeight + radius) return;
        var ax = M(Abs(p.x)) + radius;
        var ay = M(Abs(p.y)) + radius;
        if (ax < kBoardX - SFix.kHalf && ay < kBoardY - SFix.kHalf) return;
        // The sign test turns a ball only while it moves outwards, so one already coming back
        // inside the tolerance band is not flipped again. At a corner x wins and y is left for
        // that step.
        if (SFix.Abs(ax - kBoardX) <= kBoardTolerance && unchecked(p.x * v.x) > 0) v.x = -v.x;
        else if (SFix.Abs(ay - kBoardY) <= kBoardTolerance && unchecked(p.y * v.y) > 0) v.y = -v.y;
        else return;
        v *= kBoardKeep;
        recompute = true;
    }

    private long NetPush(SFix k, SFix s, int dt) => L(k * s * dt / 10 * 10000);

    private long NetDamped(long c) => L(Fx(c) * netDamping);

    private void Nets(int dt, int offsetMs)
    {
        ref var p = ref workPosition;
        ref var v = ref workMovement;
        var dims = Dimensions;
        bool g = match?.IsGoalScored ?? false;
        // Flips the side net's push: towards the middle once a goal is scored, outwards before
        // that.
        int l = g ? 1 : -1;
        long r = L(radius * 10000);
        bool inFront = Abs(p.x) <= dims.pitchHalfWL + L((radius + postRadius) * 10000);
        netTouched = false;

        var s = netStiffness + (SFix.kOne - M(SMathUtil.Clamp((Abs(v.x) - dims.pitchHalfWL) * 2, 0, 10000))) * 3;

        if ((!inFront && Abs(p.y) >= dims.goalHalfWidthL - r && g)
            || (p.z < dims.goalHeightL + r && Abs(p.x) <= dims.pitchHalfWL + dims.goalDepthL + r && !inFront
                && Abs(p.y) <= dims.goalHalfWidthL + r && !g))
        {
            // The push grows with the distance from the net's plane, up to 1 m. At positive y,
            // 3000 units from the plane gives -0.3 after a goal and 0.3 without one.
            var k = SFix.Clamp(M(Abs(Abs(p.y) - dims.goalHalfWidthL)), SFix.kZero, SFix.kOne) * -SMathUtil.Sign(p.y) * l;
            v.y = NetDamped(v.y) + NetPush(k, s, dt);
            netTouched = true;
        }

        if (!inFront && Abs(p.x) >= dims.pitchHalfWL + dims.goalDepthL - r && g)
        {
            var k = SFix.Clamp(M(Abs(Abs(p.x) - dims.pitchHalfWL - dims.goalDepthL)), SFix.kZero, SFix.kOne) * -SMathUtil.Sign(p.x) * l;
            v.x = NetDamped(v.x) + NetPush(k, netStiffness, dt);
            netTouched = true;
        }

        if (!inFront && g && p.z >= dims.goalHeightL + r)
        {
            var k = SFix.Clamp(M(Abs(p.z - dims.goalHeightL)), SFix.kZero, SFix.kOne) * -l;
            v.z = NetDamped(v.z) + NetPush(k, s, dt);
            netTouched = true;
        }

        // Written on no touch as well, which clears the flag an earlier pass left in this entry.
        predictionNetFlags[offsetMs / 10] = netTouched;
    }
}
