/*
 * Runs an OpenID Connect sign-in as a chain of requests. The discovery document tells the client
 * where to go, the authorization page is shown by GET and answered by POST, and the token endpoint
 * turns the resulting code into a signed ID token that the key set lets the client verify. The two
 * halves share only the DevGrant waiting in DevCodes, so the exchange must reach the same process
 * before the code expires. Every address handed out is built from DevIssuer, and the signature
 * comes from DevIdentityKey.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Hillfire.Cloud.Contracts;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.DevIdp;

/// <summary>
/// A small OpenID Connect provider for development and the embedded service: discovery, an authorization
/// page where the player types a name and an e-mail address, the code exchange (PKCE required, codes used
/// once) and the key set. It signs in whoever asks, so it is only on when the service is told to be.
/// </summary>
public static class DevIdentityApi
{
    /// <summary>
    /// Sets both the exp claim of the ID token and the expires_in of the token reply, which
    /// therefore agree.
    /// </summary>
    public static readonly TimeSpan IdTokenLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Needs DevIssuer, DevCodes, DevIdentityKey and a TimeProvider in the container; AddBackend
    /// registers them, and MapBackend calls this only when the DevIdentityProvider option is on.
    /// </summary>
    public static void MapDevIdentityApi(this IEndpointRouteBuilder app)
    {
        // Routes are mapped under this base, while discovery appends the same paths to the issuer;
        // the issuer must end in this base for the published addresses to reach them.
        const string root = DevIdentity.PathBase;

        // The issuer is read inside the handler, not while mapping, because the bound address is
        // known only once the server listens.
        app.MapGet(root + DevIdentity.DiscoveryPath, (DevIssuer issuer) => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = issuer.Value,
            ["authorization_endpoint"] = issuer.Value + DevIdentity.AuthorizePath,
            ["token_endpoint"] = issuer.Value + DevIdentity.TokenPath,
            ["jwks_uri"] = issuer.Value + DevIdentity.KeysPath,
            ["response_types_supported"] = new[] { "code" },
            ["grant_types_supported"] = new[] { "authorization_code" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { SecurityAlgorithms.EcdsaSha256 },
            ["scopes_supported"] = new[] { "openid", "email", "profile" },
            ["claims_supported"] = new[] { "iss", "sub", "aud", "exp", "iat", "auth_time", "nonce", "name", "email", "email_verified" },
            ["token_endpoint_auth_methods_supported"] = new[] { "none" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
        }));

        app.MapGet(root + DevIdentity.KeysPath, (DevIdentityKey key) =>
        {
            // Only the public point of the key is exported, so the private part cannot reach the
            // reply.
            var parameters = key.Key.SecurityKey.ECDsa.ExportParameters(includePrivateParameters: false);
            return Results.Json(new Dictionary<string, object>
            {
                ["keys"] = new[]
                {
                    new Dictionary<string, string>
                    {
                        // These values describe the key that signs the ID tokens: kid is how a
                        // client matches a token's header to this entry, and the fixed curve and
                        // algorithm hold only while that key is a P-256 one.
                        ["kty"] = "EC",
                        ["crv"] = "P-256",
                        ["use"] = "sig",
                        ["alg"] = SecurityAlgorithms.EcdsaSha256,
                        ["kid"] = key.Key.SecurityKey.KeyId,
                        ["x"] = Base64UrlEncoder.Encode(parameters.Q.X),
                        ["y"] = Base64UrlEncoder.Encode(parameters.Q.Y),
                    },
                },
            });
        });

        app.MapGet(root + DevIdentity.AuthorizePath, (HttpContext http, DevIssuer issuer) =>
        {
            DevAuthorizePage.SetHeaders(http.Response);
            var request = DevAuthorizeRequest.From(name => http.Request.Query[name]);
            // Must come before any redirect: Redirect sends the browser to the request's own
            // RedirectUri, which only ClientError has checked. Errors found after it can go back
            // to the client.
            if (request.ClientError() is { } clientError)
                return DevAuthorizePage.Error(clientError);
            if (request.RequestError() is { } requestError)
                return Results.Redirect(request.Redirect(issuer.Value, ("error", "invalid_request"), ("error_description", requestError)));
            return DevAuthorizePage.Form(root + DevIdentity.AuthorizePath, request, "", "", null);
        });

        app.MapPost(root + DevIdentity.AuthorizePath, async (HttpContext http, DevIssuer issuer, DevCodes codes, TimeProvider time) =>
        {
            DevAuthorizePage.SetHeaders(http.Response);
            if (!http.Request.HasFormContentType)
                return DevAuthorizePage.Error("the page must be sent as its form");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            // The request comes back in the form's fields, which the browser may have changed, so
            // both checks of the GET handler are repeated here.
            var request = DevAuthorizeRequest.From(name => form[name]);
            if (request.ClientError() is { } clientError)
                return DevAuthorizePage.Error(clientError);
            if (request.RequestError() is { } requestError)
                return Results.Redirect(request.Redirect(issuer.Value, ("error", "invalid_request"), ("error_description", requestError)));
            // Anything but exactly "continue", a missing field included, counts as cancelling. It
            // is tested before the name and e-mail so that a player can cancel with both left
            // empty.
            if (form["action"] != "continue")
                return Results.Redirect(request.Redirect(issuer.Value, ("error", "access_denied"), ("error_description", "the player cancelled the sign-in")));

            var name = form["name"].ToString().Trim();
            var email = form["email"].ToString().Trim();
            // The first case that applies wins, and the page is shown again with the trimmed input
            // and that one message; no code has been issued yet.
            var problem = name.Length == 0 ? "Please type a name."
                : name.Length > DevAuthorizePage.MaxNameLength ? $"The name may have at most {DevAuthorizePage.MaxNameLength} characters."
                : !IsEmail(email) ? "Please type an e-mail address, such as player@example.com."
                : null;
            if (problem is not null)
                return DevAuthorizePage.Form(root + DevIdentity.AuthorizePath, request, name, email, problem);
            var now = time.GetUtcNow();
            // An empty nonce is stored as null so that the token later leaves the claim out. The
            // first time is the sign-in time; the second only fills Expires until Issue replaces
            // it with its own time plus the code's lifetime.
            var code = codes.Issue(new DevGrant(request.ClientId, request.RedirectUri, request.CodeChallenge,
                request.Nonce.Length > 0 ? request.Nonce : null, request.Scope, name, email, now, now));
            return code is null
                ? Results.Redirect(request.Redirect(issuer.Value, ("error", "temporarily_unavailable"), ("error_description", "too many sign-ins are waiting; try again in a minute")))
                : Results.Redirect(request.Redirect(issuer.Value, ("code", code)));
        });

        app.MapPost(root + DevIdentity.TokenPath, async (HttpContext http, DevIssuer issuer, DevCodes codes, DevIdentityKey key, TimeProvider time) =>
        {
            // Set before the first check, so that error replies are kept out of caches as well as
            // tokens.
            http.Response.Headers.CacheControl = "no-store";
            if (!http.Request.HasFormContentType)
                return TokenError("invalid_request", "the body must be a form (application/x-www-form-urlencoded)");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            if (form["grant_type"] != "authorization_code")
                return TokenError("unsupported_grant_type", "only the authorization_code grant is supported");
            // Redeem removes the code before the checks below, so a request that fails one of them
            // has used the code up and the player must sign in again. A missing or repeated code
            // field is refused without redeeming anything.
            if (form["code"] is not { Count: 1 } code || codes.Redeem(code.ToString()) is not { } grant)
                return TokenError("invalid_grant", "the code is unknown, already used or expired");
            if (form["client_id"] != grant.ClientId)
                return TokenError("invalid_grant", "the code was issued to another client");
            if (form["redirect_uri"] != grant.RedirectUri)
                return TokenError("invalid_grant", "the redirect address differs from the authorization request's");
            // The PKCE proof: the hash of the verifier must equal the challenge stored with the
            // grant. SHA-256 gives 32 bytes, which are 43 base64url characters without padding,
            // and FixedTimeEquals is false for unequal lengths, so only a 43-character challenge
            // can match.
            var verifier = form["code_verifier"].ToString();
            if (verifier.Length is < 43 or > 128
                || !CryptographicOperations.FixedTimeEquals(
                    Encoding.ASCII.GetBytes(Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)))),
                    Encoding.ASCII.GetBytes(grant.CodeChallenge)))
                return TokenError("invalid_grant", "the code verifier does not match the code challenge");

            var now = time.GetUtcNow().UtcDateTime;
            // auth_time is when the player sent the form, not when the code was exchanged. The
            // name is included whatever the scope.
            var claims = new Dictionary<string, object>
            {
                ["auth_time"] = grant.AuthTime.ToUnixTimeSeconds(),
                ["name"] = grant.Name,
            };
            if (grant.Nonce is not null)
                claims["nonce"] = grant.Nonce;
            // The address is released only when the scope asked for it, and marked unverified
            // because nothing here checks that the player owns it. The subject is derived from it
            // either way.
            if (grant.Scope.Split(' ').Contains("email"))
            {
                claims["email"] = grant.Email;
                claims["email_verified"] = false;
            }
            var idToken = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
            {
                Issuer = issuer.Value,
                Audience = grant.ClientId,
                Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, SubjectOf(grant.Email))]),
                Claims = claims,
                IssuedAt = now,
                NotBefore = now,
                Expires = now + IdTokenLifetime,
                SigningCredentials = key.Key.Credentials,
            });
            return Results.Json(new Dictionary<string, object>
            {
                // Nothing here takes access tokens; the client library insists on one, so it gets an opaque one.
                ["access_token"] = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32)),
                ["token_type"] = "Bearer",
                ["expires_in"] = (int)IdTokenLifetime.TotalSeconds,
                ["id_token"] = idToken,
                ["scope"] = grant.Scope,
            });
        }).DisableAntiforgery();
    }

    /// <summary>The stable subject of the account with <paramref name="email"/>: the same address is always the same account.</summary>
    public static string SubjectOf(string email) =>
        "dev-" + Base64UrlEncoder.Encode(SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant())).AsSpan(0, 18).ToArray());

    private static bool IsEmail(string email)
    {
        var at = email.IndexOf('@', StringComparison.Ordinal);
        return email.Length <= DevAuthorizePage.MaxEmailLength && at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1
            && !email.Any(char.IsWhiteSpace) && !email.Any(char.IsControl);
    }

    /// <summary>
    /// All refusals of the token endpoint share status 400; clients tell them apart by the error
    /// code.
    /// </summary>
    private static IResult TokenError(string error, string description) =>
        Results.Json(new Dictionary<string, string> { ["error"] = error, ["error_description"] = description }, statusCode: StatusCodes.Status400BadRequest);
}
