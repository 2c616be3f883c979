using System.Globalization;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// The shown half of the goal replay: poses of the shown frames kept under the recording's slots and placed back,
/// and the recorded effect events rebuilt on the models. Main thread only; none headless.
/// </summary>
public interface IReplayScene
{
    /// <summary>A ring of that many frames (the recording's slots); what was kept is dropped.</summary>
    void Resize(int frames);

    /// <summary>The shown poses of this frame into the slot.</summary>
    void RecordFrame(int slot);

    /// <summary>
    /// The replay's first frame is about to be placed: the live look of the models is kept aside, and the effects
    /// already running at that frame (Add events, given back after the call) are rebuilt.
    /// </summary>
    void BeginReplay(IReadOnlyList<EffectReplayEvent> running);

    /// <summary>The slot's poses on the models, then the frame's effect events in their order.</summary>
    void PlaceFrame(int slot, IReadOnlyList<EffectReplayEvent> events);

    /// <summary>The rebuilt effects are finished and given back; the models look as they did live.</summary>
    void EndReplay();

    /// <summary>The match is gone: the ring's memory is let go.</summary>
    void Release();
}

// The goal replay: recording the shown frames, its start after a goal, the frames shown again and its end.
public sealed partial class MatchFlow
{
    public const string MatchReplayEventMessage = "MatchReplayEvent";
    /// <summary>Logic time from a goal to its replay.</summary>
    public const ulong ReplayDelayMs = 1500;
    /// <summary>How far before the goal the replay starts.</summary>
    public const ulong ReplayLeadMs = 5000;
    /// <summary>Seconds of shown frames the ring holds.</summary>
    public const int ReplaySeconds = 7;
    /// <summary>The online event code of a replay.</summary>
    public const int ReplayOnlineEvent = 8;

    private static readonly object s_replayOn = true, s_replayOff = false;
    private IReplayScene? replayScene;
    // Held frames shown by this replay: the next one and the end (exclusive); the one Put places (−1: none yet).
    private int replayNext, replayEnd, replayFrame = -1;
    private bool replayBegun, replayFramesDone;
    private readonly List<EffectReplayEvent> replayRunning = new(ReplayRecording.EventsPerFrame);
    // The step loop's passes of the present frame, and those of the frame a replay started in up to its start: after
    // the replay the first frame idles as many, so the frames fall on the same logic times as without the replay
    // (what a frame does besides stepping, the end of the match among it, then happens at the same times).
    private int passesThisFrame, replayStartPass, replayPassesOwed;
    private bool idlePass;

    /// <summary>Frame times and effect events of the shown frames.</summary>
    public ReplayRecording Recording { get; } = new();

    /// <summary>The window's poses of the recorded frames; headless none, and a replay then shows no poses but lasts as long.</summary>
    public IReplayScene? ReplayScene
    {
        get => replayScene;
        set
        {
            replayScene = value;
            replayScene?.Resize(Recording.Capacity);
        }
    }

    /// <summary>
    /// Who closes a replay whose frames have run out (the HUD, which also offers the skip button); without one the
    /// match ends it itself.
    /// </summary>
    public Action? ReplayFramesDone { get; set; }

    /// <summary>Logic time at which the last replay started, 0 before the first.</summary>
    public ulong ReplayStartTime { get; private set; }

    /// <summary>Replays started in this match.</summary>
    public int ReplayCount { get; private set; }

    /// <summary>The first and the end (exclusive) held frame of the replay showing or last shown.</summary>
    public (int First, int End) ReplayFrames { get; private set; }

    /// <summary>Effects already running at the first frame of the replay showing or last shown, rebuilt before it.</summary>
    public int ReplayRunningEffects { get; private set; }

    /// <summary>Frames of the current replay shown so far.</summary>
    public int ReplayFramesShown { get; private set; }

    /// <summary>True once the current replay has shown its last frame (online: while the server's end is awaited).</summary>
    public bool ReplayFramesExhausted => Replaying && replayFramesDone;

    /// <summary>Runs after a replay has started, with its start time (the headless run prints it).</summary>
    public Action<ulong>? ReplayStarted { get; set; }

    /// <summary>The settings that keep a goal from being replayed: the user's skip, a tutorial, a recording, training.</summary>
    public bool ReplayAllowed()
    {
        var s = MatchSetting.Instance;
        return !(s.SkipReplay() || s.TutorialEnable || s.RecorderEnable || Modes.Training);
    }

    /// <summary>An effect event of a presenter for the next recorded frame, every one kept in its order.</summary>
    public void RecordEffectEvent(EffectReplayEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Recording.AddEvent(e);
    }

    // The end of a step: a replay of the goal is due 1500 ms of logic time after it, once per goal.
    private void CheckReplayStart()
    {
        if (Replaying || !IsGoalScored || IsBallInPlay) return;
        var sp = Phases.GetSetPieceInfo();
        if (!sp.afterGoal || Time != sp.stopTime + ReplayDelayMs || !ReplayAllowed()) return;
        StartReplay(sp.stopTime);
    }

    /// <summary>
    /// The frames from 5 s before the goal (the oldest held one at most) to now shown again; nothing while one shows, nor
    /// when no frame of that time was recorded.
    /// </summary>
    public bool StartReplay(ulong goalTime)
    {
        if (Replaying || destroyed) return false;
        ulong from = goalTime > ReplayLeadMs ? goalTime - ReplayLeadMs : 0;
        int first = Recording.FirstFrom(from);
        // A match nobody shows (steps without the presentation pass) has no frames to show again.
        if (first >= Recording.Count) return false;
        ReplayFrames = (first, Recording.Count);
        replayNext = first;
        replayEnd = Recording.Count;
        replayFrame = -1;
        replayBegun = replayFramesDone = false;
        ReplayFramesShown = 0;
        replayStartPass = passesThisFrame;
        ReplayStartTime = Time;
        ReplayCount++;
        Replaying = true;
        SendMessageCommand(MatchReplayEventMessage, s_replayOn);
        PostOnlineEvent(ReplayOnlineEvent, 0, 0, unchecked((uint)Time), 1);
        Engine.Logging.Log.Info(string.Format(CultureInfo.InvariantCulture, "match: replay {0} starts at Time {1}, {2} frames from Time {3}",
            ReplayCount, Time, replayEnd - first, Recording.StampAt(first)));
        ReplayStarted?.Invoke(Time);
        return true;
    }

    // Main thread, team thread parked: record the shown frame, or move the replay on by one frame.
    private void UpdateReplay()
    {
        passesThisFrame = 0;
        if (!Replaying)
        {
            if (IsPaused) return;
            int frames = ReplaySeconds * Math.Max(1, TargetFrameRate);
            // A new frame rate takes effect at a stoppage that holds no goal still to be replayed.
            if (Recording.Capacity == 0 || (frames != Recording.Capacity && !IsBallInPlay && !IsGoalScored))
            {
                Recording.Resize(frames);
                replayScene?.Resize(frames);
            }
            int slot = Recording.Record(Time);
            if (slot >= 0) replayScene?.RecordFrame(slot);
            return;
        }
        if (!replayBegun)
        {
            replayBegun = true;
            if (replayScene != null)
            {
                Recording.RunningAt(replayNext, replayRunning);
                ReplayRunningEffects = replayRunning.Count;
                replayScene.BeginReplay(replayRunning);
                ReplayRecording.GiveBack(replayRunning);
            }
        }
        if (replayNext < replayEnd)
        {
            replayFrame = replayNext++;
            ReplayFramesShown++;
            return;
        }
        // The last frame stays up while the end is awaited.
        if (replayFramesDone) return;
        replayFramesDone = true;
        if (ReplayFramesDone != null) ReplayFramesDone();
        else EndReplay();
    }

    // Put while replaying: the frame chosen by this frame's update.
    private void PutReplayFrame()
    {
        int n = replayFrame;
        if (n < 0) return;
        replayFrame = -1;
        replayScene?.PlaceFrame(Recording.SlotOf(n), Recording.EventsAt(n));
    }

    /// <summary>
    /// The end of the replay (main thread, between batches): the rebuilt effects finished and returned, the flag
    /// cleared and "MatchReplayEvent" false sent, then the period ended when its time is up and the HUD's mask asked
    /// for. Nothing when no replay shows.
    /// </summary>
    public void EndReplay()
    {
        if (!Replaying) return;
        if (replayBegun) replayScene?.EndReplay();
        replayBegun = replayFramesDone = false;
        replayFrame = -1;
        Replaying = false;
        replayPassesOwed = replayStartPass;
        SendMessageCommand(MatchReplayEventMessage, s_replayOff);
        bool ended = Phases.IsPeriodTimeUp();
        if (ended) Phases.EndPeriod(true);
        Phases.ShowMatchMask(true, false, ended, true);
    }

    // The match goes: a replay showing gives its effects back, and the ring goes.
    private void ReleaseReplay()
    {
        if (Replaying && replayBegun) replayScene?.EndReplay();
        Replaying = false;
        replayScene?.Release();
        replayScene = null;
        Recording.Release();
    }
}
