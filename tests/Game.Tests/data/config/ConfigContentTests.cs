/*
 * Tests the build step that turns the tab-separated tables under content/config into one binary
 * configuration file. The checkout's own content is built and its key rows are checked, then built
 * twice to compare the bytes. For the faults, ContentCopy duplicates the content into a temporary
 * folder, a case breaks one thing in it, and the build has to stop with a message naming the
 * place. Output and copies go below _temp, which is deleted after each test, so the checkout is
 * only read.
 */
using System.Globalization;
using Config;
using Tools;
using Tools.ConfigTables;

namespace Game.Tests.Data.ConfigTables;

/// <summary>The configuration step of the content build, over the checkout's own content and over broken copies of it.</summary>
public sealed class ConfigContentTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("config-content-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    private static string ContentRoot => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

    /// <summary>
    /// Internal so that other tests in the assembly can use it. It returns the table in memory,
    /// without going through the binary file.
    /// </summary>
    internal static Table BuildRealTable() => ConfigContentStep.Build(new ContentBuildContext(ContentRoot, Path.GetTempPath())).Table;

    [Fact]
    public void TheAuthoredContentHasWhatAMatchReads()
    {
        var t = BuildRealTable();
        var friendly = t.GetMatchDefineByID(15)!;
        Assert.Equal((106, 66), (friendly.FieldWidth, friendly.FieldHeight));
        Assert.Equal(7.32f, friendly.GoalWidth);
        Assert.Equal([11], friendly.PenaltyPoint);
        // The cell holds a list of player numbers, here all eleven in order.
        Assert.Equal(Enumerable.Range(1, 11), friendly.Player_1P);
        Assert.Equal((26, 4), (t.GetMatchDefineByID(5)!.FieldHeight, t.GetMatchDefineByID(5)!.GroundType));
        // For rows 1 to 22 the match type equals the row's ID.
        Assert.All(Enumerable.Range(1, 22), id => Assert.Equal(id, t.GetMatchDefineByID(id)!.MatchType));
        Assert.Equal("3|3|4|6", t.GetCByVariable("FrameIndexStrategy")!.Value);
        Assert.Equal(16, t.GetTeamTacticByID(10)!.AIConfig.Count);

        // the 52 zones: k and 53 - k are point mirrors on the 66 x 106 pitch
        Assert.Equal(52, t.PlayfieldArea.Count);
        foreach (var a in t.PlayfieldArea)
        {
            // IDs run from 1 to 52, so 53 - k stays in range and pairs 1 with 52. A zone's
            // mirrored start is the pitch size minus its start and its size, because the far edge
            // becomes the near one.
            var m = t.GetPlayfieldAreaByID(53 - a.ID)!;
            Assert.Equal((66 - a.StartX - a.Width, 106 - a.StartY - a.Height, a.Width, a.Height), (m.StartX, m.StartY, m.Width, m.Height));
        }
        // This group is its own mirror image: 1 goes with 52, 6 with 47, 20 with 33.
        Assert.Equal([1, 6, 11, 12, 19, 20, 33, 34, 41, 42, 47, 52], t.GetPlayfieldAreaDefineByID(5)!.Area);
        Assert.Equal([2, 3, 4, 7, 8, 9], t.GetPlayfieldAreaDefineByID(3)!.Area);
        // The mirror image of group 3 above: 53 - 9 = 44 up to 53 - 2 = 51.
        Assert.Equal([44, 45, 46, 49, 50, 51], t.GetPlayfieldAreaDefineByID(100)!.Area);

        // the property catalogue: white ids up to 200, green from 201
        Assert.Equal(("TechShot", 6, 2, 1), Prop(t, 6));
        Assert.Equal(("PhyInvaliding", 42, 1, 2), Prop(t, 142));
        Assert.Equal(("CapacityAtk_combat", 27, 1, 5), Prop(t, 227));
        Assert.Equal(("PlayerAllMulti", 34, 2, 5), Prop(t, 334));
    }

    /// <summary>
    /// Returns name, number, property type and stat type in that order; an ID without a row fails
    /// the test.
    /// </summary>
    private static (string, int, int, int) Prop(Table t, int id)
    {
        var p = t.GetPropertyListByID(id)!;
        return (p.PropertyName, p.PropertyNum, p.PropertyType, p.StatType);
    }

    [Fact]
    public void TwoBuildsGiveTheSameBytesWhateverTheCulture()
    {
        var first = Path.Combine(_temp, "a");
        var second = Path.Combine(_temp, "b");
        // The second build runs beside the first, on a thread of its own under another culture.
        Exception? failed = null;
        // The culture belongs to the thread, so the change does not reach the build on the test's
        // own thread. Running both at once also shows up state shared between builds.
        var other = new Thread(() =>
        {
            try
            {
                // German writes decimals with a comma, so any number parsed or formatted by the
                // current culture would change the bytes or stop the build.
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                ContentBuild.Run(ContentRoot, second);
            }
            catch (Exception e) { failed = e; }
        });
        other.Start();
        ContentBuild.Run(ContentRoot, first);
        // The second build must be finished before its files are read and before failed is looked
        // at.
        other.Join();
        // An exception left unhandled on a plain thread would end the whole process, so it is
        // caught there and thrown again here with its stack trace kept.
        if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failed).Throw();
        var a = File.ReadAllBytes(Path.Combine(first, ConfigContentStep.OutputPath));
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(second, ConfigContentStep.OutputPath)));
        // The lock file is compared as well, so it may not contain anything that differs between
        // runs.
        Assert.Equal(File.ReadAllText(Path.Combine(first, ContentBuild.LockFile)), File.ReadAllText(Path.Combine(second, ContentBuild.LockFile)));
        Assert.True(ConfigLoader.Read(a).Succeeded);
    }

    [Fact]
    public void DumpShowsTheFileInTheAuthoringForm()
    {
        var file = Path.Combine(_temp, "configdata.bin");
        File.WriteAllBytes(file, TableWriter.Write(BuildRealTable()));
        var output = new StringWriter();
        Assert.Equal(0, ToolMain.Run(["dump-config", file, "--table", "C"], output, TextWriter.Null));
        var lines = output.ToString().Split('\n');
        Assert.Contains("## C (32 rows)", lines);
        Assert.Contains("ID\tVariable\tValue", lines);
        // The pipe separates list values in the tables, so pipes inside a plain text are written
        // with a backslash.
        Assert.Contains("28\tFrameIndexStrategy\t3\\|3\\|4\\|6", lines);
    }

    /// <summary>
    /// Holds a label, the change to the copy and a fragment of the expected message. Most changes
    /// set one cell; others delete a row or write a file. In the duplicate-ID case row 2 is given
    /// ID 1, so the message speaks of row ID 1. Routine steps come in groups of five values with
    /// the area last: four values are too few, 77 is an unknown area, and in ten values parameter
    /// 10 is the second step's area.
    /// </summary>
    public static TheoryData<string, Action<ContentCopy>, string> BrokenContent() => new()
    {
        { "no penalty spot", c => c.SetCell("MatchDefine", 15, "PenaltyPoint", ""), "table MatchDefine, row ID 15, field PenaltyPoint: needs at least 1 value" },
        { "one DelayingTrigger", c => c.SetCell("MatchDefine", 4, "DelayingTrigger", "10"), "table MatchDefine, row ID 4, field DelayingTrigger: needs at least 2 values" },
        { "15 tactic values", c => c.SetCell("TeamTactic", 2, "AIConfig", string.Join("|", Enumerable.Repeat(5000, 15))), "table TeamTactic, row ID 2, field AIConfig: 15 values" },
        { "duplicate Variable", c => c.SetCell("C", 2, "Variable", "RealMatchClubBuff"), "table C, row ID 2, field Variable: 'RealMatchClubBuff' also at config/tables/C.tsv line 3" },
        { "missing constant", c => c.DeleteRow("C", 28), "table C: missing constant FrameIndexStrategy" },
        { "bad FrameIndexStrategy", c => c.SetCell("C", 28, "Value", "3|x"), "table C, row ID 28, field Value: FrameIndexStrategy: '3|x' is not integers" },
        { "skill with 3 types", c => c.SetCell("PlayerSkillList", 1001, "Type", "1|10|2"), "table PlayerSkillList, row ID 1001, field Type: 3 entries" },
        { "buff value count", c => c.SetCell("PlayerBuff", 5002, "BuffPropVal", "1500"), "table PlayerBuff, row ID 5002, field BuffPropVal: 1 values for 2" },
        { "unknown colour", c => c.SetCell("PlayerRole", 1, "RoleColor", "gold"), "table PlayerRole, row ID 1, field RoleColor: 'gold' is not a colour name" },
        { "missing buff", c => c.SetCell("PlayerSkillList", 1002, "BuffID", "7777"), "table PlayerSkillList, row ID 1002, field BuffID: no PlayerBuff row 7777" },
        { "duplicate ID", c => c.SetCell("UserPic", 2, "ID", "1"), "table UserPic, row ID 1, field ID: ID 1 also at" },
        { "missing must row", c => c.DeleteRow("MatchStatistics", 13), "table MatchStatistics: missing row ID 13" },
        { "bad integer", c => c.SetCell("MatchDefine", 6, "FieldWidth", "64m"), "config/tables/MatchDefine.tsv line 10: table MatchDefine, row ID 6, field FieldWidth: '64m' is not a 32-bit integer" },
        { "bad bool", c => c.SetCell("MatchDefine", 6, "Offside", "yes"), "field Offside: 'yes' is not true or false" },
        { "pitch narrower than 20 m", c => c.SetCell("MatchDefine", 10, "FieldHeight", "18"), "table MatchDefine, row ID 10, field FieldHeight: pitch narrower than 20 m" },
        { "base pitch off the area rule", c => c.SetCell("MatchDefine", 1, "FieldWidth", "105"), "table MatchDefine, row ID 1, field FieldWidth: row 1 is the base pitch" },
        { "unknown column", c => c.Edit("TeamTactic", s => s.Replace("\tBuffID", "\tBuffId")), "table TeamTactic: unknown column 'BuffId'" },
        { "unknown table", c => c.Write("config/tables/Teams.tsv", "ID\n1\n"), "config/tables/Teams.tsv: 'Teams' is not a configuration table" },
        { "authored and generated", c => c.Write("config/tables/PropertyList.tsv", "ID\n1\n"), "table PropertyList is already given by config/tables/PropertyList.tsv" },
        { "group names a missing routine", c => c.SetCell("TeamTacticRoutineGroup", 12, "RoutineID", "1203|1299"), "table TeamTacticRoutineGroup, row ID 12, field RoutineID: no TeamTacticRoutine row 1299" },
        { "routine without a step area", c => c.SetCell("TeamTacticRoutine", 1101, "Step", "1|0|0|0"), "table TeamTacticRoutine, row ID 1101, field Step: 4 values" },
        { "step area not a group", c => c.SetCell("TeamTacticRoutine", 1101, "Step", "1|0|0|0|77"), "table TeamTacticRoutine, row ID 1101, field Step: step area 77 is no PlayfieldAreaDefine row" },
        { "reported step parameter", c => c.SetCell("TeamTacticRoutine", 1203, "Step", "2|0|0|0|3|0|0|0|0|5"), "table TeamTacticRoutine, row ID 1203, field Step: parameter 10 is 5" },
        { "one slow motion value", c => c.SetCell("TeamTacticRoutine", 1101, "SlowMotion", "600"), "table TeamTacticRoutine, row ID 1101, field SlowMotion: empty, or a duration" },
        { "routine strategy missing", c => c.SetCell("TeamTacticRoutine", 1101, "StrategyID", "31"), "table TeamTacticRoutine, row ID 1101, field StrategyID: no TeamStrategySkill row 31" },
        { "team buff replacing a missing group", c => c.SetCell("TeamBuff", 9001, "ChangeTeamTacticRoutineGroupID", "19"), "table TeamBuff, row ID 9001, field ChangeTeamTacticRoutineGroupID: no TeamTacticRoutineGroup row 19" },
        { "team buff replacement count", c => c.SetCell("TeamBuff", 9001, "ChangeTeamTacticRoutineGroupID", "12|11"), "table TeamBuff, row ID 9001, field ChangeTeamTacticRoutineGroupID: 2 replacements for 1 groups" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void TheLintStopsTheBuildNamingTableRowAndField(string name, Action<ContentCopy> breakIt, string message)
    {
        var copy = new ContentCopy(ContentRoot, Path.Combine(_temp, "content"));
        breakIt(copy);
        // The exception must come from the build step itself, so the change is made beforehand,
        // outside this check.
        var e = Assert.Throws<ContentBuildException>(() => ConfigContentStep.Build(new ContentBuildContext(copy.Root, Path.Combine(_temp, "out"))));
        // The label serves only here, to identify the case; the whole message is printed because
        // it may list several faults.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: expected '{message}' in:\n{e.Message}");
        // A failed build must not leave a configuration file that could be taken for a good one.
        Assert.False(File.Exists(Path.Combine(_temp, "out", ConfigContentStep.OutputPath)));
    }

    /// <summary>A copy of the content folder with cell-level edits of its tables.</summary>
    public sealed class ContentCopy
    {
        /// <summary>
        /// Copies all files with their relative paths. The target must not hold them yet, since
        /// File.Copy refuses to overwrite.
        /// </summary>
        public ContentCopy(string from, string root)
        {
            Root = root;
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(root, Path.GetRelativePath(from, file));
                // File.Copy does not create folders, so the target folder is made first; an
                // existing one is no error.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        public string Root { get; }

        private string TablePath(string table) => Path.Combine(Root, "config", "tables", table + ".tsv");

        /// <summary>
        /// Creates the file or replaces it completely; its folder must already exist in the copy.
        /// </summary>
        public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

        /// <summary>
        /// Works on the whole text, for changes that no cell edit can express, such as renaming a
        /// column in the header.
        /// </summary>
        public void Edit(string table, Func<string, string> edit) => File.WriteAllText(TablePath(table), edit(File.ReadAllText(TablePath(table))));

        /// <summary>
        /// Finds the column by its header name. Rows may end before their last columns, so missing
        /// cells are filled with empty ones up to the target: for column index 5 a row of three
        /// cells gets three more.
        /// </summary>
        public void SetCell(string table, int id, string column, string value) => EditRow(table, id, (cells, header) =>
        {
            int c = Array.IndexOf(header, column);
            // A misspelt or renamed column fails here and is not mistaken for a content fault.
            Assert.True(c >= 0, $"{table} has no column {column}");
            while (cells.Count <= c) cells.Add("");
            cells[c] = value;
            return cells;
        });

        /// <summary>
        /// Returning null from the callback tells EditRow to remove the line.
        /// </summary>
        public void DeleteRow(string table, int id) => EditRow(table, id, (_, _) => null);

        /// <summary>
        /// Passes the cells of the row with the given ID, and the header, to the callback and
        /// writes the result back. Other lines, comments included, keep their place, so line
        /// numbers in the expected messages hold when a cell is changed.
        /// </summary>
        private void EditRow(string table, int id, Func<List<string>, string[], List<string>?> edit)
        {
            var lines = File.ReadAllLines(TablePath(table)).ToList();
            string[]? header = null;
            bool found = false;
            for (int i = 0; i < lines.Count; i++)
            {
                if (lines[i].StartsWith('#') || lines[i].Length == 0) continue;
                var cells = lines[i].Split('\t').ToList();
                // The first line that is neither empty nor a comment is the header, and it is
                // never treated as a row.
                if (header == null) { header = [.. cells]; continue; }
                // The ID is compared as text in the first column, so it must be written without
                // padding or spaces.
                if (cells[0] != id.ToString(CultureInfo.InvariantCulture)) continue;
                var edited = edit(cells, header);
                // Removing inside the loop does no harm because the loop ends right after the
                // first match.
                if (edited == null) lines.RemoveAt(i);
                else lines[i] = string.Join('\t', edited);
                found = true;
                break;
            }
            // Without this check a case whose row has gone from the content would go on with an
            // unchanged copy.
            Assert.True(found, $"{table} has no row {id}");
            File.WriteAllText(TablePath(table), string.Join('\n', lines) + "\n");
        }
    }
}
