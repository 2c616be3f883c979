using Game.Cinematics.Clips;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Framework.Match;

// The running match as the tutorial's clips reach it (Launch.Instance, its Match). They run on the main thread: with
// the team thread a batch in flight is waited for before the match is read or placed.
public sealed partial class Launch : ITutorialMatch
{
    private MatchFlow? TutorialFlow
    {
        get
        {
            if (Match is not MatchFlow flow) return null;
            if (worker is { IsWorkerThread: false }) worker.WaitDone();
            return flow;
        }
    }

    SRawVector3 ITutorialMatch.BallPosition => TutorialFlow?.Ball.CurrentPos ?? default;

    private MatchPlayer? tutorialControlled;

    // With nobody under the user's control (a restart being set up) the user has done nothing yet: a check waits. A
    // pass hands the control to its receiver at once, so when the control has just moved, the kick of the player who
    // had it is what the user did (the receiver is only trapping the ball).
    ActionType ITutorialMatch.ControlledActionKind
    {
        get
        {
            if (TutorialFlow is not { } flow) return ActionType.None;
            var now = flow.ControlledPlayer;
            var kind = now?.GetCurrentActionType() ?? ActionType.Movement;
            var before = tutorialControlled;
            tutorialControlled = now;
            if (before != null && !ReferenceEquals(before, now) && before.GetCurrentActionType() is var kick
                && kick is not (ActionType.None or ActionType.Movement or ActionType.BallControl))
                return kick;
            return kind;
        }
    }

    // The marks replace a restart the match was waiting for (its kick-off, a throw-in): the ball is in play from them.
    void ITutorialMatch.PlaceForScriptedPlay(CheckType checkType)
    {
        if (TutorialFlow is not { } flow) return;
        flow.Phases.PlaceForScriptedPlay((SetPieceKickType)checkType);
        if (flow.IsBallInPlay && !flow.IsSetPieceInProgress && !flow.Phases.GetSetPieceInfo().active) return;
        flow.Phases.SetPieceTaken();
        flow.ResumePlay();
        flow.EnableInput();
    }

    int ITutorialMatch.GetGoalCount(int side) => TutorialFlow?.GetGoalCount(side) ?? 0;

    bool ITutorialMatch.GameStart
    {
        get => gameStart;
        set => gameStart = value;
    }
}
