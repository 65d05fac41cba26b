using System.Collections.Concurrent;
using System.Net;
using StackExchange.Redis;

namespace Hillfire.Backend.Redis;

/// <summary>
/// Sends the tree's writes to each master, several in one function call while earlier calls to that
/// master are still on their way: a call costs the master more than the few leaves it stores, so under
/// load the writes of many subtrees share one. A write that finds nothing on its way goes out at once, on
/// its own. Calls go out in the order their writes were handed in, so each subtree's writes are made in
/// that order. A batch that its master refuses whole (a library without the shared call, a master
/// that became a replica) is sent again write by write, each as a single call that goes wherever its
/// keys now live; batches refused side by side may then be made in either order, which only writes in
/// flight together (so never two of one connection's) can tell. A batch lost on the way is refused
/// whole, as a single call would be: some of it may have been made.
/// </summary>
internal sealed class WriteBatcher(RedisConnection redis)
{
    private const int MaxInFlight = 4;
    private const int MaxBatch = 64;

    private readonly ConcurrentDictionary<EndPoint, Master> masters = new();
    private long shared;

    /// <summary>Writes that went out in a call with others, for the tests and the statistics.</summary>
    public long Shared => Interlocked.Read(ref shared);

    public Task<RedisResult> CallAsync(RedisKey leaves, RedisKey version, object[] args)
    {
        IServer server;
        try
        {
            server = redis.Multiplexer.GetServer(leaves);
        }
        catch (RedisException)
        {
            return redis.CallAsync("hillfire_write", [leaves, version], args);
        }
        var master = masters.GetOrAdd(server.EndPoint, _ => new Master(this, redis, server));
        return master.Add(new Pending(leaves, version, args));
    }

    private sealed class Pending(RedisKey leaves, RedisKey version, object[] args)
    {
        public RedisKey Leaves { get; } = leaves;

        public RedisKey Version { get; } = version;

        public object[] Args { get; } = args;

        public TaskCompletionSource<RedisResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Master(WriteBatcher owner, RedisConnection redis, IServer server)
    {
        private readonly Lock gate = new();
        private readonly Queue<Pending> waiting = new();
        private int inFlight;

        public Task<RedisResult> Add(Pending write)
        {
            lock (gate)
            {
                waiting.Enqueue(write);
                if (inFlight < MaxInFlight)
                {
                    inFlight++;
                    var batch = Take();
                    _ = FinishAsync(batch, Start(batch));
                }
            }
            return write.Done.Task;
        }

        // Under the gate: the next writes, handed to the connection while it is held, so that calls go
        // out in the order their writes came in.
        private List<Pending> Take()
        {
            var batch = new List<Pending>(Math.Min(waiting.Count, MaxBatch));
            while (batch.Count < MaxBatch && waiting.TryDequeue(out var next))
                batch.Add(next);
            return batch;
        }

        private Task<RedisResult> Start(List<Pending> batch)
        {
            try
            {
                return batch.Count == 1 ? One(batch[0]) : server.ExecuteAsync("FCALL", Call(batch));
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                return Task.FromException<RedisResult>(e);
            }
        }

        private Task<RedisResult> One(Pending write) => redis.CallAsync("hillfire_write", [write.Leaves, write.Version], write.Args);

        private static object[] Call(List<Pending> batch)
        {
            var length = 3;
            foreach (var write in batch)
                length += 3 + write.Args.Length;
            var call = new object[length];
            call[0] = "hillfire_write_many";
            call[1] = 0;
            call[2] = batch.Count;
            var at = 3;
            foreach (var write in batch)
            {
                // As text: keys of several slots in one call would be refused by the client's slot check.
                call[at++] = (string)write.Leaves!;
                call[at++] = (string)write.Version!;
                call[at++] = write.Args.Length;
                write.Args.CopyTo(call, at);
                at += write.Args.Length;
            }
            return call;
        }

        private async Task FinishAsync(List<Pending> batch, Task<RedisResult> sent)
        {
            while (true)
            {
                if (batch.Count == 1)
                    await CompleteOneAsync(batch[0], sent);
                else
                    await CompleteManyAsync(batch, sent);
                lock (gate)
                {
                    if (waiting.Count == 0)
                    {
                        inFlight--;
                        return;
                    }
                    batch = Take();
                    sent = Start(batch);
                }
            }
        }

        private static async Task CompleteOneAsync(Pending write, Task<RedisResult> sent)
        {
            try
            {
                write.Done.TrySetResult(await sent);
            }
            catch (Exception e)
            {
                write.Done.TrySetException(e);
            }
        }

        private async Task CompleteManyAsync(List<Pending> batch, Task<RedisResult> sent)
        {
            RedisResult[] results;
            try
            {
                results = (RedisResult[])(await sent)!;
                Interlocked.Add(ref owner.shared, batch.Count);
            }
            catch (RedisServerException)
            {
                // Refused whole, before any of it ran (no library yet, out of memory, no longer a master):
                // sent again one by one, each to wherever its keys live now.
                foreach (var write in batch)
                    await CompleteOneAsync(write, One(write));
                return;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                // Lost on the way: some writes may have been made, so none is sent again (a write sent
                // again could land after a later one); each is refused as a single call would be.
                foreach (var write in batch)
                    write.Done.TrySetException(e);
                return;
            }
            for (var i = 0; i < batch.Count; i++)
            {
                // A write that failed on its own was not made: it alone is sent again, on its own.
                if (i < results.Length && results[i].Resp2Type is ResultType.Integer or ResultType.Array)
                    batch[i].Done.TrySetResult(results[i]);
                else
                    await CompleteOneAsync(batch[i], One(batch[i]));
            }
        }
    }
}
