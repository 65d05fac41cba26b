namespace Hillfire.Backend.Accounts;

/// <summary>Every two seconds, closes the open connections of sessions that have ended on any node.</summary>
public sealed partial class SessionSweep(Sessions sessions, ILogger<SessionSweep> logger) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await sessions.SweepAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogSweepFailed(logger, e);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "checking open connections for ended sessions failed; the next pass tries again")]
    private static partial void LogSweepFailed(ILogger logger, Exception e);
}
