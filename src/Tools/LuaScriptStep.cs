using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Game.Bindings;
using Game.Framework.Core;

namespace Tools;

/// <summary>
/// The script bundles: every file of content/lua is compiled with the game's own Lua (not run) and packed into
/// "lua/lua64/{bundle}.unity3d". A file's folder names its bundle: files at the top go to "lua", "logic/Game.lua"
/// to "lua_logic", "3rd/cjson/x.lua" to "lua_3rd_cjson"; the entry keeps the path under content/lua, so that
/// <c>require "logic.Game"</c> finds "logic/Game.lua"; the panels of "ui/" pack into "lua_view" beside "view/". A folder must
/// map to a bundle the script host registers.
/// </summary>
public sealed partial class LuaScriptStep : IContentStep
{
    public const string SourceFolder = "lua";
    public const string OutputFolder = "StreamingAssets/lua/lua64/";

    public string Name => "lua scripts";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder);
        if (files.Count == 0) return;
        var byBundle = new SortedDictionary<string, List<(string Path, byte[] Data)>>(StringComparer.Ordinal);
        using var lua = new ScriptState();
        foreach (var rel in files)
        {
            if (!rel.EndsWith(".lua", StringComparison.Ordinal)) throw new ContentBuildException($"{rel}: only .lua files belong in {SourceFolder}/");
            var bytes = File.ReadAllBytes(context.SourcePath(rel));
            var text = Check(lua, rel, bytes);
            string entry = rel[(SourceFolder.Length + 1)..];
            string bundle = BundleOf(entry);
            if (!LuaManager.BundleFiles.Contains(bundle))
                throw new ContentBuildException($"{rel}: its folder maps to bundle '{bundle}', which the script host does not register ({string.Join(", ", LuaManager.BundleFiles)})");
            if (!byBundle.TryGetValue(bundle, out var entries)) byBundle[bundle] = entries = [];
            entries.Add((entry, bytes));
            CheckBundleNames(rel, text);
        }
        foreach (var (bundle, entries) in byBundle)
        {
            string file = bundle + AppConst.ExtName;
            context.WriteFile(OutputFolder + file, BundleWriter.Write(BundleWriter.BuildIndex(file, entries), entries));
            context.Info($"  {OutputFolder}{file}: {entries.Count} scripts");
        }
    }

    /// <summary>The bundle a script's path under content/lua belongs to; the panels of "ui/" go with the views.</summary>
    public static string BundleOf(string entry)
    {
        int slash = entry.LastIndexOf('/');
        if (slash < 0) return "lua";
        string folder = entry[..slash];
        return folder == PanelFolder ? "lua_view" : "lua_" + folder.Replace('/', '_').ToLowerInvariant();
    }

    /// <summary>The folder of the script panels ("ui/Login.lua" is required as "ui.Login").</summary>
    public const string PanelFolder = "ui";

    /// <summary>UTF-8 source (no compiled chunk) that the embedded Lua compiles; the error names file and line.</summary>
    private static string Check(ScriptState lua, string rel, byte[] bytes)
    {
        if (bytes.Length > 0 && bytes[0] == 0x1B) throw new ContentBuildException($"{rel}: a compiled chunk; scripts are shipped as source");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ContentBuildException($"{rel}: not UTF-8 text");
        }
        // The chunk name makes the message "lua/logic/Game.lua:12: 'end' expected near <eof>".
        if (lua.CheckSyntax(bytes, "@" + rel) is { } error) throw new ContentBuildException(error);
        CheckLua51(rel, text);
        return text;
    }

    /// <summary>
    /// The one place for the check that our scripts stay inside the Lua 5.1 the bridge promises (no goto, integer
    /// division, bitwise operators, attributes, hex floats, "\z"); the embedded 5.4 compiler accepts them all.
    /// Every finding of the file is listed.
    /// </summary>
    private static void CheckLua51(string rel, string text)
    {
        var findings = LuaSyntax51.Check(text);
        if (findings.Count > 0) throw new ContentBuildException(string.Join("\n", findings.Select(f => $"{rel}:{f}")));
    }

    /// <summary>Bundle names the scripts pass to the loaders, and any "*.unity3d" text, must be lower case.</summary>
    private static void CheckBundleNames(string rel, string text)
    {
        foreach (Match m in BundleCall().Matches(text)) Lint(rel, text, m.Groups["name"]);
        foreach (Match m in BundleFileText().Matches(text)) Lint(rel, text, m.Groups["name"]);
    }

    private static void Lint(string rel, string text, Group name)
    {
        int line = 1;
        for (int i = 0; i < name.Index; i++)
            if (text[i] == '\n') line++;
        string bundle = name.Value.EndsWith(AppConst.ExtName, StringComparison.OrdinalIgnoreCase) ? name.Value[..^AppConst.ExtName.Length] : name.Value;
        if (name.Value.Any(char.IsUpper))
            throw new ContentBuildException($"{rel}:{line}: bundle name '{bundle}' has upper-case letters; bundle files are lower case");
    }

    // resMgr:LoadAssetBundle("x"), ResourceManager.UnloadAssetBundle(resMgr, "x"), ...
    [GeneratedRegex("""\b(?:LoadAssetBundle|LoadAssetBundleAsync|LoadAssetBundleASync|UnloadAssetBundle|UnloadStoryBundle|LoadAsset|LoadPrefab)\s*\(\s*(?:[A-Za-z_][\w.]*\s*,\s*)?(?<q>["'])(?<name>[^"'\r\n]*)\k<q>""")]
    private static partial Regex BundleCall();

    [GeneratedRegex("""(?<q>["'])(?<name>[^"'\r\n]*\.unity3d)\k<q>""", RegexOptions.IgnoreCase)]
    private static partial Regex BundleFileText();
}
