using Engine.Core;
using Engine.Timelines;
using Game.Framework.Scenes;

namespace Game.Cinematics.Clips;

/// <summary>Holds script event clips.</summary>
public sealed class LuaFunctionTrack : Track<LuaFunctionAsset> { }

/// <summary>Holds focus highlight clips.</summary>
public sealed class FocusControlTrack : Track<FocusControlAsset> { }

/// <summary>Holds guide click steps.</summary>
public sealed class ClickControlTrack : Track<ClickTrackControlAsset> { }

/// <summary>Holds guide plot steps.</summary>
public sealed class PlotControlTrack : Track<PlotTrackControlAsset> { }

/// <summary>Holds guide talk steps.</summary>
public sealed class TalkControlTrack : Track<TalkTrackControlAsset> { }

/// <summary>Holds guide pauses (not the tutorial's pause clips, which go on the generic track).</summary>
public sealed class PauseControlTrack : Track<PauseTrackControlAsset> { }

/// <summary>Broadcasts a named event to the scripts each time its clip is entered.</summary>
public sealed class LuaFunctionAsset : ClipAsset
{
    public string? eventName;
    public string? args;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new LuaFunctionBehaviour { eventName = eventName, args = args }, 0);
}

public sealed class LuaFunctionBehaviour : ClipBehaviour
{
    public string? eventName;
    public string? args;

    // Two strings in this order; a null one arrives as nil.
    public override void OnPlayStarted(GraphNode node, FrameInfo info) => Util.CallMethod("Game", "EventBrocast", eventName, args);
}

/// <summary>The kinds of the cut-scene clips and components by their stored names; call once before the first timeline load.</summary>
public static class CutsceneKinds
{
    public static void Register()
    {
        TimelineRegistry.RegisterTrack<LuaFunctionTrack>("LuaFunctionTrack");
        TimelineRegistry.RegisterTrack<FocusControlTrack>("FocusControlTrack");
        TimelineRegistry.RegisterTrack<ClickControlTrack>("ClickControlTrack");
        TimelineRegistry.RegisterTrack<PlotControlTrack>("PlotControlTrack");
        TimelineRegistry.RegisterTrack<TalkControlTrack>("TalkControlTrack");
        TimelineRegistry.RegisterTrack<PauseControlTrack>("PauseControlTrack");
        TimelineRegistry.RegisterClip<LuaFunctionAsset>("LuaFunctionAsset");
        TimelineRegistry.RegisterClip<ResetPosControlAsset>("ResetPosControlAsset");
        TimelineRegistry.RegisterClip<PauseControlAsset>("PauseControlAsset");
        TimelineRegistry.RegisterClip<FocusControlAsset>("FocusControlAsset");
        TimelineRegistry.RegisterClip<ClickTrackControlAsset>("ClickTrackControlAsset");
        TimelineRegistry.RegisterClip<PlotTrackControlAsset>("PlotTrackControlAsset");
        TimelineRegistry.RegisterClip<TalkTrackControlAsset>("TalkTrackControlAsset");
        TimelineRegistry.RegisterClip<PauseTrackControlAsset>("PauseTrackControlAsset");
        TimelineRegistry.RegisterClip<FadeControlAsset>("FadeControlAsset");
        TimelineRegistry.RegisterClip<ExitControlAsset>("ExitControlAsset");
        TimelineRegistry.RegisterClip<StateControlAsset>("StateControlAsset");
        ComponentRegistry.Register<TutorialTimeline>("TutorialTimeline");
        ComponentRegistry.Register<ClickToSkip>("ClickToSkip");
        ComponentRegistry.Register<PlayTimeline>("PlayTimeline");
        ComponentRegistry.Register<PauseTimeline>("PauseTimeline");
    }
}
