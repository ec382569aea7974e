/*
 * Labels each recorded load with its ad unit's kind; fill chances ignore it.
 */
namespace Platform.Services.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
