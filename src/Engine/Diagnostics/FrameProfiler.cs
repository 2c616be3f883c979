using System.Diagnostics;
using System.Globalization;

namespace Engine.Diagnostics;

/// <summary>The parts a frame's time is split into. The main thread's parts add up to the frame's interval.</summary>
public enum FramePart
{
    /// <summary>Main-thread time no other part claims (input, the engine's queues, the loop itself).</summary>
    Other,
    /// <summary>The match's steps when they run on the main thread (without the team thread).</summary>
    Steps,
    /// <summary>The main thread waiting for the team thread's batch of steps.</summary>
    StepWait,
    /// <summary>The HUD's per-frame work, the match's script calls and the work queued for the main thread.</summary>
    ScriptsAndHud,
    /// <summary>Components' updates, routines, delayed calls, tweens and the UI layout outside the match driver.</summary>
    Components,
    /// <summary>The players' and the ball's head bars and other 2D overlays placed over the pitch.</summary>
    HeadBars,
    /// <summary>The display buffers sampled and the models, poses and look targets put.</summary>
    Pose,
    /// <summary>The scene and the UI gathered into this frame's draw lists.</summary>
    Traversal,
    /// <summary>Skinned meshes posed on the CPU.</summary>
    Skinning,
    /// <summary>The renderer's own work between the draw calls: sorting, state, uniforms, uploads prepared.</summary>
    Submission,
    /// <summary>Inside the graphics driver: draw calls, buffer updates and batch flushes (its vertex work).</summary>
    Driver,
    /// <summary>Inside the graphics driver at the end of the frame: the last flush and the swap, which waits for the pixels.</summary>
    Present,
    /// <summary>Waiting for the frame's turn at the target frame rate.</summary>
    Pacing,
}

/// <summary>Spans of a frame on the main thread whose CPU time is measured (a few reads of the thread's clock a frame).</summary>
public enum CpuSpan
{
    /// <summary>From the frame's start to its drawing: the updates, the match's frame, the HUD.</summary>
    Update,
    /// <summary>The drawing: traversal, skinning, submission and the driver's work inside the draw calls.</summary>
    Render,
    /// <summary>The end of the frame and the swap.</summary>
    Present,
}

/// <summary>Per-frame counts the renderer reports.</summary>
public enum FrameCount
{
    DrawCalls,
    Vertices,
    /// <summary>Vertices written to the device this frame (uploads and in-place rewrites).</summary>
    VerticesUploaded,
    /// <summary>Bytes the main thread allocated in the frame.</summary>
    AllocatedBytes,
}

/// <summary>
/// Where a frame's time goes, part by part, over a fixed number of frames. The main thread enters and leaves parts
/// (nested parts are exclusive: time in an inner part is not counted in the outer one), so a frame's parts add up to
/// its interval; the team thread reports its batches alongside. Nothing is allocated per frame. One per engine
/// context (<see cref="EngineContext.Profiler"/>); none unless a run asks for it.
/// </summary>
public sealed class FrameProfiler
{
    private const int Parts = (int)FramePart.Pacing + 1;
    private const int Counts = (int)FrameCount.AllocatedBytes + 1;
    private const int MaxDepth = 32;

    private readonly int _mainThread;
    private readonly Func<long> _clock;
    private readonly long _frequency;
    private readonly Func<double>? _threadCpu;
    private readonly float[][] _samples = new float[Parts][];
    private readonly float[][] _counts = new float[Counts][];
    private readonly float[] _frame, _cpu, _teamSteps, _teamCpu;
    private readonly float[][] _spans = new float[Spans][];
    private readonly double[] _spanAcc = new double[Spans];
    private double _spanMark;
    private const int Spans = (int)CpuSpan.Present + 1;
    private readonly long[] _acc = new long[Parts];
    private readonly long[] _bytes = new long[Parts];
    private readonly float[][] _byteSamples = new float[Parts][];
    private long _lastBytes;
    private readonly long[] _count = new long[Counts];
    private readonly FramePart[] _stack = new FramePart[MaxDepth];
    private int _depth;
    private FramePart _current = FramePart.Other;
    private long _last, _frameStart;
    private double _cpuStart;
    private long _teamTicks, _allocatedStart;
    private readonly object _teamGate = new();
    private double _teamCpuSeconds;
    private bool _open;

    /// <param name="frames">frames to record; later frames are not recorded</param>
    /// <param name="threadCpu">seconds of CPU time the calling thread has used (none: no CPU figures)</param>
    /// <param name="clock">ticks of a monotonic clock (tests: their own); the stopwatch's by default</param>
    /// <param name="frequency">ticks per second of <paramref name="clock"/></param>
    public FrameProfiler(int frames, Func<double>? threadCpu = null, Func<long>? clock = null, long frequency = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Capacity = frames;
        _mainThread = Environment.CurrentManagedThreadId;
        _clock = clock ?? Stopwatch.GetTimestamp;
        _frequency = clock == null ? Stopwatch.Frequency : frequency > 0 ? frequency : throw new ArgumentOutOfRangeException(nameof(frequency));
        _threadCpu = threadCpu;
        for (int i = 0; i < Parts; i++)
        {
            _samples[i] = new float[frames];
            _byteSamples[i] = new float[frames];
        }
        for (int i = 0; i < Counts; i++) _counts[i] = new float[frames];
        _frame = new float[frames];
        _cpu = new float[frames];
        _teamSteps = new float[frames];
        _teamCpu = new float[frames];
        for (int i = 0; i < Spans; i++) _spans[i] = new float[frames];
    }

    /// <summary>The CPU time since the last mark (or the frame's start) is counted in <paramref name="span"/> (main thread).</summary>
    public void MarkCpu(CpuSpan span)
    {
        if (_threadCpu == null || !_open || Environment.CurrentManagedThreadId != _mainThread) return;
        double now = _threadCpu();
        _spanAcc[(int)span] += now - _spanMark;
        _spanMark = now;
    }

    public int Capacity { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    public bool Full => Frames >= Capacity;

    /// <summary>The frame's part changes to <paramref name="part"/> until the matching <see cref="Leave"/> (main thread only).</summary>
    public void Enter(FramePart part)
    {
        if (Environment.CurrentManagedThreadId != _mainThread || _depth == MaxDepth) return;
        long now = _clock();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _acc[(int)_current] += now - _last;
        _bytes[(int)_current] += bytes - _lastBytes;
        _last = now;
        _lastBytes = bytes;
        _stack[_depth++] = _current;
        _current = part;
    }

    public void Leave()
    {
        if (Environment.CurrentManagedThreadId != _mainThread || _depth == 0) return;
        long now = _clock();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _acc[(int)_current] += now - _last;
        _bytes[(int)_current] += bytes - _lastBytes;
        _last = now;
        _lastBytes = bytes;
        _current = _stack[--_depth];
    }

    /// <summary>Enters <paramref name="part"/> for a using block.</summary>
    public Section Measure(FramePart part)
    {
        Enter(part);
        return new Section(this);
    }

    public void Count(FrameCount what, long n)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) _count[(int)what] += n;
    }

    /// <summary>A batch of steps the team thread ran (any thread): its length and CPU time, counted in the frame it ends in.</summary>
    public void AddTeamBatch(long ticks, double cpuSeconds)
    {
        Interlocked.Add(ref _teamTicks, ticks);
        lock (_teamGate) _teamCpuSeconds += cpuSeconds;
    }

    /// <summary>The calling thread's CPU seconds, when the profiler was given a clock for it.</summary>
    public double ThreadCpuSeconds() => _threadCpu?.Invoke() ?? 0;

    public long Now() => _clock();

    /// <summary>Closes the running frame (if any) and opens the next; the loop calls it as each frame begins.</summary>
    public void NextFrame()
    {
        if (Environment.CurrentManagedThreadId != _mainThread) return;
        long now = _clock();
        double cpu = ThreadCpuSeconds();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_open)
        {
            _count[(int)FrameCount.AllocatedBytes] = allocated - _allocatedStart;
            Close(now, cpu);
        }
        _allocatedStart = _lastBytes = allocated;
        _open = true;
        _frameStart = _last = now;
        _cpuStart = _spanMark = cpu;
        Array.Clear(_spanAcc);
        _depth = 0;
        _current = FramePart.Other;
        Array.Clear(_acc);
        Array.Clear(_bytes);
        Array.Clear(_count);
        Interlocked.Exchange(ref _teamTicks, 0);
        lock (_teamGate) _teamCpuSeconds = 0;
    }

    private void Close(long now, double cpu)
    {
        _acc[(int)_current] += now - _last;
        _bytes[(int)_current] += _allocatedStart + _count[(int)FrameCount.AllocatedBytes] - _lastBytes;
        if (Frames >= Capacity) return;
        int f = Frames++;
        for (int i = 0; i < Parts; i++)
        {
            _samples[i][f] = Ms(_acc[i]);
            _byteSamples[i][f] = _bytes[i];
        }
        for (int i = 0; i < Counts; i++) _counts[i][f] = _count[i];
        _frame[f] = Ms(now - _frameStart);
        _cpu[f] = (float)((cpu - _cpuStart) * 1000.0);
        for (int i = 0; i < Spans; i++) _spans[i][f] = (float)(_spanAcc[i] * 1000.0);
        _teamSteps[f] = Ms(Interlocked.Read(ref _teamTicks));
        lock (_teamGate) _teamCpu[f] = (float)(_teamCpuSeconds * 1000.0);
    }

    private float Ms(long ticks) => (float)(ticks * 1000.0 / _frequency);

    /// <summary>The milliseconds of a part in each recorded frame.</summary>
    public ReadOnlySpan<float> Samples(FramePart part) => _samples[(int)part].AsSpan(0, Frames);

    public ReadOnlySpan<float> Counted(FrameCount what) => _counts[(int)what].AsSpan(0, Frames);

    /// <summary>Each recorded frame's interval, from its start to the next frame's.</summary>
    public ReadOnlySpan<float> FrameTimes => _frame.AsSpan(0, Frames);

    /// <summary>The frame loop's own work in each frame: everything but the driver and the pacing wait.</summary>
    public float[] OwnWork()
    {
        var own = new float[Frames];
        for (int f = 0; f < Frames; f++)
            own[f] = _frame[f] - _samples[(int)FramePart.Driver][f] - _samples[(int)FramePart.Present][f] - _samples[(int)FramePart.Pacing][f];
        return own;
    }

    /// <summary>The mean and the 95th percentile (nearest rank) of some samples.</summary>
    public static (float Mean, float P95) Stats(ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return (0f, 0f);
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        int rank = (int)Math.Ceiling(0.95 * sorted.Length) - 1;
        return ((float)(sum / sorted.Length), sorted[Math.Clamp(rank, 0, sorted.Length - 1)]);
    }

    public static string Label(FramePart part) => part switch
    {
        FramePart.Steps => "simulation steps (main thread)",
        FramePart.StepWait => "waiting for the team thread's steps",
        FramePart.ScriptsAndHud => "scripts and the HUD",
        FramePart.Components => "components, routines, tweens, UI layout",
        FramePart.HeadBars => "head bars and overlays",
        FramePart.Pose => "pose sampling and output",
        FramePart.Traversal => "scene traversal",
        FramePart.Skinning => "skinning",
        FramePart.Submission => "draw submission",
        FramePart.Driver => "graphics driver: draw calls and flushes",
        FramePart.Present => "graphics driver: end of frame and swap",
        FramePart.Pacing => "pacing wait",
        _ => "other frame work",
    };

    /// <summary>The report: per part the mean and the 95th percentile in milliseconds, then the totals and counts.</summary>
    public IReadOnlyList<string> Report()
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string> { string.Create(c, $"frame profile: {Frames} frames; ms per frame, mean and 95th percentile (bytes allocated, mean)") };
        void Line(string name, ReadOnlySpan<float> values, string format = "0.00", float[]? bytes = null)
        {
            var (mean, p95) = Stats(values);
            string allocated = bytes != null ? string.Create(c, $" {Stats(bytes.AsSpan(0, Frames)).Mean,10:0}") : "";
            lines.Add(string.Create(c, $"  {name,-46} {mean.ToString(format, c),9} {p95.ToString(format, c),9}{allocated}"));
        }
        Line("simulation steps (team thread, alongside)", _teamSteps.AsSpan(0, Frames));
        for (int i = 0; i < Parts; i++) Line(Label((FramePart)i), Samples((FramePart)i), bytes: _byteSamples[i]);
        Line("frame interval", FrameTimes);
        Line("frame loop's own work (all but driver, pacing)", OwnWork());
        if (_threadCpu != null)
        {
            Line("main thread CPU time", _cpu.AsSpan(0, Frames));
            Line("  of it before the drawing", _spans[(int)CpuSpan.Update].AsSpan(0, Frames));
            Line("  of it in the drawing (with the driver's)", _spans[(int)CpuSpan.Render].AsSpan(0, Frames));
            Line("  of it in the end of frame and swap", _spans[(int)CpuSpan.Present].AsSpan(0, Frames));
            Line("team thread CPU time", _teamCpu.AsSpan(0, Frames));
        }
        Line("draw calls", Counted(FrameCount.DrawCalls), "0");
        Line("vertices drawn", Counted(FrameCount.Vertices), "0");
        Line("vertices uploaded", Counted(FrameCount.VerticesUploaded), "0");
        Line("bytes allocated on the main thread", Counted(FrameCount.AllocatedBytes), "0");
        return lines;
    }

    public readonly struct Section(FrameProfiler owner) : IDisposable
    {
        public void Dispose() => owner.Leave();
    }
}

/// <summary>The running context's profiler, for code that marks its parts; nothing happens without one.</summary>
public static class Profile
{
    public static FrameProfiler? Current => EngineContext.CurrentOrNull?.Profiler;

    /// <summary>Marks a part for a using block: <c>using var _ = Profile.Part(FramePart.Pose);</c></summary>
    public static Section Part(FramePart part)
    {
        var p = Current;
        p?.Enter(part);
        return new Section(p);
    }

    public readonly struct Section(FrameProfiler? owner) : IDisposable
    {
        public void Dispose() => owner?.Leave();
    }
}
