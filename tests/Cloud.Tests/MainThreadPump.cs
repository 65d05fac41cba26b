/*
 * A single background thread takes callbacks from a blocking queue and runs them one after
 * another. The pump is installed as that thread's synchronization context, so awaits begun there
 * post their continuations back to the same queue. Construction starts the thread; disposal closes
 * the queue, after which the loop runs what is left and ends.
 */
using System.Collections.Concurrent;

namespace Hillfire.Cloud.Tests;

/// <summary>A stand-in for the engine's main thread: one thread that runs what is posted to it, in order.</summary>
public sealed class MainThreadPump : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Thread thread;

    public MainThreadPump()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "test main thread" };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == ThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs test code on the pump, as game code would run.</summary>
    public Task RunAsync(Func<Task> work)
    {
        // Keeps an awaiting test from resuming inline on the pump thread when the result is set.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            // An exception escaping this async void callback would be rethrown on the pump instead
            // of reaching the awaiting test.
            try
            {
                await work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }

    private void Run()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in queue.GetConsumingEnumerable())
            callback(state);
    }

    public void Dispose() => queue.CompleteAdding();
}
