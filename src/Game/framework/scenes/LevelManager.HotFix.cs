/*
 * Rebuilds the running game in place when a hot update is pending, as one routine that tears down,
 * updates and then starts again. Scripts, tables and atlases are dropped first, and each later
 * stage polls until the one before it reports done: update, configuration, script state, atlases,
 * login panel. The waits have no time limit; the stall log shared with the scene loads names the
 * stage being waited for.
 */
using System.Collections;
using Config;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Framework.Resources;
using Game.Framework.Startup;
using Game.Match.Sim;
using Game.UI;

namespace Game.Framework.Scenes;

// The re-login with a hot update pending: content, configuration and scripts start again in this process, with the
// first screen showing the progress, and the login panel comes back with a new script state.
public sealed partial class LevelManager
{
    /// <summary>
    /// Started by the empty scene's load action when the version difference is a hot version; any
    /// other re-login takes DoReLogin.
    /// </summary>
    private IEnumerator DoReLoginHotFix()
    {
        var screen = LoadResource.Instance;
        screen?.Show(true);
        ScriptEntryPoints.Game.EventBrocast("Login_Close");
        yield return wait500ms;

        // Keeps the periodic version check from firing during the restart; SetCheckVersion arms it
        // again near the end.
        UiTimers.Remove(checkVersion);
        SoundManager?.SwitchBacksound(MainMusic);
        screen?.StartInitRes();
        screen?.InitResProgress(5);
        ScriptEntryPoints.Game.CloseLoading();
        SkillUtil.ResetConstParam();
        UIManager?.Close(PanelId.CmWait);
        ScriptEntryPoints.Game.ClearAllPage();
        // The script calls above need the old script state, so it is closed only after them.
        LuaManager?.Close();
        facade.RemoveManager(ManagerName.Lua);
        facade.RemoveManager(ManagerName.Network);
        GameManager?.Clear();
        AtlasManager?.Clear();
        LTLocalization.Clear();
        PitchAreaMgr.Clear();
        ConfigMgr.Instance.Clear();
        facade.GetManager<Models.PlayerModelManager>(ManagerName.PlayerModel)?.Clear();
        ResManager?.Clear();
        ContentStore.Default.UnloadUnusedAssets();
        yield return wait1s;

        var game = GameManager;
        if (game == null)
        {
            Log.Error("LevelManager.DoReLoginHotFix: no GameManager is registered; the content cannot be brought up to date");
            yield break;
        }
        game.CheckUpdate();
        while (!Startup.GameManager.Initialize)
        {
            stall.Note("the hot update to finish");
            yield return wait100ms;
        }
        stall.Clear();
        screen?.InitResProgress(45);
        ConfigManager?.LoadAsset();

        while (!ConfigMgr.Instance.Initdone)
        {
            stall.Note("the configuration tables");
            yield return wait100ms;
        }
        stall.Clear();
        MainManager.InitTables(screen);
        MainManager.LoadTeamLogos();
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        yield return wait100ms;

        // Runs after the tables are filled, on the manager just added in place of the removed one.
        if (LuaManager is { } lua)
        {
            lua.InitStart();
            ScriptRoad.AfterMain(lua);
        }
        yield return wait100ms;

        AtlasManager?.LoadSceneAtlas(SceneAtlas.EnterLoginLoad, 70, 95, LoadProgress.FirstScreen);
        // Without an atlas manager AtlasesLoaded is true, so only the team logos are awaited.
        while (!AtlasesLoaded || !MainManager.TeamLogosLoaded)
        {
            stall.Note("the login atlases");
            yield return wait100ms;
        }
        stall.Clear();
        screen?.InitResProgress(100);

        // A missing or destroyed first screen ends this wait at once.
        while (screen.Alive() && !screen.InitResFinished)
        {
            stall.Note("the first screen's bar to finish");
            yield return wait100ms;
        }
        stall.Clear();
        UIManager?.Creat<CmWaitView>(PanelId.CmWait);
        SetCheckVersion();
        yield return wait100ms;

        ScriptEntryPoints.Game.ShowLoginPanel();
        yield return null;
    }
}
