using Engine.Timelines;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Cinematics.Clips;

/// <summary>
/// The running match as the tutorial clips see it: the ball, the controlled player's action, the scripted
/// placement of ball and players, the score and the match driver's running flag. The match driver implements it
/// for the match it runs; a demo may stand in with its own.
/// </summary>
public interface ITutorialMatch
{
    /// <summary>The ball's position now (its <c>CurrentPos</c>), raw units of 1/10000 m.</summary>
    SRawVector3 BallPosition { get; }

    /// <summary>The kind of the action the user-controlled player is performing.</summary>
    ActionType ControlledActionKind { get; }

    /// <summary>Ball and players on the tutorial marks of the check type (the phase controller's scripted placement).</summary>
    void PlaceForScriptedPlay(CheckType checkType);

    /// <summary>Goals of side 0 or 1 so far.</summary>
    int GetGoalCount(int side);

    /// <summary>The match driver's flag, true while the match runs; cleared to stop it.</summary>
    bool GameStart { get; set; }
}

/// <summary>
/// The match the tutorial clips act on: the running match of the match driver (<c>Launch.Instance</c> and its
/// <c>Match</c>), unless a stand-in was set for this game (a demo without a match driver, a test).
/// </summary>
public static class TutorialMatch
{
    private sealed class Slot
    {
        public ITutorialMatch? StandIn;
    }

    private static readonly ContextLocal<Slot> Current_ = new(() => new Slot());

    /// <summary>The stand-in when one is set, else the driver's running match; none when neither is.</summary>
    public static ITutorialMatch? Current
    {
        get => Current_.Value.StandIn ?? (Framework.Match.Launch.Instance is { Match: not null } launch ? launch : null);
        set => Current_.Value.StandIn = value;
    }
}

/// <summary>
/// The fade-and-retry of the match scene, a component on the object a check clip's <c>fadeTrans</c> names: starts a
/// routine and returns at once; 1.5 s later the routine places ball and players for the check type, sets the
/// director's time to frame / 60 s, sets <see cref="TutorialTimeline.disablePauseForOnce"/> and resumes the director.
/// </summary>
public interface IMatchFade
{
    void StartFade(Director director, int frame, int checkType);
}

/// <summary>The guide manager (registered as "GuideManager") as the guide clips call it.</summary>
public interface IGuideManager
{
    /// <summary>Hands a guide step to the guide scripts ("Game.guideCallBack").</summary>
    void TryDoGuide(GuideDataInfo info);

    /// <summary>Remembers the node as the current guide node, pauses its graph, then tells the scripts ("finishCallBack" when finishing, then "nodeCallBack").</summary>
    void GuidePause(GraphNode node, bool isFinish, int nodeNumber, int step, bool finishNow);
}

/// <summary>The main manager (registered as "MainManager") as the exit clip calls it.</summary>
public interface IMainSceneReturn
{
    /// <summary>Stops the music, sets the match tag to QuiteBattle and asks the scripts for the team data.</summary>
    void BackToSceneMain();
}

internal static class CutsceneManagers
{
    public static IGuideManager? Guide => AppFacade.Instance.GetManager<object>(ManagerName.Guide) as IGuideManager;

    /// <summary>The application root; where a game has none (a demo, a test), what is registered under its name.</summary>
    public static IMainSceneReturn? Main => (IMainSceneReturn?)MainManager.Instance ?? AppFacade.Instance.GetManager<object>(ManagerName.Main) as IMainSceneReturn;
}
