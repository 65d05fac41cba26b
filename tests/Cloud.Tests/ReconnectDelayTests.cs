/*
 * Draws many random pauses for a given count of failures and ceiling, then judges their range and
 * spread, since a single draw proves little.
 */
using Hillfire.Cloud.Database;

namespace Hillfire.Cloud.Tests;

public sealed class ReconnectDelayTests
{
    private static readonly TimeSpan ceiling = TimeSpan.FromSeconds(30);

    private static List<double> Draw(int failures, TimeSpan limit, int count = 400) =>
        [.. Enumerable.Range(0, count).Select(_ => ReconnectDelay.Next(failures, limit).TotalMilliseconds)];

    /// <summary>
    /// The bound is 500 ms doubled per failure, cut at the ceiling: 3 failures give 500 * 8 = 4000,
    /// and 6 would give 32000, so 30000 holds. The huge counts check that the doubling does not
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(1, 1000)]
    [InlineData(3, 4000)]
    [InlineData(5, 16000)]
    [InlineData(6, 30000)]
    [InlineData(16, 30000)]
    [InlineData(1000, 30000)]
    [InlineData(int.MaxValue, 30000)]
    public void A_pause_stays_below_its_doubling_bound_and_the_ceiling_even_after_many_failures(int failures, double bound)
    {
        var pauses = Draw(failures, ceiling);
        Assert.All(pauses, p => Assert.InRange(p, 0, bound));
        // Full jitter: the draws spread over the whole range below the bound rather than sitting at it.
        Assert.True(pauses.Min() < bound * 0.1, $"smallest {pauses.Min()} of bound {bound}");
        // With 400 even draws, the chance that none lands in the top tenth is 0.9^400, which is
        // negligible.
        Assert.True(pauses.Max() > bound * 0.9, $"largest {pauses.Max()} of bound {bound}");
        Assert.True(pauses.Distinct().Count() > pauses.Count * 0.9, "the pauses repeat");
    }

    [Fact]
    public void A_ceiling_below_the_first_bound_caps_the_first_pause_too()
    {
        Assert.All(Draw(0, TimeSpan.FromMilliseconds(100)), p => Assert.InRange(p, 0, 100));
        Assert.All(Draw(40, TimeSpan.Zero, 20), p => Assert.Equal(0, p));
    }
}
