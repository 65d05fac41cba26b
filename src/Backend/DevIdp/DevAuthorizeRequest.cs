using Hillfire.Cloud.Contracts;
using Microsoft.Extensions.Primitives;

namespace Hillfire.Backend.DevIdp;

/// <summary>The parameters of an authorization request, as the query of the page or the fields of its form carry them.</summary>
public sealed record DevAuthorizeRequest(
    string ClientId,
    string RedirectUri,
    string ResponseType,
    string Scope,
    string State,
    string Nonce,
    string CodeChallenge,
    string CodeChallengeMethod)
{
    public const int MaxValueLength = 512;

    public static DevAuthorizeRequest From(Func<string, StringValues> get)
    {
        string One(string name) => get(name) is { Count: 1 } v && v[0] is { } text ? text : "";
        return new DevAuthorizeRequest(
            One("client_id"), One("redirect_uri"), One("response_type"), One("scope"), One("state"), One("nonce"),
            One("code_challenge"), One("code_challenge_method"));
    }

    /// <summary>
    /// Why the request cannot even be answered at its redirect address, or null. An unknown client or a
    /// redirect that is not a loopback address of a native app is shown on the page and never followed.
    /// </summary>
    public string? ClientError()
    {
        if (ClientId != DevIdentity.ClientId)
            return $"unknown client \"{ClientId}\"; this development provider knows only \"{DevIdentity.ClientId}\"";
        if (RedirectUri.Length > MaxValueLength || !Uri.TryCreate(RedirectUri, UriKind.Absolute, out var redirect)
            || redirect.Scheme != Uri.UriSchemeHttp || !redirect.IsLoopback || !string.IsNullOrEmpty(redirect.Fragment)
            || !string.IsNullOrEmpty(redirect.UserInfo))
            return "the redirect address must be an http address on this machine's loopback interface, such as http://127.0.0.1:PORT/PATH";
        return null;
    }

    /// <summary>Why the request is refused (answered at the redirect address with error=invalid_request), or null.</summary>
    public string? RequestError()
    {
        if (ResponseType != "code")
            return "response_type must be code";
        if (!Scope.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("openid"))
            return "the scope must include openid";
        if (CodeChallengeMethod != "S256" || CodeChallenge.Length is < 43 or > 128)
            return "a PKCE code challenge with method S256 is required";
        if (State.Length > MaxValueLength || Nonce.Length > MaxValueLength || Scope.Length > MaxValueLength)
            return "a parameter is too long";
        return null;
    }

    /// <summary>The redirect address with <paramref name="parameters"/> added to its query.</summary>
    public string Redirect(string issuer, params (string Name, string? Value)[] parameters)
    {
        var query = new List<string>();
        foreach (var (name, value) in parameters)
        {
            if (value is not null)
                query.Add(name + "=" + Uri.EscapeDataString(value));
        }
        if (State.Length > 0)
            query.Add("state=" + Uri.EscapeDataString(State));
        query.Add("iss=" + Uri.EscapeDataString(issuer));
        return RedirectUri + (RedirectUri.Contains('?', StringComparison.Ordinal) ? "&" : "?") + string.Join('&', query);
    }
}
