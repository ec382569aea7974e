/*
 * Drives the operator pages as a person would and then checks the effect behind them: in the live
 * configuration, the saved file, the answers given to players, the audit page or a run of the
 * game. xUnit creates an instance for each test, so InitializeAsync gives each one a fresh OpsSite
 * and the starting values can be relied on. Players and events are usually posted over HTTP first;
 * then the test signs in, opens a page, submits its form and reads the notice. SignIn has to come
 * before any page other than the sign-in page.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using OpenQA.Selenium;

/// <summary>The operator pages in a real headless Chromium against a real backend.</summary>
public sealed class OpsBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private OpsSite _site = null!;

    public async Task InitializeAsync() => _site = await OpsSite.StartAsync();

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public void SignIn_refuses_a_wrong_key_and_opens_with_the_right_one_behind_a_strict_cookie()
    {
        _site.Go("/ops/players");
        Assert.EndsWith("/ops/sign-in", _site.Browser.Url);

        _site.SignIn(key: "not-the-operator-key-at-all");
        Assert.Contains("not the operator key", _site.Notice);
        // A refused sign-in must leave no cookie behind, and the next visit to /ops confirms that
        // no session was opened.
        Assert.Null(_site.Browser.Manage().Cookies.GetCookieNamed("starline_ops"));
        _site.Go("/ops");
        Assert.EndsWith("/ops/sign-in", _site.Browser.Url);

        _site.SignIn();
        Assert.EndsWith("/ops", _site.Browser.Url);
        Assert.Equal("Overview", _site.Find("h1").Text);
        var cookie = _site.Browser.Manage().Cookies.GetCookieNamed("starline_ops");
        Assert.NotNull(cookie);
        Assert.True(cookie.IsHttpOnly);
        Assert.Equal("Strict", cookie.SameSite);
        // With this path the browser sends the cookie only to addresses under /ops.
        Assert.Equal("/ops", cookie.Path);
        Assert.Contains(_site.Log.Snapshot(), l => l.Contains("sign-in refused", StringComparison.Ordinal));
        // The refusal is logged, but neither the right key nor the one that was tried may appear
        // in the log.
        Assert.DoesNotContain(_site.Log.Snapshot(), l => l.Contains(OpsSite.Key, StringComparison.Ordinal) || l.Contains("not-the-operator-key", StringComparison.Ordinal));

        // Signing out must end the session, so the same address leads back to the sign-in page.
        _site.Click("form.signout button");
        _site.Go("/ops");
        Assert.EndsWith("/ops/sign-in", _site.Browser.Url);
    }

    [Fact]
    public void A_form_without_its_token_changes_nothing()
    {
        _site.SignIn();
        _site.Go("/ops/settings");
        _site.Fill("input[name=maxVersion]", "9");
        // The session is valid and the new value is fine, so the missing token is the only reason
        // left for a refusal.
        _site.Browser.ExecuteScript("document.querySelector('main form input[name=csrf]').remove();");
        _site.Click("main form button[type=submit]");
        Assert.Equal("Refused", _site.Find("h1").Text);
        Assert.Contains("form token", _site.Notice);
        Assert.Equal(1, _site.Host.Config.ClientVersion.MaxVersion);

        // A token from another session is no better than none.
        _site.Go("/ops/settings");
        _site.Fill("input[name=maxVersion]", "9");
        // A made-up token of 43 characters takes the place of the real one, so checking that the
        // field is filled would not be enough.
        _site.Browser.ExecuteScript("document.querySelector('main form input[name=csrf]').value = arguments[0];", "A" + new string('b', 42));
        _site.Click("main form button[type=submit]");
        Assert.Equal("Refused", _site.Find("h1").Text);
        Assert.Equal(1, _site.Host.Config.ClientVersion.MaxVersion);
        _site.Go("/ops/audit");
        // Neither refused attempt may leave an entry in the audit.
        Assert.DoesNotContain("maxVersion", _site.Find("main").Text);
    }

    [Fact]
    public async Task A_script_in_a_player_name_or_an_event_shows_as_text()
    {
        // The markup in this test would set window.owned to 1, 2 or 3 if it ran, a different
        // number for each place it is planted.
        const string name = "<script>window.owned=1</script><b>x</b>";
        var login = await _site.GuestLoginAsync("device-script", name);
        var uid = login.GetProperty("uid").GetInt64();
        await _site.PostEventAsync("<img src=x onerror=window.owned=2>", new { uid, note = "<script>window.owned=3</script>" });
        // The reward is posted before the banner, and the history below is expected newest first,
        // so the banner is row 0.
        await _site.PostAdTrackingAsync(login, "reward", "reward_done", "{\"amount\":\"<i>5</i>\"}");
        await _site.PostAdTrackingAsync(login, "banner", "banner_shown", "{\"slot\":1}");
        _site.SignIn();

        _site.Go("/ops/players?id=" + uid);
        Assert.Equal(name, _site.Find("dl.record dd").Text);
        var history = _site.FindAll("main table tbody tr").Select(r => r.Text).ToList();
        Assert.Equal(2, history.Count);
        Assert.EndsWith("banner banner_shown {\"slot\":1}", history[0]);
        Assert.EndsWith("reward reward_done {\"amount\":\"<i>5</i>\"}", history[1]);
        // The names and details hold b, i, script and img tags; finding no such element shows that
        // they were written as text.
        Assert.Empty(_site.FindAll("main b, main i, main script, main img"));
        _site.Go("/ops/players?id=999");
        Assert.Contains("There is no player 999", _site.Notice);
        _site.Go("/ops/events");
        Assert.Contains("<img src=x onerror=window.owned=2>", _site.Find("main table").Text);
        Assert.Contains("\"note\":\"<script>window.owned=3</script>\"", _site.Find("main table").Text);
        Assert.Empty(_site.FindAll("main img, main script"));
        // Each page load starts with a new window object, so this speaks for the events page: 2
        // would mean the event's name had run and 3 its note.
        Assert.Null(_site.Browser.ExecuteScript("return window.owned === undefined ? null : window.owned;"));
    }

    [Fact]
    public void A_published_document_reaches_the_game_at_its_next_start()
    {
        // Both runs of the game share this folder, so the second is a later start of the same
        // installation and not a first one.
        var gameData = Directory.CreateTempSubdirectory("ops-game-").FullName;
        var upload = Path.Combine(_site.DataDir, "balance-v2.json");
        var broken = Path.Combine(_site.DataDir, "broken.json");
        try
        {
            var first = HeadlessGame.Run(_site.Host.BaseAddress, gameData);
            Assert.Contains("starline-spec-1.json", first);

            // Two files come from one document, and the order matters. The upload is written after
            // TimeValue1 and Daily_Bonus are changed but before Balance is removed; the broken
            // file is the same document without Balance.
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "seed", "DefaultSpec.json")))!.AsObject();
            doc["Balance"]![0]!["TimeValue1"] = 7;
            doc.Remove("Daily_Bonus");
            File.WriteAllText(upload, doc.ToJsonString());
            doc.Remove("Balance");
            File.WriteAllText(broken, doc.ToJsonString());

            _site.SignIn();
            _site.Go("/ops/specs");
            _site.Find("input[type=file]").SendKeys(broken);
            _site.Click("main form button[type=submit]");
            // The notice has to name the missing section. Losing Daily_Bonus is no obstacle, as
            // the next upload shows.
            Assert.Contains("Not published", _site.Notice);
            Assert.Contains("\"Balance\"", _site.Notice);

            _site.Find("input[type=file]").SendKeys(upload);
            _site.Click("main form button[type=submit]");
            Assert.Equal("Check the new balance document", _site.Find("h1").Text);
            // The first table gives a state for each section, read here as a map from section name
            // to state.
            var summary = _site.FindAll("main table").ElementAt(0).FindElements(By.CssSelector("tbody tr"))
                .ToDictionary(r => r.FindElements(By.TagName("td"))[0].Text, r => r.FindElements(By.TagName("td"))[1].Text);
            Assert.Equal("changed", summary["Balance"]);
            Assert.Equal("removed", summary["Daily_Bonus"]);
            Assert.Equal("unchanged", summary["Enemy"]);
            var cells = _site.FindAll("main table").ElementAt(1).FindElements(By.CssSelector("tbody tr")).Select(r => r.Text).ToList();
            // The second table lists single values as row, column, old and new: row 0 of
            // TimeValue1 goes from 5 to 7, and nothing else may be listed.
            Assert.Equal(["0 TimeValue1 5 7"], cells);
            _site.Screenshots("08-balance-check");

            // Uploading only leads to the check page; this second form does the publishing. The
            // refused file used up no number, so the version is 2.
            _site.Click("form[action$='/publish'] button");
            Assert.Contains("Published version 2", _site.Notice);
            Assert.StartsWith("2", _site.Find("main table tbody tr").Text);

            var next = HeadlessGame.Run(_site.Host.BaseAddress, gameData);
            // The new document must come from the content address under its own version number,
            // without the server being restarted.
            Assert.Contains("Downloading the balance document " + _site.Host.ContentAddress + "/starline/starline-spec-2.json", next);
            _site.Go("/ops/audit");
            Assert.Contains("published balance document \"balance-v2.json\"", _site.Find("main table").Text);
        }
        finally
        {
            Directory.Delete(gameData, recursive: true);
        }
    }

    [Fact]
    public async Task A_changed_ad_rule_and_version_policy_are_in_the_next_answers_and_the_file()
    {
        _site.SignIn("Mira");
        _site.Go("/ops/settings");
        // The text area's current value is read and edited, so the fields not touched here go back
        // as they were.
        var banner = JsonNode.Parse(_site.Find("textarea[name=banner]").GetDomProperty("value") ?? "")!.AsArray();
        banner[0]!["apply"] = 0;
        banner[0]!["rdate"] = "2026-02-02";
        _site.SetValue("textarea[name=banner]", banner.ToJsonString());
        _site.Fill("input[name=maxVersion]", "3");
        _site.Click("main form button[type=submit]");
        Assert.Contains("Saved", _site.Notice);

        // This login comes after the save with no restart between, so the answer must be built
        // from the live configuration.
        var login = await _site.GuestLoginAsync("device-ads");
        var first = login.GetProperty("banner")[0];
        Assert.Equal(0, first.GetProperty("apply").GetInt32());
        Assert.Equal("2026-02-02", first.GetProperty("rdate").GetString());
        // The client reports version 1 while the maximum is now 3, and status 2 is expected for
        // that.
        var version = JsonDocument.Parse(await _site.Http.GetStringAsync("version?device=android&version=1")).RootElement;
        Assert.Equal(2, version.GetProperty("status").GetInt32());
        Assert.Equal(3, version.GetProperty("max_version").GetInt32());

        var saved = JsonDocument.Parse(File.ReadAllText(_site.ConfigPath)).RootElement;
        Assert.Equal(3, saved.GetProperty("clientVersion").GetProperty("maxVersion").GetInt32());
        Assert.Equal("2026-02-02", saved.GetProperty("banner")[0].GetProperty("rdate").GetString());
        // Saving must carry the operator key over, because a start without one turns the pages
        // off.
        Assert.Equal(OpsSite.Key, saved.GetProperty("opsKey").GetString());

        _site.Go("/ops/audit");
        var row = _site.Find("main table tbody tr").Text;
        Assert.Contains("Mira", row);
        // A plain number is recorded with its old and new value, a list of records only by its
        // name.
        Assert.Contains("clientVersion.maxVersion 1 → 3; banner", row);
    }

    /// <summary>
    /// Each row holds the field, the refused value and part of the message. The cases run from a
    /// word in a number field and an empty list, through records with a wrong type or shape, to a
    /// rule between two fields: timing_apply 3 does not go with timing_value 0.
    /// </summary>
    public static TheoryData<string, string, string> RefusedSettings => new()
    {
        { "input[name=minVersion]", "two", "clientVersion.minVersion must be a whole number" },
        { "textarea[name=interstitial]", "[]", "interstitial must hold at least one record" },
        { "textarea[name=banner]", "[{\"seq\": \"one\"}]", "banner is not a valid list of records at banner[0].seq" },
        { "textarea[name=continuous]", "[{\"sequence\": 1}]", "continuous is not a valid list of records" },
        { "textarea[name=interstitial]", "[{\"seq\":1,\"timing_apply\":3,\"timing_value\":0}]", "timing_value other than 0" },
    };

    [Theory]
    [MemberData(nameof(RefusedSettings))]
    public async Task A_refused_setting_names_the_field_and_changes_nothing(string field, string value, string message)
    {
        // The whole text is compared later, so even rewriting the file in another layout would
        // fail.
        var before = File.ReadAllText(_site.ConfigPath);
        _site.SignIn();
        _site.Go("/ops/settings");
        _site.SetValue(field, value);
        _site.Click("main form button[type=submit]");
        Assert.Contains(message, _site.Notice);
        // The refused value stays in the form for correction.
        Assert.Equal(value, _site.Find(field).GetDomProperty("value"));
        Assert.Equal(before, File.ReadAllText(_site.ConfigPath));
        // The value must not have slipped into memory either: a new login still gets the one
        // interstitial record.
        var login = await _site.GuestLoginAsync("device-refused");
        Assert.Equal(1, login.GetProperty("interstitial").GetArrayLength());
        Assert.Equal(1, _site.Host.Config.ClientVersion.MinVersion);
    }

    [Fact]
    public async Task Events_filter_by_name_player_and_time_newest_first_in_pages()
    {
        // 55 events fill one page of 50 and leave 5 for the second.
        for (var i = 0; i < 55; i++) await _site.PostEventAsync("level_start", new { uid = 7, level = i });
        // The player's number is text under uid here and a number under PLAYER_CID in the next
        // event; the filter for player 8 must find both, 5 + 1 = 6.
        for (var i = 0; i < 5; i++) await _site.PostEventAsync("purchase", new { uid = "8", item = "pack" + i });
        await _site.PostEventAsync("GAME_STARTED_DEV", new { PLAYER_CID = 8, WAVE = 1 });
        _site.SignIn();

        _site.Go("/ops/events");
        _site.Fill("input[name=name]", "purchase");
        _site.Click("main form button");
        var rows = Rows();
        Assert.Equal(5, rows.Count);
        Assert.All(rows, r => Assert.Equal("purchase", r[2]));
        // The first cell is the event's number, and sorting by it in descending order must change
        // nothing.
        Assert.Equal(rows.Select(r => long.Parse(r[0])).OrderDescending(), rows.Select(r => long.Parse(r[0])));
        Assert.Contains("pack4", rows[0][5]);

        _site.Go("/ops/events?player=8");
        Assert.Equal(6, Rows().Count);
        Assert.Equal("GAME_STARTED_DEV", Rows()[0][2]);
        _site.Go("/ops/events?player=7");
        var page1 = Rows();
        Assert.Equal(50, page1.Count);
        // Newest first puts level 54, posted last, at the top of page 1 and level 0 at the end of
        // page 2.
        Assert.Contains("\"level\":54", page1[0][5]);
        _site.Click("a[rel=next]");
        var page2 = Rows();
        Assert.Equal(5, page2.Count);
        Assert.Contains("\"level\":0", page2[^1][5]);
        Assert.Empty(_site.FindAll("a[rel=next]"));

        // As the lower bound tomorrow shuts out every event; as the upper bound it shuts out none,
        // so the five purchases stay.
        var tomorrow = DateTime.UtcNow.AddDays(1).ToString("yyyy-MM-dd'T'HH:mm");
        _site.Go("/ops/events?from=" + tomorrow);
        Assert.Contains("No events match", _site.Find("main").Text);
        _site.Go("/ops/events?name=purchase&to=" + tomorrow);
        Assert.Equal(5, Rows().Count);
        _site.Go("/ops/events?from=yesterday");
        Assert.Contains("Received from", _site.Notice);
    }

    /// <summary>
    /// Reads the table of the page now open, one array of cell texts per row. The texts are copied
    /// out at once, so page1 stays usable after the browser has moved on, while its elements would
    /// not. Cell 0 is the number, 2 the name and 5 the details.
    /// </summary>
    private List<string[]> Rows() =>
        _site.FindAll("main table tbody tr").Select(r => r.FindElements(By.TagName("td")).Select(c => c.Text).ToArray()).ToList();

    [Fact]
    public async Task Every_page_is_tidy_at_desktop_and_phone_size()
    {
        var login = await _site.GuestLoginAsync("device-shots", "Captain Nova");
        var uid = login.GetProperty("uid").GetInt64();
        // The posted events give the player, overview and event pages something to show in the
        // pictures.
        for (var i = 0; i < 3; i++) await _site.PostEventAsync("level_clear", new { uid, level = i, score = 1200 * i, weapon = "laser" });

        _site.Go("/ops/sign-in");
        _site.Screenshots("01-sign-in");
        _site.SignIn();
        _site.Screenshots("02-overview");
        _site.Go("/ops/players?id=" + uid);
        _site.Screenshots("03-player");
        _site.Go("/ops/events");
        _site.Screenshots("04-events");
        _site.Go("/ops/specs");
        _site.Screenshots("05-balance");
        _site.Go("/ops/settings");
        _site.Screenshots("06-settings");
        _site.Go("/ops/audit");
        _site.Screenshots("07-audit");
        _site.Go("/ops/settings");
        // A refused value brings up the form with its error notice, a state the plain visit to the
        // settings does not show.
        _site.Fill("input[name=minVersion]", "two");
        _site.Click("main form button[type=submit]");
        _site.Screenshots("09-settings-refused");
        // Spot check that the pictures were written, the phone size included; how tidy they look
        // is left to whoever views them.
        Assert.True(File.Exists(Path.Combine(OpsSite.ScreenshotDir, "07-audit-phone.png")));
    }
}
