/*
 * Runs a headless engine frame by frame to check that a UserEventManager publishes itself as the
 * static Instance when it starts, that a later one takes over, and that GetKeyboardState reports a
 * press, not a hold.
 */
using Engine;
using Engine.Controls;
using Engine.Core;
using Game.Maths;

namespace Game.Tests.Maths;

public class UserEventManagerTests
{
    [Fact]
    public void StartSetsInstanceAndAKeyCountsOnlyInTheFrameOfItsPress()
    {
        var script = new ScriptedInput();
        using var ctx = EngineContext.CreateHeadless(backend: new HeadlessBackend(new EngineOptions()) { InputSource = script });
        var first = new Node("keys").AddComponent<UserEventManager>();
        Assert.False(ReferenceEquals(UserEventManager.Instance, first));   // not started yet
        ctx.RunFrames(1);
        Assert.Same(first, UserEventManager.Instance);

        // One frame has already run, so the loop's first sample falls on the press and the later
        // ones on a key still held.
        script.HoldKey(Key.T, 2, 6);
        var seen = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            ctx.RunFrames(1);
            seen.Add(UserEventManager.Instance!.GetKeyboardState(Key.T));
        }
        Assert.Equal([true, false, false, false, false], seen);

        var second = new Node("keys2").AddComponent<UserEventManager>();
        ctx.RunFrames(1);
        Assert.Same(second, UserEventManager.Instance);
        EngineObject.Destroy(second.Node);
        ctx.RunFrames(1);
        Assert.True(ReferenceEquals(second, UserEventManager.Instance));   // nothing clears it
    }
}
