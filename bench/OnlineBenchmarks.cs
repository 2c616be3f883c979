using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Engine.Core;
using Game.Data;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The online driver's frame on the main thread: over the stand-in match, a prediction confirmed by the pair that
/// arrives next (the steady case); over the real friendly in open play, three input frames predicted, then the
/// server's different pairs, a full rollback and the nine steps simulated again.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class OnlineBenchmarks
{
    private EngineContext _demoCtx = null!, _realCtx = null!;
    private Launch _demo = null!, _real = null!;
    private int _flip;

    private static Launch Driver(EngineContext ctx, Table table)
    {
        ctx.MakeCurrent();
        ConfigMgr.Instance.ReadBinDone(table);
        MatchSetting.Instance.Prefs = Engine.Storage.Preferences.InMemory();
        MatchSetting.Instance.TutorialDebug = true;
        var launch = new Node("Launch").AddComponent<Launch>();
        ctx.RunFrames(1);
        launch.SetOnlineSync(true);
        return launch;
    }

    [GlobalSetup]
    public void Setup()
    {
        var options = new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath() };
        _demoCtx = EngineContext.CreateHeadless(options);
        _demo = Driver(_demoCtx, BenchPlayers.Tables);
        var demo = new DemoMatch(_demo.Controllers, 0, 1);
        demo.SetOnlineSync(true);
        _demo.Match = demo;
        demo.AttachControllers();
        _demo.GameStart();
        for (int i = 0; i < 200; i++) ConfirmedFrame();

        _realCtx = EngineContext.CreateHeadless(options);
        _real = Driver(_realCtx, BenchPlayers.Tables);
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
        var run = new HeadlessMatch(1, _real.Controllers, userSide: true, matchHost: new EngineMatchHost(), onlineSync: true);
        _real.SetMatch(run.Match, 1);
        _real.GameStart();
        // The kick-off taken by hand (these bodies do not strike the ball): open play, where predictions run.
        while (run.Match.Time < 3010)
        {
            _real.FeedPair(0, -1, 0, -1);
            _real.RunFrame();
        }
        run.Match.Phases.SetPieceTaken();
        for (int i = 0; i < 30; i++) RolledBackWindow();
    }

    /// <summary>The pair for the frame predicted last time arrives, equal to the prediction; the next frame is predicted.</summary>
    [Benchmark]
    public void ConfirmedFrame()
    {
        _demoCtx.MakeCurrent();
        _demo.FeedPair(0, -1, 0, -1);
        _demo.RunFrame();
    }

    /// <summary>Three predicted frames, then three pairs that differ: a full rollback and the window simulated again.</summary>
    [Benchmark]
    public void RolledBackWindow()
    {
        _realCtx.MakeCurrent();
        for (int i = 0; i < 3; i++) _real.RunFrame();
        int word = (_flip++ & 1) == 0 ? 1 << 15 : 0;
        for (int i = 0; i < 3; i++) _real.FeedPair(word, -1, 0, -1);
        _real.RunFrame();
        _real.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _demoCtx.Dispose();
        _realCtx.Dispose();
    }
}
