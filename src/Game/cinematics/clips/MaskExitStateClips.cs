using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Engine.Widgets;
using Game.Match.Sim;

namespace Game.Cinematics.Clips;

public enum FadeType
{
    /// <summary>The mask becomes visible: its alpha rises.</summary>
    FadeIn = 0,
    /// <summary>The mask vanishes: its alpha falls.</summary>
    FadeOut = 1,
}

/// <summary>Ramps the alpha of a UI mask image towards a target over the clip.</summary>
public sealed class FadeControlAsset : ClipAsset
{
    public SceneRef<ImageWidget> mask;
    public FadeType fadeType;
    /// <summary>0 to 255.</summary>
    public int targetAlpha;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new FadeControlBehaviour { mask = graph.Resolve(mask), fadeType = fadeType, targetAlpha = targetAlpha }, 0);
}

/// <summary>
/// The step assumes 30 evaluated frames per second of clip time and is never clamped: at 60 frames a second the
/// alpha reaches its target halfway through and goes on; frames evaluated while paused move it too.
/// </summary>
public sealed class FadeControlBehaviour : ClipBehaviour
{
    public ImageWidget? mask;
    public FadeType fadeType;
    public int targetAlpha;
    public float alphaStep;
    public Engine.Maths.Color workColor;

    public override void OnPlayStarted(GraphNode node, FrameInfo info)
    {
        if (!mask.Alive()) return;
        workColor = mask.Color;
        if (fadeType == FadeType.FadeIn)
        {
            workColor = workColor with { A = 0f };
            mask.Color = workColor;
        }
        alphaStep = Math.Abs(targetAlpha / 255f - mask.Color.A) / (float)(node.Duration * 30.0);
    }

    public override void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject)
    {
        if (!mask.Alive()) return;
        workColor = workColor with { A = fadeType == FadeType.FadeIn ? workColor.A + alphaStep : workColor.A - alphaStep };
        mask.Color = workColor;
    }
}

/// <summary>Ends the scripted match: the match-end script gets the goal difference, the match stops, the main scene comes back.</summary>
public sealed class ExitControlAsset : ClipAsset
{
    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) => GraphNode.Create<ExitControlBehaviour>(graph, 0);
}

public sealed class ExitControlBehaviour : ClipBehaviour
{
    public override void OnPlayStarted(GraphNode node, FrameInfo info)
    {
        // The running match of Launch.Instance (or a demo's stand-in).
        var match = TutorialMatch.Current;
        if (match == null) Log.Error($"{nameof(ExitControlAsset)}: no match is running; going back to the main scene");
        else
        {
            // The normal match end passes seven values; this one passes only the goal difference.
            if (MatchSetting.Instance.Callback is { } callback)
            {
                int difference = match.GetGoalCount(0) - match.GetGoalCount(1);
                try { callback.Call(difference); }
                catch (Exception e) { Log.Error($"{nameof(ExitControlAsset)}: the match-end script failed: {e.Message}"); }
            }
            match.GameStart = false;
        }
        if (CutsceneManagers.Main is { } main) main.BackToSceneMain();
        else Log.Error($"{nameof(ExitControlAsset)}: there is no main manager to go back to the main scene");
    }
}

/// <summary>Run and sprint settings stored with the timeline; nothing happens at run time.</summary>
public sealed class StateControlAsset : ClipAsset
{
    public Vector3 direction;
    public int runFrames;
    public int sprintFrames;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new StateControlBehaviour { direction = direction, runFrames = runFrames, sprintFrames = sprintFrames }, 0);
}

public sealed class StateControlBehaviour : ClipBehaviour
{
    public Vector3 direction;
    public int runFrames;
    public int sprintFrames;
}
