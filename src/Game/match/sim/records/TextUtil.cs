using Game.Maths;

namespace Game.Match.Sim;

/// <summary>Text helpers of the simulation records.</summary>
public static class TextUtil
{
    /// <summary>
    /// "x,y,z" to an SVector3 through the SFix parser, with no floating-point step. Missing fields and
    /// fields that do not parse give 0; fields beyond the third are ignored.
    /// </summary>
    public static SVector3 VectorFromString(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            GameLog.LogWarning("vectorfromstring warning, no value\n");
            return SVector3.zero;
        }
        var rest = text.AsSpan();
        Span<SFix> parts = stackalloc SFix[3];
        int count = 0;
        while (true)
        {
            int comma = rest.IndexOf(',');
            var field = comma < 0 ? rest : rest[..comma];
            if (count < 3)
            {
                SFix.TryParse(field, out var value);
                parts[count] = value;
            }
            count++;
            if (comma < 0) break;
            rest = rest[(comma + 1)..];
        }
        GameLog.Assert(count <= 3);
        return new SVector3(parts[0], parts[1], parts[2]);
    }
}
