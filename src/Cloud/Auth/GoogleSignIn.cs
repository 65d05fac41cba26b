using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;

namespace Hillfire.Cloud.Auth;

/// <summary>
/// External-account sign-in as a native app does it (RFC 8252): the provider's page opens in the system
/// browser, the answer comes back to a listener on 127.0.0.1, and the code is exchanged with PKCE. The
/// provider and the client identifier are the <see cref="CloudOptions"/> of the service in use; by
/// default its development provider. Every task completes on the main thread.
/// </summary>
public sealed class GoogleSignIn
{
    private static readonly Lazy<GoogleSignIn> defaultSignIn = new(() => new GoogleSignIn());
    private static readonly TimeSpan closedGrace = TimeSpan.FromSeconds(1);
    private readonly CloudApp? app;
    private readonly IBrowserLauncher browser;
    private readonly Lock gate = new();
    private CancellationTokenSource? running;

    /// <summary>A sign-in for <paramref name="app"/> (the default clients when null) through <paramref name="browser"/> (the desktop's browser when null).</summary>
    public GoogleSignIn(CloudApp? app = null, IBrowserLauncher? browser = null)
    {
        this.app = app;
        this.browser = browser ?? new SystemBrowser();
    }

    /// <summary>The sign-in of the default clients through the desktop's browser.</summary>
    public static GoogleSignIn DefaultInstance => defaultSignIn.Value;

    /// <summary>The configuration <see cref="SignIn()"/> uses; set it before signing in.</summary>
    public static GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>The account of the last sign-in, until <see cref="SignOut"/>.</summary>
    public GoogleSignInUser? CurrentUser { get; private set; }

    private CloudApp App => app ?? CloudApp.Default;

    /// <summary>Signs in with <see cref="Configuration"/>.</summary>
    public Task<GoogleSignInUser> SignIn() =>
        SignInAsync(Configuration ?? throw new InvalidOperationException("set GoogleSignIn.Configuration before signing in"));

    /// <summary>
    /// Opens the provider's page and completes with the account once the player has finished there. Fails
    /// with a <see cref="GoogleSignInException"/>: "cancelled" when the player cancels (or the game calls
    /// <see cref="Cancel"/> or cancels <paramref name="cancellationToken"/>), a time-out after
    /// <see cref="CloudOptions.SignInTimeout"/>, or the provider's own refusal.
    /// </summary>
    public Task<GoogleSignInUser> SignInAsync(GoogleSignInConfiguration configuration, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var cloud = App;
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        lock (gate)
        {
            if (running is not null)
            {
                cancel.Dispose();
                throw new InvalidOperationException("a sign-in is already running");
            }
            running = cancel;
        }
        return cloud.MainThread.Run(async () =>
        {
            try
            {
                var user = await RunAsync(cloud, configuration, cancel.Token).ConfigureAwait(false);
                CurrentUser = user;
                return user;
            }
            finally
            {
                lock (gate)
                    running = null;
                cancel.Dispose();
            }
        });
    }

    /// <summary>Gives up the sign-in that is running, if any; it fails with "cancelled".</summary>
    public void Cancel()
    {
        lock (gate)
            running?.Cancel();
    }

    /// <summary>Forgets the account. The provider's own session in the browser is the player's to end.</summary>
    public void SignOut() => CurrentUser = null;

    private async Task<GoogleSignInUser> RunAsync(CloudApp cloud, GoogleSignInConfiguration configuration, CancellationToken cancellationToken)
    {
        if (!configuration.RequestIdToken)
            throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, "the configuration must request an ID token: the service signs in with nothing else");
        if (configuration.UseGameSignIn)
            throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, "games sign-in does not exist on the desktop");
        if (string.IsNullOrWhiteSpace(configuration.WebClientId))
            throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, "the configuration has no web client identifier");
        var authority = Authority(cloud.Options);

        using var redirect = LoopbackRedirect.Start();
        var nonce = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var client = new OidcClient(new OidcClientOptions
        {
            Authority = authority,
            ClientId = configuration.WebClientId,
            ClientSecret = cloud.Options.SignInClientSecret,
            Scope = configuration.RequestEmail ? "openid email profile" : "openid profile",
            RedirectUri = redirect.RedirectUri.AbsoluteUri,
            LoadProfile = false,
            BackchannelTimeout = cloud.Options.RequestTimeout,
            IdentityTokenValidator = new IdTokenClaims(nonce, authority),
            DisablePushedAuthorization = true,
        });
        // Plain http only on loopback, or to the service the game already talks to over plain http (its
        // own development provider on a LAN): anywhere else the provider's keys could be swapped on the way.
        client.Options.Policy.Discovery.RequireHttps = !SameOrigin(authority, cloud.Options.ServiceAddress);

        using var timeout = new CancellationTokenSource(cloud.Options.SignInTimeout);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        try
        {
            AuthorizeState state;
            try
            {
                state = await client.PrepareLoginAsync(new Parameters { { "nonce", nonce } }, both.Token).ConfigureAwait(false);
            }
            catch (InvalidOperationException e)
            {
                // The library's way of saying that the discovery document could not be loaded.
                throw new GoogleSignInException(GoogleSignInStatus.NetworkError, $"the sign-in provider at {authority} cannot be used: {e.Message}", e);
            }
            if (state.IsError)
                throw new GoogleSignInException(GoogleSignInStatus.NetworkError, $"the sign-in provider at {authority} cannot be used: {state.Error} {state.ErrorDescription}".TrimEnd());
            // Listening before the page opens: a quick player (or browser) may come back before the launcher returns.
            using var listening = CancellationTokenSource.CreateLinkedTokenSource(both.Token);
            var waiting = redirect.WaitAsync(state.State, listening.Token);
            BrowserPage page;
            try
            {
                page = await browser.OpenAsync(new Uri(state.StartUrl), both.Token).ConfigureAwait(false);
            }
            catch
            {
                await StopAsync(listening, waiting).ConfigureAwait(false);
                throw;
            }
            if (await Task.WhenAny(waiting, page.Closed).ConfigureAwait(false) != waiting)
            {
                // The browser was closed; a redirect it sent just before closing may still be on its way.
                await Task.WhenAny(waiting, Task.Delay(closedGrace, both.Token)).ConfigureAwait(false);
                if (!waiting.IsCompletedSuccessfully)
                {
                    await StopAsync(listening, waiting).ConfigureAwait(false);
                    throw GoogleSignInException.Cancelled();
                }
            }
            var callback = await waiting.ConfigureAwait(false);
            var query = QueryString.Parse(callback.Query);
            if (query.TryGetValue("error", out var error))
            {
                if (error == "access_denied")
                    throw GoogleSignInException.Cancelled();
                throw new GoogleSignInException(GoogleSignInStatus.ProviderError, query.GetValueOrDefault("error_description") is { Length: > 0 } text ? text : error);
            }
            var result = await client.ProcessResponseAsync(callback.AbsoluteUri, state, cancellationToken: both.Token).ConfigureAwait(false);
            if (result.IsError)
            {
                throw new GoogleSignInException(GoogleSignInStatus.ProviderError, ProviderText(result));
            }
            var claims = result.User;
            return new GoogleSignInUser(
                result.IdentityToken,
                claims.FindFirst("sub")?.Value ?? "",
                configuration.RequestEmail ? claims.FindFirst("email")?.Value : null,
                claims.FindFirst("name")?.Value);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw GoogleSignInException.Cancelled();
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested)
        {
            throw new GoogleSignInException(GoogleSignInStatus.TimedOut, $"the sign-in was not finished within {Minutes(cloud.Options.SignInTimeout)}", e);
        }
        catch (HttpRequestException e)
        {
            throw new GoogleSignInException(GoogleSignInStatus.NetworkError, $"the sign-in provider at {authority} could not be reached: {e.Message}", e);
        }
    }

    private static async Task StopAsync(CancellationTokenSource listening, Task waiting)
    {
        await listening.CancelAsync().ConfigureAwait(false);
        await waiting.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
    }

    private static bool SameOrigin(string authority, Uri? service) =>
        service is { IsAbsoluteUri: true } && Uri.TryCreate(authority, UriKind.Absolute, out var uri)
        && Uri.Compare(uri, service, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    private static string Authority(CloudOptions options)
    {
        if (options.SignInAuthority is { IsAbsoluteUri: true } authority)
            return authority.AbsoluteUri.TrimEnd('/');
        if (options.ServiceAddress is { IsAbsoluteUri: true } service)
            return Contracts.DevIdentity.IssuerOf(service);
        throw new GoogleSignInException(GoogleSignInStatus.DeveloperError, "no sign-in provider is configured and no service address is set");
    }

    /// <summary>
    /// The provider's own words: the library reports a refused code exchange as "Error redeeming code:
    /// {error} / {description}", and the description is what the provider said.
    /// </summary>
    private static string ProviderText(LoginResult result)
    {
        if (!string.IsNullOrEmpty(result.ErrorDescription))
            return result.ErrorDescription;
        var error = result.Error ?? "the provider refused the sign-in";
        var slash = error.IndexOf(" / ", StringComparison.Ordinal);
        return slash >= 0 && slash + 3 < error.Length ? error[(slash + 3)..] : error;
    }

    private static string Minutes(TimeSpan span) =>
        span.TotalMinutes >= 1 ? $"{span.TotalMinutes:0.#} minutes" : $"{span.TotalSeconds:0.#} seconds";
}
