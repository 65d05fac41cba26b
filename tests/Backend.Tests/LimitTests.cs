using Microsoft.AspNetCore.SignalR;

namespace Hillfire.Backend.Tests;

public sealed class TightLimits : ServiceFixture
{
    protected override void Configure(BackendOptions options)
    {
        options.WritesPerSecond = 5;
        options.WriteBurst = 10;
        options.MaxListenersPerConnection = 3;
    }
}

public sealed class LimitTests(TightLimits service) : IClassFixture<TightLimits>
{
    [Fact]
    public async Task Writing_faster_than_allowed_is_refused_with_a_clear_error()
    {
        await using var client = await service.ConnectAsync();
        var refused = 0;
        for (var i = 0; i < 20; i++)
        {
            try
            {
                await client.SetAsync("limits/w", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (HubException e)
            {
                Assert.Contains("write limit", e.Message, StringComparison.Ordinal);
                refused++;
            }
        }
        Assert.InRange(refused, 9, 10);
        // Another connection has its own budget.
        await using var other = await service.ConnectAsync();
        await other.SetAsync("limits/other", "1");
    }

    [Fact]
    public async Task Listening_to_more_nodes_than_allowed_is_refused()
    {
        await using var client = await service.ConnectAsync();
        for (var i = 0; i < 3; i++)
            await client.ListenAsync("limits/l" + i);
        await client.ListenAsync("limits/l0");
        var error = await Assert.ThrowsAsync<HubException>(() => client.ListenAsync("limits/l3"));
        Assert.Contains("listens to 3 nodes", error.Message, StringComparison.Ordinal);
    }
}
