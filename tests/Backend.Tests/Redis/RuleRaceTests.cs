using System.Text.Json;
using Hillfire.Backend.Limits;
using Hillfire.Backend.Realtime;
using Hillfire.Backend.Redis;
using Hillfire.Backend.Rules;
using Hillfire.Cloud.Contracts;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// The hub checks a write on the subtree as it read it, and another player's write may reach the shard
/// before the checked one does. The store's function must then find that anything the conditions looked
/// at in the subtree has changed, not only the written node, and have the rules look again.
/// </summary>
public sealed class RuleRaceTests(RedisCluster cluster) : ClusterStoreTest(cluster)
{
    private readonly PathRules gameRules = RulesFile.LoadGameRules();
    private readonly IOptions<BackendOptions> options = Options.Create(new BackendOptions());

    private const string Record = """{"hp":"100","position":{"x":1,"y":2,"z":0},"control":true}""";

    public enum Outcome { Refused, Stored, StoredAfterASecondLook }

    public static TheoryData<string, string, string, string, string, string?, string, string?, Outcome> Races() => new()
    {
        // what; a subtree written first (path, value); the writer, the path and value it is checked for;
        // the path and value stored in between; what then becomes of the checked write. Every user id
        // ends in {id}, made unique per case.
        {
            "a second joiner, after the first has filled the match",
            "game/match/h{id}", """{"users":{"h{id}":""" + Record + "}}",
            "j2{id}", "game/match/h{id}/users/j2{id}", Record, "game/match/h{id}/users/j1{id}", Record, Outcome.Refused
        },
        {
            "a joiner, after the host removed its match",
            "game/match/h{id}", """{"users":{"h{id}":""" + Record + "}}",
            "j{id}", "game/match/h{id}/users/j{id}", Record, "game/match/h{id}", null, Outcome.Refused
        },
        {
            "a player's position, after the opponent left and took the match with it",
            "game/match/h{id}", """{"users":{"h{id}":""" + Record + ",\"j{id}\":" + Record + "}}",
            "j{id}", "game/match/h{id}/users/j{id}/position", """{"x":5,"y":2,"z":0}""", "game/match/h{id}", null, Outcome.Refused
        },
        {
            "a player's position, after the opponent moved",
            "game/match/h{id}", """{"users":{"h{id}":""" + Record + ",\"j{id}\":" + Record + "}}",
            "j{id}", "game/match/h{id}/users/j{id}/position", """{"x":5,"y":2,"z":0}""", "game/match/h{id}/users/h{id}/position", """{"x":9,"y":2,"z":0}""", Outcome.Stored
        },
        {
            "a host's position, after the joiner moved",
            "game/match/h{id}", """{"users":{"h{id}":""" + Record + ",\"j{id}\":" + Record + "}}",
            "h{id}", "game/match/h{id}/users/h{id}/position", """{"x":5,"y":2,"z":0}""", "game/match/h{id}/users/j{id}/position", """{"x":9,"y":2,"z":0}""", Outcome.Stored
        },
        {
            "a host's turn hand-over, after the joiner moved",
            "game/match/h{id}", """{"users":{"h{id}":""" + Record + ",\"j{id}\":" + Record + "}}",
            "h{id}", "game/match/h{id}/users/j{id}/control", "true", "game/match/h{id}/users/j{id}/position", """{"x":9,"y":2,"z":0}""", Outcome.Stored
        },
        {
            "a joiner, after the host moved",
            "game/match/h{id}", """{"users":{"h{id}":""" + Record + "}}",
            "j{id}", "game/match/h{id}/users/j{id}", Record, "game/match/h{id}/users/h{id}/position", """{"x":9,"y":2,"z":0}""", Outcome.StoredAfterASecondLook
        },
        {
            "a host's match, after another match was made",
            "users/h{id}", """{"online":true}""",
            "h{id}", "game/match/h{id}", """{"users":{"h{id}":""" + Record + "}}", "game/match/x{id}", """{"users":{"x{id}":""" + Record + "}}", Outcome.Stored
        },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public Task A_write_checked_before_another_lands_is_checked_again_in_the_function(
        string what, string startPath, string startJson, string writer, string path, string? json, string between, string? betweenJson, Outcome outcome)
    {
        _ = what;
        return RaceAsync(gameRules, startPath, startJson, writer, path, json, between, betweenJson, outcome);
    }

    // The same with the subtree in the store's cache, as it is for a player who listens to its match: the
    // rules read it there, and the other write reaches the cache before the checked one goes out.
    [Theory]
    [MemberData(nameof(Races))]
    public Task A_write_checked_on_the_cache_before_another_lands_is_checked_again_in_the_function(
        string what, string startPath, string startJson, string writer, string path, string? json, string between, string? betweenJson, Outcome outcome)
    {
        _ = what;
        return RaceAsync(gameRules, startPath, startJson, writer, path, json, between, betweenJson, outcome, cached: true);
    }

    // A condition that asks only what kind of node its match is (absent, a map, a text...): compared by
    // kind, so that a change inside the match does not make the rules look again.
    private const string KindRules = """
        tree game/match/$host
            write: !data.Exists || data.IsMap
        """;

    public static TheoryData<string, string, Outcome> Kinds() => new()
    {
        // the match before; the match written in between; what then becomes of a write of its "ground"
        { "absent", "\"closed\"", Outcome.Refused },
        { "absent", """{"users":{"x":1}}""", Outcome.StoredAfterASecondLook },
        { """{"users":{"x":1}}""", """{"users":{"x":2}}""", Outcome.Stored },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public Task A_condition_on_a_nodes_kind_is_compared_by_kind(string start, string between, Outcome outcome) =>
        RaceAsync(RulesFile.Parse(KindRules, "kinds.rules"), start == "absent" ? "other{id}" : "game/match/h{id}", start == "absent" ? "1" : start, "u{id}", "game/match/h{id}/ground", "3", "game/match/h{id}", between, outcome);

    // Rules that look at the written node and allow every write, so that each write is guarded.
    private const string LookingRules = """
        tree game/match/$host
            write: data.Exists || !data.Exists
        """;

    // A writer that listens to its match has the rules read it from the store's cache; with no other
    // write in between, the function takes the subtree as the rules saw it, without looking through it,
    // and must still remove exactly what each write replaces.
    [Fact]
    public async Task Writes_checked_on_the_cache_store_what_the_tree_holds_without_looking_through_the_subtree()
    {
        var steps = new (string Path, string? Json)[]
        {
            ("", """{"users":{"a":{"hp":"100","position":{"x":1.5,"y":7,"z":0},"control":true}},"ground":0}"""),
            ("users/a/positions", "\"p\""),                             // a sibling whose name starts alike
            ("users/a/position", """{"x":2}"""),                      // a smaller map drops the rest
            ("users/a/position", """{"x":3,"y":1}"""),
            ("users/a/hp/deep", "1"),                                  // below a scalar: it becomes a map
            ("users/a/hp", "\"12\""),                                  // and back to a scalar
            ("users/a*", """{"x":1}"""),                              // keys that a pattern would read as wildcards
            ("users/ab", """{"x":2,"y":3}"""),
            ("users/a*", """{"y":6}"""),
            ("users/new/deep/down", "true"),                           // where nothing was
            ("users/a/control", null),
            ("users/a/position/x", null),
            ("users/new", null),
            ("", """{"ground":2,"users":{"b":{"hp":"1"}}}"""),         // the whole match at once
        };
        var id = Guid.NewGuid().ToString("N");
        string[] match = ["game", "match", "h" + id];
        await Store.ListenAsync(new ConnectionState("l" + id, "listener", options.Value), match, 10);
        var hub = Hub(Store, RulesFile.Parse(LookingRules, "looking.rules"), "u" + id);
        var scans = await ScansAsync();
        DbNode? tree = null;
        foreach (var (path, json) in steps)
        {
            var keys = path.Length == 0 ? match : [.. match, .. path.Split('/')];
            var full = DbPath.Join(keys);
            if (json is null)
                await hub.Remove(full);
            else
                await hub.Set(full, Element(json));
            tree = DbNode.Replace(tree, keys[match.Length..], 0, json is null ? null : Node(json, keys.Length));
            var stored = (await Store.ReadAsync(match)).Node;
            Assert.True(DbNode.DeepEquals(tree, stored), $"after {path} = {json}: {DbNode.ToElement(stored)}");
            Assert.Equal(Leaves(tree), await Connection.Database.HashLengthAsync(RedisConnection.Leaves(DbPath.Join(match))));
        }
        Assert.Equal(scans, await ScansAsync());
    }

    private static int Leaves(DbNode? node) => node is null ? 0 : node.Children is null ? 1 : node.Children.Values.Sum(Leaves);

    // How often the masters have looked through a subtree's fields for the leaves under a node.
    private async Task<long> ScansAsync()
    {
        long total = 0;
        foreach (var port in Cluster.Ports)
        {
            await using var admin = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},allowAdmin=true");
            var stats = (string?)await admin.GetServer("127.0.0.1", port).ExecuteAsync("INFO", "commandstats") ?? "";
            var at = stats.IndexOf("cmdstat_hscan:calls=", StringComparison.Ordinal);
            if (at >= 0)
            {
                var start = at + "cmdstat_hscan:calls=".Length;
                total += long.Parse(stats[start..stats.IndexOf(',', start)], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return total;
    }

    private async Task RaceAsync(PathRules rules, string startPath, string startJson, string writer, string path, string? json, string between, string? betweenJson, Outcome outcome, bool cached = false)
    {
        var id = Guid.NewGuid().ToString("N");
        string Fill(string text) => text.Replace("{id}", id, StringComparison.Ordinal);
        var startKeys = Fill(startPath).Split('/');
        await Store.WriteAsync(startKeys, Node(Fill(startJson), startKeys.Length));
        var keys = Fill(path).Split('/');
        var subtree = keys[..TreePartitions.Depth(keys)];
        var betweenKeys = Fill(between).Split('/');
        if (cached)
            await Store.ListenAsync(new ConnectionState("l" + id, "listener", options.Value), subtree, 10);
        DbNode? before = null;
        var store = new InterposedStore(Store, async () =>
        {
            await Store.WriteAsync(betweenKeys, betweenJson is null ? null : Node(Fill(betweenJson), betweenKeys.Length));
            before = (await Store.ReadAsync(subtree)).Node;
        });
        var hub = Hub(store, rules, Fill(writer));
        var looks = Store.SecondLooks;

        var write = json is null ? hub.Remove(Fill(path)) : hub.Set(Fill(path), Element(Fill(json)));

        if (outcome == Outcome.Refused)
        {
            var error = await Assert.ThrowsAnyAsync<DbRequestException>(() => write);
            Assert.StartsWith(DbErrors.PermissionDenied + ": ", error.Message, StringComparison.Ordinal);
            Assert.True(DbNode.DeepEquals(before, (await Store.ReadAsync(subtree)).Node), "a refused write changed its subtree");
        }
        else
        {
            await write;
            Assert.True(DbNode.DeepEquals(json is null ? null : Node(Fill(json), keys.Length), (await Store.ReadAsync(keys)).Node));
            Assert.Equal(outcome == Outcome.StoredAfterASecondLook ? 1 : 0, Store.SecondLooks - looks);
        }
    }

    // Joiners checked at one moment on a match that holds its host alone, their writes then sent to the
    // shard together (several in one call): one of them is stored and every other is refused.
    [Fact]
    public async Task Joiners_of_one_match_at_the_same_moment_leave_it_with_two_players()
    {
        const int joiners = 12;
        var id = Guid.NewGuid().ToString("N");
        var host = "h" + id;
        await Store.WriteAsync(["game", "match", host], Node("{\"users\":{\"" + host + "\":" + Record + "}}", 3));
        var arrived = 0;
        var checkedAll = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var store = new InterposedStore(Store, async () =>
        {
            // Once all are checked, the masters hold their writes a moment, so that those behind the
            // first few wait and go out in one call.
            if (Interlocked.Increment(ref arrived) == joiners)
            {
                await PauseMastersAsync(1500);
                checkedAll.SetResult();
            }
            await checkedAll.Task;
        });
        var sharedBefore = Store.SharedWrites;

        var answers = await Task.WhenAll(Enumerable.Range(0, joiners).Select(async i =>
        {
            var uid = $"j{i}{id}";
            try
            {
                await Hub(store, gameRules, uid).Set($"game/match/{host}/users/{uid}", Element(Record));
                return null;
            }
            catch (DbRequestException e)
            {
                return e.Message;
            }
        }));

        Assert.Single(answers, answer => answer is null);
        Assert.All(answers.Where(answer => answer is not null), answer => Assert.StartsWith(DbErrors.PermissionDenied + ": ", answer, StringComparison.Ordinal));
        Assert.Equal(2, (await Store.ReadAsync(["game", "match", host, "users"])).Node?.Children?.Count);
        Assert.True(Store.SharedWrites > sharedBefore, "no write went out in a shared call");
    }

    private HubCaller Hub(ITreeStore store, PathRules rules, string uid) =>
        new(new DatabaseHub(store, rules, new WriteQueue(options), new Refusals(), options), new ConnectionState("c" + Guid.NewGuid().ToString("N"), uid, options.Value));

    private static JsonElement Element(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }

    private static DbNode? Node(string json, int depth)
    {
        using var document = JsonDocument.Parse(json);
        return ValueCodec.FromJson(document.RootElement, depth);
    }
}
