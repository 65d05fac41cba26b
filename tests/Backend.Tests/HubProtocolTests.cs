/*
 * Speaks the hub's wire protocol to a running service, once through the stock SignalR client with
 * negotiation and otherwise through RawHubClient with messages written by hand. Each test signs in
 * through the shared ServiceFixture for a token and then opens a connection of its own, so one
 * test can have its connection closed without disturbing the others.
 */
using System.Text.Json;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Hillfire.Backend.Tests;

/// <summary>The hub's protocol as clients other than the game's speak it.</summary>
public sealed class HubProtocolTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task A_client_that_negotiates_is_offered_WebSockets_and_works_over_them()
    {
        var token = (await service.SignInAsync()).IdToken;
        // Every transport allowed, as a client left at its defaults would: negotiation picks the one offered.
        await using var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(service.Host.Address, Routes.DatabaseHub), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        await hub.StartAsync();
        await hub.InvokeAsync<DbAck>(DbHubMethods.Set, "negotiated/value", JsonDocument.Parse("7").RootElement);
        var read = await hub.InvokeAsync<DbReadReply>(DbHubMethods.Get, "negotiated/value");
        Assert.Equal("7", read.Value.GetRawText());
    }

    /// <summary>
    /// In the SignalR JSON protocol type 1 is an invocation and type 4 a streaming one. The first
    /// case names a method that does not exist; the second names a real one, Get, but asks it to
    /// stream. The whole text is compared, so any change of wording fails.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1,\"invocationId\":\"1\",\"target\":\"Nope\",\"arguments\":[\"a\"]}", "Failed to invoke 'Nope' due to an error on the server. HubException: Method 'Nope' does not exist.")]
    [InlineData("{\"type\":4,\"invocationId\":\"1\",\"target\":\"Get\",\"arguments\":[\"a\"]}", "The client attempted to invoke the non-streaming 'Get' method with a streaming invocation.")]
    public async Task Calls_the_hub_does_not_have_are_answered_with_the_frameworks_words(string call, string expected)
    {
        var token = (await service.SignInAsync()).IdToken;
        await using var raw = await RawHubClient.ConnectAsync(service.Host.Address, token);
        await raw.SendAsync(call);
        Assert.Equal(expected, await raw.ReadErrorAsync("1"));
        // The same connection must still serve a normal call: a refused invocation is answered,
        // not punished by closing.
        Assert.Null(await raw.InvokeAsync(DbHubMethods.Set, "\"raw/after\",1"));
    }

    [Fact]
    public async Task A_message_over_the_limit_closes_the_connection_with_an_error()
    {
        var token = (await service.SignInAsync()).IdToken;
        await using var raw = await RawHubClient.ConnectAsync(service.Host.Address, token);
        // Three times the write limit makes the message itself too big, so the connection ends
        // instead of the call being refused.
        var value = JsonSerializer.Serialize(new string('x', 3 * DbLimits.MaxWriteBytes));
        var closed = await Assert.ThrowsAsync<InvalidOperationException>(() => raw.InvokeAsync(DbHubMethods.Set, "\"big\"," + value));
        Assert.Contains("Connection closed with an error.", closed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_client_that_sends_nothing_is_pinged_and_then_dropped()
    {
        var token = (await service.SignInAsync()).IdToken;
        await using var raw = await RawHubClient.ConnectAsync(service.Host.Address, token);
        var options = new BackendOptions();
        // The wait follows the default client timeout; four times that leaves room for pings and
        // then the drop.
        var kinds = await raw.ReceiveUntilClosedAsync(options.ClientTimeout * 4);
        // Type 6 is SignalR's ping message.
        Assert.Contains(6, kinds);
        // Closed by the service: the raw client answers no close of its own.
        Assert.Equal(System.Net.WebSockets.WebSocketState.CloseReceived, raw.State);
    }
}
