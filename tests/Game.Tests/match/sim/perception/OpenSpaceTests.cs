/*
 * Checks how free a point on the pitch is from opponents, and whether a ball path passes through
 * the goal mouth. MeasureOpenSpace predicts where each opponent can be after a given time and
 * turns the remaining distance into closeness, which is taken off a full score of 65536. The tests
 * compare it with hand-computed scores, check its shortcut for distant opponents against the full
 * calculation, and check that measuring two points at once equals two single measures. Positions
 * are in 1/10000 m, and opponents must be placed before the snapshot is built.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class OpenSpaceTests
{
    /// <summary>
    /// Used as the radius: an opponent who ends 5 m or more from the point costs nothing.
    /// </summary>
    private static readonly SFix FiveMetres = (SFix)5;

    // Opponents as "x,y[,vx[,g]]" in metres (and m/s); g marks a goalkeeper.
    private static SFix Measure(string[] opponents, SFix time, bool ignoreKeepers = true)
    {
        // Places the opponents in team 1 and measures the openness of the centre spot for team 0.
        // The home player stands on that very spot, yet the "nobody" row expects a full score, so
        // his own side must not count.
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CM, 0, 0);
        for (int i = 0; i < opponents.Length; i++)
        {
            var f = opponents[i].Split(',');
            long x = long.Parse(f[0]) * 10000, y = long.Parse(f[1]) * 10000, vx = f.Length > 2 ? long.Parse(f[2]) * 10000 : 0;
            // A fourth field makes a keeper whatever its text, so the velocity has to be written
            // out, as in "0,0,0,g".
            var role = f.Length > 3 ? PlayerRole.GK : PlayerRole.CB;
            var p = m.Away.Add(20 + i, role, x, y, vx);
            p.BaseEntry.role = role;
        }
        var s = new SituationSnapshot(m);
        // The snapshot is built only now, when all players stand in place, because the measure
        // reads them from it.
        s.Build();
        return DecisionUtil.MeasureOpenSpace(m, s, 0, SRawVector3.zero, FiveMetres, time, ignoreKeepers);
    }

    public static TheoryData<string, string[], int, bool, long> Cases => new()
    {
        { "nobody", [], 5, true, 65536 },
        { "only a keeper, keepers ignored", ["0,0,0,g"], 5, true, 65536 },
        { "a keeper counts when keepers are not ignored", ["0,0,0,g"], 5, false, 39322 },
        { "one opponent on the point", ["0,0"], 5, true, 39322 },
        { "three on the point: the closeness is capped at 2.5", ["0,0", "0,0", "0,0"], 5, true, 0 },
        { "5 m away with no time to run", ["5,0"], 2, true, 65536 },
        { "10 m away, 0.5 s: he ends 7.6 m away", ["10,0"], 5, true, 65536 },
        { "6 m away, 0.5 s: he ends 3.6 m away, closeness 0.28", ["6,0"], 5, true, 58196 },
        { "running in: 0.2 s along his velocity, then 0.1 s at 8 m/s: 4.2 m away", ["-7,0,10"], 3, true, 61342 },
        { "within reach of the point, he stops on it", ["2,0"], 10, true, 39322 },
    };

    /// <summary>
    /// The score is 1 − 0.4 × closeness, where closeness is 1 − distance / 5 m, summed over the
    /// opponents and capped at 2.5. For the man 6 m away with 0.5 s: he stands for 0.2 s, runs 0.3
    /// s at 8 m/s and ends 3.6 m away. Closeness is then 0.28 and the score 0.888, or 58196 raw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void OpenSpaceFallsAsOpponentsCanReachThePoint(string why, string[] opponents, int timeTenths, bool ignoreKeepers, long raw)
    {
        // expectations in exact arithmetic; the fixed point may lose a few units
        var open = Measure(opponents, new SFix(timeTenths, 10), ignoreKeepers);
        Assert.True(Math.Abs(raw - open.rawValue) <= 3, $"{why}: {open.rawValue}");
    }

    // The far shortcut must answer what the full run gives wherever it is taken: points on a band around its
    // bound, in several directions, for short, long and extreme run times and reaches.
    [Theory]
    [InlineData(3, 50000)]
    [InlineData(19661, 50000)]
    [InlineData(32768, 50000)]
    [InlineData(65536000, 50000)]
    [InlineData(19661, 0)]
    [InlineData(1, 1)]
    [InlineData(65536, 1000000)]
    public void AFarOpponentScoresAsOneAtTheReach(long runRaw, long reach)
    {
        var runTime = new SFix(runRaw);
        var radius = (SFix)reach / 10000;
        // The score of an opponent exactly at the reach, computed with the same divisions in the
        // same order so that rounding cannot separate it from the tested result. With a reach of
        // 50000 the radius is also 5 m and the score is 0.
        var atReach = SFix.kOne - (SFix)reach / 10000 / radius;
        // The first distance at which the shortcut applies: the reach plus a run at slightly over
        // 8 m/s plus 2 units of slack, and never under 10001. For a run of 32768 (0.5 s) and a
        // reach of 50000 that is 50000 + 40004 + 2 = 90006.
        long bound = Math.Max(reach + runRaw * 80008 / 65536 + 2, 10001);
        // An uneven origin away from zero makes the result depend on the difference of the two
        // points only.
        var origin = new SRawVector3(123457L, -98765L, 0L);
        int taken = 0;
        foreach (var (dx, dy, dz) in new (long, long, long)[] { (1, 0, 0), (0, -1, 0), (3, 4, 0), (-5, 12, 0), (1, 1, 1), (7, -3, 2) })
        {
            long norm = (long)Math.Sqrt(dx * dx + dy * dy + dz * dz);
            for (long d = bound - 40; d <= bound + 40; d++)
            {
                var toPoint = new SRawVector3(dx * d / norm, dy * d / norm, dz * d / norm);
                // Only points where the shortcut applies are compared; nearer ones need the full
                // run and have no fixed score.
                if (!DecisionUtil.RunStaysBeyondReach(toPoint, runTime, reach)) continue;
                taken++;
                Assert.Equal(atReach, DecisionUtil.ClosenessAfterLead(origin, origin + toPoint, radius, runTime, reach));
            }
        }
        // Without this the loop could pass by skipping all its points.
        Assert.True(taken > 0);
        // Pins the bound to the unit: one unit less must refuse the shortcut, the bound itself
        // must accept it, also along another axis and in the negative direction.
        Assert.False(DecisionUtil.RunStaysBeyondReach(new SRawVector3(bound - 1, 0L, 0L), runTime, reach));
        Assert.True(DecisionUtil.RunStaysBeyondReach(new SRawVector3(0L, -bound, 0L), runTime, reach));
    }

    // One collection measured at two points must give what two separate measures give: the first point's
    // pass may not move the opponents the second one sees.
    [Theory]
    [InlineData(6, 0, 0, 3, 0, 5, 3)]
    [InlineData(-7, 0, 10, 2, 1, 3, 10)]
    [InlineData(2, 2, -5, -4, 0, 1, 5)]
    public void TwoPointsAgainstOneCollectionMatchTwoMeasures(long x, long y, long vx, long px, long py, int firstTenths, int secondTenths)
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CM, 0, 0);
        m.Away.Add(20, PlayerRole.CB, x * 10000, y * 10000, vx * 10000);
        // The second opponent stands 1 m and 2 m off the first and runs the other way at half his
        // speed, so the two are affected differently by the lead.
        m.Away.Add(21, PlayerRole.CB, (x + 1) * 10000, (y - 2) * 10000, -vx * 5000);
        var s = new SituationSnapshot(m);
        s.Build();
        var second = new SRawVector3(px * 10000, py * 10000, 0L);
        var one = DecisionUtil.MeasureOpenSpace(m, s, 0, SRawVector3.zero, FiveMetres, new SFix(firstTenths, 10), true);
        var two = DecisionUtil.MeasureOpenSpace(m, s, 0, second, FiveMetres, new SFix(secondTenths, 10), true);
        var both = DecisionUtil.MeasureOpenSpace(s, 0, true, SRawVector3.zero, FiveMetres, new SFix(firstTenths, 10), second, FiveMetres, new SFix(secondTenths, 10));
        Assert.Equal((one, two), both);
        // Makes sure the opponents really lower the first score; two fully open results would
        // match without proving anything.
        Assert.NotEqual(SFix.kOne, one);
    }

    /// <summary>
    /// In 1/10000 m: the goal line at 53 m, the posts 3.707 m to either side of the centre, the bar
    /// at 2.5 m.
    /// </summary>
    private const long L = 530000, H = 330000, HalfWidth = 37070, Bar = 25000;

    /// <summary>
    /// The attacked end follows from the sign of the second point's x, so a row for the other goal
    /// needs only negative coordinates.
    /// </summary>
    private static bool Crosses(long x0, long y0, long z0, long x1, long y1, long z1)
        => DecisionUtil.CrossesGoalMouth(new SRawVector3(x0, y0, z0), new SRawVector3(x1, y1, z1), x1 < 0 ? -1 : 1, L, H, HalfWidth, Bar);

    /// <summary>
    /// The path is judged where it meets the goal line. From 2 m before the line to 0.2 m behind
    /// it, that is 20/22 of the way: a y going from 30000 to 40000 is 39090 there, outside the post
    /// at 37070, and a height going from 20000 to 30000 is 29090, over the bar. A first point
    /// exactly at bar height already counts as too high.
    /// </summary>
    [Theory]
    [InlineData(L - 20000, 0, 10000, L + 2000, 0, 10000, true)]
    [InlineData(L - 20000, 30000, 10000, L + 2000, 40000, 10000, false)] // beside the post when extended
    [InlineData(L - 20000, 0, 20000, L + 2000, 0, 30000, false)] // rising over the bar by the line
    [InlineData(L - 20000, 0, 30000, L + 2000, 0, 0, false)] // the first point above the bar
    [InlineData(L - 20000, 0, Bar, L + 2000, 0, 0, false)]
    [InlineData(-L + 20000, -30000, 5000, -L - 2000, -32000, 5000, true)] // the other end
    [InlineData(L - 30000, 10000, 5000, L - 30000, 20000, 5000, true)] // no x change: the first point decides
    [InlineData(L - 30000, 50000, 5000, L - 30000, 20000, 5000, false)]
    public void APathCrossesTheGoalMouthBetweenThePostsAndUnderTheBar(long x0, long y0, long z0, long x1, long y1, long z1, bool expect)
        => Assert.Equal(expect, Crosses(x0, y0, z0, x1, y1, z1));
}
