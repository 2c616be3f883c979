/*
 * Checks how pooled head bar records are handed out and recycled, how a text kind picks its
 * widget, and what a stamped value holds. In the pool tests Get hands out a record, Reset frees
 * it, and a later Get prefers a freed record to a new one.
 */
using Engine.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;

namespace Game.Tests.Match.Players.Anim;

public class RecordTests
{
    [Fact]
    public void A_new_record_is_taken_unreset_and_a_reused_one_keeps_colour_and_side()
    {
        // The fresh record's null name turns into an empty one after Reset, which tells a cleaned
        // record from one that was never reset.
        var pool = new RecordPool<HeadBarText>();
        var first = pool.Get();
        Assert.False(first.IsDirty);
        Assert.Null(first.name);
        Assert.Null(first.skillIcon);
        first.name = "Perfect";
        first.textType = HeadBarTextType.Perfect;
        first.color = new Color(1, 0, 0, 1);
        first.isOwnTeam = true;
        first.endTime = 1000;
        first.Reset();
        var again = pool.Get();
        Assert.Same(first, again);
        Assert.Equal("", again.name);
        Assert.Equal(HeadBarTextType.None, again.textType);
        Assert.Equal(0UL, again.endTime);
        Assert.True(again.isOwnTeam);
        Assert.Equal(new Color(1, 0, 0, 1), again.color);
        // The count stays at 1 because the second Get reused the freed record instead of adding
        // another.
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void With_two_free_records_the_first_made_is_taken()
    {
        var pool = new RecordPool<HeadBarText>();
        var a = pool.Get();
        var b = pool.Get();
        // b is freed before a, yet a comes back: the order of making decides, not the order of
        // freeing.
        b.Reset();
        a.Reset();
        Assert.Same(a, pool.Get());
        a.Reset();
        a.Reset();
        Assert.True(a.IsDirty);
    }

    [Theory]
    [InlineData(HeadBarTextType.Perfect, HeadWidgetType.PerfectTips)]
    [InlineData(HeadBarTextType.SkillText, HeadWidgetType.UISkillText)]
    [InlineData(HeadBarTextType.StrategyText, HeadWidgetType.UIStrategy)]
    [InlineData(HeadBarTextType.Green, HeadWidgetType.HeadBarTips)]
    public void Widget_kind_follows_the_text_kind(HeadBarTextType text, HeadWidgetType widget)
        => Assert.Equal(widget, HeadBarText.WidgetTypeOf(text));

    [Fact]
    public void A_stamped_value_copies_value_and_stamp()
    {
        var v = new StampedValue<SRawVector3>(new SRawVector3(1L, 2L, 3L), 40);
        Assert.Equal(new SRawVector3(1L, 2L, 3L), v.value);
        Assert.Equal(40UL, v.stamp);
        var q = new StampedValue<FixQuaternion>(FixQuaternion.one, 10);
        Assert.Equal(FixQuaternion.one, q.value);
        // A default value carries stamp 0, so it reads as older than the stamps 40 and 10 used
        // above.
        Assert.Equal(0UL, default(StampedValue<FixQuaternion>).stamp);
    }
}
