/*
 * Drives the interstitial, rewarded and banner components directly, with no manager in between,
 * and checks which ad shows, what the callbacks say and on which frame. The constructor starts the
 * network and creates the host object; a test then sets the network's fill behaviour, asks for an
 * ad and steps frames until the component reacts. Interstitial and rewarded callbacks write one
 * line each into a shared list, so a test compares text and order together. Settings that shape a
 * load have to be in place before the request or show that starts it.
 */
using Platform.Core;
using Platform.Services.Ads;
using Vessaro;

/// <summary>The three format components against the stand-in network, frame by frame.</summary>
public sealed class AdFormatTests : AdsFixture
{
    /// <summary>
    /// Holds the callback lines in order of arrival. StepUntil watches its count, so a threshold
    /// such as Count &gt; 1 means the second report has come in.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly GameObject _host;

    public AdFormatTests()
    {
        Network.Start("ca-app-test~1");
        Network.Settings.AdapterNames = new[] { "AdapterOne", "AdapterTwo", "AdapterThree" };
        _host = new GameObject("ads");
    }

    /// <summary>
    /// The last callback argument is dropped, so no expected text depends on it. An empty name
    /// leaves a trailing space, as in "result False ".
    /// </summary>
    private ADInterstitial MakeInterstitial()
    {
        var interstitial = _host.AddComponent<ADInterstitial>();
        interstitial.OnStartCallback = (name, _) => _calls.Add("start " + name);
        interstitial.OnClickCallback = (name, _) => _calls.Add("click " + name);
        interstitial.OnResultCallback = (ok, name, _) => _calls.Add("result " + ok + " " + name);
        return interstitial;
    }

    /// <summary>
    /// A result line holds ok, type, amount and name in that order, so an empty type shows as two
    /// spaces before the amount.
    /// </summary>
    private ADReward MakeReward()
    {
        var reward = _host.AddComponent<ADReward>();
        reward.OnStartCallback = (name, _) => _calls.Add("start " + name);
        reward.OnResultCallback = (ok, type, amount, name, _) => _calls.Add("result " + ok + " " + type + " " + amount + " " + name);
        return reward;
    }

    [Fact]
    public void With_only_the_second_slot_loaded_the_second_ad_shows_and_is_reported()
    {
        // Refuses the first slot's ad unit alone, so Show has to pass over index 0 and pick index
        // 1.
        Network.Settings.UnfilledAdUnits = new[] { "adult-int-1" };
        var interstitial = MakeInterstitial();
        interstitial.RequestAD();
        StepUntil(interstitial.IsLoaded);
        Step(4);
        // Read before the show, so the expected text does not depend on what the slot holds after
        // the close.
        string second = interstitial.Ads[1]!.MediationAdapterClassName()!;
        Assert.False(interstitial.Ads[0]!.IsLoaded());

        interstitial.Show();
        Assert.True(interstitial.Ads[1]!.IsShowing);
        StepUntil(() => _calls.Count > 0);
        interstitial.Ads[1]!.Overlay!.CloseButton!.Click();
        StepUntil(() => _calls.Count > 1);

        Assert.Equal(new[] { "start " + second, "result True " + second }, _calls);
        Assert.False(interstitial.IsShowing());
    }

    [Fact]
    public void A_click_is_reported_at_once_and_the_close_three_frames_later()
    {
        var interstitial = MakeInterstitial();
        interstitial.RequestAD();
        StepUntil(interstitial.IsLoaded);
        interstitial.Show();
        var ad = interstitial.Ads[0]!;
        Step(); // opening reaches the main loop
        Step(); // start reported one frame later
        Assert.Equal(new[] { "start " + ad.MediationAdapterClassName() }, _calls);

        ad.Overlay!.ClickButton!.Click();
        Step();
        Assert.Equal("click " + ad.MediationAdapterClassName(), _calls[^1]);

        ad.Overlay!.CloseButton!.Click();
        // Two frames after the close the list still holds just start and click; the third frame
        // brings the result.
        Step(2);
        Assert.Equal(2, _calls.Count);
        Step();
        Assert.Equal("result True " + ad.MediationAdapterClassName(), _calls[^1]);
        Assert.False(interstitial.IsShowing());
    }

    [Fact]
    public void A_wait_that_ends_with_nothing_loaded_reports_failure_and_frees_the_next_show()
    {
        Network.Settings.FillDelay = 10f; // slower than the 2 s wait
        var interstitial = MakeInterstitial();

        // With nothing loaded the show becomes a wait, and IsShowing is already true while it
        // lasts.
        interstitial.Show();
        Assert.True(interstitial.IsShowing());
        int frames = StepUntil(() => _calls.Count > 0);

        Assert.Equal(new[] { "result False " }, _calls);
        // At 60 frames a second this allows 120 to 132 frames: not before the 2 s limit and at
        // most 0.2 s after it.
        Assert.InRange(frames * Dt, 2f, 2.2f);
        Assert.False(interstitial.IsShowing());

        // The next request is taken, and an ad that arrives in time is shown.
        Network.Settings.FillDelay = 0.1f;
        interstitial.Show();
        // The failure is still at index 0, so the new show's start is the second line.
        StepUntil(() => _calls.Count > 1);
        Assert.StartsWith("start ", _calls[1]);
    }

    [Fact]
    public void A_load_failure_ends_a_waiting_show_and_no_ad_pops_up_afterwards()
    {
        Network.Settings.UnfilledAdUnits = new[] { "adult-int-1" };
        Network.Settings.FillDelay = 1f;
        // The refusal comes at 0.1 s and the fill at 1 s, both inside the 2 s wait, so the load
        // failure and not the time limit ends the show.
        Network.Settings.NoFillDelay = 0.1f;
        var interstitial = MakeInterstitial();

        interstitial.Show(); // nothing loaded: both slots load, the first fails before the second fills
        StepUntil(() => _calls.Count > 0);
        Assert.Equal(new[] { "result False " }, _calls);
        Assert.False(interstitial.IsShowing());

        StepSeconds(3f); // the second slot has long loaded
        Assert.True(interstitial.IsLoaded());
        Assert.False(interstitial.Ads[1]!.IsShowing);
        // A late start, or a second failure from the wait limit, would have added a line by now.
        Assert.Single(_calls);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_reports_its_reward_after_two_frames_and_a_tenth()
    {
        var reward = MakeReward();
        reward.RequestAD();
        StepUntil(() => reward.Ads[0]!.IsLoaded());
        // True means an ad went on screen at once; a show that has to load first returns false, as
        // the no-fill test expects.
        Assert.True(reward.Show());
        var ad = reward.Ads[0]!;
        string name = ad.MediationAdapterClassName()!;
        StepUntil(() => ad.Overlay!.RewardEarned);
        Step();
        ad.Overlay!.CloseButton!.Click();
        int frames = StepUntil(() => _calls.Count > 1);

        Assert.Equal(new[] { "start " + name, "result True coin 5 " + name }, _calls);
        // 1 + 2 + 6 gives nine frames, and the range leaves one on either side.
        Assert.InRange(frames, 8, 10); // the close's frame, two more, then 0.1 s (six frames at 60 Hz)
        Assert.Equal("adult-rv", reward.GetLastShownAdUid());
        Assert.False(reward.IsShowing());
        StepUntil(() => ad != reward.Ads[0] && reward.Ads[0]!.IsLoaded()); // reloaded after the close
    }

    [Fact]
    public void A_rewarded_ad_closed_early_reports_failure_with_the_last_reward_ever_earned()
    {
        var reward = MakeReward();
        reward.RequestAD();
        var names = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            StepUntil(() => reward.Ads[0]!.IsLoaded());
            Assert.True(reward.Show());
            var ad = reward.Ads[0]!;
            names.Add(ad.MediationAdapterClassName()!);
            Step(2);
            // The first round earns its reward; the second closes its ad after three frames
            // without waiting for one.
            if (round == 0)
                StepUntil(() => ad.Overlay!.RewardEarned);
            Step();
            ad.Overlay!.CloseButton!.Click();
            StepUntil(() => !reward.IsShowing());
        }

        Assert.Equal("result True coin 5 " + names[0], _calls[1]);
        // Each round adds a start and a result, so the results sit at 1 and 3. The failed one
        // still carries coin 5 from the first round, so success has to be read from the flag and
        // not from the amount.
        Assert.Equal("result False coin 5 " + names[1], _calls[3]);
    }

    [Fact]
    public void A_rewarded_show_with_no_fill_fails_and_the_next_show_is_taken()
    {
        Network.Settings.FillRate = 0f;
        var reward = MakeReward();

        Assert.False(reward.Show());
        Assert.True(reward.IsWaitingForLoad);
        StepUntil(() => _calls.Count > 0);
        // The type is empty, the amount 0 and the name the literal word null; a null reference
        // would have printed as nothing.
        Assert.Equal(new[] { "result False  0 null" }, _calls);
        Assert.False(reward.IsShowing());
        Assert.False(reward.IsWaitingForLoad);

        Network.Settings.FillRate = 1f;
        // False again because the ad has still to load, yet the request is taken and its start
        // follows.
        Assert.False(reward.Show());
        StepUntil(() => _calls.Count > 1);
        Assert.StartsWith("start ", _calls[1]);
    }

    [Fact]
    public void A_rewarded_show_that_nothing_answers_fails_at_the_wait_limit()
    {
        Network.Settings.FillDelay = 30f;
        var reward = MakeReward();

        Assert.False(reward.Show());
        int frames = StepUntil(() => _calls.Count > 0);

        // At the wait limit the name is empty, unlike the word null that a failed load gives.
        Assert.Equal(new[] { "result False  0 " }, _calls);
        Assert.InRange(frames * Dt, 2f, 2.1f);
        Assert.False(reward.IsShowing());
    }

    [Fact]
    public void Two_banners_in_a_row_leave_one_view_the_second_and_a_click_is_reported()
    {
        var banner = _host.AddComponent<ADBanner>();
        var clicks = new List<string>();
        banner.OnClickCallback = (name, _) => clicks.Add(name);

        banner.CreateBanner(BannerSize._320x50, BannerPosition.Bottom);
        // Kept before the second call, which replaces BannerView and destroys this view.
        var first = banner.BannerView!;
        banner.CreateBanner(BannerSize.Smart, BannerPosition.Top);
        var second = banner.BannerView!;
        StepUntil(() => second.IsLoaded());
        Step();

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(AdSize.SmartBanner, second.Size);
        Assert.Equal(AdPosition.Top, second.Position);
        Assert.True(second.IsVisible);
        // Both calls send a request, even though the first view does not survive.
        Assert.Equal(new[] { "adult-banner", "adult-banner" }, Network.Loads.Where(l => l.Format == AdFormat.Banner).Select(l => l.AdUnitId));

        second.Overlay!.ClickButton!.Click();
        Step();
        Assert.Equal(new[] { second.MediationAdapterClassName() }, clicks);

        // The advertiser's page closed: a fresh banner two seconds later.
        StepSeconds(2.1f);
        Assert.NotSame(second, banner.BannerView);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Banner_calls_without_a_view_only_log()
    {
        var banner = _host.AddComponent<ADBanner>();

        // CreateBanner has not run, so there is no view; the three calls must return without
        // throwing and without starting a load.
        banner.RequestAD();
        banner.Show(true);
        banner.SetPosition(BannerPosition.Center);

        Assert.True(Logged(Platform.Logging.LogLevel.Error, "Banner is null."));
        Assert.True(Logged(Platform.Logging.LogLevel.Error, "AdMob banner is null."));
        Assert.Empty(Network.Loads);
    }
}
