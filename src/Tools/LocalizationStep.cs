using System.Text;
using Engine.Assets;
using Game.Data;

namespace Tools;

/// <summary>
/// Checks the localised text tables with the game's own parser (no line may be dropped, every table has
/// the same keys, the keys the compiled code reads are there) and packs them with the toolkit's
/// translation file into the "localization" bundle.
/// </summary>
public sealed class LocalizationStep : IContentStep
{
    public const string SourceFolder = "localization";
    public const string OutputPath = "StreamingAssets/localization.unity3d";

    /// <summary>Keys the compiled code asks for by name.</summary>
    public static readonly string[] CodeKeys = ["OwnGoal"];

    public string Name => "localization";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder)
            .Where(f => f.EndsWith(".csv", StringComparison.Ordinal) || f.EndsWith(".xml", StringComparison.Ordinal))
            .ToList();
        if (!files.Any(f => f.EndsWith(".csv", StringComparison.Ordinal))) throw new ContentBuildException($"{SourceFolder}/: no .csv table");
        var entries = new List<(string Path, byte[] Data)>();
        HashSet<string>? firstKeys = null;
        string? firstFile = null;
        foreach (var rel in files)
        {
            var bytes = File.ReadAllBytes(context.SourcePath(rel));
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new ContentBuildException($"{rel}: not UTF-8 text");
            }
            if (rel.EndsWith(".csv", StringComparison.Ordinal))
            {
                var keys = Check(rel, text);
                if (firstKeys == null)
                {
                    firstKeys = keys;
                    firstFile = rel;
                }
                else if (!firstKeys.SetEquals(keys))
                {
                    var missing = firstKeys.Except(keys).Concat(keys.Except(firstKeys)).Order(StringComparer.Ordinal).First();
                    throw new ContentBuildException($"{rel}: its keys differ from {firstFile} (first difference: \"{missing}\")");
                }
            }
            entries.Add((rel[(SourceFolder.Length + 1)..], bytes));
        }
        var index = BundleWriter.BuildIndex(LTLocalization.FILE_NameLower, entries);
        context.WriteFile(OutputPath, BundleWriter.Write(index, entries));
        context.Info($"localization: {entries.Count} files, {firstKeys!.Count} keys -> {OutputPath}");
    }

    /// <summary>Parses a table as the game does and fails on any line the game would drop.</summary>
    internal static HashSet<string> Check(string rel, string text)
    {
        var table = new LTLocalization();
        var (read, stop) = table.Parse(text.TrimStart('\uFEFF'));
        if (stop != 0) throw new ContentBuildException($"{rel}: line {stop}: no comma, or a key seen before; the game would drop it and every later line");
        var keys = table.Keys.ToHashSet(StringComparer.Ordinal);
        if (keys.Count != read) throw new ContentBuildException($"{rel}: {read} lines read but {keys.Count} keys");
        foreach (var k in CodeKeys)
            if (!keys.Contains(k)) throw new ContentBuildException($"{rel}: the key \"{k}\" is missing");
        return keys;
    }
}
