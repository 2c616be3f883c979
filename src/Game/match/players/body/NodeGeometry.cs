using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players.Body;

/// <summary>One node of the skeleton: its parent (empty for the root) and its offset in the parent's frame.</summary>
public sealed class HumanoidNodeInfo
{
    public readonly string name;
    public readonly string parentName;
    public readonly SRawVector3 offset;

    public HumanoidNodeInfo(string name, string parentName, SRawVector3 offset)
    {
        this.name = name;
        this.parentName = parentName;
        this.offset = offset;
    }
}

/// <summary>
/// A model's node table in file order with the matrix cache the clip geometry fills. The bone component holds one;
/// the humanoid clears <see cref="nodeMatrix"/> whenever it needs fresh matrices.
/// </summary>
public sealed class HumanoidNodeTable
{
    // Enumerated in insertion order (the file's order): the list keeps it, the map finds by name.
    private readonly List<HumanoidNodeInfo> _order = [];
    private readonly Dictionary<string, HumanoidNodeInfo> _byName = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SMatrix4> nodeMatrix = new(StringComparer.Ordinal);

    public IReadOnlyList<HumanoidNodeInfo> nodeInfos => _order;

    /// <summary>Adds a node; a name given twice keeps the first.</summary>
    public void Add(HumanoidNodeInfo info)
    {
        if (_byName.TryAdd(info.name, info)) _order.Add(info);
    }

    public HumanoidNodeInfo? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The "node" lines of a node-info text.</summary>
    public static HumanoidNodeTable FromText(string text)
    {
        var table = new HumanoidNodeTable();
        foreach (var n in NodeInfoText.Parse(text).Nodes) table.Add(new HumanoidNodeInfo(n.Name, n.Parent, new SRawVector3(n.X, n.Y, n.Z)));
        return table;
    }
}

/// <summary>
/// Where a humanoid's nodes are while a clip plays, in fixed point and without the engine: node matrices from the
/// node table and the clip's sampled rotations, ankle positions and velocities, and planar velocities of a path.
/// </summary>
public static class NodeGeometry
{
    private static readonly SVector3 s_up = new(SFix.kZero, SFix.kZero, SFix.kOne);
    private static readonly SRawVector3 s_unitScale = new(10000L, 10000L, 10000L);

    /// <summary>The node's clip-space matrix; a cached entry wins whatever the arguments. An unknown node throws.</summary>
    public static SMatrix4 NodeMatrix(HumanoidNodeTable info, string nodeName, AnimClip clip, int frame, SFix angle,
        SRawVector3 rootPosition, SRawVector3 rootScale, bool keepRootXY, bool inPlace)
    {
        var node = info.Find(nodeName) ?? throw new KeyNotFoundException($"no node '{nodeName}' in the humanoid's node table");
        if (info.nodeMatrix.TryGetValue(nodeName, out var cached)) return cached;
        var t = node.offset.ToSVector3();
        var s = SVector3.SVOne;
        var r = FixQuaternion.one;
        var unused = SRawVector3.zero;
        clip.SampleAtFrame(nodeName, frame, ref r, ref unused, true, true);
        if (nodeName == AnimClip.BodyTrack)
        {
            if (inPlace) r = FixQuaternion.one;
            var q = FixQuaternion.one;
            q.SetAngleAxis(angle, s_up);
            r = q * r;
            r.Normalize();
        }
        else if (nodeName == AnimClip.RootTrack)
        {
            var rr = FixQuaternion.one;
            var p = SRawVector3.zero;
            clip.SampleAtFrame(nodeName, frame, ref rr, ref p, true, true);
            rootPosition.z = p.z;
            if (!keepRootXY)
            {
                rootPosition.x = p.x;
                rootPosition.y = p.y;
            }
            if (inPlace)
            {
                rootPosition.x = 0;
                rootPosition.y = 0;
            }
            t = rootPosition.ToSVector3();
            s = SVector3.SVOne * rootScale.ToSVector3();
        }
        var local = SMatrix4.Zero;
        local.SetTRS(t, s, r.Convert());
        if (node.parentName.Length == 0) return local;
        return NodeMatrix(info, node.parentName, clip, frame, angle, rootPosition, rootScale, keepRootXY, inPlace) * local;
    }

    /// <summary>Clears the cache and fills it for every node, in table order.</summary>
    public static void CacheNodeMatrices(HumanoidNodeTable info, AnimClip clip, int frame, SFix angle, SRawVector3 rootPosition,
        SRawVector3 rootScale, bool keepRootXY)
    {
        info.nodeMatrix.Clear();
        foreach (var n in info.nodeInfos)
            info.nodeMatrix[n.name] = NodeMatrix(info, n.name, clip, frame, angle, rootPosition, rootScale, keepRootXY, false);
    }

    /// <summary>The ankle in clip space with the root held over the origin and the body's own turn left out.</summary>
    public static SRawVector3 AnklePosition(HumanoidNodeTable info, bool left, AnimClip clip, int frame)
    {
        var m = NodeMatrix(info, left ? "left_ankle" : "right_ankle", clip, frame, SFix.kZero, SRawVector3.zero, s_unitScale, false, true);
        return new SRawVector3(m.m03 * 10000, m.m13 * 10000, m.m23 * 10000);
    }

    /// <summary>A central difference over two frames, divided by 3; the ends use frames 0 and 2 and last − 2 and last.</summary>
    public static SRawVector3 AnkleVelocity(HumanoidNodeTable info, bool left, AnimClip clip, int frame)
    {
        var (a, b) = VelocityFrames(clip, frame);
        return (AnklePosition(info, left, clip, b) - AnklePosition(info, left, clip, a)) / 3;
    }

    /// <summary>The ankle at a frame through the clip's frame cache when it has one (the same value).</summary>
    public static SRawVector3 SharedAnklePosition(HumanoidNodeTable info, bool left, AnimClip clip, int frame)
        => clip.ankleFrames is { } cache ? cache.AnklePosition(info, left, clip, frame) : AnklePosition(info, left, clip, frame);

    /// <summary><see cref="AnkleVelocity"/> from the clip's frame cache.</summary>
    public static SRawVector3 SharedAnkleVelocity(HumanoidNodeTable info, bool left, AnimClip clip, int frame)
    {
        var (a, b) = VelocityFrames(clip, frame);
        return (SharedAnklePosition(info, left, clip, b) - SharedAnklePosition(info, left, clip, a)) / 3;
    }

    private static (int a, int b) VelocityFrames(AnimClip clip, int frame)
    {
        int last = clip.EffectiveFrameCount();
        if (frame == 0) return (0, 2);
        if (frame == last) return (last - 2, last);
        return (frame - 1, frame + 1);
    }

    /// <summary>Appends both ankles' positions and velocities for every frame before the touch (nothing without one).</summary>
    public static void BuildAnkleTracks(this AnimClip clip, HumanoidNodeTable info)
    {
        for (int f = 0; f < clip.props.touchFrame; f++)
        {
            clip.leftAnklePositions.Add(AnklePosition(info, true, clip, f));
            clip.rightAnklePositions.Add(AnklePosition(info, false, clip, f));
            clip.leftAnkleVelocities.Add(AnkleVelocity(info, true, clip, f));
            clip.rightAnkleVelocities.Add(AnkleVelocity(info, false, clip, f));
        }
    }

    /// <summary>
    /// Horizontal displacement per frame × 100 at a frame of a path: the last step at the end, the mean of the steps
    /// within the window inside, the first step at 0. Fewer than two positions give zero.
    /// </summary>
    public static SRawVector3 PlanarVelocityAt(IReadOnlyList<SRawVector3> positions, int frame, int window)
    {
        if (positions.Count < 2) return SRawVector3.zero;
        SRawVector3 Step(int i) => (positions[i] - positions[i - 1]).Get2D() * 100;
        if (frame == positions.Count - 1) return Step(frame);
        if (frame == 0) return Step(1);
        var sum = SRawVector3.zero;
        int count = 0;
        for (int i = frame - window; i <= frame + window; i++)
        {
            if (i <= 0 || i >= positions.Count) continue;
            sum += Step(i);
            count++;
        }
        return count == 0 ? SRawVector3.zero : sum / count;
    }
}
