/*
 * Checks how AnimTypeTree files clip indexes and in what order Collect hands them back. Insert
 * sorts a clip by type group, start speed class, end speed class and start heading, and Collect
 * walks those branches in the order they were created. The tests fill a fresh tree, send an
 * AnimQuery through the Query helper and compare whole lists, so a change of order fails as surely
 * as a missing clip. A query with nothing set admits every clip, and its flags then narrow the
 * result by command, gait, speed course or direction.
 */
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>Filing clips in the type tree and the exact order in which queries return them.</summary>
public class AnimTypeTreeTests
{
    /// <summary>Eight clips whose indexes come back out of ascending order.</summary>
    private static AnimTypeTree SmallSet()
    {
        var tree = new AnimTypeTree();
        AnimClip[] clips =
        [
            Keyed(AnimType.shortpass, 0, 0),        // 0: group 3
            Keyed(AnimType.movement, 35000, 35000), // 1: group 0, opens the dribble start
            Keyed(AnimType.movement, 0, 0),         // 2: group 0, idle start after it
            Keyed(AnimType.shortpass, 0, 0),        // 3: beside 0
            Keyed(AnimType.movement, 35000, 50000), // 4: group 0, a second end class
            Keyed(AnimType.empty, 35000, 35000),    // 5: group 0, beside 1
            Keyed(AnimType.longpass, 50000, 50000), // 6: group 4
            Keyed(AnimType.highpass, 80000, 80000), // 7: group 5
        ];
        // The array position becomes the clip index, so moving a row changes the expected lists of
        // the tests that use this set.
        for (int i = 0; i < clips.Length; i++) Assert.True(tree.Insert(i, clips[i]));
        return tree;
    }

    private static List<int> Query(AnimTypeTree tree, Action<AnimQuery> set)
    {
        var q = new AnimQuery();
        set(q);
        var result = new List<int>();
        // Collect appends and does not clear, so the helper hands it a new list for each query.
        tree.Collect(result, q);
        return result;
    }

    /// <summary>
    /// Groups come in ascending order, but inside group 0 the branches keep creation order. Clip 1
    /// opens the dribble start, 5 joins its leaf, 4 adds a second end class under the same start,
    /// and only then comes the idle start with 2.
    /// </summary>
    [Fact]
    public void Without_a_command_every_clip_comes_once_by_group_and_creation_order()
        => Assert.Equal([1, 5, 4, 2, 0, 3, 6, 7], Query(SmallSet(), _ => { }));

    /// <summary>
    /// A command narrows the result to one group. HighPass and CrossPass share group 5, Shot finds
    /// nothing because this set holds no shot clip, and an undefined value such as 99 falls back to
    /// group 0.
    /// </summary>
    [Theory]
    [InlineData(ActionType.Movement, new[] { 1, 5, 4, 2 })]
    [InlineData(ActionType.None, new[] { 1, 5, 4, 2 })]
    [InlineData(ActionType.Header, new[] { 1, 5, 4, 2 })]
    [InlineData(ActionType.ChipPass, new[] { 1, 5, 4, 2 })]
    [InlineData(ActionType.ChipShot, new[] { 1, 5, 4, 2 })]
    [InlineData(ActionType.SkillActive, new[] { 1, 5, 4, 2 })]
    [InlineData(ActionType.ShortPass, new[] { 0, 3 })]
    [InlineData(ActionType.ThroughPass, new[] { 6 })]
    [InlineData(ActionType.HighPass, new[] { 7 })]
    [InlineData(ActionType.CrossPass, new[] { 7 })]
    [InlineData(ActionType.Shot, new int[0])]
    [InlineData((ActionType)99, new[] { 1, 5, 4, 2 })]
    public void A_command_selects_its_group(ActionType command, int[] expected)
        => Assert.Equal(expected, Query(SmallSet(), q => { q.hasCommand = true; q.command = command; }));

    /// <summary>
    /// Type values without a group of their own, including the undefined 40, land in group 0 and
    /// are not refused.
    /// </summary>
    [Theory]
    [InlineData(AnimType.empty, 0)]
    [InlineData(AnimType.type, 0)]
    [InlineData(AnimType.size, 0)]
    [InlineData(AnimType.incomingRetainState, 0)]
    [InlineData(AnimType.movement, 0)]
    [InlineData(AnimType.ballcontrol, 1)]
    [InlineData(AnimType.trap, 2)]
    [InlineData(AnimType.shot, 6)]
    [InlineData(AnimType.catchs, 8)]
    [InlineData(AnimType.fakeshot, 15)]
    [InlineData((AnimType)40, 0)]
    public void Clip_types_file_into_their_groups(AnimType type, int group)
        => Assert.Equal(group, AnimTypeRootNode.GroupOf(type));

    /// <summary>
    /// A heading is compared with the key of a leaf, which is the heading of its first clip.
    /// Heading 7 joins key 0, while 14 opens a new leaf although it is only 7 away from the clip
    /// filed just before it.
    /// </summary>
    [Fact]
    public void Start_headings_group_within_nine_of_a_leaf_key_and_are_not_wrapped()
    {
        var tree = new AnimTypeTree();
        int i = 0;
        foreach (long h in new long[] { 0, 7, 14, -31410, 31410 }) tree.Insert(i++, Keyed(AnimType.movement, 35000, 35000, h));
        // The three steps down are type group, start class and end class. All five clips share
        // these, so the first child on each level leads to every heading leaf.
        var end = (EndSpeedNode)tree.root.children[0].children[0].children[0];
        Assert.Equal([0L, 14L, -31410L, 31410L], end.children.Select(c => c.key));
        Assert.Equal([0, 1], ((AnimLeafNode)end.children[0]).clipIndexes);
    }

    [Fact]
    public void A_leaf_returns_its_indexes_in_insertion_order_on_every_collect()
    {
        var tree = new AnimTypeTree();
        var clip = Keyed(AnimType.trap, 0, 0);
        foreach (int i in new[] { 3, 7, 9 }) tree.Insert(i, clip);
        var result = new List<int>();
        var q = new AnimQuery();
        tree.Collect(result, q);
        tree.Collect(result, q);
        Assert.Equal([3, 7, 9, 3, 7, 9], result);
    }

    /// <summary>One movement clip per start class: 0 idle, 1 dribble, 2 walk, 3 sprint.</summary>
    private static AnimTypeTree Starts()
    {
        var tree = new AnimTypeTree();
        long[] starts = [0, 35000, 50000, 80000];
        // The index equals the start class, so the expected lists below can be read as lists of
        // classes.
        for (int i = 0; i < 4; i++) tree.Insert(i, Keyed(AnimType.movement, starts[i], starts[i]));
        return tree;
    }

    /// <summary>
    /// Idle admits only idle starts, and Walk and Sprint leave idle out even without a strict flag.
    /// Dribble admits all four until strictIdle removes class 0 or strictSprint removes class 3.
    /// The exact flag keeps just the class of the gait itself.
    /// </summary>
    [Theory]
    [InlineData(Gait.Dribble, false, false, false, new[] { 0, 1, 2, 3 })]
    [InlineData(Gait.Dribble, true, false, false, new[] { 1, 2, 3 })]
    [InlineData(Gait.Dribble, false, true, false, new[] { 0, 1, 2 })]
    [InlineData(Gait.Idle, false, false, false, new[] { 0 })]
    [InlineData(Gait.Walk, false, false, false, new[] { 1, 2, 3 })]
    [InlineData(Gait.Sprint, true, true, false, new[] { 1, 2, 3 })]
    [InlineData(Gait.Walk, false, false, true, new[] { 2 })]
    [InlineData(Gait.Idle, false, false, true, new[] { 0 })]
    public void The_move_mode_admits_start_classes(Gait mode, bool strictIdle, bool strictSprint, bool exact, int[] expected)
        => Assert.Equal(expected, Query(Starts(), q =>
        {
            q.useMoveMode = true;
            q.currentMoveMode = mode;
            q.strictIdleStart = strictIdle;
            q.strictSprintStart = strictSprint;
            q.exactMoveMode = exact;
        }));

    /// <summary>
    /// The gait before the clip, its start and its end form one course of speeds. Sprint into a
    /// walk start already falls, so a sprint end is dropped; Walk into a sprint start rises, so
    /// only the sprint end remains.
    /// </summary>
    [Theory]
    [InlineData(Gait.Sprint, 50000L, new[] { 0, 1, 2 })]
    [InlineData(Gait.Walk, 80000L, new[] { 3 })]
    [InlineData(Gait.Walk, 35000L, new[] { 0, 1, 2, 3 })] // a dribble start counts as walking: nothing rises and falls
    public void A_monotonic_query_keeps_speeds_from_rising_and_falling(Gait mode, long start, int[] expected)
    {
        var tree = new AnimTypeTree();
        long[] ends = [0, 35000, 50000, 80000];
        for (int i = 0; i < 4; i++) tree.Insert(i, Keyed(AnimType.movement, start, ends[i]));
        Assert.Equal(expected, Query(tree, q =>
        {
            q.useMoveMode = true;
            q.monotonicSpeed = true;
            q.currentMoveMode = mode;
        }));
    }

    [Fact]
    public void The_heading_filter()
    {
        var moving = new AnimTypeTree();
        moving.Insert(0, Keyed(AnimType.movement, 50000, 50000, 5000));
        moving.Insert(1, Keyed(AnimType.movement, 50000, 50000, 0));
        var forward = SRawVector3.SV0m10;
        Assert.Equal([1], Query(moving, q => { q.useDirection = true; q.tightDirection = true; q.direction = forward; }));
        // This direction lies 22.5 degrees off straight ahead. The loose filter still accepts both
        // headings, where the tight one above kept only heading 0.
        Assert.Equal([0, 1], Query(moving, q => { q.useDirection = true; q.direction = new SRawVector3(-3827L, -9239L, 0L); }));

        var idle = new AnimTypeTree();
        idle.Insert(0, Keyed(AnimType.movement, 0, 0));
        var side = new SRawVector3(10000L, 0L, 0L);
        // A direction at a right angle to the clip's heading is refused by the loose and the tight
        // form alike.
        Assert.Empty(Query(idle, q => { q.useDirection = true; q.direction = side; }));
        Assert.Empty(Query(idle, q => { q.useDirection = true; q.tightDirection = true; q.direction = side; }));
        // An idle move mode turns the heading filter off.
        Assert.Equal([0], Query(idle, q => { q.useDirection = true; q.direction = side; q.useMoveMode = true; q.currentMoveMode = Gait.Idle; }));
    }

    [Fact]
    public void Collecting_allocates_nothing()
    {
        var tree = SmallSet();
        var q = new AnimQuery { useMoveMode = true, currentMoveMode = Gait.Dribble, useDirection = true, direction = SRawVector3.SV0m10 };
        // The capacity of 64 is far above the eight clips, so the list never has to grow while
        // allocations are counted.
        var result = new List<int>(64);
        // One call runs ahead of the measurement so that one-time costs of a first call are not
        // counted.
        tree.Collect(result, q);
        result.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            result.Clear();
            tree.Collect(result, q);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
