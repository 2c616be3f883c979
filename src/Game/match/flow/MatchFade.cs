using System.Collections;
using Engine.Core;
using Engine.Timelines;
using Game.Cinematics.Clips;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// The retry of a failed tutorial check, on an object of the match scene: each call starts its own routine,
/// which 1.5 s later places ball and players for the check, puts the director back at the frame and lets
/// its timeline run on past the next pause. No visual fade is drawn.
/// </summary>
public sealed class MatchFade : Component, IMatchFade
{
    public const float DelaySeconds = 1.5f;

    /// <summary>Places ball and players for a check; the running match the clips see when left unset.</summary>
    public Action<SetPieceKickType>? Place { get; set; }

    public void StartFade(Director director, int frame, int checkType) => StartRoutine(Fade(director, frame, checkType));

    private IEnumerator Fade(Director director, int frame, int checkType)
    {
        yield return Wait.Seconds(DelaySeconds);
        var kick = (SetPieceKickType)checkType;
        if (Place != null) Place(kick);
        else TutorialMatch.Current?.PlaceForScriptedPlay((CheckType)checkType);
        if (!director.Alive()) yield break;
        director.CurrentTime = CutsceneTime.FrameToSeconds(frame);
        if (TutorialTimeline.Of(director, nameof(MatchFade)) is { } tutorial) tutorial.disablePauseForOnce = true;
        CutsceneTime.SetRunning(director, true);
    }
}
