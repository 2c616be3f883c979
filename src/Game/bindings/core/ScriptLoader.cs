using System.Text;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// Finds script files for require and for running a file: first in the registered script bundles, in
/// registration order, then in the search folders. <c>require "a.b"</c> looks for "a/b.lua".
/// </summary>
public class ScriptLoader
{
    private readonly List<string> _searchPaths = [];
    private readonly List<(string Name, Func<string, byte[]?> Read)> _bundles = [];

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public IReadOnlyList<string> BundleNames => _bundles.ConvertAll(b => b.Name);

    public void AddSearchPath(string folder)
    {
        string f = folder.Replace('\\', '/').TrimEnd('/');
        if (!_searchPaths.Contains(f)) _searchPaths.Add(f);
    }

    /// <summary>Registers a bundle of scripts under its short name; <paramref name="read"/> gives a file's bytes or null.</summary>
    public void AddScriptBundle(string shortName, Func<string, byte[]?> read) => _bundles.Add((shortName, read));

    /// <summary>The module name of require as a file name: "a.b" gives "a/b.lua"; a ".lua" name is kept.</summary>
    public static string FileNameOf(string name)
    {
        string n = name.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.Ordinal)) return n;
        return n.Replace('.', '/') + ".lua";
    }

    /// <summary>The file's bytes and where they came from, or null.</summary>
    public virtual byte[]? ReadFile(string fileName, out string origin)
    {
        foreach (var (name, read) in _bundles)
        {
            byte[]? bytes = read(fileName);
            if (bytes != null)
            {
                origin = name + ":" + fileName;
                return bytes;
            }
        }
        foreach (string folder in _searchPaths)
        {
            string path = Path.Combine(folder, fileName);
            if (File.Exists(path))
            {
                origin = path.Replace('\\', '/');
                return File.ReadAllBytes(path);
            }
        }
        origin = "";
        return null;
    }

    /// <summary>The lines require adds to its "module not found" message.</summary>
    public string NotFoundText(string fileName)
    {
        var sb = new StringBuilder();
        foreach (var (name, _) in _bundles) sb.Append("\n\tno file '").Append(fileName).Append("' in bundle ").Append(name);
        foreach (string folder in _searchPaths) sb.Append("\n\tno file '").Append(folder).Append('/').Append(fileName).Append('\'');
        return sb.ToString();
    }

    /// <summary>Installs the loader as the state's searcher for require, right after the preload searcher.</summary>
    public void Install(ScriptState state)
    {
        state.Loader = this;
        state.RegisterFunction("", "__bridge_searcher", Search, results: 2, bare: true);
        state.DoString("""
            local s = __bridge_searcher
            __bridge_searcher = nil
            table.insert(package.searchers, 2, s)
            """, "=loader");
    }

    private static unsafe int Search(in Call c)
    {
        string name = StringKind.Instance.Take(c, 1) ?? "";
        var loader = c.S.Loader!;
        string file = FileNameOf(name);
        byte[]? bytes = loader.ReadFile(file, out string origin);
        if (bytes == null)
        {
            ScriptState.PushString(c.L, loader.NotFoundText(file), cutAtNul: false);
            return 1;
        }
        ScriptState.LoadChunk(c.L, bytes, "@" + origin);
        ScriptState.PushString(c.L, origin);
        return 2;
    }
}
