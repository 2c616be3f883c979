using System.Text;
using Engine.Assets;
using Game.Data;

namespace Tools;

/// <summary>
/// Adds the shipped clubs' player names (<see cref="SquadNames"/>) to the localised text tables, checks them with the
/// game's own parser (no line may be dropped, every table has the same keys, every key the compiled code reads and
/// every key a configuration row names is there) and packs them with the toolkit's translation file into the
/// "localization" bundle.
/// </summary>
public sealed class LocalizationStep : IContentStep
{
    public const string SourceFolder = "localization";
    public const string OutputPath = "StreamingAssets/localization.unity3d";

    /// <summary>Keys the compiled code asks for by name, with who asks.</summary>
    public static IEnumerable<(string Key, string User)> CodeKeys => Game.Data.TextKeys.All;

    public string Name => "localization";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder)
            .Where(f => f.EndsWith(".csv", StringComparison.Ordinal) || f.EndsWith(".xml", StringComparison.Ordinal))
            .ToList();
        if (!files.Any(f => f.EndsWith(".csv", StringComparison.Ordinal))) throw new ContentBuildException($"{SourceFolder}/: no .csv table");
        var table = ConfigTables.ConfigContentStep.Build(context).Table;
        var names = SquadNames.Make(context, table);
        var required = CodeKeys.Concat(TableKeys(table))
            .Concat(names.Select(n => (Game.Match.Sim.ClubSquads.NameKey(n.PlayerId), "the squad of club " + (n.PlayerId / 100).ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .ToList();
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
                string newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
                if (text.Length > 0 && !text.EndsWith('\n')) text += newline;
                text += SquadNames.Lines(names, Path.GetFileName(rel) == "chinese.csv", newline);
                bytes = new UTF8Encoding(false).GetBytes(text);
                var keys = Check(rel, text, required);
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

    /// <summary>
    /// The keys configuration rows name and the screen shows through the texts: skill and technique names, routine
    /// names, routine groups, routine buffs and team buffs, clubs and leagues, match definitions, role groups, the first
    /// match's dialogue and the in-match hints. (A team strategy skill's name is shown as it stands, not looked up.)
    /// </summary>
    public static IEnumerable<(string Key, string User)> TableKeys(Config.Table t)
    {
        static IEnumerable<(string, string)> Of<T>(IEnumerable<T> rows, string table, Func<T, int> id, params (string Field, Func<T, string> Get)[] fields) =>
            rows.SelectMany(r => fields.Select(f => (f.Get(r), $"{table} {id(r)} {f.Field}"))).Where(k => k.Item1.Length > 0);
        return Of(t.PlayerSkillList, "PlayerSkillList", r => r.ID, ("Name", r => r.Name))
            .Concat(Of(t.PlayerTechList, "PlayerTechList", r => r.ID, ("Name", r => r.Name)))
            .Concat(Of(t.TeamTacticRoutine, "TeamTacticRoutine", r => r.ID, ("name", r => r.name)))
            .Concat(Of(t.TeamTacticRoutineGroup, "TeamTacticRoutineGroup", r => r.ID, ("GroupName", r => r.GroupName), ("GroupDesc", r => r.GroupDesc),
                ("Name", r => r.Name), ("Desc", r => r.Desc)))
            .Concat(Of(t.TeamTacticRoutineBuff, "TeamTacticRoutineBuff", r => r.ID, ("BuffName", r => r.BuffName)))
            .Concat(Of(t.TeamBuff, "TeamBuff", r => r.ID, ("Name", r => r.Name), ("Desc", r => r.Desc)))
            .Concat(Of(t.Club, "Club", r => r.ID, ("ClubName", r => r.ClubName), ("LeagueName", r => r.LeagueName)))
            .Concat(Of(t.MatchDefine, "MatchDefine", r => r.ID, ("Name", r => r.Name)))
            .Concat(Of(t.PlayerRole, "PlayerRole", r => r.ID, ("TypeName", r => r.TypeName)))
            .Concat(Of(t.FirstMatchGuide, "FirstMatchGuide", r => r.ID, ("Name", r => r.Name), ("Text", r => r.Text)))
            .Concat(Of(t.TutorialGuide, "TutorialGuide", r => r.ID, ("TextTitle", r => r.TextTitle), ("TextDetail", r => r.TextDetail)));
    }

    /// <summary>Parses a table as the game does and fails on any line the game would drop or any required key it lacks, naming the key and who needs it.</summary>
    internal static HashSet<string> Check(string rel, string text, IEnumerable<(string Key, string User)> required)
    {
        var table = new LTLocalization();
        var (read, stop) = table.Parse(text.TrimStart('\uFEFF'));
        if (stop != 0) throw new ContentBuildException($"{rel}: line {stop}: no comma, or a key seen before; the game would drop it and every later line");
        var keys = table.Keys.ToHashSet(StringComparer.Ordinal);
        if (keys.Count != read) throw new ContentBuildException($"{rel}: {read} lines read but {keys.Count} keys");
        foreach (var (k, user) in required)
            if (!keys.Contains(k)) throw new ContentBuildException($"{rel}: the key \"{k}\" is missing ({user} needs it)");
        return keys;
    }
}
