using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Net;

/// <summary>The waiting overlay as the drain sees it: it only notes what it was asked.</summary>
internal sealed class RecordingWaitView : IConnectionWaitView
{
    public readonly List<string> Calls = [];
    public void CloseWait() => Calls.Add("CloseWait");
    public void ShowNothing() => Calls.Add("ShowNothing");
}

/// <summary>The script host as the drain reaches it: every call with its first argument (the message id of OnSocket).</summary>
internal sealed class ScriptCallLog : IScriptHost
{
    public readonly List<string> Calls = [];

    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        Calls.Add(args.Length > 0 ? $"{funcName}({args[0]})" : funcName);
        return [];
    }

    public void LuaGC() { }
}

/// <summary>A view that notes the connection commands the network manager sends.</summary>
internal sealed class CommandLog : IView
{
    public readonly List<string> Names = [];
    public void OnMessage(IMessage message) => Names.Add(message.Name);
}

/// <summary>A headless game with a network manager, a recording script host, wait view and command listener.</summary>
internal sealed class NetWorld : IDisposable
{
    public readonly FrameworkFixture Fx = new();
    public readonly NetworkManager Net;
    public readonly RecordingWaitView Wait = new();
    public readonly ScriptCallLog Script = new();
    public readonly CommandLog Commands = new();
    public readonly CapturingLogSink Log = new();

    public NetWorld()
    {
        Engine.Logging.Log.AddSink(Log);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketMessageCommand));
        AppFacade.Instance.AddManager(ManagerName.Lua, Script);
        Controller.Instance.RegisterViewCommand(Commands, [NotiConst.ReLoginMessage, NotiConst.ReConnectMessage]);
        NetworkManager.WaitView = Wait;
        Net = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
    }

    /// <summary>The DES key every test uses (not weak).</summary>
    public static readonly byte[] Key = [0x13, 0x34, 0x57, 0x79, 0x9B, 0xBC, 0xDF, 0xF1];

    public static byte[] Encrypt(byte[] plain, byte[]? key = null)
    {
        using var des = DES.Create();
        des.Key = key ?? Key;
        return des.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    public void Queue(int key, params byte[] data) => NetworkManager.Events.Add(key, new ByteBuffer(data));

    /// <summary>One TCP frame's payload from the peer.</summary>
    public static byte[] ReadPayload(Socket peer)
    {
        var head = LoopbackTcpServer.Read(peer, 2);
        Assert.Equal(2, head.Length);
        return LoopbackTcpServer.Read(peer, BinaryPrimitives.ReadInt16BigEndian(head));
    }

    public void Dispose()
    {
        Net.SocketClient.Shutdown();
        Net.CurrentUdpChannel?.Close();
        Engine.Logging.Log.RemoveSink(Log);
        Fx.Dispose();
    }
}
