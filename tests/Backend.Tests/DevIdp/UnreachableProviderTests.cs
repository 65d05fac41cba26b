using System.Net;
using System.Net.Http.Json;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json;
using Hillfire.Cloud.Contracts;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Tests.DevIdp;

public sealed class UnreachableProviderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_provider_that_cannot_be_read_is_503_not_a_refused_token(bool closedLoopbackPort)
    {
        // A closed loopback port: port 0, where no socket can listen (binding port 0 takes some other free port),
        // so a connection is always refused. A port merely freed before the test could be handed meanwhile to
        // another test's server on this machine, which would then answer.
        // Plain http from another machine: its keys could be swapped on the way, so they are not even asked for.
        var issuer = closedLoopbackPort ? "http://127.0.0.1:0/oidc" : "http://accounts.example.com";
        await using var service = new ProviderFixture(issuer);
        await service.InitializeAsync();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var token = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = "game",
            Subject = new ClaimsIdentity([new Claim("sub", "someone")]),
            Expires = DateTime.UtcNow.AddMinutes(5),
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key) { KeyId = "k" }, SecurityAlgorithms.EcdsaSha256),
        });
        using var response = await service.Http.PostAsJsonAsync(Routes.CredentialSignIn, new CredentialRequest(ExternalProviders.Google, token), JsonSerializerOptions.Web);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var error = (await response.Content.ReadFromJsonAsync<ErrorReply>(JsonSerializerOptions.Web))!;
        Assert.Equal("provider_unavailable", error.Error);
        Assert.Contains(closedLoopbackPort ? "could not be reached" : "is not https", error.Message, StringComparison.Ordinal);
    }

    private sealed class ProviderFixture(string issuer) : ServiceFixture, IAsyncDisposable
    {
        protected override void Configure(BackendOptions options)
        {
            options.GoogleIssuer = issuer;
            options.GoogleClientId = "game";
        }

        async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();
    }
}
