using System.Net;
using System.Text.RegularExpressions;
using Hillfire.Cloud.Auth;

namespace Hillfire.Cloud.Tests.Auth;

/// <summary>
/// An HTTP client in the browser's place: opens the provider's page, fills in its form, presses a button
/// and follows the provider's redirect to wherever it points, the game's loopback listener included.
/// </summary>
public sealed partial class FormBrowser(string name, string email, string button = "continue") : IBrowserLauncher, IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });

    /// <summary>Changes the redirect before it is followed, as a meddling page could.</summary>
    public Func<Uri, Uri>? Tamper { get; init; }

    /// <summary>What the loopback listener showed the player.</summary>
    public string? FinalPage { get; private set; }

    public async Task<BrowserPage> OpenAsync(Uri url, CancellationToken cancellationToken)
    {
        var page = await http.GetStringAsync(url, cancellationToken);
        var fields = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["name"] = name;
        fields["email"] = email;
        fields["action"] = button;
        var action = new Uri(url, WebUtility.HtmlDecode(FormAction().Match(page).Groups[1].Value));
        using var answer = await http.PostAsync(action, new FormUrlEncodedContent(fields), cancellationToken);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var location = answer.Headers.Location!;
        Assert.Equal("127.0.0.1", location.Host);
        FinalPage = await http.GetStringAsync(Tamper?.Invoke(location) ?? location, cancellationToken);
        return BrowserPage.Untracked;
    }

    public void Dispose() => http.Dispose();

    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\">")]
    private static partial Regex FormAction();
}
