/*
 * Times arithmetic, roots, trigonometry, vectors and quaternions in fixed point beside integer and
 * double versions. Setup fills parallel arrays in which one index holds the same operand in each
 * number form, and the benchmarks only read them. Each method walks the arrays once and returns a
 * sum; the sums differ in scale between variants, so the times are what to compare. In the two
 * quaternion categories the baseline works on int components, not on long.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// Fixed-point operations against the same work on raw long and on double. Each benchmark runs the
/// operation over <see cref="N"/> prepared operands and sums the results so nothing is folded away;
/// times are per operation. The long variant is the baseline of each category.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MathBenchmarks
{
    /// <summary>
    /// Must stay a power of two, because the quaternion loops wrap their neighbour index with &amp;
    /// (N - 1): 1023 + 1 = 1024, and 1024 &amp; 1023 = 0.
    /// </summary>
    private const int N = 1024;

    private readonly SFix[] fa = new SFix[N], fb = new SFix[N];
    private readonly long[] la = new long[N], lb = new long[N];
    private readonly double[] da = new double[N], db = new double[N];
    private readonly SRawVector3[] rv = new SRawVector3[N];
    private readonly (double X, double Y, double Z)[] dv = new (double, double, double)[N];
    private readonly FixQuaternion[] iq = new FixQuaternion[N];
    private readonly SQuaternion[] sq = new SQuaternion[N];
    private readonly (double X, double Y, double Z, double W)[] dq = new (double, double, double, double)[N];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives every run the same operands, so results can be compared between
        // runs.
        var r = new Random(12345);
        for (int i = 0; i < N; i++)
        {
            double a = r.NextDouble() * 200 - 100, b = r.NextDouble() * 200 - 100;
            // Keeps divisors away from zero, since the raw long division would throw on it. Both
            // 0.004 and -0.004 become 1.
            if (Math.Abs(b) < 0.01) b = 1;
            // Converted through float, so the fixed-point value can differ slightly from the
            // double at the same index. The raw longs below are taken from it and match it
            // exactly.
            fa[i] = (SFix)(float)a;
            fb[i] = (SFix)(float)b;
            la[i] = fa[i].GetRaw();
            lb[i] = fb[i].GetRaw();
            da[i] = a;
            db[i] = b;
            // Integer components in steps of 1/10000: x and y span -50 to just under 50, z spans 0
            // to just under 3. The double copy is divided by 10000 to hold the same vector.
            long x = r.Next(-500000, 500000), y = r.Next(-500000, 500000), z = r.Next(0, 30000);
            rv[i] = new SRawVector3(x, y, z);
            dv[i] = (x / 10000.0, y / 10000.0, z / 10000.0);
            // A half angle from 0 up to pi. The axis has length 1 (0.36 + 0.64), so the sine and
            // cosine parts make a unit quaternion.
            double h = r.NextDouble() * Math.PI;
            var axis = (X: 0.0, Y: 0.6, Z: 0.8);
            dq[i] = (axis.X * Math.Sin(h), axis.Y * Math.Sin(h), axis.Z * Math.Sin(h), Math.Cos(h));
            // Scales by 10000 and cuts off the fraction, so h = pi / 2 gives about (0, 6000, 8000,
            // 0) and the length is only close to 10000.
            iq[i] = new FixQuaternion((int)(dq[i].X * 10000), (int)(dq[i].Y * 10000), (int)(dq[i].Z * 10000), (int)(dq[i].W * 10000));
            // Made from the truncated int form, so both fixed-point variants start from the same
            // rotation.
            sq[i] = iq[i].Convert();
        }
    }

    // ---- add ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public long AddLong()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += la[i] + lb[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public SFix AddSFix()
    {
        var s = SFix.kZero;
        for (int i = 0; i < N; i++) s += fa[i] + fb[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public double AddDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += da[i] + db[i];
        return s;
    }

    // ---- multiply ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public long MultiplyLong()
    {
        long s = 0;
        // The product of two numbers with 16 fractional bits has 32, and the shift takes 16 away
        // again: 1.5 * 2 is 98304 * 131072 >> 16 = 196608, which is 3. Operands within 100 leave
        // ample room in a long.
        for (int i = 0; i < N; i++) s += (la[i] * lb[i]) >> 16;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public SFix MultiplySFix()
    {
        var s = SFix.kZero;
        for (int i = 0; i < N; i++) s += fa[i] * fb[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public double MultiplyDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += da[i] * db[i];
        return s;
    }

    // ---- divide ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public long DivideLong()
    {
        long s = 0;
        // Shifting the dividend first keeps the fraction: 3 / 2 is (196608 << 16) / 131072 =
        // 98304, which is 1.5. Setup guarantees a divisor other than zero.
        for (int i = 0; i < N; i++) s += (la[i] << 16) / lb[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public SFix DivideSFix()
    {
        var s = SFix.kZero;
        for (int i = 0; i < N; i++) s += fa[i] / fb[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public double DivideDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += da[i] / db[i];
        return s;
    }

    // ---- square root ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public long SqrtLong()
    {
        long s = 0;
        // The root halves the number of fractional bits, so 16 are added first: 4 is 262144,
        // shifted 17179869184, and its root 131072 is 2. Abs is needed because half the operand
        // range is negative.
        for (int i = 0; i < N; i++) s += SMathUtil.Sqrt(Math.Abs(la[i]) << 16);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public SFix SqrtSFix()
    {
        var s = SFix.kZero;
        for (int i = 0; i < N; i++) s += SFix.Sqrt(SFix.Abs(fa[i]));
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public double SqrtDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += Math.Sqrt(Math.Abs(da[i]));
        return s;
    }

    // ---- sine ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public long SinLong()
    {
        long s = 0;
        // The argument is scaled down by an integer division here, while the other two variants
        // pass their operand unchanged, so the three sums do not correspond.
        for (int i = 0; i < N; i++) s += SMathUtil.Sin(la[i] / 6);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public SFix SinSFix()
    {
        var s = SFix.kZero;
        for (int i = 0; i < N; i++) s += SFix.Sin(fa[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public double SinDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += Math.Sin(da[i]);
        return s;
    }

    // ---- atan2 ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public long Atan2Long()
    {
        long s = 0;
        // The angle depends on the ratio of the two values, so raw numbers of equal scale need no
        // shift.
        for (int i = 0; i < N; i++) s += SMathUtil.Atan2(la[i], lb[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public SFix Atan2SFix()
    {
        var s = SFix.kZero;
        for (int i = 0; i < N; i++) s += SFix.Atan2(fa[i], fb[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public double Atan2Double()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += Math.Atan2(da[i], db[i]);
        return s;
    }

    // ---- SRawVector3 length and normalise ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("VectorLength")]
    public long VectorLengthLong()
    {
        long s = 0;
        // The length is in the vector's own 1/10000 steps, so this sum is on a scale 10000 times
        // that of the double variant.
        for (int i = 0; i < N; i++) s += rv[i].GetLength();
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("VectorLength")]
    public double VectorLengthDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++)
        {
            var v = dv[i];
            s += Math.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        }
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("VectorNormalize")]
    public long VectorNormalizeLong()
    {
        long s = 0;
        for (int i = 0; i < N; i++)
        {
            var v = rv[i];
            v.Normalize();
            // Adds all three components, so the whole normalised vector is used.
            s += v.x + v.y + v.z;
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("VectorNormalize")]
    public double VectorNormalizeDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++)
        {
            var v = dv[i];
            double l = Math.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
            // A zero vector would give 0 / 0, and one NaN would spoil the whole sum.
            if (l > 0) s += v.X / l + v.Y / l + v.Z / l;
        }
        return s;
    }

    // ---- quaternion product and slerp ----

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("QuaternionProduct")]
    public int QuaternionProductInt()
    {
        int s = 0;
        for (int i = 0; i < N; i++)
        {
            // Multiplies each quaternion by the next one; the mask pairs the last with the first.
            var p = iq[i] * iq[(i + 1) & (N - 1)];
            s += p.x + p.w;
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("QuaternionProduct")]
    public SFix QuaternionProductSFix()
    {
        var s = SFix.kZero;
        for (int i = 0; i < N; i++)
        {
            var p = sq[i] * sq[(i + 1) & (N - 1)];
            s += p.x + p.w;
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("QuaternionProduct")]
    public double QuaternionProductDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++)
        {
            var a = dq[i];
            var b = dq[(i + 1) & (N - 1)];
            // Writes out just the x and w parts of the quaternion product, the two that enter the
            // sum in all three variants.
            double x = a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y;
            double w = a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z;
            s += x + w;
        }
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("QuaternionSlerp")]
    public int QuaternionSlerpInt()
    {
        int s = 0;
        // The same quarter of the way as t = 0.25 in the double variant.
        var t = SFix.kOneFourth;
        for (int i = 0; i < N; i++)
        {
            var p = iq[i].Slerp(t, iq[(i + 1) & (N - 1)]);
            s += p.x + p.w;
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("QuaternionSlerp")]
    public double QuaternionSlerpDouble()
    {
        double s = 0;
        const double t = 0.25;
        for (int i = 0; i < N; i++)
        {
            var a = dq[i];
            var b = dq[(i + 1) & (N - 1)];
            double d = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
            // A quaternion and its negative are the same rotation, so a negative dot product means
            // the other sign is nearer. With a shared axis the dot is the cosine of the half
            // angles' difference: 0.2 and 3.0 give cos 2.8 = -0.94, and after the flip the arc is
            // 0.34 instead of 2.8.
            if (d < 0)
            {
                b = (-b.X, -b.Y, -b.Z, -b.W);
                d = -d;
            }
            // Rounding can push the dot product above 1, where Acos gives NaN, and at exactly 1
            // the sine below is 0 and the weights 0 / 0. The two inputs then coincide, so the
            // first one is the result.
            if (d >= 1)
            {
                s += a.X + a.W;
                continue;
            }
            double th = Math.Acos(d), sn = Math.Sin(th);
            // The weights follow the arc at even speed: for th = 90 degrees they are sin 67.5 =
            // 0.924 and sin 22.5 = 0.383, whose squares add up to 1.
            double wa = Math.Sin((1 - t) * th) / sn, wb = Math.Sin(t * th) / sn;
            double x = a.X * wa + b.X * wb, y = a.Y * wa + b.Y * wb, z = a.Z * wa + b.Z * wb, w = a.W * wa + b.W * wb;
            // Corrects rounding drift in the length. All four components are needed for it, though
            // only x and w are summed.
            double l = Math.Sqrt(x * x + y * y + z * z + w * w);
            s += (x + w) / l;
        }
        return s;
    }
}
