using System.Collections.Concurrent;
using Platform.Core;
using Platform.Routines;
using Platform.Services.Ads;

/// <summary>The stand-in ad network: fills, delays, recorded requests, events on its own thread, overlays.</summary>
public sealed class AdNetworkTests : WorldFixture
{
    private const float Dt = 1f / 60f;
    private readonly ConcurrentQueue<string> _events = new();
    private readonly ConcurrentBag<int> _threads = new();

    /// <summary>
    /// Read afresh on each use, because a world reset puts another instance in its place.
    /// </summary>
    private static AdNetwork Network => AdNetwork.Current;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Current.Step(Dt);
            // Waiting after each frame lets the events of that frame be noted before the next one
            // runs, which keeps the order steady. The five seconds are an upper limit that turns a
            // hang into a failure.
            Assert.True(Network.WaitForEvents(TimeSpan.FromSeconds(5)));
        }
    }

    /// <summary>
    /// Called from ad event handlers, so the thread recorded here is the one that raised the event.
    /// </summary>
    private void Note(string what)
    {
        _threads.Add(Environment.CurrentManagedThreadId);
        _events.Enqueue(what);
    }

    private InterstitialAd Interstitial(string id = "int")
    {
        var ad = new InterstitialAd(id);
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed " + e.Message);
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnAdClosed += (_, _) => Note("closed");
        ad.OnAdLeavingApplication += (_, _) => Note("leaving");
        return ad;
    }

    /// <summary>
    /// The cases are a certain fill, a certain refusal, and a network that was never started, which
    /// still answers with a failure event.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, true, "loaded")]
    [InlineData(0f, 0.5f, true, "failed No fill.")]
    [InlineData(1f, 0f, false, "failed The ad network is not started.")]
    public void A_load_is_answered_after_the_delay_by_the_fill_rate(float fillRate, float delay, bool started, string answer)
    {
        Network.Settings = new AdNetworkSettings { FillRate = fillRate, FillDelay = delay, Seed = 3 };
        if (started)
            Network.Start("app-1");
        var ad = Interstitial();

        ad.LoadAd(new AdRequest.Builder().Build());
        // The cast cuts off the fraction, and 0.5 / Dt can come out just below 30 in float. So the
        // silent stretch stops a frame early and the two steps after it carry the time past the
        // delay. With no delay Math.Max holds the count at 0, and silence is checked right after
        // LoadAd.
        int frames = (int)(delay / Dt);
        Step(Math.Max(0, frames - 1));
        Assert.Empty(_events);
        Step(2);

        Assert.Equal(new[] { answer }, _events);
        Assert.Equal(answer == "loaded", ad.IsLoaded());
        // The adapter name is null unless an ad has been loaded.
        Assert.Equal(answer == "loaded", ad.MediationAdapterClassName() != null);
    }

    [Fact]
    public void A_fill_rate_between_fills_about_that_share_and_names_a_configured_adapter()
    {
        // The fixed seed makes the fills repeatable. With 400 loads at 0.3 about 120 should fill,
        // and the accepted range of 90 to 150 leaves 30 either way.
        Network.Settings = new AdNetworkSettings { FillRate = 0.3f, FillDelay = 0f, Seed = 11, AdapterNames = new[] { "A", "B" } };
        Network.Start("app-1");
        var ads = Enumerable.Range(0, 400).Select(i => new InterstitialAd("int-" + i)).ToList();
        foreach (var ad in ads)
            ad.LoadAd(new AdRequest.Builder().Build());
        Step();

        int filled = ads.Count(a => a.IsLoaded());
        Assert.InRange(filled, 90, 150);
        Assert.All(ads.Where(a => a.IsLoaded()), a => Assert.Contains(a.MediationAdapterClassName(), new[] { "A", "B" }));
        // Loads holds the requests that got no fill as well as those that did.
        Assert.Equal(400, Network.Loads.Count);
    }

    [Fact]
    public void Requests_are_recorded_as_built()
    {
        Network.Start("app-1");
        // The same extra is added twice on purpose: the later value must replace the earlier one
        // and leave a single entry. Mediation extras are kept apart and do not count among Extras.
        var request = new AdRequest.Builder()
            .AddTestDevice("dev-1")
            .TagForChildDirectedTreatment(true)
            .AddExtra("max_ad_content_rating", "G")
            .AddExtra("max_ad_content_rating", "T")
            .AddMediationExtras(MediationExtras.OrbitRewarded("p-1"))
            .Build();

        // No step follows, so the request must be recorded during LoadAd itself and not when the
        // answer is due.
        new RewardedAd("rv-1").LoadAd(request);

        var load = Assert.Single(Network.Loads);
        Assert.Equal((AdFormat.Rewarded, "rv-1"), (load.Format, load.AdUnitId));
        Assert.Equal(new[] { "dev-1" }, load.Request.TestDevices);
        Assert.True(load.Request.TagForChildDirectedTreatment);
        Assert.Equal("T", load.Request.GetExtra("max_ad_content_rating"));
        Assert.Single(load.Request.Extras);
        Assert.Equal("rewarded", load.Request.GetMediationExtras(MediationExtras.OrbitPartner)!.Get("ad_kind"));
        Assert.Equal("app-1", Network.AppId);
    }

    [Fact]
    public void Events_arrive_in_order_on_the_networks_thread()
    {
        Network.Settings = new AdNetworkSettings { FillDelay = 0f };
        Network.Start("app-1");
        var ad = Interstitial();
        ad.LoadAd(new AdRequest.Builder().Build());
        Step();

        ad.Show();
        // The overlay is there as soon as Show returns, so its buttons can be clicked without
        // another step.
        ad.Overlay!.ClickButton!.Click();
        ad.Overlay!.CloseButton!.Click();
        Assert.True(Network.WaitForEvents(TimeSpan.FromSeconds(5)));

        Assert.Equal(new[] { "loaded", "opening", "leaving", "closed" }, _events);
        // The clicks came from the test's thread, yet no handler may have run on it. The next line
        // pins each note to the network's own thread.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _threads);
        Assert.All(_threads, id => Assert.Equal(Network.EventThreadId, id));
        Assert.Null(ad.Overlay);
        Assert.False(ad.IsLoaded()); // an ad plays once
    }

    [Fact]
    public void A_reload_drops_the_answer_of_the_load_it_replaced_and_a_destroyed_ad_gets_none()
    {
        // A delay of 0.2 s is about 12 frames. The second load starts after 6, and the 15 steps
        // that follow pass the due times of both loads, so a surviving first answer would show up
        // as a second "loaded".
        Network.Settings = new AdNetworkSettings { FillDelay = 0.2f };
        Network.Start("app-1");
        var ad = Interstitial();
        ad.LoadAd(new AdRequest.Builder().Build());
        Step(6);
        ad.LoadAd(new AdRequest.Builder().Build());
        Step(15);
        Assert.Equal(new[] { "loaded" }, _events);

        var gone = Interstitial("gone");
        gone.LoadAd(new AdRequest.Builder().Build());
        // Destroyed before its answer is due. The 20 steps go well past the delay, and the one
        // event still counted is the earlier "loaded".
        gone.Destroy();
        Step(20);
        Assert.Single(_events);
    }

    [Fact]
    public void A_rewarded_ad_earns_after_its_countdown_and_an_early_close_earns_nothing()
    {
        Network.Settings = new AdNetworkSettings { FillDelay = 0f, RewardSeconds = 1f, RewardType = "gem", RewardAmount = 3 };
        Network.Start("app-1");
        var ad = new RewardedAd("rv");
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnUserEarnedReward += (_, r) => Note("reward " + r);
        ad.OnAdClosed += (_, _) => Note("closed");
        ad.OnAdFailedToShow += (_, e) => Note("failed to show " + e.Message);

        // Nothing has been loaded yet, so showing must raise a failure event and not open an
        // overlay.
        ad.Show();
        Assert.True(Network.WaitForEvents(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { "failed to show The ad is not ready." }, _events);

        for (int round = 0; round < 2; round++)
        {
            ad.LoadAd(new AdRequest.Builder().Build());
            Step();
            ad.Show();
            Assert.Equal("Reward in 1 s", ad.Overlay!.Caption);
            // The reward takes 1 s, or 60 frames. The first round steps 61 and earns it; the
            // second closes after 30, halfway through, and must give "opening" and "closed" with
            // no reward between them.
            Step(round == 0 ? 61 : 30);
            ad.Overlay!.CloseButton!.Click();
            Assert.True(Network.WaitForEvents(TimeSpan.FromSeconds(5)));
        }

        Assert.Equal(new[] { "failed to show The ad is not ready.", "opening", "reward 3 gem", "closed", "opening", "closed" }, _events);
    }

    [Fact]
    public void A_banner_shows_where_asked_and_hides_on_request()
    {
        Network.Settings = new AdNetworkSettings { FillDelay = 0f };
        Network.Start("app-1");
        var banner = new BannerView("b", AdSize.Banner, AdPosition.Bottom);
        banner.OnAdOpening += (_, _) => Note("opening");
        banner.OnAdLeavingApplication += (_, _) => Note("leaving");
        banner.OnAdClosed += (_, _) => Note("closed");
        banner.LoadAd(new AdRequest.Builder().Build());
        // Show has not been called at this point, so the banner must become visible through
        // loading alone.
        Step(2);

        var strip = banner.Overlay!.Canvas.Transform.GetChild(0).GameObject.GetComponent<Platform.UI.RectTransform>()!;
        Assert.True(banner.IsVisible);
        Assert.Equal(new System.Numerics.Vector2(640f, 100f), strip.SizeDelta);
        // x = 0.5 and y = 0 anchor the strip to the middle of the bottom edge, as
        // AdPosition.Bottom asks.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), strip.AnchorMin);

        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        banner.Overlay!.ClickButton!.Click();
        Assert.True(Network.WaitForEvents(TimeSpan.FromSeconds(5)));
        // This is the full record of load, hide, show and click, so hiding and showing again must
        // not repeat any of these events.
        Assert.Equal(new[] { "opening", "leaving", "closed" }, _events);

        banner.Destroy();
        Step();
        Assert.Null(banner.Overlay);
    }

    [Fact]
    public void A_world_reset_stops_the_networks_thread()
    {
        Network.Start("app-1");
        // Keeps the instance from before the reset, since Network gives the new one afterwards.
        var old = Network;
        Assert.True(old.WaitForEvents(TimeSpan.FromSeconds(1)));

        World.Reset();

        Assert.NotSame(old, Network);
        Assert.False(Network.IsStarted);
        Assert.Equal(0, MainThreadQueue.Count);
    }
}
