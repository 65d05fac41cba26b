namespace Hillfire.Cloud;

/// <summary>
/// Hands results to the game's main thread. Task sources complete inside a posted callback and without
/// asynchronous continuations, so code awaiting them resumes there, whatever context it captured.
/// </summary>
internal sealed class MainThread(SynchronizationContext context)
{
    public SynchronizationContext Context { get; } = context;

    public void Post(Action action) => Context.Post(static state => ((Action)state!)(), action);

    public void Complete<T>(TaskCompletionSource<T> source, T result) => Post(() => source.TrySetResult(result));

    public void Fail<T>(TaskCompletionSource<T> source, Exception error) => Post(() => source.TrySetException(error));

    /// <summary>Runs <paramref name="work"/> off the main thread and completes the returned task on it.</summary>
    public Task<T> Run<T>(Func<Task<T>> work)
    {
        var source = new TaskCompletionSource<T>();
        _ = Task.Run(async () =>
        {
            try
            {
                Complete(source, await work().ConfigureAwait(false));
            }
            catch (Exception e)
            {
                Fail(source, e);
            }
        });
        return source.Task;
    }

    public Task Run(Func<Task> work) => Run(async () =>
    {
        await work().ConfigureAwait(false);
        return true;
    });
}
