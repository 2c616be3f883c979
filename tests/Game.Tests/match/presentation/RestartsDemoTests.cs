/*
 * Checks the restart layouts in two ways: as text from the programme, run twice with one seed and
 * once with another, and as nodes in the demo's scene after a number of frames. The scene test
 * reads the taker from the simulation and expects the marker and the player's node at his
 * converted position.
 */
using Config;
using Engine;
using Engine.Core;
using Game.Data;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

// The demo seeds the shared generator.
[Collection(SharedRandomCollection.Name)]
public sealed class RestartsDemoTests
{
    private static List<string> Run(uint seed)
    {
        var lines = new List<string>();
        new RestartsDemoProgramme(seed, lines.Add, TestTeams.Tables).Run();
        return lines;
    }

    [Fact]
    public void EveryLayoutIsPrintedAndOneSeedGivesTheSameText()
    {
        var first = Run(11);
        Assert.Equal(first, Run(11));
        // Only the last line, the hash, is compared here, so the other seed has to change the hash
        // itself.
        Assert.NotEqual(first[^1], Run(12)[^1]);
        Assert.StartsWith("hash ", first[^1]);
        var headers = first.Where(l => l.StartsWith("restart ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, headers.Length);
        // The free kick 20 m out gets a wall; one player line per player and layout.
        Assert.EndsWith("; wall", headers[2]);
        Assert.DoesNotContain(headers, h => h != headers[2] && h.EndsWith("; wall", StringComparison.Ordinal));
        // Player lines are the indented ones: 6 layouts with 22 players give 132.
        Assert.Equal(6 * 22, first.Count(l => l.StartsWith("  ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheWindowHoldsEachLayoutTwoSecondsWithTheTakerMarked()
    {
        using var ctx = EngineContext.CreateHeadless();
        // Build takes no tables, unlike the programme's constructor, so they are installed before
        // it is called.
        ConfigMgr.Instance.ReadBinDone(TestTeams.Tables);
        var demo = RestartsDemo.Build(headless: false, 3, _ => { })!;
        // Two full holds and 30 frames more land inside the third layout, index 2, the free kick.
        ctx.RunFrames(RestartsDemo.HoldFrames * 2 + 30);
        var programme = demo.Programme;
        Assert.Equal(2, programme.Current);
        Assert.Equal(SetPieceType.FreeKick, programme.Layouts[programme.Current].Kind);
        var taker = programme.Driver.Team(0).GetPositioning()!.GetTaker()!;
        var marker = Node.FindByName("HomeDebug")!.Find("BlueMarker")!;
        Assert.True(marker.ActiveInHierarchy);
        var stretch = Node.FindByName("HomeDebug")!.GetComponent<PositioningDebugView>()!.Stretch;
        // Positions are divided by 10000 to give metres, then stretched to the scene; simulation x
        // becomes X and y becomes Z.
        Assert.Equal(taker.GetPosition().x / 10000f * stretch.X, marker.Position.X, 3);
        Assert.Equal(3f, marker.Position.Y, 3);
        // Node names count from one: actor 0 is "Home1".
        var shown = Node.FindByName("Home" + (taker.GetActorId() + 1))!;
        Assert.Equal(taker.GetPosition().y / 10000f * stretch.Z, shown.Position.Z, 3);
    }
}
