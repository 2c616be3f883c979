/*
 * Loads a whole match over a temporary data folder and checks which composed kits exist while the
 * players are built. World writes the folder and installs the picture table, Squads names the
 * shirts and crests that the table must answer, and Load runs frames until the launch reports it
 * is done. The composed set is held in a static field that is empty again after the load, so the
 * tests copy it midway.
 */
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Framework.Startup;
using Game.Match.Flow;
using Game.Match.Players;
using Game.Match.Sim;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Tests.Framework.Match;

/// <summary>
/// The load's kit step over a data folder of its own: the compositor's resource, numbers 1 to 11, shirts and crests
/// handed out by a table of pictures. The kits of both sides are composed before the match is built, the set is there
/// while the players are set up and gone once the load is over; a kit that cannot be composed is left out of the set
/// (its player keeps the ordinary shirt) and the load goes on to the end.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchLoadKitTests : IDisposable
{
    /// <summary>
    /// UnsafeShirtName is applied in Squads and the other faults in World, so a test has to hand
    /// the same value to both.
    /// </summary>
    public enum Fault { None, MissingCrestPicture, UnsafeShirtName, NoCompositor }

    private sealed class Pictures : IMatchKitTextures
    {
        public readonly Dictionary<string, Texture2D> ByName = new(StringComparer.Ordinal);

        /// <summary>
        /// The path is ignored and the file name alone decides. An unknown name, or a picture that
        /// is not a T, gives null, which is how a missing crest is played out.
        /// </summary>
        public T? GetTeamShirtorLogoMatch<T>(string path, string fullName) where T : Texture =>
            ByName.TryGetValue(fullName, out var t) ? t as T : null;
    }

    private readonly string root = Path.Combine(Path.GetTempPath(), "load-kits-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The set is static and would otherwise outlive a test that failed halfway through its
        // load.
        Launch.shirtTexture = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static Texture2D Square(int size, byte r, byte g, byte b)
    {
        var t = new Texture2D(size, size);
        var p = new Color32[size * size];
        Array.Fill(p, new Color32(r, g, b));
        t.SetPixels(p);
        return t;
    }

    /// <summary>
    /// The files are written before the world is created over them. A second call in one test
    /// reuses the same root and simply overwrites them.
    /// </summary>
    private MatchWorld World(Fault fault)
    {
        var resources = Path.Combine(root, "data", "Resources");
        var numbers = Path.Combine(resources, "PlayerModel", "Number", "Low");
        Directory.CreateDirectory(numbers);
        for (int n = 1; n <= 11; n++) File.WriteAllBytes(Path.Combine(numbers, $"number_{n}.png"), Square(64, 255, 255, 255).EncodePng());
        if (fault != Fault.NoCompositor)
        {
            File.WriteAllText(Path.Combine(resources, CombineShirtAndLogo.ResourcePath + ".prefab.json"),
                """{ "name": "CombineShirtAndLogo", "components": [ { "type": "CombineShirtAndLogo", "saveDir": "combinebuffer/", "shirtFolder": "Low_n" } ] }""");
        }
        var w = new MatchWorld(options: new EngineOptions { DataRoot = Path.Combine(root, "data"), UserDataRoot = Path.Combine(root, "user"), SynchronousIo = true });
        GameComponents.Register();
        var pictures = new Pictures();
        pictures.ByName["blue.tga"] = Square(256, 20, 40, 200);
        pictures.ByName["gk.tga"] = Square(256, 230, 200, 10);
        pictures.ByName["crest_01.png"] = Square(16, 200, 0, 0);
        if (fault != Fault.MissingCrestPicture) pictures.ByName["crest_02.png"] = Square(16, 0, 200, 0);
        MatchKitTextures.Current = pictures;
        MatchSetting.Instance.SetUseShirtCombine(true);
        w.Launch.ComposeHeadless = true;
        return w;
    }

    /// <summary>
    /// Only the away side, index 1, is ever spoiled, so the home side shows that one team's fault
    /// leaves the other alone. Icons are index plus one: home asks for crest_01 and away for
    /// crest_02, the picture that MissingCrestPicture leaves out.
    /// </summary>
    private static MatchData Squads(Fault fault)
    {
        var data = MatchLoadTests.Friendly();
        for (int t = 0; t < 2; t++)
        {
            var team = data.GetTeamData(t)!;
            team.Icon = t + 1;
            team.Shirt = t == 1 && fault == Fault.UnsafeShirtName ? "../blue" : "blue";
            // The keeper's shirt keeps a good name even under UnsafeShirtName, which is why one
            // away kit of eleven still gets composed.
            team.KeeperShirt = "gk";
        }
        return data;
    }

    // The whole load of that match, frame by frame.
    private static void Load(MatchWorld w, MatchData data)
    {
        w.Launch.MatchDataSource = () => data;
        w.Launch.InitGame(0, 50, false, 9);
        // The limit of 200 frames turns a load that hangs into a failed assertion.
        for (int i = 0; i < 200 && !w.Launch.Loaded; i++) w.Ctx.RunFrames(1);
        Assert.True(w.Launch.Loaded);
    }

    /// <summary>
    /// The counts follow from what a fault touches: a missing crest spoils all 11 away kits, a bad
    /// shirt name the 10 outfield ones, and a missing compositor both sides.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, 11, 11, null)]
    [InlineData(Fault.MissingCrestPicture, 11, 0, "加载队徽失败 crest_02")]
    [InlineData(Fault.UnsafeShirtName, 11, 1, "shirt '../blue' or number '2' is not a plain name")]
    [InlineData(Fault.NoCompositor, 0, 0, "no resource \"CombineShirtAndLogo\"")]
    public void TheKitsAreComposedBeforeThePlayersAndAKitThatFailsIsLeftToTheOrdinaryShirt(Fault fault, int homeKits, int awayKits, string? logged)
    {
        using var w = World(fault);
        var data = Squads(fault);
        var progress = new List<int>();
        Dictionary<string, Texture2D>? whileBuilt = null;
        w.Launch.LoadProgressChanged += v =>
        {
            progress.Add(v);
            // The dictionary is copied at 70 because the field is null again by the end of the
            // load. If no set exists at that point the copy stays null and Kits counts 0.
            if (v == 70) whileBuilt = Launch.shirtTexture is { } set ? new Dictionary<string, Texture2D>(set, StringComparer.Ordinal) : null;
        };
        Load(w, data);
        // The same list is expected for every fault, so a failed kit neither drops nor repeats a
        // progress step.
        Assert.Equal([65, 70, 75, 80, 85, 90, 92, 95, 98, 100], progress);
        Assert.False(w.Log.Has("match load: shirt combination skipped"));
        if (logged != null) Assert.True(w.Log.Has(logged), "expected the log to name: " + logged);
        // Kits are looked up under the name the game itself builds from team, number and keeper
        // flag, with number 1 taken as the keeper.
        int Kits(int side) => whileBuilt == null ? 0 : data.GetTeamData(side)!.PlayerData.Count(p =>
            whileBuilt.ContainsKey(FrameworkUtil.GetCombineShirtName(data.GetTeamData(side)!, p.Number, p.Number == "1")));
        Assert.Equal((homeKits, awayKits), (Kits(0), Kits(1)));
        // A kit has the size of the 256 shirt picture, not that of the 16 crest or the 64 number.
        foreach (var kit in whileBuilt?.Values ?? Enumerable.Empty<Texture2D>()) Assert.Equal((256, 256), (kit.Width, kit.Height));
        // The set is gone once the players are built.
        Assert.Null(Launch.shirtTexture);
        w.Launch.DestroyMatch();
    }

    /// <summary>
    /// Both halves start from a faultless world and switch off one condition each, first the
    /// headless permission and then the setting.
    /// </summary>
    [Fact]
    public void WithoutAWindowTheStepIsSkippedWithOneLineAndWhenTheSettingsDoNotAskNothingIsSaid()
    {
        using (var w = World(Fault.None))
        {
            // World turned this on; the setting still asks for kits, so the skip has to be logged,
            // and exactly once.
            w.Launch.ComposeHeadless = false;
            Load(w, Squads(Fault.None));
            Assert.Single(w.Log.Sink.Entries, e => e.Message.Contains("match load: shirt combination skipped", StringComparison.Ordinal));
            w.Launch.DestroyMatch();
        }
        using (var w = World(Fault.None))
        {
            MatchSetting.Instance.SetUseShirtCombine(false);
            Load(w, Squads(Fault.None));
            // The shorter text also catches any other line about the combination, not just the
            // skip message.
            Assert.False(w.Log.Has("shirt combination"));
            // This is the saveDir named in the compositor's resource, so its absence shows that no
            // kit was written there.
            Assert.False(Directory.Exists(FrameworkUtil.DataPath + "combinebuffer/"));
            w.Launch.DestroyMatch();
        }
    }
}
