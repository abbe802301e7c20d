using Microsoft.AspNetCore.Http;

namespace Zorvane.Server.Api;

/// <summary>A refusal the client is told about: an HTTP status, a code to act on and one plain sentence.</summary>
public sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;

    public static ApiException BadRequest(string message) => new(StatusCodes.Status400BadRequest, "bad_request", message);
    public static ApiException Unauthorized() => new(StatusCodes.Status401Unauthorized, "unauthorized", "Sign in: this needs a player's key (Authorization: Bearer <key>).");
    public static ApiException SongUnknown(string song) => new(StatusCodes.Status404NotFound, "song_unknown", "The server has no board for the song \"" + Clip(song) + "\".");
    public static ApiException TooLarge(long limit) => new(StatusCodes.Status413PayloadTooLarge, "too_large", "The request body is larger than the " + limit + " bytes the server takes.");

    /// <summary>A client's text quoted back in a message, cut so a huge one does not make a huge answer.</summary>
    public static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>The body of every error answer.</summary>
public sealed record ErrorBody(string Error, string Message);
