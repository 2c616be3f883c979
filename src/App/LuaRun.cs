using System.Text;
using Config;
using Engine;
using Engine.Core;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Sdk;

namespace App;

/// <summary>
/// <c>--lua FILE</c>: one script state with every binding and the shipped configuration; the file's chunk gets the
/// loaded registry as its first argument (<c>local T = ...</c>) and each value it returns is printed on its own
/// line, as the script itself would write it. A script error prints its first line and the run exits with 1.
/// The framework is set up as the game's start-up does it (<see cref="MainManager.SetUpFramework"/>): the root and every
/// manager, reached through <c>LuaHelper</c> as in the game, and the script host whose state runs the chunk (so the
/// network manager's events reach the script's <c>Network.OnSocket</c>); the desktop login channel serves the SDK
/// manager over the shipped accounts. Run-tool globals: <c>LocalServer()</c> starts the local game server on loopback
/// for this run and gives its login port; <c>Sleep(ms)</c> waits; <c>Frames(n)</c> runs n headless frames (tweens
/// and routines advance by the engine's fixed frame time).
/// </summary>
public static class LuaRun
{
    // The chunk runs as text only; its results become text by the scripts' own tostring.
    private const string Runner = """
        local write = __lua_run_write
        __lua_run_write = nil
        function print(...)
          local n, parts = select("#", ...), {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(table.concat(parts, "\t"))
        end
        return function(code, name, ...)
          local f, e = load(code, name, "t")
          if not f then error(e, 0) end
          local r = table.pack(f(...))
          for i = 1, r.n do r[i] = tostring(r[i]) end
          return table.unpack(r, 1, r.n)
        end
        """;

    public static int Run(string file, EngineOptions engineOptions, TextWriter stdout, TextWriter stderr)
    {
        using var ctx = EngineContext.CreateHeadless(engineOptions);
        var config = ConfigLoader.ReadFile(Path.Combine(Application.StreamingAssetsFolder, ConfigLoader.DataFile));
        if (!config.Succeeded)
        {
            stderr.WriteLine(config.Error);
            return 1;
        }
        ConfigMgr.Instance.ReadBinDone(config.Table);

        string code;
        try
        {
            code = File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{file}: cannot read the script: {e.Message}");
            return 1;
        }

        // The framework as the game's start-up sets it up: the root, its configuration part and every manager, the
        // script host among them; the run's script goes to the script host's own state.
        DesktopSdkSetup.Install(AppSettings.Current); // the login channel before the root's listener registers
        var root = new Node(ManagerName.Game).AddComponent<MainManager>();
        root.StartsTheGame = false;
        root.SetUpFramework();
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.lua is not { } state || host.loader is not { } loader)
        {
            stderr.WriteLine("the script host did not start (see the log)");
            return 1;
        }
        loader.AddSearchPath(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".");
        state.RegisterFunction("", "__lua_run_write", (in Call c) =>
        {
            stdout.WriteLine(StringKind.Instance.Take(c, 1));
            return 0;
        }, results: 0, bare: true);
        Server.GameServer? server = null;
        state.RegisterFunction("", "LocalServer", (in Call c) =>
        {
            if (server == null)
            {
                server = new Server.GameServer();
                server.Start();
            }
            Int32Kind.Instance.Push(c, server.LoginPort);
            return 1;
        }, results: 1, bare: true);
        state.RegisterFunction("", "Sleep", (in Call c) =>
        {
            Thread.Sleep(Math.Clamp(Int32Kind.Instance.Take(c, 1), 0, 10_000));
            return 0;
        }, results: 0, bare: true);
        state.RegisterFunction("", "Frames", (in Call c) =>
        {
            ctx.RunFrames(Math.Clamp(Int32Kind.Instance.Take(c, 1), 0, 100_000));
            return 0;
        }, results: 0, bare: true);
        var run = (LuaFunction)state.DoString(Runner, "=lua")[0]!;
        // The managers' first frame, as in the game before any script runs (the atlas manager's instance, the channel's listener).
        ctx.RunFrames(1);
        try
        {
            foreach (var line in run.Call(code, "@" + file.Replace('\\', '/'), config.Table)) stdout.WriteLine(line);
            return 0;
        }
        catch (LuaScriptException e)
        {
            stderr.WriteLine(FirstLine(e.Message));
            return 1;
        }
        finally
        {
            AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.SocketClient.Shutdown();
            server?.Dispose();
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
