using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Framelink.Server.Common;

/// <summary>Typed results shared by the handlers.</summary>
internal static class Answers
{
    public static JsonHttpResult<Envelope> Ok(object? data) => TypedResults.Json(Envelope.Success(data));

    /// <summary>A refusal for an endpoint whose caller reads the envelope: status 200, "error", one message.</summary>
    public static JsonHttpResult<Envelope> Refused(string message, object? data = null)
        => TypedResults.Json(Envelope.Error(message, data));

    /// <summary>A refusal for an endpoint whose caller reads only the status; the envelope still says why.</summary>
    public static JsonHttpResult<Envelope> Status(int status, string message, object? data = null)
        => TypedResults.Json(Envelope.Error(message, data), statusCode: status);

    public static JsonHttpResult<Envelope> Forbidden(string message) => Status(StatusCodes.Status403Forbidden, message);
    public static JsonHttpResult<Envelope> NotFound(string message) => Status(StatusCodes.Status404NotFound, message);
    public static JsonHttpResult<Envelope> BadRequest(string message) => Status(StatusCodes.Status400BadRequest, message);
    public static JsonHttpResult<Envelope> TooLarge(string message) => Status(StatusCodes.Status413PayloadTooLarge, message);
}
