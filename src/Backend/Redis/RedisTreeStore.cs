using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;
using StackExchange.Redis;

namespace Hillfire.Backend.Redis;

/// <summary>
/// The realtime tree kept in Redis, shared by any number of service nodes. Each subtree (see
/// <see cref="TreePartitions"/>) lives on the shard that owns its hash tag, and each write is one
/// function call there that stores the changed leaves, bumps the subtree's version and publishes the
/// change on the subtree's shard channel. A node subscribes to the subtrees its own clients listen to,
/// keeps them cached and delivers from the cache; a change whose version is not the next makes it read
/// the subtree again before it delivers, so each listener sees one subtree's changes in write order.
/// </summary>
public sealed partial class RedisTreeStore : ITreeStore
{
    private static readonly TimeSpan applyWait = TimeSpan.FromSeconds(5);

    private readonly RedisConnection redis;
    private readonly WriteBatcher batcher;
    private readonly ILogger<RedisTreeStore> logger;
    private readonly Lock gate = new();
    private readonly ListenerIndex listeners = new();

    // The subtrees this node caches, by path; guarded by the gate, as are the cached root and versions.
    // Changed only under the gate; read without it where a moment's staleness does no harm.
    private readonly ConcurrentDictionary<string, Subtree> subtrees = new(StringComparer.Ordinal);
    private volatile DbNode? root;
    private long commits;

    // Subtrees this node has entered in the index of the nodes above them; entries are never taken out,
    // as an index that names an empty subtree only costs a read.
    private readonly ConcurrentDictionary<string, byte> indexed = new(StringComparer.Ordinal);
    private readonly OnDisconnectLeases leases;

    public RedisTreeStore(RedisConnection redis, ILogger<RedisTreeStore> logger, ILogger<OnDisconnectLeases> leaseLogger, TimeProvider? time = null)
    {
        this.redis = redis;
        batcher = new WriteBatcher(redis);
        this.logger = logger;
        redis.Multiplexer.ConnectionRestored += (_, _) => ResyncAll();
        leases = new OnDisconnectLeases(redis, this, leaseLogger, time);
        sweeping = Task.Run(SweepWaitersAsync);
        applying = Task.Run(ApplyArrivedAsync);
    }

    private readonly Channel<(Subtree Subtree, RedisValue Message)> arrived =
        Channel.CreateUnbounded<(Subtree, RedisValue)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task applying;

    private readonly CancellationTokenSource stopping = new();
    private readonly Task sweeping;

    // A writer waits for its change to come back to this node's cache before it is acknowledged; should
    // the change be lost on the way, the acknowledgement goes out after a while anyway (the next change
    // makes the node read the subtree again).
    private async Task SweepWaitersAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                List<Subtree> all;
                lock (gate)
                    all = [.. subtrees.Values];
                var now = Environment.TickCount64;
                foreach (var subtree in all)
                    subtree.ReleaseExpired(now);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public long Commits => Interlocked.Read(ref commits);

    /// <summary>Writes that reached their master in a call shared with others.</summary>
    internal long SharedWrites => batcher.Shared;

    /// <summary>Guarded writes whose function found that something the rules rested on had changed since they looked.</summary>
    internal long SecondLooks => Interlocked.Read(ref secondLooks);

    private long secondLooks;

    /// <summary>This node's name in Redis, under which its clients' on-disconnect writes are kept.</summary>
    public string NodeId => leases.NodeId;

    public async Task<long> WriteAsync(string[] keys, DbNode? value)
    {
        var depth = TreePartitions.Depth(keys);
        var seq = depth == 0 ? await WriteAboveAsync(keys, value) : await WriteSubtreeAsync(keys, depth, value, null);
        Interlocked.Increment(ref commits);
        return seq;
    }

    // Inside one subtree the function compares what the rules looked at there with what they saw and,
    // when another write has changed it since, stores nothing: the rules look again at the subtree as it
    // now stands. What they looked at in other subtrees cannot be compared in the same call, nor can a
    // write above the subtrees, which is many writes: those go ahead as checked.
    public async Task<long> WriteAsync(string[] keys, DbNode? value, WriteGuard guard)
    {
        var depth = TreePartitions.Depth(keys);
        var seq = depth == 0 ? await WriteAboveAsync(keys, value) : await WriteSubtreeAsync(keys, depth, value, guard);
        Interlocked.Increment(ref commits);
        return seq;
    }

    // Read from the shard, not from this node's cache: a write acknowledged on another node may not have
    // reached the cache yet, and a read must not go back behind it.
    public async ValueTask<(DbNode? Node, long Seq)> ReadAsync(string[] keys)
    {
        var depth = TreePartitions.Depth(keys);
        if (depth == 0)
            return await ReadAboveAsync(keys);
        var (version, value) = await ReadSubtreeAsync(DbPath.Join(keys, depth));
        return (DbNode.Find(value, keys.AsSpan(depth).ToArray()), version);
    }

    // The subtrees of the paths, each from this node's cache when it holds it (as fresh as the deliveries
    // it has had) or else from its shard; a path above the subtrees is read with all of them below it.
    public async ValueTask<TreeView> ReadForRulesAsync(IReadOnlyList<string[]> paths)
    {
        var above = new List<string[]>();
        var parts = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var depth = TreePartitions.Depth(path);
            if (depth == 0)
                above.Add(path);
            else
                parts.TryAdd(DbPath.Join(path, depth), path[..depth]);
        }
        DbNode? view = null;
        foreach (var path in above)
            view = DbNode.Replace(view, path, 0, (await ReadAboveAsync(path)).Node);
        foreach (var (subtreePath, keys) in parts)
        {
            if (above.Any(a => IsAtOrBelow(keys, a)))
                continue;
            // The cache is as fresh as the deliveries this node has made, and is read without the lock
            // that applying them takes: the root is immutable.
            var value = subtrees.TryGetValue(subtreePath, out var subtree) && subtree.Ready.IsCompletedSuccessfully
                ? DbNode.Find(root, keys)
                : (await ReadSubtreeAsync(subtreePath)).Value;
            view = DbNode.Replace(view, keys, 0, value);
        }
        return new TreeView(view, path =>
        {
            if (above.Any(a => IsAtOrBelow(path, a)))
                return true;
            var depth = TreePartitions.Depth(path);
            return depth > 0 && parts.ContainsKey(DbPath.Join(path, depth));
        });
    }

    private static bool IsAtOrBelow(string[] keys, string[] prefix) =>
        keys.Length >= prefix.Length && keys.AsSpan(0, prefix.Length).SequenceEqual(prefix);

    public async ValueTask<(JsonElement Value, long Seq, bool Added)> ListenAsync(ConnectionState connection, string[] keys, int maxListeners)
    {
        var depth = TreePartitions.Depth(keys);
        if (depth == 0)
        {
            throw new DbRequestException(
                $"\"{DbPath.Join(keys)}\" is made of many subtrees kept apart, and cannot be listened to as a whole here; listen to the nodes below it");
        }
        var path = DbPath.Join(keys);
        var subtreePath = DbPath.Join(keys, depth);
        bool added;
        lock (gate)
        {
            added = !connection.Listening.Contains(path);
            if (added && connection.Listening.Count >= maxListeners)
                throw new DbRequestException($"this connection already listens to {maxListeners} nodes, the most allowed");
        }
        var subtree = added ? await AcquireAsync(subtreePath, keys[..depth]) : null;
        DbNode? node;
        long number;
        lock (gate)
        {
            if (added)
            {
                if (connection.Ended || !connection.Listening.Add(path))
                {
                    Release(subtree!);
                    added = false;
                }
                else
                {
                    listeners.Add(keys, connection);
                }
            }
            node = DbNode.Find(root, keys);
            number = subtrees.TryGetValue(subtreePath, out var cached) ? cached.Version : 0;
            connection.Enqueue(path, node, number);
        }
        return (DbNode.ToElement(node), number, added);
    }

    public ValueTask<long> UnlistenAsync(ConnectionState connection, string[] keys)
    {
        var depth = TreePartitions.Depth(keys);
        lock (gate)
        {
            long number = 0;
            if (depth > 0 && subtrees.TryGetValue(DbPath.Join(keys, depth), out var subtree))
            {
                number = subtree.Version;
                if (connection.Listening.Remove(DbPath.Join(keys)))
                {
                    listeners.Remove(keys, connection);
                    Release(subtree);
                }
            }
            return ValueTask.FromResult(number);
        }
    }

    public void UnlistenAll(ConnectionState connection)
    {
        lock (gate)
        {
            foreach (var path in connection.Listening)
            {
                var keys = Split(path);
                listeners.Remove(keys, connection);
                if (subtrees.TryGetValue(DbPath.Join(keys, TreePartitions.Depth(keys)), out var subtree))
                    Release(subtree);
            }
            connection.Listening.Clear();
        }
    }

    public Task<long> RegisterOnDisconnectAsync(ConnectionState connection, string[] keys, DbNode? value) =>
        leases.RegisterAsync(connection, keys, value);

    public Task<long> CancelOnDisconnectAsync(ConnectionState connection, string[] keys) => leases.CancelAsync(connection, keys);

    public Task<long> RunOnDisconnectAsync(ConnectionState connection) => leases.RunAsync(connection);

    /// <summary>Starts holding this node's lease and watching the others'.</summary>
    public Task StartAsync() => leases.StartAsync();

    public async ValueTask DisposeAsync()
    {
        if (!stopping.IsCancellationRequested)
            await stopping.CancelAsync();
        await sweeping;
        await leases.DisposeAsync();
        List<Subtree> all;
        lock (gate)
        {
            all = [.. subtrees.Values];
            subtrees.Clear();
        }
        foreach (var subtree in all)
            await subtree.UnsubscribeAsync();
        arrived.Writer.TryComplete();
        await applying;
    }

    // A write inside one subtree: one function call on its shard, then (when this node caches the
    // subtree) a wait until the change has come back and been delivered here, so that the writer's own
    // listeners have their deliveries queued before its acknowledgement.
    private async Task<long> WriteSubtreeAsync(string[] keys, int depth, DbNode? value, WriteGuard? guard)
    {
        var subtreePath = DbPath.Join(keys, depth);
        var below = DbPath.Join(keys.AsSpan(depth).ToArray());
        if (value is not null)
            await IndexAsync(subtreePath, keys[..depth]);
        var relative = new List<(string Field, string Json)>();
        Flatten(value, "", relative);
        // The same leaves as the subtree's hash names them: each scalar's JSON made once for both.
        var stored = new List<(string Field, string Json)>(relative.Count);
        foreach (var (field, json) in relative)
            stored.Add((below.Length == 0 ? field : field.Length == 0 ? below : below + "/" + field, json));
        var message = ChangeMessage(below, relative);
        var subtreeKeys = keys[..depth];
        // The subtree as the rules saw it; a guard that knows only the written node saw only that.
        var seen = guard is null ? null
            : guard.RestsOn is not null ? DbNode.Find(guard.Part, subtreeKeys)
            : DbNode.Replace(null, keys.AsSpan(depth).ToArray(), 0, guard.Checked);
        var seenAt = guard is null ? -1 : SeenAt(subtreePath, seen);
        for (var attempt = 1; ; attempt++)
        {
            var result = await CallWriteAsync(subtreePath, below, stored, message, guard is null ? null : Expect(guard, keys, depth, seen, seenAt));
            if (result.Resp2Type != ResultType.Array)
            {
                var version = (long)result;
                if (subtrees.TryGetValue(subtreePath, out var cached))
                    await cached.WaitForAsync(version, Environment.TickCount64 + (long)applyWait.TotalMilliseconds);
                return version;
            }
            // Another write changed what the rules looked at after they had looked: they look again at
            // the subtree as the function found it, and the write is tried once more on that.
            Interlocked.Increment(ref secondLooks);
            var found = (RedisResult[])result!;
            var current = ParseSubtree((RedisValue[])found[1]!);
            var (refused, again) = await RecheckAsync(guard!, subtreeKeys, current);
            if (refused is not null)
                throw new WriteRefusedException(refused);
            if (attempt == MaxGuardedAttempts)
                throw new DbRequestException($"\"{DbPath.Join(keys)}\" was changed by other writes each time this write was checked; try again");
            guard = again;
            seen = current;
            seenAt = (long)found[0];
        }
    }

    // A write whose node keeps changing under it gives up after this many checks rather than run on.
    private const int MaxGuardedAttempts = 8;

    // With a guard, the function writes only if the nodes it names still hold what the rules saw.
    private async Task<RedisResult> CallWriteAsync(string subtreePath, string below, List<(string Field, string Json)> stored, string message, GuardExpectation? guard)
    {
        var args = new object[3 + 2 * stored.Count + 1 + (guard is null ? 0 : 2 + 2 * guard.Prefixes.Count + 2 * guard.Leaves.Count + (guard.SeenAt >= 0 ? 1 : 0))];
        args[0] = RedisConnection.Channel(subtreePath);
        args[1] = below;
        args[2] = stored.Count;
        for (var i = 0; i < stored.Count; i++)
        {
            args[3 + 2 * i] = stored[i].Field;
            args[4 + 2 * i] = stored[i].Json;
        }
        var next = 3 + 2 * stored.Count;
        args[next++] = message;
        if (guard is not null)
        {
            args[next++] = guard.Prefixes.Count;
            foreach (var (_, field, kind) in guard.Prefixes)
            {
                args[next++] = field;
                args[next++] = kind < 0 ? "" : kind;
            }
            args[next++] = guard.Leaves.Count;
            foreach (var (field, json) in guard.Leaves)
            {
                args[next++] = field;
                args[next++] = json;
            }
            if (guard.SeenAt >= 0)
                args[next++] = guard.SeenAt;
        }
        try
        {
            return await batcher.CallAsync(RedisConnection.Leaves(subtreePath), RedisConnection.Version(subtreePath), args);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogStoreFailure(logger, subtreePath, e);
            throw RedisConnection.Unreachable(subtreePath, e);
        }
    }

    // A write above the subtrees is one write per subtree below it, each atomic on its own: the subtrees
    // that the value names get their part of it, and those that it leaves out are removed.
    private async Task<long> WriteAboveAsync(string[] keys, DbNode? value)
    {
        var targets = new Dictionary<string, string[]>(StringComparer.Ordinal);
        await CollectSubtreesAsync(keys, targets);
        CollectSubtrees(value, [.. keys], targets);
        long last = 0;
        foreach (var subtreeKeys in targets.Values)
        {
            var part = DbNode.Find(value, subtreeKeys[keys.Length..]);
            last = Math.Max(last, await WriteSubtreeAsync(subtreeKeys, subtreeKeys.Length, part, null));
        }
        return last;
    }

    // The subtrees a value written above them reaches; a scalar there has nowhere to live.
    private static void CollectSubtrees(DbNode? node, List<string> keys, Dictionary<string, string[]> into)
    {
        if (node is null)
            return;
        if (node.Children is null)
            throw new DbRequestException($"\"{string.Join('/', keys)}\" is made of subtrees kept apart and cannot hold a single value; write a map");
        foreach (var (key, child) in node.Children)
        {
            keys.Add(key);
            var depth = TreePartitions.Depth(keys.ToArray());
            if (depth > 0)
                into.TryAdd(string.Join('/', keys), [.. keys]);
            else
                CollectSubtrees(child, keys, into);
            keys.RemoveAt(keys.Count - 1);
        }
    }

    private async Task CollectSubtreesAsync(string[] keys, Dictionary<string, string[]> into)
    {
        RedisValue[] names;
        try
        {
            names = await redis.Database.SetMembersAsync(RedisConnection.Index(DbPath.Join(keys)));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw RedisConnection.Unreachable(DbPath.Join(keys), e);
        }
        foreach (var name in names)
        {
            string[] child = [.. keys, name.ToString()];
            if (TreePartitions.Depth(child) > 0)
                into.TryAdd(DbPath.Join(child), child);
            else
                await CollectSubtreesAsync(child, into);
        }
    }

    private async ValueTask<(DbNode? Node, long Seq)> ReadAboveAsync(string[] keys)
    {
        var targets = new Dictionary<string, string[]>(StringComparer.Ordinal);
        await CollectSubtreesAsync(keys, targets);
        DbNode? node = null;
        long last = 0;
        foreach (var subtreeKeys in targets.Values)
        {
            var (version, value) = await ReadSubtreeAsync(DbPath.Join(subtreeKeys));
            node = DbNode.Replace(node, subtreeKeys[keys.Length..], 0, value);
            last = Math.Max(last, version);
        }
        return (node, last);
    }

    private async Task IndexAsync(string subtreePath, string[] subtreeKeys)
    {
        if (indexed.ContainsKey(subtreePath))
            return;
        try
        {
            var batch = redis.Database.CreateBatch();
            var adds = new List<Task>();
            for (var level = 0; level < subtreeKeys.Length; level++)
                adds.Add(batch.SetAddAsync(RedisConnection.Index(DbPath.Join(subtreeKeys, level)), subtreeKeys[level]));
            batch.Execute();
            await Task.WhenAll(adds);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw RedisConnection.Unreachable(subtreePath, e);
        }
        indexed.TryAdd(subtreePath, 0);
    }

    /// <summary>Reads a whole subtree and its version, together, from its shard.</summary>
    private async Task<(long Version, DbNode? Value)> ReadSubtreeAsync(string subtreePath)
    {
        RedisResult result;
        try
        {
            result = await redis.CallAsync("hillfire_read", [RedisConnection.Leaves(subtreePath), RedisConnection.Version(subtreePath)], [], readOnly: true);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw RedisConnection.Unreachable(subtreePath, e);
        }
        var parts = (RedisResult[])result!;
        return ((long)parts[0], ParseSubtree((RedisValue[])parts[1]!));
    }

    /// <summary>A subtree from its hash's fields and values, as HGETALL gives them.</summary>
    private static DbNode? ParseSubtree(RedisValue[] leaves)
    {
        DbNode? value = null;
        for (var i = 0; i + 1 < leaves.Length; i += 2)
            value = DbNode.Replace(value, Split(leaves[i].ToString()), 0, DbNode.Leaf(PublishedChange.Leaf((byte[])leaves[i + 1]!)));
        return value;
    }

    /// <summary>The leaves of <paramref name="node"/>, their paths below <paramref name="prefix"/>.</summary>
    private static void Flatten(DbNode? node, string prefix, List<(string Field, string Json)> into)
    {
        if (node is null)
            return;
        if (node.Children is null)
        {
            into.Add((prefix, DbNode.ScalarToJson(node.Scalar!)));
            return;
        }
        foreach (var (key, child) in node.Children)
            Flatten(child, prefix.Length == 0 ? key : prefix + "/" + key, into);
    }

    // "path below the subtree", then "leaf path below it" and "leaf JSON" pairs, one per line: neither
    // keys nor JSON text can hold a line break.
    private static string ChangeMessage(string below, List<(string Field, string Json)> leaves)
    {
        var text = new StringBuilder(below);
        foreach (var (field, json) in leaves)
            text.Append('\n').Append(field).Append('\n').Append(json);
        return text.ToString();
    }

    private static string[] Split(string path) => path.Length == 0 ? [] : path.Split('/');

    [LoggerMessage(Level = LogLevel.Error, Message = "the store did not take a write to \"{Subtree}\"")]
    private static partial void LogStoreFailure(ILogger logger, string subtree, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "reading \"{Subtree}\" again after a lost change failed; the next change tries again")]
    private static partial void LogResyncFailure(ILogger logger, string subtree, Exception e);
}
