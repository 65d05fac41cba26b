using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud.Auth;

/// <summary>
/// The accounts client: signs in, remembers the account in the profile, keeps a fresh ID token, signs
/// out. <see cref="StateChanged"/> and every task it returns complete on the main thread.
/// </summary>
public sealed class AuthClient
{
    private static readonly TimeSpan refreshMargin = TimeSpan.FromMinutes(5);
    private readonly CloudApp app;
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly Lock gate = new();
    private string? refreshToken;
    private string? idToken;
    private DateTimeOffset idTokenExpires;

    internal AuthClient(CloudApp app)
    {
        this.app = app;
        if (app.Options.ProfileFolder is { Length: > 0 } profile && AccountFile.Read(profile) is { } remembered
            && remembered.Service == ServiceName)
        {
            CurrentUser = new CloudUser(remembered.Uid);
            refreshToken = remembered.RefreshToken;
        }
    }

    /// <summary>The default client of the configured <see cref="CloudApp"/>.</summary>
    public static AuthClient Default => CloudApp.Default.Auth;

    /// <summary>Raised on the main thread whenever <see cref="CurrentUser"/> changes.</summary>
    public event EventHandler? StateChanged;

    /// <summary>Internal: raised on any thread, before <see cref="StateChanged"/> is posted.</summary>
    internal event Action? UserChanged;

    /// <summary>The signed-in user, restored at start from the profile; null when signed out.</summary>
    public CloudUser? CurrentUser { get; private set; }

    private string ServiceName => app.Options.ServiceAddress?.AbsoluteUri.TrimEnd('/') ?? "";

    public Task<CloudUser> SignInAnonymouslyAsync() => app.MainThread.Run(async () =>
    {
        using var response = await app.Http.PostAsync(Routes.Anonymous.TrimStart('/'), null).ConfigureAwait(false);
        return Accept(await ReadReplyAsync(response).ConfigureAwait(false));
    });

    /// <summary>Signs in with an external account's credential.</summary>
    public Task<CloudUser> SignInWithCredentialAsync(Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return app.MainThread.Run(async () =>
        {
            var request = new CredentialRequest(credential.Provider, credential.IdToken);
            using var response = await app.Http.PostAsJsonAsync(Routes.CredentialSignIn.TrimStart('/'), request, JsonSerializerOptions.Web).ConfigureAwait(false);
            return Accept(await ReadReplyAsync(response).ConfigureAwait(false));
        });
    }

    /// <summary>Forgets the account at once and revokes its refresh token at the service in the background.</summary>
    public void SignOut() => _ = SignOutAsync();

    /// <summary>Forgets the account and revokes its refresh token; completes when the service has answered (or could not be reached).</summary>
    public Task SignOutAsync()
    {
        string? token;
        string? bearer;
        lock (gate)
        {
            token = refreshToken;
            bearer = idToken is not null && idTokenExpires > DateTimeOffset.UtcNow ? idToken : null;
            refreshToken = null;
            idToken = null;
        }
        if (app.Options.ProfileFolder is { Length: > 0 } profile)
            AccountFile.Delete(profile);
        SetUser(null);
        return app.MainThread.Run(async () =>
        {
            if (token is null)
                return;
            try
            {
                bearer ??= (await RefreshAsync(token).ConfigureAwait(false)).IdToken;
                using var request = new HttpRequestMessage(HttpMethod.Post, Routes.Revoke.TrimStart('/'))
                {
                    Content = JsonContent.Create(new RefreshRequest(token), options: JsonSerializerOptions.Web),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                using var response = await app.Http.SendAsync(request).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or CloudException)
            {
                // Offline sign-out still forgets the account locally; the token stays valid at the service
                // but no copy of it is left on this machine.
            }
        });
    }

    /// <summary>A valid ID token of the current user, refreshed when it expires within five minutes.</summary>
    public async Task<string> GetIdTokenAsync(bool forceRefresh = false)
    {
        lock (gate)
        {
            if (!forceRefresh && idToken is not null && idTokenExpires - refreshMargin > DateTimeOffset.UtcNow)
                return idToken;
        }
        await refreshing.WaitAsync().ConfigureAwait(false);
        try
        {
            string token;
            lock (gate)
            {
                if (!forceRefresh && idToken is not null && idTokenExpires - refreshMargin > DateTimeOffset.UtcNow)
                    return idToken;
                token = refreshToken ?? throw new CloudException("no user is signed in");
            }
            AuthReply reply;
            try
            {
                reply = await RefreshAsync(token).ConfigureAwait(false);
            }
            catch (CloudException e) when (e is RefusedException { Status: HttpStatusCode.Unauthorized })
            {
                // The service no longer knows this account (revoked, or a fresh service): it is gone for good.
                _ = SignOutAsync();
                throw;
            }
            lock (gate)
            {
                if (refreshToken != token)
                    throw new CloudException("the user signed out");
                idToken = reply.IdToken;
                idTokenExpires = DateTimeOffset.UtcNow.AddSeconds(reply.ExpiresIn);
                return idToken;
            }
        }
        finally
        {
            refreshing.Release();
        }
    }

    private async Task<AuthReply> RefreshAsync(string token)
    {
        using var response = await app.Http.PostAsJsonAsync(Routes.Refresh.TrimStart('/'), new RefreshRequest(token), JsonSerializerOptions.Web).ConfigureAwait(false);
        return await ReadReplyAsync(response).ConfigureAwait(false);
    }

    private CloudUser Accept(AuthReply reply)
    {
        if (!UserIds.IsWellFormed(reply.Uid))
            throw new CloudException("the service answered with a malformed user id");
        lock (gate)
        {
            refreshToken = reply.RefreshToken;
            idToken = reply.IdToken;
            idTokenExpires = DateTimeOffset.UtcNow.AddSeconds(reply.ExpiresIn);
        }
        if (app.Options.ProfileFolder is { Length: > 0 } profile)
            AccountFile.Write(profile, new AccountFile.Content(reply.Uid, reply.RefreshToken, ServiceName));
        var user = new CloudUser(reply.Uid);
        SetUser(user);
        return user;
    }

    private void SetUser(CloudUser? user)
    {
        var changed = CurrentUser?.UserId != user?.UserId;
        CurrentUser = user;
        if (!changed)
            return;
        UserChanged?.Invoke();
        app.MainThread.Post(() => StateChanged?.Invoke(this, EventArgs.Empty));
    }

    internal static async Task<AuthReply> ReadReplyAsync(HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
            throw await RefusedException.FromAsync(response).ConfigureAwait(false);
        return await response.Content.ReadFromJsonAsync<AuthReply>(JsonSerializerOptions.Web).ConfigureAwait(false)
            ?? throw new CloudException("the service sent an empty reply");
    }
}
