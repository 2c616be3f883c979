using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The skill run-time's hot paths: one event with three conditions that hold run through DoEvent, the sector
/// search of a caster over both teams (22 players), and reading one definition file into a new logic.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SkillBenchmarks
{
    private const string Condition = "<Condition ID=\"{0}\" Name=\"c\" Comment=\"\" Color=\"1,1,1\" StrValue=\"{1}\"/>";

    private static readonly byte[] ThreeConditions = Encoding.UTF8.GetBytes("<Skill><Event ID=\"1\" Name=\"PreActive\" Comment=\"\"><PreEvent PreEvent=\"1\"/>"
        + string.Format(Condition, 2, "0") + string.Format(Condition, 6, "1|5000") + string.Format(Condition, 11, "2")
        + "</Event></Skill>");

    private static readonly byte[] PowerShot = File.ReadAllBytes(Path.Combine(BenchPaths.RepoRoot(), "content", "configxml", "SkillEvent_1001.xml"));

    private TeamStepDriver driver = null!;
    private MatchPlayer caster = null!;
    private SkillLogic logic = null!;
    private readonly List<MatchPlayer> found = new(22);
    private readonly int[] sector = [0, 90, 0, 0, 0, 0, 0];


    [GlobalSetup]
    public void Setup()
    {
        MatchEventCenter.ClearAllEvents();
        driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58), DemoSquads.Lineup, DemoSquads.Lineup,
            tables: BenchPlayers.Tables);
        driver.PutPlayersOnPitch();
        driver.IsBallInPlay = true;
        driver.TotalPlayedTime = 1000;
        caster = driver.Team0.GetPlayerAt(9);
        // The centre forward stands in his own half, so the half condition holds.
        caster.Teleport(new SRawVector3(-50000L, 0L, 0L));
        logic = new SkillLogic(5, caster, SkillKind.Skill);
        logic.LoadEvents(5, "SkillEvent_5.xml", ThreeConditions);
        MatchEventCenter.ClearAllEvents();
    }

    [Benchmark]
    public int DoEventOfThreeConditions()
    {
        logic.DoEvent(MatchEventType.PreActive, null, AnimModifyKind.None, ActionType.None, false, null);
        return logic.Events![0].count;
    }

    [Benchmark]
    public int SectorSearchOverBothTeams()
    {
        found.Clear();
        SkillUtil.GetPlayersInSector(caster, found, 3, sector);
        SkillUtil.GetPlayersInSector(caster, found, 2, sector);
        return found.Count;
    }

    [Benchmark]
    public int LoadOneDefinition()
    {
        var fresh = new SkillLogic(1001, caster, SkillKind.Skill);
        fresh.LoadEvents(1001, "SkillEvent_1001.xml", PowerShot);
        fresh.UnsubscribeAll();
        return fresh.EventCount;
    }
}
