using BenchmarkDotNet.Attributes;
using Engine.Core;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// Every player's effect holder with both lines live and watched: a ball-holder line at the away centre forward, who
/// holds the ball more than 8 m from everyone, and a teammate line whose band he stays out of. One simulation pass
/// over the 22 holders (their buff sets, presenters and both lines), and the display pass of one shown ball-holder
/// line on the built effect object (stretch, tiling, particles and turn).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LineBenchmarks
{
    private EffectContentRig rig = null!;
    private TeamStepDriver driver = null!;
    private readonly List<PlayerEffectHolder> holders = [];
    private readonly Dictionary<MatchPlayer, Node> roots = [];
    private BallHolderLineEffect shownLine = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new EffectContentRig("line-bench");

        driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58), DemoSquads.Lineup, DemoSquads.Lineup);
        driver.PutPlayersOnPitch();
        driver.IsBallInPlay = true;
        driver.EffectScene = new EffectScene((p, anchor) => anchor == EffectAnchor.root && roots.TryGetValue(p, out var n) ? n : null);
        MatchEffects.PreloadMatchEffects(driver);
        var holder = driver.Team1.GetPlayerAt(9);
        for (int t = 0; t < 2; t++)
        {
            var team = t == 0 ? driver.Team0 : driver.Team1;
            for (int i = 0; i < 11; i++)
            {
                var p = team.GetPlayerAt(i);
                // A row of players 12 m apart along the first axis, the ball holder far off to the side.
                p.PlaceAt(new SRawVector3(-600000 + (t * 11 + i) * 55000, t == 0 ? -100000 : 100000, 0), new SRawVector3(0, 0, 0));
                roots[p] = new Node("EffectRoot" + p.GetPlayerData().DatabaseID);
            }
        }
        holder.PlaceAt(new SRawVector3(0, 300000, 0), new SRawVector3(0, 0, 0));
        driver.SetBallOwner(holder, null);
        driver.Team1.OnBallTouched(holder, null, TouchKind.IntentionalKicked);
        for (int t = 0; t < 2; t++)
        {
            var team = t == 0 ? driver.Team0 : driver.Team1;
            for (int i = 0; i < 11; i++)
            {
                var p = team.GetPlayerAt(i);
                var h = p.GetBuffHost()!;
                h.StartBallHolderLine(MatchEffects.Chain3Effect, 0, holder);
                h.StartTeammateLine(MatchEffects.Chain3Effect, 0, team.GetPlayerAt((i + 1) % 11));
                holders.Add(h);
            }
        }
        shownLine = driver.Team0.GetPlayerAt(4).GetBuffHost()!.BallHolderLine!;
        for (int f = 0; f < 4; f++)
        {
            Process();
            shownLine.Put2D();
        }
        if (shownLine.Shown.Count != 1 || holders.Exists(h => h.BallHolderLine!.ActiveLines.Count != 1 || h.TeammateLine!.ActiveLines.Count != 1))
            throw new InvalidOperationException("the lines are not all live, or the shown one is missing: the content build or the set-up is off");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var h in holders) h.Release();
        rig.Dispose();
    }

    [Benchmark]
    public int ProcessTwentyTwoHolders() => Process();

    private int Process()
    {
        driver.TotalPlayedTime += 30;
        foreach (var h in holders) h.Process();
        return holders[^1].TeammateLine!.ActiveLines.Count;
    }

    [Benchmark]
    public int PutOneLine()
    {
        shownLine.Put2D();
        return shownLine.Shown.Count;
    }
}
