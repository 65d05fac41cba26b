using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hillfire.Engine.Raylib;

/// <summary>The machine's monotonic clock; on Linux its sleeps have microseconds, not whole milliseconds.</summary>
internal sealed partial class SystemPacingClock : IPacingClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public TimeSpan now => Stopwatch.GetElapsedTime(start);

    public void Sleep(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero)
            return;
        // Thread.Sleep rounds down to whole milliseconds, which would leave up to a millisecond to spin away.
        if (OperatingSystem.IsLinux())
        {
            var ticks = duration.Ticks;
            var request = new TimeSpec { seconds = ticks / TimeSpan.TicksPerSecond, nanoseconds = ticks % TimeSpan.TicksPerSecond * 100 };
            // Interrupted by a signal it returns early: the pacer's loop then sleeps again for what is left.
            _ = NanoSleep(request, IntPtr.Zero);
            return;
        }
        Thread.Sleep(duration);
    }

    public void Yield() => Thread.Yield();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, IntPtr remaining);
}
