using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>A triangle with its plane normal, for testing a ball's path of one step against the goal mouth.</summary>
public sealed class RawTriangle
{
    public readonly SRawVector3[] vertices = new SRawVector3[3];

    /// <summary>Three copies of the plane normal; the first is the one read.</summary>
    public readonly SRawVector3[] normal = new SRawVector3[3];

    public void SetVertex(int i, SRawVector3 p) => vertices[i] = p;

    public void SetNormal(SRawVector3 n) => normal[0] = normal[1] = normal[2] = n;

    /// <summary>
    /// True when the open interior of the segment crosses the triangle. hit receives the crossing of the
    /// segment with the plane once that lies strictly inside the segment, even when it misses the triangle.
    /// </summary>
    public bool IntersectSegment(RawSegment s, out SRawVector3 hit)
    {
        hit = default;
        unchecked
        {
            var p0 = s.GetPoint(0);
            var n = normal[0];
            var v0 = vertices[0];
            var e1 = vertices[1] - v0;
            var e2 = vertices[2] - v0;
            var d = s.GetPoint(1) - p0;
            var w0 = p0 - v0;
            long a = n.Dot(w0);
            long b = n.Dot(d);
            if (b == 0) return false;
            var r = new SFix(SFix.DivRaw(-a * 65536, b));
            if (r.rawValue <= 0 || r >= SFix.kOne) return false;
            hit = p0 + d * r;

            long uu = e1.Dot(e1), uv = e1.Dot(e2), vv = e2.Dot(e2);
            var wv = hit - v0;
            long wu = wv.Dot(e1), ww = wv.Dot(e2);
            long den = (uv * uv - uu * vv) / 10000;
            long sp = SFix.DivRaw(uv * ww - vv * wu, den);
            if (sp > 10000 || sp < 0) return false;
            long tp = SFix.DivRaw(uv * wu - uu * ww, den);
            return tp >= 0 && sp + tp <= 10000;
        }
    }
}

/// <summary>
/// Small shared tables of the simulation. The goal geometry: the goal lines, their halves, and the goal
/// mouths as two triangles per end in a plane 0.12 m behind the goal line. Ends are named by side: -1 is
/// the end at negative x, any other value the end at positive x. The lines are built from the pitch size
/// of the game constants at the first request after each new pitch size.
/// </summary>
public static partial class SimTables
{
    private const long MouthBehindLine = 1200;

    private static RawSegment[]? goalLineSegments;
    private static RawSegment[]? goalLineHalfSegments;
    // Goal mouths of the last few sizes asked, newest first. Entries never change once built and the array is
    // replaced whole, so a reader never sees triangles of one size under the key of another; several sizes are
    // kept because matches built side by side (tests) ask different goals.
    private sealed record MouthEntry(long PitchHalfWL, long Width, long Height, RawTriangle[][] Mouths);
    private const int MouthCacheSize = 4;
    private static MouthEntry[] goalMouths = [];

    private static int End(int side) => side == -1 ? 0 : 1;

    /// <summary>The goal line of that end, across the whole pitch; built on first request and kept.</summary>
    public static RawSegment GetGoalLine(int side)
    {
        if (goalLineSegments == null)
        {
            long l = GameDefines.pitchHalfWL, h = GameDefines.pitchHalfHL;
            goalLineSegments = [new RawSegment(new(-l, -h, 0), new(-l, h, 0)), new RawSegment(new(l, -h, 0), new(l, h, 0))];
        }
        return goalLineSegments[End(side)];
    }

    /// <summary>The segment from the goal line's middle 20 m towards positive y; built on first request and kept.</summary>
    public static RawSegment GetGoalLineHalf(int side)
    {
        if (goalLineHalfSegments == null)
        {
            long e(long k) => unchecked((GameDefines.pitchHalfWL * 65536 + GameDefines.kLineHalfW.rawValue) * k) / 65536;
            goalLineHalfSegments = [new RawSegment(new(e(-1), 0, 0), new(e(-1), 200000, 0)), new RawSegment(new(e(1), 0, 0), new(e(1), 200000, 0))];
        }
        return goalLineHalfSegments[End(side)];
    }

    /// <summary>The two triangles of that end's goal mouth, built (both ends) the first time a size is asked on the current pitch.</summary>
    public static RawTriangle[] GetGoalMouth(int side, long width, long height)
    {
        long l = GameDefines.pitchHalfWL;
        var cache = goalMouths;
        foreach (var e in cache)
        {
            if (e.PitchHalfWL == l && e.Width == width && e.Height == height) return e.Mouths[End(side)];
        }
        var entry = new MouthEntry(l, width, height, [BuildMouth(-1, width, height), BuildMouth(1, width, height)]);
        var next = new MouthEntry[Math.Min(cache.Length + 1, MouthCacheSize)];
        next[0] = entry;
        Array.Copy(cache, 0, next, 1, next.Length - 1);
        goalMouths = next;
        return entry.Mouths[End(side)];
    }

    private static RawTriangle[] BuildMouth(int side, long width, long height)
    {
        long w = width / 2;
        long x = side == -1 ? -(GameDefines.pitchHalfWL + MouthBehindLine) : GameDefines.pitchHalfWL + MouthBehindLine;
        var n = side == -1 ? new SRawVector3(10000L, 0L, 0L) : new SRawVector3(-10000L, 0L, 0L);
        var t0 = new RawTriangle();
        t0.SetVertex(0, new(x, w, 0));
        t0.SetVertex(1, new(x, -w, 0));
        t0.SetVertex(2, new(x, w, height));
        t0.SetNormal(n);
        var t1 = new RawTriangle();
        t1.SetVertex(0, new(x, -w, 0));
        t1.SetVertex(1, new(x, -w, height));
        t1.SetVertex(2, new(x, w, height));
        t1.SetNormal(n);
        return [t0, t1];
    }

    /// <summary>Forgets the built shapes, so the next requests use the current pitch size (a new pitch, tests).</summary>
    internal static void ResetGoalGeometry()
    {
        goalLineSegments = null;
        goalLineHalfSegments = null;
        goalMouths = [];
    }
}
