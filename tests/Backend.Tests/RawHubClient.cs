using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Tests;

/// <summary>
/// The hub's JSON protocol spoken by hand over a WebSocket, so that a test can send what a .NET client
/// would never write (deep nesting, lone surrogates) exactly as another client might.
/// </summary>
public sealed class RawHubClient : IAsyncDisposable
{
    private const char Separator = '\u001e';
    private readonly ClientWebSocket socket = new();
    private readonly StringBuilder pending = new();
    private int nextId;

    public static async Task<RawHubClient> ConnectAsync(Uri service, string token)
    {
        var client = new RawHubClient();
        var uri = new UriBuilder(service) { Scheme = "ws", Path = Routes.DatabaseHub, Query = "access_token=" + Uri.EscapeDataString(token) }.Uri;
        await client.socket.ConnectAsync(uri, CancellationToken.None);
        await client.SendAsync("{\"protocol\":\"json\",\"version\":1}");
        var handshake = await client.ReceiveAsync();
        Assert.Equal("{}", handshake);
        return client;
    }

    public WebSocketState State => socket.State;

    /// <summary>Invokes <paramref name="target"/> with arguments given as raw JSON text; returns the completion's error, or null.</summary>
    public async Task<string?> InvokeAsync(string target, string rawArguments)
    {
        var id = (++nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await SendAsync($"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"{target}\",\"arguments\":[{rawArguments}]}}");
        while (true)
        {
            var text = await ReceiveAsync();
            using var message = JsonDocument.Parse(text);
            var root = message.RootElement;
            var type = root.GetProperty("type").GetInt32();
            if (type == 7)
                throw new InvalidOperationException("the service closed the connection: " + text);
            if (type == 3 && root.GetProperty("invocationId").GetString() == id)
                return root.TryGetProperty("error", out var error) ? error.GetString() : null;
        }
    }

    /// <summary>The error of the completion of call <paramref name="id"/>, or null when it succeeded.</summary>
    public async Task<string?> ReadErrorAsync(string id)
    {
        while (true)
        {
            using var message = JsonDocument.Parse(await ReceiveAsync());
            var root = message.RootElement;
            if (root.GetProperty("type").GetInt32() == 3 && root.GetProperty("invocationId").GetString() == id)
                return root.TryGetProperty("error", out var error) ? error.GetString() : null;
        }
    }

    /// <summary>Sends a message as it stands, whatever it holds; its frame's separator is added.</summary>
    public async Task SendAsync(string message) =>
        await socket.SendAsync(Encoding.UTF8.GetBytes(message + Separator), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The kinds of the messages the service sends, in order, until it closes the connection.</summary>
    public async Task<List<int>> ReceiveUntilClosedAsync(TimeSpan within)
    {
        var kinds = new List<int>();
        try
        {
            while (true)
            {
                using var message = JsonDocument.Parse(await ReceiveAsync(within));
                kinds.Add(message.RootElement.GetProperty("type").GetInt32());
            }
        }
        catch (InvalidOperationException) when (socket.State != WebSocketState.Open)
        {
            return kinds;
        }
    }

    private async Task<string> ReceiveAsync(TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(10));
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var text = pending.ToString();
            var end = text.IndexOf(Separator, StringComparison.Ordinal);
            if (end >= 0)
            {
                pending.Remove(0, end + 1);
                return text[..end];
            }
            var received = await socket.ReceiveAsync(buffer, timeout.Token);
            if (received.MessageType == WebSocketMessageType.Close)
                throw new InvalidOperationException($"the service closed the connection ({socket.CloseStatus} {socket.CloseStatusDescription})");
            pending.Append(Encoding.UTF8.GetString(buffer, 0, received.Count));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        socket.Dispose();
    }
}
