namespace Tools.Pictures;

/// <summary>
/// Where each piece of a kit lies in its 256 × 256 picture (pixels from the bottom-left, as the game composes them):
/// the shirt's front and back panels of the chest and the waist, the sides and sleeves, the collar, the shorts and the
/// socks. The crest and the number go where the game's composition puts them, on the chest panels; the model's
/// texture coordinates come from the same rectangles, so both agree.
/// </summary>
public static class KitLayout
{
    public const int Size = 256;

    public readonly record struct Rect(int X, int Y, int W, int H)
    {
        public bool Contains(int x, int y) => x >= X && x < X + W && y >= Y && y < Y + H;

        /// <summary>"[x,y,w,h]" in 0..1 of the picture, four decimals.</summary>
        public string Uv() => $"[{F(X)},{F(Y)},{F(W)},{F(H)}]";

        private static string F(int px) => (px * 10000 / Size / 10000).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "." + (px * 10000 / Size % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static readonly Rect ChestFront = new(0, 110, 92, 74);
    public static readonly Rect WaistFront = new(0, 50, 92, 60);
    public static readonly Rect ChestBack = new(93, 110, 96, 74);
    public static readonly Rect WaistBack = new(93, 50, 96, 60);
    public static readonly Rect Sides = new(192, 50, 64, 134);
    public static readonly Rect Collar = new(192, 184, 64, 72);
    public static readonly Rect Shorts = new(0, 0, 128, 50);
    public static readonly Rect Socks = new(128, 0, 128, 50);

    /// <summary>The crest's square (16 pixels, the composition's place for a 256 shirt) on the chest front.</summary>
    public static readonly Rect Crest = new(57, 157, 16, 16);

    /// <summary>The number's square (64 pixels) on the chest back.</summary>
    public static readonly Rect Number = new(109, 115, 64, 64);
}
