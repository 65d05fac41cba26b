using System.Text.Json;
using Hillfire.Backend.Redis;
using StackExchange.Redis;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>The same writes on a node of the shared store and on a SQLite node read back the same, and deliver the same.</summary>
public sealed class SameAsSqliteTests(SharedStoreNodes nodes) : IClassFixture<SharedStoreNodes>, IAsyncLifetime
{
    private readonly ServiceFixture sqlite = new();

    public Task InitializeAsync() => sqlite.InitializeAsync();

    public Task DisposeAsync() => sqlite.DisposeAsync();

    [Fact]
    public async Task Writes_read_back_and_deliver_as_on_sqlite()
    {
        // Relative to one match; "{m}" is the match's own path.
        var steps = new (string Path, string? Json)[]
        {
            ("users/a", """{"hp":"100","position":{"x":1.5,"y":7,"z":0},"control":true}"""),
            ("users/a/positions", "\"p\""),                             // a sibling whose name starts alike
            ("users/a/position", """{"x":2}"""),                      // a smaller map drops the rest
            ("users/a/hp", "87.25"),
            ("users/a/hp/deep", "1"),                                  // below a scalar: it becomes a map
            ("users/a/hp", "\"12\""),                                  // and back to a scalar
            ("users/a/name", "\"Zo\u00eb \\\"q\\\" \\u00e9\\n\""),            // escapes in text
            ("users/a/big", "[12345678901234567890, -0.5e-3, 7.0, -9223372036854775808, false]"),
            ("users/b", """{"list":[1,null,"three"],"empty":{},"gone":null}"""),
            ("users/a*", """{"x":1}"""),                              // keys that a pattern would read as wildcards
            ("users/ab", """{"x":2,"y":3}"""),
            ("users/a?", """{"x":4}"""),
            ("users/a\\", """{"x":5}"""),
            ("users/a*", """{"y":6}"""),
            ("users/a?", null),
            ("users/a\\", "7"),
            ("users/a/control", null),
            ("users/a/position/x", null),                              // emptied maps disappear upwards
            ("shoot", """{"length":0,"listshoot":{"0":{"power":3.5,"uid":"a"}}}"""),
            ("", """{"ground":2,"users":{"b":{"hp":"1"}}}"""),         // the whole match at once
            ("users/b/hp", null),
        };
        var match = "game/match/h" + Guid.NewGuid().ToString("N");
        await using var onRedis = await nodes[0].ConnectAsync();
        await using var onSqlite = await sqlite.ConnectAsync();
        await using var redisListener = await nodes[1].ConnectAsync();
        await using var sqliteListener = await sqlite.ConnectAsync();
        await redisListener.ListenAsync($"{match}/users");
        await sqliteListener.ListenAsync($"{match}/users");
        string[] reads = ["", "users", "users/a", "users/a/position", "users/a/hp", "users/a/name", "users/a/big", "users/b", "shoot", "ground"];
        await using var redis = await ConnectionMultiplexer.ConnectAsync(string.Join(",", nodes.Cluster.Ports.Select(p => $"127.0.0.1:{p}")));
        foreach (var (path, json) in steps)
        {
            var full = path.Length == 0 ? match : $"{match}/{path}";
            foreach (var client in new[] { onRedis, onSqlite })
            {
                if (json is null)
                    await client.RemoveAsync(full);
                else
                    await client.SetAsync(full, json);
            }
            foreach (var read in reads)
            {
                var at = read.Length == 0 ? match : $"{match}/{read}";
                var (expected, actual) = (await onSqlite.GetAsync(at), await onRedis.GetAsync(at));
                Assert.True(expected == actual, $"after {path} = {json}: {read} differs: {expected} on SQLite, {actual} on Redis");
            }
            // Nothing is left stored that the tree no longer holds (a scalar under a new map, say).
            var leaves = Leaves(JsonDocument.Parse(await onRedis.GetAsync(match)).RootElement);
            Assert.True(leaves == await redis.GetDatabase().HashLengthAsync(RedisConnection.Leaves(match)), $"after {path} = {json}: stale leaves");
        }
        var fromSqlite = (await sqliteListener.DrainAsync()).Select(d => d.Json).ToList();
        var fromRedis = await redisListener.DrainAsync();
        for (var i = 0; i < 50 && fromRedis.Count < fromSqlite.Count; i++)
            fromRedis.AddRange(await redisListener.DrainAsync());
        Assert.Equal(fromSqlite, fromRedis.Select(d => d.Json));
    }

    private static int Leaves(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => value.EnumerateObject().Sum(p => Leaves(p.Value)),
        JsonValueKind.Array => value.EnumerateArray().Sum(Leaves),
        JsonValueKind.Null => 0,
        _ => 1,
    };
}
