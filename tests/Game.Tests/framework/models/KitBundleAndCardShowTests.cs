/*
 * Covers where PlayerModelManager gets kit pictures from and how it builds, dresses and tears down
 * the card show. A look-up needs a loaded bundle, tries the names in it and only then turns to the
 * built-in content; LoadTeamLogoAndShirtAB fills the two bundle fields and sets the loaded flag.
 * LoadPlayerShow builds the show hidden, ShowOpenCardPlayerModel dresses and starts it, and
 * ClearPool destroys it. The fixture's content is built once for the class, while a test opens a
 * MenuModelWorld of its own, over that content or over an empty folder.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Timelines;
using Game.Framework.Core;
using Game.Framework.Models;
using Game.Framework.Resources;
using Game.Tests.Framework.Resources;

namespace Game.Tests.Framework.Models;

public class KitBundleAndCardShowTests(MenuContentFixture fx) : IClassFixture<MenuContentFixture>
{
    private MenuModelWorld World() => new(fx.Output);

    /// <summary>
    /// The picture is never drawn on: only its width matters, as the mark that tells which bundle
    /// entry answered a look-up.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        return t.EncodePng();
    }

    // What the bundle holds (name → picture width), the name asked for, and the width of the answer (0: nothing; 4: the built-in crest).
    public static TheoryData<string[], string, int> LookUps => new()
    {
        { ["shirt_x.tga:2", "shirt_x.png:3"], "shirt_x.tga", 2 },
        { ["shirt_x.png:3"], "shirt_x.tga", 3 },
        { ["other.png:3"], "shirt_x.tga", 256 },
        { [], "shirt_x.tga", 256 },
        { ["shirt_x.tga:2"], "shirt_x.png", 256 },
    };

    /// <summary>
    /// The rows show the order. With both entries held the ".tga" wins (2); with only the ".png"
    /// held it answers for the ".tga" (3); with neither, the built-in picture does (256). In the
    /// last row a ".png" is asked for and only a ".tga" is held: the answer is 256, so the fallback
    /// never goes from ".png" to ".tga".
    /// </summary>
    [Theory]
    [MemberData(nameof(LookUps))]
    public void ALookUpTriesTheBundleTgaThenPngThenTheBuiltInPicture(string[] held, string fullName, int width)
    {
        using var w = World();
        var entries = held.Select(h =>
        {
            // Splits an entry at its colon: "shirt_x.tga:2" becomes the name "shirt_x.tga" and a
            // picture 2 pixels wide and high.
            var (name, size) = (h[..h.IndexOf(':')], int.Parse(h[(h.IndexOf(':') + 1)..]));
            return (name, Png(size, size));
        }).ToList();
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(BundleWriter.BuildIndex("kits.unity3d", entries), entries));
        Assert.NotNull(bundle);
        // The built-in picture at the path: a crest the kit step wrote (256 × 256).
        const string path = "PlayerModel/Logo/default";
        // One bundle serves both fields, so the menu look-up and the match look-up have to give
        // the same width.
        w.Mgr.teamLogoAndShirtAB = bundle;
        w.Mgr.teamLogoAndShirtMatchAB = bundle;
        Assert.Equal(width, w.Mgr.GetTeamShirtorLogo(path, fullName)?.Width ?? 0);
        Assert.Equal(width, w.Mgr.GetTeamShirtorLogoMatch<Texture2D>(path, fullName)?.Width ?? 0);
        // A render texture is asked for: the pictures are of another kind, only the built-in look-up is left, which has none either.
        Assert.Null(w.Mgr.GetTeamShirtorLogo<RenderTexture>(path, fullName));
    }

    [Fact]
    public void WithoutTheBundleNothingIsFoundEvenWhenTheBuiltInPictureExists()
    {
        using var w = World();
        // Shows that the built-in picture is there, so the nulls below come from the missing
        // bundle and not from missing content.
        Assert.NotNull(ContentStore.Default.Load<Texture2D>("PlayerModel/Logo/default"));
        Assert.Null(w.Mgr.GetTeamShirtorLogo("PlayerModel/Logo/default", "default.png"));
        Assert.Null(w.Mgr.GetTeamShirtorLogoMatch("PlayerModel/Logo/default", "default.png"));
        Assert.Null(w.Mgr.LoadGoFromHotFixAB("default.png"));
    }

    [Fact]
    public void TheBundlesAreNamedInLowerCaseAndDebugModeLoadsNone()
    {
        Assert.Equal("teamshirtandlogohotfix.unity3d", PlayerModelManager.BundleFile(PlayerModelManager.TeamLogoAndShirtPath));
        Assert.Equal("teamshirtandlogohotfixmatch.unity3d", PlayerModelManager.BundleFile(PlayerModelManager.TeamLogoAndShirtMatchPath));
        using var w = World();
        // DebugMode is static, so the loading test below sets it to false itself instead of
        // relying on what another test left. In debug mode the flag is set within the call, with
        // no frame run, and the bundle field stays null.
        AppConst.DebugMode = true;
        w.Mgr.LoadTeamLogoAndShirtAB();
        Assert.True(w.Mgr.teamLogoAndShirtABLoaded);
        Assert.Null(w.Mgr.teamLogoAndShirtAB);
        Assert.Null(w.Mgr.GetTeamShirtorLogo("PlayerModel/Logo/default", "default.png"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePackedBundlesLoadThroughTheResourceManagerAndAMissingOneStillSetsTheFlag(bool present)
    {
        using var w = World();
        AppConst.DebugMode = false;
        Directory.CreateDirectory(BundleKit.DataPath);
        var files = new[] { "teamshirtandlogohotfix.unity3d", "teamshirtandlogohotfixmatch.unity3d" };
        if (present)
            foreach (var f in files) File.Copy(fx.Bundle(f), Path.Combine(BundleKit.DataPath, f));
        // The manifest lists both bundles even when their files were not copied, so the false row
        // tests a bundle that is announced but cannot be read.
        BundleKit.WriteManifest([.. files.Select(f => (f, Array.Empty<string>()))]);
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        res.Initialize();
        w.Mgr.LoadTeamLogoAndShirtAB();
        // Loading may need several frames. The limit of 20 makes a load that never finishes fail
        // on the next assertion instead of hanging the run.
        for (int i = 0; i < 20 && !w.Mgr.teamLogoAndShirtABLoaded; i++) w.Ctx.RunFrames(1);
        Assert.True(w.Mgr.teamLogoAndShirtABLoaded);
        // Alive() answers false when there is no bundle, so one comparison with "present" serves
        // both rows.
        Assert.Equal(present, w.Mgr.teamLogoAndShirtAB.Alive());
        Assert.Equal(present, w.Mgr.teamLogoAndShirtMatchAB.Alive());
        if (!present) return;
        // A menu shirt asked for as ".tga" comes from the bundle's ".png".
        Assert.NotNull(w.Mgr.GetTeamShirtorLogo("PlayerModel/Shirt/High_n/shirt_c02_home", "shirt_c02_home.tga"));
        Assert.NotNull(w.Mgr.GetTeamShirtorLogoMatch("PlayerModel/Shirt/Low_n/shirt_c02_home", "shirt_c02_home.tga"));

        // With both present a second load changes nothing; Clear drops the general one and the flag.
        var general = w.Mgr.teamLogoAndShirtAB;
        w.Mgr.LoadTeamLogoAndShirtAB();
        w.Ctx.RunFrames(2);
        Assert.Same(general, w.Mgr.teamLogoAndShirtAB);
        w.Mgr.Clear();
        Assert.False(w.Mgr.teamLogoAndShirtABLoaded);
        Assert.Null(w.Mgr.teamLogoAndShirtAB);
        Assert.False(general.Alive());
        // Clear drops only the general bundle: the match bundle stays usable, while the general
        // one also leaves the resource manager's own table.
        Assert.True(w.Mgr.teamLogoAndShirtMatchAB.Alive());
        Assert.False(res.Bundles!.ContainsKey("teamshirtandlogohotfix.unity3d"));
    }

    [Fact]
    public void TheCardShowIsBuiltHiddenWithItsTimelineAndANewTypeOnlySwapsTheTimeline()
    {
        using var w = World();
        w.Mgr.LoadPlayerShow(1);
        var show = w.Mgr.openCardShowInfo!;
        Assert.True(w.Mgr.CanShowOpenCardAnim);
        Assert.False(show.root!.ActiveSelf);
        Assert.Equal("Card/Card01", show.playableDirector!.Asset!.Path);
        // The director plays on enable but sits under an inactive root, so the timeline waits
        // until the show is dressed and the root is switched on.
        Assert.True(show.playableDirector.PlayOnEnable);
        Assert.False(show.humanoidInfo!.number!.ActiveSelf);
        Assert.Same(show.renderTexture, show.renderCamera!.TargetTexture);
        // The card show is rendered at the size of the screen, unlike the pooled player models
        // with their fixed 680 × 680 texture.
        Assert.Equal((Engine.Core.Screen.Width, Engine.Core.Screen.Height), (show.renderTexture!.Width, show.renderTexture.Height));

        var root = show.root;
        w.Mgr.LoadPlayerShow(3);
        // A second load keeps the show and its node tree and exchanges only the timeline, whose
        // path carries the type in two digits: 3 gives "Card/Card03".
        Assert.Same(show, w.Mgr.openCardShowInfo);
        Assert.Same(root, show.root);
        Assert.Equal("Card/Card03", show.playableDirector.Asset!.Path);
        w.Mgr.LoadPlayerShow(9);   // no such timeline: the director has none
        Assert.Null(show.playableDirector.Asset);

        // Taken before the reset, which clears the field. The next GetOpenCardShowInfo then makes
        // a new image on the same show, so a caller must not hold on to an old one.
        var image = w.Mgr.GetOpenCardShowInfo()!.image;
        w.Mgr.ResetOpenCardPlayerModel();
        Assert.Null(show.image);
        Assert.Same(show, w.Mgr.GetOpenCardShowInfo());
        Assert.NotNull(show.image);
        Assert.NotSame(image, show.image);
    }

    // Show type, the team's shirt pool, and the shirt the second player wears (null: he is hidden).
    [Theory]
    [InlineData(1, new[] { 11 }, "shirt_c01_home")]
    [InlineData(1, new[] { 11, 12 }, "shirt_c01_away")]
    [InlineData(3, new[] { 11, 13, 12 }, "shirt_c01_third")]
    [InlineData(2, new[] { 11, 12 }, null)]
    public void TheShowDressesBindsAndStartsWithTheSecondPlayerInTheSecondShirt(int type, int[] pool, string? second)
    {
        using var w = World();
        w.Mgr.teamLogoAndShirtAB = AssetBundle.LoadFromFile(fx.Bundle("teamshirtandlogohotfix.unity3d"));
        var team = MenuModelWorld.Team();
        // The second player wears the second shirt of the pool, or the first when there is no
        // other: [11] gives home, [11, 12] away, and [11, 13, 12] gives 13, the third kit. With
        // type 2 he stays hidden, whatever the pool holds.
        team.ShirtIDPool = [.. pool];
        w.Mgr.LoadPlayerShow(type);
        var show = w.Mgr.openCardShowInfo!;
        var placeholder = show.headModel;
        w.Mgr.ShowOpenCardPlayerModel(show, team.PlayerData[6], team);
        Assert.True(show.root!.ActiveSelf);
        Assert.Equal(second != null, show.oppPlayer!.ActiveSelf);
        Assert.Equal(second == null ? null : second + ".png", show.oppShirtMesh!.Material?.MainTexture?.Name);
        Assert.NotSame(placeholder, show.headModel);
        var director = show.playableDirector!;
        var timeline = director.Asset!;
        // The first root track drives the body and the second the head. Dressing replaces the head
        // node, so the binding must point to the new head, not to the placeholder.
        Assert.Same(show.humanoidInfo!.Node, director.GetBinding(timeline.GetRootTrack(0)));
        Assert.Same(show.headModel, director.GetBinding(timeline.GetRootTrack(1)));
        Assert.Equal(DirectorState.Playing, director.State);
        w.Ctx.RunFrames(30);
        // The frames give a trigger time to act: after 30 of them type 2 is still in "start",
        // while the other types have moved on to "Celebrate".
        Assert.Equal(type == 2 ? "start" : "Celebrate", show.BodyAnimator!.CurrentStateName);
        Assert.Equal(type == 2 ? "start" : "Celebrate", show.headAnimator!.CurrentStateName);
    }

    [Fact]
    public void ASecondShirtWithoutARecordStopsTheShowBeforeDressing()
    {
        using var w = World();
        var team = MenuModelWorld.Team();
        // Type 1 dresses the second player in the pool's second shirt, here an id with no record.
        // The checks after the throw show that the failed call left the show as it was loaded:
        // hidden, with its old head and nothing bound.
        team.ShirtIDPool = [11, 4242];
        w.Mgr.LoadPlayerShow(1);
        var show = w.Mgr.openCardShowInfo!;
        var head = show.headModel;
        var e = Assert.Throws<InvalidOperationException>(() => w.Mgr.ShowOpenCardPlayerModel(show, team.PlayerData[6], team));
        Assert.Contains("no TeamShirt record 4242", e.Message, StringComparison.Ordinal);
        Assert.False(show.root!.ActiveSelf);
        Assert.Same(head, show.headModel);
        Assert.Null(show.playableDirector!.GetBinding(show.playableDirector.Asset!.GetRootTrack(0)));
    }

    [Fact]
    public void WithoutTheStageTemplateNoShowIsReadyAndTearingDownNothingKeepsTheFlag()
    {
        string empty = Path.Combine(Path.GetTempPath(), "menu-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(empty, "Resources"));
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder it runs on.
            using var w = new MenuModelWorld(empty);
            w.Mgr.LoadPlayerShow(1);
            Assert.False(w.Mgr.CanShowOpenCardAnim);
            // The info object exists even though its stage could not be built, so it proves
            // nothing by being non-null. GetOpenCardShowInfo returns null in this state.
            Assert.NotNull(w.Mgr.openCardShowInfo);
            Assert.Null(w.Mgr.openCardShowInfo!.root);
            Assert.Null(w.Mgr.GetOpenCardShowInfo());
            // Sets the flag by hand and removes the info: with nothing to tear down, the call must
            // return without resetting the flag.
            w.Mgr.CanShowOpenCardAnim = true;
            w.Mgr.openCardShowInfo = null;
            w.Mgr.DestoryOpenCardShowInfo();
            Assert.True(w.Mgr.CanShowOpenCardAnim);
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void ClearPoolTearsTheCardShowDown()
    {
        using var w = World();
        w.Mgr.LoadPlayerShow(1);
        var root = w.Mgr.openCardShowInfo!.root;
        w.Mgr.ClearPool();
        // Destroyed nodes are checked only after a frame has passed, as their removal may wait for
        // it.
        w.Ctx.RunFrames(1);
        Assert.False(root.Alive());
        Assert.Null(w.Mgr.openCardShowInfo);
        Assert.False(w.Mgr.CanShowOpenCardAnim);
    }
}
