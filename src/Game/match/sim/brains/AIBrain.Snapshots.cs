using Engine.Controls;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>What an AI brain saves for a rollback beyond its player controller's share.</summary>
public sealed class AIBrainSnapshot
{
    public SRawVector3 decidedDirection;
    public long decidedSpeed;
    public ActionType lastAction;
    public SRawVector3 lastActionTarget;
    public int actionMode;
    public int releasedMs;
    public ButtonFunction actionButton;
    public SwipeDirection actionSwipe;
    public bool shortPassHighlight;
    public bool longPassHighlight;
    public bool shotHighlight;
    public bool sprintHighlight;
    public bool pressureHeld;
    public bool slidingRequested;
    /// <summary>The off-ball target's candidate record: a field a step leaves unset carries into the next target.</summary>
    public PositionCandidate scratchCandidate;
}

// The brain in the match's rollback cycle: the controller's share first, then the brain's own.
public partial class AIBrain
{
    public int GetBrainSnapshotCount() => brainSnapshots?.Count() ?? 0;

    public override void TakeSnap()
    {
        base.TakeSnap();
        if (brainSnapshots == null) return;
        var s = brainSnapshots.Push();
        s.decidedDirection = decidedDirection;
        s.decidedSpeed = decidedSpeed;
        s.lastAction = lastAction;
        s.lastActionTarget = lastActionTarget;
        s.actionMode = actionMode;
        s.releasedMs = releasedMs;
        s.actionButton = actionButton;
        s.actionSwipe = actionSwipe;
        s.shortPassHighlight = shortPassHighlight;
        s.longPassHighlight = longPassHighlight;
        s.shotHighlight = shotHighlight;
        s.sprintHighlight = sprintHighlight;
        s.pressureHeld = pressureHeld;
        s.slidingRequested = slidingRequested;
        s.scratchCandidate = scratchCandidate;
    }

    /// <summary>Copies the oldest (true) or newest kept record back without removing it; with none kept nothing changes.</summary>
    public override void RestoreSnap(bool oldest)
    {
        base.RestoreSnap(oldest);
        if (brainSnapshots == null || brainSnapshots.Count() == 0) return;
        var s = brainSnapshots.Peek(oldest);
        decidedDirection = s.decidedDirection;
        decidedSpeed = s.decidedSpeed;
        lastAction = s.lastAction;
        lastActionTarget = s.lastActionTarget;
        actionMode = s.actionMode;
        releasedMs = s.releasedMs;
        actionButton = s.actionButton;
        actionSwipe = s.actionSwipe;
        shortPassHighlight = s.shortPassHighlight;
        longPassHighlight = s.longPassHighlight;
        shotHighlight = s.shotHighlight;
        sprintHighlight = s.sprintHighlight;
        pressureHeld = s.pressureHeld;
        slidingRequested = s.slidingRequested;
        scratchCandidate = s.scratchCandidate;
    }

    public override void DiscardSnap(bool oldest)
    {
        base.DiscardSnap(oldest);
        brainSnapshots?.Drop(oldest);
    }

    /// <summary>Forgets every kept record of the controller and the brain.</summary>
    public override void ResetSnap()
    {
        base.ResetSnap();
        brainSnapshots?.Clear();
    }
}
