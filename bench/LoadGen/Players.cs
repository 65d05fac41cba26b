using System.Buffers;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using MQTTnet;
using MQTTnet.Protocol;

namespace Hillfire.LoadGen;

/// <summary>One simulated player: in a match with one other, listening to the match, writing its position.</summary>
public abstract class Player(Measurement measurement)
{
    private readonly Dictionary<string, long> lastSeen = new(StringComparer.Ordinal);

    public string Uid { get; set; } = "";

    public string Host { get; set; } = "";

    public int Index { get; set; }

    public abstract bool Connected { get; }

    /// <summary>Players that are sent each write: both players of the match, the writer included.</summary>
    public const int Listeners = 2;

    protected Measurement Measurement { get; } = measurement;

    public virtual Task SignInAsync(HttpClient http) => Task.CompletedTask;

    /// <summary>The node this player talks to, for one reading of its figures per node.</summary>
    public virtual string Node => "";

    /// <summary>The node's figures, where it gives them.</summary>
    public virtual Task<StatsReply?> StatsAsync(HttpClient http) => Task.FromResult<StatsReply?>(null);

    public abstract Task ConnectAsync();

    public abstract Task SetUpMatchAsync();

    public abstract void Send(long intended, long k);

    public abstract ValueTask CloseAsync();

    private string? positionPath;

    // Made at the first write, once the player's match is known.
    protected string PositionPath => positionPath ??= $"game/match/{Host}/users/{Uid}/position";

    protected byte[] Position(long intended, long k)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
            PositionWrite.Write(writer, intended, k, Uid);
        return buffer.WrittenSpan.ToArray();
    }

    protected static JsonElement Element(byte[] json)
    {
        var reader = new Utf8JsonReader(json);
        return JsonElement.ParseValue(ref reader);
    }

    /// <summary>Counts a position record once per write, whichever way it arrived.</summary>
    protected void Seen(JsonElement position)
    {
        if (position.ValueKind != JsonValueKind.Object || !position.TryGetProperty("k", out var kk) || !position.TryGetProperty("uid", out var uu))
            return;
        Seen(uu.GetString()!, kk.GetInt64(), position.GetProperty("t").GetInt64());
    }

    /// <summary>As <see cref="Seen(JsonElement)"/>, for a record already read.</summary>
    protected void Seen(string writer, long k, long intended)
    {
        var now = Stopwatch.GetTimestamp();
        lock (lastSeen)
        {
            if (lastSeen.TryGetValue(writer, out var last) && k <= last)
                return;
            lastSeen[writer] = k;
        }
        Measurement.Deliver(intended, now);
    }

    protected void Track(Task task, long intended) => task.ContinueWith(
        t =>
        {
            if (t.IsCompletedSuccessfully)
                Measurement.Ack(intended, Listeners);
            else
                Measurement.Refuse(intended, t.Exception?.InnerException ?? new OperationCanceledException("the write was cancelled (status " + t.Status + ")"));
        },
        CancellationToken.None,
        TaskContinuationOptions.ExecuteSynchronously,
        TaskScheduler.Default);
}

/// <summary>A player of the Hillfire service: signs in over HTTP, then makes its match and listens to it.</summary>
public abstract class ServicePlayer(Measurement measurement, Uri service) : Player(measurement)
{
    protected Uri Service => service;

    protected string Token { get; private set; } = "";

    public override async Task SignInAsync(HttpClient http)
    {
        using var response = await http.PostAsync(new Uri(service, Routes.Anonymous), null);
        response.EnsureSuccessStatusCode();
        var reply = (await response.Content.ReadFromJsonAsync<AuthReply>(JsonSerializerOptions.Web))!;
        Uid = reply.Uid;
        Token = reply.IdToken;
    }

    public override string Node => service.ToString();

    public override async Task<StatsReply?> StatsAsync(HttpClient http)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service, Routes.Stats));
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
        using var response = await http.SendAsync(request);
        return response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<StatsReply>(JsonSerializerOptions.Web) : null;
    }

    public override async Task SetUpMatchAsync()
    {
        var record = $$"""{"hp":"100","body":"0","weapon":"0","position":{"x":0,"y":7,"z":0},"index":"{{Index}}","control":{{(Index == 0 ? "true" : "false")}}}""";
        // The game's flow, which its rules allow: the host creates the match whole with its own record,
        // and the joiner then adds its record.
        if (Index == 0)
            await CallAsync(DbHubMethods.Set, $"game/match/{Host}", "{\"users\":{\"" + Uid + "\":" + record + "},\"ground\":0,\"shoot\":{\"length\":0}}");
        else
            await CallAsync(DbHubMethods.Set, $"game/match/{Host}/users/{Uid}", record);
        await CallAsync(DbHubMethods.Listen, $"game/match/{Host}/users", null);
        await CallAsync(DbHubMethods.Listen, $"game/match/{Host}/shoot", null);
    }

    /// <summary>Calls a method of the hub with a path and, where given, a value as JSON; fails as the call does.</summary>
    protected abstract Task CallAsync(string method, string path, string? json);

    /// <summary>A delivered value: the whole users node arrives, and the record whose counter moved is the write being delivered.</summary>
    protected void Delivered(string path, PositionsSeen value)
    {
        if (!path.EndsWith("/users", StringComparison.Ordinal))
            return;
        foreach (var (writer, k, intended) in value.Records)
            Seen(writer, k, intended);
    }
}

/// <summary>A player of the Hillfire service through the framework's own SignalR client, as the game connects.</summary>
public sealed class HillfirePlayer(Measurement measurement, Uri service) : ServicePlayer(measurement, service)
{
    private HubConnection? hub;

    public override bool Connected => hub?.State == HubConnectionState.Connected;

    public override async Task ConnectAsync()
    {
        hub = new HubConnectionBuilder()
            .WithUrl(new Uri(Service, Routes.DatabaseHub), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(Token);
            })
            .Build();
        hub.KeepAliveInterval = TimeSpan.FromSeconds(2);
        hub.ServerTimeout = TimeSpan.FromSeconds(20);
        hub.On<string, PositionsSeen, long>(DbHubMethods.Value, (path, value, _) => Delivered(path, value));
        await hub.StartAsync();
    }

    protected override Task CallAsync(string method, string path, string? json) =>
        json is null ? hub!.InvokeAsync<JsonElement>(method, path) : hub!.InvokeAsync<JsonElement>(method, path, Element(Encoding.UTF8.GetBytes(json)));

    public override void Send(long intended, long k) =>
        Track(hub!.InvokeAsync<DbAck>(DbHubMethods.Set, PositionPath, new PositionWrite(intended, k, Uid)), intended);

    public override async ValueTask CloseAsync()
    {
        if (hub is not null)
            await hub.DisposeAsync();
    }
}

/// <summary>A player of the bare echo hub: the same payload, fanned out to the match's two players.</summary>
public sealed class EchoPlayer(Measurement measurement, Uri echo) : Player(measurement)
{
    private HubConnection? hub;

    public override bool Connected => hub?.State == HubConnectionState.Connected;

    public override async Task ConnectAsync()
    {
        hub = new HubConnectionBuilder()
            .WithUrl(echo, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .Build();
        hub.ServerTimeout = TimeSpan.FromSeconds(20);
        hub.On<string, JsonElement, long>("Value", (_, value, _) => Seen(value));
        await hub.StartAsync();
    }

    public override Task SetUpMatchAsync() => hub!.InvokeAsync("Join", Host);

    public override void Send(long intended, long k) =>
        Track(hub!.InvokeAsync<long>("Publish", Host, PositionPath, new PositionWrite(intended, k, Uid)), intended);

    public override async ValueTask CloseAsync()
    {
        if (hub is not null)
            await hub.DisposeAsync();
    }
}

/// <summary>A player of Mosquitto: retained QoS 1 publishes, QoS 1 subscriptions, a retained last will.</summary>
public sealed class MqttPlayer(Measurement measurement, string host, int port) : Player(measurement)
{
    private IMqttClient? client;

    public override bool Connected => client?.IsConnected == true;

    public override async Task ConnectAsync()
    {
        client = new MqttClientFactory().CreateMqttClient();
        client.ApplicationMessageReceivedAsync += e =>
        {
            var payload = e.ApplicationMessage.Payload;
            if (payload.Length > 0)
            {
                var reader = new Utf8JsonReader(payload);
                Seen(JsonElement.ParseValue(ref reader));
            }
            return Task.CompletedTask;
        };
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer(host, port)
            .WithClientId(Uid)
            .WithCleanSession()
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(5))
            .WithWillTopic($"users/{Uid}/online")
            .WithWillPayload("false"u8.ToArray())
            .WithWillRetain()
            .WithWillQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce)
            .WithTimeout(TimeSpan.FromSeconds(30))
            .Build();
        await client.ConnectAsync(options);
    }

    public override async Task SetUpMatchAsync()
    {
        await client!.PublishAsync(new MqttApplicationMessageBuilder().WithTopic($"users/{Uid}/online").WithPayload("true"u8.ToArray())
            .WithRetainFlag().WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        var subscribe = new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic($"game/match/{Host}/users/#").WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce))
            .WithTopicFilter(f => f.WithTopic($"game/match/{Host}/shoot/#").WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce))
            .Build();
        await client.SubscribeAsync(subscribe);
    }

    public override void Send(long intended, long k) =>
        Track(client!.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(PositionPath).WithPayload(Position(intended, k))
            .WithRetainFlag().WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build()), intended);

    public override async ValueTask CloseAsync()
    {
        if (client is null)
            return;
        // Dropped without a DISCONNECT, as a crashed game would be: the broker publishes the will.
        client.Dispose();
        await Task.CompletedTask;
    }
}
