using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>How soon a player can be within 0.28 m (contact) and within 0.9 m (reach) of a point, in ms.</summary>
public struct ReachTimes
{
    public uint contactMs;
    /// <summary>0 when the search gave up before finding a time.</summary>
    public uint reachMs;

    public ReachTimes(uint contactMs, uint reachMs)
    {
        this.contactMs = contactMs;
        this.reachMs = reachMs;
    }
}

// Reach times of a player to a point, and whether the ball can be played at once.
public static partial class DecisionUtil
{
    private const long ContactRadius = 2800;
    private const long ReachRadius = 9000;
    private const long FarCap = 100000000;

    /// <summary>
    /// The two times of a player at a with velocity b running to c at top speed s0 (1/10000 m/s): his present
    /// velocity dies away over 0.7 s while he accelerates to 85 % of top speed. Beyond 16 m (48 m with
    /// longRange) a rough time only. With a limit (ms, −1 none) a player who cannot make contact before it gets
    /// max(rough, 2 × limit + 220). Integers only.
    /// </summary>
    public static ReachTimes EstimateReachTimes(SRawVector3 a, SRawVector3 b, SRawVector3 c, long s0, bool longRange, int limit)
    {
        unchecked
        {
            long range = longRange ? 480000 : 160000;
            // Lengths are floors of square roots: the comparisons below are made on the squares, and the rough
            // time, which only the far case and the limit read, is computed where they need it.
            if ((c - a).GetLengthSquare() > range * range + 2 * range)
            {
                long far = RoughTime(a, b, c, s0);
                return new ReachTimes((uint)far, (uint)(far - 200));
            }

            SRawVector3 start = b.GetLengthSquare() < 18001L * 18001L
                ? a + (c - a).GetNormalized(SRawVector3.zero) / 10
                : a + b.GetNormalized() / 10 + b / 100;
            long o = (start - c).GetLength();
            long t = o != 0 ? (start - c).Dot(b) * 10000 / o : b.GetLength();
            long u = Math.Abs(o + t / 100);
            if (u < ContactRadius)
            {
                uint near = (uint)SMathUtil.Clamp((c - a).GetLength() * 10 / ContactRadius, 0, 10);
                return new ReachTimes(near, near);
            }

            long s = s0 * 85 / 100;
            bool farFound;
            long farTime;
            if (u < ReachRadius)
            {
                farFound = true;
                farTime = 0;
            }
            else
            {
                int t9 = SmallestPositiveRoot(s - t, -1400 * t, (ReachRadius - o) * 1400000);
                if (t9 >= 1 && t9 <= 699)
                {
                    farFound = limit == -1 || t9 < limit;
                    farTime = farFound ? t9 : 0;
                }
                else
                {
                    farFound = false;
                    farTime = 0;
                }
            }

            int t2 = SmallestPositiveRoot(s - t, -1400 * t, (ContactRadius - o) * 1400000);
            long ms, contact, reach;
            if (t2 < 0 || t2 > 700)
            {
                ms = 700;
                var p = start + b * 700 / 2000;
                long f = (p - c).GetLength();
                contact = 700 + SFix.DivRaw(Math.Min(Math.Max(0, f - ContactRadius - s * 700 / 2000), FarCap) * 1000, s);
                reach = farFound ? farTime : 700 + SFix.DivRaw(Math.Min(Math.Max(0, f - ReachRadius), FarCap) * 1000, s);
            }
            else
            {
                ms = t2 - t2 % 10;
                var p = start + b * ms / 1000 - b * ms / 700 * ms / 2000;
                long gain = s * ms / 700 * ms / 2000;
                long k = gain + ContactRadius;
                long i = gain + ReachRadius;
                long j = ms * 10000;
                while (true)
                {
                    long share = SMathUtil.Clamp(j / 700, 0, 10000);
                    if (share >= 10000)
                    {
                        long f = (c - p).GetLength();
                        contact = ms + SFix.DivRaw(Math.Min(Math.Max(0, f - k), FarCap) * 1000, s);
                        reach = farFound ? farTime : ms + SFix.DivRaw(Math.Min(Math.Max(0, f - i), FarCap) * 1000, s);
                        break;
                    }
                    p.x += b.x * (10000 - share) / 1000000;
                    p.y += b.y * (10000 - share) / 1000000;
                    long g = s * 10 * share / 10000000;
                    k += g;
                    if ((c - p).GetLengthSquare() < k * k || (limit != -1 && ms > limit))
                    {
                        contact = ms;
                        reach = farTime;
                        break;
                    }
                    i += g;
                    ms += 10;
                    j += 100000;
                }
            }

            if (limit != -1 && ms > limit)
            {
                contact = Math.Max(RoughTime(a, b, c, s0), 2L * limit + 220);
                if (!farFound) reach = contact;
            }
            return new ReachTimes((uint)contact, (uint)reach);
        }
    }

    /// <summary>The straight distance from where the player is in 0.2 s, at three quarters of top speed, in ms.</summary>
    private static long RoughTime(SRawVector3 a, SRawVector3 b, SRawVector3 c, long s0)
        => SFix.DivRaw(unchecked((c - (a + b / 5)).GetLength() * 1333), s0);

    /// <summary>
    /// The ball lies at the player's foot and can be played at once: within 5 m and no higher than 0.5 m, within
    /// 1 m of the foot point (1.5 m when the current clip ends at a sprint), and less than 6 m/s off his speed.
    /// </summary>
    public static bool CanReachBallNow(Ball ball, MatchPlayer player)
    {
        var p = player.GetPosition();
        var v = player.GetVelocity();
        var k = ball.PredictL(0);
        if ((p - k).GetLength() > 50000) return false;
        if (Math.Abs(k.z) > 5000) return false;
        var foot = p + v / 20 + player.GetFacing() / 10;
        var end = player.GetModel()?.EndVelocity ?? SRawVector3.zero;
        var gait = AnimationLibrary.MoveModeOfSpeedFix((SFix)end.GetLength() / 10000);
        long m = (k.Get2D() - foot).GetLength();
        var w = (ball.PredictL(10) - ball.PredictL(0)) * 100;
        long rel = (w - v).GetLength();
        return m <= (gait < Gait.Sprint ? 10000 : 15000) && rel < 60001;
    }
}
