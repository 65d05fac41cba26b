/*
 * Prints the results of load runs to the console as a Markdown table, one row per run, and then
 * compares the first run whose target is "hillfire" with the others in plain text lines.
 */
using System.Globalization;

namespace Hillfire.LoadGen;

public static class Report
{
    public static void Print(IReadOnlyList<RunResult> results)
    {
        // Invariant formatting keeps the decimal point the same on every machine, whatever its
        // regional settings.
        var c = CultureInfo.InvariantCulture;
        // Header, separator and row must keep the same cells in the same order, as nothing else
        // ties a value to its column.
        Console.WriteLine(string.Create(c, $"| target | players | rate/s each | acked writes/s | sent | acked | refused | unanswered | deliveries expected | delivered | lost | p50 ms | p99 ms | max ms | connections held | server KiB/connection | server KiB/idle connection | server KB allocated/write | server CPU us/write | server cores | server lock contentions/write | generator CPU us/write | store CPU us/write |"));
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(c,
                $"| {r.Target} | {r.Players} | {r.Rate:F0} | {r.AckedPerSecond:F0} | {r.Sent} | {r.Acked} | {r.Refused} | {r.Unanswered} | {r.Expected} | {r.Delivered} | {r.Lost} | {r.P50Ms:F2} | {r.P99Ms:F2} | {r.MaxMs:F1} | {r.ConnectionsHeld} | {r.KiBPerConnection:F1} | {r.KiBPerIdleConnection:F1} | {r.BytesPerWrite / 1000:F2} | {r.CpuMicrosecondsPerWrite:F0} | {r.ServerCores:F2} | {r.LockContentionsPerWrite:F3} | {r.GeneratorCpuMicrosecondsPerWrite:F0} | {r.StoreCpuMicrosecondsPerWrite:F0} |"));
        }
        var ours = results.FirstOrDefault(r => r.Target == "hillfire");
        // With no hillfire run there is no baseline, so the report ends after the table.
        if (ours is null)
            return;
        foreach (var other in results.Where(r => r != ours))
        {
            // Ratios are ours over theirs: a p50 of 2 ms against 4 ms prints 0.50x, so lower is
            // better for latency and memory, higher for acked writes/s.
            Console.WriteLine(string.Create(c,
                $"hillfire / {other.Target}: p50 {ours.P50Ms / other.P50Ms:F2}x, p99 {ours.P99Ms / other.P99Ms:F2}x, acked writes/s {ours.AckedPerSecond / other.AckedPerSecond:F2}x, memory/connection {ours.KiBPerConnection / other.KiBPerConnection:F2}x, memory/idle connection {ours.KiBPerIdleConnection / other.KiBPerIdleConnection:F2}x"));
        }
    }
}
