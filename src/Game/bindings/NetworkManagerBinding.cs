/*
 * Gives the scripts the NetworkManager's connection control, its message sending and its event
 * entry, all in one chain of registrations. Calls on the connection go straight to the manager,
 * while a message sent by method name goes through the manager's Node and one already packed in a
 * buffer goes to the manager itself. Nothing is stored here.
 */
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Net;

namespace Game.Bindings;

/// <summary>The server connections as <c>LuaFramework.NetworkManager</c>; <c>AddEvent</c> and <c>Ping</c> take no object.</summary>
public static class NetworkManagerBinding
{
    /// <summary>
    /// Forms that take equally many arguments are told apart by the position given to Tested,
    /// counted with the object as 1, and their order matters. With three arguments, SendMessage
    /// looks for MessageOptions before the general value: an options object is also an object, so
    /// the other order would send it as the message's value. The options form passes null as the
    /// value. CallMethod turns missing extra arguments into an empty array and throws without a
    /// function name; AddEvent throws without a buffer. Other null arguments go on to the manager
    /// or its Node.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<NetworkManager>(Profile.P18)
        .Method("OnInit", Form.I((NetworkManager m) => m.OnInit()))
        .Method("Unload", Form.I((NetworkManager m) => m.Unload()))
        .Method("CallMethod", Form.IVarArgs((NetworkManager m, string? func, object?[]? rest) =>
            m.CallMethod(func ?? throw new ArgumentNullException(nameof(func), "CallMethod: no function name"), rest ?? [])))
        .Method("AddEvent", Form.S((int _event, ByteBuffer? data) => NetworkManager.AddEvent(_event, data ?? throw new ArgumentNullException(nameof(data), "AddEvent: no buffer"))))
        .Method("IsConnected", Form.I((NetworkManager m) => m.IsConnected))
        .Method("Process", Form.I((NetworkManager m) => m.Process()))
        .Method("SendConnectLoginServer", Form.I((NetworkManager m, string? ip, int port) => m.SendConnectLoginServer(ip!, port)))
        .Method("SendConnectTo",
            Form.I((NetworkManager m, string? ip, int port, bool bg) => m.SendConnectTo(ip!, port, bg)),
            Form.I((NetworkManager m, string? ip, int port) => m.SendConnectTo(ip!, port)))
        .Method("SendUdpConnectTo", Form.I((NetworkManager m, string? ip, int port) => m.SendUdpConnectTo(ip!, port)))
        .Method("BeginEncrypt", Form.I((NetworkManager m, ScriptByteString secret) => m.BeginEncrypt(secret)))
        .Method("SendMessage",
            Form.I((NetworkManager m, string? methodName, object? value, MessageOptions options) => m.Node.SendMessage(methodName!, value, options)),
            Form.I((NetworkManager m, string? methodName, MessageOptions options) => m.Node.SendMessage(methodName!, null, options)).Tested(3),
            Form.I((NetworkManager m, string? methodName, object? value) => m.Node.SendMessage(methodName!, value)).Tested(3),
            Form.I((NetworkManager m, ByteBuffer? buffer) => m.SendMessage(buffer!)).Tested(2),
            Form.I((NetworkManager m, string? methodName) => m.Node.SendMessage(methodName!)).Tested(2))
        .Method("SendUdpMessage",
            Form.I((NetworkManager m, ByteBuffer? buffer) => m.SendUdpMessage(buffer!)).Tested(2),
            Form.I((NetworkManager m, PooledByteBuffer? buffer) => m.SendUdpMessage(buffer!)).Tested(2))
        .Method("SendPing", Form.I((NetworkManager m) => m.SendPing()))
        .Method("ResetConnCount", Form.I((NetworkManager m) => m.ResetConnCount()))
        .Method("CloseConnection", Form.I((NetworkManager m) => m.CloseConnection()))
        .Method("StartLocalServer", Form.I((NetworkManager m, int preferredPort) => m.StartLocalServer(preferredPort)))
        .EngineEq()
        .Text()
        .StaticVar("Ping", () => NetworkManager.Ping, v => NetworkManager.Ping = v)
        .Var("Logout", m => m.Logout, (m, v) => m.Logout = v)
        .End();
}
