/*
 * Runs reads, writes, listens and account calls against different nodes of one Redis cluster and
 * checks that the answers do not depend on the node asked. A typical test acts through one node
 * and looks through another, so state kept only in one node's memory would show up as a failure.
 * The fixture's nodes and data are shared by the tests here, which therefore work under freshly
 * generated names. The last two tests cover what remains after a node is gone: the writes it owed
 * on disconnect, and its entries in Redis.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Hillfire.Backend.Accounts;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>Several service nodes on one Redis cluster serve one database.</summary>
public sealed class SharedStoreTests(SharedStoreNodes nodes) : IClassFixture<SharedStoreNodes>
{
    /// <summary>
    /// Gives a name no other test uses, since data written to the cluster stays there for the tests
    /// that follow.
    /// </summary>
    private static string Unique() => "t" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task A_listener_on_another_node_sees_every_write_of_a_subtree_in_order()
    {
        var match = $"game/match/{Unique()}";
        await using var writer = await nodes[0].ConnectAsync();
        await using var near = await nodes[0].ConnectAsync();
        await using var far = await nodes[1].ConnectAsync();
        await using var above = await nodes[2].ConnectAsync();
        // The listeners are in place before the first write, so each one's first delivery is the
        // empty state, "null", and none of the 200 writes is missed.
        await near.ListenAsync($"{match}/users/a/position");
        await far.ListenAsync($"{match}/users/a/position");
        await above.ListenAsync($"{match}/users");

        const int writes = 200;
        var acks = new List<Task<DbAck>>();
        // Pipelined, as a game sends them: one connection's calls are still handled in order.
        for (var i = 0; i < writes; i++)
            acks.Add(writer.SetAsync($"{match}/users/a/position", $$"""{"x":{{i}}}"""));
        await Task.WhenAll(acks);
        // Sent only after all the position writes are acknowledged, so it comes last. It lies
        // outside the path that near and far listen to, and reaches only the listener above.
        await writer.SetAsync($"{match}/users/b/hp", "\"100\"");

        foreach (var client in new[] { near, far })
        {
            // 201 deliveries: the initial "null", then one for each of the 200 writes.
            var seen = await CollectAsync(client, writes + 1);
            Assert.Equal("null", seen[0].Json);
            Assert.Equal(Enumerable.Range(0, writes).Select(i => $$"""{"x":{{i}}}"""), seen.Skip(1).Select(d => d.Json));
            // Pairs each delivery with the one after it, leaving out the initial "null". The
            // comparison is strict, so two changes with the same number fail as well.
            Assert.True(seen.Skip(1).Zip(seen.Skip(2)).All(pair => pair.First.Seq < pair.Second.Seq), "versions rise with every change");
        }
        // 202 deliveries: the initial state, 200 positions and the write to b. The last one must
        // hold the whole of users, with x at 199, the final value of a loop that starts at 0.
        var whole = await CollectAsync(above, writes + 2);
        Assert.Equal("""{"a":{"position":{"x":199}},"b":{"hp":"100"}}""", whole[^1].Json);
        Assert.Equal("""{"a":{"position":{"x":199}},"b":{"hp":"100"}}""", await far.GetAsync($"{match}/users"));
    }

    [Fact]
    public async Task The_writer_has_its_own_deliveries_before_its_acknowledgement()
    {
        var path = $"users/{Unique()}/online";
        await using var client = await nodes[1].ConnectAsync();
        await client.ListenAsync(path);
        var ack = await client.SetAsync(path, "true");
        var seen = await client.DrainAsync();
        Assert.Equal(["null", "true"], seen.Select(d => d.Json));
        // Two deliveries are counted in the acknowledgement: the "null" from starting to listen
        // and the "true" of this write. That matches what the client has already drained.
        Assert.Equal(2, ack.Sent);
    }

    [Fact]
    public async Task Writes_above_the_subtrees_reach_each_subtree_and_reads_there_gather_them()
    {
        var top = Unique();
        await using var first = await nodes[0].ConnectAsync();
        await using var second = await nodes[1].ConnectAsync();

        // A top-level node that is not the game's is one subtree of its own.
        await first.SetAsync(top, """{"a":{"b":1},"c":"d"}""");
        Assert.Equal("""{"a":{"b":1},"c":"d"}""", await second.GetAsync(top));

        var a = Unique();
        var b = Unique();
        await first.SetAsync($"users/{a}/online", "true");
        await first.SetAsync($"users/{b}/online", "false");
        // Users are looked up by name and not compared as a whole, because other tests leave
        // entries of their own under "users".
        var users = JsonDocument.Parse(await second.GetAsync("users")).RootElement;
        Assert.True(users.GetProperty(a).GetProperty("online").GetBoolean());
        Assert.False(users.GetProperty(b).GetProperty("online").GetBoolean());

        // "game/match" is many subtrees: a set of it replaces each, and removes those it leaves out.
        var kept = Unique();
        var dropped = Unique();
        // This match exists before the set of "game/match" and is not named in it, so it shows
        // that leaving a subtree out removes it.
        await first.SetAsync($"game/match/{dropped}/ground", "1");
        await first.SetAsync("game/match", $$$"""{"{{{kept}}}":{"ground":2}}""");
        Assert.Equal("null", await second.GetAsync($"game/match/{dropped}"));
        Assert.Equal("""{"ground":2}""", await second.GetAsync($"game/match/{kept}"));
        // Empties "game/match" for the whole cluster. No other test loses data it needs: xUnit
        // runs the tests of a class one after another, and each class gets its own fixture.
        await second.RemoveAsync("game/match");
        Assert.Equal("null", await first.GetAsync("game/match"));

        // Kept as functions so that each call starts inside its own ThrowsAsync; the reason is a
        // fragment of the expected message.
        var refusals = new (Func<Task> Call, string Reason)[]
        {
            (() => first.ListenAsync("users"), "cannot be listened to as a whole"),
            (() => first.ListenAsync(""), "cannot be listened to as a whole"),
            (() => first.SetAsync("game", "5"), "cannot hold a single value"),
        };
        foreach (var (call, reason) in refusals)
            Assert.Contains(reason, (await Assert.ThrowsAsync<HubException>(call)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_hub_refuses_bad_calls_alike_on_every_node()
    {
        for (var i = 0; i < SharedStoreNodes.Count; i++)
        {
            await using var client = await nodes[i].ConnectAsync();
            // The last text is MaxWriteBytes letters, and the two quotes around it in JSON take it
            // two bytes past the limit.
            var cases = new (Func<Task> Call, string Reason)[]
            {
                (() => client.SetAsync(".info/connected", "true"), "belongs to the client"),
                (() => client.SetAsync("a/b.c", "1"), "invalid path"),
                (() => client.SetAsync($"{Unique()}/v", JsonSerializer.Serialize(new string('x', DbLimits.MaxWriteBytes))), "at most"),
            };
            foreach (var (call, reason) in cases)
                Assert.Contains(reason, (await Assert.ThrowsAsync<HubException>(call)).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Accounts_tokens_and_documents_are_the_same_on_every_node()
    {
        var account = await nodes[0].SignInAsync();
        // Signed by one node, the ID token opens a connection on another.
        await using (var client = await nodes[2].ConnectAsync(account.IdToken))
            await client.SetAsync($"users/{account.Uid}/online", "true");

        // The refresh token was issued through node 0 and is redeemed on node 1, which must find
        // the same user for it.
        using (var refresh = await nodes[1].Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(account.RefreshToken)))
        {
            refresh.EnsureSuccessStatusCode();
            Assert.Equal(account.Uid, (await refresh.Content.ReadFromJsonAsync<AuthReply>(JsonSerializerOptions.Web))!.Uid);
        }

        using (var put = nodes[0].Authorized(HttpMethod.Put, $"{Routes.Documents}/profiles/{account.Uid}", account.IdToken))
        {
            put.Content = new StringContent("""{"name":"Ann","tank":2}""");
            (await nodes[0].Http.SendAsync(put)).EnsureSuccessStatusCode();
        }
        // Written through node 0 and read through node 2; the comparison is on the exact text, so
        // a change in property order or spacing would fail.
        using (var get = nodes[2].Authorized(HttpMethod.Get, $"{Routes.Documents}/profiles/{account.Uid}", account.IdToken))
        {
            using var response = await nodes[2].Http.SendAsync(get);
            Assert.Equal("""{"name":"Ann","tank":2}""", await response.Content.ReadAsStringAsync());
        }

        // Revoking takes both tokens: the ID token authorizes the request, and the body names the
        // refresh token to end.
        using (var revoke = nodes[1].Authorized(HttpMethod.Post, Routes.Revoke, account.IdToken))
        {
            revoke.Content = JsonContent.Create(new RefreshRequest(account.RefreshToken));
            (await nodes[1].Http.SendAsync(revoke)).EnsureSuccessStatusCode();
        }
        // Asked of the node that issued the token and not the one that revoked it, so a revocation
        // known only to node 1 would be caught.
        using var refused = await nodes[0].Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(account.RefreshToken));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Fact]
    public async Task An_external_account_is_one_user_whichever_node_signs_it_in()
    {
        // The account stores are taken straight from two nodes' services, so the test needs no
        // external identity provider.
        var first = nodes[0].Host.Services.GetRequiredService<IAccountStore>();
        var second = nodes[1].Host.Services.GetRequiredService<IAccountStore>();
        var subject = Unique();
        var (uid, token) = await first.SignInExternalAsync("https://idp.test", subject);
        Assert.Equal(uid, (await second.SignInExternalAsync("https://idp.test", subject)).Uid);
        Assert.Equal(uid, await second.FindByRefreshTokenAsync(token));
        // Issuer and subject are told apart however their texts split.
        Assert.NotEqual(uid, (await first.SignInExternalAsync("https://idp.test" + subject[..2], subject[2..])).Uid);
        // The same subject from a different issuer is a different user.
        Assert.NotEqual(uid, (await first.SignInExternalAsync("https://other.test", subject)).Uid);
    }

    [Fact]
    public async Task On_disconnect_writes_run_when_a_connection_ends_and_when_its_node_is_killed()
    {
        var closing = Unique();
        var killed = Unique();
        await using var watcher = await nodes[0].ConnectAsync();
        await watcher.ListenAsync($"users/{closing}/online");
        await watcher.ListenAsync($"users/{killed}/online");

        // Not declared with "await using", because disposing this client is the event under test
        // and has to happen at a chosen point.
        var client = await nodes[1].ConnectAsync();
        // The write of false is registered before the flag is set to true; in the other order, a
        // connection lost in between would leave the flag on with nothing to clear it.
        await client.Hub.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectSet, $"users/{closing}/online", JsonDocument.Parse("false").RootElement);
        await client.SetAsync($"users/{closing}/online", "true");
        await client.DisposeAsync();

        // This node gets the same store and the same keys folder as the fixture's nodes, so an ID
        // token from node 0 opens a connection on it.
        using var node = ChildNode.Start(nodes.Cluster.Store, nodes.KeysFolder);
        var address = await node.AddressAsync();
        await using var doomed = await ConnectAsync(address, (await nodes[0].SignInAsync()).IdToken);
        await doomed.Hub.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectSet, $"users/{killed}/online", JsonDocument.Parse("false").RootElement);
        await doomed.SetAsync($"users/{killed}/online", "true");
        // The node dies at the kill; the writes are due within ten seconds of it.
        var clock = Stopwatch.StartNew();
        node.Kill();

        var seen = new List<Delivery>();
        var limit = TimeSpan.FromSeconds(10);
        // The watcher listens to both paths, so deliveries for the closed client are gathered here
        // too. The loop ends at the killed node's false or when the ten seconds are over.
        while (!seen.Any(d => d.Path == $"users/{killed}/online" && d.Json == "false") && clock.Elapsed < limit)
        {
            try
            {
                // The wait is cut to the time left. When it runs out the cancellation is
                // swallowed, the loop condition ends the loop, and the assertion below reports the
                // missing write.
                seen.Add(await watcher.NextAsync(limit - clock.Elapsed));
            }
            catch (OperationCanceledException)
            {
            }
        }
        Assert.True(seen.Any(d => d.Path == $"users/{killed}/online" && d.Json == "false"),
            $"the killed node's on-disconnect write was not delivered within {limit.TotalSeconds} s");
        // Filtered by path, because only the order within one path is checked, not how the two
        // paths interleave. The exact lists also rule out a write that is delivered twice.
        Assert.Equal(["null", "true", "false"], seen.Where(d => d.Path == $"users/{closing}/online").Select(d => d.Json));
        Assert.Equal(["null", "true", "false"], seen.Where(d => d.Path == $"users/{killed}/online").Select(d => d.Json));
    }

    [Fact]
    public async Task A_dead_nodes_list_that_cannot_be_read_is_dropped_and_the_rest_of_the_node_taken_over()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(string.Join(",", nodes.Cluster.Ports.Select(p => $"127.0.0.1:{p}")));
        var db = redis.GetDatabase();
        var dead = Unique();
        await db.HashSetAsync(Hillfire.Backend.Redis.RedisConnection.OnDisconnect(dead), "c1", "not a list");
        // Added after the list is written: once the name is in the set another node may take it
        // over, and the list must be there by then.
        await db.SetAddAsync(Hillfire.Backend.Redis.RedisConnection.Nodes, dead);

        // A node with no lease is taken over by the others: its unreadable list is dropped, not retried forever.
        var clock = Stopwatch.StartNew();
        // A takeover shows as the dead node's name leaving the set, so the test polls for that
        // every 100 ms and fails after 30 seconds.
        while (await db.SetContainsAsync(Hillfire.Backend.Redis.RedisConnection.Nodes, dead))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the dead node was never taken over");
            await Task.Delay(100);
        }
        Assert.False(await db.KeyExistsAsync(Hillfire.Backend.Redis.RedisConnection.OnDisconnect(dead)));
    }

    /// <summary>
    /// Reads exactly count deliveries in the order they arrive, the initial one included. Callers
    /// must work out the total: too low a count leaves later deliveries unread, too high a one
    /// waits for a delivery that does not come.
    /// </summary>
    private static async Task<List<Delivery>> CollectAsync(DbClient client, int count)
    {
        var seen = new List<Delivery>();
        while (seen.Count < count)
            seen.Add(await client.NextAsync());
        return seen;
    }

    internal static Task<DbClient> ConnectAsync(Uri address, string token) => DbClient.ConnectAsync(address, token);
}
