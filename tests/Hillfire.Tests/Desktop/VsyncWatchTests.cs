using Hillfire.Engine.Raylib;

namespace Hillfire.Tests.Desktop;

public sealed class VsyncWatchTests
{
    /// <summary>The frame (counted from 1) at which the watch judged vsync ignored, or null.</summary>
    private static int? JudgedAt(VsyncWatch watch, IEnumerable<double> intervalsMs)
    {
        var frame = 0;
        foreach (var ms in intervalsMs)
        {
            frame++;
            if (watch.Observe(TimeSpan.FromMilliseconds(ms)))
                return frame;
        }
        return null;
    }

    private static IEnumerable<double> Repeat(double ms, int count) => Enumerable.Repeat(ms, count);

    public static TheoryData<string, int, double[], int?> Cases => new()
    {
        // A virtual display: frames as fast as the machine draws them.
        { "390 frames a second at 60 Hz", 60, Repeat(2.56, 300).ToArray(), VsyncWatch.Window },
        // Swaps that wait, with the clock's jitter.
        { "held to 60 Hz", 60, Enumerable.Range(0, 300).Select(i => 16.67 + (i % 3 - 1) * 0.4).ToArray(), null },
        { "held to 144 Hz", 144, Repeat(6.94, 300).ToArray(), null },
        { "144 frames a second on a 60 Hz monitor", 60, Repeat(6.94, 300).ToArray(), VsyncWatch.Window },
        // A monitor that does not tell its refresh is taken to be 60 Hz.
        { "unknown refresh, held to 60", 0, Repeat(16.67, 300).ToArray(), null },
        { "unknown refresh, fast frames", 0, Repeat(3, 300).ToArray(), VsyncWatch.Window },
        // A swap after a slow frame may not wait; a few quick ones among waiting swaps prove nothing.
        { "held to 60 with a quick swap every 4th frame", 60, Enumerable.Range(0, 300).Select(i => i % 4 == 0 ? 1.0 : 16.67).ToArray(), null },
        // Loading frames slower than the refresh hide the fast swaps of their window; the next window shows them.
        { "a slow start, then fast frames", 60, Repeat(50, 20).Concat(Repeat(2.5, 280)).ToArray(), 2 * VsyncWatch.Window },
        { "a slow machine without vsync", 60, Repeat(25, 300).ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Vsync_is_judged_ignored_only_when_a_window_of_frames_comes_faster_than_the_refresh(string what, int refresh, double[] intervalsMs, int? expected)
    {
        var watch = new VsyncWatch(refresh);

        Assert.True(expected == JudgedAt(watch, intervalsMs), what);
        Assert.Equal(expected is not null, watch.ignored);
    }

    [Fact]
    public void The_judgement_is_given_once_with_the_median_that_showed_it()
    {
        var watch = new VsyncWatch(60);
        Assert.Equal(VsyncWatch.Window, JudgedAt(watch, Repeat(2, 10).Concat(Repeat(3, 20))));

        Assert.Equal(3, watch.medianInterval.TotalMilliseconds, 6);
        Assert.Null(JudgedAt(watch, Repeat(2, 100)));
    }
}
