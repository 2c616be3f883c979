using System.Globalization;
using System.Text;
using Config;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Storage;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Match.Flow;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Match.Players;

/// <summary>
/// Paints each player's crest and number onto his team's shirt, for every player of both teams, and keeps the results
/// as PNG files in a cache below the data path ("combinebuffer/my/" for the user's side, "oppo/" for the other), so
/// that a kit composed once is not composed again. <see cref="ShirtPath"/> and <see cref="ShirtName"/> list the kit
/// file of every player, in team order; the match load reads them into the composed shirt set.
/// </summary>
/// <remarks>
/// Shirt names and numbers come from outside (an online opponent's team too): one that is not a plain file name
/// ([A-Za-z0-9_.-], no "..") composes nothing and is not listed, so that player wears the ordinary shirt. A side's
/// folder keeps exactly the kits listed for it: files of earlier matches are deleted, listed ones never.
/// </remarks>
public sealed class CombineShirtAndLogo : Component
{
    public const string ResourcePath = "CombineShirtAndLogo";
    public const string MyFolder = "my/", OppoFolder = "oppo/";
    public const int ExpectedShirtSize = 256, ExpectedCrestWidth = 16, ExpectedNumberWidth = 64;

    public string saveDir = "combinebuffer/";
    public readonly List<string> ShirtPath = [];
    public readonly List<string> ShirtName = [];
    public string shirtFolder = "Low_n";
    public int referenceWidth = 2048;
    public (int x, int y) logoAnchor = (458, 1261);
    public (int x, int y) numberAnchor = (877, 924);

    private string savePath = "";
    private StringBuilder? pathBuilder, nameBuilder;
    private Texture2D? resultTexture;
    private IMatchKitTextures? modelManager;
    private int userSide;
    private bool purgePending = true;
    private string purgeDir = "";
    private float kitScale;
    private (int x, int y) logoOrigin, numberOrigin;
    // The names listed for the side being handled: what its folder keeps.
    private readonly HashSet<string> sideNames = new(StringComparer.Ordinal);

    public bool Finished { get; private set; }

    /// <summary>The data path's kit cache ("combinebuffer/" below it), set by <see cref="Do(int)"/>.</summary>
    public string SavePath => savePath;
    public float KitScale => kitScale;
    public (int x, int y) LogoOrigin => logoOrigin;
    public (int x, int y) NumberOrigin => numberOrigin;

    /// <summary>Composes the kits of both teams of the prepared match (from the match data manager).</summary>
    public void Do(int userSideIndex)
    {
        var data = AppFacade.Instance.GetManager<MatchDataManager>(ManagerName.MatchData)?.MatchData;
        if (data == null)
        {
            Log.Error("CombineShirtAndLogo.Do: no match data is prepared; no kit is composed");
            userSide = userSideIndex;
            Clear();
            Finished = true;
            return;
        }
        Do(userSideIndex, data);
    }

    /// <summary>Composes the kits of both teams of <paramref name="data"/>; <see cref="Finished"/> is true on return.</summary>
    public void Do(int userSideIndex, MatchData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        userSide = userSideIndex;
        Finished = false;
        savePath = FrameworkUtil.DataPath + saveDir;
        Clear();
        try { Directory.CreateDirectory(savePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CombineShirtAndLogo: the kit cache {savePath} cannot be made: {e.Message}");
        }
        for (int side = 0; side < 2; side++)
        {
            purgePending = true;
            var team = data.GetTeamData(side);
            if (team != null) ComposeTeam(team, side);
            else Log.Error($"CombineShirtAndLogo: side {side.ToString(CultureInfo.InvariantCulture)} has no team; no kit composed for it");
        }
        Finished = true;
    }

    public void Clear()
    {
        ShirtPath.Clear();
        ShirtName.Clear();
    }

    private readonly record struct Kit(string Shirt, int Crest, string Number, Color Colour);

    private void ComposeTeam(TeamData team, int side)
    {
        // The side's whole list first, so that clearing its folder keeps every kit this match needs.
        var kits = new List<Kit>(team.PlayerData.Count);
        sideNames.Clear();
        for (int i = 0; i < team.PlayerData.Count; i++)
        {
            var p = team.PlayerData[i];
            bool keeper = team.GetFormationEntry(i)?.roleDefine == Game.Data.PlayerRoleDefine.GK;
            var kit = new Kit(keeper ? team.KeeperShirt : team.Shirt, team.Icon, p.Number, keeper ? team.KeeperShirtNoColor : team.ShirtNoColor);
            if (!IsSafeName(kit.Shirt) || !IsSafeName(kit.Number))
            {
                Log.Error($"CombineShirtAndLogo: side {side.ToString(CultureInfo.InvariantCulture)} player {i.ToString(CultureInfo.InvariantCulture)}: "
                    + $"shirt '{kit.Shirt}' or number '{kit.Number}' is not a plain name ([A-Za-z0-9_.-], no \"..\"); the ordinary shirt is worn");
                continue;
            }
            kits.Add(kit);
            sideNames.Add(KitName(kit));
        }
        foreach (var kit in kits) ComposeKit(side, kit.Shirt, kit.Crest, kit.Number, kit.Colour);
    }

    /// <summary>A name that stays a single file name in the cache: letters, digits, '_', '.', '-', and no "..".</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '.' or '-')) return false;
        return true;
    }

    private string KitName(in Kit kit) => KitFileName(kit.Shirt, kit.Crest, kit.Number);

    /// <summary>shirt + "_" + crest id + "_" + number + ".png" (the name the models look their kit up by).</summary>
    public string KitFileName(string shirt, int crestId, string number)
    {
        nameBuilder ??= new StringBuilder(50);
        nameBuilder.Clear().Append(shirt).Append('_').Append(crestId.ToString(CultureInfo.InvariantCulture)).Append('_').Append(number).Append(".png");
        return nameBuilder.ToString();
    }

    private void ComposeKit(int side, string shirt, int crestId, string number, Color numberColour)
    {
        var name = KitFileName(shirt, crestId, number);
        string dir = savePath + (side == userSide ? MyFolder : OppoFolder);
        pathBuilder ??= new StringBuilder(150);
        var path = pathBuilder.Clear().Append(dir).Append(name).ToString();
        if (!SafePath.TryResolve(savePath, path[savePath.Length..], out _))
        {
            Log.Error($"CombineShirtAndLogo: kit file {path} would lie outside {savePath}; not composed");
            return;
        }
        ShirtName.Add(name);
        try
        {
            if (Directory.Exists(dir)) purgeDir = dir;
            else
            {
                Directory.CreateDirectory(dir);
                purgePending = false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CombineShirtAndLogo: the folder {dir} cannot be made: {e.Message}");
        }
        ShirtPath.Add(path);
        if (File.Exists(path)) return;
        if (purgePending)
        {
            PurgeUnlisted(purgeDir);
            purgePending = false;
        }

        modelManager ??= MatchKitTextures.Current;
        var shirtTex = modelManager.GetTeamShirtorLogoMatch<Texture2D>($"PlayerModel/Shirt/{shirtFolder}/{shirt}", shirt + ".tga");
        if (shirtTex == null)
        {
            Log.Error("加载球衣失败 " + shirt);
            return;
        }
        var pic = ConfigMgr.Instance.Table?.GetUserPicByID(crestId)?.Pic;
        if (pic == null)
        {
            Log.Error("UserPic 不包含队徽id = " + crestId.ToString(CultureInfo.InvariantCulture));
            pic = "default";
        }
        var crest = modelManager.GetTeamShirtorLogoMatch<Texture2D>("PlayerModel/LogoMini/" + pic, pic + ".png");
        if (crest == null)
        {
            Log.Error("加载队徽失败 " + pic);
            return;
        }
        var numberTex = ContentStore.Default.Load<Texture2D>("PlayerModel/Number/Low/number_" + number);
        if (numberTex == null)
        {
            Log.Error("加载球衣号码失败 " + number);
            return;
        }
        if (shirtTex.Width != ExpectedShirtSize || shirtTex.Height != ExpectedShirtSize)
            Log.Error("GPUProcess shirt 大小不為256  shirt.height= " + shirtTex.Height.ToString(CultureInfo.InvariantCulture)
                + "  hirt.width = " + shirtTex.Width.ToString(CultureInfo.InvariantCulture));
        var png = CompositeKit(shirtTex, crest, numberTex, numberColour);
        try { File.WriteAllBytes(path, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CombineShirtAndLogo: kit {path} could not be written: {e.Message}");
        }
    }

    /// <summary>Deletes the files directly in the folder that no player of the side being handled needs.</summary>
    private void PurgeUnlisted(string dir)
    {
        if (dir.Length == 0 || !Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir))
        {
            if (sideNames.Contains(Path.GetFileName(file))) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"CombineShirtAndLogo: old kit {file} could not be deleted: {e.Message}");
            }
        }
    }

    /// <summary>The shirt with the crest and the number (in the number colour) painted on, PNG-encoded.</summary>
    public byte[] CompositeKit(Texture2D shirt, Texture2D crest, Texture2D number, Color numberColour)
    {
        if (resultTexture == null || resultTexture.Width != shirt.Width || resultTexture.Height != shirt.Height)
            resultTexture = new Texture2D(shirt.Width, shirt.Height) { Name = "CombineShirtAndLogo result" };
        while (numberOrigin.x == 0)
        {
            kitScale = (float)shirt.Width / referenceWidth;
            logoOrigin = ((int)(kitScale * logoAnchor.x), (int)(kitScale * logoAnchor.y));
            if (crest.Width != ExpectedCrestWidth) Log.Error("合并队徽错误！ 队徽不是按照球衣等比缩放的");
            numberOrigin = ((int)(kitScale * numberAnchor.x), (int)(kitScale * numberAnchor.y));
            if (number.Width != ExpectedNumberWidth) Log.Error("合并球衣号码错误！ 球衣号码不是按照球衣等比缩放的");
            // A shirt too narrow to place anything leaves the origins at 0: they are worked out again for the next.
            if (numberOrigin.x == 0) break;
        }
        var p = shirt.GetPixels();
        p = BlendInto(logoOrigin, logoOrigin.x + crest.Width, logoOrigin.y + crest.Width, p, crest.GetPixels(), shirt.Width, crest.Width, default);
        p = BlendInto(numberOrigin, numberOrigin.x + number.Width, numberOrigin.y + number.Width, p, number.GetPixels(), shirt.Width, number.Width, Tint(numberColour));
        resultTexture.SetPixels(p);
        resultTexture.Upload();
        // Written once and read back once by the load: the quick encoder.
        return ImageCodecs.EncodePngFast(resultTexture.Width, resultTexture.Height, p);
    }

    /// <summary>The colour in 8-bit channels, each trunc(clamp(c, 0, 1) × 255).</summary>
    public static Color32 Tint(Color c)
    {
        static byte B(float v) => (byte)(int)(Math.Clamp(v, 0f, 1f) * 255f);
        return new Color32(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>
    /// Paints src over dst in the rectangle from the origin to (xEnd, yEnd), clipped to both pictures (rows run from the
    /// bottom up). A fully transparent source pixel is skipped; a nearly opaque one, or any over a transparent shirt
    /// pixel, replaces it; the others blend by the source alpha. A tint with any channel set replaces the source
    /// colour, so that the source gives only the shape.
    /// </summary>
    public static Color32[] BlendInto((int x, int y) origin, int xEnd, int yEnd, Color32[] dst, Color32[] src, int dstWidth, int srcWidth, Color32 tint)
    {
        if (dstWidth <= 0 || srcWidth <= 0) return dst;
        bool tinted = tint.R != 0 || tint.G != 0 || tint.B != 0 || tint.A != 0;
        int dstHeight = dst.Length / dstWidth, srcHeight = src.Length / srcWidth;
        int x0 = Math.Max(origin.x, 0), y0 = Math.Max(origin.y, 0);
        int x1 = Math.Min(Math.Min(xEnd, dstWidth), origin.x + srcWidth), y1 = Math.Min(Math.Min(yEnd, dstHeight), origin.y + srcHeight);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var s = src[(x - origin.x) + srcWidth * (y - origin.y)];
                if (s.A == 0) continue;
                ref var d = ref dst[x + y * dstWidth];
                if (s.A >= 254 || d.A == 0)
                {
                    d = tinted ? tint : s;
                    continue;
                }
                float f = s.A / 255f;
                var c = tinted ? tint : s;
                d = new Color32(Mix(f, c.R, d.R), Mix(f, c.G, d.G), Mix(f, c.B, d.B), Mix(f, c.A, d.A));
            }
        return dst;
    }

    private static byte Mix(float f, byte c, byte d) => (byte)(int)(f * c + (1f - f) * d);
}
