namespace Engine.Tests;

internal static class Allocations
{
    /// <summary>Bytes allocated on this thread by the work, the least of three runs (a list may grow once).</summary>
    public static long Least(Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
