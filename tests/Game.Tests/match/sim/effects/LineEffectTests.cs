using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public sealed class LineEffectTests
{
    [Theory]
    // Ball-holder line, 1.6 s grace: in range throughout fires on the first step past the grace, not at it.
    [InlineData("0 ball opp; 0 at opp 50000 0; 10000 holder 5000", 14000, "11610 hit opp")]
    // Exactly 8 m counts as inside; a ten-thousandth more does not.
    [InlineData("0 ball opp; 0 at opp 80000 0; 10000 holder 5000", 16000, "11610 hit opp")]
    [InlineData("0 ball opp; 0 at opp 80001 0; 10000 holder 5000", 16000, "")]
    // Out of range first, then run into range after the grace.
    [InlineData("0 ball opp; 0 at opp 150000 0; 10000 holder 5000; 12340 at opp 60000 0", 16000, "12340 hit opp")]
    // The target loses the ball: the line ends without firing and stays ended when he gets it back in range.
    [InlineData("0 ball opp; 0 at opp 150000 0; 10000 holder 5000; 11000 ball opp2; 11500 ball opp; 12000 at opp 10000 0", 16000, "")]
    // Time runs out before he comes near; duration 0 never runs out.
    [InlineData("0 ball opp; 0 at opp 150000 0; 10000 holder 1000; 12000 at opp 10000 0", 16000, "")]
    [InlineData("0 ball opp; 0 at opp 150000 0; 10000 holder 0; 29000 at opp 10000 0", 30000, "29000 hit opp")]
    // Fires once only, however long he stays in range; a second line fires again.
    [InlineData("0 ball opp; 0 at opp 10000 0; 10000 holder 0; 13000 holder 0", 20000, "11610 hit opp, 14610 hit opp")]
    // Teammate line, 0.8 s grace: the opposing ball holder inside the band fires, naming him, not the teammate.
    [InlineData("0 ball opp; 0 touch opp; 0 at opp 100000 5000; 10000 mate 5000", 12000, "10810 hit opp")]
    [InlineData("0 ball opp; 0 touch opp; 0 at opp 100000 7900; 10000 mate 5000", 12000, "10810 hit opp")]
    [InlineData("0 ball opp; 0 touch opp; 0 at opp 100000 8100; 10000 mate 5000", 12000, "")]
    [InlineData("0 ball opp; 0 touch opp; 0 at opp 210000 0; 10000 mate 5000", 12000, "")]
    // Cancelled as soon as the owner's team attacks, even with the holder in the band later.
    [InlineData("0 ball opp; 0 touch opp; 0 at opp 100000 50000; 10000 mate 5000; 10500 attack 1; 11000 at opp 100000 0; 11500 attack 0", 14000, "")]
    // The ball holder a teammate of the owner, or not the possessing team's owner: nothing.
    [InlineData("0 ball mate; 0 touch mate; 0 at opp 100000 0; 10000 mate 5000", 12000, "")]
    [InlineData("0 ball opp; 0 touch opp2; 0 at opp 100000 0; 10000 mate 5000", 12000, "")]
    public void LineTimelines(string script, ulong until, string hits)
    {
        using var w = new LineWorld();
        w.Load(script);
        w.Run(0, until);
        Assert.Equal(hits, w.LogText);
    }

    [Theory]
    // Shown: the ended line's id waits for the display pass, its display record stays queued for it.
    [InlineData(true, "1", 1)]
    // A match that shows nothing keeps neither.
    [InlineData(false, "", 0)]
    public void AnEndedLinePostsItsIdAndGoesBackToThePool(bool shown, string ids, int displays)
    {
        using var w = new LineWorld();
        if (shown) w.W.Driver.EffectScene = w.Scene;
        w.Load("0 ball opp; 0 at opp 10000 0; 1000 holder 0");
        int live = MatchPools.LinkEffects.LiveCount;
        w.Run(0, 3000);
        var line = w.Holder.BallHolderLine!;
        Assert.Equal((0, 0, ids, displays), (line.StartedLines.Count, line.ActiveLines.Count, string.Join(",", line.FinishedIds), line.Pending.Count));
        Assert.Equal(live + displays, MatchPools.LinkEffects.LiveCount);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("0", "")]
    [InlineData("Fx_chain3", "没有找到对方持球者")]
    public void AStartWithoutANameOrTargetStartsNothing(string name, string logged)
    {
        using var w = new LineWorld();
        using var log = new LogCapture();
        w.Holder.StartBallHolderLine(name, 1000, null!);
        w.Holder.StartTeammateLine(name, 1000, null!);
        Assert.Equal(0, w.Holder.BallHolderLine!.LineCount + w.Holder.TeammateLine!.LineCount);
        Assert.Equal(logged.Length > 0, log.Has(BallHolderLineEffect.NoBallHolder));
        Assert.Equal(logged.Length > 0, log.Has(TeammateLineEffect.NoTeammate));
    }

    /// <summary>
    /// Snapshots every step from 10 s, a line created mid-history, restore of the oldest and the same steps again: the
    /// same single collision and the same line state as the straight run. A line made late must get the snapshot
    /// entries the holder already holds, or the restore would leave its first record running beside the re-run's.
    /// </summary>
    [Fact]
    public void ARollbackOverTheLinesCreationEqualsTheStraightRun()
    {
        const string script = "0 ball opp; 0 at opp 60000 0; 10300 holder 0; 10300 mate 3000";
        string straight, straightState;
        using (var w = new LineWorld())
        {
            w.Load(script);
            w.Run(0, 14000);
            straight = w.LogText;
            straightState = State(w);
        }
        using (var w = new LineWorld())
        {
            w.Load(script);
            w.Run(0, 10000);
            w.Run(10000, 10600, _ => w.Holder.TakeSnap());
            w.Holder.RestoreSnap(true);
            w.Holder.ResetSnap();
            w.RewindTo(10010);
            w.Run(10010, 14000);
            Assert.Equal(straight, w.LogText);
            Assert.Equal(straightState, State(w));
        }
        Assert.Equal("11910 hit opp", straight);
    }

    [Theory]
    // A 10 m line: strip 0.28 wide per 10 m, texture repeat 7, 28 particles, the arc pivot at the far end; 5 m halves it.
    [InlineData(100000, 0.28f, 7f, 28, 10f)]
    [InlineData(50000, 0.14f, 3.5f, 14, 5f)]
    public void TheBallHolderLineIsStretchedToItsLength(long distance, float strip, float repeat, int particles, float arcX)
    {
        using var w = new LineWorld();
        w.W.Driver.EffectScene = w.Scene;
        w.Load("0 ball opp; 0 at opp " + distance + " 0; 0 holder 5000");
        w.Run(0, 10);
        w.Holder.Put2D();
        var fx = w.Scene.Effects.Made.Single();
        var outer = w.Scene.Part(fx, BallHolderLineEffect.OuterStripPath)!;
        var inner = w.Scene.Part(fx, BallHolderLineEffect.InnerStripPath)!;
        Assert.Equal(strip, outer.Scale.X, 5);
        Assert.Equal(outer.Scale, inner.Scale);
        Assert.Equal(repeat, outer.Textures[BallHolderLineEffect.MainTexture].X, 4);
        Assert.Equal(repeat, inner.Textures[BallHolderLineEffect.MainTexture].X, 4);
        Assert.Equal(particles, w.Scene.Part(fx, BallHolderLineEffect.ParticlesPath)!.Emitted);
        Assert.Equal(arcX, w.Scene.Part(w.Scene.Part(fx, BallHolderLineEffect.ArcRootPath)!, "Root")!.Position.X, 4);
        Assert.False(w.Scene.Part(fx, BallHolderLineEffect.ArcRootPath)!.Active);
    }

    [Fact]
    public void TheTeammateLineTilesItsStripsAndTurnsTowardTheMate()
    {
        using var w = new LineWorld();
        w.W.Driver.EffectScene = w.Scene;
        LineWorld.Place(w.Mate, 0, 100000);
        w.Load("0 mate 5000");
        w.Run(0, 10);
        w.Holder.Put2D();
        var fx = w.Scene.Effects.Made.Single();
        var outer = w.Scene.Part(fx, TeammateLineEffect.OuterStripPath)!;
        var inner = w.Scene.Part(fx, TeammateLineEffect.InnerStripPath)!;
        Assert.Equal((0.28f, 0.1f, 0.28f, 0.08f), (outer.Scale.X, outer.Scale.Y, inner.Scale.X, inner.Scale.Y));
        Assert.Equal(5.6f, outer.Textures[TeammateLineEffect.MainTexture].X, 4);
        Assert.Equal(1.4f, inner.Textures[TeammateLineEffect.NoiseTexture].X, 4);
        // A target along +y: a quarter turn, which the display shows as -90 degrees about the vertical.
        Assert.Equal(Math.PI / 2, (double)((FakeEffect)fx).Heading, 3);
        Assert.Equal(-90f, PlayerLineEffect.YawDegrees(((FakeEffect)fx).Heading), 1);
    }

    [Fact]
    public void AnObjectWithoutItsStripsIsReportedAndNotDrawnWhileItsLogicRuns()
    {
        using var w = new LineWorld();
        using var log = new LogCapture();
        w.W.Driver.EffectScene = w.Scene;
        w.Scene.MissingPaths.Add(BallHolderLineEffect.InnerStripPath);
        w.Load("0 ball opp; 0 at opp 50000 0; 0 holder 5000");
        w.Run(0, 10);
        w.Holder.Put2D();
        var fx = (FakeEffect)w.Scene.Effects.Made.Single();
        Assert.True(log.Has("特效Fx_chain3缺少节点FX/Anim/X_Plan2"));
        Assert.False(fx.Active);
        Assert.Equal(1f, w.Scene.Part(fx, BallHolderLineEffect.OuterStripPath)!.Scale.X);
        w.Run(10, 2000);
        Assert.Equal("1610 hit opp", w.LogText);
    }

    [Theory]
    // No snapshot kept: the fired line's display goes on the next frame and its id is consumed.
    [InlineData(false, false, "")]
    // While a snapshot is kept it is only hidden, and its id stays for a later frame.
    [InlineData(true, true, "1")]
    public void AFiredLinesDisplayGoesOnTheNextFrame(bool keepSnapshot, bool stillShown, string idsLeft)
    {
        using var w = new LineWorld();
        w.W.Driver.EffectScene = w.Scene;
        w.Load("0 ball opp; 0 at opp 50000 0; 0 holder 5000");
        w.Run(0, 10);
        w.Holder.Put2D();
        w.Run(10, 2000);
        if (keepSnapshot) w.W.Driver.TakeSnap();
        w.Holder.Put2D();
        var line = w.Holder.BallHolderLine!;
        var fx = (FakeEffect)w.Scene.Effects.Made.Single();
        Assert.Equal((stillShown, !stillShown, idsLeft), (line.Shown.Count == 1, fx.Returned, string.Join(",", line.FinishedIds)));
        Assert.False(fx.Active && stillShown);
    }

    [Fact]
    public void WatchingSnapshottingAndFiringLinesAllocatesNothingOnceThePoolsHaveGrown()
    {
        using var w = new LineWorld { Quiet = true };
        w.W.Driver.SetBallOwner(w.Opp, null);
        LineWorld.Place(w.Opp, 50000, 0);
        var h = w.Holder;
        ulong t = 0;
        // Both lines start, the ball-holder line fires after its grace, the teammate line ends by time; snapshots
        // taken, one restored and all dropped on the way.
        void Round()
        {
            w.W.At(t);
            h.StartBallHolderLine(MatchEffects.Chain3Effect, 3000, w.Opp);
            h.StartTeammateLine(MatchEffects.Chain3Effect, 1000, w.Mate);
            for (int s = 0; s < 200; s++)
            {
                w.W.At(t += 10);
                h.Process();
                if (s % 30 == 0) h.TakeSnap();
            }
            h.RestoreSnap(false);
            h.ResetSnap();
        }
        Round();
        Round();
        Allocations.None(Round);
        Assert.Empty(h.BallHolderLine!.Pending);
    }

    private static string State(LineWorld w)
    {
        static string Of(PlayerLineEffect? l) => l == null ? "none"
            : $"{l.LineCount} started {l.StartedLines.Count} active {string.Join(",", l.ActiveLines.Select(r => r.id + "@" + r.startTime))} finished {string.Join(",", l.FinishedIds)}";
        return Of(w.Holder.BallHolderLine) + " | " + Of(w.Holder.TeammateLine);
    }
}
