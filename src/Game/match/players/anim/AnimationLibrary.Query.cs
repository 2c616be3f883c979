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

    /// <summary>Appends the indexes of the clips that fit; never clears, sorts or changes the query.</summary>
    public void Query(List<int> result, AnimQuery q)
    {
        var list = Clips;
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
        for (int i = 0; i < w.Count; i++)
        {
            int k = w[i];
            if (Fits(list[k], q, lookBack, dirSide, ballLen, incoming, wanted, wantedGiven)) result.Add(k);
        }
        ReturnWorkingList(w);
    }

    private bool Fits(AnimClip c, AnimQuery q, SRawVector3 lookBack, long dirSide, long ballLen, SRawVector3 incoming, SRawVector3 wanted,
        bool wantedGiven)
    {
        // Every test is a pure yes or no, so the cheap comparisons of the clip's properties go first and most clips are
        // turned away before the angle tests measure anything.
        var p = c.props;
        if (q.touchResult == TouchOutcome.HoldBall && p.outgoingRetainState.Length == 0) return false;
        if (!q.allowLastDitch && p.lastDitch) return false;
        if (!string.Equals(q.incomingSpecialState, p.incomingSpecialState, StringComparison.Ordinal)) return false;
        if (q.command == ActionType.Deflect)
        {
            if (!string.Equals(q.incomingRetainState, p.incomingRetainState, StringComparison.Ordinal)) return false;
        }
        else if ((q.incomingRetainState.Length == 0) != (p.incomingRetainState.Length == 0)) return false;
        if (p.specialVar1 != -1 && q.wantedSpecialVar1 != -1 && p.specialVar1 != q.wantedSpecialVar1) return false;
        if (p.specialVar2 != -1 && q.wantedSpecialVar2 != -1 && p.specialVar2 != q.wantedSpecialVar2) return false;
        if (q.useTripType && p.tripType != -1 && p.tripType != q.tripType) return false;
        if (q.useEndMoveMode && MoveModeOfSpeedFix(c.GetEndSpeedFix()) != q.endMoveMode) return false;
        if (q.noSprintEnd && MoveModeOfSpeedFix(c.GetEndSpeedFix()) == Gait.Sprint) return false;
        if (q.useLookDirection && !LookTest(c, lookBack, dirSide)) return false;
        if (q.useDirection && (!q.useMoveMode || q.currentMoveMode != Gait.Idle) && c.GetStartSpeed() >= 18000 && q.checkTurn
            && !TurnTest(c.GetFacingTurnRaw(), c.GetStartFacing().GetAngle2DRaw(q.direction))) return false;
        if (q.useIncomingBallDirection && ballLen != 0 && p.incomingBallDirection != SRawVector3.zero && !IncomingBallTest(c, incoming)) return false;
        if (q.useBallDirection && !OutgoingBallTest(c, wanted, wantedGiven)) return false;
        return true;
    }

    private static bool Same(long a, long b, long c) => (a > 0 && b > 0 && c > 0) || (a <= 0 && b <= 0 && c <= 0);

    private static bool LookTest(AnimClip c, SRawVector3 lookBack, long dirSide)
    {
        long a1 = c.GetLookTurnRaw();
        if (Math.Abs(a1) <= 1884) return true;
        var s = c.GetStartFacing();
        var e = c.GetEndFacingFromMove();
        long a2 = lookBack.GetAngle2DRaw(s);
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

    // w: the query's incoming direction, flattened.
    private bool IncomingBallTest(AnimClip c, SRawVector3 w)
    {
        var d = FlattenedBall(c.props.incomingBallDirection);
        long ang = Math.Abs(w.GetAngle2DRaw(d));
        var limit = SFix.Abs(c.props.incomingBallDirectionMaxDeviation * SFix.kPi);
        if (limit == SFix.kZero) limit = defaultIncomingDeviation;
        return (SFix)ang <= limit * 10000;
    }

    // wanted: the query's direction on the ground, normalised; none given stands for the clip's own.
    private bool OutgoingBallTest(AnimClip c, SRawVector3 wanted, bool wantedGiven)
    {
        var b = c.props.ballDirection.GetNormalized(SRawVector3.zero);
        var w = wantedGiven ? wanted : b;
        long ang = Math.Abs(w.GetAngle2DRaw(b));
        long m = (long)(c.props.outgoingBallDirectionMaxDeviation * 10000);
        long limit = Math.Abs(m * 31416 / 10000);
        if (limit == 0) limit = defaultBallDeviation;
        return ang <= limit;
    }
}
