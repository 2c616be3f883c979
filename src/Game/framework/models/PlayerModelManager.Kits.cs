/*
 * Loads two kit bundles in sequence through the resource manager and answers texture look-ups from
 * them, trying a .tga name, then a .png name, then a built-in resource. The card show shares one
 * record, openCardShowInfo: LoadPlayerShow builds its stage hidden and picks the timeline,
 * GetOpenCardShowInfo hands out the record with a picture, and ShowOpenCardPlayerModel dresses,
 * binds and activates it. ResetOpenCardPlayerModel only hides the stage for reuse, while
 * DestoryOpenCardShowInfo tears it down and forgets the templates. LoadPlayerShow has to come
 * before showing, because without a live stage root the show only logs an error.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Timelines;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Resources;
using Config;

namespace Game.Framework.Models;

/// <summary>
/// The team shirt and logo bundles (a general one for menus and the match HUD, one for the match's models), their
/// texture look-ups with the built-in fallback, and the full-screen card show.
/// </summary>
public sealed partial class PlayerModelManager
{
    public const string TeamLogoAndShirtPath = "TeamShirtAndLogoHotFix";
    public const string TeamLogoAndShirtMatchPath = "TeamShirtAndLogoHotFixMatch";
    public const string CardTemplatePath = "Card/Card";
    public const string CardShowTexturePath = "RenderTexture/PlayerShow";
    public const string CardShowMaterialPath = "RenderTexture/PlayerShowMat";

    /// <summary>
    /// True once a load attempt has ended, even when it brought no bundle, so check the bundle
    /// itself before relying on its contents.
    /// </summary>
    public bool teamLogoAndShirtABLoaded;
    public AssetBundle? teamLogoAndShirtAB;
    public AssetBundle? teamLogoAndShirtMatchAB;
    public PlayerModelInfo? openCardShowInfo;
    /// <summary>
    /// Set when a stage and its timeline have been prepared, cleared when the record is destroyed;
    /// hiding the stage leaves it set.
    /// </summary>
    public bool CanShowOpenCardAnim;
    /// <summary>
    /// Picks the timeline asset, and the value 2 also hides the second player.
    /// </summary>
    public int showType;

    /// <summary>The resource manager the bundles come from (the registry's; tests may hand one in).</summary>
    public ResourceManager? Resources { get; set; }

    /// <summary>
    /// A manager handed in through Resources wins while it is alive; otherwise the registry's is
    /// used. Evaluated on each access, so a later replacement is picked up.
    /// </summary>
    private ResourceManager? Res => Resources.Alive() ? Resources : ResManager;

    /// <summary>Bundle file names as the loader asks for them.</summary>
    public static string BundleFile(string baseName) => baseName.ToLowerInvariant() + AppConst.ExtName;

    // The match's kit look-up reads the match bundle from here once it is loaded.
    protected override void OnCreate()
    {
        // The delegate reads the field on each call, so it can be installed before the bundle is
        // loaded and gives null until then.
        if (MatchKitTextures.Current is MatchKitTextures builtIn) builtIn.MatchBundle = () => teamLogoAndShirtMatchAB.Alive() ? teamLogoAndShirtMatchAB : null;
    }

    // ---- bundles ----

    public void LoadTeamLogoAndShirtAB()
    {
        if (AppConst.DebugMode)
        {
            // Debug mode loads no bundle here but still raises the flag, so code waiting on it can
            // go on.
            teamLogoAndShirtABLoaded = true;
            return;
        }
        StartRoutine(LoadTeamLogoAndShirtRoutine());
    }

    /// <summary>
    /// Loads the general bundle, then the match bundle, skipping one that is already alive. The
    /// flag is raised last, also when there is no resource manager or a callback delivers null.
    /// </summary>
    private IEnumerator LoadTeamLogoAndShirtRoutine()
    {
        var res = Res;
        if (!teamLogoAndShirtAB.Alive() && res != null)
        {
            bool done = false;
            var load = res.LoadAssetBundleAsync(BundleFile(TeamLogoAndShirtPath), b =>
            {
                teamLogoAndShirtAB = b;
                done = true;
            });
            // The end of the routine is not taken as proof of delivery: the callback sets done,
            // and the loop waits frame by frame until it has.
            yield return StartRoutine(load);
            while (!done) yield return Wait.NextFrame;
        }
        if (!teamLogoAndShirtMatchAB.Alive() && res != null)
        {
            bool done = false;
            var load = res.LoadAssetBundleAsync(BundleFile(TeamLogoAndShirtMatchPath), b =>
            {
                teamLogoAndShirtMatchAB = b;
                done = true;
            });
            yield return StartRoutine(load);
            while (!done) yield return Wait.NextFrame;
        }
        if (res == null) Log.Error("PlayerModelManager: no resource manager to load the kit bundles from");
        teamLogoAndShirtABLoaded = true;
    }

    public Texture? GetTeamShirtorLogo(string path, string fullName) => GetTeamShirtorLogo<Texture>(path, fullName);

    public Texture? GetTeamShirtorLogoMatch(string path, string fullName) => GetTeamShirtorLogoMatch<Texture>(path, fullName);

    public T? GetTeamShirtorLogo<T>(string path, string fullName) where T : Texture => LookUp<T>(teamLogoAndShirtAB, path, fullName);

    public T? GetTeamShirtorLogoMatch<T>(string path, string fullName) where T : Texture => LookUp<T>(teamLogoAndShirtMatchAB, path, fullName);

    /// <summary>Every look-up with what it gave and where from ("bundle", "bundle png", "built-in", "none"), for demos and diagnostics.</summary>
    public event Action<string, string, Texture?, string>? TextureLookedUp;

    /// <summary>The bundle's "name.tga", else its "name.png", else the built-in resource; nothing at all without the bundle.</summary>
    private T? LookUp<T>(AssetBundle? bundle, string path, string fullName) where T : Texture
    {
        T? found = null;
        string from = "none";
        if (bundle.Alive())
        {
            // With fullName "7.tga" this tries "7.tga", then "7.png", then the built-in resource
            // at path. The replacement is case-sensitive, so a name without ".tga" is simply asked
            // for twice.
            if ((found = bundle.LoadAsset<T>(fullName)) != null) from = "bundle";
            else if ((found = bundle.LoadAsset<T>(fullName.Replace(".tga", ".png", StringComparison.Ordinal))) != null) from = "bundle png";
            else if ((found = Load<T>(path)) != null) from = "built-in";
        }
        // Raised for misses too, with a null texture and "none", so a listener sees failed
        // look-ups as well.
        TextureLookedUp?.Invoke(path, fullName, found, from);
        return found;
    }

    /// <summary>
    /// Asks the general bundle for the exact name only, with neither the .png nor the built-in
    /// fallback.
    /// </summary>
    public Asset? LoadGoFromHotFixAB(string fullName) => teamLogoAndShirtAB.Alive() ? teamLogoAndShirtAB.LoadAsset(fullName) : null;

    public void Clear()
    {
        ClearPool();
        teamLogoAndShirtABLoaded = false;
        if (teamLogoAndShirtAB.Alive())
        {
            var res = Res;
            string file = BundleFile(TeamLogoAndShirtPath);
            // Through the resource manager, so that its map forgets the bundle and the next load reads it again.
            if (res?.Bundles != null && res.Bundles.TryGetValue(file, out var held) && ReferenceEquals(held, teamLogoAndShirtAB))
                res.UnloadAssetBundle(file);
            else teamLogoAndShirtAB.Unload(true);
        }
        // A null field makes the next load routine fetch the general bundle again.
        teamLogoAndShirtAB = null;
    }

    // ---- card show ----

    public void LoadPlayerShow(int type)
    {
        // Set before anything else because InitOpenCardTimeLine builds the asset name from it. A
        // live stage is kept, and only its timeline changes.
        showType = type;
        if (openCardShowInfo == null || !openCardShowInfo.root.Alive())
        {
            openCardShowInfo = new PlayerModelInfo();
            var t = Templates;
            if (!t.cardPrefab.Alive()) t.cardPrefab = Load<Prefab>(CardTemplatePath);
            if (!t.cardPrefab.Alive())
            {
                Log.Error($"PlayerModelManager: no card show stage \"{CardTemplatePath}\"");
                // The new record stays without a root, so GetOpenCardShowInfo gives null and the
                // next LoadPlayerShow tries the prefab again.
                return;
            }
            openCardShowInfo.root = EngineObject.Instantiate(t.cardPrefab);
            InitOpenCardShowInfo(openCardShowInfo);
        }
        InitOpenCardTimeLine();
        CanShowOpenCardAnim = true;
    }

    /// <summary>
    /// Fills the record from the stage's node paths; a part that is not found stays null, and later
    /// steps test for it.
    /// </summary>
    private void InitOpenCardShowInfo(PlayerModelInfo info)
    {
        var t = Templates;
        if (!t.cardShowRenderTexture.Alive())
        {
            t.cardShowRenderTexture = Load<RenderTexture>(CardShowTexturePath);
            t.cardShowrenderMaterial = LoadMaterial(CardShowMaterialPath);
        }
        var root = info.root!;
        info.renderCamera = root.Find("Camera")?.GetComponent<Camera>();
        info.rollGO = root.Find("GameObject/Player/Move");
        info.oppPlayer = root.Find("GameObject/Player2");
        info.oppShirtMesh = info.oppPlayer?.Find("Move2/High_body_skin/shirt")?.GetComponent<SkinnedMeshRenderer>();
        info.playableDirector = root.GetComponent<Director>();
        var body = info.rollGO?.Find("Celebration_body");
        if (body != null)
        {
            info.humanoidInfo = body.AddComponent<PlayerHumanoidInfo>();
            info.humanoidInfo.Init();
            info.humanoidInfo.number?.SetActive(false);
        }
        info.headModel = info.rollGO?.Find("90070");
        info.headAnimator = info.headModel?.GetComponent<Animator>();
        // At least one pixel each way, so a 0 by 0 screen still gives a 1 by 1 texture.
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        info.renderTexture = t.cardShowRenderTexture.Alive() ? new RenderTexture(t.cardShowRenderTexture, w, h) : new RenderTexture(w, h);
        if (info.renderCamera != null) info.renderCamera.TargetTexture = info.renderTexture;
        // A material of the record's own, so setting its texture below leaves the shared template
        // untouched.
        info.renderMaterial = t.cardShowrenderMaterial != null ? new Material(t.cardShowrenderMaterial) : new Material("PlayerShowMat");
        info.renderMaterial.MainTexture = info.renderTexture;
        // Needs the render texture and material set above, since the picture copies both
        // references and the texture's size.
        info.NewImage();
        root.SetActive(false);
    }

    private void InitOpenCardTimeLine()
    {
        var director = openCardShowInfo?.playableDirector;
        if (!director.Alive()) return;
        // Type 2 gives "Card/Card02". The zero is literal, not padding, so 12 would give
        // "Card/Card012".
        var timeline = Load<Timeline>(string.Format(CultureInfo.InvariantCulture, "Card/Card0{0}", showType));
        director.Asset = timeline;
        // The stage is inactive when first built, so playback waits for ShowOpenCardPlayerModel to
        // activate it.
        director.PlayOnEnable = true;
    }

    public PlayerModelInfo? GetOpenCardShowInfo()
    {
        if (openCardShowInfo == null || !openCardShowInfo.root.Alive()) return null;
        // Hiding the show drops the picture, so a new one is made here over the same render
        // texture.
        if (openCardShowInfo.image == null) openCardShowInfo.NewImage();
        return openCardShowInfo;
    }

    /// <summary>Dresses the shown player, puts the second player in the team's second shirt (not for show type 2), binds and starts the show.</summary>
    public void ShowOpenCardPlayerModel(PlayerModelInfo playerModel, PlayerData playerData, TeamData teamData)
    {
        var show = openCardShowInfo;
        if (show == null || !show.root.Alive())
        {
            Log.Error("ShowOpenCardPlayerModel: no card show is loaded");
            return;
        }
        if (showType == 2) show.oppPlayer?.SetActive(false);
        else
        {
            show.oppPlayer?.SetActive(true);
            var pool = teamData.ShirtIDPool;
            // A pool of 4 and 9 gives 9; a null pool or one with a single entry falls back to the
            // team's ShirtID.
            int shirtID = pool != null && pool.Count >= 2 ? pool[1] : teamData.ShirtID;
            var def = ConfigMgr.Instance.Table?.GetTeamShirtByID(shirtID, NoShirt);
            // NoShirt is the look-up's default, so getting it back means the record does not
            // exist. The throw comes before the dressing and before the stage is activated here.
            if (def == null || ReferenceEquals(def, NoShirt))
                throw new InvalidOperationException($"ShowOpenCardPlayerModel: no TeamShirt record {shirtID} for the second player");
            if (show.oppShirtMesh.Alive())
                show.oppShirtMesh.OwnMaterial.MainTexture = GetTeamShirtorLogo(
                    string.Format(CultureInfo.InvariantCulture, "PlayerModel/Shirt/High_n/{0}", def.ShirtType), def.ShirtType + ".tga");
        }
        ShowPlayerModel(playerModel, playerData, teamData, true, false);
        // Read after the dressing: a dressed card show record binds its new head.
        var director = show.playableDirector;
        if (director.Alive() && director.Asset is { } timeline)
        {
            // Root track 0 drives the body and track 1 the head; the count checks let a timeline
            // with fewer tracks bind only what it has.
            if (timeline.RootTrackCount > 1) director.SetBinding(timeline.GetRootTrack(1), show.headModel);
            if (timeline.RootTrackCount > 0) director.SetBinding(timeline.GetRootTrack(0), show.humanoidInfo.Alive() ? show.humanoidInfo.Node : null);
        }
        // Activation comes last because the director plays on enable and needs its bindings by
        // then.
        show.root.SetActive(true);
    }

    public void ResetOpenCardPlayerModel()
    {
        if (openCardShowInfo == null || !openCardShowInfo.root.Alive()) return;
        openCardShowInfo.image = null;
        openCardShowInfo.root.SetActive(false);
    }

    public void DestoryOpenCardShowInfo()
    {
        if (openCardShowInfo != null)
        {
            if (openCardShowInfo.root.Alive()) EngineObject.Destroy(openCardShowInfo.root);
            // Created separately from the stage, so destroying the root does not cover it.
            if (openCardShowInfo.renderTexture.Alive()) EngineObject.Destroy(openCardShowInfo.renderTexture);
            openCardShowInfo = null;
            CanShowOpenCardAnim = false;
        }
        var t = Templates;
        // With the templates forgotten, the next LoadPlayerShow loads the prefab, texture and
        // material again.
        t.cardPrefab = null;
        t.cardShowRenderTexture = null;
        t.cardShowrenderMaterial = null;
    }
}
