/*
 * Signs in three players, each on a different node that enforces the game's rules over one Redis
 * cluster, and lets them build a full match before trying calls that must be refused. The accepted
 * writes have to come first, because the refusals depend on the online flags, the two match
 * records and the waiting entry they leave behind. Reads then show that the refused writes changed
 * nothing, and the test ends by turning one flag off and repeating a removal that was refused
 * while it was on.
 */
using System.Text.Json;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// The game's rules through nodes of one store: a host, a joiner and a third player each on a node of
/// their own, with the conditions that look at other subtrees (another player's online flag) read from
/// the shards that hold them.
/// </summary>
public sealed class SharedRulesTests(SharedStoreNodes nodes) : IClassFixture<SharedStoreNodes>
{
    [Fact]
    public async Task Rules_hold_through_every_node_including_conditions_on_other_subtrees()
    {
        var (host, hostUid) = await PlayerAsync(0);
        var (joiner, joinerUid) = await PlayerAsync(1);
        var (third, thirdUid) = await PlayerAsync(2);
        await using var _ = host;
        await using var __ = joiner;
        await using var ___ = third;
        foreach (var (client, uid) in new[] { (host, hostUid), (joiner, joinerUid), (third, thirdUid) })
            await client.SetAsync($"users/{uid}/online", "true");

        var record = """{"hp":"100","body":"0","weapon":"0","position":{"x":0,"y":7,"z":0},"index":"0","control":true}""";
        await host.SetAsync($"game/match/{hostUid}", $$$"""{"users":{"{{{hostUid}}}":{{{record}}}},"ground":2,"shoot":{"length":0}}""");
        // Replace turns the host's index "0" and control true into the joiner's "1" and false. The
        // searched text must match the record literally: if the record is reworded, Replace
        // changes nothing and the joiner sends the host's values.
        await joiner.SetAsync($"game/match/{hostUid}/users/{joinerUid}", record.Replace("\"0\",\"control\":true", "\"1\",\"control\":false", StringComparison.Ordinal));
        await joiner.SetAsync($"game/match/{hostUid}/users/{joinerUid}/position", """{"x":1,"y":7,"z":0}""");
        await third.SetAsync($"game/playerfinding/{thirdUid}", "\"finding\"");

        // The call takes its client as a parameter, so the loop decides who makes it; What only
        // names the case in a failure message.
        var refused = new (DbClient Who, Func<DbClient, Task> Call, string What)[]
        {
            (third, c => c.SetAsync($"users/{hostUid}/online", "false"), "another player's online flag"),
            (third, c => c.SetAsync($"game/match/{hostUid}/users/{thirdUid}", record), "a third record in a full match"),
            (third, c => c.SetAsync($"game/match/{hostUid}/users/{hostUid}/position", """{"x":0,"y":0,"z":0}"""), "another player's position"),
            // The owner's flag lives in another subtree, likely on another shard.
            (host, c => c.RemoveAsync($"game/playerfinding/{thirdUid}"), "the waiting entry of a player who is online"),
            (third, c => c.ListenAsync(""), "listening at the root"),
            (third, c => c.GetAsync($"game/match/{hostUid}"), "reading another host's match"),
        };
        foreach (var (who, call, what) in refused)
        {
            var error = await Assert.ThrowsAsync<HubException>(() => call(who));
            // Checked with Assert.True so that a failure names the case, which matters because all
            // the refusals run in one test.
            Assert.True(error.Message.Contains(DbErrors.PermissionDenied, StringComparison.Ordinal), $"{what}: {error.Message}");
        }
        Assert.Equal("true", await host.GetAsync($"users/{hostUid}/online"));
        Assert.Equal("\"finding\"", await third.GetAsync($"game/playerfinding/{thirdUid}"));
        // Two records, the host's and the joiner's: a stored third record would make it three.
        Assert.Equal(2, JsonDocument.Parse(await host.GetAsync($"game/match/{hostUid}/users")).RootElement.EnumerateObject().Count());

        // Once its owner is offline, the entry may go.
        await third.SetAsync($"users/{thirdUid}/online", "false");
        // The same client makes the same call that was refused above; only the owner's flag
        // differs.
        await host.RemoveAsync($"game/playerfinding/{thirdUid}");
        Assert.Equal("null", await host.GetAsync("game/playerfinding"));
    }

    /// <summary>
    /// The node index runs from 0 to 2. The caller owns the returned client and has to dispose it.
    /// </summary>
    private async Task<(DbClient Client, string Uid)> PlayerAsync(int node)
    {
        var account = await nodes.GameNodes[node].SignInAsync();
        return (await nodes.GameNodes[node].ConnectAsync(account.IdToken), account.Uid);
    }
}
