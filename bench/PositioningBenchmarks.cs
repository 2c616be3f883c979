using BenchmarkDotNet.Attributes;
using Game.Maths;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// A team's positioning on the step driver (standing bodies, the ball struck across the pitch): one
/// player's target position, one shape step with the marking, one slot reassignment, and the free-kick
/// layout of the defending team with its wall.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PositioningBenchmarks
{
    private TeamStepDriver driver = null!;
    private TeamPositioning positioning = null!;
    private MatchPlayer player = null!;

    [GlobalSetup(Targets = [nameof(TargetPosition), nameof(ShapeStepWithMarking), nameof(ReassignSlots)])]
    public void Setup()
    {
        driver = BenchPlayers.Driver(62, 58);
        driver.PutPlayersOnPitch();
        driver.ResetSituation(new SRawVector3(-150000L, 60000L, 0L));
        driver.IsBallInPlay = true;
        driver.Ball.SetMomentum(new SRawVector3(160000L, -30000L, 0L));
        for (int i = 0; i < 60; i++) driver.Step();
        positioning = driver.Team1.GetPositioning()!;
        player = driver.Team1.GetPlayerAt(6);
    }

    [Benchmark]
    public long TargetPosition() => positioning.GetTargetPosition(player, true).x;

    [Benchmark]
    public long ShapeStepWithMarking()
    {
        positioning.Process();
        positioning.AssignMarking();
        return positioning.GetDefenseLine();
    }

    [Benchmark]
    public int ReassignSlots()
    {
        positioning.ReassignSlots();
        return player.GetFormationEntry().roleId;
    }

    [Benchmark]
    public SetPieceType FreeKickWithWall()
    {
        // 21 m in front of team 1's goal: the wall has five.
        positioning.ArrangeSetPiece(SetPieceType.FreeKick, 0, SetPieceKickType.None);
        return positioning.GetSetPieceKind();
    }

    [GlobalSetup(Target = nameof(FreeKickWithWall))]
    public void SetupFreeKick()
    {
        Setup();
        driver.Ball.SetPosition(new SRawVector3(325000L, -50000L, driver.Ball.CurrentPos.z));
        driver.Ball.CalculatePrediction(true);
    }
}
