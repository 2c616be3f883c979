using Engine.Core;
using Game.Framework.Net;

namespace Game.Framework.Core;

using Util = Game.Framework.Scenes.Util;

/// <summary>What the match driver takes of the server's match messages (106 input, 107 continue, 108 state check).</summary>
public interface IMatchMessageSink
{
    void OnPlayerInput(ByteBuffer buffer);
    void Continue();
    void OnStateVerify(ByteBuffer buffer);
}

/// <summary>
/// Runs for every "DispatchMessage": the body is the message id and its buffer
/// (<see cref="KeyValuePair{TKey,TValue}"/> of int and <see cref="ByteBuffer"/>). Match messages go to the
/// running match driver, every other id to the script function "Network.OnSocket".
/// </summary>
public class SocketMessageCommand : ControllerCommand
{
    public const int PlayerInputId = 106;
    public const int ContinueId = 107;
    public const int StateVerifyId = 108;

    private sealed class Slot
    {
        public IMatchMessageSink? Driver;
    }

    private static readonly ContextLocal<Slot> Current = new(() => new Slot());

    /// <summary>The running match driver; it sets itself when the match starts and clears itself when it ends.</summary>
    public static IMatchMessageSink? MatchDriver
    {
        get
        {
            var d = Current.Value.Driver;
            // A destroyed driver component counts as no match.
            return d is EngineObject eo && eo.IsDestroyed ? null : d;
        }
        set => Current.Value.Driver = value;
    }

    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair) return;
        int id = pair.Key;
        var buffer = pair.Value;
        var driver = id is PlayerInputId or ContinueId or StateVerifyId ? MatchDriver : null;
        switch (id)
        {
            case PlayerInputId:
                if (driver != null) driver.OnPlayerInput(buffer);
                break;
            case ContinueId:
                if (driver != null) driver.Continue();
                break;
            case StateVerifyId:
                if (driver != null) driver.OnStateVerify(buffer);
                break;
            default:
                Util.CallMethod("Network", "OnSocket", id, buffer);
                break;
        }
    }
}
