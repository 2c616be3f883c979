/*
 * Builds tactic lines for a row of players and checks which links appear, how they are scaled,
 * turned and coloured, and when they go. A test makes a World, hands ShowLinks a chain of player
 * ids and calls Put2D, the step in which lines are built or taken away. The checks then read
 * Lines, Pairs, HideAt and Rebuild, or the fake effects in the scene. World changes the
 * preferences and the tactic line option on the shared MatchSetting.Instance, so it must be
 * disposed before other tests read them.
 */
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public sealed class TacticLineDisplayTests
{
    private sealed class World : IDisposable
    {
        public readonly LineWorld L = new();
        public readonly TacticLineDisplay Display;
        /// <summary>
        /// Field initialisers run before the constructor body, so this and prefs hold the settings
        /// as they were before World overwrites them.
        /// </summary>
        private readonly bool showMode = MatchSetting.Instance.TacticLineShowMode;
        private readonly Engine.Storage.Preferences prefs = MatchSetting.Instance.Prefs;

        public World(int side = 0, bool holder = true)
        {
            L.W.Driver.EffectScene = L.Scene;
            MatchSetting.Instance.Prefs = Engine.Storage.Preferences.InMemory();
            MatchSetting.Instance.SetTacticLineShow(true);
            var team = side == 0 ? L.W.Driver.Team0 : L.W.Driver.Team1;
            // Neighbours stand 12 m apart along the first axis, which gives a link between them a
            // scale of (12 - 2) / 10 = 1.
            for (int i = 0; i < 6; i++) LineWorld.Place(team.GetPlayerAt(i), i * 120000, 0);
            // The touch makes player 0 the ball holder. With holder false the team has none, and
            // ShowLinks then leaves the display untouched.
            if (holder) team.OnBallTouched(team.GetPlayerAt(0), null, TouchKind.IntentionalKicked);
            Display = new TacticLineDisplay(L.W.Driver, team);
        }

        /// <summary>
        /// The first n players in order, as (database id, 0) entries. A chain of n entries
        /// describes n - 1 links.
        /// </summary>
        public List<(int, int)> Chain(int n, MatchTeam team)
            => [.. Enumerable.Range(0, n).Select(i => (team.GetPlayerAt(i).GetPlayerData().DatabaseID, 0))];

        public void Dispose()
        {
            // The option is set back while the in-memory preferences are still in place, so
            // whatever the setter may store does not land in the real ones restored next.
            MatchSetting.Instance.SetTacticLineShow(showMode);
            MatchSetting.Instance.Prefs = prefs;
            Display.Release();
            L.Dispose();
        }
    }

    /// <summary>
    /// Links are one fewer than the chain's entries and stop at three: 2 entries give 1, 4 give 3,
    /// and 6 still give 3 instead of 5.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(6, 3)]
    public void AChainShowsItsFirstLinksAndTheHoldersMarker(int chain, int links)
    {
        using var w = new World();
        var team = w.L.W.Driver.Team0;
        w.Display.ShowLinks(w.Chain(chain, team));
        w.Display.Put2D();
        int holder = team.GetPlayerAt(0).GetPlayerData().DatabaseID;
        // The extra line is the holder's marker, told apart from the links by its null lineTarget.
        Assert.Equal(links + 1, w.Display.Lines.Count);
        Assert.Equal(links, w.Display.Lines.Count(r => r.lineTarget != null));
        // The marker's pair sits at index 4 whatever the number of links, with 0 as its target id,
        // while the links fill the indices from 0 upwards.
        Assert.Equal((holder, 0), (w.Display.Pairs[4].fromId, w.Display.Pairs[4].toId));
        for (int k = 0; k < links; k++)
            Assert.Equal((team.GetPlayerAt(k).GetPlayerData().DatabaseID, team.GetPlayerAt(k + 1).GetPlayerData().DatabaseID), (w.Display.Pairs[k].fromId, w.Display.Pairs[k].toId));
        // The marker alone: its stretched part is off.
        var marker = w.Display.Lines.Single(r => r.lineTarget == null);
        Assert.False(((FakePart)marker.scaleNode!).Active);
        Assert.All(w.Display.Lines, r => Assert.Equal("TacticBlue_2", w.L.Scene.Part(r.transform!, TacticLineDisplay.RootPath)!.Clip));
    }

    [Theory]
    // (length − 2) / 10: 12 m gives 1, 2 m nothing, 1 m a negative scale.
    [InlineData(120000, 1f)]
    [InlineData(20000, 0f)]
    [InlineData(10000, -0.1f)]
    public void ALinkIsScaledByItsLengthWithoutALowerLimit(long apart, float scale)
    {
        using var w = new World();
        var team = w.L.W.Driver.Team0;
        // Player 0 stays at the origin, so moving player 1 makes the link's length equal to apart.
        LineWorld.Place(team.GetPlayerAt(1), apart, 0);
        w.Display.ShowLinks(w.Chain(2, team));
        w.Display.Put2D();
        var link = w.Display.Lines.Single(r => r.lineTarget != null);
        Assert.Equal(scale, ((FakePart)link.scaleNode!).Scale.X, 4);
    }

    [Fact]
    public void ALinkAlongTheSecondAxisTurnsAQuarter()
    {
        using var w = new World();
        var team = w.L.W.Driver.Team0;
        // Player 1 stands 5 m from player 0 along the second axis alone, so the expected yaw is a
        // clean -90 degrees.
        LineWorld.Place(team.GetPlayerAt(1), 0, 50000);
        w.Display.ShowLinks(w.Chain(2, team));
        w.Display.Put2D();
        var fx = (FakeEffect)w.Display.Lines.Single(r => r.lineTarget != null).transform!;
        Assert.Equal(-90f, PlayerLineEffect.YawDegrees(fx.Heading), 1);
    }

    [Fact]
    public void TheOtherSidePlaysTheRedClip()
    {
        using var w = new World(side: 1);
        var team = w.L.W.Driver.Team1;
        w.Display.ShowLinks(w.Chain(2, team));
        w.Display.Put2D();
        Assert.Equal("TacticRed_2", w.Display.Clip);
        Assert.All(w.Display.Lines, r => Assert.Equal("TacticRed_2", w.L.Scene.Part(r.transform!, TacticLineDisplay.RootPath)!.Clip));
    }

    [Fact]
    public void TheLinksGoASecondLaterOrOnTheFrameAfterAnEmptyChain()
    {
        using var w = new World();
        var team = w.L.W.Driver.Team0;
        w.Display.ShowLinks(w.Chain(3, team));
        w.Display.Put2D();
        // The three lines are still up at 2000 and gone one frame later at 2010, which pins the
        // expiry between these two frames.
        w.L.W.At(2000);
        w.Display.Put2D();
        Assert.Equal(3, w.Display.Lines.Count);
        w.L.W.At(2010);
        w.Display.Put2D();
        Assert.Empty(w.Display.Lines);
        // Taking the lines away must also hand their effects back to the scene.
        Assert.All(w.L.Scene.Effects.Made, fx => Assert.True(fx.Returned));

        w.Display.ShowLinks(w.Chain(3, team));
        w.Display.Put2D();
        // An empty chain does not clear the lines itself. It sets HideAt to 1, a time already
        // past, so the next Put2D removes them; 0 would not do, as it stands for no expiry.
        w.Display.ShowLinks([]);
        Assert.Equal(1ul, w.Display.HideAt);
        w.Display.Put2D();
        Assert.Empty(w.Display.Lines);
    }

    [Fact]
    public void NothingIsShownWithTheOptionOffOrWithoutABallHolder()
    {
        using (var w = new World())
        {
            MatchSetting.Instance.SetTacticLineShow(false);
            w.Display.ShowLinks(w.Chain(3, w.L.W.Driver.Team0));
            w.Display.Put2D();
            Assert.Empty(w.Display.Lines);
        }
        using (var w = new World(holder: false))
        {
            w.Display.ShowLinks(w.Chain(3, w.L.W.Driver.Team0));
            // Without a holder ShowLinks returns before it schedules anything, so there is neither
            // an expiry nor a rebuild for a later Put2D.
            Assert.Equal((0ul, false), (w.Display.HideAt, w.Display.Rebuild));
        }
    }

    [Fact]
    public void AResetKeepsTheLinksWithoutExpiryAndAHideLeavesARebuildPending()
    {
        using var w = new World();
        var team = w.L.W.Driver.Team0;
        w.Display.ShowLinks(w.Chain(3, team));
        w.Display.Put2D();
        // The reset drops the expiry but not the lines: at 60000, long after the usual second, the
        // two links and the marker still stand.
        w.Display.ResetSituation();
        w.L.W.At(60000);
        w.Display.Put2D();
        Assert.Equal(3, w.Display.Lines.Count);

        w.Display.ShowLinks(w.Chain(2, team));
        // The hide comes before the new chain was built. It clears the expiry but leaves Rebuild
        // set, so the next Put2D still builds one link and the marker.
        w.Display.Hide2D();
        Assert.True(w.Display.Rebuild);
        w.Display.Put2D();
        // Built after the hide: no expiry until the next chain.
        Assert.Equal((2, 0ul), (w.Display.Lines.Count, w.Display.HideAt));
    }

    [Fact]
    public void AChainPairWhosePlayerIsMissingIsSkipped()
    {
        using var w = new World();
        var team = w.L.W.Driver.Team0;
        // No player of the team has the id 424242, so the pair from it to player 1 cannot be drawn
        // and the marker is left alone.
        w.Display.ShowLinks([(424242, 0), (team.GetPlayerAt(1).GetPlayerData().DatabaseID, 0)]);
        w.Display.Put2D();
        Assert.Single(w.Display.Lines);
        Assert.Null(w.Display.Lines[0].lineTarget);
    }
}
