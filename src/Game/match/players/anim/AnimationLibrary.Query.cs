using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// The one question a humanoid asks: which clips could play this action? The type tree collects by group, speed
/// classes and start heading; a fixed chain of per-clip filters (cheap flags first) keeps the tree's order.
/// </summary>
public sealed partial class AnimationLibrary
{
    private static readonly SFix s_ballHeightWeight = new(26214L);

    /// <summary>What the per-clip filters of a query read of each clip, one row per clip index, made once the library is loaded.</summary>
    private FilterRow[] filterRows = [];

    private struct FilterRow
    {
        public bool holdsNothing;          // no outgoing retain state
        public bool lastDitch;
        public bool hasIncomingRetain;
        public bool testsIncomingBall;     // an incoming ball direction is set
        public Gait endGait;
        public int specialVar1, specialVar2, tripType;
        public string incomingSpecialState;
        public string incomingRetainState;
        public long startSpeed, lookTurn, facingTurn, outgoingLimit;
        public SRawVector3 startFacing, endFacingFromMove, incomingBall, ballDirection;
        public SFix incomingLimit;
        // The kind of the ball direction and of the incoming ball among the rows: rows of one kind hold the same vector.
        public int ballKind, incomingKind;
    }

    /// <summary>The filter rows of every clip, from its properties and its derived motion (all fixed once loaded).</summary>
    private FilterRow[] BuildFilterRows()
    {
        var list = Clips;
        var rows = new FilterRow[list.Count];
        var ballKinds = new List<SRawVector3>();
        var incomingKinds = new List<SRawVector3>();
        for (int i = 0; i < rows.Length; i++)
        {
            var c = list[i];
            var p = c.props;
            var limit = SFix.Abs(p.incomingBallDirectionMaxDeviation * SFix.kPi);
            if (limit == SFix.kZero) limit = defaultIncomingDeviation;
            long m = (long)(p.outgoingBallDirectionMaxDeviation * 10000);
            long outgoing = Math.Abs(m * 31416 / 10000);
            if (outgoing == 0) outgoing = defaultBallDeviation;
            rows[i] = new FilterRow
            {
                holdsNothing = p.outgoingRetainState.Length == 0,
                lastDitch = p.lastDitch,
                hasIncomingRetain = p.incomingRetainState.Length != 0,
                testsIncomingBall = p.incomingBallDirection != SRawVector3.zero,
                endGait = MoveModeOfSpeedFix(c.GetEndSpeedFix()),
                specialVar1 = p.specialVar1,
                specialVar2 = p.specialVar2,
                tripType = p.tripType,
                incomingSpecialState = p.incomingSpecialState,
                incomingRetainState = p.incomingRetainState,
                startSpeed = c.GetStartSpeed(),
                lookTurn = c.GetLookTurnRaw(),
                facingTurn = c.GetFacingTurnRaw(),
                outgoingLimit = outgoing,
                startFacing = c.GetStartFacing(),
                endFacingFromMove = c.GetEndFacingFromMove(),
                incomingBall = p.incomingBallDirection != SRawVector3.zero ? FlattenedBall(p.incomingBallDirection) : SRawVector3.zero,
                ballDirection = p.ballDirection.GetNormalized(SRawVector3.zero),
                incomingLimit = limit * 10000,
            };
            rows[i].ballKind = KindOf(ballKinds, rows[i].ballDirection);
            rows[i].incomingKind = KindOf(incomingKinds, rows[i].incomingBall);
        }
        filterRows = rows;
        return rows;
    }

    private static int KindOf(List<SRawVector3> kinds, SRawVector3 v)
    {
        int k = kinds.IndexOf(v);
        if (k >= 0) return k;
        kinds.Add(v);
        return kinds.Count - 1;
    }

    /// <summary>Appends the indexes of the clips that fit; never clears, sorts or changes the query.</summary>
    public void Query(List<int> result, AnimQuery q)
    {
        var rows = filterRows.Length == Clips.Count ? filterRows : BuildFilterRows();
        var w = TakeWorkingList();
        var lookBack = q.lookDirection.GetRotated2D(SFix.kPi);
        long dirSide = lookBack.GetAngle2DRaw(q.direction);
        long ballLen = q.incomingBallDirection.GetLength();
        // The query's own side of the two ball tests, the same for every clip.
        var incoming = q.useIncomingBallDirection && ballLen != 0 ? FlattenedBall(q.incomingBallDirection) : SRawVector3.zero;
        var wanted = q.wantedBallDirection.Get2D();
        bool wantedGiven = wanted != SRawVector3.zero;
        if (wantedGiven) wanted = wanted.GetNormalized(SRawVector3.zero);
        typeTree!.Collect(w, q);
        var memo = new StartAngles(lookBack, q.direction);
        var ball = new BallAngles(stackalloc long[2 * BallAngles.Kinds], stackalloc bool[2 * BallAngles.Kinds]);
        for (int i = 0; i < w.Count; i++)
        {
            int k = w[i];
            if (Fits(in rows[k], q, lookBack, dirSide, ballLen, incoming, wanted, wantedGiven, ref memo, ref ball)) result.Add(k);
        }
        ReturnWorkingList(w);
    }

    /// <summary>
    /// The angles of a query against a clip's start facing, kept for the last facing asked: nearly every clip starts
    /// facing the same way, so a query measures each once.
    /// </summary>
    private struct StartAngles(SRawVector3 lookBack, SRawVector3 direction)
    {
        private SRawVector3 lookFacing, turnFacing;
        private long lookAngle, turnAngle;
        private bool lookKnown, turnKnown;

        /// <summary>lookBack.GetAngle2DRaw(facing).</summary>
        public long FromLookBack(SRawVector3 facing)
        {
            if (!lookKnown || facing != lookFacing)
            {
                lookAngle = lookBack.GetAngle2DRaw(facing);
                lookFacing = facing;
                lookKnown = true;
            }
            return lookAngle;
        }

        /// <summary>facing.GetAngle2DRaw(direction).</summary>
        public long ToDirection(SRawVector3 facing)
        {
            if (!turnKnown || facing != turnFacing)
            {
                turnAngle = facing.GetAngle2DRaw(direction);
                turnFacing = facing;
                turnKnown = true;
            }
            return turnAngle;
        }
    }

    /// <summary>
    /// The two ball tests' angles of one query by the row's kind of direction: the clips carry only a few distinct ball
    /// and incoming directions, and within a query each test's angle depends on the row's vector alone (the query's
    /// side is fixed, or for the outgoing test without a wanted direction the row's vector itself), so a query measures
    /// each kind once. Kinds beyond the room are measured every time.
    /// </summary>
    private readonly ref struct BallAngles(Span<long> angles, Span<bool> known)
    {
        public const int Kinds = 32;

        private readonly Span<long> angles = angles;
        private readonly Span<bool> known = Cleared(known);

        private static Span<bool> Cleared(Span<bool> s)
        {
            s.Clear();
            return s;
        }

        /// <summary>from.GetAngle2DRaw(to) for the outgoing test of a row of this ball kind.</summary>
        public long Outgoing(int kind, SRawVector3 from, SRawVector3 to) => Of(kind < Kinds ? kind : -1, from, to);

        /// <summary>from.GetAngle2DRaw(to) for the incoming test of a row of this incoming kind.</summary>
        public long Incoming(int kind, SRawVector3 from, SRawVector3 to) => Of(kind < Kinds ? Kinds + kind : -1, from, to);

        private long Of(int slot, SRawVector3 from, SRawVector3 to)
        {
            if ((uint)slot >= (uint)angles.Length) return from.GetAngle2DRaw(to);
            if (!known[slot])
            {
                angles[slot] = from.GetAngle2DRaw(to);
                known[slot] = true;
            }
            return angles[slot];
        }
    }

    private static bool Fits(in FilterRow c, AnimQuery q, SRawVector3 lookBack, long dirSide, long ballLen, SRawVector3 incoming,
        SRawVector3 wanted, bool wantedGiven, ref StartAngles memo, ref BallAngles ball)
    {
        // Every test is a pure yes or no, so the cheap comparisons of the clip's properties go first and most clips are
        // turned away before the angle tests measure anything.
        if (q.touchResult == TouchOutcome.HoldBall && c.holdsNothing) return false;
        if (!q.allowLastDitch && c.lastDitch) return false;
        if (!string.Equals(q.incomingSpecialState, c.incomingSpecialState, StringComparison.Ordinal)) return false;
        if (q.command == ActionType.Deflect)
        {
            if (!string.Equals(q.incomingRetainState, c.incomingRetainState, StringComparison.Ordinal)) return false;
        }
        else if ((q.incomingRetainState.Length == 0) == c.hasIncomingRetain) return false;
        if (c.specialVar1 != -1 && q.wantedSpecialVar1 != -1 && c.specialVar1 != q.wantedSpecialVar1) return false;
        if (c.specialVar2 != -1 && q.wantedSpecialVar2 != -1 && c.specialVar2 != q.wantedSpecialVar2) return false;
        if (q.useTripType && c.tripType != -1 && c.tripType != q.tripType) return false;
        if (q.useEndMoveMode && c.endGait != q.endMoveMode) return false;
        if (q.noSprintEnd && c.endGait == Gait.Sprint) return false;
        if (q.useLookDirection && !LookTest(c.lookTurn, c.startFacing, c.endFacingFromMove, lookBack, dirSide, ref memo)) return false;
        if (q.useDirection && (!q.useMoveMode || q.currentMoveMode != Gait.Idle) && c.startSpeed >= 18000 && q.checkTurn
            && !TurnTest(c.facingTurn, memo.ToDirection(c.startFacing))) return false;
        if (q.useIncomingBallDirection && ballLen != 0 && c.testsIncomingBall
            && (SFix)Math.Abs(ball.Incoming(c.incomingKind, incoming, c.incomingBall)) > c.incomingLimit) return false;
        if (q.useBallDirection && Math.Abs(ball.Outgoing(c.ballKind, wantedGiven ? wanted : c.ballDirection, c.ballDirection)) > c.outgoingLimit)
            return false;
        return true;
    }

    private static bool Same(long a, long b, long c) => (a > 0 && b > 0 && c > 0) || (a <= 0 && b <= 0 && c <= 0);

    private static bool LookTest(long a1, SRawVector3 s, SRawVector3 e, SRawVector3 lookBack, long dirSide, ref StartAngles memo)
    {
        if (Math.Abs(a1) <= 1884) return true;
        long a2 = memo.FromLookBack(s);
        // Each Same needs its first two on one side: when neither pair is, both tests fail whatever a3 is, and its arc tangent is spared.
        if ((a1 > 0) != (a2 > 0) && (dirSide > 0) != (a1 > 0)) return true;
        long a3 = e.GetAngle2DRaw(lookBack);
        if (Same(a1, a2, a3) && Math.Abs(a2 + a3) < 31416) return false;
        long x = dirSide <= 0 ? 1 : 0;
        if (Same(dirSide, a1, a3) && Math.Abs(a3 + x) < 31416) return false;
        return true;
    }

    /// <summary>The turn-side test: b1 the clip's turn, b2 the wanted direction, both from its start facing.</summary>
    public static bool TurnTest(long b1, long b2)
    {
        if ((b1 > 1884 && b2 > 1884) || (b1 < -1884 && b2 < -1884)) return false;
        return Math.Abs(b1) + Math.Abs(b2) <= 33300;
    }

    private static SRawVector3 FlattenedBall(SRawVector3 v)
    {
        v.z = (long)((SFix)v.z * s_ballHeightWeight);
        v.Normalize();
        return v;
    }
}
