/*
 * Runs a loopback WebSocket endpoint that passes published values to the members of named groups.
 * RunAsync accepts each socket, wraps it in a Connection and stays in that connection's ServeAsync
 * loop until the socket closes, while a timer pings the open ones. ServeAsync cuts messages into
 * frames and HandleAsync answers each call. The group lists are shared by the connections and are
 * read or changed under a lock on the list itself. Replies, deliveries and pings go out through
 * SendAsync, which lets one send at a time onto a socket.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hillfire.LoadGen;

/// <summary>
/// The floor under any server on ASP.NET Core: Kestrel's own WebSockets and nothing else, speaking just
/// enough of SignalR's JSON protocol for the echo players (the handshake, Join, Publish and pings). What a
/// connection costs here is what it costs before any hub framework, authentication or state of ours.
/// </summary>
public static class WebSocketEchoServer
{
    private const byte Separator = 0x1e;
    private static readonly byte[] handshakeReply = "{}\u001e"u8.ToArray();
    private static readonly byte[] ping = "{\"type\":6}\u001e"u8.ToArray();

    /// <summary>
    /// Completes when the host has shut down, so the caller can await it for the server's whole
    /// life.
    /// </summary>
    public static async Task RunAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        // The protocol's own pings keep the players' connections alive, as SignalR's do.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        var groups = new ConcurrentDictionary<string, List<Connection>>(StringComparer.Ordinal);
        // Used as a concurrent set of the sockets to ping; the byte values carry nothing.
        var open = new ConcurrentDictionary<Connection, byte>();
        app.Map("/echo", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new Connection(socket);
            open.TryAdd(connection, 0);
            try
            {
                // The request lasts as long as this loop, and leaving it disposes the socket. A
                // dropped peer surfaces as a WebSocketException and counts as a normal end.
                await connection.ServeAsync(groups);
            }
            catch (WebSocketException)
            {
            }
            finally
            {
                open.TryRemove(connection, out _);
            }
        });
        await app.StartAsync();
        Console.WriteLine($"websocket echo listening on http://127.0.0.1:{port}/echo");
        using var pings = new PeriodicTimer(TimeSpan.FromSeconds(5));
        var stopping = app.Lifetime.ApplicationStopping;
        try
        {
            while (await pings.WaitForNextTickAsync(stopping))
            {
                // The sends are not awaited, so one slow player does not hold up the pings of the
                // others. SendAsync handles the failures of a vanished peer itself.
                foreach (var connection in open.Keys)
                    _ = connection.SendAsync(ping);
            }
        }
        catch (OperationCanceledException)
        {
        }
        await app.WaitForShutdownAsync();
    }

    private sealed class Connection(WebSocket socket)
    {
        /// <summary>
        /// A WebSocket allows one outstanding send, yet pings, replies and deliveries from other
        /// connections can meet here, so they queue on this semaphore.
        /// </summary>
        private readonly SemaphoreSlim sending = new(1, 1);

        public async Task ServeAsync(ConcurrentDictionary<string, List<Connection>> groups)
        {
            // Lives outside the loop because the handshake happens once per connection, not once
            // per message.
            var handshaken = false;
            while (true)
            {
                // An idle connection waits with no buffer of its own, as Kestrel's and SignalR's do; one is
                // taken from the pool for each message and given back after it.
                var probe = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                // The empty receive completes when data or a close arrives and takes no payload,
                // so the bytes are still there for the reads below.
                if (probe.MessageType == WebSocketMessageType.Close)
                    return;
                var buffer = ArrayPool<byte>.Shared.Rent(4096);
                try
                {
                    var length = 0;
                    ValueWebSocketReceiveResult received;
                    do
                    {
                        // Growing before the read keeps the slice passed to ReceiveAsync from
                        // being empty. With a 4096-byte buffer, a 5000-byte message fills it,
                        // moves to one of at least 8192 and reads the remaining 904 bytes there.
                        if (length == buffer.Length)
                        {
                            var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                            buffer.AsSpan(0, length).CopyTo(larger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = larger;
                        }
                        received = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        // Returning here still passes through the finally block, which gives back
                        // whichever buffer is current.
                        if (received.MessageType == WebSocketMessageType.Close)
                            return;
                        length += received.Count;
                    }
                    while (!received.EndOfMessage);
                    var frames = buffer.AsMemory(0, length);
                    // One message may hold several frames. With separators at 3 and 9 in 10 bytes,
                    // the first frame is bytes 0 to 2, the next has 5 bytes, and the empty rest
                    // ends the loop.
                    while (frames.Span.IndexOf(Separator) is var end and >= 0)
                    {
                        var frame = frames[..end];
                        frames = frames[(end + 1)..];
                        // The first frame is taken as the handshake without looking at its
                        // content.
                        if (!handshaken)
                        {
                            handshaken = true;
                            await SendAsync(handshakeReply);
                            continue;
                        }
                        // The frame is a slice of the rented buffer, so it must be fully handled
                        // before that buffer goes back to the pool.
                        await HandleAsync(frame, groups);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }

        private async Task HandleAsync(ReadOnlyMemory<byte> frame, ConcurrentDictionary<string, List<Connection>> groups)
        {
            // The document reads from the frame's memory rather than a copy, so its elements are
            // usable just while both are alive.
            using var call = JsonDocument.Parse(frame);
            var root = call.RootElement;
            // Type 1 is an invocation in SignalR's protocol; other types, such as the player's
            // pings, need no answer.
            if (root.GetProperty("type").GetInt32() != 1)
                return;
            var id = root.TryGetProperty("invocationId", out var given) ? given.GetString() : null;
            var arguments = root.GetProperty("arguments");
            // Read before the method is chosen, so even an unknown method needs a first argument
            // that is a string or null.
            var group = arguments[0].GetString() ?? "";
            switch (root.GetProperty("target").GetString())
            {
                case "Join":
                    // Racing first joins get the same stored list, and the lock then guards its
                    // content. Joining twice adds two entries, each with its own delivery.
                    var members = groups.GetOrAdd(group, _ => []);
                    lock (members)
                        members.Add(this);
                    await SendAsync(Message(w => Completion(w, id, null)));
                    break;
                case "Publish":
                    // Serialized once, and the same array is sent to all listeners, so the cost of
                    // building it does not grow with the group.
                    var delivery = Message(w =>
                    {
                        w.WriteStartObject();
                        w.WriteNumber("type", 1);
                        w.WriteString("target", "Value");
                        w.WriteStartArray("arguments");
                        arguments[1].WriteTo(w);
                        arguments[2].WriteTo(w);
                        w.WriteNumberValue(0);
                        w.WriteEndArray();
                        w.WriteEndObject();
                    });
                    // The members are copied because a lock cannot be held across an await, and a
                    // join during the sends must not disturb the loop.
                    Connection[] to = [];
                    if (groups.TryGetValue(group, out var listeners))
                    {
                        lock (listeners)
                            to = [.. listeners];
                    }
                    foreach (var listener in to)
                        await listener.SendAsync(delivery);
                    // Sent after the deliveries have been tried, so the publisher's ack time
                    // includes the fan-out. A publisher in the group gets its own value first.
                    await SendAsync(Message(w => Completion(w, id, 0)));
                    break;
                default:
                    await SendAsync(Message(w =>
                    {
                        w.WriteStartObject();
                        w.WriteNumber("type", 3);
                        w.WriteString("invocationId", id);
                        w.WriteString("error", "unknown method");
                        w.WriteEndObject();
                    }));
                    break;
            }
        }

        private static void Completion(Utf8JsonWriter w, string? id, long? result)
        {
            w.WriteStartObject();
            w.WriteNumber("type", 3);
            w.WriteString("invocationId", id);
            // A null result leaves the property out, as for Join; Publish passes 0, which is
            // written.
            if (result is { } value)
                w.WriteNumber("result", value);
            w.WriteEndObject();
        }

        private static byte[] Message(Action<Utf8JsonWriter> write)
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var writer = new Utf8JsonWriter(buffer))
                write(writer);
            // The separator has to follow the writer's disposal, which flushes the JSON into the
            // buffer.
            buffer.Write([Separator]);
            return buffer.WrittenSpan.ToArray();
        }

        public async Task SendAsync(byte[] message)
        {
            await sending.WaitAsync();
            try
            {
                await socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
                // A player gone mid-send: its own receive loop ends the connection.
            }
            finally
            {
                sending.Release();
            }
        }
    }
}
