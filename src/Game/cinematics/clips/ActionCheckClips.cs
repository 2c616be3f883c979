using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Game.Match.Sim;

namespace Game.Cinematics.Clips;

/// <summary>What a tutorial check clip checks; the same values as the scripted set-piece kinds of the match.</summary>
public enum CheckType
{
    None = 0,
    Position = 1,
    ShortPass = 2,
    HighPass = 3,
    LongPass = 4,
    Shoot = 5,
}

/// <summary>
/// The action check clip: holds ball and players on their marks (frame −1), does nothing (−2), or checks the ball's
/// position or the controlled player's action and either resumes the timeline or starts the fade-and-retry back to
/// <see cref="frame"/>.
/// </summary>
public sealed class ResetPosControlAsset : ClipAsset
{
    public Vector3 pos;
    public int frame;
    public CheckType checkType;
    public SceneRef<Node> fadeTrans;
    public SceneRef<Director> pd;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new ResetPosControlBehaviour
        {
            pos = pos,
            frame = frame,
            checkType = checkType,
            fadeTrans = graph.Resolve(fadeTrans),
            pd = graph.Resolve(pd),
        }, 0);
}

public sealed class ResetPosControlBehaviour : ClipBehaviour
{
    public const int HoldFrame = -1, InertFrame = -2;

    public Vector3 pos;
    public int frame;
    public CheckType checkType;
    public Node? fadeTrans;
    public Director? pd;
    /// <summary>The check is settled for this activation.</summary>
    public bool done;
    public IMatchFade? matchFade;

    public override void OnPlayStarted(GraphNode node, FrameInfo info)
    {
        done = false;
        if (TutorialTimeline.Of(pd, nameof(ResetPosControlAsset)) is { } tutorial) tutorial.disablePauseForOnce = false;
        if (fadeTrans.Alive()) matchFade = fadeTrans!.GetComponent<IMatchFade>();
    }

    // Every evaluated frame while active, also while the timeline is paused: the player acts in the live match.
    public override void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject)
    {
        if (done || frame == InertFrame) return;
        var match = TutorialMatch.Current;
        if (match == null)
        {
            Log.Error($"{nameof(ResetPosControlAsset)}: no match is running");
            done = true;
            return;
        }
        if (frame == HoldFrame)
        {
            match.PlaceForScriptedPlay(checkType);
            return;
        }
        if (checkType == CheckType.Position)
        {
            // Not settled: while the ball stays outside, every frame starts another retry.
            if (IsBallOutsideCheckArea(match.BallPosition)) Retry();
            return;
        }
        var kind = match.ControlledActionKind;
        if (kind is ActionType.Movement or ActionType.BallControl) return;
        if (kind == SuccessKind(checkType))
        {
            done = true;
            CutsceneTime.SetRunning(pd, true);
            if (TutorialTimeline.Of(pd, nameof(ResetPosControlAsset)) is { } tutorial) tutorial.disablePauseForOnce = true;
            return;
        }
        Retry();
        done = true;
    }

    private void Retry()
    {
        bool haveFade = matchFade is Component c ? c.Alive() : matchFade != null;
        if (haveFade && pd.Alive())
        {
            matchFade!.StartFade(pd!, frame, (int)checkType);
            return;
        }
        // Without a fade the step cannot be replayed: say so once and leave the timeline to the scripts.
        Log.Error(haveFade
            ? $"{nameof(ResetPosControlAsset)}: the check ({checkType}) failed and there is no director (pd) to replay"
            : $"{nameof(ResetPosControlAsset)}: the check ({checkType}) failed and there is no MatchFade to replay it (fadeTrans is unset or has none)");
        done = true;
    }

    /// <summary>Ball outside x in [−300000, 400000] or |y| ≤ 300000 (raw); each test is one unsigned compare, so no value overflows.</summary>
    public static bool IsBallOutsideCheckArea(SRawVector3 p) =>
        unchecked((ulong)(p.x + 300000)) > 700000UL || unchecked((ulong)(p.y + 300000)) > 600000UL;

    /// <summary>The action kind that passes the check; none for <see cref="CheckType.None"/> and <see cref="CheckType.Position"/>.</summary>
    public static ActionType? SuccessKind(CheckType type) => type switch
    {
        CheckType.ShortPass => ActionType.ShortPass,
        CheckType.HighPass => ActionType.HighPass,
        CheckType.LongPass => ActionType.ThroughPass,
        CheckType.Shoot => ActionType.Shot,
        _ => null,
    };
}

/// <summary>Pauses the tutorial timeline when it starts, unless the last check said to run on through it once.</summary>
public sealed class PauseControlAsset : ClipAsset
{
    public SceneRef<Director> pd;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new PauseControlBehaviour { pd = graph.Resolve(pd) }, 0);
}

public sealed class PauseControlBehaviour : ClipBehaviour
{
    public Director? pd;

    public override void OnPlayStarted(GraphNode node, FrameInfo info)
    {
        var tutorial = TutorialTimeline.Of(pd, nameof(PauseControlAsset));
        if (tutorial is not { disablePauseForOnce: true }) CutsceneTime.SetRunning(pd, false);
    }
}
