/*
 * Shows the shared settings as a form and applies what is posted back. Values carries the settings
 * as text in both directions: Of renders it from a configuration, SaveAsync reads it from the
 * form, and Build turns it into a validated BackendConfig. A save builds and compares first, then
 * stores the settings through s.Settings, then writes the file and updates s.Config under a lock,
 * and last audits, logs and redirects. Input that Build rejects is shown again with the reason,
 * before anything has been stored.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Config;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Backend.Ops;

/// <summary>
/// The ad conditions and the client version policy. A change is checked as the configuration file is, stored in
/// the database for every server (each answers with it within a second), saved to the file as well, and served by
/// this server from the next request on.
/// </summary>
internal sealed class OpsSettingsPage(BackendServices s, OpsEndpoints pages, string? configPath)
{
    private const string Path = BackendRoutes.Ops + "/settings";
    /// <summary>
    /// Copies the options of the configuration file and changes only the indentation, so the text
    /// shown in the form can be read back with FileJson.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new(BackendConfig.FileJson) { WriteIndented = true };
    /// <summary>
    /// Keeps two saves on this instance from interleaving their file write and their update of
    /// s.Config. The database save stays outside, as a lock cannot span an await.
    /// </summary>
    private readonly object _saving = new();

    /// <summary>
    /// Strings throughout, so that a rejected form can be shown again with what the operator typed,
    /// even where it is no number or no JSON.
    /// </summary>
    private sealed record Values(string MinVersion, string MaxVersion, string AdStatisticsLog, string Banner, string Continuous, string Interstitial);

    /// <summary>
    /// Used for display and for both sides of the comparison in SaveAsync. As both sides are
    /// rendered alike, spacing in the posted JSON does not count as a change.
    /// </summary>
    private static Values Of(SharedConfig c) => new(
        c.ClientVersion.MinVersion.ToString(CultureInfo.InvariantCulture), c.ClientVersion.MaxVersion.ToString(CultureInfo.InvariantCulture),
        c.AdStatisticsLog, JsonSerializer.Serialize(c.Banner, Indented), JsonSerializer.Serialize(c.Continuous, Indented),
        JsonSerializer.Serialize(c.Interstitial, Indented));

    public Task ShowAsync(HttpContext ctx, OpsSession session) =>
        WriteFormAsync(ctx, session, 200, Of(s.Settings.Current.Config), null, ctx.Request.Query["saved"] == "1" ? "Saved. The next version check and login use these values." : null);

    private Task WriteFormAsync(HttpContext ctx, OpsSession session, int status, Values v, string? error, string? ok)
    {
        var h = new OpsHtml().Heading("Ads & versions").Notice(error, true).Notice(ok, false)
            .FormStart(Path, session.Csrf, " class=\"panel\"")
            .Raw("<h2>Client version policy</h2><div class=\"fields\">")
            .Raw("<label>clientVersion.minVersion<input name=\"minVersion\" inputmode=\"numeric\" required").Attr("value", v.MinVersion).Raw("></label>")
            .Raw("<label>clientVersion.maxVersion<input name=\"maxVersion\" inputmode=\"numeric\" required").Attr("value", v.MaxVersion).Raw("></label>")
            .Raw("<label>adStatisticsLog<input name=\"adStatisticsLog\" maxlength=\"16\"").Attr("value", v.AdStatisticsLog).Raw("></label></div>")
            .Raw("<p class=\"muted\">Clients below the minimum must update; below the maximum they are offered the update.</p>")
            .Raw("<h2>Ad conditions of the login answer</h2><p class=\"muted\">Each list is JSON, as in the configuration file.</p>");
        Area(h, "banner", v.Banner);
        Area(h, "continuous", v.Continuous);
        Area(h, "interstitial", v.Interstitial);
        h.Raw("<button type=\"submit\">Save</button></form>");
        if (configPath == null) h.Raw("<p class=\"muted\">This server was given its configuration in memory: changes are kept in the database, not in a file.</p>");
        return OpsHtml.WritePageAsync(ctx, status, "Ads & versions", "/settings", session, h);
    }

    /// <summary>
    /// The JSON is encoded as element text; the browser decodes it for editing and posts it back
    /// under the same field name that SaveAsync reads.
    /// </summary>
    private static void Area(OpsHtml h, string name, string value) =>
        h.Raw("<label class=\"wide\">").Text(name).Raw("<textarea spellcheck=\"false\"").Attr("name", name).Attr("rows", "8").Raw(">").Text(value).Raw("</textarea></label>");

    public async Task SaveAsync(HttpContext ctx, OpsSession session, IFormCollection form)
    {
        // A field missing from the post reads as empty text, which Whole and List then reject with
        // a message naming the field.
        string F(string key) => (string?)form[key] ?? "";
        // The numbers are trimmed because Whole accepts no surrounding spaces.
        var posted = new Values(F("minVersion").Trim(), F("maxVersion").Trim(), F("adStatisticsLog"), F("banner"), F("continuous"), F("interstitial"));
        BackendConfig next;
        try
        {
            // Whole and List report bad input as InvalidDataException, the one type caught here;
            // its message is shown to the operator, and other exceptions pass through.
            next = Build(posted);
        }
        catch (InvalidDataException e)
        {
            await WriteFormAsync(ctx, session, 400, posted, "Not saved: " + e.Message, null);
            return;
        }
        // Compares the stored settings with the built ones, not with the raw post, so both sides
        // have the same formatting.
        var changes = Changes(Of(s.Settings.Current.Config), Of(SharedConfig.Of(next)));
        if (changes.Count == 0)
        {
            await WriteFormAsync(ctx, session, 200, posted, null, "Nothing changed.");
            return;
        }
        // Comes before the file and s.Config: if it throws, neither of those has been touched.
        await s.Settings.SaveAsync(SharedConfig.Of(next));
        lock (_saving)
        {
            // Writes the complete configuration, not just the shared settings, so the other values
            // in the file are carried over from s.Config by way of Build.
            if (configPath != null) OwnerOnlyFile.Write(configPath, JsonSerializer.SerializeToUtf8Bytes(next, BackendConfig.FileJson));
            SharedConfig.Of(next).ApplyTo(s.Config);
        }
        // Gives, for example, "changed clientVersion.minVersion 12 → 13; banner".
        var what = "changed " + string.Join("; ", changes);
        await pages.AuditAsync(session.Operator, ctx, what);
        s.Log.LogInformation("Operator {Operator} {Change}", session.Operator, what);
        await OpsEndpoints.Redirect(ctx, Path + "?saved=1");
    }

    /// <summary>The running configuration with the stored settings and the posted values, checked by the same rules as the file.</summary>
    private BackendConfig Build(Values v)
    {
        // The round trip through JSON makes a separate copy, so a value that fails further down
        // leaves s.Config unchanged. The stored settings are laid over the copy and the posted
        // values over those; the later one wins.
        var next = JsonSerializer.Deserialize<BackendConfig>(JsonSerializer.SerializeToUtf8Bytes(s.Config, BackendConfig.FileJson), BackendConfig.FileJson)!;
        s.Settings.Current.Config.ApplyTo(next);
        next.ClientVersion = new ClientVersionPolicy { MinVersion = Whole("clientVersion.minVersion", v.MinVersion), MaxVersion = Whole("clientVersion.maxVersion", v.MaxVersion) };
        next.AdStatisticsLog = v.AdStatisticsLog;
        next.Banner = List<AdInfoRecord>("banner", v.Banner);
        next.Continuous = List<ContinuousAdInfoRecord>("continuous", v.Continuous);
        next.Interstitial = List<InterstitialAdInfoRecord>("interstitial", v.Interstitial);
        // Runs last because it has to judge the posted values, not the ones they replace.
        next.Validate();
        return next;
    }

    /// <summary>
    /// Takes digits with an optional leading sign: "-5" parses, while "", "1.0", "1,000" and
    /// 3000000000, which exceeds an int, are rejected.
    /// </summary>
    private static int Whole(string field, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new InvalidDataException($"{field} must be a whole number; \"{text}\" is not.");

    private static List<T> List<T>(string field, string json)
    {
        try
        {
            // The JSON text null parses without an error and yields a null reference, hence the
            // separate check.
            return JsonSerializer.Deserialize<List<T>>(json, BackendConfig.FileJson) ?? throw new InvalidDataException($"{field} must be a list, not null.");
        }
        catch (JsonException e)
        {
            // The path starts with $ for the whole document. "$[2].x" in the field banner becomes
            // " at banner[2].x", and a bare "$" adds nothing.
            var at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : " at " + field + e.Path[1..];
            throw new InvalidDataException($"{field} is not a valid list of records{at}: {FirstSentence(e.Message)}", e);
        }
    }

    private static string FirstSentence(string message)
    {
        // System.Text.Json appends the path and line position after its first sentence. Cutting
        // after the first full stop that is followed by a space drops them; a message without one
        // is kept whole.
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }

    private static List<string> Changes(Values before, Values after)
    {
        var list = new List<string>();
        // The single values are listed as before and after, while the lists, which can be many
        // lines of JSON, are only named.
        void Compare(string field, string a, string b, bool show)
        {
            if (a != b) list.Add(show ? $"{field} {a} → {b}" : field);
        }
        Compare("clientVersion.minVersion", before.MinVersion, after.MinVersion, true);
        Compare("clientVersion.maxVersion", before.MaxVersion, after.MaxVersion, true);
        Compare("adStatisticsLog", before.AdStatisticsLog, after.AdStatisticsLog, true);
        Compare("banner", before.Banner, after.Banner, false);
        Compare("continuous", before.Continuous, after.Continuous, false);
        Compare("interstitial", before.Interstitial, after.Interstitial, false);
        return list;
    }
}
