using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// A vector's length against a bound, told by its squared length: the length is the floor of the root, so each test
/// gives what comparing GetLength() would, without the root (a wrapped square still goes through the root and its error).
/// </summary>
internal static class Lengths
{
    /// <summary>v.GetLength() &gt; n.</summary>
    public static bool Above(SRawVector3 v, long n) => SMathUtil.IsBelowSqrt(n, v.GetLengthSquare());

    /// <summary>v.GetLength() &gt;= n.</summary>
    public static bool AtLeast(SRawVector3 v, long n) => SMathUtil.IsBelowSqrt(n - 1, v.GetLengthSquare());

    /// <summary>v.GetLength() &lt; n.</summary>
    public static bool Below(SRawVector3 v, long n) => !SMathUtil.IsBelowSqrt(n - 1, v.GetLengthSquare());

    /// <summary>v.GetLength() &lt;= n.</summary>
    public static bool AtMost(SRawVector3 v, long n) => !SMathUtil.IsBelowSqrt(n, v.GetLengthSquare());
}
