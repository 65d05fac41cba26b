using Hillfire.Backend;

namespace Hillfire.Cloud.Tests;

public sealed class ServiceResetTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task A_service_that_no_longer_knows_the_account_signs_the_client_out_instead_of_reconnecting_forever()
    {
        var rules = Path.Combine(cloud.Root, "open.rules");
        void Open(BackendOptions options) => options.RulesFile = rules;
        var service = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(cloud.Root, "before-" + Guid.NewGuid().ToString("N")), Open, null);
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
            var signedOut = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            app.Auth.StateChanged += (_, _) =>
            {
                if (app.Auth.CurrentUser is null)
                    signedOut.TrySetResult();
            };

            // The same address, a fresh data folder: new signing keys and no accounts. The cached ID token is
            // still within its lifetime, so only the service's refusal can tell the client it is stale.
            var port = service.Address.Port;
            await service.DisposeAsync();
            await connected.WaitForAsync("false");
            service = await BackendHost.StartAsync($"http://127.0.0.1:{port}", Path.Combine(cloud.Root, "after-" + Guid.NewGuid().ToString("N")), Open, null);

            await signedOut.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Null(app.Auth.CurrentUser);
            Assert.False(File.Exists(Path.Combine(app.Options.ProfileFolder!, "cloud", "account.json")));
            var write = app.Database.GetReference($"reset/{user.UserId}").SetValueAsync(1);
            Assert.IsType<CloudException>(await Record.ExceptionAsync(() => write.WaitAsync(TimeSpan.FromSeconds(30))), exactMatch: false);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }
    [Fact]
    public async Task A_user_change_replaces_the_connection_once()
    {
        // The game's own rules: a player may write its own online flag only.
        var data = Path.Combine(cloud.Root, "again-" + Guid.NewGuid().ToString("N"));
        var service = await BackendHost.StartAsync("http://127.0.0.1:0", data, null, null);
        try
        {
            var app = cloud.NewApp(address: service.Address);
            await app.Auth.SignInAnonymouslyAsync();
            var connected = new Recorder(cloud.Pump);
            await cloud.Pump.RunAsync(() =>
            {
                app.Database.GetReference(".info/connected").ValueChanged += connected.Handle;
                return Task.CompletedTask;
            });
            await connected.WaitForAsync("true");

            // Another user signs in on this client: its writes go over a connection of its own.
            var second = await app.Auth.SignInAnonymouslyAsync();
            await app.Database.GetReference($"users/{second.UserId}/online").SetValueAsync(true).WaitAsync(TimeSpan.FromSeconds(30));

            // And the connection stays up: the change is taken once, not by every connection after it.
            // (The new connection's "true" may come after the write's acknowledgement.)
            await connected.WaitForAsync("false");
            await connected.WaitForAsync("true");
            connected.Drain();
            await Task.Delay(2000);
            // The indicator may say "true" once more (its listener is attached again); it never drops.
            var later = connected.Drain().Select(d => d.Snapshot?.GetRawJsonValue()).ToList();
            Assert.True(later.All(v => v == "true"), "the indicator went on: " + string.Join(", ", later));
            Assert.True(app.Database.IsConnected);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }
}
