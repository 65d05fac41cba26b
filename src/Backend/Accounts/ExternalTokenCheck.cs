/*
 * Turns an external ID token into a verified issuer and subject, or throws an ExternalRefusal
 * carrying the HTTP status and error code. CheckAsync first maps the provider name to an issuer
 * and audience, then rejects oversized, unreadable and unsigned tokens before it needs the
 * network. Signing keys come from one ProviderKeys per issuer, kept for the life of this object,
 * so it has to be long-lived for their cache to help. Validation failures are translated into
 * stable codes by Refusal.
 */
using System.Collections.Concurrent;
using Hillfire.Backend.DevIdp;
using Hillfire.Cloud.Contracts;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Accounts;

/// <summary>
/// Checks an external account's ID token against the provider its kind is mapped to: signature with one of
/// the provider's published keys, issuer, audience (the game's client identifier there), lifetime with
/// the service's clock skew, and a subject. Yields the (issuer, subject) pair the account is known by.
/// </summary>
public sealed class ExternalTokenCheck : IDisposable
{
    /// <summary>
    /// Counted in characters, 16384 of them, and checked before the token is parsed.
    /// </summary>
    public const int MaxTokenLength = 16 * 1024;

    /// <summary>
    /// A fixed list, so the token's own header cannot choose another kind of algorithm, such as one
    /// with a shared secret.
    /// </summary>
    private static readonly string[] algorithms = [SecurityAlgorithms.RsaSha256, SecurityAlgorithms.EcdsaSha256];
    private readonly IOptions<BackendOptions> options;
    private readonly DevIssuer devIssuer;
    private readonly TimeProvider time;
    /// <summary>
    /// Shared by the ProviderKeys objects. A timeout shows up there as a TaskCanceledException and
    /// becomes a 503.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ConcurrentDictionary<string, ProviderKeys> providers = new(StringComparer.Ordinal);
    private readonly JsonWebTokenHandler handler = new();

    public ExternalTokenCheck(IOptions<BackendOptions> options, DevIssuer devIssuer, TimeProvider time)
    {
        this.options = options;
        this.devIssuer = devIssuer;
        this.time = time;
        http.DefaultRequestHeaders.UserAgent.ParseAdd("hillfire-backend");
    }

    /// <summary>The account's (issuer, subject); an <see cref="ExternalRefusal"/> when the token is not accepted.</summary>
    public async Task<(string Issuer, string Subject)> CheckAsync(string provider, string idToken, CancellationToken cancellationToken)
    {
        // Comes first so that an unknown or unconfigured provider gets its own status, whatever
        // the token looks like.
        var (issuer, audience) = Mapping(provider);
        if (idToken.Length > MaxTokenLength)
            throw Refused("malformed_token", "the ID token is too long");
        JsonWebToken token;
        try
        {
            token = new JsonWebToken(idToken);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenMalformedException)
        {
            throw Refused("malformed_token", "the ID token is not a JWT");
        }
        // Refused here to give unsigned tokens their own code and to avoid fetching keys for them.
        if (string.IsNullOrEmpty(token.Alg) || token.Alg == "none" || string.IsNullOrEmpty(token.EncodedSignature))
            throw Refused("unsigned_token", "the ID token is not signed");

        // Plain http is allowed just for the built-in development issuer; with that switched off
        // the comparison is with null and gives false.
        var keys = providers.GetOrAdd(issuer, i => new ProviderKeys(i, http, time, allowHttp: i == DevIssuerOrNull()));
        var known = await keys.GetAsync(cancellationToken);
        // A token without a key id skips this step and is left to the validation below, which has
        // the whole key list to work with.
        if (!string.IsNullOrEmpty(token.Kid) && known.All(k => k.KeyId != token.Kid))
        {
            // Providers roll their keys: a key id we have not seen may be a new one.
            known = await keys.RefetchAsync(cancellationToken);
            // Within 30 seconds of the last fetch the refetch returns the same list, so a key
            // published in that gap is refused until the interval has passed.
            if (known.All(k => k.KeyId != token.Kid))
                throw Refused("unknown_key", "the ID token is signed with a key its provider does not publish");
        }

        // The handler reports a failed check in the result rather than by throwing, so IsValid
        // must be tested before anything in the token is relied on.
        var result = await handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = audience,
            IssuerSigningKeys = known,
            ValidAlgorithms = algorithms,
            ValidateIssuer = true,
            ValidateAudience = true,
            ValidateLifetime = true,
            ValidateIssuerSigningKey = true,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = options.Value.ClockSkew,
        });
        if (!result.IsValid)
            throw Refusal(result.Exception);
        // The subject becomes half of the account's key, so a blank one would make different
        // people share one account.
        if (string.IsNullOrWhiteSpace(token.Subject))
            throw Refused("no_subject", "the ID token names no subject");
        return (issuer, token.Subject);
    }

    /// <summary>
    /// A configured issuer wins over the development one, and an empty setting counts as none. An
    /// unknown name gives 400; a known provider lacking an issuer or client id gives 501.
    /// </summary>
    private (string Issuer, string Audience) Mapping(string provider)
    {
        if (provider != ExternalProviders.Google)
            throw new ExternalRefusal(StatusCodes.Status400BadRequest, "unknown_provider", $"this service knows no provider \"{provider}\"");
        var settings = options.Value;
        var issuer = settings.GoogleIssuer is { Length: > 0 } configured ? configured : DevIssuerOrNull();
        if (issuer is null || string.IsNullOrEmpty(settings.GoogleClientId))
            throw new ExternalRefusal(StatusCodes.Status501NotImplemented, "provider_not_configured", $"sign-in with \"{provider}\" accounts is not configured on this service");
        return (issuer, settings.GoogleClientId);
    }

    private string? DevIssuerOrNull() => options.Value.DevIdentityProvider ? devIssuer.Value : null;

    /// <summary>
    /// The key-not-found exception derives from the invalid-signature one, so its case must stay
    /// above it. Null and unlisted exceptions end as invalid_token.
    /// </summary>
    private static ExternalRefusal Refusal(Exception? e) => e switch
    {
        SecurityTokenInvalidIssuerException => Refused("wrong_issuer", "the ID token is from another issuer"),
        SecurityTokenInvalidAudienceException => Refused("wrong_audience", "the ID token is meant for another client"),
        SecurityTokenExpiredException => Refused("token_expired", "the ID token has expired"),
        SecurityTokenNotYetValidException => Refused("token_not_yet_valid", "the ID token is not valid yet"),
        SecurityTokenNoExpirationException => Refused("no_expiry", "the ID token has no expiry"),
        SecurityTokenSignatureKeyNotFoundException => Refused("unknown_key", "the ID token is signed with a key its provider does not publish"),
        SecurityTokenInvalidAlgorithmException => Refused("unsupported_algorithm", "the ID token is signed with an algorithm this service does not accept"),
        SecurityTokenInvalidSignatureException => Refused("bad_signature", "the ID token's signature does not match"),
        _ => Refused("invalid_token", "the ID token is not accepted"),
    };

    private static ExternalRefusal Refused(string error, string message) => new(StatusCodes.Status401Unauthorized, error, message);

    public void Dispose() => http.Dispose();
}
