/*
 * Checks that a SituationSnapshot answers queries from the state it captured, moved on by the
 * elapsed time and held near the live state. The tests fill a FakeMatch, take the snapshot through
 * Capture, then change players, ball or elapsed time so that captured, extrapolated and live
 * values can be told apart. Queries are checked for the values they return and for leaving the
 * stored images alone, Refresh for reusing records and Clear for letting go of them. Positions are
 * in 1/10000 m, velocities in 1/10000 m/s, times in ms.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

public class SituationSnapshotTests
{
    /// <summary>
    /// Build fixes the captured state, so whatever a test changes on the match after this call
    /// counts as live state.
    /// </summary>
    private static SituationSnapshot Capture(FakeMatch m)
    {
        var s = new SituationSnapshot(m);
        s.Build();
        return s;
    }

    // A player captured at x = 0 with velocity vx, seen elapsed ms later while he really stands at liveX
    // moving at liveVx: the image moves by the captured velocity, within 2.5 m and 5 m/s of the live state.
    [Theory]
    [InlineData(0u, 0, 20000, 0, 0, 0, "captured state, live state near")]
    [InlineData(0u, 0, 40000, 0, 15000, 0, "captured position pulled to 2.5 m of the live one")]
    [InlineData(200u, 50000, 10000, 50000, 10000, 50000, "moved by velocity over the elapsed time")]
    [InlineData(1000u, 50000, 0, 50000, 25000, 50000, "a long delay moves no farther than 2.5 m from the live position")]
    [InlineData(0u, 80000, 0, 0, 0, 50000, "captured velocity pulled to 5 m/s of the live one")]
    [InlineData(300u, -30001, -9000, -30001, -9000, -30001, "backwards, truncating toward zero")]
    public void ImagesAreExtrapolatedOverTheElapsedTimeWithinTheLimits(uint elapsed, long vx, long liveX, long liveVx, long expectX, long expectVx, string why)
    {
        // Third row: 50000 × 200 / 1000 = 10000, which is also the live x. Fourth row: the image
        // would reach 50000, but with the live x at 0 it stops at 25000. Last row: −30001 × 300 /
        // 1000 = −9000.3 becomes −9000, where rounding down would give −9001.
        var m = new FakeMatch();
        var p = m.Home.Add(5, PlayerRole.CM, 0, 0, vx);
        var s = Capture(m);
        p.Move(liveX, 0, liveVx);
        s.SetElapsed(elapsed);
        var list = new List<PlayerImage>();
        // No player has id −1, so nobody is excluded here.
        s.CollectImages(0, -1, list);
        var image = Assert.Single(list);
        Assert.True((expectX, expectVx) == (image.position.x, image.velocity.x), $"{why}: got {image.position.x}, {image.velocity.x}");

        // Sketches and the lookup by id must obey the same limits as the image list.
        var sketches = new List<PlayerSketch>();
        s.CollectSketches(0, -1, sketches);
        Assert.Equal((expectX, expectVx), (sketches[0].position.x, sketches[0].velocity.x));
        var looked = s.GetImage(5)!;
        Assert.Equal((expectX, expectVx), (looked.position.x, looked.velocity.x));
    }

    /// <summary>
    /// After 500 ms the lookup gives 10000 + 10000 × 0.5 = 15000, within 25000 of the live x of
    /// 30000. If a query wrote that back into the stored image, the next query would add the
    /// movement a second time.
    /// </summary>
    [Fact]
    public void TheStoredImagesStayAsCapturedWhileQueriesExtrapolateCopies()
    {
        var m = new FakeMatch();
        var p = m.Home.Add(5, PlayerRole.CM, 10000, 0, 10000);
        var s = Capture(m);
        p.Move(30000, 0, 10000);
        s.SetElapsed(500);
        s.CollectImages(0, -1, []);
        Assert.Equal(10000, s.images[0].position.x);
        Assert.Equal(15000, s.GetImage(5)!.position.x);
        Assert.Equal(10000, s.images[0].position.x);
    }

    [Fact]
    public void QueriesLeaveOutTheOtherSideTheExcludedIdAndPlayersNoLongerActive()
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.GK, -500000, 0);
        var gone = m.Home.Add(2, PlayerRole.CB, -300000, 0);
        m.Home.Add(3, PlayerRole.CM, 0, 0);
        m.Away.Add(12, PlayerRole.ST, 10000, 0);
        var s = Capture(m);
        // Switched off after the capture, so the snapshot still holds him and the query has to
        // look at the live player to leave him out.
        gone.Active = false;

        var images = new List<PlayerImage>();
        s.CollectImages(0, 3, images);
        Assert.Equal([1], images.Select(i => i.playerId));
        var sketches = new List<PlayerSketch>();
        s.CollectSketches(0, -1, sketches);
        Assert.Equal([1, 3], sketches.Select(k => k.playerId));
        sketches.Clear();
        s.CollectSketches(1, -1, sketches);
        Assert.Equal([12], sketches.Select(k => k.playerId));
    }

    [Fact]
    public void CapturesEveryActivePlayerSideZeroFirstWithOwnFormationEntries()
    {
        var m = new FakeMatch();
        // The away player joins first, yet side 0 must lead the image list.
        m.Away.Add(12, PlayerRole.ST, 0, 0);
        m.Home.Add(1, PlayerRole.GK, 0, 0);
        m.Home.Add(2, PlayerRole.CB, 0, 0).Active = false;
        var back = m.Home.Add(3, PlayerRole.LB, 0, 0);
        // Entry and base entry now differ (LB and RB), which shows that the sketch takes its role
        // from the base entry.
        back.BaseEntry.role = PlayerRole.RB;
        back.StateSpeed = GameDefines.kWalkVelocity;
        m.Time = 1230;
        var s = Capture(m);

        Assert.Equal([1, 3, 12], s.images.Select(i => i.playerId));
        var image = s.images[1];
        Assert.Equal((0, -1, PlayerRole.LB, PlayerRole.RB), (image.side, image.ownGoalSide, image.formationEntry.role, image.baseFormationEntry.role));
        // The image owns its entry object, so a later change to the live entry's fields cannot
        // alter the captured one.
        Assert.NotSame(back.Entry, image.formationEntry);
        Assert.Equal(GameDefines.kWalkVelocity, image.nominalSpeed);
        Assert.Equal(1230UL, s.captureTime);
        var sketches = new List<PlayerSketch>();
        s.CollectSketches(0, -1, sketches);
        Assert.Equal(PlayerRole.RB, sketches[1].role);
    }

    [Fact]
    public void RefreshWithFewerOrMorePlayersHoldsOneImagePerActivePlayerReusingTheRecords()
    {
        var m = new FakeMatch();
        for (int i = 0; i < 4; i++) m.Home.Add(i + 1, PlayerRole.CM, i * 10000, 0);
        var s = Capture(m);
        var first = s.images[0];
        s.SetElapsed(300);

        // Indices 1 and 3 are ids 2 and 4, so ids 1 and 3 remain.
        m.Home.Players[1].Active = false;
        m.Home.Players[3].Active = false;
        s.Refresh(m);
        Assert.Equal([1, 3], s.images.Select(i => i.playerId));
        Assert.Same(first, s.images[0]);
        // A refresh is a new capture, so the 300 ms set before it must not carry over.
        Assert.Equal(0u, s.elapsedMs);

        m.Home.Players[1].Active = true;
        m.Home.Players[3].Active = true;
        m.Home.Add(5, PlayerRole.ST, 0, 0);
        s.Refresh(m);
        Assert.Equal([1, 2, 3, 4, 5], s.images.Select(i => i.playerId));
        // Id 3 has moved from index 1 to index 2; the record there must hold his own x of 20000.
        Assert.Equal(20000, s.images[2].position.x);
    }

    [Fact]
    public void AnIdNotInTheSnapshotIsLoggedAndAnsweredWithTheFirstImageAsCaptured()
    {
        // Extrapolated, the image would stand at x = 20000 after 1000 ms; the fallback answer is
        // the stored record itself, still at 0.
        var m = new FakeMatch();
        var p = m.Home.Add(4, PlayerRole.CM, 0, 0, 20000);
        var s = Capture(m);
        p.Move(40000, 0, 20000);
        s.SetElapsed(1000);
        using var log = new LogCapture();
        var answer = s.GetImage(99);
        Assert.Same(s.images[0], answer);
        Assert.Equal(0, answer!.position.x);
        Assert.True(log.Has("get player image failed: return players[0]"));

        // Without any image there is no first one to fall back on, so the answer is null.
        var empty = Capture(new FakeMatch());
        Assert.Null(empty.GetImage(4));
    }

    [Theory]
    [InlineData(0u, 0u, 10)]
    [InlineData(990u, 10u, 110)]
    [InlineData(2990u, 0u, 309)]
    [InlineData(2995u, 5u, 309)]
    [InlineData(uint.MaxValue, 20u, 11)] // the sum wraps in 32 bits
    public void TheBallPathIsReadAtTheQueryTimePlusTheElapsedTime(uint t, uint elapsed, int expectEntry)
    {
        var m = new FakeMatch();
        var s = Capture(m);
        // Each entry holds its index plus 10, and entries lie 10 ms apart: 990 + 10 = 1000 ms
        // reads entry 100, value 110. 2995 + 5 = 3000 ms would be entry 300 but stays at 299,
        // value 309. The wrapped sum is 19 ms, entry 1, value 11.
        for (int i = 0; i < s.ballPrediction.Length; i++) s.ballPrediction[i] = new SRawVector3(i + 10L, 0L, 0L);
        s.SetElapsed(elapsed);
        // A goalkeeper reads the stored path unchanged, so the live ball cannot disturb the
        // expected values.
        var keeper = m.Home.Add(1, PlayerRole.GK, 0, 0);
        Assert.Equal(expectEntry, s.GetBallPosition(t, keeper).x);
    }

    [Fact]
    public void TheKeeperSeesTheStoredPathOthersSeeItPulledToTheLiveOneAndShiftedByTheirFeint()
    {
        var m = new FakeMatch();
        m.PlaceBall(0, 0);
        var keeper = m.Home.Add(1, PlayerRole.GK, -500000, 0);
        var back = m.Home.Add(2, PlayerRole.CB, -300000, 0);
        back.Misjudgement = new SRawVector3(0L, 7000L, 0L);
        keeper.Misjudgement = new SRawVector3(0L, 7000L, 0L);
        var s = Capture(m);
        // The live ball is now 10 m (100000) from the captured path. The pull leaves at most 25000
        // between them, hence the 75000 added to the stored x below.
        m.PlaceBall(10, 0);

        var stored = s.ballPrediction[0];
        var live = m.Ball.PredictL(0);
        Assert.Equal(100000, live.x - stored.x);
        Assert.Equal(stored, s.GetBallPosition(0, keeper));
        var pulled = s.GetBallPosition(0, null);
        Assert.Equal(new SRawVector3(stored.x + 75000, 0L, stored.z), pulled);
        Assert.Equal(pulled + back.Misjudgement, s.GetBallPosition(0, back));
    }

    [Fact]
    public void ClearDropsEveryPlayerReference()
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CM, 0, 0);
        var s = Capture(m);
        // Both queries run first so that the work images and the lookup image have held a player
        // before Clear.
        s.CollectImages(0, -1, []);
        s.GetImage(1);
        s.Clear();
        Assert.Null(s.match);
        Assert.Empty(s.images);
        Assert.Empty(s.players);
        Assert.All(s.workImages, i => Assert.Null(i.player));
        Assert.Null(s.lookupImage.player);
    }
}
