/*
 * Keeps a history of the team's state so that a match step can be taken back and run again.
 * TakeSnap pushes a new record, RestoreSnap copies one back, DiscardSnap drops one and ResetSnap
 * empties the history. Each call is also passed to the positioning, team data, runner, players and
 * control slots, which answer for their own state. The histories stay in step only if snapshots
 * are taken and dropped through these methods, with the same end chosen for all.
 */
namespace Game.Match.Sim;

// The team saves its own fields and, in the middle, asks each player and each control slot to save theirs.
// Players, the opponent and the other referenced objects are kept as references, never copied; fields
// outside the record (goals, the squad size, the forced switch, the scratch entry) keep their values.
public sealed partial class MatchTeam
{
    /// <summary>
    /// Gives 0 while snapshots is still null; the other methods need it set, along with teamData
    /// and controlSlots.
    /// </summary>
    public int GetSnapshotCount() => snapshots?.Count() ?? 0;

    public void TakeSnap()
    {
        positioning?.TakeSnap();
        teamData!.TakeSnap();
        runner?.TakeSnap();
        var r = snapshots!.Push();
        r.lastToucher = lastToucher;
        r.lastTouchKind = lastTouchKind;
        r.lastTouchAction = lastTouchAction;
        r.shortPassTarget = shortPassTarget;
        r.passReceiver = passReceiver;
        r.switchCandidate = switchCandidate;
        r.ballInReach = ballInReach;
        r.leastTimeToBall = leastTimeToBall;
        r.leastReachTime = leastReachTime;
        r.ballRaceRatio = ballRaceRatio;
        r.smoothedBallRace = smoothedBallRace;
        r.activePlayer = activePlayer;
        // Copied entry by entry, because OnBallTouched writes into the live array and a shared one
        // would change the saved state too.
        for (int i = 0; i < 4; i++) r.lastToucherByKind[i] = lastToucherByKind![i];
        r.switchCooldown = switchCooldown;
        r.longPassSwitchPending = longPassSwitchPending;
        CopyQueue(slotQueue, r.slotQueue);
        r.passModifier = passModifier;
        r.highBallTime = highBallTime;
        var ps = Players;
        for (int i = 0; i < ps.Count; i++) ps[i].TakeSnap();
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++) slots[i].TakeSnap();
        r.lastDefender = lastDefender;
        r.attacking = attacking;
        r.manualControl = manualControl;
        r.staminaPenalty = staminaPenalty;
        r.routineArmed = routineArmed;
        // Kept as a reference because OnAnyBallTouch tells the targeted keeper by identity, which
        // still holds after a restore.
        r.routineKeeper = routineKeeper;
        r.staminaPenaltyAging = staminaPenaltyAging;
        r.routineEnergy = routineEnergy;
        r.routineEffect = routineEffect;
        r.keeperHoldTime = keeperHoldTime;
        r.ownHalfTime = ownHalfTime;
    }

    /// <summary>Copies back the oldest (true) or newest kept state without removing it.</summary>
    public void RestoreSnap(bool oldest)
    {
        positioning?.RestoreSnap(oldest);
        teamData!.RestoreSnap(oldest);
        runner?.RestoreSnap(oldest);
        // Peek leaves the record in place, so the same state can be restored again until
        // DiscardSnap drops it.
        var r = snapshots!.Peek(oldest);
        lastToucher = r.lastToucher;
        lastTouchKind = r.lastTouchKind;
        lastTouchAction = r.lastTouchAction;
        shortPassTarget = r.shortPassTarget;
        passReceiver = r.passReceiver;
        switchCandidate = r.switchCandidate;
        ballInReach = r.ballInReach;
        leastTimeToBall = r.leastTimeToBall;
        leastReachTime = r.leastReachTime;
        ballRaceRatio = r.ballRaceRatio;
        smoothedBallRace = r.smoothedBallRace;
        activePlayer = r.activePlayer;
        for (int i = 0; i < 4; i++) lastToucherByKind![i] = r.lastToucherByKind[i];
        switchCooldown = r.switchCooldown;
        longPassSwitchPending = r.longPassSwitchPending;
        // The queue holds indexes into controlSlots, and the slot list itself is not recorded, so
        // the restored indexes rely on those slots still being there.
        CopyQueue(r.slotQueue, slotQueue);
        passModifier = r.passModifier;
        highBallTime = r.highBallTime;
        var ps = Players;
        for (int i = 0; i < ps.Count; i++) ps[i].RestoreSnap(oldest);
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++) slots[i].RestoreSnap(oldest);
        lastDefender = r.lastDefender;
        attacking = r.attacking;
        manualControl = r.manualControl;
        staminaPenalty = r.staminaPenalty;
        routineArmed = r.routineArmed;
        routineKeeper = r.routineKeeper;
        // Goes back together with the penalty: if a first touch had set this flag and it stayed
        // set, re-running that touch would count as the second and clear the penalty.
        staminaPenaltyAging = r.staminaPenaltyAging;
        routineEnergy = r.routineEnergy;
        routineEffect = r.routineEffect;
        keeperHoldTime = r.keeperHoldTime;
        ownHalfTime = r.ownHalfTime;
    }

    public void DiscardSnap(bool oldest)
    {
        positioning?.DiscardSnap(oldest);
        teamData!.DiscardSnap(oldest);
        runner?.DiscardSnap(oldest);
        // Drops from the same end as the calls around it; otherwise a later restore would mix
        // states of different steps.
        snapshots!.Drop(oldest);
        var ps = Players;
        for (int i = 0; i < ps.Count; i++) ps[i].DiscardSnap(oldest);
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++) slots[i].DiscardSnap(oldest);
    }

    public void ResetSnap()
    {
        positioning?.ResetSnap();
        teamData!.ResetSnap();
        runner?.ResetSnap();
        // Only the history goes; the team's current field values stay as they are.
        snapshots!.Clear();
        var ps = Players;
        for (int i = 0; i < ps.Count; i++) ps[i].ResetSnap();
        var slots = controlSlots!;
        for (int i = 0; i < slots.Count; i++) slots[i].ResetSnap();
    }

    /// <summary>
    /// Refills the target list instead of sharing it, since RotateControlSlots reorders the live
    /// queue in place: saved as 0, 1 and rotated to 1, 0, it comes back as 0, 1.
    /// </summary>
    private static void CopyQueue(List<int> source, List<int> target)
    {
        // Without this the restored indexes would be added behind the old ones and slots would be
        // queued twice.
        target.Clear();
        for (int i = 0; i < source.Count; i++) target.Add(source[i]);
    }
}
