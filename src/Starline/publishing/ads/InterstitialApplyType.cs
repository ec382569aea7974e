namespace Vessaro;

/// <summary>The timing rule that must hold before any automatic interstitial may show.</summary>
public enum InterstitialApplyType
{
    None = 0,
    AfterFewSeconds = 1,
    AfterLaunchFewTimes = 2,
    RepeatAtLaunch = 3,
}
