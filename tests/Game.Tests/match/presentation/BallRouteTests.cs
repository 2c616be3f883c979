/*
 * Loads the route display from its prefab in a headless engine, feeds it show, hide and reset
 * requests, and checks what its line renderer holds afterwards. The constructor builds the engine,
 * the route and a two-team match anew for each test and places three players as route ends. A
 * request is picked up by Put2D, so Frames steps the engine and then calls it, and assertions on a
 * drawn line come after at least one such frame. A second class runs the route demonstration twice
 * and compares the printed lines. Both classes share one test collection, so xUnit does not run
 * them in parallel with each other.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Startup;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>The pass-route display from the shipped template, driven as the match drives it: requests, then one Put2D a frame.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BallRouteTests : IDisposable
{
    private readonly EngineContext ctx = EngineContext.CreateHeadless();
    private readonly BallRoute route;
    private readonly TeamStepDriver match;
    private readonly MatchPlayer a, b, opponent;

    public BallRouteTests()
    {
        GameComponents.Register();
        var store = new ContentStore(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "prefabs"));
        var prefab = store.Load<Prefab>(RouteDemo.PrefabPath);
        Assert.NotNull(prefab);
        route = EngineObject.Instantiate(prefab).GetComponent<BallRoute>()!;
        match = TestTeams.Driver(_ => new TestBody());
        (a, b, opponent) = (match.Team0.GetPlayerAt(6), match.Team0.GetPlayerAt(9), match.Team1.GetPlayerAt(5));
        Place(a, -6, 4);
        Place(b, 9, -6);
        Place(opponent, 2, 10);
        // The players in control matter to the pressure line, which starts from the active player
        // of the passing side and not from the player named in the request.
        match.Team0.SetActivePlayer(a);
        match.Team1.SetActivePlayer(opponent);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Positions are raw fixed-point numbers with 10000 to the metre, and the second coordinate
    /// becomes world Z. Place(b, 9, -6) stores (90000, -60000, 0), which the line shows at X 9, Z
    /// -6. The cast holds because the driver was built with TestBody bodies.
    /// </summary>
    private static void Place(MatchPlayer p, double x, double y) =>
        ((TestBody)p.GetModel()!).Position = new SRawVector3((long)(x * 10000), (long)(y * 10000), 0L);

    /// <summary>Frames of 1/30 s, each ending with the display's Put2D as the match's presentation step.</summary>
    private void Frames(int n, bool put = true)
    {
        for (int i = 0; i < n; i++)
        {
            // The engine steps before Put2D, so waits advance first and the display then reads the
            // requests. With put false time still passes, but requests stay pending.
            ctx.RunFrames(1);
            if (put) route.Put2D();
        }
    }

    private Engine.Rendering.PolylineRenderer Line => route.Line!;

    [Fact]
    public void ItStartsHiddenAsTheSceneInstanceAndLeavesItWhenDestroyed()
    {
        Assert.Same(route, BallRoute.Instance);
        Assert.False(Line.Enabled);
        Assert.False(route.ArrowRenderer!.Enabled);
        Assert.NotSame(route.doubleLine, route.dotLine);
        Assert.NotEqual(route.doubleLine!.Color, route.cornerLine!.Color);
        EngineObject.Destroy(route.Node);
        // The static instance is checked only after a frame has followed Destroy. Put2D is left
        // out because the route it would be called on is gone.
        Frames(1, put: false);
        Assert.Null(BallRoute.Instance);
    }

    /// <summary>
    /// The frame counts bracket the delay after Hide. A short pass is still drawn after 14 frames
    /// (0.47 s) and gone after 17 (0.57 s); a high pass is still drawn after 29 (0.97 s) and gone
    /// after 32 (1.07 s).
    /// </summary>
    [Theory]
    [InlineData(ActionType.ShortPass, 2, 14, 17)]
    [InlineData(ActionType.HighPass, 50, 29, 32)]
    public void APassRouteStaysForItsDelayAfterTheHide(ActionType action, int points, int stillShown, int gone)
    {
        route.Show(a, b, action);
        Frames(1);
        Assert.True(Line.Enabled);
        Assert.Same(route.doubleLine, Line.Material);
        Assert.Equal(points, Line.PositionCount);
        Assert.True(route.IsPassRoute);
        route.Hide();
        Frames(stillShown);
        Assert.True(route.IsDrawn);
        // Only the difference is run, 3 frames in both cases, so that the total since Hide equals
        // the "gone" count.
        Frames(gone - stillShown);
        Assert.False(route.IsDrawn);
        Assert.False(Line.Enabled);
    }

    [Fact]
    public void AShortPassIsAFlatLineThreeCentimetresAboveTheGroundBetweenThePlayers()
    {
        ((TestBody)b.GetModel()!).Position = new SRawVector3(90000L, -60000L, 15000L);
        // The receiver's body has just been lifted to raw height 15000, which is 1.5 m. The
        // expected Y of 0.03 at both ends shows that the line ignores body height.
        route.Show(a, b, ActionType.ShortPass);
        Frames(1);
        Assert.Equal(new Vector3(-6f, 0.03f, 4f), Line.GetPosition(0));
        Assert.Equal(new Vector3(9f, 0.03f, -6f), Line.GetPosition(1));
        // the line follows the players from frame to frame
        Place(b, 12, -6);
        Frames(1);
        Assert.Equal(new Vector3(12f, 0.03f, -6f), Line.GetPosition(1));
    }

    [Fact]
    public void AHighPassIsAFiftyPointArcPeakingAboutFourMetresUp()
    {
        route.Show(a, b, ActionType.HighPass);
        Frames(1);
        var p = Enumerable.Range(0, 50).Select(Line.GetPosition).ToArray();
        // the first point lies just past the start (t = 1/50), the last on the receiver
        Assert.True(Vector3.Distance(new Vector3(9f, 0f, -6f), p[49]) < 1e-4f);
        // On the ground the players are 15 m and 10 m apart along the axes, about 18.03 m in all,
        // so 1/50 of the way is about 0.36 m. The upper bound of 0.6 leaves room for the height
        // already gained there.
        Assert.True(Vector3.Distance(new Vector3(-6f, 0f, 4f), p[0]) is > 0.3f and < 0.6f);
        float peak = p.Max(q => q.Y);
        Assert.InRange(peak, 3.95f, 4.0001f);
        // Point i lies at t = (i + 1) / 50, which puts the middle of the arc at index 24; two
        // points either way are allowed. The exact float comparison works because the peak was
        // taken from the same array.
        Assert.InRange(Array.FindIndex(p, q => q.Y == peak), 22, 26);
    }

    [Fact]
    public void AShowDuringTheWaitDoesNotCancelTheHideOneStillPendingWhenItEndsKeepsTheLine()
    {
        route.Show(a, b, ActionType.ShortPass);
        Frames(1);
        route.Hide();
        Frames(1);
        Frames(6);
        route.Show(a, b, ActionType.ShortPass);
        // By now 1 + 6 + 12 = 19 frames have passed since Hide, more than the 17 after which a
        // short pass is gone. The Show in between was consumed by a Put2D during the wait, so it
        // did not save the line.
        Frames(12);
        Assert.False(route.IsDrawn);

        route.Show(a, b, ActionType.ShortPass);
        Frames(1);
        route.Hide();
        Frames(1);
        // requests made after the frame's Put2D are still pending when the wait ends
        route.Show(a, b, ActionType.ShortPass);
        // Without Put2D the wait runs out while the Show is still unread. The next Put2D then
        // finds both together, and the line stays.
        Frames(20, put: false);
        Frames(1);
        Assert.True(route.IsDrawn);
    }

    [Fact]
    public void ThePressureLineJoinsTheFocusPlayersWithTheDotLookAndGoesAtOnce()
    {
        // The request names b although a is the player in control, so the start of the line tells
        // which of the two was used.
        route.Show(b, opponent, ActionType.None);
        Frames(1);
        Assert.Same(route.dotLine, Line.Material);
        Assert.False(route.IsPassRoute);
        // from the passing side's player in control (a), not the one the request named
        Assert.Equal((new Vector3(-6f, 0.03f, 4f), new Vector3(2f, 0.03f, 10f)), (Line.GetPosition(0), Line.GetPosition(1)));
        route.Hide();
        // One frame is enough here, whereas a pass route would stay for its delay.
        Frames(1);
        Assert.False(route.IsDrawn);
    }

    [Fact]
    public void HideLeavesAPositionRouteOnlyResetRemovesIt()
    {
        route.Show(new SRawVector3(0L, 0L, 0L), new SRawVector3(200000L, 100000L, 0L));
        Frames(1);
        Assert.Same(route.cornerLine, Line.Material);
        Assert.Equal(50, Line.PositionCount);
        route.Hide();
        // Sixty frames are 2 s, longer than either pass delay, so the line is not merely waiting
        // to go.
        Frames(60);
        Assert.True(route.IsDrawn);
        route.Reset();
        Frames(1);
        Assert.False(route.IsDrawn);
    }

    [Fact]
    public void ANewActionOnADrawnLineKeepsItsLookAndTakesTheNewShape()
    {
        route.Show(a, b, ActionType.ShortPass);
        Frames(1);
        // On a hidden line this action would bring the dotted material. On a drawn one the
        // material stays as it was, and only the shape follows the action: 2 points for None, then
        // 50 for the high pass.
        route.Show(a, opponent, ActionType.None);
        Frames(1);
        Assert.Same(route.doubleLine, Line.Material);
        Assert.Equal(2, Line.PositionCount);
        route.Show(a, b, ActionType.HighPass);
        Frames(1);
        Assert.Same(route.doubleLine, Line.Material);
        Assert.Equal(50, Line.PositionCount);
    }

    [Fact]
    public void Hide2DThenPut2DWithTheSameShowDoesNotDrawAgain()
    {
        route.Show(a, b, ActionType.ShortPass);
        Frames(1);
        // Hide2D switches the renderer off at once, without a Put2D. The request itself stands, so
        // ShouldShow remains true, yet the following Put2D does not switch the line on again.
        route.Hide2D();
        Assert.False(Line.Enabled);
        Frames(1);
        Assert.False(Line.Enabled);
        Assert.True(route.ShouldShow);
        Assert.False(route.ArrowRenderer!.Enabled);
    }

    [Fact]
    public void AShowWithoutAReceiverIsIgnored()
    {
        route.Show(a, null, ActionType.ShortPass);
        Frames(1);
        Assert.False(route.IsDrawn);
        Assert.False(route.ShouldShow);
    }
}

/// <summary>The route demonstration headless: its lines and hash repeat run after run.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RouteDemoTests
{
    [Fact]
    public void TheDemoShowsEachRouteAndHidesItOnItsTimer()
    {
        string[] Run()
        {
            // The context is disposed at the end of each run, so the second run starts on a new
            // engine and equal lines mean the demo repeats.
            using var ctx = EngineContext.CreateHeadless();
            GameComponents.Register();
            Config.ConfigMgr.Instance.ReadBinDone(TestTeams.Tables);
            var demo = RouteDemo.Build(true, Path.Combine(ConfigTestFiles.RepoRoot(), "content", "prefabs"))!;
            ctx.RunFrames(400);
            Assert.True(demo.Finished);
            return [.. demo.Lines];
        }
        var lines = Run();
        // This compares the complete output of a second run, hash line included, before the single
        // lines are checked for their content.
        Assert.Equal(Run(), lines);
        Assert.Equal(7, lines.Length);
        Assert.Matches("^t 500 show ShortPass RouteDoubleLine points 2 ", lines[0]);
        Assert.Equal("t 1533 hide", lines[1]);
        Assert.Matches("^t 2000 show HighPass RouteDoubleLine points 50 .* peak 4.00$", lines[2]);
        Assert.Equal("t 3533 hide", lines[3]);
        Assert.Matches("^t 4000 show None RouteDotLine points 2 ", lines[4]);
        Assert.Equal("t 5500 hide", lines[5]);
        Assert.StartsWith("hash ", lines[6]);
    }
}
