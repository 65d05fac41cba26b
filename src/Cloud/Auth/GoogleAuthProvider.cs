namespace Hillfire.Cloud.Auth;

public static class GoogleAuthProvider
{
    /// <summary>
    /// A credential of the account's ID token. The service signs in with the ID token alone, so an access
    /// token, if one is given, is not sent.
    /// </summary>
    public static Credential GetCredential(string idToken, string? accessToken)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(idToken);
        _ = accessToken;
        return new GoogleCredential(idToken);
    }
}
