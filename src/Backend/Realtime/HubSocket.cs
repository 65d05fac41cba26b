using System.Buffers;
using System.Net.WebSockets;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// One client's WebSocket, speaking SignalR's JSON hub protocol as the framework's clients expect it: the
/// handshake, calls run one at a time in the order they came, the service's deliveries, pings both ways
/// and the close message. It keeps nothing while the connection is idle but the socket, its state and a
/// pending zero-byte read: a buffer is taken from the pool for each message and given back after it.
/// </summary>
public sealed class HubSocket
{
    private static readonly TimeSpan handshakeTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan closeWait = TimeSpan.FromSeconds(2);

    private readonly WebSocket socket;
    private readonly HubEndpoint endpoint;
    private readonly SemaphoreSlim sending = new(1, 1);
    private Task? running;
    private long lastReceived = Environment.TickCount64;
    private long lastSent = Environment.TickCount64;
    private volatile bool calling;
    private int closing;

    internal HubSocket(WebSocket socket, HubEndpoint endpoint)
    {
        this.socket = socket;
        this.endpoint = endpoint;
    }

    /// <summary>The connection's state, once its handshake is done.</summary>
    public ConnectionState? State { get; private set; }

    internal Task RunAsync(HubCaller caller) => running = ServeAsync(caller);

    private async Task ServeAsync(HubCaller caller)
    {
        var pending = new Pending();
        try
        {
            if (!await HandshakeAsync(pending))
                return;
            var state = new ConnectionState(Guid.NewGuid().ToString("N"), caller.Uid, endpoint.Options)
            {
                SessionId = caller.Session,
                Abort = Abort,
                Socket = this,
            };
            State = state;
            endpoint.Registry.Add(state);
            endpoint.Sessions.CloseIfEnded(state);
            if (endpoint.Stopping)
                Abort();
            state.Start(SendValueAsync);
            await ReceiveCallsAsync(state, pending);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client went without a close: its connection simply ends.
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            HubEndpoint.LogProtocolError(endpoint.Logger, e.Message);
            await CloseAsync("Connection closed with an error.", fromReceiving: true);
        }
        finally
        {
            pending.Release();
            await EndAsync();
        }
    }

    private async Task<bool> HandshakeAsync(Pending pending)
    {
        using var timeout = new CancellationTokenSource(handshakeTimeout);
        while (true)
        {
            if (!await ReceiveMessageAsync(pending, timeout.Token))
                return false;
            var input = pending.Sequence;
            if (!HandshakeProtocol.TryParseRequestMessage(ref input, out var request))
            {
                if (pending.Length > endpoint.MaxMessageSize)
                    throw new InvalidDataException($"The maximum message size of {endpoint.MaxMessageSize}B was exceeded.");
                continue;
            }
            pending.Consume(input);
            var protocol = endpoint.Protocol;
            if (request.Protocol != protocol.Name || !protocol.IsVersionSupported(request.Version))
            {
                await SendHandshakeAsync(new HandshakeResponseMessage($"The protocol '{request.Protocol}' version {request.Version} is not supported."));
                await CloseAsync(null, fromReceiving: true);
                return false;
            }
            await SendHandshakeAsync(HandshakeResponseMessage.Empty);
            return true;
        }
    }

    private async Task ReceiveCallsAsync(ConnectionState state, Pending pending)
    {
        var protocol = endpoint.Protocol;
        var binder = endpoint.Dispatcher;
        while (true)
        {
            // What is left of the last message is a partial frame, kept for the rest to arrive.
            while (true)
            {
                // A message is read only from within the limit: one longer than it is never parsed.
                var all = pending.Sequence;
                var input = all.Length > endpoint.MaxMessageSize ? all.Slice(0, endpoint.MaxMessageSize) : all;
                if (!protocol.TryParseMessage(ref input, binder, out var message))
                    break;
                pending.Consume(all.Slice(input.Start));
                if (!await HandleAsync(state, message))
                    return;
            }
            if (pending.Length > endpoint.MaxMessageSize)
                throw new InvalidDataException($"The maximum message size of {endpoint.MaxMessageSize}B was exceeded.");
            pending.ReleaseIfEmpty();
            if (!await ReceiveMessageAsync(pending, CancellationToken.None))
                return;
        }
    }

    // False when the client has closed its side.
    private async Task<bool> HandleAsync(ConnectionState state, HubMessage message)
    {
        switch (message)
        {
            case InvocationMessage call:
                CompletionMessage? reply;
                calling = true;
                try
                {
                    reply = await endpoint.Dispatcher.InvokeAsync(state, call);
                }
                finally
                {
                    calling = false;
                    Volatile.Write(ref lastReceived, Environment.TickCount64);
                }
                if (reply is not null)
                    await SendAsync(reply);
                return true;
            case InvocationBindingFailureMessage failure:
                if (HubDispatcher.BindingFailed(failure) is { } refused)
                    await SendAsync(refused);
                return true;
            case StreamInvocationMessage { InvocationId: not null } stream:
                await SendAsync(CompletionMessage.WithError(stream.InvocationId, $"The client attempted to invoke the non-streaming '{stream.Target}' method with a streaming invocation."));
                return true;
            case CloseMessage:
                return false;
            default:
                // Pings only say that the client is there; nothing else is asked of the service.
                return true;
        }
    }

    // Reads one whole WebSocket message onto what is pending; false when the client closed.
    private async Task<bool> ReceiveMessageAsync(Pending pending, CancellationToken cancel)
    {
        // Waits with no buffer: an idle connection holds none.
        var probe = await socket.ReceiveAsync(Memory<byte>.Empty, cancel);
        if (probe.MessageType == WebSocketMessageType.Close)
            return false;
        while (true)
        {
            var received = await socket.ReceiveAsync(pending.Free(4096), cancel);
            if (received.MessageType == WebSocketMessageType.Close)
                return false;
            pending.Advance(received.Count);
            Volatile.Write(ref lastReceived, Environment.TickCount64);
            // More than the limit and a message's end still to come: it cannot fit.
            if (!received.EndOfMessage && pending.Length > endpoint.MaxMessageSize)
                throw new InvalidDataException($"The maximum message size of {endpoint.MaxMessageSize}B was exceeded.");
            if (received.EndOfMessage)
                return true;
        }
    }

    private Task SendValueAsync(string path, DbNode? value, long seq) =>
        SendAsync(new InvocationMessage(DbHubMethods.Value, [path, new NodeJson(value), seq]));

    private async Task SendAsync(HubMessage message)
    {
        using var buffer = new PooledBufferWriter();
        endpoint.Protocol.WriteMessage(message, buffer);
        await SendBytesAsync(buffer.WrittenMemory);
    }

    private async Task SendHandshakeAsync(HandshakeResponseMessage message)
    {
        using var buffer = new PooledBufferWriter();
        HandshakeProtocol.WriteResponseMessage(message, buffer);
        await SendBytesAsync(buffer.WrittenMemory);
    }

    private async Task SendBytesAsync(ReadOnlyMemory<byte> bytes)
    {
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
            Volatile.Write(ref lastSent, Environment.TickCount64);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>
    /// The heartbeat: a ping when nothing has been sent for the keep-alive interval, and the end of a
    /// client that has sent nothing for the client timeout (one waiting for its own call is not counted).
    /// </summary>
    internal void Beat(long now)
    {
        if (!calling && now - Volatile.Read(ref lastReceived) > endpoint.ClientTimeoutMs)
        {
            HubEndpoint.LogClientTimeout(endpoint.Logger, endpoint.ClientTimeoutMs);
            Abort();
            return;
        }
        if (now - Volatile.Read(ref lastSent) < endpoint.KeepAliveMs || Volatile.Read(ref closing) != 0)
            return;
        // A connection busy sending needs no ping.
        if (!sending.Wait(0))
            return;
        _ = PingAsync();
    }

    private async Task PingAsync()
    {
        try
        {
            await socket.SendAsync(HubEndpoint.Ping, WebSocketMessageType.Text, true, CancellationToken.None);
            Volatile.Write(ref lastSent, Environment.TickCount64);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The receive loop sees the same loss and ends the connection.
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Ends the connection from the service's side: its close message, then the socket's close.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref closing, 1) == 0)
            _ = CloseAsync(null, fromReceiving: false);
    }

    private async Task CloseAsync(string? error, bool fromReceiving)
    {
        Interlocked.Exchange(ref closing, 1);
        try
        {
            using var buffer = new PooledBufferWriter();
            endpoint.Protocol.WriteMessage(new CloseMessage(error, allowReconnect: error is null), buffer);
            // A connection whose sends are stuck (a client that does not read) is cut off instead.
            if (await sending.WaitAsync(closeWait))
            {
                try
                {
                    if (socket.State == WebSocketState.Open)
                    {
                        await socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None).AsTask().WaitAsync(closeWait);
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(closeWait);
                    }
                }
                finally
                {
                    sending.Release();
                }
            }
            // The client answers with its own close, which ends the receiving; one that does not is cut off.
            if (fromReceiving)
                return;
            if (running is { } run)
                await run.WaitAsync(closeWait);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or IOException or ObjectDisposedException)
        {
        }
        if (running is not { IsCompleted: true })
            socket.Abort();
    }

    private async Task EndAsync()
    {
        Interlocked.Exchange(ref closing, 1);
        if (socket.State == WebSocketState.CloseReceived)
        {
            try
            {
                // The client's close is answered, as the WebSocket closing handshake asks.
                if (await sending.WaitAsync(closeWait))
                {
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(closeWait);
                    }
                    finally
                    {
                        sending.Release();
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or IOException or ObjectDisposedException)
            {
            }
        }
        if (State is not { } state)
            return;
        endpoint.Registry.Remove(state.Id);
        state.End();
        endpoint.Tree.UnlistenAll(state);
        await endpoint.Tree.RunOnDisconnectAsync(state);
    }

    /// <summary>The bytes received and not yet parsed, on a pooled array that is given back when empty.</summary>
    private sealed class Pending
    {
        private byte[]? buffer;
        private int start;
        private int end;

        public int Length => end - start;

        public ReadOnlySequence<byte> Sequence => buffer is null ? ReadOnlySequence<byte>.Empty : new(buffer, start, end - start);

        public Memory<byte> Free(int sizeHint)
        {
            if (buffer is null)
            {
                buffer = ArrayPool<byte>.Shared.Rent(sizeHint);
            }
            else if (buffer.Length - end < sizeHint)
            {
                // Moves what is pending to the front of a buffer with room for the hint.
                var size = end - start + sizeHint;
                var target = size <= buffer.Length ? buffer : ArrayPool<byte>.Shared.Rent(Math.Max(size, buffer.Length * 2));
                buffer.AsSpan(start, end - start).CopyTo(target);
                if (target != buffer)
                    ArrayPool<byte>.Shared.Return(buffer);
                buffer = target;
                end -= start;
                start = 0;
            }
            return buffer.AsMemory(end);
        }

        public void Advance(int count) => end += count;

        // Drops what the parser has read: everything before the position it stopped at.
        public void Consume(ReadOnlySequence<byte> rest) => start = end - (int)rest.Length;

        public void ReleaseIfEmpty()
        {
            if (Length == 0)
                Release();
        }

        public void Release()
        {
            if (buffer is not null)
                ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
            start = end = 0;
        }
    }
}
