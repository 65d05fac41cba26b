/*
 * Checks what listeners are sent and how paths and values read back, through real client
 * connections to one shared service. A listener first gets the node's current value, then its
 * whole new value after a change; tests take these one by one with NextAsync or together with
 * DrainAsync. Each test writes under a random root from Unique, so that data left by one is not
 * seen by another.
 */
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace Hillfire.Backend.Tests;

public sealed class ListenerTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private static string Unique() => "t" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task Listener_gets_current_value_then_whole_node_after_changes_above_at_and_below()
    {
        var root = Unique();
        await using var writer = await service.ConnectAsync();
        await using var reader = await service.ConnectAsync();
        await writer.SetAsync($"{root}/match/users", """{"a":{"hp":"100","control":true}}""");

        await reader.ListenAsync($"{root}/match/users");
        var first = await reader.NextAsync();
        // Keys come back in the tree's order, not as written: "control" now precedes "hp".
        Assert.Equal(($"{root}/match/users", """{"a":{"control":true,"hp":"100"}}"""), (first.Path, first.Json));

        await writer.SetAsync($"{root}/match/users/b", """{"hp":"100"}""");
        Assert.Equal("""{"a":{"control":true,"hp":"100"},"b":{"hp":"100"}}""", (await reader.NextAsync()).Json);

        // The value turns from the text "100" into the number 87.5, and the type must survive
        // delivery.
        await writer.SetAsync($"{root}/match/users/a/hp", "87.5");
        Assert.Equal("""{"a":{"control":true,"hp":87.5},"b":{"hp":"100"}}""", (await reader.NextAsync()).Json);

        // A write above the node that changes it delivers the node's new whole value.
        await writer.SetAsync($"{root}/match", """{"users":{"b":{"hp":"1"}},"ground":2}""");
        // The write replaces the whole map, so "a" is gone, and the sibling "ground" is not
        // delivered to a listener on "users".
        Assert.Equal("""{"b":{"hp":"1"}}""", (await reader.NextAsync()).Json);

        await writer.RemoveAsync($"{root}/match");
        var removed = await reader.NextAsync();
        // A removed node is delivered as null rather than passed over in silence.
        Assert.Equal("null", removed.Json);
        Assert.True(removed.Seq > first.Seq);
    }

    [Fact]
    public async Task Unchanged_values_and_unrelated_writes_deliver_nothing()
    {
        var root = Unique();
        await using var client = await service.ConnectAsync();
        await client.SetAsync($"{root}/flag", "true");
        await client.ListenAsync($"{root}/flag");
        await client.SetAsync($"{root}/flag", "true");
        await client.SetAsync($"{root}/other", "1");
        // Writing null below a scalar removes nothing, so the flag must stay true and not turn
        // into an empty map.
        await client.SetAsync($"{root}/flag/x", "null");
        await client.SetAsync($"{root}/flag", "false");

        var seen = await client.DrainAsync();
        Assert.Equal(["true", "false"], seen.Select(d => d.Json));
    }

    [Fact]
    public async Task Writer_sees_its_own_change_before_the_acknowledgement()
    {
        var root = Unique();
        await using var client = await service.ConnectAsync();
        var listen = await client.ListenAsync($"{root}/shoot");
        var ack = await client.SetAsync($"{root}/shoot/listshoot/0", """{"power":3.5,"uid":"u"}""");

        // The acknowledgement's count already includes the delivery this write caused, one more
        // than when listening began.
        Assert.Equal(listen.Sent + 1, ack.Sent);
        // The first delivery is the value at the time of listening, so it is passed over to reach
        // the write's own.
        await client.NextAsync();
        var own = await client.NextAsync();
        Assert.Equal(ack.Seq, own.Seq);
        Assert.Equal("""{"listshoot":[{"power":3.5,"uid":"u"}]}""", own.Json);
    }

    /// <summary>
    /// "007" is not a plain integer and sorts with the text keys. Keys 0 and 1 read as a list, but
    /// 0 and 2 leave a gap and stay a map; a null in a written list leaves the same gap. Empty maps
    /// and nulls store nothing, so a node made only of them reads as null.
    /// </summary>
    [Theory]
    [InlineData("""{"b":1,"a":2,"10":3,"9":4,"-1":5,"007":6}""", """{"-1":5,"9":4,"10":3,"007":6,"a":2,"b":1}""")]
    [InlineData("""{"1":"b","0":"a"}""", """["a","b"]""")]
    [InlineData("""{"0":"a","2":"c"}""", """{"0":"a","2":"c"}""")]
    [InlineData("""["x",null,"z"]""", """{"0":"x","2":"z"}""")]
    [InlineData("""{"a":{},"b":{"c":null}}""", "null")]
    [InlineData("""{"n":100,"f":1.5,"big":2147483648,"t":"100"}""", """{"big":2147483648,"f":1.5,"n":100,"t":"100"}""")]
    public async Task Children_are_ordered_integers_first_and_exact_index_keys_read_as_a_list(string written, string read)
    {
        var path = Unique() + "/node";
        await using var client = await service.ConnectAsync();
        await client.SetAsync(path, written);
        Assert.Equal(read, await client.GetAsync(path));
    }

    /// <summary>
    /// Leading, trailing and repeated slashes are ignored. The listener uses one spelling and the
    /// writer another, so the second delivery shows that both reach the same node.
    /// </summary>
    [Theory]
    [InlineData("/game/playerfinding/u1", "game/playerfinding/u1")]
    [InlineData("game/match/u1", "game/match/u1/")]
    [InlineData("game//match///u1", "/game/match/u1/")]
    public async Task Path_spellings_address_one_node(string writePath, string readPath)
    {
        var root = Unique();
        await using var client = await service.ConnectAsync();
        await client.ListenAsync(root + "/" + readPath);
        await client.SetAsync(root + "/" + writePath, "\"finding\"");
        Assert.Equal("\"finding\"", await client.GetAsync(root + "/" + readPath));
        var seen = await client.DrainAsync();
        Assert.Equal(["null", "\"finding\""], seen.Select(d => d.Json));
    }

    [Fact]
    public async Task Scalar_on_the_way_down_becomes_a_map()
    {
        var root = Unique();
        await using var client = await service.ConnectAsync();
        await client.SetAsync($"{root}/a", "5");
        // The 5 is lost: "a" cannot hold both a value and children.
        await client.SetAsync($"{root}/a/b", "6");
        Assert.Equal("""{"a":{"b":6}}""", await client.GetAsync(root));
    }

    [Fact]
    public async Task On_disconnect_writes_run_in_order_when_the_connection_ends_and_can_be_cancelled()
    {
        var root = Unique();
        await using var watcher = await service.ConnectAsync();
        // Not declared with await using, because disposing of it midway is the disconnect under
        // test.
        var leaving = await service.ConnectAsync();
        await leaving.SetAsync($"{root}/online", "true");
        await leaving.Hub.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectSet, $"{root}/online", System.Text.Json.JsonDocument.Parse("false").RootElement);
        // A second write for the same path does not replace the first: both run, in the order
        // registered.
        await leaving.Hub.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectSet, $"{root}/online", System.Text.Json.JsonDocument.Parse("\"gone\"").RootElement);
        await leaving.Hub.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectSet, $"{root}/cancelled/x", System.Text.Json.JsonDocument.Parse("1").RootElement);
        // Cancelling at the parent also drops the write registered below it, so the last read
        // finds null.
        await leaving.Hub.InvokeAsync<DbAck>(DbHubMethods.OnDisconnectCancel, $"{root}/cancelled");
        // The watcher must be listening before the connection ends, or it could miss the step
        // through false.
        await watcher.ListenAsync($"{root}/online");
        Assert.Equal("true", (await watcher.NextAsync()).Json);

        await leaving.DisposeAsync();

        Assert.Equal("false", (await watcher.NextAsync()).Json);
        Assert.Equal("\"gone\"", (await watcher.NextAsync()).Json);
        Assert.Equal("null", await watcher.GetAsync($"{root}/cancelled"));
    }
}
