/*
 * Runs a client against a private backend whose ID tokens live two seconds, and checks that
 * database writes, a document call and a reconnection still work once a token has run out. The
 * backend is stopped and started again on the same port and data folder, while a recorder on
 * `.info/connected` tells the test when the client has noticed. The last write is judged after the
 * client was seen connected, disconnected and connected again.
 */
using Hillfire.Backend;

namespace Hillfire.Cloud.Tests;

public sealed class LongSessionTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task Expiring_id_tokens_are_refreshed_without_the_player_noticing_across_a_reconnection()
    {
        var data = Path.Combine(cloud.Root, "long-" + Guid.NewGuid().ToString("N"));
        var rules = Path.Combine(cloud.Root, "open.rules");
        void ShortTokens(BackendOptions options)
        {
            options.RulesFile = rules;
            options.IdTokenLifetime = TimeSpan.FromSeconds(2);
            // With an allowance for clock skew, a two-second token could still pass after the
            // three-second wait below.
            options.ClockSkew = TimeSpan.Zero;
        }
        var service = await BackendHost.StartAsync("http://127.0.0.1:0", data, ShortTokens, null);
        try
        {
            var app = cloud.NewApp(address: service.Address);
            var user = await app.Auth.SignInAnonymouslyAsync();
            var connected = new Recorder(cloud.Pump);
            await cloud.Pump.RunAsync(() =>
            {
                app.Database.GetReference(".info/connected").ValueChanged += connected.Handle;
                return Task.CompletedTask;
            });
            await connected.WaitForAsync("true");
            var node = app.Database.GetReference($"long/{user.UserId}");
            await node.SetValueAsync(1);

            // Past the first token's life: the open connection goes on, and calls over HTTP get a new token.
            await Task.Delay(TimeSpan.FromSeconds(3));
            await node.SetValueAsync(2);
            await app.Documents.Collection("long").Document(user.UserId).SetAsync(new Dictionary<string, object> { ["n"] = 2 });

            // A reconnection after the token expired signs in again with a fresh one, as the same user.
            var port = service.Address.Port;
            await service.DisposeAsync();
            // Shows that the client noticed the drop before the service returns, so the next
            // "true" must come from a new connection.
            await connected.WaitForAsync("false");
            // Reassigned so that the finally block disposes the service now running.
            service = await BackendHost.StartAsync($"http://127.0.0.1:{port}", data, ShortTokens, null);
            await connected.WaitForAsync("true", seconds: 30);
            await node.SetValueAsync(3);
            Assert.Equal("3", (await node.GetValueAsync()).GetRawJsonValue());
            Assert.Equal(user.UserId, app.Auth.CurrentUser?.UserId);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }
}
