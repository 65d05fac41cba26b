using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud.Auth;

/// <summary>An external account's ID token, for <see cref="AuthClient.SignInWithCredentialAsync"/>.</summary>
public sealed class GoogleCredential(string idToken) : Credential
{
    public override string Provider => ExternalProviders.Google;

    public override string IdToken { get; } = idToken;
}
