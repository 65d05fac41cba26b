using System.Text.Json;
using Hillfire.Backend.Limits;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Runs the calls of the hub's protocol on <see cref="DatabaseHub"/>. It holds each connection to its
/// write budget before a write reaches the tree, answers each call with SignalR's own texts, and logs
/// every failed call: a refusal, which is the caller's doing, as one line at Debug; anything else, a
/// fault of the service, at Error with its stack, while the caller is told only that the call failed.
/// </summary>
public sealed partial class HubDispatcher : IInvocationBinder
{
    private static readonly Type[] pathOnly = [typeof(string)];
    private static readonly Type[] pathAndValue = [typeof(string), typeof(JsonElement)];

    private readonly DatabaseHub hub;
    private readonly ILogger<HubDispatcher> logger;
    private readonly Refusals? refusals;
    private readonly TimeProvider time;
    private readonly double rate;
    private readonly double burst;

    public HubDispatcher(DatabaseHub hub, IOptions<BackendOptions> options, ILogger<HubDispatcher> logger, Refusals? refusals = null, TimeProvider? time = null)
    {
        this.hub = hub;
        this.logger = logger;
        this.refusals = refusals;
        this.time = time ?? TimeProvider.System;
        rate = Math.Max(1e-3, options.Value.WritesPerSecond);
        burst = Math.Max(1, options.Value.WriteBurst);
    }

    /// <summary>Runs one call; the completion to send back (null for a call that asked for no answer).</summary>
    public async Task<CompletionMessage?> InvokeAsync(ConnectionState caller, InvocationMessage call)
    {
        var method = call.Target;
        try
        {
            if (IsWrite(method))
            {
                caller.WriteBudget ??= new WriteBudget(burst, rate, time.GetTimestamp());
                if (!caller.WriteBudget.TryTake(time, time.GetTimestamp()))
                {
                    refusals?.Count(Refusals.WriteLimit);
                    throw new HubException("write limit reached: this connection writes faster than the service allows; slow down and retry");
                }
            }
            object result = await RunAsync(caller, method, call.Arguments);
            return call.InvocationId is { } id ? CompletionMessage.WithResult(id, result) : null;
        }
        catch (DbRequestException e)
        {
            // The tree's refusals are meant for the caller.
            LogRefused(logger, method, e.Message);
            return Error(call, new HubException(e.Message));
        }
        catch (HubException e)
        {
            LogRefused(logger, method, e.Message);
            return Error(call, e);
        }
        catch (Exception e)
        {
            LogFailed(logger, method, e);
            return Error(call, e);
        }
    }

    /// <summary>The answer to a call whose arguments could not be read.</summary>
    public static CompletionMessage? BindingFailed(InvocationBindingFailureMessage failure) =>
        failure.InvocationId is { } id
            ? CompletionMessage.WithError(id, Text($"Failed to invoke '{failure.Target}' due to an error on the server.", failure.BindingFailure.SourceException))
            : null;

    private Task<object> RunAsync(ConnectionState caller, string method, object?[] arguments)
    {
        var path = (string)arguments[0]!;
        return method switch
        {
            DbHubMethods.Set => Boxed(hub.Set(caller, path, (JsonElement)arguments[1]!)),
            DbHubMethods.Remove => Boxed(hub.Remove(caller, path)),
            DbHubMethods.Get => Boxed(hub.Get(caller, path)),
            DbHubMethods.Listen => Boxed(hub.Listen(caller, path)),
            DbHubMethods.Unlisten => Boxed(hub.Unlisten(caller, path)),
            DbHubMethods.OnDisconnectSet => Boxed(hub.OnDisconnectSet(caller, path, (JsonElement)arguments[1]!)),
            DbHubMethods.OnDisconnectCancel => Boxed(hub.OnDisconnectCancel(caller, path)),
            _ => throw new HubException($"Method '{method}' does not exist."),
        };
    }

    private static async Task<object> Boxed<T>(Task<T> call)
        where T : class => await call;

    // The client shows the text after the name of the exception's type: a refusal's own words. A fault of
    // the service says no more than that the call failed.
    private static CompletionMessage? Error(InvocationMessage call, Exception e) =>
        call.InvocationId is { } id ? CompletionMessage.WithError(id, Text($"An unexpected error occurred invoking '{call.Target}' on the server.", e)) : null;

    private static string Text(string message, Exception e) => e is HubException ? $"{message} {e.GetType().Name}: {e.Message}" : message;

    private static bool IsWrite(string method) => method is DbHubMethods.Set or DbHubMethods.Remove
        or DbHubMethods.OnDisconnectSet or DbHubMethods.OnDisconnectCancel;

    // The protocol reads each call's arguments as the method named takes them.
    IReadOnlyList<Type> IInvocationBinder.GetParameterTypes(string methodName) => methodName switch
    {
        DbHubMethods.Set or DbHubMethods.OnDisconnectSet => pathAndValue,
        DbHubMethods.Remove or DbHubMethods.Get or DbHubMethods.Listen or DbHubMethods.Unlisten or DbHubMethods.OnDisconnectCancel => pathOnly,
        _ => throw new HubException($"Method '{methodName}' does not exist."),
    };

    // The service calls nothing on its clients that answers, and streams nothing.
    Type IInvocationBinder.GetReturnType(string invocationId) => throw new InvalidOperationException("the service expects no results from its clients");

    Type IInvocationBinder.GetStreamItemType(string streamId) => throw new InvalidOperationException("the service takes no streams");

    [LoggerMessage(Level = LogLevel.Debug, Message = "refused {Method}: {Reason}")]
    private static partial void LogRefused(ILogger logger, string method, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "hub method {Method} failed")]
    private static partial void LogFailed(ILogger logger, string method, Exception e);
}
