/*
 * Serves reading and replacing JSON documents for signed-in callers. Both handlers check the names
 * first, then the rules for the caller's uid, and only then touch the store or the request body.
 * PUT also bounds the body's size and requires a JSON object before storing its text, which GET
 * later returns without parsing it again.
 */
using System.Text;
using System.Text.Json;
using Hillfire.Backend.Rules;
using Hillfire.Backend.Storage;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Hillfire.Backend.Apis;

/// <summary>The document store: one JSON object per collection and id, replaced whole by PUT.</summary>
public static class DocumentsApi
{
    public const int MaxDocumentBytes = 1024 * 1024;

    public static void MapDocumentsApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(Routes.Documents).RequireAuthorization();

        group.MapGet("/{collection}/{id}", async (string collection, string id, HttpContext http, IDocumentStore documents, PathRules rules) =>
        {
            if (CheckNames(collection, id) is { } refused)
                return refused;
            // Decided before the lookup, so a caller without permission gets 403 whether or not
            // the document exists.
            if (!rules.CanReadDocument(Uid(http), collection, id))
                return Forbidden(collection, id);
            return await documents.GetAsync(collection, id) is { } body
                ? Results.Text(body, "application/json", Encoding.UTF8)
                : Errors.Status(StatusCodes.Status404NotFound, "not_found", $"no document \"{id}\" in \"{collection}\"");
        });

        group.MapPut("/{collection}/{id}", async (string collection, string id, HttpRequest request, IDocumentStore documents, PathRules rules) =>
        {
            if (CheckNames(collection, id) is { } refused)
                return refused;
            if (!rules.CanWriteDocument(Uid(request.HttpContext), collection, id))
                return Forbidden(collection, id);
            // Kestrel refuses a declared length above the limit before the body is read, and stops a body
            // without a length once it passes the limit.
            if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = MaxDocumentBytes;
            // A body of exactly 1048576 bytes passes and one more is refused. Without a declared
            // length the comparison with null is false, and the limit set above acts during
            // parsing instead.
            if (request.ContentLength > MaxDocumentBytes)
                return TooLarge();
            string body;
            try
            {
                using var document = await JsonDocument.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted);
                // Valid JSON such as an array, a string or null is refused here, as its root is
                // not an object.
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    return Errors.BadRequest("not_an_object", "a document must be one JSON object");
                // Takes the object's text as sent, with its inner spacing and property order. It
                // must be copied out here, because the parsed document is disposed when the try
                // block ends.
                body = document.RootElement.GetRawText();
            }
            catch (JsonException)
            {
                return Errors.BadRequest("not_json", "the body is not JSON");
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // Reached when the server stops a body while it is being read, so both ways of
                // exceeding the limit give the same reply.
                return TooLarge();
            }
            await documents.PutAsync(collection, id, body);
            return Results.NoContent();
        });
    }

    /// <summary>
    /// A user without a sub claim yields an empty uid, which the rules then judge like any other.
    /// </summary>
    private static string Uid(HttpContext http) => http.User.FindFirst(JwtRegisteredClaimNames.Sub)?.Value ?? "";

    private static IResult Forbidden(string collection, string id) =>
        Errors.Status(StatusCodes.Status403Forbidden, DbErrors.PermissionDenied, $"the rules do not allow this on document \"{id}\" of \"{collection}\"");

    private static IResult TooLarge() =>
        Errors.Status(StatusCodes.Status413PayloadTooLarge, "too_large", $"a document is at most {MaxDocumentBytes} bytes");

    /// <summary>
    /// Returns null when both names are acceptable, which lets the handlers go on; otherwise a 400
    /// with the first error, the collection's before the id's.
    /// </summary>
    private static IResult? CheckNames(string collection, string id)
    {
        var error = DbPath.CheckKey(collection) ?? DbPath.CheckKey(id);
        return error is null ? null : Errors.BadRequest("invalid_name", error);
    }
}
