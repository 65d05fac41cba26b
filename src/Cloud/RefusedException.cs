/*
 * Carries a failed HTTP reply as an exception with its status, an error code and a message.
 * FromAsync builds it from the reply's JSON body and falls back to the status line when that body
 * can't be used.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud;

/// <summary>An HTTP call the service answered with an error; the message is the service's own.</summary>
public sealed class RefusedException : CloudException
{
    public RefusedException(HttpStatusCode status, string error, string message)
        : base(message)
    {
        Status = status;
        Error = error;
    }

    public HttpStatusCode Status { get; }

    /// <summary>The service's stable error code, such as "not_found".</summary>
    public string Error { get; }

    internal static async Task<RefusedException> FromAsync(HttpResponseMessage response)
    {
        // An empty or non-JSON body ends in the catch and a literal JSON null skips the return;
        // both reach the fallback.
        try
        {
            var reply = await response.Content.ReadFromJsonAsync<ErrorReply>(JsonSerializerOptions.Web).ConfigureAwait(false);
            if (reply is not null)
                return new RefusedException(response.StatusCode, reply.Error, reply.Message);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException)
        {
        }
        // A 502 without a usable body gets the code "http_502".
        return new RefusedException(response.StatusCode, "http_" + (int)response.StatusCode, $"the service answered {(int)response.StatusCode} {response.ReasonPhrase}");
    }
}
