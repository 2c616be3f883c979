using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Tests.Content;
using Game.Tests.Data;
using Xunit;

namespace Game.Tests.Match.Presentation;

/// <summary>The contact search on the generated library, through the demonstration's table of balls, headless.</summary>
[Collection(GameStaticsCollection.Name)]
public class ContactDemoProgrammeTests(AnimationContentFixture fx) : IClassFixture<AnimationContentFixture>
{
    private ContactDemoProgramme New(List<string>? lines = null)
    {
        var resources = Path.Combine(fx.Output, "Resources");
        var lib = new AnimationLibrary();
        lib.Init(resources);
        return new ContactDemoProgramme(lib, File.ReadAllText(Path.Combine(resources, AnimationLibrary.NodeInfoAsset + ".txt")), null,
            lines == null ? null : lines.Add);
    }

    [Fact]
    public void Every_ball_of_the_table_is_met_and_two_runs_print_the_same()
    {
        var lines = new List<string>();
        var p = New(lines);
        while (!p.Finished) p.Step();
        Assert.Equal(ContactDemoProgramme.Balls.Length, p.Contacts);
        Assert.DoesNotContain(lines, l => l.Contains("no contact", StringComparison.Ordinal));
        Assert.StartsWith("hash ", lines[^1]);
        var again = new List<string>();
        var q = New(again);
        while (!q.Finished) q.Step();
        Assert.Equal(lines, again);
    }

    [Theory]
    // ball of the table: a word of the clip that meets it
    [InlineData(0, "trap_front")]
    [InlineData(2, "trap_side")]
    [InlineData(3, "trap_behind")]
    [InlineData(5, "chest")]
    [InlineData(6, "header")]
    // the runner's front trap that leaves him near his pace (the walk traps slow him to a jog; a moving start may
    // begin from any running class)
    [InlineData(7, "trap_front_sprint")]
    [InlineData(9, "deflect")]
    [InlineData(11, "deflect_dive")]
    public void The_clip_that_meets_a_ball_suits_where_and_how_it_comes(int ball, string word)
    {
        var p = New();
        Assert.True(p.HoldAt(ball));
        int i = p.SearchAgain(out var choice);
        Assert.Contains(word, p.Library.GetClipAt(i).name, StringComparison.Ordinal);
        Assert.True(choice.contactTick > p.Match.Time);
    }

    [Fact]
    public void A_search_allocates_nothing()
    {
        var p = New();
        foreach (int ball in new[] { 6, 7, 10 })
        {
            Assert.True(p.HoldAt(ball));
            for (int k = 0; k < 3; k++) p.SearchAgain(out _);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 50; k++) p.SearchAgain(out _);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
