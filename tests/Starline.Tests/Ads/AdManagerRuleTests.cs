/*
 * Checks when the ad manager puts up an interstitial by itself: how it picks a timing rule, what
 * it does on lobby entries, and what happens on return from the background. The tests build server
 * rules with the base fixture's Rule, start a manager on them, then drive the manual clock, the
 * frames and the world's pause state by hand. Advancing the clock runs no frame, so a test that
 * looks for an ad on screen steps afterwards. The last tests read the recorded events to see what
 * was requested and reported.
 */
using Platform.Core;
using Platform.Services.Ads;
using Platform.Time;
using Vessaro;

/// <summary>When the manager shows an interstitial by itself: timing rules, lobby entries, background and resume.</summary>
public sealed class AdManagerRuleTests : AdManagerFixture
{
    // Rules as "type:value" in the server's order; seconds since login; launch count → the first rule that holds.
    [Theory]
    [InlineData("1:30", 31, 1, InterstitialApplyType.AfterFewSeconds)]
    [InlineData("1:30", 30, 1, InterstitialApplyType.None)]
    [InlineData("2:3", 0, 3, InterstitialApplyType.AfterLaunchFewTimes)]
    [InlineData("2:3", 0, 2, InterstitialApplyType.None)]
    [InlineData("3:4", 0, 8, InterstitialApplyType.RepeatAtLaunch)]
    [InlineData("3:4", 0, 6, InterstitialApplyType.None)]
    [InlineData("1:600,3:2", 5, 4, InterstitialApplyType.RepeatAtLaunch)]
    [InlineData("3:2,1:1", 5, 4, InterstitialApplyType.RepeatAtLaunch)]
    [InlineData("3:3,1:1", 5, 4, InterstitialApplyType.AfterFewSeconds)]
    [InlineData("3:0", 0, 4, InterstitialApplyType.None)]
    [InlineData("3:0,2:1", 0, 4, InterstitialApplyType.AfterLaunchFewTimes)]
    [InlineData("0:1,9:1", 50, 4, InterstitialApplyType.None)]
    public void CheckAutoInterstitial_returns_the_first_rule_that_holds(string rules, int secondsSinceLogin, int launches, InterstitialApplyType expected)
    {
        // Each row gets the same resume condition, so only the timing rules decide. "1:600,3:2"
        // becomes two rules in that order: at 5 s and 4 launches the first fails, 4 is a multiple
        // of 2, and RepeatAtLaunch comes out.
        var list = rules.Split(',').Select(r => r.Split(':'))
            .Select(p => Rule((InterstitialApplyType)int.Parse(p[0]), int.Parse(p[1]), InterstitialType.ReactiveApp, 30)).ToArray();
        var manager = StartManager(rules: list);
        // Both inputs are set after the start, so the check has to read them when it is called.
        // The seconds must exceed the rule's value (31 holds for 30, 30 does not), launches need
        // only reach it, and a repeat needs a multiple, with 0 never holding.
        manager.AuthTime = GameTime.Now.AddSeconds(-secondsSinceLogin);
        Util._appLaunchCount = launches;

        Assert.Equal(expected, manager.CheckAutoInterstitial());
    }

    /// <summary>
    /// An entry is judged by the count before it: with 3=3, entries 1, 4 and 7 see 0, 3 and 6 and
    /// show. With 2=2 a rewarded ad cancels the next due entry, even if an entry that was not due
    /// lies between. 3=0 is never due but still counts, while the rows ending at 0 leave the
    /// counter untouched.
    /// </summary>
    public static TheoryData<string, string, string, int> LobbySequences => new()
    {
        // conditions ("type=value"; "off" switches interstitials off, "late" makes no rule hold, "free" is ad-free),
        // script (E enter, R a rewarded ad, +N seconds pass, slow: the first loads take 3 s, wait: until loaded),
        // results of the entries, counter at the end
        { "3=3", "E E E E E E E", "TFFTFFT", 7 },
        { "1=0 3=3", "E E E E E E E", "TFFTFFT", 7 },
        { "2=2", "E E R E E E", "TFFFT", 5 },
        { "2=2", "E R E E E", "TFFF", 4 },
        { "4=60", "E E +61 E", "TFT", 3 },
        { "3=0", "E E", "FF", 2 },
        { "3=3 6=0", "E E E E", "FFFF", 0 },
        { "3=3 off", "E E E E", "FFFF", 0 },
        { "3=3 late", "E E E E", "FFFF", 0 },
        { "3=3 free", "E E E E", "FFFF", 0 },
        { "1=0", "slow E wait E E", "FTF", 3 },
        { "3=1", "slow E wait E", "FT", 2 },
    };

    [Theory]
    [MemberData(nameof(LobbySequences))]
    public void EnterLobby_follows_the_conditions_over_a_sequence_of_entries(string conditions, string script, string expected, int counter)
    {
        var parts = conditions.Split(' ');
        int apply = parts.Contains("off") ? 0 : 1;
        int after = parts.Contains("late") ? 100000 : 10;
        // The conditions share one timing value, so they all hold or all fail together; the tests
        // above show that 100000 s would have to be exceeded.
        var rules = parts.Where(p => p.Contains('=')).Select(p => p.Split('='))
            .Select(p => Rule(InterstitialApplyType.AfterFewSeconds, after, (InterstitialType)int.Parse(p[0]), int.Parse(p[1]), apply)).ToArray();
        // Set before the manager starts, because its first loads take the delay in force then; the
        // loop below therefore passes over this token.
        if (script.StartsWith("slow", StringComparison.Ordinal))
            Network.Settings.FillDelay = 3f;
        var manager = StartManager(rules: rules);
        if (parts.Contains("free"))
            manager.SetADFree(true);
        // Half a second outlasts the fixture's 0.1 s fill delay but not the slow 3 s, so a slow
        // script's first entry finds no ad.
        StepSeconds(0.5f);

        var results = new System.Text.StringBuilder();
        foreach (string token in script.Split(' '))
        {
            switch (token)
            {
                case "E":
                    bool shown = manager.EnterLobby();
                    results.Append(shown ? 'T' : 'F');
                    if (shown)
                        CloseInterstitialWhenShown();
                    StepSeconds(0.3f); // a game between two lobby visits
                    break;
                case "R":
                    manager.ShowRewardedAd(null, "Roulette");
                    CloseRewardedWhenShown(earn: false);
                    break;
                case "slow":
                    break;
                case "wait":
                    StepUntil(() => manager.Interstitial!.IsLoaded()); // the entry that found nothing started a reload
                    break;
                default:
                    // int.Parse accepts the plus sign, so "+61" moves the wall clock by 61 s
                    // without running a frame.
                    Clock.Advance(TimeSpan.FromSeconds(int.Parse(token)));
                    break;
            }
        }

        Assert.Equal(expected, results.ToString());
        Assert.Equal(counter, manager.LobbyEnterCount);
    }

    // Seconds away; an ad on screen when leaving; ad-free; rules ("late": none holds, "noreactive": no resume condition).
    [Theory]
    [InlineData(31, false, false, "", true)]
    [InlineData(30, false, false, "", true)]
    [InlineData(29, false, false, "", false)]
    [InlineData(600, true, false, "", false)]
    [InlineData(600, false, true, "", false)]
    [InlineData(600, false, false, "late", false)]
    [InlineData(600, false, false, "noreactive", false)]
    public void Coming_back_after_the_servers_seconds_shows_an_interstitial(int secondsAway, bool adOnScreen, bool adFree, string rules, bool shown)
    {
        var rule = Rule(InterstitialApplyType.AfterFewSeconds, rules == "late" ? 100000 : 10,
            rules == "noreactive" ? InterstitialType.ReturnLobby : InterstitialType.ReactiveApp, 30);
        var manager = StartManager(rules: rule);
        // Both kinds are loaded first, so a row that expects nothing cannot pass merely because no
        // ad was ready.
        StepUntil(() => manager.Interstitial!.IsLoaded() && manager.Reward!.Ads[0]!.IsLoaded());
        if (adFree)
            manager.SetADFree(true);
        if (adOnScreen)
        {
            manager.ShowRewardedAd(null, "ResultPopup");
            StepUntil(() => manager.Reward!.Ads[0]!.IsShowing);
        }

        // The engine's pause notice is what the window raises on focus loss, minimising and F9.
        World.Current.SetApplicationPaused(true);
        Clock.Advance(TimeSpan.FromSeconds(secondsAway));
        World.Current.SetApplicationPaused(false);
        Step();

        // Looks only at the interstitial slots, which may be null, so a rewarded ad left on screen
        // does not count as shown.
        Assert.Equal(shown, manager.Interstitial!.Ads.Any(a => a?.IsShowing == true));
    }

    [Fact]
    public void A_short_absence_disarms_the_pause_time()
    {
        var manager = StartManager();
        StepUntil(() => manager.Interstitial!.IsLoaded());

        World.Current.SetApplicationPaused(true);
        Clock.Advance(TimeSpan.FromSeconds(10));
        World.Current.SetApplicationPaused(false);
        // Counted from the first pause this makes 70 s, more than the 45 s that are enough under
        // the same default rules in the next test, so only a cleared pause time explains why
        // nothing shows.
        Clock.Advance(TimeSpan.FromSeconds(60));
        // Back again without having left: the earlier pause time no longer counts.
        World.Current.SetApplicationPaused(false);
        Step();

        Assert.False(manager.Interstitial!.IsShowing());
        Assert.DoesNotContain(AttributionEvents(), e => e.Name == "vr_ad_interstitial_requested_DEV");
    }

    [Fact]
    public void The_resume_interstitial_is_reported_with_its_rule_and_condition()
    {
        var manager = StartManager();
        StepUntil(() => manager.Interstitial!.IsLoaded());

        World.Current.SetApplicationPaused(true);
        Clock.Advance(TimeSpan.FromSeconds(45));
        World.Current.SetApplicationPaused(false);
        CloseInterstitialWhenShown();

        var started = AppEvents().Single(e => e.Name == "INTERSTITIAL_STARTED_DEV");
        Assert.Equal("1. nSec After Access", started["APPLY_CONDITION"]);
        Assert.Equal("5. Sleep nSeconds", started["IMPRESSION_CONDITION"]);
        // vr_scene carries the condition's text here, and the list is compared in order: request,
        // impression, exit.
        var scenes = AttributionEvents().Where(e => e.Name.StartsWith("vr_ad_interstitial", StringComparison.Ordinal))
            .Select(e => e.Name + " " + e["vr_scene"]).ToList();
        Assert.Equal(new[]
        {
            "vr_ad_interstitial_requested_DEV 5. Sleep nSeconds",
            "vr_ad_interstitial_impression_DEV 5. Sleep nSeconds",
            "vr_ad_interstitial_exit_DEV 5. Sleep nSeconds",
        }, scenes);
        Assert.Equal("1", AttributionEvents().Single(e => e.Name == "vr_ad_interstitial_exit_DEV")["vr_ad_completed"]);
    }
}
