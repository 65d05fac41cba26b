/*
 * Plays one match participant by writing and parsing the hub's JSON messages by hand, each ended
 * by the byte 0x1e. A call is registered under a fresh id and queued; one drain loop at a time
 * sends the queue, and the receive loop matches each completion to its id, then finishes a waiting
 * task or reports to the measurement. Deliveries arrive on that same receive loop and go to the
 * base class for counting. Signing in comes first, since connecting needs the token, and calls
 * need a finished handshake. When a loop ends on a close or a caught error, the calls still
 * registered are failed.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.LoadGen;

/// <summary>
/// A player of the Hillfire service that speaks the hub's JSON protocol itself over a plain WebSocket:
/// the same handshake, calls, replies and deliveries as the framework's client, at a small part of its
/// CPU time. The generator then leaves more of a shared machine to the nodes it measures.
/// </summary>
public sealed class RawHubPlayer(Measurement measurement, Uri service) : ServicePlayer(measurement, service)
{
    private const byte Separator = 0x1e;
    /// <summary>
    /// One array shared by all players' queues, already ended by the separator, so its bytes must
    /// not be changed.
    /// </summary>
    private static readonly byte[] ping = """{"type":6}"""u8.ToArray().Append(Separator).ToArray();

    // Every connection's ping, from one timer: the service drops a client silent for a few seconds.
    private static readonly ConcurrentDictionary<RawHubPlayer, byte> live = new();
    private static readonly Timer pinger = new(_ =>
    {
        // Keys is a snapshot, so players may join or leave during the loop. Pings take the normal
        // queue and so cannot overlap another send.
        foreach (var player in live.Keys)
            player.Enqueue(ping);
    }, null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));

    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Calls awaiting a reply, by invocation id. Handle and Fail both take entries with TryRemove,
    /// so a call is settled once even when they race.
    /// </summary>
    private readonly ConcurrentDictionary<long, Call> calls = new();
    private readonly ConcurrentQueue<byte[]> outgoing = new();
    private readonly CancellationTokenSource closing = new();
    private long nextId;
    /// <summary>
    /// 1 while someone owns the socket's sending side, 0 when it is free. Changed only through
    /// Interlocked and Volatile, as callers, the timer and the drain loop all touch it.
    /// </summary>
    private int sending;
    private Task? receiving;

    public override bool Connected => socket.State == WebSocketState.Open;

    public override async Task ConnectAsync()
    {
        socket.Options.SetRequestHeader("Authorization", "Bearer " + Token);
        // Only the scheme changes, host and port stay: http on port 5000 becomes ws on port 5000.
        var address = new UriBuilder(new Uri(Service, Routes.DatabaseHub)) { Scheme = Service.Scheme == "https" ? "wss" : "ws" }.Uri;
        await socket.ConnectAsync(address, CancellationToken.None);
        // Sent directly, not queued: the player is not yet in live and has made no calls, so
        // nothing else can be sending, and the hub expects this message first.
        await socket.SendAsync("""{"protocol":"json","version":1}"""u8.ToArray().Append(Separator).ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var handshake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Started before the wait below, because this loop is what completes the handshake.
        receiving = ReceiveAsync(handshake);
        await handshake.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Joined only after the handshake is accepted, so no ping can go out ahead of it.
        live.TryAdd(this, 0);
    }

    protected override Task CallAsync(string method, string path, string? json)
    {
        // The 0 is never read: a call with a Done task reports there and not to the measurement.
        var call = new Call(0, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        Invoke(method, path, json is null ? null : writer => writer.WriteRawValue(json), call);
        return call.Done!.Task;
    }

    public override void Send(long intended, long k) =>
        Invoke(DbHubMethods.Set, PositionPath, writer => PositionWrite.Write(writer, intended, k, Uid), new Call(intended, null));

    private void Invoke(string method, string path, Action<Utf8JsonWriter>? value, Call call)
    {
        var id = Interlocked.Increment(ref nextId);
        // Registered before the message is queued, so even an immediate reply finds its call.
        calls[id] = call;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("type", 1);
            writer.WriteString("invocationId", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("target", method);
            writer.WriteStartArray("arguments");
            writer.WriteStringValue(path);
            value?.Invoke(writer);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        // Appended after the using block, whose dispose flushes the JSON into the buffer.
        buffer.Write([Separator]);
        Enqueue(buffer.WrittenSpan.ToArray());
    }

    // Messages leave in the order queued, one send at a time: the socket takes no two sends together.
    private void Enqueue(byte[] message)
    {
        // Queue first, then test the flag: a drain loop about to stop looks at the queue again
        // after clearing it.
        outgoing.Enqueue(message);
        if (Interlocked.CompareExchange(ref sending, 1, 0) == 0)
            _ = SendQueuedAsync();
    }

    private async Task SendQueuedAsync()
    {
        try
        {
            while (true)
            {
                while (outgoing.TryDequeue(out var message))
                    await socket.SendAsync(message, WebSocketMessageType.Text, true, closing.Token);
                // A message queued after the last dequeue but before this line started no loop of
                // its own, hence the second look. If another caller has taken the flag meanwhile,
                // its loop does the sending.
                Volatile.Write(ref sending, 0);
                if (outgoing.IsEmpty || Interlocked.CompareExchange(ref sending, 1, 0) != 0)
                    return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private async Task ReceiveAsync(TaskCompletionSource handshake)
    {
        var buffer = new byte[16 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                // Full here means one unfinished message fills the buffer, so it doubles, 16384 to
                // 32768 bytes; otherwise the next receive would have no room.
                if (filled == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                var received = await socket.ReceiveAsync(buffer.AsMemory(filled), closing.Token);
                if (received.MessageType == WebSocketMessageType.Close)
                    break;
                filled += received.Count;
                var start = 0;
                // Messages are cut at separators, not at socket reads. With messages of 10 and 20
                // bytes and 5 bytes of a third, filled is 37, separators sit at 10 and 31, start
                // ends at 32, and 5 bytes move to the front.
                while (Array.IndexOf(buffer, Separator, start, filled - start) is var end and >= 0)
                {
                    var message = buffer.AsSpan(start, end - start);
                    if (!handshake.Task.IsCompleted)
                    {
                        if (message.IndexOf("\"error\""u8) >= 0)
                            handshake.TrySetException(new InvalidOperationException("handshake refused: " + Encoding.UTF8.GetString(message)));
                        else
                            handshake.TrySetResult();
                    }
                    else
                    {
                        Handle(message);
                    }
                    start = end + 1;
                }
                buffer.AsSpan(start, filled - start).CopyTo(buffer);
                filled -= start;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or JsonException or FormatException)
        {
            // Releases ConnectAsync if it is still waiting; does nothing once the handshake is
            // settled.
            handshake.TrySetException(e);
            Fail(e);
            return;
        }
        Fail(new WebSocketException("the service closed the connection"));
    }

    // A completion (type 3) answers a call; an invocation (type 1) of Value is a delivery; pings and the
    // rest say nothing the generator counts.
    private void Handle(ReadOnlySpan<byte> message)
    {
        var reader = new Utf8JsonReader(message);
        reader.Read();
        long id = 0;
        string? error = null;
        // Arguments are parsed only when this is already 1, so a delivery is recognised by its
        // type coming before its arguments.
        var type = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("type"u8))
            {
                reader.Read();
                type = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("invocationId"u8))
            {
                reader.Read();
                id = long.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (reader.ValueTextEquals("error"u8))
            {
                reader.Read();
                error = reader.GetString();
            }
            else if (reader.ValueTextEquals("arguments"u8) && type == 1)
            {
                // ["path", value, seq]
                reader.Read();
                reader.Read();
                var path = reader.GetString()!;
                reader.Read();
                Delivered(path, JsonSerializer.Deserialize<PositionsSeen>(ref reader)!);
                // Skips what follows the value up to the end of the arguments array itself, at
                // depth 1; an array nested inside it ends at depth 2 or more.
                while (reader.TokenType != JsonTokenType.EndArray || reader.CurrentDepth != 1)
                    reader.Read();
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        // Ids start at 1, so a message without one matches no call.
        if (type != 3 || !calls.TryRemove(id, out var call))
            return;
        Exception? refused = error is null ? null : new InvalidOperationException(error);
        if (call.Done is { } done)
        {
            if (refused is null)
                done.TrySetResult();
            else
                done.TrySetException(refused);
        }
        else if (refused is null)
        {
            Measurement.Ack(call.Intended, Listeners);
        }
        else
        {
            Measurement.Refuse(call.Intended, refused);
        }
    }

    // The connection is gone: every call still waiting is refused, as the framework's client does.
    private void Fail(Exception e)
    {
        // Both loops may get here, and a second run finds only what the first left.
        live.TryRemove(this, out _);
        foreach (var id in calls.Keys)
        {
            if (!calls.TryRemove(id, out var call))
                continue;
            if (call.Done is { } done)
                done.TrySetException(e);
            else
                Measurement.Refuse(call.Intended, e);
        }
    }

    public override async ValueTask CloseAsync()
    {
        live.TryRemove(this, out _);
        // The close counts as a send, so it must win the sending flag, which is then kept so that
        // nothing follows it. Failures are swallowed to let the clean-up below run.
        try
        {
            // Only the close is sent from here: the receiving loop reads the service's answer to it.
            if (socket.State == WebSocketState.Open && Interlocked.CompareExchange(ref sending, 1, 0) == 0)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
            // Lets the loop read the service's close and fail the open calls before the socket
            // goes.
            if (receiving is not null)
                await receiving.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // Ends a send or receive still pending, before the socket and the token's source are
        // disposed.
        await closing.CancelAsync();
        socket.Dispose();
        closing.Dispose();
    }

    // A call waiting for its reply: a measured write (its intended time) or one of the set-up's calls.
    private sealed record Call(long Intended, TaskCompletionSource? Done);
}
