using Config;
using Engine;
using Engine.Controls;
using Engine.Core;
using Engine.Storage;
using Game.Framework.Match;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;
using Tools.ConfigTables;

namespace Game.Tests.Framework.Match;

/// <summary>The stand-in match with a hook inside every step.</summary>
internal sealed class TestMatch(IReadOnlyList<InputController> controllers, int localSide) : DemoMatch(controllers, localSide, 1)
{
    public Action<ulong>? Step;
    public Action<ulong>? PreStepWork;
    public Action? TickWork;

    protected override void OnStep(ulong now) => Step?.Invoke(now);

    protected override void OnPreStep(ulong now) => PreStepWork?.Invoke(now);

    /// <summary>Mixes a mark into the state hash, as a whistle changes the match.</summary>
    public void Mark(ulong value) => Fold(value);

    protected override void RunTick()
    {
        base.RunTick();
        TickWork?.Invoke();
    }
}

/// <summary>A headless game with a match driver set up over a configuration holding only the steps table.</summary>
internal sealed class DriverWorld : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly ScriptedInput Keys = new();
    public readonly Launch Launch;
    public TestMatch? Match;

    public DriverWorld(bool teamThread = true, int fps = 30, string strategy = "3|3|4|6", bool checkGameController = false)
    {
        Ctx = EngineContext.CreateHeadless();
        ((HeadlessBackend)Ctx.Backend).InputSource = Keys;
        var settings = MatchSetting.Instance;
        settings.Prefs = Preferences.InMemory();
        settings.TutorialDebug = !teamThread;
        settings.SetCheckGameController(checkGameController);
        ConfigMgr.Instance.ReadBinDone(TableWith(strategy));
        Launch = new Node("Launch").AddComponent<Launch>();
        Launch.TargetFrameRate = fps;
        // The first frame runs the set-up; without a match the loop does nothing.
        Ctx.RunFrames(1);
    }

    public static Table TableWith(string strategy)
    {
        var src = new Table();
        src.C.Add(new CDefine { ID = 1, Variable = "FrameIndexStrategy", Value = strategy });
        return ConfigTestFiles.Read(TableWriter.Write(src));
    }

    /// <summary>A match with the local controller on side 0, started.</summary>
    public TestMatch StartMatch()
    {
        Match = new TestMatch(Launch.Controllers, 0);
        Launch.Match = Match;
        Match.AttachController(0, 0);
        Launch.gameStart = true;
        return Match;
    }

    /// <summary>Runs one frame whose batch stops inside the step at match time <paramref name="time"/> until the gate opens; returns once the team thread is there.</summary>
    public void FrameHeldAt(ulong time, ManualResetEventSlim gate)
    {
        var inStep = new ManualResetEventSlim(false);
        Match!.Step = now =>
        {
            if (now != time) return;
            inStep.Set();
            gate.Wait();
        };
        Ctx.RunFrames(1);
        Assert.True(inStep.Wait(TimeSpan.FromSeconds(10)), $"no batch reached the step at {time} ms");
    }

    /// <summary>Runs frames, then lets the last batch finish so the match can be read.</summary>
    public void Frames(int n)
    {
        Ctx.RunFrames(n);
        Launch.WaitForTeamThread();
    }

    public void Dispose() => Ctx.Dispose();
}
