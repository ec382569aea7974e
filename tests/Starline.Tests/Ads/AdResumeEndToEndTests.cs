using Platform.Core;
using Platform.Json;
using Vessaro;

/// <summary>
/// From the login answer to the resume interstitial: the server's ad records (the values the backend is
/// seeded with) reach the manager, the player plays, leaves the app, comes back, and sees an interstitial
/// whose start and end reach the server's ad history.
/// </summary>
public sealed class AdResumeEndToEndTests : AdManagerFixture
{
    // Interstitials 20 s after login at the earliest; on coming back after 10 s or more away.
    private static readonly string LoginAnswer = ServerFixture.AUTH_ANSWER.Replace(
        "\"banner\":[],\"continuous\":[],\"interstitial\":[{\"seq\":1,\"apply\":1,\"target\":0,\"ab_test\":\"A\",\"rdate\":\"\",\"timing_apply\":1,\"timing_value\":30,\"condition\":0,\"condition_value\":0}]",
        "\"banner\":[{\"seq\":1,\"apply\":1,\"target\":0,\"ab_test\":\"A\",\"rdate\":\"\"}]," +
        "\"continuous\":[{\"seq\":1,\"apply\":1,\"target\":0,\"ab_test\":\"A\",\"rdate\":\"\",\"condition\":1}]," +
        "\"interstitial\":[{\"seq\":1,\"apply\":1,\"target\":0,\"ab_test\":\"A\",\"rdate\":\"\",\"timing_apply\":1,\"timing_value\":20,\"condition\":5,\"condition_value\":10}]");

    [Theory]
    [InlineData(25, 12, true)]
    [InlineData(25, 8, false)]
    [InlineData(10, 12, false)]
    public void Coming_back_after_the_servers_seconds_shows_an_interstitial_that_reaches_the_history(int secondsPlayed, int secondsAway, bool shown)
    {
        LogIn(LoginAnswer);
        var manager = Manager;
        manager.Init();
        // What the login hands to the ad manager.
        var auth = JsonReader.FromJson<ResponseAuth>(LoginAnswer)!;
        manager.SetActiveAdLog(auth.adStatisticsLog);
        manager.SetAdConditionData(auth.banner.FirstOrDefault(), auth.continuous.FirstOrDefault(), auth.interstitial);
        manager.AuthTime = Platform.Time.GameTime.Now;
        AppEventManager.Instance.Init(null);
        StepUntil(() => manager.Interstitial!.IsLoaded());
        Clock.Advance(TimeSpan.FromSeconds(secondsPlayed));

        World.Current.SetApplicationPaused(true);
        StepSeconds(0.5f);
        Clock.Advance(TimeSpan.FromSeconds(secondsAway));
        World.Current.SetApplicationPaused(false);
        Step();

        Assert.True(manager.LogCollect);
        Assert.Equal(shown, manager.Interstitial!.Ads.Any(a => a?.IsShowing == true));
        if (!shown)
            return;
        CloseInterstitialWhenShown();
        Assert.True(Pump(() => Server.Requests.Count >= 2));
        var bodies = Server.Requests.Where(r => r.Method == "PUT").Select(r => r.Body).ToList();
        Assert.Contains("{\"ad_interstitial\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":0,\\\"skip_count\\\":0,\\\"click_count\\\":0}\"}", bodies);
        Assert.Contains("{\"ad_interstitial\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":1,\\\"skip_count\\\":0,\\\"click_count\\\":0}\"}", bodies);
    }
}
