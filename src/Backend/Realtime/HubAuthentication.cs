using System.Security.Claims;
using System.Text.Encodings.Web;
using Hillfire.Backend.Accounts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Signs in the requests to the hub's path other than its connections (its negotiation) with the hub's
/// token check, keeping only the user and the session. A token that does not pass is challenged by the
/// bearer scheme, with the same refusal as everywhere else.
/// </summary>
public sealed class HubAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    HubSignIn signIn)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "hub";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var (caller, refused) = await signIn.CheckAsync(Request);
        if (refused is not null)
            return AuthenticateResult.Fail(refused);
        if (caller is null)
            return AuthenticateResult.NoResult();
        List<Claim> claims = [new(JwtRegisteredClaimNames.Sub, caller.Uid)];
        if (caller.Session is not null)
            claims.Add(new Claim(Sessions.Claim, caller.Session));
        var user = new ClaimsPrincipal(new ClaimsIdentity(claims, JwtBearerDefaults.AuthenticationScheme, JwtRegisteredClaimNames.Sub, null));
        return AuthenticateResult.Success(new AuthenticationTicket(user, SchemeName));
    }
}
