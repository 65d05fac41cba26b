/*
 * Checks which ID tokens IdTokenClaims accepts for a sign-in with nonce "n", client "game" and a
 * fixed issuer. Tokens are put together by hand from JSON through Part, so a row can state exactly
 * what is wrong with it.
 */
using System.Text;
using Duende.IdentityModel.OidcClient;
using Hillfire.Cloud.Auth;

namespace Hillfire.Cloud.Tests.Auth;

public sealed class IdTokenClaimsTests
{
    private const string Issuer = "http://127.0.0.1:1/idp";

    /// <summary>
    /// The first two rows pass, with the audience as a string and as a list. Each later row departs
    /// from the first in one point, so its error can come from nothing else; exp 1000, for
    /// instance, is under 17 minutes after the start of 1970.
    /// </summary>
    [Theory]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"http://127.0.0.1:1/idp","aud":"game","sub":"a","nonce":"n","exp":9999999999}""", null)]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"http://127.0.0.1:1/idp","aud":["x","game"],"sub":"a","nonce":"n","exp":9999999999}""", null)]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"http://127.0.0.1:1/idp","aud":"game","sub":"a","nonce":"other","exp":9999999999}""", "nonce")]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"http://127.0.0.1:1/idp","aud":"game","sub":"a","exp":9999999999}""", "nonce")]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"https://elsewhere","aud":"game","sub":"a","nonce":"n","exp":9999999999}""", "another issuer")]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"http://127.0.0.1:1/idp","aud":"other","sub":"a","nonce":"n","exp":9999999999}""", "another client")]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"http://127.0.0.1:1/idp","aud":"game","sub":"a","nonce":"n","exp":1000}""", "expired")]
    [InlineData("""{"alg":"ES256"}""", """{"iss":"http://127.0.0.1:1/idp","aud":"game","nonce":"n","exp":9999999999}""", "no account")]
    [InlineData("""{"alg":"none"}""", """{"iss":"http://127.0.0.1:1/idp","aud":"game","sub":"a","nonce":"n","exp":9999999999}""", "not signed")]
    public async Task The_id_token_must_answer_this_sign_in(string header, string payload, string? error)
    {
        // The third part is the same for all rows, so results differ only through header and
        // payload.
        var token = Part(header) + "." + Part(payload) + ".c2ln";
        var result = await new IdTokenClaims("n", Issuer).ValidateAsync(token, new OidcClientOptions { ClientId = "game" });
        if (error is null)
        {
            Assert.False(result.IsError, result.Error);
            Assert.Equal("a", result.User.FindFirst("sub")?.Value);
        }
        else
        {
            Assert.True(result.IsError);
            Assert.Contains(error, result.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// JWTs use base64url: no padding, and - and _ for + and /. The 14 bytes of {"alg":"none"} give
    /// 20 characters, 19 once the = is cut.
    /// </summary>
    private static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
