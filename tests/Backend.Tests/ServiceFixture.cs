using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Hillfire.Backend.Tests;

/// <summary>A real service on 127.0.0.1 on a free port, with its own data folder, stopped after the tests.</summary>
public class ServiceFixture : IAsyncLifetime
{
    public BackendHost Host { get; private set; } = null!;

    public ServiceFixture()
        : this(Path.Combine(Path.GetTempPath(), "hillfire-backend-tests-" + Guid.NewGuid().ToString("N")))
    {
    }

    protected ServiceFixture(string dataFolder) => DataFolder = dataFolder;

    public string DataFolder { get; }

    /// <summary>Stops the service and keeps its data folder.</summary>
    public async Task StopAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }

    public HttpClient Http { get; private set; } = null!;

    protected virtual void Configure(BackendOptions options)
    {
    }

    protected virtual void ConfigureLogging(ILoggingBuilder logging)
    {
    }

    /// <summary>The rules text the service starts with (rules that allow everything, for the tests of the tree's own behaviour); null for the game's own rules.</summary>
    protected virtual string? Rules => Backend.Rules.RulesFile.OpenRules;

    public async Task InitializeAsync()
    {
        string? rulesFile = null;
        if (Rules is { } rules)
        {
            Directory.CreateDirectory(DataFolder);
            rulesFile = Path.Combine(DataFolder, "test.rules");
            await File.WriteAllTextAsync(rulesFile, rules);
        }
        Host = await BackendHost.StartAsync("http://127.0.0.1:0", DataFolder, options =>
        {
            if (rulesFile is not null)
                options.RulesFile = rulesFile;
            // Every test signs in and connects from the one loopback address.
            options.SignUpBurst = 100_000;
            options.ConnectionsPerAddress = 100_000;
            Configure(options);
        }, ConfigureLogging);
        Http = new HttpClient { BaseAddress = Host.Address };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }

    public async Task<AuthReply> SignInAsync()
    {
        using var response = await Http.PostAsync(Routes.Anonymous, null);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<AuthReply>(JsonSerializerOptions.Web))!;
    }

    public async Task<DbClient> ConnectAsync(string? token = null) =>
        await DbClient.ConnectAsync(Host.Address, token ?? (await SignInAsync()).IdToken);

    public HttpRequestMessage Authorized(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }
}

/// <summary>A bare hub client that records every delivery in arrival order.</summary>
public sealed class DbClient : IAsyncDisposable
{
    private readonly Channel<Delivery> deliveries = Channel.CreateUnbounded<Delivery>();
    private long received;

    public DbClient(HubConnection hub)
    {
        Hub = hub;
        hub.On<string, JsonElement, long>(DbHubMethods.Value, (path, value, seq) =>
        {
            deliveries.Writer.TryWrite(new Delivery(path, value.GetRawText(), seq));
            Interlocked.Increment(ref received);
        });
    }

    public HubConnection Hub { get; }

    /// <summary>
    /// Connects to the service at <paramref name="service"/>. The client pings as often as the service
    /// expects (its keep-alive): with the hub client's default a client that only listens would be
    /// dropped as silent after the service's timeout, and its listeners with it.
    /// </summary>
    public static async Task<DbClient> ConnectAsync(Uri service, string token)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(service, Routes.DatabaseHub), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
        hub.KeepAliveInterval = new BackendOptions().KeepAliveInterval;
        var client = new DbClient(hub);
        await hub.StartAsync();
        return client;
    }

    public Task<DbAck> SetAsync(string path, string json) => Hub.InvokeAsync<DbAck>(DbHubMethods.Set, path, JsonDocument.Parse(json).RootElement);

    public Task<DbAck> RemoveAsync(string path) => Hub.InvokeAsync<DbAck>(DbHubMethods.Remove, path);

    public async Task<string> GetAsync(string path) => (await Hub.InvokeAsync<DbReadReply>(DbHubMethods.Get, path)).Value.GetRawText();

    public Task<DbReadReply> ListenAsync(string path) => Hub.InvokeAsync<DbReadReply>(DbHubMethods.Listen, path);

    /// <summary>Forgets the deliveries received so far.</summary>
    public void Discard()
    {
        while (deliveries.Reader.TryRead(out _))
        {
        }
    }

    /// <summary>The next delivery; waits <paramref name="within"/> for it (five seconds unless told).</summary>
    public async Task<Delivery> NextAsync(TimeSpan? within = null)
    {
        var wait = within ?? TimeSpan.FromSeconds(5);
        using var timeout = new CancellationTokenSource(wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
        return await deliveries.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>Everything delivered so far, after a round trip that flushes what the service had queued.</summary>
    public async Task<List<Delivery>> DrainAsync()
    {
        var reply = await Hub.InvokeAsync<DbReadReply>(DbHubMethods.Get, "drain");
        // The reply says how many deliveries preceded it; the hub client may run their handlers a little later.
        for (var i = 0; i < 500 && Interlocked.Read(ref received) < reply.Sent; i++)
            await Task.Delay(10);
        var list = new List<Delivery>();
        while (deliveries.Reader.TryRead(out var delivery))
            list.Add(delivery);
        return list;
    }

    public ValueTask DisposeAsync() => Hub.DisposeAsync();
}

public sealed record Delivery(string Path, string Json, long Seq);
