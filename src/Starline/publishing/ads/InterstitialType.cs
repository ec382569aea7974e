namespace Vessaro;

/// <summary>The moment an automatic interstitial is shown.</summary>
public enum InterstitialType
{
    EnterLobbyAtFirstTime = 1,
    ReturnLobbyAfterAdReward = 2,
    ReturnLobby = 3,
    ReturnLobbyAfterWatchingAnyAD = 4,
    ReactiveApp = 5,
    None = 6,
}
