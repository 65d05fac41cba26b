/*
 * Renders the sign-in form and the error page as HTML strings. Form and Error each open the page
 * with Start, append their content and close it with End, which also sets the status. Neither sets
 * the security headers: the caller applies SetHeaders to the response itself.
 */
using System.Text;
using System.Text.Encodings.Web;

namespace Hillfire.Backend.DevIdp;

/// <summary>
/// The development provider's authorization page: one form with a name, an e-mail address, Continue and
/// Cancel. Plain HTML, no script; every value written into it is HTML-encoded.
/// </summary>
public static class DevAuthorizePage
{
    /// <summary>
    /// Both limits reach the browser as maxlength attributes only; nothing in this class checks the
    /// submitted values.
    /// </summary>
    public const int MaxNameLength = 64;
    public const int MaxEmailLength = 254;

    /// <summary>Security headers of every page the provider shows: nothing loads from anywhere, and no other site may frame it.</summary>
    public static void SetHeaders(HttpResponse response)
    {
        // The inline style allowance is needed for the style block written by Start; a script
        // added to the page would be blocked by the default rule. Form posts still work, because
        // default-src does not govern form targets.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";
        response.Headers.XFrameOptions = "DENY";
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>
    /// Shows the form for a first visit, or again with an error after a refused entry; the name and
    /// email passed in refill the fields, so the user need not retype them.
    /// </summary>
    public static IResult Form(string action, DevAuthorizeRequest request, string name, string email, string? error)
    {
        var html = new StringBuilder();
        Start(html, "Sign in to Hillfire");
        html.Append("<h1>Sign in to Hillfire</h1>")
            .Append("<p class=\"note\">Development sign-in: any name and e-mail address will do. The same address always signs in as the same player.</p>");
        if (error is not null)
            html.Append("<p class=\"error\" role=\"alert\">").Append(Encode(error)).Append("</p>");
        html.Append("<form method=\"post\" action=\"").Append(Encode(action)).Append("\">");
        // The authorization request travels through the form as hidden fields, so the post carries
        // the same parameters again. A parameter left out here would be missing when the form
        // comes back.
        Hidden(html, "client_id", request.ClientId);
        Hidden(html, "redirect_uri", request.RedirectUri);
        Hidden(html, "response_type", request.ResponseType);
        Hidden(html, "scope", request.Scope);
        Hidden(html, "state", request.State);
        Hidden(html, "nonce", request.Nonce);
        Hidden(html, "code_challenge", request.CodeChallenge);
        Hidden(html, "code_challenge_method", request.CodeChallengeMethod);
        // Both inputs are required, so the Cancel button carries formnovalidate; without it the
        // browser would refuse to cancel while a field is empty. The two buttons share the name
        // action, and the value sent tells which one was pressed.
        html.Append("<label for=\"name\">Name</label>")
            .Append($"<input type=\"text\" id=\"name\" name=\"name\" required maxlength=\"{MaxNameLength}\" autocomplete=\"nickname\" autofocus value=\"").Append(Encode(name)).Append("\">")
            .Append("<label for=\"email\">E-mail address</label>")
            .Append($"<input type=\"email\" id=\"email\" name=\"email\" required maxlength=\"{MaxEmailLength}\" autocomplete=\"email\" value=\"").Append(Encode(email)).Append("\">")
            .Append("<div class=\"buttons\"><button type=\"submit\" name=\"action\" value=\"continue\">Continue</button>")
            .Append("<button type=\"submit\" name=\"action\" value=\"cancel\" formnovalidate>Cancel</button></div>")
            .Append("</form>");
        // A form shown with an error answers 400, a plain one 200.
        return End(html, error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    public static IResult Error(string message)
    {
        var html = new StringBuilder();
        Start(html, "Sign-in error");
        html.Append("<h1>This sign-in cannot go on</h1><p class=\"error\">").Append(Encode(message)).Append("</p>");
        return End(html, StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Leaves the body and main elements open for the caller's content; End must follow to close
    /// them.
    /// </summary>
    private static void Start(StringBuilder html, string title) =>
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Encode(title)).Append("</title><style>")
            .Append("body{font-family:sans-serif;background:#eef1f4;color:#1d2530;margin:0}")
            .Append("main{max-width:26em;margin:3em auto;background:#fff;padding:1.5em 2em;border-radius:8px;box-shadow:0 1px 4px #0003}")
            .Append("label{display:block;margin-top:1em;font-weight:bold}")
            .Append("input{width:100%;box-sizing:border-box;padding:.5em;margin-top:.3em;font-size:1em}")
            .Append(".buttons{margin-top:1.5em;display:flex;gap:1em}button{padding:.5em 1.5em;font-size:1em}")
            .Append(".note{color:#556}.error{color:#a00}@media (max-height:520px){main{margin:.5em auto;padding:.5em 1.5em}h1{margin:.3em 0}}")
            .Append("</style></head><body><main>");

    private static IResult End(StringBuilder html, int status)
    {
        html.Append("</main></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Only the value is encoded; the name goes in as it is, so it must stay a literal from this
    /// class.
    /// </summary>
    private static void Hidden(StringBuilder html, string name, string value) =>
        html.Append("<input type=\"hidden\" name=\"").Append(name).Append("\" value=\"").Append(Encode(value)).Append("\">");

    /// <summary>
    /// Also encodes quotation marks, which the double-quoted attributes above depend on: a quote in
    /// a name cannot end its value attribute early.
    /// </summary>
    private static string Encode(string value) => HtmlEncoder.Default.Encode(value);
}
