using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Hillfire.Cloud.Contracts;

namespace Hillfire.LoadGen;

/// <summary>Runs one target: connects the players, writes at a fixed rate on a fixed schedule, counts.</summary>
public static class Driver
{
    public static async Task<RunResult> RunAsync(string target, Func<Measurement, Player> create, int players, double rate, double warmup, double seconds, IReadOnlyList<int>? serverPids, IReadOnlyList<int>? storePids = null)
    {
        var measurement = new Measurement();
        var all = Enumerable.Range(0, players).Select(_ => create(measurement)).ToList();
        using var http = new HttpClient();
        await ForEachAsync(all, 32, p => p.SignInAsync(http));
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Uid.Length == 0)
                all[i].Uid = RandomNumberGenerator.GetString(UserIds.Alphabet, UserIds.Length);
        }
        for (var i = 0; i + 1 < all.Count; i += 2)
        {
            all[i].Host = all[i + 1].Host = all[i].Uid;
            all[i].Index = 0;
            all[i + 1].Index = 1;
        }
        if (all.Count % 2 == 1)
            all[^1].Host = all[^1].Uid;

        GC.Collect();
        var before = Rss(serverPids);
        var clock = Stopwatch.StartNew();
        await ForEachAsync(all, 64, p => p.ConnectAsync());
        // Connected and signed in, nothing else yet: what an idle connection costs, before any data of it.
        await Task.Delay(1000);
        var connected = Rss(serverPids);
        // Hosts first: as in the game, a joiner adds its record to a match its host has made.
        await ForEachAsync([.. all.Where(p => p.Index == 0)], 64, p => p.SetUpMatchAsync());
        await ForEachAsync([.. all.Where(p => p.Index != 0)], 64, p => p.SetUpMatchAsync());
        Console.Error.WriteLine($"[{target}] {players} players connected and in matches after {clock.Elapsed.TotalSeconds:F1} s");
        await Task.Delay(1000);
        var after = Rss(serverPids);

        var period = (long)(Stopwatch.Frequency / rate);
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        measurement.WindowStart = start + (long)(warmup * Stopwatch.Frequency);
        measurement.WindowEnd = measurement.WindowStart + (long)(seconds * Stopwatch.Frequency);
        var cost = SampleServerAsync(all, http, measurement, storePids);
        var shards = Math.Max(1, Math.Min(Environment.ProcessorCount / 2, players));
        var threads = Enumerable.Range(0, shards).Select(s =>
        {
            var mine = all.Where((_, i) => i % shards == s).ToArray();
            var thread = new Thread(() => Schedule(mine, measurement, start, period)) { IsBackground = true, Name = "sender " + s };
            thread.Start();
            return thread;
        }).ToList();
        foreach (var thread in threads)
            thread.Join();
        var server = await cost;
        await DrainAsync(measurement, target);
        var held = all.Count(p => p.Connected);
        measurement.Close();
        await ForEachAsync(all, 64, async p => await p.CloseAsync());

        if (measurement.FirstError is { } error)
            Console.Error.WriteLine($"[{target}] first refusal: {error}");
        var histogram = measurement.Latency;
        return new RunResult(
            target, players, rate, seconds,
            measurement.Sent, measurement.Acked, measurement.AckedDuringWindow, measurement.Refused, measurement.Unanswered,
            measurement.Expected, measurement.Delivered,
            histogram.GetValueAtPercentile(50) / 1000.0,
            histogram.GetValueAtPercentile(99) / 1000.0,
            histogram.GetValueAtPercentile(100) / 1000.0,
            held,
            before is { } b && after is { } a ? (a - b) / 1024.0 / players : double.NaN,
            before is { } b0 && connected is { } c ? (c - b0) / 1024.0 / players : double.NaN,
            server.BytesPerWrite,
            server.CpuMicrosecondsPerWrite,
            server.Cores,
            server.ContentionsPerWrite,
            measurement.AckedDuringWindow > 0 ? server.OwnCpuMicroseconds / measurement.AckedDuringWindow : double.NaN,
            server.StoreCpuMicrosecondsPerWrite);
    }

    /// <summary>
    /// What the nodes allocated and the CPU time they used while the window was open, per write they
    /// stored, and their CPU time per second of the window (cores kept busy): their managed allocation
    /// counters, CPU times and commit counts read at its start and its end, summed over the nodes. NaN for
    /// a target that gives no such figures. Over the same window, the CPU time of this generator and that
    /// of the store's own processes (per write stored), for what each part of a write costs.
    /// </summary>
    private static async Task<ServerCost> SampleServerAsync(List<Player> all, HttpClient http, Measurement measurement, IReadOnlyList<int>? storePids)
    {
        var readers = all.GroupBy(p => p.Node, StringComparer.Ordinal).Select(g => g.First()).ToList();
        async Task<(long Allocated, long Cpu, long Contentions, long Commits, long At)?> ReadAsync()
        {
            long allocated = 0, cpu = 0, contentions = 0, commits = 0;
            foreach (var reader in readers)
            {
                if (await reader.StatsAsync(http) is not { AllocatedBytes: > 0 } stats)
                    return null;
                allocated += stats.AllocatedBytes;
                cpu += stats.CpuMicroseconds;
                contentions += stats.LockContentions;
                commits += stats.Commits;
            }
            return (allocated, cpu, contentions, commits, Stopwatch.GetTimestamp());
        }
        async Task WaitUntil(long timestamp)
        {
            var wait = (timestamp - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
                await Task.Delay(TimeSpan.FromMilliseconds(wait));
        }
        try
        {
            await WaitUntil(measurement.WindowStart);
            var ownFirst = Environment.CpuUsage.TotalTime;
            var storeFirst = CpuMicroseconds(storePids);
            var first = await ReadAsync();
            await WaitUntil(measurement.WindowEnd);
            var last = await ReadAsync();
            var own = (Environment.CpuUsage.TotalTime - ownFirst).TotalMicroseconds;
            var storeLast = CpuMicroseconds(storePids);
            if (first is not { } a || last is not { } b || b.Commits <= a.Commits)
                return ServerCost.Unknown with { OwnCpuMicroseconds = own };
            var writes = (double)(b.Commits - a.Commits);
            // An earlier build that reports no CPU time gives zero at both ends.
            var cpu = b.Cpu > a.Cpu ? b.Cpu - a.Cpu : double.NaN;
            // Nor one that reports no contentions; a build that does may have none in the window.
            var contentions = b.Contentions > 0 ? b.Contentions - a.Contentions : double.NaN;
            var store = storeFirst is { } s0 && storeLast is { } s1 ? (s1 - s0) / writes : double.NaN;
            return new ServerCost((b.Allocated - a.Allocated) / writes, cpu / writes, cpu / 1e6 / ((b.At - a.At) / (double)Stopwatch.Frequency), contentions / writes, own, store);
        }
        catch (HttpRequestException)
        {
            return ServerCost.Unknown;
        }
    }

    private sealed record ServerCost(double BytesPerWrite, double CpuMicrosecondsPerWrite, double Cores, double ContentionsPerWrite, double OwnCpuMicroseconds, double StoreCpuMicrosecondsPerWrite)
    {
        public static readonly ServerCost Unknown = new(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
    }

    // The kernel counts a process's CPU time in clock ticks of 1/100 s, the same on every Linux machine.
    private const double MicrosecondsPerTick = 10_000;

    /// <summary>User and system CPU time of the processes together, from /proc; null when one cannot be read.</summary>
    private static double? CpuMicroseconds(IReadOnlyList<int>? pids)
    {
        if (pids is null || pids.Count == 0)
            return null;
        double total = 0;
        foreach (var pid in pids)
        {
            try
            {
                // After the command's closing parenthesis: state, then 10 fields, then utime and stime.
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * MicrosecondsPerTick;
            }
            catch (IOException)
            {
                return null;
            }
        }
        return total;
    }

    /// <summary>
    /// Open loop: every player's k-th write is due at start + offset + k × period whether or not its earlier
    /// writes have been answered; a late sender still stamps the write with its intended time.
    /// </summary>
    private static void Schedule(Player[] players, Measurement measurement, long start, long period)
    {
        var end = measurement.WindowEnd;
        var next = players.Select(_ => start + Random.Shared.NextInt64(period)).ToArray();
        var counters = new long[players.Length];
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            var soonest = long.MaxValue;
            var live = false;
            for (var i = 0; i < players.Length; i++)
            {
                while (next[i] <= now && next[i] < end)
                {
                    // Counted before the call: its answer may come back before the call returns.
                    measurement.Send(next[i]);
                    try
                    {
                        players[i].Send(next[i], ++counters[i]);
                    }
                    catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                    {
                        measurement.Refuse(next[i], e);
                    }
                    next[i] += period;
                }
                if (next[i] < end)
                {
                    live = true;
                    soonest = Math.Min(soonest, next[i]);
                }
            }
            if (!live)
                return;
            // Asleep until the next write is due, to the millisecond: a sender that spun between writes
            // (a few hundred microseconds apart at this rate) took whole cores from the service it measures.
            // A write sent up to a millisecond late counts that millisecond in its latency.
            if (soonest > Stopwatch.GetTimestamp())
                Thread.Sleep((int)Math.Clamp((soonest - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency, 1, 100));
        }
    }

    /// <summary>
    /// Waits for the window's writes to be answered and delivered before the players close. Closing
    /// earlier would fail the calls still in flight and drop their deliveries, so an overloaded target
    /// would show refusals and losses that it never made; its slowness shows in the latency instead.
    /// </summary>
    private static async Task DrainAsync(Measurement measurement, string target)
    {
        var clock = Stopwatch.StartNew();
        while (measurement.Unanswered > 0 && clock.Elapsed < answerTimeout)
            await Task.Delay(50);
        var answered = clock.Elapsed;
        while (measurement.Delivered < measurement.Expected && clock.Elapsed - answered < deliveryTimeout)
            await Task.Delay(50);
        if (clock.Elapsed > TimeSpan.FromSeconds(3))
            Console.Error.WriteLine($"[{target}] answers and deliveries of the window took {clock.Elapsed.TotalSeconds:F1} s after its end");
    }

    private static readonly TimeSpan answerTimeout = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan deliveryTimeout = TimeSpan.FromSeconds(5);

    private static async Task ForEachAsync(IEnumerable<Player> players, int parallel, Func<Player, Task> action) =>
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (p, _) => await action(p));

    /// <summary>Resident memory of the processes together in bytes, from /proc; null when one of them cannot be read.</summary>
    public static long? Rss(IReadOnlyList<int>? pids)
    {
        if (pids is null || pids.Count == 0)
            return null;
        long total = 0;
        foreach (var pid in pids)
        {
            if (Rss(pid) is not { } one)
                return null;
            total += one;
        }
        return total;
    }

    private static long? Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
