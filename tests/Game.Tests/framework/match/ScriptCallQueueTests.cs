/*
 * Checks how ScriptCallQueue keeps script calls and makes them later through the manager
 * registered as ManagerName.Lua, and how the joystick settings follow MatchSetting. The queue
 * tests post calls, flush, and then read the names a RecordingHost noted and the state of the
 * pool's entries. The host has to be registered before the flush that should reach it, not before
 * the post. Since AppFacade.Instance, Log and MatchSetting.Instance are shared by the whole
 * process, a test sets up its fixture, world or headless context first and disposes it at the end.
 */
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Match;

public class ScriptCallQueueTests
{
    [Fact]
    public void CallsAreMadeInPostingOrderAndOnesPostedDuringAFlushWaitForTheNext()
    {
        using var fx = new FrameworkFixture();
        var q = new ScriptCallQueue();
        var host = new RecordingHost();
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        var args = new object?[] { 7, "x" };
        // Posts while the flush is still running. "M.Again" must stay out of that flush, so three
        // calls are recorded and one is left in the queue for the second flush.
        host.OnCall = name =>
        {
            if (name == "M.B") q.Post("M", "Again", null);
            return null;
        };
        q.Post("M", "A", args);
        q.Post("M", "B", null);
        q.Post("N", "C", null);
        q.Flush();
        Assert.Equal(["M.A", "M.B", "N.C"], host.Calls);
        Assert.Equal(1, q.Count);
        q.Flush();
        Assert.Equal("M.Again", host.Calls[^1]);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void AfterAQuietFlushEveryEntryIsFreeAndTheFirstIsTakenAgain()
    {
        using var fx = new FrameworkFixture();
        var q = new ScriptCallQueue();
        // An entry becomes free only when it is flushed, so four posts in a row need four entries.
        for (int i = 0; i < 4; i++) q.Post("M", "F" + i, null);
        q.Flush();
        Assert.Equal(4, q.Pool.Count);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(q.Pool[i].free));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(q.Pool[i].module));
        var first = q.Pool[0];
        // Take hands out the lowest free entry and marks it used, which is why the post below
        // lands in entry 1.
        Assert.Same(first, q.Pool.Take());
        Assert.False(first.free);
        // A post takes the next free entry: the pool grows only past its busiest flush.
        q.Post("M", "G", null);
        Assert.Equal(("G", false), (q.Pool[1].function, q.Pool[1].free));
        Assert.Equal(4, q.Pool.Count);
    }

    [Fact]
    public void AFailingCallIsLoggedWithItsNameAndTheOthersAreStillMade()
    {
        using var fx = new FrameworkFixture();
        var sink = new CapturingLogSink();
        // The sink is added to the static Log, so the finally block takes it out even when an
        // assertion fails; otherwise it would go on collecting the entries of later tests.
        Log.AddSink(sink);
        try
        {
            // A fresh value in the exception text ties the log entry to this very failure.
            var marker = Guid.NewGuid().ToString("N");
            var q = new ScriptCallQueue();
            var host = new RecordingHost { OnCall = name => name == "Bad.One" ? throw new InvalidOperationException(marker) : null };
            AppFacade.Instance.AddManager(ManagerName.Lua, host);
            q.Post("Good", "First", null);
            q.Post("Bad", "One", null);
            q.Post("Good", "Last", null);
            q.Flush();
            // "Bad.One" is in the list although it threw, because the host notes the name before
            // it runs OnCall.
            Assert.Equal(["Good.First", "Bad.One", "Good.Last"], host.Calls);
            Assert.Contains(sink.Entries, e => e.Message.Contains("Bad.One") && e.Message.Contains(marker));
            Assert.All(Enumerable.Range(0, 3), i => Assert.True(q.Pool[i].free));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void WithoutAMatchDriverAMatchEventIsQueued()
    {
        using var fx = new FrameworkFixture();
        var q = new ScriptCallQueue();
        // Precondition: with a match driver present, the event would be kept or dropped by its
        // online state instead.
        Assert.Null(Launch.Instance);
        var args = new object?[] { 7, 0, 0, 1234u, 0 };
        q.PostMatchEventNotify(args);
        Assert.Equal(1, q.Count);
        var host = new RecordingHost();
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        q.Flush();
        Assert.Equal(["Network.MatchEventNotify"], host.Calls);
    }
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which keeps tests that change the game's
/// statics apart.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class MatchEventQueueTests
{
    [Fact]
    public void AnOfflineMatchDropsItsEventsAndAnOnlineOneQueuesThem()
    {
        using var w = new DriverWorld();
        var q = new ScriptCallQueue();
        q.PostMatchEventNotify([7, 0, 0, 0u, 0]);
        Assert.Equal(0, q.Count);
        // The online state is read when an event is posted: the same queue dropped the first event
        // and keeps this one.
        w.Launch.IsOnline = true;
        q.PostMatchEventNotify([7, 0, 0, 0u, 0]);
        Assert.Equal(1, q.Count);
    }

}

public class JoystickSettingsTests
{
    [Theory]
    [InlineData(2, 0.16f, 4.0f)]
    [InlineData(1, 0.3f, 2.8f)]
    [InlineData(0, 0.5f, 1.8f)]
    public void TheJoystickFollowsTheRadiusOptionAndSwitchesItsType(int radiusType, float input, float drag)
    {
        using var ctx = Engine.EngineContext.CreateHeadless();
        // In-memory preferences keep the options chosen here out of the stored ones.
        MatchSetting.Instance.Prefs = Engine.Storage.Preferences.InMemory();
        var node = new Node("Joystick");
        var stick = node.AddComponent<Engine.Controls.OnScreenStick>();
        var settings = node.AddComponent<JoystickSettings>();
        // The option changes after the component was added and no frame is run, so the new radii
        // must reach the live component at once. A higher option means a smaller input radius and
        // a longer drag: 0 gives 0.5 and 1.8, 2 gives 0.16 and 4.0.
        MatchSetting.Instance.SetJoystickRadiusType(radiusType);
        Assert.Equal((input, drag), (settings.InputRadius, settings.DragRadius));
        MatchSetting.Instance.SetJoystickType(JoystickSettings.FloatingType);
        Assert.Equal(JoystickSettings.FloatingType, settings.JoystickType);
        Assert.True(stick.Floating);
        // A disabled component does not follow the setting: the type stays floating although
        // MatchSetting now holds fixed. Reload then reads the stored type, even while disabled,
        // and passes it to the stick.
        settings.Enabled = false;
        MatchSetting.Instance.SetJoystickType(JoystickSettings.FixedType);
        Assert.Equal(JoystickSettings.FloatingType, settings.JoystickType);
        settings.Reload();
        Assert.False(stick.Floating);
    }
}
