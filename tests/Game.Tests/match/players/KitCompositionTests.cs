/*
 * Composes the kit pictures of a match's two squads in a headless engine and checks the paths,
 * files, pixels and log messages that result. Each test that needs files opens its own KitWorld,
 * which puts itself in place as the source of shirts and crests, changes squads or pictures, and
 * only then calls Compose, because the composition has finished when that call returns. The
 * results are read back from the listed paths on disk. The blend, clipping and tint tests call the
 * static functions on plain values and need no world. MatchKitTextures.Current, ConfigMgr.Instance
 * and the log are shared by the whole process, so a world sets them up anew.
 */
using Config;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Resources;
using Game.Match.Flow;
using Game.Match.Players;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;
using Tools.ConfigTables;
using Xunit;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Tests.Match.Players;

/// <summary>
/// A running game with its own data folders: numbers 1 to 11 as built-in pictures, shirts and crests handed out by a
/// table of pictures, one crest id (7, picture "club7") in the configuration, and two demo squads.
/// </summary>
internal sealed class KitWorld : IDisposable, IMatchKitTextures
{
    /// <summary>
    /// The four colours differ clearly, so that a single pixel tells whether it came from the
    /// shirt, the crest or the default crest.
    /// </summary>
    public static readonly Color32 ShirtBlue = new(20, 40, 200), ShirtYellow = new(230, 200, 10), CrestRed = new(200, 0, 0), DefaultGrey = new(90, 90, 90);
    /// <summary>
    /// The number pictures are white while the squads' number colours are green and magenta, so a
    /// tint that was not applied shows at once.
    /// </summary>
    public static readonly Color32 NumberWhite = new(255, 255, 255);

    /// <summary>
    /// A fresh name for each world keeps one test's cached kits out of the next; the cache check
    /// would otherwise skip composing.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kits-" + Guid.NewGuid().ToString("N"));
    public readonly EngineContext Ctx;
    public readonly CapturingLogSink Logs = new();
    /// <summary>
    /// Keyed by the full name with its extension and compared ordinally. Tests add, replace or
    /// remove entries before Compose to stage a missing or odd picture.
    /// </summary>
    public readonly Dictionary<string, Texture2D> Pictures = new(StringComparer.Ordinal);
    public readonly TeamData Home, Away;
    public readonly MatchData Data;

    public KitWorld()
    {
        // Both the data and the user folder lie under Root, so deleting that one folder in Dispose
        // clears away everything the engine and the tests wrote.
        Ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = Path.Combine(Root, "data"), UserDataRoot = Path.Combine(Root, "user"), SynchronousIo = true });
        var numbers = Path.Combine(Root, "data", "Resources", "PlayerModel", "Number", "Low");
        Directory.CreateDirectory(numbers);
        // The pictures are filled to their edges, so the number covers its full 64 × 64 square and
        // its corner pixels can be checked exactly.
        for (int n = 1; n <= 11; n++)
            File.WriteAllBytes(Path.Combine(numbers, $"number_{n}.png"), Square(64, NumberWhite).EncodePng());
        Pictures["blue.tga"] = Square(256, ShirtBlue);
        Pictures["gk.tga"] = Square(256, ShirtYellow);
        Pictures["club7.png"] = Square(16, CrestRed);
        Pictures["default.png"] = Square(16, DefaultGrey);
        // The kit code asks this static property for its pictures, so the world created last
        // supplies them.
        MatchKitTextures.Current = this;
        var table = new Table();
        table.UserPic.Add(new UserPicDefine { ID = 7, Name = "club 7", Pic = "club7" });
        // The table is written out and read back, so the configuration arrives through the same
        // binary reading as a table from disk. It holds crest 7 alone, which makes any other id a
        // missing one.
        ConfigMgr.Instance.ReadBinDone(ConfigTestFiles.Read(TableWriter.Write(table)));
        Home = Squad(1000, 1);
        Away = Squad(2000, 101);
        Data = new MatchData(Home.DatabaseID, Away.DatabaseID);
        Data.SetTeamData(0, Home);
        Data.SetTeamData(1, Away);
        // Added last, so that Logged counts nothing from the set-up above.
        Log.AddSink(Logs);
    }

    /// <summary>
    /// Both squads get the same shirts, crest and colours, so their kit names are equal and only
    /// the folder tells the sides apart. Keeper and outfield differ in both shirt and number
    /// colour, which lets a pixel show which pair was used.
    /// </summary>
    private static TeamData Squad(int id, int firstPlayer)
    {
        var team = DemoSquads.Build(id, "T" + id, firstPlayer, 70);
        team.Icon = 7;
        team.Shirt = "blue";
        team.KeeperShirt = "gk";
        team.ShirtNoColor = new Color(0f, 1f, 0f);
        team.KeeperShirtNoColor = new Color(1f, 0f, 1f);
        return team;
    }

    public static Texture2D Square(int size, Color32 c) => Filled(size, size, c);

    /// <summary>
    /// Rows follow one another in the array, width pixels each; with one colour throughout, the row
    /// order makes no difference to the picture.
    /// </summary>
    public static Texture2D Filled(int width, int height, Color32 c)
    {
        var t = new Texture2D(width, height);
        var p = new Color32[width * height];
        Array.Fill(p, c);
        t.SetPixels(p);
        return t;
    }

    /// <summary>
    /// Ends in a slash, because the tests append "my/" or "oppo/" directly and compare the result
    /// with the listed paths as text.
    /// </summary>
    public string Cache => FrameworkUtil.DataPath + "combinebuffer/";

    /// <summary>
    /// Only the full name counts and the path is ignored. An unknown name, or a picture of another
    /// type than the one asked for, gives null, which is how the tests produce a failed load.
    /// </summary>
    public T? GetTeamShirtorLogoMatch<T>(string path, string fullName) where T : Texture =>
        Pictures.TryGetValue(fullName, out var t) ? t as T : null;

    /// <summary>
    /// Each call runs a new component, so two calls in one world have only the cache folder, the
    /// squads and the pictures in common.
    /// </summary>
    public CombineShirtAndLogo Compose(int userSide)
    {
        var c = new Node("kits").AddComponent<CombineShirtAndLogo>();
        c.Do(userSide, Data);
        return c;
    }

    /// <summary>
    /// Decoding replaces the 1 × 1 start size with the picture's own, so callers can check width
    /// and height. A file that is no picture fails the test with its path.
    /// </summary>
    public static Texture2D Read(string path)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.Decode(File.ReadAllBytes(path), ".png"), $"{path} is no picture");
        return t;
    }

    /// <summary>
    /// Counts entries, not occurrences. Tests ask for at least one where several kits may report
    /// the same cause, and for exactly one where a single player is at fault.
    /// </summary>
    public int Logged(string fragment) => Logs.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The sink leaves the log before the engine goes, so a disposed world hears nothing more. A
    /// file still in use at the end must not fail a test that passed, hence the swallowed
    /// IOException.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Ctx.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class KitCompositionTests
{
    /// <summary>
    /// The user's side decides the folder, not the order: entries 0 to 10 are the home squad and 11
    /// to 21 the away squad in both cases. With userSide 1 the home kits move to "oppo/" but stay
    /// first in the list.
    /// </summary>
    [Theory]
    [InlineData(0, "my/", "oppo/")]
    [InlineData(1, "oppo/", "my/")]
    public void Every_kit_is_listed_and_written_in_its_sides_folder_under_its_name(int userSide, string homeFolder, string awayFolder)
    {
        using var w = new KitWorld();
        var c = w.Compose(userSide);
        Assert.True(c.Finished);
        Assert.Equal(22, c.ShirtPath.Count);
        Assert.Equal(c.ShirtPath.Count, c.ShirtName.Count);
        // The squads list the keeper first: he wears the keeper shirt; the others the team's shirt with their number.
        Assert.Equal("gk_7_1.png", c.ShirtName[0]);
        // A name is shirt, crest id and number joined by underscores. The squad's numbers run one
        // ahead of the index, so index 1 wears 2 and index 10 wears 11.
        Assert.Equal("blue_7_2.png", c.ShirtName[1]);
        Assert.Equal(w.Cache + homeFolder + "gk_7_1.png", c.ShirtPath[0]);
        Assert.Equal(w.Cache + homeFolder + "blue_7_11.png", c.ShirtPath[10]);
        Assert.Equal(w.Cache + awayFolder + "gk_7_1.png", c.ShirtPath[11]);
        Assert.Equal(w.Cache + awayFolder + "blue_7_11.png", c.ShirtPath[21]);
        foreach (var path in c.ShirtPath)
        {
            var kit = KitWorld.Read(path);
            Assert.Equal((256, 256), (kit.Width, kit.Height));
        }
    }

    /// <summary>
    /// Pixels are taken at the corners of each painted square and one step outside it. The crest
    /// covers x 57 to 72 (57 + 16 − 1) and y 157 to 172, so 56 and 73 must still be shirt; the
    /// number covers x 109 to 172 and y 115 to 178.
    /// </summary>
    [Fact]
    public void A_kit_carries_the_crest_in_its_colours_and_the_number_in_the_teams_number_colour()
    {
        using var w = new KitWorld();
        var c = w.Compose(0);
        var keeper = KitWorld.Read(c.ShirtPath[0]);
        var player = KitWorld.Read(c.ShirtPath[1]);
        // Origins of a 256 shirt: the crest at (57, 157), 16 wide; the number at (109, 115), 64 wide; rows from the bottom.
        Assert.Equal(0.125f, c.KitScale);
        Assert.Equal((57, 157), c.LogoOrigin);
        Assert.Equal((109, 115), c.NumberOrigin);
        var cases = new (Texture2D Kit, int X, int Y, Color32 Expected)[]
        {
            (player, 57, 157, KitWorld.CrestRed), (player, 72, 172, KitWorld.CrestRed), (player, 56, 157, KitWorld.ShirtBlue), (player, 73, 172, KitWorld.ShirtBlue),
            (player, 109, 115, new Color32(0, 255, 0)), (player, 172, 178, new Color32(0, 255, 0)), (player, 108, 115, KitWorld.ShirtBlue),
            (keeper, 109, 115, new Color32(255, 0, 255)), (keeper, 0, 0, KitWorld.ShirtYellow), (keeper, 60, 160, KitWorld.CrestRed),
        };
        // The coordinates stand in both tuples only so that a failure names the pixel.
        foreach (var (kit, x, y, expected) in cases) Assert.Equal((x, y, expected), (x, y, kit.GetPixel(x, y)));
    }

    /// <summary>
    /// Composes, tampers with the cache, then composes again with the same squads. The second run
    /// may write only what is missing and clear only a folder in which it had something to write.
    /// </summary>
    [Fact]
    public void A_kit_already_in_the_cache_is_not_composed_again_and_files_no_one_needs_are_deleted()
    {
        using var w = new KitWorld();
        var first = w.Compose(0);
        var kept = first.ShirtPath[3];
        // Three bytes that are no picture: had this kit been composed again, they would have been
        // overwritten.
        File.WriteAllBytes(kept, [1, 2, 3]);
        // One more file left by an earlier match in each side's folder, and one in a subfolder.
        var stale = w.Cache + "my/red_7_9.png";
        var staleOppo = w.Cache + "oppo/red_7_9.png";
        var nested = w.Cache + "my/keep/red_7_9.png";
        File.WriteAllBytes(stale, [9]);
        File.WriteAllBytes(staleOppo, [9]);
        Directory.CreateDirectory(Path.GetDirectoryName(nested)!);
        File.WriteAllBytes(nested, [9]);
        // Entry 5 belongs to the home side, so this gives "my/" one kit to compose and with it the
        // clearing of that folder. Without this deletion the stale file there would stay, as the
        // one in "oppo/" does.
        File.Delete(first.ShirtPath[5]);

        var again = w.Compose(0);
        Assert.Equal(first.ShirtPath, again.ShirtPath);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
        Assert.False(File.Exists(stale));
        // Clearing reaches only files lying directly in the side's folder and leaves its
        // subfolders alone.
        Assert.True(File.Exists(nested));
        // The away folder had nothing to compose, so nothing there was cleared; every listed path still holds its kit.
        Assert.True(File.Exists(staleOppo));
        foreach (var path in again.ShirtPath) Assert.True(File.Exists(path), path);
        Assert.Equal(256, KitWorld.Read(again.ShirtPath[5]).Width);
    }

    /// <summary>
    /// Index 4 would wear 5; given "4" he gets the same name as index 3, "blue_7_4.png". The list
    /// keeps one entry for each player, so both entries hold the same path and indexes still match
    /// the squad.
    /// </summary>
    [Fact]
    public void Two_players_with_one_number_share_one_kit_file()
    {
        using var w = new KitWorld();
        w.Home.PlayerData[4].Number = "4";
        var c = w.Compose(0);
        Assert.Equal(c.ShirtPath[3], c.ShirtPath[4]);
        Assert.True(File.Exists(c.ShirtPath[4]));
    }

    /// <summary>
    /// Shirt and number become part of a file name, so both must pass IsSafeName. Separators, a
    /// drive prefix, "..", an empty text, a space and a digit outside ASCII are refused; letters,
    /// digits, dot, hyphen and underscore pass when mixed as in "7.b-c_d".
    /// </summary>
    [Theory]
    [InlineData("blue", "../../x", false)]
    [InlineData("blue", "a/b", false)]
    [InlineData("blue", "a\\b", false)]
    [InlineData("blue", "..", false)]
    [InlineData("blue", "", false)]
    [InlineData("blue", "1 2", false)]
    [InlineData("blue", "十", false)]
    [InlineData("../blue", "7", false)]
    [InlineData("/tmp/blue", "7", false)]
    [InlineData("C:blue", "7", false)]
    [InlineData("blue", "7.b-c_d", true)]
    public void A_shirt_or_number_that_is_no_plain_name_writes_nothing_and_that_player_keeps_the_ordinary_shirt(string shirt, string number, bool safe)
    {
        using var w = new KitWorld();
        // The picture exists under even the refused shirt name, so a kit that is not listed was
        // turned down for its name and not for a failed load.
        w.Pictures[shirt + ".tga"] = KitWorld.Square(256, KitWorld.ShirtBlue);
        w.Home.Shirt = shirt;
        w.Home.PlayerData[6].Number = number;
        var c = w.Compose(0);
        Assert.Equal(safe, CombineShirtAndLogo.IsSafeName(shirt) && CombineShirtAndLogo.IsSafeName(number));
        int listed = c.ShirtName.Count(n => n.EndsWith("_7_" + number + ".png", StringComparison.Ordinal) && n.StartsWith(shirt + "_", StringComparison.Ordinal));
        Assert.Equal(safe ? 1 : 0, listed);
        // With a refused shirt the home outfield players are each turned down under their own
        // number, and the away side still wears "blue", so the text with this number appears once
        // in every refused case.
        if (!safe) Assert.Equal(1, w.Logged($"number '{number}' is not a plain name"));
        // GetFullPath resolves any ".." first, so a path that starts in the cache but climbs out
        // of it fails here.
        foreach (var path in c.ShirtPath) Assert.StartsWith(w.Cache, Path.GetFullPath(path));
        // The world's own number pictures are the only PNG files expected outside the cache, so
        // they are left out of the search.
        var outside = Directory.GetFiles(w.Root, "*.png", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.GetFullPath(w.Cache), StringComparison.Ordinal) && !f.Contains("number_", StringComparison.Ordinal));
        Assert.Empty(outside);
    }

    /// <summary>
    /// Index 12 is the second away player, after the away keeper at 11. The file name keeps the
    /// configured id 424242 although the default crest is painted, and pixel (60, 160) lies inside
    /// the crest's square.
    /// </summary>
    [Fact]
    public void A_crest_id_missing_from_the_table_is_logged_and_the_default_crest_is_painted()
    {
        using var w = new KitWorld();
        w.Away.Icon = 424242;
        var c = w.Compose(0);
        Assert.True(w.Logged("UserPic 不包含队徽id = 424242") >= 1);
        var kit = KitWorld.Read(c.ShirtPath[12]);
        Assert.Equal("blue_424242_2.png", c.ShirtName[12]);
        Assert.Equal(KitWorld.DefaultGrey, kit.GetPixel(60, 160));
    }

    /// <summary>
    /// Entry 1 is an outfield kit and needs both the blue shirt and the crest, so losing either
    /// leaves it without a file. The list keeps its 22 entries, so the indexes go on matching the
    /// players.
    /// </summary>
    [Theory]
    [InlineData("blue.tga", "加载球衣失败 blue")]
    [InlineData("club7.png", "加载队徽失败 club7")]
    public void A_missing_picture_is_logged_and_its_kits_stay_listed_without_a_file(string missing, string text)
    {
        using var w = new KitWorld();
        w.Pictures.Remove(missing);
        var c = w.Compose(0);
        Assert.True(w.Logged(text) >= 1);
        Assert.Equal(22, c.ShirtPath.Count);
        Assert.False(File.Exists(c.ShirtPath[1]));
    }

    /// <summary>
    /// Here Do gets no match data. Finished must be set even so, or a caller waiting for it would
    /// wait for ever.
    /// </summary>
    [Fact]
    public void Without_match_data_nothing_is_composed_and_the_run_still_finishes()
    {
        using var w = new KitWorld();
        var c = new Node("kits").AddComponent<CombineShirtAndLogo>();
        c.Do(0);
        Assert.True(c.Finished);
        Assert.Empty(c.ShirtPath);
        Assert.True(w.Logged("no match data is prepared") >= 1);
    }

    // Source pixel, shirt pixel, tint, result.
    public static TheoryData<Color32, Color32, Color32, Color32> Blends => new()
    {
        // Opaque, nearly opaque: the source replaces.
        { new Color32(100, 100, 100, 255), new Color32(200, 200, 200, 255), default, new Color32(100, 100, 100, 255) },
        { new Color32(100, 100, 100, 254), new Color32(200, 200, 200, 255), default, new Color32(100, 100, 100, 254) },
        // Half: trunc(128/255 × 100 + (1 − 128/255) × 200) = 149 on each channel, and the alpha likewise.
        { new Color32(100, 100, 100, 128), new Color32(200, 200, 200, 255), default, new Color32(149, 149, 149, 191) },
        // Transparent source: skipped; transparent shirt: replaced.
        { new Color32(100, 100, 100, 0), new Color32(200, 200, 200, 255), default, new Color32(200, 200, 200, 255) },
        { new Color32(100, 100, 100, 40), new Color32(200, 200, 200, 0), default, new Color32(100, 100, 100, 40) },
        // A tint gives the colour, the source only the shape.
        { new Color32(10, 10, 10, 255), new Color32(200, 200, 200, 255), new Color32(0, 255, 0, 255), new Color32(0, 255, 0, 255) },
        { new Color32(10, 10, 10, 128), new Color32(200, 0, 0, 100), new Color32(0, 200, 0, 200), new Color32(99, 100, 0, 150) },
        // A tint of all zeros counts as none.
        { new Color32(10, 20, 30, 255), new Color32(200, 200, 200, 255), new Color32(0, 0, 0, 0), new Color32(10, 20, 30, 255) },
    };

    /// <summary>
    /// The corners (0, 0) and (1, 1) enclose a single pixel. In the case with a half tint the
    /// source's alpha is the weight and the tint's alpha is what gets mixed: 128/255 × 200 + (1 −
    /// 128/255) × 100 = 150.2, cut to 150.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blends))]
    public void Blend_of_one_pixel(Color32 src, Color32 dst, Color32 tint, Color32 expected)
    {
        var result = CombineShirtAndLogo.BlendInto((0, 0), 1, 1, [dst], [src], 1, 1, tint);
        Assert.Equal(expected, result[0]);
    }

    /// <summary>
    /// Each channel is multiplied by 255 and cut, not rounded: 0.5 gives 127.5 and so 127, 0.999
    /// gives 254.7 and so 254. Values below 0 or above 1 end at 0 and 255.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 127, 0, 255)]
    [InlineData(-1f, 2f, 0.999f, 0f, 0, 255, 254, 0)]
    public void The_number_colour_in_eight_bit_channels_is_truncated_and_clamped(float r, float g, float b, float a, int er, int eg, int eb, int ea) =>
        Assert.Equal(new Color32((byte)er, (byte)eg, (byte)eb, (byte)ea), CombineShirtAndLogo.Tint(new Color(r, g, b, a)));

    // Crest or number (width × height) placed at an origin on an 8 × 8 shirt: what is painted stays inside both pictures.
    [Theory]
    [InlineData(4, 2, 2, 2)]   // a crest half as tall as it is wide
    [InlineData(2, 4, 2, 2)]   // taller than wide: only its width in rows
    [InlineData(6, 6, 5, 5)]   // running past the shirt's right and top
    [InlineData(4, 4, -2, -2)] // starting left of and below the shirt
    [InlineData(4, 4, 9, 9)]   // off the shirt altogether
    [InlineData(0, 0, 1, 1)]   // an empty picture
    public void A_crest_of_any_size_or_place_is_clipped_and_never_throws(int width, int height, int x, int y)
    {
        // 64 pixels are the 8 × 8 shirt, row after row, which is why a result pixel is found at px
        // + py * 8.
        var shirt = new Color32[64];
        Array.Fill(shirt, KitWorld.ShirtBlue);
        var src = new Color32[width * height];
        Array.Fill(src, KitWorld.CrestRed);
        // The far corner is taken from the width in both directions, so a picture that is not
        // square is given an area that does not match its rows. That is the case the clipping has
        // to handle.
        var result = CombineShirtAndLogo.BlendInto((x, y), x + width, y + width, shirt, src, 8, width, default);
        for (int py = 0; py < 8; py++)
            for (int px = 0; px < 8; px++)
            {
                // Rows end at the smaller of width and height. A 4 × 2 crest at (2, 2) paints x 2
                // to 5 and y 2 to 3; a 6 × 6 one at (5, 5) paints only 5 to 7 each way, and a 4 ×
                // 4 one at (−2, −2) only 0 and 1.
                bool covered = px >= x && px < x + width && py >= y && py < y + Math.Min(width, height);
                Assert.Equal((px, py, covered ? KitWorld.CrestRed : KitWorld.ShirtBlue), (px, py, result[px + py * 8]));
            }
    }

    /// <summary>
    /// The logged texts are matched character for character, spacing included. The kit keeps the
    /// shirt's own 200 × 100 size and is not stretched to 256.
    /// </summary>
    [Fact]
    public void Mis_sized_pictures_are_logged_and_still_composed()
    {
        using var w = new KitWorld();
        w.Pictures["blue.tga"] = KitWorld.Filled(200, 100, KitWorld.ShirtBlue);
        w.Pictures["club7.png"] = KitWorld.Filled(40, 10, KitWorld.CrestRed);
        var c = w.Compose(0);
        Assert.True(w.Logged("GPUProcess shirt 大小不為256  shirt.height= 100  hirt.width = 200") >= 1);
        Assert.True(w.Logged("合并队徽错误！ 队徽不是按照球衣等比缩放的") >= 1);
        var kit = KitWorld.Read(c.ShirtPath[1]);
        Assert.Equal((200, 100), (kit.Width, kit.Height));
    }
}
