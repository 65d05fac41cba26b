using Hillfire.Engine.Raylib;

namespace Hillfire.Tests.Desktop;

public sealed class FramePacerTests
{
    private static readonly TimeSpan sixtieth = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>A clock that moves only when the pacer waits or a test does the frame's work; its sleeps wake as late as <see cref="lateness"/> says.</summary>
    private sealed class FakeClock : IPacingClock
    {
        public static readonly TimeSpan YieldStep = TimeSpan.FromMicroseconds(20);

        public TimeSpan now { get; set; }

        public Func<TimeSpan, TimeSpan> lateness { get; set; } = _ => TimeSpan.Zero;

        public List<TimeSpan> sleeps { get; } = new();

        public int yields { get; set; }

        public void Sleep(TimeSpan duration)
        {
            sleeps.Add(duration);
            now += duration + lateness(duration);
        }

        public void Yield()
        {
            yields++;
            now += YieldStep;
        }
    }

    /// <summary>Runs frames of the given work each; returns when each frame's wait ended.</summary>
    private static List<TimeSpan> Run(FramePacer pacer, FakeClock clock, params TimeSpan[] work)
    {
        var ends = new List<TimeSpan>();
        foreach (var w in work)
        {
            clock.now += w;
            pacer.Wait();
            ends.Add(clock.now);
        }
        return ends;
    }

    private static TimeSpan[] Frames(int count, double workMs) => Enumerable.Repeat(TimeSpan.FromMilliseconds(workMs), count).ToArray();

    [Fact]
    public void Frames_end_on_a_steady_schedule_with_one_sleep_each_and_a_short_yield_at_the_end()
    {
        var clock = new FakeClock { now = TimeSpan.FromSeconds(5) };
        var pacer = new FramePacer(sixtieth, clock);

        var ends = Run(pacer, clock, Frames(61, 4));

        // The first frame starts the schedule without a wait (60 sleeps for 61 frames); every later one ends on its slot's end, give or take one yield.
        for (var k = 1; k < ends.Count; k++)
            Assert.InRange(ends[k] - (ends[0] + (k * sixtieth)), TimeSpan.Zero, FakeClock.YieldStep);
        Assert.Equal(60, clock.sleeps.Count);
        // Each sleep leaves only the margin to yield away, and the margin shrinks while sleeps wake on time.
        Assert.All(clock.sleeps, s => Assert.InRange(s, sixtieth - TimeSpan.FromMilliseconds(4) - FramePacer.InitialMargin, sixtieth - TimeSpan.FromMilliseconds(4)));
        Assert.True(pacer.margin < FramePacer.InitialMargin, $"margin {pacer.margin}");
        Assert.True(clock.yields * FakeClock.YieldStep < 60 * (FramePacer.InitialMargin + FakeClock.YieldStep), $"{clock.yields} yields");
    }

    [Fact]
    public void Sleeps_that_wake_late_widen_the_margin_until_frames_end_on_time_and_it_eases_back_once_they_wake_on_time()
    {
        var lateness = TimeSpan.FromMilliseconds(1.5);
        var clock = new FakeClock { lateness = _ => lateness };
        var pacer = new FramePacer(sixtieth, clock);

        var ends = Run(pacer, clock, Frames(60, 5));

        // While the margin grows, frames end late by what the sleep overslept at most: the schedule is kept, so lateness does not add up.
        for (var k = 1; k < ends.Count; k++)
            Assert.InRange(ends[k] - (ends[0] + (k * sixtieth)), TimeSpan.Zero, lateness - FramePacer.InitialMargin + FakeClock.YieldStep);
        // Once it covers the lateness, every frame ends on its slot's end, give or take a step of the margin and a yield.
        for (var k = 10; k < ends.Count; k++)
            Assert.InRange(ends[k] - (ends[0] + (k * sixtieth)), TimeSpan.Zero, TimeSpan.FromMilliseconds(0.01) + FakeClock.YieldStep);
        Assert.InRange(pacer.margin, lateness - TimeSpan.FromMilliseconds(0.01), lateness + TimeSpan.FromMilliseconds(0.2));

        clock.lateness = _ => TimeSpan.Zero;
        Run(pacer, clock, Frames(200, 5));
        Assert.Equal(FramePacer.SmallestMargin, pacer.margin);
    }

    [Fact]
    public void A_rare_very_late_wake_up_moves_the_margin_a_little_and_delays_only_its_own_frame()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(sixtieth, clock);
        var frame = 0;
        // Sleeps wake 0.05 ms late, and one in 50 wakes 3 ms late, as on a machine with every core busy.
        clock.lateness = _ => TimeSpan.FromMilliseconds(++frame % 50 == 0 ? 3 : 0.05);

        var ends = Run(pacer, clock, Frames(500, 5));

        Assert.InRange(pacer.margin, FramePacer.SmallestMargin, TimeSpan.FromMilliseconds(0.5));
        var late = Enumerable.Range(1, ends.Count - 1).Where(k => ends[k] - (ends[0] + (k * sixtieth)) > FakeClock.YieldStep).ToList();
        Assert.InRange(late.Count, 1, 10);
        Assert.All(late, k => Assert.InRange(ends[k] - (ends[0] + (k * sixtieth)), TimeSpan.Zero, TimeSpan.FromMilliseconds(3)));
        Assert.All(late, k => Assert.DoesNotContain(k + 1, late));
    }

    [Fact]
    public void A_frame_that_overruns_its_slot_is_not_made_up_for_by_short_frames()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(sixtieth, clock);
        Run(pacer, clock, Frames(3, 4));
        var sleepsBefore = clock.sleeps.Count;

        var ends = Run(pacer, clock, TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(4), TimeSpan.FromMilliseconds(4));

        Assert.Equal(sleepsBefore + 2, clock.sleeps.Count);
        // The long frame returns at once; the next ones get whole slots counted from its end.
        Assert.InRange(ends[1] - ends[0], sixtieth, sixtieth + FakeClock.YieldStep);
        Assert.InRange(ends[2] - ends[1], sixtieth - FakeClock.YieldStep, sixtieth + FakeClock.YieldStep);
    }

    [Fact]
    public void A_sleep_cut_short_is_followed_by_another_one_for_what_is_left()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(sixtieth, clock);
        Run(pacer, clock, TimeSpan.Zero);
        // A signal wakes the first sleep of the frame after 3 ms.
        clock.lateness = asked => clock.sleeps.Count == 1 ? TimeSpan.FromMilliseconds(3) - asked : TimeSpan.Zero;

        var ends = Run(pacer, clock, TimeSpan.FromMilliseconds(1));

        Assert.Equal(2, clock.sleeps.Count);
        Assert.InRange(ends[0] - sixtieth, TimeSpan.Zero, FakeClock.YieldStep);
    }

    [Fact]
    public void The_interval_must_be_positive() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(TimeSpan.Zero, new FakeClock()));
}
