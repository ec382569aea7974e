/*
 * Takes a balance document from upload to publication in two requests. CheckAsync validates the
 * upload, keeps it with the operator's session together with the version it was compared against,
 * and shows the differences; PublishAsync takes it out again and publishes it only if that version
 * is still the latest. The confirming form carries just the id of the waiting document, so the
 * bytes published are the bytes that were checked. ListAsync shows the published versions and also
 * serves as the answer when either step turns the operator back, with status 400 or 409.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Spec;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Backend.Ops;

/// <summary>Balance documents: the published versions, and an upload that is checked and compared before it is published.</summary>
internal sealed class OpsSpecPages(BackendServices s, OpsEndpoints pages)
{
    private const string Path = BackendRoutes.Ops + "/specs";

    public Task ListAsync(HttpContext ctx, OpsSession session, string? error, bool published, int status = 200)
    {
        var versions = s.Storage.Read(r => OpsQueries.SpecVersions(r, s.Config.ProjectId));
        var h = new OpsHtml().Heading("Balance documents").Notice(error, true);
        // The query sorts by version, highest first, so index 0 is the latest. The flag alone is
        // not enough, since the list may be empty.
        if (published && versions.Count > 0)
            h.Notice("Published version " + versions[0].Version.ToString(CultureInfo.InvariantCulture) + ". Clients take it at their next start.", false);
        // The multipart encoding is required for the browser to send the content of the file and
        // not merely its name.
        h.FormStart(Path + "/check", session.Csrf, " class=\"panel fields\" enctype=\"multipart/form-data\"")
            .Raw("<label>New document (JSON)<input type=\"file\" name=\"document\" accept=\".json,application/json\" required></label>")
            .Raw("<button type=\"submit\">Check and compare</button></form>");
        if (versions.Count == 0) h.Raw("<p class=\"muted\">No document is published.</p>");
        else
        {
            // For a project p, version 7 is listed as served at p/p-spec-7.json below
            // BackendRoutes.Content.
            h.TableStart("Version", "Published (UTC)", "Bytes", "Served at");
            foreach (var v in versions)
                h.Row(v.Version.ToString(CultureInfo.InvariantCulture), OpsEndpoints.Time(v.PublishedMs), v.Bytes.ToString(CultureInfo.InvariantCulture),
                    BackendRoutes.Content + "/" + s.Config.ProjectId + "/" + s.Config.ProjectId + "-spec-" + v.Version.ToString(CultureInfo.InvariantCulture) + ".json");
            h.TableEnd();
        }
        return OpsHtml.WritePageAsync(ctx, status, "Balance", "/specs", session, h);
    }

    public async Task CheckAsync(HttpContext ctx, OpsSession session, IFormCollection form)
    {
        var file = form.Files["document"];
        // Null when the form has no such file field; the length is zero when the chosen file is
        // empty.
        if (file == null || file.Length == 0)
        {
            await ListAsync(ctx, session, "Choose a document to upload.", false, 400);
            return;
        }
        byte[] body;
        try
        {
            var raw = new byte[file.Length];
            // A stream may deliver the upload in pieces, so a plain read could leave the end of
            // the buffer as zeros; this call continues until the buffer is full.
            await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(raw, ctx.RequestAborted);
            // From here on the returned bytes are used, not the raw upload: they are what is
            // compared, kept and published.
            body = SpecStore.CheckDocument(raw);
        }
        catch (InvalidDataException e)
        {
            await ListAsync(ctx, session, "Not published: " + e.Message, false, 400);
            return;
        }
        var project = s.Config.ProjectId;
        var (version, current) = s.Storage.Read(r =>
        {
            var v = SpecStore.LatestVersion(r, project);
            // A version of 0 means that nothing is published yet, so there is no document to look
            // up.
            return (v, v > 0 ? SpecStore.Find(r, project, v) : null);
        });
        // The version is recorded so that PublishAsync can tell whether another one came out in
        // between. OpsSessionStore holds one waiting document per session, so a second check
        // replaces the first, and the id on the earlier page no longer matches.
        var pending = new PendingSpec(OpsAccess.NewToken(), body, version, file.FileName);
        await pages.Access.SetPendingAsync(session, pending);

        using var next = JsonDocument.Parse(body);
        // With no published document the comparison runs against an empty JSON object.
        using var old = JsonDocument.Parse(current?.Body ?? "{}"u8.ToArray());
        var tables = SpecDiff.Compare(old.RootElement, next.RootElement);
        var h = new OpsHtml().Heading("Check the new balance document")
            .Notice("“" + file.FileName + "” passes the checks. Below is what it changes against version " + version.ToString(CultureInfo.InvariantCulture) + ".", false)
            .TableStart("Table", "Change", "Rows before", "Rows after", "Rows changed");
        var anyChange = false;
        foreach (var t in tables)
        {
            anyChange |= t.Status != "unchanged";
            // Written by hand because Row cannot set classes: the status picks the colour through
            // the status- rules in Css, and the counts are aligned right.
            h.Raw("<tr><td>").Text(t.Name).Raw("</td><td class=\"status-").Raw(t.Status).Raw("\">").Text(t.Status).Raw("</td><td class=\"num\">")
                .Text(t.OldRows).Raw("</td><td class=\"num\">").Text(t.NewRows).Raw("</td><td class=\"num\">").Text(t.RowsChanged).Raw("</td></tr>");
        }
        h.TableEnd();
        foreach (var t in tables)
        {
            // A table without cell differences appears only in the summary above.
            if (t.Cells.Count == 0) continue;
            h.Raw("<h2>").Text(t.Name).Raw("</h2>").TableStart("Row", "Column", "Before", "After");
            // The dash stands for a cell that has no value on that side, which tells it apart from
            // an empty string.
            foreach (var c in t.Cells) h.Row(c.Row.ToString(CultureInfo.InvariantCulture), c.Column, c.Old ?? "—", c.New ?? "—");
            h.TableEnd();
            if (t.Cells.Count >= SpecDiff.MaxCellsShown) h.Raw("<p class=\"muted\">Only the first ").Text(SpecDiff.MaxCellsShown).Raw(" differences are shown.</p>");
        }
        // A warning and not a stop: the publish form follows either way.
        if (!anyChange) h.Notice("The document is the same as the current version.", true);
        h.FormStart(Path + "/publish", session.Csrf, " class=\"panel fields\"")
            .Raw("<input type=\"hidden\" name=\"pending\"").Attr("value", pending.Id).Raw(">")
            .Raw("<button type=\"submit\">Publish as version ").Text(version + 1).Raw("</button> <a").Attr("href", Path).Raw(">Cancel</a></form>");
        await OpsHtml.WritePageAsync(ctx, 200, "Check balance document", "/specs", session, h);
    }

    public async Task PublishAsync(HttpContext ctx, OpsSession session, IFormCollection form)
    {
        // Taking the document also removes it, so a second click on the button finds nothing and
        // gets the 409. It is gone after a refusal further down too, which is why that message
        // asks for a new upload.
        var pending = await pages.Access.TakePendingAsync(session, form["pending"]);
        if (pending == null)
        {
            await ListAsync(ctx, session, "Nothing is waiting to be published: upload the document again.", false, 409);
            return;
        }
        var project = s.Config.ProjectId;
        var now = s.NowMs();
        // The version check and the publication run in one callback on the same database session.
        // A document checked against version 4 is published as 5 if 4 is still the latest; if 5
        // exists by then, the callback returns -1 and publishes nothing.
        var version = await pages.AuditAsync(session.Operator, ctx,
            $"published balance document \"{pending.FileName}\" ({pending.Body.Length} bytes) as version {pending.BaseVersion + 1}",
            w => SpecStore.LatestVersion(w, project) != pending.BaseVersion ? -1 : SpecStore.Publish(w, project, pending.Body, now));
        if (version < 0)
        {
            await ListAsync(ctx, session, "Another version was published since this document was checked: upload it again to compare with that one.", false, 409);
            return;
        }
        s.Log.LogInformation("Operator {Operator} published {Project} balance version {Version}", session.Operator, project, version);
        await OpsEndpoints.Redirect(ctx, Path + "?published=1");
    }
}
