using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>
/// Training as the scripts answer it: its kick-off placement takes the restart itself and hands it to the recorder's
/// training preparation, which does nothing, so the ball is never put into play: the user's slot steers nobody while
/// it is dead, the brains stand, the clock stands. The menu keeps the training card closed for as long as that holds.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class TrainingMatchTests : FlowTestBase, IDisposable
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

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_training_kick_off_leaves_the_ball_dead_on_its_spot_whatever_the_user_does(bool training, bool comesIntoPlay)
    {
        var s = MatchSetting.Instance;
        var hostBefore = s.ScriptHost;
        s.ScriptHost = new Answers(training);
        try
        {
            MatchRun.Prepare(MatchSetting.MatchDefine_Training);
            Assert.Equal(training, s.IsTraining());
            // The user runs at the ball and presses shoot now and then (the script counts 10 ms steps).
            var user = ScriptedController.Parse("Right@0-600,Left@600-1200,D@300-310,D@900-910,D@1500-1510");
            var run = new HeadlessMatch(1, [user], userSide: true, define: MatchSetting.MatchDefine_Training);
            var m = run.Match;
            try
            {
                bool inPlay = false;
                for (int frame = 0; frame < 700 && !inPlay; frame++)
                {
                    user.Advance((int)(m.Time / 10));
                    run.Frame();
                    inPlay = m.IsBallInPlay;
                }
                Assert.Equal(comesIntoPlay, inPlay);
                if (comesIntoPlay) return;
                // Twenty seconds on: the restart is taken (nothing is pending), the clock has not run, the ball lies where it was placed.
                Assert.False(m.Phases.GetSetPieceInfo().active);
                Assert.Equal(0UL, m.PlayedTime);
                Assert.Equal((0L, 0L), (m.Ball.CurrentPos.x, m.Ball.CurrentPos.y));
                // While the ball is dead the user's slot steers nobody: his keys reach no player.
                Assert.Null(m.ControlledPlayer);
                Assert.Contains("training", MenuMatch.Refusal(MatchSetting.MatchDefine_Training), StringComparison.Ordinal);
            }
            finally { m.Destroy(); }
        }
        finally
        {
            s.ScriptHost = hostBefore;
            s.SetMatchDefine(s.MatchDefineID);
        }
    }
}
