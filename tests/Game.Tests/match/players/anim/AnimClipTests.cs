/*
 * Exercises the clip text format, from bone lines, extensions, ik spans and the property block to
 * the finished record, and then that record's copy and lookups. Well-formed texts go through the
 * fixture's Read. Malformed ones go through TryRead, which returns false with an error naming
 * clip, line and cause, while Load keeps the readable keys and lists the problems on the clip.
 * Decimals become integers in ten-thousandths by truncation, which is why many expected values end
 * in 99.
 */
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The clip record, its text reader and its copy.</summary>
public class AnimClipTests
{
    /// <summary>
    /// The smallest property block used here. It is appended after a line break, so it does not
    /// shift the line numbers of the bone lines before it.
    /// </summary>
    private const string Prop = "<prop><type>shortpass</type></prop>";

    [Fact]
    public void The_worked_example_loads_as_stated()
    {
        // A player group is a frame and three position values; a body group is a frame and four
        // rotation values. Here the player has keys at frames 0 and 10, and the ball has one key
        // at frame 10.
        var c = Read("player,0,0,0,0,10,0,-0.35,0\nbody,0,0,0,0,1\nextension,football,10,0.25,-0.5,0.2\n<prop>\n<type>shortpass</type>\n<steps>2</steps>\n</prop>");
        Assert.Equal(["player", "body"], c.tracks.Select(t => t.name));
        Assert.Equal([SRawVector3.zero, new SRawVector3(0L, -3499L, 0L)], c.tracks[0].frames.Select(f => c.tracks[0].animation[f].position));
        // Player lines carry no rotation in this text, so their keys must hold the identity.
        Assert.All(c.tracks[0].animation.Values, k => Assert.Equal(FixQuaternion.one, k.rotation));
        Assert.Equal(new FixQuaternion(0, 0, 0, 10000), Assert.Single(c.tracks[1].animation).Value.rotation);
        // The count is the highest frame plus one: 10 + 1 = 11.
        Assert.Equal(11, c.frameCount);
        Assert.Equal(new SRawVector3(2500L, -5000L, 1999L), c.GetBallTrack()!.entries[10].position);
        Assert.Equal((AnimType.shortpass, 2, FootSide.Right), (c.type, c.props.steps, c.footSide));
        // Properties missing from the block keep their defaults, and these are not all zero.
        Assert.Equal((-1, 1, 0, ""), (c.props.tripType, c.props.failedSave, c.props.priority, c.props.touchFoot));
        Assert.Equal(35000L, c.GetStartSpeed());
    }

    /// <summary>
    /// Each row is a label, a clip text and a check on the loaded clip. Some worked values: frames
    /// -4 and 99 give a frame count of 99 + 1 = 100, and an effective count of 99. The bump
    /// direction 3,4 has length 5, so it becomes 0.6 and 0.8, stored as 5999 and 7999. In the ik
    /// row the side word 'up' loads as the right side, and one line holds several spans of side,
    /// start and end.
    /// </summary>
    public static TheoryData<string, string, Action<AnimClip>> Texts => new()
    {
        {
            "bone lines straight into the property block",
            "player,0,0,0,0\nbody,0,0,0,0,1\n" + Prop,
            c => Assert.True(c.ikEvents.Count == 0 && c.GetBallTrack()!.GetCount() == 0)
        },
        {
            "a line reading just 'extension' is a bone line without keys",
            "player,0,0,0,0\nbody,0,0,0,0,1\nextension\nextension,football,3,0.35,0,0\n" + Prop,
            c => Assert.True(c.tracks.Count == 2 && c.GetBallTrack()!.entries[3].position.x == 3499)
        },
        {
            "one bone on two lines is one track, a repeated frame keeps the later key",
            "player,0,0,0,0\nbody,0,0,0,0,1\nneck,2,0,0,0,1\nneck,2,1,0,0,0,4,0,0,0,1\n" + Prop,
            c => Assert.True(c.tracks.Count == 3 && c.tracks[2].frames.SequenceEqual([2, 4]) && c.tracks[2].animation[2].rotation == new FixQuaternion(10000, 0, 0, 0))
        },
        {
            "keys out of frame order are sorted",
            "player,7,0,0,0,0,0,0,0,3,0,0,0\nbody,0,0,0,0,1\n" + Prop,
            c => Assert.Equal([0, 3, 7], c.tracks[0].frames)
        },
        {
            "a negative frame is stored but does not raise the frame count",
            "player,-4,0,0,0,99,0,0,0\nbody,0,0,0,0,1\n" + Prop,
            c => Assert.True(c.tracks[0].frames.SequenceEqual([-4, 99]) && c.frameCount == 100 && c.EffectiveFrameCount() == 99)
        },
        {
            "'leftfoot' with any text, even false, starts on the left",
            "player,0,0,0,0\nbody,0,0,0,0,1\n<prop><leftfoot>false</leftfoot></prop>",
            c => Assert.Equal(FootSide.Left, c.footSide)
        },
        {
            "'catch' is the catching type",
            "player,0,0,0,0\nbody,0,0,0,0,1\n<prop><type>catch</type></prop>",
            c => Assert.Equal(AnimType.catchs, c.type)
        },
        {
            "decimals truncate twice: 0.35 is 3499, -0.35 is -3499, 0.0001 is 0",
            "player,0,0.35,-0.35,0.0001\nbody,0,0,0,0,1\n" + Prop,
            c => Assert.Equal(new SRawVector3(3499L, -3499L, 0L), c.tracks[0].animation[0].position)
        },
        {
            "an extension nobody registered is ignored",
            "player,0,0,0,0\nbody,0,0,0,0,1\nextension,other,1,0,0,0\n" + Prop,
            c => Assert.Equal(0, c.GetBallTrack()!.GetCount())
        },
        {
            "ik spans, the last property given twice wins, directions are made unit",
            "player,0,0,0,0\nbody,0,0,0,0,1\nikclip,left,0,5,up,6,9\n<prop><steps>1</steps><steps>3</steps><balldirection>0,-2,0</balldirection><bumpdirection>3,4</bumpdirection></prop>",
            c => Assert.True(c.ikEvents.Select(e => (e.side, e.startFrame, e.endFrame, e.groundIkValue)).SequenceEqual([(LimbSide.Left, 0, 5, 0.14f), (LimbSide.Right, 6, 9, 0.14f)])
                && c.props.steps == 3 && c.props.ballDirection == new SRawVector3(0L, -10000L, 0L) && c.props.bumpDirection == new SRawVector3(5999L, 7999L, 0L))
        },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Clip_texts_load(string what, string text, Action<AnimClip> check)
    {
        // The label only identifies the row in test output; the discard marks it as deliberately
        // unused.
        _ = what;
        check(Read(text));
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        // line, field and what: each names where the text goes wrong
        { "player,0,0,0,0\nbody,0,0,0,0,1,x,0,0,0,1\n" + Prop, 2, "field 6" },
        { "player,0,0,0,0,5,0,0\nbody,0,0,0,0,1\n" + Prop, 1, "cut short" },
        { "player,0,0,0,0\nbody,0,0,0,zero,1\n" + Prop, 2, "'zero' is not a decimal" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\nneck,0,0,0,5,1\n" + Prop, 3, "beyond 1" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\nextension,football,x,0,0,0\n" + Prop, 3, "'x' is not a frame number" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\nextension,football,1,0,0\n" + Prop, 3, "groups of four" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\nikclip,left,0,x\n" + Prop, 3, "'x' is not a frame number" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\n<prop>\n<steps>two</steps></prop>", 4, "<steps>: 'two' is not an integer" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\n<prop>\n<lastditch>yes</lastditch></prop>", 4, "not true or false" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\n<prop>\n<touch_maxpowerfactor>1e3</touch_maxpowerfactor></prop>", 4, "not a decimal" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\n<prop>\n<colour>red</colour></prop>", 4, "<colour>: unknown property" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\n<prop>\n<type>Shortpass</type></prop>", 4, "not a clip type" },
        { "player,0,0,0,0\nbody,0,0,0,0,1\n<prop><!DOCTYPE x [<!ENTITY e \"e\">]></prop>", 3, "property block" },
        { "body,0,0,0,0,1\nplayer,0,0,0,0\n" + Prop, 0, "first two bone lines" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_malformed_clip_is_refused_with_its_line_and_field(string text, int line, string what)
    {
        // The error must be usable both ways: clip and line as separate values for code, and a
        // message that starts with the clip's name for a reader.
        Assert.False(AnimClip.TryRead("bad_clip", text, out _, out var e));
        Assert.Equal(("bad_clip", line), (e!.Clip, e.Line));
        Assert.Contains(what, e.Message);
        Assert.StartsWith("clip 'bad_clip'", e.Message);
    }

    [Fact]
    public void A_clip_without_a_name_loads_but_is_refused()
    {
        // A false result does not mean an empty clip here: the missing name is reported, yet the
        // out clip still holds the parsed type.
        Assert.False(AnimClip.TryRead("", "player,0,0,0,0\nbody,0,0,0,0,1\n" + Prop, out var c, out var e));
        Assert.Contains("Empty Animation Name", e!.Message);
        Assert.Equal(AnimType.shortpass, c.type);
    }

    [Fact]
    public void Load_keeps_what_it_read_before_a_tolerated_fault_and_records_it()
    {
        var c = new AnimClip();
        c.Load("c", "player,0,0,0,0,5,0,0,0,bad,0,0,0\nbody,0,0,0,0,1\nneck,0,0,0,5,1,3,0,0,0,1\n" + Prop);
        Assert.Equal([0, 5], c.tracks[0].frames);
        Assert.Equal([3], c.FindTrack("neck")!.frames);
        Assert.Equal([1, 3], c.problems!.Select(p => p.Line));
    }

    [Fact]
    public void The_copy_is_deep_and_starts_without_ankle_tables()
    {
        var src = Read("player,0,0,0,0,10,0,-0.35,0\nbody,0,0,0,0,1\nextension,football,10,0.25,-0.5,0.2\nikclip,left,0,5\n<prop><type>trap</type><touchfoot>left</touchfoot></prop>");
        // Asked for before copying, so the comparison below covers a source whose end heading has
        // already been requested.
        src.GetEndHeadingFix();
        // Gives the source an ankle entry, so that the copy's empty list shows the table was left
        // behind.
        src.leftAnklePositions.Add(new SRawVector3(1L, 2L, 3L));
        var copy = new AnimClip(src);
        Assert.Equal((src.name, src.type, src.frameCount, src.props.touchFoot), (copy.name, copy.type, copy.frameCount, copy.props.touchFoot));
        Assert.Equal(src.GetStartSpeed(), copy.GetStartSpeed());
        Assert.Equal(src.GetEndHeadingFix(), copy.GetEndHeadingFix());
        Assert.Empty(copy.leftAnklePositions);
        // The copy's key, ball track and ik event are each changed, and the source must keep its
        // values. A shallow copy of any of the three would fail here.
        copy.tracks[0].animation[10].position = SRawVector3.zero;
        copy.GetBallTrack()!.Mirror();
        copy.ikEvents[0].Mirror();
        Assert.Equal(-3499L, src.tracks[0].animation[10].position.y);
        Assert.Equal(2500L, src.GetBallTrack()!.entries[10].position.x);
        Assert.Equal(LimbSide.Left, src.ikEvents[0].side);
        // The copied ball track must point to the new clip; a reference back to the source would
        // tie the two together.
        Assert.Same(copy, copy.GetBallTrack()!.clip);
    }

    [Fact]
    public void Keys_tracks_variables_and_extensions()
    {
        var c = new AnimClip();
        c.SetKey("neck", 7, new FixQuaternion(1, 2, 3, 4), SRawVector3.zero);
        // Setting the same bone and frame again replaces the key, both rotation and position,
        // instead of adding a second one. The first call also created the track and raised the
        // frame count to 7 + 1 = 8.
        c.SetKey("neck", 7, new FixQuaternion(5, 6, 7, 8), new SRawVector3(1L, 1L, 1L));
        Assert.Equal(8, c.frameCount);
        var key = Assert.Single(c.FindTrack("neck")!.animation).Value;
        Assert.Equal((new FixQuaternion(5, 6, 7, 8), new SRawVector3(1L, 1L, 1L)), (key.rotation, key.position));
        // Bone names are matched with case.
        Assert.Null(c.FindTrack("Neck"));
        c.props.idleLevel = 2;
        // The variable is asked for in lower case although the property is idleLevel, and its
        // integer value comes back as fixed point.
        Assert.Equal(((SFix)2, SFix.kZero), (c.GetVariable("idlelevel"), c.GetVariable("speed")));
        c.AddExtension("football", new BallTrack(c));
        // Extension names are unique, and asking for an unregistered one throws instead of
        // returning null.
        Assert.Throws<ArgumentException>(() => c.AddExtension("football", new BallTrack(c)));
        Assert.Throws<KeyNotFoundException>(() => c.GetExtension("other"));
    }

    [Fact]
    public void An_ik_event_mirrors_back_and_a_side_of_none_becomes_left()
    {
        var e = new IkEvent { side = LimbSide.Left };
        e.Mirror();
        Assert.Equal(LimbSide.Right, e.side);
        e.Mirror();
        Assert.Equal(LimbSide.Left, e.side);
        // Mirroring turns left into right and the other sides tried here into left. So None goes
        // to left and then to right, and two mirrors restore left but not None.
        var none = new IkEvent { side = LimbSide.None };
        none.Mirror();
        Assert.Equal(LimbSide.Left, none.side);
        none.Mirror();
        Assert.Equal(LimbSide.Right, none.side);
    }
}
