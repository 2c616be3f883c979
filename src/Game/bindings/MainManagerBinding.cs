/*
 * Binds the MainManager class and, separately, the DateTime value type that its clock variables
 * hand out. Script calls arrive as instance forms that forward to the manager, which holds all the
 * state; nothing is stored here. Scripts get their instance from the static variable Instance,
 * read anew on each access, and then call methods or variables on it. A DateTime is a value, so
 * one a script already holds does not move when the manager syncs its clock again; the script has
 * to read the variable once more.
 */
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Utilities;

namespace Game.Bindings;

/// <summary>
/// The application root as <c>LuaFramework.MainManager</c>: login and connection flow, clock sync, the match scene
/// and back, the usage log, the server list, and the session's settings. Scripts reach it through <c>Instance</c>.
/// </summary>
public static class MainManagerBinding
{
    /// <summary>The date-and-time values the manager's clock variables give: copies, read by part.</summary>
    public static void RegisterDateTime(ScriptState s) => s.Value<DateTime>(Profile.P19)
        .Field("Year", d => d.Year)
        .Field("Month", d => d.Month)
        .Field("Day", d => d.Day)
        .Field("Hour", d => d.Hour)
        .Field("Minute", d => d.Minute)
        .Field("Second", d => d.Second)
        .Field("Millisecond", d => d.Millisecond)
        .Field("Ticks", d => d.Ticks)
        .Text()
        .End();

    /// <summary>
    /// Shorter forms spell out defaults for missing arguments, so a default changed here changes
    /// what scripts get. LoadSceneBattle(2) runs as LoadSceneBattle(2, 1, true, 0), and
    /// LoginSuccess() reports success with empty strings. The seed arrives as an int and is
    /// reinterpreted as uint; unchecked keeps the bits instead of throwing, so -1 becomes
    /// 4294967295. AddServerInfo's two forms both take one argument and differ in its type, table
    /// or ServerRoleInfo, hence Tested(2) on each. Variables from LoadEnd to SDKInited, and the
    /// static ones, have no setter: scripts can read but not assign them.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<MainManager>(Profile.P19)
        .Method("OnGameStart", Form.I((MainManager m) => m.OnGameStart()))
        .Method("SendGuideLog", Form.I((MainManager m, string? guideID, string? step) => m.SendGuideLog(guideID!, step!)))
        .Method("SendMatchLog", Form.I((MainManager m, string? panelName) => m.SendMatchLog(panelName!)))
        .Method("HandleLog", Form.I((MainManager m, string? logString, string? stackTrace, LogType type) => m.HandleLog(logString!, stackTrace!, type)))
        .Method("SendData", Form.I((MainManager m, string? url) => m.SendData(url!)))
        .Method("OnApplicationPause", Form.I((MainManager m, bool pause) => m.ApplicationPaused(pause)))
        .Method("InitAtals", Form.I((MainManager m, LuaTable? sceneAtlas, LuaTable? atlasABName) => m.InitAtals(sceneAtlas!, atlasABName!)))
        .Method("LoginSuccess",
            Form.I((MainManager m) => m.LoginSuccess(true, "", "")),
            Form.I((MainManager m, bool suc) => m.LoginSuccess(suc, "", "")),
            Form.I((MainManager m, bool suc, string? userName) => m.LoginSuccess(suc, userName, "")),
            Form.I((MainManager m, bool suc, string? userName, string? passWord) => m.LoginSuccess(suc, userName, passWord)))
        .Method("ConnectGameServerSuccess",
            Form.I((MainManager m, bool suc) => m.ConnectGameServerSuccess(suc)),
            Form.I((MainManager m) => m.ConnectGameServerSuccess(true)))
        .Method("ReconnectGameServerSuccess",
            Form.I((MainManager m, bool suc) => m.ReconnectGameServerSuccess(suc)),
            Form.I((MainManager m) => m.ReconnectGameServerSuccess(true)))
        .Method("OnDisconnected", Form.I((MainManager m) => m.OnDisconnected()))
        .Method("ReLogin", Form.I((MainManager m) => m.ReLogin()))
        .Method("DispatchTeamData",
            Form.I((MainManager m, LuaTable? table, bool reInit) => m.DispatchTeamData(table!, reInit)),
            Form.I((MainManager m, LuaTable? table) => m.DispatchTeamData(table!, false)))
        .Method("LoadSceneBattle",
            Form.I((MainManager m, int mySideId) => m.LoadSceneBattle(mySideId, 1, true, 0)),
            Form.I((MainManager m, int mySideId, int difficulty) => m.LoadSceneBattle(mySideId, difficulty, true, 0)),
            Form.I((MainManager m, int mySideId, int difficulty, bool oppAutoMode) => m.LoadSceneBattle(mySideId, difficulty, oppAutoMode, 0)),
            Form.I((MainManager m, int mySideId, int difficulty, bool oppAutoMode, int seed) => m.LoadSceneBattle(mySideId, difficulty, oppAutoMode, unchecked((uint)seed))))
        .Method("EnterSceneBattle", Form.I((MainManager m) => m.EnterSceneBattle()))
        .Method("BackToSceneMain", Form.I((MainManager m) => m.BackToSceneMain()))
        .Method("GetClientTimeStampms", Form.I((MainManager m) => m.GetClientTimeStampms()))
        .Method("GetServerTimeStampms", Form.I((MainManager m) => m.GetServerTimeStampms()))
        .Method("SyncTimeFunc", Form.I((MainManager m, string? server, string? client, int timeZone) => m.SyncTimeFunc(server!, client!, timeZone)))
        .Method("StarHeartBeat", Form.I((MainManager m) => m.StarHeartBeat()))
        .Method("StopHeartBeat", Form.I((MainManager m) => m.StopHeartBeat()))
        .Method("SetAutoMode", Form.I((MainManager m, int sideID, bool autoMode) => m.SetAutoMode(sideID, autoMode)))
        .Method("SetDelayMode", Form.I((MainManager m, int sideID, int delayMode, ulong actualTimeMS, int sustain) => m.SetDelayMode(sideID, delayMode, actualTimeMS, sustain)))
        .Method("EnterGloryUnLoadAtals", Form.I((MainManager m) => m.EnterGloryUnLoadAtals()))
        .Method("SetSendLog", Form.I((MainManager m, bool send) => m.SetSendLog(send)))
        .Method("GetBannerConfig", Form.I((MainManager m) => m.GetBannerConfig()))
        .Method("SetAudio", Form.I((MainManager m, bool enable) => m.SetAudio(enable)))
        .Method("SetWaitLoginMsg", Form.I((MainManager m, bool state) => m.SetWaitLoginMsg(state)))
        .Method("SetLogUserInfo", Form.I((MainManager m, ServerRoleInfo? info) => m.SetLogUserInfo(info!)))
        .Method("UpdateLogUserInfo", Form.I((MainManager m, LuaTable? table) => m.UpdateLogUserInfo(table!)))
        .Method("SetSDKInited", Form.I((MainManager m) => m.SetSDKInited()))
        .Method("CheckHotFix", Form.I((MainManager m) => m.CheckHotFix()))
        .Method("AddServerInfo",
            Form.I((MainManager m, LuaTable? info) => m.AddServerInfo(info!)).Tested(2),
            Form.I((MainManager m, ServerRoleInfo? info) => m.AddServerInfo(info!)).Tested(2))
        .Method("GetServerInfo", Form.I((MainManager m, int id) => m.GetServerInfo(id)))
        .Method("IsMatchStart", Form.I((MainManager m) => m.IsMatchStart()))
        .Method("GetStatFromString", Form.I((MainManager m, string? s) => m.GetStatFromString(s!)))
        .Method("GetGreenStatFromString", Form.I((MainManager m, string? s) => m.GetGreenStatFromString(s!)))
        .Method("HideResLoadView", Form.I((MainManager m) => m.HideResLoadView()))
        .Method("FixRes", Form.I((MainManager m) => m.FixRes()))
        .Method("ReplaceAppIcon", Form.I((MainManager m) => m.ReplaceAppIcon()))
        .EngineEq()
        .Text()
        .Var("IP", m => m.IP, (m, v) => m.IP = v!)
        .Var("port", m => m.port, (m, v) => m.port = v)
        .Var("ServerID", m => m.ServerID, (m, v) => m.ServerID = v)
        .Var("ServerName", m => m.ServerName, (m, v) => m.ServerName = v!)
        .Var("dialogSkip", m => m.dialogSkip, (m, v) => m.dialogSkip = v)
        .Var("tutorialDebug", m => m.tutorialDebug, (m, v) => m.tutorialDebug = v)
        .Var("skipGuide", m => m.skipGuide, (m, v) => m.skipGuide = v)
        .Var("recorderDefine", m => m.recorderDefine, (m, v) => m.recorderDefine = v)
        .Var("practiceDifficulty", m => m.practiceDifficulty, (m, v) => m.practiceDifficulty = v)
        .Var("debugSideID", m => m.debugSideID, (m, v) => m.debugSideID = v)
        .Var("firstTimeOpen", m => m.firstTimeOpen, (m, v) => m.firstTimeOpen = v)
        .StaticVar("projectName", () => MainManager.projectName)
        .StaticVar("logstore", () => MainManager.logstore)
        .StaticVar("serviceAddr", () => MainManager.serviceAddr)
        .StaticVar("Instance", () => MainManager.Instance)
        .Var("LoadEnd", m => m.LoadEnd)
        .Var("LoginSuc", m => m.LoginSuc)
        .Var("ConnectGameServerSuc", m => m.ConnectGameServerSuc)
        .Var("SyncClientTime", m => m.SyncClientTime)
        .Var("SyncServerTime", m => m.SyncServerTime)
        .Var("ServerTimeZone", m => m.ServerTimeZone)
        .Var("PingTime", m => m.PingTime)
        .Var("DontDestoryRoot", m => m.DontDestoryRoot)
        .Var("IsSKIP_BATTLE", m => m.IsSKIP_BATTLE)
        .Var("IsApplicationQuit", m => m.IsApplicationQuit)
        .Var("SDKInited", m => m.SDKInited)
        .End();
}
