using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Where the player runs without the ball: weighted pulls and pushes around him blended into one point, held
// onside and on the pitch; how hard he runs there; and whether he presses the opponents' chaser.
public partial class AIBrain
{
    private static readonly SFix s_anchorWeight = SFix.kDotSeven;
    private static readonly SFix s_avoidWeight = (SFix)3;
    private static readonly SFix s_spacingWeight = (SFix)4 * SFix.kOne / 10 * 2;
    private static readonly SFix s_pathWeight = SFix.kOne;
    private static readonly SFix s_runWeight = SFix.kOne;
    private static readonly SFix s_holderWeight = new(45, 100);
    private static readonly SFix s_spacingLevel = new(102, 100);
    private static readonly SFix s_pathLevel = new(106, 100);
    private static readonly SFix s_roleExponent = new(15, 10);
    private static readonly SFix s_opponentStrength = SFix.kDotSeven;
    private static readonly SFix s_pathStrength = SFix.kHalf;
    private static readonly SFix s_avoidRadius = (SFix)5;
    private static readonly SFix s_runAvoidRadius = (SFix)2;
    private static readonly SFix s_pathRadius = (SFix)2;
    private const long BlendReach = 70000;
    private static readonly uint[] s_pathTimes = [200, 350, 500, 650];

    /// <summary>
    /// The point the player runs to from his formation position: the anchor (pushed up for the team's supporting
    /// attacker, else by the role and the ball's lane), the run asked (forward or cross), rings around the three
    /// opponents nearest to play, around his six nearest teammates when the team attacks, around the ball's path
    /// and around his chaser, blended from where he will be in 0.1 s; then pulled back 1 m onside and onto the pitch.
    /// </summary>
    public SRawVector3 ComposeOffBallTarget(SituationSnapshot frame, SRawVector3 formationPosition, RunType runType)
    {
        var p = player!;
        var own = team!;
        var m = match!;
        var chaser = OnPitch(own.GetActivePlayer());
        bool isChaser = ReferenceEquals(chaser, p);
        var ownAt = p.GetPosition() + p.GetVelocity() / 10;
        // Without a chaser the player keeps to himself.
        var hold = chaser != null ? chaser.GetPosition() + chaser.GetVelocity() / 10 : ownAt;
        targetCandidates.Clear();
        var roleFactor = RoleFactor();
        var web = GameDefines.kFormationWebScale;
        int attack = own.GetAttackDirection();

        var anchor = formationPosition;
        if (ReferenceEquals(own.GetPositioning()?.GetSupportPlayer(), p))
        {
            anchor.x += attack * (long)((SFix.kDotThree + SFix.kDotSeven * roleFactor) * 120000L);
        }
        else
        {
            long lane = Math.Abs(-SMathUtil.Sign(hold.y) * 80000L - ownAt.y);
            var k = SMathUtil.EaseBlend(SFix.kOne - SMathUtil.InverseLerpToFix(lane, 0, 300000), SFix.kOne);
            anchor.x += attack * (long)(SFix.Pow(roleFactor, s_roleExponent) * 22 * k * 10000L);
        }
        scratchCandidate.position = anchor;
        scratchCandidate.repel = InfluenceSign.Attract;
        scratchCandidate.ringShape = CandidateShape.Point;
        scratchCandidate.weight = s_anchorWeight * (SFix.kDotThree + SFix.kDotSeven * SMathUtil.InverseLerpToFix((anchor - ownAt).GetLength(), 0, 200000));
        AppendCandidate();

        if (runType != RunType.None)
        {
            scratchCandidate.position = runType == RunType.CrossRun
                ? p.GetCrossRunTarget()
                : new SRawVector3(attack * GameDefines.pitchHalfWL, ownAt.y / 2, 0L);
            scratchCandidate.repel = InfluenceSign.Attract;
            scratchCandidate.ringShape = CandidateShape.Point;
            scratchCandidate.weight = 2 * s_runWeight;
            AppendCandidate();
        }

        var avoid = s_avoidWeight * AvoidMultiplier(p.GetFormationEntry().role);
        nearbyOpponents.Clear();
        DecisionUtil.CollectNearestPlayers(opponentTeam!, hold * SFix.kDotThree + ownAt * SFix.kDotSeven, false, nearbyOpponents, 3, 0, PlayerRole.Count);
        for (int i = 0; i < nearbyOpponents.Count; i++)
        {
            if (!frame.TryGetMotion(nearbyOpponents[i].GetActorId(), out var at, out var velocity)) continue;
            var opp = at + velocity / 10;
            scratchCandidate.position = opp + (opp - hold).GetNormalized(SRawVector3.zero) * 2;
            scratchCandidate.repel = InfluenceSign.Repel;
            scratchCandidate.ringShape = CandidateShape.Ring;
            scratchCandidate.weight = avoid;
            scratchCandidate.radius = s_avoidRadius;
            scratchCandidate.strength = s_opponentStrength;
            if (runType != RunType.None)
            {
                scratchCandidate.radius = s_runAvoidRadius;
                scratchCandidate.weight = avoid / 2;
            }
            AppendCandidate();
        }

        var level = TeamAttackLevel();
        if (level >= s_spacingLevel)
        {
            nearbyTeammates.Clear();
            DecisionUtil.CollectNearestPlayers(own, ownAt, false, nearbyTeammates, 7, 0, PlayerRole.Count);
            int taken = 0;
            for (int i = 0; i < nearbyTeammates.Count && taken < 6; i++)
            {
                if (ReferenceEquals(nearbyTeammates[i], p)) continue;
                taken++;
                if (!frame.TryGetMotion(nearbyTeammates[i].GetActorId(), out var at, out var velocity)) continue;
                scratchCandidate.position = at + velocity / 10;
                scratchCandidate.repel = InfluenceSign.Repel;
                scratchCandidate.ringShape = CandidateShape.Ring;
                scratchCandidate.weight = s_spacingWeight;
                scratchCandidate.radius = web * 14;
                scratchCandidate.strength = SFix.kOne;
                AppendCandidate();
            }
        }

        if (!isChaser && level >= s_pathLevel)
        {
            for (int i = 0; i < s_pathTimes.Length; i++)
            {
                scratchCandidate.position = frame.GetBallPosition(s_pathTimes[i], p).Get2D();
                scratchCandidate.repel = InfluenceSign.Repel;
                scratchCandidate.ringShape = CandidateShape.Ring;
                scratchCandidate.weight = s_pathWeight;
                scratchCandidate.radius = s_pathRadius;
                scratchCandidate.strength = s_pathStrength;
                AppendCandidate();
            }
        }

        if (!isChaser)
        {
            scratchCandidate.position = hold;
            scratchCandidate.repel = InfluenceSign.Attract;
            scratchCandidate.ringShape = CandidateShape.Ring;
            scratchCandidate.weight = s_holderWeight;
            scratchCandidate.radius = web * 28;
            scratchCandidate.strength = SFix.kOne;
            AppendCandidate();
            scratchCandidate.repel = InfluenceSign.Repel;
            scratchCandidate.radius = web * 16;
            AppendCandidate();
        }

        var target = ownAt + DecisionUtil.BlendCandidates(targetCandidates, ownAt, BlendReach);
        // Nothing above moves a player or the ball: the line is asked only for a target the ball leaves in doubt.
        int defending = opponentTeam!.GetTeamIndex();
        if (!DecisionUtil.IsShortOfOffsideLine(m, frame, defending, attack, target.x, 10000))
        {
            long offsideX = DecisionUtil.GetOffsideLine(m, frame, defending, 240);
            if (attack * target.x > attack * offsideX - 10000) target.x = offsideX - attack * 10000L;
        }
        target.x = SMathUtil.Clamp(target.x, -GameDefines.pitchHalfWL, GameDefines.pitchHalfWL);
        target.y = SMathUtil.Clamp(target.y, -GameDefines.pitchHalfHL, GameDefines.pitchHalfHL);
        return target;
    }

    /// <summary>How much more the player keeps clear of opponents by role: defenders most, goalkeeper and striker not at all.</summary>
    public static SFix AvoidMultiplier(PlayerRole role) => role switch
    {
        PlayerRole.CB or PlayerRole.LB or PlayerRole.RB => new SFix(22, 10),
        PlayerRole.DM => SFix.kTwo,
        PlayerRole.CM => new SFix(16, 10),
        PlayerRole.AM => new SFix(12, 10),
        _ => SFix.kOne,
    };

    /// <summary>
    /// The run speed (1/10000 m/s) the player puts into a request: sprints beyond 8 m/s are compressed, the
    /// request falls by a share that grows with the distance to the opposing chaser (by fatigue, role, attack
    /// level and reaction) and is capped by how much he ran lately and his work rate. Never above 8 m/s; a
    /// request above 3.4999 m/s that the share would take below 3.5001 m/s gets exactly 3.5 m/s, unless the cap is lower.
    /// </summary>
    public long LimitRunSpeed(long speed)
    {
        var p = player!;
        var f = p.GetStamina();
        long near = (long)((SFix)20 * (SFix.kDotEight * f + SFix.kDotTwo) * 10000L);
        long far = (long)((SFix)65 * (SFix.kHalf * f + SFix.kHalf) * 10000L);
        var chaser = OnPitch(opponentTeam!.GetActivePlayer());
        // A missing chaser is beyond every bound.
        var e = chaser == null ? SFix.kOne : SMathUtil.InverseLerpToFix((chaser.GetPosition() - p.GetPosition()).GetLength(), near, far);
        var roleFactor = RoleFactor();
        var g = SFix.Clamp(possessionAdvantage - SFix.kHalf, SFix.kZero, SFix.kOne);
        var r = roleFactor + g * (SFix.kOne - roleFactor * 2) + (SFix.kOne - ReactionChance());
        r = SFix.Clamp(r, SFix.kZero, SFix.kOne);
        e *= SFix.kHalf + SFix.kHalf * r;

        long m = speed <= 80000 ? speed : (speed - 80000) / 10 + 80000;
        long o = (long)((SFix)m * (SFix.kOne - e));
        var run = SFix.kOne - SMathUtil.InverseLerpToFix(p.GetAverageSampleDistance(10), 0, 80000);
        var w = p.GetStat(PlayerStat.MentalWorkrate) * SFix.kDotTwo;
        var u = SFix.Clamp(SFix.Pow(run, SFix.kDotEight - w) * 12 / 10, SFix.kZero, SFix.kOne) * e + (SFix.kOne - e);
        if (speed > 34999 && o < 35001) o = 35000;
        return Math.Min(o, (long)((SFix)80000 * u));
    }

    /// <summary>
    /// How far (m) the player goes to press: farther for less offensive roles, for a fresher player and one who
    /// ran less lately; for a team that does not always react, also by his speed factor.
    /// </summary>
    public SFix GetPressingReach()
    {
        var p = player!;
        var f = p.GetStamina();
        var ran = SMathUtil.InverseLerpToFix(p.GetAverageSampleDistance(10), 18000, 80000);
        var reach = ((SFix)10 + (SFix.kOne - RoleFactor()) * 10)
            * (SFix.kDotFour * f / p.GetStaminaMax() + SFix.kDotFour * (SFix.kOne - ran) + SFix.kDotTwo);
        if (!((ISimTeam)team!).AlwaysReacts()) reach *= SFix.kDotTwo + SFix.kDotEight * p.GetSpeedFactor();
        return reach;
    }

    /// <summary>
    /// The chaser, 0.12 s ahead, within reach (1/10000 m) of the player 0.04 s ahead. Never for a player who
    /// marks someone; false without a chaser.
    /// </summary>
    public bool IsInPressingReach(ISimPlayer? chaser, long reach)
    {
        var p = player!;
        if (chaser == null || p.GetMarkTargetId() != -1) return false;
        var a = chaser.GetPosition() + chaser.GetVelocity() * 12 / 100;
        var b = p.GetPosition() + p.GetVelocity() * 4 / 100;
        return (a - b).GetLength() < reach;
    }

    /// <summary>The actor is his team's chaser, the player is alert enough for his role, aggression and freshness, and nobody holds the ball.</summary>
    public bool ShouldPressAsChaser(ISimPlayer actor)
    {
        var p = player!;
        var roleFactor = RoleFactor();
        var fresh = SFix.kOne - p.GetSpeedFactor();
        var limit = SFix.kDotEight + (SFix.kOne - SFix.Abs(roleFactor - SFix.kHalf)) / 5 - SFix.kDotTwo * p.GetStat(PlayerStat.PhyAggres) + fresh * fresh;
        return ReferenceEquals(actor, team!.GetActivePlayer()) && timeToBallRatio > limit && match!.HoldingPlayer == null;
    }
}
