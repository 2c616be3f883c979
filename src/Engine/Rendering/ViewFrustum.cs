using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// The volume a perspective camera sees (symmetric, as the renderer projects), for skipping what lies wholly outside
/// it. A box counts as outside only when it is beyond one of the six planes by more than <see cref="Margin"/>, so
/// what is culled never reaches a pixel.
/// </summary>
public readonly struct ViewFrustum
{
    /// <summary>World units a box must lie beyond a plane to be culled.</summary>
    public const float Margin = 0.05f;

    // Inward plane normals (not unit length) and offsets: inside where dot(n, p) + d >= 0.
    private readonly Vector3 _n0, _n1, _n2, _n3, _n4, _n5;
    private readonly float _d0, _d1, _d2, _d3, _d4, _d5;
    private readonly float _m0, _m1, _m2, _m3, _m4, _m5;

    /// <param name="eye">the camera's position</param>
    /// <param name="forward">its view direction</param>
    /// <param name="up">its up direction (need not be square to forward)</param>
    /// <param name="fieldOfView">the vertical field of view in degrees</param>
    /// <param name="aspect">width over height of what it draws into</param>
    public ViewFrustum(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        float tv = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float th = tv * aspect;
        (_n0, _d0) = Plane(f, eye, -near);
        (_n1, _d1) = Plane(-f, eye, far);
        (_n2, _d2) = Plane(th * f - r, eye, 0f);
        (_n3, _d3) = Plane(th * f + r, eye, 0f);
        (_n4, _d4) = Plane(tv * f - u, eye, 0f);
        (_n5, _d5) = Plane(tv * f + u, eye, 0f);
        _m0 = Margin * _n0.Length();
        _m1 = Margin * _n1.Length();
        _m2 = Margin * _n2.Length();
        _m3 = Margin * _n3.Length();
        _m4 = Margin * _n4.Length();
        _m5 = Margin * _n5.Length();
    }

    // The plane through eye + offset along n (for the near and far planes), facing n.
    private static (Vector3, float) Plane(Vector3 n, Vector3 eye, float offset) => (n, -Vector3.Dot(n, eye) + offset);

    /// <summary>False when the box (world centre and half sizes) lies wholly outside.</summary>
    public bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(_n0, _d0, _m0, center, extents) && Inside(_n1, _d1, _m1, center, extents) && Inside(_n2, _d2, _m2, center, extents)
        && Inside(_n3, _d3, _m3, center, extents) && Inside(_n4, _d4, _m4, center, extents) && Inside(_n5, _d5, _m5, center, extents);

    private static bool Inside(Vector3 n, float d, float margin, Vector3 c, Vector3 e) =>
        Vector3.Dot(n, c) + d + MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z >= -margin;

    /// <summary>The world box of a local box carried by a matrix (row vectors, as the nodes' matrices are).</summary>
    public static (Vector3 Center, Vector3 Extents) WorldBox(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (c, ext);
    }
}
