/*
 * Packs scale, rotation and translation into one matrix, which SVector3's operator * applies to a
 * point. SetTRS fills the fields; the product, equality and hash read them by row and column
 * through At. That vector operator ignores row 3, which matters only when matrices are multiplied.
 */
namespace Game.Maths;

/// <summary>Fixed-point 4×4 transform, row-major; column 3 of rows 0 to 2 holds the translation.</summary>
public struct SMatrix4 : IEquatable<SMatrix4>
{
    public SFix m00, m01, m02, m03;
    public SFix m10, m11, m12, m13;
    public SFix m20, m21, m22, m23;
    public SFix m30, m31, m32, m33;

    private static readonly SMatrix4 s_zero = default;

    public static SMatrix4 Zero => s_zero;

    /// <summary>In place: the rotation matrix of q times the diagonal scale, translation p, last row (0, 0, 0, 1).</summary>
    public void SetTRS(SVector3 position, SVector3 scale, SQuaternion rotation)
    {
        var r = SMatrix3.Zero;
        rotation.ConstructMatrix(ref r);
        // Must start zeroed, because the vector's ConstructMatrix writes only the diagonal.
        var s = SMatrix3.Zero;
        scale.ConstructMatrix(ref s);
        // This order scales first, then rotates. With no rotation, scale 2 and position (5, 0, 0),
        // the point (1, 0, 0) becomes 2 × 1 + 5 = 7 in x.
        var b = r * s;
        m00 = b.m00; m01 = b.m01; m02 = b.m02; m03 = position.x;
        m10 = b.m10; m11 = b.m11; m12 = b.m12; m13 = position.y;
        m20 = b.m20; m21 = b.m21; m22 = b.m22; m23 = position.z;
        m30 = SFix.kZero; m31 = SFix.kZero; m32 = SFix.kZero; m33 = SFix.kOne;
    }

    /// <summary>
    /// There is no range check: r and c must be 0 to 3. A column of 4 would read the next row's
    /// first entry.
    /// </summary>
    private readonly SFix At(int r, int c) => (r * 4 + c) switch
    {
        0 => m00, 1 => m01, 2 => m02, 3 => m03,
        4 => m10, 5 => m11, 6 => m12, 7 => m13,
        8 => m20, 9 => m21, 10 => m22, 11 => m23,
        12 => m30, 13 => m31, 14 => m32, _ => m33,
    };

    private static SFix Cell(in SMatrix4 a, in SMatrix4 b, int r, int c)
        => a.At(r, 0) * b.At(0, c) + a.At(r, 1) * b.At(1, c) + a.At(r, 2) * b.At(2, c) + a.At(r, 3) * b.At(3, c);

    /// <summary>C[r][c] = the sum over k of A[r][k]·B[k][c], added in order k = 0 … 3.</summary>
    public static SMatrix4 operator *(SMatrix4 a, SMatrix4 b) => new()
    {
        m00 = Cell(a, b, 0, 0), m01 = Cell(a, b, 0, 1), m02 = Cell(a, b, 0, 2), m03 = Cell(a, b, 0, 3),
        m10 = Cell(a, b, 1, 0), m11 = Cell(a, b, 1, 1), m12 = Cell(a, b, 1, 2), m13 = Cell(a, b, 1, 3),
        m20 = Cell(a, b, 2, 0), m21 = Cell(a, b, 2, 1), m22 = Cell(a, b, 2, 2), m23 = Cell(a, b, 2, 3),
        m30 = Cell(a, b, 3, 0), m31 = Cell(a, b, 3, 1), m32 = Cell(a, b, 3, 2), m33 = Cell(a, b, 3, 3),
    };

    public static bool operator ==(SMatrix4 a, SMatrix4 b)
    {
        // i >> 2 is the row and i & 3 the column, so i = 6 compares m12.
        for (int i = 0; i < 16; i++)
            if (a.At(i >> 2, i & 3) != b.At(i >> 2, i & 3)) return false;
        return true;
    }

    public static bool operator !=(SMatrix4 a, SMatrix4 b) => !(a == b);

    public readonly bool Equals(SMatrix4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is SMatrix4 m && this == m;

    public override readonly int GetHashCode()
    {
        // Visits the same raw values as ==, so equal matrices hash alike within one process.
        var h = new HashCode();
        for (int i = 0; i < 16; i++) h.Add(At(i >> 2, i & 3).rawValue);
        return h.ToHashCode();
    }
}
