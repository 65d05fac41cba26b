using System.Threading.Channels;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// One hub connection: its ordered delivery queue, its listeners and its on-disconnect writes. SignalR
/// does not order messages that are sent to one connection concurrently, so everything the service
/// sends on its own initiative goes through this one queue and one sending loop.
/// </summary>
public sealed class ConnectionState
{
    private readonly Channel<Outbound> queue = Channel.CreateUnbounded<Outbound>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int maxQueued;
    private int queued;
    private long sent;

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
    public bool Ended { get; private set; }

    public Action? Abort { get; set; }

    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Queues a delivery. Called under the tree's lock, so the queue holds commit order.</summary>
    public void Enqueue(string path, DbNode? value, long seq)
    {
        if (Ended)
            return;
        if (Interlocked.Increment(ref queued) > maxQueued)
        {
            // A client that does not read its deliveries would otherwise hold the service's memory.
            Ended = true;
            queue.Writer.TryComplete();
            Abort?.Invoke();
            return;
        }
        queue.Writer.TryWrite(new Outbound(path, value, seq, null));
    }

    /// <summary>Completes when everything queued before it has been handed to the transport.</summary>
    public Task<long> FlushAsync()
    {
        // Nothing queued or in flight: nothing to wait for, and no trip through the sending loop.
        if (Volatile.Read(ref queued) == 0)
            return Task.FromResult(Sent);
        // Completed inline by the sending loop: the reply then goes out without another thread hop.
        var marker = new TaskCompletionSource<long>();
        if (!queue.Writer.TryWrite(new Outbound("", null, 0, marker)))
            marker.TrySetResult(Sent);
        return marker.Task;
    }

    public async Task RunAsync(Func<string, DbNode?, long, Task> send)
    {
        await foreach (var item in queue.Reader.ReadAllAsync())
        {
            if (item.Marker is { } marker)
            {
                marker.TrySetResult(Sent);
                continue;
            }
            try
            {
                await send(item.Path, item.Value, item.Seq);
                Interlocked.Increment(ref sent);
            }
            catch (Exception) when (Ended)
            {
            }
            finally
            {
                Interlocked.Decrement(ref queued);
            }
        }
    }

    public void End()
    {
        Ended = true;
        queue.Writer.TryComplete();
        // Markers still queued would otherwise leave their writers waiting for a reply nobody reads.
        while (queue.Reader.TryRead(out var item))
            item.Marker?.TrySetResult(Sent);
    }

    private readonly record struct Outbound(string Path, DbNode? Value, long Seq, TaskCompletionSource<long>? Marker);
}

/// <summary>A registered on-disconnect write (a null value removes the node).</summary>
public sealed record DisconnectWrite(long Id, string[] Keys, DbNode? Value);
