using Engine;
using Engine.Core;
using Engine.Timelines;
using Game.Cinematics.Clips;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Tests.Cinematics;

/// <summary>The running match as a test plays it: set the ball and the action, read what the clips asked of it.</summary>
public sealed class ScriptedTutorialMatch : ITutorialMatch
{
    public readonly List<CheckType> Placements = [];
    public readonly int[] Goals = new int[2];
    public SRawVector3 BallPosition { get; set; }
    public ActionType ControlledActionKind { get; set; } = ActionType.BallControl;
    public bool GameStart { get; set; } = true;
    public void PlaceForScriptedPlay(CheckType checkType) => Placements.Add(checkType);
    public int GetGoalCount(int side) => Goals[side];
}

/// <summary>The fade-and-retry as the check clips call it; records each start.</summary>
public sealed class RecordingFade : Component, IMatchFade
{
    public readonly List<(Director Director, int Frame, int CheckType)> Starts = [];
    public void StartFade(Director director, int frame, int checkType) => Starts.Add((director, frame, checkType));
}

public sealed class RecordingGuideManager : IGuideManager
{
    public readonly List<GuideDataInfo> Steps = [];
    public readonly List<(GraphNode Node, bool IsFinish, int Node_, int Step, bool FinishNow)> Pauses = [];
    public void TryDoGuide(GuideDataInfo info) => Steps.Add(info);
    public void GuidePause(GraphNode node, bool isFinish, int nodeNumber, int step, bool finishNow) => Pauses.Add((node, isFinish, nodeNumber, step, finishNow));
}

public sealed class RecordingMainManager : IMainSceneReturn
{
    public int Returns;
    public void BackToSceneMain() => Returns++;
}

/// <summary>
/// A headless game with the managers the clips reach, a director on a "Tutorial" object carrying
/// <see cref="TutorialTimeline"/>, and a "Fade" object with a recording fade. 60 frames a second unless asked otherwise.
/// </summary>
public sealed class CutsceneFixture : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly string Root;
    public readonly Director Director;
    public readonly TutorialTimeline Tutorial;
    public readonly RecordingFade Fade;
    public readonly ScriptedTutorialMatch Match = new();
    public readonly RecordingGuideManager Guide = new();
    public readonly RecordingMainManager Main = new();

    static CutsceneFixture() => CutsceneKinds.Register();

    public CutsceneFixture(float frame = 1f / 60f)
    {
        Root = Path.Combine(Path.GetTempPath(), "cutscene-" + Guid.NewGuid().ToString("N"));
        Ctx = EngineContext.CreateHeadless(new EngineOptions
        {
            DataRoot = Path.Combine(Root, "Data"),
            UserDataRoot = Path.Combine(Root, "User"),
            HeadlessDeltaTime = frame,
        });
        _ = new Node(ManagerName.Game);
        AppFacade.Instance.AddManager(ManagerName.Guide, Guide);
        AppFacade.Instance.AddManager(ManagerName.Main, Main);
        TutorialMatch.Current = Match;
        var tutorial = new Node("Tutorial");
        Tutorial = tutorial.AddComponent<TutorialTimeline>();
        Director = tutorial.AddComponent<Director>();
        Fade = new Node("Fade").AddComponent<RecordingFade>();
        Director.SetReference("director", Director);
        Director.SetReference("fade", Fade.Node);
    }

    /// <summary>Loads the timeline (a failure fails the test with the reader's error) and plays it.</summary>
    public void Play(string json)
    {
        Director.Asset = Engine.Timelines.Timeline.Parse(json, out var error) ?? throw new InvalidOperationException(error);
        Director.Play();
    }

    public void Frames(int n) => Ctx.RunFrames(n);

    public double RootSpeed => Director.Graph!.GetRoot(0).Speed;

    /// <summary>One generic track holding the clips.</summary>
    public static string Generic(params string[] clips) =>
        $$"""{ "tracks": [ { "type": "GenericClipTrack", "name": "steps", "clips": [ {{string.Join(", ", clips)}} ] } ] }""";

    public static string Clip(string type, double start, double duration, string fields = "") =>
        FormattableString.Invariant($$"""{ "start": {{start}}, "duration": {{duration}}, "asset": { "type": "{{type}}", "fields": { {{fields}} } } }""");

    public void Dispose()
    {
        Ctx.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
