using Hillfire.Backend.Accounts;
using Hillfire.Backend.Limits;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// The database hub's endpoint: WebSockets only, each served by a <see cref="HubSocket"/> (the game's
/// clients skip negotiation; a client that negotiates is offered WebSockets). One heartbeat for all
/// connections sends the pings and ends the clients that have gone quiet; when the service stops, every
/// connection is closed with the protocol's close message first, so that clients see a normal closure
/// and come back to the next service.
/// </summary>
public sealed partial class HubEndpoint(
    HubSignIn signIn,
    IHubProtocol protocol,
    HubDispatcher dispatcher,
    ConnectionRegistry registry,
    Sessions sessions,
    ITreeStore tree,
    IOptions<BackendOptions> options,
    ILogger<HubEndpoint> logger) : BackgroundService, IHostedLifecycleService
{
    internal static readonly byte[] Ping = "{\"type\":6}\u001e"u8.ToArray();

    // Set as the service begins to stop: from then on no connection is taken, and one that is still in
    // its handshake is closed as soon as it is registered.
    private volatile bool stopping;

    internal bool Stopping => stopping;

    internal IHubProtocol Protocol => protocol;

    internal HubDispatcher Dispatcher => dispatcher;

    internal ConnectionRegistry Registry => registry;

    internal Sessions Sessions => sessions;

    internal ITreeStore Tree => tree;

    internal BackendOptions Options => options.Value;

    internal ILogger Logger => logger;

    /// <summary>The most a call may hold, with room for its frame around the largest write.</summary>
    internal int MaxMessageSize => 2 * DbLimits.MaxWriteBytes;

    internal long KeepAliveMs => (long)options.Value.KeepAliveInterval.TotalMilliseconds;

    internal long ClientTimeoutMs => (long)options.Value.ClientTimeout.TotalMilliseconds;

    /// <summary>
    /// The answer to a client that negotiates before it connects: WebSockets, the one transport served.
    /// The connection's token it names is not needed to connect, as every connection is made by its
    /// WebSocket request alone.
    /// </summary>
    public static IResult Negotiate()
    {
        var id = Guid.NewGuid().ToString("N");
        return Results.Json(new NegotiateReply(1, id, id, [new("WebSockets", ["Text"])]));
    }

    /// <summary>Serves one request: a WebSocket upgrade becomes a hub connection for as long as it lasts.</summary>
    public async Task ServeAsync(HttpContext context)
    {
        // Signed in here: the authentication middleware does not run for connections, as what it makes
        // for a request (its handler, principal and ticket) would stay for as long as the connection
        // lasts. Refused as any other call without a valid token is, by the bearer scheme's challenge.
        var (caller, _) = await signIn.CheckAsync(context.Request);
        if (caller is null)
        {
            await context.ChallengeAsync();
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("the database hub speaks WebSockets only");
            return;
        }
        if (stopping)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // Signed in: the token is not needed again, and its text would otherwise stay with the request's
        // headers for as long as the connection lasts.
        context.Request.Headers.Authorization = default;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await new HubSocket(socket, this).RunAsync(caller);
    }

    /// <summary>Whether the request opens a hub connection (the hub's path itself, not its negotiation).</summary>
    public static bool Connects(HttpContext context) => context.Request.Path.Equals(Routes.DatabaseHub, StringComparison.OrdinalIgnoreCase);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Clamp(KeepAliveMs / 2, 100, 1000)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var now = Environment.TickCount64;
                foreach (var connection in registry.All())
                    connection.Socket?.Beat(now);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Before the server stops: it would wait for every open connection's request to end.
    async Task IHostedLifecycleService.StoppingAsync(CancellationToken cancellationToken)
    {
        stopping = true;
        foreach (var connection in registry.All())
            connection.Abort?.Invoke();
        for (var i = 0; i < 100 && registry.Count > 0 && !cancellationToken.IsCancellationRequested; i++)
            await Task.Delay(20, CancellationToken.None);
    }

    Task IHostedLifecycleService.StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    Task IHostedLifecycleService.StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    Task IHostedLifecycleService.StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public sealed record NegotiateReply(int NegotiateVersion, string ConnectionId, string ConnectionToken, OfferedTransport[] AvailableTransports);

    public sealed record OfferedTransport(string Transport, string[] TransferFormats);

    [LoggerMessage(Level = LogLevel.Debug, Message = "a hub connection sent nothing for {Timeout} ms and is closed")]
    internal static partial void LogClientTimeout(ILogger logger, long timeout);

    [LoggerMessage(Level = LogLevel.Debug, Message = "a hub connection broke the protocol and is closed: {Reason}")]
    internal static partial void LogProtocolError(ILogger logger, string reason);
}
