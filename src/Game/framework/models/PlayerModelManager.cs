/*
 * Carries a menu player model through its life: GetPlayerModel builds or reuses one,
 * ShowPlayerModel dresses it, the play and effect methods drive it, and RecylePlayerModel takes it
 * back until ClearPool destroys what is pooled. The state of a model lives in its PlayerModelInfo,
 * so the methods here mostly read and replace the nodes, animators and materials held there.
 * Dressing has an order: ShowHead sets the skin colour that ShowBody paints with, and replaces the
 * head node that scaling, layering and animation then act on. Scene objects may be absent or
 * destroyed, so they are tested with Alive before use.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Match.Sim;
using Game.Maths;
using Game.Bindings;
using Config;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Framework.Models;

/// <summary>
/// Hands out menu player models (each a stage drawn into a 680 × 680 texture shown by a UI picture), keeps returned
/// ones in a first-in first-out pool, dresses them for a player, switches their idle controllers, plays their states,
/// triggers and effects. Registered as "PlayerModelManager"; the members carry the names the scripts call. The team
/// kit bundles and the card show are in the other half of the class.
/// </summary>
public sealed partial class PlayerModelManager : Manager
{
    public const int ImageSize = 680;
    public const string StageTemplatePath = "RenderTexture/RenderImageCamera_n";
    public const string RenderTexturePath = "RenderTexture/PlayerRT";
    public const string RenderMaterialPath = "RenderTexture/PlayerMat";
    public const string ControllerFolder = "UIAnimation/Player/";
    /// <summary>
    /// Used by ShowHead as both folder and file name when the player's own head cannot be loaded.
    /// </summary>
    public const string FallbackHead = "330370";
    /// <summary>
    /// Start of the error line Install logs; the controller name is appended to it.
    /// </summary>
    public const string ControllerMissing = "加在动画 ctrl 失败";

    public readonly Queue<PlayerModelInfo> modelQueue = new();
    /// <summary>
    /// Skin colour that goes with the fallback head: ShowHead stores it in skinColor, from which
    /// ShowBody tints body and hands.
    /// </summary>
    public readonly Color defaultHeadColor = new(174 / 255f, 153 / 255f, 127 / 255f, 1f);
    /// <summary>
    /// Local position of rollGO inside its stage, as is matchReadyPos; leftPos and rightPos instead
    /// move the whole stage through the camera's node.
    /// </summary>
    public readonly Vector3 defaultPos = new(0f, -1.6f, 3.86f);
    public readonly Vector3 matchReadyPos = new(0f, -1.6f, 5f);
    public readonly Vector3 leftPos = new(-6f, 0f, 0f);
    public readonly Vector3 rightPos = new(6f, 0f, 0f);
    /// <summary>
    /// These four names serve twice: appended to ControllerFolder they form the load path, such as
    /// UIAnimation/Player/HighHeadIdle_Common, and Install compares them with the name of the
    /// installed controller. A changed value reaches a model at its next GetPlayerModel.
    /// </summary>
    public string commonHeadCtrlName = "HighHeadIdle_Common";
    public string CommonBodyCtrlName = "HighBodyIdle_Common";
    public string ExHeadCtrlName = "HighHeadIdle_PlayerInfo";
    public string ExBodyCtrlName = "HighBodyIdle_PlayerInfo";
    /// <summary>The controller cache by name; an entry may be empty (its load failed).</summary>
    public readonly Dictionary<string, AnimatorController?> animCtrlGo = new(StringComparer.Ordinal);

    /// <summary>The templates every manager of one engine shares, loaded on first use and forgotten by <see cref="ClearPool"/>.</summary>
    private sealed class Shared
    {
        /// <summary>
        /// Stands for the stage texture and material too: InitPlayerModel reloads all three when
        /// this one is not alive, and does not check the others separately.
        /// </summary>
        public Prefab? renderImageCamera;
        public RenderTexture? renderTexture;
        public Material? renderMaterial;
        public Prefab? cardPrefab;
        public RenderTexture? cardShowRenderTexture;
        public Material? cardShowrenderMaterial;
    }

    private static readonly ContextLocal<Shared> SharedTemplates = new(() => new Shared());

    private static Shared Templates => SharedTemplates.Value;

    /// <summary>Built-in resources as the manager loads them (tests may point elsewhere).</summary>
    internal static T? Load<T>(string path) where T : Asset => ContentStore.Default.Load<T>(path);

    private static Material? LoadMaterial(string path) => Load<MaterialAsset>(path)?.Material;

    // ---- hand-out and pool ----

    public PlayerModelInfo GetPlayerModel(int posType = 0, int animCtrlType = 0)
    {
        // The caller owns the model until it passes it to RecylePlayerModel. If the stage could
        // not be built, a model still comes back, without camera or nodes, and the other methods
        // skip the parts it lacks.
        PlayerModelInfo model;
        if (modelQueue.Count == 0)
        {
            model = new PlayerModelInfo();
            InitPlayerModel(model);
        }
        else model = modelQueue.Dequeue();
        model.IsDirty = false;
        // Position 1 is left and 2 is right; any other value leaves the stage where it stands.
        if (model.renderCamera.Alive())
        {
            var cam = model.renderCamera.Node;
            cam.SetActive(true);
            if (posType == 2) cam.Position = rightPos;
            else if (posType == 1) cam.Position = leftPos;
        }
        // Covers a model that has no picture at this point, for instance because InitPlayerModel
        // returned before reaching its own NewImage.
        if (model.image == null) model.NewImage();
        // Undoes a position that ChangeRollGoPos may have set for the previous user; the rotation
        // was already cleared on return.
        if (model.rollGO.Alive()) model.rollGO.LocalPosition = defaultPos;
        LoadAnimatorController(model, animCtrlType);
        return model;
    }

    /// <summary>
    /// Fills a new model from the stage template. Both early returns leave its remaining fields
    /// unset, so what follows the camera check may count on a live stage and camera, but not on any
    /// named child.
    /// </summary>
    private void InitPlayerModel(PlayerModelInfo info)
    {
        var t = Templates;
        // A failed load leaves nothing alive here, so the next new model tries again.
        if (!t.renderImageCamera.Alive())
        {
            t.renderImageCamera = Load<Prefab>(StageTemplatePath);
            t.renderTexture = Load<RenderTexture>(RenderTexturePath);
            t.renderMaterial = LoadMaterial(RenderMaterialPath);
        }
        if (!t.renderImageCamera.Alive())
        {
            Log.Error($"PlayerModelManager: no stage template \"{StageTemplatePath}\"");
            return;
        }
        var stage = EngineObject.Instantiate(t.renderImageCamera);
        info.renderCamera = stage.GetComponent<Camera>();
        if (info.renderCamera == null)
        {
            Log.Error($"PlayerModelManager: the stage \"{StageTemplatePath}\" has no camera");
            // Without a camera nothing else would refer to this stage, so it is destroyed here
            // rather than left in the scene.
            EngineObject.Destroy(stage);
            return;
        }
        info.renderCamera.FieldOfView = 20f;
        // Children are found by exact name, so these strings must match the node names in the
        // stage template. A missing RollGO makes the light, body and head lookups below yield null
        // as well.
        info.rollGO = stage.Find("RollGO");
        info.light = info.rollGO?.Find("Light");
        var body = info.rollGO?.Find("High_body_skin_N");
        if (body != null)
        {
            // The component is added at run time and Init is called at once, because the dressing
            // methods reach the body, shirt, hand and number meshes through it.
            info.humanoidInfo = body.AddComponent<PlayerHumanoidInfo>();
            info.humanoidInfo.Init();
        }
        // The head that comes with the stage. ShowHead later replaces it, taking over its pose and
        // its animator's controller.
        info.headModel = info.rollGO?.Find("90070");
        info.headAnimator = info.headModel?.GetComponent<Animator>();
        // Each model gets its own texture, with the template serving only as the pattern; with a
        // shared one, two models shown together would draw over each other.
        info.renderTexture = t.renderTexture.Alive() ? new RenderTexture(t.renderTexture, ImageSize, ImageSize) : new RenderTexture(ImageSize, ImageSize);
        info.renderCamera.TargetTexture = info.renderTexture;
        // The material is copied for the same reason: its main texture is set to this model's own
        // render texture on the next line.
        info.renderMaterial = t.renderMaterial != null ? new Material(t.renderMaterial) : new Material("PlayerMat");
        info.renderMaterial.MainTexture = info.renderTexture;
        info.NewImage();
    }

    /// <summary>
    /// Hand a model back once and stop using it: the queue does not look for duplicates, and the
    /// same object goes out again from a later GetPlayerModel.
    /// </summary>
    public void RecylePlayerModel(PlayerModelInfo? playerModel)
    {
        if (playerModel == null) return;
        if (playerModel.cardEffects != null)
            foreach (var effect in playerModel.cardEffects)
                if (effect.Alive()) effect.SetActive(false);
        // Turns the model back to face forward for its next user; its position is set again on
        // hand-out.
        if (playerModel.rollGO.Alive()) playerModel.rollGO.LocalRotation = Quaternion.Identity;
        playerModel.Reset();
        modelQueue.Enqueue(playerModel);
    }

    // ---- controllers ----

    private void LoadAnimatorController(PlayerModelInfo? model, int animCtrlType)
    {
        if (model == null) return;
        // Type 0 picks the common idle pair and any other value the player-info pair. Head and
        // body are separate animators, so both are switched together.
        string head = animCtrlType == 0 ? commonHeadCtrlName : ExHeadCtrlName;
        string body = animCtrlType == 0 ? CommonBodyCtrlName : ExBodyCtrlName;
        Install(model.headAnimator, head);
        Install(model.BodyAnimator, body);
    }

    /// <summary>A copy of the wanted controller, named as it, replaces (and destroys) the installed one unless that already bears the name.</summary>
    private void Install(Animator? animator, string wanted)
    {
        // A missing animator or controller counts as the empty name, so the lookup below still
        // runs and reports a missing controller even if there is no animator to put it on.
        string current = animator.Alive() && animator.Controller is { } c ? c.ControllerName : "";
        if (current == wanted) return;
        var template = GetAnimCtrlGo(wanted);
        if (template == null)
        {
            Log.Error(ControllerMissing + wanted);
            return;
        }
        if (!animator.Alive()) return;
        var old = animator.Controller;
        // Installing a copy keeps the cached template out of reach of the Destroy below, which
        // would otherwise break it for later models. The old controller goes only after the new
        // one is in place.
        animator.Controller = template.Clone(wanted);
        if (old.Alive()) EngineObject.Destroy(old);
    }

    public AnimatorController? GetAnimCtrlGo(string name)
    {
        // A failed load is stored as null, so the same name is not loaded again until ClearPool
        // empties the cache.
        if (!animCtrlGo.TryGetValue(name, out var ctrl))
        {
            ctrl = Load<AnimatorController>(ControllerFolder + name);
            animCtrlGo[name] = ctrl;
        }
        // A cached controller may have been destroyed since it was stored; callers then get null,
        // the same as for a failed load.
        return ctrl.Alive() ? ctrl : null;
    }

    // ---- dressing ----

    public void ShowPlayerModel(PlayerModelInfo playerModel, PlayerData playerData, int shirtID, int teamLogoID, bool isLeader = false)
    {
        // The head comes first because it sets skinColor for ShowBody and creates a new head node.
        // Scale, layer and the start state must follow it, or they would be applied to the head
        // being thrown away.
        ShowHead(playerModel, playerData);
        ShowBody(playerModel, playerData.Currole, playerData.Number, isLeader);
        ShowShirt(playerModel, playerData.Currole, shirtID);
        ChangeScale(playerModel, playerData);
        ChangeLayer(playerModel);
        ShowTeamLogo(playerModel, teamLogoID);
        PlayAnimator(playerModel, "start");
    }

    public void ShowPlayerModel(PlayerModelInfo playerModel, TeamData teamData)
    {
        // The strongest player not sent off: no role is left out.
        var best = teamData.GetMaxPowerPlayer(int.MinValue);
        // With no player to show, the model keeps whatever it wore before.
        if (best == null) return;
        ShowPlayerModel(playerModel, best, teamData, true, true);
        PlayAnimator(playerModel, "start");
    }

    public void ShowPlayerModel(PlayerModelInfo playerModel, LuaTable playerDataLua, string? shirtno, int shirtID, int teamLogoID, bool isLeader = false) =>
        ShowPlayerModel(playerModel, new PlayerData(playerDataLua), shirtID, teamLogoID, isLeader);

    public void ShowPlayerModel(PlayerModelInfo playerModel, PlayerData playerData, TeamData teamData, bool UpdateTeamLogo = true, bool PlayerAnimation = true)
    {
        ShowHead(playerModel, playerData);
        // The captain is recognised by comparing database ids, not by a flag on the player.
        ShowBody(playerModel, playerData.Currole, playerData.Number, playerData.DatabaseID == teamData.LeaderDatabaseID);
        bool keeper = playerData.Currole == GoalkeeperRole;
        // Shirt name and number colour come straight from the team here, with separate values for
        // the goalkeeper, so no shirt id is looked up in the config table.
        ShowShirt(playerModel, keeper ? teamData.KeeperShirt : teamData.Shirt, keeper ? teamData.KeeperShirtNoColor : teamData.ShirtNoColor);
        ChangeScale(playerModel, playerData);
        ChangeLayer(playerModel);
        if (UpdateTeamLogo) ShowTeamLogo(playerModel, teamData.Icon);
        if (PlayerAnimation) PlayAnimator(playerModel, "start");
    }

    public void UpdateShirt(PlayerModelInfo playerModel, int roleID, int shirtID, int teamLogoID = -1)
    {
        ShowShirt(playerModel, roleID, shirtID);
        // A logo id of -1 means that only the shirt changes.
        if (teamLogoID != -1) ShowTeamLogo(playerModel, teamLogoID);
    }

    /// <summary>
    /// The Currole or role id that selects goalkeeper body, shirt and number colour; any other role
    /// counts as an outfield player.
    /// </summary>
    private const int GoalkeeperRole = 1;

    public void ShowHead(PlayerModelInfo model, PlayerData playerData)
    {
        // Set before any early return, so ShowBody has a colour even when no head can be placed.
        model.skinColor = playerData.Skincolor;
        string mesh = playerData.HeadMesh ?? "";
        // The resource layer refuses paths that leave the resources ("..", rooted, drive letters): such a name is absent.
        var head = Load<Prefab>(string.Format(CultureInfo.InvariantCulture, "PlayerModel/Head/High/{0}/{1}", mesh, mesh));
        if (head == null)
        {
            // The fallback head gets its own matching colour, otherwise body and hands would keep
            // the tint meant for the missing head.
            model.skinColor = defaultHeadColor;
            head = Load<Prefab>($"PlayerModel/Head/High/{FallbackHead}/{FallbackHead}");
            // "没有加载到球员头模{0}" goes to the game's info log, which discards it.
        }
        if (head == null || !model.rollGO.Alive()) return;
        var old = model.headModel;
        var node = EngineObject.Instantiate(head, model.rollGO);
        if (old.Alive())
        {
            // The new head takes the old one's place, rotation and scale, so a head change on its
            // own, without ChangeScale, keeps its size.
            node.SetLocalPositionAndRotation(old.LocalPosition, old.LocalRotation);
            node.LocalScale = old.LocalScale;
        }
        var animator = node.GetComponent<Animator>() ?? node.AddComponent<Animator>();
        // The controller is read before the old head is destroyed and moves to the new animator,
        // so the idle set chosen in GetPlayerModel survives a change of head. Without a live old
        // animator the new one starts with none.
        var carried = model.headAnimator.Alive() ? model.headAnimator.Controller : null;
        animator.Controller = carried;
        if (old.Alive()) EngineObject.Destroy(old);
        model.headModel = node;
        model.headAnimator = animator;
    }

    public void ShowBody(PlayerModelInfo model, int playerRole, string? number, bool isLeader)
    {
        var info = model.humanoidInfo;
        if (!info.Alive()) return;
        info.Show(playerRole == GoalkeeperRole);
        info.leader?.SetActive(isLeader);
        // An empty number leaves the previous number picture in place.
        if (!string.IsNullOrEmpty(number) && info.numberMesh.Alive())
        {
            // The previous picture is only let go, not unloaded: number pictures are shared through the resource cache,
            // and another model may wear the same one. Unused ones go with the next release of unused assets.
            var material = info.numberMesh.OwnMaterial;
            material.MainTexture = null;
            material.MainTexture = Load<Texture2D>(string.Format(CultureInfo.InvariantCulture, "PlayerModel/Number/High/number_{0}", number));
        }
        // Uses the colour the last ShowHead stored, so calling this before ShowHead paints the
        // previous player's skin.
        if (info.bodyMesh.Alive()) info.bodyMesh.OwnMaterial.Color = model.skinColor;
        if (info.handMesh.Alive()) info.handMesh.OwnMaterial.Color = model.skinColor;
    }

    public void ShowShirt(PlayerModelInfo model, int roleID, int shirtID)
    {
        var table = ConfigMgr.Instance.Table;
        var def = table?.GetTeamShirtByID(shirtID, NoShirt);
        // The marker object comes back when the id has no record; comparing by reference tells it
        // apart from a real record with the same contents. Shirt 1 then stands in, and if that is
        // missing too, or there is no table, the model keeps its shirt.
        if (def == null || ReferenceEquals(def, NoShirt))
        {
            // "TeamShirt can't find {0}" goes to the game's info log, which discards it.
            def = table?.GetTeamShirtByID(1);
        }
        if (def == null) return;
        bool keeper = roleID == GoalkeeperRole;
        // The role selects shirt type and number colour together, so a goalkeeper's number is
        // coloured for the goalkeeper's shirt.
        var colour = FrameworkUtil.ReverToColor(keeper ? def.KeeperNoColor : def.ShirtNoColor);
        ShowShirt(model, keeper ? def.KeeperType : def.ShirtType, colour);
    }

    // Marks "no such record" without the table's error line (the fallback record is the specified answer).
    private static readonly TeamShirtDefine NoShirt = new();

    public void ShowShirt(PlayerModelInfo model, string shirtName, Color numberColor)
    {
        var info = model.humanoidInfo;
        if (!info.Alive()) return;
        // The presence of label01 on the body decides which of the two shirt texture folders is
        // used.
        string folder = info.label01 != null ? "PlayerModel/Shirt/High/{0}" : "PlayerModel/Shirt/High_n/{0}";
        if (info.shirtMesh.Alive())
            info.shirtMesh.OwnMaterial.MainTexture = GetTeamShirtorLogo(string.Format(CultureInfo.InvariantCulture, folder, shirtName), shirtName + ".tga");
        if (info.numberMesh.Alive()) info.numberMesh.OwnMaterial.Color = numberColor;
    }

    /// <summary>
    /// Scales body, head and light by the player's height and build, in fixed point: s = 1.1 × ((H − 178) ÷ 1.5 + 178) ÷ 178
    /// on the height axis, s plus the build on the other two.
    /// </summary>
    public static Vector3 ScaleFor(SFix height, SFix bodyType)
    {
        // Differences from 178 are cut to two thirds before the ratio is taken. Height 178 gives
        // 1.1; height 193 gives 15 ÷ 1.5 = 10, so 1.1 × 188 ÷ 178, about 1.162, where the plain
        // ratio would give about 1.193.
        var s = (SFix)1.1f * ((height - (SFix)178) / (SFix)1.5f + (SFix)178) / (SFix)178.0f;
        float y = (float)s;
        // The build is added, not multiplied: at height 178 a build of 0.05 gives about 1.15
        // across and 1.1 upwards. A build of 0 scales all axes alike.
        float xz = (float)((SFix)y + bodyType);
        return new Vector3(xz, y, xz);
    }

    public void ChangeScale(PlayerModelInfo model, PlayerData playerData)
    {
        // The scale is assigned outright, so repeated calls do not add up, and head and body get
        // the same value so that they keep fitting together.
        var scale = ScaleFor(playerData.Height, playerData.BodyType);
        if (model.humanoidInfo.Alive()) model.humanoidInfo.Node.LocalScale = scale;
        if (model.headModel.Alive()) model.headModel.LocalScale = scale;
        if (model.light.Alive()) model.light.LocalScale = scale;
    }

    public void ChangeLayer(PlayerModelInfo model)
    {
        // Must run after ShowHead, since a newly created head has not been through this call.
        if (model.humanoidInfo.Alive()) FrameworkUtil.ChangeTransLayer(model.humanoidInfo.Node, 0);
        if (model.headModel.Alive()) FrameworkUtil.ChangeTransLayer(model.headModel, 0);
    }

    public void ShowTeamLogo(PlayerModelInfo model, int logoID)
    {
        // A missing picture only earns "UserPic 不包含队徽id = {0}" in the discarded info log; the model shows no logo.
        _ = ConfigMgr.Instance.Table?.GetUserPicByID(logoID, NoPic);
    }

    /// <summary>
    /// Default record for the picture lookup, in the same role as NoShirt has for shirts.
    /// </summary>
    private static readonly UserPicDefine NoPic = new();

    // ---- animation and effects ----

    public void PlayAnimator(PlayerModelInfo? playerModel, string animName)
    {
        if (playerModel == null) return;
        // A destroyed animator can still be a non-null reference, which the null-conditional calls
        // below would not skip, so it is turned into null first.
        var head = playerModel.headAnimator.Alive() ? playerModel.headAnimator : null;
        var body = playerModel.BodyAnimator;
        head?.Play(animName);
        body?.Play(animName);
        // Both halves are started before either is evaluated, and with zero time, so head and body
        // begin the state in step.
        head?.Evaluate(0f);
        body?.Evaluate(0f);
        // A trigger set earlier may still be waiting and could pull the animators out of the state
        // just started. It is reset on both, then forgotten so that this happens once.
        if (playerModel.animTriggerName.Length > 0)
        {
            head?.ResetTrigger(playerModel.animTriggerName);
            body?.ResetTrigger(playerModel.animTriggerName);
            playerModel.animTriggerName = "";
        }
    }

    public void PlayAnimatorSetTrigger(PlayerModelInfo? playerModel, string triggerName)
    {
        if (playerModel == null) return;
        // Remembered so that the next PlayAnimator can reset it; null is stored as the empty name,
        // which means there is nothing to reset.
        playerModel.animTriggerName = triggerName ?? "";
        if (playerModel.headAnimator.Alive()) playerModel.headAnimator.SetTrigger(triggerName ?? "");
        playerModel.BodyAnimator?.SetTrigger(triggerName ?? "");
    }

    public void ShowLevelUpEffect(PlayerModelInfo? playerModel)
    {
        if (playerModel == null || !playerModel.humanoidInfo.Alive()) return;
        // The effect is created on first use and then kept on the model for replay. A failed load
        // leaves the field as it was, so the next call tries again.
        if (!playerModel.lvUpEffect.Alive())
        {
            var template = Load<Prefab>("Effect/Effect_UI_LvUp");
            if (template == null) return;
            playerModel.lvUpEffect = EngineObject.Instantiate(template, playerModel.humanoidInfo.Node);
            playerModel.lvUpEffect.LocalPosition = Vector3.Zero;
        }
        EffectPlayback.Play(playerModel.lvUpEffect);
    }

    public void ShowPlayerCardEffect(PlayerModelInfo? playerModel, int effectType)
    {
        if (playerModel == null) return;
        // The unsigned cast lets one comparison reject negative values too: -1 becomes 4294967295,
        // far above the slot count.
        if ((uint)effectType >= PlayerModelInfo.CardEffectSlots)
        {
            Log.Error($"ShowPlayerCardEffect: effect type {effectType} is not 0 to {PlayerModelInfo.CardEffectSlots - 1}");
            return;
        }
        // A script may have replaced the slots with a shorter array or none.
        if (playerModel.cardEffects == null || playerModel.cardEffects.Length <= effectType)
            Array.Resize(ref playerModel.cardEffects, PlayerModelInfo.CardEffectSlots);
        // The index is in range by now: the type was checked against the slot count, and a missing
        // or shorter array was grown to that count with its entries kept.
        var slot = playerModel.cardEffects[effectType];
        if (slot.Alive())
        {
            // Switching off first makes the switch-on a real change even if the effect is already
            // showing. Effects in other slots are not touched.
            slot.SetActive(false);
            slot.SetActive(true);
            return;
        }
        // The type is part of the asset name, so type 2 loads Effect/Effect_UI_Card_P2. The slot
        // is filled only after a successful load.
        var template = Load<Prefab>(string.Format(CultureInfo.InvariantCulture, "Effect/Effect_UI_Card_P{0}", effectType));
        if (template == null || !playerModel.humanoidInfo.Alive()) return;
        var effect = EngineObject.Instantiate(template, playerModel.humanoidInfo.Node);
        effect.LocalPosition = Vector3.Zero;
        playerModel.cardEffects[effectType] = effect;
    }

    public void ChangeRollGoPos(PlayerModelInfo? playerModel, string? panelName)
    {
        if (playerModel == null || !playerModel.rollGO.Alive()) return;
        // The panel name is compared exactly, so the spelling here must stay the same as what
        // callers pass. Any other name, or null, moves the model back to the default position.
        playerModel.rollGO.LocalPosition = panelName == "MacthReady" ? matchReadyPos : defaultPos;
    }

    /// <summary>
    /// Destroys only models waiting in the queue; those handed out stay with their holders.
    /// References to templates, pooled models and controllers are dropped before the final unload,
    /// because assets still referenced would not count as unused.
    /// </summary>
    public void ClearPool()
    {
        var t = Templates;
        t.renderImageCamera = null;
        t.renderTexture = null;
        t.renderMaterial = null;
        while (modelQueue.Count > 0) modelQueue.Dequeue().Destroy();
        DestoryOpenCardShowInfo();
        animCtrlGo.Clear();
        ContentStore.Default.UnloadUnusedAssets();
    }
}

/// <summary>Plays an effect object from its start: its particle systems (with their children) and its clip.</summary>
internal static class EffectPlayback
{
    public static void Play(Node effect)
    {
        // The object is activated before playback starts, and the searches below include inactive
        // children, so parts that are switched off are found as well. An effect may have a
        // particle system, a clip, both or neither.
        if (!effect.ActiveSelf) effect.SetActive(true);
        effect.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Play(withChildren: true);
        effect.GetComponentInChildren<Engine.Animation.ClipPlayer>(includeInactive: true)?.Play();
    }
}
