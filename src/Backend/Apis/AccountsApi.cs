/*
 * Maps the account endpoints: anonymous sign-up, refresh, revoke and sign-in with an external
 * credential. The account store resolves or creates the uid and refresh token, and TokenIssuer
 * then makes an ID token bound to that pair. Revoking also ends the session whose id is computed
 * from the refresh token, the same id Issue puts in the ID token.
 */
using Hillfire.Backend.Accounts;
using Hillfire.Backend.Limits;
using Hillfire.Cloud.Contracts;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Hillfire.Backend.Apis;

public static class AccountsApi
{
    public static void MapAccountsApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.Anonymous, async (IAccountStore accounts, TokenIssuer tokens) =>
        {
            var (uid, refreshToken) = await accounts.CreateAnonymousAsync();
            return Results.Ok(new AuthReply(uid, tokens.Issue(uid, refreshToken), refreshToken, tokens.LifetimeSeconds));
        }).RequireRateLimiting(AddressLimits.SignUps);

        app.MapPost(Routes.Refresh, async (RefreshRequest? request, IAccountStore accounts, TokenIssuer tokens) =>
        {
            // One pattern refuses a missing body, a null or empty token and one of 257 or more
            // characters, all before the store is asked.
            if (request?.RefreshToken is not { Length: > 0 and <= 256 } refreshToken)
                return Errors.BadRequest("invalid_request", "the body must be {\"refreshToken\": \"...\"}");
            var uid = await accounts.FindByRefreshTokenAsync(refreshToken);
            if (uid is null)
                return Errors.Unauthorized("invalid_refresh_token", "the refresh token is unknown or has been revoked");
            // The caller gets back the refresh token it sent; only the ID token is new, and its
            // session id stays the same.
            return Results.Ok(new AuthReply(uid, tokens.Issue(uid, refreshToken), refreshToken, tokens.LifetimeSeconds));
        });

        app.MapPost(Routes.Revoke, async (RefreshRequest? request, HttpContext http, IAccountStore accounts, Sessions sessions) =>
        {
            if (request?.RefreshToken is not { Length: > 0 and <= 256 } refreshToken)
                return Errors.BadRequest("invalid_request", "the body must be {\"refreshToken\": \"...\"}");
            // Relies on RequireAuthorization below and on the sub claim written by TokenIssuer;
            // without that claim this line throws.
            var uid = http.User.FindFirst(JwtRegisteredClaimNames.Sub)!.Value;
            // The answer is the same whether or not the token was the caller's: it tells nothing about others' tokens.
            if (await accounts.RevokeAsync(uid, refreshToken))
                sessions.End(Sessions.IdOf(refreshToken));
            return Results.NoContent();
        }).RequireAuthorization();

        app.MapPost(Routes.CredentialSignIn, async (CredentialRequest? request, ExternalTokenCheck check, IAccountStore accounts, TokenIssuer tokens, CancellationToken cancellationToken) =>
        {
            if (request is not { Provider.Length: > 0 and <= 64, IdToken.Length: > 0 })
                return Errors.BadRequest("invalid_request", "the body must be {\"provider\": \"...\", \"idToken\": \"...\"}");
            try
            {
                // The external check must succeed before the store is touched, since the issuer
                // and subject it returns choose the account.
                var (issuer, subject) = await check.CheckAsync(request.Provider, request.IdToken, cancellationToken);
                var (uid, refreshToken) = await accounts.SignInExternalAsync(issuer, subject);
                return Results.Ok(new AuthReply(uid, tokens.Issue(uid, refreshToken), refreshToken, tokens.LifetimeSeconds));
            }
            catch (ExternalRefusal refusal)
            {
                // Only ExternalRefusal becomes a reply with its own status; other exceptions,
                // cancellation included, pass through.
                return Errors.Status(refusal.Status, refusal.Error, refusal.Message);
            }
        }).RequireRateLimiting(AddressLimits.SignUps);
    }
}
