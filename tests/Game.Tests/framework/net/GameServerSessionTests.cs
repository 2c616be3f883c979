using Game.Framework.Net;
using Server;

namespace Game.Tests.Framework.Net;

public sealed class GameServerSessionTests
{
    private const int Patience = 15_000;

    [Fact]
    public void TwoClientsLogInEnterAndRelayTwentyInputFramesUntilTheMatchEnds()
    {
        using var server = new GameServer(new GameServerOptions { KeepTranscripts = true });
        server.Start();
        using var a = ClientGame.Create("alice");
        using var b = ClientGame.Create("bob");
        a.Do(() => a.Script.Login(server.Host, server.LoginPort));
        b.Do(() => b.Script.Login(server.Host, server.LoginPort));
        Assert.True(ClientGame.RunUntil(() => a.Script.Phase == ScriptedClient.Stage.InGame && b.Script.Phase == ScriptedClient.Stage.InGame
            && a.Script.TimeReplies > 0 && b.Script.TimeReplies > 0, Patience, a, b), string.Join("\n", server.Lines));
        a.Do(a.Script.RequestMatch);
        Assert.True(ClientGame.RunUntil(() => a.Net.CurrentUdpChannel?.AuthState == UdpAuthState.Success, Patience, a, b), string.Join("\n", server.Lines));
        b.Do(b.Script.RequestMatch);
        Assert.True(ClientGame.RunUntil(() => b.Net.CurrentUdpChannel?.AuthState == UdpAuthState.Success, Patience, a, b), string.Join("\n", server.Lines));
        for (int i = 0; i < 20; i++)
        {
            a.Do(() => a.Script.SendInput(i, 100 + i));
            b.Do(() => b.Script.SendInput(i, 200 + i));
            a.Frame();
            b.Frame();
        }
        Assert.True(ClientGame.RunUntil(() => a.Script.Inputs.Count == 20 && b.Script.Inputs.Count == 20, Patience, a, b), string.Join("\n", server.Lines));
        Assert.Equal(a.Script.Inputs, b.Script.Inputs);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (100 + i, -1, 200 + i, -1)), a.Script.Inputs);
        a.Do(a.Script.ReportMatchEnd);
        b.Do(b.Script.ReportMatchEnd);
        Assert.True(ClientGame.RunUntil(() => a.Net.CurrentUdpChannel == null && b.Net.CurrentUdpChannel == null, Patience, a, b), string.Join("\n", server.Lines));
        foreach (var t in server.Transcripts) Console.WriteLine(t.Label + " in: " + string.Join(" | ", t.Received) + "\n   out: " + string.Join(" | ", t.Sent));
    }
}
