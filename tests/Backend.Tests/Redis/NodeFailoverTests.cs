using Hillfire.Cloud;
using Hillfire.Cloud.Database;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// A game's client library behind the balancer when its node is killed: the node's on-disconnect writes
/// run on another node, and the client reconnects through the balancer to another node with its
/// listeners and on-disconnect writes.
/// </summary>
public sealed class NodeFailoverTests(SharedStoreNodes nodes) : IClassFixture<SharedStoreNodes>
{
    [Fact]
    public async Task A_client_of_a_killed_node_carries_on_through_another_with_its_listeners_and_on_disconnect_writes()
    {
        using var doomed = ChildNode.Start(nodes.Cluster.Store, nodes.KeysFolder);
        await using var balancer = new TcpForwarder(await doomed.AddressAsync(), nodes[0].Host.Address);
        var profile = Path.Combine(Path.GetTempPath(), "hillfire-failover-" + Guid.NewGuid().ToString("N"));
        var disposed = false;
        var app = CloudApp.Create(new CloudOptions { ServiceAddress = balancer.Address, ProfileFolder = profile, MaxReconnectDelay = TimeSpan.FromSeconds(1) });
        try
        {
            await app.Auth.SignInAnonymouslyAsync();
            var uid = app.Auth.CurrentUser!.UserId;
            var other = await nodes[1].SignInAsync();
            await using var watcher = await nodes[1].ConnectAsync(other.IdToken);
            await watcher.ListenAsync($"users/{uid}/online");

            var seen = new List<object?>();
            var heard = new SemaphoreSlim(0);
            app.Database.GetReference($"users/{other.Uid}/online").ValueChanged += (_, e) =>
            {
                lock (seen)
                    seen.Add(e.Snapshot?.Value);
                heard.Release();
            };
            var flag = app.Database.GetReference($"users/{uid}/online");
            await flag.OnDisconnect().SetValueAsync(false);
            await flag.SetValueAsync(true);
            Assert.Equal(["null", "true"], (await NextAsync(watcher, 2)).Select(d => d.Json));

            var connected = new List<bool>();
            app.Database.GetReference(".info/connected").ValueChanged += (_, e) =>
            {
                lock (connected)
                    connected.Add(e.Snapshot?.Value is true);
            };
            var before = await LiveNodesAsync();
            doomed.Kill();

            // The client is back through the balancer on the other node and says it is online again, as
            // the game's presence does, most likely before the dead node's lease has lapsed.
            await WaitForAsync(() => { lock (connected) return connected.Count >= 2 && connected[^1]; }, 15, "the client to reconnect");
            await flag.SetValueAsync(true);
            // Once another node has taken the lapsed lease, the client's flag still stands: the write the
            // dead node held was registered again by the client on its new node, which runs it instead.
            await WaitForAsync(async () => await LiveNodesAsync() < before, 15, "the lease to be taken over");
            Assert.Equal("true", await watcher.GetAsync($"users/{uid}/online"));
            watcher.Discard();

            await watcher.SetAsync($"users/{other.Uid}/online", "true");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!seen.Contains(true) && DateTime.UtcNow < deadline)
                await heard.WaitAsync(TimeSpan.FromSeconds(1));
            lock (seen)
                Assert.Contains(true, seen);

            // Its on-disconnect write was registered again on the new node, and runs when it leaves.
            disposed = true;
            await app.DisposeAsync();
            Assert.Equal("false", (await NextAsync(watcher, 1, 10)).Single().Json);
        }
        finally
        {
            if (!disposed)
                await app.DisposeAsync();
            if (Directory.Exists(profile))
                Directory.Delete(profile, recursive: true);
        }
    }

    private async Task<long> LiveNodesAsync()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(string.Join(",", nodes.Cluster.Ports.Select(p => $"127.0.0.1:{p}")));
        return await redis.GetDatabase().SetLengthAsync(Hillfire.Backend.Redis.RedisConnection.Nodes);
    }

    private static async Task WaitForAsync(Func<Task<bool>> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, $"waited {seconds} s for {what}");
            await Task.Delay(100);
        }
    }

    private static Task WaitForAsync(Func<bool> condition, double seconds, string what) => WaitForAsync(() => Task.FromResult(condition()), seconds, what);

    private static async Task<List<Delivery>> NextAsync(DbClient client, int count, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var list = new List<Delivery>();
        while (list.Count < count)
        {
            try
            {
                list.Add(await client.NextAsync());
            }
            catch (OperationCanceledException) when (DateTime.UtcNow < until)
            {
            }
        }
        return list;
    }
}
