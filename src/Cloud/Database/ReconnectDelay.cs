namespace Hillfire.Cloud.Database;

/// <summary>
/// Pauses between connection attempts: exponential up to a ceiling, each drawn at random below its bound
/// ("full jitter"), so that many clients that lost one service come back spread out. There is no last try.
/// </summary>
internal static class ReconnectDelay
{
    private static readonly TimeSpan first = TimeSpan.FromMilliseconds(500);

    public static TimeSpan Next(int failures, TimeSpan ceiling)
    {
        var bound = first.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 16));
        bound = Math.Min(bound, ceiling.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * bound);
    }
}
