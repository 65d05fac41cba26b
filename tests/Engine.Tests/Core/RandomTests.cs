/*
 * Checks the bounds and the repeatability of the random generator's integer and real ranges. Tests
 * that depend on many draws set the seed first, so a result is the same on each run, and the last
 * test also takes the seed from a host's options.
 */
namespace Hillfire.Engine.Tests.Core;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void An_integer_range_covers_every_value_below_the_top_and_never_the_top(int min, int max)
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = Random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -2 and 2 the expected values are -2, -1, 0 and 1, so a value that is missing from
        // the draws fails as well.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    /// <summary>
    /// Equal or reversed bounds do not throw: 5 and 2 give 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_lower_end(int min, int max) => Assert.Equal(min, Random.Range(min, max));

    [Fact]
    public void A_real_range_stays_within_both_ends_and_reaches_close_to_each()
    {
        Random.InitState(11);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 20000; i++)
        {
            var v = Random.Range(-1f, 1f);
            Assert.InRange(v, -1f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Each margin is 0.001 of a range 2 wide, so about 10 of the 20000 draws should fall into
        // it.
        Assert.True(lo < -0.999f && hi > 0.999f, $"{lo}..{hi}");
        // Both ends included: a range of one value gives that value.
        Assert.Equal(2.5f, Random.Range(2.5f, 2.5f));
        Assert.InRange(Random.value, 0f, 1f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_a_seeded_host_is_repeatable()
    {
        // Alternates the integer and real overloads, so the comparison covers a mixed sequence.
        static List<float> Draw() => Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? Random.Range(0, 1000) : Random.Range(0f, 1f)).ToList();

        Random.InitState(1234);
        var first = Draw();
        Random.InitState(1234);
        Assert.Equal(first, Draw());
        Random.InitState(1235);
        Assert.NotEqual(first, Draw());

        Debug.echoToConsole = false;
        List<float> InHost()
        {
            using var host = new HeadlessHost(new HostOptions { seed = 99, profile = null, logFile = "" });
            return Draw();
        }
        Assert.Equal(InHost(), InHost());
    }
}
