using System.Numerics;

namespace Game.Match.Players;

/// <summary>
/// Spherical quadrangle interpolation (squad) through key rotations, in engine floats: presented bone rotations
/// pass through their keys without kinks. Display only.
/// </summary>
public static class QuaternionSpline
{
    /// <summary>The exponential of the pure quaternion (x, y, z); w is ignored.</summary>
    public static Quaternion Exp(Quaternion q)
    {
        float theta = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        float s = MathF.Sin(theta), c = MathF.Cos(theta);
        if (Math.Abs((double)s) >= 1e-15)
        {
            float k = s / theta;
            return new Quaternion(q.X * k, q.Y * k, q.Z * k, c);
        }
        return new Quaternion(q.X, q.Y, q.Z, c);
    }

    public static Quaternion Scale(Quaternion q, float k) => new(q.X * k, q.Y * k, q.Z * k, q.W * k);

    /// <summary>The logarithm of a unit quaternion: a pure quaternion.</summary>
    public static Quaternion Log(Quaternion q)
    {
        if (MathF.Abs(q.W) < 1f)
        {
            float theta = MathF.Acos(q.W);
            float s = MathF.Sin(theta);
            if (MathF.Abs(s) >= float.Epsilon)
            {
                float k = theta / s;
                return new Quaternion(q.X * k, q.Y * k, q.Z * k, 0f);
            }
        }
        return new Quaternion(q.X, q.Y, q.Z, 0f);
    }

    /// <summary>Slerp without choosing the shorter arc; nearly equal rotations give a unchanged.</summary>
    public static Quaternion SlerpDirect(Quaternion a, Quaternion b, float t)
    {
        float d = Quaternion.Dot(a, b);
        if (MathF.Abs(d) > 0.9999f) return a;
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        float u = MathF.Sin(theta * t) * (1f / s);
        float v = (1f / s) * MathF.Sin((1f - t) * theta);
        return new Quaternion(b.X * u + a.X * v, b.Y * u + a.Y * v, b.Z * u + a.Z * v, b.W * u + a.W * v);
    }

    public static Quaternion Add(Quaternion a, Quaternion b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    /// <summary>The squad control point at cur between prev and next.</summary>
    public static Quaternion Intermediate(Quaternion prev, Quaternion cur, Quaternion next)
    {
        var i = Quaternion.Inverse(cur);
        var l = Add(Log(i * next), Log(i * prev));
        return Quaternion.Normalize(cur * Exp(Scale(l, -0.25f)));
    }

    public static Quaternion Squad(Quaternion q0, Quaternion a, Quaternion b, Quaternion q1, float t)
        => SlerpDirect(SlerpDirect(q0, q1, t), SlerpDirect(a, b, t), 2f * t * (1f - t));

    /// <summary>Squad from q0 to q1 with the control points made from the neighbours, which are handed back.</summary>
    public static Quaternion SquadSegment(out Quaternion a, out Quaternion b, Quaternion prev, Quaternion q0, Quaternion q1, Quaternion next, float t)
    {
        a = Intermediate(prev, q0, q1);
        b = Intermediate(q0, q1, next);
        return Squad(q0, a, b, q1, t);
    }
}
