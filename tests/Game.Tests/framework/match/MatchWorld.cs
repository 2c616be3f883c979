using Config;
using Engine;
using Engine.Core;
using Engine.Storage;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Tests.Framework.Match;

/// <summary>
/// A headless game with the match driver set up over the authored configuration and the friendly's definition,
/// preferences in memory (the stored frame rate given), the engine log captured.
/// </summary>
internal sealed class MatchWorld : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly Launch Launch;
    public readonly Game.Tests.Data.LogCapture Log = new();

    public MatchWorld(bool teamThread = false, int? storedFrameRate = 30, EngineOptions? options = null)
    {
        Ctx = options == null ? EngineContext.CreateHeadless() : EngineContext.CreateHeadless(options);
        var settings = MatchSetting.Instance;
        settings.Prefs = Preferences.InMemory();
        if (storedFrameRate is { } fr) settings.Prefs.SetInt(MatchSetting.KeyFrameRate, fr);
        settings.TutorialDebug = !teamThread;
        ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        settings.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        Launch = new Node("Launch").AddComponent<Launch>();
        Launch.TargetFrameRate = 30;
        Ctx.RunFrames(1);
    }

    public void Dispose()
    {
        Log.Dispose();
        Ctx.Dispose();
    }
}
