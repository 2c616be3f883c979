/*
 * Checks who steers a team's players: which player is the active one, and which player each user's
 * control slot holds. Race sets how soon two players reach the ball, and WithSlot adds a user on
 * top of it. A test then changes one condition, usually runs UpdateControl on the team, and reads
 * back the active player, the slot and the input's buttons. The set-up order matters, because a
 * new slot takes the player who is active at that moment. The last test covers CheckSlotPlayers,
 * which steps a slot's player from his saved random state or refuses to.
 */
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class TeamControlTests
{
    private const ButtonFunction Switch = ButtonFunction.e_ButtonFunction_Switch;

    /// <summary>Team 0's players all 5000 ms from the ball but two: the active player (5) and the candidate (6).</summary>
    private static (TeamStepDriver d, MatchPlayer active, MatchPlayer c) Race(uint cReach, uint activeReach, bool cIn = false, bool activeIn = false)
    {
        // The brains get no match context. Their ClearActionState override only counts calls, and
        // that count is what the tests read.
        var d = TestTeams.Driver(brains: a => new CountingBrain(null!));
        var team = d.Team0;
        // This has to come before the two calls below, or it would overwrite the reach times of
        // players 5 and 6.
        foreach (var p in team.GetPlayers()) p.SetReachState(5000, 5000, false, false);
        var active = team.GetPlayerAt(5);
        var c = team.GetPlayerAt(6);
        team.SetActivePlayer(active);
        active.SetReachState(activeReach, activeReach, activeIn, false);
        c.SetReachState(cReach, cReach, cIn, false);
        return (d, active, c);
    }

    /// <summary>
    /// The rows fit r = (candidate + 500) / (active + 500), with a switch only below 0.9. So 570
    /// against 700 gives 1070 / 1200 = 0.892 and switches. With the candidate in reach, 1100 / 1200
    /// = 0.917 is halved to 0.458. With the active player in reach, 600 / 1200 = 0.5 becomes 1.2,
    /// and the last row gives (0.75 + 0.2) × 1.2 = 1.14, so both keep him.
    /// </summary>
    [Theory]
    // candidate's and active player's reach (ms), who can reach the ball, the opponent far behind: switched
    [InlineData(400, 700, false, false, false, true)]   // r = 900 / 1200 = 0.75
    [InlineData(580, 700, false, false, false, false)]  // r = 0.9 exactly: kept
    [InlineData(570, 700, false, false, false, true)]
    [InlineData(600, 700, true, false, false, true)]    // the candidate in reach halves r
    [InlineData(100, 700, false, true, false, false)]   // the active player in reach: × 2.4
    [InlineData(400, 700, false, false, true, false)]   // ahead of the opponent: (r + 0.2) × 1.2
    public void TheActivePlayerChangesWhenTheRatioFallsBelowNineTenths(uint cReach, uint activeReach, bool cIn, bool activeIn, bool opponentFar, bool switched)
    {
        var (d, active, c) = Race(cReach, activeReach, cIn, activeIn);
        if (opponentFar)
        {
            // The whole opposing team leaves first, and UpdateBallRace then takes its race with
            // nobody left on the pitch.
            foreach (var p in d.Team1.GetPlayers()) p.LeavePitch();
            d.Team1.UpdateBallRace();
        }
        d.Team0.UpdateControl();
        Assert.Same(switched ? c : active, d.Team0.GetActivePlayer());
        // A switch must clear action state twice in total over the two brains. The counters are
        // not reset after Race, so the expected 0 also shows that the set-up clears nothing.
        int cleared = ((CountingBrain)c.GetDefaultBrain()!).Cleared + ((CountingBrain)active.GetDefaultBrain()!).Cleared;
        Assert.Equal(switched ? 2 : 0, cleared);
    }

    [Fact]
    public void APassReceiverOrAForcedSwitchTakesOverAtOnce()
    {
        // These times give exactly 0.9, which alone keeps the active player, so each change below
        // comes from the receiver or the request.
        var (d, active, c) = Race(580, 700);
        var receiver = d.Team0.GetPlayerAt(9);
        d.Team0.SetPassReceiver(receiver);
        // The receiver counts as nearest although his reach time is still 5000 ms, far behind
        // players 5 and 6.
        Assert.Same(receiver, d.Team0.GetNearestPlayer());
        d.Team0.UpdateControl();
        Assert.Same(receiver, d.Team0.GetActivePlayer());

        // The receiver is removed and player 5 made active again, so that only the request can
        // cause the second change.
        d.Team0.SetPassReceiver(null);
        d.Team0.SetActivePlayer(active);
        d.Team0.RequestActiveSwitch();
        d.Team0.UpdateControl();
        Assert.Same(c, d.Team0.GetActivePlayer());
        // The update uses the request up, so it cannot force another switch on the next one.
        Assert.False(d.Team0.IsActiveSwitchRequested());
    }

    [Fact]
    public void ATeamWithoutSlotsHasNoSwitchCandidate()
    {
        var (d, _, c) = Race(400, 700);
        // WithSlot sets the same side in possession, which leaves the missing slot as the reason
        // for the null candidate. The active player still changes, at a ratio of 0.75.
        d.PossessionSide = 0;
        d.Team0.UpdateControl();
        Assert.Null(d.Team0.GetSwitchCandidate());
        Assert.Same(c, d.Team0.GetActivePlayer());
    }

    private static (TeamStepDriver d, TestInput input, UserController slot) WithSlot(uint cReach, uint activeReach)
    {
        var (d, active, _) = Race(cReach, activeReach);
        var input = new TestInput();
        d.Team0.AddControlSlot(input, UserControllerColor.Blue);
        var slot = d.Team0.GetControlSlots()[0];
        // Guards the starting point of the tests below: the slot must hold the active player
        // before anything is pressed.
        Assert.Same(active, slot.ControlledPlayer());
        Assert.True(d.Team0.IsManualControl() && active.IsUserControlled());
        d.PossessionSide = 0;
        return (d, input, slot);
    }

    /// <summary>
    /// The texts are also keys that the test compares to pick its set-up. A reworded one would
    /// silently run with the plain 400 and 700 ms.
    /// </summary>
    public static TheoryData<string, bool, bool> Presses => new()
    {
        // case, the slot moves, the press is consumed
        { "to the nearest", true, true },
        { "already nearest and active", false, false },
        { "sole in reach", false, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ASwitchPressMovesTheSlotUnlessItsPlayerHasTheBall(string situation, bool moves, bool consumed)
    {
        // At 900 ms the candidate is slower than the slot's player, who is then both nearest and
        // active; at 400 ms the candidate is nearest.
        var (d, input, slot) = WithSlot(situation == "already nearest and active" ? 900u : 400u, 700);
        var player = slot.ControlledPlayer()!;
        // The candidate is still quicker, 400 against 700 ms, but only the slot's player is in
        // reach, and that keeps the slot on him.
        if (situation == "sole in reach") player.SetReachState(700, 700, true, true);
        input.Press(Switch);
        d.Team0.UpdateControl();
        Assert.Equal(moves, !ReferenceEquals(player, slot.ControlledPlayer()));
        // Press leaves the previous state up, so a consumed press shows as the previous state
        // being down too and no longer reads as new.
        Assert.Equal(consumed, input.GetPrevButton((int)Switch));
        // The cool-down starts in all three cases, even when the slot stays where it is.
        Assert.Equal(1000, d.Team0.GetSwitchCooldown());
        if (moves)
        {
            Assert.Same(d.Team0.GetPlayerAt(6), slot.ControlledPlayer());
            Assert.False(player.IsUserControlled());
            // The colour follows the slot to player 6, and player 5 falls back to the default.
            Assert.Equal(UserControllerColor.Blue, d.Team0.GetSlotColor(6));
            Assert.Equal(UserControllerColor.Default, d.Team0.GetSlotColor(5));
        }
    }

    [Fact]
    public void AfterTheOpponentsKeeperKicksLongTheFarSlotSwitchesWithoutAPress()
    {
        var d = TestTeams.Driver();
        var team = d.Team1;
        foreach (var p in team.GetPlayers()) p.SetReachState(5000, 5000, false, false);
        var mine = team.GetPlayerAt(5);
        team.SetActivePlayer(mine);
        var input = new TestInput();
        team.AddControlSlot(input, UserControllerColor.Blue);
        // The shared cool-down runs down by 10 per update.
        for (int i = 0; i < 100; i++) team.UpdateControl();
        // A hundred updates of 10 take off 1000, the cool-down a switch press sets.
        Assert.Equal(0, team.GetSwitchCooldown());
        // Set after the loop, so that the better reach time cannot move the active player during
        // those updates.
        team.GetPlayerAt(6).SetReachState(400, 400, false, false);
        // Team 0's keeper, number 0, kicked long to a teammate; the slot's player is over 15 m from him.
        d.SetBallOwner(d.Team0.GetPlayerAt(9), d.Team0.GetPlayerAt(0));
        d.PossessionSide = 0;
        // Positions are in 1/10000 m, so 150000 is the 15 m named above; this guards the line-up's
        // distances.
        Assert.True((mine.GetPosition() - d.Team0.GetPlayerAt(0).GetPosition()).GetLength() > 150000);
        team.UpdateControl();
        var now = team.GetControlSlots()[0].ControlledPlayer();
        Assert.NotSame(mine, now);
        Assert.NotNull(now);
        // The pending switch is used up by the one update that carried it out.
        Assert.False(team.IsLongPassSwitchPending());
        Assert.False(input.GetPrevButton((int)Switch) && input.GetButton((int)Switch));
    }

    [Fact]
    public void CoachModeReleasesAndTheNextSlotReusesTheIdleOne()
    {
        var (d, input, slot) = WithSlot(400, 700);
        var player = slot.ControlledPlayer()!;
        d.Team0.ReleaseControl(false);
        Assert.False(d.Team0.IsManualControl());
        Assert.Null(slot.ControlledPlayer());
        Assert.False(player.IsUserControlled());
        Assert.Equal(0, d.Team0.GetQueuedSlotCount());

        // The new device and its red colour are not taken: the idle slot keeps its first input and
        // blue, and gets its player back.
        d.Team0.AddControlSlot(new TestInput(), UserControllerColor.Red);
        Assert.Equal(1, d.Team0.GetSlotCount());
        Assert.Same(input, slot.Input());
        Assert.Equal(UserControllerColor.Blue, slot.Color());
        Assert.Same(player, slot.ControlledPlayer());

        // Before play starts nobody is steered.
        d.IsBallInPlay = false;
        d.Team0.UpdateControl();
        Assert.Null(slot.ControlledPlayer());
        // An idle slot of a playing user takes the free player nearest the ball once play runs.
        d.IsBallInPlay = true;
        // Player 9's own position is passed in, so no free teammate can be nearer.
        d.ResetSituation(d.Team0.GetPlayerAt(9).GetPosition());
        d.Team0.Process();
        Assert.Same(d.Team0.GetPlayerAt(9), slot.ControlledPlayer());
    }

    [Fact]
    public void ALeavingPlayerHandsTheSlotToTheNearestFreeTeammate()
    {
        var (d, _, slot) = WithSlot(400, 700);
        var player = slot.ControlledPlayer()!;
        // Leaving the pitch hands the slot over by itself, without an update of the team.
        player.LeavePitch();
        var next = slot.ControlledPlayer();
        Assert.NotNull(next);
        Assert.NotSame(player, next);
        var nearest = d.Team0.GetPlayers().Where(p => p.IsOnPitch()).MinBy(p => (p.GetPosition() - player.GetPosition()).GetLengthSquare());
        Assert.Same(nearest, next);
    }
}

[Collection(SharedRandomCollection.Name)]
public class SlotPlayerCheckTests
{
    [Fact]
    public void ACommittedOrMarkedStepStopsTheCheckAndAPlainStepRunsFromTheSavedGenerator()
    {
        // Filled by the factory while the driver makes its actors, so the test can reach the body
        // of the slot's player.
        var bodies = new Dictionary<PitchActor, TestBody>();
        var d = TestTeams.Driver(a => bodies[a] = new TestBody());
        var team = d.Team0;
        team.AddControlSlot(new TestInput(), UserControllerColor.Blue);
        var p = team.GetControlSlots()[0].ControlledPlayer()!;
        var body = bodies[p];

        p.SetRngState(12345);
        Assert.True(team.CheckSlotPlayers());
        Assert.Equal(1, body.Steps);
        // The body draws no random numbers, so the shared generator still holds the state loaded
        // from the player.
        Assert.Equal(12345u, SMathUtil.Random().GetState());

        // The frame now equals the marked frame, which makes the check refuse; before, they were 0
        // and -1.
        body.CommandFrame = 4;
        body.CommandMarkedFrame = 4;
        Assert.False(team.CheckSlotPlayers());

        // A snapshot taken at the marked frame commits its step; the check before that step refuses.
        d.Time = 100;
        p.TakeSnap();
        Assert.Equal([100UL], p.GetCommittedSteps());
        // Moves the mark off the current frame, so the refusal at time 90 can only come from the
        // step committed at 100.
        body.CommandMarkedFrame = 9;
        d.Time = 90;
        int steps = body.Steps;
        Assert.False(team.CheckSlotPlayers());
        Assert.Equal(steps, body.Steps);
    }
}
