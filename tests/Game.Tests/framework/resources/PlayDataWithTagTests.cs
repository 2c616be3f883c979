/*
 * Checks that PlayDataWithTag keeps its tags as a case-sensitive set and that Reset returns a used
 * record to its starting state, including its player data.
 */
using Game.Framework.Resources;

namespace Game.Tests.Framework.Resources;

public class PlayDataWithTagTests
{
    [Theory]
    [InlineData(new[] { "star", "star" }, new string[0], new[] { "star" })]
    [InlineData(new[] { "star" }, new[] { "missing" }, new[] { "star" })]
    [InlineData(new[] { "star", "Star" }, new[] { "star" }, new[] { "Star" })]      // ordinal: case matters
    [InlineData(new string[0], new[] { "missing" }, new string[0])]
    public void Tags_are_a_set_and_removing_a_missing_one_changes_nothing(string[] added, string[] removed, string[] left)
    {
        var record = new PlayDataWithTag();
        foreach (var t in added) record.AddTag(t);
        foreach (var t in removed) record.RemoveTag(t);
        // Both sides are sorted because key order isn't part of the contract. The set must be
        // non-null even when nothing was added.
        Assert.Equal(left.Order(StringComparer.Ordinal), record.tag!.Keys.Order(StringComparer.Ordinal));
        Assert.All(record.tag.Values, Assert.True);
    }

    [Fact]
    public void Reset_empties_the_tags_resets_the_player_and_frees_the_record()
    {
        var record = new PlayDataWithTag { IsDirty = false };
        record.AddTag("star");
        // Both dirty flags start false, so finding them true afterwards proves Reset set them.
        record.playerData.IsDirty = false;
        record.tag = null;
        record.AddTag("again");             // a dropped set is made again
        Assert.True(record.HasTag("again"));
        record.Reset();
        Assert.Empty(record.tag!);
        Assert.True(record.IsDirty);
        Assert.True(record.playerData.IsDirty);
    }
}
