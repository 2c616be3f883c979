using System.Globalization;

namespace Game.Bindings;

/// <summary>
/// Number to text as the scripts' language wrote it: an integer in decimal, a float with C's "%.14g"
/// (1e15 gives "1e+15", 5.0 gives "5", -0.0 gives "-0"). .NET's "G14" writes "1E+15", so it is not used alone.
/// </summary>
public static class NumberText
{
    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(double value)
    {
        if (double.IsNaN(value)) return double.IsNegative(value) ? "-nan" : "nan";
        if (double.IsPositiveInfinity(value)) return "inf";
        if (double.IsNegativeInfinity(value)) return "-inf";
        if (value == 0) return double.IsNegative(value) ? "-0" : "0";

        // "E13" gives exactly 14 significant digits with the decimal exponent C's %g decides on.
        string e = value.ToString("E13", CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E');
        int exp = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        bool negative = e[0] == '-';
        string digits = e.Substring(negative ? 1 : 0, ePos - (negative ? 1 : 0)).Replace(".", "");
        digits = digits.TrimEnd('0');
        if (digits.Length == 0) digits = "0";

        var sb = new System.Text.StringBuilder(24);
        if (negative) sb.Append('-');
        if (exp < -4 || exp >= 14)
        {
            sb.Append(digits[0]);
            if (digits.Length > 1) sb.Append('.').Append(digits, 1, digits.Length - 1);
            sb.Append('e').Append(exp < 0 ? '-' : '+');
            int a = Math.Abs(exp);
            if (a < 10) sb.Append('0');
            sb.Append(a.ToString(CultureInfo.InvariantCulture));
        }
        else if (exp < 0)
        {
            sb.Append("0.").Append('0', -exp - 1).Append(digits);
        }
        else if (digits.Length <= exp + 1)
        {
            sb.Append(digits).Append('0', exp + 1 - digits.Length);
        }
        else
        {
            sb.Append(digits, 0, exp + 1).Append('.').Append(digits, exp + 1, digits.Length - exp - 1);
        }
        return sb.ToString();
    }
}
