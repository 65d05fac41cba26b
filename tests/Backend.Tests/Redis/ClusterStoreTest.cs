using Hillfire.Backend.Redis;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>A test of the Redis tree store itself: a store of its own on the shared test cluster, with no node in front.</summary>
public abstract class ClusterStoreTest(RedisCluster cluster) : IClassFixture<RedisCluster>, IAsyncLifetime
{
    private RedisConnection? connection;
    private RedisTreeStore? store;

    protected RedisCluster Cluster => cluster;

    protected RedisConnection Connection => connection!;

    protected RedisTreeStore Store => store!;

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
