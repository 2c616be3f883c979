using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Game.Cinematics.Clips;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Tools;

namespace Bench;

/// <summary>
/// The guide manager on the built guide bundle: one <c>GetGuide</c> of a guide that is not the current one (the
/// bundle already loaded: the template instantiated, the voice source added and the speak track bound), with the
/// instance destroyed and one frame after it.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GuideBenchmarks
{
    private string output = "", user = "";
    private EngineContext ctx = null!;
    private GuideManager guides = null!;

    [GlobalSetup]
    public void Setup()
    {
        output = Path.Combine(Path.GetTempPath(), "guide-bench-" + Guid.NewGuid().ToString("N"));
        user = output + "-user";
        GameComponents.Register();
        CutsceneKinds.Register();
        ContentBuild.Run(Path.Combine(BenchPaths.RepoRoot(), "content"), output, TextWriter.Null, [new NodeBundleStep()]);
        ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = output, UserDataRoot = user });
        Directory.CreateDirectory(Util.DataPath);
        string file = GuideManager.BundleName + AppConst.ExtName;
        File.Copy(Path.Combine(output, "StreamingAssets", file), Path.Combine(Util.DataPath, file));
        File.WriteAllBytes(Path.Combine(Util.DataPath, AppConst.AssetDir), PackBundle.ManifestBundle([(file, (IReadOnlyList<string>)[])], AppConst.AssetDir));
        AppConst.DebugMode = false;
        _ = new Node(ManagerName.Game);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
        guides = AppFacade.Instance.AddManager<GuideManager>(ManagerName.Guide);
        if (guides.GetGuide("guide_demo") == null) throw new InvalidOperationException("the guide bundle holds no guide_demo");
        EngineObject.Destroy(guides.TLObj!);
        ctx.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ctx.Dispose();
        foreach (var dir in new[] { output, user })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void GetGuideAndDestroy()
    {
        guides.GetGuide("guide_demo");
        EngineObject.Destroy(guides.TLObj!);
        ctx.RunFrames(1);
    }
}
