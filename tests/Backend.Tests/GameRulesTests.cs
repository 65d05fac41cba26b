/*
 * Plays the game's database rules through real connections, from both sides: calls that must be
 * refused and calls the online flow depends on. xUnit makes a new test object for each case, so
 * InitializeAsync signs in three new players and builds a match before every one, on a service
 * shared by the class. Two tables describe the calls with placeholders for uids; Fill puts in the
 * real ones, Pick finds the player and InvokeAsync sends the call to the hub. Refusals are also
 * checked against the stored tree, which TreeAsync reads directly from the store.
 */
using System.Net;
using System.Text.Json;
using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Hillfire.Backend.Tests;

/// <summary>The service with the game's own rules, as it ships.</summary>
public sealed class GameRulesService : ServiceFixture
{
    protected override string? Rules => null;
}

/// <summary>
/// Three players: a host and a joiner in a match, and a third player who attacks them. Every attack is
/// refused with permission_denied and changes nothing; the moves of the game's own flow go through.
/// </summary>
public sealed class GameRulesTests(GameRulesService service) : IClassFixture<GameRulesService>, IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; null! only quiets
    /// the compiler until then.
    /// </summary>
    private Player host = null!;
    private Player joiner = null!;
    private Player attacker = null!;

    /// <summary>
    /// The order matters, as these writes pass the same rules that are under test. The match has to
    /// exist before the joiner adds a record to it, and the third player stays outside, online and
    /// waiting, which several rows rely on.
    /// </summary>
    public async Task InitializeAsync()
    {
        host = await Player.ConnectAsync(service);
        joiner = await Player.ConnectAsync(service);
        attacker = await Player.ConnectAsync(service);
        foreach (var player in new[] { host, joiner, attacker })
            await player.Client.SetAsync($"users/{player.Uid}/online", "true");
        await host.Client.RemoveAsync($"game/match/{host.Uid}");
        // The host starts with index 0 and the turn, the joiner below with index 1 and without it.
        // The two records fill the match, so a third one can be tested as refused.
        await host.Client.SetAsync($"game/match/{host.Uid}", "{\"users\":{\"" + host.Uid + "\":" + UserRecord("0", true) + "},\"ground\":2,\"shoot\":{\"length\":0}}");
        await joiner.Client.SetAsync($"game/match/{host.Uid}/users/{joiner.Uid}", UserRecord("1", false));
        await attacker.Client.SetAsync($"game/playerfinding/{attacker.Uid}", "\"finding\"");
    }

    /// <summary>
    /// In the refusal test one of these clients has already been disposed, so for that one this is
    /// a second call.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var player in new[] { host, joiner, attacker })
            await player.Client.DisposeAsync();
    }

    public enum Who { Host, Joiner, Attacker }

    /// <summary>
    /// Theory data is static and built before the players exist, so uids stand as placeholders
    /// until the test runs. A null value fits calls that carry none; for "ondisconnect" it is sent
    /// as JSON null and means a removal.
    /// </summary>
    public static TheoryData<string, Who, string, string, string?> Attacks() => new()
    {
        // what, by whom, call, path ({h} host, {j} joiner, {a} attacker), JSON value
        { "another player's online flag", Who.Attacker, "set", "users/{h}/online", "false" },
        { "a set above another player's flag", Who.Attacker, "set", "users/{h}", """{"online":false}""" },
        { "removing users", Who.Attacker, "remove", "users", null },
        { "removing game", Who.Attacker, "remove", "game", null },
        { "a set above every match", Who.Attacker, "set", "game/match", """{"x":{"ground":1}}""" },
        { "removing another host's match", Who.Attacker, "remove", "game/match/{h}", null },
        { "another player's record", Who.Attacker, "set", "game/match/{h}/users/{j}/position", """{"x":0,"y":0,"z":0}""" },
        { "the hit points of a match it does not play", Who.Attacker, "set", "game/match/{h}/users/{h}/hp", "0" },
        { "a third record in a full match", Who.Attacker, "set", "game/match/{h}/users/{a}", """{"hp":"100"}""" },
        { "a record made by writing a key of it", Who.Attacker, "set", "game/match/{h}/users/{a}/position", """{"x":0,"y":0,"z":0}""" },
        { "a shot in a match it does not play", Who.Attacker, "set", "game/match/{h}/shoot/listshoot/0", """{"end":1,"uid":"{a}"}""" },
        { "the opponent's position", Who.Joiner, "set", "game/match/{h}/users/{h}/position", """{"x":0,"y":0,"z":0}""" },
        { "the opponent's hand-over state", Who.Joiner, "set", "game/match/{h}/users/{h}/turnstate", """{"n":1,"tanks":{}}""" },
        { "saying the opponent has left", Who.Joiner, "set", "game/match/{h}/users/{h}/left", "true" },
        { "taking back a leave", Who.Joiner, "set", "game/match/{h}/users/{j}/left", "false" },
        { "leaving a match it does not play", Who.Attacker, "set", "game/match/{h}/users/{a}/left", "true" },
        { "a shot in the opponent's name", Who.Joiner, "set", "game/match/{h}/shoot/listshoot/0", """{"end":1,"uid":"{h}"}""" },
        { "a joiner replacing the match", Who.Joiner, "set", "game/match/{h}", """{"ground":0}""" },
        { "a host replacing its running match", Who.Host, "set", "game/match/{h}", """{"users":{"{h}":{"hp":"1"}},"ground":0}""" },
        { "a waiting entry holding someone else's id", Who.Attacker, "set", "game/playerfinding/{j}", "\"{h}\"" },
        { "the waiting entry of a player who is online", Who.Host, "remove", "game/playerfinding/{a}", null },
        { "an on-disconnect write on another player's flag", Who.Attacker, "ondisconnect", "users/{h}/online", "false" },
        { "an on-disconnect removal of another's match", Who.Attacker, "ondisconnect", "game/match/{h}", null },
        { "listening at the root", Who.Attacker, "listen", "", null },
        { "listening on users as a whole", Who.Host, "listen", "users", null },
        { "listening on game as a whole", Who.Host, "listen", "game", null },
        { "reading another host's match", Who.Attacker, "get", "game/match/{h}", null },
        { "listening below another host's match", Who.Attacker, "listen", "game/match/{h}/users", null },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Cross_user_attacks_are_refused_and_change_nothing(string what, Who who, string call, string path, string? json)
    {
        // Taken after the setup and before the call, so that the comparison at the end covers the
        // whole tree and not just the path in the row.
        var before = await TreeAsync();
        var player = Pick(who);
        var error = await Assert.ThrowsAsync<HubException>(() => InvokeAsync(player, call, Fill(path), json is null ? null : Fill(json)));
        Assert.Contains(DbErrors.PermissionDenied, error.Message);
        // The message must quote the refused path, checked up to its first segment. For
        // "users/{h}/online" the text looked for is a quotation mark followed by users; for the
        // empty path it is a quotation mark followed by a slash.
        Assert.Contains($"\"{(Fill(path).Length == 0 ? "/" : Fill(path).Split('/')[0])}", error.Message);
        // Once the connection has ended, an on-disconnect write it managed to register would have run.
        var store = service.Host.Services.GetRequiredService<ITreeStore>();
        // Must be read before the client is disposed, or the commit made when the connection ends
        // could be missed and the loop would wait in vain.
        var commits = store.Commits;
        await player.Client.DisposeAsync();
        // The server handles the disconnect on its own time, so the loop polls for up to 500
        // rounds of 10 ms, about five seconds. A commit is expected even for a refused call;
        // without one the next check fails, rather than comparing trees too early.
        for (var i = 0; i < 500 && store.Commits == commits; i++)
            await Task.Delay(10);
        Assert.NotEqual(commits, store.Commits);
        Assert.True(DbNode.DeepEquals(before, await TreeAsync()), what + " changed the tree");
    }

    /// <summary>
    /// Same columns and placeholders as the table of refused calls. Several rows are close
    /// neighbours of refused ones: the joiner may write the host's hp and control, but not the
    /// host's position.
    /// </summary>
    public static TheoryData<string, Who, string, string, string?> FlowMoves() => new()
    {
        { "its own online flag, on disconnect", Who.Attacker, "ondisconnect", "users/{a}/online", "false" },
        { "reading a candidate's online flag", Who.Attacker, "get", "users/{h}/online", null },
        { "reading the waiting list", Who.Host, "get", "game/playerfinding", null },
        { "pairing: the own id into a waiting entry", Who.Host, "set", "game/playerfinding/{a}", "\"{h}\"" },
        { "its own waiting entry back to finding", Who.Attacker, "set", "game/playerfinding/{a}", "\"finding\"" },
        { "the host watching its match's users", Who.Host, "listen", "game/match/{h}/users", null },
        { "the joiner reading the ground", Who.Joiner, "get", "game/match/{h}/ground", null },
        { "the joiner's own position", Who.Joiner, "set", "game/match/{h}/users/{j}/position", """{"x":41.5,"y":12,"z":0}""" },
        { "the joiner's own aim", Who.Joiner, "set", "game/match/{h}/users/{j}/gunangle", """{"x":0.5,"y":0.5}""" },
        { "the joiner's own shot copy", Who.Joiner, "set", "game/match/{h}/users/{j}/shoot", """{"end":3,"power":1.5}""" },
        { "the joiner's shot record", Who.Joiner, "set", "game/match/{h}/shoot/listshoot/0", """{"end":3,"power":1.5,"uid":"{j}"}""" },
        { "the joiner's blast on the host", Who.Joiner, "set", "game/match/{h}/users/{h}/hp", "87.5" },
        { "the joiner's state of the turn it hands over", Who.Joiner, "set", "game/match/{h}/users/{j}/turnstate", """{"n":1,"tanks":{"{j}":{"x":41.5,"y":12,"z":0}}}""" },
        { "the joiner leaving for the menu", Who.Joiner, "set", "game/match/{h}/users/{j}/left", "true" },
        { "the joiner handing over the turn", Who.Joiner, "set", "game/match/{h}/users/{h}/control", "true" },
        { "the host's blast on the joiner", Who.Host, "set", "game/match/{h}/users/{j}/hp", "62.5" },
        { "a profile-free read of its own flag", Who.Joiner, "listen", "users/{j}/online", null },
    };

    [Theory]
    [MemberData(nameof(FlowMoves))]
    public async Task The_moves_of_the_online_flow_are_allowed(string what, Who who, string call, string path, string? json)
    {
        var player = Pick(who);
        // Records the exception instead of letting it escape, so that a failure names the move
        // along with the server's message.
        var error = await Record.ExceptionAsync(() => InvokeAsync(player, call, Fill(path), json is null ? null : Fill(json)));
        Assert.True(error is null, $"{what}: {error?.Message}");
        // The player who wrote the value reads it back, and the texts are compared character by
        // character. JSON in a "set" row therefore has to be written compactly, with keys and
        // numbers in the form the service returns, such as 87.5.
        if (call == "set")
            Assert.Equal(JsonDocument.Parse(Fill(json!)).RootElement.GetRawText(), await player.Client.GetAsync(Fill(path)));
    }

    [Fact]
    public async Task A_waiting_entry_is_removed_by_a_searcher_once_its_owner_is_offline_and_a_host_clears_its_match()
    {
        // Going offline has to come first: the same removal by the host is among the refused calls
        // while the owner of the entry is online.
        await attacker.Client.SetAsync($"users/{attacker.Uid}/online", "false");
        await host.Client.RemoveAsync($"game/playerfinding/{attacker.Uid}");
        Assert.Equal("null", await attacker.Client.GetAsync($"game/playerfinding/{attacker.Uid}"));
        await host.Client.RemoveAsync($"game/match/{host.Uid}");
        Assert.Equal("null", await host.Client.GetAsync($"game/match/{host.Uid}"));
    }

    [Fact]
    public async Task A_profile_document_is_read_and_written_by_its_owner_alone()
    {
        var owner = await service.SignInAsync();
        var other = await service.SignInAsync();
        using (var put = service.Authorized(HttpMethod.Put, $"/v1/docs/users/{owner.Uid}", owner.IdToken))
        {
            put.Content = new StringContent("""{"coin":5}""");
            Assert.Equal(HttpStatusCode.NoContent, (await service.Http.SendAsync(put)).StatusCode);
        }
        // Same path as before but with the other account's token, so only the identity of the
        // caller differs.
        using (var put = service.Authorized(HttpMethod.Put, $"/v1/docs/users/{owner.Uid}", other.IdToken))
        {
            put.Content = new StringContent("""{"coin":0}""");
            using var refused = await service.Http.SendAsync(put);
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            Assert.Contains(DbErrors.PermissionDenied, await refused.Content.ReadAsStringAsync());
        }
        using var read = await service.Http.SendAsync(service.Authorized(HttpMethod.Get, $"/v1/docs/users/{owner.Uid}", other.IdToken));
        Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
        using var own = await service.Http.SendAsync(service.Authorized(HttpMethod.Get, $"/v1/docs/users/{owner.Uid}", owner.IdToken));
        // The answer is still 5, which shows both that the owner can read the document and that
        // the refused write of 0 left it alone.
        Assert.Equal("""{"coin":5}""", await own.Content.ReadAsStringAsync());
    }

    private Player Pick(Who who) => who switch
    {
        Who.Host => host,
        Who.Joiner => joiner,
        _ => attacker,
    };

    /// <summary>
    /// Used on paths and JSON alike. Only the exact texts {h}, {j} and {a} are replaced, so the
    /// ordinary braces of the JSON stay; an empty path remains empty.
    /// </summary>
    private string Fill(string text) => text.Replace("{h}", host.Uid).Replace("{j}", joiner.Uid).Replace("{a}", attacker.Uid);

    /// <summary>
    /// Calls the hub methods by name on the client's underlying connection, so the server's refusal
    /// reaches the test as a HubException. Any call name without a case of its own, "get" included,
    /// ends up as a read.
    /// </summary>
    private static async Task InvokeAsync(Player player, string call, string path, string? json)
    {
        var hub = player.Client.Hub;
        // A missing value becomes the JSON literal null, which only "set" and "ondisconnect" send
        // on.
        var value = JsonDocument.Parse(json ?? "null").RootElement;
        switch (call)
        {
            case "set":
                await hub.InvokeAsync<DbAck>(DbHubMethods.Set, path, value);
                break;
            case "remove":
                await hub.InvokeAsync<DbAck>(DbHubMethods.Remove, path);
                break;
            case "ondisconnect":
                await hub.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectSet, path, value);
                break;
            case "listen":
                await hub.InvokeAsync<DbReadReply>(DbHubMethods.Listen, path);
                break;
            default:
                await hub.InvokeAsync<DbReadReply>(DbHubMethods.Get, path);
                break;
        }
    }

    /// <summary>
    /// The empty path reads from the root, straight from the store in the host's services. No
    /// player is allowed to listen there, so a client could not supply this picture.
    /// </summary>
    private async Task<DbNode?> TreeAsync() => (await service.Host.Services.GetRequiredService<ITreeStore>().ReadAsync([])).Node;

    /// <summary>
    /// The control flag is spelled out because C# would print a bool as True or False, which is not
    /// JSON. The hit points start as the text "100", while the moves above write plain numbers.
    /// </summary>
    private static string UserRecord(string index, bool control) =>
        $$"""{"hp":"100","body":"0","weapon":"0","position":{"x":10,"y":12,"z":0},"index":"{{index}}","control":{{(control ? "true" : "false")}}}""";

    private sealed record Player(string Uid, DbClient Client)
    {
        /// <summary>
        /// Signs in a separate account each time and connects with its token, so the uid that the
        /// rules see on the connection is the one kept in the record.
        /// </summary>
        public static async Task<Player> ConnectAsync(ServiceFixture service)
        {
            var account = await service.SignInAsync();
            return new Player(account.Uid, await service.ConnectAsync(account.IdToken));
        }
    }
}
