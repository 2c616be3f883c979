using System.Runtime.InteropServices;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>Choosing the next clip: the query, the direction filters, the orderings and the start of the chosen clip.</summary>
public partial class HumanoidBase
{
    private static readonly SFix s_strictLookLimit = new SFix(6, 100) * SFix.kPi;
    private static readonly SFix s_requeueQuadrant = SFix.kDotTwo * SFix.kPi;
    private static readonly SRawVector3 s_tenMetresAhead = new(0L, -100000L, 0L);
    private static readonly SFix s_idleLevelOne = SFix.kOne;

    /// <summary>
    /// Starts a clip for the command, or refuses it (false). The base plays movement, trips and special clips; it
    /// ignores <paramref name="kickSeen"/>.
    /// </summary>
    public virtual bool SelectAnim(PlayerCommand cmd, AnimSwitchReason reason, bool kickSeen)
    {
        ThrowIfCleared();
        if (cmd.desiredDir.z != 0)
        {
            GameLog.LogWarning("SHumaniodBase SelectAnim command.desiredDirection.z 不等于0");
            return false;
        }
        if (!(reason == AnimSwitchReason.Interruption && currentAnim.frame <= 12)) PrepareSelection();

        var cur = currentAnim.anim;
        query.Release();
        query.hasCommand = true;
        query.command = cmd.actionType;
        query.useMoveMode = true;
        query.currentMoveMode = motion.moveMode;
        query.exactMoveMode = true;
        query.useDirection = true;
        query.tightDirection = true;
        query.direction = motion.snappedFacing;
        query.monotonicSpeed = true;
        query.checkTurn = true;
        if (cmd.actionType == ActionType.Trip)
        {
            query.useTripType = true;
            query.tripType = cmd.tripType;
        }
        query.incomingSpecialState = cur?.props.outgoingSpecialState ?? "";
        if (cur != null && ReferenceEquals(sim.HoldingPlayer, player)) query.incomingRetainState = cur.props.outgoingRetainState;
        if (cmd.hasSpecialVar1) query.wantedSpecialVar1 = cmd.specialVar1;
        if (cmd.hasSpecialVar2) query.wantedSpecialVar2 = cmd.specialVar2;
        if (cur != null && cur.props.outgoingSpecialState.Length != 0) query.currentMoveMode = Gait.Idle;

        candidates.Clear();
        keptCandidates.Clear();
        animSet.Query(candidates, query);
        if (candidates.Count == 0)
        {
            GameLog.Log("No animations selected");
            if (cmd.actionType != ActionType.Movement) return false;
            if (GameplaySettings.Instance().IsDebugMode()) GameLog.Log("no movement animations to begin with (humanoidbase)");
            int idle = DefaultIdleAnim();
            if (idle < 0) return false;
            candidates.Add(idle);
        }

        if (cmd.hasDesiredDir)
        {
            var d = SRawVector3.FromSVector3(cmd.desiredDir.GetRotated2D(-motion.angle).ToSVector3());
            SetDirectionKey(d, AnimationLibrary.MoveModeOfSpeedFix(cmd.desiredVel));
            SetLookAtKey(cmd.desiredLookat);
            if (cmd.actionType == ActionType.Movement)
            {
                _KeepBestDirectionAnims(candidates, cmd, SFix.kZero, true, 0, -1);
                if (cmd.hasDesiredLookat) KeepBestLookAtAnims(candidates, cmd, SFix.kZero, true);
            }
            else StableSortCandidates(candidates, candidates.Count, moveScorer);
        }

        SetPropertyKey("idlelevel", s_idleLevelOne);
        StableSortCandidates(candidates, candidates.Count, propertyScorer);
        int level = (int)ClipAt(candidates[0]).GetVariable("idlelevel");
        if (level > 0)
            for (int i = candidates.Count - 1; i >= 1; i--)
                if ((int)ClipAt(candidates[i]).GetVariable("idlelevel") != level) candidates.RemoveAt(i);

        keyFootSide = motion.foot;
        StableSortCandidates(candidates, candidates.Count, footScorer);
        keyBodyLocal = motion.snappedFacing;
        StableSortCandidates(candidates, candidates.Count, bodyScorer);
        keyGait = motion.moveMode;
        StableSortCandidates(candidates, candidates.Count, gaitScorer);
        if (cmd.useTargetOffset)
        {
            SetOffsetKey(SRawVector3.FromSVector3(cmd.targetOffset.ToSVector3().GetRotated2D(-selectionHeading)));
            StableSortCandidates(candidates, candidates.Count, offsetScorer);
        }
        if (cmd.actionType != ActionType.Movement) StableSortCandidates(candidates, candidates.Count, preferredScorer);

        candidatePath.Clear();
        if (cmd.actionType is not (ActionType.Movement or ActionType.Trip or ActionType.Special)) return false;

        int f = candidates[0];
        var anim = ClipAt(f);
        var v = SRawVector3.FromSVector3((cmd.desiredDir * cmd.desiredVel).ToSVector3());
        var look = SRawVector3.SV0m10;
        if (cmd.hasDesiredLookat)
        {
            var w = (cmd.desiredLookat - motion.position).Get2D().GetRotated2D(-selectionHeading);
            look = SRawVector3.FromSVector3((w - anim.GetRootDisplacement()).GetNormalized(SRawVector3.SV0m10).ToSVector3());
        }
        var yaw = SFix.kZero;
        PredictAnimPath(anim, cmd, v, look, candidatePath, ref yaw, 0, true, -1);

        if (reason == AnimSwitchReason.Interruption && currentAnim.positions!.Count > 1 && candidatePath.Count > 1
            && currentAnim.command == cmd.actionType && cur != null)
        {
            var g = AnimationLibrary.MoveModeOfSpeedFix(cur.GetEndSpeedFix());
            if ((g != Gait.Idle && cur.props.endMotionId == anim.props.endMotionId)
                || (g == Gait.Idle && SFix.Abs(SnapToQuadrant(cur.GetEndHeadingFix()) - SnapToQuadrant(anim.GetEndHeadingFix())) < s_requeueQuadrant))
            {
                GameLog.Log("rejecting requeue anim for leading into the same quadrant");
                return false;
            }
        }

        StartClip(cmd, f, anim, reason, yaw);
        return true;
    }

    /// <summary>The base start of a chosen clip: frame 0 at rate 1, the yaw blend from the body twist, the predicted path.</summary>
    private void StartClip(PlayerCommand cmd, int index, AnimClip anim, AnimSwitchReason reason, SFix endYaw)
    {
        previousAction = currentAnim.command;
        var a = currentAnim;
        a.anim = anim;
        a.id = index;
        a.command = cmd.actionType;
        a.frame = 0;
        a.time = SFix.kZero;
        a.syncToTouch = false;
        a.playRate = SFix.kOne;
        a.startMatchTime = sim.Time;
        a.touchMatchTime = 0;
        a.startFrame = 0;
        a.touchFrame = -1;
        a.startReason = reason;
        a.planValue = SFix.kZero;
        a.touchPosition = SRawVector3.zero;
        a.turnCorrection.start = SFix.Clamp(SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, motion.facingOffsetAngle - anim.GetStartHeadingFix()) * yawBlendScale,
            -yawBlendLimit, yawBlendLimit);
        a.turnCorrection.end = endYaw;
        a.turnOffset = SFix.kZero;
        a.touchError = SRawVector3.zero;
        a.jumpHeight = 0;
        a.rootCorrection = SRawVector3.zero;
        a.rootCorrectionApplied = SRawVector3.zero;
        a.auxCorrection = SRawVector3.zero;
        a.auxCorrectionApplied = SRawVector3.zero;
        a.pathCorrection = SRawVector3.zero;
        a.pathCorrectionApplied = SRawVector3.zero;
        a.startVelocity = motion.velocity;
        a.endVelocity = PathEndVelocity(candidatePath);
        a.positions!.Clear();
        a.positions.AddRange(candidatePath);
        a.pushOffset = SRawVector3.zero;
        a.startCommand!.Clone(cmd);
        restartPoseBlends = true;
    }

    /// <summary>The motion takes the foot of the current clip's end; after a special chain it stands still.</summary>
    public void PrepareSelection()
    {
        var cur = currentAnim.anim;
        if (cur == null) return;
        motion.foot = cur.GetEndFoot();
        if (cur.props.outgoingSpecialState.Length != 0)
        {
            motion.speed = SFix.kZero;
            motion.moveMode = Gait.Idle;
            motion.velocity = SRawVector3.zero;
        }
    }

    /// <summary>
    /// The clip to stand in when nothing else qualifies: the best standing-to-standing movement clip facing 10 m ahead,
    /// idle level 1 first. −1 when the library has none: the body keeps its clip, and that is said once in the log.
    /// </summary>
    public int DefaultIdleAnim()
    {
        idleQuery.Release();
        idleQuery.currentMoveMode = Gait.Idle;
        idleQuery.hasCommand = true;
        idleQuery.command = ActionType.Movement;
        idleQuery.useMoveMode = true;
        idleQuery.useEndMoveMode = true;
        idleQuery.endMoveMode = Gait.Idle;
        idleQuery.noSprintEnd = false;
        idleCandidates.Clear();
        animSet.Query(idleCandidates, idleQuery);
        if (idleCandidates.Count == 0)
        {
            if (GameplaySettings.Instance().IsDebugMode()) GameLog.LogDetail("no animations to begin with\n");
            if (!idleMissingReported)
            {
                idleMissingReported = true;
                LogBodyError(name, "the animation library has no movement clip from standing to standing, so the body keeps its current clip");
            }
            return -1;
        }
        keyBodyLocal = SRawVector3.SV0m10;
        StableSortCandidates(idleCandidates, idleCandidates.Count, bodyScorer);
        keyGait = Gait.Idle;
        StableSortCandidates(idleCandidates, idleCandidates.Count, gaitScorer);
        SetDirectionKey(SRawVector3.SV0m10, Gait.Idle);
        SetLookAtKey(motion.position + s_tenMetresAhead.GetRotated2D(motion.angle));
        StableSortCandidates(idleCandidates, idleCandidates.Count, targetFitScorer);
        StableSortCandidates(idleCandidates, idleCandidates.Count, moveScorer);
        SetPropertyKey("idlelevel", s_idleLevelOne);
        StableSortCandidates(idleCandidates, idleCandidates.Count, propertyScorer);
        return idleCandidates[0];
    }

    protected AnimClip ClipAt(int index) => animSet.GetClipAt(index);

    // ---- wanted values ----

    /// <summary>The wanted move direction (body frame) and gait, the turn slowdown and the wanted velocity they give.</summary>
    public void SetDirectionKey(SRawVector3 direction, Gait gait)
    {
        desiredMoveLocal = direction;
        desiredMoveAngle = direction.GetAngle2DRaw(SRawVector3.SV0m10);
        desiredMoveGait = gait;
        var a = SRawVector3.FromSVector3(new SVector3(SFix.kZero, -motion.speed, SFix.kZero));
        var b = direction * AnimationLibrary.VelocityOfMoveMode(gait);
        turnSlowdown = (long)((SFix)10000 * TurnSlowdownFactor(a, b, SFix.kOne, SFix.kDotNine));
        desiredVelocityLocal = direction * AnimationLibrary.SpeedOfMoveMode(gait) / 10000 * (10000 - turnSlowdown) / 10000;
    }

    /// <summary>
    /// How much a turn from current to wanted should slow the body: (1 − cos turn) / 2, weighted by the present speed as
    /// a share of 7.5 m/s to the exponent, times scale. Uses its arguments only.
    /// </summary>
    public static SFix TurnSlowdownFactor(SRawVector3 current, SRawVector3 wanted, SFix exponent, SFix scale)
    {
        var n = wanted.GetNormalized(current);
        var t = SFix.Abs(n.GetAngle2D(current));
        var w = SFix.Sin(t - new SFix(SFix.kPiRaw / 2)) / 2 + SFix.kHalf;
        var l = (SFix)current.GetLength() / 75000;
        return SFix.Pow(SFix.Clamp(l, SFix.kZero, SFix.kOne), exponent) * w * scale;
    }

    /// <summary>The world point the command asks the body to face, and the same point in the selection frame.</summary>
    public void SetLookAtKey(SRawVector3 point)
    {
        desiredTarget = point;
        desiredTargetLocal = (point - motion.position).GetRotated2D(-selectionHeading);
    }

    public void SetPropertyKey(string propertyName, SFix value)
    {
        keyProperty = propertyName;
        keyPropertyValue = value;
    }

    public void SetFootKey(FootSide f) => keyFootSide = f;
    public void SetBodyKey(SRawVector3 v) => keyBodyLocal = v;
    public void SetOffsetKey(SRawVector3 v) => offsetKey = v;
    public void SetGaitKey(Gait g) => keyGait = g;

    // ---- candidate filters ----

    /// <summary>
    /// Keeps the candidates that leave like the best one: with exitClass −1 the best by velocity fit decides the class;
    /// strict keeps that exit class only, otherwise exit headings within the tolerance and gaits within maxGaitGap
    /// (last-ditch clips whatever their gait). The first candidate always stays; the order is kept.
    /// </summary>
    public void _KeepBestDirectionAnims(List<int> dataset, PlayerCommand cmd, SFix tolerance, bool strict, int maxGaitGap, int exitClass)
    {
        if (dataset.Count == 0)
        {
            GameLog.LogWarning("SHumaniodBase _KeepBestDirectionAnims dataset 为NULL");
            return;
        }
        // Sorting then dropping keeps the same entries in the same order as dropping then sorting the rest (a stable
        // order restricts to any subset), and the best entry, which decides the class and always stays, is found
        // without the sort: only the kept few are sorted.
        int first = 0;
        bool sorted = exitClass == -1;
        bool thenBase = strict && cmd.actionType != ActionType.Movement;
        if (sorted)
        {
            if (thenBase) baseAnimScorer.Prepare(dataset);
            first = moveScorer.IndexOfLeast(dataset, thenBase ? baseAnimScorer : null);
            exitClass = ClipAt(dataset[first]).props.endMotionId;
        }
        var r = animSet.GetMotionSample(exitClass);
        for (int i = 0; i < dataset.Count; i++)
        {
            if (i == first) continue;
            var e = ClipAt(dataset[i]);
            bool keep;
            if (strict) keep = e.props.endMotionId == exitClass;
            else
            {
                var o = animSet.GetMotionSample(e.props.endMotionId);
                keep = (e.props.lastDitch || maxGaitGap >= Math.Abs(SimTables.GetGaitIndex(o.mode, true) - SimTables.GetGaitIndex(r.mode, true)))
                    && SFix.Abs(o.angle - r.angle) <= tolerance;
            }
            if (!keep) dataset[i] = -2;
        }
        Compact(dataset);
        if (!sorted) return;
        StableSortCandidates(dataset, dataset.Count, moveScorer);
        // The base flags were prepared for the whole list above: the kept entries' are among them.
        if (thenBase) SortByCachedKeys(dataset, dataset.Count, baseAnimScorer);
    }

    /// <summary>
    /// Where in the list the entry stands that a stable sort by key, then (with thenBase) by <see cref="baseAnimScorer"/>,
    /// would put first: the least by the base flag, then the key, then the place. Prepares the keys of the whole list.
    /// </summary>
    private int FirstAfterSorts<T>(List<int> list, ClipSortKey<T> key, bool thenBase)
    {
        key.Prepare(list);
        if (thenBase) baseAnimScorer.Prepare(list);
        int best = 0;
        for (int i = 1; i < list.Count; i++)
        {
            int a = list[i], b = list[best];
            int c = thenBase ? baseAnimScorer.Compare(a, b) : 0;
            if (c == 0) c = key.Compare(a, b);
            if (c < 0) best = i;
        }
        return best;
    }

    /// <summary>
    /// Keeps the candidates that end facing like the best one by target fit: the snapped end twist plus the quadrant of
    /// the end turn within the tolerance of the first's (0.06 π when strict). The first always stays; the order is kept.
    /// </summary>
    public void KeepBestLookAtAnims(List<int> dataset, PlayerCommand cmd, SFix tolerance, bool strict)
    {
        if (dataset.Count == 0)
        {
            GameLog.LogWarning("SHumaniodBase _KeepBestDirectionAnims dataset is NULL");
            return;
        }
        // As in the direction filter: the best found without sorting, the kept ones sorted.
        bool thenBase = strict && cmd.actionType != ActionType.Movement;
        int first = FirstAfterSorts(dataset, targetScorer, thenBase);
        var limit = strict ? s_strictLookLimit : tolerance;
        var k0 = LookAtKey(dataset[first]);
        for (int i = 0; i < dataset.Count; i++)
            if (i != first && SFix.Abs(LookAtKey(dataset[i]) - k0) > limit) dataset[i] = -2;
        Compact(dataset);
        // FirstAfterSorts prepared both keys for the whole list, and nothing since has moved what they read.
        SortByCachedKeys(dataset, dataset.Count, targetScorer);
        if (thenBase) SortByCachedKeys(dataset, dataset.Count, baseAnimScorer);
    }

    private SFix LookAtKey(AnimClip e) => LookAtKey(e.GetEndTurnFix(), e.GetEndHeadingFix());

    private SFix LookAtKey(SFix turn, SFix heading) => SnapAngle(turn) + SnapToQuadrant(heading);

    // The look-at key of each clip with the two angles it was snapped from: the same clips come back all match, and a
    // key is taken from the memo only for the very angles it was made of.
    private LookAtMemo[] lookAtMemo = [];

    private struct LookAtMemo
    {
        public bool known;
        public SFix turn, heading, key;
    }

    private SFix LookAtKey(int index)
    {
        var e = ClipAt(index);
        if ((uint)index >= (uint)lookAtMemo.Length) return LookAtKey(e);
        var turn = e.GetEndTurnFix();
        var heading = e.GetEndHeadingFix();
        ref var m = ref lookAtMemo[index];
        if (!m.known || m.turn != turn || m.heading != heading)
            m = new LookAtMemo { known = true, turn = turn, heading = heading, key = LookAtKey(turn, heading) };
        return m.key;
    }

    /// <summary>Drops the entries marked −2 (no clip index is negative), keeping the order of the rest.</summary>
    private void Compact(List<int> dataset)
    {
        keptCandidates.Clear();
        for (int i = 0; i < dataset.Count; i++)
            if (dataset[i] != -2) keptCandidates.Add(dataset[i]);
        dataset.Clear();
        dataset.AddRange(keptCandidates);
        keptCandidates.Clear();
    }

    // ---- orderings ----

    /// <summary>
    /// Stable bottom-up merge sort of the first n entries by the scorer's cached keys (prepared here for the whole
    /// list). Both buffers are kept; they grow to twice the list when it is longer than they are.
    /// </summary>
    public void StableSortCandidates<T>(List<int> list, int n, ClipSortKey<T> scorer)
    {
        scorer.Prepare(list);
        SortByCachedKeys(list, n, scorer);
    }

    /// <summary><see cref="StableSortCandidates"/> by keys already prepared for every entry of the list.</summary>
    private void SortByCachedKeys<T>(List<int> list, int n, ClipSortKey<T> scorer)
    {
        if (sortBufferA.Length < list.Count)
        {
            sortBufferA = new int[list.Count * 2];
            sortBufferB = new int[list.Count * 2];
        }
        // A stable sort leaves keys already in order where they stand: most passes (ties everywhere, a single
        // candidate) change nothing, and only the entries past n would go.
        if (scorer.InOrder(list, n))
        {
            if (n < list.Count) list.RemoveRange(n, list.Count - n);
            return;
        }
        list.CopyTo(sortBufferA);
        if (n > 1)
            for (int w = 1; w < n; w *= 2)
            {
                for (int c = 0; c < n; c += 2 * w)
                    scorer.Merge(sortBufferA, c, Math.Min(c + w, n), Math.Min(c + 2 * w, n), sortBufferB);
                (sortBufferA, sortBufferB) = (sortBufferB, sortBufferA);
            }
        list.Clear();
        for (int i = 0; i < n; i++) list.Add(sortBufferA[i]);
    }

    // ---- quantising ----

    /// <summary>The element of the fine angle set nearest to the angle (not wrapped; the earlier of two equally near).</summary>
    public SFix SnapToQuadrant(SFix angle)
    {
        var best = (SFix)10000;
        int index = 0;
        var set = CollectionsMarshal.AsSpan(fineAngleSet);
        for (int i = 0; i < set.Length; i++)
        {
            var d = SFix.Abs(set[i] - angle);
            if (d < best)
            {
                index = i;
                best = d;
            }
        }
        return fineAngleSet[index];
    }

    /// <summary>The element of the direction set with the largest dot product (the earlier on ties).</summary>
    public SRawVector3 SnapDirection(SRawVector3 d) => directionSet[SnapIndex(d)];

    /// <summary>The index in <see cref="directionSet"/> of <see cref="SnapDirection"/>'s answer.</summary>
    public int SnapIndex(SRawVector3 d)
    {
        long best = -10000;
        int index = 0;
        for (int k = 0; k < directionSet.Count; k++)
        {
            long c = directionSet[k].Dot(d);
            if (c > best)
            {
                index = k;
                best = c;
            }
        }
        return index;
    }

    /// <summary>The element of the angle set nearest to the angle (the earlier on ties).</summary>
    public SFix SnapAngle(SFix a)
    {
        var best = (SFix)10000;
        int index = 0;
        var set = CollectionsMarshal.AsSpan(angleSet);
        for (int k = 0; k < set.Length; k++)
        {
            var d = SFix.Abs(set[k] - a);
            if (d < best)
            {
                index = k;
                best = d;
            }
        }
        return angleSet[index];
    }

    /// <summary>The ball will be off the ground: above 0.3 m in 10 or 80 ms, or rising or falling faster than 1 m/s.</summary>
    public bool IsBallAirborne()
    {
        var ball = sim.Ball;
        return ball.PredictL(10).z > 3000 || ball.PredictL(80).z > 3000 || Math.Abs(ball.GetMovementL().z) > 10000;
    }
}
