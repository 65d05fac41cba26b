using System.Net;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Hillfire.Backend.Tests;

/// <summary>A service whose limits are small enough to reach in a test.</summary>
public sealed class SmallLimits : ServiceFixture
{
    public LogCapture Log { get; } = new();

    protected override void Configure(BackendOptions options)
    {
        options.SignUpBurst = 4;
        options.SignUpsPerMinute = 0.01;
        options.ConnectionsPerAddress = 2;
        options.MaxListenedValues = 5;
        options.MaxQueuedWrites = 1;
        options.RefusalLogInterval = TimeSpan.FromMilliseconds(100);
    }

    protected override void ConfigureLogging(ILoggingBuilder logging) => logging.AddProvider(Log);
}

public sealed class ServiceLimitTests(SmallLimits service) : IClassFixture<SmallLimits>
{
    // One class, run in order: the sign-ups of one address are counted across its tests.
    [Fact]
    public async Task Each_limit_refuses_clearly_and_every_refusal_is_counted_in_the_log()
    {
        // Sign-ups: the burst, then a clear refusal with the time to wait.
        var accounts = new List<AuthReply>();
        for (var i = 0; i < 4; i++)
            accounts.Add(await service.SignInAsync());
        using (var refused = await service.Http.PostAsync(Routes.Anonymous, null))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Contains("rate_limited", await refused.Content.ReadAsStringAsync());
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "no Retry-After");
        }

        // Connections held at once by one address.
        var first = await service.ConnectAsync(accounts[0].IdToken);
        await using var second = await service.ConnectAsync(accounts[1].IdToken);
        var third = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => service.ConnectAsync(accounts[2].IdToken));
        Assert.Contains("'429'", third.Message);
        await first.DisposeAsync();
        await using var again = await WithRetriesAsync(() => service.ConnectAsync(accounts[2].IdToken));

        // A listened node is at most so large.
        await second.SetAsync("big", """{"a":1,"b":2,"c":3,"d":{"e":4,"f":5,"g":6}}""");
        var large = await Assert.ThrowsAsync<HubException>(() => second.ListenAsync("big"));
        Assert.Contains("listen_too_large", large.Message);
        Assert.Contains("more than 5 values", large.Message);
        await second.ListenAsync("big/d");
        await second.RemoveAsync("big/a");
        await second.ListenAsync("big");

        // The write queue: with room for one write, a write arriving while another waits is refused at once.
        var writes = new[] { second, again };
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            try
            {
                await writes[i % writes.Length].Hub.InvokeAsync<DbAck>(DbHubMethods.Set, $"queue/{i}", System.Text.Json.JsonDocument.Parse("1").RootElement);
                return null;
            }
            catch (HubException e)
            {
                return e.Message;
            }
        }));
        var overloaded = outcomes.Where(o => o is not null).ToArray();
        Assert.All(overloaded, o => Assert.Contains(DbErrors.Overloaded, o!));
        Assert.Contains(outcomes, o => o is null);
        var stored = System.Text.Json.JsonDocument.Parse(await second.GetAsync("queue")).RootElement;
        Assert.Equal(outcomes.Count(o => o is null), stored.ValueKind == System.Text.Json.JsonValueKind.Array ? stored.GetArrayLength() : stored.EnumerateObject().Count());

        // The log sums the refusals up.
        string[] kinds = ["connections ", "sign_ups 1", "listen_too_large 1", DbErrors.Overloaded + " " + overloaded.Length];
        for (var i = 0; i < 100 && !Summarised(kinds); i++)
            await Task.Delay(50);
        Assert.True(Summarised(kinds), string.Join("\n", service.Log.Entries.Select(e => e.Message)));
    }

    // The running totals of the log's latest summary name every kind refused (none yet: not summarised).
    private bool Summarised(string[] kinds) =>
        service.Log.Entries.Where(e => e.Level == LogLevel.Information && e.Message.StartsWith("refused lately", StringComparison.Ordinal)).Select(e => e.Message).LastOrDefault() is { } last
        && kinds.All(kind => last[last.IndexOf("since the start", StringComparison.Ordinal)..].Contains(kind, StringComparison.Ordinal));

    // The service sees a closed connection a moment after the client has closed it.
    private static async Task<T> WithRetriesAsync<T>(Func<Task<T>> connect)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await connect();
            }
            catch (System.Net.WebSockets.WebSocketException) when (attempt < 50)
            {
                await Task.Delay(50);
            }
        }
    }
}
