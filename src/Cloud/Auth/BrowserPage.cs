namespace Hillfire.Cloud.Auth;

/// <summary>A page the launcher opened, and whether the player has closed the browser it is in.</summary>
public sealed class BrowserPage(Task closed)
{
    /// <summary>A page whose browser cannot be watched: its closing is never seen.</summary>
    public static BrowserPage Untracked => new(new TaskCompletionSource().Task);

    /// <summary>Completes when the browser was closed, where the launcher can tell; otherwise never.</summary>
    public Task Closed { get; } = closed;
}
