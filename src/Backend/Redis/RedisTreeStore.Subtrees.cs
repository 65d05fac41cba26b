using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;
using StackExchange.Redis;

namespace Hillfire.Backend.Redis;

// The subtrees this node caches for its listeners: subscribed, loaded, kept current and delivered.
public sealed partial class RedisTreeStore
{
    /// <summary>Holds the subtree for one more listener, subscribing and loading it on first use.</summary>
    private async Task<Subtree> AcquireAsync(string path, string[] keys)
    {
        Subtree subtree;
        lock (gate)
        {
            if (!subtrees.TryGetValue(path, out subtree!))
            {
                subtree = new Subtree(path, keys);
                subtrees[path] = subtree;
                subtree.Ready = LoadAsync(subtree);
            }
            subtree.Listeners++;
        }
        try
        {
            await subtree.Ready;
        }
        catch
        {
            lock (gate)
                Release(subtree);
            throw;
        }
        return subtree;
    }

    /// <summary>Lets go of the subtree for one listener; the last one lets go of the subscription. Under the gate.</summary>
    private void Release(Subtree subtree)
    {
        if (--subtree.Listeners > 0)
            return;
        if (subtrees.TryGetValue(subtree.Path, out var current) && ReferenceEquals(current, subtree))
        {
            subtrees.TryRemove(subtree.Path, out _);
            // No listener is left in it, and none can be above it: it leaves the cache without a delivery.
            root = DbNode.Replace(root, subtree.Keys, 0, null);
        }
        _ = subtree.UnsubscribeAsync();
    }

    // Subscribes before it reads, so that no change falls between the two: those published meanwhile
    // queue up and are skipped by their version, or applied after the read.
    private async Task LoadAsync(Subtree subtree)
    {
        try
        {
            var queue = await redis.Subscriber.SubscribeAsync(RedisChannel.Sharded(RedisConnection.Channel(subtree.Path)));
            subtree.Queue = queue;
            var (version, value) = await ReadSubtreeAsync(subtree.Path);
            lock (gate)
            {
                root = DbNode.Replace(root, subtree.Keys, 0, value);
                subtree.Version = version;
                subtree.Applied(version);
            }
            // Kept as the bytes it came in: read once, by the applying loop.
            queue.OnMessage(message => arrived.Writer.TryWrite((subtree, message.Message)));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            await subtree.UnsubscribeAsync();
            throw RedisConnection.Unreachable(subtree.Path, e);
        }
    }

    // Every change that reaches this node goes through this one loop, in the order of its subtree's
    // channel: a batch of them is read outside the lock, then applied and delivered under one taking of
    // it. (A loop per subtree, each taking the lock for its own changes, spent most of its time waiting
    // for the lock under load.)
    private async Task ApplyArrivedAsync()
    {
        var batch = new List<(Subtree Subtree, long Version, string[] Keys, DbNode? Value)>();
        var lost = new List<Subtree>();
        while (await arrived.Reader.WaitToReadAsync())
        {
            batch.Clear();
            lost.Clear();
            while (batch.Count < 512 && arrived.Reader.TryRead(out var item))
            {
                var (version, keys, value) = PublishedChange.Parse(((ReadOnlyMemory<byte>)item.Message).Span, item.Subtree.Keys);
                batch.Add((item.Subtree, version, keys, value));
            }
            lock (gate)
            {
                foreach (var (subtree, version, keys, value) in batch)
                {
                    if (subtree.Gone || version <= subtree.Version)
                        continue;
                    if (version == subtree.Version + 1)
                        Apply(subtree, keys, value, version);
                    else if (!lost.Contains(subtree))
                        lost.Add(subtree);
                }
            }
            // A change went missing (a dropped connection, a shard that failed over): the subtree is read
            // again and delivered as it then stands, while later changes go on arriving here.
            foreach (var subtree in lost)
                Resync(subtree);
        }
    }

    private void Resync(Subtree subtree)
    {
        if (Interlocked.Exchange(ref subtree.Resyncing, 1) == 1)
            return;
        _ = Task.Run(async () =>
        {
            var epoch = Volatile.Read(ref subtree.Epoch);
            try
            {
                while (true)
                {
                    var (version, value) = await ReadSubtreeAsync(subtree.Path);
                    lock (gate)
                    {
                        // Read from before a reconnection: the store may have changed under it since.
                        if (epoch != subtree.Epoch)
                        {
                            epoch = subtree.Epoch;
                            continue;
                        }
                        if (!subtree.Gone && (version > subtree.Version || subtree.Unsure))
                            Apply(subtree, subtree.Keys, value, version);
                        subtree.Unsure = false;
                    }
                    return;
                }
            }
            catch (DbRequestException e)
            {
                LogResyncFailure(logger, subtree.Path, e);
            }
            finally
            {
                Volatile.Write(ref subtree.Resyncing, 0);
                // A reconnection that came as this read was ending found it running and left it the read.
                if (Volatile.Read(ref subtree.Epoch) != epoch && !subtree.Gone)
                    Resync(subtree);
            }
        });
    }

    // After a connection to the store comes back, every cached subtree is read again. A master may have
    // come back without its last writes (those it had not yet put on disk) or with none at all: then the
    // subtree's version is below the cached one, and the changes it publishes from there would be taken
    // for ones already applied. Until that read, what the store holds is taken whatever its version.
    private void ResyncAll()
    {
        List<Subtree> all;
        lock (gate)
        {
            all = [.. subtrees.Values];
            foreach (var subtree in all)
            {
                subtree.Epoch++;
                subtree.Unsure = true;
            }
        }
        foreach (var subtree in all)
            Resync(subtree);
    }

    /// <summary>Applies a change to the cache and queues its deliveries. Under the gate.</summary>
    private void Apply(Subtree subtree, string[] keys, DbNode? value, long version)
    {
        var before = root;
        root = DbNode.Replace(root, keys, 0, value);
        subtree.Version = version;
        listeners.Deliver(before, root, keys, version);
        subtree.Applied(version);
    }


    /// <summary>One cached subtree. Its counts and version are guarded by the store's gate.</summary>
    private sealed class Subtree(string path, string[] keys)
    {
        private readonly List<(long Version, long Deadline, TaskCompletionSource Done)> waiters = [];

        public string Path { get; } = path;

        public string[] Keys { get; } = keys;

        public int Listeners { get; set; }

        // Written after the cached root and read before it, so that a reader without the gate finds the
        // cache at this version or a later one (see SeenAt).
        public long Version
        {
            get => Volatile.Read(ref version);
            set => Volatile.Write(ref version, value);
        }

        private long version;

        public bool Gone { get; private set; }

        /// <summary>Completes once the subtree is subscribed and read; until it is set, never.</summary>
        public Task Ready { get; set; } = notYet;

        private static readonly Task notYet = new TaskCompletionSource().Task;

        public ChannelMessageQueue? Queue { get; set; }

        /// <summary>1 while the subtree is being read again after a lost change or a reconnection.</summary>
        public int Resyncing;

        /// <summary>Moved on at each reconnection to the store, under the gate; a read begun before it is read again.</summary>
        public int Epoch;

        /// <summary>Set at a reconnection until the subtree has been read again, under the gate: its version may have gone back.</summary>
        public bool Unsure;

        /// <summary>Completes once the cache holds <paramref name="version"/> or later, or at <paramref name="deadline"/> (see ReleaseExpired).</summary>
        public Task WaitForAsync(long version, long deadline)
        {
            TaskCompletionSource done;
            lock (waiters)
            {
                if (applied >= version || Gone)
                    return Task.CompletedTask;
                done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                waiters.Add((version, deadline, done));
            }
            return done.Task;
        }

        private long applied;

        public void Applied(long version)
        {
            lock (waiters)
            {
                applied = version;
                Release(version, long.MinValue);
            }
        }

        public void ReleaseExpired(long now)
        {
            lock (waiters)
                Release(long.MinValue, now);
        }

        // Completes the waiters for versions up to version or with deadlines up to now, keeping the others
        // in order. Under the waiters' lock; called for every change applied, so without a predicate made per call.
        private void Release(long version, long now)
        {
            var kept = 0;
            for (var i = 0; i < waiters.Count; i++)
            {
                var waiter = waiters[i];
                if (waiter.Version <= version || waiter.Deadline <= now)
                    waiter.Done.TrySetResult();
                else
                    waiters[kept++] = waiter;
            }
            waiters.RemoveRange(kept, waiters.Count - kept);
        }

        public async Task UnsubscribeAsync()
        {
            lock (waiters)
            {
                Gone = true;
                foreach (var (_, _, done) in waiters)
                    done.TrySetResult();
                waiters.Clear();
            }
            if (Queue is { } queue)
            {
                try
                {
                    await queue.UnsubscribeAsync();
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    // The subscription ends with the connection anyway.
                }
            }
        }
    }
}
