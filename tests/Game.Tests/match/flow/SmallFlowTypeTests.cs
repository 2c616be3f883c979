/*
 * Checks a fixed-size ring buffer and two components that keep effect nodes on the ground. The
 * buffer tests push more or fewer entries than fit and read back by index, counted from the
 * oldest. The effect tests build a small node tree on a headless engine, attach a component to one
 * node, call its Init or Show, then run one frame and read the node's transform, because the
 * component moves the node during the frame and not in the call.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Game.Match.Flow;
using Game.Tests.Data;

namespace Game.Tests.Match.Flow;

public sealed class CircularBufferTests
{
    [Fact]
    public void A_full_ring_overwrites_its_oldest_and_reads_from_the_oldest()
    {
        // Five pushes into three places overwrite 1 and 2, so index 0 reads 3 and index 2 reads 5,
        // the same as Newest.
        var b = new CircularBuffer<int>(3);
        foreach (var v in new[] { 1, 2, 3, 4, 5 }) b.Push(v);
        Assert.Equal((3, 3), (b.Count, b.Capacity));
        Assert.Equal([3, 4, 5], new[] { b.GetValue(0), b.GetValue(1), b.GetValue(2) });
        Assert.Equal(5, b.Newest);
        b.Release();
        Assert.Equal(0, b.Count);
        // After Release, index 0 must name the first entry pushed since, not a place left over
        // from the earlier five.
        b.Push(9);
        Assert.Equal(9, b.GetValue(0));
    }

    /// <summary>
    /// With one entry in a ring of three, 1 and 2 lie within the capacity but hold nothing, while 3
    /// and -1 lie outside it; the two cases log different messages.
    /// </summary>
    [Theory]
    [InlineData(1, "CircularBuffer GetValue 1 不存在")]
    [InlineData(2, "CircularBuffer GetValue 2 不存在")]
    [InlineData(3, "CircularBuffer GetValue 3 数组越界")]
    [InlineData(-1, "CircularBuffer GetValue -1 数组越界")]
    public void Reading_past_the_entries_logs_which_and_gives_the_default(int index, string message)
    {
        var b = new CircularBuffer<string>(3);
        b.Push("only");
        using var log = new LogCapture();
        Assert.Null(b.GetValue(index));
        Assert.True(log.Has(message));
    }
}

public sealed class EffectHolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no nodes carry over from one case to the
    /// next.
    /// </summary>
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();

    public void Dispose() => _ctx.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertYaw(float degrees, Quaternion actual)
    {
        // A quaternion and its negative are the same turn, hence the absolute value; the bound
        // lets through about half a degree.
        float dot = MathF.Abs(Quaternion.Dot(EMath.Euler(0f, degrees, 0f), actual));
        Assert.True(dot > 0.99999f, $"expected a turn of {degrees} degrees, got {EMath.ToEuler(actual)}");
    }

    [Fact]
    public void The_hold_stands_at_the_parents_ground_point_at_the_fixed_height_after_each_frame()
    {
        var parent = new Node("model");
        parent.Position = new Vector3(2f, 5f, 3f);
        // The parent is tilted as well as turned: a plain local offset would be carried off with
        // it, so the hold has to work in world space.
        parent.Rotation = EMath.Euler(20f, 40f, 0f);
        var root = new Node("extRoot");
        root.SetParent(parent, false);
        var hold = root.AddComponent<EffectPosHold>();
        hold.Init(0f, 0.05f, 0f);
        _ctx.RunFrames(1);
        AssertNear(new Vector3(2f, 0.05f, 3f), root.Position);

        parent.Position = new Vector3(-7f, 1f, 4f);
        _ctx.RunFrames(1);
        AssertNear(new Vector3(-7f, 0.05f, 4f), root.Position);

        // Without a parent the node goes to its local origin, and the height of 0.05 is not
        // applied.
        var alone = new Node("alone");
        alone.LocalPosition = new Vector3(1f, 2f, 3f);
        alone.AddComponent<EffectPosHold>().Init(0f, 0.05f, 0f);
        _ctx.RunFrames(1);
        Assert.Equal(Vector3.Zero, alone.LocalPosition);
    }

    /// <summary>
    /// The replay root's yaw is the body's plus 90 degrees: 30 gives 120, -45 gives 45, and 270
    /// gives 360, which is 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 120f)]
    [InlineData(-45f, 45f)]
    [InlineData(270f, 0f)]
    public void Shown_the_replay_root_turns_with_the_body_sibling_and_hidden_it_stops(float bodyYaw, float expectedYaw)
    {
        var model = new Node("model");
        model.Position = new Vector3(4f, 0.9f, -2f);
        var body = new Node("body");
        body.SetParent(model, false);
        body.LocalRotation = EMath.Euler(0f, bodyYaw, 0f);
        var replay = new Node("ReplayRoot");
        replay.SetParent(model, false);
        var hold = replay.AddComponent<ReplayEffectPosRotHold>();
        hold.Init(new Vector3(0f, 0.05f, 0f));
        _ctx.RunFrames(1);
        AssertNear(new Vector3(4f, 0.05f, -2f), replay.Position);
        Assert.Equal(Quaternion.Identity, replay.LocalRotation);

        hold.Show(true);
        Assert.Same(body, hold.Body);
        _ctx.RunFrames(1);
        AssertYaw(expectedYaw, replay.LocalRotation);

        hold.Show(false);
        // If the root still followed the body, this would turn it to 90, which none of the cases
        // expects.
        body.LocalRotation = Quaternion.Identity;
        _ctx.RunFrames(1);
        Assert.Null(hold.Body);
        AssertYaw(expectedYaw, replay.LocalRotation);
    }

    [Fact]
    public void Without_a_body_sibling_show_finds_nothing_and_init_forgets_the_held_point()
    {
        var model = new Node("model");
        var replay = new Node("ReplayRoot");
        replay.SetParent(model, false);
        // This body is a child of the replay root, not a sibling, so a search that went down the
        // tree would wrongly find it.
        var inner = new Node("body");
        inner.SetParent(replay, false);
        var hold = replay.AddComponent<ReplayEffectPosRotHold>();
        hold.Show(true);
        Assert.Null(hold.Body);
        _ctx.RunFrames(1);
        Assert.NotNull(hold.HeldPosition);
        hold.Init(new Vector3(0f, 0.05f, 0f));
        Assert.Null(hold.HeldPosition);
    }
}
