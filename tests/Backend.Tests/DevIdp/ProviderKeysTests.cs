/*
 * Tests how ProviderKeys loads, caches and renews an identity provider's signing keys, without
 * network or waiting. FakeProvider stands in as the HttpClient's message handler, answers from
 * memory and counts requests; ManualTime supplies the clock. The tests change the key ids the fake
 * serves, move the clock, and then read from the returned ids and the request count whether a
 * fetch took place.
 */
using System.Net;
using System.Security.Cryptography;
using Hillfire.Backend.Accounts;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Tests.DevIdp;

public sealed class ProviderKeysTests
{
    private const string Issuer = "https://id.example.com";

    [Fact]
    public async Task Keys_are_cached_and_fetched_again_for_an_unknown_key_id_at_most_every_half_minute()
    {
        var provider = new FakeProvider { KeyIds = ["k1"] };
        var time = new ManualTime();
        using var http = new HttpClient(provider);
        var keys = new ProviderKeys(Issuer, http, time, allowHttp: false);

        Assert.Equal(["k1"], (await keys.GetAsync(default)).Select(k => k.KeyId));
        // Remembers the count after the first load, so later checks measure only what was fetched
        // since.
        var fetches = provider.Requests;

        // The provider rolls its key: a token with the new key id makes the service look again, but not
        // twice within 30 s, however many such tokens come.
        provider.KeyIds = ["k2"];
        // Ten seconds after the first load is still within the minimum interval, so RefetchAsync
        // answers with the cached k1 and sends nothing, although the provider already serves k2.
        time.Now += TimeSpan.FromSeconds(10);
        Assert.Equal(["k1"], (await keys.RefetchAsync(default)).Select(k => k.KeyId));
        Assert.Equal(["k1"], (await keys.GetAsync(default)).Select(k => k.KeyId));
        Assert.Equal(fetches, provider.Requests);
        time.Now += ProviderKeys.MinRefetchInterval;
        Assert.Equal(["k2"], (await keys.RefetchAsync(default)).Select(k => k.KeyId));
        // A renewal costs two requests, the discovery document and then the key set.
        Assert.Equal(fetches + 2, provider.Requests);

        // Without any unknown key id, the cache is still renewed after its lifetime.
        provider.KeyIds = ["k3"];
        // The clock moves on by a whole lifetime from the k2 fetch, so plain GetAsync has to renew
        // by itself.
        time.Now += ProviderKeys.CacheLifetime;
        Assert.Equal(["k3"], (await keys.GetAsync(default)).Select(k => k.KeyId));
    }

    [Fact]
    public async Task A_discovery_document_of_another_issuer_is_not_trusted()
    {
        // Only the announced issuer is wrong; the key address still points to the expected host.
        // The refusal therefore comes from comparing issuers.
        var provider = new FakeProvider { KeyIds = ["k1"], AnnouncedIssuer = "https://evil.example.com" };
        using var http = new HttpClient(provider);
        var refusal = await Assert.ThrowsAsync<ExternalRefusal>(() => new ProviderKeys(Issuer, http, new ManualTime(), allowHttp: false).GetAsync(default));
        Assert.Equal("provider_unavailable", refusal.Error);
        // One request means that the key set was not asked for once the discovery document had
        // been refused.
        Assert.Equal(1, provider.Requests);
    }

    /// <summary>Answers the discovery document and the key set of <see cref="Issuer"/> from memory.</summary>
    private sealed class FakeProvider : HttpMessageHandler
    {
        public string[] KeyIds { get; set; } = [];

        public string AnnouncedIssuer { get; set; } = Issuer;

        public int Requests { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            var body = request.RequestUri!.AbsolutePath switch
            {
                "/.well-known/openid-configuration" => $$"""{"issuer":"{{AnnouncedIssuer}}","jwks_uri":"{{Issuer}}/jwks"}""",
                "/jwks" => "{\"keys\":[" + string.Join(',', KeyIds.Select(Jwk)) + "]}",
                _ => null,
            };
            return Task.FromResult(body is null
                ? new HttpResponseMessage(HttpStatusCode.NotFound)
                : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
        }

        /// <summary>
        /// Makes a new key pair on each call and exports only its public point. The same kid thus
        /// gets other coordinates on each fetch, which does no harm while tests compare ids alone.
        /// </summary>
        private static string Jwk(string kid)
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var q = key.ExportParameters(false).Q;
            return $$"""{"kty":"EC","crv":"P-256","use":"sig","kid":"{{kid}}","x":"{{Base64UrlEncoder.Encode(q.X)}}","y":"{{Base64UrlEncoder.Encode(q.Y)}}"}""";
        }
    }
}
