namespace Hillfire.Engine.Raylib;

/// <summary>
/// Holds the window to a frame rate where the driver does not wait for the display's refresh (a virtual display,
/// a driver that ignores the swap interval): without it the loop draws as fast as the machine goes and keeps
/// the cores of a software renderer busy for frames nobody sees. Called once a frame, after the frame is shown,
/// it sleeps until a little before the frame's slot ends and yields the core for the rest, so frames start on a
/// steady schedule without a core spinning through the wait.
/// </summary>
public sealed class FramePacer
{
    /// <summary>What a sleep needs left over at first, before the clock has shown how late its sleeps wake.</summary>
    public static readonly TimeSpan InitialMargin = TimeSpan.FromMilliseconds(1);

    private static readonly TimeSpan smallestMargin = TimeSpan.FromMilliseconds(0.1);
    private static readonly TimeSpan largestMargin = TimeSpan.FromMilliseconds(4);

    // Each frame the margin shrinks by this much, so one late wake-up on a busy machine does not make every later wait spin longer.
    private static readonly TimeSpan marginEasing = TimeSpan.FromMilliseconds(0.05);

    private readonly IPacingClock clock;
    private TimeSpan? slotEnd;

    public FramePacer(TimeSpan interval, IPacingClock clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        ArgumentNullException.ThrowIfNull(clock);
        this.interval = interval;
        this.clock = clock;
    }

    /// <summary>The time from one frame's start to the next.</summary>
    public TimeSpan interval { get; }

    /// <summary>How long before the slot's end the sleeping stops and yielding begins; follows how late the sleeps wake.</summary>
    public TimeSpan margin { get; private set; } = InitialMargin;

    /// <summary>
    /// Waits until the current frame's slot is over; the first call starts the schedule. The slots follow one
    /// another without gaps, so a frame that started a little late is not followed by a late one; a frame that
    /// overran its slot starts a new schedule from now instead of being made up for by a burst of short frames.
    /// </summary>
    public void Wait()
    {
        var now = clock.now;
        if (slotEnd is not { } previous || previous + interval <= now)
        {
            slotEnd = now;
            return;
        }
        var end = previous + interval;
        slotEnd = end;
        // The margin stays fixed within a frame: a sleep that woke on time leaves exactly the margin, to be yielded away.
        TimeSpan? latest = null;
        while (end - now is var left && left > TimeSpan.Zero)
        {
            if (left > margin)
            {
                var asked = left - margin;
                clock.Sleep(asked);
                var after = clock.now;
                var late = after - now - asked;
                latest = latest is { } l && l > late ? l : late;
                now = after;
            }
            else
            {
                clock.Yield();
                now = clock.now;
            }
        }
        // Cover the latest wake-up's lateness, and let the margin ease down while sleeps wake on time.
        if (latest is { } worst)
            margin = Clamp(worst + smallestMargin > margin ? worst + smallestMargin : margin - marginEasing);
    }

    private static TimeSpan Clamp(TimeSpan value) =>
        value < smallestMargin ? smallestMargin : value > largestMargin ? largestMargin : value;
}
