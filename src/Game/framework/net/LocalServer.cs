using Engine.Logging;
using Game.Framework.Core;

namespace Game.Framework.Net;

/// <summary>
/// Our own login, game and match server, started inside the game's process when the login panel's "local" entry is
/// chosen because no login server answered. The game cannot build the server itself (the server builds on the game),
/// so the executable, or a test, installs the starter.
/// </summary>
public static class LocalServer
{
    private sealed class Holder
    {
        public Func<int, int>? Starter;
        public int Port;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    /// <summary>Given the login port the settings name, starts the servers on 127.0.0.1 and gives the login server's port.</summary>
    public static Func<int, int>? Starter
    {
        get => H.Value.Starter;
        set
        {
            var h = H.Value;
            h.Starter = value;
            h.Port = 0;
        }
    }

    /// <summary>The login port of the server this game started, 0 while it started none.</summary>
    public static int Port => H.Value.Port;

    /// <summary>
    /// The local login server's port: the one started before, or a new one (on <paramref name="preferredPort"/> when it is
    /// free). 0 when the game has no starter or the start failed (logged).
    /// </summary>
    public static int Start(int preferredPort)
    {
        var h = H.Value;
        if (h.Port != 0) return h.Port;
        if (h.Starter is not { } start)
        {
            Log.Error("LocalServer: this game carries no local server");
            return 0;
        }
        try
        {
            h.Port = start(preferredPort);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"LocalServer: the local server did not start: {e.Message}");
            h.Port = 0;
        }
        if (h.Port != 0) Log.Info($"LocalServer: the local login server listens on 127.0.0.1:{h.Port}");
        return h.Port;
    }
}
