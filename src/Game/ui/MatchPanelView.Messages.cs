using System.Collections;
using System.Globalization;
using Engine.Logging;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.UI;

// The messages the HUD hears, with the bodies their senders give.
public sealed partial class MatchPanelView
{
    public const string MatchEventNotify = "MatchEventNotify", MatchPhaseEvent = "MatchPhaseEvent", MatchPhaseChange = "MatchPhaseChange",
        ShowTeamLogo = "ShowTeamLogo", PreShowStrategyEvent = "PreShowStrategyEvent", ShowMatchMask = "ShowMatchMask",
        MatchAdvantageEvent = "MatchAdvantageEvent", PlayerEvent = "PlayerEvent", StrategyEvent = "StrategyEvent", GoalScored = "GoalScored",
        MatchPause = "MatchPause", MatchContinue = "MatchContinue", ShowSettingTips = "ShowSettingTips", ShowWaitRival = "ShowWaitRival",
        ResetCameraPos = "ResetCameraPos", FirstTimeEnterGame = "FirstTimeEnterGame", MatchReplayEvent = "MatchReplayEvent", ShowMatchEndBtn = "ShowMatchEndBtn";

    /// <summary>Heard and given no body of their own yet: no sender gives them one.</summary>
    public static readonly string[] Unbodied =
        ["SkillReadyEvent", "SkillActiveEvent", "MatchEmoji", "ExcitementEvent", "MatchEndMainThread", "MatchEndWithoutResult", "Role_Play_Fail"];

    public static readonly string[] Messages =
    [
        MatchEventNotify, MatchPhaseEvent, MatchPhaseChange, ShowTeamLogo, PreShowStrategyEvent, ShowMatchMask, MatchAdvantageEvent, PlayerEvent,
        StrategyEvent, GoalScored, NotiConst.Match_Pause_Apply, NotiConst.Match_Pause_Apply_Suc, NotiConst.Match_Pause_Info_Show, MatchPause,
        MatchContinue, NotiConst.Match_End, ShowSettingTips, ShowWaitRival, ResetCameraPos, FirstTimeEnterGame, MatchReplayEvent, ShowMatchEndBtn,
        .. Unbodied,
    ];

    public override void OnMessage(IMessage message) => DispatchMessage(message.Name, message.Body);

    /// <summary>The HUD's handler of one message; a body of the wrong shape is an error naming the message and changes nothing.</summary>
    public void DispatchMessage(string name, object? body)
    {
        switch (name)
        {
            case MatchEventNotify:
                if (body is string[] { Length: >= 1 } notify) Show(tickerText, ref tickerLeft, notify[0], TickerSeconds);
                else Malformed(name, body);
                break;
            case MatchPhaseEvent:
            case GoalScored:
                if (name == MatchPhaseEvent && body is false && Match is { } kickOff)
                {
                    ShowClubTitleEffects(kickOff);
                    kickedOff = true;
                }
                if (Match is { } m)
                {
                    shownHome = -1;
                    RefreshScore(m);
                    RefreshClock(m.PlayedTime);
                }
                if (name == GoalScored) Show(bannerText, ref bannerLeft, Localize("MatchHud_Goal"), TickerSeconds);
                break;
            case MatchPhaseChange:
                Show(periodText, ref periodLeft, Localize(Match is { } phased
                    ? PeriodNotice(phased.Period, phased.Rules, phased.GetScore(0) == phased.GetScore(1))
                    : PeriodName(MatchPhase.PreMatch)), TickerSeconds);
                break;
            case ShowTeamLogo:
                // The logos come with the period notice and go with it.
                if (body is bool showLogos && logos != null) (logos.Visible, logosLeft) = (showLogos, showLogos ? TickerSeconds : 0f);
                else if (body is not bool) Malformed(name, body);
                break;
            case ShowMatchMask:
                if (body is bool[] { Length: >= 1 } fade && mask != null)
                {
                    mask.Visible = true;
                    mask.Alpha = fade[0] ? 0.6f : 1f;
                    UiTimersHide(mask, fade[0] ? 0.5f : 0.2f);
                }
                else if (body is not bool[]) Malformed(name, body);
                break;
            case MatchAdvantageEvent:
                if (body is int ms) Show(bannerText, ref bannerLeft, Localize("MatchHud_Advantage"), ms / 1000f);
                else Malformed(name, body);
                break;
            case PlayerEvent:
                if (body is IEnumerable events) ShowPlayerEvents(events);
                else Malformed(name, body);
                break;
            case NotiConst.Match_Pause_Apply_Suc:
                if (body is uint[] { Length: >= 3 } suc)
                {
                    pauseApply = ((int)suc[0], suc[1], (int)suc[2]);
                    Show(noticeText, ref noticeLeft, Localize(PauseNote(1)), TickerSeconds);
                }
                else Malformed(name, body);
                break;
            case NotiConst.Match_Pause_Info_Show:
                if (body is int[] { Length: >= 2 } info) Show(noticeText, ref noticeLeft, Localize(PauseNote(info[1])), TickerSeconds);
                else Malformed(name, body);
                break;
            case MatchPause:
                OpenPause();
                break;
            case MatchContinue:
                ClosePause();
                break;
            case NotiConst.Match_End:
                if (body is int code) EndMatch(code);
                else Malformed(name, body);
                break;
            case ShowSettingTips:
                if (body is int tip) Show(noticeText, ref noticeLeft, Localize(QualityLowered(tip) ? "MatchHud_QualityLow" : "MatchHud_Fps30"), TickerSeconds);
                else Malformed(name, body);
                break;
            case ShowWaitRival:
                if (body is int sustain)
                {
                    if (sustain > 0) Show(noticeText, ref noticeLeft, Localize("MatchHud_WaitRival"), sustain);
                    else if (noticeText != null) (noticeText.Visible, noticeLeft) = (false, 0f);
                }
                else Malformed(name, body);
                break;
            case ResetCameraPos:
                BallAverage.Ins?.ResetPosition();
                break;
            case FirstTimeEnterGame:
                // The first match's dialogue names the controls; without its steps the notice does. A recorded match
                // speaks through its records instead.
                if (MatchSetting.Instance.RecorderEnable) break;
                if (!ArmFirstMatchDialogue())
                    Show(noticeText, ref noticeLeft, Localize("MatchHud_Controls"), 6f);
                break;
            case ShowMatchEndBtn:
                if (endButton != null) endButton.Visible = true;
                break;
            case PreShowStrategyEvent:
                PreShowStrategy();
                break;
            case StrategyEvent:
                if (body is Game.Utilities.StrategyMessage sm) ShowStrategyMessage(sm);
                else Malformed(name, body);
                break;
            // The replay overlay and the listed messages without a body come later.
            default:
                break;
        }
    }

    // One pause at a time: a second "MatchPause" while the page is up changes nothing, and so does a stray "MatchContinue".
    private void OpenPause()
    {
        if (paused || EndCode >= 0) return;
        paused = true;
        if (Launch.Instance is { } pausing) pausing.isSetting = true;
        if (PausePage != null)
        {
            PausePage.Open();
            return;
        }
        if (pausePanel != null) pausePanel.Visible = true;
        if (pauseTitle != null) pauseTitle.Text = Localize("MatchHud_Paused");
    }

    private void ClosePause()
    {
        if (!paused) return;
        paused = false;
        if (pausePanel != null) pausePanel.Visible = false;
        PausePage?.Close();
        if (Launch.Instance is { } resuming) resuming.isSetting = false;
    }

    private void Malformed(string name, object? body) =>
        Log.Error($"MatchPanelView: \"{name}\" came with {(body == null ? "no body" : "a " + body.GetType().Name)}, not the body it needs; nothing shown");

    private static void Show(Engine.UI.UiText? text, ref float left, string value, float seconds)
    {
        if (text == null) return;
        text.Text = value;
        text.Visible = true;
        left = seconds;
    }

    private static void UiTimersHide(Engine.UI.UiObject o, float seconds) => Engine.UI.UiTimers.CallLater(_ => o.Visible = false, seconds);

    /// <summary>The key of a period's name.</summary>
    public static string PeriodName(MatchPhase period) => period switch
    {
        MatchPhase.FirstHalf => "MatchHud_FirstHalf",
        MatchPhase.SecondHalf => "MatchHud_SecondHalf",
        MatchPhase.FirstExtraTime => "MatchHud_ExtraTime",
        MatchPhase.SecondExtraTime => "MatchHud_ExtraTime2",
        MatchPhase.Penalties => "MatchHud_Penalties",
        _ => "MatchHud_KickOff",
    };

    /// <summary>The game's own "full time".</summary>
    public const string FullTime = "GameOver";

    /// <summary>
    /// The key of the notice of the period a whistle leads into. The phase moves on at the end of the second half and of extra
    /// time whether or not another period follows: extra time is played only under the overtime rule with the score
    /// level, and the match ends where a shoot-out would start, so those whistles are the final one.
    /// </summary>
    // The tip's body is 1 for the drop to 30 frames a second, and the new level when the graphics went lower, which
    // may be 1 too: the driver's level, no longer the stored one, tells the second.
    private static bool QualityLowered(int tip) =>
        tip != 1 || (Launch.Instance is { } launch && launch.qualitySettings != MatchSetting.Instance.QualitySettings);

    public static string PeriodNotice(MatchPhase next, MatchRule rules, bool level) => next switch
    {
        MatchPhase.FirstExtraTime when (rules & MatchRule.Overtime) == 0 || !level => FullTime,
        MatchPhase.Penalties => FullTime,
        _ => PeriodName(next),
    };

    private static string PauseNote(int type) => type switch
    {
        1 => "MatchHud_PauseAccepted",
        2 => "MatchHud_PausePending",
        0 => "MatchHud_NoPause",
        _ => "MatchHud_PauseRefused",
    };

    private void ShowPlayerEvents(IEnumerable events)
    {
        foreach (var e in events)
        {
            if (e is not PlayerEventMessage p) continue;
            string? what = p.Kind switch
            {
                PlayerEventKind.Goal => "MatchHud_EventGoal",
                PlayerEventKind.YellowCard => "MatchHud_YellowCard",
                PlayerEventKind.RedCard or PlayerEventKind.YellowToRed => "MatchHud_RedCard",
                PlayerEventKind.SwitchPlayer => "MatchHud_Substitution",
                PlayerEventKind.MinorInjury or PlayerEventKind.SeriousInjury => "MatchHud_Injury",
                PlayerEventKind.Excited => "MatchHud_Excited",
                _ => null,
            };
            string kind = what == null ? p.Kind.ToString() : Localize(what);
            Show(bannerText, ref bannerLeft, Format("MatchHud_PlayerEvent", kind, p.PlayerName, LTLocalization.ShownName(p.TeamName)), p.ShowCount > 0 ? p.ShowCount : 3);
        }
    }

    /// <summary>The final whistle: the match tag, the end type and the end page with the main statistics.</summary>
    private void EndMatch(int code)
    {
        EndCode = code;
        var s = MatchSetting.Instance;
        s.SetMatchTag(MatchTag.Stats);
        s.SetMatchEndType(code == 1 ? MatchEndType.MatchEnd : Enum.IsDefined((MatchEndType)code) ? (MatchEndType)code : MatchEndType.None);
        if (endPage != null) endPage.Visible = true;
        // Nothing is played any more: the on-screen controls and the head bars would draw over the end page.
        SetTouchCanvasVisible(false);
        SetHeadBarsVisible(false);
        EndFirstMatchDialogue();
        if (Match is not { } m) return;
        ShowEndStrategy(m);
        var d = m.MatchData;
        if (endTitle != null) endTitle.Text = Format("MatchHud_EndTitle", m.GetScore(0), m.GetScore(1));
        ulong p0 = d.GetPossessionTime_ms(0), p1 = d.GetPossessionTime_ms(1);
        ulong share = p0 + p1 == 0 ? 50 : p0 * 100 / (p0 + p1);
        if (endStats != null)
            endStats.Text = Format("MatchHud_EndStats", share, 100 - share, d.GetShots(0), d.GetShots(1), d.GetShotForGoal(0), d.GetShotForGoal(1),
                d.GetPassSuccess(0), d.GetPassSuccess(1), d.GetFoul(0), d.GetFoul(1));
    }
}
