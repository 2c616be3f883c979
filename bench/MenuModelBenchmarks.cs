using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Engine.Animation;
using Engine.Core;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Models;
using Game.Framework.Startup;
using Game.Maths;
using Game.Match.Sim;
using Tools;
using Tools.Anim;
using Tools.ConfigTables;
using Tools.Pictures;

namespace Bench;

/// <summary>
/// The menu models on the built content: one pooled model handed out, dressed as a player of a team (head, body,
/// shirt from the kit bundle, scale, layer, "start") and returned; one evaluation of a dressed body's animator
/// (15 bones under its idle clip).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MenuModelBenchmarks
{
    private string output = "", user = "";
    private EngineContext ctx = null!;
    private PlayerModelManager models = null!;
    private TeamData team = null!;
    private PlayerData player = null!;
    private Animator body = null!;

    [GlobalSetup]
    public void Setup()
    {
        output = Path.Combine(Path.GetTempPath(), "menu-bench-" + Guid.NewGuid().ToString("N"));
        user = output + "-user";
        GameComponents.Register();
        ContentBuild.Run(Path.Combine(BenchPaths.RepoRoot(), "content"), output, TextWriter.Null,
            [new ConfigContentStep(), new ModelStep(), new KitTextureStep(), new PrefabStep(), new MenuContentStep()]);
        ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = output, UserDataRoot = user });
        ConfigMgr.Instance.ReadBinDone(ConfigLoader.ReadFile(Path.Combine(output, ConfigContentStep.OutputPath)).Table!);
        _ = new Node(ManagerName.Game);
        models = AppFacade.Instance.AddManager<PlayerModelManager>(ManagerName.PlayerModel);
        models.teamLogoAndShirtAB = Engine.Assets.AssetBundle.LoadFromFile(Path.Combine(output, "StreamingAssets", MenuContentStep.GeneralBundle));
        team = DemoSquads.Build(1001, "Club_1", 100, 70);
        team.SetTeamShirtData(11);
        player = team.PlayerData[6];
        player.Currole = 2;
        player.HeadMesh = "330373";
        player.Height = (SFix)184;
        // The first hand-out builds the stage; the measured ones come from the pool.
        var m = models.GetPlayerModel();
        models.ShowPlayerModel(m, player, team);
        body = m.BodyAnimator ?? throw new InvalidOperationException("the menu body has no animator");
        var spare = models.GetPlayerModel();
        models.ShowPlayerModel(spare, player, team);
        models.RecylePlayerModel(spare);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ctx.Dispose();
        foreach (var dir in new[] { output, user })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>With one frame after it, so that the replaced head is really destroyed (as it is in the game).</summary>
    [Benchmark]
    public void GetDressAndRelease()
    {
        var m = models.GetPlayerModel();
        models.ShowPlayerModel(m, player, team);
        models.RecylePlayerModel(m);
        ctx.RunFrames(1);
    }

    [Benchmark]
    public void OneFrame() => ctx.RunFrames(1);

    [Benchmark]
    public void EvaluateBodyAnimator() => body.Evaluate(1f / 60f);
}
