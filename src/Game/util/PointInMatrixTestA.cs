using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Utilities;

/// <summary>
/// A debug scene component that shows the two point-in-quadrilateral tests side by side: a band of half
/// width 0.5 m from PlayerA to PlayerB, drawn with four lines, and whether Org lies inside it by each test.
/// </summary>
public sealed class PointInMatrixTestA : Component
{
    public static PointInMatrixTestA? Instance { get; private set; }

    public Node? Org;
    public Node? PlayerA;
    public Node? PlayerB;
    public Node? MatrixA;
    public Node? MatrixB;
    public Node? MatrixC;
    public Node? MatrixD;
    public PolylineRenderer? LineRendererA;
    public PolylineRenderer? LineRendererB;
    public PolylineRenderer? LineRendererC;
    public PolylineRenderer? LineRendererD;

    public SRawVector3 point = new(0L, 10000L, 0L);
    public SRawVector3 point1 = SRawVector3.zero;
    public SRawVector3 point2 = new(50000L, 50000L, 0L);
    public readonly SRawVector3[] matrix = new SRawVector3[4];

    private readonly SFix h = SFix.kHalf;
    private bool positionsFixed;

    /// <summary>The result of the side-product test in the last update.</summary>
    public bool InMatrix { get; private set; }

    /// <summary>The result of the cross-product test in the last update.</summary>
    public bool InMatrixFvec { get; private set; }

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Fixes the three points (the objects no longer move them) and puts the objects there.</summary>
    public void SetPosition(SRawVector3 a, SRawVector3 b, SRawVector3 c)
    {
        point = a;
        point1 = b;
        point2 = c;
        positionsFixed = true;
        if (Org != null) Org.Position = a.RevertToVec3();
        if (PlayerA != null) PlayerA.Position = b.RevertToVec3();
        if (PlayerB != null) PlayerB.Position = c.RevertToVec3();
    }

    protected override void Update()
    {
        if (!positionsFixed)
        {
            if (Org != null) point = new SRawVector3(Org.Position);
            if (PlayerA != null) point1 = new SRawVector3(PlayerA.Position);
            if (PlayerB != null) point2 = new SRawVector3(PlayerB.Position);
        }
        var a = (point2 - point1).GetAngle2D() + SFix.kPiOver2;
        var ox = h * SFix.Cos(a);
        var oy = h * SFix.Sin(a);
        var offset = new Vector3((float)ox, 0f, (float)oy);
        var raw = new SRawVector3((long)(ox * 10000), (long)(oy * 10000), 0L);

        var a0 = point1.RevertToVec3();
        var b0 = point2.RevertToVec3();
        Place(MatrixA, a0 - offset);
        Place(MatrixB, a0 + offset);
        Place(MatrixC, b0 + offset);
        Place(MatrixD, b0 - offset);
        matrix[0] = point1 - raw;
        matrix[1] = point1 + raw;
        matrix[2] = point2 + raw;
        matrix[3] = point2 - raw;
        Join(LineRendererA, a0 - offset, a0 + offset);
        Join(LineRendererB, a0 + offset, b0 + offset);
        Join(LineRendererC, b0 + offset, b0 - offset);
        Join(LineRendererD, b0 - offset, a0 - offset);

        InMatrix = IsPointInMatrix(point, matrix);
        InMatrixFvec = IsPointInMatrixFvec(point, matrix);
    }

    protected override void OnDebugGui(DebugGui gui)
    {
        gui.Label(new Rect(10, 120, 960, 50), InMatrix.ToString());
        gui.Label(new Rect(30, 200, 960, 50), InMatrixFvec.ToString());
    }

    private static void Place(Node? node, Vector3 p)
    {
        if (node != null) node.Position = p;
    }

    private static void Join(PolylineRenderer? line, Vector3 from, Vector3 to)
    {
        if (line == null) return;
        line.PositionCount = 2;
        line.SetPosition(0, from);
        line.SetPosition(1, to);
    }

    // Which side of the edge a → b the point lies on, as a whole SFix number.
    private static SFix Side(SRawVector3 a, SRawVector3 b, SRawVector3 p)
        => (SFix)unchecked((p.y - a.y) * (b.x - a.x) / 10000 - (b.y - a.y) * (p.x - a.x) / 10000);

    /// <summary>
    /// Inside when the point is on the same side of opposite edges, by SFix products of the side values
    /// (the products wrap for side values of a few metres squared; the component puts it beside the
    /// cross-product test to show where the two differ).
    /// </summary>
    public static bool IsPointInMatrix(SRawVector3 p, SRawVector3[] quad)
        => Side(quad[0], quad[1], p) * Side(quad[2], quad[3], p) >= SFix.kZero
        && Side(quad[1], quad[2], p) * Side(quad[3], quad[0], p) >= SFix.kZero;

    /// <summary>The same test with the z components of the raw cross products.</summary>
    public static bool IsPointInMatrixFvec(SRawVector3 p, SRawVector3[] quad)
    {
        long c01 = (p - quad[0]).Cross(quad[1] - quad[0]).z;
        long c23 = (p - quad[2]).Cross(quad[3] - quad[2]).z;
        long c12 = (p - quad[1]).Cross(quad[2] - quad[1]).z;
        long c30 = (p - quad[3]).Cross(quad[0] - quad[3]).z;
        return SameSide(c01, c23) && SameSide(c12, c30);
    }

    private static bool SameSide(long a, long b) => (a >= 1 && b >= 1) || (a < 0 && b < 0);
}
