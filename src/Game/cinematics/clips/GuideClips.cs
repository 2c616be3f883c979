/*
 * Turns guide clips on a timeline into calls on the guide manager. An asset holds the settings
 * stored with the timeline, and its CreateNode copies them into a behaviour inside a new graph
 * node. When a click, plot or talk clip is entered, the shared base behaviour makes a record, lets
 * the subclass fill it and passes it to TryDoGuide. The pause clip makes no record: it passes its
 * graph node and step numbers to GuidePause.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Game.Data;

namespace Game.Cinematics.Clips;

/// <summary>Guide step behaviours: each entry into the clip hands one new record to the guide scripts.</summary>
public abstract class GuideStepBehaviour(int guideType) : ClipBehaviour
{
    /// <summary>
    /// Set by the subclass constructors: 1 for click, 3 for plot, 4 for talk. The base only uses it
    /// in the error message, so each Fill has to copy it into the record itself.
    /// </summary>
    public readonly int guideType = guideType;

    /// <summary>
    /// Runs once per entry, before the record is handed over. Whatever an override leaves unset
    /// keeps the initial value of a new GuideDataInfo, as StoryId does in a click step.
    /// </summary>
    protected abstract void Fill(GuideDataInfo info);

    public override void OnPlayStarted(GraphNode node, FrameInfo info)
    {
        var record = new GuideDataInfo();
        Fill(record);
        // The manager is looked up at each entry, so one registered after the graph was built is
        // still found. Without one the step is logged and dropped, and nothing here stops the
        // timeline.
        if (CutsceneManagers.Guide is { } guide) guide.TryDoGuide(record);
        else Log.Error($"{GetType().Name}: there is no guide manager to take guide step {guideType}");
    }
}

/// <summary>A click step: which button the guide points at, with its description and display options.</summary>
public sealed class ClickTrackControlAsset : ClipAsset
{
    public int btnIndex;
    public bool transparentMask;
    public bool block;
    public string? desc;
    public int needFinger;
    public bool noClick;
    public Vector2 skew;

    /// <summary>
    /// The values are copied when the node is made, so a later change to the asset does not reach
    /// an existing node. A new setting needs a field in both classes, a line here and one in Fill.
    /// </summary>
    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new ClickTrackControlBehaviour
        {
            btnIndex = btnIndex, transparentMask = transparentMask, block = block, desc = desc,
            needFinger = needFinger, noClick = noClick, skew = skew,
        }, 0);
}

public sealed class ClickTrackControlBehaviour() : GuideStepBehaviour(1)
{
    public int btnIndex;
    public bool transparentMask;
    public bool block;
    public string? desc;
    public int needFinger;
    public bool noClick;
    public Vector2 skew;

    protected override void Fill(GuideDataInfo info)
    {
        info.GuideType = guideType;
        info.BtnIndex = btnIndex;
        info.TransparentMask = transparentMask;
        info.Desc = desc;
        info.NeedFinger = needFinger;
        info.Block = block;
        info.NoClick = noClick;
        info.Skew = skew;
    }
}

/// <summary>A plot step: a story number.</summary>
public sealed class PlotTrackControlAsset : ClipAsset
{
    public int storyId;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new PlotTrackControlBehaviour { storyId = storyId }, 0);
}

public sealed class PlotTrackControlBehaviour() : GuideStepBehaviour(3)
{
    public int storyId;

    protected override void Fill(GuideDataInfo info)
    {
        info.StoryId = storyId;
        info.GuideType = guideType;
    }
}

/// <summary>A talk step: a speaking role with its name, picture, line and side.</summary>
public sealed class TalkTrackControlAsset : ClipAsset
{
    public string? role;
    public string? image;
    public int direction;
    public string? roleName;
    public string? talkText;
    public bool hideOnEnd;
    public bool voiceIcon;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new TalkTrackControlBehaviour
        {
            role = role, image = image, direction = direction, roleName = roleName,
            talkText = talkText, hideOnEnd = hideOnEnd, voiceIcon = voiceIcon,
        }, 0);
}

public sealed class TalkTrackControlBehaviour() : GuideStepBehaviour(4)
{
    public string? role;
    public string? image;
    public int direction;
    public string? roleName;
    public string? talkText;
    public bool hideOnEnd;
    public bool voiceIcon;

    protected override void Fill(GuideDataInfo info)
    {
        info.Role = role;
        info.Image = image;
        info.RoleName = roleName;
        info.TalkText = talkText;
        info.Direction = direction;
        info.GuideType = guideType;
        info.HideOnEnd = hideOnEnd;
        info.VoiceIcon = voiceIcon;
    }
}

/// <summary>A guide pause: stops the guide timeline at a node and tells the scripts, which resume it.</summary>
public sealed class PauseTrackControlAsset : ClipAsset
{
    public bool isFinish;
    public bool finishNow;
    public int node;
    /// <summary>
    /// Reaches GuidePause as its step argument.
    /// </summary>
    public int setup;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new PauseTrackControlBehaviour { isFinish = isFinish, finishNow = finishNow, node = node, setup = setup }, 0);
}

/// <summary>
/// Not a GuideStepBehaviour, because the manager needs the graph node itself in order to pause its
/// graph.
/// </summary>
public sealed class PauseTrackControlBehaviour : ClipBehaviour
{
    public bool isFinish;
    public bool finishNow;
    public int node;
    public int setup;
    /// <summary>Found when the behaviour is made: guide timelines are built by the guide manager itself.</summary>
    public readonly IGuideManager? guideManager = CutsceneManagers.Guide;

    public override void OnPlayStarted(GraphNode graphNode, FrameInfo info)
    {
        // The field is read once at creation, so a manager registered later is not seen. The clip
        // then logs and returns, and the timeline runs on unpaused.
        if (guideManager == null)
        {
            Log.Error($"{nameof(PauseTrackControlBehaviour)}: there is no guide manager to pause at node {node}");
            return;
        }
        // node and setup are both int, and isFinish and finishNow both bool, so a swapped pair
        // would still compile.
        guideManager.GuidePause(graphNode, isFinish, node, setup, finishNow);
    }
}
