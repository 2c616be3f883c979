using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// How free a point is, and whether a predicted ball path enters a goal.
public static partial class DecisionUtil
{
    private static readonly SFix kThousand = (SFix)1000;

    // The goal-mouth test's two lines, reused (simulation thread only).
    private static readonly RawSegment goalPathSegment = new();
    private static readonly RawSegment goalLineSegment = new();

    /// <summary>
    /// 1 when no opponent (as the snapshot sketches them) can come within radius of the point within time,
    /// falling to 0 as they crowd in: each opponent is moved 0.2 s along his velocity, then runs at 8 m/s
    /// toward the point for the rest of the time, stopping on it, and adds his closeness (1 on the point,
    /// 0 at the radius or beyond); a summed closeness of 2.5 gives 0.
    /// </summary>
    public static SFix MeasureOpenSpace(IMatchContext match, SituationSnapshot snapshot, int side, SRawVector3 point, SFix radius, SFix time, bool ignoreGoalkeepers)
    {
        var sketches = Take(sketchListPool, sketchListLock);
        snapshot.CollectSketches(Math.Abs(side - 1), -1, sketches);
        var open = MeasureOpenSpace(sketches, point, radius, time, ignoreGoalkeepers);
        GiveBack(sketchListPool, sketchListLock, sketches);
        return open;
    }

    /// <summary>
    /// Two points measured against the opponents as the snapshot sketches them (each as the one-point form). The
    /// images are read in place: each opponent is extrapolated once for both points, nothing is copied.
    /// </summary>
    public static (SFix first, SFix second) MeasureOpenSpace(SituationSnapshot snapshot, int side, bool ignoreGoalkeepers,
        SRawVector3 firstPoint, SFix firstRadius, SFix firstTime, SRawVector3 secondPoint, SFix secondRadius, SFix secondTime)
    {
        int opponents = Math.Abs(side - 1);
        var firstRun = SFix.Clamp(firstTime - SFix.kDotTwo, SFix.kZero, kThousand);
        long firstReach = (long)(firstRadius * 10000);
        var secondRun = SFix.Clamp(secondTime - SFix.kDotTwo, SFix.kZero, kThousand);
        long secondReach = (long)(secondRadius * 10000);
        var firstSum = SFix.kZero;
        var secondSum = SFix.kZero;
        var images = snapshot.images;
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            var p = image.player;
            // The sketches' choice: active players of the other side, no id excluded.
            if (p == null || !p.IsActive() || p.GetActorId() == -1 || image.side != opponents) continue;
            if (ignoreGoalkeepers && image.baseFormationEntry.role == PlayerRole.GK) continue;
            snapshot.Extrapolate(image, p, out var position, out var velocity);
            firstSum += Closeness(position, velocity, firstPoint, firstRadius, firstRun, firstReach);
            secondSum += Closeness(position, velocity, secondPoint, secondRadius, secondRun, secondReach);
        }
        return (SFix.kOne - SMathUtil.InverseLerpFix(firstSum, SFix.kZero, kTwoAndHalf),
            SFix.kOne - SMathUtil.InverseLerpFix(secondSum, SFix.kZero, kTwoAndHalf));
    }

    // The sketches are read, not moved, so one collection serves several points.
    private static SFix MeasureOpenSpace(List<PlayerSketch> sketches, SRawVector3 point, SFix radius, SFix time, bool ignoreGoalkeepers)
    {
        var sum = SFix.kZero;
        var runTime = SFix.Clamp(time - SFix.kDotTwo, SFix.kZero, kThousand);
        long reach = (long)(radius * 10000);
        for (int i = 0; i < sketches.Count; i++)
        {
            var s = sketches[i];
            if (ignoreGoalkeepers && s.role == PlayerRole.GK) continue;
            sum += Closeness(s.position, s.velocity, point, radius, runTime, reach);
        }
        return SFix.kOne - SMathUtil.InverseLerpFix(sum, SFix.kZero, kTwoAndHalf);
    }

    // One opponent's closeness to the point: 1 on it, 0 at the reach or beyond.
    private static SFix Closeness(SRawVector3 position, SRawVector3 velocity, SRawVector3 point, SFix radius, SFix runTime, long reach)
    {
        position += velocity * SFix.kDotTwo;
        // Most opponents are far off: the run cannot bring them within the reach, and they score as one at it.
        if (runTime != SFix.kZero && RunStaysBeyondReach(point - position, runTime, reach)) return SFix.kOne - (SFix)reach / 10000 / radius;
        return ClosenessAfterLead(position, point, radius, runTime, reach);
    }

    // The closeness of one already moved along his velocity, his run measured in full.
    internal static SFix ClosenessAfterLead(SRawVector3 position, SRawVector3 point, SFix radius, SFix runTime, long reach)
    {
        // Without time to run the run is zero, whichever way the point lies (the motion point's case).
        if (runTime != SFix.kZero)
        {
            var toPoint = point - position;
            // The length the normalisation measured is the one the comparison needs.
            var run = toPoint.GetNormalized(SRawVector3.zero, out long toPointLength) * 80000L / 10000L * runTime;
            if (SMathUtil.IsBelowSqrt(toPointLength, run.GetLengthSquare())) run = toPoint;
            position += run;
        }
        long left = SMathUtil.SqrtUpTo((position - point).GetLengthSquare(), reach);
        return SFix.kOne - (SFix)SMathUtil.Clamp(left, 0, reach) / 10000 / radius;
    }

    /// <summary>
    /// Whether the run of <see cref="ClosenessAfterLead"/> toward a point toPoint away must end at least reach from it. The
    /// unit vector's length is below 10000 × (L + 1) / L for the floor root L, so below 10001 from 1 m on; times 8
    /// and the run time's raw / 65536 (each component truncated toward zero) the run is shorter than rt × 80008 /
    /// 65536, and a point farther than the reach plus that (plus 2) is neither reached nor left within the reach.
    /// Components up to 10^9 keep every square in range; other inputs take the full computation.
    /// </summary>
    internal static bool RunStaysBeyondReach(SRawVector3 toPoint, SFix runTime, long reach)
    {
        const long Limit = 1_000_000_000;
        long rt = runTime.rawValue;
        if (reach < 0 || reach > Limit || rt < 0 || rt > 1000L * 65536) return false;
        if (toPoint.x > Limit || toPoint.x < -Limit || toPoint.y > Limit || toPoint.y < -Limit || toPoint.z > Limit || toPoint.z < -Limit) return false;
        long bound = Math.Max(reach + rt * 80008 / 65536 + 2, 10001);
        return toPoint.GetLengthSquare() >= bound * bound;
    }

    /// <summary>
    /// Whether the straight path through a and b passes the goal line of that end (−1 the end at negative x,
    /// any other value the other) between the posts and under the bar; false at once for a at or above the bar.
    /// </summary>
    public static bool CrossesGoalMouth(SRawVector3 a, SRawVector3 b, int end)
        => CrossesGoalMouth(a, b, end, GameDefines.pitchHalfWL, GameDefines.pitchHalfHL, GameDefines.goalHalfWidthL, GameDefines.goalHeightL);

    /// <summary>The goal-mouth test on a given pitch (the ball passes the sizes its match fixed).</summary>
    public static bool CrossesGoalMouth(SRawVector3 a, SRawVector3 b, int end, long pitchHalfWL, long pitchHalfHL, long goalHalfWidthL, long goalHeightL)
    {
        if (a.z >= goalHeightL) return false;
        long k = end == -1 ? -1 : 1;
        // The goal line across the pitch, and the vertical line at the goal line plus half the line width.
        long lineX = k * pitchHalfWL;
        long halfX = unchecked((pitchHalfWL * 65536 + GameDefines.kLineHalfW.rawValue) * k) / 65536;
        var path = goalPathSegment;
        var line = goalLineSegment;
        path.SetPoint(0, a.Get2D());
        path.SetPoint(1, b.Get2D());
        line.SetPoint(0, new SRawVector3(lineX, -pitchHalfHL, 0L));
        line.SetPoint(1, new SRawVector3(lineX, pitchHalfHL, 0L));
        long lateral = path.Intersect(line).y;
        path.SetPoint(0, new SRawVector3(a.x, a.z, 0L));
        path.SetPoint(1, new SRawVector3(b.x, b.z, 0L));
        line.SetPoint(0, new SRawVector3(halfX, 0L, 0L));
        line.SetPoint(1, new SRawVector3(halfX, 200000L, 0L));
        long height = path.Intersect(line).y;
        return Math.Abs(height) < goalHeightL && Math.Abs(lateral) < goalHalfWidthL;
    }
}
