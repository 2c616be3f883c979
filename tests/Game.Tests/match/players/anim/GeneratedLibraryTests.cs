/*
 * Loads the animation library from the fixture's Resources folder and checks that its contents,
 * indexes and query results hold from one load to the next. xUnit hands the class one shared
 * fixture, while Load builds a new library on each call, so comparing two loads compares two
 * separate reads. The turn test also rebuilds the type tree by hand, to see that Query keeps the
 * tree's order in what it returns.
 */
using System.Diagnostics;
using Game.Match.Players.Anim;
using Game.Match.Players;
using Game.Match.Sim;
using Game.Tests.Content;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Match.Players.Anim;

public class GeneratedLibraryTests(AnimationContentFixture fx, ITestOutputHelper output) : IClassFixture<AnimationContentFixture>
{
    private AnimationLibrary Load()
    {
        var lib = new AnimationLibrary();
        lib.Init(Path.Combine(fx.Output, "Resources"));
        return lib;
    }

    [Fact]
    public void The_generated_library_loads_with_the_same_indexes_twice()
    {
        var sw = Stopwatch.StartNew();
        var a = Load();
        output.WriteLine($"{a.ClipCount} clips in {sw.ElapsedMilliseconds} ms");
        var b = Load();
        // Sequences are compared position by position, so the same clips in another order fail as
        // well.
        Assert.Equal(a.GetClips().Select(c => c.name), b.GetClips().Select(c => c.name));
        Assert.Equal(a.GetClips().Select(c => c.props.touchFrame), b.GetClips().Select(c => c.props.touchFrame));
        Assert.Equal(a.GetClips().Select(c => c.props.touchNodeName), b.GetClips().Select(c => c.props.touchNodeName));
        // Without this, two loads that both miss the autogen clips would still agree and pass.
        Assert.Contains(a.GetClips(), c => c.name.StartsWith("autogen", StringComparison.Ordinal));
    }

    private static AnimQuery TurnQuery()
    {
        var q = new AnimQuery();
        q.Release();
        q.hasCommand = true;
        q.command = ActionType.Movement;
        q.useMoveMode = true;
        q.currentMoveMode = Gait.Walk;
        q.useDirection = true;
        // Angles here are in 1/10000 radian: 7854 is π/4, a direction 45° off −y.
        q.direction = SRawVector3.SV0m10.GetRotated2DRaw(7854);
        q.checkTurn = true;
        return q;
    }

    [Fact]
    public void A_locomotion_turn_keeps_the_tree_order_and_the_same_indexes_on_every_load()
    {
        var lib = Load();
        var q = TurnQuery();
        var result = new List<int>();
        lib.Query(result, q);
        Assert.NotEmpty(result);
        output.WriteLine($"{result.Count} of {lib.ClipCount} clips fit a walking turn of 45°");
        var tree = new AnimTypeTree();
        // Inserting under the library's own index makes the collected numbers comparable with the
        // query's.
        for (int i = 0; i < lib.ClipCount; i++) tree.Insert(i, lib.GetClipAt(i));
        var collected = new List<int>();
        tree.Collect(collected, q);
        // The survivors appear in the order the tree gave them.
        int at = 0;
        // The scan only moves forward: with 4, 7, 9 collected, a result of 4, 9 passes, while 9, 4
        // runs off the end looking for 4.
        foreach (int k in result)
        {
            while (at < collected.Count && collected[at] != k) at++;
            Assert.True(at < collected.Count, $"clip {k} out of the tree's order");
            at++;
        }
        Assert.All(result, k =>
        {
            var c = lib.GetClipAt(k);
            // Clips starting below 18000 are exempt from the turn test.
            Assert.True(c.GetStartSpeed() < 18000 || AnimationLibrary.TurnTest(c.GetStartFacing().GetAngle2DRaw(c.GetEndFacing()),
                c.GetStartFacing().GetAngle2DRaw(q.direction)));
        });
        var again = new List<int>();
        Load().Query(again, TurnQuery());
        Assert.Equal(result, again);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    [InlineData(-90)]
    [InlineData(135)]
    public void A_standing_player_with_the_ball_finds_a_touch_that_keeps_it_and_one_that_sets_him_off(int degrees)
    {
        // The query a standing body makes for a ball control: clips that start standing, any end speed.
        var lib = Load();
        var q = new AnimQuery();
        q.Release();
        q.hasCommand = true;
        q.command = ActionType.BallControl;
        q.useMoveMode = true;
        q.exactMoveMode = true;
        q.currentMoveMode = Gait.Idle;
        q.useDirection = true;
        q.direction = SRawVector3.SV0m10;
        q.useBallDirection = true;
        // Degrees become 1/10000 radian, multiplied first to keep precision: 135 × 31416 / 180 =
        // 23562.
        q.wantedBallDirection = SRawVector3.SV0m10.GetRotated2DRaw(degrees * 31416L / 180);
        var result = new List<int>();
        lib.Query(result, q);
        var ends = result.Select(k => AnimationLibrary.MoveModeOfSpeed(lib.GetClipAt(k).GetEndSpeed())).ToList();
        Assert.Contains(Gait.Idle, ends);
        Assert.Contains(Gait.Dribble, ends);
    }
}
