namespace Hillfire.Cloud.Auth;

/// <summary>The external account a sign-in ended with. Its claims are as the provider sent them; only the service checks them.</summary>
public sealed class GoogleSignInUser(string idToken, string userId, string? email, string? displayName)
{
    /// <summary>The provider's ID token, for <see cref="GoogleAuthProvider.GetCredential"/>.</summary>
    public string IdToken { get; } = idToken;

    /// <summary>The account's subject at the provider.</summary>
    public string UserId { get; } = userId;

    public string? Email { get; } = email;

    public string? DisplayName { get; } = displayName;
}
