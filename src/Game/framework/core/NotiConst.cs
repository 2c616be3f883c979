/*
 * Gives compiled code and scripts one shared set of texts for naming messages. A sender puts one
 * of these values in a message's Name, and commands or views are tied to the same value, so a
 * message finds its receiver by text alone. The values are all different, and a new one must stay
 * so, or two kinds of message would reach the same receivers. Being constants, they are copied
 * into the code that uses them at build time.
 */
namespace Game.Framework.Core;

/// <summary>
/// Message names of the bus. Scripts see them under the constant names; the last one differs from its name.
/// An instance (the scripts' <c>New</c>) holds nothing.
/// </summary>
public sealed class NotiConst
{
    public const string START_UP = "StartUp";
    /// <summary>
    /// MainManager.SetUpConfig ties this name to SocketMessageCommand before it adds the
    /// configuration manager, so the command is in place before SetUpFramework goes on to the other
    /// managers.
    /// </summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string GET_UPDATE_RESINFO = "GetUpdateResInfo";
    public const string UPDATE_FileSize = "UpdateFileSize";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_DOWNLOAD_Speed = "UpdateDownloadSpeed";
    public const string READ_CONFIG_BIN = "ReadConfigBin";
    /// <summary>
    /// The underscore belongs to the value here, as in Down_Zip and Role_Play_Fail; the other
    /// values have none, so a text cannot be worked out from its constant's name.
    /// </summary>
    public const string Un_Zip = "Un_Zip";
    public const string Down_Zip = "Down_Zip";
    public const string Message_Box = "MessageBox";
    public const string First_Time_Enter_Game = "FirstTimeEnterGame";
    public const string Goal_Scored = "GoalScored";
    /// <summary>
    /// ScriptEntryPoints.Network calls a script function with this same text, but through its own
    /// literal; changing the value here leaves that call as it was.
    /// </summary>
    public const string Match_Event_Notify = "MatchEventNotify";
    public const string Match_Phase_Event = "MatchPhaseEvent";
    public const string Match_Phase_Change = "MatchPhaseChange";
    public const string Match_Advantage_Event = "MatchAdvantageEvent";
    public const string Match_Replay_Event = "MatchReplayEvent";
    public const string Skill_Ready_Event = "SkillReadyEvent";
    public const string Skill_Active_Event = "SkillActiveEvent";
    public const string Add_SkillUI_Player = "AddSkillUIPlayer";
    public const string Remove_SkillUI_Player = "RemoveSkillUIPlayer";
    public const string Player_Event = "PlayerEvent";
    public const string Match_Pause_Apply = "MatchPauseApply";
    public const string Match_Pause_Apply_Suc = "MatchPauseApplySuc";
    public const string Match_Pause_Info_Show = "MatchPauseInfoShow";
    public const string Match_Pause = "MatchPause";
    public const string Match_Continue = "MatchContinue";
    public const string Match_Emoji = "MatchEmoji";
    /// <summary>
    /// Also the beginning of "MatchEndMainThread", "MatchEndWithoutResult" and
    /// "MatchEndClosePanel", so compare whole names: a prefix test would take all four for one
    /// message.
    /// </summary>
    public const string Match_End = "MatchEnd";
    public const string Match_End_MainThread = "MatchEndMainThread";
    public const string Match_End_Without_Result = "MatchEndWithoutResult";
    public const string Excitement_Event = "ExcitementEvent";
    public const string Show_Match_Mask = "ShowMatchMask";
    public const string Show_Match_End_Btn = "ShowMatchEndBtn";
    public const string Role_Play_Fail = "Role_Play_Fail";
    public const string Strategy_Event = "StrategyEvent";
    public const string PreShow_Strategy_Event = "PreShowStrategyEvent";
    public const string Show_Team_Logo = "ShowTeamLogo";
    public const string Show_Setting_Tips = "ShowSettingTips";
    public const string Show_Wait = "ShowWait";
    public const string Close_Wait = "CloseWait";
    public const string Show_Quit_Game = "ShowQuitGame";
    public const string Close_Quit_Game = "CloseQuitGame";
    public const string Show_Update_Window = "ShowUpdateWindow";
    public const string Show_Wait_Rival = "ShowWaitRival";
    public const string Reset_Camera_Pos = "ResetCameraPos";
    public const string ReLoginMessage = "ReLoginMessage";
    public const string ReConnectMessage = "ReConnectMessage";
    public const string Login_Show_Tips = "LoginShowTips";
    public const string Light_Tips = "LightTips";
    public const string Pause_Panel_Show = "PausePanelShow";
    public const string Pause_Panel_Close = "PausePanelClose";
    public const string Match_End_Close_Panel = "MatchEndClosePanel";
    public const string Login_State_Change = "LoginStateChange";
    public const string LOADING_FINISH = "LoadingFinish";
    public const string CLOSE_LOADING = "CloseLoading";
    public const string POOR_CONNECTION = "PoorConnection";
    public const string OPP_POOR_CONNECTION = "OppPoorConnection";
    public const string NORMAL_CONNECTION = "NormalConnection";
    public const string LOAD_STORYASSET = "LoadStoryAsset";
    /// <summary>
    /// Code that spells the text out needs "PlayerEffectEvent"; "EffectEvent" matches nothing here,
    /// and "PlayerEvent" is the separate Player_Event.
    /// </summary>
    public const string Effect_Event = "PlayerEffectEvent";
}
