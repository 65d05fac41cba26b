namespace Hillfire.Cloud.Auth;

/// <summary>
/// Proof of an external account that the service exchanges for one of its users. Each kind of external
/// sign-in provides its own subclass.
/// </summary>
public abstract class Credential
{
    /// <summary>The provider's name as the service knows it.</summary>
    public abstract string Provider { get; }

    /// <summary>The provider's ID token; the service checks it, the client does not trust it.</summary>
    public abstract string IdToken { get; }
}
