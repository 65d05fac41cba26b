/*
 * Tests the guard that ties a write to the tree its rules were checked on. WriteGuard.Check gives
 * a refusal or a guard; the guard travels with the write into TreeStore, which refuses the write
 * if the rules no longer allow it. One theory runs that whole path with a competing write in
 * between, and another asks the guard alone whether a change touches what it rests on. The last
 * test goes in through DatabaseHub, with a wrapper store that supplies the competing write.
 */
using System.Text.Json;
using Hillfire.Backend.Limits;
using Hillfire.Backend.Realtime;
using Hillfire.Backend.Rules;
using Hillfire.Backend.Storage;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Tests;

/// <summary>
/// A write is checked on the tree as the hub sees it and stored a moment later, after writes that were
/// queued before it. Here another write is stored in between, as happens under load: what the check
/// rested on may have changed, and the store must then check the write again.
/// </summary>
public sealed class WriteGuardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case gets an empty store of
    /// its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hillfire-guard-" + Guid.NewGuid().ToString("N"));
    private readonly PathRules rules = RulesFile.LoadGameRules();

    public WriteGuardTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Runs after the test method has ended, when its "await using" has already closed the store
    /// that keeps its files here.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Kept as JSON text so that the cases can join it into larger trees; the braces after each
    /// join close the levels opened before it.
    /// </summary>
    private const string Record = """{"hp":"100","position":{"x":1,"y":2,"z":0},"control":true}""";

    /// <summary>
    /// A null value means a removal, both for the checked write and for the one in between. In the
    /// first case the match holds only h when j2 is checked; j1 is stored next, so j2 must be
    /// refused although its check had passed.
    /// </summary>
    public static TheoryData<string, string, string, string, string?, string, string?, bool> Races() => new()
    {
        // what; the tree before; the writer, path and value checked on it; the path and value stored in
        // between; whether the checked write is then refused
        {
            "a second joiner, after the first has filled the match",
            """{"game":{"match":{"h":{"users":{"h":""" + Record + "}}}}}",
            "j2", "game/match/h/users/j2", Record, "game/match/h/users/j1", Record, true
        },
        {
            "removing a waiting entry, after its owner came back online",
            """{"users":{"o":{"online":false}},"game":{"playerfinding":{"o":"finding"}}}""",
            "s", "game/playerfinding/o", null, "users/o/online", "true", true
        },
        {
            "a host's match, after another match was made",
            """{"users":{"h":{"online":true}}}""",
            "h", "game/match/h", """{"users":{"h":""" + Record + "}}", "game/match/x", """{"users":{"x":""" + Record + "}}", false
        },
        {
            "a player's position, after the opponent moved",
            """{"game":{"match":{"h":{"users":{"h":""" + Record + ",\"j\":" + Record + "}}}}}",
            "j", "game/match/h/users/j/position", """{"x":5,"y":2,"z":0}""", "game/match/h/users/h/position", """{"x":9,"y":2,"z":0}""", false
        },
        {
            "a player's position, after the opponent left and took the match with it",
            """{"game":{"match":{"h":{"users":{"h":""" + Record + ",\"j\":" + Record + "}}}}}",
            "j", "game/match/h/users/j/position", """{"x":5,"y":2,"z":0}""", "game/match/h", null, true
        },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public async Task A_write_checked_before_another_is_stored_is_checked_again_on_the_tree_it_joins(
        string what, string start, string writer, string path, string? json, string between, string? betweenJson, bool refused)
    {
        // The text only labels the case in the test output.
        _ = what;
        await using var tree = new TreeStore(new SqliteStore(folder), NullLogger<TreeStore>.Instance);
        // An empty path is the root, so this write sets the whole starting tree.
        await tree.WriteAsync([], Node(start, 0));
        var keys = path.Split('/');
        // The depth is where the value will hang in the tree: "game/match/h/users/j2" has five
        // keys, so its record is read from depth 5, while a whole tree starts at 0.
        var value = json is null ? null : Node(json, keys.Length);

        // The check must pass on the tree as it is now; otherwise the case would show an ordinary
        // refusal and say nothing about the second check.
        var (refusedAtCheck, guard) = WriteGuard.Check(rules, writer, keys, value, tree.Root);
        Assert.Null(refusedAtCheck);
        var betweenKeys = between.Split('/');
        await tree.WriteAsync(betweenKeys, betweenJson is null ? null : Node(betweenJson, betweenKeys.Length));
        // Taken after the competing write, so that the same root instance later proves the refused
        // write left no trace.
        var before = tree.Root;
        // Not awaited yet, because the refused cases expect the exception from this task and the
        // others its completion.
        var write = tree.WriteAsync(keys, value, guard!);

        if (refused)
        {
            var error = await Assert.ThrowsAsync<WriteRefusedException>(() => write);
            Assert.StartsWith("permission_denied: ", error.Message, StringComparison.Ordinal);
            // The path reported may lie below the one written, so only its beginning is compared.
            Assert.StartsWith(path, error.Path, StringComparison.Ordinal);
            Assert.Same(before, tree.Root);
        }
        else
        {
            await write;
            Assert.True(DbNode.DeepEquals(value, DbNode.Find(tree.Root, keys)));
        }
    }

    /// <summary>
    /// Here the last value is the guard's own answer, not the fate of the write: false means that
    /// the check no longer stands, and the rules might still allow the write when asked again.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Changes() => new()
    {
        // who writes its own position; a change made meanwhile (path, value); whether the check stands
        { "j", "users/j/online", "false", true },
        { "j", "game/match/other", "1", true },
        // The host's rule was not what allowed the joiner: whatever the match holds besides its record.
        { "j", "game/match/h/users/h/hp", "\"90\"", true },
        { "j", "game/match/h/ground", "2", true },
        // Its own record, which the rules looked at, even written anew with the same values.
        { "j", "game/match/h/users/j", Record, false },
        { "j", "game/match/h/users/j/hp", "\"90\"", false },
        // The host's rule asked only whether the match exists.
        { "h", "game/match/h/users/j/position", """{"x":5,"y":2,"z":0}""", true },
        { "h", "game/match/h", "7", false },
        { "h", "game/match/h/users/h/control", "false", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_check_rests_only_on_what_its_conditions_looked_at(string writer, string path, string? json, bool stands)
    {
        var root = Node("""{"game":{"match":{"h":{"ground":1,"users":{"h":""" + Record + ",\"j\":" + Record + "}}}},\"users\":{\"j\":{\"online\":true}}}", 0);
        string[] keys = ["game", "match", "h", "users", writer, "position"];
        var (refused, guard) = WriteGuard.Check(rules, writer, keys, Node("""{"x":6,"y":2,"z":0}""", keys.Length), root);
        Assert.Null(refused);
        var changed = path.Split('/');
        // No store takes part: the change is applied to the checked tree and the guard is asked
        // about the result. For writer j, a new "ground" in the match leaves the check standing,
        // while a new hp in j's own record ends it. Storing an equal Record ends it too, so equal
        // values are not enough.
        Assert.Equal(stands, guard!.Stands(DbNode.Replace(root, changed, 0, json is null ? null : Node(json, changed.Length)), keys));
    }

    /// <summary>
    /// The hub's check sees a match with only h in it and lets j2 through. Competing then stores j1
    /// before passing the guarded write on, so the refusal arises in the inner store and has to
    /// travel back through the hub.
    /// </summary>
    [Fact]
    public async Task A_write_refused_on_the_second_check_is_refused_to_its_caller_and_counted()
    {
        await using var inner = new TreeStore(new SqliteStore(folder), NullLogger<TreeStore>.Instance);
        await inner.WriteAsync([], Node("""{"game":{"match":{"h":{"users":{"h":""" + Record + "}}}}}", 0));
        var options = Options.Create(new BackendOptions());
        var counted = new Refusals();
        var tree = new Competing(inner, ["game", "match", "h", "users", "j1"], Node(Record, 5));
        var hub = new HubCaller(new DatabaseHub(tree, rules, new WriteQueue(options), counted, options), new ConnectionState("c", "j2", options.Value));

        using var record = JsonDocument.Parse(Record);
        var error = await Assert.ThrowsAsync<WriteRefusedException>(() => hub.Set("game/match/h/users/j2", record.RootElement));
        Assert.StartsWith("permission_denied: ", error.Message, StringComparison.Ordinal);
        // The hub was given this same counter. Exactly one means that the late refusal is counted,
        // and not twice.
        Assert.Equal(1, counted.Snapshot().GetValueOrDefault(Refusals.PermissionDenied));
        Assert.Null(DbNode.Find(inner.Root, ["game", "match", "h", "users", "j2"]));
    }

    /// <summary>The tree, where another player's write lands between a guarded write's check and its store.</summary>
    private sealed class Competing(TreeStore inner, string[] keys, DbNode? value) : ITreeStore
    {
        /// <summary>
        /// Typed as the interface, so that calls reach its members even where a class implements
        /// them explicitly or leaves them to a default body.
        /// </summary>
        private ITreeStore Inner => inner;

        public long Commits => inner.Commits;

        /// <summary>
        /// Writes without a guard pass straight through; the competing write is tied to the guarded
        /// overload below.
        /// </summary>
        public Task<long> WriteAsync(string[] written, DbNode? node) => inner.WriteAsync(written, node);

        public async Task<long> WriteAsync(string[] written, DbNode? node, WriteGuard guard)
        {
            // Awaited first, so the rival is surely stored before the guard is tested, with no
            // reliance on timing.
            await inner.WriteAsync(keys, value);
            return await inner.WriteAsync(written, node, guard);
        }

        public Task<long> RegisterOnDisconnectAsync(ConnectionState connection, string[] at, DbNode? node) => inner.RegisterOnDisconnectAsync(connection, at, node);

        public Task<long> CancelOnDisconnectAsync(ConnectionState connection, string[] at) => inner.CancelOnDisconnectAsync(connection, at);

        public Task<long> RunOnDisconnectAsync(ConnectionState connection) => inner.RunOnDisconnectAsync(connection);

        public ValueTask<(DbNode? Node, long Seq)> ReadAsync(string[] at) => Inner.ReadAsync(at);

        public ValueTask<TreeView> ReadForRulesAsync(IReadOnlyList<string[]> paths) => Inner.ReadForRulesAsync(paths);

        public ValueTask<(JsonElement Value, long Seq, bool Added)> ListenAsync(ConnectionState connection, string[] at, int maxListeners) => Inner.ListenAsync(connection, at, maxListeners);

        public ValueTask<long> UnlistenAsync(ConnectionState connection, string[] at) => Inner.UnlistenAsync(connection, at);

        public void UnlistenAll(ConnectionState connection) => inner.UnlistenAll(connection);

        /// <summary>
        /// The inner store belongs to the test, which disposes it itself.
        /// </summary>
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>
    /// The document is disposed on return while the tests go on using the node, so FromJson must
    /// not leave anything in it that still reads from the document.
    /// </summary>
    private static DbNode? Node(string json, int depth)
    {
        using var document = JsonDocument.Parse(json);
        return ValueCodec.FromJson(document.RootElement, depth);
    }
}
