/*
 * Checks the path of skill definition XML from the content folder to the running game.
 * SkillXmlStep packs the files into one bundle, ConfigMgr opens that bundle through a replaceable
 * opener and keeps it until it is unloaded, and SkillEventReader turns the bytes into events.
 * SkillXmlDump renders events as text, so that two readings can be compared as strings. Further
 * tests follow the shipped table rows to the definitions they need, and feed broken files to the
 * build and to the dump verb. The tests that load through ConfigMgr set their own opener first and
 * work inside a headless engine context.
 */
using System.Text;
using Config;
using Engine;
using Engine.Assets;
using Game.Framework.Resources;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;
using Tools;

namespace Game.Tests.Content;

/// <summary>The skill definition files: the content step with the game's reader, the bundle through the configuration holder, the dump verb.</summary>
public sealed class SkillXmlContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each case gets its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("skillxml-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    private static string ContentRoot => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

    /// <summary>
    /// Runs only the skill step and returns the packed bytes. Two builds within one test need
    /// different output names to land in separate folders. A ContentBuildException passes through
    /// to the caller, which the broken-file test relies on.
    /// </summary>
    private byte[] Build(string root, string output = "out")
    {
        var ctx = new ContentBuildContext(root, Path.Combine(_temp, output));
        new SkillXmlStep().Run(ctx);
        return File.ReadAllBytes(Path.Combine(_temp, output, SkillXmlStep.OutputPath));
    }

    /// <summary>
    /// Wraps a real bundle source and counts the unloads that reach it, while still forwarding
    /// them, so a test can tell a released source from one that was merely forgotten.
    /// </summary>
    private sealed class CountingSource(IConfigXmlSource inner) : IConfigXmlSource
    {
        public int Unloads;
        public byte[]? Read(string assetName) => inner.Read(assetName);
        public void Unload()
        {
            Unloads++;
            inner.Unload();
        }
    }

    [Fact]
    public void The_shipped_skills_pack_and_read_back_through_the_game_the_same_twice()
    {
        // Two builds of the same content into separate folders must agree byte for byte, so
        // nothing that varies between runs, such as a time or an output path, may enter the
        // bundle.
        var bundle = Build(ContentRoot, "a");
        Assert.Equal(bundle, Build(ContentRoot, "b"));

        using var engine = EngineContext.CreateHeadless();
        var mgr = ConfigMgr.Instance;
        int opened = 0;
        // The opener serves the bundle from memory and counts its calls; the count later proves
        // that all the loads shared one opening.
        mgr.ConfigXmlOpener = () =>
        {
            opened++;
            return new ConfigXmlBundle(AssetBundle.LoadFromMemory(bundle)!);
        };
        try
        {
            var files = Directory.GetFiles(Path.Combine(ContentRoot, SkillXmlStep.SourceFolder), "*.xml").Order(StringComparer.Ordinal).ToList();
            // Guards the loop below, which would pass without checking anything if the folder held
            // no definition files.
            Assert.Contains(files, f => f.EndsWith("SkillEvent_1001.xml", StringComparison.Ordinal));
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                Assert.True(SkillXmlStep.TryParseName(name, out int id, out var kind), name);
                // The source file read directly is the reference. The first load must match it,
                // which shows that packing lost nothing, and the second must match the first,
                // which shows that a load leaves nothing behind that alters the next.
                var fromSource = SkillXmlDump.Format(SkillEventReader.Read(name, File.ReadAllBytes(file), null, id));
                var first = SkillXmlDump.Format(SkillEventReader.Load(id, kind, null));
                var second = SkillXmlDump.Format(SkillEventReader.Load(id, kind, null));
                Assert.Equal(fromSource, first);
                Assert.Equal(first, second);
                Assert.StartsWith("Event 0:", first, StringComparison.Ordinal);
            }
            Assert.Equal(1, opened);

            // Pins one known skill as a chain: event 7 leads out to event 2, and event 2 names 7
            // as the event before it and leads on to 0. Changing SkillEvent_1001.xml means
            // changing these numbers too.
            var power = SkillEventReader.Load(1001, SkillKind.Skill, null)!;
            Assert.Equal([(7, 1, 2), (2, 7, 0)], power.Select(e => (e.ID, e.PreEvent, e.OutEvent)));
            Assert.Equal([5001], power[1].actions![1].actionValues!);
            // Absent files and names that differ only in case are not found, and that is no error.
            Assert.Null(SkillEventReader.Load(4242, SkillKind.Skill, null));
            Assert.Null(mgr.LoadConfigXML("skillevent_1001.xml"));
        }
        finally
        {
            // The finally block runs before the engine context is disposed, so the bundle is
            // released while its engine still exists, even when an assertion fails.
            mgr.UnLoadConfigXML();
        }
    }

    // The definition file of a skill or strategy in the content folder, read by the game's reader; none when absent.
    private static List<SkillEvent>? Definition(int id, SkillKind kind)
    {
        // The name comes from the reader's own FileName, so this lookup follows the same naming
        // rule as the game. An absent file gives null, which the callers turn into a failure
        // naming the skill or strategy.
        var name = SkillEventReader.FileName(id, kind);
        var path = Path.Combine(ContentRoot, SkillXmlStep.SourceFolder, name);
        return File.Exists(path) ? SkillEventReader.Read(name, File.ReadAllBytes(path), null, id) : null;
    }

    [Fact]
    public void What_the_clubs_carry_into_a_match_is_shipped_whole_and_fires_from_a_happening_or_the_users_button()
    {
        var table = Game.Tests.Data.DataWorld.Table;
        Assert.NotEmpty(table.Club);
        foreach (var club in table.Club)
        {
            var squad = Game.Match.Flow.HeadlessMatch.Squad(club.ID, club.ClubName);
            // Zero marks an empty perk slot and is dropped before counting, so a club whose slots
            // are all zero fails here.
            var groups = squad.perks!.Where(g => g != 0).ToList();
            Assert.True(groups.Count > 0, $"club {club.ID} carries no routine group");
            foreach (short g in groups)
            {
                var row = table.GetTeamTacticRoutineGroupByID(g);
                Assert.True(row != null, $"club {club.ID}: no routine group {g}");
                foreach (int r in row!.RoutineID)
                {
                    var routine = table.GetTeamTacticRoutineByID(r);
                    Assert.True(routine != null, $"group {g}: no routine {r}");
                    // A strategy without a definition, or one without an activation, never fires when its routine does.
                    foreach (int s in routine!.StrategyID)
                        Assert.True(Definition(s, SkillKind.TeamStrategy)?.Any(e => e.ID == (int)MatchEventType.Active) == true,
                            $"routine {r}: strategy {s} has no definition with an Active event");
                }
            }
            foreach (var player in squad.PlayerData.Where(p => p.SkillID != 0))
            {
                Assert.True(table.GetPlayerSkillListByID(player.SkillID) != null, $"club {club.ID}: no skill row {player.SkillID}");
                // Null when the file is absent; the null-conditional check below then fails with
                // the same message as a file that lacks an Active event.
                var events = Definition(player.SkillID, SkillKind.Skill);
                Assert.True(events?.Any(e => e.ID == (int)MatchEventType.Active) == true, $"skill {player.SkillID} has no definition with an Active event");
                // A skill reaches its activation from a match happening, or from its button, which the user presses (the
                // computer presses none): a button skill must sit on a button and start on a press.
                bool happening = events!.Any(e => e.ID != (int)MatchEventType.ClickButton && e.ID != (int)MatchEventType.Active && e.OutEvent == (int)MatchEventType.Active);
                // Only a direct step from ClickButton to Active counts as the button path; the
                // line above likewise wants a direct step from some other event.
                bool button = events!.Any(e => e.ID == (int)MatchEventType.ClickButton && e.OutEvent == (int)MatchEventType.Active);
                var skillRow = table.GetPlayerSkillListByID(player.SkillID)!;
                // A skill with a happening passes whatever its button columns say. One that starts
                // only from ClickButton needs both columns right: ButtonType 3 with Trigger_type 1
                // passes, while ButtonType 0 fails because no button from 1 to 9 carries it.
                Assert.True(happening || (button && skillRow.ButtonType is >= 1 and <= 9 && skillRow.Trigger_type is 1 or 2),
                    $"skill {player.SkillID} of club {club.ID} never reaches its activation");
            }
        }
    }

    [Fact]
    public void The_xml_bundle_opens_once_until_unloaded_or_cleared()
    {
        using var engine = EngineContext.CreateHeadless();
        var mgr = ConfigMgr.Instance;
        var bytes = Encoding.UTF8.GetBytes("<Skill/>");
        // The index and the payload are given the same single entry, so SkillEvent_1.xml can be
        // found and SkillEvent_2.xml cannot.
        var bundleBytes = BundleWriter.Write(BundleWriter.BuildIndex(ConfigXmlBundle.BundleName, [("SkillEvent_1.xml", bytes)]), [("SkillEvent_1.xml", bytes)]);
        var opened = new List<CountingSource>();
        mgr.ConfigXmlOpener = () =>
        {
            var source = new CountingSource(new ConfigXmlBundle(AssetBundle.LoadFromMemory(bundleBytes)!));
            opened.Add(source);
            return source;
        };

        Assert.Equal(bytes, mgr.LoadConfigXML("SkillEvent_1.xml"));
        // A missing entry gives null but keeps the open bundle: the opener has still run only
        // once.
        Assert.Null(mgr.LoadConfigXML("SkillEvent_2.xml"));
        Assert.Single(opened);

        mgr.UnLoadConfigXML();
        // The second unload must do nothing, since the source was already let go; its count stays
        // at 1.
        mgr.UnLoadConfigXML();
        Assert.Equal(1, opened[0].Unloads);
        Assert.Equal(bytes, mgr.LoadConfigXML("SkillEvent_1.xml"));
        Assert.Equal(2, opened.Count);

        // Clear must also unload the open source and forget it, so the next load opens a third
        // one.
        mgr.Clear();
        Assert.Equal(1, opened[1].Unloads);
        Assert.Equal(bytes, mgr.LoadConfigXML("SkillEvent_1.xml"));
        Assert.Equal(3, opened.Count);
        mgr.UnLoadConfigXML();

        // A bundle that cannot be opened gives nothing, and is tried again on the next call.
        int tries = 0;
        // Swapped in only after the unload above; a bundle still held would answer the loads and
        // this opener would not be called.
        mgr.ConfigXmlOpener = () =>
        {
            tries++;
            return null;
        };
        Assert.Null(mgr.LoadConfigXML("SkillEvent_1.xml"));
        Assert.Null(mgr.LoadConfigXML("SkillEvent_1.xml"));
        Assert.Equal(2, tries);
    }

    /// <summary>
    /// The first four cases have a valid name and fail on content, the next two fail on the name,
    /// and the last on its subfolder. SkillEvent_05.xml is refused although 05 parses as a number,
    /// because the leading zero makes it a different name from SkillEvent_5.xml.
    /// </summary>
    [Theory]
    [InlineData("SkillEvent_5.xml", "<Skill><Event ID=\"7\" Name=\"n\" Comment=\"\"><Condition ID=\"2\" Name=\"c\" Comment=\"\" Color=\"255,0\"/></Event></Skill>", "configxml/SkillEvent_5.xml: Event 0, child 0 <Condition>: attribute \"Color\"")]
    [InlineData("SkillEvent_5.xml", "<Skill><Event ID=\"7\" Name=\"n\" Comment=\"\"/></Skill>", "configxml/SkillEvent_5.xml: Event 0 (ID 7) has no PreEvent")]
    [InlineData("SkillEvent_5.xml", "<Skill><Other/></Skill>", "configxml/SkillEvent_5.xml: no Event element")]
    [InlineData("SkillEvent_5.xml", "<Skill>", "configxml/SkillEvent_5.xml: not readable as XML")]
    [InlineData("SkillEvent_05.xml", "<Skill/>", "configxml/SkillEvent_05.xml: not a definition file name")]
    [InlineData("Skill_5.xml", "<Skill/>", "configxml/Skill_5.xml: not a definition file name")]
    [InlineData("sub/SkillEvent_5.xml", "<Skill/>", "configxml/sub/SkillEvent_5.xml: definition files sit directly")]
    public void A_file_the_game_would_refuse_or_never_find_fails_the_build_naming_it(string file, string text, string expected)
    {
        var root = Path.Combine(_temp, "src");
        var path = Path.Combine(root, SkillXmlStep.SourceFolder, file);
        // Created from the file's own path, because the last case needs the extra sub folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        var e = Assert.Throws<ContentBuildException>(() => Build(root));
        // Only the start of the message is fixed, so the XML parser's own wording may follow it.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_dump_verb_prints_the_events_or_the_readers_error()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var shipped = Path.Combine(ContentRoot, "configxml", "SkillEvent_1001.xml");
        Assert.Equal(0, ToolMain.Run(["dump-skill-xml", shipped], stdout, stderr));
        // Taken before the failing runs below, which share the same writers.
        var text = stdout.ToString();
        Assert.StartsWith("Event 0: ID 7 (ClickButton) Name \"ClickButton\"", text, StringComparison.Ordinal);
        Assert.Contains("  Condition 10 (IsBallOwner)", text, StringComparison.Ordinal);
        // Each colour channel is divided by 255: 255 gives 1, 153 gives 0.6 and 51 gives 0.2. The
        // text names three channels, and the fourth value, alpha, comes out as 1.
        Assert.Contains("  Action 32 (Buff) Name \"Buff\" Comment \"+20% shot\" Color \"255,153,51\" = (1, 0.6, 0.2, 1) ActionValue \"5001\" = [5001]", text, StringComparison.Ordinal);

        var broken = Path.Combine(_temp, "TechEvent_9.xml");
        File.WriteAllText(broken, "<T><Event ID=\"x\" Name=\"n\" Comment=\"\"/></T>");
        Assert.Equal(1, ToolMain.Run(["dump-skill-xml", broken], stdout, stderr));
        // The error names the file without its folder. As stderr gathers the output of both
        // failing runs, each check looks for its text anywhere in it.
        Assert.Contains("error: TechEvent_9.xml: Event 0: attribute \"ID\" is \"x\"", stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, ToolMain.Run(["dump-skill-xml", Path.Combine(_temp, "none.xml")], stdout, stderr));
        Assert.Contains("no such file", stderr.ToString(), StringComparison.Ordinal);
    }
}
