using System.Diagnostics;
using System.ComponentModel;

namespace Hillfire.Cloud.Auth;

/// <summary>The desktop's default browser: xdg-open on Linux, open on macOS, the shell's handler on Windows.</summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    public async Task OpenAsync(Uri url, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        // The address comes from the provider's discovery document: anything but a web page could make the
        // desktop's handler run a program or open a file.
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
            throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, $"the provider's sign-in page is not a web address: {url.Scheme}");
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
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
        if (process is null || OperatingSystem.IsWindows())
            return;
        using (process)
        {
            // xdg-open hands the address to a running browser and returns; a browser it starts itself may
            // keep it waiting, so only a quick failure is reported.
            using var quick = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            quick.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                await process.WaitForExitAsync(quick.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (process.ExitCode != 0)
                throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, $"no browser could be opened ({start.FileName} exited with {process.ExitCode})");
        }
    }
}
