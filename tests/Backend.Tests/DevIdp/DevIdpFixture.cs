/*
 * Runs the service with its development identity provider enabled and plays the browser's role in
 * the sign-in. IdTokenAsync walks the whole path: Pkce makes the secret pair, SubmitAsync loads
 * and posts the form, QueryOf reads the code from the redirect, and ExchangeAsync trades it for
 * tokens. Tests can also call the steps singly to alter one of them. CredentialSignInAsync then
 * presents the ID token to the service itself.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hillfire.Backend.Storage;
using Hillfire.Cloud.Contracts;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Tests.DevIdp;

/// <summary>A service with the development identity provider on, and the browser's part of its sign-in done by hand over HTTP.</summary>
public sealed partial class DevIdpFixture : ServiceFixture
{
    /// <summary>
    /// Nothing has to listen here, since Browser does not follow redirects.
    /// </summary>
    public const string Redirect = "http://127.0.0.1:9/back";

    /// <summary>Follows no redirects: the test reads each one as a browser would before following it.</summary>
    public HttpClient Browser { get; } = new(new HttpClientHandler { AllowAutoRedirect = false });

    public string Issuer => DevIdentity.IssuerOf(Host.Address);

    protected override void Configure(BackendOptions options) => options.DevIdentityProvider = true;

    public static (string Verifier, string Challenge) Pkce()
    {
        var verifier = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        // The hash is taken over the verifier's encoded text, 43 characters for 32 bytes, and not
        // over the random bytes themselves.
        return (verifier, Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    /// <summary>
    /// The challenge goes in unescaped, so it must be base64url text as Pkce returns.
    /// </summary>
    public string AuthorizeUrl(string challenge, string state = "st", string redirect = Redirect) =>
        $"{Issuer}/authorize?response_type=code&client_id={DevIdentity.ClientId}&scope=openid%20email&state={Uri.EscapeDataString(state)}"
        + $"&nonce=n1&code_challenge={challenge}&code_challenge_method=S256&redirect_uri={Uri.EscapeDataString(redirect)}";

    /// <summary>Opens the page, fills in the form and presses <paramref name="button"/>; the provider's answer (a redirect, or the page again).</summary>
    public async Task<HttpResponseMessage> SubmitAsync(string challenge, string name, string email, string button = "continue")
    {
        using var page = await Browser.GetAsync(AuthorizeUrl(challenge));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        // The page's hidden fields are sent back as a browser would, decoded first because
        // attribute values are HTML-encoded.
        var fields = HiddenField().Matches(html).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["name"] = name;
        fields["email"] = email;
        fields["action"] = button;
        // The action may be relative, so it is resolved against the service's address. The caller
        // disposes the answer.
        return await Browser.PostAsync(new Uri(Host.Address, FormAction().Match(html).Groups[1].Value), new FormUrlEncodedContent(fields));
    }

    /// <summary>
    /// Splits at the first equals sign only, so "code=a=b" gives "a=b". A part without one, or an
    /// empty query, throws.
    /// </summary>
    public static Dictionary<string, string> QueryOf(Uri location) =>
        location.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    /// <summary>
    /// Leaves the status unchecked, so that a test can send a wrong verifier or redirect and
    /// inspect the refusal.
    /// </summary>
    public async Task<HttpResponseMessage> ExchangeAsync(string code, string verifier, string redirect = Redirect) =>
        await Browser.PostAsync(Issuer + "/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = DevIdentity.ClientId,
            ["code_verifier"] = verifier,
        }));

    /// <summary>The whole flow for one account: its ID token from the provider.</summary>
    public async Task<string> IdTokenAsync(string name, string email)
    {
        var (verifier, challenge) = Pkce();
        using var answer = await SubmitAsync(challenge, name, email);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var query = QueryOf(answer.Headers.Location!);
        // The default state from AuthorizeUrl must come back unchanged.
        Assert.Equal("st", query["state"]);
        using var exchanged = await ExchangeAsync(query["code"], verifier);
        Assert.Equal(HttpStatusCode.OK, exchanged.StatusCode);
        return JsonDocument.Parse(await exchanged.Content.ReadAsStringAsync()).RootElement.GetProperty("id_token").GetString()!;
    }

    public Task<HttpResponseMessage> CredentialSignInAsync(string idToken, string provider = ExternalProviders.Google) =>
        Http.PostAsJsonAsync(Routes.CredentialSignIn, new CredentialRequest(provider, idToken), JsonSerializerOptions.Web);

    public long UserCount()
    {
        using var connection = Host.Services.GetRequiredService<SqliteStore>().Open();
        using var command = connection.CreateCommand();
        // Adds users and refresh tokens together: 2 users with 3 tokens give 5. An unchanged
        // number shows that neither kind of row was added.
        command.CommandText = "SELECT (SELECT COUNT(*) FROM users) + (SELECT COUNT(*) FROM refresh_tokens)";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Tied to the page's exact attribute order and quoting; a field written differently is
    /// silently left out of the post.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\">")]
    private static partial Regex FormAction();
}
