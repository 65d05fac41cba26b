using System.Security.Claims;
using System.Text.Encodings.Web;
using Hillfire.Backend.Accounts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Signs in the hub's requests with the bearer scheme's own token checks, keeping less. A hub request
/// lasts as long as its connection, and everything the bearer handler makes for it (the parsed token,
/// all its claims) would stay with it; the hub needs only the user and the session, so only those are
/// kept. A token that does not pass is challenged by the bearer scheme, with the same refusal as before.
/// </summary>
public sealed class HubAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    IOptionsMonitor<JwtBearerOptions> bearer,
    Sessions sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "hub";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Token(Request) is not { } token)
            return AuthenticateResult.NoResult();
        var jwt = bearer.Get(JwtBearerDefaults.AuthenticationScheme);
        foreach (var handler in jwt.TokenHandlers)
        {
            var result = await handler.ValidateTokenAsync(token, jwt.TokenValidationParameters);
            if (!result.IsValid)
                continue;
            if (result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value is not { } uid)
                return AuthenticateResult.Fail("the token names no user");
            var session = result.ClaimsIdentity.FindFirst(Sessions.Claim)?.Value;
            // A token of a session that has ended (its refresh token revoked) is refused from then on.
            if (session is not null && await sessions.IsEndedAsync(session))
                return AuthenticateResult.Fail("the session of this token has ended");
            List<Claim> claims = [new(JwtRegisteredClaimNames.Sub, uid)];
            if (session is not null)
                claims.Add(new Claim(Sessions.Claim, session));
            var user = new ClaimsPrincipal(new ClaimsIdentity(claims, JwtBearerDefaults.AuthenticationScheme, JwtRegisteredClaimNames.Sub, null));
            return AuthenticateResult.Success(new AuthenticationTicket(user, SchemeName));
        }
        return AuthenticateResult.Fail("the token is not valid");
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
