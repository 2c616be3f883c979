namespace Game.Match.Sim;

/// <summary>
/// Boxed small integers made once, for the argument arrays of the events a step raises: boxing a side, a code or
/// a kind anew on every raise would allocate. Listeners read the values, never the boxes' identity.
/// </summary>
public static class BoxedInts
{
    private const int Lowest = -16, Highest = 255;
    private static readonly object[] Boxes = Make();

    private static object[] Make()
    {
        var boxes = new object[Highest - Lowest + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i + Lowest;
        return boxes;
    }

    /// <summary>Makes the boxes now (with the match, before its first step); the number of values kept.</summary>
    public static int Prepare() => Boxes.Length;

    /// <summary>The value boxed: a kept box within the cached range, a new one outside it.</summary>
    public static object Of(int value) => value is >= Lowest and <= Highest ? Boxes[value - Lowest] : value;
}
