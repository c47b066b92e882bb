using System.Runtime.InteropServices;

namespace Game.Platform.Raylib;

/// <summary>
/// The CPU time the calling thread has used, where the system tells it (Linux). The figures tell
/// the main thread's own work apart from time spent waiting on the graphics driver.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3;

    public static bool IsAvailable { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>Seconds of CPU time used by this thread so far; 0 where that is not known.</summary>
    public static double Seconds() => IsAvailable && TryRead(out var seconds) ? seconds : 0.0;

    private static bool TryRead(out double seconds)
    {
        seconds = 0.0;
        try
        {
            if (clock_gettime(ThreadCpuTimeClock, out var time) != 0) return false;
            seconds = time.Seconds + time.Nanoseconds * 1e-9;
            return true;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
