using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public class PositioningSlotTests : IDisposable
{
    public void Dispose() => MatchEventCenter.ClearAllEvents();

    private static readonly FormationEntry Sentinel = new() { role = PlayerRole.CM, roleId = 99 };

    private static int[] AssignedIds(IEnumerable<MatchPlayer> players) => players.Select(p => p.GetFormationEntry().roleId).ToArray();

    private static int[] SlotIds(IEnumerable<MatchPlayer> players) => players.Select(p => p.GetTeamFormationEntry()!.roleId).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AKeeperWithAtMostOneOutfieldPlayerChangesNothing(int outfield)
    {
        var rig = new PositioningRig(onPitch: false);
        for (int i = 0; i <= outfield; i++) rig.P(1, i).CreateModel(null);
        rig.BallAt(0, 0);
        foreach (var p in rig.OnPitch(1)) p.SetFormationEntry(Sentinel);
        rig.Of(1).ReassignSlots();
        Assert.All(rig.OnPitch(1), p => Assert.Equal(99, p.GetFormationEntry().roleId));
    }

    // The ball at rest and nobody on it: a slot's target does not depend on where its player stands.
    private static (PositioningRig Rig, MatchPlayer[] Outfield, SRawVector3[] Targets) AtRest()
    {
        var rig = new PositioningRig();
        rig.BallAt(-60000, 40000);
        var outfield = rig.Outfield(1).ToArray();
        var targets = outfield.Select(p => rig.Of(1).GetTargetPosition(p, false)).ToArray();
        return (rig, outfield, targets);
    }

    [Fact]
    public void PlayersOnTheirOwnSlotsKeepThem()
    {
        var (rig, outfield, targets) = AtRest();
        for (int i = 0; i < outfield.Length; i++) rig.Put(outfield[i], targets[i].x, targets[i].y);
        foreach (var p in outfield) p.SetFormationEntry(Sentinel);
        rig.Of(1).ReassignSlots();
        Assert.Equal(SlotIds(outfield), AssignedIds(outfield));
    }

    [Fact]
    public void TwoPlayersOnEachOthersSlotsExchangeThem()
    {
        var (rig, outfield, targets) = AtRest();
        for (int i = 0; i < outfield.Length; i++) rig.Put(outfield[i], targets[i].x, targets[i].y);
        // The left back and the right midfielder stand on each other's spot.
        int a = 2, b = 7;
        rig.Put(outfield[a], targets[b].x, targets[b].y);
        rig.Put(outfield[b], targets[a].x, targets[a].y);
        Assert.Equal(targets, outfield.Select(p => rig.Of(1).GetTargetPosition(p, false)));
        rig.Of(1).ReassignSlots();

        var expected = SlotIds(outfield);
        (expected[a], expected[b]) = (expected[b], expected[a]);
        Assert.Equal(expected, AssignedIds(outfield));
    }

    [Fact]
    public void WithoutAThresholdUnderTheCostLimitTheLastAssignmentStillApplies()
    {
        var rig = new PositioningRig(onPitch: false);
        for (int i = 0; i <= 2; i++) rig.P(1, i).CreateModel(null);
        rig.BallAt(0, 0);
        var outfield = rig.Outfield(1).ToArray();
        // Both stand on the first slot's spot: one of them has to take the second slot, a forbidden pair.
        var first = rig.Of(1).GetTargetPosition(outfield[0], false);
        foreach (var p in outfield)
        {
            rig.Put(p, first.x, first.y);
            p.SetFormationEntry(Sentinel);
        }
        rig.Of(1).ReassignSlots();
        Assert.Equal(SlotIds(outfield).Order(), AssignedIds(outfield).Order());
    }
}

[Collection(GameStaticsCollection.Name)]
public class PositioningRunTests : IDisposable
{
    public void Dispose() => MatchEventCenter.ClearAllEvents();

    [Fact]
    public void AForwardRunLastsFiveSecondsAndIsAnnounced()
    {
        var rig = new PositioningRig();
        var seen = new List<(MatchPlayer?, object?)>();
        MatchEventCenter.BecomeSpecialRole += args => seen.Add((args[0] as MatchPlayer, args[1]));
        rig.D.Time = 2340;
        var p = rig.P(1, 8);
        rig.Of(1).StartForwardRun(p);
        Assert.Equal(7340UL, p.GetForwardRunUntil());
        Assert.Equal([(p, (object?)SpecialRole.ForwardRun)], seen);
    }

    [Theory]
    // running (the wide player is already on a run): who is sent
    [InlineData(false, 7)]
    [InlineData(true, 5)]
    public void AWidePlayerNearTheCarrierIsPreferred(bool wideRunning, int expectedIndex)
    {
        var rig = new PositioningRig();
        rig.Row(1, 400000);
        // Team 1 attacks toward −x; the candidates are the four nearest to a point 3 m ahead of its active player.
        var active = rig.P(1, 9);
        rig.D.Team1.SetActivePlayer(active);
        rig.Put(active, 0, 0);
        rig.Put(rig.P(1, 6), -30000, 0);
        rig.Put(rig.P(1, 7), -30000, 60000);
        rig.Put(rig.P(1, 5), -30000, -80000);
        rig.D.Time = 1000;
        if (wideRunning) rig.P(1, 7).SetForwardRunUntil(3000);
        // The nearest four: the centre forward himself, the centre midfielder, the left midfielder, the other centre midfielder.
        Assert.Same(rig.P(1, expectedIndex), rig.Of(1).FindRunCandidate());
    }

    [Fact]
    public void WhileTheOpponentsHaveTheBallNoRunStartsAndTheBudgetRefills()
    {
        var rig = new PositioningRig();
        rig.BallAt(0, 0);
        var pos = rig.Of(1);
        rig.D.ControlSide = 0;
        var left = new List<int>();
        for (int i = 1; i <= 1000; i++)
        {
            rig.D.Time = (ulong)i * 10;
            pos.Process();
            if (i % 100 == 1) left.Add(pos.GetInducedRunsLeft());
        }
        // After the reset the first refill comes on the first step, then one every 3 s up to 3.
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 3, 3, 3], left);
        Assert.All(rig.OnPitch(1), p => Assert.Equal(0UL, p.GetForwardRunUntil()));
    }
}

[Collection(GameStaticsCollection.Name)]
public class PositioningCrossRunTests : IDisposable
{
    public void Dispose() => MatchEventCenter.ClearAllEvents();

    // Team 1 on the ball, attacking −x, its active player in the first crossing zone (30 to 53 m toward the goal, 18 to 33 m out).
    private static PositioningRig InTheCrossingZone()
    {
        var rig = new PositioningRig();
        rig.BallAt(-400000, 250000);
        rig.D.ControlSide = 1;
        var active = rig.P(1, 8);
        rig.D.Team1.SetActivePlayer(active);
        rig.Put(active, -400000, 250000);
        rig.Put(rig.P(1, 9), -300000, 60000);
        rig.Put(rig.P(1, 10), -450000, -40000);
        rig.Put(rig.P(1, 7), -420000, -150000);
        return rig;
    }

    [Fact]
    public void CrossRunnersTakeTheCrossPointsInTheirOrderAcrossThePitch()
    {
        var rig = InTheCrossingZone();
        var pos = rig.Of(1);
        rig.D.Time = 500;
        pos.Process();
        var runners = pos.GetCrossRunners();
        Assert.Equal(3, runners.Count);
        Assert.All(runners, r => Assert.Equal(4500UL, r.GetCrossRunUntil()));
        // The cross points of AI row 1, in metres along the attack: (45, 0), (47, 6), (43, −6).
        var byY = runners.OrderBy(r => r.GetPosition().y).Select(r => r.GetCrossRunTarget()).ToArray();
        Assert.Equal([new SRawVector3(-430000L, -60000L, 0L), new SRawVector3(-450000L, 0L, 0L), new SRawVector3(-470000L, 60000L, 0L)], byY);
    }

    [Fact]
    public void ARewindPastAPickOfNewRunnersBringsBackTheEarlierOnes()
    {
        var rig = InTheCrossingZone();
        var pos = rig.Of(1);
        rig.D.Time = 500;
        pos.Process();
        var first = pos.GetCrossRunners().ToArray();
        rig.D.Time = 1000;
        rig.D.Team1.TakeSnap();

        // Once their runs are over, others are picked: the first ones are on forward runs by then.
        foreach (var r in first) r.SetForwardRunUntil(9000);
        rig.D.Time = 5000;
        pos.Process();
        Assert.NotEqual(first, pos.GetCrossRunners());

        rig.D.Team1.RestoreSnap(false);
        Assert.Equal(first, pos.GetCrossRunners());
        // Replayed, the step after the saved one keeps them as it did the first time.
        rig.D.Time = 1500;
        pos.Process();
        Assert.Equal(first, pos.GetCrossRunners());
    }

    [Theory]
    // players (and slots), seed of the random distances
    [InlineData(1, 11)]
    [InlineData(2, 12)]
    [InlineData(4, 13)]
    [InlineData(6, 14)]
    public void AFillingUnderTheLimitIsFoundExactlyWhenOneExists(int n, int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 300; round++)
        {
            var matrix = Enumerable.Range(0, n * n).Select(_ => random.Next(0, 12)).ToList();
            int limit = random.Next(0, 14);
            Assert.Equal(AnyFilling(matrix, n, limit, 0, new bool[n]), TeamPositioning.CanFillEverySlot(matrix, n, limit));
        }
    }

    // Every player order tried: slot j takes an untaken player i with matrix[i + j × n] under the limit.
    private static bool AnyFilling(List<int> matrix, int n, int limit, int slot, bool[] taken)
    {
        if (slot == n) return true;
        for (int i = 0; i < n; i++)
        {
            if (taken[i] || matrix[i + slot * n] >= limit) continue;
            taken[i] = true;
            bool found = AnyFilling(matrix, n, limit, slot + 1, taken);
            taken[i] = false;
            if (found) return true;
        }
        return false;
    }
}
