using Game.Framework.Match;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class HeadlessMatchTests : FlowTestBase
{
    private static ulong Run(uint seed, int frames)
    {
        var run = new HeadlessMatch(seed);
        for (int i = 0; i < frames; i++) run.Frame();
        ulong h = run.Match.StateHash();
        run.Match.Destroy();
        return h;
    }

    [Fact]
    public void OneSeedGivesOneHashAndASecondMatchInTheProcessRepeatsTheFirst()
    {
        ulong a = Run(3, 1500);
        ulong b = Run(3, 1500);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Run(4, 1500));
    }

    private static (long, long, long, ulong, Game.Maths.SFix, int) Geometry(int define)
    {
        var run = new HeadlessMatch(1, define: define);
        var d = (Game.Data.GameDefines.pitchHalfWL, Game.Data.GameDefines.boxWidthL, Game.Data.GameDefines.goalHalfWidthL,
            Game.Data.GameDefines.kFirstHalfTime, Game.Data.GameDefines.FatigueTimeBias, Game.Match.Sim.PitchAreaMgr.AreaCount);
        run.Match.Destroy();
        return d;
    }

    [Fact]
    public void A_match_plays_its_own_definitions_clock_and_pitch_whatever_the_match_before_left()
    {
        // Pitch areas, pitch, clock and fatigue costs are class-wide: a small-sided match before must not leave its own.
        var friendly = Geometry(HeadlessMatch.FriendlyDefine);
        var small = Geometry(4);
        Assert.NotEqual(friendly, small);
        Assert.True(friendly.Item6 > 0, "the friendly played without the pitch areas");
        Assert.Equal(friendly, Geometry(HeadlessMatch.FriendlyDefine));
    }

    [Fact]
    public void TheStatisticsWithoutAMatchArgumentCreditTheMatchThatExistsUntilItIsDestroyed()
    {
        var first = new HeadlessMatch(1);
        Assert.Same(first.Match, RunningMatch.Current);
        var player = first.Match.GetTeam(0)!.GetPlayerAt(3);
        int steals = first.Match.MatchData.GetSteals(0);
        first.Match.MatchData.AddSteals(0, player);
        Assert.Equal(steals + 1, first.Match.MatchData.GetSteals(0));

        var second = new HeadlessMatch(2);
        Assert.Same(second.Match, RunningMatch.Current);
        first.Match.Destroy();
        Assert.Same(second.Match, RunningMatch.Current);
        second.Match.Destroy();
        Assert.Null(RunningMatch.Current);
    }

    [Fact]
    public void StepsAfterTheWarmUpAllocateNothing()
    {
        var run = new HeadlessMatch(1);
        for (int i = 0; i < 400; i++) run.Frame();
        Allocations.None(() =>
        {
            for (int i = 0; i < 3334; i++) run.Frame();
        });
        run.Match.Destroy();
    }

    [Fact]
    public void AMatchThatDoesNotEndStopsWithAnErrorNamingWhereItStands()
    {
        var run = new HeadlessMatch(1) { StepLimit = 1000 };
        // Without a body that plays the kicks, nobody takes the kick-off and the clock never runs; the limit is checked between frames of three steps.
        var e = Assert.Throws<InvalidOperationException>(run.Run);
        Assert.Equal("the match did not end within 1000 steps: period FirstHalf, set piece KickOff, Time 10020", e.Message);
        run.Match.Destroy();
    }

    // A user's side plays its ratings whole and the computer's at the difficulty; a match nobody plays has no
    // user's side, so the same player record plays the same on either side.
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void OnlyASideAUserPlaysIsTheUsersSide(bool userSide, bool homeIsUsers, bool awayIsUsers)
    {
        var run = userSide ? new HeadlessMatch(1, [new PlayedController(), new RemoteController()], userSide: true) : new HeadlessMatch(1);
        var m = run.Match;
        Assert.Equal(!userSide, m.IsWatched);
        Assert.Equal((homeIsUsers, awayIsUsers), (m.GetTeam(0)!.IsUserTeam(), m.GetTeam(1)!.IsUserTeam()));
        // The forwards of both squads get one record's ratings: what each side plays of them.
        var record = m.GetTeam(0)!.GetPlayerAt(9).GetPlayerData();
        var home = m.GetTeam(0)!.GetPlayerAt(9);
        var away = m.GetTeam(1)!.GetPlayerAt(9);
        PlayerStat[] stats = [PlayerStat.TechShot, PlayerStat.PhyShotPower, PlayerStat.TechShortPass];
        foreach (var stat in stats) away.GetPlayerData().SetStat(stat, record.GetStat(stat, false), true);
        foreach (var stat in stats)
        {
            if (userSide) Assert.True(away.GetStat(stat) < home.GetStat(stat), $"{stat}: the computer's side played the user's rating");
            else Assert.Equal(home.GetStat(stat), away.GetStat(stat));
        }
        m.Destroy();
    }

    // A match level after its second half plays extra time, and maybe a shoot-out at no clock time, before its end:
    // its limit must leave room for that, a match without extra time keeps the second half's.
    [Theory]
    [InlineData(MatchRule.None, 45000)]
    [InlineData(MatchRule.ShootOut, 45000)]
    [InlineData(MatchRule.Overtime, 60000)]
    [InlineData(MatchRule.Overtime | MatchRule.ShootOut, 60000)]
    public void TheStepLimitIsTwiceTheStepsToTheLastScheduledWhistle(MatchRule rules, long limit)
    {
        using var kept = new KeptMatchConstants();
        // A clock of 225 s of normal time and 75 s of extra time.
        GameDefines.kSecondHalfTime = 225000;
        GameDefines.kFirstExtraTime = 262500;
        GameDefines.kSecondExtraTime = 300000;
        Assert.Equal(limit, HeadlessMatch.ScheduledStepLimit(rules | MatchRule.ThrowIn | MatchRule.Corner));
    }
}
