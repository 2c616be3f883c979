/*
 * Exercises the script-facing helper, main manager, network manager, server entries and card
 * dragging, and compares the registered member names with fixed lists. Each class builds its
 * framework surroundings first and a script state on top of them, and takes them down in the
 * reverse order. Snippets call the managers and the tests then look at return values, logged
 * messages, recorded script calls or bytes on a loopback socket. Network events wait in a shared
 * queue until a script calls net:Process(), so the connection tests wait for the queue, process it
 * and then check the calls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Tests.Framework.Core;
using Game.Tests.Framework.Net;
using Game.UI;
using static Game.Tests.Framework.Net.NetTestKit;

namespace Game.Tests.Bindings;

/// <summary>A view that keeps the body of every framework command it hears.</summary>
internal sealed class BodyLog : IView
{
    /// <summary>
    /// Entries are kept in the order heard, with the body object itself and not a text of it, so
    /// tests can check its type.
    /// </summary>
    public readonly List<(string Name, object? Body)> Seen = [];
    public void OnMessage(IMessage message) => Seen.Add((message.Name, message.Body));
}

/// <summary>The script helper with no manager registered yet: what scripts see before the start-up has run.</summary>
public sealed class LuaHelperBindingTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly LuaFixture _lua = new(ScriptBindings.Register);
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// The thread that builds the test, remembered so that Warnings can leave out entries logged by
    /// other threads.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The sink is registered with the static Log, so Dispose has to remove it again or later tests
    /// would go on writing into it.
    /// </summary>
    public LuaHelperBindingTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Filters by level and by the test's own thread, because the static Log may receive messages
    /// from tests running at the same time.
    /// </summary>
    private List<string> Warnings() => _log.Entries.Where(e => e.Type == LogType.Warning && e.ThreadId == _thread).Select(e => e.Message).ToList();

    /// <summary>
    /// The comparison with nil is made inside the script, so the row proves that the script sees
    /// nil and not a userdata wrapped around nothing.
    /// </summary>
    [Theory]
    [InlineData("GetMainManager")]
    [InlineData("GetPanelManager")]
    [InlineData("GetAtalsManager")]
    [InlineData("GetResManager")]
    [InlineData("GetNetManager")]
    [InlineData("GetSoundManager")]
    [InlineData("GetObjectPoolManager")]
    [InlineData("GetConfigManager")]
    [InlineData("GetGuideManager")]
    [InlineData("GetGameSDKManager")]
    [InlineData("GetPlayerModelManager")]
    [InlineData("GetMatchDataManager")]
    [InlineData("GetLevelManager")]
    public void EveryManagerGetterIsNilBeforeTheManagersAreRegistered(string getter) =>
        _lua.Check($"return LuaFramework.LuaHelper.{getter}() == nil", true);

    /// <summary>
    /// 'a\0b' must arrive with all 3 bytes, so a zero byte does not end the string. The
    /// OnJsonCallFunc row with nil text swallows the error and then reads called, which stays nil
    /// because the callback was not reached. Rows with rawequal show that repeated calls give
    /// scripts the same userdata.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { "return LuaFramework.MainManager.Instance", null },
        { "local a, b = LuaFramework.LuaHelper.GetMatchSetting(), LuaFramework.LuaHelper.GetMatchSetting() return a ~= nil and rawequal(a, b)", true },
        { "return LuaFramework.LuaHelper.GetCardDragDropManagerInst().dragging", false },
        { "return rawequal(LuaFramework.LuaHelper.GetCardDragDropManagerInst(), CardDragDropManager.inst)", true },
        { "return LuaFramework.LuaHelper.GetGRootInst() ~= nil", true },
        { "return LuaFramework.LuaHelper.GetType('System.String')", null },
        { "return LuaFramework.LuaHelper.GetType('No.Such.Type')", null },
        { "return LuaFramework.LuaHelper.GetType('Game.Framework.Core.LuaHelper').FullName", "Game.Framework.Core.LuaHelper" },
        { "return LuaFramework.LuaHelper.GetType(nil)", "error:GetType: no class name" },
        { "return LuaFramework.LuaHelper.GetType('a', 'b')", "error:no overload for method takes '2' arguments" },
        { "LuaFramework.LuaHelper.SendMessageCommand('X', true)", "error:invalid arguments to method: LuaFramework.LuaHelper.SendMessageCommand" },
        { "LuaFramework.LuaHelper.SendMessageCommand()", "error:invalid arguments to method: LuaFramework.LuaHelper.SendMessageCommand" },
        { "LuaFramework.LuaHelper.SendMessageCommand('X', 1, 2)", "error:invalid arguments to method: LuaFramework.LuaHelper.SendMessageCommand" },
        { "local got LuaFramework.LuaHelper.OnCallLuaFunc('a\\0b', function(s) got = s end) return type(got) .. #got", "string3" },
        { "LuaFramework.LuaHelper.OnCallLuaFunc(nil, function() called = true end)", "error:" },
        { "pcall(LuaFramework.LuaHelper.OnJsonCallFunc, nil, function() called = true end) return called", null },
        { "local got LuaFramework.LuaHelper.OnJsonCallFunc('{}', function(s) got = s end) return got", "{}" },
        { "return LuaFramework.LuaHelper.Instantiate(nil)", "error:Value cannot be null." },
        { "return LuaFramework.LuaHelper.ResourcesLoad('No/Such/Asset')", null },
        { "return LogType.Warning:ToInt()", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheHelperFromScripts(string snippet, object? expected) => _lua.Check(snippet, expected);

    /// <summary>
    /// A number body is cut towards zero to an int, so 2.9 becomes 2 and -2.9 becomes -2. A table
    /// is passed on as a LuaTable, and leaving the body out sends null.
    /// </summary>
    [Theory]
    [InlineData("'X', 2.9", 2)]
    [InlineData("'X', -2.9", -2)]
    [InlineData("'X', {}", "table")]
    [InlineData("'X'", null)]
    public void SendMessageCommandSendsTheBodyOfItsForm(string arguments, object? body)
    {
        var view = new BodyLog();
        // The view must be registered for "X" before the script sends it, since the test reads
        // nothing but what this view has heard.
        Controller.Instance.RegisterViewCommand(view, ["X"]);
        _lua.Run($"LuaFramework.LuaHelper.SendMessageCommand({arguments})");
        var (name, got) = Assert.Single(view.Seen);
        Assert.Equal("X", name);
        // Attribute arguments cannot hold a LuaTable, so the text "table" is a marker here that
        // asks for a type check instead of a comparison.
        if (body is "table") Assert.IsType<LuaTable>(got);
        else Assert.Equal(body, got);
    }

    [Fact]
    public void OnCallLuaFuncLogsTheByteCountWithOrWithoutAFunction()
    {
        // 'abcd' has 4 bytes. The nil function must neither raise an error nor suppress the log
        // line.
        _lua.Run("LuaFramework.LuaHelper.OnCallLuaFunc('abcd', nil)");
        Assert.Contains("OnCallLuaFunc length:>>4", Warnings());
    }

    /// <summary>
    /// Builds a parent with the given number of shapes, named "n1" upwards because the chart looks
    /// them up by those names. Passing fewer than six makes a lookup fail part of the way through.
    /// </summary>
    private static UiComponent RadarParent(int graphs)
    {
        var parent = new UiComponent { Name = "radar" };
        for (int i = 1; i <= graphs; i++) parent.AddChild(new UiShape { Name = "n" + i });
        UiRoot.Instance.AddChild(parent);
        return parent;
    }

    [Fact]
    public void DrawRadarChartPutsTheSixTrianglesIntoTheGraphsOfTheParent()
    {
        var parent = RadarParent(6);
        _lua.State.DoString("function draw(p, t) LuaFramework.LuaHelper.DrawRadarChart(p, 100, t, {r=1,g=0,b=0,a=1}, {r=0,g=0,b=1,a=1}) end", "=t");
        // The table carries a seventh value, 9, which must have no influence: the expected corners
        // come from the six ones. The parent is passed as an argument, as script source cannot
        // name it.
        _lua.State.DoString("return function(p) draw(p, {1, 1, 1, 1, 1, 1, 9}) end", "=t")[0]
            .As<LuaFunction>().Call(parent);
        // This is 100 times the sine of 60 degrees, the horizontal distance of the four side
        // corners for radius 100 and value 1.
        const float k = 86.60254f;
        // The corners start at the top, where y is negative because it grows downwards, and go
        // round clockwise in steps of 60 degrees.
        Vector2[] corners = [new(0, -100), new(k, -50), new(k, 50), new(0, 100), new(-k, 50), new(-k, -50)];
        // Triangle i runs from the centre to corner i - 1 and on to corner i % 6. For i = 6 that
        // is corner 5 and corner 0, which closes the hexagon.
        for (int i = 1; i <= 6; i++)
        {
            var points = parent.GetChild<UiShape>("n" + i)!.Points.ToArray();
            Assert.Equal(3, points.Length);
            AssertNear(Vector2.Zero, points[0]);
            AssertNear(corners[i - 1], points[1]);
            AssertNear(corners[i % 6], points[2]);
        }
    }

    /// <summary>
    /// In the two rows with a bad table no shape gets any points, so the values are checked before
    /// drawing begins. A missing shape shows up later, after n1 to n3 have been filled.
    /// </summary>
    [Theory]
    [InlineData(6, "{1, 1, 1, 1, 1}", 0)]      // too few values: nothing drawn
    [InlineData(6, "{1, 1, 'x', 1, 1, 1}", 0)] // a value that is no number
    [InlineData(3, "{1, 1, 1, 1, 1, 1}", 3)]   // no "n4": the first three stay drawn
    public void DrawRadarChartFailsAsAScriptErrorAndKeepsWhatItDrewBefore(int graphs, string table, int drawn)
    {
        var parent = RadarParent(graphs);
        // The doubled braces are escapes of the interpolated string and reach the script as single
        // ones. The table text comes with its own braces and is inserted as it is.
        var f = _lua.State.DoString($"return function(p) LuaFramework.LuaHelper.DrawRadarChart(p, 100, {table}, {{r=1,g=1,b=1,a=1}}, {{r=1,g=1,b=1,a=1}}) end", "=t")[0].As<LuaFunction>();
        Assert.Throws<LuaScriptException>(() => f.Call(parent));
        // A drawn shape holds the 3 points of its triangle and an untouched one holds 0, so the
        // point count tells how far the drawing got.
        for (int i = 1; i <= graphs; i++)
            Assert.Equal(i <= drawn ? 3 : 0, parent.GetChild<UiShape>("n" + i)!.Points.Length);
    }

    /// <summary>
    /// Compares to three decimals, because the corners come from single-precision trigonometry and
    /// would rarely match exactly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void InstantiateClonesASceneObject()
    {
        var original = new Node("Prefab");
        // The original goes in as an argument and the first result is taken as the clone. It has
        // to be another object of the same type.
        var clone = _lua.State.DoString("return function(o) return LuaFramework.LuaHelper.Instantiate(o) end", "=t")[0]
            .As<LuaFunction>().Call(original)[0];
        var node = Assert.IsType<Node>(clone);
        Assert.NotSame(original, node);
    }
}

internal static class ScriptValueExtensions
{
    /// <summary>
    /// Assert.IsType demands the exact type, not a derived one, and fails the test with both type
    /// names where a plain cast would throw.
    /// </summary>
    public static T As<T>(this object? o) => Assert.IsType<T>(o);
}

/// <summary>
/// The main manager, the network manager on a loopback server and server list entries, all reached by the scripts
/// through the helper, on a headless game whose script host records the calls the network manager makes.
/// </summary>
public sealed class SessionBindingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the network world and the server
    /// exist by the time the main manager is created on top of them.
    /// </summary>
    private readonly NetWorld _w = new();
    private readonly LoopbackTcpServer _tcp = new();
    private readonly MainManager _mm;
    private readonly LuaFixture _lua;

    public SessionBindingTests()
    {
        _mm = new Node("MainManager").AddComponent<MainManager>();
        // The flag is cleared before the first frame runs, so the manager already has it when that
        // frame updates the new component.
        _mm.StartsTheGame = false;
        _w.Fx.Ctx.RunFrames(1);
        _lua = new LuaFixture(ScriptBindings.Register);
        // The getters are called once here, after the manager exists, and the results stay in the
        // globals mm and net that the snippets use.
        _lua.Run("mm = LuaFramework.LuaHelper.GetMainManager() net = LuaFramework.LuaHelper.GetNetManager()");
    }

    public void Dispose()
    {
        // The script state goes first because its globals refer to managers of the network world,
        // and the server goes last, after its clients.
        _lua.Dispose();
        _w.Dispose();
        _tcp.Dispose();
    }

    /// <summary>
    /// An unknown server id such as 99 yields a stand-by entry and no error, and unknown stat names
    /// give 35 and 1. '一区（S3）' has its full-width brackets replaced by plain ones, and the text
    /// between them becomes SN. Argument numbers count the manager: five values passed to
    /// SetDelayMode are reported as 6, and the third value of HandleLog is #4.
    /// </summary>
    public static TheoryData<string, object?> MainManagerCases => new()
    {
        { "return mm == LuaFramework.MainManager.Instance and mm ~= nil", true },
        { "return mm.ServerID", 0 },
        { "mm.ServerID = 7.9 return mm.ServerID", 7 },
        { "mm.IP = '10.0.0.1' return mm.IP", "10.0.0.1" },
        { "return getter(mm, 'IP')(nil)", "error:attempt to index IP on a nil value" },
        { "return getter(mm, 'LoginSuc')(nil)", "error:attempt to index LoginSuc on a nil value" },
        { "return mm:GetServerInfo(99).FullName .. ' ' .. mm:GetServerInfo(99).SN", "OPENING(S1) S1" },
        { "mm:AddServerInfo({ id = 4, name = '一区（S3）', state = 2 }) local s = mm:GetServerInfo(4) return s.SN .. ' ' .. s.FullName .. ' ' .. s.state", "S3 一区(S3) 2" },
        { "mm:AddServerInfo(5)", "error:invalid arguments to method: LuaFramework.MainManager.AddServerInfo" },
        { "mm:AddServerInfo({}, 1)", "error:invalid arguments to method: LuaFramework.MainManager.AddServerInfo" },
        { "return mm:GetStatFromString('no such stat')", 35 },
        { "return mm:GetGreenStatFromString('no such stat')", 1 },
        { "mm:LoadSceneBattle(1, 2, true, 4, 5)", "error:invalid arguments to method: LuaFramework.MainManager.LoadSceneBattle" },
        { "mm:LoadSceneBattle()", "error:invalid arguments to method: LuaFramework.MainManager.LoadSceneBattle" },
        { "mm:LoginSuccess(true, 'a', 'b', 'c')", "error:invalid arguments to method: LuaFramework.MainManager.LoginSuccess" },
        { "mm:ConnectGameServerSuccess(true, 1)", "error:invalid arguments to method: LuaFramework.MainManager.ConnectGameServerSuccess" },
        { "mm:ReconnectGameServerSuccess(true, 1)", "error:invalid arguments to method: LuaFramework.MainManager.ReconnectGameServerSuccess" },
        { "mm:DispatchTeamData()", "error:invalid arguments to method: LuaFramework.MainManager.DispatchTeamData" },
        { "return tostring(mm:SendData('http://127.0.0.1:1/x'))", "System.Collections.IEnumerator" },
        { "mm:HandleLog('a', 'b', 2)", "error:test:1: bad argument #4 to 'HandleLog'" },
        { "mm:HandleLog('a', 'b', LogType.Error) return true", true },
        { "return type(mm:GetClientTimeStampms())", "number" },
        { "mm.Instance = 1", "error:" },
        { "return mm.DontDestoryRoot", null },
        { "mm:SyncTimeFunc('5000', '1000', 8) return mm.ServerTimeZone", 8 },
        { "mm:SyncTimeFunc('5000', '1000', 8) local t = mm.SyncServerTime return type(t) .. ' ' .. math.type(t.Year)", "userdata integer" },
        { "mm:SetDelayMode(1, 2, 3, 4, 5)", "error:no overload for method takes '6' arguments" },
        { "return type(mm.projectName) .. type(mm.logstore) .. type(mm.serviceAddr)", "stringstringstring" },
    };

    [Theory]
    [MemberData(nameof(MainManagerCases))]
    public void TheMainManagerFromScripts(string snippet, object? expected) => _lua.Check(snippet, expected);

    [Fact]
    public void LoginSuccessWithTheManagerAloneLogsInWithoutStoringANameOrPassword()
    {
        // With no further arguments the call has no name or password to store, so it must leave
        // those two keys absent and not write them as empty.
        _lua.Run("mm:LoginSuccess()");
        Assert.True(_mm.LoginSuc);
        var prefs = Preferences.Default;
        Assert.Equal(1, prefs.GetInt(AppConst.PlayerPrefs_Logined));
        Assert.False(prefs.HasKey(AppConst.PlayerPrefs_UserName));
        Assert.False(prefs.HasKey(AppConst.PlayerPrefs_UserPassWord));
    }

    [Fact]
    public void LoginSuccessWithANameKeepsThePasswordOutOfThePreferences()
    {
        _lua.Run("mm:LoginSuccess(true, 'ann', 'secret')");
        var prefs = Preferences.Default;
        Assert.Equal("ann", prefs.GetString(AppConst.PlayerPrefs_UserName));
        // The preferences file is read as raw text, so the check covers what really lies on disk.
        // Neither the password nor the key it would be stored under may occur there, while the
        // name must.
        string plain = File.ReadAllText(prefs.FilePath);
        Assert.Contains("ann", plain);
        Assert.DoesNotContain("secret", plain);
        Assert.DoesNotContain(AppConst.PlayerPrefs_UserPassWord, plain);
    }

    /// <summary>
    /// One row for each argument count from one to four. The first one uses 1.9 to show that a
    /// fraction is accepted where a whole number is expected.
    /// </summary>
    [Theory]
    [InlineData("mm:LoadSceneBattle(1.9)")]
    [InlineData("mm:LoadSceneBattle(1, 2)")]
    [InlineData("mm:LoadSceneBattle(1, 2, false)")]
    [InlineData("mm:LoadSceneBattle(1, 2, false, 0)")]
    public void EveryFormOfLoadSceneBattleReachesTheManager(string snippet)
    {
        // The sink is added for this call alone and removed in finally, so it does not stay
        // registered when the script throws.
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try { _lua.Run(snippet); }
        finally { Log.RemoveSink(log); }
        // No LevelManager is registered here, so the manager logs that and goes no further. The
        // message therefore proves that the call got through the binding.
        Assert.Contains(log.Entries, e => e.Message.Contains("LoadSceneBattle: no LevelManager", StringComparison.Ordinal));
    }

    /// <summary>
    /// ID and id read the same value, as do FullName and name: setting ID to 7.9 stores 7, and 7 *
    /// 10 + 7 gives 77. The lower-case id cannot be assigned. A number given for SN is turned into
    /// text.
    /// </summary>
    public static TheoryData<string, object?> ServerInfoCases => new()
    {
        { "local s = LuaFramework.ServerInfo.New() return s.id == 0 and s.state == 0 and s.name == nil and s.SN == nil", true },
        { "local s = LuaFramework.ServerInfo.New() s.FullName = 'Alpha' return s.name", "Alpha" },
        { "local s = LuaFramework.ServerInfo.New() s.ID = 7.9 return s.ID * 10 + s.id", 77 },
        { "local s = LuaFramework.ServerInfo.New() s.SN = 12 return s.SN", "12" },
        { "local s = LuaFramework.ServerInfo.New() s.ID = 3 s.SN = 'S3' s:AddInfo() return s.ID .. s.SN", "3S3" },
        { "local s = LuaFramework.ServerInfo.New() s:AddInfo(1)", "error:no overload for method takes '2' arguments" },
        { "LuaFramework.ServerInfo.New(1)", "error:invalid arguments to ctor method: LuaFramework.ServerInfo.New" },
        { "local s = LuaFramework.ServerInfo.New() s.id = 4", "error:" },
        { "return getter(LuaFramework.ServerInfo.New(), 'name')(nil)", "error:attempt to index name on a nil value" },
        { "local s = LuaFramework.ServerInfo.New() s.state = 'x'", "error:" },
    };

    [Theory]
    [MemberData(nameof(ServerInfoCases))]
    public void ServerInfoFromScripts(string snippet, object? expected) => _lua.Check(snippet, expected);

    /// <summary>
    /// Wrong argument types and counts are turned down by the binding, while nil gets through to
    /// the manager, which throws its own error. A message name without a receiver is no error. The
    /// two key rows fail for different reasons: 7 bytes is too short, and eight equal bytes of 1
    /// form a weak key.
    /// </summary>
    public static TheoryData<string, object?> NetworkCases => new()
    {
        { "return net:IsConnected()", false },
        { "return net.Logout", false },
        { "net.Logout = true return net.Logout", true },
        { "LuaFramework.NetworkManager.Ping = 0.5 return LuaFramework.NetworkManager.Ping", 0.5 },
        { "return net == LuaFramework.LuaHelper.GetNetManager()", true },
        { "net:SendConnectTo('127.0.0.1')", "error:invalid arguments to method: LuaFramework.NetworkManager.SendConnectTo" },
        { "net:SendMessage(1)", "error:invalid arguments to method: LuaFramework.NetworkManager.SendMessage" },
        { "net:SendMessage()", "error:invalid arguments to method: LuaFramework.NetworkManager.SendMessage" },
        { "net:SendMessage(nil)", "error:Value cannot be null." },
        { "net:SendMessage('NoSuchReceiver') return true", true },
        { "net:SendUdpMessage(1)", "error:invalid arguments to method: LuaFramework.NetworkManager.SendUdpMessage" },
        { "net:SendUdpMessage()", "error:invalid arguments to method: LuaFramework.NetworkManager.SendUdpMessage" },
        { "net:SendUdpMessage(nil)", "error:Value cannot be null." },
        { "net:BeginEncrypt('1234567')", "error:BeginEncrypt: a DES key is 8 bytes, this one has 7" },
        { "net:BeginEncrypt('\\1\\1\\1\\1\\1\\1\\1\\1')", "error:BeginEncrypt: the key is a weak or semi-weak DES key" },
        { "return getter(net, 'Logout')(nil)", "error:attempt to index Logout on a nil value" },
    };

    [Theory]
    [MemberData(nameof(NetworkCases))]
    public void TheNetworkManagerFromScripts(string snippet, object? expected)
    {
        _lua.Check(snippet, expected);
        // Checked after each row, so a rejected key must not leave encryption half switched on.
        Assert.False(_w.Net.IsEncrypting);
    }

    [Fact]
    public void CallMethodCallsTheNetworkModuleByName()
    {
        _lua.Run("net:CallMethod('OnCSSyncTime') net:CallMethod('Resume', 3)");
        // The script host records a call as the module name, a dot and the function, with
        // arguments in brackets if there are any. Comparing the whole list also proves that
        // nothing else was called.
        Assert.Equal(["Network.OnCSSyncTime", "Network.Resume(3)"], _w.Script.Calls);
    }

    [Fact]
    public void AGoodKeySwitchesEncryptionOn()
    {
        // Each backslash with its decimal number makes one byte, so the key has the required 8
        // bytes, and it is not one of the weak keys that are refused.
        _lua.Run("net:BeginEncrypt('\\19\\52\\87\\121\\155\\188\\223\\241')");
        Assert.True(_w.Net.IsEncrypting);
    }

    /// <summary>
    /// The optional third argument selects the report: left out or false gives Connect, and true
    /// gives ConnectBackground.
    /// </summary>
    [Theory]
    [InlineData("net:SendConnectTo('127.0.0.1', port)", Protocal.Connect)]
    [InlineData("net:SendConnectTo('127.0.0.1', port, false)", Protocal.Connect)]
    [InlineData("net:SendConnectTo('127.0.0.1', port, true)", Protocal.ConnectBackground)]
    public void AScriptConnectsAndTheConnectionIsReportedToTheScripts(string snippet, int reported)
    {
        // The port is assigned in front of the snippet because the rows are constants, while the
        // server's port is known only at run time.
        _lua.Run($"port = {_tcp.Port} {snippet}");
        using var peer = _tcp.Accept();
        // Being connected and having the event in the queue are two separate conditions.
        // Processing after the first alone could find the queue empty.
        WaitUntil(() => _w.Net.IsConnected && NetworkManager.Events.Count > 0, "the connection");
        _lua.Run("net:Process()");
        Assert.Contains($"Network.OnSocket({reported})", _w.Script.Calls);
        // The other code must be absent, otherwise a connection reported both ways would pass.
        Assert.DoesNotContain($"Network.OnSocket({(reported == Protocal.Connect ? Protocal.ConnectBackground : Protocal.Connect)})", _w.Script.Calls);
    }

    [Fact]
    public void TheClosingOfAnAbandonedConnectionNeverReachesTheScripts()
    {
        // The second server lets the test replace a live connection and then close the old one
        // from its far end.
        using var second = new LoopbackTcpServer();
        _lua.Run($"net:SendConnectTo('127.0.0.1', {_tcp.Port})");
        var first = _tcp.Accept();
        WaitUntil(() => _w.Net.IsConnected && NetworkManager.Events.Count > 0, "the first connection");
        // The first connect event is handled now, which empties the queue. The later wait for
        // Count > 0 then refers to the second connection.
        _lua.Run("net:Process()");
        _lua.Run($"net:SendConnectTo('127.0.0.1', {second.Port})");
        using var peer = second.Accept();
        first.Dispose(); // the abandoned connection's peer goes away
        WaitUntil(() => _w.Net.IsConnected && NetworkManager.Events.Count > 0, "the second connection");
        // An event that must not come cannot be waited for, so a short pause gives a wrongly
        // reported closing time to reach the queue.
        Thread.Sleep(100);
        _lua.Run("net:Process()");
        // Two connect reports are expected, one for each server, so the replaced connection counts
        // but its end does not.
        Assert.Equal(2, _w.Script.Calls.Count(c => c == $"Network.OnSocket({Protocal.Connect})"));
        Assert.DoesNotContain("ShowNothing", _w.Wait.Calls);
        // Neither command may be sent: a player with a working second connection would otherwise
        // be asked to reconnect or log in again.
        Assert.DoesNotContain(_w.Commands.Names, n => n == NotiConst.ReConnectMessage || n == NotiConst.ReLoginMessage);
    }

    [Fact]
    public void AScriptMessageReachesTheServerAndTheReplyReachesTheScripts()
    {
        _lua.Run($"net:SendConnectLoginServer('127.0.0.1', {_tcp.Port})");
        using var peer = _tcp.Accept();
        WaitUntil(() => _w.Net.IsConnected, "the connection");
        _lua.Run("local b = LuaFramework.ByteBuffer.New() b:WriteShort(44) b:WriteString('hi') net:SendMessage(b)");
        // 44 is 2C 00, low byte first, then the string length 2 as 02 00, then 68 69 for "hi".
        // Replace removes the space from the expected text, as ToHexString writes none.
        Assert.Equal("2C00020068 69".Replace(" ", ""), Convert.ToHexString(NetWorld.ReadPayload(peer)));
        // The first two bytes are the length, high byte first, here 2. The message itself is 2D
        // 00, low byte first, which is the id 45.
        peer.Send([0x00, 0x02, 0x2D, 0x00]);
        // The connect event has not been processed yet, so it is still in the queue and the reply
        // is the second entry.
        WaitUntil(() => NetworkManager.Events.Count >= 2, "the reply");
        _lua.Run("net:Process()");
        Assert.Contains("Network.OnSocket(45)", _w.Script.Calls);
    }

    [Fact]
    public void EventsAddedFromAWorkerThreadAreHandledOnTheMainThreadInOrder()
    {
        // Five events with the ids 60 to 64 are added off the main thread, and Join makes sure
        // they are all in the queue before the script adds 65.
        var worker = new Thread(() =>
        {
            for (ushort id = 60; id < 65; id++)
            {
                var b = new ByteBuffer();
                b.WriteShort(id);
                // The buffer that was written to is not queued itself. Its bytes go into a new
                // one, from which the id can be read from the start.
                NetworkManager.AddEvent(Protocal.Message, new ByteBuffer(b.ToBytes()));
            }
        });
        worker.Start();
        worker.Join();
        _lua.Run("local b = LuaFramework.ByteBuffer.New() b:WriteShort(65) LuaFramework.NetworkManager.AddEvent(104, LuaFramework.ByteBuffer.New(b:ToBytes()))");
        // Adding events must not call any script by itself. Handling begins with Process, on the
        // thread that calls it.
        Assert.Empty(_w.Script.Calls);
        _lua.Run("net:Process()");
        Assert.Equal(["Network.OnSocket(60)", "Network.OnSocket(61)", "Network.OnSocket(62)", "Network.OnSocket(63)", "Network.OnSocket(64)", "Network.OnSocket(65)"],
            _w.Script.Calls.Where(c => c.StartsWith("Network.OnSocket", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Pins the names scripts can see, and their order, for three classes and the helper. A renamed,
/// added or moved registration fails here, so a deliberate change has to be made in these lists as
/// well.
/// </summary>
public sealed class SessionBindingNameTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly LuaFixture _lua = new(ScriptBindings.Register);

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Looks the registration up by the C# type and checks the script name it carries, so the list
    /// returned belongs to the expected class. The members come back in registration order.
    /// </summary>
    private string[] Members<T>(string fullName)
    {
        Assert.True(_lua.State.Classes.TryGet(typeof(T), out var info));
        Assert.Equal(fullName, info.FullName);
        return [.. info.Members];
    }

    [Fact]
    public void TheManagersAndTheServerEntryRegisterTheirNamesInOrder()
    {
        Assert.Equal(
        [
            "OnInit", "Unload", "CallMethod", "AddEvent", "IsConnected", "Process", "SendConnectLoginServer", "SendConnectTo",
            "SendUdpConnectTo", "BeginEncrypt", "SendMessage", "SendUdpMessage", "SendPing", "ResetConnCount", "CloseConnection", "StartLocalServer", "__eq", "__tostring",
            "Ping", "Logout",
        ], Members<NetworkManager>("LuaFramework.NetworkManager"));
        Assert.Equal(["AddInfo", "New", "__tostring", "ID", "SN", "FullName", "state", "id", "name"], Members<ServerInfo>("LuaFramework.ServerInfo"));
        // Spellings such as "InitAtals" and "DontDestoryRoot" are compared as they stand, because
        // scripts look members up by exactly this text. Correcting one would break its callers.
        Assert.Equal(
        [
            "OnGameStart", "SendGuideLog", "SendMatchLog", "HandleLog", "SendData", "OnApplicationPause", "InitAtals", "LoginSuccess",
            "ConnectGameServerSuccess", "ReconnectGameServerSuccess", "OnDisconnected", "ReLogin", "DispatchTeamData", "LoadSceneBattle",
            "EnterSceneBattle", "BackToSceneMain", "GetClientTimeStampms", "GetServerTimeStampms", "SyncTimeFunc", "StarHeartBeat",
            "StopHeartBeat", "SetAutoMode", "SetDelayMode", "EnterGloryUnLoadAtals", "SetSendLog", "GetBannerConfig", "SetAudio",
            "SetWaitLoginMsg", "SetLogUserInfo", "UpdateLogUserInfo", "SetSDKInited", "CheckHotFix", "AddServerInfo", "GetServerInfo",
            "IsMatchStart", "GetStatFromString", "GetGreenStatFromString", "HideResLoadView", "FixRes", "ReplaceAppIcon", "__eq", "__tostring",
            "IP", "port", "ServerID", "ServerName", "dialogSkip", "tutorialDebug", "skipGuide", "recorderDefine", "practiceDifficulty",
            "debugSideID", "firstTimeOpen",
            "projectName", "logstore", "serviceAddr", "Instance", "LoadEnd", "LoginSuc", "ConnectGameServerSuc", "SyncClientTime",
            "SyncServerTime", "ServerTimeZone", "PingTime", "DontDestoryRoot", "IsSKIP_BATTLE", "IsApplicationQuit", "SDKInited",
        ], Members<MainManager>("LuaFramework.MainManager"));
    }

    [Fact]
    public void TheHelperIsALibraryOfFunctionsOnly()
    {
        string[] names =
        [
            "GetType", "GetMainManager", "GetPanelManager", "GetAtalsManager", "GetResManager", "GetNetManager", "GetSoundManager",
            "GetObjectPoolManager", "GetConfigManager", "GetGuideManager", "GetGameSDKManager", "GetPlayerModelManager",
            "GetMatchDataManager", "GetLevelManager", "GetMatchSetting", "GetMainCamera", "GetGRootInst", "GetDragDropManagerInst",
            "GetCardDragDropManagerInst", "ResourcesLoad", "Instantiate", "SendMessageCommand", "OnCallLuaFunc", "OnJsonCallFunc",
            "DrawRadarChart", "DrawRegularPolygon", "DrawLine", "ChangePlayerShowHead",
        ];
        // Asking for the type of each name avoids calling it, since several would fail without
        // their managers or arguments.
        foreach (var n in names) _lua.Check($"return type(LuaFramework.LuaHelper.{n})", "function");
        // New is nil, so scripts cannot create an instance of the helper.
        _lua.Check("return LuaFramework.LuaHelper.New", null);
    }
}

/// <summary>
/// Follows a card drag from the script call through the toolkit's shared drag agent to the clean-up
/// afterwards, along with the case of a missing source.
/// </summary>
public sealed class CardDragDropManagerTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();
    private readonly LuaFixture _lua = new(ScriptBindings.Register);

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void ACardDraggedFromAScriptIsDrawnOnTopCarriesItsDataAndIsForgottenWhenTheDragEnds()
    {
        var card = new UiComponent { Name = "card", Width = 20, Height = 30 };
        // The script starts the drag through the shared instance and reads dragging straight away.
        // The C# side then examines that same instance.
        _lua.State.DoString("return function(c) CardDragDropManager.inst:StartDrag(c, 'card 7', 0) return CardDragDropManager.inst.dragging end", "=t")[0]
            .As<LuaFunction>().Call(card);
        var m = CardDragDropManager.inst;
        Assert.Same(card, m.dragAgent);
        // While dragged, the card takes no touches, so it does not hide the drop target beneath
        // it, and the highest sorting order draws it above everything else.
        Assert.Equal((false, int.MaxValue), (card.Touchable, card.SortingOrder));
        m.StartDrag(new UiComponent(), "other", 0); // a drag is running: ignored
        Assert.Same(card, m.dragAgent);
        // The data still reads "card 7", so the ignored second call has not replaced it with
        // "other".
        Assert.Equal((true, "card 7"), (UiDragDrop.Agent.Active, UiDragDrop.Agent.Data));
        UiDragDrop.Agent.Cancel(); // the toolkit's drag ends (a drop does the same)
        // Frames have to run before the checks, which read the manager's state after the toolkit
        // has ended the drag.
        _fx.Ctx.RunFrames(2);
        Assert.False(m.dragging);
        Assert.Null(m.SourceData);
    }

    [Fact]
    public void NoSourceIsLoggedAndStartsNothing()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        // The manager must log the missing source and return without throwing. The sink is removed
        // in finally so that it goes even if that fails.
        try { CardDragDropManager.inst.StartDrag(null, 1, 0); }
        finally { Log.RemoveSink(log); }
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message == "脱拽复制的对象为空");
        Assert.False(CardDragDropManager.inst.dragging);
    }
}

/// <summary>
/// Covers the repair function that deletes downloaded data: first the path check that limits what
/// may be deleted, then the deletion itself.
/// </summary>
public sealed class FixResTests : IDisposable
{
    private readonly FrameworkFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Paths are judged after dots are resolved: "a/../.." climbs out of the folder although it
    /// starts inside, and "." is the folder itself, which does not count as inside. "../User2/x"
    /// lies in a neighbouring folder.
    /// </summary>
    [Theory]
    [InlineData("luaframework/", true)]
    [InlineData("a/b", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("../x", false)]
    [InlineData("a/../..", false)]
    [InlineData("../User2/x", false)]
    public void OnlyAFolderStrictlyInsideTheUserDataFolderMayBeDeleted(string relative, bool inside)
    {
        // An empty row tests the folder path without a trailing slash, while the others are joined
        // to it with one.
        string path = relative.Length == 0 ? AppPaths.PersistentData : AppPaths.PersistentData + "/" + relative;
        Assert.Equal(inside, MainManager.InsideUserData(path));
        Assert.False(MainManager.InsideUserData("/etc"));
    }

    [Fact]
    public void FixResDeletesTheDataFolderAndKeepsTheRestOfTheUserData()
    {
        // FixRes is called through MainManager.Instance, so a manager has to exist before the
        // script runs.
        var mm = new Node("MainManager").AddComponent<MainManager>();
        mm.StartsTheGame = false;
        string data = Game.Framework.Scenes.Util.DataPath;
        // The subfolder makes the data folder non-empty, so the deletion has to be recursive to
        // succeed.
        Directory.CreateDirectory(Path.Combine(data, "main"));
        // This file lies directly in the user data folder, beside the data folder, and shows that
        // the deletion does not reach above its target.
        string other = Path.Combine(AppPaths.PersistentData, "keep.txt");
        File.WriteAllText(other, "x");
        using var lua = new LuaFixture(ScriptBindings.Register);
        lua.Run("LuaFramework.MainManager.Instance:FixRes()");
        Assert.False(Directory.Exists(data));
        Assert.True(File.Exists(other));
    }
}
