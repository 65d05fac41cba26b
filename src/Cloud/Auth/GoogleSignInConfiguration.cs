namespace Hillfire.Cloud.Auth;

/// <summary>What the external-account sign-in asks the provider for.</summary>
public sealed class GoogleSignInConfiguration
{
    /// <summary>The client identifier the game is registered with at the provider; the audience of its ID tokens.</summary>
    public string WebClientId { get; set; } = "";

    /// <summary>Ask for an ID token. The service signs in with nothing else, so a sign-in without it is refused.</summary>
    public bool RequestIdToken { get; set; }

    /// <summary>Ask for the account's e-mail address.</summary>
    public bool RequestEmail { get; set; }

    /// <summary>Games sign-in of a console or phone platform; a desktop has none, so it must stay off.</summary>
    public bool UseGameSignIn { get; set; }
}
