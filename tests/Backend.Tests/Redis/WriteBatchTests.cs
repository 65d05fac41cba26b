using Hillfire.Backend.Realtime;
using Hillfire.Backend.Redis;
using Hillfire.Cloud.Contracts;
using StackExchange.Redis;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>Writes handed to the store together reach each master in shared calls.</summary>
public sealed class WriteBatchTests(RedisCluster cluster) : ClusterStoreTest(cluster)
{
    private static string[][] Matches(int count) =>
        [.. Enumerable.Range(0, count).Select(_ => new[] { "game", "match", "h" + Guid.NewGuid().ToString("N"), "ground" })];

    // Rounds of writes to many subtrees (on all three masters), each round handed in before the last is
    // answered; the first is awaited, as a subtree's first write waits for the index above it.
    private async Task<long[][]> WriteRoundsAsync(string[][] matches, int rounds, Func<Task>? afterFirst = null)
    {
        await Task.WhenAll(matches.Select(m => Store.WriteAsync(m, DbNode.Leaf(0L))));
        if (afterFirst is not null)
            await afterFirst();
        var writes = new List<Task<long>>[matches.Length];
        for (var m = 0; m < matches.Length; m++)
            writes[m] = [];
        for (var round = 1; round < rounds; round++)
        {
            for (var m = 0; m < matches.Length; m++)
                writes[m].Add(Store.WriteAsync(matches[m], DbNode.Leaf((long)round)));
        }
        var versions = new long[matches.Length][];
        for (var m = 0; m < matches.Length; m++)
            versions[m] = await Task.WhenAll(writes[m]);
        return versions;
    }

    [Fact]
    public async Task Writes_handed_in_together_share_calls_and_land_in_order_per_subtree()
    {
        var matches = Matches(60);
        var before = Store.SharedWrites;

        // Held for a moment, the masters let the rounds queue up: otherwise a master that answers faster
        // than the rounds are handed in leaves nothing to share.
        var versions = await WriteRoundsAsync(matches, 10, () => PauseMastersAsync(300));

        Assert.True(Store.SharedWrites > before, "no write went out in a shared call");
        for (var m = 0; m < matches.Length; m++)
        {
            // Each subtree's writes were made in the order handed in, and the last one stands.
            Assert.Equal(Enumerable.Range(2, 9).Select(v => (long)v), versions[m]);
            Assert.Equal(9L, (await Store.ReadAsync(matches[m])).Node?.Scalar);
        }
    }

    [Fact]
    public async Task A_shared_call_that_a_master_refuses_whole_is_sent_again_write_by_write()
    {
        // As while an older node, whose library has no shared call, has loaded its own over this one's.
        var older = string.Join('\n', RedisScripts.Code.Split('\n').Where(line => !line.Contains("'hillfire_write_many'", StringComparison.Ordinal)));
        Assert.NotEqual(RedisScripts.Code, older);
        var matches = Matches(30);
        long before = 0;
        long[][] versions;
        try
        {
            versions = await WriteRoundsAsync(matches, 5, async () =>
            {
                before = Store.SharedWrites;
                foreach (var endpoint in Connection.Multiplexer.GetEndPoints())
                    await Connection.Multiplexer.GetServer(endpoint).ExecuteAsync("FUNCTION", "LOAD", "REPLACE", older);
            });
        }
        finally
        {
            await Connection.LoadFunctionsAsync();
        }

        Assert.Equal(before, Store.SharedWrites);
        for (var m = 0; m < matches.Length; m++)
        {
            // Every write was made once. Batches in flight together are sent again side by side, so the
            // write that stands is the one acknowledged with the last version.
            Assert.Equal([2L, 3L, 4L, 5L], versions[m].Order());
            Assert.Equal((long)Array.IndexOf(versions[m], 5L) + 1, (await Store.ReadAsync(matches[m])).Node?.Scalar);
        }
    }

    [Fact]
    public async Task A_write_that_fails_inside_a_shared_call_is_refused_alone()
    {
        var matches = Matches(90);
        await Task.WhenAll(matches.Select(m => Store.WriteAsync(m, DbNode.Leaf(0L))));
        // A key of the wrong type makes that one subtree's write fail inside the function. The masters
        // hold their writes for a moment, so that all but the first few wait and go out together.
        var last = matches.Length - 1;
        var broken = DbPath.Join(matches[last], 3);
        await Connection.Database.StringSetAsync(RedisConnection.Leaves(broken), "not a hash");
        var before = Store.SharedWrites;
        await PauseMastersAsync(500);

        var writes = matches.Select(m => Store.WriteAsync(m, DbNode.Leaf(1L))).ToList();

        for (var m = 0; m < matches.Length; m++)
        {
            if (m == last)
            {
                var refused = await Assert.ThrowsAsync<DbRequestException>(() => writes[m]);
                Assert.Contains($"the store refused the call for \"{broken}\" with an error of its own", refused.Message, StringComparison.Ordinal);
            }
            else
            {
                Assert.Equal(2L, await writes[m]);
                Assert.Equal(1L, (await Store.ReadAsync(matches[m])).Node?.Scalar);
            }
        }
        Assert.True(Store.SharedWrites > before, "no write went out in a shared call");
    }
}
