using System.Runtime.CompilerServices;
using Engine.Logging;
using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>A library that cannot load: which clip or which rule, and why. Nothing is half loaded.</summary>
public sealed class AnimLibraryException : Exception
{
    public AnimLibraryException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One of the fixed reference motions: standing, or a moving mode in one of eleven headings.</summary>
public sealed class MotionSample
{
    public int id;
    /// <summary>The displacement after one second of this motion.</summary>
    public SRawVector3 position;
    public Gait mode;
    /// <summary>Heading from forward, radians.</summary>
    public SFix angle;
}

/// <summary>
/// Every humanoid clip of a match: loaded once in a fixed order (the order gives each clip its index, which must
/// agree on every peer and in replays), mirrored, completed with generated transitions, analysed and filed in the
/// type tree. Read-only afterwards; humanoids address clips by index and ask <see cref="Query"/> which ones fit.
/// </summary>
public sealed partial class AnimationLibrary
{
    public const string ClipFolder = "Andriod/Animations";
    public const string NodeInfoAsset = "PlayerModel/NodeInfo/strong_Low_New_Info";
    public const string IdleLevel1Name = "000_idlelevel1";
    public const string TemplateWord = "templates";
    private const int WorkingListCapacity = 3000;

    private List<AnimClip>? clips = [];
    private List<MotionSample>? motionSamples = [];
    public readonly string[] typeNames =
    [
        "", "outgoing_special_state", "incoming_special_state", "specialvar1", "specialvar2", "type", "trap", "deflect",
        "interfere", "trip", "shortpass", "longpass", "shot", "sliding", "movement", "special", "ballcontrol", "highpass",
        "catch", "outgoing_retain_state", "incoming_retain_state",
    ];
    public readonly SFix defaultIncomingDeviation = SFix.Lerp(SFix.kPi, 25, 100);
    public readonly long defaultBallDeviation = 7854;
    public readonly List<SRawVector3> directions = [];
    private AnimTypeTree? typeTree = new();
    private Stack<List<int>>? indexListPool = new();
    private readonly object indexPoolLock = new();
    /// <summary>The skeleton the analysis poses; set only while the library loads.</summary>
    private HumanoidNodeTable? templateInfo;
    private bool loaded;

    public AnimationLibrary()
    {
        BuildMotionSamples(motionSamples!);
        var f = SRawVector3.SV0m10;
        directions.Add(f);
        foreach (var a in new[] { SFix.Lerp(SFix.kPi, 111, 1000), SFix.Lerp(SFix.kPi, 25, 100), SFix.kPiOver2, SFix.Lerp(SFix.kPi, 75, 100), SFix.Lerp(SFix.kPi, 999, 1000) })
        {
            directions.Add(f.GetRotated2D(a));
            directions.Add(f.GetRotated2D(-a));
        }
    }

    private List<AnimClip> Clips => clips ?? ThrowReleased();

    // The throws stand apart so that the clip look-ups, read in every sort key, stay small enough to inline.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<AnimClip> ThrowReleased()
        => throw new ObjectDisposedException(nameof(AnimationLibrary), "the animation library was released");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowOutside(int index, int count)
        => throw new ArgumentOutOfRangeException(nameof(index), index, $"clip index {index} is outside the library's {count} clips");

    public int ClipCount => Clips.Count;

    /// <summary>Reads the clip folder and the node table under a resources root (a folder of text assets, ".txt").</summary>
    public void Init(string resourcesRoot)
    {
        var folder = Path.Combine(resourcesRoot, ClipFolder);
        if (!Directory.Exists(folder)) throw new AnimLibraryException($"animation library: no clip folder '{folder}'");
        var nodeInfo = Path.Combine(resourcesRoot, NodeInfoAsset + ".txt");
        if (!File.Exists(nodeInfo)) throw new AnimLibraryException($"animation library: no node table '{nodeInfo}'");
        var assets = new List<(string, string)>();
        foreach (var file in Directory.GetFiles(folder, "*.txt"))
            assets.Add((Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
        HumanoidNodeTable table;
        try { table = HumanoidNodeTable.FromText(File.ReadAllText(nodeInfo)); }
        catch (FormatException e) { throw new AnimLibraryException($"animation library: node table '{nodeInfo}': {e.Message}", e); }
        Init(assets, table);
    }

    /// <summary>
    /// Loads clip texts (name, text) against a skeleton. The texts are taken in ordinal order of their names whatever
    /// order they come in, so the same content gives the same indexes everywhere. Any fault stops the whole load.
    /// </summary>
    public void Init(IEnumerable<(string Name, string Text)> assets, HumanoidNodeTable skeleton)
    {
        var list = Clips;
        if (loaded) throw new InvalidOperationException("animation library: Init runs once per library");
        loaded = true;
        templateInfo = skeleton;
        try
        {
            var sorted = assets.ToList();
            sorted.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            var templates = new List<AnimClip>();
            var remembered = new List<(string Name, string Text)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var errors = new List<string>();
            foreach (var (name, text) in sorted)
            {
                if (name.Contains(TemplateWord, StringComparison.Ordinal))
                {
                    if (AnimClip.TryRead(name, text, out var t, out var error)) templates.Add(t);
                    else errors.Add(error!.Message);
                }
                else if (!seen.Add(name)) errors.Add($"clip '{name}': a second clip text with this name");
                else remembered.Add((name, text));
            }
            var loadedClips = new List<AnimClip>(remembered.Count);
            foreach (var (name, text) in remembered)
            {
                if (AnimClip.TryRead(name, text, out var d, out var error)) loadedClips.Add(d);
                else errors.Add(error!.Message);
            }
            if (errors.Count > 0)
                throw new AnimLibraryException($"animation library: {errors.Count} clip text(s) do not load:\n  " + string.Join("\n  ", errors));

            var generated = new List<AnimClip>();
            GenerateTransitions(templates, generated);
            foreach (var g in generated)
            {
                var m = new AnimClip(g);
                m.AddExtension(BallTrack.ExtensionName, new BallTrack(m));
                m.Mirror();
                m.SortAllFrames();
                Register(m);
                g.AddExtension(BallTrack.ExtensionName, new BallTrack(g));
                Register(g);
            }
            foreach (var d in loadedClips)
            {
                AnimClip? h = null;
                if (!d.name.Contains(IdleLevel1Name, StringComparison.Ordinal))
                {
                    h = new AnimClip(d);
                    h.Mirror();
                    h.SortAllFrames();
                }
                Register(d);
                if (h != null) Register(h);
            }
            AnalyseContacts(skeleton);
            BuildFilterRows();
        }
        catch
        {
            // No partial library: a failed load leaves nothing to query.
            list.Clear();
            typeTree = new AnimTypeTree();
            meetsBall = [];
            contactTracks = [];
            touchFrames = [];
            touchPoints = [];
            filterRows = [];
            throw;
        }
        finally
        {
            templateInfo = null;
        }
    }

    private void Register(AnimClip c)
    {
        var list = Clips;
        c.props.complexity = ComputeComplexity(c);
        c.props.touchFrame = FindTouchFrame(c, templateInfo!);
        c.SelectNearestDirection(directions);
        c.props.endMotionId = FindEndMotionId(c.GetEndVelocity());
        list.Add(c);
        templateInfo!.nodeMatrix.Clear();
        c.BuildAnkleTracks(templateInfo);
        templateInfo.nodeMatrix.Clear();
        c.MarkName();
        c.ankleFrames = new AnkleFrameCache(Math.Max(c.GetFrameCount(), c.EffectiveFrameCount()) + 1);
        if (c.GetBallTrack() != null) c.rootFrames = new RootFrameCache(Math.Max(c.GetFrameCount(), c.EffectiveFrameCount()) + 1);
        typeTree!.Insert(list.Count - 1, c);
    }

    public List<AnimClip> GetClips() => Clips;

    public AnimClip GetClip(int index) => GetClipAt(index);

    /// <summary>The clip at an index; an index outside the list is the caller's fault and says which and how many.</summary>
    public AnimClip GetClipAt(int index)
    {
        var list = Clips;
        if ((uint)index >= (uint)list.Count) ThrowOutside(index, list.Count);
        return list[index];
    }

    /// <summary>The index of the clip with this name, or −1.</summary>
    public int IndexOf(string clipName)
    {
        var list = Clips;
        for (int i = 0; i < list.Count; i++) if (list[i].name == clipName) return i;
        return -1;
    }

    /// <summary>The clip the animation preview loops in a full library.</summary>
    public const int PreviewClipIndex = 914;

    /// <summary>
    /// The preview's clip: 914, or in a smaller library its last clip (said once in the log); −1, with an error, when
    /// the library is empty.
    /// </summary>
    public int PreviewClip()
    {
        int n = Clips.Count;
        if (n == 0)
        {
            Log.Error("animation library: no clips, the preview has nothing to play");
            return -1;
        }
        if (n > PreviewClipIndex) return PreviewClipIndex;
        Log.Warning($"animation library: {n} clips, fewer than the preview's clip {PreviewClipIndex}; it plays clip {n - 1} instead");
        return n - 1;
    }

    /// <summary>The first clip that starts and ends standing still (a humanoid's first idle), or −1, said in the log.</summary>
    public int FirstIdleClip()
    {
        var q = new AnimQuery
        {
            hasCommand = true,
            command = ActionType.Movement,
            useMoveMode = true,
            currentMoveMode = Gait.Idle,
            useEndMoveMode = true,
            endMoveMode = Gait.Idle,
        };
        var result = new List<int>();
        Query(result, q);
        if (result.Count > 0) return result[0];
        Log.Error("animation library: no movement clip from standing to standing, so no humanoid has a first idle clip");
        return -1;
    }

    public MotionSample GetMotionSample(int id)
    {
        var list = motionSamples ?? throw new ObjectDisposedException(nameof(AnimationLibrary), "the animation library was released");
        if ((uint)id >= (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"motion sample {id} is outside the {list.Count} samples");
        return list[id];
    }

    public int MotionSampleCount => motionSamples?.Count ?? 0;

    /// <summary>Ends the library's life: clips, samples, tree and pool are dropped; every later call fails.</summary>
    public void Release()
    {
        clips?.Clear();
        clips = null;
        motionSamples?.Clear();
        motionSamples = null;
        typeTree = null;
        filterRows = [];
        templateInfo = null;
        lock (indexPoolLock)
        {
            indexListPool?.Clear();
            indexListPool = null;
        }
    }

    private List<int> TakeWorkingList()
    {
        lock (indexPoolLock)
        {
            var pool = indexListPool ?? throw new ObjectDisposedException(nameof(AnimationLibrary), "the animation library was released");
            if (pool.Count > 0) return pool.Pop();
        }
        return new List<int>(WorkingListCapacity);
    }

    private void ReturnWorkingList(List<int> list)
    {
        list.Clear();
        lock (indexPoolLock) indexListPool?.Push(list);
    }

    // ---- the reference motions ----

    private static readonly int[] s_sampleDegrees = [0, 20, 45, 90, 135, 179, -20, -45, -90, -135, 0];

    private static void BuildMotionSamples(List<MotionSample> samples)
    {
        samples.Add(new MotionSample { id = 0, mode = Gait.Idle, angle = SFix.kZero, position = SRawVector3.zero });
        long degree = SFix.kPiRaw / 180;
        foreach (var (mode, speed) in new[] { (Gait.Dribble, 35000L), (Gait.Walk, 50000L), (Gait.Sprint, 80000L) })
            foreach (int deg in s_sampleDegrees)
            {
                var angle = new SFix(degree * deg);
                var p = SRawVector3.SV0m10.GetRotated2D(angle) * speed / 10000;
                samples.Add(new MotionSample { id = samples.Count, mode = mode, angle = angle, position = p });
            }
    }
}
