/*
 * Checks how a body picks its next clip: first the single steps (direction and look-at filters,
 * stable sorts, snapping, the turn slowdown), then whole calls of SelectAnim. A test takes a small
 * clip library, makes its own body on it, sets the keys or motion state the step reads, and
 * compares the clips that remain with clips looked up by name. The sort and filter keys live on
 * the body, not in the command, so they are set before the call wherever the order matters.
 * Positions count 10000 to the metre, and raw fixed-point values count 65536 to one.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players;

/// <summary>The base selection on small hand-built clip sets: filters, orderings, snapping and the start of a clip.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class HumanoidSelectionTests
{
    /// <summary>A body placed at the centre spot facing forward (placement draws from the shared generator).</summary>
    private static HumanoidBase Standing(AnimationLibrary lib)
    {
        var b = BodyFixtures.NewBody(lib).Body;
        // The second argument is a point to look at, here on the −y side, which gives heading
        // zero. Placement also starts an idle clip, so a later SelectAnim has a current clip and
        // path to switch from.
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        return b;
    }

    // Moving templates only, so no generated clip starts from standing.
    private static (string, string)[] Templates => [("templates_2_walk", Clip(50000, 50000)), ("templates_3_sprint", Clip(80000, 80000))];

    /// <summary>A standing clip whose body ends turned by yaw (radians).</summary>
    private static string TurnOnTheSpot(double yaw, string props)
        => Root((0, 0, 0), (29, 0, 0)) + "\n" + Bone("body", (0, FixQuaternion.one), (29, Yaw(SFix.Parse(yaw.ToString(System.Globalization.CultureInfo.InvariantCulture))))) +
           "\n<prop>" + props + "</prop>\n";

    /// <summary>
    /// a_walk and c_walk leave at the same pace and in the same direction, so they share an exit
    /// class. b_sprint covers 800 units per 10 ms frame instead of 500, that is 8 m/s against 5.
    /// The three turning clips stay on the spot and differ only in their end yaw, which the look-at
    /// test relies on. The library is static and lazy because xUnit makes a new instance of the
    /// class for each test and loading need happen only once.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_exits = new(() => Load([.. Templates,
        ("a_walk", BodyFixtures.Walk(30, 0, -500)),
        ("b_sprint", BodyFixtures.Walk(30, 0, -800)),
        ("c_walk", BodyFixtures.Walk(30, 0, -500)),
        ("d_last_walk", BodyFixtures.Walk(30, 0, -500, "<type>movement</type><lastditch>true</lastditch>")),
        ("e_last_side", BodyFixtures.Walk(30, 500, 0, "<type>movement</type><lastditch>true</lastditch>")),
        ("f_last_sprint", BodyFixtures.Walk(30, 0, -800, "<type>movement</type><lastditch>true</lastditch>")),
        ("g_turn0", TurnOnTheSpot(0, "<type>movement</type>")),
        ("h_turn20", TurnOnTheSpot(0.35, "<type>movement</type>")),
        ("i_turn45", TurnOnTheSpot(0.8, "<type>movement</type>")),
    ]));

    private static AnimationLibrary Exits => s_exits.Value;

    // The exits again with standard clips among them, alike and not, so that the standard-first order has ties to break.
    private static readonly Lazy<AnimationLibrary> s_mixedExits = new(() => Load([.. Templates,
        ("a_walk", BodyFixtures.Walk(30, 0, -500)),
        ("b_sprint", BodyFixtures.Walk(30, 0, -800)),
        ("c_base_walk", BodyFixtures.Walk(30, 0, -500, "<type>movement</type><baseanim>true</baseanim>")),
        ("d_last_walk", BodyFixtures.Walk(30, 0, -500, "<type>movement</type><lastditch>true</lastditch>")),
        ("e_base_side", BodyFixtures.Walk(30, 500, 0, "<type>movement</type><baseanim>true</baseanim>")),
        ("f_last_sprint", BodyFixtures.Walk(30, 0, -800, "<type>movement</type><lastditch>true</lastditch>")),
        ("g_turn0", TurnOnTheSpot(0, "<type>movement</type>")),
        ("h_base_turn20", TurnOnTheSpot(0.35, "<type>movement</type><baseanim>true</baseanim>")),
        ("i_turn45", TurnOnTheSpot(0.8, "<type>movement</type>")),
        ("j_base_turn45", TurnOnTheSpot(0.8, "<type>movement</type><baseanim>true</baseanim>")),
    ]));
    /// <summary>
    /// Ids follow from the load, so the tests name clips instead of writing numbers that a new clip
    /// in the set would shift.
    /// </summary>
    private static int E(string name) => Exits.IndexOf(name);

    /// <summary>
    /// With no direction given, hasDesiredDir is false and the vector is zero; the speed defaults
    /// to zero, so a bare call asks for standing still.
    /// </summary>
    private static PlayerCommand Movement(SRawVector3? direction = null, SFix speed = default)
        => new()
        {
            isFree = false,
            actionType = ActionType.Movement,
            hasDesiredDir = direction != null,
            desiredDir = direction ?? SRawVector3.zero,
            desiredVel = speed,
        };

    /// <summary>
    /// The last argument −1 gives no exit class, so the filter takes the class of its own best
    /// candidate. With the key at walking pace that is a_walk, and c_walk stays because it leaves
    /// alike; with the key at sprint only b_sprint is left.
    /// </summary>
    [Fact]
    public void The_strict_direction_filter_keeps_the_exit_class_of_the_best_velocity_fit()
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        var list = new List<int> { E("a_walk"), E("b_sprint"), E("c_walk"), E("g_turn0") };
        b.SetDirectionKey(SRawVector3.SV0m10, Gait.Walk);
        b._KeepBestDirectionAnims(list, Movement(), SFix.kZero, true, 0, -1);
        Assert.Equal([E("a_walk"), E("c_walk")], list);
        list = [E("a_walk"), E("b_sprint"), E("c_walk"), E("g_turn0")];
        b.SetDirectionKey(SRawVector3.SV0m10, Gait.Sprint);
        b._KeepBestDirectionAnims(list, Movement(), SFix.kZero, true, 0, -1);
        Assert.Equal([E("b_sprint")], list);
        // A given exit class keeps the first candidate whatever it is.
        list = [E("g_turn0"), E("a_walk"), E("b_sprint")];
        // Here the class is given as that of b_sprint. a_walk fails it and goes, while g_turn0
        // fails it too but stays because it stands first.
        b._KeepBestDirectionAnims(list, Movement(), SFix.kZero, true, 0, Exits.GetClipAt(E("b_sprint")).props.endMotionId);
        Assert.Equal([E("g_turn0"), E("b_sprint")], list);
    }

    /// <summary>
    /// Clips are measured against the exit of a_walk. A tolerance of 4 eighths of π is 90°, just
    /// enough for the sideways last-ditch walk. A gap of −1 shuts out even c_walk, whose exit
    /// equals the reference, and a gap of 0 lets it in. The last-ditch sprint stays in all four
    /// rows, so the gait gap does not bind last-ditch clips.
    /// </summary>
    [Theory]
    // tolerance (× π / 8), largest gait gap: which of the last-ditch walk, the sideways last-ditch walk, the last-ditch sprint and a plain walk stay
    [InlineData(0, -1, new[] { "d_last_walk", "f_last_sprint" })]
    [InlineData(4, -1, new[] { "d_last_walk", "e_last_side", "f_last_sprint" })]
    [InlineData(0, 0, new[] { "d_last_walk", "c_walk", "f_last_sprint" })]
    [InlineData(0, 1, new[] { "d_last_walk", "c_walk", "f_last_sprint", "g_turn0" })]
    public void The_loose_direction_filter_admits_exits_within_the_tolerance_and_gait_gap_or_last_ditch_ones(int eighths, int gap, string[] kept)
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        var list = new List<int> { E("a_walk"), E("d_last_walk"), E("e_last_side"), E("c_walk"), E("f_last_sprint"), E("g_turn0") };
        int walkClass = Exits.GetClipAt(E("a_walk")).props.endMotionId;
        b._KeepBestDirectionAnims(list, Movement(), SFix.kPi * eighths / 8, false, gap, walkClass);
        // The first candidate stays in each row, so it is put in front of the expected names; the
        // others must keep their order in the list.
        Assert.Equal(new[] { "a_walk" }.Concat(kept), list.Select(i => Exits.GetClipAt(i).name));
    }

    /// <summary>
    /// The look point lies 10 m straight ahead, so the clip without a turn fits best and the others
    /// miss it by their snapped end turns. The limit is inclusive: 22851 keeps h_turn20 and 22850
    /// drops it. Strict mode disregards the tolerance, since 100000 would admit all three turns but
    /// only g_turn0 remains.
    /// </summary>
    [Theory]
    // tolerance (raw), strict: the end turns of 0, 0.35 and 0.8 rad snap to 0, 22851 and 51471
    [InlineData(22851, false, new[] { "g_turn0", "h_turn20" })]
    [InlineData(22850, false, new[] { "g_turn0" })]
    [InlineData(51471, false, new[] { "g_turn0", "h_turn20", "i_turn45" })]
    [InlineData(100000, true, new[] { "g_turn0" })]
    public void The_look_at_filter_keeps_end_facings_within_the_tolerance_of_the_best_target_fit(long tolerance, bool strict, string[] kept)
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        // The worst fit comes first, so the expected order also proves that the kept clips are
        // sorted best first.
        var list = new List<int> { E("i_turn45"), E("h_turn20"), E("g_turn0") };
        b.SetDirectionKey(SRawVector3.SV0m10, Gait.Idle);
        b.SetLookAtKey(new SRawVector3(0L, -100000L, 0L));
        b.KeepBestLookAtAnims(list, Movement(), new SFix(tolerance), strict);
        Assert.Equal(kept, list.Select(i => Exits.GetClipAt(i).name));
    }

    /// <summary>
    /// An empty list has no best candidate to measure the others against, so both filters must
    /// return before they look for one.
    /// </summary>
    [Fact]
    public void Filters_leave_an_empty_list_empty()
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        var list = new List<int>();
        b._KeepBestDirectionAnims(list, Movement(), SFix.kZero, true, 0, -1);
        b.KeepBestLookAtAnims(list, Movement(), SFix.kZero, true);
        Assert.Empty(list);
    }

    // The filters find the best candidate without sorting the whole list and sort only what they keep. Whatever order
    // the candidates come in (ties in keys included), the answer must be the one of the whole list sorted first: for
    // the direction filter that is the sorted list filtered by the exit class of its first entry.
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(2, false, 0)]
    [InlineData(3, false, 1)]
    [InlineData(4, false, -1)]
    public void The_filters_answer_as_if_the_whole_list_were_sorted_first(int seed, bool strict, int gap)
    {
        var lib = s_mixedExits.Value;
        var b = BodyFixtures.NewBody(lib).Body;
        var rng = new Random(seed);
        // Drawn once per seed, from 0 to π / 2 in steps of π / 8; the direction, look point and
        // candidates change each round.
        var tolerance = SFix.kPi * rng.Next(0, 5) / 8;
        for (int round = 0; round < 60; round++)
        {
            var cmd = Movement();
            // Odd rounds use a trap because the standard-first order applies only to strict
            // filtering of actions other than movement. The even rounds cover the plain order.
            if (round % 2 == 1) cmd.actionType = ActionType.Trap;
            var dir = SRawVector3.SV0m10.GetRotated2D(SFix.kPi * rng.Next(-8, 9) / 8);
            b.SetDirectionKey(dir, (Gait)rng.Next(0, 4));
            b.SetLookAtKey(new SRawVector3(rng.Next(-200000, 200000), rng.Next(-200000, 200000), 0));
            // A shuffled subset without repeats. At least one clip is drawn, because the checks
            // below read the first entry of the sorted list.
            var list = Enumerable.Range(0, lib.ClipCount).OrderBy(_ => rng.Next()).Take(rng.Next(1, lib.ClipCount + 1)).ToList();
            bool thenBase = strict && cmd.actionType != ActionType.Movement;

            var sorted = new List<int>(list);
            b.StableSortCandidates(sorted, sorted.Count, b.moveScorer);
            // The sort is stable, so the later pass decides first: clips are grouped by the
            // standard-first order, and inside a group they keep the order of the move scorer.
            if (thenBase) b.StableSortCandidates(sorted, sorted.Count, b.baseAnimScorer);
            // IndexOfLeast reads the scorer's keys for this list, so they must be prepared for it
            // before the search.
            b.baseAnimScorer.Prepare(list);
            Assert.Equal(sorted[0], list[b.moveScorer.IndexOfLeast(list, thenBase ? b.baseAnimScorer : null)]);
            // The presorted list is told the exit class of its first entry, while the unsorted one
            // gets −1 and must find the same class itself.
            b._KeepBestDirectionAnims(sorted, cmd, tolerance, strict, gap, lib.GetClipAt(sorted[0]).props.endMotionId);
            var direct = new List<int>(list);
            b._KeepBestDirectionAnims(direct, cmd, tolerance, strict, gap, -1);
            Assert.Equal(sorted, direct);

            var looks = new List<int>(list);
            b.StableSortCandidates(looks, looks.Count, b.targetScorer);
            if (thenBase) b.StableSortCandidates(looks, looks.Count, b.baseAnimScorer);
            b.KeepBestLookAtAnims(looks, cmd, tolerance, strict);
            var lookDirect = new List<int>(list);
            b.KeepBestLookAtAnims(lookDirect, cmd, tolerance, strict);
            Assert.Equal(looks, lookDirect);
        }
    }

    /// <summary>
    /// For the tie, 37161 lies 14310 from both 22851 and 51471, and the earlier element wins. One
    /// unit more, 37162, is 14311 from the first and 14309 from the second, so it moves on. An
    /// angle of 300000 is beyond the largest element and takes that element; it is not wrapped
    /// round.
    /// </summary>
    [Theory]
    [InlineData(37161, 22851)] // half way between the second and fourth element: the earlier one
    [InlineData(-37162, -22852)]
    [InlineData(37162, 51471)]
    [InlineData(300000, 205679)]
    [InlineData(-300000, -205680)]
    public void Quadrant_snap_takes_the_nearest_fine_angle_and_the_earlier_of_a_tie(long angle, long snapped)
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        Assert.Equal(snapped, b.SnapToQuadrant(new SFix(angle)).rawValue);
    }

    /// <summary>
    /// The angles include 0.25 π (51471) and 0.5 π (102943). 77207 is 25736 from both and stays
    /// with the smaller, while 77208 is nearer the larger. On the negative side the raw value is
    /// −51472, one unit further out, so −77207 is no tie: it is 25735 from that angle and 25736
    /// from the next.
    /// </summary>
    [Theory]
    [InlineData(77207, 51471)]
    [InlineData(77208, 102943)]
    [InlineData(-77207, -51472)]
    [InlineData(-77208, -102943)]
    [InlineData(-500000, -154416)]
    public void Angle_snap_takes_the_nearest_of_the_seven_angles(long angle, long snapped)
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        Assert.Equal(snapped, b.SnapAngle(new SFix(angle)).rawValue);
    }

    [Fact]
    public void Direction_snap_of_a_vector_perpendicular_to_none_better_than_forward_takes_forward()
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        // A vertical vector favours no flat direction over another, so forward must win the tie.
        Assert.Equal(SRawVector3.SV0m10, b.SnapDirection(SRawVector3.SV001));
        Assert.Equal(b.directionSet[4], b.SnapDirection(new SRawVector3(10000L, 100L, 0L)));
    }

    /// <summary>
    /// 1500 entries need buffers larger than the list, and growth goes to 2 × 1500 = 3000 for both,
    /// since the sort works with the pair. The list comes back unchanged, which holds only if clips
    /// with equal keys are never swapped.
    /// </summary>
    [Fact]
    public void A_long_candidate_list_grows_both_sort_buffers_to_twice_its_length_and_sorts_stably()
    {
        var b = BodyFixtures.NewBody(Exits).Body;
        var list = Enumerable.Range(0, 1500).Select(i => i % Exits.ClipCount).ToList();
        b.SetPropertyKey("idlelevel", SFix.kOne);
        b.StableSortCandidates(list, list.Count, b.baseAnimScorer);
        Assert.Equal(3000, b.sortBufferA.Length);
        Assert.Equal(3000, b.sortBufferB.Length);
        Assert.Equal(Enumerable.Range(0, 1500).Select(i => i % Exits.ClipCount), list);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]              // standing, no turn
    [InlineData(80000, 0, 0, 0, 0, 0)]          // at speed, no wanted vector: no turn is measured
    [InlineData(80000, 0, -80000, 0, 8940, 9060)] // a full reversal at 7.5 m/s or more: about 0.9
    [InlineData(40000, 0, 0, 40000, 2300, 2500)] // a quarter turn at 4 m/s: (1 − cos 90°) / 2 × 0.53 × 0.9
    public void The_turn_slowdown_grows_with_the_turn_and_the_present_speed(long cx, long cy, long wx, long wy, long lo, long hi)
    {
        var f = HumanoidBase.TurnSlowdownFactor(new SRawVector3(cx, cy, 0L), new SRawVector3(wx, wy, 0L), SFix.kOne, SFix.kDotNine);
        // The factor is scaled by 10000 to compare whole numbers. The quarter turn gives 0.5 × 4 /
        // 7.5 × 0.9 = 0.24, read here as 2400.
        Assert.InRange((long)((SFix)10000 * f), lo, hi);
    }

    // ---- whole selections ----

    private static readonly Lazy<AnimationLibrary> s_levels012 = new(() => Load([.. Templates,
        ("a_idle2", Clip(0, 0, "<type>movement</type><idlelevel>2</idlelevel>")),
        ("b_idle1", Clip(0, 0, "<type>movement</type><idlelevel>1</idlelevel>")),
        ("c_idle0", Clip(0, 0, "<type>movement</type>")),
        ("d_idle1", Clip(0, 0, "<type>movement</type><idlelevel>1</idlelevel>"))]));

    /// <summary>
    /// Level 2 is loaded ahead of level 0 here, and the next library has them the other way round,
    /// so that only their order differs in what leads the candidates.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_levels20 = new(() => Load([.. Templates,
        ("a_idle2", Clip(0, 0, "<type>movement</type><idlelevel>2</idlelevel>")),
        ("b_idle0", Clip(0, 0, "<type>movement</type>")),
        ("c_idle2", Clip(0, 0, "<type>movement</type><idlelevel>2</idlelevel>"))]));

    private static readonly Lazy<AnimationLibrary> s_levels02 = new(() => Load([.. Templates,
        ("a_idle0", Clip(0, 0, "<type>movement</type>")),
        ("b_idle2", Clip(0, 0, "<type>movement</type><idlelevel>2</idlelevel>"))]));

    private static List<int> Levels(AnimationLibrary lib, IEnumerable<int> list) => list.Select(i => lib.GetClipAt(i).props.idleLevel).ToList();

    /// <summary>
    /// Level 1 leads when it is present, even though a level 2 clip is loaded before it, and then
    /// only level 1 stays. Without level 1, the first loaded of 0 and 2 leads. A leading 2 keeps
    /// only its own level, but a leading 0 lets level 2 stay beside it.
    /// </summary>
    [Fact]
    public void After_the_idle_level_order_the_first_level_decides_which_levels_stay()
    {
        foreach (var (lib, expected) in new[] { (s_levels012.Value, new[] { 1 }), (s_levels20.Value, new[] { 2 }), (s_levels02.Value, new[] { 0, 2 }) })
        {
            var b = Standing(lib);
            Assert.True(b.SelectAnim(Movement(), AnimSwitchReason.Switch, false));
            Assert.Equal(expected, Levels(lib, b.Candidates).Distinct().Order());
            Assert.Equal(b.Candidates[0], b.currentAnim.id);
        }
    }

    /// <summary>
    /// Both requests find no clip, but they end differently. A shot returns false and leaves the
    /// current clip running, so the caller can tell that nothing started. A movement must still
    /// leave the body with something to play, so it falls back to the default idle, here one of
    /// level 1, and returns true.
    /// </summary>
    [Fact]
    public void A_movement_the_query_cannot_serve_starts_the_default_idle_and_a_shot_is_refused()
    {
        var lib = s_levels012.Value;
        var b = Standing(lib);
        b.motion.moveMode = Gait.Dribble; // no clip starts at dribbling pace
        var before = b.currentAnim.anim;
        Assert.False(b.SelectAnim(new PlayerCommand { isFree = false, actionType = ActionType.Shot }, AnimSwitchReason.Switch, false));
        Assert.Same(before, b.currentAnim.anim);
        Assert.True(b.SelectAnim(Movement(), AnimSwitchReason.Switch, false));
        Assert.Equal(b.DefaultIdleAnim(), b.currentAnim.id);
        Assert.Equal(1, lib.GetClipAt(b.currentAnim.id).props.idleLevel);
        Assert.False(b.SelectAnim(Movement(new SRawVector3(0L, -7071L, 7071L), SFix.kOne), AnimSwitchReason.Switch, false));
    }

    /// <summary>
    /// The foot the body stands on is settled by how far the interrupted clip has run: up to frame
    /// 12 the motion state's right foot holds, and from frame 13 the left end foot of the clip
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData(12, FootSide.Right)]
    [InlineData(13, FootSide.Left)]
    public void An_early_interruption_keeps_the_motion_foot_and_a_later_one_takes_the_clips(int frame, FootSide foot)
    {
        var lib = s_levels012.Value;
        var b = Standing(lib);
        // The clip must end on the other foot than the motion state, or both rows would give the
        // same answer.
        b.currentAnim.anim = lib.GetClips().First(c => c.GetEndFoot() == FootSide.Left);
        b.currentAnim.frame = frame;
        b.motion.foot = FootSide.Right;
        b.SelectAnim(Movement(), AnimSwitchReason.Interruption, false);
        Assert.Equal(foot, b.motion.foot);
    }

    /// <summary>From standing to walking along x (side) or −y.</summary>
    private static string GoWalking(bool sideways)
    {
        const int frames = 30;
        // With 30 frames this is −25000 × 27 / 100 = −6750: the 27 frames from 1 to 28 run at half
        // of 5 m/s. The last frame adds 500 units, which is full walking speed, so the clip leaves
        // at a walk although it enters standing.
        long a = -(50000L / 2) * (frames - 3) / 100;
        (long, long) P(long d) => sideways ? (-d, 0L) : (0L, d);
        var k = new[] { (0, P(0)), (1, P(0)), (frames - 2, P(a)), (frames - 1, P(a - 500)) };
        return Root(k.Select(e => (e.Item1, e.Item2.Item1, e.Item2.Item2)).ToArray()) + "\nbody,0,0,0,0,1\n<prop><type>movement</type></prop>\n";
    }

    /// <summary>
    /// The turn rows compare the end facings, where 0.111 π is under the limit of 0.2 π and 0.25 π
    /// is over it. The walking rows compare the way the body leaves: n_go goes on along −y and is
    /// refused, while n_go_side leaves along x and may start.
    /// </summary>
    [Theory]
    // the clip playing, the one the interruption would start: refused?
    [InlineData("a_now_still", "n_turn20", true)]   // end turns snap to 0 and 0.111 π: nearer than 0.2 π
    [InlineData("a_now_still", "n_turn45", false)]  // 0 and 0.25 π
    [InlineData("b_now_walking", "n_go", true)]     // both leave walking straight ahead
    [InlineData("b_now_walking", "n_go_side", false)]
    public void An_interruption_into_the_same_action_is_refused_when_it_leads_the_same_way(string playing, string next, bool refused)
    {
        var clips = new Dictionary<string, string>
        {
            ["a_now_still"] = TurnOnTheSpot(0, "<type>movement</type><lastditch>true</lastditch>"),
            ["b_now_walking"] = BodyFixtures.Walk(30, 0, -500, "<type>movement</type><lastditch>true</lastditch>"),
            ["n_turn20"] = TurnOnTheSpot(0.35, "<type>movement</type>"),
            ["n_turn45"] = TurnOnTheSpot(0.8, "<type>movement</type>"),
            ["n_go"] = GoWalking(false),
            ["n_go_side"] = GoWalking(true),
        };
        // Only the two clips of the row join the templates, so no other hand-written clip can be
        // chosen instead of the expected one.
        var lib = Load([.. Templates, (playing, clips[playing]), (next, clips[next])]);
        var b = Standing(lib);
        b.currentAnim.anim = lib.GetClipAt(lib.IndexOf(playing));
        b.currentAnim.command = ActionType.Movement;
        // The two points appended make the stored path end with a step along −y, the way the
        // playing clip is meant to lead.
        b.currentAnim.positions!.AddRange([SRawVector3.zero, SRawVector3.SV0m10]);
        b.currentAnim.frame = 20;
        bool started = b.SelectAnim(Movement(), AnimSwitchReason.Interruption, false);
        Assert.Equal(!refused, started);
        // The mirrored twin of a clip may be the one chosen, so its suffix is removed before the
        // names are compared.
        Assert.Equal(refused ? playing : next, b.currentAnim.anim!.name.Replace("_mirror", "", StringComparison.Ordinal));
    }

    [Fact]
    public void A_started_clip_begins_at_frame_0_with_its_predicted_path_and_a_copy_of_the_command()
    {
        // Idle and sprint templates: the only clip that starts walking is the walk.
        var lib = Load([("templates_1_idle", Clip(0, 0)), ("templates_3_sprint", Clip(80000, 80000)), ("w_walk", BodyFixtures.Walk(30, 0, -500))]);
        var (b, m, _) = BodyFixtures.NewBody(lib);
        b.PlaceAt(SRawVector3.zero, SRawVector3.SV0m10);
        m.Time = 4560;
        // The gait and the velocity are set by hand because placement leaves the body standing,
        // and a clip that starts walking would not fit it.
        b.motion.moveMode = Gait.Walk;
        b.motion.velocity = new SRawVector3(0L, -50000L, 0L);
        // A trip is put in as the running action so that its move into PreviousAction can be seen.
        b.currentAnim.command = ActionType.Trip;
        var cmd = Movement(SRawVector3.SV0m10, GameDefines.kWalkVelocity);
        Assert.True(b.SelectAnim(cmd, AnimSwitchReason.Switch, false));
        var a = b.currentAnim;
        Assert.StartsWith("w_walk", a.anim!.name);
        Assert.Equal((0, 0, -1, 4560UL, ActionType.Movement, ActionType.Trip), (a.frame, a.startFrame, a.touchFrame, a.startMatchTime, a.command, b.PreviousAction));
        Assert.Equal(b.CandidatePath, a.positions);
        Assert.Equal(30, a.positions!.Count);
        // Frames are 10 ms apart, so the last step of the path times 100 is the velocity per
        // second at the end.
        Assert.Equal((a.positions[^1] - a.positions[^2]) * 100, a.endVelocity);
        // Command objects are reused by their lists, so the clip needs its own copy to keep what
        // it was started for.
        Assert.NotSame(cmd, a.startCommand);
        Assert.Equal(cmd.desiredDir, a.startCommand!.desiredDir);
        Assert.True(b.RestartPoseBlendsPending);
        // Walking straight on at walking speed: the path runs ahead at about 5 m/s.
        Assert.InRange(a.positions[^1].y, -30 * 500 - 800, -30 * 500 + 800);
        Assert.InRange(a.positions[^1].x, -50, 50);
    }
}
