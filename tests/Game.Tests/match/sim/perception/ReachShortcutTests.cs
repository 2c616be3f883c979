using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

// The estimate leaves out lengths whose answers the limit replaces and the rough root where the squares decide;
// over many players and points it must give what the whole model gives, distance included.
public class ReachShortcutTests
{
    private const long ContactRadius = 2800, ChallengeRadius = 9000;

    // The model measured in full at every point.
    private static (uint contact, uint reach, long distance) Whole(SRawVector3 a, SRawVector3 b, long s0, bool longRange, SRawVector3 c, int limit)
    {
        unchecked
        {
            long range = longRange ? 480000 : 160000;
            var roughFrom = a + b / 5;
            long speed = b.GetLength();
            var runningStart = speed <= 18000 ? a : a + b.GetNormalized() / 10 + b / 100;
            long s = s0 * 85 / 100;
            long Rough() => SFix.DivRaw((c - roughFrom).GetLength() * 1333, s0);
            long RunOn(long left) => SFix.DivRaw(Math.Min(Math.Max(0, left), 100_000_000) * 1000, s);

            SRawVector3 start;
            long d;
            if (speed <= 18000) start = a + (c - a).GetNormalized(SRawVector3.zero, out d) / 10;
            else
            {
                d = (c - a).GetLength();
                start = runningStart;
            }
            if (d > range)
            {
                long e = Rough();
                return ((uint)e, (uint)(e - 200), d);
            }
            var away = start - c;
            long o = away.GetLength();
            long t = o != 0 ? SFix.DivRaw(away.Dot(b) * 10000, o) : speed;
            long u = Math.Abs(o + t / 100);
            if (u < ContactRadius)
            {
                uint near = (uint)SMathUtil.Clamp(d * 10 / ContactRadius, 0, 10);
                return (near, near, d);
            }
            bool farFound = false;
            long farTime = 0;
            if (u < ChallengeRadius) farFound = true;
            else
            {
                int t9 = DecisionUtil.SmallestPositiveRoot(s - t, -1400 * t, (ChallengeRadius - o) * 1400000);
                if (t9 >= 1 && t9 <= 699)
                {
                    farFound = limit == -1 || t9 < limit;
                    if (farFound) farTime = t9;
                }
            }
            int t2 = DecisionUtil.SmallestPositiveRoot(s - t, -1400 * t, (ContactRadius - o) * 1400000);
            long ms, contact, reach;
            if (t2 < 0 || t2 > 700)
            {
                ms = 700;
                long f = (start + b * 700 / 2000 - c).GetLength();
                contact = 700 + RunOn(f - ContactRadius - s * 700 / 2000);
                reach = farFound ? farTime : 700 + RunOn(f - ChallengeRadius);
            }
            else
            {
                ms = t2 - t2 % 10;
                var p = start + b * ms / 1000 - b * ms / 700 * ms / 2000;
                long gained = s * ms / 700 * ms / 2000;
                long k = gained + ContactRadius;
                long i = gained + ChallengeRadius;
                long j = ms * 10000;
                while (true)
                {
                    int share = (int)SMathUtil.Clamp(j / 700, 0, 10000);
                    if (share >= 10000)
                    {
                        long f = (c - p).GetLength();
                        contact = ms + RunOn(f - k);
                        reach = farFound ? farTime : ms + RunOn(f - i);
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
                contact = Math.Max(Rough(), 2 * limit + 220);
                if (!farFound) reach = contact;
            }
            return ((uint)contact, (uint)reach, d);
        }
    }

    [Theory]
    [InlineData(1, 80000, false)]
    [InlineData(2, 80000, true)]
    [InlineData(3, 45000, false)]
    [InlineData(4, 110000, true)]
    [InlineData(5, 1, false)]
    public void The_estimate_gives_the_whole_model_answer(int seed, long s0, bool longRange)
    {
        var rnd = new Random(seed);
        int[] limits = { -1, 0, 5, 40, 120, 300, 650, 699, 700, 701, 1500, 2990 };
        for (int n = 0; n < 4000; n++)
        {
            // Standing, walking and sprinting players, points from at the feet to beyond the long range.
            long reachOut = n % 4 == 0 ? 20000 : n % 4 == 1 ? 120000 : 520000;
            var a = new SRawVector3(rnd.NextInt64(-500000, 500000), rnd.NextInt64(-300000, 300000), 0);
            long vmax = n % 3 == 0 ? 0 : n % 3 == 1 ? 20000 : 90000;
            var b = new SRawVector3(rnd.NextInt64(-vmax, vmax + 1), rnd.NextInt64(-vmax, vmax + 1), 0);
            // Every other player's estimator is made whole from the bounds' one, as the ball race builds it.
            var estimator = n % 2 == 0 ? new DecisionUtil.ReachEstimator(a, b, s0, longRange)
                : DecisionUtil.ReachEstimator.ForBounds(a, b, s0, longRange).WithRunningStart();
            for (int q = 0; q < 8; q++)
            {
                var c = a + new SRawVector3(rnd.NextInt64(-reachOut, reachOut + 1), rnd.NextInt64(-reachOut, reachOut + 1), 0);
                int limit = limits[rnd.Next(limits.Length)];
                var want = Whole(a, b, s0, longRange, c, limit);
                var got = estimator.Estimate(c, limit, out long distance);
                Assert.True(want == (got.contactMs, got.reachMs, distance),
                    $"player {a} moving {b}, point {c}, limit {limit}: {want} against {(got.contactMs, got.reachMs, distance)}");
                if (limit < 0) continue;
                // A walk at time limit may get other numbers back, but must read the same from them.
                const long Cap = 250000;
                var walked = estimator.EstimateAt(c, limit, Cap, out long walkedDistance);
                Assert.True((walkedDistance == distance || (walkedDistance == Cap && distance >= Cap))
                    && WalkReads(limit, walked.contactMs, walked.reachMs) == WalkReads(limit, want.contact, want.reach),
                    $"walk at {limit}: player {a} moving {b}, point {c}: {want} against {(walked.contactMs, walked.reachMs, walkedDistance)}");
                // A walk that wants no distance gets the very same times, and one that wants no reach time the same contact time.
                var unmeasured = estimator.EstimateAt(c, limit, Cap, out long none, measure: false);
                var contactOnly = estimator.EstimateAt(c, limit, Cap, out _, reach: false);
                Assert.True(unmeasured.contactMs == walked.contactMs && unmeasured.reachMs == walked.reachMs && (none == -1 || none == walkedDistance)
                    && contactOnly.contactMs == walked.contactMs,
                    $"walk at {limit} asking less: player {a} moving {b}, point {c}: {(walked.contactMs, walked.reachMs)} against {(unmeasured.contactMs, unmeasured.reachMs, none)}, contact {contactOnly.contactMs}");
                // Without the challenge radius's screen the walk reads the same, measured or not.
                foreach (bool measure in new[] { true, false })
                {
                    var unscreened = estimator.EstimateAt(c, limit, Cap, out _, measure, screen: false);
                    Assert.True(WalkReads(limit, unscreened.contactMs, unscreened.reachMs) == WalkReads(limit, want.contact, want.reach),
                        $"walk at {limit} unscreened: player {a} moving {b}, point {c}: {want} against {(unscreened.contactMs, unscreened.reachMs)}");
                }
            }
        }
    }

    // Points from the challenge radius out past where the decay phase can close, toward, across and away from
    // the player's run: the distances the shortcut for the straight run begins at must be those of the whole model.
    [Theory]
    [InlineData(0L, 0L, 80000L)]
    [InlineData(18001L, 0L, 80000L)]
    [InlineData(42000L, -42000L, 104000L)]
    [InlineData(0L, 120000L, 60000L)]
    [InlineData(-250000L, 90000L, 1L)]
    public void The_estimate_past_the_decay_phase_gives_the_whole_model_answer(long vx, long vy, long s0)
    {
        var a = new SRawVector3(12345L, -6789L, 0L);
        var b = new SRawVector3(vx, vy, 0L);
        var estimator = new DecisionUtil.ReachEstimator(a, b, s0, false);
        long reachOut = 2 * (b.GetLength() + s0) + 14000;
        int[] limits = { -1, 300, 699, 1200 };
        for (int k = 0; k < 16; k++)
        {
            var (sin, cos) = SMathUtil.SinCos(k * 3927L);
            for (long l = 7000; l < reachOut; l += 61)
            {
                var c = a + new SRawVector3(cos * l / 10000, sin * l / 10000, 0L);
                foreach (int limit in limits)
                {
                    var want = Whole(a, b, s0, false, c, limit);
                    var got = estimator.Estimate(c, limit, out long distance);
                    Assert.True(want == (got.contactMs, got.reachMs, distance),
                        $"moving {b}, point {c}, limit {limit}: {want} against {(got.contactMs, got.reachMs, distance)}");
                }
            }
        }
    }

    // Far points where the rough time is just at or just past 200 ms after the walk's time: the squares must
    // tell the two apart exactly.
    [Theory]
    [InlineData(2500, 80000)]
    [InlineData(2700, 80000)]
    [InlineData(2990, 80000)]
    [InlineData(2000, 100000)]
    public void A_walk_reads_far_points_as_the_whole_model_does(int t, long s0)
    {
        var estimator = new DecisionUtil.ReachEstimator(SRawVector3.zero, SRawVector3.zero, s0, false);
        long edge = ((t + 201L) * s0 + 1332) / 1333;
        for (long l = edge - 3; l <= edge + 3; l++)
        {
            var c = new SRawVector3(l, 0L, 0L);
            var want = estimator.Estimate(c, t, out _);
            var walked = estimator.EstimateAt(c, t, 250000, out _);
            Assert.True(WalkReads(t, walked.contactMs, walked.reachMs) == WalkReads(t, want.contactMs, want.reachMs),
                $"{l} at {t}: {(want.contactMs, want.reachMs)} against {(walked.contactMs, walked.reachMs)}");
        }
    }

    // A standing player and points where the straight run after 0.7 s brings the contact or the reach just to the
    // walk's time or just past it: the squares must tell the two apart exactly.
    [Theory]
    [InlineData(700, 80000L)]
    [InlineData(701, 80000L)]
    [InlineData(1200, 80000L)]
    [InlineData(2990, 80000L)]
    [InlineData(1800, 45000L)]
    [InlineData(2000, 15000L)]   // slow: the reach's edge lies beyond the contact's
    [InlineData(1500, 15000L)]
    public void A_walk_reads_the_run_after_the_decay_as_the_whole_model_does(int t, long s0)
    {
        var estimator = new DecisionUtil.ReachEstimator(SRawVector3.zero, SRawVector3.zero, s0, true);
        long s = s0 * 85 / 100;
        long x = ((t - 699L) * s + 999) / 1000;
        // The start lies 0.1 m toward the point, so the run is 1000 shorter than the distance.
        foreach (long edge in new[] { x + ContactRadius + s * 700 / 2000 + 1000, x + ChallengeRadius + 1000 })
            for (long l = edge - 3; l <= edge + 3; l++)
            {
                var c = new SRawVector3(l, 0L, 0L);
                var want = Whole(SRawVector3.zero, SRawVector3.zero, s0, true, c, t);
                var walked = estimator.EstimateAt(c, t, 250000, out _);
                Assert.True(WalkReads(t, walked.contactMs, walked.reachMs) == WalkReads(t, want.contact, want.reach),
                    $"{l} at {t}: {want} against {(walked.contactMs, walked.reachMs)}");
            }
    }

    // Players running at the point (the closest approach) and standing, points swept from the challenge radius out to
    // the range: where the walk leaves the model out as too far for its time, the whole model must agree.
    [Theory]
    [InlineData(0L, 0L, 80000L)]
    [InlineData(17000L, 0L, 80000L)]
    [InlineData(60000L, 0L, 80000L)]
    [InlineData(90000L, 90000L, 110000L)]
    [InlineData(-40000L, 30000L, 45000L)]
    [InlineData(120000L, 0L, 2L)]
    public void A_walk_reads_points_beyond_its_time_as_the_whole_model_does(long vx, long vy, long s0)
    {
        var a = new SRawVector3(-20000, 10000, 0);
        var b = new SRawVector3(vx, vy, 0);
        var estimator = new DecisionUtil.ReachEstimator(a, b, s0, false);
        var along = b == SRawVector3.zero ? new SRawVector3(10000, 0, 0) : b.GetNormalized();
        foreach (int t in new[] { 0, 10, 100, 400, 690, 699, 700, 710, 1200, 2990 })
            for (long l = ChallengeRadius; l <= 160000; l += 97)
            {
                var c = a + along * l / 10000;
                var want = Whole(a, b, s0, false, c, t);
                var walked = estimator.EstimateAt(c, t, 250000, out long distance);
                Assert.True(distance == want.distance && WalkReads(t, walked.contactMs, walked.reachMs) == WalkReads(t, want.contact, want.reach),
                    $"moving {b} at {l} and {t} ms: {want} against {(walked.contactMs, walked.reachMs, distance)}");
            }
    }

    // A box the estimator rules out up to a time must hold no point whose walk, at that time or before, reads a
    // time reached: standing and running players, long range or not, boxes from at the feet to far off.
    [Theory]
    [InlineData(21, 80000L, false)]
    [InlineData(22, 80000L, true)]
    [InlineData(23, 110000L, false)]
    [InlineData(24, 45000L, true)]
    [InlineData(25, 2L, false)]
    public void A_box_ruled_out_holds_no_point_a_walk_reaches(int seed, long s0, bool longRange)
    {
        var rnd = new Random(seed);
        int ruled = 0;
        for (int n = 0; n < 3000; n++)
        {
            var a = new SRawVector3(rnd.NextInt64(-500000, 500000), rnd.NextInt64(-300000, 300000), rnd.Next(0, 3) * 5000);
            long vmax = n % 3 == 0 ? 0 : n % 3 == 1 ? 20000 : 90000;
            var b = new SRawVector3(rnd.NextInt64(-vmax, vmax + 1), rnd.NextInt64(-vmax, vmax + 1), 0);
            var estimator = new DecisionUtil.ReachEstimator(a, b, s0, longRange);
            long off = n % 4 == 0 ? 30000 : n % 4 == 1 ? 150000 : 400000;
            long minX = a.x + rnd.NextInt64(-off, off), minY = a.y + rnd.NextInt64(-off, off);
            var box = new GroundBox(minX, minY, minX + rnd.NextInt64(0, 40000), minY + rnd.NextInt64(0, 40000));
            long last = rnd.Next(0, 30) * 100 + 99;
            if (!estimator.RulesOutUpTo(box, last)) continue;
            ruled++;
            for (int q = 0; q < 12; q++)
            {
                var c = q switch
                {
                    0 => new SRawVector3(box.minX, box.minY, 0),
                    1 => new SRawVector3(box.maxX, box.maxY, 0),
                    2 => new SRawVector3(box.minX, box.maxY, 0),
                    3 => new SRawVector3(box.maxX, box.minY, 0),
                    _ => new SRawVector3(rnd.NextInt64(box.minX, box.maxX + 1), rnd.NextInt64(box.minY, box.maxY + 1), 0),
                };
                foreach (long t in new[] { 0, last / 2, last - 9, last - rnd.Next(0, 100), last })
                {
                    if (t < 0) continue;
                    var want = Whole(a, b, s0, longRange, c, (int)t);
                    var walked = estimator.EstimateAt(c, (int)t, 250000, out _);
                    Assert.True(WalkReads((int)t, want.contact, want.reach) == (false, true, 0u) && walked.contactMs == t + 201 && walked.reachMs == t + 1,
                        $"player {a} moving {b}, box up to {last} ms, point {c} at {t}: {want} against {(walked.contactMs, walked.reachMs)}");
                }
            }
        }
        Assert.True(ruled > 0, "no box was ruled out");
    }

    // What the walk at time t takes from an answer: whether t has reached each time, and the contact time once it has.
    private static (bool bound, bool late, uint arrival) WalkReads(int t, uint contact, uint reach)
        => (t >= reach, t < contact, t < contact ? 0u : contact);

    // The walk measures a far point's distance only up to where its step stops growing.
    [Fact]
    public void The_walk_step_is_the_same_for_every_distance_past_its_cap()
    {
        long cap = MatchPlayer.s_longestStepDistance;
        Assert.True(MatchPlayer.WalkStep(cap - 1) < MatchPlayer.WalkStep(cap), $"{cap}");
        for (long n = 0; n < 1_200_000; n += 7) Assert.True(MatchPlayer.WalkStep(n) == MatchPlayer.WalkStep(Math.Min(n, cap)), $"{n}");
    }

    // The step told from the squared distance: the same as from its root for the least and the greatest square
    // of every root, whatever count the search starts from.
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(49)]
    [InlineData(-1)]
    public void The_walk_step_of_a_square_is_the_step_of_its_root(int start)
    {
        for (long n = 0; n < 1_200_000; n++)
        {
            long step = MatchPlayer.WalkStep(n);
            int low = start < 0 ? (int)(n % 50) : start, high = start < 0 ? (int)(n * 7 % 50) : start;
            Assert.True(MatchPlayer.WalkStepOfSquare(n * n, ref low) == step && MatchPlayer.WalkStepOfSquare((n + 1) * (n + 1) - 1, ref high) == step, $"{n} from {start}");
        }
        int hint = 0;
        Assert.True(MatchPlayer.WalkStepOfSquare(long.MaxValue, ref hint) == 500);
    }

    // The walk's first bound: every distance and speed, most of all where the run takes just 3 s.
    [Fact]
    public void The_walk_bound_is_the_longer_of_3_s_and_the_run()
    {
        var rnd = new Random(31);
        foreach (long v in new long[] { 0, 1, 3, 999, 1000, 1001, 45000, 60000, 67500, 123457 })
        {
            long edge = (3001 * v + 999) / 1000;
            for (long d = Math.Max(0, edge - 3); d <= edge + 3; d++)
                foreach (long square in new[] { d * d, d * d + d, (d + 1) * (d + 1) - 1 })
                    Assert.True(Whole(square, v) == MatchPlayer.LatestWalkTime(square, v), $"{square} at {v}");
            for (int i = 0; i < 20000; i++)
            {
                long square = rnd.NextInt64(0, 1L << 42);
                Assert.True(Whole(square, v) == MatchPlayer.LatestWalkTime(square, v), $"{square} at {v}");
            }
        }

        static long Whole(long square, long v) => Math.Max(3000, v == 0 ? 0 : SMathUtil.Sqrt(square) * 1000 / v);
    }

    // Within 1 … cap the answer is the root's own; outside it the root's own or -1, never another number.
    [Theory]
    [InlineData(11, 1L, 1L)]
    [InlineData(12, 100L, 100_000L)]
    [InlineData(13, 100_000L, 200_000_000L)]
    [InlineData(14, 1L << 39, 1L << 39)]
    public void The_capped_root_keeps_every_answer_within_the_cap(int seed, long aMax, long bMax)
    {
        var rnd = new Random(seed);
        int[] caps = { 1, 2, 9, 10, 59, 300, 699, 700, 1 << 20 };
        for (int n = 0; n < 200_000; n++)
        {
            long a = rnd.NextInt64(-aMax, aMax + 1);
            if (n % 7 == 0) a = n % 2 == 0 ? 1 : -1;
            long b = rnd.NextInt64(-bMax, bMax + 1);
            // c around the values that put a root near the caps: -a t² - b t for a chosen t, moved a little.
            long t = rnd.Next(-50, 1500);
            long c = n % 5 == 0 ? rnd.NextInt64(-(1L << 50), 1L << 50) : unchecked(-a * t * t - b * t + rnd.Next(-3, 4));
            int cap = caps[rnd.Next(caps.Length)];
            int whole = DecisionUtil.SmallestPositiveRoot(a, b, c);
            int capped = DecisionUtil.SmallestPositiveRootUpTo(a, b, c, cap);
            bool within = whole >= 1 && whole <= cap;
            Assert.True(within ? capped == whole : capped == whole || capped == -1, $"a {a}, b {b}, c {c}, cap {cap}: {whole} against {capped}");
        }
    }
}
