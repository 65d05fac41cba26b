/*
 * Fetches one issuer's signing keys in two steps, the discovery document and then the key set it
 * points to, and caches the result. GetAsync and RefetchAsync share FetchAsync and differ just in
 * the age at which they call the cache stale. A semaphore covers the check and the fetch together,
 * so simultaneous callers cause one download. Problems with the provider end as an ExternalRefusal
 * with status 503.
 */
using System.Net;
using System.Text.Json;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Accounts;

/// <summary>
/// One OpenID Connect provider's signing keys, read through its discovery document and cached. A token
/// signed with a key id the cache does not know makes it fetch again, at most once per
/// <see cref="MinRefetchInterval"/>, so a stream of forged key ids cannot hammer the provider.
/// </summary>
public sealed class ProviderKeys(string issuer, HttpClient http, TimeProvider time, bool allowHttp)
{
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan MinRefetchInterval = TimeSpan.FromSeconds(30);
    private const int MaxDocumentBytes = 512 * 1024;

    /// <summary>
    /// Guards keys and fetched, which must change together.
    /// </summary>
    private readonly SemaphoreSlim fetching = new(1, 1);
    private IReadOnlyList<SecurityKey>? keys;
    private DateTimeOffset fetched;

    public string Issuer => issuer;

    /// <summary>The cached keys, fetched when there are none or they are old.</summary>
    public Task<IReadOnlyList<SecurityKey>> GetAsync(CancellationToken cancellationToken) =>
        FetchAsync(age => age >= CacheLifetime, cancellationToken);

    /// <summary>The keys fetched again, unless they were fetched moments ago.</summary>
    public Task<IReadOnlyList<SecurityKey>> RefetchAsync(CancellationToken cancellationToken) =>
        FetchAsync(age => age >= MinRefetchInterval, cancellationToken);

    /// <summary>
    /// The stale test receives the cache's age. At 10 minutes GetAsync returns the cached keys
    /// while RefetchAsync downloads; at 20 seconds both return the cache.
    /// </summary>
    private async Task<IReadOnlyList<SecurityKey>> FetchAsync(Func<TimeSpan, bool> stale, CancellationToken cancellationToken)
    {
        await fetching.WaitAsync(cancellationToken);
        try
        {
            // Checked after the wait, so a caller that queued behind a fetch uses its result.
            if (keys is not null && !stale(time.GetUtcNow() - fetched))
                return keys;
            var discovery = Parse(await ReadAsync(issuer.TrimEnd('/') + "/.well-known/openid-configuration", cancellationToken), json => new OpenIdConnectConfiguration(json));
            // The comparison is exact: an issuer differing by a trailing slash is refused, though
            // the slash is trimmed to build the address.
            if (discovery.Issuer != issuer)
                throw Unavailable($"the provider's discovery document names the issuer \"{discovery.Issuer}\", not \"{issuer}\"");
            if (string.IsNullOrEmpty(discovery.JwksUri))
                throw Unavailable("the provider's discovery document names no key set");
            var set = Parse(await ReadAsync(discovery.JwksUri, cancellationToken), json => new JsonWebKeySet(json));
            // Assigned after both documents were read, so a failed fetch leaves the earlier keys
            // and their time in place. The list is replaced, not edited, so callers holding the
            // old one are unaffected.
            keys = [.. set.GetSigningKeys()];
            fetched = time.GetUtcNow();
            return keys;
        }
        finally
        {
            fetching.Release();
        }
    }

    private async Task<string> ReadAsync(string address, CancellationToken cancellationToken)
    {
        // Https is accepted for any host, plain http just for loopback or when allowHttp is set.
        // The key set's address comes from the provider's document and passes the same test.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && (allowHttp || uri.IsLoopback))))
            throw Unavailable($"the provider's address {address} is not https");
        try
        {
            // Returning at the headers lets the status and declared length be checked before the
            // body is read.
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            if (response.StatusCode != HttpStatusCode.OK)
                throw Unavailable($"the provider answered {(int)response.StatusCode} at {address}");
            // A missing Content-Length compares as false and passes; the length of the text is
            // then tested after reading.
            if (response.Content.Headers.ContentLength > MaxDocumentBytes)
                throw Unavailable($"the provider's document at {address} is too large");
            var text = await response.Content.ReadAsStringAsync(cancellationToken);
            return text.Length <= MaxDocumentBytes ? text : throw Unavailable($"the provider's document at {address} is too large");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // A timeout lands here, while the caller's own cancellation fails the filter and
            // passes through unchanged.
            throw Unavailable($"the provider could not be reached at {address}: {e.Message}");
        }
    }

    /// <summary>
    /// Maps the parsers' various exceptions to one 503, since a broken document is the provider's
    /// failure, not the token's.
    /// </summary>
    private static T Parse<T>(string json, Func<string, T> parse)
    {
        try
        {
            return parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            throw Unavailable("the provider sent a document that cannot be read");
        }
    }

    private static ExternalRefusal Unavailable(string message) => new(StatusCodes.Status503ServiceUnavailable, "provider_unavailable", message);
}
