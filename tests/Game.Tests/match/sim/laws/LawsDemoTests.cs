/*
 * Runs the laws demo twice, compares the printed lines and the hash, and looks for the decisions
 * its script stages. RunOnce gives a run its own headless engine context and afterwards restores
 * the static period times and delay triggers and clears the events, so that the second run starts
 * as the first did.
 */
using Game.Data;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>The laws demo's script: every situation it stages is decided, and two runs print the same lines and hash.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class LawsDemoTests
{
    private static (List<string> Lines, ulong Hash) RunOnce()
    {
        var periods = (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime, GameDefines.kFirstExtraTime, GameDefines.kSecondExtraTime, GameDefines.kForceEndTime);
        // The spread copies the values. Keeping the array itself would save nothing, since a
        // change made in place would show in the saved one too.
        int[] triggers = [.. GameDefines.DelayingTriggerms];
        using var context = Engine.EngineContext.CreateHeadless();
        Config.ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        var lines = new List<string>();
        try
        {
            ulong hash = new LawsDemoProgramme(3, lines.Add).Run();
            return (lines, hash);
        }
        finally
        {
            (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime, GameDefines.kFirstExtraTime, GameDefines.kSecondExtraTime, GameDefines.kForceEndTime) = periods;
            triggers.CopyTo(GameDefines.DelayingTriggerms, 0);
            MatchEventCenter.ClearAllEvents();
        }
    }

    [Fact]
    public void TheScriptIsDecidedTheSameWayTwice()
    {
        var first = RunOnce();
        var second = RunOnce();
        Assert.Equal(first.Lines, second.Lines);
        Assert.Equal(first.Hash, second.Hash);
        string[] decisions =
        [
            "restart KickOff for Club_1", "restart ThrowIn for Club_2", "restart GoalKick for Club_1", "message PlayerEvent [YellowCard",
            "restart FreeKick for Club_1", "[Game5, 2, 1, 0]", "goal for Club_2", "restart KickOff for Club_2", "message MatchPhaseChange",
            "online 6 0 0", "message MatchEnd 1",
        ];
        // This asks whether a decision occurs somewhere in the output, not in what order or how
        // often.
        foreach (var d in decisions) Assert.Contains(first.Lines, l => l.Contains(d, StringComparison.Ordinal));
        Assert.Equal("score 0-1, period FirstExtraTime", first.Lines[^2]);
        // Nothing is decided in the ten seconds after the end.
        var end = first.Lines.FindIndex(l => l.Contains("MatchEnd", StringComparison.Ordinal));
        // Two lines follow the end of the match, the score being the first of them: with 50 lines,
        // MatchEnd has to be at index 47.
        Assert.Equal(first.Lines.Count - 3, end);
    }
}
