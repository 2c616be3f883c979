/*
 * Plays the contact demonstration with its table of strikes and checks that each strike meets its
 * ball, that two runs print the same, and that striking allocates no memory. New builds a
 * programme for either test, with or without a list to collect the printed lines.
 */
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Tests.Content;
using Game.Tests.Data;
using Xunit;

namespace Game.Tests.Match.Presentation;

/// <summary>The strike at the contact tick on the generated library, through the demonstration's table, headless.</summary>
[Collection(GameStaticsCollection.Name)]
public class StrikeDemoProgrammeTests(AnimationContentFixture fx) : IClassFixture<AnimationContentFixture>
{
    /// <summary>
    /// Loaded on the first call to New and reused after it; xUnit makes a new instance per test, so
    /// it is shared only within one test.
    /// </summary>
    private AnimationLibrary? lib;

    private ContactDemoProgramme New(List<string>? lines = null)
    {
        var resources = Path.Combine(fx.Output, "Resources");
        if (lib == null)
        {
            lib = new AnimationLibrary();
            lib.Init(resources);
        }
        return new ContactDemoProgramme(lib, File.ReadAllText(Path.Combine(resources, AnimationLibrary.NodeInfoAsset + ".txt")), null,
            lines == null ? null : lines.Add, ContactDemoProgramme.Strikes, strikes: true);
    }

    [Fact]
    public void Every_strike_of_the_table_strikes_its_ball_and_two_runs_print_the_same()
    {
        var lines = new List<string>();
        var p = New(lines);
        while (!p.Finished) p.Step();
        Assert.Equal(ContactDemoProgramme.Strikes.Length, p.Struck);
        Assert.DoesNotContain(lines, l => l.Contains("no strike", StringComparison.Ordinal) || l.Contains("no contact", StringComparison.Ordinal));
        // Exactly one line of the whole table may report a caught ball.
        Assert.Single(lines, l => l.Contains("caught", StringComparison.Ordinal));
        Assert.StartsWith("hash ", lines[^1]);
        var again = new List<string>();
        var q = New(again);
        while (!q.Finished) q.Step();
        Assert.Equal(lines, again);
    }

    [Fact]
    public void A_strike_allocates_nothing()
    {
        for (int i = 0; i < ContactDemoProgramme.Strikes.Length; i++)
        {
            // A fresh programme per row, since HoldAtStrike brings it to that row's strike.
            var p = New();
            Assert.True(p.HoldAtStrike(i), ContactDemoProgramme.Strikes[i].Name);
            // Three strikes go unmeasured, so that memory taken only on first use is not counted
            // against the twenty below.
            for (int k = 0; k < 3; k++) p.Body.StrikeBall();
            Allocations.None(() =>
            {
                for (int k = 0; k < 20; k++) p.Body.StrikeBall();
            });
        }
    }
}
