using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// Files a library's clips under type group, start speed class, end speed class and start heading, so that a query
/// visits only the branches that can fit. Results come out depth first in creation order: that order is behaviour.
/// </summary>
public sealed class AnimTypeTree
{
    public readonly AnimTypeRootNode root = new();

    public bool Insert(int clipIndex, AnimClip clip)
    {
        root.Insert(clipIndex, clip);
        return true;
    }

    /// <summary>Appends the matching clip indexes; never clears, removes or deduplicates. Allocates nothing.</summary>
    public void Collect(List<int> result, AnimQuery query) => root.Collect(result, query);
}

public abstract class AnimTypeNode
{
    public bool isLeaf;
    public int layer;
    public string? nodeName;
    public readonly List<AnimTypeNode> children = [];
    public AnimTypeNode? parent;
    public long key;

    public abstract void Insert(int clipIndex, AnimClip clip);
    public abstract void Collect(List<int> result, AnimQuery query);
}

public sealed class AnimTypeRootNode : AnimTypeNode
{
    public const int GroupCount = 16;

    private static readonly int[] s_groupOfType = [2, 7, 9, 10, 3, 4, 6, 11, 0, 12, 1, 5, 8, 0, 0, 13, 14, 15];
    private static readonly int[] s_groupOfCommand = [1, 2, 3, 4, 0, 5, 5, 0, 6, 0, 7, 8, 9, 10, 11, 12, 13, 14, 15];

    public AnimTypeRootNode()
    {
        nodeName = "AnimType";
        for (int i = 0; i < GroupCount; i++) children.Add(new AnimTypeGroupNode { parent = this });
    }

    public static int GroupOf(AnimType type)
    {
        int i = (int)type - 6;
        return i >= 0 && i < s_groupOfType.Length ? s_groupOfType[i] : 0;
    }

    public static int GroupOf(ActionType command)
    {
        int i = (int)command - 2;
        return i >= 0 && i < s_groupOfCommand.Length ? s_groupOfCommand[i] : 0;
    }

    public override void Insert(int clipIndex, AnimClip clip) => children[GroupOf(clip.GetAnimType())].Insert(clipIndex, clip);

    public override void Collect(List<int> result, AnimQuery query)
    {
        if (!query.hasCommand)
        {
            for (int i = 0; i < children.Count; i++) children[i].Collect(result, query);
        }
        else children[GroupOf(query.command)].Collect(result, query);
    }
}

/// <summary>A node whose children are keyed exactly by a speed class, in creation order.</summary>
public abstract class SpeedKeyedNode : AnimTypeNode
{
    // Children are appended in creation order; the map only finds them again.
    public readonly Dictionary<long, int> childIndexByKey = [];
    public int childCount;

    protected abstract long KeyOf(AnimClip clip);
    protected abstract AnimTypeNode MakeChild();

    public override void Insert(int clipIndex, AnimClip clip)
    {
        long k = KeyOf(clip);
        if (!childIndexByKey.TryGetValue(k, out int index))
        {
            var child = MakeChild();
            child.key = k;
            child.parent = this;
            children.Add(child);
            index = childCount;
            childIndexByKey.Add(k, index);
            childCount++;
        }
        children[index].Insert(clipIndex, clip);
    }
}

/// <summary>Level 1: one per type group; children by the clip's start speed class.</summary>
public sealed class AnimTypeGroupNode : SpeedKeyedNode
{
    protected override long KeyOf(AnimClip clip) => clip.GetStartSpeed();
    protected override AnimTypeNode MakeChild() => new StartSpeedNode();

    public override void Collect(List<int> result, AnimQuery query)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!query.useMoveMode || Admits(AnimationLibrary.MoveModeOfSpeed(child.key), query)) child.Collect(result, query);
        }
    }

    private static bool Admits(Gait start, AnimQuery q)
    {
        if (q.exactMoveMode) return start == q.currentMoveMode;
        return (start, q.currentMoveMode) switch
        {
            (Gait.Idle, Gait.Idle) => true,
            (Gait.Idle, Gait.Dribble) => !q.strictIdleStart,
            (Gait.Idle, _) => false,
            (_, Gait.Idle) => false,
            (Gait.Sprint, Gait.Dribble) => !q.strictSprintStart,
            _ => true,
        };
    }
}

/// <summary>Level 2: children by the clip's end speed class; a monotonic query keeps the speeds from rising and falling.</summary>
public sealed class StartSpeedNode : SpeedKeyedNode
{
    protected override long KeyOf(AnimClip clip) => clip.GetEndSpeed();
    protected override AnimTypeNode MakeChild() => new EndSpeedNode();

    private static long Level(long speed) => speed == 35000 ? 50000 : speed;

    public override void Collect(List<int> result, AnimQuery query)
    {
        bool filter = query.useMoveMode && !query.exactMoveMode && query.monotonicSpeed;
        long s = Level(AnimationLibrary.QuantizeSpeed(key));
        long w = Level(AnimationLibrary.SpeedOfMoveMode(query.currentMoveMode));
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (filter)
            {
                long e = Level(AnimationLibrary.QuantizeSpeed(child.key));
                if (s < Math.Min(w, e) || s > Math.Max(w, e)) continue;
            }
            child.Collect(result, query);
        }
    }
}

/// <summary>Level 3: leaves by start heading, a clip joining the first leaf whose key lies within 9 of its heading.</summary>
public sealed class EndSpeedNode : AnimTypeNode
{
    public readonly Dictionary<long, int> childIndexByHeading = [];
    // The keys in insertion order, which the heading search walks.
    private readonly List<long> _headingKeys = [];
    // Each child's start heading as a direction (straight ahead turned by its key), turned once when the child is made.
    private readonly List<SRawVector3> _childForwards = [];
    public int childCount;
    public readonly long headingTolerance = 1884;

    public override void Insert(int clipIndex, AnimClip clip)
    {
        long h = clip.GetStartHeading();
        for (int i = 0; i < _headingKeys.Count; i++)
        {
            if (Math.Abs(_headingKeys[i] - h) <= 9)
            {
                children[childIndexByHeading[_headingKeys[i]]].Insert(clipIndex, clip);
                return;
            }
        }
        childIndexByHeading.Add(h, childCount);
        _headingKeys.Add(h);
        childCount++;
        var leaf = new AnimLeafNode { key = h, parent = this };
        children.Add(leaf);
        _childForwards.Add(SRawVector3.SV0m10.GetRotated2DRaw(h));
        leaf.Insert(clipIndex, clip);
    }

    public override void Collect(List<int> result, AnimQuery query)
    {
        if (!query.useDirection || (query.useMoveMode && query.currentMoveMode == Gait.Idle))
        {
            CollectAll(result, query);
            return;
        }
        if (AnimationLibrary.MoveModeOfSpeed(parent!.key) == Gait.Idle)
        {
            long a = query.DirectionTurnFromAhead();
            long limit = query.tightDirection ? headingTolerance : headingTolerance + 7854;
            if (a <= limit) CollectAll(result, query);
            return;
        }
        long h = query.DirectionHeading();
        long wide = query.tightDirection ? headingTolerance : headingTolerance + 15708;
        for (int i = 0; i < children.Count; i++)
        {
            long k = children[i].key;
            if (Math.Abs(k) > headingTolerance + h) continue;
            if (Math.Abs(_childForwards[i].GetAngle2DRaw(query.direction)) > wide) continue;
            children[i].Collect(result, query);
        }
    }

    private void CollectAll(List<int> result, AnimQuery query)
    {
        for (int i = 0; i < children.Count; i++) children[i].Collect(result, query);
    }
}

/// <summary>Level 4: the clip indexes in insertion order.</summary>
public sealed class AnimLeafNode : AnimTypeNode
{
    public readonly List<int> clipIndexes = [];

    public AnimLeafNode() => isLeaf = true;

    public override void Insert(int clipIndex, AnimClip clip) => clipIndexes.Add(clipIndex);

    public override void Collect(List<int> result, AnimQuery query) => result.AddRange(clipIndexes);
}
