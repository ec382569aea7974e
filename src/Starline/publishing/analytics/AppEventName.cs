/*
 * Gives the app event names one shared spelling, so that code sending an event and code matching
 * it can't drift apart. The values are compile-time constants, so they can serve as switch case
 * labels, and a changed value reaches another assembly only when that assembly is rebuilt.
 */
namespace Vessaro;

/// <summary>The app events the game reports; each value is its own name.</summary>
public static class AppEventName
{
    public const string AGE_GATE_STARTED = "AGE_GATE_STARTED";
    public const string AGE_GATE_ENDED = "AGE_GATE_ENDED";
    public const string GAME_STARTED = "GAME_STARTED";
    public const string GAME_ENDED = "GAME_ENDED";
    public const string SKILL_SELECT = "SKILL_SELECT";
    public const string INITIAL_LAUNCH_FUNNEL = "INITIAL_LAUNCH_FUNNEL";
    public const string LAUNCH_FUNNEL = "LAUNCH_FUNNEL";
    public const string CURRENCY_SINK_COIN = "CURRENCY_SINK_COIN";
    public const string REWARD_AD_STARTED = "REWARD_AD_STARTED";
    public const string REWARD_AD_CLICK = "REWARD_AD_CLICK";
    public const string REWARD_AD_ENDED = "REWARD_AD_ENDED";
    public const string REWARD_AD_REWARDED = "REWARD_AD_REWARDED";
    public const string BANNER_AD_CLICK = "BANNER_AD_CLICK";
    public const string INTERSTITIAL_STARTED = "INTERSTITIAL_STARTED";
    public const string INTERSTITIAL_CLICK = "INTERSTITIAL_CLICK";
    public const string INTERSTITIAL_ENDED = "INTERSTITIAL_ENDED";
    public const string INTERSTITIAL_SKIP = "INTERSTITIAL_SKIP";
    /// <summary>
    /// Of the ad groups here, this one has both a rewarded and a skip event; REWARD_AD has no skip
    /// and INTERSTITIAL has no reward.
    /// </summary>
    public const string MULTI_AD_STARTED = "MULTI_AD_STARTED";
    public const string MULTI_AD_CLICK = "MULTI_AD_CLICK";
    public const string MULTI_AD_ENDED = "MULTI_AD_ENDED";
    public const string MULTI_AD_REWARDED = "MULTI_AD_REWARDED";
    public const string MULTI_AD_SKIP = "MULTI_AD_SKIP";
}
