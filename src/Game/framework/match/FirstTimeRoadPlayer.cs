using Engine.Controls;
using Engine.Core;
using Engine.Timelines;
using Engine.UI;
using Game.Framework.Core;
using Game.Match.Sim;
using Game.UI;
using Game.Cinematics.Clips;

namespace Game.Framework.Match;

/// <summary>
/// A scripted new player on the first-time road, for runs without one at the keys (headless, the CI's windows):
/// whenever the tutorial's timeline stands waiting in a step, the key of the action the step asks for is tapped
/// through a key driver, as the player's keyboard does (S for a short pass, D for a shot); in the first match each
/// coach's line that holds play is clicked where it is drawn (Enter without a pointer), and its end page's Continue
/// is clicked, through the pointer driver. Each waits a moment first, as a player looks; what it does is told.
/// </summary>
public sealed class FirstTimeRoadPlayer
{
    /// <summary>Frames the player looks at a waiting step before pressing.</summary>
    public const int LookFrames = 12;

    private readonly KeyDriver keys;
    private readonly PointerDriver? pointer;
    private readonly Action<string> say;
    private int reading, ending;
    private int waiting;
    private double last;
    private Director? seen;

    /// <param name="pointer">clicks the first match's end page; without one the end page is left to someone else</param>
    public FirstTimeRoadPlayer(KeyDriver keys, PointerDriver? pointer, Action<string> say)
    {
        this.keys = keys ?? throw new ArgumentNullException(nameof(keys));
        this.pointer = pointer;
        this.say = say ?? throw new ArgumentNullException(nameof(say));
    }

    /// <summary>Steps the player pressed a key in.</summary>
    public int Presses { get; private set; }

    /// <summary>Leave the tutorial from the HUD's pause page instead of playing it (a run about something else); the road is not stored.</summary>
    public bool QuitTutorial { get; init; }

    /// <summary>Leave the first match from the HUD's pause page instead of playing it (a window run, where it plays in real time).</summary>
    public bool QuitFirstMatch { get; init; }

    private int played;

    /// <summary>Stop at the first step that waits for the player, before pressing (its screenshot).</summary>
    public bool HoldAtFirstWait { get; init; }

    /// <summary>Holding at the first waiting step, as asked.</summary>
    public bool Holding { get; private set; }

    /// <summary>The key of the action that passes a check, or none.</summary>
    public static Key? KeyFor(CheckType check) => check switch
    {
        CheckType.ShortPass => Key.S,
        CheckType.LongPass => Key.W,
        CheckType.HighPass => Key.A,
        CheckType.Shoot => Key.D,
        _ => null,
    };

    /// <summary>One frame's look and at most one press.</summary>
    public void Step()
    {
        if (StepQuit()) return;
        StepFirstMatch();
        var director = Node.FindByName(TutorialStage.NodeName)?.GetComponent<Director>();
        if (!ReferenceEquals(director, seen))
        {
            seen = director;
            last = 0;
            waiting = 0;
            if (director != null) say("tutorial: started");
        }
        if (director is not { Graph: { } graph, Asset: { } timeline }) return;
        double t = director.CurrentTime;
        if (t + 1e-9 < last) say("tutorial: the step again");
        last = t;
        if (graph.GetRoot(0).Speed != 0 || keys.Busy)
        {
            waiting = 0;
            return;
        }
        if (Holding || ++waiting != LookFrames || CheckAt(timeline, t) is not { } check || KeyFor(check) is not { } key) return;
        if (HoldAtFirstWait && Presses == 0)
        {
            Holding = true;
            say($"tutorial: waiting for {check}");
            return;
        }
        Presses++;
        say($"tutorial: waiting for {check}; pressing {key}");
        keys.Tap(key);
    }

    // A road match to leave: a moment into play the HUD's pause, then the pause page's quit, each clicked where drawn.
    private bool StepQuit()
    {
        var ms = MatchSetting.Instance;
        bool leave = MenuMatch.Running != null && ((QuitTutorial && ms.TutorialEnable) || (QuitFirstMatch && ms.RecorderEnable));
        if (!leave)
        {
            played = 0;
            return false;
        }
        if (pointer == null || pointer.Busy || ++played < LookFrames * 2) return true;
        if (ScriptRoad.Shown(ScriptRoad.MatchPausePanel)?.GetChild("btn_quit") is UiObject quit)
        {
            say((ms.TutorialEnable ? "tutorial" : "first match") + ": left from the pause page");
            pointer.Click(quit.StageBounds);
            played = 0;
        }
        else if (!MenuMatch.Paused && MatchPanelView.Instance?.panel?.Ui is { } hud && ViewPackages.Find(hud, "UI.pauseBtn") is { } pause)
        {
            pointer.Click(pause.StageBounds);
            played = LookFrames;
        }
        return true;
    }

    // The first match (a recorded one): its coach's lines, then its end page.
    private void StepFirstMatch()
    {
        if (!MatchSetting.Instance.RecorderEnable)
        {
            reading = ending = 0;
            return;
        }
        if (MatchPanelView.Instance is { DialogueVisible: true, DialogueHoldsPlay: true } hud && !keys.Busy && pointer is not { Busy: true })
        {
            if (++reading == LookFrames)
            {
                // A click on the line where it is drawn, as the player touches it; Enter without a pointer.
                if (pointer != null && hud.panel?.Ui is { } ui && ViewPackages.Find(ui, "UI.dialogue") is { } panel)
                {
                    say("first match: the coach's line; a click on it");
                    pointer.Click(panel.StageBounds);
                }
                else
                {
                    say($"first match: the coach's line; pressing {MatchPanelView.ContinueKey}");
                    keys.Tap(MatchPanelView.ContinueKey);
                }
            }
        }
        else reading = 0;
        if (pointer != null && !pointer.Busy && ScriptRoad.Shown(ScriptRoad.MatchEndPanel)?.GetChild("btn_continue") is UiObject go)
        {
            if (++ending == LookFrames)
            {
                say("first match: the end page; Continue");
                pointer.Click(go.StageBounds);
            }
        }
        else ending = 0;
    }

    // The check clip that stands at the time (the one asking for an action, not a hold).
    private static CheckType? CheckAt(Timeline timeline, double t)
    {
        var tracks = new List<Track>();
        timeline.GetOutputTracks(tracks);
        foreach (var track in tracks)
            foreach (var clip in track.Clips)
                if (clip.Asset is ResetPosControlAsset { frame: >= 0 } a && t >= clip.Start && t < clip.End) return a.checkType;
        return null;
    }
}
