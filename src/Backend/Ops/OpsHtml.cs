/*
 * Builds HTML by appending to one string buffer through chained calls, each of which returns the
 * same instance. A page handler fills an instance with its body and passes it to WritePageAsync,
 * which wraps it in a second instance holding the head, the header and the menu, then sets the
 * status and headers and sends the text in one write. Text and Attr encode what they are given,
 * while Raw appends it unchanged, so whoever calls Raw vouches that the argument is markup.
 * Opening and closing are separate calls: TableStart has to be matched by TableEnd, and FormStart
 * by a closing form tag that the caller writes.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Backend.Ops;

/// <summary>
/// Builds the operator pages. Every value goes through <see cref="Text"/> or <see cref="Attr"/>: names and
/// event values come from players and must never become markup.
/// </summary>
internal sealed class OpsHtml
{
    /// <summary>
    /// Only appended to, so the order of the calls is the order of the output, and one instance
    /// serves one fragment or page.
    /// </summary>
    private readonly StringBuilder _b = new();

    /// <summary>
    /// Null becomes the empty string. Quotes are encoded as well as angle brackets and ampersands,
    /// which is what lets Attr use the same method inside a quoted value.
    /// </summary>
    public static string Escape(string? value) => WebUtility.HtmlEncode(value ?? "");

    /// <summary>Appends markup written here, never a value from outside.</summary>
    public OpsHtml Raw(string markup)
    {
        _b.Append(markup);
        return this;
    }

    /// <summary>
    /// A null adds nothing; a value such as a&lt;b is appended as a&amp;lt;b and so is displayed as
    /// typed.
    /// </summary>
    public OpsHtml Text(string? value)
    {
        _b.Append(Escape(value));
        return this;
    }

    /// <summary>
    /// Can skip the encoding because an invariant long consists of digits and perhaps a minus sign,
    /// with no character that means anything in HTML.
    /// </summary>
    public OpsHtml Text(long value) => Raw(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A quoted attribute value.</summary>
    public OpsHtml Attr(string name, string? value)
    {
        // The leading space lets calls follow the tag name or one another directly. The name is
        // written unencoded, so it has to be a literal, and the caller still writes the closing
        // bracket of the tag.
        _b.Append(' ').Append(name).Append("=\"").Append(Escape(value)).Append('"');
        return this;
    }

    public OpsHtml Heading(string text) => Raw("<h1>").Text(text).Raw("</h1>");

    /// <summary>
    /// Writes nothing for null or empty text, so a page can pass its error and its success message
    /// unconditionally and only the one that is set appears.
    /// </summary>
    public OpsHtml Notice(string? text, bool error)
    {
        if (string.IsNullOrEmpty(text)) return this;
        return Raw(error ? "<p class=\"notice error\" role=\"alert\">" : "<p class=\"notice ok\" role=\"status\">").Text(text).Raw("</p>");
    }

    /// <summary>The start of a form posting to <paramref name="action"/>, with the anti-forgery field.</summary>
    public OpsHtml FormStart(string action, string csrf, string extra = "")
    {
        // The extra text lands unencoded inside the start tag, so it must be markup that begins
        // with a space, such as a class or enctype attribute. The form is left open for the
        // caller's fields.
        Raw("<form method=\"post\"").Attr("action", action).Raw(extra).Raw(">");
        return Raw("<input type=\"hidden\" name=\"").Raw(OpsAccess.CsrfField).Raw("\"").Attr("value", csrf).Raw(">");
    }

    /// <summary>
    /// Encodes each cell, and a null gives an empty one. The caller keeps the number of cells equal
    /// to the number of headers; cells that need a class are written with Raw instead.
    /// </summary>
    public OpsHtml Row(params string?[] cells)
    {
        Raw("<tr>");
        foreach (var c in cells) Raw("<td>").Text(c).Raw("</td>");
        return Raw("</tr>");
    }

    /// <summary>
    /// Leaves the table body open for rows. TableEnd closes the body, the table and the scrolling
    /// wrapper, in that order.
    /// </summary>
    public OpsHtml TableStart(params string[] headers)
    {
        Raw("<div class=\"scroll\"><table><thead><tr>");
        foreach (var h in headers) Raw("<th scope=\"col\">").Text(h).Raw("</th>");
        return Raw("</tr></thead><tbody>");
    }

    public OpsHtml TableEnd() => Raw("</tbody></table></div>");

    public override string ToString() => _b.ToString();

    /// <summary>
    /// Each path is appended to BackendRoutes.Ops for the link and compared with the activePath of
    /// the page, so a page passes exactly the string listed here; the empty path is the first item.
    /// </summary>
    private static readonly (string Path, string Label)[] Menu =
    [
        ("", "Overview"), ("/players", "Players"), ("/events", "Events"), ("/specs", "Balance"), ("/settings", "Ads & versions"), ("/audit", "Audit"),
    ];

    /// <summary>Writes the whole page; <paramref name="session"/> is null on the sign-in page.</summary>
    public static Task WritePageAsync(HttpContext ctx, int status, string title, string activePath, OpsSession? session, OpsHtml body)
    {
        var page = new OpsHtml();
        page.Raw("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Raw("<title>").Text(title).Raw(" · Starline live ops</title>")
            .Raw("<link rel=\"stylesheet\" href=\"").Raw(BackendRoutes.Ops).Raw("/ops.css\"></head><body>")
            .Raw("<header><span class=\"brand\">Starline live ops</span>");
        // Without a session there is no form token or operator name to write, so both the menu and
        // the sign-out form are left out.
        if (session != null)
        {
            page.Raw("<nav>");
            foreach (var (path, label) in Menu)
            {
                page.Raw("<a").Attr("href", BackendRoutes.Ops + path);
                // The attribute also drives the highlight, through the nav a[aria-current] rule in
                // Css.
                if (path == activePath) page.Raw(" aria-current=\"page\"");
                page.Raw(">").Text(label).Raw("</a>");
            }
            page.Raw("</nav>").FormStart(BackendRoutes.Ops + "/sign-out", session.Csrf, " class=\"signout\"")
                .Raw("<span class=\"who\">").Text(session.Operator).Raw("</span><button type=\"submit\">Sign out</button></form>");
        }
        // The body was encoded piece by piece while it was built; passing it through Text would
        // show its tags as text.
        page.Raw("</header><main>").Raw(body.ToString()).Raw("</main></body></html>");

        // Status and headers have to be set before WriteAsync, which starts the response and fixes
        // them.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        SetPageHeaders(ctx.Response);
        return ctx.Response.WriteAsync(page.ToString(), ctx.RequestAborted);
    }

    public static void SetPageHeaders(HttpResponse response)
    {
        var h = response.Headers;
        h.CacheControl = "no-store";
        // Whatever is not listed is refused by the browser: scripts, inline styles and style
        // attributes have no effect on these pages, and the stylesheet must come from the same
        // origin. A page that needs more has to widen this policy first.
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h["X-Content-Type-Options"] = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        // Repeats frame-ancestors 'none' for browsers that do not know that directive.
        h["X-Frame-Options"] = "DENY";
    }

    /// <summary>
    /// The class names here are a contract with the markup the pages write: status-added, for
    /// example, is put together in OpsSpecPages from a prefix and the status of a table.
    /// </summary>
    public const string Css = """
        :root { --ink: #1d2330; --muted: #5b6475; --line: #d9dde5; --bg: #f5f6f9; --accent: #2b59c3; --bad: #b3261e; --good: #1e7a3c; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; color: var(--ink); background: var(--bg); }
        header { display: flex; flex-wrap: wrap; align-items: center; gap: .5rem 1.25rem; padding: .6rem 1.25rem; background: #1d2330; color: #fff; }
        .brand { font-weight: 700; letter-spacing: .02em; }
        nav { display: flex; flex-wrap: wrap; gap: .25rem; flex: 1; }
        nav a { color: #cfd6e6; text-decoration: none; padding: .3rem .6rem; border-radius: 4px; }
        nav a:hover { background: #2c3446; color: #fff; }
        nav a[aria-current] { background: #fff; color: #1d2330; }
        .signout { display: flex; align-items: center; gap: .5rem; margin: 0; }
        .signout .who { color: #cfd6e6; font-size: .9em; }
        main { max-width: 1180px; margin: 0 auto; padding: 1.25rem; }
        h1 { font-size: 1.4rem; margin: .2rem 0 1rem; }
        h2 { font-size: 1.1rem; margin: 1.5rem 0 .5rem; }
        .cards { display: grid; grid-template-columns: repeat(auto-fit, minmax(180px, 1fr)); gap: .75rem; margin-bottom: 1rem; }
        .card { background: #fff; border: 1px solid var(--line); border-radius: 6px; padding: .75rem 1rem; }
        .card b { display: block; font-size: 1.6rem; }
        .card span { color: var(--muted); font-size: .9em; }
        .scroll { overflow-x: auto; background: #fff; border: 1px solid var(--line); border-radius: 6px; }
        table { border-collapse: collapse; width: 100%; }
        th, td { text-align: left; padding: .4rem .6rem; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { background: #eef0f5; font-weight: 600; white-space: nowrap; }
        tbody tr:last-child td { border-bottom: 0; }
        td { overflow-wrap: break-word; }
        td.num, th.num { text-align: right; }
        code, pre, textarea { font-family: ui-monospace, SFMono-Regular, Menlo, Consolas, monospace; font-size: .9em; }
        form.panel, .panel { background: #fff; border: 1px solid var(--line); border-radius: 6px; padding: 1rem; margin-bottom: 1rem; }
        .fields { display: flex; flex-wrap: wrap; gap: .75rem; align-items: flex-end; }
        label { display: flex; flex-direction: column; gap: .2rem; font-weight: 600; font-size: .9em; }
        label.wide { width: 100%; margin-bottom: 1rem; }
        .panel > h2:first-of-type { margin-top: 0; }
        input, textarea, select { font: inherit; font-weight: 400; padding: .4rem .5rem; border: 1px solid #b9c0cc; border-radius: 4px; background: #fff; color: var(--ink); max-width: 100%; }
        textarea { width: 100%; min-height: 9rem; }
        button { font: inherit; padding: .45rem 1rem; border: 0; border-radius: 4px; background: var(--accent); color: #fff; cursor: pointer; }
        header button { background: #3a4458; padding: .3rem .7rem; }
        button.danger { background: var(--bad); }
        .notice { padding: .6rem .8rem; border-radius: 4px; margin: 0 0 1rem; }
        .notice.error { background: #fbe9e7; color: var(--bad); border: 1px solid #f1c2bd; }
        .notice.ok { background: #e6f4ea; color: var(--good); border: 1px solid #b7dfc3; }
        .muted { color: var(--muted); }
        .pager { display: flex; gap: 1rem; margin-top: .75rem; }
        .status-added { color: var(--good); font-weight: 600; }
        .status-removed { color: var(--bad); font-weight: 600; }
        .status-changed { color: var(--accent); font-weight: 600; }
        .signin { max-width: 380px; margin: 3rem auto; }
        .signin label { margin-bottom: .75rem; }
        .signin input { width: 100%; }
        dl.record { display: grid; grid-template-columns: max-content 1fr max-content 1fr; gap: .3rem 1rem; margin: 0; }
        dl.record dt { font-weight: 600; color: var(--muted); }
        dl.record dd { margin: 0; overflow-wrap: anywhere; }
        @media (max-width: 600px) {
          header { padding: .5rem .75rem; }
          .brand { flex: 1; }
          nav { order: 3; flex-basis: 100%; }
          .events table { min-width: 640px; }
          main { padding: .75rem; }
          nav a { padding: .25rem .45rem; }
          .fields > label, .fields > button { width: 100%; }
          .fields input { width: 100%; }
          dl.record { grid-template-columns: max-content 1fr; }
        }
        """;
}
