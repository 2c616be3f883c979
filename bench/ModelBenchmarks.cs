/*
 * Builds a throwaway content folder once, loads one player and one kit's pictures from it, and
 * times three separate steps on them. Setup has to run first because it fills the fields the
 * benchmarks read. Assemble serves both Setup and the timed assembly: Setup keeps its model for
 * CombineModel to merge repeatedly, while AssembleOutfieldModel destroys each copy it makes.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Startup;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;
using Tools;
using Tools.Anim;
using Tools.Pictures;

namespace Bench;

/// <summary>
/// The match load's per-player presentation work on the generated content: assembling one outfield model (template
/// copy, head graft, skin, scale, kit), composing one kit (crest and number painted on a 256 shirt, PNG-encoded), and
/// merging one model's low-detail parts into its shadow mesh.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ModelBenchmarks
{
    private string output = "", user = "";
    private EngineContext ctx = null!;
    private AnimationLibrary library = null!;
    private BodiesOnlyMatch match = null!;
    private LineupPlayer actor = null!;
    private Texture2D shirt = null!, crest = null!, number = null!;
    private CombineShirtAndLogo combiner = null!;
    private SkinnedMeshCombiner meshCombiner = null!;
    private Node model = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each run its own pair of folders, so no run reads content left by
        // another.
        output = Path.Combine(Path.GetTempPath(), "model-bench-" + Guid.NewGuid().ToString("N"));
        user = output + "-user";
        // The build comes first because the engine's data root and the library's Resources path
        // both point into this folder.
        ContentBuild.Run(BodyBenchRig.FindContent(), output, steps: [new AnimationStep(), new ModelStep(), new KitTextureStep()]);
        ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = output, UserDataRoot = user });
        GameComponents.Register();
        library = new AnimationLibrary();
        library.Init(Path.Combine(output, "Resources"));
        match = new BodiesOnlyMatch(new ClipRootTracks(library)) { Time = 10 };
        var team = DemoSquads.Build(1001, "Club_1", 1, 70);
        team.Icon = 1;
        team.Shirt = "shirt_c01_home";
        team.KeeperShirt = "keeper_c01";
        team.PlayerData[6].Headnum = HumanoidBase.FallbackHead + 2;
        actor = new LineupPlayer(team.PlayerData[6], team, team.GetFormationEntry(6));
        var store = ContentStore.Default;
        shirt = store.Load<Texture2D>("PlayerModel/Shirt/Low_n/shirt_c01_home") ?? throw new InvalidOperationException("no shirt picture");
        crest = store.Load<Texture2D>("PlayerModel/LogoMini/default") ?? throw new InvalidOperationException("no crest picture");
        number = store.Load<Texture2D>("PlayerModel/Number/Low/number_7") ?? throw new InvalidOperationException("no number picture");
        combiner = new Node("kits").AddComponent<CombineShirtAndLogo>();
        // This untimed assembly loads the templates, so the measured ones pay only for the copy
        // and the dressing.
        var body = Assemble();
        model = body.Model ?? throw new InvalidOperationException("the outfield model did not build");
        meshCombiner = model.GetComponentInChildren<SkinnedMeshCombiner>(includeInactive: true) ?? throw new InvalidOperationException("no combiner");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ctx.Dispose();
        // An IOException is swallowed per folder, so one that is missing or still in use does not
        // stop the other's deletion.
        foreach (var dir in new[] { output, user })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces the shared actor's Body on each call, which is why CombineModel works from the kept
    /// model field instead of going through the actor.
    /// </summary>
    private HumanoidBase Assemble()
    {
        var body = new HumanoidBase(actor, match, library, 0, 0, assembleModel: true);
        actor.Body = body;
        return body;
    }

    [Benchmark]
    public int AssembleOutfieldModel()
    {
        var body = Assemble();
        // Read before the destroy; returning it also keeps the result in use for the benchmark
        // runner.
        int children = body.Model!.ChildCount;
        // Only the copy goes; the templates stay loaded, as they do for the rest of a match's players.
        EngineObject.DestroyNow(body.Model);
        return children;
    }

    [Benchmark]
    public int ComposeKit() => combiner.CompositeKit(shirt, crest, number, new Color(1f, 1f, 1f)).Length;

    /// <summary>
    /// Merges the same kept model on each call, then reads the renderer on its root node, which
    /// must exist by then.
    /// </summary>
    [Benchmark]
    public int CombineModel()
    {
        meshCombiner.CombineMeshesEx(model, false, false);
        return model.GetComponent<SkinnedMeshRenderer>()!.Bones.Length;
    }
}
