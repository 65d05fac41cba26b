using System.Buffers;
using System.Text.Json;
using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;
using StackExchange.Redis;

namespace Hillfire.Backend.Redis;

/// <summary>
/// On-disconnect writes when nodes share the tree. Each node holds a lease in Redis, renewed every
/// second, and keeps its connections' lists under it (one hash field per connection, its writes in the
/// order registered). A node whose lease has lapsed is taken to be dead: the first other node to claim
/// it runs its lists and clears them, so a client's on-disconnect writes happen even when its node is
/// killed.
/// </summary>
public sealed partial class OnDisconnectLeases : IAsyncDisposable
{
    public static readonly TimeSpan LeaseLifetime = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan renewInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan claimLifetime = TimeSpan.FromSeconds(10);

    private readonly RedisConnection redis;
    private readonly RedisTreeStore tree;
    private readonly ILogger<OnDisconnectLeases> logger;
    private readonly TimeProvider time;
    private readonly CancellationTokenSource stopping = new();
    private Task loop = Task.CompletedTask;
    private long nextId;

    public OnDisconnectLeases(RedisConnection redis, RedisTreeStore tree, ILogger<OnDisconnectLeases> logger, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        this.redis = redis;
        this.tree = tree;
        this.logger = logger;
    }

    public string NodeId { get; } = Guid.NewGuid().ToString("N");

    public async Task StartAsync()
    {
        await redis.Database.StringSetAsync(RedisConnection.Lease(NodeId), time.GetUtcNow().ToUnixTimeMilliseconds(), LeaseLifetime);
        await redis.Database.SetAddAsync(RedisConnection.Nodes, NodeId);
        loop = Task.Run(RunLoopAsync);
    }

    public async Task<long> RegisterAsync(ConnectionState connection, string[] keys, DbNode? value)
    {
        string json;
        lock (connection.OnDisconnect)
        {
            connection.OnDisconnect.Add(new DisconnectWrite(Interlocked.Increment(ref nextId), keys, value));
            json = Serialize(connection.Uid, connection.OnDisconnect);
        }
        await StoreAsync(connection, json);
        try
        {
            await redis.Database.HashSetAsync(RedisConnection.UserOnDisconnect(connection.Uid), DbPath.Join(keys), Owner(NodeId, connection.Id));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw RedisConnection.Unreachable("on-disconnect writes", e);
        }
        return 0;
    }

    public async Task<long> CancelAsync(ConnectionState connection, string[] keys)
    {
        string? json;
        List<DisconnectWrite> cancelled;
        lock (connection.OnDisconnect)
        {
            cancelled = connection.OnDisconnect.FindAll(w => w.Keys.Length >= keys.Length && w.Keys.AsSpan(0, keys.Length).SequenceEqual(keys));
            connection.OnDisconnect.RemoveAll(cancelled.Contains);
            json = connection.OnDisconnect.Count == 0 ? null : Serialize(connection.Uid, connection.OnDisconnect);
        }
        await StoreAsync(connection, json);
        await ForgetOwnerAsync(connection.Uid, cancelled.Select(w => w.Keys), Owner(NodeId, connection.Id));
        return 0;
    }

    /// <summary>Runs the connection's writes in order and forgets them.</summary>
    public async Task<long> RunAsync(ConnectionState connection)
    {
        DisconnectWrite[] writes;
        lock (connection.OnDisconnect)
        {
            writes = [.. connection.OnDisconnect];
            connection.OnDisconnect.Clear();
        }
        if (writes.Length == 0)
            return 0;
        var seq = await RunWritesAsync(writes.Select(w => (w.Keys, w.Value)));
        await ForgetOwnerAsync(connection.Uid, writes.Select(w => w.Keys), Owner(NodeId, connection.Id));
        try
        {
            await redis.Database.HashDeleteAsync(RedisConnection.OnDisconnect(NodeId), connection.Id);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Left behind, the list would run once more should this node die; the writes are replaced
            // whole, so running them twice ends the same way.
            LogForgetFailure(logger, connection.Id, e);
        }
        return seq;
    }

    private async Task StoreAsync(ConnectionState connection, string? json)
    {
        try
        {
            if (json is null)
                await redis.Database.HashDeleteAsync(RedisConnection.OnDisconnect(NodeId), connection.Id);
            else
                await redis.Database.HashSetAsync(RedisConnection.OnDisconnect(NodeId), connection.Id, json);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw RedisConnection.Unreachable("on-disconnect writes", e);
        }
    }

    private async Task<long> RunWritesAsync(IEnumerable<(string[] Keys, DbNode? Value)> writes)
    {
        long seq = 0;
        foreach (var (keys, value) in writes)
        {
            try
            {
                seq = await tree.WriteAsync(keys, value);
            }
            catch (DbRequestException e)
            {
                LogWriteFailure(logger, DbPath.Join(keys), e);
            }
        }
        return seq;
    }

    private async Task RunLoopAsync()
    {
        using var timer = new PeriodicTimer(renewInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    await redis.Database.StringSetAsync(RedisConnection.Lease(NodeId), time.GetUtcNow().ToUnixTimeMilliseconds(), LeaseLifetime);
                    // A node that was taken for dead (its lease lapsed while Redis was out of reach) is
                    // back: it enters itself again, and its lists, if another node ran them, are gone.
                    await redis.Database.SetAddAsync(RedisConnection.Nodes, NodeId);
                    await TakeOverLapsedAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Whatever a pass meets, the next one renews the lease again: a loop that ended here
                    // would leave this node to be taken for dead while it serves its connections.
                    LogLeaseFailure(logger, e);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task TakeOverLapsedAsync()
    {
        foreach (var member in await redis.Database.SetMembersAsync(RedisConnection.Nodes))
        {
            var node = member.ToString();
            if (node == NodeId || await redis.Database.KeyExistsAsync(RedisConnection.Lease(node)))
                continue;
            if (!await redis.Database.StringSetAsync(RedisConnection.Claim(node), NodeId, claimLifetime, When.NotExists))
                continue;
            try
            {
                var lists = await redis.Database.HashGetAllAsync(RedisConnection.OnDisconnect(node));
                var count = 0;
                foreach (var entry in lists)
                {
                    (string Uid, List<(string[] Keys, DbNode? Value)> Writes) list;
                    try
                    {
                        list = Deserialize(entry.Value.ToString());
                    }
                    catch (Exception e) when (e is JsonException or DbRequestException or InvalidOperationException or KeyNotFoundException)
                    {
                        // Unreadable, it can never run: dropped, so that it does not stop the take-over of
                        // the rest (and this loop with it) on every pass.
                        LogUnreadableList(logger, node, entry.Name.ToString(), e);
                        await redis.Database.HashDeleteAsync(RedisConnection.OnDisconnect(node), entry.Name);
                        continue;
                    }
                    var (uid, writes) = list;
                    var dead = Owner(node, entry.Name.ToString());
                    var due = new List<(string[] Keys, DbNode? Value)>();
                    foreach (var write in writes)
                    {
                        // The user's client reconnected through another node before this lease lapsed and
                        // registered the same write there: that connection runs it when it ends, and running
                        // this one now would undo what the client has written since.
                        var owner = await redis.Database.HashGetAsync(RedisConnection.UserOnDisconnect(uid), DbPath.Join(write.Keys));
                        if (owner.IsNull || owner == dead || !await IsAliveAsync(owner.ToString()))
                            due.Add(write);
                    }
                    await RunWritesAsync(due);
                    await ForgetOwnerAsync(uid, writes.Select(w => w.Keys), dead);
                    await redis.Database.HashDeleteAsync(RedisConnection.OnDisconnect(node), entry.Name);
                    count += due.Count;
                }
                await RedisAddressLimits.ForgetNodeAsync(redis, node);
                await redis.Database.SetRemoveAsync(RedisConnection.Nodes, node);
                await redis.Database.KeyDeleteAsync(RedisConnection.Claim(node));
                LogTakenOver(logger, node, lists.Length, count);
            }
            catch
            {
                // Another pass (here or on another node) tries again at once rather than after the claim lapses.
                await redis.Database.KeyDeleteAsync(RedisConnection.Claim(node));
                throw;
            }
        }
    }

    // Which connection of a user last registered a write at a path: "node/connection".
    private static string Owner(string node, string connection) => node + "/" + connection;

    private async Task<bool> IsAliveAsync(string owner)
    {
        var slash = owner.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 && await redis.Database.KeyExistsAsync(RedisConnection.Lease(owner[..slash]));
    }

    // Clears the user's record of who registers a write at these paths, where it still names this owner.
    private async Task ForgetOwnerAsync(string uid, IEnumerable<string[]> paths, string owner)
    {
        try
        {
            foreach (var path in paths.Select(p => DbPath.Join(p)).Distinct(StringComparer.Ordinal))
            {
                var key = RedisConnection.UserOnDisconnect(uid);
                if (await redis.Database.HashGetAsync(key, path) == owner)
                    await redis.Database.HashDeleteAsync(key, path);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // A stale entry names a connection that is gone; it is ignored once that node's lease lapses.
            LogForgetFailure(logger, owner, e);
        }
    }

    private static string Serialize(string uid, List<DisconnectWrite> writes)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("uid", uid);
            writer.WritePropertyName("writes");
            writer.WriteStartArray();
            foreach (var write in writes)
            {
                writer.WriteStartObject();
                writer.WriteString("path", DbPath.Join(write.Keys));
                writer.WritePropertyName("value");
                DbNode.Write(writer, write.Value);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static (string Uid, List<(string[] Keys, DbNode? Value)> Writes) Deserialize(string json)
    {
        using var document = JsonDocument.Parse(json);
        var writes = new List<(string[] Keys, DbNode? Value)>();
        foreach (var item in document.RootElement.GetProperty("writes").EnumerateArray())
        {
            var path = item.GetProperty("path").GetString() ?? "";
            var keys = path.Length == 0 ? [] : path.Split('/');
            writes.Add((keys, ValueCodec.FromJson(item.GetProperty("value"), keys.Length)));
        }
        return (document.RootElement.GetProperty("uid").GetString() ?? "", writes);
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        // The host stops the store, and its container disposes it again.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        await stopping.CancelAsync();
        await loop;
        try
        {
            // Whatever lists are left are the other nodes' to run, now rather than once the lease lapses.
            await redis.Database.KeyDeleteAsync(RedisConnection.Lease(NodeId));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogLeaseFailure(logger, e);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "an on-disconnect write to \"{Path}\" failed")]
    private static partial void LogWriteFailure(ILogger logger, string path, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "the ended connection {Connection}'s on-disconnect writes could not be cleared from the store")]
    private static partial void LogForgetFailure(ILogger logger, string connection, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "renewing this node's lease or watching the others' failed; the next pass tries again")]
    private static partial void LogLeaseFailure(ILogger logger, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "node {Node}'s on-disconnect list of connection {Connection} cannot be read and is dropped")]
    private static partial void LogUnreadableList(ILogger logger, string node, string connection, Exception e);

    [LoggerMessage(Level = LogLevel.Information, Message = "node {Node} stopped renewing its lease: ran {Writes} on-disconnect writes of its {Connections} connections")]
    private static partial void LogTakenOver(ILogger logger, string node, int connections, int writes);
}
