using Microsoft.Extensions.Logging.Abstractions;

namespace Hillfire.Backend.Tests;

public sealed class PersistenceTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hillfire-persist-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_tree_and_the_signing_key_survive_a_restart()
    {
        var key = "";
        string token;
        await using (var first = new Started(folder))
        {
            await first.StartAsync();
            token = (await first.Service.SignInAsync()).IdToken;
            await using var client = await first.Service.ConnectAsync(token);
            await client.SetAsync("game/match/h", """{"users":{"h":{"hp":"100","position":{"x":1.25,"y":-2,"z":0}}},"ground":3,"shoot":{"length":0}}""");
            await client.SetAsync("game/match/h/shoot/listshoot/0", """{"end":12,"uid":"h"}""");
            await client.RemoveAsync("game/match/h/ground");
            key = await File.ReadAllTextAsync(Path.Combine(folder, "signing-key.pem"));
        }
        await using var second = new Started(folder);
        await second.StartAsync();
        Assert.Equal(key, await File.ReadAllTextAsync(Path.Combine(folder, "signing-key.pem")));
        // A token issued before the restart is still good: the key was kept.
        await using var reader = await second.Service.ConnectAsync(token);
        Assert.Equal(
            """{"shoot":{"length":0,"listshoot":[{"end":12,"uid":"h"}]},"users":{"h":{"hp":"100","position":{"x":1.25,"y":-2,"z":0}}}}""",
            await reader.GetAsync("game/match/h"));
    }

    [Fact]
    public async Task A_change_that_cannot_be_stored_fails_alone_and_the_rest_of_its_batch_is_kept()
    {
        Directory.CreateDirectory(folder);
        var store = new Storage.SqliteStore(folder);
        var writes = new List<Task<long>>();
        Task<long> bad;
        await using (var tree = new Realtime.TreeStore(store, NullLogger<Realtime.TreeStore>.Instance))
        {
            // Submitted without waiting, so that the commit loop takes them in shared batches. The hub refuses
            // such a value before it gets here; this is the loop's own guard should anything slip through.
            for (var i = 0; i < 300; i++)
                writes.Add(tree.WriteAsync(["batch", "a" + i], Realtime.DbNode.Leaf((long)i)));
            bad = tree.WriteAsync(["batch", "bad"], Realtime.DbNode.Leaf(double.PositiveInfinity));
            for (var i = 0; i < 300; i++)
                writes.Add(tree.WriteAsync(["batch", "b" + i], Realtime.DbNode.Leaf((long)i)));
            var refused = await Assert.ThrowsAsync<Realtime.DbRequestException>(() => bad);
            Assert.Contains("could not store", refused.Message, StringComparison.Ordinal);
            await Task.WhenAll(writes);
            Assert.Equal(600, tree.Root!.Children!["batch"].Children!.Count);
        }
        // What was acknowledged is on disk.
        await using var reopened = new Realtime.TreeStore(store, NullLogger<Realtime.TreeStore>.Instance);
        Assert.Equal(600, reopened.Root!.Children!["batch"].Children!.Count);
    }

    // One at a time, each write is its own batch; submitted together, they share batches, whose stored
    // state must still be where the last of the writes left every leaf.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_kind_of_replacement_reads_back_the_same_after_a_restart(bool together)
    {
        Directory.CreateDirectory(folder);
        var store = new Storage.SqliteStore(folder);
        (string Path, string? Json)[] writes =
        [
            ("a", """{"x":1,"y":{"z":2}}"""),
            ("a/y/z", "3"),
            ("a/y", "5"),
            ("a/y/w", "6"),
            ("a", """{"x":1,"y":{"w":6}}"""),
            ("a", """{"x":1,"q":[1,2,3]}"""),
            ("a/q", null),
            ("b", "1"),
            ("b", null),
            ("c/d/e", "1"),
            ("c", """{"d":2,"f":{"g":"h"}}"""),
            ("c/f", "{}"),
            ("e", """{"k":1}"""),
            ("e", "\"s\""),
            ("g/h", "1"),
            ("g/h", "2"),
            ("g", null),
            ("g/h", "3"),
            ("g/i", "4"),
            ("g/i", null),
        ];
        string expected;
        await using (var tree = new Realtime.TreeStore(store, NullLogger<Realtime.TreeStore>.Instance))
        {
            var pending = new List<Task<long>>();
            if (together)
            {
                // A stored tree for the batches to change, then writes that keep the loop busy, so that the
                // table lands in shared batches rather than one by one.
                using (var seed = System.Text.Json.JsonDocument.Parse("""{"a":{"y":{"v":0}},"b":{"x":0},"c":{"d":{"e":0}},"e":{"k":0},"g":{"h":0,"j":0}}"""))
                    await tree.WriteAsync([], Realtime.ValueCodec.FromJson(seed.RootElement, 0));
                for (var i = 0; i < 200; i++)
                    pending.Add(tree.WriteAsync(["f"], Realtime.DbNode.Leaf((long)i)));
            }
            foreach (var (path, json) in writes)
            {
                using var document = json is null ? null : System.Text.Json.JsonDocument.Parse(json);
                var keys = path.Split('/');
                var write = tree.WriteAsync(keys, document is null ? null : Realtime.ValueCodec.FromJson(document.RootElement, keys.Length));
                if (together)
                    pending.Add(write);
                else
                    await write;
            }
            // Acknowledged in the order written, each with the number of its own commit.
            var numbers = await Task.WhenAll(pending);
            Assert.Equal(numbers.Order(), numbers);
            Assert.Equal(numbers.Length, numbers.Distinct().Count());
            expected = Realtime.DbNode.ToElement(tree.Root).GetRawText();
        }
        Assert.Equal(together ? """{"a":{"x":1},"c":{"d":2},"e":"s","f":199,"g":{"h":3}}""" : """{"a":{"x":1},"c":{"d":2},"e":"s","g":{"h":3}}""", expected);
        await using var reopened = new Realtime.TreeStore(store, NullLogger<Realtime.TreeStore>.Instance);
        Assert.Equal(expected, Realtime.DbNode.ToElement(reopened.Root).GetRawText());
    }

    // Stored paths are bound as UTF-8 and a removed map's rows are found by the range just past its path:
    // keys outside ASCII must be written, replaced and removed by exactly their own rows.
    [Fact]
    public async Task Keys_outside_ascii_are_replaced_and_removed_by_their_own_rows()
    {
        Directory.CreateDirectory(folder);
        var store = new Storage.SqliteStore(folder);
        (string Path, string? Json)[] writes =
        [
            ("ü", """{"é":{"ß":1,"日本":2},"éa":3,"é0":{"x":4}}"""),
            ("ü/é/日本", "5"),
            ("ü/é", null),
            ("ü/é0", "\"ok\""),
            ("ü/éa/ñ", "6"),
        ];
        string expected;
        await using (var tree = new Realtime.TreeStore(store, NullLogger<Realtime.TreeStore>.Instance))
        {
            foreach (var (path, json) in writes)
            {
                using var document = json is null ? null : System.Text.Json.JsonDocument.Parse(json);
                var keys = path.Split('/');
                await tree.WriteAsync(keys, document is null ? null : Realtime.ValueCodec.FromJson(document.RootElement, keys.Length));
            }
            expected = Realtime.DbNode.ToElement(tree.Root).GetRawText();
        }
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["ü"] = new Dictionary<string, object> { ["é0"] = "ok", ["éa"] = new Dictionary<string, int> { ["ñ"] = 6 } } }), expected);
        await using var reopened = new Realtime.TreeStore(store, NullLogger<Realtime.TreeStore>.Instance);
        Assert.Equal(expected, Realtime.DbNode.ToElement(reopened.Root).GetRawText());
    }

    private sealed class Started(string folder) : IAsyncDisposable
    {
        public Fixture Service { get; } = new(folder);

        public Task StartAsync() => Service.InitializeAsync();

        public ValueTask DisposeAsync() => new(Service.StopAsync());
    }

    private sealed class Fixture(string folder) : ServiceFixture(folder);
}
