using System.Collections.Concurrent;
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
public sealed partial class WriteLimitFilter : IHubFilter
{
    private readonly ILogger<WriteLimitFilter> logger;
    private readonly Refusals? refusals;

    // One token bucket per connection, dropped when the connection ends. (A partitioned limiter took one
    // lock shared by all connections on every write, and a busy node queued on it.)
    private readonly ConcurrentDictionary<string, WriteBudget> budgets = new(StringComparer.Ordinal);
    private readonly Func<string, WriteBudget> newBudget;
    private readonly TimeProvider time;

    public WriteLimitFilter(IOptions<BackendOptions> options, ILogger<WriteLimitFilter> logger, Refusals? refusals = null, TimeProvider? time = null)
    {
        this.logger = logger;
        this.refusals = refusals;
        this.time = time ??= TimeProvider.System;
        var rate = Math.Max(1e-3, options.Value.WritesPerSecond);
        var burst = Math.Max(1, options.Value.WriteBurst);
        newBudget = _ => new WriteBudget(burst, rate, time.GetTimestamp());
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
                var budget = budgets.GetOrAdd(invocationContext.Context.ConnectionId, newBudget);
                if (!budget.TryTake(time, time.GetTimestamp()))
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

    public Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        budgets.TryRemove(context.Context.ConnectionId, out _);
        return next(context, exception);
    }

    private static bool IsWrite(string method) => method is DbHubMethods.Set or DbHubMethods.Remove
        or DbHubMethods.OnDisconnectSet or DbHubMethods.OnDisconnectCancel;

    [LoggerMessage(Level = LogLevel.Debug, Message = "refused {Method}: {Reason}")]
    private static partial void LogRefused(ILogger logger, string method, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "hub method {Method} failed")]
    private static partial void LogFailed(ILogger logger, string method, Exception e);
}
