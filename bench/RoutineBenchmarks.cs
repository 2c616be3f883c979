using BenchmarkDotNet.Attributes;
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Tools;
using Tools.ConfigTables;

namespace Bench;

/// <summary>
/// One team's tactic routines on the authored rows (both groups, four key steps needed): the evaluation tick with
/// four queued passes in the final third and a pending shot that no routine takes, so every routine is tested and
/// none fires; and the routine manager's snapshot of that state.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RoutineBenchmarks
{
    private TeamStepDriver driver = null!;
    private TeamTacticRoutineMgr routines = null!;
    private MatchPlayer shooter = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "FootballGame.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("run the benchmarks inside the checkout");
        var table = ConfigContentStep.Build(new ContentBuildContext(Path.Combine(root.FullName, "content"), Path.GetTempPath())).Table;
        table.GetCByVariable("TeamTacticRoutineStep")!.Value = "4";
        ConfigMgr.Instance.ReadBinDone(table);
        PitchAreaMgr.Load(table);

        var home = DemoSquads.Build(1, "Home", 101, 60);
        home.perks = [11, 12];
        driver = new TeamStepDriver(home, DemoSquads.Build(2, "Away", 201, 60), DemoSquads.Lineup, DemoSquads.Lineup);
        driver.PutPlayersOnPitch();
        driver.IsBallInPlay = true;
        var team = driver.Team0;
        routines = team.GetRunner()!;
        // five passes in the opponents' final third, then the last receiver's shot is pending
        int[] chain = [5, 6, 7, 8, 9, 10];
        for (int i = 0; i < chain.Length; i++)
        {
            var p = team.GetPlayerAt(chain[i]);
            p.GetModel()!.Teleport(new SRawVector3(250000L + 30000L * i, (i % 2 == 0 ? 1 : -1) * 80000L, 0L));
            p.Step(0, p.GetActorId());
            driver.SetBallOwner(p, null);
            driver.PossessionSide = 0;
            team.OnBallTouched(p, new AnimAction { command = ActionType.Trap }, TouchKind.IntentionalKicked);
            if (i + 1 < chain.Length) routines.OnBallAction(p, ActionType.ShortPass, team.GetPlayerAt(chain[i + 1]));
            else routines.OnBallAction(p, ActionType.Shot);
            shooter = p;
        }
        team.SetActivePlayer(shooter);
        if (routines.StepInfos.Count != 4 || routines.PendingStep?.kind != KeyStepKind.Shot)
            throw new InvalidOperationException($"set-up: {routines.StepInfos.Count} queued steps, pending {routines.PendingStep?.kind}");
        for (int i = 0; i < 100; i++) EvaluationTick();
        if (routines.CanActiveType < 1 || routines.StepInfos.Count != 4) throw new InvalidOperationException("set-up: the routines were not tested");
        for (int i = 0; i < 100; i++) TakeSnap();
    }

    /// <summary>A skill of the shooter asks for a test; the tick (the third call) tests both routines.</summary>
    [Benchmark]
    public short EvaluationTick()
    {
        routines.OnSkillKeyStep(shooter, 0, ActionType.Shot, KeyStepKind.Shot, SFix.kZero);
        routines.Process();
        routines.Process();
        routines.Process();
        return routines.CanActiveType;
    }

    [Benchmark]
    public int TakeSnap()
    {
        routines.TakeSnap();
        routines.DiscardSnap(false);
        return routines.StepInfos.Count;
    }
}
