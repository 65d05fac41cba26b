using System.Diagnostics;
using HdrHistogram;

namespace Hillfire.LoadGen;

/// <summary>
/// What one run counts. Latency is taken from the write's intended send time, not from when it was
/// actually sent, so a stalled sender shows up as latency instead of hiding it. Counts cover the writes
/// due inside the window; throughput counts the acknowledgements that arrived inside it.
/// </summary>
public sealed class Measurement
{
    private long sent;
    private long acked;
    private long ackedDuringWindow;
    private long refused;
    private long delivered;
    private long expected;
    private volatile bool closed;

    public LongConcurrentHistogram Latency { get; } = new(1, TimeStamp.Seconds(60) / (Stopwatch.Frequency / 1_000_000) + 1, 3);

    public long WindowStart { get; set; } = long.MaxValue;

    public long WindowEnd { get; set; } = long.MaxValue;

    /// <summary>Writes of the window handed to a client library.</summary>
    public long Sent => Interlocked.Read(ref sent);

    public long Acked => Interlocked.Read(ref acked);

    /// <summary>Acknowledgements received while the window was open, whichever write they answer.</summary>
    public long AckedDuringWindow => Interlocked.Read(ref ackedDuringWindow);

    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Writes of the window that had neither an acknowledgement nor a refusal when the players closed.</summary>
    public long Unanswered => Sent - Acked - Refused;

    public long Delivered => Interlocked.Read(ref delivered);

    public long Expected => Interlocked.Read(ref expected);

    public bool InWindow(long intended) => intended >= WindowStart && intended < WindowEnd;

    /// <summary>
    /// Stops counting: what is answered or delivered later comes from the players closing (their pending
    /// calls fail then), not from the target, and stays counted as unanswered.
    /// </summary>
    public void Close() => closed = true;

    public void Send(long intended)
    {
        if (InWindow(intended))
            Interlocked.Increment(ref sent);
    }

    public void Ack(long intended, int listeners)
    {
        if (closed)
            return;
        var now = Stopwatch.GetTimestamp();
        if (now >= WindowStart && now < WindowEnd)
            Interlocked.Increment(ref ackedDuringWindow);
        if (!InWindow(intended))
            return;
        Interlocked.Increment(ref acked);
        Interlocked.Add(ref expected, listeners);
    }

    public string? FirstError { get; private set; }

    public void Refuse(long intended, Exception? error)
    {
        if (closed)
            return;
        if (InWindow(intended))
            Interlocked.Increment(ref refused);
        if (FirstError is null && error is not null)
            FirstError = error.GetType().Name + ": " + error.Message;
    }

    public void Deliver(long intended, long now)
    {
        if (closed || !InWindow(intended))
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
    long Sent,
    long Acked,
    long AckedDuringWindow,
    long Refused,
    long Unanswered,
    long Expected,
    long Delivered,
    double P50Ms,
    double P99Ms,
    double MaxMs,
    int ConnectionsHeld,
    double KiBPerConnection,
    double KiBPerIdleConnection,
    double BytesPerWrite,
    double CpuMicrosecondsPerWrite,
    double ServerCores,
    double LockContentionsPerWrite,
    double GeneratorCpuMicrosecondsPerWrite,
    double StoreCpuMicrosecondsPerWrite)
{
    /// <summary>Acknowledgements the target kept up with while the window was open, per second.</summary>
    public double AckedPerSecond => AckedDuringWindow / Seconds;

    /// <summary>Deliveries of acknowledged writes that never arrived (negative when deliveries of refused or unanswered writes arrived).</summary>
    public long Lost => Expected - Delivered;
}
