using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Hud;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Players;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.UI;

namespace Game.Framework.Match;

/// <summary>
/// What a shown match hangs on its stadium, one set-up for every match the window shows (the "--match" window and
/// the menus' match): the ball's node, the goal replay's scene, the effects on the players' models, the crowd, the
/// following camera, the HUD with the on-screen controls, and the head bars over the players. Nothing here reaches
/// the simulation's result.
/// </summary>
public static class MatchPresentation
{
    /// <summary>The HUD and the on-screen controls of the shown match, either missing when it could not be made.</summary>
    public sealed record Shown(MatchPanelView? Hud, MatchControls? Controls);

    /// <summary>
    /// Shows <paramref name="match"/> on the stadium through its driver. With <paramref name="userControls"/> the
    /// driver's gamepad gets its on-screen controls and the HUD follows the local controller. Without the UI manager
    /// (or its "Match" package) there is no HUD and no head bars: the error says so and the rest is shown.
    /// </summary>
    public static Shown Attach(MatchFlow match, Launch driver, PitchScene.Built stadium, bool userControls, bool headBars = true)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(stadium);
        match.Ball.STransform = new BallNodeView(stadium.Ball);
        match.ReplayScene = GoalReplayScene.For(match, stadium.Ball);
        // Lines, routine links and buff effects hang on the players' models, their objects from the built content.
        var effects = new ContentStore(Path.Combine(Application.DataFolder, "Resources"));
        MatchEffects.GetEffectObj = (path, _) => effects.Load<Prefab>(path);
        match.EffectScene = EffectScene.ForModels(static p => (p.GetModel() as HumanoidBase)?.HumanoidInfo);
        // The user's pass and pressure line lies on the pitch; his controls ask for it from the steps.
        if (effects.Load<Prefab>(BallRoute.PrefabPath) is { } routeTemplate)
        {
            var routeNode = EngineObject.Instantiate(routeTemplate);
            routeNode.SetParent(stadium.Root, false);
            match.BallRoute = routeNode.GetComponent<BallRoute>();
        }
        else Log.Warning("match: no template '" + BallRoute.PrefabPath + "', so no pass line on the pitch");
        if (driver.Node.GetComponent<MatchAudioMgr>() is { } audio && audio.InitAuido()) match.Audio = audio;
        if (stadium.Camera.GetComponent<CameraFollow>() is { } follow)
        {
            match.CameraView = (view, user) => follow.ChangeViewType((int)view, user);
            match.CameraTeam = follow.ResetTeam;
            follow.AttackDirection = () => match.LocalTeam.GetAttackDirection();
        }
        var controls = userControls && driver.Gamepad is { } pad ? MatchControls.Build(pad.Pad) : null;
        if (UIManager.Instance is not { } ui) return new Shown(null, controls);
        var hud = ui.Creat<MatchPanelView>(PanelId.Match);
        if (hud == null)
        {
            Log.Error("match: the HUD package 'Match' did not make its view");
            return new Shown(null, controls);
        }
        hud.Init(match, controls?.Node);
        if (userControls && driver.Controllers.Count > 0) hud.ChangeLocalController(driver.Controllers[0]);
        AttachHeadBars(hud, match, headBars);
        return new Shown(hud, controls);
    }

    /// <summary>The shown match goes: the hub its head bars read goes with it.</summary>
    public static void Detach() => PlayerHubMgr.Instance = null;

    // The players' head bars and the user player's tips on their own canvas, the widgets parked under the pool manager's UI root.
    private static void AttachHeadBars(MatchPanelView hud, MatchFlow match, bool visible)
    {
        if (AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool) is not { } pools)
        {
            Log.Error("match: no object pool manager, so no head bars");
            return;
        }
        var pool = HudWidgetPool.Instance ??= HudWidgetPool.FromResources(pools);
        pool.WarmUp();
        // The options screen's "cursor mode" shows the bars and its number switch the stamina numbers; a shown match
        // reads the stored choices, both on by default.
        var settings = MatchSetting.Instance;
        settings.SetCursorMode(settings.Prefs.GetInt(MatchSetting.KeyCursorMode, 1) != 0);
        settings.SetCursorModeEx(true);
        settings.SetDamageNumShow(settings.Prefs.GetInt(MatchSetting.KeyDamageNumShowMode, 1) == 1);
        var hub = PlayerHubMgr.Instance = new PlayerHubMgr(() => match.TotalPlayedTime);
        hud.AttachHeadBars(pool, hub);
        if (!visible) hud.SetHeadBarsVisible(false);
    }
}
