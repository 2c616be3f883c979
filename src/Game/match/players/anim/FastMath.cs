/*
 * Approximates x^p as 2^(p · log2 x), reading and writing the float's exponent and mantissa bits
 * directly. FastPow chains the other two functions and handles the results near zero.
 */
namespace Game.Match.Players.Anim;

/// <summary>
/// Single-precision approximations of log2, 2^p and x^p by bit manipulation (the fastlog2 / fastpow2
/// pair). Presentation only: they shape sound volumes and never reach the simulation.
/// </summary>
public static class FastMath
{
    private const float BitScale = 1.1920928955078125e-7f;
    private const float LogOffset = 124.22551727294922f;
    private const float LogMantissaFactor = 1.4980303049087524f;
    private const float LogPoleShift = 0.35208871960639954f;
    private const float LogPoleFactor = 1.7258800268173218f;
    private const float LowestExponent = -126f;
    private const float PowOffset = 121.27405548095703f;
    private const float PowPole = 4.842525482177734f;
    private const float PowPoleFactor = 27.728023529052734f;
    private const float PowLinearFactor = 1.4901291131973267f;
    private const float UnderflowThreshold = 1.0000000116860974e-7f;

    public static float FastLog2(float x)
    {
        uint i = BitConverter.SingleToUInt32Bits(x);
        // Keeps the mantissa but forces the exponent, so m lies in [0.5, 1).
        float m = BitConverter.UInt32BitsToSingle((i & 0x007FFFFFu) | 0x3F000000u);
        // Scaling by 2^-23 gives the biased exponent plus a mantissa fraction: x = 1 gives 127,
        // which the terms below bring to about 0.
        float y = (float)i * BitScale;
        float a = y - LogOffset;
        float b = m * -LogMantissaFactor;
        float c = -LogPoleFactor / (m + LogPoleShift);
        return (a + b) + c;
    }

    public static float FastPow2(float p)
    {
        // The cast truncates toward zero, so negative p needs 1 added: -1.25 gives w = -1 and z =
        // 0.75.
        float offset = p < 0f ? 1.0f : 0.0f;
        // The floor keeps the value cast to uint below from going negative.
        float c = p < LowestExponent ? LowestExponent : p;
        int w = (int)c;
        float z = offset + (c - w);
        float v = (c + PowOffset + PowPoleFactor / (PowPole - z)) + z * -PowLinearFactor;
        float scaled = 8388608f * v;
        uint bits = (uint)scaled;
        return BitConverter.UInt32BitsToSingle(bits);
    }

    public static float FastPow(float x, float p)
    {
        // A zero base gives 0 whatever p is, even 0.
        if (x == 0f) return 0f;
        float y = FastPow2(FastLog2(x) * p);
        if (y >= 0f && y < UnderflowThreshold) return 0f;
        return y;
    }
}
