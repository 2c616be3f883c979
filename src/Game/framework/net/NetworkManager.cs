using System.Security.Cryptography;
using Engine.Core;
using Engine.Logging;
using Engine.Threading;
using Game.Framework.Core;
using Game.Framework.Match;
using Util = Game.Framework.Scenes.Util;

namespace Game.Framework.Net;

public enum ServerType { kLoginServer = 0, kGameServer = 1 }

/// <summary>What the drain asks of the waiting overlay; the overlay registers itself in <see cref="NetworkManager.WaitView"/>.</summary>
public interface IConnectionWaitView
{
    /// <summary>Leaves a waiting page.</summary>
    void CloseWait();

    /// <summary>Shows nothing at all.</summary>
    void ShowNothing();
}

/// <summary>The loading-tips view; it registers itself in <see cref="NetworkManager.TipsView"/>.</summary>
public interface ITipsView
{
    void ShowTips(string text, Action? action);
}

/// <summary>
/// The channel to the servers. Owns the TCP client (login server, then game server) and the UDP channel (match
/// server); wraps TCP messages with DES and the game server's sequence index; drains the event queue once a frame,
/// handling connection events, ping replies, the match-server assignment and the UDP authorisation itself and
/// dispatching every other message to the scripts or the match driver.
/// </summary>
public sealed class NetworkManager : Manager, INetworkDrain
{
    public const int PingId = 200;
    public const int UdpAuthId = 203;
    public const int MatchServerId = 204;
    public const int MatchFinishedId = 205;
    public const int ContinueId = 107;
    public const int StateVerifyId = 108;
    /// <summary>The match server's word that the two games' check values differ (our server's, beside 105 to 108): the match time of the value, the receiver's value, the other's.</summary>
    public const int DesyncId = 109;
    /// <summary>A connection event the scripts or other code may post; handled like a background connect.</summary>
    public const int ConnectedElsewhere = 110;
    public const float PingInterval = 30f;
    public const float AuthInterval = 1f;

    // Outlives a manager destroyed and created again: events still queued are drained by the next one.
    private sealed class Shared
    {
        public readonly NetEventQueue Events = new();
        public float Ping;
        public IConnectionWaitView? WaitView;
        public ITipsView? TipsView;
    }

    private static readonly ContextLocal<Shared> PerGame = new(() => new Shared());

    private SocketClient? socket;
    private UdpSocketClient? udpSocket;
    private DES des = null!;
    // The encryptor and the decryptor: the cipher with the key of BeginEncrypt; null while encryption is off.
    private DES? cipher;
    private ushort serverIndex;
    private ServerType serverType = ServerType.kLoginServer;
    private int reconnectCount;
    private readonly Action<NetEvent> handleEvent;
    private int handlingKey;

    public NetworkManager() => handleEvent = HandleEvent;

    /// <summary>The game's event queue, shared by every network manager of the game.</summary>
    public static NetEventQueue Events => PerGame.Value.Events;

    /// <summary>A value the scripts store and read.</summary>
    public static float Ping
    {
        get => PerGame.Value.Ping;
        set => PerGame.Value.Ping = value;
    }

    /// <summary>The waiting overlay while it exists (a destroyed one counts as none).</summary>
    public static IConnectionWaitView? WaitView
    {
        get => Live(PerGame.Value.WaitView);
        set => PerGame.Value.WaitView = value;
    }

    /// <summary>The loading-tips view while it exists.</summary>
    public static ITipsView? TipsView
    {
        get => Live(PerGame.Value.TipsView);
        set => PerGame.Value.TipsView = value;
    }

    private static T? Live<T>(T? view) where T : class => view is EngineObject eo && eo.IsDestroyed ? null : view;

    /// <summary>Set by the scripts while the player logs out: a lost game-server connection then starts no reconnection.</summary>
    public bool Logout;

    public Func<int, ByteBuffer, bool>? MatchMessageHook { get; set; }

    public ServerType ServerType => serverType;
    public ushort ServerIndex
    {
        get => serverIndex;
        internal set => serverIndex = value;
    }

    public int ReconnectCount => reconnectCount;
    public bool IsEncrypting => cipher != null;

    /// <summary>The current TCP client, made on first use.</summary>
    public SocketClient SocketClient => socket ??= NewSocketClient();

    /// <summary>The UDP channel, made on first use; none after the server finished it (205).</summary>
    public UdpSocketClient UdpSocketClient => udpSocket ??= new UdpSocketClient(Events);

    /// <summary>The UDP channel when one exists (not made by asking).</summary>
    public UdpSocketClient? CurrentUdpChannel => udpSocket;

    public bool IsConnected => SocketClient.IsConnected;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        socket = NewSocketClient();
        des = DES.Create();
        des.Mode = CipherMode.ECB;
        des.Padding = PaddingMode.PKCS7;
        serverIndex = 0;
        serverType = ServerType.kLoginServer;
    }

    protected override void Update() => Process();

    protected override void OnDestroy()
    {
        socket?.Shutdown();
        // The match channel's socket would otherwise stay bound until the process ends.
        udpSocket?.Close();
        cipher = null;
        des?.Dispose();
        Log.Info("~NetworkManager was destroy");
    }

    private SocketClient NewSocketClient()
    {
        SocketClient? client = null;
        client = new SocketClient(Events)
        {
            NetAvailable = static () => Util.NetAvailable,
            ShowTips = static text => TipsView?.ShowTips(text, null),
            SendCommand = static name => AppFacade.Instance.SendMessageCommand(name),
            // The read loop reports from its own thread; the root's flags change on the main thread.
            Disconnected = () =>
            {
                if (MainThread.IsCurrent) Lost(client);
                else MainThread.Post(() => Lost(client));
            },
        };
        client.ResetReceiveBuffer();
        return client;
    }

    // Only a client still in use loses the session: the late report of one given up (a logout, the offline button,
    // the login server's connection once the game server's started) would clear the flags of what came after it.
    private static void Lost(SocketClient? client)
    {
        if (client is { State: SocketState.Abandoned }) return;
        MainManager.Instance?.OnDisconnected();
    }

    // ---- script-facing operations ----

    public void OnInit() => Util.CallMethod("Network", "Start");

    public void Unload() => Util.CallMethod("Network", "Unload");

    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Queues an event for the next drain; any thread.</summary>
    public static void AddEvent(int key, ByteBuffer data) => Events.Add(key, data);

    public void ResetConnCount() => reconnectCount = 0;

    public void SendConnectLoginServer(string ip, int port)
    {
        serverType = ServerType.kLoginServer;
        reconnectCount = 0;
        serverIndex = 0;
        cipher = null;
        SocketClient.ConnectWhenOnline(ip, port);
    }

    /// <summary>
    /// Connects a new client to the game server. The old client is abandoned, not closed: its queued and later events
    /// are dropped (they would be read with the new key), and its close is not reported.
    /// </summary>
    public void SendConnectTo(string ip, int port, bool bg = false)
    {
        serverType = ServerType.kGameServer;
        cipher = null;
        if (socket != null) socket.State = SocketState.Abandoned;
        socket = NewSocketClient();
        socket.Connect(ip, port, bg);
    }

    public void SendUdpConnectTo(string ip, int port) => UdpSocketClient.Connect(ip, port);

    /// <summary>
    /// Encryption on with the 8-byte DES key <paramref name="secret"/>. A key of another length or a weak or semi-weak
    /// one throws to the caller and leaves encryption as it was.
    /// </summary>
    public void BeginEncrypt(ScriptByteString secret)
    {
        var key = secret.Buffer ?? throw new ArgumentNullException(nameof(secret), "BeginEncrypt: the key has no bytes");
        if (key.Length != 8)
            throw new ArgumentException($"BeginEncrypt: a DES key is 8 bytes, this one has {key.Length}", nameof(secret));
        if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key))
            throw new ArgumentException("BeginEncrypt: the key is a weak or semi-weak DES key", nameof(secret));
        des.Key = key;
        cipher = des;
    }

    /// <summary>
    /// The scripts' end of a session (a logout, a login given up): the TCP connection closed without a close report
    /// (its client is abandoned first, so nothing it still sends reaches the drain), the ping chain stopped, the match
    /// channel closed, encryption and the sequence index cleared; the next connection starts on a new client.
    /// </summary>
    public void CloseConnection()
    {
        if (socket != null)
        {
            socket.State = SocketState.Abandoned;
            socket.Close();
            // The session ends here, not when the abandoned client's read loop gets round to it.
            MainManager.Instance?.OnDisconnected();
        }
        socket = NewSocketClient();
        CancelCalls(nameof(SendPing));
        CancelCalls(nameof(AuthUdp));
        udpSocket?.Close();
        udpSocket = null;
        cipher = null;
        serverIndex = 0;
        serverType = ServerType.kLoginServer;
        reconnectCount = 0;
    }

    /// <summary>The login port of our own server, started in this process (0: none could be).</summary>
    public int StartLocalServer(int preferredPort) => LocalServer.Start(preferredPort);

    /// <summary>Clears encryption; on the login server also the sequence index and the reconnect count.</summary>
    public void ResetConnection()
    {
        cipher = null;
        if (serverType == ServerType.kLoginServer)
        {
            serverIndex = 0;
            reconnectCount = 0;
        }
    }

    /// <summary>
    /// Sends a message over TCP: with encryption, the message and the sequence index encrypted; without, the message,
    /// followed on the game server by the index. The caller's buffer keeps the appended index.
    /// </summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (cipher != null)
        {
            buffer.WriteShort(serverIndex);
            SocketClient.Send(DesEncode(buffer.ToBytes()));
            return;
        }
        if (serverType == ServerType.kGameServer) buffer.WriteShort(serverIndex);
        SocketClient.Send(buffer.ToBytes());
    }

    /// <summary>Sends the buffer's bytes over the UDP channel, then closes the buffer.</summary>
    public void SendUdpMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var bytes = buffer.ToBytes();
        UdpSocketClient.Send(bytes, bytes.Length);
        buffer.Close();
    }

    /// <summary>
    /// The match input: over the UDP channel once it is authorised; before that over TCP when encryption is on (the
    /// index appended, encrypted); otherwise dropped. The buffer goes back to its pool in every case.
    /// </summary>
    public void SendUdpMessage(PooledByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            var udp = udpSocket;
            if (udp != null && udp.AuthState == UdpAuthState.Success)
            {
                udp.Send(buffer.Readable);
            }
            else if (cipher != null)
            {
                buffer.WriteUShort(serverIndex);
                SocketClient.Send(cipher.EncryptEcb(buffer.Readable, PaddingMode.PKCS7));
            }
        }
        finally
        {
            buffer.Release();
        }
    }

    /// <summary>Sends a ping now and again every 30 s; a new call replaces the running chain.</summary>
    public void SendPing()
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort(PingId);
        buffer.WriteFloat(Time.RealTime);
        SendMessage(buffer);
        CancelCalls(nameof(SendPing));
        CallLater(nameof(SendPing), PingInterval);
    }

    /// <summary>While the UDP channel waits for authorisation: sends 203 now and again every second.</summary>
    public void AuthUdp()
    {
        CancelCalls(nameof(AuthUdp));
        var udp = udpSocket;
        if (udp == null || udp.AuthState != UdpAuthState.ToAuth) return;
        var buffer = new ByteBuffer();
        buffer.WriteShort(UdpAuthId);
        SendUdpMessage(buffer);
        CallLater(nameof(AuthUdp), AuthInterval);
    }

    /// <summary>After a lost connection: nothing while connected; otherwise asks the scripts to log in again or reconnect.</summary>
    public void ReConnect()
    {
        var client = SocketClient;
        if (client.IsConnected) return;
        facade.SendMessageCommand(client.State == SocketState.Normal ? NotiConst.ReLoginMessage : NotiConst.ReConnectMessage);
    }

    // ---- encryption ----

    public byte[] DesEncode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var c = cipher ?? throw new InvalidOperationException("DesEncode: encryption is off (no BeginEncrypt since the connection started)");
        return c.EncryptEcb(data, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Decrypts a received payload into a reader. On the game server the last two plaintext bytes are the server's
    /// sequence index; a jump of more than one is logged. A length that is not a multiple of 8 or bad padding throws.
    /// </summary>
    public ByteBuffer DesDecode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var c = cipher ?? throw new InvalidOperationException("DesDecode: encryption is off (no BeginEncrypt since the connection started)");
        if (data.Length % 8 != 0)
            throw new CryptographicException($"DesDecode: a ciphertext of {data.Length} bytes is not a whole number of 8-byte blocks");
        var plain = c.DecryptEcb(data, PaddingMode.PKCS7);
        ushort old = serverIndex;
        if (serverType == ServerType.kGameServer)
        {
            if (plain.Length < 2) throw new CryptographicException($"DesDecode: a plaintext of {plain.Length} byte(s) has no room for the sequence index");
            serverIndex = (ushort)(plain[^2] | plain[^1] << 8);
        }
        if (old + 1 < serverIndex) Log.Warning($"lose packet: from {old}, to {serverIndex}");
        return new ByteBuffer(plain);
    }

    // ---- the drain ----

    /// <summary>
    /// Handles every queued event, then ticks the UDP channel. An error while handling one event ends the drain: it is
    /// logged with the event's key, the event is lost, the rest wait for the next drain and the channel is not ticked.
    /// </summary>
    public void Process()
    {
        try
        {
            Events.Drain(handleEvent);
        }
        catch (Exception e)
        {
            Log.Error($"network event {handlingKey} dropped: {e.GetType().Name}: {e.Message}", this);
            return;
        }
        udpSocket?.Tick(Time.RealTime);
    }

    private void HandleEvent(NetEvent e)
    {
        int key = e.Key;
        var buffer = e.Data;
        handlingKey = key;
        if (key == Protocal.Message)
        {
            if (cipher != null) buffer = DesDecode(buffer.ToBytes());
            key = buffer.ReadShort();
            handlingKey = key;
        }
        switch (key)
        {
            case Protocal.Connect:
                Util.CallMethod("Game", "ResumeMatchLoading");
                WaitView?.CloseWait();
                reconnectCount = 0;
                break;
            case Protocal.Exception:
            case Protocal.Disconnect:
                WaitView?.ShowNothing();
                if (serverType == ServerType.kGameServer && !Logout)
                {
                    MainManager.Instance?.StopHeartBeat();
                    ReConnect();
                }
                return;
            case ConnectedElsewhere:
            case Protocal.ConnectBackground:
                WaitView?.CloseWait();
                reconnectCount = 0;
                break;
            case PingId:
                udpSocket?.AddPingSample(Time.RealTime, buffer.ReadFloat());
                return;
            case UdpAuthId:
                OnUdpAuthAnswer(buffer);
                return;
            case MatchServerId:
                OnMatchServer(buffer);
                return;
            case MatchFinishedId:
                CancelCalls(nameof(AuthUdp));
                udpSocket?.Close();
                udpSocket = null;
                // A match still on learns its channel is gone.
                MatchMessageHook?.Invoke(key, buffer);
                return;
            case ContinueId:
            case StateVerifyId:
            case DesyncId:
                if (MatchMessageHook is { } hook && hook(key, buffer)) return;
                break;
        }
        facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(key, buffer));
    }

    private void OnUdpAuthAnswer(ByteBuffer buffer)
    {
        var udp = udpSocket;
        if (udp == null) return;
        bool accepted = buffer.ReadByte() != 0;
        udp.AuthState = accepted ? UdpAuthState.Success : UdpAuthState.Failed;
        // A repeated answer (a retried request answered twice, a duplicated datagram) must not restart KCP: a fresh
        // session would start its numbering again and the server would drop everything as already received.
        if (accepted && !udp.HasKcp) udp.StartKcp();
    }

    private void OnMatchServer(ByteBuffer buffer)
    {
        int port = buffer.ReadInt();
        uint conv = buffer.ReadUInt();
        uint token = buffer.ReadUInt();
        string host = buffer.ReadString();
        SendUdpConnectTo(host, port);
        var udp = UdpSocketClient;
        udp.Conv = conv;
        udp.Token = token;
        udp.AuthState = UdpAuthState.ToAuth;
        AuthUdp();
    }
}
