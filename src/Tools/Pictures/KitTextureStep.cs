using System.Globalization;
using Config;
using Engine.Assets;
using Engine.Maths;
using Tools.ConfigTables;

namespace Tools.Pictures;

/// <summary>
/// The kit pictures of the shipped clubs, from the configuration tables: every shirt and keeper shirt of
/// "TeamShirt" (256 × 256 in the layout of <see cref="KitLayout"/>: base colour, a pattern chosen by the name,
/// collar and cuffs, shorts and socks), the numbers 1 to 99 (64 × 64 white digits on transparent, tinted by the team's
/// number colour), and a crest per "UserPic" picture plus the fallback "default" (256 × 256, and 16 × 16 for the
/// composed kits). Integer arithmetic only, so two builds write the same bytes.
/// </summary>
public sealed class KitTextureStep : IContentStep
{
    public const int NumberSize = 64, CrestSize = 256, CrestMiniSize = 16, MaxNumber = 99;
    public const string DefaultLogo = "default";

    public string Name => "kit textures";

    public void Run(ContentBuildContext context)
    {
        var errors = new List<string>();
        var rows = ConfigContentStep.ReadSources(context, errors, out _);
        if (errors.Count > 0) throw new ContentBuildException("kit textures: the configuration does not read: " + errors[0]);
        var shirts = rows.Select(r => r.Row).OfType<TeamShirtDefine>().ToList();
        var pics = rows.Select(r => r.Row).OfType<UserPicDefine>().ToList();
        if (shirts.Count == 0) throw new ContentBuildException("kit textures: the configuration has no TeamShirt rows");

        var keeperOwner = new Dictionary<string, TeamShirtDefine>(StringComparer.Ordinal);
        foreach (var s in shirts)
        {
            WriteBoth(context, "Shirt/{0}/" + s.ShirtType + ".png", Shirt(s.ShirtType, Rgb(s.BaseColor, s.ShirtType), Rgb(s.ShirtNoColor, s.ShirtType)));
            keeperOwner.TryAdd(s.KeeperType, s);
        }
        foreach (var (keeper, owner) in keeperOwner)
        {
            var colour = KeeperColour(Rgb(owner.BaseColor, owner.ShirtType), owner.ID / 10);
            WriteBoth(context, "Shirt/{0}/" + keeper + ".png", Shirt(keeper, colour, Rgb(owner.KeeperNoColor, keeper), keeper: true));
        }
        for (int n = 1; n <= MaxNumber; n++)
        {
            var png = ImageCodecs.EncodePng(NumberSize, NumberSize, Number(n));
            context.WriteFile($"Resources/PlayerModel/Number/Low/number_{n}.png", png);
            context.WriteFile($"Resources/PlayerModel/Number/High/number_{n}.png", png);
        }
        // A crest in its club's home colours: the club whose crest it is, by the club table's picture names.
        var homeByPic = new Dictionary<string, TeamShirtDefine>(StringComparer.Ordinal);
        foreach (var club in rows.Select(r => r.Row).OfType<ClubDefine>())
            if (shirts.Find(s => s.ID == club.ID * 10 + 1) is { } home) homeByPic.TryAdd(club.Pic, home);
        var crests = pics.Select(p => p.Pic).Distinct(StringComparer.Ordinal).Append(DefaultLogo);
        foreach (var pic in crests)
        {
            var crest = pic == DefaultLogo || !homeByPic.TryGetValue(pic, out var home)
                ? Crest(new Color32(150, 150, 150, 255), new Color32(235, 235, 235, 255), -1)
                : Crest(Rgb(home.BaseColor, pic), Rgb(home.ShirtNoColor, pic), home.ID / 10 % 10);
            var big = ImageCodecs.EncodePng(CrestSize, CrestSize, crest);
            context.WriteFile($"Resources/PlayerModel/Logo_n/{pic}.png", big);
            context.WriteFile($"Resources/PlayerModel/Logo/{pic}.png", big);
            context.WriteFile($"Resources/PlayerModel/LogoMini/{pic}.png", ImageCodecs.EncodePng(CrestMiniSize, CrestMiniSize, Shrink(crest, CrestSize, CrestMiniSize)));
        }
        context.Info($"kit textures: {shirts.Count} shirts, {keeperOwner.Count} keeper shirts, {MaxNumber} numbers, {crests.Count()} crests");
    }

    private static void WriteBoth(ContentBuildContext context, string pattern, Color32[] pixels)
    {
        var png = ImageCodecs.EncodePng(KitLayout.Size, KitLayout.Size, pixels);
        context.WriteFile("Resources/PlayerModel/" + string.Format(CultureInfo.InvariantCulture, pattern, "Low_n"), png);
        context.WriteFile("Resources/PlayerModel/" + string.Format(CultureInfo.InvariantCulture, pattern, "High_n"), png);
    }

    private static Color32 Rgb(List<int> c, string what)
    {
        if (c.Count != 3 || c.Exists(v => v is < 0 or > 255))
            throw new ContentBuildException($"kit textures: '{what}': a colour must be three values 0 to 255, not {string.Join("|", c)}");
        return new Color32((byte)c[0], (byte)c[1], (byte)c[2], 255);
    }

    private static int Luma(Color32 c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;

    /// <summary>A darker shade of a light colour, a lighter one of a dark colour.</summary>
    private static Color32 Shade(Color32 c) => Luma(c) > 90
        ? new Color32((byte)(c.R * 62 / 100), (byte)(c.G * 62 / 100), (byte)(c.B * 62 / 100), 255)
        : new Color32((byte)(c.R + (255 - c.R) * 45 / 100), (byte)(c.G + (255 - c.G) * 45 / 100), (byte)(c.B + (255 - c.B) * 45 / 100), 255);

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static readonly Color32[] KeeperColours =
    [
        new(40, 170, 60, 255), new(250, 200, 0, 255), new(240, 110, 0, 255), new(120, 40, 160, 255), new(25, 25, 25, 255), new(0, 170, 200, 255),
    ];

    /// <summary>A keeper colour that stands apart from the club's home shirt, the first far enough from the club's own start.</summary>
    private static Color32 KeeperColour(Color32 home, int club)
    {
        for (int i = 0; i < KeeperColours.Length; i++)
        {
            var c = KeeperColours[(club + i) % KeeperColours.Length];
            if (Distance(c, home) > 240) return c;
        }
        return KeeperColours[club % KeeperColours.Length];
    }

    /// <summary>FNV-1a of the name: the same pattern for a shirt in every build.</summary>
    private static uint NameHash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return h;
    }

    private enum Pattern { Plain, Stripes, Hoops, Halves }

    private static Color32[] Shirt(string name, Color32 colour, Color32 trim, bool keeper = false)
    {
        const int n = KitLayout.Size;
        var px = new Color32[n * n];
        var pattern = keeper ? Pattern.Plain : (Pattern)(NameHash(name) % 4);
        var second = Shade(colour);
        var shorts = keeper ? Shade(Shade(colour)) : Luma(colour) > 140 ? new Color32(30, 32, 52, 255) : new Color32(242, 242, 242, 255);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                Color32 c = colour;
                if (KitLayout.Shorts.Contains(x, y)) c = shorts;
                else if (KitLayout.Socks.Contains(x, y)) c = y - KitLayout.Socks.Y < 6 ? trim : colour;
                else if (KitLayout.Collar.Contains(x, y)) c = trim;
                else
                {
                    bool panel = KitLayout.ChestFront.Contains(x, y) || KitLayout.ChestBack.Contains(x, y)
                        || KitLayout.WaistFront.Contains(x, y) || KitLayout.WaistBack.Contains(x, y);
                    bool side = KitLayout.Sides.Contains(x, y);
                    if (pattern == Pattern.Stripes && (panel || side) && x / 12 % 2 == 1) c = second;
                    else if (pattern == Pattern.Hoops && (panel || side) && y / 14 % 2 == 1) c = second;
                    else if (pattern == Pattern.Halves && panel && HalfOf(x)) c = second;
                    // The collar's edge along the top of the chest panels and the cuffs at the sleeves' ends.
                    int top = KitLayout.ChestFront.Y + KitLayout.ChestFront.H;
                    if ((KitLayout.ChestFront.Contains(x, y) || KitLayout.ChestBack.Contains(x, y)) && y >= top - 5) c = trim;
                    if (side && y >= KitLayout.Sides.Y + KitLayout.Sides.H - 7) c = trim;
                }
                px[y * n + x] = c;
            }
        return px;
    }

    /// <summary>The right half of the front panel and the left half of the back: one half of the body seen from either side.</summary>
    private static bool HalfOf(int x) => x < KitLayout.ChestBack.X
        ? x >= KitLayout.ChestFront.X + KitLayout.ChestFront.W / 2
        : x < KitLayout.ChestBack.X + KitLayout.ChestBack.W / 2;

    // 5 × 7 digits, rows from the top, bit 4 the leftmost column.
    private static readonly int[][] Digits =
    [
        [0b01110, 0b10001, 0b10011, 0b10101, 0b11001, 0b10001, 0b01110],
        [0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
        [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111],
        [0b11111, 0b00010, 0b00100, 0b00010, 0b00001, 0b10001, 0b01110],
        [0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010],
        [0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110],
        [0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110],
        [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000],
        [0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110],
        [0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100],
    ];

    private const int DigitScaleX = 5, DigitScaleY = 6, DigitGap = 4;

    /// <summary>Draws the digits of a number centred on (cx, cy), top row at the top (pixel rows from the bottom).</summary>
    private static void DrawDigits(Color32[] px, int width, string text, int cx, int cy, int sx, int sy, Color32 c)
    {
        int w = text.Length * 5 * sx + (text.Length - 1) * DigitGap;
        int left = cx - w / 2, top = cy + 7 * sy / 2;
        for (int d = 0; d < text.Length; d++)
        {
            var glyph = Digits[text[d] - '0'];
            int x0 = left + d * (5 * sx + DigitGap);
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if ((glyph[row] & (1 << (4 - col))) == 0) continue;
                    for (int yy = 0; yy < sy; yy++)
                        for (int xx = 0; xx < sx; xx++)
                        {
                            int x = x0 + col * sx + xx, y = top - 1 - (row * sy + yy);
                            if ((uint)x < (uint)width && (uint)y < (uint)(px.Length / width)) px[y * width + x] = c;
                        }
                }
        }
    }

    private static Color32[] Number(int n)
    {
        var px = new Color32[NumberSize * NumberSize];
        DrawDigits(px, NumberSize, n.ToString(CultureInfo.InvariantCulture), NumberSize / 2, NumberSize / 2, DigitScaleX, DigitScaleY, new Color32(255, 255, 255, 255));
        return px;
    }

    /// <summary>
    /// A shield: a dark outline, the upper part in the first colour and the lower in the second, and a roundel in the
    /// middle with the club's digit (empty for the fallback).
    /// </summary>
    private static Color32[] Crest(Color32 first, Color32 second, int digit)
    {
        const int n = CrestSize;
        var px = new Color32[n * n];
        var outline = new Color32(20, 20, 28, 255);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int inside = ShieldDepth(x, y);
                if (inside < 0) continue;
                px[y * n + x] = inside < 14 ? outline : y > 128 ? first : second;
            }
        // A dark roundel in the middle carrying the club's digit in white (the fallback's stays empty).
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int dx = x - n / 2, dy = y - n / 2 - 8, d = dx * dx + dy * dy;
                if (d < 62 * 62) px[y * n + x] = d < 54 * 54 ? outline : first;
            }
        if (digit >= 0) DrawDigits(px, n, digit.ToString(CultureInfo.InvariantCulture), n / 2, n / 2 + 8, 12, 12, new Color32(255, 255, 255, 255));
        return px;
    }

    /// <summary>Distance in pixels from the shield's edge for a point inside it (−1 outside): a square top over a pointed base.</summary>
    private static int ShieldDepth(int x, int y)
    {
        const int left = 28, right = 228, top = 236, shoulder = 120, tip = 16, mid = 128;
        if (x < left || x > right || y > top || y < tip) return -1;
        int edge = Math.Min(Math.Min(x - left, right - x), top - y);
        if (y >= shoulder) return edge;
        // Below the shoulders the sides run straight to the tip at the middle of the bottom.
        int half = (right - left) / 2 * (y - tip) / (shoulder - tip);
        int side = half - Math.Abs(x - mid);
        // The slanted side's normal distance: the horizontal one times cos of its slope (104 over 144).
        return side < 0 ? -1 : Math.Min(edge, side * 104 / 144);
    }

    /// <summary>Block average of a square picture down to a smaller square (colour weighted by alpha).</summary>
    private static Color32[] Shrink(Color32[] src, int from, int to)
    {
        int f = from / to;
        var dst = new Color32[to * to];
        for (int y = 0; y < to; y++)
            for (int x = 0; x < to; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (int yy = 0; yy < f; yy++)
                    for (int xx = 0; xx < f; xx++)
                    {
                        var c = src[(y * f + yy) * from + x * f + xx];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                dst[y * to + x] = a == 0 ? default : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (f * f)));
            }
        return dst;
    }
}
