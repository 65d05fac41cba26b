using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;

namespace Hillfire.Backend.Realtime;

/// <summary>Holds each connection to its write budget before a write reaches the tree, and passes the tree's refusals on to the caller.</summary>
public sealed class WriteLimitFilter(ConnectionRegistry registry) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (IsWrite(invocationContext.HubMethodName)
            && registry.Find(invocationContext.Context.ConnectionId) is { } state
            && !state.TryTakeWrite())
        {
            throw new HubException("write limit reached: this connection writes faster than the service allows; slow down and retry");
        }
        try
        {
            return await next(invocationContext);
        }
        catch (DbRequestException e)
        {
            // Only a HubException's text reaches the caller; the tree's refusals are meant for it.
            throw new HubException(e.Message);
        }
    }

    private static bool IsWrite(string method) => method is DbHubMethods.Set or DbHubMethods.Remove
        or DbHubMethods.OnDisconnectSet or DbHubMethods.OnDisconnectCancel;
}
