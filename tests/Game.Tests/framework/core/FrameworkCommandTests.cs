/*
 * Checks where SocketMessageCommand takes a network message that AppFacade sends: to the match
 * driver for some ids, to the script function Network.OnSocket for others. A fake driver and a
 * fake script host write down their calls, and the tests compare those notes. The host and the
 * command must be registered before a message is sent.
 */
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Tests.Framework.Scenes;

namespace Game.Tests.Framework.Core;

/// <summary>
/// A Component, so that it can sit on a node and be destroyed with it. Buffers are noted by length
/// only, so "input:3" means a buffer of three bytes arrived.
/// </summary>
internal sealed class FakeDriver : Component, IMatchMessageSink
{
    public readonly List<string> Calls = [];
    public void OnPlayerInput(ByteBuffer buffer) => Calls.Add("input:" + buffer.Length);
    public void Continue() => Calls.Add("continue");
    public void OnStateVerify(ByteBuffer buffer) => Calls.Add("verify:" + buffer.Length);
}

public class FrameworkCommandTests
{
    // id, match running, expected driver calls, expected script calls
    [Theory]
    [InlineData(106, false, "", "")]
    [InlineData(107, false, "", "")]
    [InlineData(108, false, "", "")]
    [InlineData(106, true, "input:3", "")]
    [InlineData(107, true, "continue", "")]
    [InlineData(108, true, "verify:3", "")]
    [InlineData(5, true, "", "Network.OnSocket(5)")]
    [InlineData(105, false, "", "Network.OnSocket(105)")]
    public void DispatchMessageRoutesByMessageId(int id, bool matchRunning, string driverCalls, string scriptCalls)
    {
        using var fx = new FrameworkFixture();
        var host = AppFacade.Instance.AddManager<FakeScriptHost>(ManagerName.Lua);
        var driver = new Node("Launch").AddComponent<FakeDriver>();
        // The property is static, so the rows without a match rely on it being null when they
        // begin.
        if (matchRunning) SocketMessageCommand.MatchDriver = driver;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketMessageCommand));
        var buffer = new ByteBuffer([1, 2, 3]);

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(id, buffer));

        Assert.Equal(driverCalls, string.Join(",", driver.Calls));
        Assert.Equal(scriptCalls, string.Join(",", host.Calls.Select(c => $"{c.Name}({c.Args[0]})")));
        // The script must get the very buffer that was sent, not a copy. In the driver rows the
        // list is empty and nothing is checked.
        foreach (var call in host.Calls) Assert.Same(buffer, call.Args[1]);
    }

    [Fact]
    public void ANullBodyOrADestroyedDriverDoesNothing()
    {
        using var fx = new FrameworkFixture();
        var host = AppFacade.Instance.AddManager<FakeScriptHost>(ManagerName.Lua);
        var driver = new Node("Launch").AddComponent<FakeDriver>();
        SocketMessageCommand.MatchDriver = driver;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketMessageCommand));

        // Sent with no body at all, while the driver is still alive, so the command has to notice
        // the missing pair itself.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);
        EngineObject.DestroyNow(driver.Node);
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(107, new ByteBuffer()));

        Assert.Empty(host.Calls);
        // Nobody set the property back to null here: once its component is destroyed, it reads as
        // null.
        Assert.Null(SocketMessageCommand.MatchDriver);
    }
}
