/*
 * Answers one POST route: a form naming a studio and an app is matched against the configured
 * family-policy entries, and the match goes out as JSON. CheckAsync first applies the address's
 * rate limit, then checks the content type, and only then reads the form, whose keys and values it
 * checks with the help of Field. Refusals are thrown as ApiException, so the answer is written
 * only once an entry is found. The entries come from the current settings at each request.
 */
using Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Backend.FamilyPolicy;

/// <summary>The family-policy server: answers whether an app's listing needs the age gate.</summary>
internal sealed class FamilyPolicyEndpoints(BackendServices s)
{
    private const int FieldMaxLength = 128;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(BackendRoutes.FamilyPolicy, CheckAsync);
    }

    private async Task CheckAsync(HttpContext ctx)
    {
        s.FamilyPolicyPerAddress.Acquire(BackendServices.AddressOf(ctx), "family-policy");
        if (!RequestBody.IsForm(ctx))
            throw new ApiException(415, "UnsupportedMediaType", "The check must be sent as a form (application/x-www-form-urlencoded or multipart/form-data).");
        // The limits must be in place before the form is read, since ReadFormAsync parses through
        // this feature.
        ctx.Features.Set<IFormFeature>(new FormFeature(ctx.Request, new FormOptions
        {
            ValueCountLimit = 16,
            KeyLengthLimit = FieldMaxLength,
            ValueLengthLimit = 4096,
            MultipartBodyLengthLimit = s.Config.MaxBodyBytes,
            MultipartHeadersLengthLimit = 4096,
        }));
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            throw RequestBody.TooLarge(s.Config.MaxBodyBytes);
        }
        catch (InvalidDataException)
        {
            throw ApiException.BadRequest("InvalidBody", "The form could not be read.");
        }
        if (form.Files.Count > 0) throw ApiException.BadRequest("InvalidBody", "The form takes no files.");
        // A repeated key appears only once in Keys, so repeats get past this loop and are refused
        // by the count check in Field.
        foreach (var key in form.Keys)
        {
            if (key != "studio_id" && key != "app_id") throw ApiException.BadRequest("UnknownKey", "The form takes only studio_id and app_id.");
        }
        var studio = Field(form, "studio_id");
        var appId = Field(form, "app_id");
        var entry = s.Settings.Current.Config.FamilyPolicy.Find(a => a.StudioId == studio && a.AppId == appId)
                    ?? throw new ApiException(404, "UnknownApp", "No app is registered under this studio and app id.");
        await JsonAnswer.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("id", entry.Id);
            w.WriteString("app_name", entry.AppName);
            w.WriteNumber("popup_on_android", entry.PopupOnAndroid);
            w.WriteNumber("popup_on_ios", entry.PopupOnIos);
            w.WriteEndObject();
        });
    }

    private static string Field(IFormCollection form, string key)
    {
        var values = form[key];
        // A missing key has a count of 0 and "app_id=a&app_id=b" a count of 2; both are refused,
        // as is a single empty value.
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
            throw ApiException.BadRequest("MissingField", $"\"{key}\" is required once.");
        if (values[0]!.Length > FieldMaxLength)
            throw ApiException.BadRequest("TooLong", $"\"{key}\" is longer than {FieldMaxLength} characters.");
        return values[0]!;
    }
}
