namespace Game.Data;

/// <summary>
/// The keys of the localised texts that compiled code asks for by name, by who asks. The content build fails when a
/// shipped table lacks one of them; the keys that configuration rows name are checked from the rows themselves.
/// </summary>
public static class TextKeys
{
    /// <summary>The simulation's and the match flow's notifications and marks.</summary>
    public static readonly string[] Match =
        ["OwnGoal", "Game1", "Game2", "Game5", "Game6", "Game7", "Game8", "Game9", "Game10", "matchinfo7"];

    /// <summary>The connection overlay, its dialogs and the login.</summary>
    public static readonly string[] Overlay =
    [
        "Tips", "ConnectTips", "ConnectTips1", "ConnectTips2", "ConnectTips3", "ConnectTips4", "ConnectTips5", "ConnectTips6",
        "Rerequest", "ReStartTips", "ReStartM", "UpdateTips", "UpdateCt", "Relogin", "NetworkE", "NetworkE_2", "NetworkE_3",
        "ReConnect", "GameOver", "UGiveUp", "RGiveUp", "UFLose", "RFLose", "ClickCT", "Cancle", "Confirm", "Confirm1", "LoginTips", "MatchDesync",
    ];

    /// <summary>The match HUD: buttons, banners, captions, the end page and the key prompts.</summary>
    public static readonly string[] Hud =
    [
        "MatchHud_Pause", "MatchHud_Auto", "MatchHud_End", "MatchHud_Skip", "MatchHud_Replay", "MatchHud_SkillMark", "MatchHud_Home",
        "MatchHud_Away", "MatchHud_Goal", "MatchHud_Advantage", "MatchHud_PauseAccepted", "MatchHud_PausePending", "MatchHud_NoPause",
        "MatchHud_PauseRefused", "MatchHud_Paused", "MatchHud_Fps30", "MatchHud_QualityLow", "MatchHud_WaitRival", "MatchHud_Controls",
        "MatchHud_KickOff", "MatchHud_FirstHalf", "MatchHud_SecondHalf", "MatchHud_ExtraTime", "MatchHud_ExtraTime2", "MatchHud_Penalties",
        "MatchHud_EventGoal", "MatchHud_YellowCard", "MatchHud_RedCard", "MatchHud_Substitution", "MatchHud_Injury", "MatchHud_Excited",
        "MatchHud_PlayerEvent", "MatchHud_EndTitle", "MatchHud_EndStats", "MatchHud_Stamina", "MatchHud_Routine", "MatchHud_RoutineType",
        "MatchHud_StaminaChange", "MatchHud_StrategyEnd", "MatchHud_Perk", "MatchHud_Pass", "MatchHud_Shoot", "MatchHud_Lob",
        "MatchHud_Long", "MatchHud_Switch", "MatchHud_Sprint", "MatchHud_Status", "MatchHud_StatusPing", "MatchHud_KickOffPrompt",
        "MatchHud_RestartPrompt", "MatchHud_PenaltyPrompt", "MatchHud_RoutineGroups", "MatchHud_StrategyPlayer",
    ];

    /// <summary>The loading view's tips ("LoadTips1" .. "LoadTips9").</summary>
    public static readonly string[] Loading =
        [.. Enumerable.Range(1, 9).Select(i => "LoadTips" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>The desktop login channel's account chooser: its title.</summary>
    public const string ChooseAccount = "Login_ChooseAccount";

    public static readonly string[] Login = [ChooseAccount];

    /// <summary>Every key above, each once, with who asks for it.</summary>
    public static IEnumerable<(string Key, string User)> All =>
        Match.Select(k => (k, "the match")).Concat(Overlay.Select(k => (k, "the connection overlay")))
            .Concat(Hud.Select(k => (k, "the match HUD"))).Concat(Loading.Select(k => (k, "the loading view")))
            .Concat(Login.Select(k => (k, "the account chooser")));
}
