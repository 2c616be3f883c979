using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>How soon a player can be within 0.28 m (to play the ball) and within 0.9 m (to challenge for it) of a point.</summary>
public struct ReachTimes
{
    public uint contactMs;

    /// <summary>0 when the estimate gave up before finding such a time.</summary>
    public uint reachMs;

    public ReachTimes(uint contactMs, uint reachMs)
    {
        this.contactMs = contactMs;
        this.reachMs = reachMs;
    }
}

// How soon a player gets to a point, and whether the ball lies at his feet now.
public static partial class DecisionUtil
{
    private const long ContactRadius = 2800;
    private const long ChallengeRadius = 9000;
    private const long ReachDistanceCap = 100_000_000;

    /// <summary>
    /// The two reach times of a player at a, moving with velocity b, toward c, with top speed s0 (1/10000 m/s):
    /// his present velocity dies away over 0.7 s while he accelerates to 85 % of top speed and runs on at it.
    /// Beyond 16 m (48 m with longRange) only a rough time is given. With a limit (ms; −1 for none) a player
    /// who cannot make contact before it gets max(rough time, 2 × limit + 220). Integers only.
    /// </summary>
    public static ReachTimes EstimateReachTimes(SRawVector3 a, SRawVector3 b, SRawVector3 c, long s0, bool longRange, int limit)
        => new ReachEstimator(a, b, s0, longRange).Estimate(c, limit, out _);

    /// <summary>
    /// <see cref="EstimateReachTimes"/> for one player and many points: what depends on the player alone (his speed,
    /// where a running player starts from, the rough estimate's origin) is measured once, so a walk along the ball's
    /// flight pays only for each point's own part. Every answer equals the one-off estimate's.
    /// </summary>
    public readonly struct ReachEstimator
    {
        private readonly SRawVector3 a, b, roughFrom, runningStart;
        private readonly long s0, s, speed, range, lead, decayClearSquare, awayClearSquare;

        // The largest squared distance from the start that the decay phase's shortcut takes: within it no product of the
        // projected model's roots leaves a long.
        private const long MaxClearedSquare = 500_000L * 500_000L;

        public ReachEstimator(SRawVector3 a, SRawVector3 b, long s0, bool longRange) : this(a, b, s0, longRange, true) { }

        private ReachEstimator(SRawVector3 a, SRawVector3 b, long s0, bool longRange, bool withStart)
        {
            unchecked
            {
                this.a = a;
                this.b = b;
                this.s0 = s0;
                range = longRange ? 480000 : 160000;
                roughFrom = a + b / 5;
                speed = b.GetLength();
                runningStart = withStart ? RunningStart(a, b, speed) : a;
                s = s0 * 85 / 100;
                // How far the start lies from a, at most (the unit step's 0.1 m, a running player's 10 ms more), with 2 to spare.
                lead = speed <= 18000 ? 1002 : 1003 + speed / 100;
                decayClearSquare = DecayClearSquare(s, speed, true);
                awayClearSquare = DecayClearSquare(s, speed, false);
            }
        }

        /// <summary>
        /// The square of one more than the distance from the start beyond which neither radius is met while the
        /// present velocity dies away (long.MaxValue where that is not shown). With o the floored distance and tp the
        /// velocity toward the point as the estimate takes it, |tp| stays below (o + 1)(speed + 1) / o, so below
        /// V = speed + 3 + speed / 9000 once o passes 9000. The projected model's quadratic, divided by 1.4 × 10^6,
        /// is s x² / 1.4e6 − tp (x / 1000 + x² / 1.4e6) − (o − R): for x from −3 to 723 at most 0.3734 s + 1.0964 V −
        /// (o − R), below 0 when o passes R + 1.1 V + 0.38 s. Then no real root lies from −3 to 723, the integer
        /// roots, within 2.5 of the real ones, none from 0 to 720 (and with tp = s the linear root is negative), and
        /// u = |o + tp / 100| stays past the challenge radius: the estimate takes the straight run with no time found.
        /// For a player moving away from the point only (tp of 0 or more, not anyWay): tp (x / 1000 + x² / 1.4e6) is
        /// at least −0.003 V there, so o past R + 0.003 V + 0.38 s is enough.
        /// </summary>
        private static long DecayClearSquare(long s, long speed, bool anyWay)
        {
            if (s <= 0 || s > 1_000_000 || speed < 0 || speed > 1_000_000) return long.MaxValue;
            long v = speed + 3 + speed / 9000;
            long clear = ChallengeRadius + 100 + (anyWay ? (11 * v + 9) / 10 : (3 * v + 999) / 1000) + (38 * s + 99) / 100;
            return (clear + 1) * (clear + 1);
        }

        private ReachEstimator(in ReachEstimator other, SRawVector3 runningStart)
        {
            a = other.a;
            b = other.b;
            roughFrom = other.roughFrom;
            this.runningStart = runningStart;
            s0 = other.s0;
            s = other.s;
            speed = other.speed;
            range = other.range;
            lead = other.lead;
            decayClearSquare = other.decayClearSquare;
            awayClearSquare = other.awayClearSquare;
        }

        /// <summary>
        /// The estimator without where a running player starts from (its divides): enough for <see cref="MayRuleOut"/>
        /// and <see cref="RulesOutUpTo"/>, which never read it; <see cref="WithRunningStart"/> before any estimate.
        /// </summary>
        internal static ReachEstimator ForBounds(SRawVector3 a, SRawVector3 b, long s0, bool longRange) => new(a, b, s0, longRange, false);

        /// <summary>The <see cref="ForBounds"/> estimator made whole: the same as the one built at once.</summary>
        internal ReachEstimator WithRunningStart() => new(this, RunningStart(a, b, speed));

        private static SRawVector3 RunningStart(SRawVector3 a, SRawVector3 b, long speed)
            => speed <= 18000 ? a : unchecked(a + b.GetNormalizedByLength(SRawVector3.zero, speed) / 10 + b / 100);

        /// <summary>The reach times toward c; distance is the player's distance to c (the one the estimate measures first).</summary>
        public ReachTimes Estimate(SRawVector3 c, int limit, out long distance) => Unpack(Estimate(c, limit, out distance, false, -1, true, true, false));

        /// <summary>
        /// What a walk along the ball's flight asks at time t (0 or later): <see cref="Estimate(SRawVector3, int, out long)"/>
        /// with t as the limit, as far as the walk reads it: whether t has reached each time, and the contact time
        /// itself once t has. Where t has reached neither, the times may come back as others after t: beyond the
        /// range when the rough time is later than t + 200, and where the limit's fallback (never earlier than
        /// 2t + 220) replaces them; after 0.7 s a contact time later than t comes back as t + 201, and a reach time
        /// t has reached as t. Beyond the range the distance is given only up to distanceCap. Without measure the
        /// caller has no use for the distance: the times are the same, the distance −1 where they did not need it.
        /// Without reach the caller reads no reach time: the contact time is the same (a walk's never depends on
        /// the time to the challenge radius), the reach time may be any. Without screen the test that a point lies
        /// beyond the challenge radius at every time up to t is not made (where it seldom holds): the full estimate
        /// reads the same.
        /// </summary>
        public ReachTimes EstimateAt(SRawVector3 c, int t, long distanceCap, out long distance, bool measure = true, bool reach = true, bool screen = true)
            => t < 0 ? Estimate(c, t, out distance) : Unpack(Estimate(c, t, out distance, true, distanceCap, measure, reach, screen));

        // The two times travel packed in one word, contact time low: a struct gathered from many returns
        // went through memory, its halves stored apart and read back whole.
        private static ulong Pack(uint contact, uint reach) => contact | (ulong)reach << 32;

        private static ReachTimes Unpack(ulong times) => new((uint)times, (uint)(times >> 32));

        private ulong Estimate(SRawVector3 c, int limit, out long distance, bool walk, long distanceCap, bool measure, bool reachWanted, bool screen)
        {
            unchecked
            {
                var toward = c - a;
                long d, square = 0;
                if (walk)
                {
                    // Beyond the range, told by the squares; the length only as far as the cap.
                    square = toward.GetLengthSquare();
                    if (square >= 0 && SMathUtil.IsBelowSqrt(range, square))
                    {
                        distance = !measure ? -1 : distanceCap >= 0 ? SMathUtil.SqrtUpTo(square, distanceCap) : SMathUtil.Sqrt(square);
                        if (RoughReachTimeIsAtLeast(c, limit + 201L)) return Pack((uint)(limit + 201), (uint)(limit + 1));
                        long rough = RoughReachTime(c);
                        return Pack((uint)rough, (uint)(rough - 200));
                    }
                    if (!measure && square >= 0 && speed > 18000)
                    {
                        // A running player starts from a point of his own, so the length is wanted only at the feet:
                        // within the range now, and out of the challenge radius when the clearance lies below it.
                        distance = -1;
                        if (screen && OutOfChallengeBySquare(square, limit)) return Pack((uint)(limit + 201), (uint)(limit + 1));
                        d = -1;
                    }
                    else
                    {
                        d = SMathUtil.Sqrt(square);
                        if (screen && d <= range && OutOfChallengeBy(d, limit))
                        {
                            distance = d;
                            return Pack((uint)(limit + 201), (uint)(limit + 1));
                        }
                        distance = d;
                        if (d > range)
                        {
                            long e = RoughReachTime(c);
                            return Pack((uint)e, (uint)(e - 200));
                        }
                    }
                }
                else
                {
                    d = toward.GetLength();
                    distance = d;
                    if (d > range)
                    {
                        long e = RoughReachTime(c);
                        return Pack((uint)e, (uint)(e - 200));
                    }
                }
                var start = speed <= 18000 ? a + toward.GetNormalizedByLength(SRawVector3.zero, d) / 10 : runningStart;

                var away = start - c;
                long awaySquare = away.GetLengthSquare();
                bool farFound = false;
                long farTime = 0;
                int t2;
                if (awaySquare >= awayClearSquare && awaySquare <= MaxClearedSquare && (awaySquare >= decayClearSquare || away.Dot(b) >= 0))
                {
                    // Beyond what the decay phase can close, or moving away and beyond the run it can make: no root
                    // below 700 for either radius (see DecayClearSquare).
                    t2 = -1;
                }
                else
                {
                    long o = SMathUtil.Sqrt(awaySquare);
                    long t = o != 0 ? SFix.DivRaw(away.Dot(b) * 10000, o) : speed;
                    long u = Math.Abs(o + t / 100);
                    if (u < ContactRadius)
                    {
                        if (d < 0) d = SMathUtil.Sqrt(square); // the length put off above
                        uint near = (uint)SMathUtil.Clamp(d * 10 / ContactRadius, 0, 10);
                        return Pack(near, near);
                    }

                    if (u < ChallengeRadius)
                    {
                        farFound = true;
                    }
                    else if (reachWanted && (limit == -1 || limit > 1))
                    {
                        // Only a time below the limit (and below 700) counts.
                        int t9 = SmallestPositiveRootUpTo(s - t, -1400 * t, (ChallengeRadius - o) * 1400000, limit == -1 ? 699 : Math.Min(699, limit - 1));
                        if (t9 >= 1 && t9 <= 699)
                        {
                            farFound = limit == -1 || t9 < limit;
                            if (farFound) farTime = t9;
                        }
                    }

                    // Past the limit (below 700) the time found is replaced, whatever it was: only one whose
                    // 10 ms step stays within the limit is wanted exactly; any other goes the way of no time.
                    t2 = SmallestPositiveRootUpTo(s - t, -1400 * t, (ContactRadius - o) * 1400000,
                        limit >= 0 && limit < 700 ? limit - limit % 10 + 9 : 700);
                }
                long ms, contact, reach;
                if (t2 < 0 || t2 > 700)
                {
                    // Not in contact while the present velocity dies away: straight running after 0.7 s.
                    ms = 700;
                    if (limit != -1 && ms > limit)
                    {
                        // Both are replaced past the limit below.
                        contact = reach = farTime;
                    }
                    else if (!walk || !RunsPastLimit(start + b * 700 / 2000 - c, limit, farFound, farTime, out contact, out reach))
                    {
                        long f = (start + b * 700 / 2000 - c).GetLength();
                        contact = 700 + RunOn(f - ContactRadius - s * 700 / 2000, s);
                        reach = farFound ? farTime : 700 + RunOn(f - ChallengeRadius, s);
                    }
                }
                else
                {
                    ms = t2 - t2 % 10;
                    var p = start + b * ms / 1000 - b * ms / 700 * ms / 2000;
                    long gained = s * ms / 700 * ms / 2000;
                    long k = gained + ContactRadius;
                    // share = min(ms × 10000 / 700, 10000), its quotient and remainder carried from step to step
                    // (10 ms more adds 100000 = 142 × 700 + 600): ms is never negative here.
                    long q = ms * 10000 / 700, rem = ms * 10000 % 700;
                    // Past the limit both times are replaced below, whatever the step found; the height part of the
                    // distance does not change along the steps.
                    long last = limit == -1 ? long.MaxValue : limit;
                    long dz = c.z - p.z, height = dz * dz;
                    while (true)
                    {
                        if (ms > last)
                        {
                            contact = reach = farTime;
                            break;
                        }
                        if (q >= 10000)
                        {
                            long f = (c - p).GetLength();
                            contact = ms + RunOn(f - k, s);
                            // The challenge radius's reach grew step by step as the contact's did.
                            reach = farFound ? farTime : ms + RunOn(f - (k + ChallengeRadius - ContactRadius), s);
                            break;
                        }
                        p.x += b.x * (10000 - q) / 1000000;
                        p.y += b.y * (10000 - q) / 1000000;
                        k += s * 10 * q / 10000000;
                        long dx = c.x - p.x, dy = c.y - p.y;
                        if (dx * dx + dy * dy + height < k * k)
                        {
                            contact = ms;
                            reach = farTime;
                            break;
                        }
                        ms += 10;
                        q += 142;
                        rem += 600;
                        if (rem >= 700)
                        {
                            rem -= 700;
                            q++;
                        }
                    }
                }

                if (limit != -1 && ms > limit)
                {
                    // A walk at time limit reads only that this is later than the limit.
                    contact = walk ? 2 * limit + 220 : RoughReachTimeAtLeast(c, 2 * limit + 220);
                    if (!farFound) reach = contact;
                }
                return Pack((uint)contact, (uint)reach);
            }
        }

        /// <summary>
        /// No time up to t (nor 20 ms past it) brings the player within the challenge radius of a point at distance d,
        /// so a walk at t reads that neither time is reached. The closest he can come is bounded by the start's lead,
        /// his present velocity (half as much again for the decay term of the projected model), the reach that grows
        /// with s over 0.7 s and the run at s after it, with 0.2 m to spare for the models' roundings: every path of
        /// the estimate then answers later than t. Only for a positive s, whose runs take time.
        /// </summary>
        private bool OutOfChallengeBy(long d, int t) => s > 0 && d > ChallengeClearance(t);

        // OutOfChallengeBy(Sqrt(square), t) for a square of 0 or more: the floor of the root lies above the
        // clearance exactly when the square reaches the next whole number's square.
        private bool OutOfChallengeBySquare(long square, int t) => s > 0 && SMathUtil.IsBelowSqrt(ChallengeClearance(t), square);

        // The distance beyond which OutOfChallengeBy holds at t; it grows with t.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private long ChallengeClearance(long t)
        {
            long late = t + 20L;
            long decay = Math.Min(late, 700);
            long approach = lead + 3 * (speed + 1) * decay / 2000 + s * decay * decay / 1400000 + (late > 700 ? s * (late - 700) / 1000 : 0);
            return ChallengeRadius + approach + 2100;
        }

        /// <summary>
        /// A walk time up to t (below 3000) whose ground point lies in the box is answered as neither time reached,
        /// told by the squares of the box's distances: beyond the range the rough time stays later than t + 200, within
        /// it the player stays out of the challenge radius. Both bounds grow with the time, so t answers for the
        /// earlier times too. False where that cannot be shown.
        /// </summary>
        public bool RulesOutUpTo(in GroundBox box, long t) => MayRuleOut && t >= 0 && t < 3000 && BoxOutOfReach(box, t);

        /// <summary>The player's values allow <see cref="RulesOutUpTo"/> to tell anything (a positive speed, bounds for the squares).</summary>
        public bool MayRuleOut
        {
            get
            {
                const long Bound = 1L << 29;
                return s0 > 0 && s0 <= 1_000_000_000 && speed <= 1_000_000_000
                    && Math.Abs(a.x) <= Bound && Math.Abs(a.y) <= Bound && Math.Abs(roughFrom.x) <= Bound && Math.Abs(roughFrom.y) <= Bound;
            }
        }

        /// <summary><see cref="RulesOutUpTo"/> for a player who <see cref="MayRuleOut"/> and a time from 0 to 2999.</summary>
        internal bool BoxOutOfReach(in GroundBox box, long t)
        {
            // As RoughReachTimeIsAtLeast(c, t + 201): the rough distance at least x.
            long x = ((t + 201) * s0 + 1332) / 1333;
            if (box.DistanceSquareFrom(roughFrom.x, roughFrom.y) < x * x) return false;
            long near = box.DistanceSquareFrom(a.x, a.y);
            if (near >= (range + 1) * (range + 1)) return true;
            if (s <= 0) return false;
            long clear = ChallengeClearance(t) + 1;
            return clear < 3_000_000_000L && near >= clear * clear;
        }

        /// <summary>
        /// The straight run after 0.7 s as a walk at time t (700 or later) reads it, told by the squares of the run's
        /// length: where the contact time 700 + RunOn(f − 2800 − 0.35 s) is later than t it comes back as t + 201, the
        /// reach time as t + 1 when it is later than t too, else as itself (farFound) or as t. False, with nothing
        /// told, where the contact time is t or earlier (or the squares cannot tell): then the lengths are measured.
        /// </summary>
        private bool RunsPastLimit(SRawVector3 run, int t, bool farFound, long farTime, out long contact, out long reach)
        {
            contact = reach = 0;
            if (s <= 0 || s > 1_000_000_000 || t < 700 || t > 1_000_000) return false;
            long sq = unchecked(run.GetLengthSquare());
            if (sq < 0) return false;
            // trunc(L × 1000 / s) > t − 700 exactly when L ≥ x; L = f − k where that is within 0 … cap.
            long x = ((t - 699L) * s + 999) / 1000;
            if (x > ReachDistanceCap) return false;
            long k = ContactRadius + s * 700 / 2000;
            if (sq < (x + k) * (x + k)) return false;
            contact = t + 201L;
            reach = farFound ? farTime : sq >= (x + ChallengeRadius) * (x + ChallengeRadius) ? t + 1L : t;
            return true;
        }

        // From where the player will be in 0.2 s, straight at 75 % of top speed (measured only where it is used).
        private long RoughReachTime(SRawVector3 c) => SFix.DivRaw(unchecked((c - roughFrom).GetLength() * 1333), s0);

        // RoughReachTime(c) >= k, told by the squares (false where they cannot tell): trunc(L × 1333 / s0) >= k
        // exactly when L >= x = ceil(k × s0 / 1333).
        private bool RoughReachTimeIsAtLeast(SRawVector3 c, long k)
        {
            if (s0 <= 0 || s0 > 1_000_000_000 || k < 0 || k > int.MaxValue * 3L) return false;
            long x = (k * s0 + 1332) / 1333;
            long sq = unchecked((c - roughFrom).GetLengthSquare());
            return sq >= 0 && SMathUtil.IsBelowSqrt(x - 1, sq);
        }

        // max(RoughReachTime(c), floor) without the root where the squares show the rough time is at most floor:
        // trunc(L × 1333 / s0) <= floor exactly when L < x = ceil((floor + 1) × s0 / 1333).
        private long RoughReachTimeAtLeast(SRawVector3 c, long floor)
        {
            if (s0 > 0 && s0 <= 1_000_000_000 && floor >= 0 && floor <= int.MaxValue * 3L)
            {
                long x = ((floor + 1) * s0 + 1332) / 1333;
                if (!SMathUtil.IsBelowSqrt(x - 1, unchecked((c - roughFrom).GetLengthSquare()))) return floor;
            }
            return Math.Max(RoughReachTime(c), floor);
        }
    }

    // The time at speed s for what is left of a distance (none when nothing is left, at most 10 km).
    private static long RunOn(long left, long s) => SFix.DivRaw(unchecked(Math.Min(Math.Max(0, left), ReachDistanceCap) * 1000), s);

    /// <summary>
    /// The ball lies at the player's foot and can be played at once: within 5 m and at most 0.5 m high, within
    /// 1 m of where his foot is in 50 ms (1.5 m when his current animation ends at a sprint), and moving less
    /// than about 6 m/s faster or slower than he does.
    /// </summary>
    public static bool CanReachBallNow(Ball ball, ISimPlayer player)
    {
        var p = player.GetPosition();
        var v = player.GetVelocity();
        var k = ball.PredictL(0);
        // The distances are only compared, so the squares tell.
        if (SMathUtil.IsBelowSqrt(50000, (p - k).GetLengthSquare())) return false;
        if (Math.Abs(k.z) > 5000) return false;
        var foot = p + v / 20 + player.GetFacing() / 10;
        var gait = AnimationLibrary.MoveModeOfSpeedFix((SFix)player.GetActionEndVelocity().GetLength() / 10000);
        bool near = !SMathUtil.IsBelowSqrt(gait < Gait.Sprint ? 10000 : 15000, (k.Get2D() - foot).GetLengthSquare());
        var w = (ball.PredictL(10) - ball.PredictL(0)) * 100;
        bool alongside = !SMathUtil.IsBelowSqrt(60000, (w - v).GetLengthSquare());
        return near && alongside;
    }
}
