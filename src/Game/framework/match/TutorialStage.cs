using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Game.Cinematics.Clips;
using Game.Framework.Resources;
using Game.Match.Flow;
using Game.Match.Presentation;

namespace Game.Framework.Match;

/// <summary>
/// The tutorial on the match scene: its timeline (from the first-match bundle, named after the definition) on a
/// director that carries the tutorial's flag, the fade-and-retry, and the overlay the focus clips show (its objects
/// are the timeline's references by name, the on-screen controls' by "Controls." and theirs). The timeline starts with
/// play and acts on the running match.
/// </summary>
public static class TutorialStage
{
    public const string NodeName = "Tutorial";
    public const string OverlayName = "Canvas_Tutorial";

    /// <summary>The timeline asset of a tutorial definition in the first-match bundle.</summary>
    public static string TimelineOf(int define) => string.Create(CultureInfo.InvariantCulture, $"Tutorial{define}.playable");

    /// <summary>
    /// The tutorial of the definition on the match the driver runs. A timeline or overlay that is missing or cannot
    /// be read is an error naming the asset and its bundle file; nothing is set up then.
    /// </summary>
    public static Director Attach(Launch driver, int define)
    {
        ArgumentNullException.ThrowIfNull(driver);
        string bundle = SceneBattleResManager.BundleFile(SceneBattleResManager.SceneFirstMatchPath);
        var res = SceneBattleResManager.inst ?? throw new InvalidOperationException("the tutorial needs the match scene's resources (no SceneBattleResManager)");
        string name = TimelineOf(define);
        var timeline = res.GetObj(name, SceneBattleResManager.SceneFirstMatchPath) as Timeline
            ?? throw new InvalidDataException($"the tutorial's timeline {name} in {bundle} is missing or cannot be read");
        var template = res.GetObj(OverlayName + SceneBattleResManager.PrefabExtension, SceneBattleResManager.SceneFirstMatchPath) as Prefab
            ?? throw new InvalidDataException($"the tutorial's overlay {OverlayName}{SceneBattleResManager.PrefabExtension} in {bundle} is missing or cannot be read");

        var overlay = EngineObject.Instantiate(template, null);
        var node = new Node(NodeName);
        node.AddComponent<TutorialTimeline>();
        var director = node.AddComponent<Director>();
        var fade = new Node("MatchFade").AddComponent<MatchFade>();
        director.SetReference("director", director);
        director.SetReference("fade", fade.Node);
        director.SetReference("overlay", overlay);
        Name(director, overlay, "");
        // The on-screen controls the steps point at, when the user has them.
        if (MatchControls.Instance is { } controls) Name(director, controls.Node, "Controls.");
        director.Asset = timeline;
        node.AddComponent<Start>().Driver = driver;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"tutorial: {name} ({timeline.Duration:0.#} s) on definition {define}"));
        return director;
    }

    // Every object below the node is a reference under its own name.
    private static void Name(Director director, Node node, string prefix)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            director.SetReference(prefix + child.Name, child);
            Name(director, child, prefix);
        }
    }

    /// <summary>The timeline plays once the match has started, and stops with it (after its exit, nothing of it is left to run).</summary>
    private sealed class Start : Component
    {
        public Launch? Driver;
        private bool started, stopped;

        protected override void Update()
        {
            if (stopped) return;
            bool running = Driver.OrNone() is { gameStart: true, Match: not null };
            if (!started)
            {
                if (!running) return;
                started = true;
                Node.GetComponent<Director>()?.Play();
            }
            else if (!running)
            {
                stopped = true;
                Node.GetComponent<Director>()?.Stop();
            }
        }
    }
}
