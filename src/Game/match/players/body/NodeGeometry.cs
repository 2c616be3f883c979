using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        return Multiply(NodeMatrix(info, node.parentName, clip, frame, angle, rootPosition, rootScale, keepRootXY, inPlace), local);
    }

    /// <summary>
    /// The matrix product a·b with the same SFix products and sums in the same order as the matrix type's own
    /// operator (k = 0 … 3), read from the fields directly; the node chains multiply a few matrices per ankle.
    /// </summary>
    internal static SMatrix4 Multiply(in SMatrix4 a, in SMatrix4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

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
        int touch = clip.props.touchFrame;
        if (touch <= 0) return;
        // Each frame's ankles once: a velocity reads the positions of frames that are themselves in the table.
        int last = clip.EffectiveFrameCount();
        int lo = Math.Min(0, last - 2), hi = Math.Max(touch, Math.Max(2, last));
        var left = new SRawVector3[hi - lo + 1];
        var right = new SRawVector3[hi - lo + 1];
        var known = new bool[hi - lo + 1];
        void Ensure(int f)
        {
            if (known[f - lo]) return;
            left[f - lo] = AnklePosition(info, true, clip, f);
            right[f - lo] = AnklePosition(info, false, clip, f);
            known[f - lo] = true;
        }
        for (int f = 0; f < touch; f++)
        {
            var (a, b) = VelocityFrames(clip, f);
            Ensure(f);
            Ensure(a);
            Ensure(b);
            clip.leftAnklePositions.Add(left[f - lo]);
            clip.rightAnklePositions.Add(right[f - lo]);
            clip.leftAnkleVelocities.Add((left[b - lo] - left[a - lo]) / 3);
            clip.rightAnkleVelocities.Add((right[b - lo] - right[a - lo]) / 3);
        }
    }

    /// <summary>
    /// Horizontal displacement per frame × 100 at a frame of a path: the last step at the end, the mean of the steps
    /// within the window inside, the first step at 0. Fewer than two positions give zero.
    /// </summary>
    public static SRawVector3 PlanarVelocityAt(IReadOnlyList<SRawVector3> positions, int frame, int window)
    {
        // Root tracks and predicted paths are lists: read them as a span, without a call through the interface per point.
        if (positions is List<SRawVector3> list) return PlanarVelocityAt(CollectionsMarshal.AsSpan(list), frame, window);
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
        return count == 0 ? SRawVector3.zero : MeanOf(sum, count);
    }

    /// <summary><see cref="PlanarVelocityAt(IReadOnlyList{SRawVector3}, int, int)"/> over a span of positions.</summary>
    public static SRawVector3 PlanarVelocityAt(ReadOnlySpan<SRawVector3> positions, int frame, int window)
    {
        int n = positions.Length;
        if (n < 2) return SRawVector3.zero;
        if (frame == n - 1) return (positions[frame] - positions[frame - 1]).Get2D() * 100;
        if (frame == 0) return (positions[1] - positions[0]).Get2D() * 100;
        int from = Math.Max(1, frame - window), to = Math.Min(n - 1, frame + window);
        if (from > to) return SRawVector3.zero;
        // The steps' sum telescopes to the window's one displacement: exact in the wrapping integer ring, as the
        // ground projection and the × 100 are linear.
        var sum = (positions[to] - positions[from - 1]).Get2D() * 100;
        return MeanOf(sum, to - from + 1);
    }

    /// <summary>
    /// sum / count for a positive count: the one, two or three steps of the usual windows divide by a constant (the same
    /// truncating quotients, without a division instruction per component), longer windows as they are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static SRawVector3 MeanOf(SRawVector3 sum, int count) => count switch
    {
        1 => sum,
        2 => new SRawVector3(sum.x / 2, sum.y / 2, sum.z / 2),
        3 => new SRawVector3(sum.x / 3, sum.y / 3, sum.z / 3),
        _ => sum / count,
    };
}
