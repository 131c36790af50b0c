using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace SongGuess.Server.Hosting;

/// <summary>
/// A refused request. Thrown anywhere inside a handler; the pipeline turns it into the status
/// and a {"error": "..."} body, and nothing has been written by then.
/// </summary>
internal sealed class ApiError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static ApiError BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ApiError Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
    public static ApiError NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    /// <summary>Well formed, but not now: a claim not open yet, a level skipped, nothing left to draw.</summary>
    public static ApiError Conflict(string message) => new(StatusCodes.Status409Conflict, message);
    public static ApiError TooLarge(string message) => new(StatusCodes.Status413PayloadTooLarge, message);
}

internal sealed record ErrorReply([property: JsonPropertyName("error")] string Error);

[JsonSerializable(typeof(ErrorReply))]
internal sealed partial class HostingJson : JsonSerializerContext;
