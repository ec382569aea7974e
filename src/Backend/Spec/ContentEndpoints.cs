using System.Globalization;
using Backend.Config;
using Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Spec;

/// <summary>
/// The content server: GET "{project}/{project}-spec-{version}.json" below <see cref="BackendRoutes.Content"/>.
/// Documents come from the database, never from the file system, and only names of exactly that form are looked up.
/// </summary>
internal sealed class ContentEndpoints(BackendServices s)
{
    public void Map(IEndpointRouteBuilder app)
    {
        // HEAD answers as GET without the body: clients and caches ask it for the length and the ETag.
        app.MapMethods(BackendRoutes.Content + "/{project}/{file}", [HttpMethods.Get, HttpMethods.Head], GetSpecAsync);
    }

    private async Task GetSpecAsync(HttpContext ctx)
    {
        var project = (string)ctx.Request.RouteValues["project"]!;
        var file = (string)ctx.Request.RouteValues["file"]!;
        if (!TryParseName(project, file, out var version)) throw NotFound();
        var doc = s.Storage.Read(r => SpecStore.Find(r, project, version)) ?? throw NotFound();

        ctx.Response.Headers.ETag = doc.ETag;
        // A published version never changes.
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        if (ctx.Request.Headers.IfNoneMatch.Contains(doc.ETag))
        {
            ctx.Response.StatusCode = 304;
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = doc.Body.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await ctx.Response.Body.WriteAsync(doc.Body, ctx.RequestAborted);
    }

    internal static bool TryParseName(string project, string file, out int version)
    {
        version = 0;
        if (!BackendConfig.ProjectIdPattern().IsMatch(project)) return false;
        var prefix = project + "-spec-";
        if (!file.StartsWith(prefix, StringComparison.Ordinal) || !file.EndsWith(".json", StringComparison.Ordinal)) return false;
        var digits = file.AsSpan(prefix.Length, file.Length - prefix.Length - 5);
        return digits.Length is > 0 and <= 9 && digits[0] != '0' &&
               int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }

    private static ApiException NotFound() => new(404, "NotFound", "There is no such balance document.");
}
