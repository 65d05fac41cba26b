using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Limits;

/// <summary>
/// The writes on their way into the store, whichever store it is, bounded: when as many are waiting as
/// the service queues, the next is refused at once rather than left to wait behind them for seconds.
/// </summary>
public sealed class WriteQueue(IOptions<BackendOptions> options)
{
    private int waiting;

    public int Waiting => Volatile.Read(ref waiting);

    public int Capacity => options.Value.MaxQueuedWrites;

    public bool TryEnter()
    {
        if (Interlocked.Increment(ref waiting) <= Capacity)
            return true;
        Interlocked.Decrement(ref waiting);
        return false;
    }

    public void Exit() => Interlocked.Decrement(ref waiting);
}
