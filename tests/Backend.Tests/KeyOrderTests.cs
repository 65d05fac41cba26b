/*
 * Checks DbKeyComparer by sorting a reversed list back into its expected order.
 */
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Tests;

public sealed class KeyOrderTests
{
    [Fact]
    public void Integer_keys_come_first_by_value_then_every_other_key_in_ordinal_order()
    {
        // Only plainly written 32-bit integers count as integers: "-0", "02" and "2147483648", one
        // past the largest int, sort among the text keys, where "B" precedes "a".
        string[] expected =
        [
            "-2147483648", "-10", "-1", "0", "2", "10", "2147483647",
            "", "-", "-0", "-2147483649", "02", "10a", "12345678901", "2147483648", "B", "a", "b", "é",
        ];
        var shuffled = expected.Reverse().ToList();
        shuffled.Sort(DbKeyComparer.Instance);
        Assert.Equal(expected, shuffled);
        // Both ways round, as a sorted tree compares them.
        for (var i = 0; i + 1 < expected.Length; i++)
            Assert.True(DbKeyComparer.Instance.Compare(expected[i + 1], expected[i]) > 0, $"{expected[i + 1]} after {expected[i]}");
    }
}
