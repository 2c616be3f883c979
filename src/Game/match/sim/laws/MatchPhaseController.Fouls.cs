using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The referee's judgement: a contact becomes a foul (how severe, with or without advantage), the whistle and the
// free kick or penalty, the cards shown at once or at the next stoppage, and offside at the next touch.
public sealed partial class MatchPhaseController
{
    /// <summary>How far beyond the offside line (1/10000 m) a player must stand to be offside.</summary>
    public const long OffsideMargin = 5000;

    private static readonly SFix s_chargeRace = new(11, 10);
    private static readonly SFix s_lightTackle = new(14, 10);
    private static readonly SFix s_yellowTackle = new(16, 10);
    private static readonly SFix s_redTackle = SFix.kTwo;
    private static readonly SFix s_contactExponent = SFix.kDotSeven;

    /// <summary>
    /// A contact of tackler on victim (contactKind 3 a sliding tackle, 2 a charge; reaction 2: the victim went
    /// down). A sliding tackle is weighed by how cleanly it met the ball (its contact frame and the ball's distance
    /// from the contact point) and how much from behind it came; a charge on a player tackling with his team well
    /// ahead in the race is a foul outside the area he attacks. Nothing is judged while a restart is pending.
    /// </summary>
    public void JudgeContact(MatchPlayer victim, MatchPlayer tackler, int contactKind, int reaction)
    {
        var m = Match;
        var f = Foul;
        if (SetPiece.active) return;
        ulong now = m.Time;
        if (reaction == 2)
        {
            f.kind = 1;
            f.advantage = false;
            RecordFoul(victim, tackler, now);
        }
        bool opponents = victim.GetTeamIndex() != tackler.GetTeamIndex();
        if (contactKind == 3 && (!ReferenceEquals(tackler, f.fouler) || f.kind == 0) && now - tackler.GetLastActionTime() > 600
            && tackler.GetCurrentActionType() == ActionType.Sliding && opponents)
        {
            var x = SFix.kOne;
            if (tackler.HasCommandContact())
            {
                int c = tackler.GetCommandContactFrame(), frame = tackler.GetCommandFrame();
                var q = SFix.Clamp((SFix)Math.Abs(c - frame) / c, SFix.kHalf, SFix.kOne);
                var r = SFix.Pow(q, s_contactExponent) / 2;
                var ball = m.Ball.PredictL(0);
                x = r + (SFix)Math.Min((ball - tackler.GetCommandContactPoint()).GetLength(), 5000L) / 10000;
            }
            var u = (victim.GetPositionVector() - tackler.GetPositionVector()).GetNormalized(SVector3.zero);
            var y = u.Dot(victim.GetFacingVector()) / 2 + SFix.kHalf;
            var s = x + y;
            if (s > SFix.kOne)
            {
                f.kind = 1;
                f.advantage = !ReferenceEquals(victim, victim.GetTeam().GetActivePlayer());
                f.advantageShown = false;
                RecordFoul(victim, tackler, now);
                bool cards = (m.Rules & MatchRule.FoulCard) != 0;
                if (s < s_lightTackle && IsInAttackedPenaltyArea(victim)) f.kind = 0;
                if (s > s_yellowTackle && cards) f.kind = 2;
                if (s > s_redTackle)
                {
                    if (cards) f.kind = 3;
                    f.advantage = false;
                }
                if (!ReferenceEquals(victim, m.BallOwner)) f.advantage = true;
            }
        }
        if (contactKind == 2 && victim.GetTeam().GetSmoothedBallRace() > s_chargeRace && IsTackleAction(victim) && opponents && !IsInAttackedPenaltyArea(victim))
        {
            var ball = m.Ball.PredictL(0);
            ball.z = 0;
            if ((victim.GetPosition() - ball).GetLength() <= 19999)
            {
                f.kind = 1;
                RecordFoul(victim, tackler, now);
                if (victim.GetCurrentActionType() == ActionType.BallControl)
                {
                    f.advantage = false;
                }
                else
                {
                    f.advantage = true;
                    f.advantageShown = false;
                }
            }
        }
        if (f.kind != 0 && IsFoulInOwnPenaltyArea()) f.advantage = false;
    }

    private void RecordFoul(MatchPlayer victim, MatchPlayer tackler, ulong now)
    {
        var f = Foul;
        f.fouler = tackler;
        f.fouled = victim;
        f.time = now;
        f.position = victim.GetPosition();
        f.handled = false;
    }

    /// <summary>Whistles the current foul when it is due: a free kick at its spot or a penalty, its card and notice. True when it did.</summary>
    public bool WhistleFoul()
    {
        var m = Match;
        var f = Foul;
        bool penaltyDue = f.kind != 0 && IsFoulInPenaltyArea() && (m.Rules & MatchRule.Penalty) != 0;
        UpdateAdvantage(penaltyDue);
        if (!IsFoulPending()) return false;
        if (m.IsPredicting)
        {
            // A whistle waits for confirmed input; the rewound step comes back here.
            m.SetPredictionAllowed(false);
            return false;
        }
        PlayFoulWhistle();
        m.StopPlay();
        string text = m.GetText(penaltyDue ? "Game7" : "Game6");
        SetupRestart(penaltyDue ? SetPieceType.Penalty : SetPieceType.FreeKick, false);
        var sp = SetPiece;
        sp.side = f.fouled!.GetTeamIndex();
        sp.active = true;
        var fouler = f.fouler!;
        m.GetMatchData()?.AddFoul(fouler.GetTeamIndex());
        fouler.GetPlayerData().AddFoul(1);
        AnnounceFoul(text, 2, 1);
        f.handled = true;
        return true;
    }

    /// <summary>
    /// Advantage: a penalty-area foul is given after 0.8 s (input held meanwhile); otherwise, after 0.6 s, the
    /// whistle when the fouled team falls behind in the race, and after 3 s the foul is dropped with its card kept
    /// for the next stoppage. A goal keeps the card too.
    /// </summary>
    public void UpdateAdvantage(bool penaltyDue)
    {
        var m = Match;
        var f = Foul;
        if (!f.advantage) return;
        if (m.IsGoalScored)
        {
            QueuePendingCard();
            return;
        }
        ulong now = m.Time;
        // The foul's time plus the wait against now: the clock less the wait would wrap in the first seconds.
        if (penaltyDue)
        {
            if (f.time + 800 < now) f.advantage = false;
            else m.DisableInput();
        }
        else if (f.time + 600 < now)
        {
            if (f.time + 3000 < now) QueuePendingCard();
            else if (f.fouled != null && f.fouled.GetTeam().GetSmoothedBallRace() < SFix.kOne) f.advantage = false;
        }
        if (f.advantage && !f.advantageShown && !IsFoulInPenaltyArea())
        {
            m.SendMessageCommand(MatchAdvantageEventMessage, s_advantageMs);
            f.advantageShown = true;
        }
    }

    public void PlayFoulWhistle()
    {
        Audio.PlayWhistleShort();
        Audio.SetPossessionID(-1);
    }

    /// <summary>The card of the whistled foul (sent off a second later after a red) and the HUD's notice.</summary>
    public void AnnounceFoul(string text, int number1, int number2)
    {
        var m = Match;
        var f = Foul;
        var fouler = f.fouler;
        ulong now = m.Time;
        if (fouler != null && f.kind is 2 or 3)
        {
            PlayerEventKind type;
            if (f.kind == 2)
            {
                fouler.GiveYellowCard(now + 1000);
                type = fouler.GetPlayerData().RedCards < 1 ? PlayerEventKind.YellowCard : PlayerEventKind.YellowToRed;
            }
            else
            {
                fouler.GiveRedCard(now + 1000);
                type = PlayerEventKind.RedCard;
            }
            m.SendMessageCommand(MatchPlayer.PlayerEvent,
                new List<PlayerEventMessage> { new(fouler.GetPlayerData(), fouler.GetTeamData(), type, m.PlayedTime) });
        }
        m.NotifyEvent(text, number1, number2, "0");
    }

    /// <summary>Keeps the current foul's card (a yellow or a red) for the next stoppage and forgets the foul.</summary>
    public void QueuePendingCard()
    {
        var f = Foul;
        if (f.kind > 1)
        {
            var card = TakeCardRecord();
            card.fouler = f.fouler;
            card.kind = f.kind;
            pendingCards!.Add(card);
        }
        f.fouler = null;
        f.kind = 0;
    }

    /// <summary>Shows every card owed (none for goalkeepers), in one "PlayerEvent", while play is stopped.</summary>
    public void IssuePendingCards()
    {
        var cards = pendingCards!;
        if (cards.Count == 0) return;
        var m = Match;
        ulong at = m.Time + 40;
        var shown = new List<PlayerEventMessage>(cards.Count);
        for (int i = 0; i < cards.Count; i++)
        {
            var p = cards[i].fouler;
            if (p == null || p.GetTeamFormationEntry()?.role == PlayerRole.GK) continue;
            PlayerEventKind type;
            if (cards[i].kind == 2)
            {
                p.GiveYellowCard(at);
                type = p.GetPlayerData().RedCards > 0 ? PlayerEventKind.YellowToRed : PlayerEventKind.YellowCard;
            }
            else
            {
                p.GiveRedCard(at);
                type = PlayerEventKind.RedCard;
            }
            shown.Add(new PlayerEventMessage(p.GetPlayerData(), p.GetTeamData(), type, m.PlayedTime));
        }
        m.SendMessageCommand(MatchPlayer.PlayerEvent, shown);
        while (cards.Count > 0) RecycleLastCard(cards);
    }

    /// <summary>A foul is recorded, not played on and not yet whistled.</summary>
    public bool IsFoulPending()
    {
        var f = Foul;
        return f.kind != 0 && !f.advantage && !f.handled;
    }

    /// <summary>The foul happened in the area the fouled team attacks.</summary>
    public bool IsFoulInPenaltyArea()
    {
        var victim = Foul.fouled;
        return victim != null && InPenaltyArea(Foul.position, victim.GetTeam().GetAttackDirection());
    }

    /// <summary>The foul happened in the fouled team's own area.</summary>
    public bool IsFoulInOwnPenaltyArea()
    {
        var victim = Foul.fouled;
        return victim != null && InPenaltyArea(Foul.position, victim.GetTeam().GetSide());
    }

    public bool IsInAttackedPenaltyArea(MatchPlayer player) => InPenaltyArea(player.GetPosition(), player.GetTeam().GetAttackDirection());

    public static bool IsTackleAction(MatchPlayer player) => player.GetCurrentActionType() is ActionType.Interfere or ActionType.Sliding;

    // The area at the end of sign d, its lines taken 6 cm inside the painted ones. The pitch and area sizes are
    // the match settings' (the game constants hold them for the match).
    private static bool InPenaltyArea(SRawVector3 p, int d)
        => Math.Abs(p.y) < GameDefines.boxHalfHL - 600 && p.x * d > GameDefines.pitchHalfWL - GameDefines.boxWidthL + 600;

    /// <summary>
    /// Possession changed hands by a touch: the touching player is offside when he stood beyond the line at his
    /// team's previous touch (a free kick where he stood); then the players beyond the line now are noted.
    /// </summary>
    public void CheckOffside()
    {
        var m = Match;
        var sp = SetPiece;
        int a = m.PossessionSide;
        if (a == -1) return;
        if (m.IsBallInPlay && !m.IsSetPieceInProgress && !sp.active && Team(Other(a)).GetSquadSize() > 1)
        {
            var toucher = Team(a).GetLastToucher();
            if (toucher != null && offsideCandidates!.TryGetValue(toucher, out var spot))
            {
                if (m.IsPredicting)
                {
                    // An offside stops play: it waits for confirmed input, with nothing changed.
                    m.SetPredictionAllowed(false);
                    return;
                }
                Foul.advantage = false;
                if (!WhistleFoul() && (m.Rules & MatchRule.Offside) != 0)
                {
                    m.StopPlay();
                    sp.kind = SetPieceType.FreeKick;
                    sp.SetStandardTimeline(m.Time);
                    sp.position = spot;
                    sp.side = Other(a);
                    sp.active = true;
                    m.NotifyEvent(m.GetText("Game5"), 2, 1, "0");
                    m.GetMatchData()?.AddOffSide(a);
                    toucher.GetPlayerData().AddOffSide(1);
                    Audio.SetPossessionID(-1);
                    m.GetMatchData()?.AddFreekicks(sp.side);
                }
            }
        }
        offsideCandidates!.Clear();
        if ((m.Rules & MatchRule.Offside) != 0) RecordOffsideCandidates(a);
    }

    /// <summary>
    /// Notes every player of team s but its last toucher who stands more than 0.5 m beyond the defenders' offside
    /// line (kept 0.5 m inside the goal line). Never at a throw-in, nor while the ball is dead.
    /// </summary>
    public void RecordOffsideCandidates(int s)
    {
        var m = Match;
        var sp = SetPiece;
        if (!m.IsBallInPlay || (sp.active && sp.kind == SetPieceType.ThrowIn)) return;
        var situation = m.GetSnapshot(0);
        if (situation == null) return;
        long line = DecisionUtil.GetOffsideLine(m, situation, Other(s), 0);
        var team = Team(s);
        int d = team.GetSide();
        var toucher = team.GetLastToucher();
        long halfW = GameDefines.pitchHalfWL;
        var ps = team.GetPlayers();
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (!p.IsOnPitch() || ReferenceEquals(p, toucher)) continue;
            var pos = p.GetPosition();
            if (pos.x * d >= line * d - OffsideMargin) continue;
            offsideCandidates![p] = Math.Abs(pos.x) < halfW ? pos : new SRawVector3((halfW - OffsideMargin) * team.GetAttackDirection(), pos.y, pos.z);
        }
    }
}
