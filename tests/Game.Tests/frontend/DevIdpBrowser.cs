using System.Net;
using System.Text.RegularExpressions;
using Hillfire.Cloud.Auth;

namespace Hillfire.Game.Tests.frontend;

/// <summary>
/// An HTTP client in the browser's place: opens the development provider's page, fills in the account's
/// name and address, continues, and follows the redirect back to the game's loopback listener.
/// </summary>
internal sealed partial class DevIdpBrowser(string name, string email) : IBrowserLauncher, IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });

    public async Task<BrowserPage> OpenAsync(Uri url, CancellationToken cancellationToken)
    {
        var page = await http.GetStringAsync(url, cancellationToken);
        var fields = HiddenField().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["name"] = name;
        fields["email"] = email;
        fields["action"] = "continue";
        var action = new Uri(url, WebUtility.HtmlDecode(FormAction().Match(page).Groups[1].Value));
        using var answer = await http.PostAsync(action, new FormUrlEncodedContent(fields), cancellationToken);
        await http.GetStringAsync(answer.Headers.Location!, cancellationToken);
        return BrowserPage.Untracked;
    }

    public void Dispose() => http.Dispose();

    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\">")]
    private static partial Regex FormAction();
}
