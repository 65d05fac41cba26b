/*
 * Shapes error replies for the endpoints: each helper ends in Status, which sends the code and
 * message as an ErrorReply JSON body.
 */
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Apis;

internal static class Errors
{
    public static IResult BadRequest(string error, string message) => Status(StatusCodes.Status400BadRequest, error, message);

    public static IResult Unauthorized(string error, string message) => Status(StatusCodes.Status401Unauthorized, error, message);

    public static IResult Status(int status, string error, string message) => Results.Json(new ErrorReply(error, message), statusCode: status);
}
