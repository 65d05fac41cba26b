namespace Hillfire.Cloud.Auth;

/// <summary>Opens the provider's page for the player. The answer comes back through the loopback redirect, not through this.</summary>
public interface IBrowserLauncher
{
    /// <summary>Completes once the page has been handed to the browser.</summary>
    Task<BrowserPage> OpenAsync(Uri url, CancellationToken cancellationToken);
}
