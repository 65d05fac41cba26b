/*
 * Signs players in with ID tokens from an outside account and checks which tokens the service
 * accepts, refuses and stores. The tokens come either from the development provider's own page and
 * code exchange, through the fixture, or from Forge, which signs with the key taken out of the
 * running host. Both kinds go to the credential sign-in route, which answers with the service's
 * own uid and tokens. The fixture and its stored users are shared by the tests here, so user
 * counts are compared before and after a step, not with fixed numbers.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json;
using Hillfire.Backend.DevIdp;
using Hillfire.Cloud.Contracts;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Tests.DevIdp;

public sealed class ExternalSignInTests(DevIdpFixture service) : IClassFixture<DevIdpFixture>
{
    [Fact]
    public async Task An_external_account_always_signs_in_as_its_own_user_apart_from_guests()
    {
        // The issuer and the key address in the discovery document must both start from the
        // address the service really listens on, or a reader of the document would look for the
        // keys elsewhere.
        using (var discovery = await service.Http.GetAsync(service.Issuer + DevIdentity.DiscoveryPath))
        {
            var document = JsonDocument.Parse(await discovery.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(service.Issuer, document.GetProperty("issuer").GetString());
            Assert.Equal(service.Issuer + "/keys", document.GetProperty("jwks_uri").GetString());
        }

        var first = await SignInAsync(await service.IdTokenAsync("Ada", "ada@example.com"));
        // The second sign-in changes both the display name and the letter case of the address. The
        // same uid is still expected, so neither of these may make a new user.
        var again = await SignInAsync(await service.IdTokenAsync("Ada L.", "ADA@example.com"));
        var other = await SignInAsync(await service.IdTokenAsync("Bob", "bob@example.com"));
        var guest = await service.SignInAsync();
        Assert.True(UserIds.IsWellFormed(first.Uid));
        Assert.Equal(first.Uid, again.Uid);
        // The user is the same but the session is not: each sign-in hands out a refresh token of
        // its own.
        Assert.NotEqual(first.RefreshToken, again.RefreshToken);
        Assert.NotEqual(first.Uid, other.Uid);
        Assert.NotEqual(first.Uid, guest.Uid);

        // The service's own tokens work as after any sign-in, and each refresh token stays with its user.
        foreach (var reply in new[] { first, guest })
        {
            using var refreshed = await service.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(reply.RefreshToken));
            Assert.Equal(reply.Uid, (await refreshed.Content.ReadFromJsonAsync<AuthReply>(JsonSerializerOptions.Web))!.Uid);
        }
        // The IdToken in the reply is the one the service issued, not the provider's token that
        // was sent in. Connecting with it and writing below the own uid shows that the database
        // takes it.
        await using var db = await service.ConnectAsync(first.IdToken);
        await db.SetAsync("users/" + first.Uid + "/online", "true");
        Assert.Equal("true", await db.GetAsync("users/" + first.Uid + "/online"));

        // File.GetUnixFileMode is not supported on Windows, hence the guard. The comparison is
        // exact, so one extra permission bit for the group or for others fails the test.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(service.DataFolder, DevIdentityKey.FileName)));
    }

    [Fact]
    public async Task First_sign_ins_of_one_account_at_once_make_one_user()
    {
        // The token is forged once and used by all eight requests, so they share one random
        // subject that no earlier test has stored. Forging inside the Select would give eight
        // different accounts and no race.
        var token = Forge(null);
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => SignInAsync(token)));
        // Eight replies must come down to one distinct uid, while the next check wants eight
        // distinct refresh tokens: the user is made once, the sessions are not shared.
        Assert.Single(replies.Select(r => r.Uid).Distinct());
        Assert.Equal(8, replies.Select(r => r.RefreshToken).Distinct().Count());
    }

    /// <summary>
    /// Names the one flaw that Forge puts into a token. A new value needs a branch in Forge as well
    /// as a row in the theory; without the branch Forge returns a token that is accepted, and the
    /// row fails on its status. The enum is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Forgery
    {
        OtherIssuer,
        OtherAudience,
        Expired,
        BrokenSignature,
        UnpublishedKey,
        AlgNone,
        NoSubject,
        NotAJwt,
    }

    [Theory]
    [InlineData(Forgery.OtherIssuer, "wrong_issuer")]
    [InlineData(Forgery.OtherAudience, "wrong_audience")]
    [InlineData(Forgery.Expired, "token_expired")]
    [InlineData(Forgery.BrokenSignature, "bad_signature")]
    [InlineData(Forgery.UnpublishedKey, "unknown_key")]
    [InlineData(Forgery.AlgNone, "unsigned_token")]
    [InlineData(Forgery.NoSubject, "no_subject")]
    [InlineData(Forgery.NotAJwt, "malformed_token")]
    public async Task Refused_tokens_get_401_with_their_code_and_store_nothing(Forgery forgery, string code)
    {
        // The same forger makes an accepted token when it forges nothing: the refusals come from the one flaw.
        using (var control = await service.CredentialSignInAsync(Forge(null)))
            Assert.Equal(HttpStatusCode.OK, control.StatusCode);
        // Counted after the control sign-in, which stores a new user of its own because Forge
        // makes a fresh subject on each call. Counted earlier, the last check would be off by one.
        var before = service.UserCount();
        using var refused = await service.CredentialSignInAsync(Forge(forgery));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        var error = (await refused.Content.ReadFromJsonAsync<ErrorReply>(JsonSerializerOptions.Web))!;
        Assert.Equal(code, error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.Equal(before, service.UserCount());
    }

    [Fact]
    public async Task A_code_is_exchanged_once_and_only_with_its_verifier()
    {
        // The verifier stays with the client and only the challenge goes to the page. The exchange
        // later has to present the verifier that belongs to that challenge.
        var (verifier, challenge) = DevIdpFixture.Pkce();
        using var answer = await service.SubmitAsync(challenge, "Cy", "cy@example.com");
        var code = DevIdpFixture.QueryOf(answer.Headers.Location!)["code"];
        var before = service.UserCount();
        // The wrong verifier comes from a second, freshly made pair, so it is well formed and
        // fails only because it does not belong to the challenge.
        using (var wrongVerifier = await service.ExchangeAsync(code, DevIdpFixture.Pkce().Verifier))
            Assert.Equal("invalid_grant", await TokenErrorAsync(wrongVerifier));
        // A failed exchange used the code up as well.
        using (var second = await service.ExchangeAsync(code, verifier))
            Assert.Equal("invalid_grant", await TokenErrorAsync(second));

        // A new pair and a new code are needed here, since the first code is already spent. This
        // one is exchanged properly first, and the same request is then repeated.
        var (verifier2, challenge2) = DevIdpFixture.Pkce();
        using var answer2 = await service.SubmitAsync(challenge2, "Cy", "cy@example.com");
        var code2 = DevIdpFixture.QueryOf(answer2.Headers.Location!)["code"];
        using (var first = await service.ExchangeAsync(code2, verifier2))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using (var replay = await service.ExchangeAsync(code2, verifier2))
            Assert.Equal("invalid_grant", await TokenErrorAsync(replay));
        // Even the successful exchange adds no user: it only yields the provider's token, and
        // nobody has brought that to the service's sign-in yet.
        Assert.Equal(before, service.UserCount());
    }

    [Fact]
    public async Task Cancel_and_bad_input_on_the_page()
    {
        // The verifier is dropped because no code is exchanged in this test. The one challenge
        // serves the requests below, except the last, which sends an empty one.
        var (_, challenge) = DevIdpFixture.Pkce();
        using (var cancelled = await service.SubmitAsync(challenge, "", "", button: "cancel"))
        {
            Assert.Equal(HttpStatusCode.Redirect, cancelled.StatusCode);
            var query = DevIdpFixture.QueryOf(cancelled.Headers.Location!);
            // Cancelling goes back to the application's own redirect address. The error and the
            // unchanged state travel in the query, so the application can match the answer to its
            // request.
            Assert.StartsWith(DevIdpFixture.Redirect + "?", cancelled.Headers.Location!.AbsoluteUri, StringComparison.Ordinal);
            Assert.Equal("access_denied", query["error"]);
            Assert.Equal("st", query["state"]);
            Assert.False(query.ContainsKey("code"));
        }

        // What the player typed comes back escaped, with the reason; nothing from elsewhere is loaded.
        using (var badEmail = await service.SubmitAsync(challenge, "<b>\"Eve\"</b>", "not an address"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, badEmail.StatusCode);
            var html = await badEmail.Content.ReadAsStringAsync();
            Assert.DoesNotContain("<b>", html, StringComparison.Ordinal);
            Assert.Contains("&lt;b&gt;&quot;Eve&quot;&lt;/b&gt;", html, StringComparison.Ordinal);
            Assert.Contains("e-mail address", html, StringComparison.Ordinal);
            // Single() throws when the header has no value or more than one, so this also checks
            // that exactly one policy is sent.
            Assert.Contains("default-src 'none'", badEmail.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        }

        // An echoed state cannot break out of its field, and the page never sends anyone off this machine.
        using (var page = await service.Browser.GetAsync(service.AuthorizeUrl(challenge, state: "\"><script>alert(1)</script>")))
        {
            var html = await page.Content.ReadAsStringAsync();
            // The search ignores case and covers the whole page, so the page may not hold a script
            // element of its own either.
            Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("&quot;&gt;&lt;script&gt;", html, StringComparison.Ordinal);
        }
        // Covers a foreign host over https, the same over plain http, and a custom scheme. The
        // refusal is shown as a 400 page without a Location header, since an error sent by
        // redirect would itself lead to the address being refused.
        foreach (var redirect in new[] { "https://evil.example/cb", "http://evil.example/cb", "custom:cb" })
        {
            using var page = await service.Browser.GetAsync(service.AuthorizeUrl(challenge, redirect: redirect));
            Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
            Assert.Null(page.Headers.Location);
        }
        // An empty challenge with an accepted redirect address is different: the error can go back
        // to the application, so a redirect is expected here and not a 400 page.
        using (var noPkce = await service.Browser.GetAsync(service.AuthorizeUrl("")))
        {
            Assert.Equal(HttpStatusCode.Redirect, noPkce.StatusCode);
            Assert.Equal("invalid_request", DevIdpFixture.QueryOf(noPkce.Headers.Location!)["error"]);
        }
    }

    [Fact]
    public async Task Requests_that_are_not_tokens_get_clear_refusals()
    {
        // The token is one that would be accepted under the right provider name, so the refusal
        // can only come from the name.
        using (var provider = await service.CredentialSignInAsync(Forge(null), provider: "facebook"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, provider.StatusCode);
            Assert.Equal("unknown_provider", (await provider.Content.ReadFromJsonAsync<ErrorReply>(JsonSerializerOptions.Web))!.Error);
        }
        // The anonymous object leaves the token out altogether. A missing field counts as a bad
        // request with 400, not as a refused token with 401.
        using var empty = await service.Http.PostAsJsonAsync(Routes.CredentialSignIn, new { provider = "google" });
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        Assert.Equal("invalid_request", (await empty.Content.ReadFromJsonAsync<ErrorReply>(JsonSerializerOptions.Web))!.Error);
    }

    /// <summary>
    /// Sends the token and insists on 200 before reading the body, so a refusal shows up as a wrong
    /// status and not as an odd or empty reply.
    /// </summary>
    private async Task<AuthReply> SignInAsync(string idToken)
    {
        using var response = await service.CredentialSignInAsync(idToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<AuthReply>(JsonSerializerOptions.Web))!;
    }

    /// <summary>
    /// Checks the 400 status on the way to the error code, so callers that compare only the code
    /// have covered both.
    /// </summary>
    private static async Task<string> TokenErrorAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()!;
    }

    /// <summary>An ID token as the development provider would sign it, with one flaw (none for null).</summary>
    private string Forge(Forgery? flaw)
    {
        if (flaw == Forgery.NotAJwt)
            return "not-a-token";
        // The very key object the provider signs with, taken from the host's services. Signatures
        // made with it match the published key set, which leaves the chosen flaw as the only
        // reason to refuse.
        var published = service.Host.Services.GetRequiredService<DevIdentityKey>().Key.SecurityKey;
        using var unpublished = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The other key carries a key id that is not in the published set, so no key can be found
        // for the token. It is disposed when the method returns, by which time the token is
        // already signed.
        var key = flaw == Forgery.UnpublishedKey ? new ECDsaSecurityKey(unpublished) { KeyId = "never-published" } : published;
        var now = DateTime.UtcNow;
        // An expired token runs from 120 minutes ago to 5 minutes ago. IssuedAt and NotBefore move
        // back too, because with NotBefore at the present time the token would end before it began
        // and carry a second flaw.
        var expired = flaw == Forgery.Expired;
        // The random subject makes each forged token a new account, so tests do not meet users
        // left by others. An empty identity leaves the sub claim out.
        var claims = flaw == Forgery.NoSubject ? new ClaimsIdentity() : new ClaimsIdentity([new Claim("sub", "forged-" + Guid.NewGuid().ToString("N"))]);
        var token = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = flaw == Forgery.OtherIssuer ? "https://accounts.example.com" : service.Issuer,
            Audience = flaw == Forgery.OtherAudience ? "some-other-app" : DevIdentity.ClientId,
            Subject = claims,
            IssuedAt = expired ? now.AddHours(-2) : now,
            NotBefore = expired ? now.AddHours(-2) : now,
            Expires = expired ? now.AddMinutes(-5) : now.AddMinutes(10),
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.EcdsaSha256),
        });
        var parts = token.Split('.');
        if (flaw == Forgery.BrokenSignature)
        {
            // The signature is decoded, one bit of its sixth byte is flipped, and it is encoded
            // again. It keeps its length and remains valid base64url, so it fails as a signature
            // and not as a malformed token.
            var signature = Base64UrlEncoder.DecodeBytes(parts[2]);
            signature[5] ^= 0x40;
            return parts[0] + "." + parts[1] + "." + Base64UrlEncoder.Encode(signature);
        }
        // Keeps the genuine claims under a header that announces no algorithm. The trailing dot
        // leaves an empty third part, so the token still has the three parts of a signed JWT.
        if (flaw == Forgery.AlgNone)
            return Base64UrlEncoder.Encode("""{"alg":"none","typ":"JWT"}""") + "." + parts[1] + ".";
        return token;
    }
}
