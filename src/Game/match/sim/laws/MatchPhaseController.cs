using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// The referee's timeline of one match: when play stops (period over, ball out, goal, foul, offside), which
/// restart follows and when it is placed, shown, whistled and handed back, when a period and the match end,
/// and the cues of those moments. The match builds one, calls <see cref="Process"/> every logic step after its
/// goal detection, and rewinds it with its own snapshots. Times are logic-clock ms.
/// </summary>
public sealed partial class MatchPhaseController
{
    public const string MatchPhaseChangeMessage = "MatchPhaseChange";
    public const string MatchPhaseEventMessage = "MatchPhaseEvent";
    public const string ShowTeamLogoMessage = "ShowTeamLogo";
    public const string PreShowStrategyEventMessage = "PreShowStrategyEvent";
    public const string ShowMatchMaskMessage = "ShowMatchMask";
    public const string MatchEndMessage = "MatchEnd";
    public const string MatchEventNotifyMessage = "MatchEventNotify";
    public const string MatchAdvantageEventMessage = "MatchAdvantageEvent";

    /// <summary>The recorder event that prepares a training restart.</summary>
    public const int PrepareTraining = 10;

    // Message bodies that never change, boxed once.
    private static readonly object s_false = false, s_true = true, s_matchEnd = 1, s_advantageMs = 3000;
    private static readonly SFix s_defenceRace = new(14, 10);

    private IMatchContext? match;
    private SetPieceInfo? setPiece;
    private int throwInCooldown;
    private Dictionary<MatchPlayer, SRawVector3>? offsideCandidates;
    private PendingFoul? foul;
    private List<PendingFoul>? pendingCards;
    private bool periodIntro;
    private bool kickOffAudioDone;
    private SRawVector3 ballPosition;
    private readonly ulong maskLead;
    private readonly ulong autoKickDelay;
    private ulong holdHintTime;
    private ReuseRing<PhaseSnapshot>? snapshots;

    // Set with "MatchEnd": a match that is over whistles, resumes and reports nothing more.
    private bool over;

    // Card records handed back by IssuePendingCards, reused by the next QueuePendingCard.
    private readonly List<PendingFoul> spareCards = [];

    // The camera calls the main thread runs, made once.
    private readonly Action cornerView, freeKickView, penaltyView, userView, resetCameraTeam;

    public MatchPhaseController(IMatchContext match)
    {
        this.match = match;
        periodIntro = true;
        ballPosition = SRawVector3.zero;
        maskLead = 400;
        autoKickDelay = 10000;
        snapshots = new ReuseRing<PhaseSnapshot>();
        setPiece = new SetPieceInfo
        {
            kind = SetPieceType.KickOff,
            side = 0,
            stopTime = 0,
            maskTime = 0,
            kickTime = 0,
            autoKickTime = 0,
            position = SRawVector3.zero,
            setPieceTaker = null,
            periodStart = true,
            active = true,
            afterGoal = false,
        };
        setPiece.restartTime = setPiece.kickTime + 3000;
        foul = new PendingFoul { fouler = null, kind = 0, advantage = false, advantageShown = false, time = 0, handled = true };
        pendingCards = [];
        throwInCooldown = 0;
        offsideCandidates = new Dictionary<MatchPlayer, SRawVector3>(11);
        cornerView = () => match.ChangeCameraView(CameraMoveType.Cornerview, false);
        freeKickView = () => match.ChangeCameraView(CameraMoveType.FreeKickview, false);
        penaltyView = () => match.ChangeCameraView(CameraMoveType.Penaltyview, false);
        userView = () => match.ChangeCameraView((CameraMoveType)MatchSetting.Instance.CameraMoveType, true);
        resetCameraTeam = match.ResetCameraTeam;
    }

    private IMatchContext Match => match!;
    private SetPieceInfo SetPiece => setPiece!;
    private PendingFoul Foul => foul!;
    private IMatchAudio Audio => Match.Audio;
    private MatchTeam Team(int index) => (MatchTeam)Match.GetTeam(index)!;
    private static int Other(int index) => Math.Abs(index - 1);

    /// <summary>The team of the last recorded touch, team 0 before any touch.</summary>
    private MatchTeam PossessionTeam => Team(Match.PossessionSide < 0 ? 0 : Match.PossessionSide);

    /// <summary>Teardown: the restart and foul records drop their players, then every reference goes.</summary>
    public void Clear()
    {
        setPiece?.Clear();
        foul?.Clear();
        if (pendingCards != null)
            for (int i = 0; i < pendingCards.Count; i++) pendingCards[i].Clear();
        snapshots = null;
        offsideCandidates = null;
        match = null;
        setPiece = null;
        foul = null;
        pendingCards = null;
    }

    /// <summary>The current restart record, the same object for the whole match.</summary>
    public SetPieceInfo GetSetPieceInfo() => SetPiece;

    public int GetFoulSeverity() => Foul.kind;

    public MatchPlayer? GetFouler() => Foul.fouler;

    /// <summary>"MatchEnd" has been sent.</summary>
    public bool IsOver => over;

    public int GetThrowInCooldown() => throwInCooldown;

    public ulong GetHoldHintTime() => holdHintTime;

    public PendingFoul GetFoul() => Foul;

    public IReadOnlyList<PendingFoul> GetPendingCards() => pendingCards!;

    /// <summary>Where the player was caught beyond the line at his team's last touch, when he was.</summary>
    public bool TryGetOffsideCandidate(MatchPlayer player, out SRawVector3 position) => offsideCandidates!.TryGetValue(player, out position);

    public int GetOffsideCandidateCount() => offsideCandidates!.Count;

    // ---- the step ----

    /// <summary>One logic step: open play (period end, ball out, foul), a set piece being taken, or the timeline of a pending restart.</summary>
    public void Process()
    {
        if (over) return;
        var m = Match;
        var sp = SetPiece;
        ulong now = m.Time;
        bool inPlay = m.IsBallInPlay;
        if (inPlay && !m.IsSetPieceInProgress)
        {
            ballPosition = m.Ball.CurrentPos;
            if (IsPeriodTimeUp() && (!IsCriticalAttack() || IsAttackWaitOver()))
            {
                if (m.IsPredicting)
                {
                    m.SetPredictionAllowed(false);
                    return;
                }
                Foul.advantage = false;
                // A foul whistled as time runs out is still taken; the period ends after it.
                if (!WhistleFoul())
                {
                    EndPeriod(false);
                    return;
                }
            }
            CheckGoalLine();
            if (throwInCooldown == 0) CheckTouchLine();
            WhistleFoul();
        }
        else if (inPlay)
        {
            if (sp.autoKickTime != 0 && sp.autoKickTime <= now && now <= sp.autoKickTime + 200) m.SetAllowChangeControl(true);
        }
        else if (sp.active)
        {
            if (m.IsPredicting)
            {
                m.SetPredictionAllowed(false);
                return;
            }
            if (now == sp.stopTime + 300 && !sp.periodStart && sp.kind != SetPieceType.KickOff) Audio.PlayWhistleShort();
            IssuePendingCards();
            if (now == sp.maskTime && sp.maskTime != 0) ShowMatchMask(true, true, false, false);
            if (now == sp.kickTime)
            {
                Place();
                return;
            }
            if (now == sp.kickTime + 50) m.SendMessageCommand(PreShowStrategyEventMessage, null);
            if (now >= sp.kickTime + 2300 && !kickOffAudioDone)
            {
                kickOffAudioDone = true;
                Audio.ChangeAudioPhase(AudioPhase.KickOff);
            }
            if (sp.restartTime == now + 1500 && periodIntro && sp.setPieceTaker != null) AnnouncePeriod(sp.setPieceTaker);
            if (now == sp.restartTime)
            {
                if (periodIntro)
                {
                    periodIntro = false;
                    Audio.PlayWhistleShort();
                }
                m.ResumePlay();
                sp.autoKickTime = sp.restartTime + autoKickDelay;
                m.EnableInput();
                m.StartSetPiece(sp.kind);
            }
        }

        if (m.IsSetPieceInProgress && IsTaken(sp)) SetPieceTaken();
        if (throwInCooldown > 0) throwInCooldown -= 10;
    }

    // A kick-off is taken when its taker is the last toucher; any other restart when the taker's kick has met the ball.
    private bool IsTaken(SetPieceInfo sp)
    {
        var taker = sp.setPieceTaker;
        if (sp.kind == SetPieceType.KickOff) return taker != null && ReferenceEquals(taker, PossessionTeam.GetLastToucher());
        return taker != null && taker.HasCommandContact() && !taker.IsCommandContactPending();
    }

    // "Game1" / "Game2" 1.5 s before the whistle of a half's kick-off; tag "1" when the local team kicks off.
    private void AnnouncePeriod(MatchPlayer taker)
    {
        var m = Match;
        string? key = m.Period switch
        {
            MatchPhase.FirstHalf => "Game1",
            MatchPhase.SecondHalf => "Game2",
            _ => null,
        };
        if (key == null) return;
        m.NotifyEvent(m.GetText(key), 2, 0, taker.GetTeamIndex() == m.LocalSide ? "1" : "0");
    }

    /// <summary>At kickTime: the period's start (or the match's end), then both teams placed.</summary>
    private void Place()
    {
        var m = Match;
        var sp = SetPiece;
        if (sp.periodStart)
        {
            switch (m.Period)
            {
                case MatchPhase.PreMatch:
                    m.SetPeriod(MatchPhase.FirstHalf);
                    break;
                case MatchPhase.FirstExtraTime:
                    if ((m.Rules & MatchRule.Overtime) == 0)
                    {
                        EndMatch(true);
                        return;
                    }
                    if (m.GetScore(0) != m.GetScore(1))
                    {
                        EndMatch(false);
                        return;
                    }
                    break;
                case MatchPhase.Penalties:
                    EndMatch(true);
                    return;
            }
            sp.periodStart = false;
        }
        if (m.IsTraining)
        {
            if (m.PlayedTime == 0)
            {
                ArrangeSetPiece(sp.kind);
                m.SetHudControlType(4);
            }
            SetPieceTaken();
            m.EnableInput();
            m.AddRecorderEvent(PrepareTraining);
            return;
        }
        PlaceRestart();
    }

    /// <summary>
    /// The recorder's training preparation: the restart the training placement took at once is pending again and
    /// placed as an ordinary match places it, so that its whistle puts the ball into play and its taker takes it.
    /// </summary>
    public void ReadyTrainingRestart()
    {
        SetPiece.active = true;
        PlaceRestart();
    }

    // The placement of an ordinary restart: both teams laid out, and a kick-off's own announcements.
    private void PlaceRestart()
    {
        var m = Match;
        var sp = SetPiece;
        ArrangeSetPiece(sp.kind);
        if (sp.kind != SetPieceType.KickOff) return;
        if (sp.afterGoal)
        {
            sp.afterGoal = false;
            int conceding = Math.Abs(m.LastScoringSide - 1);
            if (conceding <= 1) Team(conceding).ApplyGoalKeeperCapacity();
            MatchEventCenter.Instance.DispatchPlain(MatchEventType.CenterKickOff);
            if (sp.side == 1) Audio.ChangeAudioPhase(AudioPhase.KickOff);
            else if (sp.side == 0) Audio.ChangeAudioPhase(AudioPhase.AwayGoal);
        }
        m.SendMessageCommand(MatchPhaseEventMessage, s_false);
        if (periodIntro) m.SendMessageCommand(ShowTeamLogoMessage, s_true);
    }

    // The end of the match: no whistle, no resumption and no online event follow (the controller is over).
    private void EndMatch(bool withOnlineEvent)
    {
        var m = Match;
        if (withOnlineEvent) m.PostOnlineEvent(6, 0, 0, unchecked((uint)m.Time), 0);
        m.SendMessageCommand(MatchEndMessage, s_matchEnd);
        over = true;
        SetPiece.active = false;
    }

    /// <summary>The restart has been taken: open play again, the teams leave their restart places, the user's camera back.</summary>
    public void SetPieceTaken()
    {
        var m = Match;
        var sp = SetPiece;
        sp.active = false;
        m.OnSetPieceTaken();
        m.SetPredictionAllowed(true);
        Team(0).GetPositioning()?.ArrangeSetPiece(SetPieceType.None, -1, SetPieceKickType.None);
        Team(1).GetPositioning()?.ArrangeSetPiece(SetPieceType.None, -1, SetPieceKickType.None);
        throwInCooldown = 400;
        Foul.fouler = null;
        Foul.kind = 0;
        if (m.Period == MatchPhase.PreMatch) m.SetPeriod(MatchPhase.FirstHalf);
        m.SetAllowChangeControl(true);
        m.SendMessageCommand(ShowTeamLogoMessage, s_false);
        if (sp.kind is SetPieceType.Penalty or SetPieceType.FreeKick or SetPieceType.Corner && m.HasFollowCamera) m.QueueOnMainThread(userView);
    }

    /// <summary>The shown time has passed the current period's length (or a scenario's forced end).</summary>
    public bool IsPeriodTimeUp()
    {
        var m = Match;
        ulong t = m.PlayedTime;
        switch (m.Period)
        {
            case MatchPhase.FirstHalf when t > GameDefines.kFirstHalfTime:
            case MatchPhase.SecondHalf when t > GameDefines.kSecondHalfTime:
            case MatchPhase.FirstExtraTime when t > GameDefines.kFirstExtraTime:
            case MatchPhase.SecondExtraTime when t > GameDefines.kSecondExtraTime:
                return true;
        }
        return GameDefines.kForceEndTime != 0 && t > GameDefines.kForceEndTime;
    }

    // How long past its time a period waits on an attack: an attack that stalls (a ball nobody plays) must not hold it for ever.
    private const ulong AttackWaitMs = 15000;

    /// <summary>The period has run <see cref="AttackWaitMs"/> past its time: it ends whatever attack is on.</summary>
    public bool IsAttackWaitOver()
    {
        var m = Match;
        ulong end = m.Period switch
        {
            MatchPhase.FirstHalf => GameDefines.kFirstHalfTime,
            MatchPhase.SecondHalf => GameDefines.kSecondHalfTime,
            MatchPhase.FirstExtraTime => GameDefines.kFirstExtraTime,
            MatchPhase.SecondExtraTime => GameDefines.kSecondExtraTime,
            _ => ulong.MaxValue - AttackWaitMs,
        };
        if (GameDefines.kForceEndTime != 0 && GameDefines.kForceEndTime < end) end = GameDefines.kForceEndTime;
        return m.PlayedTime > end + AttackWaitMs;
    }

    /// <summary>
    /// An attack is on in front of a goal: the ball beyond the critical width, unless the defending team alone can
    /// reach it with a smoothed race of at least 1.4. The period end waits for it.
    /// </summary>
    public bool IsCriticalAttack()
    {
        int a = Team(0).GetSide();
        long w = GameDefines.CriticalWidthL;
        bool r = false;
        if (ballPosition.x > w)
        {
            var d = a == -1 ? Team(1) : Team(0);
            r = true;
            if (d.IsSoleInReach()) r = !(d.GetSmoothedBallRace() >= s_defenceRace);
        }
        if (ballPosition.x >= -w) return r;
        var e = a == -1 ? Team(0) : Team(1);
        if (!e.IsSoleInReach()) return true;
        return r || !(e.GetSmoothedBallRace() >= s_defenceRace);
    }

    /// <summary>Ends the current period now: three whistles, the next kick-off set up, the next phase (quick: a shorter wait).</summary>
    public void EndPeriod(bool quick)
    {
        var m = Match;
        m.StopPlay();
        Audio.PlayWhistle3Short();
        SetupRestart(SetPieceType.KickOff, quick);
        var phase = m.Period;
        var next = phase is >= MatchPhase.FirstHalf and <= MatchPhase.SecondExtraTime ? phase + 1 : MatchPhase.PreMatch;
        m.SetPeriod(next);
        MatchEventCenter.Instance.DispatchPhase(next);
        m.SendMessageCommand(MatchPhaseChangeMessage, null);
        periodIntro = true;
        Audio.SetPossessionID(-1);
    }

    /// <summary>The recorder reached its next event.</summary>
    public void EndPeriodFromRecorder() => EndPeriod(false);

    /// <summary>
    /// The HUD's transition mask (fade; whether the restart is not a kick-off), unless a team's pause is applied now
    /// instead (checkPause), it is suppressed, a recording drives the match, or no period follows.
    /// </summary>
    public void ShowMatchMask(bool checkPause, bool skipAfterGoal, bool suppress, bool fade)
    {
        var m = Match;
        var sp = SetPiece;
        var phase = m.Period;
        bool level = m.GetScore(0) == m.GetScore(1);
        if (checkPause && phase != MatchPhase.Penalties
            && (level || phase != MatchPhase.FirstExtraTime) && (!skipAfterGoal || !m.IsGoalScored) && m.TryApplyPause())
        {
            sp.maskTime = 0;
            return;
        }
        if (suppress || (MatchSetting.Instance.RecorderEnable && m.IsRecorderEnabled)) return;
        if (phase == MatchPhase.FirstExtraTime && ((m.Rules & MatchRule.Overtime) == 0 || !level)) return;
        if (phase == MatchPhase.Penalties) return;
        m.SendMessageCommand(ShowMatchMaskMessage, new[] { fade, sp.kind != SetPieceType.KickOff });
    }

    // ---- snapshots ----

    public void TakeSnap()
    {
        var r = snapshots!.Push();
        r.throwInCooldown = throwInCooldown;
        r.holdHintTime = holdHintTime;
        r.over = over;
        r.setPiece.CopyFrom(SetPiece);
        CopyCandidates(offsideCandidates!, r.offsideCandidates);
        CopyFoul(Foul, r.foul);
        var cards = pendingCards!;
        while (r.pendingCards.Count < cards.Count) r.pendingCards.Add(new PendingFoul());
        for (int i = 0; i < cards.Count; i++) CopyFoul(cards[i], r.pendingCards[i]);
        r.pendingCardCount = cards.Count;
    }

    public void RestoreSnap(bool oldest)
    {
        var r = snapshots!.Peek(oldest);
        throwInCooldown = r.throwInCooldown;
        holdHintTime = r.holdHintTime;
        over = r.over;
        SetPiece.CopyFrom(r.setPiece);
        CopyCandidates(r.offsideCandidates, offsideCandidates!);
        CopyFoul(r.foul, Foul);
        var cards = pendingCards!;
        while (cards.Count > r.pendingCardCount) RecycleLastCard(cards);
        while (cards.Count < r.pendingCardCount) cards.Add(TakeCardRecord());
        for (int i = 0; i < cards.Count; i++) CopyFoul(r.pendingCards[i], cards[i]);
    }

    public void DiscardSnap(bool oldest) => snapshots!.Drop(oldest);

    public void ResetSnap() => snapshots!.Clear();

    private static void CopyCandidates(Dictionary<MatchPlayer, SRawVector3> from, Dictionary<MatchPlayer, SRawVector3> to)
    {
        to.Clear();
        foreach (var (player, position) in from) to[player] = position;
    }

    private static void CopyFoul(PendingFoul from, PendingFoul to)
    {
        to.fouler = from.fouler;
        to.fouled = from.fouled;
        to.kind = from.kind;
        to.advantage = from.advantage;
        to.advantageShown = from.advantageShown;
        to.time = from.time;
        to.position = from.position;
        to.handled = from.handled;
    }

    private PendingFoul TakeCardRecord()
    {
        int n = spareCards.Count;
        if (n == 0) return new PendingFoul();
        var card = spareCards[n - 1];
        spareCards.RemoveAt(n - 1);
        return card;
    }

    private void RecycleLastCard(List<PendingFoul> cards)
    {
        var card = cards[^1];
        cards.RemoveAt(cards.Count - 1);
        card.Clear();
        spareCards.Add(card);
    }

    /// <summary>An FNV-1a mix of the controller's saved state (restart, cooldown, hint, foul, cards, candidates in the teams' order).</summary>
    public ulong StateHash(ulong h)
    {
        var sp = SetPiece;
        h = Mix(h, sp.active ? 1 : 0);
        h = Mix(h, (long)sp.kind);
        h = Mix(h, sp.side);
        h = Mix(h, (long)sp.stopTime);
        h = Mix(h, (long)sp.maskTime);
        h = Mix(h, (long)sp.kickTime);
        h = Mix(h, (long)sp.restartTime);
        h = Mix(h, (long)sp.autoKickTime);
        h = Mix(h, sp.position.x);
        h = Mix(h, sp.position.y);
        h = Mix(h, sp.setPieceTaker?.GetActorId() ?? -1);
        h = Mix(h, (sp.periodStart ? 1 : 0) | (sp.afterGoal ? 2 : 0) | (over ? 4 : 0) | (periodIntro ? 8 : 0));
        h = Mix(h, throwInCooldown);
        // Not the hold hint's time: it is the local user's own auto-press, kept on one client only (the peer hears
        // the press in the input), so two clients of one match hold different values.
        var f = Foul;
        h = Mix(h, f.fouler?.GetActorId() ?? -1);
        h = Mix(h, f.fouled?.GetActorId() ?? -1);
        h = Mix(h, f.kind);
        h = Mix(h, (f.advantage ? 1 : 0) | (f.advantageShown ? 2 : 0) | (f.handled ? 4 : 0));
        h = Mix(h, (long)f.time);
        var cards = pendingCards!;
        h = Mix(h, cards.Count);
        for (int i = 0; i < cards.Count; i++)
        {
            h = Mix(h, cards[i].fouler?.GetActorId() ?? -1);
            h = Mix(h, cards[i].kind);
        }
        for (int t = 0; t < 2; t++)
        {
            var ps = Team(t).GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                if (!offsideCandidates!.TryGetValue(ps[i], out var p)) continue;
                h = Mix(h, ps[i].GetActorId());
                h = Mix(h, p.x);
                h = Mix(h, p.y);
            }
        }
        return h;
    }

    internal static ulong Mix(ulong h, long v)
    {
        unchecked
        {
            for (int i = 0; i < 8; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        return h;
    }
}
