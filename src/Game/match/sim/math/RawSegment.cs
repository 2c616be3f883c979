using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// A directed segment P0 → P1 of two <see cref="SRawVector3"/> points, for line crossings, side tests and
/// distances in the x-y plane (z is carried along). Segments are recycled through <see cref="pool"/>,
/// which resets a segment before handing it out; a holder gives one back by freeing it (Reset).
/// </summary>
public sealed class RawSegment : IsDirtyClass
{
    /// <summary>The one pool of all segments; a taken segment starts from cleared points.</summary>
    public static readonly RecordPool<RawSegment> pool = new();

    public readonly SRawVector3[] points = new SRawVector3[2];

    public RawSegment() { }

    public RawSegment(SRawVector3 a, SRawVector3 b)
    {
        points[0] = a;
        points[1] = b;
    }

    public void SetPoint(int i, SRawVector3 p) => points[i] = p;

    public SRawVector3 GetPoint(int i) => points[i];

    public long GetLength() => (points[0] - points[1]).GetLength();

    /// <summary>True when q lies counter-clockwise of the direction P0 → P1; a point on the line is not.</summary>
    public bool IsPointOnLeft(SRawVector3 q)
    {
        var p0 = points[0];
        var p1 = points[1];
        return unchecked((p1.x - p0.x) * (q.y - p0.y) - (p1.y - p0.y) * (q.x - p0.x)) > 0;
    }

    /// <summary>The parameter of q's projection onto the line: 0 at P0, 1.0 at P1, not clamped; 0 when P0 = P1.</summary>
    public SFix GetProjectionParam(SRawVector3 q) => GetProjectionParam(q, points[0] == points[1] ? 0 : GetLength());

    /// <summary>
    /// The same with the segment's length as <see cref="GetLength"/> gives it (P1 − P0 is P0 − P1 negated: the same
    /// squares, the same root), measured by the caller; the length is not read when P0 = P1.
    /// </summary>
    public SFix GetProjectionParam(SRawVector3 q, long length)
    {
        var p0 = points[0];
        var p1 = points[1];
        if (p0 == p1) return SFix.kZero;
        long d = unchecked((q.x - p0.x) * (p1.x - p0.x) + (q.y - p0.y) * (p1.y - p0.y));
        return new SFix(SFix.DivRaw(unchecked(SFix.DivRaw(d, length) * 65536), length));
    }

    /// <summary>The distance from q to its foot on the line (the foot lies on the ground, z = 0).</summary>
    public long GetDistanceToLine(SRawVector3 q, out SFix t) => GetDistanceToLine(q, points[0] == points[1] ? 0 : GetLength(), out t);

    /// <summary>The same with the segment's length as <see cref="GetLength"/> gives it, measured once for many points.</summary>
    public long GetDistanceToLine(SRawVector3 q, long length, out SFix t)
    {
        t = GetProjectionParam(q, length);
        return GetDistanceToFoot(q, t);
    }

    /// <summary>The distance from q to the point of parameter t on the line, on the ground: with q's own parameter, its distance to the line.</summary>
    public long GetDistanceToFoot(SRawVector3 q, SFix t)
    {
        var p0 = points[0];
        var p1 = points[1];
        long r = t.rawValue;
        var foot = new SRawVector3(
            unchecked(p0.x * 65536 + r * (p1.x - p0.x)) / 65536,
            unchecked(p0.y * 65536 + r * (p1.y - p0.y)) / 65536,
            0L);
        return (foot - q).GetLength();
    }

    /// <summary>
    /// Where the two infinite lines cross: P0 + (P1 - P0) × t. Nearly parallel lines (|den| ≤ 9999) give
    /// P0 and leave t unchanged. t is not clamped to either segment.
    /// </summary>
    public SRawVector3 Intersect(RawSegment other, ref SFix t)
    {
        var p0 = points[0];
        var p1 = points[1];
        var q0 = other.points[0];
        var q1 = other.points[1];
        unchecked
        {
            long den = (p1.x - p0.x) * (q1.y - q0.y) - (q1.x - q0.x) * (p1.y - p0.y);
            if (den >= -9999 && den <= 9999) return p0;
            long num = (p0.y - q0.y) * (q1.x - q0.x) - (q1.y - q0.y) * (p0.x - q0.x);
            long k = SFix.DivRaw(num, den / 10000);
            t = new SFix(k * 65536 / 10000);
        }
        return p0 + (p1 - p0) * t;
    }

    public SRawVector3 Intersect(RawSegment other)
    {
        var t = SFix.kZero;
        return Intersect(other, ref t);
    }

    /// <summary>Frees the segment and clears both points.</summary>
    public override void Reset()
    {
        base.Reset();
        points[0] = SRawVector3.zero;
        points[1] = SRawVector3.zero;
    }
}
