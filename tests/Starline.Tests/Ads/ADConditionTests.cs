/*
 * Checks how ADCondition turns server answers into switches, interstitial rules and the steps of
 * multiple-ad sequences. Answers are passed in through the Set methods and read back through the
 * getters, while sequence counts live in Preferences under "AdKey_" plus the key, where tests
 * plant or inspect them directly. Refused or repeated input throws nothing; it shows in the log,
 * which the tests search with the inherited Logged. Each test builds its own ADCondition, so only
 * the preferences and the log lie outside it.
 */
using Platform.Logging;
using Platform.Storage;
using Vessaro;

public sealed class ADConditionTests : AdsFixture
{
    /// <summary>
    /// One record carries two independent rules, a timing with its value and a condition with its
    /// value. The enums are cast because the record's fields are plain integers.
    /// </summary>
    private static ResponseInterstitialAdInfo Rule(int apply, InterstitialApplyType timing, int timingValue, InterstitialType condition, int conditionValue) =>
        new() { apply = apply, timing_apply = (int)timing, timing_value = timingValue, condition = (int)condition, condition_value = conditionValue };

    [Fact]
    public void The_first_records_apply_decides_and_every_record_is_still_loaded()
    {
        var condition = new ADCondition();
        condition.SetInterstitial(new List<ResponseInterstitialAdInfo>
        {
            Rule(0, InterstitialApplyType.AfterFewSeconds, 30, InterstitialType.ReactiveApp, 10),
            Rule(1, InterstitialApplyType.AfterLaunchFewTimes, 2, InterstitialType.ReturnLobby, 3),
        });

        // The second record says apply 1, yet the answer stays off because the first says 0. Its
        // timing and its condition are loaded all the same, in the order received.
        Assert.False(condition.IsEnableInterstitial());
        Assert.Equal(new[] { InterstitialApplyType.AfterFewSeconds, InterstitialApplyType.AfterLaunchFewTimes }, condition.GetInterstitialApplies());
        Assert.True(condition.TryGetInterstitialValue(InterstitialType.ReturnLobby, out var lobby));
        // The record's condition_value of 3 comes back as value1.
        Assert.Equal(3f, lobby!.value1);

        // A later answer with apply 1 first switches them on and replaces both maps.
        condition.SetInterstitial(new List<ResponseInterstitialAdInfo> { Rule(1, InterstitialApplyType.RepeatAtLaunch, 2, InterstitialType.ReactiveApp, 5) });
        // ReturnLobby came only from the earlier answer, so its absence below shows that loading
        // starts from empty maps and does not merge.
        Assert.True(condition.IsEnableInterstitial());
        Assert.Equal(new[] { InterstitialApplyType.RepeatAtLaunch }, condition.GetInterstitialApplies());
        Assert.False(condition.HasInterstitialValue(InterstitialType.ReturnLobby));
    }

    [Fact]
    public void A_repeated_timing_rule_keeps_its_first_place_with_the_later_value()
    {
        var condition = new ADCondition();
        condition.SetInterstitial(new List<ResponseInterstitialAdInfo>
        {
            Rule(1, InterstitialApplyType.AfterFewSeconds, 30, InterstitialType.ReactiveApp, 10),
            Rule(1, InterstitialApplyType.AfterLaunchFewTimes, 2, InterstitialType.ReturnLobby, 3),
            Rule(1, InterstitialApplyType.AfterFewSeconds, 90, InterstitialType.ReactiveApp, 20),
        });

        // Three records leave two timings. AfterFewSeconds stays first while its value goes from
        // 30 to 90, so code that walks the list sees the first order with the newest numbers.
        Assert.Equal(new[] { InterstitialApplyType.AfterFewSeconds, InterstitialApplyType.AfterLaunchFewTimes }, condition.GetInterstitialApplies());
        Assert.Equal(90f, condition.GetInterstitialApplyValue(InterstitialApplyType.AfterFewSeconds));
        // The condition map treats repeats the same way: ReactiveApp goes from 10 to 20. Each map
        // writes its own debug line for the repeat.
        Assert.True(condition.TryGetInterstitialValue(InterstitialType.ReactiveApp, out var reactive));
        Assert.Equal(20f, reactive!.value1);
        Assert.True(Logged(LogLevel.Debug, "Auto interstitialApplyes value is already exist. type :AfterFewSeconds"));
        Assert.True(Logged(LogLevel.Debug, "Auto interstitial value is already exist. type :ReactiveApp"));
    }

    [Fact]
    public void Missing_records_and_lookups_change_nothing_and_say_so()
    {
        var condition = new ADCondition();
        // Banner and multiple ads are switched on first, so that the null answers below have
        // something they could wrongly clear.
        condition.SetBannerInfo(new ResponseAdInfo { apply = 1 });
        condition.SetMultipleAdInfo(new ResponseContinuousAdInfo { apply = 1, condition = (int)MultipleAdType.LastReward });

        condition.SetBannerInfo(null);
        condition.SetMultipleAdInfo(null);
        condition.SetInterstitial(null);

        Assert.True(condition.IsEnableBanner());
        Assert.True(condition.IsEnableMultipleAd());
        Assert.Equal(MultipleAdType.LastReward, condition.MultipleAdType);
        // Off because no interstitial answer was ever loaded; the null one only adds its error
        // line.
        Assert.False(condition.IsEnableInterstitial());
        Assert.True(Logged(LogLevel.Error, "ResponseAdInfo is null."));
        Assert.True(Logged(LogLevel.Error, "ResponseContinuousAdInfo is null."));
        Assert.True(Logged(LogLevel.Error, "ResponseInterstitialAdInfo is null."));

        // An unknown timing answers 0, so a caller cannot tell it from a rule whose value is 0.
        // The condition lookup does tell them apart, by returning false with a null result.
        Assert.Equal(0f, condition.GetInterstitialApplyValue(InterstitialApplyType.RepeatAtLaunch));
        Assert.False(condition.TryGetInterstitialValue(InterstitialType.ReturnLobby, out var none));
        Assert.Null(none);
        Assert.True(Logged(LogLevel.Debug, "Can't found auto interstitial value. type :ReturnLobby"));

        // Any apply other than 1 is off.
        condition.SetBannerInfo(new ResponseAdInfo { apply = 2 });
        // The banner was on until this answer, so the check also shows that a non-null answer
        // overwrites the earlier state.
        Assert.False(condition.IsEnableBanner());
    }

    // m = 3 and stored counts 0 … 4, in both reward modes and with the mode the server has not set yet.
    [Theory]
    [InlineData(MultipleAdType.AllReward, 0, 0, 3, ADType.RewardedAdButNotPay)]
    [InlineData(MultipleAdType.AllReward, 1, 1, 2, ADType.RewardedAdButNotPay)]
    [InlineData(MultipleAdType.AllReward, 2, 2, 1, ADType.RewardedAd)]
    [InlineData(MultipleAdType.AllReward, 3, 3, 0, ADType.RewardedAdButNotPay)]
    [InlineData(MultipleAdType.AllReward, 4, 1, 2, ADType.RewardedAdButNotPay)]
    [InlineData(MultipleAdType.LastReward, 0, 0, 3, ADType.Interstitial)]
    [InlineData(MultipleAdType.LastReward, 1, 1, 2, ADType.Interstitial)]
    [InlineData(MultipleAdType.LastReward, 2, 2, 1, ADType.RewardedAd)]
    [InlineData(MultipleAdType.LastReward, 3, 3, 0, ADType.Interstitial)]
    [InlineData(MultipleAdType.LastReward, 4, 1, 2, ADType.Interstitial)]
    [InlineData((MultipleAdType)0, 0, 0, 3, ADType.Interstitial)]
    [InlineData((MultipleAdType)0, 5, 2, 1, ADType.RewardedAd)]
    public void Continuous_counts_follow_the_stored_steps(MultipleAdType mode, int stored, int shown, int remaining, ADType next)
    {
        // With a max of 3, a stored count up to 3 is shown as it is, and beyond that it wraps: 4
        // shows 1 and 5 shows 2. A full round shows 3 and not 0, leaving 0 steps. The paying
        // RewardedAd comes when one step remains, at stored 2 or 5. Other steps give
        // RewardedAdButNotPay under AllReward, and Interstitial under LastReward or an unset mode.
        var condition = new ADCondition();
        condition.SetMultipleAdTye(mode);
        condition.AddMultipleAd("spin", 3);
        // Writes the count where the condition looks for it, which reaches any step without
        // completing the ones before.
        Preferences.SetInt("AdKey_spin", stored);

        Assert.Equal(shown, condition.GetMulipleAdShowCount("spin"));
        Assert.Equal(remaining, condition.GetMultipleAdRemainCountFoReward("spin"));
        Assert.Equal(next, condition.GetTypeOfMultipleAd("spin"));
    }

    [Theory]
    [InlineData(0, ADType.RewardedAdButNotPay)]
    [InlineData(1, ADType.RewardedAd)]
    [InlineData(7, ADType.RewardedAd)]
    public void A_sequence_of_one_pays_from_its_second_step_on(int stored, ADType next)
    {
        // A max of 1 does not follow the table for 3: at stored 0 the only step is still ahead,
        // yet the ad does not pay. Stored 1 and 7 both pay, so the sequence never returns to the
        // unpaid step as the count grows.
        var condition = new ADCondition();
        condition.SetMultipleAdTye(MultipleAdType.AllReward);
        condition.AddMultipleAd("one", 1);
        Preferences.SetInt("AdKey_one", stored);

        Assert.Equal(next, condition.GetTypeOfMultipleAd("one"));
    }

    [Fact]
    public void Completing_a_step_counts_it_on_the_device_and_a_second_registration_keeps_the_first_count()
    {
        var condition = new ADCondition();
        condition.AddMultipleAd("spin", 3);
        // The repeat is ignored with a debug line, so the max stays 3 and the wrapped count
        // checked below is worked out from that.
        condition.AddMultipleAd("spin", 5);
        Assert.True(Logged(LogLevel.Debug, "This multiple ad reward already exist. key:spin"));

        // Four completions go one past the max: the stored number keeps growing to 4, and only the
        // count shown wraps.
        for (int i = 0; i < 4; i++)
            condition.CompleteWatchingMultipleAd("spin");

        Assert.Equal(4, Preferences.GetInt("AdKey_spin"));
        Assert.Equal(1, condition.GetMulipleAdShowCount("spin")); // 4 mod 3, not 4 mod 5
        Preferences.Store = null; // read back from the file: the count was saved at once
        Assert.Equal(4, Preferences.GetInt("AdKey_spin"));

        // Removal forgets the registration but not the stored count. The type turns Unknown
        // because the key is no longer registered, while the preference still holds 4.
        condition.RemoveMultipleAd("spin");
        Assert.Equal(4, Preferences.GetInt("AdKey_spin"));
        Assert.Equal(ADType.Unknown, condition.GetTypeOfMultipleAd("spin"));
    }

    [Fact]
    public void Unregistered_keys_answer_zero_or_unknown_and_store_nothing()
    {
        var condition = new ADCondition();

        // The two counts answer 0 for an unknown key just as they can for a registered one, so
        // only the Unknown type or the log tells a caller that the key is missing.
        Assert.Equal(0, condition.GetMulipleAdShowCount("ghost"));
        Assert.Equal(0, condition.GetMultipleAdRemainCountFoReward("ghost"));
        Assert.Equal(ADType.Unknown, condition.GetTypeOfMultipleAd("ghost"));
        // Completing must check the registration before it writes; otherwise a mistyped key would
        // leave a count on the device, which HasKey below would find.
        condition.CompleteWatchingMultipleAd("ghost");

        Assert.False(Preferences.HasKey("AdKey_ghost"));
        Assert.True(Logged(LogLevel.Error, "This multiple item is not registrated."));
        Assert.True(Logged(LogLevel.Error, "Can't getting ad type that this multiple item is not registrated. key : ghost"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_sequence_without_steps_is_refused_instead_of_dividing_by_zero_later(int maxCount)
    {
        var condition = new ADCondition();
        // Counts wrap by a remainder of the max, so a max of 0 would divide by zero at a later
        // read. Refusing it here, and negative values too, leaves the key unregistered, and the
        // reads below answer as they do for any unknown key.
        condition.AddMultipleAd("empty", maxCount);

        Assert.Equal(0, condition.GetMulipleAdShowCount("empty"));
        Assert.Equal(ADType.Unknown, condition.GetTypeOfMultipleAd("empty"));
        Assert.True(Logged(LogLevel.Error, "needs a max count of at least 1"));
    }
}
