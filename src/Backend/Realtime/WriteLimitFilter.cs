using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Holds each connection to its write budget before a write reaches the tree, passes the tree's refusals
/// on to the caller, and logs every failed call: a refusal, which is the caller's doing, as one line at
/// Debug; anything else, a fault of the service, at Error with its stack. SignalR's own log of failed
/// calls is turned off (see ServiceSetup), as it would log every refusal at Error with a stack.
/// </summary>
public sealed partial class WriteLimitFilter(ConnectionRegistry registry, ILogger<WriteLimitFilter> logger) : IHubFilter
{
    /// <summary>The log category of SignalR's "failed to invoke hub method" errors, which this filter logs instead.</summary>
    public const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var method = invocationContext.HubMethodName;
        try
        {
            if (IsWrite(method)
                && registry.Find(invocationContext.Context.ConnectionId) is { } state
                && !state.TryTakeWrite())
            {
                throw new HubException("write limit reached: this connection writes faster than the service allows; slow down and retry");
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

    private static bool IsWrite(string method) => method is DbHubMethods.Set or DbHubMethods.Remove
        or DbHubMethods.OnDisconnectSet or DbHubMethods.OnDisconnectCancel;

    [LoggerMessage(Level = LogLevel.Debug, Message = "refused {Method}: {Reason}")]
    private static partial void LogRefused(ILogger logger, string method, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "hub method {Method} failed")]
    private static partial void LogFailed(ILogger logger, string method, Exception e);
}
