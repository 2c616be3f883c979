using Engine;
using Engine.Core;
using Engine.Platform.Chat;
using Game.Bindings;
using Game.Framework.Core;
using Game.Sdk.Chat;
using Game.Tests.Sdk;
using Game.Tests.Sdk.Chat;

namespace Game.Tests.Bindings;

/// <summary>The chat helper from a script, over an in-process hub of our own; its requests are read back.</summary>
[Collection(ChatCollection.Name)]
public sealed class ChatHelperBindingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("chat-bind-").FullName;
    private readonly List<string> _trace = [];
    private readonly EngineContext _ctx;
    private readonly LoopbackChatSdk _sdk;
    private readonly LuaFixture _lua = new(ScriptBindings.Register);

    public ChatHelperBindingTests()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = Path.Combine(_root, "D"), UserDataRoot = Path.Combine(_root, "U") });
        _ = new Node("GameManager");
        AppFacade.Instance.AddManager(ManagerName.Lua, new TracingHost(_trace));
        _sdk = LoopbackChatSdk.OverHub(new LoopbackHub(() => 5));
        ChatSdk.Current = _sdk;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _sdk.Dispose();
        _ctx.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private List<string> Requests => _sdk.Calls.Select(c => c.ToString()).ToList();

    public static TheoryData<string, object?> Cases => new()
    {
        { "return YIMHelper.instance", null },
        { "YIMHelper.InitYIM('k', 's', 'p') return YIMHelper.instance ~= nil", true },
        { "YIMHelper.InitYIM('k', 's')", "error:invalid arguments to method: YIMHelper.InitYIM" },
        { "YIMHelper.InitYIM('k', 's', 'p', 0, 0, 0)", "error:invalid arguments to method: YIMHelper.InitYIM" },
        { "YIMHelper.JoinChatRoom('a', 'b')", "error:invalid arguments to method: YIMHelper.JoinChatRoom" },
        { "YIMHelper.InitYIM('k', 's', 'p') YIMHelper.instance.cachePath = 'c2' return YIMHelper.instance.cachePath", "c2" },
        { "YIMHelper.InitYIM('k', 's', 'p') YIMHelper.instance.serverZone = 'x'", "error:bad argument #2 to 'serverZone'" },
        { "YIMHelper.InitYIM('k', 's', 'p') return YIMHelper.instance.appKey", "" },
        { "return type(YIMHelper.DeleteHistoryMessageByID(7))", "userdata" },
        { "YIMHelper.DeleteHistoryMessageByID('x')", "error:bad argument #1 to 'DeleteHistoryMessageByID'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsDriveTheChat(string snippet, object? expected) => _lua.Check(snippet, expected);

    [Theory]
    [InlineData("YIMHelper.InitYIM('k', 's', 'p')", "Init(0, \"p\", 0)")]
    [InlineData("YIMHelper.InitYIM('k', 's', 'p', 3, 2)", "Init(2, \"p\", 3)")]
    public void InitialisationPassesLevelAndZone(string snippet, string init)
    {
        _lua.Run(snippet);
        Assert.Equal(["SetListeners()", init], Requests);
    }

    [Fact]
    public void ALoggedInScriptJoinsTheDefaultRoomAndSendsToIt()
    {
        _lua.Run("YIMHelper.InitYIM('', '', '') YIMHelper.LoginYIM('me')");
        _ctx.RunFrames(2);
        _lua.Check("return YIMHelper.JoinChatRoom()", "");
        _ctx.RunFrames(2);
        _lua.Run("YIMHelper.SendChatMassage('1001', 'hello')");
        _ctx.RunFrames(2);
        Assert.Contains(Requests, r => r.StartsWith("JoinRoom(\"1001\"", StringComparison.Ordinal));
        Assert.Contains(_trace, t => t.Contains("OnReceiveChatMessage", StringComparison.Ordinal) && t.Contains("hello", StringComparison.Ordinal));
    }
}
