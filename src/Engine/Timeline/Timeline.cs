using Engine.Assets;
using Engine.Core;

namespace Engine.Timelines;

/// <summary>
/// A timeline asset: root tracks (groups nest further tracks) holding clips. Directors play it; the asset
/// itself keeps no play state, so several directors can play one timeline at once.
/// </summary>
public sealed class Timeline : Asset
{
    private readonly Track[] _roots;

    internal Timeline(double duration, Track[] roots)
    {
        Duration = duration;
        _roots = roots;
    }

    /// <summary>Seconds; the end that <see cref="Director.AtEnd"/> acts on.</summary>
    public double Duration { get; }

    public int RootTrackCount => _roots.Length;

    public Track GetRootTrack(int index) => _roots[index];

    /// <summary>The first track of that name, depth first in asset order.</summary>
    public Track? FindTrack(string name)
    {
        foreach (var t in _roots)
            if (t.Find(name) is { } found) return found;
        return null;
    }

    /// <summary>The tracks that hold clips (every track but groups), depth first in asset order.</summary>
    public void GetOutputTracks(List<Track> results)
    {
        results.Clear();
        foreach (var t in _roots) t.CollectOutputs(results);
    }

    /// <summary>Reads a ".playable.json" text; null with the JSON path and what is wrong on bad input.</summary>
    public static Timeline? Parse(string json, out string error, Func<string, Type, Asset?>? resolve = null) =>
        TimelineReader.Read(System.Text.Encoding.UTF8.GetBytes(json), resolve, out error);
}

/// <summary>
/// A track: a named list of clips in start order, or (a group) a list of child tracks. A track says which clip
/// kind it holds; the reader refuses any other.
/// </summary>
public abstract class Track
{
    internal Track[] ChildArray = [];
    internal TrackClip[] ClipArray = [];

    public string Name { get; set; } = "";

    public IReadOnlyList<Track> Children => ChildArray;

    /// <summary>Start order (ties keep their stored order).</summary>
    public IReadOnlyList<TrackClip> Clips => ClipArray;

    /// <summary>The clip kind this track holds (and kinds derived from it); null for a track that holds none.</summary>
    public virtual Type? ClipKind => typeof(ClipAsset);

    /// <summary>Whether the track holds child tracks instead of clips.</summary>
    public virtual bool IsGroup => false;

    /// <summary>The node that sees every clip of the track each frame with the bound object; none by default.</summary>
    public virtual GraphNode? CreateMixer(PlaybackGraph graph, EngineObject? bound, int inputCount) => null;

    internal Track? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in ChildArray)
            if (c.Find(name) is { } found) return found;
        return null;
    }

    internal void CollectOutputs(List<Track> results)
    {
        if (!IsGroup) results.Add(this);
        foreach (var c in ChildArray) c.CollectOutputs(results);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>A track that holds one clip kind.</summary>
public abstract class Track<TClip> : Track where TClip : ClipAsset
{
    public sealed override Type? ClipKind => typeof(TClip);
}

/// <summary>Groups tracks ("Dialogue", "Actor"); holds no clips.</summary>
public sealed class GroupTrack : Track
{
    public override Type? ClipKind => null;
    public override bool IsGroup => true;
}

/// <summary>The engine's generic clip track: holds clips of any kind, with no binding and no mixer.</summary>
public sealed class GenericClipTrack : Track { }

/// <summary>One clip on a track: where it lies on the timeline and the asset it plays.</summary>
public sealed class TrackClip
{
    internal TrackClip(string name, double start, double duration, double blendIn, double blendOut, ClipAsset asset)
    {
        Name = name;
        Start = start;
        Duration = duration;
        BlendIn = blendIn;
        BlendOut = blendOut;
        Asset = asset;
    }

    /// <summary>The clip's display name; the asset's kind when the file gives none.</summary>
    public string Name { get; }
    public double Start { get; }
    public double Duration { get; }
    public double End => Start + Duration;
    public double BlendIn { get; }
    public double BlendOut { get; }
    public ClipAsset Asset { get; }

    /// <summary>1 inside the clip, ramping linearly over its blends, 0 outside (a 32-bit float, as the mixers compare it).</summary>
    public float WeightAt(double time)
    {
        if (time < Start || time >= End) return 0f;
        double w = 1.0;
        if (BlendIn > 0 && time < Start + BlendIn) w = (time - Start) / BlendIn;
        if (BlendOut > 0 && time > End - BlendOut) w = Math.Min(w, (End - time) / BlendOut);
        return (float)w;
    }
}

/// <summary>
/// The stored settings of one clip. Public fields are the settings (their names are the stored format);
/// <see cref="CreateNode"/> makes the clip's behaviour, copies the settings into it and resolves its scene references.
/// </summary>
public abstract class ClipAsset
{
    public abstract GraphNode CreateNode(PlaybackGraph graph, Node owner);
}

/// <summary>
/// What the director calls, on the main thread, for one clip (or one mixer). A clip gets one
/// <see cref="OnPlayPaused"/> when the graph starts, before it ever plays.
/// </summary>
public abstract class ClipBehaviour
{
    public virtual void OnGraphStarted(GraphNode node) { }
    public virtual void OnGraphStopped(GraphNode node) { }

    /// <summary>The time entered the clip, or playback resumed (or jumped) with the time inside it.</summary>
    public virtual void OnPlayStarted(GraphNode node, FrameInfo info) { }

    /// <summary>The time left the clip, or the graph paused or stopped; also once at graph start.</summary>
    public virtual void OnPlayPaused(GraphNode node, FrameInfo info) { }

    /// <summary>Every evaluated frame while the clip is active, also at root speed 0.</summary>
    public virtual void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject) { }
}

/// <summary>
/// One evaluation as a behaviour sees it: its local time (seconds into the clip; the timeline time for a mixer),
/// the time the frame advanced, its weight, and whether the time jumped to get here.
/// </summary>
public readonly record struct FrameInfo(double LocalTime, float DeltaTime, float Weight, bool Seeked);

/// <summary>A clip setting naming an object of the scene: a key the director's reference table resolves.</summary>
public readonly record struct SceneRef<T>(string? Key) where T : EngineObject
{
    public bool IsSet => !string.IsNullOrEmpty(Key);
}
