/*
 * Checks that once warmed up, capturing the match and querying it for perception puts nothing on
 * the heap. The constructor loads the class-wide tables the queries read, and Match builds two
 * moving teams of eleven. Step then advances that match by one tick, captures it and runs the
 * queries over the new state. The test calls Step first to warm up and then inside the allocation
 * check, with the same history and lists throughout, since fresh ones would have to grow again.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

// The pools, the cross zones and the pitch areas are class-wide; the pools must not be emptied meanwhile.
[Collection(GameStaticsCollection.Name)]
public sealed class PerceptionAllocationTests : IDisposable
{
    public PerceptionAllocationTests()
    {
        // Half sizes in 1/10000 m, so 106 by 66 m. They are set here because another test may have
        // left a different pitch behind.
        GameDefines.pitchHalfWL = 530000;
        GameDefines.pitchHalfHL = 330000;
        PitchAreaMgr.Load(DataWorld.Table);
        DecisionUtil.LoadCrossZones(DataWorld.Table);
    }

    /// <summary>
    /// Only the areas are unloaded; the half sizes keep the values set by the constructor.
    /// </summary>
    public void Dispose() => PitchAreaMgr.Clear();

    private static FakeMatch Match()
    {
        var m = new FakeMatch();
        for (int i = 0; i < 11; i++)
        {
            // Index 0 is the keeper, 1 to 4 are CB, 5 to 8 CM, and 9 and 10 ST.
            var role = i == 0 ? PlayerRole.GK : i < 5 ? PlayerRole.CB : i < 9 ? PlayerRole.CM : PlayerRole.ST;
            var home = m.Home.Add(i + 1, role, -450000 + i * 40000, (i % 5 - 2) * 60000, 20000 + i * 1000, -3000 * i);
            var away = m.Away.Add(i + 12, role, 450000 - i * 40000, (i % 4 - 2) * 70000, -15000, 2000 * i);
            home.Entry.addPropID = [1, 2];
            home.Entry.addPropValue = [3, 4];
            away.Entry.addTechIDs = [5];
        }
        m.Home.Focus = m.Home.Players[8];
        m.Away.Focus = m.Away.Players[8];
        m.BallOwner = m.Home.Players[9];
        m.Home.Players[9].Ball = true;
        m.Home.UserControlled.Add(9);
        m.IsBallInPlay = true;
        return m;
    }

    /// <summary>
    /// The caller owns the lists. Step clears and refills them, which keeps their capacity, and
    /// returns a sum of the results.
    /// </summary>
    private static long Step(FakeMatch m, SituationHistory history, List<ISimPlayer> players, List<PlayerImage> images, List<PlayerSketch> sketches, List<InfluencePoint> field, AiParams ai)
    {
        long sink = 0;
        m.BallMatch.Step(m.Ball);
        foreach (var t in m.Teams)
            foreach (var p in t.Players)
                p.Position += p.Velocity / 100L;
        // Captured after the ball and players have moved but before the clock does, so the newest
        // capture is 10 behind the queries. On the very first step it is the only one, and
        // GetSnapshot must still return it.
        history.Capture(m);
        m.Time += 10;
        var s = history.GetSnapshot(m, 200)!;
        images.Clear();
        s.CollectImages(1, 12, images);
        sketches.Clear();
        s.CollectSketches(0, -1, sketches);
        sink += s.GetImage(5)!.position.x + s.GetBallPosition(300, m.Home.Players[0]).x + s.GetBallPosition(300, m.Home.Players[3]).y;

        var carrier = m.Home.Players[9];
        players.Clear();
        DecisionUtil.CollectNearestPlayers(m.Away, carrier.Position, true, players, 5, 0, PlayerRole.Count);
        DecisionUtil.CollectPlayersInRadius(players, m.Home, carrier.Position, 30);
        DecisionUtil.CollectNearestToLine(m.Home, -55, true, players, 5);
        sink += players.Count + (DecisionUtil.FindNearestPlayer(m.Home, SRawVector3.zero, true, null)?.GetActorId() ?? 0);
        sink += DecisionUtil.ChoosePresser(m, m.Away, false)?.GetActorId() ?? 0;
        sink += DecisionUtil.UpdateCrossZone(m.Home) + (DecisionUtil.FindLastMan(m.Away, m.Ball)?.GetActorId() ?? 0);
        // 10 is the number Match gave the carrier, Players[9].
        DecisionUtil.ComputeDribbleMove(m, 10, s, out var direction, out long speed, ai);
        sink += direction.x + speed;
        sink += DecisionUtil.MeasureOpenSpace(m, s, 0, carrier.Position + new SRawVector3(40000L, 0L, 0L), (SFix)5, SFix.kHalf, true).rawValue;
        sink += DecisionUtil.GetOffsideLine(m, s, 1, 200);
        sink += DecisionUtil.GetFormationTarget(m.Home.Players[6], -400000, 100000, -300000, 300000, -100000, SFix.kHalf, 50000, SFix.kHalf,
            carrier.Position, SFix.kHalf, SFix.kDotSeven, SFix.kHalf, false).y;
        sink += DecisionUtil.SumInfluences(field, carrier.Position, 100000).x;
        sink += PitchAreaMgr.FindArea(carrier.Position) + (PitchAreaMgr.IsAreaInGroup(9, 1, 7) ? 1 : 0);
        var v = carrier.Velocity;
        SimTables.QuantizeDirection(ref v, SimTables.GetQuantizeBias());
        sink += v.x + SimTables.GetQuantizedIndex(v);
        sink += DecisionUtil.CrossesGoalMouth(m.Ball.Position, m.Ball.Position + new SRawVector3(600000L, 0L, 0L), 1) ? 1 : 0;
        return sink;
    }

    [Fact]
    public void FiveHundredCapturesAndQueriesAllocateNothingAfterWarmUp()
    {
        var m = Match();
        var history = new SituationHistory();
        var players = new List<ISimPlayer>(64);
        var images = new List<PlayerImage>(22);
        var sketches = new List<PlayerSketch>(22);
        var field = new List<InfluencePoint>
        {
            new(SFix.kOne) { position = new SRawVector3(100000L, 0L, 0L), weight = SFix.kOne },
            new(SFix.kDotSeven) { position = new SRawVector3(0L, 50000L, 0L), sign = InfluenceSign.Repel, falloff = InfluenceFalloff.Variable, weight = SFix.kTwo, radius = (SFix)10 },
        };
        var ai = new AiParams();
        long sink = 0;
        // Twice the history's capacity, so that buffers and pools have grown before anything is
        // measured.
        for (int i = 0; i < 2 * SituationHistory.Capacity; i++) sink += Step(m, history, players, images, sketches, field, ai);

        // The delegate is created before None is entered, so it falls outside the measurement.
        Allocations.None(() =>
        {
            for (int i = 0; i < 500; i++) sink += Step(m, history, players, images, sketches, field, ai);
        });

        // Reads the sum so that the results are used; its exact value does not matter.
        Assert.NotEqual(0, sink);
    }
}
