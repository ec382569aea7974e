using Backend.Data;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Backend.Http;

/// <summary>
/// The first step of every request: refuses path tricks and oversized bodies before any handler runs, and turns
/// every failure into the error object. Logs name the method, path and outcome only; never headers or bodies.
/// </summary>
internal sealed class RequestGuard(int maxBodyBytes, IStorage storage, ILogger log)
{
    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            if (HasPathTrick(ctx))
                throw new ApiException(404, "NotFound", "There is nothing at this address.");
            // The operator's upload sets its own limit once the sender is known to be signed in.
            if (ctx.Request.ContentLength > maxBodyBytes && !ctx.Request.Path.Equals(BackendRoutes.OpsSpecUpload, StringComparison.Ordinal))
                throw RequestBody.TooLarge(maxBodyBytes);
            await next(ctx);
        }
        catch (ApiException e)
        {
            log.LogDebug("Refused {Method} {Path}: {Status} {Name}", ctx.Request.Method, ctx.Request.Path.Value, e.Status, e.Name);
            await TryWriteAsync(ctx, e.Status, e.Name, e.Message, e.RetryAfterSeconds);
        }
        catch (BadHttpRequestException e)
        {
            var (name, message) = JsonAnswer.Describe(e.StatusCode);
            log.LogDebug("Bad request {Method} {Path}: {Status}", ctx.Request.Method, ctx.Request.Path.Value, e.StatusCode);
            await TryWriteAsync(ctx, e.StatusCode, name, message, 0);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client has gone; there is no one to answer.
        }
        catch (ObjectDisposedException)
        {
            await TryWriteAsync(ctx, 503, "ServiceUnavailable", "The server is shutting down.", 0);
        }
        catch (Exception e) when (storage.FaultOf(e) is { } fault)
        {
            // The storage has logged the fault once; each refused request is only a debug line.
            log.LogDebug("Refused {Method} {Path}: storage fault", ctx.Request.Method, ctx.Request.Path.Value);
            await TryWriteAsync(ctx, fault.Status, fault.Name, fault.Message, fault.RetryAfterSeconds);
        }
        catch (Exception e)
        {
            log.LogError("Request {Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name, e.Message);
            await TryWriteAsync(ctx, 500, "InternalError", "The server could not answer this request.", 0);
        }
    }

    private static async Task TryWriteAsync(HttpContext ctx, int status, string name, string message, int retryAfter)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        try
        {
            await JsonAnswer.WriteErrorAsync(ctx, status, name, message, retryAfter);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Encoded slashes, backslashes, encoded dots and dot segments in the path as sent. The server would otherwise
    /// normalise some of them away, so a request could reach a path other than the one it names.
    /// </summary>
    public static bool HasPathTrick(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw)) raw = ctx.Request.Path.Value ?? "";
        var query = raw.IndexOf('?');
        var path = query >= 0 ? raw.AsSpan(0, query) : raw.AsSpan();
        if (path.Contains('\\')) return true;
        if (path.Contains("%2f", StringComparison.OrdinalIgnoreCase) || path.Contains("%5c", StringComparison.OrdinalIgnoreCase) ||
            path.Contains("%2e", StringComparison.OrdinalIgnoreCase) || path.Contains("%00", StringComparison.Ordinal))
            return true;
        foreach (var range in path.Split('/'))
        {
            var segment = path[range];
            if (segment is "." or "..") return true;
        }
        return false;
    }
}
