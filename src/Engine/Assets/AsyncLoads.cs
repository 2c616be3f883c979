using Engine.Core;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>A load that completes in the async-completions phase of a later frame.</summary>
public class AssetLoad : PendingOperation
{
    public Asset? Asset { get; internal set; }
    internal void Finish() => Complete();
}

/// <summary>Loading a resource asynchronously.</summary>
public sealed class ContentLoad : AssetLoad;

/// <summary>Loading a bundle asynchronously.</summary>
public sealed class BundleLoad : PendingOperation
{
    public AssetBundle? Bundle { get; internal set; }
    internal void Finish() => Complete();
}

/// <summary>
/// Reads on a worker (or at once with synchronous I/O), then finishes on the main thread in phase 4
/// of a frame after the one that asked, never inside the call.
/// </summary>
internal sealed class AsyncLoads
{
    private sealed class Job
    {
        public required int StartFrame;
        public required Func<object?> Read;
        public required Action<object?, Exception?> Finish;
        public Task<object?>? Task;
        public object? Result;
        public Exception? Error;
        public bool ReadDone;
    }

    private readonly EngineContext _ctx;
    private readonly List<Job> _jobs = [];

    private AsyncLoads(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.AddHook(FramePhase.AsyncCompletions, Process);
    }

    public static AsyncLoads Of(EngineContext ctx) => ctx.Service(c => new AsyncLoads(c));

    public int Pending => _jobs.Count;

    /// <param name="read">runs on a worker thread: file reads only, no engine objects</param>
    /// <param name="finish">runs on the main thread with the read's result or its exception</param>
    public void Start(Func<object?> read, Action<object?, Exception?> finish)
    {
        var job = new Job { StartFrame = _ctx.TimeState.FrameCount, Read = read, Finish = finish };
        if (_ctx.Options.SynchronousIo)
        {
            try { job.Result = read(); }
            catch (Exception e) { job.Error = e; }
            job.ReadDone = true;
        }
        else job.Task = System.Threading.Tasks.Task.Run(read);
        _jobs.Add(job);
    }

    private void Process()
    {
        int frame = _ctx.TimeState.FrameCount;
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (job.StartFrame >= frame) continue;
            if (!job.ReadDone)
            {
                if (job.Task == null || !job.Task.IsCompleted) continue;
                if (job.Task.IsCompletedSuccessfully) job.Result = job.Task.Result;
                else job.Error = job.Task.Exception?.GetBaseException();
                job.ReadDone = true;
            }
            _jobs.RemoveAt(i--);
            try { job.Finish(job.Result, job.Error); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Tests and shutdown: waits for every worker read.</summary>
    public void WaitForReads()
    {
        foreach (var j in _jobs) j.Task?.Wait();
    }
}
