/*
 * Drives a UserController against a small match world and checks what selecting a player does to
 * the player, the controller and the brain they share. Select hands the controller's brain to the
 * player as his override brain, marks him as user controlled and releases whoever was held before.
 * Snapshots cover the controller's own pointer and its brain's state, while the players' marks and
 * override brains stay as the latest Select left them.
 */
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(SharedRandomCollection.Name)]
public sealed class UserControllerTests : IDisposable
{
    private readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    // the controller's team, the local side, online lock-step: the same player selected again is released and taken anew
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, false, true)]
    public void SelectingTheSamePlayerAgainRestartsHisLockOnlyOnTheOtherSideOfAnOfflineMatch(int teamIndex, int localSide, bool online, bool reattached)
    {
        w.D.LocalSide = localSide;
        w.D.IsTwoHumanSides = online;
        w.D.Time = 1000;
        var slot = new UserController(w.D.Team(teamIndex), new TestInput(), UserControllerColor.Blue);
        var p = w.Player(teamIndex, 9);
        slot.Select(p.GetActorId());
        Assert.Equal(1300UL, p.GetLongPassUnlockTime());
        w.D.Time = 5000;
        slot.Select(p.GetActorId());
        // The lock ends 300 ms after the player is taken: 1000 gives 1300. A second Select at 5000
        // moves it to 5300 if he is taken anew; otherwise the first value stands.
        Assert.Equal(reattached ? 5300UL : 1300UL, p.GetLongPassUnlockTime());
        Assert.Same(slot.GetBrain(), p.GetOverrideBrain());
        Assert.True(p.IsUserControlled());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void OnlyTheFirstSideMarksItsPlayerForTheFirstSide(int teamIndex, bool marked)
    {
        var slot = new UserController(w.D.Team(teamIndex), new TestInput(), UserControllerColor.Red);
        var p = w.Player(teamIndex, 4);
        slot.Select(p.GetActorId());
        Assert.Equal((true, marked), (p.IsUserControlled(), p.HasFirstSideControlMark()));
    }

    [Fact]
    public void AnUnknownNumberReleasesTheOldPlayerAndControlsNobody()
    {
        var slot = new UserController(w.D.Team0, new TestInput(), UserControllerColor.Blue);
        var p = w.Player(0, 4);
        slot.Select(p.GetActorId());
        slot.Select(987654);
        Assert.Null(slot.ControlledPlayer());
        Assert.Equal(-1, slot.ControlledIndex());
        Assert.Equal((false, false), (p.IsUserControlled(), p.HasFirstSideControlMark()));
        Assert.Null(p.GetOverrideBrain());
        // With nobody controlled, setting the mark must not reach the player held earlier.
        slot.SetUserControlledMark(true);
        Assert.False(p.IsUserControlled());
    }

    [Fact]
    public void TheControllersSnapshotPointsBackToItsPlayerAndLeavesMarksAndBrainsAlone()
    {
        var slot = new UserController(w.D.Team0, new TestInput(), UserControllerColor.Blue);
        var a = w.Player(0, 4);
        var b = w.Player(0, 6);
        slot.Select(a.GetActorId());
        slot.TakeSnap();
        slot.Select(b.GetActorId());
        slot.RestoreSnap(false);
        Assert.Same(a, slot.ControlledPlayer());
        // Only the pointer went back to a: b still carries the brain from the last Select, and a
        // lost it then.
        Assert.Same(slot.GetBrain(), b.GetOverrideBrain());
        Assert.Null(a.GetOverrideBrain());
        // Restoring with false leaves the brain's snapshot in place, so it has to be discarded
        // separately.
        Assert.Equal(1, slot.GetUserBrain()!.GetUserSnapshotCount());
        slot.DiscardSnap(true);
        Assert.Equal(0, slot.GetUserBrain()!.GetUserSnapshotCount());
    }

    [Fact]
    public void WithoutAnInputTheBrainReadsNothingAndANewInputReachesIt()
    {
        var slot = new UserController(w.D.Team0, null, UserControllerColor.Blue);
        var p = w.Player(0, 9);
        slot.Select(p.GetActorId());
        var brain = slot.GetUserBrain()!;
        Assert.Null(brain.GetInputController());
        w.D.CaptureSituation();
        brain.Process();
        Assert.Equal(0, brain.GetActionMode());
        var input = new TestInput();
        // The brain is already attached here, so the new input has to reach it without another
        // Select.
        slot.SetInput(input);
        Assert.Same(input, brain.GetInputController());
    }
}
