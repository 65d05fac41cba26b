using System.Diagnostics;
using HdrHistogram;

namespace Hillfire.LoadGen;

/// <summary>
/// What one run counts. Latency is taken from the write's intended send time, not from when it was
/// actually sent, so a stalled sender shows up as latency instead of hiding it.
/// </summary>
public sealed class Measurement
{
    private long acked;
    private long refused;
    private long delivered;
    private long expected;

    public LongConcurrentHistogram Latency { get; } = new(1, TimeStamp.Seconds(60) / (Stopwatch.Frequency / 1_000_000) + 1, 3);

    public long WindowStart { get; set; } = long.MaxValue;

    public long WindowEnd { get; set; } = long.MaxValue;

    public long Acked => Interlocked.Read(ref acked);

    public long Refused => Interlocked.Read(ref refused);

    public long Delivered => Interlocked.Read(ref delivered);

    public long Expected => Interlocked.Read(ref expected);

    public bool InWindow(long intended) => intended >= WindowStart && intended < WindowEnd;

    public void Ack(long intended, int listeners)
    {
        if (!InWindow(intended))
            return;
        Interlocked.Increment(ref acked);
        Interlocked.Add(ref expected, listeners);
    }

    public string? FirstError { get; private set; }

    public void Refuse(long intended, Exception? error)
    {
        if (InWindow(intended))
            Interlocked.Increment(ref refused);
        if (FirstError is null && error is not null)
            FirstError = error.GetType().Name + ": " + error.Message;
    }

    public void Deliver(long intended, long now)
    {
        if (!InWindow(intended))
            return;
        Interlocked.Increment(ref delivered);
        Latency.RecordValue(Math.Max(1, (now - intended) * 1_000_000 / Stopwatch.Frequency));
    }
}

public sealed record RunResult(
    string Target,
    int Players,
    double Rate,
    double Seconds,
    long Acked,
    long Refused,
    long Expected,
    long Delivered,
    double P50Ms,
    double P99Ms,
    double MaxMs,
    int ConnectionsHeld,
    double KiBPerConnection)
{
    public double AckedPerSecond => Acked / Seconds;
}
