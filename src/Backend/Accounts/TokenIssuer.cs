/*
 * Builds signed ID tokens from an account id and refresh token, and supplies the matching rules
 * for checking them. Both sides take issuer, audience and key from the same options and
 * SigningKey, so a change to one must reach the other or issued tokens stop validating.
 */
using System.Security.Claims;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Accounts;

/// <summary>Issues the service's ID tokens and describes how they are checked.</summary>
public sealed class TokenIssuer(SigningKey key, IOptions<BackendOptions> options, TimeProvider time)
{
    private readonly JsonWebTokenHandler handler = new();

    /// <summary>
    /// Casting drops any fraction of a second: a lifetime of one hour gives 3600, and 90.9 seconds
    /// gives 90.
    /// </summary>
    public int LifetimeSeconds => (int)options.Value.IdTokenLifetime.TotalSeconds;

    /// <summary>An ID token for <paramref name="uid"/> in the session of <paramref name="refreshToken"/>.</summary>
    public string Issue(string uid, string refreshToken)
    {
        // Read once, so that the expiry lies exactly one lifetime after the issue time.
        var now = time.GetUtcNow().UtcDateTime;
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = options.Value.Issuer,
            Audience = options.Value.Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, uid), new Claim(Sessions.Claim, Sessions.IdOf(refreshToken))]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + options.Value.IdTokenLifetime,
            SigningCredentials = key.Credentials,
        };
        return handler.CreateToken(descriptor);
    }

    /// <summary>
    /// Only ECDSA P-256 with SHA-256 is accepted, matching the credentials used in Issue. Expiry is
    /// stretched by ClockSkew: with one hour and 30 seconds, a token passes for up to 3630 seconds.
    /// </summary>
    public static TokenValidationParameters ValidationParameters(SigningKey key, BackendOptions options) => new()
    {
        ValidIssuer = options.Issuer,
        ValidAudience = options.Audience,
        IssuerSigningKey = key.SecurityKey,
        ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
        ValidateIssuer = true,
        ValidateAudience = true,
        ValidateLifetime = true,
        ValidateIssuerSigningKey = true,
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        ClockSkew = options.ClockSkew,
        NameClaimType = JwtRegisteredClaimNames.Sub,
    };
}
