namespace Hillfire.Cloud.Auth;

public enum GoogleSignInStatus
{
    /// <summary>The player cancelled on the provider's page, or the game called <see cref="GoogleSignIn.Cancel"/>.</summary>
    Canceled,

    /// <summary>The player did not finish within the sign-in time-out.</summary>
    TimedOut,

    /// <summary>The provider refused; the message is its own.</summary>
    ProviderError,

    /// <summary>The provider could not be reached.</summary>
    NetworkError,

    /// <summary>The sign-in is set up wrongly (configuration, no browser).</summary>
    DeveloperError,
}
