/*
 * Checks that limits kept in one Redis store hold across two backend nodes. Setup starts the
 * cluster first, since both nodes are given its address, and teardown takes the nodes down before
 * it. The test spends the sign-up allowance over both nodes, then uses the tokens it got to fill
 * the connection allowance.
 */
using System.Net;
using System.Net.WebSockets;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>Two nodes on one store, whose per-address limits are counted in it: three sign-ups, three open connections.</summary>
public sealed class SharedLimitsTests : IAsyncLifetime
{
    private readonly RedisCluster cluster = new();
    /// <summary>
    /// Both nodes get this one folder, and the test presents tokens to a node that did not issue
    /// them: tokens[1] comes from node 1 and is used on node 0.
    /// </summary>
    private readonly string keys = Path.Combine(Path.GetTempPath(), "hillfire-keys-" + Guid.NewGuid().ToString("N"));
    private readonly List<StoreNode> nodes = [];

    public async Task InitializeAsync()
    {
        await cluster.InitializeAsync();
        for (var i = 0; i < 2; i++)
        {
            var node = new StoreNode(cluster.Store, keys, configure: o =>
            {
                o.SignUpBurst = 3;
                // At 0.001 a minute, one sign-up takes 1000 minutes to come back, so none does
                // during the test.
                o.SignUpsPerMinute = 0.001;
                o.ConnectionsPerAddress = 3;
            });
            await node.InitializeAsync();
            nodes.Add(node);
        }
    }

    public async Task DisposeAsync()
    {
        try
        {
            foreach (var node in nodes)
                await node.DisposeAsync();
        }
        finally
        {
            await cluster.DisposeAsync();
        }
        if (Directory.Exists(keys))
            Directory.Delete(keys, recursive: true);
    }

    [Fact]
    public async Task Sign_ups_and_open_connections_of_one_address_are_limited_across_the_nodes()
    {
        var codes = new List<HttpStatusCode>();
        var tokens = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Requests alternate, two to each node, so a count kept per node would never pass
            // three.
            using var response = await nodes[i % 2].Http.PostAsync(Routes.Anonymous, null);
            codes.Add(response.StatusCode);
            if (response.IsSuccessStatusCode)
                tokens.Add((await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<AuthReply>(response.Content, System.Text.Json.JsonSerializerOptions.Web))!.IdToken);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        using (var refused = await nodes[1].Http.PostAsync(Routes.Anonymous, null))
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);

        var first = await nodes[0].ConnectAsync(tokens[0]);
        await using var second = await nodes[0].ConnectAsync(tokens[1]);
        await using var third = await nodes[1].ConnectAsync(tokens[2]);
        // Node 0 holds two connections and node 1 one, yet both must refuse a fourth.
        foreach (var node in nodes)
            await Assert.ThrowsAsync<WebSocketException>(() => node.ConnectAsync(tokens[0]));

        // A connection that ends gives its place back, to whichever node.
        await first.DisposeAsync();
        // The place may come back a little after the close, so refusals are retried for five
        // seconds; after that the exception escapes the filter and fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            try
            {
                await using var again = await nodes[1].ConnectAsync(tokens[0]);
                break;
            }
            catch (WebSocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }
}
