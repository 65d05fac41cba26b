using System.Threading.RateLimiting;
using Hillfire.Backend.Limits;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Holds each connection to its write budget before a write reaches the tree, passes the tree's refusals
/// on to the caller, and logs every failed call: a refusal, which is the caller's doing, as one line at
/// Debug; anything else, a fault of the service, at Error with its stack. SignalR's own log of failed
/// calls is turned off (see ServiceSetup), as it would log every refusal at Error with a stack.
/// </summary>
public sealed partial class WriteLimitFilter : IHubFilter, IDisposable
{
    private readonly ILogger<WriteLimitFilter> logger;
    private readonly Refusals? refusals;

    // One token bucket per connection: the burst at once, then the sustained rate. The partitioned
    // limiter refills them all from one timer and drops those of connections gone quiet.
    private readonly PartitionedRateLimiter<string> budget;

    public WriteLimitFilter(IOptions<BackendOptions> options, ILogger<WriteLimitFilter> logger, Refusals? refusals = null)
    {
        this.logger = logger;
        this.refusals = refusals;
        var rate = Math.Max(1e-3, options.Value.WritesPerSecond);
        // Refilled in tenths of a second where the rate allows, so that the budget comes back smoothly.
        var (period, tokens) = rate >= 10 ? (TimeSpan.FromMilliseconds(100), (int)Math.Round(rate / 10)) : (TimeSpan.FromSeconds(1 / rate), 1);
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.Value.WriteBurst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = false,
        };
        budget = PartitionedRateLimiter.Create<string, string>(id => RateLimitPartition.GetTokenBucketLimiter(id, _ => bucket));
    }

    /// <summary>The log category of SignalR's "failed to invoke hub method" errors, which this filter logs instead.</summary>
    public const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var method = invocationContext.HubMethodName;
        try
        {
            if (IsWrite(method))
            {
                using var lease = budget.AttemptAcquire(invocationContext.Context.ConnectionId);
                if (!lease.IsAcquired)
                {
                    refusals?.Count(Refusals.WriteLimit);
                    throw new HubException("write limit reached: this connection writes faster than the service allows; slow down and retry");
                }
            }
            return await next(invocationContext);
        }
        catch (DbRequestException e)
        {
            // Only a HubException's text reaches the caller; the tree's refusals are meant for it.
            LogRefused(logger, method, e.Message);
            throw new HubException(e.Message);
        }
        catch (HubException e)
        {
            LogRefused(logger, method, e.Message);
            throw;
        }
        catch (Exception e)
        {
            LogFailed(logger, method, e);
            throw;
        }
    }

    public void Dispose() => budget.Dispose();

    private static bool IsWrite(string method) => method is DbHubMethods.Set or DbHubMethods.Remove
        or DbHubMethods.OnDisconnectSet or DbHubMethods.OnDisconnectCancel;

    [LoggerMessage(Level = LogLevel.Debug, Message = "refused {Method}: {Reason}")]
    private static partial void LogRefused(ILogger logger, string method, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "hub method {Method} failed")]
    private static partial void LogFailed(ILogger logger, string method, Exception e);
}
