namespace Hillfire.Engine.Raylib;

/// <summary>
/// Tells from the frames' intervals whether the buffer swap waits for the display's refresh. The window asks the
/// driver for vsync, but a virtual display or a driver setting may ignore it; then most frames come much faster
/// than the refresh. A frame slower than the refresh proves nothing (loading, a slow machine) and neither does
/// one quick frame (a swap after a slow frame may not wait), so the watch judges a window of frames by its median.
/// </summary>
public sealed class VsyncWatch
{
    /// <summary>The frames judged together.</summary>
    public const int Window = 30;

    /// <summary>The refresh assumed when the monitor does not tell its own.</summary>
    public const int AssumedRefresh = 60;

    private readonly double[] intervals = new double[Window];
    private int count;

    /// <param name="refreshRate">The monitor's refresh in Hz; 0 or less when it is not known.</param>
    public VsyncWatch(int refreshRate) =>
        refreshPeriod = TimeSpan.FromSeconds(1.0 / (refreshRate > 0 ? refreshRate : AssumedRefresh));

    public TimeSpan refreshPeriod { get; }

    /// <summary>Set once a window of frames came faster than the refresh allows: the swap does not wait.</summary>
    public bool ignored { get; private set; }

    /// <summary>The median interval of the window that showed it, for the log.</summary>
    public TimeSpan medianInterval { get; private set; }

    /// <summary>Notes one frame's interval (from one shown frame to the next); true at the frame that shows vsync is ignored.</summary>
    public bool Observe(TimeSpan interval)
    {
        if (ignored)
            return false;
        intervals[count++] = interval.TotalSeconds;
        if (count < Window)
            return false;
        count = 0;
        Array.Sort(intervals);
        var median = (intervals[(Window / 2) - 1] + intervals[Window / 2]) / 2;
        // A quarter below the refresh: swaps that wait never come this fast for long, even with a jittery clock.
        if (median >= refreshPeriod.TotalSeconds * 0.75)
            return false;
        medianInterval = TimeSpan.FromSeconds(median);
        ignored = true;
        return true;
    }
}
