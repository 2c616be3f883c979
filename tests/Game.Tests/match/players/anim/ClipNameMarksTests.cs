using Game.Match.Players.Anim;
using Xunit;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The marked words of clip names the contact search reads instead of searching the name each time.</summary>
public class ClipNameMarksTests
{
    [Theory]
    [InlineData("ballcontrol_walk_000_far_l", ClipNameMarks.BallControl | ClipNameMarks.Walk | ClipNameMarks.Zero | ClipNameMarks.ZeroFar)]
    [InlineData("trap_header_close_r", ClipNameMarks.Header | ClipNameMarks.Head | ClipNameMarks.Close)]
    [InlineData("trap_head_d0", ClipNameMarks.Head)]
    [InlineData("trap_chest_sprint_mirror", ClipNameMarks.Chest)]
    [InlineData("ballcontrol_sprint_090", ClipNameMarks.BallControl)]
    [InlineData("shot_00_far", ClipNameMarks.None)]
    [InlineData("ballControl_Walk", ClipNameMarks.None)] // ordinal: the case counts
    [InlineData("", ClipNameMarks.None)]
    public void A_name_is_marked_with_the_words_it_holds(string name, ClipNameMarks marks)
    {
        Assert.Equal(marks, AnimClip.MarksOf(name));
        var clip = new AnimClip { name = name };
        clip.MarkName();
        Assert.Equal(marks, clip.NameMarks);
    }

    // The marks are worked out when the library registers the clip; a clip renamed after that must not keep the old ones.
    [Fact]
    public void A_renamed_clip_answers_for_its_new_name()
    {
        var clip = new AnimClip { name = "ballcontrol_walk_close" };
        Assert.True(clip.NameHas(ClipNameMarks.BallControl | ClipNameMarks.Close));
        clip.MarkName();
        clip.name = "trap_header_000";
        Assert.Equal(ClipNameMarks.Header | ClipNameMarks.Head | ClipNameMarks.Zero, clip.NameMarks);
        Assert.False(clip.NameHas(ClipNameMarks.BallControl));
        Assert.True(clip.NameHas(ClipNameMarks.Header | ClipNameMarks.Zero));
        Assert.False(clip.NameHas(ClipNameMarks.Header | ClipNameMarks.Walk));
    }
}
