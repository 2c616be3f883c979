/*
 * Keeps a history of the player's match state so a step can be rewound. TakeSnap pushes a record
 * and fills it from the fields, RestoreSnap copies the record at the chosen end back, DiscardSnap
 * drops one end and ResetSnap empties the history. Each of them first passes the same operation to
 * the brain, the body model, the player record and the parts in ForEachPart, which hold histories
 * of their own. Those histories must stay in step, so a call has to reach all of them or none. A
 * field that should survive a rewind needs a line in both TakeSnap and RestoreSnap.
 */
namespace Game.Match.Sim;

// A player saves and restores its match state together with its team. A player off the pitch does neither,
// so a rewind cannot bring back a player who was sent off or left injured.
public partial class MatchPlayer
{
    public uint GetRngState() => rngState;

    public void SetRngState(uint state) => rngState = state;

    /// <summary>Logic times of snapshots taken while the body's command stood at its marked frame, ascending.</summary>
    public IReadOnlyList<ulong> GetCommittedSteps() => committedSteps;

    /// <summary>
    /// Zero before the history exists; the snapshot methods themselves need it to be there for a
    /// player on the pitch.
    /// </summary>
    public int GetSnapshotCount() => snapshots?.Count() ?? 0;

    public void TakeSnap()
    {
        // Leaves before anything is passed on, so no history gains an entry that the others lack.
        if (!onPitch) return;
        TakeBrainSnap();
        model?.TakeSnap();
        playerData!.TakeSnap();
        ForEachPart(SnapOp.Take, false);

        var r = snapshots!.Push();
        // Brains are kept by reference: this remembers which one was in charge, while the AI
        // brain's own state goes through TakeBrainSnap.
        r.overrideBrain = overrideBrain;
        r.onPitch = onPitch;
        r.lastActionTime = lastActionTime;
        r.lastControlTime = lastControlTime;
        r.lastTouchKind = lastTouchKind;
        // Copied by content into the record's own list, because the live list goes on changing
        // after the snapshot.
        CopyList(positionHistory, r.positionHistory);
        (r.positionHistoryChanges, r.sampleMeanChanges, r.sampleMeanOf, r.sampleMean) = (positionHistoryChanges, sampleMeanChanges, sampleMeanOf, sampleMean);
        // The record keeps objects of its own and takes over the values; storing the live
        // reference instead would let later steps change the saved state.
        r.fieldEvaluation.CopyFrom(fieldEvaluation);
        r.collision.CopyFrom(collision!);
        r.userControlled = userControlled;
        r.userControlSince = userControlSince;
        r.markTargetId = markTargetId;
        r.ballInReach = ballInReach;
        r.firstToBall = firstToBall;
        r.soleInReach = soleInReach;
        r.reachHoldTime = reachHoldTime;
        r.lastInReachTime = lastInReachTime;
        r.timeToBall = timeToBall;
        r.earliestTime = earliestTime;
        r.previousTimeToBall = previousTimeToBall;
        r.reachTime = reachTime;
        r.bodyHitPending = bodyHitPending;
        r.reactionDelay = reactionDelay;
        r.displayAnchor = displayAnchor;
        // Clone copies its argument into the receiver, so here the record is written, and in
        // RestoreSnap the player is.
        r.formationEntry.Clone(formationEntry);
        r.forwardRunUntil = forwardRunUntil;
        r.crossRunUntil = crossRunUntil;
        r.targetRoleUntil = targetRoleUntil;
        r.crossRunTarget = crossRunTarget;

        // An interrupted action also commits the step, even when the command is not at its marked
        // frame; a player without a model adds nothing.
        if (model != null && (model.CommandFrame == model.CommandMarkedFrame || actionInterrupted)) committedSteps.Add(match!.Time);

        r.headerDuelValue = headerDuelValue;
        r.passReceiveState = passReceiveState;
        r.headerHeight = headerHeight;
        r.tripAnimation = tripAnimation;
        r.pendingOffset = pendingOffset;
        r.pendingOffsetTime = pendingOffsetTime;
        r.effectTickCounter = effectTickCounter;
        r.pendingBrain = pendingBrain;
        r.brainLockUntil = brainLockUntil;
        r.lastActionType = lastActionType;
        r.zoneId = zoneId;
        r.chosenAnim = chosenAnim;
        r.chosenAnimUntil = chosenAnimUntil;
        // Copied entry by entry because SetSpecialProperty writes into the live array, and a
        // shared array would carry that write into the saved record.
        for (int i = 0; i < specialProperties.Length; i++) r.specialProperties[i] = specialProperties[i];
        r.chosenPassTarget = chosenPassTarget;
        r.chosenShotAim = chosenShotAim;
        r.chosenShotParam = chosenShotParam;
        r.skillLockUntil = skillLockUntil;
        r.touchLevel = touchLevel;
        r.touchLevelUntil = touchLevelUntil;
        r.pierceImmuneUntil = pierceImmuneUntil;
        r.forceSprintOffenseUntil = forceSprintOffenseUntil;
        r.forceSprintDefenseUntil = forceSprintDefenseUntil;
        r.forcePressureUntil = forcePressureUntil;
        r.exactContact = exactContact;
        r.dribbling = dribbling;
        r.lastShotTime = lastShotTime;
        r.ballMisjudgement = ballMisjudgement;
        r.misjudgementUntil = misjudgementUntil;
        // The apply time and the pending sum describe one batch and belong together. A batch
        // opened at 1000 has apply time 1030; if only the sum came back, AddPendingStamina could
        // zero it as expired or add to the wrong batch.
        r.staminaApplyTime = staminaApplyTime;
        r.pendingStamina = pendingStamina;
        r.piercePower = piercePower;
        r.piercePowerUntil = piercePowerUntil;
        r.pressureTimeMs = pressureTimeMs;
        r.tripValue = tripValue;

        if (actionEffects != null)
        {
            for (int i = 0; i < actionEffects.Count; i++)
            {
                // Only the enabled flag is saved, matched to its effect by list position; flags
                // already in the record are overwritten before new ones are appended.
                if (i < r.effectValues.Count) r.effectValues[i] = actionEffects[i].enabled;
                else r.effectValues.Add(actionEffects[i].enabled);
            }
        }

        r.KeepListenersOf(this);
        r.PassTarget = passTarget;
        r.ContestBonus = contestBonus;
    }

    public void RestoreSnap(bool oldest)
    {
        // Tests the live flag, not the saved one: a record is only made on the pitch, so its own
        // flag is true and could not tell that the player has left since.
        if (!onPitch) return;
        RestoreBrainSnap(oldest);
        model?.RestoreSnap(oldest);
        playerData!.RestoreSnap(oldest);
        ForEachPart(SnapOp.Restore, oldest);

        // Read after the brain, model and parts are restored, so the player's own fields are
        // written last and the saved values stand whatever those restores did to them.
        var r = snapshots!.Peek(oldest);
        overrideBrain = r.overrideBrain;
        onPitch = r.onPitch;
        lastActionTime = r.lastActionTime;
        lastControlTime = r.lastControlTime;
        SetLastTouchKind(r.lastTouchKind);
        CopyList(r.positionHistory, positionHistory);
        // The count and the kept mean come back with the samples: a mean kept for them holds for them again.
        (positionHistoryChanges, sampleMeanChanges, sampleMeanOf, sampleMean) = (r.positionHistoryChanges, r.sampleMeanChanges, r.sampleMeanOf, r.sampleMean);
        fieldEvaluation.CopyFrom(r.fieldEvaluation);
        collision!.CopyFrom(r.collision);
        userControlled = r.userControlled;
        userControlSince = r.userControlSince;
        markTargetId = r.markTargetId;
        ballInReach = r.ballInReach;
        firstToBall = r.firstToBall;
        soleInReach = r.soleInReach;
        reachHoldTime = r.reachHoldTime;
        lastInReachTime = r.lastInReachTime;
        timeToBall = r.timeToBall;
        earliestTime = r.earliestTime;
        previousTimeToBall = r.previousTimeToBall;
        reachTime = r.reachTime;
        bodyHitPending = r.bodyHitPending;
        reactionDelay = r.reactionDelay;
        SetDisplayAnchor(r.displayAnchor);
        formationEntry.Clone(r.formationEntry);
        SetForwardRunUntil(r.forwardRunUntil);
        SetCrossRunUntil(r.crossRunUntil);
        SetTargetRoleUntil(r.targetRoleUntil);
        SetCrossRunTarget(r.crossRunTarget);
        headerDuelValue = r.headerDuelValue;
        passReceiveState = r.passReceiveState;
        headerHeight = r.headerHeight;
        tripAnimation = r.tripAnimation;
        pendingOffset = r.pendingOffset;
        pendingOffsetTime = r.pendingOffsetTime;
        effectTickCounter = r.effectTickCounter;
        pendingBrain = r.pendingBrain;
        brainLockUntil = r.brainLockUntil;
        lastActionType = r.lastActionType;
        zoneId = r.zoneId;
        chosenAnim = r.chosenAnim;
        chosenAnimUntil = r.chosenAnimUntil;
        for (int i = 0; i < r.specialProperties.Length; i++) specialProperties[i] = r.specialProperties[i];
        chosenPassTarget = r.chosenPassTarget;
        chosenShotAim = r.chosenShotAim;
        chosenShotParam = r.chosenShotParam;
        // An absolute played time, not a remaining one. A lock set at 10000 for 3000 ms ends at
        // 13000; restored to a snapshot from 11000 it has 2000 ms left, provided the match's
        // played time is rewound too.
        skillLockUntil = r.skillLockUntil;
        touchLevel = r.touchLevel;
        touchLevelUntil = r.touchLevelUntil;
        pierceImmuneUntil = r.pierceImmuneUntil;
        forceSprintOffenseUntil = r.forceSprintOffenseUntil;
        forceSprintDefenseUntil = r.forceSprintDefenseUntil;
        forcePressureUntil = r.forcePressureUntil;
        exactContact = r.exactContact;
        dribbling = r.dribbling;
        lastShotTime = r.lastShotTime;
        ballMisjudgement = r.ballMisjudgement;
        misjudgementUntil = r.misjudgementUntil;
        rngState = r.rngState;
        staminaApplyTime = r.staminaApplyTime;
        pendingStamina = r.pendingStamina;
        piercePower = r.piercePower;
        piercePowerUntil = r.piercePowerUntil;
        pressureTimeMs = r.pressureTimeMs;
        tripValue = r.tripValue;

        if (actionEffects != null)
        {
            // The lists may differ in length. With three effects and two saved flags the first two
            // are set and the third keeps its present flag.
            int n = Math.Min(actionEffects.Count, r.effectValues.Count);
            for (int i = 0; i < n; i++) actionEffects[i].enabled = r.effectValues[i];
        }

        r.GiveListenersTo(this);
        passTarget = r.PassTarget;
        contestBonus = r.ContestBonus;
    }

    public void DiscardSnap(bool oldest)
    {
        if (!onPitch) return;
        DiscardBrainSnap(oldest);
        model?.DiscardSnap(oldest);
        playerData!.DiscardSnap(oldest);
        ForEachPart(SnapOp.Discard, oldest);
        // Drops the same end as the calls above, which keeps the remaining entries of the
        // histories paired.
        snapshots!.Drop(oldest);
    }

    public void ResetSnap()
    {
        if (!onPitch) return;
        ResetBrainSnap();
        model?.ResetSnap();
        playerData!.ResetSnap();
        ForEachPart(SnapOp.Reset, false);
        if (actionEffects != null)
        {
            ulong now = match!.TotalPlayedTime;
            // Runs backwards because RemoveAt shifts the later entries down. Effects that start
            // now or later are reset and removed; those already started stay.
            for (int i = actionEffects.Count - 1; i >= 0; i--)
            {
                if (actionEffects[i].startTime < now) continue;
                actionEffects[i].Reset();
                actionEffects.RemoveAt(i);
            }
        }
        snapshots!.Clear();
        committedSteps.Clear();
    }

    // The AI brain keeps its own snapshots; it forwards these when it exists.
    partial void TakeBrainSnap();
    partial void RestoreBrainSnap(bool oldest);
    partial void DiscardBrainSnap(bool oldest);
    partial void ResetBrainSnap();

    private enum SnapOp { Take, Restore, Discard, Reset }

    // The player's parts in their fixed order: skills, the first techCount techniques, the buff host, the head bar.
    private void ForEachPart(SnapOp op, bool oldest)
    {
        // The skill lists, buff host and head bar may each be missing, and are then passed over.
        if (skillLogics != null)
            for (int i = 0; i < skillLogics.Count; i++) Apply(skillLogics[i], op, oldest);
        if (techLogics != null)
            for (int i = 0; i < techCount; i++) Apply(techLogics[i], op, oldest);
        if (buffHost != null)
        {
            switch (op)
            {
                case SnapOp.Take: buffHost.TakeSnap(); break;
                case SnapOp.Restore: buffHost.RestoreSnap(oldest); break;
                case SnapOp.Discard: buffHost.DiscardSnap(oldest); break;
                default: buffHost.ResetSnap(); break;
            }
        }
        if (headBar != null)
        {
            switch (op)
            {
                case SnapOp.Take: headBar.TakeSnap(); break;
                case SnapOp.Restore: headBar.RestoreSnap(oldest); break;
                case SnapOp.Discard: headBar.DiscardSnap(oldest); break;
                default: headBar.ResetSnap(); break;
            }
        }
    }

    private static void Apply(SkillLogic logic, SnapOp op, bool oldest)
    {
        switch (op)
        {
            case SnapOp.Take: logic.TakeSnap(); break;
            case SnapOp.Restore: logic.RestoreSnap(oldest); break;
            case SnapOp.Discard: logic.DiscardSnap(oldest); break;
            // Reset is the default case here and in ForEachPart, so a new SnapOp value without its
            // own case would clear histories.
            default: logic.ResetSnap(); break;
        }
    }

    /// <summary>Makes target equal to source, overwriting in place.</summary>
    private static void CopyList<T>(List<T> source, List<T> target)
    {
        // Works for either length: from three items into five, three are overwritten and two
        // removed; into one, one is overwritten and two appended. Items are assigned, so objects
        // of a class would be shared between the lists.
        int n = source.Count;
        for (int i = 0; i < n; i++)
        {
            if (i < target.Count) target[i] = source[i];
            else target.Add(source[i]);
        }
        if (target.Count > n) target.RemoveRange(n, target.Count - n);
    }
}
