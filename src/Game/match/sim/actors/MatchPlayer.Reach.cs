using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// How soon a player can meet the ball: a walk along the ball's predicted flight that asks the arrival model
// at each point, then the three reach flags. The team turns the players' values into its ball race.
public partial class MatchPlayer
{
    private static readonly SFix s_delayFactor = new(17, 10);

    // The walk's answers of the last step, point by point. The arrival model is a pure function of the player's
    // position, velocity, top speed, range and height and of the ball's ground point and the time asked, so a walk
    // over the same inputs (a standing player before a resting ball, as in restart waits) reuses them and gives
    // exactly what computing them again would.
    private const int ReachMemoLength = 64;

    private struct ReachMemoEntry
    {
        public long t;
        public SRawVector3 ball;
        public bool hasTimes;
        // The reach time too was asked for (not only the contact time).
        public bool reachKnown;
        public ReachTimes times;
    }

    private readonly ReachMemoEntry[] reachMemo = new ReachMemoEntry[ReachMemoLength];
    private int reachMemoCount;
    private SRawVector3 reachMemoPos, reachMemoVel;
    private long reachMemoSpeed, reachMemoHeight;
    private bool reachMemoActive;

    public uint GetTimeToBall() => timeToBall;

    public uint GetEarliestTime() => earliestTime;

    public uint GetPreviousTimeToBall() => previousTimeToBall;

    public uint GetReachTime() => reachTime;

    public bool IsBallInReach() => ballInReach;

    public bool IsFirstToBall() => firstToBall;

    public bool IsSoleInReach() => soleInReach;

    public int GetReachHoldTime() => reachHoldTime;

    public int GetReactionDelay() => reactionDelay;

    public void SetReactionDelay(int ms) => reactionDelay = ms;

    /// <summary>Sets the estimate's results directly (tests of the rules that read them).</summary>
    internal void SetReachState(uint time, uint reach, bool inReach, bool sole, uint earliest = 1000)
    {
        earliestTime = earliest;
        timeToBall = time;
        reachTime = reach;
        ballInReach = inReach;
        soleInReach = sole;
    }

    /// <summary>The larger of the reaction delay and the time to the ball (at most 1000000).</summary>
    public long GetEffectiveTimeToBall() => Math.Clamp(reactionDelay, (long)timeToBall, 1000000L);

    /// <summary>Behind in the race (when asked), or the earliest possible time well before the one found.</summary>
    public bool IsReachDelayed(bool checkRace)
    {
        if (checkRace && Team.GetBallRaceRatio() < SFix.kOne) return true;
        return (SFix)earliestTime * s_delayFactor + (SFix)800 < (SFix)timeToBall;
    }

    /// <summary>The ball will be above the head less 20 cm when the active player meets it.</summary>
    public bool IsBallHighAtReach()
    {
        long z = match!.Ball.PredictL(timeToBall).z;
        var limit = (playerData!.Height - (SFix)20) * 10000 / 100;
        return (SFix)z > limit && ReferenceEquals(this, Team.GetActivePlayer());
    }

    /// <summary>
    /// max(3000, distance × 1000 / v) for the squared distance: where the run takes no longer than 3 s (the
    /// distance below ceil(3001 v / 1000)) the squares tell, and the root is not taken.
    /// </summary>
    internal static long LatestWalkTime(long square, long v)
    {
        if (v > 0 && v <= 1_000_000_000 && square >= 0 && !SMathUtil.IsBelowSqrt((3001 * v + 999) / 1000 - 1, square)) return 3000;
        long d = SMathUtil.Sqrt(square);
        return Math.Max(3000, v == 0 ? 0 : d * 1000 / v);
    }

    // The walk's step from the distance to the ball's point: longer the farther, 10 to 500 ms in steps of 10.
    internal static long WalkStep(long distance)
    {
        long step = (long)SFix.Round((SFix)(distance + 1999) / 500000L * 1000);
        step = Math.Clamp(step, 10, 500);
        return step - step % 10;
    }

    // The least distance whose step is the longest: the step grows with the distance, so beyond it the
    // distance itself need not be measured.
    internal static readonly long s_longestStepDistance = LeastDistanceOfStep(500);

    // The squares of the least distances of the steps 20 … 500 ms: the step grows with the distance, so the
    // squared distance placed among them gives the step without the root.
    private static readonly long[] s_stepSquares = StepSquares();

    private static long LeastDistanceOfStep(long step)
    {
        long lo = 0, hi = 10_000_000;
        while (lo < hi)
        {
            long mid = (lo + hi) / 2;
            if (WalkStep(mid) >= step) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private static long[] StepSquares()
    {
        var squares = new long[49];
        for (int i = 0; i < squares.Length; i++)
        {
            long d = LeastDistanceOfStep(20 + 10 * i);
            squares[i] = d * d;
        }
        return squares;
    }

    /// <summary>
    /// WalkStep(Sqrt(square)) for a square of 0 or more. The count of least distances at or below the root is
    /// sought from hint (any count from 0 to 49), left there for the next point: along a walk it moves little.
    /// </summary>
    internal static long WalkStepOfSquare(long square, ref int hint)
    {
        if (square < 0) return WalkStep(SMathUtil.SqrtUpTo(square, s_longestStepDistance));
        var squares = s_stepSquares;
        int n = Math.Clamp(hint, 0, squares.Length);
        while (n < squares.Length && squares[n] <= square) n++;
        while (n > 0 && squares[n - 1] > square) n--;
        hint = n;
        return 10 + 10L * n;
    }

    /// <summary>The estimate of the first ball time the player can make, then the reach flags.</summary>
    public void UpdateTimeToBall(bool run)
    {
        if (run) UpdateTimeToBall(ReadOnlySpan<GroundBox>.Empty, default);
    }

    /// <summary>
    /// <see cref="UpdateTimeToBall(bool)"/> with the ball path's ground boxes and the box of the whole path
    /// (<see cref="Ball.TryGetGroundBoxes"/>; no boxes for the walk point by point): a player whom the boxes show
    /// out of reach at every time of the walk skips it.
    /// </summary>
    internal void UpdateTimeToBall(ReadOnlySpan<GroundBox> path, in GroundBox whole)
    {
        var m = match!;
        var ball = m.Ball;
        previousTimeToBall = timeToBall;
        long speed = GetMaxSpeedUnits();
        var pos = GetPosition();
        var vel = GetVelocity();

        var far = ball.PredictL(2990);
        far.z = 0;
        long t0 = LatestWalkTime((far - (pos + vel / 5)).GetLengthSquare(), speed * 3 / 4);
        timeToBall = earliestTime = reachTime = (uint)t0;

        long t;
        if (IsKickAction(GetCurrentActionType(), false) && !IsCommandContactPending())
        {
            t = 300;
        }
        else
        {
            t = 0;
            var toucher = m.GetTeam(m.PossessionSide < 0 ? 0 : m.PossessionSide) is MatchTeam possession ? possession.GetLastToucher() : null;
            if (toucher != null && toucher.GetTeamIndex() != GetTeamIndex() && !Team.IsUserTeam())
                t = (int)(SFix.Clamp(SFix.kOne - m.Difficulty, SFix.kZero, SFix.kOne) * 500) + 200;
        }

        long h = (long)(playerData!.Height / 100 * 10000);
        bool isActive = ReferenceEquals(this, Team.GetActivePlayer());
        bool found = false;
        long previous = 0;
        if (pos != reachMemoPos || vel != reachMemoVel || speed != reachMemoSpeed || h != reachMemoHeight || isActive != reachMemoActive)
        {
            reachMemoCount = 0;
            reachMemoPos = pos;
            reachMemoVel = vel;
            reachMemoSpeed = speed;
            reachMemoHeight = h;
            reachMemoActive = isActive;
        }
        // Most players are ruled out by the boxes, which never read where a running player starts from.
        var estimator = DecisionUtil.ReachEstimator.ForBounds(pos, vel, speed, isActive);
        bool skip = path.Length >= Ball.GroundBoxCount && WalkRuledOut(estimator, path, whole, t);
        if (!skip) estimator = estimator.WithRunningStart();
        int point = 0;
        // The point that ended the coarse walk: the fine walk back to it ends there at the latest, with the same answer.
        long foundAt = -1;
        ReachTimes foundTimes = default;
        int stepHint = s_stepSquares.Length;
        while (!skip && t < 3000)
        {
            var b = ball.PredictL((uint)t);
            // Both answers are taken on the ground below the ball (the height only decides whether the model is asked).
            var ground = new SRawVector3(b.x, b.y, 0);
            bool keep = point < ReachMemoLength;
            if (keep && !(point < reachMemoCount && reachMemo[point].t == t && reachMemo[point].ball == ground))
            {
                // A new point: what the memo held from here on belonged to another walk.
                reachMemo[point] = new ReachMemoEntry { t = t, ball = ground };
                reachMemoCount = point + 1;
            }
            if (b.z < h)
            {
                b.z = 0;
                ReachTimes r;
                // Once the earliest time is at or before t the reach time is not read here.
                bool reachWanted = t < earliestTime;
                if (keep && reachMemo[point].hasTimes && (reachMemo[point].reachKnown || !reachWanted))
                {
                    r = reachMemo[point].times;
                }
                else
                {
                    // The step is told from the squared distance below, so the estimate need not measure it. The walk
                    // back after a find lies within 0.5 s of a reached point, seldom clear of the challenge radius.
                    if (t == foundAt) r = foundTimes;
                    else r = estimator.EstimateAt(b, (int)t, -1, out _, false, reachWanted, !found);
                    if (keep)
                    {
                        reachMemo[point].times = r;
                        reachMemo[point].hasTimes = true;
                        reachMemo[point].reachKnown = reachWanted;
                    }
                }
                long bound = r.reachMs, arrival = r.contactMs;
                if (t >= bound && t < earliestTime) earliestTime = (uint)t;
                bool late = t < arrival;
                if (!late && found)
                {
                    reachTime = (uint)arrival;
                    timeToBall = (uint)t;
                    ApplyReachPenalty();
                    break;
                }
                if (!late)
                {
                    found = true;
                    foundAt = t;
                    foundTimes = r;
                    t = previous;
                }
            }
            // The walk back after a find steps by 10 ms whatever the distance.
            long step = found ? 10 : WalkStepOfSquare((pos - ground).GetLengthSquare(), ref stepHint);
            point++;
            previous = t;
            t += step;
        }

        if (HasCommandContact() && IsCommandContactPending())
        {
            ulong left = model!.CommandEndTime - m.Time;
            uint r = (uint)Math.Min(timeToBall, left);
            timeToBall = earliestTime = reachTime = r;
        }

        if (timeToBall <= 79)
        {
            var q = pos + vel * 80 / 1000;
            var c = ball.PredictL(80);
            c.z = 0;
            long e = (q - c).GetLength();
            uint r = (uint)(long)(SMathUtil.InverseLerpToFix(e, 0, 5999) * 80);
            timeToBall = earliestTime = reachTime = r;
        }

        UpdateReachFlags();
    }

    private const long BoxMs = Ball.GroundBoxEntries * 10;

    // Every time of the walk from start on is answered as neither reached, so the walk would change nothing: told
    // for the whole path at its last time, else box by box.
    private static bool WalkRuledOut(in DecisionUtil.ReachEstimator estimator, ReadOnlySpan<GroundBox> path, in GroundBox whole, long start)
    {
        if (!estimator.MayRuleOut) return false;
        if (estimator.BoxOutOfReach(whole, Ball.GroundBoxCount * BoxMs - 1)) return true;
        // The latest boxes first: their bounds are the widest, so a player in reach fails there soonest.
        for (int j = Ball.GroundBoxCount - 1; j >= start / BoxMs; j--)
            if (!estimator.BoxOutOfReach(path[j], (j + 1) * BoxMs - 1)) return false;
        return true;
    }

    /// <summary>A team far behind in the race (and with nobody in reach) sends its attackers 600 ms later.</summary>
    private void ApplyReachPenalty()
    {
        if (Team.IsBallInReach() || Team.GetSmoothedBallRace() >= SFix.kDotSix) return;
        var role = Team.GetFormationRole(Number) ?? default(PlayerRole);
        if (role is PlayerRole.GK or PlayerRole.CB or PlayerRole.LB or PlayerRole.RB or PlayerRole.DM) return;
        timeToBall += 600;
    }

    private void UpdateReachFlags()
    {
        var m = match!;
        if (IsKickAction(GetCurrentActionType(), true) && !IsCommandContactPending())
        {
            ballInReach = firstToBall = soleInReach = false;
        }
        else
        {
            ballInReach = DecisionUtil.CanReachBallNow(m.Ball, this);
            if (ballInReach)
            {
                var opponent = Team.GetOpponent();
                firstToBall = timeToBall < opponent.GetLeastTimeToBall();
                soleInReach = !opponent.IsBallInReach();
            }
            else
            {
                firstToBall = soleInReach = false;
            }
        }

        var holder = m.HoldingPlayer;
        if (ReferenceEquals(holder, this))
        {
            timeToBall = earliestTime = 1;
            reactionDelay = 1;
            ballInReach = firstToBall = soleInReach = true;
        }
        else if (holder != null)
        {
            ballInReach = firstToBall = soleInReach = false;
        }
    }

    /// <summary>
    /// The passes and shots during which the kicker, before the contact, neither races nor reaches: the
    /// four passes and the shot for the start of the walk, and with chips the seven for the reach flags.
    /// </summary>
    private static bool IsKickAction(ActionType a, bool withChips) => a switch
    {
        ActionType.ShortPass or ActionType.ThroughPass or ActionType.HighPass or ActionType.CrossPass or ActionType.Shot => true,
        ActionType.ChipPass or ActionType.ChipShot => withChips,
        _ => false,
    };
}
