namespace Hillfire.Backend.Realtime;

/// <summary>
/// One connection's token bucket for writes: <c>burst</c> at once, then <c>rate</c> a second, refilled
/// by the time that has passed whenever a write asks.
/// </summary>
public sealed class WriteBudget(double burst, double rate, long now)
{
    private readonly Lock gate = new();
    private readonly double size = burst;
    private double tokens = burst;
    private long stamp = now;

    /// <summary>Takes a token at <paramref name="now"/> (a timestamp of <paramref name="time"/>) if one is left.</summary>
    public bool TryTake(TimeProvider time, long now)
    {
        lock (gate)
        {
            tokens = Math.Min(size, tokens + time.GetElapsedTime(stamp, now).TotalSeconds * rate);
            stamp = now;
            if (tokens < 1)
                return false;
            tokens--;
            return true;
        }
    }
}
