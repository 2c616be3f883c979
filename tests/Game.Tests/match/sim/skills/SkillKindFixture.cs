using Config;
using Game.Data;
using Game.Framework.Resources;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;
using Tools.ConfigTables;

namespace Game.Tests.Match.Sim;

/// <summary>
/// Two teams whose players build their skills on the shipped configuration plus the rows a test adds, with the
/// shipped skill definitions plus those a test adds; bodies the test places by hand, both clocks at 1000 ms, the
/// event center cleared before and after.
/// </summary>
internal sealed class SkillKindWorld : IDisposable
{
    public static readonly string ShippedXml = Path.Combine(ConfigTestFiles.RepoRoot(), "content", "configxml");

    public readonly TeamStepDriver Driver;
    public readonly Table Table;

    // The table in place before, put back at the end: tests after this one in the collection read their own.
    private readonly Table? previousTable;

    private sealed class Files(Dictionary<string, byte[]> files) : IConfigXmlSource
    {
        public byte[]? Read(string assetName) => files.TryGetValue(assetName, out var b) ? b : null;
        public void Unload() { }
    }

    public SkillKindWorld(Action<Table>? rows = null, Action<TeamData, TeamData>? squads = null, SFix? difficulty = null,
        Dictionary<string, string>? xml = null, bool online = false)
    {
        MatchEventCenter.ClearAllEvents();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(ShippedXml)) files[Path.GetFileName(f)] = File.ReadAllBytes(f);
        if (xml != null)
            foreach (var (name, text) in xml) files[name] = System.Text.Encoding.UTF8.GetBytes(text);
        var mgr = ConfigMgr.Instance;
        previousTable = mgr.Table;
        mgr.UnLoadConfigXML();
        mgr.ConfigXmlOpener = () => new Files(files);
        Table = WithRows(rows);
        mgr.ReadBinDone(Table);
        var home = TestTeams.New(1, 101);
        var away = TestTeams.New(2, 201);
        squads?.Invoke(home, away);
        Driver = new TeamStepDriver(home, away, TestTeams.Lineup, TestTeams.Lineup, bodies: _ => new TestBody(), tables: Table, online: online);
        if (difficulty is { } d) Driver.Difficulty = d;
        Driver.Time = Driver.TotalPlayedTime = 1000;
        Driver.PutPlayersOnPitch();
        Driver.IsBallInPlay = true;
    }

    /// <summary>The shipped table with rows added (the shipped one itself when none are).</summary>
    public static Table WithRows(Action<Table>? rows)
    {
        if (rows == null) return DataWorld.Table;
        var copy = ConfigTestFiles.Read(TableWriter.Write(DataWorld.Table));
        rows(copy);
        return ConfigTestFiles.Read(TableWriter.Write(copy));
    }

    /// <summary>A skill row: its button type and trigger type, Type [1, 10] unless given, cooldowns in seconds.</summary>
    public static PlayerSkillListDefine SkillRow(int id, int buttonType, int trigger, int[]? type = null, int initCd = 0, int cd = 0, int activeTime = 3000)
        => new()
        {
            ID = id, Name = "Skill_PowerShot", Icon = "skill_1001", Color = "orange", ButtonType = buttonType, Trigger_type = trigger,
            SkillType = 1, Type = [.. type ?? [1, 10]], InitCD = initCd, CD = cd, ActiveTime = activeTime, RageRequire = [0, 0, 0],
        };

    public static PlayerTechListDefine TechRow(int id, int buttonType = 0, int trigger = 0)
        => new() { ID = id, Quality = 1, Name = "Tech_Default_997", Icon = "tech_default", Color = "white", ButtonType = buttonType, TriggerType = trigger, Type = [0, 0] };

    public MatchPlayer Home(int index) => Driver.Team0.GetPlayerAt(index);

    public MatchPlayer Away(int index) => Driver.Team1.GetPlayerAt(index);

    /// <summary>Puts the player at (x, y) metres.</summary>
    public static MatchPlayer Place(MatchPlayer p, double x, double y) => SkillWorld.Place(p, x, y);

    public void Advance(ulong ms)
    {
        Driver.Time += ms;
        Driver.TotalPlayedTime += ms;
    }

    /// <summary>Lends the player a user's brain with an input the test presses.</summary>
    public TestInput UserOf(MatchPlayer p)
    {
        var input = new TestInput();
        var brain = new AgentController(Driver);
        brain.SetInputController(input);
        p.SetOverrideBrain(brain);
        p.SetUserControlled(true);
        return input;
    }

    public void Dispose()
    {
        MatchEventCenter.ClearAllEvents();
        var mgr = ConfigMgr.Instance;
        mgr.UnLoadConfigXML();
        mgr.ConfigXmlOpener = ConfigXmlBundle.OpenFromDataFolder;
        if (previousTable == null) mgr.Clear();
        else mgr.ReadBinDone(previousTable);
    }
}

/// <summary>An effect holder that writes down what skills ask of it.</summary>
internal sealed class RecordingHolder(MatchPlayer owner, IMatchContext match) : PlayerEffectHolder(owner, match)
{
    public readonly List<string> Calls = [];

    public override void StartImmunity(int durationMs) => Calls.Add($"immunity {durationMs}");
    public override void StartTeammateLine(string name, int durationMs, MatchPlayer target) => Calls.Add($"teammate line {name} {durationMs} {target.GetActorId()}");
    public override void StartBallHolderLine(string name, int durationMs, MatchPlayer? target) => Calls.Add($"opponent line {name} {durationMs} {target?.GetActorId().ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}");
    public override void ShowActionEffect(string name, int[] parameters, int[] flags, int tag, int playerId)
        => Calls.Add($"effect {name} [{string.Join(",", parameters)}] [{string.Join(",", flags)}] {tag} {playerId}");
    public override void ShowWingsEffect(string name, int durationMs, int tag) => Calls.Add($"wings {name} {durationMs} {tag}");
    public override void ShowScreenEffect(string name, int durationMs, int tag) => Calls.Add($"screen {name} {durationMs} {tag}");
    public override void StopEffect(string name) => Calls.Add($"stop {name}");

    public static RecordingHolder On(MatchPlayer p, IMatchContext match)
    {
        var holder = new RecordingHolder(p, match);
        p.SetBuffHost(holder);
        return holder;
    }
}

/// <summary>The HUD's skill tips, written down.</summary>
internal sealed class RecordingTips : ISkillTips
{
    public readonly List<string> Calls = [];

    public void AddSkillUITips(string name, int scaleTenths, ulong durationMs) => Calls.Add($"add {name} {scaleTenths} {durationMs}");

    public void RemoveSkillUITips(MatchPlayer player, string name) => Calls.Add($"remove {player.GetActorId()} {name}");
}
