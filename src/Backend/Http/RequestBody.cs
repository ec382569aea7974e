/*
 * Checks a request body's content type and reads the body into memory under a byte limit.
 * RequireJson and IsForm look only at the header and leave the body unread, so either can run
 * before ReadUtf8Async, which consumes the stream. A refusal is thrown as an ApiException, which
 * RequestGuard turns into the error answer.
 */
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Backend.Http;

/// <summary>Reads a request body within the size limit and checks its content type and encoding.</summary>
internal static class RequestBody
{
    public static void RequireJson(HttpContext ctx)
    {
        // A missing or malformed header fails the parse and is refused too. The charset may be
        // absent, but one that is named must be utf-8, in any letter case.
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type) ||
            !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase) ||
            (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
        {
            throw new ApiException(415, "UnsupportedMediaType", "The body must be sent as application/json in UTF-8.");
        }
    }

    public static bool IsForm(HttpContext ctx)
    {
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type)) return false;
        return type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) ||
               type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The whole body as valid UTF-8 bytes; 413 past <paramref name="limit"/>, 400 for broken encoding.</summary>
    public static async Task<byte[]> ReadUtf8Async(HttpContext ctx, int limit)
    {
        var declared = ctx.Request.ContentLength;
        // Without a declared length this comparison with null is false, so the loop below has to
        // enforce the limit.
        if (declared > limit) throw TooLarge(limit);
        var buffer = new byte[declared ?? Math.Min(4096, limit + 1)];
        var length = 0;
        var body = ctx.Request.Body;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (declared.HasValue)
                    {
                        // Declared length reached: anything more is a protocol fault the server catches itself.
                        break;
                    }
                    if (buffer.Length > limit) throw TooLarge(limit);
                    // Growth stops at limit + 1, the one extra byte that proves a body too large:
                    // with a limit of 10000 the buffer goes 4096, 8192, 10001.
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, limit + 1));
                }
                var read = await body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted);
                if (read == 0) break;
                length += read;
                if (length > limit) throw TooLarge(limit);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            throw TooLarge(limit);
        }
        // Cuts off the unfilled tail, whose zero bytes would pass as valid UTF-8.
        if (length != buffer.Length) Array.Resize(ref buffer, length);
        if (!Utf8.IsValid(buffer)) throw ApiException.BadRequest("InvalidBody", "The body is not valid UTF-8.");
        return buffer;
    }

    public static ApiException TooLarge(int limit) =>
        new(413, "PayloadTooLarge", $"The request body is larger than {limit} bytes.");
}
