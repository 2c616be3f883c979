/*
 * Checks the target positions a team's positioning gives its players: the limits at the defence
 * line, the averaging of the ball, the pitch bounds, and the influence of difficulty, match type
 * and a high ball. Apart from the check of the averaging windows, which needs no match, each test
 * builds a PositioningRig, sets ball, players and match state through it and reads the result from
 * the positioning object of a team. That object can keep state between calls, so the order of
 * settings and reads within a test matters.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public class PositioningTargetTests
{
    /// <summary>
    /// Inside the band a point keeps half of its depth beyond the band's start: 90000 lies 10000
    /// past 80000 and comes out at 85000, 100000 at 90000. A clamped point can end just short of
    /// the line, as 100000 gives 99957.
    /// </summary>
    [Theory]
    // team, eased (else clamped), point depth u (1/10000 m toward the own goal) → u after; the line lies at u = 100000.
    // Easing works in a band of 2 m before the line and puts anything deeper than 2 m past the line on it;
    // clamping stops a point at the line.
    [InlineData(0, true, 70000, 70000)]
    [InlineData(0, true, 80000, 80000)]
    [InlineData(0, true, 90000, 85000)]
    [InlineData(0, true, 100000, 90000)]
    [InlineData(0, true, 120000, 100000)]
    [InlineData(0, true, 250000, 100000)]
    [InlineData(1, true, 80000, 80000)]
    [InlineData(1, true, 90000, 85000)]
    [InlineData(1, true, 250000, 100000)]
    [InlineData(0, false, 99943, 99943)]
    [InlineData(0, false, 100000, 99957)]
    [InlineData(0, false, 300000, 100000)]
    [InlineData(1, false, 50000, 50000)]
    [InlineData(1, false, 180000, 100000)]
    public void TheLineLimitsNeverLeaveAPointDeeperThanTheLine(int team, bool ease, long u, long expected)
    {
        var rig = new PositioningRig();
        var pos = rig.Of(team);
        // The side's sign turns a depth into an x coordinate, so the same depths serve both teams
        // although their goals lie at opposite ends.
        int side = rig.D.Team(team).GetSide();
        pos.SetDefenseLine(100000L * side);
        var point = new SRawVector3(u * side, 12345L, 0L);
        if (ease) pos.EaseToLine(ref point);
        else pos.ClampToLine(ref point);
        Assert.Equal(new SRawVector3(expected * side, 12345L, 0L), point);
    }

    /// <summary>
    /// Raw 65536 is 1.0, and both windows shrink linearly with closeness: 0.5 gives the midpoints
    /// (1050 + 3500) / 2 = 2275 and (2000 + 4000) / 2 = 3000.
    /// </summary>
    [Theory]
    // closeness to the player on the ball (raw): the averaging windows along and across the pitch in ms
    [InlineData(65536, 1050u, 2000u)]
    [InlineData(32768, 2275u, 3000u)]
    [InlineData(0, 3500u, 4000u)]
    public void TheBallIsAveragedOverShorterWindowsNearThePlayerOnTheBall(long closeness, uint along, uint across)
        => Assert.Equal((along, across), TeamPositioning.AveragingWindows(new SFix(closeness)));

    [Fact]
    public void EveryTargetLiesInsideThePitch()
    {
        // The fixed seed repeats the same situations on each run, so a failing round can be
        // reproduced.
        var random = new Random(17);
        var rig = new PositioningRig();
        for (int round = 0; round < 60; round++)
        {
            rig.BallAt(random.Next(-700000, 700000), random.Next(-450000, 450000));
            for (int t = 0; t < 2; t++)
                foreach (var p in rig.OnPitch(t)) rig.Put(p, random.Next(-600000, 600000), random.Next(-400000, 400000));
            rig.D.Ball.SetMomentum(new SRawVector3(random.Next(-300000, 300000), random.Next(-300000, 300000), random.Next(0, 120000)));
            for (int i = 0; i < 5; i++) rig.D.Step();
            rig.D.TerritoryAverage = new SFix(random.Next(-65536, 65536));
            rig.D.Difficulty = new SFix(random.Next(0, 65536));
            // Every third round has a holder, from alternating teams: team 0 in round 0, team 1 in
            // round 3.
            rig.D.HoldingPlayer = round % 3 == 0 ? rig.P(round % 2, 0) : null;
            rig.D.Team(round % 2).SetSmoothedBallRace(SFix.kOneAndHalf);
            for (int t = 0; t < 2; t++)
            {
                var pos = rig.Of(t);
                pos.Process();
                foreach (var p in rig.Outfield(t))
                {
                    foreach (bool assigned in new[] { false, true })
                    {
                        var target = pos.GetTargetPosition(p, assigned);
                        Assert.InRange(target.x, -PositioningRig.HalfLength, PositioningRig.HalfLength);
                        Assert.InRange(target.y, -PositioningRig.HalfWidth, PositioningRig.HalfWidth);
                    }
                }
            }
        }
    }

    [Fact]
    public void TheDifficultyLoosensOnlyTheComputersTeam()
    {
        var rig = new PositioningRig();
        rig.BallAt(-150000, 60000);
        rig.D.LocalSide = 0;
        // ToArray computes the targets at the difficulty set now; a lazy query would run only
        // inside the assertion, after the difficulty has changed.
        SRawVector3[] Targets(int team) => rig.Outfield(team).Select(p => rig.Of(team).GetTargetPosition(p, false)).ToArray();
        rig.D.Difficulty = SFix.kOne;
        var user = Targets(0);
        var computer = Targets(1);
        rig.D.Difficulty = new SFix(3, 10);
        Assert.Equal(user, Targets(0));
        // One differing target is enough here, since the arrays are compared as a whole.
        Assert.NotEqual(computer, Targets(1));
        // At 0.8 and above, and at 0, nothing is clamped.
        rig.D.Difficulty = SFix.kDotEight;
        Assert.Equal(computer, Targets(1));
        rig.D.Difficulty = SFix.kZero;
        Assert.Equal(computer, Targets(1));
    }

    [Fact]
    public void ASmallSidedMatchDeepensTheBlockForTheRestOfTheMatch()
    {
        var rig = new PositioningRig();
        var pos = rig.Of(0);
        var p = rig.P(0, 5);
        Assert.Equal(new SFix(45, 100), pos.GetDepthScale());
        pos.GetTargetPosition(p, false);
        Assert.Equal(new SFix(45, 100), pos.GetDepthScale());
        rig.D.MatchType = MatchSetting.MatchDefine_RP5V5;
        // The scale changes from 0.45 to 0.80 only when a target is asked for under the
        // small-sided match type; setting the type alone is not what is tested.
        pos.GetTargetPosition(p, false);
        Assert.Equal(new SFix(80, 100), pos.GetDepthScale());
        rig.D.MatchType = MatchSetting.MatchDefine_Friend;
        pos.GetTargetPosition(p, false);
        Assert.Equal(new SFix(80, 100), pos.GetDepthScale());
    }

    [Fact]
    public void ALandingPointOfAHighBallIsTheReference()
    {
        var rig = new PositioningRig();
        rig.BallAt(0, 0);
        var p = rig.P(1, 5);
        var before = rig.Of(1).GetTargetPosition(p, false);
        // A high ball toward team 1's goal: its landing point, far from where the ball is, moves the block.
        rig.D.Ball.SetMomentum(new SRawVector3(150000L, 30000L, 120000L));
        rig.D.Step();
        // Guards the premise: without a predicted landing point the comparison below would say
        // nothing about the reference.
        Assert.True(rig.D.Ball.TryPeekGroundPoint(out _));
        var after = rig.Of(1).GetTargetPosition(p, false);
        Assert.True(after.x > before.x, $"{before} → {after}");
    }
}
