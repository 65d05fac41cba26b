/*
 * Checks that revoking a refresh token ends the whole session behind it, while other sessions go
 * on. Both tests sign in over HTTP, post the refresh token to the revoke route with the session's
 * own ID token as bearer, and then try the old ID tokens again. The first test works on the shared
 * fixture and also watches live hub connections. The second runs two services in turn over one
 * data folder, so the revocation has to survive on disk.
 */
using System.Net;
using System.Net.Http.Json;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace Hillfire.Backend.Tests;

public sealed class SessionTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task Revoking_a_refresh_token_closes_its_connections_and_refuses_its_id_tokens()
    {
        var ending = await service.SignInAsync();
        var staying = await service.SignInAsync();
        // Two ID tokens of the ending session: the first one and one from a refresh.
        string refreshed;
        // The doomed connection uses the refreshed token while the revoke call carries the first
        // one, so closing it shows that the session is ended and not just the token presented.
        using (var refresh = await service.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(ending.RefreshToken)))
            refreshed = (await refresh.Content.ReadFromJsonAsync<AuthReply>(System.Text.Json.JsonSerializerOptions.Web))!.IdToken;
        await using var doomed = await service.ConnectAsync(refreshed);
        await using var kept = await service.ConnectAsync(staying.IdToken);
        // The handler is attached before the revoke is sent, so a quick close cannot be missed.
        // Asynchronous continuations keep the rest of the test from running inside the hub
        // client's Closed event.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        doomed.Hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };

        using var revoke = service.Authorized(HttpMethod.Post, Routes.Revoke, ending.IdToken);
        revoke.Content = JsonContent.Create(new RefreshRequest(ending.RefreshToken));
        using (var revoked = await service.Http.SendAsync(revoke))
            Assert.Equal(HttpStatusCode.NoContent, revoked.StatusCode);

        // At once; the deadline only bounds a loaded machine.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        foreach (var token in new[] { ending.IdToken, refreshed })
        {
            using var read = await service.Http.SendAsync(service.Authorized(HttpMethod.Get, "/v1/docs/users/x", token));
            Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
            var refused = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => service.ConnectAsync(token));
            Assert.Contains("'401'", refused.Message);
        }
        // Another session goes on.
        Assert.Equal(HubConnectionState.Connected, kept.Hub.State);
        // The state only tells what the client believes; a write needs the service to answer and
        // throws if the connection is gone.
        await kept.SetAsync("sessions/kept", "1");
    }

    [Fact]
    public async Task A_revoked_session_stays_ended_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hillfire-sessions-" + Guid.NewGuid().ToString("N"));
        var first = new Restartable(folder);
        await first.InitializeAsync();
        var account = await first.SignInAsync();
        using (var revoke = first.Authorized(HttpMethod.Post, Routes.Revoke, account.IdToken))
        {
            revoke.Content = JsonContent.Create(new RefreshRequest(account.RefreshToken));
            using var revoked = await first.Http.SendAsync(revoke);
            Assert.Equal(HttpStatusCode.NoContent, revoked.StatusCode);
        }
        // StopAsync keeps the folder; DisposeAsync would delete it and leave the second service
        // nothing to remember. The second's DisposeAsync removes it for both.
        await first.StopAsync();
        var second = new Restartable(folder);
        await second.InitializeAsync();
        try
        {
            using var read = await second.Http.SendAsync(second.Authorized(HttpMethod.Get, "/v1/docs/users/x", account.IdToken));
            Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
        }
        finally
        {
            await second.DisposeAsync();
        }
    }

    private sealed class Restartable(string folder) : ServiceFixture(folder);
}
