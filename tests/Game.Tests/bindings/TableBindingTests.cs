/*
 * Drives the script binding of the config registry from Lua and checks both what the scripts get
 * and what happens to the C# objects behind them. The constructor loads a small registry through
 * the writer and the loader and hands it to the scripts as the global T; snippets run on it are
 * judged by their result, error text or log lines. Look-ups go through indexes built when a body
 * is read, while the lists stand beside them, so a change to a list does not reach a look-up. The
 * later tests pass hand-built readers to Deserialize.
 */
using Config;
using Game.Bindings;
using Tools.ConfigTables;

namespace Game.Tests.Bindings;

/// <summary>Config.Table: look-ups with and without defaults, the build identifier, New, the lists, the logger and Deserialize.</summary>
public sealed class TableBindingTests : IDisposable
{
    /// <summary>
    /// Keeps each log line in memory as level, space and text, for instance "Error GetClubByID
    /// failed, ID: 98", so a test can compare the whole list in order.
    /// </summary>
    private sealed class Lines : LogSink
    {
        public readonly List<string> Written = [];
        public override void Write(LogLevel level, string text) => Written.Add($"{level} {text}");
    }

    private readonly LuaFixture _f = new(ScriptBindings.Register);
    private readonly Lines _log = new();

    /// <summary>The registry the scripts see as T: clubs 0, 7, 9 and the largest ID, a C row, a tactic value and a picture.</summary>
    private readonly Table _table;

    /// <summary>
    /// Writes the rows out and reads them back instead of using the filled object, because the
    /// look-ups need the indexes that only a load builds. xUnit makes a new instance for each test
    /// case, so a snippet that sets T.Club to nil cannot disturb the next one.
    /// </summary>
    public TableBindingTests()
    {
        var t = new Table();
        // The IDs are picked for the number rule: 0 is what -0.5 is cut to, 7 is what 7.9 is cut
        // to, and the largest int is where 2^40 ends up, being too big for the type.
        t.Club.AddRange([Club(0, "Zero"), Club(7, "Seven"), Club(9, "Nine"), Club(int.MaxValue, "Max")]);
        t.C.Add(new CDefine { ID = 1, Variable = "12" });
        t.TeamTacticValue.Add(new TeamTacticValueDefine { ID = 3, ValueName = "Speed" });
        t.UserPic.Add(new UserPicDefine { ID = 41, Name = "crest", Pic = "c41" });
        _table = ConfigLoader.Read(TableWriter.Write(t)).Table!;
        // Attached to the loaded registry, not to the one written out: T is the object whose
        // misses must be recorded.
        _table.TableLogger.Sinks.Add(_log);
        // The script function writes a global by name, which lets C# objects into the Lua state as
        // call arguments. Registry uses it again for R.
        _f.Run("function set(name, v) _G[name] = v end");
        _f.State.Call("set", "T", _table);
    }

    private static ClubDefine Club(int id, string name) => new() { ID = id, ClubName = name };

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row is a snippet and its outcome: a value, null for nil, or "error:" followed by the
    /// message. With the colon syntax the registry itself is argument #1, so the ID is #2 and the
    /// default #3 in the messages, and T:GetBuildID(1) counts as two arguments. The rows that
    /// change T.Club show the list and the index apart: after adding club 50 the count is 5, yet
    /// GetClubByID(50) is still nil.
    /// </summary>
    public static TheoryData<string, object?> Cases() => new()
    {
        // the number rule and the integer conversion choose the ID; a miss without default is nil
        { "return T:GetClubByID(7).ClubName", "Seven" },
        { "return T:GetClubByID(7.9).ClubName", "Seven" },
        { "return T:GetClubByID(-0.5).ClubName", "Zero" },
        { "return T:GetClubByID(2^40).ClubName", "Max" },
        { "return T:GetClubByID('7').ClubName", "Seven" },
        { "return T:GetClubByID(99)", null },
        { "T:GetClubByID('seven')", "error:test:1: bad argument #2 to 'GetClubByID' (number expected, got string)" },
        { "T:GetClubByID(true)", "error:test:1: bad argument #2 to 'GetClubByID' (number expected, got boolean)" },
        // the default: the very object on a miss, the table's record on a hit; nil is no default
        { "local d = Config.ClubDefine.New() return rawequal(T:GetClubByID(99, d), d)", true },
        { "local d = Config.ClubDefine.New() return T:GetClubByID(7, d).ClubName", "Seven" },
        { "return T:GetClubByID(7, nil).ClubName", "Seven" },
        { "return T:GetClubByID(99, nil)", null },
        { "T:GetClubByID(7, T:GetCByID(1))", "error:test:1: bad argument #3 to 'GetClubByID' (Config.ClubDefine expected, got Config.CDefine)" },
        { "T:GetClubByID(7, {})", "error:test:1: bad argument #3 to 'GetClubByID' (Config.ClubDefine expected, got table)" },
        // the count alone picks the form
        { "T:GetClubByID()", "error:invalid arguments to method: Config.Table.GetClubByID" },
        { "T:GetClubByID(1, nil, nil)", "error:invalid arguments to method: Config.Table.GetClubByID" },
        { "Config.Table.GetClubByID(7)", "error:invalid arguments to method: Config.Table.GetClubByID" },
        { "Config.Table.GetClubByID(nil, 7)", "error:Object reference not set to an instance of an object." },
        { "Config.Table.GetClubByID(5, 7)", "error:test:1: bad argument #1 to 'GetClubByID' (Config.Table expected, got number)" },
        // text look-ups take a number as its text; a missing key is the index's own error
        // (the C and tactic value records have no script members of their own: they are compared by identity)
        { "return rawequal(T:GetCByVariable(12), T:GetCByID(1))", true },
        { "return rawequal(T:GetCByVariable('12', nil), T:GetCByID(1))", true },
        { "return T:GetCByVariable('13')", null },
        { "T:GetCByVariable(nil)", "error:Value cannot be null." },
        { "T:GetCByVariable(true)", "error:test:1: bad argument #2 to 'GetCByVariable' (string expected, got boolean)" },
        { "return rawequal(T:GetTeamTacticValueByValueName('Speed'), T:GetTeamTacticValueByID(3))", true },
        { "T:GetTeamTacticValueByValueName()", "error:invalid arguments to method: Config.Table.GetTeamTacticValueByValueName" },
        // a logger written nil cannot report a miss; a default still comes back
        { "T.TableLogger = nil T:GetClubByID(99)", "error:Object reference not set to an instance of an object." },
        { "T.TableLogger = nil local d = Config.ClubDefine.New() return rawequal(T:GetClubByID(99, d), d)", true },
        { "T.TableLogger = nil return T.TableLogger", null },
        // the build identifier
        { "return T:GetBuildID()", Table.BuildID },
        { "return Config.Table.New():GetBuildID() == T:GetBuildID()", true },
        { "T:GetBuildID(1)", "error:no overload for method takes '2' arguments" },
        { "Config.Table.GetBuildID(nil)", "error:Object reference not set to an instance of an object." },
        // New: empty lists (not nil), a logger, nothing found
        { "local t = Config.Table.New() return t.Club.Count + t.UserPic.Count + t.RPMatchTask.Count", 0 },
        { "local t = Config.Table.New() return tostring(t.TableLogger ~= nil) .. tostring(t:GetClubByID(7))", "truenil" },
        { "local t = Config.Table.New() local d = Config.ClubDefine.New() return rawequal(t:GetClubByID(7, d), d)", true },
        { "local t = Config.Table.New() return rawequal(t.Club, T.Club)", false },
        { "Config.Table.New(1)", "error:invalid arguments to ctor method: Config.Table.New" },
        { "return tostring(T)", "Config.Table" },
        // the lists are the registry's own: read twice the same, added to, never indexed again
        { "return rawequal(T.Club, T.Club)", true },
        { "local c = Config.ClubDefine.New() c.ID = 50 T.Club:Add(c) return T.Club.Count .. ' ' .. tostring(T:GetClubByID(50))", "5 nil" },
        { "T.Club = Config.Table.New().Club return T.Club.Count .. ' ' .. T:GetClubByID(7).ClubName", "0 Seven" },
        { "T.Club = nil return tostring(T.Club) .. ' ' .. T:GetClubByID(9).ClubName", "nil Nine" },
        { "T.Club = {}", "error:test:1: bad argument #2 to 'Club' (List<Config.ClubDefine> expected, got table)" },
        { "T.Club = T.UserPic", "error:test:1: bad argument #2 to 'Club' (List<Config.ClubDefine> expected, got List<Config.UserPicDefine>)" },
        { "pcall(function() T.Club = {} end) return T.Club.Count", 4 },
        { "T.TableLogger = {}", "error:test:1: bad argument #2 to 'TableLogger' (Config.TableLog expected, got table)" },
        { "getter(T, 'Club')(nil)", "error:attempt to index Club on a nil value" },
        { "setter(T, 'Club')(nil, {})", "error:attempt to index Club on a nil value" },
        { "setter(T, 'TableLogger')(nil, 5)", "error:attempt to index TableLogger on a nil value" },
        { "getter(T, 'PlayfieldAreaDefine')(nil)", "error:attempt to index PlayfieldAreaDefine on a nil value" },
        // names exactly as the tables are named
        { "return tostring(T.GetRPMatchTaskByID ~= nil) .. tostring(T.GetCByID ~= nil) .. tostring(T.PlayfieldArea ~= nil)", "truetruetrue" },
        { "return tostring(T.GetRpMatchTaskByID) .. tostring(T.PlayFieldArea) .. tostring(T.c)", "nilnilnil" },
        // the loader: two arguments, the form chosen by the type tests of both
        { "Config.Table.Deserialize(T)", "error:invalid arguments to method: Config.Table.Deserialize" },
        { "Config.Table.Deserialize(T, 5)", "error:invalid arguments to method: Config.Table.Deserialize" },
        { "Config.Table.Deserialize(T, 'body')", "error:invalid arguments to method: Config.Table.Deserialize" },
        { "Config.Table.Deserialize(T, T)", "error:invalid arguments to method: Config.Table.Deserialize" },
        { "Config.Table.Deserialize({}, R)", "error:invalid arguments to method: Config.Table.Deserialize" },
        { "Config.Table.Deserialize(nil, R)", "error:Object reference not set to an instance of an object." },
        { "Config.Table.Deserialize(Config.ClubDefine.New(), nil)", "error:Object reference not set to an instance of an object." },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Registry(string snippet, object? expected)
    {
        // An empty reader is enough, since the rows that pass R fail on their first argument
        // before anything is read. It is set for every row, used or not.
        _f.State.Call("set", "R", new TableReader([]));
        _f.Check(snippet, expected);
    }

    /// <summary>The registry's tables in the order its binding lists them.</summary>
    private static readonly string[] TableNames =
    [
        "AIConfig", "C", "Certificate", "Club", "ClubHonour", "CoachTacticRoutine", "FirstMatchGuide", "FirstMatchPlayer",
        "FirstMatchProcess", "FirstMatchStatistics", "MatchDefine", "MatchStatistics", "PlayerBehaviour", "PlayerBuff", "PlayerRole",
        "PlayerSkillList", "PlayerTalentList", "PlayerTechList", "PlayerTrainingPhase", "PlayerTrainingTeamPhase", "PlayfieldArea",
        "PlayfieldAreaDefine", "PropertyList", "QualifyMatchStage", "RPMatchTask", "TeamBuff", "TeamShirt", "TeamStrategy",
        "TeamStrategyBuff", "TeamStrategySkill", "TeamTactic", "TeamTacticRoleValue", "TeamTacticRoutine", "TeamTacticRoutineBuff",
        "TeamTacticRoutineGroup", "TeamTacticRoutineList", "TeamTacticValue", "TutorialGuide", "UserPic",
    ];

    /// <summary>
    /// Compares the full member list in order, so a binding that is added, dropped, renamed or
    /// moved fails here until the expected list follows.
    /// </summary>
    [Fact]
    public void TheRegistryRegistersItsNamesInItsOrder()
    {
        var expected = new List<string>();
        foreach (var name in TableNames)
        {
            expected.Add($"Get{name}ByID");
            // The look-ups by text come straight after the ID look-up of the same table: "C"
            // yields GetCByID, then GetCByVariable, and only then does the next table follow.
            if (name == "C") expected.Add("GetCByVariable");
            if (name == "TeamTacticValue") expected.Add("GetTeamTacticValueByValueName");
        }
        // After the look-ups come the remaining methods, then the logger, and last the list
        // properties, which bear the bare table names in the same order as the look-ups.
        expected.AddRange(["GetBuildID", "Deserialize", "New", "__tostring", "TableLogger", .. TableNames]);
        Assert.True(_f.State.Classes.TryGet(typeof(Table), out var info));
        Assert.Equal("Config.Table", info.FullName);
        Assert.Equal(expected, info.Members);
    }

    [Fact]
    public void ADefaultOrAHitReportsNothingAndAMissReportsOnce()
    {
        // One hit, one miss with a default and one text miss with a default. The inner GetCByID(1)
        // must be a hit as well, or it would write a line of its own.
        _f.Run("T:GetClubByID(7) T:GetClubByID(99, Config.ClubDefine.New()) T:GetCByVariable('x', T:GetCByID(1))");
        Assert.Empty(_log.Written);
        // The same kinds of miss without a default: one line each, naming the method, the key's
        // name and the key that was asked for.
        _f.Run("T:GetClubByID(98) T:GetCByVariable('nope')");
        Assert.Equal(["Error GetClubByID failed, ID: 98", "Error GetCByVariable failed, Variable: nope"], _log.Written);
    }

    [Fact]
    public void ARecordAddedThroughTheListIsTheRegistrysOwn()
    {
        // The script returns the record it added, and Assert.Same then proves that the list holds
        // this very object and not a copy. Add puts it at the end, hence the index from the end.
        var added = _f.Value("local c = Config.ClubDefine.New() c.ID = 50 c.ClubName = 'Fifty' T.Club:Add(c) return c");
        Assert.Same(added, _table.Club[^1]);
        Assert.Equal("Fifty", _table.Club[^1].ClubName);
        // Replacing the list from a script changes the C# property too, so it is empty here, while
        // picture 41 is still found because the index keeps its own reference to the record.
        _f.Run("T.UserPic = Config.Table.New().UserPic");
        Assert.Empty(_table.UserPic);
        Assert.Equal("crest", _table.GetUserPicByID(41)!.Name);
    }

    /// <summary>A picture's ID written through its record changes the record, not the index built at load.</summary>
    [Fact]
    public void AnIdWrittenAfterTheLoadLeavesTheIndexAsItWas()
    {
        // The integer conversion cuts 41.8 to 41 on the way in, and the script reads back the
        // stored value, not the one it wrote.
        Assert.Equal(41.0, _f.Value("local p = T:GetUserPicByID(41) p.ID = 41.8 return p.ID"));
        Assert.Equal("crest", _f.Value("return T:GetUserPicByID(41).Name"));
        // The explicit nil counts as an argument but not as a default, so the miss still comes
        // back as nil.
        Assert.Null(_f.Value("return T:GetUserPicByID(42, nil)"));
    }

    /// <summary>Every target type: "" is the registry itself, the others a record type by its table's list name.</summary>
    public static TheoryData<string> Targets()
    {
        // Names are passed instead of table objects, and the test finds the table again by name.
        // Taking them from the schema means that a table added there is tested without a change
        // here.
        var names = new TheoryData<string> { "" };
        foreach (var t in ConfigSchemaInfo.Tables) names.Add(t.ListName);
        return names;
    }

    /// <summary>
    /// Deserialize is one script name for many target types. Each case writes a single row with ID
    /// 4242, loads it into a fresh target through Lua and looks for the ID there, which shows that
    /// the form for that type was chosen.
    /// </summary>
    [Theory, MemberData(nameof(Targets))]
    public void DeserializeFindsEachTargetsOwnForm(string list)
    {
        var club = ConfigSchemaInfo.Find("Club")!;
        // The registry case needs some row to read, and a club serves, because the check at the
        // end can then use GetClubByID.
        var table = list.Length == 0 ? club : ConfigSchemaInfo.Find(list)!;
        var row = table.Create();
        table.Field("ID")!.Set(row, 4242);
        var w = new TableWriter();
        w.WriteRow(table, row);
        // ToFile puts a header before the body, and w.Length counts the body alone, so the last
        // w.Length bytes are the body without the header. Deserialize starts at the body and would
        // take header bytes for tags.
        byte[] body = w.ToFile()[^w.Length..];
        object target;
        TableReader reader;
        if (list.Length == 0)
        {
            // the registry reads a whole body: the row's table entry, then its indexes
            target = new Table();
            reader = new TableReader(body);
        }
        else
        {
            // a record reads its fields only: what follows the body tag and the record's length
            target = table.Create();
            // The tag and the length take 8 bytes together. Left in, they would be read as the
            // record's first field.
            reader = new TableReader(body[8..]);
        }
        _f.Run("function load(t, r) Config.Table.Deserialize(t, r) end");
        _f.State.Call("load", target, reader);
        // For the registry the ID is looked up through the index, not the list, so this also
        // proves that the load built the indexes. A record is read through its schema field, as
        // its type differs from case to case.
        if (target is Table t) Assert.Equal(4242, t.GetClubByID(4242)!.ID);
        else Assert.Equal(4242, table.Field("ID")!.Get(target));
    }

    /// <summary>
    /// A load that breaks off is not undone: fields read before the failure stay in the target, and
    /// the script gets the reason as an error that pcall can catch.
    /// </summary>
    [Fact]
    public void AFailedDeserializeKeepsWhatItReadAndSaysWhy()
    {
        var w = new TableWriter();
        // The first field is whole: tag 0 as an Int32 with the value 77, which lands in ID. The
        // second, a text under tag 3, announces a length of 1000, and the body ends right after
        // it.
        w.WriteTag(FieldKind.Int32, 0);
        w.WriteInt32(77);
        w.WriteTag(FieldKind.String, 3);
        w.WriteInt32(1000); // a text longer than what is left
        byte[] body = w.ToFile()[^w.Length..];
        var club = new ClubDefine();
        _f.Run("function load(t, r) return pcall(Config.Table.Deserialize, t, r) end");
        var r = _f.State.Call("load", club, new TableReader(body))!;
        // pcall returns its success flag first and the message second. Only the start of the
        // message is compared, so what follows the reader's own text is left open.
        Assert.Equal(false, r[0]);
        LuaFixture.StartsWith(TableReader.OutOfBound, (string)r[1]!);
        Assert.Equal(77, club.ID);
    }

    [Fact]
    public void TheMethodSyntaxOnARegistryLoadsABodyIntoIt()
    {
        var t = new Table();
        t.Club.Add(new ClubDefine { ID = 4242, ClubName = "Loaded" });
        // This reader holds the complete file with its header, unlike the readers cut to the body
        // in the tests above.
        var reader = new TableReader(TableWriter.Write(t));
        // The header has to be checked first, as this moves the reader on to the body that
        // Deserialize expects. It also confirms that the file carries the build identifier of this
        // registry type.
        Assert.Equal(HeaderResult.OK, reader.CheckHeader(Table.BuildID));
        var target = new Table();
        // t:Deserialize(r) is the same call as Config.Table.Deserialize(t, r), with the registry
        // as target. The look-up in the same script shows that the index is ready as soon as the
        // load returns.
        _f.Run("function loadm(t, r) t:Deserialize(r) return t:GetClubByID(4242).ClubName end");
        Assert.Equal("Loaded", _f.State.Call("loadm", target, reader)![0]);
        Assert.Single(target.Club);
    }
}
