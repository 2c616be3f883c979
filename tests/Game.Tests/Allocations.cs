namespace Game.Tests;

/// <summary>
/// Allocation checks for code that draws on class-wide pools. Tests running side by side can hold pooled
/// records at the moment a measured run asks for one, so that run grows the pool once; a real allocation per
/// step shows in every run, so a loop is measured up to three times and must allocate nothing in one of them.
/// </summary>
internal static class Allocations
{
    public static void None(Action run, int attempts = 3)
    {
        long last = 0;
        for (int i = 0; i < attempts; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            if (last == 0) return;
        }
        Assert.Equal(0, last);
    }
}
