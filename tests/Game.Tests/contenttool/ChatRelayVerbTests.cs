/*
 * Runs the chat relay verb in-process and logs a real client in over TCP, then checks that
 * cancelling ends it with exit code 0. Bad port arguments go through ToolMain instead, which must
 * return code 2 and name the value.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Platform.Chat;
using Game.Tests.Framework.Startup;
using Tools;

namespace Game.Tests.ContentTool;

public class ChatRelayVerbTests
{
    [Fact]
    public void TheVerbRelaysUntilAskedToStop()
    {
        var output = new UpdateServerTests.LineWriter();
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free port, so the test must read the real one from the
        // first output line.
        var run = Task.Run(() => ChatRelayVerb.Run(0, output, stop.Token));
        string first = ServedFolder.Await(output.FirstLine.Task, "the first line");
        var m = Regex.Match(first, @"^chat relay at 127\.0\.0\.1:(\d+)$");
        Assert.True(m.Success, first);

        using (var ctx = EngineContext.CreateHeadless())
        using (var sdk = LoopbackChatSdk.OverTcp(int.Parse(m.Groups[1].Value)))
        {
            Assert.Equal(ChatCode.Success, sdk.Init("", "", new ChatOptions()));
            ChatCode? login = null;
            sdk.Login("me", "", (c, _) => login = c);
            var end = DateTime.UtcNow.AddSeconds(20);
            // Login completes through a callback, so frames are run until it arrives or 20 seconds
            // pass; a timeout leaves null and fails below.
            while (login == null && DateTime.UtcNow < end) { ctx.RunFrames(1); Thread.Sleep(1); }
            Assert.Equal(ChatCode.Success, login);
        }
        stop.Cancel();
        Assert.Equal(0, ServedFolder.Await(run, "the relay to stop"));
    }

    /// <summary>
    /// 70000 is a number but exceeds 65535, the highest port.
    /// </summary>
    [Theory]
    [InlineData("--port x", 2, "--port 'x' is not a port number")]
    [InlineData("--port 70000", 2, "--port '70000' is not a port number")]
    public void ABadPortIsNamed(string args, int code, string error)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, ToolMain.Run(["chat-relay", .. args.Split(' ')], stdout, stderr));
        Assert.Contains(error, stderr.ToString(), StringComparison.Ordinal);
    }
}
