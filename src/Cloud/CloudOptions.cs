using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud;

/// <summary>How the game reaches its services; given once, before any client is used.</summary>
public sealed class CloudOptions
{
    /// <summary>The service's base address, such as http://127.0.0.1:47800/.</summary>
    public Uri? ServiceAddress { get; set; }

    /// <summary>The player profile's folder; the account is remembered in a subfolder of it.</summary>
    public string? ProfileFolder { get; set; }

    /// <summary>
    /// Where every event handler and every task continuation of the clients runs: the engine's main-thread
    /// context. Without one, the context current when the clients are created is used.
    /// </summary>
    public SynchronizationContext? MainThread { get; set; }

    /// <summary>Longest wait for one HTTP call to the service.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Keep-alive of the database connection; the service drops a client silent for three of these.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A database connection that hears nothing from the service for this long is given up and remade.</summary>
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest pause between two reconnection attempts (the actual pause is random below it).</summary>
    public TimeSpan MaxReconnectDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The OpenID Connect issuer that external-account sign-in goes to. Without one, the development
    /// provider of the service in use, at {ServiceAddress}/idp.
    /// </summary>
    public Uri? SignInAuthority { get; set; }

    /// <summary>The client identifier the game is registered with at <see cref="SignInAuthority"/>.</summary>
    public string WebClientId { get; set; } = DevIdentity.ClientId;

    /// <summary>
    /// The client secret some providers still ask native apps for at their token endpoint (one that ships
    /// with the app and so protects nothing). None for the development provider.
    /// </summary>
    public string? SignInClientSecret { get; set; }

    /// <summary>Longest wait for the player to finish on the provider's page.</summary>
    public TimeSpan SignInTimeout { get; set; } = TimeSpan.FromMinutes(5);
}
