/*
 * Checks what a caller hears from the manager when ads really load, show and close on the network,
 * instead of having events raised by hand. The ad tests start the manager through the fixture, ask
 * for an ad and let the fixture's close helpers play the viewer, then compare the callback's text.
 * Received stands for a paid reward, Reserve for an ad seen without a payment, and Failed for an
 * early close or no ad. The last tests cover the server's switches, ad-free mode and incomplete
 * records.
 */
using Platform.Storage;
using Vessaro;

/// <summary>What callers of the ad manager hear, through the stand-in network's real ads.</summary>
public sealed class AdManagerResultTests : AdManagerFixture
{
    private readonly List<string> _heard = new();

    /// <summary>
    /// Interstitials, and rewarded requests that fail before any reward was earned, give an empty
    /// type and amount 0, which prints as two spaces before the 0.
    /// </summary>
    private RewardCallback Hear => (result, type, amount) => _heard.Add(result + " " + type + " " + amount);

    [Theory]
    [InlineData(true, "Received coin 5")]
    [InlineData(false, "Failed coin 5")]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end(bool watchToTheEnd, string expected)
    {
        var manager = StartManager();
        if (!watchToTheEnd)
        {
            // A reward earned earlier leaves its type and amount behind; an early close still pays nothing.
            manager.ShowRewardedAd(null, "Roulette");
            // The null callback above keeps this round out of _heard, so the single expected
            // answer belongs to the second show.
            CloseRewardedWhenShown(earn: true);
        }
        // After an earlier round this waits for the reloaded ad, so the show below need not wait
        // for a load.
        StepUntil(() => manager.Reward!.Ads[0]!.IsLoaded());

        manager.ShowRewardedAd(Hear, "Roulette");
        CloseRewardedWhenShown(earn: watchToTheEnd);

        Assert.Equal(new[] { expected }, _heard);
    }

    [Fact]
    public void A_rewarded_ad_that_must_load_first_still_answers_its_caller()
    {
        var manager = StartManager();
        // One second is inside the two-second wait, so the ad arrives while the request is still
        // open.
        Network.Settings.FillDelay = 1f;
        manager.ShowRewardedAd(Hear, "ResultPopup"); // asked at once: nothing has loaded yet

        CloseRewardedWhenShown(earn: true);

        Assert.Equal(new[] { "Received coin 5" }, _heard);
    }

    [Theory]
    [InlineData(0f, 0.4f)]   // no fill: the load fails
    [InlineData(1f, 30f)]    // nothing answers within the wait limit
    public void A_rewarded_ad_that_never_comes_answers_failed(float fillRate, float fillDelay)
    {
        // Set before StartManager, because the manager begins loading on its own and those loads
        // must meet the same conditions.
        Network.Settings.FillRate = fillRate;
        Network.Settings.FillDelay = fillDelay;
        var manager = StartManager();

        manager.ShowRewardedAd(Hear, "Roulette");
        StepUntil(() => _heard.Count > 0);
        // Runs on past the wait limit, so a second answer to the same request would turn up in the
        // list.
        StepSeconds(3f);

        Assert.Equal(new[] { "Failed  0" }, _heard);
        Assert.False(manager.Reward!.IsShowing());
    }

    [Fact]
    public void A_second_rewarded_request_during_a_show_is_answered_failed_and_the_first_keeps_its_answer()
    {
        var manager = StartManager();
        StepUntil(() => manager.Reward!.Ads[0]!.IsLoaded());
        var second = new List<string>();

        manager.ShowRewardedAd(Hear, "Roulette");
        manager.ShowRewardedAd((r, t, a) => second.Add(r + " " + t + " " + a), "ResultPopup");
        // No frame has been stepped since the call: the refusal is given inside ShowRewardedAd,
        // and the first caller's callback stays in place.
        Assert.Equal(new[] { "Failed  0" }, second);
        CloseRewardedWhenShown(earn: true);

        Assert.Equal(new[] { "Received coin 5" }, _heard);
    }

    [Theory]
    [InlineData(1f, 0.1f, "Reserve  0")]
    [InlineData(1f, 30f, "Failed  0")]   // the wait ends with nothing loaded
    [InlineData(0f, 0.1f, "Failed  0")]  // the loads fail
    public void An_interstitial_answers_reserve_when_seen_and_failed_otherwise(float fillRate, float fillDelay, string expected)
    {
        Network.Settings.FillRate = fillRate;
        Network.Settings.FillDelay = fillDelay;
        var manager = StartManager();

        manager.ShowInterstitial(Hear);
        // A seen ad has to be closed before it answers. In the failed cases no ad comes up, and
        // the close helper would wait in vain.
        if (expected.StartsWith("Reserve", StringComparison.Ordinal))
            CloseInterstitialWhenShown();
        else
            StepUntil(() => _heard.Count > 0);

        Assert.Equal(new[] { expected }, _heard);
        Assert.False(manager.Interstitial!.IsShowing());
    }

    // Three steps of "spin": the step types the player sees and what each step answers.
    [Theory]
    [InlineData(MultipleAdType.LastReward, "I I R", "Reserve:1 Reserve:2 Received:3")]
    [InlineData(MultipleAdType.AllReward, "R R R", "Reserve:1 Reserve:2 Received:3")]
    public void A_continuous_sequence_pays_on_its_last_step(MultipleAdType mode, string steps, string answers)
    {
        var manager = StartManager(mode);
        manager.AddMultipleAd("spin", 3);
        // With both formats loaded, the first step of either kind can show without waiting.
        StepUntil(() => manager.Interstitial!.IsLoaded() && manager.Reward!.Ads[0]!.IsLoaded());
        var heard = new List<string>();
        var seen = new List<string>();

        for (int i = 0; i < 3; i++)
        {
            manager.ShowMultipleAd("spin", "Shop", (key, result, count, type, amount) => heard.Add(result + ":" + count));
            // The format is set going inside the call, so this flag tells at once which kind of
            // step was chosen.
            if (Manager.Interstitial!.IsShowing())
            {
                seen.Add("I");
                CloseInterstitialWhenShown();
            }
            else
            {
                seen.Add("R");
                CloseRewardedWhenShown(earn: true);
            }
            StepSeconds(0.5f);
        }

        Assert.Equal(steps, string.Join(" ", seen));
        // Steps before the last answer Reserve with the running count; the third reaches the
        // registered 3 and answers Received, in both modes.
        Assert.Equal(answers, string.Join(" ", heard));
        // The count is kept in preferences under AdKey_ plus the key and still reads 3 after the
        // payment.
        Assert.Equal(3, Preferences.GetInt("AdKey_spin"));
    }

    [Fact]
    public void An_unregistered_continuous_key_answers_failed_at_once_and_a_switched_off_sequence_says_nothing()
    {
        var manager = StartManager();
        var heard = new List<string>();

        manager.ShowMultipleAd("ghost", "Shop", (key, result, count, type, amount) => heard.Add(key + " " + result + " " + count));
        Assert.Equal(new[] { "ghost Failed 0" }, heard);

        manager.SetAdConditionData(new ResponseAdInfo { apply = 1 }, new ResponseContinuousAdInfo { apply = 0, condition = 1 },
            new List<ResponseInterstitialAdInfo> { Rule(InterstitialApplyType.AfterFewSeconds, 10, InterstitialType.ReactiveApp, 30) });
        // With apply 0 the switch wins over the key check: the same unknown key now gets no answer
        // at all.
        manager.ShowMultipleAd("ghost", "Shop", (key, result, count, type, amount) => heard.Add("again"));
        Assert.Single(heard);
    }

    [Fact]
    public void Banners_follow_the_server_switch_and_ad_free_mode()
    {
        var manager = StartManager();

        manager.ShowBanner(true);
        StepUntil(() => manager.Banner!.BannerView!.IsVisible);
        Assert.Equal(new[] { "af_ad_impression_DEV", "vr_ad_banner_impression_DEV" }, AttributionEvents().Select(e => e.Name).TakeLast(2));
        Assert.Equal("Banner", AttributionEvents().Single(e => e.Name == "af_ad_impression_DEV")["af_ad_type"]);

        manager.SetADFree(true);
        // Ad-free mode removes the view inside the call, with no frame stepped.
        Assert.Null(manager.Banner!.BannerView);

        manager.SetADFree(false);
        // Leaving ad-free mode brings the banner back without another ShowBanner. The view can be
        // null until then, hence the comparison with true.
        StepUntil(() => manager.Banner!.BannerView?.IsVisible == true);

        // Switched off by the server: hidden, destroyed and no impression sent.
        int before = AttributionEvents().Count;
        manager.SetAdConditionData(new ResponseAdInfo { apply = 0 }, new ResponseContinuousAdInfo { apply = 1, condition = 1 },
            new List<ResponseInterstitialAdInfo> { Rule(InterstitialApplyType.AfterFewSeconds, 10, InterstitialType.ReactiveApp, 30) });
        manager.ShowBanner(true);
        Assert.Null(manager.Banner!.BannerView);
        Assert.Equal(before, AttributionEvents().Count);
    }

    [Theory]
    [InlineData(true, false, false, "Banner ad info is empty!.")]
    [InlineData(false, true, false, "Continuse ad info is empty!.")]
    [InlineData(false, false, true, "Interstitial ad info is empty!.")]
    public void Incomplete_server_records_keep_the_previous_conditions(bool noBanner, bool noContinuous, bool noInterstitial, string error)
    {
        // StartManager is not used, because it would hand over a complete set and turn the
        // conditions on before the check.
        var manager = Manager;
        manager.SetAdConditionData(noBanner ? null : new ResponseAdInfo { apply = 1 },
            noContinuous ? null : new ResponseContinuousAdInfo { apply = 1 },
            noInterstitial ? new List<ResponseInterstitialAdInfo>() : new List<ResponseInterstitialAdInfo> { Rule(InterstitialApplyType.AfterFewSeconds, 1, InterstitialType.ReactiveApp, 1) });

        Assert.True(Logged(Platform.Logging.LogLevel.Error, error));
        // One missing record holds back all three, including the two that were complete. For
        // interstitials an empty list counts as missing.
        Assert.False(manager.ADCondition.IsEnableBanner());
        Assert.False(manager.ADCondition.IsEnableMultipleAd());
        Assert.False(manager.ADCondition.IsEnableInterstitial());
    }
}
