using System.Drawing;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend;
using Backend.Config;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

/// <summary>
/// A backend with the operator pages on, on a free loopback port with a fresh data folder, and a headless
/// Chromium from the system's packages driven by the system's chromedriver. Nothing here downloads a browser.
/// </summary>
public sealed partial class OpsSite : IAsyncDisposable
{
    [GeneratedRegex("name=\"(csrf|pending)\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    /// <summary>The value of the hidden field <paramref name="name"/> ("csrf" or "pending") in a page.</summary>
    public static string HiddenField(string page, string name) =>
        FormToken().Matches(page).First(m => m.Groups[1].Value == name).Groups[2].Value;

    public static async Task<HttpResponseMessage> SignInOverHttpAsync(HttpClient client, string key, bool withToken = true)
    {
        var page = await client.GetStringAsync("ops/sign-in");
        var fields = new Dictionary<string, string> { ["operator"] = "Mira", ["key"] = key };
        if (withToken) fields["csrf"] = HiddenField(page, "csrf");
        return await client.PostAsync("ops/sign-in", new FormUrlEncodedContent(fields));
    }

    public const string Key = "test-operator-key-0123456789";
    public const string Chromium = "/usr/bin/chromium";
    public const string ChromeDriver = "/usr/bin/chromedriver";
    public static readonly Size Desktop = new(1280, 800);
    public static readonly Size Phone = new(390, 844);

    public static string ScreenshotDir { get; } =
        Environment.GetEnvironmentVariable("OPS_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "ops-screens");

    private readonly string _profileDir = Directory.CreateTempSubdirectory("ops-chromium-").FullName;
    public string DataDir { get; } = Directory.CreateTempSubdirectory("ops-backend-").FullName;
    public string ConfigPath => Path.Combine(DataDir, BackendOptions.ConfigFileName);
    public BackendHost Host { get; private set; } = null!;
    public ChromeDriver Browser { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public LogLines Log { get; } = new();
    /// <summary>The site's PostgreSQL database when the suite runs on that engine (<see cref="TestPostgres.EngineVariable"/>), else null.</summary>
    private string? _postgresDatabase;

    public static async Task<OpsSite> StartAsync(bool browser = true)
    {
        var site = new OpsSite();
        // A configuration file of its own, so that saved settings land in a file the test can read.
        var config = new BackendConfig { OpsKey = Key };
        config.RateLimits.LoginPerAddress = new RateLimitRule(100_000, 1);
        config.RateLimits.LoginPerDevice = new RateLimitRule(100_000, 1);
        config.RateLimits.EventsPerAddress = new RateLimitRule(100_000, 1);
        File.WriteAllBytes(site.ConfigPath, JsonSerializer.SerializeToUtf8Bytes(config));
        var options = new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = site.DataDir, ConfigFile = site.ConfigPath };
        if (TestPostgres.IsEngine)
        {
            site._postgresDatabase = TestPostgres.NameFor(site.DataDir);
            options.Database = TestPostgres.Create(site._postgresDatabase);
        }
        options.LoggerProviders.Add(site.Log);
        site.Host = await BackendHost.StartAsync(options);
        site.Http = new HttpClient { BaseAddress = new Uri(site.Host.BaseAddress + "/") };
        if (browser) site.Browser = NewBrowser(site._profileDir);
        return site;
    }

    private static ChromeDriver NewBrowser(string profileDir)
    {
        // Selenium's helper must never go looking for a browser or driver on the network.
        Environment.SetEnvironmentVariable("SE_OFFLINE", "true");
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--user-data-dir=" + profileDir, $"--window-size={Desktop.Width},{Desktop.Height}");
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(ChromeDriver)!, Path.GetFileName(ChromeDriver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return driver;
    }

    public string Url(string path) => Host.BaseAddress + path;

    public void Go(string path) => Browser.Navigate().GoToUrl(Url(path));

    public IWebElement Find(string css) => Browser.FindElement(By.CssSelector(css));

    public IReadOnlyCollection<IWebElement> FindAll(string css) => Browser.FindElements(By.CssSelector(css));

    public string Notice => FindAll(".notice").Count > 0 ? string.Join("\n", FindAll(".notice").Select(e => e.Text)) : "";

    public void SignIn(string name = "Mira", string key = Key)
    {
        Go("/ops/sign-in");
        Find("input[name=operator]").SendKeys(name);
        Find("input[name=key]").SendKeys(key);
        Click("form.panel button[type=submit]");
    }

    /// <summary>Clicks and waits for the next page: a click's page load may still be under way when the click returns.</summary>
    public void Click(string css)
    {
        var page = Find("html");
        Find(css).Click();
        WaitFor(() =>
        {
            try
            {
                _ = page.TagName;
                return false;
            }
            catch (WebDriverException e) when (e is StaleElementReferenceException or UnknownErrorException)
            {
                // Chromium says "stale" or, mid-navigation, that the node left the document.
                return Convert.ToString(Browser.ExecuteScript("return document.readyState;")) == "complete";
            }
        });
    }

    public void WaitFor(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the page did not arrive within 15 s; at " + Browser.Url);
            Thread.Sleep(50);
        }
    }

    public void Fill(string css, string text)
    {
        var field = Find(css);
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>Sets a text area's whole value at once, as pasting would.</summary>
    public void SetValue(string css, string text) =>
        Browser.ExecuteScript("arguments[0].value = arguments[1];", Find(css), text);

    /// <summary>The page at the desktop and the phone size, saved as PNG files named after <paramref name="name"/>.</summary>
    public void Screenshots(string name)
    {
        Directory.CreateDirectory(ScreenshotDir);
        foreach (var (size, label) in new[] { (Desktop, "1280x800"), (Phone, "phone") })
        {
            Resize(size);
            Browser.GetScreenshot().SaveAsFile(Path.Combine(ScreenshotDir, $"{name}-{label}.png"));
            // Wide tables scroll inside their own box; the page itself never needs a sideways scroll.
            var overflow = Convert.ToInt64(Browser.ExecuteScript("return document.documentElement.scrollWidth - document.documentElement.clientWidth;"));
            Assert.True(overflow <= 0, $"{name} at {label} is {overflow} px wider than the window");
        }
        Resize(Desktop);
    }

    /// <summary>Makes the page's own area (not the window around it) the given size.</summary>
    private void Resize(Size viewport)
    {
        Browser.Manage().Window.Size = viewport;
        var inner = (IReadOnlyCollection<object>)Browser.ExecuteScript("return [window.innerWidth, window.innerHeight];")!;
        var (w, h) = (Convert.ToInt32(inner.First()), Convert.ToInt32(inner.Last()));
        if (w != viewport.Width || h != viewport.Height)
            Browser.Manage().Window.Size = new Size(2 * viewport.Width - w, 2 * viewport.Height - h);
    }

    /// <summary>A guest login as the game sends it; answers the parsed login answer.</summary>
    public async Task<JsonElement> GuestLoginAsync(string deviceId, string name = "unknown")
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["auth_id"] = deviceId, ["auth_type"] = "guest", ["device"] = "android", ["device_id"] = deviceId,
            ["version"] = "1", ["email"] = "guest@example.com", ["name"] = name, ["adid"] = null,
        });
        using var response = await Http.PostAsync("auth/login", new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task PostEventAsync(string name, object parameters)
    {
        var body = JsonSerializer.Serialize(new { name, @params = parameters, time = "2026-01-01T00:00:00Z", source = "app" });
        using var response = await Http.PostAsync("events", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>One ad-tracking row for the player of <paramref name="login"/>, as the game writes it.</summary>
    public async Task PostAdTrackingAsync(JsonElement login, string type, string eventName, string eventValue)
    {
        var uid = login.GetProperty("uid").GetInt64();
        using var request = new HttpRequestMessage(HttpMethod.Put, "users/set_ad_tracking/" + uid)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { type, event_name = eventName, event_value = eventValue }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.GetProperty("token").GetString());
        using var response = await Http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>An HTTP client with its own cookies, for what a browser would not send.</summary>
    public HttpClient NewCookieClient() =>
        new(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = new Uri(Host.BaseAddress + "/") };

    public async ValueTask DisposeAsync()
    {
        try { Browser?.Quit(); } catch (WebDriverException) { }
        Browser?.Dispose();
        Http?.Dispose();
        if (Host != null) await Host.DisposeAsync();
        if (_postgresDatabase != null) TestPostgres.Drop(_postgresDatabase);
        foreach (var dir in new[] { _profileDir, DataDir })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
