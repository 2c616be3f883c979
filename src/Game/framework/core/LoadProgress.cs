namespace Game.Framework.Core;

/// <summary>
/// Where load progress goes: the first screen (notice type 1) or the scene flow's loading screen (any other
/// type). Each side sets its sink when it exists; until then a report is dropped. The receivers keep the
/// highest value they saw, so a bar never moves back.
/// </summary>
public static class LoadProgress
{
    /// <summary>The notice type of the first screen; every other type goes to the scene flow.</summary>
    public const int FirstScreen = 1;
    public const int SceneFlow = 2;

    private sealed class Sinks
    {
        public Action<float>? FirstScreen;
        public Action<float>? SceneFlow;
    }

    private static readonly ContextLocal<Sinks> S = new(() => new Sinks());

    /// <summary>The first screen's progress of its Init stage.</summary>
    public static Action<float>? FirstScreenSink { get => S.Value.FirstScreen; set => S.Value.FirstScreen = value; }

    /// <summary>The scene flow's resource progress.</summary>
    public static Action<float>? SceneFlowSink { get => S.Value.SceneFlow; set => S.Value.SceneFlow = value; }

    public static void Report(int noticeType, float value)
    {
        var sinks = S.Value;
        (noticeType == FirstScreen ? sinks.FirstScreen : sinks.SceneFlow)?.Invoke(value);
    }
}
