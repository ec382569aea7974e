namespace Platform.Services.Ads;

/// <summary>The advertising service's entry point, as an app calls it: start it once with the app id.</summary>
public static class MobileAds
{
    /// <summary>Starts the current world's network; <paramref name="completed"/> is raised on the network's thread.</summary>
    public static void Initialize(string appId, Action? completed = null) => AdNetwork.Current.Start(appId, completed);

    public static AdNetwork Network => AdNetwork.Current;
}
