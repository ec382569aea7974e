/*
 * Checks what ADInfo takes from the settings file, the family policy and the user's age, and what
 * it puts into ad requests. A test writes the settings and the policy first, then takes
 * ADInfo.Instance and calls Init, and only then reads ad units or builds requests. The inherited
 * fixture supplies the default settings text, the policy setter, the log search and the network
 * whose consent flags are inspected.
 */
using Platform.Logging;
using Platform.Services.Ads;
using Vessaro;

public sealed class ADInfoTests : AdsFixture
{
    /// <summary>
    /// Edits the default settings as text. Replace does nothing when its pattern is absent, so a
    /// change to the spelling or spacing of these fields in DefaultAdInfo would silently leave the
    /// defaults in force.
    /// </summary>
    private void UseSettings(bool useTestAd, string testDevice, string interstitialPlacement = "orbit-int") =>
        WriteAdInfo(DefaultAdInfo
            .Replace("\"_useTestAD\": false", "\"_useTestAD\": " + (useTestAd ? "true" : "false"))
            .Replace("\"_testDeviceID\": \"\"", "\"_testDeviceID\": \"" + testDevice + "\"")
            .Replace("\"orbit-int\"", "\"" + interstitialPlacement + "\""));

    // Test mode without a device takes the test units; otherwise the audience's own units.
    [Theory]
    [InlineData(false, "", false, 0, "adult-banner", "adult-int-1", "adult-rv")]
    [InlineData(false, "", true, 12, "kid-banner", "kid-int", "kid-rv")]
    [InlineData(false, "", true, 13, "adult-banner", "adult-int-1", "adult-rv")]
    [InlineData(true, "", true, 12, "test-banner", "test-int", "test-rv")]
    [InlineData(true, "device-7", false, 0, "adult-banner", "adult-int-1", "adult-rv")]
    [InlineData(true, "device-7", true, 9, "kid-banner", "kid-int", "kid-rv")]
    public void Init_picks_the_ad_units_for_the_mode_and_the_audience(bool useTestAd, string device, bool policy, int age,
        string banner, string interstitial, string rewarded)
    {
        // Settings and audience must both be in place before Init, which chooses the units from
        // them. At age 12 under the policy, test mode without a device gives "test-banner"; at age
        // 9 with "device-7" it gives "kid-banner". Without the policy the age is ignored, so 0
        // counts as an adult.
        UseSettings(useTestAd, device);
        SetFamilyPolicy(policy, age);
        var info = ADInfo.Instance!;

        info.Init();

        Assert.Equal("ca-app-test~1", info.GetAppID());
        Assert.Equal(banner, info.GetBannerID());
        // Only the first interstitial unit is compared, as that list may hold more; the reward
        // list must hold exactly one.
        Assert.Equal(interstitial, info.GetInterstitialID()[0]);
        Assert.Equal(new[] { rewarded }, info.GetRewardID());
    }

    [Fact]
    public void Init_tells_the_partners_that_consent_is_given()
    {
        // No policy or age is set in this test, and the age-restricted flag is still expected to
        // be true along with the consents.
        ADInfo.Instance!.Init();

        var consent = Network.Consent;
        Assert.True(consent.HelioInitialized);
        Assert.True(consent.HelioHasUserConsent);
        Assert.True(consent.HelioAgeRestrictedUser);
        Assert.True(consent.OrbitGdprConsent);
        Assert.True(consent.TidalConsentAccepted);
    }

    [Fact]
    public void The_load_wait_limit_is_eight_seconds_unless_set()
    {
        // The default settings give a limit of 2. The text written next leaves the field out, and
        // a newly read Instance then falls back to 8.
        Assert.Equal(2f, ADInfo.Instance!.GetLoadWaitingLimitTime());
        WriteAdInfo("""{ "_androidAppId": "x" }""");
        Assert.Equal(8f, ADInfo.Instance!.GetLoadWaitingLimitTime());
        Assert.Equal("", ADInfo.Instance!.GetBannerID());
    }

    // Policy, age → child tag, under-age-of-consent extra, content rating (a user under 3 has none).
    [Theory]
    [InlineData(false, 0, false, false, "MA")]
    [InlineData(true, 2, true, true, null)]
    [InlineData(true, 5, true, true, "G")]
    [InlineData(true, 12, true, true, "T")]
    [InlineData(true, 13, false, true, "T")]
    [InlineData(true, 16, false, false, "T")]
    [InlineData(true, 30, false, false, "MA")]
    public void A_request_carries_the_age_gates_flags_and_rating(bool policy, int age, bool childDirected, bool underAgeOfConsent, string? rating)
    {
        // The limits lie between neighbouring ages. At 12 a request has both the child tag and the
        // consent extra, at 13 only the extra, at 16 neither. The rating moves separately: none at
        // 2, G at 5, T from 12 to 16, MA at 30 or without the policy.
        SetFamilyPolicy(policy, age);
        var info = ADInfo.Instance!;
        info.Init();

        var request = info.CreateAdRequest(false);

        // A user who is not a child leaves the tag null and not false, and the consent extra is
        // likewise absent instead of "false".
        Assert.Equal(childDirected ? true : null, request.TagForChildDirectedTreatment);
        Assert.Equal(underAgeOfConsent ? "true" : null, request.GetExtra("tag_for_under_age_of_consent"));
        Assert.Equal(rating, request.GetExtra("max_ad_content_rating"));
        Assert.Equal(childDirected, Logged(LogLevel.Debug, "@@@ COPPA User"));
        // A null rating adds nothing to the text, so that case looks for the prefix alone and
        // expects no rating line at all.
        Assert.Equal(rating != null, Logged(LogLevel.Debug, "@@@ User AD Rating:" + rating));
    }

    [Theory]
    [InlineData(false, "", false)]
    [InlineData(true, "", false)]
    [InlineData(true, "device-7", true)]
    [InlineData(false, "device-7", false)]
    public void Only_test_mode_with_a_device_registers_it_in_every_request(bool useTestAd, string device, bool registered)
    {
        UseSettings(useTestAd, device);
        var info = ADInfo.Instance!;
        info.Init();

        // Covers both values of the flag and the banner, which has its own builder, so the device
        // must be added on each path.
        foreach (var request in new[] { info.CreateAdRequest(false), info.CreateAdRequest(true), info.CreateBannerRequest() })
            Assert.Equal(registered ? new[] { device } : Array.Empty<string>(), request.TestDevices);

        // The partner's test_mode follows the setting alone: test mode without a device sends
        // "true" although no test device is registered. Both popup flags are on in every case.
        var tidal = info.CreateAdRequest(true).GetMediationExtras(MediationExtras.TidalPartner)!;
        Assert.Equal("true", tidal.Get("show_pre_popup"));
        Assert.Equal("true", tidal.Get("show_post_popup"));
        Assert.Equal(useTestAd ? "true" : "false", tidal.Get("test_mode"));
    }

    [Theory]
    [InlineData("orbit-int", false, "interstitial", "orbit-int")]
    [InlineData("orbit-int", true, "rewarded", "orbit-rv")]
    [InlineData("", false, null, null)]
    [InlineData("", true, null, null)]
    public void The_placement_partner_gets_the_placement_of_the_requests_kind(string interstitialPlacement, bool reward, string? kind, string? placement)
    {
        UseSettings(false, "", interstitialPlacement);
        var info = ADInfo.Instance!;
        info.Init();

        // The interstitial placement governs both kinds: without it even a reward request gets no
        // extras for this partner, although the settings still name "orbit-rv". The extras are
        // then null as a whole, hence the null-conditional reads below.
        var orbit = info.CreateAdRequest(reward).GetMediationExtras(MediationExtras.OrbitPartner);

        Assert.Equal(kind, orbit?.Get("ad_kind"));
        Assert.Equal(placement, orbit?.Get("placements"));
    }

    [Fact]
    public void A_banner_request_carries_nothing_but_the_test_device()
    {
        UseSettings(true, "device-7");
        // Under this policy an age of 5 puts the child tag and two extras on an ordinary ad
        // request, so their absence below shows that the banner builder leaves them out and not
        // that there was nothing to add.
        SetFamilyPolicy(true, 5);
        var info = ADInfo.Instance!;
        info.Init();

        var request = info.CreateBannerRequest();

        Assert.Equal(new[] { "device-7" }, request.TestDevices);
        Assert.Empty(request.Extras);
        Assert.Empty(request.MediationExtras);
        Assert.Null(request.TagForChildDirectedTreatment);
    }
}
