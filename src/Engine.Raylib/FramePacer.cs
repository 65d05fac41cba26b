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
    public static readonly TimeSpan InitialMargin = TimeSpan.FromMilliseconds(0.5);

    /// <summary>The margin never goes below this: what a sleep that wakes on time is still late by.</summary>
    public static readonly TimeSpan SmallestMargin = TimeSpan.FromMilliseconds(0.1);

    /// <summary>Nor above this: on a machine so busy that sleeps wake later still, yielding longer would not keep time either.</summary>
    public static readonly TimeSpan LargestMargin = TimeSpan.FromMilliseconds(2);

    // The margin follows the 95th percentile of how late sleeps wake: a frame whose sleep woke past the slot's end
    // raises it by 19 steps, one that woke in time lowers it by one. A single very late wake-up on a busy
    // machine then moves it a little, where covering each one at once had every frame yield for milliseconds.
    private static readonly TimeSpan marginStep = TimeSpan.FromMilliseconds(0.01);
    private const int StepsUp = 19;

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
        if (latest is { } worst)
            margin = Clamp(worst > margin ? margin + (marginStep * StepsUp) : margin - marginStep);
    }

    private static TimeSpan Clamp(TimeSpan value) =>
        value < SmallestMargin ? SmallestMargin : value > LargestMargin ? LargestMargin : value;
}
