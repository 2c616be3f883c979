using System.Globalization;

namespace Game.Match.Players.Anim;

/// <summary>
/// Decimal numbers of clip texts. The loader turns a decimal into a 16.16 fixed-point value
/// (at most six fraction digits, truncated) and then into 1/10000 units (raw × 10000 / 65536,
/// truncated toward zero). <see cref="Encode"/> writes an integer k so that this chain gives k back
/// exactly: |k| / 10000 plus 0.000099, six fraction digits, with the sign of k.
/// </summary>
public static class ClipDecimal
{
    /// <summary>Largest magnitude that survives the encoding exactly (2^31 / 6.5536, rounded down).</summary>
    public const long MaxExact = 327679999;

    public static string Encode(long k)
    {
        if (k > MaxExact || k < -MaxExact) throw new ArgumentOutOfRangeException(nameof(k), k, "clip value out of the exact range");
        long a = Math.Abs(k);
        long whole = a / 10000;
        long frac = (a % 10000) * 100 + 99;
        return string.Create(CultureInfo.InvariantCulture, $"{(k < 0 ? "-" : "")}{whole}.{frac:D6}");
    }

    /// <summary>The fixed-point parse of a decimal: false (and 0) on an empty text, two dots or bad digits.</summary>
    public static bool TryParseFixRaw(string text, out long raw)
    {
        raw = 0;
        var t = text.Trim();
        if (t.Length == 0) return false;
        var parts = t.Split('.');
        if (parts.Length > 2) return false;
        long whole = 0;
        if (parts[0].Length > 0 && parts[0] != "-" && parts[0] != "+")
        {
            if (!long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole)) return false;
        }
        long value = whole << 16;
        if (parts.Length == 2 && parts[1].Length > 0)
        {
            var digits = parts[1].Length > 6 ? parts[1][..6] : parts[1];
            foreach (var ch in digits) if (ch < '0' || ch > '9') return false;
            long d = long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
            long scale = 1;
            for (int i = 0; i < digits.Length; i++) scale *= 10;
            long f = d * 65536 / scale;
            value += t.StartsWith('-') ? -f : f;
        }
        raw = value;
        return true;
    }

    /// <summary>A clip decimal in 1/10000 units, as the loader reads it.</summary>
    public static bool TryDecode(string text, out long k)
    {
        k = 0;
        if (!TryParseFixRaw(text, out long raw)) return false;
        k = raw * 10000 / 65536;
        return true;
    }
}
