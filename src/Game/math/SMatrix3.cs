/*
 * Combines nine fixed-point entries with plain integer arithmetic, so equal inputs give bit-equal
 * results. Rotations and scales come in through ConstructMatrix on SQuaternion and SVector3, which
 * write the public fields by ref; SMatrix4.SetTRS multiplies two such matrices to form its upper
 * block. The struct is mutable: Set and the indexer's setter change the instance they are called
 * on, while the operators return a new value.
 */
namespace Game.Maths;

/// <summary>Fixed-point 3×3 matrix, row-major (mRC is row R, column C).</summary>
public struct SMatrix3 : IEquatable<SMatrix3>
{
    public SFix m00, m01, m02;
    public SFix m10, m11, m12;
    public SFix m20, m21, m22;

    /// <summary>
    /// An SFix defaults to raw 0, so default is already the zero matrix. Zero hands out a copy,
    /// which a caller can fill without changing this field.
    /// </summary>
    private static readonly SMatrix3 s_zero = default;
    private static readonly SMatrix3 s_identity = new(
        SFix.kOne, SFix.kZero, SFix.kZero,
        SFix.kZero, SFix.kOne, SFix.kZero,
        SFix.kZero, SFix.kZero, SFix.kOne);

    public static SMatrix3 Zero => s_zero;
    public static SMatrix3 Identity => s_identity;

    public SMatrix3(SFix m00, SFix m01, SFix m02, SFix m10, SFix m11, SFix m12, SFix m20, SFix m21, SFix m22)
    {
        this.m00 = m00; this.m01 = m01; this.m02 = m02;
        this.m10 = m10; this.m11 = m11; this.m12 = m12;
        this.m20 = m20; this.m21 = m21; this.m22 = m22;
    }

    public SMatrix3(SMatrix3 other) => this = other;

    /// <summary>The upper-left 3×3 block of m.</summary>
    public SMatrix3(SMatrix4 m) : this(m.m00, m.m01, m.m02, m.m10, m.m11, m.m12, m.m20, m.m21, m.m22) { }

    public void Set(SMatrix3 other) => this = other;

    /// <summary>
    /// Goes through the constructor, so the translation column and bottom row of m are dropped.
    /// </summary>
    public void Set(SMatrix4 m) => this = new SMatrix3(m);

    /// <summary>Entry by field order (0 is m00, 4 is m11, 8 is m22).</summary>
    public SFix this[int index]
    {
        // The index is row × 3 + column, so 5 is row 1, column 2: m12. An index outside 0 to 8
        // throws here and in the setter, which then changes no field.
        readonly get => index switch
        {
            0 => m00, 1 => m01, 2 => m02,
            3 => m10, 4 => m11, 5 => m12,
            6 => m20, 7 => m21, 8 => m22,
            _ => throw OutOfRange(index),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m01 = value; break;
                case 2: m02 = value; break;
                case 3: m10 = value; break;
                case 4: m11 = value; break;
                case 5: m12 = value; break;
                case 6: m20 = value; break;
                case 7: m21 = value; break;
                case 8: m22 = value; break;
                default: throw OutOfRange(index);
            }
        }
    }

    private static IndexOutOfRangeException OutOfRange(int index) => new("SMatrix3: " + index);

    /// <summary>
    /// Each product is shifted right by 16 bits before it is added, so an entry is rounded down
    /// three times and (a * b) * c can differ from a * (b * c) in the low bits. Applied to a column
    /// vector, b acts first.
    /// </summary>
    public static SMatrix3 operator *(SMatrix3 a, SMatrix3 b) => new(
        a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20,
        a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21,
        a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22,
        a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20,
        a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21,
        a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22,
        a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20,
        a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21,
        a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22);

    /// <summary>v as a column vector: component r = A[r][0]·x + A[r][1]·y + A[r][2]·z.</summary>
    public static SVector3 operator *(SMatrix3 a, SVector3 v) => new(
        a.m00 * v.x + a.m01 * v.y + a.m02 * v.z,
        a.m10 * v.x + a.m11 * v.y + a.m12 * v.z,
        a.m20 * v.x + a.m21 * v.y + a.m22 * v.z);

    /// <summary>
    /// Compares raw values with no tolerance, so results that differ by raw 1 are unequal.
    /// </summary>
    public static bool operator ==(SMatrix3 a, SMatrix3 b)
        => a.m00 == b.m00 && a.m01 == b.m01 && a.m02 == b.m02
        && a.m10 == b.m10 && a.m11 == b.m11 && a.m12 == b.m12
        && a.m20 == b.m20 && a.m21 == b.m21 && a.m22 == b.m22;

    public static bool operator !=(SMatrix3 a, SMatrix3 b) => !(a == b);

    public readonly bool Equals(SMatrix3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is SMatrix3 m && this == m;
    /// <summary>
    /// HashCode.Combine takes at most eight values, so the last two are combined first. HashCode is
    /// seeded per process, so never store the result or compare it between machines.
    /// </summary>
    public override readonly int GetHashCode()
        => HashCode.Combine(m00.rawValue, m01.rawValue, m02.rawValue, m10.rawValue, m11.rawValue, m12.rawValue, m20.rawValue,
            HashCode.Combine(m21.rawValue, m22.rawValue));
}
