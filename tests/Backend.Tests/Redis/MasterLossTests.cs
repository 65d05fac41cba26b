/*
 * Runs two store nodes against one Redis cluster, writes through the first and listens and reads
 * through the second, so each value checked has crossed between nodes. Each test picks one match
 * path per master, kills a master by its index, restarts it and retries a write until the shard
 * takes it. One test keeps the master's data and the other wipes it. xUnit makes a new instance
 * for each test, so a killed master does not carry over into the next.
 */
using Hillfire.Backend.Redis;
using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>A Redis master dies and comes back, under two nodes that go on serving the other shards.</summary>
public sealed class MasterLossTests : IAsyncLifetime
{
    private readonly RedisCluster cluster = new();
    private readonly string keys = Path.Combine(Path.GetTempPath(), "hillfire-keys-" + Guid.NewGuid().ToString("N"));
    private StoreNode writerNode = null!;
    private StoreNode listenerNode = null!;

    public async Task InitializeAsync()
    {
        await cluster.InitializeAsync();
        // The cluster must be up by now, as its store address is handed to both nodes; they also
        // share one keys folder.
        writerNode = new StoreNode(cluster.Store, keys);
        listenerNode = new StoreNode(cluster.Store, keys);
        await writerNode.InitializeAsync();
        await listenerNode.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // Nodes go before the cluster they are connected to, and the cluster is stopped even if a
        // node's disposal throws.
        try
        {
            await writerNode.DisposeAsync();
            await listenerNode.DisposeAsync();
        }
        finally
        {
            await cluster.DisposeAsync();
        }
        if (Directory.Exists(keys))
            Directory.Delete(keys, recursive: true);
    }

    [Fact]
    public async Task Writes_to_a_lost_shard_fail_clearly_the_others_keep_everything_and_it_recovers()
    {
        // One match on each master.
        var matches = await MatchPerMasterAsync();
        await using var writer = await writerNode.ConnectAsync();
        await using var listener = await listenerNode.ConnectAsync();
        foreach (var match in matches)
        {
            await writer.SetAsync($"{match}/ground", "1");
            await listener.ListenAsync($"{match}/ground");
        }
        // Indexes both the cluster's masters and the matches, which share one order. The last
        // assertion takes match 0 as a survivor, so this must not be 0.
        const int lost = 1;
        cluster.Kill(lost);

        // The time limit turns a hanging write into a TimeoutException, which fails this
        // assertion: the node has to refuse, not stall.
        var refused = await Assert.ThrowsAsync<HubException>(() => WithinAsync(writer.SetAsync($"{matches[lost]}/ground", "2")));
        Assert.Contains($"the store did not answer for \"{matches[lost]}\"", refused.Message, StringComparison.Ordinal);
        for (var i = 0; i < matches.Length; i++)
        {
            if (i == lost)
                continue;
            await writer.SetAsync($"{matches[i]}/ground", "3");
            Assert.Equal("3", await listener.GetAsync($"{matches[i]}/ground"));
        }

        await cluster.RestartAsync(lost);
        // The node reconnects on its own; until then the shard's writes keep failing clearly.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // A refusal before the deadline leads to another try; after it the filter no longer
        // matches and the HubException fails the test.
        while (true)
        {
            try
            {
                await writer.SetAsync($"{matches[lost]}/ground", "4");
                break;
            }
            catch (HubException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
        }
        foreach (var (match, value) in matches.Select((m, i) => (m, i == lost ? "4" : "3")))
            Assert.Equal(value, await listener.GetAsync($"{match}/ground"));

        // The listener's node was subscribed through it all and delivers the shard's changes again.
        var seen = await listener.DrainAsync();
        // Every pass uses up one count even if it drains nothing, so the wait is bounded by the
        // deliveries seen: with 5 in hand and none arriving, it stops after 5 more drains.
        for (var i = 0; i < seen.Count && !seen.Any(d => d.Path == $"{matches[lost]}/ground" && d.Json == "4"); i++)
            seen.AddRange(await listener.DrainAsync());
        // The exact sequence also proves that the refused "2" never reached the listener and that
        // nothing was delivered twice.
        Assert.Equal(["1", "4"], seen.Where(d => d.Path == $"{matches[lost]}/ground").Select(d => d.Json));
        Assert.Equal(["1", "3"], seen.Where(d => d.Path == $"{matches[0]}/ground").Select(d => d.Json));
    }

    [Fact]
    public async Task A_master_back_without_its_data_is_taken_as_it_stands_and_later_writes_are_delivered()
    {
        // Entry 0 lives on master 0, the one killed and wiped below.
        var match = (await MatchPerMasterAsync())[0];
        await using var writer = await writerNode.ConnectAsync();
        await using var listener = await listenerNode.ConnectAsync();
        await writer.SetAsync($"{match}/ground", "1");
        await listener.ListenAsync($"{match}/ground");
        await writer.SetAsync($"{match}/ground", "2");
        await writer.SetAsync($"{match}/ground", "3");
        // The listener's node must have taken the last write before the kill, so that what it
        // holds is ahead of the emptied master.
        await WaitForGroundAsync(listener, match, "3");

        // Back with nothing of what it had: the subtree's version starts again below the one cached.
        cluster.Kill(0);
        // Done between kill and restart, so the master comes up empty.
        cluster.ForgetData(0);
        await cluster.RestartAsync(0);
        await SetUntilTakenAsync(writer, $"{match}/ground", "5");

        await WaitForGroundAsync(listener, match, "5");
        Assert.Equal("5", await listener.GetAsync($"{match}/ground"));
        // A second write shows that delivery goes on after the restart, beyond the first value
        // that got through.
        await writer.SetAsync($"{match}/ground", "6");
        await WaitForGroundAsync(listener, match, "6");
    }

    // Until the listener has been delivered value at the match's ground.
    private static async Task WaitForGroundAsync(DbClient listener, string match, string value)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Each drain consumes what it returns, so earlier values such as "2" are dropped while
        // waiting for "3" and cannot be checked afterwards.
        while (!(await listener.DrainAsync()).Any(d => d.Path == $"{match}/ground" && d.Json == value))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the listener was never delivered {value}");
            await Task.Delay(100);
        }
    }

    // A node reconnects on its own; until then the shard's writes fail clearly.
    private static async Task SetUntilTakenAsync(DbClient writer, string path, string value)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                await writer.SetAsync(path, value);
                return;
            }
            catch (HubException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
        }
    }

    /// <summary>
    /// Stops the waiting, not the call itself, which may still finish later.
    /// </summary>
    private static async Task<T> WithinAsync<T>(Task<T> call) => await call.WaitAsync(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Returns one match path per master, in the order of the cluster's ports, so an index here
    /// names the same master as in a kill or restart.
    /// </summary>
    private async Task<string[]> MatchPerMasterAsync()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(string.Join(",", cluster.Ports.Select(p => $"127.0.0.1:{p}")));
        var configuration = redis.GetServers()[0].ClusterConfiguration!;
        var found = new string[RedisCluster.Masters];
        // Names are random, so slots are too: keep drawing until each master has a match.
        while (found.Any(f => f is null))
        {
            var match = $"game/match/h{Guid.NewGuid():N}";
            // The slot is taken from the key that holds the match's leaves, since that decides
            // which master its writes go to.
            var owner = (System.Net.IPEndPoint)configuration.GetBySlot(redis.HashSlot(RedisConnection.Leaves(match)))!.EndPoint!;
            // The first match found for a master stays; later ones that hash to the same master
            // are dropped.
            found[cluster.Ports.ToList().IndexOf(owner.Port)] ??= match;
        }
        return found;
    }
}
