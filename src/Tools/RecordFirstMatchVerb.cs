using System.CommandLine;
using Engine;

namespace Tools;

/// <summary>
/// record-first-match: the first match's records made again by the game's own recorder, from a match of ours: the
/// content is built into a scratch folder, a headless match of the first-match definition plays its key script while
/// the recorder records, and "record{i}.txt" are written into the first match's scene bundle folder of the content.
/// </summary>
public static class RecordFirstMatchVerb
{
    public const string RecordsFolder = "bundles/scenefirstmatchprefab";

    public static Command Command()
    {
        var src = new Option<string>("--src") { Description = "the content folder (default: content/ of the checkout)", HelpName = "FOLDER" };
        var output = new Option<string>("--out") { Description = "where the records go (default: the content's " + RecordsFolder + ")", HelpName = "FOLDER" };
        return ToolMain.Verb("record-first-match", "record the first match's plays with the game's recorder from a headless match of the first-match definition", (r, stdout) =>
        {
            string content = r.GetValue(src) ?? ToolMain.FindContentFolder();
            string to = r.GetValue(output) ?? Path.Combine(content, RecordsFolder);
            foreach (var (name, _) in Run(content, to, stdout.WriteLine)) stdout.WriteLine("written " + Path.Combine(to, name));
            return 0;
        }, src, output);
    }

    /// <summary>Builds the content, records, writes the records to <paramref name="to"/> and gives them.</summary>
    public static IReadOnlyList<(string Name, string Text)> Run(string content, string to, Action<string>? progress = null)
    {
        var data = Directory.CreateTempSubdirectory("first-match-content-").FullName;
        try
        {
            ContentBuild.Run(content, data);
            IReadOnlyList<(string Name, string Text)> records;
            using (EngineContext.CreateHeadless(new EngineOptions { DataRoot = data, UserDataRoot = Path.Combine(data, "user") }))
                records = Game.Framework.Match.FirstMatchRecording.Record(progress);
            Directory.CreateDirectory(to);
            foreach (var (name, text) in records) File.WriteAllText(Path.Combine(to, name), text);
            return records;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
