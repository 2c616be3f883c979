/*
 * Derives a clip's motion summary from the keys of its root and body tracks and stores each result
 * behind a stale bit. A getter asks Refresh whether its value, or one it builds on, is stale, and
 * recomputes only then. Results build on each other: root steps give speeds, the end speed decides
 * whether the end heading comes from root or body, and headings and turns give the facing vectors.
 * Many exist twice, as raw longs in ten-thousandths and as SFix, each worked out separately. After
 * a change to the keys, name or type, InvalidateCache must run, or getters keep answering from the
 * old data.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>Speeds, headings, turns and directions summarising how a clip moves the player, cached lazily.</summary>
public sealed partial class AnimClip
{
    /// <summary>
    /// One bit per cached field; a set bit means the field must be recomputed before it is
    /// returned.
    /// </summary>
    [Flags]
    private enum Stale : uint
    {
        RootDisplacement = 1 << 0,
        StartVelocity = 1 << 1,
        StartSpeedClass = 1 << 2,
        EndVelocity = 1 << 3,
        EndSpeedClass = 1 << 4,
        StartHeading = 1 << 5,
        StartHeadingFix = 1 << 6,
        EndHeading = 1 << 7,
        EndHeadingFix = 1 << 8,
        EndTurn = 1 << 9,
        EndTurnFix = 1 << 10,
        EndMoveDirection = 1 << 11,
        StartFacing = 1 << 12,
        EndTurnDirection = 1 << 13,
        EndFacingFromMove = 1 << 14,
        EndFacing = 1 << 15,
        LookTurn = 1 << 16,
        FacingTurn = 1 << 17,
        /// <summary>
        /// Bits 0 to 17, so 262143. A new flag needs the shift raised with it, or InvalidateCache
        /// would leave that flag clear and its getter would return a default value.
        /// </summary>
        All = (1u << 18) - 1,
    }

    private Stale _stale = Stale.All;
    private SRawVector3 _rootDisplacement, _startVelocity, _endVelocity;
    private long _startSpeedClass, _endSpeedClass, _startHeading, _endHeading, _endTurn;
    private SFix _startHeadingFix, _endHeadingFix, _endTurnFix;
    private SRawVector3 _endMoveDirection, _startFacing, _endTurnDirection, _endFacingFromMove, _endFacing;
    private long _lookTurn, _facingTurn;

    /// <summary>
    /// 1.8, the SFix counterpart of the raw 18000 in ComputeEndHeading; change both together, or
    /// the two headings disagree on which clips end moving.
    /// </summary>
    private static readonly SFix s_movingSpeed = new(18, 10);
    /// <summary>
    /// Past 95% of π a heading counts as straight backward, and it is then held within 99%. The raw
    /// heading uses the same shares of 31416: 29845 and 31101.
    /// </summary>
    private static readonly SFix s_backwardLimit = SFix.kPi * new SFix(95, 100);
    private static readonly SFix s_backwardLimitNeg = SFix.kPi * new SFix(-95, 100);
    private static readonly SFix s_backwardClamp = SFix.kPi * new SFix(99, 100);
    private static readonly SFix s_backwardClampNeg = SFix.kPi * new SFix(-99, 100);

    /// <summary>
    /// Takes the stale bits together with the values, so a field not yet computed in s stays due
    /// here too. This holds only while both clips have the same keys, name and type; a new cached
    /// field must be added to this list.
    /// </summary>
    private void CopyCache(AnimClip s)
    {
        _stale = s._stale;
        _rootDisplacement = s._rootDisplacement;
        _startVelocity = s._startVelocity;
        _endVelocity = s._endVelocity;
        _startSpeedClass = s._startSpeedClass;
        _endSpeedClass = s._endSpeedClass;
        _startHeading = s._startHeading;
        _endHeading = s._endHeading;
        _endTurn = s._endTurn;
        _startHeadingFix = s._startHeadingFix;
        _endHeadingFix = s._endHeadingFix;
        _endTurnFix = s._endTurnFix;
        _endMoveDirection = s._endMoveDirection;
        _startFacing = s._startFacing;
        _endTurnDirection = s._endTurnDirection;
        _endFacingFromMove = s._endFacingFromMove;
        _endFacing = s._endFacing;
        _lookTurn = s._lookTurn;
        _facingTurn = s._facingTurn;
    }

    /// <summary>
    /// Marks all results stale at once, which getters that name no dependencies in Refresh rely on.
    /// It leaves nearestDirection as it was, since that is set only by SelectNearestDirection.
    /// </summary>
    public void InvalidateCache()
    {
        _stale = Stale.All;
        ankleFrames?.Reset();
        rootFrames?.Reset();
    }

    /// <summary>
    /// True when the caller must recompute: its own bit or one of the bits it depends on is set.
    /// Only the own bit is cleared here; a dependency's bit is cleared by that value's own getter,
    /// once the computation calls it.
    /// </summary>
    private bool Refresh(Stale own, Stale also = 0)
    {
        if ((_stale & (own | also)) == 0) return false;
        _stale &= ~own;
        return true;
    }

    // ---- key access: the root is track 0, the body track 1, keys in frame order ----

    private BoneTrack? Root => tracks.Count > 0 ? tracks[0] : null;
    private BoneTrack? Body => tracks.Count > 1 ? tracks[1] : null;

    /// <summary>
    /// Here i is a position in the ordered frame list, not a frame number; the list turns it into
    /// the frame number that keys the animation table.
    /// </summary>
    private static BoneKey KeyAt(BoneTrack t, int i) => t.animation[t.frames[i]];

    private bool BodyHasKeys => Body is { frames.Count: > 0 };

    /// <summary>
    /// Needs a body track with keys: callers test BodyHasKeys first, directly or through
    /// EndsMoving. The yaw comes back unwrapped.
    /// </summary>
    private long BodyYaw(bool last)
    {
        var b = Body!;
        return KeyAt(b, last ? b.frames.Count - 1 : 0).rotation.YawRaw();
    }

    private SFix BodyYawFix(bool last)
    {
        var b = Body!;
        return KeyAt(b, last ? b.frames.Count - 1 : 0).rotation.Yaw();
    }

    /// <summary>(b − a) × 100 / frame span per component, z dropped: displacement per second.</summary>
    private SRawVector3 RootVelocity(bool atEnd)
    {
        // Uses the first two keys or the last two, and needs their frame numbers to differ because
        // the span is the divisor. Multiplying before dividing keeps precision: 9 raw units over 3
        // frames give 900 / 3 = 300 per second. Fewer than two keys give zero.
        var r = Root;
        if (r == null || r.frames.Count < 2) return SRawVector3.zero;
        int n = r.frames.Count;
        int ia = atEnd ? n - 2 : 0;
        int fa = r.frames[ia], fb = r.frames[ia + 1];
        var d = (KeyAt(r, ia + 1).position - KeyAt(r, ia).position) * 100 / (fb - fa);
        d.z = 0;
        return d;
    }

    public SRawVector3 GetRootDisplacement()
    {
        if (Refresh(Stale.RootDisplacement))
        {
            var r = Root;
            // Last key minus first, so a path that loops back to its start gives zero however far
            // it ran.
            _rootDisplacement = r == null || r.frames.Count == 0 ? SRawVector3.zero : KeyAt(r, r.frames.Count - 1).position - KeyAt(r, 0).position;
            _rootDisplacement.z = 0;
        }
        return _rootDisplacement;
    }

    public SRawVector3 GetStartVelocity()
    {
        if (Refresh(Stale.StartVelocity)) _startVelocity = RootVelocity(false);
        return _startVelocity;
    }

    public long GetStartSpeed()
    {
        if (Refresh(Stale.StartSpeedClass)) _startSpeedClass = AnimationLibrary.QuantizeSpeed(RootVelocity(false).GetLength());
        return _startSpeedClass;
    }

    public SRawVector3 GetEndVelocity()
    {
        if (Refresh(Stale.EndVelocity)) _endVelocity = RootVelocity(true);
        return _endVelocity;
    }

    public long GetEndSpeed()
    {
        if (Refresh(Stale.EndSpeedClass)) _endSpeedClass = AnimationLibrary.QuantizeSpeed(RootVelocity(true).GetLength());
        return _endSpeedClass;
    }

    /// <summary>
    /// Built from the quantized speed, not the exact one: a raw 18000 becomes 1.8.
    /// </summary>
    public SFix GetStartSpeedFix() => (SFix)GetStartSpeed() / 10000;
    public SFix GetEndSpeedFix() => (SFix)GetEndSpeed() / 10000;

    public long GetStartHeading()
    {
        if (Refresh(Stale.StartHeading)) _startHeading = BodyHasKeys ? SMathUtil.Wrap(-31416, 31416, BodyYaw(false)) : 0;
        return _startHeading;
    }

    public SFix GetStartHeadingFix()
    {
        if (Refresh(Stale.StartHeadingFix)) _startHeadingFix = BodyHasKeys ? SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, BodyYawFix(false)) : SFix.kZero;
        return _startHeadingFix;
    }

    /// <summary>Last root step's heading for a moving end (straight backward takes its side from the body), else the last body yaw.</summary>
    public long GetEndHeading()
    {
        if (Refresh(Stale.EndHeading, Stale.EndSpeedClass)) _endHeading = ComputeEndHeading();
        return _endHeading;
    }

    private long ComputeEndHeading()
    {
        if (GetEndSpeed() >= 18000)
        {
            // Relies on a speed this high coming only from a root track with at least two keys, as
            // RootVelocity gives zero otherwise.
            var r = Root!;
            int n = r.frames.Count;
            var d = KeyAt(r, n - 1).position - KeyAt(r, n - 2).position;
            long b = HeadingFromForward(d.GetAngle2DRaw(), true);
            if (b >= -29845 && b <= 29845) return b;
            long y = BodyHasKeys ? BodyYaw(true) : 0;
            // Near ±π a tiny sideways drift would flip the sign, so the body yaw picks the side.
            // With b = 31300 and y = 500 the result is 31101; with y = -200 it is -31101.
            return SMathUtil.Sign(b) == SMathUtil.Sign(y) ? SMathUtil.Clamp(b, -31101L, 31101L) : 31101L * SMathUtil.Sign(y);
        }
        return BodyHasKeys ? SMathUtil.Wrap(-31416, 31416, BodyYaw(true)) : 0;
    }

    public SFix GetEndHeadingFix()
    {
        if (Refresh(Stale.EndHeadingFix, Stale.EndSpeedClass)) _endHeadingFix = ComputeEndHeadingFix();
        return _endHeadingFix;
    }

    /// <summary>
    /// Follows ComputeEndHeading in SFix, with one more case for some deflect clips, so for those
    /// the raw and SFix headings can differ.
    /// </summary>
    private SFix ComputeEndHeadingFix()
    {
        if (GetEndSpeedFix() >= s_movingSpeed)
        {
            var r = Root!;
            int n = r.frames.Count;
            var d = KeyAt(r, n - 1).position - KeyAt(r, n - 2).position;
            var h = HeadingFromForwardFix(d.GetAngle2D(), true);
            if (h < s_backwardLimitNeg || h > s_backwardLimit)
            {
                var y = BodyHasKeys ? BodyYawFix(true) : SFix.kZero;
                h = SMathUtil.Sign(h) == SMathUtil.Sign(y) ? SFix.Clamp(h, s_backwardClampNeg, s_backwardClamp) : s_backwardClamp * SMathUtil.Sign(y);
            }
            return h;
        }
        if (type == AnimType.deflect && IsTravellingDeflect())
        {
            // These clips take their heading from the whole root path, first key to last, measured
            // against the start facing, instead of from the last body yaw. The root track must
            // have keys.
            var r = Root!;
            var t = KeyAt(r, r.frames.Count - 1).position - KeyAt(r, 0).position;
            t.z = 0;
            t.Normalize();
            return -GetStartFacing().GetAngle2D(t);
        }
        return BodyHasKeys ? SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, BodyYawFix(true)) : SFix.kZero;
    }

    /// <summary>
    /// The name decides, case-sensitively: "holdball_front" is enough alone, while "idle" needs
    /// "090" with it and no "trunk_holdball_close".
    /// </summary>
    private bool IsTravellingDeflect() =>
        (name.Contains("idle", StringComparison.Ordinal) && name.Contains("090", StringComparison.Ordinal) && !name.Contains("trunk_holdball_close", StringComparison.Ordinal))
        || name.Contains("holdball_front", StringComparison.Ordinal);

    private bool EndsMoving => GetEndSpeedFix() >= s_movingSpeed && BodyHasKeys;

    /// <summary>
    /// How far the body is turned away from the direction of travel at the end; zero for a standing
    /// end, where the heading is already the body's. Wrapping keeps the short way round: yaw 20000
    /// minus heading -20000 is 40000, which becomes -22832.
    /// </summary>
    public long GetEndTurn()
    {
        if (Refresh(Stale.EndTurn, Stale.EndHeading | Stale.EndSpeedClass))
            _endTurn = EndsMoving ? SMathUtil.Wrap(-31416, 31416, BodyYaw(true) - GetEndHeading()) : 0;
        return _endTurn;
    }

    public SFix GetEndTurnFix()
    {
        if (Refresh(Stale.EndTurnFix, Stale.EndHeadingFix | Stale.EndSpeedClass))
            _endTurnFix = EndsMoving ? SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, BodyYawFix(true) - GetEndHeadingFix()) : SFix.kZero;
        return _endTurnFix;
    }

    public SRawVector3 GetEndMoveDirection()
    {
        if (Refresh(Stale.EndMoveDirection, Stale.EndHeadingFix)) _endMoveDirection = SRawVector3.SV0m10.GetRotated2D(GetEndHeadingFix());
        return _endMoveDirection;
    }

    public SRawVector3 GetStartFacing()
    {
        if (Refresh(Stale.StartFacing, Stale.StartHeadingFix)) _startFacing = SRawVector3.SV0m10.GetRotated2D(GetStartHeadingFix());
        return _startFacing;
    }

    public SRawVector3 GetEndTurnDirection()
    {
        if (Refresh(Stale.EndTurnDirection, Stale.EndTurnFix)) _endTurnDirection = SRawVector3.SV0m10.GetRotated2D(GetEndTurnFix());
        return _endTurnDirection;
    }

    /// <summary>
    /// Turns the move direction by the end turn, two rotations in a row, where GetEndFacing rotates
    /// once by the summed angle; rounding may set the two slightly apart.
    /// </summary>
    public SRawVector3 GetEndFacingFromMove()
    {
        if (Refresh(Stale.EndFacingFromMove)) _endFacingFromMove = GetEndMoveDirection().GetRotated2D(GetEndTurnFix());
        return _endFacingFromMove;
    }

    public SRawVector3 GetEndFacing()
    {
        // For a moving end the heading cancels out of the sum, leaving the last body yaw; for a
        // standing end the turn is zero and the heading alone counts.
        if (Refresh(Stale.EndFacing)) _endFacing = SRawVector3.SV0m10.GetRotated2D(GetEndTurnFix() + GetEndHeadingFix());
        return _endFacing;
    }

    /// <summary>The raw angle from the start facing to the end facing by the move (what the look test of every query asks first).</summary>
    public long GetLookTurnRaw()
    {
        if (Refresh(Stale.LookTurn, Stale.EndFacingFromMove | Stale.StartFacing)) _lookTurn = GetEndFacingFromMove().GetAngle2DRaw(GetStartFacing());
        return _lookTurn;
    }

    /// <summary>The raw angle from the end facing to the start facing: the clip's own turn in the turn test.</summary>
    public long GetFacingTurnRaw()
    {
        if (Refresh(Stale.FacingTurn, Stale.StartFacing | Stale.EndFacing)) _facingTurn = GetStartFacing().GetAngle2DRaw(GetEndFacing());
        return _facingTurn;
    }

    /// <summary>The foot the clip ends on: the start foot after an even number of steps, the other after an odd one.</summary>
    public FootSide GetEndFoot() => (props.steps & 1) == 0 ? footSide : footSide == FootSide.Left ? FootSide.Right : FootSide.Left;

    /// <summary>The entry nearest the exit direction by dot product; ties keep the earlier one; an empty list changes nothing.</summary>
    public void SelectNearestDirection(IReadOnlyList<SRawVector3> directions)
    {
        if (directions.Count == 0) return;
        var e = GetEndMoveDirection();
        // A negative dot product cannot beat -1, so when all entries point away from the exit
        // direction the first one is kept.
        long best = -1;
        int index = 0;
        for (int i = 0; i < directions.Count; i++)
        {
            long v = directions[i].Dot(e);
            if (v > best)
            {
                best = v;
                index = i;
            }
        }
        nearestDirection = directions[index];
    }

    public SRawVector3 GetNearestDirection() => nearestDirection;

    /// <summary>The ankle's clip-space position at a frame before the touch; zero outside the table.</summary>
    public SRawVector3 GetAnklePosition(bool left, int frame) => At(left ? leftAnklePositions : rightAnklePositions, frame);

    public SRawVector3 GetAnkleVelocity(bool left, int frame) => At(left ? leftAnkleVelocities : rightAnkleVelocities, frame);

    /// <summary>
    /// The range test also covers negative frames, so callers need not check the frame against the
    /// table's length.
    /// </summary>
    private static SRawVector3 At(List<SRawVector3> list, int i) => i >= 0 && i < list.Count ? list[i] : SRawVector3.zero;

    /// <summary>A direction's absolute ground angle (from +x) as the turn from forward: angle + π/2, wrapped on request.</summary>
    public static long HeadingFromForward(long angle, bool wrap) => wrap ? SMathUtil.Wrap(-31416, 31416, angle + 15708) : angle + 15708;

    public static SFix HeadingFromForwardFix(SFix angle, bool wrap)
        => wrap ? SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, angle + SFix.kPiOver2) : angle + SFix.kPiOver2;
}
