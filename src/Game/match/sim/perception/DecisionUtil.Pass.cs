using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Pass resolution: who receives, where the ball is aimed, how the stick and the automatic aim blend,
// how far a through ball is led, and the launch that carries the ball there.
public static partial class DecisionUtil
{
    private static readonly SFix kThirty = (SFix)30;
    private static readonly SFix kFifty = (SFix)50;
    private static readonly SFix kFive = (SFix)5;
    private static readonly SFix kHundred = (SFix)100;
    private static readonly SFix kSixty = (SFix)60;
    private static readonly SFix kAngleFloor = SFix.kDotOne;
    private static readonly SFix kFour = (SFix)4;
    private static readonly SFix kPassSpeedFar = (SFix)240000;
    private static readonly SFix kTwentyMetres = (SFix)20000;
    private static readonly SFix kUserUnit = (SFix)10000;

    // The launch profile before a kick's own: lift, speed factor, exponent, full-speed length (m).
    private static readonly SFix kBaseLift = new(7, 100);
    private static readonly SFix kBaseFactor = new(18, 10);
    private static readonly SFix kBaseExponent = new(12, 10);
    private static readonly SFix kBaseMaxDistance = (SFix)60;

    private static readonly SFix kSixHundredths = new(6, 100);
    private static readonly SFix kFiveHundredthsLift = new(5, 100);
    private static readonly SFix kEighteenTenths = new(18, 10);
    private static readonly SFix kShortExponent = new(115, 100);
    private static readonly SFix kForty = (SFix)40;
    private static readonly SFix kSixtyHundredths = new(60, 100);
    private static readonly SFix kThirteenTenths = new(13, 10);
    private static readonly SFix kThirtyMetres = new(300, 10);
    private static readonly SFix kSixtyFiveHundredths = new(65, 100);
    private static readonly SFix kFifteenHundredthsLift = new(15, 100);
    private static readonly SFix kTwentyThreeTenths = new(23, 10);
    private static readonly SFix kHighExponent = new(18, 10);
    private static readonly SFix kSeventyMetres = new(700, 10);
    private static readonly SFix kThirtyFiveHundredths = new(35, 100);
    private static readonly SFix kCrossFactor = new(125, 100);
    private static readonly SFix kAgreementExponent = new(15, 10);
    private static readonly SFix kThree = (SFix)3;

    /// <summary>
    /// The launch profile of a kick by its action and special move (compared as one value, not as flags):
    /// lift, speed factor, exponent and full-speed length in metres, from the kick's length. Actions the
    /// table does not name keep the values they came with.
    /// </summary>
    public static void GetKickProfile(ActionType action, SpecialMoveFlags special, ref SFix lift, ref SFix factor, ref SFix exponent, ref SFix maxDistance, SRawVector3 kick)
    {
        long l = kick.GetLength();
        var t20 = SMathUtil.InverseLerpToFix(l, 0, 200000);
        var t25 = SMathUtil.InverseLerpToFix(l, 0, 250000);
        var t35 = SMathUtil.InverseLerpToFix(l, 0, 350000);
        var a = SFix.kDotTwo - t35 * t35 * SFix.kDotFour;
        switch (action)
        {
            case ActionType.ShortPass:
            case ActionType.ThroughPass:
                lift = kSixHundredths - t25 * kFiveHundredthsLift;
                factor = action == ActionType.ShortPass ? kEighteenTenths : kEighteenTenths * SFix.kDotSeven;
                exponent = kShortExponent;
                maxDistance = kForty;
                break;
            case ActionType.ChipPass:
            case ActionType.ChipShot:
                lift = SFix.kOne - t20 * SFix.kDotFive;
                factor = kSixtyHundredths;
                exponent = kThirteenTenths;
                maxDistance = kThirtyMetres;
                break;
            case ActionType.HighPass when special == SpecialMoveFlags.DiagonalHighPass:
                lift = kThirtyFiveHundredths;
                factor = kSixtyHundredths;
                exponent = SFix.kDotEight;
                maxDistance = kSeventyMetres;
                break;
            case ActionType.HighPass:
                lift = kSixtyFiveHundredths - t35 * t35 * kFifteenHundredthsLift;
                factor = kTwentyThreeTenths * (SFix.kDotEight + a);
                exponent = kHighExponent;
                maxDistance = kSeventyMetres;
                break;
            case ActionType.CrossPass when special == SpecialMoveFlags.CrossGroudPass:
                lift = SFix.kDotOne;
                factor = SFix.kDotNine;
                exponent = SFix.kDotSeven;
                maxDistance = kThirtyMetres;
                break;
            case ActionType.CrossPass:
                lift = SFix.kOne - t20 * SFix.kDotFive;
                factor = kCrossFactor * (SFix.kDotNine + a);
                exponent = kThirteenTenths;
                maxDistance = kSeventyMetres;
                break;
        }
    }

    /// <summary>
    /// How much of a pass follows the automatic aim (direction and length weights, 0..1). The long-ball
    /// specials, a fully automatic request and an AI pass to its chosen receiver (but for high balls and
    /// crosses) get full assistance (0.9 of the length for short and through passes); otherwise the
    /// weights fall as the stick's aim ends farther from the automatic one and rise for a short automatic aim.
    /// </summary>
    public static void AdjustAimAssist(ref SFix autoDirection, ref SFix autoPower, ISimPlayer? intendedReceiver, SRawVector3 autoVec, SRawVector3 manualVec,
        bool autoDirIsOne, bool autoPowerIsOne, ActionType action, SpecialMoveFlags special)
    {
        bool highBall = action is ActionType.HighPass or ActionType.CrossPass;
        if (special is SpecialMoveFlags.DiagonalHighPass or SpecialMoveFlags.CrossPass or SpecialMoveFlags.HighPassCounterAttack
            || (autoDirIsOne && autoPowerIsOne) || (intendedReceiver != null && !highBall))
        {
            autoDirection = SFix.kOne;
            autoPower = action is ActionType.ShortPass or ActionType.ThroughPass ? SFix.kDotNine : SFix.kOne;
            return;
        }
        var apart = SFix.Clamp((SFix)(autoVec - manualVec).GetLength() / kFiftyMetres, SFix.kZero, SFix.kOne);
        var agreement = SFix.kOne - SFix.Pow(apart, kAgreementExponent);
        var shortness = SFix.Pow(SFix.kOne - SMathUtil.InverseLerpToFix(autoVec.GetLength(), 0, 120000), SFix.kHalf);
        autoDirection = autoDirIsOne || action is ActionType.ShortPass or ActionType.ChipPass
            ? SFix.kOne
            : SFix.Pow(autoDirection * agreement, SFix.kOne - shortness * 9 / 10);
        autoPower = autoPowerIsOne ? SFix.kOne : SFix.Clamp(autoPower * agreement * (SFix.kOne + shortness), SFix.kZero, SFix.kOne);
    }

    /// <summary>
    /// The launch of a kick vector: its ground direction raised by the kick's lift, and the speed factor
    /// factor × (length as a share of the full-speed length, at most 1)^exponent.
    /// </summary>
    public static void ComputeKickLaunch(ActionType action, SpecialMoveFlags special, SRawVector3 kick, out SRawVector3 desiredDirection, ref SFix kickSpeed)
    {
        var lift = kBaseLift;
        var factor = kBaseFactor;
        var exponent = kBaseExponent;
        var maxDistance = kBaseMaxDistance;
        GetKickProfile(action, special, ref lift, ref factor, ref exponent, ref maxDistance, kick);
        desiredDirection = (kick.GetNormalized(SRawVector3.zero) + new SRawVector3(0L, 0L, (long)(int)(lift * 10000))).GetNormalized(SRawVector3.zero);
        long length = kick.GetLength();
        kickSpeed = factor * SFix.Pow(SMathUtil.InverseLerpToFix(length, 0, (long)(maxDistance * 10000)), exponent);
    }

    /// <summary>
    /// Resolves a pass from the command's kick record (the stick direction, power and assistance weights it
    /// holds, and the brain's intended receiver) into the record's launch direction, speed factor and
    /// receiver; returns the point aimed at.
    /// </summary>
    public static SRawVector3 GetPass(ISimPlayer passer, SpecialMoveFlags special, ActionType action, KickParams kick, bool userInput)
    {
        var receiver = kick.receiver;
        var speed = kick.ballSpeed;
        var target = GetPass(passer, special, action, kick.inputDir, kick.power, kick.autoDirection, kick.autoPower, out var direction, ref speed, ref receiver,
            userInput, kick.intendedReceiver);
        kick.desiredDir = direction;
        kick.ballSpeed = speed;
        kick.receiver = receiver;
        return target;
    }

    /// <summary>
    /// Turns a request to pass (or to chip at goal) into the kick: the receiver (kept as it was when none is
    /// found; the passer himself in a team of one), the point aimed at (returned), the launch direction and
    /// the speed factor. The stick's aim (direction and power from the base point) and the automatic aim (at
    /// the chosen receiver, led for through balls) blend by the two assistance weights.
    /// </summary>
    public static SRawVector3 GetPass(ISimPlayer passer, SpecialMoveFlags special, ActionType action, SRawVector3 inputDirection, SFix power, SFix autoDirection,
        SFix autoPower, out SRawVector3 desiredDirection, ref SFix kickSpeed, ref ISimPlayer? receiver, bool userInput, ISimPlayer? intendedReceiver)
    {
        var team = passer.GetTeamOf();
        var match = team.GetMatch();
        var dims = match.Ball.Dimensions;
        var mates = TakePlayers();
        bool autoDirIsOne = autoDirection == SFix.kOne;
        bool autoPowerIsOne = autoPower == SFix.kOne;

        var p = passer.GetPosition();
        var v = passer.GetVelocity();
        var basePoint = p + v.GetNormalized(SRawVector3.zero) / 5;
        if (intendedReceiver != null) basePoint = p;
        if (passer.HasCommandContact()) basePoint = passer.GetCommandContactPoint().Get2D();

        var scale = action is ActionType.HighPass or ActionType.CrossPass ? kFifty : kThirty;
        if (match.IsBallInPlay && match.Ball.PredictL(0).z >= 15000 && passer.GetFormationRole() != PlayerRole.GK) scale /= 2;

        int attack = -team.GetSide();
        var goalCentre = new SRawVector3(dims.pitchHalfWL * attack, 0L, 0L);
        var dir = inputDirection;
        if (action == ActionType.ChipShot) dir = (goalCentre - basePoint).GetNormalized(SRawVector3.zero);
        if (dir == SRawVector3.zero && passer.IsUserControlled()) dir = v.GetNormalized(SRawVector3.zero);

        var manualTarget = basePoint + dir * SFix.Clamp(power * scale, kFive, kHundred);

        mates.Clear();
        team.AppendActivePlayers(mates);
        desiredDirection = SRawVector3.zero;
        if (mates.Count <= 1)
        {
            // A team of one passes to himself.
            desiredDirection = passer.GetFacing();
            kickSpeed = SFix.kOne;
            receiver = passer;
            autoDirIsOne = autoPowerIsOne = false;
            autoDirection = autoPower = SFix.kZero;
        }

        var aimTarget = manualTarget;
        if (action == ActionType.ChipShot)
        {
            aimTarget = goalCentre;
        }
        else if (!(action == ActionType.HighPass && match.CurrentSetPiece == SetPieceType.Corner && userInput))
        {
            var chosen = ChoosePassReceiver(mates, passer, action, special, basePoint, ref aimTarget, manualTarget, dir, intendedReceiver, userInput);
            manualTarget.x = SMathUtil.Clamp(manualTarget.x, -dims.pitchHalfWL, dims.pitchHalfWL);
            if (chosen != null) receiver = chosen;
            // A team of one has nobody to aim at: the automatic aim would be the ball's own spot, a kick of no length
            // that is never played (a kick-off stood for the rest of the match). He plays it where he faces instead.
            else if (mates.Count <= 1) aimTarget = manualTarget;
        }

        var ball = match.Ball.PredictL(0);
        var autoVec = aimTarget - ball;
        var manualVec = passer.IsUserControlled() ? manualTarget - basePoint : aimTarget - ball;
        AdjustAimAssist(ref autoDirection, ref autoPower, intendedReceiver, autoVec, manualVec, autoDirIsOne, autoPowerIsOne, action, special);

        if (action is ActionType.ThroughPass or ActionType.ChipPass || (action == ActionType.HighPass && special == SpecialMoveFlags.DiagonalHighPass))
        {
            var lead = ComputeThroughPassLead(passer, receiver, aimTarget, action);
            autoVec.x += lead.x;
            manualVec += lead;
            receiver?.GetTeamOf().NotifyForwardPassTarget(receiver);
        }

        var blend = autoVec.GetNormalized(SRawVector3.zero) * autoDirection + manualVec.GetNormalized(SRawVector3.zero) * (SFix.kOne - autoDirection);
        var kickDirection = blend.GetNormalized(manualTarget);
        var length = ((SFix)autoVec.GetLength() * autoPower + (SFix)manualVec.GetLength() * (SFix.kOne - autoPower)) / 10000;
        var kickVector = kickDirection * length;
        var result = basePoint + kickVector;

        ComputeKickLaunch(action, special, kickVector, out desiredDirection, ref kickSpeed);
        GiveBackPlayers(mates);
        return result;
    }

    /// <summary>
    /// The receiver of a pass and the point it is aimed at. A named receiver is aimed ahead of by his run
    /// over the ball's flight and his reaction time. Without one (a user's pass) every teammate but the
    /// passer is scored against the stick's aim (nearness to the manual target and angle off the stick,
    /// by special move), or the teammate nearest a fixed point is taken for the two long-ball specials;
    /// the earlier of equal candidates wins. None when the passer has no teammate, the aim then the base.
    /// </summary>
    public static ISimPlayer? ChoosePassReceiver(List<ISimPlayer> mates, ISimPlayer passer, ActionType action, SpecialMoveFlags special, SRawVector3 basePoint,
        ref SRawVector3 aimTarget, SRawVector3 manualTarget, SRawVector3 inputDirection, ISimPlayer? intendedReceiver, bool userInput)
    {
        if (intendedReceiver != null)
        {
            aimTarget = AimAtReceiver(passer, intendedReceiver, basePoint);
            return intendedReceiver;
        }
        var choice = new ReceiverChoice { bestScore = kUserUnit, bestDistance = 10000000, angleWeight = SFix.kOne };
        aimTarget = basePoint;
        for (int i = 0; i < mates.Count; i++)
        {
            if (ReferenceEquals(mates[i], passer)) continue;
            ScoreReceiverCandidate(ref choice, ref aimTarget, mates[i].GetPosition(), manualTarget, basePoint, mates, passer, action, special, inputDirection, userInput, i);
        }
        return choice.bestReceiver;
    }

    // The running state of the user's receiver choice.
    private struct ReceiverChoice
    {
        public SFix bestScore;
        public ISimPlayer? bestReceiver;
        public long bestDistance;
        public SFix angleWeight;
    }

    private static void ScoreReceiverCandidate(ref ReceiverChoice choice, ref SRawVector3 aimTarget, SRawVector3 c, SRawVector3 manualTarget, SRawVector3 basePoint,
        List<ISimPlayer> mates, ISimPlayer passer, ActionType action, SpecialMoveFlags special, SRawVector3 inputDirection, bool userInput, int index)
    {
        var distanceTerm = SFix.Pow(SMathUtil.InverseLerpToFix((c - manualTarget).GetLength(), 0, 700000), SFix.kDotEight);
        var toC = (c - basePoint).GetNormalized(SRawVector3.zero);
        var angleTerm = SFix.Abs(toC.GetAngle2D(inputDirection) / SFix.kPi);
        var dims = passer.GetTeamOf().GetMatch().Ball.Dimensions;
        int attack = -passer.GetTeamOf().GetSide();
        SFix s;
        switch (special)
        {
            case SpecialMoveFlags.None:
            case SpecialMoveFlags.ThroughPass:
            case SpecialMoveFlags.CrossPass:
            case SpecialMoveFlags.HighPass:
                choice.angleWeight = SFix.kDotFour;
                if (special == SpecialMoveFlags.None && action is ActionType.ShortPass or ActionType.ThroughPass)
                {
                    angleTerm = SFix.Max(angleTerm, kAngleFloor);
                    if (angleTerm >= SFix.kDotThree) choice.angleWeight = SFix.kDotSeven;
                    if (angleTerm >= SFix.kDotFive) choice.angleWeight = SFix.kTwo;
                    if (angleTerm >= SFix.kDotSeven) choice.angleWeight = kFour;
                }
                s = distanceTerm / 2 + angleTerm * choice.angleWeight;
                break;
            case SpecialMoveFlags.DiagonalHighPass:
                // The far corner of the attacked half, on the other wing.
                var corner = new SRawVector3(dims.pitchHalfWL * attack, basePoint.y < 1 ? dims.pitchHalfHL : -dims.pitchHalfHL, 0L);
                KeepNearest(ref choice, ref aimTarget, (c - corner).GetLength(), c, mates[index]);
                return;
            case SpecialMoveFlags.HighPassCounterAttack:
                var goal = new SRawVector3(dims.pitchHalfWL * attack, 0L, 0L);
                KeepNearest(ref choice, ref aimTarget, (c - goal).GetLength(), c, mates[index]);
                return;
            default:
                if (action == ActionType.ShortPass) choice.angleWeight = SFix.kHalf;
                else if (action is ActionType.ThroughPass or ActionType.HighPass && userInput) choice.angleWeight = SFix.kDotFour;
                var weightedDistance = distanceTerm * SFix.kHalf;
                if (action == ActionType.ThroughPass) weightedDistance *= 2;
                s = weightedDistance + angleTerm * choice.angleWeight;
                break;
        }
        if (s >= choice.bestScore) return;
        choice.bestScore = s;
        choice.bestReceiver = mates[index];
        aimTarget = c;
    }

    private static void KeepNearest(ref ReceiverChoice choice, ref SRawVector3 aimTarget, long distance, SRawVector3 c, ISimPlayer candidate)
    {
        if (distance >= choice.bestDistance) return;
        choice.bestDistance = distance;
        choice.bestReceiver = candidate;
        aimTarget = c;
    }

    // Ahead of a named receiver by his run over the ball's flight, pulled toward the passer while he is still
    // tied up in a long animation.
    private static SRawVector3 AimAtReceiver(ISimPlayer passer, ISimPlayer r, SRawVector3 basePoint)
    {
        var p = r.GetPosition();
        long d = (p - basePoint).GetLength();
        var passSpeed = kPassSpeedFar * (SFix.kHalf + SFix.kHalf * SMathUtil.InverseLerpToFix(d, 50000, 300000));
        var flight = (SFix)d / passSpeed + SFix.kDot01 * 5;
        var reaction = SFix.kDotOne + SFix.kDot01 * SFix.Clamp((SFix)(r.GetActionFrameCount() - r.GetActionFrame()), SFix.kZero, kSixty);

        var end = r.GetActionEndVelocity();
        var body = r.GetBodyDirection();
        long f = end.GetLength();
        var dir = end.GetNormalized(r.GetFacing());
        long gait = r.GetStateSpeedUnits();
        if (gait > f)
        {
            f = gait;
            if (dir.Dot(body) < 0) dir = body.GetNormalized(SRawVector3.zero);
        }
        long m = dir.Dot(body) >= 0 ? f : f / 2;
        if (m <= 17999 && dir.Dot(body) >= 1) m = 18000;

        var free = reaction + SFix.kDotTwo;
        flight = SFix.Clamp(flight, free, SFix.kDotSeven);
        var aim = p + ComputeLeadOffset(Math.Min(m, 60000), dir, flight, reaction);
        var k = SFix.Clamp(flight / free, SFix.kDotSeven, SFix.kOne);
        // A receiver sprinting from the very base point is led a little shorter.
        if (gait >= 60000 && d <= 19) k *= SFix.kDotEight;
        var from = passer.GetPosition();
        return from + (aim - from) * k;
    }

    /// <summary>
    /// How far ahead of a runner to aim (speed in 1/10000 m/s along dir, times in s): a slow run by the
    /// reaction time, a quick one by half the flight and reaction time, a fast one by the flight time; a
    /// standing receiver 0.1 m along dir.
    /// </summary>
    public static SRawVector3 ComputeLeadOffset(long speed, SRawVector3 dir, SFix flightTime, SFix reactionTime)
    {
        var w = dir * speed / 10000;
        if (speed <= 0) return dir * SFix.kDotOne;
        if (speed <= 18000) return w * reactionTime;
        if (speed < 50000) return w * (flightTime + reactionTime) * SFix.kHalf;
        return w * flightTime;
    }

    /// <summary>
    /// How far along the attack axis to lead a through ball, a chip or a diagonal high pass (the lead is
    /// (x, 0, 0)): the longest lead from the receiver's reach down to a minimum (40 % of his distance to the
    /// goal line, at most 2 m) whose pass stays safer than a threshold against the opponents of 10 ms ago;
    /// a diagonal high pass always 15 m. No receiver, no lead.
    /// </summary>
    public static SRawVector3 ComputeThroughPassLead(ISimPlayer passer, ISimPlayer? receiver, SRawVector3 target, ActionType action)
    {
        if (receiver == null) return SRawVector3.zero;
        var team = passer.GetTeamOf();
        int b = -team.GetSide();
        if (action == ActionType.HighPass) return new SRawVector3(150000L * b, 0L, 0L);

        var match = team.GetMatch();
        long halfW = match.Ball.Dimensions.pitchHalfWL;
        var q = receiver.GetPosition();
        var goal = new SRawVector3(q.x * b < 0 ? -halfW * b : halfW * b, 0L, 0L);
        long d = (goal - q).GetLength();
        long reach = (long)((SFix)d * (SMathUtil.InverseLerpToFix(d, 100000, halfW) / 3 + kThreeTenths)
            * (GetRoleAttackWeight(receiver.GetFormationRole()) + SFix.kOneFourth)
            + kTwentyMetres * SMathUtil.InverseLerpToFix(d, 50000, 100000));
        long step = action == ActionType.ChipPass || reach < 150000 ? 10000 : reach / 15;

        var opponents = Take(sketchListPool, sketchListLock);
        match.GetSnapshot(10)?.CollectSketches(1 - passer.GetTeamIndex(), -1, opponents);
        var threshold = SFix.Max(SFix.kDotThree,
            EvaluatePassSafety(passer, q, target, ActionType.ThroughPass, opponents, kThree) * (target.x * b > 100000 ? SFix.kDotThree : SFix.kDotSeven));
        long minimum = Math.Min(20000, 4 * (halfW - q.x * b) / 10);
        long lead = 0;
        for (long v = action == ActionType.ChipPass ? 80000 : reach; v > minimum; v -= step)
        {
            if (EvaluatePassSafety(passer, q, target + new SRawVector3(v * b, 0L, 0L), ActionType.ThroughPass, opponents, kThree) > threshold)
            {
                lead = v;
                break;
            }
        }
        GiveBack(sketchListPool, sketchListLock, opponents);
        if (lead < 1) lead = minimum;
        return new SRawVector3(lead * b, 0L, 0L);
    }
}
