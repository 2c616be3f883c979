using System.Runtime.CompilerServices;

namespace Game.Tests;

internal static class TestThreads
{
    // Many tests wait on sockets, workers and the team thread with short sleeps on pool threads; with the whole
    // suite running side by side the pool would add threads one at a time and a loopback connect could wait
    // seconds for a thread to run its completion.
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
