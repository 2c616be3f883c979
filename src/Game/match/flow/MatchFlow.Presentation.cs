using Engine.Diagnostics;
using Game.Match.Sim;

namespace Game.Match.Flow;

// The presentation pass, once a frame on the main thread with the team thread parked (Put and CheckMatchEnd excepted).
public sealed partial class MatchFlow
{
    /// <summary>How far the players stood beyond the lines, once a frame; for the report, never read by the match.</summary>
    public LineWatch Lines { get; } = new();

    /// <summary>The logic time the last presentation pass copied.</summary>
    public ulong LastLogicTime { get; private set; }

    /// <summary>The match HUD the head bars and overlays draw on; none headless.</summary>
    public Sim.IMatchHud? Hud { get; set; }

    /// <summary>The match's sound; the cues are requests, safe from the team thread. Silent unless the window sets one.</summary>
    public Presentation.IMatchAudio Audio { get; set; } = Presentation.SilentMatchAudio.Instance;

    /// <summary>The following camera's view change (view, the user's own), set by the window; the phases call it on the main thread.</summary>
    public Action<Presentation.CameraMoveType, bool>? CameraView { get; set; }

    /// <summary>The following camera re-reads the local team's direction (half time); set by the window.</summary>
    public Action? CameraTeam { get; set; }

    public bool HasFollowCamera => CameraView != null;

    /// <summary>The user's pass and pressure line on the pitch, set by the window; the user's controls ask it to show and hide.</summary>
    public IBallRoute? BallRoute { get; set; }

    public void ChangeCameraView(Presentation.CameraMoveType view, bool userMode) => CameraView?.Invoke(view, userMode);

    public void ResetCameraTeam() => CameraTeam?.Invoke();

    private bool noHudNoted;

    /// <summary>The step accumulator as the frame being drawn saw it.</summary>
    public Maths.SFix RenderTime { get; private set; }

    /// <summary>The ball 10 ms ahead, as latched for the pose code.</summary>
    public Sim.SRawVector3 DisplayBallAhead10 { get; private set; }

    public void PreparePutBuffers()
    {
        if (Replaying || IsPaused) return;
        ulong now = Time;
        Ball.PreparePutBuffers(now);
        teams[0].PreparePutBuffers(now);
        teams[1].PreparePutBuffers(now);
        Officials.PreparePutBuffers(now);
        LastLogicTime = now;
        // Steps that may still be rolled back are not what was played.
        if (!Predicting) Lines.Sample(teams[0], teams[1], now);
    }

    public void FetchPutBuffers()
    {
        if (Replaying || IsPaused) return;
        ulong t = (ulong)(long)DisplayTime;
        Ball.FetchPutBuffers(t);
        teams[0].FetchPutBuffers(t);
        teams[1].FetchPutBuffers(t);
        Officials.FetchPutBuffers(t);
        RenderTime = DisplayTime;
        DisplayBallAhead10 = Ball.PredictL(10);
    }

    /// <summary>2D overlays shown in open display or hidden, the officials' visibility, then the match's script calls.</summary>
    public void MainThreadUpdate()
    {
        bool shown = !Replaying && !IsPaused && IsBallInPlay;
        if (Hud == null)
        {
            // Headless: no HUD to draw the overlays on.
            if (!noHudNoted) Engine.Logging.Log.Info("match: no HUD, the 2D overlays are skipped");
            noHudNoted = true;
            // Nor does anything take the texts and the ball's effects off their queues: they go here.
            Ball.DropUnshown();
            teams[0].DropUnshown();
            teams[1].DropUnshown();
        }
        else if (shown)
        {
            using var _ = Profile.Part(FramePart.HeadBars);
            Ball.Put2D();
            teams[0].Put2D();
            teams[1].Put2D();
        }
        else
        {
            using var _ = Profile.Part(FramePart.HeadBars);
            Ball.Hide2D();
            teams[0].Hide2D();
            teams[1].Hide2D();
        }
        using (Profile.Part(FramePart.Pose))
        {
            // The route is drawn on the pitch, not on the HUD.
            if (BallRoute is { } route)
            {
                if (shown) route.Put2D();
                else route.Hide2D();
            }
            Officials.UpdateVisibility();
            UpdateReplay();
        }
        using (Profile.Part(FramePart.ScriptsAndHud))
        {
            (SkillTips as Presentation.PlayerHubMgr)?.Refresh();
            if (Hud != null && !IsWatched) Presentation.MatchControls.Instance?.ShowSkills(LocalTeam.GetSlotPlayer(), LocalTeam.IsAttacking(), TotalPlayedTime);
            notifications.Flush();
        }
    }

    public void Put()
    {
        if (Replaying)
        {
            PutReplayFrame();
            return;
        }
        Ball.Put();
        teams[0].Put();
        teams[1].Put();
        Officials.Put();
    }
}
