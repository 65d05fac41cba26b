using Hillfire.Backend.Redis;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>A test of the Redis tree store itself: a store of its own on the shared test cluster, with no node in front.</summary>
public abstract class ClusterStoreTest(RedisCluster cluster) : IClassFixture<RedisCluster>, IAsyncLifetime
{
    private RedisConnection? connection;
    private RedisTreeStore? store;

    protected RedisCluster Cluster => cluster;

    protected RedisConnection Connection => connection!;

    protected RedisTreeStore Store => store!;

    /// <summary>
    /// Makes every master hold the writes it gets for a moment, so that writes handed in meanwhile queue up
    /// behind the first few and go out together, however fast the masters answer otherwise.
    /// </summary>
    protected async Task PauseMastersAsync(int milliseconds)
    {
        foreach (var port in cluster.Ports)
        {
            await using var admin = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},allowAdmin=true");
            await admin.GetServer("127.0.0.1", port).ExecuteAsync("CLIENT", "PAUSE", milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "WRITE");
        }
    }

    public async Task InitializeAsync()
    {
        connection = await RedisConnection.ConnectAsync(cluster.Store);
        store = new RedisTreeStore(connection, NullLogger<RedisTreeStore>.Instance, NullLogger<OnDisconnectLeases>.Instance);
    }

    public async Task DisposeAsync()
    {
        if (store is not null)
            await store.DisposeAsync();
        if (connection is not null)
            await connection.DisposeAsync();
    }
}
