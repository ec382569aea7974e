using Xunit.Abstractions;

/// <summary>
/// Every screen of the game in a real window under Xvfb, reached as a player reaches it (clicks, drags and keys
/// through the X server), each capture checked to be a drawn screen and, where a tap should change the screen,
/// to differ from the one before. The captures stay in $STARLINE_SCREENS (else a folder in the temp folder) to be
/// looked at.
/// </summary>
public sealed class ScreenTourTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("starline-tour-").FullName;
    private readonly string _shots;
    private readonly ITestOutputHelper _output;

    public ScreenTourTests(ITestOutputHelper output)
    {
        _output = output;
        _shots = Environment.GetEnvironmentVariable("STARLINE_SCREENS") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Path.GetTempPath(), "starline-screens");
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private string ShotPath(string name) => Path.Combine(_shots, name + ".png");

    private WindowPngReader.Picture Drawn(XSession x, string name, WindowPngReader.Picture? before = null)
    {
        var picture = x.Shot(ShotPath(name));
        Check(name, picture, before);
        return picture;
    }

    private void Check(string name, WindowPngReader.Picture picture, WindowPngReader.Picture? before)
    {
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        string? blank = ScreenCheck.NotDrawn(picture);
        Assert.True(blank == null, $"{name}: {blank}");
        if (before != null)
        {
            double changed = ScreenCheck.Difference(before, picture);
            Assert.True(changed > 0.03, $"{name}: only {changed:P1} of the picture changed since the screen before");
        }
        _output.WriteLine("captured " + ShotPath(name));
    }

    // What the popups look like: their dark panel fills the middle of the picture, the supply's title is gold
    // and the result's is pink over a gold button; the battle behind has little of either.
    private static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 110;

    private static bool Panel((byte R, byte G, byte B) p) => p.R is > 15 and < 45 && p.G is > 20 and < 55 && p.B is > 45 and < 95;

    private static bool PopupShown(WindowPngReader.Picture p) => ScreenCheck.Count(p, 20, 300, 520, 700, Panel) > 60000;

    private static bool SupplyShown(WindowPngReader.Picture p) => PopupShown(p) && ScreenCheck.Count(p, 150, 200, 390, 260, Gold) > 600;

    /// <summary>The screens a scene opens on by itself, each after a few seconds of frames.</summary>
    [WindowTheory]
    [InlineData("intro-unreachable", "Intro", 240)]
    [InlineData("console", "Console", 150)]
    [InlineData("authoring", "Authoring", 150)]
    [InlineData("weapon-lab", "WeaponLab", 150)]
    [InlineData("weapon-test", "WeaponTest", 150)]
    [InlineData("ad-interstitial", "AdInterstitial", 150)]
    [InlineData("ad-rewarded", "AdRewarded", 150)]
    [InlineData("ad-banner", "AdBanner", 150)]
    public void A_scene_opened_directly_is_a_drawn_screen(string name, string scene, int frames)
    {
        // No server answers: the intro says so on its curtain and counts down to its retry.
        var result = WindowAppRunner.Run(new[] { "--scene", scene, "--frames", frames.ToString(), "--screenshot", ShotPath(name),
            "--data-dir", _data, "--no-backend", "--server", "http://127.0.0.1:" + FreePort.Take() }, window: true, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Check(name, WindowPngReader.Read(ShotPath(name)), null);
    }

    [ScreenTourFact]
    public void The_lobby_its_panels_the_battle_and_its_popups_are_drawn_screens_reached_by_clicks()
    {
        using var x = XSession.Start();
        x.Launch("--scene", "Main", "--no-backend", "--data-dir", _data, "--seed", "3");
        Thread.Sleep(2500);
        var lobby = Drawn(x, "lobby");

        x.Click(85, 730);
        Thread.Sleep(1200);
        var hangar = Drawn(x, "lobby-hangar", lobby);
        x.Click(270, 575);
        Thread.Sleep(1500);
        Drawn(x, "lobby-hangar-laser", hangar);
        x.Click(48, 472);
        Thread.Sleep(1200);

        x.Click(208, 730);
        Thread.Sleep(1200);
        var spin = Drawn(x, "lobby-roulette", lobby);
        x.Click(150, 871);
        Thread.Sleep(1000);
        Drawn(x, "lobby-roulette-spinning", spin);
        Thread.Sleep(3000);
        x.Click(47, 150);
        Thread.Sleep(1200);

        x.Click(331, 730);
        Thread.Sleep(1200);
        Drawn(x, "lobby-shop", lobby);
        x.Click(47, 150);
        Thread.Sleep(1200);

        x.Click(455, 730);
        Thread.Sleep(1200);
        Drawn(x, "lobby-daily", lobby);
        x.Click(47, 150);
        Thread.Sleep(1200);
        Drawn(x, "lobby-again", null);

        x.Click(270, 860);
        Thread.Sleep(4000);
        var battle = Drawn(x, "battle", lobby);
        x.Click(489, 51);
        Thread.Sleep(800);
        Drawn(x, "popup-pause", battle);
        x.Click(270, 620);
        Thread.Sleep(800);
        var exit = Drawn(x, "popup-common-exit", battle);
        x.Click(174, 584);
        Thread.Sleep(600);
        Drawn(x, "popup-pause-again", exit);
        x.Click(270, 457);

        // The first leader's death brings the supply: tap an offer, then tap it again.
        var supply = x.WaitFor(ShotPath("popup-supply"), SupplyShown, TimeSpan.FromSeconds(90));
        Assert.True(supply != null, "no supply popup within 90 s\n" + x.Output);
        Thread.Sleep(1300);
        supply = Drawn(x, "popup-supply");
        x.Click(433, 470);
        Thread.Sleep(500);
        Drawn(x, "popup-supply-selected", null);
        x.Click(433, 470);
        Thread.Sleep(2500);
        Drawn(x, "battle-after-supply", supply);
    }

    [ScreenTourFact]
    public void On_a_Korean_and_a_Chinese_device_the_pause_popup_and_the_exit_question_are_drawn_in_their_language()
    {
        var english = PauseAndExitQuestion("en", "en_US.UTF-8");
        foreach (var (code, locale) in new[] { ("ko", "ko_KR.UTF-8"), ("zh", "zh_CN.UTF-8") })
        {
            var local = PauseAndExitQuestion(code, locale);
            // The titles read differently; without a font for the script the game would have fallen back to English.
            Assert.True(TitleDifference(english.Pause, local.Pause) > 0.08, code + ": the pause popup's title reads as in English");
            Assert.True(TitleDifference(english.Question, local.Question) > 0.08, code + ": the exit question's title reads as in English");
        }
    }

    private (WindowPngReader.Picture Pause, WindowPngReader.Picture Question) PauseAndExitQuestion(string code, string locale)
    {
        using var x = XSession.Start();
        x.Launch(new Dictionary<string, string> { ["LANG"] = locale, ["LC_ALL"] = locale },
            "--scene", "Main", "--no-backend", "--data-dir", Path.Combine(_data, code), "--seed", "3");
        Thread.Sleep(2500);
        x.Click(270, 860);
        Thread.Sleep(4000);
        var battle = Drawn(x, "battle-" + code);
        x.Click(489, 51);
        Thread.Sleep(800);
        var pause = Drawn(x, "popup-pause-" + code, battle);
        x.Click(270, 620);
        Thread.Sleep(800);
        var question = Drawn(x, "popup-common-exit-" + code, pause);
        return (pause, question);
    }

    // Both popups put their title on one line across the middle, 345 to 385 pixels down.
    private static double TitleDifference(WindowPngReader.Picture a, WindowPngReader.Picture b)
    {
        int differ = 0, samples = 0;
        for (int y = 345; y < 385; y++)
        for (int x = 150; x < 390; x++)
        {
            var p = a.Pixel(x, y);
            var q = b.Pixel(x, y);
            samples++;
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 96)
                differ++;
        }
        return (double)differ / samples;
    }

    private static bool Pink((byte R, byte G, byte B) p) => p.R > 220 && p.G is > 60 and < 150 && p.B is > 80 and < 170;

    private static bool ResultShown(WindowPngReader.Picture p) =>
        ScreenCheck.Count(p, 145, 207, 395, 247, Pink) > 1500 && ScreenCheck.Count(p, 100, 602, 440, 662, Gold) > 8000;

    [ScreenTourFact]
    public void The_result_is_a_drawn_screen_reached_by_losing_the_ship_and_its_gold_is_taken_by_a_click()
    {
        using var x = XSession.Start();
        x.Launch("--scene", "Main", "--autoplay", "--no-backend", "--data-dir", _data, "--seed", "5");
        Thread.Sleep(2000);
        Drawn(x, "battle-demo");

        // Up into the enemies with the arrow key, taking each supply on the way, until the ship is lost.
        bool holding = false;
        var result = x.WaitFor(ShotPath("popup-result"), ResultShown, TimeSpan.FromSeconds(150), () =>
        {
            var picture = x.Shot(ShotPath("frame"));
            if (SupplyShown(picture))
            {
                if (holding)
                    x.KeyUp("Up");
                holding = false;
                Thread.Sleep(1300);
                x.Click(433, 470);
                Thread.Sleep(400);
                x.Click(433, 470);
                Thread.Sleep(1500);
            }
            else if (!holding)
            {
                x.KeyDown("Up");
                holding = true;
            }
        });
        if (holding)
            x.KeyUp("Up");
        File.Delete(ShotPath("frame"));
        Assert.True(result != null, "no result popup within 150 s\n" + x.Output);
        Thread.Sleep(600);
        result = Drawn(x, "popup-result");

        // TAKE: the curtain closes over the battle.
        x.Click(270, 725);
        Thread.Sleep(700);
        Drawn(x, "curtain", result);
    }
}
