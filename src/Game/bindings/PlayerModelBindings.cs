/*
 * Registers two script classes, the player model record and the manager that hands such records
 * out. A script gets a model from the manager, passes it back for dressing, animation and effects,
 * and can read or write the record's fields directly. Between script and manager stand small
 * checks that turn a bad call into an exception naming the member: Model for a missing model,
 * Rigged for a missing camera, CardEffect for the effect number and OpenCard for the card show.
 * They run before the real call, so a refused call changes nothing. No state is kept here; it
 * lives in the manager and the records.
 */
using Engine.Animation;
using Engine.Maths;
using Engine.Rendering;
using Engine.Core;
using Engine.UI;
using Game.Framework.Models;
using Game.Data;
using Game.Match.Sim;


namespace Game.Bindings;

/// <summary>The menu player models: the manager's pool, dressing and card show, and the model record.</summary>
public static class PlayerModelBindings
{
    /// <summary>
    /// Reset and Destroy go through Rigged because a script can build a record with the empty
    /// constructor or assign renderCamera itself, so a live camera is not a given when they run.
    /// The variables are plain reads and writes of the record's fields, with no check and no
    /// follow-up work: setting one does not rebuild or refresh anything that depends on it.
    /// </summary>
    public static void RegisterInfo(ScriptState s) => s.Class<PlayerModelInfo>(Profile.P18)
        .Method("Reset", Form.I((PlayerModelInfo m) => Rigged(m, "Reset").Reset()))
        .Method("Destroy", Form.I((PlayerModelInfo m) => Rigged(m, "Destroy").Destroy()))
        .Ctor(Form.S(() => new PlayerModelInfo()))
        .Text()
        .Var("root", m => m.root, (m, v) => m.root = v)
        .Var("renderCamera", m => m.renderCamera, (m, v) => m.renderCamera = v)
        .Var("rollGO", m => m.rollGO, (m, v) => m.rollGO = v)
        .Var("oppPlayer", m => m.oppPlayer, (m, v) => m.oppPlayer = v)
        .Var("oppShirtMesh", m => m.oppShirtMesh, (m, v) => m.oppShirtMesh = v)
        .Var("light", m => m.light, (m, v) => m.light = v)
        .Var("humanoidInfo", m => m.humanoidInfo, (m, v) => m.humanoidInfo = v)
        .Var("headModel", m => m.headModel, (m, v) => m.headModel = v)
        .Var("headAnimator", m => m.headAnimator, (m, v) => m.headAnimator = v)
        .Var("animTriggerName", m => m.animTriggerName, (m, v) => m.animTriggerName = v!)
        .Var("skinColor", m => m.skinColor, (m, v) => m.skinColor = v)
        .Var("image", m => m.image, (m, v) => m.image = v)
        .Var("renderTexture", m => m.renderTexture, (m, v) => m.renderTexture = v)
        .Var("renderMaterial", m => m.renderMaterial, (m, v) => m.renderMaterial = v)
        .Var("lvUpEffect", m => m.lvUpEffect, (m, v) => m.lvUpEffect = v)
        .Var("cardEffects", m => m.cardEffects, (m, v) => m.cardEffects = v)
        .Var("playableDirector", m => m.playableDirector, (m, v) => m.playableDirector = v)
        .End();

    /// <summary>
    /// Forms sharing a name are told apart by argument count, and where the counts match, by the
    /// positions given to Tested, counted from 1 with the manager itself first. In the
    /// five-argument ShowPlayerModel forms, position 4 is a shirt number or a team and position 5 a
    /// logo number or a bool, so testing 4 and 5 separates them. A form added with an existing
    /// count needs a position that tells it from the others. The "!" marks only quiet the compiler:
    /// a nil player, team, table or name reaches the manager as null. ChangeRollGoPos hands over a
    /// nil model too.
    /// </summary>
    public static void RegisterManager(ScriptState s) => s.Class<PlayerModelManager>(Profile.P18)
        .Method("GetPlayerModel",
            Form.I((PlayerModelManager m, int posType, int animType) => m.GetPlayerModel(posType, animType)),
            Form.I((PlayerModelManager m, int posType) => m.GetPlayerModel(posType)),
            Form.I((PlayerModelManager m) => m.GetPlayerModel()))
        .Method("RecylePlayerModel", Form.I((PlayerModelManager m, PlayerModelInfo? p) => m.RecylePlayerModel(Model(p, "RecylePlayerModel"))))
        .Method("ShowPlayerModel",
            Form.I((PlayerModelManager m, PlayerModelInfo? p, TeamData? team) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), team!)),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, PlayerData? player, TeamData? team) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), player!, team!)),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, PlayerData? player, int shirtID, int logoID) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), player!, shirtID, logoID)).Tested(4, 5),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, PlayerData? player, TeamData? team, bool logo) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), player!, team!, logo)).Tested(4, 5),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, PlayerData? player, int shirtID, int logoID, bool leader) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), player!, shirtID, logoID, leader)).Tested(3, 6),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, LuaTable? table, string? number, int shirtID, int logoID) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), table!, number, shirtID, logoID)).Tested(3, 6),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, PlayerData? player, TeamData? team, bool logo, bool anim) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), player!, team!, logo, anim)).Tested(3, 6),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, LuaTable? table, string? number, int shirtID, int logoID, bool leader) =>
                m.ShowPlayerModel(Model(p, "ShowPlayerModel"), table!, number, shirtID, logoID, leader)))
        .Method("UpdateShirt",
            Form.I((PlayerModelManager m, PlayerModelInfo? p, int role, int shirtID, int logoID) =>
                m.UpdateShirt(Model(p, "UpdateShirt"), role, shirtID, logoID)),
            Form.I((PlayerModelManager m, PlayerModelInfo? p, int role, int shirtID) =>
                m.UpdateShirt(Model(p, "UpdateShirt"), role, shirtID)))
        .Method("PlayAnimator", Form.I((PlayerModelManager m, PlayerModelInfo? p, string? state) =>
            m.PlayAnimator(Model(p, "PlayAnimator"), state!)))
        .Method("PlayAnimatorSetTrigger", Form.I((PlayerModelManager m, PlayerModelInfo? p, string? trigger) =>
            m.PlayAnimatorSetTrigger(Model(p, "PlayAnimatorSetTrigger"), trigger!)))
        .Method("ShowLevelUpEffect", Form.I((PlayerModelManager m, PlayerModelInfo? p) =>
            m.ShowLevelUpEffect(Model(p, "ShowLevelUpEffect"))))
        .Method("ShowPlayerCardEffect", Form.I((PlayerModelManager m, PlayerModelInfo? p, int type) => CardEffect(m, p, type)))
        .Method("ChangeRollGoPos", Form.I((PlayerModelManager m, PlayerModelInfo? p, string? panel) => m.ChangeRollGoPos(p, panel)))
        .Method("LoadTeamLogoAndShirtAB", Form.I((PlayerModelManager m) => m.LoadTeamLogoAndShirtAB()))
        .Method("GetTeamShirtorLogo", Form.I((PlayerModelManager m, string? path, string? name) => m.GetTeamShirtorLogo(path!, name!)))
        .Method("GetTeamShirtorLogoMatch", Form.I((PlayerModelManager m, string? path, string? name) => m.GetTeamShirtorLogoMatch(path!, name!)))
        .Method("LoadGoFromHotFixAB", Form.I((PlayerModelManager m, string? name) => m.LoadGoFromHotFixAB(name!)))
        .Method("ClearPool", Form.I((PlayerModelManager m) => m.ClearPool()))
        .Method("Clear", Form.I((PlayerModelManager m) => m.Clear()))
        .Method("LoadPlayerShow", Form.I((PlayerModelManager m, int type) => m.LoadPlayerShow(type)))
        .Method("GetOpenCardShowInfo", Form.I((PlayerModelManager m) => m.GetOpenCardShowInfo()))
        .Method("ShowOpenCardPlayerModel", Form.I((PlayerModelManager m, PlayerModelInfo? p, PlayerData? player, TeamData? team) =>
            OpenCard(m, p, player, team)))
        .Method("ResetOpenCardPlayerModel", Form.I((PlayerModelManager m) => m.ResetOpenCardPlayerModel()))
        .Method("DestoryOpenCardShowInfo", Form.I((PlayerModelManager m) => m.DestoryOpenCardShowInfo()))
        .EngineEq()
        .Text()
        .Var("teamLogoAndShirtABLoaded", m => m.teamLogoAndShirtABLoaded, (m, v) => m.teamLogoAndShirtABLoaded = v)
        .StaticVar("TeamLogoAndShirtPath", () => PlayerModelManager.TeamLogoAndShirtPath)
        .StaticVar("TeamLogoAndShirtMatchPath", () => PlayerModelManager.TeamLogoAndShirtMatchPath)
        .Var("openCardShowInfo", m => m.openCardShowInfo, (m, v) => m.openCardShowInfo = v)
        .Var("CanShowOpenCardAnim", m => m.CanShowOpenCardAnim, (m, v) => m.CanShowOpenCardAnim = v)
        .End();

    // The manager quietly skips a nil model; a script handing one in has a fault worth raising.
    private static PlayerModelInfo Model(PlayerModelInfo? model, string member) =>
        model ?? throw new ArgumentNullException(nameof(model), $"PlayerModelManager.{member}: no player model");

    /// <summary>
    /// Returns the same model it was given, so the caller can chain Reset or Destroy straight onto
    /// it. The throw comes before either of them starts, which keeps a record without a camera from
    /// being left half reset or half destroyed. The member name serves only the message.
    /// </summary>
    private static PlayerModelInfo Rigged(PlayerModelInfo model, string member) =>
        model.renderCamera.Alive() ? model
            : throw new InvalidOperationException($"PlayerModelInfo.{member}: the model has no camera rig");

    /// <summary>
    /// Checks the number but not the model: a nil model with a valid type goes on to the manager,
    /// unlike the calls that pass through Model. With both wrong, the error is about the type.
    /// </summary>
    private static void CardEffect(PlayerModelManager m, PlayerModelInfo? model, int type)
    {
        // The cast folds two tests into one. A negative number turns into a huge unsigned one, -1
        // into 4294967295, and so fails the same comparison as a number that is too large. What
        // passes is 0 to CardEffectSlots - 1; CardEffectSlots itself is refused.
        if ((uint)type >= PlayerModelInfo.CardEffectSlots)
            throw new ArgumentOutOfRangeException(nameof(type), type,
                $"PlayerModelManager.ShowPlayerCardEffect: effect type {type} is not 0 to {PlayerModelInfo.CardEffectSlots - 1}");
        // From here on type is a valid slot number, while model may still be null.
        m.ShowPlayerCardEffect(model, type);
    }

    /// <summary>
    /// Needs LoadPlayerShow to have filled openCardShowInfo beforehand. The show is checked before
    /// the model, so a script that gets both wrong hears about the missing show first.
    /// </summary>
    private static void OpenCard(PlayerModelManager m, PlayerModelInfo? model, PlayerData? player, TeamData? team)
    {
        // Tested on every call rather than remembered, since scripts can also assign
        // openCardShowInfo, nil included, and the manager can drop the show between two calls.
        if (m.openCardShowInfo == null)
            throw new InvalidOperationException("PlayerModelManager.ShowOpenCardPlayerModel: the card show is not loaded (LoadPlayerShow first)");
        // Only the model is checked here; player and team are passed on as they came, null
        // included.
        m.ShowOpenCardPlayerModel(Model(model, "ShowOpenCardPlayerModel"), player!, team!);
    }
}
