namespace Hillfire.Backend.Accounts;

/// <summary>
/// Every two seconds, closes the open connections of sessions that another node of a shared store has
/// ended. A service on its own store ends its sessions itself and closes their connections at once, so
/// it has nothing to sweep.
/// </summary>
public sealed partial class SessionSweep(Sessions sessions, IAccountStore accounts, ILogger<SessionSweep> logger) : BackgroundService
{
    private static readonly TimeSpan interval = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (accounts is AccountStore)
            return;
        using var timer = new PeriodicTimer(interval);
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
