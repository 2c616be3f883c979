/*
 * Drives a player through his shot, goal, dribble and card handlers inside a simulated match and
 * checks the counts in his record. The tests call the handlers directly and, where timing matters,
 * move the match clock on with Run or Step, because the two-second goal window and the sending off
 * depend on match time. Results are read from the player and team data and from the text lines the
 * fixture records. Cards carry the time at which the player is to leave, so those tests note the
 * current time first and compare against it.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>What a player counts of shots, goals and dribbles, and his cards and sending off.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class PlayerDisciplineTests
{
    /// <summary>
    /// The window excludes its end: a goal 1990 ms after the shot still earns the shot on target,
    /// one at 2000 ms does not.
    /// </summary>
    [Theory]
    // ms from the shot to the goal, whether the ball counted the shot on target first: shots on target after the goal.
    [InlineData(1990, false, 1)]
    [InlineData(2000, false, 0)]
    [InlineData(1000, true, 1)]
    public void AGoalWithinTwoSecondsOfTheShotCountsTheShotOnTargetOnce(int afterShot, bool countedByBall, int onTarget)
    {
        using var f = new PhaseFixture();
        f.KickOff();
        var p = f.P(0, 9);
        var goals = new List<MatchPlayer?>();
        MatchEventCenter.GoalEvent += goals.Add;
        p.OnShot();
        Assert.Equal(1, p.GetPlayerData().Shots);
        if (countedByBall) p.OnShotOnTarget();
        f.Run(afterShot);
        p.OnGoal();
        Assert.Equal(onTarget, p.GetPlayerData().ShotsForGoal);
        Assert.Equal((1, f.D.TotalPlayedTime), (p.GetPlayerData().GoalCount, p.GetPlayerData().LastGoalTime));
        Assert.Equal([p], goals);
        Assert.Single(f.Lines($"message PlayerEvent [Goal {p.GetLastName()} {f.D.PlayedTime}]"));
        // A second goal without a new shot counts none.
        p.OnGoal();
        Assert.Equal(onTarget, p.GetPlayerData().ShotsForGoal);
    }

    [Fact]
    public void ADribbleCountsWhenItEndsAndSucceedsOnlyWhileOn()
    {
        using var f = new PhaseFixture();
        var p = f.P(0, 9);
        var d = p.GetPlayerData();
        p.SetDribbling(false);
        p.OnDribbleSucceeded();
        Assert.Equal((0, 0), (d.Dribble, d.DribbleSuccess));
        // Success ends the dribble by itself, giving one dribble, one success and the state off.
        // The later on and off adds a dribble without a success.
        p.SetDribbling(true);
        p.OnDribbleSucceeded();
        Assert.Equal((1, 1, false), (d.Dribble, d.DribbleSuccess, p.IsDribbling()));
        p.SetDribbling(true);
        p.SetDribbling(false);
        Assert.Equal((2, 1), (d.Dribble, d.DribbleSuccess));
    }

    [Fact]
    public void AYellowCardAloneSendsNobodyOffASecondOneDoesAtItsTime()
    {
        using var f = new PhaseFixture();
        f.KickOff();
        var p = f.P(1, 6);
        ulong t = f.D.Time;
        p.GiveYellowCard(t + 1000);
        Assert.Equal((t + 1000, 1, 1), (p.GetSendOffTime(), p.GetPlayerData().YellowCards, p.GetTeamData().Cards));
        f.Run(1500);
        Assert.True(p.IsOnPitch());
        t = f.D.Time;
        p.GiveYellowCard(t + 1000);
        Assert.Equal(1, p.GetPlayerData().RedCards);
        // At the full 1000 ms he is still on the pitch; the one step after it takes him off and
        // must also move the shared random state.
        f.Run(1000);
        Assert.True(p.IsOnPitch());
        uint before = SMathUtil.Random().GetState();
        f.D.Step();
        Assert.False(p.IsOnPitch());
        Assert.True(p.GetPlayerData().SendOff);
        Assert.NotEqual(before, SMathUtil.Random().GetState());
        Assert.Equal([$"{t} online 4 207 1 {t} 1"], f.Lines($"{t} online"));
        Assert.Empty(f.Lines("switch"));
    }

    [Theory]
    [InlineData(false, "switch 1 201 202")]
    [InlineData(true, "script Network.SwitchTeamPlayerRequest [201, 202]")]
    public void ASentOffKeeperIsSwappedForTheStrongestOtherOne(bool twoHumanSides, string call)
    {
        using var f = new PhaseFixture();
        f.KickOff();
        // With humans on both sides the swap goes out as a script request, otherwise as a direct
        // switch; both name 201, the keeper, and then 202.
        f.D.IsTwoHumanSides = twoHumanSides;
        var keeper = f.P(1, 0);
        // The strongest other player of the list stands in (the squads' power grows with the list position, so make 202 the strongest).
        f.P(1, 1).GetPlayerData().Power = 9999;
        ulong t = f.D.Time;
        keeper.GiveRedCard(t + 40);
        f.Run(50);
        Assert.False(keeper.IsOnPitch());
        Assert.Equal([$"{t} online 5 201 1 {t} 1"], f.Lines($"{t} online"));
        Assert.Single(f.Lines(call));
    }
}
