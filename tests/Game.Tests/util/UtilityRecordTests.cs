/*
 * Checks the order of role records, the filtering of captured log lines, a debug marker fed from
 * another thread, and the reuse of pooled messages. The log and marker tests each get a fresh
 * headless context, because xUnit creates the class anew for every test and disposes it
 * afterwards. The message pool is static and outlives its test, so that test runs in a shared
 * collection and ends by resetting the pools.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Game.Maths;
using Game.Utilities;

namespace Game.Tests.Utilities;

public sealed class ServerRoleInfoTests
{
    [Fact]
    public void Roles_sort_with_the_highest_level_first()
    {
        // Sort gets no comparer, so the order comes from the record's own comparison.
        var roles = new List<ServerRoleInfo> { new("1", "S1", "a", 3), new("2", "S2", "b", 10), new("3", "S3", "c", 7) };
        roles.Sort();
        Assert.Equal([10, 7, 3], roles.Select(r => r.userLevel));
    }
}

public sealed class HandleLogTests : IDisposable
{
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void Each_kind_skips_a_line_that_repeats_its_previous_one()
    {
        var capture = new Node("log").AddComponent<HandleLog>();
        var got = new List<(string, LogType)>();
        capture.Receiver = (m, _, t) => got.Add((m, t));
        foreach (var (m, t) in new[]
                 {
                     ("A", LogType.Error), ("A", LogType.Error), ("A", LogType.Exception), ("B", LogType.Error),
                     ("A", LogType.Error), ("C", LogType.Warning), ("C", LogType.Log), ("A", LogType.Exception),
                 })
            capture.OnLogMessage(m, "trace", t);
        // The last line is remembered per kind. The second error A is dropped, the exception A
        // passes because errors do not count against it, and the error A after B passes again. The
        // final exception A repeats the previous exception and is dropped. The warning and the
        // plain log are not forwarded.
        Assert.Equal([("A", LogType.Error), ("A", LogType.Exception), ("B", LogType.Error), ("A", LogType.Error)], got);
    }

    [Fact]
    public void Engine_errors_reach_the_receiver_once_and_what_the_receiver_logs_is_not_captured_again()
    {
        var node = new Node("log");
        var capture = node.AddComponent<HandleLog>();
        // A unique tag separates this test's lines from others that reach the static log.
        string tag = "capture-" + Guid.NewGuid().ToString("N");
        var got = new List<string>();
        capture.Receiver = (m, trace, t) =>
        {
            if (!m.Contains(tag, StringComparison.Ordinal)) return;
            got.Add(m);
            // Carries the tag as well, so if the capture took it in again it would pass the filter
            // and show up in the list.
            Log.Error(tag + " sent " + got.Count);
        };
        Log.Error(tag + " first");
        Log.Warning(tag + " warned");
        Log.Exception(new InvalidOperationException(tag + " thrown"));
        Assert.Equal([tag + " first", "System.InvalidOperationException: " + tag + " thrown"], got);

        node.SetActive(false);
        Log.Error(tag + " while off");
        Assert.Equal(2, got.Count);
    }
}

public sealed class DebugToolsTests : IDisposable
{
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void A_position_set_on_another_thread_shows_at_the_next_update_in_engine_axes()
    {
        var tools = new Node("debug").AddComponent<DebugTools>();
        Assert.Same(tools, DebugTools.Instance);
        var marker = tools.Marker!;
        Assert.False(marker.ActiveSelf);

        // Join makes sure both setters have finished before the next check, so a marker that is
        // still inactive shows that the values wait for an update on the engine's side.
        var worker = new Thread(() =>
        {
            tools.SetBluePosition(new SVector3((SFix)3, (SFix)(-4), (SFix)1), 1f);
            tools.SetBlueScale(2f);
        });
        worker.Start();
        worker.Join();
        Assert.False(marker.ActiveSelf);

        _ctx.RunFrames(1);
        Assert.True(marker.ActiveSelf);
        // Simulation (3, -4, 1) becomes engine (3, 1, -4): the second and third axes trade places.
        Assert.Equal(new System.Numerics.Vector3(3f, 1f, -4f), marker.Position);
        Assert.Equal(new System.Numerics.Vector3(2f), marker.LocalScale);

        // A second argument of 0 hides the marker, again only at the next update.
        tools.SetBluePosition(new SVector3((SFix)3, (SFix)(-4), (SFix)1), 0f);
        _ctx.RunFrames(1);
        Assert.False(marker.ActiveSelf);

        EngineObject.Destroy(tools.Node);
        _ctx.RunFrames(1);
        Assert.Null(DebugTools.Instance);
    }
}

/// <summary>The pools are class-wide: this test runs alone.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class StrategyMessagePoolTests
{
    [Fact]
    public void A_message_given_back_is_drawn_again_with_what_its_sender_left_and_a_pool_reset_drops_it()
    {
        var m = Game.Match.Sim.MatchPools.StrategyMessages.Get();
        m.kind = Game.Match.Sim.StrategyMessageKind.ResumeFatigue;
        m.teamIndex = 1;
        m.staminaAfter = (SFix)3;
        m.displayValue = 2;
        Assert.False(m.IsDirty);
        // Reset hands the message back to the pool and marks it dirty but clears no fields.
        // Whoever draws it next must overwrite each field it relies on, as the old values below
        // show.
        m.Reset();
        Assert.True(m.IsDirty);

        var again = Game.Match.Sim.MatchPools.StrategyMessages.Get();
        Assert.Same(m, again);
        Assert.False(again.IsDirty);
        Assert.Equal((Game.Match.Sim.StrategyMessageKind.ResumeFatigue, 1, (SFix)3, 2), (again.kind, again.teamIndex, again.staminaAfter, again.displayValue));
        // The returned message is in use again, so a further Get must supply another object.
        Assert.NotSame(again, Game.Match.Sim.MatchPools.StrategyMessages.Get());

        Game.Match.Sim.MatchPools.Reset();
        Assert.NotSame(m, Game.Match.Sim.MatchPools.StrategyMessages.Get());
        Game.Match.Sim.MatchPools.Reset();
    }
}
