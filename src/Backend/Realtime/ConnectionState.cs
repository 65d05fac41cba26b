namespace Hillfire.Backend.Realtime;

/// <summary>
/// One hub connection: its ordered delivery queue, its listeners and its on-disconnect writes. Everything
/// the service sends on its own initiative goes through this one queue and one sender at a time, in the
/// order it was committed.
/// </summary>
/// <remarks>
/// The queue is a lock-free stack that producers push onto and the sender takes whole, reversing it into
/// the order pushed: one atomic exchange per batch instead of a lock per delivery, shared with the
/// committing thread. An idle connection holds no queue and no sending loop: the first delivery after a
/// quiet spell schedules a sender on the thread pool, which stops again once the queue is empty.
/// </remarks>
public sealed class ConnectionState : IThreadPoolWorkItem
{
    // Pushed in place of the queue when the connection ends: later pushes see it and give up.
    private static readonly Item closed = new("", null, 0, null);

    private readonly int maxQueued;
    private Item? pushed;
    private Item? taken;
    private int sending;
    private int queued;
    private long sent;
    private Func<string, DbNode?, long, Task>? send;
    private volatile bool ended;

    public ConnectionState(string id, string uid, BackendOptions options)
    {
        Id = id;
        Uid = uid;
        maxQueued = options.MaxQueuedDeliveries;
    }

    public string Id { get; }

    public string Uid { get; }

    /// <summary>The session of the ID token the connection opened with; null for a token without one.</summary>
    public string? SessionId { get; init; }

    /// <summary>Listened paths in their canonical spelling; guarded by the tree's lock.</summary>
    public HashSet<string> Listening { get; } = new(StringComparer.Ordinal);

    /// <summary>On-disconnect writes in the order registered; touched only by the commit loop.</summary>
    public List<DisconnectWrite> OnDisconnect { get; } = [];

    /// <summary>Set once the connection has ended; later deliveries are dropped.</summary>
    public bool Ended => ended;

    public Action? Abort { get; set; }

    /// <summary>The connection's budget of writes, made at its first write; used by one call at a time.</summary>
    public WriteBudget? WriteBudget { get; set; }

    /// <summary>The socket this connection speaks over; null for a connection made by a test.</summary>
    public HubSocket? Socket { get; set; }

    public long Sent => Interlocked.Read(ref sent);

    /// <summary>
    /// Queues a delivery. Called under the tree's lock, so the queue holds commit order. Deliveries
    /// queued before <see cref="Start"/> wait for it.
    /// </summary>
    public void Enqueue(string path, DbNode? value, long seq)
    {
        if (Ended)
            return;
        if (Interlocked.Increment(ref queued) > maxQueued)
        {
            // A client that does not read its deliveries would otherwise hold the service's memory.
            End();
            Abort?.Invoke();
            return;
        }
        if (!Push(new Item(path, value, seq, null)))
            Interlocked.Decrement(ref queued);
    }

    /// <summary>Completes when everything queued before it has been handed to the transport.</summary>
    public Task<long> FlushAsync()
    {
        // Nothing queued or in flight: nothing to wait for, and no trip through the sender.
        if (Volatile.Read(ref queued) == 0)
            return Task.FromResult(Sent);
        // Completed inline by the sender: the reply then goes out without another thread hop.
        var marker = new TaskCompletionSource<long>();
        if (!Push(new Item("", null, 0, marker)))
            marker.TrySetResult(Sent);
        return marker.Task;
    }

    /// <summary>Starts sending, through <paramref name="sender"/>, what is queued now and from now on.</summary>
    public void Start(Func<string, DbNode?, long, Task> sender)
    {
        send = sender;
        Schedule();
    }

    public void End()
    {
        ended = true;
        var rest = Interlocked.Exchange(ref pushed, closed);
        // Markers still queued would otherwise leave their writers waiting for a reply nobody reads:
        // those waiting to be taken, and those of the batch a stuck sender holds.
        Release(rest);
        Release(Volatile.Read(ref taken));
    }

    private void Release(Item? items)
    {
        for (var item = items; item is not null && item != closed; item = item.Next)
            item.Marker?.TrySetResult(Sent);
    }

    private bool Push(Item item)
    {
        var head = Volatile.Read(ref pushed);
        while (true)
        {
            if (head == closed)
                return false;
            item.Next = head;
            var seen = Interlocked.CompareExchange(ref pushed, item, head);
            if (seen == head)
                break;
            head = seen;
        }
        if (head is null)
            Schedule();
        return true;
    }

    // Hands the sending to the thread pool unless a sender runs already (or none is set yet). Never runs
    // it inline: producers push under the tree's lock.
    private void Schedule()
    {
        if (send is not null && Interlocked.CompareExchange(ref sending, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => _ = SendAllAsync();

    private async Task SendAllAsync()
    {
        var sender = send!;
        while (true)
        {
            var batch = Take();
            // Published for End, which releases the batch's markers should the transport never return.
            Interlocked.Exchange(ref taken, batch);
            if (batch is null)
            {
                Interlocked.Exchange(ref sending, 0);
                // A push that came after the take but saw this sender still running has scheduled nobody.
                var head = Volatile.Read(ref pushed);
                if (head is null || head == closed || Interlocked.CompareExchange(ref sending, 1, 0) != 0)
                    return;
                continue;
            }
            for (var item = batch; item is not null; item = item.Next)
            {
                if (item.Marker is { } marker)
                {
                    marker.TrySetResult(Sent);
                    continue;
                }
                try
                {
                    if (!Ended)
                    {
                        await sender(item.Path, item.Value, item.Seq);
                        Interlocked.Increment(ref sent);
                    }
                }
                catch (Exception) when (Ended)
                {
                }
                catch (Exception)
                {
                    // A delivery that did not reach the transport leaves a gap the client cannot see: the
                    // connection is closed, and the client's reconnect reads its listened nodes afresh.
                    End();
                    Abort?.Invoke();
                }
                finally
                {
                    Interlocked.Decrement(ref queued);
                }
            }
        }
    }

    // Everything pushed so far, oldest first; null when nothing is waiting or the connection has ended.
    private Item? Take()
    {
        var head = Volatile.Read(ref pushed);
        while (true)
        {
            if (head is null || head == closed)
                return null;
            var seen = Interlocked.CompareExchange(ref pushed, null, head);
            if (seen == head)
                break;
            head = seen;
        }
        Item? oldest = null;
        while (head is not null)
        {
            var next = head.Next;
            head.Next = oldest;
            oldest = head;
            head = next;
        }
        return oldest;
    }

    private sealed class Item(string path, DbNode? value, long seq, TaskCompletionSource<long>? marker)
    {
        public string Path { get; } = path;

        public DbNode? Value { get; } = value;

        public long Seq { get; } = seq;

        public TaskCompletionSource<long>? Marker { get; } = marker;

        public Item? Next { get; set; }
    }
}
