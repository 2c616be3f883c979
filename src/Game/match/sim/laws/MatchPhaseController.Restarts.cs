using System.Globalization;
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Presentation;

namespace Game.Match.Sim;

// A stoppage becomes a pending restart: goal, goal line, touch line, time-wasting; the placement of both teams,
// scenario starts, tutorial and recorded restarts, and the button the local user's restart presses by itself.
public sealed partial class MatchPhaseController
{
    /// <summary>How far beyond a goal line the ball must be (1/10000 m) to be out.</summary>
    public const long GoalLineTolerance = 1200;

    /// <summary>How far beyond a touch line the ball must be to be out.</summary>
    public const long TouchLineTolerance = 600;

    /// <summary>A throw-in spot keeps this far from either goal line.</summary>
    public const long ThrowInGoalLineMargin = 6000;

    /// <summary>After a goal, or when the ball crossed a goal line: kick-off, corner or goal kick.</summary>
    public void CheckGoalLine()
    {
        var m = Match;
        var sp = SetPiece;
        var b = ballPosition;
        bool goal = m.IsGoalScored;
        if (!goal && Math.Abs(b.x) <= GameDefines.pitchHalfWL + GoalLineTolerance) return;
        if (m.IsPredicting)
        {
            m.SetPredictionAllowed(false);
            return;
        }
        Foul.advantage = false;
        if (goal) QueuePendingCard();
        else if (WhistleFoul()) return;

        sp.afterGoal = false;
        m.StopPlay();
        ulong now = m.Time;
        var t = PossessionTeam;
        int a = t.GetSide();
        string? key = null;
        if (goal)
        {
            sp.kind = SetPieceType.KickOff;
            sp.stopTime = now;
            sp.kickTime = now + 3000;
            sp.maskTime = sp.kickTime - maskLead;
            sp.restartTime = sp.kickTime + 3200;
            sp.position = SRawVector3.zero;
            sp.side = Other(m.LastScoringSide);
            sp.afterGoal = true;
            Audio.ChangeAudioPhase(m.LastScoringSide != 0 ? AudioPhase.AwayGoal : AudioPhase.HomeGoal);
            Audio.SetIsShoot(false);
            Audio.SetPossessionID(-1);
            m.UpdateHoldTracker(null, SetPieceType.KickOff);
        }
        else if ((a > 0 && b.x > 0) || (a < 0 && b.x < 0))
        {
            // Over the possessing team's own goal line.
            sp.kind = SetPieceType.Corner;
            sp.SetStandardTimeline(now);
            sp.position = new SRawVector3(a * GameDefines.pitchHalfWL, b.y < 1 ? -GameDefines.pitchHalfHL : GameDefines.pitchHalfHL, 0L);
            sp.side = Other(t.GetTeamIndex());
            Audio.SetPossessionID(-1);
            m.GetMatchData()?.AddCorners(sp.side);
            key = "Game8";
        }
        else
        {
            bool missedShot = m.Ball.GetBallTouchType() == ActionType.Shot;
            if (missedShot)
            {
                if (t.GetTeamIndex() == m.LocalSide) Audio.PlayHomeAtkFail();
                else Audio.PlayAwayAtkFail();
            }
            sp.kind = SetPieceType.GoalKick;
            sp.SetStandardTimeline(now);
            sp.position = new SRawVector3(GameDefines.pitchHalfWL * 92 / 100 * -a, 0L, 0L);
            sp.side = Other(t.GetTeamIndex());
            if (missedShot && m.Ball.GetMovement().GetLength() >= (SFix)12)
            {
                if (t.GetTeamIndex() == 1) Audio.PlayAwayAtkFail();
                else Audio.PlayHomeAtkFail();
            }
            Audio.SetPossessionID(-1);
            key = "Game9";
        }
        if (key != null)
        {
            m.UpdateHoldTracker(null, sp.kind);
            m.NotifyEvent(m.GetText(key), 2, 1, "0");
        }
        sp.active = true;
    }

    /// <summary>
    /// Over a touch line, or a team wasting time (its keeper holding the ball or its own-half possession beyond the
    /// match's triggers): a throw-in for the other team on the touch line nearest the ball.
    /// </summary>
    public void CheckTouchLine()
    {
        var m = Match;
        var sp = SetPiece;
        var b = ballPosition;
        var trig = GameDefines.DelayingTriggerms;
        int delaying = -1;
        if (trig[0] > 0 || trig[1] > 0)
        {
            for (int i = 0; i < 2; i++)
            {
                var team = Team(i);
                int hold = team.GetKeeperHoldTime(), own = team.GetOwnHalfTime();
                if ((hold >= 1 && hold > trig[0]) || (own >= 1 && own > trig[1]))
                {
                    delaying = i;
                    break;
                }
            }
        }
        if (delaying < 0 && Math.Abs(b.y) <= GameDefines.pitchHalfHL + TouchLineTolerance) return;
        if (m.IsPredicting)
        {
            m.SetPredictionAllowed(false);
            return;
        }
        Foul.advantage = false;
        if (WhistleFoul()) return;
        m.StopPlay();
        if (delaying >= 0)
        {
            sp.side = Other(delaying);
            m.SendMessageCommand(MatchEventNotifyMessage, new[] { m.GetText("matchinfo7"), "5", "2" });
        }
        else
        {
            sp.side = Other(PossessionTeam.GetTeamIndex());
            m.NotifyEvent(m.GetText("Game10"), 2, 1, "0");
        }
        sp.kind = SetPieceType.ThrowIn;
        sp.SetStandardTimeline(m.Time);
        long edge = GameDefines.pitchHalfWL - ThrowInGoalLineMargin;
        sp.position = new SRawVector3(SMathUtil.Clamp(b.x, -edge, edge), b.y < 1 ? -GameDefines.pitchHalfHL : GameDefines.pitchHalfHL, 0L);
        sp.active = true;
        Audio.SetPossessionID(-1);
    }

    /// <summary>
    /// The restart after a period end (kick-off: 1.5 s, or 0.2 s when quick, plus 1 s per card owed) or a foul
    /// (1 s, 1 s more with a card; the penalty mark in front of the fouler's goal, else the foul's spot).
    /// The caller sets side and active for a foul.
    /// </summary>
    public void SetupRestart(SetPieceType kind, bool quick)
    {
        var m = Match;
        var sp = SetPiece;
        var f = Foul;
        ulong now = m.Time;
        sp.kind = kind;
        sp.stopTime = now;
        if (kind == SetPieceType.KickOff)
        {
            sp.kickTime = now + 1000 * (ulong)pendingCards!.Count + (quick ? 200UL : 1500UL);
            sp.maskTime = sp.kickTime - maskLead;
            sp.restartTime = sp.kickTime + 3200;
            sp.position = SRawVector3.zero;
            sp.active = true;
            sp.periodStart = true;
            sp.side = m.Period is MatchPhase.FirstHalf or MatchPhase.FirstExtraTime ? 1 : 0;
            return;
        }
        sp.kickTime = now + 1000 + (f.kind > 1 ? 1000UL : 0UL);
        sp.maskTime = sp.kickTime - maskLead;
        sp.restartTime = sp.kickTime + 1000;
        if (kind == SetPieceType.Penalty)
        {
            int foulerSide = f.fouler?.GetTeam().GetSide() ?? -(f.fouled?.GetTeam().GetSide() ?? 1);
            sp.position = new SRawVector3((GameDefines.pitchHalfWL - GameDefines.penaltyMark) * foulerSide, 0L, 0L);
        }
        else
        {
            sp.position = f.position;
            if (f.fouled != null) m.GetMatchData()?.AddFreekicks(f.fouled.GetTeamIndex());
        }
    }

    /// <summary>At kickTime: the ball on its spot and both teams placed (or the recording places them); the taker and the camera.</summary>
    public void ArrangeSetPiece(SetPieceType kind)
    {
        var m = Match;
        var sp = SetPiece;
        // The recorder places a restart it plays a record from; one it leaves is placed here.
        if (MatchSetting.Instance.RecorderEnable && m.PlayedTime != 0 && m.CheckRecorderEnable() && m.PrepareRecordedSetPiece()) return;
        offsideCandidates!.Clear();
        m.ResetSituation(sp.position);
        Team(0).GetPositioning()?.ArrangeSetPiece(kind, sp.side, SetPieceKickType.None);
        Team(1).GetPositioning()?.ArrangeSetPiece(kind, sp.side, SetPieceKickType.None);
        sp.setPieceTaker = Team(sp.side).GetPositioning()?.GetTaker();
        SetPieceCamera(kind);
    }

    /// <summary>The local user's corner, penalty or free kick more than 10 m into the attacked half gets its camera view.</summary>
    public void SetPieceCamera(SetPieceType kind)
    {
        var m = Match;
        var sp = SetPiece;
        if (sp.side != m.LocalSide || !m.HasFollowCamera) return;
        switch (kind)
        {
            case SetPieceType.FreeKick:
                var p = m.Ball.PredictL(0);
                p.z = 0;
                if (p.x * Team(sp.side).GetAttackDirection() >= 100001) m.QueueOnMainThread(freeKickView);
                break;
            case SetPieceType.Corner:
                m.QueueOnMainThread(cornerView);
                break;
            case SetPieceType.Penalty:
                m.QueueOnMainThread(penaltyView);
                break;
        }
    }

    /// <summary>
    /// Starts the match in a scenario's situation: its minute, side and restart, placed at once and whistled
    /// 3.5 s later. A restart code outside 1..6 is reported and leaves the restart's kind and spot as they
    /// are (the rest still applies); a taker position outside the team's list is reported and the restart's
    /// own rule then picks the taker.
    /// </summary>
    public void StartFromMatchBG(MatchBackground info)
    {
        var m = Match;
        var sp = SetPiece;
        int minute = info.StartMinute;
        int side = ScenarioSide(info.StartSide, minute);
        int situation = info.StartSituation;
        if (situation is < 1 or > 6)
            GameLog.LogError(string.Format(CultureInfo.InvariantCulture,
                "StartFromMatchBG: scenario {0} starts with restart code {1} (1..6); the restart stays {2} at ({3}, {4})",
                info.ID, situation, sp.kind, sp.position.x, sp.position.y));
        int players = Team(side).GetPlayers().Count;
        int taker = info.StartTaker;
        if (!(taker is >= 0 && taker <= players || taker == 99))
            GameLog.LogError(string.Format(CultureInfo.InvariantCulture,
                "StartFromMatchBG: scenario {0} names taker position {1} (0..{2} or 99 of team {3}); the restart's own rule picks the taker",
                info.ID, taker, players, side));
        ulong t = m.StartAtShowMinute(minute);
        sp.stopTime = t;
        sp.maskTime = 0;
        sp.kickTime = t;
        sp.restartTime = sp.kickTime + 3500;
        sp.side = side;
        sp.active = true;
        sp.afterGoal = false;
        long halfW = GameDefines.pitchHalfWL, halfH = GameDefines.pitchHalfHL;
        int opponentSide = Team(Other(m.LocalSide)).GetSide();
        switch (situation)
        {
            case 1:
                sp.kind = SetPieceType.KickOff;
                sp.position = SRawVector3.zero;
                break;
            case 2:
                sp.kind = SetPieceType.ThrowIn;
                info.StartPosition = (12, 33);
                sp.position = new SRawVector3(GridX(12), -halfH, 0L);
                break;
            case 3:
                sp.kind = SetPieceType.Corner;
                sp.position = new SRawVector3(halfW * opponentSide, halfH, 0L);
                break;
            case 4:
                sp.kind = SetPieceType.Penalty;
                sp.position = new SRawVector3((halfW - GameDefines.penaltyMark) * opponentSide, 0L, 0L);
                break;
            case 5:
                sp.kind = SetPieceType.FreeKick;
                sp.position = info.StartPosition is { } grid ? new SRawVector3(GridX(grid.X), GridY(grid.Y), 0L) : SRawVector3.zero;
                break;
            case 6:
                sp.kind = SetPieceType.GoalKick;
                sp.position = new SRawVector3(halfW * 92 / 100 * Team(side).GetSide(), 0L, 0L);
                break;
        }
    }

    // Scenario side −1 follows the minute; 0 is the local team, anything else its opponent.
    private int ScenarioSide(int scenarioSide, int minute)
    {
        if (scenarioSide == -1)
        {
            return minute switch
            {
                < 45 => 0,
                < 90 => 1,
                < 105 => 0,
                < 120 => 1,
                _ => 0,
            };
        }
        int local = Match.LocalSide;
        return scenarioSide == 0 ? local : Other(local);
    }

    // Scenario positions are given on the 110 × 70 grid of the pitch areas, x toward the local team's attack.
    private long GridX(int p) => (long)(new SFix(2 * p, 110) * GameDefines.pitchHalfWL * Team(Match.LocalSide).GetAttackDirection());

    private static long GridY(int p) => (long)(new SFix(2 * p, 70) * GameDefines.pitchHalfHL);

    /// <summary>A tutorial cut-scene puts the ball 3 m into the half (35 m for a shot, on the spot for a positioning) and team 0 in its places.</summary>
    public void PlaceForScriptedPlay(SetPieceKickType kick)
    {
        var m = Match;
        var p = new SRawVector3(30000L, 0L, 0L);
        if (kick == SetPieceKickType.Shoot) p.x = 350000;
        if (kick == SetPieceKickType.Position) p.x = 0;
        m.ResetSituation(p);
        Team(0).GetPositioning()?.ArrangeSetPiece(SetPieceType.Tutorial, 0, kick);
        SetPiece.setPieceTaker = Team(SetPiece.side).GetPositioning()?.GetTaker();
    }

    /// <summary>
    /// A recording starts to play or to record: control handed to its side, clock and ball set to the recorded
    /// moment, the recorded taker on the ball, and both teams arranged for the restart the match is in.
    /// </summary>
    public void ArrangeForRecording(SRawVector3 ballPosition, int takerId, ulong time, int localSide, bool flag)
    {
        var m = Match;
        var sp = SetPiece;
        offsideCandidates!.Clear();
        if (m.HasFollowCamera) m.QueueOnMainThread(resetCameraTeam);
        if (localSide >= 0)
        {
            Team(0).ReleaseControl(true);
            Team(1).ReleaseControl(true);
            m.AddController(localSide, flag);
            m.SetLocalSide(localSide);
        }
        int s = m.ResetForRecording(ballPosition, time, takerId);
        if (s is not (0 or 1))
        {
            GameLog.LogError(string.Format(CultureInfo.InvariantCulture, "ArrangeForRecording: no player has database id {0}; the restart is not arranged", takerId));
            return;
        }
        Team(s).GetPositioning()?.SetTakerByDatabaseId(takerId);
        var k = SetPieceType.Recording;
        if (m.IsSetPieceInProgress)
        {
            sp.kind = m.CurrentSetPieceKind;
            sp.setPieceTaker = Team(s).GetPositioning()?.GetTaker();
            SetPieceCamera(sp.kind);
            k = sp.kind;
        }
        Team(0).GetPositioning()?.ArrangeSetPiece(k, s, SetPieceKickType.None);
        Team(1).GetPositioning()?.ArrangeSetPiece(k, s, SetPieceKickType.None);
    }

    /// <summary>
    /// The button the local user's controller presses by itself this step: the taker's kick 10 s after the restart
    /// whistle (for 600 ms), and a short pass for the local keeper who has held the ball for 3 s. None otherwise.
    /// </summary>
    public ButtonFunction GetAutoPressButton()
    {
        var m = Match;
        var sp = SetPiece;
        ulong now = m.Time;
        if (m.BallOwner is not MatchPlayer owner || owner.GetTeamIndex() != m.LocalSide) return ButtonFunction.e_ButtonFunction_Size;
        if (m.IsBallInPlay && m.IsSetPieceInProgress && sp.autoKickTime != 0 && sp.autoKickTime <= now && now <= sp.autoKickTime + 600)
            return sp.kind == SetPieceType.Penalty ? ButtonFunction.e_ButtonFunction_Shot : ButtonFunction.e_ButtonFunction_ShortPass;
        var h = m.HoldingPlayer;
        if (h != null && h.GetFormationEntry().role == PlayerRole.GK)
        {
            if (holdHintTime == 0) holdHintTime = now + 3000;
            else if (holdHintTime <= now && now <= holdHintTime + 600) return ButtonFunction.e_ButtonFunction_ShortPass;
        }
        else
        {
            holdHintTime = 0;
        }
        return ButtonFunction.e_ButtonFunction_Size;
    }

    /// <summary>Moves a pending restart: placed at time, the mask 400 ms before, the whistle 1 s after.</summary>
    public void SetRestartKickTime(ulong time)
    {
        var sp = SetPiece;
        if (!sp.active) return;
        sp.kickTime = time;
        sp.maskTime = time - maskLead;
        sp.restartTime = time + 1000;
    }
}
