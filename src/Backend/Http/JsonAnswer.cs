using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Http;

/// <summary>Writes JSON answers with a known length, and the error object every failure carries.</summary>
internal static class JsonAnswer
{
    private static readonly JsonWriterOptions WriterOptions = new() { SkipValidation = false };

    /// <summary>
    /// Every JSON answer is for its caller alone and of the moment (a token, a player's record, a listing): no cache,
    /// shared or private, may keep it.
    /// </summary>
    public static async Task WriteAsync(HttpContext ctx, int status, Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(writer);
        }
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.WrittenCount;
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, ctx.RequestAborted);
    }

    /// <summary>{"error": {"code", "name", "message"}}; the code is the HTTP status.</summary>
    public static Task WriteErrorAsync(HttpContext ctx, int status, string name, string message, int retryAfterSeconds = 0)
    {
        if (retryAfterSeconds > 0) ctx.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (status == 401) ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return WriteAsync(ctx, status, w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("error");
            w.WriteNumber("code", status);
            w.WriteString("name", name);
            w.WriteString("message", message);
            w.WriteEndObject();
            w.WriteEndObject();
        });
    }

    /// <summary>The error name and message for a status the framework set (no route, wrong method ...).</summary>
    public static (string Name, string Message) Describe(int status) => status switch
    {
        400 => ("BadRequest", "The request is malformed."),
        401 => ("Unauthorized", "A valid bearer token is required."),
        403 => ("Forbidden", "This request is not allowed."),
        404 => ("NotFound", "There is nothing at this address."),
        405 => ("MethodNotAllowed", "This address does not take that method."),
        408 => ("RequestTimeout", "The request took too long."),
        411 => ("LengthRequired", "The request needs a length."),
        413 => ("PayloadTooLarge", "The request body is too large."),
        415 => ("UnsupportedMediaType", "The request body has the wrong content type."),
        429 => ("TooManyRequests", "Too many requests; try again later."),
        431 => ("RequestHeaderFieldsTooLarge", "The request headers are too large."),
        503 => ("ServiceUnavailable", "The server is shutting down."),
        507 => ("InsufficientStorage", "The server's disk is full; try again later."),
        _ when status >= 500 => ("InternalError", "The server could not answer this request."),
        _ => ("Error", "The request failed."),
    };
}
