using BenchmarkDotNet.Attributes;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Tools;
using Tools.Anim;

/// <summary>
/// Reading the whole generated clip library with its mirrors, every derived value and the type tree, as a match
/// start does; then the per-tick reads: one bone sampled in fixed point, a whole pose, one tree query.
/// </summary>
[MemoryDiagnoser]
public class ClipBenchmarks
{
    private List<(string Name, string Text)> _texts = [];
    private AnimClip _clip = null!;
    private AnimTypeTree _tree = null!;
    private readonly List<int> _result = new(3000);
    private readonly AnimQuery _query = new() { hasCommand = true, command = ActionType.Movement, useMoveMode = true, currentMoveMode = Game.Match.Sim.Gait.Walk, useDirection = true, direction = SRawVector3.SV0m10 };

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "FootballGame.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("run the benchmarks inside the checkout");
        var context = new ContentBuildContext(Path.Combine(root.FullName, "content"), Path.GetTempPath());
        foreach (var spec in AnimationStep.ReadRecipes(context)) _texts.Add((spec.Name, Actions.Build(spec).Write()));
        _texts.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        _tree = LoadAndDeriveLibrary();
        if (!AnimClip.TryRead("run_walk_cycle", _texts.Single(t => t.Name == "run_walk_cycle").Text, out _clip, out var e)) throw e!;
        Console.WriteLine($"// {_texts.Count} clip texts, walk cycle {_clip.GetFrameCount()} frames");
    }

    /// <summary>Every text read, mirrored, derived and filed.</summary>
    [Benchmark]
    public AnimTypeTree LoadAndDeriveLibrary()
    {
        var tree = new AnimTypeTree();
        int index = 0;
        foreach (var (name, text) in _texts)
        {
            if (!AnimClip.TryRead(name, text, out var clip, out var error)) throw error!;
            if (name.Contains("templates", StringComparison.Ordinal)) continue;
            Derive(clip);
            tree.Insert(index++, clip);
            if (name.Contains("000_idlelevel1", StringComparison.Ordinal)) continue;
            var mirror = new AnimClip(clip);
            mirror.Mirror();
            mirror.SortAllFrames();
            Derive(mirror);
            tree.Insert(index++, mirror);
        }
        return tree;
    }

    private static void Derive(AnimClip c)
    {
        c.GetRootDisplacement();
        c.GetStartVelocity();
        c.GetEndVelocity();
        c.GetStartHeading();
        c.GetEndTurn();
        c.GetEndTurnFix();
        c.GetStartFacing();
        c.GetEndTurnDirection();
        c.GetEndFacingFromMove();
        c.GetEndFacing();
    }

    /// <summary>One bone at a time between two keys, in fixed point.</summary>
    [Benchmark]
    public FixQuaternion SampleOneBone()
    {
        var r = FixQuaternion.one;
        var p = SRawVector3.zero;
        _clip.SampleAtFrame("left_knee", 7, ref r, ref p, true, true);
        return r;
    }

    /// <summary>Every track of the clip at one frame: a player's whole pose.</summary>
    [Benchmark]
    public long SampleWholePose()
    {
        long sum = 0;
        foreach (var t in _clip.tracks)
        {
            _clip.SampleTrack(t, 7, out FixQuaternion r, out SRawVector3 p, true, true);
            sum += r.w + p.z;
        }
        return sum;
    }

    [Benchmark]
    public int QueryTree()
    {
        _result.Clear();
        _tree.Collect(_result, _query);
        return _result.Count;
    }
}
