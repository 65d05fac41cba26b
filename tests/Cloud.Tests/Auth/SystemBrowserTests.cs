/*
 * Tests SystemBrowser, which hands a URL to an opener program, using small shell scripts as
 * openers. Script writes them into a temporary folder, and files they leave there show what they
 * were given or whether they ran. xUnit makes a new instance per test, so the constructor and
 * Dispose give each test its own folder.
 */
using Hillfire.Cloud.Auth;

namespace Hillfire.Cloud.Tests.Auth;

public sealed class SystemBrowserTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hillfire-opener-" + Guid.NewGuid().ToString("N"));

    public SystemBrowserTests() => Directory.CreateDirectory(folder);

    [UnixFact]
    public async Task An_opener_that_stays_until_the_browser_closes_tells_when_it_closed()
    {
        var seen = Path.Combine(folder, "seen");
        // Records its first argument, then stays alive for a second in place of an open browser.
        var opener = Script("stays", $"printf '%s' \"$1\" > '{seen}'; sleep 1");
        // The script outlives the 300 ms given here, so OpenAsync returns while it still runs, and
        // Closed completes when it exits.
        var page = await new SystemBrowser(opener, TimeSpan.FromMilliseconds(300)).OpenAsync(new Uri("http://127.0.0.1:1/a?b=c&d=e"), CancellationToken.None);
        Assert.False(page.Closed.IsCompleted);
        await page.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        // The whole URL must arrive as one argument; a shell reading it unquoted would have cut it
        // at the &.
        Assert.Equal("http://127.0.0.1:1/a?b=c&d=e", await File.ReadAllTextAsync(seen));
    }

    [UnixFact]
    public async Task An_opener_that_hands_over_at_once_leaves_the_browser_unwatched_and_a_failing_one_is_an_error()
    {
        // A clean exit within the five seconds means the opener passed the URL on, so its end says
        // nothing about the browser and Closed must stay pending.
        var quick = await new SystemBrowser(Script("quick", "exit 0"), TimeSpan.FromSeconds(5)).OpenAsync(new Uri("https://example.com/"), CancellationToken.None);
        await Task.Delay(100);
        Assert.False(quick.Closed.IsCompleted);

        var failing = await Assert.ThrowsAsync<GoogleSignInException>(() =>
            new SystemBrowser(Script("fails", "exit 3"), TimeSpan.FromSeconds(5)).OpenAsync(new Uri("https://example.com/"), CancellationToken.None));
        Assert.Equal(GoogleSignInStatus.DeveloperError, failing.Status);
        Assert.Contains("exited with 3", failing.Message, StringComparison.Ordinal);

        // An opener that cannot be started must give the same exception type and status as one
        // that fails.
        var missing = await Assert.ThrowsAsync<GoogleSignInException>(() =>
            new SystemBrowser(Path.Combine(folder, "no-such-opener"), TimeSpan.FromSeconds(5)).OpenAsync(new Uri("https://example.com/"), CancellationToken.None));
        Assert.Equal(GoogleSignInStatus.DeveloperError, missing.Status);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    public async Task Only_web_pages_are_opened(string address)
    {
        var ran = Path.Combine(folder, "ran");
        // Script throws on Windows, so there the opener is null; the refusal is expected before
        // any opener matters.
        var opener = OperatingSystem.IsWindows() ? null : Script("records", $"touch '{ran}'");
        var refused = await Assert.ThrowsAsync<GoogleSignInException>(() => new SystemBrowser(opener, TimeSpan.FromSeconds(5)).OpenAsync(new Uri(address), CancellationToken.None));
        Assert.Equal(GoogleSignInStatus.DeveloperError, refused.Status);
        // The script would have created this file, so its absence shows the opener was not run.
        Assert.False(File.Exists(ran));
    }

    private string Script(string name, string body)
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("the openers here are shell scripts");
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The execute bit is needed for the script to be started as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
