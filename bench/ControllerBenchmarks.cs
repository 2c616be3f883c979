/*
 * Times player controllers on a match state that the setup plays forward and then leaves standing.
 * The setup loads a small configuration table, runs the driver for 40 steps with the ball rolling,
 * and gives each player of both teams a controller. The benchmarks do not step the driver, so they
 * decide again and again on the same situation. One command list is shared and reset before each
 * decision.
 */
using BenchmarkDotNet.Attributes;
using Config;
using Game.Maths;
using Game.Match.Sim;
using Tools.ConfigTables;

namespace Bench;

/// <summary>
/// The player controllers on two eleven-a-side teams of the step driver (standing bodies, the ball struck
/// across the pitch): the active player's perception and decision with the producers in the computer's order
/// (the movement record's steering plans his interception of the rolling ball), the same decision without
/// the movement record, and the perception step of all 22 controllers.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ControllerBenchmarks
{
    private sealed class ProducerController(IMatchContext match) : PlayerController(match)
    {
        public override void FillCommands(CommandList list)
        {
            // The two refreshes come first so that the producers below work on the current carrier
            // and team state.
            RefreshOpponentCarrier();
            RefreshTeamState();
            TryBallControl(list, false, false, false);
            TryTrap(list, false, false);
            TryInterfere(list, false);
            TrySlidingTackle(list, false, SpecialMoveFlags.None);
            TryMove(list, false, false, false);
        }
    }

    private TeamStepDriver driver = null!;
    /// <summary>
    /// Holds the first team's controllers and then the second's, each in its team's player order;
    /// the chaser's lookup depends on this.
    /// </summary>
    private readonly List<ProducerController> controllers = [];
    private readonly CommandList list = new();
    private ProducerController chaser = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A table with a single constant is enough here. Writing it and reading it back sends the
        // row through the normal decoding, and the header check also moves the reader to the body,
        // where decoding must start.
        var constants = new Table();
        constants.C.Add(new CDefine { ID = 8, Variable = "FatigueDamageMinSpeed", Value = "10" });
        var reader = new TableReader(TableWriter.Write(constants));
        reader.CheckHeader(Table.BuildID);
        var table = new Table();
        Table.Deserialize(table, reader);
        ConfigMgr.Instance.ReadBinDone(table);

        driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58),
            DemoSquads.Lineup, DemoSquads.Lineup);
        driver.PutPlayersOnPitch();
        // The situation is reset before the ball gets its momentum, and the 40 steps then let the
        // ball roll and the driver settle on an active player.
        driver.ResetSituation(new SRawVector3(-200000L, 50000L, 0L));
        driver.IsBallInPlay = true;
        driver.Ball.SetMomentum(new SRawVector3(180000L, -20000L, 0L));
        for (int i = 0; i < 40; i++) driver.Step();
        for (int t = 0; t < 2; t++)
            foreach (var p in driver.Team(t).GetPlayers())
            {
                var c = new ProducerController(driver);
                c.SetAgent(p);
                // The two teams get mirrored goals, 10000 and -10000 along x, so they head in
                // opposite directions.
                c.SetMoveGoal(new SRawVector3(t == 0 ? 10000L : -10000L, 0L, 0L), 50000);
                controllers.Add(c);
            }
        // The index within the first team also fits the controller list because that team was
        // added first. This needs an active player in the first team after the steps.
        chaser = controllers[driver.Team0.GetPlayers().IndexOf(driver.Team0.GetActivePlayer()!)];
        for (int i = 0; i < 100; i++) OneDecision();
    }

    [Benchmark]
    public int OneDecision()
    {
        chaser.Process();
        list.Init();
        chaser.FillCommands(list);
        return list.Count;
    }

    [Benchmark]
    public int DecisionBeforeTheMovement()
    {
        // Repeats the producer sequence above without the final movement call, so the gap to the
        // full decision is the cost of that call. A change to one sequence has to be made in the
        // other as well.
        chaser.Process();
        list.Init();
        chaser.RefreshOpponentCarrier();
        chaser.RefreshTeamState();
        chaser.TryBallControl(list, false, false, false);
        chaser.TryTrap(list, false, false);
        chaser.TryInterfere(list, false);
        chaser.TrySlidingTackle(list, false, SpecialMoveFlags.None);
        return list.Count;
    }

    [Benchmark]
    public int ProcessOfAllPlayers()
    {
        for (int i = 0; i < controllers.Count; i++) controllers[i].Process();
        return controllers.Count;
    }
}
