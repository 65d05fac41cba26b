using System.Collections.Concurrent;

namespace Hillfire.Engine;

/// <summary>
/// The queue behind the main-thread <see cref="SynchronizationContext"/>. Work posted from any thread runs
/// in the frame's continuation phase. Each behaviour gets its own context object: .NET runs an awaited
/// continuation inline when the completing code runs under the very context that was captured, so separate
/// objects make continuations always go through the queue, and so always run in the same phase.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;

    public MainThreadContext NewContext() => new(this);

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public void Post(SendOrPostCallback callback, object? state) => queue.Enqueue((callback, state));

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    public void RunPending(MainThreadContext pumpContext)
    {
        var count = queue.Count;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(pumpContext);
        try
        {
            for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public int Pending => queue.Count;
}

/// <summary>The engine's main-thread synchronization context.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly MainThreadQueue queue;

    internal MainThreadContext(MainThreadQueue queue) => this.queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

    /// <summary>Runs inline on the main thread; from another thread it waits for the continuation phase.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (queue.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        queue.Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null)
            throw new InvalidOperationException("A callback sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
