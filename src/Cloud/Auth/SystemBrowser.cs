using System.ComponentModel;
using System.Diagnostics;

namespace Hillfire.Cloud.Auth;

/// <summary>The desktop's default browser: xdg-open on Linux, open on macOS, the shell's handler on Windows.</summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    private readonly string? command;
    private readonly TimeSpan handOver;

    public SystemBrowser()
        : this(null, TimeSpan.FromSeconds(5))
    {
    }

    /// <summary>For tests: another opener than the desktop's, and how long it may take to hand the page over.</summary>
    internal SystemBrowser(string? command, TimeSpan handOver)
    {
        this.command = command;
        this.handOver = handOver;
    }

    public async Task<BrowserPage> OpenAsync(Uri url, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        // The address comes from the provider's discovery document: anything but a web page could make the
        // desktop's handler run a program or open a file.
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
            throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, $"the provider's sign-in page is not a web address: {url.Scheme}");
        ProcessStartInfo start;
        if (command is null && OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(command ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
            start.ArgumentList.Add(url.AbsoluteUri);
        }
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, $"no browser could be opened ({start.FileName}: {e.Message})", e);
        }
        if (process is null || start.UseShellExecute)
        {
            process?.Dispose();
            return BrowserPage.Untracked;
        }
        // xdg-open hands the address to a running browser and exits at once: then the browser cannot be
        // watched. When it has to start the browser it may stay until the browser is closed, and its exit
        // then says that the player closed the browser.
        var exited = process.WaitForExitAsync(CancellationToken.None);
        if (await Task.WhenAny(exited, Task.Delay(handOver, cancellationToken)).ConfigureAwait(false) == exited)
        {
            var code = process.ExitCode;
            process.Dispose();
            if (code != 0)
                throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, $"no browser could be opened ({start.FileName} exited with {code})");
            return BrowserPage.Untracked;
        }
        cancellationToken.ThrowIfCancellationRequested();
        return new BrowserPage(exited.ContinueWith(_ => process.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
    }
}
