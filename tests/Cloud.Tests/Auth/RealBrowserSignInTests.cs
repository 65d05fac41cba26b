/*
 * Runs the sign-in with a real chromium in the player's place. The game side runs on the pump and
 * opens its page through ChromiumLauncher, which passes the tab's session id to the test. The test
 * then fills in the form by script, and that lets the waiting sign-in finish.
 */
using Hillfire.Cloud.Auth;

namespace Hillfire.Cloud.Tests.Auth;

public sealed class RealBrowserSignInTests(DevIdpCloudFixture cloud) : IClassFixture<DevIdpCloudFixture>
{
    [ChromiumFact]
    public async Task The_player_signs_in_on_the_providers_page_in_chromium()
    {
        await using var chromium = await Chromium.StartAsync();
        var launcher = new ChromiumLauncher(chromium);
        var app = cloud.NewApp();
        var signIn = new GoogleSignIn(app, launcher);
        GoogleSignInUser? account = null;
        CloudUser? user = null;
        var configuration = new GoogleSignInConfiguration
        {
            WebClientId = app.Options.WebClientId,
            RequestIdToken = true,
            RequestEmail = true,
        };
        // Not awaited yet: the sign-in cannot finish until the form is submitted further down.
        var running = cloud.Pump.RunAsync(async () =>
        {
            account = await signIn.SignInAsync(configuration);
            user = await app.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(account.IdToken, null));
        });

        // As the player: the page the game opened shows the form; type a name and an address, press Continue.
        var tab = await launcher.Tab.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The tab's id is known before the page has loaded, so the script below must wait for both
        // inputs to exist.
        await chromium.WaitForAsync(tab, "document.querySelector('form input#name') !== null && document.querySelector('form input#email[type=email]') !== null", TimeSpan.FromSeconds(30));
        await chromium.EvaluateAsync(tab, """
            document.getElementById('name').value = 'Grace';
            document.getElementById('email').value = 'grace@example.com';
            [...document.querySelectorAll('button')].find(b => b.textContent === 'Continue').click();
            """);
        // Rethrows whatever failed on the pump, and makes sure account and user are set before
        // they are read.
        await running.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal("grace@example.com", account!.Email);
        Assert.Equal("Grace", account.DisplayName);
        Assert.Equal(user!.UserId, app.Auth.CurrentUser?.UserId);
        // The browser ended on the game's loopback page.
        await chromium.WaitForAsync(tab, "location.hostname === '127.0.0.1' && document.body.innerText.includes('return to Hillfire')", TimeSpan.FromSeconds(10));
    }

    /// <summary>The game's browser launcher, pointed at the test's chromium: each page opens in a new tab.</summary>
    private sealed class ChromiumLauncher(Chromium chromium) : IBrowserLauncher
    {
        /// <summary>
        /// Completed with the session id of the first tab; the test waits on it to learn where to
        /// type.
        /// </summary>
        public TaskCompletionSource<string> Tab { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<BrowserPage> OpenAsync(Uri url, CancellationToken cancellationToken)
        {
            // TrySetResult keeps the first tab if another page is opened, where SetResult would
            // throw.
            Tab.TrySetResult(await chromium.OpenTabAsync(url));
            return BrowserPage.Untracked;
        }
    }
}
