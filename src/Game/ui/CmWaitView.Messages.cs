using System.Globalization;
using Engine.Logging;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.Sdk;

namespace Game.UI;

/// <summary>A view message waiting for the overlay's next frame.</summary>
public readonly struct PendingMessage(string name, object? body)
{
    public readonly string name = name;
    public readonly object? body = body;
}

public sealed partial class CmWaitView
{
    /// <summary>The messages the overlay hears, in registration order.</summary>
    public static readonly string[] MessageNames =
    [
        "ReLoginMessage", "PoorConnection", "OppPoorConnection", "NormalConnection", "ReConnectMessage", "LoginShowTips",
        "LightTips", "ShowWait", "CloseWait", "ShowQuitGame", "CloseQuitGame", "ShowUpdateWindow",
    ];

    private Queue<PendingMessage>? messageQueue;

    /// <summary>Messages waiting for a frame, oldest first.</summary>
    public int QueuedMessages => messageQueue?.Count ?? 0;

    // The sender's call never runs the overlay: the message waits for a later frame.
    private void QueueMessage(IMessage message) => (messageQueue ??= new Queue<PendingMessage>()).Enqueue(new PendingMessage(message.Name, message.Body));

    /// <summary>At most one message a frame, in arrival order; names the overlay does not hear are dropped.</summary>
    private void HandleOneMessage()
    {
        if (messageQueue == null || !messageQueue.TryDequeue(out var m)) return;
        if (Array.IndexOf(MessageNames, m.name) < 0) return;
        HandleMessage(m.name, m.body);
    }

    private void HandleMessage(string name, object? body)
    {
        switch (name)
        {
            case "ShowWait":
                if (body is string show) AddShowWait(show);
                break;
            case "CloseWait":
                if (body is string close) RemoveShowWait(close);
                break;
            case "LightTips":
                if (TextAt(body, 1) is { } tip) ShowLightTips(tip);
                break;
            case "LoginShowTips":
                if (body is LuaTable t) OpenTips(TextAt(t, 1) ?? "", TextAt(t, 2) ?? "");
                else OpenTips(Loc("Tips"), TextAt(body, 1) ?? "");
                break;
            case "ShowQuitGame":
                OpenTips(Loc("Tips"), Loc("ReStartTips"), Loc("ReStartM"), OnClickRestart);
                break;
            case "CloseQuitGame":
                ShowNothing();
                break;
            case "ShowUpdateWindow":
                OpenTips(Loc("UpdateTips"), Loc("UpdateCt"), Loc("Relogin"), OnClickUpdateRelogin);
                break;
            case "PoorConnection":
                if (Seconds(name, body) is not int poor) break;
                OpenWindowWithCountTime(Loc("NetworkE_3"), Loc("ConnectTips4"), poor, ShowReloginAfterCountdown, OnClickRelogin, null);
                SetText(confirmCaption, Loc("ConnectTips5"));
                if (dialogController != null) dialogController.SelectedIndex = 1;
                break;
            case "OppPoorConnection":
                if (Seconds(name, body) is not int opp) break;
                OpenWindowWithCountTime(Loc("NetworkE_3"), Loc("ConnectTips6"), opp, null, null, null);
                if (dialogController != null) dialogController.SelectedIndex = 2;
                break;
            case "NormalConnection":
                if (countdownValue > 0) ShowNothing();
                break;
            case "ReConnectMessage":
                Reconnect();
                break;
            case "ReLoginMessage":
                bool inMatch = MatchSetting.Instance.MatchTag == MatchTag.Gameing;
                if (inMatch) StopMatchPresentation();
                OpenReloginDialog("ConnectTips2", overStoppedMatch: inMatch);
                break;
        }
    }

    private static string Loc(string key) => LTLocalization.GetText(key);

    /// <summary>A text body, or element <paramref name="index"/> of a script table.</summary>
    private static string? TextAt(object? body, int index) => body switch
    {
        string s => s,
        LuaTable t => t[index] switch { string s => s, null => null, var v => Convert.ToString(v, CultureInfo.InvariantCulture) },
        _ => null,
    };

    /// <summary>The countdown's whole seconds (a script number arrives as a double); anything else is refused with a warning.</summary>
    private static int? Seconds(string name, object? body)
    {
        switch (body)
        {
            case int i: return i;
            case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: return (int)d;
        }
        Log.Warning($"CmWaitView: \"{name}\" needs whole seconds as its body, not {body?.GetType().Name ?? "nothing"}; it is ignored");
        return null;
    }

    // ---- reconnect and re-login flows ----

    private void Reconnect()
    {
        var setting = MatchSetting.Instance;
        if (setting.MatchTag == MatchTag.Gameing)
        {
            if (setting.IsOnline())
            {
                StopMatchPresentation();
                // The match is over for this game: ended through the driver (once, whoever noticed first), and the
                // dialog says why: the connection or the opponent lost, or the two games out of step.
                var texts = Launch.LostTexts;
                if (Launch.Instance is { } launch)
                {
                    launch.EndOnlineMatch("the connection to the game server was lost", Launch.LostTexts, tellOverlay: false);
                    texts = launch.OnlineEndTexts;
                }
                OpenReloginDialog(texts.Content, texts.Title, overStoppedMatch: true);
            }
            else CallLater(ReconnectInBackground, 1f);
            return;
        }
        CloseWait();
        Util.CallMethod("Game", "PauseMatchLoading");
        OpenTips(Loc("NetworkE_2"), Loc("NetworkE"), Loc("ReConnect"), OnClickReconnect);
    }

    /// <summary>The re-login dialog: the guide closed, the match loading paused, the conversation gone, then the dialog.</summary>
    /// <param name="overStoppedMatch">the match under the dialog was stopped: its cancel logs in again too, as a
    /// closed dialog would leave the player before a match that never goes on</param>
    private void OpenReloginDialog(string contentKey, string titleKey = "NetworkE_3", bool overStoppedMatch = false)
    {
        SdkHooks.Run(SdkHooks.Current.CloseGuide, nameof(SdkHooks.CloseGuide));
        Util.CallMethod("Game", "PauseMatchLoading");
        Util.CallMethod("Game", "DestroyConversation");
        OpenWindow(Loc(titleKey), Loc(contentKey), OnClickRelogin, overStoppedMatch ? OnClickRelogin : null);
    }

    /// <summary>The match stops being shown: the driver's start flag, the HUD, the following camera.</summary>
    private static void StopMatchPresentation()
    {
        if (Launch.Instance is { } launch) launch.gameStart = false;
        var hooks = SdkHooks.Current;
        SdkHooks.Run(hooks.HideMatchUI, nameof(SdkHooks.HideMatchUI));
        SdkHooks.Run(hooks.StopCameraFollow, nameof(SdkHooks.StopCameraFollow));
    }

    public void OnClickRestart() => Util.CallMethod("Game", "OnRestartAndroidAPP");

    public void OnClickUpdateRelogin()
    {
        if (GameSDKManager is GameSDKManager sdk) sdk.OnLogOut();
        else Log.Warning("CmWaitView: no SDK manager is registered; the update's re-login cannot log out");
    }

    public void ShowReloginAfterCountdown() => OpenWindow(Loc("NetworkE_3"), Loc("ConnectTips2"), OnClickRelogin, null);

    public void OnClickRelogin() => SdkHooks.Run(SdkHooks.Current.ReLogin, nameof(SdkHooks.ReLogin));

    /// <summary>Without network the reconnect tips come back on a later frame; with it the scripts reconnect under page 4.</summary>
    public void OnClickReconnect()
    {
        if (!Util.NetAvailable)
        {
            SendReconnectMessage();
            return;
        }
        Util.CallMethod("Network", "OnReconnectBlock");
        ShowReconnect();
    }

    /// <summary>During an offline match: reconnect quietly, or try again in 10 seconds without network.</summary>
    public void ReconnectInBackground()
    {
        if (Util.NetAvailable) Util.CallMethod("Network", "OnReconnectBG");
        else CallLater(SendReconnectMessage, 10f);
    }

    public void SendReconnectMessage() => AppFacade.Instance.SendMessageCommand(NotiConst.ReConnectMessage);

    /// <summary>The tips button after an expired "OnSendConnect" wait: the scripts send the login again.</summary>
    public void OnClickConnectRetry() => Util.CallMethod("Network", "OnSendConnectLogin");

    /// <summary>The tips button after an expired "OnCSServerInfo" wait: the scripts ask again with the SDK manager's channel.</summary>
    public void OnClickServerInfoRetry()
    {
        if (GameSDKManager is not ISdkChannel sdk)
        {
            Log.Warning("CmWaitView: no SDK manager answers the login channel; the server-info request is not sent again");
            return;
        }
        Util.CallMethod("Network", "OnCSServerInfo", sdk.GetChannelType());
    }
}
