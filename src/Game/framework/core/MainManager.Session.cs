using System.Collections;
using Engine.Logging;
using Engine.Storage;
using Game.Bindings;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Sim;

namespace Game.Framework.Core;

// The session: login and connection reports, the server's team data, and the moves into a match scene and back.
public sealed partial class MainManager
{
    /// <summary>The account login was reported: flags, counters and the user name; the password only into the protected store.</summary>
    public void LoginSuccess(bool suc, string? userName, string? passWord)
    {
        Log.Error("登录成功");
        LoginSuc = suc;
        var prefs = Preferences.Default;
        prefs.SetInt(AppConst.PlayerPrefs_Logined, 1);
        MatchSetting.Instance.AddAgreementCount();
        if (!string.IsNullOrEmpty(userName))
        {
            prefs.SetString(AppConst.PlayerPrefs_UserName, userName);
            SecretStore.Set(AppConst.PlayerPrefs_UserPassWord, passWord ?? "");
        }
        prefs.Save();
    }

    /// <summary>The game server connection was reported: the menus, entered or refreshed.</summary>
    public void ConnectGameServerSuccess(bool suc)
    {
        ConnectGameServerSuc = suc;
        if (!suc) return;
        ScriptEntryPoints.MatchModule.InitMatch();
        MatchSetting.Instance.SetMatchTag(MatchTag.Normal);
        MatchDataManager?.InitMatchData();
        if (LevelManager is { CurrentScene: EScene.SceneMain })
        {
            ScriptEntryPoints.Game.SceneMainReconnect();
            ScriptEntryPoints.Game.EnterSceneMain();
            ScriptEntryPoints.Game.EventBrocast("Login_Close");
            return;
        }
        GoToSceneMain();
    }

    /// <summary>A reconnection was reported: the flag, and the menus unless they are shown already; the match data stays.</summary>
    public void ReconnectGameServerSuccess(bool suc)
    {
        ConnectGameServerSuc = suc;
        if (!suc) return;
        ScriptEntryPoints.MatchModule.InitMatch();
        MatchSetting.Instance.SetMatchTag(MatchTag.Normal);
        if (LevelManager is { CurrentScene: EScene.SceneMain }) return;
        GoToSceneMain();
    }

    private void GoToSceneMain()
    {
        if (LevelManager is not { } level)
        {
            Log.Error("MainManager: no LevelManager is registered; the menus cannot be loaded");
            return;
        }
        level.UnLoadScene(level.CurrentScene, EScene.SceneMain);
        level.SetWaitLoginMsg(true);
        level.LoadScene(EScene.SceneMain);
    }

    public void OnDisconnected()
    {
        LoginSuc = false;
        ConnectGameServerSuc = false;
    }

    public void ReLogin() => LevelManager?.ReLogin();

    public void SetWaitLoginMsg(bool state) => LevelManager?.SetWaitLoginMsg(state);

    public void CheckHotFix() => LevelManager?.CheckHotFix();

    /// <summary>The server's team data, by the match tag: the user's team, the result's experience, or the return to the menus.</summary>
    public void DispatchTeamData(LuaTable table, bool ReInit)
    {
        ArgumentNullException.ThrowIfNull(table);
        var tag = MatchSetting.Instance.MatchTag;
        if (tag == MatchTag.Normal || ReInit) MatchDataManager?.ChangeTeamData(table);
        else if (tag == MatchTag.Result)
        {
            ScriptEntryPoints.Game.CalcTeamExpChange(table);
            ScriptEntryPoints.Event.Brocast("MatchResultDataReady");
        }
        else if (tag == MatchTag.QuiteBattle) StartRoutine(BackToMain(table));
    }

    private IEnumerator BackToMain(LuaTable table)
    {
        var mdm = MatchDataManager;
        mdm?.InitMatchData();
        mdm?.ChangeTeamData(table);
        yield return null;
        var level = LevelManager;
        level?.UnLoadScene(level.CurrentScene, EScene.SceneMain);
        yield return null;
        level?.LoadScene(EScene.SceneMain);
        yield return null;
    }

    /// <summary>
    /// The match scene for the match setting's ground size, loaded with the side, difficulty, opponent mode and seed
    /// (seed 0 draws one from 1 up to the largest 32-bit signed integer, excluded).
    /// </summary>
    public void LoadSceneBattle(int mySideId, int matchDifficulty, bool oppAutoMode, uint randomSeed)
    {
        if (randomSeed == 0) randomSeed = (uint)Random.Shared.Next(1, int.MaxValue);
        var scene = BattleSceneOf(MatchSetting.Instance.GroundType);
        if (LevelManager is not { } level)
        {
            Log.Error("MainManager.LoadSceneBattle: no LevelManager is registered");
            return;
        }
        level.UnLoadScene(level.CurrentScene, scene);
        level.LoadScene(scene, mySideId, matchDifficulty, oppAutoMode, randomSeed);
    }

    /// <summary>Ground types 2, 3 and 4 have their small-sided scenes; every other type plays on the full pitch.</summary>
    public static EScene BattleSceneOf(int groundType) => groundType is 2 or 3 or 4 ? (EScene)(groundType + 2) : EScene.SceneBattle_new;

    public void EnterSceneBattle() => MatchScene.Current.GameStart();

    /// <summary>Leaving a match: the music stops, the tag says so, and the scripts ask for the team data that completes the return.</summary>
    public void BackToSceneMain()
    {
        SoundManager?.CloseBacksoundImmediately();
        MatchSetting.Instance.SetMatchTag(MatchTag.QuiteBattle);
        ScriptEntryPoints.Network.OnCSGetTeamData();
    }

    public void SetAutoMode(int sideID, bool autoMode) => Launch.Instance?.SetRemoteAutoMode(sideID, autoMode);

    public void SetDelayMode(int sideID, int delayMode, ulong actualTimeMS, int sustain) =>
        Launch.Instance?.SetDelayMode(sideID, (DelayLevel)delayMode, (int)Math.Min(actualTimeMS, int.MaxValue), sustain);

    public bool IsMatchStart() => MatchScene.IsMatchStart;
}
