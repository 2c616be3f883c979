using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

// The team's active player (the one who goes for the ball) and its human control slots: who a slot steers,
// how a switch press or an opponent's long ball moves control, and the toggle between playing and coaching.
public sealed partial class MatchTeam
{
    private static readonly SFix s_reachBoost = new(24, 10);
    private static readonly SFix s_aheadBoost = new(12, 10);
    private const int SwitchButton = (int)ButtonFunction.e_ButtonFunction_Switch;

    public MatchPlayer? GetActivePlayer() => activePlayer;

    /// <summary>Makes player active, handing him to the first queued slot when no slot steers him yet.</summary>
    public void SetActivePlayer(MatchPlayer player)
    {
        shortPassTarget?.SetPassTarget(false);
        shortPassTarget = null;
        if (!IsControlledBySlot(player.GetActorId()) && slotQueue.Count > 0)
        {
            int first = slotQueue[0];
            controlSlots![first].Select(player.GetActorId());
            slotQueue.RemoveAt(0);
            slotQueue.Add(first);
        }
        activePlayer = player;
    }

    /// <summary>The pass receiver while set; else the player on the pitch with the least reach time (the first on ties).</summary>
    public MatchPlayer? GetNearestPlayer()
    {
        if (passReceiver != null) return passReceiver;
        MatchPlayer? best = null;
        uint bestTime = 10000000;
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (!p.IsOnPitch() || p.GetReachTime() >= bestTime) continue;
            best = p;
            bestTime = p.GetReachTime();
        }
        return best;
    }

    public int GetNearestPlayerNumber() => GetNearestPlayer()?.GetActorId() ?? -1;

    public MatchPlayer? GetSwitchCandidate() => switchCandidate;

    public MatchPlayer? GetSlotPlayer() => controlSlots!.Count == 0 ? null : controlSlots[0].ControlledPlayer();

    /// <summary>A teammate of player on the ball: the match's owner, else the pass receiver; with null the pass receiver.</summary>
    public MatchPlayer? GetTeammateOnBall(MatchPlayer? player)
    {
        if (player == null) return passReceiver;
        if (Match.BallOwner is MatchPlayer owner && !ReferenceEquals(owner, player) && owner.GetTeamIndex() == player.GetTeamIndex()) return owner;
        if (passReceiver != null && !ReferenceEquals(passReceiver, player) && passReceiver.GetTeamIndex() == player.GetTeamIndex()) return passReceiver;
        return null;
    }

    public MatchPlayer? GetPassReceiver() => passReceiver;

    public void SetPassReceiver(MatchPlayer? player) => passReceiver = player;

    public MatchPlayer? GetShortPassTarget() => shortPassTarget;

    /// <summary>Clearing the target clears the old receiver's pass-target flag; the kicking body sets the new one's.</summary>
    public void SetShortPassTarget(MatchPlayer? player)
    {
        if (player == null) shortPassTarget?.SetPassTarget(false);
        shortPassTarget = player;
    }

    /// <summary>The next control update takes the nearest player as active player (after a high pass or cross).</summary>
    public void RequestActiveSwitch() => forceActiveSwitch = true;

    public bool IsActiveSwitchRequested() => forceActiveSwitch;

    public bool IsLongPassSwitchPending() => longPassSwitchPending;

    public int GetSwitchCooldown() => switchCooldown;

    public bool IsControlledBySlot(int number)
    {
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].ControlledIndex() == number && number >= 0) return true;
        return false;
    }

    private bool IsControlledBySlot(MatchPlayer? p) => p != null && IsControlledBySlot(p.GetActorId());

    public UserControllerColor GetSlotColor(int number)
    {
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].ControlledIndex() == number && number >= 0) return slots[i].Color();
        return UserControllerColor.Default;
    }

    public int GetSlotCount() => controlSlots!.Count;

    public int GetQueuedSlotCount() => slotQueue.Count;

    public IReadOnlyList<UserController> GetControlSlots() => controlSlots!;

    /// <summary>A button-down edge of the switch button on the slot's device.</summary>
    public bool SwitchPressed(int slotIndex)
    {
        var input = controlSlots![slotIndex].Input();
        return input != null && input.GetButton(SwitchButton) && !input.GetPrevButton(SwitchButton);
    }

    /// <summary>A user starts playing the team: an idle slot is reused, else a new one made; it takes the active player or the free player nearest the ball.</summary>
    public void AddControlSlot(InputController? input, UserControllerColor color)
    {
        var slots = controlSlots!;
        int index = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].ControlledPlayer() != null) continue;
            index = i;
            break;
        }
        if (index < 0)
        {
            slots.Add(new UserController(this, input, color));
            index = slots.Count - 1;
        }
        var target = IsControlledBySlot(activePlayer) ? NearestFreePlayer(BallOnGround(), null) : activePlayer;
        if (target != null) slots[index].Select(target.GetActorId());
        slotQueue.Add(index);
        manualControl = true;
    }

    /// <summary>Coach mode: every slot lets its player go; with removeSlots the slots are dropped too.</summary>
    public void ReleaseControl(bool removeSlots)
    {
        manualControl = false;
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++) slots[i].Release();
        if (removeSlots) slots.Clear();
        slotQueue.Clear();
    }

    public void SetSlotInput(InputController? input)
    {
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++) slots[i].SetInput(input);
    }

    public void SetSlotPlayersHumanFlag(bool flag)
    {
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++) slots[i].SetUserControlledMark(flag);
    }

    /// <summary>True while every slot's brain replays its stored input of snapshot index unchanged.</summary>
    public bool CheckSlotInputs(int index)
    {
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++)
            if (!slots[i].ReplayStep(index)) return false;
        return true;
    }

    /// <summary>
    /// Re-runs each slot player's step from his saved generator state; false as soon as one was committed for
    /// the next step, was acted on by a skill, or reached a marked frame of his command.
    /// </summary>
    public bool CheckSlotPlayers()
    {
        var slots = controlSlots!;
        ulong next = Match.Time + 10;
        for (int i = 0; i < slots.Count; i++)
        {
            var p = slots[i].ControlledPlayer();
            if (p == null) continue;
            var committed = p.GetCommittedSteps();
            for (int k = 0; k < committed.Count; k++)
                if (committed[k] == next) return false;
            if (p.GetActionInterrupted()) return false;
            SMathUtil.Random().SetState(p.GetRngState());
            p.Step(teamIndex, p.GetActorId());
            var body = p.GetModel();
            int frame = p.GetCommandFrame();
            if (body != null && (frame == body.CommandContactFrame || frame == body.CommandMarkedFrame)) return false;
            if (p.GetActionInterrupted()) return false;
        }
        return true;
    }

    /// <summary>Each slot that steered player takes the free player nearest to him, or nobody.</summary>
    public void OnPlayerLeftPitch(MatchPlayer player)
    {
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++)
        {
            if (!ReferenceEquals(slots[i].ControlledPlayer(), player)) continue;
            var n = NearestFreePlayer(player.GetPosition(), player);
            slots[i].Select(n?.GetActorId() ?? -1);
        }
    }

    /// <summary>While play runs, an idle slot whose user plays takes the free player nearest the ball.</summary>
    public void AssignIdleSlots()
    {
        if (!Match.IsBallInPlay) return;
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.ControlledPlayer() != null || s.Input() is not { ManualControl: true }) continue;
            var n = NearestFreePlayer(BallOnGround(), null);
            if (n != null) s.Select(n.GetActorId());
        }
    }

    /// <summary>The front slot on the ball goes to the back of the queue; an active player no slot steers is handed on when he can play the ball.</summary>
    public void RotateControlSlots()
    {
        var m = Match;
        if (!m.IsBallInPlay) return;
        if (slotQueue.Count > 1 && ReferenceEquals(controlSlots![slotQueue[0]].ControlledPlayer(), m.BallOwner))
        {
            int first = slotQueue[0];
            slotQueue.RemoveAt(0);
            slotQueue.Add(first);
        }
        var a = activePlayer;
        if (slotQueue.Count > 0 && a != null && !IsControlledBySlot(a))
        {
            if (a.IsBallInReach() || (m.IsSetPieceInProgress && !IsGoalkeeper(a))) SetActivePlayer(a);
        }
    }

    /// <summary>The movement-phase control update: slot switching, then the active-player rule.</summary>
    public void UpdateControl()
    {
        var m = Match;
        switchCandidate = null;
        var slots = controlSlots!;
        if (!m.IsBallInPlay)
        {
            for (int i = 0; i < slots.Count; i++)
                if (slots[i].ControlledPlayer() != null) slots[i].Select(-1);
        }
        else
        {
            for (int i = 0; i < slots.Count; i++) UpdateSlot(i);
        }
        UpdateActivePlayer();
    }

    private void UpdateSlot(int i)
    {
        var m = Match;
        var slot = controlSlots![i];
        int b = slot.ControlledIndex();
        var p = GetPlayerByNumber(b);
        if (p == null) return;

        switchCooldown = Math.Max(0, switchCooldown - 10);
        bool pressed = SwitchPressed(i);
        if (pressed) switchCooldown = 1000;

        var input = slot.Input();
        if (input is { ManualControl: true })
        {
            switchCandidate = ComputeSwitchCandidate();
            if (m.IsBallInPlay && !m.IsSetPieceInProgress && m.PreviousBallOwner is MatchPlayer prev
                && m.PreviousBallOwnerNumber >= 0 && m.BallOwner is MatchPlayer owner && !ReferenceEquals(prev, owner)
                && prev.GetTeamIndex() == owner.GetTeamIndex() && owner.GetTeamIndex() != teamIndex && switchCooldown == 0
                && (p.GetPosition() - prev.GetPosition()).GetLength() > 150000)
            {
                longPassSwitchPending = true;
            }
        }

        if (!longPassSwitchPending && !pressed) return;
        if (b == GetNearestPlayerNumber() && b == (activePlayer?.GetActorId() ?? -1) && ballRaceRatio >= SFix.kOne) return;
        if (p.IsSoleInReach()) return;

        longPassSwitchPending = false;
        input?.SetPrevButton(SwitchButton, true);
        if (switchCandidate != null) slot.Select(switchCandidate.GetActorId());
    }

    /// <summary>Who a switch would give control to: the active or nearest player while the team has the ball, else the match's switch target; never a slot's player or the goalkeeper.</summary>
    private MatchPlayer? ComputeSwitchCandidate()
    {
        var m = Match;
        bool possessing = (m.PossessionSide < 0 ? 0 : m.PossessionSide) == teamIndex;
        if (!IsControlledBySlot(activePlayer) && possessing)
            return activePlayer != null && IsGoalkeeper(activePlayer) ? null : activePlayer;
        var n = GetNearestPlayer();
        if (n != null && !IsControlledBySlot(n) && possessing)
            return IsGoalkeeper(n) ? null : n;
        var target = DecisionUtil.ChoosePresser(m, this, true) as MatchPlayer;
        if (target == null || IsControlledBySlot(target) || IsGoalkeeper(target)) return null;
        return target;
    }

    private void UpdateActivePlayer()
    {
        var a = activePlayer;
        var c = GetNearestPlayer();
        if (a == null || c == null) return;
        if (forceActiveSwitch || passReceiver != null)
        {
            if (!ReferenceEquals(c, a))
            {
                ResetDecisions(c);
                ResetDecisions(a);
            }
            SetActivePlayer(c);
            forceActiveSwitch = false;
            return;
        }
        if (ReferenceEquals(c, a)) return;

        long b = a.GetReachTime();
        var r = (SFix)(c.GetReachTime() + 500L) / (b + 500);
        if (c.IsBallInReach()) r /= 2;
        if (a.IsBallInReach()) r *= s_reachBoost;
        bool slotC = IsControlledBySlot(c);
        if (slotC) r *= SFix.kDotEight;
        if (IsControlledBySlot(a)) r /= SFix.kDotEight;
        if (b < GetOpponent().leastReachTime - 100 && !slotC) r = (r + SFix.kDotTwo) * s_aheadBoost;
        if (r < SFix.kDotNine)
        {
            ResetDecisions(c);
            ResetDecisions(a);
            activePlayer = c;
        }
    }

    // The computer's brain of a player forgets its pending decision when the active player changes.
    private static void ResetDecisions(MatchPlayer p) => p.GetDefaultBrain()?.ClearActionState();

    private static bool IsGoalkeeper(MatchPlayer p) => p.GetTeamFormationEntry()?.role == PlayerRole.GK;

    private SRawVector3 BallOnGround()
    {
        var b = Match.Ball.CurrentPos;
        b.z = 0;
        return b;
    }

    private MatchPlayer? NearestFreePlayer(SRawVector3 point, MatchPlayer? skip)
        => DecisionUtil.FindNearestPlayer(this, point, true, skip) as MatchPlayer;
}
