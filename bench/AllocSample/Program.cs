using System.Globalization;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

// allocsample PID SECONDS [TOP] [DEPTH]
// Samples a running .NET process's allocations through its diagnostics port for SECONDS: the runtime
// reports about one allocation in every 100 KB allocated, with its type and stack, so the sums show where
// the process's allocated bytes go. Prints the types with the largest share, then the call sites (the
// DEPTH innermost frames outside the runtime's allocation helpers) with the largest share.
if (args.Length < 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var pid) || !double.TryParse(args[1], CultureInfo.InvariantCulture, out var seconds))
{
    Console.Error.WriteLine("usage: allocsample PID SECONDS [TOP] [DEPTH]");
    return 2;
}
var top = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 40;
var depth = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;
var file = Path.Combine(Path.GetTempPath(), $"allocsample-{pid}-{Environment.ProcessId}.nettrace");
try
{
    var client = new DiagnosticsClient(pid);
    var providers = new[] { new EventPipeProvider("Microsoft-Windows-DotNETRuntime", System.Diagnostics.Tracing.EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.GC) };
    using (var session = client.StartEventPipeSession(providers, requestRundown: true))
    {
        await using var output = File.Create(file);
        var copying = session.EventStream.CopyToAsync(output);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await session.StopAsync(CancellationToken.None);
        await copying;
    }
    using var log = TraceLog.OpenOrConvert(TraceLog.CreateFromEventPipeDataFile(file));
    var byType = new Dictionary<string, long>(StringComparer.Ordinal);
    var bySite = new Dictionary<string, long>(StringComparer.Ordinal);
    long total = 0;
    foreach (var e in log.Events)
    {
        if (e is not GCAllocationTickTraceData tick)
            continue;
        var name = tick.TypeName ?? "?";
        byType[name] = byType.GetValueOrDefault(name) + tick.AllocationAmount64;
        total += tick.AllocationAmount64;
        var frames = new List<string>();
        for (var frame = e.CallStack(); frame is not null && frames.Count < depth; frame = frame.Caller)
        {
            var method = frame.CodeAddress.FullMethodName;
            if (string.IsNullOrEmpty(method) || method.StartsWith("System.Runtime.CompilerServices.", StringComparison.Ordinal))
                continue;
            frames.Add(method.Length > 110 ? method[..110] : method);
        }
        var site = name + "  <=  " + string.Join("  <=  ", frames);
        bySite[site] = bySite.GetValueOrDefault(site) + tick.AllocationAmount64;
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sampled {total / 1e6:F1} MB in {seconds:F0} s"));
    foreach (var (name, bytes) in byType.OrderByDescending(p => p.Value).Take(top))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{100.0 * bytes / total,6:F2} %  {name}"));
    Console.WriteLine();
    foreach (var (site, bytes) in bySite.OrderByDescending(p => p.Value).Take(top))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{100.0 * bytes / total,6:F2} %  {site}"));
    return 0;
}
finally
{
    File.Delete(file);
    File.Delete(Path.ChangeExtension(file, ".etlx"));
}
