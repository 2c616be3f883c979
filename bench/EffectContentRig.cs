using Config;
using Engine;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Tools;
using Tools.ConfigTables;

namespace Bench;

/// <summary>
/// The shipped configuration and the effect objects built into a temporary folder, a headless engine with the object
/// pools, and the match's effects looked up in that build. Disposing clears the pools and the folder.
/// </summary>
internal sealed class EffectContentRig : IDisposable
{
    private readonly string output;

    public EffectContentRig(string name)
    {
        output = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        ContentBuild.Run(Path.Combine(BenchPaths.RepoRoot(), "content"), output, steps: [new ConfigContentStep(), new EffectStep()]);
        Context = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() });
        _ = new Node("GameManager");
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        ConfigMgr.Instance.ReadBinDone(ConfigLoader.ReadFile(Path.Combine(output, ConfigContentStep.OutputPath)).Table!);
        var store = new ContentStore(Path.Combine(output, "Resources"));
        MatchEffects.GetEffectObj = (path, _) => store.Load<Prefab>(path);
    }

    public EngineContext Context { get; }

    public void Dispose()
    {
        MatchEffects.ClearPool();
        Context.Dispose();
        try { Directory.Delete(output, true); } catch (IOException) { }
    }
}
