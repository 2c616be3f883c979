using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Engine.Widgets;
using Game.Framework.Core;

namespace Game.Cinematics.Clips;

/// <summary>Timeline conventions of the cut-scenes: frame N is N / 60 s; pausing and resuming set the root speed.</summary>
public static class CutsceneTime
{
    public const double FramesPerSecond = 60.0;

    public static double FrameToSeconds(int frame) => frame / FramesPerSecond;

    /// <summary>Root speed 0 (false) or 1 (true); nothing when the director has no graph.</summary>
    public static void SetRunning(Director? director, bool running)
    {
        if (director.Alive() && director!.Graph is { IsValid: true } graph) graph.GetRoot(0).Speed = running ? 1.0 : 0.0;
    }
}

/// <summary>
/// On the tutorial director's object: the flag through which the action checks and the pause clips cooperate.
/// <see cref="Instance"/> is the one that started last.
/// </summary>
public sealed class TutorialTimeline : Component
{
    private sealed class Slot
    {
        public TutorialTimeline? Instance;
    }

    private static readonly ContextLocal<Slot> Last = new(() => new Slot());

    /// <summary>While true, pause clips do not pause.</summary>
    public bool disablePauseForOnce;

    public static TutorialTimeline? Instance => Last.Value.Instance.OrNone();

    protected override void Start() => Last.Value.Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Last.Value.Instance, this)) Last.Value.Instance = null;
    }

    /// <summary>The component on a director's object; an error naming the director when the content left it out.</summary>
    internal static TutorialTimeline? Of(Director? director, string clip)
    {
        if (!director.Alive())
        {
            Log.Error($"{clip}: no director is set (the clip's pd)");
            return null;
        }
        var t = director!.Node.GetComponent<TutorialTimeline>();
        if (t == null) Log.Error($"{clip}: the director on '{director.Node.Name}' has no TutorialTimeline");
        return t;
    }
}

/// <summary>
/// A click on the UI element that carries it jumps a director to a frame and resumes it. The focus clip writes its
/// settings; a button on the same object is its click handler.
/// </summary>
public sealed class ClickToSkip : Component
{
    public int skipTo;
    public bool clickToSkip;
    public Director? pd;

    private ButtonWidget? _button;

    protected override void OnEnable()
    {
        _button = Node.GetComponent<ButtonWidget>();
        if (_button != null) _button.Clicked += OnClickToSkip;
    }

    protected override void OnDisable()
    {
        if (_button != null) _button.Clicked -= OnClickToSkip;
        _button = null;
    }

    public void OnClickToSkip()
    {
        if (!clickToSkip) return;
        if (!pd.Alive())
        {
            Log.Error($"ClickToSkip on '{Node.Name}': clickToSkip is set without a director");
            return;
        }
        pd!.CurrentTime = CutsceneTime.FrameToSeconds(skipTo);
        CutsceneTime.SetRunning(pd, true);
    }
}

/// <summary>Plays the director on its own object, from a control or an animation event.</summary>
public sealed class PlayTimeline : Component
{
    public void Play()
    {
        var director = Node.GetComponent<Director>();
        if (director == null) Log.Error($"PlayTimeline on '{Node.Name}': the object has no Director");
        else director.Play();
    }
}

/// <summary>Each time its object is enabled, pauses <see cref="pd"/> (root speed 0); a timeline can pause itself by activating it.</summary>
public sealed class PauseTimeline : Component
{
    public Director? pd;

    protected override void OnEnable() => CutsceneTime.SetRunning(pd, false);
}
