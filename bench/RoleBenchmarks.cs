using BenchmarkDotNet.Attributes;
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The off-ball roles on two eleven-a-side teams of the step driver (standing bodies, a ball rolling at team 0's
/// goal from 6 m out, so that its keeper's shot watch runs to the end): one decision of each role, and the role
/// decisions of all 20 outfield players and both keepers (each keeper's shot watch included) on their perceived views.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RoleBenchmarks
{
    private TeamStepDriver driver = null!;
    private readonly List<AIBrain> brains = [];
    private AIBrain back = null!, midfielder = null!, forward = null!, keeper = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        driver = BenchPlayers.Driver(62, 58);
        driver.PutPlayersOnPitch();
        driver.ResetSituation(new SRawVector3(-470000L, 10000L, 0L));
        driver.IsBallInPlay = true;
        driver.Ball.SetMomentum(new SRawVector3(-250000L, 0L, 0L));
        for (int i = 0; i < 20; i++) driver.Step();
        for (int t = 0; t < 2; t++)
            foreach (var p in driver.Team(t).GetPlayers())
            {
                var b = new AIBrain(driver);
                b.SetAgent(p);
                b.CreateRoleBehaviours();
                b.Process();
                b.RefreshOpponentCarrier();
                b.RefreshTeamState();
                brains.Add(b);
            }
        AIBrain Of(PlayerRole role) => brains.First(b => b.GetTeam()!.GetTeamIndex() == 1 && RoleBehaviour.SlotRole(b.GetMatchPlayer()!) == role);
        back = Of(PlayerRole.CB);
        midfielder = Of(PlayerRole.CM);
        forward = Of(PlayerRole.ST);
        keeper = brains[0];
        for (int i = 0; i < 50; i++) OffBallPass();
    }

    private static long Outfield(AIBrain b, RoleGroup group)
    {
        var d = b.GetAgent()!.GetFacing();
        long s = 0;
        b.RoleFor(group)!.DecideMove(b.GetContext()!, ref d, ref s);
        return s;
    }

    [Benchmark]
    public long DefenseDecision() => Outfield(back, RoleGroup.Defense);

    [Benchmark]
    public long MidfieldDecision() => Outfield(midfielder, RoleGroup.Midfield);

    [Benchmark]
    public long OffenseDecision() => Outfield(forward, RoleGroup.Offense);

    [Benchmark]
    public long GoalieWatchAndDecision()
    {
        var role = keeper.GetGoalieRole()!;
        role.UpdateShotWatch(driver.GetSnapshot(0)!);
        var d = keeper.GetAgent()!.GetFacing();
        long s = 0;
        role.DecideMove(keeper.GetContext()!, ref d, ref s);
        return s;
    }

    [Benchmark]
    public long OffBallPass()
    {
        long sum = 0;
        var newest = driver.GetSnapshot(0)!;
        foreach (var b in brains)
        {
            var d = b.GetAgent()!.GetFacing();
            long s = 0;
            if (RoleBehaviour.SlotRole(b.GetMatchPlayer()!) == PlayerRole.GK)
            {
                b.GetGoalieRole()!.UpdateShotWatch(newest);
                b.AskGoalieRole(b.GetContext()!, ref d, ref s);
            }
            else b.AskOutfieldRole(b.GetContext()!, ref d, ref s);
            sum += s;
        }
        return sum;
    }
}
