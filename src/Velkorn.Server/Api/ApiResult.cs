/*
 * Represents an API answer and writes it to the HTTP response as JSON. Ok, Refuse and Invalid
 * build an answer per call, while the fixed refusals are shared static instances. WriteAsync sends
 * Status as the HTTP status and wraps the other three values in Envelope, which forms the body.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Velkorn.Server.Api;

/// <summary>One answer: the HTTP status and the envelope "code", "message", "data".</summary>
public sealed record ApiResult(int Status, int Code, string Message, object? Data)
{
    /// <summary>
    /// Nulls are written too, so a refusal still has its data key, with the value null.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // The client's reader takes the texts as they are; keep non-ASCII readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static ApiResult Ok(object? data) => new(StatusCodes.Status200OK, ApiCodes.Ok, "ok", data);

    public static ApiResult Refuse(int code, string message) => new(StatusCodes.Status200OK, code, message, null);

    public static ApiResult Invalid(string detail) => Refuse(ApiCodes.InvalidRequest, "Invalid request: " + detail);

    public static readonly ApiResult Unauthorized = new(StatusCodes.Status401Unauthorized, ApiCodes.Unauthorized, "Please sign in again.", null);
    public static readonly ApiResult Forbidden = new(StatusCodes.Status403Forbidden, ApiCodes.Forbidden, "Request signature rejected.", null);
    public static readonly ApiResult NotFound = new(StatusCodes.Status404NotFound, ApiCodes.NotFound, "No such endpoint.", null);
    public static readonly ApiResult TooLarge = new(StatusCodes.Status413PayloadTooLarge, ApiCodes.TooLarge, "The request is too large.", null);
    public static readonly ApiResult TooManyRequests = new(StatusCodes.Status429TooManyRequests, ApiCodes.TooManyRequests, "Too many requests. Please wait a moment and try again.", null);
    public static readonly ApiResult InternalError = new(StatusCodes.Status500InternalServerError, ApiCodes.InternalError, "Something went wrong on the server. Please try again later.", null);

    public async Task WriteAsync(HttpContext ctx)
    {
        // Once the response has started, its status and headers can no longer change, so this
        // answer is dropped.
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        // The body goes last because its first write sends the headers. A client that disconnects
        // cancels the write through RequestAborted.
        await JsonSerializer.SerializeAsync(ctx.Response.Body, new Envelope(Code, Message, Data), Json, ctx.RequestAborted);
    }

    /// <summary>
    /// The names are set by attribute because Json has no naming policy and would otherwise write
    /// Code, Message and Data.
    /// </summary>
    private sealed record Envelope(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("message")] string Message,
        [property: JsonPropertyName("data")] object? Data);
}
