/*
 * Serves the operator's HTML pages and takes their form posts. Map builds one instance if
 * OpsAccess finds a key, and MapRoutes ties each address to a handler. Page and Post wrap the
 * handlers that need a session: Page looks the session up, and Post also checks the form and its
 * token before the handler runs. Sign-in stands outside both, because it creates the session they
 * ask for. The page handlers here read from storage, build an OpsHtml and write it as the whole
 * answer, while the two-step AuditAsync writer puts a change and its audit row into one storage
 * write.
 */
using System.Globalization;
using Backend.Events;
using Backend.Game;
using Backend.Http;
using Backend.Spec;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Backend.Ops;

/// <summary>
/// The operator pages under <see cref="BackendRoutes.Ops"/>: overview, players, events, balance documents, ad
/// conditions and version policy, and the audit of changes. Mapped only when an operator key is set.
/// </summary>
internal sealed class OpsEndpoints
{
    /// <summary>
    /// EventsAsync asks for one row more than this to learn whether an older page exists.
    /// </summary>
    private const int EventsPerPage = 50;
    private readonly BackendServices _s;
    private readonly OpsAccess _access;
    public OpsAccess Access => _access;
    private readonly OpsSpecPages _specs;
    private readonly OpsSettingsPage _settings;

    /// <summary>
    /// Both page objects receive this instance while it is still being built. _access is assigned
    /// first, so Access already works at that point, but _specs and _settings are not both set
    /// until the end.
    /// </summary>
    private OpsEndpoints(BackendServices s, OpsAccess access, string? configPath)
    {
        _s = s;
        _access = access;
        _specs = new OpsSpecPages(s, this);
        _settings = new OpsSettingsPage(s, this, configPath);
    }

    /// <param name="configPath">Where changed settings are saved; null when the configuration was given in memory.</param>
    public static void Map(IEndpointRouteBuilder app, BackendServices s, string? configPath)
    {
        // Null means no key is set, and then no route is mapped at all. A key shorter than
        // OpsAccess.MinKeyLength throws InvalidDataException, which is not caught here and so
        // leaves Map.
        var access = OpsAccess.FromSettings(s.Config, s.Clock, s.Storage);
        if (access == null)
        {
            s.Log.LogInformation("The operator pages under {Path} are off: no operator key is set (opsKey in the configuration or {Variable})",
                BackendRoutes.Ops, OpsAccess.KeyVariable);
            return;
        }
        new OpsEndpoints(s, access, configPath).MapRoutes(app);
        s.Log.LogInformation("The operator pages are on under {Path}", BackendRoutes.Ops);
    }

    private void MapRoutes(IEndpointRouteBuilder app)
    {
        const string o = BackendRoutes.Ops;
        // Mapped without the Page wrapper, since the sign-in form needs its styles before there is
        // a session. With no-cache a browser may keep a copy but must check with the server before
        // using it again.
        app.MapGet(o + "/ops.css", ctx =>
        {
            ctx.Response.ContentType = "text/css; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-cache";
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return ctx.Response.WriteAsync(OpsHtml.Css, ctx.RequestAborted);
        });
        // Wrapping these two in Page or Post would lock everyone out: Page would redirect the form
        // to itself, and Post would demand the session that sign-in is meant to create.
        app.MapGet(o + "/sign-in", SignInPageAsync);
        app.MapPost(o + "/sign-in", SignInAsync);
        // Signing out goes through Post as well, so it needs the session's form token and another
        // site cannot trigger it with a form of its own.
        app.MapPost(o + "/sign-out", Post(async (ctx, session, _) =>
        {
            await _access.EndSessionAsync(ctx);
            await Redirect(ctx, o + "/sign-in");
        }));
        app.MapGet(o, Page(OverviewAsync));
        app.MapGet(o + "/players", Page(PlayersAsync));
        app.MapGet(o + "/events", Page(EventsAsync));
        app.MapGet(o + "/audit", Page(AuditAsync));
        app.MapGet(o + "/specs", Page((ctx, session) => _specs.ListAsync(ctx, session, null, ctx.Request.Query["published"] == "1")));
        app.MapPost(BackendRoutes.OpsSpecUpload, Post(_specs.CheckAsync));
        app.MapPost(o + "/specs/publish", Post(_specs.PublishAsync));
        app.MapGet(o + "/settings", Page((ctx, session) => _settings.ShowAsync(ctx, session)));
        app.MapPost(o + "/settings", Post(_settings.SaveAsync));
    }

    /// <summary>A page for signed-in operators; anyone else is sent to the sign-in form.</summary>
    private RequestDelegate Page(Func<HttpContext, OpsSession, Task> handler) => async ctx =>
    {
        // The lookup can itself write to storage: it removes an expired session and moves on the
        // expiry of a live one. It runs before the handler, so a handler reached through here has
        // a session that was live at that moment.
        var session = await _access.SessionOfAsync(ctx);
        await (session == null ? Redirect(ctx, BackendRoutes.Ops + "/sign-in") : handler(ctx, session));
    };

    /// <summary>A form post: only from a signed-in operator, and only with the form token of their session.</summary>
    private RequestDelegate Post(Func<HttpContext, OpsSession, IFormCollection, Task> handler) => async ctx =>
    {
        // The session is checked before the body is read, so a sender who is not signed in is
        // refused without the form being parsed.
        var session = await _access.SessionOfAsync(ctx);
        if (session == null)
        {
            await Refuse(ctx, 403, "Sign in first.", null);
            return;
        }
        // ReadFormAsync throws for any other content type; testing first turns that into a plain
        // 400 page.
        if (!ctx.Request.HasFormContentType)
        {
            await Refuse(ctx, 400, "This address takes a form.", session);
            return;
        }
        // RequestGuard exempts the same path from its own limit with the same ordinal comparison,
        // and the two must stay alike. Routing ignores letter case, so a differently cased address
        // still arrives here, but it keeps the ordinary limit in both places.
        if (ctx.Request.Path.Equals(BackendRoutes.OpsSpecUpload, StringComparison.Ordinal))
        {
            // A balance document may be as large as the publishing command takes, with room for the form around it.
            const long limit = SpecStore.MaxDocumentBytes + 64 * 1024;
            // Catches only a declared length. A chunked upload has none, the comparison with null
            // is false, and the limit set on the server below has to stop it while the body is
            // being read.
            if (ctx.Request.ContentLength > limit)
            {
                await Refuse(ctx, 413, $"The upload is larger than {SpecStore.MaxDocumentBytes} bytes.", session);
                return;
            }
            // Has to come before ReadFormAsync: the feature turns read-only once reading of the
            // body has begun, and the server's limit can then no longer be changed.
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // The token travels inside the form, so the body must be read before it can be checked. A
        // missing or empty field counts as a mismatch, and a field sent twice is joined with a
        // comma and fails too.
        if (!OpsAccess.SameToken(form[OpsAccess.CsrfField], session.Csrf))
        {
            _s.Log.LogWarning("Operator form refused without a valid form token: {Path} from {Address}", ctx.Request.Path.Value, BackendServices.AddressOf(ctx));
            await Refuse(ctx, 403, "The form did not carry this session's form token. Load the page again and resend it.", session);
            return;
        }
        await handler(ctx, session, form);
    };

    /// <summary>
    /// Status 303 makes the browser follow with a GET, so reloading the page it lands on does not
    /// send the form again. Nothing is written to the body; call it before the response has
    /// started.
    /// </summary>
    public static Task Redirect(HttpContext ctx, string to)
    {
        ctx.Response.StatusCode = 303;
        ctx.Response.Headers.Location = to;
        OpsHtml.SetPageHeaders(ctx.Response);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Pass a null session when the sender has not been identified as a signed-in operator.
    /// </summary>
    public static Task Refuse(HttpContext ctx, int status, string why, OpsSession? session) =>
        OpsHtml.WritePageAsync(ctx, status, "Refused", "", session, new OpsHtml().Heading("Refused").Notice(why, true));

    /// <summary>
    /// Runs the change and adds its audit row in the same storage write, then hands the change's
    /// result back to the caller. A negative result means nothing was done and leaves no row: -1 is
    /// returned unrecorded, while 0 or 3 is recorded. Without a change the result is 0, so the
    /// event itself is recorded, as at sign-in. A change that has written something must therefore
    /// not return a negative number, or it would go unaudited.
    /// </summary>
    public Task<int> AuditAsync(string who, HttpContext ctx, string what, Func<Data.DbSession, int>? change = null)
    {
        var now = _s.NowMs();
        var address = BackendServices.AddressOf(ctx);
        return _s.Storage.WriteAsync(w =>
        {
            var result = change?.Invoke(w) ?? 0;
            if (result >= 0) OpsAudit.Add(w, now, who, address, what);
            return result;
        });
    }

    /// <summary>
    /// Gives UTC without saying so in the text, so the caller's label has to name the zone;
    /// 86400000 gives "1970-01-02 00:00:00".
    /// </summary>
    public static string Time(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private async Task SignInPageAsync(HttpContext ctx)
    {
        if (await _access.SessionOfAsync(ctx) != null) await Redirect(ctx, BackendRoutes.Ops);
        else await SignInFormAsync(ctx, 200, null, "");
    }

    /// <summary>
    /// Each showing issues a fresh token and replaces the cookie, so a sign-in form left open in
    /// another tab no longer matches. The cookie is a header and must be set before the page is
    /// written. The name can be filled in again after an error; the key is not.
    /// </summary>
    private static Task SignInFormAsync(HttpContext ctx, int status, string? error, string name)
    {
        var token = OpsAccess.IssueSignInToken(ctx);
        var h = new OpsHtml().Raw("<div class=\"signin\">").Heading("Sign in").Notice(error, true)
            .FormStart(BackendRoutes.Ops + "/sign-in", token, " class=\"panel\"")
            .Raw("<label>Your name<input name=\"operator\" required maxlength=\"64\" autocomplete=\"username\"").Attr("value", name).Raw("></label>")
            .Raw("<label>Operator key<input name=\"key\" type=\"password\" required autocomplete=\"current-password\"></label>")
            .Raw("<button type=\"submit\">Sign in</button></form></div>");
        return OpsHtml.WritePageAsync(ctx, status, "Sign in", "", null, h);
    }

    private async Task SignInAsync(HttpContext ctx)
    {
        var address = BackendServices.AddressOf(ctx);
        try
        {
            // Comes before every other check, so malformed and expired attempts are subject to the
            // limit as well. The exception is caught here to answer with the form instead of
            // RequestGuard's JSON error.
            _access.SignInPerAddress.Acquire(address, "sign-in");
        }
        catch (ApiException e) when (e.Status == 429)
        {
            ctx.Response.Headers.RetryAfter = e.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await SignInFormAsync(ctx, 429, $"Too many sign-in attempts from this address. Try again in {e.RetryAfterSeconds} s.", "");
            return;
        }
        if (!ctx.Request.HasFormContentType)
        {
            await SignInFormAsync(ctx, 400, "Sign in with the form.", "");
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // A missing field becomes an empty name, which the length check below refuses. Trimming
        // comes first, so a name of spaces only is refused as well, and the session and audit get
        // the trimmed form.
        var name = ((string?)form["operator"] ?? "").Trim();
        if (!OpsAccess.SignInTokenMatches(ctx, form[OpsAccess.CsrfField]))
        {
            await SignInFormAsync(ctx, 403, "The sign-in form had expired. Try again.", name);
            return;
        }
        // The form's maxlength binds only browsers, so the server repeats the limit.
        if (name.Length == 0 || name.Length > 64)
        {
            await SignInFormAsync(ctx, 400, "Your name must be 1 to 64 characters; the audit records it.", "");
            return;
        }
        if (!_access.KeyMatches(form["key"]))
        {
            _s.Log.LogWarning("Operator sign-in refused from {Address}: wrong key", address);
            await SignInFormAsync(ctx, 403, "That key is not the operator key.", name);
            return;
        }
        // The name is passed on as typed because no OpsSession object exists in this request yet.
        // The session cookie is set on this response, ahead of the redirect, so the browser brings
        // it along to the overview.
        await _access.StartSessionAsync(ctx, name);
        await AuditAsync(name, ctx, "signed in");
        _s.Log.LogInformation("Operator {Operator} signed in from {Address}", name, address);
        await Redirect(ctx, BackendRoutes.Ops);
    }

    private Task OverviewAsync(HttpContext ctx, OpsSession session)
    {
        var project = _s.Config.ProjectId;
        var now = _s.NowMs();
        // The long factor keeps the product in 64 bits: a lifetime of 30 days is 2592000000 ms,
        // more than an int can hold.
        var lifetimeMs = _s.Config.TokenLifetimeSeconds * 1000L;
        var (players, hours, versions) = _s.Storage.Read(r =>
            (OpsQueries.PlayerCount(r), OpsQueries.PerHour(r, now - 24 * 3600 * 1000L, lifetimeMs), OpsQueries.SpecVersions(r, project)));
        // Taken from the current settings at each request, unlike the project id and token
        // lifetime above, which come from the configuration in _s.Config.
        var policy = _s.Settings.Current.Config.ClientVersion;
        var h = new OpsHtml().Heading("Overview").Raw("<div class=\"cards\">")
            .Raw("<div class=\"card\"><b>").Text(players).Raw("</b><span>players</span></div>")
            .Raw("<div class=\"card\"><b>").Text(versions.Count > 0 ? versions[0].Version : 0).Raw("</b><span>balance version");
        // The first entry is shown as the current balance version, so this page relies on the
        // order in which SpecVersions returns them. With no entries the card shows 0 and no
        // publishing time.
        if (versions.Count > 0) h.Raw(", published ").Text(Time(versions[0].PublishedMs)).Raw(" UTC");
        h.Raw("</span></div>")
            .Raw("<div class=\"card\"><b>").Text(policy.MinVersion).Raw(" – ").Text(policy.MaxVersion)
            .Raw("</b><span>client versions: below the first must update, below the second may</span></div></div>")
            .Raw("<h2>Last 24 hours, per hour (UTC)</h2>");
        if (hours.Count == 0) h.Raw("<p class=\"muted\">No logins and no new players in the last 24 hours.</p>");
        else
        {
            h.TableStart("Hour", "Logins", "New players");
            // Hour counts whole hours since the Unix epoch: 24 becomes 86400 seconds and prints as
            // 1970-01-02 00:00.
            foreach (var c in hours)
                h.Row(DateTimeOffset.FromUnixTimeSeconds(c.Hour * 3600).UtcDateTime.ToString("yyyy-MM-dd HH:00", CultureInfo.InvariantCulture),
                    c.Logins.ToString(CultureInfo.InvariantCulture), c.NewPlayers.ToString(CultureInfo.InvariantCulture));
            h.TableEnd().Raw("<p class=\"muted\">Logins are counted from the tokens players still hold (the newest ")
                .Text(UserStore.TokensKeptPerPlayer).Raw(" per player).</p>");
        }
        return OpsHtml.WritePageAsync(ctx, 200, "Overview", "", session, h);
    }

    private Task PlayersAsync(HttpContext ctx, OpsSession session)
    {
        var idText = ((string?)ctx.Request.Query["id"] ?? "").Trim();
        var h = new OpsHtml().Heading("Players")
            .Raw("<form method=\"get\" class=\"panel fields\"").Attr("action", BackendRoutes.Ops + "/players").Raw(">")
            .Raw("<label>Player id<input name=\"id\" inputmode=\"numeric\"").Attr("value", idText).Raw("></label><button type=\"submit\">Find</button></form>");
        if (idText.Length > 0)
        {
            // NumberStyles.None takes digits only, so "-5" and "1,000" get the notice, as does a
            // number too large for a long. These notices still come with status 200.
            if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var uid))
                h.Notice("A player id is a whole number.", true);
            else if (_s.Storage.Read(r => UserStore.ReadUser(r, uid)) is not { } user)
                h.Notice("There is no player " + uid.ToString(CultureInfo.InvariantCulture) + ".", true);
            else
                WritePlayer(h, uid, user, _s.Storage.Read(r => OpsQueries.AdHistory(r, uid, 100)));
        }
        return OpsHtml.WritePageAsync(ctx, 200, "Players", "/players", session, h);
    }

    private static void WritePlayer(OpsHtml h, long uid, UserRecord u, List<OpsQueries.AdRow> ads)
    {
        h.Raw("<h2>Player ").Text(uid).Raw("</h2><div class=\"panel\"><dl class=\"record\">");
        // An empty value gets a complete cell with a dash, and a filled one is closed only after
        // its text. Both tests must stay the same, or the dd element would be left open or closed
        // twice.
        void Field(string label, string? value) =>
            h.Raw("<dt>").Text(label).Raw(string.IsNullOrEmpty(value) ? "</dt><dd class=\"muted\">—</dd>" : "</dt><dd>").Text(value).Raw(string.IsNullOrEmpty(value) ? "" : "</dd>");
        Field("Name", u.Name);
        Field("Coins", u.Coin.ToString(CultureInfo.InvariantCulture));
        // Labels count from 1, so Items[0] appears as item1; the same holds for records and idles.
        for (var i = 0; i < u.Items.Length; i++) Field("item" + (i + 1), u.Items[i]);
        for (var i = 0; i < u.Records.Length; i++) Field("record" + (i + 1), u.Records[i]);
        for (var i = 0; i < u.Idles.Length; i++) Field("idle" + (i + 1), u.Idles[i]);
        Field("Games played", u.PlayCount.ToString(CultureInfo.InvariantCulture));
        Field("nru_impression", u.NruImpression.ToString(CultureInfo.InvariantCulture));
        Field("ad_banner", u.AdBanner);
        Field("ad_interstitial", u.AdInterstitial);
        Field("ad_continuous", u.AdContinuous);
        Field("ad_reward", u.AdReward);
        Field("Created", u.Created);
        Field("Updated", u.Updated);
        Field("Device", u.Device);
        Field("Client version", u.ClientVersion);
        Field("Email", u.Email);
        h.Raw("</dl></div><h2>Ad history</h2>");
        if (ads.Count == 0)
        {
            h.Raw("<p class=\"muted\">No ad tracking recorded.</p>");
            return;
        }
        h.TableStart("Received (UTC)", "Type", "Event", "Value");
        foreach (var a in ads) h.Row(Time(a.ReceivedMs), a.Type, a.EventName, a.EventValue);
        h.TableEnd();
    }

    /// <summary>
    /// Empty text succeeds with null, meaning no bound; false is returned only for text that
    /// matches none of the formats. A date alone means midnight UTC, so "1970-01-02" gives
    /// 86400000.
    /// </summary>
    private static bool TryParseTime(string text, out long? ms)
    {
        ms = null;
        if (text.Length == 0) return true;
        // Both styles are needed: the text is read as UTC and kept as UTC. Without
        // AdjustToUniversal the result would be local time, and the zero offset below would throw
        // on a server in another zone.
        if (!DateTime.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd"], CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)) return false;
        ms = new DateTimeOffset(t, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return true;
    }

    private Task EventsAsync(HttpContext ctx, OpsSession session)
    {
        // The trimmed texts are kept beside the parsed values, because the form and the paging
        // links repeat them as entered.
        string Q(string key) => ((string?)ctx.Request.Query[key] ?? "").Trim();
        string name = Q("name"), player = Q("player"), from = Q("from"), to = Q("to"), before = Q("before");
        var h = new OpsHtml().Heading("Events")
            .Raw("<form method=\"get\" class=\"panel fields\"").Attr("action", BackendRoutes.Ops + "/events").Raw(">")
            .Raw("<label>Name<input name=\"name\" maxlength=\"128\"").Attr("value", name).Raw("></label>")
            .Raw("<label>Player id<input name=\"player\" inputmode=\"numeric\"").Attr("value", player).Raw("></label>")
            .Raw("<label>Received from (UTC)<input name=\"from\" type=\"datetime-local\"").Attr("value", from).Raw("></label>")
            .Raw("<label>until (UTC)<input name=\"to\" type=\"datetime-local\"").Attr("value", to).Raw("></label>")
            .Raw("<button type=\"submit\">Filter</button></form>");
        long? uid = null, beforeId = null;
        string? error = null;
        if (player.Length > 0)
        {
            if (long.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out var p)) uid = p;
            else error = "Player id: a whole number.";
        }
        if (before.Length > 0)
        {
            if (long.TryParse(before, NumberStyles.None, CultureInfo.InvariantCulture, out var b)) beforeId = b;
            else error = "before: a whole number.";
        }
        if (!TryParseTime(from, out var fromMs)) error = "Received from: a date and time such as 2026-01-31T14:00.";
        if (!TryParseTime(to, out var toMs)) error = "until: a date and time such as 2026-01-31T14:00.";
        // Bad filters are answered before the database is asked. If several are wrong, the last
        // one checked gives the message.
        if (error != null) return OpsHtml.WritePageAsync(ctx, 400, "Events", "/events", session, h.Notice(error, true));

        var events = _s.Storage.Read(r => OpsQueries.Events(r, name, uid, fromMs, toMs, beforeId, EventsPerPage + 1));
        var more = events.Count > EventsPerPage;
        // The extra row only signals that there is more and is not shown: of 51 rows found, index
        // 50 is dropped and 50 remain.
        if (more) events.RemoveAt(EventsPerPage);
        if (events.Count == 0) h.Raw("<p class=\"muted\">No events match.</p>");
        else
        {
            h.Raw("<div class=\"events\">").TableStart("Id", "Received (UTC)", "Name", "Source", "Time", "Parameters");
            foreach (var e in events)
                h.Row(e.Id.ToString(CultureInfo.InvariantCulture), Time(e.ReceivedMs), e.Name, e.Source, e.Time, Readable(e.ParamsJson));
            h.TableEnd().Raw("</div>");
        }
        h.Raw("<div class=\"pager\">");
        // Repeats the filters so that paging stays within them; QueryString.Create encodes the
        // values. A null id gives an empty "before", which is read as no bound and so leads back
        // to the newest events.
        string Link(long? next)
        {
            var q = QueryString.Create(new KeyValuePair<string, string?>[]
            {
                new("name", name), new("player", player), new("from", from), new("to", to),
                new("before", next?.ToString(CultureInfo.InvariantCulture) ?? ""),
            });
            return BackendRoutes.Ops + "/events" + q;
        }
        if (beforeId != null) h.Raw("<a").Attr("href", Link(null)).Raw(">Newest</a>");
        // Continues from the last event shown, not from the dropped extra row, so that row can
        // appear on the next page. More than a full page was found in this case, so the list
        // cannot be empty.
        if (more) h.Raw("<a rel=\"next\"").Attr("href", Link(events[^1].Id)).Raw(">Older events</a>");
        h.Raw("</div>");
        return OpsHtml.WritePageAsync(ctx, 200, "Events", "/events", session, h);
    }

    /// <summary>
    /// The text must be valid JSON, since Parse throws otherwise. The compact string is made before
    /// the document is disposed, as its elements cannot be read afterwards.
    /// </summary>
    private static string Readable(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return SpecDiff.Compact(doc.RootElement);
    }

    /// <summary>
    /// The page that lists the audit, not the overload that writes to it. It shows at most 200
    /// entries, in reverse order of insertion, and offers no paging.
    /// </summary>
    private Task AuditAsync(HttpContext ctx, OpsSession session)
    {
        var entries = _s.Storage.Read(r => OpsAudit.Newest(r, 200));
        var h = new OpsHtml().Heading("Audit");
        if (entries.Count == 0) h.Raw("<p class=\"muted\">Nothing recorded yet.</p>");
        else
        {
            h.TableStart("When (UTC)", "Who", "Address", "What");
            foreach (var e in entries) h.Row(Time(e.AtMs), e.Who, e.Address, e.What);
            h.TableEnd();
        }
        return OpsHtml.WritePageAsync(ctx, 200, "Audit", "/audit", session, h);
    }
}
