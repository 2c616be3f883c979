using System.Globalization;
using System.Text;
using Game.Match.Players.Anim;

namespace Tools.Anim;

/// <summary>
/// A clip under construction: a pose and a planar root position per frame, an extra lift, and the
/// ball contact. <see cref="Finish"/> grounds the body (the lowest point rests on the pitch), places
/// the ball key by forward kinematics and checks the nearest-bone margin; <see cref="Write"/> emits the text.
/// </summary>
public sealed class ClipBuild
{
    /// <summary>How close to the ground each node may come (its flesh around the joint), in 1/10000 m.</summary>
    private static readonly long[] Clearance = [0, 1000, 1100, 1100, 1000, 900, 500, 800, 600, 600, 900, 500, 800, 600, 600];

    /// <summary>A ball key must be nearer its bone than any other bone by this much (1/10000 m).</summary>
    public const long TouchMargin = 500;

    public string Name { get; }
    public int Frames { get; }
    public BodyPose[] Poses { get; }
    public long[] RootX { get; }
    public long[] RootY { get; }
    public long[] Lift { get; }
    public List<(string Key, string Value)> Props { get; } = [];
    public SortedSet<int> ExtraKeys { get; } = [];

    /// <summary>Contact: frame, touching node, and where the ball sits relative to that node.</summary>
    public (int Frame, int Node, Func<Q, V3> Offset)? Contact { get; set; }
    public bool WriteIk { get; set; } = true;

    public V3[] Root { get; private set; } = [];
    public V3? BallKey { get; private set; }

    public ClipBuild(string name, int frames, Func<int, BodyPose> basePose)
    {
        Name = name;
        Frames = frames;
        Poses = new BodyPose[frames];
        for (int f = 0; f < frames; f++) Poses[f] = basePose(f);
        RootX = new long[frames];
        RootY = new long[frames];
        Lift = new long[frames];
    }

    public void Prop(string key, string value) => Props.Add((key, value));
    public void Prop(string key, int value) => Props.Add((key, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Drives one joint through absolute key values: blends in from the underlying pose over
    /// <paramref name="blendIn"/> frames before the first key, eases between keys, blends back out after the last.
    /// </summary>
    public void Key(Joint j, int blendIn, int blendOut, params (int Frame, int Value)[] keys)
    {
        var baseVals = new int[Frames];
        for (int f = 0; f < Frames; f++) baseVals[f] = Poses[f][j];
        int first = keys[0].Frame, last = keys[^1].Frame;
        for (int f = 0; f < Frames; f++)
        {
            int v;
            if (f < first - blendIn) continue;
            if (f < first) v = IntTrig.Lerp(baseVals[f], keys[0].Value, IntTrig.Smooth((f - (first - blendIn)) * 10000 / Math.Max(1, blendIn)));
            else if (f >= last)
            {
                if (blendOut < 0) v = keys[^1].Value;
                else if (f >= last + blendOut) continue;
                else v = IntTrig.Lerp(keys[^1].Value, baseVals[f], IntTrig.Smooth((f - last) * 10000 / Math.Max(1, blendOut)));
            }
            else
            {
                int k = 0;
                while (keys[k + 1].Frame <= f) k++;
                var (fa, va) = keys[k];
                var (fb, vb) = keys[k + 1];
                v = IntTrig.Lerp(va, vb, IntTrig.Smooth((f - fa) * 10000 / (fb - fa)));
            }
            Poses[f][j] = v;
        }
    }

    /// <summary>Root travel at a per-frame velocity that eases from v0 to v1 between frames a and b (1/10000 m per frame).</summary>
    public void Travel(long vx0, long vy0, long vx1, long vy1, int a, int b)
    {
        long x = 0, y = 0;
        for (int f = 0; f < Frames; f++)
        {
            RootX[f] += x;
            RootY[f] += y;
            int t = f <= a ? 0 : f >= b ? 10000 : IntTrig.Smooth((f - a) * 10000 / (b - a));
            x += vx0 + (vx1 - vx0) * t / 10000;
            y += vy0 + (vy1 - vy0) * t / 10000;
        }
    }

    /// <summary>An eased displacement from frame a to frame b, added to the root.</summary>
    public void Shift(long dx, long dy, int a, int b)
    {
        for (int f = 0; f < Frames; f++)
        {
            int t = f <= a ? 0 : f >= b ? 10000 : IntTrig.Smooth((f - a) * 10000 / (b - a));
            RootX[f] += dx * t / 10000;
            RootY[f] += dy * t / 10000;
        }
    }

    /// <summary>A jump: lift rising and falling as a parabola between frames a and b, peak h.</summary>
    public void Jump(long h, int a, int b)
    {
        for (int f = a; f <= b && f < Frames; f++)
        {
            long t = (f - a) * 10000L / (b - a);
            Lift[f] += h * 4 * t * (10000 - t) / 100000000;
        }
    }

    public void Finish()
    {
        Root = new V3[Frames];
        Span<Q> local = stackalloc Q[Skeleton.Count];
        Span<Q> rot = stackalloc Q[Skeleton.Count];
        Span<V3> pos = stackalloc V3[Skeleton.Count];
        for (int f = 0; f < Frames; f++)
        {
            Poses[f].ToLocal(local);
            Skeleton.Forward(local, new V3(RootX[f], RootY[f], 0), rot, pos);
            long lockZ = long.MinValue;
            for (int b = 1; b < Skeleton.Count; b++) lockZ = Math.Max(lockZ, Clearance[b] - pos[b].Z);
            Root[f] = new V3(RootX[f], RootY[f], lockZ + Lift[f]);
        }
        if (Contact is { } c)
        {
            ExtraKeys.Add(c.Frame);
            Pose(c.Frame, rot, pos);
            var ball = pos[c.Node] + c.Offset(rot[c.Node]);
            var (nearest, margin, runnerUp) = NearestBone(ball, pos);
            if (nearest != c.Node || margin < TouchMargin)
                throw new ContentBuildException($"clip '{Name}': ball key at frame {c.Frame} is nearest to '{Skeleton.Names[nearest]}' " +
                    $"(margin {margin} over '{Skeleton.Names[runnerUp]}'), meant for '{Skeleton.Names[c.Node]}' with margin {TouchMargin}");
            BallKey = ball;
        }
    }

    /// <summary>World rotations and positions at a frame, after <see cref="Finish"/>.</summary>
    public void Pose(int frame, Span<Q> rot, Span<V3> pos)
    {
        Span<Q> local = stackalloc Q[Skeleton.Count];
        Poses[frame].ToLocal(local);
        Skeleton.Forward(local, Root[frame], rot, pos);
    }

    /// <summary>The bone nearest the ball, how much nearer it is than the next one, and that next bone.</summary>
    public static (int Node, long Margin, int RunnerUp) NearestBone(V3 ball, ReadOnlySpan<V3> pos)
    {
        int best = -1, runnerUp = -1;
        long bestD = long.MaxValue, second = long.MaxValue;
        for (int b = 0; b < Skeleton.Count; b++)
        {
            long d = (ball - pos[b]).Length;
            if (d < bestD)
            {
                second = bestD;
                runnerUp = best;
                bestD = d;
                best = b;
            }
            else if (d < second)
            {
                second = d;
                runnerUp = b;
            }
        }
        return (best, second - bestD, runnerUp);
    }

    private List<int> KeyFrames()
    {
        var set = new SortedSet<int>(ExtraKeys);
        for (int f = 0; f < Frames; f += 2) set.Add(f);
        set.Add(Frames - 1);
        return set.Where(f => f >= 0 && f < Frames).ToList();
    }

    public string Write()
    {
        var frames = KeyFrames();
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(AnimClip.RootTrack);
        foreach (int f in frames)
            sb.Append(inv, $",{f},{ClipDecimal.Encode(Root[f].X)},{ClipDecimal.Encode(Root[f].Y)},{ClipDecimal.Encode(Root[f].Z)}");
        sb.Append('\n');
        var locals = new Q[Frames][];
        foreach (int f in frames)
        {
            locals[f] = new Q[Skeleton.Count];
            Poses[f].ToLocal(locals[f]);
        }
        for (int b = 1; b < Skeleton.Count; b++)
        {
            sb.Append(Skeleton.Names[b]);
            foreach (int f in frames)
            {
                var q = locals[f][b];
                sb.Append(inv, $",{f},{ClipDecimal.Encode(q.X)},{ClipDecimal.Encode(q.Y)},{ClipDecimal.Encode(q.Z)},{ClipDecimal.Encode(q.W)}");
            }
            sb.Append('\n');
        }
        if (Contact is { } c && BallKey is { } ball)
            sb.Append(inv, $"extension,{Game.Match.Sim.BallTrack.ExtensionName},{c.Frame},{ClipDecimal.Encode(ball.X)},{ClipDecimal.Encode(ball.Y)},{ClipDecimal.Encode(ball.Z)}\n");
        if (WriteIk)
        {
            var spans = IkSpans();
            if (spans.Count > 0)
            {
                sb.Append("ikclip");
                foreach (var s in spans) sb.Append(inv, $",{(s.Left ? "left" : "right")},{s.Start},{s.End}");
                sb.Append('\n');
            }
        }
        sb.Append("<prop>");
        foreach (var (k, v) in Props) sb.Append('<').Append(k).Append('>').Append(System.Security.SecurityElement.Escape(v)).Append("</").Append(k).Append('>');
        sb.Append("</prop>\n");
        return sb.ToString();
    }

    /// <summary>Planted-foot spans: the frames in which an ankle is at most 0.09 m above the pitch, four frames or longer.</summary>
    public List<ClipIkSpan> IkSpans()
    {
        var result = new List<ClipIkSpan>();
        Span<Q> rot = stackalloc Q[Skeleton.Count];
        Span<V3> pos = stackalloc V3[Skeleton.Count];
        var low = new bool[2][];
        low[0] = new bool[Frames];
        low[1] = new bool[Frames];
        for (int f = 0; f < Frames; f++)
        {
            Pose(f, rot, pos);
            low[0][f] = pos[Skeleton.LAnkle].Z <= 900;
            low[1][f] = pos[Skeleton.RAnkle].Z <= 900;
        }
        for (int side = 0; side < 2; side++)
        {
            int start = -1;
            for (int f = 0; f <= Frames; f++)
            {
                bool on = f < Frames && low[side][f];
                if (on && start < 0) start = f;
                if (!on && start >= 0)
                {
                    if (f - 1 - start >= 3) result.Add(new ClipIkSpan(side == 0, start, f - 1));
                    start = -1;
                }
            }
        }
        return result;
    }
}

/// <summary>A planted-foot span written as an "ikclip" group.</summary>
public readonly record struct ClipIkSpan(bool Left, int Start, int End);
