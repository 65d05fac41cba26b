namespace Hillfire.Backend.Accounts;

/// <summary>Users and their refresh tokens, wherever the service keeps them (a shared store is a network away, hence async).</summary>
public interface IAccountStore
{
    /// <summary>Makes a new anonymous user with its first refresh token.</summary>
    Task<(string Uid, string RefreshToken)> CreateAnonymousAsync();

    /// <summary>The user a refresh token belongs to, or null when it is unknown or revoked.</summary>
    Task<string?> FindByRefreshTokenAsync(string refreshToken);

    /// <summary>Revokes the token if it is the caller's own; another user's token is left alone.</summary>
    Task<bool> RevokeAsync(string uid, string refreshToken);

    /// <summary>
    /// Whether the refresh token whose SHA-256 is <paramref name="sessionId"/> has been revoked (see
    /// <see cref="Sessions"/>). A store that cannot tell answers false; the node that revoked it still knows.
    /// </summary>
    Task<bool> IsSessionRevokedAsync(string sessionId) => Task.FromResult(false);

    /// <summary>
    /// Signs in the external account (<paramref name="issuer"/>, <paramref name="subject"/>): the user it
    /// signed in as before, or a new user the first time, with a new refresh token.
    /// </summary>
    Task<(string Uid, string RefreshToken)> SignInExternalAsync(string issuer, string subject);
}
