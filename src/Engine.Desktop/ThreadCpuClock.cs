using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The CPU time the calling thread has used, from the system's per-thread clock (Linux; elsewhere none).</summary>
public static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The reader, or none where the system has no such clock.</summary>
    public static Func<double>? Reader => OperatingSystem.IsLinux() && Environment.Is64BitProcess ? Seconds : null;

    private static double Seconds() => ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
}
