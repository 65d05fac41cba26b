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
    /// Signs in the external account (<paramref name="issuer"/>, <paramref name="subject"/>): the user it
    /// signed in as before, or a new user the first time, with a new refresh token.
    /// </summary>
    Task<(string Uid, string RefreshToken)> SignInExternalAsync(string issuer, string subject);
}
