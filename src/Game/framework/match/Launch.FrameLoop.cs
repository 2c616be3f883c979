using Engine.Controls;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Logging;
using Game.Framework.Core;
using Game.Match.Flow;

namespace Game.Framework.Match;

public sealed partial class Launch
{
    protected override void Update() => RunFrame();

    /// <summary>One engine frame of the match, on the main thread.</summary>
    internal void RunFrame()
    {
        if (!setUp) return;
        Game.Match.Presentation.BallAverage.Ins?.Process();
        // A test hook: T swaps the on-screen controls and the game controller.
        if (Input.WasKeyPressed(Key.T))
        {
            SetJoystickState(keyToggle);
            keyToggle = !keyToggle;
        }
        var match = Match;
        if (!gameStart || match == null || match.Finished) return;
        MonitorFrameRate(Time.UnscaledDeltaTime);
        if (isSetting)
        {
            // The overlay suspends the steps; the team thread ends its batch early and parks by itself. The HUD keeps
            // its frame (clock, banners, buttons, the page's keys) and the script calls still go out.
            Game.UI.MatchPanelView.Instance?.MainThreadProcess();
            match.notifications.Flush();
            return;
        }
        var w = worker;
        var profiler = Profile.Current;
        teamProfiler = profiler;
        if (w != null)
        {
            profiler?.Enter(FramePart.StepWait);
            w.WaitDone();
            profiler?.Leave();
        }
        // Taken over here, between batches, so a batch never sees it change; without the team thread at the
        // same point, so both ways run the same passes in every frame.
        processNum = processNumNew;
        try
        {
            RunParkedSteps(match);
            if (w != null)
            {
                RunMainThreadWork(match);
                w.Release();
            }
            else
            {
                profiler?.Enter(FramePart.Steps);
                try { StepLoop(onTeamThread: false); }
                finally { profiler?.Leave(); }
                RunMainThreadWork(match);
            }
        }
        catch (Exception e)
        {
            // No batch was released: the next frame does not wait for one and carries on.
            Log.Exception(e, this);
        }
        profiler?.Enter(FramePart.Pose);
        match.Put();
        profiler?.Leave();
        // The end of a step that may still be rolled back is not announced; its re-run announces it.
        if (predictedFrames == 0) match.CheckMatchEnd();
    }

    /// <summary>Frame steps 7 to 11: the work that needs the simulation still, with the team thread parked.</summary>
    private void RunParkedSteps(IMatchFlow match)
    {
        if (match.KickedOff && !match.Replaying)
        {
            var local = Controllers[0];
            if (matchRecorder == null || matchRecorder.RecorderState != RecorderState.Playing) local.Process();
            matchRecorder?.Process();
            if (local.ManualControl != local.LastKnownManual && AllowChangeControl && !match.IsOnlineSync)
            {
                if (local.ManualControl) match.AttachController(match.LocalSide, 0);
                else
                {
                    coachModeLastEanbleTime = Time.RealTime;
                    match.ReleaseControl(match.LocalSide);
                }
                local.LastKnownManual = local.ManualControl;
            }
        }
        if (!match.Finished) SendLocalInput();
        if (match.HoldUntil != 0 && match.HoldUntil < match.Time && match.AutoResume) match.ClearHold();
        RunNetworkStep();
        ReconcileRemoteInputs();
        WatchInputs();
    }

    /// <summary>The presentation pass, then the engine work queued since the last one, in order.</summary>
    private void RunMainThreadWork(IMatchFlow match)
    {
        using (Profile.Part(FramePart.Pose))
        {
            match.PreparePutBuffers();
            match.FetchPutBuffers();
        }
        match.MainThreadUpdate();
        using (Profile.Part(FramePart.ScriptsAndHud))
        {
            Game.UI.MatchPanelView.Instance?.MainThreadProcess();
            RunQueuedActions();
        }
    }

    // The profiler of the frame that released the batch, for the team thread to report its steps to.
    private volatile FrameProfiler? teamProfiler;

    /// <summary>The team thread's batch, its length and CPU time reported to the profile when one runs.</summary>
    private void TeamBatch()
    {
        var profiler = teamProfiler;
        if (profiler == null)
        {
            StepLoop(onTeamThread: true);
            return;
        }
        long t0 = profiler.Now();
        double cpu0 = profiler.ThreadCpuSeconds();
        try { StepLoop(onTeamThread: true); }
        finally { profiler.AddTeamBatch(profiler.Now() - t0, profiler.ThreadCpuSeconds() - cpu0); }
    }

    private void RunQueuedActions()
    {
        // The count is read again before each action, so actions queued by actions run in this pass too.
        for (int i = 0; ; i++)
        {
            Action action;
            lock (actionsGate)
            {
                var list = mainThreadActions;
                if (list == null) return;
                if (i >= list.Count)
                {
                    list.Clear();
                    return;
                }
                action = list[i];
            }
            try { action(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    /// <summary>
    /// Up to <see cref="ProcessNum"/> passes; each asks the match whether a step is due and runs it. Ends
    /// early when the overlay opens or, on the team thread, when the match stops.
    /// </summary>
    private void StepLoop(bool onTeamThread)
    {
        var match = Match;
        if (match == null) return;
        for (int pass = 0; pass < processNum; pass++)
        {
            if (isSetting || (onTeamThread && (!gameStart || destroyed))) return;
            if (StopAt != 0 && match.Time >= StopAt && subStep == 0) return;
            matchRecorder?.UpdateController();
            bool due = match.StepDue();
            // While a replay shows, a pass asks and does nothing else.
            if (match.Replaying) continue;
            if (due && subStep == 0 && !match.Replaying && strategy != FrameIndexStrategy.Miss)
            {
                strategy = ChooseFrameIndexStrategy();
                if (strategy == FrameIndexStrategy.Limit) return;
                processNum = Math.Max(processNum, processNumNew);
            }
            match.Predicting = strategy == FrameIndexStrategy.Predict;
            if (strategy != FrameIndexStrategy.Predict) mismatchSeen = false;
            if (strategy != FrameIndexStrategy.Miss) match.PreStep();
            if (!onTeamThread && processNum == 0) return;
            if (due)
            {
                if (match.Predicting && !match.InPlay)
                {
                    if (subStep == 0) AbandonPredictedFrame();
                    return;
                }
                if (match.Predicting) match.TakeSnap();
                if (subStep == 0 && strategy != FrameIndexStrategy.Miss) ApplyRemoteControlChanges();
                subStep = (subStep + 1) % 3;
            }
            match.Process();
            if (due) RecordFrameHash(match);
            if (strategy == FrameIndexStrategy.Miss) strategy = FrameIndexStrategy.Normal;
        }
    }
}
