namespace Hillfire.Cloud.Contracts;

/// <summary>Names of the external-account kinds a credential sign-in may carry.</summary>
public static class ExternalProviders
{
    /// <summary>The game's external-account button; a deployment maps it to a real issuer or to the development provider.</summary>
    public const string Google = "google";
}

/// <summary>Fixed facts of the development identity provider that a service may host beside its own routes.</summary>
public static class DevIdentity
{
    /// <summary>Where it lives under the service's address; that address plus this is its issuer.</summary>
    public const string PathBase = "/idp";

    /// <summary>The one client it knows, and the audience of the ID tokens it issues.</summary>
    public const string ClientId = "hillfire-desktop";

    public const string DiscoveryPath = "/.well-known/openid-configuration";

    public const string AuthorizePath = "/authorize";

    public const string TokenPath = "/token";

    public const string KeysPath = "/keys";

    /// <summary>The issuer of the development provider of the service at <paramref name="serviceAddress"/>.</summary>
    public static string IssuerOf(Uri serviceAddress) => serviceAddress.AbsoluteUri.TrimEnd('/') + PathBase;
}
