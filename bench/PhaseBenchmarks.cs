using BenchmarkDotNet.Attributes;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The referee's share of a step: one phase step in open play while a foul is played on with advantage
/// (period, goal line, touch line and advantage looked at), and the offside candidates of eleven attackers.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhaseBenchmarks
{
    private TeamStepDriver driver = null!;
    private MatchPhaseController phases = null!;

    private static SRawVector3 M(int x, int y) => new(x * 10000L, y * 10000L, 0L);

    [GlobalSetup]
    public void Setup()
    {
        GameDefines.DelayingTriggerms[0] = 15000;
        GameDefines.DelayingTriggerms[1] = 30000;
        driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58),
            DemoSquads.Lineup, DemoSquads.Lineup, bodies: _ => new ScriptedBody()) { Rules = LawsDemoProgramme.Rules };
        driver.PutPlayersOnPitch();
        phases = driver.UsePhases();
        while (!driver.IsSetPieceInProgress) driver.Step();
        var taker = phases.GetSetPieceInfo().setPieceTaker!;
        ((ScriptedBody)taker.GetModel()!).Play(ActionType.ShortPass, 5, 5, driver.Time, driver.Ball.CurrentPos);
        taker.GetTeam().OnBallTouched(taker, null, TouchKind.IntentionalKicked);
        for (int i = 0; i < 50; i++) driver.Step();

        // Team 0 attacks +x: its ten outfield players 25 m up, team 1's back line at 20 m.
        for (int i = 0; i < 11; i++)
        {
            driver.Team1.GetPlayerAt(i).PlaceAt(M(i == 0 ? 50 : 20, -25 + 5 * i), M(0, 0));
            driver.Team0.GetPlayerAt(i).PlaceAt(M(i == 0 ? -40 : 25, -25 + 5 * i), M(50, 0));
        }
        driver.Step();

        // A sliding tackle from behind on a player off the ball: played on with advantage.
        var victim = driver.Team0.GetPlayerAt(5);
        var tackler = driver.Team1.GetPlayerAt(5);
        victim.PlaceAt(M(-5, 0), M(10, 0));
        tackler.PlaceAt(M(-6, 0), M(-5, 0));
        ((ScriptedBody)tackler.GetModel()!).Play(ActionType.Sliding, 4, -1, 0, SRawVector3.zero);
        phases.JudgeContact(victim, tackler, 3, 1);
        phases.Process();
        if (!phases.GetFoul().advantage || !driver.IsBallInPlay) throw new InvalidOperationException("the advantage is not being played");
    }

    [Benchmark]
    public int ProcessWithAdvantage()
    {
        phases.Process();
        return phases.GetFoulSeverity();
    }

    [Benchmark]
    public int RecordOffsideCandidates()
    {
        phases.RecordOffsideCandidates(0);
        return phases.GetOffsideCandidateCount();
    }
}
