using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Players.Body;
using Game.Match.Sim;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Match.Players;

/// <summary>
/// The body's model: the template for the participant's role and the graphics quality, the player's own head grafted
/// on, skin colour, the effect roots, the body scale from his height, and his kit (the composed shirt, or shirt, crest
/// and number apart), the captain's band. Presentation only: nothing here reaches a simulation value.
/// </summary>
public partial class HumanoidBase
{
    public const string OfficialModel = "PlayerModel/PlayerBlueOfficial", OfficialModelLow = "PlayerModel/PlayerBlueOfficial_S";
    public const string KeeperModel = "PlayerModel/strong_Low_Glove", OutfieldModel = "PlayerModel/strong_Low_New";
    public const string DownloadedHead = "TeamShirtAndLogoHotFixMatch/{0}.prefab";
    public const string BuiltInHead = "PlayerModel/Head/Low/{0}/Prefab/{1}";
    public const int FallbackHead = 330370;

    /// <summary>The heads the game ships: the fallback and the eight after it.</summary>
    public const int ShippedHeads = 9;

    /// <summary>The skin colour of a head as its model has it, so that a body matches the face; a light tan without one.</summary>
    public static Color HeadSkin(int head)
    {
        var h = head.ToString(CultureInfo.InvariantCulture);
        var prefab = ContentStore.Default.Load<Prefab>(string.Format(CultureInfo.InvariantCulture, BuiltInHead, h, h));
        return prefab?.Root.Find("head_LOD0")?.GetComponent<SkinnedMeshRenderer>()?.Material?.Color ?? new Color(0.87f, 0.68f, 0.55f);
    }
    private static Color GraftedSkin(Node? head)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        head?.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.Node.Name == "head_LOD0" && r.Material is { } m) return m.Color;
        return new Color(0.87f, 0.68f, 0.55f);
    }

    public const string HeadHierarchyError = "头模骨骼层级错误";
    public const string MissingCrest = "UserPic 不包含队徽id = {0}";
    public const string DefaultLogo = "default";

    // The graft of a head onto the body's spine and neck, in the engine's Euler order.
    public static readonly Vector3 Spine1Graft = new(0f, -0.19534263f, 0f);
    public static readonly Vector3 Spine1GraftEuler = new(0f, 90f, -90f);
    public static readonly Vector3 NeckGraft = new(0f, -0.01717079f, 0.009989964f);
    public static readonly Vector3 NeckGraftEuler = new(0f, 90f, -101.144f);

    private sealed class ModelTemplates
    {
        public Prefab? outfieldTemplate, keeperTemplate, officialTemplate;
        public int modelQuality;
    }

    // Loaded at most once per running game, shared by every body of it; forgotten by Clear.
    private static readonly ContextLocal<ModelTemplates> s_templates = new(() => new ModelTemplates());

    /// <summary>The quality the last model was built for: 0 best, 1 normal, 2 low.</summary>
    public static int ModelQuality => s_templates.Value.modelQuality;

    /// <summary>The grafted head of the current model, or none (officials, or a head that failed to load).</summary>
    public Node? Head { get; private set; }

    /// <summary>The model's root, or none.</summary>
    public Node? Model => humanoidInfo != null && humanoidInfo.Node.Alive() ? humanoidInfo.Node : null;

    public bool IsKeeperModel => isKeeperModel;

    /// <summary>The three templates are loaded again by the next model built.</summary>
    public static void ForgetTemplates()
    {
        var t = s_templates.Value;
        t.outfieldTemplate = t.keeperTemplate = t.officialTemplate = null;
    }

    private static string Suffix(int quality) => quality switch { 0 => "_HQ", 1 => "_N", _ => "_S" };

    private bool RoleIsKeeper() => player is IKitWearer w && w.GetFormationEntry() is { } e
        ? e.role == PlayerRole.GK
        : player is ISimPlayer p && p.GetFormationEntry().role == PlayerRole.GK;

    // Officials wear no team's kit (and a participant standing in for one may have no team to give).
    private TeamData? KitTeam() => isOfficial != 0 ? null : (player as IKitWearer)?.GetTeamData();

    private static Prefab? LoadTemplate(ref Prefab? slot, string path)
    {
        if (slot.Alive()) return slot;
        slot = ContentStore.Default.Load<Prefab>(path);
        if (slot == null) Log.Error($"humanoid model: no model template {path}");
        return slot;
    }

    /// <summary>
    /// Builds the model: the template for the role and quality (loaded once and kept), its copy at the origin with its
    /// bones bound; for an official its merged shadow mesh and nothing more; for a player the template's own head off,
    /// his head grafted on, skin colour, the effect, talent and wings roots, the body scale and (at low quality) the
    /// head's hair shaders. Without a template the body has no model.
    /// </summary>
    protected void BuildModel()
    {
        var t = s_templates.Value;
        t.modelQuality = MatchSetting.Instance.QualitySettings;
        Prefab? template;
        if (isOfficial != 0) template = LoadTemplate(ref t.officialTemplate, t.modelQuality == 0 ? OfficialModel : OfficialModelLow);
        else if (RoleIsKeeper())
        {
            isKeeperModel = true;
            template = LoadTemplate(ref t.keeperTemplate, KeeperModel + Suffix(t.modelQuality));
        }
        else
        {
            isKeeperModel = false;
            template = LoadTemplate(ref t.outfieldTemplate, OutfieldModel + Suffix(t.modelQuality));
        }
        Head = null;
        if (template == null)
        {
            humanoidInfo = null;
            return;
        }
        var model = EngineObject.Instantiate(template);
        model.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var info = model.GetComponent<SHumanoidInfo>();
        if (info == null)
        {
            Log.Error($"humanoid model: the template '{template.Path}' has no SHumanoidInfo");
            EngineObject.Destroy(model);
            humanoidInfo = null;
            return;
        }
        info.nodeInfoSource ??= () => ContentStore.Default.Load<TextAsset>(info.nodeInfo)?.Text
            ?? throw new FormatException($"no node info '{info.nodeInfo}'");
        info.Create();
        humanoidInfo = info;
        if (name != DefaultName) model.Name = name;
        if (isOfficial != 0)
        {
            model.GetComponentInChildren<SkinnedMeshCombiner>(includeInactive: true)?.CombineMeshesEx(model, false, false);
            return;
        }

        model.Find("Position/Brel_L_head_skin")?.SetActive(false);
        model.Find("body/middle/Spine1")?.SetActive(false);
        model.Find("body/middle/spine/neck/Neck_Head")?.SetActive(false);

        var data = player.GetPlayerData();
        Head = GraftHead(model, data.Headnum);

        // A squad that sets no skin (no opacity) gets the grafted face's, so the arms and neck match it.
        var skin = data.Skincolor.A > 0f ? data.Skincolor : GraftedSkin(Head);
        foreach (var lod in s_bodyLods)
            if (model.Find(lod)?.GetComponent<SkinnedMeshRenderer>() is { } body) body.OwnMaterial.Color = skin;

        var ext = new Node("extRoot");
        ext.SetParent(model, false);
        ext.LocalPosition = Vector3.Zero;
        ext.LocalScale = Vector3.One;
        ext.AddComponent<EffectPosHold>().Init(0f, 0.05f, 0f);
        info.AddEffectRoot(Child(ext, "effectRoot"));
        info.AddTalentRoot(Child(ext, "talentRoot"));
        var spine2 = info.spine?.Find("Spine2");
        if (spine2 == null) Log.Error($"humanoid model '{model.Name}': the spine has no \"Spine2\" for the wings root");
        else
        {
            var wings = Child(spine2, "wingsRoot");
            wings.LocalRotation = EMath.Euler(0f, 0f, 0f);
            info.AddWingsRoot(wings);
        }

        ApplyBodyScale(data);
        if (t.modelQuality == 2 && Head != null) ApplyHairShaders(Head);
    }

    private static readonly string[] s_bodyLods = ["Position/body_LOD0", "Position/body_LOD1", "Position/body_LOD2"];
    private static readonly string[] s_shirtLods = ["Position/shirt_LOD0", "Position/shirt_LOD1", "Position/shirt_LOD2"];

    private static Node Child(Node parent, string childName)
    {
        var n = new Node(childName);
        n.SetParent(parent, false);
        n.LocalPosition = Vector3.Zero;
        return n;
    }

    /// <summary>
    /// The head of that number (downloaded, built in, else the fallback) under "Position", its "Spine1" and "Neck"
    /// moved onto the body's spine and neck at their fixed places; its renderers cast and receive no shadow.
    /// </summary>
    private static Node? GraftHead(Node model, int h)
    {
        var text = h.ToString(CultureInfo.InvariantCulture);
        Prefab? prefab = null;
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources?.Bundles != null) prefab = resources.LoadOtherAsset("", string.Format(CultureInfo.InvariantCulture, DownloadedHead, text)) as Prefab;
        prefab ??= ContentStore.Default.Load<Prefab>(string.Format(CultureInfo.InvariantCulture, BuiltInHead, text, text));
        if (prefab == null)
        {
            var fallback = FallbackHead.ToString(CultureInfo.InvariantCulture);
            prefab = ContentStore.Default.Load<Prefab>(string.Format(CultureInfo.InvariantCulture, BuiltInHead, fallback, fallback));
        }
        if (prefab == null)
        {
            Log.Error($"humanoid model '{model.Name}': no head {text} and no fallback head {FallbackHead}");
            return null;
        }
        var head = EngineObject.Instantiate(prefab);
        var renderers = new List<SkinnedMeshRenderer>();
        head.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
        var position = model.Find("Position");
        head.SetParent(position ?? model, false);
        head.LocalRotation = EMath.Euler(0f, 0f, 0f);
        var spine1 = FindBelow(head, "Spine1");
        if (spine1 == null)
        {
            Log.Error(HeadHierarchyError + " " + text);
            return head;
        }
        Graft(spine1, model.Find("body/middle/spine"), Spine1Graft, Spine1GraftEuler);
        var neck = FindBelow(spine1, "Neck");
        if (neck == null)
        {
            Log.Error(HeadHierarchyError + text);
            return head;
        }
        Graft(neck, model.Find("body/middle/spine/neck"), NeckGraft, NeckGraftEuler);
        return head;
    }

    private static void Graft(Node n, Node? onto, Vector3 at, Vector3 euler)
    {
        if (onto == null) return;
        n.SetParent(onto, false);
        n.SetLocalPositionAndRotation(at, EMath.Euler(euler.X, euler.Y, euler.Z));
        n.LocalScale = Vector3.One;
    }

    /// <summary>The first node of that name below n (n itself included), depth first.</summary>
    private static Node? FindBelow(Node n, string nodeName)
    {
        if (n.Name == nodeName) return n;
        foreach (var c in n.Children)
            if (FindBelow(c, nodeName) is { } found) return found;
        return null;
    }

    /// <summary>
    /// bodyScale from the height (cm) and build: e = (height − 178) / 1.5, s = (1 · (e + 178)) / 178, then (s + build,
    /// s, s + build); the model takes it, and the effect and talent roots the reciprocals so that effects keep their size.
    /// </summary>
    protected void ApplyBodyScale(PlayerData p)
    {
        var e = (p.Height - (SFix)178) / heightScaleDivisor;
        var s = (scaleBase * (e + (SFix)178)) / 178;
        var wide = s + p.BodyType;
        bodyScale = new SVector3(wide, s, wide);
        if (humanoidInfo == null) return;
        humanoidInfo.Node.LocalScale = new Vector3((float)wide, (float)s, (float)wide);
        var inverse = new Vector3((float)(SFix.kOne / wide), (float)(SFix.kOne / s), (float)(SFix.kOne / wide));
        if (humanoidInfo.GetEffectRoot(EffectAnchor.root) is { } effect) effect.LocalScale = inverse;
        if (humanoidInfo.GetTalentRoot() is { } talent) talent.LocalScale = inverse;
    }

    /// <summary>
    /// The kit: the composed shirt of the match when it has his (crest and number then hide), else his team's shirt,
    /// crest and number (tinted) apart; the keeper wears the keeper shirt. The captain's band stays on the captain only.
    /// Nothing for an official or a body without a model.
    /// </summary>
    protected void ApplyKit()
    {
        if (isOfficial != 0 || humanoidInfo == null) return;
        var model = humanoidInfo.Node;
        var data = player.GetPlayerData();
        var team = KitTeam();
        if (team == null)
        {
            Log.Error($"humanoid model '{model.Name}': the participant has no team data; no kit is put on");
            return;
        }
        string number = data.Number;
        bool keeper = RoleIsKeeper();
        string shirt = keeper ? team.KeeperShirt : team.Shirt;
        var numberColour = keeper ? team.KeeperShirtNoColor : team.ShirtNoColor;
        string combined = FrameworkUtil.GetCombineShirtName(team, number, keeper);
        Texture? texture;
        var composed = Launch.shirtTexture;
        if (composed != null && composed.TryGetValue(combined, out var kit))
        {
            texture = kit;
            model.Find("Position/label")?.SetActive(false);
            model.Find("Position/number")?.SetActive(false);
            usesCombinedShirt = true;
        }
        else
        {
            usesCombinedShirt = false;
            var kits = MatchKitTextures.Current;
            texture = Texture(kits.GetTeamShirtorLogoMatch<Texture2D>("PlayerModel/Shirt/Low_n/" + shirt, shirt + ".tga"), "PlayerModel/Shirt/Low_n/" + shirt);
            var pic = Config.ConfigMgr.Instance.Table?.GetUserPicByID(team.Icon)?.Pic;
            if (pic == null)
            {
                GameLog.LogWarning(MissingCrest, team.Icon);
                pic = DefaultLogo;
            }
            if (model.Find("Position/label")?.GetComponent<Renderer>() is { } label)
                label.OwnMaterial.MainTexture = Texture(kits.GetTeamShirtorLogoMatch<Texture2D>("PlayerModel/Logo_n/" + pic, pic + ".png"), "PlayerModel/Logo_n/" + pic);
            if (model.Find("Position/number")?.GetComponent<Renderer>() is { } numberRenderer)
            {
                var path = "PlayerModel/Number/Low/number_" + number;
                numberRenderer.OwnMaterial.MainTexture = Texture(ContentStore.Default.Load<Texture2D>(path), path);
                numberRenderer.OwnMaterial.Color = numberColour;
            }
        }
        foreach (var lod in s_shirtLods)
            if (model.Find(lod)?.GetComponent<Renderer>() is { } r) r.OwnMaterial.MainTexture = texture;
        if (team.LeaderDatabaseID != data.DatabaseID) model.Find("Position/leader")?.SetActive(false);
    }

    private Texture? Texture(Texture2D? found, string path)
    {
        if (found == null) Log.Error($"humanoid model '{name}': no texture {path}");
        return found;
    }

    /// <summary>Every skinned renderer of the head, inactive ones too, last first: hair materials cut out, the rest textured.</summary>
    public static void ApplyHairShaders(Node head)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        head.GetComponentsInChildren(renderers, includeInactive: true);
        var cutout = Shader.Find("Revar/Transparent Cutout Colored");
        var textured = Shader.Find("Revar/Textured Colored");
        for (int i = renderers.Count - 1; i >= 0; i--)
        {
            var m = renderers[i].OwnMaterial;
            m.Shader = m.Name.Contains("hair", StringComparison.Ordinal) ? cutout : textured;
        }
    }

    /// <summary>
    /// When the participant's keeper role no longer matches the model, the model is switched off (kept, not destroyed)
    /// and a new one built and dressed: true. Otherwise nothing changes: false.
    /// </summary>
    public bool RefreshModelForRole()
    {
        ThrowIfCleared();
        if (RoleIsKeeper() == isKeeperModel) return false;
        Model?.SetActive(false);
        BuildModel();
        ApplyKit();
        if (humanoidInfo != null)
        {
            shape = BodyShape.Of(humanoidInfo);
            clearPoseCaches = restartPoseBlends = true;
        }
        return true;
    }

    public void HideModel() => Model?.SetActive(false);

    /// <summary>The model wears the match's composed kit (crest and number painted on the shirt).</summary>
    public bool UsesComposedKit => usesCombinedShirt;

    /// <summary>
    /// The model's merged shadow mesh: the combiner found in the model, with the label hidden when the kit is the
    /// composed one and the captain's band for the captain.
    /// </summary>
    public void CombineMeshes(bool isLeader)
    {
        var model = Model;
        if (model == null) return;
        var combiner = model.GetComponentInChildren<SkinnedMeshCombiner>(includeInactive: true);
        if (combiner == null) Log.Error($"humanoid model '{model.Name}' has no SkinnedMeshCombiner");
        else combiner.CombineMeshesEx(model, usesCombinedShirt, isLeader);
    }

    /// <summary>True when the participant is his team's captain (the database ids agree).</summary>
    public bool IsLeader() => KitTeam() is { } team && team.LeaderDatabaseID == player.GetPlayerData().DatabaseID;
}
