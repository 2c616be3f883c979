namespace Game.Match.Sim;

// The user brain in the match's rollback cycle: the base's record first, then the press state. A restored
// state always counts its next kick as a first one.
public partial class UserBrain
{
    public int GetUserSnapshotCount() => userSnapshots?.Count() ?? 0;

    public override void TakeSnap()
    {
        base.TakeSnap();
        if (userSnapshots == null) return;
        Fill(userSnapshots.Push());
        userSnapshots.Peek(false).firstKick = true;
    }

    /// <summary>Copies the oldest (true) or newest record back; with none kept nothing changes.</summary>
    public override void RestoreSnap(bool oldest)
    {
        base.RestoreSnap(oldest);
        if (userSnapshots == null || userSnapshots.Count() == 0) return;
        var s = userSnapshots.Peek(oldest);
        actionMode = s.actionMode;
        firstKick = s.firstKick;
        actionButton = s.actionButton;
        releasedMs = s.releasedMs;
        chargeMs = s.chargeMs;
        stickMoveDirection = s.moveDirection;
        kickDirection = s.kickDirection;
        agent = s.actor;
        player = s.actor as MatchPlayer;
        highPassVariant = s.crossRequest;
        passTarget = s.passTarget;
        kickIssued = s.kickIssued;
        actionSwipe = s.actionSwipe;
    }

    public override void DiscardSnap(bool oldest)
    {
        base.DiscardSnap(oldest);
        userSnapshots?.Drop(oldest);
    }

    public override void ResetSnap()
    {
        base.ResetSnap();
        userSnapshots?.Clear();
    }

    /// <summary>
    /// Re-runs a step of stored input: record index (0 the oldest) takes the present state and the step runs
    /// again. Refused (false, nothing changed) when the record belongs to another player, or when its mode
    /// differs from the present one while team pressure is held.
    /// </summary>
    public bool ReplayStep(int index)
    {
        var ring = userSnapshots;
        int count = ring?.Count() ?? 0;
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"user brain of player {player?.GetActorId() ?? -1} keeps {count} snapshots");
        var s = ring!.Get(index);
        if (!ReferenceEquals(s.actor, agent)) return false;
        if (s.actionMode != actionMode && Held(Presentation.ButtonFunction.e_ButtonFunction_TeamPressure)) return false;
        Fill(s);
        Process();
        return true;
    }

    private void Fill(UserBrainSnapshot s)
    {
        s.actionMode = actionMode;
        s.firstKick = firstKick;
        s.actionButton = actionButton;
        s.releasedMs = releasedMs;
        s.chargeMs = chargeMs;
        s.moveDirection = stickMoveDirection;
        s.kickDirection = kickDirection;
        s.actor = agent;
        s.crossRequest = highPassVariant;
        s.passTarget = passTarget;
        s.kickIssued = kickIssued;
        s.actionSwipe = actionSwipe;
    }
}
