/*
 * Supplies clip, track and mixer kinds that write down the calls they receive, so that timeline
 * tests can compare playback as text. TimelineTestKinds registers the kinds and parses the JSON.
 * When a graph is built, TraceClip gives each behaviour the TraceLog of the owner node, and the
 * behaviour adds a line for each callback. WeightMixer instead finds its log through the track's
 * bound object.
 */
using System.Globalization;
using Engine.Core;
using Engine.Timelines;

namespace Engine.Tests.Timeline;

/// <summary>Where the test behaviours write their calls: a component on the director's node.</summary>
public sealed class TraceLog : Component
{
    public readonly List<string> Lines = [];
    public readonly List<TraceBehaviour> Behaviours = [];
    /// <summary>
    /// False silences only the frame lines of TraceBehaviour; the mixer's lines are still written.
    /// </summary>
    public bool Frames { get; set; } = true;

    public void Add(string line) => Lines.Add(line);

    public List<string> Take()
    {
        var copy = Lines.ToList();
        Lines.Clear();
        return copy;
    }
}

/// <summary>A clip that writes every call it gets as "label:Call@local" (frames with their local time).</summary>
public sealed class TraceClip : ClipAsset
{
    /// <summary>
    /// The reader fills these fields by name from the JSON "fields" object, so renaming one breaks
    /// the timelines that set it.
    /// </summary>
    public string? label;
    public bool throwOnFrame;
    public SceneRef<Node> target;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner)
    {
        var log = owner.GetComponent<TraceLog>();
        // The scene reference is resolved here, once per graph build, and the result stays with
        // the behaviour.
        var behaviour = new TraceBehaviour(label ?? "?", log, throwOnFrame) { Target = graph.Resolve(target) };
        log?.Behaviours.Add(behaviour);
        return GraphNode.Create(graph, behaviour, 0);
    }
}

public sealed class TraceBehaviour(string label, TraceLog? log, bool throwOnFrame) : ClipBehaviour
{
    public Node? Target;

    private static string T(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    public override void OnGraphStarted(GraphNode node) => log?.Add(label + ":GraphStarted");
    public override void OnGraphStopped(GraphNode node) => log?.Add(label + ":GraphStopped");
    public override void OnPlayStarted(GraphNode node, FrameInfo info) => log?.Add($"{label}:Started@{T(info.LocalTime)}");
    public override void OnPlayPaused(GraphNode node, FrameInfo info) => log?.Add(label + ":Paused");

    public override void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject)
    {
        // Comes before the logging, so a throwing clip leaves no frame line.
        if (throwOnFrame) throw new InvalidOperationException("broken on purpose");
        if (log is { Frames: true }) log.Add($"{label}:Frame@{T(info.LocalTime)}");
    }
}

/// <summary>A track of trace clips with a mixer that writes its inputs' weights every frame.</summary>
public sealed class TraceTrack : Track<TraceClip>
{
    public override GraphNode? CreateMixer(PlaybackGraph graph, EngineObject? bound, int inputCount) =>
        GraphNode.Create(graph, new WeightMixer(), inputCount);
}

public sealed class WeightMixer : ClipBehaviour
{
    public override void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject)
    {
        // A binding that is missing or not a Node gives a null log, and the mixer then writes
        // nothing.
        var log = (boundObject as Node)?.GetComponent<TraceLog>();
        var weights = Enumerable.Range(0, node.InputCount).Select(i => node.GetInputWeight(i).ToString("0.##", CultureInfo.InvariantCulture));
        log?.Add($"mix@{info.LocalTime.ToString("0.###", CultureInfo.InvariantCulture)}:{string.Join(",", weights)}");
    }
}

public static class TimelineTestKinds
{
    /// <summary>
    /// The runtime runs a static constructor once, before the first use of a static member. Calling
    /// the empty Ensure is therefore enough to register the kinds, and repeated calls do not
    /// register them again.
    /// </summary>
    static TimelineTestKinds()
    {
        TimelineRegistry.RegisterClip<TraceClip>("TraceClip");
        TimelineRegistry.RegisterTrack<TraceTrack>("TraceTrack");
    }

    /// <summary>Registers the test kinds (once).</summary>
    public static void Ensure() { }

    /// <summary>A timeline from its JSON; fails the test with the reader's error.</summary>
    public static Engine.Timelines.Timeline Parse(string json)
    {
        Ensure();
        return Engine.Timelines.Timeline.Parse(json, out var error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>
    /// The extra text follows the label directly, so it must begin with a comma, as in ', "target":
    /// null'. Invariant formatting keeps 0.5 from becoming "0,5", which would break the JSON.
    /// </summary>
    public static string Clip(string label, double start, double duration, string extra = "") =>
        FormattableString.Invariant($$"""{ "name": "{{label}}", "start": {{start}}, "duration": {{duration}}, "asset": { "type": "TraceClip", "fields": { "label": "{{label}}" {{extra}} } } }""");
}
