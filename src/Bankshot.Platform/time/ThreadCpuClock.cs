using System.Runtime.InteropServices;

namespace Bankshot.Platform;

/// <summary>
/// The processor time the calling thread has used, to say what a frame cost the game's own thread whatever else
/// the machine was doing at the time (a busy machine stretches the wall clock, not this). Linux and macOS read it
/// to the nanosecond; elsewhere, or where the call fails, it is not known (NaN) and callers fall back on the wall.
/// </summary>
public static class ThreadCpuClock
{
    private const int LinuxThreadClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private const int MacThreadClock = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly int Clock = OperatingSystem.IsLinux() ? LinuxThreadClock : OperatingSystem.IsMacOS() ? MacThreadClock : -1;
    private static bool _failed;

    /// <summary>Milliseconds of processor time this thread has used so far (NaN: not known here).</summary>
    public static double Milliseconds()
    {
        if (Clock < 0 || _failed) return double.NaN;
        try
        {
            if (ClockGetTime(Clock, out var t) != 0) return double.NaN;
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _failed = true;
            return double.NaN;
        }
    }
}
