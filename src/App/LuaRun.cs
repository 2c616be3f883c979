using System.Text;
using Config;
using Engine;
using Engine.Core;
using Game.Bindings;

namespace App;

/// <summary>
/// <c>--lua FILE</c>: one script state with every binding and the shipped configuration; the file's chunk gets the
/// loaded registry as its first argument (<c>local T = ...</c>) and each value it returns is printed on its own
/// line, as the script itself would write it. A script error prints its first line and the run exits with 1.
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

        using var state = new ScriptState();
        ScriptBindings.Register(state);
        var loader = new ScriptLoader();
        loader.AddSearchPath(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".");
        loader.Install(state);
        state.RegisterFunction("", "__lua_run_write", (in Call c) =>
        {
            stdout.WriteLine(StringKind.Instance.Take(c, 1));
            return 0;
        }, results: 0, bare: true);
        var run = (LuaFunction)state.DoString(Runner, "=lua")[0]!;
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
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
