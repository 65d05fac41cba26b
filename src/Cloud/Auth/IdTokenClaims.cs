/*
 * Turns an ID token into a claims principal for the OIDC client, or into an error text when the
 * token does not fit the sign-in. ValidateAsync leaves the work to Check, which stops at the first
 * failed test and builds the principal only after the last one. The nonce and issuer belong to a
 * single sign-in, so GoogleSignIn creates a new instance for each run.
 */
using System.Buffers.Text;
using System.Security.Claims;
using System.Text.Json;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;

namespace Hillfire.Cloud.Auth;

/// <summary>
/// Reads the ID token the provider's token endpoint sent and checks that it answers this sign-in: its
/// nonce, issuer, audience and expiry. Its signature is left to the service, which checks every ID token
/// it is given against the provider's keys.
/// </summary>
internal sealed class IdTokenClaims(string nonce, string issuer) : IIdentityTokenValidator
{
    /// <summary>
    /// Tolerance for a local clock that runs ahead: a token whose exp is 12:00:00 is accepted
    /// through 12:05:00.
    /// </summary>
    private static readonly TimeSpan clockSkew = TimeSpan.FromMinutes(5);

    public Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var error = Check(identityToken, options, out var principal, out var algorithm);
        // Check returns null only after setting the principal, which is why the null-forgiving
        // operator holds.
        return Task.FromResult(error is null
            ? new IdentityTokenValidationResult { User = principal!, SignatureAlgorithm = algorithm }
            : new IdentityTokenValidationResult { Error = error });
    }

    private string? Check(string token, OidcClientOptions options, out ClaimsPrincipal? principal, out string? algorithm)
    {
        principal = null;
        algorithm = null;
        var parts = token.Split('.');
        if (parts.Length != 3)
            return "the ID token is not a signed JWT";
        JsonElement header;
        JsonElement payload;
        try
        {
            header = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[0])).RootElement;
            payload = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1])).RootElement;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return "the ID token cannot be read";
        }
        // TryGetProperty throws on anything but an object, so valid JSON such as [] or 5 must be
        // turned away before Text reads it.
        if (header.ValueKind != JsonValueKind.Object || payload.ValueKind != JsonValueKind.Object)
            return "the ID token cannot be read";
        algorithm = Text(header, "alg");
        if (algorithm is null or "none")
            return "the ID token is not signed";
        if (Text(payload, "nonce") != nonce)
            return "the ID token does not answer this sign-in (nonce)";
        // Compared exactly, including case; GoogleSignIn passes the same authority string it gave
        // the OIDC client.
        if (Text(payload, "iss") != issuer)
            return "the ID token is from another issuer";
        if (!Audiences(payload).Contains(options.ClientId))
            return "the ID token is for another client";
        if (!payload.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expires)
            || DateTimeOffset.FromUnixTimeSeconds(expires) + clockSkew < DateTimeOffset.UtcNow)
            return "the ID token has expired";
        if (string.IsNullOrEmpty(Text(payload, "sub")))
            return "the ID token names no account";
        var claims = new List<Claim>();
        // Strings lose their quotes, while numbers and booleans keep their raw JSON text, so true
        // becomes "true". Arrays, objects and nulls give no claim.
        foreach (var property in payload.EnumerateObject())
        {
            if (property.Value.ValueKind is JsonValueKind.String)
                claims.Add(new Claim(property.Name, property.Value.GetString()!));
            else if (property.Value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                claims.Add(new Claim(property.Name, property.Value.GetRawText()));
        }
        // The last two arguments name the claim types that Identity.Name and IsInRole look up.
        principal = new ClaimsPrincipal(new ClaimsIdentity(claims, "oidc", "name", "role"));
        return null;
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The claim may be one string or an array: "a" gives [a], and ["a", 5] also gives [a].
    /// Anything else gives an empty list, which matches no client.
    /// </summary>
    private static List<string> Audiences(JsonElement payload)
    {
        if (!payload.TryGetProperty("aud", out var aud))
            return [];
        if (aud.ValueKind == JsonValueKind.String)
            return [aud.GetString()!];
        return aud.ValueKind == JsonValueKind.Array
            ? [.. aud.EnumerateArray().Where(a => a.ValueKind == JsonValueKind.String).Select(a => a.GetString()!)]
            : [];
    }
}
