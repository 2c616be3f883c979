using Engine.UI;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.UI;

// The goal replay on the HUD: its caption, the skip button, and its end.
public sealed partial class MatchPanelView
{
    /// <summary>The wait shown online by a client whose replay has ended until the server ends it for both.</summary>
    public const string ReplayWait = "MatchReplay";

    private UiText? replayCaption;
    private UiObject? skipButton;
    private bool skipClicked, replayShown, replayWaitShown;

    /// <summary>The replay's caption is up, and whether the skip button is with it.</summary>
    public (bool Caption, bool Skip) ReplayOverlay => (replayCaption?.Visible == true, skipButton?.Visible == true);

    // The replay's parts are optional: a package without them shows the replay without caption or skip button.
    private void InitReplay(UiComponent root)
    {
        replayCaption = ViewPackages.Find<UiText>(root, "UI.replay");
        skipButton = ViewPackages.Find(root, "UI.skipBtn");
        skipButton?.OnClick.Add(_ => skipClicked = true);
    }

    /// <summary>The skip button's click, acted on in the next frame of the HUD.</summary>
    public void ClickSkipReplay() => skipClicked = true;

    // Once a frame with the team thread parked: the overlay follows the match's replay; a skip ends it.
    private void RefreshReplay(MatchFlow match)
    {
        if (skipClicked)
        {
            skipClicked = false;
            if (match.Replaying && MatchSetting.Instance.CanSkipReplay) OnCloseReplay(true);
        }
        if (match.Replaying == replayShown) return;
        replayShown = match.Replaying;
        if (replayCaption != null) replayCaption.Visible = replayShown;
        if (skipButton != null) skipButton.Visible = replayShown && MatchSetting.Instance.CanSkipReplay;
    }

    /// <summary>
    /// The replay is over here (local: its frames ran out or it was skipped) or for every client (the server's end).
    /// Online, a local end only shows the wait until the server's end comes; otherwise the match ends the replay, the
    /// ball is put where it stands and the camera's follower starts again from it.
    /// </summary>
    public void OnCloseReplay(bool local)
    {
        var match = Match;
        if (match == null || !match.Replaying) return;
        var ui = AppFacade.Instance.GetManager<UIManager>(ManagerName.UI);
        if (local && match.IsOnline)
        {
            if (!replayWaitShown)
            {
                ui?.ShowWait(ReplayWait);
                // The server ends the replay for both games (107) once both have shown it.
                Game.Framework.Scenes.Util.CallMethod("Network", "ReplayOver", match.ReplayCount);
            }
            replayWaitShown = true;
            return;
        }
        if (replayWaitShown) ui?.CloseWait(ReplayWait);
        replayWaitShown = false;
        match.EndReplay();
        match.Ball.Put();
        BallAverage.Ins?.Reset();
        RefreshReplay(match);
    }
}
