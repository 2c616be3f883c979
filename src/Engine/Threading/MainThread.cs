using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Threading;

public sealed class WrongThreadException(string message) : InvalidOperationException(message);

/// <summary>The queue through which other threads reach the main thread. Drained once per frame.</summary>
public static class MainThread
{
    /// <summary>True on the thread that runs the current engine context's frames (or when no context exists).</summary>
    public static bool IsCurrent
    {
        get
        {
            var ctx = EngineContext.CurrentOrNull;
            return ctx == null || ctx.MainThreadId == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Runs the action on the main thread in the next main-thread phase.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var ctx = EngineContext.CurrentOrNull ?? throw new InvalidOperationException("MainThread.Post needs an engine context");
        ctx.Posted.Enqueue(action);
    }

    public static void AssertCurrent()
    {
        if (!IsCurrent) throw new WrongThreadException("engine objects may only be touched on the main thread");
    }

    /// <summary>Runs the actions queued before the drain began; later posts wait for the next frame.</summary>
    internal static void Drain(ConcurrentQueue<Action> queue)
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>
/// A worker that runs one batch per release, for the simulation's second thread.
/// "Signal done and wait for go" is a single operation so no release can be missed.
/// </summary>
public sealed class StepWorker : IDisposable
{
    private readonly Action _batch;
    private readonly Action<Exception> _onError;
    private readonly ManualResetEvent _go = new(false);
    private readonly ManualResetEvent _done = new(true);
    private readonly Thread _thread;
    private volatile bool _stop;
    private int _outstanding;

    public StepWorker(string name, Action batch, Action<Exception> onError)
    {
        _batch = batch;
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool BatchOutstanding => Volatile.Read(ref _outstanding) != 0;
    public bool IsWorkerThread => Thread.CurrentThread == _thread;

    public void Release()
    {
        if (_stop) throw new ObjectDisposedException(nameof(StepWorker));
        if (Interlocked.Exchange(ref _outstanding, 1) == 1) return;
        _done.Reset();
        _go.Set();
    }

    public void WaitDone()
    {
        if (!BatchOutstanding) return;
        _done.WaitOne();
        Volatile.Write(ref _outstanding, 0);
    }

    private void Run()
    {
        _go.WaitOne();
        while (!_stop)
        {
            _go.Reset();
            try { _batch(); }
            catch (Exception e)
            {
                try { _onError(e); } catch { /* the error handler must not kill the worker */ }
            }
            WaitHandle.SignalAndWait(_done, _go);
        }
        _done.Set();
    }

    public void Dispose()
    {
        if (_stop) return;
        WaitDone();
        _stop = true;
        _go.Set();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
