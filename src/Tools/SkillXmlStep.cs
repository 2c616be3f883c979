/*
 * Packs the definition files into one bundle, and offers a command that prints a single file. Run
 * hands each file to Check, which tests its place, its name and its content in that order, and
 * then packs the bytes unchanged. Check and the dump share TryParseName and the same reader, but
 * they differ in strictness: Check refuses a name that does not parse, while the dump reads on
 * with id 0.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Engine.Assets;
using Game.Framework.Resources;
using Game.Match.Sim;

namespace Tools;

/// <summary>
/// Reads every skill, technique and strategy definition file with the game's own reader and packs them into the
/// configuration XML bundle. A file the game would refuse, could never find by name, or whose events could never be
/// subscribed fails the build, naming the file.
/// </summary>
public sealed class SkillXmlStep : IContentStep
{
    public const string SourceFolder = "configxml";
    public static readonly string OutputPath = "StreamingAssets/" + ConfigXmlBundle.BundleName + ".unity3d";
    public const string NotesFile = "README.md";

    public string Name => "configxml";

    public void Run(ContentBuildContext context)
    {
        var entries = new List<(string Path, byte[] Data)>();
        int events = 0;
        foreach (var rel in context.SourceFiles(SourceFolder))
        {
            // The folder's notes on the definitions are for their authors, not a definition.
            if (rel == SourceFolder + "/" + NotesFile) continue;
            var bytes = File.ReadAllBytes(context.SourcePath(rel));
            // Check throws on the first bad file, and the bundle is written after the loop, so it
            // comes out only when every file has passed. The count serves the log line alone.
            events += Check(rel, bytes).Count;
            // The folder and its slash are cut off: "configxml/SkillEvent_5.xml" is packed as
            // "SkillEvent_5.xml".
            entries.Add((rel[(SourceFolder.Length + 1)..], bytes));
        }
        var index = BundleWriter.BuildIndex(ConfigXmlBundle.BundleName, entries);
        context.WriteFile(OutputPath, BundleWriter.Write(index, entries));
        context.Info($"configxml: {entries.Count} files, {events} events -> {OutputPath}");
    }

    /// <summary>The events of one source file, or a build error naming it.</summary>
    internal static List<SkillEvent> Check(string rel, byte[] bytes)
    {
        string name = rel[(rel.LastIndexOf('/') + 1)..];
        // The file name must be everything that follows the folder and its slash. For
        // "configxml/a/SkillEvent_5.xml" the name has 16 characters but 28 - 9 - 1 = 18 remain, so
        // the file is refused.
        if (name.Length != rel.Length - SourceFolder.Length - 1)
            throw new ContentBuildException($"{rel}: definition files sit directly in {SourceFolder}/ (the game asks for them by file name alone)");
        if (!TryParseName(name, out int id, out _))
            throw new ContentBuildException($"{rel}: not a definition file name the game asks for (SkillEvent_<id>.xml, TechEvent_<id>.xml or TeamStrategy_<id>.xml)");
        if (!SkillEventReader.TryRead(rel, bytes, null, id, out var events, out var error)) throw new ContentBuildException(error!);
        // A successful read can still give null, so this case is tested apart from the reader's
        // own errors.
        if (events == null) throw new ContentBuildException($"{rel}: no Event element; the skill would never fire");
        // One event with PreEvent 0 refuses the whole file, even when its other events are
        // complete.
        foreach (var e in events)
            if (e.PreEvent == 0)
                throw new ContentBuildException($"{rel}: Event {e.order} (ID {e.ID}) has no PreEvent; it would never be subscribed");
        return events;
    }

    /// <summary>The id and kind of a definition file name, when the game's own naming gives exactly that name.</summary>
    public static bool TryParseName(string name, out int id, out SkillKind kind)
    {
        foreach (var k in new[] { SkillKind.Skill, SkillKind.Technich, SkillKind.TeamStrategy })
        {
            // The prefix is taken from the game's own naming, not repeated here: a name such as
            // "SkillEvent_0.xml" without its last five characters leaves "SkillEvent_".
            string prefix = SkillEventReader.FileName(0, k)[..^"0.xml".Length];
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".xml", StringComparison.Ordinal)) continue;
            var digits = name[prefix.Length..^".xml".Length];
            // NumberStyles.None admits digits only, so signs and spaces fail, as does a number too
            // large for int. Building the name again from the id then catches other spellings:
            // "SkillEvent_007.xml" parses as 7 but is refused if the game writes
            // "SkillEvent_7.xml".
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out id) && SkillEventReader.FileName(id, k) == name)
            {
                kind = k;
                return true;
            }
        }
        // Callers that ignore the result, as the dump does, depend on the id being 0 here.
        id = 0;
        kind = SkillKind.None;
        return false;
    }
}

/// <summary>Prints the events of one definition file as the game reads them.</summary>
public static class SkillXmlDump
{
    public static Command Command()
    {
        var file = new Argument<string>("FILE") { Description = "a skill, technique or strategy definition file" };
        return ToolMain.Verb("dump-skill-xml", "print the events of one skill definition file as the game reads them",
            (r, stdout) => Run(r.GetValue(file)!, stdout), file);
    }

    public static int Run(string path, TextWriter stdout)
    {
        if (!File.Exists(path)) throw new ContentBuildException($"{path}: no such file");
        string name = Path.GetFileName(path);
        // The result is ignored, so a file under any name can be printed; the reader then gets id
        // 0.
        SkillXmlStep.TryParseName(name, out int id, out _);
        if (!SkillEventReader.TryRead(name, File.ReadAllBytes(path), null, id, out var events, out var error)) throw new ContentBuildException(error!);
        stdout.Write(Format(events));
        return 0;
    }

    /// <summary>One line per event, condition and action, every field the reader sets.</summary>
    public static string Format(List<SkillEvent>? events)
    {
        var sb = new StringBuilder();
        // Null has its own text, while an empty list gives an empty string.
        if (events == null) return "no events\n";
        foreach (var e in events)
        {
            // The invariant culture keeps the output equal on every machine. An ID that
            // MatchEventType does not define prints as its number inside the brackets as well.
            sb.Append(CultureInfo.InvariantCulture, $"Event {e.order}: ID {e.ID} ({(MatchEventType)e.ID}) Name \"{e.Name}\" Comment \"{e.Comment}\" PreEvent {e.PreEvent} OutEvent {e.OutEvent} maxCount {e.maxCount} hasActiveCondition {e.hasActiveCondition} startDelay {e.startDelay}\n");
            foreach (var c in e.conditions ?? [])
                sb.Append(CultureInfo.InvariantCulture, $"  Condition {(int)c.ID} ({c.ID}) Name \"{c.Name}\" Comment \"{c.Comment}\" Color \"{c.Color}\" = {Colour(c.colour)} StrValue {Text(c.StrValue)} params {Ints(c.@params)} Row {c.Row}\n");
            foreach (var a in e.actions ?? [])
            {
                sb.Append(CultureInfo.InvariantCulture, $"  Action {(int)a.kind} ({a.kind}) Name \"{a.name}\" Comment \"{a.comment}\" Color \"{a.colorText}\" = {Colour(a.color)} ActionValue {Text(a.actionValueText)} = {Ints(a.actionValues)}");
                // Labels count from 1, so index 0 prints as Value1, and slots with an empty text
                // are left out.
                for (int i = 0; i < 4; i++)
                    if (a.valueTexts[i].Length > 0) sb.Append(CultureInfo.InvariantCulture, $" Value{i + 1} {Text(a.valueTexts[i])} = {Ints(a.values[i])}");
                sb.Append(CultureInfo.InvariantCulture, $" OnEventDoCount {Text(a.onEventDoCountText)} = {a.onEventDoCount} Row {a.row}\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Null prints as a bare dash and an empty string as two quotes, so the two stay
    /// distinguishable.
    /// </summary>
    private static string Text(string? s) => s == null ? "-" : "\"" + s + "\"";

    /// <summary>
    /// Here too null and empty differ: a dash against "[]".
    /// </summary>
    private static string Ints(int[]? v) => v == null ? "-" : "[" + string.Join(", ", v) + "]";

    /// <summary>
    /// At most five decimals, without trailing zeros: 0.5 stays 0.5 and a third prints as 0.33333.
    /// </summary>
    private static string Colour(Engine.Maths.Color c)
        => string.Create(CultureInfo.InvariantCulture, $"({c.R:0.#####}, {c.G:0.#####}, {c.B:0.#####}, {c.A:0.#####})");
}
