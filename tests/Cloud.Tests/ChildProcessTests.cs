/*
 * Tests what clients see when a real process at either end dies: a client killed while online, and
 * a service killed or terminated and then started again. The service tests keep one port and one
 * data folder for both runs, so the clients' address stays valid and the second run finds what the
 * first stored. Each test waits for the service's listening line before connecting, and follows
 * .info/connected through a recorder to know when the link is down or back. The finally block
 * disposes whichever service the variable holds at that point.
 */
using System.Diagnostics;
using Hillfire.Cloud.Contracts;
using Hillfire.Cloud.Database;
using Microsoft.AspNetCore.SignalR.Client;

namespace Hillfire.Cloud.Tests;

public sealed class ChildProcessTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task A_killed_client_process_has_its_on_disconnect_write_made_within_ten_seconds()
    {
        // Names both the child's profile folder and the top node of its data, which keeps this run
        // apart from others on the shared service.
        var prefix = "p" + Guid.NewGuid().ToString("N");
        using var child = ChildProcess.PresenceClient(cloud.Host.Address, Path.Combine(cloud.Root, "profiles", prefix), prefix);
        // The child prints its user id after "ready ", and the range cuts that prefix off to leave
        // the id.
        var uid = (await child.WaitForLineAsync("ready ", 60))["ready ".Length..];

        var watcher = await cloud.SignedInAppAsync();
        var flag = new Recorder(cloud.Pump);
        await cloud.Pump.RunAsync(() =>
        {
            watcher.Database.GetReference($"{prefix}/users/{uid}/online").ValueChanged += flag.Handle;
            return Task.CompletedTask;
        });
        // The listener starts only after the ready line, and its first value must already be true;
        // otherwise the later false would not prove a change.
        Assert.Equal("true", await flag.NextJsonAsync());

        // Started before the kill, so the time the kill itself takes counts towards the ten
        // seconds.
        var clock = Stopwatch.StartNew();
        child.Kill();
        await flag.WaitForAsync("false", seconds: 10);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task A_killed_and_restarted_service_keeps_every_acknowledged_write_while_clients_reconnect()
    {
        var port = ChildProcess.FreePort();
        var data = Path.Combine(cloud.Root, "restart-" + Guid.NewGuid().ToString("N"));
        var service = ChildProcess.Service(port, data);
        // Each child process keeps only its own output, so the text of both runs is gathered here
        // for the checks at the end.
        var log = "";
        try
        {
            await service.WaitForLineAsync("Hillfire service listening", 60);
            var address = new Uri($"http://127.0.0.1:{port}/");
            var app = cloud.NewApp(address: address);
            await app.Auth.SignInAnonymouslyAsync();
            var uid = app.Auth.CurrentUser!.UserId;
            var node = app.Database.GetReference($"game/match/{uid}/users/{uid}");
            var watch = new Recorder(cloud.Pump);
            var connected = new Recorder(cloud.Pump);
            await cloud.Pump.RunAsync(() =>
            {
                node.ValueChanged += watch.Handle;
                app.Database.GetReference(".info/connected").ValueChanged += connected.Handle;
                return Task.CompletedTask;
            });
            await connected.WaitForAsync("true");
            // Each write is awaited and so acknowledged before the next. The last one stores 49,
            // the x expected both before the kill and after the restart.
            for (var i = 0; i < 50; i++)
                await node.Child("position/x").SetValueAsync(i);
            await node.Child("hp").SetValueAsync("100");
            await watch.WaitForAsync("""{"hp":"100","position":{"x":49}}""");

            service.Kill();
            log += service.Output;
            // The client must have noticed the loss first, so that the writes below are made while
            // it knows it is offline.
            await connected.WaitForAsync("false");
            // Made while the service is down: sent in order once it is back.
            var offline = Enumerable.Range(0, 5).Select(i => node.Child("gunangle/x").SetValueAsync(i)).ToList();
            // Replaces the text "100" with a number, so the expected JSON changes from "100" in
            // quotes to a bare 87.5.
            var offlineHp = node.Child("hp").SetValueAsync(87.5f);
            await Task.Delay(300);
            // A write completes only when the service has acknowledged it, so after the pause none
            // of the five may be done.
            Assert.All(offline, t => Assert.False(t.IsCompleted));
            // Discards what was recorded so far, so the wait after the restart cannot be met by an
            // older value.
            watch.Drain();

            // The old process is disposed before the variable is overwritten, because the finally
            // block reaches only the newest one.
            service.Dispose();
            service = ChildProcess.Service(port, data);
            await service.WaitForLineAsync("Hillfire service listening", 60);

            // Of the five queued writes to the same node, 0 to 4, the last must win, which gives
            // the x of 4 expected below.
            await Task.WhenAll(offline).WaitAsync(TimeSpan.FromSeconds(30));
            await offlineHp.WaitAsync(TimeSpan.FromSeconds(10));
            await connected.WaitForAsync("true", seconds: 30);
            // The listener is attached again and hears the current value; the queued writes follow in order.
            await watch.WaitForAsync("""{"gunangle":{"x":4},"hp":87.5,"position":{"x":49}}""", seconds: 30);
            // A new app with its own profile holds none of the first client's state, so its read
            // shows what the service has stored.
            var fresh = cloud.NewApp(address: address);
            await fresh.Auth.SignInAnonymouslyAsync();
            Assert.Equal("""{"gunangle":{"x":4},"hp":87.5,"position":{"x":49}}""", (await fresh.Database.GetReference(node.Path).GetValueAsync()).GetRawJsonValue());

            // Nothing secret went to the service's log.
            var token = await app.Auth.GetIdTokenAsync();
            var account = await File.ReadAllTextAsync(Path.Combine(app.Options.ProfileFolder!, "cloud", "account.json"));
            var refresh = System.Text.Json.JsonDocument.Parse(account).RootElement.GetProperty("refreshToken").GetString()!;
            log += service.Output;
            // Shows that output was really captured; on an empty log the absence checks below
            // would pass without proving anything.
            Assert.Contains("data folder", log, StringComparison.Ordinal);
            Assert.DoesNotContain(token, log, StringComparison.Ordinal);
            Assert.DoesNotContain(refresh, log, StringComparison.Ordinal);
            Assert.DoesNotContain("PRIVATE KEY", log, StringComparison.Ordinal);
            Assert.DoesNotContain("eyJ", log, StringComparison.Ordinal);
        }
        finally
        {
            service.Dispose();
        }
    }

    [Fact]
    public async Task After_a_service_restart_the_client_registers_its_on_disconnect_writes_again_and_cancelled_ones_stay_cancelled()
    {
        var port = ChildProcess.FreePort();
        var data = Path.Combine(cloud.Root, "restore-" + Guid.NewGuid().ToString("N"));
        var service = ChildProcess.Service(port, data);
        try
        {
            await service.WaitForLineAsync("Hillfire service listening", 60);
            var address = new Uri($"http://127.0.0.1:{port}/");
            var player = cloud.NewApp(address: address);
            await player.Auth.SignInAnonymouslyAsync();
            var uid = player.Auth.CurrentUser!.UserId;
            var flag = player.Database.GetReference($"users/{uid}/online");
            var last = player.Database.GetReference($"users/{uid}/last");
            var cancelled = player.Database.GetReference($"users/{uid}/cancelled");
            var connected = new Recorder(cloud.Pump);
            await cloud.Pump.RunAsync(() =>
            {
                player.Database.GetReference(".info/connected").ValueChanged += connected.Handle;
                return Task.CompletedTask;
            });
            await connected.WaitForAsync("true");
            await flag.OnDisconnect().SetValueAsync(false);
            // Two registrations on one node: both run in the order made, so 2 is what remains. A
            // client that registered them again in another order would leave 1.
            await last.OnDisconnect().SetValueAsync(1);
            await last.OnDisconnect().SetValueAsync(2);
            await cancelled.OnDisconnect().SetValueAsync("ran");
            // Cancelled before the kill, so "ran" must not appear after the restart or when the
            // player leaves.
            await cancelled.OnDisconnect().CancelAsync();
            await flag.SetValueAsync(true);

            service.Kill();
            // The drop has to be seen before the wait for true below, so that the true belongs to
            // the connection with the new service.
            await connected.WaitForAsync("false");
            service.Dispose();
            service = ChildProcess.Service(port, data);
            await service.WaitForLineAsync("Hillfire service listening", 60);
            await connected.WaitForAsync("true", seconds: 30);
            // The killed run's writes were carried out at the restart; the player comes back online.
            await flag.SetValueAsync(true);
            // Clears the 2 left by the killed run. When 2 shows up again later, it can only come
            // from a registration made with the new service.
            await last.RemoveValueAsync();

            var watcher = cloud.NewApp(address: address);
            await watcher.Auth.SignInAnonymouslyAsync();
            var seen = new Recorder(cloud.Pump);
            await cloud.Pump.RunAsync(() =>
            {
                watcher.Database.GetReference($"users/{uid}").ValueChanged += seen.Handle;
                return Task.CompletedTask;
            });
            // The whole user node is compared, so a leftover "last" or a "cancelled" child would
            // keep this from matching.
            await seen.WaitForAsync("""{"online":true}""");
            // The player leaves: what it registered before the restart runs, in the order it was made.
            await player.DisposeAsync();
            await seen.WaitForAsync("""{"last":2,"online":false}""", seconds: 10);
            // Leaves time for a late write, such as a cancelled one that ran after all, before the
            // value is read once more.
            await Task.Delay(200);
            Assert.Equal("""{"last":2,"online":false}""", (await watcher.Database.GetReference($"users/{uid}").GetValueAsync()).GetRawJsonValue());
        }
        finally
        {
            service.Dispose();
        }
    }

    [Fact]
    public async Task A_terminated_service_closes_connections_normally_and_clients_come_back_to_the_next_one()
    {
        var port = ChildProcess.FreePort();
        var data = Path.Combine(cloud.Root, "term-" + Guid.NewGuid().ToString("N"));
        var service = ChildProcess.Service(port, data);
        try
        {
            await service.WaitForLineAsync("Hillfire service listening", 60);
            var address = new Uri($"http://127.0.0.1:{port}/");
            var app = cloud.NewApp(address: address);
            await app.Auth.SignInAnonymouslyAsync();
            var connected = new Recorder(cloud.Pump);
            await cloud.Pump.RunAsync(() =>
            {
                app.Database.GetReference(".info/connected").ValueChanged += connected.Handle;
                return Task.CompletedTask;
            });
            await connected.WaitForAsync("true");
            // A bare client beside it, to see how the connection ends.
            var hub = new Microsoft.AspNetCore.SignalR.Client.HubConnectionBuilder()
                .WithUrl(new Uri(address, Routes.DatabaseHub.TrimStart('/')), o =>
                {
                    // Negotiation can be skipped only when WebSockets is the sole transport, so
                    // these two settings belong together.
                    o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    o.AccessTokenProvider = async () => await app.Auth.GetIdTokenAsync();
                })
                .Build();
            // Continuations run asynchronously, so the rest of the test does not run inside the
            // hub's Closed callback.
            var ended = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The builder is given no automatic reconnect, so the first loss of the connection
            // raises Closed.
            hub.Closed += e =>
            {
                ended.TrySetResult(e);
                return Task.CompletedTask;
            };
            await hub.StartAsync();

            await service.TerminateAsync();
            // Zero means the process shut down by itself on the signal and was not ended by it.
            Assert.Equal(0, service.ExitCode);
            var how = await ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // SignalR passes null to Closed when the connection ended normally and an exception
            // when it broke. The service's output goes into the failure message to help find the
            // cause.
            Assert.True(how is null, how?.Message + "\n" + service.Output);
            await connected.WaitForAsync("false");
            await hub.DisposeAsync();

            service.Dispose();
            service = ChildProcess.Service(port, data);
            await service.WaitForLineAsync("Hillfire service listening", 60);
            await connected.WaitForAsync("true", seconds: 30);
        }
        finally
        {
            service.Dispose();
        }
    }
}
