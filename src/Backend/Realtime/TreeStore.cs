using System.Text.Json;
using System.Threading.Channels;
using Hillfire.Backend.Storage;
using Hillfire.Cloud.Contracts;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// The realtime tree: kept whole in memory, stored leaf by leaf in SQLite. One loop stores every change:
/// it takes what is waiting and writes it in one transaction (group commit); only after the commit does a
/// second loop apply the batch to the in-memory tree, number it and queue its deliveries, while the first
/// stores the next batch. A write is therefore durable before anyone is told of it, and every connection
/// sees changes in commit order.
/// </summary>
public sealed partial class TreeStore : IAsyncDisposable
{
    private const int MaxBatch = 1024;
    private const int CheckpointBackstopPages = 4000;
    private static readonly TimeSpan checkpointInterval = TimeSpan.FromMilliseconds(50);

    private readonly SqliteStore store;
    private readonly ILogger<TreeStore> logger;
    private readonly Channel<Op> pending = Channel.CreateUnbounded<Op>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock gate = new();
    private readonly ListenerIndex listeners = new();
    private readonly SqliteConnection connection;
    private Commands? statements;
    private readonly Task loop;
    private readonly Task applying;
    private readonly SqliteConnection checkpointer;
    private readonly Task checkpointing;
    private readonly CancellationTokenSource stopping = new();

    // Stored batches on their way from the storing loop to the applying loop, in commit order. Bounded,
    // so that storing runs at most a few batches ahead of the deliveries.
    private readonly Channel<Committed> committed =
        Channel.CreateBounded<Committed>(new BoundedChannelOptions(4) { SingleReader = true, SingleWriter = true });
    private volatile DbNode? root;

    // The tree as last committed to SQLite; ahead of the root between a batch's commit and its apply.
    private DbNode? storedRoot;

    // Changes of the ops being stored, and of the batch's stored ops waiting to be applied, in order.
    private readonly List<Change> staged = [];
    private List<Change> changes = [];
    private long seq;
    private long commits;

    public TreeStore(SqliteStore store, ILogger<TreeStore> logger)
    {
        this.store = store;
        this.logger = logger;
        connection = store.Open();
        // Copying the log into the database file is left to a loop of its own (see CheckpointAsync); the
        // storing loop does it only should the log outgrow this many pages regardless.
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = $"PRAGMA wal_autocheckpoint={CheckpointBackstopPages}";
            pragma.ExecuteNonQuery();
        }
        Load();
        checkpointer = store.Open();
        checkpointing = Task.Run(CheckpointAsync);
        loop = Task.Factory.StartNew(RunAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        applying = Task.Factory.StartNew(ApplyAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public long Commits => Interlocked.Read(ref commits);

    public DbNode? Root => root;

    /// <summary>Replaces the node at <paramref name="keys"/>; null removes it. Completes with the commit's number.</summary>
    public Task<long> WriteAsync(string[] keys, DbNode? value) => Submit(new WriteOp(keys, value, null));

    public Task<long> WriteAsync(string[] keys, DbNode? value, WriteGuard guard) => Submit(new WriteOp(keys, value, guard));

    public Task<long> RegisterOnDisconnectAsync(ConnectionState connection, string[] keys, DbNode? value) =>
        Submit(new RegisterOp(connection, keys, value));

    public Task<long> CancelOnDisconnectAsync(ConnectionState connection, string[] keys) => Submit(new CancelOp(connection, keys));

    /// <summary>Runs the connection's on-disconnect writes in the order registered and forgets them.</summary>
    public Task<long> RunOnDisconnectAsync(ConnectionState connection) => Submit(new DisconnectOp(connection));

    public (DbNode? Node, long Seq) Read(string[] keys)
    {
        lock (gate)
            return (DbNode.Find(root, keys), seq);
    }

    /// <summary>
    /// Starts a listener. Its first delivery, the current value, is queued under the same lock that
    /// commits take, so no commit can slip between the value it reports and the changes that follow.
    /// </summary>
    public (JsonElement Value, long Seq, bool Added) Listen(ConnectionState connection, string[] keys, int maxListeners)
    {
        var path = DbPath.Join(keys);
        DbNode? node;
        long number;
        bool added;
        lock (gate)
        {
            added = !connection.Listening.Contains(path);
            if (added && connection.Listening.Count >= maxListeners)
                throw new DbRequestException($"this connection already listens to {maxListeners} nodes, the most allowed");
            if (added)
            {
                connection.Listening.Add(path);
                listeners.Add(keys, connection);
            }
            node = DbNode.Find(root, keys);
            number = seq;
            connection.Enqueue(path, node, number);
        }
        // The node is immutable: its JSON for the reply is built outside the lock.
        return (DbNode.ToElement(node), number, added);
    }

    public long Unlisten(ConnectionState connection, string[] keys)
    {
        lock (gate)
        {
            if (connection.Listening.Remove(DbPath.Join(keys)))
                listeners.Remove(keys, connection);
            return seq;
        }
    }

    public void UnlistenAll(ConnectionState connection)
    {
        lock (gate)
        {
            foreach (var path in connection.Listening)
                listeners.Remove(path.Length == 0 ? [] : path.Split('/'), connection);
            connection.Listening.Clear();
        }
    }

    private Task<long> Submit(Op op)
    {
        if (!pending.Writer.TryWrite(op))
            op.Done.TrySetException(new DbRequestException("the service is shutting down"));
        return op.Done.Task;
    }

    // Two loops in a pipeline: this one stores each batch in one transaction while the applying loop
    // delivers the batch before it. A batch is applied and acknowledged only after its commit.
    private async Task RunAsync()
    {
        while (await pending.Reader.WaitToReadAsync())
        {
            var batch = new List<Op>();
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var op))
                batch.Add(op);
            if (!TryStore(batch))
            {
                // One change that cannot be stored must not take the others of its batch down with it:
                // each is tried again on its own, in order, and only those that fail again are refused.
                var stored = new List<Op>(batch.Count);
                foreach (var op in batch)
                {
                    if (TryStore([op]))
                        stored.Add(op);
                    else
                        op.Done.TrySetException(new DbRequestException("the service could not store the change"));
                }
                batch = stored;
            }
            await committed.Writer.WriteAsync(new Committed(batch, changes));
            changes = [];
        }
        committed.Writer.Complete();
    }

    private async Task ApplyAsync()
    {
        await foreach (var (batch, batchChanges) in committed.Reader.ReadAllAsync())
        {
            lock (gate)
            {
                var next = 0;
                foreach (var op in batch)
                {
                    for (; next < batchChanges.Count && ReferenceEquals(batchChanges[next].Owner, op); next++)
                        Commit(batchChanges[next]);
                    op.Done.TrySetResult(seq);
                }
            }
            Interlocked.Add(ref commits, batch.Count);
        }
    }

    private bool TryStore(List<Op> ops)
    {
        try
        {
            Store(ops);
            changes.AddRange(staged);
            return true;
        }
        catch (Exception e)
        {
            LogStorageFailure(logger, ops.Count, e);
            RestoreOnDisconnect();
            return false;
        }
    }

    private void Commit(Change change)
    {
        root = change.After;
        seq++;
        listeners.Deliver(change.Before, change.After, change.Keys, seq);
    }

    /// <summary>
    /// Copies committed pages from the write-ahead log into the database file, off the storing loop, whose
    /// commits then only append to the log. Without blocking the writer, so a pass may leave the newest
    /// pages for the next; once a pass has caught up, the writer starts the log over.
    /// </summary>
    private async Task CheckpointAsync()
    {
        using var timer = new PeriodicTimer(checkpointInterval);
        using var command = checkpointer.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    command.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    LogCheckpointFailure(logger, e);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        await loop;
        await applying;
        await stopping.CancelAsync();
        await checkpointing;
        // Disposed more than once by the host, so the token source is only cancelled: it holds no timer.
        checkpointer.Dispose();
        statements?.Dispose();
        connection.Dispose();
    }

    private sealed record Committed(List<Op> Ops, List<Change> Changes);

    /// <summary>One write as stored: the roots before and after it, computed once for storing and applying.</summary>
    private readonly record struct Change(Op Owner, string[] Keys, DbNode? Before, DbNode? After);

    private abstract class Op
    {
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class WriteOp(string[] keys, DbNode? value, WriteGuard? guard) : Op
    {
        public string[] Keys { get; } = keys;

        public DbNode? Value { get; } = value;

        public WriteGuard? Guard { get; } = guard;
    }

    private sealed class RegisterOp(ConnectionState connection, string[] keys, DbNode? value) : Op
    {
        public ConnectionState Connection { get; } = connection;

        public string[] Keys { get; } = keys;

        public DbNode? Value { get; } = value;
    }

    private sealed class CancelOp(ConnectionState connection, string[] keys) : Op
    {
        public ConnectionState Connection { get; } = connection;

        public string[] Keys { get; } = keys;
    }

    private sealed class DisconnectOp(ConnectionState connection) : Op
    {
        public ConnectionState Connection { get; } = connection;
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "storing {Count} database changes failed")]
    private static partial void LogStorageFailure(ILogger logger, int count, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "copying the database log into its file failed; the next pass tries again")]
    private static partial void LogCheckpointFailure(ILogger logger, Exception e);

    [LoggerMessage(Level = LogLevel.Information, Message = "loaded {Leaves} stored values; ran {Writes} on-disconnect writes left from the last run")]
    private static partial void LogLoaded(ILogger logger, int leaves, int writes);
}
