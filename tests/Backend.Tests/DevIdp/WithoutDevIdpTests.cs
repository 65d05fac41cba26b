/*
 * Checks that a service started without the development provider serves none of its pages, answers
 * a Google sign-in as not configured, and leaves no identity key file in its data folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Tests.DevIdp;

public sealed class WithoutDevIdpTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task Without_the_switch_there_is_no_provider_and_google_sign_ins_are_not_configured()
    {
        foreach (var path in new[] { "/idp/.well-known/openid-configuration", "/idp/authorize", "/idp/keys" })
        {
            using var response = await service.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        // The token is mere filler with three parts. The expected 501 shows that the missing
        // configuration is reported instead of a verdict on the token.
        using var credential = await service.Http.PostAsJsonAsync(Routes.CredentialSignIn, new CredentialRequest(ExternalProviders.Google, "a.b.c"), JsonSerializerOptions.Web);
        Assert.Equal(HttpStatusCode.NotImplemented, credential.StatusCode);
        Assert.Equal("provider_not_configured", (await credential.Content.ReadFromJsonAsync<ErrorReply>(JsonSerializerOptions.Web))!.Error);
        Assert.False(File.Exists(Path.Combine(service.DataFolder, Backend.DevIdp.DevIdentityKey.FileName)));
    }
}
