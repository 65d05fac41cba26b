using Hillfire.Cloud.Auth;

namespace Hillfire.Cloud.Tests.Auth;

public sealed class GoogleSignInTests(DevIdpCloudFixture cloud) : IClassFixture<DevIdpCloudFixture>
{
    /// <summary>
    /// Builds a new object on each call, so a test may change its copy without touching the others.
    /// </summary>
    private static GoogleSignInConfiguration Configuration() => new()
    {
        WebClientId = Contracts.DevIdentity.ClientId,
        RequestIdToken = true,
        RequestEmail = true,
        UseGameSignIn = false,
    };

    [Fact]
    public async Task The_whole_flow_signs_an_account_in_as_the_same_user_every_time()
    {
        // Each call uses a new app with an empty profile folder, so a repeated user id has to come
        // from the provider and the service, not from anything kept on the client.
        async Task<(GoogleSignInUser Account, string Uid, string? Page)> SignInAsync(string name, string email)
        {
            var app = cloud.NewApp();
            using var browser = new FormBrowser(name, email);
            GoogleSignInUser? account = null;
            CloudUser? user = null;
            await cloud.Pump.RunAsync(async () =>
            {
                account = await new GoogleSignIn(app, browser).SignInAsync(Configuration());
                // The continuation after SignInAsync must be back on the pump, which stands for
                // the game's main thread.
                Assert.True(cloud.Pump.IsCurrent);
                user = await app.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(account.IdToken, null));
            });
            Assert.Equal(user!.UserId, app.Auth.CurrentUser?.UserId);
            return (account!, user.UserId, browser.FinalPage);
        }

        var first = await SignInAsync("Ada", "ada@example.com");
        Assert.Equal("ada@example.com", first.Account.Email);
        Assert.Equal("Ada", first.Account.DisplayName);
        // A signed JWT has three parts parted by dots: header, payload and signature.
        Assert.Equal(3, first.Account.IdToken.Split('.').Length);
        Assert.Contains("return to Hillfire", first.Page, StringComparison.Ordinal);

        // Same address under another name: the account must follow the address, not the display
        // name.
        var second = await SignInAsync("Ada again", "ada@example.com");
        var other = await SignInAsync("Bob", "bob@example.com");
        Assert.Equal(first.Account.UserId, second.Account.UserId);
        Assert.Equal(first.Uid, second.Uid);
        Assert.NotEqual(first.Uid, other.Uid);
    }

    /// <summary>
    /// How the attempt is cut short. The first and the last need a submitted form and so use
    /// FormBrowser; the other three use IdleBrowser.
    /// </summary>
    public enum Ending
    {
        CancelledOnThePage,
        CancelledByTheGame,
        BrowserClosed,
        NeverFinished,
        CodeRefusedByTheProvider,
    }

    /// <summary>
    /// Messages are compared whole, so the "1 seconds" in the NeverFinished row must match the
    /// timeout the test sets.
    /// </summary>
    [Theory]
    [InlineData(Ending.CancelledOnThePage, GoogleSignInStatus.Canceled, "cancelled")]
    [InlineData(Ending.CancelledByTheGame, GoogleSignInStatus.Canceled, "cancelled")]
    [InlineData(Ending.BrowserClosed, GoogleSignInStatus.Canceled, "cancelled")]
    [InlineData(Ending.NeverFinished, GoogleSignInStatus.TimedOut, "the sign-in was not finished within 1 seconds")]
    [InlineData(Ending.CodeRefusedByTheProvider, GoogleSignInStatus.ProviderError, "the code is unknown, already used or expired")]
    public async Task A_sign_in_that_does_not_finish_fails_clearly(Ending ending, GoogleSignInStatus status, string message)
    {
        // Null falls back to the fixture's 30 seconds, long enough that the other endings are not
        // mistaken for a timeout.
        var app = cloud.NewApp(ending == Ending.NeverFinished ? TimeSpan.FromSeconds(1) : null);
        // The tampering turns code=abc into code=xabc and leaves the rest of the redirect alone,
        // so the listener still accepts it and the refusal comes from the provider.
        using var browser = ending switch
        {
            Ending.CancelledOnThePage => new FormBrowser("", "", button: "cancel"),
            Ending.CodeRefusedByTheProvider => new FormBrowser("Eve", "eve@example.com")
            {
                Tamper = location => new Uri(location.AbsoluteUri.Replace("code=", "code=x", StringComparison.Ordinal)),
            },
            _ => null,
        };
        var signIn = new GoogleSignIn(app, (IBrowserLauncher?)browser ?? new IdleBrowser(closes: ending == Ending.BrowserClosed));
        GoogleSignInException? failure = null;
        await cloud.Pump.RunAsync(async () =>
        {
            var running = signIn.SignInAsync(Configuration());
            if (ending == Ending.CancelledByTheGame)
            {
                // Gives the sign-in a moment to get under way, so that Cancel meets a running
                // attempt.
                await Task.Delay(200);
                signIn.Cancel();
            }
            failure = await Assert.ThrowsAsync<GoogleSignInException>(() => running);
            Assert.True(cloud.Pump.IsCurrent);
        });
        Assert.Equal(status, failure!.Status);
        Assert.Equal(message, failure.Message);
        // A failed attempt must leave nobody signed in, neither in the Google client nor in the
        // app.
        Assert.Null(signIn.CurrentUser);
        Assert.Null(app.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_configuration_without_an_id_token_is_refused_before_any_page_opens()
    {
        var app = cloud.NewApp();
        var browser = new IdleBrowser();
        var configuration = Configuration();
        configuration.RequestIdToken = false;
        var failure = await Assert.ThrowsAsync<GoogleSignInException>(() => new GoogleSignIn(app, browser).SignInAsync(configuration));
        Assert.Equal(GoogleSignInStatus.DeveloperError, failure.Status);
        // The refusal has to come before the launcher is called, hence the count of zero.
        Assert.Equal(0, browser.Opened);
    }

    [Fact]
    public async Task A_provider_without_discovery_fails_as_unusable_before_any_page_opens()
    {
        var app = cloud.NewApp();
        // Made directly because NewApp takes no authority. The fixture does not know this app, so
        // the test disposes it itself. The address is the running host with a path that serves no
        // provider.
        var elsewhere = CloudApp.Create(new CloudOptions
        {
            ServiceAddress = app.Options.ServiceAddress,
            ProfileFolder = app.Options.ProfileFolder,
            MainThread = cloud.Pump,
            SignInAuthority = new Uri(cloud.Host.Address, "/no-provider-here"),
        });
        await using var _ = elsewhere;
        var browser = new IdleBrowser();
        var failure = await Assert.ThrowsAsync<GoogleSignInException>(() => new GoogleSignIn(elsewhere, browser).SignInAsync(Configuration()));
        Assert.Equal(GoogleSignInStatus.NetworkError, failure.Status);
        Assert.Contains("/no-provider-here cannot be used", failure.Message, StringComparison.Ordinal);
        Assert.Equal(0, browser.Opened);
    }

    /// <summary>A browser whose player never comes back, and may close it a moment after it opened.</summary>
    private sealed class IdleBrowser(bool closes = false) : IBrowserLauncher
    {
        public int Opened { get; private set; }

        public Task<BrowserPage> OpenAsync(Uri url, CancellationToken cancellationToken)
        {
            Opened++;
            // When closes is set, Closed completes after 200 ms whatever happens to the sign-in's
            // token; otherwise the page is untracked and tells nothing about closing.
            return Task.FromResult(closes ? new BrowserPage(Task.Delay(200, CancellationToken.None)) : BrowserPage.Untracked);
        }
    }
}
