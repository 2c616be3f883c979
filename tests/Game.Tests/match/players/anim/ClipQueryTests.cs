/*
 * Checks which clips a library query returns, and in what order. A small library is loaded on
 * first use from clip texts that differ in a property or two, and the tests read it without
 * changing it. Command builds a released query for one action type, the test sets the filter it is
 * about, and Run turns the returned indices into names. Some tests call Query themselves, because
 * they need raw indices, a second library or a list that already holds something.
 */
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.LibraryFixtures;

namespace Game.Tests.Match.Players.Anim;

public class ClipQueryTests
{
    /// <summary>
    /// The properties are kept few so that a failing name points at one filter. sprint_end gives no
    /// type, just its two speeds, and the Movement queries still find it. The library also holds
    /// mirrored clips, which the deflection test relies on.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> s_lib = new(() => Load(SmallSet(
        ("shot_plain", Clip(0, 0, "<type>shot</type>")),
        ("shot_lastditch", Clip(0, 0, "<type>shot</type><lastditch>true</lastditch>")),
        ("shot_special_in", Clip(0, 0, "<type>shot</type><incoming_special_state>lay_front</incoming_special_state>")),
        ("shot_retain_in", Clip(0, 0, "<type>shot</type><incoming_retain_state>right_elbow</incoming_retain_state>")),
        ("shot_holds", Clip(0, 0, "<type>shot</type><outgoing_retain_state>right_elbow</outgoing_retain_state>")),
        ("special_var3", Clip(0, 0, "<type>special</type><specialvar1>3</specialvar1>")),
        ("special_any", Clip(0, 0, "<type>special</type>")),
        ("trip_type2", Clip(0, 0, "<type>trip</type><triptype>2</triptype>")),
        ("trap_front", Clip(0, 0, "<type>trap</type><incomingballdirection>0,1,0</incomingballdirection>")),
        ("pass_ahead", Clip(0, 0, "<type>shortpass</type><balldirection>0,-1,0</balldirection>")),
        ("pass_ahead_wide", Clip(0, 0, "<type>shortpass</type><balldirection>0,-1,0</balldirection><outgoingballdirection_maxdeviation>0.5</outgoingballdirection_maxdeviation>")),
        ("sprint_end", Clip(50000, 80000)))));

    private static AnimationLibrary Lib => s_lib.Value;

    private static List<string> Run(AnimQuery q)
    {
        var result = new List<int>();
        Lib.Query(result, q);
        return Names(Lib, result);
    }

    /// <summary>
    /// Release comes before the command is set and leaves both wanted special variables at -1,
    /// which asks for no particular value, so a test adds its filter to a known state.
    /// </summary>
    private static AnimQuery Command(ActionType command)
    {
        var q = new AnimQuery();
        q.Release();
        q.hasCommand = true;
        q.command = command;
        return q;
    }

    /// <summary>
    /// The expected list comes from a second tree, filled in library order and asked with the same
    /// query. Three rules still apply with no switch set: last-ditch clips and clips that need an
    /// incoming special or retain state are dropped. Comparing indices rather than sorted names
    /// makes the tree's order part of the contract.
    /// </summary>
    [Fact]
    public void With_every_switch_off_the_tree_order_stays_minus_lastditch_and_incoming_states()
    {
        var q = new AnimQuery();
        var collected = new List<int>();
        var tree = new AnimTypeTree();
        for (int i = 0; i < Lib.ClipCount; i++) tree.Insert(i, Lib.GetClipAt(i));
        tree.Collect(collected, q);
        var expected = collected.Where(i =>
        {
            var p = Lib.GetClipAt(i).props;
            return !p.lastDitch && p.incomingSpecialState.Length == 0 && p.incomingRetainState.Length == 0;
        }).ToList();
        var result = new List<int>();
        Lib.Query(result, q);
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The -7 stands for results a caller already holds. Query must leave it in front and add its
    /// clips behind it, so a caller that reuses a list has to clear it first. If one run adds 2
    /// clips, the second brings the count to 1 + 2 * 2 = 5, with the same clips in the same order.
    /// </summary>
    [Fact]
    public void Query_appends_to_what_the_list_holds()
    {
        var q = Command(ActionType.Shot);
        var result = new List<int> { -7 };
        Lib.Query(result, q);
        int once = result.Count - 1;
        Lib.Query(result, q);
        Assert.Equal(-7, result[0]);
        Assert.Equal(1 + 2 * once, result.Count);
        Assert.Equal(result.Skip(1).Take(once), result.Skip(1 + once));
    }

    [Fact]
    public void Retain_states_must_agree_exactly_only_for_deflections()
    {
        var q = Command(ActionType.Shot);
        Assert.Equal(["shot_holds", "shot_plain"], Run(q));
        // Any two non-empty states agree for a shot: the clip holds at the right elbow, its mirror at the left.
        q.incomingRetainState = "left_elbow";
        Assert.Equal(["shot_retain_in"], Run(q));
        // For a deflection only the same state does (every group asked, so the state rule alone decides).
        q.command = ActionType.Deflect;
        q.hasCommand = false;
        var result = new List<int>();
        Lib.Query(result, q);
        // Names are read straight from the library here because the suffix matters: mirroring
        // turns right_elbow into left_elbow, so the mirrored clip is the one that matches.
        Assert.Equal(["shot_retain_in_mirror"], result.Select(i => Lib.GetClipAt(i).name));
    }

    /// <summary>
    /// Asking for lay_front drops the plain shots, whose incoming state is empty. Allowing
    /// last-ditch clips adds to the normal result and does not replace it. HoldBall keeps
    /// shot_holds, the shot that ends in a retain state.
    /// </summary>
    [Fact]
    public void Special_states_lastditch_and_holding()
    {
        var q = Command(ActionType.Shot);
        q.incomingSpecialState = "lay_front";
        Assert.Equal(["shot_special_in"], Run(q));
        q = Command(ActionType.Shot);
        q.allowLastDitch = true;
        Assert.Equal(["shot_holds", "shot_lastditch", "shot_plain"], Run(q));
        q = Command(ActionType.Shot);
        q.touchResult = TouchOutcome.HoldBall;
        Assert.Equal(["shot_holds"], Run(q));
    }

    /// <summary>
    /// A clip without specialvar1 fits any wanted value, so special_any is in each row. A wanted 4
    /// drops special_var3, while -1 switches the test off.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "special_any", "special_var3" })]
    [InlineData(3, new[] { "special_any", "special_var3" })]
    [InlineData(4, new[] { "special_any" })]
    public void Special_variables(int wanted, string[] names)
    {
        var q = Command(ActionType.Special);
        q.wantedSpecialVar1 = wanted;
        Assert.Equal(names, Run(q));
    }

    /// <summary>
    /// With useTripType off, the 5 is ignored and the type 2 clip is still found. With it on, the
    /// numbers must be equal.
    /// </summary>
    [Theory]
    [InlineData(false, 5, true)]
    [InlineData(true, 2, true)]
    [InlineData(true, 3, false)]
    public void Trip_types(bool use, int type, bool found)
    {
        var q = Command(ActionType.Trip);
        q.useTripType = use;
        q.tripType = type;
        Assert.Equal(found, Run(q).Contains("trip_type2"));
    }

    /// <summary>
    /// trap_front gives a direction but no deviation, and that missing value is treated as 45
    /// degrees, not as an exact match. The rows stay clear of the limit itself.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(44, true)]
    [InlineData(50, false)]
    public void An_incoming_deviation_of_zero_admits_45_degrees(int degrees, bool found)
    {
        var q = Command(ActionType.Trap);
        q.useIncomingBallDirection = true;
        q.incomingBallDirection = SRawVector3.SV010.GetRotated2D(new SFix(SFix.kPiRaw / 180 * degrees));
        var names = Run(q);
        Assert.Equal(found, names.Contains("trap_front"));
    }

    /// <summary>
    /// The angles are in ten-thousandths of a radian, so 7854 is a quarter of pi and 15708 is half
    /// of pi. A clip without a deviation gets the first limit; one with 0.5 gets 0.5 * 31416 =
    /// 15708. At 7900 the plain clip is therefore out while the wide one stays in.
    /// </summary>
    [Theory]
    [InlineData(7800, true, true)]
    [InlineData(7900, false, true)]
    [InlineData(15600, false, true)]
    [InlineData(15800, false, false)]
    public void Outgoing_deviation_zero_is_7854_and_a_half_admits_15708(long raw, bool plain, bool wide)
    {
        var q = Command(ActionType.ShortPass);
        q.useBallDirection = true;
        q.wantedBallDirection = SRawVector3.SV0m10.GetRotated2DRaw(raw);
        var names = Run(q);
        Assert.Equal(plain, names.Contains("pass_ahead"));
        Assert.Equal(wide, names.Contains("pass_ahead_wide"));
    }

    // Clips of one ball direction interleaved with others: a query measures each direction once for all its clips.
    private static readonly Lazy<AnimationLibrary> s_passes = new(() => Load(SmallSet(
        ("pass_1_ahead", Clip(0, 0, "<type>shortpass</type><balldirection>0,-1,0</balldirection>")),
        ("pass_2_left", Clip(0, 0, "<type>shortpass</type><balldirection>-1,0,0</balldirection>")),
        ("pass_3_ahead", Clip(0, 0, "<type>shortpass</type><balldirection>0,-1,0</balldirection>")),
        ("pass_4_back", Clip(0, 0, "<type>shortpass</type><balldirection>0,1,0</balldirection>")),
        ("pass_5_left", Clip(0, 0, "<type>shortpass</type><balldirection>-1,0,0</balldirection>")))));

    /// <summary>
    /// A zero direction admits all five clips even with the switch on. The other rows ask for a
    /// direction at least 90 degrees from the other groups, beyond the default 45, so a result
    /// carried over from the neighbouring clip would show up as a wrong name.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, "pass_1_ahead pass_2_left pass_3_ahead pass_4_back pass_5_left")]
    [InlineData(0L, -10000L, "pass_1_ahead pass_3_ahead")]
    [InlineData(-10000L, 0L, "pass_2_left pass_5_left")]
    [InlineData(0L, 10000L, "pass_4_back")]
    public void Each_ball_direction_is_tested_for_its_own_clips(long x, long y, string found)
    {
        var q = Command(ActionType.ShortPass);
        q.useBallDirection = true;
        q.wantedBallDirection = new SRawVector3(x, y, 0L);
        var result = new List<int>();
        s_passes.Value.Query(result, q);
        Assert.Equal(found, string.Join(" ", Names(s_passes.Value, result)));
    }

    [Fact]
    public void End_mode_and_no_sprint_end()
    {
        var q = Command(ActionType.Movement);
        q.noSprintEnd = true;
        Assert.DoesNotContain("sprint_end", Run(q));
        q = Command(ActionType.Movement);
        q.useEndMoveMode = true;
        q.endMoveMode = Gait.Sprint;
        Assert.Equal(["sprint_end"], Run(q));
    }

    /// <summary>
    /// Opposite signs pass until the sizes add up to more than 33300, which is half a turn (31416)
    /// plus 1884: 20000 + 13300 passes, one more fails. Equal signs fail at 2000 and 1900, but a
    /// first angle of 1884 passes with 30000. With 31417 the sum is 33301, and it fails.
    /// </summary>
    [Theory]
    [InlineData(2000, 1900, false)]
    [InlineData(2000, -1900, true)]
    [InlineData(-2000, -1900, false)]
    [InlineData(1884, 30000, true)]
    [InlineData(1884, 31417, false)]
    [InlineData(20000, -13300, true)]
    [InlineData(20000, -13301, false)]
    public void Turn_test(long b1, long b2, bool pass) => Assert.Equal(pass, AnimationLibrary.TurnTest(b1, b2));

    /// <summary>
    /// A reused query goes back to -1 for the special variables and to the right foot, but its
    /// direction survives. Code that switches on a direction test must therefore write the
    /// direction again.
    /// </summary>
    [Fact]
    public void Release_keeps_the_reference_values()
    {
        var q = new AnimQuery { direction = new SRawVector3(1L, 2L, 3L), wantedSpecialVar1 = 5, strongFoot = FootSide.Left };
        q.Release();
        Assert.Equal(-1, q.wantedSpecialVar1);
        Assert.Equal(-1, q.wantedSpecialVar2);
        Assert.Equal(FootSide.Right, q.strongFoot);
        Assert.Equal(new SRawVector3(1L, 2L, 3L), q.direction);
    }

    [Fact]
    public void A_query_in_a_step_allocates_nothing()
    {
        var q = Command(ActionType.Shot);
        // The first query stays outside the measurement because it may load the library and grow
        // buffers. Clear keeps the list's capacity, so the ten measured runs need no new memory
        // for results.
        var result = new List<int>(64);
        Lib.Query(result, q);
        result.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            result.Clear();
            Lib.Query(result, q);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
