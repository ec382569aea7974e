/*
 * Sends hand-made app events, one per button handler, to check what the event services receive.
 * Most handlers build an AppEventData with a name, a value and chained attributes, then pass it to
 * Send, which forwards it to AppEventManager and logs the outcome. The two rewarded handlers also
 * raise and save the matching counter in UserHistoryData first, so they change the player's
 * history. OnClickInit has to come before the others for Send to report an event as sent.
 */
using System.Globalization;
using System.Text;
using Platform.Services.Ads;
using Platform.Time;

namespace Vessaro;

/// <summary>
/// The app event panel: sends sample app events and attribution events by hand, each with the attributes a
/// game would give it, and says in the log what went out.
/// </summary>
public class GSAppEventView : GSSlidePanel
{
    /// <summary>
    /// Must not be 0: GSSlidePanel.IsShown takes x = 0 to mean that the panel is in view.
    /// </summary>
    public const float PARKING_X = 1762f;
    public const string BANNER_WHERE = "3.AppEvent View";
    public const string TEST_MEDIATION_NAME = "VessaroMdedia";

    public override float ParkingX => PARKING_X;

    public override void Show()
    {
        // The base call slides the panel in; the banner label is then set on every showing. Hide
        // only moves the panel, so the label stays until other code sets another.
        base.Show();
        AdManager.Instance.SetBannerWhere(BANNER_WHERE);
    }

    public void OnClickInit()
    {
        AppEventManager.Instance.Init(null);
        GSLogView.Write("App events: starting the social-network and attribution services.");
    }

    public void OnClickGameStarted() => Send(new AppEventData(AppEventName.GAME_STARTED, 10)
        .Append("PLAYER_START_LINE", 10)
        .Append("PLAYER_MAX_LINE", 1000)
        .Append("PLAYER_BALL_INDEX", 8)
        .Append("CONTINUE_USE", "NO")
        .Append("PLAYER_COIN_BALANCE_BEFORE_EVENT", 866));

    public void OnClickGameEnded() => Send(new AppEventData(AppEventName.GAME_ENDED, 10)
        .Append("PLAYER_START_LINE", 10)
        .Append("PLAYER_FINAL_LINE", 10)
        .Append("PLAYER_MAX_LINE", 1000)
        .Append("PLAYER_BALL_INDEX", 8)
        .Append("CONTINUE_USE", "NO")
        .Append("PLAYER_COIN_BALANCE_BEFORE_EVENT", 866)
        .Append("PLAYER_BALL_COUNT_MAX", 300)
        .Append("BEST_RECORD", "NO")
        .Append("RECORD_DIFFERENCE_LINE", 1000));

    public void OnClickInitialLaunchFunnel() => Send(new AppEventData(AppEventName.INITIAL_LAUNCH_FUNNEL, 0.5f)
        .Append("STEP", "02. Player Registered"));

    public void OnClickLaunchFunnel() => Send(new AppEventData(AppEventName.LAUNCH_FUNNEL, 0.3f)
        .Append("STEP", "04-1. InGame: Line 1 Start"));

    public void OnClickCurrencySinkCoin() => Send(new AppEventData(AppEventName.LAUNCH_FUNNEL, 100)
        .Append("PLAYER_START_LINE", 1)
        .Append("PLAYER_FINAL_LINE", 1000)
        .Append("PLAYER_COIN_BALANCE_BEFORE_EVENT", 900)
        .Append("CURRENCY_FLOW_PN", "Coin Earned")
        .Append("CURRENCY_FLOW_TYPE_SPECIFIC", "1-3. IDLE 2x_AD")
        .Append("CURRENCY_FLOW_TYPE", "AD")
        .Append("WHERE", "5. Game over_Pop"));

    /// <summary>
    /// Counts the reward, saves and commits the rewarded history, and only then sends the event, so
    /// each press leaves a lasting extra count in the player's record.
    /// </summary>
    public void OnClickRewardAdRewarded()
    {
        var history = UserHistoryData.Instance;
        history.AddRewardedAdRewardedCount();
        history.SaveRewardedAdHistory().SaveCommit();
        var ads = AdManager.Instance;
        Send(new AppEventData(AppEventName.REWARD_AD_REWARDED, 0)
            .Append("AD_MEDIATION_NAME", ads.GetMediationName())
            .Append("AD_NETWORK_NAME", ads.GetRewardedAdAdNetworkName())
            .Append("CURRENT_TIME_UTC", UtcNowText())
            .Append("WHERE", "1. Contunue"));
    }

    /// <summary>
    /// Same order as the single rewarded ad, but on the multiple-ad counter, its own save step and
    /// its own network name.
    /// </summary>
    public void OnClickMultipleAdRewarded()
    {
        var history = UserHistoryData.Instance;
        history.AddMultipleRewardedCount();
        history.SaveMultipleAdHistory().SaveCommit();
        var ads = AdManager.Instance;
        Send(new AppEventData(AppEventName.MULTI_AD_REWARDED, 0)
            .Append("AD_MEDIATION_NAME", ads.GetMediationName())
            .Append("AD_NETWORK_NAME", ads.GetMultipleAdNetworkName())
            .Append("CURRENT_TIME_UTC", UtcNowText())
            .Append("WHERE", "1. Ball_no33"));
    }

    /// <summary>
    /// Bypasses Send: this goes straight to the attribution call, so neither the attribute list nor
    /// the started check appears in the log.
    /// </summary>
    public void OnClickDoubleChance()
    {
        AppEventManager.Instance.AFEventAdRvPrompt("1. Ball_no33", "coin", 200, "");
        GSLogView.Write("Attribution event vr_ad_rv_prompt sent.");
    }

    /// <summary>
    /// The event's value is the player's multiple-ad start count, or 0 while no such history is
    /// loaded. Nothing is counted or saved here, unlike in the rewarded handlers.
    /// </summary>
    public void OnClickTestProtocolAd() => Send(new AppEventData(AppEventName.MULTI_AD_STARTED,
            UserHistoryData.Instance.MultipleAdHistory?.start_count ?? 0)
        .Append("AD_MEDIATION_NAME", TEST_MEDIATION_NAME)
        .Append("AD_NETWORK_NAME", MediationExtras.TidalPartner)
        .Append("MULTI_AD_TYPE", "2. Reward")
        .Append("MULTI_AD_LEFT_COUNT", 3)
        .Append("CURRENT_TIME_UTC", UtcNowText())
        .Append("WHERE", "TestView"));

    private static void Send(AppEventData data)
    {
        var events = AppEventManager.Instance;
        events.SendAppEvent(data);
        // Read after the send call, so the flag decides only which line is logged, not whether the
        // call is made.
        if (!events.IsInitialized)
        {
            GSLogView.Write(data.EventName + " dropped: app events are not started (press Init).");
            return;
        }
        var line = new StringBuilder();
        line.Append("Sent ").Append(data.EventName).Append(" (value ")
            .Append(data.ValueToSume.ToString(CultureInfo.InvariantCulture)).Append("):");
        // The first attribute follows a space and later ones a comma, so the initial launch funnel
        // logs "(value 0.5): STEP=02. Player Registered". Invariant formatting keeps the decimal
        // point whatever the device's language; a null value prints as nothing.
        for (int i = 0; i < data.Count; i++)
            line.Append(i == 0 ? " " : ", ").Append(data[i].Name).Append('=').Append(Convert.ToString(data[i].GetValue(), CultureInfo.InvariantCulture));
        GSLogView.Write(line.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the device's regional separators and calendar out of the text
    /// sent.
    /// </summary>
    private static string UtcNowText() => GameTime.UtcNow.ToString(AdManager.UTC_TIME_FORMAT, CultureInfo.InvariantCulture);
}
