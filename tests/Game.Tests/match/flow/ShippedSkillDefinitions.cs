using Config;
using Engine;
using Engine.Assets;
using Game.Framework.Resources;
using Game.Tests.Content;
using Tools;

namespace Game.Tests.Match.Flow;

/// <summary>
/// A headless game whose configuration reads the shipped skill definitions, built by the content step into a folder
/// of the fixture's own; disposing it gives the configuration its own definitions back, then ends the game.
/// </summary>
internal sealed class ShippedSkillDefinitions : IDisposable
{
    private readonly EngineContext engine;
    private readonly Func<IConfigXmlSource?> opener;
    private readonly byte[] bundle;

    public ShippedSkillDefinitions(AnimationContentFixture fx, string folder)
    {
        var xmlOut = Path.Combine(fx.Output, folder);
        new SkillXmlStep().Run(new ContentBuildContext(fx.Source, xmlOut));
        bundle = File.ReadAllBytes(Path.Combine(xmlOut, SkillXmlStep.OutputPath));
        engine = EngineContext.CreateHeadless();
        var mgr = ConfigMgr.Instance;
        mgr.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        opener = mgr.ConfigXmlOpener;
        Use();
    }

    /// <summary>The definitions read afresh from the built bundle at the next match.</summary>
    public void Use()
    {
        var mgr = ConfigMgr.Instance;
        mgr.UnLoadConfigXML();
        mgr.ConfigXmlOpener = () => new ConfigXmlBundle(AssetBundle.LoadFromMemory(bundle)!);
    }

    public void Dispose()
    {
        var mgr = ConfigMgr.Instance;
        mgr.UnLoadConfigXML();
        mgr.ConfigXmlOpener = opener;
        engine.Dispose();
    }
}
