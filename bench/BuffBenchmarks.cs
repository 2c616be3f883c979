/*
 * Times the buff set of one player and the preloading of a match's effect pools. The setup builds
 * configuration and effects into a temporary folder, adds five buff rows to the table, loads it,
 * and puts all five buffs on one player of a two-team driver. The effect benchmark works on static
 * pools through a loader delegate that reads the built folder, so that folder has to stay until
 * cleanup. Cleanup empties the pools while the engine context still exists.
 */
using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Maths;
using Game.Match.Sim;
using Tools;
using Tools.ConfigTables;

namespace Bench;

/// <summary>
/// The buff set of a player with five buffs of three properties each (white and green, flat and by percentage): one
/// application step, and a snapshot taken and restored; and one preload of a match's effect pools with the shipped
/// tables and the built effect objects.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BuffBenchmarks
{
    private static readonly int[] FiveBuffs = [9301, 9302, 9303, 9304, 9305];
    /// <summary>
    /// Runs parallel to the buff ids by index, and within an entry each property pairs with the
    /// value at the same place: buff 9301 gives 1000 to each of properties 1, 6 and 8.
    /// </summary>
    private static readonly (int[] Props, int[] Values)[] Properties =
    [
        ([1, 6, 8], [1000, 1000, 1000]), ([2, 7, 21], [1000, 1000, 1000]), ([101, 106, 108], [10, 10, 10]),
        ([3, 22, 23], [-500, -500, -500]), ([201, 301, 4], [100, 100, 100]),
    ];

    private EngineContext context = null!;
    private string output = null!;
    private TeamStepDriver driver = null!;
    private PlayerBuffSet buffs = null!;


    [GlobalSetup]
    public void Setup()
    {
        output = Path.Combine(Path.GetTempPath(), "buff-bench-" + Guid.NewGuid().ToString("N"));
        var built = ContentBuild.Run(Path.Combine(BenchPaths.RepoRoot(), "content"), output, steps: [new ConfigContentStep(), new EffectStep()]);
        var table = ConfigLoader.ReadFile(Path.Combine(output, ConfigContentStep.OutputPath)).Table!;
        for (int i = 0; i < FiveBuffs.Length; i++)
        {
            // Each buff is its own group, with its id as the group id, so the five do not share a
            // group's stack limit of 1.
            table.PlayerBuff.Add(new PlayerBuffDefine
            {
                ID = FiveBuffs[i], BuffStack = 1, BuffTpye = 1, BuffGroupID = FiveBuffs[i], BuffGroupStack = 1, BuffGroupPriority = 1,
                BuffPropID = [.. Properties[i].Props], BuffPropVal = [.. Properties[i].Values], PropTransform = [0], BuffPropTime = [3000, 0, 0], BuffPropTurn = [0],
            });
        }
        // The rows were added after the table was loaded, so it is written out and read back to
        // pass them through the loader's decoding and indexing like shipped rows.
        var withBuffs = ConfigLoader.Read(TableWriter.Write(table), "bench").Table!;

        context = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        _ = new Node("GameManager");
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        ConfigMgr.Instance.ReadBinDone(withBuffs);
        var store = new ContentStore(Path.Combine(output, "Resources"));
        // The delegate is static and has to be set before the preload benchmark runs, since the
        // effect objects come from this run's output folder.
        MatchEffects.GetEffectObj = (path, _) => store.Load<Prefab>(path);

        driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58), DemoSquads.Lineup, DemoSquads.Lineup);
        driver.PutPlayersOnPitch();
        driver.IsBallInPlay = true;
        driver.TotalPlayedTime = 1000;
        foreach (int id in new[] { 1001, 1002 })
        {
            // Maps skill id 1001 to player 9 and 1002 to player 10 of the first team. Player 9 is
            // also the one who carries the five buffs.
            var p = driver.Team0.GetPlayerAt(id - 992);
            p.testSkillMode = true;
            p.testSkillId = id;
            p.testTechIds = [997, 998, 999];
        }
        var target = driver.Team0.GetPlayerAt(9);
        buffs = target.GetBuffSet()!;
        foreach (int id in FiveBuffs) buffs.AddBuff(id, target, 7, "bench", SFix.kZero);
        // The buffs were added at time 1000; the clock moves on by 10 and then stands still, so
        // each measured application sees the same played time.
        driver.TotalPlayedTime = 1010;
        // Sixteen round trips before measuring keep first-use costs of the snapshot out of the
        // figures.
        for (int i = 0; i < 16; i++) SnapAndRestore();
        _ = built;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MatchEffects.ClearPool();
        context.Dispose();
        try { Directory.Delete(output, true); } catch (IOException) { }
    }

    /// <summary>Add-ons cleared and the five buffs put back on them.</summary>
    [Benchmark]
    public int ProcessFiveBuffs()
    {
        buffs.Process();
        return buffs.Type1Count;
    }

    [Benchmark]
    public int SnapAndRestore()
    {
        buffs.TakeSnap();
        buffs.RestoreSnap(false);
        // Dropping the snapshot at once ends each call as it began, so snapshots do not pile up
        // over the runs.
        buffs.DiscardSnap(false);
        return buffs.Count;
    }

    /// <summary>The pools of a match dropped, their objects destroyed, and made again for the next match.</summary>
    [Benchmark]
    public bool ClearAndPreloadMatchEffects()
    {
        MatchEffects.ClearPool();
        // One frame has to pass between clearing and preloading for the engine to carry out the
        // destruction of the old objects, which makes that frame part of the measured time.
        context.RunFrames(1);
        MatchEffects.PreloadMatchEffects(driver);
        return MatchEffects.Preloaded;
    }
}
