using Engine;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Net;

namespace Server;

/// <summary>
/// The client's side of the exchange with the local servers, played in compiled code the way our scripts play it
/// (content/lua/logic/Network.lua): as the script host of a headless game it answers "Network.OnSocket" and
/// "Network.OnCSSyncTime"; as the match driver it takes the relayed inputs. For tests and the demo.
/// </summary>
public sealed class ScriptedClient(string userName) : IScriptHost, IMatchMessageSink
{
    public enum Stage { Idle, LoggingIn, Entering, InGame, Refused }

    private string _gameHost = "";
    private int _gamePort;
    private uint _ticket;
    private byte[] _key = [];

    public string UserName { get; } = userName;
    public Stage Phase { get; private set; }
    public string RefusedFor { get; private set; } = "";

    /// <summary>Every message the scripts got, in order: its id and its bytes after the id.</summary>
    public List<(int Id, byte[] Body)> Messages { get; } = [];

    /// <summary>The relayed inputs: side 0 word and mode, side 1 word and mode.</summary>
    public List<(int Word0, int Mode0, int Word1, int Mode1)> Inputs { get; } = [];

    public int TimeReplies { get; private set; }
    public int Continues { get; private set; }
    public int StateVerifies { get; private set; }

    /// <summary>The server's desync notices (109): the value's match time, this client's value, the other's.</summary>
    public List<(int Time, int Mine, int Theirs)> Desyncs { get; } = [];

    /// <summary>Start the heartbeat once in the game (the time exchange every 5 s of game time).</summary>
    public bool Heartbeat { get; init; } = true;

    private static NetworkManager Net => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)
        ?? throw new InvalidOperationException("no network manager is registered");

    public void Login(string host, int port)
    {
        Phase = Stage.LoggingIn;
        Net.SendConnectLoginServer(host, port);
    }

    public void Send(MessageLayout layout, params object?[] values) => Net.SendMessage(Protocol.Write(layout, values));

    /// <summary>The time request the heartbeat asks for: the client stamp as text.</summary>
    public void SyncTime()
    {
        var main = MainManager.Instance ?? throw new InvalidOperationException("no application root");
        Send(Protocol.TimeRequest, main.GetClientTimeStampms().ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }

    public void RequestMatch() => Send(Protocol.MatchRequest);

    public void ReportMatchEnd() => Send(Protocol.MatchEnd);

    /// <summary>One frame's input (105) in a pooled buffer, as the match driver sends it.</summary>
    public void SendInput(int step, int word, short mode = -1, byte? check = null)
    {
        var b = PooledByteBuffer.Take(16);
        b.WriteUShort((ushort)Protocol.Input.Id);
        b.WriteInt(step);
        b.WriteInt(word);
        b.WriteShort(mode);
        if (check is byte c) b.WriteByte(c);
        Net.SendUdpMessage(b);
    }

    object?[]? IScriptHost.CallFunction(string funcName, params object?[] args)
    {
        switch (funcName)
        {
            case "Network.OnSocket":
                OnSocket(Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture), (ByteBuffer)args[1]!);
                return [];
            case "Network.OnCSSyncTime":
                SyncTime();
                return [];
            case "Network.Start":
            case "Network.Unload":
            case "Game.ResumeMatchLoading":
                return [];
            // The match this client plays is the server's: the match setting's mode question answers online.
            case Game.Match.Sim.MatchSetting.ScriptModule + ".IsOnline":
                return [true];
            default:
                return null;
        }
    }

    void IScriptHost.LuaGC() { }

    private void OnSocket(int id, ByteBuffer buffer)
    {
        Messages.Add((id, buffer.Remaining > 0 ? buffer.AsSpan()[(buffer.Length - buffer.Remaining)..].ToArray() : []));
        if (id == Protocal.Connect)
        {
            OnConnected();
            return;
        }
        var layout = Protocol.ById(id, fromClient: false);
        if (layout == null) return;
        var v = Protocol.Read(layout, buffer, exact: false);
        if (layout == Protocol.MatchDesync) Desyncs.Add(((int)(long)v[0]!, (int)(long)v[1]!, (int)(long)v[2]!));
        if (layout == Protocol.LoginReply)
        {
            _gameHost = (string)v[0]!;
            _gamePort = (int)(long)v[1]!;
            _ticket = (uint)(long)v[2]!;
            _key = (byte[])v[3]!;
            Phase = Stage.Entering;
            Net.SendConnectTo(_gameHost, _gamePort, false);
        }
        else if (layout == Protocol.Refused)
        {
            Phase = Stage.Refused;
            RefusedFor = (string)v[0]!;
        }
        else if (layout == Protocol.EnterGameReply)
        {
            Phase = Stage.InGame;
        }
        else if (layout == Protocol.TimeReply)
        {
            TimeReplies++;
            MainManager.Instance?.SyncTimeFunc((string)v[0]!, (string)v[1]!, (int)(long)v[2]!);
        }
    }

    private void OnConnected()
    {
        if (Phase == Stage.LoggingIn)
        {
            Send(Protocol.LoginRequest, UserName);
            return;
        }
        if (Phase != Stage.Entering) return;
        // The entry goes out plain; everything after it is encrypted with the login's key.
        Send(Protocol.EnterGame, _ticket);
        Net.BeginEncrypt(new ScriptByteString(_key));
        Net.SendPing();
        SyncTime();
        if (Heartbeat) MainManager.Instance?.StarHeartBeat();
    }

    void IMatchMessageSink.OnPlayerInput(ByteBuffer buffer)
    {
        var v = Protocol.Read(Protocol.Inputs, buffer, exact: false);
        Inputs.Add(((int)(long)v[0]!, (int)(long)v[1]!, (int)(long)v[2]!, (int)(long)v[3]!));
    }

    void IMatchMessageSink.Continue() => Continues++;

    void IMatchMessageSink.OnStateVerify(ByteBuffer buffer) => StateVerifies++;
}

/// <summary>
/// A headless game with the network manager and the application root (which only holds the session: there is no
/// start scene), and as its script host either a <see cref="ScriptedClient"/> or the game's own script host
/// running the shipped scripts.
/// </summary>
public sealed class ClientGame : IDisposable
{
    private readonly string _folder;

    private ClientGame(EngineContext context, string folder, ScriptedClient script, string? scripts)
    {
        Context = context;
        _folder = folder;
        Script = script;
        _ = new Node(ManagerName.Game);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketMessageCommand));
        if (scripts == null)
        {
            AppFacade.Instance.AddManager(ManagerName.Lua, script);
            SocketMessageCommand.MatchDriver = script;
        }
        else Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Net = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Main = new Node(ManagerName.Main).AddComponent<MainManager>();
        Main.StartsTheGame = false;
        if (Lua != null)
        {
            Lua.InitStart(scripts!);
            // The scripts' network module takes the manager, the root and the buffer class from the bindings.
            Net.OnInit();
        }
    }

    public EngineContext Context { get; }
    /// <summary>The compiled stand-in: the script host unless the game runs its own scripts (then it only names the user).</summary>
    public ScriptedClient Script { get; }
    /// <summary>The game's own script host, when it runs the shipped scripts.</summary>
    public LuaManager? Lua { get; }

    public string UserName => Script.UserName;

    /// <summary>Logs in at the login server, through the scripts when they run.</summary>
    public void Login(string host, int port)
    {
        if (Lua == null) Script.Login(host, port);
        else Lua.CallFunction("Network.Login", host, port, UserName);
    }

    /// <summary>The login and the game server's entry are done.</summary>
    public bool InGame => Lua == null ? Script.Phase == ScriptedClient.Stage.InGame : Stage == "game";

    /// <summary>The scripts' session stage ("login", "entering", "game", "refused"; "" with no session).</summary>
    public string Stage => Lua?.CallFunction("Network.Stage") is [string s, ..] ? s : "";

    public void RequestMatch()
    {
        if (Lua == null) Script.RequestMatch();
        else Lua.CallFunction("Network.RequestMatch");
    }

    public NetworkManager Net { get; }
    public MainManager Main { get; }

    /// <param name="frameSeconds">game time per frame; 0 keeps the clock still, so no delayed call ever comes due</param>
    /// <param name="localNow">the root's local clock (the time stamps); the wall clock when null</param>
    /// <param name="scripts">the shipped scripts the game's own script host runs (a packed content folder with the
    /// script bundles, or a folder of script sources); null: the <see cref="ScriptedClient"/> is the script host</param>
    public static ClientGame Create(string userName, float frameSeconds = 1f / 30f, Func<DateTime>? localNow = null, bool heartbeat = true, string? scripts = null)
    {
        var previous = EngineContext.CurrentOrNull;
        string folder = Directory.CreateTempSubdirectory("football-client-").FullName;
        var ctx = EngineContext.CreateHeadless(new EngineOptions
        {
            DataRoot = Path.Combine(folder, "Data"),
            UserDataRoot = Path.Combine(folder, "User"),
            HeadlessDeltaTime = frameSeconds,
            RandomSeed = 1,
        });
        var game = new ClientGame(ctx, folder, new ScriptedClient(userName) { Heartbeat = heartbeat }, scripts);
        if (localNow != null) game.Main.LocalNow = localNow;
        ctx.RunFrames(1);
        previous?.MakeCurrent();
        return game;
    }

    /// <summary>Runs one frame of this game; the caller's engine context is current again afterwards.</summary>
    public void Frame()
    {
        var previous = EngineContext.CurrentOrNull;
        Context.MakeCurrent();
        try { Context.RunFrames(1); }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Runs <paramref name="action"/> inside this game's context.</summary>
    public T Do<T>(Func<T> action)
    {
        var previous = EngineContext.CurrentOrNull;
        Context.MakeCurrent();
        try { return action(); }
        finally { previous?.MakeCurrent(); }
    }

    public void Do(Action action) => Do<int>(() =>
    {
        action();
        return 0;
    });

    /// <summary>Frames (1 ms apart) until the condition holds; false after <paramref name="timeoutMs"/>.</summary>
    public static bool RunUntil(Func<bool> condition, int timeoutMs, params ClientGame[] games)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            foreach (var g in games) g.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        var previous = EngineContext.CurrentOrNull;
        Context.MakeCurrent();
        try
        {
            EngineObject.Destroy(Net);
            Context.RunFrames(1);
        }
        finally
        {
            Context.Dispose();
            if (previous != null && !ReferenceEquals(previous, Context)) previous.MakeCurrent();
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
