using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The skill run-time's hot paths: one event with three conditions that hold run through DoEvent, the sector
/// search of a caster over both teams (22 players), reading one definition file into a new logic; a match step
/// with every player holding two skills (1001 and a default) and the three default techniques, none firing,
/// beside the same step with no skills at all; one activation of 1001 with its actions.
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


    [GlobalSetup(Targets = [nameof(DoEventOfThreeConditions), nameof(SectorSearchOverBothTeams), nameof(LoadOneDefinition)])]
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

    private const int Steps = 300;

    /// <summary>The shipped definitions, read from the checkout.</summary>
    private sealed class ShippedXml : Config.IConfigXmlSource
    {
        private static readonly string Folder = Path.Combine(BenchPaths.RepoRoot(), "content", "configxml");

        public byte[]? Read(string assetName)
        {
            var path = Path.Combine(Folder, assetName);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }

        public void Unload() { }
    }

    private TeamStepDriver withSkills = null!;
    private TeamStepDriver withoutSkills = null!;
    private PlayerSkillLogic powerShot = null!;

    // Both squads with 1001 in every record, a ball struck across the pitch, 20 steps in, saved.
    private static TeamStepDriver StepDriver(bool skills)
    {
        var home = DemoSquads.Build(1, "Home", 101, 62);
        var away = DemoSquads.Build(2, "Away", 201, 58);
        foreach (var p in home.PlayerData.Concat(away.PlayerData)) p.SkillID = SkillsDemoProgramme.SkillId;
        var d = new TeamStepDriver(home, away, DemoSquads.Lineup, DemoSquads.Lineup, brains: a => new AgentController(null!), tables: BenchPlayers.Tables);
        d.PutPlayersOnPitch();
        if (!skills)
        {
            for (int t = 0; t < 2; t++)
                foreach (var p in d.Team(t).GetPlayers())
                {
                    foreach (var s in p.GetSkillLogics()!) s.Release();
                    foreach (var s in p.GetTechLogics()!) s.Release();
                    p.SetSkillLogics(null);
                    p.SetTechLogics(null);
                }
        }
        d.ResetSituation(new SRawVector3(-200000L, 50000L, 0L));
        d.IsBallInPlay = true;
        d.Ball.SetMomentum(new SRawVector3(180000L, -20000L, 0L));
        for (int i = 0; i < 20; i++) d.Step();
        d.TakeSnap();
        return d;
    }

    [GlobalSetup(Targets = [nameof(StepWithSkills), nameof(StepWithoutSkills), nameof(ActivatePowerShot)])]
    public void SetupMatch()
    {
        MatchEventCenter.ClearAllEvents();
        Config.ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        Config.ConfigMgr.Instance.ConfigXmlOpener = () => new ShippedXml();
        SkillUtil.InitConfigParam();
        withoutSkills = StepDriver(false);
        withSkills = StepDriver(true);
        powerShot = withSkills.Team0.GetPlayerAt(9).GetSkillLogics()![0];
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public ulong StepWithSkills()
    {
        withSkills.RestoreSnap(true);
        for (int i = 0; i < Steps; i++) withSkills.Step();
        return withSkills.Time;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public ulong StepWithoutSkills()
    {
        withoutSkills.RestoreSnap(true);
        for (int i = 0; i < Steps; i++) withoutSkills.Step();
        return withoutSkills.Time;
    }

    [Benchmark]
    public ulong ActivatePowerShot()
    {
        // Ready again, the bar's queued text dropped and the stamina full, as before the first press.
        powerShot.ResetState();
        var owner = powerShot.GetOwner()!;
        owner.GetHeadBar()!.Restart();
        owner.GetPlayerData().FatigueFactorInv = owner.GetStaminaMax();
        powerShot.OnActive();
        return powerShot.CooldownEnd;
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
