using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The ball arriving: play it on at once to the teammate with the best score, shoot at the best of three points
// across the goal, both or neither, then the first touch. A pass or shot option is rated by how safely the
// ball runs from the player to its point past every opponent.
public partial class AIBrain
{
    private static readonly SFix s_throughWindow = new(15, 10);
    private static readonly SFix s_window = new(12, 10);
    private static readonly SFix s_highFar = new(65, 100);
    private static readonly SFix s_interceptBase = SFix.kDotSeven;
    private static readonly SFix s_highPassThreat = SFix.kDotThree;
    private static readonly SFix s_seventy = SFix.kDotSeven;
    private static readonly SFix s_crossBase = SFix.kDotTwo;
    private static readonly SFix s_shotThreshold = SFix.kHalf;
    private static readonly SFix s_nearShotThreshold = SFix.kDotEight;
    private static readonly SFix s_oneHundredth = new(1, 100);
    private static readonly SFix s_twoHundredths = new(2, 100);
    private static readonly SFix s_threeHundredths = new(3, 100);
    private static readonly SFix s_fiveHundredths = new(5, 100);
    private static readonly SFix s_shotPowerLow = SFix.kHalf;
    private static readonly SFix s_shotPowerHigh = SFix.kDotNine;
    private const long HighBallHeight = 15000;

    private readonly AiParams touchTactics = new();

    /// <summary>Whether an opponent at segment position t can reach the ball: up to 1.2 (1.5 for a through ball); a high ball only near either end.</summary>
    public static bool IsInterceptWindow(ActionType action, SFix t)
    {
        var bound = action == ActionType.ThroughPass ? s_throughWindow : s_window;
        if (t < SFix.kZero || t > bound) return false;
        if (action == ActionType.HighPass) return t < SFix.kDotOne || t > s_highFar;
        return true;
    }

    /// <summary>
    /// 0..1, how safely a ball played with action reaches target from where the player will be in 0.12 s: each
    /// opponent (where he will be in 0.2 s) near the path within his window adds a threat, less the farther he
    /// stands from it, more the farther along he meets it; divisor scales the threat (3 for shots).
    /// </summary>
    public SFix ScoreTarget(SRawVector3 target, ActionType action, List<PlayerImage> images, int divisor)
    {
        var p = player!;
        var m = match!;
        var from = p.GetPosition() + p.GetVelocity() * 12 / 100;
        positionScratch.SetPoint(0, from);
        positionScratch.SetPoint(1, target);
        long segmentLength = positionScratch.GetLength();
        var pressure = SFix.kDotTwo;
        if (!((ISimTeam)team!).AlwaysReacts() && m.Difficulty < SFix.kDotEight && p.GetPosition().x * team!.GetSide() < (long)((SFix)m.Ball.Dimensions.pitchHalfWL * SFix.kDotThree))
            pressure = -(SFix.kOne - SMathUtil.InverseLerpFix(m.Difficulty, SFix.kDotThree, SFix.kDotEight));
        var threat = SFix.kZero;
        // The same for every opponent: worked out once.
        var share = SFix.kOne / divisor;
        var groundBonus = action is ActionType.ShortPass or ActionType.ThroughPass
            ? SMathUtil.InverseLerpToFix(segmentLength, 150000, 250000) * SFix.kDotFour : SFix.kZero;
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            var opp = image.position + image.velocity / 5;
            var t = positionScratch.GetProjectionParam(opp, segmentLength);
            // Outside his window an opponent adds nothing: how far he stands from the line is not measured.
            if (!IsInterceptWindow(action, t)) continue;
            long d = positionScratch.GetDistanceToFoot(opp, t);
            var c = from + (target - from) * SFix.Clamp(t, SFix.kZero, SFix.kOne);
            long along = (c - from).GetLength();
            var relief = (SFix)(d + 10000) / 80000L;
            if (d > 25000) relief += SFix.kHalf * (SFix.kOne - SMathUtil.InverseLerpToFix(along, 50000, 150000));
            var bonus = action == ActionType.HighPass && t > SFix.kHalf ? SFix.kHalf : groundBonus;
            var f = (s_interceptBase + (SFix)along / 10000L * t * 4 / 100 + bonus) * share;
            f = SFix.Clamp(f - relief + pressure, SFix.kZero, SFix.kOne);
            threat += f;
        }
        if (action == ActionType.HighPass) threat += s_highPassThreat;
        return SFix.kOne - SFix.Clamp(threat, SFix.kZero, SFix.kOne);
    }

    /// <summary>The score of a ball to a teammate where he will be in half a second (a through ball a fifth of the distance further on); a high ball to one within 10 m scores 0.</summary>
    public SFix ScoreReceiver(ISimPlayer receiver, ActionType action, List<PlayerImage> images, int divisor)
    {
        var p = player!;
        long dist = (receiver.GetPosition() - p.GetPosition()).GetLength();
        if (action == ActionType.HighPass && dist <= 99999) return SFix.kZero;
        var target = receiver.GetPosition() + receiver.GetVelocity() * SFix.kHalf;
        if (action == ActionType.ThroughPass) target.x += dist * team!.GetAttackDirection() / 5;
        return ScoreTarget(target, action, images, divisor);
    }

    /// <summary>
    /// The player about to meet the ball (high: above his reach) decides whether to play it on at once: a pass
    /// to the best teammate, a shot, both or neither; then the first touch writes direction and speed (1/10000 m/s).
    /// </summary>
    public void DecideOnReceive(SituationSnapshot frame, CommandList commands, ref SRawVector3 direction, ref long speed, bool high)
    {
        var p = player!;
        var m = match!;
        var own = team!;
        var dims = m.Ball.Dimensions;
        int side = own.GetSide();
        int attack = -side;
        var pos = p.GetPosition();
        bool forbidden = PitchAreaMgr.IsInGroup(p, ForbiddenZone);

        var ctl = SMathUtil.InverseLerpToFix((m.Ball.GetMovementL() - p.GetVelocity()).GetLength(), 30000, 200000);
        ctl -= (p.GetStat(PlayerStat.TechShortPass) - SFix.kDotTwo) * ctl * s_seventy;
        if (pos.x * attack < 0 && !forbidden) ctl *= 3;

        FillOpponentImages(frame);
        bool inCrossZone = PitchAreaMgr.IsInGroup(p, CrossPassZone);

        var rf = RoleFactor();
        long holdLow = (long)((SFix)3000 - (SFix.kOne - rf) * 2000);
        long holdHigh = (long)((SFix)6000 - (SFix.kOne - rf) * 2000);
        var o = SMathUtil.InverseLerpToFix(p.GetReachHoldTime(), holdLow, holdHigh);
        var u2 = o * o;
        var t = (SFix.kOne - o) * (SFix.kOne - o);
        var wSpace = SFix.kHalf * t + SFix.kDotOne * (SFix.kOne - t);
        var wAhead = SFix.kDotThree * t + SFix.kDotOne * (SFix.kOne - t);
        var wGoal = SFix.kOne + ((SFix)2 + rf) * (SFix.kOne - o);
        var wSum = wSpace + wAhead + wGoal;

        var bias = ReceiveShotBiasBase * (SFix.kOne - rf);
        long range = 160000 - (long)((SFix.kOne - SMathUtil.InverseLerpFix(p.GetStat(PlayerStat.PhyShotPower), s_shotPowerLow, s_shotPowerHigh)) * 60000L);
        if (shortPassHighlight || longPassHighlight) bias = SFix.kZero;
        else if (shotHighlight)
        {
            bias = SFix.kDotOne;
            range += 100000;
        }
        else if (sprintHighlight) bias = SFix.kOne;
        var shotBias = p.GetStat(PlayerStat.SpecialShotBias);
        bias += p.GetStat(PlayerStat.SpecialDribbleBias) / 5 + shotBias / 5;

        var keepW = SFix.kOne + rf * rf * 10;
        var valueW = SFix.kOne;
        var norm = keepW + SFix.kOne;
        var minValue = (new SFix(15, 10) - rf) / 4 - u2 / 10;
        var minTotal = SFix.kDotOne - u2 * s_fiveHundredths + s_threeHundredths;

        var eval = p.GetFieldEvaluation();
        bool deep = eval.motionValue < SFix.kOne && pos.x * side > (long)((SFix)dims.pitchHalfWL * SFix.kDotSeven);
        var ownValue = eval.nearAheadValue * wSpace + eval.motionValue * wAhead + eval.goalValue * wGoal;
        if (eval.nearAheadValue > SFix.kHalf && eval.motionValue > SFix.kDotThree) range -= 20000;
        range += (long)(shotBias * 100000);
        if (MatchSetting.Instance.MatchDefineID is 4 or 5) range /= 2;

        var goalNear = SMathUtil.InverseLerpToFix((pos - new SRawVector3(dims.pitchHalfWL * attack, 0L, 0L)).GetLength(), 0, 320000);
        var shotChance = SFix.kOne - SMathUtil.InverseLerpToFix((pos - new SRawVector3(attack * (dims.pitchHalfWL - 70000), 0L, 0L)).GetLength(), 0, Math.Max(range, 1));

        long height = BallHeightAtReach(frame);
        if (height > HighBallHeight)
        {
            ctl = SFix.kZero;
            if (pos.x * attack > 0 && forbidden)
            {
                bias -= SFix.kDotTwo;
                if (p.ComputeHeaderAdvantage(false, false) < SFix.kDotSix) bias -= SFix.kDotTwo;
                else shotChance += SFix.kDotOne;
            }
            else if ((frame.GetBallPosition(10, p) - pos).GetLength() <= 19999)
            {
                bias -= SFix.kDotTwo;
            }
        }
        if (shotChance <= SFix.kDotOne) shotHighlight = false;
        ownValue /= wSum;

        if (rf < SFix.kOneFourth || deep)
        {
            minTotal *= SFix.kHalf;
            minValue += SFix.kDotOne;
            ownValue *= SFix.kDotNine;
            if (forbidden) ctl = SFix.kZero;
        }
        var otherTeam = opponentTeam!;
        if (high && otherTeam.GetLeastTimeToBall() < own.GetLeastTimeToBall() + 200) minValue = minTotal = ownValue = SFix.kZero;
        if (!forbidden)
        {
            var dribble = SFix.Clamp(DribbleOffensiveness(), SFix.kZero, SFix.kOne);
            ownValue *= SFix.kOne + dribble * SFix.kDotTwo - SFix.kDotOne;
        }

        // The pass search.
        teammates.Clear();
        own.CollectActivePlayers(teammates);
        long offsideX = DecisionUtil.GetOffsideLine(m, frame, otherTeam.GetTeamIndex(), 0);
        var best = SFix.kZero;
        var bestValue = SFix.kZero;
        MatchPlayer? bestReceiver = null;
        var bestAction = ActionType.ShortPass;
        var facing = p.GetFacing();
        var level = TeamAttackLevel();
        for (int i = 0; i < teammates.Count; i++)
        {
            var mate = teammates[i];
            if (ReferenceEquals(mate, p)) continue;
            var at = mate.GetPosition();
            if (attack * (at.x - offsideX) > 15000) continue;
            long dot = (at - pos).GetNormalized(SRawVector3.zero).Dot(facing);
            if ((dot < 0 && high) || (dot < -5000 && level < BackPassAttackLevel)) continue;

            var cross = PitchAreaMgr.IsInGroup(mate, ForbiddenZone) && inCrossZone ? s_crossBase + s_crossBase * o : SFix.kZero;
            var centre = SFix.kOne - SMathUtil.InverseLerpToFix(Math.Abs(at.y), 0, dims.pitchHalfHL);
            var e = mate.GetFieldEvaluation();
            var val = (e.nearAheadValue * wSpace + e.motionValue * wAhead + e.goalValue * wGoal + cross * centre) / (wSum + cross);
            var mateRole = mate.GetFormationEntry().role;
            if (mateRole == PlayerRole.GK) val *= SFix.kHalf;
            else if (mateRole == PlayerRole.CB) val *= SFix.kDotNine;
            long dist = (at - pos).GetLength();
            if (deep && at.x * side < (long)((SFix)dims.pitchHalfWL * SFix.kDotThree) && dist > 300000)
            {
                val += SFix.kHalf;
                minValue = s_oneHundredth;
                ctl = SFix.kZero;
            }
            if (val <= ownValue + bias) continue;

            var adv = val - ownValue;
            // A teammate who could not be chosen even with every ball scored 1 is not scored.
            bool forwardRun = at.x * attack > 150000 && e.nearAheadValue > SFix.kHalf && dist <= 249999;
            var bound = ScoreBound(mate, adv * keepW - ctl, valueW, norm, u2, cross, dist, deep, forwardRun, out var valueBound);
            var scoreBound = SFix.Max(bound, SFix.kZero);
            if (scoreBound <= best || (!shortPassHighlight && (valueBound <= minValue || scoreBound <= minTotal))) continue;
            var sp = ScoreReceiver(mate, ActionType.ShortPass, receiverImages, 1) + u2;
            var tp = ScoreReceiver(mate, ActionType.ThroughPass, receiverImages, 1) + u2;
            var hp = dist > 300000 ? ScoreReceiver(mate, ActionType.HighPass, receiverImages, 1) + u2 : SFix.kZero;
            WeighBalls(ref sp, ref tp, ref hp, ref cross, dist, deep, forwardRun);

            ActionType action;
            SFix value;
            if (cross > sp)
            {
                action = ActionType.CrossPass;
                value = cross + mate.GetStat(PlayerStat.SpecialCrossingTargetBias);
            }
            else if (sp >= tp && sp >= hp && sp != SFix.kZero)
            {
                action = ActionType.ShortPass;
                value = sp + mate.GetStat(PlayerStat.SpecialShortPassTargetBias);
            }
            else if (tp >= hp && tp != SFix.kZero)
            {
                action = ActionType.ThroughPass;
                value = tp + mate.GetStat(PlayerStat.SpecialThroughPassTargetBias);
            }
            else if (hp != SFix.kZero)
            {
                action = ActionType.HighPass;
                value = hp + mate.GetStat(PlayerStat.SpecialHighPassTargetBias);
            }
            else
            {
                action = ActionType.None;
                value = SFix.kZero;
            }

            var total = adv * keepW + value * valueW - ctl;
            if ((long)mate.GetLastActionTime() > (long)m.Time - 1500) total *= SFix.kDotEight;
            var score = total / norm;
            if (score > best && ((value > minValue && score > minTotal) || shortPassHighlight))
            {
                best = score;
                bestReceiver = mate;
                bestAction = action;
                bestValue = val;
            }
        }

        if (rf < SFix.kOneFourth)
        {
            var s = SFix.kOne - rf * 2;
            var n = SFix.kOne - SMathUtil.InverseLerpToFix((pos - new SRawVector3(side * dims.pitchHalfWL, 0L, 0L)).GetLength(), 20000, 160000);
            if (IsGoalkeeper())
            {
                if (timeToBallRatio < (SFix)3) DecideHeader(frame, commands);
            }
            else if (!(bestReceiver != null && bestValue >= s * n) && timeToBallRatio < SFix.kDotNine + s * n * 8 / 10)
            {
                DecideHeader(frame, commands);
            }
        }

        if (bestReceiver != null)
        {
            IssuePass(commands, bestReceiver, bestAction);
            if (height > HighBallHeight) p.SetBrainFlag(true);
        }

        if (shotChance > SFix.kDotOne) TryShot(commands, speed, height, goalNear);

        touchTactics.properties.SetFix(DribbleOffensivenessName, own.GetTeamData().GetTactics().Params.Get(DribbleOffensivenessName));
        touchTactics.properties.SetFix(DribbleCenterMagnetName, own.GetTeamData().GetTactics().Params.Get(DribbleCenterMagnetName));
        DecisionUtil.ComputeDribbleMove(m, p.GetActorId(), frame, out direction, out speed, touchTactics);
    }

    private const string DribbleOffensivenessName = nameof(TeamTacticParam.DribbleOffensiveness);
    private const string DribbleCenterMagnetName = nameof(TeamTacticParam.DribbleCenterMagnet);

    // The shot at the best of three points across the goal, when its score and a draw beat the threshold.
    private void TryShot(CommandList commands, long speed, long height, SFix goalNear)
    {
        var p = player!;
        var m = match!;
        var dims = m.Ball.Dimensions;
        int attack = team!.GetAttackDirection();
        long half = dims.goalWidthL / 2;
        long gx = attack * (dims.pitchHalfWL + 10000);
        var first = ScoreTarget(new SRawVector3(gx, 1000 - half, 0L), ActionType.Shot, receiverImages, 3);
        var second = ScoreTarget(new SRawVector3(gx, 0L, 0L), ActionType.Shot, receiverImages, 3);
        var third = ScoreTarget(new SRawVector3(gx, half - 1000, 0L), ActionType.Shot, receiverImages, 3);
        int won = first > second ? 0 : 1;
        var best3 = won == 0 ? first : second;
        if (third > best3)
        {
            won = 2;
            best3 = third;
        }
        var q = SFix.Sqrt(best3);
        // The draw comes first, whatever the highlights make of it.
        var v = SFix.Random(SFix.kDotOne, SFix.kHalf) + SFix.kHalf * p.GetStat(PlayerStat.SpecialShotBias);
        if (sprintHighlight) v = SFix.kZero;
        else if (shotHighlight) v = SFix.kDotSix;
        var threshold = goalNear > SFix.kDotSix ? s_nearShotThreshold : s_shotThreshold;
        if (q + v <= threshold) return;

        var c = TakeKick(commands, ActionType.Shot);
        c.desiredVel = (SFix)speed / 10000L;
        var techShot = p.GetStat(PlayerStat.TechShot);
        var e = techShot < SFix.kOne ? SFix.Random(techShot - SFix.kOne, SFix.kOne - techShot) : SFix.kZero;
        long y = won == 2 ? half - 2000 : won == 0 ? 2000 - half : 0;
        var aim = new SRawVector3(gx, y + (long)(e * 10000L), 0L);
        var pos = p.GetPosition();
        var vel = p.GetVelocity();
        var dir = (aim + vel / 5 - pos).GetNormalized(new SRawVector3(attack * 10000L, 0L, 0L));
        long top = p.GetMaxSpeedUnits();
        var run = top == 0 ? SFix.kZero : (SFix)vel.GetLength() / top;
        c.kick.desiredDir = (dir * SFix.kDotSeven + (-p.GetFacing()) * (SFix.kDotThree * run)).GetNormalized(dir);
        c.kick.autoDirection = SFix.kOne;
        c.kick.inputDir = c.kick.desiredDir;
        c.kick.ballSpeed = match!.IsScene3v3
            ? SFix.Random(SFix.kDotOne, SFix.kDotThree)
            : SFix.Random(SFix.Clamp(SFix.kDotOne + goalNear * SFix.kHalf, SFix.kZero, SFix.kHalf), SFix.kDotSeven);
        c.isFree = false;
        if (height > HighBallHeight) p.SetBrainFlag(true);
    }

    /// <summary>The opponents as the frame shows them, copied into the brain's own images (the scores read where they are and go).</summary>
    private void FillOpponentImages(SituationSnapshot frame)
    {
        receiverImages.Clear();
        int n = frame.CollectMotions(opponentTeam!.GetTeamIndex(), -1, imageStore);
        for (int i = 0; i < n; i++) receiverImages.Add(imageStore[i]);
    }

    /// <summary>
    /// The receiver loop's weighting of the three balls and the cross: a far high ball doubled deep in the own half,
    /// the highlighted ball doubled and the others halved, a forward runner's through ball doubled, and the ground
    /// balls halved over a long distance. Each step only grows with what it is given.
    /// </summary>
    private void WeighBalls(ref SFix sp, ref SFix tp, ref SFix hp, ref SFix cross, long dist, bool deep, bool forwardRun)
    {
        if (dist > 300000 && deep) hp = hp * 2 + s_twoHundredths;
        if (shortPassHighlight)
        {
            sp = sp * 2 + s_oneHundredth;
            cross /= 2;
            tp /= 2;
            hp /= 2;
        }
        else if (longPassHighlight)
        {
            tp = tp * 2 + s_oneHundredth;
            cross /= 2;
            sp /= 2;
            hp /= 2;
        }
        else if (forwardRun && tp != SFix.kZero)
        {
            tp = tp * 2 + s_oneHundredth;
        }
        if (dist > 300000)
        {
            sp /= 2;
            tp /= 2;
        }
    }

    /// <summary>
    /// A bound on the receiver loop's score of a teammate, for his part before the value (advantage × keep weight −
    /// control): each ball scores at most 1 + u2 (ScoreTarget is at most 1, u2 is a square), and the weighting only
    /// grows with it (a through ball of 0 is not doubled, but 1 + u2 doubled is above it), so each value is at most
    /// the same weighting of that. A total at most this bound scores at most bound / norm, and a lower one, or one
    /// the recent touch scales by 0.8, no more; one of 0 or less scores 0 or less.
    /// </summary>
    private SFix ScoreBound(MatchPlayer mate, SFix partBeforeValue, SFix valueW, SFix norm, SFix u2, SFix cross, long dist, bool deep, bool forwardRun,
        out SFix valueBound)
    {
        var top = SFix.kOne + u2;
        SFix sp = top, tp = top, hp = dist > 300000 ? top : SFix.kZero;
        WeighBalls(ref sp, ref tp, ref hp, ref cross, dist, deep, forwardRun);
        var value = SFix.Max(SFix.Max(cross + mate.GetStat(PlayerStat.SpecialCrossingTargetBias), sp + mate.GetStat(PlayerStat.SpecialShortPassTargetBias)),
            SFix.Max(tp + mate.GetStat(PlayerStat.SpecialThroughPassTargetBias), hp + mate.GetStat(PlayerStat.SpecialHighPassTargetBias)));
        valueBound = value = SFix.Max(value, SFix.kZero);
        return (partBeforeValue + value * valueW) / norm;
    }

    /// <summary>The ball's height when the player reaches it, as he perceives it.</summary>
    private long BallHeightAtReach(SituationSnapshot frame)
        => frame.GetBallPosition((uint)Math.Min(player!.GetEffectiveTimeToBall(), uint.MaxValue), player).z;

    /// <summary>The team's tactic value of dribbling forward for the player's slot.</summary>
    private SFix DribbleOffensiveness()
        => team!.GetPositioning()?.GetTacticValue(player!.GetFormationEntry().role, TeamTacticParam.DribbleOffensiveness) ?? SFix.kZero;
}
