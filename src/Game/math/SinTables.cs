namespace Game.Maths;

/// <summary>
/// Builds the two sine tables of the simulation from their definitions, once, at type initialisation.
/// Every entry is the floor of the exact value. Double precision decides that floor safely because no
/// entry lies within <see cref="SnapDistance"/> of an integer except where the exact sine is rational
/// (sin 0, sin 30°, sin 90°): there rounding error could fall on either side, so those snap to the
/// integer. A test regenerates the tables and checks that margin.
/// </summary>
internal static class SinTables
{
    internal const double SnapDistance = 1e-6;

    /// <summary>1024 entries: sin(i × (pi/2) / 1023) × 65536, truncated.</summary>
    internal static long[] BuildSFixQuarterSine()
    {
        var table = new long[SFix.kLutSize];
        for (int i = 0; i < table.Length; i++)
            table[i] = FloorExact(Math.Sin(i * (Math.PI / 2) / 1023) * 65536.0);
        return table;
    }

    /// <summary>901 entries: sin(i tenths of a degree) × 10000, truncated.</summary>
    internal static long[] BuildDecidegreeSine()
    {
        var table = new long[901];
        for (int i = 0; i < table.Length; i++)
            table[i] = FloorExact(Math.Sin(i * Math.PI / 1800.0) * 10000.0);
        return table;
    }

    internal static long FloorExact(double v)
    {
        double nearest = Math.Round(v);
        if (Math.Abs(v - nearest) < SnapDistance) return (long)nearest;
        return (long)Math.Floor(v);
    }
}
