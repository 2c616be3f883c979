using Game.Maths;
using Game.Match.Players;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// One criterion for ordering candidate clips: a value per clip, computed once per sort into a cache indexed by clip
/// index, and a comparison of two clips by their cached values. Sorting is stable, so the key applied last decides
/// first and the earlier ones break its ties.
/// </summary>
public abstract class ClipSortKey<T> : IComparer<int>
{
    public readonly HumanoidBase owner;
    public readonly T[] cache;

    protected ClipSortKey(HumanoidBase owner)
    {
        this.owner = owner;
        cache = new T[owner.AnimSet.ClipCount];
    }

    int IComparer<int>.Compare(int a, int b) => Compare(a, b);

    public abstract T ComputeKey(int index);

    public abstract int Compare(int a, int b);

    public virtual void Prepare(List<int> indexes)
    {
        for (int i = 0; i < indexes.Count; i++) cache[indexes[i]] = ComputeKey(indexes[i]);
    }

    public T CachedKey(int index) => cache[index];

    /// <summary>Whether the first n entries already stand in the key's order (no entry compares after its successor).</summary>
    public abstract bool InOrder(List<int> list, int n);

    /// <summary>Merges src[lo, mid) and src[mid, hi) into dst[lo, hi); on a tie the left run's entry comes first.</summary>
    public abstract void Merge(int[] src, int lo, int mid, int hi, int[] dst);

    protected AnimClip Clip(int index) => owner.AnimSet.GetClipAt(index);
}

/// <summary>
/// The candidate sort's passes over clip indexes, written once for every key kind: the order test is a struct, so
/// each kind's passes compile with its comparison of cached values inlined.
/// </summary>
internal static class SortPasses
{
    /// <summary>Whether clip a sorts after clip b (its key compares greater).</summary>
    public interface IAfter
    {
        bool After(int a, int b);
    }

    public static bool InOrder<TOrder>(TOrder order, List<int> list, int n) where TOrder : struct, IAfter
    {
        for (int i = 1; i < n; i++)
            if (order.After(list[i - 1], list[i])) return false;
        return true;
    }

    public static void Merge<TOrder>(TOrder order, int[] src, int lo, int mid, int hi, int[] dst) where TOrder : struct, IAfter
    {
        // Runs already in order (the left's last not after the right's first) merge into themselves: every key orders totally.
        if (lo < mid && mid < hi && !order.After(src[mid - 1], src[mid]))
        {
            Array.Copy(src, lo, dst, lo, hi - lo);
            return;
        }
        int i = lo, j = mid;
        for (int p = lo; p < hi; p++)
        {
            if (i >= mid || (j < hi && order.After(src[i], src[j]))) dst[p] = src[j++];
            else dst[p] = src[i++];
        }
    }
}

/// <summary>Keys whose smaller value sorts first.</summary>
public abstract class AscendingSortKey<T>(HumanoidBase owner) : ClipSortKey<T>(owner) where T : IComparable<T>
{
    public sealed override int Compare(int a, int b)
    {
        int c = cache[a].CompareTo(cache[b]);
        return c < 0 ? -1 : c > 0 ? 1 : 0;
    }

    public sealed override bool InOrder(List<int> list, int n) => SortPasses.InOrder(new ByValue(cache), list, n);

    public sealed override void Merge(int[] src, int lo, int mid, int hi, int[] dst) => SortPasses.Merge(new ByValue(cache), src, lo, mid, hi, dst);

    // Compare(a, b) > 0 on the cached values.
    private readonly struct ByValue(T[] keys) : SortPasses.IAfter
    {
        public bool After(int a, int b) => keys[a].CompareTo(keys[b]) > 0;
    }
}

/// <summary>Keys whose true value sorts first.</summary>
public abstract class FlagSortKey(HumanoidBase owner) : ClipSortKey<bool>(owner)
{
    public sealed override int Compare(int a, int b) => cache[a] == cache[b] ? 0 : cache[a] ? -1 : 1;

    public sealed override bool InOrder(List<int> list, int n) => SortPasses.InOrder(new ByFlag(cache), list, n);

    public sealed override void Merge(int[] src, int lo, int mid, int hi, int[] dst) => SortPasses.Merge(new ByFlag(cache), src, lo, mid, hi, dst);

    // Compare(a, b) > 0 exactly when a is false and b true.
    private readonly struct ByFlag(bool[] keys) : SortPasses.IAfter
    {
        public bool After(int a, int b) => !keys[a] && keys[b];
    }
}

/// <summary>How far a named clip value ("idlelevel", "priority") lies from the wanted one.</summary>
public sealed class ClipValueKey(HumanoidBase owner) : AscendingSortKey<SFix>(owner)
{
    public override SFix ComputeKey(int index) => SFix.Abs(Clip(index).GetVariable(owner.keyProperty) - owner.keyPropertyValue);

    // The name is the same for every clip of a sort: told apart once, the two known values read straight from the props.
    public override void Prepare(List<int> indexes)
    {
        var name = owner.keyProperty;
        int which = name == "idlelevel" ? 1 : name == "priority" ? 2 : 0;
        if (which == 0)
        {
            base.Prepare(indexes);
            return;
        }
        var wanted = owner.keyPropertyValue;
        for (int i = 0; i < indexes.Count; i++)
        {
            var p = Clip(indexes[i]).props;
            cache[indexes[i]] = SFix.Abs((SFix)(which == 1 ? p.idleLevel : p.priority) - wanted);
        }
    }
}

/// <summary>The turn between the clip's snapped start facing and the wanted facing, as a share of a half turn; 0 from standing.</summary>
public sealed class FacingKey : AscendingSortKey<SFix>
{
    // The key of every pair of snapped directions: both ends of the turn are elements of the owner's direction set.
    private readonly SFix[] turns;
    private readonly int directions;

    public FacingKey(HumanoidBase owner) : base(owner)
    {
        var set = owner.directionSet;
        directions = set.Count;
        turns = new SFix[directions * directions];
        for (int a = 0; a < directions; a++)
            for (int w = 0; w < directions; w++)
                turns[a * directions + w] = SFix.Abs(set[a].GetAngle2D(set[w])) / SFix.kPi;
    }

    public override SFix ComputeKey(int index) => Key(index, owner.SnapDirection(owner.keyBodyLocal));

    // The wanted facing is the same for every clip of a sort: snapped once. Nearly every clip starts facing the same
    // way, so the last start facing's snap is kept, and the turn between two set directions comes from the table.
    public override void Prepare(List<int> indexes)
    {
        if (owner.directionSet.Count != directions)
        {
            var wanted = owner.SnapDirection(owner.keyBodyLocal);
            for (int i = 0; i < indexes.Count; i++) cache[indexes[i]] = Key(indexes[i], wanted);
            return;
        }
        int w = owner.SnapIndex(owner.keyBodyLocal);
        var lastFacing = SRawVector3.zero;
        int lastSnap = -1;
        for (int i = 0; i < indexes.Count; i++)
        {
            var c = Clip(indexes[i]);
            if (AnimationLibrary.MoveModeOfSpeed(c.GetStartSpeed()) == Gait.Idle)
            {
                cache[indexes[i]] = SFix.kZero;
                continue;
            }
            var f = c.GetStartFacing();
            if (lastSnap < 0 || f != lastFacing)
            {
                lastSnap = owner.SnapIndex(f);
                lastFacing = f;
            }
            cache[indexes[i]] = turns[lastSnap * directions + w];
        }
    }

    private SFix Key(int index, SRawVector3 wanted)
    {
        var c = Clip(index);
        if (AnimationLibrary.MoveModeOfSpeed(c.GetStartSpeed()) == Gait.Idle) return SFix.kZero;
        var a = owner.SnapDirection(c.GetStartFacing());
        return SFix.Abs(a.GetAngle2D(wanted)) / SFix.kPi;
    }
}

/// <summary>The distance of the clip's start class from the wanted mode, with half a class more for a start outside both ends.</summary>
public sealed class MoveModeKey(HumanoidBase owner) : AscendingSortKey<SFix>(owner)
{
    private static readonly SFix s_half = new(1, 2);

    public override SFix ComputeKey(int index)
    {
        var c = Clip(index);
        int w = AnimationLibrary.Level(owner.keyGait);
        int s = AnimationLibrary.Level(AnimationLibrary.MoveModeOfSpeed(c.GetStartSpeed()));
        int e = AnimationLibrary.Level(AnimationLibrary.MoveModeOfSpeed(c.GetEndSpeed()));
        var key = (SFix)Math.Abs(Math.Clamp(s - w, -3, 3));
        if (s > w && s > e) key += s_half;
        if (s < w && s < e) key += s_half;
        return key;
    }
}

/// <summary>Minus the agreement of the clip's bump direction with the wanted one: −10000 is a perfect match.</summary>
public sealed class BumpDirectionKey(HumanoidBase owner) : AscendingSortKey<SFix>(owner)
{
    public override SFix ComputeKey(int index) => (SFix)(-Clip(index).props.bumpDirection.Dot(owner.offsetKey));
}

/// <summary>The miss of the clip's turn against the wanted direction, plus the miss of its final facing toward the target.</summary>
public sealed class TurnFitKey(HumanoidBase owner) : AscendingSortKey<long>(owner)
{
    // The way left's angle for the last way asked: many clips share one root displacement (the idle ones none).
    private SRawVector3 keptWay;
    private long keptAngle;
    private bool wayKnown;

    public override long ComputeKey(int index)
    {
        var c = Clip(index);
        long a = (long)(c.GetEndHeadingFix() * 10000);
        long b = SMathUtil.Wrap(-31416, 31416, owner.desiredMoveAngle - a);
        long t = SMathUtil.Clamp(b, -owner.turnStepRaw, owner.turnStepRaw);
        long d = (long)(c.GetEndTurnFix() * 10000);
        var way = owner.desiredTargetLocal - c.GetRootDisplacement();
        if (!wayKnown || way != keptWay)
        {
            keptAngle = way.GetNormalized(SRawVector3.SV0m10).GetAngle2DRaw(SRawVector3.SV0m10);
            keptWay = way;
            wayKnown = true;
        }
        long h = keptAngle;
        long l = SMathUtil.Wrap(-31416, 31416, a + t + d - h);
        return Math.Abs(b) / 30 + Math.Abs(l) / 20;
    }
}

/// <summary>Standard clips of their action first.</summary>
public sealed class BaseAnimKey(HumanoidBase owner) : FlagSortKey(owner)
{
    public override bool ComputeKey(int index) => Clip(index).props.baseAnim;
}

/// <summary>Clips that keep hold of the ball first.</summary>
public sealed class RetainStateKey(HumanoidBase owner) : FlagSortKey(owner)
{
    public override bool ComputeKey(int index) => Clip(index).props.outgoingRetainState.Length != 0;
}

/// <summary>How far the clip's end velocity lies from the wanted displacement, less four times its agreement in direction.</summary>
public sealed class DisplacementKey(HumanoidBase owner) : AscendingSortKey<long>(owner)
{
    // Many clips end at one velocity (the idle ones at rest): the miss is measured once for a run of them.
    private KeptLength missLength;

    public override long ComputeKey(int index)
    {
        var c = Clip(index);
        return missLength.Of(owner.desiredVelocityLocal - c.GetEndVelocity()) - 4 * Math.Abs(owner.desiredMoveLocal.Dot(c.GetNearestDirection()));
    }

    /// <summary>
    /// Where in the list the entry stands that a stable sort by this key, then (with first) by that flag, would put
    /// first: the least by the flag, then the key, then the place. A key is the root of a squared length less a
    /// term, so an entry is told not to beat the best by the squares, and only a new best takes the root. The flag
    /// key must be prepared for the list; this key's cache is not written.
    /// </summary>
    public int IndexOfLeast(List<int> list, FlagSortKey? first)
    {
        int best = 0;
        long bestKey = ComputeKey(list[0]);
        for (int i = 1; i < list.Count; i++)
        {
            int index = list[i];
            if (first != null)
            {
                int f = first.Compare(index, list[best]);
                if (f > 0) continue;
                if (f < 0)
                {
                    best = i;
                    bestKey = ComputeKey(index);
                    continue;
                }
            }
            var c = Clip(index);
            var miss = owner.desiredVelocityLocal - c.GetEndVelocity();
            long term = 4 * Math.Abs(owner.desiredMoveLocal.Dot(c.GetNearestDirection()));
            // The key is below the best only when the length is below bestKey + term.
            if (miss.GetLengthSquare() >= 0 && Lengths.AtLeast(miss, bestKey + term)) continue;
            long key = ComputeKey(index);
            if (key >= bestKey) continue;
            best = i;
            bestKey = key;
        }
        return best;
    }
}

/// <summary>1 for a moving start on the other foot than the wanted one.</summary>
public sealed class FootKey(HumanoidBase owner) : AscendingSortKey<int>(owner)
{
    public override int ComputeKey(int index)
    {
        var c = Clip(index);
        return c.footSide != owner.keyFootSide && AnimationLibrary.MoveModeOfSpeed(c.GetStartSpeed()) != Gait.Idle ? 1 : 0;
    }
}

/// <summary>
/// How well the clip's final facing points along the way left to the wanted target: whole radians of the miss (so
/// every facing within one radian ties), then the least twisted end first.
/// </summary>
public sealed class TargetFitKey(HumanoidBase owner) : AscendingSortKey<SFix>(owner)
{
    private static readonly SFix s_turnLimit = SFix.kDotOne * SFix.kPi;

    public override SFix ComputeKey(int index) => Key(index, WantedTarget());

    // The target in the body's frame is the same for every clip of a sort: turned once.
    public override void Prepare(List<int> indexes)
    {
        var rel = WantedTarget();
        for (int i = 0; i < indexes.Count; i++) cache[indexes[i]] = Key(indexes[i], rel);
    }

    private SRawVector3 WantedTarget() => (owner.desiredTarget - owner.motion.position).GetRotated2D(-owner.motion.angle);

    private SFix Key(int index, SRawVector3 rel)
    {
        var c = Clip(index);
        var rem = rel - c.GetRootDisplacement();
        var remDir = SRawVector3.FromSVector3(rem.GetNormalized(SRawVector3.SV0m10).ToSVector3());
        var e = c.GetEndMoveDirection();
        var a = owner.desiredMoveLocal.GetAngle2D(e);
        var e2 = e.GetRotated2D(SFix.Clamp(a, -s_turnLimit, s_turnLimit));
        var h = e2.GetAngle2D(SRawVector3.SV0m10);
        var g = c.GetEndTurnDirection().GetRotated2D(h);
        long m = (long)g.GetAngle2D(remDir);
        return (SFix)Math.Abs(m) + SFix.Abs(c.GetEndTurnFix()) / 20;
    }
}
