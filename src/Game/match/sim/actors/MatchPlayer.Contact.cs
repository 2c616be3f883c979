using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Two players meeting: who wins a header duel, whether a body contact injures, whether a raised touch level
// or a pierce power lets the player at a held ball; and the field values and recent running brains read.
public partial class MatchPlayer
{
    public const string PlayerEvent = "PlayerEvent";
    private const string HeaderClip = "header";

    private static readonly SFix s_twoTenths = SFix.kDotTwo;
    private static readonly SFix s_oneTenth = SFix.kDotOne;
    private static readonly SFix s_supportCap = SFix.kDotFour;
    private static readonly SFix s_duelAdvantageCap = SFix.kDotThree;
    private static readonly SFix s_injuryBase = new(4, 100);
    private static readonly SFix s_slidingInjury = new(3, 100);
    private static readonly SFix s_hurtEffect = SFix.kDotThree;
    private static readonly SFix s_ten = (SFix)10;

    private readonly List<ISimPlayer> supportScratch = [];
    private readonly object?[] bodyCollisionArgs = new object?[2];

    /// <summary>The clip being played is a header.</summary>
    public bool IsHeading() => model != null && model.CurrentClipName.Contains(HeaderClip, StringComparison.Ordinal);

    private MatchPlayer? NearestOpponent() => DecisionUtil.FindNearestPlayer(Team.GetOpponent(), GetPosition(), false, null) as MatchPlayer;

    /// <summary>
    /// This player's advantage in a header against the nearest opponent (positive favours him): strength decides
    /// the jump weights, then height, header and jump, two supporters near either player and the team's pass
    /// modifier, and ±0.1 for who started the header first. 1 when the opponent is over 2 m away (or not heading
    /// when that is required). flag changes nothing.
    /// </summary>
    public SFix ComputeHeaderAdvantage(bool requireOpponentHeading, bool flag)
    {
        var o = NearestOpponent();
        if (o == null) return SFix.kOne;
        if ((o.GetPosition() - GetPosition()).GetLength() > 20000 || (requireOpponentHeading && !o.IsHeading())) return SFix.kOne;

        var s = GetStat(PlayerStat.Phystrength) - o.GetStat(PlayerStat.Phystrength);
        SFix ownWeight, otherWeight;
        if (s < -s_twoTenths || s >= s_twoTenths)
        {
            ownWeight = SFix.kDotSix;
            otherWeight = SFix.kOne;
        }
        else
        {
            ownWeight = otherWeight = SFix.kDotEight;
        }
        var c = SFix.Clamp((playerData!.Height - o.GetPlayerData().Height) / 200, -s_oneTenth, s_oneTenth);
        var j = GetStat(PlayerStat.TechHeader) + GetStat(PlayerStat.PhyJump) * ownWeight
            - o.GetStat(PlayerStat.TechHeader) - o.GetStat(PlayerStat.PhyJump) * otherWeight;
        c += SFix.Clamp(j, -s_twoTenths, s_twoTenths) / 2;

        nearPlayers.Clear();
        supportScratch.Clear();
        SFix h, l;
        if (match!.PossessionSide == GetTeamIndex())
        {
            DecisionUtil.CollectNearestPlayers(Team.GetOpponent(), o.GetPosition(), false, supportScratch, 2, 50000, PlayerRole.GK);
            h = -SFix.Min(SupportSum(), s_supportCap);
            l = Team.GetPassModifier();
        }
        else
        {
            DecisionUtil.CollectNearestPlayers(Team, GetPosition(), false, supportScratch, 2, 50000, PlayerRole.GK);
            h = SFix.Min(SupportSum(), s_supportCap);
            l = -Team.GetOpponent().GetPassModifier();
        }
        c += l + h;
        var m = IsHeading() && o.IsHeading() && GetCommandFrame() < o.GetCommandFrame() ? -s_oneTenth : s_oneTenth;
        return c + m;
    }

    private SFix SupportSum()
    {
        var sum = SFix.kZero;
        for (int i = 0; i < supportScratch.Count; i++)
        {
            var p = (MatchPlayer)supportScratch[i];
            nearPlayers.Add(p);
            sum += (p.GetStat(PlayerStat.TechHeader) + p.GetStat(PlayerStat.PhyJump)) / 12;
        }
        return sum;
    }

    /// <summary>
    /// This player's share of the header duel with the nearest heading opponent within 2 m, decided once for
    /// both (one draw of the match's generator; the two values add up to 1, below 0.5 goes with the better
    /// advantage). Unchanged while there is no such duel.
    /// </summary>
    public SFix ComputeHeaderDuelValue()
    {
        var o = NearestOpponent();
        if (o == null || (o.GetPosition() - GetPosition()).GetLength() > 20000 || !o.IsHeading()) return headerDuelValue;
        if (headerDuelValue > -SFix.kOne) return headerDuelValue;
        if (o.headerDuelValue > -SFix.kOne)
        {
            headerDuelValue = SFix.kOne - o.headerDuelValue;
            return headerDuelValue;
        }
        var v = ComputeHeaderAdvantage(true, false);
        var x = SFix.Random(SFix.kZero, SFix.kOne);
        var p = GetPosition();
        if (Math.Abs(p.y) < GameDefines.boxHalfHL - 600)
        {
            long edge = GameDefines.pitchHalfWL - GameDefines.boxWidthL + 600;
            long ahead = p.x * Team.GetAttackDirection();
            if (edge < ahead) x += SFix.kOneFourth;
            else if (edge < -ahead) x -= SFix.kOneFourth;
        }
        headerDuelValue = SFix.Clamp(x - SFix.Clamp(v, -s_duelAdvantageCap, s_duelAdvantageCap) / 2, SFix.kZero, SFix.kOne);
        long z = GetCommandContactPoint().z, zo = o.GetCommandContactPoint().z;
        if (z < zo - 2000 && headerDuelValue < SFix.kHalf) headerDuelValue = SFix.kDotSix;
        else if (zo + 2000 < z && headerDuelValue > SFix.kHalf) headerDuelValue = SFix.kDotFour;
        o.headerDuelValue = SFix.kOne - headerDuelValue;
        return headerDuelValue;
    }

    public void SetHeaderDuelValue(SFix value) => headerDuelValue = value;

    /// <summary>
    /// A body contact: the trip is asked for; a contact of strength 2 or more with an opponent is counted (and
    /// may injure) unless it repeats a contact with the same opponent within 2000 ms. 2 when the player must
    /// leave the pitch, else 0 or 1.
    /// </summary>
    public int OnBodyContact(SRawVector3 direction, int strength, MatchPlayer other)
    {
        RequestTrip(direction, strength);
        ulong now = Now;
        var c = collision!;
        if (strength <= 1) return 0;
        if (ReferenceEquals(other, c.opponent) && now - c.time <= 2000) return 0;
        if (other.GetTeamIndex() == GetTeamIndex()) return 0;
        c.opponent = other;
        c.time = now;
        return ResolveInjury(other);
    }

    /// <summary>
    /// Whether a counted contact injures: 4 %, 3 % more against a sliding opponent, 30 % per hurt effect the
    /// opponent spends, less a tenth of the player's resistance. One draw decides the injury, a second (only
    /// then) whether it is serious (2); an already injured player always leaves. 1 otherwise.
    /// </summary>
    public int ResolveInjury(MatchPlayer other)
    {
        var p = s_injuryBase;
        if (other.GetCurrentActionType() == ActionType.Sliding) p += s_slidingInjury;
        p += other.ConsumeHurtEffects();
        p -= GetStat(PlayerStat.PhyInvaliding) / 10;
        if (p < SFix.kZero) p = SFix.kZero;
        if (SFix.Random(SFix.kZero, SFix.kOne) > p) return 1;
        var serious = SFix.Random(SFix.kZero, s_ten);
        var d = playerData!;
        int result = serious <= SFix.kOne || d.InjuryState == 1 ? 2 : 1;
        var m = match!;
        var info = new PlayerEventMessage(d, GetTeamData(), PlayerEventKind.MinorInjury, m.PlayedTime);
        m.PostOnlineEvent(2, d.DatabaseID, GetTeamIndex(), unchecked((uint)m.Time), 1);
        d.SetInjuryState(1);
        injuryLeaveTime = m.Time + 500;
        m.SendMessageCommand(PlayerEvent, new List<PlayerEventMessage> { info });
        return result;
    }

    /// <summary>Spends the player's hurt effects (last first): 0.3 each.</summary>
    public SFix ConsumeHurtEffects()
    {
        var r = SFix.kZero;
        var effects = actionEffects;
        if (effects == null) return r;
        for (int i = effects.Count - 1; i >= 0; i--)
        {
            if (effects[i].technique != Technique.hurt) continue;
            r += s_hurtEffect;
            effects[i].Reset();
            effects.RemoveAt(i);
        }
        return r;
    }

    /// <summary>Raises the body collision event with this player and the other.</summary>
    public void OnBodyCollision(MatchPlayer other)
    {
        bodyCollisionArgs[0] = this;
        bodyCollisionArgs[1] = other;
        MatchEventCenter.Instance.DispatchEvent(MatchEventType.BodyCollision, bodyCollisionArgs);
    }

    /// <summary>A role behaviour saw the player run into another: the listeners hear of it.</summary>
    public void OnLineCollision(MatchPlayer other)
    {
        if (debugTrace) GameLog.Log("OnLineCollision()!!!!!!!!");
        RaiseLineCollision(other);
    }

    /// <summary>A skill raises the player's touch level for duration ms.</summary>
    public void SetTouchLevel(short level, int duration)
    {
        touchLevel = level;
        touchLevelUntil = Now + (ulong)(long)duration;
    }

    public short GetTouchLevel() => touchLevel;

    /// <summary>
    /// The player's level against a ball whose raised level holder set. An outfield opponent of the holder is
    /// refused (−1) while the holder is immune, and tests his pierce power first: when the holder's power test
    /// beats him the ball stays the holder's 500 ms, the holder becomes immune for 500 ms and he is refused.
    /// A level below the required one is a pierce event against an opponent's hold.
    /// </summary>
    public short ResolveTouchLevel(short required, MatchPlayer holder)
    {
        var m = match!;
        if (holder.GetTeamIndex() != GetTeamIndex() && GetTeamFormationEntry()?.role != PlayerRole.GK)
        {
            if (Now < holder.pierceImmuneUntil) return -1;
            if (piercePower > SFix.kZero)
            {
                // The roles of the ball's own power test: the holder is the source, the player at the ball the target.
                bool pierced = m.PowerContest(holder, piercePower, this);
                m.Ball.TryResetModelPower(holder);
                if (pierced)
                {
                    m.Ball.SetSpecialTouchLevel(holder, 500);
                    holder.SetPierceImmunity(500);
                    holder.ClearPiercePower();
                    MatchEventCenter.Instance.DispatchPlayer(MatchEventType.PiercedEvent, this);
                    return -1;
                }
                holder.ClearPiercePower();
            }
        }
        if (touchLevel >= required) return touchLevel;
        if (holder.GetTeamIndex() == GetTeamIndex()) return touchLevel;
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.PiercedEvent, this);
        return touchLevel;
    }

    /// <summary>A skill gives the player a pierce power for duration ms.</summary>
    public void SetPiercePower(SFix power, ulong duration)
    {
        piercePower = power;
        piercePowerUntil = Now + duration;
    }

    public SFix GetPiercePower() => piercePower;

    public void SetPierceImmunity(int duration) => pierceImmuneUntil = Now + (ulong)(long)duration;

    public ulong GetPierceImmuneUntil() => pierceImmuneUntil;

    /// <summary>The three field values of the situation 10 ms ago: 4 m ahead, where he will be in 0.1 s, and how near the attacked goal.</summary>
    partial void UpdateFieldEvaluation()
    {
        var m = match!;
        var s = m.GetSnapshot(10);
        if (s == null) return;
        int d = Team.GetAttackDirection();
        var pos = GetPosition();
        int side = GetTeamIndex();
        (fieldEvaluation.nearAheadValue, fieldEvaluation.motionValue) = DecisionUtil.MeasureOpenSpace(s, side, true,
            pos + new SRawVector3(d * 40000L, 0L, 0L), (SFix)5, SFix.kHalf, pos + GetVelocity() * SFix.kDotOne, (SFix)5, SFix.kDotOne);

        long l = m.Ball.Dimensions.pitchHalfWL;
        long e = Math.Abs(d * l - pos.x);
        var f = SMathUtil.InverseLerpToFix(e, 160000, 320000);
        long y = (long)((SFix)pos.y / (SFix.kOne + f));
        var g = new SRawVector3(d * (l - 60000), 0L, 0L);
        var q = new SRawVector3(pos.x, y, pos.z);
        var share = l == 0 ? SFix.kOne : SFix.Clamp((SFix)(g - q).GetLength() / (2 * l), SFix.kZero, SFix.kOne);
        fieldEvaluation.goalValue = SFix.Pow(SFix.kOne - share, SFix.kOneAndHalf);
    }

    // The last mean worked out, for that n and the samples as they stood: a sample comes once a second, the mean
    // is asked by several decisions a step.
    private int sampleMeanChanges = -1, sampleMeanOf;
    private long sampleMean;

    /// <summary>The mean distance between the newest n + 1 position samples (one a second); 0 without samples or for n 0.</summary>
    public long GetAverageSampleDistance(int n)
    {
        GameLog.Assert(n > 0);
        var h = positionHistory;
        if (h.Count == 0 || n == 0) return 0;
        if (sampleMeanChanges == positionHistoryChanges && sampleMeanOf == n) return sampleMean;
        long sum = 0;
        for (int i = h.Count - 1, pairs = 0; i >= 1 && pairs < n; i--, pairs++) sum += (h[i] - h[i - 1]).GetLength();
        (sampleMeanChanges, sampleMeanOf, sampleMean) = (positionHistoryChanges, n, sum / n);
        return sampleMean;
    }

    /// <summary>The player stands in the penalty box in front of the goal his team defends.</summary>
    public bool IsInOwnPenaltyBox()
    {
        var p = GetPosition();
        return Math.Abs(p.y) < GameDefines.boxHalfHL && p.x * Team.GetAttackDirection() < GameDefines.boxWidthL - GameDefines.pitchHalfWL;
    }
}
