using Server;

namespace App;

/// <summary>
/// The local server the login panel's "local" entry starts in the game's process: the login server on the settings'
/// port when it is free (so another game on this machine finds it there), else on a free one; the game and match
/// servers on free ports. It serves until the process ends.
/// </summary>
public static class LocalGameServer
{
    private static GameServer? _server;

    public static void Install() => Game.Framework.Net.LocalServer.Starter = Start;

    private static int Start(int preferredPort)
    {
        lock (typeof(LocalGameServer))
        {
            if (_server != null) return _server.LoginPort;
            try
            {
                _server = Started(preferredPort);
            }
            catch (System.Net.Sockets.SocketException)
            {
                _server = Started(0);
            }
            return _server.LoginPort;
        }
    }

    private static GameServer Started(int loginPort)
    {
        var server = new GameServer(new GameServerOptions { LoginPort = loginPort, Output = line => Console.WriteLine("server: " + line) });
        try
        {
            server.Start();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }
}
