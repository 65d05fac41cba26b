using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Limits;

/// <summary>
/// Logs, once per interval in which anything was refused, how many refusals of each kind there were and
/// how many since the start: one line however hard a client pushes, so that a flood does not flood the log.
/// </summary>
public sealed partial class RefusalLog(Refusals refusals, IOptions<BackendOptions> options, ILogger<RefusalLog> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Value.RefusalLogInterval);
        IReadOnlyDictionary<string, long> last = new Dictionary<string, long>();
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                last = Report(last);
        }
        catch (OperationCanceledException)
        {
        }
        Report(last);
    }

    private IReadOnlyDictionary<string, long> Report(IReadOnlyDictionary<string, long> last)
    {
        var now = refusals.Snapshot();
        var recent = now
            .Select(pair => (pair.Key, Count: pair.Value - last.GetValueOrDefault(pair.Key)))
            .Where(pair => pair.Count > 0)
            .OrderBy(pair => pair.Key, StringComparer.Ordinal)
            .ToArray();
        if (recent.Length > 0)
        {
            var window = string.Join(", ", recent.Select(pair => $"{pair.Key} {pair.Count}"));
            var total = string.Join(", ", now.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => $"{pair.Key} {pair.Value}"));
            LogRefused(logger, window, total);
        }
        return now;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "refused lately: {Window}; since the start: {Total}")]
    private static partial void LogRefused(ILogger logger, string window, string total);
}
