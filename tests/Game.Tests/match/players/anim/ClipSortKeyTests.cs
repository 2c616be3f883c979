/*
 * Checks the keys by which a body rates clips and the stable sort that orders candidates by them.
 * The library is loaded once, while each test makes its own body, because wanted values and cached
 * keys live in the body's scorers. A test sets the wanted value, then asks a scorer for a clip's
 * key or sorts a list of clip indices in place; lower keys come first.
 */
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players.Anim;

public class ClipSortKeyTests
{
    /// <summary>
    /// The properties overlap on purpose: c and e are base animations, d and f share priority 2,
    /// and f alone of these six ends in a retain state. Each of the three sorts in the stability
    /// test thus groups the clips differently.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        ("a_walk_to_dribble", Clip(50000, 35000)),
        ("b_walk_to_sprint", Clip(50000, 80000)),
        ("c_sprint_to_dribble", Clip(80000, 35000, "<type>movement</type><baseanim>true</baseanim>")),
        ("d_prio2", Clip(0, 0, "<type>movement</type><priority>2</priority>")),
        ("e_prio0", Clip(0, 0, "<type>movement</type><priority>0</priority><baseanim>true</baseanim>")),
        ("f_prio2", Clip(0, 0, "<type>movement</type><priority>2</priority><outgoing_retain_state>right_elbow</outgoing_retain_state>")))));

    private static AnimationLibrary Lib => s_lib.Value;
    private static int I(string name) => Lib.IndexOf(name);
    private static HumanoidBase Body() => BodyFixtures.NewBody(Lib).Body;

    /// <summary>
    /// Keys are raw fixed-point numbers with 65536 for one, so the rows expect 1, 1.5, 2.5 and 0. A
    /// walk cycle asked for Walk costs nothing.
    /// </summary>
    [Theory]
    [InlineData("a_walk_to_dribble", Gait.Sprint, 65536)]
    [InlineData("b_walk_to_sprint", Gait.Sprint, 65536 + 32768)]
    [InlineData("c_sprint_to_dribble", Gait.Dribble, 2 * 65536 + 32768)]
    [InlineData("run_walk_cycle", Gait.Walk, 0)]
    public void Move_mode_key(string clip, Gait wanted, long raw)
    {
        var owner = Body();
        owner.SetGaitKey(wanted);
        Assert.Equal(raw, owner.gaitScorer.ComputeKey(I(clip)).rawValue);
    }

    /// <summary>
    /// The inputs are fields of the body, set directly instead of through a Set...Key call, and
    /// must be in place before the key is computed. Forward is -y, so the target lies five units
    /// straight ahead.
    /// </summary>
    [Fact]
    public void Turn_fit_of_a_straight_clip_with_the_target_ahead()
    {
        var owner = Body();
        int idle = I("000_idlelevel1");
        owner.desiredMoveAngle = 6000;
        owner.desiredTargetLocal = SRawVector3.SV0m10 * 5;
        Assert.Equal(200 + 157, owner.targetScorer.ComputeKey(idle));
    }

    /// <summary>
    /// Sorts run from the least to the most important key, since the last one decides first.
    /// Priority against a wanted 0 gives e and c the key 0 (c has no priority) and f and d the key
    /// 2. The retain sort then lifts f and leaves the rest in order, and the preferred sort brings
    /// the base animations e and c back to the front.
    /// </summary>
    [Fact]
    public void Sorting_is_stable_so_an_earlier_key_breaks_the_ties_of_a_later_one()
    {
        var owner = Body();
        var list = new List<int> { I("f_prio2"), I("d_prio2"), I("e_prio0"), I("c_sprint_to_dribble") };
        owner.SetPropertyKey("priority", SFix.kZero);
        owner.StableSortCandidates(list, list.Count, owner.propertyScorer);
        Assert.Equal([I("e_prio0"), I("c_sprint_to_dribble"), I("f_prio2"), I("d_prio2")], list);
        owner.StableSortCandidates(list, list.Count, owner.retainScorer);
        Assert.Equal([I("f_prio2"), I("e_prio0"), I("c_sprint_to_dribble"), I("d_prio2")], list);
        owner.StableSortCandidates(list, list.Count, owner.preferredScorer);
        Assert.Equal([I("e_prio0"), I("c_sprint_to_dribble"), I("f_prio2"), I("d_prio2")], list);
    }

    // Runs found already in order are copied instead of merged; whatever the shape of the input the result must be the
    // stable order: ascending keys, ties in their input order.
    [Theory]
    [InlineData("sorted")]
    [InlineData("reversed")]
    [InlineData("ties")]
    [InlineData("one swap")]
    [InlineData("random")]
    public void The_merge_keeps_the_stable_order_whatever_the_runs(string shape)
    {
        var owner = Body();
        owner.SetDirectionKey(SRawVector3.SV0m10, Gait.Walk);
        var rng = new Random(11);
        var all = Enumerable.Range(0, Lib.ClipCount).ToList();
        // CachedKey reads what Prepare has worked out, so the scorer must be prepared for these
        // clips, with its direction already set, before the reference order is built.
        owner.moveScorer.Prepare(all);
        var byKey = all.OrderBy(i => owner.moveScorer.CachedKey(i)).ToList();
        // Repeating the ordered clips seven times gives seven ascending runs with many equal keys,
        // not one sorted list. The ties case draws 300 entries from the three lowest clips, and
        // the fixed seed makes a failure repeatable.
        var list = shape switch
        {
            "sorted" => Enumerable.Range(0, 7).SelectMany(_ => byKey).ToList(),
            "reversed" => Enumerable.Range(0, 7).SelectMany(_ => byKey).Reverse().ToList(),
            "ties" => Enumerable.Range(0, 300).Select(_ => byKey[rng.Next(3)]).ToList(),
            "one swap" => Enumerable.Range(0, 7).SelectMany(_ => byKey).ToList(),
            _ => Enumerable.Range(0, 333).Select(_ => rng.Next(Lib.ClipCount)).ToList(),
        };
        if (shape == "one swap") (list[5], list[^6]) = (list[^6], list[5]);
        // LINQ's OrderBy is stable, so it can serve as the reference for ties as well as for keys.
        var expected = list.OrderBy(i => owner.moveScorer.CachedKey(i)).ToList();
        owner.StableSortCandidates(list, list.Count, owner.moveScorer);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Empty_and_single_lists_stay_and_long_lists_grow_the_scratch()
    {
        var owner = Body();
        var empty = new List<int>();
        owner.StableSortCandidates(empty, 0, owner.footScorer);
        Assert.Empty(empty);
        var one = new List<int> { 3 };
        owner.StableSortCandidates(one, 1, owner.moveScorer);
        Assert.Equal([3], one);
        var rng = new Random(5);
        var many = Enumerable.Range(0, 2500).Select(_ => rng.Next(Lib.ClipCount)).ToList();
        owner.SetDirectionKey(SRawVector3.SV0m10, Gait.Walk);
        owner.StableSortCandidates(many, many.Count, owner.moveScorer);
        Assert.Equal(2500, many.Count);
        var keys = many.Select(i => owner.moveScorer.CachedKey(i)).ToList();
        Assert.Equal(keys.Order(), keys);
        // The scratch buffer must have room for twice the count: 2 * 2500 = 5000.
        Assert.True(owner.sortBufferA.Length >= 5000);
    }

    /// <summary>
    /// The same wanted facing and foot cost something for the walking clip, so the zeros come from
    /// the standing start and not from a key that was never set.
    /// </summary>
    [Fact]
    public void Facing_and_foot_keys_are_zero_from_standing()
    {
        var owner = Body();
        owner.SetBodyKey(SRawVector3.SV100);
        owner.SetFootKey(FootSide.Left);
        int idle = I("000_idlelevel1");
        int walk = I("run_walk_cycle");
        Assert.Equal(SFix.kZero, owner.bodyScorer.ComputeKey(idle));
        Assert.Equal(0, owner.footScorer.ComputeKey(idle));
        // Moving: forward against a wanted facing 90° to the side is half a turn's share.
        Assert.InRange(owner.bodyScorer.ComputeKey(walk).rawValue, SFix.kHalf.rawValue - 20, SFix.kHalf.rawValue + 20);
        Assert.Equal(1, owner.footScorer.ComputeKey(walk));
    }

    /// <summary>
    /// The rows are written with forward as positive y and negated in the call. Inputs slightly off
    /// an axis still snap to it, and a zero vector, which favours no direction, yields index 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10000, 100, 4)]
    [InlineData(100, 10000, 0)]
    [InlineData(-10000, 100, 3)]
    [InlineData(7071, -7071, 6)]
    [InlineData(-7071, 7071, 1)]
    public void Snap_takes_the_first_best_standard_direction(long x, long y, int index)
    {
        var owner = Body();
        var expected = owner.directionSet[index];
        Assert.Equal(expected, owner.SnapDirection(new SRawVector3(x, -y, 0L)));
    }

    /// <summary>
    /// d_prio2 has no speed property. It counts as 0, and its distance from the wanted 2 is the
    /// key.
    /// </summary>
    [Fact]
    public void Unknown_clip_values_count_as_zero()
    {
        var owner = Body();
        owner.SetPropertyKey("speed", (SFix)2);
        Assert.Equal((SFix)2, owner.propertyScorer.ComputeKey(I("d_prio2")));
    }
}
