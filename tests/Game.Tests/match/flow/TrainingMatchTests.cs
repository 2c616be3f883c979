using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Data;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>
/// Training as the scripts answer it: its placement takes each restart itself and hands it to the recorder's training
/// preparation, which readies the restart as an ordinary match does, so training plays like a friendly on its own
/// definition (its clock, no offside, no cards) with the user steering side 0, to its final whistle.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class TrainingMatchTests(Game.Tests.Content.AnimationContentFixture fx) : FlowTestBase, IDisposable, IClassFixture<Game.Tests.Content.AnimationContentFixture>
{
    private readonly KeptMatchConstants constants = new();

    void IDisposable.Dispose()
    {
        constants.Dispose();
        Dispose();
    }

    // The scripts' answers: training or not, every other question false.
    private sealed class Answers(bool training) : Game.Framework.Core.IScriptHost
    {
        public object?[]? CallFunction(string funcName, params object?[] args) => [training && funcName == MatchSetting.ScriptModule + ".IsTraining"];
        public void LuaGC() { }
    }

    private (ulong Hash, ulong FirstInPlay, int KickOffs, ulong SecondHalfEnd) Play(bool training)
    {
        var s = MatchSetting.Instance;
        var hostBefore = s.ScriptHost;
        s.ScriptHost = new Answers(training);
        try
        {
            MatchRun.Prepare(MatchSetting.MatchDefine_Training);
            Assert.Equal(training, s.IsTraining());
            // The players strike the ball with the clips of the built content, as the headless match's do.
            var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
            var run = new HeadlessMatch(1, library: library, shape: shape, define: MatchSetting.MatchDefine_Training);
            var m = run.Match;
            try
            {
                Assert.Equal(training, m.IsTraining);
                ulong firstInPlay = 0;
                while (!m.Finished)
                {
                    run.CheckLimit(run.Steps);
                    run.Frame();
                    if (firstInPlay == 0 && m.IsBallInPlay) firstInPlay = m.Time;
                }
                return (m.StateHash(), firstInPlay, m.RestartCount(SetPieceType.KickOff), m.PeriodEndPlayedTime(MatchPhase.SecondHalf));
            }
            finally { m.Destroy(); }
        }
        finally
        {
            s.ScriptHost = hostBefore;
            s.SetMatchDefine(s.MatchDefineID);
        }
    }

    [Fact]
    public void Training_comes_into_play_and_plays_to_its_final_whistle_on_its_own_clock()
    {
        var (_, firstInPlay, kickOffs, secondHalfEnd) = Play(training: true);
        // The kick-off is whistled as an ordinary one is: the ball is in play within seconds of the start.
        Assert.InRange(firstInPlay, 1UL, 10000UL);
        Assert.True(kickOffs >= 2, $"{kickOffs} kick-offs");
        // Both halves of training's own clock (150 s of shown time) were played.
        Assert.Equal(150000UL, GameDefines.kSecondHalfTime);
        Assert.True(secondHalfEnd >= GameDefines.kSecondHalfTime, $"the second half ended at {secondHalfEnd} ms");
    }
}
