using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Flow;

// Pacing and the two halves of a step, in their fixed order.
public sealed partial class MatchFlow
{
    /// <summary>Ground distance (1/10000 m) below which two opponents are in body contact.</summary>
    public const long ContactDistance = 8000;

    private readonly StepPacer pacer = new();
    // Bit b of touching[a]: team 0's player a and team 1's player b were in contact in the last step.
    private readonly ulong[] touching = new ulong[64];
    private readonly ulong[] touchingNow = new ulong[64];

    /// <summary>The frame rate the pacing follows (the driver's target rate).</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>The step accumulator: grows by <see cref="StepScale"/> × 10 per pass; a step is due while it is above <see cref="Time"/>.</summary>
    public SFix DisplayTime => pacer.DisplayTime;
    public SFix StepScale => pacer.StepScale;
    public ulong HoldUntil => pacer.HoldUntil;
    public bool AutoResume => pacer.AutoResume;

    /// <summary>Set while a recording is made: no slow motion then.</summary>
    public RecorderState RecorderState { get; set; }

    /// <summary>The recorder of the scripted first match, when there is one.</summary>
    public MatchRecorder? Recorder { get; set; }

    /// <summary>
    /// An event for the recorder. A training match has no recording and so no recorder: its training preparation
    /// is made all the same, in the step that asks for it.
    /// </summary>
    public void AddRecorderEvent(int recorderEvent)
    {
        var e = (RecorderEvent)recorderEvent;
        if (Recorder != null) Recorder.AddRecorderEvent(e);
        else if (e == RecorderEvent.PrepareTraining) MatchRecorder.PrepareTraining(this);
    }
    public bool CheckRecorderEnable() => Recorder?.CheckEnable() ?? false;
    public bool IsRecorderEnabled => Recorder?.Enable ?? false;
    public bool PrepareRecordedSetPiece() => Recorder?.PrepareSetPiece() ?? false;
    public bool NoPerk => Recorder?.noPerk ?? false;
    public bool IsPassForbidden => Recorder?.noPass ?? false;

    public void ResetStepScale() => pacer.ResetStepScale(TargetFrameRate);

    public void SetSlowMotion(ulong untilTime, SFix factor, bool autoResume)
    {
        if (RecorderState == RecorderState.Recording) return;
        pacer.SetSlowMotion(untilTime, factor, autoResume, Time, TargetFrameRate);
    }

    public void ClearHold() => pacer.ClearHold(TargetFrameRate);

    public bool StepDue()
    {
        passesThisFrame++;
        // However a frame's passes fall, none steps after the step that ended the match.
        if (hasEnded) return false;
        idlePass = !Replaying && replayPassesOwed > 0;
        if (idlePass)
        {
            replayPassesOwed--;
            return false;
        }
        return pacer.StepDue(Time, Replaying);
    }

    // A pass runs a step only when one is due and no replay shows (nor a pass it still owes).
    private bool Due => !Replaying && !idlePass && !destroyed && !hasEnded && pacer.IsAhead(Time);

    /// <summary>The first half of a step: contest, goals, phases, ball, perception, decisions, attacking switch.</summary>
    public void PreStep()
    {
        if (!Due) return;
        inStep = true;
        try { PreStepCore(); }
        finally { inStep = false; }
    }

    private void PreStepCore()
    {
        SumContestBonus();
        DetectGoal();
        Phases.Process();
        if (Predicting && !PredictionAllowed) return;
        Ball.Process();
        CaptureSituation();
        teams[0].RotateControlSlots();
        teams[1].RotateControlSlots();
        teams[0].Process();
        teams[1].Process();
        CheckAttackingTeam();
    }

    /// <summary>The second half of a step: movement, contacts, ball race, control, possession, saves, statistics, clocks.</summary>
    public void Process()
    {
        if (!Due) return;
        inStep = true;
        try { ProcessCore(); }
        finally { inStep = false; }
    }

    private void ProcessCore()
    {
        teams[0].ClearSkillFlags();
        teams[1].ClearSkillFlags();
        MatchEventCenter.Instance.Process();
        teams[0].ProcessPlayers();
        teams[1].ProcessPlayers();
        Officials.Process();
        TestBallOnBodies();
        TestPlayerContacts();
        teams[0].UpdateBallRace();
        teams[1].UpdateBallRace();
        teams[0].UpdateControl();
        teams[1].UpdateControl();
        DecidePossession();
        CreditSave();
        SampleTerritory();
        if (IsClockRunning && ballOwner != null) MatchData.AddPossessionTime_10ms(ballOwner.GetTeamIndex(), this);
        MatchData.Process(this);
        if (IsClockRunning)
        {
            PlayedTime += 10;
            TotalPlayedTime += 10;
        }
        Time += 10;
        Counter.Advance(10);
        CheckEndSchedule();
        if (IsOnlineSync && Time % 100 == 0) PostCheckValue(unchecked((int)(Ball.CurrentPos.x + Ball.CurrentPos.y)));
        // The step that ends the match ends whole; nothing of the match changes after it, not even a replay.
        if (matchEndLatched || Phases.IsOver) hasEnded = true;
        if (!hasEnded) CheckReplayStart();
        SnapshotRecording = false;
    }

    /// <summary>The situation as it stands after the ball has moved, newest first in the history.</summary>
    internal void CaptureSituation() => history.Capture(this);

    private void SumContestBonus()
    {
        for (int t = 0; t < 2; t++)
        {
            var sum = SFix.kZero;
            var ps = teams[t].GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                if (!ps[i].IsOnPitch()) continue;
                sum += ps[i].GetContestBonus();
                ps[i].SetContestBonus(SFix.kZero);
            }
            ContestBonus[t] = sum;
        }
    }

    // Recorded team first: team 0 when it attacks, else team 1, without an event.
    private void CheckAttackingTeam()
    {
        if (attackingTeam < 0)
        {
            attackingTeam = teams[0].IsAttacking() ? 0 : 1;
            return;
        }
        int other = 1 - attackingTeam;
        if (!teams[other].IsAttacking()) return;
        attackingTeam = other;
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.BallOwnerTeamSwitch, teams[other].GetActivePlayer());
    }

    // ---- possession ----

    /// <summary>Holder first, then the player whose contact is due soonest, then the ball race; a tie keeps the owner.</summary>
    private void DecidePossession()
    {
        TouchingPlayer = FindTouchingPlayer();
        if (HoldingPlayer != null) ControlSide = HoldingPlayer.GetTeamIndex();
        else if (TouchingPlayer != null) ControlSide = TouchingPlayer.GetTeamIndex();
        else
        {
            int a = teams[0].GetLeastTimeToBall(), b = teams[1].GetLeastTimeToBall();
            ControlSide = a < b ? 0 : a > b ? 1 : -1;
        }
        if (ControlSide < 0) return;
        var owner = teams[ControlSide].GetActivePlayer();
        if (owner == null || ReferenceEquals(owner, ballOwner)) return;
        ChangeOwner(owner);
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.BallOwnerSwitch, owner);
    }

    private void ChangeOwner(MatchPlayer owner)
    {
        PreviousBallOwner = ballOwner;
        PreviousBallOwnerNumber = ballOwner?.GetActorId() ?? -1;
        ballOwner = owner;
    }

    // Of the on-pitch players with a contact still to come, the earliest; ties: team 0 first, list order.
    private MatchPlayer? FindTouchingPlayer()
    {
        MatchPlayer? best = null;
        ulong bestTime = ulong.MaxValue;
        for (int t = 0; t < 2; t++)
        {
            var ps = teams[t].GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i];
                if (!p.IsOnPitch() || !p.IsCommandContactPending()) continue;
                ulong at = p.GetModel()!.CommandEndTime;
                if (at >= bestTime) continue;
                bestTime = at;
                best = p;
            }
        }
        return best;
    }

    /// <summary>A touch after the other team's: a steal when it was meant, a failed pass when theirs was a pass.</summary>
    public void NoteTouch(MatchPlayer player)
    {
        var previous = LastToucher;
        if (previous == null || previous.GetTeamIndex() == player.GetTeamIndex()) return;
        if (player.GetLastTouchKind() is TouchKind.IntentionalKicked or TouchKind.IntentionalNonkicked)
            MatchData.AddSteals(player.GetTeamIndex(), player);
        if (previous.GetLastActionType() is ActionType.ShortPass or ActionType.ThroughPass or ActionType.HighPass or ActionType.CrossPass or ActionType.ChipPass)
            MatchData.AddPassFails(previous.GetTeamIndex(), previous.GetPlayerData());
    }

    // ---- goals and saves ----

    private void DetectGoal()
    {
        if (!IsBallInPlay || IsGoalScored) return;
        var p = Ball.CurrentPos;
        var d = Dimensions;
        long ax = p.x < 0 ? -p.x : p.x;
        long ay = p.y < 0 ? -p.y : p.y;
        if (ax <= d.pitchHalfWL + GoalLineMargin || ay >= d.goalHalfWidthL || p.z >= d.goalHeightL) return;
        int goalSide = p.x > 0 ? 1 : -1;
        // The team defending that goal has its own goal on that side; the other one scores.
        int scoring = teams[0].GetSide() == goalSide ? 1 : 0;
        ScoreGoal(scoring);
    }

    /// <summary>A goal for the team: flags, scorer or own goal, assist, counts, the goal record, tactics, the pending shot, the message.</summary>
    public void ScoreGoal(int s)
    {
        IsGoalScored = true;
        LastScoringSide = s;
        var scorer = LastToucher;
        bool ownGoal = scorer != null && scorer.GetTeamIndex() != s;
        if (scorer != null && !ownGoal)
        {
            scorer.OnGoal();
            var assist = PreviousToucher;
            if (assist != null && assist.GetTeamIndex() == s && !ReferenceEquals(assist, scorer)) MatchData.AddAssists(s, assist);
        }
        else scorer?.GetPlayerData().AddOwnGoalCount();
        MatchData.AddGoalCount(s);
        teams[s].AddGoal(true);
        teams[1 - s].AddGoal(false);
        var pd = scorer?.GetPlayerData();
        teams[s].GetTeamData().AddGoal(pd?.DatabaseID ?? 0, pd?.LastName ?? "", TotalPlayedTime, Framework.Scenes.Util.GetShowTimemin(PlayedTime), ownGoal);
        teams[s].GetPositioning()?.UpdateTacticValues();
        if (PendingShot is { IsDirty: false } shot) shot.Reset();
        SendMessageCommand(GoalScoredMessage, BoxedSide(s));
    }

    private static readonly object[] s_sides = [0, 1];
    private static object BoxedSide(int s) => s_sides[s];

    // Once per step while a shot on target waits: the keeper's touch, then the save or its end.
    private void CreditSave()
    {
        var shot = PendingShot;
        if (shot == null || shot.IsDirty) return;
        var last = LastToucher;
        if (shot.keeper == null && last != null && last.GetTeamIndex() != shot.side
            && last.GetFormationEntry().role == PlayerRole.GK && last.GetLastActionTime() >= shot.shotTime)
        {
            shot.keeper = last;
            shot.keeperTouchTime = last.GetLastActionTime();
        }
        if (MatchData.GetGoalCount(shot.side) > shot.goalsAtShot)
        {
            shot.Reset();
            return;
        }
        bool late = Time > shot.shotTime + shot.window;
        if (shot.keeper != null)
        {
            if ((ballOwner != null && ballOwner.GetTeamIndex() == shot.keeper.GetTeamIndex()) || (!IsBallInPlay && !IsGoalScored) || late)
            {
                shot.keeper.OnSave();
                shot.Reset();
            }
        }
        else if (late) shot.Reset();
    }

    // ---- contacts ----

    /// <summary>The ball's radius (1/10000 m): the growth of a collider box in the ball–body test.</summary>
    public const long BallRadius = 1600;

    /// <summary>A player's own touch this recent (ms) does not count as the ball hitting his body.</summary>
    public const ulong OwnTouchGraceMs = 100;

    /// <summary>Each team's active player: the ball inside one of his boxes (grown by the ball's radius unless he plays an exact contact) sets his body-hit flag.</summary>
    private void TestBallOnBodies()
    {
        if (Time < Ball.CollisionNeg || HoldingPlayer != null) return;
        var ball = Ball.CurrentPos;
        var last = LastToucher;
        for (int t = 0; t < 2; t++)
        {
            var p = teams[t].GetActivePlayer();
            if (p == null || !p.IsOnPitch() || p.GetModel() is not IColliderBody body) continue;
            if (ReferenceEquals(p, last) && Time - p.GetLastActionTime() < OwnTouchGraceMs) continue;
            body.UpdateColliderBounds();
            bool exact = p.GetExactContact();
            long margin = exact ? 0 : BallRadius;
            for (int i = 0; i < body.ColliderCount; i++)
            {
                if (exact && IsArm(body.ColliderName(i))) continue;
                if (!body.ColliderBox(i).Contains(ball, margin)) continue;
                p.SetBodyHitPending();
                break;
            }
        }
    }

    private static bool IsArm(string name) =>
        name.Contains("arm", StringComparison.OrdinalIgnoreCase) || name.Contains("elbow", StringComparison.OrdinalIgnoreCase)
        || name.Contains("shoulder", StringComparison.OrdinalIgnoreCase);

    private void ClearContacts()
    {
        Array.Clear(touching);
    }

    /// <summary>Opponents closer than the contact distance, at the first step of their contact only.</summary>
    private void TestPlayerContacts()
    {
        var home = teams[0].GetPlayers();
        var away = teams[1].GetPlayers();
        int na = Math.Min(home.Count, touching.Length), nb = Math.Min(away.Count, 64);
        for (int i = 0; i < na; i++)
        {
            touchingNow[i] = 0;
            var a = home[i];
            if (!a.IsOnPitch()) continue;
            var pa = a.GetPosition();
            for (int j = 0; j < nb; j++)
            {
                var b = away[j];
                if (!b.IsOnPitch()) continue;
                var pb = b.GetPosition();
                long dx = pb.x - pa.x, dy = pb.y - pa.y;
                if (dx * dx + dy * dy >= ContactDistance * ContactDistance) continue;
                touchingNow[i] |= 1UL << j;
                if ((touching[i] & (1UL << j)) != 0) continue;
                if (a.HasTripAnimation() || b.HasTripAnimation() || (a.IsHeading() && b.IsHeading())) continue;
                Contact(a, b);
            }
        }
        Array.Copy(touchingNow, touching, na);
    }

    private static bool IsTackling(MatchPlayer p) => p.GetCurrentActionType() is ActionType.Sliding or ActionType.Charge or ActionType.Interfere;

    private void Contact(MatchPlayer a, MatchPlayer b)
    {
        bool ta = IsTackling(a), tb = IsTackling(b);
        MatchPlayer tackler, victim;
        if (ta != tb) (tackler, victim) = ta ? (a, b) : (b, a);
        else (tackler, victim) = ReferenceEquals(a, ballOwner) ? (b, a) : (a, b);
        int kind = tackler.GetCurrentActionType() switch
        {
            ActionType.Sliding => 3,
            ActionType.Charge => 2,
            _ => 1,
        };
        int strength = kind > 1 ? 2 : 1;
        var dir = victim.GetPosition() - tackler.GetPosition();
        dir.z = 0;
        dir = dir.GetNormalized(SRawVector3.SV100);
        int reaction = victim.OnBodyContact(dir, strength, tackler);
        tackler.OnBodyContact(-dir, 1, victim);
        victim.OnBodyCollision(tackler);
        tackler.OnBodyCollision(victim);
        if (reaction == 2) victim.GetPlayerData().SetInjuryState(2);
        Phases.JudgeContact(victim, tackler, kind, reaction);
    }

    private void SampleTerritory()
    {
        var sample = (teams[0].GetSmoothedBallRace() - SFix.kHalf) * teams[0].GetSide()
            + (teams[1].GetSmoothedBallRace() - SFix.kHalf) * teams[1].GetSide();
        if (territoryCount == TerritoryWindow) territorySum -= territory[territoryNext];
        else territoryCount++;
        territory[territoryNext] = sample;
        territorySum += sample;
        territoryNext = (territoryNext + 1) % TerritoryWindow;
    }

    // ---- match end ----

    // Set at the close of the step that ends the match, by the phases or the match data's schedule; rolled back with
    // the snapshots, so a predicted end that is taken back steps on.
    private bool hasEnded;

    /// <summary>
    /// The step that ends the match has run: no step is due from here and nothing of the match changes. Set in the
    /// step, unlike <see cref="Finished"/>, which waits for the announcement on the main thread.
    /// </summary>
    public bool HasEnded => hasEnded;

    // The end the match data schedules: latched in the step, sent by the main thread's check.
    private void CheckEndSchedule()
    {
        var d = MatchData;
        if (d.matchEndTimems == 0 || PlayedTime < d.matchEndTimems || d.matchEndType == 1) return;
        d.matchEndTimems = 0;
        matchEndBody = d.matchEndType;
        matchEndLatched = true;
    }

    /// <summary>Sends the "MatchEnd" a step latched, once.</summary>
    public void CheckMatchEnd()
    {
        if (!matchEndLatched) return;
        matchEndLatched = false;
        host.SendMessage(MatchEndMessage, matchEndBody);
    }

    /// <summary>On "MatchEnd" (main thread): game over; no whistle or resumption can follow.</summary>
    private void OnMatchEnd(object? body)
    {
        Finished = true;
        Phases.GetSetPieceInfo().active = false;
        GameOver?.Invoke();
    }

    /// <summary>Runs once at game over (the driver clears its game-start flag here).</summary>
    public Action? GameOver { get; set; }
}
