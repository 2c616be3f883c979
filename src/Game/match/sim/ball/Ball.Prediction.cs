using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Game.Maths;

namespace Game.Match.Sim;

// The 3-second path prediction that also moves the ball, the position history with its running means,
// the landing points of high balls and the shot-on-target watch.
public sealed partial class Ball
{
    private const long HighBallHeight = 30000;
    private const long GoalWatchMargin = 600;

    /// <summary>Entry t / 10 of the prediction (299 from 3000 ms on; times of 2^31 or more give entry 0).</summary>
    public SRawVector3 PredictL(uint t)
    {
        if (t >= 0x80000000u) return prediction[0];
        return prediction[t < 3000 ? t / 10 : PredictionLength - 1];
    }

    public SVector3 Predict(uint t) => PredictL(t).ToSVector3();

    /// <summary>The position the world sees: the start of the last pass, one step behind <see cref="Position"/>.</summary>
    public SRawVector3 CurrentPos => prediction[0];

    /// <summary>The next predicted entry whatever the time asked (entry 0 for times of 2^31 or more).</summary>
    public SRawVector3 PredictNext(uint t) => t >= 0x80000000u ? prediction[0] : prediction[1];

    /// <summary>Copies the 300 entries into target, which must hold at least 300.</summary>
    public void GetPredictionArray(SRawVector3[] target)
    {
        if (target.Length < PredictionLength)
            throw new ArgumentException($"the prediction needs {PredictionLength} entries, the array holds {target.Length}", nameof(target));
        Array.Copy(prediction, target, PredictionLength);
    }

    /// <summary>Entries of the prediction per <see cref="GroundBox"/>: 300 ms of the path.</summary>
    public const int GroundBoxEntries = 30;

    public const int GroundBoxCount = PredictionLength / GroundBoxEntries;

    // Coordinates beyond this are not boxed, so the squares of the boxes' distances stay well within a long.
    internal const long GroundBoxLimit = 1L << 29;

    private readonly GroundBox[] groundBoxes = new GroundBox[GroundBoxCount];
    private GroundBox groundBoxWhole;
    private bool groundBoxesUsable;

    // Every write to the prediction calls this: the boxes are made again from the new path at once, so they never
    // stand for another path (a restored one included).
    internal void PredictionChanged() => groundBoxesUsable = FillGroundBoxes();

    /// <summary>
    /// The ground-plane bounds of the path, <see cref="GroundBoxEntries"/> entries to a box, the first entries
    /// first, and the bounds of the whole path; made with each path. False where a coordinate lies too far out.
    /// </summary>
    public bool TryGetGroundBoxes(out ReadOnlySpan<GroundBox> boxes, out GroundBox whole)
    {
        boxes = groundBoxesUsable ? groundBoxes : default;
        whole = groundBoxWhole;
        return groundBoxesUsable;
    }

    private bool FillGroundBoxes()
    {
        // Each entry's (x, y) pair is read as one two-lane vector: lane-wise min and max of integers are the
        // scalar ones, so the boxes are the same, found with half the compares.
        ref long first = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<SRawVector3, long>(prediction.AsSpan()));
        var allMin = Vector128.Create(long.MaxValue);
        var allMax = Vector128.Create(long.MinValue);
        var limit = Vector128.Create(GroundBoxLimit);
        for (int j = 0, i = 0; j < GroundBoxCount; j++)
        {
            var min = Vector128.Create(long.MaxValue);
            var max = Vector128.Create(long.MinValue);
            for (int end = i + GroundBoxEntries; i < end; i++)
            {
                var xy = Vector128.LoadUnsafe(ref first, (nuint)(3 * i));
                min = Vector128.Min(min, xy);
                max = Vector128.Max(max, xy);
            }
            if (Vector128.LessThanAny(min, -limit) || Vector128.GreaterThanAny(max, limit)) return false;
            groundBoxes[j] = new GroundBox(min.GetElement(0), min.GetElement(1), max.GetElement(0), max.GetElement(1));
            allMin = Vector128.Min(allMin, min);
            allMax = Vector128.Max(allMax, max);
        }
        groundBoxWhole = new GroundBox(allMin.GetElement(0), allMin.GetElement(1), allMax.GetElement(0), allMax.GetElement(1));
        return true;
    }

    public SRawVector3 GetAveragePosition(uint t) =>
        t <= 500 ? average500 : t <= 1000 ? average1000 : t <= 2000 ? average2000 : t <= 3000 ? average3000 : average4000;

    /// <summary>The ball touched a net in the last step.</summary>
    public bool BallTouchesNet => predictionNetFlags[1];

    /// <summary>Predicted landing points of high balls, the next one first.</summary>
    public IReadOnlyCollection<SRawVector3> GroundPoints => groundPoints;

    public bool TryPeekGroundPoint(out SRawVector3 point) => groundPoints.TryPeek(out point);

    public bool GoalBound => goalBound;

    public int GoalBoundIndex => goalBoundIndex;

    /// <summary>
    /// One prediction pass: one step of the real state, and the path 299 steps ahead, either recomputed
    /// (full) or shifted by one entry with the last entry stepped from the horizon state.
    /// </summary>
    public void CalculatePrediction(bool full)
    {
        workPosition = position;
        workOrientation = orientation;
        workMovement = movement;
        workSpin = spin;

        // A ball that did not move in the previous pass is recomputed in full.
        if (prediction[0] == position) full = true;
        prediction[0] = position;

        var dims = Dimensions;
        int dir = match?.PossessionAttackDirection ?? 1;
        bool watch = (match?.IsBallInPlay ?? false) && position.x * dir > dims.pitchHalfWL - dims.boxWidthL;

        if (position.z < 0 && highBall && groundPoints.Count > 0) groundPoints.Dequeue();
        if (full) groundPoints.Clear();

        for (int k = 1; k < PredictionLength; k++)
        {
            if (!full && k >= 2 && k <= PredictionLength - 2)
            {
                if (!watch)
                {
                    // Nothing is watched: the rest of the shift in one move, up to the last entry.
                    Array.Copy(prediction, k + 1, prediction, k, PredictionLength - 1 - k);
                    Array.Copy(predictionNetFlags, k + 1, predictionNetFlags, k, PredictionLength - 1 - k);
                    k = PredictionLength - 2;
                    continue;
                }
                prediction[k] = prediction[k + 1];
                predictionNetFlags[k] = predictionNetFlags[k + 1];
                if (watch && Abs(prediction[k].x) > dims.pitchHalfWL + GoalWatchMargin
                    && Abs(prediction[k - 1].x) < dims.pitchHalfWL + GoalWatchMargin
                    && GoalMouthTest(prediction[0], workPosition, dir))
                {
                    goalBound = true;
                    goalBoundIndex = k;
                    watch = false;
                }
                continue;
            }
            if (!full && k == PredictionLength - 1)
            {
                // The orientation is not carried to the horizon: only the position, velocity and spin.
                workPosition = prediction[PredictionLength - 2];
                workMovement = horizonMovement;
                workSpin = horizonSpin;
            }

            Step(k == 1, ref full, 10 * k);

            prediction[k] = workPosition;
            if (k == PredictionLength - 1)
            {
                horizonMovement = workMovement;
                horizonSpin = workSpin;
            }
            if (k == 1)
            {
                movement = workMovement;
                spin = workSpin;
                position = workPosition;
                orientation = workOrientation;
            }
            if (workPosition.z > HighBallHeight)
            {
                highBall = true;
            }
            else if (highBall && workPosition.z < 1599)
            {
                highBall = false;
                groundPoints.Enqueue(new SRawVector3(workPosition.x, workPosition.y, 0));
            }
        }
        PredictionChanged();
    }

    /// <summary>The decision queries' goal-mouth test on this ball's pitch, toward the goal at x = dir × pitchHalfWL.</summary>
    internal bool GoalMouthTest(SRawVector3 a, SRawVector3 b, int dir)
    {
        var dims = Dimensions;
        return DecisionUtil.CrossesGoalMouth(a, b, dir, dims.pitchHalfWL, dims.pitchHalfHL, dims.goalHalfWidthL, dims.goalHeightL);
    }

    /// <summary>One 10 ms step of the ball; the match calls it once per simulation step.</summary>
    public void Process()
    {
        goalBound = false;
        CalculatePrediction(forceFullPrediction);

        if (goalBound && match != null)
        {
            var shooter = match.PossessionBallPlayer;
            if (shooter != null && match.ShotLatch(shooter.TeamIndex, true))
            {
                match.CreditShotOnTarget(shooter);
                match.RecordPendingShot(shooter, match.MatchTime, match.GetGoalCount(shooter.TeamIndex), shooter.TeamIndex);
            }
        }

        forceFullPrediction = false;

        history.Add(position);
        UpdateMeans();
        if (history.Count > HistoryLength) history.RemoveOldest();

        ulong now = Now;
        if (TouchLevel > 0 && TouchLevelEndtime < now) SetBallTouchState(0, null, 0);
        if (ThroughKeepTime != 0 && ThroughKeepTime < now)
        {
            ThroughKeepPlayer = null;
            ThroughKeepTime = 0;
        }
        if (ModelPower > SFix.kZero && ModelPowerEndTime < now) ResetModelPower();
    }

    private void UpdateMeans()
    {
        int n = history.Count;
        UpdateMean(n, 50, ref sum50, ref average500);
        UpdateMean(n, 100, ref sum100, ref average1000);
        UpdateMean(n, 200, ref sum200, ref average2000);
        UpdateMean(n, 300, ref sum300, ref average3000);
        UpdateMean(n, 400, ref sum400, ref average4000);
    }

    private void UpdateMean(int n, int window, ref SRawVector3 sum, ref SRawVector3 mean)
    {
        if (n > window) sum -= history[n - window - 1];
        sum += history[n - 1];
        mean = sum / Math.Min(n, window);
    }

    /// <summary>Starts the history again at p, unless it is empty.</summary>
    public void ResetHistory(SRawVector3 p)
    {
        if (history.Count == 0) return;
        history.Clear();
        average500 = average1000 = average2000 = average3000 = average4000 = p;
        sum50 = sum100 = sum200 = sum300 = sum400 = p;
        history.Add(p);
    }
}

/// <summary>An axis-aligned rectangle of the ground plane (x and y only).</summary>
public readonly struct GroundBox(long minX, long minY, long maxX, long maxY)
{
    public readonly long minX = minX, minY = minY, maxX = maxX, maxY = maxY;

    /// <summary>The square of the least ground distance from (x, y) to the box; 0 inside.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public long DistanceSquareFrom(long x, long y)
    {
        long dx = x < minX ? minX - x : x > maxX ? x - maxX : 0;
        long dy = y < minY ? minY - y : y > maxY ? y - maxY : 0;
        return dx * dx + dy * dy;
    }
}

/// <summary>The ball's past positions, oldest first, in a fixed ring with index access.</summary>
internal sealed class PositionHistory(int capacity)
{
    private readonly SRawVector3[] items = new SRawVector3[capacity];
    private int head;

    public int Count { get; private set; }

    public SRawVector3 this[int i] => items[(head + i) % items.Length];

    public void Add(SRawVector3 p)
    {
        if (Count == items.Length) RemoveOldest();
        items[(head + Count) % items.Length] = p;
        Count++;
    }

    public void RemoveOldest()
    {
        if (Count == 0) return;
        head = (head + 1) % items.Length;
        Count--;
    }

    public void Clear()
    {
        head = 0;
        Count = 0;
    }

    public void CopyTo(List<SRawVector3> target)
    {
        target.Clear();
        for (int i = 0; i < Count; i++) target.Add(this[i]);
    }

    public void CopyFrom(List<SRawVector3> source)
    {
        Clear();
        foreach (var p in source) Add(p);
    }
}
