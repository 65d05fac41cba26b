using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Hillfire.Cloud.Database;

// The connection: one supervisor that (re)connects with backoff and jitter and re-attaches listeners,
// and one sender that sends the queued requests in order whenever the connection is ready.
public sealed partial class RealtimeDatabase
{
    private static readonly TimeSpan ackWaitLimit = TimeSpan.FromSeconds(5);

    private readonly HubConnection connection;
    private readonly Task supervisor;
    private readonly Task sender;
    private readonly CancellationTokenSource stopping = new();
    private readonly LinkedList<Request> requests = new();
    private readonly SemaphoreSlim requestSignal = new(0);
    private readonly SemaphoreSlim userSignal = new(0);
    private readonly Lock receivedGate = new();
    private TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource receivedSignal = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long received;
    private bool forceRefresh;

    // The on-disconnect writes the service has accepted, in the order they were made. A new connection
    // has none at the service (the old one's ran when it dropped), so they are registered again.
    private readonly List<(DbReference Reference, object? Value)> onDisconnectWrites = [];

    private HubConnection CreateConnection()
    {
        var address = new Uri(app.Http.BaseAddress ?? new Uri("http://127.0.0.1/"), Routes.DatabaseHub.TrimStart('/'));
        var hub = new HubConnectionBuilder()
            .WithUrl(address, options =>
            {
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
                options.AccessTokenProvider = async () =>
                {
                    var refresh = forceRefresh;
                    forceRefresh = false;
                    return await app.Auth.GetIdTokenAsync(refresh).ConfigureAwait(false);
                };
            })
            .Build();
        hub.KeepAliveInterval = app.Options.KeepAliveInterval;
        hub.ServerTimeout = app.Options.ServerTimeout;
        hub.On<string, JsonElement, long>(DbHubMethods.Value, (path, value, _) =>
        {
            OnValue(path, value);
            lock (receivedGate)
            {
                received++;
                receivedSignal.TrySetResult();
            }
        });
        hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        return hub;
    }

    private void OnUserChanged() => userSignal.Release();

    // One wait for the next user change at a time. A connection that closes first leaves its wait pending;
    // a fresh wait beside it would let the old one take the next signal, and the new connection would go on
    // as the user who was replaced.
    private Task? userChange;

    private Task NextUserChange(CancellationToken token) =>
        userChange is { IsCompleted: false } pending ? pending : userChange = userSignal.WaitAsync(token);

    private async Task SuperviseAsync()
    {
        var token = stopping.Token;
        var failures = 0;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (app.Auth.CurrentUser is null)
                {
                    FailQueued(new CloudException("no user is signed in"));
                    await NextUserChange(token).ConfigureAwait(false);
                    continue;
                }
                var user = app.Auth.CurrentUser;
                closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                lock (receivedGate)
                    received = 0;
                try
                {
                    await connection.StartAsync(token).ConfigureAwait(false);
                    await AttachListenersAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (!token.IsCancellationRequested)
                {
                    if (IsRefusedUpgrade(e))
                        forceRefresh = true;
                    await StopQuietlyAsync().ConfigureAwait(false);
                    await Task.Delay(ReconnectDelay.Next(failures++, app.Options.MaxReconnectDelay), token).ConfigureAwait(false);
                    continue;
                }
                failures = 0;
                ready.TrySetResult();
                SetConnected(true);
                var userChange = NextUserChange(token);
                await Task.WhenAny(closed.Task, userChange).ConfigureAwait(false);
                ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                SetConnected(false);
                if (userChange.IsCompleted || app.Auth.CurrentUser != user)
                {
                    // The change is taken: the next pass connects as the new user, or waits for one. (Handing
                    // the signal back made every later connection end at once, in a loop without end.)
                    await StopQuietlyAsync().ConfigureAwait(false);
                    continue;
                }
                // Every client of a restarted service sees the drop at the same moment: a random pause
                // spreads their returns.
                await Task.Delay(ReconnectDelay.Next(0, app.Options.MaxReconnectDelay), token).ConfigureAwait(false);
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                // Closing: an attempt cut short may end in any error of the transport (a socket torn down
                // mid-handshake, say), not only a cancellation; none of them is the closer's concern.
            }
        }
    }

    // The service answered the connection with a status of its own instead of opening it. Over WebSockets
    // without negotiation the client reports that only as "not a WebSocket", without the status: the usual
    // cause is a stale ID token (a service reset with new keys, say), so the next attempt gets a fresh one.
    // A refresh that the service refuses signs the user out, which ends the attempts.
    private static bool IsRefusedUpgrade(Exception e) =>
        e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized }
            or WebSocketException { WebSocketErrorCode: WebSocketError.NotAWebSocket };

    private void RememberOnDisconnect(Request request)
    {
        lock (onDisconnectWrites)
        {
            if (request.Method == DbHubMethods.OnDisconnectSet)
            {
                onDisconnectWrites.Add((request.Reference, request.Args[1]));
            }
            else if (request.Method == DbHubMethods.OnDisconnectCancel)
            {
                var keys = request.Reference.Keys;
                onDisconnectWrites.RemoveAll(w => w.Reference.Keys.Length >= keys.Length && w.Reference.Keys.AsSpan(0, keys.Length).SequenceEqual(keys));
            }
        }
    }

    // Before the connection counts as up: a player marked online then has its reset pending again.
    private async Task RestoreOnDisconnectAsync()
    {
        (DbReference Reference, object? Value)[] writes;
        lock (onDisconnectWrites)
            writes = [.. onDisconnectWrites];
        foreach (var (reference, value) in writes)
        {
            try
            {
                await connection.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectSet, reference.Path, value).ConfigureAwait(false);
            }
            catch (HubException)
            {
                // Refused now (the rules changed, say): it is no longer registered, so it is no longer kept.
                lock (onDisconnectWrites)
                    onDisconnectWrites.RemoveAll(w => ReferenceEquals(w.Reference, reference) && ReferenceEquals(w.Value, value));
            }
        }
    }

    private async Task AttachListenersAsync()
    {
        await RestoreOnDisconnectAsync().ConfigureAwait(false);
        // A new connection has no listeners at the service: attach exactly those that have handlers now.
        // Listen and unlisten requests still queued from before describe an older wish and are dropped.
        // Both are taken under the lock that handlers are added and removed under (it comes before the
        // queue's lock), so the listeners attached here and the requests dropped describe one moment.
        List<Request> superseded;
        DbReference[] attached;
        lock (gate)
        {
            lock (requests)
            {
                superseded = [.. requests.Where(r => r.Subscription)];
                foreach (var request in superseded)
                    requests.Remove(request);
            }
            attached = [.. listeners.Values.Select(l => l.Reference)];
        }
        foreach (var request in superseded)
            app.MainThread.Complete(request.Done, new DataSnapshot(request.Reference, null));
        foreach (var reference in attached)
        {
            try
            {
                await connection.InvokeAsync<DbReadReply>(DbHubMethods.Listen, reference.Path).ConfigureAwait(false);
            }
            catch (HubException e)
            {
                OnListenRefused(reference, e.Message);
            }
        }
    }

    private async Task StopQuietlyAsync()
    {
        try
        {
            await connection.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    private Task<DataSnapshot> Enqueue(string method, object?[] args, DbReference reference, Type replyType, bool listen = false)
    {
        var request = new Request(method, args, reference, replyType, listen);
        lock (requests)
            requests.AddLast(request);
        requestSignal.Release();
        // With nobody signed in, the supervisor fails what is queued when it looks and then waits for a
        // user: a request made after it looked would wait for one who may never come.
        if (app.Auth.CurrentUser is null)
            FailQueued(new CloudException("no user is signed in"));
        return request.Done.Task;
    }

    private void FailQueued(Exception error)
    {
        List<Request> failed;
        lock (requests)
        {
            failed = [.. requests];
            requests.Clear();
        }
        foreach (var request in failed)
            Finish(request, error);
    }

    private async Task SendAsync()
    {
        var token = stopping.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await requestSignal.WaitAsync(token).ConfigureAwait(false);
                Request? request;
                lock (requests)
                    request = requests.First?.Value;
                if (request is null)
                    continue;
                while (true)
                {
                    var readiness = ready.Task;
                    await readiness.WaitAsync(token).ConfigureAwait(false);
                    lock (requests)
                    {
                        if (requests.First?.Value != request)
                            break;
                    }
                    if (await TrySendAsync(request, readiness).ConfigureAwait(false))
                        break;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    /// <summary>Sends one request; false when the connection was lost and it must go again once connected.</summary>
    private async Task<bool> TrySendAsync(Request request, Task readiness)
    {
        object? reply;
        try
        {
            reply = await connection.InvokeCoreAsync(request.Method, request.ReplyType, request.Args).ConfigureAwait(false);
        }
        catch (HubException e)
        {
            Dequeue(request);
            if (request.Listen)
                OnListenRefused(request.Reference, e.Message);
            Finish(request, new CloudException(e.Message));
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (connection.State == HubConnectionState.Connected && ReferenceEquals(readiness, ready.Task))
            {
                Dequeue(request);
                Finish(request, new CloudException("the request could not be sent: " + e.Message, e));
                return true;
            }
            // Lost with the connection: wait for the next one, then send again. A set may thus reach
            // the service twice, which leaves the same value.
            await closed.Task.WaitAsync(ackWaitLimit).ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            return false;
        }
        var (sent, value) = reply switch
        {
            DbReadReply read => (read.Sent, read.Value),
            DbAck ack => (ack.Sent, default(JsonElement)),
            _ => (0L, default),
        };
        await WaitForDeliveriesAsync(sent).ConfigureAwait(false);
        Dequeue(request);
        RememberOnDisconnect(request);
        var snapshot = new DataSnapshot(request.Reference, value.ValueKind == JsonValueKind.Undefined ? null : DbValues.FromJson(value));
        app.MainThread.Complete(request.Done, snapshot);
        return true;
    }

    // The service sends a reply after the deliveries it caused, but the hub client may hand the reply over
    // before it has run the handlers of those deliveries: hold the reply until they have been seen.
    private async Task WaitForDeliveriesAsync(long sent)
    {
        var deadline = DateTime.UtcNow + ackWaitLimit;
        while (true)
        {
            Task signal;
            lock (receivedGate)
            {
                if (received >= sent)
                    return;
                if (receivedSignal.Task.IsCompleted)
                    receivedSignal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                signal = receivedSignal.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                return;
            await Task.WhenAny(signal, closed.Task, Task.Delay(left)).ConfigureAwait(false);
            if (closed.Task.IsCompleted)
                return;
        }
    }

    private void Dequeue(Request request)
    {
        lock (requests)
            requests.Remove(request);
    }

    private void Finish(Request request, Exception error) => app.MainThread.Fail(request.Done, error);

    public async ValueTask DisposeAsync()
    {
        app.Auth.UserChanged -= OnUserChanged;
        await stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await Task.WhenAll(supervisor, sender).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await connection.DisposeAsync().ConfigureAwait(false);
        FailQueued(new CloudException("the database client was closed"));
        stopping.Dispose();
    }

    private sealed class Request(string method, object?[] args, DbReference reference, Type replyType, bool listen)
    {
        public string Method { get; } = method;

        public object?[] Args { get; } = args;

        public DbReference Reference { get; } = reference;

        public Type ReplyType { get; } = replyType;

        public bool Listen { get; } = listen;

        public bool Subscription => Listen || Method == DbHubMethods.Unlisten;

        // Completed inside a posted callback, without asynchronous continuations: awaiting code resumes on the main thread.
        public TaskCompletionSource<DataSnapshot> Done { get; } = new();
    }
}
