/*
 * Runs a match through the launch driver and checks it against stepping the same match by hand, by
 * comparing state hashes. Driven sets the match, starts it, runs a fixed number of frames, waits
 * for the team thread and only then reads the state. The other tests look at what crosses to the
 * main thread: the order of messages and a match end sent through the facade.
 */
using Engine;
using Engine.Core;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Tests.Framework.Match;

/// <summary>The running match under the real match driver, on its team thread or on the main thread.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchFlowDriverTests
{
    /// <summary>
    /// Shared by the driven and the hand-stepped run, because their hashes can only agree after the
    /// same number of frames.
    /// </summary>
    private const int Frames = 400;

    /// <summary>
    /// The optional callback runs after the wait and before the hash, while the match still exists.
    /// </summary>
    private static ulong Driven(bool teamThread, uint seed, Action<MatchWorld, MatchFlow>? then = null)
    {
        using var w = new MatchWorld(teamThread);
        var run = new HeadlessMatch(seed, matchHost: new EngineMatchHost());
        w.Launch.SetMatch(run.Match, seed);
        w.Launch.GameStart();
        w.Ctx.RunFrames(Frames);
        // With a team thread a step may still be running when RunFrames returns, and reading the
        // state then would race with it.
        w.Launch.WaitForTeamThread();
        then?.Invoke(w, run.Match);
        ulong h = run.Match.StateHash();
        w.Launch.DestroyMatch();
        return h;
    }

    [Fact]
    public void TheDriverGivesTheHashOfTheHeadlessRunWithAndWithoutTheTeamThread()
    {
        ulong alone;
        // This world is disposed before Driven builds its own, so the two runs do not overlap.
        using (new MatchWorld(teamThread: false))
        {
            var run = new HeadlessMatch(5);
            for (int i = 0; i < Frames; i++) run.Frame();
            alone = run.Match.StateHash();
            run.Match.Destroy();
        }
        Assert.Equal(alone, Driven(teamThread: true, 5));
        Assert.Equal(alone, Driven(teamThread: false, 5));
    }

    [Fact]
    public void MessagesOfAStepOnTheTeamThreadArriveOnTheMainThreadInSendingOrder()
    {
        using var w = new MatchWorld(teamThread: true);
        var seen = new List<(string Name, object? Body, bool OnMain)>();
        var listener = new EngineMatchHost();
        listener.Listen(MatchPhaseController.MatchPhaseEventMessage, b => seen.Add(("phase", b, Engine.Threading.MainThread.IsCurrent)));
        listener.Listen(MatchPhaseController.ShowTeamLogoMessage, b => seen.Add(("logo", b, Engine.Threading.MainThread.IsCurrent)));
        var run = new HeadlessMatch(3, matchHost: new EngineMatchHost());
        w.Launch.SetMatch(run.Match, 3);
        w.Launch.GameStart();
        w.Ctx.RunFrames(4);
        w.Launch.WaitForTeamThread();
        Assert.Equal([("phase", (object?)false, true), ("logo", (object?)true, true)], seen);
        listener.Unlisten(MatchPhaseController.MatchPhaseEventMessage);
        listener.Unlisten(MatchPhaseController.ShowTeamLogoMessage);
        w.Launch.DestroyMatch();
    }

    [Fact]
    public void MatchEndThroughTheFacadeEndsTheGameOnTheMainThread()
    {
        Driven(teamThread: true, 2, (w, m) =>
        {
            Game.Framework.Core.AppFacade.Instance.SendMessageCommand(MatchFlow.MatchEndMessage, 1);
            Assert.True(m.Finished);
            Assert.False(w.Launch.gameStart);
            // The clock value at the end is kept, and 30 further frames must not move it.
            ulong t = m.Time;
            w.Ctx.RunFrames(30);
            Assert.Equal(t, m.Time);
        });
    }
}
