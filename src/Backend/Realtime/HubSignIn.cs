using Hillfire.Backend.Accounts;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// The hub's token check: the bearer scheme's own validation, keeping only the user and the session. A
/// hub connection's request lasts as long as the connection, so the hub's endpoint asks this directly
/// and keeps two strings; other requests to the hub's path are signed in through
/// <see cref="HubAuthentication"/>, which asks the same.
/// </summary>
public sealed class HubSignIn(IOptionsMonitor<JwtBearerOptions> bearer, Sessions sessions)
{
    /// <summary>The caller, or the reason its token is refused; neither when the request carries no token.</summary>
    public async Task<(HubCaller? Caller, string? Refused)> CheckAsync(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Token(request) is not { } token)
            return (null, null);
        var jwt = bearer.Get(JwtBearerDefaults.AuthenticationScheme);
        foreach (var handler in jwt.TokenHandlers)
        {
            var result = await handler.ValidateTokenAsync(token, jwt.TokenValidationParameters);
            if (!result.IsValid)
                continue;
            if (result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value is not { } uid)
                return (null, "the token names no user");
            var session = result.ClaimsIdentity.FindFirst(Sessions.Claim)?.Value;
            // A token of a session that has ended (its refresh token revoked) is refused from then on.
            if (session is not null && await sessions.IsEndedAsync(session))
                return (null, "the session of this token has ended");
            return (new HubCaller(uid, session), null);
        }
        return (null, "the token is not valid");
    }

    // Browsers cannot set headers on a WebSocket, so the token may come in the query; else the header's.
    private static string? Token(HttpRequest request)
    {
        if (request.Query["access_token"] is { Count: 1 } query && !string.IsNullOrEmpty(query[0]))
            return query[0];
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && header.Length > prefix.Length ? header[prefix.Length..].Trim() : null;
    }
}

/// <summary>A signed-in caller of the hub: its user and the session of its token (null for a token without one).</summary>
public sealed record HubCaller(string Uid, string? Session);
