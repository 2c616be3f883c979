using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Scenes;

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

    /// <summary>The handling of each message name; it arrives with the reconnect and re-login flows.</summary>
    partial void HandleMessage(string name, object? body);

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
